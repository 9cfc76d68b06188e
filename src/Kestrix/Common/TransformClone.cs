using System.Numerics;

namespace Kestrix.Common;

/// <summary>A snapshot of a screen element's placement.</summary>
public sealed record TransformClone
{
    public Vector3 position { get; init; }
    public Vector3 localScale { get; init; }
    public Vector2 pivot { get; init; }
    public Quaternion rotation { get; init; }

    /// <summary>The element's width and height.</summary>
    public Vector2 sizeDelta { get; init; }

    public int RowIndex { get; init; }
    public int CardIndex { get; init; }
}
