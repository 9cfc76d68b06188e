using System.Text;
using System.Text.RegularExpressions;

namespace Kestrix.Common;

/// <summary>Input rules of the e-mail, password, UPI, PAN and IFSC fields.</summary>
public static partial class Validators
{
    public const string MESSAGE_PASSWORD_ERROR = "*The password must contain both digits and letters with 8 to 14 characters.";

    public const string EmailPattern = @"^([a-zA-Z0-9_\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([a-zA-Z0-9\-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$";
    public const string PasswordPattern = @"^((?=.*\d)(?=.*[a-zA-Z]).{8,14})$";
    public const string UpiPattern = @"^[\w.-]+@[\w.-]+$";
    public const string PanPattern = @"[A-Za-z]{5}\d{4}[A-Za-z]{1}";
    public const string IfscPattern = @"^[A-Z]{4}0[A-Z0-9]{6}$";

    // ECMAScript keeps \d and \w to ASCII digits and letters; the timeout keeps hostile input from stalling the main thread.
    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.ECMAScript;
    private const int TimeoutMs = 250;

    [GeneratedRegex(EmailPattern, Options, TimeoutMs)] private static partial Regex Email();
    [GeneratedRegex(PasswordPattern, Options, TimeoutMs)] private static partial Regex Password();
    [GeneratedRegex(UpiPattern, Options, TimeoutMs)] private static partial Regex Upi();
    [GeneratedRegex(PanPattern, Options, TimeoutMs)] private static partial Regex Pan();
    [GeneratedRegex(IfscPattern, Options, TimeoutMs)] private static partial Regex Ifsc();

    public static bool IsValidEmail(string? text) => IsAscii(text) && MatchesWhole(Email(), text);

    public static bool IsValidPassword(string? text) => MatchesWhole(Password(), text);

    public static bool IsValidUpi(string? text) => IsAscii(text) && MatchesWhole(Upi(), text);

    /// <summary>The whole text must be a PAN: a PAN inside longer text is refused.</summary>
    public static bool IsValidPanNo(string? text) => IsAscii(text) && MatchesWhole(Pan(), text);

    public static bool IsValidfscCode(string? text) => IsAscii(text) && MatchesWhole(Ifsc(), text);

    // Ignoring case lets a few non-ASCII letters (the Kelvin sign for K) pass an ASCII letter class.
    private static bool IsAscii(string? text) => text is not null && Ascii.IsValid(text);

    // "$" also matches before a final line break, so the match must cover the whole text.
    private static bool MatchesWhole(Regex regex, string? text)
    {
        if (text is null) return false;
        try
        {
            var match = regex.Match(text);
            return match.Success && match.Index == 0 && match.Length == text.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
