namespace Kestrix.Timing.Tests;

public class ManualClockTests
{
    private static readonly DateTimeOffset Start = new(2025, 3, 14, 10, 0, 0, TimeSpan.Zero);

    // Sums such as 0.1 + 0.2 land between two decimal timestamps; a clock that rounds to the nearest one stops short.
    [Theory]
    [InlineData(0, 0.35)]
    [InlineData(0.1, 0.2)]
    [InlineData(1.0 / 3, 0.1)]
    [InlineData(12.7, 1.0 / 60)]
    [InlineData(86_399.9, 0.35)]
    [InlineData(5, 1e-9)]
    public void Moving_by_the_gap_to_a_due_time_computed_from_a_reading_reaches_it_and_overshoots_by_under_a_nanosecond(double before, double delay)
    {
        var clock = new ManualClock();
        clock.Advance(before);
        var due = clock.Now + delay;

        clock.Advance(due - clock.Now);
        Assert.InRange(clock.Now - due, 0, 1e-9);

        var later = new ManualClock();
        later.Advance(before);
        later.AdvanceTo(due);
        Assert.Equal(clock.Now, later.Now);
    }

    public static readonly TheoryData<TimeSpan> Spans =
    [
        TimeSpan.FromTicks(1), TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(0.35), TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1),
        TimeSpan.FromDays(2),
    ];

    [Theory, MemberData(nameof(Spans))]
    public void Calendar_time_and_seconds_move_together_to_the_tick(TimeSpan span)
    {
        var clock = new ManualClock(Start);
        clock.Advance(span);
        Assert.Equal(Start + span, clock.GetUtcNow());
        Assert.InRange(clock.Now - span.TotalSeconds, 0, 1e-9);

        var bySeconds = new ManualClock(Start);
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

    public static readonly TheoryData<string, Action<ManualClock>> Backwards = new()
    {
        { "negative seconds", c => c.Advance(-0.001) },
        { "not a number", c => c.Advance(double.NaN) },
        { "negative span", c => c.Advance(TimeSpan.FromTicks(-1)) },
        { "an earlier time", c => c.AdvanceTo(0.5) },
        { "past what it counts", c => c.Advance(1e10) },
    };

    [Theory, MemberData(nameof(Backwards))]
    public void A_move_back_or_out_of_range_is_refused_and_the_clock_stays(string what, Action<ManualClock> move)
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
        Assert.Throws<NotSupportedException>(() => { _ = Task.Delay(TimeSpan.FromSeconds(1), clock); });
    }
}
