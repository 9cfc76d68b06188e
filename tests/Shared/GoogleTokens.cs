using System.Security.Claims;
using System.Security.Cryptography;
using Kestrix.Server.Domain.Identity;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kestrix.Tests.Shared;

/// <summary>
/// Signs Google-shaped ID tokens with a key made here and serves that key to the server's verifier, as Google's
/// published keys would be. A second key of the same shape stands for a forger.
/// </summary>
public sealed class GoogleTokens : ISigningKeySource
{
    public const string ClientId = "kestrix-test.apps.googleusercontent.com";
    public const string Issuer = "https://accounts.google.com";

    private readonly RsaSecurityKey _key = new(RSA.Create(2048)) { KeyId = "test-key-1" };
    private readonly RsaSecurityKey _forged = new(RSA.Create(2048)) { KeyId = "unpublished-key" };

    public int Fetches { get; private set; }

    public IReadOnlyList<SecurityKey> Keys(bool refresh)
    {
        Fetches++;
        return [new RsaSecurityKey(_key.Rsa.ExportParameters(false)) { KeyId = _key.KeyId }];
    }

    /// <summary>The JWKS document of the signing key, as the published-keys address answers.</summary>
    public string Jwks()
    {
        var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(_key.Rsa.ExportParameters(false)) { KeyId = _key.KeyId });
        jwk.Use = "sig";
        jwk.Alg = SecurityAlgorithms.RsaSha256;
        return System.Text.Json.JsonSerializer.Serialize(new { keys = new[] { new { kty = jwk.Kty, kid = jwk.Kid, use = jwk.Use, alg = jwk.Alg, n = jwk.N, e = jwk.E } } });
    }

    /// <summary>A token for <paramref name="subject"/>, valid for an hour from <paramref name="issuedAt"/> (now by default).</summary>
    public string Sign(string subject, DateTime? issuedAt = null, string audience = ClientId, string issuer = Issuer, bool forged = false,
        string? email = null, string? name = null, TimeSpan? lifetime = null)
    {
        var iat = issuedAt ?? DateTime.UtcNow;
        var claims = new List<Claim> { new("sub", subject) };
        if (email is not null) claims.Add(new Claim("email", email));
        if (name is not null) claims.Add(new Claim("name", name));
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Subject = new ClaimsIdentity(claims),
            IssuedAt = iat,
            NotBefore = iat,
            Expires = iat + (lifetime ?? TimeSpan.FromHours(1)),
            SigningCredentials = new SigningCredentials(forged ? _forged : _key, SecurityAlgorithms.RsaSha256),
        });
    }

    /// <summary>Identity settings that trust this issuer's audience.</summary>
    public static IdentitySettings Settings(bool development = false, params string[] developmentLoginIds) => new()
    {
        GoogleClientIds = [ClientId],
        Development = development,
        DevelopmentLoginIds = [.. developmentLoginIds],
    };
}
