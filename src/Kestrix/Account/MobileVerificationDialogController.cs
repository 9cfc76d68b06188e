/*
 * Builds and runs a dialog that proves a mobile number by a one-time code. Create lays out an
 * inactive node, InitDialog slides it in, and ValidateInput decides from the two text fields which
 * buttons may be pressed. A successful code request starts a countdown that holds Get OTP back,
 * while a successful verification closes the dialog, shows a toast and runs the caller's action.
 * The countdown lives in _countdown and _secondsLeft, so it must be stopped before another one
 * starts. HideDialog resets fields, buttons and countdown for the next opening.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Account;

/// <summary>Verifies a mobile number with a one-time code, with a 60 s countdown before a new code can be asked for.</summary>
public sealed class MobileVerificationDialogController : Component
{
    public const string OtpSentNote = "We have sent an OTP on your registered mobile no!";
    public const string VerifiedToast = "Mobile No. Verified Successfully";
    public const string GetOtpCaption = "Get OTP";
    public const int ResendSeconds = 60;
    public static readonly Color NoteGreen = new(0.18f, 0.8f, 0.36f);
    public static readonly Color NoteYellow = new(1f, 0.922f, 0.016f);

    public Button BtnClose = null!;
    public Node MainPanel = null!;
    public Label TxtNote = null!;
    public InputField InputFieldMobileNo = null!;
    public InputField InputFieldOtp = null!;
    public Button BtnGetOtp = null!;
    public Button BtnVerify = null!;
    public Action? OnResMobileVerified;

    private TimerHandle? _countdown;
    private int _secondsLeft;

    public static MobileVerificationDialogController Create(Node parent)
    {
        var root = parent.AddChild(new Node("MobileVerificationDialog")).Stretch();
        // The references that Subscribe binds are filled further down, after AddComponent; the
        // node stays inactive until InitDialog's open animation turns it on.
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(1300, 1200);
        var title = Ui.Text(panel, "TxtTitle", "Verify Mobile No.", 70, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 100);
        var close = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        close.Node.Anchor(1f, 0f).At(-40, 40);
        var c = root.AddComponent<MobileVerificationDialogController>();
        c.MainPanel = panel;
        c.BtnClose = close;
        c.InputFieldMobileNo = Field(panel, "InputFieldMobileNo", "10-digit mobile no.", 220, 720);
        // Wider than the 10 characters ValidateInput wants after trimming, so spaces around a
        // pasted number still fit.
        c.InputFieldMobileNo.CharacterLimit = 14;
        c.BtnGetOtp = ScreenKit.PaintedButton(panel, "BtnGetOtp", GetOtpCaption, ScreenKit.ButtonBlue, 360, 130, 44);
        c.BtnGetOtp.Node.Anchor(0.5f, 0).At(400, 220);
        c.InputFieldOtp = Field(panel, "InputFieldOtp", "OTP", 420, 1100);
        // Together with the check in ValidateInput this admits codes of 5 to 8 characters.
        c.InputFieldOtp.CharacterLimit = 8;
        c.TxtNote = Ui.Text(panel, "TxtNote", "", 42, Theme.Text);
        c.TxtNote.Node.Anchor(0.5f, 0).At(0, 620).Sized(1100, 200);
        c.BtnVerify = ScreenKit.PaintedButton(panel, "BtnVerify", "Verify", ScreenKit.ButtonGreen, 520, 150);
        c.BtnVerify.Node.Anchor(0.5f, 1).At(0, -90);
        c.BtnGetOtp.Interactable = false;
        c.BtnVerify.Interactable = false;
        return c;
    }

    private static InputField Field(Node panel, string name, string placeholder, float y, float width)
    {
        var bg = Ui.Panel(panel, name, Color.White, "UI/input_field");
        // A field narrower than 1000 moves left to leave room for the Get OTP button on the same
        // row.
        bg.Node.Anchor(0.5f, 0).At(width < 1000 ? -180 : 0, y).Sized(width, 130);
        var field = Ui.AddInputField(bg.Node);
        field.ContentType = ContentType.Standard;
        field.TextComponent.FontSize = 48;
        field.TextComponent.Color = Theme.Text;
        field.Placeholder.Text = placeholder;
        field.Placeholder.FontSize = 46;
        field.Placeholder.Color = Theme.TextDim;
        return field;
    }

    public void InitDialog(Action? onVerified)
    {
        OnResMobileVerified = onVerified;
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.LeftSlide, () => Node.SetActive(true));
        Node.SetAsLastSibling();
    }

    protected override void Subscribe()
    {
        this.Bind(BtnClose, HideDialog);
        this.Bind(BtnGetOtp, OnGetOtp);
        this.Bind(BtnVerify, OnVerify);
        this.BindEndEdit(InputFieldMobileNo, OnNumberEndEdit);
        this.BindEndEdit(InputFieldOtp, OnOtpEndEdit);
    }

    /// <summary>
    /// Covers the case where the node is disabled without HideDialog, which would otherwise leave a
    /// tick pending.
    /// </summary>
    protected override void OnDisable() => StopCountdown();

    private string Number => InputFieldMobileNo.Text.Trim();
    private string Otp => InputFieldOtp.Text.Trim();

    /// <summary>
    /// The passed text is ignored because ValidateInput reads both fields afresh.
    /// </summary>
    private void OnNumberEndEdit(string _) => ValidateInput();
    private void OnOtpEndEdit(string _) => ValidateInput();

    public void ValidateInput()
    {
        // While the countdown runs, a new code cannot be asked for.
        if (_countdown is not { IsActive: true }) BtnGetOtp.Interactable = Number.Length == 10;
        // Length alone decides: with a 10-character number, "1234" leaves Verify off and "12345"
        // turns it on.
        BtnVerify.Interactable = Number.Length == 10 && Otp.Length > 4;
    }

    private void OnGetOtp()
    {
        // Switched off before the request so a second press cannot send another; a refusal turns
        // it on again, a success leaves that to the countdown.
        BtnGetOtp.Interactable = false;
        this.PlayClick();
        GetService<RpcController>()?.MobileVerification(REQUEST_TYPE.GET_OTP, Number, "", (ok, message) =>
        {
            // The answer may come after the dialog's node is gone, and its labels must not be
            // touched then.
            if (Node.IsDestroyed) return;
            if (ok)
            {
                InitTimer();
                return;
            }
            Note(message ?? "", NoteYellow);
            BtnGetOtp.Interactable = true;
        });
    }

    private void OnVerify()
    {
        BtnVerify.Interactable = false;
        this.PlayClick();
        GetService<RpcController>()?.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, Number, Otp, (ok, message) =>
        {
            if (Node.IsDestroyed) return;
            if (!ok)
            {
                Note(message ?? "", NoteYellow);
                BtnVerify.Interactable = true;
                return;
            }
            // Read before closing, and run last, so the caller's action starts once the dialog is
            // already on its way out.
            var callback = OnResMobileVerified;
            HideDialog();
            GetService<ApplicationManager>()?.ShowToast(VerifiedToast);
            callback?.Invoke();
        });
    }

    private void Note(string text, Color color)
    {
        TxtNote.Text = text;
        TxtNote.Color = color;
    }

    public void InitTimer()
    {
        Note(OtpSentNote, NoteGreen);
        // A countdown still pending would tick alongside the new one and take two off _secondsLeft
        // per second.
        StopCountdown();
        StartValidateTime(ResendSeconds);
    }

    /// <summary>The resend countdown: the button shows the seconds left, once a second, down to 1.</summary>
    public void StartValidateTime(int seconds)
    {
        // The first Tick runs at once: 60 shows "60 s" immediately, "1 s" after 59 seconds, and
        // frees the button after 60. Zero or less frees it straight away.
        _secondsLeft = seconds;
        Tick();
    }

    private void Tick()
    {
        if (_secondsLeft > 0)
        {
            BtnGetOtp.Interactable = false;
            // Locked so that Verify sends the same number the code was requested for while the
            // countdown runs.
            InputFieldMobileNo.Interactable = false;
            Ui.SetCaption(BtnGetOtp, _secondsLeft.ToString(CultureInfo.InvariantCulture) + " s");
            _secondsLeft--;
            // Tick schedules itself again, so _countdown holds the one pending step that
            // StopCountdown can cancel.
            _countdown = Runtime.Scheduler.Delay(this, 1, Tick, TimeKind.Real);
            return;
        }
        _countdown = null;
        BtnGetOtp.Interactable = true;
        InputFieldMobileNo.Interactable = true;
        Ui.SetCaption(BtnGetOtp, GetOtpCaption);
    }

    /// <summary>
    /// Leaves caption and buttons alone; a caller that abandons the countdown must restore them, as
    /// HideDialog does.
    /// </summary>
    private void StopCountdown()
    {
        _countdown?.Cancel();
        _countdown = null;
    }

    /// <summary>
    /// InitDialog clears nothing, so this reset is what makes the next opening start blank. The
    /// node itself stays active until the closing animation's callback.
    /// </summary>
    public void HideDialog()
    {
        this.PlayClick();
        TxtNote.Text = "";
        InputFieldMobileNo.Text = "";
        InputFieldOtp.Text = "";
        InputFieldMobileNo.Interactable = true;
        InputFieldOtp.Interactable = true;
        BtnGetOtp.Interactable = false;
        BtnVerify.Interactable = false;
        StopCountdown();
        Ui.SetCaption(BtnGetOtp, GetOtpCaption);
        AnimationController.CloseAnimate(MainPanel, AnimationStyle.RightSlide, () => Node.SetActive(false));
    }
}
