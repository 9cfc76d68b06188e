/*
 * Reads tournaments for the client's screens and takes new entries. Most methods look the
 * tournament up with Find, count places with Entries, and turn stored paise into wire amounts as
 * they build the answer. Join is the one that charges a player: it checks the window and the
 * limits, stakes the fee, inserts the entry and names its room. The entry's number and its ledger
 * reference, fixed there, are what cancelling and settling later use to find the fee.
 * SeedFromSettings fills in the configured tournaments beforehand.
 */
using System.Globalization;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Accounts;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Storage;
using Microsoft.Data.Sqlite;
using static Kestrix.Server.Domain.Outcome;

namespace Kestrix.Server.Domain.Tournaments;

/// <summary>
/// A row of the tournaments table, amounts in paise, with the notes and winnings already decoded
/// from their JSON text.
/// </summary>
internal sealed record TournamentRow(string TId, long EntryFee, long PrizePool, long FirstPrize, int TotalEntries, int MaxEntry, int Players,
    int AssuredWinners, DateTime Start, DateTime End, bool IsTop, List<string> Notes, List<TournamentWinningsDataModel> Winnings,
    string Status = TournamentStatus.Open, string? Series = null)
{
    /// <summary>
    /// Columns are read by name, so a query may add others beside them, as Completed does. A null
    /// status reads as open and null notes or winnings as empty lists, but a row without a start or
    /// end time throws.
    /// </summary>
    public static TournamentRow Read(SqliteDataReader r) => new(
        r.Text("tid")!, r.Long("entry_fee"), r.Long("prize_pool"), r.Long("first_prize"), (int)r.Long("total_entries"), (int)r.Long("max_entry"),
        (int)r.Long("players"), (int)r.Long("assured_winners"), r.Time("start_time")!.Value, r.Time("end_time")!.Value, r.Flag("is_top"),
        KestrixJson.Deserialize<List<string>>(r.Text("notes")) ?? [],
        KestrixJson.Deserialize<List<TournamentWinningsDataModel>>(r.Text("winnings")) ?? [],
        r.Text("status") ?? TournamentStatus.Open, r.Text("series"));
}

/// <summary>Tournament lists, details, winnings, leaderboards and entries. Play itself belongs to the hub.</summary>
public sealed partial class TournamentService
{
    private readonly ServerDomain _domain;

    internal TournamentService(ServerDomain domain) => _domain = domain;

    private ServerDatabase Db => _domain.Database;
    /// <summary>
    /// The domain's clock in UTC, the time that the windows and stored timestamps here are measured
    /// by.
    /// </summary>
    private DateTime Now => DbTime.ToUtc(_domain.Clock.UtcNow);

    /// <summary>Puts the tournaments of the settings into the database when missing; existing ones keep their entries.</summary>
    internal void SeedFromSettings() => Db.Write(db =>
    {
        // A tournament whose id exists is skipped whole, so a changed setting does not reach a row
        // already stored. The id is stored trimmed because Find trims what it looks for.
        foreach (var t in _domain.Settings.Tournaments)
            db.Execute("""
                INSERT INTO tournaments (tid, entry_fee, prize_pool, first_prize, total_entries, max_entry, players, assured_winners,
                    start_time, end_time, is_top, notes, winnings)
                VALUES ($id, $fee, $pool, $first, $total, $max, $players, $assured, $start, $end, $top, $notes, $win)
                ON CONFLICT (tid) DO NOTHING;
                """, ("$id", t.TId.Trim()), ("$fee", Paise.FromSetting(t.EntryFee)), ("$pool", Paise.FromSetting(t.PrizePool)),
                ("$first", Paise.FromSetting(t.FirstPrize)), ("$total", t.TotalEntries), ("$max", t.MaxEntry), ("$players", t.Players),
                ("$assured", t.AssuredWinners), ("$start", DbTime.Format(t.StartTime)), ("$end", DbTime.Format(t.EndTime)), ("$top", t.IsTop ? 1 : 0),
                ("$notes", KestrixJson.Serialize(t.Notes)),
                ("$win", KestrixJson.Serialize(t.Winnings.Select(w => new TournamentWinningsDataModel
                {
                    Rank = w.Rank, Winning = Paise.ToWire(Paise.FromSetting(w.Winning)),
                }).ToList())));
    });

    /// <summary>
    /// A blank id gives null without a query. It takes the caller's Db, so the row belongs to the
    /// same read or write as what follows.
    /// </summary>
    private static TournamentRow? Find(Db db, string? tid) =>
        string.IsNullOrWhiteSpace(tid) ? null : db.QuerySingle("SELECT * FROM tournaments WHERE tid = $t;", TournamentRow.Read, ("$t", tid.Trim()));

    /// <summary>
    /// Finished entries count as well: a place once taken stays taken, both in the tournament and
    /// in the player's own limit.
    /// </summary>
    private static int Entries(Db db, string tid, long? accountId = null) => (int)(accountId is { } id
        ? db.Scalar<long>("SELECT COUNT(*) FROM tournament_entries WHERE tid = $t AND account_id = $a;", ("$t", tid), ("$a", id))
        : db.Scalar<long>("SELECT COUNT(*) FROM tournament_entries WHERE tid = $t;", ("$t", tid)));

    /// <summary>
    /// Tournaments that have not started are listed too. Times are compared as stored text, so $now
    /// has to go through DbTime.Format like the columns.
    /// </summary>
    public List<TournamentLiveDataModel> Live() => Db.Read(db =>
        db.Query("SELECT * FROM tournaments WHERE status = 'OPEN' AND end_time > $now ORDER BY start_time, tid;", TournamentRow.Read, ("$now", DbTime.Format(Now)))
            .Select(t => new TournamentLiveDataModel
            {
                TId = t.TId, PrizePool = Paise.ToWire(t.PrizePool), TotalEntries = t.TotalEntries, Entries = Entries(db, t.TId),
                Prize = Paise.ToWire(t.FirstPrize), MaxEntry = t.MaxEntry, EndTime = t.End, StartTime = t.Start, CurrentTime = Now,
                IsTop = t.IsTop, EntryFee = (float)Paise.ToRupees(t.EntryFee), AssuredWinners = t.AssuredWinners,
            }).ToList());

    /// <summary>Ended tournaments the account played in, with its entries and winnings.</summary>
    public List<TournamentCompletedDataModel> Completed(AccountRow account) => Db.Read(db =>
        db.Query("""
            SELECT t.*, COUNT(e.id) AS played, COALESCE(SUM(e.win_amount), 0) AS won FROM tournaments t
            JOIN tournament_entries e ON e.tid = t.tid AND e.account_id = $a
            WHERE t.end_time <= $now AND t.status <> 'CANCELLED' GROUP BY t.tid ORDER BY t.end_time DESC;
            """, r =>
        {
            // The join leaves one group per tournament with only this account's entries, so played
            // is at least 1. Three entries at 2500 paise give an EntryAmt of 7500. A tournament
            // appears once its end passes, while win_amount is filled in by Settle.
            var t = TournamentRow.Read(r);
            var played = (int)r.Long("played");
            return new TournamentCompletedDataModel
            {
                TId = t.TId, PrizePool = Paise.ToWire(t.PrizePool), FirstPrize = Paise.ToWire(t.FirstPrize),
                EntryAmt = Paise.ToWire(t.EntryFee * played), WinAmt = Paise.ToWire(r.Long("won")), EntriesPlayed = played, CompletedTime = t.End,
            };
        }, ("$a", account.Id), ("$now", DbTime.Format(Now))));

    public Outcome<TournamentDetailsModel> Details(AccountRow account, string? tid) => Db.Read(db =>
    {
        var t = Find(db, tid);
        if (t is null)
            return Outcome<TournamentDetailsModel>.Refused("Tournament not found.");
        // Counted over all players, for the place count and for "Full"; the account's own count is
        // taken separately for MaxEntry. Before the start "Starts Soon" wins, even when no place
        // is left.
        var entries = Entries(db, t.TId);
        return Outcome<TournamentDetailsModel>.Done(new TournamentDetailsModel
        {
            TId = t.TId, PrizePool = Paise.ToWire(t.PrizePool), TotalEntries = t.TotalEntries, Entries = entries, Prize = Paise.ToWire(t.FirstPrize),
            // Entries the player has left: the screen hides the play button at 0.
            MaxEntry = Math.Max(0, t.MaxEntry - Entries(db, t.TId, account.Id)),
            EndTime = t.End, StartTime = t.Start, CurrentTime = Now, IsTop = t.IsTop, EntryFee = (float)Paise.ToRupees(t.EntryFee),
            PlayStatus = Now < t.Start ? "Starts Soon" : entries >= t.TotalEntries ? "Full" : "Play Now",
            Notes = t.Notes,
        });
    });

    public Outcome<List<TournamentWinningsDataModel>> Winnings(string? tid)
    {
        // The stored list goes out as it is, ranges such as "2-5" included, since its amounts are
        // already in wire form.
        var t = Db.Read(db => Find(db, tid));
        return t is null ? Refuse("Tournament not found.") : Outcome<List<TournamentWinningsDataModel>>.Done(t.Winnings);
    }

    /// <summary>
    /// Shows at most 200 entries, one line per entry, so a player with several appears several
    /// times. IsTop marks the caller's own lines, not the leaders.
    /// </summary>
    public Outcome<TournamentLeaderboardModel> Leaderboard(AccountRow account, string? tid) => Db.Read(db =>
    {
        var t = Find(db, tid);
        if (t is null)
            return Outcome<TournamentLeaderboardModel>.Refused("Tournament not found.");
        // A game still running shows the score it has reached; of equal scores the earlier entry ranks higher.
        var list = db.Query("""
            SELECT e.account_id, e.entry_no, CASE WHEN e.finished_at IS NULL THEN e.reached ELSE e.score END AS shown, e.win_amount, a.uname
            FROM tournament_entries e JOIN accounts a ON a.id = e.account_id
            WHERE e.tid = $t ORDER BY shown DESC, e.id LIMIT 200;
            """, r => new TournamentLeaderboardDataModel
        {
            IsTop = r.GetInt64(0) == account.Id, Entry = (int)r.GetInt64(1), Score = (int)r.GetInt64(2),
            WinAmt = Paise.ToWire(r.GetInt64(3)), PlayerName = r.IsDBNull(4) ? "Player" : r.GetString(4),
        }, ("$t", t.TId));
        // The rank is the position in the sorted list, the same order Settle pays by, so equal
        // scores still get different ranks.
        for (var i = 0; i < list.Count; i++)
            list[i].Rank = i + 1;
        // Completed is true from the end time on, even before the settlement has run.
        return Outcome<TournamentLeaderboardModel>.Done(new TournamentLeaderboardModel
        {
            LeaderboardList = list, IsCompletedTournament = t.Status == TournamentStatus.Settled || t.End <= Now,
        });
    });

    /// <summary>A new entry: the entry fee goes into the tournament's pot and the answer names the table to join.</summary>
    public Outcome<CurrentGameDataModel> Join(AccountRow account, string? tid)
    {
        // Taken once, so the window checks and the stored joining time agree on one instant.
        var now = Now;
        // Counting, charging and inserting share one write, so the counts the limits are checked
        // against are those the new entry adds to.
        return Db.Write(db =>
        {
            var t = Find(db, tid);
            if (t is null || t.Status == TournamentStatus.Cancelled)
                return Outcome<CurrentGameDataModel>.Refused("Tournament not found.");
            if (now < t.Start)
                return Outcome<CurrentGameDataModel>.Refused("This tournament has not started yet.");
            // The status check matters beside the clock: it also turns away a tournament that is
            // settled already.
            if (now >= t.End || t.Status != TournamentStatus.Open)
                return Outcome<CurrentGameDataModel>.Refused("This tournament is over.");
            if (Entries(db, t.TId) >= t.TotalEntries)
                return Outcome<CurrentGameDataModel>.Refused("This tournament is full.");
            var mine = Entries(db, t.TId, account.Id);
            if (mine >= t.MaxEntry)
                return Outcome<CurrentGameDataModel>.Refused("You have used all your entries in this tournament.");
            // Numbers run from 1 for each player and tournament: with two entries so far, this one
            // is 3.
            var entryNo = mine + 1;
            // The reference must keep the form of TournamentEntry.StakeRef, such as "T:abc:42:3"
            // for account 42's third entry. Cancel and Settle rebuild it from the stored row, and
            // would not find the fee under any other text.
            var staked = _domain.Wallet.StakeIn(db, account.Id, $"T:{t.TId}:{account.Id}:{entryNo}", t.EntryFee);
            // A refused stake returns before the insert, so an entry exists only once its fee was
            // accepted.
            if (!staked.Ok)
                return Outcome<CurrentGameDataModel>.Refused(staked.Message);
            db.Execute("INSERT INTO tournament_entries (tid, account_id, entry_no, joined_at) VALUES ($t, $a, $n, $at);",
                ("$t", t.TId), ("$a", account.Id), ("$n", entryNo), ("$at", DbTime.Format(now)));
            // Read directly after the insert, before another insert can replace it. The id becomes
            // the end of the room name, from which CanPlay finds the entry again.
            var entryId = db.LastInsertId();
            return Outcome<CurrentGameDataModel>.Done(new CurrentGameDataModel
            {
                // One room per entry, named by the entry's own number; longer than 10 characters, so the client
                // treats it as a public room.
                RoomName = TournamentRooms.RoomName(t.TId, entryId),
                LobbyName = TournamentRooms.LobbyName(t.TId),
                LobbyId = "",
                RoomId = "",
                IsSearchingEnable = false,
                MaxPlayer = 1,
                Bet = Paise.ToWire(t.EntryFee),
                gameMode = GameMode.TOURNAMENT,
                PluginUrl = GameServerAddress,
                TId = t.TId,
            }, "You have joined the tournament.");
        });
    }
}
