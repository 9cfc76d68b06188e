/*
 * Builds the input fields, text lines, busy overlays and toasts that dialogs share, so these look
 * alike. Each builder adds its nodes under the given parent and returns the new part for the
 * caller to keep.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Account;

/// <summary>Builders shared by the wallet and account dialogs.</summary>
internal static class AccountUi
{
    /// <summary>
    /// The field hangs from the panel's top centre, so x is an offset from the middle line. A limit
    /// of 0 leaves the field's own character limit as it is.
    /// </summary>
    public static InputField Field(Node panel, string name, string placeholder, float x, float y, float width, ContentType type = ContentType.Standard, int limit = 0)
    {
        var bg = Ui.Panel(panel, name, Color.White, "UI/input_field");
        bg.Node.Anchor(0.5f, 0).At(x, y).Sized(width, 130);
        var field = Ui.AddInputField(bg.Node);
        field.ContentType = type;
        if (limit > 0) field.CharacterLimit = limit;
        field.TextComponent.FontSize = 46;
        field.TextComponent.Color = Theme.Text;
        field.Placeholder.Text = placeholder;
        field.Placeholder.FontSize = 44;
        field.Placeholder.Color = Theme.TextDim;
        return field;
    }

    /// <summary>
    /// The given size is the largest font size: best fit may shrink a long text down to 20 to keep
    /// it inside the width.
    /// </summary>
    public static Label Line(Node parent, string name, string text, float x, float y, float width, float size = 42, Color? color = null,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, float height = 70)
    {
        var label = Ui.Text(parent, name, text, size, color ?? Theme.Text, align, bold);
        label.Node.Anchor(0.5f, 0).At(x, y).Sized(width, height);
        label.BestFit = true;
        label.MinFontSize = 20;
        label.MaxFontSize = size;
        return label;
    }

    /// <summary>A dialog's own busy overlay over its panel, with a short word.</summary>
    public static Node Loader(Node panel, string word = "Loading")
    {
        var loader = Ui.Panel(panel, "Loader", new Color(0, 0, 0, 0.55f), Theme.SpritePanel).Node.Stretch();
        Ui.Text(loader, "Text", word, 54, Theme.Text, bold: true).Node.Stretch();
        // Handed over hidden; the caller switches it on while it is busy.
        loader.SetActive(false);
        return loader;
    }

    /// <summary>
    /// A null or empty message shows nothing, so a caller can pass on an optional text unchecked.
    /// </summary>
    public static void Toast(Component owner, string? message)
    {
        if (!string.IsNullOrEmpty(message)) owner.GetService<ApplicationManager>()?.ShowToast(message);
    }
}
