using Kestrix.Protocol;

namespace Kestrix.Server.Domain.Tables;

/// <summary>What the hub knows about its rooms, asked by the stake lists, the player counts and "currentgame".</summary>
public interface ITableDirectory
{
    /// <summary>Players waiting for opponents in rooms of one stake's lobby ("ONLINE_CLASSIC_2_10").</summary>
    int WaitingPlayers(string stakeLobbyName);

    /// <summary>Players seated at public tables of a mode, waiting or playing.</summary>
    int SeatedPlayers(GameMode mode);

    /// <summary>Players seated at private tables.</summary>
    int SeatedPrivatePlayers();

    /// <summary>Players seated in the room of that name (a private table's code).</summary>
    int SeatedInRoom(string roomName);

    /// <summary>The game the user is still seated in, or null.</summary>
    SeatedGame? FindSeat(string userId);
}

/// <summary>A room a user sits in, as "currentgame" names it.</summary>
public sealed record SeatedGame(
    string RoomName, string LobbyId, string RoomId, string LobbyName, GameMode Mode, int MaxPlayer, long BetPaise,
    bool IsSearchingEnable, string? PluginUrl = null, string? TId = null);

/// <summary>A directory without rooms, until the hub supplies its own.</summary>
public sealed class NoTables : ITableDirectory
{
    public static NoTables Instance { get; } = new();

    public int WaitingPlayers(string stakeLobbyName) => 0;

    public int SeatedPlayers(GameMode mode) => 0;

    public int SeatedPrivatePlayers() => 0;

    public int SeatedInRoom(string roomName) => 0;

    public SeatedGame? FindSeat(string userId) => null;
}
