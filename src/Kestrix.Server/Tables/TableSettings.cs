namespace Kestrix.Server.Tables;

/// <summary>How the server's online tables play (section "Kestrix:Tables").</summary>
public sealed class TableSettings
{
    /// <summary>Seconds a table waits for players after the first one, before computer players fill the empty seats.</summary>
    public double WaitSeconds { get; set; } = 15;

    /// <summary>Seconds to roll, and to choose a pawn, on a classic, quick or two-pawn table.</summary>
    public double RollSeconds { get; set; } = 10;

    public double PawnSeconds { get; set; } = 10;

    /// <summary>The same on a dice turbo table, whose turns are short.</summary>
    public double TurboRollSeconds { get; set; } = 6;

    public double TurboPawnSeconds { get; set; } = 6;

    /// <summary>Numbers dealt to each player of a turbo table: the moves of its game.</summary>
    public int TurboMoves { get; set; } = 24;

    /// <summary>Length of a timer table's game, from its start.</summary>
    public double TimerGameSeconds { get; set; } = 600;

    /// <summary>Missed turns that put a player out of the game.</summary>
    public int MaxTurnSkip { get; set; } = 3;

    /// <summary>Seconds a finished game's room stays, so its players can read the result and come back to it.</summary>
    public double FinishedRoomSeconds { get; set; } = 60;

    /// <summary>The even/odd power-up: offered, its price in rupees and the choices it buys.</summary>
    public bool EvenOddEnabled { get; set; } = true;

    public int EvenOddCost { get; set; } = 2;

    public int EvenOddCount { get; set; } = 3;

    public bool AutoRollEnabled { get; set; } = true;

    /// <summary>The price of one emoji sent at a table, in rupees (whole paise); 0 makes them free.</summary>
    public decimal EmojiCost { get; set; } = 1;

    /// <summary>Tables of computer players alone that the server keeps playing from its start (load runs); 0 for none.</summary>
    public int ComputerTables { get; set; }

    /// <summary>The stake lobby those tables play in.</summary>
    public string ComputerTableLobby { get; set; } = "ONLINE_CLASSIC_4_5";

    public IEnumerable<string> Problems()
    {
        if (WaitSeconds < 0 || FinishedRoomSeconds < 0)
            yield return "Tables: WaitSeconds and FinishedRoomSeconds must be 0 or more.";
        if (RollSeconds < 2 || PawnSeconds < 2 || TurboRollSeconds < 2 || TurboPawnSeconds < 2)
            yield return "Tables: the roll and pawn times must be at least 2 seconds.";
        if (TurboMoves is < 1 or > 200)
            yield return "Tables: TurboMoves must be 1 to 200.";
        if (TimerGameSeconds is < 30 or > 24 * 3600)
            yield return "Tables: TimerGameSeconds must be 30 seconds to a day.";
        if (MaxTurnSkip < 1)
            yield return "Tables: MaxTurnSkip must be at least 1.";
        if (ComputerTables is < 0 or > 100_000)
            yield return "Tables: ComputerTables must be 0 to 100000.";
        if (EmojiCost is < 0 or > 1000 || decimal.Round(EmojiCost, 2) != EmojiCost)
            yield return "Tables: EmojiCost must be 0 to 1000 rupees in whole paise.";
        if (EvenOddCost < 0 || EvenOddCount < 1)
            yield return "Tables: EvenOddCost must be 0 or more and EvenOddCount at least 1.";
    }
}
