using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Resources;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>Pictures by resource name or by address, country flags, default avatars and the rupee sign.</summary>
public sealed partial class ApplicationManager
{
    public const string BannerNotFound = "banner_notfound";
    /// <summary>Downloads larger than this are not pictures the app shows; they are dropped.</summary>
    public const int MaxPictureBytes = 8 << 20;

    private static readonly HttpClient ImageHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The client used for picture downloads; tests put one on a local handler here.</summary>
    public HttpClient ImageClient { get; set; } = ImageHttp;

    /// <summary>The prefix of profile-picture addresses; empty until a deployment gives one.</summary>
    public string PROFILE_PIC_URL { get; set; } = "";

    public static string GetRupeeSymbol()
    {
        // The app runs without culture data; the sign is the one en-IN would give.
        return "\u20B9";
    }

    /// <summary>Shows a resource sprite of that name, or downloads the address into <paramref name="image"/>.</summary>
    public static Task GetImageFromURL(string defaultImagePath, Image image) => FetchImage(defaultImagePath, image, null, longForm: false);

    /// <summary>As the short form; <paramref name="OnDownload"/> runs once the picture is set or the download failed.</summary>
    public static Task GetImageFromURL(string defaultImagePath, Image image, Action? OnDownload) =>
        FetchImage(defaultImagePath, image, OnDownload, longForm: true);

    private static async Task FetchImage(string? path, Image image, Action? onDownload, bool longForm)
    {
        var runtime = image.Node?.Runtime;
        if (runtime == null) return;
        path ??= "";
        if (path.Length > 0 && runtime.Resources.HasSprite(path))
        {
            image.Sprite = runtime.Resources.GetSprite(path);
            return;
        }
        if (path.Length == 0)
        {
            if (!longForm) return;
            image.Sprite = runtime.Resources.GetSprite(BannerNotFound);
            onDownload?.Invoke();
            return;
        }

        var manager = runtime.GetService<ApplicationManager>();
        byte[] bytes;
        // The download belongs to the picture's node: it stops when the node goes.
        using var cancel = new CancellationTokenSource();
        void OnGone() => cancel.Cancel();
        image.Node!.Destroyed += OnGone;
        try
        {
            bytes = await Download(path, manager?.ImageClient ?? ImageHttp, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or UriFormatException or InvalidOperationException or NotSupportedException)
        {
            image.Node.Destroyed -= OnGone;
            if (cancel.IsCancellationRequested) return;
            runtime.Dispatcher.Post(() =>
            {
                Log.Warning("WWW ERROR " + e.Message);
                if (longForm && !image.Node.IsDestroyed) onDownload?.Invoke();
            });
            return;
        }
        image.Node.Destroyed -= OnGone;

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        runtime.Dispatcher.Post(() =>
        {
            try
            {
                if (image.Node.IsDestroyed) return;
                var sprite = MakeSprite(runtime, path, bytes, manager?.CachePath ?? "");
                if (sprite == null)
                {
                    Log.Warning("WWW ERROR the answer is not a picture: " + path);
                    if (longForm)
                    {
                        image.Sprite = runtime.Resources.GetSprite(BannerNotFound);
                        onDownload?.Invoke();
                    }
                    return;
                }
                image.Sprite = sprite;
                if (longForm) onDownload?.Invoke();
            }
            finally { done.TrySetResult(); }
        });
        await done.Task.ConfigureAwait(false);
    }

    private static async Task<byte[]> Download(string address, HttpClient http, CancellationToken cancel)
    {
        var uri = new Uri(address, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new InvalidDataException($"only http and https addresses are fetched, not {uri.Scheme}");
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxPictureBytes)
            throw new InvalidDataException($"the picture is over {MaxPictureBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxPictureBytes) throw new InvalidDataException($"the picture is over {MaxPictureBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The picture as a sprite, with its JPEG copy written to the cache; null when it is not a picture.</summary>
    private static Sprite? MakeSprite(GameRuntime runtime, string address, byte[] bytes, string cachePath)
    {
        var codec = runtime.GetService<IImageCodec>();
        var textures = runtime.GetService<ITextureFactory>();
        if (codec == null || textures == null) return null;
        RawImage? picture;
        try { picture = codec.Decode(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"ApplicationManager::picture not readable: {e.Message}");
            return null;
        }
        if (picture == null) return null;
        WriteCacheCopy(codec, picture, address, cachePath);
        try { return GetSpriteFromTexture(textures, picture, address); }
        catch (ArgumentException e)
        {
            Log.Warning($"ApplicationManager::{e.Message}");
            return null;
        }
    }

    private static void WriteCacheCopy(IImageCodec codec, RawImage picture, string address, string cachePath)
    {
        if (cachePath.Length == 0) return;
        var name = GetFileName(address);
        // A name that is a folder or carries separators would write outside the cache.
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0) return;
        try { File.WriteAllBytes(cachePath + name, codec.EncodeJpeg(picture, 90)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"ApplicationManager::cache copy not written: {e.Message}");
        }
    }

    /// <summary>A sprite covering the whole picture.</summary>
    public static Sprite GetSpriteFromTexture(ITextureFactory textures, RawImage texture, string name = "texture") =>
        textures.CreateSprite(name, texture);

    /// <summary>"default/User/" and the picture's name up to its first "."; the profile-picture address for a bare address.</summary>
    public string GetDefaultUserImagePath(string? defaultImageName, string? PicURL) => DefaultUserImagePath(defaultImageName, PicURL, PROFILE_PIC_URL);

    /// <summary>As <see cref="GetDefaultUserImagePath"/>, with the profile-picture prefix given.</summary>
    public static string DefaultUserImagePath(string? defaultImageName, string? PicURL, string PROFILE_PIC_URL)
    {
        var name = defaultImageName ?? "";
        var pic = PicURL ?? "";
        if (name.Length == 0 && pic.Length == 0) return "default/User/";
        if (name.Length == 0) return PROFILE_PIC_URL + pic;
        var dot = name.IndexOf('.');
        return "default/User/" + (dot < 0 ? name : name[..dot]);
    }

    public static Sprite? GetCountryFlag(GameRuntime? runtime, string? defaultImageName)
    {
        var name = defaultImageName ?? "";
        if (name.Length == 0) return GetDefaultImage(runtime, "Flags/default_country");
        if (name.StartsWith("http", StringComparison.Ordinal)) return GetDefaultImage(runtime, name);
        var dot = name.IndexOf('.');
        return GetDefaultImage(runtime, "Flags/" + (dot < 0 ? name : name[..dot]));
    }

    /// <summary>The resource name of an avatar path such as "default/User/3" (resources spell the folder "Default").</summary>
    public static string AvatarSpriteName(string path) =>
        path.StartsWith("default/", StringComparison.Ordinal) ? "Default/" + path["default/".Length..] : path;
}
