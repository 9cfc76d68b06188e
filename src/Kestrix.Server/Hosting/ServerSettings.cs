using System.Net;
using System.Text;
using System.Text.Json;
using Kestrix.Server.Domain;

namespace Kestrix.Server.Hosting;

/// <summary>
/// Settings of the development game server. Keys have no built-in values: they come from the deployment
/// (appsettings.json, the environment, or the desktop host that starts the server in-process).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Configuration section read by the standalone server.</summary>
    public const string SectionName = "Kestrix";

    /// <summary>Address to listen on; loopback unless the operator says otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free port, reported by <see cref="KestrixServerHost.Port"/>.</summary>
    public int Port { get; set; }

    /// <summary>Path of the configured server address ("" or e.g. "/game"); the hub is served below it at "/signalr".</summary>
    public string BasePath { get; set; } = "";

    /// <summary>Key text of the hub payload cipher: 16, 24 or 32 bytes of UTF-8. Required.</summary>
    public string? HubKey { get; set; }

    /// <summary>Key text of the sealed tournament API ("/api/method"); without it that endpoint is not offered.</summary>
    public string? ApiKey { get; set; }

    /// <summary>
    /// Folder of the server's files (a relative <see cref="DatabasePath"/>, uploaded pictures). Empty: the user's
    /// local data folder plus "Kestrix.Server" (on Linux <c>~/.local/share/Kestrix.Server</c>).
    /// </summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The SQLite database, relative to <see cref="DataFolder"/> unless rooted; ":memory:" keeps it only while the server runs.</summary>
    public string DatabasePath { get; set; } = "server.db";

    /// <summary>Accounts, wallet, tables, information, control panel and tournaments (section "Kestrix:Catalogue").</summary>
    public CatalogueSettings Catalogue { get; set; } = new();

    /// <summary>How the online tables play (section "Kestrix:Tables").</summary>
    public Tables.TableSettings Tables { get; set; } = new();

    /// <summary>Tournament games and rolling tournaments (section "Kestrix:Tournaments").</summary>
    public Domain.Tournaments.TournamentSettings Tournaments { get; set; } = new();

    /// <summary>Largest hub frame (WebSocket message or send body) read, in bytes; larger frames are dropped.</summary>
    public int MaxFrameBytes { get; set; } = 64 * 1024;

    /// <summary>Seconds of silence after which a keep-alive is written to a WebSocket or event stream.</summary>
    public double KeepAliveSeconds { get; set; } = 10;

    /// <summary>Seconds a connection may stay without a transport before it counts as lost.</summary>
    public double DisconnectTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds the client may take to open a transport after negotiating.</summary>
    public double TransportConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>Seconds a long poll is held open without messages.</summary>
    public double LongPollTimeoutSeconds { get; set; } = 110;

    /// <summary>Messages kept per connection for a reconnecting client.</summary>
    public int MessageBufferSize { get; set; } = 1000;

    /// <summary>Connections the server holds at once; negotiations beyond are refused.</summary>
    public int MaxConnections { get; set; } = 2000;

    /// <summary>Characters of messages kept per connection (about two bytes each); the oldest go first beyond it.</summary>
    public int MessageBufferChars { get; set; } = 2 * 1024 * 1024;

    /// <summary>Connections from one address that are not logged in as a user; negotiations beyond are refused (429).</summary>
    public int MaxGuestConnectionsPerAddress { get; set; } = 20;

    /// <summary>Negotiations one address may make at once, and how many a second come back.</summary>
    public int NegotiationBurst { get; set; } = 20;

    public double NegotiationsPerSecond { get; set; } = 1;

    /// <summary>Addresses whose negotiations are counted at once; a new address past it is refused (503) until some leave at the sweep.</summary>
    public int MaxTrackedAddresses { get; set; } = 10_000;

    /// <summary>Largest room event or broadcast payload (its JSON), in characters.</summary>
    public int MaxRoomEventChars { get; set; } = 8 * 1024;

    /// <summary>Room events and broadcasts one connection may send at once, and how many a second come back.</summary>
    public int RoomEventBurst { get; set; } = 30;

    public double RoomEventsPerSecond { get; set; } = 10;

    /// <summary>The same for all the members of one room together.</summary>
    public int RoomEventBurstPerRoom { get; set; } = 80;

    public double RoomEventsPerSecondPerRoom { get; set; } = 30;

    /// <summary>Longest chat message, in characters, after trimming.</summary>
    public int MaxChatChars { get; set; } = 100;

    /// <summary>Chat messages and emojis one seated player may send at once, and how many a second come back (on the rooms' clock).</summary>
    public int ChatBurst { get; set; } = 5;

    public double ChatsPerSecond { get; set; } = 0.5;

    /// <summary>Joins and room creations one connection may make at once, and how many a second come back.</summary>
    public int JoinBurst { get; set; } = 10;

    public double JoinsPerSecond { get; set; } = 0.5;

    /// <summary>RPCs one connection may send at once, and how many a second come back (a login hashes a PIN).</summary>
    public int RpcBurst { get; set; } = 60;

    public double RpcsPerSecond { get; set; } = 10;

    /// <summary>Rooms the server holds at once; creations beyond are refused.</summary>
    public int MaxRooms { get; set; } = 5000;

    /// <summary>Largest room-option text of a join, in characters.</summary>
    public int MaxRoomOptionChars { get; set; } = 8 * 1024;

    /// <summary>Folder of the standalone server's log files (server.log and its rolled copies); empty: the console only.</summary>
    public string LogFolder { get; set; } = "";

    /// <summary>Bytes of one log file before it rolls, and how many files are kept.</summary>
    public long LogFileBytes { get; set; } = 10 * 1024 * 1024;

    public int LogFiles { get; set; } = 5;

    /// <summary>Warnings of one kind from one connection logged a minute; the rest are counted and summarised.</summary>
    public int WarningsPerMinute { get; set; } = 5;

    /// <summary>Upper bound for the player and empty-room lifetimes that a room creator asks for, in seconds.</summary>
    public int MaxRoomTtlSeconds { get; set; } = 3600;

    /// <summary>Seconds a user with no connection and no seat is remembered by the hub (the device of the last login, the last screen).</summary>
    public double IdleUserSeconds { get; set; } = 3600;

    /// <summary>Seconds between two runs of the time-driven work (keep-alives, timeouts, room lifetimes).</summary>
    public double SweepIntervalSeconds { get; set; } = 1;

    public const string InMemoryDatabase = ":memory:";

    /// <summary>A copy that later changes of this object (or of its catalogue settings) do not reach.</summary>
    public ServerSettings Clone()
    {
        var copy = (ServerSettings)MemberwiseClone();
        copy.Catalogue = JsonSerializer.Deserialize<CatalogueSettings>(JsonSerializer.Serialize(Catalogue ?? new CatalogueSettings()))!;
        copy.Tables = JsonSerializer.Deserialize<Tables.TableSettings>(JsonSerializer.Serialize(Tables ?? new Tables.TableSettings()))!;
        copy.Tournaments = JsonSerializer.Deserialize<Domain.Tournaments.TournamentSettings>(
            JsonSerializer.Serialize(Tournaments ?? new Domain.Tournaments.TournamentSettings()))!;
        return copy;
    }

    /// <summary>The data folder in force: <see cref="DataFolder"/>, or the user's local data folder.</summary>
    public string ResolvedDataFolder => Path.GetFullPath(string.IsNullOrWhiteSpace(DataFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Kestrix.Server")
        : DataFolder.Trim());

    /// <summary>The database file in force; null for a database in memory.</summary>
    public string? ResolvedDatabasePath => DatabasePath.Trim() == InMemoryDatabase
        ? null
        : Path.GetFullPath(Path.Combine(ResolvedDataFolder, DatabasePath.Trim()));

    /// <summary>Every problem of these settings, in words an operator can act on; empty when they are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(HubKey))
            problems.Add($"The hub key is not set. Give {SectionName}:HubKey in appsettings.json or the environment " +
                         $"variable {SectionName}__HubKey (16, 24 or 32 bytes of UTF-8, the same key as the clients').");
        else if (Encoding.UTF8.GetByteCount(HubKey.Trim()) is not (16 or 24 or 32))
            problems.Add($"The hub key must be 16, 24 or 32 bytes of UTF-8; the configured key has {Encoding.UTF8.GetByteCount(HubKey.Trim())}.");
        if (!string.IsNullOrWhiteSpace(ApiKey) && Encoding.UTF8.GetByteCount(ApiKey.Trim()) is not (16 or 24 or 32))
            problems.Add($"The API key must be 16, 24 or 32 bytes of UTF-8; the configured key has {Encoding.UTF8.GetByteCount(ApiKey.Trim())}.");
        if (!IPAddress.TryParse(BindAddress?.Trim(), out _))
            problems.Add($"The bind address \"{BindAddress}\" is not an IP address.");
        if (Port is < 0 or > 65535)
            problems.Add($"The port {Port} is outside 0 to 65535.");
        if (!string.IsNullOrEmpty(BasePath) && (!BasePath.StartsWith('/') || BasePath.Contains('?') || BasePath.Contains('#')))
            problems.Add($"The base path \"{BasePath}\" must start with \"/\" and hold no query.");
        if (MaxFrameBytes < 1024)
            problems.Add($"MaxFrameBytes {MaxFrameBytes} is below 1024.");
        if (KeepAliveSeconds <= 0 || DisconnectTimeoutSeconds <= 0 || TransportConnectTimeoutSeconds <= 0 || LongPollTimeoutSeconds <= 0)
            problems.Add("KeepAliveSeconds, DisconnectTimeoutSeconds, TransportConnectTimeoutSeconds and LongPollTimeoutSeconds must be above 0.");
        if (MessageBufferSize < 1 || MaxConnections < 1 || MaxRoomTtlSeconds < 0)
            problems.Add("MessageBufferSize and MaxConnections must be at least 1, MaxRoomTtlSeconds at least 0.");
        if (MessageBufferChars < 1024 || MaxGuestConnectionsPerAddress < 1 || NegotiationBurst < 1 || NegotiationsPerSecond <= 0
            || MaxRoomEventChars < 256 || RoomEventBurst < 1 || RoomEventsPerSecond <= 0 || RoomEventBurstPerRoom < 1 || RoomEventsPerSecondPerRoom <= 0
            || JoinBurst < 1 || JoinsPerSecond <= 0 || MaxChatChars < 1 || ChatBurst < 1 || ChatsPerSecond <= 0 || RpcBurst < 1 || RpcsPerSecond <= 0 || MaxRooms < 1 || MaxRoomOptionChars < 1024 || WarningsPerMinute < 1)
            problems.Add("The limits (MessageBufferChars, MaxGuestConnectionsPerAddress, NegotiationBurst, NegotiationsPerSecond, MaxRoomEventChars, " +
                         "RoomEventBurst, RoomEventsPerSecond, RoomEventBurstPerRoom, RoomEventsPerSecondPerRoom, MaxChatChars, ChatBurst, ChatsPerSecond, JoinBurst, JoinsPerSecond, RpcBurst, RpcsPerSecond, MaxRooms, " +
                         "MaxRoomOptionChars, WarningsPerMinute) must be above 0; MessageBufferChars and MaxRoomOptionChars at least 1024, MaxRoomEventChars at least 256.");
        if (LogFileBytes < 1024 || LogFiles < 1)
            problems.Add("LogFileBytes must be at least 1024 and LogFiles at least 1.");
        if (SweepIntervalSeconds <= 0)
            problems.Add("SweepIntervalSeconds must be above 0.");
        if (IdleUserSeconds < 0)
            problems.Add("IdleUserSeconds must be at least 0.");
        if (MaxTrackedAddresses < 1)
            problems.Add("MaxTrackedAddresses must be at least 1.");
        if (string.IsNullOrWhiteSpace(DatabasePath))
            problems.Add($"The database path is empty; give a file name (relative to the data folder) or \"{InMemoryDatabase}\".");
        if (Tables is null)
            problems.Add("The table settings are missing.");
        else
            problems.AddRange(Tables.Problems());
        if (Tournaments is null)
            problems.Add("The tournament settings are missing.");
        else
            problems.AddRange(Tournaments.Problems());
        if (Catalogue is null)
            problems.Add("The catalogue settings are missing.");
        else
            problems.AddRange(Catalogue.Problems());
        return problems;
    }

    /// <summary>The base path without a trailing slash and with repeated slashes collapsed ("" for the root).</summary>
    internal string NormalizedBasePath => PathNormalizer.Collapse(BasePath ?? "").TrimEnd('/');
}

/// <summary>The settings cannot run a server; <see cref="Exception.Message"/> says what to fix.</summary>
public sealed class ServerSettingsException(IReadOnlyList<string> problems)
    : Exception("The Kestrix server cannot start: " + string.Join(" ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

internal static class PathNormalizer
{
    /// <summary>Collapses runs of "/" into one; the clients address the hub as base + "//signalr".</summary>
    public static string Collapse(string path)
    {
        if (!path.Contains("//", StringComparison.Ordinal))
            return path;
        var builder = new StringBuilder(path.Length);
        foreach (var c in path)
        {
            if (c == '/' && builder.Length > 0 && builder[^1] == '/')
                continue;
            builder.Append(c);
        }
        return builder.ToString();
    }
}
