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
        Assert.DoesNotContain("\"Guid\"", line);
        Assert.Contains("\"UserId\":\"u1\"", line);
    }

    [Fact]
    public void Secrets_inside_json_texts_carried_as_strings_are_left_out_too()
    {
        var profileText = KestrixJson.Serialize(new UserProfileModel { Guid = "acct-key-123", Pin = "4321", UserId = "u1" }, numericEnums: true);
        var options = new RoomOptions { PlayerProperties = new() { ["profile"] = profileText, ["IsNewJoiner"] = "True" } };
        var joinMap = new Dictionary<string, string?>
        {
            ["lobby"] = "ONLINE", ["roomOptions"] = KestrixJson.Serialize(options), ["Method"] = "2",
        };

        var line = KestrixJson.ForLog(joinMap);

        Assert.DoesNotContain("acct-key-123", line);
        Assert.DoesNotContain("4321", line);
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

    [Theory]
    [InlineData("""{"OTPType":"login","Note":"{not json"}""", "{not json")]
    [InlineData("""{"OTPType":"login"}""", "OTPType")]
    public void Other_members_and_strings_that_only_look_like_json_are_kept(string json, string kept)
    {
        Assert.Contains(kept, KestrixJson.RedactForLog(json));
    }

    [Theory]
    [InlineData("Pin=1234 plain text")]
    [InlineData("""{"Pin":"1234","Pin":"5678"}""")]
    public void A_text_that_cannot_be_cleaned_is_not_shown(string text)
    {
        var line = KestrixJson.RedactForLog(text);

        Assert.DoesNotContain("1234", line);
        Assert.StartsWith("<not JSON", line);
    }
}
