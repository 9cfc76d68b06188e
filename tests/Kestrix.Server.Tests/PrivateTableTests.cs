/*
 * Takes private tables through creation, joining by code, play to the result and refusal.
 * CreatePrivate gets the code from the domain, and SitPrivateAsync then uses it as the name of the
 * hub room, so a table has to be created before its creator can sit. The tests move time with
 * server.Advance and judge the outcome by the events each client received, the hub's rooms and the
 * wallet.
 */
using Kestrix.Protocol;
using Kestrix.Server.Domain.Tables;

namespace Kestrix.Server.Tests;

/// <summary>Private tables: a code from the server, friends who join by it, the game when the table is full, and every refusal in words.</summary>
public partial class OnlineTableTests
{
    /// <summary>
    /// Asks the domain directly instead of going through the hub, so the creator needs an account
    /// already. The returned TblId is both the join code and the room name. The bet is in whole
    /// coins, while wallet balances are in hundredths.
    /// </summary>
    private static string CreatePrivate(TestServer server, Player creator, double bet = 10, int players = 2, string mode = "Classic")
    {
        var account = server.Host.Domain.Accounts.Find(creator.UserId)!;
        var made = server.Host.Domain.Tables.Create(account, new CreatePvtTblReqModel
        {
            UserId = creator.UserId, BetAmount = bet, Players = players, Game = "Ludo", GameMode = mode,
        });
        Assert.True(made.Ok, made.Message);
        return made.Value.TblId!;
    }

    /// <summary>The creator makes the room of the code; a friend joins by the code alone, as the join tab sends it.</summary>
    private static async Task<(RoomInfo Room, bool Joined)> SitPrivateAsync(Player p, string code, bool creator)
    {
        // The 0.01 sent here is not the stake that counts: the table info checked in the next test
        // shows the 10 given at creation. A friend sends MaxPlayer 0, knowing only the code.
        var options = Maps.Options(0, playerTtl: 120, emptyRoomTtl: 360, userId: p.UserId,
            table: new TableInfoModel { gameType = GameType.PRIVATE, LobbyName = "PRIVATE", RoomName = code, BetAmount = 0.01, MaxPlayer = creator ? 2 : 0 });
        // Only the creator may bring the room into being; a friend's JoinRoom needs one that
        // exists.
        var map = creator
            ? Maps.Join(Methods.JoinOrCreateRoom, "PRIVATE", code, options, isPublic: false)
            : Maps.Join(Methods.JoinRoom, "PRIVATE", code, options, isPublic: false);
        await p.Client.InvokeAsync(NetworkConstent.JoinRoom, map);
        // Waiting for either answer lets a refusal come back as a RoomInfo whose Msg holds the
        // reason, with Joined false.
        var (method, json) = await p.Client.NextAsync(HubClientMethods.OnRoomJoined, HubClientMethods.OnRoomJoinFailed);
        var room = Protocol.Json.KestrixJson.Deserialize<RoomInfo>(json)!;
        if (method == HubClientMethods.OnRoomJoinFailed)
            return (room, false);
        await SendAsync(p, room, LEventCode.GAME_INIT, new() { ["UserId"] = p.UserId });
        return (room, true);
    }

    [Fact]
    public async Task Friends_join_a_private_table_by_its_code_and_play_it_to_the_result_for_its_stake_without_computers()
    {
        await using var server = await TestServer.StartAsync(tables: true);
        await using var a = await PlayerAsync(server, "Asha");
        await using var b = await PlayerAsync(server, "Bala");
        var code = CreatePrivate(server, a, bet: 10, players: 2, mode: "Quick");
        // Eight digits without a leading zero, so codes run from 10000000 to 99999999.
        Assert.Matches("^[1-9][0-9]{7}$", code);

        var (room, _) = await SitPrivateAsync(a, code, creator: true);
        var seenByA = await UntilAsync(a.Client, [], LEventCode.SET_PRIVATE_GAME_INFO);
        var wait = Read<PrivateGameDataModel>(seenByA.Single(e => e.Code == LEventCode.SET_PRIVATE_GAME_INFO).Data);
        Assert.Equal((code, "2", "QUICK"), (wait.RoomCode, wait.MaxPlayer, wait.GameMode));
        // The wait is in seconds out of ten minutes; the range leaves room for up to ten that have
        // already run off.
        Assert.InRange(wait.ActionTime, 590, 600);
        var table = Read<TableInfoModel>(seenByA.First(e => e.Code == LEventCode.TABLE_INFO).Data);
        // Two stakes of 10 make 20, of which the winner is paid 18.
        Assert.Equal((GameType.PRIVATE, GameMode.QUICK, 10.0, 18.0), (table.gameType, table.gameMode, table.BetAmount, table.WinAmount));

        // Alone, the creator waits: no computer player ever comes.
        server.Advance(60);
        // The engine is null until the table has its players, so this shows that a minute alone
        // did not start a game.
        Assert.Null(TableOf(server, room).Engine);
        var (joined, ok) = await SitPrivateAsync(b, code, creator: false);
        Assert.True(ok, joined.Msg);
        // The same RoomId shows that the code alone led the friend to the creator's room.
        Assert.Equal(room.RoomId, joined.RoomId);
        server.Advance(1);
        var engine = TableOf(server, room).Engine!;
        Assert.DoesNotContain(engine.State.Seats, s => s.Player.IsBot);
        Assert.Equal(TableService.TableFull, server.Host.Domain.Tables.Info(code).Message);

        // "currentgame" names the private room with the server's stake and mode.
        var current = server.Host.Domain.Tables.CurrentGame(server.Host.Domain.Accounts.Find(b.UserId)!)!;
        Assert.Equal((code, "PRIVATE", room.RoomId, 10.0, GameMode.QUICK), (current.RoomName, current.LobbyName, current.RoomId, current.Bet, current.gameMode));

        var players = new[] { a, b };
        // These lists start empty, since the events up to the private game info were already read
        // from the first client above.
        var received = players.ToDictionary(p => p.UserId, _ => new List<(LEventCode, System.Text.Json.JsonElement)>());
        await PlayToEndAsync(server, room, received, players);
        var seen = await UntilAsync(a.Client, received[a.UserId].Select(e => (e.Item1, e.Item2)).ToList(), LEventCode.SET_WINNER);
        var result = Read<List<LWinningDataModel>>(seen.Single(e => e.Code == LEventCode.SET_WINNER).Data);
        // The winner's row comes first with the full 18 paid out, not the net gain of 8; the
        // loser's row shows the lost stake as -10.
        Assert.Equal([18.0, -10], result.Select(l => l.WinAmt));
        var domain = server.Host.Domain;
        foreach (var p in players)
            Assert.Equal(Coins - 10_00 + (result[0].UserId == p.UserId ? 18_00 : 0), domain.Wallet.Balances(p.AccountId).Coins);
        Assert.True(domain.Wallet.Audit().Sound);
        Assert.Equal("1", domain.Accounts.Profile(domain.Accounts.Find(result[0].UserId!)!).PvtTblWin);
    }

    /// <summary>
    /// Names the situation the test sets up before the third player tries to join; each value is
    /// paired below with the message that player must get.
    /// </summary>
    public enum Refusal { WrongCode, Expired, CreatorLeft, Full, TooPoor }

    [Theory]
    [InlineData(Refusal.WrongCode, TableService.RoomNotFound)]
    [InlineData(Refusal.Expired, TableService.CodeExpired)]
    [InlineData(Refusal.CreatorLeft, TableService.CreatorLeft)]
    [InlineData(Refusal.Full, TableService.TableFull)]
    [InlineData(Refusal.TooPoor, "Insufficient coin to play game!")]
    public async Task A_friend_who_cannot_sit_at_a_private_table_is_told_why_and_nobody_pays(Refusal why, string message)
    {
        await using var server = await TestServer.StartAsync(tables: true);
        await using var a = await PlayerAsync(server, "Asha");
        await using var b = await PlayerAsync(server, "Bala");
        // 9_99 is one hundredth short of the 10_00 stake, the closest balance that must still be
        // refused.
        await using var c = await PlayerAsync(server, "Chitra", coins: why == Refusal.TooPoor ? 9_99 : Coins);
        var code = CreatePrivate(server, a);
        var (room, _) = await SitPrivateAsync(a, code, creator: true);
        switch (why)
        {
            case Refusal.WrongCode:
                // A generated code could happen to be 99999999, and then 10000000 is used so that
                // the code is wrong in every run.
                code = code == "99999999" ? "10000000" : "99999999";
                break;
            case Refusal.Expired:
                // Ten minutes use up the whole wait. The creator must be told why by the time the
                // leave response arrives, and the room must be gone from the hub.
                server.Advance(600);
                var told = await UntilAsync(a.Client, [], LEventCode.GAME_LEAVE_RESPONSE);
                Assert.Contains(told, e => e.Code == LEventCode.FLASH_MESSAGE && Read<MsgModel>(e.Data).Msg == message);
                Assert.Null(server.Host.Hub.FindRoom(room.RoomId!));
                break;
            case Refusal.CreatorLeft:
                // The clock is not moved between the friend sitting down and the creator leaving,
                // so the table is given up before its game starts.
                await SitPrivateAsync(b, code, creator: false);
                await SendAsync(a, room, LEventCode.GAME_LEAVE_REQUEST, new() { ["UserId"] = a.UserId });
                var seen = await UntilAsync(b.Client, [], LEventCode.GAME_LEAVE_RESPONSE);
                Assert.Contains(seen, e => e.Code == LEventCode.FLASH_MESSAGE && Read<MsgModel>(e.Data).Msg == message);
                // The creator is let go once, without being told what they did.
                var creator = await UntilAsync(a.Client, [], LEventCode.GAME_LEAVE_RESPONSE);
                Assert.Single(creator, e => e.Code == LEventCode.GAME_LEAVE_RESPONSE);
                Assert.DoesNotContain(creator, e => e.Code == LEventCode.FLASH_MESSAGE);
                break;
            case Refusal.Full:
                await SitPrivateAsync(b, code, creator: false);
                break;
        }
        // The join tab's look-up already says so, except for coins, which count when the friend sits down.
        Assert.Equal(why == Refusal.TooPoor ? "" : message, server.Host.Domain.Tables.Info(code).Message);
        // The refusal must carry the same words as the look-up, except for the player short of
        // coins, for whom the look-up was empty.
        var (refused, joined) = await SitPrivateAsync(c, code, creator: false);
        Assert.False(joined);
        Assert.Equal(message, refused.Msg);
        // Only a full table starts, and only its own players pay.
        server.Advance(2);
        foreach (var p in new[] { a, b })
            Assert.Equal(why == Refusal.Full ? Coins - 10_00 : Coins, server.Host.Domain.Wallet.Balances(p.AccountId).Coins);
        // FindRoom gives null once the room is gone, as after expiry, and the empty list then lets
        // the check pass.
        Assert.DoesNotContain(server.Host.Hub.FindRoom(room.RoomId!)?.Members ?? [], m => m.UserId == c.UserId);
        Assert.Equal(why == Refusal.TooPoor ? 9_99 : Coins, server.Host.Domain.Wallet.Balances(c.AccountId).Coins);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }
}
