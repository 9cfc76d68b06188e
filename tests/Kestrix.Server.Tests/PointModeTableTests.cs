/*
 * Plays a two-player stake table that is ranked by points, from seating to settlement, once for
 * each of two lobbies. The test keeps one list of received events per player, hands those lists to
 * PlayToEndAsync, and then reads on for each client until SET_WINNER arrives. What the clients
 * were sent is then compared with the engine's state, the wallet and the stored status of the
 * game.
 */
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Rules;
using Kestrix.Server.Domain.Tables;

namespace Kestrix.Server.Tests;

public partial class OnlineTableTests
{
    [Theory]
    [InlineData("ONLINE_TURBO_2_10", "LudoPlugin")]
    [InlineData("ONLINE_CLASSICFIXTIME_2_10", "LudoPluginTimer")]
    public async Task Two_players_play_a_point_mode_stake_table_to_the_result_ranked_by_the_points_they_were_sent(string lobby, string plugin)
    {
        // Both limits are set in both cases; the turbo branch below expects the 6 and the timer
        // branch the 60, so they must change together.
        await using var server = await TestServer.StartAsync(s => { s.Tables.TurboMoves = 6; s.Tables.TimerGameSeconds = 60; }, tables: true);
        await using var a = await PlayerAsync(server, "Asha");
        await using var b = await PlayerAsync(server, "Bala");
        var players = new[] { a, b };
        var room = await SeatAsync(lobby, 2, plugin, a, b);
        // Events read this early must be kept, because the checks after the result still look for
        // them in the same list.
        var received = players.ToDictionary(p => p.UserId, p => Events(p.Client).Select(e => (e.Code, e.Data)).ToList());
        server.Advance(1);
        var info = Read<TableInfoModel>(received[a.UserId].First(e => e.Item1 == LEventCode.TABLE_INFO).Item2);
        var turbo = lobby.Contains("TURBO");
        Assert.Equal(!turbo, info.IsEvenOddEnable);
        Assert.Equal(!turbo, info.IsEnableAutoDiceRoll);
        await PlayToEndAsync(server, room, received, players);

        var seenByA = await UntilAsync(a.Client, received[a.UserId].Select(e => (e.Item1, e.Item2)).ToList(), LEventCode.SET_WINNER);
        var seenByB = await UntilAsync(b.Client, received[b.UserId].Select(e => (e.Item1, e.Item2)).ToList(), LEventCode.SET_WINNER);
        var result = Read<List<LWinningDataModel>>(seenByA.Single(e => e.Code == LEventCode.SET_WINNER).Data);
        // The result's points are those both players were last sent, and they rank the players.
        foreach (var seen in new[] { seenByA, seenByB })
        {
            var points = Read<List<PlayerPointsDataModel>>(seen.Last(e => e.Code == LEventCode.SET_PLAYER_POINTS).Data);
            Assert.All(result, l => Assert.Equal(points.Single(p => p.UserId == l.UserId).Points, l.Points));
        }
        var engine = TableOf(server, room).Engine!;
        // Points are only required to decide the order when no seat has four pawns won; equal
        // points pass either way.
        if (engine.State.Seats.All(s => s.PawnsWon < 4))
            Assert.True(result[0].Points >= result[1].Points);
        if (turbo)
        {
            // Each player was dealt their own list; nobody saw the other's.
            foreach (var (p, seen) in new[] { (a, seenByA), (b, seenByB) })
            {
                var list = Read<DiceNumbersDataModel>(seen.Single(e => e.Code == LEventCode.SET_NUMBER_LIST).Data);
                Assert.Equal((p.UserId, 6), (list.UserId, list.Numbers.Count));
                Assert.Equal(0, Read<MoveLeftDataModel>(seen.Last(e => e.Code == LEventCode.SET_TOTAL_GAME_MOVE).Data).MoveLeft);
                Assert.DoesNotContain(seen, e => e.Code == LEventCode.SET_PLAYER_TURN);
            }
        }
        else
        {
            var clock = Read<GameTimerModel>(seenByA.Single(e => e.Code == LEventCode.SET_GAME_TIME).Data);
            Assert.Equal(60, (clock.EndUtcTime - clock.UtcTime).TotalSeconds, 3);
            Assert.Contains(seenByB, e => e.Code == LEventCode.SET_GAME_OVER);
        }
        var domain = server.Host.Domain;
        // Balances count hundredths of a coin: the stake of 10 is 10_00, so the winner ends at
        // Coins + 8_00 and the loser at Coins - 10_00.
        foreach (var p in players)
            Assert.Equal(Coins - 10_00 + (result[0].UserId == p.UserId ? 18_00 : 0), domain.Wallet.Balances(p.AccountId).Coins);
        Assert.Equal(GameService.Finished, domain.Games.Status(TableOf(server, room).HandId));
        Assert.True(domain.Wallet.Audit().Sound);
    }
}
