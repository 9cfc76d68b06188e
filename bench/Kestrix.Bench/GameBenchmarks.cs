using Kestrix.Rules;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Testing;
using Kestrix.Timing;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Bench;

/// <summary>A headless app with a computer table loaded, as the table's tests start it.</summary>
public static class GameBench
{
    public static (GameRuntime Runtime, ManualClock Clock, LGameController Table) StartTable(int seed, int players, bool fullSpeed,
        Action<GameRuntime>? resources = null)
    {
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock, new Vector2(1080, 1920));
        runtime.Resources.WhitePixel = new Engine.Resources.Sprite("white", 0, 0, 0, 1, 1);
        resources?.Invoke(runtime);
        AppBootstrap.Start(runtime, new AppServices
        {
            Settings = new MemorySettingsStore(),
            Secrets = new MemorySecretStore(),
            Random = new SystemRandom(seed),
            HubConnection = false,
        });
        var seats = players == 2 ? new[] { 0, 2 } : players == 3 ? [0, 1, 2] : [0, 1, 2, 3];
        runtime.Service<PreferenceManager>().SetTableInfo(KestrixJson.Serialize(new TableInfoModel { gameType = GameType.COMPUTER, MaxPlayer = players }));
        runtime.Service<PreferenceManager>().SetPlayersGameData(KestrixJson.Serialize(seats
            .Select(p => new LPlayerData { Pos = p, UserId = "bot" + p, Name = "Computer " + p, PicUrl = "default/User/comp_1", IsBot = true }).ToList()));
        runtime.Scenes.LoadNow(Constant.SCENE_GAME);
        var table = runtime.GetService<LGameController>()!;
        table.FullSpeed = fullSpeed;
        return (runtime, clock, table);
    }

    /// <summary>Plays a full-speed game to its result; returns the number of turns.</summary>
    public static int Play(GameRuntime runtime, LGameController table)
    {
        var turns = 0;
        table.TurnChoosing += () => turns++;
        while (!table.WinDialog.Node.ActiveInHierarchy)
        {
            runtime.Frame();
            if (table.Timeline.Pending == 0 && !table.WinDialog.Node.ActiveInHierarchy && turns > 0)
                throw new InvalidOperationException("the game stopped without a result");
        }
        return turns;
    }
}

/// <summary>Whole computer games at full speed, from the table's start to its result (the app start is set-up).</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GameSpeedBenchmarks
{
    private GameRuntime _runtime = null!;
    private LGameController _table = null!;
    private int _seed;

    [Params(2, 4)] public int Players;

    [IterationSetup]
    public void Setup()
    {
        // Log lines still go through the table; no sink keeps them.
        (_runtime, _, _table) = GameBench.StartTable(++_seed, Players, fullSpeed: true);
    }

    [Benchmark]
    public int FullSpeedGame() => GameBench.Play(_runtime, _table);
}

/// <summary>
/// The computer's choice of pawn for positions met in real games, against a baseline that takes the first candidate.
/// </summary>
public class ComputerDecisionBenchmarks
{
    private sealed record Snapshot(int ID, string UserId, int Position, int CellId, bool IsWin, bool IsSafe) : ITablePawn;
    private sealed record Decision(Snapshot[] Candidates, int Value, ITablePawn[] Board, int Home);

    private Decision[] _decisions = [];

    [GlobalSetup]
    public void Setup()
    {
        var list = new List<Decision>();
        for (var seed = 1; list.Count < 2000 && seed < 50; seed++)
        {
            var (runtime, _, table) = GameBench.StartTable(seed, 4, fullSpeed: true);
            table.DiceRolled += roll =>
            {
                var seat = table.GetPlayer(roll.UserId, -1)!;
                var candidates = TableRules.MovableCandidates(seat.Pawns, roll.DiceNumber);
                if (candidates.Count < 2 || TableRules.IsSingleChoice(candidates)) return;
                list.Add(new Decision(candidates.Select(Snap).ToArray(), roll.DiceNumber,
                    table.GameActivePawns.Select(p => (ITablePawn)Snap(p)).ToArray(), seat.HomePosition));
            };
            GameBench.Play(runtime, table);
        }
        _decisions = list.ToArray();
        Console.WriteLine($"// {_decisions.Length} decisions with a real choice");

        static Snapshot Snap(Pawn p) => new(p.ID, p.UserId, p.Position, p.CellId, p.IsWin, p.IsSafe);
    }

    [Benchmark(Baseline = true)]
    public int FirstCandidate()
    {
        var sum = 0;
        foreach (var d in _decisions) sum += d.Candidates[0].ID;
        return sum;
    }

    [Benchmark]
    public int Heuristics()
    {
        var sum = 0;
        foreach (var d in _decisions)
        {
            var home = d.Home;
            sum += ComputerOpponent.Choose(d.Candidates, d.Value, d.Board, cell => BoardGeometry.Standard.IndexOnPath(home, cell)).Pawn!.ID;
        }
        return sum;
    }
}

/// <summary>One frame of a live four-computer game (update and draw list) against the empty frame of the engine benchmark.</summary>
// A fixed number of frames per iteration keeps the measured game running: it lasts about 75 000 frames.
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 2000)]
public class GameFrameBenchmarks
{
    private GameRuntime _empty = null!, _game = null!;
    private ManualClock _emptyClock = null!, _gameClock = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _emptyClock = new ManualClock();
        _empty = BenchScene.Empty(_emptyClock);
        (_game, _gameClock, _) = GameBench.StartTable(7, 4, fullSpeed: false);
        // Into the game: past the start-up countdown, pawns out on the board.
        for (var i = 0; i < 60 * 60; i++) GameFrame();
        for (var i = 0; i < 120; i++) EmptyFrame();
    }

    [Benchmark(Baseline = true)]
    public int EmptyFrame() => BenchScene.Frame(_empty, _emptyClock, _list);

    [Benchmark]
    public int GameFrame() => BenchScene.Frame(_game, _gameClock, _list);
}
