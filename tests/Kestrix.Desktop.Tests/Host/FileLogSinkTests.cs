/*
 * Exercises the log sink against real files in a temporary folder: rolling by size, appending
 * across runs, and losing the folder. Each test writes through a sink and then reads the folder
 * back, so every line must already be on disk when Write or Dispose returns.
 */
using Kestrix.Desktop.Host;
using Kestrix.Desktop.Tests.Storage;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Host;

public sealed class FileLogSinkTests : TempFolder
{
    [Fact]
    public void LinesRollIntoNumberedFilesAndTheOldestIsDropped()
    {
        using var sink = new FileLogSink(Dir, maxBytes: 1024, maxFiles: 3);
        var line = new string('x', 100);
        // Sixty lines of over 110 bytes come to more than 6600, while three files hold at most
        // 3072, so early lines must be dropped.
        for (var i = 0; i < 60; i++) sink.Write(LogLevel.Info, $"{i:D3} {line}");

        var files = Directory.GetFiles(Dir).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["kestrix.1.log", "kestrix.2.log", "kestrix.log"], files);
        Assert.All(Directory.GetFiles(Dir), f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        var newest = File.ReadAllLines(Path.Combine(Dir, "kestrix.log"));
        Assert.EndsWith($"[INF] 059 {line}", newest[^1]);
        // Three files of nine lines each hold the last lines, in order, without a gap.
        var kept = new[] { "kestrix.2.log", "kestrix.1.log", "kestrix.log" }
            .SelectMany(f => File.ReadAllLines(Path.Combine(Dir, f))).Select(l => int.Parse(l.Split(' ')[3])).ToArray();
        // Reading .2, .1 and then the unnumbered file goes from oldest to newest; if 21 lines
        // survive, they must be 39 to 59.
        Assert.Equal(Enumerable.Range(60 - kept.Length, kept.Length), kept);
    }

    [Fact]
    public void ANewSinkAppendsToTheFileOfTheLastRunAndLevelsAreTagged()
    {
        using (var first = new FileLogSink(Dir)) first.Write(LogLevel.Warning, "first run");
        using (var second = new FileLogSink(Dir)) second.Write(LogLevel.Error, "second run");

        var lines = File.ReadAllLines(Path.Combine(Dir, "kestrix.log"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[WRN] first run", lines[0]);
        Assert.EndsWith("[ERR] second run", lines[1]);
    }

    [Fact]
    public void AFolderThatGoesAwayStopsFileLoggingWithoutThrowing()
    {
        var dir = Path.Combine(Dir, "logs");
        using var sink = new FileLogSink(dir);
        // This non-recursive delete needs an existing, empty folder, so the constructor must
        // create the folder but no log file yet.
        Directory.Delete(dir);
        File.WriteAllText(dir, "a file where the folder was");
        sink.Write(LogLevel.Info, "lost");
        sink.Write(LogLevel.Info, "lost too");
        Assert.Equal("a file where the folder was", File.ReadAllText(dir));
    }
}
