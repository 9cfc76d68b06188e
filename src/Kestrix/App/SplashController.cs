using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>The first scene: the logo, the brand and the version while the app gets ready.</summary>
public sealed class SplashController : Component
{
    public Label TxtAppVersion = null!;
    public Node Logo = null!;

    /// <summary>Builds the splash scene's nodes under <paramref name="root"/>.</summary>
    public static void Build(Node root)
    {
        var canvas = root.AddChild(new Node("Canvas"));
        canvas.AddComponent<Canvas>();
        var bg = Ui.Panel(canvas, "Background", Color.White, Theme.SpriteBackground);
        bg.Type = ImageType.Simple;
        bg.Node.Stretch();

        var logo = Ui.Icon(canvas, "ImgLogo", Theme.SpriteLogo, 620);
        logo.Node.At(0, -260);

        var title = Ui.Text(canvas, "TxtTitle", "Kestrix", 150, Theme.Gold, bold: true);
        title.Node.At(0, 180).Sized(1200, 190);
        title.ShadowColor = new Color(0, 0, 0, 0.45f);
        title.ShadowOffset = new Vector2(0, 6);
        title.Wrap = false;

        var tagline = Ui.Text(canvas, "TxtTagline", "Roll. Race. Win.", 56, Theme.TextDim);
        tagline.Node.At(0, 320).Sized(1200, 80);
        tagline.Wrap = false;

        var version = Ui.Text(canvas, "TxtAppVersion", "", 40, Theme.TextDim);
        version.Node.Anchor(0.5f, 1f).At(0, -80).Sized(800, 60);

        var c = canvas.AddComponent<SplashController>();
        c.TxtAppVersion = version;
        c.Logo = logo.Node;
    }

    protected override void OnEnable()
    {
        PreferenceManager.InitDefaultSetting();
        TxtAppVersion.Text = ApplicationManager.GetAppVersion();
        Logo.Scale = new Vector3(0.7f, 0.7f, 1);
        Logo.Alpha = 0;
        Logo.ScaleTo(1f, 0.6, Ease.OutBack);
        Logo.FadeTo(1f, 0.4);
        // A slow breathing pulse while the splash is up.
        var pulse = Runtime.Tweens.Sequence();
        pulse.SetTarget(Logo);
        pulse.AppendInterval(0.6);
        pulse.Append(Logo.ScaleTo(1.04f, 1.2, Ease.InOutSine));
        pulse.Append(Logo.ScaleTo(1f, 1.2, Ease.InOutSine));
        pulse.SetLoops(-1);
    }
}
