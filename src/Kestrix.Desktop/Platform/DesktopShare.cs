using System.Globalization;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// The desktop's share sheet: the text goes to the clipboard, the picture to a PNG file in the user's pictures
/// folder (or the app's data folder when there is none). Returns where each went, for the toast.
/// </summary>
public sealed class DesktopShare(IClipboard clipboard, string fallbackFolder, string? picturesFolder = null, Func<DateTime>? now = null) : IShare
{
    private readonly Func<DateTime> _now = now ?? (() => DateTime.Now);

    public string Share(string text, byte[]? pngImage = null)
    {
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(text))
        {
            clipboard.SetText(text);
            parts.Add("Text copied to the clipboard");
        }
        if (pngImage is { Length: > 0 })
        {
            var saved = SavePicture(pngImage);
            parts.Add(saved != null ? $"Picture saved as {Path.GetFileName(saved)} in {FriendlyFolder(Path.GetDirectoryName(saved)!)}" : "The picture could not be saved");
        }
        var result = parts.Count == 0 ? "Nothing to share" : string.Join(". ", parts);
        Log.Info($"Share::{result}");
        return result;
    }

    private string? SavePicture(byte[] png)
    {
        var name = $"Kestrix-{_now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.png";
        foreach (var folder in new[] { picturesFolder ?? PicturesFolder(), Path.Combine(fallbackFolder, "Shared") })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            try
            {
                Directory.CreateDirectory(folder);
                var path = UniquePath(Path.Combine(folder, name));
                File.WriteAllBytes(path, png);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Share::saving the picture in {folder} failed: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>The folder as a player would name it: under the home folder with "~", never a long raw path.</summary>
    public static string FriendlyFolder(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            var rel = Path.GetRelativePath(home, folder);
            if (rel == ".") return "~";
            if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)) return "~/" + rel;
        }
        return folder;
    }

    private static string UniquePath(string path)
    {
        if (!File.Exists(path)) return path;
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        for (var i = 2; ; i++)
        {
            var candidate = Path.Combine(dir, $"{stem}-{i}.png");
            if (!File.Exists(candidate)) return candidate;
        }
    }

    /// <summary>The user's pictures folder when it exists ($XDG_PICTURES_DIR, else ~/Pictures); null otherwise.</summary>
    public static string? PicturesFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) && Directory.Exists(xdg)) return xdg;
        var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(special) && Directory.Exists(special)) return special;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : null;
    }
}
