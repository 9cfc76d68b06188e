/*
 * Draws a node's rectangle as a sprite or a plain colour: whole, as nine stretched pieces, or
 * partly filled. Draw works out the final colour and the rectangle to cover, then emits one quad
 * or hands over to DrawSliced or DrawFilled, which cut positions and texture coordinates together.
 * RadialMesh supplies the geometry for round fills and touches no instance state. A sprite can
 * also be chosen by name; without a runtime the name waits until OnEnable looks it up.
 */
using System.Numerics;
using Kestrix.Engine.Input;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Resources;

namespace Kestrix.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour when there is none) filling the node's rectangle.</summary>
public class Image : Component, IDrawable, IRaycastTarget
{
    private string? _spriteName;
    private Sprite? _sprite;
    // A name set before the image was in a runtime: looked up when it is enabled in one.
    private bool _namePending;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            // A sprite set directly cancels a name still waiting, which would otherwise replace it
            // in OnEnable.
            _namePending = false;
        }
    }
    public Color Color { get; set; } = Color.White;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0..1 of the image shown when <see cref="Type"/> is Filled.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Radial: where the fill starts, 0 = top; linear: 0 = left/top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Scales the sprite's slice borders (pixels of the sprite per unit of the node).</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Sets the sprite by resource name; an unknown name leaves no sprite (logged).</summary>
    public string? SpriteName
    {
        get => _spriteName ?? Sprite?.Name;
        set
        {
            _spriteName = value;
            var runtime = Node?.Runtime;
            Sprite = runtime?.Resources.GetSprite(value);
            // Must come after the Sprite assignment, because that setter clears the flag.
            _namePending = runtime == null && value != null;
        }
    }

    protected internal override void OnEnable()
    {
        // The Sprite setter clears the flag again, so a pending name is looked up once and not on
        // each enable.
        if (_namePending) Sprite = Node.Runtime?.Resources.GetSprite(_spriteName);
    }

    public void SetNativeSize()
    {
        if (Sprite != null) Node.SetSize(Sprite.Size);
    }

    public virtual void Draw(DrawList list, Matrix3x2 world, Vector2 size, float alpha)
    {
        var color = Color with { A = Color.A * alpha };
        if (color.A <= 0.001f) return;
        var sprite = Sprite;
        var min = Vector2.Zero;
        var max = size;
        if (PreserveAspect && sprite != null && sprite.Width > 0 && sprite.Height > 0)
        {
            // Fits the largest centred rectangle with the sprite's proportions. A square sprite in
            // a 200x100 node gets w = min(200, 100) = 100 and h = 100, so it spans x 50 to 150.
            var aspect = (float)sprite.Width / sprite.Height;
            var w = Math.Min(size.X, size.Y * aspect);
            var h = w / aspect;
            min = new Vector2((size.X - w) / 2, (size.Y - h) / 2);
            max = min + new Vector2(w, h);
        }
        switch (Type)
        {
            // A sliced image with no sprite or no border fails this guard and is drawn as a plain
            // quad by the default case.
            case ImageType.Sliced when sprite is { HasBorder: true }:
                DrawSliced(list, sprite, world, min, max, color);
                break;
            case ImageType.Filled:
                DrawFilled(list, sprite, world, min, max, color);
                break;
            default:
                list.AddQuad(sprite, world, min, max, Vector2.Zero, Vector2.One, color);
                break;
        }
    }

    private void DrawSliced(DrawList list, Sprite sprite, Matrix3x2 world, Vector2 min, Vector2 max, Color color)
    {
        // Converts borders from sprite pixels to node units: a 20 pixel border at 2 pixels per
        // unit is 10 units wide. X, Y, Z and W are left, top, right and bottom.
        var b = sprite.Border / Math.Max(0.0001f, PixelsPerUnit);
        var size = max - min;
        // Shrink borders evenly when the node is smaller than both borders together.
        var sx = Math.Min(1f, size.X / Math.Max(0.0001f, b.X + b.Z));
        // With borders of 30 + 30 and a size of 40 the scale is 0.67, so each takes 20 and they
        // meet without crossing. The small floor prevents division by zero on an axis without
        // borders.
        var sy = Math.Min(1f, size.Y / Math.Max(0.0001f, b.Y + b.W));
        float[] xs = [min.X, min.X + b.X * sx, max.X - b.Z * sx, max.X];
        float[] ys = [min.Y, min.Y + b.Y * sy, max.Y - b.W * sy, max.Y];
        // Texture cuts use the unscaled border, so shrunken corners still show their whole part of
        // the sprite.
        float[] us = [0, sprite.Border.X / sprite.Width, 1 - sprite.Border.Z / sprite.Width, 1];
        float[] vs = [0, sprite.Border.Y / sprite.Height, 1 - sprite.Border.W / sprite.Height, 1];
        Span<Vertex> verts = stackalloc Vertex[16];
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                verts[y * 4 + x] = new Vertex(Vector2.Transform(new Vector2(xs[x], ys[y]), world), new Vector2(us[x], vs[y]), color);
        Span<int> idx = stackalloc int[54];
        var k = 0;
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                // Top-left vertex of the cell in the 4x4 grid; i + 1 is to its right, i + 4 below
                // and i + 5 diagonal. The middle cell has i = 5 and gives 5, 6, 10 and 5, 10, 9.
                var i = y * 4 + x;
                idx[k++] = i; idx[k++] = i + 1; idx[k++] = i + 5;
                idx[k++] = i; idx[k++] = i + 5; idx[k++] = i + 4;
            }
        list.AddMesh(sprite, verts, idx);
    }

    private void DrawFilled(DrawList list, Sprite? sprite, Matrix3x2 world, Vector2 min, Vector2 max, Color color)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0) return;
        if (FillMethod != FillMethod.Radial360)
        {
            var qmin = min; var qmax = max; var uvMin = Vector2.Zero; var uvMax = Vector2.One;
            if (FillMethod == FillMethod.Horizontal)
            {
                // Position and texture are cut by the same fraction, so the sprite is revealed and
                // not squeezed. At width 200 and amount 0.25, origin 0 keeps the left 50 units and
                // u 0 to 0.25; other origins keep the right end.
                var w = (max.X - min.X) * amount;
                if (FillOrigin == 0) { qmax.X = min.X + w; uvMax.X = amount; }
                else { qmin.X = max.X - w; uvMin.X = 1 - amount; }
            }
            else
            {
                var h = (max.Y - min.Y) * amount;
                if (FillOrigin == 0) { qmin.Y = max.Y - h; uvMin.Y = 1 - amount; } // bottom up
                else { qmax.Y = min.Y + h; uvMax.Y = amount; }
            }
            list.AddQuad(sprite, world, qmin, qmax, uvMin, uvMax, color);
            return;
        }
        // Worst case is the centre, 49 samples and 4 corners, 54 points in all, which make 52
        // triangles. RadialMesh does not check these sizes itself.
        Span<Vector2> fan = stackalloc Vector2[RadialSegments + 6];
        Span<int> idx = stackalloc int[(RadialSegments + 4) * 3];
        var count = RadialMesh(min, max, amount, FillOrigin, FillClockwise, fan, idx);
        Span<Vertex> v = stackalloc Vertex[count];
        var extent = max - min;
        for (var i = 0; i < count; i++)
        {
            var uv = (fan[i] - min) / extent;
            v[i] = new Vertex(Vector2.Transform(fan[i], world), uv, color);
        }
        // Only the triangles written are passed on; the rest of the index buffer is unused.
        list.AddMesh(sprite, v, idx[..((count - 2) * 3)]);
    }

    internal const int RadialSegments = 48;

    /// <summary>
    /// A fan from the centre covering <paramref name="amount"/> of a full turn, projected onto the rectangle's edge
    /// so it wipes like a square clock. Returns the number of vertices written (centre first).
    /// </summary>
    internal static int RadialMesh(Vector2 min, Vector2 max, float amount, int origin, bool clockwise, Span<Vector2> verts, Span<int> idx)
    {
        var center = (min + max) / 2;
        var half = (max - min) / 2;
        // Sampling density stays the same for partial fills: a quarter turn takes 12 steps, and a
        // tiny amount still gets one.
        var steps = Math.Clamp((int)MathF.Ceiling(RadialSegments * amount), 1, RadialSegments);
        var start = origin * MathF.PI / 2; // 0 = top, 1 = right, 2 = bottom, 3 = left
        var sign = clockwise ? 1 : -1;
        var total = 2 * MathF.PI * amount;
        // The corners the sweep passes are fan points too, or the edges between samples would cut them off.
        Span<float> corners = stackalloc float[4];
        var cornerCount = 0;
        for (var k = 0; k < 4; k++)
        {
            // Sweep from the start to each corner, brought into 0..2π; the second modulo is needed
            // because % keeps a negative sign. Starting right and going clockwise, the top-right
            // corner is at -π/4, which becomes 7π/4, and the bottom-right one is at π/4.
            var at = (sign * (MathF.PI / 4 + k * MathF.PI / 2 - start) % (2 * MathF.PI) + 2 * MathF.PI) % (2 * MathF.PI);
            if (at > 1e-5f && at < total - 1e-5f) corners[cornerCount++] = at;
        }
        // The loop below merges corners and samples with one cursor, so the corners must be in
        // ascending order.
        corners[..cornerCount].Sort();
        var n = 1;
        var c = 0;
        verts[0] = center;
        for (var i = 0; i <= steps; i++)
        {
            var sample = total * i / steps;
            for (; c < cornerCount && corners[c] < sample; c++) verts[n++] = EdgePoint(corners[c]);
            verts[n++] = EdgePoint(sample);
        }
        for (var i = 0; i < n - 2; i++)
        {
            idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = i + 2;
        }
        return n;

        Vector2 EdgePoint(float sweep)
        {
            var a = start + sign * sweep;
            // Angle 0 points up because y grows downwards. Scaling the larger component to 1 puts
            // the point on a square: at π/4 the direction becomes (1, -1), the top-right corner
            // whatever the rectangle's proportions.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var scale = 1f / Math.Max(Math.Abs(dir.X), Math.Abs(dir.Y));
            return center + dir * scale * half;
        }
    }
}
