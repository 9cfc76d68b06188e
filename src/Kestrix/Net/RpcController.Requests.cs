/*
 * Turns each operation the app can ask of the server into one queued request with its payload. A
 * method that takes a callback puts it into the field for its request kind before it calls
 * Request, so that the field is ready when the answer comes. The payload is null, a text map or a
 * request model, and goes to Request with the RPC code, its name, a logging flag and, where given,
 * the loader to show. The callback fields are the shared state: there is one per kind of request,
 * not one per call.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Protocol;

namespace Kestrix.Net;

// One request operation per RPC of the catalogue. Each stores its callback (a new request of the kind replaces
// it), writes its debug line and queues the request. Maps carry texts only; enumerations go by name.
public sealed partial class RpcController
{
    /// <summary>
    /// Each of these fields is one slot. If headlines are asked for with callback A and then with B
    /// before the first answer, A is gone. Passing a null callback also clears the slot.
    /// </summary>
    private Action<List<HeadlinesDataModel>>? OnResponseGetHeadlines;
    private Action<List<StateModel>>? OnResponseGetStateList;
    private Action<bool, string?>? OnResponseMobileVerification;
    private Action<PvtTblInfoModel>? OnResponseGetPrivateTable;
    private Action<NoticeModel>? OnResponseLeaderBoardRules;
    private Action<ShopDataModel>? OnResponseGetShopPlan;
    private Action<UPITransInfo>? OnResponseGetUpiTransInfo;
    private Action<NoticeModel>? OnResponseGetNotice;
    private Action<UpdateAppModel>? OnResponseCheckForUpdate;
    private Action<ChangePinResModel>? OnResponsePinChange;
    private Action<LeaderBoardWin>? OnResponseWinLeaderBoard;
    private Action<LeaderboardDataModel>? OnResponseGetLeaderBoard;
    /// <summary>
    /// Has no request of its own: GetLeaderBoardList fills it together with the slot for the
    /// current list.
    /// </summary>
    private Action<List<LeaderBoardPrevious>>? OnResponsePreviousLeaderBoard;
    private Action<bool, string?>? OnResponseValidateReferral;
    private Action<OtpResModel>? OnResponseGetOtp;
    private Action<UserProfileModel>? OnResponseRegisterUser;
    private Action<UserProfileModel>? OnResponseLoginUser;
    /// <summary>
    /// Set in the same call as OnResponseLoginUser, so both belong to the latest login attempt.
    /// </summary>
    private Action? OnLoginFailed;
    private Action<RetrievePinResModel>? OnResponseRetrievePin;
    private Action<UserCoinBalanceResModel>? OnResponseGetUserCoinBalance;
    private Action<UserProfileModel>? OnResponseGetProfile;
    private Action<List<OnlineGameBetResModel>>? OnResponseGetOnlineGameBetList;
    /// <summary>
    /// Kept apart from the slot above although the type is the same, so that both bet lists can be
    /// awaited at once without one replacing the other's callback.
    /// </summary>
    private Action<List<OnlineGameBetResModel>>? OnResponseGetOnlineGameBetListFree;
    private Action<CreatePvtTblResModel>? OnResponseCreatePrivateTable;
    private Action<JoinPvtTblResModel>? OnResponseJoinPrivateTable;
    /// <summary>
    /// Separate from OnResponseGetOtp, so a withdrawal code and an ordinary one do not take each
    /// other's callback.
    /// </summary>
    private Action<OtpResModel>? OnResponseGetWithdrawOtp;
    private Action<List<WithdrawHistoryModel>>? OnResponseWithdrawalList;
    private Action<WithdrawHistoryModel>? OnResponseWithdrawCancel;
    private Action<KycModel>? OnResponseGetKycData;
    private Action<List<GameDetails>>? OnResponseGetGameWinDetails;

    /// <summary>
    /// Takes no callback, so the caller gets no result through this call.
    /// </summary>
    public void ClaimWelcomeBonus() =>
        Request(RPC.CLAIM_WELCOME_BONUS, nameof(RPC.CLAIM_WELCOME_BONUS), UserKeyMap(), logData: false);

    /// <param name="showLoader">False for a request made in the background (the ticker), which must not cover the screen.</param>
    public void GetHeadlines(H_TYPE type, Action<List<HeadlinesDataModel>>? callback, bool showLoader = true)
    {
        // The slot is shared by all headline types and by background and foreground requests. A
        // ticker request made while a screen still waits therefore replaces the screen's callback.
        OnResponseGetHeadlines = callback;
        var map = UserMap();
        map["HType"] = type.ToString();
        Request(RPC.GET_HEADLINES, nameof(RPC.GET_HEADLINES), map, logData: true, showLoader ? RpcLoader.Data : RpcLoader.None);
    }

    /// <summary>
    /// The null payload means that the method needs neither a user nor a profile to build its
    /// request.
    /// </summary>
    public void GetStateList(Action<List<StateModel>>? callback)
    {
        OnResponseGetStateList = callback;
        Request(RPC.GET_STATE_LIST, nameof(RPC.GET_STATE_LIST), null, logData: false);
    }

    /// <summary>
    /// One RPC serves several verification steps, and the type tells the server which one is meant.
    /// MobileNo and Otp are put in the map even when they are null, so the caller decides which of
    /// them a step needs.
    /// </summary>
    public void MobileVerification(REQUEST_TYPE type, string? mobileNo, string? otp, Action<bool, string?>? callback)
    {
        OnResponseMobileVerification = callback;
        var map = UserKeyMap();
        map["VerificationReqType"] = type.ToString();
        map["MobileNo"] = mobileNo;
        map["Otp"] = otp;
        Request(RPC.MOBILE_VERIFICATION, nameof(RPC.MOBILE_VERIFICATION), map, logData: true);
    }

    public void ClaimJackpot() => Request(RPC.CLAIM_JACKPOT, nameof(RPC.CLAIM_JACKPOT), UserKeyMap(), logData: false);

    public void GetJackpotClaimTime() =>
        Request(RPC.GET_JACKPOT_CLAIM_TIME, nameof(RPC.GET_JACKPOT_CLAIM_TIME), UserKeyMap(), logData: false);

    /// <summary>
    /// The room code the player knows travels under the key "TblId", beside the entries of the user
    /// map.
    /// </summary>
    public void GetPrivateTable(string? roomCode, Action<PvtTblInfoModel>? callback)
    {
        OnResponseGetPrivateTable = callback;
        var map = UserMap();
        map["TblId"] = roomCode;
        Request(RPC.PRIVATE_TABLE_GET, nameof(RPC.PRIVATE_TABLE_GET), map, logData: false);
    }

    public void GetGameRules() => Request(RPC.GAME_RULES, nameof(RPC.GAME_RULES), null, logData: false);

    public void GetLeaderBoardRules(Action<NoticeModel>? callback)
    {
        OnResponseLeaderBoardRules = callback;
        Request(RPC.LEADER_BOARD_RULES, nameof(RPC.LEADER_BOARD_RULES), null, logData: false);
    }

    /// <summary>
    /// The caller supplies only the push token. The device id comes from ApplicationManager, the
    /// same source LoginUser uses, so both requests name the device alike.
    /// </summary>
    public void UpdateFcmToken(string? deviceToken)
    {
        var map = UserMap();
        map["DeviceId"] = ApplicationManager.GetDeviceId(Node.Runtime);
        map["DeviceToken"] = deviceToken;
        Request(RPC.UPDATE_FCM_TOKEN, nameof(RPC.UPDATE_FCM_TOKEN), map, logData: true);
    }

    /// <summary>
    /// The map is passed on as it comes, with no user entries added, so the caller must fill in
    /// everything the server needs. The same holds for GetUpiTransInfo, GetNotice, CheckForUpdate,
    /// both leaderboard lists and WithdrawalRequest.
    /// </summary>
    public void GetShopPlanNew(Dictionary<string, string?>? map, Action<ShopDataModel>? callback)
    {
        OnResponseGetShopPlan = callback;
        Request(RPC.GET_SHOP_PLAN_NEW, nameof(RPC.GET_SHOP_PLAN_NEW), map, logData: true);
    }

    public void GetUpiTransInfo(Dictionary<string, string?>? map, Action<UPITransInfo>? callback)
    {
        OnResponseGetUpiTransInfo = callback;
        Request(RPC.GET_UPI_TRANS_INFO, nameof(RPC.GET_UPI_TRANS_INFO), map, logData: true);
    }

    public void ConvertAmount(string? amount)
    {
        // Read once, so that the id and the Guid come from the same profile. The amount stays text
        // and is not parsed here.
        var profile = Profile;
        Request(RPC.CONVERT_AMOUNT, nameof(RPC.CONVERT_AMOUNT),
            new ConvertAmountReqModel { UserId = profile.UserId, Guid = profile.Guid, Amount = amount }, logData: true, RpcLoader.Data);
    }

    public void GetNotice(Dictionary<string, string?>? map, Action<NoticeModel>? callback)
    {
        OnResponseGetNotice = callback;
        Request(RPC.GET_NOTICE, nameof(RPC.GET_NOTICE), map, logData: true);
    }

    public void CheckForUpdate(Dictionary<string, string?>? map, Action<UpdateAppModel>? callback)
    {
        OnResponseCheckForUpdate = callback;
        Request(RPC.CHECK_FOR_UPDATE, nameof(RPC.CHECK_FOR_UPDATE), map, logData: true);
    }

    /// <summary>The banners the operator published; the answer is stored and raised like the server's push.</summary>
    public void GetBannerList() => Request(RPC.BANNER_LIST, nameof(RPC.BANNER_LIST), null, logData: false);

    public void GetOnlinePlayers() => Request(RPC.GET_ONLINE_PLAYERS, nameof(RPC.GET_ONLINE_PLAYERS), null, logData: false);

    /// <summary>
    /// Identifies the app by version and platform instead of by user, so it can be built before
    /// anyone has logged in.
    /// </summary>
    public void GetContactUsData()
    {
        var map = new Dictionary<string, string?>
        {
            ["AppVer"] = this.AppVersion(),
            ["Platform"] = PlatformName,
        };
        Request(RPC.GET_CONTACT_US_DATA, nameof(RPC.GET_CONTACT_US_DATA), map, logData: true);
    }

    /// <summary>
    /// Gives empty text when no device information service is registered or it names no platform,
    /// so the "Platform" entry is never null.
    /// </summary>
    private string PlatformName => Runtime.GetService<Kestrix.Engine.Platform.IDeviceInfo>()?.Platform ?? "";

    /// <summary>
    /// The model is sent as the caller filled it. Unlike EditProfile and WithdrawAmount, nothing is
    /// added from the stored profile, so identity fields are the caller's job.
    /// </summary>
    public void PinChange(ChangePinReqModel request, Action<ChangePinResModel>? callback)
    {
        OnResponsePinChange = callback;
        Request(RPC.PIN_CHANGE, nameof(RPC.PIN_CHANGE), request, logData: true, RpcLoader.Message, "Requesting OTP");
    }

    public void GetWinLeaderBoardList(Dictionary<string, string?>? map, Action<LeaderBoardWin>? callback)
    {
        OnResponseWinLeaderBoard = callback;
        Request(RPC.LEADER_BOARD_WIN, nameof(RPC.LEADER_BOARD_WIN), map, logData: true, RpcLoader.Data);
    }

    /// <summary>The server follows the answer with the previous months' list, which goes to <paramref name="previous"/>.</summary>
    public void GetLeaderBoardList(Dictionary<string, string?>? map, Action<LeaderboardDataModel>? callback, Action<List<LeaderBoardPrevious>>? previous)
    {
        // One request fills two slots because two answers follow it. Both are set before sending,
        // and a null for either drops the callback left by an earlier call.
        OnResponseGetLeaderBoard = callback;
        OnResponsePreviousLeaderBoard = previous;
        Request(RPC.GET_LEADERBOARD_LIST, nameof(RPC.GET_LEADERBOARD_LIST), map, logData: true, RpcLoader.Data);
    }

    /// <summary>
    /// Only the code is sent, without user entries, so no account is needed to build the request.
    /// </summary>
    public void ValidateReferral(string? referralCode, Action<bool, string?>? callback)
    {
        OnResponseValidateReferral = callback;
        Request(RPC.VALIDATE_REFERRAL, nameof(RPC.VALIDATE_REFERRAL), new Dictionary<string, string?> { ["ReferralCode"] = referralCode }, logData: true);
    }

    /// <summary>
    /// The request model goes out unchanged. The last argument is the text for the message loader,
    /// which PinChange and GetWithdrawOtp also use with the same wording.
    /// </summary>
    public void GetOtp(OtpReqModel request, Action<OtpResModel>? callback)
    {
        OnResponseGetOtp = callback;
        Request(RPC.GET_OTP, nameof(RPC.GET_OTP), request, logData: true, RpcLoader.Message, "Requesting OTP");
    }

    public void RegisterUser(RegisterReqModel request, Action<UserProfileModel>? callback)
    {
        OnResponseRegisterUser = callback;
        Request(RPC.REGISTER_USER, nameof(RPC.REGISTER_USER), request, logData: true, RpcLoader.Message, "Registering User");
    }

    /// <summary>Logs in with stored credentials; the request always carries this device's id, whatever they hold.</summary>
    public void LoginUser(LoginReqModel credentials, Action<UserProfileModel>? OnResponseLoginUser, Action? OnLoginFailed)
    {
        // "this." is required because the parameters have the same names as the fields. Without it
        // each parameter would be assigned to itself, and the fields would keep the callbacks of
        // an earlier login.
        this.OnResponseLoginUser = OnResponseLoginUser;
        this.OnLoginFailed = OnLoginFailed;
        // A copy leaves the caller's stored credentials unchanged while the device id is replaced.
        // Only the properties listed here are sent, so one added to LoginReqModel must be added
        // here too.
        var request = new LoginReqModel
        {
            MobNo = credentials.MobNo,
            LoginId = credentials.LoginId,
            Pin = credentials.Pin,
            DeviceId = ApplicationManager.GetDeviceId(Node.Runtime),
            DeviceToken = credentials.DeviceToken,
        };
        Request(RPC.LOGIN_USER, nameof(RPC.LOGIN_USER), request, logData: true);
    }

    /// <summary>
    /// The id comes from the caller and not from the stored profile, and a null id is sent as a
    /// null entry.
    /// </summary>
    public void CurrentGame(string? userId) =>
        Request(RPC.CURRENT_GAME, nameof(RPC.CURRENT_GAME), new Dictionary<string, string?> { ["UserId"] = userId }, logData: true);

    public void RetrievePin(RetrievePinReqModel request, Action<RetrievePinResModel>? callback)
    {
        OnResponseRetrievePin = callback;
        Request(RPC.RETRIEVE_PIN, nameof(RPC.RETRIEVE_PIN), request, logData: true, RpcLoader.Data);
    }

    public void EditProfile(EditProfileReqModel request)
    {
        // The Guid is taken from the stored profile and any Guid in the request is ignored, while
        // UserId stays the caller's; the two should therefore belong to the same account. A
        // property not copied here does not reach the server.
        var sent = new EditProfileReqModel
        {
            Guid = Profile.Guid, UserId = request.UserId, UName = request.UName, CountryId = request.CountryId,
            StateId = request.StateId, PPic = request.PPic, ReferredBy = request.ReferredBy, MobNo = request.MobNo,
        };
        Request(RPC.EDIT_PROFILE, nameof(RPC.EDIT_PROFILE), sent, logData: true, RpcLoader.Data);
    }

    public void GetUserCoinBalance(Action<UserCoinBalanceResModel>? callback)
    {
        OnResponseGetUserCoinBalance = callback;
        Request(RPC.GET_USER_COIN_BALANCE, nameof(RPC.GET_USER_COIN_BALANCE), UserKeyMap(), logData: true);
    }

    /// <summary>
    /// Combines the id the caller asks for with the Guid of the stored profile, which is why it
    /// builds its own map instead of using the shared user map.
    /// </summary>
    public void GetProfile(string? userId, Action<UserProfileModel>? callback)
    {
        OnResponseGetProfile = callback;
        var map = new Dictionary<string, string?> { ["UserId"] = userId, ["Guid"] = Profile.Guid };
        Request(RPC.GET_PROFILE, nameof(RPC.GET_PROFILE), map, logData: true);
    }

    public void GetOnlineGameBetList(OnlineGameBetReqModel request, Action<List<OnlineGameBetResModel>>? callback)
    {
        OnResponseGetOnlineGameBetList = callback;
        // The name passed beside the code is a literal that differs from the constant's own name,
        // here and in the free variant. Replacing it with nameof would change the text handed to
        // Request.
        Request(RPC.GET_ONLINE_GAME_BETLIST, "GET_ONLINE_BETLIST", request, logData: true, RpcLoader.Data);
    }

    public void GetOnlineGameBetListFree(OnlineGameBetReqModel request, Action<List<OnlineGameBetResModel>>? callback)
    {
        OnResponseGetOnlineGameBetListFree = callback;
        Request(RPC.GET_ONLINE_GAME_BETLIST_FREE, "GET_ONLINE_BETLIST_FREE", request, logData: true, RpcLoader.Data);
    }

    /// <summary>
    /// Creating, joining and looking up a private table have separate slots, so one can be started
    /// while another is still waiting.
    /// </summary>
    public void CreatePrivateTable(CreatePvtTblReqModel request, Action<CreatePvtTblResModel>? callback)
    {
        OnResponseCreatePrivateTable = callback;
        Request(RPC.CREATE_PVT_TABLE, nameof(RPC.CREATE_PVT_TABLE), request, logData: true, RpcLoader.Data);
    }

    public void JoinPrivateTable(JoinPvtTblReqModel request, Action<JoinPvtTblResModel>? callback)
    {
        OnResponseJoinPrivateTable = callback;
        Request(RPC.JOIN_PVT_TABLE, nameof(RPC.JOIN_PVT_TABLE), request, logData: true, RpcLoader.Data);
    }

    /// <summary>
    /// Needs no model from the caller, as the user map alone identifies who is withdrawing. The
    /// code the player receives goes back in the Otp property of WithdrawAmount.
    /// </summary>
    public void GetWithdrawOtp(Action<OtpResModel>? callback)
    {
        OnResponseGetWithdrawOtp = callback;
        Request(RPC.GET_WITHDRAW_OTP, nameof(RPC.GET_WITHDRAW_OTP), UserMap(), logData: true, RpcLoader.Message, "Requesting OTP");
    }

    public void WithdrawAmount(WithdrawAmountReqModel request)
    {
        // As in EditProfile, the Guid comes from the stored profile and the rest from the request.
        // The details of all payout kinds are copied whatever Type says, so those not in use go
        // out as the caller left them.
        var sent = new WithdrawAmountReqModel
        {
            UserId = request.UserId, Guid = Profile.Guid, Type = request.Type, PaytmNo = request.PaytmNo, Upi = request.Upi,
            AccountHolderName = request.AccountHolderName, AccountNumber = request.AccountNumber, IfscCode = request.IfscCode,
            Amount = request.Amount, Otp = request.Otp,
        };
        Request(RPC.WITHDRAW_AMOUNT, nameof(RPC.WITHDRAW_AMOUNT), sent, logData: true, RpcLoader.Data);
    }

    /// <summary>The lobby sends an empty map.</summary>
    public void GetGiftList(Dictionary<string, string?>? map) =>
        Request(RPC.GIFT_LIST, nameof(RPC.GIFT_LIST), map ?? [], logData: true, RpcLoader.Data);

    /// <summary>
    /// A null map stays null here, while GetGiftList turns it into an empty one. There is no
    /// callback for the result.
    /// </summary>
    public void WithdrawalRequest(Dictionary<string, string?>? map) =>
        Request(RPC.WITHDRAWAL_REQUEST, nameof(RPC.WITHDRAWAL_REQUEST), map, logData: true, RpcLoader.Data);

    public void GetWithdrawalList(Action<List<WithdrawHistoryModel>>? callback)
    {
        OnResponseWithdrawalList = callback;
        Request(RPC.WITHDRAWAL_LIST, nameof(RPC.WITHDRAWAL_LIST), UserMap(), logData: true, RpcLoader.Data);
    }

    public void WithdrawCancel(int id, Action<WithdrawHistoryModel>? callback)
    {
        OnResponseWithdrawCancel = callback;
        var map = UserMap();
        // The map holds texts only, so the number is written with invariant digits: 42 becomes
        // "42" under any system language.
        map["Id"] = id.ToString(CultureInfo.InvariantCulture);
        Request(RPC.WITHDRAW_CANCEL, nameof(RPC.WITHDRAW_CANCEL), map, logData: true, RpcLoader.Data);
    }

    /// <summary>
    /// KycDataApi asks for the KYC record by a form post and hands over the raw envelope; this one
    /// uses the RPC queue, and its callback takes a typed KycModel.
    /// </summary>
    public void GetKycData(Action<KycModel>? callback)
    {
        OnResponseGetKycData = callback;
        Request(RPC.GET_KYC_DATA, nameof(RPC.GET_KYC_DATA), UserMap(), logData: true, RpcLoader.Data);
    }

    public void GetGameWinDetails(GameWinType type, Action<List<GameDetails>>? callback)
    {
        // The slot is shared by all win types and the callback is not told which type it gets. A
        // caller that switches type before the answer arrives should allow for that.
        OnResponseGetGameWinDetails = callback;
        var map = UserMap();
        map["WinType"] = type.ToString();
        Request(RPC.GET_GAME_WIN_DETAILS, nameof(RPC.GET_GAME_WIN_DETAILS), map, logData: true, RpcLoader.Data);
    }
}
