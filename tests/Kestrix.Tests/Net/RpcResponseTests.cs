/*
 * Feeds server answers into the RPC layer and checks what they set off in callbacks, events,
 * toasts, loaders, stored preferences, scenes and logs. Each test builds its own RpcFixture,
 * registers the callbacks or events it needs through rpc.Rpc, and then passes an answer by method
 * name to rpc.Answer. Callbacks must be registered before the answer arrives, because they run
 * while it is handled. An accepted login or registration takes two steps: the answer stores the
 * profile and sends ConnectUser, and the caller's callback waits for OnConnectUser, which the
 * tests inject with rpc.Net.Receive. Tests that expect a change of scene run rpc.Net.Frame()
 * before they look at the active scene.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Net;

public class RpcResponseTests
{
    /// <summary>
    /// Shared record for the login, registration and profile answers. The deactivation test edits
    /// it by plain text replacement, so the spelling and spacing of the IsActive pair must stay
    /// exactly as written here.
    /// </summary>
    private const string Answered = """
        {"Guid":"acct-key-guid","LoginId":"5550001111","Pin":"908172","UserId":"u-17","UName":"asha","Coins":75.5,"IsActive":true,"Earnings":"12.5"}
        """;

    // ---------- refusals ----------

    [Theory]
    [InlineData("getheadlines", "No headlines today", true)]
    [InlineData("GetHeadlines", "No headlines today", true)]
    [InlineData("mobileverification", "Wrong OTP", false)]
    [InlineData("validatereferral", "Invalid referral code.", false)]
    [InlineData("currentgame", "Table closed", true)]
    [InlineData("currentgame", "", false)]
    [InlineData("getcontactusdata", "Later", false)]
    [InlineData("banner_list", "Later", false)]
    public void A_refusal_shows_the_message_only_where_its_row_says(string method, string message, bool toast)
    {
        // The headlines rows differ only in letter case, so they also prove that the method name
        // is matched without regard to case.
        using var rpc = new RpcFixture();
        var calls = new List<string>();
        // This callback takes no status, so a refusal must leave it uncalled; the other two
        // receive false together with the message.
        rpc.Rpc.GetHeadlines(H_TYPE.LOBBY, _ => calls.Add("headlines"));
        rpc.Rpc.MobileVerification(REQUEST_TYPE.GET_OTP, "9876543210", null, (ok, m) => calls.Add($"mobile {ok} {m}"));
        rpc.Rpc.ValidateReferral("X", (ok, m) => calls.Add($"referral {ok} {m}"));
        // Counted after the three requests above, so any later difference comes from handling the
        // answer itself.
        var before = rpc.SentRpc().Count;

        rpc.Answer(method, null, status: false, message: message);

        // The empty currentgame message expects null, not an empty string: a row that normally
        // toasts stays silent when there is nothing to show.
        Assert.Equal(toast ? message : null, rpc.Toast);
        // Only the headlines row hides the data loader its request showed.
        Assert.Equal(method.ToLowerInvariant() != "getheadlines", rpc.DataLoaderShown);
        // For example, "Wrong OTP" for mobileverification must produce exactly "mobile False Wrong
        // OTP". Names without an arm expect an empty list, which also catches a callback run for
        // the wrong method.
        var expected = method.ToLowerInvariant() switch
        {
            "mobileverification" => [$"mobile False {message}"],
            "validatereferral" => [$"referral False {message}"],
            _ => Array.Empty<string>(),
        };
        Assert.Equal(expected, calls);
        // A refused contact query asks for nothing more.
        Assert.Equal(before, rpc.SentRpc().Count);
    }

    [Fact]
    public void A_refused_stake_list_still_gives_each_screen_its_empty_list_before_the_toast()
    {
        using var rpc = new RpcFixture();
        // Each entry keeps the toast as it stood when the callback ran, which is how the order of
        // callback and toast becomes visible.
        var paid = new List<(int Count, string? ToastAtCall)>();
        var free = new List<(int Count, string? ToastAtCall)>();
        rpc.Rpc.GetOnlineGameBetList(new OnlineGameBetReqModel(), l => paid.Add((l.Count, rpc.Toast)));
        rpc.Rpc.GetOnlineGameBetListFree(new OnlineGameBetReqModel(), l => free.Add((l.Count, rpc.Toast)));

        rpc.Answer("getonlinegamebetlist", null, status: false, message: "Lobby closed");
        // The null toast shows that the screen got its empty list first; the message appears only
        // after the callback returns.
        Assert.Equal([(0, (string?)null)], paid);
        Assert.Equal("Lobby closed", rpc.Toast);
        // The paid and free lists wait under separate method names, so refusing one leaves the
        // other's callback pending.
        Assert.Empty(free);

        rpc.Answer("getonlinegamebetlistfree", """[{"BetId":"b1","WinAmt":18,"BetAmt":10,"OnlinePlayer":"3"}]""");
        Assert.Equal(1, Assert.Single(free).Count);
        Assert.False(rpc.DataLoaderShown);
    }

    [Fact]
    public void Empty_records_and_lists_reach_their_callbacks()
    {
        using var rpc = new RpcFixture();
        UPITransInfo? upi = null;
        // Starts as "unset" so that a callback that never ran cannot pass for one that ran while
        // no toast was showing.
        string? toastAtUpi = "unset";
        List<GameDetails>? details = null;
        rpc.Rpc.GetUpiTransInfo([], r => { upi = r; toastAtUpi = rpc.Toast; });
        rpc.Rpc.GetGameWinDetails(GameWinType.PRIVATE, l => details = l);

        rpc.Answer("upitransinfo", null, status: false, message: "UPI is down");
        // A refusal with no data still hands over a record, with its fields unset, so the receiver
        // needs no null check on the record itself.
        Assert.NotNull(upi);
        Assert.Null(upi!.Url);
        Assert.Null(toastAtUpi);
        Assert.Equal("UPI is down", rpc.Toast);

        // Here the status is left at its default and only the data is missing; the callback gets
        // an empty list, not null.
        rpc.Answer("getgamewindetails", null);
        Assert.Empty(details!);
    }

    // ---------- stored callbacks and events ----------

    [Fact]
    public void Withdrawal_request_toasts_on_success_and_updates_coins_only_for_a_listening_screen()
    {
        using var rpc = new RpcFixture();
        // Nobody listens to the gift event yet, so the message is shown but the 10 coins in the
        // answer are not written: the profile still reads 50.
        rpc.Answer("withdrawalrequest", new UserCoinBalanceResModel { Coins = 10 }, message: "Gift claimed");
        Assert.Equal("Gift claimed", rpc.Toast);
        Assert.Equal(50, rpc.Prefs.GetUserProfile()!.Coins);

        var claimed = new List<double>();
        rpc.Rpc.EventDelegateClaimGiftRes += r => claimed.Add(r.Coins);
        // With a listener attached, the same kind of answer raises the event and stores the new
        // balance, 12.25.
        rpc.Answer("WithdrawalRequest", new UserCoinBalanceResModel { Coins = 12.25 }, message: "Gift claimed again");
        Assert.Equal([12.25], claimed);
        Assert.Equal(12.25, rpc.Prefs.GetUserProfile()!.Coins);
        Assert.Equal("Gift claimed again", rpc.Toast);

        rpc.Answer("withdrawalrequest", null, status: false, message: "Out of stock");
        Assert.Equal("Out of stock", rpc.Toast);
        // Still one entry, so the refusal showed its message without raising the event.
        Assert.Single(claimed);
    }

    [Fact]
    public void Balance_updates_keep_a_locked_profile_locked()
    {
        // The profile starts locked and with 1 coin, so both a lost lock and a missed balance
        // update would show.
        using var rpc = new RpcFixture(profile: """{"UserId":"u-17","Guid":"acct-key-guid","IsProfileLock":true,"Coins":1}""");
        UserCoinBalanceResModel? balance = null;
        var purchased = new List<double>();
        rpc.Rpc.EventUpdateCoinAfterPurchase += purchased.Add;
        rpc.Rpc.GetUserCoinBalance(b => balance = b);

        // One balance answer has three effects: it completes the pending request, raises the
        // purchase event and rewrites the stored coins.
        rpc.Answer("getusercoinbalanceguid", new UserCoinBalanceResModel { Coins = 99.75, WinCoin = 40 });
        Assert.Equal(99.75, balance!.Coins);
        Assert.Equal([99.75], purchased);
        var profile = rpc.Prefs.GetUserProfile()!;
        Assert.Equal(99.75, profile.Coins);
        // The answer sets no lock flag, so the balance has to be merged into the stored profile;
        // replacing the profile would drop the lock.
        Assert.True(profile.IsProfileLock);

        var changed = 0;
        rpc.Rpc.EventWithdrawAmount += () => changed++;
        // No conversion request was made in this test; the answer is handled by its name alone and
        // raises EventWithdrawAmount once.
        rpc.Answer("convertamount", new ConvertAmountResModel { Coins = 80, WinCoin = 5 }, message: "Converted");
        Assert.Equal((80, 5.0, true), (rpc.Prefs.GetUserProfile()!.Coins, rpc.Prefs.GetUserProfile()!.WinCoin, rpc.Prefs.GetUserProfile()!.IsProfileLock));
        Assert.Equal(1, changed);
    }

    [Fact]
    public void Withdrawal_and_conversion_answers_reach_their_events_and_a_refused_conversion_opens_the_message_dialog()
    {
        using var rpc = new RpcFixture();
        var withdrawn = new List<(double, string?)>();
        var converted = new List<string?>();
        rpc.Rpc.EventWithdrawRequestResponse += (c, m) => withdrawn.Add((c, m));
        rpc.Rpc.EventConvertRequestResponse += converted.Add;

        rpc.Answer("withdrawamountguid", new WithdrawAmountResModel { Coins = 30 }, message: "Request received");
        // The event carries both the new balance and the server's message, so showing the message
        // is left to the listener and no toast appears.
        Assert.Equal([(30.0, (string?)"Request received")], withdrawn);
        Assert.Equal(30, rpc.Prefs.GetUserProfile()!.Coins);
        Assert.Null(rpc.Toast);

        // A refused conversion is reported in a dialog in place of a toast, and the conversion
        // event is not raised.
        rpc.Answer("convertamount", null, status: false, message: "Not enough winnings");
        var dialog = rpc.App.Dialogs.InfoDialog;
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Equal(("Message", "Not enough winnings", "Ok"), (dialog.TxtTitle.Text, dialog.TxtMessage.Text, Ui.CaptionOf(dialog.BtnAction)));
        Assert.False(dialog.ImgIcon.Node.ActiveSelf);
        Assert.Empty(converted);
        Assert.Null(rpc.Toast);
    }

    [Fact]
    public void Contact_data_asks_for_the_game_rules_first_and_is_stored_when_present()
    {
        using var rpc = new RpcFixture();
        // Even an answer without data triggers the gamerules request, while the contact data reads
        // back with an empty BaseUrl instead of null.
        rpc.Answer("getcontactusdata", null);
        Assert.Equal(["gamerules"], rpc.SentMethods());
        Assert.Equal("", rpc.Prefs.GetContactUsData().BaseUrl);

        // The extra "Unknown" field must not stop the record from being read, and this second
        // answer asks for the rules again.
        rpc.Answer("getcontactusdata", """{"BaseUrl":"http://panel.test/","BrandName":"Kestrix","Unknown":1}""");
        Assert.Equal(["gamerules", "gamerules"], rpc.SentMethods());
        Assert.Equal("http://panel.test/", rpc.Prefs.GetContactUsData().BaseUrl);

        rpc.Answer("gamerules", """[{"GameMode":"CLASSIC","GameRules":"Roll a six to start."}]""");
        Assert.Equal("Roll a six to start.", Assert.Single(rpc.Prefs.GetGameRules()).GameRules);
    }

    [Fact]
    public void Server_lists_are_stored_as_sent_and_an_empty_banner_push_keeps_the_stored_banners()
    {
        using var rpc = new RpcFixture();
        rpc.Answer("banner_list", """[{"Id":"1","Url":"https://k.example/a","Img":"a.png"}]""");
        // A push without data must leave the list stored by the previous push in place, so one
        // banner is still found below.
        rpc.Answer("banner_list", null);
        Assert.Equal("a.png", Assert.Single(rpc.Prefs.GetBannerData()).Img);
        rpc.Answer("giftlist", """[{"Id":"g1","Name":"Mug","Pic":"mug.png","Cost":"100"}]""");
        Assert.Equal("Mug", Assert.Single(rpc.Prefs.GetGiftList()).Name);
    }

    [Fact]
    public void The_leaderboard_request_gets_both_its_answer_and_the_previous_months()
    {
        using var rpc = new RpcFixture();
        LeaderboardDataModel? current = null;
        List<LeaderBoardPrevious>? previous = null;
        // One request registers two callbacks, and each is completed by a separate answer with its
        // own method name.
        rpc.Rpc.GetLeaderBoardList([], r => current = r, l => previous = l);
        rpc.Answer("getleaderboardlist", """{"Img":"lb.png","Rules":"Top ten win","LeaderBoardData":[{"UserId":"u-1","Rank":1}]}""");
        rpc.Answer("getleaderboardlistprevious", """[{"Img":"p.png","MonthYear":"May 2025","Players":[]}]""");
        Assert.Equal(1, Assert.Single(current!.LeaderBoardData).Rank);
        Assert.Equal("May 2025", Assert.Single(previous!).MonthYear);
    }

    // ---------- flows ----------

    [Fact]
    public void An_accepted_login_stores_the_profile_reports_the_device_logs_in_on_the_hub_and_then_asks_for_a_running_game()
    {
        // Starts with no stored profile, so whatever is read back after the answer was put there
        // by the login.
        using var rpc = new RpcFixture(profile: null);
        // Must be set before the answer is fed in, because ConnectUser is sent while the answer is
        // handled and carries this id.
        rpc.App.Device.DeviceId = "dev-42";
        var logins = new List<UserProfileModel>();
        // Both callbacks add to one list, and the failure path adds a blank profile, so a single
        // "u-17" entry later proves success without failure.
        rpc.Rpc.LoginUser(new LoginReqModel { LoginId = "5550001111", Pin = "908172" }, logins.Add, () => logins.Add(new UserProfileModel()));

        rpc.Answer("loginuser", Answered);
        var stored = rpc.Prefs.GetUserProfile()!;
        // The PIN is taken out of the stored profile and kept under its own preference, while the
        // earnings go to the HUD data.
        Assert.Equal((UserType.Registered, "u-17", (string?)null), (stored.userType, stored.UserId, stored.Pin));
        Assert.Equal("908172", rpc.Prefs.GetUserPin());
        Assert.Equal("12.5", rpc.Prefs.GetHudData().Earnings);
        // The device report travels over HTTP and may finish after Answer returns, so the test
        // waits for it before reading the request.
        rpc.Until(() => !rpc.Http.Requests.IsEmpty, "the device report");
        Assert.Equal("http://panel.test/api/update-device-info", rpc.Http.Last.Url);
        Assert.Equal("u-17", rpc.Http.Last.Form["UserId"]);
        var actor = JsonDocument.Parse(Assert.Single(rpc.Net.Sent("ConnectUser"))).RootElement;
        Assert.Equal(("u-17", "dev-42"), (actor.GetProperty("UserId").GetString(), actor.GetProperty("DeviceId").GetString()));
        // Until the hub confirms the user, the caller is not told of the login and no running game
        // is asked for.
        Assert.Empty(logins);
        Assert.DoesNotContain("currentgame", rpc.SentMethods());

        // The hub's confirmation completes the login: the callback receives the stored user and
        // the currentgame request goes out with just the user id.
        rpc.Net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { Msg = "ok" });
        Assert.Contains("User Successfully connected!", rpc.Logs);
        Assert.Equal("u-17", Assert.Single(logins).UserId);
        Assert.Equal("""{"UserId":"u-17"}""", rpc.LastSent("currentgame").GetRawText());
        Assert.DoesNotContain(rpc.Logs, l => l.Contains("908172") || l.Contains("acct-key-guid"));
    }

    [Fact]
    public void A_hub_login_that_fails_after_the_login_answer_is_only_logged()
    {
        using var rpc = new RpcFixture(profile: null);
        var calls = 0;
        // Both callbacks raise the same counter, so zero proves that neither success nor failure
        // was reported.
        rpc.Rpc.LoginUser(new LoginReqModel(), _ => calls++, () => calls++);
        rpc.Answer("loginuser", Answered);
        rpc.Net.Receive(HubClientMethods.OnConnectUserFailed, new LobbyInfo { Msg = "no" });
        Assert.Contains("Failed to connect user!", rpc.Logs);
        Assert.Equal(0, calls);
        Assert.DoesNotContain("currentgame", rpc.SentMethods());
    }

    [Fact]
    public void A_refused_login_shows_the_message_before_telling_the_splash()
    {
        using var rpc = new RpcFixture();
        // Holds the toast as seen inside the failure callback. The order is the reverse of the
        // refused stake list: here the message is already showing when the callback runs.
        string? toastAtFailure = "unset";
        rpc.Rpc.LoginUser(new LoginReqModel(), _ => { }, () => toastAtFailure = rpc.Toast);
        rpc.Answer("loginuser", null, status: false, message: "Invalid login id or PIN.");
        Assert.Equal("Invalid login id or PIN.", toastAtFailure);
        // A refused login must not go on to the hub.
        Assert.Empty(rpc.Net.Sent("ConnectUser"));
    }

    [Fact]
    public void An_accepted_registration_calls_back_after_the_hub_login_and_asks_for_no_running_game()
    {
        using var rpc = new RpcFixture(profile: null);
        UserProfileModel? registered = null;
        rpc.Rpc.RegisterUser(new RegisterReqModel { LoginId = "google-1" }, p => registered = p);
        Assert.True(rpc.MessageLoaderShown);
        rpc.Answer("registeruser", Answered);
        // The loader goes as soon as the answer is handled, although the callback still waits for
        // the hub login.
        Assert.False(rpc.MessageLoaderShown);
        Assert.Null(registered);
        rpc.Net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo());
        Assert.Equal("u-17", registered!.UserId);
        // Unlike a login, a registration is not followed by a currentgame request, so the
        // registration stays the sole RPC sent.
        Assert.Equal(["registeruser"], rpc.SentMethods());
        // Waits for the HTTP report so that it has gone out before the fixture is disposed.
        rpc.Until(() => !rpc.Http.Requests.IsEmpty, "the device report");
    }

    [Fact]
    public void A_refused_registration_signs_out_erases_the_preferences_and_opens_login()
    {
        using var rpc = new RpcFixture();
        // Starting in the lobby makes the move to the login scene visible.
        rpc.App.LoadScene(Constant.SCENE_LOBBY);
        rpc.Prefs.SaveLoginCred(new LoginReqModel { LoginId = "x", Pin = "1" });
        var signedOut = 0;
        rpc.Rpc.GoogleSignOut = () => signedOut++;
        rpc.Answer("registeruser", null, status: false, message: "Only Google sign-in is offered.");
        // Runs a frame so that the requested scene change has taken effect before the scene is
        // checked.
        rpc.Net.Frame();
        Assert.Equal(1, signedOut);
        Assert.Null(rpc.Prefs.GetUserProfile());
        Assert.Null(rpc.Prefs.GetLoginCred());
        // Shows that the erasure reaches beyond the profile and credentials to other preferences.
        Assert.False(rpc.Prefs.GetDefaultSetting());
        Assert.Equal(Constant.SCENE_LOGIN, rpc.App.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("Only Google sign-in is offered.", rpc.Toast);
    }

    [Fact]
    public void A_profile_answer_stores_an_active_account_and_sends_a_deactivated_one_to_login()
    {
        using var rpc = new RpcFixture();
        rpc.App.LoadScene(Constant.SCENE_LOBBY);
        var updates = 0;
        UserProfileModel? got = null;
        rpc.Rpc.EventUserProfileUpdated += () => updates++;
        rpc.Rpc.GetProfile("u-17", p => got = p);
        rpc.Answer("GetProfile", Answered);
        Assert.Equal((1, "u-17"), (updates, got?.UserId));
        Assert.Equal(UserType.Registered, rpc.Prefs.GetUserProfile()!.userType);

        // Credentials are saved now so that the deactivated answer has something to erase.
        rpc.Prefs.SaveLoginCred(new LoginReqModel { LoginId = "5550001111", Pin = "908172" });
        // The deactivation is recognised from IsActive in the record, as the status argument keeps
        // its default. The message then serves as the toast on the login scene.
        rpc.Answer("getprofile", Answered.Replace("\"IsActive\":true", "\"IsActive\":false"), message: "Your account has been deactivated.");
        rpc.Net.Frame();
        Assert.Null(rpc.Prefs.GetUserProfile());
        Assert.Null(rpc.Prefs.GetLoginCred());
        Assert.Equal("Your account has been deactivated.", rpc.Toast);
        Assert.Equal(Constant.SCENE_LOGIN, rpc.App.Runtime.Scenes.ActiveSceneName);
        // Still 1 from the active answer: a deactivated profile does not raise the update event.
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_forced_logout_is_ignored_in_login_and_ends_the_session_anywhere_else()
    {
        using var rpc = new RpcFixture();
        rpc.Prefs.SaveLoginCred(new LoginReqModel { LoginId = "5550001111", Pin = "908172" });
        rpc.App.LoadScene(Constant.SCENE_LOGIN);
        // On the login scene the push is dropped before anything happens: no erasure, no toast and
        // not even the usual log line.
        rpc.Answer("n_logout", null, message: "You have been logged out.");
        Assert.NotNull(rpc.Prefs.GetUserProfile());
        Assert.Null(rpc.Toast);
        Assert.DoesNotContain(rpc.Logs, l => l.StartsWith("RpcController:::LOGOUT:::", StringComparison.Ordinal));

        // The same push in the game scene, now in upper case and with a false status, ends the
        // session, so neither difference prevents the logout.
        rpc.App.LoadScene(Constant.SCENE_GAME);
        rpc.Answer("N_LOGOUT", null, status: false, message: "You have been logged out.");
        rpc.Net.Frame();
        Assert.Null(rpc.Prefs.GetUserProfile());
        Assert.Null(rpc.Prefs.GetLoginCred());
        Assert.Equal("You have been logged out.", rpc.Toast);
        Assert.Equal(Constant.SCENE_LOGIN, rpc.App.Runtime.Scenes.ActiveSceneName);
        Assert.Contains("RpcController:::LOGOUT:::null", rpc.Logs);
    }

    [Theory]
    [InlineData("LoginId", null)]
    [InlineData("MobNo", "9876500000")]
    public void A_changed_pin_reaches_the_profile_and_the_stored_login(string storedBy, string? answeredMobile)
    {
        // The credentials hold either a login id or a mobile number. The new PIN must be stored in
        // both cases without filling in the field that was empty.
        using var rpc = new RpcFixture();
        rpc.Prefs.SaveLoginCred(storedBy == "LoginId"
            ? new LoginReqModel { LoginId = "5550001111", Pin = "908172" }
            : new LoginReqModel { MobNo = "9876511111", Pin = "908172" });
        ChangePinResModel? changed = null;
        rpc.Rpc.PinChange(new ChangePinReqModel { UserId = "u-17", CurrentPin = "908172", NewPin = "112233" }, r => changed = r);
        rpc.Answer("pinchange", new ChangePinResModel { Pin = "112233", MobNo = answeredMobile, UserId = "u-17" });

        Assert.Equal("112233", changed!.Pin);
        Assert.Equal("112233", rpc.Prefs.GetUserPin());
        var credentials = rpc.Prefs.GetLoginCred()!;
        Assert.Equal("112233", credentials.Pin);
        Assert.Equal(storedBy == "LoginId" ? "5550001111" : null, credentials.LoginId);
        // With a stored mobile number, the number in the answer replaces it: the one ending in
        // 11111 becomes the one ending in 00000.
        Assert.Equal(storedBy == "LoginId" ? null : answeredMobile, credentials.MobNo);
        Assert.False(rpc.MessageLoaderShown);
    }

    [Fact]
    public void An_edit_that_locks_the_profile_passes_on_the_stored_banners_once()
    {
        using var rpc = new RpcFixture();
        // Banners are stored first because the edit answer brings none; the handler can receive
        // only what is already in the preferences.
        rpc.Prefs.SetBannerData("""[{"Id":"7","Url":"u","Img":"i.png"}]""");
        var banners = new List<int>();
        var edits = new List<EditProfileResModel>();
        // A named local function rather than a lambda, so that the very same handler can be
        // removed in the finally block even when an assertion fails.
        void OnBanners(List<BannerDataModel> l) => banners.Add(l.Count);
        rpc.Rpc.OnBannerResponse += OnBanners;
        try
        {
            rpc.Rpc.EventDelegateEditProfile += edits.Add;
            var locked = new EditProfileResModel { UserId = "u-17", UName = "Asha K", StateId = "MH", PPic = "3", IsProfileLock = true };
            rpc.Answer("editprofileguid", locked);
            // The first answer turns the lock on and passes on the banners. The second finds the
            // profile already locked, so it raises the edit event but not the banner event.
            rpc.Answer("editprofileguid", locked);
            Assert.Equal([1], banners);
            Assert.Equal(2, edits.Count);
            var profile = rpc.Prefs.GetUserProfile()!;
            Assert.Equal(("Asha K", "MH", "3", true), (profile.UName, profile.StateId, profile.PPic, profile.IsProfileLock));
        }
        finally
        {
            rpc.Rpc.OnBannerResponse -= OnBanners;
        }
    }

    [Fact]
    public void Approved_kyc_marks_the_profile_once()
    {
        using var rpc = new RpcFixture();
        var records = new List<KycModel>();
        rpc.Rpc.GetKycData(records.Add);
        rpc.Answer("getkycdata", new KycModel { UserId = "u-17", KycStatus = "Pending" });
        Assert.False(rpc.Prefs.GetUserProfile()!.IsKYC);

        rpc.Answer("getkycdata", new KycModel { UserId = "u-17", KycStatus = "Approved" });
        Assert.True(rpc.Prefs.GetUserProfile()!.IsKYC);
        // Counted after the approval was stored, so an equal count later proves that a repeated
        // approval does not write the profile again.
        var writes = rpc.App.Settings.Writes.Count(k => k == Constant.PK_USER_PROFILE);
        rpc.Answer("getkycdata", new KycModel { UserId = "u-17", KycStatus = "APPROVED" });
        Assert.Equal(writes, rpc.App.Settings.Writes.Count(k => k == Constant.PK_USER_PROFILE));

        // Missing data still yields a record, whose status is null; a null record would make the
        // Select below throw.
        rpc.Answer("getkycdata", null);
        Assert.Equal(["Pending", "Approved", "APPROVED", null], records.Select(r => r.KycStatus));
    }

    /// <summary>
    /// The room name decides the game type. Ten characters or fewer, as in "4711", give a private
    /// game, eleven give an online one, and a null or empty name counts as online. The first two
    /// rows pin the boundary.
    /// </summary>
    [Theory]
    [InlineData("1234567890", GameType.PRIVATE)]
    [InlineData("12345678901", GameType.ONLINE)]
    [InlineData("4711", GameType.PRIVATE)]
    [InlineData(null, GameType.ONLINE)]
    [InlineData("", GameType.ONLINE)]
    public void A_running_game_builds_its_table_and_opens_the_game(string? roomName, GameType type)
    {
        using var rpc = new RpcFixture();
        rpc.App.LoadScene(Constant.SCENE_LOBBY);
        // The pin colour comes from the player's own setting, since the answer carries none.
        rpc.Prefs.Store.SetInt(Constant.KEY_PIN_COLOR, (int)PinColor.yellow);
        rpc.Answer("currentgame", new CurrentGameDataModel
        {
            RoomName = roomName, LobbyId = "L1", RoomId = "R1", MaxPlayer = 2, Bet = 25, gameMode = GameMode.TURBO,
            PluginUrl = "game2.test:5001", TId = "T-9", LobbyName = "turbo-25", IsSearchingEnable = true,
        });
        rpc.Net.Frame();
        Assert.Equal(Constant.SCENE_GAME, rpc.App.Runtime.Scenes.ActiveSceneName);
        var table = rpc.Prefs.GetTableInfo()!;
        Assert.Equal(type, table.gameType);
        // The table is marked as joining a room but not as a new joiner, because the player
        // returns to a game already under way.
        Assert.Equal((GameMode.TURBO, PinColor.yellow, true, false, 2, 25.0), (table.gameMode, table.pinColor, table.IsJoinRoom, table.IsNewJoiner, table.MaxPlayer, table.BetAmount));
        Assert.Equal(("L1", "R1", roomName, "turbo-25", "game2.test:5001", "T-9", true),
            (table.LobbyId, table.RoomId, table.RoomName, table.LobbyName, table.PluginUrl, table.TId, table.IsSearchingEnable));
        // These three values are not in the answer; they are set while the table is built.
        Assert.Equal(("LudoPlugin", 120, 360), (table.Plugin, table.PlayerTTL, table.RoomTTL));
        // The answer's TId is stored twice, in the table and as the current tournament id.
        Assert.Equal("T-9", rpc.Prefs.GetTournamentId());
    }

    /// <summary>
    /// The lobby and room ids are both required: the rows leave out one, the other, and then both,
    /// with empty strings as well as null.
    /// </summary>
    [Theory]
    [InlineData("L1", "")]
    [InlineData("", "R1")]
    [InlineData(null, null)]
    public void A_running_game_without_its_lobby_or_room_changes_nothing(string? lobbyId, string? roomId)
    {
        using var rpc = new RpcFixture();
        rpc.App.LoadScene(Constant.SCENE_LOBBY);
        rpc.Answer("currentgame", new CurrentGameDataModel { RoomName = "1234", LobbyId = lobbyId, RoomId = roomId });
        // An answer with no record at all must be as harmless as one without ids.
        rpc.Answer("currentgame", null);
        rpc.Net.Frame();
        Assert.Equal(Constant.SCENE_LOBBY, rpc.App.Runtime.Scenes.ActiveSceneName);
        Assert.Null(rpc.Prefs.GetTableInfo());
        Assert.Null(rpc.Toast);
    }

    // ---------- faults ----------

    [Fact]
    public void An_answer_without_a_name_or_with_an_unreadable_record_is_logged_and_the_loader_goes()
    {
        using var rpc = new RpcFixture();
        var got = 0;
        rpc.Rpc.GetWithdrawalList(_ => got++);
        rpc.Answer("", null);
        Assert.Contains("Something went wrong please check RPC response data", rpc.Logs);

        // An object where a list is expected cannot be read. The callback is skipped, the error is
        // logged, and the loader shown by the request still has to go.
        rpc.Answer("withdrawallist", """{"not":"a list"}""");
        Assert.Equal(0, got);
        Assert.False(rpc.DataLoaderShown);
        Assert.Contains(rpc.Logs, l => l.StartsWith("Please check the error::", StringComparison.Ordinal));

        // Neither an unknown name nor a catalogue name without a row may disturb the player with a
        // toast.
        rpc.Answer("nosuchrpc", null);
        rpc.Answer("updatefcmtoken", null);
        Assert.Null(rpc.Toast);
    }

    [Fact]
    public void Every_name_of_the_catalogue_has_a_row_or_is_known_to_have_none()
    {
        using var rpc = new RpcFixture();
        // Reads the names by reflection from the public fields of RPC, so a newly added name is
        // checked without touching this test.
        var names = typeof(RPC).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();
        var withoutRow = new[] { RPC.UPDATE_FCM_TOKEN, RPC.GET_SHOP_PLAN, RPC.GET_GAME_INFO, RPC.UPDATE_USER_PEER, RPC.SEND_CHAT_MESSAGE, RPC.SEND_EMOJI };
        // A new name must get a row or be added to the list above, and a listed name that gains a
        // row must be removed from it; otherwise this fails. Both sides are sorted because a set
        // promises no order.
        Assert.Equal(names.Except(withoutRow).Order(), rpc.Rpc.HandledNames.Order());
    }

    [Fact]
    public void Answer_lines_carry_the_tag_and_no_secret()
    {
        using var rpc = new RpcFixture();
        rpc.Answer("loginuser", Answered);
        rpc.Answer("getkycdata", new KycModel { UserId = "u-17", Guid = "acct-key-guid", KycStatus = "Pending" });
        // The login id is masked down to its last four characters, while the user id in the next
        // line stays readable for tracing.
        Assert.Contains(rpc.Logs, l => l.StartsWith("RpcController:::LOGIN_USER:::{\"LoginId\":\"***1111\"", StringComparison.Ordinal));
        Assert.Contains(rpc.Logs, l => l.StartsWith("RpcController:::GET_KYC_DATA:::{\"UserId\":\"u-17\"", StringComparison.Ordinal));
        Assert.DoesNotContain(rpc.Logs, l => l.Contains("908172") || l.Contains("acct-key-guid"));
        // Masking applies to the log text alone: the stored profile must keep the full Guid.
        Assert.Equal("acct-key-guid", rpc.Prefs.GetUserProfile()!.Guid);
    }
}
