/*
 * Draws the lettering for the start countdown, the start and game-over words and the turn banner.
 * Register gives the ArtLibrary a size and a drawing callback for each sprite, and Word and Count
 * are the painters those callbacks share. Each painter checks HasFont before it sets text; without
 * a font it still paints a plate, pill or row of balls, so no name is left without a picture.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Big lettering of the table: the start countdown, "Game"/"Start", "Game"/"Over" and "Your Turn".</summary>
internal static class TitleArt
{
    public static void Register(ArtLibrary lib)
    {
        foreach (var n in new[] { 3, 2, 1 })
        {
            var number = n;
            lib.Add($"GamePlay/Start/{n}", 256, 256, (c, w, _) => Count(c, w, number));
        }
        // The countdown shows sprite 0 for 3, 1 for 2 and 2 for 1.
        lib.Sheet("GamePlay/Start/Count", ["GamePlay/Start/3", "GamePlay/Start/2", "GamePlay/Start/1"]);
        Word(lib, "GamePlay/Start/Game", "GAME", P.GoldLight, P.GoldDark);
        Word(lib, "GamePlay/Start/Start", "START", new SKColor(0xB9, 0xF6, 0xCA), new SKColor(0x1E, 0x9E, 0x4A));
        Word(lib, "GamePlay/GameOver/Game", "GAME", P.GoldLight, P.GoldDark);
        Word(lib, "GamePlay/GameOver/Over", "OVER", new SKColor(0xFF, 0xC1, 0xB8), new SKColor(0xC6, 0x28, 0x28));
        // At 512 by 128 the pill is 100 high with a radius of 50, so its ends are full
        // half-circles.
        lib.Add("GamePlay/your_turn", 512, 128, (c, w, h) =>
        {
            using var r = RoundRect(8, 14, w - 16, h - 28, (h - 28) / 2);
            Shadow(c, r, 6, 0, 5, Alpha(SKColors.Black, 0.5f));
            FillPath(c, r, Linear(0, 14, 0, h - 14, P.IndigoLight, P.Navy));
            StrokePath(c, r, Linear(0, 14, 0, h - 14, P.GoldLight, P.GoldDark), 5);
            if (HasFont) Title(c, "YOUR TURN", w / 2, h / 2, 62, P.GoldLight, P.Gold, P.NavyDeep, 5, w - 80);
        });
    }

    private static void Word(ArtLibrary lib, string name, string text, SKColor top, SKColor bottom) =>
        lib.Add(name, 512, 192, (c, w, h) =>
        {
            if (HasFont)
            {
                Title(c, text, w / 2, h / 2, 150, top, bottom, P.NavyDeep, 10, w - 30);
                return;
            }
            using var plate = RoundRect(20, 40, w - 40, h - 80, 40);
            FillPath(c, plate, Linear(0, 40, 0, h - 40, top, bottom));
        });

    private static void Count(SKCanvas c, float s, int n)
    {
        var cx = s / 2;
        using var halo = Circle(cx, cx, s * 0.42f);
        Glow(c, halo, s * 0.06f, Alpha(P.Gold, 0.45f));
        FillPath(c, halo, Radial(cx, cx * 0.8f, s * 0.45f, P.IndigoLight, P.Indigo, P.NavyDeep));
        StrokePath(c, halo, Linear(0, 0, 0, s, P.GoldLight, P.GoldDark), s * 0.03f);
        if (HasFont)
        {
            Title(c, n.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, cx + s * 0.01f, s * 0.55f,
                P.GoldLight, P.GoldDark, P.NavyDeep, s * 0.03f);
        }
        else
        {
            // Shows the count as n balls centred on cx. At s = 256 the step is 51.2 pixels: n = 3
            // gives offsets of -1, 0 and 1 steps, n = 2 gives half a step either side, which is
            // why the division by 2f must stay fractional.
            for (var i = 0; i < n; i++) Ball(c, cx + (i - (n - 1) / 2f) * s * 0.2f, cx, s * 0.07f, P.Gold);
        }
        Gloss(c, halo, 0.2f);
    }
}
