using System.Globalization;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Storage;
using Kestrix.Server.Domain.Wallet;

namespace Kestrix.Server.Domain.Tables;

/// <summary>A computer player of the online tables.</summary>
public sealed record BotPlayer(string UserId, string Name, string Pic);

/// <summary>One player of a game as the money sees it: an account, or (null) one of the house's computer players.</summary>
public sealed record GamePlayer(long? AccountId, string UserId);

/// <summary>How a game's start went: refused, with the player who could not pay where one could not.</summary>
public sealed record GameStart(bool Ok, string Message, GamePlayer? Unpaid = null);

/// <summary>One player's line of a finished game.</summary>
public sealed record GameOutcome(GamePlayer Player, int Rank, long Won, int Points);

/// <summary>A game's provable dice as anyone may check them: the commitment from the start, the seed and rolls after the end.</summary>
public sealed class GameDiceRecord
{
    public string HandId = "";
    public string Status = "";
    public string Commitment = "";

    /// <summary>Null until the game has ended.</summary>
    public string? Seed;

    public List<DiceRollRecord>? Rolls;
    public string Method = GameService.DiceMethod;
}

public sealed class DiceRollRecord
{
    public int N;
    public string UserId = "";
    public string Choice = "ALL";
    public int Value;
    public bool Played = true;
}

/// <summary>
/// The money and the records of online games: every human's stake and the house's computer players' stakes go
/// into the game's pot in one transaction when it starts; its end pays the prize, keeps the commission, records
/// each player's result and reveals the dice; a game the server cancels gives every stake back.
/// </summary>
public sealed class GameService
{
    public const string Running = "RUNNING";
    public const string Finished = "FINISHED";
    public const string Cancelled = "CANCELLED";

    public const string DiceMethod =
        "Roll n of a game is read from HMAC-SHA256(key = the seed's bytes, message = \"n:k\") for k = 0, 1, ...: the first byte b " +
        "below 252 gives b mod 6 + 1; a roll chosen even takes the first byte below 255 and gives 2 (b mod 3) + 2, odd 2 (b mod 3) + 1. " +
        "The commitment is SHA-256 of the seed's bytes, published when the game starts.";

    private static readonly string[] BotNames =
    [
        "Aarav", "Vihaan", "Ishaan", "Kabir", "Reyansh", "Arjun", "Advik", "Dhruv", "Rohan", "Kiran", "Nikhil", "Sahil",
        "Ananya", "Diya", "Ira", "Myra", "Saanvi", "Aadhya", "Kavya", "Meera", "Riya", "Tara", "Nisha", "Pooja",
        "Yash", "Aditya", "Manav", "Pranav", "Tanvi", "Sneha", "Harsh", "Laksh", "Zoya", "Neel", "Aryan", "Jiya",
    ];

    /// <summary>Default pictures the app carries ("1" to "12").</summary>
    private const int DefaultPictures = 12;

    private readonly ServerDomain _domain;

    internal GameService(ServerDomain domain) => _domain = domain;

    private ServerDatabase Db => _domain.Database;
    private DateTime Now => _domain.Clock.UtcNow;

    private IReadOnlyList<BotPlayer>? _bots;

    /// <summary>The computer players, made once per database.</summary>
    public IReadOnlyList<BotPlayer> Bots() => _bots ??= Db.Write(db =>
    {
        var bots = db.Query("SELECT user_id, name, pic FROM bots ORDER BY user_id;", r => new BotPlayer(r.Text("user_id")!, r.Text("name")!, r.Text("pic")!));
        if (bots.Count > 0)
            return bots;
        for (var i = 0; i < BotNames.Length; i++)
        {
            var bot = new BotPlayer("bot-" + (1001 + i).ToString(CultureInfo.InvariantCulture), BotNames[i],
                (i % DefaultPictures + 1).ToString(CultureInfo.InvariantCulture));
            db.Execute("INSERT INTO bots (user_id, name, pic) VALUES ($u, $n, $p);", ("$u", bot.UserId), ("$n", bot.Name), ("$p", bot.Pic));
            bots.Add(bot);
        }
        return bots;
    });

    /// <summary>
    /// Starts a game's money and record: every player's stake into the pot, all or nothing. A refusal names the
    /// first player who cannot pay, and nothing is taken from anyone.
    /// </summary>
    public GameStart Begin(string handId, string roomId, GameMode mode, IReadOnlyList<GamePlayer> players, long stake, long prize,
        string seed, string commitment)
    {
        if (string.IsNullOrWhiteSpace(handId) || stake < 0 || prize < 0 || players.Count < 2)
            return new GameStart(false, "Invalid game.");
        try
        {
            return Db.Write(db =>
            {
                if (db.Scalar<long>("SELECT COUNT(*) FROM games WHERE hand_id = $h;", ("$h", handId)) > 0)
                    return new GameStart(false, "This game has already started.");
                db.Execute("""
                    INSERT INTO games (hand_id, room_id, game_mode, players, stake, prize, commitment, seed, status, started_at)
                    VALUES ($h, $r, $m, $n, $s, $p, $c, $seed, $st, $t);
                    """, ("$h", handId), ("$r", roomId), ("$m", mode.ToString()), ("$n", players.Count), ("$s", stake), ("$p", prize),
                    ("$c", commitment), ("$seed", seed), ("$st", Running), ("$t", DbTime.Format(Now)));
                foreach (var player in players.Where(p => p.AccountId is not null))
                {
                    var taken = _domain.Wallet.StakeIn(db, player.AccountId!.Value, handId, stake);
                    if (!taken.Ok)
                        throw new StakeRefused(player, taken.Message ?? WalletService.InsufficientCoins);
                }
                var bots = players.Count(p => p.AccountId is null);
                if (bots > 0 && stake > 0)
                    Ledger.Post(db, "STAKE", handId, Now, Entry.Move(Ledger.House, Pocket.HouseBots, Ledger.House, Pocket.HousePot, stake * bots));
                return new GameStart(true, "");
            });
        }
        catch (StakeRefused refused)
        {
            return new GameStart(false, refused.Message, refused.Player);
        }
    }

    private sealed class StakeRefused(GamePlayer player, string message) : Exception(message)
    {
        public GamePlayer Player { get; } = player;
    }

    /// <summary>
    /// Ends a game: the prize from the pot to the winner (a player's winning coins, or the house's computer
    /// players), the rest of the pot to the house as commission, each player's result recorded and the dice revealed.
    /// </summary>
    public Outcome<long> Finish(string handId, IReadOnlyList<GameOutcome> outcomes, IReadOnlyList<DiceRollRecord> rolls, GameWinType winType)
    {
        return Db.Write(db =>
        {
            var game = db.QuerySingle("SELECT status, stake, game_mode FROM games WHERE hand_id = $h;",
                r => new { Status = r.Text("status")!, Stake = r.Long("stake"), Mode = r.Text("game_mode")! }, ("$h", handId));
            if (game is null)
                return Outcome<long>.Refused("No such game.");
            if (game.Status != Running)
                return Outcome<long>.Refused("This game is already settled.");
            var pot = db.Scalar<long?>("SELECT SUM(amount) FROM ledger WHERE ref = $r AND account_id = 0 AND pocket = $p;",
                ("$r", handId), ("$p", Pocket.HousePot)) ?? 0;
            var entries = new List<Entry> { new(Ledger.House, Pocket.HousePot, -pot) };
            var paid = 0L;
            foreach (var outcome in outcomes.Where(o => o.Won > 0))
            {
                entries.Add(outcome.Player.AccountId is { } account
                    ? new Entry(account, Pocket.Winning, outcome.Won)
                    : new Entry(Ledger.House, Pocket.HouseBots, outcome.Won));
                paid += outcome.Won;
            }
            if (paid > pot)
                return Outcome<long>.Refused("The prizes exceed the pot of this game.");
            entries.Add(new Entry(Ledger.House, Pocket.HouseFunds, pot - paid));
            Ledger.Post(db, "SETTLE", handId, Now, [.. entries]);
            var mode = Enum.TryParse<GameMode>(game.Mode, out var m) ? m : GameMode.CLASSIC;
            foreach (var outcome in outcomes.Where(o => o.Player.AccountId is not null))
                db.Execute("""
                    INSERT INTO game_results (account_id, game_ref, game_mode, win_type, bet, win_rank, win_amount, points, played_at)
                    VALUES ($a, $g, $m, $w, $b, $r, $x, $p, $t) ON CONFLICT (account_id, game_ref) DO NOTHING;
                    """, ("$a", outcome.Player.AccountId), ("$g", handId), ("$m", mode.ToString()), ("$w", winType.ToString()), ("$b", game.Stake),
                    ("$r", outcome.Rank), ("$x", outcome.Won), ("$p", outcome.Points), ("$t", DbTime.Format(Now)));
            End(db, handId, Finished, rolls, outcomes);
            return Outcome<long>.Done(pot - paid);
        });
    }

    /// <summary>A game the server cannot finish: every stake goes back where it came from, and the dice are revealed.</summary>
    public Outcome<long> Cancel(string handId, IReadOnlyList<DiceRollRecord>? rolls) => Db.Write(db => CancelIn(db, handId, rolls));

    private Outcome<long> CancelIn(Db db, string handId, IReadOnlyList<DiceRollRecord>? rolls)
    {
        var status = db.Scalar<string>("SELECT status FROM games WHERE hand_id = $h;", ("$h", handId));
        if (status is null)
            return Outcome<long>.Refused("No such game.");
        if (status != Running)
            return Outcome<long>.Refused("This game is already settled.");
        var refunded = _domain.Wallet.RefundIn(db, handId);
        End(db, handId, Cancelled, rolls, null);
        return Outcome<long>.Done(refunded);
    }

    /// <summary>Games a stopped server left running (their tables are gone): each is cancelled and refunded. Returns their hand ids.</summary>
    public IReadOnlyList<string> CancelRunning() => Db.Write(db =>
    {
        var running = db.Query("SELECT hand_id FROM games WHERE status = $s;", r => r.Text("hand_id")!, ("$s", Running));
        foreach (var handId in running)
            CancelIn(db, handId, null);
        return (IReadOnlyList<string>)running;
    });

    private void End(Db db, string handId, string status, IReadOnlyList<DiceRollRecord>? rolls, IReadOnlyList<GameOutcome>? outcomes) =>
        db.Execute("UPDATE games SET status = $s, rolls = COALESCE($r, rolls), result = $o, ended_at = $t WHERE hand_id = $h;",
            ("$s", status), ("$r", rolls is null ? null : JsonSerializer.Serialize(rolls, KestrixJson.Options)),
            ("$o", outcomes is null ? null : JsonSerializer.Serialize(outcomes.Select(o => new { o.Player.UserId, o.Rank, Won = Paise.General(o.Won) }), KestrixJson.Options)),
            ("$t", DbTime.Format(Now)), ("$h", handId));

    /// <summary>The dice record of a game; the seed and rolls only once it has ended. Null for an unknown game.</summary>
    public GameDiceRecord? Dice(string? handId)
    {
        if (string.IsNullOrWhiteSpace(handId) || handId.Length > 64)
            return null;
        return Db.Read(db => db.QuerySingle("SELECT status, commitment, seed, rolls FROM games WHERE hand_id = $h;", r =>
        {
            var status = r.Text("status")!;
            var ended = status != Running;
            return new GameDiceRecord
            {
                HandId = handId,
                Status = status,
                Commitment = r.Text("commitment")!,
                Seed = ended ? r.Text("seed") : null,
                Rolls = ended && r.Text("rolls") is { } rolls ? JsonSerializer.Deserialize<List<DiceRollRecord>>(rolls, KestrixJson.Options) : null,
            };
        }, ("$h", handId)));
    }

    /// <summary>The status of a game ("RUNNING", "FINISHED", "CANCELLED"), or null.</summary>
    public string? Status(string handId) =>
        Db.Read(db => db.Scalar<string>("SELECT status FROM games WHERE hand_id = $h;", ("$h", handId)));
}
