/*
 * Paints the whole Ludo board as one picture, and also its small pieces as pictures of their own.
 * Register ties each key to a painter; DrawBoard builds the board from the bottom up: frame, grid
 * backing, cells, marks, home areas, centre square, then shading. Positions come from
 * BoardGeometry and are turned into pixels by BoardLayout, while Colour maps a home index to its
 * palette colour. Cell, SafeStar, Arrow and WinBox serve both the board and the single pieces, so
 * a change to one shows in both.
 */
using Kestrix.Rules;
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using CellArrow = Kestrix.Rules.Arrow;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>The Ludo board and the small pieces drawn on it (home glow, cell flash, star, arrow).</summary>
internal static class BoardArt
{
    public static void Register(ArtLibrary lib)
    {
        // DrawBoard ignores the size it is handed and works in BoardLayout.Size pixels, so the
        // registered size must stay that constant.
        lib.Add("GamePlay/board", BoardLayout.Size, BoardLayout.Size, (c, _, _) => DrawBoard(c));
        // Blinks over a home area while its seat has the turn; white so the table can tint it.
        lib.Add("GamePlay/home_glow", 224, 224, (c, w, h) => HomeGlow(c, w, h));
        // The dot fades from solid white to zero alpha exactly at the picture's edge, so no rim
        // shows.
        lib.Add("GamePlay/splash_dot", 64, 64, (c, w, _) =>
            Dot(c, w / 2, w / 2, w / 2, Radial(w / 2, w / 2, w / 2,
                [SKColors.White, Alpha(SKColors.White, 0.85f), Alpha(SKColors.White, 0f)], [0f, 0.45f, 1f])));
        lib.Add("GamePlay/cell", 64, 64, (c, w, _) => Cell(c, 0, 0, w, null));
        // Tinting the muted colour with itself leaves a neutral star that belongs to no player.
        lib.Add("GamePlay/cell_star", 64, 64, (c, w, _) => { Cell(c, 0, 0, w, null); SafeStar(c, w / 2, w / 2, w, P.Muted); });
        lib.Add("GamePlay/cell_arrow", 64, 64, (c, w, _) => { Cell(c, 0, 0, w, null); Arrow(c, w / 2, w / 2, w, 0, P.Gold); });
        lib.Add("GamePlay/winbox", 192, 192, (c, w, _) =>
            WinBox(c, 0, 0, w, BoardGeometry.Standard.Cells.Where(cell => cell.Type == CellType.WinBox)));
    }

    private const float M = BoardLayout.Margin;
    private const float C = BoardLayout.Cell;
    /// <summary>
    /// In cells, so a socket is 1.44 cells across.
    /// </summary>
    private const float SlotRadiusCells = 0.72f;

    /// <summary>The picture is drawn unturned, so a home area shows the colour the geometry gives its corner.</summary>
    private static SKColor Colour(int home) => P.Players[(int)BoardGeometry.PictureColorAt(home)];

    /// <summary>
    /// Each layer covers what lies under it, so the order of the steps is part of the picture.
    /// </summary>
    private static void DrawBoard(SKCanvas c)
    {
        const float S = BoardLayout.Size;
        // Gold frame with a dark channel, then the ivory play surface.
        using var frame = RoundRect(0, 0, S, S, 40);
        FillPath(c, frame, Linear(0, 0, S, S, [P.GoldLight, P.Gold, P.GoldDark, P.Gold], [0f, 0.35f, 0.75f, 1f]));
        StrokePath(c, frame, Alpha(P.GoldDeep, 0.8f), 3);
        // Each layer is inset 10 pixels more than the last, which leaves a 10 pixel gold frame and
        // a 10 pixel dark channel in view.
        using var channel = RoundRect(10, 10, S - 20, S - 20, 32);
        FillPath(c, channel, Linear(0, 10, 0, S - 10, P.Navy, P.NavyDeep));
        using var surface = RoundRect(20, 20, S - 40, S - 40, 22);
        FillPath(c, surface, Linear(0, 20, 0, S - 20, P.Ivory, new SKColor(0xEC, 0xE7, 0xDA)));
        // This backing becomes the grid lines: Cell leaves 1.5 pixels free on each side, so 3
        // pixels of it show between neighbours. It reaches 2 pixels past the grid so the outer
        // cells get a line too.
        using var gridRect = RoundRect(M - 2, M - 2, BoardGeometry.Grid * C + 4, BoardGeometry.Grid * C + 4, 8);
        FillPath(c, gridRect, new SKColor(0xC4, 0xC6, 0xD6));

        var board = BoardGeometry.Standard;
        // Win-box cells are left out because WinBox later paints their whole area as one square.
        var squares = board.Cells.Where(cell => cell.Type != CellType.WinBox).ToList();
        foreach (var cell in squares)
        {
            var corner = BoardLayout.CellCorner(cell.Col, cell.Row);
            // A null colour asks Cell for the plain white look.
            Cell(c, corner.X, corner.Y, C, cell.IsColored ? Colour(cell.HomeId) : null);
        }
        var starts = squares.Where(cell => cell.Type == CellType.Door).ToList();
        // A second pass, so marks lie on top of the finished cells.
        foreach (var cell in squares)
        {
            var centre = BoardLayout.CellCentre(cell.Col, cell.Row);
            switch (cell.Type)
            {
                case CellType.Door:
                    StartStar(c, centre.X, centre.Y, C);
                    break;
                // The nearest start cell is found by column steps plus row steps: one that is 1
                // column and 5 rows away counts as 6.
                case CellType.Star:
                    // A hint of the colour whose start cell shares the star's arm.
                    var start = starts.MinBy(d => Math.Abs(d.Col - cell.Col) + Math.Abs(d.Row - cell.Row))!;
                    SafeStar(c, centre.X, centre.Y, C, Colour(start.HomeId));
                    break;
                case CellType.Arrow:
                    // Finds the home whose path has this cell as its last track cell, and so whose
                    // column the arrow leads into. Single throws unless exactly one of the four
                    // homes matches, so a change to the geometry that breaks this fails here.
                    var entering = Enumerable.Range(0, 4).Single(h => board.PathCell(h, BoardGeometry.LastTrackIndex).Id == cell.Id);
                    Arrow(c, centre.X, centre.Y, C, ArrowAngle(cell.Arrow), Colour(entering));
                    break;
            }
        }
        for (var h = 0; h < 4; h++) Home(c, board, h);
        var winBox = board.Cells.Where(cell => cell.Type == CellType.WinBox).ToList();
        // The centre square spans the grid cells the win-box cells stand on.
        var topLeft = BoardLayout.CellCorner(winBox.Min(w => w.Col), winBox.Min(w => w.Row));
        // CellCorner gives a top-left corner, so the bottom-right one is that of the cell one step
        // further. If the last column is 8, the left edge of column 9 is the right edge of 8.
        var bottomRight = BoardLayout.CellCorner(winBox.Max(w => w.Col) + 1, winBox.Max(w => w.Row) + 1);
        // Only the width is passed on as the side, so the win-box cells must span as many rows as
        // columns.
        WinBox(c, topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, winBox);

        // Soft vignette of the surface edge gives the board some depth.
        InnerShadow(c, surface, 10, 0, 3, Alpha(SKColors.Black, 0.35f));
        // Comes last because it lies over the whole picture, frame included.
        Gloss(c, frame, 0.10f);
    }

    /// <summary>Degrees (clockwise on screen) that turn an arrow pointing right to point the given way.</summary>
    private static float ArrowAngle(CellArrow arrow) => arrow switch
    {
        CellArrow.Right => 0,
        CellArrow.Down => 90,
        CellArrow.Left => 180,
        CellArrow.Up => 270,
        _ => throw new ArgumentOutOfRangeException(nameof(arrow), arrow, "An arrow cell points somewhere."),
    };

    /// <summary>
    /// Draws the tile 1.5 pixels inside its square on each side, so s = 64 gives a 61 pixel tile.
    /// On the board these gaps let the backing show as grid lines.
    /// </summary>
    private static void Cell(SKCanvas c, float x, float y, float s, SKColor? colour)
    {
        using var r = RoundRect(x + 1.5f, y + 1.5f, s - 3, s - 3, s * 0.1f);
        if (colour is { } col)
        {
            // The gradient's end is shifted 0.3 of the side to the right, so the shading runs
            // slightly slanted.
            FillPath(c, r, Linear(x, y, x + s * 0.3f, y + s, Lighten(col, 0.25f), col, Darken(col, 0.18f)));
            InnerShadow(c, r, s * 0.06f, 0, -s * 0.04f, Alpha(Darken(col, 0.5f), 0.45f));
            Gloss(c, r, 0.22f);
        }
        else
        {
            FillPath(c, r, Linear(x, y, x, y + s, SKColors.White, new SKColor(0xEE, 0xEF, 0xF5)));
            InnerShadow(c, r, s * 0.05f, 0, -s * 0.03f, Alpha(new SKColor(0x8A, 0x90, 0xB0), 0.35f));
        }
    }

    /// <summary>
    /// Has the same star outline as SafeStar, but in near white, with no tint and no stroke. If the
    /// sizes change in one, change both to keep the two marks matching.
    /// </summary>
    private static void StartStar(SKCanvas c, float cx, float cy, float s)
    {
        using var star = SoftStar(cx, cy + s * 0.02f, s * 0.36f, s * 0.16f, s * 0.04f);
        Shadow(c, star, s * 0.03f, 0, s * 0.03f, Alpha(SKColors.Black, 0.35f));
        FillPath(c, star, Linear(0, cy - s * 0.36f, 0, cy + s * 0.36f, SKColors.White, new SKColor(0xE8, 0xEA, 0xF2)));
    }

    private static void SafeStar(SKCanvas c, float cx, float cy, float s, SKColor tint)
    {
        using var star = SoftStar(cx, cy + s * 0.02f, s * 0.36f, s * 0.16f, s * 0.04f);
        // Takes only a quarter of the tint, so the star stays mostly grey and merely hints at a
        // player's colour.
        var mid = Mix(P.Muted, tint, 0.25f);
        Shadow(c, star, s * 0.03f, 0, s * 0.025f, Alpha(SKColors.Black, 0.25f));
        FillPath(c, star, Linear(0, cy - s * 0.36f, 0, cy + s * 0.36f, Lighten(mid, 0.35f), Darken(mid, 0.1f)));
        StrokePath(c, star, Alpha(Darken(mid, 0.35f), 0.6f), s * 0.025f);
    }

    /// <summary>An arrow pointing along +x turned by angle degrees, marking the way into a home column.</summary>
    private static void Arrow(SKCanvas c, float cx, float cy, float s, float angle, SKColor colour)
    {
        // The points are shares of the cell: the shaft is 0.2 thick, the head 0.5 wide, and the
        // whole runs from -0.3 to 0.32 about the centre.
        using var a = Polygon(
            new SKPoint(cx - s * 0.3f, cy - s * 0.1f), new SKPoint(cx + s * 0.02f, cy - s * 0.1f),
            new SKPoint(cx + s * 0.02f, cy - s * 0.25f), new SKPoint(cx + s * 0.32f, cy),
            new SKPoint(cx + s * 0.02f, cy + s * 0.25f), new SKPoint(cx + s * 0.02f, cy + s * 0.1f),
            new SKPoint(cx - s * 0.3f, cy + s * 0.1f));
        using var arrow = Rounded(a, s * 0.04f);
        // The path is turned, not the canvas, so shadow and gradient keep their screen direction
        // and the arrow looks lit from above at any angle.
        using var turned = Transformed(arrow, SKMatrix.CreateRotationDegrees(angle, cx, cy));
        Shadow(c, turned, s * 0.03f, 0, s * 0.03f, Alpha(SKColors.Black, 0.3f));
        FillPath(c, turned, Linear(0, cy - s * 0.25f, 0, cy + s * 0.25f, Lighten(colour, 0.2f), Darken(colour, 0.1f)));
    }

    private static void Home(SKCanvas c, BoardGeometry board, int home)
    {
        var (col, row) = BoardGeometry.HomeOrigin(home);
        var corner = BoardLayout.CellCorner(col, row);
        var (x, y) = (corner.X, corner.Y);
        // The side is twice the distance from the left edge to the centre: a centre 190 pixels in
        // gives 380. Only x is measured, so the home area has to be square.
        var s = 2 * (BoardLayout.ToPixels(BoardGeometry.HomeCentre(home)).X - x);
        var colour = Colour(home);
        using var outer = RoundRect(x + 3, y + 3, s - 6, s - 6, 22);
        FillPath(c, outer, Linear(x, y, x + s, y + s, Lighten(colour, 0.18f), colour, Darken(colour, 0.22f)));
        // A faint ring pattern keeps the big colour field from looking flat.
        c.Save();
        // The radii grow by 0.14 of the side, so rings four and five (0.56 and 0.70) pass the half
        // side of 0.5. The clip cuts them at the rounded edge.
        c.ClipPath(outer, SKClipOperation.Intersect, true);
        for (var i = 1; i <= 5; i++)
        {
            using var ringPath = Circle(x + s / 2, y + s / 2, s * 0.14f * i);
            StrokePath(c, ringPath, Alpha(SKColors.White, 0.05f), s * 0.035f);
        }
        // Drops the clip, so that it does not cut what is drawn afterwards.
        c.Restore();
        InnerShadow(c, outer, 8, 0, -4, Alpha(Darken(colour, 0.6f), 0.5f));
        Gloss(c, outer, 0.18f);

        // Width of the coloured border round the white panel. It equals SlotRadiusCells by number
        // only; the two can change separately.
        var inset = C * 0.72f;
        using var panel = RoundRect(x + inset, y + inset, s - 2 * inset, s - 2 * inset, 36);
        Shadow(c, panel, 6, 0, 5, Alpha(Darken(colour, 0.7f), 0.55f));
        FillPath(c, panel, Linear(0, y + inset, 0, y + s - inset, SKColors.White, new SKColor(0xEF, 0xEE, 0xF2)));
        InnerShadow(c, panel, 5, 0, 3, Alpha(SKColors.Black, 0.18f));

        for (var slot = 0; slot < 4; slot++)
        {
            // Slot centres come from the geometry, so the sockets follow any change made there.
            var centre = BoardLayout.ToPixels(board.HomeSlot(home, slot));
            var (cx, cy) = (centre.X, centre.Y);
            var r = SlotRadiusCells * C;
            using var ring = Circle(cx, cy, r);
            // Filled as a full disc; the hole then covers its inner 0.76 and leaves a coloured
            // band 0.24 of the radius wide.
            FillPath(c, ring, Linear(0, cy - r, 0, cy + r, Darken(colour, 0.05f), Darken(colour, 0.3f)));
            // A pale socket, so a pawn of the same colour still stands out in it.
            using var hole = Circle(cx, cy, r * 0.76f);
            FillPath(c, hole, Linear(0, cy - r, 0, cy + r, Mix(colour, SKColors.White, 0.55f), Mix(colour, SKColors.White, 0.9f)));
            InnerShadow(c, hole, r * 0.14f, 0, r * 0.12f, Alpha(Darken(colour, 0.5f), 0.55f));
            StrokePath(c, ring, Alpha(SKColors.White, 0.55f), 2);
        }
    }

    /// <summary>The centre square: each home area's triangle on the side where its win-box cell stands.</summary>
    private static void WinBox(SKCanvas c, float x, float y, float s, IEnumerable<BoardCellData> winCells)
    {
        var cx = x + s / 2;
        var cy = y + s / 2;
        var half = s / 2;
        foreach (var cell in winCells)
        {
            // GridPoint measures from the board's centre, so dividing by the cell size gives the
            // offset in cells. A win-box cell one step from the centre gives a unit direction such
            // as (1, 0), and the code below relies on that length.
            var d = BoardGeometry.GridPoint(cell.Col, cell.Row) / BoardGeometry.Cell;
            var mid = new SKPoint(cx + d.X * half, cy + d.Y * half);
            // Swapping x and y in d steps along the side. For d = (1, 0) mid is the middle of the
            // right side, and the points are its lower and upper corners, joined to the centre.
            using var tri = Polygon(
                new SKPoint(mid.X - d.Y * half, mid.Y + d.X * half), new SKPoint(mid.X + d.Y * half, mid.Y - d.X * half),
                new SKPoint(cx, cy));
            var col = Colour(cell.HomeId);
            FillPath(c, tri, Linear(mid.X, mid.Y, cx, cy, Darken(col, 0.12f), Lighten(col, 0.2f)));
            InnerShadow(c, tri, 4, 0, 0, Alpha(Darken(col, 0.6f), 0.45f));
        }
        var corners = new[] { new SKPoint(x, y), new SKPoint(x + s, y), new SKPoint(x + s, y + s), new SKPoint(x, y + s) };
        // The diagonals cover the seams where the triangles meet, and the medallion later hides
        // their crossing.
        foreach (var p in corners) Line(c, p.X, p.Y, cx, cy, Alpha(SKColors.White, 0.9f), 3);
        using var frame = Rect(x, y, s, s);
        StrokePath(c, frame, Alpha(SKColors.White, 0.9f), 3);
        // Gold medallion in the middle, the goal of every pawn.
        using var medal = Circle(cx, cy, s * 0.15f);
        Shadow(c, medal, 4, 0, 3, Alpha(SKColors.Black, 0.4f));
        // The highlight is set up and to the left of the centre, so the medallion looks lit from
        // there.
        FillPath(c, medal, Radial(cx - s * 0.04f, cy - s * 0.05f, s * 0.2f, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, medal, P.GoldDeep, 2);
        using var star = SoftStar(cx, cy + 1, s * 0.095f, s * 0.042f, 1.5f);
        FillPath(c, star, Linear(0, cy - s * 0.1f, 0, cy + s * 0.1f, SKColors.White, P.GoldLight));
    }

    private static void HomeGlow(SKCanvas c, float w, float h)
    {
        // In a 224 picture this is about 18 pixels. The ring's outer half takes 5.6 of them, and
        // the rest is room for the glow.
        var pad = w * 0.08f;
        using var r = RoundRect(pad, pad, w - 2 * pad, h - 2 * pad, w * 0.09f);
        using var ring = Outline(r, w * 0.05f);
        // Drawn before the ring is filled, so the ring itself stays crisp.
        Glow(c, ring, w * 0.035f, Alpha(SKColors.White, 0.9f));
        FillPath(c, ring, Alpha(SKColors.White, 0.95f));
    }
}
