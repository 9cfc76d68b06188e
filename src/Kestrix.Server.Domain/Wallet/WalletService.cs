/*
 * Moves players' money between pockets and answers what they own, won and withdrew. Each movement
 * checks its conditions and posts balanced entries through Ledger.Post within one write
 * transaction; amounts are whole paise. A withdrawal or gift claim first moves winning coins to
 * HELD, then Cancel or Decide closes it once and sends the held coins back or on to the house. A
 * game collects its stakes in the house's POT under its reference, until one Settle or Refund
 * empties that pot and closes the game. Audit checks the stored books against these rules.
 */
using System.Globalization;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Storage;
using Microsoft.Data.Sqlite;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Wallet;

/// <summary>States of a withdrawal or gift claim, with the texts the history shows.</summary>
public static class WithdrawalStatus
{
    /// <summary>
    /// The only open state: Cancel and Decide act on a Pending row alone, and the other three
    /// states are final. The texts are stored in the table and shown to the player, so renaming one
    /// would also affect existing rows.
    /// </summary>
    public const string Pending = "Pending";
    public const string Approved = "Approved";
    public const string Rejected = "Rejected";
    public const string Cancelled = "Cancelled";
}

/// <summary>One withdrawal or gift claim as stored.</summary>
public sealed record WithdrawalRow(
    long Id, long AccountId, string Kind, long Amount, long Fee, long Tds, long Net, string Status, string? PayoutDetail,
    string? GiftId, string? Name, string? Pic, string? ShippingDetail, string? Remark, DateTime RequestedAt, DateTime? DecidedAt)
{
    /// <summary>
    /// The row must have a request time, while the decision time stays null until Close sets it.
    /// Columns that belong only to gifts or only to payouts come back null for the other kind.
    /// </summary>
    internal static WithdrawalRow Read(SqliteDataReader r) => new(
        r.Long("id"), r.Long("account_id"), r.Text("kind")!, r.Long("amount"), r.Long("fee"), r.Long("tds"), r.Long("net"), r.Text("status")!,
        r.Text("payout_detail"), r.Text("gift_id"), r.Text("name"), r.Text("pic"), r.Text("shipping_detail"), r.Text("remark"),
        r.Time("requested_at")!.Value, r.Time("decided_at"));

    /// <summary>
    /// One table holds withdrawals and gift claims, so Kind chooses what is shown: a gift shows its
    /// shipping details and empty fee, TDS and net texts, the others their payout text and figures.
    /// While no remark is stored, a withdrawal shows its fee, TDS and net amount in that place,
    /// also after an approval without a remark.
    /// </summary>
    public WithdrawHistoryModel ToHistory() => new()
    {
        Id = (int)Id,
        Name = Name,
        Cost = Paise.Display(Amount),
        Pic = Pic ?? "",
        ShippingDetail = Kind == "GIFT" ? ShippingDetail : PayoutDetail,
        Action = Status,
        ActionOn = DecidedAt is { } decided ? WalletService.ShowTime(decided) : "",
        Remark = Remark ?? (Kind == "GIFT" ? "" : $"Fee {Paise.Display(Fee)}, TDS {Paise.Display(Tds)}, you receive {Paise.Display(Net)}"),
        TxnType = Kind,
        ReqstdOn = WalletService.ShowTime(RequestedAt),
        ApprvdOn = DecidedAt is { } at ? WalletService.ShowTime(at) : "",
        Fee = Kind == "GIFT" ? "" : Paise.Display(Fee),
        Tds = Kind == "GIFT" ? "" : Paise.Display(Tds),
        Net = Kind == "GIFT" ? "" : Paise.Display(Net),
    };
}

/// <summary>
/// Balances and every movement of money: bonuses, withdrawals and their cancels, gift claims, conversion of
/// winnings, stakes and prizes of games, operator credits. All checks of a movement run inside the write
/// transaction that posts it, so concurrent requests can never spend the same coins twice.
/// </summary>
public sealed class WalletService
{
    public const string InsufficientWithdrawable = "Insufficient Withdrawable Balance!";
    public const string InsufficientCoins = "Insufficient coin to play game!";

    private readonly ServerDomain _domain;

    internal WalletService(ServerDomain domain) => _domain = domain;

    /// <summary>
    /// In an expression such as Db.Write, Db is this property; in a parameter list, Db is the type
    /// of the open handle that helper methods receive. A helper with such a parameter must work on
    /// that handle, to stay in its caller's transaction.
    /// </summary>
    private ServerDatabase Db => _domain.Database;
    private CatalogueSettings Settings => _domain.Settings;
    /// <summary>
    /// Asks the clock at each use, so a method that stamps both a row and its ledger posting copies
    /// it to a local first and gives the two the same time.
    /// </summary>
    private DateTime Now => _domain.Clock.UtcNow;

    /// <summary>
    /// The invariant culture keeps the text the same whatever the server's locale. The text names
    /// no time zone, so a message that needs one adds "UTC" itself.
    /// </summary>
    internal static string ShowTime(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// An account without balance rows answers zero in all four pockets, so an unknown id is not
    /// told apart from an empty account.
    /// </summary>
    public PlayerBalances Balances(long accountId) => Db.Read(db => Ledger.Balances(db, accountId));

    /// <summary>The balance answer: balances, limits, fees, TDS and the state of the payout accounts.</summary>
    public UserCoinBalanceResModel BalanceAnswer(AccountRow account) => Db.Read(db =>
    {
        var balances = Ledger.Balances(db, account.Id);
        var upi = PayoutService.Get(db, account.Id, PayoutService.Upi);
        var bank = PayoutService.Get(db, account.Id, PayoutService.Bank);
        // Only approved withdrawals count, because the tax is posted to the house when the
        // operator approves; pending, rejected and cancelled ones have withheld nothing. SUM over
        // no rows is null, hence the fallback to 0.
        var tdsPaid = db.Scalar<long?>("SELECT SUM(tds) FROM withdrawals WHERE account_id = $a AND status = $s;",
            ("$a", account.Id), ("$s", WithdrawalStatus.Approved)) ?? 0;
        // Counts operator credits to the deposit pocket as purchases. Credits to WINNING or BONUS,
        // and winnings moved over by Convert, stay out of the total.
        var credited = db.Scalar<long?>("SELECT SUM(amount) FROM ledger WHERE account_id = $a AND kind = 'CREDIT' AND pocket = $p;",
            ("$a", account.Id), ("$p", Pocket.Deposit)) ?? 0;
        // Uses the same filter as the sum above, so PaymentCount and CoinsPurchased describe the
        // same ledger rows.
        var credits = db.Scalar<long>("SELECT COUNT(*) FROM ledger WHERE account_id = $a AND kind = 'CREDIT' AND pocket = $p;",
            ("$a", account.Id), ("$p", Pocket.Deposit));
        return new UserCoinBalanceResModel
        {
            UserId = account.UserId,
            Coins = Paise.ToWire(balances.Coins),
            DepositeCoin = Paise.ToWire(balances.Deposit),
            WinCoin = Paise.ToWire(balances.Winning),
            BonusCoin = Paise.ToWire(balances.Bonus),
            MaxWithdraw = (double)Settings.MaxWithdraw,
            MinWithdraw = (double)Settings.MinWithdraw,
            WithdrawChargeBank = (float)Settings.WithdrawChargeBank,
            IsBankFixed = Settings.IsBankFixed,
            WithdrawChargeUpi = (float)Settings.WithdrawChargeUpi,
            IsUpiFixed = Settings.IsUpiFixed,
            WithdrawChargePaytm = 0,
            IsPaytmFixed = true,
            IsMobileVerified = account.MobileVerified,
            Tds = (float)Paise.ToRupees(tdsPaid),
            IsBankAccountAdded = bank is not null,
            IsUpiAdded = upi is not null,
            UpiAddStatus = upi?.Status ?? AccountApprovalStatus.NONE,
            BankAccAddStatus = bank?.Status ?? AccountApprovalStatus.NONE,
            UpiRemark = upi?.Remark ?? "",
            BankAccountRemark = bank?.Remark ?? "",
            AccountDetail = new UserAccountDetail
            {
                Upi = upi?.Vpa,
                AccountHolderName = bank?.HolderName,
                AccountNumber = PayoutService.Mask(bank?.AccountNo),
                IfscCode = bank?.Ifsc,
            },
            TdsFreeAmt = (float)Settings.TdsFreeAmt,
            TdsQueryUrl = string.IsNullOrWhiteSpace(Settings.TdsQueryUrl) ? _domain.Site.Url(Information.SitePages.Tds) : Settings.TdsQueryUrl,
            TdsPercent = (float)Settings.TdsPercent,
            IsAddedBySelf = true,
            PaymentCount = (int)credits,
            CoinsPurchased = Paise.ToWire(credited),
        };
    });

    /// <summary>
    /// Credits the bonus at most once per account. The conditional update below changes no row when
    /// the flag is already set, or when the account does not exist, and both cases get the same
    /// refusal.
    /// </summary>
    public Outcome<ClaimBonusModel> ClaimWelcomeBonus(AccountRow account)
    {
        if (!Settings.IsBonusLive)
            return Refuse("The welcome bonus is not offered now.");
        var bonus = Paise.FromSetting(Settings.WelcomeBonus);
        return Db.Write(db =>
        {
            // The flag is set in the same transaction as the credit: two claims at once credit once.
            if (db.Execute("UPDATE accounts SET welcome_bonus_claimed = 1 WHERE id = $id AND welcome_bonus_claimed = 0;", ("$id", account.Id)) == 0)
                return Outcome<ClaimBonusModel>.Refused("Welcome bonus already claimed.");
            // The house's funds may go below zero, as Ledger.Post guards only players' pockets, so
            // a bonus needs no money paid in beforehand.
            Ledger.Post(db, "WELCOME_BONUS", null, Now, Entry.Move(Ledger.House, Pocket.HouseFunds, account.Id, Pocket.Bonus, bonus));
            return Outcome<ClaimBonusModel>.Done(new ClaimBonusModel { Coins = Paise.ToWire(Ledger.Balances(db, account.Id).Coins) },
                $"Welcome bonus of {Paise.Display(bonus)} added.");
        });
    }

    /// <summary>When the account may next claim the jackpot (now, when it never did).</summary>
    public JackpotTimeModel JackpotClaimTime(AccountRow account) =>
        new() { ClaimTime = Db.Read(db => NextJackpot(db, account.Id)) ?? DbTime.ToUtc(Now) };

    /// <summary>
    /// Null means the account has never claimed: JackpotClaimTime then answers the current time,
    /// and ClaimJackpot lets the claim through. The interval comes from the settings at each call,
    /// so changing it also moves the next claim of earlier claimants.
    /// </summary>
    private DateTime? NextJackpot(Db db, long accountId)
    {
        var last = db.Scalar<string>("SELECT last_claim_at FROM jackpot_claims WHERE account_id = $a;", ("$a", accountId));
        return last is null ? null : DbTime.Parse(last).AddHours(Settings.JackpotIntervalHours);
    }

    /// <summary>
    /// Pays the jackpot into the bonus coins and starts the waiting time again. The time check, the
    /// new claim time and the credit share one transaction, so a claim is never recorded without
    /// its coins.
    /// </summary>
    public Outcome<JackpotModel> ClaimJackpot(AccountRow account)
    {
        var coins = Paise.FromSetting(Settings.JackpotCoins);
        var now = DbTime.ToUtc(Now);
        return Db.Write(db =>
        {
            // A claim at the exact moment is allowed: with an interval of 24 hours and a last
            // claim at 10:00, 09:59 the next day is refused and 10:00 passes.
            if (NextJackpot(db, account.Id) is { } next && next > now)
                return Outcome<JackpotModel>.Refused($"The jackpot can be claimed again at {ShowTime(next)} UTC.");
            // The table keeps one row per account with the last claim only; earlier claims can be
            // found as JACKPOT entries in the ledger.
            db.Execute("INSERT INTO jackpot_claims (account_id, last_claim_at) VALUES ($a, $t) ON CONFLICT (account_id) DO UPDATE SET last_claim_at = $t;",
                ("$a", account.Id), ("$t", DbTime.Format(now)));
            Ledger.Post(db, "JACKPOT", null, now, Entry.Move(Ledger.House, Pocket.HouseFunds, account.Id, Pocket.Bonus, coins));
            return Outcome<JackpotModel>.Done(new JackpotModel { Jackpot = Paise.Display(coins), Coin = Paise.ToWire(coins) },
                $"Jackpot of {Paise.Display(coins)} added to your bonus coins.");
        });
    }

    /// <summary>Fee and TDS of a withdrawal of that type, as the balance answer's settings give them.</summary>
    public WithdrawalFigures Figures(WD_TYPE type, long amount) => type switch
    {
        WD_TYPE.BANK => WithdrawalMath.Compute(amount, Settings.WithdrawChargeBank, Settings.IsBankFixed, Settings.TdsFreeAmt, Settings.TdsPercent),
        WD_TYPE.UPI => WithdrawalMath.Compute(amount, Settings.WithdrawChargeUpi, Settings.IsUpiFixed, Settings.TdsFreeAmt, Settings.TdsPercent),
        _ => WithdrawalMath.Compute(amount, 0, true, Settings.TdsFreeAmt, Settings.TdsPercent),
    };

    /// <summary>
    /// A withdrawal request: the amount leaves the winning coins and is held until the operator pays it out or
    /// rejects it, or the player cancels it.
    /// </summary>
    public Outcome<WithdrawAmountResModel> Withdraw(AccountRow account, WithdrawAmountReqModel request)
    {
        // Enum.TryParse also accepts numbers, so "1" would choose a type by its value. IsDefined
        // refuses values without a member, and the int check refuses the numbers that do have one;
        // only names pass, in any letter case.
        if (!Enum.TryParse<WD_TYPE>(request.Type?.Trim(), ignoreCase: true, out var type) || !Enum.IsDefined(type) || int.TryParse(request.Type, out _))
            return Refuse("Please choose UPI or a bank account.");
        // PAYTM is a defined member and passes the check above, so it needs a refusal of its own.
        if (type == WD_TYPE.PAYTM)
            return Refuse("Paytm withdrawals are not offered; please choose UPI or a bank account.");
        if (!Paise.TryParse(request.Amount, out var amount) || amount == 0)
            return Refuse("Please enter a valid amount.");
        // The limits are compared in paise and both are inclusive: an amount equal to the minimum
        // or the maximum is accepted.
        if (amount < Paise.FromSetting(Settings.MinWithdraw))
            return Refuse($"Min. withdrawal amount is {Paise.General(Paise.FromSetting(Settings.MinWithdraw))}");
        if (amount > Paise.FromSetting(Settings.MaxWithdraw))
            return Refuse($"Max. withdrawal amount is {Paise.General(Paise.FromSetting(Settings.MaxWithdraw))}");
        // Depends only on the settings and the amount, so it is worked out before the transaction.
        // The figures are then stored with the request, and a later change of fees or tax does not
        // touch it.
        var figures = Figures(type, amount);
        // A small amount can be used up by its charges: with a fixed fee of 500 paise and no tax,
        // a request for 500 would pay out nothing.
        if (figures.Net <= 0)
            return Refuse("The amount does not cover the withdrawal fee.");
        var kind = type == WD_TYPE.UPI ? PayoutService.Upi : PayoutService.Bank;

        // Everything that another request could change is read in here, with the hold that depends
        // on it: the KYC state, the payout account and the balance.
        return Db.Write(db =>
        {
            if (Settings.RequireKycForWithdraw && KycService.Status(db, account.Id) != KycStatus.APPROVED)
                return Outcome<WithdrawAmountResModel>.Refused("Please complete your KYC before withdrawing.");
            var payout = PayoutService.Get(db, account.Id, kind);
            // The pattern also matches null, so a missing account and one that is pending or
            // rejected get the same answer.
            if (payout is not { Status: AccountApprovalStatus.APPROVED })
                return Outcome<WithdrawAmountResModel>.Refused(type == WD_TYPE.UPI
                    ? "Please add a UPI address and wait for its approval."
                    : "Please add a bank account and wait for its approval.");
            // Only winning coins can be withdrawn; deposit and bonus coins do not count, however
            // many there are. Without this check Ledger.Post would throw an OverdrawException in
            // place of a refusal the player can read.
            if (Ledger.Balance(db, account.Id, Pocket.Winning) < amount)
                return Outcome<WithdrawAmountResModel>.Refused(InsufficientWithdrawable);
            var now = Now;
            // The row goes in before the posting because its id becomes the ledger reference. It
            // keeps the payout account as text, so the operator sees the destination that was
            // approved at the time of the request.
            db.Execute("""
                INSERT INTO withdrawals (account_id, kind, amount, fee, tds, net, status, payout_detail, name, requested_at)
                VALUES ($a, $k, $m, $f, $t, $n, $s, $d, $name, $at);
                """, ("$a", account.Id), ("$k", kind), ("$m", amount), ("$f", figures.Fee), ("$t", figures.Tds), ("$n", figures.Net),
                ("$s", WithdrawalStatus.Pending), ("$d", payout.Describe()),
                ("$name", type == WD_TYPE.UPI ? "Withdrawal to UPI" : "Withdrawal to bank account"), ("$at", DbTime.Format(now)));
            // Must be read before Ledger.Post, which inserts rows of its own and would change the
            // last id.
            var id = db.LastInsertId();
            // With 50000 paise in winnings, a request for 20000 leaves 30000 there and puts 20000
            // in HELD. Coins leaves HELD out, so the balance in the answer falls at once, although
            // the money still belongs to the player.
            Ledger.Post(db, "WITHDRAW_HOLD", Ref(id), now, Entry.Move(account.Id, Pocket.Winning, account.Id, Pocket.Held, amount));
            return Outcome<WithdrawAmountResModel>.Done(new WithdrawAmountResModel { Coins = Paise.ToWire(Ledger.Balances(db, account.Id).Coins) },
                $"Withdrawal request of {Paise.Display(amount)} received. You will receive {Paise.Display(figures.Net)} " +
                $"(fee {Paise.Display(figures.Fee)}, TDS {Paise.Display(figures.Tds)}).");
        });
    }

    /// <summary>
    /// Withdrawal 17 gets "W17". The hold, the cancel and the decision all post under this
    /// reference, which ties the ledger entries of one request together.
    /// </summary>
    private static string Ref(long withdrawalId) => "W" + withdrawalId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Rows the history answers at most, newest first: an answer never grows without bound.</summary>
    public const int HistoryRows = 200;

    /// <summary>
    /// Ordered by id, so the newest request comes first even where two share a time. Gift claims
    /// are included, as they live in the same table.
    /// </summary>
    public List<WithdrawHistoryModel> History(AccountRow account) => Db.Read(db =>
        db.Query("SELECT * FROM withdrawals WHERE account_id = $a ORDER BY id DESC LIMIT $n;", WithdrawalRow.Read, ("$a", account.Id), ("$n", HistoryRows))
            .Select(w => w.ToHistory()).ToList());

    /// <summary>One withdrawal with tax withheld, as the TDS history page shows it.</summary>
    public sealed record TdsRow(string Requested, string Amount, string Tds, string Status);

    /// <summary>The player's withdrawals that withheld tax, newest first (at most 200).</summary>
    public List<TdsRow> TdsRows(AccountRow account) => Db.Read(db =>
        db.Query("SELECT * FROM withdrawals WHERE account_id = $a AND tds > 0 ORDER BY id DESC LIMIT 200;", WithdrawalRow.Read, ("$a", account.Id))
            .Select(w => new TdsRow(ShowTime(w.RequestedAt), Paise.Display(w.Amount), Paise.Display(w.Tds), w.Status)).ToList());

    /// <summary>The player takes back a pending withdrawal or gift claim; the held coins return to the winnings.</summary>
    public Outcome<WithdrawHistoryModel> Cancel(AccountRow account, string? idText)
    {
        // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" are refused; null fails
        // as well and gets the same answer as an unknown id.
        if (!long.TryParse(idText?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Refuse("Withdrawal not found.");
        return Db.Write(db =>
        {
            // The account is part of the condition, so a player who sends the id of another
            // player's request is told it was not found.
            var row = db.QuerySingle("SELECT * FROM withdrawals WHERE id = $id AND account_id = $a;", WithdrawalRow.Read,
                ("$id", id), ("$a", account.Id));
            if (row is null)
                return Outcome<WithdrawHistoryModel>.Refused("Withdrawal not found.");
            // Keeps the held coins from being returned twice, or returned after they were paid
            // out.
            if (row.Status != WithdrawalStatus.Pending)
                return Outcome<WithdrawHistoryModel>.Refused($"This request is already {row.Status.ToLowerInvariant()}.");
            var now = Now;
            Close(db, row, WithdrawalStatus.Cancelled, "Cancelled by you", now);
            // Gives back the full amount requested, not the net: fee and tax are posted only on
            // approval, so there is nothing else to reverse.
            Ledger.Post(db, "WITHDRAW_CANCEL", Ref(row.Id), now, Entry.Move(account.Id, Pocket.Held, account.Id, Pocket.Winning, row.Amount));
            return Outcome<WithdrawHistoryModel>.Done(Load(db, row.Id).ToHistory(), "Withdrawal request cancelled.");
        });
    }

    /// <summary>
    /// The caller must know that the row exists. Cancel and Decide call it after Close in the same
    /// transaction, to answer with the new status, remark and decision time.
    /// </summary>
    private static WithdrawalRow Load(Db db, long id) =>
        db.QuerySingle("SELECT * FROM withdrawals WHERE id = $id;", WithdrawalRow.Read, ("$id", id))!;

    /// <summary>
    /// Changes the row only: it neither checks the status nor moves coins. The caller must have
    /// seen the row as Pending and must post the matching ledger entry in the same transaction, or
    /// HELD no longer agrees with the open requests. A null remark keeps the one already stored.
    /// </summary>
    private static void Close(Db db, WithdrawalRow row, string status, string? remark, DateTime now) =>
        db.Execute("UPDATE withdrawals SET status = $s, remark = COALESCE($r, remark), decided_at = $t WHERE id = $id;",
            ("$s", status), ("$r", remark), ("$t", DbTime.Format(now)), ("$id", row.Id));

    /// <summary>Operator decision on a pending withdrawal or gift claim.</summary>
    public Outcome<WithdrawalRow> Decide(long withdrawalId, bool approve, string? remark) => Db.Write(db =>
    {
        var row = db.QuerySingle("SELECT * FROM withdrawals WHERE id = $id;", WithdrawalRow.Read, ("$id", withdrawalId));
        if (row is null)
            return Outcome<WithdrawalRow>.Refused($"There is no withdrawal {withdrawalId}.");
        // A second decision, or one that comes after the player's cancel, stops here, so the held
        // coins leave HELD only once.
        if (row.Status != WithdrawalStatus.Pending)
            return Outcome<WithdrawalRow>.Refused($"Withdrawal {withdrawalId} is already {row.Status.ToLowerInvariant()}.");
        var now = Now;
        if (approve)
        {
            Close(db, row, WithdrawalStatus.Approved, string.IsNullOrWhiteSpace(remark) ? null : remark.Trim(), now);
            // Splits the held amount between the house pockets, for example 100000 held into 98000
            // net, 500 fee and 1500 TDS. Net, fee and TDS must add up to the amount, or
            // Ledger.Post throws and the decision is not stored. A gift has no fee or tax, so its
            // whole cost goes to PAYOUTS.
            Ledger.Post(db, "WITHDRAW_PAID", Ref(row.Id), now,
                new Entry(row.AccountId, Pocket.Held, -row.Amount),
                new Entry(Ledger.House, Pocket.HousePayouts, row.Net),
                new Entry(Ledger.House, Pocket.HouseFees, row.Fee),
                new Entry(Ledger.House, Pocket.HouseTds, row.Tds));
        }
        else
        {
            // Unlike an approval, a rejection always stores a remark, so the history shows the
            // player a reason and not the fee text.
            Close(db, row, WithdrawalStatus.Rejected, string.IsNullOrWhiteSpace(remark) ? "Rejected by the operator" : remark.Trim(), now);
            Ledger.Post(db, "WITHDRAW_REJECT", Ref(row.Id), now, Entry.Move(row.AccountId, Pocket.Held, row.AccountId, Pocket.Winning, row.Amount));
        }
        return Outcome<WithdrawalRow>.Done(Load(db, row.Id));
    });

    /// <summary>
    /// The operator's work list across all accounts, in order of id, with gift claims among the
    /// withdrawals. Its ids are what Decide expects.
    /// </summary>
    public List<WithdrawalRow> PendingWithdrawals() => Db.Read(db =>
        db.Query("SELECT * FROM withdrawals WHERE status = $s ORDER BY id;", WithdrawalRow.Read, ("$s", WithdrawalStatus.Pending)));

    /// <summary>Gift claim ("withdrawalrequest" with <c>GiftId</c> and <c>ShippingDetail</c>): its cost is held from the winnings.</summary>
    public Outcome<UserCoinBalanceResModel> ClaimGift(AccountRow account, string? giftId, string? shippingDetail)
    {
        // The id is trimmed but must otherwise match exactly, including letter case.
        var gift = Settings.Gifts.FirstOrDefault(g => string.Equals(g.Id, giftId?.Trim(), StringComparison.Ordinal));
        if (gift is null)
            return Refuse("Please choose a gift from the list.");
        var shipping = shippingDetail?.Trim();
        if (string.IsNullOrEmpty(shipping) || shipping.Length > 500)
            return Refuse("Please enter the shipping details (up to 500 characters).");
        // The cost comes from the settings, never from the request, so the client cannot set its
        // own price.
        var cost = Paise.FromSetting(gift.Cost);
        var claimed = Db.Write(db =>
        {
            // Returns a plain false and not a refusal, because the full answer is built only after
            // the transaction has ended.
            if (Ledger.Balance(db, account.Id, Pocket.Winning) < cost)
                return false;
            var now = Now;
            // Net is set to the full cost with no fee or tax, which is what makes the posting
            // balance when Decide approves the claim.
            db.Execute("""
                INSERT INTO withdrawals (account_id, kind, amount, fee, tds, net, status, gift_id, name, pic, shipping_detail, requested_at)
                VALUES ($a, 'GIFT', $m, 0, 0, $m, $s, $g, $n, $p, $d, $at);
                """, ("$a", account.Id), ("$m", cost), ("$s", WithdrawalStatus.Pending), ("$g", gift.Id), ("$n", gift.Name), ("$p", gift.Pic),
                ("$d", shipping), ("$at", DbTime.Format(now)));
            // LastInsertId is evaluated as an argument, before Ledger.Post runs and inserts rows
            // of its own, so it is still the id of the claim.
            Ledger.Post(db, "GIFT_HOLD", Ref(db.LastInsertId()), now, Entry.Move(account.Id, Pocket.Winning, account.Id, Pocket.Held, cost));
            return true;
        });
        // BalanceAnswer opens its own read, so it has to wait for the write to finish; its coins
        // then already lack the cost that is held.
        return claimed
            ? Outcome<UserCoinBalanceResModel>.Done(BalanceAnswer(account), $"Your request for {gift.Name} has been received.")
            : Refuse(InsufficientWithdrawable);
    }

    /// <summary>Moves winning coins to the deposit coins, to play with them.</summary>
    public Outcome<ConvertAmountResModel> Convert(AccountRow account, string? amountText)
    {
        // Zero is refused here because the ledger would drop its entries and leave a transaction
        // without any.
        if (!Paise.TryParse(amountText, out var amount) || amount == 0)
            return Refuse("Please enter a valid amount.");
        return Db.Write(db =>
        {
            if (Ledger.Balance(db, account.Id, Pocket.Winning) < amount)
                return Outcome<ConvertAmountResModel>.Refused(InsufficientWithdrawable);
            // Coins stays the same, as both pockets count towards it, while WinCoin falls by the
            // amount. Converted coins can no longer be withdrawn, since Withdraw looks only at the
            // winning pocket.
            Ledger.Post(db, "CONVERT", null, Now, Entry.Move(account.Id, Pocket.Winning, account.Id, Pocket.Deposit, amount));
            var balances = Ledger.Balances(db, account.Id);
            return Outcome<ConvertAmountResModel>.Done(
                new ConvertAmountResModel { Coins = Paise.ToWire(balances.Coins), WinCoin = Paise.ToWire(balances.Winning) },
                $"{Paise.Display(amount)} moved from your winnings to your deposit coins.");
        });
    }

    /// <summary>Operator credit (a payment received outside this server, a correction): from the house into a pocket.</summary>
    public Outcome<PlayerBalances> Credit(long accountId, string pocket, long amount, string? note)
    {
        // HELD is left out because its coins belong to open withdrawals and gift claims; a credit
        // there would have no request that could release it.
        if (pocket is not (Pocket.Deposit or Pocket.Winning or Pocket.Bonus))
            return Refuse("Coins can be credited to DEPOSIT, WINNING or BONUS.");
        if (amount <= 0)
            return Refuse("The amount must be above 0.");
        return Db.Write(db =>
        {
            // Without this check the posting could create balance rows for an id that has no
            // account.
            if (AccountService.Find(db, accountId) is null)
                return Outcome<PlayerBalances>.Refused($"There is no account {accountId}.");
            // The operator's note is stored as the ledger reference. The kind CREDIT matters too:
            // BalanceAnswer finds purchases by it.
            Ledger.Post(db, "CREDIT", AccountService.Clip(note, 200), Now, Entry.Move(Ledger.House, Pocket.HouseFunds, accountId, pocket, amount));
            return Outcome<PlayerBalances>.Done(Ledger.Balances(db, accountId));
        });
    }

    /// <summary>
    /// Takes a player's stake for a game into the pot: bonus coins up to the bonus share of the stake first, then
    /// deposit, then winning coins. One stake per player and game.
    /// </summary>
    public Outcome<PlayerBalances> Stake(long accountId, string gameRef, long stake)
    {
        // A stake of zero is allowed, but a negative one would pay the player out of the pot.
        if (string.IsNullOrWhiteSpace(gameRef) || stake < 0)
            return Refuse("Invalid stake.");
        return Db.Write(db => StakeIn(db, accountId, gameRef, stake));
    }

    /// <summary>
    /// For callers that already hold a write transaction, so that a stake can commit or roll back
    /// with their other changes. It does not repeat the checks of the reference and of a negative
    /// stake that Stake makes first.
    /// </summary>
    internal Outcome<PlayerBalances> StakeIn(Db db, long accountId, string gameRef, long stake)
    {
        if (db.Scalar<long>("SELECT COUNT(*) FROM ledger WHERE ref = $r AND account_id = $a AND kind = 'STAKE';", ("$r", gameRef), ("$a", accountId)) > 0)
            return Refuse("This stake is already taken.");
        // Settle and Refund empty the pot once, so a stake taken after either of them would stay
        // in it.
        if (Closed(db, gameRef))
            return Refuse("This game is already settled.");
        var balances = Ledger.Balances(db, accountId);
        if (balances.Coins < stake)
            return Refuse(InsufficientCoins);
        // Example in paise: a stake of 1000 with a bonus share of 10 percent, and 500 bonus, 300
        // deposit and 400 winning coins. Bonus gives 100, deposit 300 and winning 400; the missing
        // 200 then also come from bonus, which ends at 300. The share is rounded down, so 10
        // percent of 1005 is 100. Because the coins cover the stake, the remainder never exceeds
        // the bonus left.
        var fromBonus = Math.Min(balances.Bonus, (long)decimal.Floor(stake * Settings.BonusUsePercent / 100m));
        var fromDeposit = Math.Min(balances.Deposit, stake - fromBonus);
        var fromWinning = Math.Min(balances.Winning, stake - fromBonus - fromDeposit);
        // Bonus beyond its share is spent only when the other coins do not cover the stake.
        fromBonus += stake - fromBonus - fromDeposit - fromWinning;
        // The entries record how much each pocket gave, and RefundIn relies on them to return the
        // coins to the same pockets. Pockets that gave nothing leave no ledger row.
        Ledger.Post(db, "STAKE", gameRef, Now,
            new Entry(accountId, Pocket.Bonus, -fromBonus), new Entry(accountId, Pocket.Deposit, -fromDeposit),
            new Entry(accountId, Pocket.Winning, -fromWinning), new Entry(Ledger.House, Pocket.HousePot, stake));
        return Outcome<PlayerBalances>.Done(Ledger.Balances(db, accountId));
    }

    /// <summary>
    /// Spends a player's coins on something the house sells (an even/odd purchase at a table): from the coins
    /// as a stake takes them, to the house's funds. The balances after it, or a refusal with nothing spent.
    /// </summary>
    public Outcome<PlayerBalances> Spend(long accountId, string kind, string reference, long amount)
    {
        // A negative amount would turn the purchase into a payment to the player, so it is refused
        // together with zero.
        if (amount <= 0 || string.IsNullOrWhiteSpace(kind))
            return Refuse("Invalid amount.");
        return Db.Write(db =>
        {
            var balances = Ledger.Balances(db, accountId);
            if (balances.Coins < amount)
                return Outcome<PlayerBalances>.Refused(InsufficientCoins);
            // Deposit coins go first, then winning coins, and bonus coins cover the rest; the
            // bonus share from the settings plays no part. For 1000 paise with 600 deposit, 300
            // winning and 200 bonus, the three give 600, 300 and 100.
            var fromDeposit = Math.Min(balances.Deposit, amount);
            var fromWinning = Math.Min(balances.Winning, amount - fromDeposit);
            var fromBonus = amount - fromDeposit - fromWinning;
            // The money goes straight to the house's funds and not to the pot, so Settle and
            // Refund do not see it.
            Ledger.Post(db, kind, reference, Now,
                new Entry(accountId, Pocket.Deposit, -fromDeposit), new Entry(accountId, Pocket.Winning, -fromWinning),
                new Entry(accountId, Pocket.Bonus, -fromBonus), new Entry(Ledger.House, Pocket.HouseFunds, amount));
            return Outcome<PlayerBalances>.Done(Ledger.Balances(db, accountId));
        });
    }

    /// <summary>
    /// Looks in ledger_txns and not in ledger, because Ledger.Post writes the transaction row even
    /// when all its entries are zero and are skipped. A game with an empty pot therefore counts as
    /// closed after its settlement as well.
    /// </summary>
    private static bool Closed(Db db, string gameRef) =>
        db.Scalar<long>("SELECT COUNT(*) FROM ledger_txns WHERE ref = $r AND kind IN ('SETTLE', 'REFUND');", ("$r", gameRef)) > 0;

    /// <summary>Pays the prizes of a game from its pot into the winners' winning coins; the rest of the pot is the house's commission.</summary>
    public Outcome<long> Settle(string gameRef, IReadOnlyList<(long AccountId, long Prize)> prizes) => Db.Write(db =>
    {
        if (Closed(db, gameRef))
            return Outcome<long>.Refused("This game is already settled.");
        // Adds up what this game put into the shared POT pocket, found by its reference; the
        // balance of the pocket itself mixes all running games. Without stakes the sum is null and
        // the pot is 0, so only zero prizes pass the next check.
        var pot = db.Scalar<long?>("SELECT SUM(amount) FROM ledger WHERE ref = $r AND account_id = 0 AND pocket = $p;",
            ("$r", gameRef), ("$p", Pocket.HousePot)) ?? 0;
        // Refuses before anything is posted: a negative prize would take coins from a player, and
        // prizes above the pot would be paid with the stakes of other games.
        if (prizes.Any(p => p.Prize < 0) || prizes.Sum(p => p.Prize) > pot)
            return Outcome<long>.Refused("The prizes exceed the pot of this game.");
        var entries = prizes.Select(p => new Entry(p.AccountId, Pocket.Winning, p.Prize)).ToList();
        // Two stakes of 5000 paise make a pot of 10000; with a prize of 9000 the commission is
        // 1000. The entries are +9000, -10000 and +1000, which sum to zero and leave nothing of
        // this game in the pot.
        var commission = pot - prizes.Sum(p => p.Prize);
        entries.Add(new Entry(Ledger.House, Pocket.HousePot, -pot));
        entries.Add(new Entry(Ledger.House, Pocket.HouseFunds, commission));
        Ledger.Post(db, "SETTLE", gameRef, Now, [.. entries]);
        return Outcome<long>.Done(commission);
    });

    /// <summary>Gives every stake of a game back to the pockets it came from (a game that never started).</summary>
    public Outcome<long> Refund(string gameRef) => Db.Write(db =>
    {
        // RefundIn does not make this check itself, so any caller that uses it directly has to
        // know that the game is still open.
        if (Closed(db, gameRef))
            return Outcome<long>.Refused("This game is already settled.");
        var total = RefundIn(db, gameRef);
        return Outcome<long>.Done(total);
    });

    /// <summary>Reverses every stake of a game (the house's computer players' too) out of its pot; the paise returned.</summary>
    internal long RefundIn(Db db, string gameRef)
    {
        // Stake entries are negative for whoever paid, so changing the sign gives the refund: -100
        // from BONUS and -900 from DEPOSIT become +100 and +900, and the pot gets -1000. Only the
        // POT rows of the house are left out; stakes from its other pockets go back too.
        var stakes = db.Query("""
            SELECT account_id, pocket, SUM(amount) AS amount FROM ledger
            WHERE ref = $r AND kind = 'STAKE' AND NOT (account_id = 0 AND pocket = $pot) GROUP BY account_id, pocket;
            """, r => new Entry(r.Long("account_id"), r.Text("pocket")!, -r.Long("amount")), ("$r", gameRef), ("$pot", Pocket.HousePot));
        var total = stakes.Sum(e => e.Amount);
        // Posted even when there are no stakes, and this transaction row is what makes Closed
        // refuse a later stake or settlement.
        Ledger.Post(db, "REFUND", gameRef, Now, [.. stakes, new Entry(Ledger.House, Pocket.HousePot, -total)]);
        return total;
    }

    /// <summary>Records one player's result of a game, for the profile statistics, win details and leaderboards.</summary>
    public void RecordResult(long accountId, string gameRef, GameMode mode, GameWinType winType, long bet, int rank, long winAmount, int points) =>
        Db.Write(db => db.Execute("""
            INSERT INTO game_results (account_id, game_ref, game_mode, win_type, bet, win_rank, win_amount, points, played_at)
            VALUES ($a, $g, $m, $w, $b, $r, $x, $p, $t) ON CONFLICT (account_id, game_ref) DO NOTHING;
            """, ("$a", accountId), ("$g", gameRef), ("$m", mode.ToString()), ("$w", winType.ToString()), ("$b", bet), ("$r", rank),
            ("$x", winAmount), ("$p", points), ("$t", DbTime.Format(Now))));

    /// <summary>
    /// Answers at most the 100 newest results of one win type, which is matched by the name that
    /// RecordResult stored. Both date fields carry the time at which the result was recorded.
    /// </summary>
    public List<GameDetails> WinDetails(AccountRow account, GameWinType type) => Db.Read(db =>
        db.Query("SELECT * FROM game_results WHERE account_id = $a AND win_type = $w ORDER BY id DESC LIMIT 100;", r => new GameDetails
        {
            Game = r.Text("game_mode"),
            UserId = account.UserId,
            Bet = Paise.General(r.Long("bet")),
            WinRank = r.Long("win_rank").ToString(CultureInfo.InvariantCulture),
            WinAmt = Paise.General(r.Long("win_amount")),
            Date = ShowTime(r.Time("played_at")!.Value),
            WinDate = ShowTime(r.Time("played_at")!.Value),
        }, ("$a", account.Id), ("$w", type.ToString())));

    /// <summary>Totals for the money checks: the sum of every balance (always 0) and any balance that differs from its ledger.</summary>
    public LedgerAudit Audit() => Db.Read(db =>
    {
        // Each posting sums to zero and changes the balances by the same amounts, so anything but
        // 0 means a balance was changed outside Ledger.Post.
        var sum = db.Scalar<long?>("SELECT SUM(amount) FROM balances;") ?? 0;
        // Adds up the ledger again for each stored balance and counts those that differ. This
        // finds errors that cancel out in the total above, such as one balance 50 too high and
        // another 50 too low.
        var mismatches = db.Scalar<long>("""
            SELECT COUNT(*) FROM balances b
            WHERE b.amount <> (SELECT COALESCE(SUM(l.amount), 0) FROM ledger l WHERE l.account_id = b.account_id AND l.pocket = b.pocket);
            """);
        // The house is left out because its pockets may be negative, for instance FUNDS after
        // paying bonuses.
        var negative = db.Scalar<long>("SELECT COUNT(*) FROM balances WHERE account_id <> 0 AND amount < 0;");
        // Ledger.Post checks the entries before it writes them; this checks the stored rows, so it
        // also finds entries changed or lost afterwards.
        var unbalanced = db.Scalar<long>("SELECT COUNT(*) FROM (SELECT txn FROM ledger GROUP BY txn HAVING SUM(amount) <> 0);");
        return new LedgerAudit(sum, (int)mismatches, (int)negative, (int)unbalanced);
    });
}

/// <summary>Money checks: <see cref="Sum"/> of all balances (house included) is always 0; the counts are all 0.</summary>
public readonly record struct LedgerAudit(long Sum, int BalancesOffLedger, int NegativePlayerPockets, int UnbalancedTransactions)
{
    /// <summary>
    /// All four must hold, as each finds errors the others can miss: coins moved wrongly between
    /// two players leave the sum at 0, but can put a balance off its ledger.
    /// </summary>
    public bool Sound => Sum == 0 && BalancesOffLedger == 0 && NegativePlayerPockets == 0 && UnbalancedTransactions == 0;
}
