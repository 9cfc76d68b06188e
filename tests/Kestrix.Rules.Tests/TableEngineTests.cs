/*
 * Plays board games against the table engine on a clock the tests move themselves, and checks who
 * has the turn, where the pawns stand and which events went to whom. A typical test sets up an
 * EngineTable with chosen pawns and scripted dice, sends commands for a seat, and then lets the
 * timed actions run through Next, Advance or ToNextTurn. That order matters: a roll may be
 * followed by a delayed move or pass, so the outcome shows after the clock has moved. The
 * save-and-restore test builds two TableEngine objects directly and steps them side by side.
 */
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Rules.Tests;

/// <summary>
/// Positions count along a player's own path: -1 is at home, 0 the start cell and 56 the win box.
/// User ids follow the seat, so seat 2 is "u2".
/// </summary>
public class TableEngineTests
{
    /// <summary>Runs the table's timed actions until the next turn is granted or the game ends.</summary>
    private static void ToNextTurn(EngineTable t)
    {
        // The count of turns is compared, not the seat, because an extra turn leaves the same seat
        // playing and a seat comparison would miss it.
        var turns = t.State.Turns;
        // A finished game ends the wait as well, since no further turn comes then. The cap of 20
        // steps keeps a table that goes on acting without granting a turn from hanging the test.
        for (var i = 0; i < 20 && t.State.Turns == turns && t.State.Phase != TablePhase.Finished; i++)
            Assert.True(t.Next(), "the table stopped without a next turn");
    }

    /// <summary>
    /// A two-player table seats its players opposite each other at 0 and 2, so the turn passes from
    /// 0 to 2 and these are the keys to fill.
    /// </summary>
    private static Dictionary<int, int[]> Pawns(int[] seat0, int[] seat2) => new() { [0] = seat0, [2] = seat2 };

    // Seat 2's path index 38 is seat 0's index 12; seat 0's index 8 and every start cell are safe.
    [Theory]
    [InlineData(new[] { 10, -1, -1, -1 }, new[] { -1, -1, -1, -1 }, 3, -1, 2, false)] // an ordinary roll passes the turn
    [InlineData(new[] { 10, -1, -1, -1 }, new[] { -1, -1, -1, -1 }, 6, 0, 0, true)]   // a six that moves plays again
    [InlineData(new[] { 10, -1, -1, -1 }, new[] { 38, -1, -1, -1 }, 2, -1, 0, true)]  // a capture plays again
    [InlineData(new[] { 53, -1, -1, -1 }, new[] { -1, -1, -1, -1 }, 3, -1, 0, true)]  // a pawn home plays again
    [InlineData(new[] { 10, -1, -1, -1 }, new[] { 38, 38, -1, -1 }, 2, -1, 2, false)] // a block is not captured
    [InlineData(new[] { 4, -1, -1, -1 }, new[] { 34, -1, -1, -1 }, 4, -1, 2, false)]  // nor anyone on a safe cell
    [InlineData(new[] { 52, 56, 56, 56 }, new[] { -1, -1, -1, -1 }, 6, -1, 2, false)] // a six with nothing to move passes
    public void Extra_turns_follow_sixes_captures_and_the_win_box(int[] seat0, int[] seat2, int dice, int pick, int nextPos, bool extra)
    {
        // The paths of seats 0 and 2 are 26 cells apart on a ring of 52: 38 + 26 - 52 = 12, so a 2
        // from index 10 lands on seat 2's pawn. In the safe-cell case 34 + 26 - 52 = 8, which 4 +
        // 4 reaches without a capture. In the last case 52 + 6 = 58 passes 56 and the other pawns
        // are home, so the six earns nothing.
        var t = new EngineTable(pawns: Pawns(seat0, seat2), dice: new ScriptedDice(dice));
        Assert.Equal(0, t.TurnPos);
        Assert.True(t.Roll(0).Accepted);
        // A pick of -1 means that no choice is sent: the table moves the single candidate by
        // itself or passes the turn. With a six the pawns at home are candidates too, so that case
        // has to pick.
        if (pick >= 0) Assert.True(t.Pick(0, pick).Accepted);
        ToNextTurn(t);
        Assert.Equal(nextPos, t.TurnPos);
        Assert.Equal(extra, t.LastTurn.IsExtra);
    }

    [Fact]
    public void The_captured_pawn_goes_home_in_classic_and_to_its_start_cell_in_the_quick_modes()
    {
        foreach (var (mode, expected) in new[] { (GameMode.CLASSIC, -1), (GameMode.DICE_TURBO, -1), (GameMode.QUICK, 0), (GameMode.TWOGOTI, 0) })
        {
            // Four pawns can move a 2, so the roll waits for a pick in each mode. Pawn 0 then goes
            // from 10 to 12, the cell of seat 2's pawn at 38. Its other pawns stand away from that
            // cell.
            var t = new EngineTable(mode, pawns: Pawns([10, 20, 30, 40], [38, 1, 2, 3]), dice: new ScriptedDice(2));
            t.Roll(0);
            t.Pick(0, 0);
            Assert.Equal(expected, t.Pawns(2)[0]);
            // Single also proves that the capture is not announced as a second pawn move: the one
            // event describes the capturing pawn.
            var move = t.Of<PawnClickData>(LEventCode.ON_PAWN_CLICK_RESPONSE).Single();
            Assert.Equal((0, 10, 12), (move.Index, move.FromPos, move.ToPos));
        }
    }

    [Fact]
    public void Three_sixes_in_a_row_forfeit_the_third_roll_where_the_mode_counts_them()
    {
        // With three pawns in the win box the fourth is the single candidate and moves without a
        // pick, 10 to 16 to 22. The third six must leave it on 22 and hand the turn to seat 2.
        var classic = new EngineTable(pawns: Pawns([10, 56, 56, 56], [-1, -1, -1, -1]), dice: new ScriptedDice(6, 6, 6));
        for (var roll = 0; roll < 2; roll++)
        {
            classic.Roll(0);
            ToNextTurn(classic);
            Assert.Equal(0, classic.TurnPos);
        }
        classic.Roll(0);
        // No more than the two moves of the first two sixes may have been sent. The position
        // checked after the next turn confirms that no delayed move followed.
        Assert.Empty(classic.Of(LEventCode.ON_PAWN_CLICK_RESPONSE).Skip(2));
        ToNextTurn(classic);
        Assert.Equal((2, 22), (classic.TurnPos, classic.Pawns(0)[0]));

        // In quick mode the pawns on the start cell can move a six as well, so the choice must be
        // picked. The third six counts like the others: 10 + 3 * 6 = 28, and seat 0 still has the
        // turn.
        var quick = new EngineTable(GameMode.QUICK, pawns: Pawns([10, 0, 0, 0], [0, 0, 0, 0]), dice: new ScriptedDice(6, 6, 6));
        for (var roll = 0; roll < 3; roll++)
        {
            quick.Roll(0);
            quick.Pick(0, 0);
            ToNextTurn(quick);
        }
        Assert.Equal((0, 28), (quick.TurnPos, quick.Pawns(0)[0]));
    }

    [Fact]
    public void Out_of_turn_and_repeated_commands_and_pawns_not_offered_are_refused_and_change_nothing()
    {
        var t = new EngineTable(pawns: Pawns([10, 20, -1, -1], [-1, -1, -1, -1]), dice: new ScriptedDice(3));
        // Comparing the whole state as JSON catches a change in any serialized field, where single
        // asserts would cover just the fields they name.
        var before = JsonSerializer.Serialize(t.State, KestrixJson.Options);
        Assert.Equal("It is not your turn to roll.", t.Roll(2).Refusal);
        Assert.Equal("You have no seat at this table.", t.Do(e => e.Roll("stranger", t.Now)).Refusal);
        // It is seat 0's turn, but the table still waits for a roll, so a pick is refused on the
        // phase and not on the seat.
        Assert.Equal("It is not your turn to move.", t.Pick(0, 0).Refusal);
        Assert.Equal(before, JsonSerializer.Serialize(t.State, KestrixJson.Options));

        Assert.True(t.Roll(0).Accepted);
        Assert.False(t.Roll(0).Accepted);
        Assert.Equal("That pawn cannot move with this roll.", t.Pick(0, 2).Refusal); // at home on a three
        // Index 7 lies outside the four pawns. It must come back as a normal refusal and not as an
        // exception.
        Assert.Equal("That pawn cannot move with this roll.", t.Pick(0, 7).Refusal);
        Assert.True(t.Pick(0, 1).Accepted);
        // The first pick used up the choice. Were the repeat accepted, pawn 1 would go on from 23
        // and the final positions would differ.
        Assert.False(t.Pick(0, 1).Accepted);
        Assert.Equal([10, 23, -1, -1], t.Pawns(0));
    }

    [Fact]
    public void The_roll_value_goes_to_its_owner_alone_and_the_others_see_it_when_rolled()
    {
        var t = new EngineTable(players: 4, dice: new ScriptedDice(5));
        var turns = t.Of(LEventCode.SET_PLAYER_TURN);
        // The value is drawn when the turn is granted, before the player rolls. The grant
        // therefore goes out as two events: one to the owner with the 5, and one to the rest with
        // 0 in its place, so that nobody else learns the roll early.
        Assert.Equal(5, ((LTurnModel)turns.Single(e => e.To == "u0").Data!).DiceNumber);
        Assert.Equal(0, ((LTurnModel)turns.Single(e => e.Except == "u0").Data!).DiceNumber);
        Assert.Equal((10, 10, true), (t.LastTurn.TableActionTime, t.LastTurn.ActionTime, t.LastTurn.SetTimer));
        t.Roll(0);
        var shown = t.Of(LEventCode.ON_DICE_ROLL_RESPONSE).Single();
        // The owner is left out because the turn event already carried the value. For the others
        // this is the first sight of the 5.
        Assert.Equal(("u0", 5), (shown.Except, ((DiceRollData)shown.Data!).DiceNumber));
    }

    [Fact]
    public void A_single_choice_on_the_board_moves_by_itself_a_single_pawn_at_home_waits_for_the_click()
    {
        var t = new EngineTable(pawns: Pawns([10, 56, 56, 56], [-1, -1, -1, -1]), dice: new ScriptedDice(4));
        t.Roll(0);
        Assert.Empty(t.Of(LEventCode.PAWN_SELECTION_TIMER));
        // Stopping just short of the delay and then stepping 0.02 across it pins the move to
        // RollShowDelay: still on 10 before it, on 14 after it.
        t.Advance(t.Config.Timing.RollShowDelay - 0.01);
        Assert.Equal(10, t.Pawns(0)[0]);
        t.Advance(0.02);
        Assert.Equal(14, t.Pawns(0)[0]);

        // Here too there is one candidate, but it stands at home. The engine then sends the
        // selection timer and waits, where a single pawn on the board would have moved by itself.
        var home = new EngineTable(pawns: Pawns([-1, 56, 56, 56], [-1, -1, -1, -1]), dice: new ScriptedDice(6));
        home.Roll(0);
        var timer = home.Of<PawnSelectenTimeDataModel>(LEventCode.PAWN_SELECTION_TIMER).Single();
        Assert.Equal(("u0", 6, false, 10), (timer.UserId, timer.DiceNumber, timer.IsJoiner, timer.ActionTime));
        // Half of the 10 seconds pass, well beyond the point where an automatic move would have
        // come, and the pawn is still at home.
        home.Advance(5);
        Assert.Equal(-1, home.Pawns(0)[0]);
        Assert.True(home.Pick(0, 0).Accepted);
        Assert.Equal(0, home.Pawns(0)[0]);
    }

    [Fact]
    public void Time_outs_skip_the_turn_and_the_skips_at_the_limit_put_the_player_out_and_the_other_wins()
    {
        // Dice are drawn per turn, not per roll: the first 3 belongs to the turn u0 lets run out,
        // the 1 to seat 2, and the second 3 to u0's next turn.
        var t = new EngineTable(maxTurnSkip: 2, dice: new ScriptedDice(3, 1, 3));
        // The engine waits MoveMargin longer than the time told to the player, so both must pass
        // before the turn is skipped.
        t.Advance(t.Config.Timing.RollSeconds + t.Config.Timing.MoveMargin);
        var skip = t.Of<TurnSkipDataModel>(LEventCode.TURN_SKIP).Single();
        Assert.Equal(("u0", 1), (skip.UserId, skip.TurnSkiped));
        Assert.Equal(2, t.TurnPos);
        t.Roll(2);
        ToNextTurn(t);
        Assert.Equal(0, t.TurnPos);
        // Seat 2's turn in between does not clear u0's count. This second skip reaches the limit
        // of 2, u0 stands up, and with one player left the game finishes at once.
        t.Advance(t.Config.Timing.RollSeconds + t.Config.Timing.MoveMargin);
        Assert.Equal(2, t.Of<TurnSkipDataModel>(LEventCode.TURN_SKIP).Last().TurnSkiped);
        Assert.Equal("u0", t.Of<PlayerInfoModel>(LEventCode.STANDUP_RESPONSE).Single().UserId);
        Assert.Equal(TablePhase.Finished, t.State.Phase);
        var result = t.Of<List<LWinningDataModel>>(LEventCode.SET_WINNER).Single();
        Assert.Equal([("u2", 1, 18.0), ("u0", 2, -10.0)], result.Select(l => (l.UserId!, l.Rank, l.WinAmt)));
    }

    [Fact]
    public void A_pawn_choice_that_times_out_moves_nothing_and_counts_as_a_skip()
    {
        // Two pawns can move the 3, so nothing moves by itself and the table waits for a pick.
        // When that time runs out the roll is lost and the positions stay as they were.
        var t = new EngineTable(pawns: Pawns([10, 20, 56, 56], [-1, -1, -1, -1]), dice: new ScriptedDice(3));
        t.Roll(0);
        t.Advance(t.Config.Timing.PawnSeconds + t.Config.Timing.MoveMargin);
        Assert.Equal([10, 20, 56, 56], t.Pawns(0));
        Assert.Single(t.Of(LEventCode.TURN_SKIP));
        Assert.Equal(2, t.TurnPos);
    }

    [Fact]
    public void A_player_who_leaves_forfeits_and_the_others_play_on()
    {
        var t = new EngineTable(players: 4, dice: new ScriptedDice(3, 4, 5, 2));
        // The leaver is told through an event of their own, the table through a stand-up event
        // addressed to everyone, and the message leaves the leaver out. It is u0's turn, so the
        // game goes on from there.
        var left = t.Do(e => e.Leave("u1", t.Now));
        Assert.Contains(left.Events, e => e.Code == LEventCode.GAME_LEAVE_RESPONSE && e.To == "u1");
        Assert.Contains(left.Events, e => e.Code == LEventCode.STANDUP_RESPONSE && e.To is null);
        Assert.Contains(left.Events, e => e.Code == LEventCode.FLASH_MESSAGE && e.Except == "u1"
                                          && ((MsgModel)e.Data!).Msg == "Player 1 left the game");
        t.Roll(0);
        ToNextTurn(t);
        Assert.Equal(2, t.TurnPos); // seat 1 is skipped
        Assert.False(t.Roll(1).Accepted);
        // Leaving on one's own turn hands it on at once.
        t.Do(e => e.Leave("u2", t.Now));
        // No timed step runs between the leave and this check, so the hand-over has to happen
        // inside the Leave call.
        Assert.Equal(3, t.TurnPos);
        t.Do(e => e.Leave("u3", t.Now));
        var result = t.Of<List<LWinningDataModel>>(LEventCode.SET_WINNER).Single();
        // The player who stays wins, and those who left rank in reverse order of leaving: u3 left
        // last and is second, u1 left first and is fourth.
        Assert.Equal(["u0", "u3", "u2", "u1"], result.Select(l => l.UserId));
        Assert.Equal([1, 2, 3, 4], result.Select(l => l.Rank));
    }

    [Theory]
    [InlineData(GameMode.CLASSIC, new[] { 53, 56, 56, 56 })]
    [InlineData(GameMode.QUICK, new[] { 53, 0, 0, 0 })]
    [InlineData(GameMode.TWOGOTI, new[] { 53, 56, 0, 0 })]
    [InlineData(GameMode.DICE_TURBO, new[] { 53, 56, 56, 56 })]
    public void Online_the_first_player_to_finish_wins_and_the_others_rank_by_their_progress(GameMode mode, int[] seat0)
    {
        // The 3 takes the pawn on 53 to 56. That finishes the game with one pawn home in quick
        // mode, with two in TWOGOTI and with four in the other two modes, as each row's starting
        // pawns show.
        var t = new EngineTable(mode, players: 4, dice: new ScriptedDice(3),
            pawns: new() { [0] = seat0, [1] = [10, 10, -1, -1], [2] = [30, 0, 0, 0], [3] = [-1, -1, -1, 2] });
        t.Roll(0);
        // In quick mode and TWOGOTI the pawns on 0 can move as well, so a pick is needed. In the
        // other rows the pawn on 53 is the single choice and moves by itself.
        if (t.State.Phase == TablePhase.AwaitPawn) t.Pick(0, 0);
        Assert.Empty(t.Of(LEventCode.SET_WINNER)); // the last move is shown first
        ToNextTurn(t);
        var result = t.Of<List<LWinningDataModel>>(LEventCode.SET_WINNER).Single();
        // u2 has a pawn on 30, u1 two on 10 and u3 one on 2, which gives the order behind the
        // winner. The rank does not change the amount: the losers have -10 alike.
        Assert.Equal(["u0", "u2", "u1", "u3"], result.Select(l => l.UserId));
        Assert.Equal([18.0, -10, -10, -10], result.Select(l => l.WinAmt));
        Assert.Equal(TablePhase.Finished, t.State.Phase);
        Assert.False(t.Roll(1).Accepted);
    }

    [Fact]
    public void Bots_roll_and_choose_at_a_human_pace()
    {
        // The 2 moves nothing for u0, whose pawns are at home, so the turn passes to the bot in
        // seat 1 with the 6.
        var t = new EngineTable(players: 4, bots: [1, 2, 3], pawns: new() { [1] = [10, 20, -1, -1] }, dice: new ScriptedDice(2, 6));
        t.Roll(0);
        ToNextTurn(t);
        Assert.Equal(1, t.TurnPos);
        Assert.Equal("The server rolls for its own players.", t.Do(e => e.Roll("u1", t.Now)).Refusal);
        var granted = t.Now;
        // Events are read from this mark on, so that u0's own roll is not counted as the bot's.
        var from = t.Events.Count;
        var timing = t.Config.Timing;
        // Just under the shortest pause no roll may have been sent. The next timed action is then
        // the roll itself.
        t.Advance(timing.BotRollMin - 0.01);
        Assert.Empty(t.Of(LEventCode.ON_DICE_ROLL_RESPONSE, from));
        Assert.True(t.Next());
        var rolledAt = t.Now;
        Assert.InRange(rolledAt - granted, timing.BotRollMin, timing.BotRollMax);
        Assert.Null(t.Of(LEventCode.ON_DICE_ROLL_RESPONSE, from).Single().Except); // everyone sees a bot's roll
        Assert.Equal("The server moves for its own players.", t.Do(e => e.PickPawn("u1", 0, t.Now)).Refusal);
        Assert.True(t.Next());
        Assert.InRange(t.Now - rolledAt, timing.BotPickMin, timing.BotPickMax);
        // The furthest pawn moves when no heuristic applies (a six: it opens a home pawn).
        Assert.Equal(0, t.Of<PawnClickData>(LEventCode.ON_PAWN_CLICK_RESPONSE, from).Single().ToPos);
    }

    [Fact]
    public void The_automatic_roll_rolls_for_the_player_and_everyone_sees_it()
    {
        // A 3 with the pawns at home moves nothing, so the table goes straight on to passing the
        // turn. The setting must be enabled in the configuration, otherwise the request is refused
        // as in the last assert.
        var t = new EngineTable(dice: new ScriptedDice(3, 3), configure: c => c.AutoRollEnabled = true);
        Assert.True(t.Do(e => e.SetAutoRoll("u0", true, t.Now)).Accepted);
        t.Advance(t.Config.Timing.AutoRollDelay);
        var roll = t.Of(LEventCode.ON_DICE_ROLL_RESPONSE).Single();
        // The server rolled, so the player has to be shown the roll too and nobody is excluded.
        Assert.Null(roll.Except);
        Assert.Equal(TablePhase.Passing, t.State.Phase);
        Assert.Equal("The automatic roll is not offered at this table.",
            new EngineTable().Do(e => e.SetAutoRoll("u0", true, 0)).Refusal);
    }

    [Fact]
    public void Even_or_odd_replaces_the_value_of_the_roll_to_come_and_uses_up_a_choice()
    {
        var t = new EngineTable(players: 2, dice: ProvableDice.Instance, configure: c =>
        {
            c.EvenOddEnabled = true;
            c.EvenOddCount = 3;
            c.EvenOddCost = 5;
        });
        Assert.Equal("You have no even/odd choices left.", t.Do(e => e.SetEvenOdd("u0", NumberChoice.EVEN, t.Now)).Refusal);
        // The result is null when a purchase is allowed and the reason for refusal otherwise. The
        // test meets three answers in turn: allowed with no choices, refused while some are left,
        // and refused once the bought ones are used up.
        Assert.Null(t.Engine.CanPurchaseEvenOdd("u0"));
        var bought = t.Do(e => e.GrantEvenOdd("u0", 95));
        var answer = (EvenOddDataModel)bought.Events.Single(e => e.Code == LEventCode.PURCHASES_EVEN_ODD_RESPONSE).Data!;
        Assert.Equal((3, 95.0, false), (answer.EOCount, answer.Coins, answer.IsCanBuyEO));
        Assert.Equal("You still have even/odd choices left.", t.Engine.CanPurchaseEvenOdd("u0"));

        for (var round = 0; round < 3; round++)
        {
            // The rounds choose even, odd, even, and the count left after each is 2, 1 and 0.
            var choice = round % 2 == 0 ? NumberChoice.EVEN : NumberChoice.ODD;
            var from = t.Events.Count;
            Assert.True(t.Do(e => e.SetEvenOdd("u0", choice, t.Now)).Accepted);
            var update = t.Of<LTurnModel>(LEventCode.SET_PLAYER_TURN, from).Single();
            // A new turn sets SetTimer to true. This event changes just the value, so the time
            // already running is not started again.
            Assert.False(update.SetTimer);
            Assert.Equal(choice == NumberChoice.EVEN ? 0 : 1, update.DiceNumber % 2);
            Assert.Equal(2 - round, t.Of<EvenOddDataModel>(LEventCode.UPDATE_EVEN_ODD_COUNT, from).Single().EOCount);
            // The value is known before the roll: choosing again would draw again.
            Assert.Equal(round < 2 ? "The choice for this roll is made." : "You have no even/odd choices left.",
                t.Do(e => e.SetEvenOdd("u0", NumberChoice.ODD, t.Now)).Refusal);
            Assert.Equal(update.DiceNumber, t.State.Dice);
            t.Roll(0);
            var turnStart = t.Events.Count;
            // Plays both seats with the first candidate until u0 may roll again. If u0 rolls a six
            // the loop can end on the extra turn, without seat 2 having played.
            while (t.TurnPos != 0 || t.State.Phase != TablePhase.AwaitRoll)
            {
                // The pattern "is var user" matches any value and serves here to name the current
                // user for the lambda.
                if (t.State.Phase == TablePhase.AwaitPawn && t.State.Current!.UserId is var user)
                    t.Do(e => e.PickPawn(user, t.State.Candidates[0], t.Now));
                else if (t.State.Phase == TablePhase.AwaitRoll) t.Do(e => e.Roll(t.State.Current!.UserId, t.Now));
                else t.Next();
            }
            // The player's own next turn offers the switches again while choices are left.
            var counts = t.Of<EvenOddDataModel>(LEventCode.UPDATE_EVEN_ODD_COUNT, turnStart).Select(c => c.EOCount);
            // After the third round no choices are left, so no count is sent and the expected list
            // is empty.
            Assert.Equal(round < 2 ? [2 - round] : Array.Empty<int>(), counts.TakeLast(1));
        }
        Assert.Equal("Out of Even-Odd Powerups!", t.Engine.CanPurchaseEvenOdd("u0"));
        // A choice replaces a value that was already drawn. The table's list of rolls must still
        // hold an entry that is not marked as played.
        Assert.Contains(t.State.Rolls, r => !r.Played);
    }

    [Fact]
    public void A_returning_player_is_told_the_table_as_it_is_with_the_turn_time_left()
    {
        var t = new EngineTable(players: 4, bots: [1], dice: new ScriptedDice(6, 2), pawns: new() { [0] = [10, 20, -1, -1], [3] = [5, -1, -1, -1] });
        t.Roll(0);
        // Four of the ten seconds for the pawn choice pass, so the returning player must be told
        // 6. The 6 in DiceNumber is the roll and equals it by chance.
        t.Advance(4);
        var welcome = t.Engine.Welcome("u0", t.Now);
        Assert.All(welcome, e => Assert.Equal("u0", e.To));
        // The comparison covers the order as well as the codes: seats and players come first, then
        // the pawns, then the turn and the running choice.
        Assert.Equal([LEventCode.SEAT_POSITION, LEventCode.SET_PLAYER_DATA, LEventCode.GAME_HAND_ID, LEventCode.GAME_START_RESPONSE,
            LEventCode.SYNC_GAME_DATA, LEventCode.SET_PLAYER_TURN, LEventCode.PAWN_SELECTION_TIMER], welcome.Select(e => e.Code));
        var sync = (List<SyncGameDataModel>)welcome.Single(e => e.Code == LEventCode.SYNC_GAME_DATA).Data!;
        // Seats are matched by user and pawns sorted by index, so the order inside the sync data
        // does not matter here.
        foreach (var seat in t.State.Seats)
            Assert.Equal(seat.Pawns, sync.Single(s => s.UserId == seat.UserId).PawnData.OrderBy(p => p.Index).Select(p => p.Position));
        var timer = (PawnSelectenTimeDataModel)welcome.Single(e => e.Code == LEventCode.PAWN_SELECTION_TIMER).Data!;
        Assert.Equal((true, 6, 6), (timer.IsJoiner, timer.DiceNumber, timer.ActionTime));
        var players = (List<LPlayerData>)welcome.Single(e => e.Code == LEventCode.SET_PLAYER_DATA).Data!;
        Assert.Equal([0, 1, 2, 3], players.Select(p => p.Pos));
        Assert.True(players[1].IsBot);

        // Another player sees the same pawns, and the turn without its value until it is rolled.
        t.Pick(0, 1);
        // The six gives seat 0 an extra turn, whose value is drawn but not yet rolled. u2 must
        // therefore see 0.
        ToNextTurn(t);
        var other = t.Engine.Welcome("u2", t.Now);
        Assert.Equal(0, ((LTurnModel)other.Single(e => e.Code == LEventCode.SET_PLAYER_TURN).Data!).DiceNumber);
    }

    [Fact]
    public void A_table_saved_mid_game_and_restored_plays_on_exactly_as_the_original()
    {
        var config = new TableConfig { Mode = GameMode.CLASSIC, MaxPlayer = 4, MaxTurnSkip = 3, Timing = TableTiming.Online };
        // With four bots the game needs no commands, so ticking at each due time plays it to the
        // end.
        var seats = new[] { 0, 1, 2, 3 }.Select(p => new SeatInfo { Pos = p, UserId = "b" + p, IsBot = true, Name = "Bot " + p }).ToList();
        var original = new TableEngine(config, TableEngine.NewState(config, seats), ProvableDice.Instance, new MidRandom());
        original.Start(0);
        for (var i = 0; i < 60; i++) original.Tick(original.NextDue!.Value);
        var json = JsonSerializer.Serialize(original.State, KestrixJson.Options);
        // Both engines share one dice instance but have a state of their own. Equal games
        // therefore need rolls that follow from the saved state and not from a position kept in
        // the dice.
        var restored = new TableEngine(config, JsonSerializer.Deserialize<TableState>(json, KestrixJson.Options)!, ProvableDice.Instance, new MidRandom());
        var turns = 0;
        while (original.State.Phase != TablePhase.Finished)
        {
            // The due time is read before either engine ticks, because a tick sets the next one.
            // Both are then ticked at the same moment and must send the same events.
            var due = original.NextDue!.Value;
            Assert.Equal(due, restored.NextDue);
            Assert.Equal(JsonSerializer.Serialize(original.Tick(due).Events, KestrixJson.Options),
                JsonSerializer.Serialize(restored.Tick(due).Events, KestrixJson.Options));
            // The counter counts ticks, not turns, and stops the test if the game does not end.
            Assert.True(++turns < 5000);
        }
        Assert.Equal(JsonSerializer.Serialize(original.State.Seats, KestrixJson.Options), JsonSerializer.Serialize(restored.State.Seats, KestrixJson.Options));
    }

    /// <summary>Always the middle of the range: two engines given one each pace their bots alike.</summary>
    private sealed class MidRandom : IRandomSource
    {
        /// <summary>
        /// The upper bound is exclusive: for 0 to 5 the result is 0 + 4 / 2 = 2. An empty range
        /// such as 3 to 3 gives its lower bound, because Math.Max keeps the offset from going
        /// negative.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => minInclusive + Math.Max(0, maxExclusive - minInclusive - 1) / 2;
    }

    [Theory]
    [InlineData(GameMode.TOURNAMENT, 2, "A tournament game has one player.")]
    [InlineData(GameMode.TOURNAMENT, 4, "A tournament game has one player.")]
    [InlineData(GameMode.CLASSIC, 1, "A game needs at least two players.")]
    [InlineData(GameMode.TURBO, 1, "A game needs at least two players.")]
    public void A_table_with_the_wrong_number_of_players_is_refused_at_the_start(GameMode mode, int players, string refusal)
    {
        // The table is built without starting it, so that the refusal of Start itself can be read.
        var t = new EngineTable(mode, players: players, start: false);
        Assert.Equal(refusal, t.Do(e => e.Start(0)).Refusal);
    }
}
