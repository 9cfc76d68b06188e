using System.Numerics;

namespace Kestrix.Desktop.Art;

/// <summary>
/// Where things are on the generated board picture ("GamePlay/board"), as fractions of its side so they hold
/// at any render size. The picture is a 15x15 grid inside a frame; red's home is top-left, green top-right,
/// yellow bottom-right, blue bottom-left, and play runs clockwise.
/// </summary>
public static class BoardLayout
{
    public const int Size = 1024;
    public const int Margin = 32;
    public const int Cell = 64;
    public const int Grid = 15;

    /// <summary>Colour order of the quarters: index 0 red (top-left), 1 green, 2 yellow, 3 blue.</summary>
    public static readonly IReadOnlyList<string> Colours = ["red", "green", "yellow", "blue"];

    /// <summary>Red's quarter of the shared track, from its start cell; each later colour's is turned 90° clockwise.</summary>
    private static readonly (int Col, int Row)[] RedQuarter =
    [
        (1, 6), (2, 6), (3, 6), (4, 6), (5, 6), (6, 5), (6, 4), (6, 3), (6, 2), (6, 1), (6, 0), (7, 0), (8, 0),
    ];

    /// <summary>The 52 track cells clockwise, starting at red's start cell; colour k starts at index 13·k.</summary>
    public static readonly IReadOnlyList<(int Col, int Row)> Track =
        Enumerable.Range(0, 4).SelectMany(k => RedQuarter.Select(c => Turn(c, k))).ToArray();

    /// <summary>Track index 8 after each start cell: the starred safe cells.</summary>
    public const int StarOffset = 8;

    /// <summary>The five home-column cells of colour k, walking in towards the centre.</summary>
    public static IReadOnlyList<(int Col, int Row)> HomeColumn(int colour) =>
        Enumerable.Range(1, 5).Select(i => Turn((i, 7), colour)).ToArray();

    /// <summary>The track cell just before colour k's home column; it carries that colour's arrow.</summary>
    public static (int Col, int Row) EntryCell(int colour) => Turn((0, 7), colour);

    /// <summary>Top-left grid cell of colour k's 6x6 home area.</summary>
    public static (int Col, int Row) HomeOrigin(int colour) => colour switch
    {
        0 => (0, 0), 1 => (9, 0), 2 => (9, 9), 3 => (0, 9),
        _ => throw new ArgumentOutOfRangeException(nameof(colour), $"Colour index {colour} is not 0-3."),
    };

    /// <summary>The four pawn slots of a home area, in grid units from the home area's top-left corner.</summary>
    public static readonly IReadOnlyList<Vector2> SlotOffsets = [new(1.95f, 1.95f), new(4.05f, 1.95f), new(1.95f, 4.05f), new(4.05f, 4.05f)];

    public const float SlotRadiusCells = 0.72f;

    /// <summary>Centre of a grid cell as a fraction of the board side.</summary>
    public static Vector2 CellCentre(int col, int row) =>
        new((Margin + (col + 0.5f) * Cell) / Size, (Margin + (row + 0.5f) * Cell) / Size);

    /// <summary>Centre of pawn slot 0-3 of colour k's home area, as a fraction of the board side.</summary>
    public static Vector2 HomeSlot(int colour, int slot)
    {
        var (c, r) = HomeOrigin(colour);
        var o = SlotOffsets[slot];
        return new Vector2((Margin + (c + o.X) * Cell) / Size, (Margin + (r + o.Y) * Cell) / Size);
    }

    /// <summary>Centre of colour k's triangle in the win box.</summary>
    public static Vector2 WinBoxCentre(int colour)
    {
        var p = Turn01(new Vector2(6.55f, 7.5f), colour);
        return new Vector2((Margin + p.X * Cell) / Size, (Margin + p.Y * Cell) / Size);
    }

    /// <summary>Turns a grid cell 90° clockwise k times about the board's centre.</summary>
    public static (int Col, int Row) Turn((int Col, int Row) c, int k)
    {
        for (var i = 0; i < (k % 4 + 4) % 4; i++) c = (Grid - 1 - c.Row, c.Col);
        return c;
    }

    /// <summary>Turns a point in grid units (0..15) 90° clockwise k times about the board's centre.</summary>
    public static Vector2 Turn01(Vector2 p, int k)
    {
        for (var i = 0; i < (k % 4 + 4) % 4; i++) p = new Vector2(Grid - p.Y, p.X);
        return p;
    }
}
