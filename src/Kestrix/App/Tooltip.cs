using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.Scheduling;
using Kestrix.Common;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>
/// The whole of a text shown shortened (a player's name cut to a few characters), in a small panel by the pointer
/// once it has rested on the node for <see cref="Delay"/>; nothing when the text is not shortened.
/// </summary>
public sealed class Tooltip : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const double Delay = 0.45;
    public const float FontSize = 38;

    /// <summary>The whole text; empty for no tooltip.</summary>
    public string Text { get; set; } = "";
    /// <summary>The text as shown; the tooltip only appears when it differs from <see cref="Text"/>.</summary>
    public Func<string>? Shown { get; set; }

    private TimerHandle? _due;
    private Node? _panel;

    public bool IsShowing => _panel is { IsDestroyed: false };

    public void OnPointerEnter(PointerEventData e)
    {
        _due?.Cancel();
        if (!Worthwhile()) return;
        _due = Runtime.Scheduler.Delay(this, Delay, Show, TimeKind.Real);
    }

    public void OnPointerExit(PointerEventData e) => Hide();

    protected override void OnDisable() => Hide();

    private bool Worthwhile() => Text.Length > 0 && (Shown == null || Shown() != Text);

    private void Show()
    {
        Hide();
        var layer = GetService<ApplicationDialogManager>()?.ToastLayer;
        if (layer == null || !Worthwhile() || !layer.ScreenToLocal(Runtime.Input.PointerPosition, out var at)) return;
        var width = Runtime.TextMeasurer.MeasureWidth(Text, FontSize, false) + 48;
        var height = FontSize * 1.7f;
        var size = layer.Size;
        // Below and right of the pointer, kept inside the screen.
        var x = Math.Clamp(at.X + 12, 8, Math.Max(8, size.X - width - 8));
        var y = at.Y + 48 + height > size.Y - 8 ? at.Y - height - 16 : at.Y + 48;
        var panel = Ui.Panel(layer, "Tooltip", Color.White, Theme.SpriteToast);
        panel.RaycastTarget = false;
        var node = panel.Node;
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.SizeDelta = new Vector2(width, height);
        node.BlocksRaycasts = false;
        Ui.Text(node, "TxtTooltip", Text, FontSize, Theme.Text).Node.Stretch();
        _panel = node;
    }

    public void Hide()
    {
        _due?.Cancel();
        _due = null;
        if (_panel is { IsDestroyed: false }) _panel.Destroy();
        _panel = null;
    }
}

public static class TooltipExtensions
{
    /// <summary>Shows <paramref name="full"/> cut to <paramref name="length"/> characters, with the whole of it as
    /// the tooltip of the label; a null name leaves both as they are.</summary>
    public static void SetShortened(this Label label, string? full, int length)
    {
        if (full == null) return;
        label.Text = full.ToShortner(length) ?? "";
        var tip = label.Node.GetComponent<Tooltip>() ?? label.Node.AddComponent<Tooltip>();
        tip.Text = full.Trim();
        tip.Shown = () => label.Text;
        // The label must be hit to be hovered; clicks still reach the button it sits on.
        label.RaycastTarget = true;
    }
}
