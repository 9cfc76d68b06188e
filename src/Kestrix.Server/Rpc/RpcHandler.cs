using Kestrix.Protocol;

namespace Kestrix.Server.Rpc;

/// <summary>Lets a login call vouch for a connection, so that its user login on the hub is accepted.</summary>
public interface ILoginGrants
{
    void Grant(string connectionId, string userId);
}

/// <summary>One RPC envelope from a connection, with the user that connection logged in as (null before the login).</summary>
public sealed record RpcCall(string ConnectionId, string? UserId, BaseDataModel Request, ILoginGrants Logins);

/// <summary>Answers RPC envelopes. Calls come one at a time, under the hub's lock.</summary>
public interface IRpcHandler
{
    /// <summary>The answer envelope to send back, or null for none.</summary>
    BaseDataModel? Handle(RpcCall call);
}

/// <summary>The handler until the RPC catalogue exists: every request gets a refused answer naming its method.</summary>
public sealed class RefusingRpcHandler : IRpcHandler
{
    public const string UnknownRequestMessage = "This request is not available on this server.";

    public BaseDataModel? Handle(RpcCall call) => Refused(call.Request, UnknownRequestMessage);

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
