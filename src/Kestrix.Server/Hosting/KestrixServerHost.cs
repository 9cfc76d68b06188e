using System.Net;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.ControlPanel;
using Kestrix.Server.Domain.Rpc;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Tournaments;
using Kestrix.Server.Hub;
using Kestrix.Server.Rooms;
using Kestrix.Server.Rpc;
using Kestrix.Server.Transport;
using Kestrix.Server.Tables;
using Kestrix.Protocol;
using Kestrix.Rules;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Hosting;

/// <summary>What an embedding host adds to the settings: the clocks, logging, the RPC handler and the room games.</summary>
public sealed class ServerHostOptions
{
    /// <summary>The server's time: keep-alives, disconnect and long-poll time-outs, rate limits, room lifetimes, in
    /// seconds of its monotonic timestamp; also the tables' and the calendar's where those are not given.</summary>
    public required TimeProvider Clock { get; init; }

    /// <summary>The time of the tables' games (turns, waits, computer players); <see cref="Clock"/> without it. Tests that
    /// drive a client frame by frame move it with the client.</summary>
    public TimeProvider? TableClock { get; init; }

    /// <summary>Calendar time (UTC) of the accounts, wallet and tournaments; <see cref="Clock"/>'s without it.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>Log providers; without it the server logs to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Answers the hub's RPC envelopes instead of the catalogue.</summary>
    public IRpcHandler? Rpc { get; init; }

    public Func<Room, IRoomGame>? GameFactory { get; init; }

    /// <summary>The keys Google ID tokens are checked against; without it they are read from
    /// <c>Catalogue:Identity:GoogleKeysAddress</c>.</summary>
    public Domain.Identity.ISigningKeySource? SigningKeys { get; init; }

    /// <summary>Runs the timed work every <see cref="ServerSettings.SweepIntervalSeconds"/>; tests turn it off and call <see cref="KestrixServerHost.Sweep"/>.</summary>
    public bool AutomaticSweep { get; init; } = true;
}

/// <summary>
/// The development game server, started in-process by the desktop app or by the standalone executable. The hub
/// is served at the base address plus "//signalr" (and "/signalr"); below the base address also the control
/// panel ("api/..."), the tournament API ("api/method"), the loopback admin surface ("admin/...") and the IP echo ("ip").
/// </summary>
public sealed class KestrixServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SignalRTransport _transport;
    private readonly CancellationTokenSource _stopping = new();
    private Task _sweeper = Task.CompletedTask;
    private Task _gameTimers = Task.CompletedTask;
    private int _stopped;

    private readonly ServerDatabase _database;
    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    private KestrixServerHost(WebApplication app, SignalRTransport transport, EventHub hub, ConnectionRegistry registry, ServerSettings settings,
        ServerDatabase database, ServerDomain domain)
    {
        _app = app;
        _transport = transport;
        Hub = hub;
        Registry = registry;
        Settings = settings;
        _database = database;
        Domain = domain;
    }

    public ServerSettings Settings { get; }

    public EventHub Hub { get; }

    /// <summary>Accounts, wallet, tables, information, tournaments and the operator commands over the server's database.</summary>
    public ServerDomain Domain { get; }

    internal ConnectionRegistry Registry { get; }

    /// <summary>The bound address, such as "http://127.0.0.1:5077", without the base path.</summary>
    public Uri Address { get; private set; } = null!;

    public int Port => Address.Port;

    /// <summary>The server address a client is configured with: the bound address plus the base path.</summary>
    public string ServerAddress => Address.GetLeftPart(UriPartial.Authority) + Settings.NormalizedBasePath;

    /// <summary>
    /// The tournament game server's address as the clients are sent to it (<c>PluginUrl</c>): host and port, the base
    /// path and "/tournament", without a scheme, as a client of this plain-HTTP server puts "http://" in front.
    /// </summary>
    public string TournamentServerAddress => Address.Authority + Settings.NormalizedBasePath + TournamentRooms.ServerPath;

    /// <summary>Starts the server; throws <see cref="ServerSettingsException"/> when the settings cannot run it.</summary>
    public static async Task<KestrixServerHost> StartAsync(ServerSettings settings, CancellationToken cancel, ServerHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        settings = settings.Clone();
        var problems = settings.Problems();
        if (problems.Count > 0)
            throw new ServerSettingsException(problems);
        var clock = options.Clock;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(KestrixServerHost).Assembly.GetName().Name });
        // Embedded in the desktop app, the server must not pick up the app's own appsettings.json or environment:
        // everything it uses comes through the settings object.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is not null)
            options.ConfigureLogging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // The framework's request lines carry the connection token in their query string.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The embedding app owns Ctrl+C and process exit; the server stops when told to.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Parse(settings.BindAddress.Trim()), settings.Port);
        });
        var app = builder.Build();

        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var startLog = loggers.CreateLogger("Kestrix.Server");
        var databasePath = settings.ResolvedDatabasePath;
        ServerDatabase database;
        try
        {
            database = databasePath is null ? ServerDatabase.OpenInMemory() : ServerDatabase.OpenFile(databasePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            await app.DisposeAsync();
            throw new ServerSettingsException([$"The database \"{databasePath}\" cannot be opened: {ex.Message}"]);
        }

        ServerDomain domain;
        KestrixServerHost host;
        try
        {
            domain = new ServerDomain(database, settings.Catalogue, options.WallClock ?? clock, dataFolder: settings.ResolvedDataFolder,
                signingKeys: options.SigningKeys);
            var rpcLog = loggers.CreateLogger("Kestrix.Server.Rpc");
            var rpc = options.Rpc ?? new CatalogueRpcHandler(new RpcCatalogue(domain, line => rpcLog.LogInformation("{Line}", line)));
            var registry = new ConnectionRegistry();
            // A stopped server's tables are gone with it: their games are cancelled and every stake goes back.
            var cancelled = domain.Games.CancelRunning();
            if (cancelled.Count > 0)
                startLog.LogWarning("{Count} games left running by an earlier run were cancelled and refunded: {HandIds}", cancelled.Count, string.Join(", ", cancelled));
            IRoomGames games = options.GameFactory is { } factory
                ? new FactoryRoomGames(factory)
                : new LudoRooms(domain, settings.Tables, loggers.CreateLogger("Kestrix.Server.Tables"), new SeededRandomSource(), settings.Tournaments);
            domain.Tournaments.Play = settings.Tournaments;
            // A stopped server's tournament games are gone with their tables: each entry keeps the score it reached.
            var abandoned = domain.Tournaments.FinishAbandoned();
            if (abandoned > 0)
                startLog.LogWarning("{Count} tournament games left running by an earlier run were finished with the score they had reached", abandoned);
            var hubLog = loggers.CreateLogger("Kestrix.Server.Hub");
            var warnings = new WarningThrottle(clock, hubLog, settings.WarningsPerMinute);
            var hub = new EventHub(settings, clock, registry, hubLog, rpc, games,
                userId => domain.Accounts.Find(userId) is { IsActive: true } account ? account.DeviceId : null, options.TableClock,
                (userId, key) => domain.Accounts.Authenticate(userId, key).Ok, warnings);
            domain.UseTables(hub);
            domain.Events.LogoutForced += logout => hub.ForceLogout(logout.UserId, RpcCatalogue.LogoutEnvelope(logout.Message));
            domain.Events.BannersChanged += banners => hub.PushToLoggedIn(RpcCatalogue.BannerListEnvelope(banners));
            domain.Events.HeadlinesChanged += headlines => hub.PushToLoggedIn(RpcCatalogue.HeadlinesEnvelope(headlines));
            domain.Events.NoticeChanged += notice => hub.PushToLoggedIn(RpcCatalogue.NoticeEnvelope(notice));
            var transport = new SignalRTransport(settings, clock, registry, hub, loggers.CreateLogger("Kestrix.Server.Transport"), warnings);
            host = new KestrixServerHost(app, transport, hub, registry, settings, database, domain)
            {
                _log = loggers.CreateLogger("Kestrix.Server.Tournaments"),
            };

            // Clients address the hub as base + "//signalr" and the upload as contact base + "/api/UploadProfilePic";
            // routing never matches a doubled slash, so the collapse comes before routing.
            app.UseCollapsedSlashes();
            // The tournament game server is this same hub at a second address: base + "/tournament" is a server
            // address of its own, whose hub the clients reach at that address plus "//signalr".
            var tournamentHub = settings.NormalizedBasePath + TournamentRooms.ServerPath + "/signalr";
            app.Use((context, next) =>
            {
                var path = context.Request.Path.Value ?? "";
                if (path.StartsWith(tournamentHub + "/", StringComparison.OrdinalIgnoreCase))
                    context.Request.Path = new PathString(transport.HubPath + path[tournamentHub.Length..]);
                return next(context);
            });
            app.UseRouting();
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            app.Use((context, next) =>
                transport.TryMatch(context.Request.Path.Value ?? "", out var command) ? transport.HandleAsync(context, command) : next(context));

            var basePath = settings.NormalizedBasePath;
            app.MapControlPanel(new ControlPanel(domain), basePath);
            if (!string.IsNullOrWhiteSpace(settings.ApiKey))
                app.MapTournamentApi(new TournamentApi(domain, settings.ApiKey.Trim()), basePath + "/api/method");
            else
                startLog.LogWarning("No API key is set: the tournament API at {Path} is not offered", basePath + "/api/method");
            app.MapAdmin(domain.Operator, domain.Settings, basePath + "/admin");
            app.MapSite(domain.Site, domain.Packages, domain.Videos, basePath);
            // Anyone may check a game's dice: the commitment while it runs, the seed and every roll once it has ended.
            app.MapGet(basePath + "/games/{handId}/dice", (string handId) => domain.Games.Dice(handId) is { } record
                ? Results.Text(Protocol.Json.KestrixJson.Serialize(record), "application/json; charset=utf-8")
                : Results.NotFound());
            app.MapGet(basePath + "/ip", (HttpContext context) =>
            {
                var address = context.Connection.RemoteIpAddress;
                if (address is { IsIPv4MappedToIPv6: true })
                    address = address.MapToIPv4();
                return Results.Text(address?.ToString() ?? "", "text/plain; charset=utf-8");
            });
        }
        catch
        {
            database.Dispose();
            await app.DisposeAsync();
            throw;
        }

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            // A port in use or a cancelled start leaves nothing running behind.
            await app.DisposeAsync();
            database.Dispose();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                    ?? throw new InvalidOperationException("The server reported no bound address.");
        host.Address = new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        // A free port is known only now; the contact data then names this server as the control panel.
        if (string.IsNullOrWhiteSpace(domain.Settings.ControlPanelBaseUrl))
            domain.Settings.ControlPanelBaseUrl = host.ServerAddress + "/";
        domain.Tournaments.GameServerAddress = string.IsNullOrWhiteSpace(settings.Tournaments.GameServerAddress)
            ? host.TournamentServerAddress
            : settings.Tournaments.GameServerAddress.Trim();
        startLog.LogInformation("Kestrix server listening on {Address} (hub at {Hub}//signalr, control panel {Panel}, database {Database})",
            host.Address, host.ServerAddress, domain.Settings.ControlPanelBaseUrl, databasePath ?? "in memory");
        if (settings.Tables.ComputerTables > 0)
            host.Hub.OpenComputerTables(settings.Tables.ComputerTables, settings.Tables.ComputerTableLobby, LudoRooms.PluginOf(GameMode.CLASSIC));
        if (options.AutomaticSweep)
        {
            host._sweeper = host.SweepLoopAsync(TimeSpan.FromSeconds(settings.SweepIntervalSeconds), startLog);
            host._gameTimers = host.GameTimerLoopAsync(startLog);
        }
        return host;
    }

    private async Task SweepLoopAsync(TimeSpan interval, ILogger log)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    Sweep();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.LogError(ex, "Timed server work failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The tables' timers (turn times, computer players, waits) need finer steps than the sweep.</summary>
    private async Task GameTimerLoopAsync(ILogger log)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(20));
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    Hub.RunDueGames();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.LogError(ex, "A table's timer failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Runs the time-driven work as of the clock's time: the tables' timers, keep-alives, long-poll and disconnect time-outs, room lifetimes.</summary>
    public void Sweep()
    {
        _transport.Sweep();
        Hub.Sweep();
        // Tournaments open and close on the server's clock; a close settles the prizes.
        foreach (var settled in Domain.Tournaments.Tick())
            _log.LogInformation("Tournament {TId} closed: {Entries} entries ranked, {Paid} paise paid in prizes", settled.TId, settled.Entries, settled.Paid);
    }

    /// <summary>
    /// Drops a connection's transport as a failing network would (between two long polls: the next poll fails);
    /// the client reconnects with the same connection. False for an unknown connection.
    /// </summary>
    public bool DropTransport(string connectionId) => _transport.DropTransport(connectionId);

    /// <summary>Ids of the open connections.</summary>
    public IReadOnlyList<string> ConnectionIds => Registry.All.Select(c => c.Id).ToArray();

    /// <summary>The first step of a stop on its own, for tests: every connection ends, the listener stays.</summary>
    internal void CloseAllConnections() => _transport.CloseAll();

    /// <summary>Ends every connection while the server stays up: each client has to connect and log in again.</summary>
    internal void EndAllConnections() => _transport.CloseAll(stopping: false);

    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        await _stopping.CancelAsync();
        await _sweeper;
        await _gameTimers;
        _transport.CloseAll();
        await _app.StopAsync(cancel);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _database.Dispose();
        _stopping.Dispose();
    }
}

internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
