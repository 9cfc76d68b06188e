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
using Kestrix.Desktop.Art;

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
        var start = new Startup(options, afterStart);
        try
        {
            // The system's fonts, found and read beside the settings and the log (most runs name no font of their own).
            start.FindSystemFonts();
            start.Step("logs", start.OpenLogs);
            var fonts = false;
            start.Step("fonts", () => fonts = start.LoadFonts());
            if (!fonts) return ExitNoFont;
            start.Step("background work", start.StartBackgroundWork);
            start.Step("runtime", start.CreateRuntime);
            start.RunWindow();
            Log.Info("Host::stopped");
            return ExitOk;
        }
        catch (Exception e)
        {
            Log.Error($"Host::crashed: {e}");
            if (start.Console == null) Console.Error.WriteLine($"Kestrix.Desktop crashed: {e}");
            return ExitCrash;
        }
        finally
        {
            start.Shutdown();
        }
    }

    /// <summary>
    /// The steps of one run. The window opens at once; the embedded server, the art and the sounds are made on
    /// workers beside it, and the app starts on the main thread in the frame after all three are ready.
    /// </summary>
    private sealed class Startup(HostOptions options, Action<GameRuntime>? afterStart)
    {
        private readonly MemoryLogSink _early = new();
        private FileLogSink? _file;
        private SqliteSettingsStore? _store;
        private ISecretStore? _secrets;
        private FontLibrary? _fonts;
        private MonoGameAudioPlayer? _audio;
        private Task<EmbeddedServer?> _embedded = Task.FromResult<EmbeddedServer?>(null);
        private Task<TextureAtlas>? _art;
        private Task<List<SoundClip>>? _sounds;
        private Task<(SqliteSettingsStore Settings, ISecretStore Secrets)>? _stores;
        // A failure of the start on the main thread, raised again once the window has closed.
        private Exception? _failure;
        private DeploymentSettings _settings = null!;
        private AppFolders _folders = null!;
        private string _version = "1.0.0";
        private GameRuntime _runtime = null!;
        // The one clock of the app and its embedded server.
        private readonly TimeProvider _clock = TimeProvider.System;
        private Services _services = null!;

        public ConsoleLogSink? Console { get; private set; }

        /// <summary>Runs one step of the start and logs its time, so a slow start shows where it waits.</summary>
        public void Step(string name, Action step)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            step();
            Log.Debug($"Host::start step {name}: {watch.Elapsed.TotalMilliseconds:F0} ms");
        }

        /// <summary>Lines written before the log folder is known (it depends on the settings) are kept and replayed.</summary>
        public void OpenLogs()
        {
            Log.AddSink(_early);
#if DEBUG
            Console = new ConsoleLogSink();
            Log.AddSink(Console);
#endif
            _settings = DeploymentSettingsLoader.Load();
            _folders = new AppFolders(_settings.DataRoot.Length > 0 ? _settings.DataRoot : null);
            _folders.EnsureCreated();
            _file = new FileLogSink(_folders.Logs);
            foreach (var (level, message) in _early.Entries) _file.Write(level, message);
            Log.RemoveSink(_early);
            Log.AddSink(_file);
            _version = typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";
            Log.Info($"Host::Kestrix.Desktop {_version} starting; data {_folders.Data}; settings {_settings.Describe()}");
        }

        private Task<FontLibrary>? _systemFonts;

        public void FindSystemFonts() => _systemFonts = Task.Run(() => new FontLibrary(FontLocator.Locate("", "")));

        public bool LoadFonts()
        {
            try
            {
                var own = !string.IsNullOrWhiteSpace(_settings.FontPath) || !string.IsNullOrWhiteSpace(_settings.BoldFontPath);
                if (own || _systemFonts == null)
                {
                    // Fonts of the settings' own: the system's, if found, are not needed.
                    _systemFonts?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
                    _fonts = new FontLibrary(FontLocator.Locate(_settings.FontPath, _settings.BoldFontPath));
                }
                else
                    _fonts = _systemFonts.GetAwaiter().GetResult();
                return true;
            }
            catch (FontNotFoundException e)
            {
                Log.Error($"Host::{e.Message}");
                System.Console.Error.WriteLine($"Kestrix.Desktop: {e.Message}");
                return false;
            }
        }

        /// <summary>The art, the sounds and the stores, each on a worker; nothing here waits for them.</summary>
        public void StartBackgroundWork()
        {
            _stores = Task.Run(() => DesktopStores.Open(_folders));
        }

        /// <summary>The embedded server on a worker, once the window shows its first frame: started earlier, its
        /// loading (the web framework's, above all) holds the window's own up by hundreds of milliseconds.</summary>
        private void StartServer()
        {
            var wanted = EmbeddedServer.IsWanted(_settings);
            if (_settings.EmbeddedServer && !wanted)
                Log.Info($"Host::the server address {_settings.ServerAddress} is another machine's; nothing is embedded");
            if (wanted) _embedded = StartEmbedded(_settings, _folders, _clock);
        }

        private static async Task<EmbeddedServer?> StartEmbedded(DeploymentSettings settings, AppFolders folders, TimeProvider clock)
        {
            try
            {
                var catalogue = new Kestrix.Server.Domain.CatalogueSettings
                {
                    BrandName = settings.BrandName, ScaleRatio = EmbeddedScaleRatio, Identity = EmbeddedServer.IdentityFor(settings),
                };
                return await Task.Run(() => EmbeddedServer.StartAsync(folders, clock, default, catalogue)).WaitAsync(TimeSpan.FromSeconds(20)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The app still runs offline and against other servers; online play says the server is unreachable.
                Log.Error($"Host::the embedded server did not start: {e.Message}");
                return null;
            }
        }


        public void CreateRuntime()
        {
            _runtime = new GameRuntime(_clock, new Vector2(KestrixGame.DefaultWidth, KestrixGame.DefaultHeight), new FontStashTextMeasurer(_fonts!))
            {
                TargetFrameRate = _settings.TargetFrameRate,
            };
            SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(_runtime.Dispatcher));
            _services = CreateServices(_runtime, _clock, _settings, _folders);
            // Tool runs (screenshots, the computer show) leave the desktop's handlers alone.
            if (options.Screenshots.Count == 0 && options.WatchComputers == null)
                new UrlHandlerRegistration(new ProcessRunner(), UrlHandlerRegistration.ApplicationsFolder(), UrlHandlerRegistration.CurrentCommand()).Start();
        }

        public void RunWindow()
        {
            using var game = new KestrixGame(new HostContext
            {
                Runtime = _runtime,
                Settings = _settings,
                Options = options,
                Fonts = _fonts!,
                Codec = _services.Codec,
                Loaded = OnWindowLoaded,
                FirstFramePresented = OnFirstFrame,
            });
            game.Run();
            // A store that did not open is a crash, as it was when the start waited for it.
            if (_failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
        }

        /// <summary>The window exists and draws; the app starts in the frame after the background work is done.</summary>
        private void OnWindowLoaded(KestrixGame game)
        {
            Log.Debug($"Host::window loaded {KestrixGame.SinceProcessStart():F0} ms after the process started");
            AtlasUpload.UploadSolidPage(game.Renderer, _runtime.Resources);
        }

        /// <summary>The app starts in the frame after the server, the art, the sounds and the stores are ready.</summary>
        private void OnFirstFrame(KestrixGame game)
        {
            Step("server", StartServer);
            _art = Task.Run(() => ArtAtlasLoader.BuildOnto(game.Renderer, OnMainThread));
            _sounds = Task.Run(MonoGameAudioPlayer.MakeEffects);
            static Task Settled(Task t) => t.ContinueWith(_ => { }, TaskScheduler.Default);
            var ready = Task.WhenAll(_embedded, Settled(_art!), Settled(_sounds!), Settled(_stores!));
            ready.ContinueWith(_ => _runtime.Dispatcher.Post(() => StartApp(game)), TaskScheduler.Default);
        }

        /// <summary>Runs <paramref name="action"/> in the window's next frame (the device's thread) and waits for it.</summary>
        private void OnMainThread(Action action)
        {
            using var done = new ManualResetEventSlim();
            Exception? failure = null;
            _runtime.Dispatcher.Post(() =>
            {
                try { action(); }
                catch (Exception e) { failure = e; }
                finally { done.Set(); }
            });
            // A window closed meanwhile runs no more frames.
            if (!done.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The window ran no frame for 30 s.");
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        private void StartApp(KestrixGame game)
        {
            Log.Debug($"Host::background work ready {KestrixGame.SinceProcessStart():F0} ms after the process started");
            try
            {
                (_store, _secrets) = _stores!.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                _failure = e;
                game.Exit();
                return;
            }
            _runtime.AddService<ISettingsStore>(_store);
            _runtime.AddService(_secrets);
            var embedded = _embedded.Result;
            var settings = embedded?.Apply(_settings) ?? _settings;
            try
            {
                // Drawn and put on the device a band at a time already; only the names are left to register.
                ArtAtlasLoader.Register(_art!.GetAwaiter().GetResult(), _runtime.Resources);
            }
            catch (Exception e)
            {
                // Without art the game still runs: every picture draws as a plain panel.
                Log.Error($"Host::the art could not be built: {e}");
            }
            // The start's garbage (the art's band buffer among it) goes, and its memory back to the system: the
            // collector would keep it for itself otherwise.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // The same for what the art's drawing freed on the native heaps.
            NativeHeap.GiveBack();
            _audio = _sounds!.IsCompletedSuccessfully ? new MonoGameAudioPlayer(_sounds.Result) : new MonoGameAudioPlayer();
            var codec = _services.Codec;
            _runtime.AddService<IAudioPlayer>(_audio);
            _runtime.AddService<IAppIconSource>(new AppIconSource(codec));
            _runtime.AddService<ITextureFactory>(new RuntimeTextures(game.Renderer));
            AppBootstrap.Start(_runtime, new AppServices
            {
                Settings = _store!,
                Secrets = _secrets!,
                Audio = _audio,
                Network = _services.Network,
                Device = _services.Device,
                Browser = _services.Browser,
                Share = _services.Share,
                Clipboard = _services.Clipboard,
                Lifecycle = _services.Lifecycle,
                Random = _services.Random,
                AppVersion = _version,
                TargetFrameRate = settings.TargetFrameRate,
                ShowDiagnostics = settings.ShowDiagnostics,
                CacheRoot = _folders.Cache,
                PictureCacheFolder = Path.Combine(_folders.Data, "ImageDownloader"),
                FilePicker = _services.FilePicker,
                Invitation = new Kestrix.Lobby.PendingInvitation(options.JoinCode),
                Config = ConfigFor(settings, embedded != null),
            });
            if (options.WatchComputers is { } players)
                _runtime.Scenes.Persistent.AddChild(new Node("ComputerShow")).AddComponent(new ComputerShow
                {
                    Players = players, Speed = options.Speed, ResultScreenshot = options.ResultScreenshot, Game = game,
                });
            game.AppStarted();
            afterStart?.Invoke(_runtime);
        }

        private static AppConfig ConfigFor(DeploymentSettings settings, bool embeddedRunning) => new()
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
            DevelopmentIdentity = DevelopmentIdentityFor(settings, embeddedRunning),
            DesktopOnline = settings.DesktopOnline,
            OfferTournaments = settings.OfferTournaments,
            Reporter = new Kestrix.Social.ReporterConfig
            {
                Enabled = settings.Reporter.Enabled, BotToken = settings.Reporter.BotToken,
                ChatId = settings.Reporter.ChatId, ApiAddress = settings.Reporter.ApiAddress,
            },
            EmbeddedServer = settings.EmbeddedServer,
        };

        public void Shutdown()
        {
            _audio?.Dispose();
            // Stores still opening when the start failed are closed once open.
            if (_store == null && _stores != null && _stores.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(10)) && _stores.IsCompletedSuccessfully) _stores.Result.Settings.Dispose();
            // Off the main thread: its synchronisation context no longer runs posted work once the window is gone.
            // A server still starting is stopped once it has started.
            Task.Run(async () =>
            {
                if (await _embedded.ConfigureAwait(false) is { } server) await server.DisposeAsync().ConfigureAwait(false);
            }).Wait(TimeSpan.FromSeconds(30));
            _store?.Dispose();
            _fonts?.Dispose();
            if (_file != null)
            {
                Log.RemoveSink(_file);
                _file.Dispose();
            }
            Log.RemoveSink(_early);
            if (Console != null) Log.RemoveSink(Console);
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

    public static Services CreateServices(GameRuntime runtime, TimeProvider clock, DeploymentSettings settings, AppFolders folders)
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
