using FontStashSharp;

namespace Kestrix.Desktop.Text;

/// <summary>
/// The regular and bold font systems, shared by measuring and drawing so that the engine lays out exactly the
/// widths that are drawn. Faces are cached per whole-pixel size.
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
    }

    public FontFiles Files { get; }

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
