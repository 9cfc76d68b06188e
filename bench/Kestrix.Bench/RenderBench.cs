using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrix.Desktop.Config;
using Kestrix.Desktop.Host;
using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Rendering;
using Kestrix.Desktop.Text;
using Kestrix.Engine;

namespace Kestrix.Bench;

/// <summary>
/// Render cost in the real window: frames that only clear, then frames of the benchmark scene (400 nodes,
/// 100 tweens) drawn with the generated art, unpaced and without vertical sync; prints the ratio of the two.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 60, Measured = 600;

    public static int Run()
    {
        using var fonts = new FontLibrary(FontLocator.Locate("", ""));
        var clock = TimeProvider.System;
        var runtime = new GameRuntime(clock, new Vector2(KestrixGame.DefaultWidth, KestrixGame.DefaultHeight), new FontStashTextMeasurer(fonts))
        {
            TargetFrameRate = DeploymentSettings.MaxFrameRate,
        };
        var settings = new DeploymentSettings { TargetFrameRate = DeploymentSettings.MaxFrameRate, VSync = false };
        HostOptions.TryParse([], out var options, out _);
        var art = ArtAtlasLoader.Build();
        var meter = new Meter();
        using var game = new KestrixGame(new HostContext
        {
            Runtime = runtime,
            Settings = settings,
            Options = options,
            Fonts = fonts,
            Codec = new SkiaImageCodec(),
            Loaded = g =>
            {
                AtlasUpload.UploadSolidPage(g.Renderer, runtime.Resources);
                ArtAtlasLoader.Upload(art, g.Renderer, runtime.Resources);
                runtime.Stage.AddChild(new Node("Meter")).AddComponent(meter);
            },
        });
        game.Run();
        Console.WriteLine(meter.Report);
        return meter.Report.StartsWith("render:", StringComparison.Ordinal) ? 0 : 1;
    }

    /// <summary>Times whole frames (tick, draw and present) from one update to the next.</summary>
    private sealed class Meter : Component
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private readonly List<double> _clear = [], _scene = [];
        private double _last = double.NaN;
        private int _frame;
        public string Report { get; private set; } = "no frames";

        protected override void Update()
        {
            var now = _watch.Elapsed.TotalSeconds;
            var dt = double.IsNaN(_last) ? 0 : now - _last;
            _last = now;
            _frame++;
            if (_frame > Warmup && _frame <= Warmup + Measured) _clear.Add(dt);
            if (_frame == Warmup + Measured)
            {
                // The benchmark scene joins the stage; its first frames are warm-up too.
                var canvas = BenchScene.Populate(Runtime, sprite: n => Runtime.Resources.GetSprite(n));
                // The scene is authored for a 1080-wide screen; fit it to the window.
                canvas.GetComponent<Kestrix.Engine.UI.Canvas>()!.ScaleFactor = Runtime.ScreenSize.X / 1080f;
            }
            var sceneStart = 2 * Warmup + Measured;
            if (_frame > sceneStart && _frame <= sceneStart + Measured) _scene.Add(dt);
            if (_frame == sceneStart + Measured + 1)
            {
                double Median(List<double> x) { var s = x.Order().ToList(); return s[s.Count / 2]; }
                var c = Median(_clear) * 1000;
                var s = Median(_scene) * 1000;
                Report = string.Create(CultureInfo.InvariantCulture,
                    $"render: clear-only frame {c:F3} ms, scene frame {s:F3} ms (median of {Measured}), ratio {s / c:F2}");
                Runtime.Quit();
            }
        }
    }
}
