using Kestrix.Engine.Platform;
using Kestrix.Engine.Resources;

namespace Kestrix.Desktop.Rendering;

/// <summary>Downloaded pictures as texture pages of their own, numbered apart from the art's pages.</summary>
public sealed class RuntimeTextures(GpuRenderer renderer) : ITextureFactory
{
    public const int FirstPage = 1 << 20;
    /// <summary>Larger pictures are refused: a texture this size is already far more than any screen shows.</summary>
    public const int MaxSide = 4096;

    private int _next = FirstPage;

    public Sprite CreateSprite(string name, RawImage image)
    {
        if (image.Width <= 0 || image.Height <= 0 || image.Width > MaxSide || image.Height > MaxSide)
            throw new ArgumentException($"A picture of {image.Width}x{image.Height} cannot be a texture.");
        var page = _next++;
        renderer.UploadPage(page, image.Width, image.Height, Premultiply(image.Rgba));
        return new Sprite(name, page, 0, 0, image.Width, image.Height);
    }

    public void Release(Sprite sprite)
    {
        if (sprite.Page >= FirstPage) renderer.RemovePage(sprite.Page);
    }

    private static byte[] Premultiply(byte[] rgba)
    {
        var o = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            o[i] = (byte)((rgba[i] * a + 127) / 255);
            o[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            o[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            o[i + 3] = a;
        }
        return o;
    }
}
