/*
 * Tests the form endpoints of the control panel: profile pictures, PAN and payout checks, the
 * maintenance check, and device and location reports. Each test calls the panel directly with form
 * fields and no HTTP server, then confirms the effect through the domain, the upload folder or a
 * row count. The panel and the operator actions work on the same domain object, so an approval or
 * a maintenance switch made by the operator shows up in the panel's next answer. Endpoints for an
 * account identify it by user id and account key in the form, not by a logged-in caller.
 */
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.ControlPanel;
using Panel = Kestrix.Server.Domain.ControlPanel.ControlPanel;

namespace Kestrix.Server.Domain.Tests;

public sealed class ControlPanelTests : IDisposable
{
    /// <summary>
    /// The limit is lowered to 4096 bytes so a small array can exceed it; the "4 KB" in the
    /// expected message follows from this number.
    /// </summary>
    private readonly DomainFixture _f = new(configure: s => s.MaxUploadBytes = 4096);
    /// <summary>
    /// Typed through the `Panel` alias because in this namespace the bare name `ControlPanel` means
    /// the namespace, not the class.
    /// </summary>
    private readonly Panel _panel;

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// panel is built on its domain.
    /// </summary>
    public ControlPanelTests() => _panel = new Panel(_f.Domain);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first eight bytes on their own are refused by the "png signature only" case, while all
    /// sixteen are accepted although no image data follows. The check therefore looks at the start
    /// of the data, beyond the signature, and does not need a complete picture.
    /// </summary>
    internal static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52];
    internal static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46, 0x49, 0x46];

    /// <summary>
    /// Passing null leaves the picture field without a value, which is how a test sends the picture
    /// as a file part instead.
    /// </summary>
    private FormFields Upload(Player player, string? text) =>
        FormFields.Of(("UserId", player.UserId), ("Guid", player.Key), ("ProfilePic", text));

    public static TheoryData<string, string> RefusedPictures => new()
    {
        { "too large", "The picture is larger than 4 KB." },
        { "gif", "The picture is not a PNG or JPEG picture." },
        { "text", "The picture is not a PNG or JPEG picture." },
        { "png signature only", "The picture is not a PNG or JPEG picture." },
        { "not base64", "The picture is not a PNG or JPEG picture." },
        { "empty", "No picture was sent." },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public void Pictures_that_are_too_large_or_not_pictures_are_refused_and_nothing_is_stored(string kind, string message)
    {
        var player = _f.Register("asha");
        // The oversized case begins with the accepted PNG bytes, 16 + 4096 = 4112 in total, so
        // size is its one fault. "not base64" and "empty" end up with an empty array, as their
        // content is chosen as text in the next step.
        var bytes = kind switch
        {
            "too large" => [.. Png, .. new byte[4096]],
            "gif" => "GIF89a......"u8.ToArray(),
            "text" => "<html>hello</html>"u8.ToArray(),
            "png signature only" => Png[..8],
            _ => [],
        };
        var text = kind switch { "not base64" => "@@not-base64@@", "empty" => "", _ => Convert.ToBase64String(bytes) };
        var answer = _panel.UploadProfilePic(Upload(player, text), null);
        Assert.False(answer.Status);
        Assert.Equal(message, answer.Message);
        // The folder may not exist if nothing was ever stored, and listing a missing folder
        // throws, so its existence is tested first.
        Assert.False(Directory.Exists(_f.Domain.UploadFolder) && Directory.EnumerateFiles(_f.Domain.UploadFolder).Any());
        // The same refusals hold for a file part.
        Assert.False(_panel.UploadProfilePic(Upload(player, null), bytes.Length == 0 ? null : bytes).Status);
    }

    [Fact]
    public void A_picture_is_kept_under_a_server_made_name_and_replaces_the_previous_one()
    {
        var player = _f.Register("asha");
        // The picture is sent as a data URL. The stored file is later compared byte for byte with
        // the array, which shows that the prefix was removed before decoding.
        var first = _panel.UploadProfilePic(Upload(player, "data:image/png;base64," + Convert.ToBase64String(Png)), null);
        Assert.True(first.Status, first.Message);
        Assert.Equal(Panel.PictureUpdated, first.Message);
        var media = KestrixJson.ReadData<UploadMediaModel>(first.Data)!;
        // The name is 32 hex digits plus an extension matching the content, so nothing the player
        // sends ends up in it.
        Assert.Matches("^[0-9a-f]{32}\\.png$", media.ProfilePic!);
        Assert.Equal("http://127.0.0.1:5000/uploads/" + media.ProfilePic, media.ProfilePicUrl);
        Assert.Equal(Png, File.ReadAllBytes(_panel.Picture(media.ProfilePic!)!.Value.Path));

        // This time the bytes arrive as a file part with an empty form field, and the JPEG content
        // gives the new name its `.jpg` ending.
        var second = KestrixJson.ReadData<UploadMediaModel>(_panel.UploadProfilePic(Upload(player, null), Jpeg).Data)!;
        Assert.EndsWith(".jpg", second.ProfilePic);
        // Replacing a picture also makes the old name unavailable, so an account keeps one picture
        // at a time.
        Assert.Null(_panel.Picture(media.ProfilePic!));
        Assert.Equal(second.ProfilePic, _f.Domain.Accounts.Find(player.UserId)!.PPic);
        // A name that steps out of the upload folder gives null, just like an unknown picture.
        Assert.Null(_panel.Picture("../server.db"));
    }

    [Fact]
    public void Account_endpoints_refuse_a_wrong_account_key()
    {
        var player = _f.Register("asha");
        var other = _f.Register("ravi");
        // The upload is given a valid PNG, so a refusal there cannot be blamed on the picture.
        var forms = new Func<FormFields, RpcResponseModel>[]
        {
            _panel.GetKycData, _panel.PanVerification, _panel.UpdateLocation,
            f => _panel.BankVerification(f), f => _panel.UpiVerification(f), f => _panel.UploadProfilePic(f, Png),
        };
        foreach (var endpoint in forms)
        {
            // Carries well-formed values for all the endpoints at once. The id and the key both
            // exist but belong to different players, which leaves that mismatch as the reason for
            // each refusal.
            var answer = endpoint(FormFields.Of(("UserId", player.UserId), ("Guid", other.Key), ("PanName", "Asha Rao"), ("PanNo", "ABCDE1234F"),
                ("vpa", "asha@okbank"), ("name", "Asha"), ("accountNo", "123456789"), ("ifscCode", "ABCD0123456"), ("Latitude", "1"), ("Longitude", "2")));
            Assert.False(answer.Status);
            Assert.Equal("Invalid user or account key.", answer.Message);
        }
        // An empty status shows that the valid PAN details sent with the wrong key were not
        // recorded.
        Assert.Equal("", _f.Domain.Kyc.Get(_f.Domain.Accounts.Find(player.UserId)!).KycStatus);
    }

    [Fact]
    public void KYC_goes_from_submitted_to_decided_and_can_be_sent_again_only_after_a_rejection()
    {
        var player = _f.Register("asha");
        FormFields Pan(string name, string no) => FormFields.Of(("UserId", player.UserId), ("Guid", player.Key), ("PanName", name), ("PanNo", no));
        KycModel Kyc(RpcResponseModel answer) => KestrixJson.ReadData<KycModel>(answer.Data)!;

        // Before anything is submitted the status is an empty string, not null or "PENDING".
        Assert.Equal("", Kyc(_panel.GetKycData(Pan("", ""))).KycStatus);
        // The accepted form is five letters, four digits and a letter; this one has four letters
        // in front. The next has a valid number wrapped in extra letters, so the pattern must
        // match the whole text and not a part of it.
        Assert.Equal("Invalid PAN No.!", _panel.PanVerification(Pan("Asha Rao", "ABCD1234F")).Message);
        Assert.Equal("Invalid PAN No.!", _panel.PanVerification(Pan("Asha Rao", "XABCDE1234FX")).Message);
        // Lower case is accepted and stored in upper case, which also lets later comparisons with
        // "ABCDE1234F" match.
        var submitted = _panel.PanVerification(Pan("Asha Rao", "abcde1234f"));
        Assert.True(submitted.Status, submitted.Message);
        Assert.Equal(("PENDING", "ABCDE1234F"), (Kyc(submitted).KycStatus, Kyc(submitted).PanNo));
        // A pending submission blocks another one, even with the same details.
        Assert.False(_panel.PanVerification(Pan("Asha Rao", "ABCDE1234F")).Status);

        // A rejection keeps the operator's remark for the player and reopens the submission; the
        // second round then ends in approval, which sets `IsKYC` on the profile.
        Assert.True(_f.Domain.Operator.DecideKyc(player.UserId, false, "Name does not match").Ok);
        var rejected = Kyc(_panel.GetKycData(Pan("", "")));
        Assert.Equal(("REJECTED", "Name does not match"), (rejected.KycStatus, rejected.PanRemark));
        Assert.True(_panel.PanVerification(Pan("Asha R Rao", "ABCDE1234F")).Status);
        Assert.True(_f.Domain.Operator.DecideKyc(player.UserId, true).Ok);
        Assert.Equal("APPROVED", Kyc(_panel.GetKycData(Pan("", ""))).KycStatus);
        Assert.True(_f.Domain.Accounts.Profile(_f.Domain.Accounts.Find(player.UserId)!).IsKYC);

        var other = _f.Register("ravi");
        // Ravi's own id and key are right, so what stops him is the PAN already held by Asha's
        // account.
        var reused = _panel.PanVerification(FormFields.Of(("UserId", other.UserId), ("Guid", other.Key), ("PanName", "Ravi"), ("PanNo", "ABCDE1234F")));
        Assert.Equal("This PAN is already used by another account.", reused.Message);
    }

    [Fact]
    public void Payout_accounts_wait_for_approval_and_show_their_state_in_the_balance()
    {
        var player = _f.Register("asha");
        FormFields Bank(string number, string ifsc) => FormFields.Of(("userId", player.UserId), ("guid", player.Key), ("name", "Asha Rao"),
            ("phone", "9876543210"), ("accountNo", number), ("ifscCode", ifsc));
        // Differs from the accepted code just in its fifth character, which must be 0.
        Assert.Equal("Invalid Ifsc code!", _panel.BankVerification(Bank("123456789", "ABCD1123456")).Message);
        Assert.False(_panel.BankVerification(Bank("12ab", "ABCD0123456")).Status);
        // Spaces in the number are dropped and the code may be in lower case: "1234 5678 9"
        // becomes 123456789, shown later as XXXXX6789 with the last four digits visible.
        Assert.True(_panel.BankVerification(Bank("1234 5678 9", "abcd0123456")).Status);
        Assert.Equal("Invalid UPI No!", _panel.UpiVerification(FormFields.Of(("userId", player.UserId), ("guid", player.Key), ("vpa", "asha"))).Message);
        Assert.True(_panel.UpiVerification(FormFields.Of(("userId", player.UserId), ("guid", player.Key), ("vpa", " asha@okbank "))).Status);

        // Looks the account up again on each call, so it reflects the operator's decisions made in
        // between.
        UserCoinBalanceResModel Balance() => _f.Domain.Wallet.BalanceAnswer(_f.Domain.Accounts.Find(player.UserId)!);
        Assert.Equal((true, true, AccountApprovalStatus.PENDING, AccountApprovalStatus.PENDING),
            (Balance().IsBankAccountAdded, Balance().IsUpiAdded, Balance().BankAccAddStatus, Balance().UpiAddStatus));
        Assert.Equal("XXXXX6789", Balance().AccountDetail!.AccountNumber);
        // The bank account and the UPI address are decided separately: one is rejected with a
        // remark while the other is approved.
        _f.Domain.Operator.DecidePayoutAccount(player.UserId, "BANK", false, "Name mismatch");
        _f.Domain.Operator.DecidePayoutAccount(player.UserId, "UPI", true);
        Assert.Equal((AccountApprovalStatus.REJECTED, "Name mismatch", AccountApprovalStatus.APPROVED),
            (Balance().BankAccAddStatus, Balance().BankAccountRemark, Balance().UpiAddStatus));
        // A new address waits for approval again.
        _panel.UpiVerification(FormFields.Of(("userId", player.UserId), ("guid", player.Key), ("vpa", "asha2@okbank")));
        Assert.Equal(AccountApprovalStatus.PENDING, Balance().UpiAddStatus);
    }

    [Fact]
    public void The_maintenance_check_answers_the_operators_switch_and_published_version()
    {
        MaintenanceUpdateModel Check() => KestrixJson.ReadData<MaintenanceUpdateModel>(_panel.Authorize(FormFields.Of(("AppVer", "1.0"), ("IsFree", "true"))).Data)!;
        Assert.Null(Check().MaintenanceModel);
        // Until a version is published the answer reports "0", and it does so whether or not
        // maintenance is on.
        Assert.Equal("0", Check().ActiveAppVersion!.UpdatedAndroidAppVersion);

        Assert.True(_f.Domain.Operator.MaintenanceOn("Back at 6 pm", blocking: true).Ok);
        Assert.True(_f.Domain.Operator.PublishVersion("2.9").Ok);
        // Text that is not a version number is refused and leaves the published 2.9 in place, as
        // the next check confirms.
        Assert.False(_f.Domain.Operator.PublishVersion("two").Ok);
        var during = Check();
        Assert.Equal(("Back at 6 pm", true, 2.9f), (during.MaintenanceModel!.Msg, during.MaintenanceModel.IsForefull, during.MaintenanceModel.AndroidVersion));
        Assert.Equal("2.9", during.ActiveAppVersion!.UpdatedAndroidAppVersion);

        _f.Domain.Operator.MaintenanceOff();
        Assert.Null(Check().MaintenanceModel);
    }

    /// <summary>
    /// The table name goes into the SQL text because SQL parameters can stand for values but not
    /// for table names. Callers here pass fixed names.
    /// </summary>
    private long Reports(string table) => _f.Database.Read(db => db.Scalar<long>($"SELECT COUNT(*) FROM {table};"));

    [Fact]
    public void Device_reports_are_kept_only_with_the_account_key_and_only_the_latest_of_an_account()
    {
        var player = _f.Register("asha");
        FormFields Report(string? key) => FormFields.Of(("UserId", player.UserId), ("Guid", key), ("DeviceModel", "Desktop"), ("Width", "540"), ("Height", "960"));

        // Missing, empty and wrong keys must give the same refusal, and the zero count afterwards
        // shows that none of them left a row.
        foreach (var key in new[] { null, "", "wrong-key" })
        {
            var refused = _panel.UpdateDeviceInfo(Report(key));
            Assert.False(refused.Status);
            Assert.Equal("Invalid user or account key.", refused.Message);
        }
        Assert.Equal(0, Reports("device_reports"));
        // Sends five reports more than are kept. Each one is answered with success, yet the count
        // stays at the limit, so going over it removes rows instead of refusing reports.
        for (var i = 0; i < Panel.ReportsKept + 5; i++)
            Assert.True(_panel.UpdateDeviceInfo(Report(player.Key)).Status);
        Assert.Equal(Panel.ReportsKept, Reports("device_reports"));
    }

    /// <summary>
    /// 123 is finite but beyond the 90 degrees a latitude can have. NaN compares false with every
    /// bound, so a test that merely looks for values outside the range would let it through. 1e400
    /// is too large for a double and parses to infinity in current .NET, and empty text is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("12.97", "77.59", true)]
    [InlineData("123", "0", false)]
    [InlineData("NaN", "77.59", false)]
    [InlineData("12.97", "NaN", false)]
    [InlineData("Infinity", "0", false)]
    [InlineData("-Infinity", "0", false)]
    [InlineData("1e400", "0", false)]
    [InlineData("", "0", false)]
    public void A_location_is_kept_only_when_both_numbers_are_finite_and_in_range(string latitude, string longitude, bool kept)
    {
        var player = _f.Register("asha");

        var answer = _panel.UpdateLocation(FormFields.Of(("UserId", player.UserId), ("Guid", player.Key), ("Latitude", latitude), ("Longitude", longitude)));

        Assert.Equal(kept, answer.Status);
        // A refused location must leave no row behind, so the count is checked along with the
        // answer.
        Assert.Equal(kept ? 1 : 0, Reports("location_reports"));
        if (kept)
            Assert.False(KestrixJson.ReadData<UpdateLocationModel>(answer.Data)!.IsStateLocked);
        else
            Assert.Equal("Invalid location.", answer.Message);
    }
}
