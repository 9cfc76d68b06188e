/*
 * Builds a headless app whose server manager gets fake transports from a factory, and records the
 * manager's events with the app time at which they came. A test usually calls ConnectNow, then
 * Receive to play the server and Sent to read what the client sent. Fake transports report from
 * pool threads, so their reports take effect only when a frame runs; Receive, ConnectNow and
 * AwaitStops run that frame themselves.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Net;

/// <summary>The app started headless with the server manager on a fake hub client; records its events.</summary>
public sealed class NetFixture : IDisposable
{
    public const string HubKey = "hub-key-16-bytes";
    public const string ApiKey = "api-key-is-24-bytes-long";

    public NetFixture(string address = "hub.test:5000", bool allowHttp = true, string apiUrl = "http://api.test/api", string tournamentHost = "", AppConfig? config = null)
    {
        // The with expression makes a copy, so the shared default configuration is not changed by
        // one test's addresses.
        var settings = (config ?? AppFixture.DefaultConfig) with
        {
            BrandName = " Kestrix ",
            ServerAddress = address,
            IsAllowHttp = allowHttp,
            ApiEndpoint = apiUrl,
            ApiKey = ApiKey,
            HubKey = HubKey,
        };
        App = new AppFixture(config: settings);
        Manager = new ServerManager
        {
            TransportFactory = url =>
            {
                // StartSucceeds is read when a transport is created. Changing it later affects the
                // next connection, not the current one.
                var t = new FakeHubTransport(url) { StartSucceeds = StartSucceeds };
                Transports.Add(t);
                return t;
            },
        };
        Manager.Apply(settings);
        Manager.TournamentApiHost = tournamentHost;
        // The recorders are attached before the manager joins the scene, so events from its first
        // frame are caught too.
        Manager.InternetStateChange += OnInternet;
        Manager.ReconnectedToServer += OnReconnected;
        Manager.ConnectionStateChanged += OnState;
        App.Runtime.Scenes.Persistent.AddChild(new Node("ServerManager")).AddComponent(Manager);
        App.Driver.Frame();
    }

    public AppFixture App { get; }
    public PreferenceManager Prefs => App.Prefs;
    public ServerManager Manager { get; }
    public List<FakeHubTransport> Transports { get; } = [];
    /// <summary>
    /// The newest transport; after a reconnect that built another one, the earlier ones are still
    /// in Transports. It throws if none has been created yet.
    /// </summary>
    public FakeHubTransport Transport => Transports[^1];
    public bool? StartSucceeds { get; set; } = true;
    public List<(double Time, InternetState State)> Internet { get; } = [];
    public List<double> Reconnects { get; } = [];
    public List<(ConnectionState Old, ConnectionState New)> States { get; } = [];
    public MemoryLogSink Logs => App.Logs;
    public double Now => App.Runtime.Time.RealTime;

    private void OnInternet(InternetState s) => Internet.Add((Now, s));
    private void OnReconnected() => Reconnects.Add(Now);
    private void OnState(SignalRConnection c, ConnectionState o, ConnectionState n) => States.Add((o, n));

    public void Frame() => App.Driver.Frame();
    public void Advance(double seconds) => App.Advance(seconds);

    /// <summary>Connects through the manager and runs the frame that handles the reported states.</summary>
    public void ConnectNow()
    {
        // The callback sets this flag, and it is checked only after the frame, along with the
        // state.
        var connected = false;
        Manager.Connect(() => connected = true, null);
        Frame();
        Assert.True(connected);
        Assert.Equal(ConnectionState.Connected, Manager.ConnectionState);
    }

    /// <summary>Waits for the close that runs on a pool thread, then handles it.</summary>
    public void AwaitStops(FakeHubTransport transport, int count)
    {
        // The fake raises Stops as its last step, after reporting the disconnect, so once the
        // count is reached the report is waiting and the frame below can handle it.
        Assert.True(SpinWait.SpinUntil(() => transport.Stops >= count, TimeSpan.FromSeconds(5)), "the connection was never closed");
        Frame();
    }

    /// <summary>
    /// Changes only what the platform reports and runs no frame, so the test has to advance the app
    /// for the manager to react.
    /// </summary>
    public void SetNetwork(bool reachable) =>
        App.Network.Reachability = reachable ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;

    /// <summary>
    /// Hub messages use the default key; answers to API posts have to pass ApiKey, as the two
    /// channels are sealed with different keys.
    /// </summary>
    public static string Seal<T>(T record, string key = HubKey) => Encrypt.ToEncrypt(KestrixJson.Serialize(record), key).Text!;

    /// <summary>A server message, delivered from a pool thread and handled in the next frame.</summary>
    public void Receive<T>(string method, T record)
    {
        Transport.Receive(method, Seal(record));
        Frame();
    }

    public List<string> Sent(string method) => Transport.Opened(method, HubKey);

    public void Dispose()
    {
        // The recorders are removed first, so that shutting down adds nothing to the lists.
        Manager.InternetStateChange -= OnInternet;
        Manager.ReconnectedToServer -= OnReconnected;
        Manager.ConnectionStateChanged -= OnState;
        // A test may have destroyed the manager's node already. Otherwise it goes before the app,
        // while the runtime it lives in still exists.
        if (!Manager.Node.IsDestroyed) Manager.Node.Destroy();
        App.Dispose();
    }
}
