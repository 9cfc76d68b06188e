using Microsoft.Xna.Framework.Graphics;

namespace Kestrix.Desktop.Rendering;

/// <summary>A scissor rectangle in back-buffer pixels.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public ClipRect Intersect(ClipRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(X + Width, other.X + other.Width);
        var y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The pixels a float rectangle touches (x, y, width, height).</summary>
    public static ClipRect FromFloat(float x, float y, float width, float height)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(width) || !float.IsFinite(height)) return default;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var x1 = (int)MathF.Ceiling(x + width);
        var y1 = (int)MathF.Ceiling(y + height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Where a batch goes: one call per batch (a GL draw call on the device, a record in tests).</summary>
public interface IBatchSink<in TTexture>
{
    /// <summary>Draws the first <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices of the arrays.</summary>
    void Draw(TTexture texture, ClipRect clip, VertexPositionColorTexture[] vertices, int vertexCount, short[] indices, int indexCount);
}

/// <summary>
/// Gathers triangles into as few draw calls as the order allows: a batch ends only when the texture or the
/// scissor rectangle changes, or the buffer is full. Knows nothing of the GL device, so it is tested without one.
/// </summary>
public sealed class QuadBatcher<TTexture>(IBatchSink<TTexture> sink, int maxVertices = QuadBatcher<TTexture>.DefaultMaxVertices)
    where TTexture : class
{
    public const int DefaultMaxVertices = 16384;

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[maxVertices];
    private readonly short[] _indices = new short[maxVertices * 3];
    private readonly List<ClipRect> _clips = [];
    private int _vertexCount;
    private int _indexCount;
    private TTexture? _texture;
    private ClipRect _screen;

    /// <summary>The most vertices one mesh may have.</summary>
    public int MaxVertices => _vertices.Length;

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent since <see cref="Begin"/>.</summary>
    public int Triangles { get; private set; }

    public ClipRect CurrentClip => _clips.Count > 0 ? _clips[^1] : _screen;

    public void Begin(int screenWidth, int screenHeight)
    {
        _screen = new ClipRect(0, 0, Math.Max(0, screenWidth), Math.Max(0, screenHeight));
        _clips.Clear();
        _vertexCount = _indexCount = 0;
        _texture = null;
        DrawCalls = Triangles = 0;
    }

    public void PushClip(ClipRect rect)
    {
        var next = CurrentClip.Intersect(rect);
        if (next != CurrentClip) Flush();
        _clips.Add(next);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        var next = _clips.Count > 1 ? _clips[^2] : _screen;
        if (next != CurrentClip) Flush();
        _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>Adds triangles; <paramref name="indices"/> index into <paramref name="vertices"/>.</summary>
    public void Add(TTexture texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0 || indices.Length < 3 || CurrentClip.IsEmpty) return;
        if (vertices.Length > _vertices.Length || indices.Length > _indices.Length)
            throw new ArgumentException($"A mesh of {vertices.Length} vertices does not fit a batch of {_vertices.Length}.");
        Prepare(texture, vertices.Length, indices.Length);
        var baseVertex = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        for (var i = 0; i < indices.Length; i++)
        {
            var index = indices[i];
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {vertices.Length} vertices.");
            _indices[_indexCount++] = (short)(baseVertex + index);
        }
    }

    /// <summary>Adds a quad given by its corners in the order top-left, top-right, bottom-left, bottom-right.</summary>
    public void AddQuad(TTexture texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture bottomRight)
    {
        if (CurrentClip.IsEmpty) return;
        Prepare(texture, 4, 6);
        var b = _vertexCount;
        _vertices[b] = topLeft;
        _vertices[b + 1] = topRight;
        _vertices[b + 2] = bottomLeft;
        _vertices[b + 3] = bottomRight;
        _vertexCount += 4;
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)(b + 1);
        _indices[_indexCount++] = (short)(b + 2);
        _indices[_indexCount++] = (short)(b + 1);
        _indices[_indexCount++] = (short)(b + 3);
        _indices[_indexCount++] = (short)(b + 2);
    }

    private void Prepare(TTexture texture, int vertices, int indices)
    {
        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertices > _vertices.Length || _indexCount + indices > _indices.Length)
            Flush();
        _texture = texture;
    }

    public void Flush()
    {
        if (_indexCount == 0 || _texture == null)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        sink.Draw(_texture, CurrentClip, _vertices, _vertexCount, _indices, _indexCount);
        DrawCalls++;
        Triangles += _indexCount / 3;
        _vertexCount = _indexCount = 0;
    }

    public void End() => Flush();
}
