namespace Kestrix.Desktop.Art;

/// <summary>
/// One atlas page: premultiplied RGBA8 pixels, ready to upload as a texture. Once on the device the pixels are
/// released: the texture is the one copy the app keeps.
/// </summary>
public sealed class AtlasPage(int index, int width, int height, byte[]? pixels)
{
    private byte[]? _pixels = pixels;

    public int Index { get; } = index;
    public int Width { get; } = width;
    public int Height { get; } = height;

    public byte[] Pixels => _pixels ?? throw new InvalidOperationException($"Atlas page {Index}'s pixels were released once they were on the device.");

    public bool IsReleased => _pixels == null;

    public void ReleasePixels() => _pixels = null;
}

/// <summary>Where one sprite lives: page, source rectangle (its pixel size), 9-slice border and pivot.</summary>
public sealed record AtlasSprite(string Name, int Page, AtlasRect Source, SliceBorder? Border, float PivotX, float PivotY)
{
    /// <summary>The largest rectangle of wholly opaque pixels, relative to <see cref="Source"/>; empty when there is none.</summary>
    public AtlasRect Opaque { get; init; }
    /// <summary>The largest rectangle of wholly transparent pixels, relative to <see cref="Source"/>; empty when there is none.</summary>
    public AtlasRect Transparent { get; init; }

    public int Width => Source.Width;
    public int Height => Source.Height;
}

/// <summary>The packed art: pages, sprites by name (aliases included) and frame sheets.</summary>
public sealed class TextureAtlas
{
    private readonly Dictionary<string, AtlasSprite> _sprites;
    private readonly Dictionary<string, IReadOnlyList<AtlasSprite>> _sheets;

    internal TextureAtlas(IReadOnlyList<AtlasPage> pages, IReadOnlyList<AtlasSprite> packed,
        Dictionary<string, AtlasSprite> sprites, Dictionary<string, IReadOnlyList<AtlasSprite>> sheets)
    {
        Pages = pages;
        Packed = packed;
        _sprites = sprites;
        _sheets = sheets;
    }

    public IReadOnlyList<AtlasPage> Pages { get; }

    /// <summary>Time spent drawing the sprites and packing them, for the start-up log.</summary>
    public TimeSpan RenderTime { get; internal set; }
    public TimeSpan PackTime { get; internal set; }

    /// <summary>Each packed picture once, in packing order (aliases not repeated).</summary>
    public IReadOnlyList<AtlasSprite> Packed { get; }

    /// <summary>Every name that resolves, including aliases, compared case-insensitively.</summary>
    public IReadOnlyDictionary<string, AtlasSprite> Sprites => _sprites;

    public IReadOnlyDictionary<string, IReadOnlyList<AtlasSprite>> Sheets => _sheets;

    public bool TryGet(string name, out AtlasSprite sprite) => _sprites.TryGetValue(name, out sprite!);

    public AtlasSprite Get(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sprite named '{name}' in the atlas.");

    /// <summary>The frames of a sheet in order; a plain sprite name gives that one sprite; unknown gives none.</summary>
    public IReadOnlyList<AtlasSprite> GetFrames(string name)
    {
        if (_sheets.TryGetValue(name, out var frames)) return frames;
        return _sprites.TryGetValue(name, out var s) ? [s] : [];
    }

    /// <summary>Copies one sprite's pixels out of its page.</summary>
    public ArtBitmap Extract(AtlasSprite sprite)
    {
        var page = Pages[sprite.Page];
        var r = sprite.Source;
        var pixels = new byte[r.Width * r.Height * 4];
        for (var y = 0; y < r.Height; y++)
            Buffer.BlockCopy(page.Pixels, ((r.Y + y) * page.Width + r.X) * 4, pixels, y * r.Width * 4, r.Width * 4);
        return new ArtBitmap(r.Width, r.Height, pixels);
    }
}
