using System.Diagnostics;
using System.Text.Json;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Tests.Net;

/// <summary>The app headless with the server manager on a fake hub client, the RPC and API controllers, and a fake
/// HTTP handler for the form posts; a stored profile and the control panel at "http://panel.test/".</summary>
public sealed class RpcFixture : IDisposable
{
    public const string Profile = """
        {"Guid":"acct-key-guid","Pin":"4321","UserId":"u-17","UName":"asha","Coins":50,"userType":"Registered"}
        """;

    public RpcFixture(bool connect = true, string? profile = Profile, AppConfig? config = null)
    {
        Net = new NetFixture(config: (config ?? Kestrix.Tests.App.AppFixture.DefaultConfig) with { ControlPanelBaseAddress = "http://panel.test/" });
        if (profile != null) Prefs.SetUserProfile(profile);
        Rpc = new RpcController { HttpClient = new HttpClient(Http) };
        Net.App.Runtime.Scenes.Persistent.AddChild(new Node("RpcController")).AddComponent(Rpc);
        Api = new APIController();
        Net.App.Runtime.Scenes.Persistent.AddChild(new Node("APIController")).AddComponent(Api);
        Net.Manager.ApiHttpClient = new HttpClient(ApiHttp);
        Net.Frame();
        if (connect) Net.ConnectNow();
    }

    public NetFixture Net { get; }
    public RpcController Rpc { get; }
    public APIController Api { get; }
    public FakeHttp Http { get; } = new();
    public FakeHttp ApiHttp { get; } = new();
    public Kestrix.Tests.App.AppFixture App => Net.App;
    public PreferenceManager Prefs => App.Prefs;
    public IReadOnlyList<string> Logs => Net.Logs.Lines;

    /// <summary>The RPC envelopes sent so far, in order.</summary>
    public List<JsonElement> SentRpc() => Net.Sent(NetworkConstent.OnRequestEvent).Select(j => JsonDocument.Parse(j).RootElement).ToList();

    public List<string> SentMethods() => SentRpc().Select(e => e.GetProperty("Method").GetString()!).ToList();

    public JsonElement LastSent(string method) => SentRpc().Last(e => e.GetProperty("Method").GetString() == method).GetProperty("Data");

    /// <summary>An RPC answer from the server, through the real hub path, handled in the next frame.</summary>
    public void Answer(string method, object? data, bool status = true, string? message = "")
    {
        var json = data is string text ? JsonDocument.Parse(text).RootElement : (object?)data;
        Net.Receive(HubClientMethods.EventResponse, new BaseDataModel { Type = RequestType.RPC, Method = method, Data = json, Status = status, Message = message });
    }

    public string? Toast => App.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Select(t => t.Text.Text).LastOrDefault();
    public bool DataLoaderShown => App.Dialogs.DataLoaderDialog.Node.ActiveSelf;
    public bool MessageLoaderShown => App.Dialogs.LoaderDialog.Node.ActiveSelf;

    /// <summary>Runs frames until <paramref name="condition"/> holds: only for work finished on a pool thread (HTTP).</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Net.Frame();
            if (condition()) return;
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Waited 10 s for " + what);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        if (!Rpc.Node.IsDestroyed) Rpc.Node.Destroy();
        if (!Api.Node.IsDestroyed) Api.Node.Destroy();
        Net.Dispose();
    }
}
