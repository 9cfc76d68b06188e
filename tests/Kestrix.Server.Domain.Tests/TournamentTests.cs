/*
 * Drives TournamentService on a clock the tests advance by hand, so start, end and close times are
 * exact. A tournament is usually made through the operator's command; Rich gives a player 1000
 * rupees, and Play takes one entry through join, start and finish. Once the end time has passed,
 * the tests call Tick, which closes the tournament and pays its prizes. Wallet amounts are in
 * paise with the digits grouped as rupees_paise, so 25_50 is Rs. 25.50.
 */
using Kestrix.Protocol;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Tournaments;
using Kestrix.Server.Domain.Wallet;

namespace Kestrix.Server.Domain.Tests;

/// <summary>Tournaments on the domain's clock: creation, entries and their scores, the close with its prizes, cancellation and restarts.</summary>
public sealed class TournamentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own fixture. The restart
    /// test relies on file: true, because it opens server.db in the fixture's folder again.
    /// </summary>
    private readonly DomainFixture _f = new(file: true);

    public void Dispose() => _f.Dispose();

    private TournamentService T => _f.Domain.Tournaments;

    /// <summary>
    /// Hands back the result unchecked, so a test can look at a refusal too. ToDictionary throws if
    /// the same key is given twice.
    /// </summary>
    private OperatorResult Op(string command, params (string Key, string Value)[] args) =>
        _f.Domain.Operator.Run(command, args.ToDictionary(a => a.Key, a => (string?)a.Value));

    /// <summary>A tournament from now for an hour, made by the operator's command.</summary>
    private void Create(string tid, string fee, string pool, string winnings, int maxPerPlayer = 5) =>
        Assert.True(Op("tournament-create", ("id", tid), ("fee", fee), ("pool", pool), ("winnings", winnings), ("entries", "50"),
            ("max", maxPerPlayer.ToString()), ("duration", "60"), ("notes", "Top scores win|Ties go to the earlier entry")).Ok);

    /// <summary>
    /// The credit is a DEPOSIT, which leaves the winning balance at zero, so later that balance
    /// shows prizes alone.
    /// </summary>
    private (Player Player, AccountRow Account) Rich(string name)
    {
        var p = _f.Register(name);
        Assert.True(_f.Domain.Operator.Credit(p.UserId, "1000", "DEPOSIT").Ok);
        return (p, _f.Domain.Accounts.Find(p.UserId)!);
    }

    /// <summary>A new entry of the account, played to the score given.</summary>
    private long Play(AccountRow account, string tid, int score)
    {
        // The lobby and room names that Join returns carry the entry id. TryParseRoom takes it out
        // again, and MarkStarted and Finish work on that id.
        var joined = T.Join(account, tid);
        Assert.True(joined.Ok, joined.Message);
        Assert.True(TournamentRooms.TryParseRoom(joined.Value!.LobbyName!, joined.Value.RoomName, out var entry));
        T.MarkStarted(entry);
        T.Finish(entry, score);
        return entry;
    }

    private long Coins(AccountRow a) => _f.Domain.Wallet.Balances(a.Id).Coins;

    // Scores of entries in the order they were made (each a player of its own); the prizes paid, in paise, in the same order.
    [Theory]
    [InlineData("1:500,2-3:100", new[] { 30, 50, 40, 10 }, new long[] { 100_00, 500_00, 100_00, 0 })]
    [InlineData("1:500,2-3:100", new[] { 40, 40, 40 }, new long[] { 500_00, 100_00, 100_00 })]        // ties: the earlier entry first
    [InlineData("1:500,2-5:100,6-10:10", new[] { 7, 9 }, new long[] { 100_00, 500_00 })]            // fewer entries than paid ranks
    [InlineData("1:333.33,2:0.01", new[] { 1, 2, 3 }, new long[] { 0, 1, 333_33 })]                      // exact paise
    public void The_close_pays_each_final_rank_its_prize_in_whole_paise(string winnings, int[] scores, long[] prizes)
    {
        // In the first row the scores 30, 50, 40, 10 rank as 3rd, 1st, 2nd and 4th, so the prizes
        // in entry order are 100, 500, 100 and nothing.
        Create("T-R", "10", "1000", winnings);
        var accounts = scores.Select((_, i) => Rich("p" + i).Account).ToList();
        var entries = scores.Select((s, i) => Play(accounts[i], "T-R", s)).ToList();
        // Taken after the entries were paid for, so the fee is already off and the close may
        // change a balance by the prize alone.
        var before = accounts.Select(Coins).ToList();
        _f.Clock.Advance(TimeSpan.FromMinutes(61));
        var settled = Assert.Single(T.Tick());
        // With two entries against ten paid ranks, 600 of the 1000 rupees are paid; the prizes of
        // unfilled ranks go to nobody.
        Assert.Equal(prizes.Sum(), settled.Paid);
        for (var i = 0; i < scores.Length; i++)
        {
            Assert.Equal(before[i] + prizes[i], Coins(accounts[i]));
            Assert.Equal(prizes[i], _f.Domain.Wallet.Balances(accounts[i].Id).Winning);
        }
        var board = T.Leaderboard(accounts[0], "T-R").Value!;
        Assert.True(board.IsCompletedTournament);
        // Tied scores still get separate ranks: three entries of 40 are ranked 1, 2 and 3.
        Assert.Equal(Enumerable.Range(1, scores.Length), board.LeaderboardList.Select(l => l.Rank));
        // The board is in rank order and the prizes in entry order, so both sides are sorted
        // before they are compared.
        Assert.Equal(prizes.OrderByDescending(p => p).Select(p => Paise.ToWire(p)).Order(), board.LeaderboardList.Select(l => l.WinAmt).Order());
        Assert.Empty(T.Live());
        Assert.Equal("T-R", Assert.Single(T.Completed(accounts[0])).TId);
        Assert.True(_f.Domain.Wallet.Audit().Sound);
        // A second Tick finds nothing to settle, and the balances below show that no prize was
        // paid again.
        Assert.Empty(T.Tick());
        Assert.Equal(before.Zip(prizes, (b, p) => b + p), accounts.Select(Coins));
    }

    /// <summary>
    /// Each table breaks one rule against a pool of 1000: 600 + 500 is more than the pool, rank 1
    /// is named both alone and in 1-3, ranks start at 1, 500.001 is finer than a paisa, and the
    /// range 3-2 runs backwards.
    /// </summary>
    [Theory]
    [InlineData("1:600,2:500", "the prizes add up to 1100")]
    [InlineData("1:500,1-3:10", "overlap")]
    [InlineData("0:500", "is not a rank")]
    [InlineData("1:500.001", "at most two decimals")]
    [InlineData("3-2:5", "is not a rank")]
    public void A_winnings_table_that_does_not_fit_the_pool_is_refused(string winnings, string problem)
    {
        // Calls Op directly, since Create asserts success.
        var refused = Op("tournament-create", ("id", "T-X"), ("fee", "10"), ("pool", "1000"), ("winnings", winnings), ("duration", "60"));
        Assert.False(refused.Ok);
        Assert.Contains(problem, refused.Message);
        Assert.DoesNotContain(T.List(), t => t.TId == "T-X");
    }

    [Fact]
    public void The_operator_creates_lists_and_cancels_and_a_cancellation_refunds_every_fee_once()
    {
        // The end offset counts from the start, not from now: at 10:00, +10m gives 10:10 and +2h
        // gives 12:10, as the listing below shows.
        Assert.True(Op("tournament-create", ("id", "T-C"), ("fee", "25.50"), ("pool", "500"), ("first", "300"), ("winnings", "1:300,2:200"),
            ("start", "+10m"), ("end", "+2h"), ("max", "2")).Ok);
        // The first command repeats the id T-C; the second names a first prize of 250 while its
        // table gives rank 1 300.
        Assert.False(Op("tournament-create", ("id", "T-C"), ("fee", "1"), ("pool", "1"), ("duration", "5")).Ok);
        Assert.False(Op("tournament-create", ("id", "T-F"), ("fee", "1"), ("pool", "500"), ("first", "250"), ("winnings", "1:300"), ("duration", "5")).Ok);
        // No entries argument was given, so the limit of 100 is the command's default.
        Assert.StartsWith("T-C UPCOMING 2025-03-14 10:10-2025-03-14 12:10 UTC fee Rs. 25.5 pool Rs. 500 entries 0/100", Op("tournaments").Message);
        var live = Assert.Single(T.Live());
        // Prize is the first prize of 300, not the pool of 500.
        Assert.Equal((300.0, 2, 25.5f), (live.Prize, live.MaxEntry, live.EntryFee));
        var (_, a) = Rich("asha");
        Assert.Equal("This tournament has not started yet.", T.Join(a, "T-C").Message);
        _f.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Contains("T-C LIVE", Op("tournaments").Message);
        Play(a, "T-C", 40);
        var unplayed = T.Join(a, "T-C");
        Assert.True(unplayed.Ok);
        // Both entries are paid for on joining, played or not: 1000 - 2 × 25.50 leaves Rs. 949.
        Assert.Equal(1000_00 - 2 * 25_50, Coins(a));

        var cancelled = Op("tournament-cancel", ("id", "T-C"));
        Assert.True(cancelled.Ok, cancelled.Message);
        Assert.Equal("Tournament T-C cancelled; Rs. 51 refunded.", cancelled.Message);
        Assert.Equal(1000_00, Coins(a));
        Assert.Empty(T.Live());
        Assert.Empty(T.Completed(a));
        Assert.Contains("T-C CANCELLED", Op("tournaments").Message);
        // To a player a cancelled tournament no longer exists, though the operator's list still
        // shows it.
        Assert.Equal("Tournament not found.", T.Join(a, "T-C").Message);
        // A second cancel and the close find nothing more to pay or refund.
        Assert.True(Op("tournament-cancel", ("id", "T-C")).Ok);
        _f.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Empty(T.Tick());
        Assert.Equal(1000_00, Coins(a));
        Assert.True(_f.Domain.Wallet.Audit().Sound);
        Assert.False(Op("tournament-cancel", ("id", "nope")).Ok);
    }

    [Fact]
    public void A_settled_tournament_cannot_be_cancelled_and_a_restart_settles_nothing_twice()
    {
        Create("T-S", "10", "100", "1:70,2:30");
        var (_, a) = Rich("asha");
        var (_, b) = Rich("bala");
        var (_, c) = Rich("chitra");
        Play(a, "T-S", 12);
        // B's game was running when the server stopped; C paid but never began.
        var running = T.Join(b, "T-S");
        // B joins, starts and reaches 30 without finishing; C below joins and never starts.
        // FinishAbandoned has to tell these two apart.
        Assert.True(TournamentRooms.TryParseRoom(running.Value!.LobbyName!, running.Value.RoomName, out var bEntry));
        T.MarkStarted(bEntry);
        T.Reach(bEntry, 30);
        Assert.True(T.Join(c, "T-S").Ok);

        // The next start over the same database: B keeps what it reached, C may still play.
        using (var db = ServerDatabase.OpenFile(Path.Combine(_f.Folder, "server.db")))
        {
            // The second domain shares the database file and the clock with the first, so
            // advancing _f.Clock moves both.
            var restarted = new ServerDomain(db, _f.Settings, _f.Clock, _f.Tables, dataFolder: _f.Folder, signingKeys: _f.Tokens);
            // The count is 1 because A's entry is already finished and C's was never started; B's
            // alone is closed, at the 30 it had reached.
            Assert.Equal(1, restarted.Tournaments.FinishAbandoned());
            Assert.Equal((true, 30), (restarted.Tournaments.Entry(bEntry)!.Finished, restarted.Tournaments.Entry(bEntry)!.Score));
            Assert.Equal(0, restarted.Tournaments.FinishAbandoned());
            _f.Clock.Advance(TimeSpan.FromMinutes(61));
            Assert.Equal(100_00, Assert.Single(restarted.Tournaments.Tick()).Paid);
        }

        // Yet another start settles nothing again, whichever domain asks.
        using (var db = ServerDatabase.OpenFile(Path.Combine(_f.Folder, "server.db")))
        {
            var again = new ServerDomain(db, _f.Settings, _f.Clock, _f.Tables, dataFolder: _f.Folder, signingKeys: _f.Tokens);
            Assert.Empty(again.Tournaments.Tick());
            // Settling by id again is no error: it answers with AlreadySettled and pays nothing.
            Assert.True(again.Tournaments.Settle("T-S").Value!.AlreadySettled);
        }
        Assert.True(T.Settle("T-S").Value!.AlreadySettled);
        // B's 30 beats A's 12, so B gets 70 and A 30: after the fee of 10 they hold 1020 for A,
        // 1060 for B and 990 for C.
        Assert.Equal((1000_00 - 10_00 + 30_00, 1000_00 - 10_00 + 70_00, 1000_00 - 10_00), (Coins(a), Coins(b), Coins(c)));
        Assert.Equal(3, _f.Database.Read(db => db.Scalar<long>("SELECT COUNT(*) FROM ledger_txns WHERE kind = 'SETTLE' AND ref LIKE 'T:T-S:%';")));
        // IsTop marks the asking player's own line, not the leader's: C never played and stands at
        // 0, below B's 30.
        Assert.Equal(0, T.Leaderboard(c, "T-S").Value!.LeaderboardList.Single(l => l.IsTop).Score);
        Assert.False(Op("tournament-cancel", ("id", "T-S")).Ok);
        Assert.True(_f.Domain.Wallet.Audit().Sound);
    }

    [Fact]
    public void An_entry_is_played_only_by_its_owner_while_its_score_is_open_and_its_score_is_written_once()
    {
        Create("T-E", "10", "100", "1:100", maxPerPlayer: 2);
        var (pa, a) = Rich("asha");
        var (pb, _) = Rich("bala");
        var joined = T.Join(a, "T-E").Value!;
        Assert.Equal((GameMode.TOURNAMENT, 1, 10.0, "T-E", "TOURNAMENT_T-E"), (joined.gameMode, joined.MaxPlayer, joined.Bet, joined.TId, joined.LobbyName));
        // CanPlay answers null when the entry may be played and otherwise the text of the refusal.
        // The lobby and room names must match the entry exactly, so an added suffix or prefix is
        // refused below.
        Assert.Null(T.CanPlay(pa.UserId, joined.LobbyName!, joined.RoomName, out var entry));
        Assert.Equal("This is not your tournament entry.", T.CanPlay(pb.UserId, joined.LobbyName!, joined.RoomName, out _));
        Assert.Equal("A tournament game is joined by its entry.", T.CanPlay(pa.UserId, joined.LobbyName!, joined.RoomName + "0x", out _));
        Assert.Equal("A tournament game is joined by its entry.", T.CanPlay(pa.UserId, "ONLINE_" + joined.LobbyName, joined.RoomName, out _));

        T.MarkStarted(entry!.Id);
        // Reach stores a score in progress, which the leaderboard shows before the game ends.
        T.Reach(entry.Id, 20);
        Assert.Equal(20, T.Leaderboard(a, "T-E").Value!.LeaderboardList.Single().Score);
        var end = T.Finish(entry.Id, 25);
        // One of the two entries allowed is used, so one is left.
        Assert.Equal((25, 25, 1), (end.TopScore, end.YourScore, end.EntryLeft));
        // The first Finish fixes the score: a later Finish answers with the stored 25, and a later
        // Reach changes nothing.
        Assert.Equal(25, T.Finish(entry.Id, 99).YourScore);
        T.Reach(entry.Id, 99);
        Assert.Equal(25, T.Entry(entry.Id)!.Score);
        Assert.Equal("This entry has been played.", T.CanPlay(pa.UserId, joined.LobbyName!, joined.RoomName, out _));
        Assert.Equal(("Player asha", 25), (T.Top("T-E")!.Name, T.Top("T-E")!.Score));
        // The end time itself is already outside the tournament: exactly 60 minutes in, a join is
        // refused.
        _f.Clock.Advance(TimeSpan.FromMinutes(60));
        Assert.Equal("This tournament is over.", T.Join(a, "T-E").Message);
    }

    [Fact]
    public void A_rolling_series_keeps_one_tournament_running_and_the_next_scheduled()
    {
        // The prizes use up the pool: 50 for rank 1 and 5 × 10 for ranks 2 to 6 make 100.
        T.Play = new TournamentSettings
        {
            Series =
            [
                new TournamentSeriesSetting
                {
                    Prefix = "HOURLY", EntryFee = 5, PrizePool = 100, DurationMinutes = 60,
                    Winnings = [new WinningSetting { Rank = "1", Winning = 50 }, new WinningSetting { Rank = "2-6", Winning = 10 }],
                },
            ],
        };
        // Nothing is settled yet, but this Tick creates the running tournament and the next one.
        // An id is the prefix followed by the start time to the minute.
        Assert.Empty(T.Tick());
        Assert.Equal(["HOURLY-202503141000", "HOURLY-202503141100"], T.Live().Select(t => t.TId));
        var live = T.Live();
        Assert.True(live[0].StartTime <= live[0].CurrentTime && live[1].StartTime > live[1].CurrentTime);
        Assert.Equal(50.0, live[0].Prize);
        var (_, a) = Rich("asha");
        Play(a, "HOURLY-202503141000", 10);
        _f.Clock.Advance(TimeSpan.FromMinutes(60));
        // One Tick at 11:00 both closes the 10:00 tournament and adds the one for 12:00.
        Assert.Equal("HOURLY-202503141000", Assert.Single(T.Tick()).TId);
        Assert.Equal(["HOURLY-202503141100", "HOURLY-202503141200"], T.Live().Select(t => t.TId));
        Assert.Equal(1000_00 - 5_00 + 50_00, Coins(a));
        // A day later the series starts again from the clock.
        _f.Clock.Advance(TimeSpan.FromDays(1));
        // The hours missed in between leave no backlog among the live tournaments: there are again
        // two, the first of them running.
        T.Tick();
        Assert.Equal(2, T.Live().Count);
        Assert.True(T.Live()[0].StartTime <= T.Live()[0].CurrentTime);
    }

    // How a tournament ends: by its close at the end time, or by the operator's cancel.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_closed_tournaments_change_number_is_kept_for_its_games_a_while_then_forgotten(bool settle)
    {
        // Both tournaments end together, so the settle case closes both while the cancel case
        // closes T-V alone. The cancel case needs VersionKeptAfterClose to stay below T-W's 60
        // minutes, or T-W would close during the test.
        Create("T-V", "10", "100", "1:100");
        Create("T-W", "10", "100", "1:100");
        var (_, a) = Rich("asha");
        Play(a, "T-W", 5);
        var running = T.Version("T-W");
        if (settle)
        {
            _f.Clock.Advance(TimeSpan.FromMinutes(61));
            Assert.Contains("T-V", T.Tick().Select(s => s.TId));
        }
        else
            Assert.True(T.Cancel("T-V").Ok);
        var closed = T.Version("T-V");
        // Version answers 0 for a tournament it keeps no number for, so a kept number must differ
        // from 0.
        Assert.NotEqual(0, closed);

        // The games of the closed tournament still see its number for a while.
        _f.Clock.Advance(TournamentService.VersionKeptAfterClose - TimeSpan.FromSeconds(1));
        T.Tick();
        Assert.Equal(closed, T.Version("T-V"));

        // Tick does the forgetting, and the limit is inclusive: a second earlier the number was
        // kept, at the full time it goes.
        _f.Clock.Advance(TimeSpan.FromSeconds(1));
        T.Tick();
        // Forgotten; what a game saw before differs from it, so the game reads the close once more.
        Assert.NotEqual(closed, T.Version("T-V"));
        // T-W closed at the same time by the settle goes with it; a tournament that still runs keeps its number.
        Assert.Equal(settle ? 0 : 1, T.VersionsKept);
        Assert.Equal(settle ? 0 : running, T.Version("T-W"));
    }
}
