/*
 * Tests mobile verification by one-time code, from the request to the stored result. A player asks
 * for a code with GET_OTP, the test reads it back through the operator's LastOtp, and
 * VERIFY_MOBILE submits it. Expiry is tested by moving the fixture's clock instead of waiting. The
 * last test drives the outbox that holds recent codes on its own.
 */
namespace Kestrix.Server.Domain.Tests;

public sealed class OtpTests : IDisposable
{
    private readonly DomainFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both steps share this one map and differ in the type; Otp stays null when a code is only
    /// being requested.
    /// </summary>
    private Dictionary<string, string?> Request(Player player, string type, string mobile, string? otp = null) => new()
    {
        ["UserId"] = player.UserId, ["Guid"] = player.Key, ["VerificationReqType"] = type, ["MobileNo"] = mobile, ["Otp"] = otp,
    };

    [Fact]
    public void A_code_works_once_within_its_time_and_wrong_codes_use_up_the_attempts()
    {
        var player = _f.Register("asha");
        Assert.False(_f.Call(player.Caller, "mobileverification", Request(player, "GET_OTP", "98765")).Status);
        Assert.True(_f.Call(player.Caller, "mobileverification", Request(player, "GET_OTP", "9876543210")).Status);
        var code = _f.Domain.Operator.LastOtp("9876543210").Message;
        // Picks a value that is certain to differ from the real code, which is random to the test.
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < _f.Settings.OtpMaxAttempts; i++)
            Assert.Equal("Invalid OTP.", _f.Call(player.Caller, "mobileverification", Request(player, "VERIFY_MOBILE", "9876543210", wrong)).Message);
        // Once the attempts are used up even the correct code is refused, so guessing cannot go on
        // until it hits. A new code has to be requested.
        Assert.False(_f.Call(player.Caller, "mobileverification", Request(player, "VERIFY_MOBILE", "9876543210", code)).Status);

        Assert.True(_f.Call(player.Caller, "mobileverification", Request(player, "GET_OTP", "9876543210")).Status);
        code = _f.Domain.Operator.LastOtp("9876543210").Message;
        // Moves to exactly the end of the code's lifetime, where it must already have expired.
        _f.Clock.Advance(TimeSpan.FromMinutes(_f.Settings.OtpMinutes));
        Assert.False(_f.Call(player.Caller, "mobileverification", Request(player, "VERIFY_MOBILE", "9876543210", code)).Status);

        _f.VerifyMobile(player, "9876543210");
        Assert.True(_f.Domain.Accounts.Find(player.UserId)!.MobileVerified);
        var other = _f.Register("ravi");
        // The number is refused when the code is requested, so no code goes out for a number that
        // belongs to another account.
        Assert.Equal("This mobile number is already verified on another account.",
            _f.Call(other.Caller, "mobileverification", Request(other, "GET_OTP", "9876543210")).Message);
    }

    [Fact]
    public void A_code_sent_to_one_account_does_not_verify_another()
    {
        var asha = _f.Register("asha");
        var ravi = _f.Register("ravi");
        Assert.True(_f.Call(asha.Caller, "mobileverification", Request(asha, "GET_OTP", "9876543210")).Status);
        var code = _f.Domain.Operator.LastOtp("9876543210").Message;
        // The code and number are right but were issued to Asha, so a code has to be tied to the
        // account as well as to the number.
        Assert.False(_f.Call(ravi.Caller, "mobileverification", Request(ravi, "VERIFY_MOBILE", "9876543210", code)).Status);
        Assert.False(_f.Domain.Accounts.Find(ravi.UserId)!.MobileVerified);
    }

    [Fact]
    public void The_outbox_keeps_the_newest_numbers_only_and_a_new_code_renews_a_number()
    {
        var outbox = new Accounts.OtpOutbox(kept: 3);
        foreach (var n in new[] { "1", "2", "3" })
            outbox.Send(n, Accounts.OtpService.VerifyMobile, "code" + n);
        // Sending to "1" again makes it the newest, leaving the order 2, 3, 1. The fourth number
        // then pushes out "2" and not "1", which was first in.
        outbox.Send("1", Accounts.OtpService.VerifyMobile, "again1");
        outbox.Send("4", Accounts.OtpService.VerifyMobile, "code4");

        Assert.Equal(3, outbox.Count);
        Assert.Equal(["again1", null, "code3", "code4"], new[] { "1", "2", "3", "4" }.Select(outbox.LastCode));
    }
}
