using System.Globalization;

namespace Kestrix.Server.Domain.Tournaments;

/// <summary>
/// The rooms of tournament games: lobby "TOURNAMENT_{tid}", one room per entry named "TOURNAMENT_{tid}_{entry id}".
/// A name only says which entry is meant; who may play it is the entry's owner alone.
/// </summary>
public static class TournamentRooms
{
    public const string Prefix = "TOURNAMENT_";

    /// <summary>The plug-in of tournament tables.</summary>
    public const string Plugin = "LudoTournament";

    /// <summary>The path of the tournament game server below the server's base address; its hub is this plus "//signalr".</summary>
    public const string ServerPath = "/tournament";

    public static string LobbyName(string tid) => Prefix + tid;

    public static string RoomName(string tid, long entryId) => LobbyName(tid) + "_" + entryId.ToString(CultureInfo.InvariantCulture);

    public static bool IsTournamentLobby(string? lobbyName) =>
        lobbyName is not null && lobbyName.Trim().StartsWith(Prefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The tournament of a lobby name, exactly as the server forms it.</summary>
    public static bool TryParseLobby(string? lobbyName, out string tid)
    {
        tid = "";
        if (lobbyName is null || !lobbyName.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        tid = lobbyName[Prefix.Length..];
        return TournamentIds.IsValid(tid);
    }

    /// <summary>The entry a room name of that lobby names, exactly as the server forms it.</summary>
    public static bool TryParseRoom(string lobbyName, string? roomName, out long entryId)
    {
        entryId = 0;
        var head = lobbyName + "_";
        if (roomName is null || !roomName.StartsWith(head, StringComparison.Ordinal))
            return false;
        var digits = roomName[head.Length..];
        return digits.Length is > 0 and <= 18 && digits.All(char.IsAsciiDigit)
               && long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out entryId) && entryId > 0
               && RoomName(lobbyName[Prefix.Length..], entryId) == roomName;
    }
}
