using System.Globalization;
using Kestrix.Server.Domain.Money;

namespace Kestrix.Server.Domain.Tournaments;

/// <summary>One line of a winnings table: the ranks <see cref="From"/> to <see cref="To"/> each win <see cref="Paise"/>.</summary>
public readonly record struct PrizeRange(int From, int To, long Paise)
{
    public string Label => From == To ? From.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{From}-{To}");
}

/// <summary>A tournament's winnings table: what each final rank wins, in whole paise.</summary>
public static class PrizeTable
{
    public const int MaxRank = 100_000;

    /// <summary>
    /// Reads the lines ("1", "2-5") with their rupee amounts; null when they make a table, else why not. Ranges may
    /// not overlap, and every prize together may not exceed the pool.
    /// </summary>
    public static string? Parse(IEnumerable<(string Rank, decimal Winning)> lines, long poolPaise, out List<PrizeRange> table)
    {
        table = [];
        foreach (var (rank, winning) in lines)
        {
            if (!TryRange(rank, out var from, out var to))
                return $"the rank \"{rank}\" is not a rank or a range such as \"2-5\".";
            if (winning <= 0 || !Money.Paise.TryFromRupees(winning, out var paise))
                return $"the prize of rank {rank} must be a rupee amount above 0 with at most two decimals.";
            table.Add(new PrizeRange(from, to, paise));
        }
        table.Sort((a, b) => a.From.CompareTo(b.From));
        for (var i = 1; i < table.Count; i++)
            if (table[i].From <= table[i - 1].To)
                return $"the ranks {table[i - 1].Label} and {table[i].Label} overlap.";
        var total = Total(table);
        if (total > poolPaise)
            return $"the prizes add up to {Money.Paise.General(total)}, more than the prize pool of {Money.Paise.General(poolPaise)}.";
        return null;
    }

    public static bool TryRange(string? text, out int from, out int to)
    {
        from = to = 0;
        var parts = (text ?? "").Split('-', StringSplitOptions.TrimEntries);
        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from))
            return false;
        to = from;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to))
            return false;
        return from >= 1 && to >= from && to <= MaxRank;
    }

    public static long Total(IEnumerable<PrizeRange> table) => table.Sum(r => (long)(r.To - r.From + 1) * r.Paise);

    /// <summary>The prize of a final rank; 0 for a rank the table does not pay.</summary>
    public static long PrizeOf(IReadOnlyList<PrizeRange> table, int rank) =>
        table.FirstOrDefault(r => rank >= r.From && rank <= r.To).Paise;

    /// <summary>The prize table of a stored winnings list (rupees as the wire carries them).</summary>
    internal static List<PrizeRange> FromStored(IEnumerable<Protocol.TournamentWinningsDataModel> winnings) =>
        winnings.Select(w => TryRange(w.Rank, out var from, out var to) && Money.Paise.TryFromWire(w.Winning, out var paise)
                ? new PrizeRange(from, to, paise)
                : (PrizeRange?)null)
            .OfType<PrizeRange>().OrderBy(r => r.From).ToList();
}
