using System.Runtime.CompilerServices;

namespace Kestrix.Engine.Scheduling;

/// <summary>Which clock a timer or tween follows: game time stops with the time scale, real time does not.</summary>
public enum TimeKind { Game, Real }

public sealed class TimerHandle
{
    internal TimerHandle() { }
    internal bool Cancelled;
    internal bool Done;
    public bool IsActive => !Cancelled && !Done;
    public void Cancel() => Cancelled = true;
}

/// <summary>Delays, repeating timers and awaitable waits, all run on the main thread during the frame.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required object? Owner;
        public required Action Action;
        public required TimeKind Kind;
        public required double Due;
        public required double Interval; // <= 0: once
        public required long Seq;
        public required TimerHandle Handle;
        public long NotBeforeFrame;
    }

    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private readonly Time.FrameTime _time;
    private long _seq;
    private bool _updating;

    internal Scheduler(Time.FrameTime time) => _time = time;

    public int Count => _entries.Count(e => e.Handle.IsActive);

    private double Now(TimeKind kind) => kind == TimeKind.Game ? _time.GameTime : _time.RealTime;

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>.</summary>
    public TimerHandle Delay(object? owner, double seconds, Action action, TimeKind kind = TimeKind.Game) =>
        Add(owner, seconds, 0, action, kind);

    /// <summary>Runs first after <paramref name="first"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public TimerHandle Repeat(object? owner, double first, double interval, Action action, TimeKind kind = TimeKind.Game)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval.");
        return Add(owner, first, interval, action, kind);
    }

    private TimerHandle Add(object? owner, double seconds, double interval, Action action, TimeKind kind, bool nextFrame = false)
    {
        var handle = new TimerHandle();
        _entries.Add(new Entry
        {
            Owner = owner, Action = action, Kind = kind, Due = Now(kind) + Math.Max(0, seconds),
            Interval = interval, Seq = _seq++, Handle = handle,
            // Work added while timers run waits for the next frame, so a timer that re-arms itself cannot spin forever.
            NotBeforeFrame = nextFrame || _updating ? _time.FrameCount + 1 : 0,
        });
        return handle;
    }

    /// <summary>Cancels every timer and wait that belongs to <paramref name="owner"/>.</summary>
    public void CancelOwner(object owner)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner)) e.Handle.Cancel();
    }

    internal void Update()
    {
        // Fire in time order; a repeating timer that fell behind catches up within the frame.
        _updating = true;
        try
        {
            while (true)
            {
                _due.Clear();
                foreach (var e in _entries)
                    if (e.Handle.IsActive && e.Due <= Now(e.Kind) + 1e-9 && e.NotBeforeFrame <= _time.FrameCount) _due.Add(e);
                if (_due.Count == 0) break;
                _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
                var first = _due[0];
                if (first.Interval > 0) first.Due += first.Interval;
                else first.Handle.Done = true;
                try { first.Action(); }
                catch (Exception ex) { Log.Error($"Scheduler::timer failed: {ex}"); }
            }
        }
        finally { _updating = false; }
        _entries.RemoveAll(e => !e.Handle.IsActive);
    }

    // ---------- awaitable waits ----------

    /// <summary>An awaitable that resumes after <paramref name="seconds"/>; it never resumes if its owner is cancelled.</summary>
    public WaitAwaitable Wait(double seconds, object? owner = null, TimeKind kind = TimeKind.Game) =>
        new(this, owner, seconds, kind);

    /// <summary>Resumes in the next frame.</summary>
    public WaitAwaitable NextFrame(object? owner = null) => new(this, owner, 0, TimeKind.Real);

    /// <summary>Resumes in the first frame in which <paramref name="condition"/> holds.</summary>
    public async Task WaitUntil(Func<bool> condition, object? owner = null)
    {
        while (!condition()) await NextFrame(owner);
    }

    // An awaited wait always resumes in a later frame, never in the frame that started it.
    internal void Schedule(object? owner, double seconds, TimeKind kind, Action continuation) =>
        Add(owner, seconds, 0, continuation, kind, nextFrame: true);

    /// <summary>
    /// Starts a routine: an async body that waits with <see cref="Routine.Wait"/> and stops for good when its
    /// owner node is destroyed. Exceptions are logged, never thrown into the frame.
    /// </summary>
    public Routine Start(Node owner, Func<Routine, Task> body)
    {
        var routine = new Routine(this, owner);
        if (owner.IsDestroyed)
        {
            // Its owner will never send the destroyed notice again; such a routine must not run at all.
            routine.Stop();
            return routine;
        }
        Task task;
        try { task = body(routine); }
        catch (Exception e)
        {
            Log.Error($"Routine::'{owner.Name}' failed: {e}");
            return routine;
        }
        routine.Task = task;
        task.ContinueWith(t => Log.Error($"Routine::'{owner.Name}' failed: {t.Exception?.InnerException}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return routine;
    }
}

/// <summary>A running routine; its waits belong to it, so stopping it (or destroying its owner) ends it.</summary>
public sealed class Routine
{
    private readonly Scheduler _scheduler;

    internal Routine(Scheduler scheduler, Node owner)
    {
        _scheduler = scheduler;
        Owner = owner;
        owner.Destroyed += Stop;
    }

    public Node Owner { get; }
    public bool IsStopped { get; private set; }
    public Task? Task { get; internal set; }
    public bool IsFinished => Task?.IsCompleted ?? false;

    public void Stop()
    {
        if (IsStopped) return;
        IsStopped = true;
        _scheduler.CancelOwner(this);
        Owner.Destroyed -= Stop;
    }

    public WaitAwaitable Wait(double seconds, TimeKind kind = TimeKind.Game) => new(_scheduler, this, seconds, kind);
    public WaitAwaitable WaitRealtime(double seconds) => new(_scheduler, this, seconds, TimeKind.Real);
    public WaitAwaitable NextFrame() => new(_scheduler, this, 0, TimeKind.Real);
    public async Task WaitUntil(Func<bool> condition)
    {
        while (!condition()) await NextFrame();
    }
}

public readonly struct WaitAwaitable(Scheduler scheduler, object? owner, double seconds, TimeKind kind)
{
    public Awaiter GetAwaiter() => new(scheduler, owner, seconds, kind);

    public readonly struct Awaiter(Scheduler scheduler, object? owner, double seconds, TimeKind kind) : INotifyCompletion
    {
        public bool IsCompleted => false;
        public void OnCompleted(Action continuation)
        {
            if (owner is Routine { IsStopped: true }) return;
            scheduler.Schedule(owner, seconds, kind, continuation);
        }
        public void GetResult() { }
    }
}
