/*
 * Checks how RPC requests travel over the hub: the queue that holds them while there is no
 * connection, the envelope they are wrapped in, the exact JSON of their data, the log line and the
 * loader they bring up. Tests call the RPC controller of the fixture, then read back what the fake
 * transport was given, what was logged or which dialog is active. With a connected fixture a
 * request can be read straight after the call; the queue tests start unconnected, report the
 * connection themselves and run a frame before they look.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Net;

public class RpcChannelTests
{
    [Fact]
    public void Requests_made_while_the_hub_is_closed_go_out_in_order_once_it_is_back_and_a_second_of_a_name_is_dropped()
    {
        using var rpc = new RpcFixture(connect: false);
        // With no result set for the start, the connection stays pending until the test reports it
        // below, which leaves time to fill the queue.
        rpc.Net.Transport.StartSucceeds = null;
        rpc.Rpc.GetProfile("u-17", null);
        rpc.Rpc.GetUserCoinBalance(null);
        rpc.Rpc.GetKycData(null);
        // Has another user id but the same method name. Duplicates are judged by name alone, so
        // this one is dropped and the waiting request keeps u-17, as the sent data shows further
        // down.
        rpc.Rpc.GetProfile("someone-else", null);
        rpc.Net.Frame();
        Assert.Empty(rpc.SentRpc());
        Assert.Equal(["getprofile", "getusercoinbalanceguid", "getkycdata"], rpc.Rpc.RpcRequestsList.Select(r => r.Method));
        Assert.Contains("ManageRPCRequest :::::Request already exists...getprofile", rpc.Logs);

        rpc.Net.Transport.Report(HubTransportState.Connected);
        rpc.Net.Frame();
        Assert.Equal(["getprofile", "getusercoinbalanceguid", "getkycdata"], rpc.SentMethods());
        Assert.Equal("u-17", rpc.LastSent("getprofile").GetProperty("UserId").GetString());
        // Sending empties the queue, which is what keeps a later frame from sending the three
        // again.
        Assert.Empty(rpc.Rpc.RpcRequestsList);
        var envelope = rpc.SentRpc()[0];
        Assert.Equal("RPC", envelope.GetProperty("Type").GetString());
        // No room has been joined, so the room is an explicit null in the envelope and not a
        // missing property; GetProperty would throw on a missing one.
        Assert.Equal(JsonValueKind.Null, envelope.GetProperty("RoomId").ValueKind);
        Assert.Equal(JsonValueKind.Null, envelope.GetProperty("Message").ValueKind);
        Assert.Equal((false, 0), (envelope.GetProperty("Status").GetBoolean(), envelope.GetProperty("ActionCode").GetInt32()));

        // Sent once: a later connection has nothing left to send.
        rpc.Net.Frame();
        Assert.Equal(3, rpc.SentRpc().Count);
    }

    /// <summary>
    /// Both the waiting request and LeaveRoom depend on the same connection. LeaveRoom asks for it
    /// last, and the request must still go out once the hub reports in.
    /// </summary>
    [Fact]
    public void A_room_operation_that_takes_over_the_connection_callback_does_not_strand_waiting_requests()
    {
        using var rpc = new RpcFixture(connect: false);
        rpc.Net.Transport.StartSucceeds = null;
        rpc.Rpc.GetWithdrawalList(null);
        rpc.Net.Manager.LeaveRoom("L1", "R1", null);
        rpc.Net.Transport.Report(HubTransportState.Connected);
        // Two frames are run so that work left over from the first one after the connection is
        // handled too.
        rpc.Net.Frame();
        rpc.Net.Frame();
        Assert.Single(rpc.Net.Sent("LeaveRoom"));
        Assert.Equal(["withdrawallist"], rpc.SentMethods());
    }

    /// <summary>
    /// The caller passes no room. The ids come from the last OnRoomJoined, in contrast to the null
    /// room of a client that has joined none.
    /// </summary>
    [Fact]
    public void Requests_address_the_active_room()
    {
        using var rpc = new RpcFixture();
        rpc.Net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { LobbyId = "L9", RoomId = "R9" });
        rpc.Rpc.GetOnlinePlayers();
        // Single also shows that connecting and joining sent no RPC envelope of their own.
        var envelope = rpc.SentRpc().Single();
        Assert.Equal(("L9", "R9"), (envelope.GetProperty("LobbyId").GetString(), envelope.GetProperty("RoomId").GetString()));
    }

    /// <summary>
    /// Maps a readable name to the call, its method name on the wire and the exact JSON of its
    /// data. Some rows pin a conversion: the cancel id 42 is sent as the string "42", and the stale
    /// Guid of an edited profile is replaced by the stored account key. A new request needs only a
    /// new row here.
    /// </summary>
    private static readonly Dictionary<string, (Action<RpcController> Call, string Method, string Data)> Shapes = new()
    {
        ["state list"] = (r => r.GetStateList(null), "getstatelist", "null"),
        ["game rules"] = (r => r.GetGameRules(), "gamerules", "null"),
        ["leaderboard rules"] = (r => r.GetLeaderBoardRules(null), "leaderboardrules", "null"),
        ["online players"] = (r => r.GetOnlinePlayers(), "getonlineplayers", "null"),
        ["withdraw cancel"] = (r => r.WithdrawCancel(42, null), "withdrawcancel", """{"UserId":"u-17","Id":"42"}"""),
        ["headlines"] = (r => r.GetHeadlines(H_TYPE.WITHDRAW, null), "getheadlines", """{"UserId":"u-17","HType":"WITHDRAW"}"""),
        ["win details"] = (r => r.GetGameWinDetails(GameWinType.FOUR_PLAYER, null), "getgamewindetails", """{"UserId":"u-17","WinType":"FOUR_PLAYER"}"""),
        ["balance"] = (r => r.GetUserCoinBalance(null), "getusercoinbalanceguid", """{"UserId":"u-17","Guid":"acct-key-guid"}"""),
        ["profile of a given user"] = (r => r.GetProfile("u-99", null), "getprofile", """{"UserId":"u-99","Guid":"acct-key-guid"}"""),
        ["private table"] = (r => r.GetPrivateTable("4711", null), "getpvttable", """{"UserId":"u-17","TblId":"4711"}"""),
        ["mobile verification"] = (r => r.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, "9876543210", "123456", null), "mobileverification",
            """{"UserId":"u-17","Guid":"acct-key-guid","VerificationReqType":"VERIFY_MOBILE","MobileNo":"9876543210","Otp":"123456"}"""),
        ["gift list"] = (r => r.GetGiftList(null), "giftlist", "{}"),
        ["current game"] = (r => r.CurrentGame("u-17"), "currentgame", """{"UserId":"u-17"}"""),
        ["contact data"] = (r => r.GetContactUsData(), "getcontactusdata", """{"AppVer":"1.0.0","Platform":"Linux"}"""),
        ["edit profile"] = (r => r.EditProfile(new EditProfileReqModel { UserId = "u-17", UName = "new", Guid = "stale" }), "editprofileguid",
            """{"Guid":"acct-key-guid","UserId":"u-17","UName":"new","CountryId":null,"StateId":null,"PPic":null,"ReferredBy":null,"MobNo":null}"""),
        ["withdraw"] = (r => r.WithdrawAmount(new WithdrawAmountReqModel { UserId = "u-17", Type = "UPI", Upi = "a@b", Amount = "250" }), "withdrawamountguid",
            """{"UserId":"u-17","Guid":"acct-key-guid","Type":"UPI","PaytmNo":null,"Upi":"a@b","AccountHolderName":null,"AccountNumber":null,"IfscCode":null,"Amount":"250","Otp":null}"""),
        ["create private table"] = (r => r.CreatePrivateTable(new CreatePvtTblReqModel { UserId = "u-17", BetAmount = 10, Players = 2, Game = "Classic", GameMode = "CLASSIC" }, null),
            "createpvttable", """{"UserId":"u-17","BetAmount":10,"Players":2,"Game":"Classic","GameMode":"CLASSIC"}"""),
    };

    /// <summary>
    /// Hands xUnit only the names, since the rows hold delegates, which it cannot serialise to list
    /// each case by itself; the test looks the row up again.
    /// </summary>
    public static TheoryData<string> ShapeNames => [.. Shapes.Keys];

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Each_request_sends_its_record_or_map(string name)
    {
        using var rpc = new RpcFixture();
        var (call, method, data) = Shapes[name];
        call(rpc.Rpc);
        var sent = rpc.SentRpc().Single();
        Assert.Equal(method, sent.GetProperty("Method").GetString());
        // Compares raw text, so property order, explicit nulls and number or string form all
        // count. It also separates a request without data, "null", from one with an empty map,
        // "{}", as the gift list sends.
        Assert.Equal(data, sent.GetProperty("Data").GetRawText());
    }

    /// <summary>
    /// Runs once with no stored device id and once with an outdated one; in both cases the id of
    /// the present device must be sent.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("device-from-an-old-install")]
    public void Login_always_carries_the_current_device_id(string? storedDeviceId)
    {
        using var rpc = new RpcFixture();
        rpc.App.Device.DeviceId = "this-device";
        var credentials = new LoginReqModel { LoginId = "5550001111", Pin = "908172", DeviceId = storedDeviceId };
        rpc.Rpc.LoginUser(credentials, null, null);
        var data = rpc.LastSent("loginuser");
        Assert.Equal("""{"MobNo":null,"LoginId":"5550001111","Pin":"908172","DeviceId":"this-device","DeviceToken":null}""", data.GetRawText());
        // The id is filled in on the way out without touching the caller's record, which keeps the
        // value it came with.
        Assert.Equal(storedDeviceId, credentials.DeviceId);
    }

    /// <summary>
    /// Each secret has a value of its own, so a hit in the log points to the request that wrote it.
    /// The bet list is the counterpart: it holds no secret and is logged in full.
    /// </summary>
    [Fact]
    public void Request_lines_name_the_rpc_and_never_carry_a_pin_otp_or_account_key()
    {
        using var rpc = new RpcFixture();
        rpc.Rpc.GetStateList(null);
        rpc.Rpc.GetOnlineGameBetList(new OnlineGameBetReqModel { UserId = "u-17", Lobby = "classic", Players = 2 }, null);
        rpc.Rpc.RegisterUser(new RegisterReqModel { LoginId = "g-1", PIN = "605040", Otp = "314159" }, null);
        rpc.Rpc.LoginUser(new LoginReqModel { LoginId = "5550001111", Pin = "908172" }, null, null);
        rpc.Rpc.PinChange(new ChangePinReqModel { UserId = "u-17", CurrentPin = "908172", NewPin = "112233" }, null);
        rpc.Rpc.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, "9876543210", "271828", null);
        rpc.Rpc.ClaimWelcomeBonus();
        rpc.Rpc.GetUserCoinBalance(null);

        // Compares the whole line: with null data, nothing follows the line break.
        Assert.Contains("RpcController:::LudoRpc.GET_STATE_LIST:::[getstatelist]::::Data:::\n", rpc.Logs);
        Assert.Contains("RpcController:::LudoRpc.CLAIM_WELCOME_BONUS:::[claimwelcomebonus]::::Data:::\n", rpc.Logs);
        Assert.Contains("RpcController:::LudoRpc.GET_ONLINE_BETLIST:::[getonlinegamebetlist]::::Data:::\n{\"UserId\":\"u-17\",\"Lobby\":\"classic\",\"Players\":2}", rpc.Logs);
        // Only the start of the line is compared. The login id is cut to its last four digits,
        // 5550001111 becoming ***1111.
        Assert.Contains(rpc.Logs, l => l.StartsWith("RpcController:::LudoRpc.LOGIN_USER:::[loginuser]::::Data:::\n{\"MobNo\":null,\"LoginId\":\"***1111\"", StringComparison.Ordinal));
        // Searches inside each line, not for equal lines. The account key is in the list because
        // the balance request takes it from the stored profile and sends it.
        foreach (var secret in new[] { "605040", "314159", "908172", "112233", "271828", "acct-key-guid" })
            Assert.DoesNotContain(rpc.Logs, l => l.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second value stands for three outcomes: "data" means the data loader, an empty text
    /// means no loader, and anything else is the text expected in the message loader.
    /// </summary>
    [Theory]
    [InlineData("otp", "Requesting OTP")]
    [InlineData("pin change", "Requesting OTP")]
    [InlineData("withdraw otp", "Requesting OTP")]
    [InlineData("register", "Registering User")]
    [InlineData("stake list", "data")]
    [InlineData("headlines", "data")]
    [InlineData("withdraw", "data")]
    [InlineData("profile", "")]
    [InlineData("current game", "")]
    public void A_request_shows_the_loader_its_row_names(string request, string loader)
    {
        using var rpc = new RpcFixture();
        // Clears a loader that may be up from the start of the app, so that what is seen
        // afterwards comes from the request.
        rpc.App.Dialogs.HideLoader();
        // The last arm serves "current game", and would also take a misspelt row name without
        // complaint.
        Action<RpcController> call = request switch
        {
            "otp" => r => r.GetOtp(new OtpReqModel(), null),
            "pin change" => r => r.PinChange(new ChangePinReqModel(), null),
            "withdraw otp" => r => r.GetWithdrawOtp(null),
            "register" => r => r.RegisterUser(new RegisterReqModel(), null),
            "stake list" => r => r.GetOnlineGameBetListFree(new OnlineGameBetReqModel(), null),
            "headlines" => r => r.GetHeadlines(H_TYPE.LOBBY, null),
            "withdraw" => r => r.WithdrawAmount(new WithdrawAmountReqModel()),
            "profile" => r => r.GetProfile("u-17", null),
            _ => r => r.CurrentGame("u-17"),
        };
        call(rpc.Rpc);
        Assert.Equal(loader == "data", rpc.DataLoaderShown);
        // The two loaders exclude each other: the message loader is expected only for a text that
        // is neither "data" nor empty.
        Assert.Equal(loader is not ("data" or ""), rpc.MessageLoaderShown);
        if (rpc.MessageLoaderShown) Assert.Equal(loader, rpc.App.Dialogs.LoaderDialog.TxtLoading.Text);
    }
}
