using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrix.Engine;

namespace Kestrix.Desktop.Config;

/// <summary>
/// Reads the shipped settings and lays the user's file over them key by key. A user file that cannot be read
/// or does not fit the settings is logged and ignored as a whole, so a typo never half-applies.
/// </summary>
public static class DeploymentSettingsLoader
{
    public const string FileName = "appsettings.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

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
                root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            }
            return Path.Combine(root, "Kestrix", FileName);
        }
    }

    public static DeploymentSettings Load() => Load(ShippedPath, UserPath);

    public static DeploymentSettings Load(string shippedPath, string? userPath)
    {
        var shipped = ReadObject(shippedPath, "shipped") ?? [];
        if (!TryBind(shipped, out _, out var shippedError))
        {
            Log.Error($"DeploymentSettings::shipped settings {shippedPath} do not fit: {shippedError}");
            shipped = [];
        }

        var merged = shipped;
        if (!string.IsNullOrEmpty(userPath) && File.Exists(userPath))
        {
            var user = ReadObject(userPath, "user");
            if (user != null)
            {
                var candidate = (JsonObject)shipped.DeepClone();
                Merge(candidate, user);
                if (TryBind(candidate, out _, out var error))
                {
                    merged = candidate;
                    Log.Info($"DeploymentSettings::user settings applied from {userPath}");
                }
                else Log.Warning($"DeploymentSettings::ignoring user settings {userPath}: {error}");
            }
        }

        TryBind(merged, out var settings, out _);
        return Normalise(settings ?? new DeploymentSettings());
    }

    private static JsonObject? ReadObject(string path, string which)
    {
        if (!File.Exists(path))
        {
            if (which == "shipped") Log.Error($"DeploymentSettings::shipped settings not found at {path}; using empty settings");
            return null;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: DocumentOptions);
            if (node is JsonObject obj) return obj;
            Log.Warning($"DeploymentSettings::ignoring {which} settings {path}: the file is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The parser's message names the line and column, never the values around them.
            Log.Warning($"DeploymentSettings::ignoring {which} settings {path}: {e.Message}");
        }
        return null;
    }

    private static bool TryBind(JsonObject obj, out DeploymentSettings? settings, out string error)
    {
        try
        {
            settings = obj.Deserialize<DeploymentSettings>(Options) ?? new DeploymentSettings();
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            settings = null;
            error = e is JsonException je && je.Path != null ? $"a value of the wrong type at {je.Path}" : "a value of the wrong type";
            return false;
        }
    }

    /// <summary>User values replace shipped ones; objects are merged member by member.</summary>
    private static void Merge(JsonObject target, JsonObject overlay)
    {
        foreach (var (key, value) in overlay)
        {
            var existingKey = target.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (value is JsonObject child && existingKey != null && target[existingKey] is JsonObject existing)
            {
                Merge(existing, child);
                continue;
            }
            if (existingKey != null) target.Remove(existingKey);
            target[key] = value?.DeepClone();
        }
    }

    // A null in the file binds as null despite the annotations.
    private static string Clean(string? value) => value?.Trim() ?? "";

    private static DeploymentSettings Normalise(DeploymentSettings s)
    {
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
