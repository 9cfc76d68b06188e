using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kestrix.Desktop.Art;

public sealed record AtlasOptions
{
    /// <summary>Largest page side; a page is made only as large as its content needs, up to this.</summary>
    public int MaxPageSize { get; init; } = 4096;

    /// <summary>Pixels around every sprite, filled with copies of its edge so filtering never reads a neighbour.</summary>
    public int Padding { get; init; } = 2;

    /// <summary>Render on several threads.</summary>
    public bool Parallel { get; init; } = true;
}

/// <summary>One picture to pack.</summary>
public sealed record AtlasInput(string Name, ArtBitmap Bitmap, SliceBorder? Border = null, float PivotX = 0.5f, float PivotY = 0.5f);

/// <summary>Renders the art library and packs it into as few pages as possible (skyline packing).</summary>
public static class AtlasBuilder
{
    /// <summary>
    /// Places the recipes by their sizes first, then renders each straight into its place on the page: only the
    /// pictures being drawn are held beside the pages, never the whole set at once.
    /// </summary>
    public static TextureAtlas Build(ArtLibrary library, AtlasOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        options ??= new AtlasOptions();
        var sw = Stopwatch.StartNew();
        var recipes = library.Recipes;
        var items = recipes.Select(r => new Item(r.Name, Math.Max(1, r.Width), Math.Max(1, r.Height), r.Border, r.PivotX, r.PivotY)).ToArray();
        var (pages, packed) = Layout(items, options);
        var layoutTime = sw.Elapsed;
        var pad = options.Padding;
        void RenderOne(int i)
        {
            // Places (with their padding) never overlap, so workers write disjoint parts of a page.
            var page = pages[packed[i].Page];
            var r = packed[i].Source;
            ArtLibrary.RenderInto(recipes[i], page.Pixels, page.Width, r.X, r.Y);
            packed[i] = packed[i] with
            {
                Opaque = OpaqueArea.Largest(page.Pixels, page.Width, r.X, r.Y, r.Width, r.Height),
                Transparent = OpaqueArea.Largest(page.Pixels, page.Width, r.X, r.Y, r.Width, r.Height, alpha: 0),
            };
            PadEdges(page, r.X, r.Y, r.Width, r.Height, pad);
        }
        if (options.Parallel)
        {
            // Largest first so one big picture does not finish last on a lone thread.
            var order = Enumerable.Range(0, recipes.Count).OrderByDescending(i => recipes[i].Width * recipes[i].Height).ToArray();
            System.Threading.Tasks.Parallel.ForEach(Partitioner.Create(order, loadBalance: true), RenderOne);
        }
        else
        {
            for (var i = 0; i < recipes.Count; i++) RenderOne(i);
        }
        var atlas = Finish(pages, packed, library.Aliases, library.Sheets);
        atlas.PackTime = layoutTime;
        atlas.RenderTime = sw.Elapsed - layoutTime;
        return atlas;
    }

    /// <summary>
    /// As <see cref="Build"/>, but each page is drawn a band of rows at a time into one buffer, handed to
    /// <paramref name="band"/> (the page, its first row, the row count, the buffer and the byte where those rows
    /// start) and drawn over for the next: a page is never whole in memory, only its texture is. The pages of the
    /// atlas come without pixels.
    /// </summary>
    public static TextureAtlas BuildInBands(ArtLibrary library, int bandRows, Action<AtlasPage, int, int, byte[], int> band, AtlasOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentOutOfRangeException.ThrowIfLessThan(bandRows, 1);
        options ??= new AtlasOptions();
        var sw = Stopwatch.StartNew();
        var recipes = library.Recipes;
        var items = recipes.Select(r => new Item(r.Name, Math.Max(1, r.Width), Math.Max(1, r.Height), r.Border, r.PivotX, r.PivotY)).ToArray();
        var (pages, packed) = Layout(items, options, allocate: false);
        var layoutTime = sw.Elapsed;
        var pad = options.Padding;
        var opaque = new AtlasRect[recipes.Count];
        var clear = new AtlasRect[recipes.Count];
        byte[]? buffer = null;
        // Pictures that reach past a band are drawn whole once, aside, and kept until their last band: one drawn in
        // parts would not come out the same (the drawing library's edges depend on what is cut away).
        var aside = new System.Collections.Concurrent.ConcurrentDictionary<int, ArtBitmap>();
        foreach (var page in pages)
        {
            var onPage = Enumerable.Range(0, recipes.Count).Where(i => packed[i].Page == page.Index)
                .OrderByDescending(i => recipes[i].Width * recipes[i].Height).ToArray();
            // The buffer holds the band and the padding rows either side, so a padding row always finds the edge
            // row it repeats.
            var rowsHeld = Math.Min(bandRows, page.Height) + 2 * pad;
            if (buffer == null || buffer.Length < page.Width * rowsHeld * 4) buffer = new byte[page.Width * rowsHeld * 4];
            for (var b0 = 0; b0 < page.Height; b0 += bandRows)
            {
                var rows = Math.Min(bandRows, page.Height - b0);
                var held0 = b0 - pad; // the page row at the buffer's first row
                var held1 = b0 + rows + pad;
                Array.Clear(buffer, 0, page.Width * (held1 - held0) * 4);
                var here = onPage.Where(i =>
                {
                    var r = packed[i].Source;
                    return r.Y - pad < held1 && r.Bottom + pad > held0;
                }).ToArray();
                void DrawOne(int i)
                {
                    var r = packed[i].Source;
                    if (r.Y >= held0 && r.Bottom <= held1)
                    {
                        ArtLibrary.RenderInto(recipes[i], buffer, page.Width, r.X, r.Y - held0);
                        opaque[i] = OpaqueArea.Largest(buffer, page.Width, r.X, r.Y - held0, r.Width, r.Height);
                        clear[i] = OpaqueArea.Largest(buffer, page.Width, r.X, r.Y - held0, r.Width, r.Height, alpha: 0);
                    }
                    else
                    {
                        var whole = aside.GetOrAdd(i, k =>
                        {
                            var bmp = ArtLibrary.Render(recipes[k]);
                            opaque[k] = OpaqueArea.Largest(bmp.Pixels, bmp.Width, 0, 0, bmp.Width, bmp.Height);
                            clear[k] = OpaqueArea.Largest(bmp.Pixels, bmp.Width, 0, 0, bmp.Width, bmp.Height, alpha: 0);
                            return bmp;
                        });
                        for (var y = Math.Max(r.Y, held0); y < Math.Min(r.Bottom, held1); y++)
                            Buffer.BlockCopy(whole.Pixels, (y - r.Y) * r.Width * 4, buffer, ((y - held0) * page.Width + r.X) * 4, r.Width * 4);
                    }
                    PadRows(buffer, page.Width, r, pad, held0, held1);
                }
                if (options.Parallel) System.Threading.Tasks.Parallel.ForEach(here, DrawOne);
                else foreach (var i in here) DrawOne(i);
                foreach (var i in here)
                    if (packed[i].Source.Bottom + pad <= held1) aside.TryRemove(i, out _);
                band(page, b0, rows, buffer, pad * page.Width * 4);
            }
        }
        for (var i = 0; i < packed.Length; i++)
            packed[i] = packed[i] with { Opaque = opaque[i], Transparent = clear[i] };
        var atlas = Finish(pages, packed, library.Aliases, library.Sheets);
        atlas.PackTime = layoutTime;
        atlas.RenderTime = sw.Elapsed - layoutTime;
        return atlas;
    }

    /// <summary>
    /// The padding of one picture within a buffer of page rows [<paramref name="held0"/>, <paramref name="held1"/>):
    /// edge pixels repeated sideways on every row held, then the edge rows repeated above and below where both the
    /// padding row and its edge row are held.
    /// </summary>
    private static void PadRows(byte[] px, int pageWidth, AtlasRect r, int pad, int held0, int held1)
    {
        if (pad == 0) return;
        var stride = pageWidth * 4;
        for (var y = Math.Max(r.Y, held0); y < Math.Min(r.Bottom, held1); y++)
        {
            var row = (y - held0) * stride;
            for (var p = 1; p <= pad; p++)
            {
                Buffer.BlockCopy(px, row + r.X * 4, px, row + (r.X - p) * 4, 4);
                Buffer.BlockCopy(px, row + (r.Right - 1) * 4, px, row + (r.Right - 1 + p) * 4, 4);
            }
        }
        var left = (r.X - pad) * 4;
        var bytes = (r.Width + 2 * pad) * 4;
        for (var p = 1; p <= pad; p++)
        {
            int above = r.Y - p, top = r.Y, below = r.Bottom - 1 + p, bottom = r.Bottom - 1;
            if (above >= held0 && above < held1 && top < held1)
                Buffer.BlockCopy(px, (top - held0) * stride + left, px, (above - held0) * stride + left, bytes);
            if (below >= held0 && below < held1 && bottom >= held0)
                Buffer.BlockCopy(px, (bottom - held0) * stride + left, px, (below - held0) * stride + left, bytes);
        }
    }

    private sealed record Item(string Name, int Width, int Height, SliceBorder? Border, float PivotX, float PivotY);

    public static TextureAtlas Pack(IReadOnlyList<AtlasInput> inputs, AtlasOptions? options = null,
        IReadOnlyDictionary<string, string>? aliases = null, IReadOnlyDictionary<string, IReadOnlyList<string>>? sheets = null)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        options ??= new AtlasOptions();
        var sw = Stopwatch.StartNew();
        var items = inputs.Select(i => new Item(i.Name, i.Bitmap.Width, i.Bitmap.Height, i.Border, i.PivotX, i.PivotY)).ToArray();
        var (pages, packed) = Layout(items, options);
        for (var i = 0; i < inputs.Count; i++)
        {
            var b = inputs[i].Bitmap;
            Blit(pages[packed[i].Page], b, packed[i].Source.X, packed[i].Source.Y, options.Padding);
            packed[i] = packed[i] with
            {
                Opaque = OpaqueArea.Largest(b.Pixels, b.Width, 0, 0, b.Width, b.Height),
                Transparent = OpaqueArea.Largest(b.Pixels, b.Width, 0, 0, b.Width, b.Height, alpha: 0),
            };
        }
        var atlas = Finish(pages, packed, aliases, sheets);
        atlas.PackTime = sw.Elapsed;
        return atlas;
    }

    /// <summary>Checks the items and places them: the pages (pixels still clear, or none) and where each item goes.</summary>
    private static (AtlasPage[] Pages, AtlasSprite[] Packed) Layout(IReadOnlyList<Item> inputs, AtlasOptions options, bool allocate = true)
    {
        if (options.MaxPageSize < 16)
            throw new ArgumentOutOfRangeException(nameof(options), $"Page size {options.MaxPageSize} is too small.");
        if (options.Padding < 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"Padding {options.Padding} must not be negative.");
        var pad = options.Padding;
        var max = options.MaxPageSize;
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var input in inputs)
        {
            if (!names.Add(input.Name))
                throw new ArgumentException($"Sprite name '{input.Name}' appears twice.", nameof(inputs));
            if (input.Width + 2 * pad > max || input.Height + 2 * pad > max)
                throw new ArgumentException(
                    $"Sprite '{input.Name}' ({input.Width}x{input.Height}) does not fit a {max}x{max} page with {pad}px padding.",
                    nameof(inputs));
            if (input.Border is { } b && !b.FitsWithin(input.Width, input.Height))
                throw new ArgumentException($"Sprite '{input.Name}' has a 9-slice border {b} outside its size.", nameof(inputs));
        }

        // Tall ones first: skyline packing wastes least that way.
        var order = Enumerable.Range(0, inputs.Count)
            .OrderByDescending(i => inputs[i].Height).ThenByDescending(i => inputs[i].Width).ToList();

        var placements = new (int Page, int X, int Y)[inputs.Count];
        var pageSizes = new List<(int W, int H)>();
        var remaining = order;
        var sizes = inputs.Select(i => (i.Width, i.Height)).ToArray();
        while (remaining.Count > 0)
        {
            var page = pageSizes.Count;
            var (w, h, placed) = PackPage(sizes, remaining, pad, max);
            foreach (var (index, x, y) in placed) placements[index] = (page, x, y);
            pageSizes.Add((w, h));
            var done = placed.Select(p => p.Index).ToHashSet();
            remaining = remaining.Where(i => !done.Contains(i)).ToList();
        }

        var pages = pageSizes.Select((s, i) => new AtlasPage(i, s.W, s.H, allocate ? new byte[s.W * s.H * 4] : null)).ToArray();
        var packed = new AtlasSprite[inputs.Count];
        for (var i = 0; i < inputs.Count; i++)
        {
            var (p, x, y) = placements[i];
            var input = inputs[i];
            packed[i] = new AtlasSprite(input.Name, p, new AtlasRect(x + pad, y + pad, input.Width, input.Height), input.Border, input.PivotX, input.PivotY);
        }
        return (pages, packed);
    }

    private static TextureAtlas Finish(AtlasPage[] pages, AtlasSprite[] packed,
        IReadOnlyDictionary<string, string>? aliases, IReadOnlyDictionary<string, IReadOnlyList<string>>? sheets)
    {
        var byName = new Dictionary<string, AtlasSprite>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in packed) byName[s.Name] = s;
        if (aliases is not null)
            foreach (var (alias, target) in aliases)
            {
                if (!byName.TryGetValue(target, out var t))
                    throw new ArgumentException($"Alias '{alias}' points to unknown sprite '{target}'.", nameof(aliases));
                if (!byName.TryAdd(alias, t with { Name = alias }))
                    throw new ArgumentException($"Alias '{alias}' clashes with a sprite of that name.", nameof(aliases));
            }
        var sheetMap = new Dictionary<string, IReadOnlyList<AtlasSprite>>(StringComparer.OrdinalIgnoreCase);
        if (sheets is not null)
            foreach (var (name, frames) in sheets)
                sheetMap[name] = frames.Select(f => byName.TryGetValue(f, out var s) ? s
                    : throw new ArgumentException($"Sheet '{name}' names unknown frame '{f}'.", nameof(sheets))).ToArray();
        return new TextureAtlas(pages, packed, byName, sheetMap);
    }

    /// <summary>Fills one page; the page shrinks to the smallest candidate size that holds what was placed, cut below its lowest picture.</summary>
    private static (int W, int H, List<(int Index, int X, int Y)> Placed) PackPage(
        IReadOnlyList<(int Width, int Height)> inputs, List<int> order, int pad, int max)
    {
        long area = order.Sum(i => (long)(inputs[i].Width + 2 * pad) * (inputs[i].Height + 2 * pad));
        var widest = order.Max(i => inputs[i].Width + 2 * pad);
        // The page ends below its lowest picture: every row costs memory on the device, a power of two does not matter.
        int Used(List<(int Index, int X, int Y)> placed, int h) => Math.Min(h, (placed.Max(p => p.Y + inputs[p.Index].Height + 2 * pad) + 3) / 4 * 4);
        // Try growing page sizes until everything fits, or settle for a full page.
        foreach (var (w, h) in CandidateSizes(max))
        {
            if ((long)w * h < area || w < widest) continue;
            var placed = Skyline(inputs, order, pad, w, h);
            if (placed.Count == order.Count) return (w, Used(placed, h), placed);
        }
        var full = Skyline(inputs, order, pad, max, max);
        return (max, Used(full, max), full);
    }

    private static IEnumerable<(int W, int H)> CandidateSizes(int max)
    {
        for (var s = 64; s <= max; s *= 2)
        {
            yield return (s, s / 2 >= 64 ? s / 2 : s);
            yield return (s, s);
        }
    }

    private static List<(int Index, int X, int Y)> Skyline(IReadOnlyList<(int Width, int Height)> inputs, List<int> order, int pad, int pageW, int pageH)
    {
        // Skyline: list of (x, y, width) segments, the top edge of what is placed so far.
        var sky = new List<(int X, int Y, int W)> { (0, 0, pageW) };
        var placed = new List<(int, int, int)>();
        foreach (var i in order)
        {
            var w = inputs[i].Width + 2 * pad;
            var h = inputs[i].Height + 2 * pad;
            int bestY = int.MaxValue, bestX = 0, bestSeg = -1, bestWaste = int.MaxValue;
            for (var s = 0; s < sky.Count; s++)
            {
                var x = sky[s].X;
                if (x + w > pageW) break;
                int y = 0, widthLeft = w, j = s;
                while (widthLeft > 0)
                {
                    y = Math.Max(y, sky[j].Y);
                    widthLeft -= sky[j].W;
                    j++;
                }
                if (y + h > pageH) continue;
                var waste = 0;
                widthLeft = w;
                for (var k = s; widthLeft > 0; k++)
                {
                    var seg = Math.Min(widthLeft, sky[k].W);
                    waste += (y - sky[k].Y) * seg;
                    widthLeft -= seg;
                }
                if (y < bestY || (y == bestY && waste < bestWaste))
                {
                    bestY = y; bestX = x; bestSeg = s; bestWaste = waste;
                }
            }
            if (bestSeg < 0) continue;
            placed.Add((i, bestX, bestY));
            // Raise the skyline over the placed rectangle.
            var newSeg = (X: bestX, Y: bestY + h, W: w);
            var end = bestX + w;
            var result = new List<(int X, int Y, int W)>(sky.Count + 2) { newSeg };
            foreach (var seg in sky)
            {
                var segEnd = seg.X + seg.W;
                if (segEnd <= bestX || seg.X >= end) { result.Add(seg); continue; }
                if (seg.X < bestX) result.Add((seg.X, seg.Y, bestX - seg.X));
                if (segEnd > end) result.Add((end, seg.Y, segEnd - end));
            }
            sky = Merge(result);
        }
        return placed;
    }

    private static List<(int X, int Y, int W)> Merge(List<(int X, int Y, int W)> sky)
    {
        var merged = new List<(int X, int Y, int W)>(sky.Count);
        foreach (var s in sky.OrderBy(s => s.X))
        {
            if (merged.Count > 0 && merged[^1].Y == s.Y && merged[^1].X + merged[^1].W == s.X)
                merged[^1] = (merged[^1].X, s.Y, merged[^1].W + s.W);
            else
                merged.Add(s);
        }
        return merged;
    }

    /// <summary>Repeats the edge pixels of a picture already on the page into the padding around it.</summary>
    private static void PadEdges(AtlasPage page, int x0, int y0, int w, int h, int pad)
    {
        if (pad == 0) return;
        var px = page.Pixels;
        var stride = page.Width * 4;
        for (var y = 0; y < h; y++)
        {
            var row = (y0 + y) * stride;
            for (var p = 1; p <= pad; p++)
            {
                Buffer.BlockCopy(px, row + x0 * 4, px, row + (x0 - p) * 4, 4);
                Buffer.BlockCopy(px, row + (x0 + w - 1) * 4, px, row + (x0 + w - 1 + p) * 4, 4);
            }
        }
        // Whole rows above and below, padding columns included.
        var left = (x0 - pad) * 4;
        var bytes = (w + 2 * pad) * 4;
        for (var p = 1; p <= pad; p++)
        {
            Buffer.BlockCopy(px, y0 * stride + left, px, (y0 - p) * stride + left, bytes);
            Buffer.BlockCopy(px, (y0 + h - 1) * stride + left, px, (y0 + h - 1 + p) * stride + left, bytes);
        }
    }

    /// <summary>Copies the sprite in and repeats its edge pixels into the padding around it.</summary>
    private static void Blit(AtlasPage page, ArtBitmap bmp, int x0, int y0, int pad)
    {
        var stride = page.Width * 4;
        for (var y = -pad; y < bmp.Height + pad; y++)
        {
            var sy = Math.Clamp(y, 0, bmp.Height - 1);
            var dstRow = (y0 + y) * stride;
            Buffer.BlockCopy(bmp.Pixels, sy * bmp.Width * 4, page.Pixels, dstRow + x0 * 4, bmp.Width * 4);
            for (var p = 1; p <= pad; p++)
            {
                Buffer.BlockCopy(bmp.Pixels, sy * bmp.Width * 4, page.Pixels, dstRow + (x0 - p) * 4, 4);
                Buffer.BlockCopy(bmp.Pixels, (sy * bmp.Width + bmp.Width - 1) * 4, page.Pixels, dstRow + (x0 + bmp.Width - 1 + p) * 4, 4);
            }
        }
    }
}
