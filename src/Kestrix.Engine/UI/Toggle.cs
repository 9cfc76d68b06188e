/*
 * Drives an on/off switch and the optional group that ties several switches together. Clicks, the
 * property and the silent setter all end in Set, which changes the state, tells the group and
 * shows the matching graphics. The group answers by calling Set(false) on its other lit toggles,
 * so the two classes call each other.
 */
using Kestrix.Engine.Input;

namespace Kestrix.Engine.UI;

/// <summary>An on/off switch; its <see cref="Graphic"/> shows while it is on.</summary>
public class Toggle : Component, IPointerClickHandler, IRaycastTarget
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? OnValueChanged;
    public Node? Graphic { get; set; }
    /// <summary>Shown while the toggle is off (optional).</summary>
    public Node? OffGraphic { get; set; }
    public bool Interactable { get; set; } = true;
    public bool RaycastTarget { get; set; } = true;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Silences this toggle's event alone; group members it turns off still raise theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { Refresh(); return; }
        // The last lit toggle of a group refuses to go off unless AllowSwitchOff is set; state,
        // graphics and event stay untouched.
        if (!value && _group is { AllowSwitchOff: false } && _group.IsOnlyOn(this)) return;
        // Must precede NotifyOn: with A lit and B switching on, IsOnlyOn(A) then counts two and
        // lets A go off.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        Refresh();
        if (notify)
        {
            // A throwing handler is logged, and the new state stands.
            try { OnValueChanged?.Invoke(value); }
            catch (Exception e) { Log.Error($"Toggle::handler of '{Node.Name}' failed: {e}"); }
        }
    }

    private void Refresh()
    {
        Graphic?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    protected internal override void OnEnable() => Refresh();

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !Node.IsInteractableInHierarchy) return;
        e.Used = true;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles)
            if (t != on && t.IsOn) t.Set(false, notify: true);
    }
}
