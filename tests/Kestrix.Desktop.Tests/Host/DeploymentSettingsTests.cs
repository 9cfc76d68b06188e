/*
 * Follows the settings through their layers: the record's own defaults, the shipped file over
 * them, and the user's file on top. The tests write JSON into a temporary folder, load it and
 * compare the resulting record; where a file is missing, merged or refused, they also look in the
 * captured log lines. The final test reads the real shipped file that lies beside the test
 * program.
 */
using Kestrix.Desktop.Config;
using Kestrix.Desktop.Tests.Storage;

namespace Kestrix.Desktop.Tests.Host;

public sealed class DeploymentSettingsTests : TempFolder
{
    /// <summary>
    /// The address is padded to show trimming, and several members are left out on purpose so that
    /// their defaults can be seen. Other tests rely on these exact values to tell a shipped value
    /// from a user one.
    /// </summary>
    private const string Shipped = """
        {
          // comments and trailing commas are allowed in the shipped file
          "ServerAddress": " 127.0.0.1:5280 ",
          "IsAllowHttp": true,
          "HubKey": "hub-key-0123456789abcdef",
          "ApiKey": "",
          "BrandName": "Kestrix",
          "Reporter": { "Enabled": false, "BotToken": "123:secret-token", "ChatId": "1234567890" },
          "TargetFrameRate": 60,
        }
        """;

    /// <summary>
    /// Each read writes the file again before returning its path; UserPath below only names a place
    /// and creates nothing.
    /// </summary>
    private string ShippedPath => Write("shipped.json", Shipped);
    private string UserPath => Path.Combine(Dir, "config", "Kestrix", "appsettings.json");

    private string Write(string name, string text)
    {
        var path = Path.Combine(Dir, name);
        // The name may contain subfolders, as the user file's does, and WriteAllText does not
        // create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// With null no user file is written, yet its path is still passed on, so the loader meets a
    /// file that is absent. A second call in one test overwrites the first user file.
    /// </summary>
    private DeploymentSettings LoadWithUser(string? userText)
    {
        var shipped = ShippedPath;
        if (userText != null) Write(Path.Combine("config", "Kestrix", "appsettings.json"), userText);
        return DeploymentSettingsLoader.Load(shipped, UserPath);
    }

    [Fact]
    public void ShippedValuesAreReadTrimmedAndKeysTheFileLeavesOutKeepTheirDefaults()
    {
        var s = LoadWithUser(null);

        Assert.Equal("127.0.0.1:5280", s.ServerAddress);
        Assert.True(s.IsAllowHttp);
        Assert.Equal("Kestrix", s.BrandName);
        Assert.Equal("1234567890", s.Reporter.ChatId);
        // From here on the members are missing in the shipped text, so these are the record's
        // defaults.
        Assert.True(s.DesktopOnline);
        Assert.False(s.OfferTournaments);
        Assert.True(s.EmbeddedServer);
        Assert.True(s.VSync);
        Assert.False(s.ShowDiagnostics);
        Assert.Equal("", s.FontPath);
        Assert.Equal("", s.DataRoot);
    }

    [Fact]
    public void EveryMemberAFileLeavesOutKeepsTheRecordsOwnValueAlsoInsideNestedObjects()
    {
        // Records compare by value, so this one assertion covers each member, including those
        // added later.
        Assert.Equal(new DeploymentSettings(), DeploymentSettingsLoader.Load(Write("empty.json", "{}"), null));

        var partial = DeploymentSettingsLoader.Load(Write("partial.json", """{ "DevelopmentIdentity": { "UserName": "Asha" }, "VSync": false }"""), null);
        Assert.Equal(new DeploymentSettings { DevelopmentIdentity = new DevelopmentIdentitySettings { UserName = "Asha" }, VSync = false }, partial);
    }

    /// <summary>Every member set to a value unlike its default, nested records' members too, as the serializer writes them.</summary>
    private static object Unlike(object record)
    {
        // Walks the properties by reflection, so a new member is covered without a change here.
        // Strings carry their own name (BrandName becomes "v-BrandName"), which exposes two
        // swapped members; 30 is a frame rate that differs from the default 60 and is not
        // corrected on loading. A member that is null throws, because no unlike value can be
        // derived from it.
        foreach (var p in record.GetType().GetProperties().Where(p => p.CanWrite && p.Name != "EqualityContract"))
            p.SetValue(record, p.GetValue(record) switch
            {
                string => "v-" + p.Name,
                bool b => !b,
                int => 30,
                { } nested => Unlike(nested),
                _ => throw new InvalidOperationException(p.Name),
            });
        return record;
    }

    [Fact]
    public void AFileThatNamesEveryMemberIsReadWhole()
    {
        // A member that the loader forgets would keep its default and break the equality below.
        var expected = (DeploymentSettings)Unlike(new DeploymentSettings());
        var path = Write("every.json", System.Text.Json.JsonSerializer.Serialize(expected));

        Assert.Equal(expected, DeploymentSettingsLoader.Load(path, null));
    }

    [Fact]
    public void TheUserFileOverridesKeyByKeyAndMergesNestedObjects()
    {
        // The lower-case name must still match, the unknown key must do no harm, and Reporter
        // names just one of its members.
        var s = LoadWithUser("""{ "serveraddress": "10.1.2.3:9000", "ShowDiagnostics": true, "Reporter": { "Enabled": true }, "Unknown": 5 }""");

        Assert.Equal("10.1.2.3:9000", s.ServerAddress);
        Assert.True(s.ShowDiagnostics);
        Assert.True(s.IsAllowHttp);                       // from the shipped file
        Assert.Equal("hub-key-0123456789abcdef", s.HubKey); // from the shipped file
        Assert.True(s.Reporter.Enabled);
        // The token comes from the shipped file: the nested object is merged, not replaced as a
        // whole.
        Assert.Equal("123:secret-token", s.Reporter.BotToken);
        Assert.Contains(LogLines, l => l.Contains("user settings applied", StringComparison.Ordinal));
    }

    [Fact]
    public void AUserFileWithAByteOrderMarkOrARepeatedNameIsReadAsTheSerializerWould()
    {
        // The mark is joined on from an ordinary string because a raw string does not process
        // escapes. The repeated name differs in case only, and the later value wins.
        var s = LoadWithUser("\uFEFF" + """{ "BrandName": "first", "brandname": "Last", "Reporter": { "ChatId": "9" } }""");

        Assert.Equal(("Last", "9", "123:secret-token"), (s.BrandName, s.Reporter.ChatId, s.Reporter.BotToken));
    }

    /// <summary>
    /// Most cases carry a ServerAddress of "x" beside the fault, so a loader that applied the
    /// readable part would be caught by the address check.
    /// </summary>
    [Theory]
    [InlineData("{ \"ServerAddress\": \"x\", ")]            // cut short
    [InlineData("[1, 2, 3]")]                                // not an object
    [InlineData("{ \"TargetFrameRate\": \"fast\", \"ServerAddress\": \"x\" }")] // a wrong type spoils the whole file
    [InlineData("{ \"Reporter\": 7, \"ServerAddress\": \"x\" }")]
    [InlineData("")]
    public void AMalformedUserFileIsLoggedAndIgnoredAsAWhole(string userText)
    {
        var s = LoadWithUser(userText);

        Assert.Equal("127.0.0.1:5280", s.ServerAddress);
        Assert.Equal(60, s.TargetFrameRate);
        Assert.Contains(LogLines, l => l.Contains("ignoring user settings", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingShippedFileGivesEmptySettingsWithTheHostDefaultsAndSaysSo()
    {
        // The file is never created and no user file is given, so what comes back can only be
        // defaults.
        var s = DeploymentSettingsLoader.Load(Path.Combine(Dir, "absent.json"), null);

        Assert.Equal("", s.ServerAddress);
        Assert.Equal("", s.BrandName);
        Assert.Equal(60, s.TargetFrameRate);
        Assert.Contains(LogLines, l => l.Contains("shipped settings not found", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero, a negative rate and one far too high: both ends of the range are checked.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    [InlineData(5000)]
    public void AFrameRateOutsideTheUsableRangeFallsBackTo60(int rate)
    {
        // Two dollar signs make the doubled braces the placeholder, so the single ones stay plain
        // JSON.
        var s = LoadWithUser($$"""{ "TargetFrameRate": {{rate}} }""");
        Assert.Equal(60, s.TargetFrameRate);
    }

    [Fact]
    public void NullsInTheFileReadAsEmptyAndSecretsNeverReachTheLogOrTheDescription()
    {
        // The wrong type at the end makes the load fail after the key has been in the text, the
        // moment when an error message could quote it.
        var s = LoadWithUser("""{ "BrandName": null, "Reporter": null, "ApiKey": "api-key-secret-value-000", "HubKey": "x", "TargetFrameRate": "oops" }""");
        // The wrong type above makes the file ignored: the message names where, never the values.
        Assert.DoesNotContain(LogLines, l => l.Contains("api-key-secret-value-000", StringComparison.Ordinal));

        // The same file without the wrong type is accepted, so the nulls now take effect:
        // BrandName becomes empty in place of the shipped "Kestrix", and Reporter is still an
        // object that callers can use.
        s = LoadWithUser("""{ "BrandName": null, "Reporter": null, "ApiKey": "api-key-secret-value-000" }""");
        Assert.Equal("", s.BrandName);
        Assert.NotNull(s.Reporter);
        var description = s.Describe();
        // One secret comes from the user file and one from the shipped file, so both sources are
        // covered.
        foreach (var secret in new[] { "api-key-secret-value-000", "hub-key-0123456789abcdef" })
        {
            Assert.DoesNotContain(secret, description);
            Assert.DoesNotContain(LogLines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        // The description tells that a key is present without showing it.
        Assert.Contains("ApiKey=(set)", description);
    }

    [Fact]
    public void TheShippedFileOfTheAppBindsWithEmptySecrets()
    {
        var path = Path.Combine(AppContext.BaseDirectory, DeploymentSettingsLoader.FileName);
        Assert.True(File.Exists(path), $"{path} should be copied beside the program");
        var s = DeploymentSettingsLoader.Load(path, null);

        Assert.Equal("Kestrix", s.BrandName);
        Assert.Equal(60, s.TargetFrameRate);
        Assert.True(s.DesktopOnline);
        // The record's default is false, so this value must come from the file itself.
        Assert.True(s.OfferTournaments);
        Assert.True(s.EmbeddedServer);
        Assert.Equal("", s.HubKey);
        Assert.Equal("", s.ApiKey);
        Assert.Equal("", s.Reporter.BotToken);
        Assert.NotEqual("", s.ServerAddress);
    }
}
