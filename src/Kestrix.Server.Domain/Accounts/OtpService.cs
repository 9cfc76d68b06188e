using Kestrix.Server.Domain.Storage;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Accounts;

/// <summary>Delivers a one-time code to a mobile number. Implementations must never log the code.</summary>
public interface IOtpSender
{
    void Send(string mobile, string purpose, string code);
}

/// <summary>
/// The development server sends no SMS: it keeps the last code per number in memory, where only the loopback
/// operator surface can read it. Anyone may ask a code for any number, so only the newest numbers are kept.
/// </summary>
public sealed class OtpOutbox(int kept = OtpOutbox.DefaultKept) : IOtpSender
{
    public const int DefaultKept = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, (string Code, LinkedListNode<string> Node)> _last = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _order = new();

    public void Send(string mobile, string purpose, string code)
    {
        lock (_gate)
        {
            if (_last.Remove(mobile, out var old))
                _order.Remove(old.Node);
            _last[mobile] = (code, _order.AddLast(mobile));
            while (_last.Count > kept && _order.First is { } oldest)
            {
                _order.RemoveFirst();
                _last.Remove(oldest.Value);
            }
        }
    }

    public string? LastCode(string mobile)
    {
        lock (_gate)
            return _last.TryGetValue(mobile, out var last) ? last.Code : null;
    }

    public int Count
    {
        get
        {
            lock (_gate) return _last.Count;
        }
    }
}

/// <summary>One-time codes for mobile verification and withdrawals: salted hashes, an expiry and an attempt limit.</summary>
public sealed class OtpService
{
    public const string VerifyMobile = "VERIFY_MOBILE";
    public const string Withdraw = "WITHDRAW";
    public const string Register = "REGISTER";
    private const int CodeIterations = 10_000;

    private readonly ServerDomain _domain;

    internal OtpService(ServerDomain domain) => _domain = domain;

    public static bool IsMobile(string? text) => text is { Length: 10 } && text.All(char.IsAsciiDigit);

    /// <summary>Issues a fresh code for a number and purpose, replacing any earlier one.</summary>
    public Outcome<string> Issue(string? mobile, string purpose, long? accountId)
    {
        var number = mobile?.Trim();
        if (!IsMobile(number))
            return Refuse("Please enter a valid 10 digit mobile number.");
        var code = Secrets.Digits(6);
        var (hash, salt) = Secrets.Hash(code, CodeIterations);
        var expires = _domain.Clock.UtcNow.AddMinutes(_domain.Settings.OtpMinutes);
        _domain.Database.Write(db => db.Execute("""
            INSERT INTO otps (mobile, purpose, account_id, code_hash, salt, expires_at, attempts) VALUES ($m, $p, $a, $h, $s, $e, 0)
            ON CONFLICT (mobile, purpose) DO UPDATE SET account_id = $a, code_hash = $h, salt = $s, expires_at = $e, attempts = 0;
            """, ("$m", number), ("$p", purpose), ("$a", accountId), ("$h", hash), ("$s", salt), ("$e", DbTime.Format(expires))));
        _domain.OtpSender.Send(number!, purpose, code);
        return Outcome<string>.Done(number!, "We have sent an OTP on your registered mobile no!");
    }

    /// <summary>Checks a code; a right code is used up, wrong codes count towards the limit.</summary>
    public Outcome<bool> Check(string? mobile, string purpose, long? accountId, string? code)
    {
        var number = mobile?.Trim();
        if (!IsMobile(number) || string.IsNullOrWhiteSpace(code))
            return Refuse("Invalid OTP.");
        var row = _domain.Database.Read(db => db.QuerySingle("SELECT * FROM otps WHERE mobile = $m AND purpose = $p;",
            r => new { Account = r.IsDBNull(r.GetOrdinal("account_id")) ? (long?)null : r.GetInt64(r.GetOrdinal("account_id")),
                Hash = (byte[])r["code_hash"], Salt = (byte[])r["salt"], Expires = r.Time("expires_at")!.Value, Attempts = r.Long("attempts") },
            ("$m", number), ("$p", purpose)));
        if (row is null || row.Account != accountId)
            return Refuse("Please request an OTP first.");
        if (row.Expires <= _domain.Clock.UtcNow || row.Attempts >= _domain.Settings.OtpMaxAttempts)
            return Refuse("This OTP has expired. Please request a new one.");
        if (!Secrets.Verify(code.Trim(), row.Hash, row.Salt, CodeIterations))
        {
            _domain.Database.Write(db => db.Execute("UPDATE otps SET attempts = attempts + 1 WHERE mobile = $m AND purpose = $p;",
                ("$m", number), ("$p", purpose)));
            return Refuse("Invalid OTP.");
        }
        // Deleting only the row that was checked keeps a code issued meanwhile valid.
        var used = _domain.Database.Write(db => db.Execute("DELETE FROM otps WHERE mobile = $m AND purpose = $p AND code_hash = $h;",
            ("$m", number), ("$p", purpose), ("$h", row.Hash)));
        return used == 1 ? Outcome<bool>.Done(true) : Refuse("This OTP has expired. Please request a new one.");
    }
}
