/*
 * Carries one Ludo table through waiting, play and payout, for stake lobbies, private tables and
 * computer-only tables. While the engine is null, joins and leaves edit the seat list; Start then
 * registers the hand with the game service, builds the engine and hands play over to it. Player
 * events go through Handle and timed steps through OnTimer, and after the engine has moved
 * AfterEngine decides whether the game must end or be paid. Deadlines are nullable room-clock
 * times, and NextDue reports the earliest of them. A hand that Games.Begin accepted is later
 * closed by Games.Finish in Settle or by Games.Cancel in OnClosed, under the same hand id.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Tables;
using Kestrix.Server.Domain.Wallet;
using Kestrix.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Tables;

/// <summary>
/// One online table: it seats players as they come, fills the empty seats with computer players when its wait
/// is over, takes the stakes, runs the rules engine on the server clock, and pays the winner. Everything it
/// knows changes under its room's lock, one call at a time; it reads time from the room and speaks only through it.
/// </summary>
internal sealed class LudoTable : IRoomGame
{
    /// <summary>How long the search panels show the computer players arriving before the game starts.</summary>
    private const double ArrivalSeconds = 1.5;

    /// <summary>How often a failed settlement is tried again, and how many times.</summary>
    private const double SettleRetrySeconds = 5;

    /// <summary>
    /// The first try counts too. With the counter starting at 0, failures 1 to 11 each schedule
    /// another try 5 seconds later and the twelfth only logs, so the retries span about 55 seconds.
    /// </summary>
    private const int SettleAttempts = 12;

    /// <summary>
    /// One taken seat. Its Info is the same object that the engine's state is built from in Start.
    /// </summary>
    private sealed class Sitter
    {
        public required SeatInfo Info;
        /// <summary>
        /// Null for a computer player, but also for a user whose account was not found, so null
        /// alone does not mean a bot; use IsBot for that.
        /// </summary>
        public long? AccountId;
        public string UserId => Info.UserId;
        public bool IsBot => Info.IsBot;
    }

    private readonly Room _room;
    private readonly TableKind _kind;
    private readonly ServerDomain _domain;
    private readonly TableSettings _settings;
    private readonly ILogger _log;
    private readonly IRandomSource _random;
    /// <summary>
    /// Kept in order of arrival, not of position, which is why lists for the clients are sorted by
    /// Pos. Once the engine exists a leaver stays in the list, so Settle can still match result
    /// lines to accounts.
    /// </summary>
    private readonly List<Sitter> _seats = [];
    private readonly bool _computersOnly;

    /// <summary>The code this table was created for; null at a stake lobby's table.</summary>
    private readonly PrivateTable? _private;

    /// <summary>When a private table's code expires, on the room clock (set when its first player sits down).</summary>
    private double? _privateEnds;
    /// <summary>
    /// Ties the game record, the wallet spends and the log lines of one game together. It changes
    /// only when a computer table deals again.
    /// </summary>
    private string _handId = NewHandId();
    /// <summary>
    /// Null means the table is still waiting. Much of the class branches on this, so set it only
    /// once the game service has accepted the hand.
    /// </summary>
    private TableEngine? _engine;
    /// <summary>
    /// This and the next three fields are times on the room clock, where null means nothing is
    /// scheduled. A new deadline has to be added to NextDue, OnTimer and OnClosed alike.
    /// </summary>
    private double? _waitEnds;
    private double? _startAt;
    private double? _closeAt;
    private double? _settleAt;
    private int _settleTries;
    /// <summary>
    /// Set once the hand needs no more settling. It stops AfterEngine from paying again and
    /// OnClosed from cancelling a paid game.
    /// </summary>
    private bool _settled;

    /// <param name="computersOnly">Computer players alone, game after game: the table starts at once and never waits for anyone.</param>
    /// <param name="privateTable">A friends' table: no computer players, it starts when full and ends when its code expires.</param>
    public LudoTable(Room room, TableKind kind, ServerDomain domain, TableSettings settings, ILogger log, IRandomSource random, bool computersOnly = false,
        PrivateTable? privateTable = null)
    {
        _private = privateTable;
        _computersOnly = computersOnly;
        // Negative infinity is earlier than every clock reading, so the first OnTimer starts the
        // game. OnTimer swaps it for the current time, because the engine needs a finite start.
        if (computersOnly)
            _startAt = double.NegativeInfinity;
        _room = room;
        _kind = kind;
        _domain = domain;
        _settings = settings;
        _log = log;
        _random = random;
    }

    public string HandId => _handId;

    internal TableKind Kind => _kind;

    /// <summary>
    /// False for everyone at a stake lobby's table, since there is no private table to have a
    /// creator.
    /// </summary>
    private bool IsCreator(Sitter sitter) => _private is { } p && sitter.AccountId == p.CreatorId;

    /// <summary>
    /// Six random bytes give twelve hexadecimal characters.
    /// </summary>
    private static string NewHandId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(6));

    /// <summary>The rules engine once the game has started; null while the table waits for players.</summary>
    public TableEngine? Engine => _engine;

    /// <summary>
    /// The earliest of the table's four deadlines and the engine's own, or null when nothing is
    /// pending.
    /// </summary>
    public double? NextDue => Earliest(Earliest(Earliest(_waitEnds, _startAt), Earliest(_engine?.NextDue, _closeAt)), _settleAt);

    /// <summary>
    /// Null stands for "no deadline" and loses to a real time: null and 5 give 5, 7 and 5 give 5,
    /// and two nulls give null.
    /// </summary>
    private static double? Earliest(double? a, double? b) => a is null ? b : b is null ? a : Math.Min(a.Value, b.Value);

    /// <summary>
    /// Two players sit at positions 0 and 2, not 0 and 1. A count other than 2 or 3 gets four
    /// seats. The order matters, as joining players take the first free entry.
    /// </summary>
    private int[] SeatNumbers => _kind.Players switch { 2 => [0, 2], 3 => [0, 1, 2], _ => [0, 1, 2, 3] };

    // ---------- members ----------

    public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined)
    {
        // Once the game runs, a join can only be a return. Someone without a seat in the engine's
        // state is sent nothing and gets no seat.
        if (_engine is not null)
        {
            // A player back after a lost connection is shown the table as it is now.
            if (_engine.State.Seat(member.UserId) is not null)
                Welcome(room, member);
            return;
        }
        // A seated player who joins again while the table waits keeps the one seat; a second entry
        // would fill the table with the same user.
        if (_seats.Any(s => s.UserId == member.UserId))
            return;
        // Free positions in seat order: with position 0 taken at a two-player table this is just
        // 2.
        var free = SeatNumbers.Where(p => _seats.All(s => s.Info.Pos != p)).ToList();
        if (free.Count == 0)
            return;
        _seats.Add(Human(member.UserId, free[0]));
        _log.LogInformation("Table {RoomId} seats user {UserId} at {Pos} ({Count}/{Max})", room.Room.Id, member.UserId, free[0], _seats.Count, _kind.Players);
        room.SendEvent(null, LEventCode.SET_PLAYER_DATA.ToMethod(), WaitingPlayers());
        // Turns the code's UTC expiry into room time once, for the first player. With 90 seconds
        // left at room time 40 the table ends at 130; an expired code counts as 0 seconds left and
        // is due at once.
        if (_private is { } code)
            _privateEnds ??= room.Now + Math.Max(0, (code.ExpiresAt - _domain.Clock.UtcNow).TotalSeconds);
        // Only the first player starts the wait, and later arrivals do not extend it. A private
        // table waits until its code expires, a stake table for WaitSeconds.
        _waitEnds ??= _privateEnds ?? room.Now + _settings.WaitSeconds;
        if (_seats.Count == _kind.Players)
        {
            // A full table must drop its wait, or the old deadline could still call in computer
            // players or expire the private code during the last second before the start.
            _waitEnds = null;
            _startAt = room.Now + 1;
        }
    }

    public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason)
    {
        // A lost connection keeps the seat, so the player can come back to it. When the room
        // itself closes, OnClosed does the clearing up.
        if (reason is RoomLeaveReason.Disconnected or RoomLeaveReason.RoomClosed)
            return;
        if (_engine is null)
        {
            var sitter = _seats.Find(s => s.UserId == member.UserId);
            if (sitter is null)
                return;
            if (IsCreator(sitter))
            {
                // Without its creator a private table ends for the friends too, so the seat is not
                // freed one by one as below.
                CloseByCreator(room, sitter);
                return;
            }
            _seats.Remove(sitter);
            room.SendEvent(null, LEventCode.STANDUP_RESPONSE.ToMethod(), new PlayerInfoModel { UserId = sitter.UserId, Pos = sitter.Info.Pos });
            room.SendEvent(null, LEventCode.SET_PLAYER_DATA.ToMethod(), WaitingPlayers());
            // A stake table keeps its deadlines here: if it was full, the start stays due and
            // Start puts a computer player in the empty seat.
            if (_private is not null)
            {
                // A friend who leaves the full table in its last second puts it back to waiting.
                _startAt = null;
                _waitEnds = _privateEnds;
            }
            // Also true for an empty list, so the table closes when the last human leaves, whether
            // or not computer players have arrived.
            if (_seats.All(s => s.IsBot))
            {
                _waitEnds = _startAt = null;
                room.Close("no player is left at the table");
            }
            return;
        }
        // Someone already out, or leaving after the finish, must not be taken through Leave again.
        // That happens when a leave request during the game is followed by leaving the room.
        if (_engine.State.Seat(member.UserId) is { Out: false } && _engine.State.Phase != TablePhase.Finished)
            Send(room, _engine.Leave(member.UserId, room.Now));
        // Runs even when Leave was skipped, because this departure may have taken the last human
        // out of the room.
        AfterEngine(room);
    }

    public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope)
    {
        if (!LEventCodeText.TryParseMethod(envelope.Method, out var code))
        {
            Refuse(room, sender, envelope.Method ?? "", "unknown event code");
            return;
        }
        // Null means the event was taken. A refusal goes to the log through Refuse; the player
        // hears of it only where the handling sends a message itself, as PurchaseEvenOdd does.
        var refusal = Handle(room, sender, code, envelope.Data);
        if (refusal is not null)
            Refuse(room, sender, code.ToString(), refusal);
        AfterEngine(room);
    }

    /// <summary>
    /// Works in two stages: the first switch answers what makes sense without a running game, the
    /// second needs the engine. Returns null when the event was handled, otherwise the reason for
    /// refusing it.
    /// </summary>
    private string? Handle(IRoomChannel room, RoomMember sender, LEventCode code, object? data)
    {
        var user = sender.UserId;
        var now = room.Now;
        switch (code)
        {
            case LEventCode.GAME_INIT:
                Welcome(room, sender);
                return null;
            case LEventCode.ON_APPLICATION_FOCUS:
                Welcome(room, sender);
                room.SendEvent(user, LEventCode.ON_APPLICATION_FOCUS_RESPONSE.ToMethod(), null);
                return null;
            // Before the start a leave request only gets its answer, unless it comes from a
            // private table's creator. The seat is freed later, in OnPlayerLeft, when the player
            // really leaves the room.
            case LEventCode.GAME_LEAVE_REQUEST when _engine is null:
                if (_seats.Find(s => s.UserId == user) is { } leaving && IsCreator(leaving))
                    CloseByCreator(room, leaving);
                else
                    room.SendEvent(user, LEventCode.GAME_LEAVE_RESPONSE.ToMethod(), null);
                return null;
        }
        if (_engine is null)
            return "the game has not started";
        TableResult result;
        switch (code)
        {
            case LEventCode.ON_DICE_ROLL:
                result = _engine.Roll(user, now);
                break;
            case LEventCode.ON_PAWN_CLICK:
                // Checks only that the text is a whole number. Whether that pawn may be played is
                // left to the engine, which can refuse through the result.
                if (!int.TryParse(Field(data, "Index"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
                    return "the pawn is not given";
                result = _engine.PickPawn(user, index, now);
                break;
            case LEventCode.GAME_LEAVE_REQUEST:
                result = _engine.Leave(user, now);
                break;
            case LEventCode.SET_AUTO_DICE_ROLL:
                if (!bool.TryParse(Field(data, "IsDiceAuto"), out var auto))
                    return "the automatic roll state is not given";
                result = _engine.SetAutoRoll(user, auto, now);
                break;
            case LEventCode.SET_EVEN_ODD:
                // Only an exact name passes. Enum.TryParse also takes numeric text, so IsDefined
                // drops numbers without a name and the int.TryParse test drops those that have
                // one.
                if (!Enum.TryParse<NumberChoice>(Field(data, "NumberType"), ignoreCase: false, out var choice) || !Enum.IsDefined(choice)
                    || int.TryParse(Field(data, "NumberType"), out _))
                    return "the even/odd choice is not given";
                result = _engine.SetEvenOdd(user, choice, now);
                break;
            case LEventCode.PURCHASES_EVEN_ODD:
                return PurchaseEvenOdd(room, sender);
            default:
                return "this table does not take that event";
        }
        // The events of a refused result are not sent.
        if (!result.Accepted)
            return result.Refusal;
        Send(room, result.Events);
        return null;
    }

    /// <summary>The price is the table's, whatever the request says; the coins leave the wallet before the choices are given.</summary>
    private string? PurchaseEvenOdd(IRoomChannel room, RoomMember sender)
    {
        // Asked before any money moves, so a purchase the engine would not allow costs nothing.
        // The engine cannot be null here, because Handle has already returned for a table without
        // one.
        if (_engine!.CanPurchaseEvenOdd(sender.UserId) is { } refusal)
        {
            room.SendEvent(sender.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), Flash(refusal));
            return refusal;
        }
        var sitter = _seats.Find(s => s.UserId == sender.UserId);
        if (sitter?.AccountId is not { } account)
            return "only players with an account can buy";
        // The charge is booked under this hand's id, and the engine grants the choices only after
        // it succeeds.
        var spent = _domain.Wallet.Spend(account, "EVEN_ODD", _handId, Paise.FromSetting(_settings.EvenOddCost));
        // Whatever made the spend fail, the player sees the message about too few coins.
        if (!spent.Ok)
        {
            const string poor = "Insufficient coin to subscribe Even-Odd powerups!";
            room.SendEvent(sender.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), Flash(poor));
            return poor;
        }
        var granted = _engine.GrantEvenOdd(sender.UserId, Paise.ToWire(spent.Value.Coins));
        Send(room, granted.Events);
        _log.LogInformation("Game {HandId}: user {UserId} bought even/odd for {Cost}", _handId, sender.UserId, _settings.EvenOddCost);
        return null;
    }

    public const string EmojiTooDear = "insufficient coin to send emoji";

    /// <summary>
    /// Chat and emojis of the players seated here. An emoji goes to the seat it names (its user is the seat's, not
    /// the request's) and costs the table's price, paid into the house through the ledger before it is relayed.
    /// </summary>
    public string? OnBroadcast(IRoomChannel room, RoomMember sender, string method, object record)
    {
        // Returning null lets the message through and a text refuses it. Watching the room is not
        // enough; the sender needs a seat.
        var sitter = _seats.Find(s => s.UserId == sender.UserId);
        if (sitter is null)
            return "Only the players at this table may talk here.";
        // Anything other than an emoji is free and needs no further check.
        if (record is not EmojiDataModel emoji)
            return null;
        var target = _seats.Find(s => s.Info.Pos == emoji.ToUserPosition);
        if (target is null || target == sitter)
            return "Choose another player at this table.";
        // Overwrites the user in the caller's own record, so the receiver is the one the seat list
        // gives for that position.
        emoji.ToUserId = target.UserId;
        var cost = Paise.FromSetting(_settings.EmojiCost);
        // With a price of zero or less there is nothing to charge, so even a player without an
        // account may send one.
        if (cost <= 0)
            return null;
        if (sitter.AccountId is not { } account)
            return "Only players with an account can send emojis.";
        var spent = _domain.Wallet.Spend(account, "EMOJI", _handId, cost);
        if (!spent.Ok)
            return EmojiTooDear;
        _log.LogInformation("Game {HandId}: user {UserId} sent {Emoji} to seat {Pos} for {Cost}", _handId, sender.UserId, emoji.emojiType,
            emoji.ToUserPosition, Paise.General(cost));
        return null;
    }

    /// <summary>
    /// The order matters: closing or dealing again comes first, then a settlement retry, then the
    /// waiting or the running game. A computer table reset in the first step can therefore start
    /// its next hand in the same call.
    /// </summary>
    public void OnTimer(IRoomChannel room)
    {
        var now = room.Now;
        // Comparing a null deadline gives false, so an unset one is never due.
        if (_closeAt <= now)
        {
            _closeAt = null;
            if (!_computersOnly)
            {
                room.Close("the game is over");
                return;
            }
            // A computer table deals again: new hand, new seats.
            _engine = null;
            // Start fills the empty list with freshly drawn computer players. The new hand id
            // keeps the next game's record apart from the last one.
            _seats.Clear();
            _settled = false;
            _handId = NewHandId();
            _startAt = now;
        }
        if (_settleAt <= now)
        {
            // Cleared before the call, because Settle sets it again if this try fails too.
            _settleAt = null;
            Settle(room);
        }
        if (_engine is null)
        {
            // Each step is timed from when it was due, not from when the timer came round.
            if (_waitEnds is { } waited && waited <= now)
            {
                // For a wait due at 30.0 and a timer that comes at 30.4, the start is set to 31.5,
                // not 31.9.
                _waitEnds = null;
                if (_private is not null)
                {
                    // A private table that did not fill before its code expired ends here; it is
                    // not topped up with computer players.
                    EndPrivate(room, TableService.CodeExpired, "the room code expired");
                    return;
                }
                FillWithBots(room);
                _startAt = waited + ArrivalSeconds;
            }
            // Checked after the wait, so a timer that comes more than ArrivalSeconds late starts
            // the game in this same call.
            if (_startAt is { } start && start <= now)
            {
                _startAt = null;
                Start(room, double.IsFinite(start) ? start : now);
            }
            return;
        }
        Send(room, _engine.Tick(now));
        AfterEngine(room);
    }

    public void OnClosed(IRoomChannel room)
    {
        // The room is going, so pending steps must not come due any more.
        _waitEnds = _startAt = _closeAt = _settleAt = null;
        // Without an engine no hand was registered, and a settled one is already paid, so neither
        // has stakes to give back.
        if (_engine is null || _settled)
            return;
        if (_engine.State.Phase == TablePhase.Finished)
        {
            // A finished game gets one more try at paying its winner. Only if that fails does it
            // fall through to the cancellation and its refund.
            Settle(room);
            if (_settled)
                return;
        }
        var cancelled = _domain.Games.Cancel(_handId, Rolls());
        _log.LogWarning("Game {HandId} in room {RoomId} closed before its end: cancelled, {Refund} paise refunded ({Message})", _handId,
            room.Room.Id, cancelled.Value, cancelled.Ok ? "ok" : cancelled.Message);
    }

    // ---------- the game ----------

    private void FillWithBots(IRoomChannel room)
    {
        // Keeps a computer player who already sits here from being drawn for a second seat.
        var taken = _seats.Select(s => s.UserId).ToHashSet();
        var bots = _domain.Games.Bots().Where(b => !taken.Contains(b.UserId)).ToList();
        foreach (var pos in SeatNumbers.Where(p => _seats.All(s => s.Info.Pos != p)).ToList())
        {
            // With fewer computer players available than free seats, the rest stay empty.
            if (bots.Count == 0)
                break;
            var bot = bots[_random.Range(0, bots.Count)];
            // Drawn without putting back, so each one fills at most one seat in this call.
            bots.Remove(bot);
            _seats.Add(new Sitter { Info = new SeatInfo { Pos = pos, UserId = bot.UserId, Name = bot.Name, PicUrl = bot.Pic, IsBot = true, Coins = Paise.ToWire(_kind.Stake) } });
        }
        room.SendEvent(null, LEventCode.SET_PLAYER_DATA.ToMethod(), WaitingPlayers());
    }

    /// <summary>
    /// The time given is when the start was due, which may lie a little before the room's present
    /// time.
    /// </summary>
    private void Start(IRoomChannel room, double at)
    {
        if (_seats.All(s => s.IsBot) && !_computersOnly)
        {
            room.Close("no player is left at the table");
            return;
        }
        // From here on the table takes nobody new; a player who comes back keeps the seat.
        room.Room.IsOpen = false;
        // Covers a player who left between the table being full and this start, and the first deal
        // of a computer table, whose list is still empty.
        if (_seats.Count < _kind.Players && _private is null)
            FillWithBots(room);
        // Each failed pass takes out one player who cannot pay, and the next tries again with the
        // seat refilled. One pass more than there are seats is enough for every seat to fail once.
        for (var attempt = 0; attempt <= _kind.Players; attempt++)
        {
            var config = Config(room.Now);
            // State and dice are made anew on each pass, because the seats may have changed. They
            // must exist before Games.Begin, which records the seed and commitment with the hand.
            var state = TableEngine.NewState(config, _seats.Select(s => s.Info));
            ProvableDice.Instance.Begin(state);
            var players = _seats.Select(s => new GamePlayer(s.AccountId, s.UserId)).ToList();
            var begun = _domain.Games.Begin(_handId, room.Room.Id, _kind.Mode, players, _kind.Stake, _kind.Prize, state.Seed!, state.Commitment!);
            if (begun.Ok)
            {
                // The code is closed only now that the hand has begun, with the message that the
                // table is full.
                if (_private is { } code)
                    _domain.Tables.Close(code.Code, TableService.TableFull);
                _engine = new TableEngine(config, state, ProvableDice.Instance, _random);
                _log.LogInformation("Game {HandId} started in room {RoomId}: {Mode} for {Players}, stake {Stake}, prize {Prize}, dice commitment {Commitment}",
                    _handId, room.Room.Id, _kind.Mode, string.Join(", ", _seats.OrderBy(s => s.Info.Pos).Select(s => s.UserId)),
                    Paise.General(_kind.Stake), Paise.General(_kind.Prize), state.Commitment);
                Send(room, _engine.Start(at));
                // Start is timed from the due moment; this tick then brings the engine up to the
                // present if the timer came late.
                Send(room, _engine.Tick(room.Now));
                return;
            }
            // With no unpaid player named, or one who is not seated here, there is nobody to
            // remove and another pass would fail the same way, so the room closes.
            if (begun.Unpaid is not { } unpaid || _seats.Find(s => s.UserId == unpaid.UserId) is not { } sitter)
            {
                _log.LogError("Game {HandId} in room {RoomId} could not start: {Message}", _handId, room.Room.Id, begun.Message);
                room.SendEvent(null, LEventCode.FLASH_MESSAGE.ToMethod(), Flash("The game could not start. Your coins were not taken."));
                room.Close("the game could not start");
                return;
            }
            // A player who spent the stake while waiting stands up; a computer player takes the seat.
            _log.LogInformation("Game {HandId}: user {UserId} cannot pay the stake ({Message}) and leaves the table", _handId, unpaid.UserId, begun.Message);
            room.SendEvent(unpaid.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), Flash(begun.Message));
            room.SendEvent(unpaid.UserId, LEventCode.GAME_LEAVE_RESPONSE.ToMethod(), null);
            _seats.Remove(sitter);
            room.SendEvent(null, LEventCode.STANDUP_RESPONSE.ToMethod(), new PlayerInfoModel { UserId = sitter.UserId, Pos = sitter.Info.Pos });
            if (_seats.All(s => s.IsBot))
            {
                room.Close("no player is left at the table");
                return;
            }
            if (_private is not null)
            {
                // Friends wait for another friend; nobody plays a computer at a private table.
                if (IsCreator(sitter))
                    CloseByCreator(room, sitter);
                else
                {
                    // Undoes the closing at the top of Start, so another friend can take the seat.
                    // The table waits until the code's expiry again, and starts once it is full.
                    room.Room.IsOpen = true;
                    _waitEnds = _privateEnds;
                    room.SendEvent(null, LEventCode.SET_PLAYER_DATA.ToMethod(), WaitingPlayers());
                }
                return;
            }
            FillWithBots(room);
        }
    }

    /// <summary>The creator left before the start: the friends are told, the code closes, and nobody pays.</summary>
    private void CloseByCreator(IRoomChannel room, Sitter creator) =>
        EndPrivate(room, TableService.CreatorLeft, "its creator left before the start", creator.UserId);

    /// <param name="quiet">The player who caused it, who needs no telling.</param>
    private void EndPrivate(IRoomChannel room, string message, string reason, string? quiet = null)
    {
        // Call only for a private table, as the code below uses it without a check.
        _waitEnds = _startAt = null;
        _domain.Tables.Close(_private!.Code, message);
        _log.LogInformation("Private table {Code} in room {RoomId} closed: {Reason}", _private.Code, room.Room.Id, reason);
        room.SendEvent(null, LEventCode.FLASH_MESSAGE.ToMethod(), Flash(message), exceptUserId: quiet);
        // This goes to the player named in quiet as well; only the message above leaves that
        // player out. Closing the room comes last, so both are sent first.
        room.SendEvent(null, LEventCode.GAME_LEAVE_RESPONSE.ToMethod(), null);
        room.Close(reason);
    }

    /// <summary>
    /// Two modes differ: DICE_TURBO gets the shorter roll and pawn times, TURBO loses even/odd and
    /// automatic rolls. UtcOrigin is the UTC time at room second 0: at 12:00:00 UTC and room time
    /// 40 it is 11:59:20.
    /// </summary>
    private TableConfig Config(double now)
    {
        var turbo = _kind.Mode == GameMode.DICE_TURBO;
        var named = _kind.Mode == GameMode.TURBO;
        return new TableConfig
        {
            Mode = _kind.Mode,
            MaxPlayer = _kind.Players,
            MaxTurnSkip = _settings.MaxTurnSkip,
            Timing = TableTiming.Online with
            {
                RollSeconds = turbo ? _settings.TurboRollSeconds : _settings.RollSeconds,
                PawnSeconds = turbo ? _settings.TurboPawnSeconds : _settings.PawnSeconds,
            },
            // Turbo numbers are dealt, never rolled: no parity to choose and nothing to roll for the player.
            EvenOddEnabled = _settings.EvenOddEnabled && !named,
            EvenOddCost = _settings.EvenOddCost,
            EvenOddCount = _settings.EvenOddCount,
            AutoRollEnabled = _settings.AutoRollEnabled && !named,
            TurboMoves = _settings.TurboMoves,
            GameSeconds = _settings.TimerGameSeconds,
            // The engine counts the room's seconds; the players' clocks are told the matching UTC times.
            UtcOrigin = DateTime.SpecifyKind(_domain.Clock.UtcNow, DateTimeKind.Utc).AddSeconds(-now),
            Stake = Paise.ToWire(_kind.Stake),
            Prize = Paise.ToWire(_kind.Prize),
            HandId = _handId,
        };
    }

    /// <summary>After the engine has moved: a finished game is paid, and a game nobody plays for any more ends.</summary>
    private void AfterEngine(IRoomChannel room)
    {
        if (_engine is null)
            return;
        var state = _engine.State;
        // The game goes on while at least one human is both still in play and still known to the
        // room. A computer-only table is exempt, as it would otherwise end at once.
        if (state.Phase != TablePhase.Finished && !_computersOnly
            && !_seats.Any(s => !s.IsBot && state.Seat(s.UserId) is { Out: false } && room.Room.Find(s.UserId) is not null))
        {
            _log.LogInformation("Game {HandId}: no player is left; it ends as it stands", _handId);
            Send(room, _engine.End().Events);
        }
        // Skipped while a retry is scheduled, so that player events do not use up the limited
        // tries ahead of their time.
        if (state.Phase == TablePhase.Finished && !_settled && _settleAt is null)
            Settle(room);
    }

    private void Settle(IRoomChannel room)
    {
        // A game without a result gives an empty list, and the hand is then finished with no
        // outcomes.
        var lines = _engine!.State.Result ?? [];
        var outcomes = lines.Select(l =>
        {
            var sitter = _seats.Find(s => s.UserId == l.UserId);
            // Rank 1 takes the whole prize and the other ranks 0. Computer players go in with a
            // null account.
            return new GameOutcome(new GamePlayer(sitter?.AccountId, l.UserId ?? ""), l.Rank, l.Rank == 1 ? _kind.Prize : 0, l.Points);
        }).ToList();
        Outcome<long> settled;
        try
        {
            // Private comes first, whatever the number of players. Otherwise two players count as
            // TWO_PLAYER and every other size, three included, as FOUR_PLAYER.
            settled = _domain.Games.Finish(_handId, outcomes, Rolls(), _private is not null ? GameWinType.PRIVATE
                : _kind.Players == 2 ? GameWinType.TWO_PLAYER : GameWinType.FOUR_PLAYER);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "Game {HandId} could not be settled", _handId);
            // Turned into a refusal so that a thrown error takes the same retry path and does not
            // break out of the room's call.
            settled = Outcome<long>.Refused(ex.Message);
        }
        // A refusal also counts as done when the game service no longer lists the hand as running,
        // since it has then been closed already and must not be retried.
        if (settled.Ok || _domain.Games.Status(_handId) != GameService.Running)
        {
            _settled = true;
            // A computer table deals its next hand after 1 second; other rooms stay open for
            // FinishedRoomSeconds before OnTimer closes them.
            _closeAt = room.Now + (_computersOnly ? 1 : _settings.FinishedRoomSeconds);
            _log.LogInformation("Game {HandId} settled: winner {Winner}, prize {Prize}, commission {Commission}", _handId,
                lines.FirstOrDefault()?.UserId, Paise.General(_kind.Prize), Paise.General(settled.Value));
            return;
        }
        if (++_settleTries < SettleAttempts)
            _settleAt = room.Now + SettleRetrySeconds;
        else
            _log.LogError("Game {HandId} stays unsettled after {Tries} tries: {Message}; the next start of the server refunds it", _handId, _settleTries, settled.Message);
    }

    /// <summary>
    /// The dice history in the form that Finish and Cancel store; an empty list when there is no
    /// engine.
    /// </summary>
    private List<DiceRollRecord> Rolls() => _engine?.State.Rolls.Select(r => new DiceRollRecord
    {
        N = r.N, UserId = r.UserId, Choice = r.Choice.ToString(), Value = r.Value, Played = r.Played,
    }).ToList() ?? [];

    // ---------- what the players are told ----------

    private void Welcome(IRoomChannel room, RoomMember member)
    {
        // Serves first arrivals, refocused clients and returning players alike. Table information
        // goes first; then the engine describes a running game, or the messages below describe the
        // waiting table.
        var user = member.UserId;
        room.SendEvent(user, LEventCode.TABLE_INFO.ToMethod(), TableFor(room, member));
        if (_engine is not null)
        {
            Send(room, _engine.Welcome(user, room.Now));
            return;
        }
        room.SendEvent(user, LEventCode.SEAT_POSITION.ToMethod(), SeatNumbers.Select(p => new PlayerPositionModel { Pos = p }).ToList());
        room.SendEvent(user, LEventCode.SET_PLAYER_DATA.ToMethod(), WaitingPlayers());
        room.SendEvent(user, LEventCode.GAME_HAND_ID.ToMethod(), new HandIdDataModel { HandId = _handId });
        // Whole seconds, rounded up: 12.2 seconds left are shown as 13. A passed deadline or none
        // at all gives 0.
        var wait = _waitEnds is { } ends ? (int)Math.Ceiling(Math.Max(0, ends - room.Now)) : 0;
        room.SendEvent(user, LEventCode.SET_PRIVATE_GAME_INFO.ToMethod(), new PrivateGameDataModel
        {
            RoomCode = room.Room.Name, ActionTime = wait, MaxPlayer = _kind.Players.ToString(CultureInfo.InvariantCulture), GameMode = _kind.Mode.ToString(),
        });
    }

    /// <summary>
    /// Money, rules and limits come from the server; only the pin colour and the search flag are
    /// read from the member's own table data. The emoji price goes through the same conversion as
    /// the charge in OnBroadcast, so both agree.
    /// </summary>
    private TableInfoModel TableFor(IRoomChannel room, RoomMember member) => new()
    {
        LobbyName = room.Room.LobbyName,
        RoomName = room.Room.Name,
        MaxPlayer = _kind.Players,
        gameType = _kind.Lobby.Type,
        gameMode = _kind.Mode,
        pinColor = member.Table?.pinColor ?? PinColor.red,
        BetAmount = Paise.ToWire(_kind.Stake),
        WinAmount = Paise.ToWire(_kind.Prize),
        EvenOddCost = _settings.EvenOddCost,
        EvenOddCount = _settings.EvenOddCount,
        EmojiCost = Paise.ToWire(Paise.FromSetting(_settings.EmojiCost)),
        MaxTurnSkip = _settings.MaxTurnSkip,
        IsEvenOddEnable = _settings.EvenOddEnabled && _kind.Mode != GameMode.TURBO,
        IsEnableAutoDiceRoll = _settings.AutoRollEnabled && _kind.Mode != GameMode.TURBO,
        PlayerTTL = room.Room.PlayerTtl,
        RoomTTL = room.Room.EmptyRoomTtl,
        Plugin = room.Room.Plugin,
        LobbyId = room.Room.LobbyId,
        RoomId = room.Room.Id,
        // Friends wait in the room information, never in the search for opponents.
        IsSearchingEnable = _private is null && (member.Table?.IsSearchingEnable ?? true),
        IsNewJoiner = false,
    };

    /// <summary>
    /// Before the start each player is shown as inactive with four pawns at -1.
    /// </summary>
    private List<LPlayerData> WaitingPlayers() => _seats.OrderBy(s => s.Info.Pos).Select(s => new LPlayerData
    {
        UserId = s.UserId, Pos = s.Info.Pos, Name = s.Info.Name, PicUrl = s.Info.PicUrl, IsBot = s.IsBot, Coins = s.Info.Coins,
        HudData = s.Info.HudData, state = PlayerState.INACTIVE, IsCanBuyEO = _settings.EvenOddEnabled,
        PawnData = Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = -1 }).ToList(),
    }).ToList();

    /// <summary>A player as the server knows them: the account's name and picture and its statistics, never what the client claims.</summary>
    private Sitter Human(string userId, int pos)
    {
        // A user without an account still gets a seat, as "Player" with picture "1" and no
        // statistics, but cannot buy anything.
        var account = _domain.Accounts.Find(userId);
        string? hud = null;
        if (account is not null)
            hud = KestrixJson.Serialize(HudDataModel.From(_domain.Accounts.Profile(account)), numericEnums: true);
        // The first of the two names that is not null is used, cut to 24 characters below. The
        // coins shown at the seat are the table's stake, not the wallet's balance.
        var name = account?.UName ?? account?.Name ?? "Player";
        return new Sitter
        {
            AccountId = account?.Id,
            Info = new SeatInfo
            {
                Pos = pos, UserId = userId, Name = name.Length > 24 ? name[..24] : name, PicUrl = account?.PPic ?? "1",
                Coins = Paise.ToWire(_kind.Stake), HudData = hud,
            },
        };
    }

    private static MsgModel Flash(string text) => new() { MsgType = "Flash", Msg = text };

    /// <summary>
    /// Sends in the engine's order. An event without a receiver goes to the whole room, minus the
    /// user named in Except.
    /// </summary>
    private static void Send(IRoomChannel room, IEnumerable<TableEvent> events)
    {
        foreach (var e in events)
            room.SendEvent(e.To, e.Code.ToMethod(), e.Data, exceptUserId: e.Except);
    }

    private static void Send(IRoomChannel room, TableResult result) => Send(room, result.Events);

    /// <summary>
    /// Writes to the log only and sends the player nothing.
    /// </summary>
    private void Refuse(IRoomChannel room, RoomMember sender, string what, string reason) =>
        _log.LogWarning("Refused {Event} in room {RoomId} from user {UserId}: {Reason}", what, room.Room.Id, sender.UserId, reason);

    /// <summary>A member of a client's string map (numbers and flags come as text), also inside a payload sent as JSON text.</summary>
    internal static string? Field(object? data, string name)
    {
        // Null covers missing and unreadable data alike. The callers' TryParse then fails, and
        // they refuse the event with their own reason.
        if (data is not JsonElement element)
            return null;
        // A JSON string whose text starts with "{" is parsed and searched in turn, so
        // "{\"Index\":\"2\"}" yields 2 just as the plain object does. The parsed root is an
        // object, so this happens only once.
        if (element.ValueKind == JsonValueKind.String && element.GetString() is { } text && text.TrimStart().StartsWith('{'))
        {
            try
            {
                // Nesting deeper than 8 levels raises a JsonException and is treated like broken
                // text.
                using var inner = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
                return Field(inner.RootElement.Clone(), name);
            }
            catch (JsonException)
            {
                return null;
            }
        }
        if (element.ValueKind != JsonValueKind.Object)
            return null;
        // Names match in any letter case, and the first match wins. Values that are not strings
        // come back as their raw JSON, so the number 2 gives "2" and true gives "true".
        foreach (var member in element.EnumerateObject())
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
                return member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : member.Value.GetRawText();
        return null;
    }
}
