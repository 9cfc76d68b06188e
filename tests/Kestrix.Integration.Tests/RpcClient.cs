using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Net;

namespace Kestrix.Integration.Tests;

/// <summary>
/// The client app of <see cref="HubClient"/> with the RPC and tournament API controllers, pointed at a test
/// server's control panel and tournament endpoint, and without a stored profile.
/// </summary>
public sealed class RpcClient : IDisposable
{
    public RpcClient(TestServer server, string deviceId = "device-1")
    {
        Server = server;
        Hub = new HubClient(server.HostAndPort, deviceId: deviceId, config: new AppConfig { ControlPanelBaseAddress = server.Address + "/" });
        Prefs.ResetUserProfile();
        // Contact data turns the API address into this host's "/api/method".
        Hub.Manager.TournamentApiHost = server.Address;
        var persistent = Hub.Runtime.Scenes.Persistent;
        Rpc = persistent.AddChild(new Node("RpcController")).AddComponent<RpcController>();
        Api = persistent.AddChild(new Node("APIController")).AddComponent<APIController>();
        Hub.Driver.Frame();
    }

    public TestServer Server { get; }
    public HubClient Hub { get; }
    public PreferenceManager Prefs => Hub.Prefs;
    public RpcController Rpc { get; }
    public APIController Api { get; }
    public IReadOnlyList<string> Logs => Hub.Logs.Lines;

    public string? Toast => Hub.Runtime.GetService<ApplicationManager>()?.ToastObjectList.Select(t => t.Text.Text).LastOrDefault();

    public Task Until(Func<bool> condition, string what) => Hub.Until(condition, what);

    /// <summary>What callbacks that must not run were called with; a callback cannot fail the test from the main
    /// thread's dispatcher, so it leaves its word here.</summary>
    public List<string> Failures { get; } = [];

    public void Fail(string what) => Failures.Add(what);

    /// <summary>Starts a request and waits until its callback has run; returns what the callback got.</summary>
    public async Task<T> Ask<T>(Action<Action<T>> request, string what)
    {
        var done = false;
        T result = default!;
        request(value =>
        {
            result = value;
            done = true;
        });
        await Until(() => done || Failures.Count > 0, what);
        Assert.Empty(Failures);
        return result;
    }

    public void Dispose()
    {
        if (!Rpc.Node.IsDestroyed) Rpc.Node.Destroy();
        if (!Api.Node.IsDestroyed) Api.Node.Destroy();
        Hub.Dispose();
    }
}
