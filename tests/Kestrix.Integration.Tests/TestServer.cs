using System.Collections.Concurrent;
using Kestrix.Server.Hosting;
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

    public static async Task<TestServer> StartAsync(int port = 0, string hubKey = Keys.Hub, Func<Room, IRoomGame>? games = null)
    {
        var log = new ServerLog();
        var settings = new ServerSettings
        {
            Port = port,
            HubKey = hubKey,
            AllowDevelopmentLogin = true,
            KeepAliveSeconds = 2,
            DisconnectTimeoutSeconds = 6,
            SweepIntervalSeconds = 0.25,
        };
        var host = await KestrixServerHost.StartAsync(settings, default, new ServerHostOptions
        {
            ConfigureLogging = logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Information),
            GameFactory = games,
        });
        return new TestServer(host, log);
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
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
