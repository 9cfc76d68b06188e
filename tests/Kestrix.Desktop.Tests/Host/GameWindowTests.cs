using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Tests.Storage;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>A whole four-player computer game in a real window: the board in play, then the result dialog.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class GameWindowTests(XDisplay display) : TempFolder
{
    [Fact]
    public void Four_computers_play_to_the_result_dialog()
    {
        var mid = Path.Combine(Dir, "mid.png");
        var end = Path.Combine(Dir, "end.png");
        // Unpaced frames: a table moves at most a step or so a frame, so the frame rate sets how long a game takes.
        var config = Path.Combine(Dir, "config", "Kestrix");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "appsettings.json"), "{ \"TargetFrameRate\": 1000, \"VSync\": false }");
        using var app = new AppRun(display, Dir, "--watch-computers", "4", "--speed", "60",
            "--screenshot", mid, "--on-scene", "_Game", "--after", "1", "--result-screenshot", end);

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(150), out var exit), $"the game did not end by itself\n{app.Output}");
        Assert.Equal(0, exit);
        Assert.True(File.Exists(mid) && File.Exists(end), $"screenshots missing\n{app.Output}");
        var codec = new SkiaImageCodec();
        var board = codec.Decode(File.ReadAllBytes(mid))!;
        var result = codec.Decode(File.ReadAllBytes(end))!;

        // The four home areas in their colours around the board, in the 540 x 960 window.
        Assert.True(Is(board, 45, 300, (r, g, b) => g > r + 40 && g > b + 40), $"green home {Px(board, 45, 300)}");
        Assert.True(Is(board, 45, 600, (r, g, b) => r > g + 80 && r > b + 80), $"red home {Px(board, 45, 600)}");
        Assert.True(Is(board, 500, 300, (r, g, b) => r > 150 && g > 120 && b < 100), $"yellow home {Px(board, 500, 300)}");
        Assert.True(Is(board, 500, 600, (r, g, b) => b > r + 80 && b > g + 40), $"blue home {Px(board, 500, 600)}");
        // The result: the gold banner over the board and the green button back to the lobby.
        Assert.True(Is(result, 270, 255, (r, g, b) => r > 150 && g > 120 && b < 130), $"banner {Px(result, 270, 255)}");
        Assert.True(Is(result, 200, 725, (r, g, b) => g > r + 60 && g > b + 40), $"lobby button {Px(result, 200, 725)}");
        Assert.False(Is(board, 270, 255, (r, g, b) => r > 150 && g > 120 && b < 130), "the result banner was there mid-game");
        Assert.Contains("Host::computer show result on screen", app.LogFile);
        Assert.DoesNotContain("[ERR]", app.LogFile);
    }

    private static (int R, int G, int B) Px(RawImage img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    private static bool Is(RawImage img, int x, int y, Func<int, int, int, bool> test)
    {
        var (r, g, b) = Px(img, x, y);
        return test(r, g, b);
    }
}
