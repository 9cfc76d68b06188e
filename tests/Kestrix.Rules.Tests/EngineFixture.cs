using Kestrix.Protocol;

namespace Kestrix.Rules.Tests;

/// <summary>Returns the values it is given, in order, then ones; remembers what it drew.</summary>
public sealed class ScriptedDice(params int[] values) : IDiceSource
{
    private readonly Queue<int> _values = new(values);

    public void Then(params int[] values)
    {
        foreach (var v in values) _values.Enqueue(v);
    }

    public int Draw(TableState state, SeatState seat, NumberChoice choice) => _values.Count > 0 ? _values.Dequeue() : 1;
}

/// <summary>
/// One table run by the engine with a clock the test moves. Seats are "u0".."u3" at the seat numbers a table of
/// that size uses; every event any command caused is kept in order.
/// </summary>
public sealed class EngineTable
{
    public EngineTable(GameMode mode = GameMode.CLASSIC, int players = 2, bool offline = false, IDiceSource? dice = null,
        Dictionary<int, int[]>? pawns = null, int[]? bots = null, int maxTurnSkip = 3, int seed = 1, bool start = true,
        Action<TableConfig>? configure = null)
    {
        Config = new TableConfig
        {
            Mode = mode, MaxPlayer = players, Offline = offline, MaxTurnSkip = maxTurnSkip,
            Timing = offline ? TableTiming.Offline : TableTiming.Online, Stake = 10, Prize = 18, HandId = "H1",
        };
        configure?.Invoke(Config);
        var seats = SeatNumbers(players).Select(pos => new SeatInfo
        {
            Pos = pos, UserId = "u" + pos, Name = "Player " + pos, PicUrl = (pos + 1).ToString(),
            IsBot = bots?.Contains(pos) == true, Pawns = pawns?.GetValueOrDefault(pos),
        });
        Dice = dice ?? new ScriptedDice();
        Engine = new TableEngine(Config, TableEngine.NewState(Config, seats), Dice, new SeededRandomSource(seed));
        if (start)
        {
            Do(e => e.Start(Now));
            Advance(Config.Timing.StartDelay);
        }
    }

    public static int[] SeatNumbers(int players) => players switch { 1 => [0], 2 => [0, 2], 3 => [0, 1, 2], _ => [0, 1, 2, 3] };

    public TableConfig Config { get; }
    public TableEngine Engine { get; }
    public IDiceSource Dice { get; }
    public TableState State => Engine.State;
    public double Now { get; private set; }
    public List<TableEvent> Events { get; } = [];

    public TableResult Do(Func<TableEngine, TableResult> command)
    {
        var result = command(Engine);
        Events.AddRange(result.Events);
        return result;
    }

    public TableResult Roll(int pos) => Do(e => e.Roll("u" + pos, Now));

    public TableResult Pick(int pos, int pawn) => Do(e => e.PickPawn("u" + pos, pawn, Now));

    public TableResult MoveDone(int pos) => Do(e => e.MoveDone("u" + pos, Now));

    public void Advance(double seconds)
    {
        Now += seconds;
        Do(e => e.Tick(Now));
    }

    /// <summary>Moves the clock to the table's next timed action and runs it; false when none is waiting.</summary>
    public bool Next()
    {
        if (Engine.NextDue is not { } due) return false;
        Advance(Math.Max(0, due - Now));
        return true;
    }

    public int[] Pawns(int pos) => State.Seat(pos)!.Pawns;

    /// <summary>Events of one code since <paramref name="from"/> (an index into <see cref="Events"/>).</summary>
    public List<T> Of<T>(LEventCode code, int from = 0) =>
        Events.Skip(from).Where(e => e.Code == code).Select(e => (T)e.Data!).ToList();

    public List<TableEvent> Of(LEventCode code, int from = 0) => Events.Skip(from).Where(e => e.Code == code).ToList();

    public LTurnModel LastTurn => Events.Last(e => e.Code == LEventCode.SET_PLAYER_TURN && e.Except is null).Data as LTurnModel
                                  ?? throw new InvalidOperationException();

    /// <summary>The seat number of the turn last granted.</summary>
    public int TurnPos => State.TurnPos;
}
