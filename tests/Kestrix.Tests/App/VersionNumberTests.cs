/*
 * Checks that VersionNumber compares versions number by number, so 2.10 is above 2.9, with missing
 * parts counted as zero and a leading v, outer spaces and a suffix such as -beta+abc ignored.
 */
using Kestrix.App;

namespace Kestrix.Tests.App;

public class VersionNumberTests
{
    [Theory]
    [InlineData("2.10", "2.9", 1)]
    [InlineData("2.9", "2.10", -1)]
    [InlineData("2.9", "2.9", 0)]
    [InlineData("2.9", "2.9.0", 0)]
    [InlineData("1.0.0", "1", 0)]
    [InlineData("1.0.10", "1.0.9", 1)]
    [InlineData("v1.2", "1.2", 0)]
    [InlineData("1.2.0-beta+abc", "1.2", 0)]
    [InlineData(" 3.0 ", "2.99", 1)]
    [InlineData("10.0", "9.9.9", 1)]
    public void Versions_are_ordered_part_by_part_as_whole_numbers(string a, string b, int order) =>
        Assert.Equal(order, VersionNumber.Compare(a, b));

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("two")]
    [InlineData("1..2")]
    [InlineData("1.-2")]
    [InlineData("1.2.")]
    [InlineData("99999999999.0")]
    [InlineData("1.2.3.4.5.6.7.8.9")]
    public void Texts_that_are_not_versions_compare_with_nothing(string? text)
    {
        // TryParse and Compare must agree: a text that fails to parse gives null on either side,
        // not an order.
        Assert.False(VersionNumber.TryParse(text, out _));
        Assert.Null(VersionNumber.Compare(text, "1.0"));
        Assert.Null(VersionNumber.Compare("1.0", text));
    }
}
