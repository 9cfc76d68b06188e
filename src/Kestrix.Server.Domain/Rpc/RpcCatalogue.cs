using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;

namespace Kestrix.Server.Domain.Rpc;

/// <summary>Who sends an RPC: the user the connection logged in as on the hub (null before), and its device id.</summary>
public sealed record RpcCaller(string? UserId, string? DeviceId = null)
{
    public static RpcCaller Anonymous { get; } = new((string?)null);
}

/// <summary>What the hub sends back for one RPC, and what it learns from it.</summary>
public sealed class RpcAnswer
{
    public RpcAnswer(BaseDataModel envelope) => Envelope = envelope;

    /// <summary>The "EventResponse" envelope for the caller; the hub fills in <c>RoomId</c> and <c>LobbyId</c> of the request.</summary>
    public BaseDataModel Envelope { get; }

    /// <summary>Set by an accepted "loginuser" or "registeruser": the connection may now log in on the hub as this user.</summary>
    public string? LoggedInUserId { get; init; }

    /// <summary>Set by "n_logout" from the client: the connection's hub login ends.</summary>
    public bool LoggedOut { get; init; }

    /// <summary>Further envelopes for the same connection, sent after <see cref="Envelope"/> in this order.</summary>
    public IReadOnlyList<BaseDataModel> FollowUps { get; init; } = [];
}

/// <summary>
/// Answers every RPC of the catalogue. Requests that act for a user need a hub login, and the <c>UserId</c> and
/// account key <c>Guid</c> they carry must be the logged-in user's: a request never acts for anyone else.
/// Thread-safe; every answer is built from one or a few database transactions.
/// </summary>
public sealed partial class RpcCatalogue
{
    public const string LoginFirst = "Please log in first.";
    public const string NotYours = "This request does not belong to the logged-in user.";
    public const string Failed = "Something went wrong, please try again.";

    private readonly ServerDomain _domain;
    private readonly Action<string>? _log;
    private readonly Dictionary<string, Route> _routes;

    /// <param name="log">Receives one line per request (method, user, outcome); never a payload or a secret.</param>
    public RpcCatalogue(ServerDomain domain, Action<string>? log = null)
    {
        _domain = domain;
        _log = log;
        _routes = BuildRoutes();
    }

    /// <summary>Every method name this catalogue answers, in lower case.</summary>
    public IReadOnlyCollection<string> MethodNames => _routes.Keys;

    private enum Access
    {
        /// <summary>No login needed; a <c>UserId</c> sent by a logged-in caller must still be the caller's.</summary>
        Public,

        /// <summary>Login needed; the request carries no user of its own.</summary>
        LoggedIn,

        /// <summary>Login needed; the request's <c>UserId</c> must be the caller's.</summary>
        User,

        /// <summary>Login needed; <c>UserId</c> and the account key <c>Guid</c> must be the caller's.</summary>
        UserAndKey,
    }

    private sealed record Route(Access Access, Func<Request, Reply> Handle, bool AnswerInactive = false);

    /// <summary>One request being answered: its data, the caller and the caller's account (for non-public routes).</summary>
    private sealed record Request(RpcRequestData Data, RpcCaller Caller, AccountRow? Account)
    {
        public AccountRow User => Account ?? throw new InvalidOperationException("A user route ran without an account.");
    }

    private sealed record Reply(bool Status, string Message, object? Data)
    {
        public string? LoggedInUserId { get; init; }
        public bool LoggedOut { get; init; }
        public IReadOnlyList<BaseDataModel> FollowUps { get; init; } = [];
    }

    private static Reply Ok(object? data, string message = "") => new(true, message, data);

    private static Reply No(string message) => new(false, message, null);

    private static Reply From<T>(Outcome<T> outcome) => outcome.Ok ? Ok(outcome.Value, outcome.Message) : No(outcome.Message);

    /// <summary>The answer to one RPC envelope. Never throws: a fault becomes a refusal with a general message.</summary>
    public RpcAnswer Handle(RpcCaller caller, string? methodName, JsonElement? data)
    {
        var method = methodName?.Trim().ToLowerInvariant() ?? "";
        Reply reply;
        try
        {
            reply = Dispatch(caller, method, new RpcRequestData(data));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log?.Invoke($"RPC {method} failed: {ex.GetType().Name}: {ex.Message}");
            reply = No(Failed);
        }
        _log?.Invoke($"RPC {method} user {caller.UserId ?? "-"}: {(reply.Status ? "ok" : "refused")} {reply.Message}");
        return new RpcAnswer(Envelope(method, reply.Status, reply.Message, reply.Data))
        {
            LoggedInUserId = reply.LoggedInUserId,
            LoggedOut = reply.LoggedOut,
            FollowUps = reply.FollowUps,
        };
    }

    public static BaseDataModel Envelope(string method, bool status, string? message, object? data) => new()
    {
        Type = RequestType.RPC,
        Method = method,
        Status = status,
        Message = message,
        Data = data,
        ActionCode = 0,
    };

    /// <summary>The forced-logout message the hub pushes to a user's connections.</summary>
    public static BaseDataModel LogoutEnvelope(string message) => Envelope(RPC.N_LOGOUT, true, message, null);

    public static BaseDataModel HeadlinesEnvelope(HeadlinesPushModel headlines) => Envelope(RPC.N_HEADLINES, true, "", headlines);

    public static BaseDataModel NoticeEnvelope(NoticeModel notice) => Envelope(RPC.N_NOTICE, true, "", notice);

    /// <summary>The banner push the hub sends to every player.</summary>
    public static BaseDataModel BannerListEnvelope(IReadOnlyList<BannerDataModel> banners) => Envelope(RPC.BANNER_LIST, true, "", banners.ToList());

    private Reply Dispatch(RpcCaller caller, string method, RpcRequestData data)
    {
        if (!_routes.TryGetValue(method, out var route))
            return No($"Unknown request \"{method}\".");

        AccountRow? account = null;
        if (caller.UserId is not null)
            account = _domain.Accounts.Find(caller.UserId);
        var sentUserId = data["UserId"]?.Trim();
        if (route.Access == Access.Public)
        {
            // Even a public request never names another user than the one logged in.
            if (account is not null && data.Has("UserId") && !string.IsNullOrEmpty(sentUserId) && sentUserId != account.UserId)
                return No(NotYours);
            return route.Handle(new Request(data, caller, account));
        }

        if (account is null)
            return No(LoginFirst);
        if (route.Access != Access.LoggedIn && sentUserId != account.UserId)
            return No(NotYours);
        if (route.Access == Access.LoggedIn && data.Has("UserId") && sentUserId != account.UserId)
            return No(NotYours);
        if (route.Access == Access.UserAndKey && !Secrets.TextEquals(account.AccountKey, data["Guid"]?.Trim()))
            return No(NotYours);
        if (!account.IsActive && !route.AnswerInactive)
            return No(AccountService.DeactivatedMessage);
        return route.Handle(new Request(data, caller, account));
    }
}
