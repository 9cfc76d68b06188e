using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Social;

/// <summary>
/// Opens web pages for every screen: in the embedded web view where the platform has one, otherwise in the
/// system browser, and always says in a toast what happened, so no link click goes unanswered.
/// </summary>
public sealed class BrowserController(Func<IBrowser?> browsers, Func<IWebView?> webViews, Action<string> toast)
{
    public const string OpenedInBrowser = "{0} is open in your web browser.";
    public const string NoAddress = "{0} is not available: the server gives no address for it.";
    public const string NotWebAddress = "{0} cannot be opened: its address is not a web page.";
    public const string NoBrowser = "{0} cannot be opened: this computer has no web browser to show it.";
    public const string BrowserFailed = "{0} cannot be opened: the web browser did not start. Its address is {1}";

    /// <summary>With fixed services (the platform's own are looked up at each page, so a replaced one is used).</summary>
    public BrowserController(IBrowser? browser, IWebView? webView, Action<string> toast) : this(() => browser, () => webView, toast) { }

    /// <summary>Raised after each page shown, with its address (the profile refresh of the embedded view hangs on it).</summary>
    public event Action<string>? PageOpened;

    /// <summary>Shows the page; false, with the reason in a toast, when it could not be.</summary>
    public bool LoadPage(string? url, string title)
    {
        var address = (url ?? "").Trim();
        if (address.Length == 0) return Refuse(NoAddress, title);
        if (!IsWebAddress(address)) return Refuse(NotWebAddress, title);
        Log.Info("URL changed: " + address);
        var webView = webViews();
        var browser = browsers();
        if (webView is { IsAvailable: true })
        {
            webView.Open(address, title);
            PageOpened?.Invoke(address);
            return true;
        }
        if (browser == null) return Refuse(NoBrowser, title);
        if (!browser.OpenUrl(address)) return Refuse(BrowserFailed, title, address);
        toast(string.Format(OpenedInBrowser, title));
        PageOpened?.Invoke(address);
        return true;
    }

    /// <summary>A page of the product web site by its path ("/contact-us/").</summary>
    public bool LoadSitePage(AppConfig config, string path, string title) => LoadPage(config.WebPage(path), title);

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    private bool Refuse(string format, string title, string address = "")
    {
        var text = string.Format(format, title, address);
        Log.Warning("BrowserController::" + text);
        toast(text);
        return false;
    }
}

/// <summary>Opens a chat with a number in the chat app's click-to-chat web page.</summary>
public sealed class WhatsAppOpener(BrowserController browser, string clickToChatBase)
{
    public const string Title = "The chat";

    /// <summary>The address of a chat: only the digits of the number, the message escaped.</summary>
    public static string Address(string baseAddress, string? number, string? msg)
    {
        var digits = System.Text.RegularExpressions.Regex.Replace(number ?? "", @"[^\d]", "");
        return baseAddress.TrimEnd('/') + "/send?phone=" + digits + "&text=" + Uri.EscapeDataString(msg ?? "");
    }

    public bool OpenWhatsApp(string? number, string? msg) =>
        clickToChatBase.Trim().Length == 0 ? browser.LoadPage("", Title) : browser.LoadPage(Address(clickToChatBase.Trim(), number, msg), Title);
}
