/*
 * Carries a tournament from its creation to its close. Create and the rolling series both insert
 * through CreateIn; Cancel refunds the fees, and Settle ranks the entries and pays the prizes.
 * Tick drives the clockwork: it settles what is due, tops up each series, then drops old change
 * numbers. Money moves under one ledger reference per entry, and LedgerClosed asks the ledger
 * whether that reference is finished before anything is posted. After a cancel or a first
 * settlement has been written, Changed tells the running games to look again.
 */
using System.Globalization;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Wallet;

namespace Kestrix.Server.Domain.Tournaments;

/// <summary>A tournament the operator (or a series) creates. Amounts in paise.</summary>
public sealed record TournamentDraft(
    string TId, long EntryFee, long PrizePool, int TotalEntries, int MaxEntry, DateTime Start, DateTime End,
    IReadOnlyList<PrizeRange> Prizes, IReadOnlyList<string> Notes, bool IsTop = false, int AssuredWinners = 10, string? Series = null)
{
    /// <summary>
    /// The prize of rank 1, or 0 when the table does not pay that rank.
    /// </summary>
    public long FirstPrize => PrizeTable.PrizeOf(Prizes, 1);
}

/// <summary>A tournament as the operator's list shows it.</summary>
public sealed record TournamentListing(string TId, string State, DateTime Start, DateTime End, long EntryFee, long PrizePool, int Entries, int TotalEntries);

/// <summary>What one settlement did: the entries ranked and the prizes paid, in paise.</summary>
public sealed record TournamentSettlement(string TId, int Entries, long Paid, bool AlreadySettled);

public sealed partial class TournamentService
{
    /// <summary>Rolling tournaments and the game's rules; set once by the host.</summary>
    public TournamentSettings Play { get; set; } = new();

    public Outcome<string> Create(TournamentDraft draft) => Db.Write(db => CreateIn(db, draft));

    /// <summary>
    /// Runs inside the caller's write, so KeepSeries can add several tournaments in one go and the
    /// check for a taken id sits in the same write as the insert. Overlapping ranges are not looked
    /// for here; PrizeTable.Parse does that when it builds the table.
    /// </summary>
    private static Outcome<string> CreateIn(Db db, TournamentDraft d)
    {
        if (!TournamentIds.IsValid(d.TId))
            return Outcome<string>.Refused("The tournament id must be 1 to 40 letters, digits, '_', '-' or '.'.");
        if (d.EntryFee < 0 || d.PrizePool < 0)
            return Outcome<string>.Refused("The fee and the prize pool cannot be negative.");
        if (d.TotalEntries is < 1 or > PrizeTable.MaxRank || d.MaxEntry < 1)
            return Outcome<string>.Refused("A tournament takes 1 to 100000 entries and at least 1 per player.");
        if (d.End <= d.Start)
            return Outcome<string>.Refused("The tournament ends before it starts.");
        if (d.Prizes.Count == 0)
            return Outcome<string>.Refused("A tournament needs a winnings table.");
        // The total counts a range once per rank: "2-5" at 1000 paise each takes 4000 from the
        // pool.
        if (PrizeTable.Total(d.Prizes) > d.PrizePool)
            return Outcome<string>.Refused($"The prizes add up to more than the prize pool of {Paise.General(d.PrizePool)}.");
        if (d.Notes.Count > 20 || d.Notes.Any(n => n.Length > 200))
            return Outcome<string>.Refused("At most 20 notes of at most 200 characters.");
        if (Find(db, d.TId) is not null)
            return Outcome<string>.Refused($"There is already a tournament \"{d.TId}\".");
        // The winnings are stored as rank labels with wire rupees, the form clients receive, and
        // Settle turns them back into paise through PrizeTable.FromStored. The first prize gets a
        // column of its own, so the lists need not read the table.
        db.Execute("""
            INSERT INTO tournaments (tid, entry_fee, prize_pool, first_prize, total_entries, max_entry, players, assured_winners,
                start_time, end_time, is_top, notes, winnings, status, series)
            VALUES ($id, $fee, $pool, $first, $total, $max, 1, $assured, $start, $end, $top, $notes, $win, 'OPEN', $series);
            """, ("$id", d.TId), ("$fee", d.EntryFee), ("$pool", d.PrizePool), ("$first", d.FirstPrize), ("$total", d.TotalEntries),
            ("$max", d.MaxEntry), ("$assured", Math.Clamp(d.AssuredWinners, 0, 100)), ("$start", DbTime.Format(d.Start)),
            ("$end", DbTime.Format(d.End)), ("$top", d.IsTop ? 1 : 0), ("$notes", KestrixJson.Serialize(d.Notes.ToList())),
            ("$win", KestrixJson.Serialize(d.Prizes.Select(p => new TournamentWinningsDataModel { Rank = p.Label, Winning = Paise.ToWire(p.Paise) }).ToList())),
            ("$series", d.Series));
        return Outcome<string>.Done(d.TId, $"Tournament {d.TId} created.");
    }

    /// <summary>
    /// Cancels a tournament that has not been settled: every entry fee goes back through the ledger (each at most
    /// once, by the entry's reference), every entry is closed, and the tournament leaves the live list.
    /// </summary>
    public Outcome<long> Cancel(string? tid)
    {
        var outcome = Db.Write(db =>
        {
            var t = Find(db, tid);
            if (t is null)
                return Outcome<long>.Refused("Tournament not found.");
            // Only a settled tournament is refused. Cancelling a second time passes, skips the
            // references already refunded and keeps the first closing times.
            if (t.Status == TournamentStatus.Settled)
                return Outcome<long>.Refused($"Tournament {t.TId} is settled already; its prizes are paid.");
            var refunded = 0L;
            foreach (var e in EntryRefs(db, t.TId))
                if (!LedgerClosed(db, e.Ref))
                    refunded += _domain.Wallet.RefundIn(db, e.Ref);
            // Setting finished_at also shuts out late results, since Reach and Finish only update
            // entries where it is still null. Entries that had finished keep their own time.
            db.Execute("UPDATE tournament_entries SET finished_at = COALESCE(finished_at, $now), win_amount = 0 WHERE tid = $t;",
                ("$t", t.TId), ("$now", DbTime.Format(Now)));
            db.Execute("UPDATE tournaments SET status = 'CANCELLED', closed_at = COALESCE(closed_at, $now) WHERE tid = $t;",
                ("$t", t.TId), ("$now", DbTime.Format(Now)));
            return Outcome<long>.Done(refunded, $"Tournament {t.TId} cancelled; {Paise.Display(refunded)} refunded.");
        });
        // The number grows only after the write has returned, so a table that sees it reads the
        // cancelled state. The id is trimmed as Find trims it, because the numbers are kept under
        // the exact id; it cannot be null here, as Find would have refused it.
        if (outcome.Ok)
            Changed(tid!.Trim(), closed: true);
        return outcome;
    }

    /// <summary>
    /// An entry with the ledger reference its fee was staked under.
    /// </summary>
    private sealed record EntryRef(long Id, long AccountId, string Ref);

    private static List<EntryRef> EntryRefs(Db db, string tid) => db.Query(
        "SELECT id, account_id, entry_no FROM tournament_entries WHERE tid = $t ORDER BY id;",
        r => new EntryRef(r.Long("id"), r.Long("account_id"), TournamentEntry.StakeRef(tid, r.Long("account_id"), (int)r.Long("entry_no"))), ("$t", tid));

    /// <summary>
    /// A reference with a SETTLE or REFUND transaction is finished: its fee has left the pot, and a
    /// further posting would move the money twice.
    /// </summary>
    private static bool LedgerClosed(Db db, string reference) =>
        db.Scalar<long>("SELECT COUNT(*) FROM ledger_txns WHERE ref = $r AND kind IN ('SETTLE', 'REFUND');", ("$r", reference)) > 0;

    /// <summary>
    /// The close of a tournament whose end has passed, in one transaction: entries still playing keep the score they
    /// reached, the entries rank by score (of equal scores the earlier entry first), each entry's fee leaves the pot
    /// and its rank's prize is paid to the winner's winning coins from the guaranteed pool, the house taking the
    /// difference either way. Every entry is settled under its own ledger reference, so nothing is paid twice.
    /// </summary>
    public Outcome<TournamentSettlement> Settle(string? tid)
    {
        var outcome = Db.Write(db =>
        {
            var t = Find(db, tid);
            if (t is null)
                return Outcome<TournamentSettlement>.Refused("Tournament not found.");
            // A repeated close is a success with zero counts and AlreadySettled set, so callers
            // can tell it from the run that paid.
            if (t.Status == TournamentStatus.Settled)
                return Outcome<TournamentSettlement>.Done(new TournamentSettlement(t.TId, 0, 0, true));
            if (t.Status != TournamentStatus.Open)
                return Outcome<TournamentSettlement>.Refused($"Tournament {t.TId} was cancelled.");
            // The end itself counts as over, as it does in Join: at exactly t.End no entry is
            // accepted any more and the close may run.
            if (Now < t.End)
                return Outcome<TournamentSettlement>.Refused($"Tournament {t.TId} runs until {t.End:yyyy-MM-dd HH:mm} UTC.");
            var now = DbTime.Format(Now);
            // This has to come before the ranking, which reads only score; an entry still playing
            // would otherwise rank without the points it had reached.
            db.Execute("UPDATE tournament_entries SET score = reached, finished_at = $now WHERE tid = $t AND finished_at IS NULL;",
                ("$t", t.TId), ("$now", now));
            var prizes = PrizeTable.FromStored(t.Winnings);
            // Ties do not share a rank, because the position in this order is the rank: scores 90,
            // 90 and 70 take ranks 1, 2 and 3, the lower id going first. Leaderboard sorts the
            // same way, so both show one order.
            var ranked = db.Query("SELECT id, account_id, entry_no FROM tournament_entries WHERE tid = $t ORDER BY score DESC, id;",
                r => new EntryRef(r.Long("id"), r.Long("account_id"), TournamentEntry.StakeRef(t.TId, r.Long("account_id"), (int)r.Long("entry_no"))),
                ("$t", t.TId));
            var paid = 0L;
            for (var i = 0; i < ranked.Count; i++)
            {
                var entry = ranked[i];
                var rank = i + 1;
                var prize = PrizeTable.PrizeOf(prizes, rank);
                if (!LedgerClosed(db, entry.Ref))
                {
                    // The fee is read from the ledger, so what leaves the pot is exactly what this
                    // reference put in. SUM over no rows is null, which counts as 0.
                    var fee = db.Scalar<long?>("SELECT SUM(amount) FROM ledger WHERE ref = $r AND account_id = 0 AND pocket = $p;",
                        ("$r", entry.Ref), ("$p", Pocket.HousePot)) ?? 0;
                    // The three amounts sum to zero. With a fee of 5000 and a prize of 20000 they
                    // are -5000, +20000 and -15000, the house funds covering the gap; with no
                    // prize they are -5000, 0 and +5000.
                    Ledger.Post(db, "SETTLE", entry.Ref, Now,
                        new Entry(Ledger.House, Pocket.HousePot, -fee), new Entry(entry.AccountId, Pocket.Winning, prize),
                        new Entry(Ledger.House, Pocket.HouseFunds, fee - prize));
                    paid += prize;
                }
                // Rank and prize are recorded even when the ledger was closed before, whereas paid
                // counts only what this run posted.
                db.Execute("UPDATE tournament_entries SET final_rank = $r, win_amount = $w WHERE id = $e;", ("$r", rank), ("$w", prize), ("$e", entry.Id));
            }
            db.Execute("UPDATE tournaments SET status = 'SETTLED', closed_at = $now WHERE tid = $t;", ("$t", t.TId), ("$now", now));
            return Outcome<TournamentSettlement>.Done(new TournamentSettlement(t.TId, ranked.Count, paid, false));
        });
        if (outcome.Ok && !outcome.Value.AlreadySettled)
            Changed(outcome.Value.TId, closed: true);
        return outcome;
    }

    /// <summary>
    /// The schedule's step on the server's clock: every open tournament whose end has passed is settled, and each
    /// rolling series keeps one tournament running and the next one scheduled. Answers the tournaments settled.
    /// </summary>
    public IReadOnlyList<TournamentSettlement> Tick()
    {
        // Each due tournament is settled in a write of its own, the earliest end first. Settle
        // checks status and end again, so one that was closed since this read is not counted.
        var due = Db.Read(db => db.Query("SELECT tid FROM tournaments WHERE status = 'OPEN' AND end_time <= $now ORDER BY end_time;",
            r => r.GetString(0), ("$now", DbTime.Format(Now))));
        var settled = new List<TournamentSettlement>();
        foreach (var tid in due)
            if (Settle(tid) is { Ok: true } done && !done.Value.AlreadySettled)
                settled.Add(done.Value);
        foreach (var series in Play.Series)
            KeepSeries(series);
        ForgetClosedVersions();
        return settled;
    }

    /// <summary>
    /// Tops a series up to two open tournaments that have not ended. A series whose winnings do not
    /// parse gets no new ones, and those it already has are left alone.
    /// </summary>
    private void KeepSeries(TournamentSeriesSetting series)
    {
        var prefix = series.Prefix.Trim();
        if (PrizeTable.Parse(series.Winnings.Select(w => (w.Rank, w.Winning)), Paise.FromSetting(series.PrizePool), out var prizes) is not null)
            return;
        var duration = TimeSpan.FromMinutes(series.DurationMinutes);
        Db.Write(db =>
        {
            var ends = db.Query("SELECT end_time FROM tournaments WHERE series = $s AND status = 'OPEN' AND end_time > $now ORDER BY end_time;",
                r => DbTime.Parse(r.GetString(0)), ("$s", prefix), ("$now", DbTime.Format(Now)));
            // The running one starts on the minute it is made; the next one starts when the last one ends.
            var now = Now;
            // With none open, the start is the current minute with its seconds cut off, so
            // 10:07:30 becomes 10:07:00. Otherwise the new one follows the latest end, which is
            // last in the sorted list.
            var start = ends.Count == 0 ? new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMinute, DateTimeKind.Utc) : ends[^1];
            // With 30 minutes each and none open at 10:07, this makes 10:07 to 10:37 and 10:37 to
            // 11:07. With one open it makes only the follower, and with two it does nothing.
            for (var n = ends.Count; n < 2; n++, start += duration)
            {
                var tid = $"{prefix}-{start.ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture)}";
                // The outcome is not looked at: a refused draft, for instance one whose id is
                // taken, adds nothing, and the next tick counts afresh.
                CreateIn(db, new TournamentDraft(tid, Paise.FromSetting(series.EntryFee), Paise.FromSetting(series.PrizePool), series.TotalEntries,
                    series.MaxEntry, start, start + duration, prizes, series.Notes, series.IsTop, series.AssuredWinners, prefix));
            }
        });
    }

    public List<TournamentListing> List() => Db.Read(db =>
        db.Query("SELECT * FROM tournaments ORDER BY start_time DESC, tid LIMIT 100;", TournamentRow.Read).Select(t => new TournamentListing(
            t.TId, StateOf(t), t.Start, t.End, t.EntryFee, t.PrizePool, Entries(db, t.TId), t.TotalEntries)).ToList());

    /// <summary>
    /// The stored status decides first; an open tournament is then placed by the clock. CLOSING
    /// means its end has passed and Settle has not yet closed it.
    /// </summary>
    private string StateOf(TournamentRow t) => t.Status switch
    {
        TournamentStatus.Settled => "SETTLED",
        TournamentStatus.Cancelled => "CANCELLED",
        _ when Now < t.Start => "UPCOMING",
        _ when Now < t.End => "LIVE",
        _ => "CLOSING",
    };
}
