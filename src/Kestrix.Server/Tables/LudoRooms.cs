using Kestrix.Protocol;
using Kestrix.Rules;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Tables;
using Kestrix.Server.Domain.Tournaments;
using Kestrix.Server.Domain.Wallet;
using Kestrix.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Tables;

/// <summary>What kind of table a stake lobby is: its lobby, stake and prize in paise, and the plug-in it plays on.</summary>
internal sealed record TableKind(LobbyName Lobby, long Stake, long Prize, string Plugin)
{
    public GameMode Mode => Lobby.Mode;
    public int Players => Lobby.Players;
}

/// <summary>
/// The server's online tables: a room of a stake lobby ("ONLINE_CLASSIC_2_10") plays Ludo for that stake. Only
/// lobbies and stakes the catalogue offers are played, and only by players who can pay the stake.
/// </summary>
internal sealed class LudoRooms(ServerDomain domain, TableSettings settings, ILogger log, IRandomSource random,
    TournamentSettings? tournaments = null) : IRoomGames
{
    private readonly TournamentSettings _tournaments = tournaments ?? new TournamentSettings();

    public string? Admit(string userId, string lobbyName, string plugin, TableInfoModel? table) => Admit(userId, lobbyName, null, plugin, table);

    public string? Admit(string userId, string lobbyName, string? roomName, string plugin, TableInfoModel? table)
    {
        if (IsPrivate(lobbyName))
            return AdmitPrivate(userId, roomName, plugin);
        if (TournamentRooms.IsTournamentLobby(lobbyName))
            return AdmitTournament(userId, lobbyName, roomName, plugin);
        if (!LobbyName.TryParseWithStake(lobbyName, out var lobby, out var stake))
            return "There is no such table.";
        // Tournament games are played by entry only, never at a stake lobby.
        if (lobby.Type != GameType.ONLINE || lobby.Mode == GameMode.TOURNAMENT || !domain.Tables.IsOffered(lobby, stake))
            return "This table is not offered.";
        if (!ModeRules.For(lobby.Mode, offline: false).Playable)
            return $"The {lobby.Mode} tables are not offered yet.";
        if (!string.Equals(plugin, PluginOf(lobby.Mode), StringComparison.OrdinalIgnoreCase))
            return "The table's plug-in does not match its mode.";
        if (domain.Accounts.Find(userId) is not { IsActive: true } account)
            return "Log in through the server before joining a table.";
        if (domain.Wallet.Balances(account.Id).Coins < stake)
            return WalletService.InsufficientCoins;
        return null;
    }

    private static bool IsPrivate(string? lobbyName) => string.Equals(lobbyName?.Trim(), Hub.EventHub.PrivateLobby, StringComparison.OrdinalIgnoreCase);

    /// <summary>A private table takes whoever has its open code, a free seat and the stake; its creator's client says nothing of money.</summary>
    private string? AdmitPrivate(string userId, string? code, string plugin)
    {
        if (domain.Accounts.Find(userId) is not { IsActive: true } account)
            return "Log in through the server before joining a table.";
        var found = domain.Tables.Open(code, out var refusal);
        if (found is null)
            return refusal;
        if (!string.Equals(plugin, PluginOf(found.Mode), StringComparison.OrdinalIgnoreCase))
            return "The table's plug-in does not match its mode.";
        if (domain.TableDirectory.SeatedInRoom(found.Code) >= found.Players)
            return TableService.TableFull;
        if (domain.Wallet.Balances(account.Id).Coins < found.Bet)
            return WalletService.InsufficientCoins;
        return null;
    }

    /// <summary>A tournament room is its entry's: only the entry's owner (the connection's logged-in user) may sit there, while its score is open.</summary>
    private string? AdmitTournament(string userId, string lobbyName, string? roomName, string plugin)
    {
        if (!string.Equals(plugin, TournamentRooms.Plugin, StringComparison.OrdinalIgnoreCase))
            return "The table's plug-in does not match its mode.";
        if (domain.Accounts.Find(userId) is not { IsActive: true })
            return "Log in through the server before joining a table.";
        return domain.Tournaments.CanPlay(userId, lobbyName, roomName, out _);
    }

    public static string PluginOf(GameMode mode) => mode switch
    {
        GameMode.CLASSICFIXTIME => "LudoPluginTimer",
        GameMode.TOURNAMENT => "LudoTournament",
        _ => "LudoPlugin",
    };

    public IRoomGame? CreateComputerTable(Room room) =>
        LobbyName.TryParseWithStake(room.LobbyName, out var lobby, out var stake) && lobby.Type == GameType.ONLINE
            ? new LudoTable(room, new TableKind(lobby, stake, domain.Tables.Prize(stake, lobby.Players), room.Plugin), domain, settings, log, random,
                computersOnly: true)
            : null;

    public IRoomGame Create(Room room)
    {
        // Admission ran before the room was made; a room that slipped past it plays nothing and says so.
        if (IsPrivate(room.LobbyName))
        {
            if (domain.Tables.Find(room.Name) is not { } table)
                return new ClosedTable(TableService.RoomNotFound);
            var privateKind = new TableKind(new LobbyName(GameType.PRIVATE, table.Mode, table.Players), table.Bet,
                domain.Tables.Prize(table.Bet, table.Players), room.Plugin);
            return new LudoTable(room, privateKind, domain, settings, log, random, privateTable: table);
        }
        if (TournamentRooms.IsTournamentLobby(room.LobbyName))
            return TournamentRooms.TryParseLobby(room.LobbyName, out _) && TournamentRooms.TryParseRoom(room.LobbyName, room.Name, out var entryId)
                                                                        && domain.Tournaments.Entry(entryId) is { } entry
                ? new TournamentTable(entry, domain, _tournaments, settings, log, random)
                : new ClosedTable("This is not your tournament entry.");
        if (!LobbyName.TryParseWithStake(room.LobbyName, out var lobby, out var stake))
            return new ClosedTable("There is no such table.");
        var kind = new TableKind(lobby, stake, domain.Tables.Prize(stake, lobby.Players), room.Plugin);
        return new LudoTable(room, kind, domain, settings, log, random);
    }

    /// <summary>A room without a table: every event is answered with the reason, and the room closes.</summary>
    private sealed class ClosedTable(string reason) : IRoomGame
    {
        public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined)
        {
            room.SendEvent(member.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), new MsgModel { MsgType = "Flash", Msg = reason });
            room.Close(reason);
        }

        public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason)
        {
        }

        public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope)
        {
        }

        public void OnClosed(IRoomChannel room)
        {
        }
    }

    public static double ToWire(long paise) => Paise.ToWire(paise);
}
