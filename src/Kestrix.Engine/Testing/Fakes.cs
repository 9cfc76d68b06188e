/*
 * In-memory implementations of the platform interfaces for tests. What code asks of the platform
 * ends up in lists, a counter, a flag or a plain property that the test reads afterwards, and what
 * the platform would report is set by the test beforehand. The classes share no state, so a test
 * can use each of them alone.
 */
using Kestrix.Engine.Platform;

namespace Kestrix.Engine.Testing;

/// <summary>Records what was played; no device.</summary>
public sealed class FakeAudioPlayer : IAudioPlayer
{
    private readonly HashSet<string> _clips;
    /// <summary>
    /// Clips leave this set through Stop alone, so one played without looping still counts as
    /// playing.
    /// </summary>
    private readonly HashSet<string> _playing = [];
    public FakeAudioPlayer(IEnumerable<string> clips) => _clips = [.. clips];
    public List<string> Played { get; } = [];
    public List<string> Stopped { get; } = [];
    public bool HasClip(string name) => _clips.Contains(name);
    public void Play(string name, bool loop = false, float volume = 1f)
    {
        // A clip the constructor was not given leaves no trace, not even in Played.
        if (!_clips.Contains(name)) return;
        Played.Add(name);
        _playing.Add(name);
    }
    public void Stop(string name) { Stopped.Add(name); _playing.Remove(name); }
    public bool IsPlaying(string name) => _playing.Contains(name);
}

public sealed class FakeNetwork : INetworkReachability
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
}

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string DeviceId { get; set; } = "test-device-0001";
    public string DeviceModel { get; set; } = "Test Model";
    public string DeviceName { get; set; } = "test-host";
    public string OperatingSystem { get; set; } = "TestOS 1.0";
    public DeviceClass DeviceClass { get; set; } = DeviceClass.Desktop;
    public string Platform { get; set; } = "Linux";
    public string InstallerStore { get; set; } = "";
    public int Vibrations { get; private set; }
    public void Vibrate() => Vibrations++;
}

public sealed class FakeBrowser : IBrowser
{
    public List<string> Opened { get; } = [];
    public bool OpenUrl(string url)
    {
        // Relative addresses and schemes other than http and https return false and are not
        // recorded.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        Opened.Add(url);
        return true;
    }
}

public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; set; }
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}

public sealed class FakeShare : IShare
{
    public List<(string Text, byte[]? Image)> Shared { get; } = [];
    public string Share(string text, byte[]? pngImage = null)
    {
        Shared.Add((text, pngImage));
        return "clipboard";
    }
}

public sealed class FakeAppLifecycle : IAppLifecycle
{
    public bool QuitCalled { get; private set; }
    public void Quit() => QuitCalled = true;
}

/// <summary>A random source that replays a fixed list of values (then repeats it).</summary>
public sealed class SequenceRandom(params int[] values) : IRandom
{
    private int _i;
    public int Range(int minInclusive, int maxExclusive)
    {
        // An empty list would make the remainder below divide by zero.
        if (values.Length == 0) return minInclusive;
        var v = values[_i++ % values.Length];
        // Out-of-range values are clamped: 9 in Range(0, 6) gives 5. The inner Max keeps an empty
        // range from making Clamp throw; it yields minInclusive.
        return Math.Clamp(v, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
    }
    /// <summary>
    /// Takes the next value of the same sequence as thousandths: 250 gives 0.25, and 1000 or more
    /// gives 0.999.
    /// </summary>
    public float Value() => (Range(0, 1000) % 1000) / 1000f;
}
