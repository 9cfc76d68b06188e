/*
 * Exercises the embedded server's key file and its start-up inside a temporary folder. The key
 * tests load twice from one folder: the first call makes or repairs the keys, the second shows
 * that the result was stored. The last test starts a real server and checks it from three sides:
 * the settings it hands out, TCP and HTTP requests to its port, and its host object in this
 * process.
 */
using System.Net.Sockets;
using Kestrix.Desktop.Config;
using Kestrix.Desktop.Embedded;
using Kestrix.Desktop.Storage;
using Kestrix.Desktop.Tests.Storage;

namespace Kestrix.Desktop.Tests.Embedded;

public sealed class EmbeddedServerTests : TempFolder
{
    [Fact]
    public void Keys_are_made_once_per_install_private_to_the_user_and_reused()
    {
        var first = EmbeddedServer.LoadOrCreateKeys(Dir);
        var again = EmbeddedServer.LoadOrCreateKeys(Dir);
        Assert.Equal(first, again);
        Assert.Equal(32, first.HubKey.Length);
        Assert.Equal(32, first.AdminKey.Length);
        // Three different values: no key may double as another.
        Assert.Equal(3, new[] { first.HubKey, first.ApiKey, first.AdminKey }.Distinct().Count());
        // Unix file modes do not exist on Windows, where the call throws. The comparison is exact,
        // so a single group or other permission bit fails it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Dir, EmbeddedServer.KeysFileName)));
        // Nothing has made this subfolder yet, so the call must also cope with a folder that does
        // not exist.
        Assert.NotEqual(first, EmbeddedServer.LoadOrCreateKeys(Path.Combine(Dir, "other-install")));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON whose keys are too short, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"HubKey\":\"short\",\"ApiKey\":\"short\"}")]
    [InlineData("")]
    public void A_damaged_keys_file_is_replaced_by_new_keys(string content)
    {
        File.WriteAllText(Path.Combine(Dir, EmbeddedServer.KeysFileName), content);
        var keys = EmbeddedServer.LoadOrCreateKeys(Dir);
        Assert.Equal(32, keys.HubKey.Length);
        // A second load returns the same keys only if the new ones replaced the damaged content on
        // disk.
        Assert.Equal(keys, EmbeddedServer.LoadOrCreateKeys(Dir));
    }

    [Fact]
    public void Keys_of_an_install_without_an_admin_key_are_kept_and_get_one()
    {
        // 32 characters, the length of a generated key, so these two are accepted where "short"
        // above is not.
        var hub = new string('h', 32);
        var api = new string('a', 32);
        File.WriteAllText(Path.Combine(Dir, EmbeddedServer.KeysFileName), $"{{\"HubKey\":\"{hub}\",\"ApiKey\":\"{api}\"}}");

        var keys = EmbeddedServer.LoadOrCreateKeys(Dir);

        Assert.Equal((hub, api, 32), (keys.HubKey, keys.ApiKey, keys.AdminKey.Length));
        // The added admin key must be saved beside the old two, or each start would make another.
        Assert.Equal(keys, EmbeddedServer.LoadOrCreateKeys(Dir));
    }

    [Fact]
    public async Task The_server_listens_on_loopback_and_the_settings_point_at_it()
    {
        var folders = new AppFolders(Dir);
        folders.EnsureCreated();
        await using var server = await EmbeddedServer.StartAsync(folders, TimeProvider.System);
        // The settings start with a remote address and HTTP forbidden, so both must be overwritten
        // to pass; the brand name has to come through untouched.
        var settings = server.Apply(new DeploymentSettings { ServerAddress = "games.example:443", IsAllowHttp = false, BrandName = "Kestrix" });
        Assert.Equal($"127.0.0.1:{server.Port}", settings.ServerAddress);
        Assert.True(settings.IsAllowHttp);
        Assert.Equal($"http://127.0.0.1:{server.Port}/api/method", settings.ApiEndpoint);
        Assert.Equal(server.Keys.HubKey, settings.HubKey);
        Assert.Equal("Kestrix", settings.BrandName);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        Assert.True(tcp.Connected);

        // Its database lives in the app's data folder; the control panel and the IP echo it names are its own.
        Assert.True(File.Exists(Path.Combine(folders.Data, EmbeddedServer.DatabaseFileName)));
        // The address given to the app and the one the server holds for itself must agree, or
        // links made by one side would miss the other.
        Assert.Equal(settings.ControlPanelBaseAddress, server.Host.Domain.Settings.ControlPanelBaseUrl);
        using var http = new HttpClient();
        Assert.Equal("127.0.0.1", await http.GetStringAsync(settings.IpEchoAddress));
        var maintenance = await http.PostAsync(settings.ControlPanelBaseAddress + "api/authorize", new FormUrlEncodedContent([]));
        Assert.Contains("\"Status\":true", await maintenance.Content.ReadAsStringAsync());

        // A daily and an hourly tournament are open from the first sweep on, each with the next one announced.
        server.Host.Sweep();
        var live = server.Host.Domain.Tournaments.Live();
        string Series(Kestrix.Protocol.TournamentLiveDataModel t) => t.TId![..t.TId!.IndexOf('-')];
        // Series cuts the id at its first hyphen. Sorting makes the order of the list irrelevant,
        // while a missing or doubled series still fails.
        Assert.Equal(["DAILY", "HOURLY"], live.Where(t => t.StartTime <= t.CurrentTime).Select(Series).Order());
        Assert.Equal(["DAILY", "HOURLY"], live.Where(t => t.StartTime > t.CurrentTime).Select(Series).Order());
    }
}
