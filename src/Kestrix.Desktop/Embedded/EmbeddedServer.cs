using System.Security.Cryptography;
using System.Text.Json;
using Kestrix.Desktop.Config;
using Kestrix.Desktop.Storage;
using Kestrix.Engine;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Information;
using Kestrix.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrix.Desktop.Embedded;

/// <summary>
/// The development game server inside the desktop app: started on a free loopback port before the first scene,
/// with hub and API keys made once per install and kept in the data folder, so one machine plays online alone.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string KeysFileName = "embedded-server-keys.json";

    /// <summary>The server's database, in the app's data folder.</summary>
    public const string DatabaseFileName = "server.db";

    private readonly KestrixServerHost _host;

    private EmbeddedServer(KestrixServerHost host, ServerKeys keys)
    {
        _host = host;
        Keys = keys;
    }

    public ServerKeys Keys { get; }
    public int Port => _host.Port;
    public KestrixServerHost Host => _host;

    /// <summary>Hub and API keys shared with the app; the admin key opens the server's loopback operator commands.</summary>
    public sealed record ServerKeys(string HubKey, string ApiKey, string AdminKey = "");

    /// <summary>
    /// True when the deployment asks for the embedded server and its server address is on this machine (or not
    /// set): the address of another deployment means that deployment's server is used and nothing is embedded.
    /// </summary>
    public static bool IsWanted(DeploymentSettings settings) =>
        settings.EmbeddedServer && (settings.ServerAddress.Length == 0 || Platform.NetworkReachabilityService.IsLocalAddress(settings.ServerAddress));

    /// <summary>
    /// The embedded server is a development deployment: the app's development identity registers without Google.
    /// A configured Google client id is trusted too, so real sign-ins are checked as on any server.
    /// </summary>
    public static Kestrix.Server.Domain.Identity.IdentitySettings IdentityFor(DeploymentSettings settings) => new()
    {
        Development = true,
        DevelopmentLoginIds = settings.DevelopmentIdentity.LoginId.Trim() is { Length: > 0 } dev ? [dev] : [],
        GoogleClientIds = settings.GoogleClientId.Trim() is { Length: > 0 } client ? [client] : [],
    };

    /// <param name="catalogue">Accounts, wallet, tables and information settings (the brand name, for one); defaults without it.
    /// The control panel is this server unless they name another.</param>
    public static async Task<EmbeddedServer> StartAsync(AppFolders folders, TimeProvider clock, CancellationToken cancel = default, CatalogueSettings? catalogue = null)
    {
        var keys = LoadOrCreateKeys(folders.Data);
        var settings = new ServerSettings
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            HubKey = keys.HubKey,
            ApiKey = keys.ApiKey,
            DataFolder = folders.Data,
            DatabasePath = DatabaseFileName,
            Catalogue = catalogue ?? new CatalogueSettings(),
            Tournaments = DevelopmentTournaments(),
        };
        settings.Catalogue.AdminKey = keys.AdminKey;
        var host = await KestrixServerHost.StartAsync(settings, cancel,
            new ServerHostOptions { Clock = clock, ConfigureLogging = l => l.AddProvider(new EngineLogProvider()) }).ConfigureAwait(false);
        Log.Info($"EmbeddedServer::listening on 127.0.0.1:{host.Port}; database {Path.Combine(folders.Data, DatabaseFileName)}");
        return new EmbeddedServer(host, keys);
    }

    /// <summary>A daily and an hourly tournament, always one of each running, so the tournament screens have play.</summary>
    public static Kestrix.Server.Domain.Tournaments.TournamentSettings DevelopmentTournaments()
    {
        List<string> notes = ["30 rolls a game: a point a step, 50 for each pawn home", "A six rolls again and still uses a roll",
            "Of equal scores the earlier entry ranks higher"];
        return new()
        {
            Series =
            [
                new()
                {
                    Prefix = "DAILY", EntryFee = 10, PrizePool = 1000, TotalEntries = 500, MaxEntry = 3, AssuredWinners = 10,
                    DurationMinutes = 24 * 60, IsTop = true, Notes = notes,
                    Winnings = [new() { Rank = "1", Winning = 400 }, new() { Rank = "2-5", Winning = 100 }, new() { Rank = "6-10", Winning = 40 }],
                },
                new()
                {
                    Prefix = "HOURLY", EntryFee = 5, PrizePool = 100, TotalEntries = 100, MaxEntry = 2, AssuredWinners = 5,
                    DurationMinutes = 60, Notes = notes[..1],
                    Winnings = [new() { Rank = "1", Winning = 50 }, new() { Rank = "2-6", Winning = 10 }],
                },
            ],
        };
    }

    /// <summary>The deployment settings pointed at this server and its keys.</summary>
    public DeploymentSettings Apply(DeploymentSettings settings)
    {
        var root = $"http://127.0.0.1:{Port}/";
        return settings with
        {
            ServerAddress = $"127.0.0.1:{Port}",
            IsAllowHttp = true,
            ApiEndpoint = root + "api/method",
            ControlPanelBaseAddress = root,
            IpEchoAddress = root + "ip",
            // The development server's own site answers every page link of the app.
            WebSite = root + SitePages.Folder,
            DownloadPage = root + SitePages.Folder + "/" + SitePages.Download + "/",
            ChatAppAddress = root + SitePages.Folder,
            VipContactPage = root + SitePages.Folder + "/" + SitePages.ContactUs + "/",
            HubKey = Keys.HubKey,
            ApiKey = Keys.ApiKey,
        };
    }

    /// <summary>Keys made once per install: 32 random letters and digits each, in a file only this user can read.</summary>
    public static ServerKeys LoadOrCreateKeys(string dataFolder)
    {
        var path = Path.Combine(dataFolder, KeysFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = JsonSerializer.Deserialize<ServerKeys>(File.ReadAllText(path));
                if (stored is { HubKey.Length: 32, ApiKey.Length: 32, AdminKey.Length: 32 }) return stored;
                // Keys of an install from before the admin key keep working; only the admin key is added.
                if (stored is { HubKey.Length: 32, ApiKey.Length: 32 }) return Save(path, stored with { AdminKey = RandomKey() });
                Log.Warning("EmbeddedServer::stored keys unreadable; new keys are made");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"EmbeddedServer::stored keys unreadable ({e.GetType().Name}); new keys are made");
        }
        Directory.CreateDirectory(dataFolder);
        return Save(path, new ServerKeys(RandomKey(), RandomKey(), RandomKey()));
    }

    private static ServerKeys Save(string path, ServerKeys keys)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(keys));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return keys;
    }

    private static string RandomKey()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 32);
    }

    public async ValueTask DisposeAsync()
    {
        try { await _host.StopAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Warning($"EmbeddedServer::stop failed: {e.Message}"); }
    }

    /// <summary>Server log lines into the app's log (warnings and up, the server filters its own secrets).</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName);
        public void Dispose() { }

        private sealed class EngineLogger(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Information;
            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(level)) return;
                var text = $"Server::{category}: {formatter(state, exception)}";
                var engineLevel = level >= Microsoft.Extensions.Logging.LogLevel.Error ? Engine.LogLevel.Error
                    : level == Microsoft.Extensions.Logging.LogLevel.Warning ? Engine.LogLevel.Warning : Engine.LogLevel.Info;
                Engine.Log.Write(engineLevel, text);
            }
        }
    }
}
