/*
 * Exercises a running server through hub clients and plain HTTP: login and logout, pushes,
 * questions about rooms, the admin endpoint, a restart and refused settings. CallAsync sends one
 * RPC request and reads one response, and PlayerAsync uses it to register an account before
 * logging the same connection in. Tests share no server; the restart test runs two in turn on one
 * data folder so that the second finds what the first stored.
 */
using System.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hub;

namespace Kestrix.Server.Tests;

/// <summary>The RPC catalogue on the hub, the rooms it asks about, its pushes and the HTTP surface of one server.</summary>
public class RpcWiringTests
{
    /// <summary>
    /// Takes the next EventResponse as the answer without comparing methods. Pushes arrive under
    /// the same client method, so a test must read any push it expects before calling this, or it
    /// gets the push instead of its answer.
    /// </summary>
    private static async Task<BaseDataModel> CallAsync(TestClient client, string method, object? data = null)
    {
        await client.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel { Type = RequestType.RPC, Method = method, Data = data });
        return await client.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
    }

    /// <summary>Registers a Google identity over the hub and logs the connection in with the grant it earns.</summary>
    private static async Task<(TestClient Client, UserProfileModel Profile)> PlayerAsync(TestServer server, string google, string device = "device-1")
    {
        var client = await TestClient.ConnectAsync(server);
        var answer = await CallAsync(client, RPC.REGISTER_USER, new RegisterReqModel { LoginId = google, UName = google, DeviceId = device, IdToken = server.Tokens.Sign(google) });
        Assert.True(answer.Status, answer.Message);
        var profile = KestrixJson.ReadData<UserProfileModel>(answer.Data)!;
        // The hub login has to follow on the connection that registered, since that is the one
        // holding the grant.
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync(profile.UserId!, device, vouch: false)).Method);
        return (client, profile);
    }

    /// <summary>
    /// The pair an account sends to read its own data; the Guid is the same account key that the
    /// restart test passes as the login token.
    /// </summary>
    private static object Key(UserProfileModel p) => new { p.UserId, p.Guid };

    [Fact]
    public async Task Logout_over_rpc_ends_the_hub_login_and_the_device_needs_the_server_login_again()
    {
        await using var server = await TestServer.StartAsync();
        var (client, profile) = await PlayerAsync(server, "g-1");
        await using var _ = client;
        // The same call is repeated after the logout, so its success here shows that the logout is
        // what turns it away.
        Assert.True((await CallAsync(client, RPC.GET_USER_COIN_BALANCE, Key(profile))).Status);

        var logout = await CallAsync(client, RPC.N_LOGOUT);
        Assert.True(logout.Status, logout.Message);

        // The logout has to close both ways in: RPC calls are refused, and so is a hub login from
        // the very device that was logged in before. Only LOGIN_USER with the pin opens the hub
        // login again.
        Assert.Null(server.Host.Hub.UserOf(client.ConnectionId));
        Assert.Equal(Domain.Rpc.RpcCatalogue.LoginFirst, (await CallAsync(client, RPC.GET_USER_COIN_BALANCE, Key(profile))).Message);
        Assert.Equal(EventHub.LogInFirst, (await client.LoginAsync(profile.UserId!, "device-1", vouch: false)).Info.Msg);
        var login = await CallAsync(client, RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin, DeviceId = "device-1" });
        Assert.True(login.Status, login.Message);
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync(profile.UserId!, "device-1", vouch: false)).Method);
    }

    [Fact]
    public async Task A_wrong_pin_vouches_for_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var (owner, profile) = await PlayerAsync(server, "g-1");
        // The owner's connection is stopped first, so the refusal below does not depend on the
        // owner being online.
        await owner.StopAsync();
        await using var thief = await TestClient.ConnectAsync(server);

        // Picks a pin that is sure to differ: if the account's pin is 000000, it sends 111111.
        var login = await CallAsync(thief, RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = "000000" == profile.Pin ? "111111" : "000000" });

        Assert.False(login.Status);
        Assert.Equal(HubClientMethods.OnConnectUserFailed, (await thief.LoginAsync(profile.UserId!, "thief-device", vouch: false)).Method);
        await owner.DisposeAsync();
    }

    [Fact]
    public async Task The_leaderboard_answer_is_followed_by_the_previous_leaderboard_on_the_same_connection()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server);
        // Sent without CallAsync because one request brings two responses, and both are read below
        // in their order of arrival. ActionCode 3 is an arbitrary mark that both must carry back.
        await client.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel { Type = RequestType.RPC, Method = RPC.GET_LEADERBOARD_LIST, ActionCode = 3 });

        var first = await client.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
        var second = await client.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);

        Assert.Equal((RPC.GET_LEADERBOARD_LIST, true, 3), (first.Method, first.Status, first.ActionCode));
        Assert.Equal((RPC.LEADER_BOARD_PREVIOUS, RequestType.RPC, 3), (second.Method, second.Type, second.ActionCode));
    }

    [Fact]
    public async Task Operator_logout_and_banners_are_pushed_to_the_players_on_the_hub()
    {
        await using var server = await TestServer.StartAsync();
        var (a, pa) = await PlayerAsync(server, "g-a", "phone-a");
        var (b, _) = await PlayerAsync(server, "g-b", "phone-b");
        await using var stranger = await TestClient.ConnectAsync(server);
        await using var __ = a;
        await using var ___ = b;

        // Both players' banner pushes are read in the loop below before anything else, because an
        // unread one would be taken for the logout push later.
        Assert.True(server.Host.Domain.Operator.SetBanners([("promo.png", "https://example.com/promo")]).Ok);
        foreach (var player in new[] { a, b })
        {
            var banners = await player.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
            Assert.Equal(RPC.BANNER_LIST, banners.Method);
            Assert.Equal("promo.png", Assert.Single(KestrixJson.ReadData<List<BannerDataModel>>(banners.Data)!).Img);
        }

        Assert.True(server.Host.Domain.Operator.ForceLogout(pa.UserId!, "Account review").Ok);
        var pushed = await a.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
        Assert.Equal((RPC.N_LOGOUT, "Account review"), (pushed.Method, pushed.Message));
        // The connection itself stays open and is merely no longer tied to the user, which is why
        // the next line can still try to log in on it, and is refused.
        Assert.Null(server.Host.Hub.ConnectionOf(pa.UserId!));
        Assert.Equal(HubClientMethods.OnConnectUserFailed, (await a.LoginAsync(pa.UserId!, "phone-a", vouch: false)).Method);
        // Nothing reached the connection that never logged in: its next message answers its own request.
        Assert.Equal(RPC.GET_NOTICE, (await CallAsync(stranger, RPC.GET_NOTICE)).Method);
    }

    [Fact]
    public async Task Stake_lists_player_counts_and_currentgame_come_from_the_hubs_rooms()
    {
        await using var server = await TestServer.StartAsync();
        var (a, pa) = await PlayerAsync(server, "g-a");
        await using var _ = a;
        // The lobby name ends in the stake, 10, and the stake list further down is expected to
        // count this room under that amount.
        var table = new TableInfoModel
        {
            LobbyName = "ONLINE_CLASSIC_2_10", RoomName = "ONLINE_CLASSIC_10", MaxPlayer = 2, BetAmount = 10, IsSearchingEnable = true,
        };
        // No room name is sent, so the later checks take the room's identity from the OnRoomJoined
        // answer.
        await a.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, "ONLINE_CLASSIC_2_10", null,
            Maps.Options(maxPlayers: 2, userId: pa.UserId, table: table)));
        var room = await a.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);

        // The request names the lobby without its stake. The one player seated in
        // ONLINE_CLASSIC_2_10 must be counted in the row for 10 alone, and the other rows must
        // show "0"; the counts travel as strings.
        var stakes = await CallAsync(a, RPC.GET_ONLINE_GAME_BETLIST_FREE, new OnlineGameBetReqModel { UserId = pa.UserId, Lobby = "ONLINE_CLASSIC_2", Players = 2 });
        var rows = KestrixJson.ReadData<List<OnlineGameBetResModel>>(stakes.Data)!;
        Assert.Equal("1", rows.Single(r => r.BetAmt == 10).OnlinePlayer);
        Assert.All(rows.Where(r => r.BetAmt != 10), r => Assert.Equal("0", r.OnlinePlayer));
        Assert.Equal("1", KestrixJson.ReadData<OnlinePlayers>((await CallAsync(a, RPC.GET_ONLINE_PLAYERS)).Data)!.Classic);

        var current = await CallAsync(a, RPC.CURRENT_GAME, new { pa.UserId });
        Assert.True(current.Status, current.Message);
        var game = KestrixJson.ReadData<CurrentGameDataModel>(current.Data)!;
        Assert.Equal((room.RoomId, room.LobbyId, "ONLINE_CLASSIC_2_10", 2, 10.0, GameMode.CLASSIC, true),
            (game.RoomId, game.LobbyId, game.LobbyName, game.MaxPlayer, game.Bet, game.gameMode, game.IsSearchingEnable));

        // The OnLeaveRoom answer is awaited before asking again, so that the question cannot
        // overtake the leaving. With no room left, CURRENT_GAME answers with a false status.
        await a.InvokeAsync(NetworkConstent.LeaveRoom, Maps.Leave(room.LobbyId, room.RoomId, pa.UserId));
        await a.NextAsync<RoomInfo>(HubClientMethods.OnLeaveRoom);
        Assert.False((await CallAsync(a, RPC.CURRENT_GAME, new { pa.UserId })).Status);
    }

    [Fact]
    public async Task The_http_surface_collapses_doubled_slashes_echoes_the_address_and_hides_the_admin_surface_without_a_key()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        var root = server.Host.ServerAddress;

        // The client runs on the same machine, so the address echoed is the loopback one.
        Assert.Equal("127.0.0.1", await http.GetStringAsync(root + "/ip"));
        // The doubled slash must still reach the authorize method, whose name comes back in the
        // answer.
        var maintenance = await http.PostAsync(root + "//api/authorize", new FormUrlEncodedContent([]));
        var answer = KestrixJson.Deserialize<RpcResponseModel>(await maintenance.Content.ReadAsStringAsync())!;
        Assert.Equal(("authorize", true), (answer.Method, answer.Status));
        // With no admin key set, an admin path answers 404 just like the unknown path below, so it
        // gives no sign that it exists.
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(root + "/admin/maintenance-on", new FormUrlEncodedContent([]))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(root + "/nothing-here")).StatusCode);

        // Without its own setting the control panel is this server, as the contact data tells the clients.
        await using var client = await TestClient.ConnectAsync(server);
        var contact = KestrixJson.ReadData<ContactModel>((await CallAsync(client, RPC.GET_CONTACT_US_DATA)).Data)!;
        Assert.Equal(root + "/", contact.BaseUrl);
    }

    [Fact]
    public async Task Operator_commands_reach_the_admin_endpoint_and_change_what_the_clients_read()
    {
        const string adminKey = "operator-key";
        await using var server = await TestServer.StartAsync(s => s.Catalogue.AdminKey = adminKey);
        using var http = new HttpClient();
        var output = new StringWriter();

        // The command returns 0 on success; its output is used as the assertion message so that a
        // failure explains itself.
        var code = await Domain.OperatorCli.RunAsync(
            ["--url", server.Host.ServerAddress + "/admin", "--key", adminKey, "maintenance-on", "message=Back at noon"], output, http);

        Assert.True(code == 0, output.ToString());
        // Reads the effect from the client's side: the text given to maintenance-on must come back
        // as the message of authorize.
        var maintenance = await http.PostAsync(server.Host.ServerAddress + "/api/authorize", new FormUrlEncodedContent([]));
        var answer = KestrixJson.Deserialize<RpcResponseModel>(await maintenance.Content.ReadAsStringAsync())!;
        Assert.Equal("Back at noon", answer.Message);
        // A wrong key makes the command return 2.
        Assert.Equal(2, await Domain.OperatorCli.RunAsync(["--url", server.Host.ServerAddress + "/admin", "--key", "wrong", "maintenance-off"], output, http));
    }

    [Fact]
    public async Task Accounts_and_the_device_of_the_last_login_outlive_the_server_in_the_database_of_its_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrix-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            UserProfileModel profile;
            // The block ends the first server before the second one opens the same database file.
            await using (var first = await TestServer.StartAsync(s => (s.DataFolder, s.DatabasePath) = (folder, "server.db")))
            {
                var (client, registered) = await PlayerAsync(first, "g-1");
                profile = registered;
                await client.DisposeAsync();
            }
            Assert.True(File.Exists(Path.Combine(folder, "server.db")));

            await using var second = await TestServer.StartAsync(s => (s.DataFolder, s.DatabasePath) = (folder, "server.db"));
            // The restarted hub has seen nobody: the stored device of the last login may come back, another may not.
            await using var other = await TestClient.ConnectAsync(second);
            Assert.Equal("Another device last logged in as this user.", (await other.LoginAsync(profile.UserId!, "device-2", vouch: false)).Info.Msg);
            // Its device id alone is not enough: the account's key must come with it.
            Assert.Equal(EventHub.SecretMissing, (await other.LoginAsync(profile.UserId!, "device-1", token: null, vouch: false)).Info.Msg);
            Assert.Equal(EventHub.SecretMissing, (await other.LoginAsync(profile.UserId!, "device-1", vouch: false)).Info.Msg);
            await using var back = await TestClient.ConnectAsync(second);
            Assert.Equal(HubClientMethods.OnConnectUser, (await back.LoginAsync(profile.UserId!, "device-1", token: profile.Guid, vouch: false)).Method);
            // A fresh connection logs in by pin and must get the same UserId, which shows that the
            // account was read back and not made anew.
            await using var again = await TestClient.ConnectAsync(second);
            var login = await CallAsync(again, RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin, DeviceId = "device-1" });
            Assert.True(login.Status, login.Message);
            Assert.Equal(profile.UserId, KestrixJson.ReadData<UserProfileModel>(login.Data)!.UserId);
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after use, and on Windows an
            // open file would make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Settings_that_cannot_run_the_catalogue_stop_the_start_with_the_reason()
    {
        // 500 as the least withdrawal and 100 as the most leave no valid amount, so the start must
        // throw and name both values.
        var error = await Assert.ThrowsAsync<Hosting.ServerSettingsException>(() =>
            TestServer.StartAsync(s => (s.Catalogue.MinWithdraw, s.Catalogue.MaxWithdraw) = (500, 100)));
        Assert.Contains("MinWithdraw 500 is above MaxWithdraw 100", error.Message);
        // A path of one space counts as no path at all, just as a null or empty one would to a
        // blank check.
        error = await Assert.ThrowsAsync<Hosting.ServerSettingsException>(() => TestServer.StartAsync(s => s.DatabasePath = " "));
        Assert.Contains("database path", error.Message);
    }
}
