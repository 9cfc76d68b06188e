using Kestrix.Rules;

namespace Kestrix.Rules.Tests;

/// <summary>A pawn as the rules see it.</summary>
public sealed record P(int ID, string UserId, int Position, int CellId = 0, bool IsWin = false, bool IsSafe = false) : ITablePawn
{
    /// <summary>A pawn of <paramref name="user"/> at <paramref name="position"/> of home <paramref name="home"/>'s path, its cell and safety from the board.</summary>
    public static P On(int id, string user, int home, int position, bool isWin = false)
    {
        if (position < 0) return new P(id, user, -1, -1, false, true);
        var cell = BoardGeometry.Standard.PathCell(home, position);
        return new P(id, user, position, cell.Id, isWin, cell.IsSafe);
    }
}

/// <summary>Returns a fixed index (clamped into range) and remembers every range asked for.</summary>
public sealed class RecordingRandom(params int[] picks) : IRandomSource
{
    private int _next;
    public List<(int Min, int Max)> Ranges { get; } = [];
    public int Range(int minInclusive, int maxExclusive)
    {
        Ranges.Add((minInclusive, maxExclusive));
        var v = picks.Length == 0 ? 0 : picks[_next++ % picks.Length];
        return Math.Clamp(v, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
    }
}
