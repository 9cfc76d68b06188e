/*
 * Plays child tweens and callbacks against a single clock. The builder methods record items with
 * start times and stretch Duration to cover them; Apply then turns progress into a time, fires
 * callbacks that are due and hands each child its own local time. Children leave the manager's
 * list on insertion, so only Apply moves them.
 */
namespace Kestrix.Engine.Tweening;

/// <summary>Tweens and callbacks placed on one timeline. Nested tweens are driven by the sequence only.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public required double At;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = [];
    private double _lastAppendStart;
    private double _position = -1; // timeline position reached in this cycle

    internal Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween tween)
    {
        // Saved before Insert grows Duration: after appends of 2 s and 1 s it holds 2, where Join
        // then places its tween.
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Plays alongside the last appended item.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence AppendInterval(double seconds)
    {
        // A Join after an interval therefore starts with the interval, not after it.
        _lastAppendStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(double at, Action callback)
    {
        _items.Add(new Item { At = at, Callback = callback });
        Duration = Math.Max(Duration, at);
        return this;
    }

    public Sequence Insert(double at, Tween tween)
    {
        // Stops the manager from stepping the tween as well. TotalDuration is read once below, so
        // set delay and loops before inserting.
        Manager?.Detach(tween);
        tween.IsNested = true;
        _items.Add(new Item { At = at, Tween = tween });
        Duration = Math.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    protected override void OnStarted() => _position = -1;

    protected override void OnCycleRestart(int cycle)
    {
        // Time falls back towards 0 in the new cycle, and Apply would ignore it against the old
        // position.
        _position = -1;
        foreach (var it in _items)
        {
            it.Fired = false;
            it.Tween?.ResetForSequence();
        }
    }

    protected override void Apply(double linear, bool atEdge)
    {
        var time = linear * Duration;
        if (time < _position) return; // yoyo back-play of callbacks and nested tweens is not supported
        foreach (var it in _items.OrderBy(i => i.At))
        {
            if (it.Callback != null)
            {
                if (!it.Fired && time >= it.At - 1e-9)
                {
                    // Set before the call, so a callback that completes this sequence is not run
                    // again by the nested Apply.
                    it.Fired = true;
                    try { it.Callback(); } catch (Exception e) { Log.Error($"Sequence::callback failed: {e}"); }
                }
                continue;
            }
            var tw = it.Tween!;
            if (!tw.IsActive && tw.IsComplete) continue;
            if (!tw.IsActive) continue; // killed from outside
            // With At 2, Delay 0.5 and time 3, local is 0.5; a negative value means the child is
            // still waiting.
            var local = time - it.At - tw.Delay;
            if (local < 0) continue;
            tw.ApplyFromSequence(local);
        }
        _position = time;
    }
}
