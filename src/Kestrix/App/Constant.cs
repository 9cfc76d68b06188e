/*
 * Keeps strings that separate parts of the app must spell alike: scene names, preference keys,
 * shared messages and the cache path. The const values are copied into calling assemblies when
 * those are compiled, while the static readonly ones are read at run time, so after changing a
 * const the callers have to be rebuilt.
 */
namespace Kestrix.App;

/// <summary>Scene names, preference keys and the messages several screens share, word for word.</summary>
public static class Constant
{
    // Scenes
    public static readonly string SCENE_SPLASH = "_Splash";
    public static readonly string SCENE_LOGIN = "_Login";
    public static readonly string SCENE_LOBBY = "_Lobby";
    public static readonly string SCENE_GAME = "_Game";

    // Preference keys
    public static readonly string PK_INIT_DEFAULT_SETTING = "pk_init_default_setting";
    /// <summary>
    /// The text of a key is what ties a saved value to its setting. Changing it leaves values saved
    /// under the old text unread, so the setting looks as if it had never been stored.
    /// </summary>
    public static readonly string PK_ENABLE_AUDIO = "pk_enable_audio";
    public static readonly string PK_ENABLE_BG_AUDIO = "pk_enable_bg_audio";
    public static readonly string PK_ENABLE_VIBRATION = "pk_enable_vibration";
    public static readonly string PK_ENABLE_CHAT = "pk_enable_chat";
    public static readonly string PK_SCALE_RATIO = "pk_scale_ratio";
    public static readonly string PK_USER_CRED = "pk_user_cred";
    public static readonly string PK_USER_PROFILE = "pk_user_profile";
    /// <summary>
    /// Has no "pk_" prefix, unlike its neighbours; the text must stay as it is for saved data to be
    /// found.
    /// </summary>
    public static readonly string PK_GAME_RULES = "gamerules";
    public static readonly string PK_GAME_DATA = "pk_game_data";
    public static readonly string PK_PLAYERS_GAME_DATA = "pk_players_game_data";
    public static readonly string PK_TOURNEY_ID = "pk_tourney_id";
    public static readonly string PK_GIFT_LIST = "pk_gift_list";
    public static readonly string PK_USER_TOKEN = "pk_user_token";
    public static readonly string PK_FCM_TOKEN = "pk_fcm_token";
    public const string KEY_USER_HUD_DATA = "HudData";
    public const string KEY_CONTACT_US_DATA = "contact_us_data";
    public const string KEY_BANNER_DATA = "Banner_Data";
    public const string KEY_PIN_COLOR = "PinColor";

    // Shared messages
    public const string MESSAGE_INTERNET_CONNECTION_ERROR = "Please check internet connection!";
    public const string MESSAGE_DISCONNECTED_FROM_SERVER = "Disconnected from server!";
    public const string MESSAGE_NOT_ENOUGH_BALANCE = "Insufficient coin to play game!";
    public const string MESSAGE_SELECT_BET_AMOUNT = "Please select your bet amount!";
    public const string MESSAGE_CONNECTING_TO_SERVER = "Connecting";
    public const string MESSAGE_LOADING_SCENE = "Loading";
    public const string MESSAGE_LOADING_EXIT_TO_LOBBY = "Exit To Lobby";
    public const string MESSAGE_LOADING_UPDATEING = "Updating";
    public const string MESSAGE_LOADING_DATA = "Loading Data";
    public const string MESSAGE_SYNCHRONIZING_GAME = "Synchronizing game data";
    public const string MESSAGE_CONNET_USER_FAILED = "ConnectUser failed on GameServer!";
    public const string COMING_SOON = "Coming Soon!";
    /// <summary>
    /// Both slashes matter. ApplicationManager appends this to a root without a trailing slash,
    /// then appends file names directly: "/tmp" gives "/tmp/Resources/Cache/" and then
    /// "/tmp/Resources/Cache/7.png".
    /// </summary>
    public const string PATH_TEMPORARY_CACHE = "/Resources/Cache/";
}
