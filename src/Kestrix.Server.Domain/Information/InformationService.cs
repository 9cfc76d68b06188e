/*
 * Answers the app's informational requests: contact details, shop and gift lists, headlines,
 * banners, notice, leaderboards, states, and the maintenance and version checks. Data comes from
 * three places: operator settings, the headlines and banners tables, and single values in the
 * server_state table, where maintenance and version are kept as JSON. Leaderboards are not stored;
 * Ranking sums them from game_results on each request, over a period its callers derive from the
 * domain's clock. The Set methods write what the matching readers return, so a change shows on the
 * next read.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Storage;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Information;

/// <summary>The maintenance switch as the operator sets it.</summary>
public sealed class MaintenanceState
{
    /// <summary>
    /// The other fields reach clients only while this is true; MaintenanceAnswer sends no
    /// maintenance model otherwise.
    /// </summary>
    public bool On;
    public bool IsForefull;
    public string? Msg;
    /// <summary>
    /// StartDate and EndDate are only passed on to the client. Nothing here compares them with the
    /// clock, so maintenance neither starts nor ends by itself; On decides.
    /// </summary>
    public DateTime StartDate;
    public DateTime EndDate;
}

/// <summary>The published app version as the operator sets it.</summary>
public sealed class PublishedVersion
{
    /// <summary>
    /// Android and Ios are texts read by TryParseVersion, where a blank one counts as 0.
    /// </summary>
    public string? Android;
    public string? Ios;
    public string? BlockVersion;
    public bool IsForcefulUpdate;
    /// <summary>Address of the desktop update package, and its SHA-256 in hex; the app installs nothing without both.</summary>
    public string? PackageUrl;
    /// <summary>
    /// MaintenanceAnswer sends the hash only along with PackageUrl, because it describes that
    /// package and not the link from the settings used in its place.
    /// </summary>
    public string? PackageSha256;
}

/// <summary>Contact data, rules, headlines, banners, gifts, notice, leaderboards, states, versions and maintenance.</summary>
public sealed class InformationService
{
    /// <summary>
    /// These constants are the row keys in server_state; changing one leaves the value already
    /// stored under the old key unread.
    /// </summary>
    private const string MaintenanceKey = "maintenance";
    private const string VersionKey = "published_version";
    private const string NoticeKey = "notice";

    private readonly ServerDomain _domain;

    internal InformationService(ServerDomain domain) => _domain = domain;

    /// <summary>
    /// Database and settings are reached through the domain on each use, so this class holds no
    /// copy that could go stale.
    /// </summary>
    private ServerDatabase Db => _domain.Database;
    private CatalogueSettings Settings => _domain.Settings;

    /// <summary>
    /// Maps the public fields of ContactModel by name, ignoring case, so a setting can fill a field
    /// without code for it here. Two fields differing only in case would make ToDictionary throw
    /// when the class is first used.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> ContactFields = typeof(ContactModel)
        .GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.OrdinalIgnoreCase);

    public ContactModel Contact()
    {
        var contact = new ContactModel();
        // A setting that names no field, has a type other than string, bool or double, or does not
        // parse is skipped, and the field keeps its default. Numbers are read with the invariant
        // culture, so "2.5" means the same on every machine.
        foreach (var (name, value) in Settings.Contact)
        {
            if (!ContactFields.TryGetValue(name, out var field))
                continue;
            if (field.FieldType == typeof(string))
                field.SetValue(contact, value);
            else if (field.FieldType == typeof(bool) && bool.TryParse(value, out var flag))
                field.SetValue(contact, flag);
            else if (field.FieldType == typeof(double) && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
                field.SetValue(contact, number);
        }
        // Assigned after the loop, so a contact setting of the same name cannot override it; the
        // same holds for the brand name, active flag and bonus values below.
        contact.BaseUrl = Settings.ControlPanelBaseUrl;
        // Links the settings leave empty go to this server's own pages, so none of them ends on an error.
        var site = _domain.Site;
        contact.TermsUrl = OrDefault(contact.TermsUrl, site.Url(SitePages.Terms));
        contact.PrivacyPolicyUrl = OrDefault(contact.PrivacyPolicyUrl, site.Url(SitePages.Privacy));
        contact.GameRuleUrl = OrDefault(contact.GameRuleUrl, site.Url(SitePages.GameRules));
        var video = site.VideoUrl();
        contact.ClassicVideoUrl = OrDefault(contact.ClassicVideoUrl, video);
        contact.TurboVideoUrl = OrDefault(contact.TurboVideoUrl, video);
        contact.TimerVideoUrl = OrDefault(contact.TimerVideoUrl, video);
        contact.TournamentVideoUrl = OrDefault(contact.TournamentVideoUrl, video);
        // Base address and folder are joined as they stand, so any slash between them must already
        // be in one of the two. Without a base address the website stays empty.
        contact.Website = OrDefault(contact.Website, string.IsNullOrEmpty(Settings.ControlPanelBaseUrl) ? "" : Settings.ControlPanelBaseUrl + SitePages.Folder + "/");
        contact.BrandName = Settings.BrandName;
        contact.IsActive = true;
        contact.BonusAmt = (double)Settings.WelcomeBonus;
        contact.IsBonusLive = Settings.IsBonusLive;
        return contact;
    }

    private static string OrDefault(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;

    public List<GameRulesModel> GameRules() =>
        Settings.GameRules.Select(p => new GameRulesModel { GameMode = p.Key, GameRules = p.Value }).ToList();

    public List<GiftModel> Gifts() => Settings.Gifts.Select(g => new GiftModel
    {
        Id = g.Id, Name = g.Name, Pic = g.Pic, Cost = Money.Paise.General(Money.Paise.FromSetting(g.Cost)),
    }).ToList();

    /// <summary>
    /// Both payment flags follow the server-wide PaymentUrl that PaymentPage also requires, not the
    /// address of a single plan. Plans are therefore listed even while payments are off.
    /// </summary>
    public ShopDataModel ShopPlans() => new()
    {
        PlanList = Settings.ShopPlans.Select(p => new PlanModel
        {
            Id = p.Id, PlanName = p.PlanName, Price = p.Price, Coin = p.Coin, Descr = p.Descr, PaymentUrl = p.PaymentUrl,
        }).ToList(),
        IsEnableOnline = !string.IsNullOrEmpty(Settings.PaymentUrl),
        IsEnableUPI = !string.IsNullOrEmpty(Settings.PaymentUrl),
    };

    public Outcome<UPITransInfo> PaymentPage(string userId)
    {
        if (string.IsNullOrEmpty(Settings.PaymentUrl))
            return Refuse("Payments are not available on this server.");
        // Keeps a query the address already has: "pay" becomes "pay?userid=7", while "pay?m=1"
        // becomes "pay?m=1&userid=7". The id is escaped so that a character such as & in it cannot
        // start another parameter.
        var separator = Settings.PaymentUrl.Contains('?') ? "&" : "?";
        return Outcome<UPITransInfo>.Done(new UPITransInfo { Url = Settings.PaymentUrl + separator + "userid=" + Uri.EscapeDataString(userId) });
    }

    /// <summary>
    /// Rows are filed under the text form of the type, which SetHeadlines writes the same way; both
    /// must change together.
    /// </summary>
    public List<HeadlinesDataModel> Headlines(H_TYPE type) => Db.Read(db =>
        db.Query("SELECT text FROM headlines WHERE h_type = $t ORDER BY id;", r => new HeadlinesDataModel { Headlines = r.GetString(0) },
            ("$t", type.ToString())));

    /// <summary>Replaces the headlines of one type.</summary>
    public void SetHeadlines(H_TYPE type, IReadOnlyList<string> texts) => Db.Write(db =>
    {
        db.Execute("DELETE FROM headlines WHERE h_type = $t;", ("$t", type.ToString()));
        // Blank texts are dropped after trimming, so a list that is empty or all blank simply
        // clears this type. Other types are untouched.
        foreach (var text in texts.Select(t => t.Trim()).Where(t => t.Length > 0))
            db.Execute("INSERT INTO headlines (h_type, text) VALUES ($t, $x);", ("$t", type.ToString()), ("$x", text));
    });

    /// <summary>
    /// A NULL url becomes empty text, but img is read without a null check, so that column must
    /// hold a value.
    /// </summary>
    public List<BannerDataModel> Banners() => Db.Read(db =>
        db.Query("SELECT id, url, img FROM banners ORDER BY id;", r => new BannerDataModel
        {
            Id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture), Url = r.IsDBNull(1) ? "" : r.GetString(1), Img = r.GetString(2),
        }));

    /// <summary>Replaces the banner list; returns the new list for the push to every player.</summary>
    public List<BannerDataModel> SetBanners(IReadOnlyList<(string Img, string? Url)> banners)
    {
        Db.Write(db =>
        {
            db.Execute("DELETE FROM banners;");
            foreach (var (img, url) in banners)
                db.Execute("INSERT INTO banners (url, img) VALUES ($u, $i);", ("$u", url?.Trim()), ("$i", img.Trim()));
        });
        // Read back rather than built from the argument, so the pushed banners carry the ids of
        // their new rows.
        return Banners();
    }

    public NoticeModel Notice() => new() { Msg = State(NoticeKey) ?? "" };

    /// <summary>
    /// Blank text is stored as null, which Notice turns into an empty message.
    /// </summary>
    public void SetNotice(string? text) => SetState(NoticeKey, string.IsNullOrWhiteSpace(text) ? null : text.Trim());

    public NoticeModel LeaderboardRules() => new() { Msg = Settings.LeaderboardRules };

    private string? State(string key) => Db.Read(db => db.Scalar<string>("SELECT value FROM server_state WHERE key = $k;", ("$k", key)));

    /// <summary>
    /// Inserts the row or overwrites its value, which relies on key being unique in server_state. A
    /// null value keeps the row and clears only its content.
    /// </summary>
    private void SetState(string key, string? value) => Db.Write(db =>
        db.Execute("INSERT INTO server_state (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = $v;", ("$k", key), ("$v", value)));

    /// <summary>
    /// With nothing stored, a new state is returned whose On is false, so callers need no null
    /// check.
    /// </summary>
    public MaintenanceState Maintenance() => KestrixJson.Deserialize<MaintenanceState>(State(MaintenanceKey)) ?? new MaintenanceState();

    public void SetMaintenance(MaintenanceState state) => SetState(MaintenanceKey, KestrixJson.Serialize(state));

    /// <summary>
    /// The settings serve only until a version is stored, and the fallback is for the whole object,
    /// not per field. If the stored version has an empty Ios, clients get 0, not the iOS version
    /// from the settings.
    /// </summary>
    public PublishedVersion Version() => KestrixJson.Deserialize<PublishedVersion>(State(VersionKey)) ?? new PublishedVersion
    {
        Android = Settings.PublishedAndroidVersion, Ios = Settings.PublishedIosVersion,
    };

    public void SetVersion(PublishedVersion version) => SetState(VersionKey, KestrixJson.Serialize(version));

    /// <summary>A version text as the clients compare it: a decimal number ("2.9"); an empty one counts as 0, so every app is current.</summary>
    public static bool TryParseVersion(string? text, out float version)
    {
        version = 0;
        if (string.IsNullOrWhiteSpace(text))
            return true;
        // Only digits and one decimal point are accepted: no sign, exponent or group separator, so
        // "1.2.3" fails. The text is a number, not a list of parts: "2.10" reads as 2.1 and ranks
        // below "2.9". IsFinite refuses digit strings too long for a float, which parse as
        // infinity.
        return float.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out version) && float.IsFinite(version);
    }

    /// <summary>
    /// Gives blank versions the same meaning in the text fields that TryParseVersion gives them in
    /// the numeric ones.
    /// </summary>
    private static string VersionText(string? text) => string.IsNullOrWhiteSpace(text) ? "0" : text.Trim();

    /// <summary>The answer of the control panel's maintenance and version check.</summary>
    public MaintenanceUpdateModel MaintenanceAnswer()
    {
        var maintenance = Maintenance();
        var version = Version();
        // The result is ignored on purpose of the default: text such as "1.2.3" leaves 0 and the
        // answer is still sent.
        TryParseVersion(version.Android, out var android);
        TryParseVersion(version.Ios, out var ios);
        return new MaintenanceUpdateModel
        {
            MaintenanceModel = maintenance.On
                ? new MaintenanceModel
                {
                    IsForefull = maintenance.IsForefull, Msg = maintenance.Msg, AndroidVersion = android, IosVersion = ios,
                    StartDate = maintenance.StartDate, EndDate = maintenance.EndDate,
                }
                : null,
            ActiveAppVersion = new UpdateModel
            {
                IOSAppLink = Settings.IosAppLink,
                AndroidAppLink = string.IsNullOrWhiteSpace(version.PackageUrl) ? Settings.AndroidAppLink : version.PackageUrl,
                PackageSha256 = string.IsNullOrWhiteSpace(version.PackageUrl) ? "" : version.PackageSha256 ?? "",
                UpdatedAndroidAppVersion = VersionText(version.Android),
                UpdatedIOSAppVersion = VersionText(version.Ios),
                BlockVersion = version.BlockVersion ?? "",
                IsForcefulUpdate = version.IsForcefulUpdate,
                IOSAppStoreLink = Settings.IosAppStoreLink,
                AndroidAppStoreLink = string.IsNullOrWhiteSpace(Settings.AndroidAppStoreLink) ? _domain.Site.Url(SitePages.Download) : Settings.AndroidAppStoreLink,
                IsFun = false,
            },
            ScaleRatio = Settings.ScaleRatio,
            PromoBannerUrl = Settings.PromoBannerUrl,
            TourneyTitle = Settings.TourneyTitle,
        };
    }

    /// <summary>
    /// The Android link here comes from the settings; a PackageUrl and its hash travel in
    /// MaintenanceAnswer.
    /// </summary>
    public UpdateAppModel UpdateCheck()
    {
        var version = Version();
        TryParseVersion(version.Android, out var android);
        TryParseVersion(version.Ios, out var ios);
        return new UpdateAppModel
        {
            IOSAppLink = Settings.IosAppLink, AndroidAppLink = Settings.AndroidAppLink,
            UpdatedAndroidAppVersion = android, UpdatedIOSAppVersion = ios, IsForcefulUpdate = version.IsForcefulUpdate,
        };
    }

    /// <summary>
    /// Configured states replace the built-in list entirely; the two are not merged. Both branches
    /// are shaped into the same tuple so that one projection serves them, with an empty flag name
    /// for built-in states.
    /// </summary>
    public List<StateModel> States() => (Settings.States.Count > 0
            ? Settings.States.Select(s => (s.Id, s.Name, s.ShortName, s.FlagName))
            : IndianStates.All.Select(s => (s.Id, s.Name, s.ShortName, FlagName: "")))
        .Select(s => new StateModel { Id = s.Id, Name = s.Name, ShortName = s.ShortName, FlagName = s.FlagName }).ToList();

    /// <summary>
    /// Keeps the last four characters: "9876543210" becomes "XXXXXX3210". A number of four
    /// characters or fewer gives empty text, since masking would otherwise show all of it.
    /// </summary>
    private static string? MaskMobile(string? mobile) =>
        string.IsNullOrEmpty(mobile) || mobile.Length <= 4 ? "" : new string('X', mobile.Length - 4) + mobile[^4..];

    /// <summary>
    /// Sums results from the start up to, but not including, the end, so adjoining periods never
    /// count a game twice. Only one of two fixed column names is put into the SQL text; the dates
    /// go in as parameters. Equal scores are ordered by account id and still get different ranks,
    /// such as 1 and 2. Winnings are summed in paise and converted to rupees, and accounts without
    /// a result in the period do not appear.
    /// </summary>
    private List<LeaderboardModel> Ranking(Db db, DateTime from, DateTime to, bool byWinnings) =>
        db.Query($"""
            SELECT a.id, a.uname, a.ppic, a.mob_no, SUM({(byWinnings ? "g.win_amount" : "g.points")}) AS score
            FROM game_results g JOIN accounts a ON a.id = g.account_id
            WHERE g.played_at >= $f AND g.played_at < $t
            GROUP BY a.id ORDER BY score DESC, a.id LIMIT 50;
            """, r => new LeaderboardModel
        {
            UserId = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
            Name = r.IsDBNull(1) ? "Player" : r.GetString(1),
            Pic = r.IsDBNull(2) ? "" : r.GetString(2),
            MobNo = MaskMobile(r.IsDBNull(3) ? null : r.GetString(3)),
            Points = byWinnings ? (double)Money.Paise.ToRupees(r.GetInt64(4)) : r.GetInt64(4),
        }, ("$f", DbTime.Format(from)), ("$t", DbTime.Format(to)))
        .Select((m, i) => { m.Rank = i + 1; return m; }).ToList();

    /// <summary>
    /// Stamps the result as UTC without converting, so the argument must already be UTC.
    /// </summary>
    private static DateTime MonthStart(DateTime utc) => new(utc.Year, utc.Month, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Points of the current month.</summary>
    public LeaderboardDataModel Leaderboard()
    {
        var start = MonthStart(_domain.Clock.UtcNow);
        return new LeaderboardDataModel
        {
            Img = Settings.LeaderboardImg, Rules = Settings.LeaderboardRules,
            LeaderBoardData = Db.Read(db => Ranking(db, start, start.AddMonths(1), byWinnings: false)),
        };
    }

    /// <summary>Points of the month before, as the second answer of a leaderboard request.</summary>
    public List<LeaderBoardPrevious> PreviousLeaderboard()
    {
        // The current month's start is the excluded end, so this period meets the one of
        // Leaderboard without gap or overlap. In January, AddMonths(-1) gives 1 December of the
        // year before.
        var end = MonthStart(_domain.Clock.UtcNow);
        var start = end.AddMonths(-1);
        var monthYear = start.ToString("MMMM yyyy", CultureInfo.InvariantCulture);
        var players = Db.Read(db => Ranking(db, start, end, byWinnings: false));
        return
        [
            new LeaderBoardPrevious
            {
                Img = Settings.LeaderboardImg,
                MonthYear = monthYear,
                Players = players.Select(p => new LeaderboardModelPrevious
                {
                    Name = p.Name, MonthYear = monthYear, Rank = p.Rank, Points = p.Points, Pic = p.Pic, MobNo = p.MobNo, UserId = p.UserId,
                }).ToList(),
            },
        ];
    }

    /// <summary>Winnings of the day, week or month ("Type" of the request: "daily" by default).</summary>
    public Outcome<LeaderBoardWin> WinLeaderboard(string? type)
    {
        var now = _domain.Clock.UtcNow;
        // Weeks start on Monday: (DayOfWeek + 6) % 7 is the number of days to go back, 0 for
        // Monday (1), 2 for Wednesday (3) and 6 for Sunday (0). The weekly range ends with today.
        // All ranges come from the single clock reading above, so they cannot straddle midnight.
        var today = new DateTime(now.Year, now.Month, now.Day, 0, 0, 0, DateTimeKind.Utc);
        (DateTime From, DateTime To)? range = (type?.Trim().ToLowerInvariant() ?? "daily") switch
        {
            "" or "daily" or "day" => (today, today.AddDays(1)),
            "weekly" or "week" => (today.AddDays(-(((int)today.DayOfWeek + 6) % 7)), today.AddDays(1)),
            "monthly" or "month" => (MonthStart(now), MonthStart(now).AddMonths(1)),
            _ => null,
        };
        // No range means the type matched none of the accepted words; null and blank were already
        // taken as daily.
        if (range is not { } r)
            return Refuse("Unknown leaderboard type; use daily, weekly or monthly.");
        // Type returns the caller's word trimmed and in lower case, not a canonical one, so "week"
        // stays "week". Date is the first day of the range.
        return Outcome<LeaderBoardWin>.Done(new LeaderBoardWin
        {
            Date = r.From.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Type = string.IsNullOrWhiteSpace(type) ? "daily" : type.Trim().ToLowerInvariant(),
            Img = Settings.LeaderboardImg,
            LeaderBoardData = Db.Read(db => Ranking(db, r.From, r.To, byWinnings: true)),
        });
    }
}

internal static class IndianStates
{
    /// <summary>
    /// Used by States when the settings list none, in this order. Ids 1 to 28 are the states and 29
    /// to 36 the union territories.
    /// </summary>
    public static readonly (string Id, string Name, string ShortName)[] All =
    [
        ("1", "Andhra Pradesh", "AP"), ("2", "Arunachal Pradesh", "AR"), ("3", "Assam", "AS"), ("4", "Bihar", "BR"),
        ("5", "Chhattisgarh", "CG"), ("6", "Goa", "GA"), ("7", "Gujarat", "GJ"), ("8", "Haryana", "HR"), ("9", "Himachal Pradesh", "HP"),
        ("10", "Jharkhand", "JH"), ("11", "Karnataka", "KA"), ("12", "Kerala", "KL"), ("13", "Madhya Pradesh", "MP"),
        ("14", "Maharashtra", "MH"), ("15", "Manipur", "MN"), ("16", "Meghalaya", "ML"), ("17", "Mizoram", "MZ"), ("18", "Nagaland", "NL"),
        ("19", "Odisha", "OD"), ("20", "Punjab", "PB"), ("21", "Rajasthan", "RJ"), ("22", "Sikkim", "SK"), ("23", "Tamil Nadu", "TN"),
        ("24", "Telangana", "TS"), ("25", "Tripura", "TR"), ("26", "Uttar Pradesh", "UP"), ("27", "Uttarakhand", "UK"),
        ("28", "West Bengal", "WB"), ("29", "Andaman and Nicobar Islands", "AN"), ("30", "Chandigarh", "CH"),
        ("31", "Dadra and Nagar Haveli and Daman and Diu", "DN"), ("32", "Delhi", "DL"), ("33", "Jammu and Kashmir", "JK"),
        ("34", "Ladakh", "LA"), ("35", "Lakshadweep", "LD"), ("36", "Puducherry", "PY"),
    ];
}
