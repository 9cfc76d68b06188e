using System.Diagnostics;

namespace Kestrix.Engine.Time;

/// <summary>Seconds since an arbitrary start; the only source of time the engine reads.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to. Tests drive frames with <see cref="GameRuntime.Advance"/>.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        Now += seconds;
    }
}

/// <summary>What one frame knows about time.</summary>
public sealed class FrameTime
{
    public const double FixedDeltaTime = 0.02;

    /// <summary>Game-time multiplier; 0 pauses game-time work, real-time work goes on.</summary>
    public double TimeScale { get; set; } = 1.0;
    public double DeltaTime { get; internal set; }
    public double UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Unscaled seconds since the runtime started.</summary>
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
}
