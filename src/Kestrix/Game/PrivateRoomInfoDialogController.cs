/*
 * Shows a waiting private room and counts down the seconds it has left. Build creates the dialog
 * hidden; InitDialog fills it from the server's data, keeps the caller's callback and starts a
 * one-second timer. Running out of time and a confirmed leave both hide the dialog and then invoke
 * that callback, while SetActive(false) closes it without the callback. Sharing composes a text
 * from the stored room data and tries the clipboard before the platform's share service.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>A private room waiting for friends: its code, mode and seats, the time it still waits, leaving, and the invitation.</summary>
public sealed class PrivateRoomInfoDialogController : Component
{
    public const string LeaveQuestion = "The room will be closed if you leave. Leave anyway?";
    public const string Copied = "Invitation copied to the clipboard";

    public Button BtnBackToLobby = null!;
    public Label TxtRoomCode = null!;
    public Label TxtGameMode = null!;
    public Label TxtMaxPlayer = null!;
    public Label TxtTimer = null!;
    public Button BtnShare = null!;
    public Node MainPanel = null!;
    /// <summary>The invitation link as a QR code, for a friend's phone or a second computer's camera.</summary>
    public QrCodeView QrInvitation = null!;
    public Label TxtInvitationLink = null!;

    /// <summary>
    /// Set by InitDialog and kept after the dialog closes; InvitationText reads the room from here,
    /// not from the labels.
    /// </summary>
    public PrivateGameDataModel? privateGameData;
    public Action? OnBackToLobby;

    /// <summary>
    /// The running countdown, or null when there is none.
    /// </summary>
    private TimerHandle? _countdown;

    public bool IsShown => Node.ActiveSelf;

    public void InitDialog(PrivateGameDataModel data, Action OnBackToLobby)
    {
        // A second call must end the earlier countdown first, or two timers would write to the
        // same label.
        StopCountdown();
        privateGameData = data;
        this.OnBackToLobby = OnBackToLobby;
        Node.SetActive(true);
        // Brings the dialog in front of canvas children that were added after it.
        Node.SetAsLastSibling();
        TxtRoomCode.Text = data.RoomCode ?? "";
        TxtGameMode.Text = data.GameMode ?? "";
        TxtMaxPlayer.Text = data.MaxPlayer ?? "";
        var code = data.RoomCode ?? "";
        // A missing or malformed code gives no link, so the QR code is hidden and the link text
        // emptied; the room code itself is still shown as it came.
        var hasLink = Lobby.InvitationLink.IsCode(code);
        QrInvitation.Node.SetActive(hasLink);
        TxtInvitationLink.Text = hasLink ? Lobby.InvitationLink.For(code) : "";
        if (hasLink) QrInvitation.SetText(Lobby.InvitationLink.For(code));
        var left = data.ActionTime;
        // Only a negative time closes at once. Zero is still shown for a second, because the timer
        // closes the dialog on the tick after 0.
        if (left < 0)
        {
            TimeUp();
            return;
        }
        ShowSeconds(left);
        // The callback counts down the captured local. An ActionTime of 2 shows 2, 1 and 0 a
        // second apart and closes the dialog at the third second.
        _countdown = Runtime.Scheduler.Repeat(Node, 1, 1, () =>
        {
            if (left == 0)
            {
                TimeUp();
                return;
            }
            left--;
            ShowSeconds(left);
        });
    }

    /// <summary>Hides the dialog (the game started) and stops its countdown.</summary>
    public void SetActive(bool active)
    {
        // Passing true only shows the node; a new countdown starts in InitDialog alone.
        if (!active) StopCountdown();
        Node.SetActive(active);
    }

    /// <summary>
    /// The tick sounds on every call, so the first number and the 0 are heard too.
    /// </summary>
    private void ShowSeconds(int seconds)
    {
        TxtTimer.Text = seconds.ToString(CultureInfo.InvariantCulture);
        GetService<AudioManager>()?.Play(AUDIO.CLOCK_TICK);
    }

    private void TimeUp()
    {
        // Hiding comes first, which also cancels the timer from within its own callback, so the
        // caller's handler runs with the dialog already closed.
        SetActive(false);
        OnBackToLobby?.Invoke();
    }

    private void StopCountdown()
    {
        // Can be called repeatedly: closing through SetActive may reach it again from OnDisable,
        // and the null handle makes the second call do nothing.
        _countdown?.Cancel();
        _countdown = null;
    }

    /// <summary>
    /// Covers the node being hidden without this class's SetActive, so no timer goes on ticking for
    /// an unseen dialog.
    /// </summary>
    protected override void OnDisable() => StopCountdown();

    protected override void Subscribe()
    {
        this.Bind(BtnBackToLobby, OnBack);
        this.Bind(BtnShare, OnShare);
    }

    private void OnBack()
    {
        this.PlayClick();
        // Nothing changes until the player confirms; the refusal has no handler, so the dialog
        // stays as it is.
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog("Message", LeaveQuestion, "Yes", "No", () =>
        {
            SetActive(false);
            OnBackToLobby?.Invoke();
        }, null, IsDestructive: true);
    }

    /// <summary>The invitation text with the room code, as the share sheet would send it.</summary>
    public string InvitationText()
    {
        // Without room data the code, mode and player values are left blank after their captions,
        // since joining null to a string adds nothing.
        var brand = this.Prefs().GetContactUsData().BrandName;
        return "Let's Play " + brand + "\n"
               + "I want to play Ludo Varnel with you!Please install from\n" + this.AppSettings().DownloadPage
               + "\nStart game and go to Private Mode and enter Room code: " + privateGameData?.RoomCode
               + "\nGame Mode: " + privateGameData?.GameMode + "\nMax Player: " + privateGameData?.MaxPlayer;
    }

    private void OnShare()
    {
        this.PlayClick();
        var text = InvitationText();
        // Success ends here. With no clipboard, or one that throws, control falls through to the
        // share service below, so a refusal is logged and not shown to the player.
        if (Runtime.GetService<IClipboard>() is { } clipboard)
        {
            try
            {
                clipboard.SetText(text);
                GetService<ApplicationManager>()?.ShowToast(Copied);
                return;
            }
            catch (Exception e)
            {
                Log.Warning($"PrivateRoomInfoDialogController::the clipboard refused the invitation: {e.Message}");
            }
        }
        // The share service returns the message to show, so its result goes straight into the
        // toast.
        if (Runtime.GetService<IShare>() is { } share)
            GetService<ApplicationManager>()?.ShowToast(share.Share(text));
        else
            GetService<ApplicationManager>()?.ShowToast("The invitation could not be copied.");
    }

    // ---------- building ----------

    public static PrivateRoomInfoDialogController Build(Node canvas)
    {
        var node = canvas.AddChild(new Node("PrivateRoomInfoDialog")).Stretch();
        Ui.Scrim(node);
        var panel = Ui.DialogPanel(node).Node.Sized(1200, 1860);
        var c = node.AddComponent<PrivateRoomInfoDialogController>();
        c.MainPanel = panel;
        var title = Ui.Text(panel, "TxtTitle", "Private Room", 70, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0).At(0, 70).Sized(900, 100);

        var codeCaption = Ui.Text(panel, "TxtRoomCodeCaption", "Room code", 44, Theme.TextDim);
        codeCaption.Node.Anchor(0.5f, 0).At(0, 210).Sized(900, 60);
        var codeBox = Ui.Panel(panel, "RoomCodeBox", Theme.BackgroundDeep, Theme.SpriteButton);
        codeBox.Node.Anchor(0.5f, 0).At(0, 340).Sized(800, 160);
        c.TxtRoomCode = Ui.Text(codeBox.Node, "TxtRoomCode", "", 96, Theme.Text, bold: true);
        c.TxtRoomCode.Node.Stretch(20, 10, 20, 10);
        c.TxtRoomCode.Wrap = false;

        c.TxtGameMode = Row(panel, "Mode", "TxtGameMode", 520);
        c.TxtMaxPlayer = Row(panel, "Players", "TxtMaxPlayer", 620);

        var wait = Ui.Text(panel, "TxtWaiting", "Waiting for friends. Seconds left:", 44, Theme.TextDim);
        wait.Node.Anchor(0.5f, 0).At(0, 730).Sized(1000, 60);
        c.TxtTimer = Ui.Text(panel, "TxtTimer", "", 110, Theme.Gold, bold: true);
        c.TxtTimer.Node.Anchor(0.5f, 0).At(0, 800).Sized(600, 130);

        c.QrInvitation = QrCodeView.Build(panel, "QrInvitation", 460);
        c.QrInvitation.Node.Anchor(0.5f, 0).At(0, 970);
        c.TxtInvitationLink = Ui.Text(panel, "TxtInvitationLink", "", 40, Theme.TextDim);
        c.TxtInvitationLink.Node.Anchor(0.5f, 0).At(0, 1450).Sized(1000, 60);
        // The link must appear character for character, not be read as markup.
        c.TxtInvitationLink.RichText = false;

        c.BtnShare = Ui.Button(panel, "BtnShare", "Share", Theme.Accept, 460, 150, 56);
        c.BtnShare.Node.Anchor(0.5f, 1).At(-260, -110);
        c.BtnBackToLobby = Ui.Button(panel, "BtnBackToLobby", "Leave", Theme.Cancel, 460, 150, 56);
        c.BtnBackToLobby.Node.Anchor(0.5f, 1).At(260, -110);
        node.SetActive(false);
        return c;
    }

    private static Label Row(Node panel, string caption, string name, float y)
    {
        // Caption and value are each 400 wide and centred 220 either side of the middle, which
        // leaves 40 between them.
        var left = Ui.Text(panel, "Txt" + caption + "Caption", caption, 48, Theme.TextDim, TextAnchor.MiddleLeft);
        left.Node.Anchor(0.5f, 0).At(-220, y).Sized(400, 80);
        var value = Ui.Text(panel, name, "", 52, Theme.Text, TextAnchor.MiddleRight, bold: true);
        value.Node.Anchor(0.5f, 0).At(220, y).Sized(400, 80);
        return value;
    }
}
