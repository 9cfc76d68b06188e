/*
 * Holds the RPC method names and the request and answer records that go with them. A caller puts
 * one of the names in an envelope's Method and a record in its Data; the answer's Data is then
 * read as the matching answer record. Nothing here ties a name to its records, so a change to one
 * side has to be followed by hand. Member names double as JSON names and as the keys by which
 * KestrixJson drops or masks values in logs, so renaming a field affects both the wire and the
 * log.
 */
namespace Kestrix.Protocol;

/// <summary>RPC names as they travel in an envelope's <c>Method</c>.</summary>
public static class RPC
{
    /// <summary>
    /// These values must match the peer's text exactly, and some differ from their constant's name,
    /// as EDIT_PROFILE does with "editprofileguid". The compiler copies a const into the assemblies
    /// that use it, so those must be rebuilt after a change.
    /// </summary>
    public const string CLAIM_WELCOME_BONUS = "claimwelcomebonus";
    public const string GET_HEADLINES = "getheadlines";
    public const string GET_STATE_LIST = "getstatelist";
    public const string MOBILE_VERIFICATION = "mobileverification";
    public const string CLAIM_JACKPOT = "claimjackpot";
    public const string GET_JACKPOT_CLAIM_TIME = "getjackpotclaimtime";
    public const string PRIVATE_TABLE_GET = "getpvttable";
    public const string GAME_RULES = "gamerules";
    public const string LEADER_BOARD_RULES = "leaderboardrules";
    public const string UPDATE_FCM_TOKEN = "updatefcmtoken";
    public const string GET_SHOP_PLAN_NEW = "shopplanlistnew";
    public const string GET_UPI_TRANS_INFO = "upitransinfo";
    public const string CONVERT_AMOUNT = "convertamount";
    public const string GET_NOTICE = "notice";
    public const string CHECK_FOR_UPDATE = "checkforupdate";
    public const string GET_ONLINE_PLAYERS = "getonlineplayers";
    public const string GET_CONTACT_US_DATA = "getcontactusdata";
    public const string PIN_CHANGE = "pinchange";
    public const string LEADER_BOARD_WIN = "getwinleaderboardlist";
    public const string GET_LEADERBOARD_LIST = "getleaderboardlist";
    public const string VALIDATE_REFERRAL = "validatereferral";
    public const string GET_OTP = "getotp";
    public const string REGISTER_USER = "registeruser";
    public const string LOGIN_USER = "loginuser";
    public const string CURRENT_GAME = "currentgame";
    public const string RETRIEVE_PIN = "retrievepin";
    public const string EDIT_PROFILE = "editprofileguid";
    public const string GET_USER_COIN_BALANCE = "getusercoinbalanceguid";
    public const string GET_PROFILE = "getprofile";
    public const string GET_ONLINE_GAME_BETLIST = "getonlinegamebetlist";
    public const string GET_ONLINE_GAME_BETLIST_FREE = "getonlinegamebetlistfree";
    public const string CREATE_PVT_TABLE = "createpvttable";
    public const string JOIN_PVT_TABLE = "joinpvttable";
    public const string GET_WITHDRAW_OTP = "getwithdrawotp";
    public const string WITHDRAW_AMOUNT = "withdrawamountguid";
    public const string GIFT_LIST = "giftlist";
    public const string WITHDRAWAL_REQUEST = "withdrawalrequest";
    public const string WITHDRAWAL_LIST = "withdrawallist";
    public const string WITHDRAW_CANCEL = "withdrawcancel";
    public const string GET_KYC_DATA = "getkycdata";
    public const string GET_GAME_WIN_DETAILS = "getgamewindetails";

    // Sent by the server without a request of their own.
    public const string BANNER_LIST = "banner_list";
    public const string N_LOGOUT = "n_logout";
    /// <summary>The operator changed the headlines of one kind (<see cref="HeadlinesPushModel"/>).</summary>
    public const string N_HEADLINES = "n_headlines";
    /// <summary>The operator changed the notice shown in the marquee (<see cref="NoticeModel"/>).</summary>
    public const string N_NOTICE = "n_notice";
    public const string LEADER_BOARD_PREVIOUS = "getleaderboardlistprevious";

    // No request of the app uses these.
    public const string GET_SHOP_PLAN = "shopplanlist";
    public const string GET_GAME_INFO = "getgameinfo";
    public const string UPDATE_USER_PEER = "updateuserpeer";

    // Room broadcast methods, not RPCs.
    public const string SEND_CHAT_MESSAGE = "ChatMessage";
    /// <summary>
    /// Goes in the Method of a BroadcastDataModel, with an EmojiDataModel as the payload.
    /// </summary>
    public const string SEND_EMOJI = "SendEmoji";
}

public enum H_TYPE
{
    NONE = 0,
    LOBBY = 1,
    SHOP = 2,
    WITHDRAW = 3,
}

public enum REQUEST_TYPE
{
    GET_OTP = 0,
    VERIFY_MOBILE = 1,
}

public enum GameWinType
{
    TWO_PLAYER = 0,
    FOUR_PLAYER = 1,
    PRIVATE = 2,
}

public enum REGISTER_TYPE
{
    GOOGLE = 0,
    FACEBOOK = 1,
}

/// <summary>
/// The numbers differ from those of KycStatus, where APPROVED is 0 and not 3. A cast from one to
/// the other would turn an approved status into NONE, so convert by name.
/// </summary>
public enum AccountApprovalStatus
{
    NONE = 0,
    PENDING = 1,
    REJECTED = 2,
    APPROVED = 3,
}

/// <summary>An entry of the pending RPC queue.</summary>
public class RpcRequestModel
{
    public string? Method;
    public int ActionCode;
    /// <summary>
    /// Declared as object, so System.Text.Json writes the members of the record's runtime type.
    /// </summary>
    public object? Data;
}

// Request records.

public class ConvertAmountReqModel
{
    public string? UserId;
    public string? Guid;
    /// <summary>
    /// Amounts are text in this request but numbers in ConvertAmountResModel, so the caller formats
    /// the one and computes with the other.
    /// </summary>
    public string? Amount;
}

/// <summary>
/// Both PINs stay out of logs because SecretMemberNames lists CurrentPin and NewPin themselves. It
/// compares whole names, so the entry "Pin" would not cover them, and a PIN member under a new name
/// needs its own entry.
/// </summary>
public class ChangePinReqModel
{
    public string? UserId;
    public string? CurrentPin;
    public string? NewPin;
}

public class OtpReqModel
{
    public string? MobNo;
    public string? UName;
    /// <summary>
    /// Dropped from logs by the entry "Pin", since the comparison ignores letter case.
    /// </summary>
    public string? PIN;
    public string? ReferralCode;
    public string? OTPType;
}

public class RegisterReqModel
{
    public string? MobNo;
    public string? Email;
    /// <summary>
    /// Masked in logs: a text of 8 characters or more keeps its last four, a shorter one shows only
    /// "***".
    /// </summary>
    public string? LoginId;
    public string? UName;
    public string? PIN;
    public string? Otp;
    public string? DeviceId;
    public string? DeviceToken;
    public string? ReferralCode;
    public REGISTER_TYPE RegisterType = REGISTER_TYPE.GOOGLE;
    /// <summary>
    /// True unless set otherwise, also when the member is missing from JSON being read; a sender
    /// that means false must say so.
    /// </summary>
    public bool IsFree = true;

    /// <summary>The Google ID token of the sign-in; the server registers only the account it proves. Peers ignore it.</summary>
    public string? IdToken;
}

public class RetrievePinReqModel
{
    public string? MobNo;
}

public class EditProfileReqModel
{
    public string? Guid;
    public string? UserId;
    public string? UName;
    public string? CountryId;
    public string? StateId;
    public string? PPic;
    public string? ReferredBy;
    public string? MobNo;
}

public class OnlineGameBetReqModel
{
    public string? UserId;
    public string? Lobby;
    public int Players;
}

public class CreatePvtTblReqModel
{
    public string? UserId;
    /// <summary>
    /// A number here and in no need of parsing, while PvtTblInfoModel carries the bet and the
    /// player count as text.
    /// </summary>
    public double BetAmount;
    public int Players;
    public string? Game;
    public string? GameMode;
}

public class JoinPvtTblReqModel
{
    public string? UserId;
    public string? TblId;
}

/// <summary>
/// The class does not check that the payout members filled in fit Type; that is up to the code that
/// builds the request. Guid and Otp are dropped from logs, and the payout account members are
/// masked.
/// </summary>
public class WithdrawAmountReqModel
{
    public string? UserId;
    public string? Guid;

    /// <summary>A <see cref="WD_TYPE"/> name.</summary>
    public string? Type;

    public string? PaytmNo;
    public string? Upi;
    public string? AccountHolderName;
    public string? AccountNumber;
    public string? IfscCode;
    public string? Amount;
    public string? Otp;
}

// Answer records.

public class UserCoinBalanceResModel
{
    public string? UserId;
    public double Coins;
    /// <summary>
    /// A number here but text in UserProfileModel, so copying it to the profile needs a conversion.
    /// </summary>
    public double DepositeCoin;
    public double WinCoin;
    public double BonusCoin;
    public double MaxWithdraw;
    public double MinWithdraw;
    public float WithdrawChargeBank;
    public bool IsBankFixed;
    public float WithdrawChargeUpi;
    public bool IsUpiFixed;
    public float WithdrawChargePaytm;
    public bool IsPaytmFixed;
    public bool IsMobileVerified;
    public float Tds;
    public bool IsBankAccountAdded;
    public bool IsUpiAdded;
    /// <summary>
    /// NONE is also the enum's zero value, so an answer without this member reads as NONE and not
    /// as a pending or approved account.
    /// </summary>
    public AccountApprovalStatus UpiAddStatus = AccountApprovalStatus.NONE;
    public AccountApprovalStatus BankAccAddStatus = AccountApprovalStatus.NONE;
    public string? UpiRemark;
    public string? BankAccountRemark;
    /// <summary>
    /// An answer without this member keeps the empty object, but an explicit null replaces it, so
    /// readers still need a null check.
    /// </summary>
    public UserAccountDetail? AccountDetail = new();
    public float TdsFreeAmt;
    public string? TdsQueryUrl;
    public float TdsPercent;
    public int CdCashBackPerc;
    public string? CdNote;
    public int CdMinAmt;
    public int CdMaxAmt;
    public bool IsAddedBySelf;
    public int PaymentCount;
    public double CoinsPurchased;
}

public class UserAccountDetail
{
    public string? PaytmNo;
    public string? Upi;
    public string? AccountHolderName;
    public string? AccountNumber;
    public string? IfscCode;
}

/// <summary>A game to enter or resume.</summary>
public class CurrentGameDataModel
{
    public string? RoomName;
    public string? LobbyId;
    public string? RoomId;
    public bool IsSearchingEnable;
    public int MaxPlayer;
    public double Bet;
    /// <summary>
    /// CLASSIC is what a reader gets when the answer names no mode. The JSON name starts with a
    /// lower-case letter unless a naming policy changes it.
    /// </summary>
    public GameMode gameMode = GameMode.CLASSIC;

    /// <summary>Game server address.</summary>
    public string? PluginUrl;

    /// <summary>Tournament id.</summary>
    public string? TId;

    public string? LobbyName;
}

public class ClaimBonusModel
{
    public double Coins;
}

public class HeadlinesDataModel
{
    public string? Headlines;
}

public class JackpotModel
{
    public string? Jackpot;
    public double Coin;
}

public class JackpotTimeModel
{
    /// <summary>
    /// By default System.Text.Json accepts only ISO 8601 text for a DateTime and throws on other
    /// formats. A missing member leaves the default date in year 1, which looks like a claim time
    /// long past.
    /// </summary>
    public DateTime ClaimTime;
}

public class PvtTblInfoModel
{
    public string? UserId;
    public string? BetAmount;
    public string? Players;
    public string? TblId;
    public string? Game;
    public string? GameMode;
    public string? WinAmt;
}

public class NoticeModel
{
    public string? Msg;
}

/// <summary>The headlines of one kind, pushed when the operator changes them.</summary>
public class HeadlinesPushModel
{
    /// <summary>
    /// Tells which kind the list belongs to; a push without it reads as NONE.
    /// </summary>
    public H_TYPE HType;
    /// <summary>
    /// Starts empty, so a push without the member can be looped over without a null check.
    /// </summary>
    public List<HeadlinesDataModel> Headlines = [];
}

public class ShopDataModel
{
    public List<PlanModel> PlanList = [];
    public bool IsEnableOnline;
    public bool IsEnableUPI;
}

public class PlanModel
{
    public string? Id;
    public string? PlanName;
    public string? Price;
    public string? Coin;
    public string? Descr;
    public string? PaymentUrl;
}

public class UPITransInfo
{
    public string? Url;
}

public class ConvertAmountResModel
{
    public double Coins;
    public double WinCoin;
}

public class UpdateAppModel
{
    public string? IOSAppLink;
    public string? AndroidAppLink;
    /// <summary>
    /// Versions are floats here but text in UpdateModel. As floats 1.10 and 1.1 are the same value,
    /// so the two models cannot be compared member by member.
    /// </summary>
    public float UpdatedAndroidAppVersion;
    public float UpdatedIOSAppVersion;
    public bool IsForcefulUpdate;
}

/// <summary>Player counts as text.</summary>
public class OnlinePlayers
{
    public string? Classic;
    public string? OneGoti;
    public string? Tourney;
}

public class ChangePinResModel
{
    /// <summary>
    /// Dropped from logs, while MobNo below is masked.
    /// </summary>
    public string? Pin;
    public string? MobNo;
    public string? UserId;
}

public class LeaderBoardWin
{
    public string? Date;
    public string? Type;
    public string? Img;
    public List<LeaderboardModel> LeaderBoardData = [];
}

public class LeaderboardDataModel
{
    public string? Img;
    public string? Rules;
    public List<LeaderboardModel> LeaderBoardData = [];
}

public class LeaderboardModel
{
    public string? UserId;
    public string? Name;
    public long Rank;
    public double Points;
    public string? Pic;
    public string? MobNo;
}

/// <summary>
/// Names its list Players, where LeaderBoardWin and LeaderboardDataModel use LeaderBoardData, and
/// its rows add a MonthYear; the types cannot stand in for each other.
/// </summary>
public class LeaderBoardPrevious
{
    public string? Img;
    public string? MonthYear;
    public List<LeaderboardModelPrevious> Players = [];
}

public class LeaderboardModelPrevious
{
    public string? Name;
    public string? MonthYear;
    public long Rank;
    public double Points;
    public string? Pic;
    public string? MobNo;
    public string? UserId;
}

public class OtpResModel
{
    public string? Otp;
    /// <summary>
    /// Spelled differently from MobNo in the other records; MaskedMemberNames lists both spellings,
    /// so either is masked in logs.
    /// </summary>
    public string? MobileNo;
}

public class RetrievePinResModel
{
    public string? Pin;
}

public class EditProfileResModel
{
    public string? UserId;
    public string? UName;
    public string? CountryId;
    public string? StateId;
    public string? PPic;
    public string? ReferredBy;
    public string? MobNo;
    public bool IsProfileLock;
}

public class OnlineGameBetResModel
{
    public string? BetId;
    public double WinAmt;
    public double BetAmt;
    /// <summary>
    /// Text, unlike the numeric amounts above; by default System.Text.Json throws when a JSON
    /// number arrives for a string member.
    /// </summary>
    public string? OnlinePlayer;
}

public class CreatePvtTblResModel
{
    public string? TblId;
}

/// <summary>
/// Has no members, so a JSON object of any content reads into it by default and its details are
/// lost; the outcome has to come from the envelope.
/// </summary>
public class JoinPvtTblResModel
{
}

public class WithdrawAmountResModel
{
    public double Coins;
}

/// <summary>One row of the withdrawal history.</summary>
public class WithdrawHistoryModel
{
    /// <summary>
    /// A number, unlike the text ids of gifts and shop plans; a missing one reads as 0.
    /// </summary>
    public int Id;
    public string? Name;
    public string? Cost;
    public string? Pic;
    public string? ShippingDetail;
    public string? Action;
    public string? ActionOn;
    public string? Remark;
    public string? TxnType;
    public string? ReqstdOn;
    public string? ApprvdOn;
    /// <summary>Fee, tax deducted at source and the amount paid out, as display texts ("Rs. 2880"); empty for gifts.</summary>
    public string? Fee;
    public string? Tds;
    public string? Net;
}

public class GameDetails
{
    public string? Game;
    public string? UserId;
    public string? Bet;
    public string? WinRank;
    /// <summary>
    /// Text here but a double in OnlineGameBetResModel and LWinningDataModel, so parse it before
    /// doing sums.
    /// </summary>
    public string? WinAmt;
    public string? Date;
    public string? WinDate;
}
