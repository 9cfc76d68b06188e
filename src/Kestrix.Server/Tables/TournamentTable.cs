/*
 * Runs one entrant's solo tournament game as a set of room callbacks over a table engine and the
 * tournament domain. A join arms a start deadline; GAME_INIT or the timer then calls StartGame,
 * which builds the engine. Player events through Handle and clock ticks through OnTimer both hand
 * the engine's result to Apply, which sends it out, keeps the score and calls Finish when the game
 * is over. Scheduling rests on nullable deadlines: NextDue reports the earliest and OnTimer acts
 * on those that have passed. Once _end is set the outcome is settled and no further score is
 * written. The class takes no lock, so its callbacks must not overlap.
 */
using System.Globalization;
using System.Security.Cryptography;
using Kestrix.Protocol;
using Kestrix.Rules;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Tournaments;
using Kestrix.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Tables;

/// <summary>
/// One tournament entry's game: its owner alone at seat 0 against the roll count, on the server clock. The score
/// reached is kept with the entry after every move that changes it and written once as the entry's score at the end,
/// then the entrant is told the tournament's top score and the entries left. While it runs the table watches the
/// tournament: a new top score is shown, and a close or a cancellation ends the game.
/// </summary>
internal sealed class TournamentTable : IRoomGame
{
    /// <summary>How often a running game looks for a new top score or the tournament's end.</summary>
    private const double WatchSeconds = 1;

    /// <summary>How long a seated entrant has to say GAME_INIT before the game starts anyway.</summary>
    private const double StartWaitSeconds = 3;

    /// <summary>
    /// Added to the room's time after a score write has thrown, to set _finishAt for the next try.
    /// </summary>
    private const double FinishRetrySeconds = 5;

    private readonly TournamentEntry _entry;
    private readonly ServerDomain _domain;
    private readonly TournamentSettings _play;
    private readonly TableSettings _settings;
    private readonly ILogger _log;
    private readonly IRandomSource _random;
    /// <summary>
    /// Six random bytes as 12 hex characters, fixed for the table's life; the dice record, the
    /// engine's config and the log lines are tied together by it.
    /// </summary>
    private readonly string _handId = Convert.ToHexString(RandomNumberGenerator.GetBytes(6));
    /// <summary>
    /// Null until StartGame has passed its checks and never reset afterwards, so the other methods
    /// read null as "not started".
    /// </summary>
    private TableEngine? _engine;
    /// <summary>
    /// This and the next three fields are deadlines in the room's own seconds; null means not
    /// armed.
    /// </summary>
    private double? _startAt;
    private double? _watchAt;
    private double? _closeAt;
    /// <summary>
    /// Armed only by a failed Finish. While it is set, Apply leaves the next try to OnTimer.
    /// </summary>
    private double? _finishAt;
    /// <summary>
    /// The tournament version that Watch last handled; -1 makes the first Watch see a change from
    /// any version of 0 or more.
    /// </summary>
    private int _version = -1;
    private TournamentTop? _shownTop;
    /// <summary>
    /// The last points Apply passed on. It is set before the write, so a failed write is not
    /// repeated until the points change again.
    /// </summary>
    private int _reached;
    /// <summary>
    /// Non-null once the score is written or the entry was found cancelled or gone; it blocks
    /// further score writes and a second finish.
    /// </summary>
    private TournamentGameEnd? _end;
    private string? _stopped;

    public TournamentTable(TournamentEntry entry, ServerDomain domain, TournamentSettings play, TableSettings settings, ILogger log, IRandomSource random)
    {
        _entry = entry;
        _domain = domain;
        _play = play;
        _settings = settings;
        _log = log;
        _random = random;
    }

    public TournamentEntry Entry => _entry;

    public TableEngine? Engine => _engine;

    public string HandId => _handId;

    /// <summary>The tournament game server the entry is played on, for a player who comes back to it.</summary>
    public string PluginUrl => _domain.Tournaments.GameServerAddress;

    /// <summary>The entry's score once it is final.</summary>
    public int? FinalScore => _end?.YourScore;

    /// <summary>
    /// Takes the smallest of the armed deadlines, skipping nulls. With the engine due at 12.5, the
    /// watch at 11 and the rest unset, it gives 11; with nothing armed it gives null.
    /// </summary>
    public double? NextDue
    {
        get
        {
            double? due = null;
            foreach (var at in new[] { _startAt, _engine?.NextDue, _watchAt, _closeAt, _finishAt })
                if (at is { } t && (due is null || t < due))
                    due = t;
            return due;
        }
    }

    public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined)
    {
        if (member.UserId != _entry.UserId)
            return;
        if (_engine is null)
        {
            // Only the first join sets the deadline, so leaving the connection and joining again
            // before the start does not push it back.
            _startAt ??= room.Now + StartWaitSeconds;
            return;
        }
        // Back after a lost connection: the table as it is now.
        Welcome(room, member.UserId);
    }

    public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason)
    {
        // A lost connection keeps the game running; the server plays the turns that time out.
        if (reason is RoomLeaveReason.Disconnected or RoomLeaveReason.RoomClosed || member.UserId != _entry.UserId)
            return;
        if (_engine is null)
        {
            // Disarmed before the close, so that a later timer call cannot start a game in a room
            // that is closing.
            _startAt = null;
            room.Close("the entrant left before the game started");
            return;
        }
        // Leaving on purpose goes through the engine, and Apply then writes the score if that
        // ended the game.
        if (_engine.State.Phase != TablePhase.Finished)
            Apply(room, _engine.Leave(member.UserId, room.Now));
    }

    public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope)
    {
        if (!LEventCodeText.TryParseMethod(envelope.Method, out var code))
        {
            Refuse(room, sender, envelope.Method ?? "", "unknown event code");
            return;
        }
        var refusal = Handle(room, sender, code, envelope.Data);
        if (refusal is not null)
            Refuse(room, sender, code.ToString(), refusal);
    }

    /// <summary>
    /// Returns null when the event was taken, or the reason it was refused. The first switch holds
    /// events that are valid before the game starts; the second needs a running engine.
    /// </summary>
    private string? Handle(IRoomChannel room, RoomMember sender, LEventCode code, object? data)
    {
        var user = sender.UserId;
        if (user != _entry.UserId)
            return "only the entrant plays this table";
        switch (code)
        {
            case LEventCode.GAME_INIT when _engine is null:
                StartGame(room, room.Now);
                return null;
            case LEventCode.GAME_INIT:
                Welcome(room, user);
                return null;
            case LEventCode.ON_APPLICATION_FOCUS:
                if (_engine is not null)
                    Welcome(room, user);
                room.SendEvent(user, LEventCode.ON_APPLICATION_FOCUS_RESPONSE.ToMethod(), null);
                return null;
            case LEventCode.GAME_LEAVE_REQUEST when _engine is null:
                room.SendEvent(user, LEventCode.GAME_LEAVE_RESPONSE.ToMethod(), null);
                room.Close("the entrant left before the game started");
                return null;
        }
        if (_engine is null)
            return "the game has not started";
        // A close or a cancellation that came first ends the game before anything more is played.
        WatchIfChanged(room);
        // Must follow the watch above, which can itself have ended the game.
        if (_engine.State.Phase == TablePhase.Finished)
            return "the game is over";
        TableResult result;
        switch (code)
        {
            case LEventCode.ON_DICE_ROLL:
                result = _engine.Roll(user, room.Now);
                break;
            case LEventCode.ON_PAWN_CLICK:
                if (!int.TryParse(LudoTable.Field(data, "Index"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
                    return "the pawn is not given";
                result = _engine.PickPawn(user, index, room.Now);
                break;
            case LEventCode.GAME_LEAVE_REQUEST:
                result = _engine.Leave(user, room.Now);
                break;
            default:
                return "this table does not take that event";
        }
        // A refused result returns before Apply, so none of its events are sent and no score is
        // touched.
        if (!result.Accepted)
            return result.Refusal;
        Apply(room, result);
        return null;
    }

    public void OnTimer(IRoomChannel room)
    {
        var now = room.Now;
        // An unset deadline compares as false here, so null never fires. This check stands before
        // the engine check because a game stopped before its start has no engine but still has to
        // close its room.
        if (_closeAt <= now)
        {
            _closeAt = null;
            room.Close("the tournament game is over");
            return;
        }
        if (_startAt is { } start && start <= now)
        {
            _startAt = null;
            // Passes the planned time, not the current one: with a start due at 3.0 and the timer
            // running at 3.2, the engine starts at 3.0 and is then ticked to 3.2.
            StartGame(room, start);
        }
        if (_engine is null)
            return;
        WatchIfChanged(room);
        Apply(room, _engine.Tick(now));
        if (_finishAt <= now)
        {
            // Cleared before the call, because Finish arms it again if the write fails once more.
            _finishAt = null;
            Finish(room);
        }
        // WatchIfChanged has already run above, so this deadline mainly keeps NextDue waking the
        // table every second while the game runs. It is dropped once the game is finished.
        if (_watchAt <= now)
        {
            _watchAt = _engine.State.Phase == TablePhase.Finished ? null : now + WatchSeconds;
            Watch(room);
        }
    }

    public void OnClosed(IRoomChannel room)
    {
        _startAt = _watchAt = _closeAt = _finishAt = null;
        if (_engine is null || _end is not null)
            return;
        // Nobody is left to finish the game: the entry keeps the score it reached.
        var points = _engine.State.Seat(0)?.Points ?? _reached;
        // A failure is only logged, since a closed room has no timer left to try again.
        try
        {
            _end = _domain.Tournaments.Finish(_entry.Id, points);
            RevealDice();
            _log.LogInformation("Tournament {TId} entry {Entry}: the room closed before the end; score {Score}", _entry.TId, _entry.Id, _end.YourScore);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "Tournament {TId} entry {Entry}: the score could not be written; the close gives the score reached", _entry.TId, _entry.Id);
        }
    }

    // ---------- the game ----------

    private void StartGame(IRoomChannel room, double at)
    {
        // GAME_INIT can arrive before the deadline; left armed, it would make the timer start a
        // second game over the first.
        _startAt = null;
        // The entry is read afresh, because its status may have changed since the table was made.
        // Cancelled is tested before the general not-open case so that the entrant gets the refund
        // message. The end time is tested too, as a tournament can still be marked open after it
        // has passed.
        var now = _domain.Tournaments.Entry(_entry.Id);
        var reason = now is null ? "This tournament entry no longer exists."
            : now.Status == TournamentStatus.Cancelled ? TournamentCancelled
            : now.Status != TournamentStatus.Open || _domain.Clock.UtcNow >= now.End ? TournamentOver
            : now.Finished ? "This entry has been played."
            : null;
        if (reason is not null)
        {
            Stop(room, reason);
            return;
        }
        var config = Config(room.Now);
        var account = _domain.Accounts.Find(_entry.UserId);
        var name = account?.UName ?? account?.Name ?? "Player";
        var seat = new SeatInfo
        {
            Pos = 0, UserId = _entry.UserId, Name = name.Length > 24 ? name[..24] : name, PicUrl = account?.PPic ?? "1",
            Coins = Paise.ToWire(_entry.EntryFee),
        };
        var state = TableEngine.NewState(config, [seat]);
        // Must come before BeginDice below, which reads the seed and commitment from the state.
        ProvableDice.Instance.Begin(state);
        _engine = new TableEngine(config, state, ProvableDice.Instance, _random);
        _domain.Tournaments.MarkStarted(_entry.Id);
        _domain.Tournaments.BeginDice(_handId, room.Room.Id, state.Seed!, state.Commitment!);
        _log.LogInformation("Tournament {TId} entry {Entry} of user {UserId}: game {HandId} started in room {RoomId}, {Moves} rolls, dice commitment {Commitment}",
            _entry.TId, _entry.Id, _entry.UserId, _handId, room.Room.Id, config.SoloMoves, state.Commitment);
        // The entrant gets the table and the top score first, then the events of the start and of
        // any time already passed.
        Send(room, _engine.Welcome(_entry.UserId, room.Now));
        Watch(room);
        Apply(room, _engine.Start(at));
        Apply(room, _engine.Tick(room.Now));
        _watchAt = room.Now + WatchSeconds;
    }

    private const string TournamentCancelled = "This tournament was cancelled; your entry fee is refunded.";
    private const string TournamentOver = "This tournament is over.";

    /// <summary>The game cannot be played (any more): the entrant is told why and sent back.</summary>
    private void Stop(IRoomChannel room, string reason)
    {
        // Only the first reason is sent, and a repeated call cannot move the close further back.
        if (_stopped is not null)
            return;
        _stopped = reason;
        _log.LogInformation("Tournament {TId} entry {Entry}: {Reason}", _entry.TId, _entry.Id, reason);
        room.SendEvent(_entry.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), new MsgModel { MsgType = "Flash", Msg = reason });
        room.SendEvent(_entry.UserId, LEventCode.GAME_LEAVE_RESPONSE.ToMethod(), null);
        // The room stays open one more second after the messages; OnTimer then closes it.
        _closeAt = room.Now + 1;
    }

    /// <summary>
    /// The roll and pawn times come from the tournament's settings, not the table settings.
    /// UtcOrigin is the UTC moment at which the room's clock stood at zero: at room time 40 and
    /// 12:00:40 UTC it is 12:00:00.
    /// </summary>
    private TableConfig Config(double now) => new()
    {
        Mode = GameMode.TOURNAMENT,
        MaxPlayer = 1,
        MaxTurnSkip = 0,
        Timing = TableTiming.Online with { RollSeconds = _play.RollSeconds, PawnSeconds = _play.PawnSeconds },
        SoloMoves = _play.Moves,
        UtcOrigin = DateTime.SpecifyKind(_domain.Clock.UtcNow, DateTimeKind.Utc).AddSeconds(-now),
        HandId = _handId,
        Table = new TableInfoModel
        {
            LobbyName = TournamentRooms.LobbyName(_entry.TId),
            RoomName = TournamentRooms.RoomName(_entry.TId, _entry.Id),
            MaxPlayer = 1,
            gameType = GameType.ONLINE,
            gameMode = GameMode.TOURNAMENT,
            pinColor = PinColor.red,
            BetAmount = Paise.ToWire(_entry.EntryFee),
            // The table shows the tournament's prize pool as its prize.
            WinAmount = Paise.ToWire(_entry.PrizePool),
            MaxTurnSkip = 0,
            IsEvenOddEnable = false,
            IsEnableAutoDiceRoll = false,
            Plugin = TournamentRooms.Plugin,
            PluginUrl = _domain.Tournaments.GameServerAddress,
            TId = _entry.TId,
            IsSearchingEnable = false,
            IsNewJoiner = false,
            EmojiCost = 0,
        },
    };

    /// <summary>What the engine did goes out; the score reached is kept with the entry, and the end is written.</summary>
    private void Apply(IRoomChannel room, TableResult result)
    {
        Send(room, result.Events);
        if (_engine is null)
            return;
        var seat = _engine.State.Seat(0);
        // Writes only when the points differ from the last ones kept and the outcome is still
        // open, so ticks without a score change cost no write.
        if (seat is not null && seat.Points != _reached && _end is null)
        {
            _reached = seat.Points;
            try
            {
                _domain.Tournaments.Reach(_entry.Id, _reached);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log.LogWarning(ex, "Tournament {TId} entry {Entry}: the score reached could not be kept", _entry.TId, _entry.Id);
            }
        }
        // Without the _finishAt test, each event or tick after a failed write would try again at
        // once instead of waiting for the retry time.
        if (_engine.State.Phase == TablePhase.Finished && _end is null && _finishAt is null)
            Finish(room);
    }

    /// <summary>The score is written once; the entrant is told the end. A failed write is tried again, and the close gives the score at the latest.</summary>
    private void Finish(IRoomChannel room)
    {
        var points = _engine!.State.Seat(0)?.Points ?? 0;
        try
        {
            _end = _domain.Tournaments.Finish(_entry.Id, points);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "Tournament {TId} entry {Entry}: the score {Score} could not be written", _entry.TId, _entry.Id, points);
            _finishAt = room.Now + FinishRetrySeconds;
            // _end stays null here, which lets the retry, or OnClosed if the room closes first,
            // write the score.
            return;
        }
        _watchAt = null;
        RevealDice();
        _log.LogInformation("Tournament {TId} entry {Entry}: game {HandId} over, score {Score} (top {Top}, {Left} entries left)", _entry.TId,
            _entry.Id, _handId, _end.YourScore, _end.TopScore, _end.EntryLeft);
        // Shows a top score this result may have changed. With _end already set, Watch returns
        // before its part that ends games, so it cannot call Finish again.
        Watch(room);
        room.SendEvent(_entry.UserId, LEventCode.TOURNY_GAME_END.ToMethod(), EndData());
        _closeAt = room.Now + _settings.FinishedRoomSeconds;
    }

    /// <summary>
    /// Call it after _end is set, since the score it passes comes from there, or is 0 without it. A
    /// failure is logged and leaves the result standing.
    /// </summary>
    private void RevealDice()
    {
        try
        {
            _domain.Tournaments.RevealDice(_handId, _engine!.State.Rolls.Select(r => new Domain.Tables.DiceRollRecord
            {
                N = r.N, UserId = r.UserId, Choice = r.Choice.ToString(), Value = r.Value, Played = r.Played,
            }).ToList(), _entry.UserId, _end?.YourScore ?? 0);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogWarning(ex, "Game {HandId}: the dice could not be revealed", _handId);
        }
    }

    /// <summary>
    /// Callers must have checked that _end is set.
    /// </summary>
    private TournyGameEndData EndData() => new() { TopScore = _end!.TopScore, YourScore = _end.YourScore, EntryLeft = _end.EntryLeft };

    private void WatchIfChanged(IRoomChannel room)
    {
        if (_domain.Tournaments.Version(_entry.TId) != _version)
            Watch(room);
    }

    /// <summary>A new top score is shown; a tournament that closed or was cancelled ends the game.</summary>
    private void Watch(IRoomChannel room)
    {
        var version = _domain.Tournaments.Version(_entry.TId);
        if (version == _version)
            return;
        // Stored before anything else, so the Watch inside Finish does not handle the same version
        // twice.
        _version = version;
        // With no top score yet, an empty name and a score of 0 are shown.
        var top = _domain.Tournaments.Top(_entry.TId) ?? new TournamentTop("", null, 0);
        if (top != _shownTop)
        {
            _shownTop = top;
            room.SendEvent(_entry.UserId, LEventCode.SET_TOURNY_HIGH_SCORE_DATA.ToMethod(), HighScore(_shownTop));
        }
        // Before the start and after the end only the top score matters; what follows would end a
        // running game.
        if (_end is not null || _engine is null || _engine.State.Phase == TablePhase.Finished)
            return;
        var entry = _domain.Tournaments.Entry(_entry.Id);
        // A missing entry is treated like a cancelled one: no score is written, and the entrant
        // gets the cancellation message through Stop.
        if (entry is null || entry.Status == TournamentStatus.Cancelled)
        {
            _engine.End();
            // Zeros stand for "no result"; setting them keeps Apply and OnClosed from writing a
            // score for a cancelled entry.
            _end = new TournamentGameEnd(0, 0, 0);
            RevealDice();
            Stop(room, TournamentCancelled);
        }
        else if (entry.Finished || entry.Status != TournamentStatus.Open)
        {
            // The close has kept the score reached; the game ends with it.
            Send(room, _engine.End().Events);
            Finish(room);
        }
    }

    private static TournyTopPlayerInfo HighScore(TournamentTop top) => new() { Name = top.Name, PicUrl = top.PicUrl, Score = top.Score };

    /// <summary>
    /// Brings a client that returns or reloads up to date: the table, then the last top score
    /// shown, then the result if there is one.
    /// </summary>
    private void Welcome(IRoomChannel room, string userId)
    {
        if (_engine is null)
            return;
        Send(room, _engine.Welcome(userId, room.Now));
        if (_shownTop is not null)
            room.SendEvent(userId, LEventCode.SET_TOURNY_HIGH_SCORE_DATA.ToMethod(), HighScore(_shownTop));
        // A stopped game holds only the zeros set on cancellation, so they are not sent as a
        // result.
        if (_end is not null && _stopped is null)
            room.SendEvent(userId, LEventCode.TOURNY_GAME_END.ToMethod(), EndData());
    }

    private static void Send(IRoomChannel room, IEnumerable<TableEvent> events)
    {
        foreach (var e in events)
            room.SendEvent(e.To, e.Code.ToMethod(), e.Data, exceptUserId: e.Except);
    }

    /// <summary>
    /// The refusal goes to the log only; the sender is sent nothing.
    /// </summary>
    private void Refuse(IRoomChannel room, RoomMember sender, string what, string reason) =>
        _log.LogWarning("Refused {Event} in room {RoomId} from user {UserId}: {Reason}", what, room.Room.Id, sender.UserId, reason);
}
