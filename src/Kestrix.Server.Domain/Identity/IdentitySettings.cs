namespace Kestrix.Server.Domain.Identity;

/// <summary>Who may register (section "Kestrix:Catalogue:Identity").</summary>
public sealed class IdentitySettings
{
    /// <summary>Google's published signing keys (a JWKS document).</summary>
    public const string GoogleKeysDefault = "https://www.googleapis.com/oauth2/v3/certs";

    /// <summary>The deployment's OAuth client ids: the audiences a Google ID token must name.</summary>
    public List<string> GoogleClientIds { get; set; } = [];

    /// <summary>Where the signing keys are read from.</summary>
    public string GoogleKeysAddress { get; set; } = GoogleKeysDefault;

    /// <summary>How long fetched keys are used before they are read again.</summary>
    public double KeysCacheMinutes { get; set; } = 60;

    /// <summary>A development deployment: the login ids of <see cref="DevelopmentLoginIds"/> may register without a token.</summary>
    public bool Development { get; set; }

    /// <summary>The development identities (only while <see cref="Development"/> is set).</summary>
    public List<string> DevelopmentLoginIds { get; set; } = [];

    public IEnumerable<string> Problems()
    {
        if (!Uri.TryCreate(GoogleKeysAddress?.Trim(), UriKind.Absolute, out var keys) || keys.Scheme is not ("https" or "http"))
            yield return $"Identity:GoogleKeysAddress \"{GoogleKeysAddress}\" is not an http(s) address.";
        if (KeysCacheMinutes is <= 0 or > 24 * 60)
            yield return "Identity:KeysCacheMinutes must be above 0 and at most a day.";
    }
}
