using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Resources;
using Kestrix.Timing;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Bench;

/// <summary>The benchmark scene: a grid of 400 nodes (panels, icons, labels) with 100 tweens running forever.</summary>
public static class BenchScene
{
    public static GameRuntime Empty(TimeProvider clock) => new(clock, new Vector2(1080, 1920));

    /// <summary>One 60 Hz frame: time, tick, and the draw list; its command count keeps the work from being dropped.</summary>
    public static int Frame(GameRuntime runtime, ManualClock clock, Kestrix.Engine.Rendering.DrawList list)
    {
        clock.Advance(1.0 / 60);
        runtime.Tick();
        return runtime.BuildDrawList(list).Commands.Count;
    }

    public static GameRuntime Build(TimeProvider clock, int nodes = 400, int tweens = 100, Func<string, Sprite?>? sprite = null)
    {
        var rt = new GameRuntime(clock, new Vector2(1080, 1920));
        Populate(rt, nodes, tweens, sprite);
        return rt;
    }

    /// <summary>Adds the scene's canvas to a runtime's stage, below anything already there.</summary>
    public static Node Populate(GameRuntime rt, int nodes = 400, int tweens = 100, Func<string, Sprite?>? sprite = null)
    {
        var canvas = rt.Stage.AddChild(new Node("Canvas"), 0);
        canvas.AddComponent<Canvas>();
        var root = canvas.AddChild(new Node("Grid")).Stretch();
        var moving = new List<Node>();
        for (var i = 0; i < nodes; i++)
        {
            var n = root.AddChild(new Node("N" + i)).Anchor(0, 0, 0.5f, 0.5f).At(60 + i % 20 * 50, 60 + i / 20 * 90).Sized(44, 44);
            switch (i % 4)
            {
                case 0:
                case 1:
                    var img = n.AddComponent<Image>();
                    img.Sprite = sprite?.Invoke(i % 2 == 0 ? "UI/panel" : "GamePlay/pawn_red");
                    img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
                    img.Color = Color.FromBytes((byte)(i * 7), 120, 200);
                    break;
                case 2:
                    var ring = n.AddComponent<Image>();
                    ring.Sprite = sprite?.Invoke("UI/circle");
                    ring.Type = ImageType.Filled;
                    ring.FillAmount = (i % 10) / 10f;
                    break;
                default:
                    var label = n.AddComponent<Label>();
                    label.Text = "P" + i;
                    label.FontSize = 24;
                    break;
            }
            if (moving.Count < tweens) moving.Add(n);
        }
        foreach (var (n, k) in moving.Select((n, k) => (n, k)))
        {
            switch (k % 3)
            {
                case 0: n.ScaleTo(1.3f, 0.6, Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 1: n.RotateTo(360, 1.5, Ease.Linear).SetLoops(-1); break;
                default: n.MoveTo(n.AnchoredPosition + new Vector2(0, 30), 0.8, Ease.OutBounce).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        return canvas;
    }
}
