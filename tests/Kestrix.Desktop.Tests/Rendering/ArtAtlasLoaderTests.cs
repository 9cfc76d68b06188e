using Kestrix.Desktop.Rendering;
using Kestrix.Engine.Resources;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class ArtAtlasLoaderTests
{
    /// <summary>
    /// Built once, on first use, and shared by the tests that only read it. Nothing may upload this
    /// atlas: that releases its pixels, and the white pixel test reads them.
    /// </summary>
    private static readonly Lazy<Kestrix.Desktop.Art.TextureAtlas> Atlas = new(ArtAtlasLoader.Build);

    [Fact]
    public void EveryAtlasNameAndSheetResolvesToItsPageRectangleAndBorder()
    {
        var atlas = Atlas.Value;
        var resources = new ResourceStore();
        ArtAtlasLoader.Register(atlas, resources);

        foreach (var (name, packed) in atlas.Sprites)
        {
            var sprite = resources.GetSprite(name);
            Assert.NotNull(sprite);
            Assert.Equal((packed.Page, packed.Source.X, packed.Source.Y, packed.Source.Width, packed.Source.Height),
                (sprite.Page, sprite.X, sprite.Y, sprite.Width, sprite.Height));
            var page = atlas.Pages[sprite.Page];
            // The right and bottom edges are exclusive, so a sprite may end exactly at the page's
            // width or height, and 1 is the least edge a non-empty sprite can have.
            Assert.InRange(sprite.X + sprite.Width, 1, page.Width);
            Assert.InRange(sprite.Y + sprite.Height, 1, page.Height);
            // The border's sides go into the vector as X left, Y top, Z right and W bottom. A
            // sprite packed without one must not report a border.
            if (packed.Border is { } b) Assert.Equal(new System.Numerics.Vector4(b.Left, b.Top, b.Right, b.Bottom), sprite.Border);
            else Assert.False(sprite.HasBorder);
        }
        Assert.True(resources.HasSprite("GamePlay/board"));
        foreach (var (name, frames) in atlas.Sheets)
        {
            var sheet = resources.GetSheet(name);
            Assert.Equal(frames.Count, sheet.Count);
            // The comparison goes by position, so a sheet holding the right frames in another
            // order fails.
            Assert.Equal(frames.Select(f => (f.Page, f.Source.X, f.Source.Y)), sheet.Select(s => (s.Page, s.X, s.Y)));
        }
    }

    [Fact]
    public void TheSolidColourPixelIsPackedWithTheArtAndIsOpaqueWhite()
    {
        var atlas = Atlas.Value;
        var resources = new ResourceStore();
        ArtAtlasLoader.Register(atlas, resources);

        var white = resources.WhitePixel;
        Assert.NotNull(white);
        Assert.InRange(white.Page, 0, atlas.Pages.Count - 1);
        var page = atlas.Pages[white.Page];
        // Walks the whole block, not one sample, since a single stray texel would tint solid
        // fills. A pixel starts at (y * page width + x) * 4, because rows are as long as the page,
        // not the sprite.
        for (var y = white.Y; y < white.Y + white.Height; y++)
            for (var x = white.X; x < white.X + white.Width; x++)
                Assert.Equal([255, 255, 255, 255], page.Pixels.AsSpan((y * page.Width + x) * 4, 4).ToArray());
    }

    /// <summary>
    /// Notes only sizes and the byte count, which the test holds against width * height * 4.
    /// </summary>
    private sealed class RecordingUploader : IPageUploader
    {
        public List<(int Index, int Width, int Height, int Bytes)> Pages { get; } = [];

        public void UploadPage(int index, int width, int height, byte[] rgbaPremultiplied) =>
            Pages.Add((index, width, height, rgbaPremultiplied.Length));
    }

    [Fact]
    public void AfterTheUploadThePagesLetGoOfTheirPixelsAndEveryRecipeStillResolves()
    {
        var atlas = ArtAtlasLoader.Build(); // its own: the shared one keeps its pixels for the other tests
        // Taken before the upload so that the expected shapes do not depend on what the pages hold
        // afterwards.
        var shapes = atlas.Pages.Select(p => (p.Index, p.Width, p.Height, p.Width * p.Height * 4)).ToArray();
        var white = atlas.Get(ArtAtlasLoader.WhitePixelName);
        var uploader = new RecordingUploader();
        var uploadedWhite = new List<byte>();
        var resources = new ResourceStore();

        ArtAtlasLoader.Upload(atlas, new CheckingUploader(uploader, (index, pixels, width) =>
        {
            // What goes to the device is the page itself, the white pixel included.
            if (index == white.Page) uploadedWhite.AddRange(pixels.AsSpan(((white.Source.Y + 1) * width + white.Source.X + 1) * 4, 4).ToArray());
        }), resources);

        Assert.Equal(shapes, uploader.Pages);
        // Exactly four bytes also proves that the page with the white pixel was uploaded once: a
        // second upload would append four more.
        Assert.Equal([255, 255, 255, 255], uploadedWhite);
        Assert.All(atlas.Pages, p => Assert.True(p.IsReleased));
        // Reading released pixels has to fail loudly instead of giving an empty or stale array.
        Assert.Throws<InvalidOperationException>(() => atlas.Pages[0].Pixels);
        foreach (var recipe in Kestrix.Desktop.Art.ArtLibrary.CreateDefault().Recipes)
        {
            var sprite = resources.GetSprite(recipe.Name);
            Assert.NotNull(sprite);
            Assert.Equal((recipe.Width, recipe.Height), (sprite.Width, sprite.Height));
        }
        Assert.Equal(white.Source.X, resources.WhitePixel!.X);
    }

    /// <summary>
    /// Shows the caller the live pixel array before passing the call on to the recorder, which
    /// keeps no pixels itself.
    /// </summary>
    private sealed class CheckingUploader(RecordingUploader inner, Action<int, byte[], int> check) : IPageUploader
    {
        public void UploadPage(int index, int width, int height, byte[] rgbaPremultiplied)
        {
            check(index, rgbaPremultiplied, width);
            inner.UploadPage(index, width, height, rgbaPremultiplied);
        }
    }

    /// <summary>A device that keeps what it was given: each page's rows as they arrive, and the calls in order.</summary>
    private sealed class RecordingDevice : IBandUploader
    {
        public List<string> Calls { get; } = [];
        public Dictionary<int, byte[]> Pages { get; } = [];
        /// <summary>
        /// UploadRows is not told the page's width, so BeginPage has to come first; without it the
        /// lookup throws.
        /// </summary>
        private readonly Dictionary<int, int> _widths = [];

        public void BeginPage(int index, int width, int height)
        {
            Calls.Add($"begin {index} {width}x{height}");
            Pages[index] = new byte[width * height * 4];
            _widths[index] = width;
        }

        public void UploadRows(int index, int y, int rows, byte[] rgbaPremultiplied, int offset)
        {
            Calls.Add($"rows {index} {y}+{rows}");
            var bytes = rows * _widths[index] * 4;
            // The offset counts bytes into the source buffer, while y counts rows of the page. On
            // a page 100 wide, rows from y = 8 land at byte 8 * 100 * 4 = 3200. A band that
            // overruns the page makes BlockCopy throw.
            Buffer.BlockCopy(rgbaPremultiplied, offset, Pages[index], y * _widths[index] * 4, bytes);
        }

        public void EndPage(int index) => Calls.Add($"end {index}");
    }

    [Fact]
    public void TheArtGoesToTheDeviceBandByBandAndEveryRecipeStillResolves()
    {
        // The shapes come from the shared atlas, so this also relies on Build and BuildOnto
        // packing the same pages.
        var shapes = Atlas.Value.Pages.Select(p => (p.Index, p.Width, p.Height)).ToArray();
        var device = new RecordingDevice();
        var onDevice = 0;
        var resources = new ResourceStore();

        // The callback stands for the device's thread: it counts each upload and must run it
        // before returning, or the rows would never reach the device.
        var atlas = ArtAtlasLoader.BuildOnto(device, upload => { onDevice++; upload(); });
        ArtAtlasLoader.Register(atlas, resources);

        // Every page begins once, takes its rows in order without a gap, then ends; each band went through the device's thread.
        var expected = shapes.SelectMany(p => new[] { $"begin {p.Index} {p.Width}x{p.Height}" }
            .Concat(Enumerable.Range(0, (p.Height + ArtAtlasLoader.BandRows - 1) / ArtAtlasLoader.BandRows)
                .Select(b => $"rows {p.Index} {b * ArtAtlasLoader.BandRows}+{Math.Min(ArtAtlasLoader.BandRows, p.Height - b * ArtAtlasLoader.BandRows)}"))
            .Append($"end {p.Index}")).ToList();
        // The band count rounds up and the last band takes what is left. With bands of 8 rows, a
        // page of 20 would give (20 + 7) / 8 = 3 bands: 0+8, 8+8 and 16+4.
        Assert.Equal(expected, device.Calls);
        Assert.Equal(expected.Count(c => c.StartsWith("rows", StringComparison.Ordinal)), onDevice);
        // What went to the device is the page itself, the white pixel included; the atlas keeps no copy.
        var white = atlas.Get(ArtAtlasLoader.WhitePixelName);
        var page = device.Pages[white.Page];
        // Indexing shapes by page number works because a page's index is its place in the list.
        Assert.Equal([255, 255, 255, 255], page.AsSpan(((white.Source.Y + 1) * shapes[white.Page].Width + white.Source.X + 1) * 4, 4).ToArray());
        Assert.All(atlas.Pages, p => Assert.True(p.IsReleased));
        foreach (var recipe in Kestrix.Desktop.Art.ArtLibrary.CreateDefault().Recipes)
        {
            var sprite = resources.GetSprite(recipe.Name);
            Assert.NotNull(sprite);
            Assert.Equal((recipe.Width, recipe.Height), (sprite.Width, sprite.Height));
        }
        Assert.Equal(white.Source.X, resources.WhitePixel!.X);
    }
}
