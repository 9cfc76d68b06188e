using System.Numerics;

namespace Kestrix.Engine.UI;

/// <summary>Space kept free inside a layout group, in the node's units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public Padding(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }

    internal float Start(int axis) => axis == 0 ? Left : Top;
    internal float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;
}

/// <summary>Overrides what a layout group reads from a child. Negative values mean "not set".</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}

/// <summary>
/// A component that sets sizes or positions during the layout pass. The topmost one of a subtree runs the
/// pass for the whole subtree in its LateUpdate, widths first, then heights (which may depend on widths).
/// </summary>
public abstract class LayoutController : Component
{
    protected internal override void LateUpdate()
    {
        if (IsLayoutRoot()) LayoutRebuilder.Rebuild(Node);
    }

    /// <summary>Sets what this controller drives along one axis (0 = x, 1 = y).</summary>
    internal abstract void SetLayout(int axis);

    private bool IsLayoutRoot()
    {
        foreach (var c in Node.Components)
            if (c is LayoutController { IsActiveAndEnabled: true } first) { if (first != this) return false; break; }
        for (var p = Node.Parent; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is LayoutController { IsActiveAndEnabled: true }) return false;
        return true;
    }
}

/// <summary>Runs the layout pass now (for example right after filling a list, before reading sizes).</summary>
public static class LayoutRebuilder
{
    public static void Rebuild(Node root)
    {
        if (!root.ActiveInHierarchy) return;
        Walk(root, 0);
        Walk(root, 1);
    }

    private static void Walk(Node node, int axis)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        // A fitter sizes the node before its own group arranges the children inside that size.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter { IsActiveAndEnabled: true } f) f.SetLayout(axis);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true } g) g.SetLayout(axis);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], axis);
    }

    internal static LayoutElement? Element(Node n)
    {
        foreach (var c in n.Components)
            if (c is LayoutElement { IsActiveAndEnabled: true } e) return e;
        return null;
    }

    private static T? Live<T>(Node n) where T : Component
    {
        foreach (var c in n.Components)
            if (c is T { IsActiveAndEnabled: true } t) return t;
        return null;
    }

    internal static bool Ignored(Node n) => !n.ActiveInHierarchy || Element(n) is { IgnoreLayout: true };

    public static float MinSize(Node n, int axis)
    {
        var e = Element(n);
        if (e != null && e.Min(axis) >= 0) return e.Min(axis);
        return Live<LayoutGroup>(n)?.CalculateMin(axis) ?? 0;
    }

    /// <summary>The size the node wants along an axis: its layout element, group, label, or else its current size.</summary>
    public static float PreferredSize(Node n, int axis)
    {
        var min = MinSize(n, axis);
        var e = Element(n);
        if (e != null && e.Preferred(axis) >= 0) return Math.Max(min, e.Preferred(axis));
        if (Live<LayoutGroup>(n) is { } g) return Math.Max(min, g.CalculatePreferred(axis));
        if (Live<Label>(n) is { } label)
        {
            var pref = axis == 0
                ? LabelPreferred(label, float.PositiveInfinity).X
                : LabelPreferred(label, label.Wrap ? n.Size.X : float.PositiveInfinity).Y;
            return Math.Max(min, pref);
        }
        return Math.Max(min, Get(n.Size, axis));
    }

    private sealed class LabelMeasure
    {
        public (string, float, bool, bool, float, float, ITextMeasurer)? Key;
        public Vector2 Size;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, LabelMeasure> LabelSizes = new();

    // Layout asks every frame; measure a label again only when what it shows has changed.
    private static Vector2 LabelPreferred(Label label, float maxWidth)
    {
        var m = LabelSizes.GetOrCreateValue(label);
        var key = (label.Text, label.FontSize, label.Bold, label.RichText, label.LineSpacing, maxWidth, label.Runtime.TextMeasurer);
        if (m.Key is not { } last || !last.Equals(key))
        {
            m.Key = key;
            m.Size = label.PreferredSize(maxWidth);
        }
        return m.Size;
    }

    public static float FlexibleSize(Node n, int axis)
    {
        var e = Element(n);
        return e != null && e.Flexible(axis) >= 0 ? e.Flexible(axis) : 0;
    }

    /// <summary>The size a group reads for a child whose size it does not drive: the child's own fit, else its size.</summary>
    internal static float OwnSize(Node n, int axis)
    {
        if (Live<ContentSizeFitter>(n) is { } f && f.Mode(axis) != FitMode.Unconstrained)
            return f.Mode(axis) == FitMode.PreferredSize ? PreferredSize(n, axis) : MinSize(n, axis);
        return Get(n.Size, axis);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>Places a child at <paramref name="pos"/> from its parent's top/left edge with <paramref name="size"/> along one axis.</summary>
    internal static void Place(Node child, int axis, float pos, float size)
    {
        child.AnchorMin = With(child.AnchorMin, axis, 0);
        child.AnchorMax = With(child.AnchorMax, axis, 0);
        child.SizeDelta = With(child.SizeDelta, axis, size);
        child.AnchoredPosition = With(child.AnchoredPosition, axis, pos + Get(child.Pivot, axis) * size);
    }

    /// <summary>Sets the node's size along one axis, keeping its anchors.</summary>
    internal static void Resize(Node n, int axis, float size)
    {
        var stretch = Get(n.ParentSize, axis) * (Get(n.AnchorMax, axis) - Get(n.AnchorMin, axis));
        n.SizeDelta = With(n.SizeDelta, axis, size - stretch);
    }
}

/// <summary>Arranges the active children of its node.</summary>
public abstract class LayoutGroup : LayoutController
{
    public Padding Padding { get; set; }
    /// <summary>Where children sit when they take less room than the node has.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    internal abstract float CalculatePreferred(int axis);
    internal virtual float CalculateMin(int axis) => Padding.Total(axis);

    protected float Alignment(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    private readonly List<Node> _children = [];

    /// <summary>The children the group arranges; a buffer of this group, reused on every call.</summary>
    protected List<Node> LaidOutChildren()
    {
        _children.Clear();
        foreach (var c in Node.Children)
            if (!LayoutRebuilder.Ignored(c)) _children.Add(c);
        return _children;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, padding and optional size control.</summary>
public abstract class LinearLayout : LayoutGroup
{
    private readonly int _main;
    private float[] _sizes = [], _flex = [], _mins = [];

    private protected LinearLayout(int mainAxis) => _main = mainAxis;

    public float Spacing { get; set; }
    /// <summary>The group sets the children's widths from their preferred and flexible sizes.</summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    /// <summary>Controlled children share the free width (as if each had a flexible width of at least 1).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float ChildSize(Node c, int axis) => Controls(axis) ? LayoutRebuilder.PreferredSize(c, axis) : LayoutRebuilder.OwnSize(c, axis);

    internal override float CalculatePreferred(int axis)
    {
        var children = LaidOutChildren();
        var total = 0f;
        foreach (var c in children)
            total = axis == _main ? total + ChildSize(c, axis) : Math.Max(total, ChildSize(c, axis));
        if (axis == _main && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + Padding.Total(axis);
    }

    internal override float CalculateMin(int axis)
    {
        var children = LaidOutChildren();
        var total = 0f;
        foreach (var c in children)
        {
            var m = Controls(axis) ? LayoutRebuilder.MinSize(c, axis) : LayoutRebuilder.OwnSize(c, axis);
            total = axis == _main ? total + m : Math.Max(total, m);
        }
        if (axis == _main && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + Padding.Total(axis);
    }

    internal override void SetLayout(int axis)
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var inner = LayoutRebuilder.Get(Node.Size, axis) - Padding.Total(axis);
        var align = Alignment(axis);
        if (axis != _main)
        {
            foreach (var c in children)
            {
                float size;
                if (Controls(axis))
                {
                    var cap = Expands(axis) || LayoutRebuilder.FlexibleSize(c, axis) > 0 ? inner : LayoutRebuilder.PreferredSize(c, axis);
                    size = Math.Max(LayoutRebuilder.MinSize(c, axis), Math.Min(inner, cap));
                }
                else size = LayoutRebuilder.Get(c.Size, axis);
                LayoutRebuilder.Place(c, axis, Padding.Start(axis) + (inner - size) * align, size);
            }
            return;
        }

        var n = children.Count;
        if (_sizes.Length < n) { _sizes = new float[n]; _flex = new float[n]; _mins = new float[n]; }
        var sizes = _sizes; var flex = _flex; var mins = _mins;
        float sum = 0, sumMin = 0, sumFlex = 0;
        for (var i = 0; i < n; i++)
        {
            sizes[i] = ChildSize(children[i], axis);
            sum += sizes[i];
            if (!Controls(axis)) continue;
            mins[i] = LayoutRebuilder.MinSize(children[i], axis);
            sumMin += mins[i];
            flex[i] = Math.Max(LayoutRebuilder.FlexibleSize(children[i], axis), Expands(axis) ? 1 : 0);
            sumFlex += flex[i];
        }
        var spacing = Spacing * (n - 1);
        var extra = inner - spacing - sum;
        if (Controls(axis))
        {
            if (extra > 0 && sumFlex > 0)
            {
                for (var i = 0; i < n; i++) sizes[i] += extra * flex[i] / sumFlex;
                extra = 0;
            }
            else if (extra < 0 && sum > sumMin)
            {
                // Not enough room: shrink from preferred towards minimum sizes.
                var t = Math.Clamp((inner - spacing - sumMin) / (sum - sumMin), 0f, 1f);
                for (var i = 0; i < n; i++) sizes[i] = mins[i] + (sizes[i] - mins[i]) * t;
                extra = 0;
            }
        }
        var pos = Padding.Start(axis) + Math.Max(0, extra) * align;
        for (var i = 0; i < n; i++)
        {
            LayoutRebuilder.Place(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}

public sealed class VerticalLayout() : LinearLayout(1);

public sealed class HorizontalLayout() : LinearLayout(0);

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }

    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    /// <summary>Columns used for <paramref name="count"/> children at the node's current width.</summary>
    public int ColumnCount(int count) => ColumnsFor(count, LayoutRebuilder.Get(Node.Size, 0) - Padding.Total(0));

    private int ColumnsFor(int count, float innerWidth) => Constraint switch
    {
        GridConstraint.FixedColumnCount => _constraintCount,
        GridConstraint.FixedRowCount => Math.Max(1, (count + _constraintCount - 1) / _constraintCount),
        _ => Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / Math.Max(0.0001f, CellSize.X + Spacing.X))),
    };

    private float Span(int cells, int axis) =>
        cells <= 0 ? 0 : cells * LayoutRebuilder.Get(CellSize, axis) + (cells - 1) * LayoutRebuilder.Get(Spacing, axis);

    internal override float CalculatePreferred(int axis)
    {
        var n = LaidOutChildren().Count;
        if (n == 0) return Padding.Total(axis);
        int cols;
        if (axis == 0)
            cols = Constraint == GridConstraint.Flexible ? (int)MathF.Ceiling(MathF.Sqrt(n)) : Math.Min(n, ColumnsFor(n, 0));
        else cols = ColumnCount(n);
        var rows = (n + cols - 1) / cols;
        return Padding.Total(axis) + Span(axis == 0 ? cols : rows, axis);
    }

    internal override float CalculateMin(int axis)
    {
        var n = LaidOutChildren().Count;
        if (n == 0 || axis == 1) return CalculatePreferred(axis);
        return Padding.Total(0) + Span(Constraint == GridConstraint.Flexible ? 1 : Math.Min(n, ColumnsFor(n, 0)), 0);
    }

    internal override void SetLayout(int axis)
    {
        var children = LaidOutChildren();
        var n = children.Count;
        if (n == 0) return;
        var cols = ColumnCount(n);
        var rows = (n + cols - 1) / cols;
        var used = axis == 0 ? Math.Min(cols, n) : rows;
        var inner = LayoutRebuilder.Get(Node.Size, axis) - Padding.Total(axis);
        var start = Padding.Start(axis) + (inner - Span(used, axis)) * Alignment(axis);
        var cell = LayoutRebuilder.Get(CellSize, axis);
        var step = cell + LayoutRebuilder.Get(Spacing, axis);
        for (var i = 0; i < n; i++)
        {
            var index = axis == 0 ? i % cols : i / cols;
            LayoutRebuilder.Place(children[i], axis, start + index * step, cell);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its node to the preferred (or minimum) size of its layout group or label.</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal FitMode Mode(int axis) => axis == 0 ? HorizontalFit : VerticalFit;

    internal override void SetLayout(int axis)
    {
        var mode = Mode(axis);
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.PreferredSize ? LayoutRebuilder.PreferredSize(Node, axis) : LayoutRebuilder.MinSize(Node, axis);
        LayoutRebuilder.Resize(Node, axis, size);
    }
}
