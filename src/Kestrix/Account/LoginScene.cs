/*
 * Builds the login screen in code and adds two small helpers. Build creates every control under an
 * inactive dialog node, hands the ones that change to LoginDialogController and activates the
 * dialog last, because enabling it reads those controls. Floating moves the logo, and SocialLogin
 * sits on its own node beside the dialog and clears the loader after a reconnect.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Account;

/// <summary>The "_Login" scene: logo and brand over the login card.</summary>
public static class LoginScene
{
    public static void Build(Node root)
    {
        var canvas = ScreenKit.Canvas(root);
        canvas.AddChild(new Node("SocialLogin")).AddComponent<SocialLogin>();

        var dialog = canvas.AddChild(new Node("LoginDialog")).Stretch();
        // Inactive during construction, so that enabling does not run before the controller has
        // its controls.
        dialog.SetActive(false);

        var logo = Ui.Icon(dialog, "ImgLogo", Theme.SpriteLogo, 480);
        logo.Node.At(0, -860);
        logo.Node.AddComponent<Floating>();

        var brand = Ui.Text(dialog, "TxtBrandName", "", 140, Theme.Gold, bold: true);
        brand.Node.At(0, -500).Sized(1300, 180);
        brand.Wrap = false;
        // The brand name is set at run time and can have any length. It stays on one line and the
        // font size adapts between 60 and 140 to fit the 1300 width.
        brand.BestFit = true;
        brand.MaxFontSize = 140;
        brand.MinFontSize = 60;
        brand.ShadowColor = new Color(0, 0, 0, 0.45f);
        brand.ShadowOffset = new Vector2(0, 6);
        var tagline = Ui.Text(dialog, "TxtTagline", "Roll. Race. Win.", 52, Theme.TextDim);
        tagline.Node.At(0, -380).Sized(1200, 80);

        var card = ScreenKit.Card(dialog, "LoginCard", 1320, 1120);
        card.Node.At(0, 330);
        var welcome = Ui.Text(card.Node, "TxtWelcome", "Welcome!", 74, Theme.Text, bold: true);
        welcome.Node.Anchor(0.5f, 0).At(0, 70).Sized(1100, 100);
        var sub = Ui.Text(card.Node, "TxtSubtitle", "Sign in to play for coins, keep your wins and play with friends.", 42, Theme.TextDim);
        sub.Node.Anchor(0.5f, 0).At(0, 185).Sized(1100, 120);

        var google = ScreenKit.PaintedButton(card.Node, "BtnGoogle", "Sign in with Google", ScreenKit.ButtonGold, 1060, 190, 58);
        google.Node.Anchor(0.5f, 0).At(0, 340);
        var badge = Ui.Icon(google.Node, "ImgGoogle", Theme.SpriteCircle, 120, Color.White);
        badge.Node.Anchor(0, 0.5f).At(34, 6);
        // LoginDialogController finds "TxtG" and "ImgPlayer" by name and skips a missing node
        // silently, so renaming either one breaks the badge switch without an error.
        var g = Ui.Text(badge.Node, "TxtG", "G", 80, Color.FromBytes(0x42, 0x85, 0xF4), bold: true);
        g.Node.Stretch();
        var player = Ui.Icon(badge.Node, "ImgPlayer", "Icons/user", 80, Color.FromBytes(0x2E, 0x35, 0x78));
        player.Node.SetActive(false);
        var caption = google.Node.Find("Text")!;
        // The left inset of 170 keeps the caption clear of the badge, which starts at 34 and is
        // 120 wide: it ends at 154, leaving a gap of 16.
        caption.Stretch(170, 6, 40, 18);

        var note = Ui.Text(card.Node, "TxtSignInNote", "", 36, Theme.TextDim);
        note.Node.Anchor(0.5f, 0).At(0, 560).Sized(1100, 60);

        var remember = ScreenKit.CheckBox(card.Node, "ToggleRememberMe", "Remember me", 1000);
        remember.Node.Anchor(0.5f, 0).At(0, 660);
        var terms = ScreenKit.CheckBox(card.Node, "ToggleUserAgreement", "I am 18+ and agree to the terms below", 1000);
        terms.Node.Anchor(0.5f, 0).At(0, 780);
        // The terms start out ticked; OnGoogle refuses to go on only if the player has cleared the
        // box.
        terms.SetIsOnWithoutNotify(true);

        var privacy = ScreenKit.Link(card.Node, "BtnPrivacyPolicy", "Privacy Policy", 440);
        // The two links are 440 wide and centred at -250 and 250, so they end at -30 and begin at
        // 30. The dot, 40 wide, fits between them with 10 to spare on each side.
        privacy.Node.Anchor(0.5f, 1).At(-250, -80);
        var dot = Ui.Text(card.Node, "TxtDot", "•", 44, Theme.TextDim);
        dot.Node.Anchor(0.5f, 1).At(0, -80).Sized(40, 90);
        var agreement = ScreenKit.Link(card.Node, "BtnUserAgreement", "User Agreement", 440);
        agreement.Node.Anchor(0.5f, 1).At(250, -80);

        var contact = ScreenKit.Link(dialog, "BtnContactUs", "Need help? Contact us", 900, 44, Theme.Text);
        contact.Node.Anchor(0.5f, 1).At(0, -230);
        var version = Ui.Text(dialog, "TxtAppVersion", "", 38, Theme.TextDim);
        version.Node.Anchor(0.5f, 1).At(0, -110).Sized(800, 60);

        var c = dialog.AddComponent<LoginDialogController>();
        c.TxtAppVersion = version;
        c.BtnGoogle = google;
        c.BtnContactUs = contact;
        c.ToggleRememberMe = remember;
        c.ToggleUserAgreement = terms;
        c.BtnPrivacyPolicy = privacy;
        c.BtnUserAgreement = agreement;
        c.TxtBrandName = brand;
        c.TxtSignInNote = note;
        // Must stay last: it activates the dialog, and OnEnable writes to the labels and toggles
        // assigned above.
        c.InitDialog();
    }
}

/// <summary>A slow up-and-down drift.</summary>
public sealed class Floating : Component
{
    /// <summary>
    /// Takes the node's current position as the base, so the node must be placed before it is
    /// enabled. The logo at y -860 rises to -884 and returns, 1.6 seconds each way. Ending at the
    /// start position lets the endless loop repeat every 3.2 seconds without a jump.
    /// </summary>
    protected override void OnEnable()
    {
        var start = Node.AnchoredPosition;
        var seq = Runtime.Tweens.Sequence();
        seq.SetTarget(Node);
        seq.Append(Node.MoveTo(start + new Vector2(0, -24), 1.6, Ease.InOutSine));
        seq.Append(Node.MoveTo(start, 1.6, Ease.InOutSine));
        seq.SetLoops(-1);
    }
}

/// <summary>Hides the loader whenever the hub connection comes back while the login screen is up.</summary>
public sealed class SocialLogin : Component
{
    /// <summary>
    /// Attaches the handler to the hub only while this node is enabled, and detaches the same
    /// handler afterwards.
    /// </summary>
    protected override void Subscribe() =>
        WhileEnabled(() => GetService<Net.ServerManager>(), hub => hub.ReconnectedToServer += OnReconnected, hub => hub.ReconnectedToServer -= OnReconnected);

    protected override void OnEnable() => Runtime.AddService(this);

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    private void OnReconnected()
    {
        if (!Node.IsDestroyed) GetService<ApplicationDialogManager>()?.HideLoader();
    }
}
