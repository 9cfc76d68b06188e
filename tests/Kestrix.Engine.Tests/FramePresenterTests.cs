/*
 * Drives small scenes and checks when a frame is presented and which rectangles of it are redrawn.
 * The first class builds a canvas with a background, a box and a label, then repeats two steps:
 * the driver advances the runtime and the presenter decides. Decide must come second, because it
 * judges the state the tick has left. Tests about a single change call Settle first, so the
 * opening full redraw is already spent. The second class leaves out the runtime and hands its own
 * draw lists to FrameDiff, which compares a list with the one passed before it.
 */
using System.Numerics;
using Kestrix.Engine.Rendering;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.Testing;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

/// <summary>Frames that change nothing present nothing; whatever changes the picture, or any input, presents at once.</summary>
public class FramePresenterTests
{
    /// <summary>
    /// The screen holds 1000 x 2000 = 2,000,000 square units, which is where the 5% limits of
    /// 100,000 in the area checks come from.
    /// </summary>
    private readonly TestDriver _d = new(new Vector2(1000, 2000));
    private readonly FramePresenter _presenter;
    private readonly Node _canvas;
    private readonly Node _box;
    private readonly Label _label;

    public FramePresenterTests()
    {
        _presenter = new FramePresenter(_d.Runtime);
        _canvas = _d.AddCanvas();
        _canvas.AddChild(new Node("Background")).AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.3f);
        // The box ends at y 150 and the label starts at y 1500, so their redraw areas can be told
        // apart by position alone.
        _box = _canvas.AddChild(new Node("Box")).Place(100, 100, 50, 50);
        _box.AddComponent<Image>().Color = Color.Red;
        var text = _canvas.AddChild(new Node("Timer")).Place(600, 1500, 200, 60);
        _label = text.AddComponent<Label>();
        _label.Text = "30";
        _label.FontSize = 40;
    }

    /// <summary>One frame of the host: tick, then the decision.</summary>
    private FrameDecision Next(double seconds = 1.0 / 60)
    {
        _d.Advance(seconds);
        return _presenter.Decide();
    }

    /// <summary>
    /// Uses up the full redraw of the first decision, then runs one more frame. What follows is
    /// compared with a picture that is already up to date, so a later change shows up as Partial
    /// and not Full.
    /// </summary>
    private FrameDecision Settle()
    {
        _d.Frame();
        _presenter.Decide();
        return Next();
    }

    /// <summary>
    /// An area packs its corner in X and Y and its width and height in Z and W; this turns it into
    /// two corners, the form ScreenRect gives.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Rect(Vector4 area) => (new Vector2(area.X, area.Y), new Vector2(area.X + area.Z, area.Y + area.W));

    /// <summary>
    /// Edges may coincide: an area exactly as large as the node passes. The node is measured at the
    /// time of the call, so for a moving node this is its new place.
    /// </summary>
    private static void AssertCovers(Vector4 area, Node node)
    {
        var (min, max) = node.ScreenRect();
        var (amin, amax) = Rect(area);
        Assert.True(amin.X <= min.X && amin.Y <= min.Y && amax.X >= max.X && amax.Y >= max.Y, $"{area} does not cover {node.Name} at {min}..{max}");
    }

    [Fact]
    public void The_first_frame_draws_everything_and_still_frames_after_it_present_nothing()
    {
        _d.Frame();
        var first = _presenter.Decide();
        Assert.True(first.Present);
        Assert.Equal(FrameChangeKind.Full, first.Change.Kind);
        // Thirty frames are half a second, which stays below the once-a-second repaint that would
        // otherwise present an unchanged picture.
        for (var i = 0; i < 30; i++)
        {
            var still = Next();
            Assert.False(still.Present, $"frame {i} presented with nothing changed");
            Assert.Equal(FrameChangeKind.None, still.Change.Kind);
        }
        Assert.Equal(1, _presenter.Presented);
    }

    [Fact]
    public void A_tween_presents_every_frame_it_moves_redrawing_only_around_the_old_and_new_places()
    {
        Settle();
        // Taken before the tween starts, because the old place has to be erased and the node can
        // no longer report it once it has moved.
        var before = _box.ScreenRect();
        _box.MoveTo(_box.AnchoredPosition + new Vector2(200, 0), 0.5, Ease.Linear);
        var moving = Next();
        Assert.True(moving.Present);
        Assert.Equal(FrameChangeKind.Partial, moving.Change.Kind);
        var (amin, amax) = Rect(moving.Change.Area);
        Assert.True(amin.X <= before.Min.X && amin.Y <= before.Min.Y, "the old place is not redrawn");
        AssertCovers(moving.Change.Area, _box);
        // The box moves 200 units in 0.5 s, about 6.7 a frame, so old and new place together span
        // roughly 57 x 50 units, far below the limit of 100,000.
        Assert.True(moving.Change.Area.Z * moving.Change.Area.W < 0.05f * 1000 * 2000, $"{moving.Change.Area} is far more than the box");
        // With the frame above this makes 26 frames, or 0.43 s, so the tween is still running at
        // the end of the loop.
        for (var f = 0; f < 25; f++)
        {
            var at = _box.ScreenRect();
            Assert.True(Next().Present, $"frame {f} at {at.Min} -> {_box.ScreenRect().Min}");
        }
        // Carries the clock past 0.5 s. This frame may still present the final step to the end
        // place; only the one after it has to be quiet.
        Next(0.1);
        Assert.False(Next().Present);
    }

    [Fact]
    public void A_timer_display_presents_when_its_text_changes_and_not_between()
    {
        Settle();
        var seconds = 30;
        // Under the once-a-second repaint, so every presented frame is one where the text changed.
        _d.Runtime.Scheduler.Repeat(_label, 0.4, 0.4, () => _label.Text = (--seconds).ToString(), TimeKind.Real);
        // The callback is due at 0.4, 0.8, 1.2 and 1.6 s, which are frames 24, 48, 72 and 96 of
        // the 100 and count 30 down to 26. One frame of slack either way allows for rounding in
        // the summed frame times.
        var presented = new List<int>();
        for (var frame = 1; frame <= 100; frame++)
            if (Next().Present) presented.Add(frame);
        Assert.Equal(4, presented.Count);
        Assert.Equal(26, seconds);
        Assert.All(presented.Zip(new[] { 24, 48, 72, 96 }), p => Assert.InRange(p.First, p.Second - 1, p.Second + 1));
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("text colour")]
    [InlineData("fade")]
    [InlineData("appears")]
    [InlineData("goes")]
    [InlineData("sprite")]
    public void A_change_of_one_element_presents_and_redraws_only_that_element(string change)
    {
        var extra = _canvas.AddChild(new Node("Extra")).Place(400, 800, 80, 80);
        extra.AddComponent<Image>().Color = Color.Green;
        // For "appears" the node must already be inactive while the scene settles, otherwise
        // switching it on later would be no change.
        extra.SetActive(change != "appears");
        Settle();
        switch (change)
        {
            case "colour": _box.GetComponent<Image>()!.Color = Color.White; break;
            case "text colour": _label.Color = Color.Black; break;
            case "fade": _box.Alpha = 0.5f; break;
            case "appears": extra.SetActive(true); break;
            case "goes": extra.SetActive(false); break;
            case "sprite": _box.GetComponent<Image>()!.Sprite = new Resources.Sprite("other", 0, 0, 0, 1, 1); break;
        }
        var d = Next();
        Assert.True(d.Present);
        Assert.Equal(FrameChangeKind.Partial, d.Change.Kind);
        // Picks the node whose place must be redrawn. For "goes" that is the node just switched
        // off: its rectangle has to be painted over although it no longer draws.
        var target = change switch { "text colour" => _label.Node, "appears" or "goes" => extra, _ => _box };
        if (target == _label.Node)
        {
            // The glyphs, not the label's whole rectangle: around its centre line.
            var c = _label.Node.ScreenCenter;
            var (amin, amax) = Rect(d.Change.Area);
            Assert.True(amin.X < c.X - 10 && amax.X > c.X + 10 && amin.Y < c.Y - 15 && amax.Y > c.Y + 15, $"{d.Change.Area} does not cover the text at {c}");
        }
        else AssertCovers(d.Change.Area, target);
        // The untouched elements lie outside the redrawn area.
        foreach (var other in new[] { _box, _label.Node, extra }.Where(n => n != target && n.ActiveInHierarchy))
        {
            var (min, max) = other.ScreenRect();
            var (amin, amax) = Rect(d.Change.Area);
            // Two rectangles are apart when one ends before the other begins on at least one axis.
            // Touching edges count as apart, hence the inclusive comparisons.
            Assert.True(max.X <= amin.X || min.X >= amax.X || max.Y <= amin.Y || min.Y >= amax.Y, $"{other.Name} is inside {d.Change.Area}");
        }
        // The change was taken into the previous decision, so it must not be reported a second
        // time.
        Assert.False(Next().Present);
    }

    [Fact]
    public void Changes_far_apart_redraw_a_rectangle_each_and_not_the_space_between_them()
    {
        Settle();
        _box.GetComponent<Image>()!.Color = Color.White;
        _label.Text = "29";
        var d = Next();
        Assert.Equal(FrameChangeKind.Partial, d.Change.Kind);
        Assert.Equal(2, d.Change.Areas.Count);
        // Single also fails if two areas start in the upper half, so the box has to get exactly
        // one rectangle.
        AssertCovers(d.Change.Areas.Single(a => a.Y < 1000), _box);
        Assert.Contains(d.Change.Areas, a => a.Y > 1000 && a.X < _label.Node.ScreenCenter.X && a.X + a.Z > _label.Node.ScreenCenter.X);
        // One rectangle joining the box to the label's centre would be at least 600 x 1430 =
        // 858,000 square units, so the limit of 100,000 fails if the two are merged.
        Assert.True(d.Change.Areas.Sum(a => a.Z * a.W) < 0.05f * 1000 * 2000, "the redrawn rectangles are larger than the two changes");
    }

    [Fact]
    public void Each_command_has_bounds_covering_what_it_draws()
    {
        Settle();
        var bounds = _presenter.CommandBounds;
        // Bounds are matched to commands by index, so the two lists must have the same length and
        // order.
        Assert.Equal(_presenter.List.Commands.Count, bounds.Count);
        // Background, box, text: in draw order.
        AssertCovers(bounds[0], _canvas.Find("Background")!);
        AssertCovers(bounds[1], _box);
        var text = bounds[2];
        var c = _label.Node.ScreenCenter;
        Assert.True(text.X < c.X && text.X + text.Z > c.X && text.Y < c.Y && text.Y + text.W > c.Y, $"{text} misses the text at {c}");
    }

    [Fact]
    public void Many_scattered_changes_are_joined_into_a_few_rectangles_that_still_cover_every_one()
    {
        var dots = Enumerable.Range(0, 12).Select(i =>
        {
            // The dots run down a diagonal from (40, 300) to (865, 1620) in steps wider than their
            // 20 units, so no two overlap or share a row or column.
            var n = _canvas.AddChild(new Node("Dot" + i)).Place(40 + i * 75, 300 + i * 120, 20, 20);
            n.AddComponent<Image>().Color = Color.Green;
            return n;
        }).ToList();
        Settle();
        foreach (var dot in dots) dot.GetComponent<Image>()!.Color = Color.White;
        var d = Next();
        Assert.Equal(FrameChangeKind.Partial, d.Change.Kind);
        Assert.InRange(d.Change.Areas.Count, 1, FrameDiff.MaxAreas);
        foreach (var dot in dots)
        {
            var (min, max) = dot.ScreenRect();
            // One rectangle must hold the whole dot; being covered piecemeal by two of them does
            // not count.
            Assert.Contains(d.Change.Areas, a => a.X <= min.X && a.Y <= min.Y && a.X + a.Z >= max.X && a.Y + a.W >= max.Y);
        }
    }

    [Theory]
    [InlineData("pointer move")]
    [InlineData("key")]
    [InlineData("text")]
    public void Any_input_presents_its_frame_even_when_nothing_visible_changes(string input)
    {
        Settle();
        switch (input)
        {
            case "pointer move": _d.Runtime.Input.PointerMove(new Vector2(900, 1900)); break;
            case "key": _d.Runtime.Input.PressKey(Input.Key.Space); break;
            case "text": _d.Runtime.Input.Text("a"); break;
        }
        // Input buys one frame only. The second decision sees neither new input nor a changed
        // picture and stays quiet.
        Assert.True(Next().Present);
        Assert.False(Next().Present);
    }

    [Fact]
    public void A_new_screen_size_or_an_invalidation_redraws_everything_and_the_host_can_force_a_frame()
    {
        Settle();
        _d.Runtime.ScreenSize = new Vector2(800, 1600);
        Assert.Equal(FrameChangeKind.Full, Next().Change.Kind);
        Assert.False(Next().Present);
        _presenter.Invalidate();
        Assert.Equal(FrameChangeKind.Full, Next().Change.Kind);
        // Advances by hand because Next calls Decide without the forced argument.
        _d.Advance(1.0 / 60);
        var forced = _presenter.Decide(forced: true);
        Assert.True(forced.Present);
        // Forcing affects only whether the frame is presented; the reported change still says
        // truthfully that nothing differs.
        Assert.Equal(FrameChangeKind.None, forced.Change.Kind);
    }

    [Fact]
    public void An_unchanged_picture_is_presented_again_once_a_second()
    {
        Settle();
        var presented = 0;
        // In 180 frames, or three seconds, a repaint falls due about three times. Rounding can
        // push the last one past the end of the loop, so two is accepted as well.
        for (var i = 0; i < 60 * 3; i++)
            if (Next().Present) presented++;
        Assert.InRange(presented, 2, 3);
    }
}

/// <summary>A glow ring whose sprite is clear in the middle redraws only the frame around that middle when it blinks or swells.</summary>
public class RingRedrawTests
{
    private static readonly Vector2 Screen = new(1000, 1000);

    // A 100-pixel ring whose middle 60 pixels show nothing.
    private readonly Resources.Sprite _ring = new("ring", 0, 0, 0, 100, 100) { Transparent = new Vector4(20, 20, 60, 60) };
    private readonly Resources.Sprite _plain = new("plain", 0, 0, 0, 100, 100);

    /// <summary>
    /// Builds a list with one square quad centred on (500, 500): size 200 spans 400 to 600. The
    /// rotation is multiplied in front of the translation and so acts first, about the quad's own
    /// centre, which keeps a turned ring in the same place.
    /// </summary>
    private static DrawList Ring(Resources.Sprite sprite, float size, float alpha, bool quarterTurn = false)
    {
        var list = new DrawList();
        var world = Matrix3x2.CreateTranslation(500 - size / 2, 500 - size / 2);
        if (quarterTurn) world = Matrix3x2.CreateRotation(MathF.PI / 2, new Vector2(size / 2, size / 2)) * world;
        // Rounded away, as the engine's transforms leave exact axes after a quarter turn only up to rounding.
        list.AddQuad(sprite, world, Vector2.Zero, new Vector2(size, size), Vector2.Zero, Vector2.One, new Color(1, 1, 1, alpha));
        if (quarterTurn)
            for (var i = 0; i < list.Vertices.Count; i++)
            {
                var v = list.Vertices[i];
                v.Position = new Vector2(MathF.Round(v.Position.X), MathF.Round(v.Position.Y));
                list.Vertices[i] = v;
            }
        return list;
    }

    /// <summary>
    /// Left and top edges belong to an area, right and bottom edges do not, so a point on the seam
    /// of two neighbours lies in one of them only.
    /// </summary>
    private static bool Covered(FrameChange change, float x, float y) =>
        change.Areas.Any(a => x >= a.X && x < a.X + a.Z && y >= a.Y && y < a.Y + a.W);

    [Theory]
    [InlineData(200f, 200f, false)] // blinks: only its colour changes
    [InlineData(200f, 230f, false)] // swells
    [InlineData(200f, 200f, true)]  // blinks, its picture turned by a quarter
    public void Only_the_frame_around_the_clear_middle_is_redrawn(float before, float after, bool quarterTurn)
    {
        var diff = new FrameDiff();
        // The first comparison only gives the diff a list to remember; its result is of no
        // interest here.
        diff.Compare(Ring(_ring, before, 1f, quarterTurn), Screen);
        var change = diff.Compare(Ring(_ring, after, 0.5f, quarterTurn), Screen);
        Assert.Equal(FrameChangeKind.Partial, change.Kind);
        // The middle stays as it was; every part of the ring, old place and new, is redrawn.
        Assert.False(Covered(change, 500, 500));
        // The larger ring decides how far out the redraw must reach. Swelling from 200 to 230
        // gives 115, so the left probe sits at x 387, just inside the outer edge.
        var outer = Math.Max(before, after) / 2;
        foreach (var (x, y) in new[] { (500 - outer + 2, 500f), (500 + outer - 2, 500f), (500f, 500 - outer + 2), (500f, 500 + outer - 2), (500 - outer + 1, 500 - outer + 1) })
            Assert.True(Covered(change, x, y), $"({x}, {y}) is not redrawn");
        // The ring's own rim inside the clear part of the smaller ring is redrawn too (the texel beside the hole).
        var inner = Math.Min(before, after) * 0.2f;
        // At size 200 the hole spans 440 to 560, and this probe is at x 439. After swelling to 230
        // the hole spans 431 to 569, so the point is clear in the new ring and must be redrawn to
        // erase the old rim.
        Assert.True(Covered(change, 500 - Math.Min(before, after) / 2 + inner - 1, 500));
    }

    [Fact]
    public void A_sprite_with_no_clear_middle_is_redrawn_whole()
    {
        var diff = new FrameDiff();
        diff.Compare(Ring(_plain, 200, 1f), Screen);
        var change = diff.Compare(Ring(_plain, 200, 0.5f), Screen);
        // The counterpart to the ring: without a Transparent rectangle the centre has to be
        // included in the redraw.
        Assert.True(Covered(change, 500, 500));
    }
}

