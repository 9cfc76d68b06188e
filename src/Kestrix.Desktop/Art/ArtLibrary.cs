using SkiaSharp;

namespace Kestrix.Desktop.Art;

/// <summary>
/// Every generated sprite by name, plus aliases (a second name for the same picture) and sheets
/// (ordered frame lists such as an emoji's animation). Names compare case-insensitively because
/// the game asks for both "Default/User/3" and "default/User/3".
/// </summary>
public sealed class ArtLibrary
{
    private readonly Dictionary<string, SpriteRecipe> _specs = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<SpriteRecipe> _ordered = [];
    private readonly Dictionary<string, string> _aliases = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, IReadOnlyList<string>> _sheets = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<SpriteRecipe> Recipes => _ordered;
    public IReadOnlyDictionary<string, string> Aliases => _aliases;
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Sheets => _sheets;

    /// <summary>The full art set of the game.</summary>
    public static ArtLibrary CreateDefault()
    {
        var lib = new ArtLibrary();
        UiArt.Register(lib);
        IconArt.Register(lib);
        BoardArt.Register(lib);
        PawnArt.Register(lib);
        DiceArt.Register(lib);
        BadgeArt.Register(lib);
        AvatarArt.Register(lib);
        EmojiArt.Register(lib);
        StatusArt.Register(lib);
        LogoArt.Register(lib);
        TitleArt.Register(lib);
        SearchArt.Register(lib);
        return lib;
    }

    public SpriteRecipe Add(string name, int width, int height, ArtDraw draw, SliceBorder? border = null,
        float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var recipe = new SpriteRecipe(name, width, height, draw) { Border = border, PivotX = pivotX, PivotY = pivotY };
        Add(recipe);
        return recipe;
    }

    public void Add(SpriteRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (string.IsNullOrWhiteSpace(recipe.Name))
            throw new ArgumentException("A sprite needs a name.", nameof(recipe));
        if (recipe.Width <= 0 || recipe.Height <= 0)
            throw new ArgumentException($"Sprite '{recipe.Name}' has size {recipe.Width}x{recipe.Height}; both must be positive.", nameof(recipe));
        if (recipe.Border is { } b && !b.FitsWithin(recipe.Width, recipe.Height))
            throw new ArgumentException($"Sprite '{recipe.Name}' has a 9-slice border {b} that does not fit {recipe.Width}x{recipe.Height}.", nameof(recipe));
        if (Contains(recipe.Name))
            throw new ArgumentException($"Sprite name '{recipe.Name}' is already taken.", nameof(recipe));
        _specs.Add(recipe.Name, recipe);
        _ordered.Add(recipe);
    }

    /// <summary>A second name for an existing sprite; both resolve to the same atlas rectangle.</summary>
    public void Alias(string alias, string target)
    {
        if (Contains(alias))
            throw new ArgumentException($"Sprite name '{alias}' is already taken.", nameof(alias));
        if (!_specs.ContainsKey(target))
            throw new ArgumentException($"Alias '{alias}' points to unknown sprite '{target}'.", nameof(target));
        _aliases.Add(alias, target);
    }

    /// <summary>An ordered list of frames under one name; the name itself also shows the first frame.</summary>
    public void Sheet(string name, IReadOnlyList<string> frames)
    {
        if (frames.Count == 0)
            throw new ArgumentException($"Sheet '{name}' has no frames.", nameof(frames));
        foreach (var f in frames)
            if (Resolve(f) is null)
                throw new ArgumentException($"Sheet '{name}' names unknown frame '{f}'.", nameof(frames));
        if (_sheets.ContainsKey(name))
            throw new ArgumentException($"Sheet '{name}' already exists.", nameof(name));
        _sheets.Add(name, frames.ToArray());
        if (!Contains(name)) Alias(name, Resolve(frames[0])!.Name);
    }

    public bool Contains(string name) => _specs.ContainsKey(name) || _aliases.ContainsKey(name);

    /// <summary>The recipe for a name or alias, or null.</summary>
    public SpriteRecipe? Resolve(string name)
    {
        if (_specs.TryGetValue(name, out var s)) return s;
        return _aliases.TryGetValue(name, out var t) ? _specs[t] : null;
    }

    /// <summary>Renders one sprite at any scale, e.g. the board again at the exact window size.</summary>
    public ArtBitmap Render(string name, float scale = 1f) =>
        Render(Resolve(name) ?? throw new KeyNotFoundException($"No sprite named '{name}'."), scale);

    /// <summary>
    /// Renders a recipe at its own size straight into a rectangle of a page of premultiplied RGBA8 pixels (rows of
    /// <paramref name="pageWidth"/> pixels), with no picture of its own in between.
    /// </summary>
    public static void RenderInto(SpriteRecipe recipe, byte[] page, int pageWidth, int x, int y)
    {
        var w = Math.Max(1, recipe.Width);
        var h = Math.Max(1, recipe.Height);
        if (x < 0 || y < 0 || x + w > pageWidth || (long)(y + h) * pageWidth * 4 > page.Length)
            throw new ArgumentOutOfRangeException(nameof(x), $"Sprite '{recipe.Name}' ({w}x{h}) at ({x}, {y}) leaves the page.");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(page, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var at = handle.AddrOfPinnedObject() + (nint)(((long)y * pageWidth + x) * 4);
            using var bitmap = new SKBitmap();
            if (!bitmap.InstallPixels(info, at, pageWidth * 4)) throw new InvalidOperationException($"Sprite '{recipe.Name}' could not be drawn into its page.");
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            recipe.Draw(canvas, recipe.Width, recipe.Height);
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
    }

    public static ArtBitmap Render(SpriteRecipe recipe, float scale = 1f)
    {
        if (!(scale > 0) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), $"Scale {scale} must be a positive number.");
        var w = Math.Max(1, (int)MathF.Round(recipe.Width * scale));
        var h = Math.Max(1, (int)MathF.Round(recipe.Height * scale));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / (float)recipe.Width, h / (float)recipe.Height);
            recipe.Draw(canvas, recipe.Width, recipe.Height);
            canvas.Flush();
        }
        var pixels = bitmap.GetPixelSpan().ToArray();
        return new ArtBitmap(w, h, pixels);
    }
}
