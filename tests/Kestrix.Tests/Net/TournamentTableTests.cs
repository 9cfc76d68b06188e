/*
 * Feeds hub messages to a client at a tournament table and checks the panels, the seat, the
 * outgoing events and the stored tournament id. The nested Tourney does the shared work: its
 * constructor stores an entered table, loads the game scene, waits for the move to the other
 * server and then plays the server's opening messages in order. Tests push further messages with
 * Event and Points and read the client's own back with SentEvents. Those that leave the table
 * finish in FollowLeaveToLobby, which answers for both servers.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;
using Kestrix.Game;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Net;

/// <summary>
/// The tournament table, driven by the tournament server's events as they come off the hub: it moves to the
/// tournament's own server, plays one seat for a score, and goes back through the default server at the end.
/// </summary>
public class TournamentTableTests
{
    private const string Me = "u-17";
    private const string TournamentServer = "tourney.test:7000";

    private sealed class Tourney : IDisposable
    {
        /// <summary>
        /// The prize becomes WinAmount in the table info. The two ids are separate sources of the
        /// tournament id, one sent by the server and one already in the prefs, so a test can leave
        /// either empty.
        /// </summary>
        public Tourney(double prize = 10000, string tId = "T-42", string storedTournamentId = "")
        {
            Net = new NetFixture();
            Net.Prefs.SetUserProfile($$"""{"UserId":"{{Me}}","UName":"asha","Coins":50}""");
            Net.Prefs.SetTournamentId(storedTournamentId);
            Net.ConnectNow();
            Net.App.Runtime.Scenes.Register(Constant.SCENE_GAME, GameScene.Build);
            // What the tournament's detail dialog stores when the player enters.
            var entered = new TableInfoModel
            {
                gameType = GameType.ONLINE, gameMode = GameMode.TOURNAMENT, MaxPlayer = 1, IsJoinRoom = true, LobbyId = "L1", RoomId = "R1",
                LobbyName = "TOURNAMENT", RoomName = "T-room", PluginUrl = TournamentServer,
            };
            Net.Prefs.SetTableInfo(KestrixJson.Serialize(entered));
            // Kept before the load, because Net.Transport returns the tournament connection once
            // the move is done and the wait below needs the old one.
            var home = Net.Transport;
            Net.App.Runtime.Scenes.LoadNow(Constant.SCENE_GAME);
            Net.Frame();
            // The old connection has to stop before the new one is looked at; the frame after it
            // lets the client go on to the tournament server, which the URL check confirms.
            Net.AwaitStops(home, 1);
            Net.Frame();
            Assert.Contains(TournamentServer, Net.Transport.Url);
            Net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { LobbyId = "L1" });
            Net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { Msg = "Room joined", LobbyId = "L1", RoomId = "R1" });
            // The server's own description of the table. It adds the prize and the tournament id,
            // which the stored one lacks.
            Info = new TableInfoModel
            {
                gameType = GameType.ONLINE, gameMode = GameMode.TOURNAMENT, MaxPlayer = 1, WinAmount = prize, TId = tId, PluginUrl = TournamentServer,
                LobbyId = "L1", RoomId = "R1", IsEnablePinIndex = true,
            };
            Event(LEventCode.TABLE_INFO, Info);
            Event(LEventCode.SEAT_POSITION, new List<PlayerPositionModel> { new() { Pos = 0 } });
            // Position -1 is a pawn that has not come out yet: the move test later brings one from
            // -1 to 0 with a six.
            Event(LEventCode.SET_PLAYER_DATA, new List<LPlayerData>
            {
                new() { UserId = Me, Pos = 0, Name = "asha", PicUrl = "4", state = PlayerState.ACTIVE, PawnData = Pawns(-1) },
            });
            Event(LEventCode.GAME_START_RESPONSE, null);
        }

        public NetFixture Net { get; }
        public TableInfoModel Info { get; }
        public LGameController Table => Net.App.Runtime.GetService<LGameController>()!;
        /// <summary>
        /// Index 4 comes after the four ordinary seats, which stay hidden here. Server position 0
        /// leads to this entry, not to Players[0].
        /// </summary>
        public LPlayerController Seat => Table.Players[4];

        public void Event(LEventCode code, object? data) => Net.Receive(HubClientMethods.EventResponse, new BaseDataModel
        {
            Type = RequestType.EVENT, LobbyId = "L1", RoomId = "R1", Method = code.ToMethod(), Data = data, Status = true,
        });

        /// <summary>
        /// Gathers events over the fixture's whole list of transports, so an event sent before a
        /// change of server is still found and Last gives the newest. Other request types are
        /// dropped. Values are read as strings, which is why a dice number is compared with "6".
        /// </summary>
        public List<(LEventCode Code, Dictionary<string, string> Data)> SentEvents() => Net.Transports.SelectMany(t => t.Opened(NetworkConstent.OnRequestEvent, NetFixture.HubKey))
            .Select(json => KestrixJson.Deserialize<BaseDataModel>(json)!)
            .Where(e => e.Type == RequestType.EVENT)
            .Select(e => ((LEventCode)int.Parse(e.Method!), KestrixJson.ReadData<Dictionary<string, string>>(e.Data)!))
            .ToList();

        /// <summary>
        /// Points are the seat's new total and not an increase: 10 followed by 40 shows 40, not 50.
        /// </summary>
        public void Points(int points) => Event(LEventCode.SET_PLAYER_POINTS, new List<PlayerPointsDataModel> { new() { UserId = Me, Pos = 0, Points = points } });

        public List<Node> Effects() => Table.TournyScorePanel.Children.Where(n => n.Name == LGameController.TournyScoreEffectName && !n.IsDestroyed).ToList();

        /// <summary>The room is left, the hub moves back to the default server and logs in there, and the lobby loads.</summary>
        public void FollowLeaveToLobby()
        {
            // Exactly one request: a leave started twice would already fail here, before the
            // server's answers are played.
            Assert.Single(Net.Sent("LeaveRoom"));
            var tourney = Net.Transport;
            Net.Receive(HubClientMethods.OnLeaveRoom, new RoomInfo { LobbyId = "L1", RoomId = "R1" });
            Net.AwaitStops(tourney, 1);
            Net.Frame();
            Assert.Equal("http://hub.test:5000//signalr", Net.Transport.Url);
            Net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { LobbyId = "L0" });
            Net.Frame();
            Assert.Equal(Constant.SCENE_LOBBY, Net.App.Runtime.Scenes.ActiveSceneName);
        }

        public void Dispose() => Net.Dispose();
    }

    private static List<LPawnDataModel> Pawns(int at) => Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = at }).ToList();

    [Fact]
    public void The_table_moves_to_the_tournament_server_and_shows_one_seat_with_the_tournament_panels()
    {
        using var t = new Tourney();
        var login = Assert.Single(t.Net.Transport.Opened("ConnectUser", NetFixture.HubKey));
        Assert.Contains($"\"UserId\":\"{Me}\"", login);
        var join = Assert.Single(t.Net.Sent("JoinRoom"));
        Assert.Contains("\"RoomId\":\"R1\"", join);
        Assert.Contains("LudoTournament", join);
        Assert.Contains(t.SentEvents(), e => e.Code == LEventCode.GAME_INIT);

        // The one seat is the tournament's own (entry 4), at the player's corner; no other seat is on the table.
        Assert.Same(t.Seat, t.Table.GamePlayers[0]);
        Assert.Same(t.Table.PlayerPositions[4], t.Table.PlayerPositionTransform[0]);
        Assert.Equal([t.Seat], t.Table.Players.Where(p => p.Node.ActiveSelf));
        Assert.Same(t.Seat, t.Table.GetMePlayer());
        Assert.Equal(0, t.Seat.HomePosition);
        Assert.All(t.Seat.Pawns, p => Assert.True(p.Node.ActiveSelf));
        Assert.All(t.Table.Players.Take(4).SelectMany(p => p.Pawns), p => Assert.False(p.Node.ActiveSelf));
        // No number is shown on the pawns, even though the table info sets IsEnablePinIndex.
        Assert.All(t.Seat.Pawns, p => Assert.False(p.txtPosition.Node.ActiveSelf));

        // Its home area carries the player's name and picture; the others show no picture.
        var homes = t.Table.homePanels;
        Assert.Equal("asha", homes[0].TxtName.Text);
        Assert.Equal([true, false, false, false], homes.Select(h => h.TournyImagePanel!.ActiveInHierarchy));

        // The tournament's panels instead of the ordinary table's: no mode line, no chat, no stake prize.
        Assert.True(t.Table.TournyPanel.ActiveSelf);
        Assert.All(new[] { t.Table.TournyPrizePanel, t.Table.TournyTotalMovePanel, t.Table.TournyHighScorePanel, t.Table.TournyScorePanel },
            p => Assert.True(p.ActiveInHierarchy, p.Name));
        Assert.False(t.Table.GameModePanel.ActiveSelf);
        Assert.False(t.Table.PrizePanel.ActiveSelf);
        Assert.False(t.Table.BtnChat.Node.ActiveSelf);
        Assert.False(t.Table.EvenOddPanel.Node.ActiveSelf);
        Assert.Equal("Rs. 10K", t.Table.TxtTournyPrize.Text);
        Assert.Equal("0", t.Table.TxtTournyScore!.Text);
    }

    /// <summary>
    /// Below ten thousand the amount is written in full, as 9999 shows; the default prize of 10000
    /// in the test above already becomes 10K. Larger amounts are divided and keep their decimals:
    /// 16720 / 1000 = 16.72K and 2500000 / 1000000 = 2.5M.
    /// </summary>
    [Theory]
    [InlineData(0, "Rs. 0")]
    [InlineData(9999, "Rs. 9999")]
    [InlineData(16720, "Rs. 16.72K")]
    [InlineData(2500000, "Rs. 2.5M")]
    public void The_prize_pool_is_written_with_its_thousands_letter(double prize, string shown)
    {
        using var t = new Tourney(prize);
        Assert.Equal(shown, t.Table.TxtTournyPrize.Text);
    }

    /// <summary>
    /// A long name is cut to ten characters and three dots: "Meenakshi " is nine letters and a
    /// space. Outer spaces are trimmed, and Kabir fits whole. An empty name leaves the line empty
    /// instead of a bare prefix, and an empty picture hides the image.
    /// </summary>
    [Theory]
    [InlineData("Meenakshi Sundaram", "7", "New High Score by Meenakshi ...", true)]
    [InlineData("  Kabir ", "", "New High Score by Kabir", false)]
    [InlineData("", "", "", false)]
    public void The_high_score_shows_the_top_entrys_short_name_picture_and_score(string name, string picture, string shown, bool hasPicture)
    {
        using var t = new Tourney();
        Assert.Equal(("0", ""), (t.Table.TxtTournyHighScore.Text, t.Table.TxtTournyHighScoreName.Text));
        t.Event(LEventCode.SET_TOURNY_HIGH_SCORE_DATA, new TournyTopPlayerInfo { Name = name, PicUrl = picture, Score = 135 });
        Assert.Equal(("135", shown), (t.Table.TxtTournyHighScore.Text, t.Table.TxtTournyHighScoreName.Text));
        Assert.Equal(hasPicture, t.Table.ImgTournyHighScore.Node.ActiveSelf);
    }

    [Fact]
    public void Moves_left_and_points_reach_the_tournament_panels()
    {
        using var t = new Tourney();
        t.Event(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = 24 });
        Assert.Equal("24", t.Table.TxtTournyTotalMove.Text);
        t.Event(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = 23 });
        Assert.Equal("23", t.Table.TxtTournyTotalMove.Text);
        // The ordinary move counter is a turbo table's.
        Assert.False(t.Table.MoveLeftPanel.ActiveSelf);
        t.Points(17);
        Assert.Equal(("17", 17), (t.Table.TxtTournyScore!.Text, t.Table.LastScore));
    }

    /// <summary>
    /// The effect shows the new total minus the previous one: 0 to 5 gives +5 and 5 to 12 gives +7.
    /// A difference of zero or below makes no node, but the score text still follows.
    /// </summary>
    [Fact]
    public void A_score_rise_floats_up_and_fades_away_a_fall_or_a_repeat_shows_nothing()
    {
        using var t = new Tourney();
        t.Points(5);
        var effect = Assert.Single(t.Effects());
        Assert.Equal("+5", effect.GetComponent<Label>()!.Text);
        var start = effect.AnchoredPosition.Y;
        // The effect starts at half size. After about a second it has grown to 1.2 and risen 100
        // units while still opaque; the fade comes in the next second.
        Assert.Equal(0.5f, effect.Scale.X, 3);
        t.Net.Advance(1.05);
        Assert.Equal(1.2f, effect.Scale.X, 3);
        Assert.Equal(start - 100, effect.AnchoredPosition.Y, 1);
        Assert.Equal(1f, effect.Alpha, 3);
        t.Net.Advance(1.0);
        Assert.InRange(effect.Alpha, 0.05f, 0.95f);

        t.Points(12);
        // The first effect is still fading, so it is left out to find the second one alone.
        Assert.Equal(["+7"], t.Effects().Where(e => e != effect).Select(e => e.GetComponent<Label>()!.Text));
        t.Net.Advance(3);
        Assert.True(effect.IsDestroyed);
        Assert.Empty(t.Effects());
        t.Points(12);
        t.Points(3);
        Assert.Empty(t.Effects());
        Assert.Equal("3", t.Table.TxtTournyScore!.Text);
    }

    /// <summary>
    /// The return sets a flag that holds back the effect for the restored score: 10 to 40 shows no
    /// +30. The flag is down again afterwards, so 40 to 46 gives +6.
    /// </summary>
    [Fact]
    public void Back_from_the_background_the_servers_events_restore_the_panels_without_effects_once()
    {
        using var t = new Tourney();
        t.Points(10);
        // Lets the +10 effect run out, or it would be counted by the empty check after the return.
        t.Net.Advance(3);
        t.Net.App.Runtime.SetApplicationPaused(true);
        t.Net.App.Runtime.SetApplicationPaused(false);
        t.Net.Frame();
        Assert.True(t.Table.IsAppFromBackground);
        Assert.Contains(t.SentEvents(), e => e.Code == LEventCode.ON_APPLICATION_FOCUS);

        // What the server sends again after the player's return.
        t.Event(LEventCode.ON_APPLICATION_FOCUS_RESPONSE, null);
        t.Event(LEventCode.SET_TOURNY_HIGH_SCORE_DATA, new TournyTopPlayerInfo { Name = "Kabir", PicUrl = "9", Score = 90 });
        t.Event(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = 8 });
        t.Points(40);
        Assert.Equal(("40", "8", "90"), (t.Table.TxtTournyScore!.Text, t.Table.TxtTournyTotalMove.Text, t.Table.TxtTournyHighScore.Text));
        Assert.Empty(t.Effects());
        Assert.False(t.Table.IsAppFromBackground);
        t.Points(46);
        Assert.Equal(["+6"], t.Effects().Select(e => e.GetComponent<Label>()!.Text));
    }

    /// <summary>
    /// Plays two turns: a six with four pawns waiting, then an extra turn with a two. The server's
    /// answers are sent by hand between them, so the steps must stay in this order.
    /// </summary>
    [Fact]
    public void A_six_gives_an_extra_roll_the_roll_goes_out_and_even_one_movable_pawn_waits_for_the_players_choice()
    {
        using var t = new Tourney();
        // The turn message fixes the throw in advance: the 6 given here is what the client reports
        // in ON_DICE_ROLL.
        t.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 0, TableActionTime = 10, ActionTime = 10, DiceNumber = 6, SetTimer = true });
        Assert.True(t.Seat.Dice.IsPressable);
        Assert.Empty(ExtraRolls(t));
        t.Net.App.Driver.Press(Key.Space);
        t.Net.Advance(1.5);
        var roll = t.SentEvents().Last();
        Assert.Equal((LEventCode.ON_DICE_ROLL, "6"), (roll.Code, roll.Data["DiceNumber"]));
        Assert.Equal(4, t.Table.OfferedPawns().Count);
        t.Net.App.Driver.Press(Key.D1);
        var click = t.SentEvents().Last();
        Assert.Equal(LEventCode.ON_PAWN_CLICK, click.Code);
        // The index is taken from the click that went out, so the answer moves the pawn the client
        // chose, from -1 onto 0.
        t.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Me, Index = int.Parse(click.Data["Index"]), DiceNumber = 6, FromPos = -1, ToPos = 0 });
        t.Net.Advance(1);

        t.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 0, TableActionTime = 10, ActionTime = 10, DiceNumber = 2, SetTimer = true, IsExtra = true });
        Assert.Single(ExtraRolls(t));
        t.Net.App.Driver.Press(Key.Space);
        t.Net.Advance(1.5);
        // One pawn is out: it is offered, not moved for the player.
        Assert.Single(t.Table.OfferedPawns());
        // Skips to the roll of 2 and past it, so the click made for the six does not count.
        // DiceNumber is read on dice rolls alone, because the || stops earlier for other events,
        // which need not carry that key.
        Assert.DoesNotContain(t.SentEvents().SkipWhile(e => e.Code != LEventCode.ON_DICE_ROLL || e.Data["DiceNumber"] != "2").Skip(1), e => e.Code == LEventCode.ON_PAWN_CLICK);
    }

    private static List<Node> ExtraRolls(Tourney t) =>
        t.Seat.ExtraRollEffect.Parent!.Children.Where(n => n.Name == "ExtraRollEffectClone" && !n.IsDestroyed).ToList();

    /// <summary>
    /// Covers both ways out of the result, the button and the back key, and both sources of the id.
    /// With an empty TId in the table info the stored T-42 must survive and not be overwritten by
    /// the empty text.
    /// </summary>
    [Theory]
    [InlineData(false, "", "T-42", "T-42")]
    [InlineData(true, "", "T-42", "T-42")]
    [InlineData(false, "T-42", "", "T-42")]
    public void The_game_end_clears_the_seat_and_its_result_leads_back_to_the_lobby_through_the_default_server(bool byBackKey, string stored, string tableTId,
        string kept)
    {
        using var t = new Tourney(tId: tableTId, storedTournamentId: stored);
        t.Points(80);
        // Gives the seat a running turn first, so that dice and timer have something to clear when
        // the game ends.
        t.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 0, TableActionTime = 10, ActionTime = 10, DiceNumber = 3, SetTimer = true });
        t.Event(LEventCode.TOURNY_GAME_END, new TournyGameEndData { TopScore = 120, YourScore = 80, EntryLeft = 2 });

        // The seat is cleared: no player, no dice, no pawns, no timer.
        Assert.Null(t.Table.GetMePlayer());
        Assert.False(t.Seat.ProfilePanel.ActiveSelf);
        Assert.False(t.Seat.Dice.Node.ActiveSelf);
        Assert.False(t.Seat.TimerLayer.Node.ActiveSelf);
        Assert.All(t.Seat.Pawns, p => Assert.False(p.Node.ActiveSelf));
        // The board's cells keep their own pawn lists, which must be emptied too; hiding the pawn
        // nodes alone would not do it.
        Assert.Empty(t.Table.homePanels[0].Path.SelectMany(c => c.PawnList));
        // Nobody left the table: the home shows no "left" panel under the result.
        Assert.False(t.Table.homePanels[0].ExitPlayerPanel.ActiveSelf);

        var result = t.Table.TournyWinDialog!;
        Assert.True(result.IsOpen);
        Assert.Same(result.Node, result.Node.Parent!.Children[^1]);
        Assert.Equal(("80", "120", "Your Entry Left :2"), (result.TxtYourScore.Text, result.TxtTopScore.Text, result.TxtEntryLeft.Text));
        Assert.False(result.TopScoreBadge.ActiveSelf);
        Assert.Empty(t.Net.Sent("LeaveRoom"));

        if (byBackKey) t.Net.App.Driver.Press(Key.Escape);
        else t.Net.App.Driver.Click(result.BtnBackToLeaderboard.Node);
        Assert.Equal("Exit To Lobby", t.Net.App.Dialogs.LoaderDialog.TxtLoading.Text);
        Assert.False(result.BtnBackToLeaderboard.Interactable);
        // A second press while the table leaves does not leave again.
        result.OnClickLeaderboard();
        t.FollowLeaveToLobby();
        Assert.Equal(kept, t.Net.Prefs.GetTournamentId());
    }

    /// <summary>
    /// The badge needs a score of at least the top and above zero: 80 and 81 against 80 earn it, 79
    /// does not, and 0 against 0 is no win.
    /// </summary>
    [Theory]
    [InlineData(80, 80, true)]
    [InlineData(81, 80, true)]
    [InlineData(79, 80, false)]
    [InlineData(0, 0, false)]
    public void The_result_says_so_when_the_players_score_is_the_top(int yours, int top, bool badge)
    {
        using var t = new Tourney();
        t.Event(LEventCode.TOURNY_GAME_END, new TournyGameEndData { TopScore = top, YourScore = yours, EntryLeft = 0 });
        Assert.Equal(badge, t.Table.TournyWinDialog!.TopScoreBadge.ActiveSelf);
        Assert.Equal("Your Entry Left :0", t.Table.TournyWinDialog.TxtEntryLeft.Text);
    }

    /// <summary>
    /// Leaving starts on the player's confirmation, without waiting for the server. The
    /// GAME_LEAVE_RESPONSE that follows must not send a second LeaveRoom, which the Single check in
    /// FollowLeaveToLobby would catch.
    /// </summary>
    [Fact]
    public void The_menus_exit_tells_the_server_and_leaves_at_once_and_the_servers_answer_does_not_leave_twice()
    {
        using var t = new Tourney();
        t.Net.App.Driver.Press(Key.Escape);
        Assert.True(t.Table.MenuDialog.IsOpen);
        t.Net.App.Driver.Click(t.Table.MenuDialog.BtnExit.Node);
        var confirm = t.Net.App.Dialogs.ConfirmationDialog;
        Assert.True(confirm.Node.ActiveSelf);
        t.Net.App.Driver.Click(confirm.BtnConfirm.Node);
        Assert.Equal(LEventCode.GAME_LEAVE_REQUEST, t.SentEvents().Last().Code);
        t.Event(LEventCode.GAME_LEAVE_RESPONSE, null);
        t.FollowLeaveToLobby();
        Assert.Equal("T-42", t.Net.Prefs.GetTournamentId());
    }

    /// <summary>
    /// Builds its own NetFixture, because the Tourney constructor plays an accepted login. A
    /// refusal must end in the lobby without a JoinRoom having been sent.
    /// </summary>
    [Fact]
    public void A_tournament_server_that_refuses_the_player_sends_it_back_to_the_lobby_on_the_default_server()
    {
        var net = new NetFixture();
        try
        {
            net.Prefs.SetUserProfile($$"""{"UserId":"{{Me}}","UName":"asha","Coins":50}""");
            net.ConnectNow();
            net.App.Runtime.Scenes.Register(Constant.SCENE_GAME, GameScene.Build);
            net.Prefs.SetTableInfo(KestrixJson.Serialize(new TableInfoModel
            {
                gameType = GameType.ONLINE, gameMode = GameMode.TOURNAMENT, IsJoinRoom = true, LobbyId = "L1", RoomId = "R1", PluginUrl = TournamentServer,
            }));
            var home = net.Transport;
            net.App.Runtime.Scenes.LoadNow(Constant.SCENE_GAME);
            net.Frame();
            net.AwaitStops(home, 1);
            net.Frame();
            var tourney = net.Transport;
            net.Receive(HubClientMethods.OnConnectUserFailed, new LobbyInfo { Msg = "who?" });
            Assert.Empty(tourney.Opened("JoinRoom", NetFixture.HubKey));
            net.AwaitStops(tourney, 1);
            net.Frame();
            Assert.Equal("http://hub.test:5000//signalr", net.Transport.Url);
            net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { LobbyId = "L0" });
            net.Frame();
            Assert.Equal(Constant.SCENE_LOBBY, net.App.Runtime.Scenes.ActiveSceneName);
        }
        finally
        {
            net.Dispose();
        }
    }
}
