using System.Numerics;
using Kestrix.Engine.Scheduling;

namespace Kestrix.Engine.Tweening;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// Something that plays over time: a value tween or a sequence. Start values are taken when it starts
/// (after its delay), so chained tweens continue from where the previous one left the target.
/// </summary>
public abstract class Tween
{
    private double _elapsed;     // time since start, after the delay
    private double _delayLeft;
    private int _completedLoops;
    private bool _started;

    public object? Target { get; internal set; }
    public double Duration { get; protected set; }
    public double Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public TimeKind TimeKind { get; private set; } = TimeKind.Game;
    /// <summary>When above zero, the tween moves in steps this many seconds apart and holds still between them.</summary>
    public double StepSeconds { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStarted => _started;
    internal bool IsNested { get; set; }
    // Clock readings when the tween was made: its first step counts only the time since then.
    internal double CreatedGameTime, CreatedRealTime;
    internal bool HasStepped;
    internal TweenManager? Manager;

    private Action? _onStart, _onComplete, _onUpdate, _onKill, _onStepComplete;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(double seconds) { Delay = _delayLeft = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetRealTime(bool realTime = true) { TimeKind = realTime ? TimeKind.Real : TimeKind.Game; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    /// <summary>
    /// Moves in steps <paramref name="seconds"/> apart (a cycle still starts and ends where it would): a slow fade
    /// at half the frame rate looks the same, and the frames between its steps have nothing new to draw.
    /// </summary>
    public Tween SetSteps(double seconds) { StepSeconds = Math.Max(0, seconds); return this; }
    public Tween OnStart(Action a) { _onStart += a; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }
    public Tween OnUpdate(Action a) { _onUpdate += a; return this; }
    public Tween OnKill(Action a) { _onKill += a; return this; }
    public Tween OnStepComplete(Action a) { _onStepComplete += a; return this; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            if (!_started) StartNow();
            var endLoops = Loops < 0 ? 1 : Loops;
            _elapsed = Duration * endLoops;
            ApplyAt(EndProgress(endLoops), isEnd: true);
            Finish();
        }
        IsActive = false;
        Safe(_onKill);
    }

    public void Complete() => Kill(complete: true);

    private double EndProgress(int loops) => LoopType == LoopType.Yoyo && loops % 2 == 0 ? 0 : 1;

    private void StartNow()
    {
        _started = true;
        Safe(_onStart);
        OnStarted();
    }

    /// <summary>Advances by <paramref name="dt"/>; returns false once the tween is finished or killed.</summary>
    internal bool Step(double dt)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        if (!_started)
        {
            if (_delayLeft > 0)
            {
                _delayLeft -= dt;
                if (_delayLeft > 1e-12) return true;
                dt = -_delayLeft;
                _delayLeft = 0;
            }
            StartNow();
            if (!IsActive) return false;
        }
        _elapsed += dt;
        if (Duration <= 0)
        {
            ApplyAt(EndProgress(Loops < 0 ? 1 : Loops), isEnd: true);
            Finish();
            return false;
        }
        var cycle = (int)Math.Floor(_elapsed / Duration + 1e-9);
        while (_completedLoops < cycle && (Loops < 0 || _completedLoops < Loops))
        {
            _completedLoops++;
            if (Loops < 0 || _completedLoops < Loops)
            {
                ApplyAt(LoopType == LoopType.Yoyo && _completedLoops % 2 == 1 ? 1 : 0, isEnd: false, cycleEnd: true);
                Safe(_onStepComplete);
                OnCycleRestart(_completedLoops);
            }
        }
        if (Loops >= 0 && _completedLoops >= Loops)
        {
            ApplyAt(EndProgress(Loops), isEnd: true);
            Safe(_onStepComplete);
            Finish();
            return false;
        }
        var local = Stepped((_elapsed - cycle * Duration) / Duration);
        var forward = LoopType == LoopType.Restart || cycle % 2 == 0;
        ApplyAt(forward ? local : 1 - local, isEnd: false);
        Safe(_onUpdate);
        return IsActive;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        IsActive = false;
        Safe(_onComplete);
    }

    private void ApplyAt(double linear, bool isEnd, bool cycleEnd = false)
    {
        try { Apply(linear, isEnd || cycleEnd); }
        catch (Exception e)
        {
            Log.Error($"Tween::apply failed, tween killed: {e}");
            IsActive = false;
        }
    }

    /// <summary>Sets the target for linear progress 0..1 within one cycle.</summary>
    protected abstract void Apply(double linear, bool atEdge);
    protected virtual void OnStarted() { }
    protected virtual void OnCycleRestart(int cycle) { }

    /// <summary>Progress within a cycle held at the last step reached.</summary>
    private double Stepped(double local) =>
        StepSeconds > 0 ? Math.Floor(local * Duration / StepSeconds + 1e-9) * StepSeconds / Duration : local;

    internal void ResetForSequence()
    {
        // Stays started: a replayed cycle reuses the start values taken the first time.
        _elapsed = 0; _completedLoops = 0; _delayLeft = Delay;
        IsComplete = false; IsActive = true;
    }

    internal void ApplyFromSequence(double localTime)
    {
        if (!_started) StartNow();
        var total = Duration * (Loops < 0 ? 1 : Loops);
        if (localTime >= total)
        {
            ApplyAt(EndProgress(Loops < 0 ? 1 : Loops), isEnd: true);
            Finish();
            return;
        }
        var cycle = Duration > 0 ? (int)Math.Floor(localTime / Duration) : 0;
        var local = Duration > 0 ? Stepped((localTime - cycle * Duration) / Duration) : 1;
        var forward = LoopType == LoopType.Restart || cycle % 2 == 0;
        ApplyAt(forward ? local : 1 - local, isEnd: false);
        Safe(_onUpdate);
    }

    internal double TotalDuration => Delay + Duration * (Loops < 0 ? 1 : Loops);

    private static void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween::callback failed: {e}"); }
    }
}

/// <summary>Tweens one value from where it is at the start to <c>to</c>.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _to;
    private T _from = default!;
    private readonly bool _hasFrom;

    internal ValueTween(Func<T> get, Action<T> set, T to, double duration, Func<T, T, float, T> lerp, T? from = default, bool hasFrom = false)
    {
        _get = get; _set = set; _to = to; _lerp = lerp; Duration = duration;
        if (hasFrom) { _from = from!; _hasFrom = true; }
    }

    protected override void OnStarted()
    {
        if (!_hasFrom) _from = _get();
    }

    protected override void Apply(double linear, bool atEdge)
    {
        var eased = Easing.Evaluate(Ease, (float)linear);
        _set(linear >= 1 && atEdge ? _to : linear <= 0 && atEdge ? _from : _lerp(_from, _to, eased));
    }
}

/// <summary>Runs a path-like tween through a function of eased progress (jumps, shakes).</summary>
public sealed class FuncTween : Tween
{
    private readonly Action<float> _applyProgress;
    private readonly Action? _onStartCapture;

    internal FuncTween(double duration, Action<float> applyProgress, Action? onStartCapture = null, bool eased = true)
    {
        Duration = duration; _applyProgress = applyProgress; _onStartCapture = onStartCapture;
        if (!eased) SetEase(Ease.Linear);
    }

    protected override void OnStarted() => _onStartCapture?.Invoke();
    protected override void Apply(double linear, bool atEdge) => _applyProgress(Easing.Evaluate(Ease, (float)linear));
}

public static class Lerps
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Vec2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector3 Vec3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Color Col(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
