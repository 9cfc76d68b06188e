using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Glossy pawns in the four player colours, and the ring that spins round a selectable pawn.</summary>
internal static class PawnArt
{
    public const int Width = 96;
    public const int Height = 128;

    /// <summary>The pawn stands on this point of its picture (the middle of its base).</summary>
    public const float BaseY = 104f / Height;

    public static void Register(ArtLibrary lib)
    {
        for (var k = 0; k < 4; k++)
        {
            var colour = P.Players[k];
            lib.Add($"GamePlay/pawn_{P.PlayerNames[k]}", Width, Height, (c, _, _) => Pawn(c, colour), pivotY: BaseY);
        }
        // White so the table can tint it, e.g. for a pawn of another colour scheme.
        lib.Add("GamePlay/pawn_white", Width, Height, (c, _, _) => Pawn(c, new SKColor(0xF2, 0xF3, 0xF8)), pivotY: BaseY);
        lib.Add("GamePlay/pawn_ring", 128, 128, (c, w, _) => Ring(c, w));
    }

    private static SKPath Silhouette()
    {
        using var body = Shape(b =>
        {
            b.MoveTo(37, 52);
            b.CubicTo(35, 74, 22, 86, 15, 102);
            b.LineTo(81, 102);
            b.CubicTo(74, 86, 61, 74, 59, 52);
            b.Close();
        });
        using var baseOval = Oval(48, 103, 34, 11);
        using var head = Circle(48, 32, 24);
        using var collar = Oval(48, 56.5f, 19, 6.5f);
        return Union(body, baseOval, head, collar);
    }

    private static void Pawn(SKCanvas c, SKColor colour)
    {
        using var sil = Silhouette();
        var dark = Darken(colour, 0.62f);
        // Floor shadow, then a near-black rim and a white rim inside it so the pawn reads on any cell, its own
        // colour's included. The rims are drawn thick because the pawn is shown at well under half this size.
        using var floor = Oval(52, 113, 34, 9);
        Shadow(c, floor, 4, 2, 0, Alpha(SKColors.Black, 0.45f));
        StrokePath(c, sil, P.NavyDeep, 16);
        StrokePath(c, sil, SKColors.White, 8f);

        var side = Linear(14, 0, 82, 0,
            [Darken(colour, 0.35f), Lighten(colour, 0.22f), colour, Darken(colour, 0.5f)], [0f, 0.32f, 0.62f, 1f]);
        FillPath(c, sil, side);

        // Base: a top face lighter than its skirt.
        using var baseTop = Oval(48, 101, 30, 8);
        FillPath(c, baseTop, Linear(18, 0, 78, 0, Darken(colour, 0.15f), Lighten(colour, 0.3f), Darken(colour, 0.25f)));
        using var bodyLow = Shape(b =>
        {
            b.MoveTo(37, 54);
            b.CubicTo(35, 74, 24, 86, 19, 100);
            b.QuadTo(48, 108, 77, 100);
            b.CubicTo(72, 86, 61, 74, 59, 54);
            b.Close();
        });
        FillPath(c, bodyLow, side);
        // A bright streak down the left of the body.
        using var streak = Shape(b =>
        {
            b.MoveTo(39, 62);
            b.CubicTo(37, 76, 30, 86, 26, 96);
            b.LineTo(31, 97);
            b.CubicTo(35, 86, 41, 76, 43, 62);
            b.Close();
        });
        FillPath(c, streak, Linear(0, 62, 0, 97, Alpha(SKColors.White, 0.55f), Alpha(SKColors.White, 0.05f)));

        using var collar = Oval(48, 56.5f, 19, 6.5f);
        FillPath(c, collar, Linear(29, 0, 67, 0, Darken(colour, 0.3f), Lighten(colour, 0.35f), Darken(colour, 0.4f)));
        StrokePath(c, collar, Alpha(dark, 0.5f), 1.2f);

        Ball(c, 48, 32, 24, colour);
        using var head = Circle(48, 32, 24);
        StrokePath(c, head, Alpha(dark, 0.35f), 1.2f);
    }

    private static void Ring(SKCanvas c, float s)
    {
        var cx = s / 2;
        var r = s * 0.4f;
        const int segments = 12;
        using var arcs = Shape(b =>
        {
            for (var i = 0; i < segments; i++)
                b.AddArc(new SKRect(cx - r, cx - r, cx + r, cx + r), i * 360f / segments, 360f / segments * 0.62f);
        });
        using var thick = Outline(arcs, s * 0.075f);
        Glow(c, thick, s * 0.045f, Alpha(P.Gold, 0.9f));
        FillPath(c, thick, Radial(cx, cx, r * 1.1f, [P.GoldLight, SKColors.White, P.Gold], [0.8f, 0.9f, 1f]));
        StrokePath(c, thick, Alpha(P.GoldDark, 0.8f), 1.2f);
    }
}
