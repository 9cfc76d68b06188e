using Kestrix.Protocol;

namespace Kestrix.Rules;

/// <summary>What a table is set up with; it does not change during the game.</summary>
public sealed class TableConfig
{
    public GameMode Mode { get; set; } = GameMode.CLASSIC;

    /// <summary>2, 3 or 4 players.</summary>
    public int MaxPlayer { get; set; } = 4;

    /// <summary>The device runs the game for its own players (computer and pass-and-play tables).</summary>
    public bool Offline { get; set; }

    /// <summary>Skipped turns that put a player out; 0 for no limit.</summary>
    public int MaxTurnSkip { get; set; }

    public TableTiming Timing { get; set; } = TableTiming.Online;

    public bool EvenOddEnabled { get; set; }

    /// <summary>Even/odd choices granted by one purchase.</summary>
    public int EvenOddCount { get; set; }

    public int EvenOddCost { get; set; }

    public bool AutoRollEnabled { get; set; }

    /// <summary>Each player's stake and the winner's prize, in rupees as the wire carries them.</summary>
    public double Stake { get; set; }

    public double Prize { get; set; }

    public string HandId { get; set; } = "";

    /// <summary>Numbers dealt to each player of a turbo table.</summary>
    public int TurboMoves { get; set; } = 24;

    /// <summary>Rolls of a tournament entry's game.</summary>
    public int SoloMoves { get; set; } = 30;

    /// <summary>Length of a timer table's game clock, from the start.</summary>
    public double GameSeconds { get; set; } = 600;

    /// <summary>The UTC time at table time 0, for the clock the players are sent.</summary>
    public DateTime UtcOrigin { get; set; } = DateTime.UnixEpoch;

    /// <summary>The table as the players are told it (<c>TABLE_INFO</c>).</summary>
    public TableInfoModel? Table { get; set; }

    public ModeRules Rules => ModeRules.For(Mode, Offline);
}

/// <summary>Who sits in a seat, as the table was set up.</summary>
public sealed class SeatInfo
{
    /// <summary>Seat number 0-3.</summary>
    public int Pos { get; set; }

    public string UserId { get; set; } = "";
    public string? Name { get; set; }
    public string? PicUrl { get; set; }
    public string? MobNo { get; set; }
    public bool IsBot { get; set; }
    public double Coins { get; set; }
    public string? HudData { get; set; }

    /// <summary>Where the pawns stand at the start (path indices, -1 at home); null for the mode's start.</summary>
    public int[]? Pawns { get; set; }

    /// <summary>The state the set-up gives the player (an offline set-up starts its players inactive).</summary>
    public PlayerState State { get; set; } = PlayerState.ACTIVE;
}

public enum TablePhase
{
    /// <summary>Not started.</summary>
    Ready,
    Starting,
    AwaitRoll,
    AwaitPawn,
    Moving,
    /// <summary>A roll that moves nothing, shown before the turn passes.</summary>
    Passing,
    Finished,
}

/// <summary>What the table will do by itself when its time comes.</summary>
public enum PendingAction
{
    None,
    GrantTurn,
    BotRoll,
    AutoRoll,
    RollTimeout,
    BotPick,
    AutoMove,
    PawnTimeout,
    Finish,
}

/// <summary>One seat during the game.</summary>
public sealed class SeatState
{
    public SeatInfo Player { get; set; } = new();

    /// <summary>Path index of each pawn; -1 at home, 56 in the win box.</summary>
    public int[] Pawns { get; set; } = [-1, -1, -1, -1];

    public PlayerState State { get; set; } = PlayerState.ACTIVE;
    public int Rank { get; set; }
    public int Skips { get; set; }

    /// <summary>Left or put out: the seat takes no more turns and its pawns are off the board.</summary>
    public bool Out { get; set; }

    /// <summary>Order in which players went out (1 = first).</summary>
    public int OutOrder { get; set; }

    public bool AutoRoll { get; set; }
    public int EvenOddLeft { get; set; }
    public bool CanBuyEvenOdd { get; set; } = true;
    public NumberChoice Choice { get; set; }
    public int Points { get; set; }

    /// <summary>When the points last changed; of two equal scores the one reached first ranks higher.</summary>
    public double PointsAt { get; set; }

    public int Captures { get; set; }

    /// <summary>A turbo table's numbers for this player, in the order they are played.</summary>
    public List<TurboNumber> Numbers { get; set; } = [];

    public int MovesLeft => Numbers.Count(n => n.IsActive);

    /// <summary>Rolls a tournament entry's game still has.</summary>
    public int RollsLeft { get; set; }

    public int Pos => Player.Pos;
    public string UserId => Player.UserId;
    public int PawnsWon => Pawns.Count(p => p == BoardGeometry.TotalPosition);
    public bool Plays => !Out && State == PlayerState.ACTIVE;
}

/// <summary>One number of a turbo list: still to play, played, or skipped (its time ran out or it moved nothing).</summary>
public sealed class TurboNumber
{
    public int Index { get; set; }
    public int Number { get; set; }
    public bool IsActive { get; set; } = true;
    public bool IsSkip { get; set; }
}

/// <summary>One roll of the provable dice.</summary>
public sealed class RollRecord
{
    /// <summary>The roll's number in the game, from 0: what the value is derived from with the seed.</summary>
    public int N { get; set; }

    public string UserId { get; set; } = "";
    public NumberChoice Choice { get; set; }
    public int Value { get; set; }

    /// <summary>False when an even/odd choice replaced the value before it was rolled.</summary>
    public bool Played { get; set; } = true;
}

/// <summary>The whole state of a table between two commands; serialisable, so a table can be saved and moved.</summary>
public sealed class TableState
{
    public List<SeatState> Seats { get; set; } = [];
    public TablePhase Phase { get; set; } = TablePhase.Ready;

    /// <summary>Seat number of the current turn; -1 before the first.</summary>
    public int TurnPos { get; set; } = -1;

    /// <summary>The current turn's dice value, decided when the turn is granted.</summary>
    public int Dice { get; set; }

    public bool IsExtra { get; set; }
    public int SixCount { get; set; }
    public bool Got6 { get; set; }
    public bool Bite { get; set; }
    public bool WinBox { get; set; }
    public int WinRank { get; set; }

    /// <summary>The pawns the current roll may move.</summary>
    public List<int> Candidates { get; set; } = [];

    /// <summary>When the current roll or pawn choice started and how long it may last.</summary>
    public double ActionStart { get; set; }

    public double ActionSeconds { get; set; }

    public PendingAction Pending { get; set; }
    public double Due { get; set; }
    public double StartedAt { get; set; }
    public int Turns { get; set; }
    /// <summary>The turn (by <see cref="Turns"/>) whose value an even/odd choice has already drawn; one choice a turn.</summary>
    public int ChoiceSpentTurn { get; set; } = -1;

    /// <summary>The offline dice's counters per player.</summary>
    public List<DiceInfoData> Luck { get; set; } = [];

    /// <summary>The provable dice: the secret seed (hex), its published SHA-256, and every roll.</summary>
    public string? Seed { get; set; }

    public string? Commitment { get; set; }
    public List<RollRecord> Rolls { get; set; } = [];
    public List<LWinningDataModel>? Result { get; set; }

    /// <summary>A turbo turn's list index; -1 for an extra turn, whose number is drawn then.</summary>
    public int TurboIndex { get; set; } = -1;

    /// <summary>When a timer table's clock runs out; null on other tables.</summary>
    public double? GameEndsAt { get; set; }

    /// <summary>The clock has run out; only the result is still to come.</summary>
    public bool ClockOver { get; set; }

    public SeatState? Seat(int pos) => Seats.Find(s => s.Pos == pos);

    public SeatState? Seat(string? userId) => string.IsNullOrEmpty(userId) ? null : Seats.Find(s => s.UserId == userId);

    public SeatState? Current => Seat(TurnPos);
}
