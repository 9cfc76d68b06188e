using System.Text.RegularExpressions;

namespace Kestrix.Server.Domain.Tournaments;

/// <summary>How tournament games play and which rolling tournaments the server keeps (section "Kestrix:Tournaments").</summary>
public sealed class TournamentSettings
{
    /// <summary>Rolls of one entry's game.</summary>
    public int Moves { get; set; } = 30;

    /// <summary>Seconds to roll and to choose a pawn; a turn whose time runs out is played by the server.</summary>
    public double RollSeconds { get; set; } = 10;

    public double PawnSeconds { get; set; } = 10;

    /// <summary>
    /// The tournament game server's address as the clients are told it (<c>PluginUrl</c>); empty: this server's own
    /// address plus "/tournament", without a scheme, as clients that allow plain HTTP put "http://" in front.
    /// </summary>
    public string GameServerAddress { get; set; } = "";

    /// <summary>Rolling tournaments: each keeps one running and the next one scheduled after it.</summary>
    public List<TournamentSeriesSetting> Series { get; set; } = [];

    public IEnumerable<string> Problems()
    {
        if (Moves is < 1 or > 500)
            yield return "Tournaments: Moves must be 1 to 500.";
        if (RollSeconds < 2 || PawnSeconds < 2)
            yield return "Tournaments: the roll and pawn times must be at least 2 seconds.";
        foreach (var series in Series)
            foreach (var problem in series.Problems())
                yield return problem;
        if (Series.GroupBy(s => s.Prefix.Trim(), StringComparer.OrdinalIgnoreCase).Any(g => g.Count() > 1))
            yield return "Tournaments: two series share a prefix.";
    }
}

/// <summary>
/// A rolling tournament: from the server's first tick on, one runs for <see cref="DurationMinutes"/> and the next
/// is scheduled to start when it ends; each closing one makes the one after the next. Ids are the prefix and the
/// start time ("DAILY-202503141000").
/// </summary>
public sealed class TournamentSeriesSetting
{
    public string Prefix { get; set; } = "";
    public decimal EntryFee { get; set; }
    public decimal PrizePool { get; set; }
    public int TotalEntries { get; set; } = 100;
    public int MaxEntry { get; set; } = 3;
    public int AssuredWinners { get; set; } = 10;
    public int DurationMinutes { get; set; } = 24 * 60;
    public bool IsTop { get; set; }
    public List<string> Notes { get; set; } = [];

    /// <summary>Prize per rank or rank range ("1", "2-5").</summary>
    public List<WinningSetting> Winnings { get; set; } = [];

    public IEnumerable<string> Problems()
    {
        if (!TournamentIds.IsValid(Prefix) || Prefix.Length > 24)
            yield return $"Tournament series \"{Prefix}\": the prefix must be 1 to 24 letters, digits, '_', '-' or '.'.";
        if (!Money.Paise.TryFromRupees(EntryFee, out _) || !Money.Paise.TryFromRupees(PrizePool, out var pool) || EntryFee < 0 || PrizePool < 0)
        {
            yield return $"Tournament series \"{Prefix}\": the fee and the prize pool must be rupee amounts with at most two decimals.";
            yield break;
        }
        if (DurationMinutes is < 1 or > 31 * 24 * 60 || TotalEntries < 1 || MaxEntry < 1 || AssuredWinners is < 0 or > 100)
            yield return $"Tournament series \"{Prefix}\": DurationMinutes, TotalEntries, MaxEntry or AssuredWinners is out of range.";
        if (PrizeTable.Parse(Winnings.Select(w => (w.Rank, w.Winning)), pool, out _) is { } problem)
            yield return $"Tournament series \"{Prefix}\": {problem}";
    }
}

/// <summary>Tournament ids take part in room names, so they keep to the characters room names allow.</summary>
public static partial class TournamentIds
{
    public const int MaxLength = 40;

    public static bool IsValid(string? id) => id is { Length: > 0 and <= MaxLength } && Pattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]*$")]
    private static partial Regex Pattern();
}
