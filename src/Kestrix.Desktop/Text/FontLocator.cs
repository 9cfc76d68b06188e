using System.Diagnostics;
using Kestrix.Engine;

namespace Kestrix.Desktop.Text;

/// <summary>The font files the app draws with.</summary>
public sealed record FontFiles(string Regular, string Bold);

public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>
/// Finds the UI font: the FontPath setting when given, else the system's "DejaVu Sans" through fontconfig, else the
/// usual install paths. A missing font is a start-up error with a message that says how to fix it.
/// </summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    private static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    /// <param name="fontPath">The FontPath setting ("" for none).</param>
    /// <param name="boldFontPath">The BoldFontPath setting ("" for none).</param>
    /// <param name="match">Asks fontconfig for a pattern's file; null when it has none. Defaults to fc-match.</param>
    public static FontFiles Locate(string fontPath, string boldFontPath, Func<string, string?>? match = null)
    {
        match ??= FcMatch;
        string regular;
        if (!string.IsNullOrWhiteSpace(fontPath))
        {
            if (!File.Exists(fontPath))
                throw new FontNotFoundException($"The font file '{fontPath}' named by the FontPath setting does not exist.");
            regular = Path.GetFullPath(fontPath);
        }
        else
        {
            regular = Existing(match(Family)) ?? KnownRegular.FirstOrDefault(File.Exists)
                ?? throw new FontNotFoundException(
                    $"No font found: fontconfig has no '{Family}' and none of the usual font files exist. " +
                    "Install the fonts-dejavu-core package or set FontPath in appsettings.json to a .ttf file.");
        }

        string bold;
        if (!string.IsNullOrWhiteSpace(boldFontPath))
        {
            if (!File.Exists(boldFontPath))
                throw new FontNotFoundException($"The font file '{boldFontPath}' named by the BoldFontPath setting does not exist.");
            bold = Path.GetFullPath(boldFontPath);
        }
        else if (!string.IsNullOrWhiteSpace(fontPath))
        {
            // A custom face has no known bold partner; drawing it regular beats mixing in another family.
            bold = regular;
        }
        else
        {
            bold = Existing(match(Family + ":bold")) ?? KnownBold.FirstOrDefault(File.Exists) ?? regular;
        }
        Log.Info($"Fonts::regular {regular}, bold {bold}");
        return new FontFiles(regular, bold);
    }

    private static string? Existing(string? path) => !string.IsNullOrWhiteSpace(path) && File.Exists(path) ? path : null;

    /// <summary>Runs fc-match for one pattern; null when fontconfig is missing or answers nothing.</summary>
    public static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var process = Process.Start(psi);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
