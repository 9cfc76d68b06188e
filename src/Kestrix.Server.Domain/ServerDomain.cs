using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Information;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Tables;
using Kestrix.Server.Domain.Tournaments;
using Kestrix.Server.Domain.Wallet;

namespace Kestrix.Server.Domain;

/// <summary>A forced logout of one user, to be pushed by the hub as the "n_logout" message.</summary>
public sealed record ForcedLogout(string UserId, string Message);

/// <summary>Changes the hub passes on to connected players.</summary>
public sealed class CatalogueEvents
{
    /// <summary>An operator logged a user out (or deactivated the account): push "n_logout" to that user's connections
    /// and forget their login.</summary>
    public event Action<ForcedLogout>? LogoutForced;

    /// <summary>The banner list changed: push "banner_list" to every logged-in player.</summary>
    public event Action<IReadOnlyList<BannerDataModel>>? BannersChanged;

    /// <summary>Headlines of one kind changed: push "n_headlines" to every logged-in player.</summary>
    public event Action<HeadlinesPushModel>? HeadlinesChanged;

    /// <summary>The notice changed: push "n_notice" to every logged-in player.</summary>
    public event Action<NoticeModel>? NoticeChanged;

    internal void RaiseLogout(ForcedLogout logout) => LogoutForced?.Invoke(logout);

    internal void RaiseHeadlines(HeadlinesPushModel headlines) => HeadlinesChanged?.Invoke(headlines);

    internal void RaiseNotice(NoticeModel notice) => NoticeChanged?.Invoke(notice);

    internal void RaiseBanners(IReadOnlyList<BannerDataModel> banners) => BannersChanged?.Invoke(banners);
}

/// <summary>
/// The accounts, wallet, tables, information and tournaments of the development server, over one database.
/// Thread-safe: every operation is one database transaction.
/// </summary>
public sealed class ServerDomain
{
    public ServerDomain(ServerDatabase database, CatalogueSettings settings, TimeProvider clock, ITableDirectory? tables = null,
        IOtpSender? otpSender = null, string? dataFolder = null, Identity.ISigningKeySource? signingKeys = null)
    {
        var problems = settings.Problems();
        if (problems.Count > 0)
            throw new ArgumentException("The catalogue settings cannot be used: " + string.Join(" ", problems), nameof(settings));
        Database = database;
        Settings = settings;
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        TableDirectory = tables ?? NoTables.Instance;
        OtpSender = otpSender ?? new OtpOutbox();
        DataFolder = Path.GetFullPath(dataFolder ?? AppContext.BaseDirectory);
        SigningKeys = signingKeys ?? new Identity.HttpSigningKeySource(new HttpClient(), settings.Identity, Clock);
        IdTokens = new Identity.GoogleIdTokenVerifier(settings.Identity, SigningKeys, Clock);
        Accounts = new AccountService(this);
        Wallet = new WalletService(this);
        Payouts = new PayoutService(this);
        Kyc = new KycService(this);
        Tables = new TableService(this);
        Games = new GameService(this);
        Information = new InformationService(this);
        Otp = new OtpService(this);
        Tournaments = new TournamentService(this);
        Operator = new OperatorCommands(this);
        Site = new SitePages(this);
        Reports = new ReportLog(Clock);
        Packages = new PackageStore(Path.Combine(DataFolder, "packages"));
        Videos = new PackageStore(Path.Combine(AppContext.BaseDirectory, "videos"));
        Tournaments.SeedFromSettings();
    }

    public ServerDatabase Database { get; }
    public CatalogueSettings Settings { get; }
    /// <summary>The domain's calendar time (its UTC now): dates of records, claim times, lock-outs, tournaments.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The hub's rooms; replace it once the hub exists (<see cref="UseTables"/>).</summary>
    public ITableDirectory TableDirectory { get; private set; }

    public IOtpSender OtpSender { get; }
    public Identity.ISigningKeySource SigningKeys { get; }
    public Identity.GoogleIdTokenVerifier IdTokens { get; }
    public string DataFolder { get; }
    public CatalogueEvents Events { get; } = new();

    public AccountService Accounts { get; }
    public WalletService Wallet { get; }
    public PayoutService Payouts { get; }
    public KycService Kyc { get; }
    public TableService Tables { get; }
    public GameService Games { get; }
    public InformationService Information { get; }
    public OtpService Otp { get; }
    public TournamentService Tournaments { get; }
    public OperatorCommands Operator { get; }
    public SitePages Site { get; }
    public ReportLog Reports { get; }
    public PackageStore Packages { get; }
    /// <summary>The rule videos the site serves (shipped beside the server).</summary>
    public PackageStore Videos { get; }

    /// <summary>Lets the hub, created after the domain, answer the room questions.</summary>
    public void UseTables(ITableDirectory tables) => TableDirectory = tables ?? throw new ArgumentNullException(nameof(tables));

    /// <summary>The folder of uploaded pictures.</summary>
    public string UploadFolder => Path.GetFullPath(Path.Combine(DataFolder, Settings.UploadFolder));
}
