namespace Kestrix.Timing;

/// <summary>
/// A <see cref="TimeProvider"/> that moves only when told to, for tests and benchmarks: its monotonic seconds start at
/// 0 and its calendar time at <c>start</c>, and both move together. It has no timers: the code under test runs its
/// timed work when the test moves the clock and calls it (a frame, a sweep).
/// </summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>Timestamps per second. A power of two, so a timestamp reads back as exact seconds and moving by
    /// "due minus now" lands on a due time computed from a reading.</summary>
    public const long Frequency = 1L << 30;

    /// <summary>Calendar time at 0 when none is given.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly DateTimeOffset _start;
    private long _timestamp;

    public ManualClock() : this(DefaultStart) { }

    public ManualClock(DateTimeOffset start) => _start = start.ToUniversalTime();

    public ManualClock(DateTime start) : this(new DateTimeOffset(DateTime.SpecifyKind(start, DateTimeKind.Utc))) { }

    /// <summary>Seconds since the clock was made.</summary>
    public double Now => this.GetSeconds();

    /// <summary>The calendar time as a UTC <see cref="DateTime"/>.</summary>
    public DateTime UtcNow => GetUtcNow().UtcDateTime;

    public override long TimestampFrequency => Frequency;

    public override long GetTimestamp() => Volatile.Read(ref _timestamp);

    public override DateTimeOffset GetUtcNow() =>
        _start.AddTicks((long)(((Int128)GetTimestamp() * TimeSpan.TicksPerSecond + Frequency / 2) / Frequency));

    // Calendar readings must not depend on the machine the tests run on.
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        throw new NotSupportedException("A manual clock has no timers: move it and run the timed work.");

    /// <summary>Moves the clock forward by at least <paramref name="seconds"/> (rounded up to a whole timestamp).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        MoveTo(checked(GetTimestamp() + Timestamps(seconds, nameof(seconds))));
    }

    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span), span, "Time only moves forward.");
        MoveTo(checked(GetTimestamp() + (long)(((Int128)span.Ticks * Frequency + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond)));
    }

    /// <summary>Moves the clock to at least <paramref name="seconds"/> since it was made.</summary>
    public void AdvanceTo(double seconds)
    {
        var target = Timestamps(seconds, nameof(seconds));
        if (target < GetTimestamp()) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"Time only moves forward; it is {Now} s.");
        MoveTo(target);
    }

    private static long Timestamps(double seconds, string argument)
    {
        var timestamps = Math.Ceiling(seconds * Frequency);
        // long.MaxValue as a double is 2^63, one past the largest long.
        if (!(timestamps < long.MaxValue)) throw new ArgumentOutOfRangeException(argument, seconds, "Beyond what the clock can count.");
        return (long)timestamps;
    }

    // One writer (the test); the server's threads read.
    private void MoveTo(long timestamp) => Volatile.Write(ref _timestamp, timestamp);
}
