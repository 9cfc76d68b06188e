using System.Diagnostics;
using System.Globalization;
using Kestrix.Desktop.Config;
using Kestrix.Desktop.Input;
using Kestrix.Desktop.Rendering;
using Kestrix.Desktop.Text;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Kestrix.Desktop.Host;

/// <summary>What the window needs from the composition root.</summary>
public sealed class HostContext
{
    public required GameRuntime Runtime { get; init; }
    public required DeploymentSettings Settings { get; init; }
    public required HostOptions Options { get; init; }
    public required FontLibrary Fonts { get; init; }
    public required IImageCodec Codec { get; init; }
    /// <summary>Runs once the GL device exists: upload art, open audio, start the app.</summary>
    public Action<KestrixGame>? Loaded { get; init; }
    /// <summary>Runs once the first frame is on screen.</summary>
    public Action<KestrixGame>? FirstFramePresented { get; init; }
}

/// <summary>
/// The desktop window around one <see cref="GameRuntime"/>: portrait and resizable, F11 for full screen, every
/// other key to the engine (Escape is the app's back key). Each frame: input, the runtime's tick, its draw list,
/// the renderer. The runtime keeps its own clock, so MonoGame's fixed step is off and the host paces frames.
/// </summary>
public sealed class KestrixGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly HostContext _context;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FramePresenter _presenter;
    private FrameDecision _decision;
    // Set when the window comes back to the front: its picture may have been covered.
    private bool _presentNext = true;
    private readonly FrameLimiter _limiter = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<ScreenshotRequest> _pendingShots;
    // Captures timed from the app's start, which comes after the window opens.
    private readonly List<ScreenshotRequest> _timedShots;
    private double _appStartedAt = double.NaN;
    // Captures waiting for their scene; each moves to the timed list when the scene loads.
    private readonly List<ScreenshotRequest> _sceneShots;
    // Captures waiting for a line of the log, which may be written on any thread.
    private readonly LogShotSink? _logShots;
    private KeyboardRouter? _keyboard;
    private MouseRouter? _mouse;
    private WindowEvents? _window;
    private GpuRenderer? _renderer;
    private bool _resizing;
    private bool _loaded;

    // Frame figures for the log and the diagnostics line.
    private long _frames;
    private double _tickSeconds, _drawSeconds, _lastFrameStart = double.NaN, _frameSeconds, _smoothedFrame;
    private int _maxDrawCalls;
    private long _drawCallsTotal;
    private bool _firstFrameLogged;

    public KestrixGame(HostContext context)
    {
        _context = context;
        _presenter = new FramePresenter(context.Runtime);
        _pendingShots = [];
        _timedShots = context.Options.Screenshots.Where(s => s.Scene == null && s.LogText == null).ToList();
        var logShots = context.Options.Screenshots.Where(s => s.LogText != null).ToList();
        if (logShots.Count > 0)
        {
            _logShots = new LogShotSink(logShots);
            Log.AddSink(_logShots);
        }
        _sceneShots = context.Options.Screenshots.Where(s => s.Scene != null).ToList();
        if (_sceneShots.Count > 0)
        {
            context.Runtime.Scenes.SceneLoaded += OnSceneLoaded;
            if (context.Runtime.Scenes.ActiveSceneName is { } active) OnSceneLoaded(active);
        }
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = context.Settings.VSync,
            IsFullScreen = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Kestrix";
        Window.AllowUserResizing = true;
    }

    public GameRuntime Runtime => _context.Runtime;

    /// <summary>Captures the window this many seconds from now (at the end of a drawn frame).</summary>
    public void RequestScreenshot(string path, double inSeconds = 0)
    {
        _pendingShots.Add(new ScreenshotRequest(path, _clock.Elapsed.TotalSeconds + Math.Max(0, inSeconds)));
        _pendingShots.Sort((a, b) => a.AfterSeconds.CompareTo(b.AfterSeconds));
    }

    /// <summary>The app has started in the window: timed captures and the quit time count from now.</summary>
    public void AppStarted()
    {
        if (!double.IsNaN(_appStartedAt)) return;
        _appStartedAt = _clock.Elapsed.TotalSeconds;
        foreach (var shot in _timedShots) RequestScreenshot(shot.Path, shot.AfterSeconds);
        _timedShots.Clear();
    }

    /// <summary>Watches the log for the lines that screenshots wait for; the frame loop takes what it matched.</summary>
    private sealed class LogShotSink(List<ScreenshotRequest> waiting) : ILogSink
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<ScreenshotRequest> _matched = new();

        public void Write(LogLevel level, string message)
        {
            lock (waiting)
                for (var i = waiting.Count - 1; i >= 0; i--)
                {
                    if (!message.Contains(waiting[i].LogText!, StringComparison.Ordinal)) continue;
                    _matched.Enqueue(waiting[i]);
                    waiting.RemoveAt(i);
                }
        }

        public bool TryTake(out ScreenshotRequest shot) => _matched.TryDequeue(out shot!);
    }

    private void OnSceneLoaded(string scene)
    {
        for (var i = _sceneShots.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(_sceneShots[i].Scene, scene, StringComparison.Ordinal)) continue;
            RequestScreenshot(_sceneShots[i].Path, _sceneShots[i].AfterSeconds);
            _sceneShots.RemoveAt(i);
        }
    }

    public GpuRenderer Renderer => _renderer ?? throw new InvalidOperationException("The renderer exists once the window has loaded.");
    public RenderStats LastFrame => _renderer?.LastFrame ?? default;
    public long FrameCount => _frames;

    protected override void Initialize()
    {
        _keyboard = new KeyboardRouter(Runtime.Input);
        _keyboard.HostKey += key =>
        {
            if (key == XnaKeys.F11) ToggleFullScreen();
        };
        Window.KeyDown += (_, e) => _keyboard.KeyDown(e.Key);
        Window.KeyUp += (_, e) => _keyboard.KeyUp(e.Key);
        Window.TextInput += (_, e) => _keyboard.Character(e.Character);
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Deactivated += (_, _) => _keyboard.ReleaseAll();
        Activated += (_, _) => _presentNext = true;
        Exiting += (_, _) => Runtime.Quit();
        _mouse = new MouseRouter(Runtime.Input);
        _window = new WindowEvents();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _renderer = new GpuRenderer(GraphicsDevice, Runtime.Resources, _context.Fonts);
        SyncScreenSize();
        _context.Loaded?.Invoke(this);
        _loaded = true;
        Log.Info($"Host::window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, " +
                 $"adapter {GraphicsAdapter.DefaultAdapter.Description}, vsync {_graphics.SynchronizeWithVerticalRetrace}, mouse events {(_mouse?.UsesEvents == true ? "SDL" : "polled")}");
    }

    /// <summary>True while the window covers the display.</summary>
    public bool IsFullScreen { get; private set; }

    private Rectangle _windowedBounds;

    // Full screen is a borderless window over the whole display: it needs no mode switch and no window manager
    // (under a bare X server a full-screen request to the window manager would never be answered).
    private void ToggleFullScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (!IsFullScreen)
        {
            _windowedBounds = new Rectangle(Window.Position, new Point(pp.BackBufferWidth, pp.BackBufferHeight));
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            Resize(mode.Width, mode.Height);
            Window.Position = Point.Zero;
        }
        else
        {
            Window.IsBorderless = false;
            Resize(_windowedBounds.Width, _windowedBounds.Height);
            Window.Position = _windowedBounds.Location;
        }
        IsFullScreen = !IsFullScreen;
        SyncScreenSize();
        Log.Info($"Host::full screen {(IsFullScreen ? "on" : "off")} ({Window.ClientBounds.Width}x{Window.ClientBounds.Height})");
    }

    private void Resize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _resizing = true;
        try { _graphics.ApplyChanges(); }
        finally { _resizing = false; }
    }

    private void OnClientSizeChanged()
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return; // minimised
        if (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight)
            Resize(bounds.Width, bounds.Height);
        SyncScreenSize();
    }

    private void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth <= 0 || pp.BackBufferHeight <= 0) return;
        Runtime.ScreenSize = new System.Numerics.Vector2(pp.BackBufferWidth, pp.BackBufferHeight);
        var bounds = Window.ClientBounds;
        if (_mouse != null && bounds.Width > 0 && bounds.Height > 0)
            _mouse.Scale = new System.Numerics.Vector2((float)pp.BackBufferWidth / bounds.Width, (float)pp.BackBufferHeight / bounds.Height);
    }

    /// <summary>The rate the host paces to: what the app asks for, capped by the deployment's limit.</summary>
    public int EffectiveFrameRate => Math.Clamp(Runtime.TargetFrameRate, 1, _context.Settings.TargetFrameRate);

    protected override void Update(GameTime gameTime)
    {
        Pace();
        var start = _clock.Elapsed.TotalSeconds;
        if (!double.IsNaN(_lastFrameStart))
        {
            var frame = start - _lastFrameStart;
            _frameSeconds += frame;
            _smoothedFrame = _smoothedFrame <= 0 ? frame : _smoothedFrame + (frame - _smoothedFrame) * 0.1;
        }
        _lastFrameStart = start;
        // The frame drawn last time has been presented by now.
        if (!_firstFrameLogged && _frames > 0)
        {
            _firstFrameLogged = true;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Host::first frame presented {SinceProcessStart():F0} ms after the process started"));
            _context.FirstFramePresented?.Invoke(this);
        }
        while (_logShots != null && _logShots.TryTake(out var shot)) RequestScreenshot(shot.Path, shot.AfterSeconds);

        if (Runtime.QuitRequested || ShouldQuitByOption(start))
        {
            Exit();
            return;
        }
        SyncScreenSizeIfChanged();
        _mouse?.Pump();
        _window?.Pump(Runtime);
        Runtime.Tick();
        if (_loaded) Decide(start);
        _tickSeconds += _clock.Elapsed.TotalSeconds - start;
        if (Runtime.QuitRequested) Exit();
        base.Update(gameTime);
    }

    private void Decide(double now)
    {
        var shotDue = _pendingShots.Count > 0 && _pendingShots[0].AfterSeconds <= now;
        _decision = _presenter.Decide(forced: _presentNext || shotDue || _context.Settings.ShowDiagnostics);
        _presentNext = false;
        // Not presenting keeps the last presented picture on screen.
        if (!_decision.Present) SuppressDraw();
    }

    private void Pace()
    {
        var wait = _limiter.DelayBefore(_clock.Elapsed.TotalSeconds, EffectiveFrameRate);
        if (wait <= 0) return;
        var until = _clock.Elapsed.TotalSeconds + wait;
        // Sleep the bulk, then yield the last millisecond or so: Sleep alone overshoots by up to a tick.
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (_clock.Elapsed.TotalSeconds < until) Thread.Yield();
    }

    private bool ShouldQuitByOption(double now)
    {
        if (_context.Options.QuitAfterSeconds is not { } quit || double.IsNaN(_appStartedAt) || now - _appStartedAt < quit) return false;
        // A screenshot still owed is taken first, so a quit time at or just before it never loses it.
        return _pendingShots.Count == 0 && _sceneShots.Count == 0 && _timedShots.Count == 0;
    }

    private void SyncScreenSizeIfChanged()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (Runtime.ScreenSize.X != pp.BackBufferWidth || Runtime.ScreenSize.Y != pp.BackBufferHeight) SyncScreenSize();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_loaded || _renderer == null) return;
        var start = _clock.Elapsed.TotalSeconds;
        _renderer.Render(_presenter.List, _decision.Change, _context.Settings.ShowDiagnostics ? DiagnosticsLine() : null,
            _decision.Change.Kind == FrameChangeKind.Partial ? _presenter.CommandBounds : null);
        _drawSeconds += _clock.Elapsed.TotalSeconds - start;
        _frames++;
        _maxDrawCalls = Math.Max(_maxDrawCalls, _renderer.LastFrame.DrawCalls);
        _drawCallsTotal += _renderer.LastFrame.DrawCalls;

        while (_pendingShots.Count > 0 && _pendingShots[0].AfterSeconds <= start)
        {
            var shot = _pendingShots[0];
            _pendingShots.RemoveAt(0);
            _renderer.HideMarker();
            ScreenshotWriter.Save(ScreenshotWriter.Capture(GraphicsDevice), shot.Path, _context.Codec);
            Log.Info($"Host::{Figures()}");
        }
        base.Draw(gameTime);
    }

    /// <summary>Milliseconds since the OS started this process.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private string DiagnosticsLine()
    {
        var stats = _renderer?.LastFrame ?? default;
        var fps = _smoothedFrame > 0 ? 1 / _smoothedFrame : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{fps:F0} fps  {_smoothedFrame * 1000:F1} ms  {stats.DrawCalls} draw calls  {stats.Triangles} triangles");
    }

    /// <summary>Averages since start, for the log.</summary>
    public string Figures()
    {
        var n = Math.Max(1, _frames);
        var ticks = Math.Max(1, _presenter.Frames);
        var stats = _renderer?.LastFrame ?? default;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {_frames}, mean frame {_frameSeconds / Math.Max(1, _presenter.Frames - 1) * 1000:F2} ms, mean tick {_tickSeconds / ticks * 1000:F3} ms, " +
            $"mean draw {_drawSeconds / n * 1000:F3} ms, draw calls {stats.DrawCalls} (mean {(double)_drawCallsTotal / n:F2}, max {_maxDrawCalls}), triangles {stats.Triangles}, commands {stats.Commands}, " +
            $"presented {_presenter.Presented} of {_presenter.Frames} frames, " +
            $"pace {EffectiveFrameRate} fps");
    }

    protected override void UnloadContent()
    {
        Log.Info($"Host::{Figures()}");
        if (_logShots != null) Log.RemoveSink(_logShots);
        _mouse?.Dispose();
        _window?.Dispose();
        _renderer?.Dispose();
        base.UnloadContent();
    }
}
