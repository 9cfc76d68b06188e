using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kestrix.Engine.Platform;
using Kestrix.Timing;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// Reachability from the network interfaces: any interface that is up with a usable address counts. The answer
/// is kept for a second, because the app asks every frame. When the game server is on this machine, the
/// loopback interface counts too: the game is then playable without any network.
/// </summary>
public sealed class NetworkReachabilityService(TimeProvider clock, bool loopbackCounts, Func<IEnumerable<NetworkInterface>>? interfaces = null)
    : INetworkReachability
{
    public const double CacheSeconds = 1.0;

    private readonly Func<IEnumerable<NetworkInterface>> _interfaces = interfaces ?? NetworkInterface.GetAllNetworkInterfaces;
    private double _checkedAt = double.NegativeInfinity;
    private NetworkReachability _last;

    public NetworkReachability Reachability
    {
        get
        {
            var now = clock.Now;
            if (now - _checkedAt < CacheSeconds) return _last;
            _checkedAt = now;
            _last = Check();
            return _last;
        }
    }

    private NetworkReachability Check()
    {
        try
        {
            foreach (var nic in _interfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback) continue;
                var loopback = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
                if (loopback && !loopbackCounts) continue;
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                {
                    var ip = address.Address;
                    if (ip.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)) continue;
                    if (!loopback && (System.Net.IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal)) continue;
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrier
                        : NetworkReachability.ReachableViaLocalArea;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>True when a server address names this machine (localhost, 127.x, ::1).</summary>
    public static bool IsLocalAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        var text = address.Contains("://", StringComparison.Ordinal) ? address : "http://" + address;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        return uri.IsLoopback;
    }
}
