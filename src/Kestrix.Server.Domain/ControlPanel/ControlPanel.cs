using System.Globalization;
using System.Security.Cryptography;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Storage;

namespace Kestrix.Server.Domain.ControlPanel;

/// <summary>Form fields of a control-panel post, looked up without regard to the letter case of their names.</summary>
public sealed class FormFields
{
    private readonly Dictionary<string, string?> _fields;

    public FormFields(IEnumerable<KeyValuePair<string, string?>> fields)
    {
        _fields = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in fields)
            _fields[name] = value;
    }

    public static FormFields Of(params (string Name, string? Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

    public string? this[string name] => _fields.TryGetValue(name, out var value) ? value?.Trim() : null;
}

/// <summary>
/// The control panel's form endpoints as plain functions. Each answers the envelope the client reads
/// (<c>Status</c>, <c>Message</c>, <c>Data</c>); requests that touch an account carry its user id and account key.
/// </summary>
public sealed class ControlPanel
{
    public const string PictureUpdated = "Profile picture updated successfully!";
    private static readonly string[] PictureExtensions = [".png", ".jpg"];

    private readonly ServerDomain _domain;

    public ControlPanel(ServerDomain domain) => _domain = domain;

    public Information.ReportLog Reports => _domain.Reports;

    private static RpcResponseModel Answer(string method, bool status, string? message, object? data = null) =>
        new() { Method = method, Status = status, Message = message, Data = data, ActionCode = 0 };

    private static RpcResponseModel From<T>(string method, Outcome<T> outcome) =>
        outcome.Ok ? Answer(method, true, outcome.Message, outcome.Value) : Answer(method, false, outcome.Message);

    /// <summary>Maintenance state and the published version, for the start-up check.</summary>
    public RpcResponseModel Authorize(FormFields form)
    {
        var answer = _domain.Information.MaintenanceAnswer();
        return Answer("authorize", true, answer.MaintenanceModel?.Msg ?? "", answer);
    }

    public RpcResponseModel UpdateDeviceInfo(FormFields form)
    {
        var caller = Caller(form);
        if (!caller.Ok)
            return Answer("update-device-info", false, caller.Message);
        var account = caller.Value;
        int Size(string name) => int.TryParse(form[name], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= 100_000 ? v : 0;
        _domain.Database.Write(db => db.Execute("""
            INSERT INTO device_reports (account_id, installer, device_model, device_name, os, width, height, app_version, reported_at)
            VALUES ($a, $i, $m, $n, $o, $w, $h, $v, $t);
            """, ("$a", account.Id), ("$i", AccountService.Clip(form["Installer"], 100)), ("$m", AccountService.Clip(form["DeviceModel"], 100)),
            ("$n", AccountService.Clip(form["DeviceName"], 100)), ("$o", AccountService.Clip(form["Os"], 100)), ("$w", Size("Width")),
            ("$h", Size("Height")), ("$v", AccountService.Clip(form["AppVersion"], 40)), ("$t", DbTime.Format(_domain.Clock.UtcNow))));
        KeepLatest("device_reports", account.Id);
        return Answer("update-device-info", true, "Device info updated.");
    }

    /// <summary>Reports kept per account and table; older ones go, so a reporting loop cannot fill the disk.</summary>
    public const int ReportsKept = 20;

    private void KeepLatest(string table, long accountId) => _domain.Database.Write(db => db.Execute(
        $"DELETE FROM {table} WHERE account_id = $a AND rowid NOT IN (SELECT rowid FROM {table} WHERE account_id = $a ORDER BY rowid DESC LIMIT $n);",
        ("$a", accountId), ("$n", ReportsKept)));

    private Outcome<AccountRow> Caller(FormFields form) => _domain.Accounts.Authenticate(form["UserId"], form["Guid"]);

    public RpcResponseModel PanVerification(FormFields form)
    {
        var account = Caller(form);
        return account.Ok
            ? From("panverification", _domain.Kyc.Submit(account.Value, form["PanName"], form["PanNo"]))
            : Answer("panverification", false, account.Message);
    }

    public RpcResponseModel GetKycData(FormFields form)
    {
        var account = Caller(form);
        return account.Ok
            ? Answer("getkycdata", true, "", _domain.Kyc.Get(account.Value))
            : Answer("getkycdata", false, account.Message);
    }

    public RpcResponseModel BankVerification(FormFields form)
    {
        var account = Caller(form);
        if (!account.Ok)
            return Answer("bankverification", false, account.Message);
        var submitted = _domain.Payouts.SubmitBank(account.Value, form["name"], form["phone"], form["accountNo"], form["ifscCode"]);
        return Answer("bankverification", submitted.Ok, submitted.Message);
    }

    public RpcResponseModel UpiVerification(FormFields form)
    {
        var account = Caller(form);
        if (!account.Ok)
            return Answer("upiverification", false, account.Message);
        var submitted = _domain.Payouts.SubmitUpi(account.Value, form["vpa"], form["name"]);
        return Answer("upiverification", submitted.Ok, submitted.Message);
    }

    public RpcResponseModel UpdateLocation(FormFields form)
    {
        var account = Caller(form);
        if (!account.Ok)
            return Answer("updateloc", false, account.Message);
        // NaN passes every range comparison, so finiteness is checked first.
        if (!double.TryParse(form["Latitude"], NumberStyles.Float, CultureInfo.InvariantCulture, out var latitude) || !double.IsFinite(latitude)
            || latitude is < -90 or > 90
            || !double.TryParse(form["Longitude"], NumberStyles.Float, CultureInfo.InvariantCulture, out var longitude) || !double.IsFinite(longitude)
            || longitude is < -180 or > 180)
            return Answer("updateloc", false, "Invalid location.");
        _domain.Database.Write(db => db.Execute(
            "INSERT INTO location_reports (account_id, latitude, longitude, reported_at) VALUES ($a, $la, $lo, $t);",
            ("$a", account.Value.Id), ("$la", latitude), ("$lo", longitude), ("$t", DbTime.Format(_domain.Clock.UtcNow))));
        KeepLatest("location_reports", account.Value.Id);
        var locked = account.Value.StateId is { } state && _domain.Settings.BlockedStateIds.Contains(state);
        return Answer("updateloc", true, "", new UpdateLocationModel
        {
            IsStateLocked = locked, Code = locked ? 1 : 0, Msg = locked ? "Playing for money is not allowed in your state." : "", Status = !locked,
        });
    }

    /// <summary>Largest Base64 text a picture of the size limit can take, with room for a data-URL prefix.</summary>
    public int MaxPictureTextLength => (_domain.Settings.MaxUploadBytes + 2) / 3 * 4 + 100;

    /// <summary>
    /// The profile picture, as a file part or as Base64 text in the "ProfilePic" field. Only PNG and JPEG pictures
    /// within the size limit are kept, by their leading bytes, under a name the server makes.
    /// </summary>
    public RpcResponseModel UploadProfilePic(FormFields form, byte[]? file)
    {
        const string method = "UploadProfilePic";
        var account = Caller(form);
        if (!account.Ok)
            return Answer(method, false, account.Message);
        var bytes = file;
        if (bytes is null)
        {
            var text = form["ProfilePic"];
            if (string.IsNullOrEmpty(text))
                return Answer(method, false, "No picture was sent.");
            if (text.Length > MaxPictureTextLength)
                return Answer(method, false, TooLarge());
            var comma = text.StartsWith("data:", StringComparison.OrdinalIgnoreCase) ? text.IndexOf(',') : -1;
            try
            {
                bytes = Convert.FromBase64String(comma >= 0 ? text[(comma + 1)..] : text);
            }
            catch (FormatException)
            {
                return Answer(method, false, "The picture is not a PNG or JPEG picture.");
            }
        }
        if (bytes.Length > _domain.Settings.MaxUploadBytes)
            return Answer(method, false, TooLarge());
        var extension = PictureType(bytes);
        if (extension is null)
            return Answer(method, false, "The picture is not a PNG or JPEG picture.");

        var folder = _domain.UploadFolder;
        var name = StorePicture(bytes, extension);
        var previous = account.Value.PPic;
        _domain.Accounts.SetPicture(account.Value.Id, name);
        if (previous is not null && IsStoredName(previous))
            TryDelete(Path.Combine(folder, previous));
        return Answer(method, true, PictureUpdated, new UploadMediaModel
        {
            ProfilePic = name, ProfilePicUrl = _domain.Settings.ControlPanelBaseUrl + "uploads/" + name, UserId = account.Value.UserId,
        });
    }

    private string StorePicture(byte[] bytes, string extension)
    {
        var folder = _domain.UploadFolder;
        Directory.CreateDirectory(folder);
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + extension;
        var path = Path.Combine(folder, name);
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path);
        return name;
    }

    public const string ReportReceived = "Thank you! Your report has been sent.";
    /// <summary>Reports one sender may send in an hour.</summary>
    public const int ReportsPerHour = 5;
    /// <summary>Reports kept in all; the oldest go, with their pictures.</summary>
    public const int ReportsKeptInAll = 1000;

    /// <summary>
    /// The help form's report: e-mail, game, category, description and an optional PNG or JPEG picture. The account
    /// is recorded only when the user id and account key prove it; each sender (account, else address) is limited
    /// to a few reports an hour, and the texts are clipped.
    /// </summary>
    public RpcResponseModel UploadIssue(FormFields form, byte[]? file, string remote)
    {
        const string method = "uploadissue";
        var caller = Caller(form);
        var accountId = caller.Ok ? caller.Value.Id : (long?)null;
        var sender = accountId is { } id ? "account:" + id.ToString(CultureInfo.InvariantCulture) : "address:" + remote;
        var description = form["description"];
        var issue = form["issue"];
        if (string.IsNullOrWhiteSpace(description) && string.IsNullOrWhiteSpace(issue) && file is not { Length: > 0 })
            return Answer(method, false, "Please describe the issue.");
        string? extension = null;
        if (file is { Length: > 0 })
        {
            if (file.Length > _domain.Settings.MaxUploadBytes)
                return Answer(method, false, TooLarge());
            extension = PictureType(file);
            if (extension is null)
                return Answer(method, false, "The picture is not a PNG or JPEG picture.");
        }
        var now = _domain.Clock.UtcNow;
        var recent = _domain.Database.Read(db => db.Scalar<long>(
            "SELECT COUNT(*) FROM issue_reports WHERE sender = $s AND reported_at > $t;", ("$s", sender), ("$t", DbTime.Format(now.AddHours(-1)))));
        if (recent >= ReportsPerHour)
            return Answer(method, false, "You have sent several reports in the last hour; please try again later.");
        var picture = extension is null ? null : StorePicture(file!, extension);
        var dropped = _domain.Database.Write(db =>
        {
            db.Execute("""
                INSERT INTO issue_reports (account_id, sender, email, game_id, issue, description, picture, reported_at)
                VALUES ($a, $s, $e, $g, $i, $d, $p, $t);
                """, ("$a", accountId), ("$s", sender), ("$e", AccountService.Clip(form["email"], 200)), ("$g", AccountService.Clip(form["gameId"], 100)),
                ("$i", AccountService.Clip(issue, 200)), ("$d", AccountService.Clip(description, 2000)), ("$p", picture), ("$t", DbTime.Format(now)));
            var old = db.Query("SELECT id, picture FROM issue_reports ORDER BY id DESC LIMIT -1 OFFSET $n;", r => (r.Long("id"), r.Text("picture")),
                ("$n", ReportsKeptInAll));
            foreach (var (oldId, _) in old) db.Execute("DELETE FROM issue_reports WHERE id = $id;", ("$id", oldId));
            return old.Select(o => o.Item2).Where(p => p is not null).ToList();
        });
        foreach (var name in dropped)
            if (IsStoredName(name!)) TryDelete(Path.Combine(_domain.UploadFolder, name!));
        return Answer(method, true, ReportReceived);
    }

    /// <summary>The latest reports, newest first, for the operator.</summary>
    public List<string> LatestReports(int count) => _domain.Database.Read(db => db.Query(
        "SELECT * FROM issue_reports ORDER BY id DESC LIMIT $n;", r =>
            $"report {r.Long("id")} {r.Text("reported_at")} {(r.Text("account_id") is { } a ? "account " + a : r.Text("sender"))} " +
            $"<{r.Text("email")}> game {r.Text("game_id") ?? "-"}: {r.Text("issue")}: {r.Text("description")}" +
            (r.Text("picture") is { } p ? " picture " + _domain.Settings.ControlPanelBaseUrl + "uploads/" + p : ""),
        ("$n", count)));

    public int MaxPictureBytes => _domain.Settings.MaxUploadBytes;

    public RpcResponseModel PictureTooLarge() => Answer("UploadProfilePic", false, TooLarge());

    private string TooLarge()
    {
        var bytes = _domain.Settings.MaxUploadBytes;
        return bytes >= 1024 * 1024
            ? $"The picture is larger than {(bytes / 1024.0 / 1024.0).ToString("0.##", CultureInfo.InvariantCulture)} MB."
            : $"The picture is larger than {bytes / 1024} KB.";
    }

    /// <summary>".png" or ".jpg" by the file's signature; null for anything else.</summary>
    public static string? PictureType(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) && bytes.Length > 8)
            return ".png";
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) && bytes.Length > 3)
            return ".jpg";
        return null;
    }

    /// <summary>Names this server gives pictures: 32 lower-case hex digits and the extension, nothing a path could hide in.</summary>
    public static bool IsStoredName(string name) =>
        name.Length == 36 && PictureExtensions.Contains(name[32..]) && name[..32].All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>A stored picture's path and content type, or null when the name is not one the server made or the file is gone.</summary>
    public (string Path, string ContentType)? Picture(string name)
    {
        if (!IsStoredName(name))
            return null;
        var path = Path.Combine(_domain.UploadFolder, name);
        return File.Exists(path) ? (path, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg") : null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A picture still being read is left behind; it costs disk space only.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
