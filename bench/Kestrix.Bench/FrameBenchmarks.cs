using BenchmarkDotNet.Attributes;
using Kestrix.Engine;
using Kestrix.Engine.Rendering;
using Kestrix.Timing;

namespace Kestrix.Bench;

/// <summary>Engine cost of one frame (update, tweens, layout into the draw list) against an empty frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameRuntime _empty = null!, _scene = null!;
    private ManualClock _emptyClock = null!, _sceneClock = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _emptyClock = new ManualClock();
        _sceneClock = new ManualClock();
        _empty = BenchScene.Empty(_emptyClock);
        _scene = BenchScene.Build(_sceneClock);
        for (var i = 0; i < 120; i++) { EmptyFrame(); SceneFrame(); }
    }

    [Benchmark(Baseline = true)]
    public int EmptyFrame() => BenchScene.Frame(_empty, _emptyClock, _list);

    [Benchmark]
    public int SceneFrame() => BenchScene.Frame(_scene, _sceneClock, _list);
}
