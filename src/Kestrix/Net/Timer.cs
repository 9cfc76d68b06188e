using System.Globalization;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Net;

/// <summary>
/// The jackpot countdown: a text and a spinner button, and the only sender of "getjackpotclaimtime". The button
/// becomes clickable when no time is left; what it does is not this component's.
/// </summary>
public sealed class Timer : Component
{
    public const string MESSAGE_CLAIM_NOW = "Claim Now!";
    public const double RequestDelay = 1;

    public Label TxtTimer = null!;
    public Button BtnSpin = null!;

    /// <summary>The current UTC time; tests set a fixed one.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Seconds left until the claim; kept while the component is inactive.</summary>
    public double SecondsLeft { get; private set; }

    private RpcController? _subscribed;

    protected override void OnEnable()
    {
        BtnSpin.Interactable = false;
        _subscribed = GetService<RpcController>();
        if (_subscribed == null) Log.Warning("Timer::no RPC controller; the claim time is never asked for");
        else _subscribed.EventJackpotClaimTime += OnClaimTime;
        Runtime.Scheduler.Delay(this, RequestDelay, () => GetService<RpcController>()?.GetJackpotClaimTime(), Kestrix.Engine.Scheduling.TimeKind.Real);
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.EventJackpotClaimTime -= OnClaimTime;
        _subscribed = null;
        Runtime.Scheduler.CancelOwner(this);
    }

    private void OnClaimTime(JackpotTimeModel record)
    {
        var claim = record.ClaimTime.Kind == DateTimeKind.Local ? record.ClaimTime.ToUniversalTime() : record.ClaimTime;
        var now = UtcNow();
        // The whole difference counts: a claim a day and two hours away must not read as two hours away.
        SecondsLeft = Math.Max(0, Math.Floor((DateTime.SpecifyKind(claim, DateTimeKind.Utc) - DateTime.SpecifyKind(now, DateTimeKind.Utc)).TotalSeconds));
    }

    protected override void Update()
    {
        SecondsLeft = Math.Max(0, SecondsLeft - Time.UnscaledDeltaTime);
        if (SecondsLeft <= 0)
        {
            TxtTimer.Text = MESSAGE_CLAIM_NOW;
            BtnSpin.Interactable = true;
            return;
        }
        var hours = Math.Floor(SecondsLeft / 3600);
        var minutes = Math.Floor((SecondsLeft - hours * 3600) / 60);
        var seconds = Math.Floor(SecondsLeft - hours * 3600 - minutes * 60);
        TxtTimer.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}h:{1:00}m:{2:00}s", hours, minutes, seconds);
        BtnSpin.Interactable = false;
    }
}
