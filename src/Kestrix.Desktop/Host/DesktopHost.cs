using Kestrix.Desktop.Embedded;
using System.Numerics;
using System.Reflection;
using Kestrix.App;
using Kestrix.Desktop.Audio;
using Kestrix.Desktop.Config;
using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Rendering;
using Kestrix.Desktop.Storage;
using Kestrix.Desktop.Text;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Time;

namespace Kestrix.Desktop.Host;

/// <summary>The composition root: settings, logs, folders, stores, fonts, the runtime and its services, the window.</summary>
public static class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitCrash = 1;
    public const int ExitUsage = 2;
    public const int ExitNoFont = 3;

    public static int Run(string[] args) => Run(args, null);

    /// <summary>Runs the app; <paramref name="afterStart"/> lets tools (the screen gallery) act once the app has started.</summary>
    internal static int Run(string[] args, Action<GameRuntime>? afterStart)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Kestrix.Desktop: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return ExitUsage;
        }

        // Lines written before the log folder is known (it depends on the settings) are kept and replayed.
        var early = new MemoryLogSink();
        Log.AddSink(early);
        ConsoleLogSink? console = null;
#if DEBUG
        console = new ConsoleLogSink();
        Log.AddSink(console);
#endif
        FileLogSink? file = null;
        SqliteSettingsStore? settingsStore = null;
        FontLibrary? fonts = null;
        MonoGameAudioPlayer? audio = null;
        EmbeddedServer? embedded = null;
        try
        {
            var settings = DeploymentSettingsLoader.Load();
            var folders = new AppFolders(settings.DataRoot.Length > 0 ? settings.DataRoot : null);
            folders.EnsureCreated();
            file = new FileLogSink(folders.Logs);
            foreach (var (level, message) in early.Entries) file.Write(level, message);
            Log.RemoveSink(early);
            Log.AddSink(file);

            var version = typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";
            Log.Info($"Host::Kestrix.Desktop {version} starting; data {folders.Data}; settings {settings.Describe()}");

            try
            {
                fonts = new FontLibrary(FontLocator.Locate(settings.FontPath, settings.BoldFontPath));
            }
            catch (FontNotFoundException e)
            {
                Log.Error($"Host::{e.Message}");
                Console.Error.WriteLine($"Kestrix.Desktop: {e.Message}");
                return ExitNoFont;
            }

            var embeddedWanted = EmbeddedServer.IsWanted(settings);
            if (settings.EmbeddedServer && !embeddedWanted)
                Log.Info($"Host::the server address {settings.ServerAddress} is another machine's; nothing is embedded");
            if (embeddedWanted)
            {
                try
                {
                    var brand = settings.BrandName;
                    var identity = EmbeddedServer.IdentityFor(settings);
                    embedded = Task.Run(() => EmbeddedServer.StartAsync(folders, default, new Kestrix.Server.Domain.CatalogueSettings
                    {
                        BrandName = brand, ScaleRatio = EmbeddedScaleRatio, Identity = identity,
                    })).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
                    settings = embedded.Apply(settings);
                }
                catch (Exception e)
                {
                    // The app still runs offline and against other servers; online play says the server is unreachable.
                    Log.Error($"Host::the embedded server did not start: {e.Message}");
                }
            }

            // The art renders on workers while the stores open and the window comes up.
            var art = Task.Run(ArtAtlasLoader.Build);
            var (store, secrets) = DesktopStores.Open(folders);
            settingsStore = store;
            var clock = new RealClock();
            var runtime = new GameRuntime(clock, new Vector2(KestrixGame.DefaultWidth, KestrixGame.DefaultHeight), new FontStashTextMeasurer(fonts))
            {
                TargetFrameRate = settings.TargetFrameRate,
            };
            SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(runtime.Dispatcher));

            var services = CreateServices(runtime, clock, settings, folders);
            // Tool runs (screenshots, the computer show) leave the desktop's handlers alone.
            if (options.Screenshots.Count == 0 && options.WatchComputers == null)
                new UrlHandlerRegistration(new ProcessRunner(), UrlHandlerRegistration.ApplicationsFolder(), UrlHandlerRegistration.CurrentCommand()).Start();
            runtime.AddService<ISettingsStore>(store);
            runtime.AddService(secrets);
            var codec = services.Codec;

            using var game = new KestrixGame(new HostContext
            {
                Runtime = runtime,
                Settings = settings,
                Options = options,
                Fonts = fonts,
                Codec = codec,
                Loaded = g =>
                {
                    AtlasUpload.UploadSolidPage(g.Renderer, runtime.Resources);
                    try
                    {
                        ArtAtlasLoader.Upload(art.GetAwaiter().GetResult(), g.Renderer, runtime.Resources);
                    }
                    catch (Exception e)
                    {
                        // Without art the game still runs: every picture draws as a plain panel.
                        Log.Error($"Host::the art could not be built: {e}");
                    }
                    audio = new MonoGameAudioPlayer();
                    runtime.AddService<IAudioPlayer>(audio);
                    runtime.AddService<IAppIconSource>(new AppIconSource(codec));
                    runtime.AddService<ITextureFactory>(new RuntimeTextures(g.Renderer));
                    AppBootstrap.Start(runtime, new AppServices
                    {
                        Settings = store,
                        Secrets = secrets,
                        Audio = audio,
                        Network = services.Network,
                        Device = services.Device,
                        Browser = services.Browser,
                        Share = services.Share,
                        Clipboard = services.Clipboard,
                        Lifecycle = services.Lifecycle,
                        Random = services.Random,
                        AppVersion = version,
                        TargetFrameRate = settings.TargetFrameRate,
                        ShowDiagnostics = settings.ShowDiagnostics,
                        CacheRoot = folders.Cache,
                        PictureCacheFolder = Path.Combine(folders.Data, "ImageDownloader"),
                        FilePicker = services.FilePicker,
                        Invitation = new Kestrix.Lobby.PendingInvitation(options.JoinCode),
                        Config = new AppConfig
                        {
                            ServerAddress = settings.ServerAddress,
                            IsAllowHttp = settings.IsAllowHttp,
                            ApiEndpoint = settings.ApiEndpoint,
                            HubKey = settings.HubKey,
                            ApiKey = settings.ApiKey,
                            BrandName = settings.BrandName,
                            ControlPanelBaseAddress = settings.ControlPanelBaseAddress,
                            WebSite = settings.WebSite,
                            DownloadPage = settings.DownloadPage,
                            VipContactPage = settings.VipContactPage,
                            ChatAppAddress = settings.ChatAppAddress,
                            IpEchoAddress = settings.IpEchoAddress,
                            GoogleClientId = settings.GoogleClientId,
                            GoogleClientSecret = settings.GoogleClientSecret,
                            GoogleAuthorizationEndpoint = settings.GoogleAuthorizationEndpoint,
                            GoogleTokenEndpoint = settings.GoogleTokenEndpoint,
                            DevelopmentIdentity = DevelopmentIdentityFor(settings, embedded != null),
                            DesktopOnline = settings.DesktopOnline,
                            Reporter = new Kestrix.Social.ReporterConfig
                            {
                                Enabled = settings.Reporter.Enabled, BotToken = settings.Reporter.BotToken,
                                ChatId = settings.Reporter.ChatId, ApiAddress = settings.Reporter.ApiAddress,
                            },
                            EmbeddedServer = settings.EmbeddedServer,
                        },
                    });
                    if (options.WatchComputers is { } players)
                        runtime.Scenes.Persistent.AddChild(new Node("ComputerShow")).AddComponent(new ComputerShow
                        {
                            Players = players, Speed = options.Speed, ResultScreenshot = options.ResultScreenshot, Game = g,
                        });
                    afterStart?.Invoke(runtime);
                },
            });
            game.Run();
            Log.Info("Host::stopped");
            return ExitOk;
        }
        catch (Exception e)
        {
            Log.Error($"Host::crashed: {e}");
            if (console == null) Console.Error.WriteLine($"Kestrix.Desktop crashed: {e}");
            return ExitCrash;
        }
        finally
        {
            audio?.Dispose();
            // Off the main thread: its synchronisation context no longer runs posted work once the window is gone.
            if (embedded != null) Task.Run(() => embedded.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(10));
            settingsStore?.Dispose();
            fonts?.Dispose();
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
            Log.RemoveSink(early);
            if (console != null) Log.RemoveSink(console);
        }
    }

    /// <summary>
    /// The embedded server announces no scale of its own (0): the client's scale for the window holds. A ratio is
    /// the canvas factor of a phone screen, so the server's default of 1 would draw every screen half as large again.
    /// </summary>
    public const float EmbeddedScaleRatio = 0;

    /// <summary>
    /// The development identity, only for a development server (the embedded one, or one on this machine, as when
    /// several windows share one) and never where a Google client id is configured (a real deployment signs players
    /// in with Google).
    /// </summary>
    public static Kestrix.App.DevelopmentIdentity? DevelopmentIdentityFor(DeploymentSettings settings, bool embeddedRunning)
    {
        var development = embeddedRunning || (settings.ServerAddress.Length > 0 && NetworkReachabilityService.IsLocalAddress(settings.ServerAddress));
        if (!development || settings.GoogleClientId.Length > 0) return null;
        var d = settings.DevelopmentIdentity;
        if (d.LoginId.Length == 0)
        {
            Log.Warning("Host::no development identity is configured; the login screen cannot register without Google");
            return null;
        }
        return new Kestrix.App.DevelopmentIdentity { UserName = d.UserName, LoginId = d.LoginId, Email = d.Email, DeviceId = d.DeviceId };
    }

    /// <summary>The platform services, each also registered on the runtime under its interface.</summary>
    public sealed record Services(
        IDeviceInfo Device, INetworkReachability Network, IBrowser Browser, IAppLifecycle Lifecycle, IClipboard Clipboard,
        IShare Share, IFilePicker FilePicker, IWebView WebView, IVideoPlayer Video, ILocationService Location,
        IImageCodec Codec, IRandom Random);

    public static Services CreateServices(GameRuntime runtime, IClock clock, DeploymentSettings settings, AppFolders folders)
    {
        var runner = new ProcessRunner();
        var browser = new DesktopBrowser(runner);
        var clipboard = new DesktopClipboard();
        var s = new Services(
            Device: new DesktopDeviceInfo(folders.Data),
            Network: new NetworkReachabilityService(clock, loopbackCounts: NetworkReachabilityService.IsLocalAddress(settings.ServerAddress)),
            Browser: browser,
            Lifecycle: new DesktopAppLifecycle(runtime),
            Clipboard: clipboard,
            Share: new DesktopShare(clipboard, folders.Data),
            FilePicker: new DesktopFilePicker(runner),
            WebView: new BrowserWebView(browser),
            Video: new BrowserVideoPlayer(browser),
            Location: new UnavailableLocation(),
            Codec: new SkiaImageCodec(),
            Random: new SystemRandom());
        runtime.AddService(s.Device);
        runtime.AddService(s.Network);
        runtime.AddService(s.Browser);
        runtime.AddService(s.Lifecycle);
        runtime.AddService(s.Clipboard);
        runtime.AddService(s.Share);
        runtime.AddService(s.FilePicker);
        runtime.AddService(s.WebView);
        runtime.AddService(s.Video);
        runtime.AddService(s.Location);
        runtime.AddService(s.Codec);
        runtime.AddService(s.Random);
        runtime.AddService<IVideoDecoder>(new FfmpegVideoDecoder(runner));
        runtime.AddService<IUpdateInstaller>(new DesktopUpdateInstaller(Path.Combine(folders.Data, "data"), AppContext.BaseDirectory, runner, Environment.ProcessPath));
        return s;
    }
}
