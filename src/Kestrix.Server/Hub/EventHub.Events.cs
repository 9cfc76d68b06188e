/*
 * Takes the envelopes that clients send to the hub and routes them by type: requests to the RPC
 * handler, game events and broadcasts to the room's game, screen answers to whoever waits for
 * them. A handler returns null when the hub method has no error to report, else the refusal text.
 * Login, seat and budgets are checked under _gate; room games are then called under room.Gate with
 * _gate released, so what was checked is checked again there. User ids inside payloads are
 * compared with the connection's user. The rest asks clients for their screen and gives snapshots
 * of users and rooms.
 */
using System.Globalization;
using System.Text.Json;
using System.Runtime.InteropServices;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hosting;
using Kestrix.Server.Rooms;
using Kestrix.Server.Rpc;
using Kestrix.Server.Transport;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Hub;

public sealed partial class EventHub
{
    /// <summary>
    /// Compared without regard to case. ObjectSpeaksForOther spells out the same two names as UTF-8
    /// literals, so a change here must be made there too.
    /// </summary>
    private static readonly string[] ClaimMembers = ["UserId", "FromUserId"];

    /// <summary>
    /// The user ids a payload speaks for: its top-level "UserId" and "FromUserId" members, also inside a payload
    /// sent as JSON text.
    /// </summary>
    internal static IEnumerable<string> Claims(object? data)
    {
        // Brings every payload to one JSON form. Null becomes an element of kind Undefined, which
        // ends in the empty list below; other objects are serialized by their runtime type, so
        // members of a derived class count.
        var element = data switch
        {
            JsonElement e => e,
            null => default,
            _ => JsonSerializer.SerializeToElement(data, data.GetType(), KestrixJson.Options),
        };
        // Text that starts with a brace, after blanks, is read as an object of its own; other text
        // names nobody.
        if (element.ValueKind == JsonValueKind.String && element.GetString() is { } text && text.TrimStart().StartsWith('{'))
        {
            try
            {
                using var inner = JsonDocument.Parse(text, FrameOptions);
                // Clone detaches the element from the document, which is disposed on return. The
                // recursion also unwraps text whose content is again an object.
                return Claims(inner.RootElement.Clone());
            }
            catch (JsonException)
            {
                // Text that merely looks like an object, such as "{hello", is ordinary text and
                // claims no user.
                return [];
            }
        }
        if (element.ValueKind != JsonValueKind.Object)
            return [];
        var claims = new List<string>();
        // A name that occurs twice yields two claims, so a second "UserId" can't hide behind the
        // first.
        foreach (var member in element.EnumerateObject())
        {
            // A record without a user ("UserId": null) names nobody.
            if (member.Value.ValueKind == JsonValueKind.Null
                || !ClaimMembers.Any(n => string.Equals(n, member.Name, StringComparison.OrdinalIgnoreCase)))
                continue;
            // A claim that is not text is kept as its raw JSON: the number 12 becomes "12" and so
            // compares with a user id of that text.
            claims.Add(member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() ?? "" : member.Value.GetRawText());
        }
        return claims;
    }

    /// <summary>
    /// Why a room event or broadcast is not passed on: too large, or too many from the connection or in the room.
    /// Under the hub's lock. The size is checked first, so a refused event costs no budget.
    /// </summary>
    private string? RoomTrafficProblem(ClientConnection connection, Room room, object? data)
    {
        // Measures the payload in characters: JSON text by its decoded value, other JSON by its
        // raw form, without building a string for it. The JSON text "a\nb" counts 3, not the 6
        // characters it takes on the wire.
        var chars = data switch
        {
            null => 0,
            JsonElement e => e.ValueKind == JsonValueKind.String ? e.GetString()!.Length : System.Text.Encoding.UTF8.GetCharCount(JsonMarshal.GetRawUtf8Value(e)),
            string text => text.Length,
            _ => KestrixJson.Serialize(data).Length,
        };
        // A payload of exactly the maximum still passes.
        if (chars > _settings.MaxRoomEventChars)
            return $"the payload is larger than {_settings.MaxRoomEventChars} characters";
        var now = _clock.Now;
        // Each bucket is made at the first event and starts full, so a new connection has its
        // whole burst.
        connection.RoomEvents ??= new TokenBucket(_settings.RoomEventBurst, _settings.RoomEventsPerSecond, now);
        // The connection pays before the room does: a connection over its own limit takes nothing
        // from the room's budget, while an event refused for the room has still cost the
        // connection a token.
        if (!connection.RoomEvents.TryTake(now))
            return "too many room events from this connection; slow down";
        room.Events ??= new TokenBucket(_settings.RoomEventBurstPerRoom, _settings.RoomEventsPerSecondPerRoom, now);
        return room.Events.TryTake(now) ? null : "too many room events in this room; slow down";
    }

    /// <summary>
    /// Whether the payload names a user other than userId. Claims are trimmed and blank ones
    /// ignored: for user "7", a UserId of " 7 " or "" is fine, and a FromUserId of "8" gives true.
    /// The scan in place answers for plain objects; when it returns null, and for every other
    /// payload, Claims decides.
    /// </summary>
    internal static bool SpeaksForOther(object? data, string userId)
    {
        // Every room event asks this: an object payload is read in place, without a list or the other members' names.
        if (data is JsonElement { ValueKind: JsonValueKind.Object } element && ObjectSpeaksForOther(JsonMarshal.GetRawUtf8Value(element), userId) is { } speaks)
            return speaks;
        foreach (var claim in Claims(data))
            if (claim.Trim().Length > 0 && claim.Trim() != userId)
                return true;
        return false;
    }

    /// <summary>As <see cref="Claims"/> reads an object, or null for what it leaves to it (escaped names, nested claims).</summary>
    private static bool? ObjectSpeaksForOther(ReadOnlySpan<byte> json, string userId)
    {
        // Works on the raw bytes. The first Read lands on the opening brace; after that each turn
        // of the loop starts at a top-level property name and leaves the reader at the end of its
        // value, until the closing brace ends it.
        var reader = new Utf8JsonReader(json);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueIsEscaped)
                return null;
            var claims = System.Text.Ascii.EqualsIgnoreCase(reader.ValueSpan, "UserId"u8) || System.Text.Ascii.EqualsIgnoreCase(reader.ValueSpan, "FromUserId"u8);
            reader.Read();
            if (claims && reader.TokenType != JsonTokenType.Null)
            {
                // Must give the same text as Claims does: strings decoded, numbers and booleans as
                // written. An object or array as a claim gives null and is left to Claims.
                var claim = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString()!,
                    JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
                    _ => null,
                };
                if (claim is null)
                    return null;
                if (claim.Trim().Length > 0 && claim.Trim() != userId)
                    return true;
            }
            // Steps over the content of an object or array, so a "UserId" nested deeper is not
            // taken for a claim; on a simple value it does nothing.
            reader.Skip();
        }
        // A final answer, unlike null: the object was read to its end and no claim names another
        // user.
        return false;
    }

    public const string TooManyRequests = "Too many requests; please wait a moment.";

    /// <summary>Runs without the hub's lock (see <see cref="Methods"/>): only RPCs stay outside it.</summary>
    private string? OnRequestEvent(ClientConnection connection, string json)
    {
        if (!TryRead<BaseDataModel>(connection, NetworkConstent.OnRequestEvent, json, out var envelope, out var error))
            return error;
        if (envelope.Type == RequestType.RPC)
            return Rpc(connection, envelope);
        // Routed before the lock is taken, as RPCs are. RoomEvent takes _gate for its checks
        // alone; called from inside the lock below, it would keep the whole hub waiting while a
        // game runs.
        if (envelope.Type == RequestType.EVENT)
            return RoomEvent(connection, envelope);
        lock (_gate)
        {
            return envelope.Type switch
            {
                RequestType.GLOBAL => GlobalEvent(connection, envelope),
                _ => RefuseWith(connection, "OnRequestEvent", $"{envelope.Type} envelopes are not taken on the hub"),
            };
        }
    }

    /// <summary>
    /// Logs the refusal and returns the text for the client. Trailing periods are trimmed before
    /// one is added, so a reason may end with or without one: "not logged in" becomes "Refused: not
    /// logged in."
    /// </summary>
    private string RefuseWith(ClientConnection connection, string what, string reason)
    {
        Refuse(connection, what, reason);
        return "Refused: " + reason.TrimEnd('.') + ".";
    }

    /// <summary>
    /// Returns null even for a refusal: the client learns the outcome from the answers pushed to
    /// it, not from an error of the hub method. The handler runs without _gate, on values captured
    /// under it.
    /// </summary>
    private string? Rpc(ClientConnection connection, BaseDataModel request)
    {
        string? userId, deviceId;
        bool allowed;
        lock (_gate)
        {
            // User, device and budget are read in one hold of the lock, so they belong together.
            // The lookup in _users relies on a logged-in user having an entry there.
            userId = LoggedInUser(connection);
            deviceId = userId is null ? null : _users[userId].LastDeviceId;
            var now = _clock.Now;
            // Charged whether or not a user is logged in, so login requests themselves are limited
            // too.
            connection.Rpcs ??= new TokenBucket(_settings.RpcBurst, _settings.RpcsPerSecond, now);
            allowed = connection.Rpcs.TryTake(now);
            if (!allowed)
                Refuse(connection, "RPC " + SignalRTransport.Short(request.Method ?? ""), "too many requests");
        }
        if (!allowed)
        {
            Push(connection.Id, HubClientMethods.EventResponse, RefusingRpcHandler.Refused(request, TooManyRequests));
            return null;
        }
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("RPC {Method} from connection {ConnectionId}: {Data}", SignalRTransport.Short(request.Method ?? ""), connection.Id,
                KestrixJson.ForLog(request.Data));
        IReadOnlyList<BaseDataModel> answers;
        // Before login there is no id to compare the payload with, so such a request goes on to
        // the handler, which is given a null user id.
        if (userId is not null && SpeaksForOther(request.Data, userId))
        {
            lock (_gate)
                Refuse(connection, "RPC " + request.Method, "the payload speaks for another user");
            answers = [RefusingRpcHandler.Refused(request, "The request speaks for another user.")];
        }
        else
        {
            // A failing handler costs the client a refused answer, not the call; running out of
            // memory is the one failure let through.
            try
            {
                answers = _rpc.Handle(new RpcCall(connection.Id, userId, request, this, deviceId));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log.LogError(ex, "RPC {Method} failed", request.Method);
                answers = [RefusingRpcHandler.Refused(request, "The server could not handle this request.")];
            }
            // The first answer alone decides whether a refusal is logged. All answers are still
            // sent below, refused or not.
            if (answers.Count > 0 && answers[0] is { Status: false } refused)
                lock (_gate)
                    Refuse(connection, "RPC " + request.Method, refused.Message ?? "refused");
        }
        foreach (var answer in answers)
        {
            // The type is overwritten, but the method is filled in just where the handler left it
            // null, so a handler can answer under another method name.
            answer.Type = RequestType.RPC;
            answer.Method ??= request.Method;
            Push(connection.Id, HubClientMethods.EventResponse, answer);
        }
        return null;
    }

    /// <summary>
    /// A game event of a room: checked under the hub's lock, then handed to the room's game under the room's lock
    /// alone, so one busy table never holds up the others.
    /// </summary>
    private string? RoomEvent(ClientConnection connection, BaseDataModel envelope)
    {
        var what = "EVENT " + SignalRTransport.Short(envelope.Method ?? "");
        string userId;
        Room? room;
        RoomMember member;
        // Login, room, lobby and seat are checked before the budget, so an event that fails one of
        // them costs no token. The room and member found here are used again after the lock is
        // released.
        lock (_gate)
        {
            if (LoggedInUser(connection) is not { } loggedIn)
                return RefuseWith(connection, what, "not logged in");
            userId = loggedIn;
            if (string.IsNullOrEmpty(envelope.RoomId) || !_rooms.TryGetValue(envelope.RoomId, out room) || room.IsClosed)
                return RefuseWith(connection, what, "no such room");
            // A missing lobby id is accepted, since the room id already finds the room; one that
            // is given must match.
            if (!string.IsNullOrEmpty(envelope.LobbyId) && envelope.LobbyId != room.LobbyId)
                return RefuseWith(connection, what, "the room is not in that lobby");
            if (room.Find(userId) is not { IsActive: true } seated)
                return RefuseWith(connection, what, "the user is not playing in this room");
            if (RoomTrafficProblem(connection, room, envelope.Data) is { } limited)
                return RefuseWith(connection, what, limited);
            member = seated;
        }
        // Reads the payload with no lock held, so a large one doesn't delay the hub. The event's
        // tokens are spent by now.
        if (SpeaksForOther(envelope.Data, userId))
            return RefuseWith(connection, userId, what, "the payload speaks for another user");
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("{What} in room {RoomId} from user {UserId}: {Data}", what, room.Id, userId, KestrixJson.ForLog(envelope.Data));
        // Taken after _gate is released, not inside it: a slow game then blocks its own room and
        // not the hub.
        lock (room.Gate)
        {
            // The member may have left or lost the connection since the check above.
            if (room.IsClosed || !member.IsActive || member.ConnectionId != connection.Id)
                return RefuseWith(connection, userId, what, "the user is not playing in this room");
            CallGame(room, g => g.OnEvent(Channel(room), member, envelope));
        }
        return null;
    }

    /// <summary>
    /// For callers that already know the user and may not hold _gate. The log line goes through the
    /// throttle under the connection's id, so a flood of refusals is counted rather than written;
    /// the client gets the text either way.
    /// </summary>
    private string RefuseWith(ClientConnection connection, string userId, string what, string reason)
    {
        _warnings.Warn(connection.Id, "refused", () =>
            _log.LogWarning("Refused {What} from connection {ConnectionId} (user {UserId}): {Reason}", what, connection.Id, userId, reason));
        return "Refused: " + reason.TrimEnd('.') + ".";
    }

    /// <summary>
    /// Takes no lock itself, so the caller must hold _gate, as GlobalEvent requires.
    /// </summary>
    private string? OnGlobalEvent(ClientConnection connection, string json)
    {
        if (!TryRead<BaseDataModel>(connection, NetworkConstent.OnRequestGlobleEvent, json, out var envelope, out var error))
            return error;
        return GlobalEvent(connection, envelope);
    }

    /// <summary>
    /// Stores a client's screen answer and wakes the queries waiting for it. The caller must hold
    /// _gate, which guards _screens and _screenQueries; OnRequestEvent takes it for this call.
    /// </summary>
    private string? GlobalEvent(ClientConnection connection, BaseDataModel envelope)
    {
        var what = "global event " + SignalRTransport.Short(envelope.Method ?? "");
        var userId = LoggedInUser(connection);
        if (userId is null)
            return RefuseWith(connection, what, "not logged in");
        // NumberStyles.None takes digits alone: "200" passes, while "+200" and " 200" are refused.
        if (!int.TryParse(envelope.Method, NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code != (int)GlobalEventCode.PLAYER_SCREEN)
            return RefuseWith(connection, what, "only the screen answer (200) is taken");
        if (!KestrixJson.TryReadData<PlayerAppScreen>(envelope.Data, out var screen, out var problem))
            return RefuseWith(connection, what, "the screen answer is not valid: " + problem);
        // An answer without a user id is accepted and gets the connection's user below; one that
        // names another user is not.
        if (!string.IsNullOrEmpty(screen.UserId) && screen.UserId != userId)
            return RefuseWith(connection, what, "the screen answer speaks for another user");
        screen.UserId = userId;
        // Kept even when nobody waits, for LastScreen; a later answer replaces it.
        _screens[userId] = screen;
        _log.LogInformation("User {UserId} is on screen {Screen}", userId, screen.AppScreen);
        // One answer serves every waiting query. The list is removed first, so each query is
        // completed once and the next question starts a new list.
        if (_screenQueries.Remove(userId, out var waiting))
            foreach (var query in waiting)
                query.TrySetResult(screen);
        return null;
    }

    /// <summary>
    /// Like the two texts below, shown to the player through Tell, so write them for players and
    /// not for the log.
    /// </summary>
    public const string ChatTooFast = "You are sending messages too fast. Please wait a moment.";
    public const string ChatEmpty = "The message is empty.";
    public const string OnlyChatAndEmojis = "Only chat messages and emojis are relayed.";

    /// <summary>
    /// A chat message or emoji of a seated member, relayed to the active members of that room alone. The sender is
    /// the connection's user, whatever the payload says; the text is cleaned and bounded, and a member who sends too
    /// often is told so while the room goes on. Checked under the hub's lock, then handed to the room's game (which
    /// may charge it) under the room's lock alone.
    /// </summary>
    private string? PublicBroadcast(ClientConnection connection, string json)
    {
        if (!TryRead<BroadcastDataModel>(connection, NetworkConstent.PublicBroadcast, json, out var broadcast, out var error))
            return error;
        var what = "broadcast " + SignalRTransport.Short(broadcast.Method ?? "");
        string userId;
        Room? room;
        RoomMember member;
        object record;
        // The order of the checks decides the cost: a message that is empty or invalid has spent a
        // room event but none of the member's chat allowance.
        lock (_gate)
        {
            if (LoggedInUser(connection) is not { } loggedIn)
                return RefuseWith(connection, what, "not logged in");
            userId = loggedIn;
            if (string.IsNullOrEmpty(broadcast.RoomId) || !_rooms.TryGetValue(broadcast.RoomId, out room) || room.IsClosed
                || room.Find(userId) is not { IsActive: true } seated)
                return RefuseWith(connection, what, "the user is not playing in this room");
            if (SpeaksForOther(broadcast.Data, userId))
                return RefuseWith(connection, what, "the payload speaks for another user");
            if (RoomTrafficProblem(connection, room, broadcast.Data) is { } limited)
                return RefuseWith(connection, what, limited);
            if (SocialRecord(broadcast.Method, broadcast.Data, userId, out record) is { } bad)
                return Tell(connection, room, userId, what, bad);
            // The rooms' clock, as the games keep: a member's allowance survives a new connection.
            var now = _tableClock.Now;
            // Chat messages and emojis draw on the same bucket.
            seated.Chats ??= new TokenBucket(_settings.ChatBurst, _settings.ChatsPerSecond, now);
            if (!seated.Chats.TryTake(now))
                return Tell(connection, room, userId, what, ChatTooFast);
            member = seated;
        }
        lock (room.Gate)
        {
            // The seat was checked under _gate, which has been released since. Comparing the
            // connection id also catches a user who is now playing on another connection.
            if (room.IsClosed || !member.IsActive || member.ConnectionId != connection.Id)
                return RefuseWith(connection, userId, what, "the user is not playing in this room");
            // Null lets the broadcast through. A game that throws counts as a refusal, so nothing
            // is relayed that the game did not accept.
            string? refusal;
            try
            {
                // The method can't be null here: SocialRecord has refused everything but the two
                // methods it knows.
                refusal = room.Game.OnBroadcast(Channel(room), member, broadcast.Method!, record);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log.LogError(ex, "The game of room {RoomId} failed on a broadcast", room.Id);
                refusal = "The server could not handle this request.";
            }
            if (refusal is not null)
                return Tell(connection, room, userId, what, refusal);
            // Built anew from the room and the checked record, so the ids and payload the client
            // sent are not passed on.
            var outgoing = new BroadcastDataModel { RoomId = room.Id, LobbyId = room.LobbyId, Method = broadcast.Method, Data = record };
            // The sender is among the active members and gets the message back too. Pushing under
            // the room's lock keeps two broadcasts of one room from interleaving.
            foreach (var other in room.MemberList)
                if (other.IsActive)
                    Push(other.ConnectionId, HubClientMethods.OnPublicBroadcast, outgoing);
        }
        return null;
    }

    /// <summary>A refusal the player reads: a flash message of the room to the sender, and the hub method's error.</summary>
    private string Tell(ClientConnection connection, Room room, string userId, string what, string reason)
    {
        // Goes to the sender alone. Called both with and without _gate held, which is why it ends
        // in the refusal that is given the user id.
        Push(connection.Id, HubClientMethods.EventResponse, new BaseDataModel
        {
            Type = RequestType.EVENT, RoomId = room.Id, LobbyId = room.LobbyId, Method = LEventCode.FLASH_MESSAGE.ToMethod(),
            Data = new MsgModel { MsgType = "Flash", Msg = reason }, Status = true,
        });
        return RefuseWith(connection, userId, what, reason);
    }

    /// <summary>The record relayed for a broadcast, sent by <paramref name="userId"/>; a text when there is none to relay.</summary>
    internal string? SocialRecord(string? method, object? data, string userId, out object record)
    {
        // The record may be used only when the method returns null; with a refusal text it stays
        // null.
        record = null!;
        switch (method)
        {
            case RPC.SEND_CHAT_MESSAGE:
                if (!KestrixJson.TryReadData<ChatModel>(data, out var chat, out _))
                    return "The chat message is not valid.";
                // Cleaned before it is measured, so blanks that are dropped don't count: "  hi",
                // two line breaks and " there " become "hi there", 8 characters.
                var text = CleanChat(chat.Message);
                if (text.Length == 0)
                    return ChatEmpty;
                if (text.Length > _settings.MaxChatChars)
                    return $"Messages are limited to {_settings.MaxChatChars} characters.";
                // A new record with just these two members: the sender is the connection's user,
                // and anything else in the payload is dropped.
                record = new ChatModel { UserId = userId, Message = text };
                return null;
            case RPC.SEND_EMOJI:
                // JSON can carry a number that no emoji has; IsDefined refuses it.
                if (!KestrixJson.TryReadData<EmojiDataModel>(data, out var emoji, out _) || !Enum.IsDefined(emoji.emojiType))
                    return "The emoji is not valid.";
                record = new EmojiDataModel { FromUserId = userId, ToUserId = emoji.ToUserId?.Trim(), ToUserPosition = emoji.ToUserPosition, emojiType = emoji.emojiType };
                return null;
            default:
                return OnlyChatAndEmojis;
        }
    }

    /// <summary>One line of plain text: control characters (line breaks among them) become spaces, runs of spaces one.</summary>
    internal static string CleanChat(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            var d = char.IsControl(c) || char.IsWhiteSpace(c) ? ' ' : c;
            // Skips a space at the start or after another space, so the result has no leading
            // blank and at most one at the end, which TrimEnd removes.
            if (d == ' ' && (sb.Length == 0 || sb[^1] == ' '))
                continue;
            sb.Append(d);
        }
        return sb.ToString().TrimEnd();
    }

    // ---- Operations of the server side ----

    /// <summary>
    /// Asks a logged-in user which screen they are on (global event 200) and waits for the answer. Null when the
    /// user has no connection. The client answers only while it knows its room.
    /// </summary>
    public async Task<PlayerAppScreen?> QueryScreenAsync(string userId, CancellationToken cancel)
    {
        TaskCompletionSource<PlayerAppScreen> answer;
        lock (_gate)
        {
            if (!_users.TryGetValue(userId, out var user) || user.ConnectionId is null)
                return null;
            var room = user.Room;
            var member = room?.Find(userId);
            // A user without a room is asked too, with seat 0 and no room or lobby id.
            var query = new PlayerAppScreen { UserId = userId, Pos = member?.Seat ?? 0, LobbyId = room?.LobbyId, RoomId = room?.Id };
            // The result is set while _gate is held. Running continuations asynchronously keeps
            // the waiting caller's code from executing inside that lock.
            answer = new TaskCompletionSource<PlayerAppScreen>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!_screenQueries.TryGetValue(userId, out var list))
                _screenQueries[userId] = list = [];
            // Listed before the question is pushed and in the same hold of the lock, so an answer
            // can't arrive while the query is still unknown.
            list.Add(answer);
            Push(user.ConnectionId, HubClientMethods.GlobalEventResponse, new BaseDataModel
            {
                Type = RequestType.GLOBAL, RoomId = room?.Id, LobbyId = room?.LobbyId,
                Method = ((int)GlobalEventCode.PLAYER_SCREEN).ToString(CultureInfo.InvariantCulture), Data = query, Status = true,
            });
        }
        try
        {
            // There is no time limit here: the caller bounds the wait with its token, and
            // cancelling throws instead of returning null.
            return await answer.Task.WaitAsync(cancel);
        }
        finally
        {
            // Matters after a cancelled wait, where the query is still listed. After an answer the
            // list is already gone, or is a newer one that doesn't hold this query and is left
            // alone.
            lock (_gate)
                if (_screenQueries.TryGetValue(userId, out var list) && list.Remove(answer) && list.Count == 0)
                    _screenQueries.Remove(userId);
        }
    }

    /// <summary>The last screen answer of a user.</summary>
    public PlayerAppScreen? LastScreen(string userId)
    {
        lock (_gate)
            return _screens.GetValueOrDefault(userId);
    }

    /// <summary>The user a connection logged in as.</summary>
    public string? UserOf(string connectionId)
    {
        lock (_gate)
            return _userOfConnection.GetValueOrDefault(connectionId);
    }

    /// <summary>The connection a user is logged in on.</summary>
    public string? ConnectionOf(string userId)
    {
        // Null both for an unknown user and for a known one without a connection. The connection
        // may change as soon as the lock is released.
        lock (_gate)
            return _users.TryGetValue(userId, out var user) ? user.ConnectionId : null;
    }

    /// <summary>
    /// The view is built inside the lock, so its values belong to one moment; null when the hub
    /// holds no room with that id.
    /// </summary>
    public RoomView? FindRoom(string roomId)
    {
        lock (_gate)
            return _rooms.TryGetValue(roomId, out var room) ? RoomView.Of(room) : null;
    }

    /// <summary>
    /// Each read copies all rooms under the hub's lock, so keep the result instead of reading the
    /// property in a loop.
    /// </summary>
    public IReadOnlyList<RoomView> Rooms
    {
        get
        {
            lock (_gate)
                return _rooms.Values.Select(RoomView.Of).ToArray();
        }
    }

    /// <summary>The id of the lobby with that name; the lobby of the user login has the name "".</summary>
    public string? LobbyId(string name)
    {
        lock (_gate)
            return _lobbiesByName.TryGetValue(name, out var lobby) ? lobby.Id : null;
    }
}

/// <summary>A copy of a room's state, safe to read outside the hub's lock.</summary>
public sealed record RoomView(string Id, string Name, string LobbyId, string LobbyName, string Plugin, bool IsPublic, int MaxPlayers,
    int PlayerTtl, int EmptyRoomTtl, IReadOnlyList<MemberView> Members, IRoomGame Game, TableInfoModel? Table)
{
    /// <summary>
    /// Call under the hub's lock. ToArray matters: a lazy query would read the member list later,
    /// outside the lock. Game is the room's own object, not a copy.
    /// </summary>
    internal static RoomView Of(Room room) => new(room.Id, room.Name, room.LobbyId, room.LobbyName, room.Plugin, room.IsPublic,
        room.MaxPlayers, room.PlayerTtl, room.EmptyRoomTtl,
        room.MemberList.Select(m => new MemberView(m.UserId, m.Seat, m.IsActive, m.IsNewJoiner, m.Profile?.Name)).ToArray(), room.Game, room.Table);
}

/// <summary>
/// One member as it was when the view was made; Name is null when the member has no profile.
/// </summary>
public sealed record MemberView(string UserId, int Seat, bool IsActive, bool IsNewJoiner, string? Name);
