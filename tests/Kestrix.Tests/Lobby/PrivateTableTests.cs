/*
 * Covers private tables from both sides: the set-up in the lobby, where a table is created or
 * joined by code, and the room information dialog with its countdown. Open loads the lobby and
 * opens the set-up, which has then already asked for its stakes; RoomInfo builds the other dialog
 * directly on the lobby's canvas. The tests answer requests by hand and read the outcome from
 * toasts, dialogs and the table stored in the preferences. Both helpers return the app in a tuple,
 * and each test takes over its disposal.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.Testing;
using Kestrix.Game;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Tests.Account;

namespace Kestrix.Tests.Lobby;

public class PrivateTableTests
{
    /// <summary>
    /// The balance is a parameter because the stakes are checked against it. On return the stake
    /// request is sent but not answered, so the list has no rows yet.
    /// </summary>
    private static (ShellFixture App, PrivateGameSettingsController Setup) Open(double coins = 100)
    {
        var app = new ShellFixture();
        app.StoreProfile(ShellFixture.Registered("Asha", coins));
        app.Load(Constant.SCENE_LOBBY);
        app.Click(app.Lobby.BtnPlayPrivateGame);
        return (app, app.Lobby.PrivateGameSettingsDialog!);
    }

    /// <summary>
    /// Builds an answer from bare amounts; the win is 1.8 times the stake, so 10 gives 18.
    /// </summary>
    private static List<OnlineGameBetResModel> Stakes(params double[] bets) =>
        bets.Select(b => new OnlineGameBetResModel { BetId = "s" + b, BetAmt = b, WinAmt = b * 1.8 }).ToList();

    private static string Lobby(ShellFixture app) => app.LastSent(RPC.GET_ONLINE_GAME_BETLIST).GetProperty("Lobby").GetString()!;

    [Fact]
    public void The_create_tab_asks_for_the_stakes_of_the_table_chosen_and_creates_it_for_the_players_mode_and_stake()
    {
        var (app, setup) = Open(coins: 20);
        // A tuple being taken apart cannot be declared with using, so the app gets a second
        // variable that disposes it at the end of the test.
        using var _ = app;
        Assert.True(setup.ToggleCreatePrivateGame.IsOn && setup.ToggleTwoPlayers.IsOn && setup.ToggleClassic.IsOn);
        Assert.Equal(("PRIVATE_CLASSIC_2", 2), (Lobby(app), app.LastSent(RPC.GET_ONLINE_GAME_BETLIST).GetProperty("Players").GetInt32()));
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST, Stakes(0, 5, 10, 50));
        // A stake of 0 is never offered.
        Assert.Equal(["Entry: 5", "Entry: 10", "Entry: 50"], setup.itemList.Select(r => r.TxtBetAmount.Text));

        // No row is chosen yet, so creating must stop with a hint.
        app.Click(setup.BtnCreate);
        Assert.Equal(PrivateGameSettingsController.SelectBet, app.Toast);
        // The stake of 0 was dropped, so index 2 is the 50, which is more than the balance of 20.
        // The row can be chosen; the refusal comes on create.
        app.Click(setup.itemList[2]);
        app.Click(setup.BtnCreate);
        Assert.Equal(Constant.MESSAGE_NOT_ENOUGH_BALANCE, app.Toast);
        app.Click(setup.itemList[1]);

        // Another size and mode reload the list; the stake chosen stays until another row is chosen.
        app.Click(setup.ToggleFourPlayers);
        Assert.Equal("PRIVATE_CLASSIC_4", Lobby(app));
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST, Stakes(5, 10));
        app.Click(setup.ToggleOneGoti);
        // The same toggle that stands for TWOGOTI in the online set-up asks for QUICK here.
        Assert.Equal("PRIVATE_QUICK_4", Lobby(app));
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST, Stakes(5, 10));
        Assert.Equal(10, setup.tableInfo.BetAmount);
        // Neither the two refused attempts nor the reloads of the list may have sent a create
        // request.
        Assert.DoesNotContain(RPC.CREATE_PVT_TABLE, app.Sent());

        app.Click(setup.BtnCreate);
        var request = app.LastSent(RPC.CREATE_PVT_TABLE);
        Assert.Equal((4, 10.0, "Quick", "Ludo", "u-17"), (request.GetProperty("Players").GetInt32(), request.GetProperty("BetAmount").GetDouble(),
            request.GetProperty("GameMode").GetString(), request.GetProperty("Game").GetString(), request.GetProperty("UserId").GetString()));
        // The loader stays up from the click until the server answers.
        Assert.True(app.Rpc.MessageLoaderShown);
        app.Rpc.Answer(RPC.CREATE_PVT_TABLE, new CreatePvtTblResModel { TblId = "48213957" });
        var table = app.Prefs.GetTableInfo()!;
        // The id from the server becomes RoomName, while LobbyName is plain PRIVATE without size
        // or stake. IsJoinRoom is false for the player who creates the table.
        Assert.Equal((GameType.PRIVATE, GameMode.QUICK, 4, 10.0, "PRIVATE", "48213957", false, false, PinColor.red),
            (table.gameType, table.gameMode, table.MaxPlayer, table.BetAmount, table.LobbyName, table.RoomName, table.IsJoinRoom, table.IsSearchingEnable, table.pinColor));
    }

    [Fact]
    public void A_refused_create_hides_the_loader_shows_the_servers_words_and_stays_on_the_screen()
    {
        var (app, setup) = Open();
        using var _ = app;
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST, Stakes(5));
        app.Click(setup.itemList[0]);
        app.Click(setup.BtnCreate);
        // A refusal has a false status and no data, so the message is the one thing there is to
        // show.
        app.Rpc.Answer(RPC.CREATE_PVT_TABLE, null, status: false, message: "This stake is not offered for private tables.");
        Assert.Equal("This stake is not offered for private tables.", app.Toast);
        Assert.False(app.Rpc.MessageLoaderShown);
        Assert.True(setup.Node.ActiveSelf);
        Assert.Equal(Constant.SCENE_LOBBY, app.Scene);
    }

    [Fact]
    public void The_join_tab_takes_ten_digits_from_the_keypad_asks_for_the_tables_details_and_joins_after_yes()
    {
        var (app, setup) = Open();
        using var _ = app;
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST, Stakes(5));
        app.Click(setup.ToggleJoinPrivateGame);
        var join = setup.JoinPrivateTableDialog;
        Assert.True(join.Node.ActiveInHierarchy);
        Assert.False(setup.CreatePanel.ActiveSelf || setup.ToggleCreatePrivateGame.IsOn);

        // Backspace on an empty code must leave it empty and not fail.
        app.Click(join.Btn_Bck);
        Assert.Equal("", join.RoomCode);
        // An empty code is stopped on the client, before any request is sent.
        app.Click(join.BtnJoin);
        Assert.Equal(JoinPrivateTableDialogController.EnterCode, app.Toast);
        Assert.DoesNotContain(RPC.PRIVATE_TABLE_GET, app.Sent());
        // Eleven digits are pressed; the code holds ten, so the final 7 is dropped.
        foreach (var d in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 7 })
            app.Click(join.Btn(d));
        Assert.Equal("1234567890", join.RoomCode);
        app.Click(join.Btn_Bck);
        app.Click(join.Btn_Clear);
        Assert.Equal(("", ""), (join.RoomCode, join.InputFieldPrivateTableCode.Text));
        // Eight digits are enough to join, so ten is the upper limit and not a required length.
        foreach (var d in new[] { 4, 8, 2, 1, 3, 9, 5, 7 })
            app.Click(join.Btn(d));

        app.Click(join.BtnJoin);
        Assert.Equal("48213957", app.LastSent(RPC.PRIVATE_TABLE_GET).GetProperty("TblId").GetString());
        app.Rpc.Answer(RPC.PRIVATE_TABLE_GET, new PvtTblInfoModel { TblId = "48213957", GameMode = "Classic", Players = "2", BetAmount = "10", UserId = "5", WinAmt = "18" });
        Assert.True(app.ConfirmationShown("Game Info"));
        Assert.Equal("Do you want to join game?\nRoom Name: 48213957\nGame Mode: Classic\nMax Player: 2\nBet Amount: 10", app.Dialogs.ConfirmationDialog.TxtMessage.Text);
        // The question is on top: typed digits do not reach the code under it.
        app.Driver.Type("55");
        Assert.Equal("48213957", join.RoomCode);

        app.Click(app.Dialogs.ConfirmationDialog.BtnConfirm);
        var table = app.Prefs.GetTableInfo()!;
        // Only the code is taken over: MaxPlayer stays 0 although the answer said 2, and the ids
        // are empty strings. IsJoinRoom marks the difference from a table created here.
        Assert.Equal((GameType.PRIVATE, "PRIVATE", "48213957", true, "", "", 0), (table.gameType, table.LobbyName, table.RoomName, table.IsJoinRoom, table.LobbyId, table.RoomId, table.MaxPlayer));
    }

    [Fact]
    public void The_back_key_closes_the_set_up_and_does_not_ask_to_quit()
    {
        var (app, setup) = Open();
        using var _ = app;
        app.Driver.Press(Key.Escape);
        app.Driver.Advance(0.5);
        Assert.False(setup.Node.ActiveSelf);
        // Checked before the second press, to show that the first one was used up by the set-up.
        Assert.False(app.Dialogs.ExitGameDialog.Node.ActiveSelf);
        app.Driver.Press(Key.Escape);
        Assert.True(app.Dialogs.ExitGameDialog.Node.ActiveSelf);
    }

    /// <summary>
    /// InitDialog is left to the test, since it takes the wait and the callback for leaving.
    /// </summary>
    private static (ShellFixture App, PrivateRoomInfoDialogController Dialog) RoomInfo()
    {
        var app = new ShellFixture();
        app.StoreProfile(ShellFixture.Registered("Asha"));
        // A scene's canvas, below the app's own dialogs as at the table.
        app.Load(Constant.SCENE_LOBBY);
        return (app, PrivateRoomInfoDialogController.Build(app.Runtime.Scenes.Root!.Find("Canvas")!));
    }

    /// <summary>
    /// Both ends are shown, so 30 gives 31 texts, from 30 to 0, and 0 gives one. A wait of -1 has
    /// already run out: the dialog is never seen and leaves at once.
    /// </summary>
    [Theory]
    [InlineData(30, 31)]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    public void The_room_information_counts_the_servers_wait_down_to_0_and_then_leaves_without_asking(int actionTime, int displays)
    {
        var (app, dialog) = RoomInfo();
        using var _ = app;
        var left = 0;
        var shown = new List<string>();
        dialog.InitDialog(new PrivateGameDataModel { RoomCode = "48213957", ActionTime = actionTime, MaxPlayer = "3", GameMode = "QUICK" }, () => left++);
        // Each pass looks first and then lets a second go by. It runs three seconds past the wait,
        // so a second call of the callback would be noticed.
        for (var t = 0; t <= actionTime + 3; t++)
        {
            // Notes a text only when it differs from the last one noted, so a number seen twice
            // counts once.
            if (dialog.IsShown && (shown.Count == 0 || shown[^1] != dialog.TxtTimer.Text)) shown.Add(dialog.TxtTimer.Text);
            // When the timer reads 0 the player has not left yet; the 0 stays for its own second.
            // With -1 this line is never reached, as t starts at 0.
            if (t == actionTime) Assert.Equal(0, left);
            app.Driver.Advance(1);
        }
        Assert.Equal(displays, shown.Count);
        if (displays > 0) Assert.Equal((actionTime.ToString(), "0"), (shown[0], shown[^1]));
        Assert.Equal(1, left);
        Assert.False(dialog.IsShown);
        Assert.False(app.Dialogs.ConfirmationDialog.Node.ActiveSelf);
    }

    [Fact]
    public void Leaving_asks_first_and_share_copies_the_invitation_with_the_code()
    {
        var (app, dialog) = RoomInfo();
        using var _ = app;
        var clipboard = new FakeClipboard();
        // Registered before the share button is pressed, so the copied text ends up where the test
        // can read it.
        app.Runtime.AddService<Engine.Platform.IClipboard>(clipboard);
        var left = 0;
        dialog.InitDialog(new PrivateGameDataModel { RoomCode = "48213957", ActionTime = 300, MaxPlayer = "2", GameMode = "CLASSIC" }, () => left++);
        Assert.Equal(("48213957", "CLASSIC", "2", "300"), (dialog.TxtRoomCode.Text, dialog.TxtGameMode.Text, dialog.TxtMaxPlayer.Text, dialog.TxtTimer.Text));

        app.Click(dialog.BtnShare);
        Assert.Equal(PrivateRoomInfoDialogController.Copied, app.Toast);
        Assert.Contains("enter Room code: 48213957\nGame Mode: CLASSIC\nMax Player: 2", clipboard.Text);
        app.Driver.Advance(3.5);

        app.Click(dialog.BtnBackToLobby);
        Assert.True(app.ConfirmationShown("Message"));
        Assert.Equal(PrivateRoomInfoDialogController.LeaveQuestion, app.Dialogs.ConfirmationDialog.TxtMessage.Text);
        // Answering no must leave everything as it was: the callback has not run and the dialog is
        // still shown.
        app.Click(app.Dialogs.ConfirmationDialog.BtnCancel);
        Assert.Equal(0, left);
        Assert.True(dialog.IsShown);
        app.Click(dialog.BtnBackToLobby);
        Assert.True(app.ConfirmationShown("Message"));
        // Only the yes runs the callback and closes the dialog, and it does so once.
        app.Click(app.Dialogs.ConfirmationDialog.BtnConfirm);
        Assert.Equal(1, left);
        Assert.False(dialog.IsShown);
        // The countdown stopped with it: nothing more happens when the wait would have run out.
        app.Driver.Advance(400);
        Assert.Equal(1, left);
    }
}
