using System.Numerics;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Testing;

/// <summary>Drives a runtime as a player would, for headless tests: a manual clock, clicks on named nodes, keys and text.</summary>
public sealed class TestDriver
{
    public TestDriver(Vector2? screen = null)
    {
        Clock = new ManualClock();
        Runtime = new GameRuntime(Clock, screen ?? new Vector2(1080, 1920));
        Runtime.Resources.WhitePixel = new Resources.Sprite("white", 0, 0, 0, 1, 1);
    }

    public ManualClock Clock { get; }
    public GameRuntime Runtime { get; }
    public Node Stage => Runtime.Stage;

    public void Advance(double seconds) => Runtime.Advance(seconds);
    public void Frame() => Runtime.Frame();

    public Node Find(string name) =>
        Runtime.Stage.FindDeep(name) ?? throw new InvalidOperationException($"No node named '{name}' on the stage.");

    /// <summary>Clicks the centre of the named node through hit testing, then runs a frame.</summary>
    public void Click(string name) => Click(Find(name));

    public void Click(Node node)
    {
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"'{node.Path}' is not active; a player cannot click it.");
        Runtime.Input.Click(node);
        Runtime.Frame();
    }

    public void Press(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Runtime.Input.PressKey(key, mods);
        Runtime.Frame();
    }

    public void Type(string text)
    {
        Runtime.Input.Text(text);
        Runtime.Frame();
    }

    /// <summary>The node hit at the centre of the named node (what a click there would reach).</summary>
    public Node? HitAt(Node node) => Runtime.Input.HitTest(node.ScreenCenter);

    public string TextOf(string name) => Find(name).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"'{name}' has no label.");

    /// <summary>A canvas covering the stage, scale 1, for component tests.</summary>
    public Node AddCanvas(string name = "Canvas")
    {
        var node = Runtime.Stage.AddChild(new Node(name));
        node.AddComponent<Canvas>();
        return node;
    }
}
