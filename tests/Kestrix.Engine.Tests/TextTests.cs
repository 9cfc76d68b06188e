/*
 * Checks how marked-up text is split into styled spans and how those spans are laid out into
 * lines, runs and sizes. RichText.Parse is compared through a compact string form of its spans.
 * The layout tests use a monospace measurer, so the expected widths, positions and best-fit sizes
 * can be worked out by hand from glyph counts. The last test goes through a Label on a stage,
 * where parsing and measuring work together.
 */
using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

public class RichTextTests
{
    // Spans written as text|flags, flags: b bold, i italic, c=<hex> colour, s=<size>.
    [Theory]
    [InlineData("plain", "plain|")]
    [InlineData("a <b>bold</b> c", "a |;bold|b; c|")]
    [InlineData("<color=#FF0000>red</color>", "red|c=#FF0000")]
    [InlineData("<color=red><size=20>x</size>y</color>", "x|c=#FF0000 s=20;y|c=#FF0000")]
    [InlineData("<b><i>both</i></b>", "both|b i")]
    [InlineData("<u>under</u>", "<u>under</u>|")]
    [InlineData("</b>stray", "</b>stray|")]
    [InlineData("<color=nocolor>x</color>", "<color=nocolor>x</color>|")]
    [InlineData("<size=-3>x", "<size=-3>x|")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|")]
    [InlineData("<b>open", "open|b")]
    public void Parse_applies_known_tags_and_keeps_anything_else_as_text(string input, string expected)
    {
        var spans = RichText.Parse(input, rich: true);
        // Flags are added in the fixed order b, i, c, s, so the expected strings do not depend on
        // how the tags were nested. A named colour comes out as hex: red becomes #FF0000.
        var shown = string.Join(";", spans.Select(s =>
        {
            var flags = new List<string>();
            if (s.Style.Bold) flags.Add("b");
            if (s.Style.Italic) flags.Add("i");
            if (s.Style.Color is { } c) flags.Add("c=" + c.ToHex());
            if (s.Style.Size is { } z) flags.Add("s=" + z);
            return s.Text + "|" + string.Join(" ", flags);
        }));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Without_rich_text_tags_are_text()
    {
        // With rich set to false the tags stay in a single span, whereas Strip removes them and
        // keeps only the text between.
        var spans = RichText.Parse("<b>x</b>", rich: false);
        Assert.Equal("<b>x</b>", Assert.Single(spans).Text);
        Assert.Equal("x and y", RichText.Strip("<b>x</b> and <color=red>y</color>"));
    }
}

public class TextLayoutTests
{
    // Monospace: each glyph 0.55 x size wide, lines 1.2 x size high. At size 10: 5.5 per glyph, 12 per line.
    private static readonly MonospaceTextMeasurer M = new();

    /// <summary>
    /// Rebuilds the visible lines by grouping runs that share a Y and ordering the groups from top
    /// to bottom. Blanks left at the end of a wrapped line are trimmed, so the expected lines need
    /// not mention them.
    /// </summary>
    private static string[] Lines(TextLayout l) =>
        l.Runs.GroupBy(r => r.Position.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.Select(r => r.Text)).TrimEnd()).ToArray();

    [Theory]
    [InlineData("aaa bbb ccc", 40f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 100f, new[] { "aaa bbb ccc" })]
    [InlineData("aaa bbb ccc", 10f, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("averyveryverylongword x", 40f, new[] { "averyveryverylongword", "x" })]
    [InlineData("one\ntwo three", 100f, new[] { "one", "two three" })]
    public void Wrapping_breaks_between_words_at_the_box_width(string text, float width, string[] expected)
    {
        // At width 40, "aaa bbb" takes 7 x 5.5 = 38.5 and fits, while all 11 glyphs need 60.5 and
        // do not. A word wider than the box, such as "aaa" (16.5) in 10, gets a line of its own
        // and is not split.
        var layout = TextLayout.Build(M, text, false, 10, false, TextAnchor.UpperLeft, wrap: true, new Vector2(width, 500));
        Assert.Equal(expected, Lines(layout));
        Assert.Equal(expected.Length, layout.LineCount);
        Assert.Equal(expected.Length * 12f, layout.ContentSize.Y, 3);
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        // The box is only 20 wide, yet the content reports its full 60.5: the box does not cut the
        // measured width when wrapping is off.
        var layout = TextLayout.Build(M, "aaa bbb ccc", false, 10, false, TextAnchor.UpperLeft, wrap: false, new Vector2(20, 500));
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(11 * 5.5f, layout.ContentSize.X, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 39f, 0f)]
    [InlineData(TextAnchor.MiddleRight, 78f, 44f)]
    [InlineData(TextAnchor.LowerCenter, 39f, 88f)]
    public void Alignment_places_the_line_without_its_trailing_blanks(TextAnchor anchor, float x, float y)
    {
        // "abcd  " measures 22 wide without its two trailing blanks; box 100 x 100, one 12-high line.
        var layout = TextLayout.Build(M, "abcd  ", false, 10, false, anchor, wrap: true, new Vector2(100, 100));
        var run = Assert.Single(layout.Runs);
        // Centred X is (100 - 22) / 2 = 39 and right-aligned X is 100 - 22 = 78. Middle Y is (100
        // - 12) / 2 = 44 and lower Y is 88. Counting the blanks would make the text 33 wide and
        // shift the centred and right-aligned cases.
        TestHelpers.AssertNear(new Vector2(x, y), run.Position);
    }

    [Fact]
    public void Rich_runs_keep_their_styles_and_sizes_on_one_line()
    {
        var layout = TextLayout.Build(M, "ab<size=20>cd</size>", true, 10, false, TextAnchor.UpperLeft, wrap: false, new Vector2(500, 500));
        Assert.Equal(2, layout.Runs.Count);
        Assert.Equal(20f, layout.Runs[1].Size);
        // The second run starts where "ab" ends: 2 x 5.5 = 11.
        Assert.Equal(11f, layout.Runs[1].Position.X, 3);
        Assert.Equal(24f, layout.ContentSize.Y, 3); // the line is as high as its biggest glyphs
    }

    [Theory]
    [InlineData(40f, 0f, 18f)]       // 10 glyphs x 0.55 x 18 = 99 fits 100 wide; 19 does not
    [InlineData(21.5f, 0f, 18f)]     // a fractional upper size still settles on the largest whole size that fits
    [InlineData(16f, 0f, 16f)]       // already fits: keeps its size
    [InlineData(40f, 30f, 18f)]      // max size overrides the font size as the upper bound
    [InlineData(12f, 30f, 18f)]
    public void Best_fit_takes_the_largest_size_that_fits(float fontSize, float maxSize, float expected)
    {
        // A maxSize of 0 leaves the font size as the upper bound. When it is set, it also replaces
        // a smaller font size, so a 12 with a maximum of 30 can grow to 18.
        var layout = TextLayout.Build(M, "abcdefghij", false, fontSize, false, TextAnchor.UpperLeft, wrap: false,
            new Vector2(100, 50), bestFit: true, minSize: 10, maxSize: maxSize);
        Assert.Equal(expected, layout.FontSize);
    }

    [Fact]
    public void Best_fit_at_the_edge_of_a_fractional_range_ends()
    {
        // 10 glyphs fit 110 wide up to size 20; the search runs between 10 and 21.5.
        var layout = TextLayout.Build(M, "abcdefghij", false, 21.5f, false, TextAnchor.UpperLeft, wrap: false,
            new Vector2(110, 50), bestFit: true, minSize: 10);
        // At size 20 the text is 10 x 0.55 x 20 = 110 wide and fills the box exactly, so an exact
        // fit counts as fitting.
        Assert.Equal(20f, layout.FontSize);
    }

    [Fact]
    public void Best_fit_that_cannot_fit_uses_the_minimum_size()
    {
        var layout = TextLayout.Build(M, "abcdefghijklmnopqrstuvwxyz", false, 30, false, TextAnchor.UpperLeft, wrap: false,
            new Vector2(50, 50), bestFit: true, minSize: 10);
        // Even at size 10 the 26 glyphs need 143 in a box of 50. The minimum is used and the text
        // overflows.
        Assert.Equal(10f, layout.FontSize);
    }

    [Fact]
    public void Label_preferred_size_measures_the_text_unwrapped_or_wrapped()
    {
        var d = new TestDriver();
        var label = d.Stage.AddChild(new Node("L")).AddComponent<Label>();
        label.FontSize = 10;
        label.Text = "<b>aaa</b> bbb";
        // Bold glyphs count as 6 wide here, against 5.5 for the blank and "bbb": 18 + 22 = 40,
        // with the tags taking no width. Limited to 30, the text breaks into two lines of 12,
        // giving 24.
        Assert.Equal(new Vector2(3 * 6f + 4 * 5.5f, 12f), label.PreferredSize());
        Assert.Equal(24f, label.PreferredSize(30).Y, 3);
        Assert.Equal("aaa bbb", label.PlainText);
    }
}
