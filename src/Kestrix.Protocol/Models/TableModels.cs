namespace Kestrix.Protocol;

/// <summary>The table chosen in the lobby or sent by the server; stored as the game data.</summary>
public class TableInfoModel
{
    public string? LobbyName;
    public string? RoomName;
    public int MaxPlayer = 4;
    public GameType gameType = GameType.ONLINE;
    public GameMode gameMode = GameMode.CLASSIC;
    public PinColor pinColor = PinColor.red;
    public double BetAmount;
    public double WinAmount;
    public bool IsJoinRoom;
    public int EvenOddCost;
    public int EvenOddCount;
    public int MaxTurnSkip;
    public bool IsEnablePinIndex;
    public bool IsEvenOddEnable;
    public bool IsEnableAutoDiceRoll;
    public int PlayerTTL = 120;
    public int RoomTTL = 360;
    public string? Plugin = "LudoPlugin";
    public string? LobbyId;
    public string? RoomId;
    public string? TableCharge;
    public bool IsSearchingEnable;
    public string? PluginUrl;
    public string? TId;
    public bool IsNewJoiner = true;
    public bool IsClassicMode;
    /// <summary>The server's price of one emoji at this table, in rupees; after the fields every table has.</summary>
    public double EmojiCost;
}

/// <summary>One seat's player data.</summary>
public class LPlayerData
{
    public string? UserId;
    public int Pos;
    public string? Name;
    public string? MobNo;
    public double Coins;
    public string? PicUrl;
    public bool IsBot;
    public int WinRank;
    public PlayerState state = PlayerState.ACTIVE;
    public List<LPawnDataModel> PawnData = [];

    /// <summary>JSON text of the player's statistics (a <see cref="HudDataModel"/>).</summary>
    public string? HudData;

    public bool IsCanBuyEO;
    public int EOCount;
}

/// <summary>A pawn's path index; -1 while at home.</summary>
public class LPawnDataModel
{
    public int Index;
    public int Position = -1;
}
