using Kestrix.Tests.Shared;
using System.Collections.Concurrent;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hosting;
using Kestrix.Server.Rpc;
using Kestrix.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrix.Integration.Tests;

/// <summary>A development server on loopback with short transport timeouts, its log lines kept for the tests.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(KestrixServerHost host, ServerLog log)
    {
        Host = host;
        Log = log;
    }

    public KestrixServerHost Host { get; }
    public ServerLog Log { get; }
    /// <summary>"http://127.0.0.1:port", the address a client is given with <c>IsAllowHttp</c> off.</summary>
    public string Address => Host.ServerAddress;
    /// <summary>"127.0.0.1:port", for <c>IsAllowHttp</c> on.</summary>
    public string HostAndPort => Host.Address.Authority;
    public int Port => Host.Port;

    /// <param name="rpc">A handler of the test's own, in place of both.</param>
    /// <param name="catalogue">The real RPC catalogue; without it the server answers only the test's "vouch" request, which
    /// stands in for the catalogue's login so that hub tests can log any user id in.</param>
    /// <param name="tables">The server's own Ludo tables; otherwise every room echoes its events.</param>
    /// <param name="tableClock">The time of the tables' games, for a test that moves it with the client's frames.</param>
    /// <param name="wallClock">Calendar time of the accounts, wallet and tournaments, for a test that moves it.</param>
    public static async Task<TestServer> StartAsync(int port = 0, string hubKey = Keys.Hub, Func<Room, IRoomGame>? games = null,
        bool catalogue = false, Action<ServerSettings>? configure = null, IRpcHandler? rpc = null, bool tables = false,
        TimeProvider? tableClock = null, TimeProvider? wallClock = null)
    {
        var log = new ServerLog();
        var settings = new ServerSettings
        {
            Port = port,
            HubKey = hubKey,
            ApiKey = Keys.Api,
            DatabasePath = ServerSettings.InMemoryDatabase,
            // Only uploads would land here.
            DataFolder = Path.Combine(Path.GetTempPath(), "kestrix-integration", Guid.NewGuid().ToString("N")),
            Catalogue = new Kestrix.Server.Domain.CatalogueSettings
            {
                PinHashIterations = 1000,
                // The app's development sign-in plays against a development deployment, as the embedded server is.
                Identity = GoogleTokens.Settings(development: true, ShellApp.DevLoginId),
            },
            KeepAliveSeconds = 2,
            DisconnectTimeoutSeconds = 6,
            SweepIntervalSeconds = 0.25,
        };
        configure?.Invoke(settings);
        var tokens = new GoogleTokens();
        var host = await KestrixServerHost.StartAsync(settings, default, new ServerHostOptions
        {
            Clock = TimeProvider.System,
            SigningKeys = tokens,
            ConfigureLogging = logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Information),
            GameFactory = games ?? (tables ? null : _ => new EchoRoomGame()),
            TableClock = tableClock,
            WallClock = wallClock,
            Rpc = rpc ?? (catalogue ? null : new VouchingRpc()),
        });
        return new TestServer(host, log) { Tokens = tokens };
    }

    /// <summary>Signs the Google ID tokens this server trusts.</summary>
    public GoogleTokens Tokens { get; private init; } = null!;

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}

/// <summary>
/// The login of hub tests: "vouch" with a <c>UserId</c> vouches for the calling connection, as a successful
/// "loginuser" does; every other request is refused.
/// </summary>
public sealed class VouchingRpc : IRpcHandler
{
    public const string Method = "vouch";

    public IReadOnlyList<BaseDataModel> Handle(RpcCall call)
    {
        if (call.Request.Method != Method || !KestrixJson.TryReadData<Dictionary<string, string>>(call.Request.Data, out var data, out _)
            || !data.TryGetValue("UserId", out var userId))
            return [RefusingRpcHandler.Refused(call.Request, RefusingRpcHandler.UnknownRequestMessage)];
        call.Logins.Grant(call.ConnectionId, userId);
        return [new BaseDataModel { Type = RequestType.RPC, Method = Method, Status = true }];
    }
}

/// <summary>Keeps the server's log lines.</summary>
public sealed class ServerLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public bool Has(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private sealed class Logger(ServerLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
