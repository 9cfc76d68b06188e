using Kestrix.Protocol;

namespace Kestrix.Rules;

/// <summary>
/// The turn engine of one table: commands in, game events out. It hands out turns, decides each turn's dice
/// value, checks every roll and pawn choice, moves pawns, captures, ranks, skips and ends the game. Time comes in
/// with each command and randomness from the dice and random sources it is given, so the same commands give the
/// same game; it holds no threads and reads no clock. The device runs it for offline games and the server for
/// online tables; its whole state is <see cref="State"/>.
/// </summary>
public sealed partial class TableEngine
{
    public const int Player6MaxLimit = 3;

    /// <summary>How long the game-over banner shows before the result.</summary>
    public const double GameOverSeconds = 2;

    /// <summary>How many timed actions one <see cref="Tick"/> may run, so a clock far in the future cannot spin.</summary>
    private const int MaxActionsPerTick = 10_000;

    private readonly IDiceSource _dice;
    private readonly IRandomSource _random;
    private List<TableEvent> _out = [];

    public TableEngine(TableConfig config, TableState state, IDiceSource dice, IRandomSource random)
    {
        Config = config;
        State = state;
        _dice = dice;
        _random = random;
        Rules = config.Rules;
    }

    public TableConfig Config { get; }
    public TableState State { get; }
    public ModeRules Rules { get; }
    private TableTiming Timing => Config.Timing;
    private bool Offline => Config.Offline;

    /// <summary>When the table next acts by itself (pass <see cref="Tick"/> that time or later), or null.</summary>
    public double? NextDue
    {
        get
        {
            double? due = State.Pending == PendingAction.None ? null : State.Due;
            if (State.Phase != TablePhase.Finished && State.GameEndsAt is { } end && (due is null || end < due)) due = end;
            return due;
        }
    }

    /// <summary>A table's first state: the seats by seat number, their pawns where the set-up or the mode puts them.</summary>
    public static TableState NewState(TableConfig config, IEnumerable<SeatInfo> seats)
    {
        var rules = config.Rules;
        var state = new TableState();
        foreach (var info in seats.OrderBy(s => s.Pos))
        {
            if (info.Pos is < 0 or > 3 || string.IsNullOrEmpty(info.UserId) || state.Seat(info.Pos) is not null || state.Seat(info.UserId) is not null)
                throw new ArgumentException($"Seat {info.Pos} of \"{info.UserId}\" is not a free seat number 0-3 with a user of its own.", nameof(seats));
            var start = rules.PawnsStartOnBoard ? 0 : -1;
            var pawns = info.Pawns is { Length: 4 } given
                ? given.Select(p => Math.Clamp(p, -1, BoardGeometry.TotalPosition)).ToArray()
                : [start, start, start, start];
            state.Seats.Add(new SeatState { Player = info, Pawns = pawns, State = info.State, CanBuyEvenOdd = config.EvenOddEnabled });
        }
        return state;
    }

    // ---------- commands ----------

    public TableResult Start(double now)
    {
        if (State.Phase != TablePhase.Ready) return TableResult.Refused("The game has already started.");
        if (Rules.Solo ? State.Seats.Count != 1 : State.Seats.Count < 2)
            return TableResult.Refused(Rules.Solo ? "A tournament game has one player." : "A game needs at least two players.");
        if (!Rules.Playable) return TableResult.Refused($"The {Config.Mode} tables are not offered yet.");
        return Run(() =>
        {
            _dice.Begin(State);
            Emit(LEventCode.SET_PLAYER_DATA, Players());
            foreach (var seat in State.Seats)
                if (seat.State != PlayerState.WIN) seat.State = PlayerState.ACTIVE;
            State.Phase = TablePhase.Starting;
            State.StartedAt = now;
            Emit(LEventCode.GAME_START_RESPONSE, null);
            if (Rules.Turbo) DealNumbers();
            if (Rules.Solo) StartSolo();
            if (Rules.Timed)
            {
                State.GameEndsAt = now + Config.GameSeconds;
                Emit(LEventCode.SET_GAME_TIME, Clock(now));
            }
            if (Rules.Points)
            {
                foreach (var seat in State.Seats) seat.Points = PointsOf(seat);
                Emit(LEventCode.SET_PLAYER_POINTS, PointsList());
            }
            Schedule(PendingAction.GrantTurn, now + Timing.StartDelay);
        });
    }

    /// <summary>The player of <paramref name="userId"/> rolls the dice of their turn (offline: any seat of the device).</summary>
    public TableResult Roll(string userId, double now)
    {
        var seat = State.Seat(userId);
        if (seat is null) return TableResult.Refused("You have no seat at this table.");
        if (State.Phase != TablePhase.AwaitRoll || State.TurnPos != seat.Pos) return TableResult.Refused("It is not your turn to roll.");
        if (!Offline && seat.Player.IsBot) return TableResult.Refused("The server rolls for its own players.");
        return Run(() => DoRoll(seat, now, byServer: false));
    }

    /// <summary>The player of <paramref name="userId"/> moves pawn <paramref name="index"/> with the turn's roll.</summary>
    public TableResult PickPawn(string userId, int index, double now)
    {
        var seat = State.Seat(userId);
        if (seat is null) return TableResult.Refused("You have no seat at this table.");
        if (State.Phase != TablePhase.AwaitPawn || State.TurnPos != seat.Pos) return TableResult.Refused("It is not your turn to move.");
        if (!Offline && seat.Player.IsBot) return TableResult.Refused("The server moves for its own players.");
        if (!State.Candidates.Contains(index)) return TableResult.Refused("That pawn cannot move with this roll.");
        return Run(() => ApplyMove(seat, index, now));
    }

    /// <summary>An offline table reports that the moving pawn has landed; the next turn follows after the landing delay.</summary>
    public TableResult MoveDone(string userId, double now)
    {
        var seat = State.Seat(userId);
        if (!Offline) return TableResult.Refused("The server times the moves of online tables.");
        if (seat is null || State.Phase != TablePhase.Moving || State.TurnPos != seat.Pos || State.Pending != PendingAction.None)
            return TableResult.Refused("No move of this player is waiting to land.");
        return Run(() =>
        {
            State.Phase = TablePhase.Passing;
            Schedule(PendingAction.GrantTurn, now + (State.Bite ? Timing.BiteDelay : Timing.LandingDelay));
        });
    }

    /// <summary>Time has passed: runs every timed action due by <paramref name="now"/>, each at its own time.</summary>
    public TableResult Tick(double now) => Run(() =>
    {
        for (var n = 0; n < MaxActionsPerTick; n++)
        {
            if (State.Phase != TablePhase.Finished && State.GameEndsAt is { } end && end <= now
                && (State.Pending == PendingAction.None || end <= State.Due))
            {
                GameOver(end);
                continue;
            }
            if (State.Pending == PendingAction.None || State.Due > now) return;
            var action = State.Pending;
            var at = State.Due;
            State.Pending = PendingAction.None;
            RunAction(action, at);
        }
    });

    /// <summary>A player leaves a running game: the seat is out, its pawns leave the board, the others play on.</summary>
    public TableResult Leave(string userId, double now)
    {
        var seat = State.Seat(userId);
        if (seat is null) return TableResult.Refused("You have no seat at this table.");
        if (seat.Out || State.Phase is TablePhase.Ready or TablePhase.Finished)
            return TableResult.Done([new TableEvent(LEventCode.GAME_LEAVE_RESPONSE, null, userId)]);
        return Run(() =>
        {
            PutOut(seat, now, $"{seat.Player.Name} left the game");
            Emit(LEventCode.GAME_LEAVE_RESPONSE, null, to: userId);
        });
    }

    /// <summary>Ends a running game as it stands (nobody it plays for is left): the ranks by the pawns' progress.</summary>
    public TableResult End()
    {
        if (State.Phase is TablePhase.Ready or TablePhase.Finished) return TableResult.Refused("The game is not running.");
        return Run(Finish);
    }

    public TableResult SetAutoRoll(string userId, bool on, double now)
    {
        var seat = State.Seat(userId);
        if (seat is null) return TableResult.Refused("You have no seat at this table.");
        if (!Config.AutoRollEnabled || Rules.Turbo) return TableResult.Refused("The automatic roll is not offered at this table.");
        return Run(() =>
        {
            seat.AutoRoll = on;
            if (State.Phase != TablePhase.AwaitRoll || State.TurnPos != seat.Pos || seat.Player.IsBot) return;
            if (on && State.Pending == PendingAction.RollTimeout) Schedule(PendingAction.AutoRoll, now + Timing.AutoRollDelay);
            else if (!on && State.Pending == PendingAction.AutoRoll) Schedule(PendingAction.RollTimeout, RollDeadline);
        });
    }

    /// <summary>
    /// The player asks that their roll be even or odd. Before they roll in their own turn it replaces the turn's
    /// value at once; otherwise it waits for their next turn. Each use takes one of the purchased choices.
    /// </summary>
    public TableResult SetEvenOdd(string userId, NumberChoice choice, double now)
    {
        var seat = State.Seat(userId);
        if (seat is null) return TableResult.Refused("You have no seat at this table.");
        if (!Config.EvenOddEnabled || Rules.Turbo) return TableResult.Refused("Even-Odd powerups are not offered at this table.");
        if (choice != NumberChoice.ALL && seat.EvenOddLeft <= 0) return TableResult.Refused("You have no even/odd choices left.");
        // The player knows the turn's value before rolling: a second choice would draw again until a six came.
        if (State.Phase == TablePhase.AwaitRoll && State.TurnPos == seat.Pos && State.ChoiceSpentTurn == State.Turns)
            return TableResult.Refused("The choice for this roll is made.");
        return Run(() =>
        {
            seat.Choice = choice;
            if (choice == NumberChoice.ALL || State.Phase != TablePhase.AwaitRoll || State.TurnPos != seat.Pos) return;
            _dice.Replace(State);
            State.Dice = DrawFor(seat);
            Emit(LEventCode.SET_PLAYER_TURN, Turn(seat, State.Dice, setTimer: false), to: seat.UserId);
        });
    }

    /// <summary>Why the player may not buy even/odd choices now, or null when they may.</summary>
    public string? CanPurchaseEvenOdd(string userId)
    {
        var seat = State.Seat(userId);
        if (seat is null) return "You have no seat at this table.";
        if (!Config.EvenOddEnabled || Rules.Turbo) return "Even-Odd powerups are not offered at this table.";
        if (State.Phase == TablePhase.Finished || seat.Out) return "The game is over.";
        if (seat.EvenOddLeft > 0) return "You still have even/odd choices left.";
        if (!seat.CanBuyEvenOdd) return "Out of Even-Odd Powerups!";
        return null;
    }

    /// <summary>A paid purchase: the player gets the table's even/odd choices; <paramref name="coins"/> is their balance after it.</summary>
    public TableResult GrantEvenOdd(string userId, double coins)
    {
        if (CanPurchaseEvenOdd(userId) is { } refusal) return TableResult.Refused(refusal);
        var seat = State.Seat(userId)!;
        return Run(() =>
        {
            seat.EvenOddLeft = Config.EvenOddCount;
            seat.CanBuyEvenOdd = false;
            seat.Player.Coins = coins;
            Emit(LEventCode.PURCHASES_EVEN_ODD_RESPONSE, EvenOdd(seat, coins), to: userId);
        });
    }

    /// <summary>
    /// Everything a player who joins or comes back needs to rebuild the table as it is now: the table, the seats,
    /// the players with their pawns, the hand id and, once the game runs, the pawns again and the current turn with
    /// its remaining time.
    /// </summary>
    public List<TableEvent> Welcome(string userId, double now)
    {
        var events = new List<TableEvent>();
        void Add(LEventCode code, object? data) => events.Add(new TableEvent(code, data, userId));
        if (Config.Table is { } table) Add(LEventCode.TABLE_INFO, table);
        Add(LEventCode.SEAT_POSITION, State.Seats.Select(s => new PlayerPositionModel { Pos = s.Pos }).ToList());
        Add(LEventCode.SET_PLAYER_DATA, Players());
        Add(LEventCode.GAME_HAND_ID, new HandIdDataModel { HandId = Config.HandId });
        if (State.Phase == TablePhase.Ready) return events;
        Add(LEventCode.GAME_START_RESPONSE, null);
        Add(LEventCode.SYNC_GAME_DATA, State.Seats.Select(s => new SyncGameDataModel
        {
            UserId = s.UserId, Pos = s.Pos, PawnData = PawnData(s),
        }).ToList());
        if (Rules.Points) Add(LEventCode.SET_PLAYER_POINTS, PointsList());
        if (Rules.Solo && State.Seat(userId) is { } solo)
            Add(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = solo.RollsLeft });
        if (Rules.Turbo && State.Seat(userId) is { } own)
        {
            Add(LEventCode.SET_NUMBER_LIST, NumberList(own));
            Add(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = own.MovesLeft });
        }
        if (Rules.Timed && State.Phase != TablePhase.Finished) Add(LEventCode.SET_GAME_TIME, Clock(now));
        if (State.Phase == TablePhase.Finished)
        {
            // A tournament game's end is told by its table, which knows the tournament's scores.
            if (State.Result is { } result && !Rules.Solo) Add(LEventCode.SET_WINNER, result);
            return events;
        }
        var seat = State.Current;
        var mine = seat?.UserId == userId;
        if (seat is not null && State.Phase == TablePhase.AwaitRoll)
        {
            var turn = Turn(seat, mine ? State.Dice : 0, setTimer: true);
            turn.ActionTime = Remaining(now);
            Add(LEventCode.SET_PLAYER_TURN, turn);
        }
        else if (seat is not null && State.Phase == TablePhase.AwaitPawn && Rules.Turbo)
            Add(LEventCode.SET_PLAYER_TURN_TURBO, TurboTurn(seat, Remaining(now)));
        else if (seat is not null && State.Phase == TablePhase.AwaitPawn)
        {
            Add(LEventCode.SET_PLAYER_TURN, Turn(seat, State.Dice, setTimer: false));
            var timer = PawnTimer(seat, joiner: true);
            timer.ActionTime = Remaining(now);
            Add(LEventCode.PAWN_SELECTION_TIMER, timer);
        }
        if (State.Seat(userId) is { EvenOddLeft: > 0 } me) Add(LEventCode.UPDATE_EVEN_ODD_COUNT, EvenOdd(me, me.Player.Coins));
        return events;
    }

    // ---------- the flow of a turn ----------

    private void RunAction(PendingAction action, double at)
    {
        var seat = State.Current;
        switch (action)
        {
            case PendingAction.GrantTurn:
                GrantTurn(at);
                break;
            case PendingAction.BotRoll or PendingAction.AutoRoll when seat is not null && State.Phase == TablePhase.AwaitRoll:
                DoRoll(seat, at, byServer: true);
                break;
            case PendingAction.RollTimeout or PendingAction.PawnTimeout when seat is not null && Rules.Solo:
                PlayForIdle(seat, at);
                break;
            case PendingAction.RollTimeout or PendingAction.PawnTimeout when seat is not null:
                Skip(seat, at);
                break;
            case PendingAction.BotPick when seat is not null && State.Phase == TablePhase.AwaitPawn:
                ApplyMove(seat, ComputerChoice(seat), at);
                break;
            case PendingAction.AutoMove when seat is not null && State.Phase == TablePhase.AwaitPawn:
                ApplyMove(seat, Rules.Solo ? BestScoringPawn(seat) : State.Candidates[0], at);
                break;
            case PendingAction.Finish:
                Finish();
                break;
        }
    }

    /// <summary>Whose turn is next and with which value: the same player after a six, a capture or a pawn home, else the next seat.</summary>
    private void GrantTurn(double now)
    {
        if (IsOver())
        {
            Finish();
            return;
        }
        var current = State.Current;
        var same = false;
        if ((State.Got6 || (State.Bite || State.WinBox) && !Rules.Solo) && current is { Plays: true } && State.SixCount < Player6MaxLimit)
        {
            State.WinBox = false;
            State.Bite = false;
            same = true;
        }
        else
        {
            current = NextSeat(current);
            ResetTurnProperties();
        }
        if (current is null)
        {
            Finish();
            return;
        }
        State.TurnPos = current.Pos;
        State.IsExtra = same;
        State.Turns++;
        State.Candidates.Clear();
        if (Rules.Turbo)
        {
            GrantTurboTurn(current, same, now);
            return;
        }
        State.Dice = DrawFor(current);
        // The player's switches go off with each roll; the count at the start of the next turn offers them again.
        if (!Offline && current.EvenOddLeft > 0 && State.ChoiceSpentTurn != State.Turns)
            Emit(LEventCode.UPDATE_EVEN_ODD_COUNT, EvenOdd(current, current.Player.Coins), to: current.UserId);
        State.Phase = TablePhase.AwaitRoll;
        StartAction(now, Timing.RollSeconds);
        if (Offline) Emit(LEventCode.SET_PLAYER_TURN, Turn(current, State.Dice, setTimer: true));
        else
        {
            Emit(LEventCode.SET_PLAYER_TURN, Turn(current, State.Dice, setTimer: true), to: current.UserId);
            Emit(LEventCode.SET_PLAYER_TURN, Turn(current, 0, setTimer: true), except: current.UserId);
            if (current.Player.IsBot) Schedule(PendingAction.BotRoll, now + Between(Timing.BotRollMin, Timing.BotRollMax));
            else if (current.AutoRoll && Config.AutoRollEnabled) Schedule(PendingAction.AutoRoll, now + Timing.AutoRollDelay);
            else Schedule(PendingAction.RollTimeout, RollDeadline);
        }
    }

    /// <summary>The next seat still playing after <paramref name="last"/> in ascending seat order, wrapping round.</summary>
    private SeatState? NextSeat(SeatState? last)
    {
        var playing = State.Seats.Where(s => s.Plays && (!Rules.Turbo || s.MovesLeft > 0) && (!Rules.Solo || s.RollsLeft > 0)).OrderBy(s => s.Pos).ToList();
        if (playing.Count == 0) return null;
        return last is null ? playing[0] : playing.FirstOrDefault(s => s.Pos > last.Pos) ?? playing[0];
    }

    /// <summary>
    /// A turbo turn: nothing is rolled; the player's next number is played (an extra turn draws one of its own).
    /// A number that moves nothing is skipped.
    /// </summary>
    private void GrantTurboTurn(SeatState seat, bool extra, double now)
    {
        var number = extra ? null : seat.Numbers.First(n => n.IsActive);
        State.TurboIndex = number?.Index ?? -1;
        State.Dice = number?.Number ?? _dice.Draw(State, seat, NumberChoice.ALL);
        var candidates = TableRules.MovableCandidates(RulePawn.Of(seat), State.Dice);
        State.Got6 = State.Dice == TableRules.Six && candidates.Count > 0;
        State.Bite = false;
        if (candidates.Count == 0)
        {
            if (number is not null) SpendNumber(seat, number, skipped: true);
            Pass(now);
            return;
        }
        State.Candidates = candidates.Select(p => p.ID).ToList();
        State.Phase = TablePhase.AwaitPawn;
        StartAction(now, Timing.PawnSeconds);
        Emit(LEventCode.SET_PLAYER_TURN_TURBO, TurboTurn(seat, (int)Timing.PawnSeconds));
        if (seat.Player.IsBot) Schedule(PendingAction.BotPick, now + Between(Timing.BotRollMin, Timing.BotRollMax));
        else Schedule(PendingAction.PawnTimeout, now + Timing.PawnSeconds + Timing.MoveMargin);
    }

    /// <summary>Every player's list, drawn from the table's dice at the start so the numbers are fixed (and provable) before play.</summary>
    private void DealNumbers()
    {
        foreach (var seat in State.Seats)
        {
            seat.Numbers = Enumerable.Range(0, Config.TurboMoves)
                .Select(i => new TurboNumber { Index = i, Number = _dice.Draw(State, seat, NumberChoice.ALL) }).ToList();
            Emit(LEventCode.SET_NUMBER_LIST, NumberList(seat), to: seat.UserId);
            Emit(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = seat.MovesLeft }, to: seat.UserId);
        }
    }

    private void SpendNumber(SeatState seat, TurboNumber number, bool skipped)
    {
        number.IsActive = false;
        number.IsSkip = skipped;
        if (skipped) Emit(LEventCode.SET_TURBO_SKIPED_NUMBER, new List<int> { number.Index }, to: seat.UserId);
        Emit(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = seat.MovesLeft }, to: seat.UserId);
    }

    /// <summary>A seat's points: a point a step from the start cell, a bonus per capture and per pawn in the win box.</summary>
    public static int PointsOf(SeatState seat) =>
        seat.Pawns.Where(p => p > 0).Sum() * ModeRules.StepPoints + seat.Captures * ModeRules.CapturePoints
        + seat.PawnsWon * ModeRules.WinBoxPoints;

    /// <summary>Points follow the board; a change is sent to everyone. A seat that went out keeps what it had.</summary>
    private void UpdatePoints(double now)
    {
        var changed = false;
        foreach (var seat in State.Seats.Where(s => !s.Out))
        {
            var points = PointsOf(seat);
            if (points == seat.Points) continue;
            seat.Points = points;
            seat.PointsAt = now;
            changed = true;
        }
        if (changed) Emit(LEventCode.SET_PLAYER_POINTS, PointsList());
    }

    /// <summary>
    /// The clock ran out: whatever was going on stops, the banner is shown, and the result by points follows once
    /// the tables have shown it.
    /// </summary>
    private void GameOver(double now)
    {
        State.GameEndsAt = null;
        State.ClockOver = true;
        State.Phase = TablePhase.Passing;
        State.Candidates.Clear();
        Emit(LEventCode.SET_GAME_OVER, null);
        Schedule(PendingAction.Finish, now + GameOverSeconds);
    }

    /// <summary>The turn's value; an even/odd choice waiting for this turn is used up here.</summary>
    private int DrawFor(SeatState seat)
    {
        var choice = seat.EvenOddLeft > 0 ? seat.Choice : NumberChoice.ALL;
        var value = _dice.Draw(State, seat, choice);
        if (choice == NumberChoice.ALL) return value;
        seat.EvenOddLeft--;
        seat.Choice = NumberChoice.ALL;
        State.ChoiceSpentTurn = State.Turns;
        Emit(LEventCode.UPDATE_EVEN_ODD_COUNT, EvenOdd(seat, seat.Player.Coins), to: seat.UserId);
        return value;
    }

    private void DoRoll(SeatState seat, double now, bool byServer)
    {
        var value = State.Dice;
        if (!Offline)
        {
            var roll = new DiceRollData { UserId = seat.UserId, Pos = seat.Pos, DiceNumber = value, DNumber = value };
            // The roller's own table has shown its roll already; a roll the server made is shown to everyone.
            Emit(LEventCode.ON_DICE_ROLL_RESPONSE, roll, except: byServer ? null : seat.UserId);
        }
        if (Rules.Solo) SpendRoll(seat);
        if (value == TableRules.Six)
        {
            if (Rules.CountsSixes) State.SixCount++;
        }
        else ResetTurnProperties();
        if (State.SixCount >= Player6MaxLimit)
        {
            // The third six in a row is not played; the six of the roll before passes the turn.
            Pass(now);
            return;
        }
        var pawns = RulePawn.Of(seat);
        var candidates = TableRules.MovableCandidates(pawns, value);
        State.Got6 = value == TableRules.Six;
        State.Bite = false;
        if (candidates.Count == 0)
        {
            State.Got6 = false;
            Pass(now);
            return;
        }
        State.Candidates = candidates.Select(p => p.ID).ToList();
        State.Phase = TablePhase.AwaitPawn;
        if (seat.Player.IsBot)
        {
            if (Offline) ApplyMove(seat, ComputerChoice(seat), now);
            else Schedule(PendingAction.BotPick, now + Between(Timing.BotPickMin, Timing.BotPickMax));
            return;
        }
        // Offline, the table offers the pawns (and moves a single choice) itself; there is no clock.
        if (Offline) return;
        var first = candidates[0];
        if (TableRules.IsSingleChoice(candidates) && first.Position != -1 && !Rules.OffersEverySingleChoice)
        {
            Schedule(PendingAction.AutoMove, now + Timing.RollShowDelay);
            return;
        }
        StartAction(now, Timing.PawnSeconds);
        Emit(LEventCode.PAWN_SELECTION_TIMER, PawnTimer(seat, joiner: false));
        Schedule(PendingAction.PawnTimeout, now + Timing.PawnSeconds + Timing.MoveMargin);
    }

    /// <summary>A roll that is not played: shown, then the turn moves on.</summary>
    private void Pass(double now)
    {
        State.Phase = TablePhase.Passing;
        State.Candidates.Clear();
        Schedule(PendingAction.GrantTurn, now + Timing.NoMoveDelay);
    }

    private int ComputerChoice(SeatState seat)
    {
        var candidates = State.Candidates.Select(i => RulePawn.Of(seat, i)).ToList();
        var board = State.Seats.Where(s => !s.Out).SelectMany(RulePawn.Of).Where(p => p.Position != -1).Cast<ITablePawn>();
        var (pawn, _) = ComputerOpponent.Choose(candidates, State.Dice, board, cell => BoardGeometry.Standard.IndexOnPath(seat.Pos, cell));
        return pawn?.ID ?? candidates[0].ID;
    }

    private void ApplyMove(SeatState seat, int index, double now)
    {
        var from = seat.Pawns[index];
        var to = from < 0 ? 0 : from + State.Dice;
        if (Rules.Turbo && State.TurboIndex >= 0 && seat.Numbers.Find(n => n.Index == State.TurboIndex) is { IsActive: true } number)
            SpendNumber(seat, number, skipped: false);
        seat.Pawns[index] = to;
        State.Candidates.Clear();
        State.Phase = TablePhase.Moving;
        Emit(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData
        {
            UserId = seat.UserId, Index = index, DiceNumber = State.Dice, FromPos = from, ToPos = to,
        });
        if (to == BoardGeometry.TotalPosition) State.WinBox = true;
        var captures = Capture(seat, to);
        var captured = captures > 0;
        if (captured) State.Bite = true;
        seat.Captures += captures;
        if (seat.Rank == 0 && seat.PawnsWon >= Rules.PawnsToWin)
        {
            seat.Rank = ++State.WinRank;
            seat.State = PlayerState.WIN;
        }
        if (Rules.Points) UpdatePoints(now);
        // Offline the table reports the landing; online the server waits as long as the tables take to show it.
        if (!Offline) Schedule(PendingAction.GrantTurn, now + Timing.MoveSeconds(from, to, captured));
    }

    /// <summary>
    /// Captures on the cell a pawn of <paramref name="mover"/> just reached: nothing on a safe cell; otherwise every
    /// opponent standing there alone (never a block of two or more of one owner) goes home or to its start cell.
    /// </summary>
    private int Capture(SeatState mover, int to)
    {
        if (to > BoardGeometry.LastTrackIndex) return 0;
        var cell = BoardGeometry.Standard.PathCell(mover.Pos, to);
        if (cell.IsSafe) return 0;
        var captured = 0;
        foreach (var other in State.Seats)
        {
            if (other == mover || other.Out) continue;
            var here = Enumerable.Range(0, 4).Where(i => other.Pawns[i] is >= 0 and <= BoardGeometry.LastTrackIndex
                                                          && BoardGeometry.Standard.Path(other.Pos)[other.Pawns[i]] == cell.Id).ToList();
            if (here.Count != 1) continue;
            other.Pawns[here[0]] = Rules.CaptureSendsHome ? -1 : 0;
            captured++;
        }
        return captured;
    }

    private void Skip(SeatState seat, double now)
    {
        seat.Skips++;
        if (Rules.Turbo && State.TurboIndex >= 0 && seat.Numbers.Find(n => n.Index == State.TurboIndex) is { IsActive: true } number)
            SpendNumber(seat, number, skipped: true);
        Emit(LEventCode.TURN_SKIP, new TurnSkipDataModel { UserId = seat.UserId, Pos = seat.Pos, TurnSkiped = seat.Skips });
        ResetTurnProperties();
        State.Candidates.Clear();
        if (Config.MaxTurnSkip > 0 && seat.Skips >= Config.MaxTurnSkip)
        {
            PutOut(seat, now, $"{seat.Player.Name} missed {seat.Skips} turns and is out");
            return;
        }
        GrantTurn(now);
    }

    /// <summary>A player leaves or is put out: the seat stands up, its pawns leave the board, the others play on.</summary>
    private void PutOut(SeatState seat, double now, string message)
    {
        var hadTurn = State.TurnPos == seat.Pos && State.Phase is TablePhase.AwaitRoll or TablePhase.AwaitPawn or TablePhase.Passing;
        seat.Out = true;
        seat.OutOrder = State.Seats.Count(s => s.Out);
        seat.State = PlayerState.INACTIVE;
        seat.Pawns = [-1, -1, -1, -1];
        Emit(LEventCode.STANDUP_RESPONSE, new PlayerInfoModel { UserId = seat.UserId, Pos = seat.Pos });
        Emit(LEventCode.FLASH_MESSAGE, new MsgModel { MsgType = "Flash", Msg = message }, except: seat.UserId);
        if (IsOver())
        {
            Finish();
            return;
        }
        if (hadTurn)
        {
            ResetTurnProperties();
            State.Pending = PendingAction.None;
            GrantTurn(now);
        }
    }

    private bool IsOver() => Rules.Solo ? SoloOver : State.ClockOver || State.Seats.Count(s => s.Plays) <= 1 || Rules.EndsAtFirstFinish && State.WinRank > 0;

    /// <summary>
    /// The result: the finishing ranks, then the players still on the board by how far their pawns got, then those
    /// who went out, the last to go first. Online the winner's line carries the prize and the others' the stake lost.
    /// </summary>
    private void Finish()
    {
        State.Phase = TablePhase.Finished;
        State.Pending = PendingAction.None;
        var next = State.WinRank;
        if (Offline)
        {
            foreach (var seat in State.Seats.Where(s => s.Rank == 0)) seat.Rank = Config.MaxPlayer;
        }
        else
        {
            var playing = State.Seats.Where(s => s.Rank == 0 && !s.Out);
            var ordered = Rules.Points
                ? playing.OrderByDescending(s => s.Points).ThenBy(s => s.PointsAt).ThenBy(s => s.Pos)
                : playing.OrderByDescending(Progress).ThenBy(s => s.Pos);
            foreach (var seat in ordered)
                seat.Rank = ++next;
            foreach (var seat in State.Seats.Where(s => s.Rank == 0).OrderByDescending(s => s.OutOrder))
                seat.Rank = ++next;
        }
        var lines = State.Seats.OrderBy(s => s.Rank).ThenBy(s => s.Pos).Select(s => new LWinningDataModel
        {
            UserId = s.UserId,
            Name = s.Player.Name,
            Rank = s.Rank,
            Pos = s.Pos,
            PicUrl = s.Player.PicUrl,
            Points = s.Points,
            // 0 - stake, not -stake: a free table's loss is 0, never the -0 a negated zero is.
            WinAmt = Offline ? 0 : s.Rank == 1 ? Config.Prize : 0 - Config.Stake,
        }).ToList();
        State.Result = lines;
        if (!Rules.Solo) Emit(LEventCode.SET_WINNER, lines);
    }

    /// <summary>How far a player's pawns got: the steps walked by all four.</summary>
    public static int Progress(SeatState seat) => seat.Pawns.Sum(p => p + 1);

    private void ResetTurnProperties()
    {
        State.SixCount = 0;
        State.Got6 = false;
        State.Bite = false;
        State.WinBox = false;
    }

    // ---------- records ----------

    private void StartAction(double now, double seconds)
    {
        State.ActionStart = now;
        State.ActionSeconds = seconds;
    }

    private double RollDeadline => State.ActionStart + State.ActionSeconds + Timing.MoveMargin;

    private int Remaining(double now) => (int)Math.Ceiling(Math.Max(0, State.ActionStart + State.ActionSeconds - now));

    private LTurnModel Turn(SeatState seat, int dice, bool setTimer) => new()
    {
        UserId = seat.UserId,
        Pos = seat.Pos,
        TableActionTime = (int)Timing.RollSeconds,
        ActionTime = (int)Timing.RollSeconds,
        IsWin = seat.State == PlayerState.WIN,
        DiceNumber = dice,
        DNumber = dice,
        SetTimer = setTimer,
        IsExtra = State.IsExtra,
    };

    private PawnSelectenTimeDataModel PawnTimer(SeatState seat, bool joiner) => new()
    {
        UserId = seat.UserId,
        Pos = seat.Pos,
        TableActionTime = (int)Timing.PawnSeconds,
        ActionTime = (int)Timing.PawnSeconds,
        DiceNumber = State.Dice,
        DNumber = State.Dice,
        IsJoiner = joiner,
    };

    private TurboTurnDataModel TurboTurn(SeatState seat, int remaining) => new()
    {
        UserId = seat.UserId,
        Pos = seat.Pos,
        TableActionTime = (int)Timing.PawnSeconds,
        ActionTime = remaining,
        Index = State.TurboIndex,
        DiceNumber = State.Dice,
    };

    private static DiceNumbersDataModel NumberList(SeatState seat) => new()
    {
        UserId = seat.UserId,
        Pos = seat.Pos,
        Numbers = seat.Numbers.Select(n => new DNumbers { Index = n.Index, Number = n.Number, IsActive = n.IsActive, IsSkip = n.IsSkip }).ToList(),
    };

    private List<PlayerPointsDataModel> PointsList() =>
        State.Seats.Select(s => new PlayerPointsDataModel { UserId = s.UserId, Pos = s.Pos, Points = s.Points }).ToList();

    private GameTimerModel Clock(double now) => new()
    {
        EndUtcTime = Config.UtcOrigin.AddSeconds(State.GameEndsAt ?? now),
        UtcTime = Config.UtcOrigin.AddSeconds(now),
    };

    private static EvenOddDataModel EvenOdd(SeatState seat, double coins) =>
        new() { UserId = seat.UserId, EOCount = seat.EvenOddLeft, Coins = coins, IsCanBuyEO = seat.CanBuyEvenOdd };

    private static List<LPawnDataModel> PawnData(SeatState seat) =>
        seat.Pawns.Select((p, i) => new LPawnDataModel { Index = i, Position = p }).ToList();

    /// <summary>The players as the tables seat them.</summary>
    public List<LPlayerData> Players() => State.Seats.Select(s => new LPlayerData
    {
        UserId = s.UserId,
        Pos = s.Pos,
        Name = s.Player.Name,
        MobNo = s.Player.MobNo,
        Coins = s.Player.Coins,
        PicUrl = s.Player.PicUrl,
        IsBot = s.Player.IsBot,
        WinRank = s.Rank,
        state = s.Out ? PlayerState.INACTIVE : s.State,
        PawnData = PawnData(s),
        HudData = s.Player.HudData,
        IsCanBuyEO = s.CanBuyEvenOdd,
        EOCount = s.EvenOddLeft,
    }).ToList();

    // ---------- plumbing ----------

    private TableResult Run(Action action)
    {
        _out = [];
        action();
        var events = _out;
        _out = [];
        return TableResult.Done(events);
    }

    private void Emit(LEventCode code, object? data, string? to = null, string? except = null) => _out.Add(new TableEvent(code, data, to, except));

    private void Schedule(PendingAction action, double due)
    {
        State.Pending = action;
        State.Due = due;
    }

    private double Between(double min, double max) => max <= min ? min : min + (max - min) * _random.Range(0, 1001) / 1000.0;
}
