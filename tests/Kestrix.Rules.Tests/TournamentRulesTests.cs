/*
 * Checks the one-player tournament game: a fixed number of rolls, points for steps and pawns
 * brought home, and a server that plays on when the player's time runs out. Solo builds the table,
 * Play carries one roll through to the next turn or the end, and LastPoints and LastMovesLeft read
 * the latest totals sent to the player. Tests of time-outs step the table with Next instead and
 * read the events after a mark. The seeded test at the end drives TableEngine directly and
 * compares events, seat and result with each other.
 */
using Kestrix.Protocol;

namespace Kestrix.Rules.Tests;

/// <summary>A tournament entry's game: one player, a fixed number of rolls, points as on the point tables.</summary>
public class TournamentRulesTests
{
    /// <summary>
    /// Without pawns the mode's own starting position applies, four on the start cell. The dice
    /// come last as a params array, so a single number or several can follow the pawns.
    /// </summary>
    private static EngineTable Solo(int moves, int[]? pawns = null, params int[] dice) =>
        new(GameMode.TOURNAMENT, players: 1, dice: new ScriptedDice(dice), pawns: pawns is null ? null : new() { [0] = pawns },
            maxTurnSkip: 0, configure: c => c.SoloMoves = moves);

    /// <summary>
    /// Single requires that the list holds one player's points. Last takes the newest event, as
    /// totals are sent again after moves.
    /// </summary>
    private static int LastPoints(EngineTable t) => t.Of<List<PlayerPointsDataModel>>(LEventCode.SET_PLAYER_POINTS).Last().Single().Points;

    private static int LastMovesLeft(EngineTable t) => t.Of<MoveLeftDataModel>(LEventCode.SET_TOTAL_GAME_MOVE).Last().MoveLeft;

    /// <summary>Rolls and moves <paramref name="pawn"/> (or lets the roll pass when it moves nothing), then waits for the next turn or the end.</summary>
    private static void Play(EngineTable t, int pawn)
    {
        // The table must be waiting for seat 0's roll when this is called.
        Assert.True(t.Roll(0).Accepted);
        // When the roll moves nothing the phase is not AwaitPawn and the pawn argument is ignored.
        if (t.State.Phase == TablePhase.AwaitPawn) Assert.True(t.Pick(0, pawn).Accepted);
        while (t.State.Phase is not (TablePhase.AwaitRoll or TablePhase.Finished)) Assert.True(t.Next());
    }

    [Fact]
    public void The_game_starts_with_four_pawns_on_the_start_cell_the_moves_told_and_no_points()
    {
        var t = Solo(30);
        Assert.Equal([0, 0, 0, 0], t.Pawns(0));
        Assert.Equal(30, t.Of<MoveLeftDataModel>(LEventCode.SET_TOTAL_GAME_MOVE).Single().MoveLeft);
        // The number of moves left is addressed to the player and not sent to the whole table.
        Assert.Equal("u0", t.Of(LEventCode.SET_TOTAL_GAME_MOVE).Single().To);
        Assert.Equal(0, LastPoints(t));
        Assert.Equal(0, t.TurnPos);
        Assert.Equal(TablePhase.AwaitRoll, t.State.Phase);
    }

    // Points: a point a step, 50 more for a pawn reaching the win box; every roll takes one move.
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, 4, 0, 4, 29)]
    [InlineData(new[] { 10, 0, 0, 0 }, 3, 0, 13, 29)]
    [InlineData(new[] { 52, 0, 0, 0 }, 4, 0, 106, 29)]      // the win box: 56 steps and the bonus
    [InlineData(new[] { 52, 56, 0, 0 }, 2, 0, 160, 29)]     // a pawn home already counts; 54 is no bonus
    [InlineData(new[] { 20, 30, 0, 0 }, 5, 1, 55, 29)]
    public void A_move_scores_its_steps_and_the_home_bonus_and_uses_a_move(int[] pawns, int dice, int pawn, int points, int movesLeft)
    {
        // Points follow from where the pawns stand, including the starting positions given. For 52
        // and 56 with a 2 that is 54 + 56 + 50 = 160: the pawn already home brings its bonus, the
        // one on 54 does not.
        var t = Solo(30, pawns, dice);
        Play(t, pawn);
        Assert.Equal(pawns[pawn] + dice, t.Pawns(0)[pawn]);
        Assert.Equal(points, LastPoints(t));
        // The seat keeps its own total, which has to agree with the one sent to the player.
        Assert.Equal(points, t.State.Seat(0)!.Points);
        Assert.Equal(movesLeft, LastMovesLeft(t));
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void A_six_gives_an_extra_roll_that_still_uses_a_move(int first, bool extra)
    {
        // The first roll leaves 4 of 5 moves whether it is a six or a five, and the second leaves
        // 3. The six changes the extra flag, not the price of the roll.
        var t = Solo(5, null, first, 2);
        Play(t, 0);
        Assert.Equal(extra, t.LastTurn.IsExtra);
        Assert.Equal(4, LastMovesLeft(t));
        Play(t, 0);
        Assert.False(t.LastTurn.IsExtra);
        Assert.Equal(3, LastMovesLeft(t));
    }

    [Fact]
    public void Every_candidate_pawn_is_offered_even_a_single_one()
    {
        // Only pawn 0 can move a 3 (the others are home).
        var t = Solo(5, [10, 56, 56, 56], 3);
        Assert.True(t.Roll(0).Accepted);
        Assert.Equal(TablePhase.AwaitPawn, t.State.Phase);
        Assert.Equal([0], t.State.Candidates);
        // The pending action is the time-out of the player's choice, not an automatic move. In a
        // classic game a single pawn on the board would move by itself.
        Assert.Equal(PendingAction.PawnTimeout, t.State.Pending);
        Assert.Single(t.Of(LEventCode.PAWN_SELECTION_TIMER));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_game_ends_on_its_last_move_with_the_score_reached(int moves)
    {
        // Pawn 0 takes the rolls in order, so one move ends with 2 points and three moves with 2 +
        // 3 + 4 = 9.
        var t = Solo(moves, null, 2, 3, 4);
        for (var i = 0; i < moves; i++)
        {
            Assert.NotEqual(TablePhase.Finished, t.State.Phase);
            Play(t, 0);
        }
        Assert.Equal(TablePhase.Finished, t.State.Phase);
        Assert.Equal(0, LastMovesLeft(t));
        Assert.Equal(new[] { 2, 3, 4 }.Take(moves).Sum(), t.State.Result!.Single().Points);
        // The table tells the end; the engine sends no stake result.
        Assert.Empty(t.Of(LEventCode.SET_WINNER));
        Assert.False(t.Roll(0).Accepted);
    }

    [Fact]
    public void The_game_ends_when_all_four_pawns_are_home_with_moves_left()
    {
        // The last pawn goes from 51 to 56 with the 5. Four pawns at 56 steps and 50 bonus points
        // make 424, and the 29 moves left do not keep the game open.
        var t = Solo(30, [56, 56, 56, 51], 5);
        Play(t, 3);
        Assert.Equal(TablePhase.Finished, t.State.Phase);
        Assert.Equal(29, LastMovesLeft(t));
        Assert.Equal(4 * (56 + 50), t.State.Result!.Single().Points);
    }

    [Fact]
    public void A_roll_that_moves_nothing_still_uses_a_move()
    {
        // 55 + 4 = 59 passes the win box at 56 and the other pawns are home, so nothing can move.
        // The roll is still paid for, 3 to 2, and the game goes on.
        var t = Solo(3, [55, 56, 56, 56], 4);
        Play(t, 0);
        Assert.Equal(55, t.Pawns(0)[0]);
        Assert.Equal(2, LastMovesLeft(t));
        Assert.Equal(TablePhase.AwaitRoll, t.State.Phase);
    }

    // A turn whose time runs out is played by the server: it rolls, shows the roll, and moves the best pawn.
    [Theory]
    [InlineData(new[] { 10, 20, 52, 0 }, 4, 2, 56)]    // the move into the win box
    [InlineData(new[] { 10, 20, 30, 0 }, 4, 2, 34)]    // else the pawn nearest the win box
    [InlineData(new[] { 10, 53, 30, 0 }, 4, 2, 34)]    // that can move at all
    public void A_timed_out_turn_is_played_by_the_server_with_the_best_move(int[] pawns, int dice, int moved, int to)
    {
        // In the last row 53 + 4 = 57 passes the win box, so the pawn nearest to it drops out and
        // the one on 30 moves to 34.
        var t = Solo(5, pawns, dice);
        var mark = t.Events.Count;
        Assert.True(t.Next()); // the roll's time runs out
        Assert.Equal(dice, t.Of<DiceRollData>(LEventCode.ON_DICE_ROLL_RESPONSE, mark).Single().DiceNumber);
        while (t.Of(LEventCode.ON_PAWN_CLICK_RESPONSE, mark).Count == 0) Assert.True(t.Next());
        var move = t.Of<PawnClickData>(LEventCode.ON_PAWN_CLICK_RESPONSE, mark).Single();
        Assert.Equal((moved, to), (move.Index, move.ToPos));
        // In games between players a time-out counts as a skip. Here the server's move takes its
        // place, and the turn costs one move like any other.
        Assert.Empty(t.Of(LEventCode.TURN_SKIP));
        Assert.Equal(4, LastMovesLeft(t));
    }

    [Fact]
    public void A_pawn_choice_whose_time_runs_out_is_made_by_the_server()
    {
        // The player rolls and then lets just the choice run out. Both 10 and 40 can move a 3, and
        // the server takes pawn 1 because it is further along.
        var t = Solo(5, [10, 40, 0, 0], 3);
        Assert.True(t.Roll(0).Accepted);
        var mark = t.Events.Count;
        while (t.Of(LEventCode.ON_PAWN_CLICK_RESPONSE, mark).Count == 0) Assert.True(t.Next());
        Assert.Equal(1, t.Of<PawnClickData>(LEventCode.ON_PAWN_CLICK_RESPONSE, mark).Single().Index);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_sends_its_events_in_the_order_the_table_follows(bool timedOut)
    {
        var t = Solo(5, [10, 20, 0, 0], 3);
        var mark = t.Events.Count;
        // Next lets the roll's time run out, after which the server rolls. Both ways must send the
        // same three events, with the move counted at the roll and not when the pawn moves.
        if (timedOut) Assert.True(t.Next());
        else Assert.True(t.Roll(0).Accepted);
        Assert.Equal([LEventCode.ON_DICE_ROLL_RESPONSE, LEventCode.SET_TOTAL_GAME_MOVE, LEventCode.PAWN_SELECTION_TIMER],
            t.Events.Skip(mark).Select(e => e.Code));
        // The player's own roll is not sent back to the player; the server's roll is.
        Assert.Equal(timedOut ? null : "u0", t.Events[mark].Except);
        mark = t.Events.Count;
        // The time-out and the pick choose the same pawn: with a 3 the one on 20 is the furthest,
        // which is pawn 1.
        if (timedOut) Assert.True(t.Next());
        else Assert.True(t.Pick(0, 1).Accepted);
        Assert.Equal([LEventCode.ON_PAWN_CLICK_RESPONSE, LEventCode.SET_PLAYER_POINTS], t.Events.Skip(mark).Select(e => e.Code));
        mark = t.Events.Count;
        while (t.Of(LEventCode.SET_PLAYER_TURN, mark).Count == 0) Assert.True(t.Next());
        // After the points nothing but the next turn may be sent: another move count here would
        // charge the roll twice.
        Assert.All(t.Events.Skip(mark), e => Assert.Equal(LEventCode.SET_PLAYER_TURN, e.Code));
    }

    [Fact]
    public void An_idle_entry_plays_to_its_end_by_time_alone()
    {
        // Twelve rolls make at most 72 steps, far short of the 224 that four pawns need to get
        // home. The game must therefore end by using up its moves, which is why exactly 12 rolls
        // are expected.
        var t = Solo(12);
        for (var step = 0; t.State.Phase != TablePhase.Finished; step++)
        {
            Assert.True(step < 200);
            Assert.True(t.Next());
        }
        Assert.Equal(0, t.State.Seat(0)!.RollsLeft);
        Assert.Equal(12, t.Of(LEventCode.ON_DICE_ROLL_RESPONSE).Count);
    }

    [Fact]
    public void A_player_who_leaves_ends_the_game_with_the_score_reached()
    {
        var t = Solo(10, null, 4);
        Play(t, 0);
        Assert.True(t.Do(e => e.Leave("u0", t.Now)).Accepted);
        // The leave ends the game at once, with no timed step in between, and the 4 points from
        // the one move stand as the result.
        Assert.Equal(TablePhase.Finished, t.State.Phase);
        Assert.Equal(4, t.State.Result!.Single().Points);
    }

    [Fact]
    public void A_player_who_comes_back_is_told_the_moves_left_and_the_points()
    {
        var t = Solo(10, null, 4);
        Play(t, 0);
        var welcome = t.Engine.Welcome("u0", t.Now);
        // One of the ten moves is used, so 9 are left. Single also checks that the welcome tells
        // each total once.
        Assert.Equal(9, welcome.Where(e => e.Code == LEventCode.SET_TOTAL_GAME_MOVE).Select(e => ((MoveLeftDataModel)e.Data!).MoveLeft).Single());
        Assert.Equal(4, welcome.Where(e => e.Code == LEventCode.SET_PLAYER_POINTS).Select(e => ((List<PlayerPointsDataModel>)e.Data!).Single().Points).Single());
        Assert.Contains(welcome, e => e.Code == LEventCode.SET_PLAYER_TURN);
    }

    /// <summary>Many seeded entries with the provable dice, a random mix of the player's picks and time-outs.</summary>
    [Fact]
    public void Seeded_entries_always_end_with_the_score_the_points_events_said_and_moves_never_below_zero()
    {
        for (var seed = 1; seed <= 60; seed++)
        {
            var random = new Random(seed);
            // The seeds give games of 10 to 34 moves: seed 25 gives 10 and seed 24 gives 34.
            var config = new TableConfig { Mode = GameMode.TOURNAMENT, MaxPlayer = 1, Timing = TableTiming.Online, SoloMoves = 10 + seed % 25 };
            var engine = new TableEngine(config, TableEngine.NewState(config, [new SeatInfo { Pos = 0, UserId = "p" }]), ProvableDice.Instance,
                new SeededRandomSource(seed));
            var events = new List<TableEvent>();
            var now = 0.0;
            events.AddRange(engine.Start(now).Events);
            for (var step = 0; engine.State.Phase != TablePhase.Finished; step++)
            {
                Assert.True(step < 5_000, $"seed {seed}: no end");
                var state = engine.State;
                // The "or" joins the two time-outs into one pattern, so the random draw applies to
                // both. In three of four steps the player acts on a waiting roll or choice,
                // otherwise the clock runs on. The draw comes first and is made in each step,
                // which keeps a seed's sequence repeatable.
                var acted = random.Next(4) != 0 && state.Pending is PendingAction.RollTimeout or PendingAction.PawnTimeout;
                if (acted && state.Phase == TablePhase.AwaitRoll) events.AddRange(engine.Roll("p", now).Events);
                else if (acted && state.Phase == TablePhase.AwaitPawn)
                    events.AddRange(engine.PickPawn("p", state.Candidates[random.Next(state.Candidates.Count)], now).Events);
                else
                {
                    // Player actions do not move the clock, and Math.Max keeps it from running
                    // backwards if a due time lies behind it.
                    now = Math.Max(now, engine.NextDue!.Value);
                    events.AddRange(engine.Tick(now).Events);
                }
                Assert.True(engine.State.Seat(0)!.RollsLeft >= 0);
                // An unfinished game with nothing pending would have no due time, and an idle
                // player could not bring it to an end.
                Assert.True(engine.State.Phase == TablePhase.Finished || engine.State.Pending != PendingAction.None, $"seed {seed}: waits for nothing");
            }
            var moves = events.Where(e => e.Code == LEventCode.SET_TOTAL_GAME_MOVE).Select(e => ((MoveLeftDataModel)e.Data!).MoveLeft).ToList();
            Assert.Equal(config.SoloMoves, moves[0]);
            // Each count must be exactly one below the count before it, so a repeated or missing
            // event fails as well as a wrong number.
            Assert.All(moves.Zip(moves.Skip(1)), p => Assert.Equal(p.First - 1, p.Second));
            var seat = engine.State.Seat(0)!;
            // There are two ways for these games to end: the moves are used up or the four pawns
            // are home.
            Assert.True(seat.RollsLeft == 0 || seat.PawnsWon == 4, $"seed {seed}: ended early");
            // The score is what the last points event said, and the board's own sum.
            var last = events.Last(e => e.Code == LEventCode.SET_PLAYER_POINTS);
            Assert.Equal(((List<PlayerPointsDataModel>)last.Data!).Single().Points, engine.State.Result!.Single().Points);
            Assert.Equal(TableEngine.PointsOf(seat), seat.Points);
            // Adds the score up again from the moves sent: 52 to 56 brings 4 steps and the win-box
            // points. This matches the seat's total because pawns start on 0 and no opponent can
            // send one back.
            var walked = events.Where(e => e.Code == LEventCode.ON_PAWN_CLICK_RESPONSE).Select(e => (PawnClickData)e.Data!)
                .Sum(m => m.ToPos - m.FromPos + (m.ToPos == BoardGeometry.TotalPosition ? ModeRules.WinBoxPoints : 0));
            Assert.Equal(walked, seat.Points);
            // Moves used must equal rolls recorded: 11 moves with none left means 11 entries,
            // including rolls that moved nothing.
            Assert.Equal(config.SoloMoves - seat.RollsLeft, engine.State.Rolls.Count);
        }
    }
}
