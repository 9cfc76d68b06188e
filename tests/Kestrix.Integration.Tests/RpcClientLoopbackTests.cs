/*
 * Runs the client app's request code against a real development server in the same process and
 * compares both sides. Each test starts its own server, attaches one or more RpcClient instances
 * and brings them up through StartUpAsync before logging in. Requests go through Ask, which turns
 * a callback into an awaited value, while the server's Operator plays the back office: crediting,
 * approving, logging out, switching maintenance on. Expected values are checked in the callback
 * results, the stored profile, the toast, the active scene and the logs.
 */
using Kestrix.App;
using Kestrix.Protocol;
using Kestrix.Server.Domain;

namespace Kestrix.Integration.Tests;

/// <summary>
/// The app's own RPC, form-post and tournament API code against the development server over loopback: the
/// requests as the screens make them, the answers through the dispatchers into the stored profile and callbacks.
/// </summary>
public class RpcClientLoopbackTests
{
    /// <summary>
    /// Each server gets one running and one finished tournament, so a list of live ones must leave
    /// something out.
    /// </summary>
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(catalogue: true, configure: s =>
    {
        // One clock reading serves both entries: T-live runs from an hour ago until two hours from
        // now, and T-over ended four hours ago.
        var now = DateTime.UtcNow;
        s.Catalogue.Tournaments =
        [
            new TournamentSetting { TId = "T-live", EntryFee = 10, PrizePool = 1000, FirstPrize = 400, StartTime = now.AddHours(-1), EndTime = now.AddHours(2) },
            new TournamentSetting { TId = "T-over", EntryFee = 10, PrizePool = 100, FirstPrize = 40, StartTime = now.AddHours(-5), EndTime = now.AddHours(-4) },
        ];
    });

    /// <summary>The start-up's first steps: connect, ask for the contact data (which asks for the rules).</summary>
    private static async Task StartUpAsync(RpcClient client)
    {
        // The connection comes first because the RPC requests travel over it.
        await client.Hub.ConnectAsync();
        client.Rpc.GetContactUsData();
        // Both answers are awaited: the contact data sets the API address that the tournament
        // calls use later, and the rules come from a follow-up request that may finish after it.
        await client.Until(() => client.Prefs.GetContactUsData().BaseUrl is { Length: > 0 } && client.Prefs.GetGameRules().Count > 0,
            "the contact data and the game rules");
    }

    /// <summary>A registration as the login dialog makes it; the stored login is what the dialog keeps.</summary>
    private static async Task<UserProfileModel> RegisterAsync(RpcClient client, string google)
    {
        // The identity token is signed by the test server's own token source for the same id that
        // goes into LoginId, so the two agree.
        var profile = await client.Ask<UserProfileModel>(done => client.Rpc.RegisterUser(
            new RegisterReqModel
            {
                LoginId = google, UName = "Asha", Email = google + "@example.com", DeviceId = "device-1", IdToken = client.Server.Tokens.Sign(google),
            }, done), "the registration");
        // The PIN is taken from the registration answer. The forced logout test relies on this
        // save: its check that the login is gone would mean nothing had none been stored.
        client.Prefs.SaveLoginCred(new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin });
        return profile;
    }

    /// <summary>
    /// The sections build on each other: the account key from registration goes into the KYC and
    /// UPI forms, the approved UPI address receives the withdrawal, and the balance read early on
    /// is the base for the later sums. Moving or removing a step changes the figures expected
    /// further down.
    /// </summary>
    [Fact]
    public async Task Registration_silent_login_balance_stakes_private_table_kyc_withdrawal_and_cancel_and_tournaments_from_client_code()
    {
        await using var server = await StartAsync();
        LoginReqModel credentials;
        string userId;
        string? accountKey;
        // The block disposes the first client before the second one starts, so only the user id,
        // account key and credentials carry over.
        using (var first = new RpcClient(server))
        {
            await StartUpAsync(first);
            Assert.Equal(server.Address + "/", first.Prefs.GetContactUsData().BaseUrl);
            // The API address is derived from the contact data just received, and the tournament
            // calls near the end depend on it.
            Assert.Equal(server.Address + "/api/method", first.Hub.Manager.APIBaseURL);

            var registered = await RegisterAsync(first, "google-42");
            userId = registered.UserId!;
            accountKey = registered.Guid;
            var stored = first.Prefs.GetUserProfile()!;
            // The stored profile must hold no PIN; the next check finds it through GetUserPin
            // instead.
            Assert.Equal((UserType.Registered, userId, (string?)null), (stored.userType, stored.UserId, stored.Pin));
            Assert.Equal(registered.Pin, first.Prefs.GetUserPin());
            // By the time the registration callback has run, the hub must already know a
            // connection for this user.
            Assert.NotNull(server.Host.Hub.ConnectionOf(userId));
            await first.Until(() => first.Logs.Any(l => l.Contains("device report answered True", StringComparison.Ordinal)), "the device report");
            credentials = first.Prefs.GetLoginCred()!;
        }

        // The next start: the stored login, silently, on a new connection.
        using var client = new RpcClient(server);
        // A new RpcClient resets the stored profile, so the saved login is handed over explicitly.
        client.Prefs.SaveLoginCred(credentials);
        await StartUpAsync(client);
        // The refusal callback would lower this counter, so the 0 checked below shows that it did
        // not run.
        var sessions = 0;
        var login = await client.Ask<UserProfileModel>(done => client.Rpc.LoginUser(client.Prefs.GetLoginCred()!, done, () => sessions--), "the silent login");
        Assert.Equal(userId, login.UserId);
        Assert.Equal(0, sessions);
        // No game is running: the currentgame answer is a quiet refusal.
        await client.Until(() => client.Logs.Any(l => l.StartsWith("RpcController:::CURRENT_GAME:::", StringComparison.Ordinal)), "the currentgame answer");
        Assert.Null(client.Toast);
        Assert.NotNull(server.Host.Hub.ConnectionOf(userId));
        // The log belongs to this client alone, so a count of 1 means this login produced its own
        // device report.
        await client.Until(() => client.Logs.Count(l => l.Contains("device report answered True", StringComparison.Ordinal)) == 1, "the device report");

        // Balance: the server's figures reach the callback and the stored profile.
        var bonus = await client.Ask<UserCoinBalanceResModel>(done => client.Rpc.GetUserCoinBalance(done), "the first balance");
        Assert.Equal(userId, bonus.UserId);
        Assert.True(server.Host.Domain.Operator.Credit(userId, "50", "DEPOSIT").Ok);
        var balance = await client.Ask<UserCoinBalanceResModel>(done => client.Rpc.GetUserCoinBalance(done), "the balance");
        Assert.Equal(bonus.Coins + 50, balance.Coins);
        Assert.Equal(balance.Coins, client.Prefs.GetUserProfile()!.Coins);

        // A stake list and a private table code.
        var stakes = await client.Ask<List<OnlineGameBetResModel>>(done => client.Rpc.GetOnlineGameBetList(
            new OnlineGameBetReqModel { UserId = userId, Lobby = "ONLINE_CLASSIC_2", Players = 2 }, done), "the stake list");
        Assert.NotEmpty(stakes);
        Assert.All(stakes, s => Assert.True(s.BetAmt > 0 && s.WinAmt > s.BetAmt));
        // A refused request still runs its callback, with an empty list, so Ask completes; the
        // reason shows up in the toast.
        var refusedStakes = await client.Ask<List<OnlineGameBetResModel>>(done => client.Rpc.GetOnlineGameBetList(
            new OnlineGameBetReqModel { UserId = userId, Lobby = "NO_SUCH_LOBBY", Players = 2 }, done), "the refused stake list");
        Assert.Empty(refusedStakes);
        Assert.Equal("Unknown lobby.", client.Toast);
        var table = await client.Ask<CreatePvtTblResModel>(done => client.Rpc.CreatePrivateTable(
            new CreatePvtTblReqModel { UserId = userId, BetAmount = 10, Players = 2, Game = "Ludo", GameMode = "CLASSIC" }, done), "the private table");
        Assert.Matches("^[0-9]{1,10}$", table.TblId);
        var info = await client.Ask<PvtTblInfoModel>(done => client.Rpc.GetPrivateTable(table.TblId, done), "the private table's details");
        Assert.Equal(table.TblId, info.TblId);

        // KYC through the control panel's form, decided by the operator, read back by RPC.
        var submitted = await client.Ask<RpcResponseModel>(done => client.Rpc.KycApi(done, client.Fail,
            new KycModel { UserId = userId, Guid = accountKey, PanName = "Asha Rao", PanNo = "ABCDE1234F" }), "the PAN verification");
        Assert.True(submitted.Status, submitted.Message);
        var pending = await client.Ask<KycModel>(done => client.Rpc.GetKycData(done), "the KYC record");
        Assert.Equal("PENDING", pending.KycStatus?.ToUpperInvariant());
        // The decision is made on the server; the client learns of it through the next request.
        Assert.True(server.Host.Domain.Operator.DecideKyc(userId, approve: true).Ok);
        // The returned record is dropped: the request is made for its effect on the stored
        // profile, whose IsKYC flag is read next.
        await client.Ask<KycModel>(done => client.Rpc.GetKycData(done), "the approved KYC record");
        Assert.True(client.Prefs.GetUserProfile()!.IsKYC);

        // A UPI address, approved, and winnings to take out.
        var upi = await client.Ask<RpcResponseModel>(done => client.Rpc.UpiVerificationApi(done, client.Fail,
            new UpiRequest { userId = userId, guid = accountKey, name = "Asha Rao", vpa = "asha@okbank" }), "the UPI verification");
        Assert.True(upi.Status, upi.Message);
        Assert.True(server.Host.Domain.Operator.DecidePayoutAccount(userId, "UPI", approve: true).Ok);
        // Credited as winnings, unlike the deposit of 50 earlier; the check after the cancel
        // depends on that difference.
        Assert.True(server.Host.Domain.Operator.Credit(userId, "500", "WINNING").Ok);

        // The withdrawal request and its cancel.
        var withdrawn = await client.Ask<(double Coins, string? Message)>(done =>
        {
            void OnWithdrawn(double coins, string? message)
            {
                client.Rpc.EventWithdrawRequestResponse -= OnWithdrawn;
                done((coins, message));
            }
            client.Rpc.EventWithdrawRequestResponse += OnWithdrawn;
            client.Rpc.WithdrawAmount(new WithdrawAmountReqModel { UserId = userId, Type = "UPI", Upi = "asha@okbank", Amount = "200" });
        }, "the withdrawal");
        // With a balance of 50, for instance, crediting 500 and withdrawing 200 leaves 350: the
        // amount is taken off at the request, while its entry is still pending.
        Assert.Equal(balance.Coins + 500 - 200, withdrawn.Coins);
        Assert.Equal(withdrawn.Coins, client.Prefs.GetUserProfile()!.Coins);
        var history = await client.Ask<List<WithdrawHistoryModel>>(done => client.Rpc.GetWithdrawalList(done), "the withdrawal history");
        var request = Assert.Single(history);
        Assert.Equal("Pending", request.Action);
        // The id comes from the history entry, and the answer must name that same id with its new
        // state.
        var cancelled = await client.Ask<WithdrawHistoryModel>(done => client.Rpc.WithdrawCancel(request.Id, done), "the cancel");
        Assert.Equal((request.Id, "Cancelled"), (cancelled.Id, cancelled.Action));
        var after = await client.Ask<UserCoinBalanceResModel>(done => client.Rpc.GetUserCoinBalance(done), "the balance after the cancel");
        // The cancel returns the 200 to where it came from: the total is back at the earlier
        // balance plus 500, and the winnings are back at the full 500.
        Assert.Equal((balance.Coins + 500, 500.0), (after.Coins, after.WinCoin));

        // The live tournaments through the sealed API, at the address the contact data set.
        var live = await client.Ask<List<TournamentLiveDataModel>?>(done => client.Api.GetLiveTournamentList(done), "the live tournaments");
        // T-over is missing because its end time has passed.
        Assert.Equal(["T-live"], live!.Select(t => t.TId));
        var details = await client.Ask<TournamentDetailsModel?>(done => client.Api.GetTournamentDetails("T-live", IsLive: true, done), "the tournament details");
        Assert.Equal("T-live", details!.TId);

        // Nothing secret reached a log line on either side.
        Assert.DoesNotContain(client.Logs.Concat(server.Log.Lines), l => l.Contains(accountKey!) || l.Contains($"\"{credentials.Pin}\""));
    }

    /// <summary>
    /// A second client on another device tries the account that the first one registered, so its
    /// log and toast start without traces of the successful registration.
    /// </summary>
    [Fact]
    public async Task A_wrong_pin_is_refused_with_the_servers_message_and_no_hub_login()
    {
        await using var server = await StartAsync();
        using var client = new RpcClient(server);
        await StartUpAsync(client);
        var registered = await RegisterAsync(client, "google-8");
        using var again = new RpcClient(server, deviceId: "device-2");
        await StartUpAsync(again);
        var failed = false;
        // Picks a PIN that is certain to differ: 000000, or 111111 when the account happens to
        // have 000000.
        var wrongPin = registered.Pin == "000000" ? "111111" : "000000";
        again.Rpc.LoginUser(new LoginReqModel { LoginId = registered.LoginId, Pin = wrongPin }, _ => again.Fail("accepted"), () => failed = true);
        // The wait also ends if the wrong PIN is accepted, so that case fails on the next line
        // with its own message and not as a timeout.
        await again.Until(() => failed || again.Failures.Count > 0, "the refusal");
        Assert.Empty(again.Failures);
        Assert.Equal("Invalid login id or PIN.", again.Toast);
        // The client logs its hub login under this prefix, so its absence shows that the refusal
        // stopped the sequence before that step.
        Assert.DoesNotContain(again.Logs, l => l.StartsWith("ConnectUser:::", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers two ways of losing a session: a logout that the server pushes to the client, and a
    /// deactivation that the client discovers when it next asks for the profile.
    /// </summary>
    [Fact]
    public async Task The_operator_logging_a_player_out_and_deactivating_the_account_end_the_session()
    {
        await using var server = await StartAsync();
        using var client = new RpcClient(server);
        await StartUpAsync(client);
        var registered = await RegisterAsync(client, "google-9");
        // The client is moved to the lobby first; if the login scene were already active, the wait
        // below could end before the logout had arrived.
        client.Hub.Runtime.Scenes.Load(Constant.SCENE_LOBBY);
        client.Hub.Driver.Frame();

        Assert.True(server.Host.Domain.Operator.ForceLogout(registered.UserId!).Ok);
        await client.Until(() => client.Hub.Runtime.Scenes.ActiveSceneName == Constant.SCENE_LOGIN, "the forced logout");
        // The saved login has to go along with the profile, otherwise the next start could
        // silently log the player in again. The login below therefore uses the credentials kept in
        // registered.
        Assert.Null(client.Prefs.GetUserProfile());
        Assert.Null(client.Prefs.GetLoginCred());
        Assert.Equal(OperatorCommands.LogoutMessage, client.Toast);

        // Back in: a fresh login, then the account is deactivated and the next profile refresh says so.
        var profile = await client.Ask<UserProfileModel>(done => client.Rpc.LoginUser(
            new LoginReqModel { LoginId = registered.LoginId, Pin = registered.Pin }, done, () => client.Fail("refused")), "the login");
        client.Hub.Runtime.Scenes.Load(Constant.SCENE_LOBBY);
        await client.Until(() => client.Hub.Runtime.Scenes.ActiveSceneName == Constant.SCENE_LOBBY, "the lobby");
        // Deactivating is followed by a profile request, whose refusal is what sends the client
        // back to login.
        Assert.True(server.Host.Domain.Operator.Deactivate(profile.UserId!).Ok);
        client.Rpc.GetProfile(profile.UserId, _ => client.Fail("a deactivated profile was taken"));
        // Scene and profile are awaited together, since one may change before the other.
        await client.Until(() => client.Hub.Runtime.Scenes.ActiveSceneName == Constant.SCENE_LOGIN && client.Prefs.GetUserProfile() == null,
            "the deactivated account's return to login");
        // Checked last, so that it also catches a profile callback that ran while the test was
        // waiting for the scene.
        Assert.Empty(client.Failures);
    }

    [Fact]
    public async Task The_maintenance_check_reads_the_servers_answer()
    {
        await using var server = await StartAsync();
        using var client = new RpcClient(server);
        // The callback delivers two values while Ask returns one, so they are packed into a tuple.
        var answers = await client.Ask<(RpcResponseModel Envelope, MaintenanceUpdateModel? Record)>(
            done => client.Rpc.CheckForMaintenanceAndUpdateApi((e, m) => done((e, m)), client.Fail), "the maintenance answer");
        Assert.True(answers.Envelope.Status);
        // Without maintenance the record still arrives and carries the app version; only its
        // maintenance part is null.
        Assert.Null(answers.Record!.MaintenanceModel);
        Assert.NotNull(answers.Record.ActiveAppVersion);

        Assert.True(server.Host.Domain.Operator.MaintenanceOn("Back at six", blocking: true).Ok);
        // The same client asks again and must see the new state, so an answer remembered from the
        // first request would fail here. The operator's blocking flag arrives as IsForefull.
        var during = await client.Ask<MaintenanceUpdateModel?>(
            done => client.Rpc.CheckForMaintenanceAndUpdateApi((_, m) => done(m), client.Fail), "the maintenance answer");
        Assert.Equal(("Back at six", true), (during!.MaintenanceModel!.Msg, during.MaintenanceModel.IsForefull));
    }
}
