/*
 * Runs the installed-app sign-in from the consent address to the returned user, then drives
 * GoogleLoginController with a provider that is finished by hand. Flow wires a ConsentBrowser and
 * a TokenEndpoint into one InstalledAppGoogleSignIn. The browser keeps the query it was opened
 * with, and the token answer compares the posted verifier with that query, so the address must be
 * opened before a code is exchanged. Tests change one part at a time, the redirects or the claims,
 * and check the user, the exception status or the pages shown.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrix.Account;
using Kestrix.Engine.Platform;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Account;

/// <summary>
/// The installed-app sign-in against a stand-in provider: the "browser" follows the consent address and calls the
/// loopback redirect, the token endpoint checks the PKCE proof and returns an ID token.
/// </summary>
public class GoogleSignInTests
{
    private const string ClientId = "12345-abc.apps.googleusercontent.com";
    /// <summary>
    /// The flow's clock is set to this instant and the token expiry is counted from it, so the
    /// expiry checks don't depend on the machine's date.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Plays the player in the browser: reads the consent address and calls its redirect.</summary>
    private sealed class ConsentBrowser : IBrowser
    {
        /// <summary>
        /// By default the visit echoes the state from the consent address, which is what makes the
        /// redirect count as the answer to this sign-in.
        /// </summary>
        public Func<Dictionary<string, string>, IEnumerable<string>> Redirects { get; set; } =
            q => [$"?code=auth-code-1&state={Uri.EscapeDataString(q["state"])}"];
        public Dictionary<string, string>? Query { get; private set; }
        public List<(int Status, string Body)> Pages { get; } = [];
        public Task? Visits { get; private set; }

        public bool OpenUrl(string url)
        {
            var uri = new Uri(url);
            // The limit of 2 keeps an equals sign inside a value intact. A parameter sent twice
            // would make ToDictionary throw and fail the test.
            Query = uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
                .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
            var redirect = Query["redirect_uri"];
            // The visits run on a pool thread so that OpenUrl returns at once and the flow can go
            // on to answer them. Tests await Visits before reading Pages, because SignIn can
            // finish before the last page has been recorded.
            Visits = Task.Run(async () =>
            {
                using var http = new HttpClient();
                foreach (var path in Redirects(Query))
                {
                    using var response = await http.GetAsync(redirect + path);
                    var body = await response.Content.ReadAsStringAsync();
                    lock (Pages) Pages.Add(((int)response.StatusCode, body));
                }
            });
            return true;
        }
    }

    /// <summary>The provider's token endpoint: checks the exchange and answers with the configured token.</summary>
    private sealed class TokenEndpoint : HttpMessageHandler
    {
        public Dictionary<string, string>? Form { get; private set; }
        public string? Challenge { get; set; }
        public Func<Dictionary<string, string>, (HttpStatusCode, string)> Answer { get; set; } = _ => (HttpStatusCode.OK, "{}");

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var body = await request.Content!.ReadAsStringAsync(cancel);
            // UrlDecode turns a plus into a space, as form encoding needs; Uri.UnescapeDataString,
            // used for the consent address, would leave the plus standing.
            Form = body.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
            var (status, json) = Answer(Form);
            return new HttpResponseMessage(status) { Content = new StringContent(json) };
        }
    }

    /// <summary>
    /// The third segment is a constant text, so tokens differ from each other only in their claims.
    /// </summary>
    private static string Jwt(object claims) =>
        B64("""{"alg":"RS256"}""") + "." + B64(JsonSerializer.Serialize(claims)) + ".c2lnbmF0dXJl";

    /// <summary>
    /// Turns ordinary Base64 into the URL form a token uses: no padding, minus for plus and
    /// underscore for slash.
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The member names become the JSON claim names as they stand, so renaming one changes the
    /// token. Without an exp the token ends one hour after Now.
    /// </summary>
    private static object Claims(string aud = ClientId, string iss = "https://accounts.google.com", long? exp = null) => new
    {
        iss, aud, sub = "109876543210", email = "asha@example.com", name = "Asha Rao",
        exp = exp ?? Now.AddHours(1).ToUnixTimeSeconds(),
    };

    private static (InstalledAppGoogleSignIn Flow, ConsentBrowser Browser, TokenEndpoint Tokens) Flow(object? claims = null)
    {
        var browser = new ConsentBrowser();
        var tokens = new TokenEndpoint();
        // The lambda reads browser.Query when the token request arrives, not when it is assigned
        // here; until OpenUrl has run, Query is still null.
        tokens.Answer = form =>
        {
            // S256: the verifier sent now must hash to the challenge sent to the browser.
            var proof = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"]))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            if (proof != browser.Query!["code_challenge"] || form["code"] != "auth-code-1") return (HttpStatusCode.BadRequest, """{"error":"invalid_grant"}""");
            return (HttpStatusCode.OK, JsonSerializer.Serialize(new { access_token = "at-1", id_token = Jwt(claims ?? Claims()) }));
        };
        // The timeout only bounds a hang: if no redirect is accepted, the test fails after 20
        // seconds instead of waiting on.
        var flow = new InstalledAppGoogleSignIn(browser, new HttpClient(tokens)) { UtcNow = () => Now, Timeout = TimeSpan.FromSeconds(20) };
        return (flow, browser, tokens);
    }

    private static readonly SignInConfiguration Config = new() { WebClientId = ClientId, RequestEmail = true, RequestIdToken = true, RequestProfile = true };

    [Fact]
    public async Task A_sign_in_in_the_browser_comes_back_through_the_loopback_redirect_with_the_proof_of_the_verifier()
    {
        var (flow, browser, tokens) = Flow();
        var user = await flow.SignIn(Config);

        Assert.Equal(("109876543210", "asha@example.com", "Asha Rao"), (user.UserId, user.Email, user.DisplayName));
        var q = browser.Query!;
        Assert.Equal((ClientId, "code", "S256", "openid email profile"), (q["client_id"], q["response_type"], q["code_challenge_method"], q["scope"]));
        Assert.StartsWith("http://127.0.0.1:", q["redirect_uri"]);
        Assert.Equal(q["redirect_uri"], tokens.Form!["redirect_uri"]);
        Assert.Equal("authorization_code", tokens.Form["grant_type"]);
        Assert.False(tokens.Form.ContainsKey("client_secret"));
        // SignIn may return while the browser is still reading its page, so the visit is awaited
        // before the page is counted.
        await browser.Visits!;
        Assert.Equal(200, Assert.Single(browser.Pages).Status);
    }

    [Fact]
    public async Task A_visit_without_the_right_state_is_turned_away_and_the_real_answer_still_counts()
    {
        var (flow, browser, _) = Flow();
        // The three visits run one after the other: no query at all, a wrong state, then the right
        // one. The listener must outlive two refusals to reach the third.
        browser.Redirects = q => ["favicon.ico", "?code=stolen&state=guess", $"?code=auth-code-1&state={Uri.EscapeDataString(q["state"])}"];
        var user = await flow.SignIn(Config);
        Assert.Equal("109876543210", user.UserId);
        await browser.Visits!;
        Assert.Equal([404, 404, 200], browser.Pages.Select(p => p.Status));
    }

    [Fact]
    public async Task Declining_in_the_browser_is_a_cancel()
    {
        var (flow, browser, tokens) = Flow();
        browser.Redirects = q => [$"?error=access_denied&state={Uri.EscapeDataString(q["state"])}"];
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => flow.SignIn(Config));
        // No form means the token endpoint was never asked, so the cancel comes from the redirect
        // alone.
        Assert.Null(tokens.Form);
    }

    /// <summary>
    /// Each row changes one claim and leaves the others valid, so the status can come only from
    /// that claim. The last token ended at 11:59:59, one second before Now.
    /// </summary>
    public static TheoryData<object, string> BadTokens => new()
    {
        { Claims(aud: "someone-else.apps.googleusercontent.com"), "INVALID_AUDIENCE" },
        { Claims(iss: "https://evil.example"), "INVALID_ISSUER" },
        { Claims(exp: Now.AddSeconds(-1).ToUnixTimeSeconds()), "TOKEN_EXPIRED" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task An_id_token_for_another_app_from_another_issuer_or_expired_is_refused(object claims, string status)
    {
        var (flow, _, _) = Flow(claims);
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => flow.SignIn(Config));
        Assert.Equal(status, e.Status);
    }

    [Fact]
    public async Task A_code_the_token_endpoint_refuses_fails_with_its_error()
    {
        var (flow, browser, _) = Flow();
        // The state is right, so the redirect is accepted and the failure comes from the exchange.
        // The endpoint's invalid_grant reaches the caller as the status INVALID_GRANT.
        browser.Redirects = q => [$"?code=other-code&state={Uri.EscapeDataString(q["state"])}"];
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => flow.SignIn(Config));
        Assert.Equal("INVALID_GRANT", e.Status);
    }

    [Fact]
    public async Task No_answer_in_time_is_a_cancel()
    {
        // The browser reports that it opened but never visits the redirect, so only the 300 ms
        // timeout can end the sign-in.
        var browser = new ConsentBrowser { Redirects = _ => [] };
        var quick = new InstalledAppGoogleSignIn(browser, new HttpClient(new TokenEndpoint())) { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => quick.SignIn(Config));
    }

    /// <summary>A provider the test finishes by hand, from a pool thread.</summary>
    private sealed class ManualProvider : IGoogleSignInProvider
    {
        public TaskCompletionSource<GoogleSignInUser> Pending { get; private set; } = new();
        public int SignOuts { get; private set; }
        public Task<GoogleSignInUser> SignIn(SignInConfiguration configuration)
        {
            // A completion source can finish only once, so each call gets a new one, and a test
            // must read Pending after starting the sign-in. Without the asynchronous option
            // SetResult could run the wrapper's continuation inline on the test's own thread, and
            // the thread check would prove nothing.
            Pending = new TaskCompletionSource<GoogleSignInUser>(TaskCreationOptions.RunContinuationsAsynchronously);
            return Pending.Task;
        }
        public Task<GoogleSignInUser> SignInSilently(SignInConfiguration configuration) => SignIn(configuration);
        public void SignOut() => SignOuts++;
        public void Disconnect() { }
    }

    [Fact]
    public void The_wrapper_hands_the_result_to_the_callback_on_the_main_thread_and_keeps_five_status_lines()
    {
        var app = new AppFixture();
        var provider = new ManualProvider();
        var google = app.Runtime.GetService<GoogleLoginController>()!;
        google.Provider = provider;
        // SpinUntil evaluates its condition on the calling thread, so the frames run on the thread
        // recorded as main below. It stops once the newest status line is the expected one, or
        // fails after five seconds.
        void Pump(string line) =>
            Assert.True(SpinWait.SpinUntil(() => { app.Driver.Frame(); return google.messages[^1] == line; }, TimeSpan.FromSeconds(5)), "no line " + line);

        var main = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        google.OnSignIn(u => calledOn = Environment.CurrentManagedThreadId);
        // The provider finishes on a worker (its continuations run asynchronously).
        provider.Pending.SetResult(new GoogleSignInUser { UserId = "g-1", DisplayName = "Asha" });
        // No frame runs during this pause, so a callback made straight from the worker would show
        // up in the next check.
        Thread.Sleep(50);
        Assert.Null(calledOn);
        Pump("Welcome: Asha!");
        Assert.Equal(main, calledOn);

        google.OnSignIn(_ => Assert.Fail("a failed sign-in calls nothing"));
        provider.Pending.SetException(new GoogleSignInException("NETWORK_ERROR", "offline"));
        Pump("Got Error: NETWORK_ERROR offline");
        google.OnSignInSilently();
        provider.Pending.SetCanceled();
        Pump("Canceled");
        // A null callback is allowed, and an exception of another type still ends as a status line
        // instead of escaping into the frame.
        google.OnSignIn(null);
        provider.Pending.SetException(new InvalidOperationException("boom"));
        Pump("Got Unexpected Exception?!?boom");
        google.OnSignOut(null);

        // The oldest lines drop out first: the Welcome and NETWORK_ERROR lines seen earlier are
        // gone.
        Assert.Equal(["Calling SignIn Silently", "Canceled", "Calling SignIn", "Got Unexpected Exception?!?boom", "Calling SignOut"], google.messages);
        Assert.Equal(1, provider.SignOuts);
    }
}
