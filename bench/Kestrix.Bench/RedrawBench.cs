using System.Diagnostics;
using System.Globalization;
using Kestrix.Engine.Rendering;

namespace Kestrix.Bench;

/// <summary>
/// A headless four-computer game with the generated art at 60 frames a second: how many frames present, how much of the screen they
/// redraw, and what the comparison of draw lists costs against building them.
/// </summary>
public static class RedrawBench
{
    public static int Run(int frames, bool verbose)
    {
        // The real art: what a sprite leaves unchanged (a transparent middle) shapes the changed areas.
        var atlas = Kestrix.Desktop.Rendering.ArtAtlasLoader.Build();
        var (runtime, clock, _) = GameBench.StartTable(7, 4, fullSpeed: false, r => Kestrix.Desktop.Rendering.ArtAtlasLoader.Register(atlas, r.Resources));
        var presenter = new FramePresenter(runtime);
        var diff = new FrameDiff();
        var build = new DrawList();
        for (var i = 0; i < 60 * 20; i++) { clock.Advance(1.0 / 60); runtime.Tick(); }
        int presented = 0, full = 0, partial = 0;
        double share = 0;
        var screen = runtime.ScreenSize.X * runtime.ScreenSize.Y;
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60);
            runtime.Tick();
            var d = presenter.Decide();
            if (!d.Present) continue;
            presented++;
            if (d.Change.Kind == FrameChangeKind.Full) { full++; share += 1; }
            else if (d.Change.Kind == FrameChangeKind.Partial) { partial++; share += d.Change.Areas.Sum(a => a.Z * a.W) / screen; }
            if (verbose && i % 13 == 0) Console.WriteLine($"{i}: {d.Change.Kind} {string.Join(" ", d.Change.Areas)}");
        }
        // Cost: building the list alone, against building and comparing.
        var w = Stopwatch.StartNew();
        for (var i = 0; i < 2000; i++) runtime.BuildDrawList(build);
        var buildOnly = w.Elapsed.TotalMilliseconds / 2000;
        w.Restart();
        for (var i = 0; i < 2000; i++) diff.Compare(runtime.BuildDrawList(build), runtime.ScreenSize);
        var both = w.Elapsed.TotalMilliseconds / 2000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"redraw: {presented} of {frames} frames presented ({full} whole, {partial} partial), mean share of the screen redrawn per frame {share / frames:P1}; " +
            $"draw list {buildOnly * 1000:F1} us, with the comparison {both * 1000:F1} us (comparison {(both - buildOnly) / buildOnly:P0} of building)"));
        return 0;
    }
}
