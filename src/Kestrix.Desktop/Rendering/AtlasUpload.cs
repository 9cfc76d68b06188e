using Kestrix.Engine.Resources;

namespace Kestrix.Desktop.Rendering;

/// <summary>Puts atlas pages on the device and their sprites into the runtime's resources.</summary>
public static class AtlasUpload
{
    /// <summary>Page index of the host's own white page, apart from the art's pages (0 and up).</summary>
    public const int SolidPageIndex = -1;

    /// <summary>The renderer's white block (on the page that text and art share) as the solid-colour sprite; used until the art brings its own.</summary>
    public static Sprite UploadSolidPage(GpuRenderer renderer, ResourceStore resources)
    {
        var white = renderer.SolidSprite;
        resources.WhitePixel = white;
        return white;
    }
}
