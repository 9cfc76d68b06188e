/*
 * Checks which Google account a registration ends up acting for, and what happens when the proof
 * is missing, wrong or can't be checked. The first tests send registeruser through a
 * DomainFixture, whose token signer also supplies the keys the domain verifies with. The last two
 * build a GoogleIdTokenVerifier directly over an HTTP key source, with JwksHandler standing in for
 * the published address. Token times are taken from the fixture's clock, so validity and caching
 * depend on where a test has moved it.
 */
using System.Net;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Identity;
using Kestrix.Server.Domain.Rpc;
using Kestrix.Tests.Shared;

namespace Kestrix.Server.Domain.Tests;

/// <summary>A registration acts for the Google account its signed ID token proves, never for one it only names.</summary>
public sealed class IdentityTests : IDisposable
{
    private readonly DomainFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes the claimed login and the token separately, so a test can name one account and prove
    /// another, or prove nothing when the token is null.
    /// </summary>
    private BaseDataModel RegisterAs(string loginId, string? token) =>
        _f.Call(RpcCaller.Anonymous, "registeruser", new RegisterReqModel { LoginId = loginId, UName = "Mallory", DeviceId = "attacker-device", IdToken = token });

    /// <summary>
    /// Counts rows in the database itself, so an account created behind a refused answer would
    /// still show.
    /// </summary>
    private long Accounts() => _f.Database.Read(db => db.Scalar<long>("SELECT COUNT(*) FROM accounts;"));

    private BaseDataModel Login(Player player) =>
        _f.Call(RpcCaller.Anonymous, "loginuser", new LoginReqModel { LoginId = player.Profile.LoginId, Pin = player.Profile.Pin, DeviceId = "device-1" });

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "of another account" relies on the
    /// default arm, so a new name without an arm of its own would silently get that token as well.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "no token", RpcCatalogue.SignInWithGoogle },
        { "not a token", GoogleIdTokenVerifier.Invalid },
        { "signed by another key", GoogleIdTokenVerifier.Invalid },
        { "for another app", GoogleIdTokenVerifier.Invalid },
        { "from another issuer", GoogleIdTokenVerifier.Invalid },
        { "expired", GoogleIdTokenVerifier.Invalid },
        { "not yet valid", GoogleIdTokenVerifier.Invalid },
        { "of another account", "The Google account does not match the sign-in." },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_registration_naming_another_players_Google_id_is_refused_and_the_owners_PIN_keeps_working(string forgery, string message)
    {
        // The owner registers first, so each forgery names an account that already exists and has
        // a PIN to protect.
        var owner = _f.Register("google-owner");
        var now = _f.Clock.UtcNow;
        // Each token differs from a valid one in a single respect. With the clock at 10:00, the
        // expired one is signed as of 8:00 and the early one as of 11:00.
        var token = forgery switch
        {
            "no token" => null,
            "not a token" => "eyJhbGciOiJub25lIn0.eyJzdWIiOiJnb29nbGUtb3duZXIifQ.",
            "signed by another key" => _f.Tokens.Sign("google-owner", now, forged: true),
            "for another app" => _f.Tokens.Sign("google-owner", now, audience: "other-app.apps.googleusercontent.com"),
            "from another issuer" => _f.Tokens.Sign("google-owner", now, issuer: "https://accounts.example.com"),
            "expired" => _f.Tokens.Sign("google-owner", now.AddHours(-2)),
            "not yet valid" => _f.Tokens.Sign("google-owner", now.AddHours(1)),
            _ => _f.Tokens.Sign("google-mallory", now),
        };
        var before = Accounts();

        var answer = RegisterAs("google-owner", token);

        Assert.False(answer.Status);
        Assert.Equal(message, answer.Message);
        Assert.Null(answer.Data);
        // A refusal must leave things as they were: no account is added, and the owner's original
        // PIN still logs in, so it was not replaced.
        Assert.Equal(before, Accounts());
        Assert.True(Login(owner).Status);
    }

    [Fact]
    public void A_proven_token_registers_its_subject_with_its_e_mail()
    {
        // No login ID is sent and the e-mail in the request differs from the one in the token. The
        // account must take both its Google ID and its e-mail from the token.
        var answer = _f.Call(RpcCaller.Anonymous, "registeruser", new RegisterReqModel
        {
            LoginId = null, UName = "Asha", Email = "claimed@example.com",
            IdToken = _f.Tokens.Sign("google-asha", _f.Clock.UtcNow, email: "asha@example.com"),
        });

        Assert.True(answer.Status, answer.Message);
        var account = _f.Domain.Accounts.Find(DomainFixture.Read<UserProfileModel>(answer).UserId)!;
        Assert.Equal("google-asha", account.GoogleId);
        Assert.Equal("asha@example.com", account.Email);
    }

    /// <summary>
    /// The development identity needs both conditions: development switched on and the configured
    /// ID "dev-1". When either is missing, the request is treated as an ordinary one without a
    /// token.
    /// </summary>
    [Theory]
    [InlineData(true, "dev-1", true)]
    [InlineData(true, "someone-else", false)]
    [InlineData(false, "dev-1", false)]
    public void The_development_identity_registers_without_a_token_only_on_a_development_deployment(bool development, string loginId, bool accepted)
    {
        // Uses a fixture of its own, because the identity settings have to be in place before the
        // domain is built.
        using var f = new DomainFixture(configure: s => s.Identity = GoogleTokens.Settings(development, "dev-1"));

        var answer = f.Call(RpcCaller.Anonymous, "registeruser", new RegisterReqModel { LoginId = loginId, UName = "Dev" });

        Assert.Equal(accepted, answer.Status);
        if (!accepted)
            Assert.Equal(RpcCatalogue.SignInWithGoogle, answer.Message);
    }

    [Fact]
    public void A_server_without_a_client_id_says_Google_sign_in_is_not_set_up()
    {
        using var f = new DomainFixture(configure: s => s.Identity = new IdentitySettings());

        // The token is properly signed, so the refusal comes from the empty identity settings and
        // not from the token.
        var answer = f.Call(RpcCaller.Anonymous, "registeruser", new RegisterReqModel { LoginId = "g-1", IdToken = f.Tokens.Sign("g-1", f.Clock.UtcNow) });

        Assert.False(answer.Status);
        Assert.Equal(GoogleIdTokenVerifier.NotSetUp, answer.Message);
    }

    /// <summary>
    /// Counts requests, including failed ones, so a test can tell a cached answer from a fresh
    /// fetch. The body is a function evaluated on each successful request; while Down is set the
    /// answer is 503.
    /// </summary>
    private sealed class JwksHandler(Func<string> body) : HttpMessageHandler
    {
        public int Requests { get; private set; }
        public bool Down { get; set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return Task.FromResult(Down
                ? new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
                : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body()) });
        }
    }

    [Fact]
    public void Published_keys_are_read_over_HTTP_kept_for_the_cache_time_and_kept_while_the_address_is_down()
    {
        var handler = new JwksHandler(_f.Tokens.Jwks);
        var settings = GoogleTokens.Settings();
        settings.KeysCacheMinutes = 60;
        // Built by hand because the fixture's domain takes its keys straight from Tokens, which
        // would bypass the HTTP source under test.
        var verifier = new GoogleIdTokenVerifier(settings, new HttpSigningKeySource(new HttpClient(handler), settings, _f.Clock), _f.Clock);

        // The first check fetches the keys and the second is served from the cache, so two
        // verifications cost one request.
        Assert.True(verifier.Verify(_f.Tokens.Sign("g-1", _f.Clock.UtcNow)).Ok);
        Assert.True(verifier.Verify(_f.Tokens.Sign("g-2", _f.Clock.UtcNow)).Ok);
        Assert.Equal(1, handler.Requests);
        // A token signed with a key the document lacks asks once more, but not again within the minute.
        _f.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.False(verifier.Verify(_f.Tokens.Sign("g-3", _f.Clock.UtcNow, forged: true)).Ok);
        Assert.Equal(2, handler.Requests);
        Assert.False(verifier.Verify(_f.Tokens.Sign("g-3", _f.Clock.UtcNow, forged: true)).Ok);
        Assert.Equal(2, handler.Requests);

        // 61 minutes exceeds the cache time of 60, so the source asks again. That third request
        // fails with 503, yet the token verifies because the earlier keys are kept.
        _f.Clock.Advance(TimeSpan.FromMinutes(61));
        handler.Down = true;
        Assert.True(verifier.Verify(_f.Tokens.Sign("g-4", _f.Clock.UtcNow)).Ok);
        Assert.Equal(3, handler.Requests);
    }

    [Fact]
    public void Keys_that_cannot_be_read_refuse_in_words()
    {
        // The address is down from the first request, so there are no earlier keys to fall back
        // on. Verify must then return a failed outcome with a message instead of throwing.
        var handler = new JwksHandler(() => "") { Down = true };
        var settings = GoogleTokens.Settings();
        var verifier = new GoogleIdTokenVerifier(settings, new HttpSigningKeySource(new HttpClient(handler), settings, _f.Clock), _f.Clock);

        var outcome = verifier.Verify(_f.Tokens.Sign("g-1", _f.Clock.UtcNow));

        Assert.False(outcome.Ok);
        Assert.Equal("Google sign-in cannot be checked right now. Please try again later.", outcome.Message);
    }
}
