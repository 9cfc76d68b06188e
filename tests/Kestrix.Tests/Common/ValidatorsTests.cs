/*
 * Pins which texts the validators for e-mail, password, UPI, PAN and IFSC accept. Each theory runs
 * one validator over accepted and refused rows. They share the rules that the whole text must
 * match, that null is refused without an exception, and that letters or digits from outside ASCII
 * do not count. The rows ending in a newline guard a known trap: in a .NET pattern, $ also matches
 * just before a final newline.
 */
using Kestrix.Common;

namespace Kestrix.Tests.Common;

public class ValidatorsTests
{
    /// <summary>
    /// The last part of the domain is limited in length: two and three letters pass, one and six
    /// are refused. An IP address in brackets may replace the domain name.
    /// </summary>
    [Theory]
    [InlineData("player.one@example.com", true)]
    [InlineData("PLAYER_1@Mail.Example.IN", true)]
    [InlineData("a-b@sub-domain.example.co", true)]
    [InlineData("user@[192.168.1.12]", true)]
    [InlineData("user@example.c", false)]
    [InlineData("user@example.museum", false)]
    [InlineData("user example@example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("user@", false)]
    [InlineData("user@example.com\n", false)]
    [InlineData("usér@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email(string? text, bool valid) => Assert.Equal(valid, Validators.IsValidEmail(text));

    /// <summary>
    /// Both limits are inclusive, so 8 and 14 characters pass while 7 and 15 fail. Spaces are
    /// allowed and count towards the length.
    /// </summary>
    [Theory]
    [InlineData("abcdefg1", true)]
    [InlineData("1234567A", true)]
    [InlineData("abcdefghijklm1", true)] // 14
    [InlineData("abc def 1", true)]
    [InlineData("abcdefgh", false)]
    [InlineData("12345678", false)]
    [InlineData("abcdefghijklmn1", false)] // 15
    [InlineData("abcdef1", false)] // 7
    [InlineData("abcdefg1\n", false)]
    [InlineData("abcdefg\u0661", false)] // an Arabic-Indic digit is not a digit here
    [InlineData(null, false)]
    public void Password(string? text, bool valid) => Assert.Equal(valid, Validators.IsValidPassword(text));

    /// <summary>
    /// Both sides of the @ need at least one character.
    /// </summary>
    [Theory]
    [InlineData("player@okbank", true)]
    [InlineData("player.one-2@ok_bank", true)]
    [InlineData("9876543210@upi", true)]
    [InlineData("@okbank", false)]
    [InlineData("player@", false)]
    [InlineData("player", false)]
    [InlineData("pla yer@okbank", false)]
    [InlineData("player@ok bank", false)]
    [InlineData("player@okbank\n", false)]
    [InlineData("plåyer@okbank", false)]
    [InlineData(null, false)]
    public void Upi(string? text, bool valid) => Assert.Equal(valid, Validators.IsValidUpi(text));

    /// <summary>
    /// Five letters, four digits and a letter, in either case. "ABCD01234F" has the right length
    /// and fails only because its fifth character is a digit.
    /// </summary>
    [Theory]
    [InlineData("ABCDE1234F", true)]
    [InlineData("abcde1234f", true)]
    // a PAN inside longer text is not a PAN
    [InlineData("XABCDE1234F", false)]
    [InlineData("ABCDE1234FX", false)]
    [InlineData("PAN ABCDE1234F", false)]
    [InlineData("ABCD01234F", false)]
    [InlineData("ABCDE123F", false)]
    [InlineData("ABCDE\u0661\u0662\u0663\u0664F", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Pan(string? text, bool valid) => Assert.Equal(valid, Validators.IsValidPanNo(text));

    /// <summary>
    /// Four letters, a zero, then six letters or digits. "SBI00001234" has the right length of 11
    /// but a digit in fourth place.
    /// </summary>
    [Theory]
    [InlineData("SBIN0001234", true)]
    [InlineData("sbin0001234", true)]
    [InlineData("HDFC0ABC12Z", true)]
    [InlineData("SBIN1001234", false)] // fifth character must be zero
    [InlineData("SBI00001234", false)]
    [InlineData("SBIN000123", false)]
    [InlineData("SBIN00012345", false)]
    [InlineData("SBIN0001234\n", false)]
    [InlineData("SBIN000123\u212A", false)] // the Kelvin sign folds to K but is no letter of an IFSC
    [InlineData(null, false)]
    public void Ifsc(string? text, bool valid) => Assert.Equal(valid, Validators.IsValidfscCode(text));

    [Fact]
    public void The_password_message_names_the_rule()
    {
        // The text repeats the limits that the password theory checks, so a change of either must
        // be made in both.
        Assert.Equal("*The password must contain both digits and letters with 8 to 14 characters.", Validators.MESSAGE_PASSWORD_ERROR);
    }
}
