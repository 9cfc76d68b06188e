/*
 * Clicks through the login scene in a ShellFixture and checks what is sent, shown and stored. The
 * AppConfig decides the path: a client ID leads to the Google provider, a development identity
 * alone registers at once, and neither gives a toast. Whatever the path, a registration goes out
 * as REGISTER_USER, the test feeds the server's answer, and the hub's OnConnectUser completes the
 * login. Settings that the scene reads while loading, such as the provider, the network state and
 * the contact data, are put in place before Load.
 */
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Protocol;
using Kestrix.Tests.Net;

namespace Kestrix.Tests.Account;

public class LoginDialogTests
{
    private sealed class CountingProvider : IGoogleSignInProvider
    {
        public int SignIns { get; private set; }
        /// <summary>
        /// One task serves every call and stays open until a test completes it, so a started
        /// sign-in can be observed while it is still waiting.
        /// </summary>
        public TaskCompletionSource<GoogleSignInUser> Pending { get; } = new();
        public Task<GoogleSignInUser> SignIn(SignInConfiguration configuration) { SignIns++; return Pending.Task; }
        /// <summary>
        /// Silent attempts go through SignIn and so raise the same count; a count of 0 or 1 covers
        /// both kinds.
        /// </summary>
        public Task<GoogleSignInUser> SignInSilently(SignInConfiguration configuration) => SignIn(configuration);
        public void SignOut() { }
        public void Disconnect() { }
    }

    [Fact]
    public void With_the_terms_toggle_off_the_sign_in_button_only_shows_the_toast()
    {
        using var app = new ShellFixture();
        var provider = new CountingProvider();
        app.Runtime.GetService<GoogleLoginController>()!.Provider = provider;
        app.Load(Constant.SCENE_LOGIN);
        // The toggle starts on, so one click turns it off. The next check guards that: with
        // another default this click would accept the terms instead.
        app.Click(app.Login.ToggleUserAgreement);
        Assert.False(app.Login.ToggleUserAgreement.IsOn);

        app.Click(app.Login.BtnGoogle);
        Assert.Equal(LoginDialogController.TermsToast, app.Toast);
        Assert.DoesNotContain(RPC.REGISTER_USER, app.Sent());
        Assert.Equal(0, provider.SignIns);
    }

    [Fact]
    public void The_development_identity_registers_at_once_and_never_where_a_client_id_is_configured()
    {
        using (var dev = new ShellFixture())
        {
            dev.Load(Constant.SCENE_LOGIN);
            Assert.Equal("Play as Dev Player", Ui.CaptionOf(dev.Login.BtnGoogle));
            dev.Click(dev.Login.BtnGoogle);
            var request = dev.LastSent(RPC.REGISTER_USER);
            // The development login ID fills the mobile number, the login ID and the PIN alike.
            Assert.Equal((ShellFixture.DevLoginId, ShellFixture.DevLoginId, ShellFixture.DevLoginId, "Dev Player", "dev@kestrix.example"),
                (request.GetProperty("MobNo").GetString(), request.GetProperty("LoginId").GetString(), request.GetProperty("PIN").GetString(),
                 request.GetProperty("UName").GetString(), request.GetProperty("Email").GetString()));
            Assert.Equal(("GOOGLE", true, "test-device-0001"),
                (request.GetProperty("RegisterType").GetString(), request.GetProperty("IsFree").GetBoolean(), request.GetProperty("DeviceId").GetString()));
            Assert.Equal("Registering User", dev.Dialogs.LoaderDialog.TxtLoading.Text);
        }

        // Both a client ID and a development identity are set here, so the caption and the
        // provider count show that the client ID wins.
        using var real = new ShellFixture(config: new AppConfig
        {
            GoogleClientId = "12345-abc.apps.googleusercontent.com",
            DevelopmentIdentity = new DevelopmentIdentity { UserName = "Dev Player", LoginId = ShellFixture.DevLoginId },
        });
        var provider = new CountingProvider();
        real.Runtime.GetService<GoogleLoginController>()!.Provider = provider;
        real.Load(Constant.SCENE_LOGIN);
        Assert.Equal("Sign in with Google", Ui.CaptionOf(real.Login.BtnGoogle));
        real.Click(real.Login.BtnGoogle);
        Assert.Equal(1, provider.SignIns);
        // The provider's task is still open, and nothing may be registered before it has delivered
        // an account.
        Assert.DoesNotContain(RPC.REGISTER_USER, real.Sent());

        provider.Pending.SetResult(new GoogleSignInUser { UserId = "1098765", Email = "asha@example.com", DisplayName = "Asha Rao", IdToken = "header.claims.signature" });
        // The result has to travel from the provider's task to the registration call, so the test
        // waits for the request instead of reading it at once.
        real.Rpc.Until(() => real.Sent().Contains(RPC.REGISTER_USER), "the registration");
        var sent = real.LastSent(RPC.REGISTER_USER);
        // With a Google account the mobile number stays empty, the Google user ID serves as both
        // login ID and PIN, and the token travels in its own field.
        Assert.Equal(("", "1098765", "1098765", "Asha Rao", "asha@example.com", "header.claims.signature"),
            (sent.GetProperty("MobNo").GetString(), sent.GetProperty("LoginId").GetString(), sent.GetProperty("PIN").GetString(),
             sent.GetProperty("UName").GetString(), sent.GetProperty("Email").GetString(), sent.GetProperty("IdToken").GetString()));
        // The token proves the account; it never reaches a log line.
        Assert.DoesNotContain(real.Rpc.Logs, line => line.Contains("header.claims.signature"));
    }

    [Fact]
    public void Without_a_client_id_or_development_identity_the_player_is_told_sign_in_is_not_set_up()
    {
        // An empty configuration has to be passed explicitly: with null the fixture would fill in
        // its own, which has a development identity.
        using var app = new ShellFixture(config: new AppConfig());
        app.Load(Constant.SCENE_LOGIN);
        app.Click(app.Login.BtnGoogle);
        Assert.Equal(LoginDialogController.NotConfiguredToast, app.Toast);
        Assert.Contains("Got Error: DEVELOPER_ERROR Google sign-in is not configured", app.Runtime.GetService<GoogleLoginController>()!.messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_network_the_login_offers_offline_play(bool yes)
    {
        using var app = new ShellFixture(connect: false);
        // The network is taken away before the scene loads, because the offer is expected as soon
        // as the login appears.
        app.SetNetwork(false);
        app.Load(Constant.SCENE_LOGIN);
        Assert.True(app.ConfirmationShown("No Internet"));
        Assert.Equal("Please proceed to play offline game!", app.Dialogs.ConfirmationDialog.TxtMessage.Text);

        app.Click(yes ? app.Dialogs.ConfirmationDialog.BtnConfirm : app.Dialogs.ConfirmationDialog.BtnCancel);
        app.Driver.Frame();
        Assert.False(app.Dialogs.ConfirmationDialog.Node.ActiveSelf);
        if (yes)
        {
            Assert.Equal(Constant.SCENE_LOBBY, app.Scene);
            Assert.True(app.Runtime.Service<ApplicationManager>().IsOfflineMode);
            var guest = app.Prefs.GetUserProfile()!;
            // The guest profile is made without a server, with the fixed user ID 1.
            Assert.Equal(("Guest", "1", UserType.Guest, "0%"), (guest.UName, guest.UserId, guest.userType, guest.WinR));
            // Playing as a guest stores no credentials; only a completed registered login does.
            Assert.Null(app.Prefs.GetLoginCred());
            return;
        }
        // "No" leaves the dialog usable; the offer comes back with the next activation or a sign-in attempt.
        Assert.Equal(Constant.SCENE_LOGIN, app.Scene);
        Assert.False(app.Runtime.Service<ApplicationManager>().IsOfflineMode);
        // The toggle goes from off to on only if the click reaches it, so this shows that the
        // closed confirmation no longer blocks the dialog.
        app.Click(app.Login.ToggleRememberMe);
        Assert.True(app.Login.ToggleRememberMe.IsOn);
        app.Click(app.Login.BtnGoogle);
        Assert.True(app.ConfirmationShown("No Internet"));
        Assert.DoesNotContain(RPC.REGISTER_USER, app.Sent());
    }

    [Fact]
    public void An_accepted_registration_stores_the_servers_login_id_and_pin_once_the_hub_login_succeeds()
    {
        using var app = new ShellFixture();
        app.Load(Constant.SCENE_LOGIN);
        app.Click(app.Login.BtnGoogle);
        // The answer's login ID and PIN differ from the 9876543210 that was sent, so the later
        // check can tell which pair was stored.
        app.Rpc.Answer(RPC.REGISTER_USER, new UserProfileModel { UserId = "41", LoginId = "5550001111", Pin = "834122", UName = "Dev Player", IsActive = true });
        Assert.Null(app.Prefs.GetLoginCred());
        Assert.Equal(Constant.SCENE_LOGIN, app.Scene);

        // This hub message marks the successful login. Until it arrives the credentials stay unset
        // and the login scene stays open, as the two checks above show.
        app.Rpc.Net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { Msg = "ok" });
        app.Driver.Frame();
        var cred = app.Prefs.GetLoginCred()!;
        Assert.Equal(("5550001111", "834122"), (cred.LoginId, cred.Pin));
        Assert.Equal(Constant.SCENE_LOBBY, app.Scene);
        Assert.Equal(UserType.Registered, app.Prefs.GetUserProfile()!.userType);
    }

    [Fact]
    public void The_links_open_the_web_sites_pages_and_the_brand_comes_from_the_contact_data()
    {
        using var app = new ShellFixture();
        app.Prefs.SetContactUsData("""{"BrandName":"Ludo Star"}""");
        app.Load(Constant.SCENE_LOGIN);
        Assert.Equal("Ludo Star", app.Login.TxtBrandName.Text);
        app.Click(app.Login.BtnPrivacyPolicy);
        app.Click(app.Login.BtnUserAgreement);
        app.Click(app.Login.BtnContactUs);
        // The addresses are the fixture's web site plus a page path, in the order of the clicks.
        Assert.Equal(["https://www.kestrix.example/privacy-policy-2/", "https://www.kestrix.example/terms-conditions/", "https://www.kestrix.example/contact-us/"],
            app.Rpc.App.Browser.Opened);
    }
}
