using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// The system browser through the OS opener. Only absolute http and https addresses go out, as one argument,
/// so an address can never become a file, another scheme's handler or a shell command.
/// </summary>
public sealed class DesktopBrowser(IProcessRunner runner) : IBrowser
{
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Warning($"Browser::refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var address = uri.AbsoluteUri;
        var (program, args) = Opener(address);
        if (runner.Start(program, args)) return true;
        Log.Error($"Browser::could not start {program} for {address}");
        return false;
    }

    private static (string Program, string[] Args) Opener(string address)
    {
        if (OperatingSystem.IsWindows()) return ("rundll32", ["url.dll,FileProtocolHandler", address]);
        if (OperatingSystem.IsMacOS()) return ("open", [address]);
        return ("xdg-open", [address]);
    }
}
