/*
 * Registers white glyphs with an ArtLibrary under keys starting with "Icons/", each with a
 * callback that draws on a 96-unit canvas. The callbacks build paths with the kit's shape
 * functions or the L and Pl shorthands, then pass them to S to stroke, F to fill or Cut to erase.
 * These three dispose the path they receive, so a path must not be used again afterwards. Call
 * order carries meaning: Cut removes only what is already painted, and later fills can cover a
 * hole again. HandShape and HandCreases instead return paths that belong to their caller.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;

namespace Kestrix.Desktop.Art;

/// <summary>White line icons on a 96-unit grid, so the interface can tint them freely.</summary>
internal static class IconArt
{
    /// <summary>
    /// Glyph coordinates are absolute on this grid and the callbacks ignore the size given to them,
    /// so a new value would not scale the drawings.
    /// </summary>
    public const int Size = 96;
    /// <summary>
    /// Usual line width. Glyphs with finer detail or bolder strokes pass their own number instead.
    /// </summary>
    private const float W = 8f;
    private static readonly SKColor Ink = SKColors.White;

    public static void Register(ArtLibrary lib)
    {
        // Adds the key prefix and adapts a plain canvas action to the callback shape the library
        // takes, discarding the two size arguments.
        void Icon(string name, Action<SKCanvas> draw) => lib.Add($"Icons/{name}", Size, Size, (c, _, _) => draw(c));
        Icon("settings", Gear);
        Icon("close", c => { S(c, L(26, 26, 70, 70), 11); S(c, L(70, 26, 26, 70), 11); });
        Icon("back", c => { S(c, Pl((50, 22), (24, 48), (50, 74)), 10); S(c, L(26, 48, 74, 48), 10); });
        Icon("forward", c => { S(c, Pl((46, 22), (72, 48), (46, 74)), 10); S(c, L(70, 48, 22, 48), 10); });
        // Both waves share the centre (50, 48). Starting at -45 degrees and sweeping 90 makes them
        // symmetric about the horizontal, facing away from the speaker.
        Icon("sound_on", c => { Speaker(c); S(c, Arc(50, 48, 16, -45, 90), W); S(c, Arc(50, 48, 30, -45, 90), W); });
        Icon("sound_off", c => { Speaker(c); S(c, L(62, 36, 84, 60), W); S(c, L(84, 36, 62, 60), W); });
        Icon("music", c => Note(c));
        Icon("music_off", c => { Note(c); S(c, L(16, 16, 80, 80), W); });
        // S has already disposed the bubble when the using declaration does it again at the end of
        // the callback; the repeated call has no effect.
        Icon("chat", c => { using var b = Bubble(); S(c, b, W); Dots(c, 48, 44); });
        Icon("emoji", c =>
        {
            S(c, Circle(48, 48, 34), W);
            F(c, Circle(36, 40, 5.5f)); F(c, Circle(60, 40, 5.5f));
            S(c, Arc(48, 50, 18, 25, 130), W);
        });
        Icon("menu", c => { S(c, L(20, 28, 76, 28), 9); S(c, L(20, 48, 76, 48), 9); S(c, L(20, 68, 76, 68), 9); });
        Icon("info", c => { S(c, Circle(48, 48, 36), W); F(c, Circle(48, 30, 6)); S(c, L(48, 44, 48, 70), 10); });
        Icon("help", c =>
        {
            S(c, Circle(48, 48, 36), W);
            S(c, Shape(b => { b.MoveTo(36, 38); b.CubicTo(36, 22, 62, 22, 61, 37); b.CubicTo(60, 47, 48, 48, 48, 58); }), W);
            F(c, Circle(48, 70, 5.5f));
        });
        Icon("share", c =>
        {
            // The connecting lines go first so that the discs cover their ends.
            S(c, L(32, 48, 64, 28), 6); S(c, L(32, 48, 64, 68), 6);
            F(c, Circle(30, 48, 11)); F(c, Circle(66, 27, 11)); F(c, Circle(66, 69, 11));
        });
        Icon("copy", c => { S(c, RoundRect(36, 30, 40, 48, 8), W); S(c, Shape(b => { b.MoveTo(60, 18); b.LineTo(28, 18); b.QuadTo(20, 18, 20, 26); b.LineTo(20, 64); }), W); });
        Icon("wallet", c =>
        {
            S(c, RoundRect(14, 26, 68, 52, 10), W);
            S(c, Shape(b => { b.MoveTo(20, 27); b.LineTo(62, 14); b.LineTo(66, 26); }), W);
            S(c, RoundRect(54, 42, 28, 20, 8), W); F(c, Circle(65, 52, 4));
        });
        Icon("coin", c => { S(c, Circle(48, 48, 34), W); S(c, Circle(48, 48, 21), 5); });
        Icon("trophy", Trophy);
        Icon("lock", c =>
        {
            // The shackle rises on the left, follows the upper half of a circle of radius 16 and
            // comes down on the right. Both legs run to y = 44, 2 units below the top of the body,
            // so the fill that follows joins them without a gap.
            S(c, Shape(b => { b.MoveTo(32, 44); b.LineTo(32, 32); b.ArcTo(new SKRect(32, 16, 64, 48), 180, 180, false); b.LineTo(64, 44); }), W);
            F(c, RoundRect(20, 42, 56, 42, 10));
            // The keyhole is a disc plus a slot, erased after the body is filled. Cutting earlier
            // would have no effect, because the fill would paint over it.
            using var hole = Circle(48, 60, 5.5f); Cut(c, hole); Cut(c, Rect(45.5f, 60, 5, 12));
        });
        Icon("unlock", c =>
        {
            // Same shackle raised by 2 units, but the arc stops after 150 degrees and has no right
            // leg. It ends in the air near (62, 22), which is what reads as open.
            S(c, Shape(b => { b.MoveTo(32, 44); b.LineTo(32, 30); b.ArcTo(new SKRect(32, 14, 64, 46), 180, 150, false); }), W);
            F(c, RoundRect(20, 42, 56, 42, 10));
            using var hole = Circle(48, 60, 5.5f); Cut(c, hole); Cut(c, Rect(45.5f, 60, 5, 12));
        });
        Icon("user", c => { F(c, Circle(48, 32, 16)); F(c, Shape(b => { b.MoveTo(16, 82); b.CubicTo(16, 54, 80, 54, 80, 82); b.Close(); })); });
        Icon("users", c =>
        {
            F(c, Circle(62, 32, 13)); F(c, Shape(b => { b.MoveTo(44, 76); b.CubicTo(46, 52, 88, 52, 88, 76); b.Close(); }));
            // Separates the two people. A 6-unit stroke on the radius 15 circle erases from 12 to
            // 18, and filling the head again further down restores it to 15. What remains is a
            // clear ring 3 units wide between the front head and the person behind.
            F(c, Circle(36, 36, 15)); Cut(c, Circle(36, 36, 15), 6);
            F(c, Shape(b => { b.MoveTo(8, 84); b.CubicTo(8, 56, 64, 56, 64, 84); b.Close(); }));
            F(c, Circle(36, 36, 15));
        });
        Icon("user_add", c =>
        {
            F(c, Circle(40, 32, 15)); F(c, Shape(b => { b.MoveTo(10, 80); b.CubicTo(10, 54, 70, 54, 70, 80); b.Close(); }));
            S(c, L(76, 24, 76, 52), 7); S(c, L(62, 38, 90, 38), 7);
        });
        Icon("star", c => F(c, SoftStar(48, 51, 40, 17, 4)));
        Icon("hand", Hand);
        Icon("timer", c =>
        {
            S(c, Circle(48, 54, 30), W); S(c, L(40, 14, 56, 14), W); S(c, L(48, 14, 48, 24), W);
            S(c, L(48, 54, 48, 38), W); S(c, L(48, 54, 60, 62), W); S(c, L(74, 26, 80, 32), W);
        });
        Icon("clock", c => { S(c, Circle(48, 48, 34), W); S(c, L(48, 48, 48, 28), W); S(c, L(48, 48, 62, 56), W); });
        Icon("home", c =>
        {
            S(c, Pl((14, 48), (48, 18), (82, 48)), 9);
            F(c, Shape(b =>
            {
                b.MoveTo(24, 44); b.LineTo(48, 24); b.LineTo(72, 44); b.LineTo(72, 78); b.LineTo(56, 78); b.LineTo(56, 58);
                b.LineTo(40, 58); b.LineTo(40, 78); b.LineTo(24, 78); b.Close();
            }));
        });
        Icon("plus", c => { S(c, L(48, 20, 48, 76), 11); S(c, L(20, 48, 76, 48), 11); });
        Icon("minus", c => S(c, L(20, 48, 76, 48), 11));
        Icon("tick", c => S(c, Pl((20, 50), (40, 70), (78, 28)), 11));
        Icon("refresh", c =>
        {
            // Sweeping 290 degrees from -60 leaves a gap of 70 degrees at the top. The arrowhead
            // that follows sits over the starting end of the arc, near (62, 24).
            S(c, Arc(48, 48, 28, -60, 290), W);
            F(c, Polygon(new SKPoint(68, 12), new SKPoint(80, 36), new SKPoint(56, 36)));
        });
        Icon("logout", c =>
        {
            S(c, Shape(b => { b.MoveTo(46, 18); b.LineTo(22, 18); b.LineTo(22, 78); b.LineTo(46, 78); }), W);
            S(c, L(40, 48, 80, 48), W); S(c, Pl((66, 34), (80, 48), (66, 62)), W);
        });
        Icon("edit", c =>
        {
            F(c, Polygon(new SKPoint(62, 18), new SKPoint(78, 34), new SKPoint(36, 76), new SKPoint(20, 60)));
            F(c, Polygon(new SKPoint(18, 64), new SKPoint(32, 78), new SKPoint(14, 82)));
            // Erases a 4-unit stripe across the pencil, parallel to its upper end, so that end
            // reads as a separate piece.
            Cut(c, L(56, 24, 72, 40), 4);
        });
        Icon("gift", c =>
        {
            F(c, RoundRect(16, 34, 64, 16, 4)); F(c, RoundRect(22, 52, 52, 30, 4));
            // Splits lid and box with an 8-unit ribbon gap. The bow has to come after this, since
            // the cut starts at y = 30 and would remove the bottom of its knot.
            Cut(c, Rect(44, 30, 8, 56));
            S(c, Shape(b => { b.MoveTo(48, 32); b.CubicTo(30, 32, 26, 14, 38, 14); b.CubicTo(46, 14, 48, 24, 48, 32); b.CubicTo(48, 24, 50, 14, 58, 14); b.CubicTo(70, 14, 66, 32, 48, 32); }), 6);
        });
        Icon("bell", c =>
        {
            F(c, Shape(b => { b.MoveTo(20, 70); b.LineTo(26, 62); b.LineTo(26, 44); b.CubicTo(26, 28, 36, 20, 48, 20); b.CubicTo(60, 20, 70, 28, 70, 44); b.LineTo(70, 62); b.LineTo(76, 70); b.Close(); }));
            F(c, Circle(48, 78, 8)); F(c, Circle(48, 18, 5));
        });
        Icon("vibrate", c =>
        {
            S(c, RoundRect(32, 16, 32, 64, 7), 7);
            S(c, Pl((20, 32), (14, 40), (20, 48), (14, 56), (20, 64)), 5); S(c, Pl((76, 32), (82, 40), (76, 48), (82, 56), (76, 64)), 5);
        });
        Icon("globe", c =>
        {
            S(c, Circle(48, 48, 34), 6); S(c, Oval(48, 48, 14, 34), 6); S(c, L(14, 48, 82, 48), 6);
            // Two mirrored parallels: circles of radius 44 centred on the top and bottom of the
            // globe, each showing only the 76 degrees nearest the middle. They bend to y = 58 and
            // y = 38, 10 units either side of the equator.
            S(c, Arc(48, 14, 44, 52, 76), 5); S(c, Arc(48, 82, 44, -128, 76), 5);
        });
        Icon("robot", c =>
        {
            S(c, L(48, 14, 48, 24), 6); F(c, Circle(48, 12, 6));
            F(c, RoundRect(18, 24, 60, 48, 14));
            // Eyes and mouth are holes in the head and not darker shapes, so they stay see-through
            // whatever tint is applied.
            Cut(c, Circle(36, 46, 7)); Cut(c, Circle(60, 46, 7)); Cut(c, RoundRect(36, 58, 24, 5, 2.5f));
            F(c, RoundRect(10, 40, 8, 18, 4)); F(c, RoundRect(78, 40, 8, 18, 4));
            F(c, RoundRect(30, 76, 36, 10, 5));
        });
        Icon("key", c =>
        {
            S(c, Circle(32, 48, 16), 8); S(c, L(48, 48, 84, 48), 8); S(c, L(70, 48, 70, 62), 8); S(c, L(80, 48, 80, 58), 8);
        });
        Icon("bank", c =>
        {
            F(c, Polygon(new SKPoint(48, 12), new SKPoint(86, 34), new SKPoint(10, 34)));
            // One float literal is enough to make the array float. The pillars are 6 wide and
            // stand 17 apart.
            foreach (var x in new[] { 20f, 37, 54, 71 }) F(c, Rect(x, 40, 6, 30));
            F(c, RoundRect(10, 74, 76, 10, 3));
        });
        Icon("history", c =>
        {
            // The arc starts at 160 degrees and leaves 40 degrees open at the lower left. The
            // arrowhead points down at the starting end.
            S(c, Arc(50, 48, 30, 160, 320), W); F(c, Polygon(new SKPoint(8, 40), new SKPoint(30, 40), new SKPoint(19, 58)));
            S(c, L(50, 48, 50, 32), 7); S(c, L(50, 48, 62, 56), 7);
        });
        Icon("shop", c =>
        {
            S(c, Pl((10, 18), (22, 18), (32, 62), (74, 62), (82, 30), (26, 30)), W);
            F(c, Circle(36, 76, 7)); F(c, Circle(70, 76, 7));
        });
        Icon("mail", c => { S(c, RoundRect(14, 24, 68, 48, 8), W); S(c, Pl((18, 30), (48, 52), (78, 30)), W); });
        Icon("phone", c => F(c, Shape(b =>
        {
            b.MoveTo(28, 14); b.LineTo(40, 30); b.LineTo(34, 40); b.CubicTo(40, 52, 46, 58, 56, 62); b.LineTo(66, 56);
            b.LineTo(82, 68); b.LineTo(74, 80); b.CubicTo(44, 82, 14, 52, 16, 22); b.Close();
        })));
        Icon("rules", c =>
        {
            S(c, RoundRect(20, 14, 56, 68, 8), W);
            S(c, L(32, 34, 64, 34), 6); S(c, L(32, 48, 64, 48), 6); S(c, L(32, 62, 52, 62), 6);
        });
        Icon("play", c => F(c, Rounded(Polygon(new SKPoint(30, 18), new SKPoint(78, 48), new SKPoint(30, 78)), 6)));
        Icon("video", c =>
        {
            S(c, RoundRect(10, 22, 76, 52, 12), W);
            F(c, Rounded(Polygon(new SKPoint(40, 34), new SKPoint(60, 48), new SKPoint(40, 62)), 3));
        });
        Icon("leaderboard", c =>
        {
            // The three columns differ in height but share the baseline y = 84, for example 30 +
            // 54 and 58 + 26. Keep top plus height at 84 when resizing one.
            F(c, RoundRect(36, 30, 24, 54, 3)); F(c, RoundRect(10, 48, 24, 36, 3)); F(c, RoundRect(62, 58, 24, 26, 3));
            F(c, SoftStar(48, 16, 10, 4.5f, 1.5f));
        });
        Icon("calendar", c =>
        {
            S(c, RoundRect(14, 22, 68, 60, 10), W); F(c, Rect(14, 22, 68, 16));
            S(c, L(32, 14, 32, 28), 7); S(c, L(64, 14, 64, 28), 7);
            foreach (var (x, y) in new[] { (32f, 54f), (48, 54), (64, 54), (32, 68), (48, 68) }) F(c, Circle(x, y, 4));
        });
        Icon("search", c => { S(c, Circle(42, 42, 22), W); S(c, L(58, 58, 80, 80), 11); });
        Icon("camera", c =>
        {
            F(c, RoundRect(12, 30, 72, 50, 10)); F(c, RoundRect(34, 20, 28, 16, 4));
            // Clears a disc of radius 17 and puts a solid one of radius 10 back in, leaving a
            // transparent ring 7 units wide as the lens.
            Cut(c, Circle(48, 55, 17)); F(c, Circle(48, 55, 10));
        });
        Icon("trash", c =>
        {
            S(c, L(16, 26, 80, 26), W); S(c, Pl((38, 24), (40, 14), (56, 14), (58, 24)), 6);
            S(c, Shape(b => { b.MoveTo(24, 32); b.LineTo(28, 80); b.LineTo(68, 80); b.LineTo(72, 32); }), W);
        });
        Icon("filter", c => F(c, Rounded(Polygon(new SKPoint(12, 18), new SKPoint(84, 18), new SKPoint(56, 50), new SKPoint(56, 80), new SKPoint(40, 72), new SKPoint(40, 50)), 4)));
        Icon("fullscreen", c =>
        {
            S(c, Pl((16, 36), (16, 16), (36, 16)), W); S(c, Pl((60, 16), (80, 16), (80, 36)), W);
            S(c, Pl((80, 60), (80, 80), (60, 80)), W); S(c, Pl((36, 80), (16, 80), (16, 60)), W);
        });
        Icon("dice", c =>
        {
            F(c, RoundRect(14, 14, 68, 68, 16));
            // The pips are erased from the solid face so the background shows through them.
            foreach (var (x, y) in new[] { (32f, 32f), (64, 32), (48, 48), (32, 64), (64, 64) }) Cut(c, Circle(x, y, 6.5f));
        });
        Icon("crown", c => F(c, Rounded(Polygon(new SKPoint(14, 72), new SKPoint(10, 28), new SKPoint(32, 48), new SKPoint(48, 18), new SKPoint(64, 48), new SKPoint(86, 28), new SKPoint(82, 72)), 4)));
        Icon("network", c =>
        {
            // Three arcs around the dot at (48, 72), with radii 48, 32 and 16. From -135 degrees
            // over 90 they are centred on straight up.
            S(c, Arc(48, 72, 48, -135, 90), W); S(c, Arc(48, 72, 32, -135, 90), W); S(c, Arc(48, 72, 16, -135, 90), W);
            F(c, Circle(48, 72, 6));
        });
        Icon("private", c =>
        {
            F(c, Shape(b => { b.MoveTo(48, 12); b.LineTo(80, 24); b.LineTo(80, 46); b.CubicTo(80, 66, 66, 78, 48, 86); b.CubicTo(30, 78, 16, 66, 16, 46); b.LineTo(16, 24); b.Close(); }));
            Cut(c, Circle(48, 44, 8)); Cut(c, Rect(44, 44, 8, 20));
        });
    }

    /// <summary>
    /// An open two-point path. It encloses no area, so it is meant for S, or for Cut with a stroke
    /// width.
    /// </summary>
    private static SKPath L(float x0, float y0, float x1, float y1) => Shape(b => { b.MoveTo(x0, y0); b.LineTo(x1, y1); });

    /// <summary>
    /// Joins the points in order and leaves the path open. At least one point is needed, since the
    /// first is read without a check and an empty list throws.
    /// </summary>
    private static SKPath Pl(params (float X, float Y)[] pts) => Shape(b =>
    {
        b.MoveTo(pts[0].X, pts[0].Y);
        foreach (var p in pts.Skip(1)) b.LineTo(p.X, p.Y);
    });

    /// <summary>
    /// Takes over the path: it is disposed once drawn, even if drawing throws. That is what lets
    /// callers build paths inline without keeping a variable.
    /// </summary>
    private static void S(SKCanvas c, SKPath p, float width)
    {
        using (p) StrokePath(c, p, Ink, width);
    }

    /// <summary>
    /// Takes over and disposes the path in the same way as S.
    /// </summary>
    private static void F(SKCanvas c, SKPath p)
    {
        using (p) FillPath(c, p, Ink);
    }

    /// <summary>Erases a shape out of what is drawn so far, for holes in filled glyphs.</summary>
    private static void Cut(SKCanvas c, SKPath p, float stroke = 0)
    {
        // A stroke above zero erases a line of that width along the path, while the default of
        // zero erases its interior. The path is disposed here as in S and F.
        using (p)
        using (var paint = stroke > 0 ? Stroke(SKColors.Black, stroke) : Fill(SKColors.Black))
        {
            // Clear ignores the paint colour and makes the covered pixels transparent, so black is
            // arbitrary. It affects whatever is already on the canvas there, not only this glyph,
            // so an icon needs a surface or layer to itself.
            paint.BlendMode = SKBlendMode.Clear;
            c.DrawPath(p, paint);
        }
    }

    /// <summary>
    /// Walks 32 points around the centre, four per tooth and 11.25 degrees apart, and rounds the
    /// corners afterwards.
    /// </summary>
    private static void Gear(SKCanvas c)
    {
        const int teeth = 8;
        using var gear = Shape(b =>
        {
            for (var i = 0; i < teeth * 4; i++)
            {
                // The last term turns the wheel by half a step, 5.625 degrees, so it is symmetric
                // about the vertical: the final point and the first lie at equal angles either
                // side of straight up, with a valley between them.
                var a = Rad(i * 360f / (teeth * 4) - 90 + 360f / (teeth * 8));
                // Points 1 and 2 of each group of four form the tip at radius 40, points 0 and 3
                // the foot at 31. For i = 0 to 4 the radii are 31, 40, 40, 31, 31, so the last two
                // already span the valley to the next tooth.
                var r = i % 4 is 1 or 2 ? 40f : 31f;
                var pt = new SKPoint(48 + r * MathF.Cos(a), 48 + r * MathF.Sin(a));
                if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
            }
            b.Close();
        });
        F(c, Rounded(gear, 3));
        Cut(c, Circle(48, 48, 13));
    }

    /// <summary>
    /// Keeps to the left half, up to x = 48, which leaves the right half free for the waves of one
    /// sound icon and the cross of the other.
    /// </summary>
    private static void Speaker(SKCanvas c) =>
        F(c, Rounded(Polygon(new SKPoint(12, 36), new SKPoint(28, 36), new SKPoint(48, 18), new SKPoint(48, 78), new SKPoint(28, 60), new SKPoint(12, 60)), 4));

    private static void Note(SKCanvas c)
    {
        F(c, Oval(30, 70, 13, 10)); F(c, Oval(70, 62, 13, 10));
        S(c, L(41, 70, 41, 22), 7); S(c, L(81, 62, 81, 14), 7);
        // The beam's sides line up with the outer edges of the stems: 41 - 3.5 = 37.5 and 81 + 3.5
        // = 84.5, with 3.5 being half the stem width. It climbs 8 units to the right, the same as
        // the note heads. Moving or widening a stem means adjusting these corners.
        F(c, Polygon(new SKPoint(37.5f, 18), new SKPoint(84.5f, 10), new SKPoint(84.5f, 24), new SKPoint(37.5f, 32)));
    }

    /// <summary>
    /// A rounded box with a tail reaching down to (24, 82) at the lower left. The path is returned
    /// undrawn, so whoever receives it has to dispose it or pass it to S or F.
    /// </summary>
    private static SKPath Bubble() => Shape(b =>
    {
        b.MoveTo(30, 18); b.LineTo(66, 18); b.QuadTo(82, 18, 82, 34); b.LineTo(82, 52); b.QuadTo(82, 68, 66, 68);
        b.LineTo(42, 68); b.LineTo(24, 82); b.LineTo(26, 68); b.QuadTo(14, 66, 14, 52); b.LineTo(14, 34); b.QuadTo(14, 18, 30, 18); b.Close();
    });

    private static void Dots(SKCanvas c, float cx, float cy)
    {
        F(c, Circle(cx - 16, cy, 5)); F(c, Circle(cx, cy, 5)); F(c, Circle(cx + 16, cy, 5));
    }

    private static void Trophy(SKCanvas c)
    {
        F(c, Shape(b => { b.MoveTo(26, 14); b.LineTo(70, 14); b.LineTo(70, 36); b.CubicTo(70, 52, 60, 60, 48, 60); b.CubicTo(36, 60, 26, 52, 26, 36); b.Close(); }));
        // The handle's lower end lies inside the filled cup, so the two join without a visible
        // stroke end. The next line mirrors it about x = 48.
        S(c, Shape(b => { b.MoveTo(26, 22); b.LineTo(14, 22); b.CubicTo(12, 38, 20, 46, 30, 48); }), 6);
        S(c, Shape(b => { b.MoveTo(70, 22); b.LineTo(82, 22); b.CubicTo(84, 38, 76, 46, 66, 48); }), 6);
        F(c, Rect(43, 58, 10, 14)); F(c, RoundRect(28, 72, 40, 12, 4));
    }

    /// <summary>A hand with the index finger pointing up, thumb to the left.</summary>
    internal static SKPath HandShape()
    {
        using var finger = RoundRect(37, 8, 15, 54, 7.5f);
        using var f2 = RoundRect(50, 40, 14, 26, 7);
        using var f3 = RoundRect(61, 43, 13, 24, 6.5f);
        using var f4 = RoundRect(71, 47, 12, 22, 6);
        using var palm = RoundRect(33, 52, 50, 36, 15);
        using var thumbLine = Shape(b => { b.MoveTo(40, 72); b.LineTo(24, 56); });
        // The thumb is a slanted line widened to 15 units, which gives a tilted shape without
        // rotating a rectangle.
        using var thumb = Outline(thumbLine, 15);
        // Merging gives one silhouette without inner edges, so the fingers no longer show
        // separately; HandCreases supplies the lines between them. The parts are released on
        // return, and the merged path is the caller's to dispose.
        return Union(finger, f2, f3, f4, palm, thumb);
    }

    /// <summary>Crease lines that separate the curled fingers of <see cref="HandShape"/>.</summary>
    internal static SKPath HandCreases() => Shape(b =>
    {
        // The three upright lines sit where neighbouring finger shapes overlap, for example x = 51
        // between the finger ending at 52 and the one starting at 50. If a finger moves in
        // HandShape, its crease has to move too. The last curve marks the base of the thumb.
        b.MoveTo(51, 54); b.LineTo(51, 64);
        b.MoveTo(62, 56); b.LineTo(62, 65);
        b.MoveTo(72, 59); b.LineTo(72, 66);
        b.MoveTo(38, 66); b.QuadTo(44, 70, 46, 76);
    });

    private static void Hand(SKCanvas c)
    {
        F(c, HandShape());
        // The creases are open lines, so they need a stroke width. They are erased from the filled
        // hand and show as thin gaps.
        Cut(c, HandCreases(), 2.5f);
    }
}
