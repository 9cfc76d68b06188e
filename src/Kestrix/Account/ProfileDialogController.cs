/*
 * Shows the signed-in player's account page and lets the player change name and picture.
 * SetUserData paints the page from the profile saved in the preferences; edits go out through
 * RpcController, whose events lead back to SetUserData. ProfilePicture turns the stored picture
 * text into either a download address or a built-in sprite, and ItemDefaultPic is one cell of the
 * avatar chooser that reports clicks to ChooseAvatar. Create must receive the withdrawal, history
 * and KYC dialogs ready-made, since the page opens them but does not build them.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Account;

/// <summary>Where a profile picture comes from: a default avatar, a picture this server stored, or an address.</summary>
public static class ProfilePicture
{
    /// <summary>
    /// Used for an empty picture text and whenever the wanted sprite does not exist.
    /// </summary>
    public const string Fallback = "Default/User/1";

    /// <summary>Names the server gives uploaded pictures: 32 lower-case hex digits and ".png" or ".jpg".</summary>
    public static bool IsStoredName(string name) =>
        name.Length == 36 && (name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal))
        && name[..32].All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>The address to download, or null when the picture is a default avatar.</summary>
    public static string? Address(string? ppic, AppConfig? config)
    {
        var pic = (ppic ?? "").Trim();
        // A full web address is taken as it stands, whatever the case of its scheme.
        if (pic.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || pic.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return pic;
        var baseUrl = config is null ? "" : RpcController.ControlPanelBase(config);
        // An uploaded picture needs the server's base address; without a config the base is empty
        // and the result is null. "3.png" is not 36 characters long, so it gives null too and is
        // treated as an avatar.
        return IsStoredName(pic) && baseUrl.Length > 0 ? baseUrl + "uploads/" + pic : null;
    }

    /// <summary>The resource name of a default avatar ("3.png" → "Default/User/3").</summary>
    public static string AvatarName(string? ppic)
    {
        var pic = (ppic ?? "").Trim();
        if (pic.Length == 0) return Fallback;
        // Cuts at the first dot, and a text without one is used whole. The result is not checked
        // here; Show tests whether such a sprite exists.
        var dot = pic.IndexOf('.');
        return "Default/User/" + (dot < 0 ? pic : pic[..dot]);
    }

    /// <summary>
    /// A download needs both an address and a cache. Without a cache even an uploaded picture goes
    /// down the avatar path, where its name normally matches no sprite and the fallback appears.
    /// </summary>
    public static void Show(Image image, string? ppic, ImageCache? cache)
    {
        var runtime = image.Node.Runtime;
        if (Address(ppic, runtime?.GetService<AppConfig>()) is { } address && cache != null)
        {
            ImageDownloader.get(cache).load(address).into(image).setFadeTime(0).setCached(true).start();
            return;
        }
        var name = AvatarName(ppic);
        // A null runtime, for an image whose node has none, also fails this comparison and yields
        // the fallback.
        image.SpriteName = runtime?.Resources.HasSprite(name) == true ? name : Fallback;
    }
}

/// <summary>
/// The registered player's account page: who the player is, game statistics from the server's results, the name
/// and picture to change, and the way to KYC, withdrawals, their history, TDS, help, about and logout.
/// </summary>
public sealed class ProfileDialogController : SlideDialog
{
    /// <summary>
    /// Ids run from 0 to 11, so a sprite "Default/User/0" to "Default/User/11" is expected for
    /// them. The chooser is laid out for two rows of six; a larger count needs a taller panel.
    /// </summary>
    public const int AvatarCount = 12;

    public Label TxtEmail = null!, TxtMob = null!, TxtUsername = null!, TxtPlayerId = null!, TxtKyc = null!;
    public Label TxtGamesPlayed = null!, TxtGamesWon = null!, TxtWinRate = null!, TxtEarnings = null!;
    public Image ImgProfilePic = null!;
    public Button BtnWithdraw = null!, BtnWithdrawHistory = null!, BtnTdsHistory = null!, BtnHelp = null!, BtnAbout = null!, BtnLogout = null!, BtnKyc = null!;
    public Button BtnEditName = null!, BtnSaveName = null!, BtnChangePic = null!, BtnUploadPic = null!;
    public InputField InputFieldName = null!;
    public Node AvatarChooser = null!;
    public readonly List<ItemDefaultPic> Avatars = [];
    public AddImage PicturePicker = null!;
    public WithdrawAmountDialogController WithdrawAmountDialog = null!;
    public WithdrawlHistoryDialogController WithdrawlHistoryDialog = null!;
    public KycDialogController KycDialog = null!;
    /// <summary>
    /// May be null; downloaded pictures are then replaced by a built-in avatar.
    /// </summary>
    public ImageCache? Pictures;
    /// <summary>
    /// The profile as SetUserData last read it, null when none is saved. The edit handlers compare
    /// against it to avoid sending unchanged values.
    /// </summary>
    public UserProfileModel? userProfile;

    public static ProfileDialogController Create(Node parent, WithdrawAmountDialogController withdraw, WithdrawlHistoryDialogController history,
        KycDialogController kyc, FileListDialog files, ImageCache? pictures)
    {
        var (_, c) = Frame<ProfileDialogController>(parent, "ProfileDialog", "Profile", 2500);
        c.WithdrawAmountDialog = withdraw;
        c.WithdrawlHistoryDialog = history;
        c.KycDialog = kyc;
        c.Pictures = pictures;
        var p = c.MainPanel;

        var frame = Ui.Icon(p, "ImgFrame", "GamePlay/profile_frame", 300);
        frame.Node.Anchor(0, 0).At(80, 200);
        c.ImgProfilePic = Ui.Icon(frame.Node, "ImgProfilePic", ProfilePicture.Fallback, 250);
        c.ImgProfilePic.Node.At(0, 0);
        c.BtnChangePic = Ui.Button(p, "BtnChangePic", "Change picture", Theme.PanelLight, 340, 100, 36);
        c.BtnChangePic.Node.Anchor(0, 0).At(60, 530);

        c.TxtUsername = AccountUi.Line(p, "TxtUsername", "", 105, 210, 640, 62, Theme.Text, bold: true, height: 90);
        c.TxtUsername.Wrap = false;
        c.BtnEditName = Ui.Button(p, "BtnEditName", "Edit", Theme.PanelLight, 180, 90, 36);
        c.BtnEditName.Node.Anchor(1, 0).At(-50, 210);
        // Occupies the place of the name label and starts hidden. OnEditName and EndNameEdit swap
        // this field and Save with the label and Edit, so one pair is visible at a time.
        c.InputFieldName = AccountUi.Field(p, "InputFieldName", "Your name", 105, 200, 640, ContentType.Name, 40);
        c.InputFieldName.Node.SetActive(false);
        c.BtnSaveName = Ui.Button(p, "BtnSaveName", "Save", Theme.Accept, 180, 100, 38);
        c.BtnSaveName.Node.Anchor(1, 0).At(-50, 210);
        c.BtnSaveName.Node.SetActive(false);
        c.TxtPlayerId = AccountUi.Line(p, "TxtPlayerId", "", 135, 310, 700, 40, Theme.TextDim);
        c.TxtEmail = AccountUi.Line(p, "TxtEmail", "", 135, 380, 700, 40, Theme.Text);
        c.TxtMob = AccountUi.Line(p, "TxtMob", "", 135, 450, 700, 40, Theme.Text);
        c.TxtKyc = AccountUi.Line(p, "TxtKyc", "", 135, 520, 700, 40, Theme.TextDim);

        var stats = Ui.Panel(p, "Statistics", Theme.PanelLight, Theme.SpriteButton).Node.Anchor(0.5f, 0).At(0, 680).Sized(1160, 260);
        Label Stat(string name, string caption, float x)
        {
            Ui.Text(stats, name + "Title", caption, 34, Theme.TextDim).Node.Anchor(0.5f, 0).At(x, 35).Sized(280, 60);
            var v = Ui.Text(stats, name, "0", 56, Theme.Gold, bold: true);
            v.Node.Anchor(0.5f, 0).At(x, 115).Sized(280, 90);
            // Lets a long figure, such as large earnings, shrink from 56 down to 24 to fit its
            // 280-wide column.
            v.BestFit = true;
            v.MinFontSize = 24;
            v.MaxFontSize = 56;
            return v;
        }
        c.TxtGamesPlayed = Stat("TxtGamesPlayed", "Played", -435);
        c.TxtGamesWon = Stat("TxtGamesWon", "Won", -145);
        c.TxtWinRate = Stat("TxtWinRate", "Win rate", 145);
        c.TxtEarnings = Stat("TxtEarnings", "Earnings", 435);

        // Two columns at x -300 and 300 with 560-wide buttons leave a gap of 40 between them.
        Button Wide(string name, string caption, Color color, float x, float y)
        {
            var b = Ui.Button(p, name, caption, color, 560, 130, 44);
            b.Node.Anchor(0.5f, 0).At(x, y);
            return b;
        }
        c.BtnWithdraw = Wide("BtnWithdraw", "Withdraw", Theme.Accept, -300, 1000);
        c.BtnKyc = Wide("BtnKyc", "KYC", Theme.Gold, 300, 1000);
        c.BtnWithdrawHistory = Wide("BtnWithdrawHistory", "Withdrawal History", Theme.PanelLight, -300, 1160);
        c.BtnTdsHistory = Wide("BtnTdsHistory", "TDS History", Theme.PanelLight, 300, 1160);
        c.BtnHelp = Wide("BtnHelp", "Help", Theme.PanelLight, -300, 1320);
        c.BtnAbout = Wide("BtnAbout", "About", Theme.PanelLight, 300, 1320);
        c.BtnLogout = Wide("BtnLogout", "Logout", Theme.Cancel, 0, 1480);

        // The picture chooser: the default avatars and an upload from the computer.
        c.AvatarChooser = Ui.Panel(p, "AvatarChooser", Theme.Panel, Theme.SpriteButton).Node.Anchor(0.5f, 0).At(0, 1650).Sized(1200, 760);
        Ui.Text(c.AvatarChooser, "TxtChoose", "Choose a picture", 42, Theme.Text, bold: true).Node.Anchor(0.5f, 0).At(0, 40).Sized(800, 70);
        // The remainder picks the column and the quotient the row: i = 7 is column 1, row 1,
        // placed at x 35 + 192 = 227 and y 140 + 200 = 340.
        for (var i = 0; i < AvatarCount; i++)
            c.Avatars.Add(ItemDefaultPic.Create(c.AvatarChooser, c, i, 35 + (i % 6) * 192, 140 + (i / 6) * 200));
        c.BtnUploadPic = Ui.Button(c.AvatarChooser, "BtnUploadPic", "Upload from computer", Theme.PanelLight, 700, 110, 40);
        c.BtnUploadPic.Node.Anchor(0.5f, 1).At(0, -70);
        c.PicturePicker = c.BtnUploadPic.Node.AddComponent<AddImage>();
        c.PicturePicker.ssImage = c.ImgProfilePic;
        c.PicturePicker.FallbackList = files;
        // Runs once a picture has been picked: the chooser closes first, then the bytes are
        // uploaded on behalf of this dialog.
        c.PicturePicker.Picked = bytes =>
        {
            c.AvatarChooser.SetActive(false);
            AddImage.UploadProfilePicture(c, bytes);
        };
        c.AvatarChooser.SetActive(false);
        return c;
    }

    /// <summary>
    /// Needs no data from the caller, because OnEnable loads what the page shows.
    /// </summary>
    public void InitDialog() => Open();

    protected override void Subscribe()
    {
        base.Subscribe();
        // The hub's answers through the controller found when the dialog opens; that same one is left.
        WhileEnabled(() => GetService<RpcController>(), rpc =>
        {
            // These three handlers end in SetUserData, which rereads the saved profile rather than
            // the event's data, so the new profile must be saved before the events are raised.
            rpc.EventDelegateEditProfile += ProfileUpdated;
            rpc.EventUserProfileUpdated += SetUserData;
            rpc.EventDelegateProfilePicUpdated += OnPictureUpdated;
        }, rpc =>
        {
            // Must mirror the additions above; a handler left attached would keep being called
            // while the dialog is closed, and be attached twice after reopening.
            rpc.EventDelegateEditProfile -= ProfileUpdated;
            rpc.EventUserProfileUpdated -= SetUserData;
            rpc.EventDelegateProfilePicUpdated -= OnPictureUpdated;
        });
        this.Bind(BtnWithdraw, OnWithdraw);
        this.Bind(BtnWithdrawHistory, OnHistory);
        this.Bind(BtnTdsHistory, OnTdsHistory);
        this.Bind(BtnHelp, OnHelp);
        this.Bind(BtnAbout, OnAbout);
        this.Bind(BtnLogout, OnLogout);
        this.Bind(BtnKyc, OnKyc);
        this.Bind(BtnEditName, OnEditName);
        this.Bind(BtnSaveName, OnSaveName);
        this.Bind(BtnChangePic, OnChangePic);
        this.Bind(BtnUploadPic, OnUploadPic);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Paints the saved profile at once, so the page is filled while the server's answer is
        // still on its way.
        SetUserData();
        // Drops a name edit left unfinished when the page was last closed.
        EndNameEdit();
        AvatarChooser.SetActive(false);
        // The statistics come from the server's results: ask for them fresh.
        GetService<RpcController>()?.GetProfile(this.Prefs().GetUserProfile()?.UserId, null);
    }

    /// <summary>
    /// Repaints the whole page from the preferences. It runs on opening, after server events and
    /// when the KYC dialog closes, so it must be harmless to repeat.
    /// </summary>
    public void SetUserData()
    {
        if (Node.IsDestroyed) return;
        userProfile = this.Prefs().GetUserProfile();
        // Without a saved profile an empty one fills the labels, while userProfile itself stays
        // null for the handlers to see.
        var p = userProfile ?? new UserProfileModel();
        TxtEmail.Text = p.Email ?? "";
        TxtMob.Text = p.MobNo ?? "";
        SetUsername(p.UName ?? "");
        TxtPlayerId.Text = "Player ID: " + p.UserId;
        TxtKyc.Text = p.IsKYC ? "KYC verified" : "KYC not verified";
        TxtKyc.Color = p.IsKYC ? KycDialogController.VerifiedColor : Theme.TextDim;
        // The statistics arrive as text and are shown as sent; null or empty becomes "0", or "0%"
        // for the win rate.
        TxtGamesPlayed.Text = string.IsNullOrEmpty(p.GPlayed) ? "0" : p.GPlayed;
        TxtGamesWon.Text = string.IsNullOrEmpty(p.GWon) ? "0" : p.GWon;
        TxtWinRate.Text = string.IsNullOrEmpty(p.WinR) ? "0%" : p.WinR;
        TxtEarnings.Text = "Rs. " + (string.IsNullOrEmpty(p.Earnings) ? "0" : p.Earnings);
        ProfilePicture.Show(ImgProfilePic, p.PPic, Pictures);
        // Moves the selection ring to the stored avatar, or removes it when the picture is an
        // upload.
        foreach (var a in Avatars) a.Refresh(p.PPic);
    }

    /// <summary>
    /// The record is not read; the page takes its values from the saved profile.
    /// </summary>
    public void ProfileUpdated(EditProfileResModel record) => SetUserData();

    public void SetUsername(string name) => TxtUsername.Text = name;

    private void OnPictureUpdated(string? _) => SetUserData();

    private void OnWithdraw() { this.PlayClick(); WithdrawAmountDialog.InitDialog(() => { }); }
    private void OnHistory() { this.PlayClick(); WithdrawlHistoryDialog.InitDialog(); }
    private void OnTdsHistory() { this.PlayClick(); WithdrawlHistoryDialog.InitDialog(tdsOnly: true); }
    private void OnKyc()
    {
        this.PlayClick();
        // Set before opening so that the KYC line is repainted from the saved profile when that
        // dialog closes.
        KycDialog.Closed = SetUserData;
        KycDialog.InitDialog();
    }
    private void OnHelp() { this.PlayClick(); OpenSite("/contact-us/"); }
    private void OnAbout() { this.PlayClick(); OpenSite("/"); }

    private void OpenSite(string path)
    {
        var url = this.AppSettings().WebPage(path);
        // Evaluated left to right, so an empty address never reaches the browser. No address, no
        // browser service and a refused open share the same toast.
        if (url.Length == 0 || Runtime.GetService<IBrowser>() is not { } browser || !browser.OpenUrl(url))
            GetService<ApplicationManager>()?.ShowToast("The page could not be opened.");
    }

    private void OnLogout()
    {
        this.PlayClick();
        // Cleared before the login scene loads, so that scene does not find the old player's saved
        // data.
        this.Prefs().DeleteAll();
        // The load is started but not awaited, so the sign-out below runs without waiting for the
        // scene.
        _ = Runtime.Scenes.LoadAsync(Constant.SCENE_LOGIN);
        GetService<GoogleLoginController>()?.OnSignOut(null);
    }

    // ---------- name ----------

    private void OnEditName()
    {
        this.PlayClick();
        // Only a profile known to be locked blocks the edit; with no saved profile the field opens
        // empty.
        if (userProfile?.IsProfileLock == true)
        {
            GetService<ApplicationManager>()?.ShowToast("Your profile is locked; the name can no longer change.");
            return;
        }
        InputFieldName.Text = userProfile?.UName ?? "";
        InputFieldName.Node.SetActive(true);
        BtnSaveName.Node.SetActive(true);
        TxtUsername.Node.SetActive(false);
        BtnEditName.Node.SetActive(false);
        // Focus comes last, once the field's node is active.
        InputFieldName.Focus();
    }

    /// <summary>
    /// Restores the display state without reading or saving the typed text, so it can also be
    /// called when no edit is open.
    /// </summary>
    private void EndNameEdit()
    {
        InputFieldName.Node.SetActive(false);
        BtnSaveName.Node.SetActive(false);
        TxtUsername.Node.SetActive(true);
        BtnEditName.Node.SetActive(true);
    }

    /// <summary>Names as the server takes them: 1 to 40 characters once trimmed.</summary>
    public static string? NameProblem(string name) =>
        name.Length == 0 ? "Please enter a name." : name.Length > 40 ? "The name can have at most 40 characters." : null;

    private void OnSaveName()
    {
        this.PlayClick();
        // Trimmed before the check, so a name of spaces counts as empty. On a problem the method
        // returns with the field still open for correction.
        var name = InputFieldName.Text.Trim();
        if (NameProblem(name) is { } problem)
        {
            GetService<ApplicationManager>()?.ShowToast(problem);
            return;
        }
        // Closes the field before sending; the label keeps the old name until an event from
        // RpcController triggers SetUserData.
        EndNameEdit();
        if (name == userProfile?.UName) return;
        // Carries just the user id and the name, as ChooseAvatar carries just the id and the
        // picture, so one edit does not set the other's value.
        GetService<RpcController>()?.EditProfile(new EditProfileReqModel { UserId = userProfile?.UserId, UName = name });
    }

    // ---------- picture ----------

    private void OnChangePic()
    {
        this.PlayClick();
        AvatarChooser.SetActive(!AvatarChooser.ActiveSelf);
        // Moved to the end of its siblings on opening, so that it lies above the rest of the
        // panel.
        if (AvatarChooser.ActiveSelf) AvatarChooser.SetAsLastSibling();
    }

    private void OnUploadPic()
    {
        this.PlayClick();
        // The outcome comes back through the Picked action set in Create.
        PicturePicker.OnPressShowPicker();
    }

    public void ChooseAvatar(int id)
    {
        this.PlayClick();
        AvatarChooser.SetActive(false);
        // Builds the stored form of an avatar, 3 becoming "3.png", which AvatarName and
        // ItemDefaultPic.Refresh both rely on.
        var pic = id.ToString(CultureInfo.InvariantCulture) + ".png";
        // Choosing the current avatar again closes the chooser but sends nothing.
        if (pic == userProfile?.PPic) return;
        GetService<RpcController>()?.EditProfile(new EditProfileReqModel { UserId = userProfile?.UserId, PPic = pic });
    }
}

/// <summary>One default avatar to choose; marked when it is the stored picture.</summary>
public sealed class ItemDefaultPic : Component
{
    public Image ImgPicture = null!;
    public Node Selected = null!;
    /// <summary>
    /// Id is the avatar number as text; Clicked parses it and Refresh compares it with the stored
    /// picture.
    /// </summary>
    public DefaultPicModel Data = new();
    private Button _button = null!;
    private ProfileDialogController _owner = null!;

    public static ItemDefaultPic Create(Node parent, ProfileDialogController owner, int id, float x, float y)
    {
        var node = parent.AddChild(new Node("ItemDefaultPic" + id.ToString(CultureInfo.InvariantCulture))).Anchor(0, 0).At(x, y).Sized(170, 170);
        // Inactive while it is assembled: Subscribe binds _button, which is created after this
        // component has been added.
        node.SetActive(false);
        var hit = node.AddComponent<Image>();
        // Invisible, but it spans the whole 170 by 170 cell, so the area around the 150-wide
        // picture can take clicks as well.
        hit.Color = Color.Clear;
        var c = node.AddComponent<ItemDefaultPic>();
        c._owner = owner;
        c.Selected = Ui.Icon(node, "Selected", Theme.SpriteRing, 176, Theme.Gold).Node;
        c.ImgPicture = Ui.Icon(node, "ImgPicture", "Default/User/" + id, 150);
        c._button = node.AddComponent<Button>();
        // Directs the button's visual feedback to the picture, as the cell's own image is
        // transparent.
        c._button.TargetGraphic = c.ImgPicture;
        node.AddComponent(new PointerFeedback { ShrinkOnPress = false });
        c.SetData(new DefaultPicModel { Id = id.ToString(CultureInfo.InvariantCulture), Name = "Default/User/" + id });
        node.SetActive(true);
        return c;
    }

    /// <summary>
    /// Sets the ring from the saved profile itself, so a new cell is right before the owner's next
    /// SetUserData.
    /// </summary>
    public void SetData(DefaultPicModel model)
    {
        Data = model;
        ImgPicture.SpriteName = "Default/User/" + model.Id;
        Refresh(this.Prefs().GetUserProfile()?.PPic);
    }

    public void Refresh(string? ppic)
    {
        // An exact match: Id "3" is selected for "3.png" but not for "3", and null selects
        // nothing.
        Data.IsSelected = Data.Id + ".png" == ppic;
        Selected.SetActive(Data.IsSelected);
    }

    protected override void Subscribe() => this.Bind(_button, Clicked);

    private void Clicked()
    {
        // NumberStyles.None accepts plain digits without sign or spaces; a click on a cell with
        // another kind of Id does nothing.
        if (int.TryParse(Data.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) _owner.ChooseAvatar(id);
    }
}
