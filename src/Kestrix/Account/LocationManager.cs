using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Scheduling;

namespace Kestrix.Account;

/// <summary>
/// Reads the device's position once and hands it to a callback as decimal text, latitude first. The service gets
/// 20 checks, one a second, to come up. Where the platform has no location service (the desktop) the reading
/// ends at once as "Unable to determine device location". No flow of the app starts a reading.
/// </summary>
public sealed class LocationManager : Component
{
    public const int CheckBudget = 20;
    public const string PermissionTitle = "Warning";
    public const string PermissionMessage = "Please grant location permission and restart the application";
    public Action<string, string>? OnLatLongReceived;

    /// <summary>Whether the platform lets the app read the position; the desktop asks for no permission.</summary>
    public Func<bool> HasPermission { get; set; } = () => true;

    private Task<GeoPosition?>? _reading;
    private int _budget;
    private TimerHandle? _timer;

    protected override void Awake()
    {
        Runtime.AddService(this);
        if (Node.Parent != Runtime.Scenes.Persistent) Runtime.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    public void Init(Action<string, string>? callback)
    {
        CheckLocationPermission();
        OnLatLongReceived = callback;
        Log.Debug("Trying to get co-ordinates");
        var service = Runtime.GetService<ILocationService>();
        _timer?.Cancel();
        if (service is not { IsAvailable: true })
        {
            Log.Debug("Unable to determine device location");
            return;
        }
        try { _reading = service.GetPositionAsync(); }
        catch (Exception e)
        {
            Log.Debug($"Unable to determine device location: {e.Message}");
            return;
        }
        _budget = CheckBudget;
        Check();
    }

    public void CheckLocationPermission()
    {
        if (HasPermission()) return;
        GetService<ApplicationDialogManager>()?.ShowInfoDialog(PermissionTitle, PermissionMessage, "ok", () =>
        {
            if (HasPermission()) GetService<ApplicationDialogManager>()?.HideInfoDialog();
        }, null, false);
    }

    private void Check()
    {
        var reading = _reading;
        if (reading == null) return;
        if (!reading.IsCompleted)
        {
            if (_budget <= 0)
            {
                Log.Debug("Timeout");
                _reading = null;
                return;
            }
            _budget--;
            _timer = Runtime.Scheduler.Delay(this, 1, Check, TimeKind.Real);
            return;
        }
        if (!reading.IsCompletedSuccessfully || reading.Result == null)
        {
            Log.Debug("Unable to determine device location");
            _reading = null;
            return;
        }
        Log.Debug("GPS Service Running");
        _timer = Runtime.Scheduler.Delay(this, 0.5, UpdateGpsData, TimeKind.Real);
    }

    public void UpdateGpsData()
    {
        var reading = _reading;
        _reading = null;
        if (reading is not { IsCompletedSuccessfully: true, Result: { } position }) return;
        OnLatLongReceived?.Invoke(position.Latitude.ToString("R", CultureInfo.InvariantCulture),
            position.Longitude.ToString("R", CultureInfo.InvariantCulture));
    }
}
