/*
 * Stores at most one UPI address and one bank account per player, keyed by account and kind, each
 * with an approval state. SubmitUpi and SubmitBank clean and check their input, then share the
 * private Submit, which writes the row as PENDING; Decide lets the operator approve or reject it
 * while it is pending. WalletService reads the row inside its own transaction and accepts a
 * withdrawal only when it is APPROVED. The withdrawal then keeps the text from Describe, so a
 * later change of the account does not alter it.
 */
using System.Text.RegularExpressions;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Storage;
using Microsoft.Data.Sqlite;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Wallet;

/// <summary>A registered UPI address or bank account with its approval state.</summary>
public sealed record PayoutAccount(long AccountId, string Kind, string? HolderName, string? Vpa, string? AccountNo, string? Ifsc,
    string? Phone, AccountApprovalStatus Status, string? Remark)
{
    /// <summary>
    /// Serves as the row reader for every query on payout_accounts here. Kind and status must be
    /// present, and status must name an AccountApprovalStatus member or Enum.Parse throws; the
    /// other texts may be null, as a UPI row has no account number and a bank row no UPI address.
    /// </summary>
    internal static PayoutAccount Read(SqliteDataReader r) => new(
        r.Long("account_id"), r.Text("kind")!, r.Text("holder_name"), r.Text("vpa"), r.Text("account_no"), r.Text("ifsc"), r.Text("phone"),
        Enum.Parse<AccountApprovalStatus>(r.Text("status")!), r.Text("remark"));

    /// <summary>What a withdrawal records of where the money goes (the account number masked).</summary>
    public string Describe() => Kind == PayoutService.Upi ? $"UPI {Vpa}" : $"{HolderName}, A/c {PayoutService.Mask(AccountNo)}, IFSC {Ifsc}";
}

/// <summary>UPI addresses and bank accounts: submitted through the verification endpoints, approved by the operator.</summary>
public sealed partial class PayoutService
{
    /// <summary>
    /// This value and the next are stored in the kind column and are half of the row's key, so
    /// changing one would leave existing rows unfound.
    /// </summary>
    public const string Upi = "UPI";
    public const string Bank = "BANK";

    private readonly ServerDomain _domain;

    internal PayoutService(ServerDomain domain) => _domain = domain;

    /// <summary>
    /// Needs 2 to 256 characters before the "@" and 2 to 64 after it, the first of these a letter;
    /// a dot after the "@" fails, so e-mail addresses are refused.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9._-]{2,256}@[A-Za-z][A-Za-z0-9]{1,63}$")]
    private static partial Regex VpaPattern();

    /// <summary>
    /// Eleven characters, such as "ABCD0123456": four capitals, a fixed zero, then six capitals or
    /// digits. SubmitBank turns its input to upper case first.
    /// </summary>
    [GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$")]
    private static partial Regex IfscPattern();

    /// <summary>
    /// For callers that already hold a transaction; the public overload opens a read for itself.
    /// Null means the player has no account of that kind.
    /// </summary>
    internal static PayoutAccount? Get(Db db, long accountId, string kind) =>
        db.QuerySingle("SELECT * FROM payout_accounts WHERE account_id = $a AND kind = $k;", PayoutAccount.Read, ("$a", accountId), ("$k", kind));

    public PayoutAccount? Get(long accountId, string kind) => _domain.Database.Read(db => Get(db, accountId, kind));

    /// <summary>
    /// Keeps the last four characters: "123456789" becomes "XXXXX6789". A number of four characters
    /// or fewer comes back unmasked, but SubmitBank stores none shorter than six.
    /// </summary>
    internal static string? Mask(string? accountNo) =>
        accountNo is null ? null : accountNo.Length <= 4 ? accountNo : new string('X', accountNo.Length - 4) + accountNo[^4..];

    public Outcome<AccountApprovalStatus> SubmitUpi(AccountRow account, string? vpa, string? name)
    {
        var address = vpa is null ? "" : string.Concat(vpa.Where(c => !char.IsWhiteSpace(c)));
        if (!VpaPattern().IsMatch(address))
            return Refuse("Invalid UPI No!");
        return Submit(account, Upi, AccountService.Clip(name?.Trim(), 100), address, null, null, null,
            "Your UPI address has been submitted for verification.");
    }

    public Outcome<AccountApprovalStatus> SubmitBank(AccountRow account, string? name, string? phone, string? accountNo, string? ifsc)
    {
        var holder = name?.Trim();
        if (string.IsNullOrEmpty(holder) || holder.Length > 100)
            return Refuse("Please enter the account holder's name.");
        var number = accountNo is null ? "" : string.Concat(accountNo.Where(c => !char.IsWhiteSpace(c)));
        // Counted after spaces are removed, so a number typed in groups passes. IsAsciiDigit
        // refuses digits of other scripts, which char.IsDigit would let through.
        if (number.Length is < 6 or > 18 || !number.All(char.IsAsciiDigit))
            return Refuse("The account number must be 6 to 18 digits.");
        var code = ifsc?.Trim().ToUpperInvariant() ?? "";
        if (!IfscPattern().IsMatch(code))
            return Refuse("Invalid Ifsc code!");
        return Submit(account, Bank, holder, null, number, code, AccountService.Clip(phone?.Trim(), 20),
            "Your bank account has been submitted for verification.");
    }

    private Outcome<AccountApprovalStatus> Submit(AccountRow account, string kind, string? holder, string? vpa, string? number, string? ifsc,
        string? phone, string message) => _domain.Database.Write(db =>
    {
        // Sending the same details again is refused while they are pending or approved, but
        // allowed after a rejection. Holder name and phone are not compared, so they alone do not
        // make a new submission. The fields the kind does not use are null on both sides and
        // compare as equal.
        var current = Get(db, account.Id, kind);
        if (current is not null && current.Status is AccountApprovalStatus.APPROVED or AccountApprovalStatus.PENDING
            && current.Vpa == vpa && current.AccountNo == number && current.Ifsc == ifsc)
            return Outcome<AccountApprovalStatus>.Refused(current.Status == AccountApprovalStatus.APPROVED
                ? "This account is already approved."
                : "This account is already waiting for approval.");
        // A new address replaces the old one and waits for approval again: payouts go only where the operator agreed.
        db.Execute("""
            INSERT INTO payout_accounts (account_id, kind, holder_name, vpa, account_no, ifsc, phone, status, remark, updated_at)
            VALUES ($a, $k, $h, $v, $n, $i, $p, $s, NULL, $t)
            ON CONFLICT (account_id, kind) DO UPDATE SET holder_name = $h, vpa = $v, account_no = $n, ifsc = $i, phone = $p,
                status = $s, remark = NULL, updated_at = $t;
            """, ("$a", account.Id), ("$k", kind), ("$h", holder), ("$v", vpa), ("$n", number), ("$i", ifsc), ("$p", phone),
            ("$s", nameof(AccountApprovalStatus.PENDING)), ("$t", DbTime.Format(_domain.Clock.UtcNow)));
        return Outcome<AccountApprovalStatus>.Done(AccountApprovalStatus.PENDING, message);
    });

    /// <summary>Operator decision on a pending payout account.</summary>
    public Outcome<PayoutAccount> Decide(long accountId, string kind, bool approve, string? remark) => _domain.Database.Write(db =>
    {
        var current = Get(db, accountId, kind);
        if (current is null)
            return Outcome<PayoutAccount>.Refused($"Account {accountId} has no {kind} payout account.");
        if (current.Status != AccountApprovalStatus.PENDING)
            return Outcome<PayoutAccount>.Refused($"The {kind} payout account of {accountId} is {current.Status}, not pending.");
        // A blank remark stays null on approval, while a rejection gets a default text, so the
        // player sees some reason in either case of a refusal.
        db.Execute("UPDATE payout_accounts SET status = $s, remark = $r, updated_at = $t WHERE account_id = $a AND kind = $k;",
            ("$s", approve ? nameof(AccountApprovalStatus.APPROVED) : nameof(AccountApprovalStatus.REJECTED)),
            ("$r", string.IsNullOrWhiteSpace(remark) ? (approve ? null : "Rejected by the operator") : remark.Trim()),
            ("$t", DbTime.Format(_domain.Clock.UtcNow)), ("$a", accountId), ("$k", kind));
        // Read again in the same transaction, so the operator gets the row with its new status and
        // remark; it was found above, so it cannot be null.
        return Outcome<PayoutAccount>.Done(Get(db, accountId, kind)!);
    });

    public List<PayoutAccount> Pending() => _domain.Database.Read(db =>
        db.Query("SELECT * FROM payout_accounts WHERE status = 'PENDING' ORDER BY updated_at;", PayoutAccount.Read));
}
