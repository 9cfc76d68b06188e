/*
 * Runs the real game scene against a fake hub connection and checks the traffic in both
 * directions. Online prepares profile, connection, scene and table info, then by default has the
 * server confirm room R1. Its Event method plays the server by sealing an envelope and running a
 * frame, so effects can be checked at once, while SentEvents opens what the client sent. The tests
 * cover how a room is found or refused, which incoming events reach the table, how the player's
 * actions are written, and that each event code is accounted for.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Game;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Net;

/// <summary>The online table's event channel over the hub connection, with the table of the real game scene.</summary>
public class EventChannelTests
{
    private const string Me = "u-17";

    /// <summary>A connected app with the real table scene opened on an online table, joined to room R1.</summary>
    private sealed class Online : IDisposable
    {
        /// <summary>
        /// Without arguments this is a two-player classic table with a bet of 10, already joined.
        /// With join set to false it stops after the first join request, so the test can answer
        /// that request itself.
        /// </summary>
        public Online(TableInfoModel? table = null, bool join = true)
        {
            Net = new NetFixture();
            Net.Prefs.SetUserProfile($$"""{"UserId":"{{Me}}","UName":"asha","Coins":50}""");
            Net.ConnectNow();
            Net.App.Runtime.Scenes.Register(Constant.SCENE_GAME, GameScene.Build);
            // The table info has to be stored before the scene loads, because the table's first
            // join request takes its lobby name and player count setup from it.
            Net.Prefs.SetTableInfo(KestrixJson.Serialize(table ?? new TableInfoModel
            {
                gameType = GameType.ONLINE, gameMode = GameMode.CLASSIC, MaxPlayer = 2, LobbyName = "ONLINE_CLASSIC_2_10", RoomName = "ONLINE_CLASSIC_10",
                BetAmount = 10, IsSearchingEnable = true,
            }));
            Net.App.Runtime.Scenes.LoadNow(Constant.SCENE_GAME);
            Net.Frame();
            if (!join) return;
            // Handling this answer makes the client send GAME_INIT, so a joined fixture starts
            // with one event already sent.
            Net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { Msg = "Room joined", LobbyId = "L1", RoomId = "R1" });
        }

        public NetFixture Net { get; }
        public LGameController Table => Net.App.Runtime.GetService<LGameController>()!;
        public LEventController Events => Net.App.Runtime.GetService<LEventController>()!;

        /// <summary>
        /// The room can differ from the joined one, which lets a test send events that the channel
        /// should drop.
        /// </summary>
        public void Event(LEventCode code, object? data, string room = "R1") => Net.Receive(HubClientMethods.EventResponse, new BaseDataModel
        {
            Type = RequestType.EVENT, LobbyId = "L1", RoomId = room, Method = code.ToMethod(), Data = data, Status = true,
        });

        /// <summary>The game events the client sent, in order: code and payload.</summary>
        public List<(LEventCode Code, Dictionary<string, string> Data)> SentEvents() => Net.Sent(NetworkConstent.OnRequestEvent)
            .Select(json => KestrixJson.Deserialize<BaseDataModel>(json)!)
            .Where(e => e.Type == RequestType.EVENT)
            .Select(e => ((LEventCode)int.Parse(e.Method!), KestrixJson.ReadData<Dictionary<string, string>>(e.Data)!))
            .ToList();

        public void Dispose() => Net.Dispose();
    }

    [Fact]
    public void Every_event_code_has_its_row_its_sender_or_a_reason_to_be_left_out()
    {
        var rows = TableEventRows.All.Keys.ToHashSet();
        // The row, sent and unused lists must split the enum between them. A count of 0 means a
        // new code was placed nowhere, and 2 means it has conflicting roles; adding an enum value
        // therefore fails this test until it is put in one list.
        var groups = new[] { rows, LEventController.Sent.ToHashSet(), LEventController.Unused.ToHashSet() };
        foreach (var code in Enum.GetValues<LEventCode>())
            Assert.True(groups.Count(g => g.Contains(code)) == 1, $"{code} is in {groups.Count(g => g.Contains(code))} of the lists");
        // What the server sends has a row; what the client sends has none.
        Assert.All(LEventController.Sent, code => Assert.True((int)code < 100 && !rows.Contains(code), code.ToString()));
        Assert.All(rows.Where(c => (int)c >= 100), code => Assert.DoesNotContain(code, LEventController.Sent));
    }

    [Fact]
    public void The_table_joins_any_public_room_opens_its_own_when_none_has_a_seat_and_says_it_is_ready()
    {
        using var o = new Online(join: false);
        var joins = o.Net.Sent("JoinRoom").Select(j => JsonSerializer.Deserialize<Dictionary<string, string?>>(j)!).ToList();
        // Method 2 asks for any seat in the lobby, so the room name is null; the values are read
        // as nullable text for that reason.
        Assert.Equal(("2", "ONLINE_CLASSIC_2_10", null), (joins[0]["Method"], joins[0]["lobby"], joins[0]["roomName"]));

        o.Net.Receive(HubClientMethods.OnRoomJoinFailed, new RoomInfo { Msg = "No room to join." });
        joins = o.Net.Sent("JoinRoom").Select(j => JsonSerializer.Deserialize<Dictionary<string, string?>>(j)!).ToList();
        Assert.Equal(2, joins.Count);
        // After the refusal the client sends a second request, now with Method 1, for a public
        // room named by a fresh Guid. Only the form of the name can be checked, as its value
        // differs on each run.
        Assert.Equal(("1", "True"), (joins[1]["Method"], joins[1]["IsPublicRoom"]));
        Assert.True(Guid.TryParse(joins[1]["roomName"], out _));
        // Neither join request counts as a game event, and nothing may be sent to a room before
        // the server has confirmed it.
        Assert.Empty(o.SentEvents());

        o.Net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { Msg = "Room joined", LobbyId = "L1", RoomId = "R1" });
        Assert.Equal("R1", o.Events.ActiveRoom.RoomId);
        Assert.Equal(("L1", "R1"), (o.Table.CurrentRoomInfo!.LobbyId, o.Table.CurrentRoomInfo.RoomId));
        Assert.True(o.Table.IsCanReJoinGame);
        // GAME_INIT goes out once, on the confirmed join, and tells the server which player is
        // ready.
        var init = Assert.Single(o.SentEvents());
        Assert.Equal((LEventCode.GAME_INIT, Me), (init.Code, init.Data["UserId"]));
    }

    [Fact]
    public void A_join_the_server_refuses_is_shown_in_its_words_and_the_lobby_follows()
    {
        using var o = new Online(join: false);
        // This refusal leads to the request for a room of the player's own. The next one answers
        // that request, and its message is the one the toast has to show.
        o.Net.Receive(HubClientMethods.OnRoomJoinFailed, new RoomInfo { Msg = "No room to join." });
        o.Net.Receive(HubClientMethods.OnRoomJoinFailed, new RoomInfo { Msg = "Insufficient coin to play game!" });
        o.Net.Frame();
        Assert.Equal("Insufficient coin to play game!", o.Net.App.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Last().Text.Text);
        Assert.Equal(Table.LoadingData, o.Net.App.Runtime.GetService<ApplicationDialogManager>()!.LoaderDialog.TxtLoading.Text);
        Assert.Equal(Constant.SCENE_LOBBY, o.Net.App.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Takes the loading text from the controller, so the check follows any change of its wording.
    /// </summary>
    private static class Table
    {
        public const string LoadingData = LGameController.LoadingData;
    }

    [Fact]
    public void Events_reach_the_table_read_from_their_wire_text_and_those_of_another_room_are_dropped()
    {
        using var o = new Online();
        // Seats are sent before the players, and the two lists use the same positions, 2 and 0.
        o.Event(LEventCode.SEAT_POSITION, new[] { 2, 0 }.Select(p => new PlayerPositionModel { Pos = p }).ToList());
        o.Event(LEventCode.SET_PLAYER_DATA, new List<LPlayerData>
        {
            new() { UserId = "bot-1", Pos = 0, Name = "Kiran", IsBot = true, PicUrl = "3", state = PlayerState.INACTIVE },
            new() { UserId = Me, Pos = 2, Name = "asha", PicUrl = "1", state = PlayerState.INACTIVE },
        });
        // The local player sits at position 2 on the wire but gets home position 0, which shows
        // that server seats are mapped for display and not used directly.
        Assert.Equal(0, o.Table.GetMePlayer()!.HomePosition);
        o.Event(LEventCode.GAME_HAND_ID, new HandIdDataModel { HandId = "A1B2C3" });
        Assert.Equal("A1B2C3", o.Table.TxtHandId.Text);

        // A turn for another room never reaches the table, whatever the server manager's room is.
        o.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 2, DiceNumber = 5, TableActionTime = 10, ActionTime = 10, SetTimer = true }, room: "R2");
        // The turn object exists from the start, so an empty UserId, not a null turn, is the sign
        // that no turn has arrived.
        Assert.Null(o.Table.CurrentTurn!.UserId);
        // The event below is for R1, the room that was joined, yet it is dropped because the
        // channel compares with its own active room, now R9.
        o.Events.SetActiveRoom(new RoomInfo { LobbyId = "L1", RoomId = "R9" });
        o.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 2, DiceNumber = 5, TableActionTime = 10, ActionTime = 10, SetTimer = true });
        Assert.Null(o.Table.CurrentTurn!.UserId);
        Assert.Contains(o.Net.Logs.Lines, l => l.Contains("dropped an event of room R1", StringComparison.Ordinal));

        // Going back to R1 lets the same kind of event through, so the earlier drops were due to
        // the room and not to the payload.
        o.Events.SetActiveRoom(new RoomInfo { LobbyId = "L1", RoomId = "R1" });
        // DNumber is 0 in this model while DiceNumber is 5. The table's DNumber of 5 checked below
        // must therefore have been read from DiceNumber.
        o.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 2, DiceNumber = 5, DNumber = 0, TableActionTime = 10, ActionTime = 8, SetTimer = true });
        Assert.Equal((Me, 5), (o.Table.CurrentTurn!.UserId, o.Table.CurrentTurn.DNumber));
        Assert.Contains(o.Net.Logs.Lines, l => l.StartsWith("EventResponse::[SET_PLAYER_TURN]:7:Data::\n", StringComparison.Ordinal));
        var me = o.Table.GetMePlayer()!;
        // A turn for the local player is also what makes that player's dice pressable.
        Assert.True(me.Dice.IsPressable);

        // Codes the app takes no operation for are logged and dropped.
        o.Event(LEventCode.SET_SCORE, new { Score = 1 });
        // GAME_INIT is a code the client itself sends, so receiving it must change nothing; the
        // turn is still the local player's afterwards.
        o.Event(LEventCode.GAME_INIT, new { UserId = Me });
        Assert.Contains(o.Net.Logs.Lines, l => l.Contains("SET_SCORE:127::this app takes no such event; ignored", StringComparison.Ordinal));
        Assert.Equal(Me, o.Table.CurrentTurn!.UserId);
    }

    [Fact]
    public void The_player_s_actions_go_out_as_room_events_of_text_values()
    {
        using var o = new Online();
        o.Events.OnDiceRoll(6);
        o.Events.OnPawnClick(2, 6);
        o.Events.SetAutoDiceRoll(true);
        o.Events.SetEvenOdd(NumberChoice.EVEN);
        o.Events.PurchasesEvenOdd(5);
        o.Events.OnClickReadyButton(false);
        o.Events.GameLeaveRequest();
        // The actions are compared as one ordered list, so GAME_INIT, sent by the join in the
        // fixture, has to be removed first.
        var sent = o.SentEvents().Skip(1).ToList(); // after GAME_INIT
        Assert.Equal([LEventCode.ON_DICE_ROLL, LEventCode.ON_PAWN_CLICK, LEventCode.SET_AUTO_DICE_ROLL, LEventCode.SET_EVEN_ODD,
            LEventCode.PURCHASES_EVEN_ODD, LEventCode.SET_PLAYER_READY_STATUS, LEventCode.GAME_LEAVE_REQUEST], sent.Select(e => e.Code));
        Assert.All(sent, e => Assert.Equal(Me, e.Data["UserId"]));
        // Numbers, booleans and enum values all travel as text: 6 becomes "6", true becomes "True"
        // and EVEN its name.
        Assert.Equal("6", sent[0].Data["DiceNumber"]);
        Assert.Equal(("2", "6"), (sent[1].Data["Index"], sent[1].Data["DiceNumber"]));
        Assert.Equal("True", sent[2].Data["IsDiceAuto"]);
        Assert.Equal("EVEN", sent[3].Data["NumberType"]);
        Assert.Equal("5", sent[4].Data["EOCost"]);
        Assert.Equal("False", sent[5].Data["IsReady"]);
        var envelopes = o.Net.Sent(NetworkConstent.OnRequestEvent).Select(json => KestrixJson.Deserialize<BaseDataModel>(json)!).ToList();
        // Checked on the whole envelopes, GAME_INIT included, since SentEvents gives only code and
        // payload and leaves out the room.
        Assert.All(envelopes, e => Assert.Equal(("L1", "R1"), (e.LobbyId, e.RoomId)));
    }
}
