/*
 * Builds and runs the panels that slide in from the left over a scene: lobby settings, table
 * settings, game rules and the issue report. Each static Create has SlideDialog.Frame lay out an
 * inactive root with its controller and then adds the controls; all of them must exist before the
 * first opening, as enabling and binding use them. InitDialog or ShowRules opens a panel through
 * Open, and HideDialog switches its node off but keeps it for the next time. The switches read and
 * write the stored preferences directly, and both settings panels can hand over to the issue
 * report together with the current game id.
 */
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.App;

/// <summary>Shared frame of the slide-in dialogs: dark background button, framed panel, title, close cross.</summary>
public abstract class SlideDialog : Component
{
    /// <summary>
    /// Frame assigns these three once AddComponent has returned. The animations move this panel,
    /// while the callbacks in Open and HideDialog switch the whole root on and off.
    /// </summary>
    public Node MainPanel = null!;
    public Button BtnOff = null!;
    public Button BtnClose = null!;

    protected static (Node Root, T Controller) Frame<T>(Node parent, string name, string title, float height) where T : SlideDialog, new()
    {
        var root = parent.AddChild(new Node(name)).Stretch();
        // Switched off before the controller is added, so that OnEnable waits for Open. The
        // derived OnEnable methods touch toggles and dropdowns that Create builds only after Frame
        // has returned.
        root.SetActive(false);
        var off = Ui.Scrim(root, "BtnOff");
        var btnOff = off.Node.AddComponent<Button>();
        // With no target graphic the button has nothing to tint, so the scrim keeps its look when
        // pressed.
        btnOff.TargetGraphic = null;
        var panel = Ui.DialogPanel(root).Node.Sized(1300, height);
        var caption = Ui.Text(panel, "TxtTitle", title, 70, Theme.Gold, bold: true);
        // Anchor y 0 is the top edge and y grows downwards. Controls hung from the top therefore
        // take positive offsets, and those hung from the bottom (anchor y 1) take negative ones,
        // such as -140 for the report button.
        caption.Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 100);
        var close = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        close.Node.Anchor(1f, 0f).At(-40, 40);
        var c = root.AddComponent<T>();
        c.MainPanel = panel;
        c.BtnOff = btnOff;
        c.BtnClose = close;
        return (root, c);
    }

    /// <summary>
    /// Activating the node runs OnEnable, where derived dialogs refresh their controls. The node is
    /// raised here too, which covers a dialog that is already active and so gets no second
    /// OnEnable.
    /// </summary>
    protected void Open()
    {
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.LeftSlide, () => Node.SetActive(true));
        Node.SetAsLastSibling();
    }

    /// <summary>
    /// The node is only deactivated, so the controller's fields and any typed text are still there
    /// at the next opening.
    /// </summary>
    public void HideDialog() =>
        AnimationController.CloseAnimate(MainPanel, AnimationStyle.LeftSlide, () => Node.SetActive(false));

    /// <summary>
    /// Affects only the scrim and the cross, which go through OnCloseClick. The back key calls
    /// HideDialog directly and plays no click, whatever this returns.
    /// </summary>
    protected virtual bool ClickSoundOnClose => true;

    /// <summary>
    /// Overrides must call the base, or the dialog loses the scrim, the cross and the back key as
    /// ways to close it.
    /// </summary>
    protected override void Subscribe()
    {
        this.Bind(BtnOff, OnCloseClick);
        this.Bind(BtnClose, OnCloseClick);
        // The back key closes the dialog opened last, before the screen beneath asks to quit.
        this.CloseOnBackKey(HideDialog);
    }

    protected override void OnEnable() => Node.SetAsLastSibling();

    private void OnCloseClick()
    {
        if (ClickSoundOnClose) this.PlayClick();
        HideDialog();
    }

    /// <summary>
    /// The toggle sits on the node that carries the plain name; the surrounding row gets the
    /// suffix, for example "ToggleSound" inside "ToggleSoundRow".
    /// </summary>
    protected static Toggle SwitchRow(Node panel, string name, string caption, string icon, float y)
    {
        var row = panel.AddChild(new Node(name + "Row")).Anchor(0.5f, 0).At(0, y).Sized(1100, 140);
        Ui.Icon(row, "Icon", icon, 90).Node.Anchor(0, 0.5f).At(10, 0);
        var text = Ui.Text(row, "Text", caption, 54, Theme.Text, TextAnchor.MiddleLeft);
        text.Node.Anchor(0, 0.5f).At(130, 0).Sized(700, 100);
        var sw = row.AddChild(new Node(name)).Anchor(1f, 0.5f).At(-10, 0).Sized(210, 112);
        var on = Ui.Icon(sw, "On", "UI/toggle_on", 200);
        on.Node.Stretch();
        var off = Ui.Icon(sw, "Off", "UI/toggle_off", 200);
        off.Node.Stretch();
        var toggle = sw.AddComponent<Toggle>();
        // Both pictures fill the same 210 by 112 box, and the toggle shows one or the other
        // according to its state.
        toggle.Graphic = on.Node;
        toggle.OffGraphic = off.Node;
        return toggle;
    }
}

/// <summary>The four switches shared by the lobby's and the table's settings.</summary>
public abstract class SettingsSwitchesDialog : SlideDialog
{
    public Toggle ToggleSound = null!;
    public Toggle ToggleBackgroundSound = null!;
    public Toggle ToggleVibration = null!;
    public Toggle ToggleGameChat = null!;
    public Button BtnReportIssue = null!;
    /// <summary>The issue report the settings offer; none hides the offer.</summary>
    public HelpDialogController? HelpDialog;
    /// <summary>The id of the game the player is in, for the issue report: the online room at the table, else empty.</summary>
    public Func<string> CurrentGameId;

    /// <summary>
    /// Only the method reference is stored here. It runs when the report button is clicked, so
    /// scene and room are those of that moment, and a caller may put its own function in its place.
    /// </summary>
    protected SettingsSwitchesDialog() => CurrentGameId = DefaultGameId;

    public string DefaultGameId()
    {
        var runtime = Node.Runtime;
        // Without a runtime the left side is null, which differs from the scene name, so the
        // method returns here and the next line can use runtime without a check.
        if (runtime?.Scenes.ActiveSceneName != Constant.SCENE_GAME) return "";
        return runtime.GetService<Kestrix.Net.ServerManager>()?.ActiveRoom.RoomId ?? "";
    }

    /// <summary>
    /// Each Create must call this as well as BuildSwitches: Subscribe binds the button and OnEnable
    /// shows or hides it. The offset is measured from the panel's bottom edge and is negative to
    /// move up.
    /// </summary>
    protected void BuildReportIssue(Node panel, float fromBottom)
    {
        BtnReportIssue = Ui.Button(panel, "BtnReportIssue", "Report an issue", Theme.Cancel, 1100, 120, 44);
        BtnReportIssue.Node.Anchor(0.5f, 1f).At(0, fromBottom);
    }

    private void OnReportIssue()
    {
        this.PlayClick();
        // OnEnable hides the button when there is no report dialog, but the field is public and
        // can change while the settings are open.
        if (HelpDialog == null) return;
        HideDialog();
        HelpDialog.InitDialog(CurrentGameId() ?? "");
    }

    /// <summary>
    /// Rows are 140 high and 150 apart, which leaves a gap of 10 between them.
    /// </summary>
    protected void BuildSwitches(Node panel)
    {
        ToggleSound = SwitchRow(panel, "ToggleSound", "Sound", "Icons/sound_on", 200);
        ToggleBackgroundSound = SwitchRow(panel, "ToggleBackgroundSound", "Music", "Icons/music", 350);
        ToggleVibration = SwitchRow(panel, "ToggleVibration", "Vibration", "Icons/vibrate", 500);
        ToggleGameChat = SwitchRow(panel, "ToggleGameChat", "Chat", "Icons/chat", 650);
    }

    public void InitDialog() => Open();

    protected override void Subscribe()
    {
        base.Subscribe();
        this.Bind(ToggleSound, OnSound);
        this.Bind(ToggleBackgroundSound, OnMusic);
        this.Bind(ToggleVibration, OnVibration);
        this.Bind(ToggleGameChat, OnChat);
        this.Bind(BtnReportIssue, OnReportIssue);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The toggles take the stored values before any handler listens, so opening stores nothing.
        ToggleSound.SetIsOnWithoutNotify(this.Prefs().GetAudioStatus());
        ToggleBackgroundSound.SetIsOnWithoutNotify(this.Prefs().GetBackgroundAudioStatus());
        ToggleVibration.SetIsOnWithoutNotify(this.Prefs().GetVibrationStatus());
        ToggleGameChat.SetIsOnWithoutNotify(this.Prefs().GetChatStatus());
        // Decided at each enabling, so HelpDialog can be assigned after Create, as long as that
        // happens before the dialog opens.
        BtnReportIssue.Node.SetActive(HelpDialog != null);
    }

    /// <summary>
    /// The toggles report a bool, while the preference setters take this enum.
    /// </summary>
    private static EnableStatus Status(bool on) => on ? EnableStatus.ENABLE : EnableStatus.DISABLE;

    /// <summary>
    /// The click is requested before the new status is stored, so at that moment the preference
    /// still holds the old value.
    /// </summary>
    private void OnSound(bool on) { this.PlayClick(); this.Prefs().SetAudioStatus(Status(on)); }
    private void OnVibration(bool on) { this.PlayClick(); this.Prefs().SetVibrationStatus(Status(on)); }
    private void OnChat(bool on) { this.PlayClick(); this.Prefs().SetChatStatus(Status(on)); }

    /// <summary>
    /// Storing comes before the scene check, so a choice made at the table is kept although the
    /// music is left as it is there.
    /// </summary>
    private void OnMusic(bool on)
    {
        this.PlayClick();
        this.Prefs().SetBackgroundAudioStatus(Status(on));
        // At the table the choice is only stored; the lobby starts the music on its next visit.
        if (Runtime.Scenes.ActiveSceneName == Constant.SCENE_GAME) return;
        if (on) GetService<AudioManager>()?.PlayBackgroundSound();
        else GetService<AudioManager>()?.StopBackgroundSound();
    }
}

/// <summary>Settings of the lobby: the switches and the legal pages.</summary>
public sealed class SettingsDialogController : SettingsSwitchesDialog
{
    public Button BtnPrivacyPolicy = null!;
    public Button BtnTermsAndServices = null!;
    public Button BtnContactUs = null!;

    public static SettingsDialogController Create(Node parent)
    {
        var (_, c) = Frame<SettingsDialogController>(parent, "SettingsDialog", "Settings", 1420);
        c.BuildSwitches(c.MainPanel);
        c.BtnPrivacyPolicy = Ui.Button(c.MainPanel, "BtnPrivacyPolicy", "Privacy Policy", Theme.PanelLight, 370, 110, 34);
        // Three buttons 370 wide stand 390 apart, leaving gaps of 20. Together they take 2 * 390 +
        // 370 = 1150 of the panel's 1300.
        c.BtnPrivacyPolicy.Node.Anchor(0.5f, 1f).At(-390, -320);
        c.BtnTermsAndServices = Ui.Button(c.MainPanel, "BtnTermsAndServices", "Terms of Service", Theme.PanelLight, 370, 110, 34);
        c.BtnTermsAndServices.Node.Anchor(0.5f, 1f).At(0, -320);
        c.BtnContactUs = Ui.Button(c.MainPanel, "BtnContactUs", "Contact Us", Theme.PanelLight, 370, 110, 34);
        c.BtnContactUs.Node.Anchor(0.5f, 1f).At(390, -320);
        c.BuildReportIssue(c.MainPanel, -140);
        return c;
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        this.Bind(BtnPrivacyPolicy, OnPrivacy);
        this.Bind(BtnTermsAndServices, OnTerms);
        this.Bind(BtnContactUs, OnContact);
    }

    private void OnPrivacy() => OpenPage("/privacy-policy-2/", "The privacy policy");
    private void OnTerms() => OpenPage("/terms-conditions/", "The terms of service");
    private void OnContact() => OpenPage("/contact-us/", "The contact page");

    /// <summary>
    /// The path is relative to the site, which LoadSitePage is given through the app settings.
    /// Where no BrowserController is registered, the click has no effect beyond its sound.
    /// </summary>
    private void OpenPage(string path, string title)
    {
        this.PlayClick();
        Runtime.GetService<Social.BrowserController>()?.LoadSitePage(this.AppSettings(), path, title);
    }
}

/// <summary>Settings at the table: the switches and sharing the game.</summary>
public sealed class GameSettingsDialogController : SettingsSwitchesDialog
{
    public Button BtnShare = null!;

    public static GameSettingsDialogController Create(Node parent)
    {
        var (_, c) = Frame<GameSettingsDialogController>(parent, "GameSettingsDialog", "Settings", 1360);
        c.BuildSwitches(c.MainPanel);
        c.BtnShare = Ui.Button(c.MainPanel, "BtnShare", "Share", Theme.Accept, 440, 120);
        c.BtnShare.Node.Anchor(0.5f, 1f).At(0, -300);
        c.BuildReportIssue(c.MainPanel, -140);
        return c;
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        this.Bind(BtnShare, OnShare);
    }

    private void OnShare()
    {
        this.PlayClick();
        // Checked before anything is gathered, so an offline player gets the connection message
        // and no share is started.
        if (!ApplicationManager.GetInternetStatus(Node.Runtime))
        {
            GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_INTERNET_CONNECTION_ERROR);
            return;
        }
        Log.Info("Click on BtnShare");
        var share = Runtime.GetService<IShare>();
        if (share == null) return;
        var contact = this.Prefs().GetContactUsData();
        var profile = this.Prefs().GetUserProfile();
        // A missing profile or code leaves the place after "Referral code is :" empty; the rest of
        // the text stays the same.
        var text = "Let's Play " + contact.BrandName + "\n" +
                   "I am Playing Ludo Varnel! This game is awesome! You should try it!\nDownload The App and Get Signup Bonus 10 Rs.\nReferral code is :" +
                   (profile?.RefferCode ?? "") + "\nInstall Now :-" + this.AppSettings().DownloadPage;
        // AppIconPng may give null when the platform has no icon source, and it also tries to
        // write a copy to the cache. The string that Share returns is shown to the player as it
        // is.
        var where = share.Share(text, ShareCard.AppIconPng(Runtime));
        GetService<ApplicationManager>()?.ShowToast(where);
    }
}

/// <summary>The rule text of a game mode.</summary>
public sealed class GameRuleDialogController : SlideDialog
{
    public const string NoData = "No Data Found";

    public Label TxtContent = null!;
    /// <summary>
    /// These hold the last text found for each mode. A mode that is missing from the stored rules
    /// at a later opening keeps its earlier text, and one never found shows NoData.
    /// </summary>
    public string classicRules = NoData, turboRules = NoData, timerRules = NoData, tournamentRules = NoData;

    public static GameRuleDialogController Create(Node parent)
    {
        var (_, c) = Frame<GameRuleDialogController>(parent, "GameRuleDialog", "Rules", 1900);
        var view = c.MainPanel.AddChild(new Node("Scroll")).Stretch(60, 180, 60, 70);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        c.TxtContent = Ui.Text(scroll.Content, "TxtContent", NoData, 46, Theme.Text, TextAnchor.UpperLeft);
        // Anchors at x 0 and 1 with a width delta of 0 make the label as wide as the scroll
        // content. Anchor and pivot at the top let it grow downwards when the fitter replaces the
        // starting height of 100 with the height of the text.
        c.TxtContent.Node.AnchorMin = new(0, 0);
        c.TxtContent.Node.AnchorMax = new(1, 0);
        c.TxtContent.Node.Pivot = new(0.5f, 0);
        c.TxtContent.Node.SizeDelta = new(0, 100);
        var fit = c.TxtContent.Node.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        return c;
    }

    public void InitDialog(GameMode gameMode)
    {
        // Pairs the mode names used in the stored rules with the fields they fill. All four are
        // refreshed at each opening, not just the one asked for.
        foreach (var (mode, assign) in new (string, Action<string>)[]
        {
            ("Classic", t => classicRules = t), ("Turbo", t => turboRules = t),
            ("CLASSICFIXTIME", t => timerRules = t), ("Tournament", t => tournamentRules = t),
        })
        {
            // The comparison is exact, including case, so the names above must match the stored
            // spelling. If a mode occurs twice, the first entry wins.
            var entry = this.Prefs().GetGameRules().FirstOrDefault(r => r.GameMode == mode);
            if (entry?.GameRules != null) assign(entry.GameRules);
        }
        Open();
        var text = gameMode switch
        {
            GameMode.CLASSIC => classicRules,
            GameMode.TURBO => turboRules,
            GameMode.CLASSICFIXTIME => timerRules,
            GameMode.TOURNAMENT => tournamentRules,
            _ => null,
        };
        // A mode outside the four gives null and leaves the label's former text. For TURBO with no
        // stored entry, turboRules is still NoData and the label reads "No Data Found".
        if (text != null) TxtContent.Text = text;
    }

    /// <summary>Opens the dialog on a text of its own (the rules of one table).</summary>
    public void ShowRules(string text)
    {
        // The text goes to the label only, not into the four mode fields, so the next InitDialog
        // for one of those modes replaces it.
        Open();
        TxtContent.Text = text;
    }
}

/// <summary>The issue report: e-mail, category, description and an optional picture.</summary>
public sealed class HelpDialogController : SlideDialog
{
    public InputField InputFieldEmail = null!;
    public Dropdown DropdownIssueCategory = null!;
    public InputField InputFieldIssue = null!;
    public Button BtnAttachFile = null!;
    public Button BtnSubmit = null!;
    /// <summary>
    /// Empty means no picture. Attach sets it once a file has passed its checks, and a report that
    /// was sent empties it again; closing the dialog does not.
    /// </summary>
    public string filePath = "";
    public string gameId = "";
    public List<string> options = ["Select your issue", "1. Game is slow.", "2. Game stucked in middle.", "3. Not able to play."];

    /// <summary>The running upload, for callers that want to follow it.</summary>
    public Task<bool>? LastUpload { get; private set; }

    protected override bool ClickSoundOnClose => false;

    public static HelpDialogController Create(Node parent)
    {
        var (_, c) = Frame<HelpDialogController>(parent, "HelpDialog", "Report an issue", 1700);
        var p = c.MainPanel;
        // From the top, each control starts 40 below the end of the one before: 210 + 130 + 40 =
        // 380, 380 + 130 + 40 = 550, 550 + 560 + 40 = 1150. Changing one height means moving those
        // beneath it.
        c.InputFieldEmail = Field(p, "InputFieldEmail", "Your e-mail", 210, 130, ContentType.EmailAddress);
        var dd = Ui.Panel(p, "DropdownIssueCategory", Color.White, "UI/input_field");
        dd.Node.Anchor(0.5f, 0).At(0, 380).Sized(1100, 130);
        c.DropdownIssueCategory = Ui.AddDropdown(dd.Node, 110);
        c.DropdownIssueCategory.ItemFontSize = 44;
        c.DropdownIssueCategory.CaptionText.FontSize = 46;
        c.DropdownIssueCategory.CaptionText.Color = Theme.Text;
        c.InputFieldIssue = Field(p, "InputFieldIssue", "Tell us what happened", 550, 560, ContentType.Standard);
        c.InputFieldIssue.MultiLine = true;
        c.InputFieldIssue.CharacterLimit = 1000;
        c.BtnAttachFile = Ui.Button(p, "BtnAttachFile", "Attach a picture", Theme.PanelLight, 1100, 120, 42);
        c.BtnAttachFile.Node.Anchor(0.5f, 0).At(0, 1150);
        c.BtnSubmit = Ui.Button(p, "BtnSubmit", "Submit", Theme.Accept, 480, 130);
        c.BtnSubmit.Node.Anchor(0.5f, 1f).At(0, -90);
        return c;
    }

    private static InputField Field(Node panel, string name, string placeholder, float y, float height, ContentType type)
    {
        var bg = Ui.Panel(panel, name, Color.White, "UI/input_field");
        bg.Node.Anchor(0.5f, 0).At(0, y).Sized(1100, height);
        var field = Ui.AddInputField(bg.Node);
        field.ContentType = type;
        field.TextComponent.FontSize = 46;
        field.TextComponent.Color = Theme.Text;
        field.Placeholder.Text = placeholder;
        field.Placeholder.FontSize = 46;
        field.Placeholder.Color = Theme.TextDim;
        return field;
    }

    public void InitDialog(string gameId)
    {
        // Set before opening. The other inputs are left alone, so an unfinished report is still
        // there when the player comes back.
        this.gameId = gameId ?? "";
        Open();
    }

    /// <summary>
    /// OnEnable copies the list into the dropdown, so an option added while the dialog is open
    /// appears at its next opening.
    /// </summary>
    public void AddOption(string newOption) => options.Add(newOption);

    protected override void Subscribe()
    {
        base.Subscribe();
        this.BindEndEdit(InputFieldEmail, OnEmailEndEdit);
        this.Bind(BtnAttachFile, OnAttach);
        this.Bind(BtnSubmit, OnSubmit);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The dropdown outlives each closing; without clearing, a second opening would list the
        // four entries twice.
        DropdownIssueCategory.ClearOptions();
        DropdownIssueCategory.AddOptions(options);
    }

    /// <summary>
    /// Runs when editing ends rather than at each key, so a half-typed address brings no complaint.
    /// </summary>
    private void OnEmailEndEdit(string email)
    {
        if (!Validators.IsValidEmail(email)) GetService<ApplicationManager>()?.ShowToast(InvalidEmailMessage);
    }

    /// <summary>The app's own file list, for desktops without a file chooser; none: the player is told there is none.</summary>
    public Kestrix.Account.FileListDialog? FallbackList;

    /// <summary>
    /// As an async void handler it has no caller to receive an exception, so a failing picker is
    /// caught and logged here.
    /// </summary>
    private async void OnAttach()
    {
        var picker = Runtime.GetService<IFilePicker>();
        // The pattern fails both for a missing picker and for one that is not available.
        if (picker is not { IsAvailable: true })
        {
            if (FallbackList != null) FallbackList.Show("Attach a picture", Attach);
            else GetService<ApplicationManager>()?.ShowToast("No file chooser is available on this desktop.");
            return;
        }
        string? path;
        try { path = await picker.PickImageAsync(); }
        catch (Exception e)
        {
            Log.Error($"HelpDialogController::picture not chosen: {e.Message}");
            return;
        }
        // The picker may answer off the main thread; the dialog changes on it.
        Runtime.Dispatcher.Post(() =>
        {
            // The path is empty when no picture was chosen, and the dialog may have been destroyed
            // while the chooser was open.
            if (string.IsNullOrEmpty(path) || Node.IsDestroyed) return;
            Attach(path);
        });
    }

    public const string NeedEmailMessage = "Please enter your e-mail so that we can answer you";
    public const string InvalidEmailMessage = "Invalid Email Id";
    public const string SendingMessage = "Sending your report...";
    public const string SentMessage = "Thank you! Your report has been sent.";
    public const string NotSentMessage = "Your report could not be sent. Please try again";

    /// <summary>Takes a PNG or JPEG picture (by its bytes) of at most the upload size; anything else is refused with a word.</summary>
    public void Attach(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > FileUploader.MaxFileBytes)
            {
                // Shifting right by 20 divides by 1,048,576 and drops the remainder: 5,242,880
                // bytes would read as 5 MB.
                GetService<ApplicationManager>()?.ShowToast($"The picture is larger than {FileUploader.MaxFileBytes >> 20} MB.");
                return;
            }
            var head = new byte[16];
            // Read may return fewer than 16 bytes, so the array is cut to what arrived. A file of
            // 5 bytes is tested on those 5, without trailing zeros that are not in the file.
            using (var stream = info.OpenRead()) head = head[..stream.Read(head)];
            if (!Kestrix.Account.AddImage.IsPictureSignature(head))
            {
                GetService<ApplicationManager>()?.ShowToast(Kestrix.Account.AddImage.NotAPicture);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GetService<ApplicationManager>()?.ShowToast("The file could not be read.");
            return;
        }
        // Reached only after all checks, so a refused file leaves the earlier picture and its
        // caption in place. Only the path is kept, not the bytes read here.
        filePath = path;
        Ui.SetCaption(BtnAttachFile, Path.GetFileName(path));
    }

    private void OnSubmit()
    {
        // An empty form is told what it lacks instead of doing nothing.
        if (Extensions.IsNullOrEmpty(InputFieldEmail.Text))
        {
            GetService<ApplicationManager>()?.ShowToast(NeedEmailMessage);
            return;
        }
        // One report at a time. Before the first upload LastUpload is null, which does not match
        // the pattern, so the method goes on.
        if (LastUpload is { IsCompleted: false }) return;
        // An empty dropdown has no entry at its Value, so the category is then sent as an empty
        // string.
        var category = DropdownIssueCategory.Options.Count > 0 ? DropdownIssueCategory.Options[DropdownIssueCategory.Value] : "";
        var uploader = Runtime.Service<FileUploader>();
        var upload = uploader.UploadFile(filePath, InputFieldEmail.Text, this.Prefs().GetUserProfile()?.UserId ?? "",
            gameId, category, InputFieldIssue.Text);
        LastUpload = upload;
        // Stays off until the continuation below switches it on again, whether the upload
        // succeeded or not.
        BtnSubmit.Interactable = false;
        GetService<ApplicationManager>()?.ShowToast(SendingMessage, IsAutoHide: false);
        // Taken here because the continuation runs on whichever thread ends the upload; everything
        // that touches the dialog is posted back through this dispatcher.
        var dispatcher = Runtime.Dispatcher;
        // The player is told what came of the report, sent or refused (in the server's words when it gave some).
        upload.ContinueWith(t => dispatcher.Post(() =>
        {
            if (Node.IsDestroyed) return;
            BtnSubmit.Interactable = true;
            // The order matters: Result throws for a failed or cancelled task, so it is read only
            // after success is certain.
            var ok = t.IsCompletedSuccessfully && t.Result;
            // The uploader's own message comes first. Only when it is empty does ok choose between
            // the two fixed texts.
            GetService<ApplicationManager>()?.ShowToast(uploader.LastMessage.Length > 0 ? uploader.LastMessage : ok ? SentMessage : NotSentMessage);
            // After a failure the description and picture stay, so the player can submit again
            // without refilling the form.
            if (!ok) return;
            filePath = "";
            Ui.SetCaption(BtnAttachFile, "Attach a picture");
            InputFieldIssue.Text = "";
            // The player may have closed the dialog while the upload ran. The form is reset all
            // the same, but the closing animation is not started for a hidden panel.
            if (Node.ActiveSelf) HideDialog();
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
