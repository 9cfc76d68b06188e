/*
 * Draws ten looping emoji animations as vector art on a 128-unit square and registers them with an
 * ArtLibrary. Register hands the library one drawing callback per frame, then groups the frame
 * keys into a sheet. A callback goes through Draw, which picks the emoji's method by name and
 * passes t, the position in the loop between 0 and 1. The emoji methods keep no state between
 * frames: positions, sizes and opacities are computed from t alone, so frames can be drawn in any
 * order. Paint order inside a method matters, because later shapes cover earlier ones.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>
/// The ten animated emojis. Each is a sheet of looping frames ("Emoji/like_emoji" holds
/// "Emoji/like_emoji/0".."/9"), played three times over when an emoji lands on a seat.
/// </summary>
internal static class EmojiArt
{
    /// <summary>
    /// The drawing methods use absolute coordinates worked out for 128 units and ignore the size
    /// passed to the callback, so changing this number alone enlarges or crops the canvas without
    /// scaling the art.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// With ten frames t takes the values 0.05, 0.15 up to 0.95. Some thresholds below, such as the
    /// wink ranges and the moment of the clap, select particular frames, so a different count
    /// changes how long those poses last.
    /// </summary>
    public const int Frames = 10;

    /// <summary>
    /// These strings go into the asset keys and are also matched by the switch in Draw. A name
    /// added or respelled here needs the same case there, or drawing its frames throws.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["like", "kiss", "angry", "claping", "cry", "music", "smile", "oops", "smoking", "tea"];

    /// <summary>
    /// Builds the key shared by the sheet and its frames: Sheet("tea") gives "Emoji/tea_emoji", and
    /// Register appends "/0" to "/9" for the single frames.
    /// </summary>
    public static string Sheet(string name) => $"Emoji/{name}_emoji";

    private static readonly SKColor FaceLight = new(0xFF, 0xE8, 0x7A);
    private static readonly SKColor FaceMid = new(0xFF, 0xC8, 0x3D);
    private static readonly SKColor FaceEdge = new(0xF0, 0x9A, 0x1E);
    private static readonly SKColor Ink = new(0x4A, 0x2A, 0x12);
    private static readonly SKColor MouthDark = new(0x6E, 0x1E, 0x22);
    private static readonly SKColor Tongue = new(0xF2, 0x6D, 0x7D);
    private static readonly SKColor Blush = new(0xFF, 0x7A, 0x6E);

    public static void Register(ArtLibrary lib)
    {
        foreach (var name in Names)
        {
            var frames = new string[Frames];
            for (var f = 0; f < Frames; f++)
            {
                // Half-frame offset: no two neighbouring frames sit symmetric about a peak of the motion.
                var t = (f + 0.5f) / Frames;
                // Both n and t are declared inside the loop body, so each callback keeps the
                // values of its own frame. Capturing f instead would tie the callbacks to one loop
                // variable that goes on changing.
                var n = name;
                frames[f] = $"{Sheet(name)}/{f}";
                lib.Add(frames[f], Size, Size, (c, _, _) => Draw(c, n, t));
            }
            // The array is complete by now and holds the keys in frame order, 0 to 9.
            lib.Sheet(Sheet(name), frames);
        }
    }

    private static void Draw(SKCanvas c, string name, float t)
    {
        // Register only passes entries of Names, so the default branch is reached when Names and
        // this switch disagree. It throws while a frame is drawn, not while it is registered.
        switch (name)
        {
            case "like": Like(c, t); break;
            case "kiss": Kiss(c, t); break;
            case "angry": Angry(c, t); break;
            case "claping": Clapping(c, t); break;
            case "cry": Cry(c, t); break;
            case "music": Music(c, t); break;
            case "smile": Smile(c, t); break;
            case "oops": Oops(c, t); break;
            case "smoking": Smoking(c, t); break;
            case "tea": Tea(c, t); break;
            default: throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown emoji.");
        }
    }

    /// <summary>
    /// Sine that completes the given number of cycles while t runs from 0 to 1. Whole numbers of
    /// cycles make the end meet the start, so the loop has no jump. For one cycle, t = 0.05 gives
    /// sin 18° = 0.31. Taking the absolute value doubles the number of peaks: two cycles then give
    /// four pulses per loop.
    /// </summary>
    private static float Wave(float t, float cycles = 1) => MathF.Sin(t * cycles * MathF.PI * 2);

    /// <summary>
    /// Paints a ball from back to front: ground shadow, body, rim, highlight. The gradient centre
    /// sits up and to the left of the middle, which puts the light there. The shadow is drawn under
    /// the caller's transform, so it sways or bobs together with the head. With cy = 66 and r = 44
    /// it is centred at y = 116.
    /// </summary>
    private static void Face(SKCanvas c, float cx, float cy, float r, SKColor light, SKColor mid, SKColor edge)
    {
        using var floor = Oval(cx, cy + r + 6, r * 0.7f, 5);
        Shadow(c, floor, 4, 0, 0, Alpha(SKColors.Black, 0.3f));
        using var face = Circle(cx, cy, r);
        FillPath(c, face, Radial(cx - r * 0.25f, cy - r * 0.35f, r * 1.5f, [light, mid, edge], [0, 0.5f, 1]));
        StrokePath(c, face, Darken(edge, 0.25f), 2);
        using var shine = Oval(cx - r * 0.3f, cy - r * 0.58f, r * 0.38f, r * 0.2f);
        // The gradient runs exactly over the height of the oval: its centre is 0.58r above the
        // middle and it extends 0.2r each way, hence 0.78r to 0.38r. Change the oval and these two
        // limits together.
        FillPath(c, shine, Linear(0, cy - r * 0.78f, 0, cy - r * 0.38f, Alpha(SKColors.White, 0.75f), Alpha(SKColors.White, 0.05f)));
    }

    /// <summary>
    /// Default yellow face. Angry calls the longer overload to supply its red shades.
    /// </summary>
    private static void Face(SKCanvas c, float cx, float cy, float r) => Face(c, cx, cy, r, FaceLight, FaceMid, FaceEdge);

    /// <summary>
    /// Here w is half the width of the eye. A quadratic curve reaches only halfway to its control
    /// point, so w = 8 puts the control 8.8 units away and bends the lid by 4.4. As y grows
    /// downwards, the negative offset for happy arches the lid up, and the other lets it sag.
    /// </summary>
    private static void ClosedEye(SKCanvas c, float x, float y, float w, bool happy)
    {
        using var arc = Shape(b => { b.MoveTo(x - w, y); b.QuadTo(x, y + (happy ? -w * 1.1f : w * 1.1f), x + w, y); });
        StrokePath(c, arc, Ink, 4);
    }

    /// <summary>
    /// The white highlight sits up and to the right of the centre. lookX moves that highlight
    /// alone; to move the whole pupil the caller shifts x, as Oops does.
    /// </summary>
    private static void OpenEye(SKCanvas c, float x, float y, float rx, float ry, float lookX = 0)
    {
        Oval(c, x, y, rx, ry, Ink);
        Dot(c, x + rx * 0.35f + lookX, y - ry * 0.35f, rx * 0.38f, SKColors.White);
    }

    private static void Cheeks(SKCanvas c, float cx, float cy, float r, float alpha = 0.45f)
    {
        Oval(c, cx - r * 0.55f, cy + r * 0.25f, r * 0.17f, r * 0.1f, Alpha(Blush, alpha));
        Oval(c, cx + r * 0.55f, cy + r * 0.25f, r * 0.17f, r * 0.1f, Alpha(Blush, alpha));
    }

    /// <summary>
    /// Starts at the bottom tip, 0.9s below the centre, climbs the left lobe to the notch 0.45s
    /// above it, and comes back down the mirrored right lobe. The caller owns the path and must
    /// dispose it.
    /// </summary>
    private static SKPath Heart(float cx, float cy, float s) => Shape(b =>
    {
        b.MoveTo(cx, cy + s * 0.9f);
        b.CubicTo(cx - s * 1.3f, cy, cx - s * 0.9f, cy - s * 1.0f, cx, cy - s * 0.45f);
        b.CubicTo(cx + s * 0.9f, cy - s * 1.0f, cx + s * 1.3f, cy, cx, cy + s * 0.9f);
        b.Close();
    });

    private static void Sparkle(SKCanvas c, float x, float y, float s, float alpha)
    {
        // Callers feed in sine values that fall to zero, so the invisible part of their cycle ends
        // here before any path is built.
        if (alpha <= 0.01f) return;
        using var star = Star(x, y, s, s * 0.28f, 4, 0);
        Glow(c, star, s * 0.4f, Alpha(P.GoldLight, alpha * 0.8f));
        FillPath(c, star, Alpha(SKColors.White, alpha));
    }

    private static void Like(SKCanvas c, float t)
    {
        // One hop per loop, with negative values pointing up. The hand is 9 units off the ground
        // at t = 0.5 and back down at both ends.
        var lift = -9 * MathF.Abs(MathF.Sin(t * MathF.PI));
        for (var i = 0; i < 3; i++)
        {
            // The three sparkles run a third of a loop apart. The sine of ph is zero where ph
            // wraps from 1 to 0, so size and opacity restart while the sparkle is invisible.
            var ph = (t + i / 3f) % 1f;
            var a = Rad(200 + i * 70 + t * 90);
            Sparkle(c, 64 + 48 * MathF.Cos(a), 62 + 44 * MathF.Sin(a), 7 + 3 * MathF.Sin(ph * MathF.PI), MathF.Sin(ph * MathF.PI));
        }
        using var floor = Oval(66, 116, 30, 5);
        // Painted before the transform so the shadow stays on the ground while the hand hops. It
        // pales with height: at the top the factor is 1 - 9/30 = 0.7, which gives an opacity of
        // 0.21 instead of 0.3.
        Shadow(c, floor, 4, 0, 0, Alpha(SKColors.Black, 0.3f * (1 + lift / 30)));
        c.Save();
        c.Translate(0, lift);
        c.RotateDegrees(-8 * Wave(t), 64, 100);
        var skin = Linear(40, 30, 96, 104, FaceLight, FaceMid, FaceEdge);
        var line = Darken(FaceEdge, 0.3f);
        // Sleeve.
        using var sleeve = RoundRect(24, 60, 22, 46, 6);
        FillPath(c, sleeve, Linear(0, 60, 0, 106, P.IndigoLight, P.Indigo));
        StrokePath(c, sleeve, Darken(P.Indigo, 0.4f), 2);
        using var cuff = RoundRect(40, 58, 8, 50, 3);
        FillPath(c, cuff, SKColors.White);
        // Fist with the thumb up.
        using var thumbLine = Shape(b => { b.MoveTo(58, 66); b.LineTo(62, 26); });
        // The thumb is a line widened into a 20-unit shape and then merged with the fist. Stroking
        // the merged path draws one outline, with no seam where the two overlap.
        using var thumb = Outline(thumbLine, 20);
        using var fist = RoundRect(46, 58, 50, 48, 14);
        using var hand = Union(thumb, fist);
        FillPath(c, hand, skin);
        StrokePath(c, hand, line, 2.5f);
        for (var i = 0; i < 3; i++)
        {
            var y = 72 + i * 11;
            using var crease = Shape(b => { b.MoveTo(76, y); b.QuadTo(88, y - 2, 95, y + 1); });
            StrokePath(c, crease, Alpha(line, 0.8f), 2.2f);
        }
        using var nail = RoundRect(56, 25, 11, 9, 4);
        FillPath(c, nail, Alpha(SKColors.White, 0.5f));
        Gloss(c, hand, 0.2f);
        c.Restore();
    }

    /// <summary>
    /// The head rocks between -10 and -2 degrees about its chin. The second eye is shut while t
    /// lies between 0.3 and 0.7, which is frames 3 to 6 of the ten.
    /// </summary>
    private static void Kiss(SKCanvas c, float t)
    {
        const float cx = 60, cy = 66, r = 44;
        c.Save();
        c.RotateDegrees(-6 + 4 * Wave(t), cx, cy + r);
        Face(c, cx, cy, r);
        ClosedEye(c, cx - 16, cy - 8, 8, true);
        // A wink: the other eye opens and closes.
        if (t is > 0.3f and < 0.7f) ClosedEye(c, cx + 16, cy - 8, 8, true);
        else OpenEye(c, cx + 16, cy - 8, 5, 7);
        Cheeks(c, cx, cy, r, 0.6f);
        // Two curves bulging to the right meet at (cx + 12, cy + 20). The path stays open because
        // it is only stroked.
        using var lips = Shape(b =>
        {
            b.MoveTo(cx + 10, cy + 12);
            b.CubicTo(cx + 22, cy + 8, cx + 22, cy + 20, cx + 12, cy + 20);
            b.CubicTo(cx + 22, cy + 22, cx + 22, cy + 32, cx + 10, cy + 28);
        });
        StrokePath(c, lips, MouthDark, 4.5f);
        c.Restore();
        // The heart leaves the lips, grows and fades.
        var k = t;
        // From here on the head's rotation has been undone, so the heart flies along a straight
        // line on the canvas however the head is tilted.
        var hx = cx + 26 + 22 * k;
        var hy = cy + 14 - 46 * k;
        var hs = 6 + 12 * k;
        // Fully opaque for the first three quarters, then a linear fade: t = 0.85 gives 0.6 and t
        // = 0.95 gives 0.2. The fade hides the jump when the heart starts again small at the lips.
        var alpha = k < 0.75f ? 1f : 1 - (k - 0.75f) / 0.25f;
        using var heart = Heart(hx, hy, hs);
        Glow(c, heart, 3, Alpha(P.Red, 0.5f * alpha));
        FillPath(c, heart, Linear(0, hy - hs, 0, hy + hs, Alpha(new SKColor(0xFF, 0x6F, 0x91), alpha), Alpha(P.Red, alpha)));
        using var hl = Oval(hx - hs * 0.35f, hy - hs * 0.35f, hs * 0.2f, hs * 0.13f);
        FillPath(c, hl, Alpha(SKColors.White, 0.7f * alpha));
    }

    private static void Angry(SKCanvas c, float t)
    {
        // Three quick shakes per loop, up to 3 units to either side. Only cx carries the shake;
        // the steam is placed from the fixed middle, 64, and does not tremble with the head.
        var shake = 3f * Wave(t, 3);
        const float cy = 68, r = 44;
        var cx = 64 + shake;
        // Steam from both sides of the head.
        for (var side = -1; side <= 1; side += 2)
            for (var i = 0; i < 2; i++)
            {
                // The four puffs are spread evenly over the loop: the left pair starts at 0 and
                // 0.5, the right pair at 0.25 and 0.75. They are painted before the face so that
                // the head hides the place where they begin.
                var ph = (t + i * 0.5f + (side > 0 ? 0.25f : 0)) % 1f;
                var px = 64 + side * (38 + 12 * ph);
                var py = 34 - 24 * ph;
                using var puff = Circle(px, py, 5 + 6 * ph);
                FillPath(c, puff, Alpha(SKColors.White, 0.85f * (1 - ph)));
            }
        Face(c, cx, cy, r, new SKColor(0xFF, 0x9A, 0x6A), new SKColor(0xF4, 0x51, 0x1E), new SKColor(0xC6, 0x28, 0x28));
        foreach (var side in new[] { -1f, 1f })
        {
            // The inner end lies 10 units lower than the outer end, which makes the frown.
            // Multiplying by side mirrors brow and eye around cx.
            using var brow = Shape(b => { b.MoveTo(cx + side * 28, cy - 22); b.LineTo(cx + side * 6, cy - 12); });
            StrokePath(c, brow, Ink, 6);
            using var eye = Shape(b =>
            {
                b.MoveTo(cx + side * 24, cy - 9);
                b.LineTo(cx + side * 8, cy - 4);
                b.QuadTo(cx + side * 14, cy + 6, cx + side * 22, cy);
                b.Close();
            });
            FillPath(c, eye, Ink);
        }
        using var mouth = RoundRect(cx - 18, cy + 14, 36, 14, 6);
        FillPath(c, mouth, MouthDark);
        using var teeth = RoundRect(cx - 15, cy + 16, 30, 10, 4);
        FillPath(c, teeth, SKColors.White);
        Line(c, cx - 15, cy + 21, cx + 15, cy + 21, Alpha(MouthDark, 0.7f), 1.5f);
        for (var i = -1; i <= 1; i++) Line(c, cx + i * 7.5f, cy + 16, cx + i * 7.5f, cy + 26, Alpha(MouthDark, 0.5f), 1.2f);
        // Throbbing anger mark.
        var pulse = 1 + 0.25f * MathF.Abs(Wave(t, 2));
        c.Save();
        // The mark is drawn around the origin, so it must be moved first and scaled second. It
        // then swells about its own centre instead of drifting away from the head.
        c.Translate(cx + 30, cy - 34);
        c.Scale(pulse);
        foreach (var a in new[] { 45f, 135f, 225f, 315f })
        {
            // Four half circles sit 7 units out on the diagonals. Starting at a + 90 and sweeping
            // 180 puts the middle of the arc at a + 180, so the bulge faces the centre of the
            // mark.
            using var arc = Arc(MathF.Cos(Rad(a)) * 7, MathF.Sin(Rad(a)) * 7, 5, a + 90, 180);
            StrokePath(c, arc, new SKColor(0xB7, 0x1C, 0x1C), 3);
        }
        c.Restore();
    }

    /// <summary>
    /// Builds a hand from palm, four fingers and thumb, merged so that it gets a single outline.
    /// The caller owns the result and must dispose it.
    /// </summary>
    private static SKPath Palm(bool mirror)
    {
        var p = Union(
            RoundRect(30, 52, 32, 46, 13),
            RoundRect(30, 24, 8.5f, 40, 4.2f), RoundRect(38.5f, 18, 8.5f, 44, 4.2f),
            RoundRect(47, 20, 8.5f, 42, 4.2f), RoundRect(55.5f, 28, 8, 36, 4),
            Outline(Shape(b => { b.MoveTo(58, 82); b.LineTo(70, 60); }), 12));
        if (!mirror) return p;
        // Flips about x = 64, the middle of the canvas: x becomes 128 - x, so the edge at 30 lands
        // at 98. The unflipped path is released here because only the copy goes back to the
        // caller.
        var m = SKMatrix.CreateScale(-1, 1, 64, 0);
        var mp = Transformed(p, m);
        p.Dispose();
        return mp;
    }

    private static void Clapping(SKCanvas c, float t)
    {
        // One clap per loop: a quick close, a slower swing apart about the wrists.
        const float meet = 0.35f;
        // Runs from 1 (apart) to 0 (touching) and back to 1. Frame 0 gives 1 - 0.05/0.35 = 0.86,
        // frame 3 at t = 0.35 gives exactly 0, and frame 9 gives 0.92. The closing part is shorter
        // than the opening part, which makes the clap snap.
        var open = t < meet ? 1 - t / meet : (t - meet) / (1 - meet);
        var angle = 2 + 16 * open;
        var skin = Linear(20, 20, 108, 108, FaceLight, FaceMid, FaceEdge);
        var line = Darken(FaceEdge, 0.3f);
        using var floor = Oval(64, 118, 34, 5);
        Shadow(c, floor, 4, 0, 0, Alpha(SKColors.Black, 0.3f));
        foreach (var mirror in new[] { false, true })
        {
            var side = mirror ? 1 : -1;
            c.Save();
            // Canvas transforms reach the shape in reverse order: the palm is shrunk to 0.8,
            // shifted outwards and down, and only then swung about its wrist. Reordering the calls
            // would move the pivot relative to the hand.
            c.RotateDegrees(side * angle, 64 + side * 14, 108);
            c.Translate(side * 12, 10);
            c.Scale(0.8f, 0.8f, 64, 100);
            using var palm = Palm(mirror);
            FillPath(c, palm, skin);
            StrokePath(c, palm, line, 2.5f);
            Gloss(c, palm, 0.18f);
            c.Restore();
        }
        // Impact lines show only around contact. Their opacity is 1 at frame 3 and 1 - 0.154/0.25
        // = 0.38 at frame 4; in the other frames the hands are too far apart. Negative angles
        // point up, so the five rays fan out above the fingertips.
        if (open < 0.25f)
        {
            var a = 1 - open / 0.25f;
            foreach (var deg in new[] { -150f, -120f, -90f, -60f, -30f })
            {
                var d = Rad(deg);
                Line(c, 64 + 26 * MathF.Cos(d), 30 + 26 * MathF.Sin(d), 64 + 38 * MathF.Cos(d), 30 + 38 * MathF.Sin(d), Alpha(P.Gold, a), 4);
            }
        }
    }

    private static void Cry(SKCanvas c, float t)
    {
        const float cx = 64, cy = 62, r = 44;
        // Two small bobs per loop, 1.5 units up and down, applied to the head and the tear streams
        // but not to the falling drops.
        var sob = 1.5f * Wave(t, 2);
        c.Save();
        c.Translate(0, sob);
        Face(c, cx, cy, r);
        foreach (var side in new[] { -1f, 1f })
        {
            using var brow = Shape(b => { b.MoveTo(cx + side * 26, cy - 14); b.QuadTo(cx + side * 16, cy - 22, cx + side * 6, cy - 22); });
            StrokePath(c, brow, Ink, 4);
            ClosedEye(c, cx + side * 16, cy - 6, 8, false);
        }
        using var mouth = Shape(b => { b.MoveTo(cx - 16, cy + 26); b.QuadTo(cx, cy + 6, cx + 16, cy + 26); b.Close(); });
        FillPath(c, mouth, MouthDark);
        using var tongue = Shape(b => { b.MoveTo(cx - 9, cy + 26); b.QuadTo(cx, cy + 18, cx + 9, cy + 26); b.Close(); });
        FillPath(c, tongue, Tongue);
        // Tear streams down both cheeks.
        var tear = new SKColor(0x4F, 0xC3, 0xF7);
        foreach (var side in new[] { -1f, 1f })
        {
            using var stream = Shape(b =>
            {
                b.MoveTo(cx + side * 12, cy);
                // The wave shifts one control point on the inner edge by up to 2 units, so the
                // stream ripples while both of its ends stay attached to the face.
                b.CubicTo(cx + side * 14, cy + 14, cx + side * (20 + 2 * Wave(t)), cy + 24, cx + side * 22, cy + 40);
                b.LineTo(cx + side * 30, cy + 40);
                b.CubicTo(cx + side * 28, cy + 24, cx + side * 22, cy + 12, cx + side * 20, cy);
                b.Close();
            });
            FillPath(c, stream, Linear(0, cy, 0, cy + 40, Alpha(tear, 0.95f), Alpha(tear, 0.7f)));
        }
        c.Restore();
        // Drops falling off the chin.
        foreach (var (side, off) in new[] { (-1f, 0f), (1f, 0.5f), (-1f, 0.5f), (1f, 0f) })
        {
            // Each side has two drops half a loop apart, and the right side runs 0.2 ahead so the
            // sides do not fall in step. A drop falls from y = 102 towards 142. At ph = 0.95 even
            // its tip is below the canvas edge at 128, so its return to the chin is not seen
            // although it is still slightly opaque.
            var ph = (t + off + (side > 0 ? 0.2f : 0)) % 1f;
            var x = cx + side * (28 + 6 * ph);
            var y = cy + 40 + 40 * ph;
            var s = 5f;
            using var drop = Shape(b => { b.MoveTo(x, y - s * 1.8f); b.CubicTo(x + s, y - s * 0.4f, x + s, y + s, x, y + s); b.CubicTo(x - s, y + s, x - s, y - s * 0.4f, x, y - s * 1.8f); b.Close(); });
            FillPath(c, drop, Alpha(tear, 1 - ph * 0.8f));
        }
    }

    /// <summary>
    /// Here x and y mark the centre of the note head and s sets the scale; at s = 9 the stem is
    /// 14.4 units tall. Head, stem and flag are merged so a translucent fill shows no darker
    /// overlaps. The caller disposes the path.
    /// </summary>
    private static SKPath NoteShape(float x, float y, float s) => Union(
        Oval(x, y, s * 0.55f, s * 0.42f),
        Rect(x + s * 0.4f, y - s * 1.6f, s * 0.16f, s * 1.6f),
        Polygon(new SKPoint(x + s * 0.4f, y - s * 1.6f), new SKPoint(x + s * 1.1f, y - s * 1.1f), new SKPoint(x + s * 1.05f, y - s * 0.8f), new SKPoint(x + s * 0.55f, y - s * 1.15f)));

    private static void Music(SKCanvas c, float t)
    {
        const float cx = 60, cy = 68, r = 42;
        // The notes come before the head, which covers their starting point. Opacity follows half
        // a sine and is zero at both ends of the flight, hiding the wrap of ph.
        for (var i = 0; i < 3; i++)
        {
            var ph = (t + i / 3f) % 1f;
            var x = 84 + 30 * ph + 5 * MathF.Sin(ph * 9);
            var y = 62 - 50 * ph;
            var a = MathF.Sin(ph * MathF.PI);
            using var note = NoteShape(x, y, 9);
            var col = i == 1 ? new SKColor(0xAB, 0x47, 0xBC) : P.Blue;
            FillPath(c, note, Alpha(col, a));
        }
        c.Save();
        c.RotateDegrees(8 * Wave(t), cx, cy + r);
        Face(c, cx, cy, r);
        ClosedEye(c, cx - 15, cy - 4, 8, true);
        ClosedEye(c, cx + 15, cy - 4, 8, true);
        Cheeks(c, cx, cy, r);
        using var mouth = Shape(b => { b.MoveTo(cx - 14, cy + 14); b.QuadTo(cx, cy + 32, cx + 14, cy + 14); b.Close(); });
        FillPath(c, mouth, MouthDark);
        using var tongue = Shape(b => { b.MoveTo(cx - 7, cy + 21); b.QuadTo(cx, cy + 28, cx + 7, cy + 21); b.Close(); });
        FillPath(c, tongue, Tongue);
        // Headphones.
        using var band = Arc(cx, cy, r + 4, 195, 150);
        StrokePath(c, band, new SKColor(0x2A, 0x2F, 0x4F), 7);
        foreach (var side in new[] { -1f, 1f })
        {
            using var cup = RoundRect(cx + side * (r + 2) - 9, cy - 16, 18, 32, 8);
            FillPath(c, cup, Linear(0, cy - 16, 0, cy + 16, new SKColor(0xFF, 0x52, 0x52), new SKColor(0xB7, 0x1C, 0x1C)));
            StrokePath(c, cup, new SKColor(0x2A, 0x2F, 0x4F), 2.5f);
        }
        c.Restore();
    }

    private static void Smile(SKCanvas c, float t)
    {
        const float cx = 64, cy = 66, r = 44;
        var squash = 0.05f * Wave(t);
        c.Save();
        // Widening and flattening by the same 5 percent keeps the apparent volume. Scaling about
        // the chin keeps the ball standing on one spot.
        c.Scale(1 + squash, 1 - squash, cx, cy + r);
        Face(c, cx, cy, r);
        // True for frames 4, 5 and 6, where t is 0.45, 0.55 and 0.65.
        var wink = t is >= 0.4f and < 0.7f;
        if (wink) ClosedEye(c, cx - 16, cy - 8, 8, true);
        else OpenEye(c, cx - 16, cy - 8, 5.5f, 8);
        OpenEye(c, cx + 16, cy - 8, 5.5f, 8);
        Cheeks(c, cx, cy, r, 0.55f);
        using var mouth = Shape(b => { b.MoveTo(cx - 24, cy + 8); b.QuadTo(cx, cy + 14, cx + 24, cy + 8); b.QuadTo(cx + 20, cy + 36, cx, cy + 36); b.QuadTo(cx - 20, cy + 36, cx - 24, cy + 8); b.Close(); });
        FillPath(c, mouth, MouthDark);
        c.Save();
        // Teeth and tongue are simple shapes larger than the opening, trimmed by the mouth
        // outline. The extra Save and Restore end the clip without dropping the squash transform.
        c.ClipPath(mouth, SKClipOperation.Intersect, true);
        using var teeth = Rect(cx - 26, cy + 4, 52, 12);
        FillPath(c, teeth, SKColors.White);
        using var tongue = Oval(cx, cy + 36, 14, 9);
        FillPath(c, tongue, Tongue);
        c.Restore();
        c.Restore();
        // The negative half of the wave is cut to zero, so the sparkle appears only in frames 0 to
        // 4.
        Sparkle(c, 104, 28, 8, MathF.Max(0, Wave(t)));
    }

    private static void Oops(SKCanvas c, float t)
    {
        const float cx = 64, cy = 66, r = 44;
        // The pupil moves up to 3 units and is 4.5 wide from its centre, which makes 7.5 and keeps
        // it inside the white of 9.
        var look = 3 * Wave(t);
        Face(c, cx, cy, r);
        foreach (var side in new[] { -1f, 1f })
        {
            using var brow = Arc(cx + side * 16, cy - 12, 10, 200, 140);
            StrokePath(c, brow, Ink, 3.5f);
            using var white = Oval(cx + side * 16, cy - 2, 9, 11);
            FillPath(c, white, SKColors.White);
            StrokePath(c, white, Alpha(Ink, 0.6f), 1.5f);
            OpenEye(c, cx + side * 16 + look, cy, 4.5f, 5.5f);
        }
        var o = 1 + 0.15f * MathF.Abs(Wave(t, 2));
        using var mouth = Oval(cx, cy + 24, 7 * o, 9 * o);
        FillPath(c, mouth, MouthDark);
        // A sweat drop sliding down the temple.
        var ph = t;
        var x = cx + 34;
        // Slides down 18 units once per loop, from just under y = 37 in the first frame to 53 in
        // the last.
        var y = cy - 30 + 18 * ph;
        using var drop = Shape(b => { b.MoveTo(x, y - 10); b.CubicTo(x + 7, y - 1, x + 7, y + 7, x, y + 7); b.CubicTo(x - 7, y + 7, x - 7, y - 1, x, y - 10); b.Close(); });
        FillPath(c, drop, Linear(0, y - 10, 0, y + 7, new SKColor(0xB3, 0xE5, 0xFC), new SKColor(0x29, 0xB6, 0xF6)));
        StrokePath(c, drop, new SKColor(0x02, 0x77, 0xBD), 1.5f);
        Dot(c, x - 2, y + 1, 2, Alpha(SKColors.White, 0.9f));
    }

    private static void Smoking(SKCanvas c, float t)
    {
        const float cx = 58, cy = 68, r = 42;
        Face(c, cx, cy, r);
        // Sunglasses.
        var glass = new SKColor(0x1C, 0x1C, 0x2A);
        // Lenses and bridge form one path, so a single gradient runs across them without a seam.
        using var lens = Union(RoundRect(cx - 34, cy - 16, 28, 18, 8), RoundRect(cx + 6, cy - 16, 28, 18, 8), Rect(cx - 8, cy - 14, 16, 4));
        FillPath(c, lens, Linear(0, cy - 16, 0, cy + 2, new SKColor(0x3A, 0x3F, 0x5C), glass));
        using var glint = Shape(b => { b.MoveTo(cx - 28, cy - 6); b.LineTo(cx - 22, cy - 13); b.MoveTo(cx + 12, cy - 6); b.LineTo(cx + 18, cy - 13); });
        StrokePath(c, glint, Alpha(SKColors.White, 0.7f), 2.5f);
        Line(c, cx - 34, cy - 12, cx - r + 2, cy - 16, glass, 3);
        Line(c, cx + 34, cy - 12, cx + r - 2, cy - 16, glass, 3);
        using var smirk = Shape(b => { b.MoveTo(cx - 14, cy + 20); b.QuadTo(cx + 2, cy + 26, cx + 16, cy + 16); });
        StrokePath(c, smirk, MouthDark, 4);
        // Cigarette with a glowing tip.
        c.Save();
        // The cigarette is laid out level and then tilted 12 degrees upwards about its mouth end.
        c.RotateDegrees(-12, cx + 14, cy + 18);
        using var stick = RoundRect(cx + 14, cy + 14, 30, 7, 2);
        FillPath(c, stick, SKColors.White);
        StrokePath(c, stick, new SKColor(0xB0, 0xB4, 0xC4), 1.2f);
        using var filter = RoundRect(cx + 12, cy + 14, 9, 7, 2);
        FillPath(c, filter, new SKColor(0xF5, 0xA6, 0x23));
        // Swings between 0.6 and 1, brightening twice per loop, and drives both the halo and the
        // colour of the ember.
        var glow = 0.6f + 0.4f * MathF.Abs(Wave(t));
        using var tip = RoundRect(cx + 41, cy + 14, 5, 7, 2);
        Glow(c, tip, 4, Alpha(new SKColor(0xFF, 0x6D, 0x00), glow));
        FillPath(c, tip, Mix(new SKColor(0x9E, 0x2A, 0x10), new SKColor(0xFF, 0x8A, 0x00), glow));
        c.Restore();
        // Smoke rising from the tip.
        var tx = cx + 46;
        var ty = cy + 6;
        for (var i = 0; i < 3; i++)
        {
            // Three puffs, a third of a loop apart, grow from radius 3 to 11 while rising 56
            // units, and reach zero opacity just as ph wraps.
            var ph = (t + i / 3f) % 1f;
            var x = tx + 6 * MathF.Sin(ph * 7) + ph * 8;
            var y = ty - 56 * ph;
            using var puff = Circle(x, y, 3 + 8 * ph);
            FillPath(c, puff, Alpha(new SKColor(0xE6, 0xE8, 0xF0), 0.85f * (1 - ph)));
        }
    }

    private static void Tea(SKCanvas c, float t)
    {
        const float cx = 60;
        var wobble = 2 * Wave(t);
        // Steam.
        for (var i = 0; i < 3; i++)
        {
            var x0 = cx - 14 + i * 14;
            using var steam = Shape(b =>
            {
                for (var k = 0; k <= 12; k++)
                {
                    var y = 54 - k * 3.6f;
                    // Subtracting a full turn over the loop moves the crests upwards and brings
                    // them back in step at the end. Adding i sets the three plumes out of phase
                    // with one another. The steam is drawn outside the cup's wobble.
                    var x = x0 + 5 * MathF.Sin(k * 0.7f - t * MathF.PI * 2 + i);
                    if (k == 0) b.MoveTo(x, y); else b.LineTo(x, y);
                }
            });
            StrokePath(c, steam, Linear(0, 54, 0, 10, Alpha(SKColors.White, 0.9f), Alpha(SKColors.White, 0)), 4.5f);
        }
        c.Save();
        c.RotateDegrees(wobble, cx, 110);
        using var saucer = Oval(cx + 4, 104, 46, 11);
        Shadow(c, saucer, 3, 0, 3, Alpha(SKColors.Black, 0.35f));
        FillPath(c, saucer, Linear(0, 93, 0, 115, SKColors.White, new SKColor(0xCF, 0xD4, 0xE4)));
        StrokePath(c, saucer, new SKColor(0x9A, 0xA2, 0xBC), 1.5f);
        // A full ring drawn before the cup, whose body then hides the inner part and leaves only a
        // handle showing.
        using var handle = Circle(cx + 34, 76, 11);
        StrokePath(c, handle, new SKColor(0xE4, 0xE7, 0xF0), 6);
        StrokePath(c, handle, Alpha(new SKColor(0x9A, 0xA2, 0xBC), 0.6f), 1.2f);
        using var cup = Shape(b => { b.MoveTo(cx - 32, 62); b.LineTo(cx + 32, 62); b.CubicTo(cx + 32, 90, cx + 20, 102, cx, 102); b.CubicTo(cx - 20, 102, cx - 32, 90, cx - 32, 62); b.Close(); });
        FillPath(c, cup, Linear(cx - 32, 0, cx + 32, 0, new SKColor(0xD6, 0xDA, 0xE8), SKColors.White, new SKColor(0xC4, 0xC9, 0xDA)));
        StrokePath(c, cup, new SKColor(0x9A, 0xA2, 0xBC), 1.5f);
        using var band = Shape(b => { b.MoveTo(cx - 31, 72); b.CubicTo(cx - 10, 76, cx + 10, 76, cx + 31, 72); });
        StrokePath(c, band, P.Gold, 4);
        using var heart = Heart(cx, 86, 6);
        FillPath(c, heart, new SKColor(0xE5, 0x39, 0x35));
        // The surface has the same half width, 32, as the cup's flat top edge at y = 62. Painted
        // last, it turns that straight edge into a round rim.
        using var tea = Oval(cx, 62, 32, 7);
        FillPath(c, tea, Linear(0, 55, 0, 69, new SKColor(0xB0, 0x6A, 0x2E), new SKColor(0x6D, 0x3A, 0x12)));
        StrokePath(c, tea, new SKColor(0xE4, 0xE7, 0xF0), 2.5f);
        c.Restore();
    }
}
