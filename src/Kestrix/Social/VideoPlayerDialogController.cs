/*
 * Plays a video inside the window by pulling decoded frames from an IVideoStream. InitDialog opens
 * the stream and shows a loading indicator; Update then advances the clock, takes the frames due
 * and draws the last of them, and the first one drawn removes the indicator. Seeking and replaying
 * go through OpenAt, which replaces the stream and restarts the counters. HideDialog releases the
 * stream and sprite, and a null _stream is what makes Update idle.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Resources;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Social;

/// <summary>
/// Rule videos played inside the window: play, pause, a seek bar and close. Where the machine cannot decode
/// video, the video opens in the system browser and a toast says so.
/// </summary>
public sealed class VideoPlayerDialogController : Component
{
    public const string VideoTitle = "The rules video";
    public const int MaxWidth = 960;

    public Node MainPanel = null!;
    public Button BtnSkip = null!;
    public Button BtnPlay = null!;
    public Image ImgVideo = null!;
    public Image SeekFill = null!;
    public Node SeekBar = null!;
    public Label TxtTime = null!;

    /// <summary>
    /// Owned here: disposed before a replacement is opened, on hiding and on destruction.
    /// </summary>
    private IVideoStream? _stream;
    private string _url = "";
    /// <summary>
    /// _offset is the second at which the current stream was opened, _played the playing time since
    /// then. After a seek to 30 and 5 seconds of play, Position is 35.
    /// </summary>
    private double _offset, _played;
    /// <summary>
    /// Frames taken from the current stream, including those passed over without being drawn;
    /// OpenAt sets it back to zero.
    /// </summary>
    private long _shown;
    private Sprite? _sprite;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the video of the frame on show.</summary>
    public double Position => _offset + _played;
    public long FramesShown => _shown;
    public double Duration => _stream?.Duration ?? 0;

    public static VideoPlayerDialogController Create(Node parent)
    {
        var root = parent.AddChild(new Node("VideoPlayerDialog")).Stretch();
        root.SetActive(false);
        var scrim = Ui.Scrim(root, "BtnOff");
        scrim.Color = new Color(0, 0, 0, 0.92f);
        var c = root.AddComponent<VideoPlayerDialogController>();
        c.MainPanel = root.AddChild(new Node("MainPanel")).Stretch(40, 200, 40, 200);
        var screen = c.MainPanel.AddChild(new Node("ImgVideo")).Stretch(0, 0, 0, 260);
        c.ImgVideo = screen.AddComponent<Image>();
        c.ImgVideo.Color = Color.White;
        c.ImgVideo.PreserveAspect = true;
        c.ImgVideo.Node.SetActive(false);
        c.BtnSkip = Ui.IconButton(root, "BtnSkip", Theme.SpriteClose, 110);
        c.BtnSkip.Node.Anchor(1, 0).At(-90, 110);
        var controls = c.MainPanel.AddChild(new Node("Controls"));
        controls.AnchorMin = new System.Numerics.Vector2(0, 1);
        controls.AnchorMax = new System.Numerics.Vector2(1, 1);
        controls.Pivot = new System.Numerics.Vector2(0.5f, 1);
        controls.SizeDelta = new System.Numerics.Vector2(0, 220);
        c.BtnPlay = Ui.Button(controls, "BtnPlay", "Pause", Theme.Accept, 300, 120, 48);
        c.BtnPlay.Node.Anchor(0, 0.5f).At(100, 0);
        var track = Ui.Panel(controls, "SeekBar", Theme.BackgroundDeep, Theme.SpriteButton);
        track.Node.Anchor(0, 0.5f, 0, 0.5f).At(470, 0).Sized(560, 60);
        track.RaycastTarget = true;
        c.SeekBar = track.Node;
        c.SeekFill = Ui.Panel(track.Node, "SeekFill", Theme.Gold, null);
        c.SeekFill.Node.Stretch(4, 4, 4, 4);
        c.SeekFill.Type = ImageType.Filled;
        c.SeekFill.FillMethod = FillMethod.Horizontal;
        c.SeekFill.FillAmount = 0;
        // Lets clicks through to the track beneath, which carries the SeekTarget.
        c.SeekFill.RaycastTarget = false;
        track.Node.AddComponent(new SeekTarget { Player = c });
        track.Node.AddComponent(new PointerFeedback { ShrinkOnPress = false });
        c.TxtTime = Ui.Text(controls, "TxtTime", "0:00 / 0:00", 42, Theme.Text, TextAnchor.MiddleRight);
        c.TxtTime.Node.Anchor(1, 0.5f).At(-150, 0).Sized(280, 80);
        return c;
    }

    /// <summary>Plays the video in the window, or hands it to the system browser where nothing can decode it.</summary>
    public void InitDialog(string? url)
    {
        var decoder = Runtime.GetService<IVideoDecoder>();
        // An address that is not a web address goes the same way as a missing decoder: it is
        // passed on as given and this dialog stays closed.
        if (decoder is not { IsAvailable: true } || !BrowserController.IsWebAddress((url ?? "").Trim()))
        {
            Runtime.GetService<BrowserController>()?.LoadPage(url, VideoTitle);
            return;
        }
        _url = url!.Trim();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // Stays up until Show draws the first frame, or until HideDialog runs.
        GetService<ApplicationDialogManager>()?.ShowDataLoader();
        OpenAt(0);
        SetPlaying(true);
    }

    public void HideDialog()
    {
        _stream?.Dispose();
        _stream = null;
        SetPlaying(false);
        GetService<ApplicationDialogManager>()?.HideDataLoader();
        ReleaseSprite();
        // Show reads this flag to recognise the first frame of an opening; left active, the next
        // opening would not take its loading indicator down there.
        ImgVideo.Node.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>Moves to a fraction (0..1) of the video.</summary>
    public void SeekTo(double fraction)
    {
        // Ignored while the length is unknown, since a fraction then has no position to stand for.
        if (_stream == null || Duration <= 0) return;
        // A fraction of 0.25 in a 120-second video reopens the stream at 30 seconds. IsPlaying is
        // untouched, so a paused video stays paused.
        OpenAt(Math.Clamp(fraction, 0, 1) * Duration);
    }

    private void OpenAt(double seconds)
    {
        var decoder = Runtime.GetService<IVideoDecoder>()!;
        _stream?.Dispose();
        _stream = decoder.Open(_url, seconds, MaxWidth);
        _offset = seconds;
        _played = 0;
        _shown = 0;
    }

    private void SetPlaying(bool on)
    {
        IsPlaying = on;
        if (BtnPlay.Node.Find("Text")?.GetComponent<Label>() is { } caption) caption.Text = on ? "Pause" : "Play";
    }

    protected override void Subscribe()
    {
        this.Bind(BtnSkip, OnSkip);
        this.Bind(BtnPlay, OnPlay);
        this.CloseOnBackKey(HideDialog);
    }

    protected override void OnDestroy()
    {
        _stream?.Dispose();
        ReleaseSprite();
    }

    private void OnSkip()
    {
        this.PlayClick();
        HideDialog();
    }

    private void OnPlay()
    {
        this.PlayClick();
        // At the end, play starts again from the beginning.
        if (!IsPlaying && _stream is { Ended: true }) OpenAt(0);
        SetPlaying(!IsPlaying);
    }

    protected override void Update()
    {
        if (_stream is not { } stream) return;
        // The clock waits for the first frame, so the time a stream needs to start is not counted
        // as played.
        if (IsPlaying && _shown > 0) _played += Time.UnscaledDeltaTime;
        // Frames due by now are taken in order; the last of them is shown.
        RawImage? due = null;
        // Frame n is due once n <= _played * FrameRate. At 25 frames a second and 0.5 seconds
        // played the limit is 12, so with 10 frames taken this loop takes numbers 10, 11 and 12,
        // and only the last is drawn. The _shown == 0 case fetches a first picture even when
        // paused, as after a seek.
        while ((_shown == 0 || _shown <= (long)(_played * stream.FrameRate)) && stream.NextFrame() is { } frame)
        {
            due = frame;
            _shown++;
            if (!IsPlaying) break;
        }
        if (due != null) Show(due);
        // Waits for an update that took no frame, so a frame fetched just now is still shown as
        // playing. The button then reads "Play", and OnPlay starts over from zero.
        if (stream.Ended && IsPlaying && due == null && _shown > 0) SetPlaying(false);
        // An error closes the dialog only if this stream never gave a frame; after that, an ended
        // stream simply stops playing.
        if (stream.Ended && _shown == 0 && stream.Error is { } error)
        {
            GetService<ApplicationDialogManager>()?.HideDataLoader();
            GetService<ApplicationManager>()?.ShowToast("The video cannot be played: " + error);
            HideDialog();
            return;
        }
        var duration = stream.Duration;
        SeekFill.FillAmount = duration > 0 ? (float)Math.Clamp(Position / duration, 0, 1) : 0;
        TxtTime.Text = Clock(Position) + " / " + Clock(duration);
    }

    private void Show(RawImage frame)
    {
        var textures = Runtime.GetService<ITextureFactory>();
        if (textures == null) return;
        var old = _sprite;
        _sprite = textures.CreateSprite("video", frame);
        ImgVideo.Sprite = _sprite;
        // Released only after the image points at the new sprite, so the image never refers to a
        // released one. Without this, each frame drawn would leave a sprite behind.
        if (old != null) textures.Release(old);
        if (!ImgVideo.Node.ActiveSelf)
        {
            ImgVideo.Node.SetActive(true);
            GetService<ApplicationDialogManager>()?.HideDataLoader();
        }
    }

    private void ReleaseSprite()
    {
        if (_sprite != null) Runtime.GetService<ITextureFactory>()?.Release(_sprite);
        _sprite = null;
    }

    private static string Clock(double seconds)
    {
        // Fractions are cut off and minutes are not carried into hours: 125.9 gives "2:05" and
        // 3725 gives "62:05".
        var s = (int)Math.Max(0, seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>A click on the bar seeks to the spot clicked.</summary>
    private sealed class SeekTarget : Component, IPointerClickHandler
    {
        public VideoPlayerDialogController Player = null!;

        public void OnPointerClick(PointerEventData e)
        {
            // The width test guards the division below. A click at 140 on a bar 560 wide asks for
            // 0.25, and SeekTo clamps anything outside 0 to 1.
            if (!Node.ScreenToLocal(e.Position, out var local) || Node.Width <= 0) return;
            this.PlayClick();
            Player.SeekTo(local.X / Node.Width);
        }
    }
}
