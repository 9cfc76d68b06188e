namespace Kestrix.Protocol;

public enum UserType
{
    Guest = 0,
    Registered = 1,
}

/// <summary>The player's profile, shared by the whole app.</summary>
public class UserProfileModel
{
    public string? Guid;
    public string? LoginId;
    public string? Pin;
    public string? PPic;
    public string? UName;
    public string? UserId;
    public string? MobNo;
    public string? Email;
    public string? Name;
    public string? ReferredBy;
    public bool IsProfileLock;
    public string? CountryId;
    public string? StateId;
    public string? Earnings;
    public double Coins;
    public string? GWon;
    public string? WinR;
    public string? TwoPWin;
    public string? FourPWin;
    public string? PvtTblWin;
    public bool IsKYC;
    public UserType userType = UserType.Guest;
    public string? RefferCode;
    public bool IsActive;
    public bool IsClaimedBonus;
    public string? DepositeCoin;
    public double BonusCoin;
    public double WinCoin;
    public LobbyGames? LobbyGames = new();
    public bool IsFun;
    public double ReferEarned;
}

/// <summary>Per-mode counters and switches of the lobby.</summary>
public class LobbyGames
{
    public int Classic;
    public int Turbo;
    public int Private;
    public int Offline;
    public int ClassicFixTime;
    public int Tournament;
    public int SholoGuti;
    public bool IsClassicActive;
    public bool IsTurboActive;
    public bool IsPrivateActive;
    public bool IsOfflineActive;
    public bool IsClassicFixTimeActive;
    public bool IsTournamentActive;
    public bool IsSholoGutiActive;
}

/// <summary>The server's contact and configuration data. An empty model has empty texts, so readers never meet null.</summary>
public class ContactModel
{
    public string? Email = "";
    public string? Facebook = "";
    public string? Twitter = "";
    public string? Instagram = "";
    public string? YouTube = "";
    public string? Messenger = "";
    public string? Telegram = "";
    public string? WhatsApp = "";
    public string? SupportContact = "";
    public string? TermsUrl = "";
    public string? PrivacyPolicyUrl = "";
    public string? BaseUrl = "";
    public string? GameRuleUrl = "";
    public bool IsActive;
    public string? Website = "";
    public string? ShareLink = "";
    public string? BrandName = "";
    public string? TeamInfo = "";
    public double BonusAmt;
    public string? ClassicRuleUrl = "";
    public string? TurboRuleUrl = "";
    public string? TimerRuleUrl = "";
    public string? ClassicVideoUrl = "";
    public string? TurboVideoUrl = "";
    public string? TimerVideoUrl = "";
    public string? TournamentVideoUrl = "";
    public bool IsBonusLive;
    public string? WinSignup = "";
    public string? WinCommission = "";
    public string? LBanner = "";
    public string? LBannerLink = "";
    public string? BBanner = "";
    public string? BBannerLink = "";
    public string? WBanner = "";
    public string? WBannerLink = "";
    public string? PBanner = "";
    public string? PBannerLink = "";
    public string? LBannerBottom = "";
    public string? LBannerBottomLink = "";
}

/// <summary>Login request; also the stored credentials.</summary>
public class LoginReqModel
{
    public string? MobNo;
    public string? LoginId;
    public string? Pin;
    public string? DeviceId;
    public string? DeviceToken;
}

/// <summary>The player's statistics, copied from the profile fields of the same names.</summary>
public class HudDataModel
{
    public string? Earnings = "";
    public string? GWon = "";
    public string? WinR = "";
    public string? TwoPWin = "";
    public string? FourPWin = "";
    public string? PvtTblWin = "";

    public static HudDataModel From(UserProfileModel profile) => new()
    {
        Earnings = profile.Earnings,
        GWon = profile.GWon,
        WinR = profile.WinR,
        TwoPWin = profile.TwoPWin,
        FourPWin = profile.FourPWin,
        PvtTblWin = profile.PvtTblWin,
    };
}
