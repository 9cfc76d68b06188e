/*
 * Builds tweens that read and write one property of a node through a pair of lambdas, or, for
 * jumps and shakes, compute it from a progress value. Each method takes the tween manager from the
 * node's last runtime, creates the tween there, and passes it through Prep for its target and
 * ease. That target is what KillTweens later selects by, so a tween made without Prep would escape
 * it.
 */
using System.Numerics;

namespace Kestrix.Engine.Tweening;

/// <summary>Fluent tweens on nodes: <c>node.ScaleTo(1.5f, 0.1, Ease.OutBack)</c>. The node is the tween's target.</summary>
public static class NodeTweens
{
    /// <summary>
    /// Creating a tween throws for a node that was never in a runtime, whereas KillTweens just
    /// returns 0.
    /// </summary>
    private static TweenManager Manager(Node node) =>
        (node.LastRuntime ?? throw new InvalidOperationException($"'{node.Name}' has never been in a runtime: no tweens for it.")).Tweens;

    /// <summary>
    /// Generic so that callers get the concrete tween type back for further chaining.
    /// </summary>
    private static T Prep<T>(T tween, Node node, Ease ease) where T : Tween
    {
        tween.SetTarget(node).SetEase(ease);
        return tween;
    }

    /// <summary>Moves the anchored position.</summary>
    public static ValueTween<Vector2> MoveTo(this Node node, Vector2 anchored, double duration, Ease ease = Ease.OutQuad) =>
        Prep(Manager(node).To(() => node.AnchoredPosition, v => node.AnchoredPosition = v, anchored, duration), node, ease);

    /// <summary>
    /// The setter rereads the position and replaces X alone, so a MoveYTo on the same node can run
    /// alongside.
    /// </summary>
    public static ValueTween<float> MoveXTo(this Node node, float x, double duration, Ease ease = Ease.OutQuad) =>
        Prep(Manager(node).To(() => node.AnchoredPosition.X, v => node.AnchoredPosition = node.AnchoredPosition with { X = v }, x, duration), node, ease);

    public static ValueTween<float> MoveYTo(this Node node, float y, double duration, Ease ease = Ease.OutQuad) =>
        Prep(Manager(node).To(() => node.AnchoredPosition.Y, v => node.AnchoredPosition = node.AnchoredPosition with { Y = v }, y, duration), node, ease);

    /// <summary>Moves the pivot to a screen point.</summary>
    public static ValueTween<Vector2> MoveWorldTo(this Node node, Vector2 screen, double duration, Ease ease = Ease.OutQuad) =>
        Prep(Manager(node).To(() => node.WorldPosition, v => node.WorldPosition = v, screen, duration), node, ease);

    public static ValueTween<Vector3> ScaleTo(this Node node, Vector3 scale, double duration, Ease ease = Ease.OutQuad) =>
        Prep(Manager(node).To(() => node.Scale, v => node.Scale = v, scale, duration), node, ease);

    /// <summary>
    /// Z is tweened to 1, not left at its current value.
    /// </summary>
    public static ValueTween<Vector3> ScaleTo(this Node node, float scale, double duration, Ease ease = Ease.OutQuad) =>
        node.ScaleTo(new Vector3(scale, scale, 1), duration, ease);

    public static ValueTween<float> RotateTo(this Node node, float degrees, double duration, Ease ease = Ease.OutQuad) =>
        Prep(Manager(node).To(() => node.Rotation, v => node.Rotation = v, degrees, duration), node, ease);

    /// <summary>Fades the node's own alpha (which multiplies down to its children).</summary>
    public static ValueTween<float> FadeTo(this Node node, float alpha, double duration, Ease ease = Ease.Linear) =>
        Prep(Manager(node).To(() => node.Alpha, v => node.Alpha = v, alpha, duration), node, ease);

    /// <summary>Jumps to an anchored position along <paramref name="jumps"/> arcs of height <paramref name="power"/> (upwards on screen).</summary>
    public static FuncTween JumpTo(this Node node, Vector2 anchored, float power, int jumps, double duration, Ease ease = Ease.Linear)
    {
        // Shared by both lambdas below: the last one stores the node's position here, and the
        // progress lambda blends from it.
        var from = Vector2.Zero;
        jumps = Math.Max(1, jumps);
        var tween = Manager(node).Progress(duration, t =>
        {
            var basePos = Vector2.Lerp(from, anchored, t);
            var phase = t * jumps;
            var local = phase - MathF.Floor(phase);
            // Past 1 the phase has a fraction again, which would lift the node off its end point.
            if (t >= 1) local = 0;
            // A parabola that is 0 at both ends of a jump and peaks at power. With 2 jumps, t =
            // 0.25 gives phase 0.5 and local 0.5, so the height is exactly power.
            var height = 4 * power * local * (1 - local);
            node.AnchoredPosition = basePos - new Vector2(0, height);
        }, () => from = node.AnchoredPosition);
        return Prep(tween, node, ease);
    }

    /// <summary>Shakes the scale around its start value, fading out when <paramref name="fadeOut"/> is set.</summary>
    public static FuncTween ShakeScale(this Node node, double duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true, int seed = 0)
    {
        var start = Vector3.One;
        var rng = new Random(seed);
        // One random strength factor per half-wave: randomness 90 gives factors between 0.5 and 1,
        // and 0 makes them all 1. The same seed repeats the same shake.
        var offsets = Enumerable.Range(0, Math.Max(1, vibrato) + 1)
            .Select(_ => 1f - (float)rng.NextDouble() * Math.Clamp(randomness, 0, 180) / 180f).ToArray();
        var count = Math.Max(1, vibrato);
        var tween = Manager(node).Progress(duration, t =>
        {
            // Ends on the captured scale exactly, with no rounding left over from the sine.
            if (t >= 1) { node.Scale = start; return; }
            var phase = t * count;
            var i = Math.Min((int)phase, count - 1);
            var amp = strength * offsets[i] * (fadeOut ? 1 - t : 1);
            // Each half-wave starts and ends near 0 and odd ones are flipped, so the scale swings
            // up and down without a jump where the factor changes. With vibrato 10, t = 0.25 gives
            // phase 2.5 and i = 2, the positive peak, faded to 0.75 of its strength.
            var wave = MathF.Sin((phase - i) * MathF.PI) * (i % 2 == 0 ? 1 : -1);
            var d = amp * wave;
            node.Scale = new Vector3(start.X + d, start.Y + d, start.Z);
        }, () => start = node.Scale);
        return Prep(tween, node, Ease.Linear);
    }

    /// <summary>Kills the node's tweens.</summary>
    public static int KillTweens(this Node node, bool complete = false) =>
        node.LastRuntime?.Tweens.Kill(node, complete) ?? 0;
}
