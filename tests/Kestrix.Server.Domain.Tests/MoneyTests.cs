/*
 * Checks how rupee amounts are parsed, charged, taxed and moved between a player's deposit,
 * winning, bonus and held balances. The arithmetic is tested directly through Paise and
 * WithdrawalMath. The wallet tests send requests through a DomainFixture as a player would, use
 * the operator calls to credit and decide, then read the balances and the ledger audit back.
 * Balances are whole paise, 100 to the rupee, while requests and settings are in rupees, so an
 * expected 200000 is Rs. 2000. The last class repeats the wallet operations from many tasks at
 * once against a database file.
 */
using System.Globalization;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Rpc;
using Kestrix.Server.Domain.Wallet;

namespace Kestrix.Server.Domain.Tests;

/// <summary>
/// Covers the pure conversions and the fee calculation, which need no database or fixture.
/// </summary>
public sealed class MoneyTests
{
    /// <summary>
    /// The fee comes off first, and TDS is charged on what is left above the free part. For 20000
    /// at 2 %: fee 400, TDS (20000 − 400 − 10000) × 30 % = 2880, net 16720. At 10010 with a fixed
    /// fee of 10, exactly 10000 is left, so no TDS is due; one rupee more is taxed 0.30. The 0.05
    /// row pins the rounding: 10 % is half a paisa and becomes 0.01, then 30 % of 0.04 is 0.012 and
    /// becomes 0.01.
    /// </summary>
    [Theory]
    // amount, charge, fixed, TDS-free part, TDS %, expected fee, TDS, net (rupees)
    [InlineData("20000", "2", false, "10000", "30", "400", "2880", "16720")]
    [InlineData("500", "10", true, "10000", "30", "10", "0", "490")]
    [InlineData("10010", "10", true, "10000", "30", "10", "0", "10000")]
    [InlineData("10011", "10", true, "10000", "30", "10", "0.3", "10000.7")]
    [InlineData("333.33", "2.5", false, "0", "30", "8.33", "97.50", "227.50")]
    [InlineData("100", "0", true, "0", "0", "0", "0", "100")]
    [InlineData("0.05", "10", false, "0", "30", "0.01", "0.01", "0.03")]
    public void Fee_and_TDS_are_worked_out_to_the_paisa(string amount, string charge, bool isFixed, string free, string tdsPercent,
        string fee, string tds, string net)
    {
        // The invariant culture keeps "0.3" from being read differently on a machine whose decimal
        // separator is a comma.
        decimal D(string s) => decimal.Parse(s, CultureInfo.InvariantCulture);
        Assert.True(Paise.TryParse(amount, out var paise));
        var figures = WithdrawalMath.Compute(paise, D(charge), isFixed, D(free), D(tdsPercent));
        Assert.Equal((D(fee), D(tds), D(net)), (Paise.ToRupees(figures.Fee), Paise.ToRupees(figures.Tds), Paise.ToRupees(figures.Net)));
        // Rounding must not create or lose a paisa: the three parts have to add up to the amount
        // withdrawn.
        Assert.Equal(figures.Amount, figures.Fee + figures.Tds + figures.Net);
    }

    /// <summary>
    /// Surrounding spaces are accepted, but a third decimal is refused rather than rounded: 10.25
    /// gives 1025 and 10.255 gives nothing. Negative, empty and non-numeric texts are refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("150", true, 15000)]
    [InlineData(" 99.5 ", true, 9950)]
    [InlineData("10.25", true, 1025)]
    [InlineData("10.255", false, 0)]
    [InlineData("-5", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("1e30", false, 0)]
    public void Rupee_texts_become_exact_paise_or_are_refused(string text, bool ok, long paise)
    {
        Assert.Equal(ok, Paise.TryParse(text, out var value));
        // A refused text must also leave the out value at 0, so that no half-parsed amount
        // remains.
        Assert.Equal(paise, value);
    }

    /// <summary>
    /// A double cannot hold 0.1 or 10.1 exactly, yet they must come out as exactly 10 and 1010
    /// paise. A value finer than a paisa, such as 0.001, is refused, as are NaN and infinity, which
    /// have no amount at all.
    /// </summary>
    [Theory]
    [InlineData(0.1, true, 10)]
    [InlineData(2.5, true, 250)]
    [InlineData(10.1, true, 1010)]
    [InlineData(0.001, false, 0)]
    [InlineData(double.NaN, false, 0)]
    [InlineData(double.PositiveInfinity, false, 0)]
    public void Wire_doubles_become_exact_paise_or_are_refused(double rupees, bool ok, long paise)
    {
        Assert.Equal(ok, Paise.TryFromWire(rupees, out var value));
        Assert.Equal(paise, value);
    }
}

/// <summary>
/// Runs withdrawals, bonuses and game pots one request at a time. xUnit creates a new instance for
/// each test case, so each case starts with its own fixture and an empty wallet.
/// </summary>
public sealed class WithdrawalTests : IDisposable
{
    /// <summary>
    /// The rates are pinned here because the expected fees below are computed from them: UPI costs
    /// 2 %, BANK a flat Rs. 10, and 30 % TDS applies above Rs. 1000.
    /// </summary>
    private readonly DomainFixture _f = new(configure: s =>
    {
        s.WithdrawChargeUpi = 2;
        s.IsUpiFixed = false;
        s.WithdrawChargeBank = 10;
        s.IsBankFixed = true;
        s.TdsFreeAmt = 1000;
        s.TdsPercent = 30;
    });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sends the request under the player's own caller and key and returns the answer unchecked, so
    /// that tests can examine refusals too.
    /// </summary>
    private BaseDataModel Withdraw(Player player, string amount, string type = "UPI") =>
        _f.Call(player.Caller, "withdrawamountguid", new WithdrawAmountReqModel
        {
            UserId = player.UserId, Guid = player.Key, Type = type, Amount = amount, Upi = "",
        });

    /// <summary>
    /// "0" and "12.345" get the invalid amount message although both lie below the minimum of 100,
    /// so the amount is validated before the limits are compared. 2000.01 lies within the limits
    /// and is one paisa above the winnings.
    /// </summary>
    [Theory]
    [InlineData("99.99", "Min. withdrawal amount is 100")]
    [InlineData("10000.01", "Max. withdrawal amount is 10000")]
    [InlineData("0", "Please enter a valid amount.")]
    [InlineData("12.345", "Please enter a valid amount.")]
    [InlineData("lots", "Please enter a valid amount.")]
    [InlineData("2000.01", WalletService.InsufficientWithdrawable)]
    public void A_withdrawal_outside_the_limits_or_above_the_winnings_is_refused(string amount, string message)
    {
        var player = _f.Register("asha");
        _f.MakeWithdrawable(player, 2000);
        // The large deposit shows that deposited money does not count as withdrawable: with Rs.
        // 52000 in total, 2000.01 is still refused.
        _f.Domain.Operator.Credit(player.UserId, "50000", "DEPOSIT");
        var answer = Withdraw(player, amount);
        Assert.False(answer.Status);
        Assert.Equal(message, answer.Message);
        // A refusal must neither touch the winnings nor leave a history row.
        Assert.Equal(200000, _f.Domain.Wallet.Balances(player.Id).Winning);
        Assert.Empty(_f.Domain.Wallet.History(_f.Domain.Accounts.Find(player.UserId)!));
    }

    /// <summary>
    /// Both bounds are inclusive: 100 is the minimum itself, and 2000 empties the winnings
    /// completely.
    /// </summary>
    [Theory]
    [InlineData("100")]
    [InlineData("2000")]
    public void Amounts_at_the_limits_or_equal_to_the_winnings_are_accepted(string amount)
    {
        var player = _f.Register("asha");
        _f.MakeWithdrawable(player, 2000);
        var answer = Withdraw(player, amount);
        Assert.True(answer.Status, answer.Message);
        Assert.True(Paise.TryParse(amount, out var paise));
        // The amount leaves the winnings at once and waits in Held until the withdrawal is
        // decided. After 100 out of 2000, the answer reports 1900 coins and Held is 10000 paise.
        Assert.Equal(Paise.ToWire(200000 - paise), DomainFixture.Read<WithdrawAmountResModel>(answer).Coins);
        Assert.Equal(paise, _f.Domain.Wallet.Balances(player.Id).Held);
    }

    [Fact]
    public void Withdrawals_need_approved_KYC_and_an_approved_payout_account_of_the_chosen_type()
    {
        var player = _f.Register("asha");
        // The winnings are credited directly instead of through MakeWithdrawable, so that each
        // missing requirement can be observed in turn.
        _f.Domain.Operator.Credit(player.UserId, "2000", "WINNING");
        Assert.Equal("Please complete your KYC before withdrawing.", Withdraw(player, "500").Message);
        var account = _f.Domain.Accounts.Find(player.UserId)!;
        // Submitting is not enough: the same refusal comes back until the operator approves the
        // KYC, and the payout account below follows the same pattern.
        _f.Domain.Kyc.Submit(account, "Asha Rao", "ABCDE1234F");
        Assert.Equal("Please complete your KYC before withdrawing.", Withdraw(player, "500").Message);
        _f.Domain.Operator.DecideKyc(player.UserId, true);
        Assert.Equal("Please add a UPI address and wait for its approval.", Withdraw(player, "500").Message);
        _f.Domain.Payouts.SubmitUpi(account, "asha@okbank", "Asha");
        Assert.Equal("Please add a UPI address and wait for its approval.", Withdraw(player, "500").Message);
        _f.Domain.Operator.DecidePayoutAccount(player.UserId, "UPI", true);
        // Approval counts per type, so an approved UPI address does not open BANK withdrawals. An
        // unknown type such as PAYTM is refused too.
        Assert.Equal("Please add a bank account and wait for its approval.", Withdraw(player, "500", "BANK").Message);
        Assert.False(Withdraw(player, "500", "PAYTM").Status);
        Assert.True(Withdraw(player, "500").Status);
    }

    [Fact]
    public void A_withdrawal_keeps_its_fee_and_TDS_and_is_paid_or_given_back_exactly()
    {
        var player = _f.Register("asha");
        _f.MakeWithdrawable(player, 5000);
        Assert.True(Withdraw(player, "2000").Status);
        // TDS on this one is (1500 − 10 − 1000) × 30 % = 147, but cancelling must return the full
        // 1500, not the net amount.
        Assert.True(Withdraw(player, "1500", "BANK").Status);

        var history = DomainFixture.Read<List<WithdrawHistoryModel>>(_f.Call(player.Caller, "withdrawallist",
            new Dictionary<string, string> { ["UserId"] = player.UserId }));
        Assert.Equal(2, history.Count);
        Assert.All(history, h => Assert.Equal(WithdrawalStatus.Pending, h.Action));
        var upi = history.Single(h => h.TxnType == "UPI");
        // 2 % of 2000 = 40; TDS (2000 − 1040) × 30 % = 288; net 1672.
        Assert.Equal("Fee Rs. 40, TDS Rs. 288, you receive Rs. 1672", upi.Remark);

        // The UPI withdrawal is paid and the BANK one cancelled, so both ways out of Pending are
        // covered before the balances are checked.
        Assert.True(_f.Domain.Operator.DecideWithdrawal(upi.Id, true).Ok);
        var cancelled = _f.Call(player.Caller, "withdrawcancel",
            new Dictionary<string, string> { ["UserId"] = player.UserId, ["Id"] = history.Single(h => h.TxnType == "BANK").Id.ToString() });
        Assert.True(cancelled.Status, cancelled.Message);
        Assert.Equal(WithdrawalStatus.Cancelled, DomainFixture.Read<WithdrawHistoryModel>(cancelled).Action);
        // A decided withdrawal is final: once paid, neither the player can cancel it nor the
        // operator reject it. Otherwise the same money would be paid out and given back.
        var again = _f.Call(player.Caller, "withdrawcancel", new Dictionary<string, string> { ["UserId"] = player.UserId, ["Id"] = upi.Id.ToString() });
        Assert.False(again.Status);
        Assert.False(_f.Domain.Operator.DecideWithdrawal(upi.Id, false).Ok);

        var balances = _f.Domain.Wallet.Balances(player.Id);
        // 5000 − 2000 paid = 3000 rupees left, since the cancelled 1500 went back to the winnings
        // and nothing remains held.
        Assert.Equal((300000L, 0L), (balances.Winning, balances.Held));
        var audit = _f.Domain.Wallet.Audit();
        Assert.True(audit.Sound, audit.ToString());
    }

    [Fact]
    public void A_player_cannot_cancel_someone_elses_withdrawal()
    {
        var asha = _f.Register("asha");
        var ravi = _f.Register("ravi");
        _f.MakeWithdrawable(asha, 1000);
        Assert.True(Withdraw(asha, "500").Status);
        var id = _f.Domain.Wallet.PendingWithdrawals().Single().Id;
        // Ravi sends valid credentials of his own with Asha's withdrawal id, so the refusal has to
        // come from the ownership of the row. Her Rs. 500 must stay held.
        var answer = _f.Call(ravi.Caller, "withdrawcancel", new Dictionary<string, string> { ["UserId"] = ravi.UserId, ["Id"] = id.ToString() });
        Assert.False(answer.Status);
        Assert.Equal(50000, _f.Domain.Wallet.Balances(asha.Id).Held);
    }

    [Fact]
    public void The_welcome_bonus_is_given_once()
    {
        var player = _f.Register("asha");
        var map = new Dictionary<string, string> { ["UserId"] = player.UserId, ["Guid"] = player.Key };
        var first = _f.Call(player.Caller, "claimwelcomebonus", map);
        Assert.True(first.Status, first.Message);
        Assert.Equal(10, DomainFixture.Read<ClaimBonusModel>(first).Coins);
        Assert.False(_f.Call(player.Caller, "claimwelcomebonus", map).Status);
        // Registering the same login again must not open the way to a second bonus; the balance
        // still shows one grant of Rs. 10, or 1000 paise.
        _f.Register("asha");
        Assert.False(_f.Call(player.Caller, "claimwelcomebonus", map).Status);
        Assert.Equal(1000, _f.Domain.Wallet.Balances(player.Id).Bonus);
    }

    [Fact]
    public void The_jackpot_waits_for_its_claim_time()
    {
        var player = _f.Register("asha");
        var map = new Dictionary<string, string> { ["UserId"] = player.UserId, ["Guid"] = player.Key };
        // Before any claim the claim time equals the current time, so the first claim is open
        // immediately.
        Assert.Equal(_f.Clock.UtcNow, DomainFixture.Read<JackpotTimeModel>(_f.Call(player.Caller, "getjackpotclaimtime", map)).ClaimTime);
        Assert.True(_f.Call(player.Caller, "claimjackpot", map).Status);
        var next = DomainFixture.Read<JackpotTimeModel>(_f.Call(player.Caller, "getjackpotclaimtime", map)).ClaimTime;
        Assert.Equal(_f.Clock.UtcNow.AddHours(24), next);
        // Tests the boundary from both sides: one second before the 24 hours are over the claim is
        // refused, and at exactly 24 hours it is accepted.
        _f.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.False(_f.Call(player.Caller, "claimjackpot", map).Status);
        _f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(_f.Call(player.Caller, "claimjackpot", map).Status);
        // The two accepted claims add up to 1000 paise, so the refused one in between paid
        // nothing.
        Assert.Equal(1000, _f.Domain.Wallet.Balances(player.Id).Bonus);
    }

    /// <summary>
    /// Stake moves coins from a player's pockets into the pot of a game id; Refund and Settle are
    /// the two ways to empty that pot.
    /// </summary>
    [Fact]
    public void Stakes_and_prizes_move_through_the_pot_and_a_refund_restores_each_pocket()
    {
        var a = _f.Register("a");
        var b = _f.Register("b");
        _f.Domain.Operator.Credit(a.UserId, "8", "DEPOSIT");
        _f.Domain.Operator.Credit(a.UserId, "5", "BONUS");
        _f.Domain.Operator.Credit(b.UserId, "10", "WINNING");
        Assert.True(_f.Domain.Wallet.Stake(a.Id, "game-1", 1000).Ok);
        // 10 % from bonus, then all the deposit, then (no winnings) the rest from bonus again.
        Assert.Equal(new PlayerBalances(0, 0, 300, 0), _f.Domain.Wallet.Balances(a.Id));
        Assert.True(_f.Domain.Wallet.Stake(b.Id, "game-1", 1000).Ok);
        Assert.False(_f.Domain.Wallet.Stake(b.Id, "game-1", 1000).Ok);
        // Only 300 paise of bonus are left to a, so a stake of 1000 in another game cannot be
        // covered.
        Assert.Equal(WalletService.InsufficientCoins, _f.Domain.Wallet.Stake(a.Id, "game-2", 1000).Message);

        Assert.True(_f.Domain.Wallet.Refund("game-1").Ok);
        // The 1000 paise return to the pockets they came from, 800 to deposit and 200 to bonus.
        // Putting it all in one pocket would turn bonus into deposit or the reverse.
        Assert.Equal(new PlayerBalances(800, 0, 500, 0), _f.Domain.Wallet.Balances(a.Id));
        // A refunded pot is closed; settling it afterwards would pay out the same stakes twice.
        Assert.False(_f.Domain.Wallet.Settle("game-1", [(b.Id, 1800)]).Ok);

        Assert.True(_f.Domain.Wallet.Stake(a.Id, "game-3", 1000).Ok);
        Assert.True(_f.Domain.Wallet.Stake(b.Id, "game-3", 1000).Ok);
        // The pot holds 2 × 1000 = 2000 paise, so prizes of 2001 are refused. Prizes of 1800 are
        // paid as winnings, and Settle returns the 200 left over.
        Assert.False(_f.Domain.Wallet.Settle("game-3", [(b.Id, 2001)]).Ok);
        Assert.Equal(200, _f.Domain.Wallet.Settle("game-3", [(b.Id, 1800)]).Value);
        Assert.Equal(1800, _f.Domain.Wallet.Balances(b.Id).Winning);
        Assert.True(_f.Domain.Wallet.Audit().Sound);
    }
}

/// <summary>
/// Puts the wallet under parallel load, then checks that no interleaving overdraws a player or
/// unbalances the ledger.
/// </summary>
public sealed class ConcurrentMoneyTests : IDisposable
{
    /// <summary>
    /// Uses a database file, so that the tasks compete for the same stored data.
    /// </summary>
    private readonly DomainFixture _f = new(file: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public async Task Many_concurrent_withdrawals_cancels_bonuses_and_conversions_never_overdraw_and_keep_the_ledger_exact()
    {
        const int players = 6;
        const decimal winnings = 1000;
        var all = Enumerable.Range(0, players).Select(i => _f.Register("player-" + i)).ToList();
        foreach (var player in all)
            _f.MakeWithdrawable(player, winnings);
        // Confirms that the ledger balances before the load, so a failure later comes from the
        // concurrent part.
        var before = _f.Domain.Wallet.Audit();
        Assert.True(before.Sound);

        // Every player fires far more than its winnings can cover, from many tasks at once, against one file.
        var tasks = all.SelectMany(player => Enumerable.Range(0, 30).Select(i => Task.Run(() =>
        {
            var key = new Dictionary<string, string> { ["UserId"] = player.UserId, ["Guid"] = player.Key };
            switch (i % 5)
            {
                case 0:
                case 1:
                    return _f.Call(player.Caller, "withdrawamountguid", new WithdrawAmountReqModel
                    {
                        UserId = player.UserId, Guid = player.Key, Type = i % 2 == 0 ? "UPI" : "BANK", Amount = "150",
                    });
                case 2:
                    // Another task may decide the same row between this read and the cancel, so a
                    // refused cancel is a normal outcome. With nothing pending, id 0 is sent.
                    var pending = _f.Domain.Wallet.History(_f.Domain.Accounts.Find(player.UserId)!)
                        .FirstOrDefault(h => h.Action == WithdrawalStatus.Pending);
                    return _f.Call(player.Caller, "withdrawcancel",
                        new Dictionary<string, string> { ["UserId"] = player.UserId, ["Id"] = pending?.Id.ToString() ?? "0" });
                case 3:
                    return _f.Call(player.Caller, "claimwelcomebonus", key);
                default:
                    return _f.Call(player.Caller, "convertamount", new ConvertAmountReqModel { UserId = player.UserId, Guid = player.Key, Amount = "40" });
            }
        }))).ToList();
        var answers = await Task.WhenAll(tasks);
        // Refusals are expected under this load, but none of the answers may be the general
        // failure, which would mean that a request broke down instead of being decided.
        Assert.DoesNotContain(answers, a => a.Message == RpcCatalogue.Failed);
        Assert.Contains(answers, a => !a.Status && a.Message == WalletService.InsufficientWithdrawable);

        // Approves the even ids and leaves the odd ones pending, so that the sums below can
        // include both paid and held money.
        foreach (var pending in _f.Domain.Wallet.PendingWithdrawals().Where(w => w.Id % 2 == 0))
            Assert.True(_f.Domain.Operator.DecideWithdrawal(pending.Id, true).Ok);

        var audit = _f.Domain.Wallet.Audit();
        Assert.True(audit.Sound, audit.ToString());
        foreach (var player in all)
        {
            var balances = _f.Domain.Wallet.Balances(player.Id);
            var rows = _f.Domain.Wallet.History(_f.Domain.Accounts.Find(player.UserId)!);
            // History rows carry the amount as text such as "Rs. 150", so the prefix is removed
            // before parsing. A text that does not parse counts as 0 and would make the totals
            // below fail.
            long Sum(string status) => rows.Where(r => r.Action == status).Sum(r => Paise.TryParse(r.Cost!.Replace("Rs. ", ""), out var p) ? p : 0);
            Assert.Equal(Sum(WithdrawalStatus.Pending), balances.Held);
            // Winnings + deposit (conversions) + held + paid out add up to the credit: nothing was made or lost.
            Assert.Equal(Paise.FromSetting(winnings), balances.Winning + balances.Deposit + balances.Held + Sum(WithdrawalStatus.Approved));
            // Six parallel claims per player must still yield a single bonus of 1000 paise.
            Assert.Equal(1000, balances.Bonus);
        }
    }
}
