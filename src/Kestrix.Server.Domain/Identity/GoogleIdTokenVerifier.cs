using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kestrix.Server.Domain.Identity;

/// <summary>A Google account as its signed ID token names it.</summary>
public sealed record ProvenIdentity(string Subject, string? Email, string? Name);

/// <summary>The keys Google signs ID tokens with.</summary>
public interface ISigningKeySource
{
    /// <summary>The current keys; <paramref name="refresh"/> asks past the cache (a token named an unknown key).</summary>
    IReadOnlyList<SecurityKey> Keys(bool refresh);
}

/// <summary>
/// Checks a Google ID token: RS256 signature against the published keys, audience one of the deployment's client
/// ids, issuer Google's, and the token's lifetime on the server's clock.
/// </summary>
public sealed class GoogleIdTokenVerifier
{
    public const string NotSetUp = "Google sign-in is not set up on this server.";
    public const string Invalid = "The Google sign-in could not be verified. Please sign in again.";

    private static readonly string[] Issuers = ["accounts.google.com", "https://accounts.google.com"];
    private static readonly TimeSpan Skew = TimeSpan.FromMinutes(2);
    private const int MaxTokenLength = 8 * 1024;

    private readonly IdentitySettings _settings;
    private readonly ISigningKeySource _keys;
    private readonly TimeProvider _clock;
    private readonly JsonWebTokenHandler _handler = new() { MaximumTokenSizeInBytes = MaxTokenLength };

    public GoogleIdTokenVerifier(IdentitySettings settings, ISigningKeySource keys, TimeProvider clock)
    {
        _settings = settings;
        _keys = keys;
        _clock = clock;
    }

    public Outcome<ProvenIdentity> Verify(string? token)
    {
        var audiences = _settings.GoogleClientIds.Select(a => a.Trim()).Where(a => a.Length > 0).ToArray();
        if (audiences.Length == 0)
            return Outcome<ProvenIdentity>.Refused(NotSetUp);
        if (string.IsNullOrWhiteSpace(token) || token.Length > MaxTokenLength)
            return Outcome<ProvenIdentity>.Refused(Invalid);
        IReadOnlyList<SecurityKey> keys;
        try
        {
            keys = _keys.Keys(refresh: false);
            var result = Validate(token.Trim(), audiences, keys);
            // A key Google rotated in since the last fetch: read the keys once more.
            if (result.Exception is SecurityTokenSignatureKeyNotFoundException)
                result = Validate(token.Trim(), audiences, _keys.Keys(refresh: true));
            if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
                return Outcome<ProvenIdentity>.Refused(Invalid);
            var subject = jwt.Subject;
            if (string.IsNullOrWhiteSpace(subject) || subject.Length > 128)
                return Outcome<ProvenIdentity>.Refused(Invalid);
            jwt.TryGetPayloadValue<string>("email", out var email);
            jwt.TryGetPayloadValue<string>("name", out var name);
            return Outcome<ProvenIdentity>.Done(new ProvenIdentity(subject, email, name));
        }
        catch (KeySourceException)
        {
            return Outcome<ProvenIdentity>.Refused("Google sign-in cannot be checked right now. Please try again later.");
        }
    }

    private TokenValidationResult Validate(string token, string[] audiences, IReadOnlyList<SecurityKey> keys)
    {
        var parameters = new TokenValidationParameters
        {
            ValidIssuers = Issuers,
            ValidAudiences = audiences,
            IssuerSigningKeys = keys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateIssuerSigningKey = true,
            TryAllIssuerSigningKeys = false,
            ClockSkew = Skew,
            // The server's clock, not the machine's: tests move it, and one clock decides every expiry.
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = _clock.UtcNow;
                return expires is { } end && now <= end.ToUniversalTime() + Skew && (notBefore is not { } start || now >= start.ToUniversalTime() - Skew);
            },
        };
        return _handler.ValidateTokenAsync(token, parameters).GetAwaiter().GetResult();
    }
}

/// <summary>The signing keys could not be had.</summary>
public sealed class KeySourceException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads a JWKS document over HTTP and keeps it for <see cref="IdentitySettings.KeysCacheMinutes"/>.</summary>
public sealed class HttpSigningKeySource : ISigningKeySource
{
    private const int MaxDocumentBytes = 64 * 1024;
    private static readonly TimeSpan MinRefreshGap = TimeSpan.FromMinutes(1);

    private readonly HttpClient _http;
    private readonly Uri _address;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private IReadOnlyList<SecurityKey>? _keys;
    private DateTime _fetchedAt;

    public HttpSigningKeySource(HttpClient http, IdentitySettings settings, TimeProvider clock)
    {
        _http = http;
        _address = new Uri(settings.GoogleKeysAddress.Trim());
        _lifetime = TimeSpan.FromMinutes(settings.KeysCacheMinutes);
        _clock = clock;
    }

    public IReadOnlyList<SecurityKey> Keys(bool refresh)
    {
        lock (_gate)
        {
            var now = _clock.UtcNow;
            var fresh = _keys is not null && now - _fetchedAt < _lifetime;
            // A token naming an unknown key must not make every request fetch again.
            if (fresh && (!refresh || now - _fetchedAt < MinRefreshGap))
                return _keys!;
            try
            {
                _keys = Fetch();
                _fetchedAt = now;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ArgumentException or InvalidOperationException
                                           or System.Text.Json.JsonException)
            {
                // Keys that expired are still better than none while the address does not answer.
                if (_keys is null)
                    throw new KeySourceException("The signing keys could not be read: " + ex.Message, ex);
            }
            return _keys;
        }
    }

    private IReadOnlyList<SecurityKey> Fetch()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var response = _http.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead, cancel.Token).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxDocumentBytes)
            throw new InvalidOperationException("the key document is too large");
        using var stream = response.Content.ReadAsStream(cancel.Token);
        var buffer = new byte[MaxDocumentBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            length += read;
        if (length > MaxDocumentBytes)
            throw new InvalidOperationException("the key document is too large");
        var set = new JsonWebKeySet(System.Text.Encoding.UTF8.GetString(buffer, 0, length));
        var keys = set.GetSigningKeys();
        return keys.Count > 0 ? keys.ToArray() : throw new InvalidOperationException("the key document holds no signing key");
    }
}
