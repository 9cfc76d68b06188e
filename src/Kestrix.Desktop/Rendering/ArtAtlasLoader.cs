using Kestrix.Desktop.Art;
using Kestrix.Engine;
using Kestrix.Engine.Resources;
using SkiaSharp;
using System.Numerics;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Builds the generated art into an atlas (on a worker, while the window opens) and puts it on the device: each
/// page as a texture, each sprite and sheet into the runtime's resources under the names the game uses. The
/// solid-colour pixel is packed with the art, so plain panels and sprites of that page share draw calls.
/// </summary>
public static class ArtAtlasLoader
{
    public const string WhitePixelName = "Kestrix/WhitePixel";

    /// <summary>Rows drawn and uploaded at once by <see cref="BuildOnto"/>.</summary>
    public const int BandRows = 256;

    /// <summary>Renders and packs the art; call off the main thread.</summary>
    public static TextureAtlas Build() => AtlasBuilder.Build(Library());

    /// <summary>
    /// Renders the art a band of rows at a time and puts each band on the device as it is drawn, through
    /// <paramref name="onDevice"/> (which runs it on the device's thread and returns once it has run): the pages
    /// are never whole in memory beside their textures. Call off the main thread; the atlas comes back without
    /// pixels, for <see cref="Register"/>.
    /// </summary>
    public static TextureAtlas BuildOnto(IBandUploader renderer, Action<Action> onDevice, int bandRows = BandRows) =>
        AtlasBuilder.BuildInBands(Library(), bandRows, (page, y, rows, buffer, start) => onDevice(() =>
        {
            if (y == 0) renderer.BeginPage(page.Index, page.Width, page.Height);
            renderer.UploadRows(page.Index, y, rows, buffer, start);
            if (y + rows == page.Height) renderer.EndPage(page.Index);
        }));

    private static ArtLibrary Library()
    {
        var library = ArtLibrary.CreateDefault();
        // 4x4 so that sampling its middle with linear filtering never reaches the padding around it.
        library.Add(WhitePixelName, 4, 4, static (canvas, _, _) => canvas.Clear(SKColors.White));
        return library;
    }

    /// <summary>Puts every page on the device and lets go of its pixels; the sprites stay registered by name. For an
    /// atlas built whole (the render bench); the app builds onto the device with <see cref="BuildOnto"/>.</summary>
    public static void Upload(TextureAtlas atlas, IPageUploader renderer, ResourceStore resources)
    {
        foreach (var page in atlas.Pages)
        {
            renderer.UploadPage(page.Index, page.Width, page.Height, page.Pixels);
            page.ReleasePixels();
        }
        Register(atlas, resources);
    }

    /// <summary>Every name, alias and sheet of the atlas as the engine's sprites; the white pixel as the solid colour.</summary>
    public static void Register(TextureAtlas atlas, ResourceStore resources)
    {
        var byPacked = new Dictionary<AtlasSprite, Sprite>(ReferenceEqualityComparer.Instance);
        Sprite ToSprite(string name, AtlasSprite s)
        {
            var border = s.Border is { } b ? new Vector4(b.Left, b.Top, b.Right, b.Bottom) : Vector4.Zero;
            return new Sprite(name, s.Page, s.Source.X, s.Source.Y, s.Source.Width, s.Source.Height, border)
            {
                Opaque = new Vector4(s.Opaque.X, s.Opaque.Y, s.Opaque.Width, s.Opaque.Height),
                Transparent = new Vector4(s.Transparent.X, s.Transparent.Y, s.Transparent.Width, s.Transparent.Height),
            };
        }
        foreach (var (name, s) in atlas.Sprites)
        {
            var sprite = ToSprite(name, s);
            resources.AddSprite(sprite);
            byPacked.TryAdd(s, sprite);
        }
        foreach (var (name, frames) in atlas.Sheets)
            resources.AddSheet(name, frames.Select(f => byPacked.TryGetValue(f, out var sp) ? sp : ToSprite(f.Name, f)).ToArray());
        if (atlas.TryGet(WhitePixelName, out var white)) resources.WhitePixel = ToSprite(WhitePixelName, white);
        Log.Info($"Art::{atlas.Packed.Count} pictures on {atlas.Pages.Count} pages ({string.Join(", ", atlas.Pages.Select(p => $"{p.Width}x{p.Height}"))}), " +
                 $"{atlas.Sprites.Count} names, {atlas.Sheets.Count} sheets; rendered in {atlas.RenderTime.TotalMilliseconds:F0} ms, packed in {atlas.PackTime.TotalMilliseconds:F0} ms");
    }
}
