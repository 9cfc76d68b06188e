/*
 * Keeps one KYC record per account in the kyc table and moves it through its states. Submit checks
 * the input and writes the record as PENDING; Decide turns a pending record into APPROVED or
 * REJECTED, and a rejected one can be submitted again. Get combines the record with the approval
 * states of the player's payout accounts for the client. The state lives only in the database, and
 * WalletService reads it through Status, inside its own transaction, before it accepts a
 * withdrawal.
 */
using System.Text.RegularExpressions;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Storage;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Wallet;

/// <summary>KYC records: a PAN name and number submitted by the player, approved or rejected by the operator.</summary>
public sealed partial class KycService
{
    private readonly ServerDomain _domain;

    internal KycService(ServerDomain domain) => _domain = domain;

    [GeneratedRegex("^[A-Z]{5}[0-9]{4}[A-Z]$")]
    private static partial Regex PanPattern();

    /// <summary>
    /// Takes the caller's open database handle, so Submit, Decide and the withdrawal check see the
    /// status in the same transaction that acts on it. Null means there is no record; a stored text
    /// that names no KycStatus member makes Enum.Parse throw.
    /// </summary>
    internal static KycStatus? Status(Db db, long accountId)
    {
        var text = db.Scalar<string>("SELECT status FROM kyc WHERE account_id = $a;", ("$a", accountId));
        return text is null ? null : Enum.Parse<KycStatus>(text);
    }

    /// <summary>The record as both KYC endpoints answer it; <c>KycStatus</c> "" when nothing was submitted.</summary>
    public KycModel Get(AccountRow account) => _domain.Database.Read(db =>
    {
        var row = db.QuerySingle("SELECT * FROM kyc WHERE account_id = $a;",
            r => new { Name = r.Text("pan_name"), No = r.Text("pan_no"), Status = Enum.Parse<KycStatus>(r.Text("status")!), Remark = r.Text("remark") },
            ("$a", account.Id));
        // Both are null until the player registers such an account, and the verified flags below
        // are then false; a PENDING or REJECTED account leaves them false too.
        var upi = PayoutService.Get(db, account.Id, PayoutService.Upi);
        var bank = PayoutService.Get(db, account.Id, PayoutService.Bank);
        return new KycModel
        {
            UserId = account.UserId,
            Name = account.Name ?? account.UName,
            PanCard = "",
            PanNo = row?.No ?? "",
            PanName = row?.Name ?? "",
            PanRemark = row?.Remark ?? "",
            IsBankVerified = bank?.Status == AccountApprovalStatus.APPROVED,
            IsUpiVerified = upi?.Status == AccountApprovalStatus.APPROVED,
            KycStatus = row is null ? "" : row.Status.ToString(),
            Msg = row?.Status switch
            {
                null => "Enter your name and PAN number exactly as printed on your PAN card.",
                KycStatus.PENDING => "Your details are being verified. This usually takes one working day.",
                KycStatus.REJECTED => "Verification failed. Please check the remark and submit again.",
                _ => "Your KYC is verified.",
            },
        };
    });

    /// <summary>PAN submission: accepted when nothing was submitted yet or the last record was rejected.</summary>
    public Outcome<KycModel> Submit(AccountRow account, string? panName, string? panNo)
    {
        var name = panName?.Trim();
        // The length is measured after trimming, so 100 characters still pass. Letters of any
        // script are accepted, while digits, commas and hyphens are refused.
        if (string.IsNullOrEmpty(name) || name.Length > 100 || !name.All(c => char.IsLetter(c) || c is ' ' or '.' or '\''))
            return Refuse("Please enter the name as printed on the PAN card.");
        // " abcde1234f " becomes "ABCDE1234F" and passes the pattern; null becomes "", which fails
        // it and gets the same refusal as a malformed number.
        var number = panNo?.Trim().ToUpperInvariant() ?? "";
        if (!PanPattern().IsMatch(number))
            return Refuse("Invalid PAN No.!");
        var stored = _domain.Database.Write(db =>
        {
            var status = Status(db, account.Id);
            if (status == KycStatus.PENDING)
                return Outcome<bool>.Refused("Your KYC is already being verified.");
            if (status == KycStatus.APPROVED)
                return Outcome<bool>.Refused("Your KYC is already verified.");
            // A rejected record does not reserve its PAN, so a number refused on one account can
            // be submitted on another. The count runs in the transaction that writes the record,
            // so its answer still holds when the row is stored.
            if (db.Scalar<long>("SELECT COUNT(*) FROM kyc WHERE pan_no = $n AND account_id <> $a AND status <> 'REJECTED';",
                    ("$n", number), ("$a", account.Id)) > 0)
                return Outcome<bool>.Refused("This PAN is already used by another account.");
            // The account is the conflict key, so a resubmission overwrites the rejected row.
            // Clearing remark and decided_at keeps the old decision from showing beside the new
            // PENDING state.
            db.Execute("""
                INSERT INTO kyc (account_id, pan_name, pan_no, status, remark, submitted_at) VALUES ($a, $m, $n, 'PENDING', NULL, $t)
                ON CONFLICT (account_id) DO UPDATE SET pan_name = $m, pan_no = $n, status = 'PENDING', remark = NULL, submitted_at = $t, decided_at = NULL;
                """, ("$a", account.Id), ("$m", name), ("$n", number), ("$t", DbTime.Format(_domain.Clock.UtcNow)));
            return Outcome<bool>.Done(true);
        });
        // Get opens a read of its own, so it is called only once the write has returned, and its
        // answer then shows the stored record.
        return stored.Ok ? Outcome<KycModel>.Done(Get(account), "Your KYC details have been submitted.") : Refuse(stored.Message);
    }

    /// <summary>Operator decision on a pending KYC record.</summary>
    public Outcome<KycStatus> Decide(long accountId, bool approve, string? remark) => _domain.Database.Write(db =>
    {
        var status = Status(db, accountId);
        if (status is null)
            return Outcome<KycStatus>.Refused($"Account {accountId} has no KYC record.");
        // A decision is final here: a rejected record gets back to PENDING only through a new
        // Submit, and Submit refuses an approved one.
        if (status != KycStatus.PENDING)
            return Outcome<KycStatus>.Refused($"The KYC record of {accountId} is {status}, not pending.");
        var decided = approve ? KycStatus.APPROVED : KycStatus.REJECTED;
        // A blank remark is replaced by a default text for either decision, and Get hands that
        // text to the player as PanRemark.
        db.Execute("UPDATE kyc SET status = $s, remark = $r, decided_at = $t WHERE account_id = $a;",
            ("$s", decided.ToString()), ("$r", string.IsNullOrWhiteSpace(remark) ? (approve ? "Verified" : "Rejected by the operator") : remark.Trim()),
            ("$t", DbTime.Format(_domain.Clock.UtcNow)), ("$a", accountId));
        return Outcome<KycStatus>.Done(decided);
    });

    public List<(long AccountId, string PanName, string PanNo)> Pending() => _domain.Database.Read(db =>
        db.Query("SELECT account_id, pan_name, pan_no FROM kyc WHERE status = 'PENDING' ORDER BY submitted_at;",
            r => (r.Long("account_id"), r.Text("pan_name")!, r.Text("pan_no")!)));
}
