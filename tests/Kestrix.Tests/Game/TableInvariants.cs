/*
 * Cross-checks a table's pawns, cells and ranks against each other and reports each mismatch as a
 * line of text. Violations first records which cells list which pawn, then walks the seats, and
 * last compares the board list and the ranks. When the table has a local engine, it adds what
 * AgainstTheRules finds by comparing seats, pawns and ranks with the rules' state. AssertHolds
 * fails a test at once on the result, while Watch hooks the same check to TurnChoosing and gathers
 * the lines for a later assertion.
 */
using Kestrix.Rules;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Tests.Game;

/// <summary>What must hold on a table between moves.</summary>
public static class TableInvariants
{
    public static List<string> Violations(LGameController table)
    {
        var errors = new List<string>();
        // Paths of different seats run over the same cells, so without Distinct a pawn on a shared
        // cell would be counted once per path.
        var allCells = table.homePanels.SelectMany(h => h.Path).Distinct().ToList();
        // Holds a list per pawn, so that a pawn left behind on an old cell shows up with two
        // holders.
        var holdersOf = new Dictionary<Pawn, List<Cell>>();
        foreach (var cell in allCells)
            foreach (var p in cell.PawnList)
            {
                if (!holdersOf.TryGetValue(p, out var list)) holdersOf[p] = list = [];
                list.Add(cell);
            }
        var onBoard = new List<Pawn>();
        foreach (var seat in table.GetPlayers())
        {
            // A position is an index into the seat's own path, which is looked up by HomePosition
            // and not by the seat number.
            var path = table.GetPath(seat.HomePosition)!;
            foreach (var pawn in seat.Pawns)
            {
                var name = $"{seat.UserId}/{pawn.ID}@{pawn.Position}";
                var holders = holdersOf.GetValueOrDefault(pawn) ?? [];
                if (pawn.UserId != seat.UserId) errors.Add($"{name} carries user {pawn.UserId}");
                // Both ends are legal: -1 is at home and TotalPosition is the win box.
                if (pawn.Position is < -1 or > BoardGeometry.TotalPosition) errors.Add($"{name} is off the path");
                // A pawn at home belongs to no cell. The continue also keeps -1 from being used as
                // an index into the path below.
                if (pawn.Position == -1)
                {
                    if (pawn.IsWin) errors.Add($"{name} has won and is at home");
                    if (pawn.CellId != -1) errors.Add($"{name} is at home with cell {pawn.CellId}");
                    if (holders.Count != 0) errors.Add($"{name} is at home and listed on {holders.Count} cells");
                    continue;
                }
                if (pawn.IsWin && pawn.Position != BoardGeometry.TotalPosition) errors.Add($"{name} has won outside the win box");
                // A captured pawn on its way back is off its cell already. It is left out of
                // onBoard too, so the board list must not contain it.
                if (pawn.IsReturning)
                {
                    if (holders.Count != 0) errors.Add($"{name} is on its way back and listed on a cell");
                    continue;
                }
                onBoard.Add(pawn);
                if (holders.Count != 1) errors.Add($"{name} is listed on {holders.Count} cells");
                else if (holders[0] != path[pawn.Position]) errors.Add($"{name} is listed on {holders[0].Node.Name}, not {path[pawn.Position].Node.Name}");
                if (pawn.CellId != path[pawn.Position].id) errors.Add($"{name} reports cell {pawn.CellId}");
            }
            // A seat with four won pawns needs both the WIN state and a rank; lacking either one
            // is reported.
            if (seat.Pawns.All(p => p.IsWin) && (seat.state != PlayerState.WIN || seat.Rank == 0)) errors.Add($"{seat.UserId} finished without a rank");
        }
        foreach (var cell in allCells)
            if (cell.PawnList.Distinct().Count() != cell.PawnList.Count) errors.Add($"{cell.Node.Name} lists a pawn twice");
        var active = table.GameActivePawns;
        if (active.Distinct().Count() != active.Count) errors.Add("a pawn is twice in the board list");
        // Sets ignore order and would hide a duplicate, which is why duplicates are checked
        // separately just before.
        if (!active.ToHashSet().SetEquals(onBoard)) errors.Add($"board list has {active.Count} pawns, the board {onBoard.Count}");
        // Rank 0 means not ranked yet, so several seats may share it.
        var ranks = table.GetPlayers().Where(s => s.Rank > 0).Select(s => s.Rank).ToList();
        if (ranks.Distinct().Count() != ranks.Count) errors.Add("two seats share a rank");
        if (table.LocalEngine is { } engine) errors.AddRange(AgainstTheRules(table, engine));
        return errors;
    }

    /// <summary>An offline table shows the pawns and ranks its rules hold (a captured pawn on its way back aside).</summary>
    private static IEnumerable<string> AgainstTheRules(LGameController table, TableEngine engine)
    {
        var state = engine.State;
        if (table.GetPlayers().Count != state.Seats.Count) yield return $"the table seats {table.GetPlayers().Count} players, the rules {state.Seats.Count}";
        foreach (var seat in table.GetPlayers())
        {
            if (state.Seat(seat.UserId) is not { } rules)
            {
                yield return $"{seat.UserId} has no seat in the rules";
                continue;
            }
            if (rules.Pos != seat.Position) yield return $"{seat.UserId} sits at {seat.Position}, in the rules at {rules.Pos}";
            foreach (var pawn in seat.Pawns.Where(p => !p.IsReturning && p.Position != rules.Pawns[p.ID]))
                yield return $"{seat.UserId}/{pawn.ID} stands at {pawn.Position}, in the rules at {rules.Pawns[pawn.ID]}";
            // The rules rank the ones left over only at the end.
            if (state.Phase != TablePhase.Finished && seat.Rank != rules.Rank) yield return $"{seat.UserId} shows rank {seat.Rank}, the rules {rules.Rank}";
        }
    }

    /// <summary>
    /// Checks the table each time the next turn is chosen. The check runs inside the table's timers, which log and
    /// swallow exceptions, so what it finds is collected for the test to assert on.
    /// </summary>
    public static List<string> Watch(LGameController table)
    {
        var found = new List<string>();
        var turn = 0;
        // The limit is tested before a check and not within it, so the list can pass ten: nine
        // lines plus four new ones give thirteen. The turn number goes on counting after that.
        table.TurnChoosing += () =>
        {
            turn++;
            if (found.Count < 10) found.AddRange(Violations(table).Select(v => $"turn {turn}: {v}"));
        };
        // This is the live list: it is empty now and fills while the table runs, so assert on it
        // after the game.
        return found;
    }

    public static void AssertHolds(LGameController table)
    {
        var v = Violations(table);
        Assert.True(v.Count == 0, string.Join("\n", v));
    }

    /// <summary>The result dialog lists every seat once with the ranks 1 to N.</summary>
    public static void AssertResult(LGameController table, int players)
    {
        Assert.True(table.WinDialog.Node.ActiveInHierarchy, "the result dialog is not shown");
        var items = table.WinDialog.Items;
        Assert.Equal(players, items.Count);
        // Compared in the order of the items, so for three players the dialog must read 1, 2, 3
        // from the first item on.
        Assert.Equal(Enumerable.Range(1, players).Select(r => r.ToString()), items.Select(i => i.TxtRank.Text));
        // Names stand in for seats here, so the players of the test need different names.
        Assert.Equal(players, items.Select(i => i.TxtName.Text).Distinct().Count());
    }
}
