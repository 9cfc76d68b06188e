/*
 * Runs an external dialog program and turns its exit code and printed path into a checked picture
 * path or null. Zenity is preferred over kdialog, and both are looked up again on each pick. Null
 * covers a cancelled dialog as well as every failure handled here; only the log tells them apart.
 */
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>The OS picture dialog through zenity or kdialog; without either the pick ends at once with null.</summary>
public sealed class DesktopFilePicker(IProcessRunner runner) : IFilePicker
{
    /// <summary>
    /// Lower case with the dot, to match the lowered result of Path.GetExtension.
    /// </summary>
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public bool IsAvailable => runner.Exists("zenity") || runner.Exists("kdialog");

    public async Task<string?> PickImageAsync()
    {
        string program;
        string[] args;
        if (runner.Exists("zenity"))
        {
            program = "zenity";
            args = ["--file-selection", "--title=Choose a picture", "--file-filter=Pictures | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG"];
        }
        else if (runner.Exists("kdialog"))
        {
            program = "kdialog";
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            args = ["--title", "Choose a picture", "--getopenfilename", home, "Pictures (*.png *.jpg *.jpeg)"];
        }
        else
        {
            Log.Warning("FilePicker::no file dialog found (zenity or kdialog); no picture picked");
            return null;
        }

        // The code after this await may continue on a pool thread, so a caller that needs the main
        // thread must get back to it itself.
        var result = await runner.RunAsync(program, args).ConfigureAwait(false);
        if (result == null)
        {
            Log.Error($"FilePicker::could not start {program}");
            return null;
        }
        var (exit, output) = result.Value;
        // The dialog prints the path followed by a line break, which would make File.Exists fail
        // if left on.
        var path = output.Trim();
        if (exit != 0 || path.Length == 0) return null; // cancelled
        if (!File.Exists(path))
        {
            Log.Warning($"FilePicker::the dialog returned a path that does not exist: {path}");
            return null;
        }
        // The dialog's filter does not bind what comes back, so the extension is checked again:
        // "Cat.JPG" passes as ".jpg", "cat.gif" gives null. The contents are not examined.
        if (!Extensions.Contains(Path.GetExtension(path).ToLowerInvariant()))
        {
            Log.Warning($"FilePicker::not a PNG or JPEG picture: {path}");
            return null;
        }
        return path;
    }
}
