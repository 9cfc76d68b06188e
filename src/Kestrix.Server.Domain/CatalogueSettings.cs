using System.Reflection;
using Kestrix.Protocol;

namespace Kestrix.Server.Domain;

/// <summary>
/// Settings of the accounts, wallet, tables, information, control panel and tournaments. Bound from the server's
/// settings file (section "Kestrix:Catalogue" by convention); what an operator changes at run time (maintenance,
/// published version, headlines, banners, notice) starts from here and is then kept in the database.
/// </summary>
public sealed class CatalogueSettings
{
    /// <summary>Address of the control panel as the clients reach it, ending in "/": the contact data's <c>BaseUrl</c>.</summary>
    public string ControlPanelBaseUrl { get; set; } = "";

    public string BrandName { get; set; } = "";

    /// <summary>Further members of the contact data by their record names ("Email", "ClassicVideoUrl", "LBanner" ...).</summary>
    public Dictionary<string, string> Contact { get; set; } = [];

    // Wallet, in rupees (at most two decimals) and percent.
    public decimal MinWithdraw { get; set; } = 100;
    public decimal MaxWithdraw { get; set; } = 10000;
    public decimal WithdrawChargeBank { get; set; } = 0;
    public bool IsBankFixed { get; set; } = true;
    public decimal WithdrawChargeUpi { get; set; } = 0;
    public bool IsUpiFixed { get; set; } = true;
    public decimal TdsFreeAmt { get; set; } = 10000;
    public decimal TdsPercent { get; set; } = 30;
    public string TdsQueryUrl { get; set; } = "";

    /// <summary>Withdrawals need an approved KYC record: the operator pays out only to a known identity.</summary>
    public bool RequireKycForWithdraw { get; set; } = true;

    /// <summary>Bonus coins of the welcome bonus, claimed once per account.</summary>
    public decimal WelcomeBonus { get; set; } = 10;

    public bool IsBonusLive { get; set; } = true;

    /// <summary>Bonus coins of one jackpot claim, and the hours between two claims.</summary>
    public decimal JackpotCoins { get; set; } = 5;
    public double JackpotIntervalHours { get; set; } = 24;

    /// <summary>Share of the pot the house keeps, in percent; the prize is the rest.</summary>
    public decimal CommissionPercent { get; set; } = 10;

    /// <summary>Largest share of a stake paid from bonus coins, in percent.</summary>
    public decimal BonusUsePercent { get; set; } = 10;

    /// <summary>Stakes in rupees offered per lobby name ("ONLINE_CLASSIC_2", "PRIVATE_QUICK_4"). Empty: a default
    /// list for every online and private lobby of the classic and single-pawn modes.</summary>
    public Dictionary<string, List<decimal>> StakeLists { get; set; } = [];

    /// <summary>Stakes of the free-play list ("getonlinegamebetlistfree"); a 0 stake is a free table. Empty: defaults.</summary>
    public Dictionary<string, List<decimal>> FreeStakeLists { get; set; } = [];

    /// <summary>The stake lists in force, lobby names compared without regard to case.</summary>
    internal Dictionary<string, List<decimal>> EffectiveStakes(bool free)
    {
        var configured = free ? FreeStakeLists : StakeLists;
        return configured.Count == 0
            ? DefaultStakes(paid: !free)
            : new Dictionary<string, List<decimal>>(configured, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Rule texts by the mode names the rules screen looks for ("Classic", "Turbo", "CLASSICFIXTIME", "Tournament").</summary>
    public Dictionary<string, string> GameRules { get; set; } = new()
    {
        ["Classic"] = "Four pawns each. Roll a six to bring a pawn out. Capture by landing on an opponent outside the safe cells. The first to bring all four pawns home wins.",
        ["Quick"] = "Classic rules with fewer pawns: the first player to bring the table's pawns home wins.",
        ["TwoGoti"] = "Two pawns each; the first to bring both home wins.",
        ["Turbo"] = "Pawns start on the board and the game ends after a fixed number of moves; the most points win.",
        ["CLASSICFIXTIME"] = "Classic moves against the clock: when the game time is over, the player with the most points wins.",
        ["DiceTurbo"] = "Every player has a fixed number of rolls; the most points after the last roll win.",
        ["Tournament"] = "Each entry plays a timed game; its score places it on the tournament leaderboard, and prizes follow the final ranks.",
    };

    public List<GiftSetting> Gifts { get; set; } = [];

    public List<PlanSetting> ShopPlans { get; set; } = [];

    /// <summary>Address of a payment page for "upitransinfo"; empty when this server takes no payments.</summary>
    public string PaymentUrl { get; set; } = "";

    /// <summary>Minutes a private table code stays open for joiners; its room waits that long for them.</summary>
    public double PrivateTableMinutes { get; set; } = 10;

    /// <summary>Private tables one player may have waiting for friends at a time.</summary>
    public int PrivateTablesPerPlayer { get; set; } = 3;

    /// <summary>State ids where play for money is not allowed; the location report answers <c>IsStateLocked</c> for them.</summary>
    public List<string> BlockedStateIds { get; set; } = [];

    /// <summary>Folder of uploaded pictures; relative paths are below the data folder given to the server.</summary>
    public string UploadFolder { get; set; } = "uploads";

    /// <summary>Largest picture accepted, in bytes.</summary>
    public int MaxUploadBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>PBKDF2 rounds of a new PIN hash.</summary>
    public int PinHashIterations { get; set; } = 100_000;

    /// <summary>Wrong PINs in a row that lock the login, and for how long.</summary>
    public int MaxLoginFailures { get; set; } = 5;
    public double LoginLockMinutes { get; set; } = 15;

    public double OtpMinutes { get; set; } = 5;
    public int OtpMaxAttempts { get; set; } = 5;

    /// <summary>Key of the loopback admin endpoint; the endpoint answers nothing while it is empty.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>How registrations prove the Google account.</summary>
    public Identity.IdentitySettings Identity { get; set; } = new();

    // Start values of the maintenance answer and the published version.
    public float ScaleRatio { get; set; } = 1;
    public string PromoBannerUrl { get; set; } = "";
    public string TourneyTitle { get; set; } = "";
    public string PublishedAndroidVersion { get; set; } = "";
    public string PublishedIosVersion { get; set; } = "";
    public string AndroidAppLink { get; set; } = "";
    public string IosAppLink { get; set; } = "";
    public string AndroidAppStoreLink { get; set; } = "";
    public string IosAppStoreLink { get; set; } = "";

    /// <summary>Leaderboard texts and picture.</summary>
    public string LeaderboardRules { get; set; } = "Points: 10 for a win, 2 for every game played. Ranks follow the points of the month.";
    public string LeaderboardImg { get; set; } = "";

    /// <summary>States offered by "getstatelist"; the Indian states and union territories when empty.</summary>
    public List<StateSetting> States { get; set; } = [];

    /// <summary>Tournaments put in the database at start when missing.</summary>
    public List<TournamentSetting> Tournaments { get; set; } = [];

    private static Dictionary<string, List<decimal>> DefaultStakes(bool paid)
    {
        List<decimal> stakes = paid ? [5, 10, 25, 50, 100, 250, 500] : [0, 1, 2, 5, 10, 25, 50];
        var lists = new Dictionary<string, List<decimal>>(StringComparer.OrdinalIgnoreCase);
        foreach (var type in new[] { "ONLINE", "PRIVATE" })
        foreach (var mode in new[] { "CLASSIC", "QUICK", "TWOGOTI" })
        foreach (var players in new[] { 2, 3, 4 })
            lists[$"{type}_{mode}_{players}"] = [.. stakes];
        // The point modes and Dice Turbo are played at stake tables only; private tables are classic or single-pawn.
        foreach (var mode in new[] { "TURBO", "CLASSICFIXTIME", "DICE_TURBO" })
        foreach (var players in new[] { 2, 3, 4 })
            lists[$"ONLINE_{mode}_{players}"] = [.. stakes];
        return lists;
    }

    private static readonly HashSet<string> ContactMembers = typeof(ContactModel)
        .GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every problem of these settings, in words an operator can act on; empty when they are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Money(string name, decimal value)
        {
            if (!Domain.Money.Paise.TryFromRupees(value, out _))
                problems.Add($"{name} {value} must be a rupee amount of at least 0 with at most two decimals.");
        }
        Money(nameof(MinWithdraw), MinWithdraw);
        Money(nameof(MaxWithdraw), MaxWithdraw);
        Money(nameof(TdsFreeAmt), TdsFreeAmt);
        Money(nameof(WelcomeBonus), WelcomeBonus);
        Money(nameof(JackpotCoins), JackpotCoins);
        if (IsBankFixed) Money(nameof(WithdrawChargeBank), WithdrawChargeBank);
        if (IsUpiFixed) Money(nameof(WithdrawChargeUpi), WithdrawChargeUpi);
        if (MinWithdraw > MaxWithdraw)
            problems.Add($"MinWithdraw {MinWithdraw} is above MaxWithdraw {MaxWithdraw}.");
        foreach (var (name, value) in new[]
                 {
                     (nameof(WithdrawChargeBank), IsBankFixed ? 0 : WithdrawChargeBank),
                     (nameof(WithdrawChargeUpi), IsUpiFixed ? 0 : WithdrawChargeUpi),
                     (nameof(TdsPercent), TdsPercent), (nameof(CommissionPercent), CommissionPercent),
                     (nameof(BonusUsePercent), BonusUsePercent),
                 })
            if (value is < 0 or > 100)
                problems.Add($"{name} {value} must be a percentage from 0 to 100.");
        foreach (var (lobby, stakes) in StakeLists.Concat(FreeStakeLists))
        {
            if (!LobbyName.TryParse(lobby, out _))
                problems.Add($"The stake list name \"{lobby}\" is not of the form GAMETYPE_GAMEMODE_PLAYERS (for example ONLINE_CLASSIC_2).");
            foreach (var stake in stakes)
                Money($"The stake in {lobby}", stake);
        }
        foreach (var key in Contact.Keys)
            if (!ContactMembers.Contains(key))
                problems.Add($"Contact member \"{key}\" is not a member of the contact data.");
        if (!string.IsNullOrEmpty(ControlPanelBaseUrl) && !ControlPanelBaseUrl.EndsWith('/'))
            problems.Add("ControlPanelBaseUrl must end in \"/\".");
        if (MaxUploadBytes < 1024)
            problems.Add($"MaxUploadBytes {MaxUploadBytes} is below 1024.");
        if (PinHashIterations < 1000)
            problems.Add($"PinHashIterations {PinHashIterations} is below 1000.");
        if (MaxLoginFailures < 1 || LoginLockMinutes <= 0 || OtpMinutes <= 0 || OtpMaxAttempts < 1 || PrivateTableMinutes <= 0 || PrivateTablesPerPlayer < 1 || JackpotIntervalHours <= 0)
            problems.Add("MaxLoginFailures, OtpMaxAttempts and PrivateTablesPerPlayer must be at least 1; LoginLockMinutes, OtpMinutes, PrivateTableMinutes and JackpotIntervalHours above 0.");
        foreach (var gift in Gifts)
        {
            if (string.IsNullOrWhiteSpace(gift.Id))
                problems.Add("A gift has no Id.");
            Money($"The cost of gift {gift.Id}", gift.Cost);
        }
        foreach (var tournament in Tournaments)
            problems.AddRange(tournament.Problems());
        if (Identity is null)
            problems.Add("The identity settings are missing.");
        else
            problems.AddRange(Identity.Problems());
        return problems;
    }
}

public sealed class GiftSetting
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Pic { get; set; } = "";

    /// <summary>Winning coins the gift costs.</summary>
    public decimal Cost { get; set; }
}

public sealed class PlanSetting
{
    public string Id { get; set; } = "";
    public string PlanName { get; set; } = "";
    public string Price { get; set; } = "";
    public string Coin { get; set; } = "";
    public string Descr { get; set; } = "";
    public string PaymentUrl { get; set; } = "";
}

public sealed class StateSetting
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string ShortName { get; set; } = "";
    public string FlagName { get; set; } = "";
}

public sealed class TournamentSetting
{
    public string TId { get; set; } = "";
    public decimal EntryFee { get; set; }
    public decimal PrizePool { get; set; }
    public decimal FirstPrize { get; set; }
    public int TotalEntries { get; set; } = 100;
    public int MaxEntry { get; set; } = 1;
    public int Players { get; set; } = 4;
    public int AssuredWinners { get; set; } = 10;
    public DateTime StartTime { get; set; }
    public DateTime EndTime { get; set; }
    public bool IsTop { get; set; }
    public List<string> Notes { get; set; } = [];

    /// <summary>Prize per rank or rank range ("1", "2-5").</summary>
    public List<WinningSetting> Winnings { get; set; } = [];

    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(TId) || TId.Length > 40)
            yield return "A tournament needs a TId of 1 to 40 characters.";
        foreach (var (name, value) in new[] { ("EntryFee", EntryFee), ("PrizePool", PrizePool), ("FirstPrize", FirstPrize) })
            if (!Money.Paise.TryFromRupees(value, out _))
                yield return $"Tournament {TId}: {name} {value} must be a rupee amount with at most two decimals.";
        if (EndTime <= StartTime)
            yield return $"Tournament {TId}: EndTime must be after StartTime.";
        if (TotalEntries < 1 || MaxEntry < 1 || Players is < 2 or > 4)
            yield return $"Tournament {TId}: TotalEntries and MaxEntry must be at least 1, Players 2 to 4.";
    }
}

public sealed class WinningSetting
{
    public string Rank { get; set; } = "";
    public decimal Winning { get; set; }
}
