using Kestrix.Engine.UI;

namespace Kestrix.Desktop.Text;

/// <summary>
/// Measures with the fonts that draw. A size is measured on the face of its whole-pixel size and scaled to the
/// exact size, the same rule <see cref="FontStashTextDrawer"/> draws by.
/// </summary>
public sealed class FontStashTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public float MeasureWidth(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return 0;
        var face = fonts.Face(size, bold);
        return face.MeasureString(text).X * size / FontLibrary.PixelSize(size);
    }

    public float LineHeight(float size)
    {
        if (!(size > 0)) return 0;
        return fonts.Face(size, false).LineHeight * size / FontLibrary.PixelSize(size);
    }
}
