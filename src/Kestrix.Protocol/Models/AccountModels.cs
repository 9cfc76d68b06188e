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
    /// <summary>Games played, from the results the server recorded.</summary>
    public string? GPlayed;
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

/// <summary>A choice in a list of states or countries. <see cref="Selected"/> is list state on the screen, not part of the JSON.</summary>
public abstract class ChoiceModel
{
    public string? Id;
    public string? Name;
    public string? ShortName;
    public string? FlagName;

    private bool _selected;
    private Action<bool>? _selectedChanged;

    [System.Text.Json.Serialization.JsonIgnore]
    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value)
                return;
            _selected = value;
            _selectedChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the one listener told when <see cref="Selected"/> changes; replaces any earlier one.</summary>
    public void SetSelectedListener(Action<bool>? listener) => _selectedChanged = listener;
}

/// <summary>A state choice.</summary>
public class StateModel : ChoiceModel;

/// <summary>A country choice.</summary>
public class CountryModel : ChoiceModel;

public class DefaultPicModel
{
    public string? Id;
    public string? Name;
    public bool IsSelected;
}

/// <summary>The server sends the name as text in <see cref="KycModel.KycStatus"/>, in any letter case.</summary>
public enum KycStatus
{
    APPROVED = 0,
    PENDING = 1,
    REJECTED = 2,
}

public enum UploadType
{
    PAN_CARD = 0,
    ADHAAR_CARD_FRONT = 1,
    ADHAAR_CARD_BACK = 2,
    PROFILE = 3,
}

/// <summary>Payout type, sent as its name.</summary>
public enum WD_TYPE
{
    PAYTM = 0,
    UPI = 1,
    BANK = 2,
}

public class KycModel
{
    public string? UserId;
    public string? Guid;
    public string? Name;
    public string? PanCard;
    public string? PanNo;
    public string? PanName;
    public string? PanRemark;
    public bool IsBankVerified;
    public bool IsUpiVerified;

    /// <summary>"" when nothing was submitted, else a <see cref="Protocol.KycStatus"/> name in any letter case.</summary>
    public string? KycStatus;

    public string? Msg;

    /// <summary>The status named by <see cref="KycStatus"/>; null when empty or not a known name.</summary>
    public KycStatus? ParsedStatus()
    {
        var text = KycStatus?.Trim();
        foreach (var status in Enum.GetValues<Protocol.KycStatus>())
            if (string.Equals(status.ToString(), text, StringComparison.OrdinalIgnoreCase))
                return status;
        return null;
    }
}
