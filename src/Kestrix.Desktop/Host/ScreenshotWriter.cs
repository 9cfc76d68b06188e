/*
 * Copies the graphics device's back buffer into an RGBA image and stores it as a PNG. Capture does
 * the pixel work and Save the encoding and file handling, so a failed write is logged without
 * losing the caller's frame loop.
 */
using Kestrix.Desktop.Platform;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Kestrix.Desktop.Host;

/// <summary>Reads the back buffer after a frame is drawn and writes it as a PNG.</summary>
public static class ScreenshotWriter
{
    public static RawImage Capture(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        var pixels = new XnaColor[pp.BackBufferWidth * pp.BackBufferHeight];
        device.GetBackBufferData(pixels);
        // Four bytes per pixel in R, G, B, A order: pixel 2 fills bytes 8 to 11.
        var rgba = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = p.R;
            rgba[i * 4 + 1] = p.G;
            rgba[i * 4 + 2] = p.B;
            rgba[i * 4 + 3] = 255; // the window is opaque whatever the back buffer's alpha says
        }
        return new RawImage(pp.BackBufferWidth, pp.BackBufferHeight, rgba);
    }

    /// <summary>
    /// Returns false after logging the listed exceptions; any other type reaches the caller.
    /// </summary>
    public static bool Save(RawImage image, string path, IImageCodec codec)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Kept beside the target so the final move is a rename within one folder, not a copy
            // between volumes.
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, codec.EncodePng(image));
            // Watchers of the path never see half a file.
            File.Move(temp, full, overwrite: true);
            Log.Info($"Host::screenshot {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Host::screenshot {path} failed: {e.Message}");
            return false;
        }
    }

    internal static IImageCodec DefaultCodec { get; } = new SkiaImageCodec();
}
