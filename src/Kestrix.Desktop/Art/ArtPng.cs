/*
 * Turns premultiplied RGBA pixels into PNG files. Pages, sprites and the contact sheet all end in
 * Write, and stored pixels first pass through ToSkia, which copies them into a bitmap that the
 * calling method disposes. The atlas must carry page pixels, so use one from AtlasBuilder.Build or
 * Pack; BuildInBands returns pages without them.
 */
using SkiaSharp;

namespace Kestrix.Desktop.Art;

/// <summary>Writes atlas pages, single sprites and a labelled contact sheet to PNG files for inspection.</summary>
public static class ArtPng
{
    public static void Save(ArtBitmap bitmap, string path)
    {
        using var bmp = ToSkia(bitmap.Width, bitmap.Height, bitmap.Pixels);
        Write(bmp, path);
    }

    public static void SavePage(AtlasPage page, string path)
    {
        using var bmp = ToSkia(page.Width, page.Height, page.Pixels);
        Write(bmp, path);
    }

    /// <summary>Every page as "atlas-N.png" and every packed sprite as its name with '/' turned into '_'.</summary>
    public static void SaveAll(TextureAtlas atlas, string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var page in atlas.Pages)
            SavePage(page, Path.Combine(directory, $"atlas-{page.Index}.png"));
        foreach (var sprite in atlas.Packed)
            Save(atlas.Extract(sprite), Path.Combine(directory, FileNameFor(sprite.Name)));
    }

    public static string FileNameFor(string spriteName)
    {
        // Keeps letters, digits, '-' and '_' and turns everything else into '_', so
        // "Default/User/3" becomes "Default_User_3.png".
        var chars = spriteName.Select(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_').ToArray();
        return new string(chars) + ".png";
    }

    /// <summary>All packed sprites on a grid of labelled cells, over a checkerboard that shows transparency.</summary>
    public static void SaveContactSheet(TextureAtlas atlas, string path, int cell = 128, int columns = 16)
    {
        var sprites = atlas.Packed;
        // Rounds up so that a partly filled last row gets its space: 33 sprites in 16 columns give
        // 48 / 16 = 3 rows.
        var rows = (sprites.Count + columns - 1) / columns;
        // Height of the strip under each cell; it holds the two text lines with baselines at 10
        // and 22.
        const int label = 26;
        var width = columns * cell;
        var height = rows * (cell + label);
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x22, 0x26, 0x3A));
        using var light = ArtKit.Fill(new SKColor(0x3A, 0x40, 0x5C));
        using var text = ArtKit.Fill(SKColors.White);
        using var font = new SKFont(ArtKit.Regular, 10);
        // Each page is converted once here and shared by all its sprites, then released in the
        // finally block even if drawing fails.
        var pages = atlas.Pages.Select(p => ToSkia(p.Width, p.Height, p.Pixels)).ToArray();
        try
        {
            for (var i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                var x = i % columns * cell;
                var y = i / columns * (cell + label);
                // Draws every second 16 pixel square; odd rows start 16 pixels in, which makes the
                // checker pattern.
                for (var cy = 0; cy < cell; cy += 16)
                    for (var cx = (cy / 16 % 2) * 16; cx < cell; cx += 32)
                        canvas.DrawRect(x + cx, y + cy, 16, 16, light);
                // Shrinks large sprites to leave 4 pixels on each side but never enlarges small
                // ones. In a 128 cell, 256x64 scales by 120 / 256 to 120x30.
                var scale = Math.Min(1f, (cell - 8) / (float)Math.Max(s.Width, s.Height));
                var dw = s.Width * scale;
                var dh = s.Height * scale;
                var dst = SKRect.Create(x + (cell - dw) / 2, y + (cell - dh) / 2, dw, dh);
                var src = SKRect.Create(s.Source.X, s.Source.Y, s.Width, s.Height);
                using var img = SKImage.FromBitmap(pages[s.Page]);
                canvas.DrawImage(img, src, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
                // Keeps the last 23 characters after the ellipsis, as the end of a path-like name
                // tells neighbouring sprites apart.
                var caption = s.Name.Length > 24 ? "…" + s.Name[^23..] : s.Name;
                canvas.DrawText(caption, x + cell / 2f, y + cell + 10, SKTextAlign.Center, font, text);
                canvas.DrawText($"{s.Width}x{s.Height}", x + cell / 2f, y + cell + 22, SKTextAlign.Center, font, text);
            }
        }
        finally
        {
            foreach (var p in pages) p.Dispose();
        }
        Write(sheet, path);
    }

    private static SKBitmap ToSkia(int width, int height, byte[] premultiplied)
    {
        // Colour type and alpha type must match the layout of the stored bytes, because they are
        // copied in without conversion.
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        premultiplied.CopyTo(bmp.GetPixelSpan());
        return bmp;
    }

    private static void Write(SKBitmap bmp, string path)
    {
        // The full path is taken first so that a bare file name also yields a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Encoding comes before File.Create, so a failed encoding throws without leaving an empty
        // file or wiping an existing one.
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"PNG encoding failed for '{path}'.");
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
