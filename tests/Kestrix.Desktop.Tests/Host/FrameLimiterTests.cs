using Kestrix.Desktop.Host;

namespace Kestrix.Desktop.Tests.Host;

public sealed class FrameLimiterTests
{
    [Fact]
    public void FastFramesWaitForTheirSlotSoTheRateHoldsOnAverage()
    {
        var limiter = new FrameLimiter();
        Assert.Equal(0, limiter.DelayBefore(10.0, 50));            // first frame: at once, next due at 10.02
        Assert.Equal(0.015, limiter.DelayBefore(10.005, 50), 9);   // early by 15 ms
        Assert.Equal(0.01, limiter.DelayBefore(10.03, 50), 9);     // due 10.04
        Assert.Equal(0, limiter.DelayBefore(10.061, 50));          // a little late: no wait, schedule kept (due 10.06)
        Assert.Equal(0.019, limiter.DelayBefore(10.061, 50), 9);   // next slot 10.08
    }

    [Fact]
    public void AfterAStallTheScheduleRestartsInsteadOfRushingToCatchUp()
    {
        var limiter = new FrameLimiter();
        limiter.DelayBefore(0, 60);
        Assert.Equal(0, limiter.DelayBefore(2.0, 60));             // stalled for two seconds
        Assert.Equal(1.0 / 60 - 0.001, limiter.DelayBefore(2.001, 60), 9);
    }

    [Fact]
    public void ARateChangeAppliesFromTheNextFrame()
    {
        var limiter = new FrameLimiter();
        limiter.DelayBefore(0, 10);                                // due 0.1
        Assert.Equal(0.1, limiter.DelayBefore(0, 30), 9);          // that slot still holds; next due 0.1 + 1/30
        Assert.Equal(1.0 / 30, limiter.DelayBefore(0.1, 30), 9);
        Assert.Equal(0, limiter.DelayBefore(0.2, 0));              // 0 or less: unpaced
    }
}
