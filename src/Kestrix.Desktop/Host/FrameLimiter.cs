namespace Kestrix.Desktop.Host;

/// <summary>
/// Paces frames to a rate: each frame is due one period after the last one was due, so the rate holds on
/// average; after a stall (a slow frame, a dragged window) the schedule restarts from now instead of rushing.
/// </summary>
public sealed class FrameLimiter
{
    private double _due = double.NaN;

    /// <summary>Seconds to wait before the frame starting at <paramref name="now"/>; 0 when it is due.</summary>
    public double DelayBefore(double now, int framesPerSecond)
    {
        if (framesPerSecond <= 0 || !double.IsFinite(now))
        {
            _due = now;
            return 0;
        }
        var period = 1.0 / framesPerSecond;
        if (double.IsNaN(_due) || now - _due > period)
        {
            _due = now + period;
            return 0;
        }
        if (now >= _due)
        {
            _due += period;
            return 0;
        }
        var wait = _due - now;
        _due += period;
        return wait;
    }
}
