/*
 * Wraps a complete client so that a test can drive it by hand and look inside it. The constructor
 * sets up the fake platform, starts the bootstrap and runs one frame; after that nothing moves
 * unless the test calls Frame, Advance, Click, Until or Quiet. Two clocks are in play: Advance and
 * Click move the app's manual clock, while Until and Quiet let real time pass for network I/O.
 * Dispose tears down the scene and the managers, after which the stores can be handed to another
 * instance.
 */
using System.Diagnostics;
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Testing;
using Kestrix.Lobby;
using Kestrix.Net;

namespace Kestrix.Integration.Tests;

/// <summary>
/// The whole client as the desktop starts it, headless on a manual clock: the bootstrap with the hub connection,
/// the RPC controllers and the real scenes, pointed at a test server. Two apps given the same stores are one
/// install started twice.
/// </summary>
public sealed class ShellApp : IDisposable
{
    public const string DevLoginId = "9876543210";

    /// <summary>
    /// Omitted stores are created empty, which makes a first start. deviceId is what the platform
    /// reports, devDeviceId what the development identity carries; they are separate so that a test
    /// can make them disagree.
    /// </summary>
    public ShellApp(TestServer server, MemorySettingsStore? settings = null, MemorySecretStore? secrets = null, string appVersion = "1.0.0",
        string? serverAddress = null, bool network = true, string deviceId = "device-1", string devDeviceId = "", string? joinCode = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Secrets = secrets ?? new MemorySecretStore();
        Driver = new TestDriver();
        Logs = new MemoryLogSink();
        // Captured before the bootstrap runs, so its log lines are in Logs too.
        _capture = Log.Capture(Logs);
        Device.DeviceId = deviceId;
        Network.Reachability = network ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        // Only a null serverAddress falls back to the test server; an empty string is passed on as
        // no address. The control panel address stays with the test server either way, so a test
        // can have a panel that answers and a hub that does not.
        AppBootstrap.Start(Driver.Runtime, new AppServices
        {
            Settings = Settings,
            Secrets = Secrets,
            Network = Network,
            Device = Device,
            Browser = Browser,
            Lifecycle = Lifecycle,
            Clipboard = Clipboard,
            Invitation = new PendingInvitation(joinCode),
            AppVersion = appVersion,
            Config = new AppConfig
            {
                ServerAddress = serverAddress ?? server.HostAndPort,
                IsAllowHttp = true,
                HubKey = Keys.Hub,
                ApiKey = Keys.Api,
                ControlPanelBaseAddress = server.Address + "/",
                IpEchoAddress = server.Address + "/ip",
                WebSite = "https://www.kestrix.example",
                DownloadPage = "https://www.kestrix.example/download/",
                DevelopmentIdentity = new DevelopmentIdentity { UserName = "Dev Player", LoginId = DevLoginId, Email = "dev@kestrix.example", DeviceId = devDeviceId },
            },
        });
        // Attached after Start but before the first frame, so what that frame loads is recorded.
        Runtime.Scenes.SceneLoaded += ScenesLoaded.Add;
        Driver.Frame();
    }

    /// <summary>Scenes loaded after the splash, in order.</summary>
    public List<string> ScenesLoaded { get; } = [];

    /// <summary>The maintenance checks sent so far.</summary>
    public int MaintenanceChecks => Logs.Lines.Count(l => l.StartsWith("Request API ", StringComparison.Ordinal) && l.EndsWith("api/authorize", StringComparison.Ordinal));

    public TestDriver Driver { get; }
    public GameRuntime Runtime => Driver.Runtime;
    public PreferenceManager Prefs => Runtime.Service<PreferenceManager>();
    public MemorySettingsStore Settings { get; }
    public MemorySecretStore Secrets { get; }
    public FakeNetwork Network { get; } = new();
    public FakeDeviceInfo Device { get; } = new();
    public FakeBrowser Browser { get; } = new();
    public FakeAppLifecycle Lifecycle { get; } = new();
    public FakeClipboard Clipboard { get; } = new();
    public MemoryLogSink Logs { get; }
    public ServerManager Server => Runtime.GetService<ServerManager>()!;
    public ApplicationDialogManager Dialogs => Runtime.GetService<ApplicationDialogManager>()!;
    public string? Scene => Runtime.Scenes.ActiveSceneName;
    /// <summary>
    /// Looked up in the current scene at each read, like Login and Lobby below: null while another
    /// scene is active, and a different object after a reload.
    /// </summary>
    public SplashController? Splash => Runtime.Scenes.Root?.GetComponentInChildren<SplashController>();
    public LoginDialogController? Login => Runtime.Scenes.Root?.GetComponentInChildren<LoginDialogController>();
    public LobbyController? Lobby => Runtime.Scenes.Root?.GetComponentInChildren<LobbyController>();
    public List<string> Toasts { get; } = [];

    public string? Toast => Runtime.GetService<ApplicationManager>()?.ToastObjectList.Select(t => t.Text.Text).LastOrDefault();

    public bool InfoShown(string title) => Dialogs.InfoDialog.Node.ActiveSelf && Dialogs.InfoDialog.TxtTitle.Text == title;

    /// <summary>Runs frames (the clock stands still) until the condition holds; only network I/O is waited for.</summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 15)
    {
        // Measured in real time, because the manual clock stands still here. The condition is
        // tested after a frame and before the time limit, so it gets at least one chance.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Frame();
            if (condition()) return;
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {what}; scene {Scene}, splash {Splash?.State}, toast \"{Toast}\"\n"
                                           + string.Join('\n', Logs.Lines.TakeLast(25)));
            await Task.Delay(5);
        }
    }

    /// <summary>Frames for a while of real time, to show that something does not happen.</summary>
    public async Task Quiet(double seconds = 0.5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Adds a toast when its text differs from the last one recorded: A, A, B, A is kept as A, B,
    /// A. Toasts that come and go between two calls are missed.
    /// </summary>
    public void Frame()
    {
        Driver.Frame();
        if (Toast is { } t && (Toasts.Count == 0 || Toasts[^1] != t)) Toasts.Add(t);
    }

    public void Advance(double seconds)
    {
        Driver.Advance(seconds);
        Frame();
    }

    /// <summary>
    /// Moves the app on by 0.4 s after the click. It bypasses Frame, so a new toast shows in Toast
    /// at once but enters Toasts with the next Frame.
    /// </summary>
    public void Click(Kestrix.Engine.Component c)
    {
        Driver.Click(c.Node);
        Driver.Advance(0.4);
    }

    private readonly IDisposable _capture;

    public void Dispose()
    {
        // The app is gone for good: its scene and its managers go, and the managers close their connections.
        Runtime.Scenes.Root?.Destroy();
        // Copied to a list first, since destroying a node may change the collection being walked.
        foreach (var node in Runtime.Scenes.Persistent.Children.ToList()) node.Destroy();
        Driver.Frame();
        // Released last, so lines logged during the teardown still reach Logs.
        _capture.Dispose();
    }
}
