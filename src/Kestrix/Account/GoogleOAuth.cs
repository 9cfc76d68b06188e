/*
 * Signs a player in through the OAuth authorization code flow and reads the account from the
 * returned ID token. SignIn runs the whole flow on a worker: Run opens a loopback listener and
 * then the browser, WaitForRedirect picks out the answer with the matching state, Exchange trades
 * its code for tokens, and ReadIdToken checks the claims. Failures surface as
 * GoogleSignInException with a status name, while a refusal or a timeout ends as
 * OperationCanceledException. The only thing kept between calls is the access token, which
 * Disconnect needs for revoking.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Account;

/// <summary>The signed-in Google account as the app uses it.</summary>
public sealed class GoogleSignInUser
{
    public string UserId { get; init; } = "";
    public string Email { get; init; } = "";
    public string DisplayName { get; init; } = "";
    /// <summary>The provider's ID token. Secret.</summary>
    public string IdToken { get; init; } = "";
}

/// <summary>A sign-in that failed, with the provider's status name (e.g. "SIGN_IN_REQUIRED").</summary>
public sealed class GoogleSignInException(string status, string message, Exception? inner = null) : Exception(message, inner)
{
    public string Status { get; } = status;
}

/// <summary>What the sign-in asks for.</summary>
public sealed record SignInConfiguration
{
    public string WebClientId { get; init; } = "";
    public bool RequestEmail { get; init; }
    public bool RequestIdToken { get; init; }
    public bool RequestProfile { get; init; }
    public bool UseGameSignIn { get; init; }
}

/// <summary>A sign-in provider. Results complete off the main thread; cancelling ends with <see cref="OperationCanceledException"/>.</summary>
public interface IGoogleSignInProvider
{
    Task<GoogleSignInUser> SignIn(SignInConfiguration configuration);
    Task<GoogleSignInUser> SignInSilently(SignInConfiguration configuration);
    void SignOut();
    void Disconnect();
}

/// <summary>
/// Google sign-in of an installed app: the consent page opens in the system browser, the answer comes back to a
/// one-time listener on the loopback address, and the code is exchanged with proof of the verifier (PKCE), so a
/// code seen by another program on the machine is of no use to it.
/// </summary>
public sealed class InstalledAppGoogleSignIn : IGoogleSignInProvider
{
    public const string DefaultAuthorizationEndpoint = "https://accounts.google.com/o/oauth2/v2/auth";
    public const string DefaultTokenEndpoint = "https://oauth2.googleapis.com/token";
    public const string DefaultRevocationEndpoint = "https://oauth2.googleapis.com/revoke";
    /// <summary>
    /// The iss claim is compared exactly, so both spellings, with and without the scheme, have to
    /// be listed.
    /// </summary>
    private static readonly string[] GoogleIssuers = ["accounts.google.com", "https://accounts.google.com"];
    /// <summary>
    /// Caps what ReadRequestTarget buffers for one connection at 16384 bytes.
    /// </summary>
    private const int MaxRequestBytes = 16 * 1024;

    private readonly IBrowser _browser;
    private readonly HttpClient _http;
    /// <summary>
    /// Set by Exchange and held in memory only. SignOut drops it, and Disconnect takes it for the
    /// revocation request.
    /// </summary>
    private string? _accessToken;

    /// <summary>
    /// The 30 second limit belongs to the client made here; a client passed in keeps its own
    /// timeout.
    /// </summary>
    public InstalledAppGoogleSignIn(IBrowser browser, HttpClient? http = null) =>
        (_browser, _http) = (browser, http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) });

    public string ClientSecret { get; init; } = "";
    public string AuthorizationEndpoint { get; init; } = DefaultAuthorizationEndpoint;
    public string TokenEndpoint { get; init; } = DefaultTokenEndpoint;
    public string RevocationEndpoint { get; init; } = DefaultRevocationEndpoint;
    /// <summary>How long the player has to finish in the browser.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>
    /// The clock for the expiry check, replaceable so that a fixed time can be used.
    /// </summary>
    public Func<DateTimeOffset> UtcNow { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>
    /// Task.Run moves the listener setup and the browser call off the caller's thread, and makes
    /// even an early throw in Run end up in the task.
    /// </summary>
    public Task<GoogleSignInUser> SignIn(SignInConfiguration configuration) => Task.Run(() => Run(configuration));

    // An installed app keeps no refresh token, so there is nothing to sign in with silently.
    public Task<GoogleSignInUser> SignInSilently(SignInConfiguration configuration) =>
        Task.FromException<GoogleSignInUser>(new GoogleSignInException("SIGN_IN_REQUIRED", "the player has to sign in in the browser"));

    /// <summary>
    /// Forgets the token locally without telling the server. A Disconnect after this finds no token
    /// and sends nothing.
    /// </summary>
    public void SignOut() => _accessToken = null;

    public void Disconnect()
    {
        // Taken and cleared before the request starts, so a second call returns at the null check
        // instead of revoking twice. The request runs in the background and its outcome is only
        // logged.
        var token = _accessToken;
        _accessToken = null;
        if (string.IsNullOrEmpty(token)) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var body = new FormUrlEncodedContent([new("token", token)]);
                using var response = await _http.PostAsync(RevocationEndpoint, body).ConfigureAwait(false);
                Log.Info($"GoogleSignIn::access revoked: {(int)response.StatusCode}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Log.Warning($"GoogleSignIn::access not revoked: {e.Message}");
            }
        });
    }

    private async Task<GoogleSignInUser> Run(SignInConfiguration configuration)
    {
        var clientId = configuration.WebClientId.Trim();
        if (clientId.Length == 0) throw new GoogleSignInException("DEVELOPER_ERROR", "no client id is configured");
        // 48 random bytes become 64 base64url characters without padding, within the 43 to 128
        // that PKCE allows.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(48));
        // Only this hash travels through the browser. The verifier itself is first sent in
        // Exchange, where the server hashes it and compares.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // Ties the redirect to this attempt: WaitForRedirect ignores requests that don't bring
        // back these 32 characters.
        var state = Base64Url(RandomNumberGenerator.GetBytes(24));

        // Port 0 lets the system pick a free port, known only after Start. The listener must also
        // be up before the browser opens, or a quick redirect would find nothing listening.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The same string goes into the token request later, since the server compares the two
        // redirect addresses.
        var redirect = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        var scopes = new List<string> { "openid" };
        if (configuration.RequestEmail) scopes.Add("email");
        if (configuration.RequestProfile) scopes.Add("profile");
        // A configured endpoint may already carry a query, in which case the parameters are
        // appended with "&" instead of opening a second "?".
        var url = AuthorizationEndpoint + (AuthorizationEndpoint.Contains('?') ? "&" : "?") + Query(
            ("client_id", clientId), ("redirect_uri", redirect), ("response_type", "code"), ("scope", string.Join(' ', scopes)),
            ("code_challenge", challenge), ("code_challenge_method", "S256"), ("state", state), ("prompt", "select_account"));
        if (!_browser.OpenUrl(url)) throw new GoogleSignInException("INTERNAL_ERROR", "the system browser could not be opened");

        // Counts from the moment the browser has opened and covers only the wait for the redirect;
        // the exchange is bounded by the HTTP client's timeout.
        using var timeout = new CancellationTokenSource(Timeout);
        var answer = await WaitForRedirect(listener, state, timeout.Token).ConfigureAwait(false);
        // Declining on the consent page counts as a cancel, so it isn't reported as an error.
        // Other codes become the status in upper case: "server_error" gives SERVER_ERROR, with the
        // description as message if there is one.
        if (answer.TryGetValue("error", out var error))
        {
            if (error == "access_denied") throw new OperationCanceledException("the player declined");
            throw new GoogleSignInException(error.ToUpperInvariant(), answer.GetValueOrDefault("error_description", error));
        }
        var code = answer.GetValueOrDefault("code", "");
        if (code.Length == 0) throw new GoogleSignInException("INTERNAL_ERROR", "the answer carried no code");
        return await Exchange(clientId, code, verifier, redirect).ConfigureAwait(false);
    }

    /// <summary>The query of the one redirect that carries our state; other requests (an icon, a stray visit) get a 404.</summary>
    private static async Task<Dictionary<string, string>> WaitForRedirect(TcpListener listener, string state, CancellationToken cancel)
    {
        // Connections are served one after another until one brings the right state. A silent
        // client can hold the loop for about 10 seconds, the read limit in ReadRequestTarget.
        while (true)
        {
            TcpClient client;
            // Keeps the exception type and changes only the text, so callers treat running out of
            // time as a cancel.
            try { client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { throw new OperationCanceledException("the sign-in timed out"); }
            using (client)
            {
                var stream = client.GetStream();
                var target = await ReadRequestTarget(stream, cancel).ConfigureAwait(false);
                // "/?code=x&state=y" is parsed from "code=x&state=y" on, while "/favicon.ico"
                // gives null and so a 404.
                var query = target is { } t && t.StartsWith("/?", StringComparison.Ordinal) ? ParseQuery(t[2..]) : null;
                if (query == null || !query.TryGetValue("state", out var got) || !FixedEquals(got, state))
                {
                    await Respond(stream, 404, "Not found.").ConfigureAwait(false);
                    continue;
                }
                // An error answer carries the state too and ends the wait as well; the code's
                // presence only selects the page text, and Run judges the query.
                var ok = query.ContainsKey("code");
                await Respond(stream, 200, ok ? "Signed in. You can close this window and go back to the game."
                    : "Sign-in was not completed. You can close this window.").ConfigureAwait(false);
                return query;
            }
        }
    }

    /// <summary>
    /// Gives the second word of a GET request line, or null when the request is something else,
    /// stalls or breaks off. Null makes the caller answer 404 and keep listening.
    /// </summary>
    private static async Task<string?> ReadRequestTarget(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        // Fires on the overall timeout or after 10 seconds, whichever is first. Both end as null
        // here; if the overall one has fired, the next accept in WaitForRedirect throws.
        using var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        readTimeout.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            while (length < buffer.Length)
            {
                // The request may arrive in pieces, so each read appends after the bytes already
                // held.
                var n = await stream.ReadAsync(buffer.AsMemory(length), readTimeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                // The first line is all that is needed, so reading stops at its newline without
                // waiting for the headers to end.
                if (Array.IndexOf(buffer, (byte)'\n', 0, length) >= 0) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            return null;
        }
        var text = Encoding.ASCII.GetString(buffer, 0, length);
        // "GET /?state=a HTTP/1.1" splits into three words, and the middle one is the target.
        var line = text.Split('\n')[0].TrimEnd('\r').Split(' ');
        return line.Length >= 2 && line[0] == "GET" ? line[1] : null;
    }

    private static async Task Respond(NetworkStream stream, int status, string message)
    {
        var html = "<!doctype html><meta charset=\"utf-8\"><title>Kestrix</title><body style=\"font-family:sans-serif;text-align:center;margin-top:20vh\"><p>"
                   + WebUtility.HtmlEncode(message) + "</p></body>";
        var body = Encoding.UTF8.GetBytes(html);
        // Content-Length has to count encoded bytes, not characters, which is why the body is
        // encoded before the head is built.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: text/html; charset=utf-8\r\n" +
                                           $"Content-Length: {body.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n");
        try
        {
            // A browser that has gone away costs only the page: the IOException is swallowed so
            // that the query already received still counts.
            await stream.WriteAsync(head).ConfigureAwait(false);
            await stream.WriteAsync(body).ConfigureAwait(false);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Trades the one-time code for tokens, keeps the access token and returns the account from the
    /// ID token. Client id and redirect must be the ones used in the authorization address.
    /// </summary>
    private async Task<GoogleSignInUser> Exchange(string clientId, string code, string verifier, string redirect)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("code", code), new("client_id", clientId), new("redirect_uri", redirect),
            new("grant_type", "authorization_code"), new("code_verifier", verifier),
        };
        // Sent only when configured, so a client without a secret doesn't post an empty one.
        if (ClientSecret.Length > 0) form.Add(new("client_secret", ClientSecret));
        string json;
        HttpStatusCode status;
        try
        {
            using var body = new FormUrlEncodedContent(form);
            using var response = await _http.PostAsync(TokenEndpoint, body).ConfigureAwait(false);
            // Status and text are copied out because the response is disposed when this block
            // ends.
            status = response.StatusCode;
            json = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new GoogleSignInException("NETWORK_ERROR", e.Message, e);
        }
        JsonElement root;
        // Parsed before the status is looked at, because error answers are expected to be JSON
        // too. An HTML page from a 502 therefore ends as INTERNAL_ERROR, with 502 in the message.
        try { root = JsonDocument.Parse(json).RootElement; }
        catch (JsonException) { throw new GoogleSignInException("INTERNAL_ERROR", $"the token answer ({(int)status}) is not JSON"); }
        if (status != HttpStatusCode.OK)
        {
            // A 400 with {"error":"invalid_grant"} gives the status INVALID_GRANT; without an
            // error property the status is "400".
            var error = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var e) ? e.ToString() : ((int)status).ToString();
            throw new GoogleSignInException(error.ToUpperInvariant(), "the code was not accepted");
        }
        var idToken = Text(root, "id_token");
        if (idToken.Length == 0) throw new GoogleSignInException("INTERNAL_ERROR", "the token answer carried no ID token");
        _accessToken = Text(root, "access_token");
        return ReadIdToken(idToken, clientId);
    }

    /// <summary>
    /// The account in the ID token. The token came straight from the token endpoint over TLS, so its issuer is
    /// known; the audience, issuer and expiry are still checked so a token for another app is never taken.
    /// </summary>
    internal GoogleSignInUser ReadIdToken(string idToken, string clientId)
    {
        // A JWT is header, payload and signature joined by dots; the claims are in the middle
        // part, the only one decoded here.
        var parts = idToken.Split('.');
        if (parts.Length != 3) throw new GoogleSignInException("INTERNAL_ERROR", "the ID token is not a JWT");
        JsonElement claims;
        try { claims = JsonDocument.Parse(FromBase64Url(parts[1])).RootElement; }
        catch (Exception e) when (e is JsonException or FormatException) { throw new GoogleSignInException("INTERNAL_ERROR", "the ID token cannot be read"); }
        if (claims.ValueKind != JsonValueKind.Object) throw new GoogleSignInException("INTERNAL_ERROR", "the ID token cannot be read");
        // The aud claim may be one string or an array of them. When it is missing, the default
        // element has the kind Undefined, matches neither case and leaves forUs false.
        var audience = claims.TryGetProperty("aud", out var aud) ? aud : default;
        var forUs = audience.ValueKind == JsonValueKind.String ? audience.GetString() == clientId
            : audience.ValueKind == JsonValueKind.Array && audience.EnumerateArray().Any(a => a.GetString() == clientId);
        if (!forUs) throw new GoogleSignInException("INVALID_AUDIENCE", "the ID token is for another app");
        // Applies only with the default token endpoint, as the known issuers belong to it; a
        // configured endpoint may name another issuer.
        if (TokenEndpoint == DefaultTokenEndpoint && !GoogleIssuers.Contains(Text(claims, "iss")))
            throw new GoogleSignInException("INVALID_ISSUER", "the ID token is not Google's");
        // exp is in Unix seconds. A missing claim counts as expired, and so does one equal to the
        // current second.
        if (!claims.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expires) || expires <= UtcNow().ToUnixTimeSeconds())
            throw new GoogleSignInException("TOKEN_EXPIRED", "the ID token has expired");
        // The subject identifies the account and is required, whereas email and name may come back
        // empty, for example when their scope was not requested.
        var subject = Text(claims, "sub");
        if (subject.Length == 0) throw new GoogleSignInException("INTERNAL_ERROR", "the ID token names no account");
        return new GoogleSignInUser
        {
            UserId = subject,
            Email = Text(claims, "email"),
            DisplayName = Text(claims, "name"),
            IdToken = idToken,
        };
    }

    /// <summary>
    /// Gives "" for a missing property, a value that isn't a string or a parent that isn't an
    /// object, so callers need only test the length.
    /// </summary>
    private static string Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// The time taken doesn't depend on where the bytes differ; inputs of different length compare
    /// as false.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// Keys and values are escaped separately before joining, so the scope "openid email" becomes
    /// "openid%20email" and an "&amp;" inside a value can't split it.
    /// </summary>
    private static string Query(params (string Key, string Value)[] pairs) =>
        string.Join('&', pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    /// <summary>
    /// The first of several equal keys wins, and a key without "=" gets an empty value:
    /// "a=1&amp;a=2&amp;b" gives a = "1" and b = "".
    /// </summary>
    internal static Dictionary<string, string> ParseQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            // "+" is turned into a space before unescaping, so an escaped plus, "%2B", still comes
            // out as "+".
            var key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            result.TryAdd(key, value);
        }
        return result;
    }

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that base64url leaves off: 6 characters get (4 - 2) % 4 = 2 signs,
        // and 8 get (4 - 0) % 4 = 0, which the outer remainder ensures.
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }
}
