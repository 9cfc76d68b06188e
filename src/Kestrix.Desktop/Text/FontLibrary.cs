using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kestrix.Desktop.Text;

/// <summary>
/// The regular and bold font systems, shared by measuring and drawing so that the engine lays out exactly the
/// widths that are drawn. Faces are cached per whole-pixel size. Both draw their glyphs into one region of a texture
/// that the sprites share (<see cref="UseSharedPage"/>), so text and art go in the same batch; a full region is
/// emptied and filled again rather than grown.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<(int Size, bool Bold), DynamicSpriteFont> _faces = [];

    public const int MinPixelSize = 1;
    public const int MaxPixelSize = 512;

    public FontLibrary(FontFiles files)
    {
        Files = files;
        _regular = Create(files.Regular);
        _bold = files.Bold == files.Regular ? _regular : Create(files.Bold);
        foreach (var system in Systems()) system.CurrentAtlasFull += OnAtlasFull;
    }

    public FontFiles Files { get; }

    private Texture2D? _page;
    private Rectangle _region;

    /// <summary>The region glyphs are drawn into, empty until a page is given.</summary>
    public Rectangle GlyphRegion => _region;

    /// <summary>How many times the glyph region was full and emptied.</summary>
    public int Evictions { get; private set; }

    /// <summary>Raised when glyphs already drawn this frame may have been overwritten (the region was emptied).</summary>
    public event Action? GlyphsEvicted;

    /// <summary>The largest pixel size a glyph is drawn at: the tallest glyph must fit the region (larger text is scaled up).</summary>
    public int MaxDrawPixelSize => _region.Height > 0 ? Math.Clamp((_region.Height - 8) * 2 / 3, MinPixelSize, MaxPixelSize) : MaxPixelSize;

    /// <summary>
    /// Draws glyphs from now on into <paramref name="region"/> (whole rows of <paramref name="page"/>, below what the
    /// page already holds). Glyphs drawn before are forgotten.
    /// </summary>
    public void UseSharedPage(Texture2D page, Rectangle region)
    {
        if (region.X != 0 || region.Width != page.Width || region.Y < 0 || region.Bottom > page.Height || region.Height < 16)
            throw new ArgumentException($"A glyph region {region} must be whole rows of the {page.Width}x{page.Height} page.");
        _page = page;
        _region = region;
        Bind();
    }

    private void Bind()
    {
        var atlas = new FontAtlas(_page!.Width, _region.Bottom, 256, _page);
        // Rows above the region belong to the art: the packer starts below them.
        if (_region.Y > 0) atlas.AddSkylineLevel(0, 0, 0, _page.Width, _region.Y);
        foreach (var system in Systems())
        {
            system.Reset();
            system.SetFontAtlas(atlas);
        }
        // The faces held their glyphs' places in the old atlas.
        _faces.Clear();
    }

    private IEnumerable<FontSystem> Systems() => ReferenceEquals(_bold, _regular) ? [_regular] : [_regular, _bold];

    // Raised inside the glyph's own placement: binding a new atlas object makes FontStashSharp use it, not a new texture.
    private void OnAtlasFull(object? sender, EventArgs e)
    {
        if (_page == null) return;
        Evictions++;
        Bind();
        GlyphsEvicted?.Invoke();
    }

    private static FontSystem Create(string path)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, PremultiplyAlpha = true });
        try
        {
            system.AddFont(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is not FontNotFoundException)
        {
            system.Dispose();
            throw new FontNotFoundException($"The font file '{path}' could not be loaded: {e.Message}");
        }
        return system;
    }

    /// <summary>The whole-pixel size a size is drawn and measured at.</summary>
    public static int PixelSize(float size) =>
        float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize) : 16;

    public DynamicSpriteFont Face(float size, bool bold)
    {
        var px = PixelSize(size);
        if (_faces.TryGetValue((px, bold), out var face)) return face;
        face = (bold ? _bold : _regular).GetFont(px);
        _faces[(px, bold)] = face;
        return face;
    }

    public void Dispose()
    {
        _faces.Clear();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
        _regular.Dispose();
    }
}
