/*
 * Drives the tournament API client through a fake HTTP handler and checks both ends of each call.
 * Serve opens the posted Data field, lets the test build an answer envelope and seals it with the
 * API key; Opened reads the last post back the same way. The posts are awaited and then a frame is
 * run before results are checked, because callbacks, toasts and scene changes are looked for on
 * the app's side, not in the returned task. One test skips HTTP and hands an envelope straight to
 * ApiResponse.
 */
using System.Net;
using Kestrix.App;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Net;

public class ApiControllerTests
{
    /// <summary>Answers every API post with <paramref name="answer"/> for the request's envelope, sealed as the server does.</summary>
    private static void Serve(RpcFixture rpc, Func<BaseDataModel, BaseDataModel> answer) => rpc.ApiHttp.Answer = (_, form) =>
    {
        // A post that lacks the Data field, or that is sealed with another key, fails here inside
        // the handler instead of reaching the test's answer.
        var request = KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(form["Data"], NetFixture.ApiKey).Text)!;
        return FakeHttp.Json(KestrixJson.Serialize(new ApiDataModel { Data = NetFixture.Seal(answer(request), NetFixture.ApiKey) }));
    };

    private static BaseDataModel Opened(RpcFixture rpc) =>
        KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(rpc.ApiHttp.Last.Form["Data"], NetFixture.ApiKey).Text)!;

    [Fact]
    public async Task Tournament_requests_post_their_sealed_map_and_hand_the_answer_to_their_callback()
    {
        using var rpc = new RpcFixture();
        Serve(rpc, r => new BaseDataModel { Method = r.Method, Status = true, Data = new TournamentDetailsModel { TId = "T-1", Notes = ["Top 10 win"] } });
        TournamentDetailsModel? details = null;
        var task = rpc.Api.GetTournamentDetails("T-1", IsLive: false, d => details = d);
        // The loader has to be up as soon as the call hands back its task, before any frame has
        // run.
        Assert.True(rpc.DataLoaderShown);
        await task;
        rpc.Net.Frame();

        Assert.Equal("T-1", details!.TId);
        Assert.False(rpc.DataLoaderShown);
        var sent = Opened(rpc);
        Assert.Equal((RequestType.RPC, "tournamentdetails", 0), (sent.Type, sent.Method, sent.ActionCode));
        // Compared as raw JSON, so the order of the keys counts too, and IsLive has to be the text
        // "False" and not a JSON boolean.
        Assert.Equal("""{"UserId":"u-17","Guid":"acct-key-guid","IsLive":"False","Tid":"T-1"}""", KestrixJson.Serialize(sent.Data));
        Assert.Equal("http://api.test/api", rpc.ApiHttp.Last.Url);
        Assert.Contains("Request API :: tournamentdetails || Data :: {\"UserId\":\"u-17\",\"IsLive\":\"False\",\"Tid\":\"T-1\"}", rpc.Logs);
        // The logged map is the posted one without its Guid entry; no log line at all may carry
        // that value.
        Assert.DoesNotContain(rpc.Logs, l => l.Contains("acct-key-guid"));
    }

    [Fact]
    public async Task A_transport_error_gives_the_list_callback_no_list_and_hides_the_loader()
    {
        using var rpc = new RpcFixture();
        rpc.ApiHttp.Answer = (_, _) => throw new HttpRequestException("Connection refused");
        var calls = new List<List<TournamentLiveDataModel>?>();
        await rpc.Api.GetLiveTournamentList(calls.Add);
        rpc.Net.Frame();
        // The callback has to run exactly once with null, so a caller can tell a failed request
        // from an empty list.
        Assert.Null(Assert.Single(calls));
        Assert.False(rpc.DataLoaderShown);
    }

    [Fact]
    public async Task A_refused_join_calls_the_failure_callback_and_shows_the_message()
    {
        using var rpc = new RpcFixture();
        var outcome = new List<string>();
        Serve(rpc, r => new BaseDataModel { Method = r.Method, Status = false, Message = "Entries are closed." });
        await rpc.Api.JoinTournament("T-2", g => outcome.Add("joined " + g.RoomId), () => outcome.Add("failed"));
        rpc.Net.Frame();
        Assert.Equal(["failed"], outcome);
        Assert.Equal("Entries are closed.", rpc.Toast);

        // This replaces the refusing answer. The outcome list is kept, so the last check also
        // shows that a successful join adds no second "failed".
        Serve(rpc, r => new BaseDataModel { Method = r.Method, Status = true, Data = new CurrentGameDataModel { RoomId = "R5", LobbyId = "L5" } });
        await rpc.Api.JoinTournament("T-2", g => outcome.Add("joined " + g.RoomId), () => outcome.Add("failed"));
        rpc.Net.Frame();
        Assert.Equal(["failed", "joined R5"], outcome);
    }

    /// <summary>
    /// Both rows get the same answer except for the room name, so the name alone decides the type:
    /// the ten digits "1234567890" give PRIVATE, "tourney-room-01" gives ONLINE.
    /// </summary>
    [Theory]
    [InlineData("1234567890", GameType.PRIVATE)]
    [InlineData("tourney-room-01", GameType.ONLINE)]
    public async Task A_running_game_from_the_api_opens_its_table_in_red_and_stores_no_tournament_id(string roomName, GameType type)
    {
        using var rpc = new RpcFixture();
        rpc.App.LoadScene(Constant.SCENE_LOBBY);
        // Blue is stored first so that the red found in the table info must come from opening the
        // game and not from the saved choice.
        rpc.Prefs.Store.SetInt(Constant.KEY_PIN_COLOR, (int)PinColor.blue);
        Serve(rpc, r => new BaseDataModel
        {
            Method = r.Method, Status = true,
            Data = new CurrentGameDataModel { RoomName = roomName, RoomId = "R1", LobbyId = "L1", TId = "T-7", gameMode = GameMode.TOURNAMENT },
        });
        await rpc.Api.GetCurrentGame("u-17", "acct-key-guid");
        rpc.Net.Frame();
        rpc.Net.Frame();
        var table = rpc.Prefs.GetTableInfo()!;
        Assert.Equal((type, PinColor.red, GameMode.TOURNAMENT, "T-7"), (table.gameType, table.pinColor, table.gameMode, table.TId));
        // T-7 travels only inside the table info; the separate tournament id preference stays
        // empty.
        Assert.Equal("", rpc.Prefs.GetTournamentId());
        Assert.Equal(Constant.SCENE_GAME, rpc.App.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_answer_without_a_method_opens_the_alert()
    {
        using var rpc = new RpcFixture();
        rpc.Api.ApiResponse(new BaseDataModel { Type = RequestType.API, Method = "", Message = "Service unavailable" });
        var dialog = rpc.App.Dialogs.InfoDialog;
        Assert.Equal(("Alert", "Service unavailable", "Ok"), (dialog.TxtTitle.Text, dialog.TxtMessage.Text, Ui.CaptionOf(dialog.BtnAction)));
        Assert.False(dialog.ImgIcon.Node.ActiveSelf);
    }

    [Fact]
    public async Task The_api_follows_the_tournament_endpoint_once_contact_data_is_stored()
    {
        using var rpc = new RpcFixture();
        rpc.Net.Manager.TournamentApiHost = "http://tourney.test:8080";
        rpc.Prefs.SetContactUsData("""{"BaseUrl":"http://panel.test/"}""");
        // The body and status do not matter here, since only the address of the post is checked:
        // the tournament host followed by /api/method, not the configured API address and not the
        // stored BaseUrl.
        rpc.ApiHttp.Answer = (_, _) => FakeHttp.Json("", HttpStatusCode.NotFound);
        await rpc.Api.GetCompletedTournamentList(_ => { });
        Assert.Equal("http://tourney.test:8080/api/method", rpc.ApiHttp.Last.Url);
    }
}
