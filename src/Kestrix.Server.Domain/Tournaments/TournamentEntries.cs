using System.Collections.Concurrent;
using Kestrix.Server.Domain.Storage;

namespace Kestrix.Server.Domain.Tournaments;

public static class TournamentStatus
{
    public const string Open = "OPEN";
    public const string Settled = "SETTLED";
    public const string Cancelled = "CANCELLED";
}

/// <summary>One entry and the tournament it plays in, as its game table needs them.</summary>
public sealed record TournamentEntry(
    long Id, string TId, long AccountId, string UserId, int EntryNo, bool Finished, int Score, int Reached, bool Started,
    long EntryFee, long PrizePool, DateTime Start, DateTime End, string Status)
{
    /// <summary>The ledger reference of the entry's fee, its prize or its refund.</summary>
    public string LedgerRef => StakeRef(TId, AccountId, EntryNo);

    internal static string StakeRef(string tid, long accountId, int entryNo) => $"T:{tid}:{accountId}:{entryNo}";
}

/// <summary>The tournament's best finished entry so far.</summary>
public sealed record TournamentTop(string Name, string? PicUrl, int Score);

/// <summary>What an entrant is told when the game ends.</summary>
public sealed record TournamentGameEnd(int TopScore, int YourScore, int EntryLeft);

public sealed partial class TournamentService
{
    // A closed tournament's number stays a while for the games still watching it, then goes: numbers never repeat,
    // so a game that saw one before the drop still sees a change.
    private readonly ConcurrentDictionary<string, (int Version, DateTime? ClosedAt)> _versions = new(StringComparer.Ordinal);
    private int _lastVersion;

    /// <summary>How long a closed or cancelled tournament's change number is kept for its running games.</summary>
    public static readonly TimeSpan VersionKeptAfterClose = TimeSpan.FromMinutes(10);

    /// <summary>The tournament game server's address the clients are sent to (the join answer's <c>PluginUrl</c>).</summary>
    public string GameServerAddress { get; set; } = "";

    /// <summary>
    /// Grows whenever something the running games of a tournament show may have changed (a final score, the close,
    /// a cancellation), so the tables ask the database only then.
    /// </summary>
    public int Version(string tid) => _versions.TryGetValue(tid, out var v) ? v.Version : 0;

    private void Changed(string tid, bool closed = false)
    {
        var next = Interlocked.Increment(ref _lastVersion);
        var at = closed ? Now : (DateTime?)null;
        _versions.AddOrUpdate(tid, (next, at), (_, old) => (next, at ?? old.ClosedAt));
    }

    /// <summary>Forgets the change numbers of tournaments closed longer than <see cref="VersionKeptAfterClose"/> ago.</summary>
    private void ForgetClosedVersions()
    {
        foreach (var (tid, v) in _versions)
            if (v.ClosedAt is { } at && Now - at >= VersionKeptAfterClose)
                _versions.TryRemove(tid, out _);
    }

    /// <summary>Tournaments whose change number is kept, for the tests of its bound.</summary>
    internal int VersionsKept => _versions.Count;

    private static TournamentEntry ReadEntry(Microsoft.Data.Sqlite.SqliteDataReader r) => new(
        r.Long("id"), r.Text("tid")!, r.Long("account_id"), r.Text("user_id")!, (int)r.Long("entry_no"), r.Text("finished_at") is not null,
        (int)r.Long("score"), (int)r.Long("reached"), r.Text("started_at") is not null, r.Long("entry_fee"), r.Long("prize_pool"),
        r.Time("start_time")!.Value, r.Time("end_time")!.Value, r.Text("status")!);

    private const string EntrySelect = """
        SELECT e.*, CAST(e.account_id AS TEXT) AS user_id, t.entry_fee, t.prize_pool, t.start_time, t.end_time, t.status
        FROM tournament_entries e JOIN tournaments t ON t.tid = e.tid
        """;

    public TournamentEntry? Entry(long entryId) => Db.Read(db => db.QuerySingle(EntrySelect + " WHERE e.id = $e;", ReadEntry, ("$e", entryId)));

    /// <summary>
    /// Why <paramref name="userId"/> may not play the entry a tournament room's name names, or null when they may: only
    /// the entry's owner, only while its score is still open and the tournament runs.
    /// </summary>
    public string? CanPlay(string userId, string lobbyName, string? roomName, out TournamentEntry? entry)
    {
        entry = null;
        if (!TournamentRooms.TryParseLobby(lobbyName, out var tid) || !TournamentRooms.TryParseRoom(lobbyName, roomName, out var entryId))
            return "A tournament game is joined by its entry.";
        entry = Entry(entryId);
        if (entry is null || entry.TId != tid || entry.UserId != userId)
            return "This is not your tournament entry.";
        if (entry.Status == TournamentStatus.Cancelled)
            return "This tournament was cancelled; your entry fee was refunded.";
        if (entry.Status != TournamentStatus.Open || Now >= entry.End)
            return "This tournament is over.";
        if (entry.Finished)
            return "This entry has been played.";
        return Now < entry.Start ? "This tournament has not started yet." : null;
    }

    /// <summary>The entry's game has begun; from now on a score is owed to it, at the close at the latest.</summary>
    public void MarkStarted(long entryId) => Db.Write(db =>
        db.Execute("UPDATE tournament_entries SET started_at = COALESCE(started_at, $now) WHERE id = $e;", ("$e", entryId), ("$now", DbTime.Format(Now))));

    /// <summary>The score a running game has reached: what the entry keeps should the game never end by itself.</summary>
    public void Reach(long entryId, int points) => Db.Write(db =>
        db.Execute("UPDATE tournament_entries SET reached = $p WHERE id = $e AND finished_at IS NULL;", ("$e", entryId), ("$p", Math.Max(0, points))));

    /// <summary>
    /// The entry's final score, written once: a second call (or one after the close, which finished the entry with
    /// the score reached) changes nothing. Answers what the entrant is told with the score the entry keeps.
    /// </summary>
    public TournamentGameEnd Finish(long entryId, int points)
    {
        var (tid, written, end) = Db.Write(db =>
        {
            var written = db.Execute("""
                UPDATE tournament_entries SET score = $p, reached = $p, finished_at = $now WHERE id = $e AND finished_at IS NULL;
                """, ("$e", entryId), ("$p", Math.Max(0, points)), ("$now", DbTime.Format(Now))) == 1;
            var entry = db.QuerySingle(EntrySelect + " WHERE e.id = $e;", ReadEntry, ("$e", entryId))
                        ?? throw new InvalidOperationException($"There is no tournament entry {entryId}.");
            var top = TopIn(db, entry.TId);
            var max = db.Scalar<long>("SELECT max_entry FROM tournaments WHERE tid = $t;", ("$t", entry.TId));
            var left = entry.Status == TournamentStatus.Open && Now < entry.End ? Math.Max(0, (int)max - Entries(db, entry.TId, entry.AccountId)) : 0;
            return (entry.TId, written, new TournamentGameEnd(top?.Score ?? 0, entry.Score, left));
        });
        if (written)
            Changed(tid);
        return end;
    }

    /// <summary>
    /// Publishes a game's dice commitment with the other games' (<c>games/{hand id}/dice</c>); a tournament game has
    /// no stake, so no money moves with it.
    /// </summary>
    public void BeginDice(string handId, string roomId, string seed, string commitment) => Db.Write(db => db.Execute("""
        INSERT INTO games (hand_id, room_id, game_mode, players, stake, prize, commitment, seed, status, started_at)
        VALUES ($h, $r, 'TOURNAMENT', 1, 0, 0, $c, $seed, 'RUNNING', $t) ON CONFLICT (hand_id) DO NOTHING;
        """, ("$h", handId), ("$r", roomId), ("$c", commitment), ("$seed", seed), ("$t", DbTime.Format(Now))));

    /// <summary>The game is over: its seed and every roll become public.</summary>
    public void RevealDice(string handId, IReadOnlyList<Tables.DiceRollRecord> rolls, string userId, int score) => Db.Write(db => db.Execute("""
        UPDATE games SET status = 'FINISHED', rolls = $rolls, result = $result, ended_at = $t WHERE hand_id = $h AND status = 'RUNNING';
        """, ("$h", handId), ("$rolls", System.Text.Json.JsonSerializer.Serialize(rolls, Protocol.Json.KestrixJson.Options)),
        ("$result", System.Text.Json.JsonSerializer.Serialize(new[] { new { UserId = userId, Rank = 1, Points = score } }, Protocol.Json.KestrixJson.Options)),
        ("$t", DbTime.Format(Now))));

    public TournamentTop? Top(string tid) => Db.Read(db => TopIn(db, tid));

    private static TournamentTop? TopIn(Db db, string tid) => db.QuerySingle("""
        SELECT e.score, a.uname, a.name, a.ppic FROM tournament_entries e JOIN accounts a ON a.id = e.account_id
        WHERE e.tid = $t AND e.finished_at IS NOT NULL ORDER BY e.score DESC, e.id LIMIT 1;
        """, r => new TournamentTop(r.Text("uname") ?? r.Text("name") ?? "Player", r.Text("ppic"), (int)r.Long("score")), ("$t", tid));

    /// <summary>
    /// The games a stopped server left running have no table any more: each keeps the score it had reached. Entries
    /// whose game never began are still played (or scored 0 at the close). Answers how many were finished.
    /// </summary>
    public int FinishAbandoned()
    {
        var (tids, finished) = Db.Write(db =>
        {
            var tids = db.Query("SELECT DISTINCT tid FROM tournament_entries WHERE started_at IS NOT NULL AND finished_at IS NULL;", r => r.GetString(0));
            var finished = db.Execute("""
                UPDATE tournament_entries SET score = reached, finished_at = $now WHERE started_at IS NOT NULL AND finished_at IS NULL;
                """, ("$now", DbTime.Format(Now)));
            return (tids, finished);
        });
        foreach (var tid in tids)
            Changed(tid);
        return finished;
    }
}
