/*
 * Tests the server manager's hub operations against an in-process server: login, joining, leaving,
 * reconnecting, switching servers, broadcasts, screen queries and event filtering. The tests pair
 * a HubClient, the full client app, with the server's own state, and some add a RawPeer as a
 * second player. The static helpers build table and join data and bring a peer to a logged-in or
 * joined state. The client makes progress while its frames run, so waits on it go through Until,
 * whereas waits on a peer poll what it has received.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Integration.Tests;

/// <summary>The client's hub operations against the development server, through the real hub client library.</summary>
public class LoopbackTests
{
    /// <summary>
    /// The 60 and 120 here are checked again on the server's room as PlayerTtl and EmptyRoomTtl. A
    /// null room name suits joins that don't ask for a particular room.
    /// </summary>
    internal static TableInfoModel Table(string? roomName = null, int maxPlayers = 4) =>
        new() { LobbyName = "classic-10", RoomName = roomName, MaxPlayer = maxPlayers, BetAmount = 10, PlayerTTL = 60, RoomTTL = 120 };

    /// <summary>The join map the app sends, for a peer that joins or creates the room <paramref name="roomName"/>.</summary>
    internal static Dictionary<string, string?> PeerJoin(string userId, string? roomName, string method, int maxPlayers = 4) => new()
    {
        ["lobby"] = "classic-10",
        ["roomName"] = roomName,
        ["Plugin"] = "LudoPlugin",
        ["IsPublicRoom"] = "True",
        ["roomOptions"] = KestrixJson.Serialize(new RoomOptions
        {
            MaxPlayers = maxPlayers,
            PlayerTtl = 60,
            EmptyRoomTtl = 120,
            PlayerProperties = new() { ["profile"] = $$"""{"UserId":"{{userId}}"}""", ["IsNewJoiner"] = "True" },
        }),
        ["Method"] = method,
    };

    /// <summary>
    /// The login is asserted here, so a failed setup stops the test at once. The device id is built
    /// from the user id, so different peers have different devices. The caller owns the peer and
    /// disposes it.
    /// </summary>
    internal static async Task<RawPeer> PeerAsync(TestServer server, string userId)
    {
        var peer = new RawPeer(server.HostAndPort);
        await peer.StartAsync();
        Assert.True(await peer.LoginAsync(userId, "device-of-" + userId));
        return peer;
    }

    /// <summary>
    /// Counts the join answers before sending, so an older answer can't be taken for the new one,
    /// then reads the latest. A refused join brings no OnRoomJoined and so ends as a timeout.
    /// </summary>
    internal static async Task<RoomInfo> PeerJoinAsync(RawPeer peer, Dictionary<string, string?> map)
    {
        var before = peer.Count(HubClientMethods.OnRoomJoined);
        await peer.Send("JoinRoom", map);
        await WaitCount(peer, HubClientMethods.OnRoomJoined, before + 1);
        return KestrixJson.Deserialize<RoomInfo>(peer.Received.Last(r => r.Method == HubClientMethods.OnRoomJoined).Json)!;
    }

    /// <summary>
    /// Polls the peer without running any client frames, so a HubClient in the same test doesn't
    /// move on during this wait.
    /// </summary>
    internal static async Task WaitCount(RawPeer peer, string method, int count, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (peer.Count(method) < count)
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"The peer got no {method}.");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task Connects_with_state_events_and_the_server_accepts_one_login_per_user()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        // The client was given just host and port; the manager adds the scheme and path. The
        // double slash is part of the address it builds.
        Assert.Equal($"http://{server.HostAndPort}//signalr", client.Manager.GetServerAddress);
        Assert.Equal([(ConnectionState.Initial, ConnectionState.Connecting), (ConnectionState.Connecting, ConnectionState.Connected)], client.States);
        Assert.False(client.Manager.IsDisconnected);
        Assert.True(await client.LoginAsync());
        // Single also proves that the server holds one connection at this point, so this has to
        // run before the peer connects.
        Assert.Equal(server.Host.Hub.ConnectionOf("u-1"), server.Host.ConnectionIds.Single());

        // Another device cannot take the user over, and the client cannot act as another user.
        await using var peer = new RawPeer(server.HostAndPort);
        await peer.StartAsync();
        Assert.False(await peer.LoginAsync("u-1", "device-2", vouch: false));
        Assert.True(await peer.LoginAsync("u-2", "device-2"));
        // This login asks for a vouch first and is still refused, on a connection that already
        // belongs to u-1.
        Assert.False(await client.LoginAsync("u-2"));
        Assert.Contains(client.Logs.Lines, l => l.StartsWith("ServerManager::OnConnectUserFailed:::::", StringComparison.Ordinal));
        // Both logs are searched, so neither side may write out the user's token or the hub key.
        Assert.DoesNotContain(client.Logs.Lines.Concat(server.Log.Lines), l => l.Contains("token-u-1") || l.Contains(Keys.Hub));
    }

    [Fact]
    public async Task Random_join_fails_without_an_open_room_then_join_or_create_and_known_room_joins_succeed()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());

        // No room exists yet, so the random join has nothing to find and the failure callback
        // answers.
        var (joined, failed) = await client.JoinAsync(Table(), GameJoinMode.RandomJoin);
        Assert.Null(joined);
        Assert.NotNull(failed);
        // ActiveRoom itself is still an object after the failure; having no room shows as a null
        // RoomId.
        Assert.Null(client.Manager.ActiveRoom.RoomId);

        (joined, failed) = await client.JoinAsync(Table(maxPlayers: 2), GameJoinMode.CreateAndJoin);
        Assert.Null(failed);
        Assert.Same(joined, client.Manager.ActiveRoom);
        // Looks the room up on the server, to show that the table's values arrived there and were
        // not just echoed to the client.
        var room = server.Host.Hub.FindRoom(joined!.RoomId!)!;
        Assert.Equal((2, 60, 120, "classic-10"), (room.MaxPlayers, room.PlayerTtl, room.EmptyRoomTtl, room.LobbyName));
        Assert.Equal(["u-1"], room.Members.Select(m => m.UserId));

        // Now there is an open room: a peer's random join finds it.
        await using var peer = await PeerAsync(server, "u-2");
        // With two seats and u-1 in one, a single seat is free. The peer names no room and uses
        // method "2", so it lands there by search; the joins by name below use "1".
        var peerRoom = await PeerJoinAsync(peer, PeerJoin("u-2", null, "2"));
        Assert.Equal(joined.RoomId, peerRoom.RoomId);

        // A known room by its ids.
        await using var host = await PeerAsync(server, "u-3");
        // A second room made by another user, which gives the client ids it could not have from
        // its own join.
        var other = await PeerJoinAsync(host, PeerJoin("u-3", "private-7", "1"));
        RoomInfo? known = null;
        // This overload takes the lobby and room ids directly instead of a table and a join mode.
        client.Manager.JoinGame(other.LobbyId, other.RoomId, "classic-10", "private-7", "LudoPlugin", true, r => known = r, _ => { });
        await client.Until(() => known != null, "the known-room join");
        Assert.Equal(other.RoomId, client.Manager.ActiveRoom.RoomId);
        Assert.Contains(server.Host.Hub.FindRoom(other.RoomId!)!.Members, m => m.UserId == "u-1" && m.IsNewJoiner);
    }

    [Fact]
    public async Task Leave_and_switch_answer_and_clear_the_active_room()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());
        var (joined, _) = await client.JoinAsync(Table("r-leave"), GameJoinMode.CreateAndJoin);
        // The id is copied out first because joined is the active room object, and leaving clears
        // its ids.
        var roomId = joined!.RoomId;

        RoomInfo? left = null;
        client.Manager.LeaveRoom(r => left = r);
        await client.Until(() => left != null, "the leave answer");
        // The answer is a separate record that still carries the id of the room that was left.
        Assert.Equal(roomId, left!.RoomId);
        // The joined record is the active room itself: its ids are gone too.
        Assert.Null(joined.RoomId);
        Assert.Null(client.Manager.ActiveRoom.RoomId);
        // Passes whether the server has removed the empty room or still keeps it without members.
        Assert.Empty(server.Host.Hub.FindRoom(roomId!)?.Members ?? []);

        (joined, _) = await client.JoinAsync(Table("r-switch"), GameJoinMode.CreateAndJoin);
        roomId = joined!.RoomId;
        RoomInfo? switched = null;
        // The switch is given the current room's ids, answers with that same room and leaves the
        // client without an active one.
        client.Manager.SwitchRoom(joined.LobbyId, joined.RoomId, r => switched = r);
        await client.Until(() => switched != null, "the switch answer");
        Assert.Equal(roomId, switched!.RoomId);
        Assert.Null(client.Manager.ActiveRoom.RoomId);
    }

    [Fact]
    public async Task After_a_dropped_transport_and_after_a_closed_connection_the_client_rejoins_its_room()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());
        var (joined, _) = await client.JoinAsync(Table("r-rejoin"), GameJoinMode.CreateAndJoin);
        // A separate copy of the ids, since joined is the live active room and could lose them
        // before the re-join.
        var room = new RoomInfo { LobbyId = joined!.LobbyId, RoomId = joined.RoomId };

        // A network blip: the library reconnects the same connection by itself.
        Assert.True(server.Host.DropTransport(server.Host.ConnectionIds.Single()));
        // It counts once it has held for a moment.
        await client.Until(() =>
        {
            // Until doesn't move the clock, so the holding time has to be added by hand, 0.25 s
            // per pass and just while the state is Connected. Without it the reconnect would not
            // be counted.
            if (client.State == ConnectionState.Connected)
                client.Advance(0.25);
            return client.Reconnects.Count == 1;
        }, "the library's reconnect");
        Assert.Contains((ConnectionState.Connected, ConnectionState.Reconnecting), client.States);
        Assert.Equal(ConnectionState.Connected, client.State);
        // No login is needed here, because the library restored the same connection.
        await Rejoin();

        // A closed connection: the close-reconnect timer opens a new one, then login and re-join.
        var closed = false;
        client.Manager.Disconnect(() => closed = true);
        await client.Until(() => closed, "the close");
        Assert.Equal(ConnectionState.Closed, client.State);
        // The reconnect timer runs on the manual clock, so it stays pending until the test moves
        // time forward.
        client.Advance(1);
        // The count runs on from the first half: one from the library's reconnect, two with the
        // timer's.
        await client.Until(() => client.Reconnects.Count == 2, "the timer's reconnect");
        // The new connection isn't tied to a user yet, so the login has to come before the
        // re-join.
        Assert.True(await client.LoginAsync());
        await Rejoin();
        // After two re-joins the user is still listed once, so coming back reuses the seat instead
        // of adding another.
        Assert.Equal(["u-1"], server.Host.Hub.FindRoom(room.RoomId!)!.Members.Select(m => m.UserId));

        // Each call starts with a fresh null result, so the second re-join can't pass on the first
        // one's answer.
        async Task Rejoin()
        {
            RoomInfo? again = null;
            client.Manager.ReJoinRoom(room, r => again = r, _ => { });
            await client.Until(() => again != null, "the re-join");
            Assert.Equal(room.RoomId, again!.RoomId);
            Assert.Equal("Room rejoined", again.Msg);
            Assert.Equal(Constant.MESSAGE_SYNCHRONIZING_GAME, client.Runtime.GetService<ApplicationDialogManager>()!.LoaderDialog.TxtLoading.Text);
        }
    }

    [Fact]
    public async Task Server_switch_logs_in_on_the_second_server_and_back_without_state_events()
    {
        // Two servers of one operator share the accounts: the second knows the device of the user's last login.
        using var shared = new TempFolder();
        await using var first = await TestServer.StartAsync(catalogue: true, configure: s => (s.DataFolder, s.DatabasePath) = (shared.Path, "accounts.db"));
        await using var second = await TestServer.StartAsync(catalogue: true, configure: s => (s.DataFolder, s.DatabasePath) = (shared.Path, "accounts.db"));
        // Registered with device-1, the device id HubClient uses by default, so the login below
        // comes from the device the account knows.
        var profile = await RpcLoopbackTests.RegisterAsync(first, "google-switch", "device-1");
        var userId = profile.UserId!;
        using var client = new HubClient(first.HostAndPort, userId: userId);
        // The app keeps the account key from its login; with it the second server knows the device's login is the account's.
        client.Prefs.SetUserToken("");
        // Replaces the made-up profile from the HubClient constructor with the registered
        // account's.
        client.Prefs.SetUserProfile(KestrixJson.Serialize(profile));
        await client.ConnectAsync();
        // Without a vouch, the login has to succeed on the account's own data.
        Assert.True(await client.LoginAsync(vouch: false));
        // Taken after connecting and logging in, so any state event from the two switches would
        // raise the count.
        var states = client.States.Count;

        var outcome = new List<string>();
        // Success and failure both add to one list, so an error ends the wait and its text shows
        // up in the assertion instead of a timeout.
        client.Manager.SwitchServer(false, second.HostAndPort, () => outcome.Add("ok"), e => outcome.Add(e));
        await client.Until(() => outcome.Count == 1, "the switch to the second server");
        Assert.Equal(["ok"], outcome);
        Assert.Equal($"http://{second.HostAndPort}//signalr", client.Manager.GetServerAddress);
        Assert.NotNull(second.Host.Hub.ConnectionOf(userId));
        // The first server notices the close a little after the client has moved. Waiting for zero
        // connections makes sure the later check there finds a new connection, not the old one.
        await client.Until(() => first.Host.ConnectionIds.Count == 0, "the first server to see the close");

        // With true and no address, the manager goes back to the server it was first set up with.
        client.Manager.SwitchServer(true, null, () => outcome.Add("ok"), e => outcome.Add(e));
        await client.Until(() => outcome.Count == 2, "the switch back");
        Assert.Equal(["ok", "ok"], outcome);
        Assert.Equal($"http://{first.HostAndPort}//signalr", client.Manager.GetServerAddress);
        Assert.NotNull(first.Host.Hub.ConnectionOf(userId));
        Assert.Equal(states, client.States.Count);
        Assert.False(client.Manager.IsReconnectTimerRunning);
        Assert.Empty(client.Runtime.GetService<ApplicationManager>()!.ToastObjectList);
    }

    [Fact]
    public async Task Broadcasts_reach_the_other_members_of_the_room_both_ways()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());
        var (joined, _) = await client.JoinAsync(Table("r-chat"), GameJoinMode.CreateAndJoin);
        await using var peer = await PeerAsync(server, "u-2");
        // The peer joins by the room name the client used, which puts both in one room before
        // anything is sent.
        await PeerJoinAsync(peer, PeerJoin("u-2", "r-chat", "1"));
        var heard = new List<BroadcastDataModel>();
        // Attached before the peer sends, so the chat can't arrive unheard.
        client.Manager.AttachPublicBrodcast(heard.Add);

        await peer.Send("PublicBroadcast", new BroadcastDataModel
        {
            RoomId = joined!.RoomId, LobbyId = joined.LobbyId, Method = "ChatMessage", Data = new ChatModel { UserId = "u-2", Message = "hello" },
        });
        await client.Until(() => heard.Count == 1, "the peer's chat");
        Assert.Equal("hello", KestrixJson.ReadData<ChatModel>(heard[0].Data)!.Message);

        client.Manager.PublicBrodcast("SendEmoji", new EmojiDataModel { FromUserId = "u-1", ToUserId = "u-2", ToUserPosition = 1, emojiType = Emoji.Kiss });
        // The text filter skips any other public broadcast the peer may have received.
        var emoji = await peer.WaitFor(HubClientMethods.OnPublicBroadcast, j => j.Contains("SendEmoji"));
        // The emoji travels as its name, "Kiss", and not as a number, so renaming the enum member
        // would change the message.
        Assert.Equal("Kiss", JsonDocument.Parse(emoji).RootElement.GetProperty("Data").GetProperty("emojiType").GetString());
    }

    [Fact]
    public async Task Screen_query_is_answered_only_while_the_client_is_in_a_room()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());
        client.Runtime.Scenes.Load(Constant.SCENE_GAME);

        // The one-second token ends a query that gets no answer, so cancellation is the expected
        // result here.
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        {
            var unanswered = server.Host.Hub.QueryScreenAsync("u-1", wait.Token);
            await client.Until(() => unanswered.IsCompleted, "the unanswered query to time out");
            Assert.True(unanswered.IsCanceled);
            // The log line proves the query reached the client, so the silence was the client's
            // choice and not a lost message.
            Assert.Contains(client.Logs.Lines, l => l.StartsWith("OnGlobalEventResponse::[PLAYER_SCREEN]:200:Data::", StringComparison.Ordinal));
        }

        var (joined, _) = await client.JoinAsync(Table("r-screen"), GameJoinMode.CreateAndJoin);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var query = server.Host.Hub.QueryScreenAsync("u-1", cancel.Token);
        // The client answers while its frames run. Awaiting the query directly would stop the
        // frames, and the query would end by its 10 s token.
        await client.Until(() => query.IsCompleted, "the screen answer");
        var screen = await query;
        Assert.Equal(("u-1", "_Game", joined!.RoomId), (screen!.UserId, screen.AppScreen, screen.RoomId));
    }

    [Fact]
    public async Task Events_of_a_room_that_is_not_the_active_one_are_dropped()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());
        var (joined, _) = await client.JoinAsync(Table("r-events"), GameJoinMode.CreateAndJoin);
        var roomId = joined!.RoomId;
        await using var peer = await PeerAsync(server, "u-2");
        await PeerJoinAsync(peer, PeerJoin("u-2", "r-events", "1"));
        var events = new List<BaseDataModel>();
        client.Manager.AttachEvent(events.Add);

        // The same event is sent twice, before and after the client loses its room, so the
        // client's active room is what differs between the two.
        var roll = new BaseDataModel { Type = RequestType.EVENT, RoomId = joined!.RoomId, LobbyId = joined.LobbyId, Method = "8", Data = new Dictionary<string, string> { ["UserId"] = "u-2", ["DiceNumber"] = "3" } };
        await peer.Send("OnRequestEvent", roll);
        await client.Until(() => events.Count == 1, "the echoed event");

        // A join of a full room fails: the client forgets its room while the server still seats it there.
        await using var other = await PeerAsync(server, "u-3");
        // One seat, taken by u-3, makes the room full before the client tries it.
        await PeerJoinAsync(other, PeerJoin("u-3", "r-solo", "1", maxPlayers: 1));
        var (_, failed) = await client.JoinAsync(Table("r-solo"), GameJoinMode.CreateAndJoin);
        Assert.NotNull(failed);
        Assert.Null(client.Manager.ActiveRoom.RoomId);

        // Counted before the second send, so the wait below can't be satisfied by the first echo.
        var seen = client.Envelopes.Count(e => e.Type == RequestType.EVENT);
        await peer.Send("OnRequestEvent", roll);
        // Waits on the envelopes, which are recorded before routing. Once the echo is there, an
        // unchanged events list means it was dropped and not merely late.
        await client.Until(() => client.Envelopes.Count(e => e.Type == RequestType.EVENT) > seen, "the second echo to reach the client");
        Assert.Equal(roomId, client.Envelopes.Last(e => e.Type == RequestType.EVENT).RoomId);
        Assert.Single(events);
    }
}
