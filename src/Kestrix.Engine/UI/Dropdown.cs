using System.Numerics;
using Kestrix.Engine.Input;

namespace Kestrix.Engine.UI;

/// <summary>
/// A button that shows the selected option. A click opens the list of options above everything else in the
/// same canvas (scrolling when long); choosing one sets <see cref="Value"/>; a click outside closes the list.
/// </summary>
public class Dropdown : Component, IPointerClickHandler, IRaycastTarget
{
    private int _value;
    private Node? _list, _blocker;
    private Label _caption = null!;

    /// <summary>Raised with the new index when the player (or <see cref="Value"/>) changes the selection.</summary>
    public event Action<int>? OnValueChanged;
    /// <summary>Raised for each option row when the list opens: (index, row node), to restyle rows.</summary>
    public event Action<int, Node>? ItemCreated;

    /// <summary>The option texts; call <see cref="RefreshShownValue"/> after changing the list directly.</summary>
    public List<string> Options { get; } = [];

    public bool Interactable { get; set; } = true;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Height of one option row in the dropdown's units; the dropdown's own height when 0.</summary>
    public float ItemHeight { get; set; }
    /// <summary>Tallest the list grows before it scrolls, in the dropdown's units.</summary>
    public float MaxListHeight { get; set; } = 400;
    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.14f);
    public Color ItemColor { get; set; } = new(0.2f, 0.2f, 0.23f);
    public Color SelectedItemColor { get; set; } = new(0.32f, 0.32f, 0.38f);
    public Color ItemTextColor { get; set; } = Color.White;
    /// <summary>Font size of the rows; the caption's when 0.</summary>
    public float ItemFontSize { get; set; }

    /// <summary>The label showing the selected option (a child "Label").</summary>
    public Label CaptionText => _caption;
    public bool IsExpanded => _list is { IsDestroyed: false };
    /// <summary>The open list node, or null.</summary>
    public Node? List => IsExpanded ? _list : null;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (!changed || !notify) return;
        foreach (var h in OnValueChanged?.GetInvocationList() ?? [])
        {
            try { ((Action<int>)h)(value); }
            catch (Exception e) { Log.Error($"Dropdown::value handler of '{Node.Name}' failed: {e}"); }
        }
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option's text again (after <see cref="Options"/> changed).</summary>
    public void RefreshShownValue()
    {
        if (Options.Count > 0 && _value >= Options.Count) _value = Options.Count - 1;
        if (_caption != null) _caption.Text = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    protected internal override void Awake()
    {
        _caption = Node.Find("Label")?.GetComponent<Label>() ?? MakeCaption();
        RefreshShownValue();

        Label MakeCaption()
        {
            var l = Node.AddChild(new Node("Label")).Stretch(16, 0, 16, 0).AddComponent<Label>();
            l.Alignment = TextAnchor.MiddleLeft;
            l.RichText = false;
            l.Wrap = false;
            return l;
        }
    }

    protected internal override void OnDisable() => Hide();
    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !Node.IsInteractableInHierarchy) return;
        e.Used = true;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list below the dropdown (above it when there is more room there).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled) return;
        var root = Node.GetComponentInParent<Canvas>()?.Node ?? Runtime.Stage;
        if (!root.ScreenToLocal(Node.PointToScreen(new Vector2(0, 1)), out var bottomLeft)
            || !root.ScreenToLocal(Node.PointToScreen(new Vector2(1, 1)), out var bottomRight)
            || !root.ScreenToLocal(Node.PointToScreen(Vector2.Zero), out var topLeft)) return;
        var width = Vector2.Distance(bottomLeft, bottomRight);
        var unit = Node.Width > 0 ? width / Node.Width : 1; // dropdown units to canvas units
        var itemH = (ItemHeight > 0 ? ItemHeight : Node.Height) * unit;
        if (itemH <= 0) itemH = 40;
        var fullH = Options.Count * itemH;
        var wanted = Math.Min(fullH, MaxListHeight * unit);
        var below = root.Size.Y - bottomLeft.Y;
        var above = topLeft.Y;
        float top, height;
        if (wanted <= below || below >= above)
        {
            height = Math.Max(Math.Min(wanted, below), Math.Min(wanted, itemH));
            top = bottomLeft.Y;
        }
        else
        {
            height = Math.Min(wanted, above);
            top = topLeft.Y - height;
        }

        _blocker = root.AddChild(new Node("Blocker")).Stretch();
        _blocker.AddComponent(new ClickCatcher(Hide));

        var list = root.AddChild(new Node("DropdownList"));
        list.Anchor(0, 0);
        list.Sized(width, height).At(bottomLeft.X, top);
        list.AddComponent<Image>().Color = ListColor;
        var scroll = list.AddComponent<ScrollView>();
        scroll.Vertical = fullH > height + 0.5f;
        var content = scroll.Content;
        LayoutRebuilder.Resize(content, 1, fullH);
        var fontSize = ItemFontSize > 0 ? ItemFontSize : _caption.FontSize;
        Node? selected = null;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = content.AddChild(new Node($"Item {i}")
            {
                AnchorMin = Vector2.Zero,
                AnchorMax = new Vector2(1, 0),
                Pivot = Vector2.Zero,
                SizeDelta = new Vector2(0, itemH),
                AnchoredPosition = new Vector2(0, i * itemH),
            });
            item.AddComponent<Image>().Color = i == _value ? SelectedItemColor : ItemColor;
            item.AddComponent<Button>().OnClick += () => Choose(index);
            var text = item.AddChild(new Node("Text")).Stretch(16 * unit, 0, 16 * unit, 0).AddComponent<Label>();
            text.Text = Options[i];
            text.RichText = false;
            text.Wrap = false;
            text.Alignment = TextAnchor.MiddleLeft;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            if (i == _value) selected = item;
            try { ItemCreated?.Invoke(i, item); }
            catch (Exception e) { Log.Error($"Dropdown::row handler of '{Node.Name}' failed: {e}"); }
        }
        _list = list;
        if (selected != null && scroll.Vertical) scroll.ScrollTo(selected);
    }

    public void Hide()
    {
        var list = _list;
        var blocker = _blocker;
        _list = _blocker = null;
        list?.Destroy();
        blocker?.Destroy();
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Covers the canvas under an open list; a click on it closes the list.</summary>
    private sealed class ClickCatcher(Action onClick) : Component, IPointerClickHandler, IRaycastTarget
    {
        public bool RaycastTarget => true;

        public void OnPointerClick(PointerEventData e)
        {
            e.Used = true;
            onClick();
        }
    }
}
