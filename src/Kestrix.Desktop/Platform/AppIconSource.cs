using Kestrix.App;
using Kestrix.Desktop.Art;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>Draws the app icon on demand for shares.</summary>
public sealed class AppIconSource(IImageCodec codec) : IAppIconSource
{
    public byte[]? AppIconPng()
    {
        var recipe = ArtLibrary.CreateDefault().Resolve("app_icon");
        if (recipe == null) return null;
        var bmp = ArtLibrary.Render(recipe);
        var px = (byte[])bmp.Pixels.Clone();
        // The art is premultiplied; a PNG holds straight alpha.
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            if (a is 0 or 255) continue;
            for (var k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, px[i + k] * 255 / a);
        }
        return codec.EncodePng(new RawImage(bmp.Width, bmp.Height, px));
    }
}
