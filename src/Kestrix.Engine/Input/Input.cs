/*
 * Gives the engine its input vocabulary: keys with modifiers, one data object for pointer events,
 * and the interfaces a component implements to receive them. InputSystem finds receivers by
 * checking component types on the hit node and its parents, so implementing an interface is all
 * the registration needed. It fills in the data object before calling them.
 */
using System.Numerics;

namespace Kestrix.Engine.Input;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Each value is its own bit, so they combine: Shift with Control is 3.
/// </summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public readonly record struct KeyEvent(Key Key, KeyModifiers Modifiers)
{
    public bool Control => Modifiers.HasFlag(KeyModifiers.Control);
    public bool Shift => Modifiers.HasFlag(KeyModifiers.Shift);
}

/// <summary>
/// InputSystem reuses one instance for its pointer events, so a handler must copy values it needs
/// later.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public Node? PressTarget { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>Set by a handler to keep the event from going further up the tree.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>
/// The move that triggers OnBeginDrag goes on to OnDrag; OnEndDrag replaces the click on release.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A component that takes part in hit testing.</summary>
public interface IRaycastTarget { bool RaycastTarget { get; } }

/// <summary>A component that takes keyboard focus (text fields).</summary>
public interface IKeyboardFocusable
{
    void OnFocus();
    void OnBlur();
    void OnKey(KeyEvent e);
    void OnText(string text);
}
