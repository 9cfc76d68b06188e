namespace Kestrix.Desktop.Storage;

/// <summary>
/// Where the app keeps its files: XDG folders on Linux and other Unix systems, the usual per-user folders on
/// Windows and macOS, or three folders under one explicit root (tests and the data-folder setting).
/// </summary>
public sealed class AppFolders
{
    public const string AppName = "Kestrix";

    /// <summary>Settings, protected store and device id: kept until the user removes the app's data.</summary>
    public string Data { get; }
    /// <summary>Downloaded pictures and packages: may be removed at any time.</summary>
    public string Cache { get; }
    /// <summary>Logs and other state that is worth keeping but not worth backing up.</summary>
    public string State { get; }

    public string Logs => Path.Combine(State, "logs");
    public string SettingsFile => Path.Combine(Data, "settings.db");

    public AppFolders(string? root = null)
    {
        if (!string.IsNullOrWhiteSpace(root))
        {
            var full = Path.GetFullPath(root);
            Data = Path.Combine(full, "data");
            Cache = Path.Combine(full, "cache");
            State = Path.Combine(full, "state");
            return;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            Data = Path.Combine(local, AppName, "Data");
            Cache = Path.Combine(local, AppName, "Cache");
            State = Path.Combine(local, AppName, "State");
        }
        else if (OperatingSystem.IsMacOS())
        {
            Data = Path.Combine(home, "Library", "Application Support", AppName);
            Cache = Path.Combine(home, "Library", "Caches", AppName);
            State = Path.Combine(home, "Library", "Logs", AppName);
        }
        else
        {
            Data = Path.Combine(XdgBase("XDG_DATA_HOME", home, ".local", "share"), AppName);
            Cache = Path.Combine(XdgBase("XDG_CACHE_HOME", home, ".cache"), AppName);
            State = Path.Combine(XdgBase("XDG_STATE_HOME", home, ".local", "state"), AppName);
        }
    }

    /// <summary>Creates the folders, private to the user: the data folder holds the credentials.</summary>
    public void EnsureCreated()
    {
        foreach (var dir in new[] { Data, Cache, State, Logs })
            CreatePrivateDirectory(dir);
    }

    internal static void CreatePrivateDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // The XDG rules: an unset, empty or relative value is ignored and the default under the home folder is used.
    private static string XdgBase(string variable, string home, params string[] fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine([home, .. fallback]);
    }
}
