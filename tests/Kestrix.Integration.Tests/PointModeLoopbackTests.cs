/*
 * Plays the two point modes, Turbo and Timer, from the lobby's card to the result, and holds the
 * app's points against the server's engine at two moments: at a settled turn in mid-game and at
 * the end. It uses the same helpers as the other online games: InLobbyWithCoins, TakeStake,
 * PlayUntil and ServerTable. The modes share one path and part only where Turbo shows its dealt
 * numbers and moves left, and Timer its game clock. The stake and the prize are checked in the
 * ledger at both ends.
 */
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Timing;

namespace Kestrix.Integration.Tests;

/// <summary>Turbo and Timer stake games of the whole app against the development server's tables and a computer player.</summary>
public partial class OnlineGameLoopbackTests
{
    [Theory]
    [InlineData(GameMode.TURBO)]
    [InlineData(GameMode.CLASSICFIXTIME)]
    public async Task A_point_mode_stake_game_is_played_to_the_result_with_the_points_shown_the_servers_and_the_ledger_whole(GameMode mode)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(catalogue: true, tables: true, tableClock: clock, configure: s =>
        {
            s.Tables.WaitSeconds = 2;
            // Short games keep the test short: 8 moves in Turbo, and 90 seconds of table time in
            // Timer. The list of numbers checked below has to have this same length of 8.
            s.Tables.TurboMoves = 8;
            s.Tables.TimerGameSeconds = 90;
        });
        using var app = await InLobbyWithCoins(server, 100);
        await TakeStake(app, mode == GameMode.TURBO ? app.Lobby!.BtnPlayTurbo : app.Lobby!.BtnPlayTimer, "10");
        var table = app.Runtime.GetService<LGameController>()!;
        Assert.Equal($"{(mode == GameMode.TURBO ? "TURBO" : "Timer")} > Entry Amount :10", table.SearchingPanel.TxtGameConfig.Text);
        // In Turbo no roll key is pressed, since the moves come from the numbers dealt to the
        // seat, and PlayUntil still takes the offered pawns. The engine is awaited too, because
        // ServerTable can find the table before its game exists.
        await PlayUntil(app, server, clock, () => table.GetPlayers().Count == 2 && ServerTable(server).Engine is not null
                                                  && table.homePanels.Any(h => h.ScorePanel!.ActiveSelf), "the game's start", roll: mode != GameMode.TURBO);
        var me = table.GetMePlayer()!;
        var account = server.Host.Domain.Accounts.Find(me.UserId)!;
        Assert.Equal(90_00, server.Host.Domain.Wallet.Balances(account.Id).Coins);
        Assert.Equal(mode == GameMode.TURBO ? "Game Mode: Turbo" : "Game Mode: Timer", table.TxtGameMode.Text);
        if (mode == GameMode.TURBO)
        {
            await PlayUntil(app, server, clock, () => table.TurboNumbersListFull.Numbers.Count == 8, "the number list", roll: false);
            var dealt = ServerTable(server).Engine!.State.Seat(me.UserId)!.Numbers.Select(n => n.Number);
            Assert.Equal(dealt, table.TurboNumbersListFull.Numbers.Select(n => n._number));
            Assert.True(table.MoveLeftPanel.ActiveSelf);
        }
        else
        {
            await PlayUntil(app, server, clock, () => table.GameTimerPanel.ActiveSelf, "the game clock");
            // The clock shows the server's time left in whole seconds (the part of a second is dropped), within the
            // frame it took to arrive.
            var left = ServerTable(server).Engine!.State.GameEndsAt!.Value - clock.Now;
            // With 80.4 seconds left at the server, values from 78.9 to 80.9 pass. The wider side
            // is below, where the dropped fraction and the delay both push the shown value.
            Assert.InRange(table.GameTimer.Remaining, left - 1.5, left + 0.5);
        }

        // Halfway the scores on the home areas are the server's points.
        var engine = ServerTable(server).Engine!;
        // A short game may finish before a seat has more than 30 points, so the finished phase
        // ends the wait as well.
        await PlayUntil(app, server, clock, () => engine.State.Seats.Any(s => s.Points > 30) || engine.State.Phase == Rules.TablePhase.Finished,
            "some points", roll: mode != GameMode.TURBO);
        if (engine.State.Phase != Rules.TablePhase.Finished)
        {
            // The last move may end the game before a turn settles; the result's scores are checked below then.
            await PlayUntil(app, server, clock, () => engine.State.Phase is Rules.TablePhase.AwaitRoll or Rules.TablePhase.AwaitPawn or Rules.TablePhase.Finished,
                "a settled turn", roll: false);
            // Asked again because the game may have finished during the wait just above.
            if (engine.State.Phase != Rules.TablePhase.Finished)
            {
                AssertScoresAreTheServers(table, engine);
                if (mode == GameMode.TURBO)
                    Assert.Equal(engine.State.Seat(me.UserId)!.MovesLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), table.TxtMoveLeft.Text);
            }
        }

        await PlayUntil(app, server, clock, () => table.WinDialog.Node.ActiveInHierarchy, "the result", roll: mode != GameMode.TURBO);
        AssertScoresAreTheServers(table, engine);
        var result = engine.State.Result!;
        // The dialog puts the points in brackets, so 42 points read (42). The sequences are
        // compared in order, which checks the ranking too.
        Assert.Equal(result.Select(l => $"({l.Points})"), table.WinDialog.Items.Select(i => i.TxtScore.Text));
        // Both sides are shortened to 10, so it makes no difference whether the dialog shows the
        // name whole or cut, and a missing name counts as empty.
        Assert.Equal(result.Select(l => (l.Name ?? "").ToShortner(10)), table.WinDialog.Items.Select(i => i.TxtName.Text.ToShortner(10)));
        // If no seat has brought all four pawns in, the clock must have ended the game, and the
        // app must have received the event for it. With four pawns won the game may end earlier,
        // so nothing is asked then.
        if (mode == GameMode.CLASSICFIXTIME && engine.State.Seats.All(s => s.PawnsWon < 4))
            Assert.Contains(app.Logs.Lines, l => l.StartsWith("EventResponse::[SET_GAME_OVER]", StringComparison.Ordinal));
        AssertReadFromTheServer(app, mode == GameMode.TURBO
            ? [LEventCode.SET_NUMBER_LIST, LEventCode.SET_PLAYER_TURN_TURBO, LEventCode.SET_TOTAL_GAME_MOVE, LEventCode.SET_PLAYER_POINTS, LEventCode.SET_WINNER]
            : [LEventCode.SET_GAME_TIME, LEventCode.SET_PLAYER_TURN, LEventCode.SET_PLAYER_POINTS, LEventCode.SET_WINNER]);

        var won = result[0].UserId == me.UserId;
        app.Click(table.WinDialog.BtnBackToLobby);
        await app.Until(() => app.Scene == Constant.SCENE_LOBBY, "the lobby");
        Assert.Equal(won ? 108_00 : 90_00, server.Host.Domain.Wallet.Balances(account.Id).Coins);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    private static void AssertScoresAreTheServers(LGameController table, Rules.TableEngine engine)
    {
        // The score panels are indexed by the seat's place on the client's board, while the
        // server's seat is found by user id, so the two orders need not agree.
        foreach (var seat in table.GetPlayers())
            Assert.Equal(engine.State.Seat(seat.UserId)!.Points.ToString(System.Globalization.CultureInfo.InvariantCulture),
                table.homePanels[seat.HomePosition].TxtScore!.Text);
    }
}
