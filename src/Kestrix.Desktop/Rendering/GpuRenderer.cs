using Kestrix.Desktop.Text;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Resources;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Kestrix.Engine.Color;

namespace Kestrix.Desktop.Rendering;

/// <summary>Sends batches to the GL device through one textured, vertex-coloured effect.</summary>
internal sealed class DeviceBatchSink : IBatchSink<Texture2D>, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    public DeviceBatchSink(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    public void BeginFrame(int width, int height)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend; // premultiplied: src + dst * (1 - srcA)
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    public void Draw(Texture2D texture, ClipRect clip, VertexPositionColorTexture[] vertices, int vertexCount, short[] indices, int indexCount)
    {
        _device.ScissorRectangle = new Rectangle(clip.X, clip.Y, clip.Width, clip.Height);
        _effect.Texture = texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}

/// <summary>What the last frame cost the renderer.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int Commands, FrameChangeKind Change = FrameChangeKind.Full);

/// <summary>The frame renderer on the GL device: atlas pages, the engine's draw list, text, and the diagnostics line.</summary>
public sealed class GpuRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly DeviceBatchSink _sink;
    private readonly QuadBatcher<Texture2D> _batcher;
    private readonly DrawListRenderer<Texture2D> _renderer;
    private readonly FontStashTextDrawer _text;
    private readonly List<Texture2D> _owned = [];
    private readonly SpriteBatch _copy;
    private readonly Texture2D _white;
    private readonly ResourceStore _resources;
    // The picture kept between presented frames; only what changes is drawn into it.
    private RenderTarget2D? _target;

    public GpuRenderer(GraphicsDevice device, ResourceStore resources, FontLibrary fonts)
    {
        _device = device;
        _resources = resources;
        _sink = new DeviceBatchSink(device);
        _batcher = new QuadBatcher<Texture2D>(_sink);
        _text = new FontStashTextDrawer(device, fonts);
        _renderer = new DrawListRenderer<Texture2D>(resources, _text);
        _copy = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { Color.White });
    }

    public RenderStats LastFrame { get; private set; }

    public EngineColor ClearColor { get; set; } = EngineColor.Black;

    /// <summary>Uploads a page of premultiplied RGBA8 pixels (rows top to bottom) as atlas page <paramref name="index"/>.</summary>
    public void UploadPage(int index, int width, int height, byte[] rgbaPremultiplied)
    {
        if (width <= 0 || height <= 0 || rgbaPremultiplied.Length != width * height * 4)
            throw new ArgumentException($"Atlas page {index}: {rgbaPremultiplied.Length} bytes do not make {width}x{height} RGBA pixels.");
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(rgbaPremultiplied);
        if (_renderer.Pages.TryGetValue(index, out var old) && _owned.Remove(old.Texture)) old.Texture.Dispose();
        _owned.Add(texture);
        _renderer.SetPage(new TexturePage<Texture2D>(index, texture, width, height));
        // A page's pictures may be on screen already; with nothing else changed they would stay stale.
        NeedsFullRedraw = true;
    }

    /// <summary>Frees a page uploaded here; false when there is none.</summary>
    public bool RemovePage(int index)
    {
        if (!_renderer.Pages.TryGetValue(index, out var page)) return false;
        _renderer.RemovePage(index);
        if (_owned.Remove(page.Texture)) page.Texture.Dispose();
        NeedsFullRedraw = true;
        return true;
    }

    /// <summary>True once the kept picture must be drawn whole again (a page replaced, the target lost).</summary>
    public bool NeedsFullRedraw { get; private set; } = true;

    /// <summary>
    /// Brings the kept picture up to date (all of it, or only the changed area under a scissor) and copies it to the
    /// back buffer, where the diagnostics line goes on top. Unchanged frames copy the kept picture as it is.
    /// </summary>
    public void Render(DrawList list, FrameChange change, string? diagnostics, IReadOnlyList<System.Numerics.Vector4>? bounds = null)
    {
        var pp = _device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        if (_target == null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            NeedsFullRedraw = true;
        }
        if (NeedsFullRedraw) change = FrameChange.Full(new System.Numerics.Vector2(width, height));
        NeedsFullRedraw = false;

        var drawCalls = 0;
        var triangles = 0;
        if (change.Kind != FrameChangeKind.None)
        {
            _device.SetRenderTarget(_target);
            var (r, g, b, a) = ClearColor.ToBytes();
            var screen = new ClipRect(0, 0, width, height);
            if (change.Kind == FrameChangeKind.Full) _device.Clear(new Color(r, g, b, a));
            _sink.BeginFrame(width, height);
            _batcher.Begin(width, height);
            if (change.Kind == FrameChangeKind.Full) _renderer.Render(list, _batcher);
            else
                foreach (var rect in change.Areas)
                {
                    var area = ClipRect.FromFloat(rect.X, rect.Y, rect.Z, rect.W).Intersect(screen);
                    if (area.IsEmpty) continue;
                    // One pass per changed rectangle, everything under its scissor. The device's clear ignores the
                    // scissor: the area is cleared by an opaque quad of the clear colour.
                    _batcher.PushClip(area);
                    ClearArea(area, new Color(r, g, b, (byte)255));
                    _renderer.Render(list, _batcher, bounds, area);
                    _batcher.PopClip();
                }
            _batcher.End();
            drawCalls = _batcher.DrawCalls;
            triangles = _batcher.Triangles;
            _device.SetRenderTarget(null);
        }

        // After a switch to or from full screen the device keeps the old viewport; the back buffer is the truth.
        if (_device.Viewport.Width != width || _device.Viewport.Height != height)
            _device.Viewport = new Viewport(0, 0, width, height);
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_target, Vector2.Zero, Color.White);
        _copy.End();
        drawCalls++;
        if (!string.IsNullOrEmpty(diagnostics))
        {
            _sink.BeginFrame(width, height);
            _batcher.Begin(width, height);
            _text.DrawString(diagnostics, new System.Numerics.Vector2(8, height - 28), 18, new EngineColor(1, 1, 0.4f), _batcher);
            _batcher.End();
            drawCalls += _batcher.DrawCalls;
        }
        LastFrame = new RenderStats(drawCalls, triangles, list.Commands.Count, change.Kind);
    }

    private void ClearArea(ClipRect area, Color colour)
    {
        // The art's own white pixel when there is one: the clear then shares the art's batch.
        var texture = _white;
        var uv = new Vector2(0.5f, 0.5f);
        if (_resources.WhitePixel is { } white && _renderer.Pages.TryGetValue(white.Page, out var page))
        {
            texture = page.Texture;
            uv = new Vector2((white.X + white.Width * 0.5f) / page.Width, (white.Y + white.Height * 0.5f) / page.Height);
        }
        VertexPositionColorTexture V(float x, float y) => new(new Vector3(x, y, 0), colour, uv);
        _batcher.AddQuad(texture, V(area.X, area.Y), V(area.X + area.Width, area.Y), V(area.X, area.Y + area.Height), V(area.X + area.Width, area.Y + area.Height));
    }

    public void Dispose()
    {
        _white.Dispose();
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _target?.Dispose();
        _copy.Dispose();
        _sink.Dispose();
    }
}
