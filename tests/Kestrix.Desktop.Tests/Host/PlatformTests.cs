/*
 * Tests the desktop services around the game: browser, device id, reachability, sharing, file
 * picker, image codec and clipboard. Outside programs are replaced by FakeRunner, which records
 * each start and returns a set result, so nothing is really launched. Time is supplied by the
 * tests where it matters, and files go to a temporary folder. A shared pattern is that failure
 * shows as false, null or a fallback, not as an exception.
 */
using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Tests.Storage;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Testing;
using Kestrix.Timing;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>Records what would have been started; programs "exist" when listed.</summary>
public sealed class FakeRunner(params string[] installed) : IProcessRunner
{
    public List<(string Program, string[] Args)> Started { get; } = [];
    /// <summary>
    /// What RunAsync hands back: an exit code with the program's output, or null for a program that
    /// could not be started. The default is exit code 1 without output, which the picker tests
    /// treat as a cancelled dialog.
    /// </summary>
    public (int ExitCode, string Output)? RunResult { get; set; } = (1, "");

    /// <summary>
    /// Only answers the question and records nothing, so Started stays empty when a service merely
    /// looks for a program.
    /// </summary>
    public bool Exists(string program) => installed.Contains(program);

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        // The arguments are copied, so the record stays as it was even if the caller reuses its
        // list.
        Started.Add((program, arguments.ToArray()));
        return true;
    }

    /// <summary>
    /// Finishes at once with the result set at the time of the call; the token is ignored.
    /// </summary>
    public Task<(int ExitCode, string Output)?> RunAsync(string program, IReadOnlyList<string> arguments, CancellationToken cancel = default)
    {
        Started.Add((program, arguments.ToArray()));
        return Task.FromResult(RunResult);
    }
}

public sealed class PlatformTests : TempFolder
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("www.example.org")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData("   ")]
    public void TheBrowserRefusesAnythingButWebAddresses(string url)
    {
        var runner = new FakeRunner();
        Assert.False(new DesktopBrowser(runner).OpenUrl(url));
        Assert.Empty(runner.Started);
    }

    /// <summary>
    /// The address is passed on in normalized form: outer spaces trimmed, scheme and host in lower
    /// case, inner spaces as %20. Characters such as ; and $ stay, because the address is a single
    /// element of the argument list and not part of a command line.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/terms-conditions/", "https://example.org/terms-conditions/")]
    [InlineData("HTTP://Example.org/a b?x=1;rm -rf ~", "http://example.org/a%20b?x=1;rm%20-rf%20~")]
    [InlineData(" https://example.org/$(reboot) ", "https://example.org/$(reboot)")]
    public void AWebAddressGoesToTheOpenerAsOneArgument(string url, string expected)
    {
        // No program is listed as installed, so success here rests on Start returning true and not
        // on Exists.
        var runner = new FakeRunner();
        Assert.True(new DesktopBrowser(runner).OpenUrl(url));
        var (program, args) = Assert.Single(runner.Started);
        Assert.Equal("xdg-open", program);
        Assert.Equal([expected], args);
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndADamagedFileIsReplaced()
    {
        var first = new DesktopDeviceInfo(Dir);
        // A second instance on the same folder stands for the next run and must read the stored id
        // instead of making one.
        var again = new DesktopDeviceInfo(Dir);
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.Matches("^[0-9a-f]{32}$", first.DeviceId);
        Assert.Equal(DeviceClass.Desktop, first.DeviceClass);
        Assert.NotEqual("", first.DeviceModel);
        Assert.NotEqual("", first.OperatingSystem);

        var path = Path.Combine(Dir, DesktopDeviceInfo.DeviceIdFileName);
        // This text is not 32 lower-case hex digits, so it must be replaced. The new id is also
        // written back, otherwise each run would get another one.
        File.WriteAllText(path, "not-an-id");
        var fresh = new DesktopDeviceInfo(Dir);
        Assert.NotEqual(first.DeviceId, fresh.DeviceId);
        Assert.Equal(fresh.DeviceId, File.ReadAllText(path));
    }

    [Fact]
    public void ReachabilityIsCheckedAtMostOnceASecond()
    {
        var clock = new ManualClock();
        var checks = 0;
        // The delegate takes the place of the real lookup and counts its calls; an empty result
        // means not reachable.
        var network = new NetworkReachabilityService(clock, loopbackCounts: false, () =>
        {
            checks++;
            return [];
        });

        // The first read checks at time 0. Those at 0.5 and 0.99 reuse the answer, and the one at
        // 1.01 is more than a second old and checks again.
        Assert.Equal(NetworkReachability.NotReachable, network.Reachability);
        clock.Advance(0.5);
        _ = network.Reachability;
        clock.Advance(0.49);
        _ = network.Reachability;
        Assert.Equal(1, checks);
        clock.Advance(0.02);
        _ = network.Reachability;
        Assert.Equal(2, checks);
    }

    [Fact]
    public void LoopbackCountsAsReachableOnlyForAServerOnThisMachine()
    {
        // No lookup is passed in, so this reads the machine's real interfaces and relies on
        // loopback being up.
        var local = new NetworkReachabilityService(new ManualClock(), loopbackCounts: true);
        Assert.NotEqual(NetworkReachability.NotReachable, local.Reachability);

        // Address and port, a full URL and a bracketed IPv6 address must all be understood; an
        // empty address counts as not local.
        Assert.True(NetworkReachabilityService.IsLocalAddress("127.0.0.1:5280"));
        Assert.True(NetworkReachabilityService.IsLocalAddress("http://localhost:80/"));
        Assert.True(NetworkReachabilityService.IsLocalAddress("[::1]:5000"));
        Assert.False(NetworkReachabilityService.IsLocalAddress("game.example.org:443"));
        Assert.False(NetworkReachabilityService.IsLocalAddress(""));
    }

    [Fact]
    public void ShareCopiesTheTextAndSavesThePictureWithoutOverwritingAnEarlierOne()
    {
        var clipboard = new FakeClipboard();
        var pictures = Path.Combine(Dir, "Pictures");
        // The fixed time gives both pictures the same name, which forces the second one to take
        // the suffix -2.
        var share = new DesktopShare(clipboard, Path.Combine(Dir, "data"), pictures, () => new DateTime(2026, 3, 4, 5, 6, 7));

        var first = share.Share("Join my table: 123456", [1, 2, 3]);
        var second = share.Share("", [4, 5]);

        // Checked after the second share: its empty text must neither clear the clipboard nor be
        // reported as copied.
        Assert.Equal("Join my table: 123456", clipboard.Text);
        var a = Path.Combine(pictures, "Kestrix-20260304-050607.png");
        var b = Path.Combine(pictures, "Kestrix-20260304-050607-2.png");
        Assert.Equal($"Text copied to the clipboard. Picture saved as Kestrix-20260304-050607.png in {DesktopShare.FriendlyFolder(pictures)}", first);
        Assert.Equal($"Picture saved as Kestrix-20260304-050607-2.png in {DesktopShare.FriendlyFolder(pictures)}", second);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(a));
        Assert.Equal([4, 5], File.ReadAllBytes(b));
    }

    [Fact]
    public void ShareFallsBackToTheDataFolderWhenThePicturesFolderCannotBeWritten()
    {
        var blocked = Path.Combine(Dir, "blocked");
        // A file in the folder's place makes creating the folder fail whatever rights the test
        // runs with.
        File.WriteAllText(blocked, "a file, so no folder can be made here");
        var share = new DesktopShare(new FakeClipboard(), Path.Combine(Dir, "data"), blocked, () => new DateTime(2026, 1, 1));

        var result = share.Share("", [9]);

        var expected = Path.Combine(Dir, "data", "Shared", "Kestrix-20260101-000000.png");
        Assert.Equal($"Picture saved as Kestrix-20260101-000000.png in {DesktopShare.FriendlyFolder(Path.GetDirectoryName(expected)!)}", result);
        Assert.True(File.Exists(expected));
    }

    /// <summary>
    /// The home folder is shortened to ~, also when it is the folder itself, as in the empty row. A
    /// path outside home is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("Pictures", "~/Pictures")]
    [InlineData(".local/share/Kestrix/Shared", "~/.local/share/Kestrix/Shared")]
    [InlineData("", "~")]
    public void A_saved_picture_is_named_by_a_folder_under_home_not_a_raw_path(string underHome, string shown)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(shown, DesktopShare.FriendlyFolder(Path.Combine(home, underHome)));
        Assert.Equal("/srv/elsewhere", DesktopShare.FriendlyFolder("/srv/elsewhere"));
    }

    [Fact]
    public async Task ThePickerUsesZenityAndReturnsOnlyAnExistingPictureOrNull()
    {
        var picture = Path.Combine(Dir, "me.JPG");
        // The name ends in capitals and the file holds just two bytes, so the picker must accept
        // .JPG and cannot insist on decoding the picture. The newline that ends the dialog's
        // output has to be cut off, or the path would not exist.
        File.WriteAllBytes(picture, [0xFF, 0xD8]);
        var runner = new FakeRunner("zenity", "kdialog") { RunResult = (0, picture + "\n") };
        var picker = new DesktopFilePicker(runner);

        Assert.Equal(picture, await picker.PickImageAsync());
        // Both programs are installed, so this fixes the preference for zenity.
        Assert.Equal("zenity", runner.Started[0].Program);

        runner.RunResult = (1, "");                           // cancelled
        Assert.Null(await picker.PickImageAsync());
        runner.RunResult = (0, Path.Combine(Dir, "gone.png")); // vanished
        Assert.Null(await picker.PickImageAsync());
        var text = Path.Combine(Dir, "notes.txt");
        File.WriteAllText(text, "x");
        runner.RunResult = (0, text);                          // not a picture
        Assert.Null(await picker.PickImageAsync());
        runner.RunResult = null;                               // could not start
        Assert.Null(await picker.PickImageAsync());
    }

    [Fact]
    public async Task WithoutADialogProgramThePickEndsAtOnceWithNull()
    {
        var runner = new FakeRunner();
        Assert.Null(await new DesktopFilePicker(runner).PickImageAsync());
        Assert.Empty(runner.Started);

        var kde = new FakeRunner("kdialog") { RunResult = (1, "") };
        // The result does not matter here, only that kdialog is used when zenity is absent.
        await new DesktopFilePicker(kde).PickImageAsync();
        Assert.Equal("kdialog", kde.Started[0].Program);
    }

    /// <summary>
    /// IsAvailable is false because nothing is shown inside the app, yet Open and Play still work
    /// by handing the address to the browser. The title is not passed on.
    /// </summary>
    [Fact]
    public void WebViewAndVideoFallBackToTheBrowser()
    {
        var browser = new FakeBrowser();
        var view = new BrowserWebView(browser);
        var video = new BrowserVideoPlayer(browser);
        Assert.False(view.IsAvailable);
        Assert.False(video.IsAvailable);
        view.Open("https://example.org/rules", "Rules");
        video.Play("https://example.org/video.mp4");
        Assert.Equal(["https://example.org/rules", "https://example.org/video.mp4"], browser.Opened);
    }

    [Fact]
    public void ImagesSurviveAPngRoundTripAndJunkDecodesToNull()
    {
        var codec = new SkiaImageCodec();
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 253 without wrapping, so each is different and swapped
        // channels or rows would show.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        // Index 7 is the alpha of the second pixel, whose colour is 44, 55, 66. Going through
        // premultiplied colour could change it: 55 becomes 28 at alpha 128, and 28 comes back as
        // 56.
        rgba[7] = 128; // one half-transparent pixel keeps its straight colour

        var back = codec.Decode(codec.EncodePng(new RawImage(3, 2, rgba)));
        Assert.NotNull(back);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);

        // JPEG is lossy and has no alpha, so only the size can be compared.
        var jpeg = codec.Decode(codec.EncodeJpeg(new RawImage(3, 2, rgba), 90));
        Assert.Equal((3, 2), (jpeg!.Width, jpeg.Height));

        Assert.Null(codec.Decode([1, 2, 3, 4]));
        Assert.Null(codec.Decode([]));
        // A 3 x 2 picture needs 24 bytes; a wrong buffer length is a caller's mistake and throws,
        // while undecodable data only gives null.
        Assert.Throws<ArgumentException>(() => codec.EncodePng(new RawImage(3, 2, new byte[5])));
    }

    [Fact]
    public void WithoutSdlTheClipboardStillCopiesAndPastesInsideTheApp()
    {
        // Null means there is no SDL to talk to; the text is then kept in the object, and before
        // the first copy there is none, hence null.
        var clipboard = new DesktopClipboard(null);
        Assert.Null(clipboard.GetText());
        clipboard.SetText("ROOM 4521");
        Assert.Equal("ROOM 4521", clipboard.GetText());
    }
}
