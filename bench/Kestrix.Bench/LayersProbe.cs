/*
 * Prints diagnostics about the sprite atlas and about what gets drawn in partly changed frames.
 * Run first reports how the atlas is packed, then takes one of two paths. A frame count of zero
 * builds the atlas both whole and in bands and lists the sprites whose bytes differ. Other values
 * play a game without a window, ask the presenter what changed after each tick, and list the draw
 * commands overlapping each changed area in sampled frames.
 */
using System.Globalization;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine.Rendering;

namespace Kestrix.Bench;

/// <summary>Temporary: what a headless game with the real art draws inside each frame's changed areas.</summary>
public static class LayersProbe
{
    /// <summary>
    /// Both paths return 0 even when sprites differ, so the result has to be read from the printed
    /// lines.
    /// </summary>
    public static int Run(int frames)
    {
        var atlas = ArtAtlasLoader.Build();
        // Each sprite counts with two extra pixels on every side, so a 10x10 sprite takes 14x14,
        // or 196 pixels.
        Console.WriteLine($"packed area {atlas.Packed.Sum(p => (long)(p.Width + 4) * (p.Height + 4))} of {atlas.Pages.Sum(p => (long)p.Width * p.Height)}; tallest {atlas.Packed.Max(p => p.Height)}; widest {atlas.Packed.Max(p => p.Width)}");
        foreach (var p in atlas.Packed.OrderByDescending(p => p.Width * p.Height).Take(8)) Console.WriteLine($"  {p.Name} {p.Width}x{p.Height} at {p.Source}");
        if (frames == 0)
        {
            var lib = Kestrix.Desktop.Art.ArtLibrary.CreateDefault();
            var whole = Kestrix.Desktop.Art.AtlasBuilder.Build(lib);
            var wp = whole.Pages[0];
            var got = new byte[wp.Pixels.Length];
            // Bands arrive as up to 97 rows of four-byte pixels; each is copied to its row offset
            // so that got lines up byte for byte with the whole page.
            Kestrix.Desktop.Art.AtlasBuilder.BuildInBands(lib, 97, (page, y, rows, buffer, start) => Buffer.BlockCopy(buffer, start, got, y * page.Width * 4, rows * page.Width * 4));
            foreach (var p in whole.Packed)
            {
                int n = 0, max = 0, firstY = -1;
                // The scan includes the two-pixel margin, so differences just outside the sprite
                // count as well.
                for (var y = p.Source.Y - 2; y < p.Source.Bottom + 2; y++)
                    for (var x = p.Source.X - 2; x < p.Source.Right + 2; x++)
                        for (var k = 0; k < 4; k++)
                        {
                            var i = (y * wp.Width + x) * 4 + k;
                            var d = Math.Abs(wp.Pixels[i] - got[i]);
                            if (d > 0) { n++; max = Math.Max(max, d); if (firstY < 0) firstY = y - p.Source.Y; }
                        }
                if (n > 0) Console.WriteLine($"  {p.Name} {p.Source} differs {n} bytes, max {max}, first at local row {firstY}");
            }
            return 0;
        }
        var (runtime, clock, _) = GameBench.StartTable(7, 4, fullSpeed: false, r => ArtAtlasLoader.Register(atlas, r.Resources));
        var presenter = new FramePresenter(runtime);
        var renderer = new DrawListRenderer<string>(runtime.Resources, null);
        foreach (var p in atlas.Pages) renderer.SetPage(new TexturePage<string>(p.Index, "page", p.Width, p.Height));
        renderer.SetPage(new TexturePage<string>(AtlasUpload.SolidPageIndex, "solid", 8, 8));
        var board = runtime.Resources.GetSprite("GamePlay/board");
        Console.WriteLine($"board {board?.Width}x{board?.Height} opaque {board?.Opaque}");
        // Plays 1200 ticks, or 20 seconds of game time, before anything is measured.
        for (var i = 0; i < 60 * 20; i++) { clock.Advance(1.0 / 60); runtime.Tick(); }
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60);
            runtime.Tick();
            // The presenter decides on every frame, including those the next line skips, so a
            // sampled change is not the sum of 29 frames.
            var d = presenter.Decide();
            if (i % 29 != 0 || d.Change.Kind != FrameChangeKind.Partial) continue;
            Console.WriteLine($"frame {i}: {string.Join(" ", d.Change.Areas)}");
            var list = presenter.List;
            var bounds = presenter.CommandBounds;
            foreach (var a in d.Change.Areas)
            {
                Console.WriteLine($"  area {a} cover {renderer.LastCover(list, bounds, ClipRect.FromFloat(a.X, a.Y, a.Z, a.W), out var hid)} hides {hid}");
                for (var n = 0; n < list.Commands.Count; n++)
                {
                    var c = list.Commands[n];
                    var b = bounds[n];
                    if (c.Kind is not (DrawKind.Mesh or DrawKind.Text)) continue;
                    // Z and W hold width and height. Boxes that only touch are skipped: an area
                    // from x 10 to 30 ignores a command starting at 30.
                    if (b.Z <= 0 || b.X >= a.X + a.Z || b.Y >= a.Y + a.W || b.X + b.Z <= a.X || b.Y + b.W <= a.Y) continue;
                    var ix = MathF.Max(0, MathF.Min(a.X + a.Z, b.X + b.Z) - MathF.Max(a.X, b.X));
                    var iy = MathF.Max(0, MathF.Min(a.Y + a.W, b.Y + b.W) - MathF.Max(a.Y, b.Y));
                    // A mesh reports the alpha of its first vertex only.
                    var alpha = c.Kind == DrawKind.Mesh ? list.Vertices[c.VertexStart].Color.A : c.Text!.Alpha;
                    if (c.Sprite?.Name == "GamePlay/board")
                        for (var k = 0; k < c.VertexCount; k++) { var vv = list.Vertices[c.VertexStart + k]; Console.WriteLine($"       v {vv.Position.X:R},{vv.Position.Y:R} uv {vv.Uv} c {vv.Color.A:R} i {list.Indices[c.IndexStart + k] - c.VertexStart}"); }
                    // The pixel figure is the overlap of two boxes, not the pixels actually
                    // painted.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    {n,3} {c.Kind} {(c.Kind == DrawKind.Text ? c.Text!.Label.Node.Name : c.Sprite?.Name ?? "solid")} v{c.VertexCount} a{alpha:F2} bounds {b} covers {ix * iy:F0} px"));
                }
            }
        }
        return 0;
    }
}
