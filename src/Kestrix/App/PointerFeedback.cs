using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>
/// Hover and press feedback that works on any art: the control grows a little under the pointer and shrinks while
/// pressed. Tints cannot brighten white-tinted art, so size carries the feedback. A toggle that cannot be used is
/// drawn faded; its owner calls <see cref="Refresh"/> when it changes that.
/// </summary>
public sealed class PointerFeedback : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public const float HoverScale = 1.05f;
    public const float PressScale = 0.95f;
    public const float UnusableAlpha = 0.45f;

    private bool _hover, _pressed;
    // The control's own size while the feedback's is on it.
    private Vector3 _base = Vector3.One;
    private bool _applied;

    /// <summary>
    /// Shrink while pressed. Buttons darken when pressed already and go back to their own size, so a press near an
    /// edge is still released over them (and a press animation of their own is not fought).
    /// </summary>
    public bool ShrinkOnPress { get; set; } = true;

    /// <summary>The toggle whose usability this follows, if any (buttons dim themselves).</summary>
    public Toggle? Toggle { get; set; }

    public bool IsHovered => _hover;
    public bool IsPressed => _pressed;

    private bool IsUsable =>
        Node.IsInteractableInHierarchy && (Toggle == null || Toggle.Interactable)
        && (Node.GetComponent<Button>() is not { } button || button.Interactable);

    protected override void OnEnable()
    {
        _hover = _pressed = false;
        Refresh();
    }

    protected override void OnDisable()
    {
        _hover = _pressed = false;
        Restore();
    }

    private void Restore()
    {
        if (_applied) Node.Scale = _base;
        _applied = false;
    }

    public void OnPointerEnter(PointerEventData e) { _hover = true; Refresh(); }
    public void OnPointerExit(PointerEventData e) { _hover = false; Refresh(); }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsUsable) return;
        _pressed = true;
        Refresh();
    }

    public void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        Refresh();
    }

    public void Refresh()
    {
        var usable = IsUsable;
        var factor = !usable ? 1f : _pressed ? (ShrinkOnPress ? PressScale : 1f) : _hover ? HoverScale : 1f;
        if (factor == 1f) Restore();
        else
        {
            if (!_applied) _base = Node.Scale;
            Node.Scale = new Vector3(_base.X * factor, _base.Y * factor, _base.Z);
            _applied = true;
        }
        if (Toggle != null) Node.Alpha = usable ? 1f : UnusableAlpha;
    }
}
