/*
 * Drives the server manager through a NetFixture whose transport is a fake, so no real server is
 * contacted. A typical test starts from a connected fixture, calls a manager method, reads what
 * the transport sent under a hub method name, then plays the server's answer with Receive and
 * checks callbacks, log lines and the active room. Time and main-thread work move when the test
 * calls Frame, Advance or AwaitStops, so a check placed before such a call sees the state before
 * queued work ran. The API tests swap in an HttpClient with a canned handler or hand the manager a
 * finished response. Many expectations compare raw JSON, which makes property order and null or
 * zero defaults part of what is pinned.
 */
using System.Net;
using System.Text.Json;
using Kestrix.App;
using Kestrix.Net;
using Kestrix.Tests.App;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Tests.Net;

public class ServerManagerTests
{
    private const string Profile = """
        {"Guid":"acct-key-guid","Pin":"4321","UserId":"u-17","UName":"asha","Earnings":"120","GWon":"4","userType":"Registered"}
        """;

    /// <summary>
    /// Stores the profile and token before connecting, because the login, join and leave messages
    /// are built from them. The caller owns the returned fixture and disposes it with a using
    /// declaration.
    /// </summary>
    private static NetFixture Connected(string address = "hub.test:5000")
    {
        var net = new NetFixture(address);
        net.Prefs.SetUserProfile(Profile);
        net.Prefs.SetUserToken("token-secret-99");
        net.ConnectNow();
        return net;
    }

    /// <summary>
    /// Reads a sent map in which each value must be a JSON string or null; a number or nested
    /// object makes the deserializer throw, so nested data has to travel as JSON text. The
    /// dictionary only ever gains entries here, so its keys enumerate in the order they were sent,
    /// which the key list checks rely on.
    /// </summary>
    private static Dictionary<string, string?> Map(string json) => JsonSerializer.Deserialize<Dictionary<string, string?>>(json)!;

    [Fact]
    public void User_login_sends_the_actor_without_logging_the_token_and_reports_the_answer()
    {
        using var net = Connected();
        net.App.Device.DeviceId = "dev-42";
        net.Manager.PublicIpAddress = () => "203.0.113.9";
        var outcome = new List<string>();
        net.Manager.ConnectUser("u-17", () => outcome.Add("ok"), () => outcome.Add("refused"));

        // The exact text pins the property order and the zeros sent for Lat and Long, which the
        // test never sets. Assert.Single also fails if the login went out twice.
        Assert.Equal("""{"UserId":"u-17","IpAddress":"203.0.113.9","Lat":0,"Long":0,"DeviceId":"dev-42","UserToken":"token-secret-99"}""",
            Assert.Single(net.Sent("ConnectUser")));
        Assert.Contains(net.Logs.Lines, l => l.StartsWith("ConnectUser:::\n", StringComparison.Ordinal) && l.Contains("u-17"));
        // The request carries both values, so the logged copy has to leave them out while still
        // naming the user.
        Assert.DoesNotContain(net.Logs.Lines, l => l.Contains("token-secret-99") || l.Contains("dev-42"));

        // Refusal and success are both played against one ConnectUser call. Both callbacks run, in
        // the order received, so a refusal does not use up the success callback. Receive on the
        // fixture needs no Frame afterwards, unlike Receive on the transport.
        net.Receive(HubClientMethods.OnConnectUserFailed, new LobbyInfo { Msg = "no" });
        net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { Msg = "ok", LobbyId = "L1" });
        Assert.Equal(["refused", "ok"], outcome);
        Assert.Contains(net.Logs.Lines, l => l == "ServerManager::OnUserConnected:::::{\"Msg\":\"ok\",\"LobbyId\":\"L1\"}");
    }

    [Fact]
    public void Without_a_user_token_the_user_login_proves_the_account_with_its_key()
    {
        using var net = Connected();
        // Connected has already stored a token, so it must be cleared again to reach the fallback,
        // where UserToken takes the Guid of the stored profile. The null callbacks on the next
        // call are accepted too.
        net.Prefs.SetUserToken(null);
        net.Manager.ConnectUser("u-17", null, null);

        Assert.Equal("acct-key-guid", JsonDocument.Parse(Assert.Single(net.Sent("ConnectUser"))).RootElement.GetProperty("UserToken").GetString());
        Assert.DoesNotContain(net.Logs.Lines, l => l.Contains("acct-key-guid"));
    }

    /// <summary>
    /// The mode decides two map entries: a random join sends Method 2 and a null room name even
    /// though the table has one, while create-and-join sends Method 1 with the table's own name.
    /// </summary>
    [Theory]
    [InlineData(GameJoinMode.RandomJoin, "2", null)]
    [InlineData(GameJoinMode.CreateAndJoin, "1", "table-9")]
    public void Join_for_a_table_sends_the_join_map_with_the_room_options(GameJoinMode mode, string method, string? roomName)
    {
        using var net = Connected();
        var table = new TableInfoModel { LobbyName = null, RoomName = "table-9", MaxPlayer = 2, PlayerTTL = 30, RoomTTL = 90, gameMode = GameMode.TURBO, IsNewJoiner = false };
        net.Manager.JoinGame(table, mode, null, null, IsPublicRoom: mode == GameJoinMode.RandomJoin);

        var map = Map(Assert.Single(net.Sent("JoinRoom")));
        // All six keys are present in both modes; for a random join roomName is there with a null
        // value rather than missing. A null LobbyName, by contrast, is sent as an empty string.
        Assert.Equal(["lobby", "roomName", "Plugin", "IsPublicRoom", "roomOptions", "Method"], map.Keys);
        Assert.Equal("", map["lobby"]);
        Assert.Equal(roomName, map["roomName"]);
        Assert.Equal("LudoPlugin", map["Plugin"]);
        Assert.Equal(mode == GameJoinMode.RandomJoin ? "True" : "False", map["IsPublicRoom"]);
        Assert.Equal(method, map["Method"]);

        // The options are JSON text inside the map, and TableInfo, profile and HudData are again
        // text inside the options, so each level has to be parsed separately. For example, the
        // user id is reached through roomOptions, PlayerProperties, profile and then UserId.
        var options = JsonDocument.Parse(map["roomOptions"]!).RootElement;
        Assert.Equal(2, options.GetProperty("MaxPlayers").GetInt32());
        Assert.Equal(30, options.GetProperty("PlayerTtl").GetInt32());
        Assert.Equal(90, options.GetProperty("EmptyRoomTtl").GetInt32());
        var tableText = JsonDocument.Parse(options.GetProperty("CustomRoomProperties").GetProperty("TableInfo").GetString()!).RootElement;
        Assert.Equal((int)GameMode.TURBO, tableText.GetProperty("gameMode").GetInt32());
        var player = options.GetProperty("PlayerProperties");
        // The boolean is sent as the text False, not as a JSON boolean.
        Assert.Equal("False", player.GetProperty("IsNewJoiner").GetString());
        var profile = JsonDocument.Parse(player.GetProperty("profile").GetString()!).RootElement;
        Assert.Equal("u-17", profile.GetProperty("UserId").GetString());
        // The stored profile holds userType as the word Registered, yet it is sent as a number.
        Assert.Equal(JsonValueKind.Number, profile.GetProperty("userType").ValueKind);
        // Guid must not reach the room, since the login uses it as proof of the account when there
        // is no token. Pin is held back in the same way.
        Assert.False(profile.TryGetProperty("Guid", out _));
        Assert.False(profile.TryGetProperty("Pin", out _));
        Assert.Equal("120", JsonDocument.Parse(player.GetProperty("HudData").GetString()!).RootElement.GetProperty("Earnings").GetString());
        Assert.DoesNotContain(net.Logs.Lines, l => l.Contains("acct-key-guid"));
    }

    [Fact]
    public void Join_mode_Join_sends_nothing_and_calls_no_callback()
    {
        using var net = Connected();
        var calls = 0;
        net.Manager.JoinGame(new TableInfoModel(), GameJoinMode.Join, _ => calls++, _ => calls++, true);
        // Running a second of time gives any queued send or callback the chance to show up before
        // the test concludes that nothing happened.
        net.Advance(1);
        Assert.Empty(net.Transport.Sent);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Known_room_rejoin_switch_and_leave_send_their_maps()
    {
        using var net = Connected();
        net.Manager.JoinGame("L1", "R1", "lobby-a", "room-a", "LudoPlugin", true, null, null);
        var known = Map(Assert.Single(net.Sent("JoinRoom")));
        Assert.Equal(["lobby", "roomName", "LobbyId", "RoomId", "Plugin", "roomOptions", "Method"], known.Keys);
        // Method tells the kinds of entry apart: 1 create and join, 2 random join, 3 join of a
        // known room, 4 rejoin, 5 switch. The key list above also shows that a known room sends
        // its ids and no IsPublicRoom.
        Assert.Equal("3", known["Method"]);
        // The range cuts the text just before the player's profile, so only the fixed head is
        // compared. No table is given to this overload, hence three zero limits and null custom
        // properties.
        Assert.Equal("""{"MaxPlayers":0,"PlayerTtl":0,"EmptyRoomTtl":0,"CustomRoomProperties":null,"PlayerProperties":""",
            known["roomOptions"]![..known["roomOptions"]!.IndexOf("{\"profile\"", StringComparison.Ordinal)]);

        net.Manager.ReJoinRoom(new RoomInfo { LobbyId = "L1", RoomId = "R1" }, null, null);
        Assert.Equal("""{"LobbyId":"L1","RoomId":"R1","Method":"4"}""", Assert.Single(net.Sent("ReJoinRoom")));
        // A rejoin also puts its own text on the loader, whereas the request itself carries only
        // the ids and the method number.
        Assert.Equal(Constant.MESSAGE_SYNCHRONIZING_GAME, net.App.Dialogs.LoaderDialog.TxtLoading.Text);

        net.Manager.SwitchRoom("L1", "R1", null);
        // A switch goes out through the hub's JoinRoom method, so it is the second entry there, at
        // index 1 behind the known-room join.
        Assert.Equal("""{"LobbyId":"L1","RoomId":"R1","Method":"5"}""", net.Sent("JoinRoom")[1]);

        net.Manager.LeaveRoom("L1", "R1", null);
        var leave = Map(Assert.Single(net.Sent("LeaveRoom")));
        Assert.Equal(["LobbyId", "RoomId", "PlayerInfo"], leave.Keys);
        // PlayerInfo is JSON text and its profile is text again; after one parse the profile's
        // quotes are no longer escaped, so a plain substring check works.
        Assert.Contains("\"UserId\":\"u-17\"", JsonDocument.Parse(leave["PlayerInfo"]!).RootElement.GetProperty("profile").GetString());
    }

    [Fact]
    public void Room_answers_set_and_clear_the_one_active_room_record()
    {
        using var net = Connected();
        RoomInfo? joined = null, failed = null, left = null, switched = null;
        net.Manager.JoinGame(new TableInfoModel(), GameJoinMode.RandomJoin, r => joined = r, r => failed = r, true);
        net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { LobbyId = "L1", RoomId = "R1", Msg = "joined" });
        // The callback receives the very instance the manager keeps, so a consumer that holds on
        // to it shares the manager's record.
        Assert.Same(joined, net.Manager.ActiveRoom);
        var held = net.Manager.ActiveRoom;

        net.Receive(HubClientMethods.OnRoomJoinFailed, new RoomInfo { Msg = "full" });
        Assert.Equal("full", failed!.Msg);
        // A failed join blanks the ids on the existing record instead of replacing it, so code
        // that kept a reference sees the room disappear as well. It also shows that the failure
        // callback outlives the earlier success.
        Assert.Same(held, net.Manager.ActiveRoom);
        Assert.Null(held.RoomId);
        Assert.Null(held.LobbyId);

        net.Manager.ReJoinRoom(new RoomInfo { LobbyId = "L1", RoomId = "R2" }, r => joined = r, null);
        // A rejoin has no answer of its own; the server replies with the same OnRoomJoined as for
        // a join, which fills the record again.
        net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { LobbyId = "L1", RoomId = "R2" });
        net.Manager.SwitchRoom("L1", "R2", r => switched = r);
        net.Receive(HubClientMethods.OnSwitchRoom, new RoomInfo { LobbyId = "L1", RoomId = "R3" });
        Assert.Equal("R3", switched!.RoomId);
        // The callback gets R3 from the answer, but the active record is cleared rather than moved
        // to R3.
        Assert.Null(net.Manager.ActiveRoom.RoomId);

        // This overload takes no ids. The record is already empty here, and the callback still
        // receives the room named in the server's answer.
        net.Manager.LeaveRoom(r => left = r);
        net.Receive(HubClientMethods.OnLeaveRoom, new RoomInfo { LobbyId = "L1", RoomId = "R3" });
        Assert.Equal("R3", left!.RoomId);
        Assert.Contains(net.Logs.Lines, l => l.StartsWith("OnLeaveRoom:::\n", StringComparison.Ordinal));
        Assert.Contains(net.Logs.Lines, l => l.StartsWith("ServerManager::OnLeaveRoom::::\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// With R1 active, an EVENT passes only when its room is R1; a different or null room is
    /// dropped. RPC ignores the room, so R2 goes through. GLOBAL arriving as an EventResponse
    /// reaches none of the three consumers, even for R1.
    /// </summary>
    [Theory]
    [InlineData(RequestType.EVENT, "R1", "event")]
    [InlineData(RequestType.EVENT, "R2", null)]
    [InlineData(RequestType.EVENT, null, null)]
    [InlineData(RequestType.RPC, "R2", "rpc")]
    [InlineData(RequestType.GLOBAL, "R1", null)]
    public void Envelopes_reach_the_one_consumer_of_their_kind_and_events_only_for_the_active_room(RequestType type, string? room, string? expected)
    {
        using var net = Connected();
        // The active room is set by the answer alone; no JoinGame call has to come first.
        net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { LobbyId = "L1", RoomId = "R1" });
        var got = new List<string>();
        net.Manager.AttachEvent(_ => got.Add("event"));
        net.Manager.AttachRpc(_ => got.Add("rpc"));
        // Attached only to prove that envelopes from the hub do not spill over to the API
        // consumer.
        net.Manager.AttachApi(_ => got.Add("api"));
        net.Receive(HubClientMethods.EventResponse, new BaseDataModel { Type = type, RoomId = room, Method = "7" });
        Assert.Equal(expected == null ? [] : [expected], got);
    }

    [Fact]
    public void A_failing_rpc_consumer_is_logged_and_broadcasts_of_any_room_go_through()
    {
        using var net = Connected();
        net.Manager.AttachRpc(_ => throw new InvalidOperationException("consumer broke"));
        net.Receive(HubClientMethods.EventResponse, new BaseDataModel { Type = RequestType.RPC, Method = "loginuser" });
        // The exception is caught before it reaches the caller of Receive, and its message ends up
        // in the log.
        Assert.Contains("Please check the error::consumer broke", net.Logs.Lines);

        var broadcasts = new List<BroadcastDataModel>();
        net.Manager.AttachPublicBrodcast(broadcasts.Add);
        net.Receive(HubClientMethods.OnPublicBroadcast, new BroadcastDataModel { RoomId = "elsewhere", Method = "ChatMessage", Data = new ChatModel { Message = "hi" } });
        // No room has been joined, so a filter like the one for events would have dropped this
        // broadcast.
        Assert.Equal("elsewhere", Assert.Single(broadcasts).RoomId);
        // DetachEvent ends the public broadcast consumer as well: the second broadcast is not
        // delivered and the count stays at one.
        net.Manager.DetachEvent();
        net.Receive(HubClientMethods.OnPublicBroadcast, new BroadcastDataModel { Method = "ChatMessage" });
        Assert.Single(broadcasts);
    }

    /// <summary>
    /// A reply needs the exact code and both ids. Code 2001 shows that matching the start is not
    /// enough, abc that a non-number is ignored quietly, and an empty lobby or a null room that
    /// either missing id prevents the reply.
    /// </summary>
    [Theory]
    [InlineData("200", "L1", "R1", true)]
    [InlineData("200", "", "R1", false)]
    [InlineData("200", "L1", null, false)]
    [InlineData("2001", "L1", "R1", false)]
    [InlineData("abc", "L1", "R1", false)]
    public void Screen_query_is_answered_only_for_code_200_with_a_room(string method, string? lobby, string? room, bool answered)
    {
        using var net = Connected();
        // The loaded scene is what the reply reports as AppScreen, so it has to be set before the
        // query arrives.
        net.App.LoadScene(Constant.SCENE_LOBBY);
        net.Receive(HubClientMethods.GlobalEventResponse, new BaseDataModel
        {
            Type = RequestType.GLOBAL,
            Method = method,
            Data = new PlayerAppScreen { UserId = "u-17", Pos = 2, LobbyId = lobby, RoomId = room },
        });
        var sent = net.Sent("OnGlobalEvent");
        if (!answered)
        {
            Assert.Empty(sent);
            return;
        }
        // The reply returns the player's data with AppScreen filled in and lifts both ids to the
        // envelope, where the incoming query had none.
        Assert.Equal("""{"Type":"GLOBAL","RoomId":"R1","LobbyId":"L1","Method":"200","Message":null,"Data":{"UserId":"u-17","Pos":2,"AppScreen":"_Lobby","LobbyId":"L1","RoomId":"R1"},"Status":false,"ActionCode":0}""",
            Assert.Single(sent));
        Assert.Contains(net.Logs.Lines, l => l.StartsWith("OnGlobalEventResponse::[PLAYER_SCREEN]:200:Data::\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Sends_wait_for_a_live_connection()
    {
        using var net = new NetFixture();
        // With null the start neither succeeds nor fails by itself, which leaves the connection
        // pending until the test reports Connected.
        net.StartSucceeds = null;
        net.Transport.StartSucceeds = null;
        net.Manager.RaiseEvent("8", new Dictionary<string, string> { ["UserId"] = "u-17", ["DiceNumber"] = "6" }, 0, RequestType.EVENT);
        net.Frame();
        // Nobody called Connect, so raising the event is what started the connection, and the
        // message is held back meanwhile.
        Assert.Equal(1, net.Transport.Starts);
        Assert.Empty(net.Transport.Sent);
        net.Transport.Report(Kestrix.Net.HubTransportState.Connected);
        net.Frame();
        Assert.Equal("""{"Type":"EVENT","RoomId":null,"LobbyId":null,"Method":"8","Message":null,"Data":{"UserId":"u-17","DiceNumber":"6"},"Status":false,"ActionCode":0}""",
            Assert.Single(net.Sent("OnRequestEvent")));
    }

    [Fact]
    public void Server_switch_connects_and_logs_in_on_the_new_server_without_state_events_or_retries()
    {
        using var net = Connected();
        // After the switch net.Transport refers to the new connection, so the old one must be
        // remembered now to wait for its close.
        var old = net.Transport;
        // Drops the transitions of the first connect; anything recorded later would come from the
        // switch.
        net.States.Clear();
        var outcome = new List<string>();
        net.Manager.SwitchServer(false, "game2.test:7000", () => outcome.Add("ok"), e => outcome.Add(e));
        Assert.True(net.Manager.IsSwitchingServer);
        net.AwaitStops(old, 1);
        net.Frame(); // the new connection's states
        Assert.Equal("http://game2.test:7000//signalr", net.Transport.Url);
        Assert.False(net.Manager.IsSwitchingServer);
        // The deliberate close must not look like a loss: no state event, no retry timer and no
        // toast.
        Assert.Empty(net.States);
        Assert.False(net.Manager.IsReconnectTimerRunning);
        // The test never calls ConnectUser; the switch sends the login itself, using the stored
        // profile.
        Assert.Contains("\"UserId\":\"u-17\"", Assert.Single(net.Sent("ConnectUser")));
        Assert.Empty(net.App.Runtime.GetService<ApplicationManager>()!.ToastObjectList);

        // The success callback waits for the login's answer; an open connection alone is not
        // enough.
        net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { LobbyId = "L9" });
        Assert.Equal(["ok"], outcome);

        // Back to the default server; this time the login is refused.
        net.Manager.SwitchServer(true, null, () => outcome.Add("ok"), e => outcome.Add(e));
        // By now net.Transport may already have moved on, so the connection being closed is found
        // by its address among all those created.
        net.AwaitStops(Assert.Single(net.Transports, t => t.Url.Contains("game2")), 1);
        net.Frame();
        Assert.Equal("http://hub.test:5000//signalr", net.Transport.Url);
        net.Receive(HubClientMethods.OnConnectUserFailed, new LobbyInfo { Msg = "who?" });
        // The caller gets a fixed text; the server's own reason is not passed on. The manager
        // stays on the default server after the refusal.
        Assert.Equal(["ok", "ConnectUser failed on GameServer!"], outcome);
        Assert.Equal("hub.test:5000", net.Manager.ServerAddress);
    }

    [Fact]
    public void Losing_a_working_connection_shows_the_disconnection_toast_once()
    {
        using var net = Connected();
        // Makes the retries fail, so that the loader stays up and repeated failures can be told
        // apart from a new loss.
        net.Transport.StartSucceeds = false;
        net.Transport.Report(Kestrix.Net.HubTransportState.Disconnected);
        net.Frame();
        Assert.Equal(Constant.MESSAGE_DISCONNECTED_FROM_SERVER, Assert.Single(net.App.Runtime.GetService<ApplicationManager>()!.ToastObjectList).Text.Text);
        Assert.Equal(Constant.MESSAGE_CONNECTING_TO_SERVER, net.App.Dialogs.LoaderDialog.TxtLoading.Text);
        Assert.True(net.App.Dialogs.LoaderDialog.Node.ActiveSelf);
        // Failed retries are no new loss.
        net.Advance(1.1);
        // The first retry is due one second after the loss, so 1.1 seconds covers exactly one: the
        // original start plus one makes two.
        Assert.Equal(2, net.Transport.Starts);
        Assert.Single(net.App.Runtime.GetService<ApplicationManager>()!.ToastObjectList);
    }

    [Fact]
    public void A_connect_asked_for_while_a_close_is_under_way_opens_again_after_the_close_without_the_loss_toast()
    {
        using var net = Connected();
        using var gate = new ManualResetEventSlim(false);
        // The gate holds the stop halfway, which keeps the close under way for as long as the
        // checks need.
        net.Transport.StopGate = gate;
        var closed = 0;
        var connected = 0;
        net.Manager.Disconnect(() => closed++);
        // The state still reads connected while the close waits; neither a connect nor a ready check may take it.
        net.Frame();
        Assert.True(net.Manager.IsClosing);
        net.Manager.Connect(() => connected++, null);
        // Both requests wait in one place and the later replaces the earlier, so the counter ends
        // at 1 and not 2.
        net.Manager.IsAlive(() => connected++, null);
        net.Frame();
        Assert.Equal(0, connected);

        gate.Set();
        net.AwaitStops(net.Transport, 1);
        // Frames have to run inside the wait because the reopening is carried on from the main
        // thread; the time limit only bounds a failing run.
        Assert.True(SpinWait.SpinUntil(() => { net.Frame(); return connected > 0; }, TimeSpan.FromSeconds(5)), "the connection was not opened again");
        // The same transport is started again, and only after its stop finished.
        Assert.Equal(["start", "stop", "start"], net.Transport.Calls);
        Assert.Equal(1, closed);
        Assert.Equal(1, connected);
        Assert.Equal(ConnectionState.Connected, net.Manager.ConnectionState);
        Assert.False(net.Manager.IsClosing);
        Assert.Empty(net.App.Runtime.GetService<ApplicationManager>()!.ToastObjectList);
    }

    [Fact]
    public void Connect_without_network_offers_a_reconnect_button_that_tries_again()
    {
        using var net = new NetFixture();
        net.SetNetwork(false);
        var connected = 0;
        net.Manager.Connect(() => connected++, null);
        net.Advance(0.5);
        Assert.True(net.App.Dialogs.InfoDialog.Node.ActiveSelf);
        Assert.Equal("Please check internet connection!", net.App.Dialogs.InfoDialog.TxtMessage.Text);
        Assert.Equal(0, net.Transport.Starts);
        net.SetNetwork(true);
        // The network must be back before the click, since the button makes a fresh attempt under
        // the same check. The callback of the first Connect call is kept and runs after that
        // attempt.
        net.App.Driver.Click(net.App.Dialogs.InfoDialog.BtnAction.Node);
        net.Frame();
        Assert.Equal(1, connected);
    }

    [Fact]
    public void Contact_data_points_the_api_at_the_tournament_endpoint()
    {
        using var net = new NetFixture(tournamentHost: "https://tourney.test/");
        net.Prefs.SetContactUsData("""{"BrandName":"Kestrix"}""");
        // Stored contact data moves the address to the tournament host; without it, as in the next
        // test, requests go to the ordinary API address.
        Assert.Equal("https://tourney.test/api/method", net.Manager.APIBaseURL);
    }

    [Fact]
    public async Task Api_request_posts_the_sealed_envelope_and_delivers_the_opened_answer()
    {
        using var net = new NetFixture();
        // Plays the server's side: strips the form field name, undoes the URL encoding, opens the
        // envelope with the API key and seals an answer that echoes the method. A request sealed
        // with another key or posted under another field name would fail here.
        var handler = new CannedHandler(request =>
        {
            var form = request.Content!.ReadAsStringAsync().Result;
            var sealedText = WebUtility.UrlDecode(form["Data=".Length..]);
            var envelope = KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(sealedText, NetFixture.ApiKey).Text)!;
            var answer = new BaseDataModel { Method = envelope.Method, Status = true, Message = "fine", Data = new[] { 1, 2 } };
            var body = KestrixJson.Serialize(new ApiDataModel { Data = NetFixture.Seal(answer, NetFixture.ApiKey) });
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) };
        });
        net.Manager.ApiHttpClient = new HttpClient(handler);
        var answers = new List<BaseDataModel>();
        net.Manager.AttachApi(answers.Add);

        await net.Manager.RaiseAPI("livetournamentlist", new Dictionary<string, string> { ["UserId"] = "u-17", ["Guid"] = "acct-key-guid" }, "", 0);
        // Although the request has been awaited, its answer is only queued; the consumer runs on
        // the main thread in the next frame.
        Assert.Empty(answers);
        net.Frame();
        var got = Assert.Single(answers);
        Assert.Equal((RequestType.API, "livetournamentlist", true, "fine"), (got.Type, got.Method, got.Status, got.Message));
        Assert.Equal("http://api.test/api", handler.LastUrl);
        Assert.Contains(net.Logs.Lines, l => l.StartsWith("RaiseApi--->Url:::http://api.test/api::::Data:::\n", StringComparison.Ordinal));
        Assert.DoesNotContain(net.Logs.Lines, l => l.Contains("acct-key-guid"));
    }

    [Theory]
    [InlineData(true, "not sealed at all")]
    [InlineData(false, "Connection refused")]
    public void Api_answers_that_cannot_be_read_or_never_came_are_unsuccessful_with_the_requested_method(bool status, string content)
    {
        using var net = new NetFixture();
        var answers = new List<BaseDataModel>();
        net.Manager.AttachApi(answers.Add);
        // The text goes in as the body when the request succeeded and as the error when it did
        // not, with null in the other place. Called directly, the method delivers without a frame.
        net.Manager.OnAPIResponse("jointournament", status ? content : null, status, status ? null : content);
        var got = Assert.Single(answers);
        Assert.Equal((RequestType.API, "jointournament", false), (got.Type, got.Method, got.Status));
        // The consumer can show Message in both cases, since it is filled even when the answer was
        // unreadable.
        Assert.False(string.IsNullOrEmpty(got.Message));
    }

    /// <summary>
    /// Answers HTTP requests from a delegate without touching the network and remembers the address
    /// asked for.
    /// </summary>
    private sealed class CannedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Null until the first request, then overwritten by each later one.
        /// </summary>
        public string? LastUrl { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            LastUrl = request.RequestUri?.ToString();
            return Task.FromResult(answer(request));
        }
    }
}
