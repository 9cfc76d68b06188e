namespace Kestrix.Timing;

/// <summary>
/// A <see cref="TimeProvider"/> that moves only when told to, for tests and benchmarks. It counts seconds as the
/// engine and the server do (a double from 0, summed exactly as the moves are given), so a test that moves it by
/// 0.35 reads 0.35; its timestamps (ticks of 100 ns) and its calendar time (from <c>start</c>) follow those seconds.
/// It has no timers: the code under test runs its timed work when the test moves the clock and calls it.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>Calendar time at 0 when none is given.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly DateTimeOffset _start;
    private double _seconds;

    public ManualClock() : this(DefaultStart) { }

    public ManualClock(DateTimeOffset start) => _start = start.ToUniversalTime();

    /// <summary>A start of any kind is taken as UTC.</summary>
    public ManualClock(DateTime start) : this(new DateTimeOffset(DateTime.SpecifyKind(start, DateTimeKind.Utc))) { }

    /// <summary>Seconds since the clock was made.</summary>
    // One writer (the test); the server's threads read.
    public double Now => Volatile.Read(ref _seconds);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)Math.Round(Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => _start.AddTicks(GetTimestamp());

    // Calendar readings must not depend on the machine the tests run on.
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        throw new NotSupportedException("A manual clock has no timers: move it and run the timed work.");

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        MoveTo(Now + seconds, nameof(seconds));
    }

    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span), span, "Time only moves forward.");
        MoveTo(Now + span.TotalSeconds, nameof(span));
    }

    /// <summary>Moves the clock to <paramref name="seconds"/> since it was made.</summary>
    public void AdvanceTo(double seconds)
    {
        if (!(seconds >= Now)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"Time only moves forward; it is {Now} s.");
        MoveTo(seconds, nameof(seconds));
    }

    private void MoveTo(double seconds, string argument)
    {
        // Beyond this the timestamps and the calendar cannot count.
        if (!(seconds < (DateTimeOffset.MaxValue - _start).TotalSeconds))
            throw new ArgumentOutOfRangeException(argument, "Beyond what the clock can count.");
        Volatile.Write(ref _seconds, seconds);
    }
}
