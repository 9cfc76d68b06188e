/*
 * Checks how numbers become display text, through ToCharDigit and the ToNumberFormat overloads for
 * long, decimal, string, float and double. The ToCharDigit theories take their numbers as text,
 * because an attribute argument cannot be a decimal, and parse them with the invariant culture so
 * the machine's settings cannot change the point. The float and double theories check that a value
 * is rounded from its decimal digits and not from its binary form. The last two tests cover input
 * that must be refused with an exception.
 */
using Kestrix.Common;

namespace Kestrix.Tests.Common;

public class NumberFormatTests
{
    [Theory]
    // letters on, thousands letters off
    [InlineData("9999", false, "9999")]
    [InlineData("10000", false, "10K")]
    [InlineData("16720", false, "16.72K")]
    [InlineData("999999", false, "1000K")]
    [InlineData("1000000", false, "1M")]
    [InlineData("1234567", false, "1.23M")]
    [InlineData("2500000000", false, "2.5B")]
    [InlineData("1000", false, "1000")]
    // letters on, thousands letters on
    [InlineData("1000", true, "1K")]
    [InlineData("1500", true, "1.5K")]
    [InlineData("999", true, "999")]
    [InlineData("999.995", true, "1000")]
    // half away from zero, never to even
    [InlineData("1005", true, "1.01K")]
    [InlineData("16725", false, "16.73K")]
    [InlineData("0.125", false, "0.13")]
    [InlineData("2.345", false, "2.35")]
    [InlineData("2.344", false, "2.34")]
    // negatives stay plain, keep their sign and round away from zero
    [InlineData("-2500000", false, "-2500000")]
    [InlineData("-15000", true, "-15000")]
    [InlineData("-2.345", false, "-2.35")]
    [InlineData("-0.004", false, "0")]
    // trailing zeros and point dropped, no grouping
    [InlineData("12.50", false, "12.5")]
    [InlineData("7.00", false, "7")]
    [InlineData("0", false, "0")]
    public void Letters_pick_the_tier_and_round_to_two_decimals(string number, bool thousands, string expected)
    {
        // The last flag matters below 10000: 1000 gives "1000" without it and "1K" with it, while
        // 10000 gives "10K" even without it. The tier is picked before rounding, so 999999 counts
        // as 999.999 thousands and ends as "1000K", not "1M".
        Assert.Equal(expected, Extensions.ToCharDigit(decimal.Parse(number, System.Globalization.CultureInfo.InvariantCulture), true, thousands));
    }

    [Theory]
    [InlineData("12.5", "12.5")]
    [InlineData("3.456", "3.46")]
    [InlineData("123456789.125", "123456789.13")]
    [InlineData("-3.455", "-3.46")]
    public void Without_letters_the_number_only_gets_two_decimals(string number, string expected)
    {
        // The thousands flag is on here, yet 123456789.125 gets no letter: switching letters off
        // overrides it.
        Assert.Equal(expected, Extensions.ToCharDigit(decimal.Parse(number, System.Globalization.CultureInfo.InvariantCulture), false, true));
    }

    [Fact]
    public void Every_input_type_goes_through_the_same_rules()
    {
        Assert.Equal("16.72K", 16720L.ToNumberFormat(true, false));
        Assert.Equal("16.72K", 16720m.ToNumberFormat(true, false));
        // Text may carry outer spaces and grouping commas.
        Assert.Equal("16.72K", " 16,720 ".ToNumberFormat(true, false));
        // Exponents are read too: 1.5e3 is 1500, which needs the thousands flag to get its letter.
        Assert.Equal("1.5K", "1.5e3".ToNumberFormat(true, true));
        Assert.Equal("16720", 16720L.ToNumberFormat(false, false));
    }

    [Theory]
    // rounding the binary value would give 0.14, 2.67 and 1
    [InlineData(0.145f, "0.15")]
    [InlineData(2.675f, "2.68")]
    [InlineData(1.005f, "1.01")]
    [InlineData(1234567.8f, "1234568")]
    public void A_float_counts_with_seven_significant_digits(float value, string expected)
    {
        // 1234567.8f has eight digits, so keeping seven gives 1234568 and leaves no decimals to
        // show.
        Assert.Equal(expected, value.ToNumberFormat(false, false));
    }

    [Theory]
    [InlineData(1.005, "1.01")]
    [InlineData(0.285, "0.29")] // binary rounding would give 1, 0.28 and 1.01
    [InlineData(1.015, "1.02")]
    [InlineData(123456.785, "123456.79")]
    [InlineData(16725.0, "16.73K")]
    public void A_double_counts_with_fifteen_significant_digits(double value, string expected)
    {
        // Letters are switched on just for the row that expects a K; with them on, 123456.785
        // would turn into thousands and hide the rounding under test.
        Assert.Equal(expected, value.ToNumberFormat(expected.EndsWith('K'), false));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e30)]
    public void Numbers_outside_the_decimal_range_are_refused_clearly(double value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => value.ToNumberFormat());
        // 1e30 still fits a float, so the cast does not turn it into infinity and the float
        // overload has to refuse it by range itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => ((float)value).ToNumberFormat());
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("12abc")]
    public void Text_that_is_no_number_is_refused_clearly(string text)
    {
        var error = Assert.Throws<FormatException>(() => text.ToNumberFormat());
        Assert.Contains($"\"{text}\"", error.Message);
    }
}
