/*
 * Routes server answers by method name through a table of handlers built on first use. The server
 * manager calls RpcResponse, which is attached when the controller starts; a typical row hides the
 * loader, ends early on a refusal, reads the payload into a typed record, updates the stored
 * profile if needed and then raises an event or callback. Callbacks are looked up when the answer
 * arrives, so the one set last receives it. The stored preferences are the shared state: login,
 * profile, PIN, KYC and coin answers all write there. An accepted login goes further, through the
 * hub login to a request for a running game, whose answer can load the game scene.
 */
using System.Globalization;
using System.Text.Json;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Net;

// The dispatcher of RPC answers: stores what an answer carries, hides the loader its request showed, shows the
// server's message for a refusal, and hands the record to the stored callback or the event of its kind.
public sealed partial class RpcController
{
    /// <summary>
    /// Written to the debug log when the hub login succeeds; the player does not see it.
    /// </summary>
    public const string MESSAGE_USER_CONNECTED = "User Successfully connected!";
    public const string MESSAGE_USER_CONNECT_FAILED = "Failed to connect user!";
    /// <summary>
    /// Logged as an error when an answer has no method name and so cannot be matched to a row.
    /// </summary>
    public const string MESSAGE_RPC_DATA_ERROR = "Something went wrong please check RPC response data";

    /// <summary>
    /// Raised only for an accepted answer whose payload could be read; a refusal ends in a toast
    /// instead.
    /// </summary>
    public event Action<OnlinePlayers>? EventGetOnlinePlayers;
    /// <summary>Headlines the operator changed, pushed by the server.</summary>
    public event Action<HeadlinesPushModel>? EventHeadlinesChanged;
    /// <summary>The notice of the marquee, pushed by the server when the operator changes it.</summary>
    public event Action<NoticeModel>? EventNoticeChanged;
    /// <summary>The published banners, answered or pushed; already stored.</summary>
    public event Action<List<BannerDataModel>>? EventBannersChanged;
    /// <summary>Coins changed by a withdrawal, a conversion or the welcome bonus.</summary>
    public event Action? EventWithdrawAmount;
    /// <summary>Coins left and the server's message, after a withdrawal.</summary>
    public event Action<double, string?>? EventWithdrawRequestResponse;
    /// <summary>
    /// Carries the server's message after an accepted conversion. Both balances are merged and
    /// EventWithdrawAmount is raised before it. A refused conversion does not raise it.
    /// </summary>
    public event Action<string?>? EventConvertRequestResponse;
    public event Action<JackpotTimeModel>? EventJackpotClaimTime;
    public event Action<JackpotModel>? EventClaimJackpot;
    public event Action<UserCoinBalanceResModel>? EventDelegateClaimGiftRes;
    /// <summary>
    /// Raised after the edit has been merged into the stored profile, so a handler may read either
    /// the record or the store.
    /// </summary>
    public event Action<EditProfileResModel>? EventDelegateEditProfile;
    /// <summary>
    /// Has no payload: a handler reads the profile again from the preferences, where it has just
    /// been written.
    /// </summary>
    public event Action? EventUserProfileUpdated;
    /// <summary>
    /// Passes the new coin total, not the difference, after a balance answer has been merged into
    /// the profile.
    /// </summary>
    public event Action<double>? EventUpdateCoinAfterPurchase;
    /// <summary>The new picture's name, after an upload.</summary>
    public event Action<string?>? EventDelegateProfilePicUpdated;

    /// <summary>
    /// Backing field of OnBannerResponse. Subscriptions change it by reference through EventList,
    /// so it is raised from a Volatile.Read snapshot rather than read directly.
    /// </summary>
    private Action<List<BannerDataModel>>? _onBannerResponse;
    private Action? _onGetScaleRatio;

    /// <summary>The stored banners, when the profile becomes locked.</summary>
    public event Action<List<BannerDataModel>>? OnBannerResponse { add => EventList.Add(ref _onBannerResponse, value); remove => EventList.Remove(ref _onBannerResponse, value); }

    /// <summary>A maintenance answer with data stored a new scale ratio.</summary>
    public event Action? OnGetScaleRatio { add => EventList.Add(ref _onGetScaleRatio, value); remove => EventList.Remove(ref _onGetScaleRatio, value); }

    /// <summary>
    /// Handlers by lower-case answer name. Tag goes into the log line as part of a format string,
    /// so it must not contain braces.
    /// </summary>
    private Dictionary<string, (string Tag, Action<BaseDataModel> Handle)>? _rows;

    /// <summary>
    /// Kept after the first build. Rows capture this instance but read its callbacks at dispatch
    /// time, so a callback assigned after the build is still found.
    /// </summary>
    private Dictionary<string, (string Tag, Action<BaseDataModel> Handle)> Rows => _rows ??= BuildRows();

    /// <summary>Every answer name the dispatcher handles, in lower case.</summary>
    public IReadOnlyCollection<string> HandledNames => Rows.Keys;

    /// <summary>
    /// Dispatches one answer. Errors (an answer record that cannot be read) are thrown to the server manager,
    /// which logs them; the loader of the request is hidden before the record is read.
    /// </summary>
    public void RpcResponse(BaseDataModel responseData)
    {
        // Only the registered controller answers: a replaced one (an earlier app in the same process) stays quiet.
        if (GetService<RpcController>() != this) return;
        // Redacted once and reused for both debug lines. An answer without payload text is logged
        // as "null", so the line never ends in nothing.
        var data = KestrixJson.RedactForLog(DataText(responseData.Data) is { Length: > 0 } text ? text : "null");
        Log.Debug($"{Name}::RpcResponse:::" + data);
        if (string.IsNullOrEmpty(responseData.Method))
        {
            // Without a name there is no row and no way to know which loader to hide, so the
            // answer stops here.
            Log.Error(MESSAGE_RPC_DATA_ERROR);
            return;
        }
        // The casing the server uses does not matter: "Some_Name" and "some_name" reach the same
        // row.
        var method = responseData.Method.ToLowerInvariant();
        if (!Rows.TryGetValue(method, out var row))
        {
            Log.Debug($"{Name}::no handler for \"{method}\"; the answer is dropped");
            return;
        }
        // A forced logout writes its line only where it is acted on.
        if (method != RPC.N_LOGOUT) Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}:::" + row.Tag + ":::{1}", Name, data));
        // Runs synchronously, so an exception from a handler or from a subscriber it calls leaves
        // through RpcResponse to the caller.
        row.Handle(responseData);
    }

    /// <summary>
    /// Keys must be lower case, because the lookup is ordinal on a lowered name and an upper-case
    /// key would never match. Entries are set through the indexer, so a second row with an equal
    /// key silently replaces the first instead of throwing.
    /// </summary>
    private Dictionary<string, (string, Action<BaseDataModel>)> BuildRows() => new(StringComparer.Ordinal)
    {
        [RPC.GET_ONLINE_PLAYERS] = (nameof(RPC.GET_ONLINE_PLAYERS), r =>
        {
            HideMessageLoader();
            if (Refused(r)) return;
            var record = Read<OnlinePlayers>(r);
            EventGetOnlinePlayers?.Invoke(record);
        }),
        [RPC.WITHDRAW_AMOUNT] = (nameof(RPC.WITHDRAW_AMOUNT), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            var record = Read<WithdrawAmountResModel>(r);
            // Merged before the events, so a handler that reads the stored profile already sees
            // the new balance.
            MergeCoins(record.Coins);
            EventWithdrawAmount?.Invoke();
            EventWithdrawRequestResponse?.Invoke(record.Coins, r.Message);
        }),
        [RPC.GET_JACKPOT_CLAIM_TIME] = (nameof(RPC.GET_JACKPOT_CLAIM_TIME), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            var record = Read<JackpotTimeModel>(r);
            EventJackpotClaimTime?.Invoke(record);
        }),
        [RPC.MOBILE_VERIFICATION] = (nameof(RPC.MOBILE_VERIFICATION), r => OnResponseMobileVerification?.Invoke(r.Status, r.Message)),
        [RPC.CONVERT_AMOUNT] = (nameof(RPC.CONVERT_AMOUNT), r =>
        {
            HideDataLoader();
            if (!r.Status)
            {
                // A refused conversion opens an info dialog that stays until Ok, in place of the
                // usual toast. Without a dialog manager nothing is shown, but the balances still
                // remain untouched.
                var dialogs = GetService<ApplicationDialogManager>();
                dialogs?.ShowInfoDialog("Message", r.Message ?? "", "Ok", () => dialogs.HideInfoDialog());
                return;
            }
            var record = Read<ConvertAmountResModel>(r);
            // A conversion changes two balances, coins and winnings, so both are written in one
            // merge.
            MergeCoins(record.Coins, record.WinCoin);
            EventWithdrawAmount?.Invoke();
            EventConvertRequestResponse?.Invoke(r.Message);
        }),
        [RPC.GET_CONTACT_US_DATA] = (nameof(RPC.GET_CONTACT_US_DATA), r =>
        {
            // A refusal is silent here: no toast, and the stored contact data stays as it was.
            if (!r.Status) return;
            GetGameRules();
            // The check keeps an answer without data from replacing the stored text with an empty
            // one.
            if (HasData(r.Data)) this.Prefs().SetContactUsData(DataText(r.Data));
        }),
        [RPC.GET_GAME_WIN_DETAILS] = (nameof(RPC.GET_GAME_WIN_DETAILS), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            // A missing or null payload means no details: the callback gets an empty list and
            // nothing is parsed, so no format error can arise.
            var list = HasData(r.Data) ? ReadList<GameDetails>(r) : [];
            OnResponseGetGameWinDetails?.Invoke(list);
        }),
        [RPC.GET_LEADERBOARD_LIST] = (nameof(RPC.GET_LEADERBOARD_LIST), r => Callback(r, OnResponseGetLeaderBoard)),
        [RPC.LEADER_BOARD_PREVIOUS] = (nameof(RPC.LEADER_BOARD_PREVIOUS), r => ListCallback(r, OnResponsePreviousLeaderBoard)),
        [RPC.CLAIM_WELCOME_BONUS] = (nameof(RPC.CLAIM_WELCOME_BONUS), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            var record = Read<ClaimBonusModel>(r);
            MergeCoins(record.Coins);
            EventWithdrawAmount?.Invoke();
        }),
        [RPC.GET_ONLINE_GAME_BETLIST] = ("GET_ONLINE_BETLIST", r => StakeList(r, OnResponseGetOnlineGameBetList)),
        [RPC.GET_ONLINE_GAME_BETLIST_FREE] = ("GET_ONLINE_BETLIST_FREE", r => StakeList(r, OnResponseGetOnlineGameBetListFree)),
        [RPC.GAME_RULES] = (nameof(RPC.GAME_RULES), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            this.Prefs().SetGameRules(ReadList<GameRulesModel>(r));
        }),
        [RPC.GET_HEADLINES] = (nameof(RPC.GET_HEADLINES), r => ListCallback(r, OnResponseGetHeadlines)),
        [RPC.GIFT_LIST] = (nameof(RPC.GIFT_LIST), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            // Stored as JSON text without parsing, unlike the game rules above, so a malformed
            // list is not noticed at this point.
            this.Prefs().SetGiftList(DataText(r.Data));
        }),
        [RPC.PIN_CHANGE] = (nameof(RPC.PIN_CHANGE), r =>
        {
            HideMessageLoader();
            if (Refused(r)) return;
            OnPinChanged(Read<ChangePinResModel>(r));
        }),
        [RPC.LEADER_BOARD_RULES] = (nameof(RPC.LEADER_BOARD_RULES), r => Callback(r, OnResponseLeaderBoardRules)),
        [RPC.LEADER_BOARD_WIN] = (nameof(RPC.LEADER_BOARD_WIN), r => Callback(r, OnResponseWinLeaderBoard)),
        [RPC.GET_UPI_TRANS_INFO] = (nameof(RPC.GET_UPI_TRANS_INFO), r =>
        {
            HideDataLoader();
            if (!r.Status)
            {
                // The callback gets a blank record even on a refusal, so its receiver is told that
                // the request has ended; the toast follows.
                OnResponseGetUpiTransInfo?.Invoke(new UPITransInfo());
                Toast(r.Message);
                return;
            }
            var record = Read<UPITransInfo>(r);
            OnResponseGetUpiTransInfo?.Invoke(record);
        }),
        [RPC.WITHDRAWAL_REQUEST] = (nameof(RPC.WITHDRAWAL_REQUEST), r =>
        {
            HideDataLoader();
            if (r.Status && EventDelegateClaimGiftRes != null)
            {
                var record = Read<UserCoinBalanceResModel>(r);
                MergeCoins(record.Coins);
                EventDelegateClaimGiftRes?.Invoke(record);
            }
            // Reached by accepted and refused answers alike, since the server's message is shown
            // in both cases.
            Toast(r.Message);
        }),
        ["banner_list"] = ("BANNER_LIST", r =>
        {
            // Banners can arrive as a push, so a refusal or an empty payload is ignored without a
            // toast and the stored banners are kept.
            if (!r.Status) return;
            var text = DataText(r.Data);
            if (string.IsNullOrWhiteSpace(text)) return;
            this.Prefs().SetBannerData(text);
            // Subscribers get the list read back from the store, so the text must be saved first.
            EventBannersChanged?.Invoke(this.Prefs().GetBannerData());
        }),
        [RPC.N_HEADLINES] = (nameof(RPC.N_HEADLINES), r =>
        {
            if (!r.Status || !HasData(r.Data)) return;
            EventHeadlinesChanged?.Invoke(Read<HeadlinesPushModel>(r));
        }),
        [RPC.N_NOTICE] = (nameof(RPC.N_NOTICE), r =>
        {
            if (!r.Status || !HasData(r.Data)) return;
            EventNoticeChanged?.Invoke(Read<NoticeModel>(r));
        }),
        [RPC.LOGIN_USER] = (nameof(RPC.LOGIN_USER), r =>
        {
            HideMessageLoader();
            if (!r.Status)
            {
                Toast(r.Message);
                // Comes after the toast and lets the login screen react; nothing has been stored
                // at this point.
                OnLoginFailed?.Invoke();
                return;
            }
            OnLoggedIn(Read<UserProfileModel>(r), isRegistration: false);
        }),
        [RPC.EDIT_PROFILE] = (nameof(RPC.EDIT_PROFILE), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            OnProfileEdited(Read<EditProfileResModel>(r));
        }),
        [RPC.WITHDRAWAL_LIST] = (nameof(RPC.WITHDRAWAL_LIST), r => ListCallback(r, OnResponseWithdrawalList)),
        [RPC.GET_STATE_LIST] = (nameof(RPC.GET_STATE_LIST), r => ListCallback(r, OnResponseGetStateList)),
        [RPC.N_LOGOUT] = ("LOGOUT", OnForcedLogout),
        [RPC.CHECK_FOR_UPDATE] = (nameof(RPC.CHECK_FOR_UPDATE), r => Callback(r, OnResponseCheckForUpdate)),
        [RPC.CLAIM_JACKPOT] = (nameof(RPC.CLAIM_JACKPOT), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            var record = Read<JackpotModel>(r);
            EventClaimJackpot?.Invoke(record);
        }),
        [RPC.RETRIEVE_PIN] = (nameof(RPC.RETRIEVE_PIN), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            var record = Read<RetrievePinResModel>(r);
            // The server's message is shown on success too, before the callback runs.
            Toast(r.Message);
            OnResponseRetrievePin?.Invoke(record);
        }),
        [RPC.CREATE_PVT_TABLE] = (nameof(RPC.CREATE_PVT_TABLE), r =>
        {
            // The set-up stays open after a refusal; the "Connecting" cover must not.
            if (!r.Status) GetService<ApplicationDialogManager>()?.HideLoader();
            Callback(r, OnResponseCreatePrivateTable);
        }),
        [RPC.GET_NOTICE] = (nameof(RPC.GET_NOTICE), r => Callback(r, OnResponseGetNotice)),
        [RPC.GET_USER_COIN_BALANCE] = (nameof(RPC.GET_USER_COIN_BALANCE), r =>
        {
            // No loader is hidden in this row; a refusal only shows its toast and leaves the
            // stored balance alone.
            if (Refused(r)) return;
            var record = Read<UserCoinBalanceResModel>(r);
            MergeCoins(record.Coins);
            OnResponseGetUserCoinBalance?.Invoke(record);
            EventUpdateCoinAfterPurchase?.Invoke(record.Coins);
        }),
        [RPC.GET_PROFILE] = (nameof(RPC.GET_PROFILE), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            OnProfile(Read<UserProfileModel>(r), r.Message);
        }),
        [RPC.PRIVATE_TABLE_GET] = (nameof(RPC.PRIVATE_TABLE_GET), r => Callback(r, OnResponseGetPrivateTable)),
        [RPC.VALIDATE_REFERRAL] = (nameof(RPC.VALIDATE_REFERRAL), r => OnResponseValidateReferral?.Invoke(r.Status, r.Message)),
        [RPC.GET_WITHDRAW_OTP] = (nameof(RPC.GET_WITHDRAW_OTP), r =>
        {
            HideMessageLoader();
            // Callback hides the data loader as well, so both kinds of loader are down before the
            // record is read.
            Callback(r, OnResponseGetWithdrawOtp);
        }),
        [RPC.GET_KYC_DATA] = (nameof(RPC.GET_KYC_DATA), r =>
        {
            HideDataLoader();
            if (Refused(r)) return;
            // An answer without data becomes a blank record, so the callback still runs and the
            // stored KYC flag is not changed.
            OnKycData(HasData(r.Data) ? Read<KycModel>(r) : new KycModel());
        }),
        [RPC.JOIN_PVT_TABLE] = (nameof(RPC.JOIN_PVT_TABLE), r => Callback(r, OnResponseJoinPrivateTable)),
        [RPC.GET_OTP] = (nameof(RPC.GET_OTP), r =>
        {
            HideMessageLoader();
            if (Refused(r)) return;
            var record = Read<OtpResModel>(r);
            OnResponseGetOtp?.Invoke(record);
        }),
        [RPC.WITHDRAW_CANCEL] = (nameof(RPC.WITHDRAW_CANCEL), r => Callback(r, OnResponseWithdrawCancel)),
        [RPC.REGISTER_USER] = (nameof(RPC.REGISTER_USER), r =>
        {
            HideMessageLoader();
            if (!r.Status)
            {
                OnRegistrationRefused(r.Message);
                return;
            }
            OnLoggedIn(Read<UserProfileModel>(r), isRegistration: true);
        }),
        [RPC.CURRENT_GAME] = (nameof(RPC.CURRENT_GAME), r =>
        {
            HideMessageLoader();
            if (!r.Status)
            {
                // An empty message shows no toast here, whereas Refused would pass an empty text
                // on to be shown.
                if (!string.IsNullOrEmpty(r.Message)) Toast(r.Message);
                return;
            }
            OnCurrentGame(r);
        }),
        [RPC.GET_SHOP_PLAN_NEW] = (nameof(RPC.GET_SHOP_PLAN), r => Callback(r, OnResponseGetShopPlan)),
    };

    // ---------- common steps ----------

    private void HideDataLoader() => GetService<ApplicationDialogManager>()?.HideDataLoader();

    /// <summary>
    /// Counterpart of the Message loader in Request, as HideDataLoader is of the Data loader. A row
    /// must hide the kind its request showed, or the cover stays up.
    /// </summary>
    private void HideMessageLoader() => GetService<ApplicationDialogManager>()?.HideLoader();

    /// <summary>
    /// A null message becomes an empty text. Without an application manager the call does nothing.
    /// </summary>
    private void Toast(string? message) => GetService<ApplicationManager>()?.ShowToast(message ?? "");

    /// <summary>The default refusal: the server's message as a toast, nothing else.</summary>
    private bool Refused(BaseDataModel r)
    {
        // True means the answer was refused and the toast already shown, so the caller has to
        // return without reading the payload.
        if (r.Status) return false;
        Toast(r.Message);
        return true;
    }

    /// <summary>Data loader hidden; the record to the stored callback, or the refusal toast.</summary>
    private void Callback<T>(BaseDataModel r, Action<T>? callback) where T : class
    {
        // Hidden first because Read can throw, which would otherwise leave the loader on screen.
        // The record is read even when no callback is set, so a malformed answer is still
        // reported.
        HideDataLoader();
        if (Refused(r)) return;
        var record = Read<T>(r);
        callback?.Invoke(record);
    }

    /// <summary>
    /// Same steps as Callback for a JSON array. The callback receives a list without null entries,
    /// possibly an empty one.
    /// </summary>
    private void ListCallback<T>(BaseDataModel r, Action<List<T>>? callback) where T : class
    {
        HideDataLoader();
        if (Refused(r)) return;
        var list = ReadList<T>(r);
        callback?.Invoke(list);
    }

    /// <summary>A stake list; a refusal still gives the screen its (empty) list before the toast.</summary>
    private void StakeList(BaseDataModel r, Action<List<OnlineGameBetResModel>>? callback)
    {
        HideDataLoader();
        if (!r.Status)
        {
            // Called before the toast with an empty list, so the screen is not left waiting for
            // its stakes.
            callback?.Invoke([]);
            Toast(r.Message);
            return;
        }
        callback?.Invoke(ReadList<OnlineGameBetResModel>(r));
    }

    /// <summary>
    /// Turns an unreadable payload into a FormatException that names the answer, the expected type
    /// and the parser's error. Callers rely on never getting a null record.
    /// </summary>
    private static T Read<T>(BaseDataModel r) where T : class =>
        KestrixJson.TryReadData<T>(r.Data, out var record, out var error)
            ? record
            : throw new FormatException($"\"{r.Method}\" answer is not a {typeof(T).Name}: {error}");

    /// <summary>
    /// Drops null entries, so [a, null, b] gives two items and receivers need no null checks per
    /// item.
    /// </summary>
    private static List<T> ReadList<T>(BaseDataModel r) where T : class =>
        Read<List<T>>(r).Where(e => e is not null).ToList();

    /// <summary>
    /// A JSON null arrives as a JsonElement, not as a C# null, so both are tested. An empty object,
    /// array or string still counts as data.
    /// </summary>
    private static bool HasData(object? data) => data is not null and not JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined };

    /// <summary>The JSON text of a payload ("" when there is none); a payload sent as a JSON text is that text.</summary>
    private static string DataText(object? data) => data switch
    {
        null => "",
        JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => "",
        JsonElement { ValueKind: JsonValueKind.String } text => text.GetString() ?? "",
        JsonElement element => element.GetRawText(),
        string text => text,
        _ => KestrixJson.TrySerialize(data, out var json, out _) ? json : "",
    };

    // ---------- flows ----------

    /// <summary>An accepted login or registration: profile stored, device report, hub login; a login then asks
    /// for a game still running.</summary>
    private void OnLoggedIn(UserProfileModel profile, bool isRegistration)
    {
        // Set before serializing, so the stored copy carries the registered type as well.
        profile.userType = UserType.Registered;
        this.Prefs().SetUserProfile(KestrixJson.Serialize(profile));
        // The result is discarded: the hub login neither waits for the device report nor depends
        // on it.
        _ = UpdateDeviceInfo();
        var server = Server();
        if (server == null)
        {
            // The profile is already stored by now, but neither the login nor the registration
            // callback will run.
            Log.Error($"{Name}::no server manager for the hub login");
            return;
        }
        // The callbacks run only once the hub accepts the user. If it does not, the failure is
        // just logged and the stored profile stays.
        server.ConnectUser(profile.UserId, () =>
        {
            Log.Debug(MESSAGE_USER_CONNECTED);
            if (isRegistration)
            {
                OnResponseRegisterUser?.Invoke(profile);
                return;
            }
            OnResponseLoginUser?.Invoke(profile);
            // Asked after the login callback and only for a login; a new registration returns
            // above. The answer ends in OnCurrentGame, which may switch to the game scene.
            CurrentGame(profile.UserId);
        }, () => Log.Debug(MESSAGE_USER_CONNECT_FAILED));
    }

    /// <summary>
    /// Undoes the whole attempt: Google sign-out, all preferences deleted, back to the login scene.
    /// This clears more than OnProfile and OnForcedLogout, which only reset the profile.
    /// </summary>
    private void OnRegistrationRefused(string? message)
    {
        GoogleSignOut?.Invoke();
        this.Prefs().DeleteAll();
        Runtime.Scenes.Load(Constant.SCENE_LOGIN);
        Toast(message);
    }

    private void OnProfile(UserProfileModel profile, string? message)
    {
        // An inactive account is sent back to login with the server's message, even though the
        // answer itself was accepted. Neither the profile event nor the callback is raised.
        if (!profile.IsActive)
        {
            this.Prefs().ResetUserProfile();
            Toast(message);
            Runtime.Scenes.Load(Constant.SCENE_LOGIN);
            return;
        }
        profile.userType = UserType.Registered;
        this.Prefs().SetUserProfile(KestrixJson.Serialize(profile));
        EventUserProfileUpdated?.Invoke();
        OnResponseGetProfile?.Invoke(profile);
    }

    private void OnForcedLogout(BaseDataModel r)
    {
        // On the login scene there is no session to end, so a repeated logout push causes no toast
        // and no reload.
        if (Runtime.Scenes.ActiveSceneName == Constant.SCENE_LOGIN) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}:::LOGOUT:::{1}", Name, KestrixJson.RedactForLog(DataText(r.Data) is { Length: > 0 } t ? t : "null")));
        this.Prefs().ResetUserProfile();
        Toast(r.Message);
        Runtime.Scenes.Load(Constant.SCENE_LOGIN);
    }

    /// <summary>
    /// The new PIN goes to the profile and into the stored login, which keeps its login id: credentials left with
    /// the old PIN would make the next silent login fail and erase the player's data.
    /// </summary>
    private void OnPinChanged(ChangePinResModel record)
    {
        // UpdateUserProfile always writes the lock flag, so the stored value is read first and
        // passed back; a fixed false would unlock a locked profile.
        var locked = this.Prefs().GetUserProfile()?.IsProfileLock ?? false;
        // The arguments are positional and null stands for a field not being changed; the PIN is
        // the 14th and the lock flag the 17th.
        this.Prefs().UpdateUserProfile(null, null, null, null, null, null, null, null, null, null, null, null, null,
            record.Pin, null, null, locked, null);
        var credentials = this.Prefs().GetLoginCred();
        // An empty new PIN, or credentials with neither mobile number nor login id, leaves the
        // stored login as it is.
        if (credentials != null && !string.IsNullOrEmpty(record.Pin)
            && (!string.IsNullOrEmpty(credentials.MobNo) || !string.IsNullOrEmpty(credentials.LoginId)))
        {
            // The mobile number is replaced only if one was stored. A login saved with just a
            // login id keeps its empty number even when the answer brings one; a stored number
            // stays if the answer has none.
            this.Prefs().SaveLoginCred(new LoginReqModel
            {
                MobNo = string.IsNullOrEmpty(credentials.MobNo) ? credentials.MobNo : record.MobNo ?? credentials.MobNo,
                LoginId = credentials.LoginId,
                Pin = record.Pin,
                DeviceId = credentials.DeviceId,
                DeviceToken = credentials.DeviceToken,
            });
        }
        OnResponsePinChange?.Invoke(record);
    }

    private void OnProfileEdited(EditProfileResModel record)
    {
        // Read before the update below, because the lock test needs the old state.
        var stored = this.Prefs().GetUserProfile();
        // Fires only on the change from unlocked to locked; a missing stored profile counts as
        // unlocked. Locked to locked, or an answer that is not locked, raises nothing. Handlers
        // run before the profile is updated.
        if (stored?.IsProfileLock != true && record.IsProfileLock)
            Volatile.Read(ref _onBannerResponse)?.Invoke(this.Prefs().GetBannerData());
        // Here the lock flag comes from the answer, not from the store, so an edit can both set
        // and clear it.
        this.Prefs().UpdateUserProfile(record.PPic, record.UName, null, record.CountryId, record.StateId, null, null, null, null, null,
            null, null, null, null, record.MobNo, record.ReferredBy, record.IsProfileLock, null);
        EventDelegateEditProfile?.Invoke(record);
    }

    private void OnKycData(KycModel record)
    {
        // The callback gets every KYC record, whatever its status; the returns below only limit
        // the profile update.
        OnResponseGetKycData?.Invoke(record);
        var stored = this.Prefs().GetUserProfile();
        if (stored == null || stored.IsKYC) return;
        // Spaces and case are ignored: " Approved " passes, while "pending" or a null status
        // leaves the flag unset.
        if (!string.Equals(record.KycStatus?.Trim(), "approved", StringComparison.OrdinalIgnoreCase)) return;
        this.Prefs().UpdateUserProfile(null, null, null, null, null, null, null, null, null, null, null, null, "true",
            null, null, null, stored.IsProfileLock, null);
    }

    private void OnCurrentGame(BaseDataModel r)
    {
        // No data means there is no game to resume, so the player stays where they are.
        if (!HasData(r.Data)) return;
        if (!KestrixJson.TryReadData<CurrentGameDataModel>(r.Data, out var game, out var error))
        {
            // Logged instead of thrown, unlike Read: an unreadable game only means that nothing is
            // resumed.
            Log.Error($"{Name}::\"currentgame\" answer is not a {nameof(CurrentGameDataModel)}: {error}");
            return;
        }
        if (!CurrentGameTable.IsResumable(game)) return;
        var table = CurrentGameTable.Build(game, CurrentGameTable.StoredPinColor(this.Prefs()));
        // Table and tournament id are stored before the scene loads, so the game scene can find
        // them from its start. An empty tournament id leaves the stored one unchanged.
        this.Prefs().SetTableInfo(KestrixJson.Serialize(table));
        if (!string.IsNullOrEmpty(game.TId)) this.Prefs().SetTournamentId(game.TId);
        Runtime.Scenes.Load(Constant.SCENE_GAME);
    }
}
