using Kestrix.Engine.Scheduling;

namespace Kestrix.Engine.Tweening;

/// <summary>Owns the running tweens of a runtime and steps them once a frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _active = [];
    private readonly Time.FrameTime _time;

    internal TweenManager(Time.FrameTime time) => _time = time;

    public int Count => _active.Count(t => t != null && t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        tween.CreatedGameTime = _time.GameTime;
        tween.CreatedRealTime = _time.RealTime;
        _active.Add(tween);
        return tween;
    }

    internal void Detach(Tween tween) => _active.Remove(tween);

    public Sequence Sequence() => Add(new Sequence());

    public ValueTween<float> To(Func<float> get, Action<float> set, float to, double duration) =>
        Add(new ValueTween<float>(get, set, to, duration, Lerps.Float));

    public ValueTween<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> get, Action<System.Numerics.Vector2> set, System.Numerics.Vector2 to, double duration) =>
        Add(new ValueTween<System.Numerics.Vector2>(get, set, to, duration, Lerps.Vec2));

    public ValueTween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> get, Action<System.Numerics.Vector3> set, System.Numerics.Vector3 to, double duration) =>
        Add(new ValueTween<System.Numerics.Vector3>(get, set, to, duration, Lerps.Vec3));

    public ValueTween<Color> To(Func<Color> get, Action<Color> set, Color to, double duration) =>
        Add(new ValueTween<Color>(get, set, to, duration, Lerps.Col));

    /// <summary>Tweens a progress value 0..1 through <paramref name="apply"/>.</summary>
    public FuncTween Progress(double duration, Action<float> apply, Action? onStart = null) =>
        Add(new FuncTween(duration, apply, onStart));

    /// <summary>A pause that does nothing; useful as a timed step in a sequence.</summary>
    public FuncTween Interval(double duration) => Add(new FuncTween(duration, _ => { }, null, eased: false));

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // Entries of tweens that finished during this frame's update are empty until the update ends.
        foreach (var t in _active.ToArray())
        {
            if (t == null || !t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target) => _active.Any(t => t != null && t.IsActive && ReferenceEquals(t.Target, target));

    internal void Update()
    {
        // A tween counts time from the moment it was made, so one made during a frame starts with the next.
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == null || t.IsNested) continue;
            var game = t.TimeKind == TimeKind.Game;
            var dt = game ? _time.DeltaTime : _time.UnscaledDeltaTime;
            if (!t.HasStepped)
            {
                t.HasStepped = true;
                dt = Math.Min(dt, Math.Max(0, game ? _time.GameTime - t.CreatedGameTime : _time.RealTime - t.CreatedRealTime));
            }
            if (!t.Step(dt)) _active[i] = null!;
        }
        _active.RemoveAll(t => t == null || !t.IsActive || t.IsNested);
    }
}
