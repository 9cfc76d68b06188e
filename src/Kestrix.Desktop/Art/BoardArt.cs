using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>The Ludo board and the small pieces drawn on it (home glow, cell flash, star, arrow).</summary>
internal static class BoardArt
{
    public static void Register(ArtLibrary lib)
    {
        lib.Add("GamePlay/board", BoardLayout.Size, BoardLayout.Size, (c, _, _) => DrawBoard(c));
        // Blinks over a home area while its seat has the turn; white so the table can tint it.
        lib.Add("GamePlay/home_glow", 224, 224, (c, w, h) => HomeGlow(c, w, h));
        lib.Add("GamePlay/splash_dot", 64, 64, (c, w, _) =>
            Dot(c, w / 2, w / 2, w / 2, Radial(w / 2, w / 2, w / 2,
                [SKColors.White, Alpha(SKColors.White, 0.85f), Alpha(SKColors.White, 0f)], [0f, 0.45f, 1f])));
        lib.Add("GamePlay/cell", 64, 64, (c, w, _) => Cell(c, 0, 0, w, null));
        lib.Add("GamePlay/cell_star", 64, 64, (c, w, _) => { Cell(c, 0, 0, w, null); SafeStar(c, w / 2, w / 2, w, P.Muted); });
        lib.Add("GamePlay/cell_arrow", 64, 64, (c, w, _) => { Cell(c, 0, 0, w, null); Arrow(c, w / 2, w / 2, w, 0, P.Gold); });
        lib.Add("GamePlay/winbox", 192, 192, (c, w, _) => WinBox(c, 0, 0, w));
    }

    private const float M = BoardLayout.Margin;
    private const float C = BoardLayout.Cell;

    private static float X(float col) => M + col * C;

    private static void DrawBoard(SKCanvas c)
    {
        const float S = BoardLayout.Size;
        // Gold frame with a dark channel, then the ivory play surface.
        using var frame = RoundRect(0, 0, S, S, 40);
        FillPath(c, frame, Linear(0, 0, S, S, [P.GoldLight, P.Gold, P.GoldDark, P.Gold], [0f, 0.35f, 0.75f, 1f]));
        StrokePath(c, frame, Alpha(P.GoldDeep, 0.8f), 3);
        using var channel = RoundRect(10, 10, S - 20, S - 20, 32);
        FillPath(c, channel, Linear(0, 10, 0, S - 10, P.Navy, P.NavyDeep));
        using var surface = RoundRect(20, 20, S - 40, S - 40, 22);
        FillPath(c, surface, Linear(0, 20, 0, S - 20, P.Ivory, new SKColor(0xEC, 0xE7, 0xDA)));
        using var gridRect = RoundRect(M - 2, M - 2, 15 * C + 4, 15 * C + 4, 8);
        FillPath(c, gridRect, new SKColor(0xC4, 0xC6, 0xD6));

        var colours = P.Players;
        var coloured = new Dictionary<(int, int), int>();
        for (var k = 0; k < 4; k++)
        {
            coloured[BoardLayout.Track[13 * k]] = k;
            foreach (var cell in BoardLayout.HomeColumn(k)) coloured[cell] = k;
        }
        foreach (var cell in BoardLayout.Track)
            Cell(c, X(cell.Col), X(cell.Row), C, coloured.TryGetValue(cell, out var k) ? colours[k] : null);
        for (var k = 0; k < 4; k++)
            foreach (var cell in BoardLayout.HomeColumn(k))
                Cell(c, X(cell.Col), X(cell.Row), C, colours[k]);

        for (var k = 0; k < 4; k++)
        {
            var start = BoardLayout.Track[13 * k];
            StartStar(c, X(start.Col) + C / 2, X(start.Row) + C / 2, C);
            var star = BoardLayout.Track[13 * k + BoardLayout.StarOffset];
            SafeStar(c, X(star.Col) + C / 2, X(star.Row) + C / 2, C, colours[(k + 1) % 4]);
            var entry = BoardLayout.EntryCell(k);
            Arrow(c, X(entry.Col) + C / 2, X(entry.Row) + C / 2, C, 90 * k, colours[k]);
            var (hc, hr) = BoardLayout.HomeOrigin(k);
            Home(c, X(hc), X(hr), 6 * C, colours[k]);
        }
        WinBox(c, X(6), X(6), 3 * C);

        // Soft vignette of the surface edge gives the board some depth.
        InnerShadow(c, surface, 10, 0, 3, Alpha(SKColors.Black, 0.35f));
        Gloss(c, frame, 0.10f);
    }

    private static void Cell(SKCanvas c, float x, float y, float s, SKColor? colour)
    {
        using var r = RoundRect(x + 1.5f, y + 1.5f, s - 3, s - 3, s * 0.1f);
        if (colour is { } col)
        {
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

    private static void StartStar(SKCanvas c, float cx, float cy, float s)
    {
        using var star = SoftStar(cx, cy + s * 0.02f, s * 0.36f, s * 0.16f, s * 0.04f);
        Shadow(c, star, s * 0.03f, 0, s * 0.03f, Alpha(SKColors.Black, 0.35f));
        FillPath(c, star, Linear(0, cy - s * 0.36f, 0, cy + s * 0.36f, SKColors.White, new SKColor(0xE8, 0xEA, 0xF2)));
    }

    private static void SafeStar(SKCanvas c, float cx, float cy, float s, SKColor tint)
    {
        using var star = SoftStar(cx, cy + s * 0.02f, s * 0.36f, s * 0.16f, s * 0.04f);
        var mid = Mix(P.Muted, tint, 0.25f);
        Shadow(c, star, s * 0.03f, 0, s * 0.025f, Alpha(SKColors.Black, 0.25f));
        FillPath(c, star, Linear(0, cy - s * 0.36f, 0, cy + s * 0.36f, Lighten(mid, 0.35f), Darken(mid, 0.1f)));
        StrokePath(c, star, Alpha(Darken(mid, 0.35f), 0.6f), s * 0.025f);
    }

    /// <summary>An arrow pointing along +x turned by angle degrees, marking the way into a home column.</summary>
    private static void Arrow(SKCanvas c, float cx, float cy, float s, float angle, SKColor colour)
    {
        using var a = Polygon(
            new SKPoint(cx - s * 0.3f, cy - s * 0.1f), new SKPoint(cx + s * 0.02f, cy - s * 0.1f),
            new SKPoint(cx + s * 0.02f, cy - s * 0.25f), new SKPoint(cx + s * 0.32f, cy),
            new SKPoint(cx + s * 0.02f, cy + s * 0.25f), new SKPoint(cx + s * 0.02f, cy + s * 0.1f),
            new SKPoint(cx - s * 0.3f, cy + s * 0.1f));
        using var arrow = Rounded(a, s * 0.04f);
        using var turned = Transformed(arrow, SKMatrix.CreateRotationDegrees(angle, cx, cy));
        Shadow(c, turned, s * 0.03f, 0, s * 0.03f, Alpha(SKColors.Black, 0.3f));
        FillPath(c, turned, Linear(0, cy - s * 0.25f, 0, cy + s * 0.25f, Lighten(colour, 0.2f), Darken(colour, 0.1f)));
    }

    private static void Home(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var outer = RoundRect(x + 3, y + 3, s - 6, s - 6, 22);
        FillPath(c, outer, Linear(x, y, x + s, y + s, Lighten(colour, 0.18f), colour, Darken(colour, 0.22f)));
        // A faint ring pattern keeps the big colour field from looking flat.
        c.Save();
        c.ClipPath(outer, SKClipOperation.Intersect, true);
        for (var i = 1; i <= 5; i++)
        {
            using var ringPath = Circle(x + s / 2, y + s / 2, s * 0.14f * i);
            StrokePath(c, ringPath, Alpha(SKColors.White, 0.05f), s * 0.035f);
        }
        c.Restore();
        InnerShadow(c, outer, 8, 0, -4, Alpha(Darken(colour, 0.6f), 0.5f));
        Gloss(c, outer, 0.18f);

        var inset = C * 0.72f;
        using var panel = RoundRect(x + inset, y + inset, s - 2 * inset, s - 2 * inset, 36);
        Shadow(c, panel, 6, 0, 5, Alpha(Darken(colour, 0.7f), 0.55f));
        FillPath(c, panel, Linear(0, y + inset, 0, y + s - inset, SKColors.White, new SKColor(0xEF, 0xEE, 0xF2)));
        InnerShadow(c, panel, 5, 0, 3, Alpha(SKColors.Black, 0.18f));

        foreach (var o in BoardLayout.SlotOffsets)
        {
            var cx = x + o.X * C;
            var cy = y + o.Y * C;
            var r = BoardLayout.SlotRadiusCells * C;
            using var ring = Circle(cx, cy, r);
            FillPath(c, ring, Linear(0, cy - r, 0, cy + r, Darken(colour, 0.05f), Darken(colour, 0.3f)));
            // A pale socket, so a pawn of the same colour still stands out in it.
            using var hole = Circle(cx, cy, r * 0.76f);
            FillPath(c, hole, Linear(0, cy - r, 0, cy + r, Mix(colour, SKColors.White, 0.55f), Mix(colour, SKColors.White, 0.9f)));
            InnerShadow(c, hole, r * 0.14f, 0, r * 0.12f, Alpha(Darken(colour, 0.5f), 0.55f));
            StrokePath(c, ring, Alpha(SKColors.White, 0.55f), 2);
        }
    }

    private static void WinBox(SKCanvas c, float x, float y, float s)
    {
        var cx = x + s / 2;
        var cy = y + s / 2;
        var corners = new[] { new SKPoint(x, y), new SKPoint(x + s, y), new SKPoint(x + s, y + s), new SKPoint(x, y + s) };
        // Red owns the left edge, green the top, yellow the right, blue the bottom.
        var edges = new[] { (3, 0), (0, 1), (1, 2), (2, 3) };
        for (var k = 0; k < 4; k++)
        {
            var (a, b) = edges[k];
            using var tri = Polygon(corners[a], corners[b], new SKPoint(cx, cy));
            var col = P.Players[k];
            var mid = new SKPoint((corners[a].X + corners[b].X) / 2, (corners[a].Y + corners[b].Y) / 2);
            FillPath(c, tri, Linear(mid.X, mid.Y, cx, cy, Darken(col, 0.12f), Lighten(col, 0.2f)));
            InnerShadow(c, tri, 4, 0, 0, Alpha(Darken(col, 0.6f), 0.45f));
        }
        foreach (var p in corners) Line(c, p.X, p.Y, cx, cy, Alpha(SKColors.White, 0.9f), 3);
        using var frame = Rect(x, y, s, s);
        StrokePath(c, frame, Alpha(SKColors.White, 0.9f), 3);
        // Gold medallion in the middle, the goal of every pawn.
        using var medal = Circle(cx, cy, s * 0.15f);
        Shadow(c, medal, 4, 0, 3, Alpha(SKColors.Black, 0.4f));
        FillPath(c, medal, Radial(cx - s * 0.04f, cy - s * 0.05f, s * 0.2f, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, medal, P.GoldDeep, 2);
        using var star = SoftStar(cx, cy + 1, s * 0.095f, s * 0.042f, 1.5f);
        FillPath(c, star, Linear(0, cy - s * 0.1f, 0, cy + s * 0.1f, SKColors.White, P.GoldLight));
    }

    private static void HomeGlow(SKCanvas c, float w, float h)
    {
        var pad = w * 0.08f;
        using var r = RoundRect(pad, pad, w - 2 * pad, h - 2 * pad, w * 0.09f);
        using var ring = Outline(r, w * 0.05f);
        Glow(c, ring, w * 0.035f, Alpha(SKColors.White, 0.9f));
        FillPath(c, ring, Alpha(SKColors.White, 0.95f));
    }
}
