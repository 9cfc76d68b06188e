/*
 * Shows a hidden overlay with a VIP offer and hands its contact button on to the web page opener.
 * Build creates the nodes once and leaves them inactive; InitDialog and HideDialog then merely
 * switch the same node on and off, so nothing is rebuilt between openings. The page address is
 * read from the app settings at the moment of the click.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;

namespace Kestrix.Lobby;

/// <summary>The VIP offer of the lobby's banner: close, or contact us on the VIP page in the system browser.</summary>
public sealed class JoinVipDialogController : Component
{
    public const string NoPage = "The VIP page is not available. Please try again later.";

    public Button BtnClose = null!;
    public Button BtnContactUs = null!;
    public Node MainPanel = null!;

    public bool IsOpen => Node.ActiveSelf;

    public void InitDialog()
    {
        Node.SetActive(true);
        // Dialogs share one parent, so moving to the end of the siblings puts this one above those
        // opened earlier.
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
    }

    public void HideDialog() => Node.SetActive(false);

    protected override void Subscribe()
    {
        this.Bind(BtnClose, OnClose);
        this.Bind(BtnContactUs, OnContactUs);
        // The back key runs the same handler as the close button, click sound included.
        this.CloseOnBackKey(OnClose);
    }

    private void OnClose()
    {
        this.PlayClick();
        HideDialog();
    }

    public const string VipPageTitle = "The VIP page";

    private void OnContactUs()
    {
        this.PlayClick();
        var page = this.AppSettings().VipContactPage;
        // The page opener says what became of it; without one the dialog says the page cannot be opened.
        if (Runtime.GetService<Social.BrowserController>() is { } pages) pages.LoadPage(page, VipPageTitle);
        else GetService<ApplicationManager>()?.ShowToast(NoPage);
    }

    public static JoinVipDialogController Build(Node parent)
    {
        var node = parent.AddChild(new Node("JoinVipDialog")).Stretch();
        Ui.Scrim(node);
        var panel = Ui.DialogPanel(node).Node.Sized(1100, 1000);
        var c = new JoinVipDialogController { MainPanel = panel };
        var title = Ui.Text(panel, "TxtTitle", "Become a VIP", 72, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0f).At(0, 70).Sized(900, 110);
        c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 110);
        c.BtnClose.Node.Anchor(1f, 0f).At(-30, 30);
        var crown = Ui.Icon(panel, "ImgCrown", "GamePlay/crown", 220);
        crown.Node.Anchor(0.5f, 0f).At(0, 210);
        var text = Ui.Text(panel, "TxtMessage", "VIP players get higher-stake tables, faster withdrawals and a personal manager.\nContact us to join.",
            46, Theme.Text);
        text.Node.Anchor(0.5f, 0f).At(0, 460).Sized(940, 260);
        text.Wrap = true;
        c.BtnContactUs = Ui.Button(panel, "BtnContactUs", "Contact Us", Theme.Accept, 560, 150, 56);
        c.BtnContactUs.Node.Anchor(0.5f, 1f).At(0, -90);
        // The controller is attached after both buttons and the panel are assigned, because
        // Subscribe binds those fields and they are declared with null! placeholders. Attaching it
        // earlier could let Subscribe meet a null button.
        node.AddComponent(c);
        node.SetActive(false);
        return c;
    }
}
