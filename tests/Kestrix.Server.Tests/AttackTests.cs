/*
 * Runs a real server and real clients against each other over the network, with the server's time
 * moved by Advance. CallAsync sends an RPC and waits for its answer, PlayerAsync registers and
 * logs in a player with a Google account, and JoinAsync enters a room. Each test starts its own
 * server, sends the unwanted traffic on one connection and checks the exact refusal. Several then
 * call StillPlaysAsync or make a call for another player, to show that the limits did not touch
 * that connection.
 */
using System.Net;
using System.Net.Sockets;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Rpc;
using Kestrix.Server.Hub;
using Kestrix.Server.Rooms;
using Kestrix.Server.Transport;

namespace Kestrix.Server.Tests;

/// <summary>
/// What a stranger on the network tries, each refused with a clear error while a well-behaved player goes on
/// playing: taking an account over by registering its Google id, logging in with a device id, flooding
/// negotiations, room events and lobby names, and growing the log.
/// </summary>
public class AttackTests
{
    /// <summary>
    /// Takes the next EventResponse on the connection as the answer. Room events come back under
    /// the same client method, so calls on one client must be made one at a time, with no unread
    /// event waiting.
    /// </summary>
    private static async Task<BaseDataModel> CallAsync(TestClient client, string method, object? data = null)
    {
        await client.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel { Type = RequestType.RPC, Method = method, Data = data });
        return await client.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
    }

    /// <summary>A player registered with a proven Google account and logged in on the hub with the account key.</summary>
    private static async Task<(TestClient Client, UserProfileModel Profile)> PlayerAsync(TestServer server, string google, string device = "phone")
    {
        // Registration goes first because its answer carries the profile whose Guid is the account
        // key for the hub login. The client is handed to the caller, who must dispose it.
        var client = await TestClient.ConnectAsync(server);
        var answer = await CallAsync(client, RPC.REGISTER_USER,
            new RegisterReqModel { LoginId = google, UName = google, DeviceId = device, IdToken = server.Tokens.Sign(google) });
        Assert.True(answer.Status, answer.Message);
        var profile = KestrixJson.ReadData<UserProfileModel>(answer.Data)!;
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync(profile.UserId!, device, token: profile.Guid, vouch: false)).Method);
        return (client, profile);
    }

    private static async Task<RoomInfo> JoinAsync(TestClient client, string lobby, string room)
    {
        // Waits for OnRoomJoined alone, so it suits joins that are expected to succeed; the lobby
        // test has its own helper that also reads a refusal.
        await client.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, lobby, room, Maps.Options(userId: client.UserId)));
        return await client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
    }

    /// <summary>
    /// The room is addressed by the ids from the server's join answer, not by the names the client
    /// asked for.
    /// </summary>
    private static BaseDataModel Event(RoomInfo room, string code, object data) =>
        new() { Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = code, Data = data };

    /// <summary>The other player of these tests plays on meanwhile: an event of theirs comes back to them.</summary>
    private static async Task StillPlaysAsync(TestClient player, RoomInfo room)
    {
        // The event must come back to its sender, which proves that the connection, its login and
        // its room all still work.
        await player.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room, "8", new { UserId = player.UserId, DiceNumber = "6" }));
        Assert.Equal("8", (await player.NextAsync<BaseDataModel>(HubClientMethods.EventResponse)).Method);
    }

    [Fact]
    public async Task Registering_another_players_Google_id_without_its_token_takes_nothing_over()
    {
        await using var server = await TestServer.StartAsync();
        var (owner, profile) = await PlayerAsync(server, "google-owner");
        await using var _ = owner;
        await using var attacker = await TestClient.ConnectAsync(server);

        // Two ways to claim the id: with a forged token that names it, and below with no token at
        // all. They are refused with different messages.
        var answer = await CallAsync(attacker, RPC.REGISTER_USER,
            new RegisterReqModel { LoginId = "google-owner", UName = "Mallory", DeviceId = "attacker", IdToken = server.Tokens.Sign("google-owner", forged: true) });
        var claimed = await CallAsync(attacker, RPC.REGISTER_USER, new RegisterReqModel { LoginId = "google-owner", UName = "Mallory" });

        Assert.Equal((false, Domain.Identity.GoogleIdTokenVerifier.Invalid), (answer.Status, answer.Message));
        Assert.Equal((false, RpcCatalogue.SignInWithGoogle), (claimed.Status, claimed.Message));
        Assert.Null(answer.Data);
        // A refused registration must not leave the connection bound to a user, or later calls on
        // it would act for the owner.
        Assert.Null(server.Host.Hub.UserOf(attacker.ConnectionId));
        // Logging in with the PIN from the owner's profile shows that the refused registrations
        // did not replace the account's credentials.
        var login = await CallAsync(attacker, RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin, DeviceId = "phone" });
        Assert.True(login.Status, "the owner's PIN still works: " + login.Message);
    }

    [Fact]
    public async Task A_device_id_alone_logs_nobody_in_and_reads_no_withdrawals_or_KYC()
    {
        await using var server = await TestServer.StartAsync();
        var (owner, profile) = await PlayerAsync(server, "google-owner", device: "phone");
        // The owner goes offline first, so the refusal below cannot come from the owner's
        // connection still being there.
        await owner.StopAsync();
        await owner.DisposeAsync();
        await using var attacker = await TestClient.ConnectAsync(server);

        // User id and device id are both right here; just the account key is missing.
        var login = await attacker.LoginAsync(profile.UserId!, "phone", token: null, vouch: false);
        // These calls name the owner's UserId in their data, but the connection has no login, so
        // the server answers each with LoginFirst and no data.
        var withdrawals = await CallAsync(attacker, RPC.WITHDRAWAL_LIST, new { profile.UserId });
        var kyc = await CallAsync(attacker, RPC.GET_KYC_DATA, new { profile.UserId });
        var cancel = await CallAsync(attacker, RPC.WITHDRAW_CANCEL, new { profile.UserId, Id = "1" });

        Assert.Equal((HubClientMethods.OnConnectUserFailed, EventHub.SecretMissing), (login.Method, login.Info.Msg));
        Assert.All(new[] { withdrawals, kyc, cancel }, a => Assert.Equal((false, RpcCatalogue.LoginFirst, (object?)null), (a.Status, a.Message, a.Data)));
        // The owner's own device, with the account key it keeps, comes back.
        await using var back = await TestClient.ConnectAsync(server);
        // Same user id and device id as the refused login; the key in token makes the difference.
        Assert.Equal(HubClientMethods.OnConnectUser, (await back.LoginAsync(profile.UserId!, "phone", token: profile.Guid, vouch: false)).Method);
        Assert.True((await CallAsync(back, RPC.WITHDRAWAL_LIST, new { profile.UserId })).Status);
    }

    [Fact]
    public async Task A_logged_out_device_still_needs_the_servers_login_after_the_hub_has_forgotten_its_user()
    {
        const double idle = 600;
        await using var server = await TestServer.StartAsync(s => s.IdleUserSeconds = idle);
        var (owner, profile) = await PlayerAsync(server, "google-owner", device: "phone");
        // The logout is sent while the owner is still connected, and the client stops afterwards.
        // Dropping the connection without it would not test the rule, since a device that has not
        // logged out comes back with its key.
        Assert.True((await CallAsync(owner, RPC.N_LOGOUT, new { profile.UserId })).Status);
        await owner.StopAsync();
        await owner.DisposeAsync();

        server.Advance(0);
        // 601 seconds pass the limit of 600 set above, and ConnectionOf then finds no connection
        // for the user.
        server.Advance(idle + 1);
        Assert.Null(server.Host.Hub.ConnectionOf(profile.UserId!));
        await using var stale = await TestClient.ConnectAsync(server);
        var (method, info) = await stale.LoginAsync(profile.UserId!, "phone", token: profile.Guid, vouch: false);
        // The key is the one that worked before the logout. It is still refused, so the logout is
        // remembered apart from the hub's own record of the user.
        Assert.Equal((HubClientMethods.OnConnectUserFailed, EventHub.LogInFirst), (method, info.Msg));

        // The server's login lets the device in again, and from then on it comes back by the device rule.
        var login = await CallAsync(stale, RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin, DeviceId = "phone" });
        Assert.True(login.Status, login.Message);
        Assert.Equal(HubClientMethods.OnConnectUser, (await stale.LoginAsync(profile.UserId!, "phone", token: profile.Guid, vouch: false)).Method);
    }

    /// <summary>
    /// Already percent-encoded, because NegotiateAsync puts it into the query string as it stands.
    /// </summary>
    private const string ConnectionData = "%5B%7B%22name%22%3A%22Event%22%7D%5D";

    /// <summary>An HTTP client whose connections come from <paramref name="localAddress"/> (the whole of 127/8 is loopback).</summary>
    private static HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            // Binding before connecting sets the source address the server sees, and port 0 lets
            // the system pick a free port. The stream owns the socket, so closing the stream
            // closes it too.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    });

    /// <summary>
    /// Negotiates and goes no further, so an accepted call leaves a connection without a transport
    /// until the server times it out.
    /// </summary>
    private static async Task<HttpStatusCode> NegotiateAsync(HttpClient http, TestServer server) =>
        (await http.GetAsync($"{server.Host.ServerAddress}/signalr/negotiate?clientProtocol=1.5&connectionData={ConnectionData}")).StatusCode;

    /// <summary>
    /// Each row lets a different limit bite. With a burst of 20 the player's own negotiation has
    /// used one, so 19 more pass and 181 are refused. With a burst of 1000 the cap of 5 guests is
    /// met first, and the player, being logged in, does not count towards it: 5 pass and 195 are
    /// refused.
    /// </summary>
    [Theory]
    // The player's own negotiation came from the flooding address too.
    [InlineData(20, 100, 19)]
    [InlineData(1000, 5, 5)]
    public async Task A_negotiation_flood_from_one_address_locks_out_only_that_address_and_only_briefly(int burst, int guests, int admitted)
    {
        await using var server = await TestServer.StartAsync(s => (s.NegotiationBurst, s.MaxGuestConnectionsPerAddress) = (burst, guests));
        await using var player = await TestClient.ConnectAsync(server);
        Assert.Equal(HubClientMethods.OnConnectUser, (await player.LoginAsync("player")).Method);
        var room = await JoinAsync(player, "ONLINE_CLASSIC_2_10", "table-1");
        // Two loopback addresses stand for two callers, so one test can show that the limit is
        // kept per address.
        using var flooder = From("127.0.0.1");
        using var stranger = From("127.0.0.2");

        var answers = new List<HttpStatusCode>();
        // The calls run one after another and the server's time is not advanced between them,
        // which keeps the number admitted exact.
        for (var i = 0; i < 200; i++)
            answers.Add(await NegotiateAsync(flooder, server));

        Assert.Equal(admitted, answers.Count(a => a == HttpStatusCode.OK));
        Assert.Equal(200 - admitted, answers.Count(a => a == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.OK, await NegotiateAsync(stranger, server));
        await StillPlaysAsync(player, room);
        // Negotiations that never open a transport are gone after the transport's time-out, and the address may come back.
        server.Advance(server.Host.Settings.TransportConnectTimeoutSeconds);
        // The player's connection is the one left: the flood's accepted negotiations have timed
        // out, which frees the guest places as well.
        Assert.Equal([player.ConnectionId], server.Host.ConnectionIds);
        Assert.Equal(HttpStatusCode.OK, await NegotiateAsync(flooder, server));
    }

    [Fact]
    public async Task A_flood_of_large_or_many_room_events_is_refused_and_the_room_keeps_no_more()
    {
        await using var server = await TestServer.StartAsync();
        await using var attacker = await TestClient.ConnectAsync(server);
        await using var partner = await TestClient.ConnectAsync(server);
        await using var player = await TestClient.ConnectAsync(server);
        foreach (var (client, id) in new[] { (attacker, "attacker"), (partner, "partner"), (player, "player") })
            Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync(id)).Method);
        // The flood gets a room of its own, and the player whose game must go on sits in another
        // room of the same lobby.
        var flooded = await JoinAsync(attacker, "ONLINE_CLASSIC_2_10", "flooded");
        await JoinAsync(partner, "ONLINE_CLASSIC_2_10", "flooded");
        var quiet = await JoinAsync(player, "ONLINE_CLASSIC_2_10", "quiet");
        var settings = server.Host.Settings;

        // The blob alone is one character over the limit, so the event is too large however little
        // the JSON around it adds. The server's refusal reaches the client as an exception.
        var large = await Assert.ThrowsAnyAsync<Exception>(() =>
            attacker.InvokeAsync(NetworkConstent.OnRequestEvent, Event(flooded, "8", new { Blob = new string('x', settings.MaxRoomEventChars + 1) })));
        // A broadcast is another way into the room and must meet the same size limit.
        var largeChat = await Assert.ThrowsAnyAsync<Exception>(() => attacker.InvokeAsync(NetworkConstent.PublicBroadcast,
            new BroadcastDataModel { RoomId = flooded.RoomId, Method = "ChatMessage", Data = new { Message = new string('x', settings.MaxRoomEventChars + 1) } }));
        Assert.Contains($"larger than {settings.MaxRoomEventChars} characters", large.Message);
        Assert.Contains($"larger than {settings.MaxRoomEventChars} characters", largeChat.Message);

        var refused = new List<string>();
        // Sends 20 more than the burst allows and gathers the refusals instead of stopping at the
        // first.
        for (var i = 0; i < settings.RoomEventBurst + 20; i++)
        {
            try
            {
                await attacker.InvokeAsync(NetworkConstent.OnRequestEvent, Event(flooded, "8", new { DiceNumber = "6" }));
            }
            catch (Exception ex)
            {
                refused.Add(ex.Message);
            }
        }

        // Exactly 20 refusals also show that the two oversized messages took nothing from the
        // budget; otherwise more would have been refused.
        Assert.Equal(20, refused.Count);
        Assert.All(refused, m => Assert.Contains("too many room events from this connection; slow down", m));
        // The room's game recorded just the accepted events: neither the oversized nor the refused
        // ones were kept.
        Assert.Equal(settings.RoomEventBurst, ((EchoRoomGame)server.Host.Hub.FindRoom(flooded.RoomId!)!.Game).Events.Count);
        await StillPlaysAsync(player, quiet);
        // The connection's budget comes back with time.
        server.Advance(1);
        // One second gives back enough for at least one event; the call would throw if it were
        // still refused.
        await attacker.InvokeAsync(NetworkConstent.OnRequestEvent, Event(flooded, "8", new { DiceNumber = "6" }));
    }

    [Fact]
    public async Task Long_or_strange_lobby_names_and_a_flood_of_joins_are_refused_and_empty_lobbies_are_forgotten()
    {
        await using var server = await TestServer.StartAsync();
        await using var attacker = await TestClient.ConnectAsync(server);
        await using var player = await TestClient.ConnectAsync(server);
        Assert.Equal(HubClientMethods.OnConnectUser, (await attacker.LoginAsync("attacker")).Method);
        Assert.Equal(HubClientMethods.OnConnectUser, (await player.LoginAsync("player")).Method);
        var table = await JoinAsync(player, "ONLINE_CLASSIC_2_10", "table-1");
        // Counted after the player's join, so the checks below measure what the other connection
        // adds.
        var lobbies = server.Host.Hub.LobbyCount;

        // Tries a join and returns the server's message if it is refused, or null if the room was
        // joined. It waits for either answer, so a refusal does not leave the test hanging.
        async Task<string?> Refusal(string lobby, string? room = null)
        {
            await attacker.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, lobby, room ?? "r", Maps.Options(userId: "attacker")));
            var (method, json) = await attacker.NextAsync(HubClientMethods.OnRoomJoined, HubClientMethods.OnRoomJoinFailed);
            return method == HubClientMethods.OnRoomJoinFailed ? KestrixJson.Deserialize<RoomInfo>(json)!.Msg : null;
        }

        Assert.Equal("The lobby name is longer than 64 characters.", await Refusal(new string('L', 10_000)));
        // 65 is one over the limit, and the lobby name is a good one, so the room name alone is at
        // fault.
        Assert.Equal("The room name is longer than 64 characters.", await Refusal("ONLINE_CLASSIC_2_10", new string('R', 65)));
        Assert.Equal("The lobby name may hold only letters, digits, \"_\", \"-\", \".\" and \":\".", await Refusal("<script>"));
        // None of the three refused names may have created a lobby.
        Assert.Equal(lobbies, server.Host.Hub.LobbyCount);

        // Each join leaves the last room empty; its lobby goes with it. Past the burst, joins wait.
        var results = new List<string?>();
        for (var i = 0; i < 20; i++)
            results.Add(await Refusal("lobby-" + i));
        // The three refused names above used up join budget too, so that many fewer of these 20
        // joins succeed.
        Assert.Equal(server.Host.Settings.JoinBurst - 3, results.Count(r => r is null));
        Assert.All(results.Where(r => r is not null), r => Assert.Equal(EventHub.TooManyJoins, r));
        // One more than before: the lobby of the last room joined. The earlier ones went as their
        // rooms emptied; without that the count would grow with each successful join.
        Assert.Equal(lobbies + 1, server.Host.Hub.LobbyCount);
        await StillPlaysAsync(player, table);
    }

    [Fact]
    public async Task A_flood_of_RPCs_is_answered_with_a_refusal_past_the_connections_budget()
    {
        await using var server = await TestServer.StartAsync();
        await using var attacker = await TestClient.ConnectAsync(server);
        var (player, profile) = await PlayerAsync(server, "google-player");
        await using var _ = player;
        var burst = server.Host.Settings.RpcBurst;

        var answers = new List<BaseDataModel>();
        // Wrong PINs are enough, since a failed login uses the budget like any other call. The
        // first burst calls get the login's own answer and the last five are cut off.
        for (var i = 0; i < burst + 5; i++)
            answers.Add(await CallAsync(attacker, RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = "000000" }));

        Assert.Equal(5, answers.Count(a => a.Message == EventHub.TooManyRequests));
        // The refusals must be the last five, not five scattered ones: the limit starts once the
        // burst is spent.
        Assert.All(answers.Skip(burst), a => Assert.Equal((false, EventHub.TooManyRequests), (a.Status, a.Message)));
        // The budget belongs to the connection, so the player's call still succeeds while the
        // other connection is refused.
        Assert.True((await CallAsync(player, RPC.GET_USER_COIN_BALANCE, new { profile.UserId, profile.Guid })).Status);
        server.Advance(1);
        // This connection never logged in, so the call need not succeed; it is enough that the
        // answer is no longer the budget's refusal.
        Assert.NotEqual(EventHub.TooManyRequests, (await CallAsync(attacker, RPC.GET_ONLINE_PLAYERS)).Message);
    }

    [Fact]
    public async Task A_flood_of_bad_frames_costs_the_log_a_few_lines_and_a_summary_and_logged_data_is_masked_and_short()
    {
        await using var server = await TestServer.StartAsync();
        await using var attacker = await TestClient.ConnectAsync(server);
        await using var player = await TestClient.ConnectAsync(server);
        Assert.Equal(HubClientMethods.OnConnectUser, (await player.LoginAsync("player")).Method);
        var table = await JoinAsync(player, "ONLINE_CLASSIC_2_10", "table-1");
        // Remembers where the log stood, so lines from the setup are not counted as part of the
        // flood.
        var before = server.Log.Lines.Count;

        // The JSON stops after the colon, so no frame can be read as a join and each call must
        // fail.
        for (var i = 0; i < 300; i++)
            await Assert.ThrowsAnyAsync<Exception>(() => attacker.InvokeRawAsync(NetworkConstent.JoinRoom, attacker.Seal("{\"lobby\": ")));
        await StillPlaysAsync(player, table);
        // The summary of the held-back warnings comes once their minute is over, so the time moves
        // 61 seconds.
        server.Advance(61);

        var flood = server.Log.Lines.Skip(before).Where(l => l.Contains(attacker.ConnectionId)).ToList();
        // The allowance is written in full and the rest is only counted: the summary's number and
        // the written lines add up to the 300 frames sent.
        Assert.Equal(server.Host.Settings.WarningsPerMinute, flood.Count(l => l.Contains("Hub frame dropped")));
        Assert.Contains(flood, l => l.Contains($"{300 - server.Host.Settings.WarningsPerMinute} more warnings (frame dropped) from {attacker.ConnectionId}"));

        // Three values that must not reach the log in clear, and a filler of 10,000 characters
        // that must not reach it whole.
        await CallAsync(attacker, RPC.UPDATE_FCM_TOKEN, new Dictionary<string, string>
        {
            ["DeviceId"] = "device-7f3e9c2a-0042", ["DeviceToken"] = "push-token-APA91bHPRgkF", ["Upi"] = "asha.rao@okbank", ["Junk"] = new string('j', 10_000),
        });
        var line = await server.Log.WaitForAsync("RPC updatefcmtoken from connection " + attacker.ConnectionId);
        Assert.DoesNotContain("device-7f3e9c2a-0042", line);
        Assert.DoesNotContain("push-token-APA91bHPRgkF", line);
        Assert.DoesNotContain("asha.rao@okbank", line);
        // A masked value keeps its last four characters, so a maintainer can still match a device
        // without the log holding its id.
        Assert.Contains("***0042", line);
        // The line also holds text around the logged JSON, so the bound is twice the JSON limit,
        // which must stay below the filler's length for the check to mean anything.
        Assert.True(line.Length < 2 * KestrixJson.MaxLoggedJson, $"{line.Length} characters");
    }
}
