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
public readonly record struct RenderStats(int DrawCalls, int Triangles, int Commands);

/// <summary>The frame renderer on the GL device: atlas pages, the engine's draw list, text, and the diagnostics line.</summary>
public sealed class GpuRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly DeviceBatchSink _sink;
    private readonly QuadBatcher<Texture2D> _batcher;
    private readonly DrawListRenderer<Texture2D> _renderer;
    private readonly FontStashTextDrawer _text;
    private readonly List<Texture2D> _owned = [];

    public GpuRenderer(GraphicsDevice device, ResourceStore resources, FontLibrary fonts)
    {
        _device = device;
        _sink = new DeviceBatchSink(device);
        _batcher = new QuadBatcher<Texture2D>(_sink);
        _text = new FontStashTextDrawer(device, fonts);
        _renderer = new DrawListRenderer<Texture2D>(resources, _text);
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
    }

    /// <summary>Frees a page uploaded here; false when there is none.</summary>
    public bool RemovePage(int index)
    {
        if (!_renderer.Pages.TryGetValue(index, out var page)) return false;
        _renderer.RemovePage(index);
        if (_owned.Remove(page.Texture)) page.Texture.Dispose();
        return true;
    }

    public void Render(DrawList list, string? diagnostics)
    {
        var pp = _device.PresentationParameters;
        // After a switch to or from full screen the device keeps the old viewport; the back buffer is the truth.
        if (_device.Viewport.Width != pp.BackBufferWidth || _device.Viewport.Height != pp.BackBufferHeight)
            _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        var (r, g, b, a) = ClearColor.ToBytes();
        _device.Clear(new Color(r, g, b, a));
        _sink.BeginFrame(pp.BackBufferWidth, pp.BackBufferHeight);
        _batcher.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        _renderer.Render(list, _batcher);
        if (!string.IsNullOrEmpty(diagnostics))
            _text.DrawString(diagnostics, new System.Numerics.Vector2(8, pp.BackBufferHeight - 28), 18, new EngineColor(1, 1, 0.4f), _batcher);
        _batcher.End();
        LastFrame = new RenderStats(_batcher.DrawCalls, _batcher.Triangles, list.Commands.Count);
    }

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _sink.Dispose();
    }
}
