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

/// <summary>Takes atlas pages of premultiplied RGBA8 pixels onto the device.</summary>
public interface IPageUploader
{
    void UploadPage(int index, int width, int height, byte[] rgbaPremultiplied);
}

/// <summary>Takes atlas pages onto the device a band of rows at a time, so a page need never be whole in memory.</summary>
public interface IBandUploader
{
    /// <summary>Makes the texture for page <paramref name="index"/>; the page shown until <see cref="EndPage"/> stays as it was.</summary>
    void BeginPage(int index, int width, int height);

    /// <summary>Rows [<paramref name="y"/>, y + <paramref name="rows"/>) of the page, premultiplied RGBA8 from byte <paramref name="offset"/>.</summary>
    void UploadRows(int index, int y, int rows, byte[] rgbaPremultiplied, int offset);

    /// <summary>The page's rows are all there: it replaces the page drawn so far.</summary>
    void EndPage(int index);
}

/// <summary>What the last frame cost the renderer.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int Commands, FrameChangeKind Change = FrameChangeKind.Full);

/// <summary>
/// The frame renderer on the GL device: atlas pages, the engine's draw list, text, and the diagnostics line. The
/// art's first page, a white block for solid colours and the glyphs share one texture, so a frame of sprites, panels
/// and text is one batch.
/// </summary>
public sealed class GpuRenderer : IPageUploader, IBandUploader, IDisposable
{
    /// <summary>Rows of the shared page kept for glyphs below the art, on a page <see cref="MinSharedWidth"/> wide.</summary>
    public const int GlyphRows = 512;

    /// <summary>
    /// Glyph rows on a shared page <paramref name="width"/> wide: a wider page holds as many glyphs in fewer rows
    /// (every row of the texture costs memory across the whole width).
    /// </summary>
    public static int GlyphRowsFor(int width) => Math.Max(GlyphRows / 4, GlyphRows * MinSharedWidth / Math.Max(width, MinSharedWidth));
    /// <summary>The shared page is at least this wide, so the glyph region holds enough before the art comes.</summary>
    public const int MinSharedWidth = 2048;
    /// <summary>Side of the white block between the art and the glyphs.</summary>
    public const int SolidSide = 8;
    /// <summary>The art page that shares its texture with the glyphs.</summary>
    public const int SharedArtPage = 0;

    private readonly GraphicsDevice _device;
    private readonly DeviceBatchSink _sink;
    private readonly QuadBatcher<Texture2D> _batcher;
    private readonly DrawListRenderer<Texture2D> _renderer;
    private readonly FontStashTextDrawer _text;
    private readonly List<Texture2D> _owned = [];
    private readonly SpriteBatch _copy;
    private readonly ResourceStore _resources;
    private readonly FontLibrary _fonts;
    private Texture2D _shared = null!;
    private bool _evicted;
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
        _fonts = fonts;
        fonts.GlyphsEvicted += () => _evicted = true;
        MakeSharedPage(MinSharedWidth, 0, null);
    }

    /// <summary>The solid-colour sprite: the white block on the shared page.</summary>
    public Sprite SolidSprite { get; } = new("WhitePixel", AtlasUpload.SolidPageIndex, 0, 0, SolidSide, SolidSide);

    /// <summary>The texture that the first art page, the white block and the glyphs share.</summary>
    public Texture2D SharedTexture => _shared;

    /// <summary>
    /// A new shared texture: the art's rows on top (none before the art comes), the white block, then the glyph rows.
    /// The art's pixels are not kept here once they are on the device.
    /// </summary>
    private void MakeSharedPage(int artWidth, int artHeight, byte[]? art)
    {
        var texture = NewSharedTexture(artWidth, artHeight);
        if (art != null) texture.SetData(0, new Rectangle(0, 0, artWidth, artHeight), art, 0, art.Length);
        UseSharedPage(texture, artWidth, artHeight, art != null);
    }

    private Texture2D NewSharedTexture(int artWidth, int artHeight) =>
        new(_device, Math.Max(artWidth, MinSharedWidth), artHeight + SolidSide + GlyphRowsFor(Math.Max(artWidth, MinSharedWidth)), false, SurfaceFormat.Color);

    /// <summary>The white block and the glyph rows go on the texture (the art's rows already on it); it becomes the shared page.</summary>
    private void UseSharedPage(Texture2D texture, int artWidth, int artHeight, bool hasArt)
    {
        var width = texture.Width;
        var height = texture.Height;
        var white = new Color[SolidSide * SolidSide];
        Array.Fill(white, Color.White);
        texture.SetData(0, new Rectangle(0, artHeight, SolidSide, SolidSide), white, 0, white.Length);
        var old = _shared;
        _shared = texture;
        _owned.Add(texture);
        _fonts.UseSharedPage(texture, new Rectangle(0, artHeight + SolidSide, width, GlyphRowsFor(width)));
        _renderer.SetPage(new TexturePage<Texture2D>(AtlasUpload.SolidPageIndex, texture, width, height, 0, artHeight));
        if (hasArt) _renderer.SetPage(new TexturePage<Texture2D>(SharedArtPage, texture, width, height));
        if (old != null && _owned.Remove(old)) old.Dispose();
        NeedsFullRedraw = true;
    }

    public RenderStats LastFrame { get; private set; }

    public EngineColor ClearColor { get; set; } = EngineColor.Black;

    /// <summary>
    /// Uploads a page of premultiplied RGBA8 pixels (rows top to bottom) as atlas page <paramref name="index"/>; the
    /// first art page goes on the texture that the glyphs share.
    /// </summary>
    public void UploadPage(int index, int width, int height, byte[] rgbaPremultiplied)
    {
        if (width <= 0 || height <= 0 || rgbaPremultiplied.Length != width * height * 4)
            throw new ArgumentException($"Atlas page {index}: {rgbaPremultiplied.Length} bytes do not make {width}x{height} RGBA pixels.");
        if (index == AtlasUpload.SolidPageIndex) throw new ArgumentException("The solid page is the renderer's own.");
        if (index == SharedArtPage)
        {
            MakeSharedPage(width, height, rgbaPremultiplied);
            return;
        }
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(rgbaPremultiplied);
        if (_renderer.Pages.TryGetValue(index, out var old) && _owned.Remove(old.Texture)) old.Texture.Dispose();
        _owned.Add(texture);
        _renderer.SetPage(new TexturePage<Texture2D>(index, texture, width, height));
        // A page's pictures may be on screen already; with nothing else changed they would stay stale.
        NeedsFullRedraw = true;
    }

    // Pages whose rows are on their way, by index.
    private readonly Dictionary<int, (Texture2D Texture, int Width, int Height)> _coming = [];

    public void BeginPage(int index, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Atlas page {index}: {width}x{height} is no page.");
        if (index == AtlasUpload.SolidPageIndex) throw new ArgumentException("The solid page is the renderer's own.");
        if (_coming.Remove(index, out var old)) old.Texture.Dispose();
        var texture = index == SharedArtPage ? NewSharedTexture(width, height) : new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        _coming[index] = (texture, width, height);
    }

    public void UploadRows(int index, int y, int rows, byte[] rgbaPremultiplied, int offset)
    {
        if (!_coming.TryGetValue(index, out var page)) throw new InvalidOperationException($"Atlas page {index} was not begun.");
        var count = page.Width * rows * 4;
        if (y < 0 || rows <= 0 || y + rows > page.Height || offset < 0 || offset + count > rgbaPremultiplied.Length)
            throw new ArgumentException($"Atlas page {index}: rows {y}..{y + rows} from byte {offset} of {rgbaPremultiplied.Length} do not fit {page.Width}x{page.Height}.");
        page.Texture.SetData(0, new Rectangle(0, y, page.Width, rows), rgbaPremultiplied, offset, count);
    }

    public void EndPage(int index)
    {
        if (!_coming.Remove(index, out var page)) throw new InvalidOperationException($"Atlas page {index} was not begun.");
        if (index == SharedArtPage)
        {
            UseSharedPage(page.Texture, page.Width, page.Height, hasArt: true);
            return;
        }
        if (_renderer.Pages.TryGetValue(index, out var old) && _owned.Remove(old.Texture)) old.Texture.Dispose();
        _owned.Add(page.Texture);
        _renderer.SetPage(new TexturePage<Texture2D>(index, page.Texture, page.Width, page.Height));
        NeedsFullRedraw = true;
    }

    /// <summary>Frees a page uploaded here; false when there is none.</summary>
    public bool RemovePage(int index)
    {
        if (index is AtlasUpload.SolidPageIndex or SharedArtPage || !_renderer.Pages.TryGetValue(index, out var page)) return false;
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
        if (width != _backWidth || height != _backHeight)
        {
            // A new back buffer: whether it keeps its picture is asked again.
            (_backWidth, _backHeight) = (width, height);
            RestartProbe();
        }
        if (list.Commands.Count == 0 && string.IsNullOrEmpty(diagnostics))
        {
            // Nothing to draw (the frames before the app has started): the clear alone, with no kept picture and no
            // shader, so the first frame is on screen as soon as an empty window's. The next picture is drawn whole.
            if (_device.Viewport.Width != width || _device.Viewport.Height != height) _device.Viewport = new Viewport(0, 0, width, height);
            var (cr, cg, cb, ca) = ClearColor.ToBytes();
            _device.Clear(new Color(cr, cg, cb, ca));
            _marker = null;
            NeedsFullRedraw = true;
            LastFrame = new RenderStats(0, 0, 0, FrameChangeKind.Full);
            return;
        }
        CheckProbe();
        // Straight into a back buffer that keeps its picture; through the kept picture otherwise (and under the
        // diagnostics line, which would stay behind in a kept back buffer).
        var direct = BackBuffer == BackBufferKeeping.Kept && string.IsNullOrEmpty(diagnostics);
        if (!direct && (_target == null || _target.Width != width || _target.Height != height))
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            NeedsFullRedraw = true;
        }
        // The picture not drawn into last frame is stale.
        if (direct != _lastDirect) NeedsFullRedraw = true;
        _lastDirect = direct;
        if (NeedsFullRedraw) change = FrameChange.Full(new System.Numerics.Vector2(width, height));
        NeedsFullRedraw = false;

        var target = direct ? null : _target;
        var drawCalls = 0;
        var triangles = 0;
        _evicted = false;
        if (change.Kind != FrameChangeKind.None) Draw(target, list, change, bounds, width, height, ref drawCalls, ref triangles);
        // The glyph region was emptied while drawing: text drawn before that may show other glyphs. Once more, whole.
        if (_evicted)
        {
            _evicted = false;
            Draw(target, list, FrameChange.Full(new System.Numerics.Vector2(width, height)), null, width, height, ref drawCalls, ref triangles);
        }
        if (direct)
        {
            LastFrame = new RenderStats(drawCalls, triangles, list.Commands.Count, change.Kind);
            return;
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
        else if (BackBuffer == BackBufferKeeping.Unknown) Mark(width, height);
        LastFrame = new RenderStats(drawCalls, triangles, list.Commands.Count, change.Kind);
    }

    /// <summary>Whether the back buffer still holds the last presented picture when the next frame starts.</summary>
    public enum BackBufferKeeping { Unknown, Kept, NotKept }

    /// <summary>
    /// Learnt from the first presented frames: a copied frame leaves a marker in the corner pixel of the back buffer
    /// only (alternating two colours); the next frame reads it back before drawing. Only a back buffer that shows
    /// the marker of the frame just before, <see cref="ProbeFrames"/> times in a row, is taken as keeping its
    /// picture (one that swaps between two buffers shows the older marker). Then frames draw only what changed
    /// straight into it, and the copy of the whole kept picture is saved.
    /// </summary>
    public BackBufferKeeping BackBuffer { get; private set; }

    public const int ProbeFrames = 3;

    private static readonly Color[] Markers = [new(255, 0, 255, 255), new(0, 255, 0, 255)];
    private Color? _marker;
    private int _probeHits;
    private int _backWidth, _backHeight;
    private bool _lastDirect;
    private readonly Color[] _readBack = new Color[1];

    /// <summary>Before the back buffer is read (a screenshot): the corner pixel shows the picture again, not a marker.</summary>
    public void HideMarker()
    {
        if (_marker == null || _target == null) return;
        _marker = null;
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_target, Vector2.Zero, new Rectangle(0, 0, 1, 1), Color.White);
        _copy.End();
    }

    private void RestartProbe()
    {
        BackBuffer = BackBufferKeeping.Unknown;
        _probeHits = 0;
        _marker = null;
        NeedsFullRedraw = true;
    }

    private void Mark(int width, int height)
    {
        var marker = Markers[_probeHits % 2];
        _sink.BeginFrame(width, height);
        _batcher.Begin(width, height);
        ClearArea(new ClipRect(0, 0, 1, 1), marker);
        _batcher.End();
        _marker = marker;
    }

    private void CheckProbe()
    {
        if (_marker is not { } marker) return;
        _marker = null;
        _device.GetBackBufferData(new Rectangle(0, 0, 1, 1), _readBack, 0, 1);
        var seen = _readBack[0];
        static bool Near(byte a, byte b) => Math.Abs(a - b) <= 16;
        if (!(Near(seen.R, marker.R) && Near(seen.G, marker.G) && Near(seen.B, marker.B)))
        {
            BackBuffer = BackBufferKeeping.NotKept;
            Kestrix.Engine.Log.Info("Renderer::the back buffer does not keep its picture; frames go through the kept picture");
            return;
        }
        if (++_probeHits < ProbeFrames) return;
        BackBuffer = BackBufferKeeping.Kept;
        Kestrix.Engine.Log.Info("Renderer::the back buffer keeps its picture; frames draw what changed straight into it");
    }

    private void Draw(RenderTarget2D? target, DrawList list, FrameChange change, IReadOnlyList<System.Numerics.Vector4>? bounds, int width, int height, ref int drawCalls, ref int triangles)
    {
        _device.SetRenderTarget(target);
        if (_device.Viewport.Width != width || _device.Viewport.Height != height) _device.Viewport = new Viewport(0, 0, width, height);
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
                // One pass per changed rectangle, everything cut to it; all passes go in the same batch.
                DrawArea(list, bounds, area, new Color(r, g, b, (byte)255), split: true);
            }
        _batcher.End();
        drawCalls += _batcher.DrawCalls;
        triangles += _batcher.Triangles;
        _device.SetRenderTarget(null);
    }

    /// <summary>
    /// One changed rectangle, cleared by an opaque quad of the clear colour and drawn under its scissor. What lies
    /// under something opaque there is left out (a software rasteriser pays for every hidden layer): over all of the
    /// rectangle, the clear too; over most of it, that part alone, and the strips around it drawn whole.
    /// </summary>
    private void DrawArea(DrawList list, IReadOnlyList<System.Numerics.Vector4>? bounds, ClipRect area, Color clear, bool split)
    {
        if (area.IsEmpty) return;
        var hidden = default(ClipRect);
        var cover = bounds != null ? _renderer.LastCover(list, bounds, area, out hidden) : -1;
        if (cover >= 0 && hidden != area)
        {
            if (!split) cover = -1;
            else
            {
                DrawArea(list, bounds, hidden, clear, split: false);
                var bottom = hidden.Y + hidden.Height;
                var right = hidden.X + hidden.Width;
                DrawArea(list, bounds, new ClipRect(area.X, area.Y, area.Width, hidden.Y - area.Y), clear, split: false);
                DrawArea(list, bounds, new ClipRect(area.X, bottom, area.Width, area.Y + area.Height - bottom), clear, split: false);
                DrawArea(list, bounds, new ClipRect(area.X, hidden.Y, hidden.X - area.X, hidden.Height), clear, split: false);
                DrawArea(list, bounds, new ClipRect(right, hidden.Y, area.X + area.Width - right, hidden.Height), clear, split: false);
                return;
            }
        }
        _batcher.PushClip(area);
        if (cover < 0) ClearArea(area, clear);
        _renderer.Render(list, _batcher, bounds, area, Math.Max(0, cover));
        _batcher.PopClip();
    }

    private void ClearArea(ClipRect area, Color colour)
    {
        // The white block of the shared page: the clear goes in the same batch as the art and the text.
        var page = _renderer.Pages[AtlasUpload.SolidPageIndex];
        var texture = page.Texture;
        var uv = new Vector2((page.OffsetX + SolidSide * 0.5f) / page.Width, (page.OffsetY + SolidSide * 0.5f) / page.Height);
        VertexPositionColorTexture V(float x, float y) => new(new Vector3(x, y, 0), colour, uv);
        _batcher.AddQuad(texture, V(area.X, area.Y), V(area.X + area.Width, area.Y), V(area.X, area.Y + area.Height), V(area.X + area.Width, area.Y + area.Height));
    }

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        foreach (var (t, _, _) in _coming.Values) t.Dispose();
        _coming.Clear();
        _target?.Dispose();
        _copy.Dispose();
        _sink.Dispose();
    }
}
