using System.Globalization;

namespace Kestrix.Server.Domain.Money;

/// <summary>
/// Money is held as whole paise in a <see cref="long"/>. The wire records carry rupees as double; conversion
/// happens only at that edge, through decimal, so no binary rounding ever reaches a balance.
/// </summary>
public static class Paise
{
    public const long PerRupee = 100;

    /// <summary>Rupees for a wire record.</summary>
    public static double ToWire(long paise) => (double)ToRupees(paise);

    public static decimal ToRupees(long paise) => paise / (decimal)PerRupee;

    /// <summary>
    /// Paise of a rupee amount from a wire record. Refuses amounts that are not finite, negative, beyond the
    /// range kept, or finer than one paisa (a double such as 10.1 reads as 10.10 through its shortest text).
    /// </summary>
    public static bool TryFromWire(double rupees, out long paise)
    {
        paise = 0;
        if (!double.IsFinite(rupees))
            return false;
        // The shortest round-trip text is what the sender meant; decimal parsing keeps it exact.
        var text = rupees.ToString("R", CultureInfo.InvariantCulture);
        return TryParse(text, out paise);
    }

    /// <summary>Paise of a rupee text ("150", "99.5", "10.25"). Same refusals as <see cref="TryFromWire"/>.</summary>
    public static bool TryParse(string? text, out long paise)
    {
        paise = 0;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        if (!decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var rupees))
            return false;
        return TryFromRupees(rupees, out paise);
    }

    public static bool TryFromRupees(decimal rupees, out long paise)
    {
        paise = 0;
        if (rupees < 0 || rupees > MaxRupees)
            return false;
        var scaled = rupees * PerRupee;
        if (scaled != decimal.Truncate(scaled))
            return false;
        paise = (long)scaled;
        return true;
    }

    /// <summary>Largest amount accepted anywhere: ten thousand crore rupees, far below the range of a long.</summary>
    public const decimal MaxRupees = 1_000_000_000_000m;

    /// <summary>The settings' rupee value in paise, rounded to the paisa (settings are checked for that at start).</summary>
    public static long FromSetting(decimal rupees) => (long)decimal.Round(rupees * PerRupee, 0, MidpointRounding.AwayFromZero);

    /// <summary>"Rs. 150" / "Rs. 99.5": the display form used in history rows and messages.</summary>
    public static string Display(long paise) => "Rs. " + General(paise);

    /// <summary>Rupees in the general number format without trailing zeros ("10", "2.5").</summary>
    public static string General(long paise) => ToRupees(paise).ToString("0.##", CultureInfo.InvariantCulture);
}
