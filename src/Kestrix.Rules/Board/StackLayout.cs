using System.Numerics;

namespace Kestrix.Rules;

/// <summary>
/// Where the pawns sharing a cell stand. The rule is written for a board whose cells are 0.43 units wide with its
/// origin at the centre; board units are converted to that scale and back.
/// </summary>
public static class StackLayout
{
    /// <summary>A cell's width in the units of the rule.</summary>
    public const float RuleCell = 0.43f;
    public const float HalfRuleCell = 0.215f;
    public const float SingleScale = 1f;

    private const float UnitsPerRule = BoardGeometry.Cell / RuleCell;

    /// <summary>The resting scale of each pawn when <paramref name="count"/> pawns share a cell.</summary>
    public static float ScaleFor(int count) => count <= 1 ? SingleScale : 1.5f / count;

    /// <summary>
    /// Position (board units) of the pawn of rank <paramref name="k"/> (1 = first in layout order) among
    /// <paramref name="count"/> pawns on a cell centred at <paramref name="centre"/>.
    /// </summary>
    public static Vector2 PositionFor(Vector2 centre, bool isVertical, bool isSecondAdjusted, int count, int k)
    {
        if (count <= 1) return centre;
        if (k < 1 || k > count) throw new ArgumentOutOfRangeException(nameof(k), k, $"A rank runs from 1 to {count}.");
        var c = (isVertical ? centre.Y : centre.X) / UnitsPerRule;
        var s = c >= 0 ? 1f : -1f;
        var step = RuleCell / (count + 1);
        var coordinate = isVertical && isSecondAdjusted
            ? s * HalfRuleCell + s * k * step
            : c + s * HalfRuleCell - s * k * step;
        var units = coordinate * UnitsPerRule;
        return isVertical ? centre with { Y = units } : centre with { X = units };
    }
}
