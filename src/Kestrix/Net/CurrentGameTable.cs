using Kestrix.App;
using Kestrix.Protocol;

namespace Kestrix.Net;

/// <summary>The table of a game the server says the player is still seated in, as the RPC and the tournament API
/// answers describe it.</summary>
public static class CurrentGameTable
{
    /// <summary>Private room codes are at most this long; public room names are longer.</summary>
    public const int PrivateRoomNameMaxLength = 10;

    /// <summary>A game can be resumed only with both its lobby and its room.</summary>
    public static bool IsResumable(CurrentGameDataModel? game) =>
        game != null && !string.IsNullOrEmpty(game.RoomId) && !string.IsNullOrEmpty(game.LobbyId);

    /// <summary>
    /// Private for a short room code, online otherwise. A game without a room name is still resumed, as an online
    /// table: every private table has its code, and leaving a seated player in the lobby would let the seat run
    /// out on the stake.
    /// </summary>
    public static GameType TypeOf(string? roomName) =>
        !string.IsNullOrWhiteSpace(roomName) && roomName.Length <= PrivateRoomNameMaxLength ? GameType.PRIVATE : GameType.ONLINE;

    public static TableInfoModel Build(CurrentGameDataModel game, PinColor pinColor) => new()
    {
        gameType = TypeOf(game.RoomName),
        gameMode = game.gameMode,
        pinColor = pinColor,
        IsJoinRoom = true,
        MaxPlayer = game.MaxPlayer,
        BetAmount = game.Bet,
        RoomId = game.RoomId,
        LobbyId = game.LobbyId,
        RoomName = game.RoomName,
        LobbyName = game.LobbyName,
        IsSearchingEnable = game.IsSearchingEnable,
        PluginUrl = game.PluginUrl,
        TId = game.TId,
        IsNewJoiner = false,
    };

    /// <summary>The colour of the online set-up ("PinColor"); red when none or an unknown one is stored.</summary>
    public static PinColor StoredPinColor(PreferenceManager prefs)
    {
        var stored = prefs.Store.GetInt(Constant.KEY_PIN_COLOR);
        return Enum.IsDefined(typeof(PinColor), stored) ? (PinColor)stored : PinColor.red;
    }
}
