/*
 * Measures what tables of computer players cost the development server, which is started inside
 * the bench's own process. RunAsync alternates few and many tables on a hand-moved clock, samples
 * real-time CPU idle and loaded, times dice rolls between two connected clients, and ends with the
 * plain hub round trip. SimulatedAsync, RealTimeCpuAsync and RollTripsAsync each start a server
 * and dispose it before returning, so their loads do not overlap. Since server and bench share a
 * process, the CPU figures cover both, and the roll code can read the server's table state
 * directly to decide what to send.
 */
using System.Diagnostics;
using Kestrix.Protocol;
using Kestrix.Rules;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Wallet;
using Kestrix.Server.Hosting;
using Kestrix.Server.Tables;
using Kestrix.Timing;
using Microsoft.Extensions.Logging;

namespace Kestrix.Bench;

/// <summary>
/// The development server under tables of computer players: CPU per table with many tables against few, and the
/// time from a player's roll to the other player's table receiving it, idle and under load. Everything alternates
/// in one run: <c>dotnet run -c Release --project bench/Kestrix.Bench -- tables [count]</c>.
/// </summary>
public static class TableLoadBench
{
    /// <summary>
    /// The server settings and both bench players take this same key; they must agree for the
    /// clients to open the server's events.
    /// </summary>
    private const string HubKey = "bench-hub-key-0123456789abcdef!!";
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(8);
    /// <summary>
    /// Wait before the first CPU reading in RealTimeCpuAsync, which keeps server start-up out of
    /// the measured window.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Blocks until the whole run ends. A timeout or invalid operation becomes one error line and
    /// exit code 1; other exceptions pass through to the caller.
    /// </summary>
    public static int Run(int count)
    {
        try
        {
            return RunAsync(count).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Console.Error.WriteLine("tables: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so clients must take the address from the running
    /// server, as RollTripsAsync does.
    /// </summary>
    private static ServerSettings Settings(int computerTables) => new()
    {
        HubKey = HubKey,
        Port = 0,
        DatabasePath = ServerSettings.InMemoryDatabase,
        DataFolder = Path.Combine(Path.GetTempPath(), "kestrix-bench"),
        Catalogue = new CatalogueSettings { PinHashIterations = 1000, Identity = Kestrix.Tests.Shared.GoogleTokens.Settings() },
        Tables = new TableSettings { ComputerTables = computerTables, WaitSeconds = 0.5 },
    };

    /// <summary>
    /// A manual clock also turns the automatic sweep off, so the games move only when the caller
    /// advances the clock and calls RunDueGames. Without one, the server runs by itself on system
    /// time. The wall clock is the system's in both cases.
    /// </summary>
    private static async Task<KestrixServerHost> StartAsync(int computerTables, ManualClock? clock = null,
        Kestrix.Tests.Shared.GoogleTokens? tokens = null) =>
        await KestrixServerHost.StartAsync(Settings(computerTables), default, new ServerHostOptions
        {
            SigningKeys = tokens,
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning), Clock = clock ?? TimeProvider.System, WallClock = TimeProvider.System,
            AutomaticSweep = clock is null,
        });

    /// <summary>
    /// Server CPU seconds per table and second of play: <paramref name="tables"/> computer tables played through
    /// <paramref name="tableSeconds"/> table-seconds on a clock the bench moves in the server's own 20 ms timer steps,
    /// as fast as the machine goes. Also the turns played, to show the tables really played.
    /// </summary>
    private static async Task<(double CpuPerTableSecond, long Turns)> SimulatedAsync(int tables, double tableSeconds)
    {
        // This clock stands still between Advance calls, so the loops below decide how much play
        // happens, whatever the machine's speed.
        var clock = new ManualClock();
        await using var server = await StartAsync(tables, clock);
        // The list is taken once, before the warm-up, and both turn counts use it, so their
        // difference compares the same tables.
        var games = server.Hub.Rooms.Select(r => (LudoTable)r.Game).ToList();
        // The first deal of every table, out of the measure.
        for (var i = 0; i < 50; i++)
        {
            clock.Advance(0.02);
            server.Hub.RunDueGames();
        }
        // A table without an engine counts as zero turns. The warm-up's turns are in this sum and
        // are subtracted at the end.
        var before = games.Sum(g => (long)(g.Engine?.State.Turns ?? 0));
        // Collects the garbage of start-up and earlier rounds now, so that less of that work is
        // charged to the measured loop.
        GC.Collect();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var played = 0L;
        // Total play is held constant, not the time per table: with 50,000 table-seconds, 10
        // tables play 5,000 seconds each (about 250,000 steps) and 1,000 tables play 50 seconds
        // each (about 2,500 steps).
        var seconds = tableSeconds / tables;
        for (var t = 0.0; t < seconds; t += 0.02)
        {
            // The clock must move before the sweep, or RunDueGames would find nothing newly due in
            // this step.
            clock.Advance(0.02);
            server.Hub.RunDueGames();
        }
        // Process can hold cached figures, so it is refreshed before the second CPU reading.
        process.Refresh();
        var used = (process.TotalProcessorTime - cpu).TotalSeconds;
        played += games.Sum(g => (long)(g.Engine?.State.Turns ?? 0)) - before;
        // Dividing by table-seconds makes runs with different table counts comparable: 0.5 s of
        // CPU over 50,000 table-seconds is 10 µs each.
        return (used / tableSeconds, played);
    }

    /// <summary>CPU of the whole process per wall second with that many computer tables playing in real time.</summary>
    private static async Task<double> RealTimeCpuAsync(int tables)
    {
        // No clock is passed, so the server sweeps its own games on system time while this method
        // only waits.
        await using var server = await StartAsync(tables);
        await Task.Delay(Settle);
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        await Task.Delay(Window);
        process.Refresh();
        // Divides by the measured wall time because Task.Delay can overrun. A result of 0.25 is a
        // quarter of one core; work on several cores can take it above 1.
        return (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    private static async Task<int> RunAsync(int count)
    {
        const int few = 10;
        var tableSeconds = 50_000.0;
        Console.WriteLine($"Server CPU per table and second of play: {few} against {count} tables of four computer players, " +
                          $"{tableSeconds:0} table-seconds each, the server's 20 ms timer steps on a clock moved as fast as the machine goes, alternating");
        var ratios = new List<double>();
        var perFew = new List<double>();
        var perMany = new List<double>();
        // Each ratio comes from two runs made back to back, so slow drift in machine load touches
        // both sides. The median of the three rounds then drops a single outlier.
        for (var round = 0; round < 3; round++)
        {
            var a = await SimulatedAsync(few, tableSeconds);
            var b = await SimulatedAsync(count, tableSeconds);
            perFew.Add(a.CpuPerTableSecond);
            perMany.Add(b.CpuPerTableSecond);
            ratios.Add(b.CpuPerTableSecond / a.CpuPerTableSecond);
            // The cost per turn is rebuilt from the normalised figure: 10 µs times 50,000
            // table-seconds is 0.5 s of CPU, which over 5,000 turns gives 100 µs a turn.
            Console.WriteLine($"  round {round + 1}: {few} tables {a.CpuPerTableSecond * 1e6:0.0} µs per table-second " +
                              $"({a.Turns} turns, {a.CpuPerTableSecond * tableSeconds / a.Turns * 1e6:0} µs a turn); " +
                              $"{count} tables {b.CpuPerTableSecond * 1e6:0.0} µs ({b.Turns} turns, {b.CpuPerTableSecond * tableSeconds / b.Turns * 1e6:0} µs a turn)");
        }
        Console.WriteLine("| measure | median |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| CPU per table-second, {few} tables | {Median(perFew) * 1e6:0.0} µs |");
        Console.WriteLine($"| CPU per table-second, {count} tables | {Median(perMany) * 1e6:0.0} µs |");
        Console.WriteLine($"| ratio {count} / {few} | {Median(ratios):0.00} |");
        var idle = await RealTimeCpuAsync(0);
        var busy = await RealTimeCpuAsync(count);
        Console.WriteLine($"In real time the whole process uses {idle * 100:0.0} % of a core idle and {busy * 100:0.0} % with {count} computer tables.");

        Console.WriteLine();
        Console.WriteLine("Roll to the other player's table: one player's ON_DICE_ROLL sent until the other's client has opened ON_DICE_ROLL_RESPONSE");
        Console.WriteLine("| server | trips | median ms | p99 ms |");
        Console.WriteLine("|---|---|---|---|");
        // Idle and loaded servers are measured twice in alternation, so a change in the machine
        // during the run shows up as a difference between equal rows.
        foreach (var load in new[] { 0, count, 0, count })
        {
            var times = await RollTripsAsync(load, 100);
            Console.WriteLine($"| {(load == 0 ? "idle" : $"{load} computer tables")} | {times.Length} | " +
                              $"{HubRoundTripBench.Percentile(times, 50):0.000} | {HubRoundTripBench.Percentile(times, 99):0.000} |");
        }

        // The plain hub round trip, in the same run, for comparison with the roll's trip.
        Console.WriteLine();
        // The exit code of the hub round trip becomes the exit code of the whole bench.
        return HubRoundTripBench.Run(500);
    }

    /// <summary>Two players at one table roll in turn, table after table; each roll is timed from its send to the other player's receipt.</summary>
    private static async Task<double[]> RollTripsAsync(int load, int trips)
    {
        var tokens = new Kestrix.Tests.Shared.GoogleTokens();
        await using var server = await StartAsync(load, tokens: tokens);
        var url = server.ServerAddress + "//signalr";
        // Credits the wallet directly in the in-process server. The account must already exist
        // when this runs, so it is handed to the players as a callback instead of being called
        // here.
        void Fund(string userId) => server.Domain.Wallet.Credit(server.Domain.Accounts.Find(userId)!.Id, Pocket.Deposit, 1_000_00, "bench");
        var times = new List<double>();
        var budget = Stopwatch.StartNew();
        // One game may finish before enough rolls are timed, so games are played until the count
        // is reached. The 150-second budget is checked only between games; when it runs out, the
        // rolls collected so far are returned, possibly fewer than asked for.
        while (times.Count < trips && budget.Elapsed < TimeSpan.FromSeconds(150))
            await PlayOneAsync(server, url, tokens, Fund, times, trips);
        // Percentiles need at least one value; Run reports this exception and returns 1.
        if (times.Count == 0)
            throw new TimeoutException("No roll was timed.");
        return [.. times];
    }

    private static async Task PlayOneAsync(KestrixServerHost server, string url, Kestrix.Tests.Shared.GoogleTokens tokens, Action<string> fund,
        List<double> times, int trips)
    {
        // Several games can run on one server, so a fresh suffix keeps player and table names
        // distinct between them.
        var id = Guid.NewGuid().ToString("N")[..8];
        using var a = await BenchPlayer.JoinAsync(url, HubKey, tokens, "bench-a-" + id, "ONLINE_CLASSIC_2_5", "bench-" + id, beforeJoin: fund);
        using var b = await BenchPlayer.JoinAsync(url, HubKey, tokens, "bench-b-" + id, "ONLINE_CLASSIC_2_5", null, random: true, beforeJoin: fund);
        // This is the server's own table object, not a client's copy, so phase and turn can be
        // read without waiting for events.
        var table = (LudoTable)server.Hub.FindRoom(a.Room.RoomId!)!.Game;
        var players = new[] { a, b };
        var sentAt = new Stopwatch();
        // Holds 1 while a sent roll awaits its response and 0 otherwise. The sender sets it; the
        // first handler to see the response swaps it back to 0.
        var pending = 0;
        var done = new SemaphoreSlim(0);
        // Both clients get this handler, and the exchange lets just one response per roll stop the
        // watch. A second copy finds 0 and is ignored; otherwise it would release the semaphore
        // again and end the next wait too early.
        foreach (var p in players)
            p.EventArrived = e =>
            {
                if (e.Method == LEventCode.ON_DICE_ROLL_RESPONSE.ToMethod() && Interlocked.Exchange(ref pending, 0) == 1)
                {
                    // The watch stops before the release, so the waiting loop reads a final time
                    // that excludes its own wake-up.
                    sentAt.Stop();
                    done.Release();
                }
            };
        // Sent only after both handlers are attached, so no roll response can arrive unobserved.
        foreach (var p in players)
            p.SendEvent(LEventCode.GAME_INIT, new() { ["UserId"] = p.UserId });
        var game = Stopwatch.StartNew();
        while (times.Count < trips && game.Elapsed < TimeSpan.FromSeconds(60))
        {
            var state = table.Engine?.State;
            // A finished table yields no more rolls; the caller opens another one if it still
            // needs trips.
            if (state?.Phase == TablePhase.Finished)
                return;
            var mover = players.FirstOrDefault(p => p.UserId == state?.Current?.UserId);
            // Nothing can be sent before the engine exists, while neither player is current, or in
            // other phases, so the state is polled again after 5 ms.
            if (state is null || mover is null || state.Phase is not (TablePhase.AwaitRoll or TablePhase.AwaitPawn))
            {
                await Task.Delay(5);
                continue;
            }
            if (state.Phase == TablePhase.AwaitPawn)
            {
                // Picks the first candidate pawn, since only progress to the next roll matters
                // here. Pawn moves are not timed.
                if (state.Pending == PendingAction.PawnTimeout)
                    mover.SendEvent(LEventCode.ON_PAWN_CLICK, new() { ["UserId"] = mover.UserId, ["Index"] = state.Candidates[0].ToString() });
                await Task.Delay(5);
                continue;
            }
            // Noted before sending, so the loop after the roll can tell whether the turn has moved
            // on.
            var turns = state.Turns;
            // Must be set before the send: a fast response that found 0 here would be ignored, and
            // the wait below would run into its timeout.
            Volatile.Write(ref pending, 1);
            sentAt.Restart();
            mover.SendEvent(LEventCode.ON_DICE_ROLL, new() { ["UserId"] = mover.UserId });
            if (!await done.WaitAsync(BenchPlayer.PerTrip))
                throw new TimeoutException("A roll did not reach the other player.");
            times.Add(sentAt.Elapsed.TotalMilliseconds);
            // The response can arrive before the table's state has changed. Without this wait, the
            // next pass could still see AwaitRoll for the same turn and send a second roll.
            while (table.Engine!.State.Turns == turns && table.Engine.State.Phase is TablePhase.AwaitRoll)
                await Task.Delay(1);
        }
    }

    private static double Median(List<double> values) => HubRoundTripBench.Percentile([.. values], 50);
}
