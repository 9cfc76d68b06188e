using Kestrix.Engine.Resources;

namespace Kestrix.Desktop.Rendering;

/// <summary>Puts atlas pages on the device and their sprites into the runtime's resources.</summary>
public static class AtlasUpload
{
    /// <summary>Page index of the host's own white page, apart from the art's pages (0 and up).</summary>
    public const int SolidPageIndex = -1;

    /// <summary>A 1x1 white page as the solid-colour sprite; used when the art has no white pixel of its own.</summary>
    public static Sprite UploadSolidPage(GpuRenderer renderer, ResourceStore resources)
    {
        renderer.UploadPage(SolidPageIndex, 1, 1, [255, 255, 255, 255]);
        var white = new Sprite("WhitePixel", SolidPageIndex, 0, 0, 1, 1);
        resources.WhitePixel = white;
        return white;
    }
}
