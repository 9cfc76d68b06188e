/*
 * Turns pointer events into press, release and click events and recolours a target image to match.
 * Pointer handlers update the pressed and hover flags, then ApplyTint derives the image colour
 * from those flags, the interactable state and a remembered base colour. Clicks from the pointer
 * and from code both end in Click, which checks interactability itself.
 */
using System.Numerics;
using Kestrix.Engine.Input;

namespace Kestrix.Engine.UI;

/// <summary>A clickable area with colour feedback on its target image.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IRaycastTarget
{
    private bool _interactable = true;
    private bool _pressed, _hover;
    /// <summary>
    /// Null until the first tint. Keeping the untinted colour stops tints from multiplying onto
    /// each other with every state change.
    /// </summary>
    private Color? _baseColor;

    public event Action? OnClick;
    public event Action? OnPressed;
    public event Action? OnReleased;

    public Image? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.06f, 1.06f, 1.06f);
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.75f);
    public bool RaycastTarget { get; set; } = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    public bool IsInteractable => _interactable && Node.IsInteractableInHierarchy;

    protected internal override void Awake() => TargetGraphic ??= Node.GetComponent<Image>();

    /// <summary>
    /// A press or hover cut short by disabling must not still show when the button returns.
    /// </summary>
    protected internal override void OnEnable() { _pressed = _hover = false; ApplyTint(); }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        _pressed = true;
        ApplyTint();
        OnPressed?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Tests the press, not interactability, so a button disabled while held still clears its
        // state and raises OnReleased.
        if (!_pressed) return;
        _pressed = false;
        ApplyTint();
        OnReleased?.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        e.Used = true;
        Click();
    }

    public void OnPointerEnter(PointerEventData e) { _hover = true; ApplyTint(); }
    public void OnPointerExit(PointerEventData e) { _hover = false; ApplyTint(); }

    /// <summary>Runs the click handlers as a real click would.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        // Handlers are called one by one so that an exception in one is logged and the rest still
        // run.
        foreach (var handler in OnClick?.GetInvocationList() ?? [])
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { Log.Error($"Button::click handler of '{Node.Name}' failed: {ex}"); }
        }
    }

    public void RemoveAllListeners() => OnClick = null;

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        // Later direct changes to the image's colour are overwritten by the next tint; use
        // SetBaseColor instead.
        _baseColor ??= TargetGraphic.Color;
        // Disabled wins over pressed, and pressed over hover.
        var tint = !IsInteractableSafe() ? DisabledTint : _pressed ? PressedTint : _hover ? HoverTint : NormalTint;
        var b = _baseColor.Value;
        // A base channel of 0.5 gives 0.41 when pressed by default; the cap matters for hover,
        // where 1 would become 1.06.
        TargetGraphic.Color = new Color(Math.Min(1, b.R * tint.R), Math.Min(1, b.G * tint.G), Math.Min(1, b.B * tint.B), b.A * tint.A);
    }

    /// <summary>Sets the target image's colour as the base that tints apply to.</summary>
    public void SetBaseColor(Color color)
    {
        _baseColor = color;
        ApplyTint();
    }

    /// <summary>
    /// Tolerates a missing Node, so tint properties can be set before the component is attached.
    /// </summary>
    private bool IsInteractableSafe() => _interactable && (Node == null || Node.IsInteractableInHierarchy);
}
