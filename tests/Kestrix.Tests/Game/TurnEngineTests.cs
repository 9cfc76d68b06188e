/*
 * Plays scripted situations on an offline table and checks moves, captures, extra rolls, ranks and
 * the passing of the turn. Table places the pawns, queues the dice and runs to the first turn;
 * Press then rolls for the seat whose turn it is and returns when the dice has stopped. From there
 * a test advances time by a number of Step lengths and looks at the result. Position -1 is at
 * home, 0 the start cell and 56 the win box, so pawns set to 56 are out of play and limit the
 * choices.
 */
using Kestrix.App;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Tests.Game;

/// <summary>
/// Offline games on the real table, with the pawns placed where each case needs them and the rules' dice
/// scripted: players press the dice and the table shows what the rules decide.
/// </summary>
public class TurnEngineTests
{
    /// <summary>
    /// Seconds a pawn takes for one cell. Waits are written as cells times Step plus a small
    /// margin, so this has to match the pace of the table.
    /// </summary>
    private const double Step = 0.35;

    /// <summary>
    /// A table of people (no computer), pawns placed from <paramref name="positions"/> (seat to the four path
    /// indices), the turns' dice values from <paramref name="dice"/>, run up to the first turn, which goes to seat 0.
    /// </summary>
    private static GameFixture Table(Dictionary<int, int[]> positions, int[] dice, GameMode mode = GameMode.CLASSIC)
    {
        var seats = positions.Keys.Order().ToArray();
        // The seats are passed twice: once as the seats in use and once as those played by people,
        // so no computer presses the dice.
        var players = GameFixture.Seats(seats, seats);
        foreach (var p in players)
            p.PawnData = positions[p.Pos].Select((pos, i) => new LPawnDataModel { Index = i, Position = pos }).ToList();
        // The queue is shared by the seats and used in the order of the rolls, so a test lists one
        // value for each Press, whoever presses.
        var f = new GameFixture(GameFixture.Offline(GameType.LOCAL, seats.Length, mode: mode), players, dice: new QueuedDice(dice));
        f.StartPlay();
        // Stops a test early if play does not begin with the fixture's own player, on whom the
        // tests rely as seat 0.
        Assert.Equal(GameFixture.Me, f.Table.CurrentTurn!.UserId);
        return f;
    }

    /// <summary>
    /// With no user id given, the seat is looked up by its number.
    /// </summary>
    private static LPlayerController Seat(GameFixture f, int pos) => f.Table.GetPlayer(null, pos)!;

    /// <summary>Presses the dice of the seat whose turn it is, as its player would, and lets the roll play out.</summary>
    private static void Press(GameFixture f, int pos, int shows)
    {
        var seat = Seat(f, pos);
        // Checked before the click, so a wrong turn order fails here and not as a puzzling
        // position later.
        Assert.Equal(seat.UserId, Turn(f));
        Assert.True(seat.Dice.IsPressable);
        f.Driver.Click(seat.Dice.Node);
        // Returns as soon as the roll ends, so the waits after Press count from that moment. A
        // roll that lasts longer than a second fails.
        Assert.True(f.RunUntil(() => !seat.Dice.IsRolling, 1));
        Assert.Equal(shows, seat.Dice.Face);
    }

    private static string? Turn(GameFixture f) => f.Table.CurrentTurn?.UserId;

    [Fact]
    public void A_pawn_three_short_of_the_win_box_cannot_take_a_four_but_a_three_lands_it_and_earns_another_roll()
    {
        // 53 + 4 = 57 would overshoot the win box at 56, so the pawn stays where it is. 53 + 3 =
        // 56 lands exactly.
        var f = Table(new() { [0] = [53, -1, -1, -1], [2] = [-1, -1, -1, -1] }, [4]);
        Press(f, 0, 4);
        // The turn is still here after 0.45 seconds and gone after 0.55, which puts the pass of an
        // unplayable roll at about half a second.
        f.Advance(0.45);
        Assert.Equal(GameFixture.Me, Turn(f));
        f.Advance(0.1);
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
        Assert.False(f.Table.CurrentTurn!.IsExtra);
        Assert.Equal(53, Seat(f, 0).Pawns[0].Position);

        var g = Table(new() { [0] = [53, -1, -1, -1], [2] = [-1, -1, -1, -1] }, [3]);
        Press(g, 0, 3);
        g.Advance(3 * Step + 0.05);
        var pawn = Seat(g, 0).Pawns[0];
        Assert.Equal((56, true), (pawn.Position, pawn.IsWin));
        Assert.Contains(nameof(AUDIO.PAWN_AT_WIN_BOX), g.Audio.Played);
        // The same player keeps the turn after the landing, so IsExtra is what tells a new roll
        // from a turn that has not ended.
        g.Advance(0.2);
        Assert.Equal(GameFixture.Me, Turn(g));
        Assert.True(g.Table.CurrentTurn!.IsExtra);
        TableInvariants.AssertHolds(g.Table);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void With_every_pawn_at_home_only_a_six_moves(int value)
    {
        var f = Table(new() { [0] = [-1, -1, -1, -1], [2] = [-1, -1, -1, -1] }, [value]);
        Press(f, 0, value);
        // No pawn may be offered for a click when none can move.
        Assert.DoesNotContain(Seat(f, 0).Pawns, p => p.IsEnable);
        f.Advance(0.45);
        Assert.Equal(GameFixture.Me, Turn(f));
        f.Advance(0.1);
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
        Assert.All(Seat(f, 0).Pawns, p => Assert.Equal(-1, p.Position));
    }

    [Fact]
    public void A_six_opens_a_pawn_onto_its_start_cell_and_plays_again()
    {
        // The other three pawns have won, which leaves one choice, and the table plays it without
        // a click. Opening takes a single step although the dice shows six.
        var f = Table(new() { [0] = [-1, 56, 56, 56], [2] = [-1, -1, -1, -1] }, [6]);
        Press(f, 0, 6);
        Assert.Contains(nameof(AUDIO.OPEN_PAWN), f.Audio.Played);
        f.Advance(Step + 0.05);
        var pawn = Seat(f, 0).Pawns[0];
        Assert.Equal(0, pawn.Position);
        Assert.True(pawn.IsSafe);
        f.Advance(0.2);
        Assert.Equal(GameFixture.Me, Turn(f));
        Assert.True(f.Table.CurrentTurn!.IsExtra);
        TableInvariants.AssertHolds(f.Table);
    }

    [Fact]
    public void The_third_six_in_a_row_is_not_played_and_the_turn_passes()
    {
        // The lone pawn moves by itself from 10 to 16 and then to 22. The third six would take it
        // to 28 but is dropped, so it remains on 22.
        var f = Table(new() { [0] = [10, 56, 56, 56], [2] = [-1, -1, -1, -1] }, [6, 6, 6]);
        Press(f, 0, 6);
        Assert.Equal(1, f.Table.Player6Count);
        f.Advance(6 * Step + 0.2);
        Assert.Equal((16, GameFixture.Me), (Seat(f, 0).Pawns[0].Position, Turn(f)));
        Press(f, 0, 6);
        Assert.Equal(2, f.Table.Player6Count);
        f.Advance(6 * Step + 0.2);
        Assert.Equal((22, GameFixture.Me), (Seat(f, 0).Pawns[0].Position, Turn(f)));
        Press(f, 0, 6);
        Assert.DoesNotContain(Seat(f, 0).Pawns, p => p.IsEnable);
        f.Advance(0.45);
        Assert.Equal(GameFixture.Me, Turn(f));
        f.Advance(0.1);
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
        Assert.Equal(22, Seat(f, 0).Pawns[0].Position);
        // The count of sixes is cleared when the turn passes, so the next player starts from zero.
        Assert.Equal(0, f.Table.Player6Count);
    }

    [Fact]
    public void A_six_with_nothing_to_move_passes_the_turn()
    {
        // 52 + 6 = 58 is beyond 56, and the other pawns have won. A six that cannot be played does
        // not earn another roll, so IsPlayerGet6 must be false.
        var f = Table(new() { [0] = [52, 56, 56, 56], [2] = [-1, -1, -1, -1] }, [6]);
        Press(f, 0, 6);
        Assert.False(f.Table.IsPlayerGet6);
        f.Advance(0.55);
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
        Assert.Equal(52, Seat(f, 0).Pawns[0].Position);
    }

    [Fact]
    public void Two_movable_pawns_on_one_cell_count_as_one_choice_and_the_first_moves()
    {
        // Moving either pawn from cell 10 would give the same board, so no click is asked for and
        // the pawn with the lower index goes to 13.
        var f = Table(new() { [0] = [10, 10, 56, 56], [2] = [-1, -1, -1, -1] }, [3]);
        var seat = Seat(f, 0);
        Press(f, 0, 3);
        Assert.DoesNotContain(seat.Pawns, p => p.IsEnable);
        f.Advance(3 * Step + 0.05);
        Assert.Equal((13, 10), (seat.Pawns[0].Position, seat.Pawns[1].Position));
    }

    [Fact]
    public void A_move_lasts_a_step_per_cell_with_a_sound_per_step()
    {
        var f = Table(new() { [0] = [10, 56, 56, 56], [2] = [-1, -1, -1, -1] }, [4]);
        var pawn = Seat(f, 0).Pawns[0];
        // Counts the move sounds played so far, so that just those of this move are compared at
        // the end.
        var before = f.Audio.Played.Count(s => s == nameof(AUDIO.MOVE_PAWN));
        Press(f, 0, 4);
        // At 1.35 seconds three of the four steps are done, so the pawn reports 13. The target
        // cell must not list it before it arrives at 1.4.
        f.Advance(4 * Step - 0.05);
        Assert.Equal(13, pawn.Position);
        Assert.Empty(f.Table.GetPath(0)![14].PawnList);
        f.Advance(0.1);
        Assert.Equal(14, pawn.Position);
        Assert.Contains(pawn, f.Table.GetPath(0)![14].PawnList);
        Assert.Equal(4, f.Audio.Played.Count(s => s == nameof(AUDIO.MOVE_PAWN)) - before);
        f.Advance(0.1);
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
    }

    [Theory]
    [InlineData(GameMode.CLASSIC, -1)]
    [InlineData(GameMode.QUICK, 0)]
    [InlineData(GameMode.DICE_TURBO, -1)]
    [InlineData(GameMode.TWOGOTI, 0)]
    public void A_captured_pawn_goes_home_or_to_its_start_cell_by_mode_and_the_capture_earns_a_roll(GameMode mode, int endsAt)
    {
        // Seat 2's path index 38 is seat 0's index 12.
        var f = Table(new() { [0] = [10, 56, 56, 56], [2] = [38, -1, -1, -1] }, [2], mode);
        var victim = Seat(f, 2).Pawns[0];
        // Makes sure that both indices name one shared cell; without that the roll of two could
        // not meet the victim.
        Assert.Equal(f.Table.GetPath(0)![12], f.Table.GetPath(2)![38]);
        Press(f, 0, 2);
        f.Advance(2 * Step + 0.05);
        Assert.Contains(nameof(AUDIO.BITE_PAWN), f.Audio.Played);
        // Between capture and arrival the pawn is marked as returning and is missing from the
        // board list. TableInvariants makes an exception for this state.
        Assert.True(victim.IsReturning);
        Assert.True(f.Table.IsPlayerBite);
        Assert.DoesNotContain(victim, f.Table.GameActivePawns);
        f.Advance(0.9);
        Assert.Equal(endsAt, victim.Position);
        Assert.False(victim.IsReturning);
        Assert.Equal(GameFixture.Me, Turn(f));
        Assert.True(f.Table.CurrentTurn!.IsExtra);
        // Modes that send the pawn to its start cell keep it in play: it is listed on cell 0, is
        // safe there and is back in the board list. In the other modes it must stand in its own
        // slot of the home area.
        if (endsAt == 0)
        {
            Assert.True(victim.IsSafe);
            Assert.Contains(victim, f.Table.GetPath(2)![0].PawnList);
            Assert.Contains(victim, f.Table.GameActivePawns);
        }
        else
        {
            var slot = f.Table.GetHomePanel(Seat(f, 2).HomePosition)!.SlotBoardPosition(victim.ID);
            Assert.True(System.Numerics.Vector2.Distance(slot, victim.BoardPosition) < 0.5f);
        }
        TableInvariants.AssertHolds(f.Table);
    }

    [Fact]
    public void Landing_on_a_block_captures_nothing_and_the_turn_passes()
    {
        // Two pawns of seat 2 share the target cell and form a block. The arriving pawn joins
        // them, so the cell holds three, drawn at half size.
        var f = Table(new() { [0] = [10, 56, 56, 56], [2] = [38, 38, -1, -1] }, [2]);
        Press(f, 0, 2);
        f.Advance(2 * Step + 0.2);
        Assert.DoesNotContain(nameof(AUDIO.BITE_PAWN), f.Audio.Played);
        Assert.Equal(3, f.Table.GetPath(0)![12].PawnList.Count);
        Assert.All(f.Table.GetPath(0)![12].PawnList, p => Assert.Equal(0.5f, p.Scale, 3));
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
        TableInvariants.AssertHolds(f.Table);
    }

    [Fact]
    public void A_player_whose_fourth_pawn_arrives_is_ranked_loses_the_extra_roll_and_the_last_one_ranks_last()
    {
        // Seats 0 and 1 each need one three to finish, while seat 2 never leaves home. The second
        // finish therefore leaves one player over and ends the game.
        var f = Table(new() { [0] = [53, 56, 56, 56], [1] = [53, 56, 56, 56], [2] = [-1, -1, -1, -1] }, [3, 3]);
        Press(f, 0, 3);
        f.Advance(3 * Step + 0.05);
        var first = Seat(f, 0);
        Assert.Equal((PlayerState.WIN, 1), (first.state, first.Rank));
        Assert.False(first.IsTurnShown);
        var home = f.Table.GetHomePanel(first.HomePosition)!;
        Assert.True(home.WinnerPanel.ActiveSelf);
        Assert.True(home.ImgCrown.Node.ActiveSelf);
        f.Advance(0.15);
        // Reaching the win box would normally earn a roll, but this seat has no pawn left to move,
        // so the turn goes on to seat 1.
        Assert.Equal(Seat(f, 1).UserId, Turn(f));
        Assert.False(f.Table.CurrentTurn!.IsExtra);

        Press(f, 1, 3);
        f.Advance(3 * Step + 0.2);
        Assert.Equal(2, Seat(f, 1).Rank);
        // GameWinRank stops at 2, as seat 2 did not finish by itself; the result dialog still
        // lists it third.
        Assert.Equal(2, f.Table.GameWinRank);
        Assert.False(f.Table.GetHomePanel(Seat(f, 1).HomePosition)!.ImgCrown.Node.ActiveSelf);
        Assert.True(f.ResultShown);
        Assert.Equal([("1", "Player1"), ("2", "Player2"), ("3", "Player3")],
            f.Table.WinDialog.Items.Select(i => (i.TxtRank.Text, i.TxtName.Text)));
        Assert.Contains(nameof(AUDIO.WIN_PLAYER), f.Audio.Played);
    }

    [Fact]
    public void Finished_players_are_skipped_in_the_rotation()
    {
        // The dice go to seats 0, 1, 2, 3 and 0 again. The ones move nothing, since those pawns
        // are at home, and the three finishes seat 1. After seat 0's second roll the turn must
        // jump from 0 to 2.
        var f = Table(new() { [0] = [-1, -1, -1, -1], [1] = [53, 56, 56, 56], [2] = [-1, -1, -1, -1], [3] = [-1, -1, -1, -1] },
            [1, 3, 1, 1, 1]);
        Press(f, 0, 1);
        f.Advance(0.55);
        Press(f, 1, 3);
        f.Advance(3 * Step + 0.2);
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
        Press(f, 2, 1);
        f.Advance(0.55);
        Press(f, 3, 1);
        f.Advance(0.55);
        Press(f, 0, 1);
        f.Advance(0.55);
        Assert.Equal(Seat(f, 2).UserId, Turn(f));
        Assert.False(f.ResultShown);
    }

    [Fact]
    public void Several_choices_are_offered_to_a_person_and_the_clicked_pawn_moves()
    {
        // The six allows three moves: 10 to 16, opening the second pawn, and 30 to 36. The fourth
        // pawn has won and is not offered.
        var f = Table(new() { [0] = [10, -1, 30, 56], [2] = [-1, -1, -1, -1] }, [6]);
        var seat = Seat(f, 0);
        Press(f, 0, 6);
        Assert.Equal([0, 1, 2], seat.Pawns.Where(p => p.IsEnable).Select(p => p.ID));
        Assert.True(seat.Pawns[0].IsPulsing);
        Assert.False(seat.Pawns[1].IsPulsing); // at home
        Assert.True(seat.Pawns[2].ImgActiveRing.Node.ActiveSelf);
        f.Advance(0.2);
        f.Driver.Click(seat.Pawns[2].Node);
        // The offer ends with the click and not with the end of the walk, so a second pawn cannot
        // be chosen meanwhile.
        Assert.DoesNotContain(seat.Pawns, p => p.IsEnable);
        f.Advance(6 * Step + 0.05);
        Assert.Equal((10, -1, 36), (seat.Pawns[0].Position, seat.Pawns[1].Position, seat.Pawns[2].Position));
        // The chosen pawn was pulsing, so its scale has to be back at 1 after the move.
        Assert.Equal(1f, seat.Pawns[0].Node.Scale.X, 3);
        f.Advance(0.2);
        Assert.Equal(GameFixture.Me, Turn(f));
        TableInvariants.AssertHolds(f.Table);
    }

    [Theory]
    [InlineData(GameMode.TURBO, new[] { 10, 56, 56, 56 }, 4, new[] { 0 })]
    [InlineData(GameMode.CLASSIC, new[] { -1, 56, 56, 56 }, 6, new[] { 0 })]
    [InlineData(GameMode.CLASSIC, new[] { 10, 56, 56, 56 }, 4, new int[0])]
    [InlineData(GameMode.CLASSIC, new[] { 10, 20, 56, 56 }, 4, new[] { 0, 1 })]
    public void A_table_that_follows_a_server_offers_a_single_choice_by_mode_and_never_moves_it_by_itself(GameMode mode, int[] pawns, int value, int[] offered)
    {
        var f = Table(new() { [0] = pawns, [2] = [-1, -1, -1, -1] }, [value], mode);
        var seat = Seat(f, 0);
        // The table is set up as a local one and switched afterwards, so FindMoveablePawn is
        // called directly instead of through a roll. In the CLASSIC cases a lone movable pawn is
        // offered for a six but not for a four, while TURBO offers it for the four too.
        f.Table.tableInfo.gameType = GameType.ONLINE;
        f.Table.FindMoveablePawn(seat, value);
        Assert.Equal(offered, seat.Pawns.Where(p => p.IsEnable).Select(p => p.ID));
        // Half a second is longer than one step, so a pawn that moved by itself would already show
        // a changed position.
        f.Advance(0.5);
        Assert.Equal(pawns, seat.Pawns.Select(p => p.Position));
    }
}
