/*
 * Paints the dice pictures: flat faces, the frames of a roll and the holder behind them. Register
 * adds the single pictures and groups faces and frames into two sheets. FlatDie and TumblingDie
 * both call FaceArt for the pips. FlatDie shifts it into an upright body, while TumblingDie turns
 * a cube and maps a face onto each side that can be seen. A frame depends only on its number, so
 * the frames can be painted in any order.
 */
using System.Numerics;
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Dice faces 0 (blank) to 6 and the tumbling frames of a roll, drawn as a real rotating cube.</summary>
internal static class DiceArt
{
    public const int Size = 128;
    /// <summary>
    /// Sets both the pictures added and the length of the sheet, so Register keeps the two in step.
    /// </summary>
    public const int RollingFrames = 8;

    public static string Face(int value) => $"GamePlay/Dice/{value}";
    public static string Rolling(int frame) => $"GamePlay/DiceRoll/{frame}";

    public static void Register(ArtLibrary lib)
    {
        for (var v = 0; v <= 6; v++)
        {
            // The copy gives each callback its own number; the loop variable itself would be
            // shared and end at 7.
            var value = v;
            lib.Add(Face(v), Size, Size, (c, w, _) => FlatDie(c, w, value));
        }
        for (var i = 0; i < RollingFrames; i++)
        {
            var frame = i;
            lib.Add(Rolling(i), Size, Size, (c, w, _) => TumblingDie(c, w, frame));
        }
        // Listed from 0 upwards, so a position in the sheet equals the face value.
        lib.Sheet("GamePlay/Dice", Enumerable.Range(0, 7).Select(Face).ToArray());
        lib.Sheet("GamePlay/DiceRoll", Enumerable.Range(0, RollingFrames).Select(Rolling).ToArray());
        lib.Add("GamePlay/dice_panel", 160, 160, (c, w, _) => DicePanel(c, w));
    }

    private static readonly SKColor FaceTop = SKColors.White;
    private static readonly SKColor FaceBottom = new(0xE6, 0xE4, 0xEE);
    private static readonly SKColor Edge = new(0xB9, 0xB6, 0xC9);
    private static readonly SKColor PipColour = new(0x1C, 0x22, 0x4A);

    /// <summary>Pip centres on a unit face for each value.</summary>
    private static IEnumerable<(float X, float Y)> Pips(int v)
    {
        // The outer positions 0.27 and 0.73 lie equally far from the middle, which keeps the
        // patterns centred. Other values than 1 to 6 get no pips, which is how face 0 comes out
        // blank.
        const float a = 0.27f, m = 0.5f, b = 0.73f;
        return v switch
        {
            1 => [(m, m)],
            2 => [(a, a), (b, b)],
            3 => [(a, a), (m, m), (b, b)],
            4 => [(a, a), (b, a), (a, b), (b, b)],
            5 => [(a, a), (b, a), (m, m), (a, b), (b, b)],
            6 => [(a, a), (b, a), (a, m), (b, m), (a, b), (b, b)],
            _ => [],
        };
    }

    /// <summary>One face drawn into (0,0)-(s,s).</summary>
    private static void FaceArt(SKCanvas c, float s, int value, float radius)
    {
        using var face = RoundRect(0, 0, s, s, radius);
        FillPath(c, face, Linear(0, 0, s * 0.3f, s, FaceTop, FaceBottom));
        InnerShadow(c, face, s * 0.05f, -s * 0.02f, -s * 0.03f, Alpha(Edge, 0.8f));
        foreach (var (x, y) in Pips(value))
        {
            // The single pip is larger and red: on a face of 100 its radius is 13 instead of 8.5.
            var r = value == 1 ? s * 0.13f : s * 0.085f;
            var col = value == 1 ? P.Red : PipColour;
            var cx = x * s;
            var cy = y * s;
            using var pip = Circle(cx, cy, r);
            // Dark above and light below, with a bright arc along the lower rim, makes the pip
            // look hollow.
            FillPath(c, pip, Linear(0, cy - r, 0, cy + r, Darken(col, 0.35f), Lighten(col, 0.15f)));
            InnerShadow(c, pip, r * 0.3f, 0, r * 0.3f, Alpha(SKColors.Black, 0.55f));
            using var rim = Arc(cx, cy, r, 20, 140);
            StrokePath(c, rim, Alpha(SKColors.White, 0.8f), Math.Max(1f, r * 0.16f));
        }
    }

    private static void FlatDie(SKCanvas c, float s, int value)
    {
        var pad = s * 0.08f;
        var size = s - 2 * pad;
        using var body = RoundRect(pad, pad, size, size, size * 0.2f);
        Shadow(c, body, s * 0.035f, 0, s * 0.035f, Alpha(SKColors.Black, 0.5f));
        // The cube's thickness shows as a darker lip along the bottom.
        FillPath(c, body, Linear(0, pad, 0, pad + size, Edge, Darken(Edge, 0.2f)));
        c.Save();
        // The face takes 0.94 of the body, with 0.03 free at each side, 0.02 above and so 0.04
        // below, where the lip shows.
        c.Translate(pad + size * 0.03f, pad + size * 0.02f);
        FaceArt(c, size * 0.94f, value, size * 0.18f);
        c.Restore();
        using var outline = RoundRect(pad, pad, size, size, size * 0.2f);
        StrokePath(c, outline, Alpha(Darken(Edge, 0.5f), 0.6f), 1.5f);
        Gloss(c, body, 0.35f);
    }

    /// <summary>
    /// N points out of the cube, U and V run right and down across the face. Opposite values add up
    /// to 7. In each row U cross V equals -N; breaking that would mirror the pips.
    /// </summary>
    private static readonly (int Value, Vector3 N, Vector3 U, Vector3 V)[] CubeFaces =
    [
        (1, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
        (6, -Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
        (2, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
        (5, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
        (3, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (4, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
    ];

    private static void TumblingDie(SKCanvas c, float s, int frame)
    {
        var q = Quaternion.CreateFromYawPitchRoll(Rad(25 + frame * 61), Rad(35 + frame * 47), Rad(frame * 23));
        // Half an edge in pixels. A corner lies at most the square root of 3 times this from the
        // centre, 59.9 for a 128 picture, which just fits above a centre at 60.2.
        var k = s * 0.27f;
        var centre = new Vector2(s / 2, s * 0.47f);
        // Drops depth, so there is no perspective, and flips y because the cube's y points up.
        // ProjectVec does the same for directions and so leaves out the centre.
        SKPoint Project(Vector3 p) => new(centre.X + p.X * k, centre.Y - p.Y * k);
        SKPoint ProjectVec(Vector3 p) => new(p.X * k, -p.Y * k);

        using var floor = Oval(s * 0.5f, s * 0.87f, s * 0.3f, s * 0.07f);
        Shadow(c, floor, s * 0.04f, 0, 0, Alpha(SKColors.Black, 0.4f));

        // The silhouette, slightly rounded, gives the edges between the faces.
        var corners = new List<SKPoint>();
        foreach (var x in new[] { -1f, 1f })
            foreach (var y in new[] { -1f, 1f })
                foreach (var z in new[] { -1f, 1f })
                    corners.Add(Project(Vector3.Transform(new Vector3(x, y, z), q)));
        // A cube is convex, so the hull of its eight projected corners is its outline.
        using var hull = Polygon(ConvexHull(corners));
        using var rounded = Rounded(hull, s * 0.06f);
        FillPath(c, rounded, Linear(0, s * 0.15f, 0, s * 0.85f, Edge, Darken(Edge, 0.3f)));

        var light = Vector3.Normalize(new Vector3(-0.4f, 0.65f, 0.75f));
        foreach (var (value, n, u, v) in CubeFaces)
        {
            var rn = Vector3.Transform(n, q);
            // Skips sides that face away or are almost edge-on. The remaining sides of a cube
            // cannot overlap, so they need no sorting by depth.
            if (rn.Z <= 0.02f) continue;
            var inset = 0.93f;
            // The face's top-left corner. The 0.93 keeps each face short of the cube's edges, so
            // the silhouette shows between them.
            var o = Project(Vector3.Transform(n - (u + v) * inset, q));
            var ax = ProjectVec(Vector3.Transform(u * 2 * inset, q));
            var ay = ProjectVec(Vector3.Transform(v * 2 * inset, q));
            const float fs = 100f;
            // Maps the face square to the screen: (0, 0) lands on o, (fs, 0) on o + ax and (0, fs)
            // on o + ay.
            var m = new SKMatrix(ax.X / fs, ay.X / fs, o.X, ax.Y / fs, ay.Y / fs, o.Y, 0, 0, 1);
            c.Save();
            c.Concat(in m);
            FaceArt(c, fs, value, fs * 0.16f);
            // Runs from 0.6 facing away from the light to 1 facing it, so the dark overlay has an
            // alpha of 0.36 at most.
            var lit = 0.6f + 0.4f * Math.Max(0, Vector3.Dot(rn, light));
            // Uses the same corner radius as the face, so the shade covers it exactly.
            using var shade = RoundRect(0, 0, fs, fs, fs * 0.16f);
            FillPath(c, shade, Alpha(new SKColor(0x20, 0x1A, 0x40), (1 - lit) * 0.9f));
            c.Restore();
        }
        StrokePath(c, rounded, Alpha(Darken(Edge, 0.55f), 0.7f), 1.5f);
        Gloss(c, rounded, 0.18f);
    }

    private static SKPoint[] ConvexHull(List<SKPoint> pts)
    {
        // Sorting into a new list also keeps the Reverse below away from the caller's list.
        var p = pts.OrderBy(a => a.X).ThenBy(a => a.Y).ToList();
        static float Cross(SKPoint o, SKPoint a, SKPoint b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<SKPoint>();
        // The first pass builds one side of the outline from left to right, the second the other
        // side on the way back. A point is dropped when it makes no strict turn, so points on a
        // straight edge go too.
        for (var pass = 0; pass < 2; pass++)
        {
            // Keeps the second pass from removing points of the first.
            var start = hull.Count;
            foreach (var pt in p)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], pt) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(pt);
            }
            // The last point of a pass is the first of the next one, so it would appear twice.
            // This needs at least one point; the caller passes eight.
            hull.RemoveAt(hull.Count - 1);
            p.Reverse();
        }
        return hull.ToArray();
    }

    /// <summary>The rounded holder a seat's dice sits in.</summary>
    private static void DicePanel(SKCanvas c, float s)
    {
        var pad = s * 0.06f;
        using var r = RoundRect(pad, pad, s - 2 * pad, s - 2 * pad, s * 0.22f);
        Shadow(c, r, s * 0.03f, 0, s * 0.03f, Alpha(SKColors.Black, 0.5f));
        FillPath(c, r, Linear(0, pad, 0, s - pad, P.IndigoLight, P.Navy));
        InnerShadow(c, r, s * 0.04f, 0, s * 0.03f, Alpha(SKColors.Black, 0.45f));
        // Stroked last, so the gold rim covers the edge of the inner shadow.
        StrokePath(c, r, Linear(0, pad, 0, s - pad, P.GoldLight, P.GoldDark), s * 0.03f);
    }
}
