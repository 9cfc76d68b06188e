/*
 * Builds tables through GameFixture and checks what set-up leaves behind: board rotation, colours,
 * seat anchors, labels, mode text, and the countdown before the first turn. Most tests go through
 * Started, which runs the table for half a second before they look at it. Those that care about
 * exact times or about a table that closes again create the fixture themselves. Time moves only
 * when a test advances the fixture, so the amounts in one test add up.
 */
using Kestrix.Rules;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Tests.Game;

public class TableSetupTests
{
    /// <summary>
    /// Settings on the table and the player entries must be complete before this call, because the
    /// set-up runs inside it. The id in me decides which entry is the local player.
    /// </summary>
    private static GameFixture Started(TableInfoModel table, List<LPlayerData> players, string? me = GameFixture.Me)
    {
        var f = new GameFixture(table, players, profileUserId: me);
        f.Advance(0.5);
        return f;
    }

    [Theory]
    [InlineData(PinColor.red, 90f)]
    [InlineData(PinColor.green, 180f)]
    [InlineData(PinColor.yellow, -90f)]
    [InlineData(PinColor.blue, 0f)]
    public void The_board_turns_for_the_players_colour_and_the_home_areas_take_the_colour_order(PinColor colour, float angle)
    {
        var f = Started(GameFixture.Offline(colour: colour), GameFixture.Seats([0, 1, 2, 3]));
        Assert.Equal(angle, f.Table.BoardTransform.Rotation);
        var order = BoardGeometry.GetBoardColorOrder(colour);
        Assert.Equal(order, f.Table.homePanels.Select(h => h.homeColor));
        Assert.Equal(order, f.Table.BoardColorIndexList);
        // Each seat's pawns carry its home area's colour.
        foreach (var seat in f.Table.GetPlayers()) Assert.Equal(order[seat.HomePosition], seat.playerColor);
    }

    /// <summary>
    /// Spells the order out, whereas the test above takes its expectation from BoardGeometry and
    /// could not notice a wrong order there.
    /// </summary>
    [Fact]
    public void For_yellow_the_home_areas_are_yellow_blue_red_green()
    {
        var f = Started(GameFixture.Offline(colour: PinColor.yellow), GameFixture.Seats([0, 2]));
        Assert.Equal([PinColor.yellow, PinColor.blue, PinColor.red, PinColor.green], f.Table.homePanels.Select(h => h.homeColor));
    }

    [Fact]
    public void The_local_player_in_seat_two_sits_at_anchor_zero_and_the_others_follow_round_the_table()
    {
        var players = GameFixture.Seats([0, 1, 2, 3]);
        // The local player is found by user id, so the entry in seat 2 gets the id that is passed
        // as me.
        players[2].UserId = "local";
        var f = Started(GameFixture.Offline(), players, me: "local");
        var anchors = Enumerable.Range(0, 4).ToDictionary(pos => pos, pos => f.Table.GetPlayer(null, pos)!.HomePosition);
        // The anchor is the seat's distance from the local seat, counted round the table: seat 2
        // gives 0, seat 3 gives 1, seat 0 gives (0 - 2 + 4) % 4 = 2 and seat 1 gives 3.
        Assert.Equal(new Dictionary<int, int> { [2] = 0, [3] = 1, [0] = 2, [1] = 3 }, anchors);
        // The local player's colour is home area 0's.
        Assert.Equal(PinColor.red, f.Table.GetPlayer("local", -1)!.playerColor);
        f.Advance(0.2);
        var seat = f.Table.GetPlayer("local", -1)!;
        var anchor = f.Table.PlayerPositionTransform[0].GetProfilePosition();
        // Positions are compared with a tolerance of half a unit, not for equality.
        Assert.True(System.Numerics.Vector2.Distance(anchor.WorldPosition, seat.ProfilePanel.WorldPosition) < 0.5f);
    }

    [Fact]
    public void A_two_player_offline_game_uses_seats_zero_and_two_and_leaves_home_areas_one_and_three_empty()
    {
        var f = Started(GameFixture.Offline(maxPlayer: 2), GameFixture.Seats([0, 2]));
        // Together with the half second in Started this makes four seconds, which is past the
        // countdown, so the empty seats are checked with play under way.
        f.Advance(3.5);
        Assert.Equal([0, 2], f.Table.GetPlayers().Select(s => s.Position));
        Assert.Equal([0, 2], f.Table.GetPlayers().Select(s => s.HomePosition));
        // GetPlayers lists just the seats in use, but GetPlayer still returns an object for an
        // empty seat, with its panel and pawns switched off.
        foreach (var empty in new[] { 1, 3 })
        {
            var seat = f.Table.GetPlayer(null, empty)!;
            Assert.False(seat.IsPlayer);
            Assert.False(seat.ProfilePanel.ActiveSelf);
            Assert.All(seat.Pawns, p => Assert.False(p.Node.ActiveSelf));
            Assert.Equal("", f.Table.homePanels[empty].TxtName.Text);
        }
        Assert.All(f.Table.GetPlayer(null, 2)!.Pawns, p => Assert.True(p.Node.ActiveInHierarchy));
    }

    /// <summary>
    /// A long name keeps its first ten characters, here including the space after "Alexander",
    /// followed by three dots. Of the number at most eight characters are shown before the two
    /// stars, so 9876543210 becomes 98765432** and the shorter 98765 stays whole. With no number
    /// the line break goes as well.
    /// </summary>
    [Theory]
    [InlineData("Alexander the Great", "", "Alexander ...")]
    [InlineData("Ravi", "", "Ravi")]
    [InlineData("Alexander the Great", "9876543210", "98765432**\nAlexander ...")]
    [InlineData("Ravi", "98765", "98765**\nRavi")]
    public void A_home_area_is_labelled_with_the_short_name_after_the_start_of_the_mobile_number(string name, string mob, string label) =>
        Assert.Equal(label, LGameController.HomeLabel(new LPlayerData { Name = name, MobNo = mob }));

    [Theory]
    [InlineData(GameType.LOCAL, 180f)]
    [InlineData(GameType.COMPUTER, 0f)]
    public void Players_across_a_pass_and_play_table_read_their_labels_upright(GameType type, float across)
    {
        // The second list names the seats played by people: all four at a pass-and-play table,
        // just seat 0 against the computer.
        var f = Started(GameFixture.Offline(type), GameFixture.Seats([0, 1, 2, 3], type == GameType.LOCAL ? [0, 1, 2, 3] : [0]));
        f.Advance(0.3);
        // Home areas 1 and 2 lie across the table and 0 and 3 on the near side, so only the middle
        // two values turn with the game type.
        Assert.Equal([0f, across, across, 0f], f.Table.homePanels.Select(h => h.TxtName.Node.Rotation));
        Assert.Equal([0f, across, across, 0f], Enumerable.Range(0, 4).Select(p => f.Table.GetPlayer(null, p)!.ProfilePanel.Rotation));
        Assert.Equal(type == GameType.LOCAL ? Engine.UI.TextAnchor.UpperCenter : Engine.UI.TextAnchor.MiddleCenter, f.Table.homePanels[1].TxtName.Alignment);
    }

    [Theory]
    [InlineData(GameMode.CLASSIC, "Game Mode: Classic")]
    [InlineData(GameMode.QUICK, "Game Mode: 1 Goti")]
    [InlineData(GameMode.TWOGOTI, "Game Mode: 2 Goti")]
    [InlineData(GameMode.TURBO, "Game Mode: Turbo")]
    [InlineData(GameMode.CLASSICFIXTIME, "Game Mode: Timer")]
    public void The_mode_text_and_plug_in_follow_the_mode(GameMode mode, string text)
    {
        var f = Started(GameFixture.Offline(mode: mode), GameFixture.Seats([0, 2]));
        Assert.Equal(text, f.Table.TxtGameMode.Text);
        // The timer mode is the one case here that selects a different plug-in name.
        Assert.Equal(mode == GameMode.CLASSICFIXTIME ? "LudoPluginTimer" : "LudoPlugin", f.Table.tableInfo.Plugin);
        // The game-mode panel belongs to online tables.
        Assert.False(f.Table.GameModePanel.ActiveSelf);
    }

    [Fact]
    public void Skip_marks_and_pawn_index_labels_follow_the_table()
    {
        var table = GameFixture.Offline();
        // A limit of eight still lights five marks, while the later limit of three lights exactly
        // three.
        table.MaxTurnSkip = 8;
        table.IsEnablePinIndex = true;
        var f = Started(table, GameFixture.Seats([0, 2]));
        var seat = f.Table.GetPlayer(null, 0)!;
        Assert.Equal(5, seat.SkipTurnToggles.Count(t => t.Node.ActiveSelf));
        seat.SetMaxSkipTurn(3);
        Assert.Equal(3, seat.SkipTurnToggles.Count(t => t.Node.ActiveSelf));
        Assert.All(seat.Pawns, p => Assert.True(p.txtPosition.Node.ActiveSelf));
    }

    [Fact]
    public void A_player_entry_with_a_seat_outside_zero_to_three_is_logged_and_skipped()
    {
        var logs = new MemoryLogSink();
        var capture = Log.Capture(logs);
        // The capture is set on the static Log, so it is released in finally; otherwise a failed
        // assertion would leave it in place for later tests.
        try
        {
            var players = GameFixture.Seats([0, 2]);
            players.Add(new LPlayerData { Pos = 7, UserId = "ghost", Name = "Ghost" });
            var f = Started(GameFixture.Offline(maxPlayer: 2), players);
            // The log line must carry the rejected entry's data as well as the message, hence the
            // search for its user id.
            Assert.Contains(logs.Lines, l => l.Contains("::invalid:::Player Position::::Data \n") && l.Contains("ghost"));
            Assert.Equal(2, f.Table.GetPlayers().Count);
        }
        finally { capture.Dispose(); }
    }

    [Fact]
    public void Without_a_stored_table_or_with_fewer_than_two_players_the_table_goes_back_to_the_lobby()
    {
        // With no stored table a single frame is enough to leave. The two cases after it have a
        // table but too few players, and get 0.3 seconds.
        var noTable = new GameFixture(GameFixture.Offline(), GameFixture.Seats([0, 2]), storeTable: false);
        noTable.Driver.Frame();
        Assert.Equal(Constant.SCENE_LOBBY, noTable.Runtime.Scenes.ActiveSceneName);

        var alone = new GameFixture(GameFixture.Offline(maxPlayer: 2), GameFixture.Seats([0]));
        alone.Advance(0.3);
        Assert.Equal(Constant.SCENE_LOBBY, alone.Runtime.Scenes.ActiveSceneName);

        // A missing player list is handled like one that is too short.
        var none = new GameFixture(GameFixture.Offline(maxPlayer: 2), null);
        none.Advance(0.3);
        Assert.Equal(Constant.SCENE_LOBBY, none.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Entries_stored_inactive_with_four_pawns_at_home_start_like_fresh_ones()
    {
        var players = GameFixture.Seats([0, 2]);
        foreach (var p in players)
        {
            // The entries carry pawn data, which could pass for a game to resume. With all pawns
            // at -1 they must count as new: IsTokenSet stays false and the seats become ACTIVE.
            p.state = PlayerState.INACTIVE;
            p.PawnData = Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = -1 }).ToList();
        }
        var f = Started(GameFixture.Offline(maxPlayer: 2), players);
        Assert.False(f.Table.IsTokenSet);
        Assert.All(f.Table.GetPlayers(), s => Assert.Equal(PlayerState.ACTIVE, s.state));
        f.StartPlay();
        TableInvariants.AssertHolds(f.Table);
        // Accepts either state of the panel: still showing, or already counted down to zero.
        Assert.True(f.Table.GameStartPanel.Node.ActiveSelf || f.Table.GameStartPanel.CurrentCount == 0);
    }

    [Fact]
    public void The_start_shows_the_countdown_and_the_first_turn_follows_three_and_a_half_seconds_later()
    {
        var f = new GameFixture(GameFixture.Offline(maxPlayer: 2), GameFixture.Seats([0, 2]));
        // Running total from here: "3" at 0.25 seconds, "2" at 1.15, "1" at 2.05, the start
        // pictures at 3.05, no turn yet at 3.65, the first turn at 3.75, and the panel gone at
        // 5.35.
        f.Advance(0.25);
        Assert.Contains(nameof(AUDIO.GAME_START_BEEP), f.Audio.Played);
        var panel = f.Table.GameStartPanel;
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal("3", panel.TxtCount.Text);
        f.Advance(0.9);
        Assert.Equal("2", panel.TxtCount.Text);
        f.Advance(0.9);
        Assert.Equal("1", panel.TxtCount.Text);
        Assert.Null(f.Table.CurrentTurn?.UserId);
        f.Advance(1.0);
        Assert.True(panel.GamePicture.ActiveSelf && panel.StartPicture.ActiveSelf);
        f.Advance(0.6);
        // This check and the next lie 0.1 seconds apart and so pin the moment of the first turn
        // from both sides.
        Assert.Null(f.Table.CurrentTurn?.UserId);
        f.Advance(0.1);
        Assert.Equal(GameFixture.Me, f.Table.CurrentTurn?.UserId);
        Assert.Contains(nameof(AUDIO.TURN), f.Audio.Played);
        f.Advance(1.6);
        Assert.False(panel.Node.ActiveSelf);
    }
}
