/*
 * Builds the effective settings in layers: the record's defaults, then the shipped file, then the
 * user's file, and last a clean-up of the result. For each layer ReadObject parses the file and
 * TryBind lays its members over the settings so far, giving either a complete new record or an
 * error that leaves the earlier settings in force. Members does the lookups and type checks and
 * reports a misfit by throwing WrongType, which TryBind turns into a log text. Normalise runs
 * once, after both layers, because binding may leave nulls behind.
 */
using System.Text.Json;
using Kestrix.Engine;

namespace Kestrix.Desktop.Config;

/// <summary>
/// Reads the shipped settings and lays the user's file over them key by key. A user file that cannot be read
/// or does not fit the settings is logged and ignored as a whole, so a typo never half-applies.
/// </summary>
public static class DeploymentSettingsLoader
{
    /// <summary>
    /// Used for both the shipped and the user's path, so a change here moves both.
    /// </summary>
    public const string FileName = "appsettings.json";

    /// <summary>
    /// Without these options one comment or trailing comma would make the parse throw, and the
    /// whole file would be ignored.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The shipped file beside the executable.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The user's file: $XDG_CONFIG_HOME/Kestrix/appsettings.json (or the OS's per-user settings folder).</summary>
    public static string UserPath
    {
        get
        {
            string root;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
                root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            else
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
                // A relative XDG_CONFIG_HOME counts as unset, since it would resolve against
                // whatever the working directory is: "conf" leads to .config in the home folder,
                // "/data/conf" is used as it stands.
                root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            }
            return Path.Combine(root, "Kestrix", FileName);
        }
    }

    public static DeploymentSettings Load() => Load(ShippedPath, UserPath);

    /// <summary>
    /// The shipped file must be bound first, as its result is the fallback for members the user's
    /// file leaves out. With a shipped TargetFrameRate of 120 and a user file holding only VSync,
    /// the result keeps 120.
    /// </summary>
    public static DeploymentSettings Load(string shippedPath, string? userPath)
    {
        var settings = new DeploymentSettings();
        using (var shipped = ReadObject(shippedPath, "shipped"))
        {
            if (shipped != null)
            {
                // On a misfit the settings stay at the record's defaults, and the user's file is
                // still laid over those.
                if (TryBind(shipped.RootElement, settings, out var bound, out var shippedError)) settings = bound!;
                else Log.Error($"DeploymentSettings::shipped settings {shippedPath} do not fit: {shippedError}");
            }
        }

        // Having no user file is an ordinary case, so it is passed over without a log line.
        if (!string.IsNullOrEmpty(userPath) && File.Exists(userPath))
        {
            using var user = ReadObject(userPath, "user");
            if (user != null)
            {
                if (TryBind(user.RootElement, settings, out var bound, out var error))
                {
                    settings = bound!;
                    Log.Info($"DeploymentSettings::user settings applied from {userPath}");
                }
                else Log.Warning($"DeploymentSettings::ignoring user settings {userPath}: {error}");
            }
        }

        // Cleaning only the final result means a bad shipped value, such as a frame rate of 0,
        // causes no warning when the user's file replaces it.
        return Normalise(settings);
    }

    /// <summary>
    /// Returns null when there is nothing usable, having logged why unless it is the user's file
    /// that is missing. A returned document belongs to the caller, who must dispose it after
    /// binding.
    /// </summary>
    private static JsonDocument? ReadObject(string path, string which)
    {
        if (!File.Exists(path))
        {
            if (which == "shipped") Log.Error($"DeploymentSettings::shipped settings not found at {path}; using empty settings");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            // An editor's byte order mark is no part of the text.
            var text = bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
            var document = JsonDocument.Parse(text, DocumentOptions);
            // Members enumerates the root as an object, which throws InvalidOperationException for
            // an array or a plain value; TryBind does not catch that, so other roots must be
            // turned away here.
            if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
            document.Dispose();
            Log.Warning($"DeploymentSettings::ignoring {which} settings {path}: the file is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The parser's message names the line and column, never the values around them.
            Log.Warning($"DeploymentSettings::ignoring {which} settings {path}: {e.Message}");
        }
        return null;
    }

    /// <summary>The file's members laid over <paramref name="under"/>; nested objects member by member.</summary>
    private static bool TryBind(JsonElement obj, DeploymentSettings under, out DeploymentSettings? settings, out string error)
    {
        // Bind works on a copy, so a WrongType thrown halfway leaves the record passed in
        // untouched and the half-read values are dropped.
        try
        {
            settings = Bind(new Members(obj, "$"), under);
            error = "";
            return true;
        }
        catch (WrongType e)
        {
            // Only the path goes into the message, never the value, because the misfit may sit in
            // a secret such as HubKey.
            settings = null;
            error = $"a value of the wrong type at {e.Path}";
            return false;
        }
    }

    // Bound by hand, member by member: the serializer's first use cost the start tens of milliseconds before the
    // window, and its generated reader sets every init-only member, so one the file leaves out lost its default.
    // A member the file leaves out keeps what it was: the record's default, or the shipped value under the user's file.
    private static DeploymentSettings Bind(Members m, DeploymentSettings d)
    {
        // Each line passes the current value as the fallback for an absent member. A new setting
        // needs its own line here, or its value in the file is silently ignored; a text or nested
        // one also needs a line in Normalise, or a null from the file gets through.
        return d with
        {
            ServerAddress = m.Text(nameof(d.ServerAddress), d.ServerAddress),
            IsAllowHttp = m.Flag(nameof(d.IsAllowHttp), d.IsAllowHttp),
            ApiEndpoint = m.Text(nameof(d.ApiEndpoint), d.ApiEndpoint),
            HubKey = m.Text(nameof(d.HubKey), d.HubKey),
            ApiKey = m.Text(nameof(d.ApiKey), d.ApiKey),
            BrandName = m.Text(nameof(d.BrandName), d.BrandName),
            ControlPanelBaseAddress = m.Text(nameof(d.ControlPanelBaseAddress), d.ControlPanelBaseAddress),
            WebSite = m.Text(nameof(d.WebSite), d.WebSite),
            DownloadPage = m.Text(nameof(d.DownloadPage), d.DownloadPage),
            ChatAppAddress = m.Text(nameof(d.ChatAppAddress), d.ChatAppAddress),
            VipContactPage = m.Text(nameof(d.VipContactPage), d.VipContactPage),
            IpEchoAddress = m.Text(nameof(d.IpEchoAddress), d.IpEchoAddress),
            GoogleClientId = m.Text(nameof(d.GoogleClientId), d.GoogleClientId),
            GoogleClientSecret = m.Text(nameof(d.GoogleClientSecret), d.GoogleClientSecret),
            GoogleAuthorizationEndpoint = m.Text(nameof(d.GoogleAuthorizationEndpoint), d.GoogleAuthorizationEndpoint),
            GoogleTokenEndpoint = m.Text(nameof(d.GoogleTokenEndpoint), d.GoogleTokenEndpoint),
            DevelopmentIdentity = m.Object(nameof(d.DevelopmentIdentity), d.DevelopmentIdentity, BindIdentity),
            Reporter = m.Object(nameof(d.Reporter), d.Reporter, BindReporter),
            DesktopOnline = m.Flag(nameof(d.DesktopOnline), d.DesktopOnline),
            OfferTournaments = m.Flag(nameof(d.OfferTournaments), d.OfferTournaments),
            EmbeddedServer = m.Flag(nameof(d.EmbeddedServer), d.EmbeddedServer),
            FontPath = m.Text(nameof(d.FontPath), d.FontPath),
            BoldFontPath = m.Text(nameof(d.BoldFontPath), d.BoldFontPath),
            TargetFrameRate = m.Number(nameof(d.TargetFrameRate), d.TargetFrameRate),
            VSync = m.Flag(nameof(d.VSync), d.VSync),
            ShowDiagnostics = m.Flag(nameof(d.ShowDiagnostics), d.ShowDiagnostics),
            DataRoot = m.Text(nameof(d.DataRoot), d.DataRoot),
        };
    }

    /// <summary>
    /// Object hands over a non-null record, either the one from the layer below or a fresh one, so
    /// copying it with "with" cannot fail on null.
    /// </summary>
    private static DevelopmentIdentitySettings BindIdentity(Members m, DevelopmentIdentitySettings d)
    {
        return d with
        {
            UserName = m.Text(nameof(d.UserName), d.UserName), LoginId = m.Text(nameof(d.LoginId), d.LoginId),
            Email = m.Text(nameof(d.Email), d.Email), DeviceId = m.Text(nameof(d.DeviceId), d.DeviceId),
        };
    }

    /// <summary>
    /// A user file with just Reporter.Enabled changes that flag and keeps the shipped BotToken,
    /// ChatId and ApiAddress.
    /// </summary>
    private static ReporterSettings BindReporter(Members m, ReporterSettings d)
    {
        return d with
        {
            Enabled = m.Flag(nameof(d.Enabled), d.Enabled), BotToken = m.Text(nameof(d.BotToken), d.BotToken),
            ChatId = m.Text(nameof(d.ChatId), d.ChatId), ApiAddress = m.Text(nameof(d.ApiAddress), d.ApiAddress),
        };
    }

    /// <summary>
    /// Carries the JSON path of the misfit from the depth of a nested bind up to TryBind, which is
    /// the one place that catches it.
    /// </summary>
    private sealed class WrongType(string path) : Exception(path)
    {
        public string Path { get; } = path;
    }

    /// <summary>The members of one object, found as the serializer would: any letter case, the last of a repeated name.</summary>
    private readonly struct Members(JsonElement obj, string path)
    {
        /// <summary>
        /// The loop runs on after a match so that the last duplicate wins: "vsync": true followed
        /// by "VSync": false gives false.
        /// </summary>
        private bool TryFind(string name, out JsonElement value)
        {
            var found = false;
            value = default;
            foreach (var member in obj.EnumerateObject())
                if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
                    (found, value) = (true, member.Value);
            return found;
        }

        /// <summary>
        /// The path grows with nesting from the root "$", so a bad flag inside the reporter object
        /// reads $.Reporter.Enabled.
        /// </summary>
        private WrongType Wrong(string name) => new($"{path}.{name}");

        // A null in the file binds as null despite the annotations; the normalising makes it empty.
        public string Text(string name, string missing) =>
            !TryFind(name, out var v) ? missing
            : v.ValueKind switch { JsonValueKind.Null => null!, JsonValueKind.String => v.GetString()!, _ => throw Wrong(name) };

        /// <summary>
        /// Unlike Text, a null is a misfit here, and so is the string "true"; either one rejects
        /// the whole file.
        /// </summary>
        public bool Flag(string name, bool missing) =>
            !TryFind(name, out var v) ? missing
            : v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(name) };

        /// <summary>
        /// The kind is checked first because TryGetInt32 throws on a value that is not a number.
        /// 60.5 or 3000000000 does not fit an int and rejects the file, whereas 5000 binds and is
        /// left to Normalise.
        /// </summary>
        public int Number(string name, int missing) =>
            !TryFind(name, out var v) ? missing
            : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Wrong(name);

        /// <summary>A nested object's members over what it was (its record's defaults when that was null).</summary>
        public T Object<T>(string name, T missing, Func<Members, T, T> bind) where T : class, new() =>
            !TryFind(name, out var v) ? missing
            : v.ValueKind switch
            {
                // An explicit null discards the object from the layer below, and Normalise later
                // puts a default record in its place. If the shipped file held the null and the
                // user's file has an object, there is nothing to lay it over, hence the new T()
                // below.
                JsonValueKind.Null => null!,
                JsonValueKind.Object => bind(new Members(v, $"{path}.{name}"), missing ?? new T()),
                _ => throw Wrong(name),
            };
    }

    // A null in the file binds as null despite the annotations.
    private static string Clean(string? value) => value?.Trim() ?? "";

    /// <summary>
    /// After this the text members and both nested records are non-null, and text has no
    /// surrounding blanks, so a value of only spaces counts as empty.
    /// </summary>
    private static DeploymentSettings Normalise(DeploymentSettings s)
    {
        // An out-of-range rate costs only this one setting, not the file: 0 and 1001 become 60,
        // while 1 and 1000 are kept.
        if (s.TargetFrameRate is <= 0 or > DeploymentSettings.MaxFrameRate)
        {
            Log.Warning($"DeploymentSettings::TargetFrameRate {s.TargetFrameRate} is outside 1..{DeploymentSettings.MaxFrameRate}; using 60");
            s = s with { TargetFrameRate = 60 };
        }
        return s with
        {
            ServerAddress = Clean(s.ServerAddress),
            ApiEndpoint = Clean(s.ApiEndpoint),
            HubKey = Clean(s.HubKey),
            ApiKey = Clean(s.ApiKey),
            BrandName = Clean(s.BrandName),
            ControlPanelBaseAddress = Clean(s.ControlPanelBaseAddress),
            WebSite = Clean(s.WebSite),
            DownloadPage = Clean(s.DownloadPage),
            VipContactPage = Clean(s.VipContactPage),
            ChatAppAddress = Clean(s.ChatAppAddress),
            IpEchoAddress = Clean(s.IpEchoAddress),
            GoogleClientId = Clean(s.GoogleClientId),
            GoogleClientSecret = Clean(s.GoogleClientSecret),
            GoogleAuthorizationEndpoint = Clean(s.GoogleAuthorizationEndpoint),
            GoogleTokenEndpoint = Clean(s.GoogleTokenEndpoint),
            DevelopmentIdentity = s.DevelopmentIdentity is { } d
                ? d with { UserName = Clean(d.UserName), LoginId = Clean(d.LoginId), Email = Clean(d.Email), DeviceId = Clean(d.DeviceId) }
                : new DevelopmentIdentitySettings(),
            Reporter = s.Reporter is { } r
                ? r with { BotToken = Clean(r.BotToken), ChatId = Clean(r.ChatId), ApiAddress = Clean(r.ApiAddress) }
                : new ReporterSettings(),
            FontPath = Clean(s.FontPath),
            BoldFontPath = Clean(s.BoldFontPath),
            DataRoot = Clean(s.DataRoot),
        };
    }
}
