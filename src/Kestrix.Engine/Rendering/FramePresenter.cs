using System.Numerics;

namespace Kestrix.Engine.Rendering;

/// <summary>Whether the host presents this frame, and what of the kept frame it redraws first.</summary>
public readonly record struct FrameDecision(bool Present, FrameChange Change);

/// <summary>
/// Draws only what changes: after each tick the runtime's draw list is built and compared with the last one. A frame
/// that changes nothing is not presented (the last presented picture stays on screen); a change, any input, or a
/// request from the host (a screenshot, a new back buffer) presents. Once a second a frame is presented anyway, so
/// a window uncovered by another one is repainted.
/// </summary>
public sealed class FramePresenter(GameRuntime runtime)
{
    /// <summary>Real seconds after which an unchanged picture is presented again.</summary>
    public const double RepaintSeconds = 1.0;

    private readonly FrameDiff _diff = new();
    private double _lastPresent = double.NegativeInfinity;

    /// <summary>The draw list of the last decided frame.</summary>
    public DrawList List { get; } = new();

    /// <summary>Frames decided, and how many of them were presented (for the figures).</summary>
    public long Frames { get; private set; }
    public long Presented { get; private set; }

    /// <summary>Where each command of <see cref="List"/> may draw, made on first use after a decision.</summary>
    public IReadOnlyList<Vector4> CommandBounds => _diff.CommandBounds;

    /// <summary>The next frame redraws everything (the kept picture is lost or stale).</summary>
    public void Invalidate() => _diff.Invalidate();

    public FrameDecision Decide(bool forced = false)
    {
        runtime.BuildDrawList(List);
        var change = _diff.Compare(List, runtime.ScreenSize);
        var now = runtime.Time.RealTime;
        var present = change.Kind != FrameChangeKind.None || forced || runtime.Input.EventsThisFrame > 0 || now - _lastPresent >= RepaintSeconds;
        Frames++;
        if (present)
        {
            Presented++;
            _lastPresent = now;
        }
        return new FrameDecision(present, change);
    }
}
