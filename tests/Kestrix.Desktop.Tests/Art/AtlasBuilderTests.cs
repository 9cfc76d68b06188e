/*
 * Checks how AtlasBuilder lays sprites out on texture pages: their places, padding, pixels,
 * overflow, refused input, and the opaque and clear rectangles it records. Some tests read the
 * shared ArtFixture, whose atlas holds the real art. The others pack small bitmaps from Solid, or
 * recipes drawn on the spot, whose right answers can be worked out by hand. The usual path is Pack
 * or Build, then Get for a sprite's place and Extract for its pixels. AssertPackedCleanly holds
 * the layout rules that the one-page and the many-page tests share.
 */
using Kestrix.Desktop.Art;
using SkiaSharp;

namespace Kestrix.Desktop.Tests.Art;

[Collection(ArtCollection.Name)]
public sealed class AtlasBuilderTests(ArtFixture art)
{
    [Fact]
    public void Default_art_fits_one_page_without_overlaps()
    {
        Assert.Single(art.Atlas.Pages);
        AssertPackedCleanly(art.Atlas, art.Options.Padding);
        Assert.Equal(art.Library.Recipes.Count, art.Atlas.Packed.Count);
    }

    [Fact]
    public void Nine_slice_borders_lie_inside_their_sprites()
    {
        var sliced = art.Atlas.Packed.Where(s => s.Border is not null).ToList();
        // Naming two sprites known to be sliced keeps the loop below from passing on an empty
        // list.
        Assert.Contains(sliced, s => s.Name == "UI/panel");
        Assert.Contains(sliced, s => s.Name == "UI/button_gold");
        foreach (var s in sliced)
            Assert.True(s.Border!.Value.FitsWithin(s.Width, s.Height), $"'{s.Name}' border {s.Border} in {s.Width}x{s.Height}");
    }

    [Fact]
    public void Page_pixels_are_the_rendered_sprites()
    {
        foreach (var name in new[] { "GamePlay/pawn_blue", "GamePlay/Dice/5", "Emoji/tea_emoji/3" })
        {
            // Rendered afresh, outside the atlas, so a sprite that was shifted, scaled or mixed up
            // with a neighbour while packing differs in some byte.
            var direct = ArtLibrary.Render(art.Library.Resolve(name)!);
            var packed = art.Atlas.Extract(art.Atlas.Get(name));
            Assert.Equal(direct.Pixels, packed.Pixels);
        }
    }

    [Fact]
    public void Pixels_are_premultiplied()
    {
        var recipe = new SpriteRecipe("half red", 4, 4, (c, _, _) => c.Clear(new SKColor(255, 0, 0, 128)));
        var atlas = AtlasBuilder.Pack([new AtlasInput(recipe.Name, ArtLibrary.Render(recipe))]);
        var px = atlas.Extract(atlas.Get("half red")).Pixels;
        // Premultiplied red is 255 * 128 / 255 = 128, with a little room for rounding; straight
        // alpha would leave 255 here.
        Assert.InRange(px[0], 126, 130);
        Assert.Equal(0, px[1]);
        Assert.Equal(128, px[3]);
    }

    [Fact]
    public void Padding_repeats_the_edge_pixels()
    {
        // Left column red, right column blue, top row green, bottom row white.
        var bmp = Solid(6, 5, (x, y) =>
        {
            // The rows are tested before the columns, so the corner pixels are green or white,
            // never red or blue. The corner check at the end relies on that.
            if (y == 0) return (0, 255, 0);
            if (y == 4) return (255, 255, 255);
            if (x == 0) return (255, 0, 0);
            return x == 5 ? ((byte)0, (byte)0, (byte)255) : ((byte)9, (byte)9, (byte)9);
        });
        var atlas = AtlasBuilder.Pack([new AtlasInput("edges", bmp), new AtlasInput("other", Solid(8, 8, (_, _) => (7, 7, 7)))],
            new AtlasOptions { Padding = 2 });
        var s = atlas.Get("edges");
        var page = atlas.Pages[s.Page];
        (byte, byte, byte) At(int x, int y)
        {
            var i = (y * page.Width + x) * 4;
            return (page.Pixels[i], page.Pixels[i + 1], page.Pixels[i + 2]);
        }
        var r = s.Source;
        // Right and Bottom are exclusive, so the last pixel is at Right - 1, and p = 1 and 2 step
        // through both padding pixels outside each edge. The fixed +2 keeps each probe away from
        // the corners.
        for (var p = 1; p <= 2; p++)
        {
            Assert.Equal(((byte)255, (byte)0, (byte)0), At(r.X - p, r.Y + 2));
            Assert.Equal(((byte)0, (byte)0, (byte)255), At(r.Right - 1 + p, r.Y + 2));
            Assert.Equal(((byte)0, (byte)255, (byte)0), At(r.X + 2, r.Y - p));
            Assert.Equal(((byte)255, (byte)255, (byte)255), At(r.X + 2, r.Bottom - 1 + p));
        }
        // Corners take the corner pixel.
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(r.X - 2, r.Y - 2));
    }

    [Fact]
    public void Overflow_opens_more_pages_and_places_everything()
    {
        // Widths run from 20 to 74 and heights from 15 to 59, so each box fits a 128 page even
        // with padding. The first 35 boxes alone cover 35 * 47 * 37 = 60,865 pixels against 16,384
        // on a page, which forces several pages. The red value i tells the boxes apart, so a
        // swapped pair would show.
        var inputs = Enumerable.Range(0, 40)
            .Select(i => new AtlasInput($"box{i}", Solid(20 + i % 7 * 9, 15 + i % 5 * 11, (_, _) => ((byte)i, 1, 1))))
            .ToArray();
        var atlas = AtlasBuilder.Pack(inputs, new AtlasOptions { MaxPageSize = 128, Padding = 2 });
        Assert.True(atlas.Pages.Count > 1);
        Assert.Equal(inputs.Length, atlas.Packed.Count);
        AssertPackedCleanly(atlas, 2);
        foreach (var input in inputs)
            Assert.Equal(input.Bitmap.Pixels, atlas.Extract(atlas.Get(input.Name)).Pixels);
    }

    [Fact]
    public void Small_content_gets_a_small_page()
    {
        var atlas = AtlasBuilder.Pack([new AtlasInput("dot", Solid(10, 10, (_, _) => (1, 2, 3)))]);
        Assert.True(atlas.Pages[0].Width <= 64 && atlas.Pages[0].Height <= 64, $"{atlas.Pages[0].Width}x{atlas.Pages[0].Height}");
    }

    /// <summary>
    /// Each row holds a label, the inputs and the name the error must contain. 130 is wider than
    /// the 128 page the test allows; "twin" and "TWIN" clash because names ignore case, and the
    /// message must use the second spelling; the border's two tens use up all 20 pixels and leave
    /// no middle.
    /// </summary>
    public static TheoryData<string, AtlasInput[], string> BadInputs() => new()
    {
        { "too big", [new AtlasInput("huge", Solid(130, 10, (_, _) => (1, 1, 1)))], "huge" },
        { "duplicate", [new AtlasInput("twin", Solid(4, 4, (_, _) => (1, 1, 1))), new AtlasInput("TWIN", Solid(4, 4, (_, _) => (1, 1, 1)))], "TWIN" },
        { "border", [new AtlasInput("panel", Solid(20, 20, (_, _) => (1, 1, 1)), new SliceBorder(10, 2, 10, 2))], "panel" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_by_name(string _, AtlasInput[] inputs, string named)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException fails the test.
        var error = Assert.Throws<ArgumentException>(() => AtlasBuilder.Pack(inputs, new AtlasOptions { MaxPageSize = 128 }));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void Aliases_and_sheets_must_name_packed_sprites()
    {
        AtlasInput[] one = [new AtlasInput("a", Solid(4, 4, (_, _) => (1, 1, 1)))];
        Assert.Throws<ArgumentException>(() => AtlasBuilder.Pack(one, aliases: new Dictionary<string, string> { ["b"] = "missing" }));
        // One good name in the list does not excuse the missing one: every member of a sheet has
        // to be packed.
        Assert.Throws<ArgumentException>(() => AtlasBuilder.Pack(one, sheets: new Dictionary<string, IReadOnlyList<string>> { ["s"] = ["a", "missing"] }));
        var ok = AtlasBuilder.Pack(one, aliases: new Dictionary<string, string> { ["b"] = "a" });
        // An alias shares its target's rectangle and is found in either case, yet the sprite it
        // returns carries the alias's own name, as the next check shows.
        Assert.Equal(ok.Get("a").Source, ok.Get("B").Source);
        Assert.Equal("b", ok.Get("b").Name);
    }

    [Theory]
    [InlineData(97)]   // many band edges, through every tall picture and its padding
    [InlineData(4096)] // one band for the whole page
    public void A_page_drawn_a_band_at_a_time_is_the_page_drawn_whole_with_the_same_opaque_and_clear_parts(int bandRows)
    {
        var whole = art.Atlas.Pages.Single();
        var got = new byte[whole.Pixels.Length];
        var bands = 0;
        // The callback receives rows y to y + rows - 1, beginning at start in the buffer. Copying
        // each band to its own offset rebuilds the page in got.
        var banded = AtlasBuilder.BuildInBands(art.Library, bandRows, (page, y, rows, buffer, start) =>
        {
            Assert.Equal(0, page.Index);
            Buffer.BlockCopy(buffer, start, got, y * page.Width * 4, rows * page.Width * 4);
            bands++;
        }, art.Options);
        // Division rounded up, since the last band may be short: 200 rows in bands of 97 would
        // give (200 + 96) / 97 = 3 bands, of 97, 97 and 6 rows.
        Assert.Equal((whole.Height + bandRows - 1) / bandRows, bands);
        // The banded page no longer keeps its pixels, so the comparison has to use the copies
        // gathered in got.
        Assert.True(banded.Pages.Single().IsReleased);
        Assert.Equal((whole.Width, whole.Height), (banded.Pages[0].Width, banded.Pages[0].Height));
        Assert.True(whole.Pixels.AsSpan().SequenceEqual(got), $"{Differences(whole.Pixels, got)} bytes differ");
        foreach (var s in art.Atlas.Packed)
        {
            var b = banded.Get(s.Name);
            // A sprite cut by a band edge must still get the same rectangles as when it is seen
            // whole.
            Assert.Equal((s.Source, s.Opaque, s.Transparent), (b.Source, b.Opaque, b.Transparent));
        }
    }

    /// <summary>
    /// Walks the length of a, so b must be at least as long. It runs on passing tests too, because
    /// the message is built before Assert.True is called.
    /// </summary>
    private static int Differences(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    [Fact]
    public void Opaque_and_clear_parts_are_the_largest_rectangles_of_such_pixels()
    {
        var lib = new ArtLibrary();
        // Opaque everywhere but a clear notch in the top-left corner and a half-transparent column on the right.
        lib.Add("notched", 20, 10, (c, w, h) =>
        {
            // Drawing over opaque red needs the Clear and Src modes: normal blending would leave
            // the notch red and the right column opaque.
            c.Clear(SKColors.Red);
            using var clear = new SKPaint { BlendMode = SKBlendMode.Clear };
            c.DrawRect(0, 0, 4, 3, clear);
            using var half = new SKPaint { BlendMode = SKBlendMode.Src, Color = SKColors.Red.WithAlpha(128) };
            c.DrawRect(19, 0, 1, 10, half);
        });
        lib.Add("ring", 30, 30, (c, w, _) =>
        {
            using var p = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = SKColors.White };
            c.DrawRect(2, 2, 26, 26, p);
        });
        var atlas = AtlasBuilder.Build(lib, new AtlasOptions { Parallel = false });
        var notched = atlas.Get("notched");
        // Columns 4 to 18 at full height give 15 * 10 = 150 pixels, which beats the 19 * 7 = 133
        // below the notch. The half-transparent column counts as neither opaque nor clear.
        Assert.Equal(new AtlasRect(4, 0, 15, 10), notched.Opaque);
        Assert.Equal(new AtlasRect(0, 0, 4, 3), notched.Transparent);
        var ring = atlas.Get("ring");
        // The ring's middle shows nothing; its stroke (4 wide about the edge at 2) leaves no opaque rectangle larger
        // than a side of it.
        Assert.Equal(new AtlasRect(4, 4, 22, 22), ring.Transparent);
        // A 30 x 4 side and a 4 x 30 side have equal area, so the test fixes only the thickness
        // and not which side is chosen.
        Assert.Equal(4, Math.Min(ring.Opaque.Width, ring.Opaque.Height));
    }

    [Fact]
    public void Serial_and_parallel_builds_give_the_same_pages()
    {
        var lib = new ArtLibrary();
        // Antialiased edges make the comparison strict, as any difference in drawing shows up in
        // the blended pixels.
        lib.Add("ring", 40, 40, (c, w, _) =>
        {
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = SKColors.Gold };
            c.DrawCircle(w / 2, w / 2, w / 2 - 4, p);
        });
        lib.Add("bar", 60, 12, (c, _, _) => c.Clear(SKColors.Teal));
        var serial = AtlasBuilder.Build(lib, new AtlasOptions { Parallel = false });
        var parallel = AtlasBuilder.Build(lib, new AtlasOptions { Parallel = true });
        Assert.Equal(serial.Pages.Single().Pixels, parallel.Pages.Single().Pixels);
    }

    private static void AssertPackedCleanly(TextureAtlas atlas, int pad)
    {
        foreach (var s in atlas.Packed)
        {
            var page = atlas.Pages[s.Page];
            var r = s.Source;
            Assert.True(r.X - pad >= 0 && r.Y - pad >= 0 && r.Right + pad <= page.Width && r.Bottom + pad <= page.Height,
                $"'{s.Name}' at {r} with its padding leaves the {page.Width}x{page.Height} page");
        }
        // Sprites on different pages may have the same coordinates, so overlaps count only within
        // a page.
        var byPage = atlas.Packed.GroupBy(s => s.Page);
        foreach (var group in byPage)
        {
            // Both rectangles are grown by the padding, so two sprites must stay at least 2 * pad
            // pixels apart, which is 4 for a padding of 2.
            var rects = group.Select(s => (s.Name, R: new AtlasRect(s.Source.X - pad, s.Source.Y - pad, s.Width + 2 * pad, s.Height + 2 * pad))).ToList();
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++)
                    Assert.False(rects[i].R.Intersects(rects[j].R), $"'{rects[i].Name}' overlaps '{rects[j].Name}'");
        }
    }

    /// <summary>
    /// Builds an RGBA bitmap row by row, asking the function for each pixel's colour. Alpha is 255
    /// throughout, so premultiplied and straight values are the same.
    /// </summary>
    internal static ArtBitmap Solid(int w, int h, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            }
        return new ArtBitmap(w, h, px);
    }
}
