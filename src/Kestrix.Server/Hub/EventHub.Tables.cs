using Kestrix.Protocol;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Tables;
using Kestrix.Server.Rooms;

namespace Kestrix.Server.Hub;

/// <summary>The rooms as the stake lists, the player counts and "currentgame" see them.</summary>
public sealed partial class EventHub : ITableDirectory
{
    /// <summary>The lobby name of private tables; their rooms are named by the table code.</summary>
    public const string PrivateLobby = "PRIVATE";

    /// <summary>What kind of table a room is: from the creator's table, else from the lobby name ("ONLINE_CLASSIC_2_10").</summary>
    private readonly record struct TableKind(GameType Type, GameMode Mode, long BetPaise, bool Known);

    private static TableKind KindOf(Room room)
    {
        var fromLobby = FromLobbyName(room.LobbyName);
        if (room.Table is { } table)
        {
            // The stake of a stake lobby is its name's; the creator's table only says it for other rooms.
            var bet = fromLobby.BetPaise > 0 || !Paise.TryFromWire(table.BetAmount, out var paise) ? fromLobby.BetPaise : paise;
            var type = string.Equals(room.LobbyName, PrivateLobby, StringComparison.OrdinalIgnoreCase) ? GameType.PRIVATE : table.gameType;
            return new TableKind(type, table.gameMode, bet, true);
        }
        return fromLobby;
    }

    private static TableKind FromLobbyName(string lobbyName)
    {
        if (string.Equals(lobbyName, PrivateLobby, StringComparison.OrdinalIgnoreCase))
            return new TableKind(GameType.PRIVATE, GameMode.CLASSIC, 0, true);
        if (IsTournamentLobby(lobbyName))
            return new TableKind(GameType.ONLINE, GameMode.TOURNAMENT, 0, true);
        var cut = lobbyName.LastIndexOf('_');
        if (cut > 0 && LobbyName.TryParse(lobbyName[..cut], out var lobby) && Paise.TryParse(lobbyName[(cut + 1)..], out var stake))
            return new TableKind(lobby.Type, lobby.Mode, stake, true);
        if (LobbyName.TryParse(lobbyName, out lobby))
            return new TableKind(lobby.Type, lobby.Mode, 0, true);
        return new TableKind(GameType.ONLINE, GameMode.CLASSIC, 0, false);
    }

    private static bool IsPrivate(TableKind kind) => kind.Type == GameType.PRIVATE;

    private static bool IsPrivateLobby(string? lobbyName) => string.Equals(lobbyName?.Trim(), PrivateLobby, StringComparison.OrdinalIgnoreCase);

    private static bool IsTournamentLobby(string? lobbyName) => Domain.Tournaments.TournamentRooms.IsTournamentLobby(lobbyName);

    /// <summary>Seconds a tournament entrant's seat and an empty tournament room are kept at least.</summary>
    private const int TournamentPlayerTtl = 600, TournamentRoomTtl = 600;

    private IEnumerable<Room> OpenRooms => _rooms.Values.Where(r => !r.IsClosed);

    int ITableDirectory.WaitingPlayers(string stakeLobbyName)
    {
        lock (_gate)
            return OpenRooms.Where(r => string.Equals(r.LobbyName, stakeLobbyName, StringComparison.OrdinalIgnoreCase) && r.IsOpen && !r.IsFull)
                .Sum(r => r.ActiveCount);
    }

    int ITableDirectory.SeatedPlayers(GameMode mode)
    {
        lock (_gate)
            return OpenRooms.Select(r => (Room: r, Kind: KindOf(r)))
                .Where(x => x.Kind.Known && !IsPrivate(x.Kind) && x.Kind.Mode == mode)
                .Sum(x => x.Room.MemberList.Count);
    }

    int ITableDirectory.SeatedPrivatePlayers()
    {
        lock (_gate)
            return OpenRooms.Where(r => IsPrivate(KindOf(r))).Sum(r => r.MemberList.Count);
    }

    int ITableDirectory.SeatedInRoom(string roomName)
    {
        lock (_gate)
            return OpenRooms.Where(r => r.Name == roomName).Sum(r => r.MemberList.Count);
    }

    SeatedGame? ITableDirectory.FindSeat(string userId)
    {
        lock (_gate)
        {
            if (!_users.TryGetValue(userId, out var user) || user.Room is not { IsClosed: false } room || room.Find(userId) is null)
                return null;
            if (room.Game is Tables.TournamentTable tournament)
                return new SeatedGame(room.Name, room.LobbyId, room.Id, room.LobbyName, GameMode.TOURNAMENT, 1, tournament.Entry.EntryFee, false,
                    tournament.PluginUrl, tournament.Entry.TId);
            var kind = KindOf(room);
            // A private table's stake and mode are the server's, never what its creator's client said.
            if (room.Game is Tables.LudoTable { Kind: var played })
                kind = kind with { Mode = played.Mode, BetPaise = played.Stake };
            return new SeatedGame(room.Name, room.LobbyId, room.Id, room.LobbyName, kind.Mode, room.MaxPlayers, kind.BetPaise,
                room.Table?.IsSearchingEnable ?? false, room.Table?.PluginUrl, room.Table?.TId);
        }
    }
}
