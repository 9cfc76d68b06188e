/*
 * Loads pictures from web addresses into UI images by way of a size-limited folder on disk. A
 * caller chains the setters on an ImageDownloader and calls start, which either joins a running
 * download, shows the stored file at once or starts a download of its own. Bytes are read off the
 * main thread, then Downloaded is posted back to store them, release the waiting instances and
 * show the picture. Show always reads from the file, so all three routes end in the same steps,
 * and Finish closes success and failure alike.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Resources;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Account;

public enum RendererType { none = 0, uiImage = 1, renderer = 2 }

/// <summary>
/// What every <see cref="ImageDownloader"/> shares: the cache folder, the downloads under way by cache key, and
/// the HTTP client. Built once in the composition root; the folder is capped so it cannot fill the disk.
/// </summary>
public sealed class ImageCache
{
    public const string Prefix = "[ImageDownloader] ";
    /// <summary>A picture larger than this is not one the app shows.</summary>
    public const int MaxPictureBytes = 8 << 20;
    /// <summary>Room the folder may take before the oldest pictures go.</summary>
    public const long MaxFolderBytes = 64L << 20;

    /// <summary>
    /// Maps a key to the instance doing the download, on which later requests hang their
    /// continuation. It has no lock: start and Downloaded use it on the main thread.
    /// </summary>
    internal readonly Dictionary<string, ImageDownloader> underProcessImageDownloaderes = new(StringComparer.Ordinal);

    public ImageCache(string folder, HttpClient http, GameRuntime runtime)
    {
        // PathOf simply joins folder and key, so the separator has to be there: "cache" becomes
        // "cache/".
        filePath = folder.EndsWith('/') ? folder : folder + "/";
        Http = http;
        Runtime = runtime;
    }

    /// <summary>The cache folder, ending in "/".</summary>
    public string filePath { get; }
    public HttpClient Http { get; }
    public GameRuntime Runtime { get; }
    public bool ENABLE_GLOBAL_LOGS { get; set; } = true;
    /// <summary>GET requests sent so far (for the operator's log and the tests).</summary>
    public int Downloads { get; internal set; }

    /// <summary>MD5 of the address's ASCII bytes as 32 upper-case hexadecimal digits.</summary>
    public static string Key(string absoluteUrl) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(absoluteUrl)));

    /// <summary>
    /// Expects the form Uri.AbsoluteUri gives, which start and ClearCache both produce; another
    /// spelling of the same address would lead to another file name.
    /// </summary>
    public string PathOf(string absoluteUrl) => filePath + Key(absoluteUrl);

    public void ClearCache(string url)
    {
        try
        {
            var absolute = new Uri(url, UriKind.Absolute).AbsoluteUri;
            // Deleting a file that doesn't exist throws nothing, so clearing an address that was
            // never stored in an existing folder also logs success.
            File.Delete(PathOf(absolute));
            if (ENABLE_GLOBAL_LOGS) Log.Info(Prefix + "Cached file has been cleared: " + url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            if (ENABLE_GLOBAL_LOGS) Log.Warning(Prefix + "Error while removing cached file: " + e.Message);
        }
    }

    public void ClearAllCachedFiles()
    {
        try
        {
            // The folder itself goes as well; the next Store creates it again.
            if (Directory.Exists(filePath)) Directory.Delete(filePath, recursive: true);
            if (ENABLE_GLOBAL_LOGS) Log.Info(Prefix + "All ImageDownloader cached files has been cleared.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (ENABLE_GLOBAL_LOGS) Log.Warning(Prefix + "Error while removing cached file: " + e.Message);
        }
    }

    /// <summary>Writes a downloaded picture, then removes the oldest files beyond the folder's room.</summary>
    internal void Store(string path, byte[] bytes)
    {
        Directory.CreateDirectory(filePath);
        // Written under another name and then moved, so that the File.Exists checks never take a
        // half-written picture for a finished one.
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        // Newest first, so the running total below reaches the limit at the older files.
        var files = new DirectoryInfo(filePath).GetFiles().OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        long total = 0;
        foreach (var file in files)
        {
            // Deleted files stay in the total, so once the limit is passed all older ones go too.
            // With 30, 30, 10 and 1 MiB the totals are 30, 60, 70 and 71 against 64, and the last
            // two are removed. The file just stored is exempt.
            total += file.Length;
            if (total > MaxFolderBytes && file.FullName != Path.GetFullPath(path))
            {
                // A file in use is left in place; a later Store will come across it again.
                try { file.Delete(); }
                catch (IOException) { }
            }
        }
    }
}

/// <summary>
/// A one-shot picture loader: downloads an address once into the shared disk cache (file named by the address's
/// hash) and shows it in a picture, with an optional fade. Requests for an address being downloaded wait for that
/// download instead of starting their own.
/// </summary>
public sealed class ImageDownloader
{
    public const string UrlNotSet = "Url has not been set. Use 'load' funtion to set image url.";
    public const string UrlNotCorrect = "Url is not correct.";
    public const string TargetNotSet = "Target has not been set. Use 'into' function to set target component.";
    public const string LoadingFailed = "Loading image file has been failed.";

    private readonly ImageCache _cache;

    public bool enableLog { get; private set; }
    /// <summary>
    /// Seconds; at 0 the picture appears without a fade.
    /// </summary>
    public double fadeTime { get; private set; } = 1;
    /// <summary>
    /// When false, the file is still written and read like any other, and Finish then deletes it.
    /// </summary>
    public bool cached { get; private set; } = true;
    public RendererType rendererType { get; private set; } = RendererType.none;
    public Image? targetObj { get; private set; }
    public string? url { get; private set; }
    public Sprite? loadingPlaceholder { get; private set; }
    public Sprite? errorPlaceholder { get; private set; }
    /// <summary>
    /// Empty until start has accepted the address and the target. Finish relies on this to tell
    /// whether there can be a file to delete.
    /// </summary>
    public string uniqueHash { get; private set; } = "";
    public int progress { get; private set; }
    public bool success { get; private set; }
    /// <summary>True once the instance has finished (shown, or failed without a placeholder).</summary>
    public bool finished { get; private set; }
    public string? error { get; private set; }

    /// <summary>
    /// onDownloadedAction also carries the continuations of waiting instances, added by start. The
    /// setters below replace a handler instead of adding one, so they belong before start.
    /// </summary>
    private Action? onStartAction, onDownloadedAction, OnLoadedAction, onEndAction;
    private Action<int>? onDownloadProgressChange;
    private Action<string>? onErrorAction;

    private ImageDownloader(ImageCache cache) => _cache = cache;

    public static ImageDownloader get(ImageCache cache) => new(cache);

    /// <summary>
    /// Takes null or a malformed address without complaint; start checks it and reports through the
    /// error action.
    /// </summary>
    public ImageDownloader load(string? address) { url = address; Trace("Url set : " + address); return this; }
    public ImageDownloader into(Image image) { targetObj = image; rendererType = RendererType.uiImage; Trace("Target as UIImage set : " + image.Node.Name); return this; }
    public ImageDownloader setFadeTime(double seconds) { fadeTime = Math.Max(0, seconds); Trace("Fading time set : " + seconds); return this; }
    public ImageDownloader setCached(bool flag) { cached = flag; Trace("Cache enabled : " + flag); return this; }
    public ImageDownloader setEnableLog(bool flag) { enableLog = flag; Trace("Logging enabled : " + flag); return this; }
    public ImageDownloader setLoadingPlaceholder(Sprite picture) { loadingPlaceholder = picture; Trace("Loading placeholder has been set."); return this; }
    public ImageDownloader setErrorPlaceholder(Sprite picture) { errorPlaceholder = picture; Trace("Error placeholder has been set."); return this; }
    public ImageDownloader withStartAction(Action action) { onStartAction = action; return this; }
    public ImageDownloader withDownloadedAction(Action action) { onDownloadedAction = action; return this; }
    public ImageDownloader withDownloadProgressChangedAction(Action<int> action) { onDownloadProgressChange = action; return this; }
    public ImageDownloader withLoadedAction(Action action) { OnLoadedAction = action; return this; }
    public ImageDownloader withErrorAction(Action<string> action) { onErrorAction = action; return this; }
    public ImageDownloader withEndAction(Action action) { onEndAction = action; return this; }

    private void Trace(string line)
    {
        if (enableLog) Log.Debug(ImageCache.Prefix + line);
    }

    /// <summary>Runs the load; call on the main thread.</summary>
    public void start()
    {
        // Each refused check goes through Error, so the error and end actions run even when
        // nothing was loaded.
        if (string.IsNullOrWhiteSpace(url)) { Error(UrlNotSet); return; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Error(UrlNotCorrect);
            return;
        }
        url = uri.AbsoluteUri;
        if (rendererType == RendererType.none || targetObj == null || targetObj.Node.IsDestroyed) { Error(TargetNotSet); return; }
        Trace("Start Working.");
        if (loadingPlaceholder != null) targetObj.Sprite = loadingPlaceholder;
        onStartAction?.Invoke();
        uniqueHash = ImageCache.Key(url);

        if (_cache.underProcessImageDownloaderes.TryGetValue(uniqueHash, out var running))
        {
            // Runs after the other instance has stored the file and before that instance shows it.
            // If the download failed, there is no file and Show reports LoadingFailed. A waiting
            // instance gets no progress steps, only the final 100.
            running.onDownloadedAction += () =>
            {
                onDownloadedAction?.Invoke();
                Show();
            };
            return;
        }
        // With the file on disk everything happens inside this call, so the loaded and end actions
        // may run before start returns.
        if (File.Exists(_cache.PathOf(url)))
        {
            onDownloadedAction?.Invoke();
            Show();
            return;
        }
        // Registered before the download begins, so that the next request for this address joins
        // it. Downloaded removes the entry.
        _cache.underProcessImageDownloaderes[uniqueHash] = this;
        _ = Download(uri);
    }

    /// <summary>
    /// Runs on the caller's thread up to the first wait and may continue on a worker afterwards, so
    /// progress and result go back through the dispatcher. The expected failures are turned into a
    /// message, not thrown, as nobody awaits this task.
    /// </summary>
    private async Task Download(Uri uri)
    {
        Trace("Download started.");
        _cache.Downloads++;
        var dispatcher = _cache.Runtime.Dispatcher;
        string? failure = null;
        byte[]? body = null;
        try
        {
            // Returns once the headers are in, which lets an oversized picture be refused before
            // its body is read and lets progress be counted chunk by chunk.
            using var response = await _cache.Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var length = response.Content.Headers.ContentLength;
            // The length is null when the server doesn't state it; the comparison is then false
            // and the check inside the loop sets the limit.
            if (length > ImageCache.MaxPictureBytes) throw new InvalidDataException($"the picture is over {ImageCache.MaxPictureBytes} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                // Tested before writing, so the buffer never holds more than 8388608 bytes,
                // whatever the header claimed.
                if (buffer.Length + read > ImageCache.MaxPictureBytes) throw new InvalidDataException($"the picture is over {ImageCache.MaxPictureBytes} bytes");
                buffer.Write(chunk, 0, read);
                // Without a stated length there is nothing to divide by, so no steps are reported.
                // With 163840 bytes announced, a first full chunk of 81920 gives 50.
                if (length is > 0)
                {
                    var percent = (int)(buffer.Length * 100 / length.Value);
                    dispatcher.Post(() => Progress(percent));
                }
            }
            body = buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or IOException)
        {
            failure = e.Message;
        }
        dispatcher.Post(() => Downloaded(body, failure));
    }

    private void Progress(int percent)
    {
        progress = percent;
        Trace("Downloading progress : " + percent + "%");
        onDownloadProgressChange?.Invoke(percent);
    }

    /// <summary>
    /// Order matters: the file must be stored before onDownloadedAction runs, because the waiting
    /// instances read it from there.
    /// </summary>
    private void Downloaded(byte[]? body, string? failure)
    {
        try
        {
            if (body != null)
            {
                // A picture that can't be written counts as a failed load, since Show reads only
                // from disk.
                try { _cache.Store(_cache.PathOf(url!), body); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure ??= e.Message; }
            }
            // Called after a failed download too; otherwise the waiting instances would never
            // finish.
            onDownloadedAction?.Invoke();
            if (failure != null) Error(failure);
            else Show();
        }
        finally
        {
            // Every ending frees the key, so a later request starts afresh.
            _cache.underProcessImageDownloaderes.Remove(uniqueHash);
        }
    }

    private void Show()
    {
        progress = 100;
        onDownloadProgressChange?.Invoke(100);
        Trace("Start loading image.");
        var path = _cache.PathOf(url!);
        if (!File.Exists(path)) { Error(LoadingFailed); return; }
        // The target was destroyed during the load: the instance ends quietly, with success false
        // and no error.
        if (targetObj == null || targetObj.Node.IsDestroyed) { Finish(); return; }
        var codec = _cache.Runtime.GetService<IImageCodec>();
        var textures = _cache.Runtime.GetService<ITextureFactory>();
        RawImage? picture = null;
        // Whatever the decoder throws on damaged data, except running out of memory, is treated as
        // no picture.
        try { if (codec != null) picture = codec.Decode(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is not OutOfMemoryException) { picture = null; }
        if (picture == null || textures == null)
        {
            // A broken file would fail the same way next time: it goes.
            try { File.Delete(path); } catch (IOException) { }
            Error(LoadingFailed);
            return;
        }
        Present(textures.CreateSprite(uniqueHash, picture));
        Trace("Image has been loaded.");
        OnLoadedAction?.Invoke();
        // Set before Finish, so the end action can tell a shown picture from a failure.
        success = true;
        Finish();
    }

    /// <summary>
    /// The caller must have checked that the target exists and isn't destroyed.
    /// </summary>
    private void Present(Sprite sprite)
    {
        var image = targetObj!;
        image.Sprite = sprite;
        if (fadeTime <= 0) return;
        // The alpha found now is the end of the fade, so an image set to 0.5 rises from 0 to 0.5
        // and not to full opacity.
        var maxAlpha = image.Node.Alpha;
        image.Node.Alpha = 0;
        image.Node.FadeTo(maxAlpha, fadeTime, Ease.Linear);
    }

    /// <summary>
    /// Records the message, shows the error placeholder if the target can still take it, and ends
    /// the instance. The error action runs before the placeholder appears.
    /// </summary>
    private void Error(string message)
    {
        success = false;
        error = message;
        if (enableLog) Log.Warning(ImageCache.Prefix + "Error : " + message);
        onErrorAction?.Invoke(message);
        if (errorPlaceholder != null && targetObj != null && !targetObj.Node.IsDestroyed) Present(errorPlaceholder);
        Finish();
    }

    private void Finish()
    {
        // Makes the end action run at most once for an instance.
        if (finished) return;
        finished = true;
        // Deletion waits until here because Show needs the file. After a refused start uniqueHash
        // is still empty and nothing is deleted.
        if (!cached && url != null && uniqueHash.Length > 0)
        {
            try { File.Delete(_cache.PathOf(url)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(ImageCache.Prefix + "Error while removing cached file: " + e.Message);
            }
        }
        Trace("Operation has been finished.");
        onEndAction?.Invoke();
    }
}
