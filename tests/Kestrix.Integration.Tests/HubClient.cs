/*
 * Runs the client app inside a test, records what its server manager reports, and wraps the
 * manager's callback calls as awaitable tasks. The constructor starts the app, builds a
 * ServerManager on a real hub transport, subscribes to its events and adds it to the scene. The
 * event handlers then fill lists stamped with the manual clock where time matters. Connecting,
 * logging in and joining start an operation and then run frames through Until until a callback or
 * recorded envelope answers. A test must call ConnectAsync before it logs in or joins, and Dispose
 * at the end.
 */
using System.Diagnostics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Testing;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Integration.Tests;

/// <summary>
/// The client app started headless on a manual clock, with the server manager on the real hub client. Real waits
/// happen only in <see cref="Until"/>, which runs frames (without moving the clock) until a condition holds.
/// </summary>
public sealed class HubClient : IDisposable
{
    /// <summary>
    /// Leaves the app started and the manager in the scene, but opens no connection itself; that
    /// waits for ConnectAsync.
    /// </summary>
    public HubClient(string serverAddress, string hubKey = Keys.Hub, string userId = "u-1", string deviceId = "device-1", AppConfig? config = null)
    {
        Driver = new TestDriver();
        Logs = new MemoryLogSink();
        // Capturing starts before the bootstrap, so that lines logged during start-up are in Logs
        // too.
        _capture = Log.Capture(Logs);
        Device.DeviceId = deviceId;
        // The with expression copies the config, so the caller's instance stays unchanged. The six
        // values set here win over the caller's: a ServerAddress inside config, for example, is
        // replaced by the serverAddress argument.
        var settings = (config ?? new AppConfig()) with
        {
            BrandName = "Kestrix",
            ServerAddress = serverAddress,
            IsAllowHttp = true,
            ApiEndpoint = "",
            ApiKey = Keys.Api,
            HubKey = hubKey,
        };
        AppBootstrap.Start(Driver.Runtime, new AppServices
        {
            Settings = new MemorySettingsStore(),
            Secrets = new MemorySecretStore(),
            Network = Network,
            Device = Device,
            HubConnection = false,
            Config = settings,
        });
        Prefs.InitDefaultSetting();
        // Profile and token are derived from the user id, so a test can predict them: "u-1" gets
        // "guid-u-1" and "token-u-1".
        Prefs.SetUserProfile($$"""{"UserId":"{{userId}}","UName":"player {{userId}}","Guid":"guid-{{userId}}"}""");
        Prefs.SetUserToken("token-" + userId);
        // Registers small scenes with just a canvas under the real scene names, so loading one by
        // name works without the full screens.
        foreach (var name in new[] { Constant.SCENE_LOGIN, Constant.SCENE_LOBBY, Constant.SCENE_GAME })
            Runtime.Scenes.Register(name, root => root.AddChild(new Node("Canvas")).AddComponent<Kestrix.Engine.UI.Canvas>());
        UserId = userId;
        Manager = new ServerManager
        {
            TransportFactory = url =>
            {
                // The counting wrapper lets tests see starts and disposal. New transports go to
                // the end of the list, which is why Transport reads the last entry.
                var t = new CountingTransport(new SignalRHubTransport(url, nameof(Hubs.Event)));
                lock (Transports) Transports.Add(t);
                return t;
            },
        };
        Manager.Apply(settings);
        // Subscribed before the manager joins the scene and the first frame runs, so nothing it
        // raises from then on is missed. Named handlers are used so that Dispose can remove them.
        Manager.InternetStateChange += OnInternet;
        Manager.ReconnectedToServer += OnReconnected;
        Manager.ConnectionStateChanged += OnState;
        Manager.EventResponse += OnEvent;
        Manager.BrodcastResponse += OnBroadcast;
        Runtime.Scenes.Persistent.AddChild(new Node("ServerManager")).AddComponent(Manager);
        Driver.Frame();
    }

    public TestDriver Driver { get; }
    public GameRuntime Runtime => Driver.Runtime;
    public PreferenceManager Prefs => Runtime.Service<PreferenceManager>();
    public FakeNetwork Network { get; } = new();
    public FakeDeviceInfo Device { get; } = new();
    public MemoryLogSink Logs { get; }
    public ServerManager Manager { get; }
    public string UserId { get; }
    public List<CountingTransport> Transports { get; } = [];
    /// <summary>
    /// Needs at least one transport to have been created, which happens when the manager calls its
    /// factory.
    /// </summary>
    public CountingTransport Transport { get { lock (Transports) return Transports[^1]; } }
    public List<(double Time, InternetState State)> Internet { get; } = [];
    public List<double> Reconnects { get; } = [];
    public List<(ConnectionState Old, ConnectionState New)> States { get; } = [];
    /// <summary>Every envelope the manager raises on its event, before its routing.</summary>
    public List<BaseDataModel> Envelopes { get; } = [];
    public List<BroadcastDataModel> Broadcasts { get; } = [];
    public double Now => Runtime.Time.RealTime;
    public ConnectionState State => Manager.ConnectionState;

    private void OnInternet(InternetState s) => Internet.Add((Now, s));
    private void OnReconnected() => Reconnects.Add(Now);
    private void OnState(SignalRConnection c, ConnectionState o, ConnectionState n) => States.Add((o, n));
    private void OnEvent(BaseDataModel e) => Envelopes.Add(e);
    private void OnBroadcast(BroadcastDataModel b) => Broadcasts.Add(b);

    /// <summary>Runs frames until <paramref name="condition"/> holds; only network I/O is waited for.</summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // A frame runs before the check, so a condition that depends on queued callbacks sees
            // them handled. The condition is also checked before the time limit, so a late success
            // still counts.
            Driver.Frame();
            if (condition()) return;
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {what}; states {string.Join(", ", States.Select(s => $"{s.Old}->{s.New}"))}; " +
                                           $"transport {Transport.State}, {Transport.Starts} starts\n{string.Join("\n", Logs.Lines.TakeLast(30))}");
            // Yields between frames, giving network work real time to finish.
            await Task.Delay(5);
        }
    }

    /// <summary>Frames for a while of real time, to show that something does not happen.</summary>
    public async Task Quiet(double seconds = 0.5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Frames keep running during the wait; otherwise an unwanted callback could sit
            // undelivered and the test would pass wrongly.
            Driver.Frame();
            await Task.Delay(5);
        }
    }

    public void Advance(double seconds) => Driver.Advance(seconds);

    public async Task ConnectAsync()
    {
        var connected = false;
        Manager.Connect(() => connected = true, null);
        await Until(() => connected, "the connection");
    }

    /// <summary>Logs the user in; true when the server accepted. With <paramref name="vouch"/> the test server's
    /// stand-in for the RPC login vouches for the connection first.</summary>
    public async Task<bool> LoginAsync(string? userId = null, bool vouch = true)
    {
        if (vouch)
        {
            // Counts earlier answers first, since a previous login leaves its own in Envelopes.
            // With one already there, the wait ends at two.
            var before = Envelopes.Count(e => e.Method == VouchingRpc.Method);
            Manager.RaiseEvent(VouchingRpc.Method, new Dictionary<string, string> { ["UserId"] = userId ?? UserId }, 0, RequestType.RPC);
            await Until(() => Envelopes.Count(e => e.Method == VouchingRpc.Method) > before, "the vouch answer");
        }
        // Three states: null until an answer comes, then true or false, so a refusal ends the wait
        // as well as a success.
        bool? accepted = null;
        Manager.ConnectUser(userId ?? UserId, () => accepted = true, () => accepted = false);
        await Until(() => accepted != null, "the login answer");
        return accepted!.Value;
    }

    public async Task<(RoomInfo? Joined, RoomInfo? Failed)> JoinAsync(TableInfoModel table, GameJoinMode mode, bool isPublic = true)
    {
        RoomInfo? joined = null, failed = null;
        // A flag separate from the two results, so the wait ends on either callback even if it
        // passes null.
        var answered = false;
        Manager.JoinGame(table, mode, r => { joined = r; answered = true; }, r => { failed = r; answered = true; }, isPublic);
        await Until(() => answered, "the join answer");
        return (joined, failed);
    }

    private readonly IDisposable _capture;

    public void Dispose()
    {
        // Handlers come off before the node is destroyed, so the shutdown adds nothing to the
        // lists a test has collected.
        Manager.InternetStateChange -= OnInternet;
        Manager.ReconnectedToServer -= OnReconnected;
        Manager.ConnectionStateChanged -= OnState;
        Manager.EventResponse -= OnEvent;
        Manager.BrodcastResponse -= OnBroadcast;
        if (!Manager.Node.IsDestroyed) Manager.Node.Destroy();
        _capture.Dispose();
        // Disposal of the transports may finish later than the node's, so this blocks for up to 10
        // s until they report it. With no transports it returns at once.
        SpinWait.SpinUntil(() => Transports.TrueForAll(t => t.Disposed), TimeSpan.FromSeconds(10));
    }
}

/// <summary>
/// Keys shared by the tests; Hub is the default that HubClient gives its manager.
/// </summary>
public static class Keys
{
    public const string Hub = "loopback-hub-key";
    /// <summary>
    /// As long as Hub, 16 characters, but with different text, so a client given this key differs
    /// in content and not in length.
    /// </summary>
    public const string OtherHub = "another-hub-key!";
    public const string Api = "loopback-api-key-24bytes";
}
