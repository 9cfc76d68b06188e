/*
 * Queues what the host reports and replays it in order when Process runs, so handlers run inside
 * the frame and not inside the host's call. Handle routes each event to Move, Down, Up or the key,
 * text and wheel cases; these pick a node with HitTest and reach its components through FindUp or
 * Bubble. A press spans several events, and its state lives in _pressed, _dragHandler and the
 * shared _pointer. EndFrame must come after the game code that asks GetKeyDown, because it clears
 * the keys Process collected.
 */
using System.Numerics;

namespace Kestrix.Engine.Input;

/// <summary>
/// Takes raw events from the host and hands them to nodes during the frame: hit testing by draw order
/// (last drawn is hit first), press, click, drag with a threshold, wheel, hover, key state and text focus.
/// </summary>
public sealed class InputSystem
{
    private abstract record RawEvent;
    private sealed record PointerDownEvent(Vector2 Pos) : RawEvent;
    private sealed record PointerUpEvent(Vector2 Pos) : RawEvent;
    private sealed record PointerMoveEvent(Vector2 Pos) : RawEvent;
    private sealed record WheelEvent(Vector2 Pos, float Delta) : RawEvent;
    private sealed record KeyDownEvent(KeyEvent Key) : RawEvent;
    private sealed record KeyUpEvent(Key Key) : RawEvent;
    private sealed record TextEvent(string Text) : RawEvent;

    /// <summary>
    /// In the units of the pointer positions, and inclusive: a press at (100,100) moved to
    /// (106,108) is exactly 10 away and starts a drag.
    /// </summary>
    public const float DragThreshold = 10f;

    private readonly GameRuntime _runtime;
    private readonly Queue<RawEvent> _queue = new();
    private readonly HashSet<Key> _down = [];
    /// <summary>
    /// Keeps a key until EndFrame even if its release was handled in the same frame, so a quick tap
    /// is still seen.
    /// </summary>
    private readonly HashSet<Key> _pressedThisFrame = [];
    /// <summary>
    /// PressPosition, PressTarget and IsDragging carry over from press to release; Fresh renews
    /// only the fields of the single event.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    private bool _pressed;
    private Node? _hover;
    /// <summary>
    /// Chosen once when the drag starts, so the drag stays with it wherever the pointer goes.
    /// </summary>
    private IDragHandler? _dragHandler;

    internal InputSystem(GameRuntime runtime) => _runtime = runtime;

    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown => _pressed;
    public IKeyboardFocusable? Focused { get; private set; }
    public event Action<KeyEvent>? KeyPressed;

    // ---- host side ----
    public void PointerDown(Vector2 pos) => _queue.Enqueue(new PointerDownEvent(pos));
    public void PointerUp(Vector2 pos) => _queue.Enqueue(new PointerUpEvent(pos));
    public void PointerMove(Vector2 pos) => _queue.Enqueue(new PointerMoveEvent(pos));
    public void Wheel(Vector2 pos, float delta) => _queue.Enqueue(new WheelEvent(pos, delta));
    public void KeyDown(Key key, KeyModifiers mods = KeyModifiers.None) => _queue.Enqueue(new KeyDownEvent(new KeyEvent(key, mods)));
    public void KeyUp(Key key) => _queue.Enqueue(new KeyUpEvent(key));
    public void Text(string text) => _queue.Enqueue(new TextEvent(text));

    /// <summary>A full click at the centre of a node, as a player would make it (handled in the next frame).</summary>
    public void Click(Node node)
    {
        // The point is computed now but hit tested in Process, so whatever is topmost there by
        // then receives the click.
        var p = node.ScreenCenter;
        PointerMove(p);
        PointerDown(p);
        PointerUp(p);
    }

    public void PressKey(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        // Both events are handled in one pass, so that frame GetKeyDown is true while GetKey is
        // already false.
        KeyDown(key, mods);
        KeyUp(key);
    }

    // ---- game side ----
    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);
    public bool GetKey(Key key) => _down.Contains(key);

    public void SetFocus(IKeyboardFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        // Changed before the callbacks, so OnBlur and OnFocus already see the new target in
        // Focused.
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    /// <summary>Raw events handled in the last frame; a frame with input is always drawn.</summary>
    public int EventsThisFrame { get; private set; }

    internal void Process()
    {
        EventsThisFrame = 0;
        // Events queued by a handler during this loop are handled in the same pass.
        while (_queue.TryDequeue(out var ev))
        {
            EventsThisFrame++;
            // Caught per event: a failing handler ends its own event, and the events behind it
            // still run.
            try { Handle(ev); }
            catch (Exception e) { Log.Error($"Input::handler failed: {e}"); }
        }
    }

    internal void EndFrame() => _pressedThisFrame.Clear();

    private void Handle(RawEvent ev)
    {
        switch (ev)
        {
            case PointerMoveEvent m: Move(m.Pos); break;
            case PointerDownEvent d: Down(d.Pos); break;
            case PointerUpEvent u: Up(u.Pos); break;
            case WheelEvent w:
            {
                var hit = HitTest(w.Pos);
                var e = Fresh(w.Pos);
                e.ScrollDelta = w.Delta;
                if (hit != null) Bubble<IScrollHandler>(hit, h => h.OnScroll(e), e);
                break;
            }
            case KeyDownEvent k:
                _down.Add(k.Key.Key);
                _pressedThisFrame.Add(k.Key.Key);
                // A field disabled while focused gets OnBlur here and does not receive the key;
                // KeyPressed listeners still do.
                if (Focused is Component { IsActiveAndEnabled: false }) SetFocus(null);
                Focused?.OnKey(k.Key);
                KeyPressed?.Invoke(k.Key);
                break;
            case KeyUpEvent ku: _down.Remove(ku.Key); break;
            case TextEvent t:
                if (Focused is Component { IsActiveAndEnabled: false }) SetFocus(null);
                Focused?.OnText(t.Text);
                break;
        }
    }

    private PointerEventData Fresh(Vector2 pos)
    {
        _pointer.Used = false;
        // Measured from the last stored position, so callers update PointerPosition only after
        // this. From (10,10) to (14,13) gives (4,3).
        _pointer.Delta = pos - PointerPosition;
        _pointer.Position = pos;
        return _pointer;
    }

    private void Move(Vector2 pos)
    {
        var e = Fresh(pos);
        PointerPosition = pos;
        if (_pressed)
        {
            if (!e.IsDragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold && e.PressTarget != null)
            {
                // Without a drag handler above the press target IsDragging stays false, so the
                // release can still count as a click.
                _dragHandler = FindUp<IDragHandler>(e.PressTarget);
                if (_dragHandler != null)
                {
                    e.IsDragging = true;
                    _dragHandler.OnBeginDrag(e);
                }
            }
            if (e.IsDragging) _dragHandler?.OnDrag(e);
        }
        UpdateHover(pos, e);
    }

    private void UpdateHover(Vector2 pos, PointerEventData e)
    {
        var hit = HitTest(pos);
        if (hit == _hover) return;
        var old = _hover;
        // Stored before the callbacks, so an exit handler that throws is not called again for the
        // same change on the next move.
        _hover = hit;
        if (old != null) Bubble<IPointerExitHandler>(old, h => h.OnPointerExit(e), e);
        if (hit != null) Bubble<IPointerEnterHandler>(hit, h => h.OnPointerEnter(e), e);
    }

    private void Down(Vector2 pos)
    {
        var e = Fresh(pos);
        PointerPosition = pos;
        _pressed = true;
        e.PressPosition = pos;
        e.IsDragging = false;
        var hit = HitTest(pos);
        e.PressTarget = hit;
        // Clicking elsewhere ends text editing.
        var focusable = hit == null ? null : FindUp<IKeyboardFocusable>(hit);
        // A press inside the focused field, or on a child of it, keeps the focus. Otherwise the
        // blur comes before OnPointerDown, so a handler can set a new focus there.
        if (!ReferenceEquals(focusable, Focused)) SetFocus(null);
        if (hit != null) Bubble<IPointerDownHandler>(hit, h => h.OnPointerDown(e), e);
    }

    private void Up(Vector2 pos)
    {
        var e = Fresh(pos);
        PointerPosition = pos;
        // A release without a press only updates the position.
        if (!_pressed) return;
        _pressed = false;
        var pressTarget = e.PressTarget;
        // Goes to the node that was pressed, not the one under the pointer, so a pressed button
        // learns of the release even when it happens elsewhere.
        if (pressTarget != null) Bubble<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(e), e);
        if (e.IsDragging)
        {
            _dragHandler?.OnEndDrag(e);
            _dragHandler = null;
            e.IsDragging = false;
        }
        else if (pressTarget != null && !pressTarget.IsDestroyed)
        {
            // A click needs press and release on the same handler.
            var hit = HitTest(pos);
            // Compares handlers and not nodes: pressing a button's label and releasing on its icon
            // is a click, since both lead up to the same handler.
            var pressHandler = FindUp<IPointerClickHandler>(pressTarget);
            if (pressHandler != null && hit != null && ReferenceEquals(FindUp<IPointerClickHandler>(hit), pressHandler))
            {
                // OnPointerUp may have marked the shared data as used; the click starts afresh.
                e.Used = false;
                pressHandler.OnPointerClick(e);
            }
        }
        e.PressTarget = null;
    }

    private static T? FindUp<T>(Node node) where T : class
    {
        // Starts at the node itself and skips inactive or disabled components; on one node the
        // first match in component order wins.
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Every handler on the nearest node that has one gets the event; nodes above it do not.</summary>
    private static void Bubble<T>(Node node, Action<T> call, PointerEventData e) where T : class
    {
        // Used is checked between nodes only, so it does not stop other handlers on the same node.
        for (var n = node; n != null && !e.Used; n = n.Parent)
        {
            var handled = false;
            // Walks a copy, because a handler may add or remove components.
            foreach (var c in n.Components.ToArray())
                if (c is T t && c.IsActiveAndEnabled)
                {
                    handled = true;
                    call(t);
                }
            if (handled) return;
        }
    }

    /// <summary>The topmost active node under a screen point that is a raycast target.</summary>
    public Node? HitTest(Vector2 screen) => HitTest(_runtime.Stage, screen);

    private static Node? HitTest(Node node, Vector2 screen)
    {
        // Drops the whole branch, children included.
        if (!node.ActiveInHierarchy || !node.BlocksRaycasts) return null;
        // Without clipping, a child that sticks out of its parent's rectangle can still be hit.
        if (node.ClipChildren && !node.ContainsScreenPoint(screen)) return null;
        var children = node.Children;
        // Children are tried before the node itself and from last to first, the reverse of the
        // draw order.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], screen);
            if (hit != null) return hit;
        }
        foreach (var c in node.Components)
            if (c is IRaycastTarget { RaycastTarget: true } && c.IsActiveAndEnabled && node.ContainsScreenPoint(screen))
                return node;
        // Not being a target lets the point fall through to siblings drawn earlier.
        return null;
    }
}
