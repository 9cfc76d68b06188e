using System.Text.Json;
using Kestrix.Desktop.Tests.Storage;
using Kestrix.Engine.Platform;
using Kestrix.Server.Hosting;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>
/// Two desktop apps, each with its own player, sign in to one development server, take the same free two-seat 2 Goti
/// table and play each other to the result, by real clicks and keys. (Four seats with two computers make a game of
/// 8 to over 20 minutes of real play; the computers' seats are played over loopback.)
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class TwoWindowsOnlineTests(XDisplay display) : TempFolder
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private sealed record Player(string Name, string LoginId, int Left);

    [Fact]
    public async Task Two_windows_sign_in_take_one_table_and_play_each_other_to_the_result()
    {
        var keys = (Hub: Guid.NewGuid().ToString("N"), Api: Guid.NewGuid().ToString("N"));
        var settings = new ServerSettings
        {
            BindAddress = "127.0.0.1", Port = 0, HubKey = keys.Hub, ApiKey = keys.Api,
            DataFolder = Path.Combine(Dir, "server"), DatabasePath = "server.db",
            Catalogue = new Kestrix.Server.Domain.CatalogueSettings { BrandName = "Kestrix", ScaleRatio = 0 },
        };
        // A development deployment: the two players' development identities register without Google.
        settings.Catalogue.Identity = new Kestrix.Server.Domain.Identity.IdentitySettings { Development = true, DevelopmentLoginIds = ["9000000001", "9000000002"] };
        // Long enough for the second window to sit down before a computer takes its seat, on a loaded machine too; a
        // full table starts at once.
        settings.Tables.WaitSeconds = 120;
        await using var server = await KestrixServerHost.StartAsync(settings, default, new ServerHostOptions { Clock = TimeProvider.System });

        Player[] players = [new("Asha", "9000000001", 0), new("Ravi", "9000000002", 640)];
        var apps = players.Select(p => Start(p, server.Port, keys)).ToArray();
        try
        {
            var windows = new string[apps.Length];
            for (var k = 0; k < apps.Length; k++)
            {
                var app = apps[k];
                Assert.True(AppRun.WaitForFile(Shot(players[k], "login"), Patience), $"no login screen\n{app.Output}");
                windows[k] = app.Window(display);
                AppRun.XDoTool(display, "windowmove", "--sync", windows[k], players[k].Left.ToString(), "0");
                Click(windows[k], 270, 550); // the development sign-in
            }
            for (var k = 0; k < apps.Length; k++)
            {
                Assert.True(AppRun.WaitForFile(Shot(players[k], "lobby"), Patience), $"no lobby\n{apps[k].Output}");
                Click(windows[k], 395, 230); // the Quick card
            }
            Thread.Sleep(2000);
            // One after the other: two searches of one lobby in the same instant each find no room and make their own.
            for (var k = 0; k < apps.Length; k++)
            {
                Click(windows[k], 270, 398); // the first stake: the free table
                Assert.True(AppRun.WaitForFile(Shot(players[k], "search"), Patience), $"no table\n{apps[k].LogFile[^Math.Min(4000, apps[k].LogFile.Length)..]}");
            }

            // Each window in turn gets the keys: roll, then the first pawn offered. Keys reach the focused window only.
            // A game of two pawns each takes a few minutes of real play.
            var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(15);
            while (DateTime.UtcNow < deadline && !players.All(p => File.Exists(Shot(p, "result"))))
            {
                foreach (var w in windows)
                {
                    AppRun.XDoTool(display, "windowfocus", "--sync", w);
                    AppRun.XDoTool(display, "key", "space");
                    AppRun.XDoTool(display, "key", "1");
                }
                Thread.Sleep(100);
            }
            for (var k = 0; k < apps.Length; k++)
                Assert.True(File.Exists(Shot(players[k], "result")), $"{players[k].Name}'s window shows no result\n{apps[k].LogFile[^Math.Min(6000, apps[k].LogFile.Length)..]}");

            var logs = apps.Select(a => a.LogFile).ToArray();
            // One table: each window saw the other's player sit down and roll at it.
            var hands = logs.Select(HandOf).ToArray();
            Assert.NotEqual("", hands[0]);
            Assert.Equal(hands[0], hands[1]);
            for (var k = 0; k < apps.Length; k++)
            {
                Assert.Contains($"\"Name\":\"{players[1 - k].Name}\"", logs[k]);
                // The error lines themselves, not the whole log cut short around the first.
                Assert.DoesNotContain(logs[k].Split('\n'), l => l.Contains("[ERR]", StringComparison.Ordinal));
                Assert.True(File.Exists(Shot(players[k], "turn")), $"{players[k].Name} never had a turn");
            }

            // The result dialog in both windows, whoever won: its green "Back To Lobby" button below the ranks (the
            // dialog is as tall as its lines, so the button's height varies).
            foreach (var p in players)
            {
                var result = ScreenshotFacts.Load(Shot(p, "result"));
                var green = 0;
                for (var y = 500; y < 800; y++)
                    for (var x = 170; x < 370; x++)
                        if (Pixel(result, x, y) is var (r, g, b) && g > r + 60 && g > b + 40) green++;
                Assert.True(green > 5000, $"{p.Name}: no result dialog ({green} pixels of its button's green)");
            }
        }
        finally
        {
            foreach (var app in apps) app.Dispose();
            KeepForLooking(players);
        }
    }

    /// <summary>With KESTRIX_TEST_ARTIFACTS set, the screenshots and both logs are kept there for a person to look at.</summary>
    private void KeepForLooking(Player[] players)
    {
        var keep = Environment.GetEnvironmentVariable("KESTRIX_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        var shots = Path.Combine(Dir, "shots");
        if (Directory.Exists(shots))
            foreach (var file in Directory.GetFiles(shots, "*.png")) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        foreach (var p in players)
        {
            var log = Path.Combine(Dir, p.Name.ToLowerInvariant(), "state", "Kestrix", "logs", "kestrix.log");
            if (File.Exists(log)) File.Copy(log, Path.Combine(keep, p.Name.ToLowerInvariant() + ".log"), overwrite: true);
        }
    }

    private string Shot(Player p, string name) => Path.Combine(Dir, "shots", $"{p.Name.ToLowerInvariant()}-{name}.png");

    private AppRun Start(Player p, int port, (string Hub, string Api) keys)
    {
        var root = Path.Combine(Dir, p.Name.ToLowerInvariant());
        var config = Path.Combine(root, "config", "Kestrix");
        Directory.CreateDirectory(config);
        var address = $"http://127.0.0.1:{port}/";
        File.WriteAllText(Path.Combine(config, "appsettings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["EmbeddedServer"] = false,
            ["ServerAddress"] = $"127.0.0.1:{port}",
            ["IsAllowHttp"] = true,
            ["ApiEndpoint"] = address + "api/method",
            ["ControlPanelBaseAddress"] = address,
            ["IpEchoAddress"] = address + "ip",
            ["HubKey"] = keys.Hub,
            ["ApiKey"] = keys.Api,
            ["DevelopmentIdentity"] = new Dictionary<string, string> { ["UserName"] = p.Name, ["LoginId"] = p.LoginId, ["Email"] = $"{p.Name.ToLowerInvariant()}@kestrix.example" },
        }));
        return new AppRun(display, root,
            "--screenshot", Shot(p, "login"), "--on-scene", "_Login", "--after", "1.5",
            "--screenshot", Shot(p, "lobby"), "--on-scene", "_Lobby", "--after", "2",
            "--screenshot", Shot(p, "search"), "--on-scene", "_Game", "--after", "3",
            "--screenshot", Shot(p, "turn"), "--on-log", "Hand Icon Enable ::::True", "--after", "0.6",
            "--screenshot", Shot(p, "capture"), "--on-log", "BitePawn::", "--after", "0.3",
            "--screenshot", Shot(p, "result"), "--on-log", "EventResponse::[SET_WINNER]", "--after", "2");
    }

    private void Click(string window, int x, int y)
    {
        AppRun.XDoTool(display, "mousemove", "--sync", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(200);
        AppRun.XDoTool(display, "click", "--window", window, "1");
        Thread.Sleep(300);
    }

    private static string HandOf(string log)
    {
        const string marker = "\"HandId\":\"";
        var at = log.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return "";
        var start = at + marker.Length;
        return log[start..log.IndexOf('"', start)];
    }

    private static (int R, int G, int B) Pixel(RawImage img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }
}
