/*
 * Defines what travels during a game in a room: the event codes, their conversion to and from the
 * envelope's Method text, and the records carried as Data. A sender writes the code with ToMethod;
 * a receiver calls TryParseMethod first and then reads Data as the record that belongs to the
 * event. No table here links codes to records, so callers must keep the two in step. The records
 * are bare public fields, which System.Text.Json skips unless IncludeFields or an attribute turns
 * them on.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Kestrix.Protocol;

/// <summary>In-room game events; an envelope's <c>Method</c> is the code as decimal text.</summary>
public enum LEventCode
{
    GAME_INIT = 1,
    TABLE_INFO = 2,
    SEAT_POSITION = 3,
    FLASH_MESSAGE = 4,
    SET_PLAYER_DATA = 5,
    GAME_START = 6,
    /// <summary>
    /// Each _RESPONSE code is its request's code plus 100, as 6 and 106. Do not compute codes that
    /// way in general: 127 has no 27 beside it, and 131 (SET_TURBO_SKIPED_NUMBER) is not named as
    /// an answer to 31 (SET_PLAYER_POINTS).
    /// </summary>
    GAME_START_RESPONSE = 106,
    SET_PLAYER_TURN = 7,
    ON_DICE_ROLL = 8,
    ON_DICE_ROLL_RESPONSE = 108,
    ON_PAWN_CLICK = 9,
    ON_PAWN_CLICK_RESPONSE = 109,
    GAME_LEAVE_REQUEST = 10,
    GAME_LEAVE_RESPONSE = 110,
    STANDUP_REQUEST = 11,
    STANDUP_RESPONSE = 111,
    TURN_SKIP = 12,
    SET_WINNER = 13,
    PAWN_SELECTION_TIMER = 14,
    SET_PRIVATE_GAME_INFO = 15,
    ON_APPLICATION_FOCUS = 16,
    ON_APPLICATION_FOCUS_RESPONSE = 116,
    PURCHASES_EVEN_ODD = 17,
    PURCHASES_EVEN_ODD_RESPONSE = 117,
    SET_EVEN_ODD = 18,
    UPDATE_EVEN_ODD_COUNT = 118,
    SET_READY_BUTTON_IS_ENABLE = 19,
    SET_PLAYER_READY_STATUS = 20,
    PLAYER_READY_STATUS_RESPONSE = 120,
    /// <summary>
    /// From here the members are not in numeric order. 21, 24 and 27 are not defined, so
    /// TryParseMethod refuses them; look through the whole list before giving a number to a new
    /// event.
    /// </summary>
    SET_AUTO_DICE_ROLL = 25,
    GAME_HAND_ID = 22,
    SYNC_GAME_DATA = 23,
    SET_GAME_TIME = 26,
    SET_SCORE = 127,
    SET_TOTAL_GAME_MOVE = 28,
    SET_NUMBER_LIST = 29,
    SET_PLAYER_TURN_TURBO = 30,
    SET_PLAYER_POINTS = 31,
    SET_TURBO_SKIPED_NUMBER = 131,
    SET_GAME_OVER = 32,
    SET_TOURNY_HIGH_SCORE_DATA = 33,
    TOURNY_GAME_END = 34,
}

public static class LEventCodeText
{
    /// <summary>The envelope <c>Method</c> of an event: its code as decimal text.</summary>
    public static string ToMethod(this LEventCode code) => ((int)code).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads an envelope <c>Method</c>; false for anything but the decimal code of a defined event.</summary>
    public static bool TryParseMethod([NotNullWhen(true)] string? method, out LEventCode code)
    {
        // A failed parse leaves 0 here, which is no defined event.
        code = default;
        // NumberStyles.None admits digits only, so "+8", " 8", null and numbers too large for an
        // int all fail. "21" does parse, but IsDefined then turns it down; "108" passes both tests
        // and gives ON_DICE_ROLL_RESPONSE.
        if (!int.TryParse(method, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || !Enum.IsDefined((LEventCode)number))
            return false;
        code = (LEventCode)number;
        return true;
    }
}

/// <summary>Even/odd preference of the next roll.</summary>
public enum NumberChoice
{
    /// <summary>
    /// Zero, so a choice that was not set reads as ALL.
    /// </summary>
    ALL = 0,
    EVEN = 1,
    ODD = 2,
}

public enum Emoji
{
    Like = 0,
    Kiss = 1,
    Angry = 2,
    Claping = 3,
    Cry = 4,
    Music = 5,
    Smile = 6,
    Oops = 7,
    Smoking = 8,
    Tea = 9,
}

public class PlayerPositionModel
{
    public int Pos;
}

public class MsgModel
{
    public string? MsgType;
    public string? Msg;
}

public class LTurnModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;
    public bool IsWin;
    public int DiceNumber;
    public int DNumber;
    public bool SetTimer;
    public bool IsExtra;
}

public class DiceRollData
{
    public string? UserId;
    public int Pos;
    public int DiceNumber;
    public int DNumber;
}

public class PawnClickData
{
    public string? UserId;
    public int Index;
    public int DiceNumber;
    public int FromPos;
    public int ToPos;
}

public class PlayerRankModel
{
    public string? UserId;
    public int Rank;
}

public class PlayerInfoModel
{
    public string? UserId;
    public int Pos;
}

public class TurnSkipDataModel
{
    public string? UserId;
    public int Pos;
    /// <summary>
    /// The spelling is part of the JSON name; correcting it here alone would leave the value at 0
    /// when read.
    /// </summary>
    public int TurnSkiped;
}

public class LWinningDataModel
{
    public string? UserId;
    public string? Name;
    public int Rank;
    public int Pos;
    public double WinAmt;
    public string? PicUrl;
    public int Points;
}

public class PawnSelectenTimeDataModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;
    public int DiceNumber;
    public int DNumber;
    public bool IsJoiner;
}

public class PrivateGameDataModel
{
    public string? RoomCode;
    public int ActionTime;
    public string? MaxPlayer;
    public string? GameMode;
}

public class EvenOddDataModel
{
    public string? UserId;
    public int EOCount;
    public double Coins;
    public bool IsCanBuyEO;
}

public class ReadyDataModel
{
    public string? UserId;
    public bool IsReady;
}

public class HandIdDataModel
{
    public string? HandId;
}

public class SyncGameDataModel
{
    public string? UserId;
    public int Pos;
    /// <summary>
    /// The initializer covers a message without this member; a member sent as null is covered by
    /// NullAsEmptyListConverter when its factory is in the serializer options.
    /// </summary>
    public List<LPawnDataModel> PawnData = [];
}

/// <summary>Game clock of the timer mode; both times are UTC.</summary>
public class GameTimerModel
{
    /// <summary>
    /// A time missing from the JSON stays at DateTime's default, 1 January of year 1, so a clock
    /// computed from it would be long over.
    /// </summary>
    public DateTime EndUtcTime;
    public DateTime UtcTime;
}

public class MoveLeftDataModel
{
    public int MoveLeft;
}

public class DiceNumbersDataModel
{
    public string? UserId;
    public int Pos;
    public List<DNumbers> Numbers = [];
}

/// <summary>One number of a turbo list.</summary>
public class DNumbers
{
    public int Index;
    public bool IsActive;
    public bool IsSkip;
    public int Number;
}

/// <summary>
/// Test Index for a negative value before using it to look up a turbo list: 3 points at an entry,
/// -1 at none.
/// </summary>
public class TurboTurnDataModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;

    /// <summary>The list index to play; negative for an extra roll.</summary>
    public int Index;

    public int DiceNumber;
}

public class PlayerPointsDataModel
{
    public string? UserId;
    public int Pos;
    public int Points;
}

public class TournyTopPlayerInfo
{
    public string? Name;
    public string? PicUrl;
    public int Score;
}

public class TournyGameEndData
{
    public int TopScore;
    public int YourScore;
    public int EntryLeft;
}

/// <summary>Chat room broadcast.</summary>
public class ChatModel
{
    public string? UserId;
    public string? Message;
}

/// <summary>Emoji room broadcast.</summary>
public class EmojiDataModel
{
    public string? FromUserId;
    public string? ToUserId;
    public int ToUserPosition;
    /// <summary>
    /// The lower-case first letter shows in the JSON name unless a naming policy changes it.
    /// </summary>
    public Emoji emojiType = Emoji.Like;
}
