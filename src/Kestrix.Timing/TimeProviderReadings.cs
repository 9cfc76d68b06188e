namespace Kestrix.Timing;

/// <summary>The two readings of a <see cref="TimeProvider"/> the engine, the server and its domain use.</summary>
public static class TimeProviderReadings
{
    extension(TimeProvider time)
    {
        /// <summary>Seconds since an arbitrary start that never moves back: the provider's timestamp, not its calendar
        /// time. A <see cref="ManualClock"/> gives its own seconds, exactly as its moves added up.</summary>
        public double Now => time is ManualClock manual ? manual.Now : time.GetTimestamp() / (double)time.TimestampFrequency;

        /// <summary>The calendar time as a UTC <see cref="DateTime"/>.</summary>
        public DateTime UtcNow => time.GetUtcNow().UtcDateTime;
    }
}
