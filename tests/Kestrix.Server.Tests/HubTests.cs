/*
 * Checks the hub's rules over real connections: who may log in as whom, how rooms are found,
 * joined, left and expired, who receives events and broadcasts, and how RPC calls and screen
 * queries are answered. Each test starts its own server, logs clients in and sends maps or
 * envelopes through them, then compares the messages that come back with the state read directly
 * from the server's hub. Refusals take two forms: login and room requests are answered by a client
 * method that carries a message, while refused events and broadcasts make the invocation itself
 * fail. Time-dependent tests move the server's clock by hand, so their limits are exact.
 */
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hub;
using Kestrix.Server.Rooms;
using Kestrix.Server.Rpc;

namespace Kestrix.Server.Tests;

public class HubTests
{
    /// <summary>
    /// Also serves to join: the request is join-or-create, so a second client that gives the same
    /// lobby and name lands in the first one's room. A refused join shows up as a timeout, because
    /// only the success answer is awaited. The default options carry the client's own user id, so
    /// log in first.
    /// </summary>
    private static async Task<RoomInfo> CreateRoomAsync(TestClient client, string lobby = "ONLINE_CLASSIC_2_10", string? name = null,
        RoomOptions? options = null, bool isPublic = true)
    {
        await client.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, lobby, name, options ?? Maps.Options(userId: client.UserId), isPublic));
        return await client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
    }

    /// <summary>
    /// The login is vouched for, so it succeeds for a user the hub has not seen before. The device
    /// name matters to tests that later try the device rule.
    /// </summary>
    private static async Task<TestClient> LoggedInAsync(TestServer server, string userId, string device = "device-1")
    {
        var client = await TestClient.ConnectAsync(server);
        var (method, _) = await client.LoginAsync(userId, device);
        Assert.Equal(HubClientMethods.OnConnectUser, method);
        return client;
    }

    /// <summary>
    /// Walks one user through the rules in order; each step relies on the state the one before it
    /// left behind.
    /// </summary>
    [Fact]
    public async Task ConnectUser_rules_same_connection_other_connection_other_device_same_device_after_loss()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await LoggedInAsync(server, "u1", "phone");

        // The connection that logged in may log in again as itself, not as anybody else.
        Assert.Equal(HubClientMethods.OnConnectUser, (await first.LoginAsync("u1", "phone")).Method);
        // LoginAsync vouches for u2 here, so the refusal shows that a grant does not override the
        // user the connection already has.
        var asOther = await first.LoginAsync("u2", "phone");
        Assert.Equal(HubClientMethods.OnConnectUserFailed, asOther.Method);
        Assert.Equal("This connection is logged in as another user.", asOther.Info.Msg);

        // While the first connection is alive, no other connection gets the user, not even from the same device.
        await using var second = await TestClient.ConnectAsync(server);
        // Not vouched for, so that the hub's own rules decide. The device is the right one, and
        // the live first connection is the only obstacle.
        var whileAlive = await second.LoginAsync("u1", "phone", vouch: false);
        Assert.Equal(HubClientMethods.OnConnectUserFailed, whileAlive.Method);

        // With the first connection gone the device decides: "tablet" is refused, and "phone", the
        // device of the last login, is accepted on the very same connection.
        await first.StopAsync();
        var otherDevice = await second.LoginAsync("u1", "tablet", vouch: false);
        Assert.Equal(HubClientMethods.OnConnectUserFailed, otherDevice.Method);
        Assert.Equal("Another device last logged in as this user.", otherDevice.Info.Msg);
        var sameDevice = await second.LoginAsync("u1", "phone", vouch: false);
        Assert.Equal(HubClientMethods.OnConnectUser, sameDevice.Method);
        Assert.Equal(second.ConnectionId, server.Host.Hub.ConnectionOf("u1"));

        // Waiting for the refusal line first makes sure that refused logins have been logged; only
        // then does the absence of the token from the log mean something.
        await server.Log.WaitForAsync("Refused ConnectUser");
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("secret-token"));
    }

    [Fact]
    public async Task A_device_whose_transport_dropped_may_take_its_user_over_on_a_new_connection()
    {
        await using var server = await TestServer.StartAsync();
        // A device that lost its network: logged in over a socket that then dies without a close, and never comes back.
        using (var lost = await RawClient.ConnectAsync(server))
        {
            Assert.Equal(HubClientMethods.OnConnectUser, await lost.LoginAsync("u1", "phone"));
            // Abort ends the socket without a close message, as a lost network would. The next
            // line waits until the server has noticed, because a takeover tried earlier would meet
            // a connection that still counts as alive.
            lost.Socket.Abort();
            await server.Log.WaitForAsync($"Connection {lost.ConnectionId} transport closed");
        }
        // One connection makes the attempts that must fail and the other the one that must
        // succeed, so the success does not depend on earlier tries.
        await using var other = await TestClient.ConnectAsync(server);
        await using var again = await TestClient.ConnectAsync(server);

        Assert.Equal(HubClientMethods.OnConnectUserFailed, (await other.LoginAsync("u1", "tablet", vouch: false)).Method);
        // Device ids are no secret: the right one without the user token of the last login is refused.
        foreach (var token in new[] { null, "", "guessed-token" })
            Assert.Equal(EventHub.SecretMissing, (await other.LoginAsync("u1", "phone", token: token, vouch: false)).Info.Msg);
        // The default token equals the one RawClient sent at the first login, so device and token
        // both match and no server login is needed.
        Assert.Equal(HubClientMethods.OnConnectUser, (await again.LoginAsync("u1", "phone", vouch: false)).Method);
        Assert.Equal(again.ConnectionId, server.Host.Hub.ConnectionOf("u1"));
    }

    /// <summary>
    /// The first value says whom the server vouched for, the second who then tries to log in. Only
    /// a grant for this connection and this user is accepted; the row with the empty user shows
    /// that a grant for u1 does not cover a login without a name.
    /// </summary>
    [Theory]
    [InlineData("none", "u1", false)]
    [InlineData("this connection", "u1", true)]
    [InlineData("this connection", "", false)]
    [InlineData("this connection, other user", "u1", false)]
    [InlineData("another connection", "u1", false)]
    public async Task ConnectUser_of_a_user_the_hub_has_not_seen_needs_the_server_login_of_this_connection(string grant, string userId, bool accepted)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server);
        await using var other = await TestClient.ConnectAsync(server);
        var grants = (ILoginGrants)server.Host.Hub;
        // "none" matches no case, so no grant is given.
        switch (grant)
        {
            case "this connection":
                grants.Grant(client.ConnectionId, "u1");
                break;
            case "this connection, other user":
                grants.Grant(client.ConnectionId, "u2");
                break;
            case "another connection":
                grants.Grant(other.ConnectionId, "u1");
                break;
        }

        // Vouching is switched off because LoginAsync would otherwise add the very grant whose
        // absence some rows test.
        var (method, info) = await client.LoginAsync(userId, vouch: false);

        Assert.Equal(accepted ? HubClientMethods.OnConnectUser : HubClientMethods.OnConnectUserFailed, method);
        if (!accepted)
            Assert.False(string.IsNullOrEmpty(info.Msg));
    }

    /// <summary>
    /// Two ways to end a login, EndLogin for a connection and ForceLogout for a user. After either,
    /// the device and token that would normally be enough are refused.
    /// </summary>
    [Fact]
    public async Task A_login_that_was_ended_or_forced_out_does_not_come_back_by_the_device_rule()
    {
        await using var server = await TestServer.StartAsync();
        var grants = (ILoginGrants)server.Host.Hub;
        await using var a = await LoggedInAsync(server, "a", "phone");
        await using var b = await LoggedInAsync(server, "b", "tablet");

        grants.EndLogin(a.ConnectionId);
        Assert.Null(server.Host.Hub.UserOf(a.ConnectionId));
        // Same connection, device and token as before. The message asks for a login, which shows
        // that the hub no longer remembers the device for this user.
        var again = await a.LoginAsync("a", "phone", vouch: false);
        Assert.Equal((HubClientMethods.OnConnectUserFailed, EventHub.LogInFirst), (again.Method, again.Info.Msg));

        // True means that the user was connected. The envelope given here is pushed to that client
        // before the test looks at the hub's state.
        Assert.True(server.Host.Hub.ForceLogout("b", Domain.Rpc.RpcCatalogue.LogoutEnvelope("Bye")));
        var pushed = await b.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
        Assert.Equal((RequestType.RPC, RPC.N_LOGOUT, "Bye"), (pushed.Type, pushed.Method, pushed.Message));
        Assert.Null(server.Host.Hub.ConnectionOf("b"));
        // The connection is still open and can send; only its login is gone.
        Assert.Equal(HubClientMethods.OnConnectUserFailed, (await b.LoginAsync("b", "tablet", vouch: false)).Method);
        // A fresh server login lets the user in again.
        Assert.Equal(HubClientMethods.OnConnectUser, (await b.LoginAsync("b", "tablet")).Method);
        // A user who is not connected yields false and not an exception.
        Assert.False(server.Host.Hub.ForceLogout("nobody", Domain.Rpc.RpcCatalogue.LogoutEnvelope("Bye")));
    }

    [Fact]
    public async Task Random_join_fails_without_an_open_room_then_finds_the_room_created()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        const string lobby = "ONLINE_CLASSIC_2_10";

        // No room exists yet. A random join only searches, so it fails instead of opening a room.
        await a.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinRandomRoom, lobby, null, Maps.Options(userId: "a")));
        var failed = await a.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed);
        Assert.Null(failed.RoomId);

        var created = await CreateRoomAsync(a, lobby, options: Maps.Options(maxPlayers: 2, userId: "a"));
        // Same lobby, a public room, the same default plugin and one free seat of two: everything
        // a random join looks for.
        await b.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinRandomRoom, lobby, null, Maps.Options(userId: "b")));
        var joined = await b.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);

        Assert.Equal(created.RoomId, joined.RoomId);
        Assert.Equal(created.LobbyId, joined.LobbyId);
        var room = server.Host.Hub.FindRoom(created.RoomId!)!;
        // Members are listed in the order they joined.
        Assert.Equal(["a", "b"], room.Members.Select(m => m.UserId));
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal(120, room.PlayerTtl);
        // The name comes from the profile in the join options, and the table below from their
        // TableInfo property, which Maps.Options fills with the room's player count.
        Assert.Equal("Player a", room.Members[0].Name);
        Assert.Equal(2, room.Table!.MaxPlayer);

        // Full now: a third player's random join fails, in another lobby nothing is found either.
        await using var c = await LoggedInAsync(server, "c");
        await c.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinRandomRoom, lobby, null, Maps.Options(userId: "c")));
        await c.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed);
        // The search stays within the named lobby, so the room in the other lobby plays no part
        // here.
        await c.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinRandomRoom, "ONLINE_CLASSIC_4_10", null, Maps.Options(userId: "c")));
        await c.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed);
    }

    /// <summary>
    /// Each row changes one thing against a joinable room: the first makes it private, the second
    /// gives it another plugin than the default the joiner asks for.
    /// </summary>
    [Theory]
    [InlineData(false, "LudoPlugin")]
    [InlineData(true, "LudoPluginTimer")]
    public async Task Random_join_skips_private_rooms_and_rooms_of_another_plugin(bool isPublic, string plugin)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        // Sent directly because CreateRoomAsync has no parameter for the plugin. The room has a
        // free seat, so a full room cannot be the reason for the failure below.
        await a.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, "L", "R1", Maps.Options(userId: "a"), isPublic, plugin));
        await a.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);

        await b.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinRandomRoom, "L", null, Maps.Options(userId: "b")));

        await b.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed);
    }

    [Fact]
    public async Task Join_or_create_by_name_meets_in_the_same_private_room()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");

        var created = await CreateRoomAsync(a, "PRIVATE", "AB12CD", isPublic: false);
        // The same call as before, now from b: the name already exists in the lobby, so b joins
        // that room instead of creating one. Being private keeps a room out of random joins, not
        // out of joins by name.
        var joined = await CreateRoomAsync(b, "PRIVATE", "AB12CD", isPublic: false);

        Assert.Equal(created.RoomId, joined.RoomId);
        Assert.False(server.Host.Hub.FindRoom(created.RoomId!)!.IsPublic);
    }

    [Fact]
    public async Task Known_room_join_by_ids_and_its_failures()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        await using var c = await LoggedInAsync(server, "c");
        var created = await CreateRoomAsync(a, options: Maps.Options(maxPlayers: 2, userId: "a"));

        // The zeros stand for player count and lifetimes and must not change the existing room: it
        // still holds two players, as the refusal of c below shows.
        await b.InvokeAsync(NetworkConstent.JoinRoom, Maps.Known(created.LobbyId, created.RoomId, Maps.Options(0, 0, 0, "b", newJoiner: false)));
        var joined = await b.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
        Assert.Equal(created.RoomId, joined.RoomId);
        // Index 1 is b, who joined second; the flag comes from the "False" text in the player
        // properties.
        Assert.False(server.Host.Hub.FindRoom(created.RoomId!)!.Members[1].IsNewJoiner);

        await c.InvokeAsync(NetworkConstent.JoinRoom, Maps.Known(created.LobbyId, created.RoomId, Maps.Options(userId: "c")));
        Assert.Equal("The room is full.", (await c.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
        await c.InvokeAsync(NetworkConstent.JoinRoom, Maps.Known(created.LobbyId, "no-such-room", Maps.Options(userId: "c")));
        await c.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed);
        // The room exists, but under another lobby id. Both ids have to fit.
        await c.InvokeAsync(NetworkConstent.JoinRoom, Maps.Known("another-lobby", created.RoomId, Maps.Options(userId: "c")));
        await c.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed);
    }

    [Fact]
    public async Task Rejoin_after_a_lost_connection_within_the_player_lifetime_and_not_after()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a", "phone");
        await using var b = await LoggedInAsync(server, "b");
        // The player lifetime of 60 seconds is the span for which a lost player's seat is kept;
        // the steps below measure it.
        var room = await CreateRoomAsync(a, options: Maps.Options(maxPlayers: 2, playerTtl: 60, userId: "a"));
        // b joins so that the room still has a player when a drops out. The room was created
        // without a name, so the name the hub gave it is looked up first.
        await CreateRoomAsync(b, name: server.Host.Hub.FindRoom(room.RoomId!)!.Name, options: Maps.Options(userId: "b"));

        await a.StopAsync();
        var view = server.Host.Hub.FindRoom(room.RoomId!)!;
        // Losing the connection keeps the member and its seat and only marks it inactive. The game
        // hears of it with the reason Disconnected.
        Assert.False(view.Members.Single(m => m.UserId == "a").IsActive);
        var game = (EchoRoomGame)view.Game;
        Assert.Contains("left:a:Disconnected", game.Happenings);

        // A new connection has to log in before it can rejoin; the hub finds the seat by user and
        // not by connection.
        await using var back = await LoggedInAsync(server, "a", "phone");
        await back.InvokeAsync(NetworkConstent.RejoinRoom, Maps.Room(Methods.ReJoinRoom, room.LobbyId, room.RoomId));
        var rejoined = await back.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
        Assert.Equal(room.RoomId, rejoined.RoomId);
        Assert.Contains("rejoined:a", game.Happenings);
        // a was first in the room and gets its old seat 0 back, not the next free one.
        Assert.Equal(0, server.Host.Hub.FindRoom(room.RoomId!)!.Members.Single(m => m.UserId == "a").Seat);

        await back.StopAsync();
        // At 59 seconds the seat is still held, and one more second makes 60, when it is given up.
        // The clock stands still between calls, so the count starts exactly at the loss. The
        // earlier loss, ended by the rejoin, does not count towards it.
        server.Advance(59);
        Assert.Contains(server.Host.Hub.FindRoom(room.RoomId!)!.Members, m => m.UserId == "a");
        server.Advance(1);
        Assert.DoesNotContain(server.Host.Hub.FindRoom(room.RoomId!)!.Members, m => m.UserId == "a");
        Assert.Contains("left:a:Expired", game.Happenings);

        // The login itself works, since only the seat has expired.
        await using var late = await LoggedInAsync(server, "a", "phone");
        await late.InvokeAsync(NetworkConstent.RejoinRoom, Maps.Room(Methods.ReJoinRoom, room.LobbyId, room.RoomId));
        Assert.Equal("The user holds no seat in this room.", (await late.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
    }

    [Fact]
    public async Task Leave_and_switch_free_the_seat_and_an_empty_room_closes_after_its_lifetime()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        // The empty-room lifetime of 30 seconds keeps the room after its last player has gone, so
        // its game can be read and its closing timed.
        var room = await CreateRoomAsync(a, name: "R", options: Maps.Options(maxPlayers: 2, emptyRoomTtl: 30, userId: "a"));
        await CreateRoomAsync(b, name: "R");

        await a.InvokeAsync(NetworkConstent.LeaveRoom, Maps.Leave(room.LobbyId, room.RoomId, "a"));
        var left = await a.NextAsync<RoomInfo>(HubClientMethods.OnLeaveRoom);
        Assert.Equal(room.RoomId, left.RoomId);

        // Switching goes through the same hub method as joining. The method number in the map
        // selects it, and the answer comes on its own client method.
        await b.InvokeAsync(NetworkConstent.JoinRoom, Maps.Room(Methods.SwitchRoom, room.LobbyId, room.RoomId));
        var switched = await b.NextAsync<RoomInfo>(HubClientMethods.OnSwitchRoom);
        Assert.Equal(room.RoomId, switched.RoomId);
        var game = (EchoRoomGame)server.Host.Hub.FindRoom(room.RoomId!)!.Game;
        // Leaving and switching both free the seat at once, but the game is given different
        // reasons.
        Assert.Equal(["joined:a", "joined:b", "left:a:Left", "left:b:Switched"], game.Happenings);

        // Events of a room one has left are refused.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => a.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room, "8", new { UserId = "a" })));
        Assert.Contains("not playing in this room", refused.Message);

        // The room is empty since b switched away. It still exists after 29 seconds and is closed
        // at 30, and closing is the last thing its game hears.
        server.Advance(29);
        Assert.NotNull(server.Host.Hub.FindRoom(room.RoomId!));
        server.Advance(1);
        Assert.Null(server.Host.Hub.FindRoom(room.RoomId!));
        Assert.Equal("closed", game.Happenings[^1]);

        // Leaving or switching a room one holds no seat in is answered and changes nothing.
        await a.InvokeAsync(NetworkConstent.LeaveRoom, Maps.Leave(room.LobbyId, room.RoomId, "a"));
        // The refusal arrives on the normal leave method with a message and not as an exception,
        // so the client gets an answer either way.
        Assert.Equal("The user holds no seat in this room.", (await a.NextAsync<RoomInfo>(HubClientMethods.OnLeaveRoom)).Msg);
        await a.InvokeAsync(NetworkConstent.JoinRoom, Maps.Room(Methods.SwitchRoom, room.LobbyId, room.RoomId));
        Assert.Null((await a.NextAsync<RoomInfo>(HubClientMethods.OnSwitchRoom)).RoomId);
    }

    [Fact]
    public async Task Joining_another_room_leaves_the_previous_one()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        // The long empty-room lifetime keeps the first room in the hub after its only player has
        // gone, so that it can still be inspected below.
        var first = await CreateRoomAsync(a, name: "one", options: Maps.Options(emptyRoomTtl: 100, userId: "a"));
        var second = await CreateRoomAsync(a, name: "two", options: Maps.Options(userId: "a"));

        Assert.NotEqual(first.RoomId, second.RoomId);
        Assert.Empty(server.Host.Hub.FindRoom(first.RoomId!)!.Members);
        // A move caused by joining elsewhere is reported to the game as a switch and not as a
        // leave.
        Assert.Contains("left:a:Switched", ((EchoRoomGame)server.Host.Hub.FindRoom(first.RoomId!)!.Game).Happenings);
    }

    /// <summary>
    /// Builds the envelope of a game event. The code goes into Method, and the user named in the
    /// data must be the sender or nobody.
    /// </summary>
    private static BaseDataModel Event(RoomInfo room, string code, object data) =>
        new() { Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = code, Data = data };

    [Fact]
    public async Task Events_and_broadcasts_reach_the_room_members_only()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        await using var c = await LoggedInAsync(server, "c");
        var room1 = await CreateRoomAsync(a, name: "one");
        // b uses the same lobby and name and so becomes the second member of room one; c stays
        // alone in room two.
        await CreateRoomAsync(b, name: "one");
        var room2 = await CreateRoomAsync(c, name: "two");

        await a.InvokeAsync(NetworkConstent.PublicBroadcast, new BroadcastDataModel
        {
            RoomId = room1.RoomId, LobbyId = room1.LobbyId, Method = "ChatMessage", Data = new { UserId = "a", Message = "hi" },
        });
        await a.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room1, "8", new { UserId = "a", DiceNumber = "6" }));
        // The sender is in the loop as well: a broadcast and an echoed event go to all members,
        // including the one who sent them.
        foreach (var member in new[] { a, b })
        {
            var chat = await member.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast);
            Assert.Equal("ChatMessage", chat.Method);
            Assert.Equal(room1.RoomId, chat.RoomId);
            Assert.Equal("hi", KestrixJson.ReadData<Dictionary<string, string>>(chat.Data)!["Message"]);
            var echo = await member.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
            Assert.Equal((RequestType.EVENT, "8", room1.RoomId), (echo.Type, echo.Method, echo.RoomId));
        }

        // Messages to one connection keep their order: if room one's traffic had reached c, it would come first.
        await c.InvokeAsync(NetworkConstent.PublicBroadcast, new BroadcastDataModel { RoomId = room2.RoomId, Method = "SendEmoji", Data = new { FromUserId = "c" } });
        await c.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room2, "16", new { UserId = "c" }));
        // NextAsync returns the oldest message of a method, so a stray broadcast from room one
        // would be returned here as "ChatMessage" and fail the test.
        Assert.Equal("SendEmoji", (await c.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast)).Method);
        Assert.Equal(room2.RoomId, (await c.NextAsync<BaseDataModel>(HubClientMethods.EventResponse)).RoomId);

        var events = ((EchoRoomGame)server.Host.Hub.FindRoom(room1.RoomId!)!.Game).Events;
        // One event, although a sent two things: broadcasts are relayed without passing through
        // the game.
        Assert.Equal("8", Assert.Single(events).Method);
    }

    /// <summary>
    /// All of these are sent by a but name b. The second hides the name in a JSON text inside the
    /// envelope, and the last uses the emoji's field for the sender, so the check has to look in
    /// both places.
    /// </summary>
    public static TheoryData<string, object> ForeignPayloads => new()
    {
        { "event", new { UserId = "b", DiceNumber = "6" } },
        { "event as text", JsonSerializer.Serialize(new { UserId = "b" }) },
        { "broadcast", new { UserId = "b", Message = "I am b" } },
        { "emoji", new { FromUserId = "b", ToUserPosition = "1" } },
    };

    [Theory]
    [MemberData(nameof(ForeignPayloads))]
    public async Task A_payload_speaking_for_another_user_is_refused_and_logged(string kind, object data)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        var room = await CreateRoomAsync(a, name: "one");
        await CreateRoomAsync(b, name: "one");

        // Only the two event kinds go through the game event method; the other two are broadcasts.
        // The call is started here and awaited in the assertion below.
        var send = kind is "event" or "event as text"
            ? a.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room, "8", data))
            : a.InvokeAsync(NetworkConstent.PublicBroadcast, new BroadcastDataModel { RoomId = room.RoomId, Method = "ChatMessage", Data = data });

        var refused = await Assert.ThrowsAnyAsync<Exception>(() => send);
        Assert.Contains("speaks for another user", refused.Message);
        await server.Log.WaitForAsync("Refused");
        // The refusal comes before the game is called, so nothing has been recorded.
        Assert.Empty(((EchoRoomGame)server.Host.Hub.FindRoom(room.RoomId!)!.Game).Events);
        // b received nothing: its next message is the answer to its own request.
        await b.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room, "16", new { UserId = "b" }));
        // Had the refused event been relayed, its code "8" would be the first one b receives.
        Assert.Equal("16", (await b.NextAsync<BaseDataModel>(HubClientMethods.EventResponse)).Method);
        Assert.DoesNotContain(HubClientMethods.OnPublicBroadcast, b.Pending);
    }

    /// <summary>
    /// Null, empty and blank names all count as naming nobody. The last row is a JSON string that
    /// itself contains an object, the text form of the data. The first column selects the hub
    /// method.
    /// </summary>
    public static TheoryData<string, string> PayloadsNamingNobody => new()
    {
        { "broadcast", """{"UserId":null,"Message":"system"}""" },
        { "broadcast", """{"FromUserId":null,"UserId":"","ToUserPosition":"1"}""" },
        { "event", """{"UserId":null,"DiceNumber":"6"}""" },
        { "event", """{"UserId":"  ","DiceNumber":"6"}""" },
        { "event", "\"{\\\"UserId\\\":null}\"" },
    };

    [Theory]
    [MemberData(nameof(PayloadsNamingNobody))]
    public async Task A_payload_whose_user_is_null_or_empty_names_nobody_and_reaches_the_room(string kind, string json)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        var room = await CreateRoomAsync(a, name: "one");
        await CreateRoomAsync(b, name: "one");
        // Clone detaches the element from its document, so it can be sent without depending on the
        // document's lifetime.
        var data = JsonDocument.Parse(json).RootElement.Clone();

        if (kind == "broadcast")
        {
            // A chat names its sender as "UserId", an emoji as "FromUserId": the hub fills in the connection's user.
            var method = json.Contains("ToUserPosition") ? "SendEmoji" : "ChatMessage";
            await a.InvokeAsync(NetworkConstent.PublicBroadcast, new BroadcastDataModel { RoomId = room.RoomId, Method = method, Data = data });
            var relayed = await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast);
            Assert.Equal(method, relayed.Method);
            // The type behind Data depends on the deserializer, so it is turned back into a JSON
            // element before the sender is read.
            var sender = JsonSerializer.SerializeToElement(relayed.Data).GetProperty(method == "SendEmoji" ? "FromUserId" : "UserId").GetString();
            Assert.Equal("a", sender);
        }
        else
        {
            await a.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room, "8", data));
            Assert.Equal("8", (await b.NextAsync<BaseDataModel>(HubClientMethods.EventResponse)).Method);
        }
    }

    [Fact]
    public async Task A_join_whose_profile_is_another_users_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");

        // a is logged in but sends b's profile. The empty room list below shows that the refusal
        // comes before a room is created.
        await a.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, "L", "R", Maps.Options(userId: "b")));

        Assert.Equal("The profile belongs to another user.", (await a.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
        Assert.Empty(server.Host.Hub.Rooms);
    }

    [Fact]
    public async Task Room_members_keep_their_profile_without_its_secrets()
    {
        // The instance is made outside the factory so that the test can read what it captured. The
        // factory would hand the same object to every room, which suits a test with one room.
        var game = new CapturingGame();
        await using var server = await TestServer.StartAsync(games: _ => game);
        await using var a = await LoggedInAsync(server, "a");
        await CreateRoomAsync(a);

        var member = Assert.Single(game.Joined);
        Assert.Equal("Player a", member.Profile!.Name);
        // The secrets are checked in both places a member holds the profile, the parsed object and
        // the raw property text; cleaning one would still leave them in the other.
        Assert.Null(member.Profile.Pin);
        Assert.Null(member.Profile.Guid);
        Assert.DoesNotContain("1234", member.Properties["profile"]);
        Assert.DoesNotContain("account-key", member.Properties["profile"]);
        Assert.Equal("3", member.HudData!.GWon);
        // The connection token is part of request addresses, so it could be logged in its plain
        // form or in its escaped one; both are looked for.
        var token = a.Connection.ConnectionToken;
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("account-key") || l.Contains("secret-token") || l.Contains(server.HubKey)
                                                     || l.Contains(token) || l.Contains(Uri.EscapeDataString(token)));
    }

    [Fact]
    public async Task Room_operations_before_the_user_login_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        // Connected but not logged in, so the hub knows no user for this connection.
        await using var a = await TestClient.ConnectAsync(server);

        await a.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, "L", "R", Maps.Options()));
        Assert.Equal("Log in before joining a room.", (await a.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
        await a.InvokeAsync(NetworkConstent.RejoinRoom, Maps.Room(Methods.ReJoinRoom, "x", "y"));
        await a.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed);
        // A broadcast has no failure method to answer on, so here the refusal is an exception.
        await Assert.ThrowsAnyAsync<Exception>(() => a.InvokeAsync(NetworkConstent.PublicBroadcast, new BroadcastDataModel { RoomId = "y", Method = "ChatMessage" }));
        Assert.Empty(server.Host.Hub.Rooms);
    }

    [Fact]
    public async Task Screen_query_is_answered_by_the_user_and_not_for_another()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        var room = await CreateRoomAsync(a);

        // Not awaited yet: the task completes when the client answers, which this test does
        // further down. Awaiting it here would block.
        var query = server.Host.Hub.QueryScreenAsync("a", CancellationToken.None);
        var asked = KestrixJson.ReadData<PlayerAppScreen>((await a.NextAsync<BaseDataModel>(HubClientMethods.GlobalEventResponse)).Data)!;
        Assert.Equal((room.LobbyId, room.RoomId, "a"), (asked.LobbyId, asked.RoomId, asked.UserId));

        // Right room but wrong user, so the user id is the one thing that can cause the refusal.
        var forged = new PlayerAppScreen { UserId = "b", LobbyId = room.LobbyId, RoomId = room.RoomId, AppScreen = "_Lobby" };
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => a.InvokeAsync(NetworkConstent.OnRequestGlobleEvent, new BaseDataModel
        {
            Type = RequestType.GLOBAL, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = "200", Data = forged,
        }));
        Assert.Contains("another user", refused.Message);
        // The forged answer must not complete the query, which goes on waiting for the real one.
        Assert.False(query.IsCompleted);

        // The question doubles as the form for the answer: it already carries lobby, room and
        // user, and only the screen is filled in.
        asked.AppScreen = "_Game";
        await a.InvokeAsync(NetworkConstent.OnRequestGlobleEvent, new BaseDataModel
        {
            Type = RequestType.GLOBAL, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = "200", Data = asked,
        });
        Assert.Equal("_Game", (await query.WaitAsync(TestServer.Patience))!.AppScreen);
        // The answer is also kept by the hub, where it can be read without asking the client
        // again.
        Assert.Equal("_Game", server.Host.Hub.LastScreen("a")!.AppScreen);
        // For a user without a connection the result is null.
        Assert.Null(await server.Host.Hub.QueryScreenAsync("nobody", CancellationToken.None));
    }

    [Fact]
    public async Task An_unknown_rpc_gets_a_refused_answer_with_its_method_room_and_correlation_number()
    {
        await using var server = await TestServer.StartAsync();
        // No login is made: the request still gets an answer, so RPC calls do not depend on a hub
        // login.
        await using var a = await TestClient.ConnectAsync(server);

        await a.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel
        {
            Type = RequestType.RPC, Method = "NoSuchRequest", ActionCode = 4, RoomId = "r1", LobbyId = "l1",
        });

        var answer = await a.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
        // The method name comes back in lower case. Action code, room and lobby are returned
        // unchanged, so the client can match the answer to its request.
        Assert.Equal((RequestType.RPC, "nosuchrequest", false, 4, "r1", "l1"),
            (answer.Type, answer.Method, answer.Status, answer.ActionCode, answer.RoomId, answer.LobbyId));
        Assert.Equal("Unknown request \"nosuchrequest\".", answer.Message);
    }

    [Fact]
    public async Task Rpc_handler_sees_the_logged_in_user_and_a_payload_for_another_user_never_reaches_it()
    {
        var handler = new RecordingRpc();
        await using var server = await TestServer.StartAsync(rpc: handler);
        await using var a = await LoggedInAsync(server, "a");

        await a.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel { Type = RequestType.RPC, Method = "getprofile", Data = new { UserId = "a" } });
        var answer = await a.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
        Assert.True(answer.Status);
        await a.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel { Type = RequestType.RPC, Method = "getprofile", Data = new { UserId = "b" } });
        // Unlike a refused game event, a refused RPC call is answered with an envelope whose
        // status is false, and the invocation itself succeeds.
        var refused = await a.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);

        Assert.False(refused.Status);
        // Two requests were sent and one call was recorded, so the one naming b was stopped before
        // the handler. The user id in the call is that of the logged-in user.
        Assert.Equal("a", Assert.Single(handler.Calls).UserId);
    }

    [Fact]
    public async Task A_failing_room_game_is_logged_and_the_hub_goes_on()
    {
        await using var server = await TestServer.StartAsync(games: _ => new CapturingGame { Fail = true });
        await using var a = await LoggedInAsync(server, "a");
        var room = await CreateRoomAsync(a);

        // This completes normally although the game throws: the fault is not passed on to the
        // player who sent the event.
        await a.InvokeAsync(NetworkConstent.OnRequestEvent, Event(room, "1", new { UserId = "a" }));

        await server.Log.WaitForAsync($"The game of room {room.RoomId} failed");
        // A second login on the same connection serves as proof that the hub still takes requests
        // and answers them.
        Assert.Equal(HubClientMethods.OnConnectUser, (await a.LoginAsync("a")).Method);
    }

    /// <summary>
    /// Answers each call with success and remembers it. Read Calls after the answer has arrived,
    /// since the handler runs on the server's side.
    /// </summary>
    private sealed class RecordingRpc : IRpcHandler
    {
        public List<RpcCall> Calls { get; } = [];

        public IReadOnlyList<BaseDataModel> Handle(RpcCall call)
        {
            Calls.Add(call);
            return [new BaseDataModel { Method = call.Request.Method, Status = true, Message = "ok" }];
        }
    }

    /// <summary>
    /// Keeps the members it is told about, and on request throws on events only, so that joining
    /// still works in the test of a failing game.
    /// </summary>
    private sealed class CapturingGame : IRoomGame
    {
        public bool Fail { get; init; }

        public List<RoomMember> Joined { get; } = [];

        /// <summary>
        /// Adds a member on a rejoin too, so a player who comes back would appear twice.
        /// </summary>
        public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined) => Joined.Add(member);

        public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason)
        {
        }

        public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope)
        {
            if (Fail)
                throw new InvalidOperationException("game fault");
        }

        public void OnClosed(IRoomChannel room)
        {
        }
    }
}
