using System.Diagnostics;
using System.Text;
using Kestrix.Desktop.Platform;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>
/// An X display for real-window tests: the one in DISPLAY, or an Xvfb started here on a free display number
/// (and stopped again, by its own process id, when the fixture is disposed).
/// </summary>
public sealed class XDisplay : IDisposable
{
    public const int Width = 1280, Height = 1024;

    private readonly Process? _xvfb;

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        if (!new ProcessRunner().Exists("Xvfb"))
            throw new InvalidOperationException("No DISPLAY and no Xvfb: install the xvfb package (and mesa: libgl1-mesa-dri) to run the window tests.");
        for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var xvfb = Process.Start(psi)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            xvfb.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!xvfb.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = xvfb;
                Name = $":{n}";
                return;
            }
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any free display number.");
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The DISPLAY value.</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                // SIGTERM lets Xvfb remove its lock and socket files; SIGKILL only if it does not go.
                if (Kill(_xvfb.Id, SigTerm) != 0 || !_xvfb.WaitForExit(5000)) _xvfb.Kill();
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>The desktop app running on a display with its own data, cache, state and config folders.</summary>
public sealed class AppRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public AppRun(XDisplay display, string root, params string[] args)
    {
        Root = root;
        var app = Path.Combine(AppContext.BaseDirectory, "Kestrix.Desktop.dll");
        if (!File.Exists(app)) throw new FileNotFoundException("The desktop app is not built beside the tests.", app);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        psi.Environment["ALSOFT_LOGLEVEL"] = "0";
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Root { get; }

    /// <summary>This run's visible window ("" if none in 30 s). Ask once the app has drawn (after its first screenshot):
    /// the window made first at start-up is replaced, and events sent to it are lost. By process: a window of an
    /// earlier run may still be closing. Asked again until found: a search ends early when a window it reads goes away.</summary>
    public string Window(XDisplay display)
    {
        var pid = _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var window = "";
        SpinWait.SpinUntil(() =>
        {
            window = XDoTool(display, "search", "--all", "--onlyvisible", "--pid", pid, "--name", "^Kestrix$").Split('\n')[0];
            if (window.Length > 0) return true;
            Thread.Sleep(100);
            return false;
        }, TimeSpan.FromSeconds(30));
        return window;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The app's log file, as far as it is written.</summary>
    public string LogFile
    {
        get
        {
            var path = Path.Combine(Root, "state", "Kestrix", "logs", "kestrix.log");
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
    }

    /// <summary>Waits for the app to end by itself; false (and the app is stopped) on a timeout.</summary>
    public bool WaitForExit(TimeSpan timeout, out int exitCode)
    {
        exitCode = -1;
        if (!_process.WaitForExit(timeout))
        {
            Stop();
            return false;
        }
        _process.WaitForExit();
        exitCode = _process.ExitCode;
        return true;
    }

    public static bool WaitForFile(string path, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(path)) return true;
            Thread.Sleep(50);
        }
        return File.Exists(path);
    }

    /// <summary>Runs xdotool with the display set; its standard output.</summary>
    public static string XDoTool(XDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20000)) p.Kill();
        return output.Trim();
    }

    private void Stop()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}

/// <summary>What a screenshot (or a rectangle of it) shows, in numbers a test can check.</summary>
public sealed record ScreenshotFacts(int Width, int Height, int DistinctColours, double MostCommonShare, double MeanLuma)
{
    public static RawImage Load(string path) =>
        new SkiaImageCodec().Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} is not a readable PNG.");

    public static ScreenshotFacts Read(string path) => Of(Load(path));

    public static ScreenshotFacts Of(RawImage image, int x0 = 0, int y0 = 0, int width = int.MaxValue, int height = int.MaxValue)
    {
        width = Math.Min(width, image.Width - x0);
        height = Math.Min(height, image.Height - y0);
        var counts = new Dictionary<int, int>();
        double luma = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
            {
                var i = (y * image.Width + x) * 4;
                var (r, g, b) = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
                counts[r << 16 | g << 8 | b] = counts.GetValueOrDefault(r << 16 | g << 8 | b) + 1;
                luma += 0.299 * r + 0.587 * g + 0.114 * b;
            }
        var pixels = (double)width * height;
        return new ScreenshotFacts(width, height, counts.Count, counts.Values.Max() / pixels, luma / pixels);
    }
}
