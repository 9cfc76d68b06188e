using System.Numerics;
using Kestrix.Engine.Input;

namespace Kestrix.Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Its node is the viewport (children clipped); <see cref="Content"/> moves inside it. Drag to scroll with
/// inertia and elastic edges, or use the mouse wheel. A drag that starts on a button inside scrolls and does
/// not click the button. Runs on real time, so it keeps working while the game is paused.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler, IRaycastTarget
{
    private Node? _content;
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _velocity, _prevOffset;
    private Vector2 _lastNotified = new(float.NaN);

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back from beyond an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>Catches pointer presses on empty parts of the viewport, so they can start a drag.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>The node that scrolls. Made on first use (stretched to the viewport's width, top-left pivot) when not set.</summary>
    public Node Content
    {
        get
        {
            if (_content == null || _content.IsDestroyed || _content.Parent != Node)
            {
                _content = Node.Find("Content") ?? Node.AddChild(new Node("Content")
                {
                    AnchorMin = Vector2.Zero,
                    AnchorMax = new Vector2(1, 0),
                    Pivot = Vector2.Zero,
                    SizeDelta = Vector2.Zero,
                });
            }
            return _content;
        }
        set
        {
            if (value.Parent != Node) value.SetParent(Node);
            _content = value;
        }
    }

    public bool IsDragging => _dragging;
    public Vector2 Velocity => _velocity;

    public Vector2 ViewportSize => Node.Size;

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public (Vector2 Min, Vector2 Size) ContentBounds
    {
        get
        {
            var c = Content;
            var m = c.LocalMatrix(Node.Size);
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(c.Size, m);
            var min = Vector2.Min(a, b);
            return (min, Vector2.Max(a, b) - min);
        }
    }

    /// <summary>How far the content is scrolled from its top-left, in viewport units (negative or past the range while stretched).</summary>
    public Vector2 Offset
    {
        get => -ContentBounds.Min;
        set
        {
            StopMovement();
            SetOffset(Movement == ScrollMovement.Unrestricted ? value : Vector2.Clamp(value, Vector2.Zero, ScrollRange));
        }
    }

    /// <summary>The largest offset at which the content still covers the viewport.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            var size = ContentBounds.Size;
            var view = Node.Size;
            return new Vector2(Math.Max(0, size.X - view.X), Math.Max(0, size.Y - view.Y));
        }
    }

    /// <summary>Scroll position in 0..1 each way: (0,0) shows the top-left of the content, (1,1) its bottom-right.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            var offset = Offset;
            return new Vector2(range.X > 0 ? offset.X / range.X : 0, range.Y > 0 ? offset.Y / range.Y : 0);
        }
        set
        {
            var range = ScrollRange;
            Offset = new Vector2(Math.Clamp(value.X, 0, 1) * range.X, Math.Clamp(value.Y, 0, 1) * range.Y);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    protected internal override void Awake()
    {
        Node.ClipChildren = true;
        _ = Content;
    }

    protected internal override void OnEnable() => _lastNotified = Offset;

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Scrolls the least needed to show <paramref name="item"/> (a node inside the content) whole.</summary>
    public void ScrollTo(Node item)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix, out var toView)) return;
        var world = item.WorldMatrix * toView;
        var a = Vector2.Transform(Vector2.Zero, world);
        var b = Vector2.Transform(item.Size, world);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var view = Node.Size;
        var offset = Offset;
        offset.X += Shift(min.X, max.X, view.X);
        offset.Y += Shift(min.Y, max.Y, view.Y);
        if (!Horizontal) offset.X = Offset.X;
        if (!Vertical) offset.Y = Offset.Y;
        Offset = offset;

        static float Shift(float min, float max, float view)
        {
            if (min < 0 || max - min > view) return min; // above, or taller than the view: show its top
            if (max > view) return max - view;
            return 0;
        }
    }

    // ---------- input ----------

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Vertical && !Horizontal) return;
        if (!Node.ScreenToLocal(e.Position, out _pointerStart)) return;
        _dragging = true;
        _contentStart = Offset;
        _prevOffset = _contentStart;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !Node.ScreenToLocal(e.Position, out var local)) return;
        var target = _contentStart - (local - _pointerStart);
        if (!Horizontal) target.X = _contentStart.X;
        if (!Vertical) target.Y = _contentStart.Y;
        var range = ScrollRange;
        var view = Node.Size;
        if (Movement == ScrollMovement.Clamped) target = Vector2.Clamp(target, Vector2.Zero, range);
        else if (Movement == ScrollMovement.Elastic)
            target = new Vector2(RubberBand(target.X, range.X, view.X), RubberBand(target.Y, range.Y, view.Y));
        SetOffset(target);
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!Vertical && !Horizontal) return;
        e.Used = true;
        StopMovement();
        // A positive wheel step scrolls towards the top (or the left when only horizontal).
        var step = -e.ScrollDelta * ScrollSensitivity;
        var offset = Offset;
        if (Vertical) offset.Y += step;
        else offset.X += step;
        SetOffset(Movement == ScrollMovement.Unrestricted ? offset : Vector2.Clamp(offset, Vector2.Zero, ScrollRange));
    }

    // ---------- motion ----------

    protected internal override void LateUpdate()
    {
        var dt = (float)Time.UnscaledDeltaTime;
        var offset = Offset;
        if (_dragging)
        {
            if (dt > 0)
            {
                // Smoothed drag speed: what the content keeps when released.
                var speed = (offset - _prevOffset) / dt;
                _velocity = Vector2.Lerp(_velocity, speed, Math.Min(1, dt * 10));
            }
            _prevOffset = offset;
            Notify();
            return;
        }
        if (dt <= 0) { Notify(); return; }
        var range = ScrollRange;
        var next = offset;
        for (var axis = 0; axis < 2; axis++)
        {
            var pos = LayoutRebuilder.Get(offset, axis);
            var max = LayoutRebuilder.Get(range, axis);
            var v = LayoutRebuilder.Get(_velocity, axis);
            var outside = pos < 0 ? pos : pos > max ? pos - max : 0;
            if (Movement == ScrollMovement.Elastic && outside != 0)
            {
                var bound = pos < 0 ? 0 : max;
                pos = SmoothDamp(pos, bound, ref v, Math.Max(0.0001f, Elasticity), dt);
                if (Math.Abs(pos - bound) < 0.01f) { pos = bound; v = 0; }
            }
            else if (Inertia && v != 0)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (Math.Abs(v) < 1) v = 0;
                pos += v * dt;
            }
            else v = 0;
            if (Movement == ScrollMovement.Clamped) pos = Math.Clamp(pos, 0, max);
            next = LayoutRebuilder.With(next, axis, pos);
            _velocity = LayoutRebuilder.With(_velocity, axis, v);
        }
        if (next != offset) SetOffset(next);
        Notify();
    }

    private void SetOffset(Vector2 offset)
    {
        if (!Horizontal) offset.X = Offset.X;
        if (!Vertical) offset.Y = Offset.Y;
        var delta = Offset - offset;
        if (delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta;
        Notify();
    }

    private void Notify()
    {
        var offset = Offset;
        if (offset == _lastNotified) return;
        _lastNotified = offset;
        try { OnValueChanged?.Invoke(NormalizedPosition); }
        catch (Exception ex) { Log.Error($"ScrollView::value handler of '{Node.Name}' failed: {ex}"); }
    }

    /// <summary>Past an edge the content follows the pointer less and less, up to about half a view.</summary>
    private static float RubberBand(float pos, float max, float view)
    {
        float over;
        if (pos < 0) over = pos;
        else if (pos > max) over = pos - max;
        else return pos;
        var bound = pos < 0 ? 0 : max;
        var damped = (1 - 1 / (Math.Abs(over) * 0.55f / Math.Max(1, view) + 1)) * view * Math.Sign(over);
        return bound + damped;
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
