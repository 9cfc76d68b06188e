using Kestrix.Protocol;

namespace Kestrix.Server.Rpc;

/// <summary>What a login call may change about a connection's hub login.</summary>
public interface ILoginGrants
{
    /// <summary>Vouches for the connection: its user login on the hub as <paramref name="userId"/> is accepted.</summary>
    void Grant(string connectionId, string userId);

    /// <summary>Ends the connection's hub login (and its grants); the user must log in through the server again.</summary>
    void EndLogin(string connectionId);
}

/// <summary>
/// One RPC envelope from a connection, with the user that connection logged in as on the hub (null before the
/// login) and the device it logged in from.
/// </summary>
public sealed record RpcCall(string ConnectionId, string? UserId, BaseDataModel Request, ILoginGrants Logins, string? DeviceId = null);

/// <summary>
/// Answers RPC envelopes. Calls of one connection come one at a time; calls of different connections may run at
/// the same time, outside the hub's lock.
/// </summary>
public interface IRpcHandler
{
    /// <summary>The envelopes to send back to the caller, in order; empty for none.</summary>
    IReadOnlyList<BaseDataModel> Handle(RpcCall call);
}

/// <summary>A handler that offers nothing: every request gets a refused answer naming its method.</summary>
public sealed class RefusingRpcHandler : IRpcHandler
{
    public const string UnknownRequestMessage = "This request is not available on this server.";

    public IReadOnlyList<BaseDataModel> Handle(RpcCall call) => [Refused(call.Request, UnknownRequestMessage)];

    public static BaseDataModel Refused(BaseDataModel request, string message) => new()
    {
        Type = RequestType.RPC,
        RoomId = request.RoomId,
        LobbyId = request.LobbyId,
        Method = request.Method,
        Message = message,
        Data = null,
        Status = false,
        ActionCode = request.ActionCode,
    };
}
