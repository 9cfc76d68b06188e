namespace Kestrix.Server.Hosting;

/// <summary>A rate limit on the server's clock: <c>burst</c> at once, refilled at <c>perSecond</c>. Callers lock.</summary>
internal sealed class TokenBucket(double burst, double perSecond, double now)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private double _at = now;

    public bool TryTake(double now)
    {
        Refill(now);
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Full again: the bucket remembers nothing a fresh one would not.</summary>
    public bool IsFull(double now)
    {
        Refill(now);
        return _tokens >= _burst;
    }

    /// <summary>Seconds until one more is allowed.</summary>
    public double SecondsUntilNext(double now)
    {
        Refill(now);
        return _tokens >= 1 ? 0 : (1 - _tokens) / perSecond;
    }

    private void Refill(double now)
    {
        if (now <= _at)
            return;
        _tokens = Math.Min(_burst, _tokens + (now - _at) * perSecond);
        _at = now;
    }
}
