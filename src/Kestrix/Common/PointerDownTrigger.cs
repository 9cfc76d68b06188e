using Kestrix.Engine;
using Kestrix.Engine.Input;

namespace Kestrix.Common;

/// <summary>The pointer events a trigger entry may name. <see cref="Extensions.ToAddEvent"/> reacts to a press whatever is named.</summary>
public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick }

/// <summary>Runs its entries when the pointer is pressed on the node (or on a child that does not take the press itself).</summary>
public sealed class PointerDownTrigger : Component, IPointerDownHandler, IRaycastTarget
{
    private readonly List<Action> _entries = [];

    /// <summary>True makes the node's whole rectangle take presses even without an image or label.</summary>
    public bool RaycastTarget { get; set; } = true;

    public IReadOnlyList<Action> Entries => _entries;

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _entries.Add(action);
    }

    public void OnPointerDown(PointerEventData e)
    {
        foreach (var entry in _entries.ToArray())
        {
            // One failing entry must not keep the others from running.
            try { entry(); }
            catch (Exception ex) { Log.Error($"PointerDownTrigger::entry of '{Node.Name}' failed: {ex}"); }
        }
    }
}
