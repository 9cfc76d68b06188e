/*
 * Runs the app as its own process on an X display and judges it from outside: exit code, output,
 * log file and the PNG screenshots it writes. Command line switches schedule the screenshots and
 * the exit, so a test mostly starts an AppRun, waits, then inspects what was left behind. The
 * collection fixture hands one XDisplay to the test classes that join the collection, and xUnit
 * runs those one after another, so they do not compete for keyboard focus.
 */
using Kestrix.Desktop.Tests.Storage;

namespace Kestrix.Desktop.Tests.Host;

[CollectionDefinition(Name)]
public sealed class RealWindowCollection : ICollectionFixture<XDisplay>
{
    /// <summary>
    /// The definition and the test classes must use the same string, or xUnit cannot supply the
    /// XDisplay their constructors ask for.
    /// </summary>
    public const string Name = "Real window";
}

/// <summary>The app in a real window on an X server, driven by real input, checked by its screenshots.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class RealWindowTests(XDisplay display) : TempFolder
{
    /// <summary>
    /// Bounds a single wait, not a whole test: the full-screen test waits three times, so it can
    /// take up to 270 seconds to fail.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void TheWindowOpensDrawsTheFirstSceneAndQuitsWhenTold()
    {
        var shot = Path.Combine(Dir, "shots", "first.png");
        using var app = new AppRun(display, Dir, "--screenshot", shot, "--after", "1.5", "--quit-after", "2");

        // The exit comes first because the screenshot and the log are read afterwards, when the
        // process no longer writes to them.
        Assert.True(app.WaitForExit(Timeout, out var exit), $"the app did not quit by itself\n{app.Output}");
        Assert.Equal(0, exit);
        Assert.True(File.Exists(shot), $"no screenshot\n{app.Output}");
        var facts = ScreenshotFacts.Read(shot);
        Assert.Equal((540, 960), (facts.Width, facts.Height));
        // A scene is there: a background, text and shapes, not one flat colour or a black window.
        Assert.True(facts.DistinctColours >= 16, $"only {facts.DistinctColours} colours");
        // A few stray pixels could supply 16 colours, so the area counts too: of 540 x 960 =
        // 518,400 pixels, more than 10,368 must differ from the commonest colour.
        Assert.True(facts.MostCommonShare < 0.98, $"{facts.MostCommonShare:P0} of the window is one colour");
        Assert.True(facts.MeanLuma > 10, $"the window is nearly black (mean luma {facts.MeanLuma:F1})");
        var log = app.LogFile;
        Assert.Contains("Host::window 540x960", log);
        Assert.Contains("Host::screenshot", log);
        Assert.Contains("Host::stopped", log);
    }

    [Fact]
    public void F11FromTheKeyboardTogglesFullScreenAndBackWithTheSceneLaidOutForEachSize()
    {
        var windowed = Path.Combine(Dir, "windowed.png");
        var full = Path.Combine(Dir, "full.png");
        var back = Path.Combine(Dir, "back.png");
        // The shots at 1.5, 4 and 6.5 lie 2.5 apart, and each F11 has to take effect within such a
        // gap to appear in the next shot.
        using var app = new AppRun(display, Dir,
            "--screenshot", windowed, "--after", "1.5", "--screenshot", full, "--after", "4", "--screenshot", back, "--after", "6.5", "--quit-after", "7");

        // The finished file is the cue for the key press: the windowed picture is already taken,
        // so F11 cannot spoil it.
        Assert.True(AppRun.WaitForFile(windowed, Timeout), $"no first screenshot\n{app.Output}");
        var window = app.Window(display);
        Assert.NotEqual("", window);
        // The key goes to whichever window has the focus, so --sync waits for the focus to arrive
        // before F11 is sent.
        AppRun.XDoTool(display, "windowfocus", "--sync", window);
        AppRun.XDoTool(display, "key", "F11");
        Assert.True(AppRun.WaitForFile(full, Timeout), $"no full-screen screenshot\n{app.Output}");
        AppRun.XDoTool(display, "key", "F11");
        Assert.True(app.WaitForExit(Timeout, out var exit), $"the app did not quit\n{app.Output}");
        Assert.Equal(0, exit);

        var a = ScreenshotFacts.Read(windowed);
        // Loaded as an image rather than as facts, because parts of it are measured separately
        // below.
        var fullImage = ScreenshotFacts.Load(full);
        var c = ScreenshotFacts.Read(back);
        Assert.Equal((540, 960), (a.Width, a.Height));
        Assert.Equal((XDisplay.Width, XDisplay.Height), (fullImage.Width, fullImage.Height));
        Assert.Equal((540, 960), (c.Width, c.Height));
        // The whole display is drawn, not only the old window's corner of it: the strips beyond 540 x 960 show
        // the scene's background, not the black of the cleared back buffer.
        var right = ScreenshotFacts.Of(fullImage, 600, 0);
        // Row 970 is just past the old height of 960 and leaves a strip 54 rows high on a display
        // of 1024.
        var bottom = ScreenshotFacts.Of(fullImage, 0, 970);
        Assert.True(right.MeanLuma > 5, $"right strip luma {right.MeanLuma:F1}");
        Assert.True(bottom.MeanLuma > 5, $"bottom strip luma {bottom.MeanLuma:F1}");
        // The size is written out here, so it has to change together with XDisplay.Width and
        // XDisplay.Height.
        Assert.Contains("Host::full screen on (1280x1024)", app.LogFile);
        Assert.Contains("Host::full screen off (540x960)", app.LogFile);
    }

    [Fact]
    public void AMalformedUserSettingsFileDoesNotStopTheApp()
    {
        var config = Path.Combine(Dir, "config", "Kestrix");
        Directory.CreateDirectory(config);
        // The JSON breaks off after the colon, so the file as a whole cannot be parsed. It is
        // written before the app starts.
        File.WriteAllText(Path.Combine(config, "appsettings.json"), "{ \"TargetFrameRate\": ");
        using var app = new AppRun(display, Dir, "--quit-after", "1");

        Assert.True(app.WaitForExit(Timeout, out var exit), app.Output);
        Assert.Equal(0, exit);
        // Shows that the broken file was really found; with a wrong folder the app would also exit
        // with 0.
        Assert.Contains("ignoring user settings", app.LogFile);
    }

    [Fact]
    public void BadArgumentsEndTheAppWithUsageBeforeAnyWindowOpens()
    {
        // The switch is the last argument, so no path follows it.
        using var app = new AppRun(display, Dir, "--screenshot");
        Assert.True(app.WaitForExit(Timeout, out var exit));
        Assert.Equal(2, exit);
        Assert.Contains("--screenshot needs a file path", app.Output);
        Assert.Contains("usage: Kestrix.Desktop", app.Output);
    }
}
