/*
 * Serves the HTTP side of the hub's connections: TryMatch takes the command out of a request path
 * and HandleAsync runs it. A client negotiates a token, then opens a transport with it;
 * ConnectAsync attaches that transport to the ClientConnection and stays in the request until the
 * transport ends. Outgoing messages come from the connection's numbered buffer, while frames from
 * a WebSocket or a send request go to the hub dispatcher. Sweep has to be called regularly,
 * because keep-alives, poll time-outs and lost connections are decided there. Whoever ends a
 * connection must first win its removal from the registry, so the hub hears of each end once.
 */
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestrix.Server.Hosting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Transport;

/// <summary>
/// The classic SignalR transport: negotiate, connect and reconnect over WebSockets, server-sent events or long
/// polling, poll, send, start, ping and abort, with the persistent-response framing the 2.x clients read.
/// </summary>
internal sealed class SignalRTransport
{
    /// <summary>Protocol versions the 2.x clients may ask for; the answer is the client's version within this range.</summary>
    public static readonly Version MinProtocol = new(1, 4);
    public static readonly Version MaxProtocol = new(2, 1);

    /// <summary>
    /// Travels in the "E" member of an ordinary frame or 200 answer, see SendGoneAsync, not as an
    /// HTTP error status.
    /// </summary>
    internal const string UnknownConnectionError =
        "The server does not know this connection (it may have restarted or timed it out); start a new connection.";

    private readonly ServerSettings _settings;
    private readonly TimeProvider _clock;
    private readonly ConnectionRegistry _registry;
    private readonly IHubDispatcher _hub;
    private readonly ILogger _log;
    private readonly string _hubPath;

    /// <summary>
    /// Takes warnings under a key and a topic: the key is an address or a connection id, or empty
    /// for a condition of the whole server.
    /// </summary>
    private readonly WarningThrottle _warnings;

    public SignalRTransport(ServerSettings settings, TimeProvider clock, ConnectionRegistry registry, IHubDispatcher hub, ILogger log,
        WarningThrottle? warnings = null)
    {
        _warnings = warnings ?? new WarningThrottle(clock, log, settings.WarningsPerMinute);
        _settings = settings;
        _clock = clock;
        _registry = registry;
        _hub = hub;
        _log = log;
        // Computed once, because TryMatch compares request paths with it and negotiate returns it
        // to the client as "Url"; the two must agree.
        _hubPath = settings.NormalizedBasePath + "/signalr";
    }

    /// <summary>Path of the hub after slash collapsing ("/signalr" or "/base/signalr").</summary>
    public string HubPath => _hubPath;

    /// <summary>
    /// Set by CloseAll when the server stops and not reset afterwards. It is read and written
    /// through Volatile, since requests and the stop run on different threads.
    /// </summary>
    private bool _closing;

    /// <summary>
    /// Expects slashes already collapsed and accepts exactly one segment after the hub path, in any
    /// letter case. With the hub at "/signalr", "/signalr/negotiate/" gives "negotiate", while
    /// "/signalr/" and "/signalr/a/b" return false. The command counts only when the result is
    /// true: for "/signalr/a/b" it is left as "a/b".
    /// </summary>
    public bool TryMatch(string normalizedPath, out string command)
    {
        command = "";
        if (!normalizedPath.StartsWith(_hubPath + "/", StringComparison.OrdinalIgnoreCase))
            return false;
        command = normalizedPath[(_hubPath.Length + 1)..].TrimEnd('/');
        return command.Length > 0 && !command.Contains('/');
    }

    /// <summary>
    /// For connect, reconnect and poll the returned task lasts as long as the transport does. A
    /// client going away and network errors end here quietly; other exceptions go on to the caller.
    /// </summary>
    public async Task HandleAsync(HttpContext context, string command)
    {
        // A stopping server takes no one back: a client let in now would only be cut off again.
        if (Volatile.Read(ref _closing))
        {
            _log.LogInformation("A {Command} was refused: the server is stopping", Short(command));
            await WriteTextAsync(context, 503, "The server is stopping.");
            return;
        }
        try
        {
            switch (command.ToLowerInvariant())
            {
                case "negotiate": await NegotiateAsync(context); break;
                case "ping": await WriteJsonAsync(context, 200, "{\"Response\":\"pong\"}"); break;
                case "connect": await ConnectAsync(context, reconnect: false); break;
                case "reconnect": await ConnectAsync(context, reconnect: true); break;
                // A poll is a reconnect that may be held open: it resumes after the client's
                // message id like one, but waits while there is nothing to send.
                case "poll": await ConnectAsync(context, reconnect: true, poll: true); break;
                case "start": await StartAsync(context); break;
                case "send": await SendAsync(context); break;
                case "abort": await AbortAsync(context); break;
                default: await WriteTextAsync(context, 404, $"Unknown SignalR command \"{Short(command)}\"."); break;
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; its connection's end is handled by the timeout or by abort.
        }
        catch (Exception ex) when (ex is IOException or WebSocketException or ConnectionAbortedException)
        {
            _log.LogDebug("SignalR {Command} ended by the network: {Error}", command, ex.Message);
        }
    }

    /// <summary>
    /// Checks the hub names, then the limits, and registers a connection last, so a refused request
    /// leaves none behind. The new connection has no transport yet; if none opens within
    /// TransportConnectTimeoutSeconds, Sweep removes it.
    /// </summary>
    private async Task NegotiateAsync(HttpContext context)
    {
        // Comes before RefuseNegotiation, so a request with wrong hub names does not use up any of
        // its address's allowance.
        if (!CheckHubs(context, out var hubError))
        {
            await WriteTextAsync(context, 400, hubError);
            return;
        }
        var address = AddressOf(context);
        if (RefuseNegotiation(address) is { } refusal)
        {
            // The header holds whole seconds, rounded up so that the client does not come back too
            // early: 0.2 is sent as 1, 2.5 as 3.
            if (refusal.RetryAfter > 0)
                context.Response.Headers.RetryAfter = Math.Ceiling(refusal.RetryAfter).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteTextAsync(context, refusal.Status, refusal.Message);
            return;
        }
        var version = ResolveProtocol(context.Request.Query["clientProtocol"]);
        // From here on the connection counts against MaxConnections, and against its address's
        // guest limit until it is marked as a user or removed.
        var connection = _registry.Create(_clock.Now, _settings.MessageBufferSize, address, _settings.MessageBufferChars);
        _log.LogInformation("Negotiated connection {ConnectionId} (protocol {Protocol})", connection.Id, version);

        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer, which must happen before the buffer is read below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("Url", _hubPath);
            json.WriteString("ConnectionToken", connection.Token);
            json.WriteString("ConnectionId", connection.Id);
            // Twice the silence after which Sweep asks for a keep-alive, so a late one does not
            // look like a dead transport. With KeepAliveSeconds at 10 the client is told 20.
            json.WriteNumber("KeepAliveTimeout", _settings.KeepAliveSeconds * 2);
            // The same settings that Sweep applies to a lost connection and to a held poll, so
            // client and server count with equal times.
            json.WriteNumber("DisconnectTimeout", _settings.DisconnectTimeoutSeconds);
            json.WriteNumber("ConnectionTimeout", _settings.LongPollTimeoutSeconds);
            json.WriteBoolean("TryWebSockets", true);
            json.WriteString("ProtocolVersion", version);
            json.WriteNumber("TransportConnectTimeout", _settings.TransportConnectTimeoutSeconds);
            json.WriteNumber("LongPollDelay", 0);
            json.WriteEndObject();
        }
        await WriteJsonAsync(context, 200, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>
    /// A refusal as NegotiateAsync writes it. RetryAfter is in seconds, and zero means that no
    /// Retry-After header is sent.
    /// </summary>
    internal readonly record struct Refusal(int Status, string Message, double RetryAfter);

    public const string TooManyNegotiations = "Too many connection attempts from your address. Please wait a moment.";
    public const string TooManyGuests = "Too many connections from your address are not logged in.";
    public const string TooManyAddresses = "The server is busy with connection attempts. Please try again in a moment.";

    /// <summary>
    /// Why a negotiation from <paramref name="address"/> is refused, or null. Per-address limits come first, so one
    /// address flooding the server is refused long before the server's own cap locks everyone else out.
    /// </summary>
    internal Refusal? RefuseNegotiation(string address)
    {
        var now = _clock.Now;
        // Guards the dictionary and the buckets in it, which requests and Sweep use from different
        // threads. The counts taken from the registry further down do not need it.
        lock (_negotiations)
        {
            if (!_negotiations.TryGetValue(address, out var bucket))
            {
                // Addresses leave at the sweep once their allowance is whole again; a flood from more of them waits for that.
                if (_negotiations.Count >= _settings.MaxTrackedAddresses)
                {
                    // The empty key puts refusals of different addresses under one warning; keyed
                    // by address, a flood from many addresses would bring a warning for each.
                    _warnings.Warn("", "addresses", () =>
                        _log.LogWarning("Negotiation refused from {Address}: {Limit} addresses are negotiating", address, _settings.MaxTrackedAddresses));
                    // The hint is the time one attempt takes at the configured rate: at 0.5 per
                    // second it is 2 seconds. Nothing is stored for the refused address, so the
                    // dictionary stays within its bound.
                    return new Refusal(503, TooManyAddresses, 1 / _settings.NegotiationsPerSecond);
                }
                _negotiations[address] = bucket = new TokenBucket(_settings.NegotiationBurst, _settings.NegotiationsPerSecond, now);
            }
            // The attempt is charged here and stays charged even when the guest limit or the total
            // limit below refuses it.
            if (!bucket.TryTake(now))
            {
                _warnings.Warn(address, "negotiations", () =>
                    _log.LogWarning("Negotiations refused from {Address}: more than {Burst} at once", address, _settings.NegotiationBurst));
                return new Refusal(429, TooManyNegotiations, bucket.SecondsUntilNext(now));
            }
        }
        // Walks the open connections, so it comes after the bucket has limited how often one
        // address gets this far.
        if (_registry.GuestsFrom(address) >= _settings.MaxGuestConnectionsPerAddress)
        {
            _warnings.Warn(address, "guests", () =>
                _log.LogWarning("Negotiation refused from {Address}: {Limit} connections not logged in", address, _settings.MaxGuestConnectionsPerAddress));
            // The hint is the time after which Sweep removes connections that never opened a
            // transport, since those hold guest seats too.
            return new Refusal(429, TooManyGuests, _settings.TransportConnectTimeoutSeconds);
        }
        if (_registry.Count >= _settings.MaxConnections)
        {
            _warnings.Warn("", "full", () =>
                _log.LogWarning("Negotiation refused: {Count} connections are open, the limit is {Limit}", _registry.Count, _settings.MaxConnections));
            return new Refusal(503, "The server holds as many connections as it may.", 0);
        }
        return null;
    }

    /// <summary>
    /// One allowance per client address, and also the lock object for itself. RefuseNegotiation
    /// adds entries up to MaxTrackedAddresses and Sweep takes out those that are full again.
    /// </summary>
    private readonly Dictionary<string, TokenBucket> _negotiations = new(StringComparer.Ordinal);

    /// <summary>Addresses whose negotiation allowance is tracked, for the tests of its bound.</summary>
    internal int TrackedAddresses
    {
        get
        {
            lock (_negotiations) return _negotiations.Count;
        }
    }

    /// <summary>
    /// An IPv4 client on a dual-stack socket appears as an IPv4-mapped IPv6 address. Mapping it
    /// back gives one key for both forms, so the per-address limits count the client once. Requests
    /// without a remote address share one key.
    /// </summary>
    internal static string AddressOf(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is { IsIPv4MappedToIPv6: true })
            address = address.MapToIPv4();
        return address?.ToString() ?? "";
    }

    /// <summary>
    /// Brings the requested version into the supported range: "1.3" answers "1.4", "2.5" answers
    /// "2.1" and "1.5" stays as it is. A missing or unreadable value gets the highest version, and
    /// so does "2", because Version needs at least two parts.
    /// </summary>
    internal static string ResolveProtocol(string? requested)
    {
        if (!Version.TryParse(requested, out var version))
            return MaxProtocol.ToString(2);
        if (version > MaxProtocol)
            return MaxProtocol.ToString(2);
        if (version < MinProtocol)
            return MinProtocol.ToString(2);
        // Keeps major and minor alone: "1.5.3" answers "1.5".
        return new Version(version.Major, Math.Max(version.Minor, 0)).ToString(2);
    }

    /// <summary>
    /// Validates the request, finds the connection by its token, works out where to resume and runs
    /// the transport until it ends. Without reconnect the client gets the init message; with it,
    /// the messages after the id it names.
    /// </summary>
    private async Task ConnectAsync(HttpContext context, bool reconnect, bool poll = false)
    {
        if (!TryTransport(context, out var kind))
        {
            await WriteTextAsync(context, 400, "Unknown or missing transport.");
            return;
        }
        if (!CheckHubs(context, out var hubError))
        {
            await WriteTextAsync(context, 400, hubError);
            return;
        }
        var connection = _registry.FindByToken(context.Request.Query["connectionToken"]);
        if (connection is null)
        {
            if (!reconnect)
            {
                _warnings.Warn(AddressOf(context), "unknown token", () => _log.LogWarning("Connect refused: unknown connection token"));
                await WriteTextAsync(context, 403, "Unknown connection token.");
                return;
            }
            // A client that comes back to a restarted server is told to stop, instead of retrying until its window ends.
            _log.LogInformation("A {Transport} {Command} for an unknown connection was told to start anew", kind, poll ? "poll" : "reconnect");
            await SendGoneAsync(context, kind);
            return;
        }

        // Taking the flag clears it, so one request fails and the next goes through. This comes
        // before Attach, so the connection stays without a transport and its lost time keeps
        // running.
        if (connection.TakeDropNext())
        {
            _log.LogInformation("Transport request of connection {ConnectionId} dropped by the server", connection.Id);
            context.Abort();
            return;
        }

        // Message numbers start at 1, so zero puts every message still kept into the init frame.
        long resumeAfter = 0;
        if (reconnect)
        {
            // If the client names 5 and the oldest kept message is 9, then 6, 7 and 8 are counted
            // as lost and sending goes on with 9. An unreadable id, or one beyond the last number,
            // resumes at the last number.
            resumeAfter = connection.ResumePoint(context.Request.Query["messageId"], out var lost, out var valid);
            if (!valid)
                _log.LogWarning("Connection {ConnectionId} resumed without a readable message id; only new messages follow", connection.Id);
            else if (lost > 0)
                _log.LogWarning("Connection {ConnectionId} resumed after {Lost} messages that were no longer kept", connection.Id, lost);
        }

        switch (kind)
        {
            case TransportKind.WebSockets:
                // Tested before anything is attached, so a plain HTTP request cannot push out the
                // transport the connection has.
                if (!context.WebSockets.IsWebSocketRequest)
                {
                    await WriteTextAsync(context, 400, "Not a WebSocket request.");
                    return;
                }
                await RunWebSocketAsync(context, connection, reconnect, resumeAfter);
                break;
            case TransportKind.ServerSentEvents:
                await RunEventStreamAsync(context, connection, reconnect, resumeAfter);
                break;
            default:
                await RunLongPollAsync(context, connection, reconnect, poll, resumeAfter);
                break;
        }
    }

    /// <summary>
    /// Makes a new attachment the connection's current transport and ends the one it replaces.
    /// Returns null when the connection was closed between the token lookup and this call; the
    /// caller must then tell the client. The queue for direct frames gets the same bounds as the
    /// message buffer.
    /// </summary>
    private TransportAttachment? Attach(ClientConnection connection, TransportKind kind, long resumeAfter, string verb)
    {
        var attachment = new TransportAttachment(kind, resumeAfter, _clock.Now, _settings.MessageBufferSize, _settings.MessageBufferChars);
        // Has to be read before connection.Attach, which sets EverConnected.
        var first = !connection.EverConnected;
        var previous = connection.Attach(attachment, out var closed);
        if (closed)
            return null;
        // The old transport is closed after the new one took its place. When its request then
        // calls Detach it is no longer the current one, so the connection is not marked as lost.
        previous?.Close();
        _log.LogDebug("Connection {ConnectionId} {Action} over {Transport}", connection.Id, verb, kind);
        // Runs before the caller starts writing, so whatever the hub enqueues here is already in
        // the buffer for the transport's first frame.
        if (first)
            _hub.Connected(connection);
        return attachment;
    }

    /// <summary>
    /// Runs a writer and a receiver side by side on one socket; when either ends, the transport
    /// ends. The finally block stops the other and waits for both, so neither still uses the socket
    /// when it is disposed on return.
    /// </summary>
    private async Task RunWebSocketAsync(HttpContext context, ClientConnection connection, bool reconnect, long resumeAfter)
    {
        // The batch may be null; the writers then send each frame without holding it back.
        var (socket, batch) = await BatchingStream.AcceptAsync(context);
        using var _ = socket;
        var attachment = Attach(connection, TransportKind.WebSockets, resumeAfter, reconnect ? "reconnected" : "connected");
        if (attachment is null)
        {
            await SafeCloseAsync(socket);
            return;
        }
        // Abort cuts the socket without a close frame, which is what DropTransport and an overfull
        // answer queue rely on.
        attachment.Drop = socket.Abort;
        // Stops both loops when the client's request is aborted as well as when the finally block
        // below cancels.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var send = PumpWebSocketAsync(socket, batch, connection, attachment, init: !reconnect, cancel.Token);
        var receive = ReceiveWebSocketAsync(socket, batch, connection, attachment, cancel.Token);
        try
        {
            var first = await Task.WhenAny(send, receive);
            if (first == send)
            {
                // An orderly end (abort, replaced transport): the pump sent the close; give the client a moment to answer it.
                if (!send.IsFaulted && socket.State is WebSocketState.CloseSent)
                    await Task.WhenAny(receive, Task.Delay(TimeSpan.FromSeconds(2)));
            }
            else if (socket.State == WebSocketState.CloseReceived)
            {
                // Not while the pump is writing (a socket takes one send at a time); a pump stuck on a full socket gives up the close.
                if (await attachment.WriteLock.WaitAsync(TimeSpan.FromSeconds(2)))
                {
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    }
                    finally
                    {
                        attachment.WriteLock.Release();
                    }
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            // Starts the connection's lost time, from which Sweep counts. It does nothing if
            // another transport has already replaced this one.
            connection.Detach(attachment, _clock.Now);
            await cancel.CancelAsync();
            await Observe(send);
            await Observe(receive);
            _log.LogDebug("Connection {ConnectionId} transport closed ({Transport})", connection.Id, TransportKind.WebSockets);
        }
    }

    /// <summary>
    /// The WebSocket's writer: the init message, then numbered messages as they come, direct frames, and
    /// keep-alives when the sweep asks; a close when the transport is closed. Frames are written as UTF-8 from the
    /// attachment's own buffer, under its write lock, which the receiver also takes to write a frame's answers.
    /// </summary>
    private async Task PumpWebSocketAsync(WebSocket socket, BatchingStream? batch, ClientConnection connection, TransportAttachment attachment, bool init,
        CancellationToken cancel)
    {
        // The receiver is started right after this task and may want to write answers, so even the
        // init message needs the write lock. It is sent also when there are no messages yet.
        if (init)
        {
            await attachment.WriteLock.WaitAsync(cancel);
            try
            {
                var buffer = attachment.FrameBuffer;
                var (_, last) = connection.WriteFrameAfter(attachment.SentUpTo, buffer, init: true);
                await SendBufferAsync(socket, buffer, cancel);
                attachment.SentUpTo = last;
                attachment.LastWriteAt = _clock.Now;
            }
            finally
            {
                attachment.WriteLock.Release();
            }
        }
        // Makes the first pass run without waiting for traffic. Messages enqueued before the
        // attach woke nobody here, so on a reconnect the missed ones would otherwise stay unsent
        // until something new arrives.
        attachment.Wake();
        while (true)
        {
            // Waits for work first and takes the lock second; holding it while idle would keep the
            // receiver from writing answers itself.
            await attachment.WaitAsync(cancel);
            await attachment.WriteLock.WaitAsync(cancel);
            try
            {
                var wrote = await WritePendingAsync(socket, batch, connection, attachment, cancel);
                // TakeKeepAlive stands first so that the request is cleared even when messages
                // were written; those already show the client that the transport is alive.
                if (attachment.TakeKeepAlive() && !wrote)
                {
                    await socket.SendAsync(KeepAliveFrame, WebSocketMessageType.Text, true, cancel);
                    attachment.LastWriteAt = _clock.Now;
                }
                // Tested after the pending frames are written, so what was queued before the close
                // still goes out ahead of it.
                if (attachment.IsClosing)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
            }
            finally
            {
                attachment.WriteLock.Release();
            }
        }
    }

    private static readonly ReadOnlyMemory<byte> KeepAliveFrame = "{}"u8.ToArray();

    /// <summary>Numbered messages not yet sent, then direct frames; under the write lock. True when it wrote.</summary>
    private async ValueTask<bool> WritePendingAsync(WebSocket socket, BatchingStream? batch, ClientConnection connection, TransportAttachment attachment,
        CancellationToken cancel)
    {
        var wrote = false;
        var buffer = attachment.FrameBuffer;
        // The messages and results written here leave together.
        batch?.Hold();
        try
        {
            // Returns the last number even when there is nothing to send. The frame goes into the
            // attachment's buffer, which must be empty here; SendBufferAsync leaves it so after
            // each send.
            var (count, last) = connection.WriteFrameAfter(attachment.SentUpTo, buffer);
            if (count > 0)
            {
                await SendBufferAsync(socket, buffer, cancel);
                wrote = true;
            }
            // Moved after the send has completed, and never backwards, so that no number is passed
            // over or sent twice on this transport.
            attachment.SentUpTo = Math.Max(attachment.SentUpTo, last);
            // Each direct frame goes out as its own text message. They carry no number, so
            // SentUpTo does not change.
            while (attachment.TryTakeDirect(out var direct))
            {
                WriteUtf8(buffer, direct);
                await SendBufferAsync(socket, buffer, cancel);
                wrote = true;
            }
        }
        finally
        {
            // In the finally block so that a failed send does not leave the batch held.
            if (batch is not null)
                await batch.ReleaseAsync(cancel);
        }
        // Sweep measures silence from this time, so each real write puts off the next keep-alive.
        if (wrote)
            attachment.LastWriteAt = _clock.Now;
        return wrote;
    }

    /// <summary>
    /// After the receiver handled a frame: writes what it caused right away, from the receiving thread, unless the
    /// pump is writing (it is then woken to look again). Closing and keep-alives stay the pump's.
    /// </summary>
    private async ValueTask WriteAnswersAsync(WebSocket socket, BatchingStream? batch, ClientConnection connection, TransportAttachment attachment,
        CancellationToken cancel)
    {
        // Tries the lock without waiting, so a pump stuck on a slow client does not stop the
        // receiver. EndDispatch has already run, so the Wake below reaches the pump instead of
        // being noted for this thread.
        if (!attachment.WriteLock.Wait(0))
        {
            attachment.Wake();
            return;
        }
        try
        {
            await WritePendingAsync(socket, batch, connection, attachment, cancel);
        }
        finally
        {
            attachment.WriteLock.Release();
        }
        // A Close made on this thread while the frame was handled only marked the dispatch and did
        // not wake the pump. It is woken here, because it alone sends closes and keep-alives.
        if (attachment.IsClosing || attachment.KeepAliveDue)
            attachment.Wake();
    }

    /// <summary>
    /// Appends to the buffer. The space asked for is an upper bound, 33 bytes for 10 characters,
    /// and Advance counts just the bytes written.
    /// </summary>
    private static void WriteUtf8(System.Buffers.ArrayBufferWriter<byte> buffer, string text)
    {
        var span = buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(text.Length));
        buffer.Advance(Encoding.UTF8.GetBytes(text, span));
    }

    /// <summary>Sends the buffer as one text message and empties it (the send has completed, so it may be reused).</summary>
    private static async ValueTask SendBufferAsync(WebSocket socket, System.Buffers.ArrayBufferWriter<byte> buffer, CancellationToken cancel)
    {
        try
        {
            await socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Text, true, cancel);
        }
        finally
        {
            // Sealed texts only, but what was sent stays nowhere longer than its send.
            buffer.Clear();
        }
    }

    /// <summary>
    /// Waits for a loop to finish and swallows the exceptions a closing socket brings. Another kind
    /// of exception still reaches the caller.
    /// </summary>
    private static async Task Observe(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or ConnectionAbortedException)
        {
        }
    }

    /// <summary>
    /// Sends the close frame without waiting for the client's answer. A peer that is already gone
    /// is no error here.
    /// </summary>
    private static async Task SafeCloseAsync(WebSocket socket)
    {
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Takes no write lock, so it suits a socket without a pump or a receiver, as in SendGoneAsync.
    /// </summary>
    private static Task SendTextAsync(WebSocket socket, string frame, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, cancel);

    /// <summary>
    /// The event stream's writer: the init message, then numbered messages as they come, direct frames, and
    /// keep-alives when the sweep asks. Ends with a close when the transport is closed.
    /// </summary>
    private async Task PumpAsync(ClientConnection connection, TransportAttachment attachment, bool init,
        Func<string, Task> write, CancellationToken cancel, Func<Task> close)
    {
        // An event stream has this loop as its one writer, so it needs no write lock. A reconnect
        // skips the init frame and gets its missed messages from the first pass below.
        if (init)
        {
            var (messages, last) = connection.TakeAfter(attachment.SentUpTo);
            await write(ClientConnection.Frame(last, messages, init: true));
            attachment.SentUpTo = last;
            attachment.LastWriteAt = _clock.Now;
        }
        attachment.Wake();
        while (true)
        {
            await attachment.WaitAsync(cancel);
            var (messages, last) = connection.TakeAfter(attachment.SentUpTo);
            var wrote = false;
            if (messages.Count > 0)
            {
                await write(ClientConnection.Frame(last, messages));
                wrote = true;
            }
            attachment.SentUpTo = Math.Max(attachment.SentUpTo, last);
            while (attachment.TryTakeDirect(out var direct))
            {
                await write(direct);
                wrote = true;
            }
            // As on a WebSocket, the request is used up either way, but "{}" is written when
            // nothing else was.
            if (attachment.TakeKeepAlive() && !wrote)
            {
                await write("{}");
                wrote = true;
            }
            if (wrote)
                attachment.LastWriteAt = _clock.Now;
            if (attachment.IsClosing)
            {
                await close();
                return;
            }
        }
    }

    private async Task ReceiveWebSocketAsync(WebSocket socket, BatchingStream? batch, ClientConnection connection, TransportAttachment attachment,
        CancellationToken cancel)
    {
        var chunk = new byte[8192];
        using var message = new MemoryStream();
        var oversized = false;
        while (true)
        {
            var result = await socket.ReceiveAsync(chunk, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
                return;
            // With MaxFrameBytes at 10000, a first piece of 8192 bytes fits whole and a second one
            // of 8192 keeps 1808 bytes and marks the frame as oversized. A frame of exactly the
            // limit is still accepted.
            if (!oversized)
            {
                // What was read before the limit stays: the head may name the invocation to answer.
                var room = (int)Math.Min(result.Count, _settings.MaxFrameBytes - message.Length);
                message.Write(chunk, 0, room);
                oversized = room < result.Count;
            }
            // Also passes over the rest of an oversized frame, so the next read starts at the
            // beginning of a new one.
            if (!result.EndOfMessage)
                continue;

            // Nothing between BeginDispatch and EndDispatch may await: the attachment recognises
            // the receiver by its thread id, and after an await the code could go on with another
            // thread.
            attachment.BeginDispatch();
            try
            {
                if (oversized)
                    RefuseOversized(connection, attachment, message.GetBuffer().AsSpan(0, (int)message.Length));
                else if (result.MessageType != WebSocketMessageType.Text)
                    _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: binary message", connection.Id));
                else
                    Dispatch(connection, attachment, message.GetBuffer().AsSpan(0, (int)message.Length));
            }
            finally
            {
                // Stands in the finally block so that the mark is taken off even if the handling
                // throws; left set, it would hold back later wakes from this thread. True means
                // that the handling queued a message, an answer or a close.
                if (attachment.EndDispatch())
                    await WriteAnswersAsync(socket, batch, connection, attachment, cancel);
            }
            oversized = false;
            // Empties the stream but keeps its memory for the next frame. The span given to the
            // hub points into that memory, so it must not be used after the handling.
            message.SetLength(0);
        }
    }

    internal const string OversizedError = "The frame is larger than the server reads.";

    /// <summary>
    /// A frame over the limit is not read whole. Its sender still gets an end to the call: an error result when
    /// the invocation id stands in the frame's head (the 2.x clients write it first), otherwise the transport is
    /// closed, which fails the client's pending calls before it reconnects.
    /// </summary>
    private void RefuseOversized(ClientConnection connection, TransportAttachment attachment, ReadOnlySpan<byte> head)
    {
        var id = InvocationIdFromHead(head);
        _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: larger than {Limit} bytes ({Answer})", connection.Id,
            _settings.MaxFrameBytes, id is null ? "no invocation id in its head, transport closed" : "error result sent"));
        // No call can be answered without an id, so the pump is asked to close the transport.
        if (id is null)
        {
            attachment.Close();
            return;
        }
        // The answer has the form of an invocation result, with the id always as a string: a head
        // starting with {"I":7 is answered with "I":"7" and the error. The hub does not see the
        // frame.
        QueueDirect(connection, attachment, JsonSerializer.Serialize(new Dictionary<string, string> { ["I"] = id, ["E"] = OversizedError }));
    }

    /// <summary>The "I" member of a hub invocation read from the start of its text, if it comes before the text ends.</summary>
    internal static string? InvocationIdFromHead(ReadOnlySpan<byte> head)
    {
        // With isFinalBlock false, text cut off in the middle makes Read return false instead of
        // throwing.
        var reader = new Utf8JsonReader(head, isFinalBlock: false, state: default);
        // Malformed text gives null: the reader throws JsonException on bad syntax, and GetString
        // throws InvalidOperationException on bytes that are not valid text.
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            while (reader.Read())
            {
                // Depth 1 holds the members of the outermost object, so an "I" inside the call's
                // arguments is passed over.
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1)
                    continue;
                var isId = reader.ValueTextEquals("I"u8);
                // Moves on to the member's value; false means that the text ends before it.
                if (!reader.Read())
                    return null;
                if (!isId)
                    continue;
                // A number is taken with the digits as written. A value of another kind does not
                // count as an id.
                var id = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                    _ => null,
                };
                // The first "I" decides. An empty id or one over 64 characters is treated as
                // missing, which makes RefuseOversized close the transport.
                return id is { Length: > 0 and <= 64 } ? id : null;
            }
        }
        catch (JsonException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        return null;
    }

    /// <summary>
    /// Hands one complete text frame to the hub and queues its result. A frame that is invalid or
    /// makes the hub throw is logged and gets no answer, and the receive loop goes on with the next
    /// one.
    /// </summary>
    private void Dispatch(ClientConnection connection, TransportAttachment attachment, ReadOnlySpan<byte> bytes)
    {
        // The hub's byte overload expects text that has been checked as UTF-8, and this is that
        // check.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: not UTF-8 text", connection.Id));
            return;
        }
        string? reply;
        try
        {
            reply = _hub.Receive(connection, bytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "Hub frame dropped from connection {ConnectionId}: it could not be handled", connection.Id);
            return;
        }
        if (reply is not null)
            QueueDirect(connection, attachment, reply);
    }

    /// <summary>
    /// When the queue is full the attachment has already dropped and closed itself, and what
    /// remains here is the warning. With a limit of 100, the 101st unread answer is refused; a
    /// single answer over the character limit still passes if the queue is empty.
    /// </summary>
    private void QueueDirect(ClientConnection connection, TransportAttachment attachment, string frame)
    {
        if (!attachment.QueueDirect(frame))
            _warnings.Warn(connection.Id, "answers unread", () => _log.LogWarning(
                "Transport of connection {ConnectionId} dropped: {Limit} answers or {Chars} characters of them unread", connection.Id,
                _settings.MessageBufferSize, _settings.MessageBufferChars));
    }

    /// <summary>Whatever a frame holds, it never ends the transport it came on.</summary>
    private string? Receive(ClientConnection connection, string frame)
    {
        try
        {
            return _hub.Receive(connection, frame);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The send request that brought this frame is still answered with 200, but with an
            // empty body.
            _log.LogError(ex, "Hub frame dropped from connection {ConnectionId}: it could not be handled", connection.Id);
            return null;
        }
    }

    /// <summary>
    /// Holds the response open and writes events until the transport is closed or the client
    /// leaves. Frames from the client come through separate send requests.
    /// </summary>
    private async Task RunEventStreamAsync(HttpContext context, ClientConnection connection, bool reconnect, long resumeAfter)
    {
        var attachment = Attach(connection, TransportKind.ServerSentEvents, resumeAfter, reconnect ? "reconnected" : "connected");
        if (attachment is null)
        {
            // The connection was closed between the token lookup and the attach, so the client is
            // told to start anew.
            await SendGoneAsync(context, TransportKind.ServerSentEvents);
            return;
        }
        attachment.Drop = context.Abort;
        try
        {
            // Without this, events could wait in a response buffer instead of reaching the client
            // as they are written.
            context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            context.Response.StatusCode = 200;
            context.Response.ContentType = "text/event-stream";
            context.Response.Headers.CacheControl = "no-cache";
            await WriteEventAsync(context, "initialized");
            // The close callback has nothing to do, because returning from the request ends the
            // stream.
            await PumpAsync(connection, attachment, init: !reconnect, frame => WriteEventAsync(context, frame), context.RequestAborted,
                close: () => Task.CompletedTask);
        }
        finally
        {
            connection.Detach(attachment, _clock.Now);
            _log.LogDebug("Connection {ConnectionId} transport closed ({Transport})", connection.Id, TransportKind.ServerSentEvents);
        }
    }

    /// <summary>
    /// The data must not contain a line break: a blank line ends an event, and a further line would
    /// need its own "data: " prefix. The flush sends each event at once.
    /// </summary>
    private static async Task WriteEventAsync(HttpContext context, string data)
    {
        await context.Response.WriteAsync("data: " + data + "\n\n", context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
    }

    /// <summary>
    /// Answers one request with one frame. A connect and a reconnect are answered at once; a poll
    /// is held until there are messages, the transport is closed or Sweep marks it as timed out.
    /// SentUpTo is not used here, since the next poll names its own position.
    /// </summary>
    private async Task RunLongPollAsync(HttpContext context, ClientConnection connection, bool reconnect, bool poll, long resumeAfter)
    {
        var attachment = Attach(connection, TransportKind.LongPolling, resumeAfter, poll ? "polling" : reconnect ? "reconnected" : "connected");
        if (attachment is null)
        {
            await SendGoneAsync(context, TransportKind.LongPolling);
            return;
        }
        attachment.Drop = context.Abort;
        try
        {
            string frame;
            if (!reconnect)
            {
                var (messages, last) = connection.TakeAfter(0);
                frame = ClientConnection.Frame(last, messages, init: true);
            }
            else
            {
                // Looks before it waits, so messages that came between two polls are answered at
                // once. Each wake looks again after the same number; a poll that timed out is
                // answered with an empty list and the current last number.
                while (true)
                {
                    var (messages, last) = connection.TakeAfter(resumeAfter);
                    // A reconnect answers at once, so the client learns it is back without waiting for traffic.
                    if (messages.Count > 0 || !poll || attachment.IsClosing || attachment.PollTimedOut)
                    {
                        frame = ClientConnection.Frame(last, messages);
                        break;
                    }
                    await attachment.WaitAsync(context.RequestAborted);
                }
            }
            // Set before the write, so that DropTransport knows the answer may already be on its
            // way and makes the next request fail too.
            attachment.Answering = true;
            await WriteJsonAsync(context, 200, frame);
        }
        finally
        {
            // The connection counts as lost between two polls, so the next one has to arrive
            // within DisconnectTimeoutSeconds.
            connection.Detach(attachment, _clock.Now);
        }
    }

    /// <summary>
    /// Delivers the error in the form each transport reads: a text message and a close, an event
    /// after "initialized", or a JSON body. A request that names WebSockets without being one falls
    /// through to the JSON body.
    /// </summary>
    private async Task SendGoneAsync(HttpContext context, TransportKind kind)
    {
        var frame = JsonSerializer.Serialize(new Dictionary<string, string> { ["E"] = UnknownConnectionError });
        switch (kind)
        {
            case TransportKind.WebSockets when context.WebSockets.IsWebSocketRequest:
                using (var socket = await context.WebSockets.AcceptWebSocketAsync())
                {
                    await SendTextAsync(socket, frame, context.RequestAborted);
                    await SafeCloseAsync(socket);
                }
                break;
            case TransportKind.ServerSentEvents:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "text/event-stream";
                await WriteEventAsync(context, "initialized");
                await WriteEventAsync(context, frame);
                break;
            default:
                await WriteJsonAsync(context, 200, frame);
                break;
        }
    }

    private async Task StartAsync(HttpContext context)
    {
        // Null for a closed connection as well as for an unknown token, so both get the same 403.
        var connection = _registry.FindByToken(context.Request.Query["connectionToken"]);
        if (connection is null)
        {
            await WriteTextAsync(context, 403, "Unknown connection token.");
            return;
        }
        connection.Started = true;
        await WriteJsonAsync(context, 200, "{\"Response\":\"started\"}");
    }

    /// <summary>
    /// Takes one hub frame from a form post, the way in for clients whose transport only carries
    /// messages to them. The hub's result goes back in this response and not through the transport.
    /// </summary>
    private async Task SendAsync(HttpContext context)
    {
        var connection = _registry.FindByToken(context.Request.Query["connectionToken"]);
        if (connection is null)
        {
            // Reads the body off before answering, so that the client is not refused in the middle
            // of its upload.
            await DrainAsync(context.Request.Body, context.RequestAborted);
            _warnings.Warn(AddressOf(context), "unknown token", () => _log.LogWarning("Send refused: unknown connection token"));
            await WriteTextAsync(context, 403, "Unknown connection token.");
            return;
        }
        // URL encoding can turn one byte into three characters, such as "%7B", so a frame of 1000
        // bytes may take 3000 in the body. The decoded frame is measured against the real limit
        // below. The long factor keeps the product from overflowing.
        var (body, tooLarge) = await ReadBoundedAsync(context.Request.Body, _settings.MaxFrameBytes * 3L + 64, context.RequestAborted);
        string? frame = null;
        if (!tooLarge)
        {
            frame = FormData(body);
            // Counts UTF-8 bytes and not characters, so this limit means the same as on a
            // WebSocket.
            tooLarge = frame is not null && Encoding.UTF8.GetByteCount(frame) > _settings.MaxFrameBytes;
        }
        if (tooLarge)
        {
            _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: larger than {Limit} bytes", connection.Id, _settings.MaxFrameBytes));
            await WriteTextAsync(context, 413, "The frame is larger than the server reads.");
            return;
        }
        if (frame is null)
        {
            _warnings.Warn(connection.Id, "frame dropped", () => _log.LogWarning("Hub frame dropped from connection {ConnectionId}: the send body holds no data field", connection.Id));
            await WriteTextAsync(context, 400, "The send body holds no data field.");
            return;
        }
        var reply = Receive(connection, frame);
        await WriteJsonAsync(context, 200, reply ?? "");
    }

    /// <summary>The "data" field of a form body, whatever content type was declared; a bare JSON body is taken as is.</summary>
    internal static string? FormData(string body)
    {
        // For example, "a=1&data=%7B%7D" gives "{}". The first "data" field wins, in any letter
        // case; one without "=" or a value gives an empty string, and a body without the field
        // gives null, which SendAsync answers with 400.
        var trimmed = body.TrimStart();
        if (trimmed.StartsWith('{') || trimmed.StartsWith('['))
            return body;
        foreach (var pair in body.Split('&'))
        {
            var equals = pair.IndexOf('=');
            var key = WebUtility.UrlDecode(equals < 0 ? pair : pair[..equals]);
            if (string.Equals(key, "data", StringComparison.OrdinalIgnoreCase))
                return equals < 0 ? "" : WebUtility.UrlDecode(pair[(equals + 1)..]);
        }
        return null;
    }

    /// <summary>
    /// Answers 200 whether or not the token was known, so a repeated abort does no harm.
    /// </summary>
    private async Task AbortAsync(HttpContext context)
    {
        var connection = _registry.FindByToken(context.Request.Query["connectionToken"]);
        // Sweep or CloseAll may be ending the same connection; the one whose Remove succeeds does
        // the rest.
        if (connection is not null && _registry.Remove(connection))
        {
            // Refuses further messages from here on, clears the buffer and hands back the
            // transport, which is ended below.
            var attachment = connection.Close();
            _log.LogInformation("Connection {ConnectionId} aborted by the client", connection.Id);
            _hub.Lost(connection, "aborted");
            // The transport ends last: a client that sees it end finds its login already forgotten.
            attachment?.Close();
        }
        await WriteTextAsync(context, 200, "");
    }

    /// <summary>Keep-alives, long-poll time-outs and lost connections, as of the clock's time.</summary>
    public void Sweep()
    {
        var now = _clock.Now;
        // A full bucket is worth the same as a new one, so removing it loses nothing and makes
        // room for other addresses. The loop walks a copy while it removes entries.
        lock (_negotiations)
            foreach (var (address, bucket) in _negotiations.ToArray())
                if (bucket.IsFull(now))
                    _negotiations.Remove(address);
        _warnings.Sweep();
        // All is a snapshot, so connections can be removed during the walk.
        foreach (var connection in _registry.All)
        {
            var attachment = connection.Current;
            if (attachment is not null)
            {
                // A poll can carry a single answer, so it is timed by its opening and gets no
                // keep-alives. The other transports are timed by their last write.
                if (attachment.Kind == TransportKind.LongPolling)
                {
                    if (now - attachment.OpenedAt >= _settings.LongPollTimeoutSeconds)
                    {
                        // The flag is set before the wake, so the woken poll finds it when it
                        // looks again.
                        attachment.PollTimedOut = true;
                        attachment.Wake();
                    }
                }
                else if (now - attachment.LastWriteAt >= _settings.KeepAliveSeconds)
                {
                    // Only asks; the transport's own writer sends the keep-alive, or skips it if
                    // messages go out first.
                    attachment.RequestKeepAlive();
                }
                continue;
            }
            // A connection that never opened a transport gets only the time to open one: negotiations alone hold no seat.
            var limit = connection.EverConnected ? _settings.DisconnectTimeoutSeconds : _settings.TransportConnectTimeoutSeconds;
            // With a limit of 30, a connection that lost its transport at 100 is removed by the
            // first sweep at 130 or later. For one that never had a transport, LostSince is the
            // time of its creation.
            if (now - connection.LostSince >= limit && _registry.Remove(connection))
            {
                // The inner Close returns a transport if one was attached after Current was read
                // above, and that is ended too.
                connection.Close()?.Close();
                _log.LogInformation("Connection {ConnectionId} lost: no transport for {Seconds} s", connection.Id, limit);
                _hub.Lost(connection, "timed out");
            }
        }
    }

    /// <summary>Drops a connection's transport without a close handshake, as a failing network would.</summary>
    public bool DropTransport(string connectionId)
    {
        // Returns false when no open connection has this id. The connection and its buffer stay,
        // so the client may reconnect and resume.
        var connection = _registry.FindById(connectionId);
        if (connection is null)
            return false;
        var attachment = connection.Current;
        if (attachment is null)
        {
            // Between two polls there is nothing to cut, so the next transport request is made to
            // fail instead.
            connection.DropNextTransport();
            return true;
        }
        // Detached before the cut, so the lost time starts now and not when the request notices.
        connection.Detach(attachment, _clock.Now);
        // A poll already answering may still reach the client whole; the next one then fails, as on a real network.
        if (attachment.Answering)
            connection.DropNextTransport();
        // Drop comes before Close, because Close alone would let the writer end in an orderly way.
        // Close then marks the attachment and wakes its writer, so that its loop ends.
        attachment.Drop?.Invoke();
        attachment.Close();
        _log.LogInformation("Transport of connection {ConnectionId} dropped by the server", connectionId);
        return true;
    }

    /// <summary>Ends every connection; a stopping server also refuses whoever comes back.</summary>
    public void CloseAll(bool stopping = true)
    {
        // Set before the walk, so that requests arriving while connections are being ended are
        // already refused. With stopping false, clients may negotiate again at once.
        if (stopping) Volatile.Write(ref _closing, true);
        foreach (var connection in _registry.All)
        {
            if (_registry.Remove(connection))
            {
                connection.Close()?.Close();
                _hub.Lost(connection, stopping ? "server stopped" : "ended by the server");
            }
        }
    }

    /// <summary>
    /// The names are compared exactly, so letter case matters here. A missing parameter reads as an
    /// empty string and returns false, and the kind then means nothing.
    /// </summary>
    private static bool TryTransport(HttpContext context, out TransportKind kind)
    {
        switch (context.Request.Query["transport"].ToString())
        {
            case "webSockets": kind = TransportKind.WebSockets; return true;
            case "serverSentEvents": kind = TransportKind.ServerSentEvents; return true;
            case "longPolling": kind = TransportKind.LongPolling; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>The connection data names the hubs the client uses; only "Event" exists (any letter case).</summary>
    private static bool CheckHubs(HttpContext context, out string error)
    {
        // Missing data and an empty list both pass; one wrong name refuses the request.
        error = "";
        var data = context.Request.Query["connectionData"].ToString();
        if (string.IsNullOrWhiteSpace(data))
            return true;
        try
        {
            // A list of objects with plain members needs two levels. Text nested deeper than four
            // throws JsonException and is reported as not being JSON.
            using var document = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "The connection data is not a list of hubs.";
                return false;
            }
            foreach (var hub in document.RootElement.EnumerateArray())
            {
                // An entry that is not an object, or has no text member "name", keeps null and is
                // refused. If the member occurs more than once, the last one counts.
                string? name = null;
                if (hub.ValueKind == JsonValueKind.Object)
                    foreach (var member in hub.EnumerateObject())
                        if (string.Equals(member.Name, "name", StringComparison.OrdinalIgnoreCase) && member.Value.ValueKind == JsonValueKind.String)
                            name = member.Value.GetString();
                if (!string.Equals(name, Hub.EventHub.HubName, StringComparison.OrdinalIgnoreCase))
                {
                    error = $"'{Short(name ?? "")}' Hub could not be resolved.";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            error = "The connection data is not JSON.";
            return false;
        }
    }

    /// <summary>
    /// Reads the body to its end in any case, but holds at most limit bytes of it in the buffer.
    /// Once the limit is passed, the kept bytes are discarded, the rest is read without storing it,
    /// and the body comes back empty with TooLarge set.
    /// </summary>
    private static async Task<(string Body, bool TooLarge)> ReadBoundedAsync(Stream body, long limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        var tooLarge = false;
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (tooLarge)
                continue;
            if (buffer.Length + read > limit)
            {
                tooLarge = true;
                buffer.SetLength(0);
                continue;
            }
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer may be longer than what was written, so the length is passed along. Bytes that
        // are not valid UTF-8 become replacement characters.
        return (tooLarge ? "" : Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), tooLarge);
    }

    private static async Task DrainAsync(Stream body, CancellationToken cancel)
    {
        var chunk = new byte[8192];
        while (await body.ReadAsync(chunk, cancel) > 0)
        {
        }
    }

    /// <summary>
    /// Marked no-cache because poll answers change from one request to the next and must not come
    /// from a cache. Status and headers have to be set before the first write, which starts the
    /// response.
    /// </summary>
    private static async Task WriteJsonAsync(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=UTF-8";
        context.Response.Headers.CacheControl = "no-cache";
        await context.Response.WriteAsync(json, context.RequestAborted);
    }

    private static async Task WriteTextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=UTF-8";
        await context.Response.WriteAsync(text, context.RequestAborted);
    }

    /// <summary>
    /// Limits how much text from a client goes into logs and error answers: 50 characters become
    /// the first 40 and three dots.
    /// </summary>
    internal static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
