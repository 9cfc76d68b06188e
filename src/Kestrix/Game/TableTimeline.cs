using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;

namespace Kestrix.Game;

/// <summary>
/// The table's time. In play every delay goes to the engine's scheduler and every animation takes its time. At full
/// speed (headless runs, benchmarks) delays wait in a queue ordered by when they fall due, the table runs the queue
/// at once, and animations jump to their end: the same rules in the same order, without frames.
/// </summary>
public sealed class TableTimeline
{
    private readonly PriorityQueue<Action, (double Due, long Seq)> _queue = new();
    private long _seq;

    public bool FullSpeed { get; set; }
    /// <summary>Seconds of table time run at full speed.</summary>
    public double Now { get; private set; }
    public int Pending => _queue.Count;

    /// <summary>The table's clock: <see cref="Now"/> at full speed, the runtime's game time in play.</summary>
    public double Time(Node owner) => FullSpeed ? Now : owner.Runtime?.Time.GameTime ?? 0;

    public void After(Node owner, double seconds, Action action)
    {
        if (!FullSpeed)
        {
            owner.Runtime?.Scheduler.Delay(owner, seconds, action);
            return;
        }
        _queue.Enqueue(action, (Now + Math.Max(0, seconds), _seq++));
    }

    /// <summary>How long an animation of <paramref name="seconds"/> lasts: nothing at full speed.</summary>
    public double Duration(double seconds) => FullSpeed ? 0 : seconds;

    /// <summary>Runs due work in time order; returns how many actions ran.</summary>
    public int Run(int maxSteps = int.MaxValue)
    {
        var n = 0;
        while (n < maxSteps && _queue.TryDequeue(out var action, out var at))
        {
            Now = at.Due;
            n++;
            try { action(); }
            catch (Exception e) { Log.Error($"TableTimeline::step failed: {e}"); }
        }
        return n;
    }

    public void Clear() => _queue.Clear();
}

/// <summary>Tweens that land at once when they have no time.</summary>
internal static class TableTween
{
    public static void ScaleTo(Node node, float scale, double duration)
    {
        if (duration > 0) node.ScaleTo(scale, duration);
        else node.Scale = new Vector3(scale, scale, 1);
    }

    public static void MoveTo(Node node, Vector2 position, double duration)
    {
        if (duration > 0) node.MoveTo(position, duration);
        else node.AnchoredPosition = position;
    }
}
