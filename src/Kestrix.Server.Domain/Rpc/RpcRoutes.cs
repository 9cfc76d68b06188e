/*
 * Maps RPC method names to an access level and a handler, and holds the handlers too long for a
 * lambda. The constructor builds the table once; for each request Dispatch looks the method up,
 * enforces the access level and only then runs the handler, so a handler on a non-public route can
 * rely on an account being present. Handlers read the request, call a domain service and return a
 * Reply, which Handle wraps in the envelope. Registration and login also put the user's id in the
 * Reply, which is how the hub learns who the connection now belongs to.
 */
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Money;

namespace Kestrix.Server.Domain.Rpc;

public sealed partial class RpcCatalogue
{
    /// <summary>
    /// Must run after the constructor has set the domain, which the lambdas capture. A handler on a
    /// Public route must not touch Request.User: without a login it throws, and the caller gets
    /// only the general failure message.
    /// </summary>
    private Dictionary<string, Route> BuildRoutes()
    {
        var d = _domain;
        // Ordinal lookup works because Handle trims and lower-cases the incoming name first, so a
        // key containing a capital letter could not be reached. Entries are set through the
        // indexer, so a repeated key silently replaces the earlier route instead of throwing.
        return new Dictionary<string, Route>(StringComparer.Ordinal)
        {
            // Accounts.
            [RPC.REGISTER_USER] = new(Access.Public, Register),
            [RPC.LOGIN_USER] = new(Access.Public, Login),
            [RPC.GET_PROFILE] = new(Access.UserAndKey, r => Profile(r.User), AnswerInactive: true),
            [RPC.EDIT_PROFILE] = new(Access.UserAndKey, r => Read<EditProfileReqModel>(r, m => From(d.Accounts.Edit(r.User, m)))),
            [RPC.PIN_CHANGE] = new(Access.User, r => Read<ChangePinReqModel>(r, m => From(d.Accounts.ChangePin(r.User, m)))),
            [RPC.RETRIEVE_PIN] = new(Access.Public, _ => No("PINs are never sent out. Sign in with Google again to receive a new PIN.")),
            [RPC.VALIDATE_REFERRAL] = new(Access.Public, r => d.Accounts.ValidateReferral(r.Data["ReferralCode"])
                ? Ok(null, "Referral code is valid.")
                : No("Invalid referral code.")),
            [RPC.GET_OTP] = new(Access.Public, _ => No("Registration by mobile number is not offered. Please sign in with Google.")),
            [RPC.MOBILE_VERIFICATION] = new(Access.UserAndKey, MobileVerification),
            [RPC.UPDATE_FCM_TOKEN] = new(Access.User, r =>
            {
                // The connection's own device id stands in only when the request's DeviceId is
                // absent or null; an empty text is passed on as sent.
                d.Accounts.UpdateDeviceToken(r.User, r.Data["DeviceId"] ?? r.Caller.DeviceId, r.Data["DeviceToken"]);
                return Ok(null);
            }),
            [RPC.N_LOGOUT] = new(Access.LoggedIn, _ => Ok(null, "You have been logged out.") with { LoggedOut = true }, AnswerInactive: true),
            [RPC.UPDATE_USER_PEER] = new(Access.LoggedIn, _ => No("This server keeps the player's connection itself; nothing to update.")),

            // Wallet.
            [RPC.GET_USER_COIN_BALANCE] = new(Access.UserAndKey, r => Ok(d.Wallet.BalanceAnswer(r.User))),
            [RPC.CLAIM_WELCOME_BONUS] = new(Access.UserAndKey, r => From(d.Wallet.ClaimWelcomeBonus(r.User))),
            [RPC.CLAIM_JACKPOT] = new(Access.UserAndKey, r => From(d.Wallet.ClaimJackpot(r.User))),
            [RPC.GET_JACKPOT_CLAIM_TIME] = new(Access.UserAndKey, r => Ok(d.Wallet.JackpotClaimTime(r.User))),
            [RPC.WITHDRAW_AMOUNT] = new(Access.UserAndKey, r => Read<WithdrawAmountReqModel>(r, m => From(d.Wallet.Withdraw(r.User, m)))),
            [RPC.WITHDRAWAL_LIST] = new(Access.User, r => Ok(d.Wallet.History(r.User))),
            [RPC.WITHDRAW_CANCEL] = new(Access.User, r => From(d.Wallet.Cancel(r.User, r.Data["Id"]))),
            [RPC.WITHDRAWAL_REQUEST] = new(Access.UserAndKey, r => From(d.Wallet.ClaimGift(r.User, r.Data["GiftId"], r.Data["ShippingDetail"]))),
            [RPC.CONVERT_AMOUNT] = new(Access.UserAndKey, r => Read<ConvertAmountReqModel>(r, m => From(d.Wallet.Convert(r.User, m.Amount)))),
            [RPC.GET_WITHDRAW_OTP] = new(Access.User, WithdrawOtp),
            [RPC.GET_KYC_DATA] = new(Access.User, r => Ok(d.Kyc.Get(r.User))),
            [RPC.GET_GAME_WIN_DETAILS] = new(Access.User, r => Enum.TryParse<GameWinType>(r.Data["WinType"], true, out var type) && Enum.IsDefined(type)
                ? Ok(d.Wallet.WinDetails(r.User, type))
                : No("Unknown win type.")),
            [RPC.GET_SHOP_PLAN_NEW] = new(Access.Public, _ => Ok(d.Information.ShopPlans())),
            [RPC.GET_SHOP_PLAN] = new(Access.Public, _ => Ok(d.Information.ShopPlans())),
            [RPC.GET_UPI_TRANS_INFO] = new(Access.User, r => From(d.Information.PaymentPage(r.User.UserId))),

            // Tables.
            [RPC.GET_ONLINE_GAME_BETLIST] = new(Access.User, r => Read<OnlineGameBetReqModel>(r, m => From(d.Tables.StakeList(m, free: false)))),
            [RPC.GET_ONLINE_GAME_BETLIST_FREE] = new(Access.User, r => Read<OnlineGameBetReqModel>(r, m => From(d.Tables.StakeList(m, free: true)))),
            [RPC.GET_ONLINE_PLAYERS] = new(Access.Public, _ => Ok(d.Tables.OnlinePlayers())),
            [RPC.CREATE_PVT_TABLE] = new(Access.User, r => Read<CreatePvtTblReqModel>(r, m => From(d.Tables.Create(r.User, m)))),
            [RPC.PRIVATE_TABLE_GET] = new(Access.User, r => From(d.Tables.Info(r.Data["TblId"]))),
            [RPC.JOIN_PVT_TABLE] = new(Access.User, r => From(d.Tables.Join(r.User, r.Data["TblId"]))),
            [RPC.CURRENT_GAME] = new(Access.User, r => CurrentGame(r.User)),
            [RPC.GET_GAME_INFO] = new(Access.LoggedIn, r => CurrentGame(r.User)),

            // Information.
            [RPC.GET_CONTACT_US_DATA] = new(Access.Public, _ => Ok(d.Information.Contact())),
            [RPC.GAME_RULES] = new(Access.Public, _ => Ok(d.Information.GameRules())),
            [RPC.GET_HEADLINES] = new(Access.User, r => Enum.TryParse<H_TYPE>(r.Data["HType"], true, out var type) && Enum.IsDefined(type)
                ? Ok(d.Information.Headlines(type))
                : No("Unknown headline type.")),
            [RPC.BANNER_LIST] = new(Access.Public, _ => Ok(d.Information.Banners())),
            [RPC.GIFT_LIST] = new(Access.Public, _ => Ok(d.Information.Gifts())),
            [RPC.GET_NOTICE] = new(Access.Public, _ => Ok(d.Information.Notice())),
            [RPC.LEADER_BOARD_RULES] = new(Access.Public, _ => Ok(d.Information.LeaderboardRules())),
            [RPC.GET_LEADERBOARD_LIST] = new(Access.Public, _ => Ok(d.Information.Leaderboard()) with
            {
                FollowUps = [Envelope(RPC.LEADER_BOARD_PREVIOUS, true, "", d.Information.PreviousLeaderboard())],
            }),
            [RPC.LEADER_BOARD_PREVIOUS] = new(Access.Public, _ => Ok(d.Information.PreviousLeaderboard())),
            [RPC.LEADER_BOARD_WIN] = new(Access.Public, r => From(d.Information.WinLeaderboard(r.Data["Type"]))),
            [RPC.GET_STATE_LIST] = new(Access.Public, _ => Ok(d.Information.States())),
            [RPC.CHECK_FOR_UPDATE] = new(Access.Public, _ => Ok(d.Information.UpdateCheck())),
        };
    }

    /// <summary>
    /// Runs the handler only once the payload has been read as T. Otherwise the reason becomes the
    /// refusal: a payload that is not an object gives "Invalid request data: The request has no
    /// data."
    /// </summary>
    private static Reply Read<T>(Request request, Func<T, Reply> handle) where T : class =>
        request.Data.TryRead<T>(out var model, out var error) ? handle(model) : No("Invalid request data: " + error);

    public const string SignInWithGoogle = "Please sign in with Google to register.";

    /// <summary>
    /// The route is Public, so no login protects it; the Google proof inside takes that place.
    /// </summary>
    private Reply Register(Request request) => Read<RegisterReqModel>(request, model =>
    {
        // Must come before the account is registered, because it also overwrites fields of the
        // model with the token's values. A non-null result is the refusal text.
        var proof = ProveGoogleAccount(model);
        if (proof is not null)
            return No(proof);
        var registered = _domain.Accounts.Register(model, request.Caller.DeviceId);
        if (!registered.Ok)
            return No(registered.Message);
        var (account, pin) = registered.Value;
        // Only this success path sets LoggedInUserId; a refusal leaves it null, and the connection
        // gains no login.
        return Ok(_domain.Accounts.Profile(account, pin), "Registered successfully.") with { LoggedInUserId = account.UserId };
    });

    /// <summary>
    /// Null when the request's Google account is proven: by a verified ID token (whose subject, e-mail and name then
    /// replace what was sent), or, on a development deployment only, as one of its development identities.
    /// </summary>
    private string? ProveGoogleAccount(RegisterReqModel model)
    {
        var identity = _domain.Settings.Identity;
        if (string.IsNullOrWhiteSpace(model.IdToken))
        {
            var loginId = model.LoginId?.Trim();
            // All three conditions must hold: outside a development deployment the list of login
            // ids is not even consulted. The comparison is case-sensitive.
            return identity.Development && !string.IsNullOrEmpty(loginId) && identity.DevelopmentLoginIds.Contains(loginId, StringComparer.Ordinal)
                ? null
                : SignInWithGoogle;
        }
        var verified = _domain.IdTokens.Verify(model.IdToken);
        if (!verified.Ok)
            return verified.Message;
        // A LoginId sent beside the token is optional, but if present it must name the same Google
        // account; a blank one is ignored.
        if (!string.IsNullOrWhiteSpace(model.LoginId) && model.LoginId.Trim() != verified.Value.Subject)
            return "The Google account does not match the sign-in.";
        // From here on the account is tied to the verified subject, not to what the client typed.
        model.LoginId = verified.Value.Subject;
        // The client's e-mail survives only when the token carries none, so the address is not
        // proven in that case.
        model.Email = verified.Value.Email ?? model.Email;
        // Here the client's choice wins: the token's name only fills in a blank one.
        model.UName = string.IsNullOrWhiteSpace(model.UName) ? verified.Value.Name : model.UName;
        return null;
    }

    /// <summary>
    /// Also Public: the credentials in the model are judged by the account service, and its refusal
    /// text goes to the player unchanged.
    /// </summary>
    private Reply Login(Request request) => Read<LoginReqModel>(request, model =>
    {
        var login = _domain.Accounts.Login(model, request.Caller.DeviceId);
        if (!login.Ok)
            return No(login.Message);
        return Ok(_domain.Accounts.Profile(login.Value, model.Pin?.Trim()), "Login successful.") with { LoggedInUserId = login.Value.UserId };
    });

    /// <summary>
    /// Inactive accounts reach this method only because the route sets AnswerInactive; Dispatch
    /// refuses them otherwise. Status is true in both cases, so only the message and the profile
    /// tell them apart.
    /// </summary>
    private Reply Profile(AccountRow account)
    {
        var profile = _domain.Accounts.Profile(account);
        // A deactivated account still gets its profile (IsActive false): the client then clears its login and says why.
        return account.IsActive ? Ok(profile) : Ok(profile, AccountService.DeactivatedMessage);
    }

    /// <summary>
    /// Serves two routes, one of which lets the request leave out UserId; the account comes from
    /// the connection's login either way.
    /// </summary>
    private Reply CurrentGame(AccountRow account)
    {
        var game = _domain.Tables.CurrentGame(account);
        // No game is a refusal without a message: the client then shows nothing.
        return game is null ? No("") : Ok(game);
    }

    /// <summary>
    /// Two-step exchange chosen by VerificationReqType: GET_OTP issues a code, any other defined
    /// value checks one. Both steps must use the same number, purpose and account id.
    /// </summary>
    private Reply MobileVerification(Request request)
    {
        var account = request.User;
        var mobile = request.Data["MobileNo"]?.Trim();
        // TryParse also accepts numeric text, so "99" would parse even with no such member;
        // IsDefined rejects it.
        if (!Enum.TryParse<REQUEST_TYPE>(request.Data["VerificationReqType"], true, out var type) || !Enum.IsDefined(type))
            return No("Unknown verification request.");
        if (type == REQUEST_TYPE.GET_OTP)
        {
            // Text that is not a mobile number skips this lookup and goes on to Issue, whose
            // outcome then decides the answer.
            if (OtpService.IsMobile(mobile) && _domain.Accounts.MobileVerifiedElsewhere(account.Id, mobile!))
                return No("This mobile number is already verified on another account.");
            var issued = _domain.Otp.Issue(mobile, OtpService.VerifyMobile, account.Id);
            return issued.Ok ? Ok(null, issued.Message) : No(issued.Message);
        }
        var checkedCode = _domain.Otp.Check(mobile, OtpService.VerifyMobile, account.Id, request.Data["Otp"]);
        if (!checkedCode.Ok)
            return No(checkedCode.Message);
        // Reached only after the check succeeded, so the number stored is the one the code was
        // checked for.
        _domain.Accounts.SetVerifiedMobile(account.Id, mobile!);
        return Ok(null, "Mobile No. Verified Successfully");
    }

    private Reply WithdrawOtp(Request request)
    {
        var account = request.User;
        // The code goes to the number stored on the account, never to one named in the request.
        if (!account.MobileVerified || account.MobNo is null)
            return No("Please verify your mobile number first.");
        var issued = _domain.Otp.Issue(account.MobNo, OtpService.Withdraw, account.Id);
        // Otp is left null so the code does not travel in the reply. The number is masked to its
        // last four characters: "9876543210" becomes "XXXXXX3210". The slice needs at least four
        // characters and throws on fewer.
        return issued.Ok
            ? Ok(new OtpResModel { Otp = null, MobileNo = "XXXXXX" + account.MobNo[^4..] }, issued.Message)
            : No(issued.Message);
    }
}
