using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Tests.App;

/// <summary>The real app started headless: fake platform services, a manual clock, scenes built by name.</summary>
public sealed class AppFixture : IDisposable
{
    // The capture takes the lines of this test's flow only; it ends with the test even when not disposed.
    private readonly IDisposable _capture;

    public void Dispose() => _capture.Dispose();

    public AppFixture(bool audio = true, AppConfig? config = null)
    {
        Config = config ?? DefaultConfig;
        // Properties are made before the constructor body runs; the services below use them.
        Driver = new TestDriver();
        Settings = new MemorySettingsStore();
        Secrets = new MemorySecretStore();
        Audio = new FakeAudioPlayer(Enum.GetNames<AUDIO>());
        Logs = new MemoryLogSink();
        _capture = Log.Capture(Logs);
        AppBootstrap.Start(Driver.Runtime, new AppServices
        {
            Settings = Settings,
            Secrets = Secrets,
            Audio = audio ? Audio : null,
            Network = Network,
            Device = Device,
            Lifecycle = Lifecycle,
            Browser = Browser,
            Share = Share,
            Config = Config,
            HubConnection = false,
        });
        Prefs.InitDefaultSetting();
        // Plain scenes for the flows that only need a scene name.
        foreach (var name in new[] { Constant.SCENE_LOGIN, Constant.SCENE_LOBBY, Constant.SCENE_GAME })
            Runtime.Scenes.Register(name, root => root.AddChild(new Node("Canvas")).AddComponent<Kestrix.Engine.UI.Canvas>());
        Driver.Frame();
    }

    public TestDriver Driver { get; }
    public GameRuntime Runtime => Driver.Runtime;
    public PreferenceManager Prefs => Runtime.Service<PreferenceManager>();
    public MemorySettingsStore Settings { get; }
    public MemorySecretStore Secrets { get; }
    public FakeAudioPlayer Audio { get; }
    public FakeNetwork Network { get; } = new();
    public FakeDeviceInfo Device { get; } = new();
    public FakeAppLifecycle Lifecycle { get; } = new();
    public FakeBrowser Browser { get; } = new();
    public FakeShare Share { get; } = new();
    public static readonly AppConfig DefaultConfig = new() { WebSite = "https://www.kestrix.example", DownloadPage = "https://www.kestrix.example/download/" };
    public AppConfig Config { get; }
    public MemoryLogSink Logs { get; }
    public ApplicationDialogManager Dialogs => Runtime.GetService<ApplicationDialogManager>()!;

    public void LoadScene(string name)
    {
        Runtime.Scenes.Load(name);
        Driver.Frame();
    }

    public void Advance(double seconds) => Driver.Advance(seconds);
}
