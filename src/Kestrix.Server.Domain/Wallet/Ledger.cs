using Kestrix.Server.Domain.Storage;

namespace Kestrix.Server.Domain.Wallet;

/// <summary>Where money sits. A player's spendable coins are deposit + winning + bonus; held is reserved.</summary>
public static class Pocket
{
    public const string Deposit = "DEPOSIT";
    public const string Winning = "WINNING";
    public const string Bonus = "BONUS";

    /// <summary>Winning coins reserved by pending withdrawals and gift claims.</summary>
    public const string Held = "HELD";

    // House pockets (account 0).
    /// <summary>The house's own money: source of bonuses and credits, sink of commission.</summary>
    public const string HouseFunds = "FUNDS";
    public const string HousePayouts = "PAYOUTS";
    public const string HouseFees = "FEES";
    public const string HouseTds = "TDS";

    /// <summary>Stakes of running games, until the game is settled or refunded.</summary>
    public const string HousePot = "POT";

    /// <summary>What the house's computer players stake and win.</summary>
    public const string HouseBots = "BOTS";

    public static readonly string[] PlayerPockets = [Deposit, Winning, Bonus, Held];
}

/// <summary>
/// Double-entry ledger: every change of money is one transaction whose entries sum to zero, written with the
/// balance rows it changes, inside the caller's write transaction. The sum of all balances therefore never
/// moves, and every balance equals the sum of its ledger entries.
/// </summary>
internal static class Ledger
{
    public const long House = 0;

    public static long Balance(Db db, long account, string pocket) =>
        db.Scalar<long?>("SELECT amount FROM balances WHERE account_id = $a AND pocket = $p;", ("$a", account), ("$p", pocket)) ?? 0;

    public static PlayerBalances Balances(Db db, long account)
    {
        var rows = db.Query("SELECT pocket, amount FROM balances WHERE account_id = $a;",
            r => (Pocket: r.GetString(0), Amount: r.GetInt64(1)), ("$a", account));
        long Get(string pocket) => rows.Where(r => r.Pocket == pocket).Sum(r => r.Amount);
        return new PlayerBalances(Get(Pocket.Deposit), Get(Pocket.Winning), Get(Pocket.Bonus), Get(Pocket.Held));
    }

    /// <summary>Posts one transaction. A player pocket that would go below zero throws, rolling the whole unit back.</summary>
    public static long Post(Db db, string kind, string? reference, DateTime now, params Entry[] entries)
    {
        if (entries.Sum(e => e.Amount) != 0)
            throw new InvalidOperationException($"Ledger transaction {kind} does not balance.");
        var at = DbTime.Format(now);
        db.Execute("INSERT INTO ledger_txns (kind, ref, created_at) VALUES ($k, $r, $t);", ("$k", kind), ("$r", reference), ("$t", at));
        var txn = db.LastInsertId();
        foreach (var entry in entries.Where(e => e.Amount != 0))
        {
            db.Execute("INSERT INTO ledger (txn, account_id, pocket, amount, kind, ref, created_at) VALUES ($x, $a, $p, $m, $k, $r, $t);",
                ("$x", txn), ("$a", entry.Account), ("$p", entry.Pocket), ("$m", entry.Amount), ("$k", kind), ("$r", reference), ("$t", at));
            db.Execute("""
                INSERT INTO balances (account_id, pocket, amount) VALUES ($a, $p, $m)
                ON CONFLICT (account_id, pocket) DO UPDATE SET amount = amount + excluded.amount;
                """, ("$a", entry.Account), ("$p", entry.Pocket), ("$m", entry.Amount));
            if (entry.Account != House && Balance(db, entry.Account, entry.Pocket) < 0)
                throw new OverdrawException(entry.Account, entry.Pocket);
        }
        return txn;
    }
}

internal readonly record struct Entry(long Account, string Pocket, long Amount)
{
    public static Entry[] Move(long fromAccount, string fromPocket, long toAccount, string toPocket, long amount) =>
        [new(fromAccount, fromPocket, -amount), new(toAccount, toPocket, amount)];
}

/// <summary>A posting would have left a player pocket negative; the unit of work is rolled back.</summary>
internal sealed class OverdrawException(long account, string pocket)
    : InvalidOperationException($"Pocket {pocket} of account {account} would go below zero.");

/// <summary>A player's balances in paise.</summary>
public readonly record struct PlayerBalances(long Deposit, long Winning, long Bonus, long Held)
{
    /// <summary>Coins the player can play with: what the profile and the balance answer call <c>Coins</c>.</summary>
    public long Coins => Deposit + Winning + Bonus;
}
