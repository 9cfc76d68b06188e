using Kestrix.Desktop.Host;

namespace Kestrix.Desktop.Tests.Host;

public sealed class HostOptionsTests
{
    [Fact]
    public void ScreenshotsTakeTheDelayThatFollowsThemAndQuitIsOptional()
    {
        Assert.True(HostOptions.TryParse(["--screenshot", "a.png", "--after", "2.5", "--screenshot", "b b.png", "--quit-after", "4"], out var o, out _));
        Assert.Equal([new ScreenshotRequest("a.png", 2.5), new ScreenshotRequest("b b.png", HostOptions.DefaultScreenshotDelay)], o.Screenshots);
        Assert.Equal(4, o.QuitAfterSeconds);

        Assert.True(HostOptions.TryParse([], out var none, out _));
        Assert.Empty(none.Screenshots);
        Assert.Null(none.QuitAfterSeconds);
    }

    [Theory]
    [InlineData("unknown argument '--fast'", "--fast")]
    [InlineData("--screenshot needs a file path", "--screenshot")]
    [InlineData("--screenshot needs a file path", "--screenshot", "--after", "1")]
    [InlineData("--after must follow --screenshot PATH", "--after", "1")]
    [InlineData("--after needs a number of seconds (0 or more)", "--screenshot", "x.png", "--after", "soon")]
    [InlineData("--after needs a number of seconds (0 or more)", "--screenshot", "x.png", "--after", "-1")]
    [InlineData("--quit-after needs a number of seconds (0 or more)", "--quit-after")]
    [InlineData("--quit-after needs a number of seconds (0 or more)", "--quit-after", "NaN")]
    [InlineData("unknown argument 'x.png'", "x.png")]
    public void BadArgumentsAreRefusedWithAReason(string expected, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }
}
