using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Kestrix.Common;

/// <summary>Formatting, text, rich-text and enumeration helpers shared by every screen.</summary>
public static partial class Extensions
{
    // Figures are shown the same on every machine: point as decimal separator, no grouping.
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private const NumberStyles ParseStyles = NumberStyles.Float | NumberStyles.AllowThousands;

    // ---- numbers ----

    public static string ToNumberFormat(this string value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!decimal.TryParse(value, ParseStyles, Invariant, out var number))
            throw new FormatException($"\"{value}\" is not a number.");
        return ToCharDigit(number, IsConvertToChar, IsCharEnableOnThousand);
    }

    public static string ToNumberFormat(this long value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false) =>
        ToCharDigit(value, IsConvertToChar, IsCharEnableOnThousand);

    /// <summary>The float is taken with 7 significant digits, so 16.72f counts as 16.72, not 16.7199993.</summary>
    public static string ToNumberFormat(this float value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false)
    {
        return ToCharDigit(ToDecimal(value), IsConvertToChar, IsCharEnableOnThousand);
    }

    /// <summary>The double is taken with 15 significant digits, so 1.005 counts as 1.005 and rounds to 1.01.</summary>
    public static string ToNumberFormat(this double value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false)
    {
        return ToCharDigit(ToDecimal(value), IsConvertToChar, IsCharEnableOnThousand);
    }

    // The casts keep 7 significant digits of a float and 15 of a double; NaN, infinities and huge values overflow.
    private static decimal ToDecimal(float value)
    {
        try { return (decimal)value; }
        catch (OverflowException) { throw OutOfDecimalRange(value); }
    }

    private static decimal ToDecimal(double value)
    {
        try { return (decimal)value; }
        catch (OverflowException) { throw OutOfDecimalRange(value); }
    }

    private static ArgumentOutOfRangeException OutOfDecimalRange(double value) =>
        new("value", value, "Only finite numbers within the decimal range can be formatted.");

    public static string ToNumberFormat(this decimal value, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false) =>
        ToCharDigit(value, IsConvertToChar, IsCharEnableOnThousand);

    public static string ToCharDigit(decimal number, bool IsConvertToChar = true, bool IsCharEnableOnThousand = false)
    {
        if (!IsConvertToChar) return UpToTwoDecimals(number);
        return number switch
        {
            >= 1_000_000_000m => UpToTwoDecimals(number / 1_000_000_000m) + "B",
            >= 1_000_000m => UpToTwoDecimals(number / 1_000_000m) + "M",
            >= 10_000m => UpToTwoDecimals(number / 1_000m) + "K",
            >= 1_000m when IsCharEnableOnThousand => UpToTwoDecimals(number / 1_000m) + "K",
            _ => UpToTwoDecimals(number),
        };
    }

    private static string UpToTwoDecimals(decimal number) =>
        decimal.Round(number, 2, MidpointRounding.AwayFromZero).ToString("0.##", Invariant);

    // ---- texts ----

    /// <summary>The trimmed text, cut to <paramref name="length"/> characters followed by "..." once it reaches that length.</summary>
    public static string? ToShortner(this string? value, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (string.IsNullOrEmpty(value)) return null;
        var trimmed = value.Trim();
        return trimmed.Length >= length ? trimmed[..length] + "..." : trimmed;
    }

    public static string ToRemoveChar(this string value, char c)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Replace(c, ' ');
    }

    public static string ToReplace(this string value, string from, string? to)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentException.ThrowIfNullOrEmpty(from);
        return value.Replace(from, to, StringComparison.Ordinal);
    }

    private static readonly string[] Words = ["One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten"];

    public static string ToWord(this int n) => n is >= 1 and <= 10 ? Words[n - 1] : n.ToString(Invariant);

    /// <summary>True when the text is null, empty or only white space.</summary>
    public static bool IsNullOrEmpty([NotNullWhen(false)] this string? value) => string.IsNullOrWhiteSpace(value);

    // ---- rich text ----

    public static string Colored(this string? message, Colors color) => Colored(message, color.ToColorCode());

    public static string Colored(this string? message, string colorCode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(colorCode);
        return $"<color={colorCode}>{message}</color>";
    }

    public static string Sized(this string? message, int size) => $"<size={size.ToString(Invariant)}>{message}</size>";

    public static string Bold(this string? message) => $"<b>{message}</b>";

    public static string Italics(this string? message) => $"<i>{message}</i>";

    // ---- enumerations ----

    /// <summary>The value named <paramref name="text"/>, ignoring letter case. Numbers are not names.</summary>
    public static T ToEnum<T>(this string text) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryToEnum<T>(text, out var value)
            ? value
            : throw new ArgumentException($"\"{text}\" is not a name of {typeof(T).Name}.", nameof(text));
    }

    public static bool TryToEnum<T>([NotNullWhen(true)] this string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (text is null) return false;
        var name = text.Trim();
        string? found = null;
        foreach (var candidate in Enum.GetNames<T>())
        {
            // An exact spelling wins over a case-insensitive one when two names differ only in case.
            if (string.Equals(candidate, name, StringComparison.Ordinal)) { found = candidate; break; }
            if (found is null && string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase)) found = candidate;
        }
        if (found is null) return false;
        value = Enum.Parse<T>(found);
        return true;
    }

    /// <summary>The value whose number is <paramref name="number"/>; only numbers that name a value are accepted.</summary>
    public static T ToEnum<T>(this int number) where T : struct, Enum
    {
        var value = (T)Enum.ToObject(typeof(T), number);
        var name = Enum.GetName(value)
            ?? throw new ArgumentOutOfRangeException(nameof(number), number, $"No value of {typeof(T).Name} has this number.");
        return ToEnum<T>(name);
    }

    /// <summary>The position of the value in its enumeration's list of values, or -1 for a value that has no name.</summary>
    public static int IndexOf<T>(this T value) where T : struct, Enum => Array.IndexOf(Enum.GetValues<T>(), value);

    // ---- lists ----

    /// <summary>Appends all of <paramref name="second"/> to <paramref name="first"/> and returns <paramref name="first"/>.</summary>
    public static List<T> SyncPlayer<T>(this List<T> first, IEnumerable<T> second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        first.AddRange(second);
        return first;
    }
}
