using System.Numerics;

namespace Kestrix.Engine.UI;

/// <summary>
/// Root of a user-interface tree: covers the screen, and its <see cref="ScaleFactor"/> maps its units to
/// screen pixels (constant pixel size), so the layout below it is authored in one unit system.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
            Apply();
        }
    }

    protected internal override void OnEnable() => Apply();
    protected internal override void Update() => Apply();

    public void Apply()
    {
        if (Node == null) return;
        var screen = Node.Runtime?.ScreenSize ?? Vector2.Zero;
        Node.AnchorMin = Node.AnchorMax = Vector2.Zero;
        Node.Pivot = Vector2.Zero;
        Node.AnchoredPosition = Vector2.Zero;
        Node.Scale = new Vector3(_scaleFactor, _scaleFactor, 1);
        Node.Rotation = 0;
        // Sizes are relative to the parent; a canvas below another node still covers the whole screen.
        var parentWorld = Node.Parent?.WorldMatrix ?? Matrix3x2.Identity;
        var parentScale = parentWorld.M11 == 0 ? 1 : MathF.Sqrt(parentWorld.M11 * parentWorld.M11 + parentWorld.M12 * parentWorld.M12);
        Node.SizeDelta = screen / (_scaleFactor * parentScale) - Node.ParentSize * (Node.AnchorMax - Node.AnchorMin);
    }

    /// <summary>Canvas units of the whole screen.</summary>
    public Vector2 Size => Node.Size;
}
