/*
 * Holds a colour as four floats and converts it to and from bytes and HTML text. Byte input is
 * divided by 255 and output is multiplied by 255, rounded and clamped, so components outside 0..1
 * survive arithmetic and are limited only on the way out. Parsing looks up a name or reads hex
 * digits, and both paths build the colour through FromBytes.
 */
using System.Globalization;

namespace Kestrix.Engine;

/// <summary>An RGBA colour with components in 0..1, independent of any graphics library.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    /// <summary>
    /// Full green, unlike the HTML name "green" below, which is 0, 128, 0.
    /// </summary>
    public static readonly Color Green = new(0, 1, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// t is not clamped: 1.5 goes half the distance past b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Multiplies component by component, alpha included, so White leaves a colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes after rounding: 1.2 becomes 306 and then 255, and 0.5 becomes 127.5 and then
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        // The test is on the rounded byte, so an alpha of 0.999 also counts as opaque and is left
        // out.
        return a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    // The HTML colour names that rich text and the colouring helpers use.
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = FromBytes(0, 255, 255),
        ["black"] = FromBytes(0, 0, 0),
        ["blue"] = FromBytes(0, 0, 255),
        ["brown"] = FromBytes(165, 42, 42),
        ["cyan"] = FromBytes(0, 255, 255),
        ["darkblue"] = FromBytes(0, 0, 160),
        ["fuchsia"] = FromBytes(255, 0, 255),
        ["green"] = FromBytes(0, 128, 0),
        ["grey"] = FromBytes(128, 128, 128),
        ["gray"] = FromBytes(128, 128, 128),
        ["lightblue"] = FromBytes(173, 216, 230),
        ["lime"] = FromBytes(0, 255, 0),
        ["magenta"] = FromBytes(255, 0, 255),
        ["maroon"] = FromBytes(128, 0, 0),
        ["navy"] = FromBytes(0, 0, 128),
        ["olive"] = FromBytes(128, 128, 0),
        ["orange"] = FromBytes(255, 165, 0),
        ["purple"] = FromBytes(128, 0, 128),
        ["red"] = FromBytes(255, 0, 0),
        ["silver"] = FromBytes(192, 192, 192),
        ["teal"] = FromBytes(0, 128, 128),
        ["white"] = FromBytes(255, 255, 255),
        ["yellow"] = FromBytes(255, 255, 0),
    };

    /// <summary>Parses an HTML colour: a name, or "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA".</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Failure leaves all components zero, alpha included.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s[0] != '#') return Named.TryGetValue(s, out color);
        var hex = s[1..];
        // Checking all digits first means the parsing below cannot throw; a lone "#" passes here
        // and fails on its length.
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3 or 4:
            {
                // Multiplying by 17 repeats the digit, as the short form requires: 8 becomes 136,
                // which is 0x88, and F becomes 255.
                int Nib(int i) => int.Parse(hex.AsSpan(i, 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 17;
                color = FromBytes((byte)Nib(0), (byte)Nib(1), (byte)Nib(2), hex.Length == 4 ? (byte)Nib(3) : (byte)255);
                return true;
            }
            case 6 or 8:
            {
                // i is the offset of the pair's first digit, hence the steps of two; without a
                // fourth pair the colour is opaque.
                byte Pair(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                color = FromBytes(Pair(0), Pair(2), Pair(4), hex.Length == 8 ? Pair(6) : (byte)255);
                return true;
            }
            default:
                return false;
        }
    }
}
