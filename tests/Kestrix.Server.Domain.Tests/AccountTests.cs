/*
 * Drives registration, login, PIN change and profile edits through the request catalogue, then
 * checks the answers and what the account holds afterwards. xUnit builds a new instance of the
 * class, and with it a new fixture, for each test, so accounts never leak from one test into
 * another. A test first registers a player, which yields the plain PIN, the login id, the account
 * key and a logged-in caller; later requests are built from those values. Lock periods pass by
 * advancing the fixture's clock, so no test waits for real time.
 */
using System.Text;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Rpc;

namespace Kestrix.Server.Domain.Tests;

public sealed class AccountTests : IDisposable
{
    /// <summary>
    /// The database has to be a real file because one test reads `server.db` from the fixture's
    /// folder.
    /// </summary>
    private readonly DomainFixture _f = new(file: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sends the request as an anonymous caller, since a connection has no user before it logs in.
    /// Both credentials are nullable so that a missing PIN can be sent as it is.
    /// </summary>
    private BaseDataModel Login(string? loginId, string? pin, string device = "device-1") =>
        _f.Call(RpcCaller.Anonymous, "loginuser", new LoginReqModel { LoginId = loginId, Pin = pin, DeviceId = device });

    [Fact]
    public void Registering_the_same_Google_identity_returns_the_same_account_with_a_fresh_PIN()
    {
        var first = _f.Register("google-123");
        var second = _f.Register("google-123", device: "device-2");

        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal(first.Key, second.Key);
        Assert.Equal(first.Profile.LoginId, second.Profile.LoginId);
        Assert.Equal(first.Profile.RefferCode, second.Profile.RefferCode);
        Assert.Equal(first.UserId, second.Caller.UserId);
        // The PIN is compared as text of exactly six digits, so one with leading zeros such as
        // 004217 is valid and must not be turned into a number.
        Assert.Matches("^[0-9]{6}$", second.Profile.Pin!);
        // Only a hash of the PIN is kept, so the account gets a new one and the old one stops working.
        Assert.True(Login(second.Profile.LoginId, second.Profile.Pin).Status);
        // Two registrations may happen to draw the same PIN, and then the old one rightly still
        // works; the refusal is checked when they differ.
        if (first.Profile.Pin != second.Profile.Pin)
            Assert.False(Login(first.Profile.LoginId, first.Profile.Pin).Status);
        Assert.NotEqual(first.UserId, _f.Register("google-456").UserId);
    }

    [Fact]
    public void A_registration_keeps_no_PIN_in_the_database_file()
    {
        var player = _f.Register("google-123");
        // Closing the database comes before reading, so the bytes are taken from files that no
        // open connection is still writing to.
        _f.Database.Dispose();
        // SQLite can hold recent writes in the write-ahead log instead of the main file, so both
        // are searched. A log that does not exist adds no bytes.
        var bytes = File.ReadAllBytes(Path.Combine(_f.Folder, "server.db"))
            .Concat(File.Exists(Path.Combine(_f.Folder, "server.db-wal")) ? File.ReadAllBytes(Path.Combine(_f.Folder, "server.db-wal")) : []).ToArray();
        // Bytes above 127 decode to question marks while letters and digits stay as they are, so
        // stored text can still be found among binary data.
        var text = Encoding.ASCII.GetString(bytes);
        // Finding the login id proves that the account reached these bytes and that the search
        // works; without it, a missing PIN would prove nothing.
        Assert.Contains(player.Profile.LoginId!, text);
        Assert.DoesNotContain(player.Profile.Pin!, text);
    }

    [Fact]
    public void Login_answers_the_profile_and_lets_the_connection_become_that_user()
    {
        var player = _f.Register("google-123");
        // Goes to `Handle` directly because the user id that the connection takes on sits on the
        // answer, beside the envelope. The name is sent in mixed case and comes back in lower
        // case.
        var answer = _f.Catalogue.Handle(RpcCaller.Anonymous, "LoginUser",
            DomainFixture.Json(new LoginReqModel { LoginId = player.Profile.LoginId, Pin = player.Profile.Pin, DeviceId = "device-9" }));
        Assert.True(answer.Envelope.Status);
        Assert.Equal("loginuser", answer.Envelope.Method);
        Assert.Equal(player.UserId, answer.LoggedInUserId);
        var profile = DomainFixture.Read<UserProfileModel>(answer.Envelope);
        Assert.Equal(player.Key, profile.Guid);
        Assert.True(profile.IsActive);
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData("")]
    [InlineData(null)]
    public void Login_with_a_wrong_PIN_is_refused(string? pinCase)
    {
        var player = _f.Register("google-123");
        // The player's PIN is known only after registering, so the "wrong" case is resolved here:
        // 000000, or 111111 if 000000 happens to be the real PIN. Empty and null are sent
        // unchanged.
        var pin = pinCase == "wrong" ? (player.Profile.Pin == "000000" ? "111111" : "000000") : pinCase;
        var answer = _f.Catalogue.Handle(RpcCaller.Anonymous, "loginuser", DomainFixture.Json(new LoginReqModel { LoginId = player.Profile.LoginId, Pin = pin }));
        Assert.False(answer.Envelope.Status);
        Assert.Equal(AccountService.WrongCredentialsMessage, answer.Envelope.Message);
        Assert.Null(answer.LoggedInUserId);
        // An unknown login id reads the same, so it does not tell which part was wrong.
        Assert.Equal(AccountService.WrongCredentialsMessage, Login("0000000000", player.Profile.Pin).Message);
    }

    [Fact]
    public void Wrong_PINs_in_a_row_lock_the_login_for_a_while_even_for_the_right_PIN()
    {
        var player = _f.Register("google-123");
        var wrong = player.Profile.Pin == "000000" ? "111111" : "000000";
        // Uses up exactly the allowed number of failures, so the next try meets the lock even
        // though its PIN is right.
        for (var i = 0; i < _f.Settings.MaxLoginFailures; i++)
            Assert.False(Login(player.Profile.LoginId, wrong).Status);
        var locked = Login(player.Profile.LoginId, player.Profile.Pin);
        Assert.False(locked.Status);
        Assert.StartsWith("Too many wrong PINs", locked.Message);

        // Stops one second before the lock ends, where the right PIN must still fail. Two more
        // seconds reach one second past the end, and the login passing there also shows that the
        // tries made during the lock did not extend it.
        _f.Clock.Advance(TimeSpan.FromMinutes(_f.Settings.LoginLockMinutes) - TimeSpan.FromSeconds(1));
        Assert.False(Login(player.Profile.LoginId, player.Profile.Pin).Status);
        _f.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(Login(player.Profile.LoginId, player.Profile.Pin).Status);
    }

    [Fact]
    public void A_PIN_change_needs_the_current_PIN_and_then_only_the_new_one_logs_in()
    {
        var player = _f.Register("google-123");
        // The trailing letter means this can never equal a PIN of six digits.
        var wrongCurrent = _f.Call(player.Caller, "pinchange", new ChangePinReqModel { UserId = player.UserId, CurrentPin = "999999x", NewPin = "4321" });
        Assert.False(wrongCurrent.Status);
        // The current PIN is right here, so the letter in "12a4" is what gets the request refused.
        var badNew = _f.Call(player.Caller, "pinchange", new ChangePinReqModel { UserId = player.UserId, CurrentPin = player.Profile.Pin, NewPin = "12a4" });
        Assert.False(badNew.Status);

        // Four digits are accepted for a chosen PIN, although registration hands out six.
        var changed = _f.Call(player.Caller, "pinchange", new ChangePinReqModel { UserId = player.UserId, CurrentPin = player.Profile.Pin, NewPin = "4321" });
        Assert.True(changed.Status, changed.Message);
        Assert.Equal("4321", DomainFixture.Read<ChangePinResModel>(changed).Pin);
        Assert.False(Login(player.Profile.LoginId, player.Profile.Pin).Status);
        Assert.True(Login(player.Profile.LoginId, "4321").Status);
    }

    [Fact]
    public void A_profile_edit_locks_name_state_and_referral_once_a_state_is_set()
    {
        var referrer = _f.Register("google-ref");
        var player = _f.Register("google-123");
        // Fields left null mean no change to them, which lets the last call below send a picture
        // alone.
        EditProfileReqModel Edit(string? name, string? state, string? referral = null, string? pic = null) => new()
        {
            Guid = player.Key, UserId = player.UserId, UName = name, StateId = state, ReferredBy = referral, PPic = pic,
        };

        // Neither refused edit, one with state "99" and one with the player's own referral code,
        // may lock the profile, or the valid edit after them would fail too.
        Assert.False(_f.Call(player.Caller, "editprofileguid", Edit("Asha", "99")).Status);
        Assert.False(_f.Call(player.Caller, "editprofileguid", Edit("Asha", null, player.Profile.RefferCode)).Status);
        var edited = _f.Call(player.Caller, "editprofileguid", Edit("Asha", "14", referrer.Profile.RefferCode));
        Assert.True(edited.Status, edited.Message);
        var result = DomainFixture.Read<EditProfileResModel>(edited);
        Assert.True(result.IsProfileLock);
        Assert.Equal(("Asha", "14", referrer.Profile.RefferCode), (result.UName, result.StateId, result.ReferredBy));

        // Once locked, a new name is refused while a picture on its own still goes through.
        Assert.False(_f.Call(player.Caller, "editprofileguid", Edit("Someone else", null)).Status);
        Assert.True(_f.Call(player.Caller, "editprofileguid", Edit(null, null, pic: "3.png")).Status);
    }

    [Theory]
    [InlineData("3.png", true)]
    [InlineData("a1b2_c-d.jpg", true)]
    [InlineData("https://pictures.example/p/3.png", true)]
    [InlineData("http://pictures.example/3.png?size=2", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JavaScript:alert(1)//http://x", false)]
    [InlineData("data:image/png;base64,AAAA", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("../server.db", false)]
    [InlineData("..\\server.db", false)]
    [InlineData("https://pictures.example/../../etc/passwd", false)]
    [InlineData("https://user:pw@pictures.example/3.png", false)]
    [InlineData(".hidden", false)]
    [InlineData("3 .png", false)]
    public void The_profile_picture_is_a_plain_name_or_an_http_address(string picture, bool accepted)
    {
        var player = _f.Register("google-123");
        // Read before the edit, because a refused picture must leave the stored value as it was;
        // an accepted one is stored exactly as sent.
        var before = _f.Domain.Accounts.Find(player.UserId)!.PPic;

        var answer = _f.Call(player.Caller, "editprofileguid", new EditProfileReqModel { Guid = player.Key, UserId = player.UserId, PPic = picture });

        Assert.Equal(accepted, answer.Status);
        Assert.Equal(accepted ? picture : before, _f.Domain.Accounts.Find(player.UserId)!.PPic);
        if (!accepted)
            Assert.Equal(AccountService.PictureRefused, answer.Message);
    }
}
