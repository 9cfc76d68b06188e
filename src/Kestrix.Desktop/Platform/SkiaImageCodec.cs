/*
 * Converts between encoded pictures and raw RGBA buffers of exactly width x height x 4 bytes, a
 * size checked in both directions. Decoding treats bad input as normal and answers null, while
 * encoding throws, because a malformed image there is the caller's mistake.
 */
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using SkiaSharp;

namespace Kestrix.Desktop.Platform;

/// <summary>PNG and JPEG through SkiaSharp. Pixels are straight-alpha RGBA, rows top to bottom.</summary>
public sealed class SkiaImageCodec : IImageCodec
{
    /// <summary>Pictures larger than this many pixels a side are refused rather than decoded.</summary>
    public const int MaxSide = 8192;

    public RawImage? Decode(byte[] data)
    {
        if (data is not { Length: > 0 }) return null;
        try
        {
            using var codec = SKCodec.Create(new MemoryStream(data, writable: false));
            if (codec == null) return null;
            var info = codec.Info;
            // The header alone gives these sizes, so an oversized picture is refused before its
            // pixels are allocated. At the limit, 8192 x 8192 x 4 is 268,435,456 bytes, which
            // still fits an int.
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
            {
                Log.Warning($"ImageCodec::refusing a {info.Width}x{info.Height} picture");
                return null;
            }
            // Asks for straight alpha explicitly, so the decoder converts whatever layout the file
            // uses.
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = SKBitmap.Decode(codec, target);
            if (bitmap == null) return null;
            var pixels = bitmap.GetPixelSpan().ToArray();
            if (pixels.Length != info.Width * info.Height * 4) return null;
            return new RawImage(info.Width, info.Height, pixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"ImageCodec::decoding failed: {e.Message}");
            return null;
        }
    }

    public byte[] EncodePng(RawImage image) => Encode(image, SKEncodedImageFormat.Png, 100);

    public byte[] EncodeJpeg(RawImage image, int quality) => Encode(image, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static byte[] Encode(RawImage image, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Must come before the raw memory copy below, which relies on the length: a 2x2 picture
        // needs exactly 16 bytes.
        if (image.Width <= 0 || image.Height <= 0 || image.Rgba.Length != image.Width * image.Height * 4)
            throw new ArgumentException($"{image.Rgba.Length} bytes do not make a {image.Width}x{image.Height} RGBA picture.", nameof(image));
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // One copy is enough because rows of this format are packed at width x 4 bytes, without
        // padding.
        System.Runtime.InteropServices.Marshal.Copy(image.Rgba, 0, bitmap.GetPixels(), image.Rgba.Length);
        using var skImage = SKImage.FromBitmap(bitmap);
        using var data = skImage.Encode(format, quality) ?? throw new InvalidOperationException($"Encoding as {format} failed.");
        return data.ToArray();
    }
}
