/*
 * Logs users in on hub connections, seats them in rooms and carries messages between clients and
 * the rooms' games. A frame enters at Receive, which parses it, opens its sealed argument, runs
 * the handler found in Methods and returns the reply text; whatever else a client is told goes out
 * sealed through Push. The maps of users, grants, lobbies and rooms change under _gate, and a game
 * runs under its own room's Gate; where both are held, _gate is taken first. Games keep that order
 * by queueing their timers and close requests, which RunDueGames works off later. Sweep has to be
 * called again and again from outside, because it runs the due games and ends the lifetimes of
 * seats, empty rooms and idle users.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hosting;
using Kestrix.Server.Rooms;
using Kestrix.Server.Rpc;
using Kestrix.Server.Transport;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Hub;

/// <summary>
/// The hub "Event": every hub method takes one text sealed with the hub key and is answered with the client
/// methods. A connection acts only as the user it logged in; all hub state changes under one lock.
/// </summary>
public sealed partial class EventHub : IHubDispatcher, ILoginGrants
{
    public const string HubName = "Event";

    /// <summary>
    /// Has to stand above FrameReaderOptions, which copies MaxDepth from it: static fields are
    /// initialised in text order, and read too early it would give 0, which the reader takes as its
    /// own default depth of 64.
    /// </summary>
    private static readonly JsonDocumentOptions FrameOptions = new() { MaxDepth = 32 };

    /// <summary>
    /// The outer lock. Code that holds a room's Gate must not wait for this one, since joins and
    /// closes take the two the other way round and the threads could block each other for good.
    /// </summary>
    private readonly object _gate = new();
    private readonly ServerSettings _settings;
    // Every push is sealed with the hub key: its key schedule is made once.
    private readonly PayloadSealer _sealer;
    /// <summary>
    /// Times the lifetimes of seats, rooms and users and the join limit.
    /// </summary>
    private readonly TimeProvider _clock;
    /// <summary>
    /// Times the games: their due times and the Now they see through their channel. It is the same
    /// clock as the one above unless the constructor is given another.
    /// </summary>
    private readonly TimeProvider _tableClock;
    private readonly ConnectionRegistry _registry;
    private readonly ILogger _log;
    private readonly IRpcHandler _rpc;
    private readonly IRoomGames _games;

    // Game timers: rooms by the time their game asked to be woken. Stale entries are skipped when they come due.
    private readonly PriorityQueue<Room, double> _wakeups = new();
    /// <summary>
    /// The innermost lock, held just for a single queue operation. ScheduleWakeup takes it while
    /// holding a room's Gate, so nobody may wait for a room while holding this.
    /// </summary>
    private readonly object _wakeupGate = new();
    /// <summary>
    /// Rooms whose game asked to be closed. The request waits here because closing needs _gate,
    /// which a game's thread may not take while it is inside its room's lock.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Room Room, string Reason)> _closeRequests = new();

    /// <summary>
    /// Keyed by user id. An entry outlives its connection, so that a returning device finds its
    /// seat and its last login again, until ForgetIdleUsers drops it.
    /// </summary>
    private readonly Dictionary<string, UserState> _users = new(StringComparer.Ordinal);
    // Users forgotten while logged out: only their ids stay, so their devices still need the server's login.
    private readonly HashSet<string> _loggedOut = new(StringComparer.Ordinal);
    /// <summary>
    /// Connection id to user id, the reverse of UserState.ConnectionId. Login and Detach change
    /// both sides together; an entry left on one side would let an old connection go on acting as
    /// the user.
    /// </summary>
    private readonly Dictionary<string, string> _userOfConnection = new(StringComparer.Ordinal);
    // The user each connection's latest catalogue login vouches for: one a connection, gone with it.
    private readonly Dictionary<string, string> _grants = new(StringComparer.Ordinal);
    /// <summary>
    /// Names are compared by exact case, so "a" and "A" are two lobbies.
    /// </summary>
    private readonly Dictionary<string, Lobby> _lobbiesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// The same lobbies by their generated id; entries are added and removed together with those in
    /// the map by name.
    /// </summary>
    private readonly Dictionary<string, Lobby> _lobbiesById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by user id. While a user has an entry here, ForgetIdleUsers keeps that user.
    /// </summary>
    private readonly Dictionary<string, List<TaskCompletionSource<PlayerAppScreen>>> _screenQueries = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by user id and dropped together with the user in ForgetIdleUsers, which keeps the map
    /// from growing with users long gone.
    /// </summary>
    private readonly Dictionary<string, PlayerAppScreen> _screens = new(StringComparer.Ordinal);
    /// <summary>
    /// The lobby with the empty name, where a join that names no lobby ends up. Its id is part of
    /// the login answer, so RemoveIfEmpty keeps it even without rooms.
    /// </summary>
    private readonly Lobby _defaultLobby;

    /// <summary>
    /// What the hub remembers of a user between connections; its fields are read and changed under
    /// _gate.
    /// </summary>
    private sealed class UserState(string userId)
    {
        public string UserId { get; } = userId;
        /// <summary>
        /// Null while the user is disconnected.
        /// </summary>
        public string? ConnectionId { get; set; }
        /// <summary>
        /// Null means that the user must log in through the server again. An empty text means a
        /// login that sent no device id; CheckLogin turns blank device ids away, so nobody comes
        /// back by matching it.
        /// </summary>
        public string? LastDeviceId { get; set; }

        /// <summary>The user token the last accepted login presented; a device coming back must present it again.</summary>
        public string? LastSecret { get; set; }

        /// <summary>
        /// The one room in which the user holds a seat. It stays set while the seat is inactive
        /// after a lost connection, which is how a new login finds the seat again.
        /// </summary>
        public Room? Room { get; set; }

        /// <summary>Clock time since which the sweep has seen the user with no connection and no seat.</summary>
        public double? IdleSince { get; set; }
    }

    private readonly Func<string, string?> _storedDevice;
    /// <summary>
    /// Takes the user id and the presented secret. Without a delegate the constructor puts in one
    /// that answers false, so then a secret can match just the one of the last accepted login.
    /// </summary>
    private readonly Func<string, string?, bool> _provesAccount;
    private readonly WarningThrottle _warnings;

    /// <param name="storedDevice">The device of a user's last login through the server as the accounts keep it (null for
    /// none): what the device rule goes by for a user this hub has not seen, after a restart or on a second server.</param>
    internal EventHub(ServerSettings settings, TimeProvider clock, ConnectionRegistry registry, ILogger log,
        IRpcHandler? rpc, IRoomGames games, Func<string, string?>? storedDevice = null, TimeProvider? tableClock = null,
        Func<string, string?, bool>? provesAccount = null, WarningThrottle? warnings = null)
    {
        _warnings = warnings ?? new WarningThrottle(clock, log, settings.WarningsPerMinute);
        _provesAccount = provesAccount ?? ((_, _) => false);
        _storedDevice = storedDevice ?? (_ => null);
        _settings = settings;
        // The key has to be configured: a null key throws here, so the hub is not built at all.
        _sealer = new PayloadSealer(settings.HubKey!.Trim());
        _clock = clock;
        _tableClock = tableClock ?? clock;
        _registry = registry;
        _log = log;
        _rpc = rpc ?? new RefusingRpcHandler();
        _games = games;
        _defaultLobby = GetOrCreateLobby("");
    }

    // ---- Transport side ----

    void IHubDispatcher.Connected(ClientConnection connection) =>
        _log.LogInformation("Connection {ConnectionId} opened", connection.Id);

    /// <summary>
    /// Drops the grant as well as the login, since a grant is worth nothing without its connection.
    /// A connection that never logged in has no entry in the map and skips Detach.
    /// </summary>
    void IHubDispatcher.Lost(ClientConnection connection, string reason)
    {
        lock (_gate)
        {
            _grants.Remove(connection.Id);
            if (_userOfConnection.TryGetValue(connection.Id, out var userId))
                Detach(connection.Id, userId, "lost connection", reason);
        }
        _warnings.Forget(connection.Id);
    }

    /// <summary>Takes the user off the connection; a seat the user holds stays for the room's player lifetime.</summary>
    private void Detach(string connectionId, string userId, string what, string reason)
    {
        _userOfConnection.Remove(connectionId);
        if (_registry.FindById(connectionId) is { } detached)
            detached.IsUser = false;
        // The entry is there because ForgetIdleUsers does not remove a user whose ConnectionId is
        // set.
        var user = _users[userId];
        // When the user already belongs to another connection, the seat is that connection's and
        // must not be made inactive.
        if (user.ConnectionId != connectionId)
            return;
        user.ConnectionId = null;
        _log.LogInformation("User {UserId} {What} {ConnectionId} ({Reason})", userId, what, connectionId, reason);
        // The seat is kept and just marked inactive. Sweep removes it once PlayerTtl has passed
        // since InactiveSince; a rejoin before that makes it active again.
        if (user.Room is { } room && room.Find(userId) is { IsActive: true } member)
        {
            // A game timer may be sending to these members on another thread at this moment, under
            // this lock alone, so _gate would not be enough here.
            lock (room.Gate)
            {
                member.IsActive = false;
                member.InactiveSince = _clock.Now;
                member.ConnectionId = null;
                CallGame(room, g => g.OnPlayerLeft(Channel(room), member, RoomLeaveReason.Disconnected));
            }
            // If this was the last active player, the empty-room time starts now; with an
            // EmptyRoomTtl of 0 the room closes at once.
            MarkIfEmpty(room);
        }
    }

    string? IHubDispatcher.Receive(ClientConnection connection, string frame) =>
        ((IHubDispatcher)this).Receive(connection, Encoding.UTF8.GetBytes(frame));

    /// <summary>
    /// Returns the reply for the transport to send, or null when the frame gave no id to answer to.
    /// An "E" in the reply tells of a frame or payload that could not be handled; refusals by the
    /// rules, such as a failed login or join, come as a pushed client method next to a reply
    /// without error.
    /// </summary>
    string? IHubDispatcher.Receive(ClientConnection connection, ReadOnlySpan<byte> frame)
    {
        // On failure the invocation may still carry an id: a frame that is sound JSON but lacks
        // "M" is answered with the problem, while malformed JSON leaves the id null and gets no
        // answer.
        if (!TryReadInvocation(frame, out var invocation, out var problem))
        {
            _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: {Problem}", connection.Id, problem));
            return invocation.Id is null ? null : Result(invocation.Id, problem);
        }
        // Not null here, because TryReadInvocation returns true only when I, H, M and A were all
        // found.
        var id = invocation.Id!;
        if (!string.Equals(invocation.Hub, HubName, StringComparison.OrdinalIgnoreCase))
        {
            _warnings.Warn(connection.Id, "frame dropped", () =>
                _log.LogWarning("Hub frame dropped from connection {ConnectionId}: unknown hub \"{Hub}\"", connection.Id, SignalRTransport.Short(invocation.Hub ?? "")));
            return Result(id, $"'{SignalRTransport.Short(invocation.Hub ?? "")}' Hub could not be resolved.");
        }
        if (!Methods.TryGetValue(invocation.Method ?? "", out var method))
        {
            _warnings.Warn(connection.Id, "frame dropped", () =>
                _log.LogWarning("Hub frame dropped from connection {ConnectionId}: unknown method \"{Method}\"", connection.Id, SignalRTransport.Short(invocation.Method ?? "")));
            return Result(id, $"'{SignalRTransport.Short(invocation.Method ?? "")}' method could not be resolved.");
        }
        // False for an empty array, for two or more arguments and for a single one that is not a
        // text.
        if (!invocation.HasArgument)
        {
            _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: {Method} takes exactly one sealed text", connection.Id, method.Name));
            return Result(id, $"{method.Name} takes exactly one sealed text.");
        }
        // The sealed text is opened from the frame's own bytes when it stands there unescaped (as the clients write it).
        var openError = invocation.EscapedArgument is { } escaped
            ? _sealer.OpenUtf8(Encoding.UTF8.GetBytes(escaped), out var plain, out var plainStart, out var plainLength)
            : _sealer.OpenUtf8(frame.Slice(invocation.ArgumentStart, invocation.ArgumentLength), out plain, out plainStart, out plainLength);
        if (openError is not null)
        {
            _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: {Method} payload does not open: {Error}", connection.Id, method.Name, openError));
            return Result(id, "The payload could not be opened.");
        }
        string text;
        // The text is copied out of the buffer first and the buffer is then given back, even if
        // decoding throws. Nothing may read plain after that.
        try
        {
            text = Encoding.UTF8.GetString(plain!, plainStart, plainLength);
        }
        finally
        {
            PayloadSealer.ReturnPlain(plain);
        }
        string? error;
        try
        {
            // Handlers with TakesLock run wholly under _gate and may use the maps freely. The
            // others start without it and have to lock around each use themselves.
            if (method.TakesLock)
            {
                lock (_gate)
                    error = method.Handler(this, connection, text);
            }
            else
            {
                error = method.Handler(this, connection, text);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The client gets a general sentence and the details stay in the log. What the handler
            // changed before it threw is not undone.
            _log.LogError(ex, "Hub method {Method} failed for connection {ConnectionId}", method.Name, connection.Id);
            error = "The server could not handle this request.";
        }
        return Result(id, error);
    }

    /// <summary>A hub method; <paramref name="TakesLock"/> false for one that takes the hub's lock itself, only where it needs it.</summary>
    private sealed record HubMethod(string Name, Func<EventHub, ClientConnection, string, string?> Handler, bool TakesLock = true);

    /// <summary>
    /// Adding a hub method means adding a line here. Names are matched without regard to case, so
    /// two that differ only in case make ToDictionary throw and the type unusable.
    /// </summary>
    private static readonly Dictionary<string, HubMethod> Methods = new HubMethod[]
    {
        new(NetworkConstent.ConnectUser, (h, c, t) => h.ConnectUser(c, t)),
        new(NetworkConstent.JoinRoom, (h, c, t) => h.JoinRoom(c, t)),
        new(NetworkConstent.RejoinRoom, (h, c, t) => h.ReJoinRoom(c, t)),
        new(NetworkConstent.LeaveRoom, (h, c, t) => h.LeaveRoom(c, t)),
        // RPCs reach the database and hash PINs: they must not hold up every other connection.
        new(NetworkConstent.OnRequestEvent, (h, c, t) => h.OnRequestEvent(c, t), TakesLock: false),
        new(NetworkConstent.OnRequestGlobleEvent, (h, c, t) => h.OnGlobalEvent(c, t)),
        new(NetworkConstent.PublicBroadcast, (h, c, t) => h.PublicBroadcast(c, t), TakesLock: false),
    }.ToDictionary(m => m.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The invocation's members. The sealed argument is where it stands in the frame (<see cref="ArgumentStart"/>,
    /// <see cref="ArgumentLength"/>), or in <see cref="EscapedArgument"/> when the frame escapes any of its characters.
    /// </summary>
    private readonly record struct Invocation(string? Id, string? Hub, string? Method, bool HasArgument, int ArgumentStart, int ArgumentLength,
        string? EscapedArgument);

    /// <summary>
    /// Anything nested deeper than 32 levels makes the reader throw, and the frame then counts as
    /// malformed JSON.
    /// </summary>
    private static readonly JsonReaderOptions FrameReaderOptions = new() { MaxDepth = FrameOptions.MaxDepth };

    /// <summary>
    /// Reads a hub invocation from its UTF-8 text in one pass, as a parsed document would: the whole text must be
    /// one JSON value, the last of a repeated member counts, and only an "A" array sets the arguments.
    /// </summary>
    private static bool TryReadInvocation(ReadOnlySpan<byte> frame, out Invocation invocation, out string problem)
    {
        invocation = default;
        var reader = new Utf8JsonReader(frame, FrameReaderOptions);
        try
        {
            // An empty frame throws a JsonException right here and is reported by the catch below.
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                // The rest is still read to its end, so that broken text such as "[1," is reported
                // as malformed JSON and not as a missing object.
                reader.Skip();
                while (reader.Read())
                {
                }
                problem = "not a hub invocation (no JSON object)";
                return false;
            }
            string? id = null, hub = null, method = null, escaped = null;
            // The count stays -1 until an "A" array is seen, which tells a missing "A" from an
            // empty one: without "A" the frame is no invocation, while "A":[] passes as one and
            // Receive then refuses it for its missing argument.
            int argumentCount = -1, argumentStart = 0, argumentLength = 0;
            var hasArgument = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.ValueTextEquals("I"u8) ? 'I' : reader.ValueTextEquals("H"u8) ? 'H' : reader.ValueTextEquals("M"u8) ? 'M'
                    : reader.ValueTextEquals("A"u8) ? 'A' : '\0';
                // Moves from the member's name to its value, which the cases below look at.
                reader.Read();
                switch (name)
                {
                    case 'I':
                        // A number keeps its digits just as they were sent, so the id 7 is
                        // answered as the text "7". Any other kind of value leaves no id.
                        id = reader.TokenType switch
                        {
                            JsonTokenType.String => reader.GetString(),
                            JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                            _ => null,
                        };
                        break;
                    case 'H':
                        // A value that is not a text sets null, even if an earlier "H" held one,
                        // because the last of a repeated member counts.
                        hub = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                        break;
                    case 'M':
                        method = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                        break;
                    case 'A' when reader.TokenType == JsonTokenType.StartArray:
                        argumentCount = 0;
                        var firstIsText = false;
                        string? firstEscaped = null;
                        int firstStart = 0, firstLength = 0;
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            // Every element is counted but just the first is looked at; the count
                            // afterwards decides whether it was the only one.
                            if (++argumentCount == 1 && reader.TokenType == JsonTokenType.String)
                            {
                                firstIsText = true;
                                firstEscaped = reader.ValueIsEscaped ? reader.GetString() : null;
                                // The value's bytes follow its opening quote.
                                firstStart = (int)reader.TokenStartIndex + 1;
                                // ValueSpan leaves out the quotes. For "abc" with its opening
                                // quote at byte 20, the start is 21 and the length 3.
                                firstLength = reader.ValueSpan.Length;
                            }
                            // Steps over a nested array or object as a whole; its inner end
                            // bracket would otherwise end this loop too early. On a plain value it
                            // does nothing.
                            reader.Skip();
                        }
                        if (argumentCount == 1 && firstIsText)
                            (hasArgument, escaped, argumentStart, argumentLength) = (true, firstEscaped, firstStart, firstLength);
                        break;
                }
                // Passes over an object or array that no case has consumed. After an "A" array the
                // reader already stands on its end bracket, and nothing happens.
                reader.Skip();
            }
            // Nothing may follow the object.
            while (reader.Read())
            {
            }
            // Set before the check below, so that a refused frame can still be answered by its id.
            invocation = new Invocation(id, hub, method, hasArgument, argumentStart, argumentLength, escaped);
            if (id is null || hub is null || method is null || argumentCount < 0)
            {
                problem = "not a hub invocation (it needs I, H, M and A)";
                return false;
            }
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            invocation = default;
            problem = "malformed JSON: " + ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The reply without an error is {"I":"7"}; with one, "E" carries the text. Ids with other
    /// characters go through the serialiser, which escapes them: a quote in an id would otherwise
    /// break the JSON.
    /// </summary>
    private static string Result(string id, string? error)
    {
        // The usual answer to the usual id, without a dictionary and a serialiser: the same text they write.
        if (error is null && IsPlainId(id))
            return string.Concat("{\"I\":\"", id, "\"}");
        var values = new Dictionary<string, string> { ["I"] = id };
        if (error is not null)
            values["E"] = error;
        return JsonSerializer.Serialize(values);
    }

    /// <summary>
    /// ASCII letters and digits need no escaping in JSON. An empty id passes too and gives
    /// {"I":""}.
    /// </summary>
    private static bool IsPlainId(string id)
    {
        foreach (var c in id)
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
        return true;
    }

    // ---- Pushes ----

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _pushHeads = new(StringComparer.Ordinal);

    /// <summary>
    /// Seals the record for one connection and queues it. Nothing is sent and nobody is told when
    /// the connection is null or no longer registered, so callers may pass a member's ConnectionId
    /// as it stands. The unsealed head, which names hub and method, is built once per method name
    /// and then reused.
    /// </summary>
    private void Push(string? connectionId, string method, object record)
    {
        var connection = _registry.FindById(connectionId);
        if (connection is null)
            return;
        // The invocation is written around the sealed text in one piece.
        var invocation = _sealer.Seal<object>(record, _pushHeads.GetOrAdd(method, static m => "{\"H\":\"" + HubName + "\",\"M\":" + JsonSerializer.Serialize(m) + ",\"A\":[\""),
            "\"]}");
        if (!invocation.Ok)
        {
            _log.LogError("{Method} to connection {ConnectionId} not sent: {Error}", method, connection.Id, invocation.Error);
            return;
        }
        connection.Enqueue(invocation.Text);
        // The check comes first because the record is serialised a second time just for this line.
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("{Method} to connection {ConnectionId}: {Json}", method, connection.Id, KestrixJson.RedactForLog(KestrixJson.Serialize<object>(record)));
    }

    /// <summary>
    /// Does no more than log the refusal, throttled per connection; callers push the answer
    /// themselves. It reads the connection map, so _gate must be held.
    /// </summary>
    private void Refuse(ClientConnection connection, string what, string reason)
    {
        _userOfConnection.TryGetValue(connection.Id, out var userId);
        _warnings.Warn(connection.Id, "refused", () =>
            _log.LogWarning("Refused {What} from connection {ConnectionId} (user {UserId}): {Reason}", what, connection.Id, userId ?? "none", reason));
    }

    /// <summary>
    /// When this returns false, value is null and must not be used; the error is meant to be
    /// returned from the handler, so that it reaches the client as "E".
    /// </summary>
    private bool TryRead<T>(ClientConnection connection, string method, string json, out T value, out string? error) where T : class
    {
        if (KestrixJson.TryDeserialize<T>(json, out var read, out var problem))
        {
            value = read;
            error = null;
            return true;
        }
        _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: {Method} payload is not valid: {Problem}", connection.Id, method, problem));
        value = null!;
        error = $"The {method} payload is not valid JSON for {typeof(T).Name}.";
        return false;
    }

    /// <summary>
    /// Handlers take the user from here and not from the payload, which is what ties a connection
    /// to the user it logged in as. _gate must be held.
    /// </summary>
    private string? LoggedInUser(ClientConnection connection) =>
        _userOfConnection.TryGetValue(connection.Id, out var userId) ? userId : null;

    // ---- User login ----

    private string? ConnectUser(ClientConnection connection, string json)
    {
        if (!TryRead<Actor>(connection, NetworkConstent.ConnectUser, json, out var actor, out var error))
            return error;
        _log.LogInformation("ConnectUser from connection {ConnectionId}: {Actor}", connection.Id, KestrixJson.ForLog(actor));
        // May be null or empty here; CheckLogin refuses both, which is why the later uses can
        // count on a value.
        var userId = actor.UserId?.Trim();
        var refusal = CheckLogin(connection, userId, actor.DeviceId, actor.UserToken);
        if (refusal is not null)
        {
            Refuse(connection, "ConnectUser", refusal);
            // The refusal travels as a push and the handler returns null, so the hub reply itself
            // shows no error.
            Push(connection.Id, HubClientMethods.OnConnectUserFailed, new LobbyInfo { Msg = refusal, LobbyId = null });
            return null;
        }

        // A known entry is used again and not replaced, because it holds the seat of a user who is
        // coming back.
        var user = _users.TryGetValue(userId!, out var known) ? known : _users[userId!] = new UserState(userId!);
        _loggedOut.Remove(user.UserId);
        if (user.ConnectionId is { } previous && previous != connection.Id)
        {
            // The previous connection of this device has no transport left: this one takes the user over.
            _userOfConnection.Remove(previous);
            if (_registry.FindById(previous) is { } old)
                old.IsUser = false;
            _log.LogInformation("User {UserId} moved from connection {Old} to {New}", userId, previous, connection.Id);
        }
        user.ConnectionId = connection.Id;
        // Restarts the idle time. A value left from an earlier absence could have the user
        // forgotten at the first sweep after the next disconnect.
        user.IdleSince = null;
        // A grant is good for one login and is used up here. One that vouches for a different user
        // is left alone.
        if (_grants.TryGetValue(connection.Id, out var granted) && granted == user.UserId)
            _grants.Remove(connection.Id);
        // Stored as "" and not as null when the client sent none, because null would mark the user
        // as logged out.
        user.LastDeviceId = string.IsNullOrWhiteSpace(actor.DeviceId) ? "" : actor.DeviceId.Trim();
        // A login by grant is accepted without looking at the secret, so an overlong one can get
        // this far. It is not kept, and coming back then needs the account's own proof.
        user.LastSecret = string.IsNullOrWhiteSpace(actor.UserToken) || actor.UserToken.Length > MaxSecretLength ? null : actor.UserToken.Trim();
        _userOfConnection[connection.Id] = user.UserId;
        connection.IsUser = true;
        // An active seat follows the user to the new connection, so the game's events go there. An
        // inactive seat stays inactive until the client asks to rejoin; Seat then sets its
        // connection.
        if (user.Room is { } seatedIn && seatedIn.Find(user.UserId) is { IsActive: true } member)
            lock (seatedIn.Gate)
                member.ConnectionId = connection.Id;
        _log.LogInformation("User {UserId} logged in on connection {ConnectionId}", userId, connection.Id);
        Push(connection.Id, HubClientMethods.OnConnectUser, new LobbyInfo { Msg = "User connected", LobbyId = _defaultLobby.Id });
        return null;
    }

    /// <summary>
    /// Why this connection may not log in as <paramref name="userId"/>, or null when it may. Without the server's
    /// word for this connection a device id is not enough: device ids are no secret, the account's key (or the user
    /// token of the last accepted login) must come with it.
    /// </summary>
    private string? CheckLogin(ClientConnection connection, string? userId, string? deviceId, string? secret)
    {
        if (string.IsNullOrEmpty(userId))
            return "The user id is missing.";
        // A connection that is already logged in may repeat its login without proof but cannot
        // turn into another user.
        if (LoggedInUser(connection) is { } current)
            return current == userId ? null : "This connection is logged in as another user.";
        if (_grants.TryGetValue(connection.Id, out var granted) && granted == userId)
            return null;
        // Without a grant only the device that last logged in may come back, and only once its connection is gone.
        if (!_users.TryGetValue(userId, out var user))
        {
            // Has to come before the stored device is asked for: the accounts may still name the
            // device of a user who was logged out, and the device rule would let it back in.
            if (_loggedOut.Contains(userId))
                return LogInFirst;
            if (_storedDevice(userId) is not { Length: > 0 } stored)
                return LogInFirst;
            if (!string.Equals(deviceId?.Trim(), stored, StringComparison.Ordinal))
                return "Another device last logged in as this user.";
            // There is no last secret for a user the hub does not know, so only the account check
            // can accept this one.
            return ProvesAccount(userId, secret, null) ? null : SecretMissing;
        }
        // EndLogin and ForceLogout set this to null, which closes the way back by device id until
        // a new grant arrives.
        if (user.LastDeviceId is null)
            return LogInFirst;
        // A connection that is registered but has lost its transport does not block the user: a
        // device that reconnects quickly can take over before Lost has been called for the old
        // one.
        if (user.ConnectionId is { } other && _registry.FindById(other) is { HasTransport: true })
            return "This user is connected on another connection.";
        // Compared by exact case after trimming. LastDeviceId was trimmed when it was stored, so
        // both sides have the same form.
        if (string.IsNullOrWhiteSpace(deviceId) || !string.Equals(deviceId.Trim(), user.LastDeviceId, StringComparison.Ordinal))
            return "Another device last logged in as this user.";
        return ProvesAccount(userId, secret, user.LastSecret) ? null : SecretMissing;
    }

    /// <summary>
    /// Counted in characters after trimming when a secret is checked; a longer one is refused
    /// without being compared.
    /// </summary>
    private const int MaxSecretLength = 256;

    /// <summary>
    /// Accepts either the secret of the last accepted login or whatever the account check accepts.
    /// The account check is asked second and is skipped when the first comparison already matches.
    /// </summary>
    private bool ProvesAccount(string userId, string? secret, string? lastSecret)
    {
        var presented = secret?.Trim();
        if (string.IsNullOrEmpty(presented) || presented.Length > MaxSecretLength)
            return false;
        return Kestrix.Server.Domain.Accounts.Secrets.TextEquals(lastSecret, presented) || _provesAccount(userId, presented);
    }

    public const string LogInFirst = "Log in through the server before connecting to the game.";
    public const string SecretMissing = "The account's key is missing or wrong. Log in through the server again.";

    void ILoginGrants.Grant(string connectionId, string userId)
    {
        lock (_gate)
            if (_registry.FindById(connectionId) is not null)
                _grants[connectionId] = userId;
    }

    /// <summary>
    /// Ends a login on its own connection without closing it: the connection may log in again once
    /// it has a new grant. A seat is kept as after a lost connection.
    /// </summary>
    void ILoginGrants.EndLogin(string connectionId)
    {
        lock (_gate)
        {
            _grants.Remove(connectionId);
            // A connection can hold a grant without having logged in yet; then there is no more to
            // undo than that grant.
            if (!_userOfConnection.TryGetValue(connectionId, out var userId))
                return;
            // A logged-out device needs the server's login again: it may not come back by the device rule.
            _users[userId].LastDeviceId = null;
            _users[userId].LastSecret = null;
            Detach(connectionId, userId, "logged out of connection", "logout");
        }
    }

    /// <summary>
    /// Logs a user out wherever they are: the envelope goes to their connection, which then stops being that
    /// user, and no device may come back without the server's login. False when the user had no connection.
    /// </summary>
    public bool ForceLogout(string userId, BaseDataModel envelope)
    {
        lock (_gate)
        {
            // Removes what any connection still holds for this user, or a login granted a moment
            // ago could bring the user straight back. The copy allows removing entries during the
            // walk.
            foreach (var (connectionId, granted) in _grants.ToArray())
                if (granted == userId)
                    _grants.Remove(connectionId);
            // With no entry to mark, the id alone is noted. CheckLogin looks there before it goes
            // by the stored device.
            if (!_users.TryGetValue(userId, out var user))
            {
                _loggedOut.Add(userId);
                return false;
            }
            user.LastDeviceId = null;
            user.LastSecret = null;
            if (user.ConnectionId is not { } loggedIn)
                return false;
            Push(loggedIn, HubClientMethods.EventResponse, envelope);
            Detach(loggedIn, userId, "was logged out of connection", "forced logout");
            return true;
        }
    }

    /// <summary>Sends the envelope to every connection that is logged in as a user.</summary>
    public int PushToLoggedIn(BaseDataModel envelope)
    {
        lock (_gate)
        {
            foreach (var connectionId in _userOfConnection.Keys)
                Push(connectionId, HubClientMethods.EventResponse, envelope);
            // Counts the logged-in connections and not the messages delivered: one that has left
            // the registry is included, though Push sent it nothing.
            return _userOfConnection.Count;
        }
    }

    // ---- Rooms ----

    private Lobby GetOrCreateLobby(string name)
    {
        if (_lobbiesByName.TryGetValue(name, out var lobby))
            return lobby;
        lobby = new Lobby(Guid.NewGuid().ToString("N"), name);
        _lobbiesByName[name] = lobby;
        _lobbiesById[lobby.Id] = lobby;
        return lobby;
    }

    /// <summary>
    /// The exact key wins; failing that, the first key that differs only in case is taken, so
    /// "roomid" is found for "RoomId". A missing key gives null, because FirstOrDefault then
    /// returns an empty pair.
    /// </summary>
    private static string? Get(Dictionary<string, string?> map, string key) =>
        map.TryGetValue(key, out var value) ? value : map.FirstOrDefault(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>
    /// Handles the ways into a room by the number in the payload: 1 joins or creates by name, 2
    /// joins at random, 3 joins a room the client knows, 4 takes a held seat again and 5 gives a
    /// seat up. Each way pushes its own answer, so apart from an unreadable payload the reply shows
    /// no error.
    /// </summary>
    private string? JoinRoom(ClientConnection connection, string json)
    {
        if (!TryRead<Dictionary<string, string?>>(connection, NetworkConstent.JoinRoom, json, out var map, out var error))
            return error;
        var method = Get(map, NetworkConstent.Method)?.Trim();
        // Counted before the method is looked at, so unknown methods and joins that fail later use
        // up the allowance too.
        if (JoinLimit(connection) is { } limited)
        {
            FailJoin(connection, "JoinRoom", limited, null);
            return null;
        }
        switch (method)
        {
            case "1": JoinOrCreate(connection, map, random: false); break;
            case "2": JoinOrCreate(connection, map, random: true); break;
            case "3": JoinKnown(connection, map); break;
            case "5": SwitchRoom(connection, map); break;
            case "4": Rejoin(connection, map); break;
            default:
                Refuse(connection, "JoinRoom", $"unknown join method \"{SignalRTransport.Short(method ?? "")}\"");
                Push(connection.Id, HubClientMethods.OnRoomJoinFailed, new RoomInfo { Msg = "Unknown join method." });
                break;
        }
        return null;
    }

    public const int MaxNameLength = 64;

    /// <summary>
    /// Why a lobby or room name a client sent cannot be used, or null. Names are kept as long as their rooms and
    /// appear in every answer and log line: short, and letters, digits, "_", "-", "." and ":" only.
    /// </summary>
    internal static string? NameProblem(string what, string? name)
    {
        // An empty name is allowed: for a lobby it means the default one, for a room that
        // CreateRoom uses the generated id as its name.
        if (string.IsNullOrEmpty(name))
            return null;
        if (name.Length > MaxNameLength)
            return $"The {what} name is longer than {MaxNameLength} characters.";
        return name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ':')
            ? null
            : $"The {what} name may hold only letters, digits, \"_\", \"-\", \".\" and \":\".";
    }

    public const string TooManyJoins = "Too many room requests; please wait a moment.";

    /// <summary>
    /// The bucket is made at the connection's first request and kept on the connection, so it needs
    /// no clearing up here when the connection goes.
    /// </summary>
    private string? JoinLimit(ClientConnection connection)
    {
        var now = _clock.Now;
        connection.Joins ??= new TokenBucket(_settings.JoinBurst, _settings.JoinsPerSecond, now);
        return connection.Joins.TryTake(now) ? null : TooManyJoins;
    }

    /// <summary>A lobby without rooms is forgotten (the user login's lobby stays), so names sent once cost nothing for long.</summary>
    private void RemoveIfEmpty(Lobby lobby)
    {
        // Called after a room is removed and on the join paths that end without one, where
        // GetOrCreateLobby may just have made the lobby.
        if (lobby == _defaultLobby || lobby.Rooms.Count > 0)
            return;
        _lobbiesByName.Remove(lobby.Name);
        _lobbiesById.Remove(lobby.Id);
    }

    internal int LobbyCount
    {
        get
        {
            lock (_gate) return _lobbiesByName.Count;
        }
    }

    /// <summary>
    /// The parts of a join's room options, read and checked once. A null Profile, HudData or Table
    /// means that the client sent none, and Seat then keeps what the member already has.
    /// </summary>
    private sealed record JoinRequest(RoomOptions Options, UserProfileModel? Profile, HudDataModel? HudData, bool IsNewJoiner,
        Dictionary<string, string?> PlayerProperties, TableInfoModel? Table);

    /// <summary>Reads the room options of a join; null with the refusal when they are unusable or speak for another user.</summary>
    private JoinRequest? ReadJoin(ClientConnection connection, Dictionary<string, string?> map, string userId, out string refusal)
    {
        refusal = "";
        var optionsText = Get(map, NetworkConstent.RoomOption);
        RoomOptions options;
        // Checked before parsing, so that the size of the text also limits the work spent on it.
        if (optionsText is { Length: > 0 } && optionsText.Length > _settings.MaxRoomOptionChars)
        {
            refusal = $"The room options are longer than {_settings.MaxRoomOptionChars} characters.";
            return null;
        }
        // Missing options are no error; the join then goes on with the defaults of RoomOptions.
        if (string.IsNullOrWhiteSpace(optionsText))
            options = new RoomOptions();
        else if (!KestrixJson.TryDeserialize<RoomOptions>(optionsText, out var read, out var problem))
        {
            _warnings.Warn(connection.Id, "room options", () =>
                _log.LogWarning("Room options from connection {ConnectionId} are not valid: {Problem}", connection.Id, problem));
            refusal = "The room options are not valid.";
            return null;
        }
        else
            options = read;

        // A copy with exact-case keys, because the profile entry is changed below and the options
        // read from the client should stay as they are.
        var player = new Dictionary<string, string?>(options.PlayerProperties ?? [], StringComparer.Ordinal);
        UserProfileModel? profile = null;
        if (Get(player, "profile") is { Length: > 0 } profileText)
        {
            if (!KestrixJson.TryDeserialize<UserProfileModel>(profileText, out profile, out var problem))
            {
                _warnings.Warn(connection.Id, "room options", () =>
                    _log.LogWarning("Profile from connection {ConnectionId} is not valid: {Problem}", connection.Id, problem));
                refusal = "The player profile is not valid.";
                return null;
            }
            // A profile without a user id is accepted; one is refused only when it names somebody
            // else.
            if (!string.IsNullOrEmpty(profile.UserId) && profile.UserId != userId)
            {
                refusal = "The profile belongs to another user.";
                return null;
            }
            // Other players see members' profiles: secrets never stay with the room.
            profile.Pin = null;
            profile.Guid = null;
            // Seat stores these properties on the member, so the "profile" entry is written anew
            // from the changed object. Clearing the fields on the object alone would leave the
            // sent text in that entry.
            player["profile"] = KestrixJson.Serialize(profile, numericEnums: true);
        }
        HudDataModel? hud = null;
        if (Get(player, "HudData") is { Length: > 0 } hudText && !KestrixJson.TryDeserialize(hudText, out hud, out _))
        {
            refusal = "The player statistics are not valid.";
            return null;
        }
        // A missing or unreadable value counts as false and does not refuse the join.
        var isNewJoiner = bool.TryParse(Get(player, "IsNewJoiner"), out var newJoiner) && newJoiner;

        TableInfoModel? table = null;
        if (options.CustomRoomProperties is { } custom && Get(custom, "TableInfo") is { Length: > 0 } tableText
            && !KestrixJson.TryDeserialize(tableText, out table, out _))
        {
            refusal = "The table of the room options is not valid.";
            return null;
        }
        // 0 passes: it means that the client made no choice, and CreateRoom then goes by the table
        // or takes 4.
        if (options.MaxPlayers is < 0 or > 4)
        {
            refusal = "A room takes 1 to 4 players.";
            return null;
        }
        return new JoinRequest(options, profile, hud, isNewJoiner, player, table);
    }

    /// <summary>
    /// Joins a room by name, making it if needed, or picks an open public one when random is true.
    /// The steps run from cheap checks to lasting changes: login, names, options and the games'
    /// consent come before a lobby or room is made.
    /// </summary>
    private void JoinOrCreate(ClientConnection connection, Dictionary<string, string?> map, bool random)
    {
        var what = random ? "JoinRandomRoom" : "JoinOrCreateRoom";
        var userId = LoggedInUser(connection);
        if (userId is null)
        {
            FailJoin(connection, what, "Log in before joining a room.", null);
            return;
        }
        var lobbyName = Get(map, NetworkConstent.Lobby)?.Trim() ?? "";
        var roomName = random ? null : Get(map, NetworkConstent.RoomName)?.Trim();
        if ((NameProblem("lobby", lobbyName) ?? NameProblem("room", roomName)) is { } limited)
        {
            FailJoin(connection, what, limited, null);
            return;
        }
        var request = ReadJoin(connection, map, userId, out var refusal);
        if (request is null)
        {
            FailJoin(connection, what, refusal, null);
            return;
        }
        var plugin = Get(map, NetworkConstent.PluginName)?.Trim() ?? "";
        // Asked before GetOrCreateLobby, so a refused request leaves no lobby behind. For a random
        // join the room name is still null here.
        if (_games.Admit(userId, lobbyName, roomName, plugin, request.Table) is { } refused)
        {
            FailJoin(connection, what, refused, null);
            return;
        }
        // May have made a new, empty lobby. The paths below that end without a room therefore call
        // RemoveIfEmpty.
        var lobby = GetOrCreateLobby(lobbyName);
        // A private table's room is never found by a random join, whatever the client asks for.
        var isPublic = bool.TryParse(Get(map, NetworkConstent.IsPublicRoom), out var flag) && flag && !IsPrivateLobby(lobbyName)
                       && !IsTournamentLobby(lobbyName);

        Room? room;
        if (random)
        {
            // Takes the first room of the lobby that fits. Rooms where everybody is away are
            // passed over, and so are those where the user already holds a seat, so a random join
            // does not lead back to a seat that was kept.
            room = lobby.Rooms.FirstOrDefault(r => r.IsPublic && r.IsOpen && !r.IsClosed && !r.IsFull && r.ActiveCount > 0
                                                   && string.Equals(r.Plugin, plugin, StringComparison.OrdinalIgnoreCase)
                                                   && r.Find(userId) is null);
            if (room is null)
            {
                _log.LogInformation("JoinRandomRoom for user {UserId} in lobby \"{Lobby}\": no room to join", userId, lobby.Name);
                RemoveIfEmpty(lobby);
                Push(connection.Id, HubClientMethods.OnRoomJoinFailed, new RoomInfo { Msg = "No room to join.", LobbyId = lobby.Id });
                return;
            }
        }
        else
        {
            // Without a name nothing is searched and a new room is made each time.
            room = string.IsNullOrEmpty(roomName) ? null : lobby.Rooms.FirstOrDefault(r => r.Name == roomName && !r.IsClosed);
            // The limit counts the rooms of all lobbies and stops new ones only; joining a room
            // that exists still works when the server is full.
            if (room is null && _rooms.Count >= _settings.MaxRooms)
            {
                RemoveIfEmpty(lobby);
                FailJoin(connection, what, "The server holds as many rooms as it may. Please try again later.", null);
                return;
            }
            // The first join shapes the room: player count, lifetimes, plugin, visibility and
            // properties come from it, and later joins by the same name do not change them.
            room ??= CreateRoom(lobby, roomName, plugin, isPublic, request);
        }
        Seat(connection, userId, room, request, what);
    }

    private Room CreateRoom(Lobby lobby, string? name, string plugin, bool isPublic, JoinRequest request)
    {
        var id = Guid.NewGuid().ToString("N");
        var options = request.Options;
        // A tournament game runs on while its player is away (the server plays the turns that time out), so its
        // room outlives a lost connection whatever lifetimes a known-room join asks for.
        var tournament = IsTournamentLobby(lobby.Name);
        // A tournament room has one seat. Otherwise a MaxPlayers of 0 falls back to the table's
        // number if that is 1 to 4, and else to 4: 0 with a table for 2 gives 2, 0 without a table
        // gives 4. Both lifetimes are held between 0 and MaxRoomTtlSeconds, so a negative one
        // becomes 0, and that limit also cuts the tournament minimums.
        var room = new Room(id, string.IsNullOrEmpty(name) ? id : name, lobby, plugin, isPublic,
            tournament ? 1 : options.MaxPlayers == 0 ? request.Table?.MaxPlayer is >= 1 and <= 4 ? request.Table.MaxPlayer : 4 : options.MaxPlayers,
            Math.Clamp(tournament ? Math.Max(options.PlayerTtl, TournamentPlayerTtl) : options.PlayerTtl, 0, _settings.MaxRoomTtlSeconds),
            Math.Clamp(tournament ? Math.Max(options.EmptyRoomTtl, TournamentRoomTtl) : options.EmptyRoomTtl, 0, _settings.MaxRoomTtlSeconds),
            new Dictionary<string, string?>(options.CustomRoomProperties ?? [], StringComparer.Ordinal), request.Table);
        // Made before the room is entered in the lobby and the map, so if this throws, no room
        // without a game can be found.
        room.Game = _games.Create(room);
        lobby.Rooms.Add(room);
        _rooms[id] = room;
        _log.LogInformation("Room {RoomId} \"{Name}\" created in lobby \"{Lobby}\" (plugin {Plugin}, {Max} players, {Visibility})",
            id, room.Name, lobby.Name, plugin, room.MaxPlayers, isPublic ? "public" : "private");
        return room;
    }

    /// <summary>Seats the user in the room (or reactivates the seat they hold) and answers OnRoomJoined.</summary>
    private void Seat(ClientConnection connection, string userId, Room room, JoinRequest? request, string what)
    {
        var member = room.Find(userId);
        // Somebody who holds a seat was admitted before and is not asked about again. A newcomer
        // is judged by the room's own lobby, name, plugin and table, not by what the request
        // claimed about them.
        if (member is null && _games.Admit(userId, room.LobbyName, room.Name, room.Plugin, room.Table) is { } refused)
        {
            FailJoin(connection, what, refused, room);
            return;
        }
        var user = _users[userId];
        lock (room.Gate)
        {
            // The game closes its room to newcomers under this lock when it starts.
            if (member is null && !room.IsOpen)
            {
                FailJoin(connection, what, "The room takes no new players.", room);
                return;
            }
            // Like the check above, this is for newcomers only: a player who comes back to a seat
            // gets in although the room is full or its game has started.
            if (member is null && room.IsFull)
            {
                FailJoin(connection, what, "The room is full.", room);
                return;
            }
            // Only a join that succeeds leaves the room the user was in.
            if (user.Room is { } previous && previous != room)
                RemoveMember(previous, userId, RoomLeaveReason.Switched);
            var rejoined = member is not null;
            member ??= room.Add(userId);
            member.IsActive = true;
            member.ConnectionId = connection.Id;
            // Null for a rejoin, which then leaves all that the member brought along at the first
            // join.
            if (request is not null)
            {
                // Profile, statistics and table are replaced only when new ones were sent. The
                // newcomer flag and the properties are taken from each join as they are.
                member.Profile = request.Profile ?? member.Profile;
                member.HudData = request.HudData ?? member.HudData;
                member.IsNewJoiner = request.IsNewJoiner;
                member.Properties = request.PlayerProperties;
                member.Table = request.Table ?? member.Table;
            }
            // Somebody is active again, so the empty-room time stops and will start from the
            // beginning next time.
            room.EmptySince = null;
            user.Room = room;
            _log.LogInformation("User {UserId} {Action} room {RoomId} ({Count}/{Max})", userId, rejoined ? "rejoined" : "joined", room.Id,
                room.MemberList.Count, room.MaxPlayers);
            // Queued before the game is told, so the client hears that it is in the room before
            // any event the game sends in answer to the join.
            Push(connection.Id, HubClientMethods.OnRoomJoined, room.Info(rejoined ? "Room rejoined" : "Room joined"));
            CallGame(room, g => g.OnPlayerJoined(Channel(room), member, rejoined));
        }
    }

    /// <summary>
    /// Logs and answers a failed join. With a room at hand the answer carries that room's details,
    /// otherwise just the reason.
    /// </summary>
    private void FailJoin(ClientConnection connection, string what, string reason, Room? room)
    {
        Refuse(connection, what, reason);
        Push(connection.Id, HubClientMethods.OnRoomJoinFailed, room?.Info(reason) ?? new RoomInfo { Msg = reason });
    }

    /// <summary>
    /// Finds a room by its id. A lobby id is optional, but if one is sent it has to match; a wrong
    /// one and a closed room both look like a room that does not exist.
    /// </summary>
    private Room? FindRoom(Dictionary<string, string?> map)
    {
        var roomId = Get(map, NetworkConstent.RoomId)?.Trim();
        var lobbyId = Get(map, NetworkConstent.LobbyId)?.Trim();
        if (string.IsNullOrEmpty(roomId) || !_rooms.TryGetValue(roomId, out var room) || room.IsClosed)
            return null;
        return string.IsNullOrEmpty(lobbyId) || lobbyId == room.LobbyId ? room : null;
    }

    /// <summary>
    /// Joins by room id, with two cases that fall back to joining by name. The user may be new to
    /// the room, unlike in Rejoin.
    /// </summary>
    private void JoinKnown(ClientConnection connection, Dictionary<string, string?> map)
    {
        var userId = LoggedInUser(connection);
        if (userId is null)
        {
            FailJoin(connection, "JoinRoom", "Log in before joining a room.", null);
            return;
        }
        var request = ReadJoin(connection, map, userId, out var refusal);
        if (request is null)
        {
            FailJoin(connection, "JoinRoom", refusal, null);
            return;
        }
        var room = FindRoom(map);
        // Applies even when the client sent a room id: the id may belong to a room that has
        // closed, and the entry's name leads to a new one.
        if (room is null && IsTournamentLobby(Get(map, NetworkConstent.Lobby)))
        {
            // A tournament entry's room is named by the entry: made at the first join, found by name after that.
            JoinOrCreate(connection, map, random: false);
            return;
        }
        // Needs an empty room id. A private table that was asked for by an id that is gone fails
        // below and is not made anew under the same name.
        if (room is null && string.IsNullOrEmpty(Get(map, NetworkConstent.RoomId)) && IsPrivateLobby(Get(map, NetworkConstent.Lobby)))
        {
            // A friend joins a private table by its code alone: the room of that name, made if it is not there yet.
            JoinOrCreate(connection, map, random: false);
            return;
        }
        if (room is null)
        {
            FailJoin(connection, "JoinRoom", "The room does not exist.", null);
            return;
        }
        Seat(connection, userId, room, request, "JoinRoom");
    }

    private string? ReJoinRoom(ClientConnection connection, string json)
    {
        if (!TryRead<Dictionary<string, string?>>(connection, NetworkConstent.RejoinRoom, json, out var map, out var error))
            return error;
        Rejoin(connection, map);
        return null;
    }

    /// <summary>
    /// Takes back a seat that is still held and does not give out new ones. Both the hub method of
    /// its own and join method 4 end up here.
    /// </summary>
    private void Rejoin(ClientConnection connection, Dictionary<string, string?> map)
    {
        var userId = LoggedInUser(connection);
        if (userId is null)
        {
            FailJoin(connection, "ReJoinRoom", "Log in before joining a room.", null);
            return;
        }
        var room = FindRoom(map);
        if (room is null)
        {
            FailJoin(connection, "ReJoinRoom", "The room does not exist.", null);
            return;
        }
        if (room.Find(userId) is null)
        {
            FailJoin(connection, "ReJoinRoom", "The user holds no seat in this room.", room);
            return;
        }
        Seat(connection, userId, room, null, "ReJoinRoom");
    }

    /// <summary>
    /// The room in the payload is the one to leave. The user is taken out of it and told so;
    /// entering the next room needs a join of its own.
    /// </summary>
    private void SwitchRoom(ClientConnection connection, Dictionary<string, string?> map)
    {
        var userId = LoggedInUser(connection);
        var room = FindRoom(map);
        if (userId is null || room is null || room.Find(userId) is null)
        {
            var reason = userId is null ? "Log in before switching rooms." : "The user holds no seat in this room.";
            Refuse(connection, "SwitchRoom", reason);
            Push(connection.Id, HubClientMethods.OnSwitchRoom, new RoomInfo { Msg = reason });
            return;
        }
        RemoveMember(room, userId, RoomLeaveReason.Switched);
        Push(connection.Id, HubClientMethods.OnSwitchRoom, room.Info("Room switched"));
    }

    private string? LeaveRoom(ClientConnection connection, string json)
    {
        if (!TryRead<Dictionary<string, string?>>(connection, NetworkConstent.LeaveRoom, json, out var map, out var error))
            return error;
        var userId = LoggedInUser(connection);
        if (userId is null)
        {
            Refuse(connection, "LeaveRoom", "not logged in");
            Push(connection.Id, HubClientMethods.OnLeaveRoom, new RoomInfo { Msg = "Log in before leaving a room." });
            return null;
        }
        // The player info is optional. If any part of it is missing or unreadable the check is
        // passed over, and the leave goes ahead for the logged-in user; only a profile that names
        // another user stops it.
        if (Get(map, NetworkConstent.PlayerInfo) is { Length: > 0 } playerInfo
            && KestrixJson.TryDeserialize<Dictionary<string, string?>>(playerInfo, out var info, out _)
            && Get(info, "profile") is { Length: > 0 } profileText
            && KestrixJson.TryDeserialize<UserProfileModel>(profileText, out var profile, out _)
            && !string.IsNullOrEmpty(profile.UserId) && profile.UserId != userId)
        {
            Refuse(connection, "LeaveRoom", "the profile belongs to another user");
            Push(connection.Id, HubClientMethods.OnLeaveRoom, new RoomInfo { Msg = "The profile belongs to another user." });
            return null;
        }
        var room = FindRoom(map);
        // Leaving a room that is gone is answered but not logged as a refusal, since a seat can
        // expire before the client asks to leave. The ids are sent back as the client wrote them.
        if (room is null || room.Find(userId) is null)
        {
            Push(connection.Id, HubClientMethods.OnLeaveRoom, new RoomInfo
            {
                Msg = "The user holds no seat in this room.", LobbyId = Get(map, NetworkConstent.LobbyId), RoomId = Get(map, NetworkConstent.RoomId),
            });
            return null;
        }
        RemoveMember(room, userId, RoomLeaveReason.Left);
        Push(connection.Id, HubClientMethods.OnLeaveRoom, room.Info("Room left"));
        return null;
    }

    /// <summary>
    /// Takes the seat away for good, unlike Detach, which only makes it inactive. Must be called
    /// under _gate; afterwards the room may already be closed.
    /// </summary>
    private void RemoveMember(Room room, string userId, RoomLeaveReason reason)
    {
        var member = room.Find(userId);
        if (member is null)
            return;
        lock (room.Gate)
        {
            room.Remove(member);
            // Cleared only if it still points to this room, so that a seat in another room is not
            // lost from sight.
            if (_users.TryGetValue(userId, out var user) && user.Room == room)
                user.Room = null;
            _log.LogInformation("User {UserId} left room {RoomId} ({Reason})", userId, room.Id, reason);
            // The game is told after the member is off the list, so events it sends now go to
            // those who remain.
            CallGame(room, g => g.OnPlayerLeft(Channel(room), member, reason));
        }
        MarkIfEmpty(room);
    }

    /// <summary>
    /// Starts the empty-room time or, once that has run out, closes the room. Members who are
    /// merely disconnected do not keep a room open.
    /// </summary>
    private void MarkIfEmpty(Room room)
    {
        if (room.ActiveCount > 0 || room.IsClosed || room.KeptWithoutMembers)
            return;
        // The first moment is kept through repeated calls. With an EmptyRoomTtl of 30, a room
        // emptied at 100 survives a sweep at 120 and closes at one at 130.
        room.EmptySince ??= _clock.Now;
        if (_clock.Now - room.EmptySince >= room.EmptyRoomTtl)
            CloseRoom(room);
    }

    /// <summary>
    /// Removes a room from every map and tells its game. It needs _gate, because it changes users,
    /// lobbies and rooms as well as the room itself.
    /// </summary>
    private void CloseRoom(Room room)
    {
        lock (room.Gate)
        {
            // Set first: ScheduleWakeup gives a closed room no timer, so the game calls below
            // cannot put it back in the queue.
            room.IsClosed = true;
            foreach (var member in room.MemberList.ToArray())
            {
                room.Remove(member);
                if (_users.TryGetValue(member.UserId, out var user) && user.Room == room)
                    user.Room = null;
                CallGame(room, g => g.OnPlayerLeft(Channel(room), member, RoomLeaveReason.RoomClosed));
            }
            room.Lobby.Rooms.Remove(room);
            // Has to follow the removal from the lobby's list, or the lobby would still count this
            // room and stay.
            RemoveIfEmpty(room.Lobby);
            _rooms.Remove(room.Id);
            CallGame(room, g => g.OnClosed(Channel(room)));
            // Entries of this room may still be in the wake-up queue; RunDueGames drops them when
            // it sees the room closed.
            room.WakeAt = null;
        }
        _log.LogInformation("Room {RoomId} closed", room.Id);
    }

    /// <summary>
    /// Opens rooms in which computer players alone play on and on (load runs); they take no players. Returns how
    /// many were opened.
    /// </summary>
    internal int OpenComputerTables(int count, string lobbyName, string plugin)
    {
        lock (_gate)
        {
            var lobby = GetOrCreateLobby(lobbyName);
            var opened = 0;
            for (var i = 0; i < count; i++)
            {
                var id = Guid.NewGuid().ToString("N");
                // Being closed to newcomers keeps players out, and KeptWithoutMembers makes
                // MarkIfEmpty pass the room over; without that flag, the first sweep would close a
                // room with no members and a lifetime of 0.
                var room = new Room(id, "computers-" + id[..8], lobby, plugin, isPublic: false, maxPlayers: 4, playerTtl: 0, emptyRoomTtl: 0,
                    new Dictionary<string, string?>(), null) { KeptWithoutMembers = true, IsOpen = false };
                // Null means that no such game can be made, so the loop ends and fewer rooms than
                // asked for are reported.
                if (_games.CreateComputerTable(room) is not { } game)
                    break;
                room.Game = game;
                lobby.Rooms.Add(room);
                _rooms[id] = room;
                // Other rooms get their first timer when a player joins. Nobody joins here, so
                // without this call the game would never be woken.
                lock (room.Gate)
                    ScheduleWakeup(room);
                opened++;
            }
            _log.LogInformation("{Count} rooms of computer players opened in lobby \"{Lobby}\"", opened, lobbyName);
            return opened;
        }
    }

    /// <summary>Player, empty-room and idle-user lifetimes, as of the clock's time.</summary>
    internal void Sweep()
    {
        // Done before _gate is taken, so games run with just their room locked and do not hold up
        // the hub's other requests. Rooms they asked to close are gone before the lifetimes are
        // checked.
        RunDueGames();
        lock (_gate)
        {
            var now = _clock.Now;
            // Walks copies of the rooms and members, because removing a member changes the member
            // list and may close the room, which changes the map.
            foreach (var room in _rooms.Values.ToArray())
            {
                foreach (var member in room.MemberList.ToArray())
                    if (!member.IsActive && now - member.InactiveSince >= room.PlayerTtl)
                        RemoveMember(room, member.UserId, RoomLeaveReason.Expired);
                // Taking out the last member above may already have closed the room.
                if (!room.IsClosed)
                    MarkIfEmpty(room);
            }
            // Comes last, so that a user whose seat expired in this sweep already counts as having
            // none.
            ForgetIdleUsers(now);
        }
    }

    /// <summary>
    /// A user without a connection or a seat is forgotten after <see cref="ServerSettings.IdleUserSeconds"/>: a login
    /// then goes by the account, as after a restart, and what the hub kept for the user (the last screen) goes too.
    /// </summary>
    private void ForgetIdleUsers(double now)
    {
        foreach (var user in _users.Values.ToArray())
        {
            // A connection, a seat or an open screen query each keeps the user, and the idle time
            // then starts again from nothing.
            if (user.ConnectionId is not null || user.Room is not null || _screenQueries.ContainsKey(user.UserId))
            {
                user.IdleSince = null;
                continue;
            }
            // The time runs from the first sweep that finds the user idle, not from the
            // disconnect. If IdleUserSeconds were 600 and that sweep came at 1000, the user would
            // go at the first sweep from 1600 on.
            user.IdleSince ??= now;
            if (now - user.IdleSince < _settings.IdleUserSeconds)
                continue;
            _users.Remove(user.UserId);
            _screens.Remove(user.UserId);
            // The null that meant "log in through the server" is lost with the entry, so the id
            // carries it on. The next accepted login takes the id off again.
            if (user.LastDeviceId is null)
                _loggedOut.Add(user.UserId);
        }
    }

    /// <summary>How many entries the hub's per-user and per-connection maps hold, for the tests of their bounds.</summary>
    internal (int Users, int Connections, int Grants, int Screens, int Rooms, int Lobbies) Sizes
    {
        get
        {
            lock (_gate)
                return (_users.Count, _userOfConnection.Count, _grants.Count, _screens.Count, _rooms.Count, _lobbiesByName.Count);
        }
    }

    // ---- Room games ----

    /// <summary>Calls the room's game under the room's lock and keeps its timer where the game wants it.</summary>
    private void CallGame(Room room, Action<IRoomGame> call)
    {
        // The lock may already be held by the caller, as in Seat and RemoveMember; taking it again
        // on the same thread does no harm.
        lock (room.Gate)
        {
            try
            {
                call(room.Game);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // An error in a game does not reach the caller: the seat or leave it was being
                // told about stands, and the room stays open.
                _log.LogError(ex, "The game of room {RoomId} failed", room.Id);
            }
            ScheduleWakeup(room);
        }
    }

    /// <summary>
    /// Brings the room's queue entry in line with what its game wants now. Needs the room's Gate,
    /// because it reads the game and changes WakeAt.
    /// </summary>
    private void ScheduleWakeup(Room room)
    {
        double? due;
        try
        {
            due = room.IsClosed ? null : room.Game.NextDue;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "The game of room {RoomId} failed", room.Id);
            // A game that cannot name its due time gets no timer until the next call into it, when
            // it is asked again.
            due = null;
        }
        // An unchanged time already has its entry in the queue. Without this check, each call into
        // the game would add another.
        if (due == room.WakeAt)
            return;
        // An older entry cannot be taken out of the queue and is left there. If the time moves
        // from 10 to 20, the entry for 10 still comes up, finds WakeAt at 20 and is skipped.
        room.WakeAt = due;
        if (due is { } at)
            lock (_wakeupGate)
                _wakeups.Enqueue(room, at);
    }

    /// <summary>Runs every room game whose time has come, each under its own room's lock only, then the closes they asked for.</summary>
    internal void RunDueGames()
    {
        // Read once for the whole run. A game that sets its next time at or before this moment
        // runs again in the same loop; a later time waits for the next call.
        var now = _tableClock.Now;
        while (true)
        {
            Room room;
            lock (_wakeupGate)
            {
                if (!_wakeups.TryPeek(out room!, out var at) || at > now)
                    break;
                _wakeups.Dequeue();
            }
            // Taken after _wakeupGate has been let go, since ScheduleWakeup takes the two in the
            // opposite order.
            lock (room.Gate)
            {
                if (room.IsClosed || room.WakeAt is not { } due || due > now)
                    continue;
                // Cleared before the call, so that ScheduleWakeup sees a change and queues the
                // room again even if the game names the same time once more.
                room.WakeAt = null;
                CallGame(room, g => g.OnTimer(Channel(room)));
            }
        }
        if (_closeRequests.IsEmpty)
            return;
        // No room lock is held any more, so _gate can be taken in the usual order. A room may have
        // been asked for twice or closed in the meantime, hence the check for each request.
        lock (_gate)
            while (_closeRequests.TryDequeue(out var request))
                if (!request.Room.IsClosed)
                {
                    _log.LogInformation("Room {RoomId} closes: {Reason}", request.Room.Id, request.Reason);
                    CloseRoom(request.Room);
                }
    }

    /// <summary>
    /// A channel keeps nothing but the hub and the room, so a new one for each call does as well as
    /// a stored one.
    /// </summary>
    private IRoomChannel Channel(Room room) => new RoomChannel(this, room);

    /// <summary>
    /// The game's way out to its room: it can send to the members and ask for the room to be
    /// closed, without touching the hub's maps.
    /// </summary>
    private sealed class RoomChannel(EventHub hub, Room room) : IRoomChannel
    {
        public Room Room => room;

        public double Now => hub._tableClock.Now;

        /// <summary>
        /// Sends to the active members, or to just one when toUserId is given; exceptUserId leaves
        /// one out. With both set to the same user nobody gets the event. It walks the live member
        /// list, so the room's Gate must be held, as it is inside CallGame.
        /// </summary>
        public void SendEvent(string? toUserId, string method, object? data, bool status = true, string? message = null, string? exceptUserId = null)
        {
            var envelope = new BaseDataModel
            {
                Type = RequestType.EVENT, RoomId = room.Id, LobbyId = room.LobbyId, Method = method, Data = data, Status = status, Message = message,
            };
            foreach (var member in room.MemberList)
                if (member.IsActive && (toUserId is null || member.UserId == toUserId) && member.UserId != exceptUserId)
                    hub.Push(member.ConnectionId, HubClientMethods.EventResponse, envelope);
        }

        /// <summary>
        /// Returns at once with the room still open, so the game may get further calls before the
        /// next RunDueGames closes it.
        /// </summary>
        public void Close(string reason) => hub._closeRequests.Enqueue((room, reason));
    }
}
