/*
 * Carries out the operator's manual actions on a running server, either through direct method
 * calls or by name through Run, which turns text arguments into typed calls. The usual path is to
 * look up the account or check the input, call a domain service, raise an event where connected
 * clients must hear of the change, and describe the outcome in an OperatorResult. Bad input and
 * refusals by a service come back as a result with Ok false and a message for the operator. The
 * class holds only the domain reference, so whatever a command changes lives in the services.
 */
using System.Globalization;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Information;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Tournaments;
using Kestrix.Server.Domain.Wallet;

namespace Kestrix.Server.Domain;

/// <summary>The result of an operator command: a line for the operator and, where useful, a record.</summary>
public sealed record OperatorResult(bool Ok, string Message, object? Data = null);

/// <summary>
/// What the operator does by hand: maintenance, the published version, KYC, payout accounts and withdrawals,
/// deactivation, forced logout, headlines, banners, the notice, credits and tournaments. Reached through the loopback admin
/// endpoint and its command line, or called directly.
/// </summary>
public sealed class OperatorCommands
{
    /// <summary>
    /// Used by ForceLogout when the operator gives no message or a blank one.
    /// </summary>
    public const string LogoutMessage = "You have been logged out by the operator.";

    // Every player receives these; they stay small.
    public const int MaxHeadlines = 50, MaxHeadlineLength = 300, MaxNoticeLength = 500;

    private readonly ServerDomain _domain;

    internal OperatorCommands(ServerDomain domain) => _domain = domain;

    /// <summary>
    /// Without times the maintenance runs from now for one hour; with only a start it ends one hour
    /// after that start, so a start of 14:00 gives an end of 15:00. Run passes only the message and
    /// the blocking flag, so by command it starts at once.
    /// </summary>
    public OperatorResult MaintenanceOn(string message, bool blocking, DateTime? start = null, DateTime? end = null)
    {
        if (string.IsNullOrWhiteSpace(message))
            return new(false, "A maintenance message is needed.");
        var now = _domain.Clock.UtcNow;
        var state = new MaintenanceState
        {
            On = true, IsForefull = blocking, Msg = message.Trim(), StartDate = start ?? now, EndDate = end ?? (start ?? now).AddHours(1),
        };
        // Can only fail when the caller gives an end, since the default end lies after the start.
        // An end equal to the start passes.
        if (state.EndDate < state.StartDate)
            return new(false, "The maintenance ends before it starts.");
        _domain.Information.SetMaintenance(state);
        return new(true, blocking ? "Maintenance is on; players cannot enter." : "Maintenance notice is on; players can still enter.");
    }

    /// <summary>
    /// Stores a fresh state instead of changing the current one, so the message and times of the
    /// last maintenance are not carried over.
    /// </summary>
    public OperatorResult MaintenanceOff()
    {
        _domain.Information.SetMaintenance(new MaintenanceState());
        return new(true, "Maintenance is off.");
    }

    /// <param name="packageUrl">Address of the desktop update package (http or https); needs <paramref name="packageSha256"/>.</param>
    /// <param name="packageFile">Or a file of the server's package folder: it is served by this server and its checksum worked out here.</param>
    public OperatorResult PublishVersion(string android, string? ios = null, bool forceful = false, string? blockVersion = null,
        string? packageUrl = null, string? packageSha256 = null, string? packageFile = null)
    {
        // The two ways to name a package exclude each other. A file is first turned into a URL and
        // a checksum, and from there both ways share the same checks and the same stored fields.
        if (packageFile is not null && packageUrl is not null)
            return new(false, "Give package=URL sha256=HEX or package-file=NAME, not both.");
        if (packageFile is not null)
        {
            // Find returns null both for a name that is not a plain file name and for a missing
            // file, so one message covers both.
            if (_domain.Packages.Find(packageFile) is not { } file)
                return new(false, $"There is no package \"{packageFile}\" in {_domain.Packages.Folder}.");
            // The package URL is built from the server's own address, so without one there is
            // nothing a client could download from.
            if (string.IsNullOrEmpty(_domain.Settings.ControlPanelBaseUrl))
                return new(false, "The server's own address is not known yet; publish the package by URL.");
            packageUrl = _domain.Settings.ControlPanelBaseUrl + PackageStore.Route + "/" + Uri.EscapeDataString(file.Name);
            // Hashes the file as it is now and replaces any checksum the caller passed. If the
            // file is changed afterwards, the published checksum no longer matches and the version
            // must be published again.
            packageSha256 = PackageStore.Sha256Of(file.FullName);
        }
        if (packageUrl is not null)
        {
            if (!Uri.TryCreate(packageUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return new(false, $"\"{packageUrl}\" is not an http or https address.");
            // A null checksum fails this test too, so a package URL cannot be published without
            // one. Surrounding blanks are allowed here and trimmed before storing.
            if (!PackageStore.IsSha256(packageSha256))
                return new(false, "A package needs its SHA-256 checksum: sha256= followed by 64 hexadecimal digits.");
        }
        else if (packageSha256 is not null)
            return new(false, "A checksum without a package: give package=URL too.");
        // Checked before anything is stored, so a refused command leaves the published version as
        // it was.
        if (!InformationService.TryParseVersion(android, out _) || string.IsNullOrWhiteSpace(android))
            return new(false, $"\"{android}\" is not a version number such as 2.9.");
        if (ios is not null && !InformationService.TryParseVersion(ios, out _))
            return new(false, $"\"{ios}\" is not a version number such as 2.9.");
        // Read only to keep the current iOS version when none is given. The other fields are not
        // carried over: leaving out the block version or the package stores null for it, and the
        // download page then shows no package.
        var current = _domain.Information.Version();
        _domain.Information.SetVersion(new PublishedVersion
        {
            Android = android.Trim(), Ios = ios?.Trim() ?? current.Ios, IsForcefulUpdate = forceful, BlockVersion = blockVersion?.Trim(),
            PackageUrl = packageUrl?.Trim(), PackageSha256 = packageSha256?.Trim().ToLowerInvariant(),
        });
        return new(true, packageUrl is null
            ? $"Published version {android.Trim()}; players are sent to the download page."
            : $"Published version {android.Trim()} with the package {packageUrl.Trim()} (SHA-256 {packageSha256!.Trim().ToLowerInvariant()}).");
    }

    /// <summary>
    /// Exactly one of account and error is set. On false the account is null despite its type, so
    /// callers must return the error before they touch it.
    /// </summary>
    private bool TryAccount(string? userId, out AccountRow account, out OperatorResult? error)
    {
        account = _domain.Accounts.Find(userId)!;
        error = account is null ? new OperatorResult(false, $"There is no account \"{userId}\".") : null;
        return account is not null;
    }

    /// <summary>
    /// The service gets the Id of the account found, not the text the operator typed; that text
    /// only appears in the reply.
    /// </summary>
    public OperatorResult DecideKyc(string userId, bool approve, string? remark = null)
    {
        if (!TryAccount(userId, out var account, out var error))
            return error!;
        var decided = _domain.Kyc.Decide(account.Id, approve, remark);
        return decided.Ok ? new(true, $"KYC of {userId} is {decided.Value}.") : new(false, decided.Message);
    }

    public OperatorResult DecidePayoutAccount(string userId, string kind, bool approve, string? remark = null)
    {
        if (!TryAccount(userId, out var account, out var error))
            return error!;
        // Accepts "upi" or " Bank " by bringing the text to the upper-case form of the constants
        // before comparing.
        var normalized = kind.Trim().ToUpperInvariant();
        if (normalized is not (PayoutService.Upi or PayoutService.Bank))
            return new(false, "The payout account kind is UPI or BANK.");
        var decided = _domain.Payouts.Decide(account.Id, normalized, approve, remark);
        return decided.Ok ? new(true, $"{normalized} account of {userId} is {decided.Value.Status}.") : new(false, decided.Message);
    }

    /// <summary>
    /// Takes the withdrawal's own id, so no account lookup comes first. On approval the reply tells
    /// the operator what to pay, the net and not the requested amount, and where: the payout
    /// detail, or the shipping detail when there is none. A rejection ends after the status.
    /// </summary>
    public OperatorResult DecideWithdrawal(long withdrawalId, bool approve, string? remark = null)
    {
        var decided = _domain.Wallet.Decide(withdrawalId, approve, remark);
        return decided.Ok
            ? new(true, $"Withdrawal {withdrawalId} is {decided.Value.Status.ToLowerInvariant()}" +
                        (approve ? $": pay {Paise.Display(decided.Value.Net)} to {decided.Value.PayoutDetail ?? decided.Value.ShippingDetail}." : "."))
            : new(false, decided.Message);
    }

    /// <summary>Deactivates an account and logs it out everywhere.</summary>
    public OperatorResult Deactivate(string userId)
    {
        if (!TryAccount(userId, out var account, out var error))
            return error!;
        // The account is made inactive before the logout is raised, so by the time clients hear of
        // it the account is already closed to them.
        _domain.Accounts.SetActive(account.Id, false);
        _domain.Events.RaiseLogout(new ForcedLogout(account.UserId, AccountService.DeactivatedMessage));
        return new(true, $"Account {userId} is deactivated.");
    }

    /// <summary>
    /// Only sets the flag back; no event is raised.
    /// </summary>
    public OperatorResult Activate(string userId)
    {
        if (!TryAccount(userId, out var account, out var error))
            return error!;
        _domain.Accounts.SetActive(account.Id, true);
        return new(true, $"Account {userId} is active.");
    }

    /// <summary>
    /// Raises the logout event and leaves the account's active flag alone, unlike Deactivate.
    /// </summary>
    public OperatorResult ForceLogout(string userId, string? message = null)
    {
        if (!TryAccount(userId, out var account, out var error))
            return error!;
        _domain.Events.RaiseLogout(new ForcedLogout(account.UserId, string.IsNullOrWhiteSpace(message) ? LogoutMessage : message.Trim()));
        return new(true, $"User {userId} is logged out.");
    }

    public OperatorResult SetHeadlines(H_TYPE type, IReadOnlyList<string> headlines)
    {
        // The whole list is refused if one line is too long, so nothing is stored or pushed in
        // part. An empty list passes and replaces the headlines of this type with none.
        if (headlines.Count > MaxHeadlines || headlines.Any(h => h.Length > MaxHeadlineLength))
            return new(false, $"At most {MaxHeadlines} headlines of at most {MaxHeadlineLength} characters each.");
        _domain.Information.SetHeadlines(type, headlines);
        // Read back after storing, so the push and the count in the reply show what the service
        // holds and not the raw input.
        var list = _domain.Information.Headlines(type);
        _domain.Events.RaiseHeadlines(new HeadlinesPushModel { HType = type, Headlines = list });
        return new(true, $"{list.Count} headlines of {type}.");
    }

    /// <summary>Replaces the banners and pushes the list to every player.</summary>
    public OperatorResult SetBanners(IReadOnlyList<(string Img, string? Url)> banners)
    {
        // One blank picture address refuses the whole list; the link beside it may be null.
        if (banners.Any(b => string.IsNullOrWhiteSpace(b.Img)))
            return new(false, "Every banner needs a picture address.");
        // The service returns the list it now holds, and that same list is pushed to players and
        // returned to the caller.
        var list = _domain.Information.SetBanners(banners);
        _domain.Events.RaiseBanners(list);
        return new(true, $"{list.Count} banners published.", list);
    }

    /// <summary>
    /// A null text passes the length check and clears the notice. The push follows in that case
    /// too, so that players who still show the old notice drop it.
    /// </summary>
    public OperatorResult SetNotice(string? text)
    {
        if (text is { Length: > MaxNoticeLength })
            return new(false, $"A notice has at most {MaxNoticeLength} characters.");
        _domain.Information.SetNotice(text);
        _domain.Events.RaiseNotice(_domain.Information.Notice());
        return new(true, string.IsNullOrWhiteSpace(text) ? "Notice cleared." : "Notice set.");
    }

    public OperatorResult Credit(string userId, string amount, string pocket = Pocket.Deposit, string? note = null)
    {
        if (!TryAccount(userId, out var account, out var error))
            return error!;
        // TryParse already refuses negative amounts and fractions of a paisa, so zero is the one
        // case left to test: "99.5" gives 9950 paise, "10.255" and "0" are refused.
        if (!Paise.TryParse(amount, out var paise) || paise == 0)
            return new(false, $"\"{amount}\" is not a rupee amount with at most two decimals.");
        // The pocket name is only trimmed and upper-cased here. Whatever the wallet refuses comes
        // back in its own message.
        var credited = _domain.Wallet.Credit(account.Id, pocket.Trim().ToUpperInvariant(), paise, note);
        return credited.Ok
            ? new(true, $"Credited {Paise.Display(paise)} to {pocket.ToUpperInvariant()} of {userId}; coins now {Paise.Display(credited.Value.Coins)}.")
            : new(false, credited.Message);
    }

    /// <summary>What waits for a decision.</summary>
    public OperatorResult Pending()
    {
        // Three separate reads, joined in the order KYC, payout accounts, withdrawals. Each line
        // starts with its kind, and a withdrawal line carries the id that the approve and reject
        // commands take.
        var kyc = _domain.Kyc.Pending();
        var payouts = _domain.Payouts.Pending();
        var withdrawals = _domain.Wallet.PendingWithdrawals();
        var lines = kyc.Select(k => $"kyc {k.AccountId} {k.PanName} {k.PanNo}")
            .Concat(payouts.Select(p => $"payout {p.AccountId} {p.Kind} {p.Describe()}"))
            .Concat(withdrawals.Select(w => $"withdrawal {w.Id} user {w.AccountId} {w.Kind} {Paise.Display(w.Amount)} net {Paise.Display(w.Net)} {w.PayoutDetail ?? w.ShippingDetail}"));
        var text = string.Join('\n', lines);
        return new(true, text.Length == 0 ? "Nothing is pending." : text);
    }

    /// <summary>
    /// Ok follows the audit's verdict, so a ledger fault makes the command count as failed although
    /// the audit itself ran. The audit record is returned in both cases for callers that want the
    /// figures.
    /// </summary>
    public OperatorResult Audit()
    {
        var audit = _domain.Wallet.Audit();
        return new(audit.Sound, audit.Sound
            ? "The ledger is sound: all balances sum to 0 and match their entries."
            : $"Ledger fault: sum {audit.Sum}, {audit.BalancesOffLedger} balances off their entries, " +
              $"{audit.NegativePlayerPockets} negative player pockets, {audit.UnbalancedTransactions} unbalanced transactions.", audit);
    }

    /// <summary>The last one-time code sent to a number by the development outbox (this server sends no SMS).</summary>
    public OperatorResult LastOtp(string mobile) =>
        _domain.OtpSender is OtpOutbox outbox && outbox.LastCode(mobile.Trim()) is { } code
            ? new(true, code)
            : new(false, "No code was sent to this number.");

    /// <summary>The newest messages of the app's reporter, newest first.</summary>
    public OperatorResult Messages(int count = 20)
    {
        // The log limits the count to the range from 0 to the number it keeps. Line breaks inside
        // a message become spaces below, so each message takes one line of the reply.
        var reports = _domain.Reports.Newest(count);
        return new(true, reports.Count == 0
            ? "No messages."
            : string.Join('\n', reports.Select(r => $"{r.At:yyyy-MM-dd HH:mm:ss} {r.From}: {r.Text.ReplaceLineEndings(" ")}")), reports);
    }

    /// <summary>
    /// A new tournament. Times are UTC (ISO 8601, such as 2025-03-14T10:00Z) or from now ("now", "+30m", "+2h",
    /// "+1d"); the end is given or follows from the duration in minutes. The winnings table names ranks or ranges
    /// with their prize ("1:500,2-5:100"); without one the first prize (or the whole pool) goes to rank 1. A first
    /// prize given with a table must be its rank 1's.
    /// </summary>
    public OperatorResult CreateTournament(string tid, string fee, string pool, string? first, int entries, int maxPerPlayer, string? start,
        string? end, int? durationMinutes, string? winnings, IReadOnlyList<string> notes, bool isTop = false)
    {
        // Zero passes for both fee and pool; only negative amounts, fractions of a paisa and
        // unreadable text are refused.
        if (!Paise.TryParse(fee, out var feePaise) || !Paise.TryParse(pool, out var poolPaise))
            return new(false, "fee and pool must be rupee amounts with at most two decimals.");
        long? firstPaise = null;
        if (first is not null)
        {
            // The first prize is optional, but unlike fee and pool it may not be zero when given.
            if (!Paise.TryParse(first, out var parsed) || parsed <= 0)
                return new(false, "first must be a rupee amount above 0 with at most two decimals.");
            firstPaise = parsed;
        }
        var now = _domain.Clock.UtcNow;
        // A missing start means now, so the tournament opens at once.
        if (!TryTime(start ?? "now", now, out var startAt))
            return new(false, $"\"{start}\" is not a time: give 2025-03-14T10:00Z, now, or +30m, +2h, +1d.");
        DateTime endAt;
        if (end is not null)
        {
            // A relative end counts from the start, not from now: at 10:00, start "+30m" and end
            // "+2h" give 10:30 to 12:30. A given end wins over a duration.
            if (!TryTime(end, startAt, out endAt))
                return new(false, $"\"{end}\" is not a time: give 2025-03-14T12:00Z, or +30m, +2h, +1d after the start.");
        }
        else if (durationMinutes is > 0)
            endAt = startAt.AddMinutes(durationMinutes.Value);
        else
            return new(false, "The command needs end=... or duration=MINUTES.");
        var lines = new List<(string Rank, decimal Winning)>();
        // Turns "1:500,2-5:100" into the pairs ("1", 500) and ("2-5", 100). The rank stays text,
        // because PrizeTable.Parse reads the ranges. Empty parts, as from a trailing comma, are
        // dropped; a part without a colon or with an unreadable amount refuses the whole command.
        foreach (var part in (winnings ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pair = part.Split(':', 2, StringSplitOptions.TrimEntries);
            if (pair.Length != 2 || !decimal.TryParse(pair[1], NumberStyles.Number, CultureInfo.InvariantCulture, out var amount))
                return new(false, $"\"{part}\" is not RANK:RUPEES (such as 1:500 or 2-5:100).");
            lines.Add((pair[0], amount));
        }
        // Without a table rank 1 gets the first prize, or the whole pool when none is given: pool
        // 1000 and first 300 become "1:300". The amounts go back to rupees because the parser
        // below expects the same unit as the table.
        if (lines.Count == 0)
            lines.Add(("1", Paise.ToRupees(firstPaise ?? poolPaise)));
        // Parse returns null when the table works and otherwise the reason it does not, so a match
        // here means failure.
        if (PrizeTable.Parse(lines, poolPaise, out var prizes) is { } problem)
            return new(false, "The winnings table does not work: " + problem);
        // Matters when both a first prize and a table are given: first=400 with "1:500" is
        // refused, so the two cannot contradict each other.
        if (firstPaise is { } firstPrize && PrizeTable.PrizeOf(prizes, 1) != firstPrize)
            return new(false, $"The first prize {Paise.General(firstPrize)} is not rank 1's prize of the winnings table.");
        // From here on amounts are paise and times are UTC. The tournament service has the last
        // word, and its refusal is passed on as it stands.
        var created = _domain.Tournaments.Create(new TournamentDraft(tid.Trim(), feePaise, poolPaise, entries, maxPerPlayer, startAt, endAt, prizes,
            notes, isTop));
        return created.Ok
            ? new(true, $"Tournament {tid.Trim()} created: fee {Paise.Display(feePaise)}, pool {Paise.Display(poolPaise)}, " +
                        $"{startAt:yyyy-MM-dd HH:mm} to {endAt:yyyy-MM-dd HH:mm} UTC, prizes {string.Join(", ", prizes.Select(p => $"{p.Label}: {Paise.General(p.Paise)}"))}.")
            : new(false, created.Message);
    }

    /// <summary>
    /// Reads "now", an offset such as "+30m", or a date. The offset counts from the given moment,
    /// which lets the caller measure an end from the start. Use the time only when the result is
    /// true; on failure it holds a leftover value.
    /// </summary>
    private static bool TryTime(string text, DateTime from, out DateTime time)
    {
        time = from;
        var t = text.Trim();
        if (t.Equals("now", StringComparison.OrdinalIgnoreCase))
            return true;
        // Needs a plus, at least one digit and a unit, hence the minimum of three characters. For
        // "+30m" the middle part is 30 and the last character m. NumberStyles.None takes digits
        // only, so "+-5m" is no offset.
        if (t.Length >= 3 && t[0] == '+' && int.TryParse(t[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            // The smallest date marks an unknown unit: "+5x" ends up there and is reported as
            // unreadable.
            time = char.ToLowerInvariant(t[^1]) switch
            {
                'm' => from.AddMinutes(n),
                'h' => from.AddHours(n),
                'd' => from.AddDays(n),
                _ => DateTime.MinValue,
            };
            return time != DateTime.MinValue;
        }
        // A date without an offset is taken as UTC and one with an offset is converted:
        // 10:00+02:00 becomes 08:00. The server's own time zone plays no part.
        if (!DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
            return false;
        time = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    /// <summary>
    /// Passes the service's answer through for success and failure alike.
    /// </summary>
    public OperatorResult CancelTournament(string tid)
    {
        var cancelled = _domain.Tournaments.Cancel(tid);
        return new(cancelled.Ok, cancelled.Message);
    }

    public OperatorResult Tournaments()
    {
        var list = _domain.Tournaments.List();
        return new(true, list.Count == 0
            ? "No tournaments."
            : string.Join('\n', list.Select(t => $"{t.TId} {t.State} {t.Start:yyyy-MM-dd HH:mm}-{t.End:yyyy-MM-dd HH:mm} UTC fee {Paise.Display(t.EntryFee)} " +
                                                 $"pool {Paise.Display(t.PrizePool)} entries {t.Entries}/{t.TotalEntries}")), list);
    }

    /// <summary>Names of the commands <see cref="Run"/> takes, with their arguments.</summary>
    public static IReadOnlyList<string> Usage { get; } =
    [
        "maintenance-on message=TEXT [blocking=true|false]",
        "maintenance-off",
        "publish-version android=2.9 [ios=2.9] [forceful=true|false] [block=TEXT] [package=URL sha256=HEX | package-file=NAME]",
        "kyc-approve user=ID [remark=TEXT]",
        "kyc-reject user=ID [remark=TEXT]",
        "payout-approve user=ID kind=UPI|BANK [remark=TEXT]",
        "payout-reject user=ID kind=UPI|BANK [remark=TEXT]",
        "withdrawal-approve id=N [remark=TEXT]",
        "withdrawal-reject id=N [remark=TEXT]",
        "deactivate user=ID",
        "activate user=ID",
        "logout user=ID [message=TEXT]",
        "headlines type=LOBBY|SHOP|WITHDRAW|NONE text=LINE[|LINE...]",
        "banners list=IMG[ URL][|IMG[ URL]...]",
        "notice [text=TEXT]",
        "credit user=ID amount=RUPEES [pocket=DEPOSIT|WINNING|BONUS] [note=TEXT]",
        "pending",
        "audit",
        "otp mobile=NUMBER",
        "reports [count=N]",
        "messages [count=N]",
        "tournament-create id=TID fee=RUPEES pool=RUPEES [first=RUPEES] [entries=N] [max=N] [start=TIME] end=TIME|duration=MINUTES [winnings=1:500,2-5:100] [notes=LINE[|LINE...]] [top=true|false]",
        "tournament-cancel id=TID",
        "tournaments",
    ];

    /// <summary>The latest issue reports of the help form, newest first (at most 100).</summary>
    public OperatorResult Reports(int count = 20)
    {
        // These come from the control panel's issue reports, while Messages reads the report log;
        // the two commands show different inboxes. The count is held between 1 and 100, so 0 still
        // gives one line.
        var lines = new ControlPanel.ControlPanel(_domain).LatestReports(Math.Clamp(count, 1, 100));
        return new(true, lines.Count == 0 ? "No reports." : string.Join('\n', lines), lines);
    }

    /// <summary>Runs a command by name with named arguments (the admin endpoint and the command line use this).</summary>
    public OperatorResult Run(string command, IReadOnlyDictionary<string, string?> args)
    {
        // The one way the commands below read an argument: a blank value counts as missing and the
        // rest is trimmed. "remark=" therefore means no remark, and "notice text=" clears the
        // notice.
        string? Arg(string name) => args.TryGetValue(name, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;
        // Understands only true and false, in any case; other text gives the fallback, just as a
        // missing argument does.
        bool Flag(string name, bool fallback) => Arg(name) is { } text ? bool.TryParse(text, out var flag) ? flag : fallback : fallback;
        OperatorResult Missing(string name) => new(false, $"The command needs {name}=...");
        // Hands the user id to the action, or answers that it is missing; whether the account
        // exists is checked by the method called.
        OperatorResult WithUser(Func<string, OperatorResult> run) => Arg("user") is { } user ? run(user) : Missing("user");
        // Takes digits only, so a sign, a letter or a number too large for a long gets the same
        // answer as a missing id.
        OperatorResult WithId(Func<long, OperatorResult> run) =>
            long.TryParse(Arg("id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? run(id) : Missing("id");
        bool TryCount(string name, int fallback, out int value)
        {
            value = fallback;
            // A missing argument succeeds with the fallback. A given one must be a whole number
            // above 0, as && binds tighter than ||: "0" and "abc" both fail.
            return Arg(name) is not { } text || int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
        }
        // Splits at a bar or a line break and drops empty parts, so "a||b" gives two lines and a
        // missing argument an empty list. Headlines without text and banners without a list thus
        // clear what was there.
        List<string> Lines(string name) => (Arg(name) ?? "").Split(['|', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

        // Keep these names in step with Usage, which is printed for an unknown command. Headline
        // types need the IsDefined test because Enum.TryParse also accepts bare numbers that name
        // no member. tournament-create reports the first missing argument in the order id, fee,
        // pool. An unreadable duration becomes null, so CreateTournament then asks for an end or a
        // duration; an unreadable count for reports or messages becomes 20.
        return command.Trim().ToLowerInvariant() switch
        {
            "maintenance-on" => Arg("message") is { } message ? MaintenanceOn(message, Flag("blocking", true)) : Missing("message"),
            "maintenance-off" => MaintenanceOff(),
            "publish-version" => Arg("android") is { } android ? PublishVersion(android, Arg("ios"), Flag("forceful", false), Arg("block"),
                Arg("package"), Arg("sha256"), Arg("package-file")) : Missing("android"),
            "kyc-approve" => WithUser(u => DecideKyc(u, true, Arg("remark"))),
            "kyc-reject" => WithUser(u => DecideKyc(u, false, Arg("remark"))),
            "payout-approve" => WithUser(u => Arg("kind") is { } kind ? DecidePayoutAccount(u, kind, true, Arg("remark")) : Missing("kind")),
            "payout-reject" => WithUser(u => Arg("kind") is { } kind ? DecidePayoutAccount(u, kind, false, Arg("remark")) : Missing("kind")),
            "withdrawal-approve" => WithId(id => DecideWithdrawal(id, true, Arg("remark"))),
            "withdrawal-reject" => WithId(id => DecideWithdrawal(id, false, Arg("remark"))),
            "deactivate" => WithUser(Deactivate),
            "activate" => WithUser(Activate),
            "logout" => WithUser(u => ForceLogout(u, Arg("message"))),
            "headlines" => Enum.TryParse<H_TYPE>(Arg("type") ?? "LOBBY", true, out var type) && Enum.IsDefined(type)
                ? SetHeadlines(type, Lines("text"))
                : new(false, "type is LOBBY, SHOP, WITHDRAW or NONE."),
            "banners" => SetBanners(Lines("list").Select(line =>
            {
                // Splits at the first space into picture and link: "a.png b" gives ("a.png", "b")
                // and "a.png" alone a null link. The first part is there for each line, since
                // Lines has dropped the blank ones.
                var parts = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                return (parts[0], parts.Length > 1 ? parts[1] : (string?)null);
            }).ToList()),
            "notice" => SetNotice(Arg("text")),
            "credit" => WithUser(u => Arg("amount") is { } amount ? Credit(u, amount, Arg("pocket") ?? Pocket.Deposit, Arg("note")) : Missing("amount")),
            "pending" => Pending(),
            "audit" => Audit(),
            "otp" => Arg("mobile") is { } mobile ? LastOtp(mobile) : Missing("mobile"),
            "reports" => Reports(int.TryParse(Arg("count"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 20),
            "tournament-create" => Arg("id") is not { } tid ? Missing("id")
                : Arg("fee") is not { } fee ? Missing("fee")
                : Arg("pool") is not { } pool ? Missing("pool")
                : !TryCount("entries", 100, out var entries) || !TryCount("max", 1, out var max) ? new(false, "entries and max must be whole numbers above 0.")
                : CreateTournament(tid, fee, pool, Arg("first"), entries, max, Arg("start"), Arg("end"),
                    int.TryParse(Arg("duration"), NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) ? minutes : null, Arg("winnings"),
                    Lines("notes"), Flag("top", false)),
            "tournament-cancel" => Arg("id") is { } cancelled ? CancelTournament(cancelled) : Missing("id"),
            "tournaments" => Tournaments(),
            "messages" => Messages(int.TryParse(Arg("count"), NumberStyles.None, CultureInfo.InvariantCulture, out var m) ? m : 20),
            _ => new(false, $"Unknown command \"{command}\". Commands:\n" + string.Join('\n', Usage)),
        };
    }
}
