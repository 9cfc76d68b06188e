/*
 * Plays the login and lobby through a ShellApp against a live test server, and judges the result
 * by the app's screens and stores and by the server's log. Most tests get to the lobby through
 * InLobby, which registers by way of the login screen; the others stop at the login or enter as a
 * guest. Faults are then provoked from outside, by changing accounts in the server's domain,
 * switching the fake network or ending connections. Counts from the server log serve as evidence
 * of requests, so a baseline is taken where earlier lines would count as well.
 */
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine.Testing;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Rpc;
using Kestrix.Server.Rpc;

namespace Kestrix.Integration.Tests;

/// <summary>The login and the lobby of the whole app against the development server.</summary>
public class ShellLoopbackTests
{
    /// <summary>The real catalogue, but its logins vouch for nothing: the hub refuses the user login that follows.</summary>
    private sealed class NoHubLoginRpc : IRpcHandler
    {
        /// <summary>
        /// Accepts a grant and forgets it. The login or registration itself still succeeds, but the
        /// hub never learns which user belongs to the connection.
        /// </summary>
        private sealed class NoGrants : ILoginGrants
        {
            public void Grant(string connectionId, string userId) { }
            public void EndLogin(string connectionId) { }
        }

        /// <summary>
        /// Set after construction because the real handler needs the domain of a server that is
        /// itself started with this object. It must be filled before the first call arrives, as
        /// Handle does not check for null.
        /// </summary>
        public IRpcHandler? Inner { get; set; }
        /// <summary>
        /// The call is copied with its Logins replaced; everything else reaches the real handler as
        /// it came.
        /// </summary>
        public IReadOnlyList<BaseDataModel> Handle(RpcCall call) => Inner!.Handle(call with { Logins = new NoGrants() });
    }

    // Not async: the app is made in the caller's flow, so its log capture outlives this helper.
    private static Task<ShellApp> InLobby(TestServer server, MemorySettingsStore? settings = null, MemorySecretStore? secrets = null) =>
        InLobby(new ShellApp(server, settings, secrets));

    private static async Task<ShellApp> InLobby(ShellApp app)
    {
        await StartupLoopbackTests.RegisterThroughLogin(app);
        // The lobby's first questions are answered before a test goes on.
        await app.Until(() => app.Lobby!.TxtClassicOnlinePlayers.Text.Length > 0 && !app.Dialogs.DataLoaderDialog.Node.ActiveSelf, "the lobby's answers");
        return app;
    }

    /// <summary>
    /// Needs a stored profile, so it is for use after a registration and before anything that wipes
    /// the store.
    /// </summary>
    private static string UserId(ShellApp app) => app.Prefs.GetUserProfile()!.UserId!;

    [Fact]
    public async Task A_registration_whose_hub_login_fails_leaves_the_player_on_the_login_without_credentials()
    {
        var rpc = new NoHubLoginRpc();
        await using var server = await TestServer.StartAsync(rpc: rpc);
        rpc.Inner = new CatalogueRpcHandler(new RpcCatalogue(server.Host.Domain));
        // The registration names a device of its own, so the hub's device rule does not let this one in either.
        using var app = new ShellApp(server, devDeviceId: "another-device");
        await app.Until(() => app.Login != null && app.Login.Node.ActiveInHierarchy, "the login screen");
        app.Click(app.Login!.BtnGoogle);
        // The log line marks the moment of the refusal; the quiet time after it would reveal a
        // late move to the lobby.
        await app.Until(() => app.Logs.Lines.Contains("Failed to connect user!"), "the refused hub login");
        await app.Quiet(0.3);
        Assert.Equal(Constant.SCENE_LOGIN, app.Scene);
        Assert.Null(app.Prefs.GetLoginCred());
        // The registration itself went through, so the profile is kept. Only the credentials are
        // missing, which a next start would need for a silent login.
        Assert.Equal(UserType.Registered, app.Prefs.GetUserProfile()!.userType);
    }

    [Fact]
    public async Task A_refused_registration_wipes_the_store_reloads_the_login_and_says_why()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        // Created directly in the domain with the login id the development identity uses, so the
        // click on the login button meets an account that already exists and is deactivated.
        var existing = server.Host.Domain.Accounts.Register(new RegisterReqModel { LoginId = ShellApp.DevLoginId, UName = "Dev Player" }, "device-0");
        server.Host.Domain.Operator.Deactivate(existing.Value.Account.UserId);
        using var app = new ShellApp(server);
        await app.Until(() => app.Login != null && app.Login.Node.ActiveInHierarchy, "the login screen");
        // A marker with no part in the login: finding it empty later shows that the whole store
        // was wiped, not just the account's entries.
        app.Prefs.SetFcmToken("push-token");
        app.Click(app.Login!.BtnGoogle);
        await app.Until(() => app.Toasts.Contains(AccountService.DeactivatedMessage), "the refusal");
        // The first load came from the start-up, the second from the refusal.
        await app.Until(() => app.ScenesLoaded.Count(s => s == Constant.SCENE_LOGIN) == 2, "the login loaded again");
        Assert.Equal("", app.Prefs.GetFcmToken());
        Assert.Null(app.Prefs.GetUserProfile());
        Assert.Contains("Calling SignOut", app.Runtime.GetService<Kestrix.Account.GoogleLoginController>()!.messages);
    }

    [Fact]
    public async Task A_guest_chooses_offline_play_without_network_and_is_offered_the_login_for_online_entries()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        using var app = new ShellApp(server);
        await app.Until(() => app.Login != null && app.Login.Node.ActiveInHierarchy, "the login screen");
        // The network goes away after the login screen is up, and the scene is then loaded again
        // so that it starts without network and makes the offline offer.
        app.Network.Reachability = Kestrix.Engine.Platform.NetworkReachability.NotReachable;
        app.Runtime.Scenes.Load(Constant.SCENE_LOGIN);
        await app.Until(() => app.Dialogs.ConfirmationDialog.Node.ActiveSelf, "the offline offer");
        app.Click(app.Dialogs.ConfirmationDialog.BtnConfirm);
        await app.Until(() => app.Scene == Constant.SCENE_LOBBY, "the lobby");
        Assert.True(app.Runtime.Service<ApplicationManager>().IsOfflineMode);
        Assert.Equal("Guest", app.Lobby!.TxtUsername.Text);
        // Offline games stay at hand without network.
        app.Click(app.Lobby.BtnPlayVsComputerGame);
        Assert.True(app.Lobby.PlayVsComputerGameSettings.Node.ActiveSelf);
        app.Click(app.Lobby.PlayVsComputerGameSettings.BtnBack);

        // With the network back and the lobby entered again, offline mode ends, but a guest stays a guest.
        app.Network.Reachability = Kestrix.Engine.Platform.NetworkReachability.ReachableViaLocalArea;
        // Restoring the network is not the whole step: entering the lobby again is what ends
        // offline mode.
        app.Runtime.Scenes.Load(Constant.SCENE_LOBBY);
        await app.Until(() => !app.Runtime.Service<ApplicationManager>().IsOfflineMode && app.Server.ConnectionState == Kestrix.Net.ConnectionState.Connected, "the reconnection");
        // The gift list's loader covers the lobby until its answer; the request must have gone out first.
        await app.Until(() => app.Logs.Lines.Any(l => l.Contains("[giftlist]")) && !app.Dialogs.DataLoaderDialog.Node.ActiveSelf, "the gift list");
        app.Click(app.Lobby!.BtnPlayOnlineGame);
        Assert.True(app.Dialogs.ConfirmationDialog.Node.ActiveSelf);
        // Being connected does not lift the guest's limits; the online entry leads to a question,
        // and confirming it leads to the login.
        Assert.Equal(LobbyController.GuestMessage, app.Dialogs.ConfirmationDialog.TxtMessage.Text);
        app.Click(app.Dialogs.ConfirmationDialog.BtnConfirm);
        await app.Until(() => app.Scene == Constant.SCENE_LOGIN, "the login");
    }

    [Fact]
    public async Task After_the_server_restarts_the_lobby_reconnects_logs_the_user_in_and_refreshes_the_profile()
    {
        // Declared first so that it is disposed last, after the app and the second server have let
        // go of the database.
        using var folder = new TempFolder();
        // Both servers get the same folder and file, so the account registered with the first is
        // known to the second.
        void OnDisk(Kestrix.Server.Hosting.ServerSettings s)
        {
            s.DataFolder = folder.Path;
            s.DatabasePath = "server.db";
        }
        // Not bound to a using, because stopping this server halfway is the point of the test.
        var first = await TestServer.StartAsync(catalogue: true, configure: OnDisk);
        // Kept for the second server, since the app goes on trying the address it was started
        // with.
        var port = first.Port;
        using var app = await InLobby(first);
        Assert.Equal("0", app.Lobby!.TxtCoins.Text);
        int Profiles() => first.Log.Lines.Count(l => l.Contains("RPC getprofile user", StringComparison.Ordinal));
        // The lobby's profile question goes with its other first questions, in no fixed order with their answers.
        await app.Until(() => Profiles() > 0, "the profile question");
        // The wait above ends at the first request; the pause gives a second one time to appear
        // before the count is fixed at one.
        await app.Quiet(0.2);
        Assert.Equal(1, Profiles());

        await first.DisposeAsync();
        await app.Until(() => app.Server.ConnectionState == Kestrix.Net.ConnectionState.Closed, "the lost connection");
        // The lobby stays usable and says so; the connection's cover is taken away.
        await app.Quiet(0.2);
        Assert.False(app.Dialogs.LoaderDialog.Node.ActiveSelf);
        Assert.True(app.Lobby.ImgOffline.ActiveSelf);
        app.Click(app.Lobby.BtnPlayOnlineGame);
        Assert.Equal(Constant.MESSAGE_DISCONNECTED_FROM_SERVER, app.Toast);

        await using var second = await TestServer.StartAsync(port: port, catalogue: true, configure: OnDisk);
        // Credited before the app reconnects. The lobby showed 0 until now, so 125 can only come
        // from a fresh answer of the second server.
        Assert.True(second.Host.Domain.Operator.Run("credit", new Dictionary<string, string?> { ["user"] = UserId(app), ["amount"] = "125", ["pocket"] = "DEPOSIT" }).Ok);
        // The retry hangs on the manual clock, so each round moves it by one interval and then
        // allows 0.3 s of real time for the connection. Ten rounds bound the loop; if none
        // succeeds, the wait below fails with the log.
        for (var i = 0; i < 10 && app.Server.ConnectionState != Kestrix.Net.ConnectionState.Connected; i++)
        {
            app.Advance(Kestrix.Net.SignalRConnection.ReconnectInterval);
            await app.Quiet(0.3);
        }
        await app.Until(() => app.Lobby.TxtCoins.Text == 125.0.ToNumberFormat(false, false), "the refreshed balance");
        Assert.Contains(second.Log.Lines, l => l.Contains("RPC getprofile user " + UserId(app) + ": ok", StringComparison.Ordinal));
        Assert.False(app.Lobby.ImgOffline.ActiveSelf);
        Assert.Equal(Constant.SCENE_LOBBY, app.Scene);
    }

    [Fact]
    public async Task A_deactivated_account_found_by_the_profile_refresh_is_sent_to_the_login()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        using var app = await InLobby(server);
        var account = server.Host.Domain.Accounts.Find(UserId(app))!;
        // Deactivated without the push of a logout: the next profile answer tells the client.
        server.Host.Domain.Accounts.SetActive(account.Id, false);
        // Loading the lobby again brings about the profile request whose answer carries the news.
        app.Runtime.Scenes.Load(Constant.SCENE_LOBBY);
        await app.Until(() => app.Scene == Constant.SCENE_LOGIN, "the login");
        Assert.Contains(AccountService.DeactivatedMessage, app.Toasts);
        Assert.Null(app.Prefs.GetLoginCred());
        Assert.Null(app.Prefs.GetUserProfile());
    }

    [Fact]
    public async Task Returning_to_the_foreground_after_the_connection_dropped_reconnects_at_once()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        using var app = await InLobby(server);
        // Baseline of connections opened so far; the last assert needs one more.
        var connects = server.Log.Lines.Count(l => l.Contains("opened", StringComparison.Ordinal));
        // Paused before the connection is cut, so the loss happens while the app is in the
        // background.
        app.Runtime.SetApplicationPaused(true);
        foreach (var id in server.Host.ConnectionIds) server.Host.DropTransport(id);
        app.Server.Disconnect(null);
        await app.Until(() => app.Server.ConnectionState == Kestrix.Net.ConnectionState.Closed, "the closed connection");
        app.Runtime.SetApplicationPaused(false);
        // No timer has to run: the foreground return connects, logs the user in and asks for the profile.
        await app.Until(() => server.Log.Lines.Count(l => l.Contains("RPC getprofile user", StringComparison.Ordinal)) >= 2, "the profile after the return");
        Assert.Equal(Kestrix.Net.ConnectionState.Connected, app.Server.ConnectionState);
        Assert.True(server.Log.Lines.Count(l => l.Contains("opened", StringComparison.Ordinal)) > connects);
    }

    [Fact]
    public async Task Back_from_an_offline_game_the_lobby_ends_offline_mode_reconnects_and_logs_the_player_in_again()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        using var app = await InLobby(server);
        app.Click(app.Lobby!.BtnPlayVsComputerGame);
        app.Click(app.Lobby.PlayVsComputerGameSettings.BtnStart);
        // Starting the offline game also closes the connection; waiting for both makes sure the
        // return begins disconnected.
        await app.Until(() => app.Scene == Constant.SCENE_GAME && app.Server.ConnectionState == Kestrix.Net.ConnectionState.Closed, "the offline game");
        Assert.True(app.Runtime.Service<ApplicationManager>().IsOfflineMode);

        // Taken once the connection is closed, so a request still under way from the first visit
        // cannot be mistaken for the new one.
        var profiles = server.Log.Lines.Count(l => l.Contains("RPC getprofile user", StringComparison.Ordinal));
        app.Runtime.Scenes.Load(Constant.SCENE_LOBBY);
        await app.Until(() => server.Log.Lines.Count(l => l.Contains("RPC getprofile user", StringComparison.Ordinal)) > profiles, "the profile after the return");
        Assert.False(app.Runtime.Service<ApplicationManager>().IsOfflineMode);
        Assert.Equal(Kestrix.Net.ConnectionState.Connected, app.Server.ConnectionState);
        // This line is logged when the hub refuses the user, so its absence shows that the second
        // hub login was accepted.
        Assert.DoesNotContain("Failed to connect user!", app.Logs.Lines);
    }
}
