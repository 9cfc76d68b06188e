/*
 * Registers the pictures that decorate the seats, each as a key, a pixel size and a callback that
 * paints it. Register is the entry point: its callbacks either paint a simple picture on the spot
 * or pass the canvas and size to a private painter. The painters share no changing state, only the
 * Metals table and the palette. Medal, Crown and PointingHand use fixed pixel coordinates that fit
 * their registered sizes, so size and coordinates must change together. Paint order matters inside
 * a painter, because later calls cover earlier ones: shadow first, gloss last.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Table decorations around the seats: rank medals, crown, pointing hands, frames, timers and marks.</summary>
internal static class BadgeArt
{
    /// <summary>
    /// Rank(1) gives "GamePlay/Rank/1"; Register fills the keys for ranks 1 to 4.
    /// </summary>
    public static string Rank(int rank) => $"GamePlay/Rank/{rank}";

    /// <summary>
    /// Indexed by rank - 1, so the length must match the upper bound of the loop in Register. The
    /// tuple runs light, mid, dark, which is not the parameter order of ProfileFrame.
    /// </summary>
    private static readonly (SKColor Light, SKColor Mid, SKColor Dark)[] Metals =
    [
        (P.GoldLight, P.Gold, P.GoldDark),
        (new SKColor(0xF4, 0xF6, 0xFA), new SKColor(0xC3, 0xCA, 0xD8), new SKColor(0x7D, 0x86, 0x9C)),
        (new SKColor(0xF6, 0xC3, 0x9A), P.Bronze, new SKColor(0x8A, 0x4E, 0x22)),
        (new SKColor(0x9F, 0xB0, 0xE8), new SKColor(0x5A, 0x6C, 0xC0), new SKColor(0x2E, 0x38, 0x7A)),
    ];

    public static void Register(ArtLibrary lib)
    {
        for (var r = 1; r <= 4; r++)
        {
            // The callback captures a variable, not its value, and a for loop has one variable for
            // all rounds. Without this copy a callback run after the loop would see 5 and index
            // past the end of Metals.
            var rank = r;
            lib.Add(Rank(r), 112, 128, (c, w, h) => Medal(c, w, h, rank));
        }
        lib.Add("GamePlay/crown", 128, 96, (c, w, h) => Crown(c, w, h));
        // A left hand pointing left and a right hand pointing right; a turned seat rotates them further.
        lib.Add("GamePlay/hand_icon_left", 96, 96, (c, w, _) => PointingHand(c, w, -90, true));
        lib.Add("GamePlay/hand_icon_right", 96, 96, (c, w, _) => PointingHand(c, w, 90, false));
        // At angle 0 the hand is not turned; the other directions are turns of this same shape,
        // clockwise when positive.
        lib.Add("GamePlay/hand_icon_up", 96, 96, (c, w, _) => PointingHand(c, w, 0, false));
        lib.Add("GamePlay/hand_icon_down", 96, 96, (c, w, _) => PointingHand(c, w, 180, false));
        // The colours go in as mid, light, dark.
        lib.Add("GamePlay/profile_frame", 160, 160, (c, w, _) => ProfileFrame(c, w, P.Gold, P.GoldLight, P.GoldDark));
        lib.Add("GamePlay/profile_frame_white", 160, 160, (c, w, _) => ProfileFrame(c, w, SKColors.White, SKColors.White, new SKColor(0xC8, 0xCC, 0xDA)));
        // The ring timer: a track to lie under the fill, and the white fill the seat tints and fills.
        lib.Add("GamePlay/timer_track", 160, 160, (c, w, _) => { using var r = Circle(w / 2, w / 2, w / 2 - 9); StrokePath(c, r, Alpha(P.NavyDeep, 0.7f), 14); });
        // Same radius as the track, 71 in a 160 picture. The track is 14 wide and this ring 12, so
        // a 1 pixel dark rim shows on both sides of the fill.
        lib.Add("GamePlay/timer_fill", 160, 160, (c, w, _) => { using var r = Circle(w / 2, w / 2, w / 2 - 9); StrokePath(c, r, SKColors.White, 12); });
        // The ring's radius is only 0.36 of the width, which leaves about 22 pixels outside it for
        // the glow to fade before the picture ends.
        lib.Add("GamePlay/turn_glow", 192, 192, (c, w, _) =>
        {
            using var r = Circle(w / 2, w / 2, w * 0.36f);
            using var ring = Outline(r, w * 0.05f);
            Glow(c, ring, w * 0.05f, SKColors.White);
            FillPath(c, ring, Alpha(SKColors.White, 0.9f));
        });
        lib.Add("GamePlay/skip_on", 32, 32, (c, w, _) => SkipMark(c, w, true));
        lib.Add("GamePlay/skip_off", 32, 32, (c, w, _) => SkipMark(c, w, false));
        lib.Add("GamePlay/empty_seat", 128, 128, (c, w, _) => EmptySeat(c, w));
        lib.Add("GamePlay/extra_roll", 192, 192, (c, w, _) => ExtraRoll(c, w));
        lib.Add("GamePlay/btn_ready", 200, 80, (c, w, h) => UiArt.Button(c, w, h, UiArt.ButtonColours["green"]), new SliceBorder(40, 34, 40, 42));
        lib.Add("GamePlay/btn_cancel", 200, 80, (c, w, h) => UiArt.Button(c, w, h, UiArt.ButtonColours["red"]), new SliceBorder(40, 34, 40, 42));
        lib.Add("GamePlay/sitting_out", 160, 48, (c, w, h) =>
        {
            // A radius of half the height makes the ends full half circles: (48 - 4) / 2 = 22.
            using var r = RoundRect(2, 2, w - 4, h - 4, (h - 4) / 2);
            FillPath(c, r, Linear(0, 0, 0, h, new SKColor(0x8A, 0x93, 0xB4), new SKColor(0x4A, 0x52, 0x78)));
            StrokePath(c, r, Alpha(SKColors.White, 0.6f), 2);
        }, new SliceBorder(22, 20, 22, 20));
        lib.Add("GamePlay/score_panel", 128, 56, (c, w, h) =>
        {
            // The corner curve ends 2 + 18 = 20 pixels in, inside the slice border of 22, so
            // stretching the panel does not distort the corners.
            using var r = RoundRect(2, 2, w - 4, h - 4, 18);
            FillPath(c, r, Linear(0, 0, 0, h, Alpha(P.Indigo, 0.95f), Alpha(P.NavyDeep, 0.95f)));
            StrokePath(c, r, P.Gold, 2);
        }, new SliceBorder(22, 22, 22, 22));
        // Only the blank plate is painted here, no digit.
        lib.Add("GamePlay/turbo_number", 64, 64, (c, w, _) =>
        {
            using var r = RoundRect(4, 4, w - 8, w - 8, 14);
            Shadow(c, r, 2, 0, 2, Alpha(SKColors.Black, 0.4f));
            FillPath(c, r, Linear(0, 4, 0, w - 4, SKColors.White, new SKColor(0xDD, 0xE0, 0xEC)));
            StrokePath(c, r, Alpha(P.Navy, 0.4f), 1.5f);
        });
    }

    /// <summary>
    /// Only the horizontal centre follows the width. The heights are fixed for a 128 pixel picture:
    /// the disc reaches down to 52 + 44 = 96 and the ribbon tails to 124.
    /// </summary>
    private static void Medal(SKCanvas c, float w, float h, int rank)
    {
        // Throws for a rank outside 1 to 4.
        var (light, mid, dark) = Metals[rank - 1];
        var cx = w / 2;
        // Ribbon tails behind the disc.
        var ribbon = rank switch { 1 => P.Red, 2 => P.Blue, 3 => P.Green, _ => new SKColor(0x7E, 0x4C, 0xD8) };
        foreach (var side in new[] { -1f, 1f })
        {
            // The side factor mirrors one outline about the centre line. With cx = 56 the right
            // tail runs from x 62 to 96 and the left from 50 to 16. The point at height 112 cuts
            // the notch in the tail's end.
            using var tail = Polygon(new SKPoint(cx + side * 6, 58), new SKPoint(cx + side * 36, 60), new SKPoint(cx + side * 40, 124),
                new SKPoint(cx + side * 28, 112), new SKPoint(cx + side * 16, 122));
            FillPath(c, tail, Linear(cx, 60, cx + side * 40, 124, Lighten(ribbon, 0.15f), Darken(ribbon, 0.35f)));
        }
        var cy = 52f;
        var r = 44f;
        using var scallop = SoftStar(cx, cy, r, r * 0.88f, 3, 16);
        Shadow(c, scallop, 3, 0, 3, Alpha(SKColors.Black, 0.45f));
        FillPath(c, scallop, Linear(cx - r, cy - r, cx + r, cy + r, light, mid, dark));
        StrokePath(c, scallop, Darken(dark, 0.3f), 1.5f);
        using var disc = Circle(cx, cy, r * 0.7f);
        // The gradient runs the opposite way to the scallop's, so the disc stands out from a rim
        // of the same metal.
        FillPath(c, disc, Linear(cx + r, cy + r, cx - r, cy - r, light, mid, dark));
        StrokePath(c, disc, Alpha(Darken(dark, 0.3f), 0.8f), 2);
        // Without a font the rank is shown as a row of dots, so the four medals still differ.
        if (HasFont)
        {
            using var digit = TextPath(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, cy + 1, 46);
            Shadow(c, digit, 1.5f, 0, 2.5f, Alpha(Darken(dark, 0.5f), 0.9f));
            FillPath(c, digit, Linear(0, cy - 20, 0, cy + 20, SKColors.White, light));
        }
        else
        {
            // The offset centres the row: rank 3 gives -14, 0 and 14, rank 4 gives -21, -7, 7 and
            // 21.
            for (var i = 0; i < rank; i++)
                Dot(c, cx + (i - (rank - 1) / 2f) * 14, cy, 5, SKColors.White);
        }
        Gloss(c, scallop, 0.35f);
    }

    /// <summary>
    /// Neither w nor h is used, so registering another size would not scale the crown.
    /// </summary>
    private static void Crown(SKCanvas c, float w, float h)
    {
        using var shape = Rounded(Polygon(
            new SKPoint(18, 78), new SKPoint(10, 24), new SKPoint(40, 50), new SKPoint(64, 10),
            new SKPoint(88, 50), new SKPoint(118, 24), new SKPoint(110, 78)), 5);
        Shadow(c, shape, 3, 0, 3, Alpha(SKColors.Black, 0.5f));
        FillPath(c, shape, Linear(0, 10, 0, 80, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, shape, P.GoldDeep, 2.5f);
        // Spans heights 72 to 88 and so hides the crown's bottom edge at 78 together with its
        // stroke.
        using var band = RoundRect(16, 72, 96, 16, 6);
        FillPath(c, band, Linear(0, 72, 0, 88, P.Gold, P.GoldDark));
        StrokePath(c, band, P.GoldDeep, 2);
        Ball(c, 64, 80, 5, P.Red);
        Ball(c, 40, 80, 4, P.Blue);
        Ball(c, 88, 80, 4, P.Green);
        // These are the three tips of the polygon before rounding, so the balls cover the blunted
        // points. Move them along with the polygon.
        foreach (var (x, y) in new[] { (10f, 24f), (64f, 10f), (118f, 24f) }) Ball(c, x, y, 7, P.GoldLight);
        Ball(c, 64, 50, 7, P.Red);
        Gloss(c, shape, 0.3f);
    }

    /// <summary>A white gloved hand, finger pointing along the given angle (0 = up), mirrored for a left hand.</summary>
    private static void PointingHand(SKCanvas c, float s, float angle, bool mirror)
    {
        // Shrinks the shape a little to leave room for outline and shadow, and keeps it near the
        // middle: x = 48 lands on 48.2.
        var m = SKMatrix.CreateScaleTranslation(0.9f, 0.9f, 5, 4);
        // Concat applies its second matrix first, so the order is scale, mirror, turn. Mirroring
        // after the turn would make the left hand, turned by -90, point right.
        if (mirror) m = SKMatrix.Concat(SKMatrix.CreateScale(-1, 1, s / 2, 0), m);
        m = SKMatrix.Concat(SKMatrix.CreateRotationDegrees(angle, s / 2, s / 2), m);
        using var raw = IconArt.HandShape();
        using var hand = Transformed(raw, m);
        using var rawCreases = IconArt.HandCreases();
        using var creases = Transformed(rawCreases, m);
        Shadow(c, hand, 3, 1, 3, Alpha(SKColors.Black, 0.55f));
        // The stroke is centred on the edge and the fill then covers its inner half, leaving a 3
        // pixel outline outside the hand.
        StrokePath(c, hand, P.NavyDeep, 6);
        // The gradient is set in picture coordinates and does not turn with the hand, so the light
        // comes from the upper left in each direction.
        FillPath(c, hand, Linear(10, 10, 86, 86, SKColors.White, new SKColor(0xD5, 0xDA, 0xEA)));
        StrokePath(c, creases, Alpha(P.NavyDeep, 0.45f), 2.2f);
        Gloss(c, hand, 0.2f);
    }

    private static void ProfileFrame(SKCanvas c, float s, SKColor mid, SKColor light, SKColor dark)
    {
        var cx = s / 2;
        // For a 160 picture the radius is 70 and the band 12 wide, so it covers radii 64 to 76.
        // The inner and outer lines below use 80 - 16 and 80 - 4 to trace those edges, so the four
        // numbers belong together.
        using var ring = Circle(cx, cx, s / 2 - 10);
        using var band = Outline(ring, 12);
        Shadow(c, band, 3, 0, 3, Alpha(SKColors.Black, 0.5f));
        FillPath(c, band, Linear(0, 0, s, s, light, mid, dark, mid));
        using var inner = Circle(cx, cx, s / 2 - 16);
        StrokePath(c, inner, Alpha(Darken(dark, 0.4f), 0.8f), 1.5f);
        using var outer = Circle(cx, cx, s / 2 - 4);
        StrokePath(c, outer, Alpha(Darken(dark, 0.4f), 0.8f), 1.5f);
    }

    private static void SkipMark(SKCanvas c, float s, bool on)
    {
        using var r = Circle(s / 2, s / 2, s / 2 - 3);
        if (on)
        {
            Ball(c, s / 2, s / 2, s / 2 - 3, P.Danger);
            // The second MoveTo lifts the pen, so one path holds both strokes of the cross.
            using var x1 = Shape(b => { b.MoveTo(s * 0.36f, s * 0.36f); b.LineTo(s * 0.64f, s * 0.64f); b.MoveTo(s * 0.64f, s * 0.36f); b.LineTo(s * 0.36f, s * 0.64f); });
            StrokePath(c, x1, SKColors.White, 3);
        }
        else
        {
            FillPath(c, r, Alpha(P.NavyDeep, 0.7f));
        }
        // Drawn after either state, so the rim is the same for on and off.
        StrokePath(c, r, Alpha(SKColors.White, 0.85f), 2);
    }

    private static void EmptySeat(SKCanvas c, float s)
    {
        var cx = s / 2;
        using var disc = Circle(cx, cx, s / 2 - 6);
        FillPath(c, disc, Linear(0, 0, 0, s, P.Indigo, P.NavyDeep));
        // Dashes of 10 pixels with gaps of 7. The effect belongs to a paint, so the circle is
        // drawn with a paint made here and not through StrokePath.
        using var dash = SKPathEffect.CreateDash([10, 7], 0);
        using var p = Stroke(Alpha(P.Muted, 0.9f), 3);
        p.PathEffect = dash;
        c.DrawPath(disc, p);
        using var plus = Shape(b => { b.MoveTo(cx, cx - 22); b.LineTo(cx, cx + 22); b.MoveTo(cx - 22, cx); b.LineTo(cx + 22, cx); });
        StrokePath(c, plus, P.Muted, 9);
    }

    private static void ExtraRoll(SKCanvas c, float s)
    {
        var cx = s / 2;
        using var burst = Star(cx, cx, s * 0.48f, s * 0.34f, 14, -90);
        Glow(c, burst, s * 0.04f, Alpha(P.Gold, 0.8f));
        FillPath(c, burst, Radial(cx, cx, s * 0.48f, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, burst, P.GoldDeep, 2);
        // Radius 0.3 stays inside the burst's inner radius of 0.34, so gold shows all round the
        // disc.
        using var disc = Circle(cx, cx, s * 0.3f);
        FillPath(c, disc, Linear(0, cx - s * 0.3f, 0, cx + s * 0.3f, P.Red, Darken(P.Red, 0.35f)));
        StrokePath(c, disc, SKColors.White, 3);
        // Without a font a plain star takes the place of the text.
        if (HasFont)
            Title(c, "+1", cx, cx + 1, s * 0.3f, SKColors.White, P.GoldLight, Darken(P.Red, 0.5f), 3);
        else
        {
            using var star = SoftStar(cx, cx, s * 0.18f, s * 0.08f, 2);
            FillPath(c, star, SKColors.White);
        }
        Gloss(c, disc, 0.3f);
    }
}
