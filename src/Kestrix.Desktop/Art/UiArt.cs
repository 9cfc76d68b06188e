/*
 * Paints the interface's building blocks in code, from tintable white shapes to panels, buttons,
 * switches, bars, chat bubbles, cards and the full background. Register is the entry point: it
 * gives the ArtLibrary a name, a size, a painter callback and, for sprites that stretch, a 9-slice
 * border. Short painters are written inline, while longer or shared ones are methods that take the
 * canvas and the size. Within a painter the order of calls is the stacking order, from shadow to
 * fill to edge to gloss. A painter's insets and radii are tied to the slice border given in
 * Register, so change them together.
 */
using SkiaSharp;
using static Kestrix.Desktop.Art.ArtKit;
using P = Kestrix.Desktop.Art.ArtPalette;

namespace Kestrix.Desktop.Art;

/// <summary>Panels, buttons, switches, bars, bubbles and the plain shapes the interface is built from.</summary>
internal static class UiArt
{
    /// <summary>
    /// The keys become part of sprite names: "gold" yields both UI/button_gold and
    /// UI/button_circle_gold through the loop in Register. Renaming a key therefore renames two
    /// sprites, and adding one adds two.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SKColor> ButtonColours = new Dictionary<string, SKColor>
    {
        ["gold"] = new(0xF5, 0xB8, 0x2E),
        ["green"] = new(0x2F, 0xB3, 0x4F),
        ["red"] = new(0xE0, 0x3B, 0x3B),
        ["blue"] = new(0x1E, 0x88, 0xE5),
        ["purple"] = new(0x7E, 0x4C, 0xD8),
        ["grey"] = new(0x6B, 0x73, 0x95),
        ["teal"] = new(0x0E, 0x8C, 0x7E),
        ["orange"] = new(0xE8, 0x6A, 0x12),
        ["indigo"] = new(0x3F, 0x51, 0xB5),
    };

    /// <summary>
    /// Sprite names are the contract with whoever looks them up, so a renamed entry stops resolving
    /// under its old name. Slice borders are given as left, top, right, bottom, and opposite sides
    /// must add up to less than the sprite's size to leave a middle that can stretch.
    /// </summary>
    public static void Register(ArtLibrary lib)
    {
        // Plain shapes, white so the renderer can tint them.
        lib.Add("UI/pixel", 4, 4, (c, w, h) => c.Clear(SKColors.White));
        lib.Add("UI/circle", 128, 128, (c, w, _) => Dot(c, w / 2, w / 2, w / 2 - 1, SKColors.White));
        lib.Add("UI/circle_small", 32, 32, (c, w, _) => Dot(c, w / 2, w / 2, w / 2 - 0.5f, SKColors.White));
        // The stroke lies half on each side of its path: radius 55 and width 16 cover 47 to 63
        // pixels from the centre, which leaves one pixel inside the 64-pixel half-width for a
        // smooth edge.
        lib.Add("UI/ring", 128, 128, (c, w, _) => { using var r = Circle(w / 2, w / 2, w / 2 - 9); StrokePath(c, r, SKColors.White, 16); });
        // Uses the same outer limit as the thicker ring: radius 60 and width 6 cover 57 to 63.
        lib.Add("UI/ring_thin", 128, 128, (c, w, _) => { using var r = Circle(w / 2, w / 2, w / 2 - 4); StrokePath(c, r, SKColors.White, 6); });
        // The disc can run right up to the sprite's edge because its alpha has fallen to zero
        // there, so no rim shows.
        lib.Add("UI/glow", 128, 128, (c, w, _) =>
            Dot(c, w / 2, w / 2, w / 2, Radial(w / 2, w / 2, w / 2, [SKColors.White, Alpha(SKColors.White, 0.35f), Alpha(SKColors.White, 0)], [0, 0.4f, 1])));
        // The border of 20 is wider than the corner radius of 16, so the curves stay in the
        // unstretched corners and only the straight 24-pixel middle is scaled.
        lib.Add("UI/rounded_rect", 64, 64, (c, w, h) => { using var r = RoundRect(0, 0, w, h, 16); FillPath(c, r, SKColors.White); }, SliceBorder.All(20));
        // The 24-pixel inset gives the blur room to fade before the sprite's edge. The corners end
        // at 24 + 14 = 38, inside the 44-pixel border, which leaves an 8-pixel middle to stretch.
        lib.Add("UI/shadow", 96, 96, (c, w, h) =>
        {
            using var r = RoundRect(24, 24, w - 48, h - 48, 14);
            Shadow(c, r, 9, 0, 3, Alpha(SKColors.Black, 0.6f));
        }, SliceBorder.All(44));
        // The side borders keep each fade at 60 pixels however long the divider gets. Only the 8
        // columns around the centre stretch, where the gradient is at least 60/64 of the way to
        // full gold.
        lib.Add("UI/divider", 128, 4, (c, w, h) =>
        {
            using var r = Rect(0, 0, w, h);
            FillPath(c, r, Linear(0, 0, w, 0, [Alpha(P.Gold, 0), P.Gold, Alpha(P.Gold, 0)], [0, 0.5f, 1]));
        }, new SliceBorder(60, 0, 60, 0));

        // Dialog panels.
        lib.Add("UI/panel", 128, 128, (c, w, h) => Panel(c, w, h), SliceBorder.All(48));
        lib.Add("UI/panel_inner", 96, 96, (c, w, h) =>
        {
            using var r = RoundRect(1, 1, w - 2, h - 2, 20);
            FillPath(c, r, Alpha(P.NavyDeep, 0.75f));
            InnerShadow(c, r, 5, 0, 3, Alpha(SKColors.Black, 0.6f));
            StrokePath(c, r, Alpha(P.IndigoLight, 0.7f), 2);
        }, SliceBorder.All(30));
        lib.Add("UI/panel_header", 128, 72, (c, w, h) => Header(c, w, h), new SliceBorder(40, 30, 40, 30));
        lib.Add("UI/card_light", 96, 96, (c, w, h) =>
        {
            using var r = RoundRect(2, 2, w - 4, h - 6, 20);
            Shadow(c, r, 3, 0, 3, Alpha(SKColors.Black, 0.35f));
            FillPath(c, r, Linear(0, 0, 0, h, SKColors.White, new SKColor(0xEC, 0xEC, 0xF4)));
        }, SliceBorder.All(32));
        // The bar looks the same in every column, so 8 pixels at each side are enough. The gold
        // line and the shadow below it sit within the bottom 40 rows and keep their thickness when
        // the bar grows taller.
        lib.Add("UI/header_bar", 128, 112, (c, w, h) => HeaderBar(c, w, h), new SliceBorder(8, 40, 8, 40));
        lib.Add("UI/toast", 96, 64, (c, w, h) =>
        {
            // Opaque: text behind a toast must not show through its message.
            using var r = RoundRect(2, 2, w - 4, h - 4, 28);
            FillPath(c, r, new SKColor(0x08, 0x0C, 0x22));
            StrokePath(c, r, Alpha(P.Gold, 0.7f), 2);
        }, new SliceBorder(32, 30, 32, 30));
        lib.Add("UI/input_field", 128, 64, (c, w, h) =>
        {
            using var r = RoundRect(1, 1, w - 2, h - 2, 16);
            FillPath(c, r, Linear(0, 0, 0, h, P.NavyDeep, Mix(P.NavyDeep, P.Navy, 0.6f)));
            InnerShadow(c, r, 4, 0, 3, Alpha(SKColors.Black, 0.7f));
            StrokePath(c, r, Alpha(P.IndigoLight, 0.9f), 2);
        }, SliceBorder.All(24));

        // Buttons: a raised pill with a lip, for every colour.
        foreach (var (name, colour) in ButtonColours)
        {
            var col = colour;
            // The borders follow the shapes in Button. At 80 high, the top 34 rows hold the upper
            // corners (3 + 30 = 33) and the gloss, which ends at 33.7. The bottom 42 rows hold the
            // lower corners, which begin at row 39, and the lip. That leaves 4 rows to stretch.
            lib.Add($"UI/button_{name}", 160, 80, (c, w, h) => Button(c, w, h, col), new SliceBorder(40, 34, 40, 42));
            lib.Add($"UI/button_circle_{name}", 96, 96, (c, w, _) => RoundButton(c, w, col));
        }
        // Registered outside the loop because navy has no entry in ButtonColours; it exists only
        // as a round button and has no pill.
        lib.Add("UI/button_circle_navy", 96, 96, (c, w, _) => RoundButton(c, w, P.Indigo));
        lib.Add("UI/tab_on", 120, 56, (c, w, h) =>
        {
            using var r = RoundRect(1, 1, w - 2, h - 2, 20);
            FillPath(c, r, Linear(0, 0, 0, h, P.GoldLight, P.Gold, P.GoldDark));
            StrokePath(c, r, P.GoldDeep, 2);
            Gloss(c, r, 0.35f);
        }, new SliceBorder(26, 24, 26, 24));
        lib.Add("UI/tab_off", 120, 56, (c, w, h) =>
        {
            using var r = RoundRect(1, 1, w - 2, h - 2, 20);
            FillPath(c, r, Linear(0, 0, 0, h, P.IndigoLight, P.Indigo));
            StrokePath(c, r, Alpha(P.NavyDeep, 0.8f), 2);
        }, new SliceBorder(26, 24, 26, 24));

        // Switches, checkboxes and radio buttons.
        lib.Add("UI/toggle_on", 112, 60, (c, w, h) => Toggle(c, w, h, true));
        lib.Add("UI/toggle_off", 112, 60, (c, w, h) => Toggle(c, w, h, false));
        lib.Add("checkbox_bg", 64, 64, (c, w, _) => CheckBox(c, w, false));
        lib.Add("checkbox", 64, 64, (c, w, _) => CheckBox(c, w, true));
        lib.Add("radio_button_bg", 64, 64, (c, w, _) => Radio(c, w, false));
        lib.Add("radio_button", 64, 64, (c, w, _) => Radio(c, w, true));
        // The pictures are registered under the bare names, and these aliases let the same ones be
        // found under the UI/ prefix.
        lib.Alias("UI/checkbox_on", "checkbox");
        lib.Alias("UI/checkbox_off", "checkbox_bg");
        lib.Alias("UI/radio_on", "radio_button");
        lib.Alias("UI/radio_off", "radio_button_bg");

        // Bars.
        lib.Add("UI/progress_bg", 64, 28, (c, w, h) =>
        {
            using var r = RoundRect(1, 1, w - 2, h - 2, (h - 2) / 2);
            FillPath(c, r, Alpha(P.NavyDeep, 0.9f));
            InnerShadow(c, r, 3, 0, 2, Alpha(SKColors.Black, 0.7f));
            StrokePath(c, r, Alpha(P.IndigoLight, 0.8f), 1.5f);
        }, new SliceBorder(14, 13, 14, 13));
        // Inset by 3 where the trough is inset by 1, so drawn over the same rectangle it leaves a
        // 2-pixel margin of trough. The rounded end finishes at 3 + 11 = 14, exactly the side
        // border, so filling the bar further does not distort its ends.
        lib.Add("UI/progress_fill", 64, 28, (c, w, h) =>
        {
            using var r = RoundRect(3, 3, w - 6, h - 6, (h - 6) / 2);
            FillPath(c, r, Linear(0, 3, 0, h - 3, P.GoldLight, P.Gold, P.GoldDark));
            Gloss(c, r, 0.5f);
        }, new SliceBorder(14, 13, 14, 13));
        lib.Add("UI/slider_knob", 48, 48, (c, w, _) =>
        {
            using var r = Circle(w / 2, w / 2, w / 2 - 5);
            Shadow(c, r, 2.5f, 0, 2, Alpha(SKColors.Black, 0.5f));
            Ball(c, w / 2, w / 2, w / 2 - 5, P.Gold);
            StrokePath(c, r, P.GoldDeep, 1.5f);
        });
        lib.Add("UI/loader", 96, 96, (c, w, _) => Loader(c, w));

        // Chat bubbles, white so each seat can tint its own.
        lib.Add("UI/chat_bubble_left", 128, 96, (c, w, h) => Bubble(c, w, h, false), new SliceBorder(44, 28, 28, 46));
        // The left and right borders are swapped compared with the left bubble, because Bubble
        // mirrors the drawing and the wide 44-pixel side has to stay with the tail.
        lib.Add("UI/chat_bubble_right", 128, 96, (c, w, h) => Bubble(c, w, h, true), new SliceBorder(28, 28, 44, 46));
        // The white disc has radius 14 and the ball 11.5, which leaves a 2.5-pixel white rim to
        // set the dot off from what is behind it.
        lib.Add("UI/badge_dot", 32, 32, (c, w, _) =>
        {
            using var r = Circle(w / 2, w / 2, w / 2 - 2);
            FillPath(c, r, SKColors.White);
            Ball(c, w / 2, w / 2, w / 2 - 4.5f, P.Danger);
        });

        // List rows and tournament cards.
        lib.Add("item-self", 128, 72, (c, w, h) => Row(c, w, h, true), SliceBorder.All(28));
        lib.Add("item-others", 128, 72, (c, w, h) => Row(c, w, h, false), SliceBorder.All(28));
        lib.Add("t-body-blue", 160, 128, (c, w, h) => CardBody(c, w, h, new SKColor(0x1E, 0x6F, 0xD9)), SliceBorder.All(44));
        lib.Add("t-body-red", 160, 128, (c, w, h) => CardBody(c, w, h, new SKColor(0xC6, 0x28, 0x3A)), SliceBorder.All(44));

        lib.Add("banner_notfound", 640, 240, (c, w, h) => BannerMissing(c, w, h));
        lib.Add("UI/background", 540, 960, (c, w, h) => Background(c, w, h));

        lib.Add("UI/coin", 64, 64, (c, w, _) => Coin(c, w / 2, w / 2, w / 2 - 3));
        lib.Add("UI/coin_stack", 96, 96, (c, w, _) =>
        {
            // Drawn from the bottom up, at y = 76, 67, 58 and 49, so each coin covers the back of
            // the one below. The face-on coin comes last to stand in front of the pile.
            for (var i = 0; i < 4; i++) CoinEdge(c, 34, 76 - i * 9, 26);
            Coin(c, 62, 62, 26);
        });
    }

    /// <summary>
    /// The three outlines share their corner centres, since inset plus radius is 35 each time (1 +
    /// 34, 7 + 28, 9 + 26). This keeps the gold frame an even 6 pixels wide around the corners.
    /// Change an inset and its radius together, and keep the sum below the 48-pixel slice border.
    /// </summary>
    private static void Panel(SKCanvas c, float w, float h)
    {
        using var outer = RoundRect(1, 1, w - 2, h - 2, 34);
        FillPath(c, outer, Linear(0, 0, 0, h, [P.GoldLight, P.Gold, P.GoldDark], [0, 0.4f, 1]));
        StrokePath(c, outer, P.GoldDeep, 2);
        using var body = RoundRect(7, 7, w - 14, h - 14, 28);
        FillPath(c, body, Linear(0, 7, 0, h - 7, P.Indigo, P.Navy));
        InnerShadow(c, body, 6, 0, 4, Alpha(SKColors.Black, 0.55f));
        using var shine = RoundRect(9, 9, w - 18, h - 18, 26);
        StrokePath(c, shine, Alpha(SKColors.White, 0.12f), 1.5f);
    }

    private static void Header(SKCanvas c, float w, float h)
    {
        using var r = RoundRect(1, 1, w - 2, h - 6, 26);
        Shadow(c, r, 3, 0, 3, Alpha(SKColors.Black, 0.5f));
        FillPath(c, r, Linear(0, 0, 0, h, [P.GoldLight, P.Gold, P.GoldDark], [0, 0.5f, 1]));
        StrokePath(c, r, P.GoldDeep, 2);
        Gloss(c, r, 0.4f);
    }

    /// <summary>
    /// The bar stops 8 pixels short of the bottom, and those rows hold a shadow that fades out over
    /// whatever lies beneath.
    /// </summary>
    private static void HeaderBar(SKCanvas c, float w, float h)
    {
        using var r = Rect(0, 0, w, h - 8);
        FillPath(c, r, Linear(0, 0, 0, h - 8, P.Indigo, P.Navy));
        using var glow = Rect(0, h - 8, w, 8);
        FillPath(c, glow, Linear(0, h - 8, 0, h, Alpha(SKColors.Black, 0.45f), Alpha(SKColors.Black, 0)));
        // Spans h - 10.5 to h - 7.5, so it covers the seam between bar and shadow and has to be
        // drawn after both. The thin highlight that follows sits just above it.
        Line(c, 0, h - 9, w, h - 9, P.Gold, 3);
        Line(c, 0, h - 11.5f, w, h - 11.5f, Alpha(P.GoldLight, 0.5f), 1);
    }

    /// <summary>
    /// Builds the raised look from two equal pills: a dark lip, and a body 6 pixels higher that
    /// leaves the lip showing underneath. Insets and radius are fixed pixels, not fractions of the
    /// size, so the full 30-pixel corners need h - 14 to be at least 60; at h = 80 the body is 66
    /// high.
    /// </summary>
    public static void Button(SKCanvas c, float w, float h, SKColor col)
    {
        var r = 30f;
        using var shadow = RoundRect(4, 10, w - 8, h - 14, r);
        Shadow(c, shadow, 3.5f, 0, 2, Alpha(SKColors.Black, 0.5f));
        using var lip = RoundRect(3, 9, w - 6, h - 14, r);
        FillPath(c, lip, Darken(col, 0.45f));
        using var body = RoundRect(3, 3, w - 6, h - 14, r);
        FillPath(c, body, Linear(0, 3, 0, h - 11, [Lighten(col, 0.35f), col, Darken(col, 0.12f)], [0, 0.55f, 1]));
        InnerShadow(c, body, 3, 0, -2, Alpha(Darken(col, 0.5f), 0.5f));
        using var gloss = RoundRect(10, 6, w - 20, (h - 14) * 0.42f, r * 0.7f);
        FillPath(c, gloss, Linear(0, 6, 0, 6 + (h - 14) * 0.42f, Alpha(SKColors.White, 0.5f), Alpha(SKColors.White, 0.08f)));
        // Six pixels taller than the body, so this one outline encloses body and lip together: 3
        // to 75 at h = 80.
        using var edge = RoundRect(3, 3, w - 6, h - 8, r);
        StrokePath(c, edge, Alpha(Darken(col, 0.6f), 0.8f), 2);
    }

    /// <summary>
    /// The round version of Button: the dark disc sits 3 pixels lower than the body to form the
    /// lip. At s = 96 the radius is 42, so the body covers 6 to 90 and the lip reaches 93.
    /// </summary>
    private static void RoundButton(SKCanvas c, float s, SKColor col)
    {
        var cx = s / 2;
        var r = s / 2 - 6;
        using var shadow = Circle(cx, cx + 4, r);
        Shadow(c, shadow, 3, 0, 1, Alpha(SKColors.Black, 0.5f));
        Dot(c, cx, cx + 3, r, Darken(col, 0.45f));
        using var body = Circle(cx, cx, r);
        FillPath(c, body, Linear(0, cx - r, 0, cx + r, Lighten(col, 0.35f), col, Darken(col, 0.15f)));
        InnerShadow(c, body, 3, 0, -2, Alpha(Darken(col, 0.5f), 0.5f));
        using var gloss = Oval(cx, cx - r * 0.45f, r * 0.72f, r * 0.42f);
        FillPath(c, gloss, Linear(0, cx - r * 0.9f, 0, cx, Alpha(SKColors.White, 0.5f), Alpha(SKColors.White, 0.05f)));
        // Shifted by half the lip's offset and one pixel larger, so a single circle runs round
        // both body and lip.
        using var ring = Circle(cx, cx + 1.5f, r + 1);
        StrokePath(c, ring, Alpha(Darken(col, 0.6f), 0.8f), 2);
    }

    private static void Toggle(SKCanvas c, float w, float h, bool on)
    {
        using var track = RoundRect(3, 5, w - 6, h - 10, (h - 10) / 2);
        var col = on ? P.Success : new SKColor(0x4A, 0x52, 0x78);
        FillPath(c, track, Linear(0, 5, 0, h - 5, Darken(col, 0.25f), Lighten(col, 0.1f)));
        InnerShadow(c, track, 3, 0, 2, Alpha(SKColors.Black, 0.55f));
        StrokePath(c, track, Alpha(Darken(col, 0.55f), 0.9f), 1.5f);
        // At 112 by 60 the knob's radius is 26, a pixel more than half the track's height, so it
        // stands slightly proud of it. Its centre is at x = 30 when off and 82 when on, 4 pixels
        // clear of the sprite's edge either way.
        var kr = h / 2 - 4;
        var kx = on ? w - 4 - kr : 4 + kr;
        using var knob = Circle(kx, h / 2, kr);
        Shadow(c, knob, 2.5f, 0, 2, Alpha(SKColors.Black, 0.5f));
        FillPath(c, knob, Linear(0, h / 2 - kr, 0, h / 2 + kr, SKColors.White, new SKColor(0xD6, 0xD9, 0xE6)));
        StrokePath(c, knob, Alpha(SKColors.Black, 0.15f), 1);
        if (on) Dot(c, kx, h / 2, kr * 0.32f, Alpha(P.Success, 0.8f));
    }

    private static void CheckBox(SKCanvas c, float s, bool on)
    {
        using var box = RoundRect(5, 5, s - 10, s - 10, 12);
        FillPath(c, box, Linear(0, 5, 0, s - 5, P.NavyDeep, P.Navy));
        InnerShadow(c, box, 3, 0, 2, Alpha(SKColors.Black, 0.6f));
        StrokePath(c, box, Linear(0, 5, 0, s - 5, P.GoldLight, P.GoldDark), 3);
        // Both states share everything above, so the ticked picture contains the whole box and can
        // replace the empty one without a shift.
        if (!on) return;
        using var tick = Shape(b => { b.MoveTo(s * 0.27f, s * 0.52f); b.LineTo(s * 0.44f, s * 0.68f); b.LineTo(s * 0.76f, s * 0.32f); });
        // The tick is an open line of three points. Outline turns it into a shape with an area, so
        // it can take a shadow and a gradient fill like any other path.
        using var thick = Outline(tick, s * 0.13f);
        Shadow(c, thick, 1.5f, 0, 1.5f, Alpha(SKColors.Black, 0.5f));
        FillPath(c, thick, Linear(0, s * 0.3f, 0, s * 0.7f, P.GoldLight, P.Gold));
    }

    private static void Radio(SKCanvas c, float s, bool on)
    {
        var cx = s / 2;
        using var ring = Circle(cx, cx, s / 2 - 6);
        FillPath(c, ring, Linear(0, 6, 0, s - 6, P.NavyDeep, P.Navy));
        InnerShadow(c, ring, 3, 0, 2, Alpha(SKColors.Black, 0.6f));
        StrokePath(c, ring, Linear(0, 5, 0, s - 5, P.GoldLight, P.GoldDark), 3);
        if (on) Ball(c, cx, cx, s * 0.2f, P.Gold);
    }

    /// <summary>
    /// A 300-degree arc that fades in from nothing to a bright head, so that it reads as motion
    /// when the sprite is turned. With r = 38 and a width of 10 the band reaches 43 of the 48
    /// pixels available, which leaves 5 for the glow.
    /// </summary>
    private static void Loader(SKCanvas c, float s)
    {
        var cx = s / 2;
        var r = s / 2 - 10;
        using var arc = Arc(cx, cx, r, 0, 300);
        using var thick = Outline(arc, 10);
        // Sweep stops are fractions of a full turn. The arc ends at 300/360 = 0.833, so the last
        // stop at 0.84 puts the lightest gold right at its head. If the arc's length changes,
        // these stops must follow.
        using var shader = SKShader.CreateSweepGradient(new SKPoint(cx, cx), [Alpha(P.Gold, 0), P.Gold, P.GoldLight], [0, 0.8f, 0.84f]);
        Glow(c, thick, 4, Alpha(P.Gold, 0.5f));
        FillPath(c, thick, shader);
    }

    private static void Bubble(SKCanvas c, float w, float h, bool right)
    {
        c.Save();
        // Mirrors the canvas so that x becomes w - x, and the tail is described only once: its tip
        // at x = 8 lands at 120 when w = 128. The shading runs vertically, so it is not affected.
        // Save and Restore keep the flip from reaching later drawing.
        if (right) { c.Translate(w, 0); c.Scale(-1, 1); }
        using var body = RoundRect(4, 4, w - 8, h - 30, 22);
        using var tail = Shape(b => { b.MoveTo(22, h - 34); b.QuadTo(20, h - 12, 8, h - 6); b.QuadTo(34, h - 10, 46, h - 34); b.Close(); });
        // Joined into one shape so that the shadow and the edge follow a single outline; stroked
        // separately, the body's edge would cut across the tail. The tail starts 8 pixels above
        // the body's bottom edge, so the two overlap.
        using var shape = Union(body, tail);
        Shadow(c, shape, 3, 0, 2, Alpha(SKColors.Black, 0.35f));
        FillPath(c, shape, Linear(0, 4, 0, h, SKColors.White, new SKColor(0xE9, 0xEB, 0xF3)));
        StrokePath(c, shape, Alpha(SKColors.Black, 0.12f), 1.2f);
        c.Restore();
    }

    /// <summary>
    /// The player's own row gets a lighter fill, a gold inner glow and a thicker gold edge. Both
    /// kinds use the same outline, so they line up in a list. The shape ends 4 pixels above the
    /// bottom to leave room for the shadow.
    /// </summary>
    private static void Row(SKCanvas c, float w, float h, bool self)
    {
        using var r = RoundRect(2, 2, w - 4, h - 6, 18);
        Shadow(c, r, 2.5f, 0, 2.5f, Alpha(SKColors.Black, 0.45f));
        if (self)
        {
            FillPath(c, r, Linear(0, 0, 0, h, P.IndigoLight, P.Indigo));
            InnerShadow(c, r, 6, 0, 0, Alpha(P.Gold, 0.55f));
            StrokePath(c, r, P.Gold, 2.5f);
        }
        else
        {
            FillPath(c, r, Linear(0, 0, 0, h, P.Indigo, P.Navy));
            StrokePath(c, r, Alpha(P.IndigoLight, 0.9f), 1.5f);
        }
        Gloss(c, r, 0.1f);
    }

    private static void CardBody(SKCanvas c, float w, float h, SKColor col)
    {
        using var r = RoundRect(2, 2, w - 4, h - 6, 24);
        Shadow(c, r, 3, 0, 3, Alpha(SKColors.Black, 0.5f));
        FillPath(c, r, Linear(0, 0, 0, h, Lighten(col, 0.15f), Darken(col, 0.35f)));
        InnerShadow(c, r, 5, 0, 3, Alpha(SKColors.Black, 0.35f));
        StrokePath(c, r, Linear(0, 0, 0, h, P.GoldLight, P.GoldDark), 3);
        Gloss(c, r, 0.12f);
    }

    private static void BannerMissing(SKCanvas c, float w, float h)
    {
        using var r = RoundRect(2, 2, w - 4, h - 4, 24);
        FillPath(c, r, Linear(0, 0, w, h, P.Indigo, P.NavyDeep));
        InnerShadow(c, r, 8, 0, 4, Alpha(SKColors.Black, 0.5f));
        StrokePath(c, r, Alpha(P.IndigoLight, 0.9f), 3);
        // A muted picture sign: frame, sun and hills.
        var cx = w / 2;
        var cy = h / 2;
        using var frame = RoundRect(cx - 70, cy - 52, 140, 104, 14);
        var muted = Alpha(P.Muted, 0.8f);
        StrokePath(c, frame, muted, 7);
        Dot(c, cx + 30, cy - 20, 12, muted);
        c.Save();
        // Keeps the hills, whose lower corners are square, inside the frame's rounded corners. The
        // clip lasts until Restore.
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        using var hills = Shape(b =>
        {
            b.MoveTo(cx - 70, cy + 52); b.LineTo(cx - 70, cy + 30); b.LineTo(cx - 30, cy - 10); b.LineTo(cx + 5, cy + 25);
            b.LineTo(cx + 30, cy + 5); b.LineTo(cx + 70, cy + 40); b.LineTo(cx + 70, cy + 52); b.Close();
        });
        FillPath(c, hills, muted);
        c.Restore();
    }

    private static void Background(SKCanvas c, float w, float h)
    {
        using var all = Rect(0, 0, w, h);
        FillPath(c, all, Radial(w / 2, h * 0.32f, h * 0.8f, [P.IndigoLight, P.Indigo, P.Navy, P.NavyDeep], [0, 0.28f, 0.62f, 1]));
        // Soft rays from the top centre.
        c.Save();
        // The fan opens upwards from a point 30 percent down the picture. Angles run from -168
        // degrees at i = 0 to -12 at i = 13, in steps of 12, where -90 is straight up because y
        // grows downwards. Each ray is 6 degrees wide, which leaves equal gaps between them.
        for (var i = 0; i < 14; i++)
        {
            var a = -90 + (i - 6.5f) * 12;
            using var ray = Shape(b =>
            {
                b.MoveTo(w / 2, h * 0.3f);
                b.LineTo(w / 2 + MathF.Cos(Rad(a - 3)) * h, h * 0.3f + MathF.Sin(Rad(a - 3)) * h);
                b.LineTo(w / 2 + MathF.Cos(Rad(a + 3)) * h, h * 0.3f + MathF.Sin(Rad(a + 3)) * h);
                b.Close();
            });
            // The light fades out at 0.6 h while the ray is h long, so its far edge is never
            // visible.
            using var paint = Fill(Radial(w / 2, h * 0.3f, h * 0.6f, Alpha(SKColors.White, 0.06f), Alpha(SKColors.White, 0)));
            using var soft = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            paint.MaskFilter = soft;
            c.DrawPath(ray, paint);
        }
        c.Restore();
        // A few blurred gold sparks.
        var rng = new Random(7);
        // The fixed seed gives the same sparks on each run. Each spark takes four numbers in a set
        // order (x, y, radius, alpha), so an added or moved call to NextDouble rearranges the
        // sparks that come after it. Radii fall between 2 and 9, alphas between 0.08 and 0.22.
        for (var i = 0; i < 26; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            var r = 2 + (float)rng.NextDouble() * 7;
            using var spark = Circle(x, y, r);
            Glow(c, spark, r * 0.8f, Alpha(P.Gold, 0.08f + (float)rng.NextDouble() * 0.14f));
        }
        // Comes last so that it also dims the rays and sparks. At 540 by 960 the radius is 720 and
        // the picture stays clear up to 396 pixels from the centre. The corners, about 551 away,
        // reach an alpha of roughly 0.21.
        using var vignette = Rect(0, 0, w, h);
        FillPath(c, vignette, Radial(w / 2, h / 2, h * 0.75f, [Alpha(SKColors.Black, 0), Alpha(SKColors.Black, 0.45f)], [0.55f, 1]));
    }

    /// <summary>
    /// Every measure is a fraction of r, so one painter serves any coin size. The edge strokes are
    /// held at one pixel or more, which takes effect for the outer edge below a radius of about 17
    /// and for the inner one below 20.
    /// </summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        using var body = Circle(cx, cy, r);
        Shadow(c, body, r * 0.08f, 0, r * 0.08f, Alpha(SKColors.Black, 0.45f));
        FillPath(c, body, Linear(cx - r, cy - r, cx + r, cy + r, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, body, P.GoldDeep, Math.Max(1, r * 0.06f));
        using var inner = Circle(cx, cy, r * 0.76f);
        // The gradient runs opposite to the body's, light at the lower right, which makes the face
        // look sunk within a raised rim.
        FillPath(c, inner, Linear(cx + r, cy + r, cx - r, cy - r, P.GoldLight, P.Gold, P.GoldDark));
        StrokePath(c, inner, Alpha(P.GoldDeep, 0.6f), Math.Max(1, r * 0.05f));
        if (HasFont)
        {
            // The escape is the rupee sign. It is converted to a path so it can be shaded like the
            // other shapes; without a font a star takes its place.
            using var sign = TextPath("\u20B9", cx, cy + r * 0.02f, r * 1.1f);
            Shadow(c, sign, r * 0.03f, 0, r * 0.05f, Alpha(P.GoldDeep, 0.8f));
            FillPath(c, sign, Linear(0, cy - r * 0.5f, 0, cy + r * 0.5f, new SKColor(0xFF, 0xF6, 0xD0), P.GoldLight));
        }
        else
        {
            using var star = SoftStar(cx, cy, r * 0.5f, r * 0.22f, r * 0.05f);
            FillPath(c, star, P.GoldLight);
        }
        Gloss(c, body, 0.3f);
    }

    /// <summary>
    /// A coin lying flat, seen at an angle: the oval is 0.42 times as high as it is wide. At r = 26
    /// it is about 22 pixels high, more than the 9-pixel step of the stack, so neighbouring coins
    /// overlap.
    /// </summary>
    private static void CoinEdge(SKCanvas c, float cx, float cy, float r)
    {
        using var rim = Oval(cx, cy, r, r * 0.42f);
        Shadow(c, rim, 2, 0, 2, Alpha(SKColors.Black, 0.4f));
        FillPath(c, rim, Linear(cx - r, 0, cx + r, 0, P.GoldDark, P.GoldLight, P.GoldDark));
        StrokePath(c, rim, P.GoldDeep, 1.5f);
    }
}
