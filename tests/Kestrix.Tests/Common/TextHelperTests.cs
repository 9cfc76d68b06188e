/*
 * Checks the text helpers: shortening, number words, the blank test, replacement, rich-text markup
 * and appending one list to another. The helpers are extension methods, so a null row reaches the
 * helper as its argument instead of failing at the call. Two colour tests work as a pair: one pins
 * the exact markup of chosen colours, the other walks the whole enum and parses each code with the
 * engine's own parser.
 */
using Kestrix.Common;

namespace Kestrix.Tests.Common;

public class TextHelperTests
{
    [Theory]
    [InlineData("Alexander", 8, "Alexande...")]
    [InlineData("Kumar123", 8, "Kumar123...")]
    [InlineData("Rohit12", 8, "Rohit12")]
    [InlineData("  Rohit12  ", 8, "Rohit12")]
    [InlineData("   Alexander ", 8, "Alexande...")]
    [InlineData("   ", 8, "")]
    [InlineData("", 8, null)]
    [InlineData(null, 8, null)]
    public void ToShortner_trims_then_cuts_at_the_limit(string? value, int length, string? expected)
    {
        // Trimming comes before measuring: "  Rohit12  " has 11 characters but 7 once trimmed, so
        // it stays whole. A text of exactly the limit is already marked, as "Kumar123" shows, and
        // the dots come on top of the limit. Null and empty text give null, while blanks give an
        // empty text.
        Assert.Equal(expected, value.ToShortner(length));
    }

    [Fact]
    public void ToShortner_refuses_a_negative_limit()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => "name".ToShortner(-1));
    }

    [Theory]
    [InlineData(1, "One")]
    [InlineData(4, "Four")]
    [InlineData(10, "Ten")]
    [InlineData(0, "0")]
    [InlineData(11, "11")]
    [InlineData(-3, "-3")]
    public void ToWord_spells_one_to_ten(int n, string expected)
    {
        // Outside one to ten the number falls back to its digits, sign included.
        Assert.Equal(expected, n.ToWord());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" \t\n", true)]
    [InlineData(" a ", false)]
    public void IsNullOrEmpty_counts_blanks_as_empty(string? text, bool expected)
    {
        Assert.Equal(expected, text.IsNullOrEmpty());
    }

    [Fact]
    public void Replacing_helpers_touch_every_occurrence()
    {
        // Despite the helper's name, each comma becomes a space and is not just dropped.
        Assert.Equal("1 234 567", "1,234,567".ToRemoveChar(','));
        Assert.Equal("Rs. 10 and Rs. 20", "INR 10 and INR 20".ToReplace("INR", "Rs."));
        Assert.Throws<ArgumentException>(() => "abc".ToReplace("", "x"));
    }

    [Theory]
    [InlineData(Colors.red, "<color=red>Win</color>")]
    [InlineData(Colors.darkblue, "<color=darkblue>Win</color>")]
    [InlineData(Colors.yellow, "<color=yellow>Win</color>")]
    [InlineData(Colors.boldYellow, "<color=#DEAD2D>Win</color>")]
    [InlineData(Colors.hintgreen, "<color=#1E7B00>Win</color>")]
    // the bold colours are written opaque so the text stays visible
    [InlineData(Colors.boldGreen, "<color=#0D7A1F>Win</color>")]
    [InlineData(Colors.boldRed, "<color=#761313>Win</color>")]
    [InlineData(Colors.boldBlue, "<color=#004385>Win</color>")]
    public void Colored_uses_the_colour_table(Colors color, string expected)
    {
        Assert.Equal(expected, "Win".Colored(color));
    }

    [Fact]
    public void Every_colour_of_the_table_parses_as_an_opaque_html_colour()
    {
        foreach (var color in Enum.GetValues<Colors>())
        {
            // The colour's name is the failure message, since the loop would otherwise not tell
            // which entry failed.
            Assert.True(Kestrix.Engine.Color.TryParseHtml(color.ToColorCode(), out var parsed), color.ToString());
            Assert.Equal(1f, parsed.A);
        }
        // C# lets any number be cast to an enum, so the table has to refuse a value it does not
        // hold.
        Assert.Throws<ArgumentOutOfRangeException>(() => ((Colors)99).ToColorCode());
    }

    [Fact]
    public void Markup_wraps_the_message()
    {
        Assert.Equal("<color=#FF000080>x</color>", "x".Colored("#FF000080"));
        Assert.Equal("<size=32>x</size>", "x".Sized(32));
        Assert.Equal("<b>x</b>", "x".Bold());
        Assert.Equal("<i>x</i>", "x".Italics());
        // Each call wraps the result of the one before, so the last call gives the outermost tag.
        Assert.Equal("<b><color=red>x</color></b>", "x".Colored(Colors.red).Bold());
        Assert.Throws<ArgumentException>(() => "x".Colored(" "));
    }

    [Fact]
    public void SyncPlayer_appends_the_second_list_to_the_first()
    {
        var first = new List<string> { "a" };
        var result = first.SyncPlayer(["b", "c"]);
        Assert.Same(first, result);
        Assert.Equal(["a", "b", "c"], first);
        // The list is appended to itself here. Adding items while enumerating the same list would
        // throw, so the helper must cope with both arguments being one object.
        Assert.Equal(["a", "b", "c", "a", "b", "c"], first.SyncPlayer(first));
    }
}
