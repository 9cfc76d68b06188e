/*
 * Fixes the numbers behind the game's settings and sorts game types into local and online, two
 * values each.
 */
namespace Kestrix.Protocol;

// Numeric values are what the settings store keeps and what the room-option texts carry.

public enum GameType
{
    ONLINE = 0,
    COMPUTER = 1,
    LOCAL = 2,
    PRIVATE = 3,
}

public enum GameMode
{
    CLASSIC = 0,
    QUICK = 1,
    TWOGOTI = 2,
    TURBO = 3,
    CLASSICFIXTIME = 4,
    DICE_TURBO = 5,
    TOURNAMENT = 6,
}

public enum PinColor
{
    red = 0,
    green = 1,
    yellow = 2,
    blue = 3,
}

public enum PlayerState
{
    ACTIVE = 0,
    INACTIVE = 1,
    WIN = 2,
}

/// <summary>
/// Each number is the player count itself, so the default value 0 is undefined here and
/// KestrixEnumConverter refuses it on reading.
/// </summary>
public enum PlayersCount
{
    TWO = 2,
    THREE = 3,
    FOUR = 4,
}

public enum EnableStatus
{
    DISABLE = 0,
    ENABLE = 1,
}

public static class GameTypeExtensions
{
    public static bool IsLocalGame(this GameType type) => type is GameType.COMPUTER or GameType.LOCAL;

    public static bool IsOnlineGame(this GameType type) => type is GameType.ONLINE or GameType.PRIVATE;
}
