namespace Kestrix.Rules;

/// <summary>The heuristic that picked the computer's pawn.</summary>
public enum AIChoice
{
    None,
    Single,
    KillOpponent,
    Open,
    SetWinBox,
    Insecure,
    MoveSafeCell,
    FollowOpponent,
    HighestIndex,
}

/// <summary>
/// The computer opponent's choice of pawn: one fixed list of heuristics tried in order. It reads the table and
/// never changes it.
/// </summary>
public static class ComputerOpponent
{
    /// <summary>
    /// The pawn to move among <paramref name="candidates"/> (in pawn-id order) for a roll of <paramref name="value"/>.
    /// <paramref name="boardPawns"/> are all pawns on the board; <paramref name="botPath"/> the cell ids of the
    /// bot's path.
    /// </summary>
    public static (T? Pawn, AIChoice Choice) Choose<T>(IReadOnlyList<T> candidates, int value,
        IEnumerable<ITablePawn> boardPawns, IReadOnlyList<int> botPath) where T : class, ITablePawn =>
        Choose(candidates, value, boardPawns, cell => IndexOnPath(botPath, cell));

    /// <summary>The same choice with the bot's path given as the lookup from a cell id to its index (or -1).</summary>
    public static (T? Pawn, AIChoice Choice) Choose<T>(IReadOnlyList<T> candidates, int value,
        IEnumerable<ITablePawn> boardPawns, Func<int, int> indexOnBotPath) where T : class, ITablePawn
    {
        if (candidates.Count == 0) return (null, AIChoice.None);
        if (TableRules.IsSingleChoice(candidates)) return (candidates[0], AIChoice.Single);
        var opponents = OpponentIndices(candidates[0].UserId, boardPawns, indexOnBotPath);
        if (GetAIPawnToKillOpponent(candidates, value, opponents) is { } kill) return (kill, AIChoice.KillOpponent);
        if (value == TableRules.Six && GetAIPawnToOpen(candidates) is { } open) return (open, AIChoice.Open);
        if (GetAIPawnToSetWinBox(candidates, value) is { } win) return (win, AIChoice.SetWinBox);
        if (GetAIInsucurePawn(candidates, opponents) is { } rescue) return (rescue, AIChoice.Insecure);
        if (GetAIPawnToMoveSafeCell(candidates, value) is { } safe) return (safe, AIChoice.MoveSafeCell);
        if (GetAIPawnToFollowOpponent(candidates, opponents) is { } follow) return (follow, AIChoice.FollowOpponent);
        return (GetAIHighestIndexPawn(candidates), AIChoice.HighestIndex);
    }

    /// <summary>
    /// Opponent pawns as indices of the bot's own path: the first path index whose cell is the pawn's cell, or -1
    /// when that cell is not on the bot's path.
    /// </summary>
    public static List<int> OpponentIndices(string botUserId, IEnumerable<ITablePawn> boardPawns, IReadOnlyList<int> botPath) =>
        OpponentIndices(botUserId, boardPawns, cell => IndexOnPath(botPath, cell));

    public static List<int> OpponentIndices(string botUserId, IEnumerable<ITablePawn> boardPawns, Func<int, int> indexOnBotPath)
    {
        var result = new List<int>();
        foreach (var p in boardPawns)
            if (p.UserId != botUserId) result.Add(indexOnBotPath(p.CellId));
        return result;
    }

    private static int IndexOnPath(IReadOnlyList<int> path, int cellId)
    {
        for (var i = 0; i < path.Count; i++)
            if (path[i] == cellId) return i;
        return -1;
    }

    public static T? GetAIPawnToKillOpponent<T>(IReadOnlyList<T> candidates, int value, IReadOnlyList<int> opponents) where T : class, ITablePawn
    {
        if (opponents.Count == 0) return null;
        // Neither the safety of the target nor a block is weighed, and a pawn at home counts from -1.
        return candidates.FirstOrDefault(c => opponents.Contains(c.Position + value));
    }

    public static T? GetAIPawnToOpen<T>(IReadOnlyList<T> candidates) where T : class, ITablePawn =>
        candidates.FirstOrDefault(c => c.Position == -1);

    public static T? GetAIPawnToSetWinBox<T>(IReadOnlyList<T> candidates, int value) where T : class, ITablePawn =>
        candidates.FirstOrDefault(c => c.Position + value == TableRules.TotalPosition);

    public static T? GetAIInsucurePawn<T>(IReadOnlyList<T> candidates, IReadOnlyList<int> opponents) where T : class, ITablePawn
    {
        if (opponents.Count == 0) return null;
        var descending = opponents.OrderByDescending(o => o).ToList();
        var best = TableRules.TotalPosition;
        T? choice = null;
        foreach (var p in candidates.Where(c => !c.IsSafe).OrderBy(c => c.Position))
        {
            foreach (var o in descending)
            {
                var d = p.Position - o;
                // An opponent close behind across the wrap of the track.
                if (d < -47) { choice = p; best = d; }
                else if (d >= 0 && d <= 5 && d < best) { choice = p; best = d; }
            }
        }
        return choice;
    }

    public static T? GetAIPawnToMoveSafeCell<T>(IReadOnlyList<T> candidates, int value) where T : class, ITablePawn
    {
        T? choice = null;
        foreach (var c in candidates)
            if (BoardGeometry.SafePositions.Contains(c.Position + value) && (choice == null || c.Position > choice.Position))
                choice = c;
        return choice;
    }

    public static T? GetAIPawnToFollowOpponent<T>(IReadOnlyList<T> candidates, IReadOnlyList<int> opponents) where T : class, ITablePawn
    {
        if (opponents.Count == 0) return null;
        var best = TableRules.TotalPosition;
        T? choice = null;
        foreach (var p in candidates)
            foreach (var o in opponents)
            {
                if (o >= p.Position) continue;
                var gap = p.Position - o;
                if (gap < 5 && gap < best) { choice = p; best = gap; }
            }
        return choice;
    }

    public static T? GetAIHighestIndexPawn<T>(IReadOnlyList<T> candidates) where T : class, ITablePawn
    {
        T? choice = null;
        foreach (var c in candidates)
            if (choice == null || c.Position > choice.Position) choice = c;
        return choice;
    }
}
