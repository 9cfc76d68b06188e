/*
 * Runs a real server on a loopback port inside the test process and supplies the clients and
 * request maps that the hub tests drive it with. A test starts TestServer, connects a TestClient
 * (SignalR library) or a RawClient (bare socket), logs in, then sends payloads built by Maps.
 * Payloads are sealed with the server's hub key on the way out and opened with it on arrival, so
 * client and server must share that key. Server time moves through TestServer.Advance alone.
 * Waiting is built on queues or lists paired with a semaphore: an item is stored first, then
 * signalled, and a waiter scans before it sleeps.
 */
using System.Collections.Concurrent;
using System.Text;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hosting;
using Kestrix.Server.Rpc;
using Kestrix.Timing;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Tests;

/// <summary>
/// Picks the transport in TestClient.ConnectAsync; TransportFor turns each value into a library
/// transport object.
/// </summary>
public enum Wire
{
    WebSockets,
    ServerSentEvents,
    LongPolling,
}

/// <summary>Log lines of a test server, with a way to wait for one.</summary>
internal sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();
    /// <summary>
    /// Released once per logged line, after the line is in the queue, so a waiter that wakes up can
    /// find it. Permits pile up when nobody waits; they cost a later waiter only extra scans.
    /// </summary>
    private readonly SemaphoreSlim _added = new(0);

    /// <summary>
    /// A snapshot: lines logged afterwards do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    /// <summary>
    /// Looks through the whole log from the start, so a line written before the call counts too.
    /// Lines are not used up: waiting twice for the same fragment returns the same first match at
    /// once, and does not prove that it was logged again.
    /// </summary>
    public async Task<string> WaitForAsync(string fragment, TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TestServer.Patience);
        while (true)
        {
            var found = _lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            if (found is not null)
                return found;
            try
            {
                // The wait comes after the scan. A line added between the two leaves a permit
                // behind, so this returns at once and the loop scans again instead of missing it.
                await _added.WaitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                // The cancellation becomes a timeout that carries the whole log, so that a failed
                // test shows what the server did instead.
                throw new TimeoutException($"No log line with \"{fragment}\". Lines:\n" + string.Join("\n", _lines));
            }
        }
    }

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts every level here; the threshold is set where the provider is registered, in
        /// TestServer.StartAsync.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Stored as level, colon, message, then the exception text if there is one, for
            // example "Warning: text". Searches by fragment therefore also match level names and
            // stack traces.
            sink._lines.Enqueue($"{logLevel}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
            sink._added.Release();
        }
    }
}

/// <summary>A development server on a free loopback port with a clock the test moves.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Upper limit in real time for a single wait, shared by the sink, the trace and the clients.
    /// The manual clock has no influence on it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private TestServer(KestrixServerHost host, ManualClock clock, LogSink log, string hubKey, Kestrix.Tests.Shared.GoogleTokens tokens)
    {
        Tokens = tokens;
        Host = host;
        Clock = clock;
        Log = log;
        HubKey = hubKey;
    }

    public KestrixServerHost Host { get; }
    public ManualClock Clock { get; }
    public LogSink Log { get; }
    public string HubKey { get; }

    /// <summary>Signs the Google ID tokens this server trusts.</summary>
    public Kestrix.Tests.Shared.GoogleTokens Tokens { get; }

    /// <summary>The hub address as the client builds it: server address + "//signalr".</summary>
    public string HubUrl => Host.ServerAddress + "//signalr";

    /// <summary>
    /// A Guid has 16 bytes and each gives two hex digits, hence 32 characters.
    /// </summary>
    public static string NewKey() => Convert.ToHexString(Guid.NewGuid().ToByteArray()); // 32 ASCII characters

    /// <summary>
    /// Port 0 lets the system pick a free port, and the data folder gets a new name on each call,
    /// so servers running side by side do not meet. The database lives in memory and ends with the
    /// server.
    /// </summary>
    public static ServerSettings Settings(string hubKey) => new()
    {
        HubKey = hubKey,
        ApiKey = NewKey(),
        Port = 0,
        DatabasePath = ServerSettings.InMemoryDatabase,
        // Only uploads would land here; nothing is written unless a test uploads.
        DataFolder = Path.Combine(Path.GetTempPath(), "kestrix-server-tests", Guid.NewGuid().ToString("N")),
        Catalogue = new Domain.CatalogueSettings { PinHashIterations = 1000, Identity = Kestrix.Tests.Shared.GoogleTokens.Settings() },
        // Long enough that the client's own heartbeat never fires during a test; keep-alives are driven by the clock.
        KeepAliveSeconds = 60,
        DisconnectTimeoutSeconds = 30,
        MaxFrameBytes = 16 * 1024,
    };

    /// <param name="rpc">Answers the hub's RPC envelopes instead of the catalogue.</param>
    /// <param name="tables">Plays the server's own Ludo tables; otherwise rooms of any lobby echo their events (the hub's tests).</param>
    /// <param name="wallStart">Calendar time (accounts, wallet, tournaments) at the clock's 0, moving with it; the system's time without it.</param>
    public static async Task<TestServer> StartAsync(Action<ServerSettings>? configure = null, IRpcHandler? rpc = null,
        Func<Rooms.Room, Rooms.IRoomGame>? games = null, bool tables = false, DateTime? wallStart = null)
    {
        var key = NewKey();
        var settings = Settings(key);
        // Runs after the defaults are set and before the host sees them, so a test can override
        // any setting, the hub key included.
        configure?.Invoke(settings);
        // With a start the manual clock carries the calendar as well, so advancing it by a day
        // also moves the date. Without one, the manual clock covers only the server's timers and
        // the calendar is the system's.
        var clock = wallStart is { } start ? new ManualClock(start) : new ManualClock();
        var log = new LogSink();
        var tokens = new Kestrix.Tests.Shared.GoogleTokens();
        // The automatic sweep is off, so expiry happens when a test calls Advance and not in the
        // middle of an assertion. A given game factory wins over the tables flag; with neither,
        // rooms get an EchoRoomGame, which is what lets tests cast a room's game to that type.
        var host = await KestrixServerHost.StartAsync(settings, CancellationToken.None, new ServerHostOptions
        {
            SigningKeys = tokens,
            Clock = clock,
            // With a start, the calendar is the clock's own (the host's default).
            WallClock = wallStart is null ? TimeProvider.System : null,
            ConfigureLogging = l =>
            {
                l.SetMinimumLevel(LogLevel.Debug);
                l.AddProvider(log);
            },
            AutomaticSweep = false,
            Rpc = rpc,
            GameFactory = games ?? (tables ? null : _ => new Rooms.EchoRoomGame()),
        });
        // The key is read back from the settings rather than taken from the local variable,
        // because configure may have replaced it and clients must seal with the one the host uses.
        return new TestServer(host, clock, log, settings.HubKey!, tokens);
    }

    /// <summary>Moves the clock and runs the server's timed work.</summary>
    public void Advance(double seconds)
    {
        // The clock has to move before the sweep, which would otherwise judge lifetimes by the old
        // time. One call gives one sweep at the final time: Advance(60) does not pass through the
        // seconds in between.
        Clock.Advance(seconds);
        Host.Sweep();
    }

    public async ValueTask DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>A text writer that lets a test wait for a trace line of the client library.</summary>
internal sealed class TraceCapture : TextWriter
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _added = new(0);
    /// <summary>
    /// The line still being written. It doubles as the lock that keeps characters from several
    /// threads from corrupting it.
    /// </summary>
    private readonly StringBuilder _current = new();

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// The writer's other overloads end up here one character at a time. Text becomes visible to
    /// waiters only with its line feed: "ab" stays in the buffer, and "ab\n" queues the line "ab".
    /// A carriage return before the line feed stays part of the line.
    /// </summary>
    public override void Write(char value)
    {
        lock (_current)
        {
            if (value != '\n')
            {
                _current.Append(value);
                return;
            }
            _lines.Enqueue(_current.ToString());
            _current.Clear();
        }
        _added.Release();
    }

    /// <summary>
    /// Lines traced before the call are tested too, since counting starts at zero on each call.
    /// When time runs out the cancellation exception reaches the caller as it is.
    /// </summary>
    public async Task WaitForAsync(Func<string, bool> match)
    {
        using var cancel = new CancellationTokenSource(TestServer.Patience);
        var seen = 0;
        while (true)
        {
            var lines = _lines.ToArray();
            // Tests just the lines that are new since the last round: with 3 seen and 5 present,
            // the last two. This relies on the queue never shrinking.
            if (lines.Skip(seen).Any(match))
                return;
            seen = lines.Length;
            await _added.WaitAsync(cancel.Token);
        }
    }
}

/// <summary>One client of the real SignalR 2.x library, with the nine client methods recorded in arrival order.</summary>
internal sealed class TestClient : IAsyncDisposable
{
    /// <summary>
    /// ConnectAsync subscribes to exactly these names. A method missing from the list would not be
    /// recorded, and a wait for it would run into the timeout.
    /// </summary>
    public static readonly string[] ClientMethods =
    [
        HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed, HubClientMethods.OnRoomJoined, HubClientMethods.OnRoomJoinFailed,
        HubClientMethods.OnSwitchRoom, HubClientMethods.OnLeaveRoom, HubClientMethods.EventResponse, HubClientMethods.GlobalEventResponse,
        HubClientMethods.OnPublicBroadcast,
    ];

    /// <summary>
    /// Messages not yet taken, oldest first. The library's callbacks add while the test reads and
    /// removes, so every access holds the lock on this list.
    /// </summary>
    private readonly List<(string Method, string Json)> _received = [];
    /// <summary>
    /// One permit per arrival. NextAsync and UntilAsync draw from the same permits, and Drain
    /// removes messages without taking any, so the count says nothing about how many messages are
    /// waiting. Use one waiter at a time per client.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly string _key;

    private readonly TestServer _server;

    private TestClient(HubConnection connection, IHubProxy proxy, TestServer server, TraceCapture trace)
    {
        Connection = connection;
        Proxy = proxy;
        _server = server;
        _key = server.HubKey;
        Trace = trace;
    }

    public HubConnection Connection { get; }
    public IHubProxy Proxy { get; }
    public TraceCapture Trace { get; }
    /// <summary>
    /// The user of the last accepted login; a refused attempt leaves it unchanged, and it is null
    /// before the first success.
    /// </summary>
    public string? UserId { get; private set; }
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Reconnections;
    /// <summary>
    /// Continuations run asynchronously so that test code awaiting this does not run on the
    /// library's callback thread and hold it up.
    /// </summary>
    public readonly TaskCompletionSource Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource _reconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Reads the current source, so fetch it after ExpectReconnect; a task taken earlier belongs to
    /// the previous reconnection.
    /// </summary>
    public Task ReconnectedTask => _reconnected.Task;

    public static IClientTransport TransportFor(Wire wire) => wire switch
    {
        Wire.WebSockets => new WebSocketTransport(),
        Wire.ServerSentEvents => new ServerSentEventsTransport(),
        _ => new LongPollingTransport(),
    };

    /// <summary>
    /// The hub proxy and all handlers are set up before Start: the library announces its hubs when
    /// it connects, and a message arriving early would otherwise go unrecorded. The default URL is
    /// switched off because the address already ends in the SignalR path.
    /// </summary>
    public static async Task<TestClient> ConnectAsync(TestServer server, Wire wire = Wire.WebSockets, string? url = null)
    {
        var connection = new HubConnection(url ?? server.HubUrl, useDefaultUrl: false);
        var trace = new TraceCapture();
        connection.TraceLevel = TraceLevels.All;
        connection.TraceWriter = trace;
        var proxy = connection.CreateHubProxy(Hubs.Event.ToString());
        var client = new TestClient(connection, proxy, server, trace);
        foreach (var method in ClientMethods)
            proxy.On<string>(method, sealedText => client.Record(method, sealedText));
        connection.Reconnected += () =>
        {
            Interlocked.Increment(ref client.Reconnections);
            client._reconnected.TrySetResult();
        };
        connection.Closed += () => client.Closed.TrySetResult();
        await connection.Start(TransportFor(wire)).WaitAsync(TestServer.Patience);
        return client;
    }

    private void Record(string method, string sealedText)
    {
        // A text that does not open with the hub key is recorded as a marker with the error
        // instead of throwing inside the library's callback, so the test sees it as a wrong
        // payload.
        var opened = Encrypt.ToDecrypt(sealedText, _key);
        lock (_received)
            _received.Add((method, opened.Ok ? opened.Text : "<not opened: " + opened.Error + ">"));
        _arrived.Release();
    }

    /// <summary>
    /// Call this before breaking the connection. The first reconnection completes the old source
    /// for good, and without a new one a second wait would return at once.
    /// </summary>
    public void ExpectReconnect() => _reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public string ConnectionId => Connection.ConnectionId;

    /// <summary>Seals the record's JSON with the hub key and invokes the hub method with it.</summary>
    public Task InvokeAsync(string method, object payload) => InvokeRawAsync(method, Seal(KestrixJson.Serialize<object>(payload)));

    /// <summary>
    /// Sends the arguments unsealed and unchecked, for tests that want to control the exact text. A
    /// hub method that throws makes the returned task fail, which is how tests see a refusal.
    /// </summary>
    public Task InvokeRawAsync(string method, params object[] args) => Proxy.Invoke(method, args).WaitAsync(TestServer.Patience);

    public string Seal(string json) => Encrypt.ToEncrypt(json, _key).Text!;

    /// <summary>The next message, in arrival order, of one of the named client methods.</summary>
    public async Task<(string Method, string Json)> NextAsync(params string[] methods)
    {
        using var cancel = new CancellationTokenSource(TestServer.Patience);
        while (true)
        {
            // Messages of other methods stay where they are. With EventResponse then OnRoomJoined
            // waiting, asking for OnRoomJoined takes the second and leaves the first, so arrival
            // order across methods is not checked here.
            lock (_received)
            {
                for (var i = 0; i < _received.Count; i++)
                {
                    if (methods.Contains(_received[i].Method))
                    {
                        var found = _received[i];
                        _received.RemoveAt(i);
                        return found;
                    }
                }
            }
            try
            {
                await _arrived.WaitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                // Lists the methods that did arrive, which often shows the failure answer that
                // came in place of the expected one.
                lock (_received)
                    throw new TimeoutException($"No {string.Join("/", methods)} arrived. Waiting: " +
                                               string.Join(", ", _received.Select(r => r.Method)));
            }
        }
    }

    public async Task<T> NextAsync<T>(string method) where T : class
    {
        // JSON that deserializes to null is reported with its text, so callers get a non-null
        // object or an exception.
        var (_, json) = await NextAsync(method);
        return KestrixJson.Deserialize<T>(json) ?? throw new InvalidOperationException($"{method} is not a {typeof(T).Name}: {json}");
    }

    /// <summary>Waits until <paramref name="done"/> holds, looking again after each message that arrives.</summary>
    public async Task UntilAsync(Func<bool> done, string what)
    {
        using var cancel = new CancellationTokenSource(TestServer.Patience);
        // The condition is tested before the first wait, so one that already holds returns at
        // once. A change that comes without a message goes unnoticed until the next one arrives.
        while (!done())
        {
            try
            {
                await _arrived.WaitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"Waited in vain for {what}.");
            }
        }
    }

    /// <summary>Takes every message of one method received so far, in arrival order.</summary>
    public List<string> Drain(string method)
    {
        // Selecting and removing share one lock; a message arriving between the two steps would
        // otherwise be removed without being returned.
        lock (_received)
        {
            var taken = _received.Where(r => r.Method == method).Select(r => r.Json).ToList();
            _received.RemoveAll(r => r.Method == method);
            return taken;
        }
    }

    /// <summary>Messages received and not yet taken, by method.</summary>
    public IReadOnlyList<string> Pending
    {
        get
        {
            lock (_received) return _received.Select(r => r.Method).ToArray();
        }
    }

    /// <summary>
    /// The hub login. With <paramref name="vouch"/> the connection is first vouched for as the RPC login does it;
    /// without, only the hub's own rules decide.
    /// </summary>
    public async Task<(string Method, LobbyInfo Info)> LoginAsync(string userId, string deviceId = "device-1", string? token = "secret-token",
        bool vouch = true)
    {
        // The grant must come before ConnectUser and is tied to this connection's id, so it does
        // not help any other connection.
        if (vouch)
            ((ILoginGrants)_server.Host.Hub).Grant(ConnectionId, userId);
        await InvokeAsync(NetworkConstent.ConnectUser, new Actor { UserId = userId, DeviceId = deviceId, UserToken = token, IpAddress = "127.0.0.1" });
        // Waits for either answer, so a refusal returns as a normal result with its reason in Info
        // and does not have to run into the timeout.
        var (method, json) = await NextAsync(HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed);
        if (method == HubClientMethods.OnConnectUser)
            UserId = userId;
        return (method, KestrixJson.Deserialize<LobbyInfo>(json)!);
    }

    /// <summary>
    /// The library is given 30 seconds but the test waits only for Patience, 15 seconds, so a
    /// hanging stop surfaces as a TimeoutException.
    /// </summary>
    public async Task StopAsync()
    {
        // The library's Stop blocks until the transport has closed; it must not run on the test's thread.
        await Task.Run(() => Connection.Stop(TimeSpan.FromSeconds(30))).WaitAsync(TestServer.Patience);
    }

    public async ValueTask DisposeAsync()
    {
        // A test may have stopped the client itself. A stop that takes too long is ignored here so
        // that cleanup still reaches Dispose and does not hide the test's own result.
        if (Connection.State != ConnectionState.Disconnected)
        {
            try
            {
                await StopAsync();
            }
            catch (TimeoutException)
            {
            }
        }
        Connection.Dispose();
    }
}

/// <summary>The join, room and leave maps the client sends.</summary>
internal static class Maps
{
    public static RoomOptions Options(int maxPlayers = 2, int playerTtl = 120, int emptyRoomTtl = 0, string? userId = null, bool newJoiner = true,
        TableInfoModel? table = null)
    {
        // The pin and the guid are sample secrets, there so that a test can check that the room
        // does not keep them. The user id should be that of the logged-in user, since the hub
        // refuses a join with another user's profile.
        var profile = new UserProfileModel { UserId = userId, Name = "Player " + userId, Pin = "1234", Guid = "account-key" };
        // Properties are texts that hold JSON of their own, so they are serialized here and again
        // with the whole options object. Without a table, one with the same player count is made:
        // maxPlayers 2 gives a table whose MaxPlayer is 2.
        return new RoomOptions
        {
            MaxPlayers = maxPlayers,
            PlayerTtl = playerTtl,
            EmptyRoomTtl = emptyRoomTtl,
            CustomRoomProperties = new() { ["TableInfo"] = KestrixJson.Serialize(table ?? new TableInfoModel { MaxPlayer = maxPlayers }, numericEnums: true) },
            PlayerProperties = new()
            {
                ["profile"] = KestrixJson.Serialize(profile, numericEnums: true),
                ["HudData"] = KestrixJson.Serialize(new HudDataModel { GWon = "3" }, numericEnums: true),
                ["IsNewJoiner"] = newJoiner ? "True" : "False",
            },
        };
    }

    /// <summary>
    /// All values are strings, flags as "True" or "False" and the method as its number in digits. A
    /// null room name leaves the room unnamed by the caller.
    /// </summary>
    public static Dictionary<string, string?> Join(Methods method, string lobby, string? roomName, RoomOptions options, bool isPublic = true,
        string plugin = "LudoPlugin") => new()
    {
        [NetworkConstent.Lobby] = lobby,
        [NetworkConstent.RoomName] = roomName,
        [NetworkConstent.PluginName] = plugin,
        [NetworkConstent.IsPublicRoom] = isPublic ? "True" : "False",
        [NetworkConstent.RoomOption] = KestrixJson.Serialize(options),
        [NetworkConstent.Method] = ((int)method).ToString(),
    };

    /// <summary>
    /// Joins by ids: the lobby and room names are sent empty, and the two ids say which room is
    /// meant.
    /// </summary>
    public static Dictionary<string, string?> Known(string? lobbyId, string? roomId, RoomOptions options) => new()
    {
        [NetworkConstent.Lobby] = "",
        [NetworkConstent.RoomName] = "",
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.PluginName] = "LudoPlugin",
        [NetworkConstent.RoomOption] = KestrixJson.Serialize(options),
        [NetworkConstent.Method] = "3",
    };

    /// <summary>
    /// Serves both rejoining and switching; the method number in the map tells them apart.
    /// </summary>
    public static Dictionary<string, string?> Room(Methods method, string? lobbyId, string? roomId) => new()
    {
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.Method] = ((int)method).ToString(),
    };

    /// <summary>
    /// The profile is JSON text inside a JSON object, so it is serialized twice. Only the user id
    /// is filled in.
    /// </summary>
    public static Dictionary<string, string?> Leave(string? lobbyId, string? roomId, string? userId) => new()
    {
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.PlayerInfo] = KestrixJson.Serialize(new Dictionary<string, string>
        {
            ["profile"] = KestrixJson.Serialize(new UserProfileModel { UserId = userId }, numericEnums: true),
        }),
    };
}

/// <summary>A bare WebSocket client of the protocol, for what the library hides (frames, a socket that dies).</summary>
internal sealed class RawClient : IDisposable
{
    private readonly TestServer _server;

    private RawClient(TestServer server, System.Net.WebSockets.ClientWebSocket socket, string connectionId)
    {
        _server = server;
        Socket = socket;
        ConnectionId = connectionId;
    }

    public System.Net.WebSockets.ClientWebSocket Socket { get; }
    public string ConnectionId { get; }

    /// <summary>
    /// Does the handshake by hand: negotiate yields an id and a token, then the socket opens with
    /// that token and the same connection data. The token is escaped because it travels in a query
    /// string.
    /// </summary>
    public static async Task<RawClient> ConnectAsync(TestServer server)
    {
        using var http = new HttpClient();
        const string data = "connectionData=%5B%7B%22Name%22%3A%22Event%22%7D%5D";
        var negotiation = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync($"{server.HubUrl}/negotiate?clientProtocol=2.1&{data}")).RootElement;
        var token = Uri.EscapeDataString(negotiation.GetProperty("ConnectionToken").GetString()!);
        var socket = new System.Net.WebSockets.ClientWebSocket();
        await socket.ConnectAsync(new Uri($"{server.HubUrl.Replace("http", "ws")}/connect?clientProtocol=2.1&transport=webSockets&{data}&connectionToken={token}"),
            CancellationToken.None);
        var client = new RawClient(server, socket, negotiation.GetProperty("ConnectionId").GetString()!);
        // Takes the first frame off the socket, so that later reads start with the traffic the
        // test causes.
        await client.ReceiveAsync(); // init
        return client;
    }

    public Task SendAsync(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// A message may come in several pieces, for example one larger than the 64 KB buffer. The
    /// bytes are joined before decoding, so a character split between two pieces survives.
    /// </summary>
    public async Task<string> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        using var cancel = new CancellationTokenSource(TestServer.Patience);
        System.Net.WebSockets.WebSocketReceiveResult result;
        do
        {
            result = await Socket.ReceiveAsync(buffer, cancel.Token);
            message.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(message.ToArray());
    }

    /// <summary>Sends ConnectUser (vouched for first, as the RPC login does) and returns the name of the client method that answers it.</summary>
    public async Task<string> LoginAsync(string userId, string deviceId, bool vouch = true, string? token = "secret-token")
    {
        if (vouch)
            ((Rpc.ILoginGrants)_server.Host.Hub).Grant(ConnectionId, userId);
        var sealedText = Encrypt.ToEncrypt(KestrixJson.Serialize(new Actor { UserId = userId, DeviceId = deviceId, UserToken = token }), _server.HubKey).Text!;
        // The sealed text is the call's only argument, in the same form that TestClient sends
        // through the library.
        await SendAsync(System.Text.Json.JsonSerializer.Serialize(new { H = "Event", M = "ConnectUser", A = new[] { sealedText }, I = "0" }));
        // Frames without a non-empty message array, such as keep-alives or the bare result of the
        // call, are skipped. The name of the first message in the first remaining frame is
        // returned.
        while (true)
        {
            var frame = System.Text.Json.JsonDocument.Parse(await ReceiveAsync()).RootElement;
            if (frame.TryGetProperty("M", out var messages) && messages.ValueKind == System.Text.Json.JsonValueKind.Array && messages.GetArrayLength() > 0)
                return messages[0].GetProperty("M").GetString()!;
        }
    }

    /// <summary>
    /// Drops the socket without a closing handshake.
    /// </summary>
    public void Dispose() => Socket.Dispose();
}
