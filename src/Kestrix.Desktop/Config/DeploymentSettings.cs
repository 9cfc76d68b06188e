using System.Text;

namespace Kestrix.Desktop.Config;

/// <summary>The message reporter's chat; the token is a secret.</summary>
public sealed record ReporterSettings
{
    public bool Enabled { get; init; }
    public string BotToken { get; init; } = "";
    public string ChatId { get; init; } = "";
    /// <summary>Base address of the bot API the reporter posts to.</summary>
    public string ApiAddress { get; init; } = "";
}

/// <summary>The test player the development deployment registers without a Google sign-in.</summary>
public sealed record DevelopmentIdentitySettings
{
    public string UserName { get; init; } = "";
    /// <summary>Also the mobile number and PIN of the registration.</summary>
    public string LoginId { get; init; } = "";
    public string Email { get; init; } = "";
    /// <summary>Empty for this install's device id.</summary>
    public string DeviceId { get; init; } = "";
}

/// <summary>
/// What one deployment of the desktop client talks to and how the host runs. Addresses, keys and names have no
/// value in code: they come from appsettings.json beside the executable, overridden key by key by the user's file.
/// </summary>
public sealed record DeploymentSettings
{
    /// <summary>Hub server address; "http://" is put in front when <see cref="IsAllowHttp"/> is set.</summary>
    public string ServerAddress { get; init; } = "";
    public bool IsAllowHttp { get; init; }
    /// <summary>Endpoint of the encrypted HTTP API.</summary>
    public string ApiEndpoint { get; init; } = "";
    /// <summary>Key text of the hub payload cipher. Secret.</summary>
    public string HubKey { get; init; } = "";
    /// <summary>Key text of the API payload cipher. Secret.</summary>
    public string ApiKey { get; init; } = "";
    public string BrandName { get; init; } = "";
    /// <summary>Base address of the control panel, ending in "/".</summary>
    public string ControlPanelBaseAddress { get; init; } = "";
    public string WebSite { get; init; } = "";
    public string DownloadPage { get; init; } = "";
    /// <summary>Base address of the chat app's click-to-chat page ("/send?phone=...&amp;text=..." is added).</summary>
    public string ChatAppAddress { get; init; } = "";
    public string VipContactPage { get; init; } = "";
    public string IpEchoAddress { get; init; } = "";
    public string GoogleClientId { get; init; } = "";
    /// <summary>The installed-app client's secret where Google issues one. Secret.</summary>
    public string GoogleClientSecret { get; init; } = "";
    /// <summary>The sign-in provider's addresses; empty for Google's own.</summary>
    public string GoogleAuthorizationEndpoint { get; init; } = "";
    public string GoogleTokenEndpoint { get; init; } = "";
    public DevelopmentIdentitySettings DevelopmentIdentity { get; init; } = new();
    public ReporterSettings Reporter { get; init; } = new();
    /// <summary>Whether a desktop may enter the online games.</summary>
    public bool DesktopOnline { get; init; } = true;
    /// <summary>Whether the lobby offers the tournaments (their server must answer the tournament API).</summary>
    public bool OfferTournaments { get; init; }
    /// <summary>Whether the app starts the development game server inside itself.</summary>
    public bool EmbeddedServer { get; init; } = true;
    /// <summary>A TTF/OTF file used instead of the system's font; empty for the system font.</summary>
    public string FontPath { get; init; } = "";
    /// <summary>A bold face to go with <see cref="FontPath"/>; empty to look one up (or use the regular face).</summary>
    public string BoldFontPath { get; init; } = "";
    /// <summary>Highest frame rate the host runs at; the app may ask for less, never more.</summary>
    public int TargetFrameRate { get; init; } = 60;
    public bool VSync { get; init; } = true;
    public bool ShowDiagnostics { get; init; }
    /// <summary>One folder holding the data, cache and state folders instead of the OS ones; empty for the OS ones.</summary>
    public string DataRoot { get; init; } = "";

    public const int MaxFrameRate = 1000;

    /// <summary>A one-line description for the log: secrets are only said to be set or empty.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append($"ServerAddress={ServerAddress}, IsAllowHttp={IsAllowHttp}, ApiEndpoint={ApiEndpoint}, ");
        sb.Append($"HubKey={SetOrEmpty(HubKey)}, ApiKey={SetOrEmpty(ApiKey)}, BrandName={BrandName}, ");
        sb.Append($"ControlPanelBaseAddress={ControlPanelBaseAddress}, WebSite={WebSite}, DownloadPage={DownloadPage}, VipContactPage={VipContactPage}, ChatAppAddress={ChatAppAddress}, ");
        sb.Append($"IpEchoAddress={IpEchoAddress}, GoogleClientId={SetOrEmpty(GoogleClientId)}, GoogleClientSecret={SetOrEmpty(GoogleClientSecret)}, ");
        sb.Append($"Reporter.Enabled={Reporter.Enabled}, Reporter.BotToken={SetOrEmpty(Reporter.BotToken)}, Reporter.ChatId={SetOrEmpty(Reporter.ChatId)}, ");
        sb.Append($"DesktopOnline={DesktopOnline}, OfferTournaments={OfferTournaments}, EmbeddedServer={EmbeddedServer}, FontPath={FontPath}, BoldFontPath={BoldFontPath}, ");
        sb.Append($"TargetFrameRate={TargetFrameRate}, VSync={VSync}, ShowDiagnostics={ShowDiagnostics}, DataRoot={DataRoot}");
        return sb.ToString();
    }

    private static string SetOrEmpty(string value) => string.IsNullOrEmpty(value) ? "(empty)" : "(set)";
}
