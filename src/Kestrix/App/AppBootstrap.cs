/*
 * Assembles the client when the host starts it. The host fills in one object with platform
 * services and deployment facts, and the start method turns it into runtime services, then
 * long-lived components under the persistent node, then scene builders, and finally loads the
 * splash scene. Services go in before the components, so a component that looks one up while
 * waking can find it. Optional platform services that the host leaves null are not registered, so
 * code that asks for them has to cope with their absence.
 */
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.App;

/// <summary>What the host hands to the app: the platform's services and a few facts of the deployment.</summary>
public sealed class AppServices
{
    /// <summary>
    /// Both stores are required because the preferences, which other services are built on, are
    /// made from them.
    /// </summary>
    public required ISettingsStore Settings { get; init; }
    public required ISecretStore Secrets { get; init; }
    public IAudioPlayer? Audio { get; init; }
    public INetworkReachability? Network { get; init; }
    public IDeviceInfo? Device { get; init; }
    public IBrowser? Browser { get; init; }
    public IShare? Share { get; init; }
    public IClipboard? Clipboard { get; init; }
    public IAppLifecycle? Lifecycle { get; init; }
    /// <summary>
    /// The one optional platform service with a substitute: when null, a SystemRandom is
    /// registered.
    /// </summary>
    public IRandom? Random { get; init; }
    public IFilePicker? FilePicker { get; init; }
    /// <summary>The Google sign-in provider; none: the installed-app flow when a client id is configured.</summary>
    public Account.IGoogleSignInProvider? GoogleSignIn { get; init; }
    /// <summary>
    /// Registered as a service too, which is where the AppSettings extension finds it.
    /// </summary>
    public AppConfig Config { get; init; } = new();
    /// <summary>Whether the bootstrap makes the hub connection; tests that bring their own set it false.</summary>
    public bool HubConnection { get; init; } = true;
    public string AppVersion { get; init; } = "1.0.0";
    public int TargetFrameRate { get; init; } = 60;
    public bool ShowDiagnostics { get; init; }
    /// <summary>The folder for the app's temporary cache; none when empty.</summary>
    public string CacheRoot { get; init; } = "";
    /// <summary>A private table's code the app was started with (an invitation link or --join).</summary>
    public Lobby.PendingInvitation? Invitation { get; init; }
    /// <summary>The folder of the downloaded-picture cache (kept across runs); none: a folder under the temporary cache.</summary>
    public string PictureCacheFolder { get; init; } = "";
    /// <summary>The client of picture downloads; tests put one on a local handler.</summary>
    public HttpClient? PictureHttp { get; init; }
}

/// <summary>Composition of the client: services, the long-lived managers, the scenes, and the first scene.</summary>
public static class AppBootstrap
{
    public static void Start(GameRuntime runtime, AppServices services)
    {
        // Made first because the file uploader below takes it as an argument.
        var prefs = new PreferenceManager(services.Settings, services.Secrets);
        runtime.AddService(prefs);
        // The type argument is inferred from the property, so the service is handed over as
        // IAudioPlayer and not as the host's concrete class. The same holds for the calls below.
        Register(runtime, services.Audio);
        Register(runtime, services.Network);
        Register(runtime, services.Device);
        Register(runtime, services.Browser);
        Register(runtime, services.Share);
        Register(runtime, services.Clipboard);
        Register(runtime, services.Lifecycle);
        Register(runtime, services.Random ?? new SystemRandom());
        Register(runtime, services.FilePicker);
        Register(runtime, services.Invitation);
        runtime.AddService(services.Config);
        runtime.AddService(new FileUploader(new HttpClient { Timeout = TimeSpan.FromSeconds(60) }, prefs, services.Config));
        // The lookups are lambdas, so they run when a page is opened and not now. That matters
        // because the ApplicationManager is attached further down; a toast requested while none is
        // found is dropped.
        var pages = new Social.BrowserController(() => runtime.GetService<IBrowser>(), () => runtime.GetService<IWebView>(),
            text => runtime.GetService<ApplicationManager>()?.ShowToast(text));
        runtime.AddService(pages);
        runtime.AddService(new Social.WhatsAppOpener(pages, services.Config.ChatAppAddress));
        var reporter = services.Config.Reporter;
        // An explicit fallback address wins; otherwise it is derived from the control panel's.
        // TrimEnd keeps a single slash at the join: a base of "panel/" or "panel" gives
        // "panel/api/report" either way. The with expression makes a copy, so the registered
        // configuration keeps its empty fallback.
        if (reporter.FallbackAddress.Length == 0 && services.Config.ControlPanelBaseAddress.Length > 0)
            reporter = reporter with { FallbackAddress = services.Config.ControlPanelBaseAddress.TrimEnd('/') + "/api/report" };
        runtime.AddService(new Social.TelegramBot(new HttpClient { Timeout = TimeSpan.FromSeconds(30) }, reporter));
        // Created ahead of its node so that the cache can be configured before the component is
        // attached; the closing log line also reads the version from it.
        var app = new ApplicationManager { AppVersion = services.AppVersion };
        if (services.CacheRoot.Length > 0) app.ConfigureCache(services.CacheRoot);
        // The first choice available wins: the host's picture folder, then "ImageDownloader" under
        // the cache root, then the same name under the system's temporary folder.
        var pictures = services.PictureCacheFolder.Length > 0 ? services.PictureCacheFolder
            : Path.Combine(services.CacheRoot.Length > 0 ? services.CacheRoot : Path.GetTempPath(), "ImageDownloader");
        runtime.AddService(new Account.ImageCache(pictures, services.PictureHttp ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) }, runtime));
        // Ties the platform's Quit to the runtime's Quitting event; without a lifecycle service
        // nothing is subscribed.
        if (services.Lifecycle is { } lifecycle) runtime.Quitting += lifecycle.Quit;

        // Nodes placed here outlast scene loads, unlike those the scene builders make.
        var persistent = runtime.Scenes.Persistent;
        persistent.AddChild(new Node("ApplicationManager")).AddComponent(app);
        persistent.AddChild(new Node("AudioManager")).AddComponent<AudioManager>();
        persistent.AddChild(new Node("LocalizationManager")).AddComponent<LocalizationManager>();
        // The rate is set before the component is attached, so it is already in place when the
        // component wakes.
        var frameRate = new FrameRateManager { TargetFrameRate = services.TargetFrameRate };
        persistent.AddChild(new Node("FrameRateManager")).AddComponent(frameRate);
        persistent.AddChild(new Node("ApplicationDialogManager")).AddComponent<ApplicationDialogManager>();
        persistent.AddChild(new Node("UIScaleManager")).AddComponent<UIScaleManager>();
        if (services.HubConnection) StartHub(persistent, services.Config);
        persistent.AddChild(new Node("GoogleLoginController")).AddComponent(new Account.GoogleLoginController { Provider = services.GoogleSignIn });
        persistent.AddChild(new Node("DeviceManager")).AddComponent<Account.DeviceManager>();
        persistent.AddChild(new Node("LocationManager")).AddComponent<Account.LocationManager>();

        if (services.ShowDiagnostics) persistent.AddChild(new Node("GlobalFPCDisplay")).AddComponent<GlobalFPCDisplay>();

        // The builders are passed as methods and not called here. The splash must be registered
        // before the load below asks for it by name.
        runtime.Scenes.Register(Constant.SCENE_SPLASH, SplashController.Build);
        runtime.Scenes.Register(Constant.SCENE_GAME, Game.GameScene.Build);
        runtime.Scenes.Register(Constant.SCENE_LOGIN, Account.LoginScene.Build);
        runtime.Scenes.Register(Constant.SCENE_LOBBY, Lobby.LobbyScene.Build);
        runtime.Scenes.LoadNow(Constant.SCENE_SPLASH);
        Log.Info($"AppBootstrap::started {app.GetAppVersion()}");
    }

    private static void StartHub(Node persistent, AppConfig config)
    {
        // The hub receives its configuration before it joins the tree, so its first callbacks
        // already see the settings. The RPC and API controllers are attached after it.
        var hub = new Kestrix.Net.ServerManager();
        hub.Apply(config);
        persistent.AddChild(new Node("ServerManager")).AddComponent(hub);
        persistent.AddChild(new Node("RpcController")).AddComponent<Kestrix.Net.RpcController>();
        persistent.AddChild(new Node("APIController")).AddComponent<Kestrix.Net.APIController>();
    }

    private static void Register<T>(GameRuntime runtime, T? service) where T : class
    {
        // Skipping null here lets Start pass optional services without testing each one.
        if (service != null) runtime.AddService(service);
    }
}
