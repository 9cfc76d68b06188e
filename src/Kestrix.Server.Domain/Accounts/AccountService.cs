/*
 * Keeps player accounts in the SQLite `accounts` table and answers registration, login, PIN
 * changes, profile edits and profile views. A caller first gets an `AccountRow` from `Register`,
 * `Login`, `Authenticate` or `Find`, then passes it to `ChangePin`, `Edit`, `UpdateDeviceToken` or
 * `Profile`. The row is a snapshot, so `Edit` and `ChangePin` read what they must check again from
 * the database by id. Rule violations come back as refused outcomes with a text for the user.
 * Secrets are hashed by `Secrets`, and the database, settings and clock are reached through the
 * shared `ServerDomain`.
 */
using System.Globalization;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Wallet;
using Microsoft.Data.Sqlite;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Accounts;

/// <summary>One account as stored. <see cref="AccountKey"/> is the profile's <c>Guid</c>; never log it.</summary>
public sealed record AccountRow(
    long Id, string GoogleId, string LoginId, string AccountKey, string ReferralCode, string? ReferredBy,
    string? UName, string? Name, string? Email, string? MobNo, bool MobileVerified, string? CountryId, string? StateId,
    string? PPic, bool IsProfileLock, bool IsActive, bool IsFun, bool WelcomeBonusClaimed, string? DeviceId)
{
    /// <summary>
    /// The id as plain decimal digits without culture formatting, so that `TryParseUserId` can read
    /// the text back to the same number.
    /// </summary>
    public string UserId => Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The arguments go to the record by position, and many neighbours are strings, so two swapped
    /// columns would still compile. The query must deliver every column named here, which is why
    /// callers use SELECT *. PIN hash, salt and lock time are left out of the record; `Login` and
    /// `ChangePin` read them through `PinRow`.
    /// </summary>
    internal static AccountRow Read(SqliteDataReader r) => new(
        r.Long("id"), r.Text("google_id")!, r.Text("login_id")!, r.Text("account_key")!, r.Text("referral_code")!, r.Text("referred_by"),
        r.Text("uname"), r.Text("name"), r.Text("email"), r.Text("mob_no"), r.Flag("mobile_verified"), r.Text("country_id"), r.Text("state_id"),
        r.Text("ppic"), r.Flag("is_profile_lock"), r.Flag("is_active"), r.Flag("is_fun"), r.Flag("welcome_bonus_claimed"), r.Text("device_id"));
}

/// <summary>
/// Holds no account data between calls; the database is the only state, reached through the domain.
/// The constructor is internal, so code outside this assembly gets an instance from the domain
/// instead of building one.
/// </summary>
public sealed class AccountService
{
    public const string DeactivatedMessage = "Your account has been deactivated. Please contact support.";
    /// <summary>
    /// One text for blank input, an unknown login id and a wrong PIN, so this refusal does not say
    /// which part failed.
    /// </summary>
    public const string WrongCredentialsMessage = "Invalid login id or PIN.";
    /// <summary>
    /// Length of the PINs that `Register` issues. `ChangePin` accepts 4 to 8 digits, so a stored
    /// PIN need not have this length.
    /// </summary>
    private const int PinLength = 6;

    private readonly ServerDomain _domain;

    internal AccountService(ServerDomain domain) => _domain = domain;

    private ServerDatabase Db => _domain.Database;
    private CatalogueSettings Settings => _domain.Settings;
    /// <summary>
    /// Asks the clock again at each use. A method that compares and stores the same instant, such
    /// as `Login`, copies it to a local first.
    /// </summary>
    private DateTime Now => _domain.Clock.UtcNow;

    /// <summary>The account of a user id text, or null.</summary>
    public AccountRow? Find(string? userId)
    {
        if (!TryParseUserId(userId, out var id))
            return null;
        return Db.Read(db => Find(db, id));
    }

    /// <summary>
    /// Takes an open `Db` so that it can run inside a Read or Write callback. `Register`, `Login`
    /// and `Edit` use it to read a row back in the same Write that changed it.
    /// </summary>
    internal static AccountRow? Find(Db db, long id) =>
        db.QuerySingle("SELECT * FROM accounts WHERE id = $id;", AccountRow.Read, ("$id", id));

    /// <summary>
    /// Accepts a positive decimal number with optional blanks around it. " 42 " gives 42 and "007"
    /// gives 7, while "0", "-5", "+5", "1,000" and a number too large for a long give false. The id
    /// is 0 whenever the result is false.
    /// </summary>
    public static bool TryParseUserId(string? text, out long id)
    {
        // Needed because blank text ends the condition below before TryParse could assign the out
        // parameter.
        id = 0;
        return !string.IsNullOrWhiteSpace(text)
               && long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out id)
               && id > 0;
    }

    /// <summary>
    /// The account of a user id and account key, both as sent by a client that holds no hub login (control panel,
    /// tournament API). The key is compared in constant time.
    /// </summary>
    public Outcome<AccountRow> Authenticate(string? userId, string? accountKey)
    {
        var account = Find(userId);
        // An unknown id and a wrong key get the same refusal. A missing key never matches, because
        // `TextEquals` returns false on null.
        if (account is null || !Secrets.TextEquals(account.AccountKey, accountKey?.Trim()))
            return Refuse("Invalid user or account key.");
        // Comes after the key check, so only a caller who holds the key learns that the account is
        // deactivated.
        if (!account.IsActive)
            return Refuse(DeactivatedMessage);
        return Outcome<AccountRow>.Done(account);
    }

    /// <summary>
    /// Creates the account of a Google identity, or returns the existing one. The PIN is issued by the server and
    /// only its hash is kept, so returning an existing account issues it a fresh PIN (the old one stops working).
    /// </summary>
    public Outcome<(AccountRow Account, string Pin)> Register(RegisterReqModel request, string? callerDeviceId)
    {
        // For registration the request's `LoginId` carries the Google identity. The login id that
        // the player types later is drawn by the server in the INSERT below.
        var googleId = request.LoginId?.Trim();
        if (string.IsNullOrEmpty(googleId) || googleId.Length > 128)
            return Refuse("A Google account is needed to register.");
        if (request.RegisterType != REGISTER_TYPE.GOOGLE)
            return Refuse("Only Google sign-in is offered.");
        // The device named in the request wins over the caller's. If both are blank, `Clip` gives
        // null, and COALESCE in the UPDATE then keeps the stored device.
        var deviceId = Clip(string.IsNullOrWhiteSpace(request.DeviceId) ? callerDeviceId : request.DeviceId, 128);
        var pin = Secrets.Digits(PinLength);
        // Hashing is slow by design, so it is done before `Db.Write` to keep the write lock short.
        // The cost is paid even if the account turns out to be deactivated.
        var (hash, salt) = Secrets.Hash(pin, Settings.PinHashIterations);
        var now = DbTime.Format(Now);

        var result = Db.Write(db =>
        {
            // Lookup and insert share one Write, so no other registration of the same Google
            // identity can slip in between them.
            var existing = db.QuerySingle("SELECT * FROM accounts WHERE google_id = $g;", AccountRow.Read, ("$g", googleId));
            if (existing is not null)
            {
                // Returns before the UPDATE, so a deactivated account keeps its old PIN.
                if (!existing.IsActive)
                    return Outcome<AccountRow>.Refused(DeactivatedMessage);
                // A fresh PIN also clears the failure count and any running lock, so the player
                // can log in with it at once. A blank device id or token leaves the stored one in
                // place.
                db.Execute("""
                    UPDATE accounts SET pin_hash = $h, pin_salt = $s, pin_iterations = $i, failed_logins = 0, locked_until = NULL,
                        device_id = COALESCE($d, device_id), device_token = COALESCE($t, device_token), last_login_at = $now
                    WHERE id = $id;
                    """, ("$h", hash), ("$s", salt), ("$i", Settings.PinHashIterations), ("$d", deviceId),
                    ("$t", Clip(request.DeviceToken, 512)), ("$now", now), ("$id", existing.Id));
                return Outcome<AccountRow>.Done(Find(db, existing.Id)!);
            }

            // An unknown referral code is dropped and does not stop the registration. The stored
            // form is trimmed and upper case, the same form `ReferralOwner` searches for, so "
            // ab2c " is kept as "AB2C" if that code exists.
            var referredBy = ReferralOwner(db, request.ReferralCode) is not null ? request.ReferralCode!.Trim().ToUpperInvariant() : null;
            // The mobile number starts as NULL and is filled later by `Edit` or
            // `SetVerifiedMobile`. Both `UniqueCode` calls run while the arguments are built,
            // before the INSERT itself.
            db.Execute("""
                INSERT INTO accounts (google_id, login_id, account_key, pin_hash, pin_salt, pin_iterations, referral_code, referred_by,
                    register_type, uname, email, mob_no, device_id, device_token, created_at, last_login_at)
                VALUES ($g, $l, $k, $h, $s, $i, $r, $rb, $rt, $u, $e, NULL, $d, $t, $now, $now);
                """, ("$g", googleId), ("$l", UniqueCode(db, "login_id", () => Secrets.Digits(10, noLeadingZero: true))),
                ("$k", Guid.NewGuid().ToString("D")), ("$h", hash), ("$s", salt), ("$i", Settings.PinHashIterations),
                ("$r", UniqueCode(db, "referral_code", () => Secrets.Code(8))), ("$rb", referredBy), ("$rt", request.RegisterType.ToString()),
                ("$u", Clip(request.UName?.Trim(), 40)), ("$e", Clip(request.Email?.Trim(), 200)), ("$d", deviceId),
                ("$t", Clip(request.DeviceToken, 512)), ("$now", now));
            // Reads the row back because the INSERT does not name all columns; the flags, for
            // example, get their values from the table. No other insert may come between, or the
            // last id would be that of another row.
            return Outcome<AccountRow>.Done(Find(db, db.LastInsertId())!);
        });
        // The plain PIN leaves the method here, next to the account. Only its hash is stored, so
        // it cannot be read again later.
        return result.Ok ? Outcome<(AccountRow, string)>.Done((result.Value, pin)) : Refuse(result.Message);
    }

    /// <summary>
    /// Draws codes until one is not yet in the column. The column name goes into the SQL text
    /// because a name cannot be a parameter, so pass only literals, as `Register` does. Call it
    /// inside the Write that inserts the code, otherwise another writer could take the code first.
    /// </summary>
    private static string UniqueCode(Db db, string column, Func<string> make)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var code = make();
            if (db.Scalar<long>($"SELECT COUNT(*) FROM accounts WHERE {column} = $c;", ("$c", code)) == 0)
                return code;
        }
        // Giving up with an exception keeps a full or broken code space from looping forever while
        // the write lock is held.
        throw new InvalidOperationException($"No free {column} after 100 draws.");
    }

    /// <summary>
    /// Finds the account that owns a referral code, ignoring case and outer blanks. Null, blank and
    /// texts over 20 characters give null without a query.
    /// </summary>
    internal static AccountRow? ReferralOwner(Db db, string? code)
    {
        var trimmed = code?.Trim().ToUpperInvariant();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > 20)
            return null;
        return db.QuerySingle("SELECT * FROM accounts WHERE referral_code = $c;", AccountRow.Read, ("$c", trimmed));
    }

    public bool ValidateReferral(string? code) => Db.Read(db => ReferralOwner(db, code)) is not null;

    /// <summary>Login by login id and PIN. Wrong PINs in a row lock the login for a while.</summary>
    public Outcome<AccountRow> Login(LoginReqModel request, string? callerDeviceId)
    {
        var loginId = request.LoginId?.Trim();
        if (string.IsNullOrEmpty(loginId) || string.IsNullOrEmpty(request.Pin))
            return Refuse(WrongCredentialsMessage);
        // Reads only the PIN columns and the lock time; the full account is loaded after the PIN
        // has been verified.
        var row = Db.Read(db => db.QuerySingle(
            "SELECT id, pin_hash, pin_salt, pin_iterations, locked_until FROM accounts WHERE login_id = $l;",
            r => new PinRow(r.Long("id"), (byte[])r["pin_hash"], (byte[])r["pin_salt"], (int)r.Long("pin_iterations"), r.Time("locked_until")),
            ("$l", loginId)));
        if (row is null)
            return Refuse(WrongCredentialsMessage);
        var now = Now;
        // A running lock refuses even the right PIN, and the PIN is not hashed at all. The wait is
        // rounded up: 61 seconds left are shown as 2 minutes, 20 seconds as 1.
        if (row.LockedUntil is { } until && until > now)
            return Refuse($"Too many wrong PINs. Try again in {Math.Max(1, (int)Math.Ceiling((until - now).TotalMinutes))} minutes.");

        // The hash is checked outside the write lock: it is slow on purpose and needs no consistency.
        if (!Secrets.Verify(request.Pin.Trim(), row.Hash, row.Salt, row.Iterations))
        {
            Db.Write(db =>
            {
                // The database does the increment and returns the new count in one statement, so
                // wrong PINs arriving at the same time are each counted.
                var failures = db.Scalar<long>("UPDATE accounts SET failed_logins = failed_logins + 1 WHERE id = $id RETURNING failed_logins;", ("$id", row.Id));
                // Reaching the limit starts the lock and resets the count to 0, so the player has
                // the full number of tries again once the lock ends. With a limit of 5, the fifth
                // wrong PIN in a row sets the lock.
                if (failures >= Settings.MaxLoginFailures)
                    db.Execute("UPDATE accounts SET failed_logins = 0, locked_until = $u WHERE id = $id;",
                        ("$u", DbTime.Format(now.AddMinutes(Settings.LoginLockMinutes))), ("$id", row.Id));
            });
            return Refuse(WrongCredentialsMessage);
        }

        var deviceId = Clip(string.IsNullOrWhiteSpace(request.DeviceId) ? callerDeviceId : request.DeviceId, 128);
        var account = Db.Write(db =>
        {
            // A right PIN ends the row of failures, so only wrong PINs without a login or new
            // registration between them add up.
            db.Execute("""
                UPDATE accounts SET failed_logins = 0, locked_until = NULL, last_login_at = $now,
                    device_id = COALESCE($d, device_id), device_token = COALESCE($t, device_token)
                WHERE id = $id;
                """, ("$now", DbTime.Format(now)), ("$d", deviceId), ("$t", Clip(request.DeviceToken, 512)), ("$id", row.Id));
            return Find(db, row.Id)!;
        });
        // Checked after the PIN, so someone with a wrong PIN sees the credentials message and not
        // that the account is deactivated.
        return account.IsActive ? Outcome<AccountRow>.Done(account) : Refuse(DeactivatedMessage);
    }

    /// <summary>
    /// The PIN part of an account row. The iteration count is stored per account, so hashes made
    /// before a change of `PinHashIterations` still verify; the new count applies from the next PIN
    /// that is set. `ChangePin` does not read the lock time and passes null.
    /// </summary>
    private sealed record PinRow(long Id, byte[] Hash, byte[] Salt, int Iterations, DateTime? LockedUntil);

    public Outcome<ChangePinResModel> ChangePin(AccountRow account, ChangePinReqModel request)
    {
        var newPin = request.NewPin?.Trim();
        // Only the digits 0 to 9 count; digits of other scripts are refused.
        if (string.IsNullOrEmpty(newPin) || newPin.Length is < 4 or > 8 || !newPin.All(char.IsAsciiDigit))
            return Refuse("The new PIN must be 4 to 8 digits.");
        // The hash is read fresh by id, since `AccountRow` does not carry it. The row must exist,
        // which holds for an account that came from this table.
        var row = Db.Read(db => db.QuerySingle("SELECT pin_hash, pin_salt, pin_iterations FROM accounts WHERE id = $id;",
            r => new PinRow(account.Id, (byte[])r["pin_hash"], (byte[])r["pin_salt"], (int)r.Long("pin_iterations"), null), ("$id", account.Id)))!;
        if (!Secrets.Verify(request.CurrentPin?.Trim(), row.Hash, row.Salt, row.Iterations))
            return Refuse("The current PIN is wrong.");
        var (hash, salt) = Secrets.Hash(newPin, Settings.PinHashIterations);
        Db.Write(db => db.Execute("UPDATE accounts SET pin_hash = $h, pin_salt = $s, pin_iterations = $i WHERE id = $id;",
            ("$h", hash), ("$s", salt), ("$i", Settings.PinHashIterations), ("$id", account.Id)));
        return Outcome<ChangePinResModel>.Done(new ChangePinResModel { Pin = newPin, MobNo = account.MobNo, UserId = account.UserId },
            "PIN changed successfully.");
    }

    /// <summary>
    /// Profile edit. Members sent as null stay as they are. The first edit that names a state locks name, country,
    /// state and referral against later edits (they decide where and with whom money is played); the picture and
    /// the mobile number stay editable.
    /// </summary>
    public Outcome<EditProfileResModel> Edit(AccountRow account, EditProfileReqModel request)
    {
        var uname = request.UName?.Trim();
        // Null means "leave as is", but a name of blanks only is trimmed to length 0 and refused.
        if (uname is not null && uname.Length is < 1 or > 40)
            return Refuse("The user name must be 1 to 40 characters.");
        var mobile = request.MobNo?.Trim();
        if (!string.IsNullOrEmpty(mobile) && (mobile.Length != 10 || !mobile.All(char.IsAsciiDigit)))
            return Refuse("The mobile number must be 10 digits.");
        var stateId = request.StateId?.Trim();
        // Null or empty leaves the state unchanged; other values must equal a listed state id
        // exactly.
        if (!string.IsNullOrEmpty(stateId) && _domain.Information.States().All(s => s.Id != stateId))
            return Refuse("Unknown state.");
        var countryId = request.CountryId?.Trim();
        if (countryId is { Length: > 20 })
            return Refuse("Unknown country.");
        var picture = request.PPic?.Trim();
        // Empty text skips the check and is stored, which clears the picture. `IsPictureReference`
        // needs at least one character, so the length test must come first.
        if (picture is { Length: > 0 } && !IsPictureReference(picture))
            return Refuse(PictureRefused);
        var referral = request.ReferredBy?.Trim().ToUpperInvariant();

        return Db.Write(db =>
        {
            // The caller's row may be older than another edit, so lock, referral and unchanged
            // values are taken from a row read under the write lock.
            var current = Find(db, account.Id)!;
            var locked = current.IsProfileLock;
            // Sending a stored value again is no change, so a client may return the whole form of
            // a locked profile as long as the locked members are the same.
            bool Changes(string? requested, string? stored) => !string.IsNullOrEmpty(requested) && requested != stored;
            if (locked && (Changes(uname, current.UName) || Changes(stateId, current.StateId) || Changes(countryId, current.CountryId)
                           || Changes(referral, current.ReferredBy)))
                return Outcome<EditProfileResModel>.Refused("Your profile is locked; name, country, state and referral can no longer change.");
            if (!string.IsNullOrEmpty(referral) && referral != current.ReferredBy)
            {
                // A referral can be set once, even while the profile is not locked yet.
                if (current.ReferredBy is not null)
                    return Outcome<EditProfileResModel>.Refused("A referral code is already set.");
                var owner = ReferralOwner(db, referral);
                // The owner's id is compared so that players cannot name their own code as their
                // referrer.
                if (owner is null || owner.Id == current.Id)
                    return Outcome<EditProfileResModel>.Refused("Invalid referral code.");
            }
            var newMobile = string.IsNullOrEmpty(mobile) ? current.MobNo : mobile;
            // The lock is never released here. Naming a state sets it, and this same edit may
            // still set name, country and referral, because the check above used the old flag.
            var lockNow = locked || !string.IsNullOrEmpty(stateId);
            // Writes all these columns each time, with the current value where the request gave
            // none. The mobile number stays verified only if it is unchanged: a new number sets
            // `mobile_verified` to 0 until `SetVerifiedMobile` confirms it.
            db.Execute("""
                UPDATE accounts SET uname = $u, country_id = $c, state_id = $s, ppic = $p, referred_by = $r, mob_no = $m,
                    mobile_verified = $mv, is_profile_lock = $l
                WHERE id = $id;
                """, ("$u", string.IsNullOrEmpty(uname) ? current.UName : uname),
                ("$c", string.IsNullOrEmpty(countryId) ? current.CountryId : countryId),
                ("$s", string.IsNullOrEmpty(stateId) ? current.StateId : stateId),
                ("$p", picture is null ? current.PPic : picture),
                ("$r", string.IsNullOrEmpty(referral) ? current.ReferredBy : referral),
                ("$m", newMobile), ("$mv", newMobile == current.MobNo && current.MobileVerified ? 1 : 0),
                ("$l", lockNow ? 1 : 0), ("$id", current.Id));
            var updated = Find(db, current.Id)!;
            return Outcome<EditProfileResModel>.Done(new EditProfileResModel
            {
                UserId = updated.UserId, UName = updated.UName, CountryId = updated.CountryId, StateId = updated.StateId,
                PPic = updated.PPic, ReferredBy = updated.ReferredBy, MobNo = updated.MobNo, IsProfileLock = updated.IsProfileLock,
            }, "Profile updated successfully.");
        });
    }

    public const string PictureRefused = "The profile picture must be a picture name (such as 3.png) or an http(s) address.";

    /// <summary>
    /// A picture the clients may load: a plain file name (letters, digits, "_", "-", ".", never "..") or an absolute
    /// http(s) address without path climbing. Script and file addresses never reach another player's screen.
    /// </summary>
    public static bool IsPictureReference(string picture)
    {
        // These refusals hold for both forms, file names and addresses: over 200 characters, "..",
        // control characters and white space.
        if (picture.Length > 200 || picture.Contains("..", StringComparison.Ordinal) || picture.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            return false;
        // A plain name must start with a letter or digit, so "3.png" passes while ".png" and
        // "-a.png" do not. The text must not be empty, since its first character is read.
        if (picture.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            return char.IsAsciiLetterOrDigit(picture[0]);
        return Uri.TryCreate(picture, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
               && string.IsNullOrEmpty(address.UserInfo) && picture.IndexOf('\\') < 0;
    }

    internal void SetPicture(long accountId, string picture) =>
        Db.Write(db => db.Execute("UPDATE accounts SET ppic = $p WHERE id = $id;", ("$p", picture), ("$id", accountId)));

    /// <summary>
    /// Stores number and verified flag together, so call it only after the player has proved the
    /// number.
    /// </summary>
    internal void SetVerifiedMobile(long accountId, string mobile) =>
        Db.Write(db => db.Execute("UPDATE accounts SET mob_no = $m, mobile_verified = 1 WHERE id = $id;", ("$m", mobile), ("$id", accountId)));

    /// <summary>
    /// Counts only verified holders, so an account that merely entered the number does not block
    /// its owner. The account itself is excluded and may verify its own number again.
    /// </summary>
    internal bool MobileVerifiedElsewhere(long accountId, string mobile) => Db.Read(db =>
        db.Scalar<long>("SELECT COUNT(*) FROM accounts WHERE mob_no = $m AND mobile_verified = 1 AND id <> $id;", ("$m", mobile), ("$id", accountId)) > 0);

    /// <summary>
    /// Unlike at login, a blank token is written as NULL and so removes the stored one, while a
    /// blank device id keeps the old value.
    /// </summary>
    public void UpdateDeviceToken(AccountRow account, string? deviceId, string? deviceToken) =>
        Db.Write(db => db.Execute("UPDATE accounts SET device_id = COALESCE($d, device_id), device_token = $t WHERE id = $id;",
            ("$d", Clip(deviceId, 128)), ("$t", Clip(deviceToken, 512)), ("$id", account.Id)));

    /// <summary>Operator switch. Returns false when there is no such account.</summary>
    public bool SetActive(long accountId, bool active) =>
        Db.Write(db => db.Execute("UPDATE accounts SET is_active = $a WHERE id = $id;", ("$a", active ? 1 : 0), ("$id", accountId))) == 1;

    /// <summary>The profile record of an account, with balances, KYC and game statistics. <paramref name="pin"/> is
    /// put in only right after it was issued or checked.</summary>
    public UserProfileModel Profile(AccountRow account, string? pin = null) => Db.Read(db => Profile(db, account, pin));

    /// <summary>
    /// Joins the given row with balances, KYC state and statistics read through one `Db`. The
    /// account fields come from the row as passed, so after an edit pass a newly read one.
    /// </summary>
    private UserProfileModel Profile(Db db, AccountRow account, string? pin)
    {
        var balances = Ledger.Balances(db, account.Id);
        var kyc = db.Scalar<string>("SELECT status FROM kyc WHERE account_id = $id;", ("$id", account.Id));
        // SQLite yields 1 or 0 for a comparison, so SUM over it counts the matching games. SUM
        // over no rows is NULL, hence the COALESCE for a player without games. An aggregate
        // without GROUP BY returns exactly one row, so the result is not null.
        var stats = db.QuerySingle("""
            SELECT COUNT(*) AS games, COALESCE(SUM(win_rank = 1), 0) AS won, COALESCE(SUM(win_amount), 0) AS earned,
                COALESCE(SUM(win_rank = 1 AND win_type = 'TWO_PLAYER'), 0) AS two, COALESCE(SUM(win_rank = 1 AND win_type = 'FOUR_PLAYER'), 0) AS four,
                COALESCE(SUM(win_rank = 1 AND win_type = 'PRIVATE'), 0) AS pvt
            FROM game_results WHERE account_id = $id;
            """, r => new { Games = r.Long("games"), Won = r.Long("won"), Earned = r.Long("earned"), Two = r.Long("two"), Four = r.Long("four"), Pvt = r.Long("pvt") },
            ("$id", account.Id))!;
        // Read as nullable because SUM gives NULL when the account has no referral entries.
        var referEarned = db.Scalar<long?>("SELECT SUM(amount) FROM ledger WHERE account_id = $id AND kind = 'REFERRAL';", ("$id", account.Id)) ?? 0;
        var tables = _domain.TableDirectory;
        // The win rate is a whole percentage rounded down: 2 wins in 3 games give 200 / 3 = "66%".
        // No games give "0%" without dividing. A missing KYC row counts as not approved.
        return new UserProfileModel
        {
            Guid = account.AccountKey,
            LoginId = account.LoginId,
            Pin = pin,
            PPic = account.PPic,
            UName = account.UName,
            UserId = account.UserId,
            MobNo = account.MobNo,
            Email = account.Email,
            Name = account.Name ?? account.UName,
            ReferredBy = account.ReferredBy,
            IsProfileLock = account.IsProfileLock,
            CountryId = account.CountryId,
            StateId = account.StateId,
            Earnings = Paise.General(stats.Earned),
            Coins = Paise.ToWire(balances.Coins),
            GWon = stats.Won.ToString(CultureInfo.InvariantCulture),
            WinR = (stats.Games == 0 ? 0 : stats.Won * 100 / stats.Games).ToString(CultureInfo.InvariantCulture) + "%",
            TwoPWin = stats.Two.ToString(CultureInfo.InvariantCulture),
            FourPWin = stats.Four.ToString(CultureInfo.InvariantCulture),
            PvtTblWin = stats.Pvt.ToString(CultureInfo.InvariantCulture),
            IsKYC = string.Equals(kyc, nameof(KycStatus.APPROVED), StringComparison.Ordinal),
            userType = UserType.Registered,
            RefferCode = account.ReferralCode,
            IsActive = account.IsActive,
            IsClaimedBonus = account.WelcomeBonusClaimed,
            DepositeCoin = Paise.General(balances.Deposit),
            BonusCoin = Paise.ToWire(balances.Bonus),
            WinCoin = Paise.ToWire(balances.Winning),
            LobbyGames = new LobbyGames
            {
                Classic = tables.SeatedPlayers(GameMode.CLASSIC),
                Turbo = tables.SeatedPlayers(GameMode.TURBO),
                Private = tables.SeatedPrivatePlayers(),
                ClassicFixTime = tables.SeatedPlayers(GameMode.CLASSICFIXTIME),
                Tournament = tables.SeatedPlayers(GameMode.TOURNAMENT),
                SholoGuti = tables.SeatedPlayers(GameMode.QUICK),
                IsClassicActive = true,
                IsTurboActive = true,
                IsPrivateActive = true,
                IsOfflineActive = true,
                IsClassicFixTimeActive = true,
                IsTournamentActive = true,
                IsSholoGutiActive = true,
            },
            IsFun = account.IsFun,
            ReferEarned = Paise.ToWire(referEarned),
            GPlayed = stats.Games.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Limits client text to a column's length and turns blank text into null, which the COALESCE
    /// updates read as "keep the stored value". It does not trim, so callers that want trimmed text
    /// do that first.
    /// </summary>
    internal static string? Clip(string? text, int max) =>
        string.IsNullOrWhiteSpace(text) ? null : text.Length <= max ? text : text[..max];
}
