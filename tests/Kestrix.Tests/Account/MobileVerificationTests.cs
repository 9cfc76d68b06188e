/*
 * Checks the mobile verification dialog as opened from the lobby: when its buttons open, how the
 * resend countdown runs and how answers are shown. Open builds the fixture with a registered
 * profile and shows the dialog, Type fills both fields, and the test then feeds the server's
 * answer to MOBILE_VERIFICATION. Time moves only through the driver, so the countdown is stepped
 * second by second without real waiting.
 */
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Protocol;

namespace Kestrix.Tests.Account;

public class MobileVerificationTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose of it, which each test does with a
    /// using declaration.
    /// </summary>
    private static (ShellFixture App, MobileVerificationDialogController Dialog) Open(Action? verified = null)
    {
        var app = new ShellFixture();
        app.StoreProfile(ShellFixture.Registered());
        app.Load(Constant.SCENE_LOBBY);
        var d = app.Lobby.MobileVerificationDialog;
        d.InitDialog(verified);
        app.Driver.Advance(0.5);
        return (app, d);
    }

    private static void Type(MobileVerificationDialogController d, string number, string otp)
    {
        d.InputFieldMobileNo.Text = number;
        d.InputFieldOtp.Text = otp;
        // Validation is called directly, so the button states don't depend on whether setting Text
        // raises a change event.
        d.ValidateInput();
    }

    /// <summary>
    /// Nine or eleven digits keep both buttons shut, even with a long enough OTP. Four OTP
    /// characters are one too few, and outer spaces are not counted.
    /// </summary>
    [Theory]
    [InlineData("987654321", "", false, false)]
    [InlineData("98765432109", "12345", false, false)]
    [InlineData("9876543210", "1234", true, false)]
    [InlineData(" 9876543210 ", " 12345 ", true, true)]
    public void The_buttons_open_for_ten_digits_and_an_otp_longer_than_four(string number, string otp, bool getOtp, bool verify)
    {
        var (app, d) = Open();
        using var _ = app;
        Type(d, number, otp);
        Assert.Equal((getOtp, verify), (d.BtnGetOtp.Interactable, d.BtnVerify.Interactable));
    }

    [Fact]
    public void A_sent_code_starts_the_sixty_second_countdown_which_a_second_code_restarts_and_closing_stops()
    {
        var (app, d) = Open();
        using var _ = app;
        Type(d, " 9876543210 ", "");
        app.Click(d.BtnGetOtp);
        var sent = app.LastSent(RPC.MOBILE_VERIFICATION);
        Assert.Equal(("GET_OTP", "9876543210", ""), (sent.GetProperty("VerificationReqType").GetString(), sent.GetProperty("MobileNo").GetString(), sent.GetProperty("Otp").GetString()));
        app.Rpc.Answer(RPC.MOBILE_VERIFICATION, null, true, "sent");
        Assert.Equal((MobileVerificationDialogController.OtpSentNote, MobileVerificationDialogController.NoteGreen), (d.TxtNote.Text, d.TxtNote.Color));

        // The first label is read before any time passes, so entry 0 shows 60 s and entry 30 shows
        // 30 s.
        var labels = new List<string> { Ui.CaptionOf(d.BtnGetOtp) };
        for (var i = 0; i < 30; i++)
        {
            app.Driver.Advance(1);
            labels.Add(Ui.CaptionOf(d.BtnGetOtp));
        }
        Assert.Equal("60 s", labels[0]);
        Assert.Equal("30 s", labels[^1]);
        Assert.False(d.BtnGetOtp.Interactable || d.InputFieldMobileNo.Interactable);

        // A second positive answer starts again from 60.
        d.InitTimer();
        Assert.Equal("60 s", Ui.CaptionOf(d.BtnGetOtp));
        // Reaching 1 s after exactly 59 steps also shows that the restart replaced the old
        // countdown; two running together would get there sooner.
        for (var i = 0; i < 59; i++) app.Driver.Advance(1);
        Assert.Equal("1 s", Ui.CaptionOf(d.BtnGetOtp));
        app.Driver.Advance(1);
        Assert.Equal(MobileVerificationDialogController.GetOtpCaption, Ui.CaptionOf(d.BtnGetOtp));
        Assert.True(d.BtnGetOtp.Interactable && d.InputFieldMobileNo.Interactable);

        d.InitTimer();
        app.Driver.Advance(3);
        app.Click(d.BtnClose);
        Assert.False(d.Node.ActiveSelf);
        // The dialog was closed with time left on the countdown. Reopening it must show the plain
        // caption and empty input, not the remaining seconds.
        app.Driver.Advance(5);
        d.InitDialog(null);
        Assert.Equal((MobileVerificationDialogController.GetOtpCaption, false, false, ""),
            (Ui.CaptionOf(d.BtnGetOtp), d.BtnGetOtp.Interactable, d.BtnVerify.Interactable, d.InputFieldMobileNo.Text));
    }

    [Fact]
    public void A_refused_code_is_shown_in_yellow_and_a_verified_number_closes_the_dialog_with_the_toast_and_the_callback()
    {
        var verified = 0;
        var (app, d) = Open(() => verified++);
        using var _ = app;
        Type(d, "9876543210", "123456");
        app.Click(d.BtnVerify);
        // The button is locked while a request is out, so a second click can't send another, and a
        // refusal opens it again.
        Assert.False(d.BtnVerify.Interactable);
        app.Rpc.Answer(RPC.MOBILE_VERIFICATION, null, false, "Wrong OTP");
        Assert.Equal(("Wrong OTP", MobileVerificationDialogController.NoteYellow), (d.TxtNote.Text, d.TxtNote.Color));
        Assert.True(d.BtnVerify.Interactable);
        Assert.Null(app.Toast);

        app.Click(d.BtnVerify);
        Assert.Equal("VERIFY_MOBILE", app.LastSent(RPC.MOBILE_VERIFICATION).GetProperty("VerificationReqType").GetString());
        app.Rpc.Answer(RPC.MOBILE_VERIFICATION, null, true, "ok");
        app.Driver.Advance(0.5);
        Assert.False(d.Node.ActiveSelf);
        Assert.Equal(MobileVerificationDialogController.VerifiedToast, app.Toast);
        Assert.Equal(1, verified);
    }
}
