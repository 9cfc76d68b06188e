/*
 * Plays a two-second video from a fake decoder through VideoPlayerDialogController and checks what
 * is shown, when, and what is left behind. A helper puts the decoder and a texture counter into
 * the app's services and builds the dialog on its own canvas; the tests then move the clock by
 * hand. As the decoder has its next frame ready at once, the pace seen is the player's own. A
 * second test covers the cases where no video is played.
 */
using Kestrix.App;
using Kestrix.Engine.Platform;
using Kestrix.Social;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Social;

/// <summary>A decoder that hands out numbered 2x2 frames, all at once, as a fast machine would.</summary>
internal sealed class FakeDecoder(bool available = true, int frames = 50) : IVideoDecoder
{
    /// <summary>
    /// The stream has no seek of its own, so a seek shows up here as a further entry with a new
    /// start.
    /// </summary>
    public List<(string Url, double Start)> Opened { get; } = [];
    public bool IsAvailable => available;

    public IVideoStream Open(string url, double startSeconds, int maxWidth)
    {
        Opened.Add((url, startSeconds));
        // 50 frames at 25 per second make the two seconds that Duration reports. A start at 0.5 s
        // leaves 50 - 12 = 38 frames, since 12.5 is cut to 12.
        return new Stream(frames - (int)(startSeconds * 25));
    }

    private sealed class Stream(int left) : IVideoStream
    {
        private int _next;
        public double FrameRate => 25;
        public double Duration => 2;
        public string? Error => null;
        public bool Ended => _next >= left;
        public bool Disposed { get; private set; }

        /// <summary>
        /// The 16 bytes are 2 x 2 pixels of four bytes, all holding the frame's number. The counter
        /// moves once per frame, because the argument is evaluated once. Null comes when the frames
        /// are used up, and Ended is true by then.
        /// </summary>
        public RawImage? NextFrame() => _next < left ? new RawImage(2, 2, Enumerable.Repeat((byte)_next++, 16).ToArray()) : null;
        public void Dispose() => Disposed = true;
    }
}

internal sealed class CountingTextures : ITextureFactory
{
    /// <summary>
    /// Sprites made less sprites released, so a sprite left behind keeps it above 0.
    /// </summary>
    public int Live { get; private set; }
    public int Made { get; private set; }

    public Kestrix.Engine.Resources.Sprite CreateSprite(string name, RawImage image)
    {
        Live++;
        Made++;
        return new Kestrix.Engine.Resources.Sprite(name, 1, 0, 0, image.Width, image.Height);
    }

    public void Release(Kestrix.Engine.Resources.Sprite sprite) => Live--;
}

public class VideoPlayerTests
{
    private const string Url = "http://127.0.0.1/site/videos/classic-rules.mp4";

    /// <summary>
    /// The decoder service is registered in both cases; false plays a machine where it is present
    /// but cannot decode.
    /// </summary>
    private static (AppFixture, VideoPlayerDialogController, FakeDecoder, CountingTextures) Player(bool available = true)
    {
        var app = new AppFixture();
        var decoder = new FakeDecoder(available);
        var textures = new CountingTextures();
        app.Runtime.AddService<IVideoDecoder>(decoder);
        app.Runtime.AddService<ITextureFactory>(textures);
        var canvas = app.Runtime.Scenes.Persistent.AddChild(new Kestrix.Engine.Node("Canvas"));
        canvas.AddComponent<Kestrix.Engine.UI.Canvas>();
        return (app, VideoPlayerDialogController.Create(canvas), decoder, textures);
    }

    [Fact]
    public void A_video_plays_at_its_frame_rate_pauses_seeks_and_closes_without_leaving_textures_behind()
    {
        var (app, player, decoder, textures) = Player();
        using var _ = app;
        player.InitDialog(Url);
        Assert.True(app.Dialogs.DataLoaderDialog.Node.ActiveSelf);
        app.Driver.Frame();
        // The first frame takes the loader away.
        Assert.True(player.ImgVideo.Node.ActiveSelf);
        Assert.False(app.Dialogs.DataLoaderDialog.Node.ActiveSelf);

        app.Driver.Advance(1.0);
        // One frame was up already and a second at 25 per second adds 25, which makes 26, give or
        // take one for the clock's steps.
        Assert.InRange(player.FramesShown, 25, 27);
        Assert.Equal("0:01 / 0:02", player.TxtTime.Text);
        Assert.InRange(player.SeekFill.FillAmount, 0.45f, 0.55f);

        app.Driver.Click(player.BtnPlay.Node);
        Assert.False(player.IsPlaying);
        var paused = player.FramesShown;
        app.Driver.Advance(0.5);
        Assert.Equal(paused, player.FramesShown);
        app.Driver.Click(player.BtnPlay.Node);
        Assert.True(player.IsPlaying);

        player.SeekTo(0.25);
        // SeekTo takes a fraction of the duration: 0.25 of 2 s is 0.5 s.
        Assert.Equal((Url, 0.5), decoder.Opened[^1]);
        app.Driver.Advance(0.2);
        // 0.5 s plus the 0.2 s just passed is about 0.7 s.
        Assert.InRange(player.Position, 0.6, 0.8);

        // Played to the end, it stops; play starts it again from the beginning.
        app.Driver.Advance(2);
        // About 1.3 s of video were left, so the two seconds ran past the end.
        Assert.False(player.IsPlaying);
        app.Driver.Click(player.BtnPlay.Node);
        Assert.Equal((Url, 0.0), decoder.Opened[^1]);

        app.Driver.Click(player.BtnSkip.Node);
        Assert.False(player.Node.ActiveSelf);
        Assert.Equal(0, textures.Live);
        // Some 26 frames came before the seek and up to 38 after it, so the zero above means
        // released sprites and not that none were made.
        Assert.True(textures.Made > 50);
    }

    [Theory]
    [InlineData(false, Url)]
    [InlineData(true, "")]
    public void Without_a_decoder_or_an_address_the_player_says_where_the_video_went_or_why_not(bool available, string url)
    {
        var (app, player, _, _) = Player(available);
        using var __ = app;
        player.InitDialog(url);
        Assert.False(player.Node.ActiveSelf);
        var toast = Assert.Single(app.Runtime.GetService<ApplicationManager>()!.ToastObjectList).Text.Text;
        if (url.Length == 0) Assert.Equal(string.Format(BrowserController.NoAddress, VideoPlayerDialogController.VideoTitle), toast);
        else
        {
            // An address without a decoder is still of use: the video goes to the browser, once,
            // and the toast tells the player so.
            Assert.Equal(string.Format(BrowserController.OpenedInBrowser, VideoPlayerDialogController.VideoTitle), toast);
            Assert.Equal([Url], app.Browser.Opened);
        }
    }
}
