using System.Collections.Frozen;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Game;

/// <summary>
/// One game event the table takes: its code, the record its payload is read into (null when nothing is read) and
/// the table operation it drives with that record.
/// </summary>
public sealed record TableEventRow(LEventCode Code, Type? Payload, Action<ITableOperations, object?> Apply);

/// <summary>
/// The game events the table takes and the operation each drives. The offline table's rules engine hands its
/// records straight in; the online event channel reads each payload into <see cref="TableEventRow.Payload"/> first.
/// </summary>
public static class TableEventRows
{
    public static IReadOnlyDictionary<LEventCode, TableEventRow> All { get; } = new TableEventRow[]
    {
        Row<TableInfoModel>(LEventCode.TABLE_INFO, (t, info) =>
        {
            t.Preferences.SetTableInfo(KestrixJson.Serialize(info));
            t.SetTableStructure(info);
        }),
        Row<List<PlayerPositionModel>>(LEventCode.SEAT_POSITION, (t, list) => t.SetPlayerPosition(list.OrderBy(p => p.Pos).ToList())),
        Row<MsgModel>(LEventCode.FLASH_MESSAGE, (t, m) => t.ShowToastMessage(m)),
        Row<List<LPlayerData>>(LEventCode.SET_PLAYER_DATA, (t, list) => t.SetPlayersData(list)),
        Row(LEventCode.GAME_START_RESPONSE, t => t.GameStartAnimation()),
        Row<LTurnModel>(LEventCode.SET_PLAYER_TURN, (t, turn) =>
        {
            turn.DNumber = turn.DiceNumber;
            t.SetPlayerTurn(turn);
        }),
        Row<PawnClickData>(LEventCode.ON_PAWN_CLICK_RESPONSE, (t, move) => t.SetMovePawnData(move)),
        Row(LEventCode.GAME_LEAVE_RESPONSE, t => t.LeavePlayerResponse()),
        Row<PlayerInfoModel>(LEventCode.STANDUP_RESPONSE, (t, info) => t.StandUpPlayerResponse(info)),
        Row<TurnSkipDataModel>(LEventCode.TURN_SKIP, (t, skip) => t.SetTurnSkip(skip)),
        Row<List<LWinningDataModel>>(LEventCode.SET_WINNER, (t, list) =>
        {
            t.SetWinner(list);
            t.HideExitGameDialog();
        }),
        Row(LEventCode.ON_APPLICATION_FOCUS_RESPONSE, t => t.HideApplicationFocusLoader()),
        Row<PawnSelectenTimeDataModel>(LEventCode.PAWN_SELECTION_TIMER, (t, timer) =>
        {
            timer.DNumber = timer.DiceNumber;
            t.SetPlayerDiceTimer(timer);
        }),
        Row<PrivateGameDataModel>(LEventCode.SET_PRIVATE_GAME_INFO, (t, info) => t.SetWaitGameInfo(info)),
        Row<List<ReadyDataModel>>(LEventCode.SET_READY_BUTTON_IS_ENABLE, (t, list) => t.SetReadyButtonIsEnable(list)),
        Row<ReadyDataModel>(LEventCode.PLAYER_READY_STATUS_RESPONSE, (t, ready) => t.SetReadyStatus(ready)),
        Row<HandIdDataModel>(LEventCode.GAME_HAND_ID, (t, hand) => t.SetGameHandId(hand)),
        Row<List<SyncGameDataModel>>(LEventCode.SYNC_GAME_DATA, (t, list) => t.SyncGameData(list)),
        Row<DiceRollData>(LEventCode.ON_DICE_ROLL_RESPONSE, (t, roll) =>
        {
            roll.DNumber = roll.DiceNumber;
            t.OnDiceRollResponse(roll);
        }),
        Row<EvenOddDataModel>(LEventCode.PURCHASES_EVEN_ODD_RESPONSE, (t, data) => t.UpdateEvenOdd(data, true)),
        Row<EvenOddDataModel>(LEventCode.UPDATE_EVEN_ODD_COUNT, (t, data) => t.UpdateEvenOdd(data, false)),
        Row<GameTimerModel>(LEventCode.SET_GAME_TIME, (t, g) => t.SetTimer(g)),
        Row<MoveLeftDataModel>(LEventCode.SET_TOTAL_GAME_MOVE, (t, m) => t.SetMoveLeft(m.MoveLeft)),
        Row<DiceNumbersDataModel>(LEventCode.SET_NUMBER_LIST, (t, d) => t.SetTurboDiceNumbers(d)),
        Row<TurboTurnDataModel>(LEventCode.SET_PLAYER_TURN_TURBO, (t, turn) => t.SetPlayerTurboTurn(turn)),
        Row<List<PlayerPointsDataModel>>(LEventCode.SET_PLAYER_POINTS, (t, list) => t.SetPlayerScore(list)),
        Row<List<int>>(LEventCode.SET_TURBO_SKIPED_NUMBER, (t, list) => t.SetTurboSkipedNumbers(list)),
        Row(LEventCode.SET_GAME_OVER, t => t.ShowGameOver()),
        Row<TournyTopPlayerInfo>(LEventCode.SET_TOURNY_HIGH_SCORE_DATA, (t, info) => t.SetHighScorePlayerInfo(info)),
        Row<TournyGameEndData>(LEventCode.TOURNY_GAME_END, (t, end) => t.SetGameEndData(end)),
    }.ToFrozenDictionary(r => r.Code);

    public static TableEventRow? Find(LEventCode code) => All.GetValueOrDefault(code);

    private static TableEventRow Row<T>(LEventCode code, Action<ITableOperations, T> apply) where T : class =>
        new(code, typeof(T), (table, data) =>
        {
            if (data is not T record) throw new ArgumentException($"{code} carries {data?.GetType().Name ?? "nothing"}, not {typeof(T).Name}.");
            apply(table, record);
        });

    private static TableEventRow Row(LEventCode code, Action<ITableOperations> apply) => new(code, null, (table, _) => apply(table));
}

/// <summary>
/// The table's one way in for game events and the one queue its own work runs in. Whatever the table does while
/// it handles an event or a player's action (a command to the rules, the engine's answer, a move that lands at
/// once at full speed) waits in the queue and runs, in order, as soon as the current work is done: nothing runs
/// inside another piece of work, and nothing waits for a frame.
/// </summary>
public sealed class TableDispatch(ITableOperations table)
{
    private readonly Queue<Action> _work = new();

    /// <summary>True while a piece of work runs; what is handed in then waits its turn.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>A game event for the table.</summary>
    public void Handle(LEventCode code, object? data) => Run(() =>
    {
        if (TableEventRows.Find(code) is not { } row)
        {
            Log.Warning($"TableDispatch::{code}:{(int)code}::this table has no operation for the event; ignored");
            return;
        }
        Log.Debug($"TableDispatch::[{code}]:{(int)code}");
        row.Apply(table, data);
    });

    /// <summary>Runs <paramref name="work"/> now, or after the work in hand when some is running.</summary>
    public void Run(Action work)
    {
        _work.Enqueue(work);
        if (IsBusy) return;
        IsBusy = true;
        try
        {
            while (_work.TryDequeue(out var next))
            {
                try { next(); }
                catch (Exception e) { Log.Error($"TableDispatch::work failed: {e}"); }
            }
        }
        finally { IsBusy = false; }
    }

    /// <summary>Drops work not yet run (the table is torn down).</summary>
    public void Clear() => _work.Clear();
}
