using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Tests.Storage;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>The exit question opened and answered with real key and mouse events in a real window.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class DialogWindowTests(XDisplay display) : TempFolder
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // The window is 540 x 960; its canvas scale is 0.68 x (540 / 1080) = 0.34 canvas units per pixel.
    private const float Scale = 0.34f;
    private static (int X, int Y) OnScreen(float unitsRightOfCentre, float unitsBelowCentre) =>
        ((int)MathF.Round(270 + unitsRightOfCentre * Scale), (int)MathF.Round(480 + unitsBelowCentre * Scale));

    [Fact]
    public void Escape_opens_the_exit_question_and_a_click_on_stay_closes_it()
    {
        var before = Path.Combine(Dir, "before.png");
        var open = Path.Combine(Dir, "open.png");
        var after = Path.Combine(Dir, "after.png");
        using var app = new AppRun(display, Dir,
            "--screenshot", before, "--after", "2", "--screenshot", open, "--after", "4.5",
            "--screenshot", after, "--after", "7", "--quit-after", "7.5");

        Assert.True(AppRun.WaitForFile(before, Timeout), $"no first screenshot\n{app.Output}");
        var window = app.Window(display);
        AppRun.XDoTool(display, "windowfocus", "--sync", window);
        AppRun.XDoTool(display, "key", "Escape");
        Assert.True(AppRun.WaitForFile(open, Timeout), $"no screenshot of the open dialog\n{app.Output}");

        // "Stay" sits right of the panel's centre line near its bottom: 250 units right, 195 below the centre.
        var (x, y) = OnScreen(250, 195);
        AppRun.XDoTool(display, "mousemove", "--sync", "--window", window, x.ToString(), y.ToString());
        AppRun.XDoTool(display, "click", "--window", window, "1");
        Assert.True(app.WaitForExit(Timeout, out var exit), $"the app did not quit by itself\n{app.Output}");
        Assert.Equal(0, exit);

        var codec = new SkiaImageCodec();
        var a = codec.Decode(File.ReadAllBytes(before))!;
        var b = codec.Decode(File.ReadAllBytes(open))!;
        var c = codec.Decode(File.ReadAllBytes(after))!;
        // The answer buttons, away from their captions: green "Stay" right of the centre line, red "Exit" left of it; a dark layer above the panel.
        var stay = OnScreen(400, 195);
        var exitButton = OnScreen(-400, 195);
        var scrimSpot = OnScreen(0, -600);
        Assert.True(IsGreen(b, stay) && IsRed(b, exitButton), $"the exit question is not on screen: stay {Pixel(b, stay)}, exit {Pixel(b, exitButton)}");
        Assert.True(Luma(b, scrimSpot) < Luma(a, scrimSpot) - 5, "the background is not darkened under the dialog");
        Assert.False(IsGreen(a, stay) || IsGreen(c, stay), "the dialog is shown before Escape or after the click on Stay");
        // The scene behind may change meanwhile (the splash moves on); the dark layer must be gone either way.
        Assert.True(Luma(c, scrimSpot) > Luma(b, scrimSpot) + 5, "the dark layer stayed after the dialog closed");
        Assert.DoesNotContain("ExitGameDialogController::quit", app.LogFile);
    }

    private static (int R, int G, int B) Pixel(Kestrix.Engine.Platform.RawImage img, (int X, int Y) p)
    {
        var i = (p.Y * img.Width + p.X) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    private static bool IsGreen(Kestrix.Engine.Platform.RawImage img, (int X, int Y) p)
    {
        var (r, g, b) = Pixel(img, p);
        return g > r + 40 && g > b + 20;
    }

    private static bool IsRed(Kestrix.Engine.Platform.RawImage img, (int X, int Y) p)
    {
        var (r, g, b) = Pixel(img, p);
        return r > g + 40 && r > b + 40;
    }

    private static double Luma(Kestrix.Engine.Platform.RawImage img, (int X, int Y) p)
    {
        var (r, g, b) = Pixel(img, p);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }
}
