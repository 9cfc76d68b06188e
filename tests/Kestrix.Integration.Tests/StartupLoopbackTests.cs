/*
 * Follows the client from launch to the login or the lobby, with the server prepared differently
 * for each test: maintenance on, a newer version published, credentials it does not know, no
 * network or no hub. The tests read progress from the splash state, the dialogs and the loaded
 * scenes, and use the server's log to prove which requests were or were not sent. Stores shared
 * between two apps, or filled beforehand, stand for an install that has run before.
 * RegisterThroughLogin is also the way in for the lobby tests.
 */
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine.Testing;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;

namespace Kestrix.Integration.Tests;

/// <summary>The start-up of the whole app against the development server: splash, checks, hub, silent login.</summary>
public class StartupLoopbackTests
{
    /// <summary>
    /// Counts over the whole life of the server, so the requests of two apps started one after the
    /// other are added up. The spelling of the method must match the log exactly.
    /// </summary>
    private static int ServerCalls(TestServer server, string method) => server.Log.Lines.Count(l => l.Contains($"RPC {method} user", StringComparison.Ordinal));

    /// <summary>Registers the development identity through the login screen, as a player's click does.</summary>
    internal static async Task RegisterThroughLogin(ShellApp app)
    {
        // The app has to be on its way to the login without stored credentials; otherwise this
        // runs into the time limit.
        await app.Until(() => app.Login != null && app.Login.Node.ActiveInHierarchy, "the login screen");
        app.Click(app.Login!.BtnGoogle);
        await app.Until(() => app.Scene == Constant.SCENE_LOBBY, "the lobby after the registration");
    }

    [Fact]
    public async Task First_start_goes_to_the_login_asks_for_the_contact_data_and_a_restart_after_registering_logs_in_silently()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        var settings = new MemorySettingsStore();
        var secrets = new MemorySecretStore();
        // The inner block disposes the first app before the second starts, as the two share their
        // stores.
        using (var first = new ShellApp(server, settings, secrets))
        {
            await first.Until(() => first.Scene == Constant.SCENE_LOGIN, "the login screen");
            // The contact data is asked for on the way to the login, which does not wait for the answer.
            await first.Until(() => ServerCalls(server, RPC.GET_CONTACT_US_DATA) > 0, "the contact data request");
            Assert.Equal(1, ServerCalls(server, RPC.GET_CONTACT_US_DATA));
            // With empty stores there is nothing to log in with, so no login may be attempted.
            Assert.Equal(0, ServerCalls(server, RPC.LOGIN_USER));
            await first.Until(() => first.Prefs.GetContactUsData().BaseUrl is { Length: > 0 }, "the stored contact data");

            await RegisterThroughLogin(first);
            var cred = first.Prefs.GetLoginCred()!;
            var account = server.Host.Domain.Accounts.Find(first.Prefs.GetUserProfile()!.UserId)!;
            // The credentials are the server's: its login id, and the PIN it issued, not the development values sent.
            Assert.Equal(account.LoginId, cred.LoginId);
            Assert.NotEqual(ShellApp.DevLoginId, cred.LoginId);
            // Logging in directly at the domain proves that the stored pair is valid, which
            // comparing the login id alone would not.
            Assert.True(server.Host.Domain.Accounts.Login(new LoginReqModel { LoginId = cred.LoginId, Pin = cred.Pin }, "device-1").Ok);
            Assert.Equal("Dev Player".ToShortner(10), first.Lobby!.TxtUsername.Text);
        }

        using var second = new ShellApp(server, settings, secrets);
        await second.Until(() => second.Scene == Constant.SCENE_LOBBY, "the silent login");
        // The lobby is the sole scene after the splash: the login screen was not shown even
        // briefly.
        Assert.Equal([Constant.SCENE_LOBBY], second.ScenesLoaded);
        await second.Until(() => ServerCalls(server, RPC.CURRENT_GAME) == 1, "the question for a running game");
        // The log also covers the first app, which registered and sent no login, so this one call
        // is the silent login of the restart.
        Assert.Equal(1, ServerCalls(server, RPC.LOGIN_USER));
    }

    [Fact]
    public async Task Stored_credentials_the_server_refuses_end_in_the_login_with_the_message_and_an_empty_store()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        var settings = new MemorySettingsStore();
        var secrets = new MemorySecretStore();
        // A second manager over the same stores plants the credentials before the app exists, as
        // an earlier run would have left them.
        var prefs = new PreferenceManager(settings, secrets);
        prefs.SaveLoginCred(new LoginReqModel { LoginId = "5550001111", Pin = "000000" });
        // A marker unrelated to the login, used at the end to tell a full wipe from the removal of
        // the credentials.
        settings.SetInt(Constant.PK_ENABLE_VIBRATION, 1);

        using var app = new ShellApp(server, settings, secrets);
        await app.Until(() => app.Scene == Constant.SCENE_LOGIN, "the login screen");
        Assert.Contains(AccountService.WrongCredentialsMessage, app.Toasts);
        Assert.Null(app.Prefs.GetLoginCred());
        // Read from the secret store itself, so a value merely hidden by the preference manager
        // would be noticed.
        Assert.Null(secrets.Get(Constant.PK_USER_CRED));
        // Everything was erased; the defaults were written again by nobody since.
        Assert.False(settings.HasKey(Constant.PK_ENABLE_VIBRATION));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Maintenance_shows_its_message_and_only_a_blocking_one_keeps_the_player_out(bool blocking)
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        server.Host.Domain.Operator.MaintenanceOn("Back at six", blocking);
        // A newer version is published too: after a maintenance notice the version is not checked.
        server.Host.Domain.Operator.PublishVersion("9.0");
        using var app = new ShellApp(server);
        await app.Until(() => app.InfoShown(SplashController.MaintenanceTitle), "the maintenance message");
        Assert.Equal("Back at six", app.Dialogs.InfoDialog.TxtMessage.Text);
        // Baseline for the checks that the button causes.
        var checks = app.MaintenanceChecks;

        app.Click(app.Dialogs.InfoDialog.BtnAction);
        if (blocking)
        {
            // The same title is already on screen when the button is clicked, so the extra check
            // is what tells a new message from the old one.
            await app.Until(() => app.InfoShown(SplashController.MaintenanceTitle) && app.MaintenanceChecks == checks + 1, "the message again");
            Assert.Equal(SplashState.MaintenanceShown, app.Splash!.State);
            server.Host.Domain.Operator.MaintenanceOff();
            // Once maintenance is off the version is compared again, and 9.0 would demand an
            // update from an app at 1.0.0. Publishing 1.0 takes that out of the way.
            server.Host.Domain.Operator.PublishVersion("1.0");
            app.Click(app.Dialogs.InfoDialog.BtnAction);
        }
        await app.Until(() => app.Scene == Constant.SCENE_LOGIN, "the login screen");
        Assert.False(app.InfoShown(SplashController.UpdateTitle));
        Assert.False(app.Runtime.QuitRequested);
        // When blocking, each of the two clicks sends one more check. Otherwise the single click
        // goes on without asking again.
        Assert.Equal(blocking ? checks + 2 : checks, app.MaintenanceChecks);
    }

    /// <summary>
    /// The parts of a version are compared as numbers: 2.10 is newer than 2.9 because 10 &gt; 9,
    /// although as text it would sort first. An equal version demands nothing.
    /// </summary>
    [Theory]
    [InlineData("2.9", "2.10", true)]
    [InlineData("2.10", "2.9", false)]
    [InlineData("2.10", "2.10", false)]
    public async Task A_newer_published_version_demands_the_update_which_opens_the_download_page_and_quits(string app, string published, bool demanded)
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        server.Host.Domain.Operator.PublishVersion(published);
        using var client = new ShellApp(server, appVersion: app);
        if (!demanded)
        {
            await client.Until(() => client.Scene == Constant.SCENE_LOGIN, "the login screen");
            return;
        }
        await client.Until(() => client.InfoShown(SplashController.UpdateTitle), "the update question");
        Assert.Equal(SplashController.UpdateMessage, client.Dialogs.InfoDialog.TxtMessage.Text);
        Assert.Equal("Update", Ui.CaptionOf(client.Dialogs.InfoDialog.BtnAction));
        await client.Quiet(0.3);
        // The contact data is requested on the way to the login, so a count of zero shows that the
        // start-up stopped at the update question.
        Assert.Equal(0, ServerCalls(server, RPC.GET_CONTACT_US_DATA));

        client.Click(client.Dialogs.InfoDialog.BtnAction);
        Assert.Equal(["https://www.kestrix.example/download/"], client.Browser.Opened);
        Assert.True(client.Runtime.QuitRequested);
    }

    [Fact]
    public async Task Without_network_at_launch_the_splash_waits_under_connecting_and_goes_on_when_it_returns()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        using var app = new ShellApp(server, network: false);
        await app.Quiet(0.3);
        // Frames alone do not move the splash on, and without network the maintenance check is not
        // sent either.
        Assert.Equal(SplashState.WaitingForNetwork, app.Splash!.State);
        Assert.Equal(0, app.MaintenanceChecks);
        // The quiet time above left the manual clock standing; it is moved here before the loader
        // is looked for.
        app.Advance(0.6);
        Assert.True(app.Dialogs.LoaderDialog.Node.ActiveSelf);
        Assert.Equal(Constant.MESSAGE_CONNECTING_TO_SERVER, app.Dialogs.LoaderDialog.TxtLoading.Text);

        app.Network.Reachability = Kestrix.Engine.Platform.NetworkReachability.ReachableViaLocalArea;
        // No further step of the manual clock is needed: the splash notices the network while
        // frames run.
        await app.Until(() => app.Scene == Constant.SCENE_LOGIN, "the login screen once the network is back");
    }

    [Fact]
    public async Task A_hub_that_cannot_be_reached_keeps_the_splash_until_the_server_is_up_and_no_address_says_it_failed()
    {
        await using (var none = await TestServer.StartAsync(catalogue: true))
        {
            // The empty address survives as it is, because only null falls back to the server's
            // own.
            using var noAddress = new ShellApp(none, serverAddress: "");
            await noAddress.Until(() => noAddress.Toasts.Contains(SplashController.ConnectFailedToast), "the connection failure");
            Assert.Equal(SplashState.Connecting, noAddress.Splash!.State);
            Assert.Equal(Constant.SCENE_SPLASH, noAddress.Scene);
        }

        // The control panel answers, the hub does not: a port nobody listens on.
        await using var panel = await TestServer.StartAsync(catalogue: true);
        int freePort;
        // Port 0 lets the system pick a free port. The listener is closed at the end of the block,
        // so the number is known but nobody answers on it until the late server takes it.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            freePort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var app = new ShellApp(panel, serverAddress: "127.0.0.1:" + freePort);
        await app.Until(() => app.Splash!.State == SplashState.Connecting, "the connection attempt");
        await app.Until(() => app.Server.ConnectionState == Kestrix.Net.ConnectionState.Closed, "the failed connection");
        Assert.Equal(Constant.SCENE_SPLASH, app.Scene);

        // The hub comes up on that port: the retry connects and the start-up goes on from the checks.
        await using var late = await TestServer.StartAsync(port: freePort, catalogue: true);
        // Advancing by the reconnect interval triggers the retry, and the short real pause lets it
        // finish. The loop stops early once the login is reached and gives up after ten rounds.
        for (var i = 0; i < 10 && app.Scene != Constant.SCENE_LOGIN; i++)
        {
            app.Advance(Kestrix.Net.SignalRConnection.ReconnectInterval);
            await app.Quiet(0.3);
        }
        await app.Until(() => app.Scene == Constant.SCENE_LOGIN, "the login screen after the hub came up");
    }
}
