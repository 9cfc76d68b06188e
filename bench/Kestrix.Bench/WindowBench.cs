/*
 * Compares the desktop app with an empty window by launching each as a child process, in
 * alternating order, and watching it from outside. Run gives every launch a fresh temporary folder
 * and passes it to Measure, which samples CPU and peak memory from /proc while the child lives.
 * After the child quits, Measure takes the first-frame time from the app's log or the empty
 * window's output. Run then pairs the samples of each round and prints medians of their ratios. It
 * relies on Linux's /proc and on the exact wording of the lines its regular expressions match.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrix.Bench;

/// <summary>
/// The app's window against an empty MonoGame window at the same pacing, run alternately in one run: steady CPU
/// (four computers playing), time to the first presented frame, peak resident memory, and the app's draw calls
/// per drawn frame. Prints each run and the median ratios. Needs a display (run it under xvfb-run).
/// </summary>
public static partial class WindowBench
{
    /// <summary>
    /// Seconds after launch left out of the CPU figure, so start-up work does not count as steady
    /// load.
    /// </summary>
    private const double Warm = 6;

    /// <summary>
    /// CpuShare is a fraction of one core. Figures holds the app's last frame statistics line and
    /// is empty for the empty window or when no such line was logged.
    /// </summary>
    private sealed record Sample(double CpuShare, double FirstFrameMs, double PeakMb, string Figures);

    public static int Run(int rounds, double seconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY (run under xvfb-run -a)");
            return 1;
        }
        var here = AppContext.BaseDirectory;
        // Both programs are started from this build's output folder, so the app's assembly must
        // have been copied beside the bench.
        var app = Path.Combine(here, "Kestrix.Desktop.dll");
        var bench = Path.Combine(here, "Kestrix.Bench.dll");
        var apps = new List<Sample>();
        var empties = new List<Sample>();
        for (var r = 0; r < rounds; r++)
        {
            // Alternate which goes first, so a drift in the machine's load falls on both.
            var order = r % 2 == 0 ? new[] { true, false } : [false, true];
            foreach (var isApp in order)
            {
                // A new folder per launch means that no run sees settings, caches or logs left by
                // an earlier one.
                var root = Directory.CreateTempSubdirectory("kestrix-bench-");
                try
                {
                    var s = isApp
                        ? Measure(app, ["--watch-computers", "4", "--quit-after", F(seconds)], root.FullName, seconds, fromLog: true)
                        : Measure(bench, ["empty-window", F(seconds)], root.FullName, seconds, fromLog: false);
                    (isApp ? apps : empties).Add(s);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {r + 1} {(isApp ? "app  " : "empty")}: CPU {s.CpuShare * 100:F1} % of a core, first frame {s.FirstFrameMs:F0} ms, peak {s.PeakMb:F0} MB{(isApp ? "; " + s.Figures : "")}"));
                }
                finally
                {
                    // A folder that cannot be deleted because of an I/O error is left behind and
                    // does not spoil the measurement.
                    try { root.Delete(recursive: true); } catch (IOException) { }
                }
            }
        }
        // An even count averages the middle two: 1, 2, 3, 10 gives 2.5. The input must not be
        // empty.
        static double Median(IEnumerable<double> x) { var s = x.Order().ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
        // Each list gains one sample per round, so Zip pairs runs made next to each other. The
        // median of these ratios can differ from the ratio of the two medians printed beside it.
        var cpu = Median(apps.Zip(empties, (a, e) => a.CpuShare / e.CpuShare));
        var first = Median(apps.Zip(empties, (a, e) => a.FirstFrameMs / e.FirstFrameMs));
        var peak = Median(apps.Zip(empties, (a, e) => a.PeakMb / e.PeakMb));
        // Runs whose statistics line is missing or does not match are skipped. If none match, the
        // single NaN keeps Median from indexing an empty array.
        var calls = apps.Select(a => DrawCalls().Match(a.Figures)).Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(double.NaN);
        var presented = apps.Select(a => Frames().Match(a.Figures)).Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(double.NaN);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window (median of {rounds}): CPU app/empty {cpu:F2} ({Median(apps.Select(a => a.CpuShare)) * 100:F0} % against {Median(empties.Select(e => e.CpuShare)) * 100:F0} %), " +
            $"first frame {first:F2} ({Median(apps.Select(a => a.FirstFrameMs)):F0} ms against {Median(empties.Select(e => e.FirstFrameMs)):F0} ms), " +
            $"peak memory {peak:F2} ({Median(apps.Select(a => a.PeakMb)):F0} MB against {Median(empties.Select(e => e.PeakMb)):F0} MB), " +
            $"draw calls per drawn frame {Median(calls):F2}, frames drawn {Median(presented):F0} in {seconds:F0} s"));
        return 0;
    }

    /// <summary>
    /// The child parses this argument with the invariant culture, so a decimal comma from the local
    /// culture must not get in.
    /// </summary>
    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static Sample Measure(string dll, string[] args, string root, double seconds, bool fromLog)
    {
        // Uses the dotnet host named by the environment when there is one, else whichever is found
        // on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Redirects the child's user folders into the run's own root. ReadLog depends on the
        // "state" name used here.
        foreach (var (k, sub) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config") })
            psi.Environment[k] = Path.Combine(root, sub);
        psi.Environment["ALSOFT_LOGLEVEL"] = "0";
        var output = new System.Text.StringBuilder();
        using var p = Process.Start(psi)!;
        // The two streams raise their events on separate threads, and StringBuilder is not
        // thread-safe, hence the lock.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both pipes must be drained while the child runs, or it could block on a full one.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var start = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(Warm));
        var (cpu0, at0) = (CpuSeconds(p.Id), start.Elapsed.TotalSeconds);
        // Ends the CPU window about 1.5 s before the planned quit, as the /proc entries vanish
        // with the process. For 20 seconds the window is 12.5 s; anything under 7.5 gives a
        // negative sleep, which throws.
        Thread.Sleep(TimeSpan.FromSeconds(seconds - Warm - 1.5));
        var (cpu1, at1) = (CpuSeconds(p.Id), start.Elapsed.TotalSeconds);
        // VmHWM is a high-water mark, so one late reading covers the whole run up to this point.
        var peak = PeakMb(p.Id);
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(dll)} did not quit\n{output}");
        }
        // The timed wait can return before the last output events are handled; this overload also
        // waits for both streams to end.
        p.WaitForExit();
        var text = fromLog ? ReadLog(root) : output.ToString();
        var first = FirstFrame().Match(text);
        // A child that never reported a frame has no usable sample, so the run stops with its
        // output and log in the message.
        if (!first.Success) throw new InvalidOperationException($"{Path.GetFileName(dll)} reported no first frame\n{output}\n{text}");
        // The last statistics line is taken when the log holds several.
        var figures = fromLog ? text.Split('\n').LastOrDefault(l => l.Contains("Host::frames ", StringComparison.Ordinal))?.Trim() ?? "" : "";
        return new Sample((cpu1 - cpu0) / (at1 - at0), double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture), peak, figures);
    }

    private static string ReadLog(string root)
    {
        var path = Path.Combine(root, "state", "Kestrix", "logs", "kestrix.log");
        // A missing log reads as empty text, which Measure then reports as a missing first frame.
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>User and system CPU of a process, from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself contain spaces or brackets, so
        // splitting starts after the last closing one.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// The kernel gives the peak in kB; NaN is returned if the line is absent.
    /// </summary>
    private static double PeakMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    [GeneratedRegex(@"first frame presented (\d+) ms")]
    private static partial Regex FirstFrame();
    /// <summary>
    /// Captures the mean in the brackets, not the count before it: "draw calls 90 (mean 12.5" gives
    /// 12.5.
    /// </summary>
    [GeneratedRegex(@"draw calls \d+ \(mean ([\d.]+)")]
    private static partial Regex DrawCalls();
    [GeneratedRegex(@"Host::frames (\d+)")]
    private static partial Regex Frames();
}
