namespace Kestrix.Rules;

/// <summary>How lucky one player has been with sixes, kept for the whole game.</summary>
public sealed class DiceInfoData
{
    public string UserId = "";
    /// <summary>Values drawn for this player.</summary>
    public int TurnCount;
    /// <summary>Sixes drawn.</summary>
    public int SixCount;
    /// <summary>Six-less draws in a row while none of the player's pawns is on the board.</summary>
    public int LastNon6Turn;
}

/// <summary>
/// The offline dice: a value is drawn from one of five small weighted lists chosen by the player's six rate and
/// where its pawns stand, after removing the values that would land one of its pawns on another of its own.
/// </summary>
/// <param name="luck">The players' counters, when they are kept elsewhere (a table's serialisable state).</param>
public sealed class OfflineDiceDraw(IRandomSource random, Action<string>? log = null, List<DiceInfoData>? luck = null)
{
    public static readonly IReadOnlyList<int> ListA = [6, 4, 6, 5, 6, 1, 6, 2, 3, 6];
    public static readonly IReadOnlyList<int> ListB = [1, 6, 2, 4, 6, 5, 3, 6];
    public static readonly IReadOnlyList<int> ListC = [2, 6, 5, 1, 4, 6, 3];
    public static readonly IReadOnlyList<int> ListD = [1, 2, 1, 3, 2, 4, 3, 5, 4, 6, 5];
    public static readonly IReadOnlyList<int> ListE = [6, 6, 4, 6, 5, 6, 6, 1, 6, 2, 3, 6];

    /// <summary>Six-rate thresholds (percent) between the lists A, B, C and D.</summary>
    public static readonly IReadOnlyList<float> SixRateThresholds = [0f, 5f, 15f];

    public List<DiceInfoData> TurnSixCountList { get; } = luck ?? [];

    /// <summary>
    /// Draws the next value for <paramref name="userId"/>. <paramref name="seatPawns"/> are the player's four pawns,
    /// or null when the player has no seat.
    /// </summary>
    public int GetDiceValue(string userId, IReadOnlyList<ITablePawn>? seatPawns)
    {
        var info = TurnSixCountList.FirstOrDefault(d => d.UserId == userId);
        var isNew = info == null;
        info ??= new DiceInfoData { UserId = userId };
        info.TurnCount++;

        var boardShare = 0;
        if (seatPawns != null)
        {
            var on = seatPawns.Count(p => p.Position != -1 && !p.IsWin);
            var won = seatPawns.Count(p => p.IsWin);
            boardShare = won >= 4 ? 0 : on * 100 / (4 - won);
        }

        IReadOnlyList<int> table;
        var countsTowardsSixLess = boardShare == 0;
        if (!countsTowardsSixLess)
        {
            var sixRate = info.SixCount * 100 / info.TurnCount;
            table = sixRate <= SixRateThresholds[0] ? ListA
                : sixRate <= SixRateThresholds[1] ? ListB
                : sixRate <= SixRateThresholds[2] ? ListC
                : ListD;
        }
        else table = info.LastNon6Turn >= 3 ? ListE : ListA;

        var numbers = table.ToList();
        if (seatPawns != null) GetUnMergeDiceNumber(numbers, seatPawns, log);
        // When every value would merge two pawns, none can be avoided: draw from the whole list as if none were removed.
        if (numbers.Count == 0)
        {
            log?.Invoke("GetDiceValue::every value merges two pawns; drawing from the whole list");
            numbers = table.ToList();
        }

        var value = numbers[random.Range(0, numbers.Count - 1)];
        if (value == 6)
        {
            info.SixCount++;
            info.LastNon6Turn = 0;
        }
        else if (countsTowardsSixLess) info.LastNon6Turn++;

        if (isNew) TurnSixCountList.Add(info);
        return value;
    }

    /// <summary>
    /// Removes, in place, every value that would move one of the seat's pawns exactly onto another of its own
    /// standing on an ordinary cell further along the path.
    /// </summary>
    public static List<int> GetUnMergeDiceNumber(List<int> Numbers, IReadOnlyList<ITablePawn> seatPawns, Action<string>? log = null)
    {
        var onBoard = seatPawns.Where(p => p.Position != -1 && !p.IsWin).OrderBy(p => p.Position).ToList();
        if (onBoard.Count < 2) return Numbers;
        for (var i = 0; i < onBoard.Count; i++)
        {
            var p = onBoard[i];
            foreach (var q in onBoard)
            {
                if (q.Position <= p.Position || q.IsSafe) continue;
                var d = Math.Abs(p.Position - q.Position);
                Numbers.RemoveAll(n => n == d);
            }
        }
        log?.Invoke("UnMerged Numbers Is::::::[" + string.Join(",", Numbers) + "]");
        return Numbers;
    }
}
