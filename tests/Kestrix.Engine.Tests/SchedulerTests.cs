/*
 * Exercises the scheduler's timers and its async routines against a test driver, so time moves
 * only when a test advances it. Each test schedules work through S, steps the runtime with Advance
 * or Frame, then compares what the callbacks recorded with the expected times or order. The first
 * half covers delays, repeats, cancelling and owners; the second covers routines, which are async
 * lambdas that pause on waits and are tied to an owner node. Two clocks matter throughout: game
 * time, which follows TimeScale, and real time, which does not.
 */
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests;

public class SchedulerTests
{
    private readonly TestDriver _d = new();
    private Scheduler S => _d.Runtime.Scheduler;
    /// <summary>
    /// Game time, so values recorded through it stand still while TimeScale is 0.
    /// </summary>
    private double Now => _d.Runtime.Time.GameTime;

    [Theory]
    [InlineData(0.35)]
    [InlineData(1.0)]
    [InlineData(2.5)]
    public void Delay_fires_once_in_the_first_frame_at_or_after_its_time(double delay)
    {
        var fired = new List<double>();
        S.Delay(null, delay, () => fired.Add(Now));
        // Stops 0.02 s short of the due time; the next 0.04 s passes it by 0.02 s, which is more
        // than one 60 Hz frame (about 0.0167 s), so the firing frame must lie inside that window.
        _d.Advance(delay - 0.02);
        Assert.Empty(fired);
        _d.Advance(0.04);
        Assert.Single(fired);
        // The lower bound allows 1e-9 for rounding in the summed frame times; the upper bound
        // allows a single frame of lateness.
        Assert.InRange(fired[0], delay - 1e-9, delay + 1.0 / 60);
        _d.Advance(3);
        Assert.Single(fired);
    }

    [Fact]
    public void Repeat_fires_first_after_its_delay_then_every_interval()
    {
        var fired = new List<double>();
        // The first delay and the interval are separate arguments: 0.5, then 0.5 + 5 and 0.5 + 10.
        // The next firing, at 15.5, lies beyond the 11 s played. Rounding to two decimals removes
        // floating-point noise from the comparison.
        S.Repeat(null, 0.5, 5, () => fired.Add(Math.Round(Now, 2)));
        _d.Advance(11);
        Assert.Equal([0.5, 5.5, 10.5], fired);
    }

    [Fact]
    public void A_repeating_timer_that_fell_behind_catches_up_in_time_order()
    {
        var log = new List<string>();
        S.Repeat(null, 0.1, 0.1, () => log.Add("fast"));
        S.Delay(null, 0.15, () => log.Add("once"));
        // Goes to the runtime directly to force a single 0.25 s frame. Due times inside it are 0.1
        // (fast), 0.15 (once) and 0.2 (fast), so the log must interleave the two timers instead of
        // draining one before the other.
        _d.Runtime.Advance(0.25, frame: 0.25);
        Assert.Equal(["fast", "once", "fast"], log);
    }

    [Fact]
    public void Cancelled_timers_never_fire()
    {
        var fired = 0;
        var handle = S.Repeat(null, 0.1, 0.1, () => fired++);
        // Covers the firings due at 0.1 and 0.2; the one due at 0.3 is still ahead when the handle
        // is cancelled.
        _d.Advance(0.25);
        Assert.Equal(2, fired);
        handle.Cancel();
        Assert.False(handle.IsActive);
        _d.Advance(1);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_timer_can_cancel_itself_from_its_own_action()
    {
        var fired = 0;
        // Declared before the call because the lambda captures it. The action first runs during
        // Advance, after Repeat has returned and the handle is assigned, so the null-forgiving
        // call holds.
        TimerHandle? handle = null;
        handle = S.Repeat(null, 0.1, 0.1, () => { if (++fired == 3) handle!.Cancel(); });
        // Two seconds would hold about twenty firings, so a count of 3 shows that cancelling from
        // inside the action takes effect.
        _d.Advance(2);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void Cancelling_an_owner_stops_all_its_timers_and_only_those()
    {
        var owner = new object();
        var log = new List<string>();
        S.Delay(owner, 0.5, () => log.Add("a"));
        S.Repeat(owner, 0.2, 0.2, () => log.Add("b"));
        // A different owner object with the same due time as "a": it must survive, which shows
        // that cancelling matches on the owner and not on time.
        S.Delay(new object(), 0.5, () => log.Add("other"));
        S.CancelOwner(owner);
        _d.Advance(1);
        Assert.Equal(["other"], log);
    }

    [Fact]
    public void Destroying_an_owner_node_cancels_its_timers()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        var fired = false;
        S.Delay(node, 0.5, () => fired = true);
        // No explicit cancel follows; destroying the node alone has to drop the timer that names
        // it as owner.
        node.Destroy();
        _d.Advance(1);
        Assert.False(fired);
    }

    [Fact]
    public void Game_timers_wait_for_game_time_and_real_timers_do_not()
    {
        var log = new List<string>();
        S.Delay(null, 0.5, () => log.Add("game"));
        S.Delay(null, 0.5, () => log.Add("real"), TimeKind.Real);
        _d.Runtime.Time.TimeScale = 0;
        // With the scale at 0, game time stays put while a full real second passes, so only the
        // real timer reaches its 0.5 s.
        _d.Advance(1);
        Assert.Equal(["real"], log);
        _d.Runtime.Time.TimeScale = 2;
        // At double speed 0.26 s of driver time is 0.52 s of game time, just past the 0.5 s that
        // the game timer has waited for since it was set.
        _d.Advance(0.26);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void A_failing_timer_is_logged_and_the_others_still_run()
    {
        var sink = new MemoryLogSink();
        var capture = Log.Capture(sink);
        try
        {
            var fired = false;
            // The throwing timer is scheduled first and is due at the same time as the good one,
            // so an exception that escaped would keep the second from running.
            S.Delay(null, 0.1, () => throw new InvalidOperationException("boom"));
            S.Delay(null, 0.1, () => fired = true);
            _d.Advance(0.2);
            Assert.True(fired);
            Assert.True(sink.Contains("Scheduler::timer failed"));
        }
        finally { capture.Dispose(); }
    }

    // ---------- routines ----------

    [Fact]
    public void Routine_resumes_after_each_wait_at_the_right_time()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        var times = new List<double>();
        var routine = S.Start(node, async r =>
        {
            times.Add(Now);
            await r.Wait(0.35);
            times.Add(Now);
            await r.Wait(0.35);
            times.Add(Now);
        });
        // The body runs synchronously up to its first wait, so one time is recorded before any
        // frame has been played.
        Assert.Single(times);
        _d.Advance(0.34);
        Assert.Single(times);
        // Brings the total to 0.84 s. Two waits of 0.35 s need 0.7 s plus at most a frame of
        // lateness each, so both have ended by then.
        _d.Advance(0.5);
        Assert.Equal(3, times.Count);
        // Each wait counts from the frame it started in, and ends in the first frame past it.
        Assert.InRange(times[1] - times[0], 0.35 - 1e-9, 0.35 + 1.0 / 60);
        Assert.InRange(times[2] - times[1], 0.35 - 1e-9, 0.35 + 1.0 / 60);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Routine_of_a_destroyed_owner_never_resumes()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        var log = new List<string>();
        var routine = S.Start(node, async r =>
        {
            log.Add("a");
            await r.Wait(0.5);
            log.Add("b");
        });
        _d.Advance(0.25);
        node.Destroy();
        // Stopped and finished are separate states: destroying the owner stops the routine at
        // once, while IsFinished stays false because its body did not reach the end.
        Assert.True(routine.IsStopped);
        _d.Advance(1);
        Assert.Equal(["a"], log);
        Assert.False(routine.IsFinished);
    }

    [Fact]
    public void A_routine_started_on_an_already_destroyed_owner_never_runs()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        node.Destroy();
        var log = new List<string>();
        // Unlike a start on a live owner, not even the part before the first wait runs, so "a" is
        // missing from the log too.
        var routine = S.Start(node, async r =>
        {
            log.Add("a");
            await r.Wait(0.1);
            log.Add("b");
        });
        _d.Advance(0.5);
        Assert.True(routine.IsStopped);
        Assert.Empty(log);
    }

    [Fact]
    public void Stopping_a_routine_ends_it_and_leaves_other_routines_of_the_owner()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        var log = new List<string>();
        var first = S.Start(node, async r => { await r.Wait(0.2); log.Add("first"); });
        S.Start(node, async r => { await r.Wait(0.2); log.Add("second"); });
        // Both routines share the owner and the wait length, so only the handle tells them apart.
        first.Stop();
        _d.Advance(0.5);
        Assert.Equal(["second"], log);
    }

    [Fact]
    public void NextFrame_resumes_in_the_following_frame()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        var frames = new List<long>();
        var rec = node.AddComponent<Recorder>();
        var started = false;
        rec.OnUpdate = () =>
        {
            // Update comes round in later frames as well; the flag keeps it from starting a second
            // routine, which would add extra frame numbers to the list.
            if (started) return;
            started = true;
            // Started from inside Update, so the first frame number is read while a frame is
            // running and NextFrame must not resume within that same frame.
            S.Start(node, async r =>
            {
                frames.Add(_d.Runtime.Time.FrameCount);
                await r.NextFrame();
                frames.Add(_d.Runtime.Time.FrameCount);
                await r.NextFrame();
                frames.Add(_d.Runtime.Time.FrameCount);
            });
        };
        _d.Advance(5.0 / 60);
        Assert.Equal(3, frames.Count);
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    [Fact]
    public void WaitUntil_resumes_in_the_first_frame_the_condition_holds()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        var ready = false;
        // Marks "not resumed yet"; a resumed routine overwrites it with the frame count.
        var done = -1L;
        S.Start(node, async r =>
        {
            await r.WaitUntil(() => ready);
            done = _d.Runtime.Time.FrameCount;
        });
        _d.Advance(0.5);
        Assert.Equal(-1, done);
        ready = true;
        // Exactly one frame is played after the flag flips, so the recorded frame must be this
        // one.
        _d.Frame();
        Assert.Equal(_d.Runtime.Time.FrameCount, done);
    }

    [Fact]
    public void Real_time_waits_go_on_while_the_game_is_paused()
    {
        var node = _d.Stage.AddChild(new Node("Owner"));
        var log = new List<string>();
        S.Start(node, async r => { await r.WaitRealtime(0.5); log.Add("real"); });
        S.Start(node, async r => { await r.Wait(0.5); log.Add("game"); });
        _d.Runtime.Time.TimeScale = 0;
        _d.Advance(1);
        Assert.Equal(["real"], log);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        var capture = Log.Capture(sink);
        try
        {
            var node = _d.Stage.AddChild(new Node("Owner"));
            S.Start(node, async r =>
            {
                // Throwing after a wait puts the failure in a resumed continuation, run by the
                // frame loop, and not in the call to Start.
                await r.Wait(0.1);
                throw new InvalidOperationException("routine boom");
            });
            _d.Advance(0.2);
            Assert.True(sink.Contains("routine boom"));
        }
        finally { capture.Dispose(); }
    }
}
