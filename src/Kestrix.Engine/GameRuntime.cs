/*
 * Drives a game frame by frame and holds the objects that its components share. Register puts an
 * enabled component into the live list and, until it has started, into the start queue; Tick then
 * runs the phases in a fixed order over those lists. Components that are no longer live stay
 * listed but are skipped until Compact removes them at the end of the frame. BuildDrawList is
 * separate from Tick: it walks the node tree and passes world matrix, size and alpha from parent
 * to child.
 */
using System.Numerics;
using Kestrix.Engine.Input;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Resources;
using Kestrix.Engine.Scenes;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.Time;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Engine;

/// <summary>
/// One running game: the stage tree, time, scheduler, tweens, input, scenes and services. The host calls
/// <see cref="Tick"/> once a frame on the main thread; tests drive it with a manual clock and <see cref="Advance"/>.
/// </summary>
public sealed class GameRuntime
{
    /// <summary>
    /// Kept in order of registration, which is the order of updates. Entries may have stopped being
    /// live, so readers check IsLive.
    /// </summary>
    private readonly List<Component> _live = [];
    /// <summary>
    /// The same components as _live, for a quick test that keeps one from being listed twice.
    /// </summary>
    private readonly HashSet<Component> _inRegistry = [];
    private readonly List<Component> _toStart = [];
    private readonly Dictionary<Type, object> _services = [];
    private double _lastNow;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double _fixedAccumulator;
    private Vector2 _screenSize;

    public GameRuntime(TimeProvider clock, Vector2 screenSize, ITextMeasurer? textMeasurer = null)
    {
        Clock = clock;
        _screenSize = screenSize;
        TextMeasurer = textMeasurer ?? new MonospaceTextMeasurer();
        Time = new FrameTime();
        Dispatcher = new MainThreadDispatcher();
        Scheduler = new Scheduler(Time);
        Tweens = new TweenManager(Time);
        Resources = new ResourceStore();
        // InputSystem receives this runtime while Stage and Scenes are still null, so its
        // constructor must not use them.
        Input = new InputSystem(this);
        Stage = new Node("Stage") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = Vector2.Zero, SizeDelta = Vector2.Zero };
        Stage.MarkAsStageRoot(this);
        Scenes = new SceneManager(this, Stage);
        // Starting from the clock's current value keeps the first frame from counting time before
        // the runtime existed.
        _lastNow = clock.Now;
    }

    public TimeProvider Clock { get; }
    public FrameTime Time { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public ResourceStore Resources { get; }
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    public Node Stage { get; }
    public ITextMeasurer TextMeasurer { get; set; }
    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }

    public event Action<Vector2>? ScreenSizeChanged;
    /// <summary>True when the app goes to the background (window minimised), false when it comes back.</summary>
    public event Action<bool>? ApplicationPaused;
    public bool IsPaused { get; private set; }
    public event Action? Quitting;

    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (_screenSize == value) return;
            _screenSize = value;
            // Canvases, inactive ones included, are applied before the event, so handlers run
            // after them.
            foreach (var canvas in Stage.GetComponentsInChildren<Canvas>(includeInactive: true)) canvas.Apply();
            ScreenSizeChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The key is the type argument, not the object's own class: a service added under an interface
    /// is found only under that interface. Adding under the same type replaces the earlier one.
    /// </summary>
    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service registered.");

    /// <summary>Withdraws a service, unless another instance has taken its place since.</summary>
    public void RemoveService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    /// <summary>The host reports the app going to or coming back from the background; repeats are ignored.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        try { ApplicationPaused?.Invoke(paused); }
        catch (Exception e) { Log.Error($"GameRuntime::pause handler failed: {e}"); }
    }

    public void Quit()
    {
        if (QuitRequested) return;
        // Set before the event, so a handler that calls Quit again returns at once.
        QuitRequested = true;
        Quitting?.Invoke();
    }

    internal void Register(Component c)
    {
        // A component disabled and enabled again within a frame is still listed and keeps its
        // place.
        if (_inRegistry.Add(c)) _live.Add(c);
        // May queue a component twice; RunStarts skips it once it has started.
        if (!c.IsStarted) _toStart.Add(c);
    }

    internal void Unregister(Component c) { /* compacted at the end of the frame */ }

    private readonly List<Component> _toSubscribe = [];

    internal void SubscribeNextFrame(Component c) => _toSubscribe.Add(c);

    private void RunSubscribes()
    {
        if (_toSubscribe.Count == 0) return;
        // Working on a copy lets a component queued during this pass wait for the next frame.
        var batch = _toSubscribe.ToArray();
        _toSubscribe.Clear();
        foreach (var c in batch)
        {
            if (c.IsSubscribed || c.IsDestroyed) continue;
            // One disabled since waits for its next enable.
            if (!c.IsLive) continue;
            c.MakeSubscriptions();
            // Picks up subscriptions made earlier that are not attached yet; those attached while
            // being made are skipped by their Attached flag.
            c.AttachSubscriptions();
        }
    }

    internal void OnNodeDestroyed(Node node)
    {
        // Work can be owned by the node or by one of its components, so both are cancelled.
        Scheduler.CancelOwner(node);
        Tweens.Kill(node);
        foreach (var c in node.Components)
        {
            Scheduler.CancelOwner(c);
            Tweens.Kill(c);
        }
    }

    /// <summary>Runs one frame: posted work, input, fixed steps, updates, timers, tweens, late updates, scene loads.</summary>
    public void Tick()
    {
        var now = Clock.Now;
        // A clock that steps backwards counts as no time passed.
        var raw = Math.Max(0, now - _lastNow);
        _lastNow = now;
        // A stall (debugger, window drag) must not fast-forward the game.
        var dt = Math.Min(raw, 0.25);
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        // Adds the capped step, so after a 2 second stall RealTime has moved only 0.25.
        Time.RealTime += dt;
        Time.GameTime += Time.DeltaTime;
        Time.FrameCount++;

        // Comes before posted work and input so that new subscriptions already hear them.
        RunSubscribes();
        Dispatcher.Drain();
        Input.Process();

        _fixedAccumulator += Time.DeltaTime;
        // Runs as many steps as fit: were the step 0.02, 0.05 of game time would give two and
        // carry 0.01. The tolerance keeps rounding error from delaying a step that is due.
        while (_fixedAccumulator >= FrameTime.FixedDeltaTime - 1e-9)
        {
            _fixedAccumulator -= FrameTime.FixedDeltaTime;
            ForEachLive(c => c.FixedUpdate());
        }

        // After the fixed steps, so a new component gets Start and Update before its first
        // FixedUpdate.
        RunStarts();
        ForEachLive(c => c.Update());
        Scheduler.Update();
        Tweens.Update();
        // Components that updates, timers or tweens have just enabled start here and still get
        // this frame's LateUpdate.
        RunStarts();
        ForEachLive(c => c.LateUpdate());
        Scenes.ProcessPending();
        Input.EndFrame();
        // Must stay outside the loops over _live, which rely on indexes not shifting.
        Compact();
    }

    /// <summary>Moves a manual clock forward frame by frame (1/60 s by default), ticking each frame.</summary>
    public void Advance(double seconds, double frame = 1.0 / 60)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("Advance needs a ManualClock.");
        var left = seconds;
        // 0.04 seconds at the default frame gives two full frames and one of about 0.0067; the
        // threshold ignores rounding leftovers. The frame length must be above zero for this to
        // end, and Tick counts at most 0.25 of it.
        while (left > 1e-9)
        {
            var step = Math.Min(frame, left);
            manual.Advance(step);
            Tick();
            left -= step;
        }
    }

    /// <summary>Ticks one frame without moving time (handles queued input and posted work).</summary>
    public void Frame()
    {
        // Only a manual clock stands still; with another clock Tick counts the time since the last
        // frame.
        if (Clock is ManualClock manual) manual.Advance(0);
        Tick();
    }

    private void RunStarts()
    {
        // Repeats because a Start may enable further components, which then start in the same
        // pass.
        while (_toStart.Count > 0)
        {
            var batch = _toStart.ToArray();
            _toStart.Clear();
            foreach (var c in batch)
            {
                // One that is not live drops out of the queue; Register queues it again when it
                // returns.
                if (c.IsStarted || !c.IsLive) continue;
                // Set before the call, so a Start that throws is not tried again and the component
                // still gets its updates.
                c.IsStarted = true;
                try { c.Start(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}::Start on '{c.Node.Name}' failed: {e}"); }
            }
        }
    }

    private void ForEachLive(Action<Component> call)
    {
        // The count is fixed up front: components registered during the pass wait for the next
        // one.
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _live[i];
            if (!c.IsLive || !c.IsStarted) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Node.Name}' failed: {e}"); }
        }
    }

    private void Compact()
    {
        // Goes backwards so that a removal does not shift entries still to be visited.
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            if (_live[i].IsLive) continue;
            _inRegistry.Remove(_live[i]);
            _live.RemoveAt(i);
        }
    }

    // ---------- drawing ----------

    /// <summary>Walks the stage in draw order and fills <paramref name="list"/>.</summary>
    public DrawList BuildDrawList(DrawList? list = null)
    {
        list ??= new DrawList();
        list.Clear();
        DrawNode(list, Stage, Matrix3x2.Identity, _screenSize, 1f);
        return list;
    }

    private static void DrawNode(DrawList list, Node node, Matrix3x2 parentWorld, Vector2 parentSize, float parentAlpha)
    {
        // Returning here or on a near-zero alpha skips the whole subtree.
        if (!node.ActiveInHierarchy) return;
        var alpha = parentAlpha * node.Alpha;
        if (alpha <= 0.001f) return;
        var size = node.SizeIn(parentSize);
        // The local matrix comes first because System.Numerics transforms row vectors: local space
        // to parent, then to the screen.
        var world = node.LocalMatrix(parentSize) * parentWorld;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IDrawable d && comps[i].IsLive) d.Draw(list, world, size, alpha);
        var children = node.Children;
        // Leaves before the clip is pushed, so push and pop stay paired.
        if (children.Count == 0) return;
        if (node.ClipChildren)
        {
            var a = Vector2.Transform(Vector2.Zero, world);
            var b = Vector2.Transform(size, world);
            // Sorting the corners keeps width and height from going negative when the matrix
            // mirrors the node.
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            list.PushClip(new Vector4(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
        for (var i = 0; i < children.Count; i++) DrawNode(list, children[i], world, size, alpha);
        if (node.ClipChildren) list.PopClip();
    }
}
