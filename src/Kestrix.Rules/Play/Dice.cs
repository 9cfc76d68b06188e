using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kestrix.Protocol;

namespace Kestrix.Rules;

/// <summary>Where a table's dice values come from. A source keeps what it needs in the table's state.</summary>
public interface IDiceSource
{
    /// <summary>The value of the next roll of <paramref name="seat"/>; even or odd when <paramref name="choice"/> asks.</summary>
    int Draw(TableState state, SeatState seat, NumberChoice choice);

    /// <summary>The game starts: a source that commits to its values in advance does it here.</summary>
    void Begin(TableState state) { }

    /// <summary>Marks the last value drawn as replaced before it was rolled (an even/odd choice came in).</summary>
    void Replace(TableState state) { }
}

/// <summary>The device's weighted draw of the offline game; even/odd is not offered offline.</summary>
public sealed class OfflineDice(IRandomSource random, Action<string>? log = null) : IDiceSource
{
    public int Draw(TableState state, SeatState seat, NumberChoice choice) =>
        new OfflineDiceDraw(random, log, state.Luck).GetDiceValue(seat.UserId, RulePawn.Of(seat));
}

/// <summary>
/// Provable dice: each game fixes a secret seed and publishes its SHA-256 first; roll n is derived from the seed
/// and n alone (and the even/odd choice it was drawn for), so anyone can recompute every roll once the seed is
/// revealed at the end.
/// </summary>
public sealed class ProvableDice : IDiceSource
{
    public static ProvableDice Instance { get; } = new();

    /// <summary>A fresh secret seed: 32 random bytes as lowercase hex.</summary>
    public static string NewSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>The published commitment to a seed: SHA-256 of the seed's bytes, lowercase hex.</summary>
    public static string Commitment(string seedHex) => Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(seedHex)));

    /// <summary>
    /// Roll <paramref name="n"/> of the seed: the bytes of HMAC-SHA256(key = seed, message = "n:k") for k = 0, 1, ...
    /// are read in order and the first usable byte b decides: with no choice, b below 252 gives b mod 6 + 1; for
    /// even, b below 255 gives 2 (b mod 3) + 2; for odd, 2 (b mod 3) + 1. Bytes at or above the bound are skipped so
    /// every face is equally likely.
    /// </summary>
    public static int Value(string seedHex, int n, NumberChoice choice)
    {
        using var hmac = new HMACSHA256(Convert.FromHexString(seedHex));
        for (var k = 0; ; k++)
        {
            var block = hmac.ComputeHash(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{n}:{k}")));
            foreach (var b in block)
            {
                if (choice == NumberChoice.ALL)
                {
                    if (b < 252) return b % 6 + 1;
                }
                else if (b < 255) return 2 * (b % 3) + (choice == NumberChoice.EVEN ? 2 : 1);
            }
        }
    }

    public void Begin(TableState state)
    {
        state.Seed ??= NewSeed();
        state.Commitment ??= Commitment(state.Seed);
    }

    public int Draw(TableState state, SeatState seat, NumberChoice choice)
    {
        Begin(state);
        var n = state.Rolls.Count;
        var value = Value(state.Seed!, n, choice);
        state.Rolls.Add(new RollRecord { N = n, UserId = seat.UserId, Choice = choice, Value = value });
        return value;
    }

    public void Replace(TableState state)
    {
        if (state.Rolls.Count > 0) state.Rolls[^1].Played = false;
    }
}

/// <summary>A pawn of a table's state as the board rules read it.</summary>
public sealed record RulePawn(int ID, string UserId, int Position, int CellId, bool IsWin, bool IsSafe) : ITablePawn
{
    public static RulePawn Of(SeatState seat, int index)
    {
        var position = seat.Pawns[index];
        if (position < 0) return new RulePawn(index, seat.UserId, -1, -1, false, true);
        var cell = BoardGeometry.Standard.PathCell(seat.Pos, position);
        return new RulePawn(index, seat.UserId, position, cell.Id, position == BoardGeometry.TotalPosition, cell.IsSafe);
    }

    public static List<RulePawn> Of(SeatState seat) => Enumerable.Range(0, seat.Pawns.Length).Select(i => Of(seat, i)).ToList();
}
