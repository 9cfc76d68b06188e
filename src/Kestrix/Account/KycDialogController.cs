/*
 * Builds the KYC dialog in code and drives it from the record the server returns. Create leaves
 * the dialog inactive; InitDialog activates it, and OnEnable then resets the form and fetches the
 * record. Answers to both the fetch and the submission go through ShowRecord, which turns the
 * status text into visible controls and starts or stops the poll. Callbacks compare a captured
 * _generation with the current one, so an answer from an earlier opening cannot change a reopened
 * dialog.
 */
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Account;

/// <summary>
/// The PAN check: fetches the KYC record, shows its state, lets the player submit name and PAN (again after a
/// rejection), and asks again while the record is pending so the operator's decision shows without a restart.
/// </summary>
public sealed class KycDialogController : Component
{
    public const string InvalidPan = "Invalid PAN No.!";
    public const string FillDetails = "Please fill the details!";
    public const string ConsentNeeded = "Please tick the declaration first.";
    public const string Verified = "Verified Successfully!";
    public const string Pending = "Verification Pending!";
    public const string Failed = "Verification Failed!";
    public const string LoadError = "Some Error Occurred!";
    public const string SubmitError = "Something went wrong!";
    public static readonly Color PendingColor = new(1f, 0.922f, 0.016f);
    public static readonly Color VerifiedColor = new(0.18f, 0.8f, 0.36f);
    /// <summary>Seconds between questions while a record waits for the operator.</summary>
    public const double PendingPollSeconds = 5;

    /// <summary>
    /// Create fills these control fields while the dialog is still inactive. OnEnable uses them
    /// without null checks, so the node must not be activated before they are assigned.
    /// </summary>
    public Node MainPanel = null!;
    public Button BtnClose = null!, BtnSubmit = null!, BtnResubmit = null!;
    public Label TxtHeaderNote = null!;
    public Toggle ToggleConsent = null!;
    public InputField InputFieldFullName = null!, InputFieldPanNo = null!;
    public Label TxtNotice = null!;
    public Node ImgPanCard = null!;
    public Button BtnUploadPanCard = null!, BtnCancelPanCard = null!;
    public Label TxtFullName = null!, TxtPanNo = null!, TxtPanRemark = null!;
    public Image ImgKycStatus = null!;
    public Label TxtKycStatus = null!;
    public Node Loader = null!;
    /// <summary>
    /// The outgoing submission, filled in OnSubmit and replaced on each enable. Records that arrive
    /// from the server are read into a separate object in ShowRecord.
    /// </summary>
    public KycModel kycModel = new();
    /// <summary>Runs when the dialog closes (the profile then shows the KYC state anew).</summary>
    public Action? Closed;
    /// <summary>The lower-cased status last shown ("" before the first submission, null before any answer).</summary>
    public string? Shown { get; private set; }

    /// <summary>
    /// Null while nothing is being polled; SchedulePoll and OnDisable cancel the timer and clear it
    /// together.
    /// </summary>
    private TimerHandle? _poll;
    /// <summary>
    /// Goes up by one on each enable. A request started at 3 whose answer arrives after a reopening
    /// finds 4 and is dropped.
    /// </summary>
    private int _generation;

    public static KycDialogController Create(Node parent)
    {
        var root = parent.AddChild(new Node("KycDialog")).Stretch();
        // Stays inactive until InitDialog, because OnEnable touches the controls assigned below
        // and sends a request.
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(1300, 2000);
        var c = root.AddComponent<KycDialogController>();
        c.MainPanel = panel;
        Ui.Text(panel, "TxtTitle", "KYC", 70, Theme.Gold, bold: true).Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 100);
        c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        c.BtnClose.Node.Anchor(1f, 0f).At(-40, 40);
        c.TxtHeaderNote = AccountUi.Line(panel, "TxtHeaderNote", "KYC is needed before your winnings can be paid out.", 0, 170, 1100, 40,
            Theme.TextDim, TextAnchor.MiddleCenter, height: 110);
        c.TxtHeaderNote.Wrap = true;
        AccountUi.Line(panel, "TxtNameTitle", "Name on PAN card", 0, 300, 1100, 40, Theme.TextDim);
        c.InputFieldFullName = AccountUi.Field(panel, "InputFieldFullName", "Full name", 0, 370, 1100, ContentType.Name, 60);
        AccountUi.Line(panel, "TxtPanTitle", "PAN number", 0, 530, 1100, 40, Theme.TextDim);
        c.InputFieldPanNo = AccountUi.Field(panel, "InputFieldPanNo", "ABCDE1234F", 0, 600, 1100, ContentType.Alphanumeric, 10);

        var card = Ui.Panel(panel, "ImgPanCard", Theme.PanelLight, Theme.SpriteButton).Node;
        card.Anchor(0.5f, 0).At(0, 790).Sized(1100, 300);
        c.ImgPanCard = card;
        c.TxtFullName = Ui.Text(card, "TxtFullName", "", 44, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // The insets cut the 300-high card into three rows of 80: 300 - 20 - 200 for the name, 300
        // - 110 - 110 for the number and 300 - 200 - 20 for the remark.
        c.TxtFullName.Node.Stretch(40, 20, 40, 200);
        c.TxtPanNo = Ui.Text(card, "TxtPanNo", "", 44, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        c.TxtPanNo.Node.Stretch(40, 110, 40, 110);
        c.TxtPanRemark = Ui.Text(card, "TxtPanRemark", "", 36, Theme.TextDim, TextAnchor.MiddleLeft);
        c.TxtPanRemark.Node.Stretch(40, 200, 40, 20);
        c.BtnUploadPanCard = Ui.Button(card, "BtnUploadPanCard", "Upload", Theme.PanelLight, 240, 90, 36);
        c.BtnUploadPanCard.Node.SetActive(false);
        c.BtnCancelPanCard = Ui.Button(card, "BtnCancelPanCard", "Remove", Theme.Cancel, 240, 90, 36);
        c.BtnCancelPanCard.Node.SetActive(false);
        card.SetActive(false);

        c.ToggleConsent = ScreenKit.CheckBox(panel, "ToggleConsent", "I confirm these details are mine and true.", 1100, 40);
        // Takes the same spot as the PAN card, at y 790, so ShowRecord hides one whenever it shows
        // the other.
        c.ToggleConsent.Node.Anchor(0.5f, 0).At(0, 790);

        c.ImgKycStatus = Ui.Icon(panel, "ImgKycStatus", "KycStatus/icon_pending", 200);
        c.ImgKycStatus.Node.Anchor(0.5f, 0).At(0, 1140);
        c.TxtKycStatus = Ui.Text(c.ImgKycStatus.Node, "TxtStatus", "", 56, Theme.Text, bold: true);
        c.TxtKycStatus.Node.Anchor(0.5f, 1).At(0, 110).Sized(1000, 90);
        c.ImgKycStatus.Node.SetActive(false);
        c.TxtNotice = AccountUi.Line(panel, "TxtNotice", "", 0, 1500, 1100, 40, Theme.Text, TextAnchor.MiddleCenter, height: 150);
        c.TxtNotice.Wrap = true;

        c.BtnSubmit = ScreenKit.PaintedButton(panel, "BtnSubmit", "Submit", ScreenKit.ButtonGreen, 520, 150);
        c.BtnSubmit.Node.Anchor(0.5f, 1).At(0, -70);
        c.BtnResubmit = ScreenKit.PaintedButton(panel, "BtnResubmit", "Submit again", ScreenKit.ButtonBlue, 520, 150);
        // Lies exactly over BtnSubmit. Code that shows one of the two must hide the other, or they
        // cover each other.
        c.BtnResubmit.Node.Anchor(0.5f, 1).At(0, -70);
        c.BtnResubmit.Node.SetActive(false);
        c.Loader = AccountUi.Loader(panel, "Loading");
        return c;
    }

    public void InitDialog()
    {
        Node.SetActive(true);
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
    }

    /// <summary>
    /// Clears the fields at once but deactivates the node only when the closing animation ends.
    /// Closed runs after that, so its handler already finds the dialog inactive.
    /// </summary>
    public void HideDialog()
    {
        ClearFields();
        AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () =>
        {
            Node.SetActive(false);
            Closed?.Invoke();
        });
    }

    /// <summary>
    /// Sets the inputs without notification, so emptying them does not run OnPanChanged.
    /// </summary>
    private void ClearFields()
    {
        InputFieldFullName.SetTextWithoutNotify("");
        InputFieldPanNo.SetTextWithoutNotify("");
        TxtFullName.Text = TxtPanNo.Text = TxtPanRemark.Text = "";
    }

    protected override void Subscribe()
    {
        this.BindEndEdit(InputFieldPanNo, OnPanEndEdit);
        this.BindValueChanged(InputFieldPanNo, OnPanChanged);
        this.Bind(BtnClose, OnCloseClick);
        this.Bind(BtnSubmit, OnSubmit);
        this.Bind(BtnResubmit, OnResubmit);
        // The back key goes straight to HideDialog, so it closes the dialog without the click
        // sound that OnCloseClick plays.
        this.CloseOnBackKey(HideDialog);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        _generation++;
        // Forgets the status of the previous opening. A leftover "rejected", together with the
        // editable fields set below, would make ShowRecord return early and never show a rejected
        // record.
        Shown = null;
        // Stays disabled until OnPanEndEdit accepts a PAN.
        BtnSubmit.Interactable = false;
        BtnSubmit.Node.SetActive(true);
        BtnResubmit.Node.SetActive(false);
        SetEditable(true);
        ImgPanCard.SetActive(false);
        ImgKycStatus.Node.SetActive(false);
        ToggleConsent.SetIsOnWithoutNotify(false);
        kycModel = new KycModel();
        Fetch();
    }

    protected override void OnDisable()
    {
        // Stops the poll with the dialog, so a closed dialog asks the server nothing more; the
        // next pending answer after reopening starts a new timer.
        _poll?.Cancel();
        _poll = null;
        Loader.SetActive(false);
        ClearFields();
    }

    /// <summary>
    /// Asks for the record and passes the answer to ShowRecord. The poll calls it with quiet set,
    /// which leaves out the loader and the error toast, so a failed request goes unnoticed and the
    /// next tick tries again.
    /// </summary>
    private void Fetch(bool quiet = false)
    {
        var rpc = GetService<RpcController>();
        if (rpc == null) return;
        var generation = _generation;
        if (!quiet) Loader.SetActive(true);
        _ = rpc.KycDataApi(r =>
        {
            // Tested before the loader is touched, because after a reopening the loader belongs to
            // the newer request.
            if (generation != _generation) return;
            Loader.SetActive(false);
            ShowRecord(r);
        }, _ =>
        {
            if (generation != _generation) return;
            Loader.SetActive(false);
            if (!quiet) AccountUi.Toast(this, LoadError);
        });
    }

    /// <summary>
    /// Turns typed letters into capitals, so "abcde1234f" becomes "ABCDE1234F". The text is written
    /// back only when it differs, and without notification, so the handler does not trigger itself.
    /// </summary>
    private void OnPanChanged(string text)
    {
        var upper = text.ToUpperInvariant();
        if (upper != text) InputFieldPanNo.SetTextWithoutNotify(upper);
    }

    /// <summary>
    /// Decides whether Submit can be pressed once editing of the PAN ends. Only the PAN is judged
    /// here; an empty name is caught in OnSubmit.
    /// </summary>
    private void OnPanEndEdit(string text)
    {
        var ok = Validators.IsValidPanNo(text.Trim());
        if (!ok) AccountUi.Toast(this, InvalidPan);
        BtnSubmit.Interactable = ok;
    }

    private void OnCloseClick()
    {
        this.PlayClick();
        HideDialog();
    }

    private void SetEditable(bool editable)
    {
        InputFieldFullName.ReadOnly = !editable;
        InputFieldPanNo.ReadOnly = !editable;
    }

    /// <summary>Shows an answer of either endpoint.</summary>
    public void ShowRecord(RpcResponseModel answer)
    {
        // A refused request changes nothing on screen apart from the toast, so the form or record
        // shown before stays, as does a running poll.
        if (!answer.Status)
        {
            AccountUi.Toast(this, answer.Message);
            return;
        }
        if (!KestrixJson.TryReadData<KycModel>(answer.Data, out var record, out var error))
        {
            Log.Error($"KycDialogController::the KYC record is not readable: {error}");
            AccountUi.Toast(this, LoadError);
            return;
        }
        // Runs before the early return for a repeated rejection. When a re-typed PAN is rejected
        // again, the form therefore stays open and the notice below carries the server's message.
        BtnResubmit.Node.SetActive(false);
        ImgKycStatus.Node.SetActive(false);
        TxtNotice.Node.SetActive(true);
        TxtNotice.Text = record.Msg ?? "";
        // Normalises the status for the comparisons below: " Pending " becomes "pending", and null
        // becomes "", which counts as nothing submitted yet.
        var status = (record.KycStatus ?? "").Trim().ToLowerInvariant();
        // A rejected record the player is re-typing stays editable while the poll asks again.
        if (Shown == "rejected" && status == "rejected" && !InputFieldPanNo.ReadOnly) return;
        Shown = status;
        // With no submission on record the entry form is shown. Whether Submit is enabled is left
        // alone, since that depends on the PAN typed so far.
        if (status.Length == 0)
        {
            TxtHeaderNote.Node.SetActive(true);
            ToggleConsent.Node.SetActive(true);
            ImgPanCard.SetActive(false);
            BtnSubmit.Node.SetActive(true);
            SetEditable(true);
            return;
        }
        // From here on a record exists, so the card with its values replaces the form, and the
        // inputs are locked until OnResubmit unlocks them.
        ImgPanCard.SetActive(true);
        BtnCancelPanCard.Node.SetActive(false);
        BtnUploadPanCard.Node.SetActive(false);
        TxtFullName.Text = record.PanName ?? "";
        TxtPanNo.Text = record.PanNo ?? "";
        TxtPanRemark.Text = string.IsNullOrWhiteSpace(record.PanRemark) ? "" : "Remark: " + record.PanRemark;
        InputFieldFullName.SetTextWithoutNotify(record.PanName ?? "");
        InputFieldPanNo.SetTextWithoutNotify(record.PanNo ?? "");
        SetEditable(false);
        TxtHeaderNote.Node.SetActive(false);
        ToggleConsent.Node.SetActive(false);
        BtnSubmit.Node.SetActive(false);
        // A status without a case, such as "review", shows the card and the server's notice but no
        // status icon and no button, and it is not polled.
        switch (status)
        {
            case "approved":
                // Stores the approval in the local profile. The arguments are positional, so
                // "true" must keep its place; the profile lock is read back and passed in again so
                // that this update does not switch it off.
                this.Prefs().UpdateUserProfile(null, null, null, null, null, null, null, null, null, null, null, null, "true", null, null, null,
                    this.Prefs().GetUserProfile()?.IsProfileLock ?? false, null);
                ShowStatus("KycStatus/icon_verified", Verified, VerifiedColor);
                TxtNotice.Node.SetActive(false);
                break;
            case "pending":
                ShowStatus("KycStatus/icon_pending", Pending, PendingColor);
                break;
            case "rejected":
                ShowStatus("KycStatus/icon_rejected", Failed, Color.White);
                BtnResubmit.Node.SetActive(true);
                TxtNotice.Node.SetActive(false);
                break;
        }
        // Only "pending" keeps the poll alive. An approval or rejection that arrives through the
        // poll cancels the timer that fetched it.
        SchedulePoll(status == "pending");
    }

    private void SchedulePoll(bool on)
    {
        if (!on)
        {
            _poll?.Cancel();
            _poll = null;
            return;
        }
        // Each pending answer comes through here again, so a running timer is kept; otherwise
        // timers would pile up and multiply the requests.
        if (_poll is { IsActive: true }) return;
        // With 5 seconds between ticks, an open dialog with a pending record asks about 12 times a
        // minute. Real time is used rather than game time.
        _poll = Runtime.Scheduler.Repeat(this, PendingPollSeconds, PendingPollSeconds, () => Fetch(quiet: true), TimeKind.Real);
    }

    private void ShowStatus(string icon, string text, Color color)
    {
        ImgKycStatus.SpriteName = icon;
        ImgKycStatus.Node.SetActive(true);
        TxtKycStatus.Text = text;
        TxtKycStatus.Color = color;
    }

    /// <summary>
    /// Returns from a rejected record to an empty form. Shown stays "rejected" and the inputs
    /// become editable, the two conditions by which ShowRecord recognises a player who is
    /// re-typing.
    /// </summary>
    private void OnResubmit()
    {
        this.PlayClick();
        SetEditable(true);
        ClearFields();
        ImgKycStatus.Node.SetActive(false);
        TxtNotice.Node.SetActive(false);
        BtnResubmit.Node.SetActive(false);
        ImgPanCard.SetActive(false);
        BtnSubmit.Node.SetActive(true);
        BtnSubmit.Interactable = false;
    }

    /// <summary>
    /// Checks run from cheap to final: both fields filled, PAN format, then consent. The PAN is
    /// checked again because the text may have changed since OnPanEndEdit enabled the button.
    /// </summary>
    private void OnSubmit()
    {
        this.PlayClick();
        var name = InputFieldFullName.Text.Trim();
        var pan = InputFieldPanNo.Text.Trim().ToUpperInvariant();
        if (name.Length == 0 || pan.Length == 0)
        {
            AccountUi.Toast(this, FillDetails);
            return;
        }
        if (!Validators.IsValidPanNo(pan))
        {
            AccountUi.Toast(this, InvalidPan);
            // Blocks further presses until the PAN has been edited and passes OnPanEndEdit.
            BtnSubmit.Interactable = false;
            return;
        }
        // Consent counts only while the checkbox is showing. ShowRecord hides it once a record
        // exists, so a resubmission after a rejection is not stopped here.
        if (ToggleConsent.Node.ActiveSelf && !ToggleConsent.IsOn)
        {
            AccountUi.Toast(this, ConsentNeeded);
            return;
        }
        var rpc = GetService<RpcController>();
        if (rpc == null) return;
        var profile = this.Prefs().GetUserProfile();
        kycModel.UserId = profile?.UserId;
        kycModel.Guid = profile?.Guid;
        kycModel.PanName = name;
        kycModel.PanNo = pan;
        GetService<ApplicationDialogManager>()?.ShowLoader("Uploading Data!");
        Loader.SetActive(true);
        var generation = _generation;
        _ = rpc.KycApi(r =>
        {
            // The app-wide loader is taken down before the generation test. It lies outside this
            // dialog, so it must go even when the answer itself is dropped.
            GetService<ApplicationDialogManager>()?.HideLoader();
            if (generation != _generation) return;
            Loader.SetActive(false);
            ShowRecord(r);
        }, _ =>
        {
            GetService<ApplicationDialogManager>()?.HideLoader();
            // Unlike a stale success, a stale failure still shows its toast, so the player learns
            // that the details were not sent; only the dialog's own loader is left to the newer
            // opening.
            if (generation == _generation) Loader.SetActive(false);
            AccountUi.Toast(this, SubmitError);
        }, kycModel);
    }
}
