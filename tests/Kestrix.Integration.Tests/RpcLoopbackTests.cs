/*
 * Starts the development server in the test process and drives it over loopback as a client would,
 * checking what comes back through the hub and over HTTP. RegisterAsync obtains an account on a
 * connection that is closed before it returns, so a test's own client begins without a login. From
 * there CallAsync pairs RPC envelopes with their answers, PanelAsync posts control panel forms and
 * AdminAsync plays the operator. The steps inside a test build on one another: balances, approvals
 * and ids made early are what later asserts count on. TempFolder gives a test that needs a
 * database on disk a place of its own.
 */
using System.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain;

namespace Kestrix.Integration.Tests;

/// <summary>A folder removed with everything in it when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// A fresh Guid per instance keeps tests that run side by side out of each other's database.
    /// System.IO.Path is written out because this property hides the class name here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrix-integration", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open after they are disposed, and
        // an open file stops the delete on Windows. The call empties the pools of the whole
        // process, not just those for this folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // An IOException, such as a file still in use, is swallowed so that cleanup cannot
            // fail a test that passed; the folder then stays behind. Other exception types still
            // surface.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Accounts, money, tables and tournaments of the development server, reached from the client over loopback:
/// sealed RPC envelopes through the hub client, the control panel's form posts and the sealed tournament API.
/// </summary>
public class RpcLoopbackTests
{
    /// <summary>
    /// Used on both ends: the first test puts it in the server's catalogue settings and AdminAsync
    /// sends it as a header, so both must go on using the same string.
    /// </summary>
    private const string AdminKey = "loopback-admin-key";

    /// <summary>Registers a Google identity from a peer connection of its own and returns the profile the server issued.</summary>
    internal static async Task<UserProfileModel> RegisterAsync(TestServer server, string google, string deviceId)
    {
        await using var peer = new RawPeer(server.HostAndPort);
        await peer.StartAsync();
        // The id token is signed by the test server's own token helper for the same name that is
        // sent as LoginId, so no outside sign-in service takes part.
        var answer = await peer.CallAsync(RPC.REGISTER_USER, new RegisterReqModel { LoginId = google, UName = google, DeviceId = deviceId, IdToken = server.Tokens.Sign(google) });
        Assert.True(answer.Status, answer.Message);
        return KestrixJson.ReadData<UserProfileModel>(answer.Data)!;
    }

    /// <summary>Sends one RPC envelope as the app does (Type RPC, the active room, ActionCode 0) and waits for its answer.</summary>
    private static async Task<BaseDataModel> CallAsync(HubClient client, string method, object? data)
    {
        // Counted before sending, because earlier answers to the same method stay in the list.
        // With one balance answer already there, the wait ends at two; checking for mere presence
        // would return the old one. Answers are matched by method alone, so two calls of one
        // method must not overlap.
        var before = client.Envelopes.Count(e => Answers(e, method));
        client.Manager.RaiseEvent(method, data, 0, RequestType.RPC);
        await client.Until(() => client.Envelopes.Count(e => Answers(e, method)) > before, "the " + method + " answer");
        return client.Envelopes.Last(e => Answers(e, method));
    }

    /// <summary>
    /// Method names are compared without regard to case, so the answer may spell the name
    /// differently from the request.
    /// </summary>
    private static bool Answers(BaseDataModel envelope, string method) =>
        envelope.Type == RequestType.RPC && string.Equals(envelope.Method, method, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Runs an operator command as a form post and fails the test on a non-success status, with the
    /// response body in the message, since later steps depend on the command having worked.
    /// </summary>
    private static async Task AdminAsync(HttpClient http, TestServer server, string command, params (string Name, string Value)[] args)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Address + "/admin/" + command)
        {
            Content = new FormUrlEncodedContent(args.Select(a => KeyValuePair.Create(a.Name, a.Value))),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"admin {command}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// Returns the panel's answer without judging it: HTTP 200 is demanded here, while a refusal
    /// travels in Status and is left to the caller. A null field is posted as an empty string. The
    /// path is appended as it is, so baseUrl has to end with a slash.
    /// </summary>
    private static async Task<RpcResponseModel> PanelAsync(HttpClient http, string baseUrl, string path, params (string Name, string? Value)[] fields)
    {
        using var response = await http.PostAsync(baseUrl + path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value ?? ""))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return KestrixJson.Deserialize<RpcResponseModel>(await response.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task Register_login_hub_login_balance_private_table_withdrawal_and_its_cancel_over_loopback()
    {
        await using var server = await TestServer.StartAsync(catalogue: true, configure: s => s.Catalogue.AdminKey = AdminKey);
        using var http = new HttpClient();
        var profile = await RegisterAsync(server, "google-42", "device-1");
        var userId = profile.UserId!;
        // The account's id and Guid go along with both balance calls below, which differ in
        // whether the connection has logged in.
        var key = new Dictionary<string, string?> { ["UserId"] = userId, ["Guid"] = profile.Guid };

        // The silent login of the app's start: login id and PIN on the app's connection, then the hub login.
        using var client = new HubClient(server.HostAndPort, userId: userId, deviceId: "device-1");
        await client.ConnectAsync();
        // Registration happened on another connection, so the right id and Guid are not enough
        // here: the server still asks for a login first.
        Assert.Equal(Server.Domain.Rpc.RpcCatalogue.LoginFirst, (await CallAsync(client, RPC.GET_USER_COIN_BALANCE, key)).Message);
        await using var stranger = new RawPeer(server.HostAndPort);
        await stranger.StartAsync();
        Assert.False(await stranger.LoginAsync(userId, "device-9", vouch: false));

        // This has to precede the hub login two lines down, which is accepted on a connection that
        // has already passed the RPC login.
        var login = await CallAsync(client, RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin, DeviceId = "device-1" });
        Assert.True(login.Status, login.Message);
        Assert.True(await client.LoginAsync(userId, vouch: false));
        // A connection that never logged in gets no hub login, not even from the same device while the user's is alive.
        Assert.False(await stranger.LoginAsync(userId, "device-1", vouch: false));
        // The refused attempts of the stranger have not removed the user's own entry from the hub.
        Assert.NotNull(server.Host.Hub.ConnectionOf(userId));

        var balance = await CallAsync(client, RPC.GET_USER_COIN_BALANCE, key);
        Assert.True(balance.Status, balance.Message);
        Assert.Equal((userId, 0.0), (KestrixJson.ReadData<UserCoinBalanceResModel>(balance.Data)!.UserId, KestrixJson.ReadData<UserCoinBalanceResModel>(balance.Data)!.Coins));

        // Coins arrive by the operator; a private table takes a stake the player has.
        await AdminAsync(http, server, "credit", ("user", userId), ("amount", "50"), ("pocket", "DEPOSIT"));
        // The stake of 10 is covered by the 50 just credited. Creating the table does not deduct
        // it, as the balance after the withdrawal shows.
        var table = await CallAsync(client, RPC.CREATE_PVT_TABLE, new CreatePvtTblReqModel { UserId = userId, BetAmount = 10, Players = 2, Game = "Ludo", GameMode = "Classic" });
        Assert.True(table.Status, table.Message);
        var code = KestrixJson.ReadData<CreatePvtTblResModel>(table.Data)!.TblId!;
        Assert.InRange(code.Length, 1, 10);
        Assert.All(code, c => Assert.True(char.IsAsciiDigit(c)));

        // KYC and a UPI address through the control panel's forms, approved by the operator, then winnings to withdraw.
        var contact = KestrixJson.ReadData<ContactModel>((await CallAsync(client, RPC.GET_CONTACT_US_DATA, null)).Data)!;
        var pan = await PanelAsync(http, contact.BaseUrl!, "api/panverification", ("UserId", userId), ("Guid", profile.Guid), ("PanName", "Asha Rao"), ("PanNo", "ABCDE1234F"));
        Assert.True(pan.Status, pan.Message);
        var upi = await PanelAsync(http, contact.BaseUrl!, "api/upiverification", ("userId", userId), ("guid", profile.Guid), ("vpa", "asha@okbank"), ("name", "Asha Rao"));
        Assert.True(upi.Status, upi.Message);
        // Both approvals come before the withdrawal: the PAN and the UPI address were so far
        // merely submitted.
        await AdminAsync(http, server, "kyc-approve", ("user", userId));
        await AdminAsync(http, server, "payout-approve", ("user", userId), ("kind", "UPI"));
        await AdminAsync(http, server, "credit", ("user", userId), ("amount", "500"), ("pocket", "WINNING"));

        var withdrawal = await CallAsync(client, RPC.WITHDRAW_AMOUNT, new WithdrawAmountReqModel
        {
            UserId = userId, Guid = profile.Guid, Type = "UPI", Upi = "asha@okbank", Amount = "200",
        });
        Assert.True(withdrawal.Status, withdrawal.Message);
        // 50 deposited + 500 won - 200 withdrawn = 350.
        Assert.Equal(350.0, KestrixJson.ReadData<WithdrawAmountResModel>(withdrawal.Data)!.Coins);
        var history = KestrixJson.ReadData<List<WithdrawHistoryModel>>((await CallAsync(client, RPC.WITHDRAWAL_LIST, new { UserId = userId })).Data)!;
        // Exactly one entry is expected; its id is what the cancel needs.
        var pending = Assert.Single(history);

        var cancel = await CallAsync(client, RPC.WITHDRAW_CANCEL, new Dictionary<string, string> { ["UserId"] = userId, ["Id"] = pending.Id.ToString() });
        Assert.True(cancel.Status, cancel.Message);
        var after = KestrixJson.ReadData<UserCoinBalanceResModel>((await CallAsync(client, RPC.GET_USER_COIN_BALANCE, key)).Data)!;
        // The cancel returns the 200 to the winnings it came from: the total goes from 350 to 550
        // and the winnings are back at 500.
        Assert.Equal((550.0, 500.0), (after.Coins, after.WinCoin));
        // Repeating the cancel with the same id must fail, or the 200 would be paid back twice.
        Assert.False((await CallAsync(client, RPC.WITHDRAW_CANCEL, new Dictionary<string, string> { ["UserId"] = userId, ["Id"] = pending.Id.ToString() })).Status);

        // Nothing secret reached a log line on either side.
        Assert.DoesNotContain(server.Log.Lines.Concat(client.Logs.Lines), l => l.Contains(profile.Guid!) || l.Contains($"\"{profile.Pin}\""));
    }

    [Fact]
    public async Task Maintenance_check_and_live_tournaments_over_http()
    {
        // Read once, so both tournament windows hang on the same instant: T-live runs from one
        // hour ago to two hours ahead, T-over ended four hours ago.
        var now = DateTime.UtcNow;
        await using var server = await TestServer.StartAsync(catalogue: true, configure: s => s.Catalogue.Tournaments =
        [
            new TournamentSetting { TId = "T-live", EntryFee = 10, PrizePool = 1000, FirstPrize = 400, StartTime = now.AddHours(-1), EndTime = now.AddHours(2) },
            new TournamentSetting { TId = "T-over", EntryFee = 10, PrizePool = 100, FirstPrize = 40, StartTime = now.AddHours(-5), EndTime = now.AddHours(-4) },
        ]);
        using var http = new HttpClient();
        // Posted without any field and before an account exists: the maintenance check needs no
        // user.
        var maintenance = await PanelAsync(http, server.Address + "/", "api/authorize");
        Assert.True(maintenance.Status);
        Assert.NotNull(KestrixJson.ReadData<MaintenanceUpdateModel>(maintenance.Data)!.ActiveAppVersion);

        var profile = await RegisterAsync(server, "google-7", "device-1");
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        // Baseline for both list requests, so envelopes that arrived while connecting are not
        // taken for answers.
        var before = client.Envelopes.Count;
        await client.Manager.RaiseAPI(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new Dictionary<string, string?> { ["UserId"] = profile.UserId, ["Guid"] = profile.Guid },
            server.Address + "/api/method", 0);
        await client.Until(() => client.Envelopes.Skip(before).Any(e => e.Type == RequestType.API), "the tournament list");

        // Single also fails the test if one request were answered twice.
        var answer = client.Envelopes.Skip(before).Single(e => e.Type == RequestType.API);
        Assert.True(answer.Status, answer.Message);
        Assert.Equal(["T-live"], KestrixJson.ReadData<List<TournamentLiveDataModel>>(answer.Data)!.Select(t => t.TId));

        // A stranger's key is refused inside the sealed answer.
        await client.Manager.RaiseAPI(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new Dictionary<string, string?> { ["UserId"] = profile.UserId, ["Guid"] = Guid.NewGuid().ToString() },
            server.Address + "/api/method", 0);
        // The baseline is still the one from before the first request, hence two answers and not
        // one.
        await client.Until(() => client.Envelopes.Skip(before).Count(e => e.Type == RequestType.API) == 2, "the refused list");
        Assert.False(client.Envelopes.Last(e => e.Type == RequestType.API).Status);
    }
}
