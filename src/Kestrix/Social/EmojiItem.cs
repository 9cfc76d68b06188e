/*
 * Loads the frames of one emoji and plays them on an Image through a scheduler timer.
 * SetEmojiSprites has to come before Play, because Play shows the frames already loaded. When none
 * were found, the icon keeps its picture and Play refuses.
 */
using Kestrix.Engine;
using Kestrix.Engine.Resources;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Social;

/// <summary>An emoji picture that can play its frames: three passes, each frame 0.02 s, after 0.05 s.</summary>
public sealed class EmojiItem : Component
{
    public const double StartDelay = 0.05;
    public const double FrameSeconds = 0.02;
    public const int Passes = 3;

    public Image ImgIcon = null!;
    public Emoji type;
    public IReadOnlyList<Sprite> sprites = [];
    public Action? OnComplete;

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Lower-cased by invariant rules, so the path does not depend on the system's language.
    /// </summary>
    public static string FramesResource(Emoji emoji) => "Emoji/" + emoji.ToString().ToLowerInvariant() + "_emoji";

    public void SetEmojiSprites(Emoji emoji)
    {
        type = emoji;
        var resources = Node.Runtime?.Resources;
        sprites = resources?.GetSheet(FramesResource(emoji)) ?? [];
        if (sprites.Count > 0) ImgIcon.Sprite = sprites[0];
        else Log.Warning($"EmojiItem::no frames for {emoji}");
    }

    /// <summary>Plays the loaded frames, then calls <paramref name="onComplete"/>; false (and no call) without frames.</summary>
    public bool Play(Emoji emoji, Action? onComplete)
    {
        if (sprites.Count == 0) return false;
        OnComplete = onComplete;
        IsPlaying = true;
        var total = sprites.Count * Passes;
        var shown = 0;
        // Declared before it is assigned, so that the callback can refer to its own timer.
        Engine.Scheduling.TimerHandle? timer = null;
        timer = Runtime.Scheduler.Repeat(Node, StartDelay, FrameSeconds, () =>
        {
            // With 10 frames total is 30: ticks 1 to 30 each show a frame and tick 31 ends the
            // run, so the last frame also gets its time.
            if (shown >= total)
            {
                timer?.Cancel();
                IsPlaying = false;
                OnComplete?.Invoke();
                return;
            }
            ImgIcon.Sprite = sprites[shown % sprites.Count];
            shown++;
        });
        return true;
    }
}
