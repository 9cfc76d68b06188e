namespace Kestrix.App;

/// <summary>The deployment's settings as the client reads them. Secrets here are never logged.</summary>
public sealed record AppConfig
{
    /// <summary>Names no member: the record holds secrets.</summary>
    public override string ToString() => nameof(AppConfig);

    public string ServerAddress { get; init; } = "";
    public bool IsAllowHttp { get; init; }
    public string ApiEndpoint { get; init; } = "";
    public string HubKey { get; init; } = "";
    public string ApiKey { get; init; } = "";
    public string BrandName { get; init; } = "Kestrix";
    public string ControlPanelBaseAddress { get; init; } = "";
    public string WebSite { get; init; } = "";
    public string DownloadPage { get; init; } = "";
    /// <summary>The VIP contact page the lobby's VIP dialog opens.</summary>
    public string VipContactPage { get; init; } = "";
    public string ChatAppAddress { get; init; } = "";
    public string IpEchoAddress { get; init; } = "";
    public string GoogleClientId { get; init; } = "";
    /// <summary>The installed-app client's secret, where the provider issues one. Secret.</summary>
    public string GoogleClientSecret { get; init; } = "";
    /// <summary>The sign-in provider's addresses; empty for Google's own.</summary>
    public string GoogleAuthorizationEndpoint { get; init; } = "";
    public string GoogleTokenEndpoint { get; init; } = "";
    public string GoogleRevocationEndpoint { get; init; } = "";
    /// <summary>
    /// The identity registered without a sign-in, in the development deployment only: the host sets it when the
    /// embedded server runs and no Google client id is configured.
    /// </summary>
    public DevelopmentIdentity? DevelopmentIdentity { get; init; }
    /// <summary>Where the help form's attachment is posted; empty: built from the control-panel address.</summary>
    public string UploadAddress { get; init; } = "";
    /// <summary>The message reporter's chat; its token is a secret.</summary>
    public Social.ReporterConfig Reporter { get; init; } = new();
    public bool DesktopOnline { get; init; } = true;
    /// <summary>Whether the lobby's tournament entry opens the tournaments; otherwise it says they are coming soon.</summary>
    public bool OfferTournaments { get; init; }
    public bool EmbeddedServer { get; init; } = true;

    /// <summary>A page of the product web site, e.g. "/privacy-policy-2/".</summary>
    public string WebPage(string path) => WebSite.Length == 0 ? "" : WebSite.TrimEnd('/') + path;
}

/// <summary>The test player of the development deployment.</summary>
public sealed record DevelopmentIdentity
{
    public string UserName { get; init; } = "";
    /// <summary>Also the mobile number and the PIN of the registration.</summary>
    public string LoginId { get; init; } = "";
    public string Email { get; init; } = "";
    /// <summary>Empty for the platform's device id.</summary>
    public string DeviceId { get; init; } = "";
}
