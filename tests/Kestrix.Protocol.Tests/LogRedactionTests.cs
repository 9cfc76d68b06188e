/*
 * Checks what KestrixJson lets into a log line. ForLog takes a record or map and RedactForLog
 * takes JSON text. Secret members are removed with their names, identifiers keep at most their
 * last four characters, long values are shortened, and text that cannot be read is replaced by a
 * marker. The tests look for the clear value in the finished line, so they hold however the
 * cleaning is done.
 */
using Kestrix.Protocol.Json;

namespace Kestrix.Protocol.Tests;

public class LogRedactionTests
{
    [Fact]
    public void Secrets_are_left_out_of_a_logged_record()
    {
        var profile = new UserProfileModel { Guid = "acct-key-123", Pin = "4321", UserId = "u1", UName = "Ravi" };

        var line = KestrixJson.ForLog(profile);

        Assert.DoesNotContain("acct-key-123", line);
        Assert.DoesNotContain("4321", line);
        // The member's name must go as well as its value.
        Assert.DoesNotContain("\"Guid\"", line);
        Assert.Contains("\"UserId\":\"u1\"", line);
    }

    [Fact]
    public void Secrets_inside_json_texts_carried_as_strings_are_left_out_too()
    {
        // The profile becomes a string inside the room options, which become a string inside the
        // join map. The secrets are thus two strings deep, and the cleaning has to open both.
        var profileText = KestrixJson.Serialize(new UserProfileModel { Guid = "acct-key-123", Pin = "4321", UserId = "u1" }, numericEnums: true);
        var options = new RoomOptions { PlayerProperties = new() { ["profile"] = profileText, ["IsNewJoiner"] = "True" } };
        var joinMap = new Dictionary<string, string?>
        {
            ["lobby"] = "ONLINE", ["roomOptions"] = KestrixJson.Serialize(options), ["Method"] = "2",
        };

        var line = KestrixJson.ForLog(joinMap);

        Assert.DoesNotContain("acct-key-123", line);
        Assert.DoesNotContain("4321", line);
        // Searched for without quotes, because quotes are escaped inside the nested strings.
        Assert.Contains("u1", line);
        Assert.Contains("IsNewJoiner", line);
    }

    [Theory]
    [InlineData("""{"MobNo":"98","Otp":"556677","OTPType":"login"}""", "556677")]
    [InlineData("""{"userId":"1","guid":"g-secret","vpa":"a@upi"}""", "g-secret")]
    [InlineData("""{"UserId":"1","CurrentPin":"1111","NewPin":"2222"}""", "1111")]
    [InlineData("""{"UserId":"1","CurrentPin":"1111","NewPin":"2222"}""", "2222")]
    [InlineData("""[{"UserToken":"tok-9"}]""", "tok-9")]
    [InlineData("""{"Data":{"PIN":"0000","Keep":1}}""", "0000")]
    public void Secret_members_are_removed_whatever_their_case_or_depth(string json, string secret)
    {
        var line = KestrixJson.RedactForLog(json);

        Assert.DoesNotContain(secret, line);
    }

    /// <summary>
    /// The first case has a string that opens like JSON but cannot be parsed; it stays as it is.
    /// OTPType begins with the letters of the secret Otp and is still kept, so the whole name has
    /// to match.
    /// </summary>
    [Theory]
    [InlineData("""{"OTPType":"login","Note":"{not json"}""", "{not json")]
    [InlineData("""{"OTPType":"login"}""", "OTPType")]
    public void Other_members_and_strings_that_only_look_like_json_are_kept(string json, string kept)
    {
        Assert.Contains(kept, KestrixJson.RedactForLog(json));
    }

    /// <summary>
    /// The second text names Pin twice. It is replaced as a whole, like plain text, so neither
    /// value can slip through.
    /// </summary>
    [Theory]
    [InlineData("Pin=1234 plain text")]
    [InlineData("""{"Pin":"1234","Pin":"5678"}""")]
    public void A_text_that_cannot_be_cleaned_is_not_shown(string text)
    {
        var line = KestrixJson.RedactForLog(text);

        Assert.DoesNotContain("1234", line);
        Assert.StartsWith("<not JSON", line);
    }

    /// <summary>
    /// A value as short as "a@upi" is hidden completely, because four of its five characters would
    /// give nearly all of it away. The longer ones keep four characters, enough to tell entries
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("""{"DeviceId":"7f3e9c2a-device-0042"}""", "7f3e9c2a-device-0042", "***0042")]
    [InlineData("""{"DeviceToken":"fcm:APA91bHPRgkF"}""", "fcm:APA91bHPRgkF", "***RgkF")]
    [InlineData("""{"LoginId":"109876543210987654321"}""", "109876543210987654321", "***4321")]
    [InlineData("""{"Upi":"asha.rao@okbank"}""", "asha.rao@okbank", "***bank")]
    [InlineData("""{"vpa":"a@upi"}""", "a@upi", "***")]
    [InlineData("""{"AccountNumber":"123456789012","IfscCode":"ABCD0123456"}""", "123456789012", "***9012")]
    [InlineData("""{"Data":[{"PanNo":"ABCDE1234F"}]}""", "ABCDE1234F", "***234F")]
    public void Identifiers_are_masked_to_their_last_four_characters(string json, string clear, string masked)
    {
        var line = KestrixJson.RedactForLog(json);

        Assert.DoesNotContain(clear, line);
        Assert.Contains(masked, line);
    }

    [Fact]
    public void A_payload_a_client_chose_is_logged_shortened()
    {
        // Blob is one long string, while Many is 14,999 characters that open like JSON without
        // being one valid document. Both have to be shortened while the short Method stays
        // readable.
        var line = KestrixJson.RedactForLog(KestrixJson.Serialize(new Dictionary<string, string>
        {
            ["Method"] = "ON_DICE_ROLL", ["Blob"] = new string('x', 20_000), ["Many"] = string.Join(",", Enumerable.Repeat("{}", 5000)),
        }));

        Assert.Contains("ON_DICE_ROLL", line);
        Assert.Contains("(20000 characters)", line);
        // The line may pass the limit by up to 40 characters; its real length is printed when the
        // check fails.
        Assert.True(line.Length <= KestrixJson.MaxLoggedJson + 40, $"{line.Length} characters");
    }
}
