using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Rpc;

namespace Kestrix.Server.Rpc;

/// <summary>
/// The RPC catalogue on the hub: a successful "loginuser" or "registeruser" vouches for the connection's hub
/// login, "n_logout" ends it, and follow-up envelopes go out right after the answer.
/// </summary>
public sealed class CatalogueRpcHandler(RpcCatalogue catalogue) : IRpcHandler
{
    public IReadOnlyList<BaseDataModel> Handle(RpcCall call)
    {
        var request = call.Request;
        var answer = catalogue.Handle(new RpcCaller(call.UserId, call.DeviceId), request.Method, Data(request.Data));
        if (answer.LoggedInUserId is { } userId)
            call.Logins.Grant(call.ConnectionId, userId);
        if (answer.LoggedOut)
            call.Logins.EndLogin(call.ConnectionId);

        var envelopes = new List<BaseDataModel>(1 + answer.FollowUps.Count) { answer.Envelope };
        envelopes.AddRange(answer.FollowUps);
        foreach (var envelope in envelopes)
        {
            // Answers belong to the room the request came from, and carry the caller's correlation number back.
            envelope.RoomId = request.RoomId;
            envelope.LobbyId = request.LobbyId;
            envelope.ActionCode = request.ActionCode;
        }
        return envelopes;
    }

    private static JsonElement? Data(object? data) => data switch
    {
        null => null,
        JsonElement element => element,
        _ => JsonSerializer.SerializeToElement(data, data.GetType(), KestrixJson.Options),
    };
}
