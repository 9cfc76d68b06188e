using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Net;

/// <summary>
/// The one RPC channel: builds each request of the catalogue, keeps it in a queue (one per name) until the hub is
/// alive, sends it as an RPC envelope, and dispatches the answers (<see cref="RpcResponse"/>). Also the plain
/// control-panel endpoints. Lives through scene loads; everything runs on the main thread.
/// </summary>
public sealed partial class RpcController : Component
{
    /// <summary>The pending queue, in the order the requests were made.</summary>
    public List<RpcRequestModel> RpcRequestsList { get; } = [];

    /// <summary>The server manager the requests go through; the running one unless a test sets another.</summary>
    public Func<ServerManager?> Server { get; set; }

    public RpcController() => Server = () => GetService<ServerManager>();

    /// <summary>Signs the player out of Google; set by the sign-in wrapper. A refused registration calls it.</summary>
    public Action? GoogleSignOut { get; set; }

    private bool _attached;

    private string Name => GetType().Name;

    // ---------- lifecycle ----------

    protected override void OnEnable()
    {
        if (Runtime.GetService<RpcController>() is { } other && other != this && !other.Node.IsDestroyed)
        {
            Log.Warning("RpcController::a second controller was made; it removes itself");
            Node.Destroy();
            return;
        }
        Runtime.AddService(this);
        if (Node.Parent != Runtime.Scenes.Persistent) Runtime.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void Start() => AttachToServer();

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
        if (_attached) Server()?.DetachRpc();
    }

    private void AttachToServer()
    {
        var server = Server();
        if (server == null)
        {
            Log.Warning($"{Name}::no server manager to take the RPC answers");
            return;
        }
        server.AttachRpc(RpcResponse);
        _attached = true;
    }

    // A send that waits for the connection keeps only the latest success callback (IsAlive). When a room
    // operation or a server switch replaced the one of a queued request, the queue would wait for the next
    // request; sending it as soon as the connection is seen up keeps requests and their loaders from hanging.
    protected override void Update()
    {
        if (RpcRequestsList.Count == 0) return;
        var server = Server();
        if (server is { IsConnected: true }) SendQueued(server);
    }

    // ---------- sending ----------

    /// <summary>Queues one RPC (dropped when one of that name is waiting) and sends the queue once the hub is alive.</summary>
    public void WebRPC(string rpcName, object? data, int actionCode)
    {
        ManageRPCRequest(new RpcRequestModel { Method = rpcName, Data = data, ActionCode = actionCode }, true);
        var server = Server();
        if (server == null)
        {
            Log.Warning($"{Name}::{rpcName} waits: no server manager");
            return;
        }
        var sent = false;
        server.IsAlive(() =>
        {
            if (sent) return;
            sent = true;
            SendQueued(server);
        }, _ => { });
    }

    /// <summary>Adds a request unless one of the same method is waiting; with <paramref name="IsRequestToAdd"/>
    /// false removes the waiting one of that method.</summary>
    public List<RpcRequestModel> ManageRPCRequest(RpcRequestModel rpcData, bool IsRequestToAdd)
    {
        var waiting = RpcRequestsList.FindIndex(r => r.Method == rpcData.Method);
        if (IsRequestToAdd)
        {
            if (waiting >= 0) Log.Debug("ManageRPCRequest :::::Request already exists..." + rpcData.Method);
            else RpcRequestsList.Add(rpcData);
        }
        else if (waiting >= 0)
        {
            RpcRequestsList.RemoveAt(waiting);
        }
        return RpcRequestsList;
    }

    private void SendQueued(ServerManager server)
    {
        // Copied and cleared first: a request made during the loop waits for the next drain.
        var batch = RpcRequestsList.ToList();
        RpcRequestsList.Clear();
        foreach (var request in batch)
            server.RaiseEvent(request.Method ?? "", request.Data, request.ActionCode, RequestType.RPC);
    }

    /// <summary>Writes the request's debug line (with the request, secrets left out, when asked) and queues it.</summary>
    private void Request(string rpcName, string tag, object? data, bool logData, RpcLoader loader = RpcLoader.None, string? loaderText = null)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "{0}:::LudoRpc." + tag + ":::[{1}]::::Data:::\n", Name, rpcName);
        Log.Debug(logData ? line + KestrixJson.ForLog(data) : line);
        var dialogs = GetService<ApplicationDialogManager>();
        switch (loader)
        {
            case RpcLoader.Data:
                dialogs?.ShowDataLoader();
                break;
            case RpcLoader.Message:
                dialogs?.ShowLoader(loaderText ?? "");
                break;
        }
        WebRPC(rpcName, data, 0);
    }

    private enum RpcLoader
    {
        None,
        Data,
        Message,
    }

    // ---------- stored profile ----------

    private UserProfileModel Profile => this.Prefs().GetUserProfile() ?? new UserProfileModel();

    private Dictionary<string, string?> UserMap() => new() { ["UserId"] = Profile.UserId };

    private Dictionary<string, string?> UserKeyMap()
    {
        var profile = Profile;
        return new() { ["UserId"] = profile.UserId, ["Guid"] = profile.Guid };
    }

    private static string Amount(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Replaces coin balances in the stored profile. The merge always writes the lock flag, so the
    /// stored one is passed back: a balance update never unlocks a locked profile.</summary>
    private void MergeCoins(double? coins, double? winCoins = null)
    {
        var locked = this.Prefs().GetUserProfile()?.IsProfileLock ?? false;
        this.Prefs().UpdateUserProfile(null, null, null, null, null, null, coins is { } c ? Amount(c) : null,
            null, null, null, null, null, null, null, null, null, locked, winCoins is { } w ? Amount(w) : null);
    }
}
