namespace Kestrix.Server.Domain.Money;

/// <summary>Fee and TDS of one withdrawal, in paise.</summary>
public readonly record struct WithdrawalFigures(long Amount, long Fee, long Tds)
{
    public long Net => Amount - Fee - Tds;
}

/// <summary>
/// The same arithmetic the withdrawal dialog shows, done exactly: fee c is fixed rupees or a percentage of the
/// amount a; TDS is (a − (c + TDS-free part)) × rate when a − c exceeds the free part, else 0. Each figure is
/// rounded to the paisa, half away from zero.
/// </summary>
public static class WithdrawalMath
{
    public static WithdrawalFigures Compute(long amount, decimal charge, bool isFixed, decimal tdsFreeRupees, decimal tdsPercent)
    {
        if (amount < 0)
            throw new ArgumentOutOfRangeException(nameof(amount), "A withdrawal amount is never negative.");
        var fee = isFixed
            ? Paise.FromSetting(charge)
            : RoundPaise(amount * charge / 100m);
        var free = Paise.FromSetting(tdsFreeRupees);
        var tds = amount - fee > free
            ? RoundPaise((amount - (fee + free)) * tdsPercent / 100m)
            : 0;
        return new WithdrawalFigures(amount, fee, tds);
    }

    private static long RoundPaise(decimal paise) => (long)decimal.Round(paise, 0, MidpointRounding.AwayFromZero);
}
