using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>Builders for the full screens (login, lobby): the painted buttons, cards, check boxes and links.</summary>
public static class ScreenKit
{
    public const string ButtonGold = "UI/button_gold";
    public const string ButtonGreen = "UI/button_green";
    public const string ButtonBlue = "UI/button_blue";
    public const string ButtonPurple = "UI/button_purple";
    public const string ButtonRed = "UI/button_red";
    public const string ButtonGrey = "UI/button_grey";
    public const string ButtonTeal = "UI/button_teal";
    public const string ButtonOrange = "UI/button_orange";
    public const string ButtonIndigo = "UI/button_indigo";

    /// <summary>The screen's canvas with the painted background.</summary>
    public static Node Canvas(Node root)
    {
        var canvas = root.AddChild(new Node("Canvas"));
        canvas.AddComponent<Canvas>();
        var bg = Ui.Panel(canvas, "Background", Color.White, Theme.SpriteBackground);
        bg.Type = ImageType.Simple;
        bg.Node.Stretch();
        return canvas;
    }

    /// <summary>A raised, painted button (its colour is in the art) with a centred caption in "Text".</summary>
    public static Button PaintedButton(Node parent, string name, string caption, string sprite, float width, float height, float fontSize = 54)
    {
        var node = parent.AddChild(new Node(name)).Sized(width, height);
        var img = node.AddComponent<Image>();
        img.SpriteName = sprite;
        img.Type = ImageType.Sliced;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = img;
        node.AddComponent<ButtonPopController>();
        node.AddComponent(new PointerFeedback { ShrinkOnPress = false });
        var label = Ui.Text(node, "Text", caption, fontSize, Theme.Text, bold: true);
        // The lip at the bottom of the art: the caption sits a little above the middle.
        label.Node.Stretch(28, 6, 28, 18);
        label.BestFit = true;
        label.MinFontSize = 20;
        label.MaxFontSize = fontSize;
        label.Wrap = false;
        label.ShadowColor = new Color(0, 0, 0, 0.4f);
        label.ShadowOffset = new Vector2(0, 4);
        return button;
    }

    /// <summary>A framed card (the dialog panel art).</summary>
    public static Image Card(Node parent, string name, float width, float height)
    {
        var card = Ui.Panel(parent, name, Color.White, Theme.SpritePanel);
        card.Node.Sized(width, height);
        return card;
    }

    /// <summary>A check box with its caption to the right; the whole row toggles.</summary>
    public static Toggle CheckBox(Node parent, string name, string caption, float width, float fontSize = 44)
    {
        var row = parent.AddChild(new Node(name)).Sized(width, 100);
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = row.AddChild(new Node("Box")).Anchor(0, 0.5f).At(0, 0).Sized(84, 84);
        var off = Ui.Icon(box, "Off", "checkbox_bg", 84);
        off.Node.Stretch();
        var on = Ui.Icon(box, "On", "checkbox", 84);
        on.Node.Stretch();
        var label = Ui.Text(row, "Label", caption, fontSize, Theme.Text, TextAnchor.MiddleLeft);
        label.Node.Stretch(106, 0, 0, 0);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 22;
        label.MaxFontSize = fontSize;
        var toggle = row.AddComponent<Toggle>();
        toggle.Graphic = on.Node;
        toggle.OffGraphic = off.Node;
        return toggle;
    }

    /// <summary>A text that acts as a link: underlined look by colour, no background.</summary>
    public static Button Link(Node parent, string name, string caption, float width, float fontSize = 40, Color? color = null)
    {
        var node = parent.AddChild(new Node(name)).Sized(width, 90);
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = null;
        var label = Ui.Text(node, "Text", caption, fontSize, color ?? Theme.Gold, bold: true);
        label.Node.Stretch();
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 20;
        label.MaxFontSize = fontSize;
        return button;
    }
}
