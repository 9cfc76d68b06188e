/*
 * Asks a configured web address for the device's public IP address and offers the answer to the
 * server manager. Awake registers the service and takes the address from the settings; Start
 * connects it to the server and sends the one request if there is a network. The request runs on a
 * worker thread, but its result is stored through the dispatcher. A failure is only logged and
 * leaves IpAddress empty.
 */
using System.Net;
using Kestrix.App;
using Kestrix.Engine;

namespace Kestrix.Account;

/// <summary>Learns the device's public address once at start; the hub login carries it.</summary>
public sealed class DeviceManager : Component
{
    /// <summary>An echo answer longer than this is not an address.</summary>
    public const int MaxAnswerLength = 64;

    /// <summary>
    /// One client for the whole process, so it must not be disposed with a component.
    /// </summary>
    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(15) };
    /// <summary>
    /// A value set before Awake wins over the settings; if both are empty, no request is made.
    /// </summary>
    public string GET_IP_ADDRES_URL = "";

    /// <summary>The client of the one request; tests put one on a local handler here.</summary>
    public HttpClient Http { get; set; } = SharedHttp;

    public string IpAddress { get; private set; } = "";

    /// <summary>The running request, for callers that want to follow it.</summary>
    public Task? Pending { get; private set; }

    protected override void Awake()
    {
        Runtime.AddService(this);
        if (Node.Parent != Runtime.Scenes.Persistent) Runtime.Scenes.DontDestroyOnLoad(Node);
        if (GET_IP_ADDRES_URL.Length == 0) GET_IP_ADDRES_URL = this.AppSettings().IpEchoAddress.Trim();
    }

    protected override void Start()
    {
        // Hands over a function and not the text, because the address is usually not known yet at
        // this point.
        if (GetService<Net.ServerManager>() is { } server && server.Node.Runtime == Runtime) server.PublicIpAddress = () => IpAddress;
        // One attempt, only with network; the address stays empty for the run otherwise.
        if (ApplicationManager.GetInternetStatus(Node.Runtime)) Pending = GetIpAddress();
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    public Task GetIpAddress()
    {
        var url = GET_IP_ADDRES_URL;
        if (url.Length == 0)
        {
            Log.Debug("DeviceManager::no IP-echo address is configured");
            return Task.CompletedTask;
        }
        // Fetched before the work moves to another thread, so the worker does not touch Runtime.
        var dispatcher = Runtime.Dispatcher;
        return Task.Run(async () =>
        {
            string? address = null;
            try
            {
                // Returns once the headers are in, so that ReadShort can stop early instead of
                // buffering a long body.
                using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                var text = await ReadShort(response).ConfigureAwait(false);
                if (IPAddress.TryParse(text, out var ip)) address = ip.ToString();
                else Log.Warning("DeviceManager::the IP-echo answer is not an address");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or IOException)
            {
                Log.Warning($"DeviceManager::public address not learnt: {e.Message}");
            }
            if (address == null) return;
            // Lets the returned task end only after IpAddress is set, so whoever awaits Pending
            // can read it. The option keeps the rest of the task from running inline on the
            // dispatcher.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            dispatcher.Post(() =>
            {
                IpAddress = address;
                Log.Debug("IpAddress:::::" + address);
                done.TrySetResult();
            });
            await done.Task.ConfigureAwait(false);
        });
    }

    private static async Task<string> ReadShort(HttpResponseMessage response)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        // One character more than allowed, which tells an answer of exactly 64 from a longer one.
        // A longer one becomes an empty text, which then fails to parse.
        var buffer = new char[MaxAnswerLength + 1];
        using var reader = new StreamReader(stream);
        var read = await reader.ReadBlockAsync(buffer, 0, buffer.Length).ConfigureAwait(false);
        return read > MaxAnswerLength ? "" : new string(buffer, 0, read).Trim();
    }
}
