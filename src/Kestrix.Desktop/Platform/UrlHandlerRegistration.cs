using Kestrix.Engine;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// Makes this app the desktop's handler of invitation links (x-scheme-handler/kestrix) where the desktop has
/// xdg-mime: a .desktop entry under $XDG_DATA_HOME/applications, written once (again only when the program moved),
/// then made the default. Any failure is logged; the app runs the same without it.
/// </summary>
public sealed class UrlHandlerRegistration(IProcessRunner runner, string applicationsFolder, IReadOnlyList<string> command)
{
    public const string FileName = "kestrix-join.desktop";
    public const string MimeType = "x-scheme-handler/" + Kestrix.Lobby.InvitationLink.Scheme;

    public string EntryPath => Path.Combine(applicationsFolder, FileName);

    /// <summary>The .desktop entry: each part of the command quoted as desktop entries require, the link as %u.</summary>
    public string Entry() =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=Kestrix\n" +
        "Comment=Open Kestrix private table invitations\n" +
        "Exec=" + string.Join(' ', command.Select(Quote)) + " %u\n" +
        "Terminal=false\n" +
        "NoDisplay=true\n" +
        "MimeType=" + MimeType + ";\n";

    private static string Quote(string part) =>
        "\"" + part.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    /// <summary>Writes and registers the entry when needed; what happened, for the log.</summary>
    public async Task<string> EnsureAsync(CancellationToken cancel = default)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return "no desktop entries on this system";
        if (!runner.Exists("xdg-mime")) return "xdg-mime is not installed; invitation links are not registered";
        var entry = Entry();
        try
        {
            if (File.Exists(EntryPath) && await File.ReadAllTextAsync(EntryPath, cancel).ConfigureAwait(false) == entry)
                return "the invitation link handler is registered";
            Directory.CreateDirectory(applicationsFolder);
            var temporary = EntryPath + ".tmp";
            await File.WriteAllTextAsync(temporary, entry, cancel).ConfigureAwait(false);
            File.Move(temporary, EntryPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the invitation link handler could not be written: {e.Message}";
        }
        var result = await runner.RunAsync("xdg-mime", ["default", FileName, MimeType], cancel).ConfigureAwait(false);
        return result switch
        {
            null => "xdg-mime could not be started; invitation links are not registered",
            { ExitCode: 0 } => $"registered {EntryPath} for {MimeType}",
            var (code, _) => $"xdg-mime failed ({code}); invitation links are not registered",
        };
    }

    /// <summary>The command that starts this app: the program itself, or dotnet with the app's assembly.</summary>
    public static IReadOnlyList<string> CurrentCommand()
    {
        var process = Environment.ProcessPath ?? "";
        var name = Path.GetFileNameWithoutExtension(process);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return [process, typeof(UrlHandlerRegistration).Assembly.Location];
        return [process];
    }

    /// <summary>$XDG_DATA_HOME/applications (an unset or relative value: ~/.local/share/applications).</summary>
    public static string ApplicationsFolder()
    {
        var value = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var data = !string.IsNullOrEmpty(value) && Path.IsPathRooted(value)
            ? value
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "applications");
    }

    /// <summary>Runs in the background; the outcome goes to the log.</summary>
    public void Start() => _ = Task.Run(async () =>
    {
        try
        {
            Log.Info("Host::" + await EnsureAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Host::the invitation link handler was not registered: {e.Message}");
        }
    });
}
