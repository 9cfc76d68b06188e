namespace Kestrix.Engine.Time;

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
