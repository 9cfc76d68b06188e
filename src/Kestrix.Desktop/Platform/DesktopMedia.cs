using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// No embedded web view on this desktop build: <see cref="IsAvailable"/> is false, and a page asked for anyway
/// opens in the system browser, so the player still gets it.
/// </summary>
public sealed class BrowserWebView(IBrowser browser) : IWebView
{
    public bool IsAvailable => false;

    public void Open(string url, string title)
    {
        Log.Info($"WebView::no embedded web view; opening '{title}' in the system browser");
        browser.OpenUrl(url);
    }
}

/// <summary>No video player on this desktop build; a video asked for anyway opens in the system browser.</summary>
public sealed class BrowserVideoPlayer(IBrowser browser) : IVideoPlayer
{
    public bool IsAvailable => false;

    public void Play(string url)
    {
        Log.Info("VideoPlayer::no video player; opening the video in the system browser");
        browser.OpenUrl(url);
    }
}

/// <summary>A desktop reports no location.</summary>
public sealed class UnavailableLocation : ILocationService
{
    public bool IsAvailable => false;
    public Task<GeoPosition?> GetPositionAsync() => Task.FromResult<GeoPosition?>(null);
}

/// <summary>Quitting ends the host's loop at the end of the frame.</summary>
public sealed class DesktopAppLifecycle(GameRuntime runtime) : IAppLifecycle
{
    public void Quit() => runtime.Quit();
}
