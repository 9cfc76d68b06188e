/*
 * Registers round portraits with the art library as named drawing callbacks: numbered players,
 * three robot opponents and a blank profile. Register pairs names with callbacks that end in
 * Person, Robot or Silhouette. Those three share one frame: Disc paints the backdrop, a circular
 * clip holds the figure, the clip is dropped, and Finish shades the rim over the result. Within
 * the clip, shapes are painted back to front, so the order of calls decides what covers what.
 * Players are driven by the Looks table, while robots differ by a colour and a variant number.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Round portrait avatars: the built-in player pictures, the computer players and the empty profile.</summary>
internal static class AvatarArt
{
    /// <summary>
    /// Width and height registered for the portraits. Disc and Finish scale with the size they
    /// receive, but the figures use fixed coordinates centred on x = 96, half of 192. Changing this
    /// number alone would resize the disc and leave the figures where they are.
    /// </summary>
    public const int Size = 192;
    /// <summary>
    /// Must not exceed the number of rows in Looks, because Register indexes the table up to Count
    /// - 1 and a missing row would throw. A row beyond Count would never be registered.
    /// </summary>
    public const int Count = 12;

    /// <summary>
    /// Builds the library name from the number without a range check. Avatar(3) gives
    /// "Default/User/3"; a number outside 0 to 11 still yields a name, but Register adds no picture
    /// under it.
    /// </summary>
    public static string Avatar(int i) => $"Default/User/{i}";

    /// <summary>
    /// A new style needs its own case in FrontHair, which has no default and would otherwise draw
    /// no front hair. Person also tests for Long, Scarf and Bob, to add layers behind the head or
    /// leave out the ears.
    /// </summary>
    private enum Hair { Short, Long, Bald, Bun, Cap, Curly, Ponytail, Spiky, Scarf, Turban, Bob, Side }

    /// <summary>
    /// Accent colours the headwear and may stay null for plain hair. Cap, Scarf and Turban read its
    /// Value, so a row with one of those styles and no Accent throws when it is drawn.
    /// </summary>
    private sealed record Look(SKColor Background, SKColor Skin, SKColor HairColour, Hair Hair, SKColor Shirt,
        bool Glasses = false, bool Beard = false, bool Moustache = false, bool Earrings = false, SKColor? Accent = null);

    /// <summary>
    /// These colours must stay above Looks. Static fields are initialised in textual order, so a
    /// table placed first would copy default, fully transparent colours.
    /// </summary>
    private static readonly SKColor SkinLight = new(0xF6, 0xD0, 0xB0);
    private static readonly SKColor SkinWarm = new(0xE8, 0xB4, 0x8A);
    private static readonly SKColor SkinTan = new(0xC9, 0x8B, 0x5E);
    private static readonly SKColor SkinDeep = new(0x8D, 0x5A, 0x3B);
    private static readonly SKColor HairBlack = new(0x24, 0x1C, 0x1C);
    private static readonly SKColor HairBrown = new(0x6B, 0x3E, 0x22);
    private static readonly SKColor HairBlonde = new(0xE8, 0xC0, 0x5A);
    private static readonly SKColor HairGinger = new(0xD3, 0x6A, 0x24);
    /// <summary>
    /// Face compares against this exact value to choose darker eyebrows, so another pale grey used
    /// in a row would not get that treatment.
    /// </summary>
    private static readonly SKColor HairGrey = new(0xE2, 0xE2, 0xE8);

    /// <summary>
    /// The row index is the number in the avatar's name, so reordering rows changes which face a
    /// given name shows. Row 6, for example, is the bald man with glasses and moustache, registered
    /// as "Default/User/6".
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(new SKColor(0x3E, 0x8E, 0xF0), SkinWarm, HairBlack, Hair.Short, new SKColor(0x16, 0xA0, 0x8A)),
        new(new SKColor(0xF0, 0x6B, 0xA8), SkinLight, HairBrown, Hair.Long, new SKColor(0x7E, 0x4C, 0xD8), Earrings: true),
        new(new SKColor(0x4C, 0xB8, 0x6A), SkinTan, HairBlack, Hair.Side, new SKColor(0x34, 0x4E, 0xB0), Glasses: true, Beard: true),
        new(new SKColor(0xFF, 0x9A, 0x3C), SkinWarm, HairBlack, Hair.Bun, new SKColor(0xE5, 0x39, 0x35), Earrings: true),
        new(new SKColor(0x8E, 0x5C, 0xE0), SkinLight, HairBrown, Hair.Cap, new SKColor(0x2A, 0x2F, 0x4F), Accent: new SKColor(0xE5, 0x39, 0x35)),
        new(new SKColor(0xF2, 0xC1, 0x2E), SkinDeep, HairBlack, Hair.Curly, new SKColor(0x1E, 0x88, 0xE5), Earrings: true),
        new(new SKColor(0x26, 0xA6, 0xA0), SkinWarm, HairGrey, Hair.Bald, new SKColor(0x8D, 0x6E, 0x63), Glasses: true, Moustache: true),
        new(new SKColor(0x5C, 0x6B, 0xD8), SkinLight, HairBlonde, Hair.Ponytail, new SKColor(0xF0, 0x6B, 0xA8)),
        new(new SKColor(0xEF, 0x53, 0x50), SkinLight, HairGinger, Hair.Spiky, new SKColor(0x43, 0xA0, 0x47)),
        new(new SKColor(0x66, 0xBB, 0x6A), SkinTan, HairBlack, Hair.Scarf, new SKColor(0x6D, 0x4C, 0x41), Accent: new SKColor(0x8E, 0x24, 0xAA)),
        new(new SKColor(0x42, 0xA5, 0xF5), SkinTan, HairBlack, Hair.Turban, new SKColor(0xFF, 0xFF, 0xFF), Beard: true, Accent: new SKColor(0xFF, 0x8F, 0x00)),
        new(new SKColor(0xD8, 0x4C, 0xC8), SkinWarm, HairBlack, Hair.Bob, new SKColor(0xFD, 0xD8, 0x35), Earrings: true),
    ];

    /// <summary>
    /// Hands the library callbacks rather than finished pictures. Each callback takes its drawing
    /// size from the width argument and ignores the height, which works because the art is
    /// registered as square.
    /// </summary>
    public static void Register(ArtLibrary lib)
    {
        for (var i = 0; i < Count; i++)
        {
            // Fetched outside the callback, so each callback holds its own row and does not depend
            // on the loop counter.
            var look = Looks[i];
            lib.Add(Avatar(i), Size, Size, (c, w, _) => Person(c, w, look));
        }
        // Lists the names in numeric order, 0 to 11, matching the rows of Looks.
        lib.Sheet("Default/User/default_Images", Enumerable.Range(0, Count).Select(Avatar).ToArray());
        SKColor[] robotColours = [new(0x26, 0xC6, 0xDA), new(0xAB, 0x47, 0xBC), new(0xFF, 0x8A, 0x3D)];
        for (var i = 1; i <= 3; i++)
        {
            var col = robotColours[i - 1];
            // A for loop has one counter shared by its lambdas. Without this copy, a callback run
            // after the loop would see 4 instead of its own 1, 2 or 3.
            var variant = i;
            lib.Add($"Default/User/comp_{i}", Size, Size, (c, w, _) => Robot(c, w, col, variant));
        }
        lib.Add("user-profile", Size, Size, (c, w, _) => Silhouette(c, w));
        lib.Alias("Default/User/user-profile", "user-profile");
    }

    /// <summary>
    /// Paints the backdrop, so it has to run before the figure. The gradient is centred at 0.32 of
    /// the height, about y = 61 at size 192, which puts the light above the middle.
    /// </summary>
    private static void Disc(SKCanvas c, float s, SKColor bg)
    {
        // The radius stops one unit short of the canvas edge, 95 at size 192. Finish and the
        // figure clips repeat this formula, and they must agree or the figure and rim shading
        // would no longer line up with the disc.
        using var disc = Circle(s / 2, s / 2, s / 2 - 1);
        FillPath(c, disc, Radial(s * 0.5f, s * 0.32f, s * 0.75f, Lighten(bg, 0.35f), bg, Darken(bg, 0.35f)));
        // Faint rays behind the portrait.
        c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        // Stepping by two gives six wedges of 30 degrees, starting at 0, 60, 120 and so on to 300,
        // with equal gaps between them.
        for (var i = 0; i < 12; i += 2)
        {
            using var ray = Shape(b =>
            {
                b.MoveTo(s / 2, s / 2);
                // The arc's box is centred on the disc but has a radius of 1.5 times the size, so
                // the wedges overshoot the rim and the clip cuts them to the circle. Passing false
                // joins the centre to the arc with a straight edge.
                b.ArcTo(new SKRect(-s, -s, 2 * s, 2 * s), i * 30, 30, false);
                b.Close();
            });
            FillPath(c, ray, Alpha(SKColors.White, 0.06f));
        }
        c.Restore();
    }

    /// <summary>
    /// Runs last, after the figure's clip is restored, so the rim shadow and gloss lie over the
    /// figure as well as the backdrop.
    /// </summary>
    private static void Finish(SKCanvas c, float s)
    {
        using var disc = Circle(s / 2, s / 2, s / 2 - 1);
        InnerShadow(c, disc, s * 0.03f, 0, s * 0.02f, Alpha(SKColors.Black, 0.45f));
        Gloss(c, disc, 0.12f);
    }

    /// <summary>
    /// Layers run from back hair or drape through body, neck, ears, head and beard to face, front
    /// hair and glasses. Moving a step changes what it hides.
    /// </summary>
    private static void Person(SKCanvas c, float s, Look l)
    {
        Disc(c, s, l.Background);
        using var clip = Circle(s / 2, s / 2, s / 2 - 1);
        c.Save();
        // The body shapes run down to y = 196, past the canvas and the disc. This clip gives them
        // their round lower edge.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        var hair = l.HairColour;
        var skinShade = Darken(l.Skin, 0.18f);
        // Centre of the head, passed on to Face and FrontHair, which place their features relative
        // to it. The shoulders, neck, back hair and drape use absolute numbers and would not
        // follow if it moved.
        const float hx = 96, hy = 84;

        if (l.Hair is Hair.Long)
        {
            using var back = RoundRect(50, 50, 92, 112, 40);
            FillPath(c, back, Linear(0, 50, 0, 160, Lighten(hair, 0.1f), Darken(hair, 0.25f)));
        }
        // The headscarf is built in three layers: this drape behind the body, a wrap over the neck
        // and collar, and the hood that FrontHair adds over the forehead.
        if (l.Hair is Hair.Scarf)
        {
            using var drape = Shape(b => { b.MoveTo(44, 190); b.CubicTo(40, 110, 50, 40, 96, 38); b.CubicTo(142, 40, 152, 110, 148, 190); b.Close(); });
            FillPath(c, drape, Linear(0, 40, 0, 190, Lighten(l.Accent!.Value, 0.15f), Darken(l.Accent.Value, 0.3f)));
        }

        // Shoulders and neck.
        using var body = Shape(b => { b.MoveTo(22, 196); b.CubicTo(26, 150, 56, 136, 96, 136); b.CubicTo(136, 136, 166, 150, 170, 196); b.Close(); });
        FillPath(c, body, Linear(0, 136, 0, 196, Lighten(l.Shirt, 0.2f), Darken(l.Shirt, 0.25f)));
        using var neck = RoundRect(80, 112, 32, 34, 10);
        FillPath(c, neck, skinShade);
        using var collar = Shape(b => { b.MoveTo(76, 138); b.LineTo(96, 160); b.LineTo(116, 138); b.LineTo(108, 136); b.LineTo(96, 148); b.LineTo(84, 136); b.Close(); });
        FillPath(c, collar, Alpha(SKColors.White, 0.85f));
        if (l.Hair is Hair.Scarf)
        {
            using var wrap = Shape(b => { b.MoveTo(58, 150); b.CubicTo(70, 120, 122, 120, 134, 150); b.CubicTo(120, 170, 72, 170, 58, 150); b.Close(); });
            FillPath(c, wrap, Darken(l.Accent!.Value, 0.15f));
        }

        // Ears and head.
        if (l.Hair is not (Hair.Long or Hair.Scarf or Hair.Bob))
        {
            Oval(c, hx - 37, hy + 6, 8, 11, skinShade);
            Oval(c, hx + 37, hy + 6, 8, 11, skinShade);
        }
        if (l.Earrings)
        {
            Ball(c, hx - 38, hy + 22, 4.5f, P.Gold);
            Ball(c, hx + 38, hy + 22, 4.5f, P.Gold);
        }
        using var head = Oval(hx, hy, 35, 40);
        FillPath(c, head, Radial(hx - 10, hy - 14, 60, Lighten(l.Skin, 0.15f), l.Skin, skinShade));

        // A crescent along the jaw, about 18 to 40 units below the head centre at its middle. It
        // must precede Face, because the mouth lies inside that band and would be painted over.
        if (l.Beard)
        {
            using var beard = Shape(b => { b.MoveTo(hx - 35, hy + 2); b.CubicTo(hx - 34, hy + 52, hx + 34, hy + 52, hx + 35, hy + 2); b.CubicTo(hx + 26, hy + 24, hx - 26, hy + 24, hx - 35, hy + 2); b.Close(); });
            FillPath(c, beard, Linear(0, hy, 0, hy + 44, hair, Darken(hair, 0.2f)));
        }

        Face(c, hx, hy, l);
        FrontHair(c, hx, hy, l);

        // Drawn after the hair so a fringe cannot cover the frames. The lenses span x = 66 to 90
        // and 102 to 126, and the bridge fills the gap from 90 to 102.
        if (l.Glasses)
        {
            var frame = new SKColor(0x22, 0x22, 0x33);
            using var left = RoundRect(hx - 30, hy - 2, 24, 18, 7);
            using var right = RoundRect(hx + 6, hy - 2, 24, 18, 7);
            FillPath(c, left, Alpha(SKColors.White, 0.18f));
            FillPath(c, right, Alpha(SKColors.White, 0.18f));
            StrokePath(c, left, frame, 3);
            StrokePath(c, right, frame, 3);
            Line(c, hx - 6, hy + 5, hx + 6, hy + 5, frame, 3);
        }
        c.Restore();
        Finish(c, s);
    }

    /// <summary>
    /// Draws the features over the finished head, mirroring the paired ones by multiplying offsets
    /// by -1 and 1. The eyes therefore land at x = 82 and 110 for a head centred on 96.
    /// </summary>
    private static void Face(SKCanvas c, float hx, float hy, Look l)
    {
        var ink = new SKColor(0x2A, 0x1E, 0x24);
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = hx + side * 14;
            Oval(c, ex, hy + 7, 4.8f, 6, ink);
            // The highlight is offset to the right in both eyes instead of being mirrored, so the
            // two appear lit from the same side.
            Dot(c, ex + 1.6f, hy + 4.8f, 1.8f, SKColors.White);
            // The side tests lower the outer end of each brow by one unit, since y grows
            // downwards: the start point on the left brow and the end point on the right one.
            using var brow = Shape(b => { b.MoveTo(ex - 8, hy - 6 + (side < 0 ? 1 : 0)); b.QuadTo(ex, hy - 11, ex + 8, hy - 6 + (side > 0 ? 1 : 0)); });
            // Grey hair is too pale to read as brows on skin, so it is swapped for a darker grey
            // before the common darkening.
            StrokePath(c, brow, Darken(l.HairColour == HairGrey ? new SKColor(0x9E, 0x9E, 0xA8) : l.HairColour, 0.1f), 3.2f);
            // Skipped for bearded faces because the beard is already painted and the blush would
            // tint it.
            if (!l.Beard) Oval(c, hx + side * 22, hy + 20, 7, 4.5f, Alpha(new SKColor(0xFF, 0x6F, 0x7F), 0.35f));
        }
        using var nose = Shape(b => { b.MoveTo(hx - 2, hy + 12); b.QuadTo(hx - 5, hy + 21, hx + 2, hy + 21); });
        StrokePath(c, nose, Alpha(Darken(l.Skin, 0.4f), 0.8f), 2.5f);
        if (l.Moustache)
        {
            using var m = Shape(b => { b.MoveTo(hx - 16, hy + 30); b.CubicTo(hx - 10, hy + 22, hx - 2, hy + 24, hx, hy + 27); b.CubicTo(hx + 2, hy + 24, hx + 10, hy + 22, hx + 16, hy + 30); b.CubicTo(hx + 8, hy + 28, hx + 2, hy + 30, hx, hy + 29); b.CubicTo(hx - 2, hy + 30, hx - 8, hy + 28, hx - 16, hy + 30); b.Close(); });
            FillPath(c, m, l.HairColour);
        }
        // Two curves sharing their corners form the smile. At the centre the lower one reaches
        // 33.5 below the head centre and the upper one 30.5, leaving lips three units thick.
        using var mouth = Shape(b => { b.MoveTo(hx - 11, hy + 28); b.QuadTo(hx, hy + 39, hx + 11, hy + 28); b.QuadTo(hx, hy + 33, hx - 11, hy + 28); b.Close(); });
        FillPath(c, mouth, new SKColor(0x8E, 0x2A, 0x3A));
        using var teeth = Shape(b => { b.MoveTo(hx - 9, hy + 29); b.QuadTo(hx, hy + 33, hx + 9, hy + 29); b.QuadTo(hx, hy + 31.5f, hx - 9, hy + 29); b.Close(); });
        FillPath(c, teeth, SKColors.White);
    }

    /// <summary>
    /// Paints whatever lies over the forehead and temples, so it follows Face. Cap, Scarf and
    /// Turban take their main colour from Accent, and the other styles use the hair gradient.
    /// </summary>
    private static void FrontHair(SKCanvas c, float hx, float hy, Look l)
    {
        var hair = l.HairColour;
        // One gradient, from y = 34 to 94 for this head, is shared by the pieces of a style.
        // Separate parts such as a bun and the crown therefore match in tone where they meet.
        var shader = Linear(0, hy - 50, 0, hy + 10, Lighten(hair, 0.06f), hair, Darken(hair, 0.25f));
        // Takes ownership of the path and disposes it, so callers pass a freshly built shape and
        // must not use it again.
        void Fill(SKPath p)
        {
            using (p)
            {
                FillPath(c, p, shader);
                // A soft sheen across the crown.
                c.Save();
                c.ClipPath(p, SKClipOperation.Intersect, true);
                using var sheen = Arc(hx - 6, hy - 10, 34, 200, 60);
                StrokePath(c, sheen, Alpha(SKColors.White, 0.22f), 5);
                c.Restore();
            }
        }
        switch (l.Hair)
        {
            case Hair.Short:
                Fill(Shape(b => { b.MoveTo(hx - 37, hy - 2); b.CubicTo(hx - 42, hy - 58, hx + 42, hy - 60, hx + 37, hy - 2); b.CubicTo(hx + 30, hy - 20, hx + 10, hy - 24, hx - 4, hy - 18); b.CubicTo(hx - 16, hy - 24, hx - 30, hy - 18, hx - 37, hy - 2); b.Close(); }));
                break;
            case Hair.Side:
                Fill(Shape(b => { b.MoveTo(hx - 37, hy); b.CubicTo(hx - 44, hy - 58, hx + 40, hy - 62, hx + 37, hy - 4); b.CubicTo(hx + 26, hy - 22, hx - 6, hy - 30, hx - 24, hy - 18); b.CubicTo(hx - 30, hy - 12, hx - 34, hy - 6, hx - 37, hy); b.Close(); }));
                break;
            case Hair.Long:
                Fill(Shape(b => { b.MoveTo(hx - 40, hy + 30); b.CubicTo(hx - 50, hy - 68, hx + 50, hy - 68, hx + 40, hy + 30); b.CubicTo(hx + 34, hy - 4, hx + 26, hy - 18, hx + 4, hy - 24); b.CubicTo(hx - 10, hy - 14, hx - 30, hy - 6, hx - 40, hy + 30); b.Close(); }));
                break;
            case Hair.Bun:
                // The bun goes first so the crown covers its base. It spans y = 17 to 51, and the
                // crown's top edge is at about 40.
                Dot(c, hx, hy - 50, 17, shader);
                Fill(Shape(b => { b.MoveTo(hx - 37, hy + 4); b.CubicTo(hx - 42, hy - 60, hx + 42, hy - 60, hx + 37, hy + 4); b.CubicTo(hx + 30, hy - 22, hx - 30, hy - 22, hx - 37, hy + 4); b.Close(); }));
                break;
            case Hair.Ponytail:
                // The tail is filled before the crown, which hides its root. The tie comes last,
                // in the shirt colour, to sit over the join.
                Fill(Shape(b => { b.MoveTo(hx + 30, hy - 24); b.CubicTo(hx + 70, hy - 20, hx + 66, hy + 40, hx + 46, hy + 56); b.CubicTo(hx + 54, hy + 24, hx + 50, hy, hx + 30, hy - 6); b.Close(); }));
                Fill(Shape(b => { b.MoveTo(hx - 37, hy + 2); b.CubicTo(hx - 42, hy - 60, hx + 42, hy - 60, hx + 37, hy + 2); b.CubicTo(hx + 20, hy - 14, hx - 6, hy - 22, hx - 37, hy + 2); b.Close(); }));
                Dot(c, hx + 36, hy - 18, 5, l.Shirt);
                break;
            case Hair.Curly:
                for (var i = 0; i < 11; i++)
                {
                    // Eleven overlapping puffs run from 190 to 350 degrees in steps of 16. Sines
                    // there are negative, so they arch over the head: i = 5 gives 270 degrees, the
                    // top puff at (96, 36).
                    var a = Rad(190 + i * 16);
                    Dot(c, hx + 38 * MathF.Cos(a), hy - 8 + 40 * MathF.Sin(a), 15, shader);
                }
                // Fills the space inside the ring of puffs.
                Dot(c, hx, hy - 34, 22, shader);
                break;
            case Hair.Spiky:
                Fill(Shape(b =>
                {
                    b.MoveTo(hx - 37, hy);
                    b.LineTo(hx - 42, hy - 30); b.LineTo(hx - 26, hy - 30); b.LineTo(hx - 28, hy - 52); b.LineTo(hx - 10, hy - 40);
                    b.LineTo(hx, hy - 62); b.LineTo(hx + 10, hy - 40); b.LineTo(hx + 30, hy - 54); b.LineTo(hx + 28, hy - 30);
                    b.LineTo(hx + 44, hy - 28); b.LineTo(hx + 37, hy);
                    b.CubicTo(hx + 26, hy - 18, hx - 26, hy - 18, hx - 37, hy); b.Close();
                }));
                break;
            case Hair.Bald:
                // Only two patches at the temples are filled, mirrored about the head centre,
                // leaving the scalp bare for the highlight below.
                Fill(Shape(b => { b.MoveTo(hx - 37, hy + 4); b.CubicTo(hx - 40, hy - 14, hx - 34, hy - 20, hx - 30, hy - 20); b.LineTo(hx - 28, hy + 4); b.Close(); }));
                Fill(Shape(b => { b.MoveTo(hx + 37, hy + 4); b.CubicTo(hx + 40, hy - 14, hx + 34, hy - 20, hx + 30, hy - 20); b.LineTo(hx + 28, hy + 4); b.Close(); }));
                using (var shine = Oval(hx - 12, hy - 28, 10, 6)) FillPath(c, shine, Alpha(SKColors.White, 0.35f));
                break;
            case Hair.Cap:
            {
                var cap = l.Accent!.Value;
                using var dome = Shape(b => { b.MoveTo(hx - 38, hy - 8); b.CubicTo(hx - 40, hy - 58, hx + 40, hy - 58, hx + 38, hy - 8); b.Close(); });
                FillPath(c, dome, Linear(0, hy - 50, 0, hy - 8, Lighten(cap, 0.25f), Darken(cap, 0.2f)));
                // The peak is lopsided so the cap seems turned to one side: it reaches 62 units
                // right of the head centre but only 40 to the left. It follows the dome to cover
                // its lower edge.
                using var brim = Shape(b => { b.MoveTo(hx - 40, hy - 10); b.CubicTo(hx - 10, hy - 20, hx + 40, hy - 18, hx + 62, hy - 4); b.CubicTo(hx + 40, hy - 2, hx - 10, hy - 4, hx - 40, hy - 10); b.Close(); });
                FillPath(c, brim, Darken(cap, 0.3f));
                Dot(c, hx, hy - 48, 4, Darken(cap, 0.3f));
                // A small tuft at the left temple is the only place this style shows the hair
                // colour.
                Fill(Shape(b => { b.MoveTo(hx - 37, hy - 8); b.LineTo(hx - 37, hy + 6); b.LineTo(hx - 30, hy - 6); b.Close(); }));
                break;
            }
            case Hair.Scarf:
            {
                var scarf = l.Accent!.Value;
                // The inner curve leaves the face open. At the centre its edge is at about y = 75,
                // so the hood hides the forehead from the head's top at 44 down to just above the
                // brows.
                using var hood = Shape(b => { b.MoveTo(hx - 40, hy + 16); b.CubicTo(hx - 48, hy - 68, hx + 48, hy - 68, hx + 40, hy + 16); b.CubicTo(hx + 34, hy - 18, hx - 34, hy - 18, hx - 40, hy + 16); b.Close(); });
                FillPath(c, hood, Linear(0, hy - 50, 0, hy + 16, Lighten(scarf, 0.25f), Darken(scarf, 0.1f)));
                break;
            }
            case Hair.Turban:
            {
                var t = l.Accent!.Value;
                using var wrap = Shape(b => { b.MoveTo(hx - 39, hy - 4); b.CubicTo(hx - 48, hy - 66, hx + 48, hy - 66, hx + 39, hy - 4); b.CubicTo(hx + 20, hy - 16, hx - 20, hy - 16, hx - 39, hy - 4); b.Close(); });
                FillPath(c, wrap, Linear(0, hy - 60, 0, hy - 4, Lighten(t, 0.3f), Darken(t, 0.15f)));
                // Each fold starts higher and is four units shorter at both ends, following the
                // wrap as it narrows: the left ends are at (62, 74), (66, 60) and (70, 46).
                for (var i = 0; i < 3; i++)
                {
                    using var fold = Shape(b => { b.MoveTo(hx - 34 + i * 4, hy - 10 - i * 14); b.QuadTo(hx, hy - 36 - i * 10, hx + 36 - i * 4, hy - 18 - i * 12); });
                    StrokePath(c, fold, Alpha(Darken(t, 0.35f), 0.6f), 3);
                }
                Ball(c, hx, hy - 30, 4, P.Red);
                break;
            }
            case Hair.Bob:
                // The sides hang to 24 units below the head centre and cover the places where ears
                // would be, which is why Person omits them for this style.
                Fill(Shape(b => { b.MoveTo(hx - 42, hy + 24); b.CubicTo(hx - 50, hy - 68, hx + 50, hy - 68, hx + 42, hy + 24); b.LineTo(hx + 30, hy + 24); b.CubicTo(hx + 32, hy - 4, hx + 28, hy - 14, hx + 20, hy - 18); b.LineTo(hx - 30, hy - 14); b.CubicTo(hx - 32, hy, hx - 32, hy + 10, hx - 30, hy + 24); b.Close(); }));
                break;
        }
    }

    /// <summary>
    /// Variant 1 is the plain form, with a red antenna tip, round eyes and a moderately rounded
    /// head. Variant 2 has a gold tip and slit eyes, and variant 3 a rounder head. Other numbers
    /// fall back to the plain form.
    /// </summary>
    private static void Robot(SKCanvas c, float s, SKColor col, int variant)
    {
        // The backdrop is a darker shade of the colour used for the bolts, chest light and eyes,
        // so they share a hue without matching exactly.
        Disc(c, s, Darken(col, 0.15f));
        using var clip = Circle(s / 2, s / 2, s / 2 - 1);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        var metal = new SKColor(0xDD, 0xE3, 0xEE);
        var metalDark = new SKColor(0x8A, 0x94, 0xAA);
        using var body = Shape(b => { b.MoveTo(30, 196); b.CubicTo(34, 156, 60, 146, 96, 146); b.CubicTo(132, 146, 158, 156, 162, 196); b.Close(); });
        FillPath(c, body, Linear(0, 146, 0, 196, metal, metalDark));
        Ball(c, 96, 170, 8, col);
        using var neck = RoundRect(82, 126, 28, 26, 6);
        FillPath(c, neck, metalDark);
        // Antenna.
        Line(c, 96, 48, 96, 26, metalDark, 5);
        Ball(c, 96, 22, 9, variant == 2 ? P.Gold : P.Red);
        // The head is 88 high, so variant 3's radius of 44 is exactly half and turns the left and
        // right sides into half circles.
        using var head = RoundRect(46, 44, 100, 88, variant == 3 ? 44 : 26);
        Shadow(c, head, 4, 0, 4, Alpha(SKColors.Black, 0.35f));
        FillPath(c, head, Linear(46, 44, 146, 132, SKColors.White, metal, metalDark));
        StrokePath(c, head, Alpha(Darken(metalDark, 0.4f), 0.7f), 2);
        // Ear bolts.
        using var le = RoundRect(36, 74, 12, 30, 5);
        using var re = RoundRect(144, 74, 12, 30, 5);
        FillPath(c, le, col);
        FillPath(c, re, col);
        using var visor = RoundRect(58, 62, 76, 40, 18);
        FillPath(c, visor, Linear(0, 62, 0, 102, new SKColor(0x14, 0x1A, 0x3A), new SKColor(0x2A, 0x32, 0x6A)));
        foreach (var ex in new[] { 78f, 114f })
        {
            // Both eye shapes are centred on y = 82, the middle of the visor. The glow is painted
            // first so that the lighter eye stays crisp on top of it.
            using var eye = variant == 2 ? RoundRect(ex - 10, 78, 20, 8, 4) : Circle(ex, 82, 9);
            Glow(c, eye, 5, col);
            FillPath(c, eye, Lighten(col, 0.5f));
        }
        for (var i = 0; i < 5; i++)
            Line(c, 78 + i * 9, 116, 78 + i * 9, 124, metalDark, 3);
        Gloss(c, head, 0.35f);
        c.Restore();
        Finish(c, s);
    }

    /// <summary>
    /// The empty profile takes no options. Its head ends at y = 116 and its shoulders begin at 132,
    /// so a strip of backdrop separates them in place of a neck.
    /// </summary>
    private static void Silhouette(SKCanvas c, float s)
    {
        Disc(c, s, new SKColor(0x4A, 0x52, 0x78));
        using var clip = Circle(s / 2, s / 2, s / 2 - 1);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        var tone = new SKColor(0xB8, 0xC0, 0xD8);
        using var body = Shape(b => { b.MoveTo(26, 196); b.CubicTo(30, 146, 60, 132, 96, 132); b.CubicTo(132, 132, 162, 146, 166, 196); b.Close(); });
        FillPath(c, body, Linear(0, 132, 0, 196, tone, Darken(tone, 0.2f)));
        using var head = Circle(96, 80, 36);
        FillPath(c, head, Linear(0, 44, 0, 116, Lighten(tone, 0.2f), tone));
        c.Restore();
        Finish(c, s);
    }
}
