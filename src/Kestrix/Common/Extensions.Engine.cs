using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Common;

public static partial class Extensions
{
    /// <summary>Gives the image the colour of <paramref name="color"/>; false (colour kept) when it does not parse.</summary>
    public static bool ToColor(this Image image, Colors color)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Enum.IsDefined(color) || !Color.TryParseHtml(color.ToColorCode(), out var parsed)) return false;
        image.Color = parsed;
        return true;
    }

    /// <summary>Red when the text holds a "-", green otherwise.</summary>
    public static void ToColor(this Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Color = label.Text.Contains('-') ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
    }

    public static bool IsNullOrEmpty([NotNullWhen(false)] this Label? label) => label is null || IsNullOrEmpty(label.Text);

    /// <summary>Tests the typed text, not what the field shows (a password shows asterisks).</summary>
    public static bool IsNullOrEmpty([NotNullWhen(false)] this InputField? field) => field is null || IsNullOrEmpty(field.Text);

    /// <summary>
    /// Runs <paramref name="action"/> when the element is pressed. The entry always reacts to a press;
    /// <paramref name="triggerType"/> is not used. Repeated calls add entries to the one trigger of the element.
    /// </summary>
    public static PointerDownTrigger ToAddEvent(this Node element, EventTriggerType triggerType, Action action)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(action);
        var trigger = element.GetOrAddComponent<PointerDownTrigger>();
        trigger.Add(action);
        return trigger;
    }

    /// <summary>A snapshot of the element: screen position of its pivot, scale, pivot, rotation on screen and size.</summary>
    public static TransformClone Clone(this Node transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var degrees = 0f;
        for (var n = transform; n != null; n = n.Parent) degrees += n.Rotation;
        var world = transform.WorldPosition;
        return new TransformClone
        {
            position = new Vector3(world.X, world.Y, 0),
            localScale = transform.Scale,
            pivot = transform.Pivot,
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f),
            sizeDelta = transform.Size,
        };
    }
}
