/*
 * Draws the brand pictures from vector shapes and hands their names, sizes and drawing callbacks
 * to the ArtLibrary. Emblem does the main work: it is a picture of its own, the centre of the app
 * icon and the fallback for the word mark when there is no font. It takes one side length s and
 * measures in units of a 512 grid times k = s / 512. KestrelHead supplies the outline and Detail
 * places the beak, stripe and cap on it, so both must apply the same matrix.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>The Kestrix emblem (a kestrel's head inside a four-colour ring), the word mark and the app icon.</summary>
internal static class LogoArt
{
    public static void Register(ArtLibrary lib)
    {
        lib.Add("Logo/emblem", 512, 512, (c, w, _) => Emblem(c, w));
        lib.Add("Logo/wordmark", 1024, 256, (c, w, h) =>
        {
            // Without a font the emblem fills an h by h square at the left: 256 of the 1024 pixels
            // across.
            if (HasFont) Title(c, "KESTRIX", w / 2, h / 2, 190, P.GoldLight, P.GoldDark, P.NavyDeep, 12, w - 40);
            else Emblem(c, h);
        });
        lib.Add("app_icon", 512, 512, (c, w, _) => AppIcon(c, w));
        lib.Alias("Logo/app_icon", "app_icon");
    }

    private static void AppIcon(SKCanvas c, float s)
    {
        using var tile = RoundRect(8, 8, s - 16, s - 16, s * 0.2f);
        FillPath(c, tile, Radial(s / 2, s * 0.35f, s * 0.8f, P.IndigoLight, P.Indigo, P.NavyDeep));
        StrokePath(c, tile, Alpha(P.Gold, 0.8f), 6);
        c.Save();
        // Shrinks about the centre, so Emblem still gets the full side s. Its ring radius of 244
        // becomes about 205, inside the tile's half width of 248.
        c.Scale(0.84f, 0.84f, s / 2, s / 2);
        Emblem(c, s);
        c.Restore();
        Gloss(c, tile, 0.12f);
    }

    /// <summary>
    /// The caller owns the returned path and must dispose it. The neck runs to y = 520, past the
    /// grid, and relies on the disc clip in Emblem to cut it off.
    /// </summary>
    private static SKPath KestrelHead(float s)
    {
        // Drawn on a 512 grid, facing right.
        var path = SKPath.ParseSvgPathData(
            "M 170 520 L 176 430 C 166 350 180 270 222 220 C 258 180 310 168 346 180 C 364 186 376 198 384 210 " +
            "C 398 212 410 222 412 236 C 414 246 411 254 404 258 C 403 250 397 245 388 246 L 372 248 " +
            "C 362 264 354 282 352 302 C 348 342 354 384 368 430 L 380 520 Z");
        // Scales first, then moves 14 grid units left: at s = 256 the factor is 0.5 and the shift
        // 7 pixels.
        var m = SKMatrix.CreateScaleTranslation(s / 512f, s / 512f, -14 * s / 512f, 0);
        var placed = Transformed(path, m);
        path.Dispose();
        return placed;
    }

    /// <summary>
    /// Beak and cap repeat stretches of the head's outline, so a change to this matrix or to those
    /// curves must be made in KestrelHead too.
    /// </summary>
    private static SKMatrix Detail(float k) => SKMatrix.CreateScaleTranslation(k, k, -14 * k, 0);

    private static void Emblem(SKCanvas c, float s)
    {
        var cx = s / 2;
        var k = s / 512f;
        using var outer = Circle(cx, cx, 244 * k);
        Shadow(c, outer, 10 * k, 0, 8 * k, Alpha(SKColors.Black, 0.5f));
        FillPath(c, outer, Linear(0, 0, s, s, P.GoldLight, P.Gold, P.GoldDark, P.Gold));
        StrokePath(c, outer, P.GoldDeep, 4 * k);
        // Four player-coloured arcs, clockwise from the top-left like the board.
        var starts = new[] { 180f, 270f, 0f, 90f };
        for (var i = 0; i < 4; i++)
        {
            // Each quarter gives up 6 degrees at both ends, so the first arc runs from 186 to 264
            // and the next starts at 276.
            using var arc = Arc(cx, cx, 212 * k, starts[i] + 6, 78);
            // The wider dark stroke goes down first and shows as a 4-unit edge on both sides of
            // the 26-unit coloured one.
            StrokePath(c, arc, Darken(P.Players[i], 0.45f), 34 * k);
            StrokePath(c, arc, Linear(0, 0, s, s, Lighten(P.Players[i], 0.25f), P.Players[i]), 26 * k);
        }
        using var disc = Circle(cx, cx, 190 * k);
        FillPath(c, disc, Radial(cx, cx * 0.8f, 220 * k, P.IndigoLight, P.Indigo, P.NavyDeep));
        StrokePath(c, disc, P.GoldDeep, 5 * k);
        StrokePath(c, disc, Alpha(P.GoldLight, 0.9f), 2 * k);

        c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        using var head = KestrelHead(s);
        Shadow(c, head, 8 * k, 6 * k, 8 * k, Alpha(SKColors.Black, 0.55f));
        FillPath(c, head, Linear(166 * k, 150 * k, 386 * k, 400 * k, [P.GoldLight, P.Gold, new SKColor(0xD9, 0x8A, 0x1C)], [0, 0.45f, 1]));
        // Beak in a darker horn colour.
        using var beak = SKPath.ParseSvgPathData("M 380 206 C 396 210 410 222 412 236 C 414 246 411 254 404 258 C 403 250 397 245 388 246 L 372 248 C 372 232 374 218 380 206 Z");
        using var beakPlaced = Transformed(beak, Detail(k));
        FillPath(c, beakPlaced, Linear(350 * k, 200 * k, 420 * k, 300 * k, new SKColor(0x5A, 0x6B, 0x9A), new SKColor(0x24, 0x2E, 0x5A)));
        // Eye, with the kestrel's dark stripe running down from it.
        using var stripe = SKPath.ParseSvgPathData("M 318 226 C 306 250 304 276 312 300 C 322 278 332 252 336 230 Z");
        using var stripePlaced = Transformed(stripe, Detail(k));
        FillPath(c, stripePlaced, new SKColor(0x2A, 0x22, 0x3A));
        // The eye is placed in final coordinates, without the 14-unit shift that Detail gives the
        // paths.
        Dot(c, 322 * k, 212 * k, 20 * k, new SKColor(0xFF, 0xE0, 0x4A));
        Dot(c, 323 * k, 212 * k, 14 * k, new SKColor(0x1A, 0x12, 0x20));
        Dot(c, 328 * k, 206 * k, 4.5f * k, SKColors.White);
        // The grey-blue crown of a male kestrel.
        using var cap = SKPath.ParseSvgPathData("M 222 220 C 258 180 310 168 346 180 C 360 185 370 192 376 200 C 340 196 300 204 262 232 C 246 244 232 256 222 270 C 214 252 214 234 222 220 Z");
        using var capPlaced = Transformed(cap, Detail(k));
        FillPath(c, capPlaced, Linear(220 * k, 170 * k, 376 * k, 270 * k, new SKColor(0x9F, 0xB4, 0xE0), new SKColor(0x5A, 0x70, 0xB0)));
        // Feather strokes on the neck.
        foreach (var (x, y) in new[] { (232f, 312f), (268f, 346f), (222f, 372f), (290f, 392f), (262f, 282f), (306f, 330f) })
        {
            // Repeats Detail's shift by hand, because the arc is built in place and not
            // transformed.
            using var f = Arc((x - 14) * k, y * k, 22 * k, 200, 80);
            StrokePath(c, f, Alpha(P.GoldDeep, 0.55f), 5 * k);
        }
        // Outlined after the details, so their edges do not cover the line, and before the
        // restore, so the neck stays inside the disc.
        StrokePath(c, head, P.GoldDeep, 4 * k);
        c.Restore();

        Gloss(c, outer, 0.22f);
    }
}
