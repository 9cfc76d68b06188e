/*
 * Builds the tweens that bring dialog panels in and out, either by scaling them or by sliding them
 * across the canvas width. Opening and closing both kill the tweens already aimed at the node,
 * then aim a new sequence at it, so a close that interrupts an open replaces it. Both return the
 * sequence and report progress through a callback, which callers use to switch the dialog's node.
 * A separate component gives a panel a simpler pop on activation, with no call from the code that
 * shows it.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.App;

public enum AnimationStyle { Pop = 0, LeftSlide = 1, RightSlide = 2 }

/// <summary>The open and close animations every dialog uses.</summary>
public static class AnimationController
{
    public const double Speed = 0.35;

    private static float ScreenWidth(Node transform)
    {
        var canvas = transform.GetComponentInParent<Canvas>();
        // Without a canvas above the node, the parent's width stands in for the screen's.
        return canvas?.Node.Size.X ?? transform.ParentSize.X;
    }

    public static Tween OpenAnimate(Node transform, AnimationStyle OpenStyle, Action? OnOpen)
    {
        // A pop close fades the image down to alpha 0.2, so opening has to make it opaque again.
        if (transform.GetComponent<Image>() is { } image) image.Color = image.Color with { A = 1 };
        var runtime = transform.Runtime ?? throw new InvalidOperationException($"'{transform.Name}' is not attached to a runtime.");
        runtime.Tweens.Kill(transform);
        var seq = runtime.Tweens.Sequence();
        seq.SetTarget(transform);
        if (OpenStyle == AnimationStyle.Pop)
        {
            // For a pop, the starting pose and OnOpen wait until the sequence starts; for a slide
            // they are applied during the call itself.
            seq.OnStart(() =>
            {
                transform.AnchoredPosition = transform.AnchoredPosition with { X = 0 };
                transform.Scale = new Vector3(0.5f, 0.5f, 1);
                OnOpen?.Invoke();
            });
            seq.Append(transform.ScaleTo(1f, Speed, Ease.OutBack));
        }
        else
        {
            var sign = OpenStyle == AnimationStyle.LeftSlide ? -1 : 1;
            // A pop close leaves the scale at 0.5, which a slide would otherwise keep.
            transform.Scale = Vector3.One;
            // On a canvas 1080 wide, LeftSlide starts at X = -1080 and RightSlide at 1080; both
            // end at 0.
            transform.AnchoredPosition = transform.AnchoredPosition with { X = sign * ScreenWidth(transform) };
            OnOpen?.Invoke();
            seq.Append(transform.MoveXTo(0, Speed, Ease.OutBack));
        }
        return seq;
    }

    public static Tween CloseAnimate(Node transform, AnimationStyle CloseStyle, Action? OnClose)
    {
        var runtime = transform.Runtime ?? throw new InvalidOperationException($"'{transform.Name}' is not attached to a runtime.");
        runtime.Tweens.Kill(transform);
        var seq = runtime.Tweens.Sequence();
        seq.SetTarget(transform);
        if (CloseStyle == AnimationStyle.Pop)
        {
            // Two halves of 0.175 s each: a swell to 1.05, then the shrink to 0.5, together 0.35
            // s.
            seq.Append(transform.ScaleTo(1.05f, Speed / 2, Ease.InBack));
            var shrink = transform.ScaleTo(0.5f, Speed / 2, Ease.OutQuad);
            seq.Append(shrink);
            if (transform.GetComponent<Image>() is { } image)
            {
                // The fade runs beside the shrink for 0.35 / 1.5, about 0.233 s, so it ends near
                // 0.41 s.
                var fade = runtime.Tweens.To(() => image.Color.A, a => image.Color = image.Color with { A = a }, 0.2f, Speed / 1.5);
                fade.SetEase(Ease.Linear).SetTarget(transform);
                seq.Join(fade);
            }
            // The close callback follows the shrink, not the longer fade.
            seq.InsertCallback(Speed, () => OnClose?.Invoke());
        }
        else
        {
            var sign = CloseStyle == AnimationStyle.LeftSlide ? -1 : 1;
            seq.Append(transform.MoveXTo(sign * ScreenWidth(transform), Speed, Ease.InBack));
            seq.AppendCallback(() => OnClose?.Invoke());
        }
        return seq;
    }

    /// <summary>Pop-in of a static panel: 0.9 to 1 in 0.35 s.</summary>
    public static Tween PopDialog(Node dialog)
    {
        dialog.KillTweens();
        dialog.Scale = new Vector3(0.9f, 0.9f, 1);
        return dialog.ScaleTo(1f, Speed, Ease.OutBack);
    }
}

/// <summary>Pops its node in whenever it becomes active.</summary>
public sealed class PopDialog : Component
{
    protected override void OnEnable()
    {
        AnimationController.PopDialog(Node);
        // A size fitter is paused during the pop so the panel does not re-layout mid-animation.
        var fitter = Node.GetComponent<ContentSizeFitter>();
        if (fitter != null)
        {
            fitter.Enabled = false;
            Runtime.Scheduler.Delay(Node, 0.3, () => fitter.Enabled = true);
        }
    }
}
