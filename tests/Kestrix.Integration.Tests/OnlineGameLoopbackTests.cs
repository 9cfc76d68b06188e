/*
 * Plays whole online games with the app and a development server in one process, and compares what
 * the app shows with the server's engine and wallet. A test starts its own server on a
 * ManualClock, brings a registered player into the lobby with InLobbyWithCoins, opens a table
 * through TakeStake or OpenTable, and lets PlayUntil drive both sides until a condition holds. The
 * tables' time stands still unless that clock is advanced, so a wait for play goes through
 * PlayUntil, while app.Until serves for lobby answers and scene changes. ServerTable expects
 * exactly one Ludo table on the server. Wallet amounts are in hundredths, while stakes and texts
 * in the app are in whole coins.
 */
using System.Diagnostics;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine.Input;
using Kestrix.Engine.Platform;
using Kestrix.Game;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Wallet;
using Kestrix.Server.Hosting;
using Kestrix.Timing;

namespace Kestrix.Integration.Tests;

/// <summary>
/// Online games of the whole app against the development server's tables: the lobby, the stake, the room, the
/// server's turns and dice, the player's own rolls and pawns by the keys, the result and the money.
/// </summary>
public partial class OnlineGameLoopbackTests
{
    /// <summary>
    /// Game seconds moved by one pass of PlayUntil, and the upper limit of a pass in real time. At
    /// 0.1, a wait of 900 game seconds is about 9000 passes.
    /// </summary>
    private const double Step = 0.1;

    /// <summary>
    /// The tables run on the caller's clock, so their WaitSeconds of 2 go by in about twenty full
    /// steps of PlayUntil.
    /// </summary>
    private static Task<TestServer> ServerAsync(ManualClock clock, int waitSeconds = 2) =>
        TestServer.StartAsync(catalogue: true, tables: true, tableClock: clock, configure: s => s.Tables.WaitSeconds = waitSeconds);

    /// <summary>A registered player in the lobby with <paramref name="coins"/> rupees of deposit, shown by the lobby.</summary>
    // Not async: the app is made in the caller's flow, so its log capture outlives this helper.
    private static Task<ShellApp> InLobbyWithCoins(TestServer server, long coins, string? serverAddress = null, string? joinCode = null) =>
        InLobbyWithCoins(new ShellApp(server, serverAddress: serverAddress, joinCode: joinCode), server, coins);

    /// <summary>
    /// Leaves the new balance on the lobby's screen, so a test can take a stake at once. The login,
    /// the lobby's answers and the profile arrive asynchronously, so a wait stands between the
    /// steps that depend on them.
    /// </summary>
    private static async Task<ShellApp> InLobbyWithCoins(ShellApp app, TestServer server, long coins)
    {
        await StartupLoopbackTests.RegisterThroughLogin(app);
        // The player count is empty until the lobby has its answer, and the loader may still cover
        // the screen then, so both are awaited before the account is looked up.
        await app.Until(() => app.Lobby!.TxtClassicOnlinePlayers.Text.Length > 0 && !app.Dialogs.DataLoaderDialog.Node.ActiveSelf, "the lobby's answers");
        var account = server.Host.Domain.Accounts.Find(app.Prefs.GetUserProfile()!.UserId)!;
        // The wallet counts in hundredths, so 20 coins are credited as 2000. The credit is made
        // inside the server, and the app keeps its old balance until it fetches the profile.
        Assert.True(server.Host.Domain.Wallet.Credit(account.Id, Pocket.Deposit, coins * 100, "test").Ok);
        // The lobby asks for the profile again, as it does whenever it comes back.
        app.Runtime.GetService<RpcController>()!.GetProfile(account.UserId, _ => app.Lobby!.RefreshProfile());
        await app.Until(() => app.Lobby!.TxtCoins.Text == ((double)coins).ToNumberFormat(false, false), "the credited balance");
        return app;
    }

    /// <summary>Opens the online set-up of a card and takes the stake of <paramref name="entry"/> rupees.</summary>
    private static async Task TakeStake(ShellApp app, Kestrix.Engine.UI.Button card, string entry)
    {
        app.Click(card);
        var setup = app.Lobby!.OnlineGameSettings;
        // The list fills after the dialog has opened, hence the wait before the click. The whole
        // text is compared, so a stake of 10 does not pick an entry of 100.
        await app.Until(() => setup.itemList.Any(i => i.TxtBetAmount.Text == "Entry: " + entry), "the stake list");
        app.Click(setup.itemList.First(i => i.TxtBetAmount.Text == "Entry: " + entry));
        await app.Until(() => app.Scene == Constant.SCENE_GAME, "the table");
    }

    /// <summary>
    /// Moves the client and the tables one step at a time, the player rolling and taking the first pawn offered by
    /// the keys, until <paramref name="done"/> holds. With <paramref name="realTime"/> the game runs at the speed of
    /// the wall clock, as it must while the hub client's own timers (reconnecting) run on it.
    /// </summary>
    private static async Task PlayUntil(ShellApp app, TestServer server, ManualClock clock, Func<bool> done, string what, double gameSeconds = 900,
        bool realTime = false, bool roll = true, Func<Task>? others = null)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        // The condition is checked before a key is pressed or time is moved. A wait for the
        // player's turn to roll therefore ends with that roll still to be made, and a condition
        // that already holds costs no game time.
        for (var t = 0.0; !done();)
        {
            // Two limits end a hopeless wait: the game time, and three minutes of wall time for
            // runs whose passes are slow or whose steps are tiny. The message carries the scene,
            // the toast and the last log lines, because the name of the condition does not tell
            // why it failed to come.
            if (t > gameSeconds || watch.Elapsed > TimeSpan.FromMinutes(3))
                throw new TimeoutException($"Waited {t:0} s of game time for {what}; scene {app.Scene}, toast \"{app.Toast}\"\n"
                                           + string.Join('\n', app.Logs.Lines.TakeLast(30)));
            // The wait may begin or end in another scene, so keys are pressed only while the table
            // is on the screen.
            if (app.Runtime.GetService<LGameController>() is { } table && app.Scene == Constant.SCENE_GAME)
            {
                // With roll false only the space key is held back. An offered pawn is still taken,
                // so a game whose rolls come without the key can go on to its end.
                if (roll && table.SeatAwaitingRoll() is not null) app.Driver.Press(Key.Space);
                else if (table.OfferedPawns().Count > 0) app.Driver.Press(Key.D1);
            }
            var now = watch.Elapsed.TotalSeconds;
            // In real time the step is the length of the last pass, kept between 0.001 and 0.1. A
            // pass of 0.03 s moves the game by 0.03, but one of 2 s moves it by only 0.1, so a
            // stall does not throw the tables far ahead of the app.
            var step = realTime ? Math.Clamp(now - last, 0.001, Step) : Step;
            last = now;
            app.Advance(step);
            clock.Advance(step);
            t += step;
            // The sweep lets the tables act on the time just reached, so it has to follow the
            // clock's advance.
            server.Host.Sweep();
            if (others != null) await others();
            // Messages between the app and the server travel on other tasks, and the short pause
            // gives them room to arrive between two steps.
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// Follows one stake of 10 through the search, the play, the result and the ledger. The 100
    /// coins become 90 when the stake is collected, then 108 if the player wins the prize of 18, or
    /// stay at 90 after a loss.
    /// </summary>
    [Fact]
    public async Task A_player_plays_a_two_player_stake_game_against_a_computer_to_the_result_and_the_lobby_shows_the_ledger_balance()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 100);
        await TakeStake(app, app.Lobby!.BtnPlayOnlineGame, "10");

        var table = app.Runtime.GetService<LGameController>()!;
        // The search covers the table: the player's own slot is filled, the opponent's reel spins under the server's countdown.
        var search = table.SearchingPanel;
        Assert.True(search.IsActive);
        Assert.Equal("CLASSIC > Entry Amount :10", search.TxtGameConfig.Text);
        await PlayUntil(app, server, clock, () => search.CountdownLeft is > 0 && search.searchingPlayers[0].TxtName.Text != "???", "the countdown");
        Assert.True(search.searchingPlayers[1].IsEnableSearching);
        await PlayUntil(app, server, clock, () => !search.searchingPlayers[1].IsEnableSearching, "the opponent");
        Assert.NotEqual("???", search.searchingPlayers[1].TxtName.Text);
        await PlayUntil(app, server, clock, () => search.CoinBox.ActiveSelf, "the stakes collected");
        // Two seats alone are not enough, since CurrentTurn may still be null or name no user. The
        // server's engine and the seats are examined only after a turn has an owner.
        await PlayUntil(app, server, clock, () => table.GetPlayers().Count == 2 && table.CurrentTurn?.UserId is not null, "the first turn");
        Assert.False(search.Node.ActiveSelf);
        var me = table.GetMePlayer()!;
        Assert.Single(table.GetPlayers(), s => s.IsBot);
        Assert.Equal(0, me.HomePosition);
        Assert.Equal("Game Mode: Classic", table.TxtGameMode.Text);
        var account = server.Host.Domain.Accounts.Find(me.UserId)!;
        Assert.Equal(90_00, server.Host.Domain.Wallet.Balances(account.Id).Coins);

        await PlayUntil(app, server, clock, () => table.WinDialog.Node.ActiveInHierarchy, "the result");
        var lines = table.WinDialog.Items;
        Assert.Equal(2, lines.Count);
        // The winner has the first line of the dialog. Its name may be shown whole or shortened to
        // 10, so either form counts as the player's win, and the expected amounts below follow
        // from it.
        var won = lines[0].TxtName.Text == me.Name.ToShortner(10) || lines[0].TxtName.Text == me.Name;
        Assert.Contains(lines, l => l.TxtWinAmount.Text == (won ? "+18" : "-10"));
        // The board the player sees is the server's: every pawn where the server's game has it.
        var game = server.Host.Hub.Rooms.Select(r => r.Game).OfType<Kestrix.Server.Tables.LudoTable>().Single().Engine!;
        // Seats are matched by user id, so the comparison does not depend on the order in which
        // the client and the server keep them.
        foreach (var seat in table.GetPlayers())
            Assert.Equal(game.State.Seat(seat.UserId)!.Pawns, seat.Pawns.Select(p => p.Position));

        AssertReadFromTheServer(app, LEventCode.TABLE_INFO, LEventCode.SEAT_POSITION, LEventCode.SET_PLAYER_DATA, LEventCode.GAME_HAND_ID,
            LEventCode.SET_PRIVATE_GAME_INFO, LEventCode.GAME_START_RESPONSE, LEventCode.SET_PLAYER_TURN, LEventCode.ON_DICE_ROLL_RESPONSE,
            LEventCode.ON_PAWN_CLICK_RESPONSE, LEventCode.SET_WINNER);

        app.Click(table.WinDialog.BtnBackToLobby);
        await app.Until(() => app.Scene == Constant.SCENE_LOBBY, "the lobby");
        var ledger = server.Host.Domain.Wallet.Balances(account.Id).Coins;
        Assert.Equal(won ? 108_00 : 90_00, ledger);
        // The ledger's hundredths are divided by 100.0, so 10800 is compared as 108 in the lobby's
        // own number format.
        await app.Until(() => app.Lobby!.TxtCoins.Text == (ledger / 100.0).ToNumberFormat(false, false), "the lobby's balance");
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    /// <summary>
    /// The wallet is brought down to 5 coins while the lobby still shows 100, so the stake of 10
    /// can be chosen in the app and it is the server that turns it down.
    /// </summary>
    [Fact]
    public async Task A_seat_the_server_refuses_is_told_in_words_and_the_player_is_back_in_the_lobby()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 100);
        // The coins went elsewhere after the lobby read the balance: the server's word is the one shown.
        var profile = app.Prefs.GetUserProfile()!;
        Assert.True(server.Host.Domain.Wallet.Spend(server.Host.Domain.Accounts.Find(profile.UserId)!.Id, "TEST", "t", 95_00).Ok);
        await TakeStake(app, app.Lobby!.BtnPlayOnlineGame, "10");
        // TakeStake has already seen the table's scene open. The refusal comes after that and has
        // to bring the app back without a click.
        await app.Until(() => app.Scene == Constant.SCENE_LOBBY, "the way back to the lobby");
        // The search goes through the collected toasts, so a later message in the lobby cannot
        // hide the refusal.
        Assert.Contains(WalletService.InsufficientCoins, app.Toasts);
    }

    /// <summary>What the online set-up stores for a table, then the table opens.</summary>
    private static async Task OpenTable(ShellApp app, GameMode mode, int players, string entry)
    {
        // Goes past the lobby's dialogs, so a test can open a mode and a number of players
        // directly. The table's description is stored before the scene is loaded, because the
        // opening table depends on it. QUICK with 4 players and a stake of 5 gives the lobby name
        // ONLINE_QUICK_4_5 and the room name ONLINE_QUICK_5, which leaves out the number of
        // players.
        app.Prefs.SetTableInfo(Protocol.Json.KestrixJson.Serialize(new TableInfoModel
        {
            gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = players, BetAmount = double.Parse(entry, System.Globalization.CultureInfo.InvariantCulture),
            LobbyName = $"ONLINE_{mode}_{players}_{entry}", RoomName = $"ONLINE_{mode}_{entry}", IsSearchingEnable = true, pinColor = PinColor.yellow,
        }));
        app.Runtime.Scenes.Load(Constant.SCENE_GAME);
        await app.Until(() => app.Scene == Constant.SCENE_GAME, "the table");
    }

    /// <summary>Each code came from the server and was read into its record; nothing the server sent went unread.</summary>
    private static void AssertReadFromTheServer(ShellApp app, params LEventCode[] codes)
    {
        // The closing bracket belongs to the match: without it a line for SET_PLAYER_TURN_TURBO
        // would also satisfy SET_PLAYER_TURN.
        foreach (var code in codes)
            Assert.Contains(app.Logs.Lines, l => l.StartsWith($"EventResponse::[{code}]", StringComparison.Ordinal));
        // The log is searched whole and not only for the given codes, so one unread event at any
        // earlier point of the test fails here.
        Assert.DoesNotContain(app.Logs.Lines, l => l.Contains(" carries no ", StringComparison.Ordinal) || l.Contains("this app takes no such event", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws unless the server holds exactly one Ludo table. Its Engine can still be null before
    /// the game begins, so a caller waits for the game first.
    /// </summary>
    private static Kestrix.Server.Tables.LudoTable ServerTable(TestServer server) =>
        server.Host.Hub.Rooms.Select(r => r.Game).OfType<Kestrix.Server.Tables.LudoTable>().Single();

    /// <summary>Every pawn of the client's table stands where the server's game has it.</summary>
    private static void AssertBoardIsTheServers(ShellApp app, TestServer server)
    {
        // A pawn still walking on the client differs from the server, where the move is already
        // complete. Compare at a moment when the player's roll is awaited, or go through
        // BoardBecomesTheServers after a result.
        var game = ServerTable(server).Engine!;
        foreach (var seat in app.Runtime.GetService<LGameController>()!.GetPlayers())
            Assert.Equal(game.State.Seat(seat.UserId)!.Pawns, seat.Pawns.Select(p => p.Position));
    }

    /// <summary>
    /// At the result: the last move may still be walking behind the dialog (its event came late, the result on time),
    /// so the board gets a few seconds of table time to arrive where the server's game has it.
    /// </summary>
    private static async Task BoardBecomesTheServers(ShellApp app, TestServer server, ManualClock clock)
    {
        var game = ServerTable(server).Engine!;
        bool Same() => app.Runtime.GetService<LGameController>()!.GetPlayers()
            .All(seat => game.State.Seat(seat.UserId)!.Pawns.SequenceEqual(seat.Pawns.Select(p => p.Position)));
        // The timeout is swallowed so that the assertion below decides: it passes if the boards
        // agree after all, and otherwise shows the positions that differ. Ten game seconds are
        // about a hundred steps.
        try { await PlayUntil(app, server, clock, Same, "the last walk to end", gameSeconds: 10, roll: false); }
        catch (TimeoutException) { }
        AssertBoardIsTheServers(app, server);
    }

    /// <summary>
    /// Runs the same path for a full table and for a pair. Four players mean three computer seats
    /// and two mean one, and the result must have a line for each seat.
    /// </summary>
    [Theory]
    [InlineData(GameMode.QUICK, 4, "Game Mode: 1 Goti")]
    [InlineData(GameMode.DICE_TURBO, 2, "Game Mode: Dice Turbo")]
    public async Task A_table_with_computers_plays_to_the_result(GameMode mode, int players, string modeText)
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 20);
        await OpenTable(app, mode, players, "5");
        var table = app.Runtime.GetService<LGameController>()!;
        await PlayUntil(app, server, clock, () => table.GetPlayers().Count == players && table.CurrentTurn?.UserId is not null, "the first turn");
        Assert.Equal(players - 1, table.GetPlayers().Count(s => s.IsBot));
        Assert.Equal(modeText, table.TxtGameMode.Text);
        // Every pawn starts on its start cell in the quick modes, at home in Dice Turbo; the player's colour is at the bottom left.
        Assert.All(table.GetPlayers().SelectMany(s => s.Pawns), p => Assert.Equal(mode == GameMode.QUICK ? 0 : -1, p.Position));
        Assert.Equal(PinColor.yellow, table.GetMePlayer()!.playerColor);
        // Four pawns from home take a while even on short turns.
        await PlayUntil(app, server, clock, () => table.WinDialog.Node.ActiveInHierarchy, "the result", gameSeconds: mode == GameMode.QUICK ? 900 : 3600);
        Assert.Equal(players, table.WinDialog.Items.Count);
        await BoardBecomesTheServers(app, server, clock);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    /// <summary>
    /// Checks the return from both ends, in the app's log and in the server's, and then that the
    /// game can still be played to its result.
    /// </summary>
    [Fact]
    public async Task After_the_hub_connection_is_cut_in_the_middle_of_a_turn_the_table_rejoins_the_same_game()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 20);
        await OpenTable(app, GameMode.TWOGOTI, 2, "5");
        var table = app.Runtime.GetService<LGameController>()!;
        // The counter only makes sure that the game is well under way before the cut, so that
        // there is a board to lose and to restore.
        var turns = 0;
        table.TurnChoosing += () => turns++;
        await PlayUntil(app, server, clock, () => turns > 6, "a few turns");

        // Every connection ends while the game goes on; the app reconnects, logs in and rejoins by itself.
        var before = server.Log.Lines.Count(l => l.Contains("rejoined room", StringComparison.Ordinal));
        server.Host.EndAllConnections();
        // Reconnecting takes wall time. At full steps of 0.1 for each short pass, the tables would
        // run far ahead of the app and could finish the game before it is back.
        await PlayUntil(app, server, clock, () => app.Logs.Lines.Any(l => l.Contains("Rejoin Successfully", StringComparison.Ordinal)),
            "the rejoin", realTime: true);
        Assert.True(server.Log.Lines.Count(l => l.Contains("rejoined room", StringComparison.Ordinal)) > before);
        // The server's answer to the return lifts the loader; the player's turn comes with the game as it is.
        await PlayUntil(app, server, clock, () => !app.Dialogs.LoaderDialog.Node.ActiveSelf && table.SeatAwaitingRoll() is not null,
            "the player's turn after the rejoin");
        AssertBoardIsTheServers(app, server);
        AssertReadFromTheServer(app, LEventCode.SYNC_GAME_DATA, LEventCode.ON_APPLICATION_FOCUS_RESPONSE);

        await PlayUntil(app, server, clock, () => table.WinDialog.Node.ActiveInHierarchy, "the result");
        await BoardBecomesTheServers(app, server, clock);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    /// <summary>
    /// Stands for an app that is closed and opened again: the first instance is disposed in
    /// mid-game, and a second one is built on the same settings and secrets. The server and its
    /// clock stay as they are.
    /// </summary>
    [Fact]
    public async Task An_app_restarted_in_the_middle_of_a_game_comes_back_into_it_through_the_current_game()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        // Has no using declaration, because it must be gone before the second app starts and is
        // disposed by hand below.
        var first = await InLobbyWithCoins(server, 20);
        await OpenTable(first, GameMode.TWOGOTI, 2, "5");
        var table = first.Runtime.GetService<LGameController>()!;
        var turns = 0;
        table.TurnChoosing += () => turns++;
        await PlayUntil(first, server, clock, () => turns > 4, "a few turns");
        // What the second half needs is taken before Dispose: the hand id to recognise the game,
        // and the settings and secrets to hand over.
        var hand = ServerTable(server).HandId;
        var settings = first.Settings;
        var secrets = first.Secrets;
        first.Dispose();

        using var second = new ShellApp(server, settings, secrets);
        // The test neither logs in nor opens a table here. The app has to find its way from the
        // kept settings and secrets to the running game.
        await second.Until(() => second.Scene == Constant.SCENE_GAME, "the table of the game still running", 20);
        var back = second.Runtime.GetService<LGameController>()!;
        Assert.True(back.tableInfo.IsJoinRoom);
        await PlayUntil(second, server, clock, () => back.SeatAwaitingRoll() is not null, "the player's turn in the game again");
        // An equal hand id shows that this is the interrupted game and not a new one against
        // another computer.
        Assert.Equal(hand, back.HandId);
        AssertBoardIsTheServers(second, server);
        await PlayUntil(second, server, clock, () => back.WinDialog.Node.ActiveInHierarchy, "the result");
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    /// <summary>
    /// The coins run from 20 to 15 with the stake and to 13 with the purchase, which the ledger
    /// holds as 1300 and the app's profile as 13. The waits up to the choice pass roll false, since
    /// pressing the roll would use up the turn in which the choice is to be made.
    /// </summary>
    [Fact]
    public async Task Even_odd_bought_at_the_table_is_paid_from_the_ledger_and_makes_the_chosen_roll_even_and_the_automatic_roll_plays_for_the_player()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 20);
        await OpenTable(app, GameMode.CLASSIC, 2, "5");
        var table = app.Runtime.GetService<LGameController>()!;
        var panel = table.EvenOddPanel;
        await PlayUntil(app, server, clock, () => table.SeatAwaitingRoll() is not null && panel.Node.ActiveInHierarchy, "the player's turn", roll: false);
        Assert.Equal("0 Left", panel.TxtStatus.Text);

        app.Click(panel.BtnBuy);
        var ask = app.Dialogs.ConfirmationDialog;
        Assert.True(ask.Node.ActiveSelf);
        Assert.Equal("Even-Odd powerups subscription cost is 2Coins.\nYou will get 3 chance to play!\n Do you want to subscribe?", ask.TxtMessage.Text);
        app.Click(ask.BtnConfirm);
        await PlayUntil(app, server, clock, () => panel.TxtStatus.Text == "3 Left", "the purchase", roll: false);
        Assert.Contains(EvenOddPanel.Subscribed, app.Toasts);
        var account = server.Host.Domain.Accounts.Find(table.GetMePlayer()!.UserId)!;
        Assert.Equal(13_00, server.Host.Domain.Wallet.Balances(account.Id).Coins);
        Assert.Equal(13, app.Prefs.GetUserProfile()!.Coins);

        // The choice is made before the roll: the server draws the turn's value again, even.
        await PlayUntil(app, server, clock, () => table.SeatAwaitingRoll() is not null && panel.ToggleEven.Interactable, "a turn to choose in", roll: false);
        app.Click(panel.ToggleEven);
        // One of the three chances is spent by the choice itself, before the roll, and the
        // player's dice already holds an even value at this point.
        await PlayUntil(app, server, clock, () => panel.TxtStatus.Text == "2 Left", "the choice spent", roll: false);
        var me = table.GetMePlayer()!;
        Assert.Equal(0, me.Dice.DiceNumber % 2);
        var rolled = new List<int>();
        // Subscribed only after the choice, so the first entry is the roll the choice was made
        // for. Rolls of the computer's seat are left out by the user id.
        table.DiceRolled += r => { if (r.UserId == me.UserId) rolled.Add(r.DiceNumber); };
        await PlayUntil(app, server, clock, () => rolled.Count == 1, "the even roll");
        Assert.Equal(0, rolled[0] % 2);
        var game = ServerTable(server).Engine!;
        // The filter on Played passes over a recorded value that has not been played, so the
        // number shown by the client is compared with the player's last real roll.
        Assert.Equal(rolled[0], game.State.Rolls.Last(r => r.UserId == me.UserId && r.Played).Value);
        Assert.False(panel.ToggleEven.IsOn);

        // With the automatic roll on, the player's dice is not pressed: the server rolls for it, turn after turn.
        await PlayUntil(app, server, clock, () => table.AutoRollToggle.Node.ActiveInHierarchy, "the automatic-roll switch", roll: false);
        app.Click(table.AutoRollToggle.Toggle);
        // The click takes effect when the server's seat carries the flag, so that is awaited and
        // not the look of the switch.
        await PlayUntil(app, server, clock, () => game.State.Seat(me.UserId)!.AutoRoll, "the switch at the server", roll: false);
        // The list already holds the even roll, so four entries need at least three more, and with
        // roll false none of those comes from a key.
        await PlayUntil(app, server, clock, () => rolled.Count >= 4, "rolls made by the server", roll: false);
        // A choice between pawns comes when the dice allow it, not by a given roll.
        await PlayUntil(app, server, clock, () => app.Logs.Lines.Any(l => l.StartsWith($"EventResponse::[{LEventCode.PAWN_SELECTION_TIMER}]", StringComparison.Ordinal)),
            "a choice between pawns", roll: false);
        AssertReadFromTheServer(app, LEventCode.PURCHASES_EVEN_ODD_RESPONSE, LEventCode.UPDATE_EVEN_ODD_COUNT, LEventCode.PAWN_SELECTION_TIMER);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    /// <summary>
    /// The app reaches the server through a proxy that can be cut, so the link breaks without the
    /// server ending the connections. The using declarations are disposed in reverse order: first
    /// the app, then the proxy, then the server.
    /// </summary>
    [Fact]
    public async Task A_twelve_second_network_loss_in_the_middle_of_a_game_ends_in_the_same_game_with_the_servers_board()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        await using var network = new CuttableProxy(server.Host.Port);
        using var app = await InLobbyWithCoins(server, 20, $"127.0.0.1:{network.Port}");
        await OpenTable(app, GameMode.CLASSIC, 2, "5");
        var table = app.Runtime.GetService<LGameController>()!;
        var turns = 0;
        table.TurnChoosing += () => turns++;
        await PlayUntil(app, server, clock, () => turns > 4, "a few turns");
        var hand = ServerTable(server).HandId;

        // The loss has two sides, and the app meets both: the proxy breaks the traffic, and the
        // reachability reports that there is no network. Both are put back together after the
        // wait.
        network.Cut();
        app.Network.Reachability = NetworkReachability.NotReachable;
        var lost = clock.Now;
        // The twelve seconds are read from the tables' clock, which in real time keeps to the wall
        // clock, so the reconnect timers live through the same span.
        await PlayUntil(app, server, clock, () => clock.Now - lost >= 12, "twelve seconds without the network", realTime: true);
        // A refused connection shows that the app did try to come back while the link was down.
        Assert.True(network.Refused > 0);
        network.Restore();
        app.Network.Reachability = NetworkReachability.ReachableViaLocalArea;

        await PlayUntil(app, server, clock, () => !app.Dialogs.LoaderDialog.Node.ActiveSelf && table.SeatAwaitingRoll() is not null,
            "the player's turn after the network is back", realTime: true);
        // The same controller object means that the table was kept and not opened anew, and the
        // hand id below shows the same for the server's game.
        Assert.Same(table, app.Runtime.GetService<LGameController>());
        Assert.Contains(app.Logs.Lines, l => l.Contains("OnReconnectedToServer", StringComparison.Ordinal));
        Assert.Equal(hand, ServerTable(server).HandId);
        AssertBoardIsTheServers(app, server);
        await PlayUntil(app, server, clock, () => table.WinDialog.Node.ActiveInHierarchy, "the result");
        await BoardBecomesTheServers(app, server, clock);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    [Fact]
    public async Task A_connection_lost_while_the_players_pawn_is_moving_leaves_the_pawn_where_the_server_has_it()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 20);
        await OpenTable(app, GameMode.QUICK, 2, "5");
        var table = app.Runtime.GetService<LGameController>()!;
        var me = "";
        var moving = false;
        // Only a walk of three cells or more counts, so that the pawn is still on its way when the
        // connection ends: 0 to 3 sets the flag, -1 to 0 does not. A later short move cannot clear
        // it, because the flag is combined with |=.
        table.PawnMoving += move => moving |= move.UserId == me && move.ToPos - move.FromPos >= 3;
        // The player's id is set inside the condition on each pass, as the seat may not exist at
        // first. The handler above reads the same variable and can recognise the player's moves
        // only from then on.
        await PlayUntil(app, server, clock, () => (me = table.GetMePlayer()?.UserId ?? "") != "" && moving, "a move of the player's pawn");

        var before = app.Logs.Lines.Count(l => l.Contains("Rejoin Successfully", StringComparison.Ordinal));
        server.Host.EndAllConnections();
        await PlayUntil(app, server, clock, () => app.Logs.Lines.Count(l => l.Contains("Rejoin Successfully", StringComparison.Ordinal)) > before,
            "the rejoin", realTime: true);
        await PlayUntil(app, server, clock, () => !app.Dialogs.LoaderDialog.Node.ActiveSelf && table.SeatAwaitingRoll() is not null,
            "the player's turn after the rejoin");
        AssertBoardIsTheServers(app, server);
    }

    /// <summary>
    /// Leaving gives nothing back: 20 coins less the stake of 5 leave 15, in the ledger and in the
    /// lobby alike.
    /// </summary>
    [Fact]
    public async Task A_player_who_leaves_from_the_menu_is_asked_first_then_forfeits_and_is_back_in_the_lobby_with_the_ledgers_balance()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        using var app = await InLobbyWithCoins(server, 20);
        await OpenTable(app, GameMode.CLASSIC, 2, "5");
        var table = app.Runtime.GetService<LGameController>()!;
        var turns = 0;
        table.TurnChoosing += () => turns++;
        await PlayUntil(app, server, clock, () => turns > 2, "a few turns");

        app.Click(table.BtnMenu);
        app.Click(table.MenuDialog.BtnExit);
        var ask = app.Dialogs.ConfirmationDialog;
        Assert.True(ask.Node.ActiveSelf);
        Assert.Equal("Are you sure you want to leave the game?", ask.TxtMessage.Text);
        app.Click(ask.BtnConfirm);
        // The way out depends on the server's answer, so the clock and the tables are kept moving,
        // but the player makes no more rolls.
        await PlayUntil(app, server, clock, () => app.Scene == Constant.SCENE_LOBBY, "the lobby", roll: false);
        AssertReadFromTheServer(app, LEventCode.GAME_LEAVE_RESPONSE);

        // The stake is lost; the computer wins the game the player left.
        var account = server.Host.Domain.Accounts.Find(app.Prefs.GetUserProfile()!.UserId)!;
        Assert.Equal(15_00, server.Host.Domain.Wallet.Balances(account.Id).Coins);
        await app.Until(() => app.Lobby!.TxtCoins.Text == 15.0.ToNumberFormat(false, false), "the lobby's balance");
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }
}
