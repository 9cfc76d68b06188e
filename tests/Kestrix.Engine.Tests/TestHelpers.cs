/*
 * Supplies the shared tools of the engine tests: screen geometry, node placement, tolerant
 * comparison, a simulated drag and a component that logs its lifecycle calls. Drag feeds pointer
 * input to the runtime and plays frames between the events, so drag handling sees movement spread
 * over time. A test attaches Recorder to a node to read the call order or to run its own code
 * inside Update.
 */
using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests;

internal static class TestHelpers
{
    /// <summary>A node's rectangle on screen: top-left and bottom-right.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(this Node n)
    {
        var a = n.PointToScreen(Vector2.Zero);
        var b = n.PointToScreen(Vector2.One);
        // Taking the minimum and maximum keeps Min at the top-left even if a negative scale swaps
        // the two corners.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>A node at the top-left of its parent with a fixed size.</summary>
    public static T Place<T>(this T n, float x, float y, float w, float h) where T : Node
    {
        n.Anchor(0, 0);
        n.Sized(w, h).At(x, y);
        return n;
    }

    public static void AssertNear(float expected, float actual, float eps = 0.01f) =>
        Assert.True(Math.Abs(expected - actual) <= eps, $"Expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float eps = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"Expected {expected}, got {actual}");

    /// <summary>Pointer down, moves in steps of one frame each, and up, as a player drags.</summary>
    public static void Drag(this TestDriver d, Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        var input = d.Runtime.Input;
        input.PointerMove(from);
        input.PointerDown(from);
        d.Advance(1.0 / 60);
        for (var i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. At i ==
            // steps the fraction is 1, so the final move lands on the target.
            input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            d.Advance(1.0 / 60);
        }
        // Leaves the pointer down, so a test can inspect the drag in progress and send PointerUp
        // itself.
        if (!release) return;
        input.PointerUp(to);
        d.Frame();
    }
}

/// <summary>Records the lifecycle calls of a component.</summary>
internal sealed class Recorder : Component
{
    public List<string> Calls { get; } = [];
    public Action? OnUpdate { get; set; }
    protected internal override void Awake() => Calls.Add("Awake");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    /// <summary>
    /// Logs the call before running the hook, so the entry is there even if the hook throws.
    /// </summary>
    protected internal override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(); }
    protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
    protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");
}
