/*
 * Answers sealed tournament requests: HandleSealed opens the text with the API key, passes the
 * envelope inside to Handle, and seals the answer with the same key. Handle checks the method name
 * and the user, then hands the call to the domain's tournament or table service and wraps the
 * outcome in a reply envelope. A request that cannot be opened or read comes back as status 400
 * with plain text, while a refusal by the domain travels sealed under status 200. The domain and
 * the key are the only state, both set at construction.
 */
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Rpc;

namespace Kestrix.Server.Domain.Tournaments;

/// <summary>
/// The sealed tournament API: one form field "Data" holds a sealed request envelope (API key); the answer body is
/// an <see cref="ApiDataModel"/> whose "Data" holds the sealed answer envelope. Every request names its user and
/// account key, checked in constant time.
/// </summary>
public sealed class TournamentApi
{
    private readonly ServerDomain _domain;
    private readonly string _apiKey;

    public TournamentApi(ServerDomain domain, string apiKey)
    {
        // Sealing once here makes an unusable key fail at construction, because HandleSealed takes
        // the text of its sealed answer without looking at Ok.
        var probe = Encrypt.ToEncrypt("", apiKey);
        if (!probe.Ok)
            throw new ArgumentException("The API key cannot seal: " + probe.Error, nameof(apiKey));
        _domain = domain;
        _apiKey = apiKey;
    }

    /// <summary>HTTP status and body for one sealed request text.</summary>
    public (int Status, string Body) HandleSealed(string? sealedRequest)
    {
        if (string.IsNullOrEmpty(sealedRequest))
            return (400, "The form field \"Data\" is missing.");
        var opened = Encrypt.ToDecrypt(sealedRequest, _apiKey);
        if (!opened.Ok)
            return (400, "The request does not open with this server's API key.");
        if (!KestrixJson.TryDeserialize<BaseDataModel>(opened.Text, out var request, out _))
            return (400, "The request is not an envelope.");
        var answer = Handle(request.Method, request.Data as JsonElement?);
        var sealedAnswer = Encrypt.ToEncrypt(KestrixJson.Serialize(answer), _apiKey);
        return (200, KestrixJson.Serialize(new ApiDataModel { Data = sealedAnswer.Text }));
    }

    /// <summary>The answer envelope of one API method.</summary>
    public BaseDataModel Handle(string? methodName, JsonElement? data)
    {
        var method = methodName?.Trim().ToLowerInvariant() ?? "";
        var request = new RpcRequestData(data);
        var account = _domain.Accounts.Authenticate(request["UserId"], request["Guid"]);
        BaseDataModel Reply(bool status, string? message, object? value) => new()
        {
            Type = RequestType.API, Method = method, Status = status, Message = message, Data = value, ActionCode = 0,
        };
        // Data is filled only for a successful outcome; a refusal carries its message and null.
        BaseDataModel From<T>(Outcome<T> outcome) => Reply(outcome.Ok, outcome.Message, outcome.Ok ? outcome.Value : null);

        // This list guards the switch below, whose last arm serves CURRENT_GAME for whatever is
        // left: a method listed here without an arm of its own would be answered as CURRENT_GAME.
        // An unknown name is refused before the account result is looked at.
        if (method is not (ApiMethod.GET_LIVE_TOURNAMENT_LIST or ApiMethod.GET_COMPLETED_TOURNAMENT_LIST or ApiMethod.GET_TOURNAMENT_DETAILS
            or ApiMethod.GET_TOURNAMENT_WINNING_LIST or ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST or ApiMethod.JOIN_TOURNAMENT or ApiMethod.CURRENT_GAME))
            return Reply(false, $"Unknown request \"{method}\".", null);
        if (!account.Ok)
            return Reply(false, account.Message, null);
        var user = account.Value;
        var tournaments = _domain.Tournaments;
        var tid = request["Tid"];
        return method switch
        {
            ApiMethod.GET_LIVE_TOURNAMENT_LIST => Reply(true, "", tournaments.Live()),
            ApiMethod.GET_COMPLETED_TOURNAMENT_LIST => Reply(true, "", tournaments.Completed(user)),
            ApiMethod.GET_TOURNAMENT_DETAILS => From(tournaments.Details(user, tid)),
            ApiMethod.GET_TOURNAMENT_WINNING_LIST => From(tournaments.Winnings(tid)),
            ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST => From(tournaments.Leaderboard(user, tid)),
            ApiMethod.JOIN_TOURNAMENT => From(tournaments.Join(user, tid)),
            _ => _domain.Tables.CurrentGame(user) is { } game ? Reply(true, "", game) : Reply(false, "", null),
        };
    }
}
