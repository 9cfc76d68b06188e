/*
 * Checks which sinks a log line reaches. A sink added to the host hears lines from everywhere,
 * while a capture hears the lines of the flow it was opened in, including work started from there,
 * until it is closed. Because the log is static and other tests may write at the same time, lines
 * read from a host sink are filtered by a marker unique to the test. Host sinks are removed in a
 * finally block so they do not outlive a failed test.
 */
namespace Kestrix.Engine.Tests;

public class LogTests
{
    // Lines of other tests running beside these may reach a host sink: each test looks only for its own marker.
    private static string Marker() => Guid.NewGuid().ToString("N");

    [Fact]
    public async Task Two_flows_logging_at_once_each_capture_only_their_own_lines_and_the_host_sink_gets_both()
    {
        var host = new MemoryLogSink();
        Log.AddSink(host);
        try
        {
            var marker = Marker();
            // Holds both flows until both captures are open. Without it one flow might finish
            // before the other starts, and the test would pass without any overlap.
            using var bothOpen = new Barrier(2);
            // Keeps both captures open until all hundred lines are written, so a line sent to the
            // wrong flow would still find an open sink and be noticed.
            using var bothLogged = new Barrier(2);
            // Each flow stands for a test of its own.
            Task<MemoryLogSink> Flow(string name) => Task.Run(() =>
            {
                // Both tasks start from the same test, so each opens its own flow before
                // capturing. Disposal runs in reverse: the capture closes before its flow.
                using var test = Log.OpenFlow();
                var mine = new MemoryLogSink();
                using var capture = Log.Capture(mine);
                bothOpen.SignalAndWait();
                for (var i = 0; i < 50; i++) Log.Info($"{marker} {name} {i}");
                bothLogged.SignalAndWait();
                return mine;
            });

            var results = await Task.WhenAll(Flow("a"), Flow("b"));

            foreach (var (sink, name, other) in new[] { (results[0], "a", "b"), (results[1], "b", "a") })
            {
                // Counted without the marker filter, since a line from any other flow would be an
                // error here.
                Assert.Equal(50, sink.Lines.Count);
                Assert.All(sink.Lines, l => Assert.StartsWith($"{marker} {name} ", l));
                Assert.DoesNotContain(sink.Lines, l => l.Contains($" {other} "));
            }
            Assert.Equal(100, host.Lines.Count(l => l.StartsWith(marker, StringComparison.Ordinal)));
        }
        finally { Log.RemoveSink(host); }
    }

    /// <summary>
    /// Tasks, threads and timers in .NET carry the execution context of the code that starts them,
    /// and the capture is expected to travel with it. Each step is awaited or joined before the
    /// next begins, which fixes the order of the expected lines.
    /// </summary>
    [Fact]
    public async Task Tasks_threads_and_timers_started_in_a_flow_log_to_its_capture()
    {
        var mine = new MemoryLogSink();
        var marker = Marker();
        using (Log.Capture(mine))
        {
            await Task.Run(() => Log.Info($"{marker} task"));
            await Task.Run(async () =>
            {
                await Task.Yield();
                Log.Info($"{marker} after an await");
            });
            var thread = new Thread(() => Log.Info($"{marker} thread"));
            thread.Start();
            thread.Join();
            var fired = new TaskCompletionSource();
            // Due at once with no repeat, so it fires a single time. The test waits for it inside
            // the block, because a callback running after the capture closed would lose its line.
            using var timer = new Timer(_ =>
            {
                Log.Info($"{marker} timer");
                fired.TrySetResult();
            }, null, 0, Timeout.Infinite);
            await fired.Task;
        }
        Assert.Equal([$"{marker} task", $"{marker} after an await", $"{marker} thread", $"{marker} timer"], mine.Lines);
    }

    [Fact]
    public async Task A_closed_capture_gets_nothing_more_even_from_work_its_flow_started()
    {
        var mine = new MemoryLogSink();
        var marker = Marker();
        var go = new TaskCompletionSource();
        Task late;
        using (Log.Capture(mine))
        {
            // Starts while the capture is open, and so inherits it, but is held back by the signal
            // until the capture is closed. Having inherited a capture must not be enough to write
            // to it.
            late = Task.Run(async () =>
            {
                await go.Task;
                Log.Info($"{marker} late");
            });
            Log.Info($"{marker} in time");
        }
        Log.Info($"{marker} after");
        go.SetResult();
        await late;
        Assert.Equal([$"{marker} in time"], mine.Lines);
    }

    [Fact]
    public async Task A_capture_made_in_an_async_helper_lasts_for_the_rest_of_its_flow_but_not_beyond()
    {
        var mine = new MemoryLogSink();
        var marker = Marker();
        static async Task<IDisposable> Helper(MemoryLogSink sink)
        {
            // An AsyncLocal value set inside an async method does not flow back to its caller. The
            // capture therefore has to be tied to the flow opened before the call for the caller's
            // next line to reach it.
            var capture = Log.Capture(sink);
            await Task.Yield();
            return capture;
        }
        using (Log.OpenFlow())
        {
            using var capture = await Helper(mine);
            Log.Info($"{marker} after the helper");
        }
        Log.Info($"{marker} after the flow");
        Assert.Equal([$"{marker} after the helper"], mine.Lines);
    }

    // The flow is the one the assembly's attribute opens around every test.
    [Fact]
    public async Task A_capture_made_in_an_async_helper_of_a_test_lasts_for_the_rest_of_the_test()
    {
        var mine = new MemoryLogSink();
        var marker = Marker();
        static async Task Helper(MemoryLogSink sink)
        {
            // The returned handle is dropped, so nothing in the test closes this capture; it ends
            // with the flow around the test.
            Log.Capture(sink);
            await Task.Yield();
        }
        await Helper(mine);
        Log.Info($"{marker} later in the test");
        Assert.Equal([$"{marker} later in the test"], mine.Lines);
    }

    [Fact]
    public void Captures_nest_and_an_exclusive_one_keeps_its_lines_from_the_outer_capture_and_the_host()
    {
        var host = new MemoryLogSink();
        Log.AddSink(host);
        try
        {
            var outer = new MemoryLogSink();
            var inner = new MemoryLogSink();
            var quiet = new MemoryLogSink();
            var marker = Marker();
            using (Log.Capture(outer))
            {
                // Without braces, each using closes its capture at the end of its own statement,
                // so the last line is written with just the outer capture open.
                using (Log.Capture(inner)) Log.Info($"{marker} nested");
                using (Log.Exclusive(quiet)) Log.Info($"{marker} quiet");
                Log.Info($"{marker} outer again");
            }
            Assert.Equal([$"{marker} nested", $"{marker} outer again"], outer.Lines);
            Assert.Equal([$"{marker} nested"], inner.Lines);
            Assert.Equal([$"{marker} quiet"], quiet.Lines);
            Assert.Equal([$"{marker} nested", $"{marker} outer again"], host.Lines.Where(l => l.StartsWith(marker, StringComparison.Ordinal)));
        }
        finally { Log.RemoveSink(host); }
    }

    /// <summary>
    /// The throwing sink is the innermost capture. Its exception must not reach the caller, and the
    /// exact comparison also shows that no extra line about the failure lands in the outer capture.
    /// </summary>
    [Fact]
    public void A_failing_capture_does_not_keep_the_line_from_the_others()
    {
        var outer = new MemoryLogSink();
        var marker = Marker();
        using (Log.Capture(outer))
        using (Log.Capture(new Throwing()))
            Log.Warning($"{marker} still written");
        Assert.Equal([$"{marker} still written"], outer.Lines);
    }

    private sealed class Throwing : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new InvalidOperationException("sink down");
    }
}
