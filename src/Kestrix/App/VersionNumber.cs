using System.Globalization;

namespace Kestrix.App;

/// <summary>
/// App versions compared part by part as whole numbers, so "2.10" comes after "2.9" (read as decimal numbers it
/// would come before). Missing parts count as 0: "2.9" and "2.9.0" are the same version.
/// </summary>
public static class VersionNumber
{
    private const int MaxParts = 8;

    /// <summary>
    /// Reads "2.10", "v1.0.3" or "1.0.0-beta+abc" (a leading "v" and anything after "-" or "+" are not part of
    /// the number). False for anything else: an empty text, letters, empty or signed parts, numbers too large.
    /// </summary>
    public static bool TryParse(string? text, out int[] parts)
    {
        parts = [];
        var t = (text ?? "").Trim();
        if (t.StartsWith('v') || t.StartsWith('V')) t = t[1..];
        var cut = t.IndexOfAny(['-', '+']);
        if (cut >= 0) t = t[..cut];
        if (t.Length == 0) return false;
        var pieces = t.Split('.');
        if (pieces.Length > MaxParts) return false;
        var read = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0 || !pieces[i].All(char.IsAsciiDigit)) return false;
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out read[i])) return false;
        }
        parts = read;
        return true;
    }

    /// <summary>Below 0 when <paramref name="a"/> is older, 0 when equal, above 0 when newer; null when either is not a version.</summary>
    public static int? Compare(string? a, string? b)
    {
        if (!TryParse(a, out var x) || !TryParse(b, out var y)) return null;
        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            var p = i < x.Length ? x[i] : 0;
            var q = i < y.Length ? y[i] : 0;
            if (p != q) return p < q ? -1 : 1;
        }
        return 0;
    }
}
