namespace Kestrix.Timing;

/// <summary>The monotonic time of a <see cref="TimeProvider"/> as the engine and the server count it: seconds.</summary>
public static class TimeProviderSeconds
{
    /// <summary>Seconds since an arbitrary start that never moves back (the provider's timestamp, not its calendar
    /// time). A <see cref="ManualClock"/> gives its own seconds, exactly as its moves added up.</summary>
    public static double GetSeconds(this TimeProvider time) =>
        time is ManualClock manual ? manual.Now : time.GetTimestamp() / (double)time.TimestampFrequency;
}
