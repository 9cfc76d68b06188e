using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;

namespace Kestrix.Game;

/// <summary>
/// The device's own game server for an offline table: it runs the rules engine on the table's time, hands the
/// engine's events to the table and takes the table's commands. Every rule decision of the game is the engine's.
/// </summary>
public sealed class LocalTableHost : ITableChannel
{
    private readonly LGameController _table;
    private readonly HashSet<string> _ranked = [];
    private int _tickSerial;
    private double? _tickAt;
    private bool _stopped;

    private LocalTableHost(LGameController table, TableEngine engine)
    {
        _table = table;
        Engine = engine;
    }

    public TableEngine Engine { get; }

    /// <summary>The table's time: the virtual time at full speed, the game time in play.</summary>
    public double Now => _table.Timeline.Time(_table.Node);

    private static string Head => $"{DateTime.Now:HH:mm:ss.fff}::{nameof(LocalTableHost)}";

    /// <summary>
    /// A host for the stored seat list, or null (with the reason) when it seats fewer than two players. Entries
    /// without a seat number 0-3, without a user or for a seat or user already taken are logged and left out.
    /// </summary>
    public static LocalTableHost? Create(LGameController table, TableInfoModel info, List<LPlayerData>? stored, out string problem)
    {
        var seats = new List<SeatInfo>();
        foreach (var entry in stored ?? [])
        {
            if (entry == null) continue;
            if (entry.Pos is < 0 or > 3)
            {
                Log.Warning($"{Head}::invalid:::Player Position::::Data \n{KestrixJson.Serialize(entry)}");
                continue;
            }
            if (string.IsNullOrEmpty(entry.UserId) || seats.Any(s => s.Pos == entry.Pos || s.UserId == entry.UserId))
            {
                Log.Warning($"{Head}::seat {entry.Pos} of \"{entry.UserId}\" is taken or has no player; left out");
                continue;
            }
            seats.Add(new SeatInfo
            {
                Pos = entry.Pos,
                UserId = entry.UserId,
                Name = entry.Name,
                PicUrl = entry.PicUrl,
                MobNo = entry.MobNo,
                IsBot = entry.IsBot,
                Coins = entry.Coins,
                HudData = entry.HudData,
                State = entry.state,
                // The table places the pawns of playing seats only; the others start at home.
                Pawns = entry.state == PlayerState.ACTIVE ? Positions(entry.PawnData) : null,
            });
        }
        if (seats.Count < 2)
        {
            problem = $"a game needs at least two players, {seats.Count} stored";
            return null;
        }
        var config = new TableConfig
        {
            Mode = info.gameMode,
            MaxPlayer = info.MaxPlayer,
            Offline = true,
            Timing = TableTiming.Offline,
            Table = info,
        };
        var runtime = table.Node.Runtime;
        var random = new RandomSource(runtime?.GetService<IRandom>() ?? new SystemRandom());
        var dice = runtime?.GetService<IDiceSource>() ?? new OfflineDice(random, Log.Debug);
        problem = "";
        return new LocalTableHost(table, new TableEngine(config, TableEngine.NewState(config, seats), dice, random));
    }

    private static int[]? Positions(List<LPawnDataModel>? pawns)
    {
        if (pawns == null) return null;
        var positions = new[] { -1, -1, -1, -1 };
        foreach (var p in pawns)
            if (p is { Index: >= 0 and <= 3 }) positions[p.Index] = p.Position;
        return positions;
    }

    // ---------- the table's commands ----------

    public void InitGame() => Run("Start", e => e.Start(Now));

    public void OnDiceRoll(string userId, int diceNumber) => Run("Roll", e =>
    {
        if (e.State.Seat(userId) is { } seat && seat.Pos == e.State.TurnPos && e.State.Dice != diceNumber)
            Log.Error($"{Head}::the dice of {userId} showed {diceNumber}, the turn's value is {e.State.Dice}");
        return e.Roll(userId, Now);
    });

    public void OnPawnClick(string userId, int pawnId, int diceNumber) => Run("PickPawn", e => e.PickPawn(userId, pawnId, Now));

    public void OnMoveDone(string userId) => Run("MoveDone", e =>
    {
        // The rules rank a player with the move that finishes; the table shows the rank when that move lands.
        if (e.State.Seat(userId) is { Rank: > 0 } seat && _ranked.Add(userId))
            _table.SetWinRank(new PlayerRankModel { UserId = userId, Rank = seat.Rank });
        return e.MoveDone(userId, Now);
    });

    /// <summary>The device leaves its own game at once: the rules stop and the table has its answer.</summary>
    public void GameLeaveRequest() => _table.Dispatch.Run(() =>
    {
        Stop();
        _table.Dispatch.Handle(LEventCode.GAME_LEAVE_RESPONSE, null);
    });

    /// <summary>No more commands or timed actions reach the engine.</summary>
    public void Stop()
    {
        _stopped = true;
        _tickSerial++;
        _tickAt = null;
    }

    // ---------- plumbing ----------

    private void Run(string command, Func<TableEngine, TableResult> act) => _table.Dispatch.Run(() =>
    {
        if (_stopped) return;
        var result = act(Engine);
        if (!result.Accepted) Log.Error($"{Head}::{command} refused: {result.Refusal}");
        foreach (var e in result.Events) _table.Dispatch.Handle(e.Code, e.Data);
        ScheduleTick();
    });

    /// <summary>Keeps the engine's next timed action on the table's timeline.</summary>
    private void ScheduleTick()
    {
        if (Engine.NextDue is not { } due)
        {
            _tickAt = null;
            return;
        }
        if (_tickAt == due) return;
        _tickAt = due;
        var serial = ++_tickSerial;
        _table.Timeline.After(_table.Node, Math.Max(0, due - Now), () =>
        {
            if (serial != _tickSerial) return;
            _tickAt = null;
            // The timeline may fire a hair before the due time; the engine runs each action at its own time anyway.
            Run("Tick", e => e.Tick(Math.Max(Now, due)));
        });
    }
}
