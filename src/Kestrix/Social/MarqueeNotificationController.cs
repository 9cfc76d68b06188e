using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Social;

/// <summary>
/// The one-line announcement: the text enters from the right, pauses 0.5 s, crosses in 10 s to the left end,
/// three times, then the marquee hides. A new message replaces the running one at once.
/// </summary>
public sealed class MarqueeNotificationController : Component
{
    public const double StartDelay = 0.1, Pause = 0.5, Crossing = 10;
    public const int Passes = 3;

    public Label TxtNotification = null!;
    /// <summary>Where the text starts (its right edge past the right end) and where it ends (the left end).</summary>
    public Node MarqueeSource = null!;
    public Node MarqueeDestination = null!;

    private Tween? _sequence;
    private Routine? _routine;

    public bool IsShowing => Node.ActiveSelf && TxtNotification.Node.ActiveSelf;

    public void ResetMarquee()
    {
        TxtNotification.Node.SetActive(false);
        _sequence?.Kill();
        _sequence = null;
        _routine?.Stop();
        _routine = null;
        Node.SetActive(false);
    }

    public void ShowMarquee(string message)
    {
        ResetMarquee();
        if (string.IsNullOrWhiteSpace(message)) return;
        Node.SetActive(true);
        TxtNotification.Text = message.Trim();
        _routine = Runtime.Scheduler.Start(Node, async routine =>
        {
            await routine.Wait(StartDelay);
            if (routine.IsStopped) return;
            Run();
        });
    }

    private void Run()
    {
        var text = TxtNotification.Node;
        var own = TxtNotification.LayoutFor(new Vector2(float.MaxValue / 4, text.Height)).ContentSize.X + 8;
        text.SizeDelta = text.SizeDelta with { X = own };
        text.Pivot = new Vector2(1, 0.5f);
        MarqueeSource.AnchoredPosition = new Vector2(own + 100, 0);
        var start = MarqueeSource.AnchoredPosition.X;
        // The end is the bar's left end in the text's right-anchored frame, whatever the window's width now.
        MarqueeDestination.AnchoredPosition = new Vector2(-Node.Width, 0);
        var end = MarqueeDestination.AnchoredPosition.X;
        text.AnchoredPosition = new Vector2(start, 0);
        text.SetActive(true);
        var total = Pause + Crossing;
        _sequence = Runtime.Tweens.Progress(total, p =>
            {
                var elapsed = p * total;
                var t = elapsed <= Pause ? 0 : (float)((elapsed - Pause) / Crossing);
                text.AnchoredPosition = new Vector2(start + (end - start) * t, 0);
            })
            .SetEase(Ease.Linear).SetLoops(Passes, LoopType.Restart).SetTarget(text)
            .OnComplete(ResetMarquee);
    }
}

