/*
 * Checks the conversion of texts and numbers to enum values, and the position of a value among its
 * enum's values. The nested enums supply the awkward cases: gaps, values out of order, and names
 * that differ only in case.
 */
using Kestrix.Common;

namespace Kestrix.Tests.Common;

public class EnumHelperTests
{
    public enum Status { DISABLE = 0, ENABLE = 1 }

    /// <summary>
    /// Declared out of numeric order, so that IndexOf has to follow the values 2, 5, 9: second is
    /// 0, first is 1, third is 2, and the undefined 7 gives -1.
    /// </summary>
    public enum Sparse { first = 5, second = 2, third = 9 }

    public enum Cased { red = 0, RED = 1 }

    [Theory]
    [InlineData("enable", Status.ENABLE)]
    [InlineData("ENABLE", Status.ENABLE)]
    [InlineData("Disable", Status.DISABLE)]
    [InlineData(" enable ", Status.ENABLE)]
    public void ToEnum_finds_the_name_ignoring_case(string text, Status expected)
    {
        Assert.Equal(expected, text.ToEnum<Status>());
    }

    [Theory]
    [InlineData("enabled")]
    [InlineData("")]
    [InlineData("1")] // a number is not a name
    [InlineData("DISABLE, ENABLE")]
    public void ToEnum_refuses_a_text_that_names_no_value(string text)
    {
        // Enum.Parse would accept "1" and "DISABLE, ENABLE", so ToEnum has to be stricter. The
        // error names the enum, and TryToEnum reports the same refusal as false.
        var error = Assert.Throws<ArgumentException>(() => text.ToEnum<Status>());
        Assert.Contains(nameof(Status), error.Message);
        Assert.False(text.TryToEnum<Status>(out _));
    }

    [Fact]
    public void ToEnum_prefers_the_exact_spelling_when_names_differ_only_in_case()
    {
        // Ignoring case alone would leave two candidates here, so the exact spelling has to be
        // tried first.
        Assert.Equal(Cased.RED, "RED".ToEnum<Cased>());
        Assert.Equal(Cased.red, "red".ToEnum<Cased>());
    }

    [Theory]
    [InlineData(1, Status.ENABLE)]
    [InlineData(0, Status.DISABLE)]
    public void ToEnum_of_a_number_gives_the_value_it_names(int number, Status expected)
    {
        Assert.Equal(expected, number.ToEnum<Status>());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void ToEnum_of_a_number_that_names_no_value_is_refused(int number)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => number.ToEnum<Status>());
    }

    [Theory]
    [InlineData(Sparse.second, 0)]
    [InlineData(Sparse.first, 1)]
    [InlineData(Sparse.third, 2)]
    [InlineData((Sparse)7, -1)]
    public void IndexOf_is_the_position_in_the_list_of_values(Sparse value, int expected)
    {
        Assert.Equal(expected, value.IndexOf());
    }
}
