using System.Globalization;
using Kestrix.Common;
using Kestrix.Protocol;

namespace Kestrix.Account;

/// <summary>Fee, TDS and net of one withdrawal, in whole paise.</summary>
public readonly record struct WithdrawalFigures(long Amount, long Fee, long Tds)
{
    public long Net => Amount - Fee - Tds;
}

/// <summary>What the amount check found; <see cref="Message"/> is the toast, empty when the amount is fine.</summary>
public enum AmountVerdict { Valid, Empty, NotANumber, OverBalance, BelowMin, AboveMax }

public readonly record struct AmountCheck(AmountVerdict Verdict, long Paise, string Message)
{
    public bool Ok => Verdict == AmountVerdict.Valid;
}

/// <summary>
/// The withdrawal dialog's arithmetic, done in paise through decimal so that what the player reads is what the
/// server books: the fee is fixed rupees or a percentage of the amount, TDS applies to what exceeds the free part
/// after the fee, each figure rounded to the paisa half away from zero.
/// </summary>
public static class WalletFigures
{
    public const long PerRupee = 100;
    /// <summary>Above anything a player could hold; keeps typed text far from the range of a long.</summary>
    public const decimal MaxRupees = 1_000_000_000_000m;

    public const string InsufficientBalance = "Insufficient Balance!";
    public const string MinAmount = "Min. withdrawal amount is {0}";
    public const string MaxAmount = "Max. withdrawal amount is {0}";
    public const string NotANumber = "Please enter a valid amount.";

    /// <summary>Paise of a typed rupee text: digits with at most two decimals, nothing negative, no exponent.</summary>
    public static bool TryParse(string? text, out long paise)
    {
        paise = 0;
        var t = text?.Trim() ?? "";
        if (t.Length == 0 || t.Length > 20) return false;
        if (!decimal.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rupees)) return false;
        return TryFromRupees(rupees, out paise);
    }

    public static bool TryFromRupees(decimal rupees, out long paise)
    {
        paise = 0;
        if (rupees < 0 || rupees > MaxRupees) return false;
        var scaled = rupees * PerRupee;
        if (scaled != decimal.Truncate(scaled)) return false;
        paise = (long)scaled;
        return true;
    }

    /// <summary>Paise of a rupee figure from a wire record (a double's shortest text is what the sender meant).</summary>
    public static long FromWire(double rupees) =>
        double.IsFinite(rupees) && decimal.TryParse(rupees.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? (long)decimal.Round(d * PerRupee, 0, MidpointRounding.AwayFromZero)
            : 0;

    /// <summary>A wire setting (float) as decimal, with the float's 7 significant digits.</summary>
    public static decimal Setting(float value) => double.IsFinite(value) ? decimal.Parse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture) : 0;

    public static WithdrawalFigures Compute(long amount, decimal charge, bool isFixed, decimal tdsFreeRupees, decimal tdsPercent)
    {
        var fee = isFixed ? Round(charge * PerRupee) : Round(amount * charge / 100m);
        var free = Round(tdsFreeRupees * PerRupee);
        var tds = amount - fee > free ? Round((amount - (fee + free)) * tdsPercent / 100m) : 0;
        return new WithdrawalFigures(amount, fee, tds);
    }

    /// <summary>The figures for the chosen payout type under the balance answer's settings.</summary>
    public static WithdrawalFigures Compute(long amount, WD_TYPE type, UserCoinBalanceResModel info)
    {
        var (charge, isFixed) = Fee(type, info);
        return Compute(amount, charge, isFixed, Setting(info.TdsFreeAmt), Setting(info.TdsPercent));
    }

    public static (decimal Charge, bool IsFixed) Fee(WD_TYPE type, UserCoinBalanceResModel? info) => (type, info) switch
    {
        (_, null) => (0m, false),
        (WD_TYPE.BANK, _) => (Setting(info.WithdrawChargeBank), info.IsBankFixed),
        (WD_TYPE.UPI, _) => (Setting(info.WithdrawChargeUpi), info.IsUpiFixed),
        _ => (0m, false),
    };

    /// <summary>The amount checks of the dialog, in the order the player meets them.</summary>
    public static AmountCheck Check(string? text, UserCoinBalanceResModel info)
    {
        var min = FromWire(info.MinWithdraw);
        var max = FromWire(info.MaxWithdraw);
        var t = text?.Trim() ?? "";
        if (t.Length == 0) return new(AmountVerdict.Empty, 0, string.Format(CultureInfo.InvariantCulture, MinAmount, Plain(min)));
        if (!TryParse(t, out var paise)) return new(AmountVerdict.NotANumber, 0, NotANumber);
        if (paise > FromWire(info.WinCoin)) return new(AmountVerdict.OverBalance, paise, InsufficientBalance);
        if (paise < min || paise == 0) return new(AmountVerdict.BelowMin, paise, string.Format(CultureInfo.InvariantCulture, MinAmount, Plain(min)));
        if (paise > max) return new(AmountVerdict.AboveMax, paise, string.Format(CultureInfo.InvariantCulture, MaxAmount, Plain(max)));
        return new(AmountVerdict.Valid, paise, "");
    }

    /// <summary>"Rs. " and the figure with its K/M letters ("Rs. 16.72K").</summary>
    public static string AmountText(long paise) => "Rs. " + Extensions.ToCharDigit(paise / (decimal)PerRupee);

    /// <summary>The figure printed plainly: "150", "99.5".</summary>
    public static string Plain(long paise) => (paise / (decimal)PerRupee).ToString("0.##", CultureInfo.InvariantCulture);

    public static string Plain(double rupees) => Plain(FromWire(rupees));

    /// <summary>"Withdrawal Fee (2.5%)" or "Withdrawal Fee (10)".</summary>
    public static string FeeCaption(decimal charge, bool isFixed) =>
        "Withdrawal Fee (" + charge.ToString("0.######", CultureInfo.InvariantCulture) + (isFixed ? "" : "%") + ")";

    private static long Round(decimal paise) => (long)decimal.Round(paise, 0, MidpointRounding.AwayFromZero);
}
