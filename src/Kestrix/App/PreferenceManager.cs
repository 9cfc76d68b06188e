using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.App;

/// <summary>
/// The only place that knows the preference keys and their encodings. There is no cache: every read goes to the
/// store, so it reflects the last write. Structured values are parsed before they are stored, so the store only
/// ever holds well-formed JSON of its model; a text that does not parse is logged and the stored value is kept.
/// A damaged stored value reads as absent. Credentials and the PIN live in the protected store.
/// </summary>
public sealed class PreferenceManager
{
    /// <summary>The key of the player's PIN in the protected store; it is never part of the plain profile.</summary>
    public const string SECRET_USER_PIN = "pk_user_pin";

    private const string PinMember = "Pin";

    private readonly ISettingsStore _store;
    private readonly ISecretStore _secrets;

    /// <summary>
    /// Raised after contact data was stored, with the stored model. The hub connection subscribes to set its
    /// tournament-API base address (<c>APIBaseURL</c>) to the configured tournament endpoint.
    /// </summary>
    public event Action<ContactModel>? ContactDataStored;

    /// <summary>The preferences of one app, built once by its composition root.</summary>
    public PreferenceManager(ISettingsStore store, ISecretStore secrets)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _secrets = secrets ?? throw new ArgumentNullException(nameof(secrets));
    }

    /// <summary>The settings store, for the two places that use it directly ("PinColor").</summary>
    public ISettingsStore Store => _store;

    private ISecretStore Secrets => _secrets;

    /// <summary>Erases every preference, the protected entries included (logout, refused login or registration).</summary>
    public void DeleteAll()
    {
        // Credentials first: the store may pair with the protected store, but must not be relied on to.
        Secrets.Clear();
        Store.DeleteAll();
    }

    // ---- Defaults and switches ----

    public void InitDefaultSetting()
    {
        if (GetDefaultSetting()) return;
        SetBackgroundAudioStatus(EnableStatus.ENABLE);
        SetAudioStatus(EnableStatus.ENABLE);
        SetVibrationStatus(EnableStatus.DISABLE);
        SetChatStatus(EnableStatus.ENABLE);
        // Last, so defaults interrupted half-way are written again at the next start.
        SetDefaultSetting(EnableStatus.ENABLE);
    }

    public bool GetDefaultSetting() => IsEnabled(Constant.PK_INIT_DEFAULT_SETTING);
    public void SetDefaultSetting(EnableStatus status) => Store.SetInt(Constant.PK_INIT_DEFAULT_SETTING, (int)status);

    public bool GetAudioStatus() => IsEnabled(Constant.PK_ENABLE_AUDIO);
    public void SetAudioStatus(EnableStatus status) => Store.SetInt(Constant.PK_ENABLE_AUDIO, (int)status);

    public bool GetBackgroundAudioStatus() => IsEnabled(Constant.PK_ENABLE_BG_AUDIO);
    public void SetBackgroundAudioStatus(EnableStatus status) => Store.SetInt(Constant.PK_ENABLE_BG_AUDIO, (int)status);

    public bool GetVibrationStatus() => IsEnabled(Constant.PK_ENABLE_VIBRATION);
    public void SetVibrationStatus(EnableStatus status) => Store.SetInt(Constant.PK_ENABLE_VIBRATION, (int)status);

    public bool GetChatStatus() => IsEnabled(Constant.PK_ENABLE_CHAT);
    public void SetChatStatus(EnableStatus status) => Store.SetInt(Constant.PK_ENABLE_CHAT, (int)status);

    public float GetScaleRatio() => Store.GetFloat(Constant.PK_SCALE_RATIO);
    public void SetScaleRatio(float ratio) => Store.SetFloat(Constant.PK_SCALE_RATIO, ratio);

    private bool IsEnabled(string key) => Store.GetInt(key) == (int)EnableStatus.ENABLE;

    // ---- Credentials ----

    /// <summary>Stores the login in the protected store; null removes it.</summary>
    public void SaveLoginCred(LoginReqModel? cred)
    {
        if (cred is null)
        {
            Secrets.Delete(Constant.PK_USER_CRED);
            return;
        }
        if (!KestrixJson.TrySerialize(cred, out var json, out _))
        {
            Log.Error($"PreferenceManager::SaveLoginCred: the credentials could not be written; the stored ones are kept");
            return;
        }
        Secrets.Set(Constant.PK_USER_CRED, json);
    }

    /// <summary>The stored login, or null when there is none or it is damaged.</summary>
    public LoginReqModel? GetLoginCred() => ReadJson<LoginReqModel>(Constant.PK_USER_CRED, Secrets.Get(Constant.PK_USER_CRED));

    /// <summary>The player's PIN from the protected store, or null when none is stored.</summary>
    public string? GetUserPin()
    {
        var pin = Secrets.Get(SECRET_USER_PIN);
        return string.IsNullOrEmpty(pin) ? null : pin;
    }

    // ---- Profile ----

    /// <summary>
    /// Stores the profile without its PIN (which goes to the protected store) and the statistics ("HudData")
    /// taken from it. A text that is not a profile is logged and the stored profile is kept.
    /// </summary>
    public void SetUserProfile(string json)
    {
        if (!KestrixJson.TryDeserialize<UserProfileModel>(json, out var profile, out _))
        {
            Log.Error($"PreferenceManager::SetUserProfile: the text is not a {nameof(UserProfileModel)}; the stored profile is kept");
            return;
        }
        WriteProfile(profile);
    }

    /// <summary>The stored profile, without its PIN (see <see cref="GetUserPin"/>); null when none is stored.</summary>
    public UserProfileModel? GetUserProfile() => Read<UserProfileModel>(Constant.PK_USER_PROFILE);

    /// <summary>
    /// Merges the non-empty arguments into the stored profile and writes it back (with "HudData").
    /// <paramref name="IsProfileLock"/> is always written. Without a stored profile nothing changes.
    /// </summary>
    public void UpdateUserProfile(
        string? PPic, string? UName, string? UserId, string? CountryId, string? StateId, string? Earnings,
        string? Coins, string? GWon, string? WinR, string? TwoPWin, string? FourPWin, string? PvtTblWin,
        string? IsKYC, string? Pin, string? MobNo, string? ReferredBy, bool IsProfileLock, string? WinCoins)
    {
        var profile = GetUserProfile();
        if (profile is null)
        {
            Log.Warning("PreferenceManager::UpdateUserProfile: no stored profile to update");
            return;
        }

        Copy(PPic, v => profile.PPic = v);
        Copy(UName, v => profile.UName = v);
        Copy(UserId, v => profile.UserId = v);
        Copy(CountryId, v => profile.CountryId = v);
        Copy(StateId, v => profile.StateId = v);
        Copy(Earnings, v => profile.Earnings = v);
        Copy(GWon, v => profile.GWon = v);
        Copy(WinR, v => profile.WinR = v);
        Copy(TwoPWin, v => profile.TwoPWin = v);
        Copy(FourPWin, v => profile.FourPWin = v);
        Copy(PvtTblWin, v => profile.PvtTblWin = v);
        Copy(MobNo, v => profile.MobNo = v);
        Copy(ReferredBy, v => profile.ReferredBy = v);
        Copy(Pin, v => profile.Pin = v);
        if (!string.IsNullOrEmpty(Coins))
        {
            if (TryParseAmount(Coins, out var coins)) profile.Coins = coins;
            else Log.Warning($"PreferenceManager::UpdateUserProfile: Coins \"{Coins}\" is not a number; kept {profile.Coins.ToString(CultureInfo.InvariantCulture)}");
        }
        if (!string.IsNullOrEmpty(WinCoins))
        {
            if (TryParseAmount(WinCoins, out var winCoins)) profile.WinCoin = winCoins;
            else Log.Warning($"PreferenceManager::UpdateUserProfile: WinCoins \"{WinCoins}\" is not a number; kept {profile.WinCoin.ToString(CultureInfo.InvariantCulture)}");
        }
        if (!string.IsNullOrEmpty(IsKYC))
        {
            if (bool.TryParse(IsKYC, out var isKyc)) profile.IsKYC = isKyc;
            else Log.Warning($"PreferenceManager::UpdateUserProfile: IsKYC \"{IsKYC}\" is not True or False; kept {profile.IsKYC}");
        }
        profile.IsProfileLock = IsProfileLock;

        WriteProfile(profile);
    }

    /// <summary>Clears the stored login and the profile with its PIN.</summary>
    public void ResetUserProfile()
    {
        Secrets.Delete(Constant.PK_USER_CRED);
        Secrets.Delete(SECRET_USER_PIN);
        Store.DeleteKey(Constant.PK_USER_PROFILE);
    }

    /// <summary>The player's statistics; an empty model when none are stored.</summary>
    public HudDataModel GetHudData() => Read<HudDataModel>(Constant.KEY_USER_HUD_DATA) ?? new HudDataModel();

    private void WriteProfile(UserProfileModel profile)
    {
        if (!string.IsNullOrEmpty(profile.Pin)) Secrets.Set(SECRET_USER_PIN, profile.Pin);
        profile.Pin = null;

        if (!TryWriteWithout(profile, PinMember, out var plain))
        {
            Log.Error("PreferenceManager::the profile could not be written; the stored profile is kept");
            return;
        }
        Store.SetString(Constant.PK_USER_PROFILE, plain);

        // The statistics come from the profile as stored, so "HudData" always matches it.
        var stored = GetUserProfile() ?? profile;
        var hud = HudDataModel.From(stored);
        hud.Earnings ??= "";
        hud.GWon ??= "";
        hud.WinR ??= "";
        hud.TwoPWin ??= "";
        hud.FourPWin ??= "";
        hud.PvtTblWin ??= "";
        Store.SetString(Constant.KEY_USER_HUD_DATA, KestrixJson.Serialize(hud));
    }

    private static bool TryWriteWithout(UserProfileModel profile, string member, out string json)
    {
        json = "";
        try
        {
            if (JsonSerializer.SerializeToNode(profile, KestrixJson.Options) is not JsonObject node) return false;
            node.Remove(member);
            json = node.ToJsonString(KestrixJson.Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static void Copy(string? value, Action<string> set)
    {
        if (!string.IsNullOrEmpty(value)) set(value);
    }

    private static bool TryParseAmount(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    // ---- Server data ----

    /// <summary>Stores the contact data as a <see cref="ContactModel"/> (members it lacks are dropped) and raises
    /// <see cref="ContactDataStored"/>.</summary>
    public void SetContactUsData(string json)
    {
        if (!TryStore<ContactModel>(Constant.KEY_CONTACT_US_DATA, json, nameof(SetContactUsData), out var contact)) return;
        ContactDataStored?.Invoke(contact);
    }

    /// <summary>The contact data; an empty model (empty texts, zero numbers, false flags) when none is stored.</summary>
    public ContactModel GetContactUsData() => Read<ContactModel>(Constant.KEY_CONTACT_US_DATA) ?? new ContactModel();

    public void SetGameRules(List<GameRulesModel>? rules) =>
        Store.SetString(Constant.PK_GAME_RULES, KestrixJson.Serialize(WithoutNulls(rules)));

    public List<GameRulesModel> GetGameRules() => ReadList<GameRulesModel>(Constant.PK_GAME_RULES) ?? [];

    public void SetTableInfo(string json) => TryStore<TableInfoModel>(Constant.PK_GAME_DATA, json, nameof(SetTableInfo), out _);

    /// <summary>The chosen table; null when none is stored.</summary>
    public TableInfoModel? GetTableInfo() => Read<TableInfoModel>(Constant.PK_GAME_DATA);

    public void SetPlayersGameData(string json) => TryStoreList<LPlayerData>(Constant.PK_PLAYERS_GAME_DATA, json, nameof(SetPlayersGameData));

    /// <summary>The seats of a local game; null when none are stored.</summary>
    public List<LPlayerData>? GetPlayersGameData() => ReadList<LPlayerData>(Constant.PK_PLAYERS_GAME_DATA);

    public void SetTournamentId(string? id) => Store.SetString(Constant.PK_TOURNEY_ID, id ?? "");

    /// <summary>The tournament id; the empty value when none is set or after <see cref="ResetTournamentId"/>.</summary>
    public string GetTournamentId() => Store.GetString(Constant.PK_TOURNEY_ID);

    public void ResetTournamentId() => Store.SetString(Constant.PK_TOURNEY_ID, "");

    public void SetGiftList(string json) => TryStoreList<GiftModel>(Constant.PK_GIFT_LIST, json, nameof(SetGiftList));
    public List<GiftModel> GetGiftList() => ReadList<GiftModel>(Constant.PK_GIFT_LIST) ?? [];
    public void ClearGiftList() => Store.DeleteKey(Constant.PK_GIFT_LIST);

    public void SetBannerData(string json) => TryStoreList<BannerDataModel>(Constant.KEY_BANNER_DATA, json, nameof(SetBannerData));
    public List<BannerDataModel> GetBannerData() => ReadList<BannerDataModel>(Constant.KEY_BANNER_DATA) ?? [];
    public void ClearBannerData() => Store.DeleteKey(Constant.KEY_BANNER_DATA);

    public void SetUserToken(string? token) => Store.SetString(Constant.PK_USER_TOKEN, token ?? "");
    public string GetUserToken() => Store.GetString(Constant.PK_USER_TOKEN);

    public void SetFcmToken(string? token) => Store.SetString(Constant.PK_FCM_TOKEN, token ?? "");
    public string GetFcmToken() => Store.GetString(Constant.PK_FCM_TOKEN);

    // ---- JSON values ----

    private bool TryStore<T>(string key, string json, string operation, out T value) where T : class
    {
        if (!KestrixJson.TryDeserialize<T>(json, out var parsed, out _) || !KestrixJson.TrySerialize(parsed, out var text, out _))
        {
            // The text itself is not logged: it may come from the server and hold anything.
            Log.Error($"PreferenceManager::{operation}: the text is not a {typeof(T).Name}; the stored value of \"{key}\" is kept");
            value = null!;
            return false;
        }
        Store.SetString(key, text);
        value = parsed;
        return true;
    }

    private void TryStoreList<T>(string key, string json, string operation) where T : class
    {
        if (!KestrixJson.TryDeserialize<List<T>>(json, out var parsed, out _) ||
            !KestrixJson.TrySerialize(WithoutNulls(parsed), out var text, out _))
        {
            Log.Error($"PreferenceManager::{operation}: the text is not a list of {typeof(T).Name}; the stored value of \"{key}\" is kept");
            return;
        }
        Store.SetString(key, text);
    }

    private static List<T> WithoutNulls<T>(List<T>? list) where T : class => list?.Where(e => e is not null).ToList() ?? [];

    private T? Read<T>(string key) where T : class => ReadJson<T>(key, Store.GetString(key));

    private List<T>? ReadList<T>(string key) where T : class
    {
        var list = ReadJson<List<T>>(key, Store.GetString(key));
        return list is null ? null : WithoutNulls(list);
    }

    private T? ReadJson<T>(string key, string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (KestrixJson.TryDeserialize<T>(text, out var value, out _)) return value;
        // Neither the text nor the parser's message is logged: both may quote a credential.
        Log.Warning($"PreferenceManager::the stored value of \"{key}\" is damaged; read as absent");
        return null;
    }
}
