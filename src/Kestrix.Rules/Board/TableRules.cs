namespace Kestrix.Rules;

/// <summary>What the rules read of a pawn. The table's <see cref="Pawn"/> implements it; tests use plain records.</summary>
public interface ITablePawn
{
    int ID { get; }
    string UserId { get; }
    /// <summary>Index in the owner's path; -1 at home.</summary>
    int Position { get; }
    /// <summary>Id of the cell the pawn last reached; -1 at home.</summary>
    int CellId { get; }
    bool IsWin { get; }
    bool IsSafe { get; }
}

/// <summary>The rule decisions of a turn, free of the scene: which pawns may move, a single choice, captures.</summary>
public static class TableRules
{
    public const int TotalPosition = BoardGeometry.TotalPosition;
    public const int Six = 6;

    /// <summary>
    /// Pawns that may move <paramref name="value"/> steps, in the seat's order: pawns on the board that have not won
    /// and would not pass the win box; on a six also the pawns at home.
    /// </summary>
    public static List<T> MovableCandidates<T>(IEnumerable<T> seatPawns, int value) where T : ITablePawn =>
        seatPawns.Where(p => !p.IsWin && (p.Position != -1
            ? TotalPosition - p.Position >= value
            : value == Six)).ToList();

    /// <summary>
    /// True when there is nothing to choose: one candidate, or several that all stand on one board cell.
    /// A pawn at home among the candidates is a real alternative, so it makes the choice open.
    /// </summary>
    public static bool IsSingleChoice<T>(IReadOnlyList<T> candidates) where T : ITablePawn
    {
        if (candidates.Count == 1) return true;
        if (candidates.Count < 2 || candidates.Any(p => p.Position == -1)) return false;
        return candidates.Select(p => p.CellId).Distinct().Count() == 1;
    }

    /// <summary>
    /// The pawns a newcomer of <paramref name="userId"/> captures on a cell holding <paramref name="cellPawns"/>
    /// (the newcomer included): nothing on a safe cell; otherwise every opponent standing alone, never a block of
    /// two or more pawns of one owner. Listed in group order.
    /// </summary>
    public static List<T> FindInsecurePawns<T>(IReadOnlyList<T> cellPawns, string userId, bool cellIsSafe) where T : ITablePawn
    {
        if (cellIsSafe || cellPawns.Count <= 1) return [];
        return cellPawns.Where(p => p.UserId != userId)
            .GroupBy(p => p.UserId)
            .Where(g => g.Count() == 1)
            .SelectMany(g => g)
            .ToList();
    }

    /// <summary>The "mover" label of a seat by the table's player count.</summary>
    public static string GetMoverPosition(int maxPlayer, int pos) => maxPlayer switch
    {
        2 => pos switch { 0 => "1st Mover", 2 => "2nd Mover", _ => "" },
        3 => pos switch { 0 => "1st Mover", 1 => "2nd Mover", 2 => "3rd Mover", _ => "" },
        _ => pos switch { 0 => "1st Mover", 1 => "2nd Mover", 2 => "3rd Mover", 3 => "4th Mover", _ => "" },
    };
}
