using System.Numerics;
using Kestrix.Engine.Resources;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Rendering;

public struct Vertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position; // screen pixels
    public Vector2 Uv = uv;             // 0..1 within the sprite
    public Color Color = color;         // straight alpha
}

public enum DrawKind { Mesh, Text, PushClip, PopClip }

public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }
    public Sprite? Sprite { get; init; }
    public int IndexStart { get; init; }
    public int IndexCount { get; init; }
    /// <summary>The mesh's own block of vertices.</summary>
    public int VertexStart { get; init; }
    public int VertexCount { get; init; }
    public TextDraw? Text { get; init; }
    /// <summary>Screen rectangle for clips (x, y, width, height).</summary>
    public Vector4 Clip { get; init; }
}

/// <summary>One laid-out label ready to draw: runs placed in the label's local space.</summary>
public sealed class TextDraw
{
    public TextLayout Layout { get; set; } = null!;
    public Matrix3x2 World { get; set; }
    public float Alpha { get; set; }
    public required Label Label { get; init; }
}

/// <summary>What a frame draws, in order. Built by the engine, consumed by a renderer (or a test).</summary>
public sealed class DrawList
{
    public List<Vertex> Vertices { get; } = new(4096);
    public List<int> Indices { get; } = new(8192);
    public List<DrawCommand> Commands { get; } = new(512);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Commands.Clear();
    }

    /// <summary>Adds triangles; merges into the previous command when it draws from the same sprite page.</summary>
    public void AddMesh(Sprite? sprite, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        var baseVertex = Vertices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        var start = Indices.Count;
        foreach (var i in indices) Indices.Add(baseVertex + i);
        Commands.Add(new DrawCommand { Kind = DrawKind.Mesh, Sprite = sprite, IndexStart = start, IndexCount = indices.Length,
            VertexStart = baseVertex, VertexCount = vertices.Length });
    }

    public void AddQuad(Sprite? sprite, Matrix3x2 world, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        Span<Vertex> v =
        [
            new(Vector2.Transform(min, world), uvMin, color),
            new(Vector2.Transform(new Vector2(max.X, min.Y), world), new Vector2(uvMax.X, uvMin.Y), color),
            new(Vector2.Transform(max, world), uvMax, color),
            new(Vector2.Transform(new Vector2(min.X, max.Y), world), new Vector2(uvMin.X, uvMax.Y), color),
        ];
        AddMesh(sprite, v, QuadIndices);
    }

    private static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 0, 2, 3];

    public void AddText(TextDraw text) => Commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text });
    public void PushClip(Vector4 rect) => Commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = rect });
    public void PopClip() => Commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
}

/// <summary>A component that draws itself.</summary>
public interface IDrawable
{
    void Draw(DrawList list, Matrix3x2 world, Vector2 size, float alpha);
}
