/*
 * Runs a timed countdown as one scheduler routine on the component's node. StartAnimation shows
 * the node and starts the routine, which steps through the counts, brings in two pictures, sends
 * them to their end points and hides the node again. The node, tweens and routine are reused, so
 * each start first stops the previous run and resets what it animated.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Game;

/// <summary>The countdown over the table before the first turn: 3, 2, 1, then "Game" and "Start" fly apart.</summary>
public sealed class GameStartController : Component
{
    /// <summary>The count pictures for 3, 2 and 1, in that order.</summary>
    public List<string> CountSprites = ["3", "2", "1"];
    public Node CountImage = null!;
    /// <summary>The count picture; its sprite names are <see cref="CountSprites"/> when the art has them.</summary>
    public Image? CountPicture;
    public Label TxtCount = null!;
    public Node GamePicture = null!;
    public Node StartPicture = null!;
    public Vector2 GameStartPoint, GameEndPoint, StartStartPoint, StartEndPoint;
    private Routine? _routine;

    public bool IsRunning => _routine is { IsStopped: false, IsFinished: false };
    /// <summary>The count on show, or 0 once it has run down.</summary>
    public int CurrentCount { get; private set; }

    /// <summary>
    /// Each count takes 0.9 s and the ending 2 s, so a count of 3 runs 2.7 + 2 = 4.7 s. Zero or
    /// less skips straight to the ending.
    /// </summary>
    public void StartAnimation(int count)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        _routine?.Stop();
        GamePicture.SetActive(false);
        StartPicture.SetActive(false);
        _routine = Runtime.Scheduler.Start(Node, async r =>
        {
            for (var c = count; c > 0; c--)
            {
                CurrentCount = c;
                CountImage.KillTweens();
                CountImage.SetActive(true);
                // With count 3, c = 3, 2, 1 gives index 0, 1, 2; higher counts stay on the last
                // sprite. The list must not be empty, or Math.Clamp throws.
                var face = CountSprites[Math.Clamp(count - c, 0, CountSprites.Count - 1)];
                if (CountPicture != null && Runtime.Resources.HasSprite(face))
                {
                    CountPicture.SpriteName = face;
                    TxtCount.Text = "";
                }
                else TxtCount.Text = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Undoes the previous count's fade to 0.2 and its shrink.
                CountImage.Alpha = 1;
                CountImage.Scale = Vector3.One;
                await r.Wait(0.4);
                CountImage.FadeTo(0.2f, 0.5);
                CountImage.ScaleTo(new Vector3(0.7f, 0.5f, 0.5f), 0.5);
                await r.Wait(0.5);
            }
            CurrentCount = 0;
            CountImage.FadeTo(0f, 0.2);
            GamePicture.AnchoredPosition = GameStartPoint;
            StartPicture.AnchoredPosition = StartStartPoint;
            foreach (var p in new[] { GamePicture, StartPicture })
            {
                p.KillTweens();
                p.Alpha = 1;
                p.SetActive(true);
            }
            await r.Wait(1.3);
            GamePicture.FadeTo(0f, 0.7);
            StartPicture.FadeTo(0f, 0.7);
            GamePicture.MoveTo(GameEndPoint, 0.5);
            StartPicture.MoveTo(StartEndPoint, 0.5);
            // Matches the 0.7 s fade, the longer tween, so the node is not hidden early.
            await r.Wait(0.7);
            Node.SetActive(false);
        });
    }
}
