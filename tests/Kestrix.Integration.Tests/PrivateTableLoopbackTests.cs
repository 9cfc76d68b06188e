/*
 * Takes a private table from the create tab to the paid result, and checks separately how the join
 * tab takes a typed code. The app plays the owner, and the friend is a RawPeer that speaks to the
 * hub without an app. FriendAsync registers and logs in the friend, JoinByCode builds its join
 * request, and FriendPlays returns a callback that PlayUntil runs on each pass, so both players
 * move under the same clock. The friend has to join and send GAME_INIT before its callback is of
 * use.
 */
using Kestrix.App;
using Kestrix.Game;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;
using Kestrix.Server.Domain.Tables;
using Kestrix.Server.Domain.Wallet;
using Kestrix.Server.Tables;
using Kestrix.Timing;

namespace Kestrix.Integration.Tests;

/// <summary>Private tables of the whole app: a table made on the create tab, a friend who joins by its code, the game, the money.</summary>
public partial class OnlineGameLoopbackTests
{
    /// <summary>A friend with an account and coins, logged in straight on the hub as the app would be.</summary>
    private static async Task<(RawPeer Peer, string UserId, long AccountId)> FriendAsync(TestServer server, long coins, string name = "Friend")
    {
        var domain = server.Host.Domain;
        var device = name.ToLowerInvariant() + "-device";
        // The account is bound to this device name, and the same name goes into both logins below.
        var (account, pin) = domain.Accounts.Register(new RegisterReqModel { LoginId = "google-" + name.ToLowerInvariant(), UName = name }, device).Value;
        Assert.True(domain.Wallet.Credit(account.Id, Pocket.Deposit, coins * 100, "test").Ok);
        var peer = new RawPeer(server.HostAndPort);
        await peer.StartAsync();
        var login = await peer.CallAsync(RPC.LOGIN_USER, new LoginReqModel { LoginId = account.LoginId, Pin = pin, DeviceId = device });
        Assert.True(login.Status, login.Message);
        Assert.True(await peer.LoginAsync(account.UserId, device, vouch: false));
        // The caller owns the connected peer and has to dispose it. Both ids are returned because
        // the hub knows the friend by the user id and the wallet by the account id.
        return (peer, account.UserId, account.Id);
    }

    /// <summary>The friend plays its own turns: it rolls, and takes the first pawn the server offers.</summary>
    private static Func<Task> FriendPlays(TestServer server, RawPeer peer, string userId, RoomInfo room)
    {
        (int, TablePhase)? done = null;
        // The callback runs on each pass of PlayUntil, far more often than the friend has
        // something to decide. It reads the state from the server's engine and does nothing while
        // there is no game or another seat has the turn.
        return async () =>
        {
            var engine = server.Host.Hub.Rooms.Select(r => r.Game).OfType<LudoTable>().SingleOrDefault()?.Engine;
            if (engine is null || engine.State.Current?.UserId != userId) return;
            var state = engine.State;
            // Names one decision by the number of rolls and the phase. While the state stays at,
            // say, 7 rolls and AwaitRoll, the roll is sent once, however many passes go by before
            // the server has handled it.
            var key = (state.Rolls.Count, state.Phase);
            if (done == key) return;
            Dictionary<string, string>? data = state.Phase switch
            {
                TablePhase.AwaitRoll => new() { ["UserId"] = userId },
                TablePhase.AwaitPawn when state.Pending == PendingAction.PawnTimeout => new() { ["UserId"] = userId, ["Index"] = state.Candidates[0].ToString() },
                _ => null,
            };
            if (data is null) return;
            done = key;
            var code = state.Phase == TablePhase.AwaitRoll ? LEventCode.ON_DICE_ROLL : LEventCode.ON_PAWN_CLICK;
            await peer.Send("OnRequestEvent", new BaseDataModel { Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = code.ToMethod(), Data = data });
        };
    }

    /// <summary>
    /// Builds the join request with the code in the place of the room name. The profile is
    /// serialised to a string of its own and then again inside the room options, so the receiver
    /// has to read it in two steps, and the method travels as its number in text.
    /// </summary>
    private static Dictionary<string, string?> JoinByCode(string code, string userId) => new()
    {
        [NetworkConstent.Lobby] = "PRIVATE",
        [NetworkConstent.RoomName] = code,
        [NetworkConstent.LobbyId] = "",
        [NetworkConstent.RoomId] = "",
        [NetworkConstent.PluginName] = "LudoPlugin",
        [NetworkConstent.RoomOption] = KestrixJson.Serialize(new RoomOptions
        {
            PlayerProperties = new() { ["profile"] = KestrixJson.Serialize(new UserProfileModel { UserId = userId, UName = "Friend" }, numericEnums: true) },
        }),
        [NetworkConstent.Method] = ((int)Methods.JoinRoom).ToString(),
    };

    /// <summary>
    /// Both players start with 100 coins and pay 10. The winner gets 18 of the 20 staked and ends
    /// at 108, the loser at 90.
    /// </summary>
    [Fact]
    public async Task A_table_created_on_the_create_tab_is_joined_by_its_code_and_played_to_the_result_with_exact_stakes_and_prize()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 100);
        app.Click(app.Lobby!.BtnPlayPrivateGame);
        var setup = app.Lobby!.PrivateGameSettingsDialog!;
        await app.Until(() => setup.itemList.Any(i => i.TxtBetAmount.Text == "Entry: 10"), "the private stake list");
        await app.Quiet();
        // Pressed first without a stake, which must bring only the request to choose one. The
        // table is created by the second press, after a choice.
        app.Click(setup.BtnCreate);
        Assert.Equal(PrivateGameSettingsController.SelectBet, app.Toast);
        app.Click(setup.itemList.First(i => i.TxtBetAmount.Text == "Entry: 10"));
        app.Click(setup.BtnCreate);
        await app.Until(() => app.Scene == Constant.SCENE_GAME && app.Runtime.GetService<LGameController>()?.PrivateRoomInfoDialog?.IsShown == true, "the room information");

        var table = app.Runtime.GetService<LGameController>()!;
        var info = table.PrivateRoomInfoDialog!;
        var code = info.TxtRoomCode.Text;
        // The code has eight digits and no leading zero, so it keeps its length even if it is
        // handled as a number.
        Assert.Matches("^[1-9][0-9]{7}$", code);
        Assert.Equal(("CLASSIC", "2"), (info.TxtGameMode.Text, info.TxtMaxPlayer.Text));
        var shown = int.Parse(info.TxtTimer.Text);
        // The countdown starts at 600 seconds, and up to ten may have gone by before the dialog is
        // read.
        Assert.InRange(shown, 590, 600);
        await PlayUntil(app, server, clock, () => int.Parse(info.TxtTimer.Text) <= shown - 3, "the countdown");

        app.Click(info.BtnShare);
        Assert.Equal(PrivateRoomInfoDialogController.Copied, app.Toast);
        Assert.Contains("enter Room code: " + code, app.Clipboard.Text);

        var (peer, friend, friendAccount) = await FriendAsync(server, 100);
        // Disposes the friend's connection at the end of the test; being declared last, it goes
        // before the app and the server.
        await using var _ = peer;
        var details = await peer.CallAsync(RPC.PRIVATE_TABLE_GET, new Dictionary<string, string> { ["UserId"] = friend, ["TblId"] = code });
        Assert.True(details.Status, details.Message);
        Assert.Equal(("10", "2", "18"), (KestrixJson.ReadData<PvtTblInfoModel>(details.Data)!.BetAmount, KestrixJson.ReadData<PvtTblInfoModel>(details.Data)!.Players,
            KestrixJson.ReadData<PvtTblInfoModel>(details.Data)!.WinAmt));
        var room = await LoopbackTests.PeerJoinAsync(peer, JoinByCode(code, friend));
        await peer.Send("OnRequestEvent", new BaseDataModel
        {
            Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = LEventCode.GAME_INIT.ToMethod(), Data = new Dictionary<string, string> { ["UserId"] = friend },
        });

        var plays = FriendPlays(server, peer, friend, room);
        // From here both seats need someone to play them: the keys serve the app's player, and the
        // callback serves the friend.
        await PlayUntil(app, server, clock, () => table.GetPlayers().Count == 2 && table.CurrentTurn?.UserId is not null, "the first turn", others: plays);
        Assert.False(info.IsShown);
        Assert.DoesNotContain(table.GetPlayers(), s => s.IsBot);
        var domain = server.Host.Domain;
        var me = domain.Accounts.Find(table.GetMePlayer()!.UserId)!;
        Assert.Equal((90_00L, 90_00L), (domain.Wallet.Balances(me.Id).Coins, domain.Wallet.Balances(friendAccount).Coins));

        await PlayUntil(app, server, clock, () => table.WinDialog.Node.ActiveInHierarchy, "the result", others: plays);
        var won = server.Host.Hub.Rooms.Select(r => r.Game).OfType<LudoTable>().Single().Engine!.State.Result![0].UserId == me.UserId;
        Assert.Contains(table.WinDialog.Items, l => l.TxtWinAmount.Text == (won ? "+18" : "-10"));
        Assert.Equal(won ? (108_00L, 90_00L) : (90_00L, 108_00L), (domain.Wallet.Balances(me.Id).Coins, domain.Wallet.Balances(friendAccount).Coins));
        Assert.True(domain.Wallet.Audit().Sound);
        AssertBoardIsTheServers(app, server);
    }

    /// <summary>
    /// Follows a code through the keypad, the keyboard and the server's refusal, after which the
    /// player can still correct it in place.
    /// </summary>
    [Fact]
    public async Task A_code_typed_on_the_keyboard_that_names_no_table_is_refused_in_words_and_the_join_tab_keeps_it()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 100);
        app.Click(app.Lobby!.BtnPlayPrivateGame);
        var setup = app.Lobby!.PrivateGameSettingsDialog!;
        await app.Quiet();
        app.Click(setup.ToggleJoinPrivateGame);
        var join = setup.JoinPrivateTableDialog;
        Assert.False(setup.CreatePanel.ActiveSelf);
        app.Click(join.BtnJoin);
        Assert.Equal(JoinPrivateTableDialogController.EnterCode, app.Toast);

        // The keypad and the keyboard write one code of ten digits at most; letters do not get in.
        app.Click(join.Btn(4));
        app.Click(join.Btn(2));
        app.Click(join.Btn_Bck);
        app.Driver.Type("9x87654321999");
        // The keypad leaves 4, since the 2 is taken back. The typing adds 987654321 without the x,
        // which makes ten digits, and the last three nines find no room.
        Assert.Equal("4987654321", join.RoomCode);
        Assert.Equal(join.RoomCode, join.InputFieldPrivateTableCode.Text);
        app.Click(join.Btn_Clear);
        app.Driver.Type("12345678");
        app.Click(join.BtnJoin);
        await app.Until(() => app.Toast == TableService.RoomNotFound, "the refusal");
        // The refusal leaves the typed code in place, opens no confirmation and does not leave the
        // lobby.
        Assert.Equal("12345678", join.RoomCode);
        Assert.False(app.Dialogs.ConfirmationDialog.Node.ActiveSelf);
        Assert.Equal(Constant.SCENE_LOBBY, app.Scene);
    }
}
