/*
 * Tests the two modes ranked by points. On turbo tables the scripted dice first fill the players'
 * number lists, seat by seat, and then supply extra turns; on timer tables they supply the rolls.
 * Tests act through EngineTable, which collects the events, and step it with Next until the wanted
 * turn or phase is reached. An index noted in mark limits a check to the events that came after
 * it. Two-player tables use seats 0 and 2.
 */
using Kestrix.Protocol;

namespace Kestrix.Rules.Tests;

/// <summary>The point modes: the turbo tables' number lists and the timer tables' clock, both ranked by points.</summary>
public class PointModeTests
{
    private static Dictionary<int, int[]> Pawns(int[] seat0, int[] seat2) => new() { [0] = seat0, [2] = seat2 };

    private static List<PlayerPointsDataModel> LastPoints(EngineTable t) => t.Of<List<PlayerPointsDataModel>>(LEventCode.SET_PLAYER_POINTS).Last();

    private static int PointsOf(EngineTable t, int pos) => LastPoints(t).Single(p => p.Pos == pos).Points;

    // Seat 2's path index 38 is seat 0's index 12; seat 0's index 8 and every start cell are safe.
    [Theory]
    [InlineData(new[] { 10, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, 4, 14, 0)]     // a point a step
    [InlineData(new[] { 10, 0, 0, 0 }, new[] { 38, 0, 0, 0 }, 2, 32, 0)]    // a capture: 12 steps and 20; the captured pawn loses its 38
    [InlineData(new[] { 10, 0, 0, 0 }, new[] { 38, 38, 0, 0 }, 2, 12, 76)]  // a block is not captured
    [InlineData(new[] { 4, 0, 0, 0 }, new[] { 34, 0, 0, 0 }, 4, 8, 34)]     // nor a pawn on a safe cell
    [InlineData(new[] { 52, 0, 0, 0 }, new[] { 5, 0, 0, 0 }, 4, 106, 5)]    // the win box: 56 steps and 50
    [InlineData(new[] { 52, 56, 0, 0 }, new[] { 0, 0, 0, 0 }, 4, 212, 0)]   // pawns home already count
    public void Points_count_steps_captures_and_pawns_home(int[] seat0, int[] seat2, int dice, int moverPoints, int otherPoints)
    {
        // The cases trace from start to score. From 10 a 2 lands on 12, and the capture adds 20 to
        // make 32. From 52 a 4 reaches 56 and adds 50 to make 106, and a second pawn already home
        // counts for another 106, which gives 212.
        var t = new EngineTable(GameMode.CLASSICFIXTIME, pawns: Pawns(seat0, seat2), dice: new ScriptedDice(dice));
        Assert.True(t.Roll(0).Accepted);
        if (t.State.Phase == TablePhase.AwaitPawn && t.State.Pending == PendingAction.PawnTimeout) Assert.True(t.Pick(0, 0).Accepted);
        else Assert.True(t.Next()); // a single pawn on the board moves by itself
        Assert.Equal(seat0[0] + dice, t.Pawns(0)[0]);
        // Reads the points last sent to the players; the check on the seat's own total further
        // down makes sure the two agree.
        Assert.Equal(moverPoints, PointsOf(t, 0));
        Assert.Equal(otherPoints, PointsOf(t, 2));
        Assert.Equal(moverPoints, t.State.Seat(0)!.Points);
    }

    [Fact]
    public void A_turbo_table_deals_each_player_a_list_and_plays_it_in_order_without_rolls()
    {
        // Six scripted values fill two lists of three: 3, 4, 2 for seat 0, then 5, 1, 2 for seat
        // 2.
        var t = new EngineTable(GameMode.TURBO, dice: new ScriptedDice(3, 4, 2, 5, 1, 2), configure: c => c.TurboMoves = 3);
        var lists = t.Of(LEventCode.SET_NUMBER_LIST);
        Assert.Equal(["u0", "u2"], lists.Select(e => e.To));
        Assert.Equal([3, 4, 2], ((DiceNumbersDataModel)lists[0].Data!).Numbers.Select(n => n.Number));
        Assert.Equal([5, 1, 2], ((DiceNumbersDataModel)lists[1].Data!).Numbers.Select(n => n.Number));
        Assert.All(lists.SelectMany(e => ((DiceNumbersDataModel)e.Data!).Numbers), n => Assert.True(n.IsActive && !n.IsSkip));
        Assert.Equal([3, 3], t.Of<MoveLeftDataModel>(LEventCode.SET_TOTAL_GAME_MOVE).Select(m => m.MoveLeft));

        // Every turn names the player's next number; there is nothing to roll.
        var turn = t.Of<TurboTurnDataModel>(LEventCode.SET_PLAYER_TURN_TURBO).Single();
        Assert.Equal((0, 0, 3), (turn.Pos, turn.Index, turn.DiceNumber));
        Assert.Empty(t.Of(LEventCode.SET_PLAYER_TURN));
        // The number is already known, so both a roll and the auto-roll setting are refused.
        Assert.False(t.Roll(0).Accepted);
        Assert.False(t.Do(e => e.SetAutoRoll("u0", true, t.Now)).Accepted);
        // A single pawn is offered like any other choice.
        Assert.Equal([0, 1, 2, 3], t.State.Candidates);
        var mark = t.Events.Count;
        Assert.True(t.Pick(0, 1).Accepted);
        // The count falls from 3 to 2 as soon as the pawn is picked, and only the player concerned
        // is told.
        Assert.Equal(2, t.Of<MoveLeftDataModel>(LEventCode.SET_TOTAL_GAME_MOVE, mark).Single().MoveLeft);
        Assert.Equal("u0", t.Of(LEventCode.SET_TOTAL_GAME_MOVE, mark).Single().To);
        Assert.Equal(3, PointsOf(t, 0));
        while (t.Of(LEventCode.SET_PLAYER_TURN_TURBO).Count < 2) Assert.True(t.Next());
        // Seat 2 starts at index 0 of its own list, whose first number is 5.
        turn = t.Of<TurboTurnDataModel>(LEventCode.SET_PLAYER_TURN_TURBO).Last();
        Assert.Equal((2, 0, 5), (turn.Pos, turn.Index, turn.DiceNumber));
    }

    [Fact]
    public void A_turbo_number_whose_time_runs_out_is_skipped_and_counts_as_a_missed_turn()
    {
        var t = new EngineTable(GameMode.TURBO, dice: new ScriptedDice(3, 4, 2, 5), configure: c => c.TurboMoves = 2);
        var mark = t.Events.Count;
        // No pawn is picked, so the next timed action is the end of seat 0's time. It marks index
        // 0 as skipped and passes the turn to seat 2.
        Assert.True(t.Next()); // the time-out
        Assert.Equal([0], t.Of<List<int>>(LEventCode.SET_TURBO_SKIPED_NUMBER, mark).Single());
        Assert.Equal("u0", t.Of(LEventCode.SET_TURBO_SKIPED_NUMBER, mark).Single().To);
        Assert.Equal(1, t.Of<TurnSkipDataModel>(LEventCode.TURN_SKIP, mark).Single().TurnSkiped);
        Assert.Equal(1, t.State.Seat(0)!.MovesLeft);
        Assert.True(t.State.Seat(0)!.Numbers[0].IsSkip);
        Assert.Equal(2, t.TurnPos);
    }

    [Theory]
    [InlineData(6, true)]   // a six plays again with a number of its own
    [InlineData(5, false)]
    public void A_turbo_six_gives_an_extra_turn_with_a_drawn_number_and_no_list_index(int first, bool extra)
    {
        // The first four values are the two lists, and the fifth, 4, is used only if an extra turn
        // is granted.
        var t = new EngineTable(GameMode.TURBO, dice: new ScriptedDice(first, 1, 2, 2, 4), configure: c => c.TurboMoves = 2);
        Assert.True(t.Pick(0, 0).Accepted);
        while (t.Of(LEventCode.SET_PLAYER_TURN_TURBO).Count < 2) Assert.True(t.Next());
        var turn = t.Of<TurboTurnDataModel>(LEventCode.SET_PLAYER_TURN_TURBO).Last();
        // Index -1 marks a number that is not from the list. After a 5 the turn goes to seat 2
        // with index 0 and its number 2.
        Assert.Equal(extra ? (0, -1, 4) : (2, 0, 2), (turn.Pos, turn.Index, turn.DiceNumber));
        // One of seat 0's two numbers is used in both cases; being granted the extra turn does not
        // take another.
        Assert.Equal(1, t.State.Seat(0)!.MovesLeft);
    }

    [Fact]
    public void A_turbo_number_that_moves_nothing_is_skipped_without_a_missed_turn()
    {
        // Seat 0 gets 1 and 5, seat 2 gets 3 and 3. The 1 takes the pawn from 54 to 55, from where
        // a 5 would pass the end at 56, and the other three pawns are already home.
        var t = new EngineTable(GameMode.TURBO, pawns: Pawns([54, 56, 56, 56], [0, 0, 0, 0]), dice: new ScriptedDice(1, 5, 3, 3),
            configure: c => c.TurboMoves = 2);
        Assert.True(t.Pick(0, 0).Accepted);
        // The mark makes the loop wait for a new turn event and ignore those already collected.
        var mark = t.Events.Count;
        while (t.Of(LEventCode.SET_PLAYER_TURN_TURBO, mark).Count < 1) Assert.True(t.Next());
        Assert.True(t.Pick(2, 0).Accepted);
        mark = t.Events.Count;
        while (t.Of(LEventCode.SET_PLAYER_TURN_TURBO, mark).Count < 1) Assert.True(t.Next());
        // Seat 0's 5 cannot move the pawn at 55: skipped, and the turn went on to seat 2.
        Assert.Equal([1], t.Of<List<int>>(LEventCode.SET_TURBO_SKIPED_NUMBER).Single());
        // Unlike a time-out, a number that cannot be played is not held against the player.
        Assert.Empty(t.Of(LEventCode.TURN_SKIP));
        Assert.Equal(2, t.TurnPos);
    }

    [Fact]
    public void A_turbo_game_ends_after_the_last_number_ranked_by_points()
    {
        // Seat 0 walks 1 + 2, seat 2 walks 4 + 4.
        var t = new EngineTable(GameMode.TURBO, dice: new ScriptedDice(1, 2, 4, 4), configure: c => c.TurboMoves = 2);
        for (var moves = 0; t.State.Phase != TablePhase.Finished; moves++)
        {
            // Two players with two numbers each make four picks; a fifth would mean the game did
            // not stop after the last number.
            Assert.True(moves < 4);
            Assert.True(t.Pick(t.TurnPos, 0).Accepted);
            while (t.State.Phase is not (TablePhase.AwaitPawn or TablePhase.Finished)) Assert.True(t.Next());
        }
        var result = t.Of<List<LWinningDataModel>>(LEventCode.SET_WINNER).Single();
        // Seat 2 wins with 8 points against 3. The amounts are the fixture's prize of 18 and its
        // stake of 10 as a loss.
        Assert.Equal([("u2", 1, 8, 18.0), ("u0", 2, 3, -10.0)], result.Select(l => (l.UserId!, l.Rank, l.Points, l.WinAmt)));
        Assert.All(t.State.Seats, s => Assert.Equal(0, s.MovesLeft));
    }

    // Equal points: the score reached first ranks higher; otherwise more points.
    [Theory]
    [InlineData(3, 3, "u0")] // seat 0 reached 3 before seat 2 did
    [InlineData(2, 3, "u2")]
    [InlineData(4, 3, "u0")]
    public void The_timer_ends_the_game_when_the_clock_runs_out_and_ranks_by_points(int seat0Walk, int seat2Walk, string winner)
    {
        // The third scripted value, 5, is seat 0's second roll, which the clock cuts off. It must
        // not show up in the points.
        var t = new EngineTable(GameMode.CLASSICFIXTIME, dice: new ScriptedDice(seat0Walk, seat2Walk, 5),
            configure: c => { c.GameSeconds = 10; c.UtcOrigin = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc); });
        var clock = t.Of<GameTimerModel>(LEventCode.SET_GAME_TIME).Single();
        // Clock times are UtcOrigin plus the engine's seconds. The clock starts at second 0 and
        // ends at second 10, so the start delay counts as game time.
        Assert.Equal(new DateTime(2030, 1, 1, 12, 0, 10, DateTimeKind.Utc), clock.EndUtcTime);
        Assert.Equal(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc), clock.UtcTime);
        foreach (var pos in new[] { 0, 2 })
        {
            Assert.Equal(pos, t.TurnPos);
            Assert.True(t.Roll(pos).Accepted);
            Assert.True(t.Pick(pos, 0).Accepted);
            while (t.State.Phase != TablePhase.AwaitRoll) Assert.True(t.Next());
        }
        // Seat 0's next roll is under way when the clock runs out: the game is over all the same.
        Assert.True(t.Roll(0).Accepted);
        Assert.Equal(PendingAction.PawnTimeout, t.State.Pending);
        // The time to pick a pawn would run beyond the clock. NextDue must return the earlier of
        // the two, or the table would sleep past the end of the game.
        Assert.True(t.State.Due > 10);
        Assert.Equal(10, t.Engine.NextDue);
        t.Advance(10 - t.Now);
        // The banner first; nothing is played while it shows, and the result follows it.
        Assert.Single(t.Of(LEventCode.SET_GAME_OVER));
        Assert.Empty(t.Of(LEventCode.SET_WINNER));
        Assert.False(t.Pick(0, 1).Accepted);
        // The end of the clock sets one more timed action, for the result. Until then the phase is
        // not Finished and commands are refused.
        Assert.Equal(10 + TableEngine.GameOverSeconds, t.Engine.NextDue);
        var mark = t.Events.Count;
        t.Advance(TableEngine.GameOverSeconds);
        Assert.Equal(TablePhase.Finished, t.State.Phase);
        // The second step sends the result and nothing else.
        Assert.Equal([LEventCode.SET_WINNER], t.Events.Skip(mark).Select(e => e.Code));
        var result = t.Of<List<LWinningDataModel>>(LEventCode.SET_WINNER).Single();
        Assert.Equal(winner, result[0].UserId);
        Assert.Equal([seat0Walk, seat2Walk], result.OrderBy(l => l.Pos).Select(l => l.Points));
        // A finished table has no timed action left, so a caller that waits on NextDue can stop.
        Assert.Null(t.Engine.NextDue);
    }

    [Fact]
    public void A_player_who_leaves_while_the_game_over_banner_shows_ends_the_game_with_no_new_turn()
    {
        var t = new EngineTable(GameMode.CLASSICFIXTIME, players: 3, configure: c => c.GameSeconds = 5);
        // Moves to exactly second 5, when the clock runs out and the banner appears, but not on to
        // the result.
        t.Advance(5 - t.Now);
        Assert.True(t.State.ClockOver);
        var mark = t.Events.Count;
        Assert.True(t.Do(e => e.Leave("u1", t.Now)).Accepted);
        // Leaving ends the game at once without waiting for the rest of the banner. The player who
        // left still has a row in the result, hence three.
        Assert.Equal(TablePhase.Finished, t.State.Phase);
        Assert.DoesNotContain(t.Events.Skip(mark), e => e.Code == LEventCode.SET_PLAYER_TURN);
        Assert.Equal(3, t.Of<List<LWinningDataModel>>(LEventCode.SET_WINNER).Single().Count);
    }

    [Fact]
    public void A_player_who_comes_back_to_a_turbo_table_gets_their_list_the_points_and_the_turn_with_its_time_left()
    {
        // Seat 0 gets 3 and 4, seat 2 gets 2 and 5. Seat 0 plays its 3 before coming back.
        var t = new EngineTable(GameMode.TURBO, dice: new ScriptedDice(3, 4, 2, 5), configure: c => c.TurboMoves = 2);
        Assert.True(t.Pick(0, 0).Accepted);
        while (t.TurnPos != 2 || t.State.Phase != TablePhase.AwaitPawn) Assert.True(t.Next());
        t.Advance(4);
        // Welcome is called on the engine directly, so its events come back as a list and are not
        // added to t.Events.
        var welcome = t.Engine.Welcome("u0", t.Now);
        var list = (DiceNumbersDataModel)welcome.Single(e => e.Code == LEventCode.SET_NUMBER_LIST).Data!;
        // The played 3 stays in the list but is no longer active; the 4 is still to come.
        Assert.Equal([(3, false), (4, true)], list.Numbers.Select(n => (n.Number, n.IsActive)));
        Assert.Equal(1, ((MoveLeftDataModel)welcome.Single(e => e.Code == LEventCode.SET_TOTAL_GAME_MOVE).Data!).MoveLeft);
        Assert.Equal(3, ((List<PlayerPointsDataModel>)welcome.Single(e => e.Code == LEventCode.SET_PLAYER_POINTS).Data!)[0].Points);
        var turn = (TurboTurnDataModel)welcome.Single(e => e.Code == LEventCode.SET_PLAYER_TURN_TURBO).Data!;
        // It is seat 2's turn with the number 2. Four seconds have passed, and the 6 sent is the
        // time left, not the full time of a turn.
        Assert.Equal((2, 0, 2, 6), (turn.Pos, turn.Index, turn.DiceNumber, turn.ActionTime));
        // The other players must not receive the state again, so each event is addressed to u0
        // alone.
        Assert.All(welcome, e => Assert.Equal("u0", e.To));
    }

    [Fact]
    public void A_timer_player_who_comes_back_is_sent_the_clock_as_it_stands()
    {
        var t = new EngineTable(GameMode.CLASSICFIXTIME, configure: c => { c.GameSeconds = 100; c.UtcOrigin = DateTime.UnixEpoch; });
        t.Advance(7);
        var clock = (GameTimerModel)t.Engine.Welcome("u2", t.Now).Single(e => e.Code == LEventCode.SET_GAME_TIME).Data!;
        // Compares the gap between the end and the present, which is what a returning player
        // counts down from. Now includes the start delay as well as the 7 seconds.
        Assert.Equal(100 - t.Now, (clock.EndUtcTime - clock.UtcTime).TotalSeconds, 6);
    }

    [Theory]
    [InlineData(GameMode.TURBO)]
    [InlineData(GameMode.CLASSICFIXTIME)]
    public void Point_modes_are_not_point_modes_offline(GameMode mode)
    {
        var rules = ModeRules.For(mode, offline: true);
        // One condition covers all three flags: a single one being set would fail it.
        Assert.False(rules.Points || rules.Turbo || rules.Timed);
        Assert.True(ModeRules.For(mode, offline: false).Points);
    }
}
