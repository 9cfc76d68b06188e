/*
 * Plays a game of four computers to its result at several time scales, as a check that it finishes
 * at all. Turns, timings and logged errors are only written to the test output; none of them fails
 * the test.
 */
using System.Diagnostics;
using Kestrix.Game;
using Kestrix.Protocol;
using Xunit.Abstractions;

namespace Kestrix.Tests.Game;

public class SmokeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(0)]
    public void Four_computers_finish_a_game(int scale)
    {
        using var quiet = new QuietLog();
        var sw = Stopwatch.StartNew();
        var f = new GameFixture(GameFixture.Offline(), GameFixture.Seats([0, 1, 2, 3]), seed: 3, fullSpeed: scale == 0);
        // Row 0 asks for the full-speed fixture, which is built above while scale is still 0. Only
        // then does it become 1, the time scale set next.
        if (scale == 0) scale = 1;
        f.Runtime.Time.TimeScale = scale;
        var build = sw.ElapsedMilliseconds;
        var turns = 0;
        f.Table.TurnChoosing += () => turns++;
        var ok = f.RunUntil(() => f.ResultShown, 6000);
        output.WriteLine($"scale {scale} build {build} turns {turns} {sw.ElapsedMilliseconds} ms, game time {f.Runtime.Time.GameTime:F0}s table {f.Table.Timeline.Now:F0}s, frames {f.Runtime.Time.FrameCount}, log {quiet.Counter.Lines}, errors {quiet.Counter.Errors} {quiet.Counter.FirstError}");
        foreach (var e in quiet.Counter.Samples) output.WriteLine(e);
        Assert.True(ok);
    }
}
