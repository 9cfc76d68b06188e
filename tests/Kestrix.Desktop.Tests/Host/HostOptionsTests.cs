/*
 * Pins down the command line grammar of the host through HostOptions.TryParse, which returns
 * success, the parsed options and an error text. Options are read in order: --after, --on-scene
 * and --on-log refine the latest --screenshot, while the computer show and the table to join are
 * single settings. Refusals are compared by their exact wording, so changing a message means
 * changing its row here.
 */
using Kestrix.Desktop.Host;

namespace Kestrix.Desktop.Tests.Host;

public sealed class HostOptionsTests
{
    /// <summary>
    /// A delay belongs to the screenshot before it: a.png gets 2.5, while b b.png has none of its
    /// own and gets the default. The order of --after and --on-scene behind one screenshot makes no
    /// difference.
    /// </summary>
    [Fact]
    public void ScreenshotsTakeTheDelayThatFollowsThemAndQuitIsOptional()
    {
        Assert.True(HostOptions.TryParse(["--screenshot", "a.png", "--after", "2.5", "--screenshot", "b b.png", "--quit-after", "4"], out var o, out _));
        Assert.Equal([new ScreenshotRequest("a.png", 2.5), new ScreenshotRequest("b b.png", HostOptions.DefaultScreenshotDelay)], o.Screenshots);
        Assert.Equal(4, o.QuitAfterSeconds);

        Assert.True(HostOptions.TryParse(["--screenshot", "l.png", "--on-scene", "_Login", "--after", "1.5", "--screenshot", "m.png", "--after", "3", "--on-scene", "_Lobby"], out var s, out var error), error);
        Assert.Equal([new ScreenshotRequest("l.png", 1.5, "_Login"), new ScreenshotRequest("m.png", 3, "_Lobby")], s.Screenshots);

        Assert.True(HostOptions.TryParse(["--screenshot", "c.png", "--on-log", "BitePawn::", "--after", "0.2"], out var g, out error), error);
        Assert.Equal([new ScreenshotRequest("c.png", 0.2, LogText: "BitePawn::")], g.Screenshots);

        // An empty command line is valid; a null quit time is what tells "not given" apart from 0,
        // which is an accepted number of seconds.
        Assert.True(HostOptions.TryParse([], out var none, out _));
        Assert.Empty(none.Screenshots);
        Assert.Null(none.QuitAfterSeconds);
    }

    /// <summary>
    /// The first value of each row is the full error text and the rest are the arguments. An option
    /// name is not taken as a missing value: in "--screenshot --after 1" the path is reported
    /// missing, rather than a file called "--after" being accepted. NaN is refused although .NET
    /// can parse it as a double, and so are negative seconds. The join rows cover no code, eleven
    /// digits, a letter among the digits, and a second table.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--fast'", "--fast")]
    [InlineData("--screenshot needs a file path", "--screenshot")]
    [InlineData("--screenshot needs a file path", "--screenshot", "--after", "1")]
    [InlineData("--after must follow --screenshot PATH", "--after", "1")]
    [InlineData("--after needs a number of seconds (0 or more)", "--screenshot", "x.png", "--after", "soon")]
    [InlineData("--after needs a number of seconds (0 or more)", "--screenshot", "x.png", "--after", "-1")]
    [InlineData("--on-scene must follow --screenshot PATH", "--on-scene", "_Login")]
    [InlineData("--on-scene needs a scene name", "--screenshot", "x.png", "--on-scene")]
    [InlineData("--on-scene needs a scene name", "--screenshot", "x.png", "--on-scene", "--after", "1")]
    [InlineData("--on-log must follow --screenshot PATH", "--on-log", "x")]
    [InlineData("--on-log needs the text of a log line", "--screenshot", "x.png", "--on-log", "--after", "1")]
    [InlineData("--quit-after needs a number of seconds (0 or more)", "--quit-after")]
    [InlineData("--quit-after needs a number of seconds (0 or more)", "--quit-after", "NaN")]
    [InlineData("unknown argument 'x.png'", "x.png")]
    [InlineData("--watch-computers needs 2, 3 or 4 players", "--watch-computers", "5")]
    [InlineData("--watch-computers needs 2, 3 or 4 players", "--watch-computers")]
    [InlineData("--speed needs a factor above 0 and at most 100", "--watch-computers", "4", "--speed", "0")]
    [InlineData("--speed and --result-screenshot go with --watch-computers", "--speed", "2")]
    [InlineData("--result-screenshot needs a file path", "--watch-computers", "2", "--result-screenshot")]
    [InlineData("--join needs a room code of 1 to 10 digits", "--join")]
    [InlineData("--join needs a room code of 1 to 10 digits", "--join", "12345678901")]
    [InlineData("--join needs a room code of 1 to 10 digits", "--join", "12a4")]
    [InlineData("'kestrix://join/12a4' is not an invitation link (kestrix://join/ and 1 to 10 digits)", "kestrix://join/12a4")]
    [InlineData("'kestrix://play/1' is not an invitation link (kestrix://join/ and 1 to 10 digits)", "kestrix://play/1")]
    [InlineData("only one table can be joined", "--join", "1", "kestrix://join/2")]
    public void BadArgumentsAreRefusedWithAReason(string expected, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }
}

public class ComputerShowOptionsTests
{
    [Fact]
    public void The_computer_show_takes_its_players_speed_and_result_screenshot()
    {
        Assert.True(HostOptions.TryParse(["--watch-computers", "3", "--speed", "12.5", "--result-screenshot", "end.png"], out var o, out var error), error);
        Assert.Equal(3, o.WatchComputers);
        Assert.Equal(12.5, o.Speed);
        Assert.Equal("end.png", o.ResultScreenshot);
        // Without the show, the player count is null and the speed is still a usable factor of 1.
        Assert.True(HostOptions.TryParse([], out var plain, out _));
        Assert.Null(plain.WatchComputers);
        Assert.Equal(1, plain.Speed);
    }
}

public class JoinOptionsTests
{
    [Theory]
    [InlineData("48213957", "--join", "48213957")]
    [InlineData("48213957", "kestrix://join/48213957")]
    [InlineData("7", "KESTRIX://join/7/")]
    [InlineData("1234567890", "--screenshot", "x.png", "kestrix://join/1234567890?from=qr")]
    [InlineData(null)]
    public void The_code_to_join_comes_from_the_option_or_the_invitation_link(string? code, params string[] args)
    {
        Assert.True(HostOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(code, o.JoinCode);
    }
}
