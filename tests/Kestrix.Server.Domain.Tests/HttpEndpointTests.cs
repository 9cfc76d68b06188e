/*
 * Runs the control panel, tournament and admin endpoints over real HTTP against the domain of one
 * DomainFixture. InitializeAsync builds and starts the server and points the client at it, and
 * DisposeAsync takes both down. The helpers differ in how they wrap a request: Post sends plain
 * form fields, Api seals an envelope with a key, and Admin adds a key header. Tests prepare state
 * directly through the fixture and then check what comes back over the wire. AdminGateTests calls
 * the admin check without a server.
 */
using System.Net;
using System.Net.Http.Headers;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.ControlPanel;
using Kestrix.Server.Domain.Tournaments;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Panel = Kestrix.Server.Domain.ControlPanel.ControlPanel;

namespace Kestrix.Server.Domain.Tests;

/// <summary>The mapped endpoints on a real Kestrel server over loopback.</summary>
public sealed class HttpEndpointTests : IAsyncLifetime
{
    private const string ApiKey = "0123456789abcdef0123456789abcdef";
    private const string AdminKey = "operator-key-for-tests";
    /// <summary>
    /// The fixture's clock starts at 10:00, inside the tournament's window of 9:00 to 12:00, so it
    /// is live until a test advances time. MaxEntry of 1 makes a second join by the same player
    /// fail, and the 4096-byte limit keeps the oversized upload small.
    /// </summary>
    private readonly DomainFixture _f = new(configure: s =>
    {
        s.AdminKey = AdminKey;
        s.MaxUploadBytes = 4096;
        s.Tournaments =
        [
            new TournamentSetting
            {
                TId = "T100", EntryFee = 10, PrizePool = 1000, FirstPrize = 400, TotalEntries = 2, MaxEntry = 1,
                StartTime = new DateTime(2025, 3, 14, 9, 0, 0, DateTimeKind.Utc), EndTime = new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc),
                Notes = ["Top 10 % win"], Winnings = [new WinningSetting { Rank = "1", Winning = 400 }, new WinningSetting { Rank = "2-5", Winning = 150 }],
            },
        ];
    });

    private WebApplication? _app;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so test runs don't collide. The real address is
        // known only once the server has started, which is why it is read after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        // Must come before UseRouting: the path has to be collapsed before a route is matched, or
        // a request to //api/UploadProfilePic would not find its endpoint.
        _app.UseCollapsedSlashes();
        _app.UseRouting();
        _app.MapControlPanel(new Panel(_f.Domain));
        _app.MapTournamentApi(new TournamentApi(_f.Domain, ApiKey));
        _app.MapAdmin(_f.Domain.Operator, _f.Settings);
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _http = new HttpClient { BaseAddress = new Uri(address) };
    }

    public async Task DisposeAsync()
    {
        // Client, server and fixture go in this order, so the server has stopped before the
        // database under it is closed.
        _http.Dispose();
        if (_app is not null)
            await _app.DisposeAsync();
        _f.Dispose();
    }

    /// <summary>
    /// Expects HTTP 200 even when the request is refused, since a refusal is reported by Status in
    /// the envelope. Callers must therefore check Status themselves.
    /// </summary>
    private async Task<RpcResponseModel> Post(string path, params (string, string)[] fields)
    {
        using var response = await _http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return KestrixJson.Deserialize<RpcResponseModel>(await response.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task Form_posts_are_answered_with_the_envelope()
    {
        var player = _f.Register("asha");
        var check = await Post("api/authorize", ("Width", "540"), ("Height", "960"), ("AppVer", "1.0"), ("IsFree", "true"));
        Assert.True(check.Status);
        Assert.NotNull(KestrixJson.ReadData<MaintenanceUpdateModel>(check.Data)!.ActiveAppVersion);
        var kyc = await Post("api/panverification", ("UserId", player.UserId), ("Guid", player.Key), ("PanName", "Asha Rao"), ("PanNo", "ABCDE1234F"));
        Assert.Equal("PENDING", KestrixJson.ReadData<KycModel>(kyc.Data)!.KycStatus);
        // StringContent is sent as text/plain, so this body isn't a form; the endpoint still has
        // to answer with a readable envelope whose Status is false.
        var notForm = await _http.PostAsync("api/getkycdata", new StringContent("{}"));
        Assert.False(KestrixJson.Deserialize<RpcResponseModel>(await notForm.Content.ReadAsStringAsync())!.Status);
    }

    [Fact]
    public async Task The_upload_is_answered_at_the_doubled_slash_and_the_picture_is_served()
    {
        var player = _f.Register("asha");
        // The address is made absolute because a relative one starting with two slashes would be
        // read as a host named "api". Here the picture travels as Base64 text in a form field.
        var answer = await Post(_http.BaseAddress!.ToString().TrimEnd('/') + "//api/UploadProfilePic", ("UserId", player.UserId), ("Guid", player.Key), ("ProfilePic", Convert.ToBase64String(ControlPanelTests.Png)));
        Assert.True(answer.Status, answer.Message);
        var name = KestrixJson.ReadData<UploadMediaModel>(answer.Data)!.ProfilePic!;
        Assert.Equal(ControlPanelTests.Png, await _http.GetByteArrayAsync("uploads/" + name));
        // The encoded slash stops the client from resolving the ".." itself, so the server
        // receives the name as written and must answer 404.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync("uploads/..%2Fserver.db")).StatusCode);

        using var multipart = new MultipartFormDataContent
        {
            { new StringContent(player.UserId), "UserId" },
            { new StringContent(player.Key), "Guid" },
        };
        // The JPEG bytes plus 8192 zeros exceed the limit of 4096, which the message gives as 4
        // KB. This upload goes as a multipart file, the other way of sending a picture.
        var big = new ByteArrayContent([.. ControlPanelTests.Jpeg, .. new byte[8192]]);
        big.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        multipart.Add(big, "ProfilePic", "me.jpg");
        var refused = KestrixJson.Deserialize<RpcResponseModel>(await (await _http.PostAsync("api/UploadProfilePic", multipart)).Content.ReadAsStringAsync())!;
        Assert.False(refused.Status);
        Assert.Equal("The picture is larger than 4 KB.", refused.Message);
    }

    /// <summary>
    /// Seals the envelope with the given key but opens the reply with ApiKey. A reply other than
    /// 200 isn't decrypted: it becomes a failed envelope whose Message is the status number, such
    /// as "400", so tests can compare both kinds of refusal in one way.
    /// </summary>
    private async Task<BaseDataModel> Api(string method, Dictionary<string, string> data, string key = ApiKey)
    {
        var envelope = new BaseDataModel { Method = method, Data = data, Type = RequestType.RPC };
        var sealedText = Encrypt.ToEncrypt(KestrixJson.Serialize(envelope), key).Text!;
        using var response = await _http.PostAsync("api/method", new FormUrlEncodedContent([KeyValuePair.Create("Data", sealedText)]));
        if (response.StatusCode != HttpStatusCode.OK)
            return new BaseDataModel { Method = method, Status = false, Message = ((int)response.StatusCode).ToString() };
        var outer = KestrixJson.Deserialize<ApiDataModel>(await response.Content.ReadAsStringAsync())!;
        return KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(outer.Data, ApiKey).Text)!;
    }

    [Fact]
    public async Task The_tournament_API_answers_sealed_envelopes_for_the_account_key_only()
    {
        var player = _f.Register("asha");
        var other = _f.Register("ravi");
        // Without a tournament ID the map only identifies the player; with one it adds Tid and
        // IsLive, which the calls about a single tournament send.
        Dictionary<string, string> Map(Player p, string? tid = null) => tid is null
            ? new() { ["UserId"] = p.UserId, ["Guid"] = p.Key }
            : new() { ["UserId"] = p.UserId, ["Guid"] = p.Key, ["Tid"] = tid, ["IsLive"] = "True" };

        var live = await Api("livetournamentlist", Map(player));
        Assert.True(live.Status);
        Assert.Equal("livetournamentlist", live.Method);
        Assert.Equal("T100", Assert.Single(KestrixJson.ReadData<List<TournamentLiveDataModel>>(live.Data)!).TId);

        // Pairing one player's ID with another's account key is refused. A request sealed with the
        // wrong key fails differently, with a bare HTTP 400.
        Assert.False((await Api("livetournamentlist", new() { ["UserId"] = player.UserId, ["Guid"] = other.Key })).Status);
        Assert.Equal("400", (await Api("livetournamentlist", Map(player), key: "another-key-0123456789abcdef0123")).Message);

        // The first join fails although the fixture sets a welcome bonus of 10, equal to the entry
        // fee. After a deposit of 10 the same request succeeds.
        Assert.False((await Api("jointournament", Map(player, "T100"))).Status);
        _f.Domain.Operator.Credit(player.UserId, "10", "DEPOSIT");
        var joined = await Api("jointournament", Map(player, "T100"));
        Assert.True(joined.Status, joined.Message);
        var game = KestrixJson.ReadData<CurrentGameDataModel>(joined.Data)!;
        Assert.Equal((GameMode.TOURNAMENT, "T100"), (game.gameMode, game.TId));
        Assert.True(game.RoomName!.Length > 10);
        // The first join used the single entry that MaxEntry allows, so this one is refused for
        // that reason and not for lack of coins.
        Assert.Equal("You have used all your entries in this tournament.", (await Api("jointournament", Map(player, "T100"))).Message);

        var details = KestrixJson.ReadData<TournamentDetailsModel>((await Api("tournamentdetails", Map(player, "T100"))).Data)!;
        // After one join Entries is 1, and MaxEntry, configured as 1, comes back as 0.
        Assert.Equal((1, 0, "Play Now"), (details.Entries, details.MaxEntry, details.PlayStatus));
        // The two configured prizes give two rows; the range "2-5" stays one row and isn't
        // expanded into four.
        Assert.Equal(2, KestrixJson.ReadData<List<TournamentWinningsDataModel>>((await Api("tournamentwinninglist", Map(player, "T100"))).Data)!.Count);
        var board = KestrixJson.ReadData<TournamentLeaderboardModel>((await Api("tournamentleaderboardlist", Map(other, "T100"))).Data)!;
        Assert.False(Assert.Single(board.LeaderboardList).IsTop);

        // Moves the clock from 10:00 to 13:00, past the end at 12:00. The tournament leaves the
        // live list, appears among the completed ones with one entry at a fee of 10, and no longer
        // counts as a current game.
        _f.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Empty(KestrixJson.ReadData<List<TournamentLiveDataModel>>((await Api("livetournamentlist", Map(player))).Data)!);
        var completed = KestrixJson.ReadData<List<TournamentCompletedDataModel>>((await Api("completedtournamentlist", Map(player))).Data)!;
        Assert.Equal((1, 10.0), (Assert.Single(completed).EntriesPlayed, completed[0].EntryAmt));
        Assert.False((await Api("currentgame", Map(player))).Status);
    }

    /// <summary>
    /// A null key leaves the header out altogether, so a missing key and a wrong key can be tested
    /// apart.
    /// </summary>
    private async Task<HttpResponseMessage> Admin(string command, string? key, params (string, string)[] args)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "admin/" + command)
        {
            Content = new FormUrlEncodedContent(args.Select(a => KeyValuePair.Create(a.Item1, a.Item2))),
        };
        if (key is not null)
            request.Headers.Add(EndpointMappings.AdminKeyHeader, key);
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task The_admin_surface_needs_its_key_and_the_command_line_reaches_it()
    {
        var player = _f.Register("asha");
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin("deactivate", null, ("user", player.UserId))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin("deactivate", "wrong", ("user", player.UserId))).StatusCode);
        // Reads the account directly to show that neither refused request deactivated it; the
        // status codes alone would not prove that.
        Assert.True(_f.Domain.Accounts.Find(player.UserId)!.IsActive);

        ForcedLogout? pushed = null;
        // Subscribes before the command runs, because the logout reaches the test only through
        // this event.
        _f.Domain.Events.LogoutForced += l => pushed = l;
        var output = new StringWriter();
        // The exit code tells the outcomes apart: 0 when the command succeeds, 1 when the server
        // runs it but refuses, as with approving KYC that was never submitted, and 2 for a wrong
        // key or missing connection options. The tests' own client is passed in.
        var code = await OperatorCli.RunAsync(["--url", new Uri(_http.BaseAddress!, "admin").ToString(), "--key", AdminKey, "logout", "user=" + player.UserId, "message=Bye"], output, _http);
        Assert.Equal(0, code);
        Assert.Equal(new ForcedLogout(player.UserId, "Bye"), pushed);

        Assert.Equal(1, await OperatorCli.RunAsync(["--url", new Uri(_http.BaseAddress!, "admin").ToString(), "--key", AdminKey, "kyc-approve", "user=" + player.UserId], output, _http));
        Assert.Equal(2, await OperatorCli.RunAsync(["--url", new Uri(_http.BaseAddress!, "admin").ToString(), "--key", "nope", "audit"], output, _http));
        Assert.Equal(2, await OperatorCli.RunAsync(["audit"], output, _http));
        Assert.Equal(HttpStatusCode.OK, (await Admin("audit", AdminKey)).StatusCode);
    }
}

/// <summary>
/// Calls the gate directly, because requests to the loopback server above can't arrive from another
/// machine's address.
/// </summary>
public sealed class AdminGateTests
{
    /// <summary>
    /// A remote address that is unknown or not loopback gives 404, as does an empty configured key
    /// even when the sent key is empty too. From loopback, including its IPv6 and IPv4-mapped
    /// forms, a wrong key gives 401, and the comparison is case-sensitive: "Key" doesn't match
    /// "key".
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "key", "key", 200)]
    [InlineData("::1", "key", "key", 200)]
    [InlineData("::ffff:127.0.0.1", "key", "key", 200)]
    [InlineData("127.0.0.1", "key", "Key", 401)]
    [InlineData("127.0.0.1", "key", "", 401)]
    [InlineData("192.168.1.20", "key", "key", 404)]
    [InlineData("10.0.0.1", "key", "key", 404)]
    [InlineData("127.0.0.1", "", "", 404)]
    [InlineData(null, "key", "key", 404)]
    public void Admin_requests_run_only_from_loopback_with_the_configured_key(string? remote, string configured, string sent, int status) =>
        Assert.Equal(status, EndpointMappings.AdminGate(remote is null ? null : IPAddress.Parse(remote), configured, sent));
}
