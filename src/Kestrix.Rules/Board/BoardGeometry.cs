using System.Numerics;
using Kestrix.Protocol;

namespace Kestrix.Rules;

public enum CellType
{
    None = 0,
    Door = 1,
    Star = 2,
    Arrow = 3,
    WinBox = 4,
}

/// <summary>Decoration of a cell: which way its arrow points.</summary>
public enum Arrow
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}


/// <summary>One square of the board as data: what the table logic reads and where the square is.</summary>
/// <param name="Position">Centre in board units: origin at the board's centre, x right, y down.</param>
/// <param name="HomeId">The home area whose colour the cell carries, or -1.</param>
public sealed record BoardCellData(
    int Id, int SortIndex, CellType Type, bool IsSafe, bool IsVertical, bool IsSecondAdjusted,
    Vector2 Position, int Col, int Row, int HomeId, Arrow Arrow, bool IsColored)
{
    public string Name => Type == CellType.WinBox ? $"WinBox_{HomeId}" : $"Cell_{Col}_{Row}";
}

/// <summary>
/// The Ludo board as pure data: a 15 x 15 grid in board units with four home areas, a 52-cell shared track,
/// four home columns of five cells and one win-box cell per home area. Home areas are numbered clockwise
/// on screen from the bottom-left one (0 = bottom-left, 1 = top-left, 2 = top-right, 3 = bottom-right), the way
/// pawns walk. The board picture under the cells turns with the player's colour; the cells do not.
/// </summary>
public sealed class BoardGeometry
{
    public const int Grid = 15;
    public const float Cell = 96f;
    public const float Margin = 48f;
    /// <summary>Side of the board picture in board units.</summary>
    public const float Side = Grid * Cell + 2 * Margin;
    public const int TrackLength = 52;
    public const int HomeColumnLength = 5;
    public const int PathLength = 57;
    /// <summary>Path index of the win box.</summary>
    public const int TotalPosition = 56;
    public const int LastTrackIndex = 50;

    /// <summary>Path indices of the safe cells: the four start cells and the cell 8 steps after each.</summary>
    public static readonly IReadOnlyList<int> SafePositions = [0, 8, 13, 21, 26, 34, 39, 47];

    /// <summary>Home area 0's quarter of the track from its start cell, walking clockwise (grid column, row).</summary>
    private static readonly (int Col, int Row)[] FirstQuarter =
    [
        (6, 13), (6, 12), (6, 11), (6, 10), (6, 9), (5, 8), (4, 8), (3, 8), (2, 8), (1, 8), (0, 8), (0, 7), (0, 6),
    ];

    /// <summary>Pawn slots of a home area, in grid units from its top-left corner.</summary>
    private static readonly Vector2[] SlotOffsets = [new(1.95f, 1.95f), new(4.05f, 1.95f), new(1.95f, 4.05f), new(4.05f, 4.05f)];

    /// <summary>How far a win-box cell sits from the board's centre, in cells.</summary>
    private const float WinBoxOffset = 0.95f;

    private static readonly Arrow[] EntryArrows = [Arrow.Up, Arrow.Right, Arrow.Down, Arrow.Left];

    private readonly List<BoardCellData> _cells = [];
    private readonly Dictionary<int, BoardCellData> _byId = [];
    private readonly int[][] _paths = new int[4][];
    private readonly Dictionary<int, int>[] _indexOnPath = new Dictionary<int, int>[4];

    public static BoardGeometry Standard { get; } = new();

    private BoardGeometry()
    {
        var track = Enumerable.Range(0, 4).SelectMany(k => FirstQuarter.Select(c => Turn(c, k))).ToArray();
        for (var t = 0; t < TrackLength; t++)
        {
            var (col, row) = track[t];
            var home = t % 13 == 0 ? t / 13 : -1;
            var offset = t % 13;
            var entryOf = Enumerable.Range(0, 4).FirstOrDefault(h => (13 * h + LastTrackIndex) % TrackLength == t, -1);
            var type = offset == 0 ? CellType.Door : offset == 8 ? CellType.Star : entryOf >= 0 ? CellType.Arrow : CellType.None;
            Add(new BoardCellData(t + 1, SortOf(col, row), type, offset is 0 or 8, IsHorizontalArm(col, row),
                IsHorizontalArm(col, row) && row is 6 or 8, GridPoint(col, row), col, row, home,
                entryOf >= 0 ? EntryArrows[entryOf] : Arrow.None, home >= 0));
        }
        for (var h = 0; h < 4; h++)
        {
            var path = new int[PathLength];
            for (var i = 0; i <= LastTrackIndex; i++) path[i] = (13 * h + i) % TrackLength + 1;
            for (var i = 0; i < HomeColumnLength; i++)
            {
                var (col, row) = Turn((7, 13 - i), h);
                var id = TrackLength + 1 + h * HomeColumnLength + i;
                Add(new BoardCellData(id, SortOf(col, row), CellType.None, false, IsHorizontalArm(col, row),
                    IsHorizontalArm(col, row) && row is 6 or 8, GridPoint(col, row), col, row, h, Arrow.None, true));
                path[LastTrackIndex + 1 + i] = id;
            }
            var winId = TrackLength + 4 * HomeColumnLength + 1 + h;
            var centre = TurnPoint(new Vector2(0, WinBoxOffset * Cell), h);
            var (winCol, winRow) = Turn((7, 8), h);
            // Pawns in the left and right triangles spread up and down, in the top and bottom ones sideways.
            Add(new BoardCellData(winId, SortOf(winCol, winRow), CellType.WinBox, true, h % 2 == 1, false,
                centre, winCol, winRow, h, Arrow.None, true));
            path[TotalPosition] = winId;
            _paths[h] = path;
            _indexOnPath[h] = [];
            for (var i = path.Length - 1; i >= 0; i--) _indexOnPath[h][path[i]] = i;
        }
    }

    private void Add(BoardCellData cell)
    {
        _cells.Add(cell);
        _byId.Add(cell.Id, cell);
    }

    public IReadOnlyList<BoardCellData> Cells => _cells;

    /// <summary>The 57 cell ids home area <paramref name="home"/>'s pawns walk, start cell first, win box last.</summary>
    public IReadOnlyList<int> Path(int home) => _paths[CheckHome(home)];

    public BoardCellData CellById(int id) => _byId[id];

    /// <summary>The first index of <paramref name="cellId"/> on home area <paramref name="home"/>'s path, or -1.</summary>
    public int IndexOnPath(int home, int cellId) => _indexOnPath[CheckHome(home)].GetValueOrDefault(cellId, -1);

    public bool TryGetCell(int id, out BoardCellData cell) => _byId.TryGetValue(id, out cell!);

    /// <summary>The cell at <paramref name="index"/> of home area <paramref name="home"/>'s path.</summary>
    public BoardCellData PathCell(int home, int index) => _byId[Path(home)[index]];

    /// <summary>Centre of pawn slot <paramref name="slot"/> (0-3) of a home area, in board units.</summary>
    public Vector2 HomeSlot(int home, int slot)
    {
        var (col, row) = HomeOrigin(home);
        var o = SlotOffsets[slot];
        return new Vector2((col + o.X - Grid / 2f) * Cell, (row + o.Y - Grid / 2f) * Cell);
    }

    /// <summary>Top-left grid cell of a home area's 6 x 6 square.</summary>
    public static (int Col, int Row) HomeOrigin(int home) => CheckHome(home) switch
    {
        0 => (0, 9),
        1 => (0, 0),
        2 => (9, 0),
        _ => (9, 9),
    };

    /// <summary>Centre of a home area's 6 x 6 square, in board units.</summary>
    public static Vector2 HomeCentre(int home)
    {
        var (col, row) = HomeOrigin(home);
        return new Vector2((col + 3 - Grid / 2f) * Cell, (row + 3 - Grid / 2f) * Cell);
    }

    /// <summary>The colours of the home areas: the four colours in ascending order, starting at the player's.</summary>
    public static IReadOnlyList<PinColor> GetBoardColorOrder(PinColor pinColor)
    {
        var all = Enum.GetValues<PinColor>().OrderBy(v => (int)v).ToList();
        return all.Where(v => v >= pinColor).Concat(all.Where(v => v < pinColor)).ToList();
    }

    /// <summary>The board picture's turn (degrees, counter-clockwise on screen) that brings the player's colour to home area 0.</summary>
    public static float BoardAngle(PinColor pinColor) => pinColor switch
    {
        PinColor.red => 90f,
        PinColor.green => 180f,
        PinColor.yellow => -90f,
        _ => 0f,
    };

    /// <summary>
    /// The colour the unturned board picture shows at home area <paramref name="home"/>'s corner: the picture is
    /// drawn as blue's board, so red is top-left, green top-right, yellow bottom-right and blue bottom-left.
    /// </summary>
    public static PinColor PictureColorAt(int home) => (PinColor)((CheckHome(home) + 3) % 4);

    /// <summary>Turns a grid cell a quarter turn clockwise <paramref name="k"/> times about the board's centre.</summary>
    public static (int Col, int Row) Turn((int Col, int Row) c, int k)
    {
        for (var i = 0; i < (k % 4 + 4) % 4; i++) c = (Grid - 1 - c.Row, c.Col);
        return c;
    }

    /// <summary>Turns a point in board units a quarter turn clockwise <paramref name="k"/> times about the centre.</summary>
    public static Vector2 TurnPoint(Vector2 p, int k)
    {
        for (var i = 0; i < (k % 4 + 4) % 4; i++) p = new Vector2(-p.Y, p.X);
        return p;
    }

    /// <summary>A point in board units turned on screen by <paramref name="degrees"/> counter-clockwise (y down).</summary>
    public static Vector2 Rotate(Vector2 p, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        // Counter-clockwise on a screen whose y axis points down.
        return new Vector2(p.X * c + p.Y * s, -p.X * s + p.Y * c);
    }

    public static Vector2 GridPoint(int col, int row) => new((col - 7) * Cell, (row - 7) * Cell);

    private static bool IsHorizontalArm(int col, int row) => row is >= 6 and <= 8 && col is <= 5 or >= 9;

    private static int SortOf(int col, int row) => row * Grid + col + 1;

    private static int CheckHome(int home) =>
        home is >= 0 and <= 3 ? home : throw new ArgumentOutOfRangeException(nameof(home), home, "A home area is numbered 0 to 3.");
}
