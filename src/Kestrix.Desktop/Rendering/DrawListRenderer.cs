using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Resources;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Kestrix.Desktop.Rendering;

/// <summary>One uploaded atlas page; its sprites' rectangles start at (<paramref name="OffsetX"/>, <paramref name="OffsetY"/>) of the texture.</summary>
public sealed record TexturePage<TTexture>(int Index, TTexture Texture, int Width, int Height, int OffsetX = 0, int OffsetY = 0);

/// <summary>Draws a label's laid-out text into the batch.</summary>
public interface ITextDrawer<TTexture> where TTexture : class
{
    void Draw(TextDraw text, QuadBatcher<TTexture> batcher);
}

/// <summary>
/// Turns the engine's draw list into batches: sprite UVs mapped into their page's rectangle, straight-alpha
/// colours premultiplied, clips turned into scissor rectangles, text handed to the text drawer in order.
/// </summary>
public sealed class DrawListRenderer<TTexture>(ResourceStore resources, ITextDrawer<TTexture>? text) where TTexture : class
{
    private readonly Dictionary<int, TexturePage<TTexture>> _pages = [];
    private readonly HashSet<int> _missingPagesLogged = [];
    private readonly HashSet<string> _oversizeLogged = [];
    private VertexPositionColorTexture[] _scratch = new VertexPositionColorTexture[256];
    private int[] _scratchIndices = new int[512];

    public IReadOnlyDictionary<int, TexturePage<TTexture>> Pages => _pages;

    public void SetPage(TexturePage<TTexture> page) => _pages[page.Index] = page;

    public bool RemovePage(int index) => _pages.Remove(index);

    public void Render(DrawList list, QuadBatcher<TTexture> batcher) => Render(list, batcher, null, default);

    /// <summary>
    /// Draws the list; with <paramref name="bounds"/> (one rectangle per command), meshes and texts that lie wholly
    /// outside <paramref name="area"/> are left out: under that scissor they would draw nothing.
    /// </summary>
    /// <remarks>Meshes and texts before <paramref name="first"/> are left out (hidden under it); their clips still count.</remarks>
    public void Render(DrawList list, QuadBatcher<TTexture> batcher, IReadOnlyList<System.Numerics.Vector4>? bounds, ClipRect area, int first = 0)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        var commands = list.Commands;
        var skip = bounds != null && bounds.Count == commands.Count;
        for (var n = 0; n < commands.Count; n++)
        {
            var command = commands[n];
            if (n < first && command.Kind is DrawKind.Mesh or DrawKind.Text) continue;
            if (skip && command.Kind is DrawKind.Mesh or DrawKind.Text && Outside(bounds![n], area)) continue;
            switch (command.Kind)
            {
                case DrawKind.Mesh:
                    DrawMesh(command, vertices, indices, batcher);
                    break;
                case DrawKind.Text when command.Text != null && text != null:
                    text.Draw(command.Text, batcher);
                    break;
                case DrawKind.PushClip:
                    var c = command.Clip;
                    batcher.PushClip(ClipRect.FromFloat(c.X, c.Y, c.Z, c.W));
                    break;
                case DrawKind.PopClip:
                    batcher.PopClip();
                    break;
            }
        }
    }

    private readonly List<ClipRect> _coverClips = [];

    /// <summary>
    /// The last command of the list that hides all of <paramref name="area"/>, or at least half of it, under fully
    /// opaque pixels: an upright quad, opaque at every corner, of a solid colour or of the opaque part of its sprite
    /// (kept a texel away from that part's edge, where filtering reaches past it), as far as its clips let it show.
    /// Nothing drawn before it shows in <paramref name="hidden"/>, the whole pixels it hides. -1 when no command does.
    /// </summary>
    public int LastCover(DrawList list, IReadOnlyList<System.Numerics.Vector4> bounds, ClipRect area, out ClipRect hidden)
    {
        hidden = default;
        var commands = list.Commands;
        if (area.IsEmpty || bounds.Count != commands.Count) return -1;
        _coverClips.Clear();
        var clip = new ClipRect(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 2, int.MaxValue / 2);
        var last = -1;
        var half = (long)area.Width * area.Height / 2;
        for (var n = 0; n < commands.Count; n++)
        {
            var command = commands[n];
            switch (command.Kind)
            {
                case DrawKind.PushClip:
                    _coverClips.Add(clip);
                    var c = command.Clip;
                    clip = clip.Intersect(ClipRect.FromFloat(c.X, c.Y, c.Z, c.W));
                    break;
                case DrawKind.PopClip:
                    if (_coverClips.Count > 0)
                    {
                        clip = _coverClips[^1];
                        _coverClips.RemoveAt(_coverClips.Count - 1);
                    }
                    break;
                case DrawKind.Mesh:
                    var b = bounds[n];
                    // Too little of the area inside its bounds: it cannot hide half of it.
                    var w = MathF.Min(b.X + b.Z, area.X + area.Width) - MathF.Max(b.X, area.X);
                    var h = MathF.Min(b.Y + b.W, area.Y + area.Height) - MathF.Max(b.Y, area.Y);
                    if (w <= 0 || h <= 0 || w * h < half) break;
                    var part = Hidden(command, list).Intersect(clip).Intersect(area);
                    if ((long)part.Width * part.Height < half) break;
                    last = n;
                    hidden = part;
                    break;
            }
        }
        return last;
    }

    /// <summary>The whole screen pixels that a mesh covers with fully opaque ones; empty for any other mesh.</summary>
    private ClipRect Hidden(DrawCommand command, DrawList list)
    {
        var sprite = command.Sprite;
        if (sprite == null ? resources.WhitePixel == null || !_pages.ContainsKey(resources.WhitePixel.Page) : !_pages.ContainsKey(sprite.Page)) return default;
        var v = list.Vertices;
        for (var i = command.VertexStart; i < command.VertexStart + command.VertexCount; i++)
            if (ToByte(Math.Clamp(v[i].Color.A, 0f, 1f)) != 255) return default;
        // A solid colour samples the middle of the white pixel wherever it is drawn.
        var inside = sprite == null
            ? SpriteQuad.Inside(list.Vertices, list.Indices, command, new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity), out var min, out var max)
            : SpriteQuad.Part(list.Vertices, list.Indices, command, sprite.Opaque, out min, out max);
        if (!inside) return default;
        // Whole pixels only, rounded inwards.
        var left = (int)MathF.Ceiling(min.X);
        var top = (int)MathF.Ceiling(min.Y);
        var right = (int)MathF.Floor(max.X);
        var bottom = (int)MathF.Floor(max.Y);
        return right > left && bottom > top ? new ClipRect(left, top, right - left, bottom - top) : default;
    }

    private static bool Outside(System.Numerics.Vector4 b, ClipRect area) =>
        b.Z <= 0 || b.W <= 0 || b.X >= area.X + area.Width || b.Y >= area.Y + area.Height || b.X + b.Z <= area.X || b.Y + b.W <= area.Y;

    private void DrawMesh(DrawCommand command, List<Vertex> vertices, List<int> indices, QuadBatcher<TTexture> batcher)
    {
        if (command.IndexCount < 3) return;
        var solid = command.Sprite == null;
        var sprite = command.Sprite ?? resources.WhitePixel;
        if (sprite == null) return;
        if (!_pages.TryGetValue(sprite.Page, out var page))
        {
            if (_missingPagesLogged.Add(sprite.Page)) Log.Error($"Renderer::no texture for atlas page {sprite.Page} ({sprite.Name})");
            return;
        }

        // A command's indices point at its own block of vertices: copy that block once.
        var min = int.MaxValue;
        var max = int.MinValue;
        for (var i = 0; i < command.IndexCount; i++)
        {
            var index = indices[command.IndexStart + i];
            if (index < min) min = index;
            if (index > max) max = index;
        }
        if (min < 0 || max >= vertices.Count) return;
        var count = max - min + 1;
        if (count > batcher.MaxVertices || command.IndexCount > batcher.MaxVertices * 3)
        {
            if (_oversizeLogged.Add(sprite.Name)) Log.Error($"Renderer::a mesh of {count} vertices ({sprite.Name}) is larger than a batch; not drawn");
            return;
        }
        if (_scratch.Length < count) _scratch = new VertexPositionColorTexture[Math.Max(count, _scratch.Length * 2)];
        if (_scratchIndices.Length < command.IndexCount) _scratchIndices = new int[Math.Max(command.IndexCount, _scratchIndices.Length * 2)];

        var invW = 1f / page.Width;
        var invH = 1f / page.Height;
        // A solid colour samples the middle of the white pixel so neighbouring atlas pixels never bleed in.
        var sx = sprite.X + page.OffsetX;
        var sy = sprite.Y + page.OffsetY;
        var centreU = (sx + sprite.Width * 0.5f) * invW;
        var centreV = (sy + sprite.Height * 0.5f) * invH;
        for (var i = 0; i < count; i++)
        {
            var v = vertices[min + i];
            var uv = solid
                ? new XnaVector2(centreU, centreV)
                : new XnaVector2((sx + v.Uv.X * sprite.Width) * invW, (sy + v.Uv.Y * sprite.Height) * invH);
            _scratch[i] = new VertexPositionColorTexture(new XnaVector3(v.Position.X, v.Position.Y, 0), Premultiply(v.Color), uv);
        }
        for (var i = 0; i < command.IndexCount; i++) _scratchIndices[i] = indices[command.IndexStart + i] - min;
        batcher.Add(page.Texture, _scratch.AsSpan(0, count), _scratchIndices.AsSpan(0, command.IndexCount));
    }

    /// <summary>Straight alpha to the premultiplied form the blend state expects.</summary>
    public static XnaColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(ToByte(Math.Clamp(c.R, 0f, 1f) * a), ToByte(Math.Clamp(c.G, 0f, 1f) * a), ToByte(Math.Clamp(c.B, 0f, 1f) * a), ToByte(a));
    }

    // Rounded, not truncated: a truncating conversion darkens every blended edge by up to one step.
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
