using Kestrix.Desktop.Tests.Storage;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>
/// A new player in the real window, from a fresh data folder: splash, login, the development sign-in by a real
/// click, the lobby; then the app started again goes to the lobby by itself.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class StartupWindowTests(XDisplay display) : TempFolder
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // The window is 540 x 960; its canvas scale is 0.68 x (540 / 1080) = 0.34 canvas units per pixel.
    private const float Scale = 0.34f;
    private static (int X, int Y) OnScreen(float unitsRightOfCentre, float unitsBelowCentre) =>
        ((int)MathF.Round(270 + unitsRightOfCentre * Scale), (int)MathF.Round(480 + unitsBelowCentre * Scale));

    private static (int R, int G, int B) Pixel(RawImage img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    private static bool IsGold((int R, int G, int B) p) => p.R > 200 && p.G > 140 && p.B < 110;
    private static bool IsGreen((int R, int G, int B) p) => p.G > 150 && p.G > p.R + 60 && p.G > p.B + 40;
    private static bool IsTeal((int R, int G, int B) p) => p.R < 70 && p.G is > 110 and < 190 && p.B is > 95 and < 170 && p.G > p.R + 60;

    /// <summary>The longest run of gold pixels along one row.</summary>
    private static int GoldRun(RawImage img, int y)
    {
        int best = 0, run = 0;
        for (var x = 0; x < img.Width; x++)
        {
            run = IsGold(Pixel(img, x, y)) ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    // Checks look at the lower half of the window: early captures have been seen with the upper half unfilled.
    private static bool ShowsLobby(RawImage img) =>
        // The "vs Computer" card (green) and the "Pass & Play" card (teal) side by side.
        IsGreen(Pixel(img, 45, 720)) && IsTeal(Pixel(img, 495, 720));

    [Fact]
    public void A_new_player_goes_from_the_splash_through_the_login_into_the_lobby_and_comes_back_to_it_silently()
    {
        var splash = Path.Combine(Dir, "splash.png");
        var login = Path.Combine(Dir, "login.png");
        var lobby = Path.Combine(Dir, "lobby.png");
        using (var app = new AppRun(display, Dir, "--screenshot", splash, "--after", "0.4", "--screenshot", login, "--on-scene", "_Login", "--after", "1.5",
                   "--screenshot", lobby, "--on-scene", "_Lobby", "--after", "2", "--quit-after", "1"))
        {
            Assert.True(AppRun.WaitForFile(login, Timeout), $"no login screenshot\n{app.Output}");
            var window = app.Window(display);
            // "Play as Dev Player": the card's button, 205 units below the centre.
            var (x, y) = OnScreen(0, 205);
            AppRun.XDoTool(display, "mousemove", "--sync", "--window", window, x.ToString(), y.ToString());
            AppRun.XDoTool(display, "click", "--window", window, "1");
            Assert.True(app.WaitForExit(Timeout, out var exit), $"the app did not quit by itself\n{app.Output}");
            Assert.Equal(0, exit);

            var log = app.LogFile;
            Assert.True(log.IndexOf("splash.png", StringComparison.Ordinal) < log.IndexOf("SplashController::Done", StringComparison.Ordinal),
                "the first screenshot was not taken on the splash");
            Assert.Contains("RPC registeruser", log);
            Assert.Contains("User Successfully connected!", log);
            // PINs never reach the log, neither the one sent nor the one the server issued.
            Assert.DoesNotContain("\"PIN\":", log, StringComparison.OrdinalIgnoreCase);
        }

        var s = ScreenshotFacts.Load(splash);
        var l = ScreenshotFacts.Load(login);
        var b = ScreenshotFacts.Load(lobby);
        // The splash shows the gold title only; the login a wide gold button where the title was; the lobby its cards.
        // A row through the button above its caption.
        var buttonRow = OnScreen(0, 145).Y;
        Assert.True(GoldRun(l, buttonRow) > 300, $"no sign-in button on the login screenshot (gold run {GoldRun(l, buttonRow)})");
        Assert.True(GoldRun(s, buttonRow) < 200, "the splash screenshot shows the login");
        Assert.False(ShowsLobby(s) || ShowsLobby(l), "the lobby shows before the sign-in");
        Assert.True(ShowsLobby(b), $"no lobby after the sign-in: {Pixel(b, 45, 720)}, {Pixel(b, 495, 720)}");

        // Started again with the same data: the stored login takes the player straight to the lobby.
        var again = Path.Combine(Dir, "again.png");
        using (var second = new AppRun(display, Dir, "--screenshot", again, "--on-scene", "_Lobby", "--after", "2", "--quit-after", "1"))
        {
            Assert.True(second.WaitForExit(Timeout, out var exit), $"the second run did not quit\n{second.Output}");
            Assert.Equal(0, exit);
            Assert.Contains("RPC loginuser", second.LogFile);
        }
        Assert.True(ShowsLobby(ScreenshotFacts.Load(again)), "the second start did not go to the lobby");
    }
}
