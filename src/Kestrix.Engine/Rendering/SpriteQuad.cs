using System.Numerics;

namespace Kestrix.Engine.Rendering;

/// <summary>Where on screen part of a sprite lands when the sprite is drawn on an upright quad.</summary>
public static class SpriteQuad
{
    /// <summary>
    /// The screen rectangle (<paramref name="min"/>, <paramref name="max"/>) whose pixels sample only the part
    /// <paramref name="part"/> (x, y, width, height in the sprite's pixels) of the command's sprite, kept a texel
    /// inside that part's edges, where filtering reaches past it. False unless the mesh is an upright rectangle,
    /// corners in turn around it, with the texture laid evenly on it (turned by quarter turns at most).
    /// </summary>
    public static bool Part(List<Vertex> vertices, List<int> indices, in DrawCommand command, Vector4 part, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var sprite = command.Sprite;
        if (sprite == null || sprite.Width <= 0 || sprite.Height <= 0 || part.Z <= 2 || part.W <= 2) return false;
        return Inside(vertices, indices, command, new Vector4((part.X + 1) / sprite.Width, (part.Y + 1) / sprite.Height,
            (part.X + part.Z - 1) / sprite.Width, (part.Y + part.W - 1) / sprite.Height), out min, out max);
    }

    /// <summary>
    /// The screen rectangle of an upright, evenly textured quad whose texture coordinates lie within
    /// <paramref name="uv"/> (least u, least v, greatest u, greatest v); false for any other mesh.
    /// </summary>
    public static bool Inside(List<Vertex> vertices, List<int> indices, in DrawCommand command, Vector4 uv, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (command.Kind != DrawKind.Mesh || command.VertexCount != 4 || command.IndexCount != 6) return false;
        var b = command.VertexStart;
        ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < 6; i++)
            if (indices[command.IndexStart + i] - b != quad[i]) return false;
        var v = vertices;
        Vertex v0 = v[b], v1 = v[b + 1], v2 = v[b + 2], v3 = v[b + 3];
        var e1 = v1.Position - v0.Position;
        var e3 = v3.Position - v0.Position;
        if (!((e1.X == 0 && e3.Y == 0) || (e1.Y == 0 && e3.X == 0)) || e1 == Vector2.Zero || e3 == Vector2.Zero) return false;
        if (v2.Position != v1.Position + e3 || v2.Uv != v1.Uv + v3.Uv - v0.Uv) return false;
        var d1 = v1.Uv - v0.Uv;
        var d3 = v3.Uv - v0.Uv;
        // Along each edge the texture moves along one of its axes only.
        float s0, s1, t0, t1;
        if (d1.Y == 0 && d3.X == 0)
        {
            if (!Along(v0.Uv.X, d1.X, uv.X, uv.Z, out s0, out s1) || !Along(v0.Uv.Y, d3.Y, uv.Y, uv.W, out t0, out t1)) return false;
        }
        else if (d1.X == 0 && d3.Y == 0)
        {
            if (!Along(v0.Uv.Y, d1.Y, uv.Y, uv.W, out s0, out s1) || !Along(v0.Uv.X, d3.X, uv.X, uv.Z, out t0, out t1)) return false;
        }
        else return false;
        var a = v0.Position + s0 * e1 + t0 * e3;
        var z = v0.Position + s1 * e1 + t1 * e3;
        min = Vector2.Min(a, z);
        max = Vector2.Max(a, z);
        return float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y) && max.X > min.X && max.Y > min.Y;
    }

    /// <summary>
    /// The part [<paramref name="from"/>, <paramref name="to"/>] of an edge (0 to 1) where the texture coordinate,
    /// <paramref name="t0"/> at its start and moving by <paramref name="dt"/> along it, stays within [lo, hi].
    /// </summary>
    private static bool Along(float t0, float dt, float lo, float hi, out float from, out float to)
    {
        from = 0;
        to = 1;
        if (dt == 0) return t0 >= lo && t0 <= hi;
        var a = (lo - t0) / dt;
        var z = (hi - t0) / dt;
        from = MathF.Max(0, MathF.Min(a, z));
        to = MathF.Min(1, MathF.Max(a, z));
        return to > from;
    }
}
