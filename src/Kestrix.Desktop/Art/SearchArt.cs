/*
 * Draws the two pictures of the opponent search and registers them as callbacks with the
 * ArtLibrary. ReelFrame leaves its middle see-through apart from some shading, so that a reel can
 * show through it, and derives the opening from ReelOpening. CoinBox is painted strictly from back
 * to front, as each part hides some of the one behind it. Corner radii and line widths are mostly
 * plain pixels chosen for the registered sizes, so they do not grow if those sizes change.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Pictures of the opponent search: the window of an avatar reel and the coin box the stakes fly into.</summary>
internal static class SearchArt
{
    /// <summary>The reel frame's opening as a share of its side: the reel's clip window must match it.</summary>
    public const float ReelOpening = 150f / 170f;

    public static void Register(ArtLibrary lib)
    {
        lib.Add("GamePlay/reel_frame", 170, 170, (c, w, h) => ReelFrame(c, w, h));
        lib.Add("GamePlay/coin_box", 192, 192, (c, w, _) => CoinBox(c, w));
    }

    private static void ReelFrame(SKCanvas c, float w, float h)
    {
        // The frame's thickness on each side: 170 * (1 - 150 / 170) / 2 = 10 pixels, leaving an
        // opening of 150. It comes from the width alone and is used for the height too, so the
        // picture has to be square.
        var band = w * (1 - ReelOpening) / 2;
        using var outer = RoundRect(0.5f, 0.5f, w - 1, h - 1, 28);
        using var inner = RoundRect(band, band, w - 2 * band, h - 2 * band, 18);
        // The opening is shaded at its top and bottom edges, as a reel turning on a drum.
        c.Save();
        // Keeps the two square-cornered shade strips inside the opening's rounded corners.
        c.ClipPath(inner, SKClipOperation.Intersect, true);
        using var top = Rect(band, band, w - 2 * band, 34);
        FillPath(c, top, Linear(0, band, 0, band + 34, Alpha(P.NavyDeep, 0.75f), Alpha(P.NavyDeep, 0)));
        using var bottom = Rect(band, h - band - 34, w - 2 * band, 34);
        FillPath(c, bottom, Linear(0, h - band - 34, 0, h - band, Alpha(P.NavyDeep, 0), Alpha(P.NavyDeep, 0.75f)));
        c.Restore();
        InnerShadow(c, inner, 4, 0, 2, Alpha(SKColors.Black, 0.6f));

        // With the even-odd rule the inner rectangle, lying inside the outer one, becomes a hole.
        // The gold then fills only the band between them and the opening stays clear.
        using var ring = Shape(b =>
        {
            b.AddPath(outer, SKPathAddMode.Append);
            b.AddPath(inner, SKPathAddMode.Append);
        }, SKPathFillType.EvenOdd);
        FillPath(c, ring, Linear(0, 0, w, h, [P.GoldLight, P.Gold, P.GoldDark, P.Gold], [0, 0.35f, 0.75f, 1]));
        StrokePath(c, outer, P.GoldDeep, 2);
        StrokePath(c, inner, P.GoldDeep, 1.5f);
        using var shine = RoundRect(3, 3, w - 6, h - 6, 25);
        StrokePath(c, shine, Alpha(SKColors.White, 0.35f), 1.2f);

        // Markers on the sides point at the picture in the window.
        foreach (var left in new[] { true, false })
        {
            // Each marker starts at the outer edge and reaches 5 pixels into the opening: the tips
            // lie at x = 15 and x = 155 for a width of 170.
            var x = left ? 1.5f : w - 1.5f;
            var tip = left ? band + 5 : w - band - 5;
            using var marker = Rounded(Polygon(new SKPoint(x, h / 2 - 11), new SKPoint(tip, h / 2), new SKPoint(x, h / 2 + 11)), 2);
            FillPath(c, marker, P.GoldLight);
            StrokePath(c, marker, P.GoldDeep, 1.2f);
        }
    }

    /// <summary>
    /// The positions are shares of the side s. The order of the steps matters: the coins must come
    /// after the lid and before the body.
    /// </summary>
    private static void CoinBox(SKCanvas c, float s)
    {
        using var floor = Oval(s / 2, s * 0.9f, s * 0.42f, s * 0.06f);
        Shadow(c, floor, 6, 0, 0, Alpha(SKColors.Black, 0.55f));

        // The lid stands open behind the coins.
        using var lid = Rounded(Polygon(new SKPoint(s * 0.2f, s * 0.2f), new SKPoint(s * 0.8f, s * 0.2f),
            new SKPoint(s * 0.9f, s * 0.5f), new SKPoint(s * 0.1f, s * 0.5f)), 10);
        FillPath(c, lid, Linear(0, s * 0.2f, 0, s * 0.5f, P.IndigoLight, P.Indigo, P.Navy));
        StrokePath(c, lid, P.Gold, 4);
        StrokePath(c, lid, P.GoldDeep, 1.2f);
        using var lidBand = Rect(s * 0.44f, s * 0.2f, s * 0.12f, s * 0.3f);
        FillPath(c, lidBand, Linear(s * 0.44f, 0, s * 0.56f, 0, P.GoldDark, P.GoldLight, P.GoldDark));

        // The stakes heaped inside.
        foreach (var (x, y, r) in new[] { (0.3f, 0.5f, 0.12f), (0.7f, 0.5f, 0.12f), (0.5f, 0.46f, 0.13f), (0.4f, 0.4f, 0.11f), (0.6f, 0.39f, 0.11f), (0.5f, 0.32f, 0.1f) })
            UiArt.Coin(c, s * x, s * y, s * r);

        // Covers the lower part of the heap. The front coins reach down to 0.62 of the side while
        // the body starts at 0.5, so they seem to sit inside.
        using var body = RoundRect(s * 0.08f, s * 0.5f, s * 0.84f, s * 0.38f, 14);
        Shadow(c, body, 3, 0, 3, Alpha(SKColors.Black, 0.45f));
        FillPath(c, body, Linear(0, s * 0.5f, 0, s * 0.88f, P.IndigoLight, P.Indigo, P.Navy));
        InnerShadow(c, body, 5, 0, -3, Alpha(SKColors.Black, 0.45f));
        using var rim = RoundRect(s * 0.06f, s * 0.48f, s * 0.88f, s * 0.1f, 6);
        FillPath(c, rim, Linear(0, s * 0.48f, 0, s * 0.58f, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, rim, P.GoldDeep, 1.5f);
        foreach (var x in new[] { 0.2f, 0.8f })
        {
            // Runs from the rim's lower edge at 0.58 to the body's bottom at 0.88. The body's
            // outline is stroked after the straps, so their ends do not cover it.
            using var strap = Rect(s * (x - 0.045f), s * 0.58f, s * 0.09f, s * 0.3f);
            FillPath(c, strap, Linear(s * (x - 0.045f), 0, s * (x + 0.045f), 0, P.GoldDark, P.Gold, P.GoldDark));
        }
        StrokePath(c, body, P.GoldDeep, 2);
        using var plate = RoundRect(s * 0.42f, s * 0.6f, s * 0.16f, s * 0.18f, 5);
        FillPath(c, plate, Linear(0, s * 0.6f, 0, s * 0.78f, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, plate, P.GoldDeep, 1.5f);
        using var keyhole = Circle(s / 2, s * 0.675f, s * 0.022f);
        FillPath(c, keyhole, P.GoldDeep);
        // Starts at the centre of the round hole and runs down from it, so the two shapes join
        // into one keyhole.
        using var slot = Rect(s / 2 - s * 0.01f, s * 0.675f, s * 0.02f, s * 0.05f);
        FillPath(c, slot, P.GoldDeep);
        Gloss(c, rim, 0.5f);
    }
}
