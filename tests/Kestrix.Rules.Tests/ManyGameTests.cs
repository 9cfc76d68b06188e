/*
 * Plays complete games with computer players and checks the table state after each step. Online
 * games jump from one due time to the next by passing NextDue to Tick, so no real time passes;
 * offline games go through EngineTable, where the test plays the device's part. Violations holds
 * the rules that must be true between any two steps, and the tests add checks on the events
 * gathered over the game. A last group checks the provable dice on their own.
 */
using Kestrix.Protocol;

namespace Kestrix.Rules.Tests;

/// <summary>Whole games of computer players through the engine, with the state checked after every step.</summary>
public class ManyGameTests
{
    /// <summary>
    /// Returns one message per broken rule instead of stopping at the first, so a failing step
    /// shows everything wrong with the state. An empty list means the state passed.
    /// </summary>
    private static List<string> Violations(TableEngine engine)
    {
        var errors = new List<string>();
        var state = engine.State;
        foreach (var seat in state.Seats)
        {
            // -1 is a pawn off the board and TotalPosition is the end of the path, so both bounds
            // are allowed.
            if (seat.Pawns.Any(p => p is < -1 or > BoardGeometry.TotalPosition)) errors.Add($"{seat.UserId} has a pawn off its path");
            if (seat.Out && seat.Pawns.Any(p => p != -1)) errors.Add($"{seat.UserId} is out with pawns on the board");
            // The end of the game ranks the seats that did not finish too, so the check applies
            // only while the game is running.
            if (seat.Rank > 0 && seat.PawnsWon < engine.Rules.PawnsToWin && state.Phase != TablePhase.Finished) errors.Add($"{seat.UserId} ranked before finishing");
            if (seat.Rank == 0 && seat.PawnsWon >= engine.Rules.PawnsToWin && !seat.Out) errors.Add($"{seat.UserId} finished without a rank");
        }
        var ranks = state.Seats.Where(s => s.Rank > 0).Select(s => s.Rank).ToList();
        if (ranks.Distinct().Count() != ranks.Count) errors.Add("two seats share a rank");
        // The or joins the two phases inside the pattern, so the seat check applies to both. A
        // missing current seat fails it as well, because null does not match the property pattern.
        if (state.Phase is TablePhase.AwaitRoll or TablePhase.AwaitPawn && state.Current is not { Plays: true }) errors.Add("the turn is with a seat that does not play");
        if (state.Phase == TablePhase.AwaitPawn && state.Candidates.Count == 0) errors.Add("a pawn choice without candidates");
        // An online table moves only through timed actions, so a running one with nothing pending
        // would hang. Offline tables are left out because they also wait for the device to roll or
        // to report a landing.
        if (state.Phase != TablePhase.Finished && state.Pending == PendingAction.None && !engine.Config.Offline) errors.Add("an online table waits for nothing");
        return errors;
    }

    /// <summary>Plays one online table of bots to its end; returns the engine and every event.</summary>
    private static (TableEngine Engine, List<TableEvent> Events) PlayOnline(GameMode mode, int players, int seed)
    {
        var config = new TableConfig { Mode = mode, MaxPlayer = players, MaxTurnSkip = 3, Timing = TableTiming.Online, Stake = 5, Prize = 9 };
        var seats = EngineTable.SeatNumbers(players).Select(p => new SeatInfo { Pos = p, UserId = "b" + p, IsBot = true, Name = "Bot " + p });
        var engine = new TableEngine(config, TableEngine.NewState(config, seats), ProvableDice.Instance, new SeededRandomSource(seed));
        var events = new List<TableEvent>();
        events.AddRange(engine.Start(0).Events);
        for (var step = 0; engine.State.Phase != TablePhase.Finished; step++)
        {
            // The step limit turns an endless game into a failure with the mode, player count and
            // seed in its message.
            Assert.True(step < 20_000, $"{mode} {players}p seed {seed}: no end after {step} steps");
            // Time moves straight to the next due action. A running table without one throws here,
            // as NextDue is then null.
            events.AddRange(engine.Tick(engine.NextDue!.Value).Events);
            var errors = Violations(engine);
            Assert.True(errors.Count == 0, $"{mode} {players}p seed {seed} step {step}: {string.Join("; ", errors)}");
        }
        return (engine, events);
    }

    [Theory]
    [InlineData(GameMode.CLASSIC)]
    [InlineData(GameMode.QUICK)]
    [InlineData(GameMode.TWOGOTI)]
    [InlineData(GameMode.DICE_TURBO)]
    public void Seeded_bot_games_of_each_classic_mode_end_with_every_seat_ranked_and_the_dice_recomputable(GameMode mode)
    {
        for (var seed = 1; seed <= 30; seed++)
        {
            // Gives 2, 3 or 4 players: seed 1 plays with 3, seed 2 with 4 and seed 3 with 2.
            // Thirty seeds give each size ten games.
            var players = 2 + seed % 3;
            var (engine, events) = PlayOnline(mode, players, seed);
            // Single also checks that the result is sent exactly once.
            var result = events.Where(e => e.Code == LEventCode.SET_WINNER).Select(e => (List<LWinningDataModel>)e.Data!).Single();
            Assert.Equal(Enumerable.Range(1, players), result.Select(l => l.Rank));
            Assert.Equal(players, result.Select(l => l.UserId).Distinct().Count());
            // The winner's amount is the prize of 9, and each other player's is the stake of 5 as
            // a loss, both set in PlayOnline.
            Assert.Equal(9, result[0].WinAmt);
            Assert.All(result.Skip(1), l => Assert.Equal(-5, l.WinAmt));

            // The seed matches its commitment and gives every roll the players were shown, in order.
            var state = engine.State;
            Assert.Equal(state.Commitment, ProvableDice.Commitment(state.Seed!));
            Assert.All(state.Rolls, r => Assert.Equal(ProvableDice.Value(state.Seed!, r.N, r.Choice), r.Value));
            // Only turn events addressed to one player are read. Their dice numbers must equal the
            // rolls marked as played, one for one and in order.
            var shown = events.Where(e => e.Code == LEventCode.SET_PLAYER_TURN && e.To is not null).Select(e => ((LTurnModel)e.Data!).DiceNumber);
            Assert.Equal(state.Rolls.Where(r => r.Played).Select(r => r.Value), shown);
            // The roll numbers run from 0 without a gap, including rolls that were drawn but not
            // played. A gap would mean a draw that the list of rolls does not account for.
            Assert.Equal(state.Rolls.Select((r, i) => i), state.Rolls.Select(r => r.N));
        }
    }

    [Theory]
    [InlineData(GameMode.TURBO)]
    [InlineData(GameMode.CLASSICFIXTIME)]
    public void Seeded_bot_games_of_the_point_modes_keep_their_points_lists_and_clock_and_rank_by_points(GameMode mode)
    {
        for (var seed = 1; seed <= 30; seed++)
        {
            var players = 2 + seed % 3;
            // The seed also varies the length of the game: 12 to 24 numbers on turbo tables and 70
            // to 360 seconds on timer tables.
            var config = new TableConfig
            {
                Mode = mode, MaxPlayer = players, MaxTurnSkip = 3, Timing = TableTiming.Online, Stake = 5, Prize = 9,
                TurboMoves = 12 + seed % 13, GameSeconds = 60 + 10 * seed,
            };
            var seats = EngineTable.SeatNumbers(players).Select(p => new SeatInfo { Pos = p, UserId = "b" + p, IsBot = true, Name = "Bot " + p });
            var engine = new TableEngine(config, TableEngine.NewState(config, seats), ProvableDice.Instance, new SeededRandomSource(seed));
            var events = new List<TableEvent>(engine.Start(0).Events);
            var end = engine.State.GameEndsAt;
            var last = 0.0;
            for (var step = 0; engine.State.Phase != TablePhase.Finished; step++)
            {
                Assert.True(step < 20_000, $"{mode} seed {seed}: no end");
                // Kept after the loop as the time of the final step, which the timer check below
                // compares with the clock.
                last = engine.NextDue!.Value;
                events.AddRange(engine.Tick(last).Events);
                var errors = Violations(engine);
                foreach (var seat in engine.State.Seats.Where(s => !s.Out))
                {
                    // The engine keeps a running total per seat. Working the points out again from
                    // the seat after each step catches a move or capture that changed one and not
                    // the other.
                    if (seat.Points != TableEngine.PointsOf(seat)) errors.Add($"{seat.UserId} has {seat.Points} points, the board says {TableEngine.PointsOf(seat)}");
                    // Played and skipped numbers are marked and stay in the list, so its length
                    // must remain TurboMoves for the whole game.
                    if (mode == GameMode.TURBO && seat.Numbers.Count != config.TurboMoves) errors.Add($"{seat.UserId}'s list changed length");
                }
                Assert.True(errors.Count == 0, $"{mode} seed {seed} step {step}: {string.Join("; ", errors)}");
            }
            var result = events.Where(e => e.Code == LEventCode.SET_WINNER).Select(e => (List<LWinningDataModel>)e.Data!).Single();
            Assert.Equal(Enumerable.Range(1, players), result.Select(l => l.Rank));
            // The points the players were last sent are the result's.
            var sent = events.Last(e => e.Code == LEventCode.SET_PLAYER_POINTS).Data as List<PlayerPointsDataModel>;
            Assert.All(result, l => Assert.Equal(sent!.Single(p => p.UserId == l.UserId).Points, l.Points));
            // Players with all four pawns home take the first ranks whatever their points. With
            // one finisher, the descending order is checked from the second row on, leaving out
            // seats that are out of the game.
            var finishers = engine.State.Seats.Count(s => s.PawnsWon == 4);
            var ranked = result.Skip(finishers).Where(l => !engine.State.Seat(l.UserId)!.Out).Select(l => l.Points).ToList();
            Assert.Equal(ranked.OrderDescending(), ranked);
            if (mode == GameMode.TURBO)
            {
                // The game ends with every number played or skipped, unless a player brought all four pawns home.
                Assert.True(finishers > 0 || engine.State.Seats.All(s => s.MovesLeft == 0 || s.Out), $"seed {seed}: numbers left at the end");
                // Each event carries the list indexes it skipped. Their total must equal the
                // numbers marked as skipped, so none is skipped silently or reported twice.
                var skipped = events.Where(e => e.Code == LEventCode.SET_TURBO_SKIPED_NUMBER).SelectMany(e => (List<int>)e.Data!).Count();
                Assert.Equal(engine.State.Seats.Sum(s => s.Numbers.Count(n => n.IsSkip)), skipped);
            }
            else
            {
                // The last step may come GameOverSeconds after the clock has run out, because the
                // banner shows before the result. The tiny margin absorbs rounding in the sum of
                // doubles.
                Assert.True(last <= end!.Value + TableEngine.GameOverSeconds + 1e-9, $"seed {seed}: played past the clock");
                Assert.True(finishers > 0 || events.Any(e => e.Code == LEventCode.SET_GAME_OVER), $"seed {seed}: ended without the clock or a finish");
            }
        }
    }

    [Fact]
    public void The_provable_dice_are_uniform()
    {
        var seed = ProvableDice.NewSeed();
        // Seven slots let a dice value serve as its own index; slot 0 is not used by a value from
        // 1 to 6.
        var counts = new int[7];
        var even = new int[7];
        for (var n = 0; n < 6000; n++)
        {
            counts[ProvableDice.Value(seed, n, NumberChoice.ALL)]++;
            even[ProvableDice.Value(seed, n, NumberChoice.EVEN)]++;
        }
        // About 1000 of each value are expected, with a standard deviation near 29. The seed is
        // new on each run, so the margin of 150, about five deviations, keeps chance failures
        // rare.
        Assert.All(counts.Skip(1), c => Assert.InRange(c, 850, 1150));
        Assert.Equal(0, even[1] + even[3] + even[5]);
        // Three values share the 6000 draws, so about 2000 of each are expected.
        Assert.All(new[] { even[2], even[4], even[6] }, c => Assert.InRange(c, 1800, 2200));
        // Answers worked out apart from this code (HMAC-SHA256 as the published method describes) pin the derivation.
        var zero = new string('0', 64);
        Assert.Equal([1, 3, 4, 4, 1, 1, 5, 3, 4, 1], Enumerable.Range(0, 10).Select(n => ProvableDice.Value(zero, n, NumberChoice.ALL)));
        Assert.Equal([2, 6, 2, 2, 2], Enumerable.Range(0, 5).Select(n => ProvableDice.Value(zero, n, NumberChoice.EVEN)));
        Assert.Equal([1, 5, 1, 1, 1], Enumerable.Range(0, 5).Select(n => ProvableDice.Value(zero, n, NumberChoice.ODD)));
        Assert.Equal("66687aadf862bd776c8fc18b8e9f8e20089714856ee233b3902a591d0d5f2925", ProvableDice.Commitment(zero));
        // Two new seeds must give different commitments, which would fail if NewSeed returned a
        // constant.
        Assert.NotEqual(ProvableDice.Commitment(seed), ProvableDice.Commitment(ProvableDice.NewSeed()));
    }

    [Fact]
    public void Offline_games_play_to_the_last_player_with_the_device_rolling_and_reporting_each_landing()
    {
        for (var seed = 1; seed <= 20; seed++)
        {
            var players = 2 + seed % 3;
            var t = new EngineTable(GameMode.CLASSIC, players, offline: true, dice: new OfflineDice(new SeededRandomSource(seed)),
                bots: EngineTable.SeatNumbers(players), seed: seed);
            for (var step = 0; t.State.Phase != TablePhase.Finished; step++)
            {
                Assert.True(step < 50_000, $"seed {seed}: no end");
                // Offline, the device drives the table: it asks for the roll and reports when the
                // pawn has landed, even for computer players. The other phases run on the table's
                // own timed actions, and Next returns false if none is waiting.
                switch (t.State.Phase)
                {
                    case TablePhase.AwaitRoll:
                        Assert.True(t.Roll(t.TurnPos).Accepted);
                        break;
                    case TablePhase.Moving:
                        Assert.True(t.MoveDone(t.TurnPos).Accepted);
                        break;
                    default:
                        Assert.True(t.Next(), $"seed {seed}: stuck in {t.State.Phase}");
                        break;
                }
                var errors = Violations(t.Engine);
                Assert.True(errors.Count == 0, $"seed {seed} step {step}: {string.Join("; ", errors)}");
            }
            Assert.Empty(t.Of(LEventCode.ON_DICE_ROLL_RESPONSE));
            var result = t.Of<List<LWinningDataModel>>(LEventCode.SET_WINNER).Single();
            Assert.Equal(Enumerable.Range(1, players), result.Select(l => l.Rank));
            // The fixture sets a stake of 10 and a prize of 18, yet offline results must carry no
            // amounts.
            Assert.All(result, l => Assert.Equal(0, l.WinAmt));
            // The game ends when one player is left, so only the last row may have pawns that are
            // not home.
            Assert.All(result.SkipLast(1), l => Assert.All(t.Pawns(l.Pos), p => Assert.Equal(BoardGeometry.TotalPosition, p)));
        }
    }
}
