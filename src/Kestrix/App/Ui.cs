using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>The app's palette and sprite names, in one place so every screen looks alike.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromBytes(0x14, 0x17, 0x3A);
    public static readonly Color BackgroundDeep = Color.FromBytes(0x0B, 0x0D, 0x26);
    public static readonly Color Panel = Color.FromBytes(0x22, 0x27, 0x5C);
    public static readonly Color PanelLight = Color.FromBytes(0x2E, 0x35, 0x78);
    public static readonly Color Gold = Color.FromBytes(0xF5, 0xB7, 0x2E);
    public static readonly Color GoldDark = Color.FromBytes(0xC9, 0x8A, 0x12);
    public static readonly Color Accept = Color.FromBytes(0x2E, 0xB8, 0x5C);
    public static readonly Color Cancel = Color.FromBytes(0xD9, 0x3C, 0x3C);
    public static readonly Color Text = Color.FromBytes(0xF4, 0xF5, 0xFF);
    public static readonly Color TextDim = Color.FromBytes(0xA9, 0xAE, 0xD8);
    public static readonly Color TextDark = Color.FromBytes(0x1B, 0x1B, 0x2F);
    public static readonly Color Scrim = new(0, 0, 0, 0.62f);

    public const string SpritePanel = "UI/panel";
    public const string SpriteButton = "UI/rounded_rect";
    public const string SpriteCircle = "UI/circle";
    public const string SpriteShadow = "UI/shadow";
    public const string SpriteLogo = "Logo/emblem";
    public const string SpriteRing = "UI/ring";
    public const string SpriteToast = "UI/toast";
    public const string SpriteBackground = "UI/background";
    public const string SpriteClose = "Icons/close";
    public const string SpriteInfo = "Icons/info";
}

/// <summary>Small builders for the node trees of screens and dialogs.</summary>
public static class Ui
{
    public static Node Node(Node parent, string name) => parent.AddChild(new Node(name));

    /// <summary>A framed dialog panel; the art carries its colours.</summary>
    public static Image DialogPanel(Node parent, string name = "MainPanel") => Panel(parent, name, Color.White, Theme.SpritePanel);

    /// <summary>A rounded panel (or a plain rectangle when <paramref name="sprite"/> is null).</summary>
    public static Image Panel(Node parent, string name, Color color, string? sprite = Theme.SpritePanel)
    {
        var node = parent.AddChild(new Node(name));
        var img = node.AddComponent<Image>();
        img.Color = color;
        if (sprite != null)
        {
            img.SpriteName = sprite;
            img.Type = ImageType.Sliced;
        }
        return img;
    }

    /// <summary>A full-size dark layer that swallows clicks under a dialog.</summary>
    public static Image Scrim(Node parent, string name = "Scrim")
    {
        var img = Panel(parent, name, Theme.Scrim, null);
        img.Node.Stretch();
        return img;
    }

    public static Label Text(Node parent, string name, string text, float size = 44, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var node = parent.AddChild(new Node(name));
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Theme.Text;
        label.Alignment = align;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a centred caption in a child named "Text".</summary>
    public static Button Button(Node parent, string name, string caption, Color color, float width = 420, float height = 130, float fontSize = 46)
    {
        // The theme's button colours have drawn buttons of their own (bevel, gloss); other colours tint a plain shape.
        var art = ButtonArt(color);
        var img = Panel(parent, name, art == null ? color : Color.White, art ?? Theme.SpriteButton);
        // The drawn buttons' borders are sized for a 80-pixel-high picture: scale them to the button's height.
        if (art != null) img.PixelsPerUnit = 80f / height * 1.6f;
        img.Node.Sized(width, height);
        var button = img.Node.AddComponent<Button>();
        button.TargetGraphic = img;
        // White art cannot be tinted brighter: the button grows a little under the pointer instead.
        img.Node.AddComponent(new PointerFeedback { ShrinkOnPress = false });
        var label = Text(img.Node, "Text", caption, fontSize, Theme.Text, bold: true);
        label.Node.Stretch(16, 8, 16, 8);
        label.BestFit = true;
        label.MinFontSize = 20;
        label.MaxFontSize = fontSize;
        label.Wrap = false;
        label.ShadowColor = new Color(0, 0, 0, 0.35f);
        label.ShadowOffset = new Vector2(0, 3);
        return button;
    }

    /// <summary>Text inset of fields and dropdowns: clear of the field's rounded border.</summary>
    public const float FieldInset = 36;

    /// <summary>An input field on <paramref name="background"/>, its text kept clear of the border.</summary>
    public static InputField AddInputField(Node background)
    {
        background.AddChild(new Node("TextArea")).Stretch(FieldInset, 12, FieldInset, 12);
        return background.AddComponent<InputField>();
    }

    /// <summary>A dropdown on <paramref name="background"/> in the theme's colours, showing
    /// <paramref name="rows"/> options before it scrolls, so no row is cut in half.</summary>
    public static Dropdown AddDropdown(Node background, float itemHeight, int rows = 4)
    {
        var caption = background.AddChild(new Node("Label")).Stretch(FieldInset, 0, FieldInset, 0).AddComponent<Label>();
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RichText = false;
        caption.Wrap = false;
        var d = background.AddComponent<Dropdown>();
        d.ItemHeight = itemHeight;
        d.MaxListHeight = itemHeight * rows;
        d.ListColor = Theme.BackgroundDeep;
        d.ItemColor = Theme.Panel;
        d.SelectedItemColor = Theme.PanelLight;
        d.ItemTextColor = Theme.Text;
        d.ItemCreated += (_, row) =>
        {
            if (row.Find("Text") is { } text) text.Stretch(FieldInset, 0, FieldInset, 0);
        };
        return d;
    }

    /// <summary>Repaints a button made by <see cref="Button"/> in another of the theme's button colours.</summary>
    public static void SetButtonColor(Button button, Color color)
    {
        if (button.TargetGraphic is not Image img) return;
        var art = ButtonArt(color);
        img.SpriteName = art ?? Theme.SpriteButton;
        img.Color = art == null ? color : Color.White;
        button.SetBaseColor(img.Color);
    }

    private static string? ButtonArt(Color color) =>
        color == Theme.Accept ? "UI/button_green"
        : color == Theme.Cancel ? "UI/button_red"
        : color == Theme.Gold ? "UI/button_gold"
        : color == Theme.PanelLight ? "UI/button_blue"
        : null;

    /// <summary>A square icon button.</summary>
    public static Button IconButton(Node parent, string name, string sprite, float size = 110, Color? tint = null)
    {
        var node = parent.AddChild(new Node(name)).Sized(size, size);
        var img = node.AddComponent<Image>();
        img.SpriteName = sprite;
        img.Color = tint ?? Color.White;
        img.PreserveAspect = true;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = img;
        node.AddComponent(new PointerFeedback { ShrinkOnPress = false });
        return button;
    }

    public static Image Icon(Node parent, string name, string sprite, float size, Color? tint = null)
    {
        var node = parent.AddChild(new Node(name)).Sized(size, size);
        var img = node.AddComponent<Image>();
        img.SpriteName = sprite;
        img.Color = tint ?? Color.White;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    public static string CaptionOf(Button button) => button.Node.Find("Text")?.GetComponent<Label>()?.Text ?? "";

    public static void SetCaption(Button button, string caption)
    {
        if (button.Node.Find("Text")?.GetComponent<Label>() is { } label) label.Text = caption;
    }
}
