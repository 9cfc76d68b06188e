using System.Numerics;

namespace Kestrix.Engine.Resources;

/// <summary>A region of an atlas page. <see cref="Border"/> (left, top, right, bottom) in pixels for nine-slicing.</summary>
public sealed class Sprite(string name, int page, int x, int y, int width, int height, Vector4 border = default)
{
    public string Name { get; } = name;
    public int Page { get; } = page;
    public int X { get; } = x;
    public int Y { get; } = y;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Vector4 Border { get; } = border;
    public Vector2 Size => new(Width, Height);
    public bool HasBorder => Border != Vector4.Zero;
    /// <summary>
    /// A rectangle (x, y, width, height in the sprite's pixels) where every pixel is fully opaque; empty when none
    /// is known. What such a part covers need not be drawn.
    /// </summary>
    public Vector4 Opaque { get; init; }
    /// <summary>
    /// A rectangle (x, y, width, height in the sprite's pixels) where every pixel is fully transparent; empty when
    /// none is known. A change of the sprite's colour changes nothing there.
    /// </summary>
    public Vector4 Transparent { get; init; }
    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}

/// <summary>Resources by the names the game uses ("GamePlay/pawn_red", "Emoji/like_emoji", "Default/User/3").</summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite[]> _sheets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingLogged = [];

    public Sprite? WhitePixel { get; set; }

    public void AddSprite(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>Frames of an animated sheet, in order.</summary>
    public void AddSheet(string name, IReadOnlyList<Sprite> frames) => _sheets[name] = frames.ToArray();

    public void AddText(string name, string content) => _texts[name] = content;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public bool HasSprite(string name) => _sprites.ContainsKey(name);

    /// <summary>The sprite of that name, or null (logged once per name).</summary>
    public Sprite? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (_missingLogged.Add(name)) Log.Warning($"Resources::sprite not found: {name}");
        return null;
    }

    public IReadOnlyList<Sprite> GetSheet(string name)
    {
        if (_sheets.TryGetValue(name, out var frames)) return frames;
        if (_missingLogged.Add("sheet:" + name)) Log.Warning($"Resources::sheet not found: {name}");
        return [];
    }

    public string? GetText(string name) => _texts.GetValueOrDefault(name);
    public IEnumerable<string> TextNames => _texts.Keys;
}
