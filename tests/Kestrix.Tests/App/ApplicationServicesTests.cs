/*
 * Tests the app's shared services through fakes: picture fetching and cache clean-up in
 * ApplicationManager, the address lookup in DeviceManager and the position reading in
 * LocationManager. The picture tests go through the Pictures harness, which plugs a tiny codec, a
 * recording texture factory and a fake HTTP client into a running AppFixture. HTTP work finishes
 * on real threads while its results are taken up by frames, so the async tests alternate driver
 * frames with short real delays until the work ends or ten seconds pass. The location test runs
 * wholly on the fixture's manual clock, so its simulated seconds cost no real waiting.
 */
using System.Net;
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Resources;
using Kestrix.Engine.UI;
using Kestrix.Tests.Net;

namespace Kestrix.Tests.App;

/// <summary>Pictures by name or address, the public address, the location reader, and the cache at start.</summary>
public class ApplicationServicesTests
{
    /// <summary>"Decodes" bytes that start with "IMG" as a 2x1 picture; anything else is not a picture.</summary>
    private sealed class TinyCodec : IImageCodec
    {
        /// <summary>
        /// The length test comes first, so an empty or two-byte body gives null instead of an index
        /// error. The buffer of 8 bytes is 2 x 1 pixels at 4 bytes a pixel.
        /// </summary>
        public RawImage? Decode(byte[] data) => data.Length >= 3 && data[0] == 'I' && data[1] == 'M' && data[2] == 'G' ? new RawImage(2, 1, new byte[8]) : null;
        public byte[] EncodePng(RawImage image) => [1];
        /// <summary>
        /// The text differs from the downloaded "IMG..." bytes, so a cache file that reads "JPEG"
        /// proves the picture was decoded and encoded again, not saved as received.
        /// </summary>
        public byte[] EncodeJpeg(RawImage image, int quality) => "JPEG"u8.ToArray();
    }

    /// <summary>
    /// Keeps the sprites in the order they were made, so a test can match the shown sprite by
    /// reference or prove that none was made.
    /// </summary>
    private sealed class Textures : ITextureFactory
    {
        public List<Sprite> Made { get; } = [];
        public Sprite CreateSprite(string name, RawImage image)
        {
            // The second argument is 100 for the first sprite and 101 for the next, which keeps
            // downloaded sprites apart from the registered ones that use 0.
            var s = new Sprite(name, 100 + Made.Count, 0, 0, image.Width, image.Height);
            Made.Add(s);
            return s;
        }
        public void Release(Sprite sprite) { }
    }

    /// <summary>
    /// Owns one app, one temporary cache directory and one Image on a canvas. Property initializers
    /// run before the constructor body, so Http and Textures already exist when they are handed to
    /// the app.
    /// </summary>
    private sealed class Pictures : IDisposable
    {
        public Pictures()
        {
            App = new AppFixture();
            App.Runtime.AddService<IImageCodec>(new TinyCodec());
            App.Runtime.AddService<ITextureFactory>(Textures);
            Cache = Directory.CreateTempSubdirectory("kestrix-cache-").FullName;
            // A fresh directory for each harness keeps a file cached by one test from answering a
            // fetch in another.
            App.Runtime.Service<ApplicationManager>().ConfigureCache(Cache);
            App.Runtime.Service<ApplicationManager>().ImageClient = new HttpClient(Http);
            Image = App.Driver.AddCanvas().AddChild(new Node("Banner")).AddComponent<Image>();
            // Both names must resolve as resources: the first is the fallback for a body that is
            // no picture, the second stands for a picture found by name.
            App.Runtime.Resources.AddSprite(new Sprite(ApplicationManager.BannerNotFound, 0, 0, 0, 4, 4));
            App.Runtime.Resources.AddSprite(new Sprite("Default/User/3", 0, 0, 0, 4, 4));
        }

        public AppFixture App { get; }
        public FakeHttp Http { get; } = new();
        public Textures Textures { get; } = new();
        public string Cache { get; }
        public Image Image { get; }

        /// <summary>
        /// Drives frames while the fetch runs. The 2 ms delay gives the HTTP continuations time to
        /// progress, and the deadline uses real time because the app's clock moves only with the
        /// frames.
        /// </summary>
        public async Task Run(Task fetch)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!fetch.IsCompleted && DateTime.UtcNow < deadline)
            {
                App.Driver.Frame();
                await Task.Delay(2);
            }
            // One more frame after completion lets work left for the next frame take effect before
            // the caller checks the picture.
            App.Driver.Frame();
            Assert.True(fetch.IsCompleted, "the fetch never ended");
        }

        public void Dispose()
        {
            Directory.Delete(Cache, recursive: true);
        }
    }

    [Fact]
    public async Task A_picture_address_is_downloaded_shown_and_copied_to_the_cache_and_failures_fall_back_as_each_form_says()
    {
        using var p = new Pictures();
        // The end of the address picks the case: good.png gives bytes the codec accepts, text.png
        // a body it refuses because it does not start with "IMG", and other addresses a 404.
        p.Http.Answer = (url, _) => url.EndsWith("good.png")
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent("IMG..."u8.ToArray()) }
            : url.EndsWith("text.png") ? FakeHttp.Json("not a picture") : new HttpResponseMessage(HttpStatusCode.NotFound);
        var called = 0;

        await p.Run(ApplicationManager.GetImageFromURL("https://cdn.test/a/good.png", p.Image, () => called++));
        Assert.Equal((p.Textures.Made[0], 1), (p.Image.Sprite, called));
        // The cache file takes the last segment of the address as its name, and CachePath has to
        // end with a separator because the name is simply appended.
        Assert.Equal("JPEG", File.ReadAllText(p.App.Runtime.Service<ApplicationManager>().CachePath + "good.png"));

        // A resource of that name is shown without a download or a callback.
        await p.Run(ApplicationManager.GetImageFromURL("Default/User/3", p.Image, () => called++));
        Assert.Equal(("Default/User/3", 1), (p.Image.Sprite!.Name, called));

        // The short form leaves the picture alone on errors; the long form says it is done, with the fallback picture where the answer is no picture.
        await p.Run(ApplicationManager.GetImageFromURL("https://cdn.test/missing.png", p.Image));
        // This name was left by the resource step above, so seeing it again shows that the 404
        // changed nothing.
        Assert.Equal("Default/User/3", p.Image.Sprite!.Name);
        Assert.Contains(p.App.Logs.Lines, l => l.StartsWith("WWW ERROR ", StringComparison.Ordinal));
        await p.Run(ApplicationManager.GetImageFromURL("https://cdn.test/missing.png", p.Image, () => called++));
        // With a callback, the 404 still keeps the old picture but raises the count from 1 to 2.
        Assert.Equal(("Default/User/3", 2), (p.Image.Sprite!.Name, called));
        await p.Run(ApplicationManager.GetImageFromURL("https://cdn.test/text.png", p.Image, () => called++));
        // Here a body did arrive but could not be decoded, so the fallback replaces the old
        // picture and the count becomes 3.
        Assert.Equal((ApplicationManager.BannerNotFound, 3), (p.Image.Sprite!.Name, called));
        await p.Run(ApplicationManager.GetImageFromURL("", p.Image));
        // An empty address without a callback must simply end; the count stays at 3 until the next
        // call, which passes one.
        Assert.Equal(3, called);
        await p.Run(ApplicationManager.GetImageFromURL("", p.Image, () => called++));
        Assert.Equal(4, called);
        // Only http and https are fetched.
        await p.Run(ApplicationManager.GetImageFromURL("file:///etc/passwd", p.Image, () => called++));
        Assert.Equal(5, called);
        Assert.Equal(1, p.Http.Requests.Count(r => r.Url.EndsWith("good.png")));
        // The callback ran for the file address, yet the HTTP client was not asked for it, so the
        // scheme is checked before a request is sent.
        Assert.DoesNotContain(p.Http.Requests, r => r.Url.StartsWith("file:"));
    }

    /// <summary>
    /// The order matters: the fetch starts, the node is destroyed while the answer is held back,
    /// and then the answer is released. The bytes are a valid picture, so an empty Made list comes
    /// from the missing node and not from a failed decode.
    /// </summary>
    [Fact]
    public async Task A_picture_whose_node_is_gone_is_not_set_and_its_callback_not_called()
    {
        using var p = new Pictures();
        var release = new TaskCompletionSource();
        var handler = new SlowHandler(release.Task);
        p.App.Runtime.Service<ApplicationManager>().ImageClient = new HttpClient(handler);
        var called = false;
        var fetch = ApplicationManager.GetImageFromURL("https://cdn.test/slow.png", p.Image, () => called = true);
        p.Image.Node.Destroy();
        release.SetResult();
        await p.Run(fetch);
        Assert.False(called);
        Assert.Empty(p.Textures.Made);
    }

    /// <summary>
    /// Holds the response until the test completes the release task; the wait also ends when the
    /// client cancels the request.
    /// </summary>
    private sealed class SlowHandler(Task release) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            await release.WaitAsync(cancel);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent("IMG"u8.ToArray()) };
        }
    }

    /// <summary>
    /// The rows fix the precedence: a name wins over the picture path and is cut at its first dot,
    /// so "comp_1.v2.png" gives "comp_1". Without a name, the path is appended to PROFILE_PIC_URL,
    /// and with neither the bare folder prefix is returned.
    /// </summary>
    [Theory]
    [InlineData("", "", "default/User/")]
    [InlineData("", "pics/u7.jpg", "https://pics.test/pics/u7.jpg")]
    [InlineData("4.png", "ignored", "default/User/4")]
    [InlineData("comp_1.v2.png", "", "default/User/comp_1")]
    public void Default_user_picture_paths(string name, string pic, string expected)
    {
        var manager = new ApplicationManager { PROFILE_PIC_URL = "https://pics.test/" };
        Assert.Equal(expected, manager.GetDefaultUserImagePath(name, pic));
    }

    [Fact]
    public void Stale_lobby_chat_files_are_removed_when_the_app_starts_and_other_files_stay()
    {
        var root = Directory.CreateTempSubdirectory("kestrix-chat-").FullName;
        try
        {
            // Creates ChatData and its subfolder in one call. The two lobby files differ in depth,
            // letter case and position of the word, so the clean-up must search subfolders and
            // match "lobby" anywhere in the name, ignoring case.
            var chat = Directory.CreateDirectory(Path.Combine(root, "ChatData", "rooms")).FullName;
            File.WriteAllText(Path.Combine(root, "ChatData", "Lobby_17.json"), "x");
            File.WriteAllText(Path.Combine(chat, "classic-LOBBY-2.json"), "x");
            File.WriteAllText(Path.Combine(root, "ChatData", "room_9.json"), "x");
            // Has "lobby" in its name but lies outside ChatData, so it must survive.
            File.WriteAllText(Path.Combine(root, "lobby-banner.png"), "x");
            var driver = new Kestrix.Engine.Testing.TestDriver();
            // Its handlers of the app's static events read the preferences of its own runtime.
            driver.Runtime.AddService(new PreferenceManager(new Kestrix.Engine.Testing.MemorySettingsStore(), new Kestrix.Engine.Testing.MemorySecretStore()));
            var manager = new ApplicationManager();
            // The root is set before the component joins the scene. No frame runs before the
            // checks, so the clean-up has to finish within these calls.
            manager.ConfigureCache(root);
            driver.Runtime.Scenes.Persistent.AddChild(new Node("ApplicationManager")).AddComponent(manager);
            Assert.Equal(["room_9.json"], Directory.EnumerateFiles(Path.Combine(root, "ChatData"), "*", SearchOption.AllDirectories).Select(Path.GetFileName));
            Assert.True(File.Exists(Path.Combine(root, "lobby-banner.png")));
            Assert.True(Directory.Exists(manager.CachePath));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public async Task The_public_address_is_learnt_once_with_network_and_an_answer_that_is_no_address_is_ignored()
    {
        var app = new AppFixture();
        // The space and line feed around the address must be trimmed before it is stored and
        // logged.
        var http = new FakeHttp { Answer = (_, _) => FakeHttp.Json(" 203.0.113.9\n") };
        var device = app.Runtime.Scenes.Persistent.AddChild(new Node("Device")).AddComponent(new DeviceManager { GET_IP_ADDRES_URL = "http://echo.test/ip", Http = new HttpClient(http) });
        app.Driver.Frame();
        await WaitFor(app, () => device.IpAddress.Length > 0);
        Assert.Equal("203.0.113.9", device.IpAddress);
        Assert.Contains("IpAddress:::::203.0.113.9", app.Logs.Lines);
        Assert.Single(http.Requests);

        // A 513-character page stands for an answer from something other than the address service;
        // IpAddress must stay empty instead of taking the text.
        var garbage = new FakeHttp { Answer = (_, _) => FakeHttp.Json("<html>" + new string('x', 500) + "</html>") };
        var other = app.Runtime.Scenes.Persistent.AddChild(new Node("Device2")).AddComponent(new DeviceManager { GET_IP_ADDRES_URL = "http://echo.test/ip", Http = new HttpClient(garbage) });
        app.Driver.Frame();
        await other.Pending!;
        Assert.Equal("", other.IpAddress);

        // Set before the component is added, so its first frame already finds no network. Pending
        // stays null because no request is begun.
        app.Network.Reachability = NetworkReachability.NotReachable;
        var offline = new FakeHttp();
        var none = app.Runtime.Scenes.Persistent.AddChild(new Node("Device3")).AddComponent(new DeviceManager { GET_IP_ADDRES_URL = "http://echo.test/ip", Http = new HttpClient(offline) });
        app.Driver.Frame();
        Assert.Null(none.Pending);
        Assert.Empty(offline.Requests);
    }

    /// <summary>
    /// Runs frames until the condition holds or ten real seconds pass; the final check turns a
    /// timeout into a test failure.
    /// </summary>
    private static async Task WaitFor(AppFixture app, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            app.Driver.Frame();
            await Task.Delay(2);
        }
        Assert.True(condition());
    }

    /// <summary>
    /// The reading is a task handed in by the test, which can leave it open and complete it at a
    /// chosen simulated time.
    /// </summary>
    private sealed class Gps(bool available, Task<GeoPosition?> reading) : ILocationService
    {
        public bool IsAvailable => available;
        public Task<GeoPosition?> GetPositionAsync() => reading;
    }

    [Fact]
    public void The_location_reader_times_out_after_twenty_checks_reports_failure_and_hands_a_fix_on_as_decimal_text()
    {
        var app = new AppFixture();
        var reader = app.Runtime.GetService<LocationManager>()!;
        var fixes = new List<(string, string)>();

        // The desktop has no location service: the reading ends at once.
        app.Runtime.AddService<ILocationService>(new Gps(false, Task.FromResult<GeoPosition?>(null)));
        reader.Init((lat, lon) => fixes.Add((lat, lon)));
        Assert.Contains("Unable to determine device location", app.Logs.Lines);

        // A service that needs 25 s: 20 checks a second apart, then "Timeout", and no position.
        var slow = new TaskCompletionSource<GeoPosition?>();
        app.Runtime.AddService<ILocationService>(new Gps(true, slow.Task));
        reader.Init((lat, lon) => fixes.Add((lat, lon)));
        // Half a second past the twentieth check, so the timeout has certainly been reached. The
        // position that arrives afterwards must be dropped, even with 5 more seconds to deliver
        // it.
        app.Advance(20.5);
        Assert.Contains("Timeout", app.Logs.Lines);
        slow.SetResult(new GeoPosition(1, 2));
        app.Advance(5);
        Assert.Empty(fixes);

        var quick = new TaskCompletionSource<GeoPosition?>();
        app.Runtime.AddService<ILocationService>(new Gps(true, quick.Task));
        reader.Init((lat, lon) => fixes.Add((lat, lon)));
        // The fix arrives 2 s after Init. At 3 s the service is logged as running but nothing is
        // handed on yet; the callback comes by 3.5 s, with a dot as the decimal separator.
        app.Advance(2);
        quick.SetResult(new GeoPosition(12.9716, 77.5946));
        app.Advance(1);
        Assert.Contains("GPS Service Running", app.Logs.Lines);
        Assert.Empty(fixes);
        app.Advance(0.5);
        Assert.Equal([("12.9716", "77.5946")], fixes);
    }
}
