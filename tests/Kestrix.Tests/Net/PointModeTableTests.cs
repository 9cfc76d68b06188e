/*
 * Puts an online two-player table into a running game and checks what its point-mode panels do as
 * server events arrive: the turbo number lists, the scores, the game clock, the win trophies and
 * the order of pawn walks. A test builds the nested table helper for one mode, which logs in,
 * loads the game scene and replays the opening events. It then pushes further events through the
 * fake hub, moves time on by hand and reads the panels from the table's controller. Time passes
 * only through those advances, so the number of seconds given decides whether a walk, a swap or an
 * effect has finished when it is checked.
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

/// <summary>The point modes' panels of the online table, driven by the server's events as they come off the hub.</summary>
public class PointModeTableTests
{
    /// <summary>
    /// The same id goes into the stored profile and into the events; that match makes an event
    /// concern the local player and not the opponent.
    /// </summary>
    private const string Me = "u-17";
    private const string Bot = "bot-1";

    /// <summary>
    /// Holds one app with its table for the length of a test. Disposing it disposes the network
    /// fixture, so tests declare it with using.
    /// </summary>
    private sealed class Online : IDisposable
    {
        /// <summary>
        /// Brings the table to a started game. The profile is stored before connecting and the
        /// table info before the scene loads; after that come the room, the seats, the players and
        /// the start. An event sent by a test therefore meets seated players and active pawns.
        /// </summary>
        public Online(GameMode mode)
        {
            Net = new NetFixture();
            Net.Prefs.SetUserProfile($$"""{"UserId":"{{Me}}","UName":"asha","Coins":50}""");
            Net.ConnectNow();
            Net.App.Runtime.Scenes.Register(Constant.SCENE_GAME, GameScene.Build);
            // For TURBO this gives ONLINE_TURBO_2_10: the mode, the two seats and the bet of 10.
            // The room name below has the same parts without the seat count.
            var lobby = $"ONLINE_{mode}_2_10";
            var table = new TableInfoModel
            {
                gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = 2, LobbyName = lobby, RoomName = $"ONLINE_{mode}_10", BetAmount = 10,
                WinAmount = 18, IsSearchingEnable = true, MaxTurnSkip = 3,
            };
            // The same record is stored here for the scene to find and sent again below as the
            // TABLE_INFO event, so both sources agree.
            Net.Prefs.SetTableInfo(KestrixJson.Serialize(table));
            Net.App.Runtime.Scenes.LoadNow(Constant.SCENE_GAME);
            Net.Frame();
            Net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { Msg = "Room joined", LobbyId = "L1", RoomId = "R1" });
            Event(LEventCode.TABLE_INFO, table);
            // Seats 0 and 2 are the positions that Players gives to the local player and the bot;
            // change the two places together.
            Event(LEventCode.SEAT_POSITION, new[] { 0, 2 }.Select(p => new PlayerPositionModel { Pos = p }).ToList());
            Event(LEventCode.SET_PLAYER_DATA, Players(PlayerState.ACTIVE, 0));
            Event(LEventCode.GAME_START_RESPONSE, null);
        }

        public NetFixture Net { get; }
        /// <summary>
        /// Looked up at each use. If the scene has registered no controller, the result is null and
        /// the first member access fails.
        /// </summary>
        public LGameController Table => Net.App.Runtime.GetService<LGameController>()!;

        /// <summary>
        /// Wraps a payload in the envelope the hub delivers. The lobby and room ids repeat those of
        /// OnRoomJoined above, so the event addresses the room this table has joined.
        /// </summary>
        public void Event(LEventCode code, object? data) => Net.Receive(HubClientMethods.EventResponse, new BaseDataModel
        {
            Type = RequestType.EVENT, LobbyId = "L1", RoomId = "R1", Method = code.ToMethod(), Data = data, Status = true,
        });

        /// <summary>
        /// Reads back the game events the client sent. The type filter has to come before the
        /// parse: RPC requests use the same hub method, and their Method is a word such as
        /// getprofile, on which int.Parse would throw.
        /// </summary>
        public List<(LEventCode Code, Dictionary<string, string> Data)> SentEvents() => Net.Sent(NetworkConstent.OnRequestEvent)
            .Select(json => KestrixJson.Deserialize<BaseDataModel>(json)!)
            .Where(e => e.Type == RequestType.EVENT)
            .Select(e => ((LEventCode)int.Parse(e.Method!), KestrixJson.ReadData<Dictionary<string, string>>(e.Data)!))
            .ToList();

        /// <summary>
        /// Goes through the player's HomePosition instead of the server's Pos, because the panels
        /// are indexed by where a player is drawn on this table.
        /// </summary>
        public HomePanel HomeOf(string userId) => Table.homePanels[Table.GetPlayer(userId, -1)!.HomePosition];

        public void Dispose() => Net.Dispose();
    }

    /// <summary>
    /// Both players get the same state and the same start cell for their four pawns; tests that
    /// need pawns on different cells send SYNC_GAME_DATA afterwards.
    /// </summary>
    private static List<LPlayerData> Players(PlayerState state, int start) =>
    [
        new() { UserId = Me, Pos = 0, Name = "asha", PicUrl = "1", state = state, PawnData = Pawns(start) },
        new() { UserId = Bot, Pos = 2, Name = "Kiran", PicUrl = "3", IsBot = true, state = state, PawnData = Pawns(start) },
    ];

    /// <summary>
    /// Builds new records on each call, indexed 0 to 3, so the two players never share a pawn
    /// record.
    /// </summary>
    private static List<LPawnDataModel> Pawns(int at) => Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = at }).ToList();

    /// <summary>
    /// Gives each number its place in the arguments as Index. In a list of 3, 5, 2, 6 the number 2
    /// has index 2 and the number 6 has index 3; turn and skip events refer to these indexes and
    /// not to the numbers.
    /// </summary>
    private static DiceNumbersDataModel List(params (int Number, bool Active, bool Skip)[] numbers) => new()
    {
        UserId = Me, Pos = 0,
        Numbers = numbers.Select((n, i) => new DNumbers { Index = i, Number = n.Number, IsActive = n.Active, IsSkip = n.Skip }).ToList(),
    };

    /// <summary>
    /// Reduces a list to number, active flag and visible skip mark, so that one comparison covers
    /// content and order.
    /// </summary>
    private static List<(int, bool, bool)> Shown(TurboNumbersListController list) =>
        list.Numbers.Select(n => (n._number, n.IsActive, n.SkipPanel.ActiveSelf)).ToList();

    /// <summary>
    /// Follows the list 3, 5, 2, 6 through one turn. The 2 at index 2 is played and becomes
    /// inactive in the full list while the short list drops it; then the 6 is skipped, which leaves
    /// the short list empty.
    /// </summary>
    [Fact]
    public void A_turbo_turn_blinks_its_number_offers_every_pawn_and_the_landing_uses_the_number_in_both_lists()
    {
        using var o = new Online(GameMode.TURBO);
        Assert.Equal("Game Mode: Turbo", o.Table.TxtGameMode.Text);
        Assert.True(o.Table.MoveLeftPanel.ActiveSelf);
        Assert.False(o.Table.TournyPanel.ActiveSelf);
        Assert.All(o.Table.homePanels, h => Assert.False(h.TournyImagePanel!.ActiveInHierarchy));
        // A comeback's list holds numbers already played and skipped: the short list keeps only those to play.
        o.Event(LEventCode.SET_NUMBER_LIST, List((3, false, false), (5, false, true), (2, true, false), (6, true, false)));
        o.Event(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = 2 });
        Assert.Equal([(2, true, false), (6, true, false)], Shown(o.Table.TurboNumbersList));
        Assert.Equal([(3, false, false), (5, false, true), (2, true, false), (6, true, false)], Shown(o.Table.TurboNumbersListFull));
        Assert.Equal("2", o.Table.TxtMoveLeft.Text);
        // Which list is on show is read only after half a second of table time, as in the view-all
        // test below.
        o.Net.Advance(0.5);
        Assert.True(o.Table.TurboNumbersList.IsShown);
        Assert.False(o.Table.TurboNumbersListFull.IsShown);

        o.Event(LEventCode.SET_PLAYER_TURN_TURBO, new TurboTurnDataModel { UserId = Me, Pos = 0, TableActionTime = 10, ActionTime = 10, Index = 2, DiceNumber = 2 });
        // The short list holds only two entries here, yet its blinking one still has index 2:
        // entries keep the index of the server's list, and are not renumbered when played ones are
        // left out.
        Assert.All(new[] { o.Table.TurboNumbersList, o.Table.TurboNumbersListFull }, l => Assert.True(l.Numbers.Single(n => n._blinking)._Index == 2));
        var me = o.Table.GetMePlayer()!;
        // The hand icon is checked together with the dice below: the number of a turbo turn comes
        // with the event, so the player has only a pawn to choose.
        Assert.True(me.TurboHandIcon.Node.ActiveSelf);
        // Nothing is rolled; the four pawns on the start cell are all offered.
        Assert.False(me.Dice.IsPressable);
        Assert.Equal(4, o.Table.OfferedPawns().Count);

        // The key picks one of the offered pawns. The test does not assume which: the answer below
        // echoes the index found in the sent click.
        o.Net.App.Driver.Press(Key.D1);
        var click = o.SentEvents().Last();
        Assert.Equal((LEventCode.ON_PAWN_CLICK, "2"), (click.Code, click.Data["DiceNumber"]));
        o.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Me, Index = int.Parse(click.Data["Index"]), DiceNumber = 2, FromPos = 0, ToPos = 2 });
        // Long enough for the two-cell walk, which takes 0.7 s at the 0.35 s per cell the later
        // tests count with. The lists are compared after the landing.
        o.Net.Advance(1.5);
        Assert.Equal([(6, true, false)], Shown(o.Table.TurboNumbersList));
        Assert.Equal([(3, false, false), (5, false, true), (2, false, false), (6, true, false)], Shown(o.Table.TurboNumbersListFull));

        // A number whose time ran out is marked in the full list and leaves the short one.
        o.Event(LEventCode.SET_TURBO_SKIPED_NUMBER, new List<int> { 3 });
        // The 3 in the event is an index, so it means the number 6 and not the number 3 at index
        // 0. The 6 was the last number left to play.
        Assert.Empty(o.Table.TurboNumbersList.Numbers);
        Assert.True(o.Table.TurboNumbersListFull.Numbers[3].SkipPanel.ActiveSelf);

        // An extra turn plays a number of its own: no number blinks.
        o.Event(LEventCode.SET_PLAYER_TURN_TURBO, new TurboTurnDataModel { UserId = Me, Pos = 0, TableActionTime = 10, ActionTime = 10, Index = -1, DiceNumber = 4 });
        // Index -1 matches no entry, while the dice number 4 still reaches the pawns, so the four
        // of them are offered again.
        Assert.DoesNotContain(o.Table.TurboNumbersListFull.Numbers, n => n._blinking);
        Assert.Equal(4, o.Table.OfferedPawns().Count);
    }

    /// <summary>
    /// CLASSIC is the control row: the same move into the same cell must create no trophy there.
    /// </summary>
    [Theory]
    [InlineData(GameMode.TURBO, true)]
    [InlineData(GameMode.CLASSICFIXTIME, true)]
    [InlineData(GameMode.CLASSIC, false)]
    public void A_pawn_reaching_the_win_box_of_a_point_mode_sends_its_trophy_to_the_home_area(GameMode mode, bool trophy)
    {
        using var o = new Online(mode);
        // Puts the first pawn on cell 52, so that the move of 4 below starts where the table has
        // it and ends on 56.
        o.Event(LEventCode.SYNC_GAME_DATA, new List<SyncGameDataModel>
        {
            new() { UserId = Me, Pos = 0, PawnData = [new() { Index = 0, Position = 52 }, new() { Index = 1, Position = 0 }, new() { Index = 2, Position = 0 }, new() { Index = 3, Position = 0 }] },
            new() { UserId = Bot, Pos = 2, PawnData = Pawns(0) },
        });
        o.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Me, Index = 0, DiceNumber = 4, FromPos = 52, ToPos = 56 });
        // Four cells at 0.35 s take 1.4 s; the extra 0.3 s lets the trophy appear but not yet
        // finish its flight.
        o.Net.Advance(4 * 0.35 + 0.3);
        // The list is a snapshot taken while the effect is alive. It keeps the node at hand after
        // the effect is destroyed, when it could no longer be looked up among the children.
        var effects = o.Table.BoardLayer.Children.Where(n => n.Name == "WinBoxEffect").ToList();
        Assert.Equal(trophy ? 1 : 0, effects.Count);
        if (!trophy) return;
        var home = o.HomeOf(Me).Node.AnchoredPosition;
        o.Net.Advance(2);
        Assert.True(effects[0].IsDestroyed);
        // A destroyed node still reports its last position, which shows that the flight ended at
        // the player's home panel.
        Assert.Equal(home, effects[0].AnchoredPosition);
    }

    /// <summary>
    /// The first walk, 10 to 16, takes 2.1 s, and the second move arrives after 0.75 s. It has to
    /// wait: started at once, it would set off from a cell short of 16.
    /// </summary>
    [Fact]
    public void A_move_that_comes_while_the_pawns_last_walk_is_still_under_way_follows_that_walk()
    {
        using var o = new Online(GameMode.CLASSIC);
        o.Event(LEventCode.SYNC_GAME_DATA, new List<SyncGameDataModel>
        {
            new() { UserId = Me, Pos = 0, PawnData = Pawns(-1) },
            new() { UserId = Bot, Pos = 2, PawnData = [new() { Index = 0, Position = 10 }, new() { Index = 1, Position = -1 }, new() { Index = 2, Position = -1 }, new() { Index = 3, Position = -1 }] },
        });
        // Records a walk when it begins, not when its event arrives, which is how the waiting move
        // shows up as missing at first.
        var started = new List<(int From, int To)>();
        o.Table.PawnMoving += m => started.Add((m.FromPos, m.ToPos));
        var pawn = o.Table.GetPlayer(Bot, -1)!.Pawns[0];

        // A slow table: the second move (a six, then a four) comes two steps into the walk of the first.
        o.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Bot, Index = 0, DiceNumber = 6, FromPos = 10, ToPos = 16 });
        o.Net.Advance(2 * 0.35 + 0.05);
        o.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Bot, Index = 0, DiceNumber = 4, FromPos = 16, ToPos = 20 });
        Assert.Equal([(10, 16)], started);

        // Brings the time to 2.2 s, just past the end of the first walk at 2.1 s. The second has
        // begun but has not completed its first 0.35 s step, so the pawn still stands on 16.
        o.Net.Advance(4 * 0.35 + 0.05);
        Assert.Equal(16, pawn.Position);
        Assert.Equal([(10, 16), (16, 20)], started);
        // The second walk would end at 3.5 s; this advance reaches 3.9 s.
        o.Net.Advance(4 * 0.35 + 0.3);
        Assert.Equal(20, pawn.Position);
        // The table must not have logged anything about the cell a move starts at, since the
        // second walk set off from the 16 its event named.
        Assert.DoesNotContain(o.Net.Logs.Lines, l => l.Contains("the move starts at", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each list has its own button, and the second click must go to the one on the full list
    /// because the short list is hidden by then. The half seconds let a swap finish before the next
    /// click or check.
    /// </summary>
    [Fact]
    public void The_view_all_button_swaps_the_short_list_for_the_full_one_and_back()
    {
        using var o = new Online(GameMode.TURBO);
        o.Event(LEventCode.SET_NUMBER_LIST, List((3, true, false), (5, true, false)));
        o.Net.Advance(0.5);
        o.Net.App.Driver.Click(o.Table.TurboNumbersList.BtnViewAll.Node);
        o.Net.Advance(0.5);
        Assert.Equal((false, true), (o.Table.TurboNumbersList.IsShown, o.Table.TurboNumbersListFull.IsShown));
        o.Net.App.Driver.Click(o.Table.TurboNumbersListFull.BtnViewAll.Node);
        o.Net.Advance(0.5);
        Assert.Equal((true, false), (o.Table.TurboNumbersList.IsShown, o.Table.TurboNumbersListFull.IsShown));
    }

    /// <summary>
    /// The two lists use different numbers on purpose: a replaced list would show fours, and an
    /// appended one would count four entries instead of two.
    /// </summary>
    [Fact]
    public void Another_players_list_and_turn_leave_the_players_lists_alone()
    {
        using var o = new Online(GameMode.TURBO);
        o.Event(LEventCode.SET_NUMBER_LIST, List((1, true, false), (1, true, false)));
        var others = List((4, true, false), (4, true, false));
        others.UserId = Bot;
        others.Pos = 2;
        o.Event(LEventCode.SET_NUMBER_LIST, others);
        Assert.Equal(2, o.Table.TurboNumbersListFull.Numbers.Count);
        Assert.All(o.Table.TurboNumbersListFull.Numbers, n => Assert.Equal(1, n._number));
        // Index 0 also exists in the local player's list, so a turn applied without regard to its
        // user would make that entry blink.
        o.Event(LEventCode.SET_PLAYER_TURN_TURBO, new TurboTurnDataModel { UserId = Bot, Pos = 2, TableActionTime = 10, ActionTime = 10, Index = 0, DiceNumber = 4 });
        Assert.DoesNotContain(o.Table.TurboNumbersListFull.Numbers, n => n._blinking);
        Assert.Empty(o.Table.OfferedPawns());
    }

    /// <summary>
    /// The effect shows the change and not the total: from 0 to 14 gives +14, from 14 to 6 gives
    /// -8. After a return to the front the total jumps to 40 without the +34.
    /// </summary>
    [Fact]
    public void Scores_show_the_servers_points_with_their_effect_except_right_after_a_return_to_the_front()
    {
        using var o = new Online(GameMode.CLASSICFIXTIME);
        Assert.Equal("Game Mode: Timer", o.Table.TxtGameMode.Text);
        o.Event(LEventCode.SET_PLAYER_POINTS, new List<PlayerPointsDataModel> { new() { UserId = Me, Pos = 0, Points = 14 }, new() { UserId = Bot, Pos = 2, Points = 0 } });
        var mine = o.HomeOf(Me);
        Assert.Equal("14", mine.TxtScore!.Text);
        Assert.Equal("0", o.HomeOf(Bot).TxtScore!.Text);
        Assert.Single(Effects(mine), e => e == "+14");
        o.Event(LEventCode.SET_PLAYER_POINTS, new List<PlayerPointsDataModel> { new() { UserId = Me, Pos = 0, Points = 6 } });
        Assert.Contains("-8", Effects(mine));

        // Lets the earlier effects run out first; otherwise the empty check after the next event
        // could not tell old effects from new ones.
        o.Net.Advance(4);
        Assert.Empty(Effects(mine));
        o.Table.IsAppFromBackground = true;
        o.Event(LEventCode.SET_PLAYER_POINTS, new List<PlayerPointsDataModel> { new() { UserId = Me, Pos = 0, Points = 40 } });
        Assert.Equal("40", mine.TxtScore.Text);
        Assert.Empty(Effects(mine));
        // The flag works once: the points event that it silences also clears it, so the next
        // change has its effect again.
        Assert.False(o.Table.IsAppFromBackground);
    }

    /// <summary>
    /// Effects are siblings of the score label, so they are searched under its parent. Only those
    /// still on the panel are found, which makes the result depend on the time advanced.
    /// </summary>
    private static List<string> Effects(HomePanel home) =>
        home.TxtScore!.Node.Parent!.Children.Where(n => n.Name == "ScoreEffect").Select(n => n.GetComponent<Label>()!.Text).ToList();

    // Hours are not shown; the warning comes at one minute left with no hour, and not at an hour and a minute.
    [Theory]
    [InlineData(3720, "02:00", false)]
    [InlineData(3660, "01:00", false)]
    [InlineData(60.5, "01:00", true)]
    [InlineData(75, "01:15", false)]
    public void The_game_clock_counts_down_the_servers_time_and_warns_at_one_minute(double seconds, string shown, bool warns)
    {
        using var o = new Online(GameMode.CLASSICFIXTIME);
        var now = new DateTime(2030, 5, 1, 10, 0, 0, DateTimeKind.Utc);
        // The event carries whole seconds and the fraction is ticked off afterwards. For 60.5 the
        // end is set 61 s ahead and a tick of 0.5 leaves 60.5, shown as 01:00; for 75 the tick is
        // zero.
        o.Event(LEventCode.SET_GAME_TIME, new GameTimerModel { UtcTime = now, EndUtcTime = now.AddSeconds(Math.Ceiling(seconds)) });
        Assert.True(o.Table.GameTimerPanel.ActiveSelf);
        o.Table.GameTimer.Tick(Math.Ceiling(seconds) - seconds);
        Assert.Equal(shown, o.Table.GameTimer.TxtTimer.Text);
        // The log line and the visible effect are two signs of the same warning. 3660 s also reads
        // 01:00 but has an hour left, so it must give neither.
        Assert.Equal(warns, o.Net.Logs.Lines.Any(l => l.Contains("TIMER INITITIALIZING")));
        Assert.Equal(warns, o.Table.TimerEffect.Node.ActiveSelf);
        // The text stops after T1 because the end falls in hour 10 or hour 11, depending on the
        // row.
        Assert.Contains(o.Net.Logs.Lines, l => l.Contains("GameTimer::EndUtcTime::2030-05-01T1"));
    }

    [Fact]
    public void The_clock_runs_down_with_the_frames_and_the_game_over_banner_comes_then_goes_before_the_result()
    {
        using var o = new Online(GameMode.CLASSICFIXTIME);
        var now = new DateTime(2030, 5, 1, 10, 0, 0, DateTimeKind.Utc);
        o.Event(LEventCode.SET_GAME_TIME, new GameTimerModel { UtcTime = now, EndUtcTime = now.AddSeconds(65) });
        // 65 s less 5.5 s leaves 59.5 s, and the display drops the fraction: 00:59. The run also
        // passes the one-minute mark, which sets off the warning checked next.
        o.Net.Advance(5.5);
        Assert.Equal("00:59", o.Table.GameTimer.TxtTimer.Text);
        Assert.True(o.Table.TimerEffect.Node.ActiveSelf);
        Assert.Contains(o.Net.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "TIMER INITITIALIZING");

        o.Event(LEventCode.SET_GAME_OVER, null);
        Assert.True(o.Table.GameOver.Node.ActiveSelf);
        // Game over stops the clock at once, while its panel is checked as hidden only after the
        // winners arrive.
        Assert.False(o.Table.GameTimer.IsActive);
        o.Event(LEventCode.SET_WINNER, new List<LWinningDataModel>
        {
            new() { UserId = Bot, Name = "Kiran", Rank = 1, Pos = 2, WinAmt = 18, Points = 30 },
            new() { UserId = Me, Name = "asha", Rank = 2, Pos = 0, WinAmt = -10, Points = 12 },
        });
        Assert.False(o.Table.GameTimerPanel.ActiveSelf);
        // The rows show the points in brackets, 30 and 12, and not the WinAmt values 18 and -10.
        Assert.Equal(["(30)", "(12)"], o.Table.WinDialog.Items.Select(i => i.TxtScore.Text));
        o.Net.Advance(2.5);
        Assert.False(o.Table.GameOver.Node.ActiveSelf);
    }
}
