using System.Numerics;
using Kestrix.Rules;

namespace Kestrix.Desktop.Art;

/// <summary>
/// The board picture's own measures ("GamePlay/board") and the one conversion from the shared board geometry to its
/// pixels. The client stretches the picture over its board of <see cref="BoardGeometry.Side"/> units, so every
/// measure here is the geometry's, scaled.
/// </summary>
public static class BoardLayout
{
    public const int Size = 1024;

    /// <summary>The frame between the picture's edge and the grid, in pixels.</summary>
    public const float Margin = BoardGeometry.Margin * Size / BoardGeometry.Side;

    /// <summary>A grid cell's side in pixels.</summary>
    public const float Cell = BoardGeometry.Cell * Size / BoardGeometry.Side;

    /// <summary>A point in board units (origin at the board's centre, y down) in the picture's pixels.</summary>
    public static Vector2 ToPixels(Vector2 boardUnits) =>
        // Scaled before dividing, so that whole cells land on whole pixels.
        boardUnits * Size / BoardGeometry.Side + new Vector2(Size / 2f);

    /// <summary>Centre of a grid cell in pixels.</summary>
    public static Vector2 CellCentre(int col, int row) => ToPixels(BoardGeometry.GridPoint(col, row));

    /// <summary>Top-left corner of a grid cell in pixels.</summary>
    public static Vector2 CellCorner(int col, int row) => CellCentre(col, row) - new Vector2(Cell / 2);
}
