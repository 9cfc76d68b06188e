/*
 * Builds and runs the withdrawal dialog, plus the two smaller dialogs that register a UPI address
 * or a bank account. Opening it clears the last session and, after a short delay, asks for the
 * balance; OnBalance then fills the labels, picks an approved account and unlocks the amount
 * field. Each edit of the amount goes through CalculateAmount, which shows fee, TDS and net, and
 * OnWithdraw checks everything once more before it sends the request. The outcome comes back later
 * through hub events. UserInfo is the state they share: while it is null no amount is calculated
 * or sent. Both add dialogs report back through a callback that reloads the balance.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Account;

/// <summary>
/// Withdrawal of winnings to an approved UPI address or bank account: balances, limits, fee, TDS and the net
/// amount of the typed figure, all in paise; the server checks the request again.
/// </summary>
public sealed class WithdrawAmountDialogController : SlideDialog
{
    public const string TdsFreeNote = "You can withdraw upto Rs. {0} without any TDS";
    public const string LimitsTitle = "*(Min-{0}, Max-{1})";
    public const string AllMandatory = "All fields are mandatory!";
    public const string InsufficientWithdrawable = "Insufficient Withdrawable Balance!";
    public const string ChooseAccount = "Please choose an approved UPI address or bank account.";
    public const string NoBalanceYet = "Your balance is still loading.";

    /// <summary>
    /// Decides which fee and figures are shown. It keeps its last value when no account is
    /// approved, so OnWithdraw reads the toggles instead of this field.
    /// </summary>
    public WD_TYPE withdrawType = WD_TYPE.BANK;
    /// <summary>
    /// Null from OnEnable until OnBalance stores an answer. The amount handlers test it first, so
    /// figures of an earlier opening are not reused.
    /// </summary>
    public UserCoinBalanceResModel? UserInfo;
    /// <summary>
    /// Taken from the balance answer in OnBalance. withdrawableAmt is the winnings alone, without
    /// the deposit. The two limits here feed the caption, while the limit check itself is made by
    /// WalletFigures.Check from UserInfo.
    /// </summary>
    public long withdrawableAmt, minWithdrawal, maxWithdrawal;
    /// <summary>
    /// Set together with IsFixed by SetWithdrawalCharge and used for the fee caption. The fee in
    /// the figures is worked out separately, by WalletFigures.Compute.
    /// </summary>
    public decimal withdrawalCharge;
    public bool IsFixed;
    /// <summary>
    /// The last request handed to the hub. It stays here after sending and is replaced by the next
    /// one.
    /// </summary>
    public WithdrawAmountReqModel? withdrawAmountReqModel;
    /// <summary>
    /// Run when the hub raises EventWithdrawAmount. OnWithdrawResponse hides the dialog without
    /// calling it.
    /// </summary>
    public Action? OnClose;

    public Button BtnWithdraw = null!, BtnAddUpi = null!, BtnAddBankAccount = null!, BtnTDSTutorial = null!, BtnTdsHistory = null!;
    public Toggle ToggleUpi = null!, ToggleBankAccount = null!;
    public InputField InputFieldAmount = null!;
    public Label TxtInputFieldAmountTitle = null!, TxtBonus = null!, TxtWinAmount = null!, TxtUpiRemark = null!, TxtBankAccRemark = null!,
        TxtTdsFreeWithdrawal = null!, TxtCharges = null!, TxtWithdrawalAmt = null!, TxtChargesAmt = null!, TxtTotalAmt = null!, TxtTds = null!,
        TxtTdsAmt = null!, TxtDepositAmt = null!, TxtWithdrawableAmt = null!, TxtTotalDepositWithdrawable = null!, TxtUpiDetail = null!, TxtBankDetail = null!;
    public UpiAddController UpiAdd = null!;
    public BankAccAddController BankAccAdd = null!;
    /// <summary>Opens the TDS history; none hides its button.</summary>
    public Action? TdsHistory;
    /// <summary>
    /// Up from OnEnable until OnBalance has filled the dialog; a later reload through UpdateUI does
    /// not raise it again.
    /// </summary>
    public Node DataLoader = null!;

    /// <summary>The figures now shown (zero before a valid amount).</summary>
    public WithdrawalFigures Figures { get; private set; }

    /// <summary>
    /// Builds the whole tree in code and fills the fields declared above. The two add dialogs are
    /// handed in ready made, and their answers reach this dialog through the callbacks that
    /// OnAddUpi and OnAddBank pass to them.
    /// </summary>
    public static WithdrawAmountDialogController Create(Node parent, UpiAddController upi, BankAccAddController bank)
    {
        var (_, c) = Frame<WithdrawAmountDialogController>(parent, "WithdrawAmountDialog", "Withdraw", 2500);
        c.UpiAdd = upi;
        c.BankAccAdd = bank;
        var p = c.MainPanel;

        var balances = Ui.Panel(p, "Balances", Theme.PanelLight, Theme.SpriteButton).Node.Anchor(0.5f, 0).At(0, 180).Sized(1160, 300);
        (string Title, float X)[] columns = [("Deposit", -390), ("Winnings", 0), ("Total", 390)];
        // Filled in the order of the columns array, and read by index below: 0 is Deposit, 1
        // Winnings, 2 Total. Reordering the columns without the indexes would put amounts under
        // the wrong titles.
        var values = new List<Label>();
        foreach (var (title, x) in columns)
        {
            var t = Ui.Text(balances, "Title" + title, title, 38, Theme.TextDim);
            t.Node.Anchor(0.5f, 0).At(x, 30).Sized(360, 60);
            var v = Ui.Text(balances, "Value" + title, "Rs. 0", 48, Theme.Text, bold: true);
            v.Node.Anchor(0.5f, 0).At(x, 100).Sized(360, 70);
            // Lets a long amount shrink from size 48 down to 24 to stay within its 360 wide
            // column.
            v.BestFit = true;
            v.MinFontSize = 24;
            v.MaxFontSize = 48;
            values.Add(v);
        }
        c.TxtDepositAmt = values[0];
        c.TxtWithdrawableAmt = values[1];
        c.TxtTotalDepositWithdrawable = values[2];
        c.TxtBonus = Ui.Text(balances, "TxtBonus", "Rs. 0", 36, Theme.TextDim);
        c.TxtBonus.Node.Anchor(0.5f, 0).At(0, 210).Sized(1000, 60);

        AccountUi.Line(p, "TxtWinTitle", "Withdrawable", -300, 510, 500, 40, Theme.TextDim);
        c.TxtWinAmount = AccountUi.Line(p, "TxtWinAmount", "0", 300, 500, 500, 56, Theme.Gold, TextAnchor.MiddleRight, bold: true, height: 90);

        AccountUi.Line(p, "TxtPayTo", "Pay out to", 0, 610, 1160, 42, Theme.TextDim);
        // Both account toggles join this one group, which makes them alternatives to each other.
        var group = p.AddChild(new Node("PayoutAccounts")).AddComponent<ToggleGroup>();
        (c.ToggleUpi, c.BtnAddUpi, c.TxtUpiDetail, c.TxtUpiRemark) = AccountRow(p, "Upi", "UPI", 690, group);
        (c.ToggleBankAccount, c.BtnAddBankAccount, c.TxtBankDetail, c.TxtBankAccRemark) = AccountRow(p, "BankAccount", "Bank account", 910, group);

        c.TxtInputFieldAmountTitle = AccountUi.Line(p, "TxtInputFieldAmountTitle", "", 0, 1140, 1160, 40, Theme.TextDim);
        c.InputFieldAmount = AccountUi.Field(p, "InputFieldAmount", "Amount in Rs.", 0, 1220, 1160, ContentType.DecimalNumber, 12);

        var table = Ui.Panel(p, "Figures", Theme.PanelLight, Theme.SpriteButton).Node.Anchor(0.5f, 0).At(0, 1390).Sized(1160, 470);
        // Returns the caption and hands out the value label. The fee and TDS captions are kept
        // because SetWithdrawalCharge rewrites them; the captions of the other two rows stay
        // fixed, so their return value is dropped.
        Label Row(string name, string caption, float y, out Label value, bool strong = false)
        {
            var l = Ui.Text(table, name, caption, strong ? 46 : 40, strong ? Theme.Text : Theme.TextDim, TextAnchor.MiddleLeft, strong);
            l.Node.Anchor(0.5f, 0).At(-250, y).Sized(560, 70);
            value = Ui.Text(table, name + "Amt", "0", strong ? 50 : 42, strong ? Theme.Gold : Theme.Text, TextAnchor.MiddleRight, true);
            value.Node.Anchor(0.5f, 0).At(300, y).Sized(500, 70);
            return l;
        }
        Row("TxtTotal", "Amount", 40, out c.TxtTotalAmt);
        c.TxtCharges = Row("TxtCharges", "Withdrawal Fee (0%)", 140, out c.TxtChargesAmt);
        c.TxtTds = Row("TxtTds", "TDS (30%)", 240, out c.TxtTdsAmt);
        Row("TxtReceive", "You receive", 360, out c.TxtWithdrawalAmt, strong: true);

        c.TxtTdsFreeWithdrawal = AccountUi.Line(p, "TxtTdsFreeWithdrawal", "", 0, 1880, 1160, 38, Theme.TextDim, TextAnchor.MiddleCenter);
        c.BtnTDSTutorial = Ui.Button(p, "BtnTDSTutorial", "What is TDS?", Theme.PanelLight, 540, 110, 38);
        c.BtnTDSTutorial.Node.Anchor(0.5f, 0).At(-300, 1980);
        c.BtnTdsHistory = Ui.Button(p, "BtnTdsHistory", "TDS History", Theme.PanelLight, 540, 110, 38);
        c.BtnTdsHistory.Node.Anchor(0.5f, 0).At(300, 1980);
        c.BtnWithdraw = ScreenKit.PaintedButton(p, "BtnWithdraw", "Withdraw", ScreenKit.ButtonGreen, 560, 150);
        c.BtnWithdraw.Node.Anchor(0.5f, 1).At(0, -80);
        c.DataLoader = AccountUi.Loader(p);
        return c;
    }

    /// <summary>
    /// Builds one payout row. Create unpacks the tuple by position, and detail and remark are both
    /// labels, so swapping those two would compile and still show the texts in each other's place.
    /// </summary>
    private static (Toggle, Button, Label, Label) AccountRow(Node p, string name, string caption, float y, ToggleGroup group)
    {
        var row = Ui.Panel(p, name + "Row", Theme.Panel, Theme.SpriteButton).Node.Anchor(0.5f, 0).At(0, y).Sized(1160, 200);
        var toggleNode = row.AddChild(new Node("Toggle" + name)).Anchor(0, 0.5f).At(60, 0).Sized(90, 90);
        var off = Ui.Icon(toggleNode, "Off", "radio_button_bg", 90);
        var on = Ui.Icon(toggleNode, "On", "radio_button", 90);
        toggleNode.AddComponent<Image>().Color = Color.Clear;
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.Graphic = on.Node;
        toggle.OffGraphic = off.Node;
        toggle.Group = group;
        // Starts unchosen, without raising the change handler; OnBalance later switches on an
        // approved account.
        toggle.SetIsOnWithoutNotify(false);
        var title = Ui.Text(row, "TxtTitle", caption, 46, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        title.Node.Anchor(0, 0.5f).At(200, -45).Sized(700, 70);
        var detail = Ui.Text(row, "TxtDetail", "", 36, Theme.TextDim, TextAnchor.MiddleLeft);
        detail.Node.Anchor(0, 0.5f).At(200, 20).Sized(760, 56);
        detail.BestFit = true;
        detail.MinFontSize = 20;
        detail.MaxFontSize = 36;
        var remark = Ui.Text(row, "TxtRemark", "", 32, Theme.Cancel, TextAnchor.MiddleLeft);
        remark.Node.Anchor(0, 0.5f).At(200, 70).Sized(760, 50);
        remark.BestFit = true;
        remark.MinFontSize = 18;
        remark.MaxFontSize = 32;
        // The picture is a starting value: SetStatus changes it with the approval state and hides
        // the button once the account is approved.
        var add = Ui.IconButton(row, "BtnAdd" + name, "Withdraw/status-new", 120);
        add.Node.Anchor(1, 0.5f).At(-50, 0);
        return (toggle, add, detail, remark);
    }

    /// <summary>
    /// Keeps the callback and locks the button before opening. The button is unlocked by
    /// CalculateAmount, once an amount passes its checks.
    /// </summary>
    public void InitDialog(Action? onClose)
    {
        OnClose = onClose;
        BtnWithdraw.Interactable = false;
        Open();
    }

    /// <summary>
    /// Each hub event added in the first lambda is removed in the second. A new event needs both
    /// lines, or its handler would run once more after every reopening.
    /// </summary>
    protected override void Subscribe()
    {
        base.Subscribe();
        // The hub's answers through the controller found when the dialog opens; that same one is left.
        WhileEnabled(() => GetService<RpcController>(), rpc =>
        {
            rpc.EventWithdrawAmount += OnWithdrawAmount;
            rpc.EventWithdrawRequestResponse += OnWithdrawResponse;
        }, rpc =>
        {
            rpc.EventWithdrawAmount -= OnWithdrawAmount;
            rpc.EventWithdrawRequestResponse -= OnWithdrawResponse;
        });
        this.Bind(BtnWithdraw, OnWithdraw);
        this.Bind(BtnAddUpi, OnAddUpi);
        this.Bind(BtnAddBankAccount, OnAddBank);
        this.Bind(BtnTDSTutorial, OnTdsTutorial);
        this.Bind(BtnTdsHistory, OnTdsHistory);
        this.Bind(ToggleUpi, OnToggleUpi);
        this.Bind(ToggleBankAccount, OnToggleBank);
        this.BindEndEdit(InputFieldAmount, OnAmountEndEdit);
        this.BindValueChanged(InputFieldAmount, OnAmountTyped);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Scheduled with this dialog as owner, so that CancelOwner in OnDisable drops the call if
        // the dialog closes before the delay is over.
        Runtime.Scheduler.Delay(this, 0.5, UpdateUI);
        ResetFields();
        // Forgets the balance of the last opening. With the field locked as well, no amount can be
        // judged against old figures while the new answer is on its way.
        UserInfo = null;
        InputFieldAmount.Interactable = false;
        DataLoader.SetActive(true);
        BtnTdsHistory.Node.SetActive(TdsHistory != null);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Runtime.Scheduler.CancelOwner(this);
    }

    /// <summary>
    /// The text is cleared without notification, so OnAmountTyped does not run and the button and
    /// figures have to be reset by hand. Used on opening and after sending, where the emptied field
    /// also makes a second press of Withdraw stop at its first check.
    /// </summary>
    private void ResetFields()
    {
        InputFieldAmount.SetTextWithoutNotify("");
        BtnWithdraw.Interactable = false;
        ShowFigures(default);
    }

    /// <summary>
    /// The one place that sets Figures, so the property and the four labels agree. Passing default
    /// shows zeros.
    /// </summary>
    private void ShowFigures(WithdrawalFigures f)
    {
        Figures = f;
        TxtWithdrawalAmt.Text = WalletFigures.AmountText(f.Net);
        TxtChargesAmt.Text = WalletFigures.AmountText(f.Fee);
        TxtTotalAmt.Text = WalletFigures.AmountText(f.Amount);
        TxtTdsAmt.Text = WalletFigures.AmountText(f.Tds);
    }

    /// <summary>Asks for the balance and fills the dialog from it.</summary>
    public void UpdateUI()
    {
        // The bonus in the stored profile fills the line until OnBalance overwrites it with the
        // server's; no profile counts as 0. The add dialogs also come through here, and UserInfo
        // then keeps its old value until the new answer arrives.
        var profile = this.Prefs().GetUserProfile();
        TxtBonus.Text = "Bonus Rs. " + WalletFigures.Plain(profile?.BonusCoin ?? 0);
        GetService<RpcController>()?.GetUserCoinBalance(OnBalance);
    }

    public void OnBalance(UserCoinBalanceResModel info)
    {
        // An answer that arrives after the dialog was closed is dropped; the next opening asks
        // again.
        if (!Node.ActiveInHierarchy) return;
        UserInfo = info;
        // Both amounts are turned into paise before they are added, so the total is a sum of whole
        // numbers and matches the two amounts beside it.
        var deposit = WalletFigures.FromWire(info.DepositeCoin);
        var win = WalletFigures.FromWire(info.WinCoin);
        TxtDepositAmt.Text = "Rs. " + WalletFigures.Plain(deposit);
        TxtWithdrawableAmt.Text = "Rs. " + WalletFigures.Plain(win);
        TxtTotalDepositWithdrawable.Text = "Rs. " + WalletFigures.Plain(deposit + win);
        TxtBonus.Text = "Bonus Rs. " + WalletFigures.Plain(info.BonusCoin);
        // The line stays empty unless the setting is above zero. The format drops needless
        // decimals: 10000 reads "Rs. 10000" and 99.5 reads "Rs. 99.5", whatever the device's
        // culture.
        var free = WalletFigures.Setting(info.TdsFreeAmt);
        TxtTdsFreeWithdrawal.Text = free > 0 ? string.Format(CultureInfo.InvariantCulture, TdsFreeNote, free.ToString("0.##", CultureInfo.InvariantCulture)) : "";
        TxtWinAmount.Text = WalletFigures.Plain(win);
        withdrawableAmt = win;
        minWithdrawal = WalletFigures.FromWire(info.MinWithdraw);
        maxWithdrawal = WalletFigures.FromWire(info.MaxWithdraw);
        TxtInputFieldAmountTitle.Text = string.Format(CultureInfo.InvariantCulture, LimitsTitle, WalletFigures.Plain(minWithdrawal), WalletFigures.Plain(maxWithdrawal));
        TxtUpiRemark.Text = info.UpiRemark ?? "";
        TxtUpiRemark.Node.SetActive(!string.IsNullOrWhiteSpace(info.UpiRemark));
        TxtBankAccRemark.Text = info.BankAccountRemark ?? "";
        TxtBankAccRemark.Node.SetActive(!string.IsNullOrWhiteSpace(info.BankAccountRemark));
        TxtUpiDetail.Text = Describe(info.UpiAddStatus, info.AccountDetail?.Upi, "Add a UPI address");
        // Holder and number are joined by a comma. A missing or empty number passes null instead,
        // and an approved account then reads just "Approved".
        TxtBankDetail.Text = Describe(info.BankAccAddStatus,
            info.AccountDetail?.AccountNumber is { Length: > 0 } n ? $"{info.AccountDetail.AccountHolderName}, {n}" : null, "Add a bank account");
        // Has to run before the choice below. It switches off the toggle of an unapproved account;
        // otherwise a UPI toggle left on from an earlier answer would keep the bank account from
        // being picked.
        SetStatus(info.UpiAddStatus, BtnAddUpi, ToggleUpi);
        SetStatus(info.BankAccAddStatus, BtnAddBankAccount, ToggleBankAccount);
        // UPI wins when both accounts are approved, also on a reload after the bank row was
        // chosen. The toggles are set silently, so their handlers do not run, and the type and fee
        // must be updated here.
        if (info.UpiAddStatus == AccountApprovalStatus.APPROVED)
        {
            ToggleUpi.SetIsOnWithoutNotify(true);
            withdrawType = WD_TYPE.UPI;
        }
        else if (info.BankAccAddStatus == AccountApprovalStatus.APPROVED && !ToggleUpi.IsOn)
        {
            // The only approved account is the bank's: it is the one the request names.
            ToggleBankAccount.SetIsOnWithoutNotify(true);
            withdrawType = WD_TYPE.BANK;
        }
        // Comes after UserInfo and withdrawType are set, because the fee is looked up from both.
        // It also recalculates an amount already in the field.
        SetWithdrawalCharge();
        InputFieldAmount.Interactable = true;
        DataLoader.SetActive(false);
    }

    /// <summary>
    /// Text under an account's name. A pending "name@bank" reads "Waiting for approval: name@bank",
    /// and without a detail the colon goes too. A rejected account shows no detail, and any other
    /// state shows the invitation to add one.
    /// </summary>
    private static string Describe(AccountApprovalStatus status, string? detail, string none) => status switch
    {
        AccountApprovalStatus.APPROVED => detail ?? "Approved",
        AccountApprovalStatus.PENDING => "Waiting for approval" + (detail is null ? "" : ": " + detail),
        AccountApprovalStatus.REJECTED => "Rejected: add it again",
        _ => none,
    };

    /// <summary>
    /// Shows either the toggle or the add button. Approved: toggle only. Pending: the button is
    /// visible but cannot be pressed. Rejected: the button works and carries the retry picture.
    /// Whenever the account is not approved its toggle is also switched off, so a hidden choice
    /// cannot remain on.
    /// </summary>
    private static void SetStatus(AccountApprovalStatus status, Button add, Toggle toggle)
    {
        var approved = status == AccountApprovalStatus.APPROVED;
        add.Node.SetActive(!approved);
        add.Interactable = status != AccountApprovalStatus.PENDING;
        if (add.Node.GetComponent<Image>() is { } img)
            img.SpriteName = status switch
            {
                AccountApprovalStatus.PENDING => "Withdraw/status-pending",
                AccountApprovalStatus.REJECTED => "Withdraw/status-retry",
                _ => "Withdraw/status-new",
            };
        toggle.Node.SetActive(approved);
        if (!approved) toggle.SetIsOnWithoutNotify(false);
    }

    /// <summary>
    /// Reads the fee for the current type, then redoes the figures, since those on screen belonged
    /// to the previous type. The recalculation is not quiet: changing the account with a bad amount
    /// in the field shows its toast.
    /// </summary>
    public void SetWithdrawalCharge()
    {
        (withdrawalCharge, IsFixed) = WalletFigures.Fee(withdrawType, UserInfo);
        TxtCharges.Text = WalletFigures.FeeCaption(withdrawalCharge, IsFixed);
        // The label says the rate the server applies.
        TxtTds.Text = "TDS (" + WalletFigures.Setting(UserInfo?.TdsPercent ?? 0).ToString("0.##", CultureInfo.InvariantCulture) + "%)";
        ShowFigures(default);
        if (InputFieldAmount.Text.Length > 0) CalculateAmount();
    }

    private void OnToggleUpi(bool on)
    {
        this.PlayClick();
        // A toggle being switched off only plays the click. The type and fee are changed by the
        // one switched on, so the two handlers do not undo each other.
        if (!on) return;
        withdrawType = WD_TYPE.UPI;
        SetWithdrawalCharge();
    }

    private void OnToggleBank(bool on)
    {
        this.PlayClick();
        if (!on) return;
        withdrawType = WD_TYPE.BANK;
        SetWithdrawalCharge();
    }

    private void OnAmountEndEdit(string text)
    {
        if (UserInfo == null) return;
        // An amount over the winnings is removed from the field, while other broken rules leave
        // the text to be corrected. With winnings of 50000 paise, a typed 600 is 60000 paise and
        // is cleared; 500 equals the balance and goes on to CalculateAmount.
        if (text.Trim().Length > 0 && WalletFigures.TryParse(text, out var paise) && paise > withdrawableAmt)
        {
            AccountUi.Toast(this, WalletFigures.InsufficientBalance);
            InputFieldAmount.SetTextWithoutNotify("");
            ShowFigures(default);
            BtnWithdraw.Interactable = false;
            return;
        }
        CalculateAmount();
    }

    /// <summary>While typing, the figures follow without toasts; the checks speak at the end of editing.</summary>
    private void OnAmountTyped(string text) => CalculateAmount(quiet: true);

    /// <summary>Checks the amount and shows its figures; the toast names the first rule it breaks.</summary>
    public AmountCheck CalculateAmount(bool quiet = false)
    {
        // Starts from a locked button and zero figures, so each early return below leaves nothing
        // from the previous amount.
        BtnWithdraw.Interactable = false;
        ShowFigures(default);
        // Without a balance the result says so but no toast is shown, even when quiet is false.
        if (UserInfo == null) return new AmountCheck(AmountVerdict.Empty, 0, NoBalanceYet);
        var check = WalletFigures.Check(InputFieldAmount.Text, UserInfo);
        if (!check.Ok)
        {
            if (!quiet) AccountUi.Toast(this, check.Message);
            return check;
        }
        // A valid amount is not enough: at least one account must have been added. Which account
        // is to be paid is settled in OnWithdraw.
        BtnWithdraw.Interactable = UserInfo.IsBankAccountAdded || UserInfo.IsUpiAdded;
        ShowFigures(WalletFigures.Compute(check.Paise, withdrawType, UserInfo));
        return check;
    }

    private void OnWithdraw()
    {
        this.PlayClick();
        // The checks run in a fixed order and the first to fail gives the toast: empty field,
        // missing balance, amount, then account.
        if (InputFieldAmount.Text.Trim().Length == 0)
        {
            AccountUi.Toast(this, AllMandatory);
            return;
        }
        if (UserInfo == null)
        {
            AccountUi.Toast(this, NoBalanceYet);
            return;
        }
        // The text is checked anew instead of relying on the figures shown. OverBalance is tested
        // before the general failure because it has its own wording here.
        var check = WalletFigures.Check(InputFieldAmount.Text, UserInfo);
        if (check.Verdict == AmountVerdict.OverBalance)
        {
            AccountUi.Toast(this, InsufficientWithdrawable);
            return;
        }
        if (!check.Ok)
        {
            AccountUi.Toast(this, check.Message);
            return;
        }
        // Read from the toggles, since withdrawType holds a value even when no account is chosen.
        // The toggle must also be active, as SetStatus hides that of an unapproved account.
        WD_TYPE type;
        if (ToggleUpi.IsOn && ToggleUpi.Node.ActiveSelf) type = WD_TYPE.UPI;
        else if (ToggleBankAccount.IsOn && ToggleBankAccount.Node.ActiveSelf) type = WD_TYPE.BANK;
        else
        {
            AccountUi.Toast(this, ChooseAccount);
            return;
        }
        var profile = this.Prefs().GetUserProfile();
        // Type carries the name of the enum member, "UPI" or "BANK", so renaming a member changes
        // what is sent. The fields of the account type not chosen stay null. A missing profile
        // gives a null user id and guid.
        withdrawAmountReqModel = new WithdrawAmountReqModel
        {
            UserId = profile?.UserId,
            Guid = profile?.Guid,
            Type = type.ToString(),
            Upi = type == WD_TYPE.UPI ? "" : null,
            AccountHolderName = type == WD_TYPE.BANK ? "" : null,
            AccountNumber = type == WD_TYPE.BANK ? "" : null,
            IfscCode = type == WD_TYPE.BANK ? "" : null,
            // The exact paise typed, in the plain form the server parses.
            Amount = WalletFigures.Plain(check.Paise),
            Otp = null,
        };
        GetService<RpcController>()?.WithdrawAmount(withdrawAmountReqModel);
        // The amount is already copied into the request, so the field can be cleared at once. The
        // result arrives through the events bound in Subscribe.
        ResetFields();
    }

    private void OnWithdrawAmount() => OnClose?.Invoke();

    /// <summary>
    /// Shows the server's message, blank if null, and hides the dialog whatever it says. Only the
    /// winnings label takes the new value; UserInfo and withdrawableAmt are loaded afresh at the
    /// next opening.
    /// </summary>
    private void OnWithdrawResponse(double coins, string? message)
    {
        GetService<ApplicationDialogManager>()?.ShowInfoDialog("Message", message ?? "", "Ok", () => GetService<ApplicationDialogManager>()?.HideInfoDialog());
        TxtWinAmount.Text = WalletFigures.Plain(coins);
        HideDialog();
    }

    private void OnAddUpi()
    {
        this.PlayClick();
        // The answer itself is ignored. Accepted or refused, it may have changed the account's
        // state, so the balance is loaded again to redraw both rows.
        UpiAdd.InitDialog(_ => UpdateUI());
    }

    private void OnAddBank()
    {
        this.PlayClick();
        BankAccAdd.InitDialog(_ => UpdateUI());
    }

    private void OnTdsTutorial()
    {
        this.PlayClick();
        var url = UserInfo?.TdsQueryUrl ?? "";
        // One toast covers three cases, tried in this order: no address from the server, no
        // browser service, and a browser that reports it could not open the page.
        if (url.Length == 0 || Runtime.GetService<IBrowser>() is not { } browser || !browser.OpenUrl(url))
            AccountUi.Toast(this, "The TDS page is not available.");
    }

    private void OnTdsHistory()
    {
        this.PlayClick();
        TdsHistory?.Invoke();
    }
}

/// <summary>Adds a UPI address through the verification endpoint.</summary>
public sealed class UpiAddController : Component
{
    public const string InvalidUpi = "Invalid UPI No!";
    public const string EnterUpi = "Please enter UPI No!";

    public Node MainPanel = null!;
    public InputField InputFieldUpi = null!;
    public Button BtnProceed = null!, BtnClose = null!;
    public Node Loader = null!;
    /// <summary>
    /// Called with each answer of the server, accepted or refused, before the dialog hides. A
    /// request that could not be sent does not reach it.
    /// </summary>
    public Action<RpcResponseModel?>? OnResponse;

    public static UpiAddController Create(Node parent)
    {
        var root = parent.AddChild(new Node("UpiAdd")).Stretch();
        // Inactive while it is built, so its parts are assigned before InitDialog first wakes the
        // component and Subscribe binds them.
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(1300, 800);
        var c = root.AddComponent<UpiAddController>();
        c.MainPanel = panel;
        Ui.Text(panel, "TxtTitle", "Add UPI", 66, Theme.Gold, bold: true).Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 100);
        c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        c.BtnClose.Node.Anchor(1f, 0f).At(-40, 40);
        AccountUi.Line(panel, "TxtHint", "Your UPI address, such as name@bank", 0, 200, 1100, 40, Theme.TextDim);
        c.InputFieldUpi = AccountUi.Field(panel, "InputFieldUpi", "name@bank", 0, 300, 1100, ContentType.EmailAddress, 100);
        c.BtnProceed = ScreenKit.PaintedButton(panel, "BtnProceed", "Proceed", ScreenKit.ButtonGreen, 520, 150);
        c.BtnProceed.Node.Anchor(0.5f, 1).At(0, -80);
        c.Loader = AccountUi.Loader(panel, "Verifying");
        return c;
    }

    /// <summary>
    /// Replaces the callback of the previous caller, moves the dialog in front of its siblings and
    /// empties the field without triggering its handlers.
    /// </summary>
    public void InitDialog(Action<RpcResponseModel?>? onResponse)
    {
        OnResponse = onResponse;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        InputFieldUpi.SetTextWithoutNotify("");
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
    }

    public void HideDialog() => Node.SetActive(false);

    protected override void Subscribe()
    {
        this.BindEndEdit(InputFieldUpi, OnEndEdit);
        this.Bind(BtnProceed, OnProceed);
        this.Bind(BtnClose, OnCloseClick);
        this.CloseOnBackKey(HideDialog);
    }

    /// <summary>
    /// Closing during a verification would otherwise leave the loader up for the next opening.
    /// </summary>
    protected override void OnDisable() => Loader.SetActive(false);

    private void OnCloseClick() { this.PlayClick(); HideDialog(); }

    /// <summary>
    /// Removes white space inside the text as well as around it: " na me@bank " becomes
    /// "name@bank". The bank dialog uses it for account numbers too.
    /// </summary>
    public static string Clean(string text) => string.Concat(text.Trim().Where(ch => !char.IsWhiteSpace(ch)));

    /// <summary>
    /// Writes the cleaned text back silently, then empties the field if the address is not valid.
    /// An empty field is accepted here without a toast; OnProceed is what asks for an address.
    /// </summary>
    private void OnEndEdit(string text)
    {
        var clean = Clean(text);
        InputFieldUpi.SetTextWithoutNotify(clean);
        if (clean.Length > 0 && !Validators.IsValidUpi(clean))
        {
            AccountUi.Toast(this, InvalidUpi);
            InputFieldUpi.SetTextWithoutNotify("");
        }
    }

    private void OnProceed()
    {
        this.PlayClick();
        // Cleans and validates again, so that the request does not depend on OnEndEdit having run
        // before the press.
        var vpa = Clean(InputFieldUpi.Text);
        if (vpa.Length == 0) { AccountUi.Toast(this, EnterUpi); return; }
        if (!Validators.IsValidUpi(vpa)) { AccountUi.Toast(this, InvalidUpi); return; }
        var profile = this.Prefs().GetUserProfile();
        var request = new UpiRequest { userId = profile?.UserId, guid = profile?.Guid, vpa = vpa, name = profile?.Name ?? "" };
        // Raised before the call because either callback lowers it; raised afterwards, it could
        // stay up if the answer came at once.
        Loader.SetActive(true);
        _ = GetService<RpcController>()?.UpiVerificationApi(r => Answered(r), e =>
        {
            Loader.SetActive(false);
            AccountUi.Toast(this, "The address could not be sent: " + e);
        }, request);
    }

    private void Answered(RpcResponseModel r)
    {
        Loader.SetActive(false);
        // The caller is told first, whatever the status. On refusal the dialog stays open with the
        // address still in the field, ready to be corrected.
        OnResponse?.Invoke(r);
        if (r.Status)
        {
            AccountUi.Toast(this, r.Message);
            HideDialog();
        }
        else AccountUi.Toast(this, r.Message);
    }
}

/// <summary>Adds a bank account through the verification endpoint.</summary>
public sealed class BankAccAddController : Component
{
    public const string InvalidIfsc = "Invalid Ifsc code!";
    public const string AllMandatory = "All fields are mandatory!";
    public const string Mismatch = "Account No mismatch!";

    public Node MainPanel = null!;
    public InputField InputFieldAccountName = null!, InputFieldAccountNumber = null!, InputFieldConfirmAccountNumber = null!, InputFieldIFSC = null!;
    public Button BtnProceed = null!, BtnClose = null!;
    public Node Loader = null!;
    public Action<RpcResponseModel?>? OnResponse;

    public static BankAccAddController Create(Node parent)
    {
        var root = parent.AddChild(new Node("BankAccAdd")).Stretch();
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(1300, 1300);
        var c = root.AddComponent<BankAccAddController>();
        c.MainPanel = panel;
        Ui.Text(panel, "TxtTitle", "Add bank account", 66, Theme.Gold, bold: true).Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 100);
        c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        c.BtnClose.Node.Anchor(1f, 0f).At(-40, 40);
        c.InputFieldAccountName = AccountUi.Field(panel, "InputFieldAccountName", "Account holder's name", 0, 230, 1100, ContentType.Name, 100);
        c.InputFieldAccountNumber = AccountUi.Field(panel, "InputFieldAccountNumber", "Account number", 0, 400, 1100, ContentType.IntegerNumber, 24);
        c.InputFieldConfirmAccountNumber = AccountUi.Field(panel, "InputFieldConfirmAccountNumber", "Account number again", 0, 570, 1100, ContentType.IntegerNumber, 24);
        c.InputFieldIFSC = AccountUi.Field(panel, "InputFieldIFSC", "IFSC (ABCD0123456)", 0, 740, 1100, ContentType.Alphanumeric, 11);
        c.BtnProceed = ScreenKit.PaintedButton(panel, "BtnProceed", "Proceed", ScreenKit.ButtonGreen, 520, 150);
        c.BtnProceed.Node.Anchor(0.5f, 1).At(0, -80);
        c.Loader = AccountUi.Loader(panel, "Verifying");
        return c;
    }

    /// <summary>
    /// Case and surrounding blanks do not matter: " abcd0123456 " is judged as "ABCD0123456". Null
    /// is passed on to the validator as null.
    /// </summary>
    public static bool IsValidfscCode(string? text) => Validators.IsValidfscCode(text?.Trim().ToUpperInvariant());

    public void InitDialog(Action<RpcResponseModel?>? onResponse)
    {
        OnResponse = onResponse;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        foreach (var f in Fields) f.SetTextWithoutNotify("");
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
    }

    /// <summary>
    /// Shared by the clearing in InitDialog and the mandatory check in OnProceed; an input added
    /// here takes part in both.
    /// </summary>
    private InputField[] Fields => [InputFieldAccountName, InputFieldAccountNumber, InputFieldConfirmAccountNumber, InputFieldIFSC];

    public void HideDialog() => Node.SetActive(false);

    protected override void Subscribe()
    {
        this.BindValueChanged(InputFieldAccountNumber, OnNumberChanged);
        this.BindValueChanged(InputFieldConfirmAccountNumber, OnConfirmChanged);
        this.BindEndEdit(InputFieldIFSC, OnIfscEndEdit);
        this.Bind(BtnProceed, OnProceed);
        this.Bind(BtnClose, OnCloseClick);
        this.CloseOnBackKey(HideDialog);
    }

    protected override void OnDisable() => Loader.SetActive(false);

    private void OnCloseClick() { this.PlayClick(); HideDialog(); }

    /// <summary>
    /// Runs on each change of a number field, turning "12 34" into "1234". The text is written only
    /// when it differs, and silently, so the change handler is not triggered again.
    /// </summary>
    private static void StripBlanks(InputField field, string text)
    {
        var clean = UpiAddController.Clean(text);
        if (clean != text) field.SetTextWithoutNotify(clean);
    }

    private void OnNumberChanged(string text) => StripBlanks(InputFieldAccountNumber, text);
    private void OnConfirmChanged(string text) => StripBlanks(InputFieldConfirmAccountNumber, text);

    private void OnIfscEndEdit(string text)
    {
        // The upper-case form is what stays in the field and what is checked. An invalid code is
        // emptied; an empty one passes here and is caught by OnProceed.
        var code = text.Trim().ToUpperInvariant();
        InputFieldIFSC.SetTextWithoutNotify(code);
        if (code.Length > 0 && !IsValidfscCode(code))
        {
            AccountUi.Toast(this, InvalidIfsc);
            InputFieldIFSC.SetTextWithoutNotify("");
        }
    }

    private void OnProceed()
    {
        this.PlayClick();
        if (Fields.Any(f => f.Text.Trim().Length == 0)) { AccountUi.Toast(this, AllMandatory); return; }
        var number = UpiAddController.Clean(InputFieldAccountNumber.Text);
        // Compared as cleaned text, not as numbers: "1234 5678" matches "12345678", but "0123"
        // does not match "123".
        if (number != UpiAddController.Clean(InputFieldConfirmAccountNumber.Text)) { AccountUi.Toast(this, Mismatch); return; }
        var ifsc = InputFieldIFSC.Text.Trim().ToUpperInvariant();
        if (!IsValidfscCode(ifsc)) { AccountUi.Toast(this, InvalidIfsc); return; }
        var profile = this.Prefs().GetUserProfile();
        // The confirmation served the comparison above and is not sent. The phone number comes
        // from the stored profile, not from a field.
        var request = new BvRequest
        {
            userId = profile?.UserId, guid = profile?.Guid, phone = profile?.MobNo, name = InputFieldAccountName.Text.Trim(), accountNo = number, ifscCode = ifsc,
        };
        Loader.SetActive(true);
        // Any answer reaches the caller and is shown as a toast, but the dialog closes only on
        // success. After a refusal or a failed call the fields keep their text for another try.
        _ = GetService<RpcController>()?.BankAccountVerificationApi(r =>
        {
            Loader.SetActive(false);
            OnResponse?.Invoke(r);
            AccountUi.Toast(this, r.Message);
            if (r.Status) HideDialog();
        }, e =>
        {
            Loader.SetActive(false);
            AccountUi.Toast(this, "The account could not be sent: " + e);
        }, request);
    }
}
