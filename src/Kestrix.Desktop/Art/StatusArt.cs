/*
 * Draws small status pictures and registers each as a callback with the ArtLibrary. Badge and Seal
 * paint a coloured backing and then call a mark, such as Tick or Hourglass, passed in as a
 * delegate taking the canvas, a centre and a radius, so any mark fits either backing. Plate is the
 * shared backing of the network and disconnect icons, and the remaining pictures paint themselves
 * whole. Later steps cover earlier ones, so backings come first and marks after the gloss.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Coloured status pictures: presence dots, ticks, KYC and withdrawal states, dialog icons and flags.</summary>
internal static class StatusArt
{
    public static void Register(ArtLibrary lib)
    {
        lib.Add("Status/online", 32, 32, (c, w, _) => Presence(c, w, P.Success));
        lib.Add("Status/offline", 32, 32, (c, w, _) => Presence(c, w, new SKColor(0x8A, 0x93, 0xB4)));
        lib.Add("Status/busy", 32, 32, (c, w, _) => Presence(c, w, P.Warning));
        lib.Add("UI/tick_green", 64, 64, (c, w, _) => Badge(c, w, P.Success, Tick));
        lib.Add("UI/tick_gold", 64, 64, (c, w, _) => Badge(c, w, P.Gold, Tick));
        lib.Add("UI/cross_red", 64, 64, (c, w, _) => Badge(c, w, P.Danger, Cross));

        lib.Add("KycStatus/icon_verified", 128, 128, (c, w, _) => Seal(c, w, P.Success, Tick));
        lib.Add("KycStatus/icon_pending", 128, 128, (c, w, _) => Seal(c, w, P.Warning, Hourglass));
        lib.Add("KycStatus/icon_rejected", 128, 128, (c, w, _) => Seal(c, w, P.Danger, Cross));

        // The colour is looked up by key inside the callback, so a renamed key shows up only when
        // this picture is drawn.
        lib.Add("Withdraw/status-new", 96, 96, (c, w, _) => Badge(c, w, UiArt.ButtonColours["green"], Plus));
        lib.Add("Withdraw/status-pending", 96, 96, (c, w, _) => Badge(c, w, P.Warning, Hourglass));
        lib.Add("Withdraw/status-retry", 96, 96, (c, w, _) => Badge(c, w, P.Danger, Retry));

        lib.Add("network_icon", 128, 128, (c, w, _) => NetworkIcon(c, w));
        lib.Add("oops_icon", 128, 128, (c, w, _) => OopsIcon(c, w));
        lib.Add("disconnect_icon", 128, 128, (c, w, _) => DisconnectIcon(c, w));
        lib.Add("icon_star", 96, 96, (c, w, _) =>
        {
            using var star = SoftStar(w / 2, w * 0.53f, w * 0.45f, w * 0.2f, w * 0.05f);
            Shadow(c, star, 2.5f, 0, 3, Alpha(SKColors.Black, 0.45f));
            FillPath(c, star, Linear(0, 0, 0, w, P.GoldLight, P.Gold, P.GoldDark));
            StrokePath(c, star, P.GoldDeep, 2);
            Gloss(c, star, 0.4f);
        });
        // The arrow's points are fixed pixels on a 96 grid, so changing the registered size would
        // not scale it. It points right, with its tip at (84, 48).
        lib.Add("icon_arrow", 96, 96, (c, w, _) =>
        {
            using var arrow = Rounded(Polygon(new SKPoint(14, 38), new SKPoint(50, 38), new SKPoint(50, 18), new SKPoint(84, 48),
                new SKPoint(50, 78), new SKPoint(50, 58), new SKPoint(14, 58)), 4);
            Shadow(c, arrow, 2.5f, 0, 3, Alpha(SKColors.Black, 0.45f));
            FillPath(c, arrow, Linear(0, 18, 0, 78, P.GoldLight, P.Gold, P.GoldDark));
            StrokePath(c, arrow, P.GoldDeep, 2);
        });

        lib.Add("Flags/default_country", 96, 64, (c, w, h) => DefaultFlag(c, w, h));
        lib.Add("Flags/in", 96, 64, (c, w, h) => IndiaFlag(c, w, h));
        lib.Alias("Flags/india", "Flags/in");
    }

    private static void Presence(SKCanvas c, float s, SKColor col)
    {
        // The white disc and the ball have fixed insets of 1.5 and 5 pixels, which leaves a rim of
        // 3.5 pixels: radii 14.5 and 11 at size 32.
        var cx = s / 2;
        using var ring = Circle(cx, cx, cx - 1.5f);
        FillPath(c, ring, SKColors.White);
        Ball(c, cx, cx, cx - 5, col);
    }

    /// <summary>
    /// The mark must draw itself around the given centre and keep roughly within the given radius
    /// to stay clear of the white rim.
    /// </summary>
    private static void Badge(SKCanvas c, float s, SKColor col, Action<SKCanvas, float, float, float> mark)
    {
        var cx = s / 2;
        // This is 0.44 of the side, leaving room for the outer half of the white stroke and the
        // shadow. At size 64 the disc radius is about 28 and the mark gets about 15.5.
        var r = s / 2 - s * 0.06f;
        using var disc = Circle(cx, cx, r);
        Shadow(c, disc, s * 0.03f, 0, s * 0.035f, Alpha(SKColors.Black, 0.45f));
        FillPath(c, disc, Linear(0, cx - r, 0, cx + r, Lighten(col, 0.3f), col, Darken(col, 0.25f)));
        StrokePath(c, disc, SKColors.White, s * 0.05f);
        Gloss(c, disc, 0.3f);
        // Drawn after the gloss, so the highlight does not tint the white mark.
        mark(c, cx, cx, r * 0.55f);
    }

    /// <summary>A scalloped seal with a mark, the KYC states.</summary>
    private static void Seal(SKCanvas c, float s, SKColor col, Action<SKCanvas, float, float, float> mark)
    {
        var cx = s / 2;
        // Twelve points whose outer and inner radii differ little, 0.46 against 0.4 of the side,
        // give a wavy edge instead of a spiky star.
        using var seal = SoftStar(cx, cx, s * 0.46f, s * 0.4f, s * 0.03f, 12);
        Shadow(c, seal, s * 0.03f, 0, s * 0.035f, Alpha(SKColors.Black, 0.45f));
        FillPath(c, seal, Linear(0, 0, 0, s, Lighten(col, 0.3f), col, Darken(col, 0.3f)));
        StrokePath(c, seal, Darken(col, 0.45f), 2);
        // The mark's radius of 0.2 leaves it well inside this circle of 0.31; enlarging one means
        // checking the other.
        using var inner = Circle(cx, cx, s * 0.31f);
        StrokePath(c, inner, Alpha(SKColors.White, 0.85f), s * 0.025f);
        Gloss(c, seal, 0.3f);
        mark(c, cx, cx, s * 0.2f);
    }

    private static void Tick(SKCanvas c, float cx, float cy, float r)
    {
        // An open line of two strokes: down to the low point left of the centre, then up to the
        // right.
        using var p = Shape(b => { b.MoveTo(cx - r * 0.85f, cy + r * 0.02f); b.LineTo(cx - r * 0.2f, cy + r * 0.62f); b.LineTo(cx + r * 0.9f, cy - r * 0.62f); });
        // Turns the line into a solid shape, so that the shadow and the fill follow the thick
        // stroke. Filling the bare line would give a triangle.
        using var thick = Outline(p, r * 0.34f);
        Shadow(c, thick, r * 0.06f, 0, r * 0.08f, Alpha(SKColors.Black, 0.35f));
        FillPath(c, thick, SKColors.White);
    }

    private static void Cross(SKCanvas c, float cx, float cy, float r)
    {
        // The arms run diagonally, so 0.68 of r each way puts their ends about 0.96 r from the
        // centre.
        var k = r * 0.68f;
        using var p = Shape(b => { b.MoveTo(cx - k, cy - k); b.LineTo(cx + k, cy + k); b.MoveTo(cx + k, cy - k); b.LineTo(cx - k, cy + k); });
        using var thick = Outline(p, r * 0.34f);
        Shadow(c, thick, r * 0.06f, 0, r * 0.08f, Alpha(SKColors.Black, 0.35f));
        FillPath(c, thick, SKColors.White);
    }

    private static void Plus(SKCanvas c, float cx, float cy, float r)
    {
        // The second MoveTo starts a separate stroke, so no line joins the upright to the
        // crossbar.
        using var p = Shape(b => { b.MoveTo(cx, cy - r * 0.8f); b.LineTo(cx, cy + r * 0.8f); b.MoveTo(cx - r * 0.8f, cy); b.LineTo(cx + r * 0.8f, cy); });
        using var thick = Outline(p, r * 0.34f);
        Shadow(c, thick, r * 0.06f, 0, r * 0.08f, Alpha(SKColors.Black, 0.35f));
        FillPath(c, thick, SKColors.White);
    }

    private static void Hourglass(SKCanvas c, float cx, float cy, float r)
    {
        // The outline goes clockwise from the top left and narrows to a waist of 0.1 r on each
        // side of the centre. The left side mirrors the right, so a changed control point needs
        // its partner changed too.
        using var glass = Shape(b =>
        {
            b.MoveTo(cx - r * 0.6f, cy - r * 0.85f); b.LineTo(cx + r * 0.6f, cy - r * 0.85f);
            b.CubicTo(cx + r * 0.6f, cy - r * 0.3f, cx + r * 0.1f, cy - r * 0.15f, cx + r * 0.1f, cy);
            b.CubicTo(cx + r * 0.1f, cy + r * 0.15f, cx + r * 0.6f, cy + r * 0.3f, cx + r * 0.6f, cy + r * 0.85f);
            b.LineTo(cx - r * 0.6f, cy + r * 0.85f);
            b.CubicTo(cx - r * 0.6f, cy + r * 0.3f, cx - r * 0.1f, cy + r * 0.15f, cx - r * 0.1f, cy);
            b.CubicTo(cx - r * 0.1f, cy - r * 0.15f, cx - r * 0.6f, cy - r * 0.3f, cx - r * 0.6f, cy - r * 0.85f);
            b.Close();
        });
        StrokePath(c, glass, SKColors.White, r * 0.14f);
        // The heap in the lower half, its peak below the waist; the smaller triangle after it
        // points down and is the sand still to fall.
        using var sand = Polygon(new SKPoint(cx - r * 0.42f, cy + r * 0.72f), new SKPoint(cx + r * 0.42f, cy + r * 0.72f), new SKPoint(cx, cy + r * 0.25f));
        FillPath(c, sand, SKColors.White);
        using var top = Polygon(new SKPoint(cx - r * 0.3f, cy - r * 0.45f), new SKPoint(cx + r * 0.3f, cy - r * 0.45f), new SKPoint(cx, cy - r * 0.12f));
        FillPath(c, top, SKColors.White);
        // The end caps are wider than the glass and cover its flat edges: each is 0.18 r thick
        // around 0.88 r, and the edges lie at 0.85 r.
        Line(c, cx - r * 0.8f, cy - r * 0.88f, cx + r * 0.8f, cy - r * 0.88f, SKColors.White, r * 0.18f);
        Line(c, cx - r * 0.8f, cy + r * 0.88f, cx + r * 0.8f, cy + r * 0.88f, SKColors.White, r * 0.18f);
    }

    private static void Retry(SKCanvas c, float cx, float cy, float r)
    {
        // Starts at -40 degrees, up and to the right, and sweeps 290 clockwise to 250, which
        // leaves a gap of 70 degrees across the top.
        using var arc = Arc(cx, cy, r * 0.72f, -40, 290);
        StrokePath(c, arc, SKColors.White, r * 0.26f);
        var a = Rad(-40);
        // The point where the arc starts, around which the arrowhead is built. It repeats the
        // arc's radius and start angle, so these must change together: here it is about (0.55 r,
        // -0.46 r) from the centre.
        var tip = new SKPoint(cx + r * 0.72f * MathF.Cos(a), cy + r * 0.72f * MathF.Sin(a));
        using var head = Polygon(new SKPoint(tip.X - r * 0.45f, tip.Y - r * 0.12f), new SKPoint(tip.X + r * 0.28f, tip.Y - r * 0.42f), new SKPoint(tip.X + r * 0.2f, tip.Y + r * 0.38f));
        FillPath(c, head, SKColors.White);
    }

    /// <summary>
    /// Fills the middle of the canvas, so callers must draw it before their own symbol.
    /// </summary>
    private static void Plate(SKCanvas c, float s)
    {
        var cx = s / 2;
        using var disc = Circle(cx, cx, s * 0.44f);
        Shadow(c, disc, s * 0.03f, 0, s * 0.035f, Alpha(SKColors.Black, 0.5f));
        FillPath(c, disc, Linear(0, 0, 0, s, P.IndigoLight, P.Navy));
        StrokePath(c, disc, Linear(0, 0, 0, s, P.GoldLight, P.GoldDark), s * 0.035f);
    }

    private static void NetworkIcon(SKCanvas c, float s)
    {
        Plate(c, s);
        var cx = s / 2;
        // The arcs and the dot share this point below the middle, so the fan opening upwards looks
        // centred on the plate.
        var by = s * 0.68f;
        foreach (var r in new[] { 0.42f, 0.29f, 0.16f })
        {
            // From -135 to -45 degrees is the quarter facing straight up. The radii are 0.13 apart
            // and the stroke is 0.065 wide, so gaps and arcs come out equally thick.
            using var arc = Arc(cx, by, s * r, -135, 90);
            StrokePath(c, arc, SKColors.White, s * 0.065f);
        }
        Dot(c, cx, by, s * 0.05f, SKColors.White);
        // The red slash comes last so that it crosses over the arcs.
        Line(c, s * 0.28f, s * 0.28f, s * 0.72f, s * 0.72f, P.Danger, s * 0.07f);
    }

    private static void OopsIcon(SKCanvas c, float s)
    {
        var cx = s / 2;
        using var tri = Rounded(Polygon(new SKPoint(cx, s * 0.08f), new SKPoint(s * 0.94f, s * 0.86f), new SKPoint(s * 0.06f, s * 0.86f)), s * 0.07f);
        Shadow(c, tri, s * 0.03f, 0, s * 0.035f, Alpha(SKColors.Black, 0.5f));
        FillPath(c, tri, Linear(0, 0, 0, s, P.GoldLight, P.Warning, Darken(P.Warning, 0.2f)));
        StrokePath(c, tri, Darken(P.Warning, 0.5f), 2.5f);
        Gloss(c, tri, 0.3f);
        // The corner radius is half the width, so the bar has round ends. It stops at 0.62 and the
        // dot starts at 0.66, which keeps the two apart.
        using var bar = RoundRect(cx - s * 0.05f, s * 0.32f, s * 0.1f, s * 0.3f, s * 0.05f);
        FillPath(c, bar, P.NavyDeep);
        Dot(c, cx, s * 0.72f, s * 0.06f, P.NavyDeep);
    }

    private static void DisconnectIcon(SKCanvas c, float s)
    {
        Plate(c, s);
        // Two halves of a plug pulled apart.
        c.Save();
        // The plug is laid out level, and this turn about the centre tilts it from lower left to
        // upper right.
        c.RotateDegrees(-45, s / 2, s / 2);
        var cx = s / 2;
        // Measured from the centre, the left half with its prongs ends at -0.06 and the right half
        // begins at 0.1. The gap is 0.16 of the side, about 20 pixels at 128.
        using var left = RoundRect(cx - s * 0.36f, s / 2 - s * 0.11f, s * 0.22f, s * 0.22f, s * 0.05f);
        FillPath(c, left, SKColors.White);
        Line(c, cx - s * 0.14f, s / 2 - s * 0.055f, cx - s * 0.06f, s / 2 - s * 0.055f, SKColors.White, s * 0.05f);
        Line(c, cx - s * 0.14f, s / 2 + s * 0.055f, cx - s * 0.06f, s / 2 + s * 0.055f, SKColors.White, s * 0.05f);
        using var right = RoundRect(cx + s * 0.1f, s / 2 - s * 0.11f, s * 0.24f, s * 0.22f, s * 0.05f);
        FillPath(c, right, SKColors.White);
        // Both cables end 0.44 from the centre, the radius of the plate, so they seem to run off
        // its edge.
        Line(c, cx - s * 0.44f, s / 2, cx - s * 0.36f, s / 2, SKColors.White, s * 0.06f);
        Line(c, cx + s * 0.34f, s / 2, cx + s * 0.44f, s / 2, SKColors.White, s * 0.06f);
        c.Restore();
        // The gold sparks are drawn after the restore, so their coordinates are those of the
        // upright picture.
        Line(c, s * 0.45f, s * 0.3f, s * 0.41f, s * 0.38f, P.Gold, s * 0.03f);
        Line(c, s * 0.58f, s * 0.62f, s * 0.62f, s * 0.7f, P.Gold, s * 0.03f);
    }

    private static void DefaultFlag(SKCanvas c, float w, float h)
    {
        using var r = RoundRect(2, 2, w - 4, h - 4, 8);
        FillPath(c, r, Linear(0, 0, w, h, P.IndigoLight, P.Indigo));
        StrokePath(c, r, Alpha(SKColors.White, 0.7f), 2);
        var cx = w / 2;
        var cy = h / 2;
        var gr = h * 0.32f;
        using var globe = Circle(cx, cy, gr);
        StrokePath(c, globe, SKColors.White, 3);
        // Narrower than the globe but just as tall, so it touches the circle at the top and bottom
        // and reads as a meridian.
        using var mer = Oval(cx, cy, gr * 0.45f, gr);
        StrokePath(c, mer, SKColors.White, 2.5f);
        Line(c, cx - gr, cy, cx + gr, cy, SKColors.White, 2.5f);
        Gloss(c, r, 0.2f);
    }

    private static void IndiaFlag(SKCanvas c, float w, float h)
    {
        using var r = RoundRect(2, 2, w - 4, h - 4, 6);
        c.Save();
        c.ClipPath(r, SKClipOperation.Intersect, true);
        // A third of the height inside the 2-pixel margin: (64 - 4) / 3 = 20. The stripes then run
        // from 0 to 22, 22 to 42 and 42 to 64, the outer two going past the margin for the clip to
        // trim.
        var band = (h - 4) / 3;
        using (var t = Rect(0, 0, w, 2 + band)) FillPath(c, t, new SKColor(0xFF, 0x99, 0x33));
        using (var m = Rect(0, 2 + band, w, band)) FillPath(c, m, SKColors.White);
        using (var b = Rect(0, 2 + 2 * band, w, band + 2)) FillPath(c, b, new SKColor(0x13, 0x88, 0x08));
        var cx = w / 2;
        var cy = h / 2;
        var navy = new SKColor(0x00, 0x00, 0x80);
        using var wheel = Circle(cx, cy, band * 0.42f);
        StrokePath(c, wheel, navy, 1.6f);
        // The 24 spokes are 15 degrees apart and make one full turn. They use the same radius as
        // the wheel, 0.42 * 20 = 8.4 pixels, so they end on its rim.
        for (var i = 0; i < 24; i++)
        {
            var a = Rad(i * 15);
            Line(c, cx, cy, cx + band * 0.42f * MathF.Cos(a), cy + band * 0.42f * MathF.Sin(a), navy, 0.7f);
        }
        // The clip has to go before the edge is stroked, or it would cut away the outer half of
        // that line.
        c.Restore();
        Gloss(c, r, 0.2f);
        StrokePath(c, r, Alpha(SKColors.Black, 0.25f), 1.5f);
    }
}
