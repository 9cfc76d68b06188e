namespace Kestrix.Common;

/// <summary>The colour vocabulary of the rich-text and colouring helpers.</summary>
public enum Colors
{
    aqua = 0,
    black = 1,
    blue = 2,
    brown = 3,
    cyan = 4,
    darkblue = 5,
    fuchsia = 6,
    green = 7,
    grey = 8,
    lightblue = 9,
    lime = 10,
    magenta = 11,
    maroon = 12,
    navy = 13,
    olive = 14,
    purple = 15,
    red = 16,
    silver = 17,
    teal = 18,
    white = 19,
    yellow = 20,
    boldYellow = 21,
    boldGreen = 22,
    boldRed = 23,
    boldBlue = 24,
    hintgreen = 25,
}

public static class ColorsTable
{
    /// <summary>The HTML colour (name or "#" code) that a value stands for.</summary>
    public static string ToColorCode(this Colors color) => color switch
    {
        // The bold colours are opaque: with an alpha byte of 00 the coloured text or image would be invisible.
        Colors.boldYellow => "#DEAD2D",
        Colors.boldGreen => "#0D7A1F",
        Colors.boldRed => "#761313",
        Colors.boldBlue => "#004385",
        Colors.hintgreen => "#1E7B00",
        >= Colors.aqua and <= Colors.yellow => color.ToString(),
        _ => throw new ArgumentOutOfRangeException(nameof(color), color, "Not a value of Colors."),
    };
}
