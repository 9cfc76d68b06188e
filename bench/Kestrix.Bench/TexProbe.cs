/*
 * Prints this process's resident memory before and after creating a 4096 by 2576 texture and at
 * stages of filling it band by band, then exits.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kestrix.Bench;

/// <summary>Temporary: resident memory around a large texture's creation and upload.</summary>
public sealed class TexProbe : Microsoft.Xna.Framework.Game
{
    public TexProbe() { _ = new GraphicsDeviceManager(this); }
    /// <summary>
    /// Linux only: VmRSS is given in kB, so 204800 becomes 200 MB, rounded down.
    /// </summary>
    static long Rss() => long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:"))[6..].Trim().Split(' ')[0]) / 1024;
    protected override void LoadContent()
    {
        Console.WriteLine($"before {Rss()} MB");
        var t = new Texture2D(GraphicsDevice, 4096, 2576, false, SurfaceFormat.Color);
        Console.WriteLine($"created {Rss()} MB");
        var band = new byte[4096 * 256 * 4];
        // Writing every byte makes the 4 MB band resident before the next reading.
        Array.Fill(band, (byte)7);
        Console.WriteLine($"band {Rss()} MB");
        for (var y = 0; y < 1280; y += 256) t.SetData(0, new Rectangle(0, y, 4096, 256), band, 0, band.Length);
        Console.WriteLine($"half uploaded {Rss()} MB");
        // The bound keeps each band inside the texture: starts run from 1280 to 2304, ending at
        // row 2560.
        for (var y = 1280; y + 256 <= 2576; y += 256) t.SetData(0, new Rectangle(0, y, 4096, 256), band, 0, band.Length);
        Console.WriteLine($"all uploaded {Rss()} MB");
        Exit();
    }
}
