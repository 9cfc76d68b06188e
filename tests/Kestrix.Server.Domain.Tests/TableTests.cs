/*
 * Tests private tables, stake lists and the lookup of a player's current game. Requests go through
 * the fixture's Call as from a client, while the state of live rooms is set by hand in _f.Tables:
 * Waiting for players queued at a stake, RoomCounts for occupied seats and Seats for running
 * games. Private tables expire by the fixture's clock, which the tests advance. Prizes follow from
 * the stakes: two players at 10 put in 20 and the winner gets 18.
 */
using Kestrix.Protocol;
using Kestrix.Server.Domain.Tables;

namespace Kestrix.Server.Domain.Tests;

public sealed class TableTests : IDisposable
{
    private readonly DomainFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the raw answer, so the same helper serves accepted and refused tables.
    /// </summary>
    private BaseDataModel Create(Player player, double bet, int players = 2) => _f.Call(player.Caller, "createpvttable",
        new CreatePvtTblReqModel { UserId = player.UserId, BetAmount = bet, Players = players, Game = "Ludo", GameMode = "Classic" });

    [Fact]
    public void Private_table_codes_have_eight_digits_and_never_come_again_even_after_old_codes_are_removed()
    {
        var players = Enumerable.Range(0, 100).Select(i => _f.Register("p" + i)).ToList();
        foreach (var p in players)
            _f.Domain.Operator.Credit(p.UserId, "100", "DEPOSIT");
        string NewCode(Player p)
        {
            var answer = Create(p, 5);
            Assert.True(answer.Status, answer.Message);
            return DomainFixture.Read<CreatePvtTblResModel>(answer).TblId!;
        }
        // Two tables per player stay below the limit on waiting tables, which gives 200 codes from
        // 100 players.
        var before = players.SelectMany(p => new[] { NewCode(p), NewCode(p) }).ToList();
        // Long after they expired the old rows are gone; the new codes still differ from every old one.
        _f.Clock.Advance(TimeSpan.FromDays(2));
        var after = players.Select(NewCode).ToList();
        // Confirms that the old rows really are gone. Without this, a uniqueness check against
        // stored rows would be enough to pass the test.
        Assert.Equal(0, _f.Domain.Database.Read(db => db.Scalar<long>("SELECT COUNT(*) FROM private_tables WHERE code IN (" +
            string.Join(",", before.Select(c => "'" + c + "'")) + ");")));
        var all = before.Concat(after).ToList();
        // The first digit is never 0, so a code keeps its eight digits even when it is treated as
        // a number.
        Assert.All(all, code => Assert.Matches("^[1-9][0-9]{7}$", code));
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    /// <summary>
    /// A code is computed from a key and a counter. Distinct counters must give distinct codes,
    /// which is what keeps codes unique after their rows are deleted.
    /// </summary>
    [Fact]
    public void The_code_permutation_gives_each_of_many_counters_its_own_code_and_depends_on_the_key()
    {
        var key = PrivateCodes.NewKey();
        var codes = Enumerable.Range(0, 200_000).Select(n => PrivateCodes.Code(key, n)).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.All(codes.Take(1000), c => Assert.InRange(long.Parse(c), 10_000_000, 99_999_999));
        // Consecutive counters do not give neighbouring codes, and another server's key gives other codes.
        Assert.True(Math.Abs(long.Parse(codes[1]) - long.Parse(codes[0])) > 1);
        Assert.NotEqual(codes.Take(10), Enumerable.Range(0, 10).Select(n => PrivateCodes.Code(PrivateCodes.NewKey(), n)));
    }

    [Fact]
    public void A_player_has_only_a_few_private_tables_waiting_at_a_time()
    {
        var player = _f.Register("asha");
        _f.Domain.Operator.Credit(player.UserId, "100", "DEPOSIT");
        for (var i = 0; i < _f.Settings.PrivateTablesPerPlayer; i++)
            Assert.True(Create(player, 5).Status);
        // The message states the configured limit, 3 with the fixture's settings.
        Assert.StartsWith("You already have 3 private tables waiting", Create(player, 5).Message);
        // At exactly the configured age the waiting tables stop counting, which frees the player
        // to create another one.
        _f.Clock.Advance(TimeSpan.FromMinutes(_f.Settings.PrivateTableMinutes));
        Assert.True(Create(player, 5).Status);
    }

    /// <summary>
    /// Each row breaks one rule: no stake chosen, a stake that is not on the list, too many seats,
    /// and an offered stake above the Rs. 100 the player holds.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "Please select your bet amount!")]
    [InlineData(7, 2, "This stake is not offered for private tables.")]
    [InlineData(5, 5, "A private table seats 2 to 4 players.")]
    [InlineData(500, 2, "Insufficient coin to play game!")]
    public void A_private_table_needs_an_offered_stake_the_player_can_pay(double bet, int players, string message)
    {
        var player = _f.Register("asha");
        _f.Domain.Operator.Credit(player.UserId, "100", "DEPOSIT");
        var answer = Create(player, bet, players);
        Assert.False(answer.Status);
        Assert.Equal(message, answer.Message);
    }

    [Fact]
    public void A_code_is_found_until_it_expires_or_closes_and_joining_checks_seats_and_coins()
    {
        var host = _f.Register("host");
        var guest = _f.Register("guest");
        _f.Domain.Operator.Credit(host.UserId, "100", "DEPOSIT");
        var code = DomainFixture.Read<CreatePvtTblResModel>(Create(host, 10, 2)).TblId!;

        var info = _f.Call(guest.Caller, "getpvttable", new Dictionary<string, string> { ["UserId"] = guest.UserId, ["TblId"] = code });
        Assert.True(info.Status);
        var table = DomainFixture.Read<PvtTblInfoModel>(info);
        // The table info gives numbers as text; 18 is the prize from two stakes of 10.
        Assert.Equal((code, "10", "2", host.UserId, "18"), (table.TblId, table.BetAmount, table.Players, table.UserId, table.WinAmt));

        var join = new Dictionary<string, string> { ["UserId"] = guest.UserId, ["TblId"] = code };
        Assert.Equal("Insufficient coin to play game!", _f.Call(guest.Caller, "joinpvttable", join).Message);
        _f.Domain.Operator.Credit(guest.UserId, "10", "DEPOSIT");
        Assert.True(_f.Call(guest.Caller, "joinpvttable", join).Status);
        // Joining does not fill the seat count in this test, so the room is set to 2 of 2 by hand
        // to make the next attempt meet a full table.
        _f.Tables.RoomCounts[code] = 2;
        Assert.Equal("This table is full.", _f.Call(guest.Caller, "joinpvttable", join).Message);

        _f.Clock.Advance(TimeSpan.FromMinutes(_f.Settings.PrivateTableMinutes));
        // Looked up at exactly its expiry time, the code is still recognised and answered as
        // expired, not as unknown.
        Assert.Equal(TableService.CodeExpired, _f.Call(guest.Caller, "getpvttable", join).Message);
        var other = DomainFixture.Read<CreatePvtTblResModel>(Create(host, 10, 2)).TblId!;
        // The reason given to Close is stored and becomes the answer for later lookups, so a guest
        // learns why the table is gone.
        Assert.True(_f.Domain.Tables.Close(other, TableService.CreatorLeft));
        Assert.Equal(TableService.CreatorLeft, _f.Call(guest.Caller, "getpvttable", new Dictionary<string, string> { ["UserId"] = guest.UserId, ["TblId"] = other }).Message);
        // A code of eleven digits matches no table and gets the plain not-found answer.
        Assert.Equal(TableService.RoomNotFound, _f.Call(guest.Caller, "getpvttable", new Dictionary<string, string> { ["UserId"] = guest.UserId, ["TblId"] = "12345678901" }).Message);
    }

    [Fact]
    public void Stake_lists_carry_prizes_and_the_players_waiting_at_each_stake()
    {
        var player = _f.Register("asha");
        // The key is the lobby name followed by the stake, so these three players wait at stake 10
        // in ONLINE_CLASSIC_2; the other stakes must show "0".
        _f.Tables.Waiting["ONLINE_CLASSIC_2_10"] = 3;
        var answer = _f.Call(player.Caller, "getonlinegamebetlistfree",
            new OnlineGameBetReqModel { UserId = player.UserId, Lobby = "ONLINE_CLASSIC_2", Players = 2 });
        Assert.True(answer.Status, answer.Message);
        var stakes = DomainFixture.Read<List<OnlineGameBetResModel>>(answer);
        var ten = stakes.Single(s => s.BetAmt == 10);
        Assert.Equal(("3", 18.0), (ten.OnlinePlayer, ten.WinAmt));
        Assert.All(stakes.Where(s => s.BetAmt != 10), s => Assert.Equal("0", s.OnlinePlayer));
        // The free list includes a stake of 0, which the paid list below must leave out.
        Assert.Contains(stakes, s => s.BetAmt == 0);

        var paid = DomainFixture.Read<List<OnlineGameBetResModel>>(_f.Call(player.Caller, "getonlinegamebetlist",
            new OnlineGameBetReqModel { UserId = player.UserId, Lobby = "PRIVATE_QUICK_4", Players = 4 }));
        Assert.DoesNotContain(paid, s => s.BetAmt == 0);
        // The prize depends on the number of seats: four players at 5 also put in 20, so the prize
        // is 18 again.
        Assert.Equal(18.0, paid.Single(s => s.BetAmt == 5).WinAmt);

        // A lobby name needs a known mode and a player count: the first name here lacks the count,
        // the second has an unknown mode.
        Assert.False(_f.Call(player.Caller, "getonlinegamebetlist", new OnlineGameBetReqModel { UserId = player.UserId, Lobby = "ONLINE_CLASSIC", Players = 2 }).Status);
        Assert.False(_f.Call(player.Caller, "getonlinegamebetlist", new OnlineGameBetReqModel { UserId = player.UserId, Lobby = "ONLINE_TOURNAMENT_2", Players = 2 }).Status);
        // The point modes have stake tables too, but no private ones.
        foreach (var lobby in new[] { "ONLINE_TURBO_2", "ONLINE_CLASSICFIXTIME_4" })
            Assert.True(_f.Call(player.Caller, "getonlinegamebetlist", new OnlineGameBetReqModel { UserId = player.UserId, Lobby = lobby, Players = lobby[^1] - '0' }).Status);
        Assert.False(_f.Call(player.Caller, "getonlinegamebetlist", new OnlineGameBetReqModel { UserId = player.UserId, Lobby = "PRIVATE_TURBO_2", Players = 2 }).Status);
    }

    [Fact]
    public void Current_game_names_the_room_the_user_still_sits_in()
    {
        var player = _f.Register("asha");
        var map = new Dictionary<string, string> { ["UserId"] = player.UserId };
        var none = _f.Call(player.Caller, "currentgame", map);
        Assert.False(none.Status);
        // Not sitting in a game is a normal state, so the answer is negative but carries no
        // message.
        Assert.Equal("", none.Message);

        // The stake is given in paise here, so 1000 must come back as a bet of 10.0 rupees.
        _f.Tables.Seats[player.UserId] = new SeatedGame("ONLINE_CLASSIC_10", "lobby-7", "room-42", "ONLINE_CLASSIC_2_10", GameMode.CLASSIC, 2, 1000, true);
        var game = DomainFixture.Read<CurrentGameDataModel>(_f.Call(player.Caller, "currentgame", map));
        Assert.Equal(("ONLINE_CLASSIC_10", "lobby-7", "room-42", "ONLINE_CLASSIC_2_10", 10.0, 2), (game.RoomName, game.LobbyId, game.RoomId, game.LobbyName, game.Bet, game.MaxPlayer));
        // The single seated player must also appear in the online count for Classic.
        Assert.Equal("1", DomainFixture.Read<OnlinePlayers>(_f.Call(player.Caller, "getonlineplayers")).Classic);
    }
}
