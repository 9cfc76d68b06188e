/*
 * Checks that a hand-driven clock keeps one time in three forms: seconds as a double, UTC calendar
 * time and timestamps. Each test makes its own clock, moves it with Advance or AdvanceTo, then
 * reads the forms back and compares them. Seconds must match to the last bit and calendar time to
 * the tick, while refused moves must throw and change neither.
 */
namespace Kestrix.Timing.Tests;

public class ManualClockTests
{
    private static readonly DateTimeOffset Start = new(2025, 3, 14, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The last row ends with 1e-9 s, a hundredth of a 100 ns tick: rounding to ticks would lose
    /// it, yet a double near 86,400 still holds it.
    /// </summary>
    public static readonly TheoryData<double[]> Moves =
    [
        [0.35],
        [0.1, 0.2],
        [.. Enumerable.Repeat(1.0 / 60, 300)],
        [86_399.9, 0.35, 1e-9],
    ];

    // The engine's frames and the server's due times compare these seconds with sums of their own; a clock that
    // rounded them to its timestamps would land a frame early or late.
    [Theory, MemberData(nameof(Moves))]
    public void Its_seconds_are_the_moves_added_up_exactly(double[] moves)
    {
        var clock = new ManualClock();
        var sum = 0.0;
        foreach (var move in moves)
        {
            clock.Advance(move);
            sum += move;
        }
        Assert.Equal(sum, clock.Now);
        Assert.Equal(sum, ((TimeProvider)clock).Now);

        // Reusing the last move keeps the target ahead of the clock, which must land on it
        // exactly.
        var due = sum + moves[^1];
        clock.AdvanceTo(due);
        Assert.Equal(due, ((TimeProvider)clock).Now);
    }

    public static readonly TheoryData<TimeSpan> Spans =
    [
        TimeSpan.FromTicks(1), TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(0.35), TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1),
        TimeSpan.FromDays(2),
    ];

    [Theory, MemberData(nameof(Spans))]
    public void Calendar_time_timestamps_and_seconds_move_together_to_the_tick(TimeSpan span)
    {
        var clock = new ManualClock(Start);
        var before = clock.GetTimestamp();
        clock.Advance(span);
        Assert.Equal(Start + span, clock.GetUtcNow());
        Assert.Equal(span, clock.GetElapsedTime(before));
        Assert.Equal(span.TotalSeconds, clock.Now);

        var bySeconds = new ManualClock(Start);
        // For the one-tick span each move is a third of a tick, so rounding every move separately
        // would leave the clock at zero.
        for (var i = 0; i < 3; i++) bySeconds.Advance(span.TotalSeconds / 3);
        Assert.Equal(Start + span, bySeconds.GetUtcNow());
        Assert.Equal(DateTimeKind.Utc, bySeconds.UtcNow.Kind);
    }

    [Fact]
    public void A_calendar_start_without_a_kind_is_taken_as_utc()
    {
        var clock = new ManualClock(new DateTime(2025, 3, 14, 10, 0, 0, DateTimeKind.Unspecified));
        Assert.Equal(Start, clock.GetUtcNow());
    }

    /// <summary>
    /// Each move runs on a clock already at 1 second, which is what makes 0.5 an earlier time.
    /// </summary>
    public static readonly TheoryData<string, Action<ManualClock>> Refused = new()
    {
        { "negative seconds", c => c.Advance(-0.001) },
        { "not a number", c => c.Advance(double.NaN) },
        { "endless", c => c.Advance(double.PositiveInfinity) },
        { "negative span", c => c.Advance(TimeSpan.FromTicks(-1)) },
        { "an earlier time", c => c.AdvanceTo(0.5) },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_move_back_or_past_the_calendar_is_refused_and_the_clock_stays(string what, Action<ManualClock> move)
    {
        var clock = new ManualClock(Start);
        clock.Advance(1);
        var (seconds, calendar) = (clock.Now, clock.GetUtcNow());

        Assert.Throws<ArgumentOutOfRangeException>(() => move(clock));
        Assert.True((seconds, calendar) == (clock.Now, clock.GetUtcNow()), what);
    }

    [Fact]
    public void It_has_no_timers_that_would_run_on_the_machines_time()
    {
        var clock = new ManualClock();
        Assert.Throws<NotSupportedException>(() => clock.CreateTimer(_ => { }, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan));
        // Task.Delay asks the given provider for its timer during the call, so the exception
        // arrives without awaiting the task.
        Assert.Throws<NotSupportedException>(() => { _ = Task.Delay(TimeSpan.FromSeconds(1), clock); });
    }
}
