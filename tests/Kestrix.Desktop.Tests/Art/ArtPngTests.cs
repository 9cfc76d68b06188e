/*
 * Writes the shared atlas to PNG files in a temporary folder and reads them back with SkiaSharp to
 * check their count, sizes and colours. A further test covers how sprite names become file names.
 */
using Kestrix.Desktop.Art;
using SkiaSharp;

namespace Kestrix.Desktop.Tests.Art;

[Collection(ArtCollection.Name)]
public sealed class ArtPngTests(ArtFixture art) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets a folder of its own and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrix-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The file name test writes nothing, and deleting a folder that does not exist would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Atlas_and_sprites_are_written_as_readable_pngs()
    {
        ArtPng.SaveAll(art.Atlas, _dir);
        ArtPng.SaveContactSheet(art.Atlas, Path.Combine(_dir, "sheet.png"));

        using var page = SKBitmap.Decode(Path.Combine(_dir, "atlas-0.png"));
        Assert.Equal((art.Atlas.Pages[0].Width, art.Atlas.Pages[0].Height), (page.Width, page.Height));
        // One file per packed sprite, plus atlas-0.png and sheet.png; a second atlas page would
        // change this sum.
        Assert.Equal(art.Atlas.Packed.Count + 2, Directory.GetFiles(_dir, "*.png").Length);
        using var sheet = SKBitmap.Decode(Path.Combine(_dir, "sheet.png"));
        Assert.NotNull(sheet);

        var pawn = art.Atlas.Get("GamePlay/pawn_green");
        using var file = SKBitmap.Decode(Path.Combine(_dir, ArtPng.FileNameFor(pawn.Name)));
        Assert.Equal((pawn.Width, pawn.Height), (file.Width, file.Height));
        // The file holds straight colour: compare one opaque and one soft pixel against the premultiplied source.
        var src = art.Atlas.Extract(pawn);
        foreach (var (x, y) in new[] { (pawn.Width / 2, pawn.Height / 2), (pawn.Width / 2, pawn.Height - 8) })
        {
            // Four bytes per pixel in rows from the top, with green at offset 1 and alpha at
            // offset 3.
            var i = (y * src.Width + x) * 4;
            var a = src.Pixels[i + 3];
            var c = file.GetPixel(x, y);
            Assert.Equal(a, c.Alpha);
            // Multiplying by alpha again makes the two comparable: straight green 200 at alpha 128
            // gives about 100. The margin of 2 absorbs rounding, and at alpha 0 the colour is
            // lost, so nothing is compared.
            if (a > 0) Assert.InRange(c.Green * a / 255.0, src.Pixels[i + 1] - 2, src.Pixels[i + 1] + 2);
        }
    }

    [Fact]
    public void File_names_keep_only_safe_characters()
    {
        Assert.Equal("Default_User_comp_1.png", ArtPng.FileNameFor("Default/User/comp_1"));
        Assert.Equal("t-body-red.png", ArtPng.FileNameFor("t-body-red"));
        // The dot is replaced as well, so the only one left is that of the extension.
        Assert.Equal("a_b_.png", ArtPng.FileNameFor("a:b."));
    }
}
