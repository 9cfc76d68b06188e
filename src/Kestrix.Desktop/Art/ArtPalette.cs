/*
 * Holds the shared colours as opaque values built from red, green and blue bytes, along with two
 * parallel lists that give the players' colours and names by index.
 */
using SkiaSharp;

namespace Kestrix.Desktop.Art;

/// <summary>The one palette every generated sprite draws from.</summary>
public static class ArtPalette
{
    public static readonly SKColor NavyDeep = new(0x0A, 0x10, 0x2E);
    public static readonly SKColor Navy = new(0x12, 0x1B, 0x4A);
    public static readonly SKColor Indigo = new(0x24, 0x2E, 0x7A);
    public static readonly SKColor IndigoLight = new(0x3A, 0x47, 0xA8);
    public static readonly SKColor Gold = new(0xF6, 0xC4, 0x4E);
    public static readonly SKColor GoldLight = new(0xFF, 0xE5, 0x94);
    public static readonly SKColor GoldDark = new(0xB9, 0x7D, 0x18);
    public static readonly SKColor GoldDeep = new(0x7A, 0x4E, 0x0C);
    public static readonly SKColor Ivory = new(0xFB, 0xF7, 0xEC);
    public static readonly SKColor Ink = new(0x1A, 0x1F, 0x3A);
    public static readonly SKColor Silver = new(0xC9, 0xD1, 0xE0);
    public static readonly SKColor Bronze = new(0xD0, 0x86, 0x4B);

    /// <summary>
    /// These four must stay above Players, because static fields are initialised in the order they
    /// are written; a list built earlier would hold default, fully transparent colours.
    /// </summary>
    public static readonly SKColor Red = new(0xE5, 0x39, 0x35);
    public static readonly SKColor Green = new(0x43, 0xA0, 0x47);
    public static readonly SKColor Yellow = new(0xFD, 0xD8, 0x35);
    public static readonly SKColor Blue = new(0x1E, 0x88, 0xE5);

    public static readonly SKColor Success = new(0x2E, 0xC4, 0x6A);
    public static readonly SKColor Warning = new(0xFF, 0xB3, 0x00);
    /// <summary>
    /// Has the same value as Red but is a separate field, so changing one leaves the other as it
    /// is.
    /// </summary>
    public static readonly SKColor Danger = new(0xE5, 0x39, 0x35);
    public static readonly SKColor Muted = new(0x8A, 0x93, 0xB4);

    /// <summary>Player colours in the order red, green, yellow, blue.</summary>
    public static readonly IReadOnlyList<SKColor> Players = [Red, Green, Yellow, Blue];
    /// <summary>
    /// Runs parallel to Players: index 2 is "yellow" here and Yellow there, so reorder or extend
    /// both together.
    /// </summary>
    public static readonly IReadOnlyList<string> PlayerNames = ["red", "green", "yellow", "blue"];
}
