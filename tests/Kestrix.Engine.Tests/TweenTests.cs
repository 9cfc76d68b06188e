/*
 * Plays tweens on a node and checks values, callbacks and state at chosen times. The first class
 * covers easing, loops, killing, sequences, delays, clocks, jumps, shakes and a failing setter;
 * the second covers tweens that move in steps. Tests create tweens through node methods or the
 * runtime's tween system, then advance the driver, which is what applies values and fires
 * callbacks. Most tweens run linearly from 0 to 100 over one second, so the expected position can
 * be read as a percentage of the elapsed time.
 */
using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine.Tweening;

namespace Kestrix.Engine.Tests;

public class TweenTests
{
    private readonly TestDriver _d = new();
    private readonly Node _node;

    /// <summary>
    /// The test framework makes a new instance for each case, so the node starts at X 0 with no
    /// tweens left from another test.
    /// </summary>
    public TweenTests() => _node = _d.Stage.AddChild(new Node("Target"));

    // Progress at half time, worked out by hand from each curve's formula.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    public void Tween_follows_its_ease_and_lands_exactly_at_its_end_time(Ease ease, float half)
    {
        var completed = 0;
        var tween = _node.MoveXTo(100, 0.6, ease).OnComplete(() => completed++);
        _d.Advance(0.3);
        TestHelpers.AssertNear(100 * half, _node.AnchoredPosition.X, 0.05f);
        // Stops one frame before the 0.6 s end, so the next single frame has to be the one that
        // completes the tween.
        _d.Advance(0.3 - 1.0 / 60);
        Assert.False(tween.IsComplete);
        _d.Advance(1.0 / 60);
        // Exact equality: the end value itself must be set, not a result of the ease formula that
        // only comes near it.
        Assert.Equal(100f, _node.AnchoredPosition.X);
        Assert.True(tween.IsComplete);
        _d.Advance(0.5);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 1.5, 50f, true)]
    [InlineData(3, LoopType.Restart, 3.0, 100f, false)]
    [InlineData(2, LoopType.Yoyo, 1.25, 75f, true)]
    [InlineData(2, LoopType.Yoyo, 2.0, 0f, false)]
    [InlineData(3, LoopType.Yoyo, 3.0, 100f, false)]
    [InlineData(-1, LoopType.Restart, 10.25, 25f, true)]
    [InlineData(-1, LoopType.Yoyo, 3.25, 75f, true)]
    public void Loops_restart_yoyo_and_forever(int loops, LoopType type, double at, float expected, bool stillActive)
    {
        var tween = _node.MoveXTo(100, 1.0, Ease.Linear).SetLoops(loops, type);
        // Yoyo runs its even-numbered cycles backwards: at 1.25 the second is a quarter back from
        // 100, giving 75. Two cycles therefore end at 0 and three at 100. A count of -1 does not
        // end, so at 10.25 the restart loop is a quarter into its eleventh cycle.
        _d.Advance(at);
        TestHelpers.AssertNear(expected, _node.AnchoredPosition.X, 0.01f);
        Assert.Equal(stillActive, tween.IsActive);
    }

    [Fact]
    public void Each_finished_cycle_is_reported()
    {
        var steps = 0;
        _node.MoveXTo(100, 0.5, Ease.Linear).SetLoops(3).OnStepComplete(() => steps++);
        // Cycles end at 0.5 and 1.0, so two have been reported at 1.2 s. The 0.3 s that follow
        // reach 1.5, where the last cycle reports as well as ending the tween.
        _d.Advance(1.2);
        Assert.Equal(2, steps);
        _d.Advance(0.3);
        Assert.Equal(3, steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_stops_only_that_targets_tweens(bool complete)
    {
        var other = _d.Stage.AddChild(new Node("Other"));
        int completedA = 0, killedA = 0;
        _node.MoveXTo(100, 1, Ease.Linear).OnComplete(() => completedA++).OnKill(() => killedA++);
        _node.FadeTo(0, 1);
        other.MoveXTo(100, 1, Ease.Linear);
        _d.Advance(0.5);

        // Counts both tweens on the node, the move and the fade. Completing jumps them to their
        // end values and fires OnComplete; a plain kill leaves them half way at 50 and 0.5. OnKill
        // fires once in either case.
        Assert.Equal(2, _d.Runtime.Tweens.Kill(_node, complete));

        Assert.Equal(complete ? 100f : 50f, _node.AnchoredPosition.X, 2);
        Assert.Equal(complete ? 0f : 0.5f, _node.Alpha, 2);
        Assert.Equal(complete ? 1 : 0, completedA);
        Assert.Equal(1, killedA);
        Assert.False(_d.Runtime.Tweens.IsTweening(_node));
        _d.Advance(0.25);
        Assert.Equal(complete ? 100f : 50f, _node.AnchoredPosition.X, 2);
        // The other node's tween has run 0.75 s undisturbed, so the kill did not touch it.
        TestHelpers.AssertNear(75, other.AnchoredPosition.X);
    }

    [Fact]
    public void Kill_with_complete_of_a_forever_loop_ends_at_the_end_value()
    {
        var tween = _node.MoveXTo(100, 1, Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _d.Advance(1.5);
        // At 1.5 s the yoyo is half way back towards 0. Completing still goes to the end value
        // 100, although a loop without end has no last cycle to finish.
        tween.Kill(complete: true);
        Assert.Equal(100f, _node.AnchoredPosition.X);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Destroying_the_target_node_kills_its_tweens()
    {
        var tween = _node.ScaleTo(2f, 1);
        _node.Destroy();
        // Checked before any frame is played: destroying the node ends the tween at once. It
        // counts as killed, not complete, even after its full duration has passed.
        Assert.False(tween.IsActive);
        _d.Advance(1.1);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Sequence_plays_appended_and_joined_items_with_callbacks()
    {
        var log = new List<string>();
        var seq = _d.Runtime.Tweens.Sequence();
        // The timeline is X from 0 to 1 s, then Y from 1 to 1.5 s with the fade joined to the same
        // start, then the callback at 1.5 s.
        seq.Append(_node.MoveXTo(100, 1, Ease.Linear))
           .Append(_node.MoveYTo(50, 0.5, Ease.Linear))
           .Join(_node.FadeTo(0, 0.5))
           .AppendCallback(() => log.Add($"callback {_node.AnchoredPosition.Y}"));
        seq.OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));
        Assert.Equal(1, _d.Runtime.Tweens.Count); // nested tweens are driven by the sequence alone

        _d.Advance(0.5);
        Assert.Equal(["start"], log);
        TestHelpers.AssertNear(50, _node.AnchoredPosition.X);
        Assert.Equal(0f, _node.AnchoredPosition.Y);

        // Now at 1.25 s: X is done, and Y and the fade are each half way through their 0.5 s.
        _d.Advance(0.75);
        TestHelpers.AssertNear(new Vector2(100, 25), _node.AnchoredPosition);
        TestHelpers.AssertNear(0.5f, _node.Alpha);

        _d.Advance(0.25);
        // "callback 50" shows that Y had reached its end value before the callback ran, and that
        // the sequence's own completion came after both.
        Assert.Equal(["start", "callback 50", "complete"], log);
        Assert.True(seq.IsComplete);
        _d.Advance(1);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Chained_tweens_start_from_where_the_previous_one_left()
    {
        var seq = _d.Runtime.Tweens.Sequence();
        // Both tweens are created while X is 0. The second must read its start value when its turn
        // comes, at 100; read at creation, it would run from 0 to 0 and give 0 at 1.5 s.
        seq.Append(_node.MoveXTo(100, 1, Ease.Linear)).Append(_node.MoveXTo(0, 1, Ease.Linear));
        _d.Advance(1.5);
        TestHelpers.AssertNear(50, _node.AnchoredPosition.X);
        _d.Advance(0.5);
        Assert.Equal(0f, _node.AnchoredPosition.X);
    }

    [Fact]
    public void Chaining_through_OnComplete_starts_the_next_tween_from_the_end_value()
    {
        // The second tween is created inside the callback, so X must already be at 100 by then for
        // it to run from 100 to 200.
        _node.MoveXTo(100, 0.5, Ease.Linear).OnComplete(() => _node.MoveXTo(200, 0.5, Ease.Linear));
        _d.Advance(0.75);
        // The 2-unit tolerance equals 0.01 s of motion at 200 units per second.
        TestHelpers.AssertNear(150, _node.AnchoredPosition.X, 2f);
        _d.Advance(0.3);
        Assert.Equal(200f, _node.AnchoredPosition.X);
    }

    [Fact]
    public void A_looping_sequence_replays_its_tweens_from_their_first_start_values()
    {
        var seq = _d.Runtime.Tweens.Sequence();
        seq.Append(_node.MoveXTo(100, 1, Ease.Linear));
        seq.SetLoops(2);
        _d.Advance(1.5);
        // Half way through the second cycle. A replay that took its start from the current X would
        // run from 100 to 100 and show 100 here.
        TestHelpers.AssertNear(50, _node.AnchoredPosition.X);
        _d.Advance(0.5);
        Assert.Equal(100f, _node.AnchoredPosition.X);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Sequence_callbacks_fire_once_per_cycle_even_when_a_frame_skips_past_them()
    {
        var hits = 0;
        var seq = _d.Runtime.Tweens.Sequence();
        seq.AppendInterval(0.1).AppendCallback(() => hits++).AppendInterval(0.1);
        seq.SetLoops(3);
        // A cycle lasts 0.2 s, so the callbacks are due at 0.1, 0.3 and 0.5 and cycles end at 0.2,
        // 0.4 and 0.6. With 0.15 s frames, the second and third frames cross a cycle end part way
        // through, and no hit may be lost or doubled there.
        _d.Runtime.Advance(0.6, frame: 0.15);
        Assert.Equal(3, hits);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale_and_game_tweens_follow_it()
    {
        var other = _d.Stage.AddChild(new Node("Other"));
        var real = _node.MoveXTo(100, 1, Ease.Linear).SetRealTime();
        var game = other.MoveXTo(100, 1, Ease.Linear);
        _d.Runtime.Time.TimeScale = 0;
        _d.Advance(1);
        Assert.True(real.IsComplete);
        Assert.Equal(0f, other.AnchoredPosition.X);
        // The paused second added nothing to the game tween. At half speed the next second adds
        // 0.5 s of game time, which gives 50 and leaves it active.
        _d.Runtime.Time.TimeScale = 0.5;
        _d.Advance(1);
        TestHelpers.AssertNear(50, other.AnchoredPosition.X);
        Assert.True(game.IsActive);
    }

    [Fact]
    public void Delay_holds_the_start_value_until_it_passes()
    {
        var started = false;
        _node.MoveXTo(100, 1, Ease.Linear).SetDelay(0.5).OnStart(() => started = true);
        // One frame short of the delay. The next advance makes 1.0 s in total, of which 0.5 s
        // falls after the delay, hence 50.
        _d.Advance(0.5 - 1.0 / 60);
        Assert.False(started);
        Assert.Equal(0f, _node.AnchoredPosition.X);
        _d.Advance(1.0 / 60 + 0.5);
        Assert.True(started);
        TestHelpers.AssertNear(50, _node.AnchoredPosition.X);
    }

    [Fact]
    public void Jump_arcs_upwards_and_lands_on_the_target()
    {
        var target = new Vector2(200, 0);
        _node.JumpTo(target, 50, 2, 1);
        _d.Advance(0.25);
        // Two jumps share the one second, so 0.25 s is the top of the first arc: a quarter of the
        // way along X, and the full height of 50 upwards, which is negative Y.
        TestHelpers.AssertNear(new Vector2(50, -50), _node.AnchoredPosition, 0.5f);
        _d.Advance(0.75);
        Assert.Equal(target, _node.AnchoredPosition);
    }

    [Fact]
    public void Shake_returns_the_scale_to_where_it_started()
    {
        _node.Scale = new Vector3(2, 2, 1);
        // A fixed seed gives the same shake on each run, so the check that the scale has changed
        // at 0.23 s does not depend on chance.
        _node.ShakeScale(0.5, 0.3f, seed: 7);
        _d.Advance(0.23);
        Assert.NotEqual(new Vector3(2, 2, 1), _node.Scale);
        _d.Advance(0.27);
        // Compared exactly, so the starting scale has to be restored at 0.5 s and not merely
        // approached as the shake dies down.
        Assert.Equal(new Vector3(2, 2, 1), _node.Scale);
    }

    [Fact]
    public void A_throwing_setter_kills_the_tween_and_is_logged()
    {
        var sink = new MemoryLogSink();
        var capture = Log.Capture(sink);
        try
        {
            var tween = _d.Runtime.Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1);
            _d.Advance(0.1);
            // The setter throws as soon as a value is applied. The exception must stay inside the
            // update, so Advance returns normally and the tween is ended instead of failing again
            // in later frames.
            Assert.False(tween.IsActive);
            Assert.True(sink.Contains("Tween::apply failed"));
        }
        finally { capture.Dispose(); }
    }
}

/// <summary>A tween in steps holds still between them and keeps its start, its end and its loops.</summary>
public class SteppedTweenTests
{
    private readonly TestDriver _d = new();
    private readonly Node _node;

    public SteppedTweenTests() => _node = _d.Stage.AddChild(new Node("Target"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // inside a looping sequence, as a blink runs
    public void A_stepped_fade_moves_only_at_its_steps_and_ends_where_it_would(bool inSequence)
    {
        _node.Alpha = 1;
        if (inSequence)
        {
            var seq = _d.Runtime.Tweens.Sequence();
            // Puts the alpha back to 1 at the start of each cycle, before the fade runs again.
            seq.AppendCallback(() => _node.Alpha = 1);
            seq.Append(_node.FadeTo(0, 1.0).SetSteps(0.25));
            seq.SetLoops(-1);
        }
        else _node.FadeTo(0, 1.0).SetSteps(0.25);
        var seen = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            // Samples at 0.1 s intervals fall on both sides of the steps at 0.25 and 0.75 and
            // right on those at 0.5 and 1.0, where the new value must already show.
            _d.Advance(0.1);
            seen.Add(_node.Alpha);
        }
        // 0.1 .. 1.2 s: held at 1 until 0.25, then 0.75 until 0.5, 0.5 until 0.75, 0.25 until 1, then the end (0),
        // or in the loop the next cycle from 1 again.
        float[] once = [1, 1, 0.75f, 0.75f, 0.5f, 0.5f, 0.5f, 0.25f, 0.25f, 0, 0, 0];
        float[] looping = [1, 1, 0.75f, 0.75f, 0.5f, 0.5f, 0.5f, 0.25f, 0.25f, 1, 1, 1];
        var expected = inSequence ? looping : once;
        // A difference of one step is 0.25, so the 1e-4 tolerance forgives rounding but not a
        // sample taken from the wrong step.
        for (var i = 0; i < expected.Length; i++) TestHelpers.AssertNear(expected[i], seen[i], 1e-4f);
    }
}
