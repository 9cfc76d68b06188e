/*
 * Plays whole computer games headless to find broken states that show up only over many turns.
 * PlayOne builds a seeded table, checks it before each turn, runs frames until the result shows
 * and then checks that result. The theory repeats this over many seeds, while the other test plays
 * one seed in time and at full speed and compares the two event logs. Both hold a QuietLog, so an
 * error that was merely logged fails the test as well.
 */
using System.Diagnostics;
using Kestrix.Game;
using Kestrix.Protocol;
using Xunit.Abstractions;

namespace Kestrix.Tests.Game;

public class ManyGameTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seats by number of players, starting at two, which is why the lookup subtracts 2. Two
    /// players take seats 0 and 2.
    /// </summary>
    private static readonly int[][] Tables = [[0, 2], [0, 1, 2], [0, 1, 2, 3]];

    /// <summary>Plays one computer game at full speed, checking the table before every turn.</summary>
    private static (int Turns, double TableTime) PlayOne(int seed, int[] seats, GameMode mode, PinColor colour)
    {
        // With start off the constructor runs no frame, so the handler below is attached before
        // the first turn.
        var f = new GameFixture(GameFixture.Offline(maxPlayer: seats.Length, colour: colour, mode: mode), GameFixture.Seats(seats), seed, fullSpeed: true, start: false);
        var turns = 0;
        var violations = new List<string>();
        f.Table.TurnChoosing += () =>
        {
            turns++;
            // Collecting stops at the first faulty turn, so the report shows where it began and
            // not what followed from it.
            if (violations.Count == 0) violations.AddRange(TableInvariants.Violations(f.Table).Select(v => $"turn {turns}: {v}"));
        };
        // The first frame starts the table; the game then runs in the frames after the start-up countdown.
        for (var frame = 0; frame < 20 && !f.ResultShown; frame++)
        {
            f.Driver.Frame();
            // With nothing pending on the timeline the game can no longer go on, so it fails here
            // with its seed.
            if (!f.ResultShown && f.Table.Timeline.Pending == 0)
                Assert.Fail($"seed {seed}: the game stopped after {turns} turns without a result");
        }
        Assert.True(violations.Count == 0, $"seed {seed}, {mode}, {colour}: {string.Join("\n", violations.Take(5))}");
        Assert.True(f.ResultShown, $"seed {seed}: no result after {turns} turns");
        TableInvariants.AssertResult(f.Table, seats.Length);
        return (turns, f.Table.Timeline.Now);
    }

    [Theory]
    [InlineData(2, 60)]
    [InlineData(3, 60)]
    [InlineData(4, 120)]
    public void Seeded_computer_games_all_reach_the_result_with_every_rank(int players, int games)
    {
        using var quiet = new QuietLog();
        var seats = Tables[players - 2];
        var sw = Stopwatch.StartNew();
        var turns = new List<int>();
        var times = new List<double>();
        // Seed 1 with two players plays as 7921. The player counts differ by less than 7919, so no
        // two games of the theory share a seed.
        for (var seed = 1; seed <= games; seed++)
        {
            // Every colour, and every fifth game in the mode whose captures go back to the start cell.
            var (t, time) = PlayOne(seed * 7919 + players, seats, seed % 5 == 0 ? GameMode.QUICK : GameMode.CLASSIC, (PinColor)(seed % 4));
            turns.Add(t);
            times.Add(time);
        }
        Assert.True(quiet.Counter.Errors == 0, quiet.Counter.FirstError);
        output.WriteLine($"{games} games of {players}: {sw.ElapsedMilliseconds} ms; turns {turns.Min()}..{turns.Max()} (mean {turns.Average():F0}); table time mean {times.Average():F0} s");
    }

    [Fact]
    public void Full_speed_plays_the_same_game_as_play_in_time()
    {
        using var quiet = new QuietLog();
        var violations = new List<string>();
        List<string> Record(bool fullSpeed)
        {
            var f = new GameFixture(GameFixture.Offline(maxPlayer: 2), GameFixture.Seats([0, 2]), seed: 11, fullSpeed: fullSpeed, start: false);
            var events = new List<string>();
            f.Table.DiceRolled += r => events.Add($"{r.UserId} rolls {r.DiceNumber}");
            f.Table.PawnMoving += m => events.Add($"{m.UserId} moves {m.Index}");
            var watched = TableInvariants.Watch(f.Table);
            if (!fullSpeed) f.Runtime.Time.TimeScale = 8;
            Assert.True(f.RunUntil(() => f.ResultShown, 20000));
            // The watched list fills while the game runs, so it is read only after the end.
            violations.AddRange(watched);
            // The finishing order becomes the last event and is compared like the others.
            events.Add(string.Join(",", f.Table.WinDialog.Items.Select(i => i.TxtName.Text)));
            return events;
        }
        var inTime = Record(false);
        var fast = Record(true);
        // Guards against two empty or very short logs that would count as equal.
        Assert.True(inTime.Count > 100);
        // -1 means no difference within the shorter log. The lengths are compared as well, since
        // one log could be just the beginning of the other.
        var firstDiff = Enumerable.Range(0, Math.Min(inTime.Count, fast.Count)).FirstOrDefault(i => inTime[i] != fast[i], -1);
        Assert.True(firstDiff < 0 && inTime.Count == fast.Count,
            $"first difference at {firstDiff}: {string.Join(" | ", inTime.Skip(Math.Max(0, firstDiff - 3)).Take(6))} vs {string.Join(" | ", fast.Skip(Math.Max(0, firstDiff - 3)).Take(6))}");
        Assert.Empty(violations);
        Assert.True(quiet.Counter.Errors == 0, quiet.Counter.FirstError);
    }
}
