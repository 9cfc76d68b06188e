using System.Diagnostics;

namespace Kestrix.Desktop.Platform;

/// <summary>Starts other programs with an argument list, never through a shell. Replaced in tests.</summary>
public interface IProcessRunner
{
    /// <summary>True when the program can be found on the PATH (or is a path that exists).</summary>
    bool Exists(string program);
    /// <summary>Starts a program and does not wait; false when it could not start.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
    /// <summary>Runs a program to its end; the exit code and standard output, or null when it could not start.</summary>
    Task<(int ExitCode, string Output)?> RunAsync(string program, IReadOnlyList<string> arguments, CancellationToken cancel = default);
}

public sealed class ProcessRunner : IProcessRunner
{
    public bool Exists(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program))) return true;
            if (OperatingSystem.IsWindows() && File.Exists(Path.Combine(dir, program + ".exe"))) return true;
        }
        return false;
    }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            using var process = Process.Start(Info(program, arguments, redirect: false));
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public async Task<(int ExitCode, string Output)?> RunAsync(string program, IReadOnlyList<string> arguments, CancellationToken cancel = default)
    {
        Process? process;
        try
        {
            process = Process.Start(Info(program, arguments, redirect: true));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
        if (process == null) return null;
        using (process)
        {
            var output = await process.StandardOutput.ReadToEndAsync(cancel).ConfigureAwait(false);
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
            return (process.ExitCode, output);
        }
    }

    private static ProcessStartInfo Info(string program, IReadOnlyList<string> arguments, bool redirect)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            RedirectStandardInput = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }
}
