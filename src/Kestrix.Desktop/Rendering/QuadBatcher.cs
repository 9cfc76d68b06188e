/*
 * Collects textured triangles in one vertex array and one index array and hands them to a sink in
 * runs that share a texture. A frame starts with Begin, then mixes PushClip and PopClip with Add
 * and AddQuad, and ends with End, which sends what is still waiting. Clipping happens on the CPU
 * as geometry is added, so changing the clip does not end a batch. The pending vertices, indices
 * and texture are shared state: room is made first, possibly by a flush, and only then may a base
 * index be taken from the vertex count.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Kestrix.Desktop.Rendering;

/// <summary>A scissor rectangle in back-buffer pixels.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Negative sizes count as empty, so a strip computed by subtracting edges can be tested
    /// without clamping it first.
    /// </summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// Takes the larger of the near edges and the smaller of the far ones. Disjoint rectangles give
    /// a size of zero, not a negative one: x spans 0..10 and 20..25 give x0 = 20, x1 = 10, width 0.
    /// </summary>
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
        // NaN and infinity have no meaningful integer pixel, so such a rectangle becomes the empty
        // default before any cast.
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(width) || !float.IsFinite(height)) return default;
        // Near edges round down and far edges round up, so partly covered pixels are included: x =
        // 1.5 with width 2 spans 1.5..3.5 and becomes pixels 1..4, width 3.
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
/// Gathers triangles into as few draw calls as the order allows. Clip rectangles are applied to the triangles
/// themselves (those partly outside are cut, those wholly outside dropped), so the scissor stays at the screen and a
/// batch ends only when the texture changes or the buffer is full. Knows nothing of the GL device, so it is tested
/// without one.
/// </summary>
public sealed class QuadBatcher<TTexture>(IBatchSink<TTexture> sink, int maxVertices = QuadBatcher<TTexture>.DefaultMaxVertices)
    where TTexture : class
{
    /// <summary>
    /// Indices are stored as short, whose largest positive value is 32767; the highest index in a
    /// batch of this size is 16383.
    /// </summary>
    public const int DefaultMaxVertices = 16384;

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[maxVertices];
    /// <summary>
    /// Three indices per vertex is ample for quads (6 for 4 vertices) and for fans, but a mesh that
    /// reuses its vertices heavily can fill this array first, so both limits are checked.
    /// </summary>
    private readonly short[] _indices = new short[maxVertices * 3];
    private readonly List<ClipRect> _clips = [];
    // A cut triangle has at most seven corners (three plus one per edge of the rectangle).
    private readonly VertexPositionColorTexture[] _polygon = new VertexPositionColorTexture[8];
    /// <summary>
    /// The cutting steps read one polygon buffer and write the other in turn, since a step cannot
    /// write over corners it has yet to read.
    /// </summary>
    private readonly VertexPositionColorTexture[] _polygonNext = new VertexPositionColorTexture[8];
    /// <summary>
    /// Maps a source vertex of the mesh being added to its place in the batch, -1 while it is not
    /// copied. Entries hold only within one Add call and only until the next flush.
    /// </summary>
    private int[] _remap = new int[256];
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

    /// <summary>
    /// Each pushed clip is already cut to the ones below it, so the top entry alone is the
    /// effective clip.
    /// </summary>
    public ClipRect CurrentClip => _clips.Count > 0 ? _clips[^1] : _screen;

    /// <summary>
    /// Drops geometry not yet flushed and clips left on the stack, so the previous frame must have
    /// been ended first. The counters restart here, not in End, which lets a caller read them after
    /// End.
    /// </summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        _screen = new ClipRect(0, 0, Math.Max(0, screenWidth), Math.Max(0, screenHeight));
        _clips.Clear();
        _vertexCount = _indexCount = 0;
        _texture = null;
        DrawCalls = Triangles = 0;
    }

    /// <summary>
    /// A nested clip can only shrink the area. Triangles added earlier were cut when they were
    /// added and are not affected.
    /// </summary>
    public void PushClip(ClipRect rect) => _clips.Add(CurrentClip.Intersect(rect));

    public void PopClip()
    {
        // A pop on an empty stack is ignored, which leaves the screen as the clip.
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>Adds triangles; <paramref name="indices"/> index into <paramref name="vertices"/>.</summary>
    public void Add(TTexture texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<int> indices)
    {
        var clip = CurrentClip;
        if (vertices.Length == 0 || indices.Length < 3 || clip.IsEmpty) return;
        // Checked before anything is written: a mesh that passes fits an empty batch, so one flush
        // is enough to make room for it.
        if (vertices.Length > _vertices.Length || indices.Length > _indices.Length)
            throw new ArgumentException($"A mesh of {vertices.Length} vertices does not fit a batch of {_vertices.Length}.");
        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends. An index past the mesh would otherwise point at another mesh's vertices once the
        // base is added.
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} is outside the {vertices.Length} vertices.");
        var (inside, outside) = Classify(vertices, clip);
        // Both flags can be true for a mesh with no extent that lies exactly on a clip edge; it is
        // kept as inside.
        if (outside && !inside) return;
        if (inside)
        {
            // Must come before the base is read, because a flush resets the vertex count. With 100
            // vertices waiting, mesh index 2 is stored as 102.
            Prepare(texture, vertices.Length, indices.Length);
            var baseVertex = _vertexCount;
            vertices.CopyTo(_vertices.AsSpan(_vertexCount));
            _vertexCount += vertices.Length;
            for (var i = 0; i < indices.Length; i++) _indices[_indexCount++] = (short)(baseVertex + indices[i]);
            return;
        }
        // Partly outside: triangles wholly inside keep their shared corners, the others are cut one by one.
        if (_remap.Length < vertices.Length) _remap = new int[Math.Max(vertices.Length, _remap.Length * 2)];
        // Only settles the texture; room is made triangle by triangle, so a cut mesh may spread
        // over several batches.
        Prepare(texture, 0, 0);
        _remap.AsSpan(0, vertices.Length).Fill(-1);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = vertices[indices[t]];
            var b = vertices[indices[t + 1]];
            var c = vertices[indices[t + 2]];
            if (Inside(a, clip) && Inside(b, clip) && Inside(c, clip))
            {
                // Worst case three new corners; make room first so the remapped indices stay in this batch.
                Reserve(texture, 3, 3);
                for (var k = 0; k < 3; k++)
                {
                    var index = indices[t + k];
                    // A corner is copied on first use and reused afterwards: two uncut triangles
                    // with a common edge take four vertices, not six.
                    if (_remap[index] < 0)
                    {
                        _vertices[_vertexCount] = vertices[index];
                        _remap[index] = _vertexCount++;
                    }
                    _indices[_indexCount++] = (short)_remap[index];
                }
            }
            else
                AddClipped(texture, a, b, c, clip);
        }
    }

    /// <summary>Adds a quad given by its corners in the order top-left, top-right, bottom-left, bottom-right.</summary>
    public void AddQuad(TTexture texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture bottomRight)
    {
        var clip = CurrentClip;
        if (clip.IsEmpty) return;
        var allIn = Inside(topLeft, clip) && Inside(topRight, clip) && Inside(bottomLeft, clip) && Inside(bottomRight, clip);
        if (!allIn)
        {
            // Cheap rejection only. A quad that passes near a corner of the clip may get through
            // and is then cut away to nothing.
            if (SameSideOutside(topLeft, topRight, bottomLeft, bottomRight, clip)) return;
            // The same diagonal, top-right to bottom-left, as in the uncut case, so colours and
            // texture coordinates interpolate alike whether or not the quad is cut.
            AddClipped(texture, topLeft, topRight, bottomLeft, clip);
            AddClipped(texture, topRight, bottomRight, bottomLeft, clip);
            return;
        }
        Prepare(texture, 4, 6);
        var b = _vertexCount;
        _vertices[b] = topLeft;
        _vertices[b + 1] = topRight;
        _vertices[b + 2] = bottomLeft;
        _vertices[b + 3] = bottomRight;
        _vertexCount += 4;
        // Both triangles wind the same way: with b = 8 they are 8, 9, 10 and 9, 11, 10.
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)(b + 1);
        _indices[_indexCount++] = (short)(b + 2);
        _indices[_indexCount++] = (short)(b + 1);
        _indices[_indexCount++] = (short)(b + 3);
        _indices[_indexCount++] = (short)(b + 2);
    }

    private static bool Inside(in VertexPositionColorTexture v, ClipRect c) =>
        v.Position.X >= c.X && v.Position.X <= c.X + c.Width && v.Position.Y >= c.Y && v.Position.Y <= c.Y + c.Height;

    /// <summary>
    /// Tests the bounding box of the whole mesh. Neither flag set means it may straddle an edge and
    /// needs the test per triangle.
    /// </summary>
    private static (bool Inside, bool Outside) Classify(ReadOnlySpan<VertexPositionColorTexture> vertices, ClipRect c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X);
            y1 = MathF.Max(y1, v.Position.Y);
        }
        var inside = x0 >= c.X && y0 >= c.Y && x1 <= c.X + c.Width && y1 <= c.Y + c.Height;
        var outside = x1 <= c.X || y1 <= c.Y || x0 >= c.X + c.Width || y0 >= c.Y + c.Height;
        return (inside, outside);
    }

    private static bool SameSideOutside(in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c,
        in VertexPositionColorTexture d, ClipRect r)
    {
        float left = r.X, top = r.Y, right = r.X + r.Width, bottom = r.Y + r.Height;
        return (a.Position.X <= left && b.Position.X <= left && c.Position.X <= left && d.Position.X <= left)
            || (a.Position.X >= right && b.Position.X >= right && c.Position.X >= right && d.Position.X >= right)
            || (a.Position.Y <= top && b.Position.Y <= top && c.Position.Y <= top && d.Position.Y <= top)
            || (a.Position.Y >= bottom && b.Position.Y >= bottom && c.Position.Y >= bottom && d.Position.Y >= bottom);
    }

    /// <summary>Cuts one triangle to the rectangle (position, colour and texture coordinate interpolated) and adds the rest as a fan.</summary>
    private void AddClipped(TTexture texture, in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c, ClipRect r)
    {
        // Four passes, one per edge, each fed by the one before; an even number of them leaves the
        // result back in poly.
        var poly = _polygon;
        var next = _polygonNext;
        poly[0] = a;
        poly[1] = b;
        poly[2] = c;
        var n = 3;
        n = ClipEdge(poly, n, next, 0, r.X, keepGreater: true);
        n = ClipEdge(next, n, poly, 0, r.X + r.Width, keepGreater: false);
        n = ClipEdge(poly, n, next, 1, r.Y, keepGreater: true);
        n = ClipEdge(next, n, poly, 1, r.Y + r.Height, keepGreater: false);
        if (n < 3) return;
        // May flush, so the base vertex is read only afterwards.
        Reserve(texture, n, (n - 2) * 3);
        var baseVertex = _vertexCount;
        for (var i = 0; i < n; i++) _vertices[_vertexCount++] = poly[i];
        // The cut polygon is convex, so a fan from its first corner covers it: five corners give
        // 0-1-2, 0-2-3 and 0-3-4, nine indices.
        for (var i = 1; i + 1 < n; i++)
        {
            _indices[_indexCount++] = (short)baseVertex;
            _indices[_indexCount++] = (short)(baseVertex + i);
            _indices[_indexCount++] = (short)(baseVertex + i + 1);
        }
    }

    /// <summary>
    /// Keeps the part of a polygon on one side of an axis-aligned line and returns the new corner
    /// count. It starts from the last corner so that the closing edge is cut too.
    /// </summary>
    private static int ClipEdge(VertexPositionColorTexture[] input, int count, VertexPositionColorTexture[] output, int axis, float edge, bool keepGreater)
    {
        var n = 0;
        if (count == 0) return 0;
        var prev = input[count - 1];
        var prevIn = In(prev, axis, edge, keepGreater);
        for (var i = 0; i < count; i++)
        {
            var cur = input[i];
            var curIn = In(cur, axis, edge, keepGreater);
            // The two ends lie on different sides, so their coordinates differ and the divisor is
            // not zero. From 4 to 12 with the edge at 10, t is 6 / 8 = 0.75. Adding the crossing
            // before the current corner keeps the winding.
            if (curIn != prevIn) output[n++] = Lerp(prev, cur, (edge - Coord(prev, axis)) / (Coord(cur, axis) - Coord(prev, axis)));
            if (curIn) output[n++] = cur;
            prev = cur;
            prevIn = curIn;
        }
        return n;
    }

    private static float Coord(in VertexPositionColorTexture v, int axis) => axis == 0 ? v.Position.X : v.Position.Y;

    private static bool In(in VertexPositionColorTexture v, int axis, float edge, bool keepGreater) =>
        keepGreater ? Coord(v, axis) >= edge : Coord(v, axis) <= edge;

    private static VertexPositionColorTexture Lerp(in VertexPositionColorTexture p, in VertexPositionColorTexture q, float t)
    {
        // The byte difference is computed as an int, so a falling channel works: 200 to 100 at t =
        // 0.25 gives 175.
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * t), 0, 255);
        var colour = new Microsoft.Xna.Framework.Color(L(p.Color.R, q.Color.R, t), L(p.Color.G, q.Color.G, t), L(p.Color.B, q.Color.B, t), L(p.Color.A, q.Color.A, t));
        return new VertexPositionColorTexture(
            Microsoft.Xna.Framework.Vector3.Lerp(p.Position, q.Position, t), colour,
            Microsoft.Xna.Framework.Vector2.Lerp(p.TextureCoordinate, q.TextureCoordinate, t));
    }

    private void Prepare(TTexture texture, int vertices, int indices)
    {
        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertices > _vertices.Length || _indexCount + indices > _indices.Length)
            Flush();
        // Set after the flush, which still has to draw the waiting triangles with the previous
        // texture.
        _texture = texture;
    }

    // Within a cut mesh: a flush empties the buffer, so the corners already copied are forgotten with it.
    private void Reserve(TTexture texture, int vertices, int indices)
    {
        if (_vertexCount + vertices <= _vertices.Length && _indexCount + indices <= _indices.Length && ReferenceEquals(texture, _texture)) return;
        Flush();
        _texture = texture;
        _remap.AsSpan().Fill(-1);
    }

    /// <summary>
    /// Sends the waiting triangles and empties the arrays; the clips and the current texture stay,
    /// so adding can go on. With no indices waiting, no draw call is made or counted.
    /// </summary>
    public void Flush()
    {
        if (_indexCount == 0 || _texture == null)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        // The sink receives the live arrays, which are overwritten by the next additions, so it
        // must use or copy them before it returns.
        sink.Draw(_texture, _screen, _vertices, _vertexCount, _indices, _indexCount);
        DrawCalls++;
        Triangles += _indexCount / 3;
        _vertexCount = _indexCount = 0;
    }

    public void End() => Flush();
}
