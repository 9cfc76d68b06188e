using Kestrix.Protocol;

namespace Kestrix.Server.Rooms;

/// <summary>A player seated in a room. Inactive members lost their connection and keep the seat for the room's player lifetime.</summary>
public sealed class RoomMember
{
    internal RoomMember(string userId, int seat)
    {
        UserId = userId;
        Seat = seat;
    }

    public string UserId { get; }

    /// <summary>Order of joining, from 0; a rejoining player keeps it.</summary>
    public int Seat { get; }

    public string? ConnectionId { get; internal set; }

    public bool IsActive { get; internal set; }

    /// <summary>Clock time at which the member became inactive.</summary>
    public double InactiveSince { get; internal set; }

    /// <summary>The profile the player joined with, without its secret members.</summary>
    public UserProfileModel? Profile { get; internal set; }

    public HudDataModel? HudData { get; internal set; }

    public bool IsNewJoiner { get; internal set; }

    /// <summary>The table the player joined with (their own colour, for one).</summary>
    public TableInfoModel? Table { get; internal set; }

    /// <summary>Chat messages and emojis the member may still send; the hub's, under its lock. Kept across reconnections.</summary>
    internal Hosting.TokenBucket? Chats { get; set; }

    /// <summary>The player properties of the join, with the profile's secret members removed.</summary>
    public IReadOnlyDictionary<string, string?> Properties { get; internal set; } = new Dictionary<string, string?>();
}

/// <summary>A room of a lobby with its options, its members and its game.</summary>
public sealed class Room
{
    private readonly List<RoomMember> _members = [];

    /// <summary>
    /// The room's own lock: its members and its game change under it, one call at a time. The hub takes its lock
    /// first when it needs both; a game's timers and events take only this one.
    /// </summary>
    internal object Gate { get; } = new();

    /// <summary>When the game last asked to be woken (under <see cref="Gate"/>).</summary>
    internal double? WakeAt { get; set; }

    /// <summary>Room events and broadcasts its members may still send together; the hub's, under its lock.</summary>
    internal Hosting.TokenBucket? Events { get; set; }
    private int _nextSeat;

    internal Room(string id, string name, Lobby lobby, string plugin, bool isPublic, int maxPlayers, int playerTtl, int emptyRoomTtl,
        IReadOnlyDictionary<string, string?> customProperties, TableInfoModel? table)
    {
        Id = id;
        Name = name;
        Lobby = lobby;
        Plugin = plugin;
        IsPublic = isPublic;
        MaxPlayers = maxPlayers;
        PlayerTtl = playerTtl;
        EmptyRoomTtl = emptyRoomTtl;
        CustomProperties = customProperties;
        Table = table;
    }

    public string Id { get; }
    public string Name { get; }
    internal Lobby Lobby { get; }
    public string LobbyId => Lobby.Id;
    public string LobbyName => Lobby.Name;
    public string Plugin { get; }
    public bool IsPublic { get; }
    public int MaxPlayers { get; }

    /// <summary>Seconds an inactive member keeps the seat.</summary>
    public int PlayerTtl { get; }

    /// <summary>Seconds the room stays without active members before it closes.</summary>
    public int EmptyRoomTtl { get; }

    public IReadOnlyDictionary<string, string?> CustomProperties { get; }

    /// <summary>The table of the room creator's "TableInfo" property, when it was given.</summary>
    public TableInfoModel? Table { get; }

    /// <summary>A room of computer players alone, which the server keeps open without members.</summary>
    internal bool KeptWithoutMembers { get; init; }

    /// <summary>False once the room's game takes no new players.</summary>
    public bool IsOpen { get; set; } = true;

    public bool IsClosed { get; internal set; }

    public IRoomGame Game { get; internal set; } = null!;

    internal double? EmptySince { get; set; }

    public IReadOnlyList<RoomMember> Members => _members.ToArray();

    internal List<RoomMember> MemberList => _members;

    public int ActiveCount => _members.Count(m => m.IsActive);

    public bool IsFull => _members.Count >= MaxPlayers;

    public RoomMember? Find(string userId) => _members.Find(m => m.UserId == userId);

    internal RoomMember Add(string userId)
    {
        var member = new RoomMember(userId, _nextSeat++);
        _members.Add(member);
        return member;
    }

    internal bool Remove(RoomMember member) => _members.Remove(member);

    public RoomInfo Info(string message) => new() { Msg = message, LobbyId = LobbyId, RoomId = Id };
}

public sealed class Lobby
{
    internal Lobby(string id, string name)
    {
        Id = id;
        Name = name;
    }

    public string Id { get; }
    public string Name { get; }

    // Insertion order is join order for random joins.
    internal List<Room> Rooms { get; } = [];
}

public enum RoomLeaveReason
{
    Left,
    Switched,
    Disconnected,
    Expired,
    RoomClosed,
}

/// <summary>What a room's game may do. Calls come one at a time, under the room's lock.</summary>
public interface IRoomChannel
{
    Room Room { get; }

    /// <summary>The server clock, in seconds.</summary>
    double Now { get; }

    /// <summary>
    /// Sends an EVENT envelope of this room to one member (by user id) or, with null, to every active member but
    /// <paramref name="exceptUserId"/>.
    /// </summary>
    void SendEvent(string? toUserId, string method, object? data, bool status = true, string? message = null, string? exceptUserId = null);

    /// <summary>Asks the hub to close the room: its members are let go and the game is told it closed.</summary>
    void Close(string reason);
}

/// <summary>The game that runs in a room; it receives the room's EVENT envelopes and its members' comings and goings.</summary>
public interface IRoomGame
{
    void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined);

    void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason);

    void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope);

    void OnClosed(IRoomChannel room);

    /// <summary>
    /// A chat message (<see cref="ChatModel"/>) or an emoji (<see cref="EmojiDataModel"/>) of a member, its sender
    /// already set to the member by the hub. The game may correct or charge it; a text refuses it and nothing is relayed.
    /// </summary>
    string? OnBroadcast(IRoomChannel room, RoomMember sender, string method, object record) => null;

    /// <summary>Server-clock time at which the game wants <see cref="OnTimer"/>, or null.</summary>
    double? NextDue => null;

    void OnTimer(IRoomChannel room)
    {
    }
}

/// <summary>Which rooms the server plays: who may sit at a table of a lobby, and the game of a new room.</summary>
public interface IRoomGames
{
    /// <summary>Why the user may not join or create a room of this lobby and plug-in, or null when they may.</summary>
    string? Admit(string userId, string lobbyName, string plugin, TableInfoModel? table);

    /// <summary>The same for a room of that name (a private table's code), when the name is known.</summary>
    string? Admit(string userId, string lobbyName, string? roomName, string plugin, TableInfoModel? table) => Admit(userId, lobbyName, plugin, table);

    IRoomGame Create(Room room);

    /// <summary>The game of a room the server opens for computer players alone, or null when it plays none.</summary>
    IRoomGame? CreateComputerTable(Room room) => null;
}

/// <summary>Rooms of any lobby, each with the game a function makes (tests and embedding hosts).</summary>
public sealed class FactoryRoomGames(Func<Room, IRoomGame> create) : IRoomGames
{
    public string? Admit(string userId, string lobbyName, string plugin, TableInfoModel? table) => null;

    public IRoomGame Create(Room room) => create(room);
}
