namespace Kestrix.Engine.Platform;

/// <summary>The persistent key-value settings store. A key never written reads as "", 0 or 0.0.</summary>
public interface ISettingsStore
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Erases every key; implementations that pair with a secret store erase that too.</summary>
    void DeleteAll();
}

/// <summary>The protected credential store (the OS keyring or an encrypted file).</summary>
public interface ISecretStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
    void Clear();
}

/// <summary>Plays named, pre-loaded sound clips. Implementations without a device stay silent.</summary>
public interface IAudioPlayer
{
    bool HasClip(string name);
    void Play(string name, bool loop = false, float volume = 1f);
    void Stop(string name);
    bool IsPlaying(string name);
}

public enum NetworkReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }

public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

public enum DeviceClass { Unknown, Handheld, Desktop, Console }

public interface IDeviceInfo
{
    string DeviceId { get; }
    string DeviceModel { get; }
    string DeviceName { get; }
    string OperatingSystem { get; }
    DeviceClass DeviceClass { get; }
    string Platform { get; }
    string InstallerStore { get; }
    void Vibrate();
}

public interface IBrowser
{
    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    bool OpenUrl(string url);
}

public interface IAppLifecycle
{
    void Quit();
}

public interface IShare
{
    /// <summary>Shares a text and an optional picture; returns a short description of where it went.</summary>
    string Share(string text, byte[]? pngImage = null);
}

public interface IFilePicker
{
    /// <summary>False when the desktop has no file chooser; the app then shows its own file list.</summary>
    bool IsAvailable => true;

    /// <summary>Asks for a picture; completes with its path, or null when cancelled.</summary>
    Task<string?> PickImageAsync();
}

public interface IWebView
{
    bool IsAvailable { get; }
    void Open(string url, string title);
}

public interface IVideoPlayer
{
    bool IsAvailable { get; }
    void Play(string url);
}

public readonly record struct GeoPosition(double Latitude, double Longitude);

public interface ILocationService
{
    bool IsAvailable { get; }
    Task<GeoPosition?> GetPositionAsync();
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>An RGBA image in memory, rows top to bottom.</summary>
public sealed record RawImage(int Width, int Height, byte[] Rgba);

public interface IImageCodec
{
    RawImage? Decode(byte[] data);
    byte[] EncodePng(RawImage image);
    byte[] EncodeJpeg(RawImage image, int quality);
}

public interface IRandom
{
    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float in [0, 1).</summary>
    float Value();
}

public sealed class SystemRandom(int? seed = null) : IRandom
{
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float Value() => (float)_random.NextDouble();
}

/// <summary>Installs a downloaded, verified update package of the app and restarts into it.</summary>
public interface IUpdateInstaller
{
    /// <summary>Where update packages are downloaded to.</summary>
    string DownloadFolder { get; }
    /// <summary>Unpacks the package beside the running version; null when done, otherwise the reason it was not.</summary>
    string? Install(string packagePath, string version);
    /// <summary>Starts the installed version; false when it could not be started.</summary>
    bool Restart(string version);
}

/// <summary>Decodes a video at a web address into frames the window draws itself.</summary>
public interface IVideoDecoder
{
    /// <summary>False when this machine has nothing to decode with.</summary>
    bool IsAvailable { get; }
    /// <summary>Opens the video at <paramref name="startSeconds"/>; frames come at <see cref="IVideoStream.FrameRate"/>.</summary>
    IVideoStream Open(string url, double startSeconds, int maxWidth);
}

/// <summary>One playback of a video: frames in order, decoded ahead a little and no further.</summary>
public interface IVideoStream : IDisposable
{
    double FrameRate { get; }
    /// <summary>Length in seconds; 0 while not yet known.</summary>
    double Duration { get; }
    /// <summary>The next frame, or null while none is decoded yet.</summary>
    RawImage? NextFrame();
    /// <summary>True once the last frame has been taken (or decoding stopped).</summary>
    bool Ended { get; }
    /// <summary>Why decoding stopped early, if it did.</summary>
    string? Error { get; }
}
