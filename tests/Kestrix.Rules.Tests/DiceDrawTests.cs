/*
 * Tests the offline dice, which pick from fixed lists of values. A recording random source is
 * given an index and remembers the ranges it was asked for. The five lists differ in length (10,
 * 8, 7, 11 and 12), so the range shows which list was used and the value shows which entry. The
 * list depends on the player's pawns and on per-user counts in TurnSixCountList, which last as
 * long as one OfflineDiceDraw. Tests therefore seed those counts or build a new draw, and the
 * later ones check the filter that removes values landing on an own pawn.
 */
using Kestrix.Rules;

namespace Kestrix.Rules.Tests;

public class DiceDrawTests
{
    private static List<ITablePawn> AllHome(string user) =>
        Enumerable.Range(0, 4).Select(i => (ITablePawn)new P(i, user, -1, -1, IsSafe: true)).ToList();

    /// <summary>
    /// A negative position makes a pawn at home, marked safe; any other makes an unsafe pawn on the
    /// board. The array order gives the pawn numbers.
    /// </summary>
    private static List<ITablePawn> Seat(params int[] positions) =>
        positions.Select((pos, i) => (ITablePawn)(pos < 0 ? new P(i, "u", -1, -1, IsSafe: true) : new P(i, "u", pos, pos + 1))).ToList();

    [Fact]
    public void With_every_pawn_at_home_the_draw_uses_list_a_without_its_last_entry()
    {
        // The index runs past 8, the last entry that may be drawn. Indexes 9 to 11 must give entry
        // 8, a 3, and not the closing 6.
        for (var index = 0; index < 12; index++)
        {
            var random = new RecordingRandom(index);
            var value = new OfflineDiceDraw(random).GetDiceValue("u", AllHome("u"));
            Assert.Equal((0, OfflineDiceDraw.ListA.Count - 1), random.Ranges.Single());
            Assert.Equal(OfflineDiceDraw.ListA[Math.Min(index, OfflineDiceDraw.ListA.Count - 2)], value);
        }
        // Sixes stand at indexes 0, 2, 4 and 6 of the nine drawable entries. The fifth six is the
        // last entry and does not count.
        Assert.Equal(4, OfflineDiceDraw.ListA.Take(9).Count(v => v == 6));
    }

    [Fact]
    public void Three_six_less_draws_at_home_switch_to_list_e_and_a_six_switches_back()
    {
        // Index 1 is a 4 in list A and a 6 in list E.
        var random = new RecordingRandom(1);
        var draw = new OfflineDiceDraw(random);
        // One OfflineDiceDraw serves all the draws, because the six-less run is kept in its
        // per-user record. Three 4s bring the run to 3, and the fourth draw then reads list E.
        Assert.Equal([4, 4, 4], Enumerable.Range(0, 3).Select(_ => draw.GetDiceValue("u", AllHome("u"))));
        Assert.Equal(3, draw.TurnSixCountList.Single().LastNon6Turn);
        Assert.Equal(6, draw.GetDiceValue("u", AllHome("u")));
        Assert.Equal((0, OfflineDiceDraw.ListE.Count - 1), random.Ranges[^1]);
        Assert.Equal(11, OfflineDiceDraw.ListE.Count - 1);
        Assert.Equal(6, OfflineDiceDraw.ListE.Take(11).Count(v => v == 6));
        var info = draw.TurnSixCountList.Single();
        Assert.Equal((4, 1, 0), (info.TurnCount, info.SixCount, info.LastNon6Turn));
        // The six set the run back to 0, so the same index 1 reads list A again and gives a 4.
        Assert.Equal(4, draw.GetDiceValue("u", AllHome("u")));
        Assert.Equal((0, OfflineDiceDraw.ListA.Count - 1), random.Ranges[^1]);
    }

    /// <summary>
    /// The rate is a whole percentage that includes the current draw, and a rate equal to a
    /// threshold stays in the lower list. With 18 turns before and 1 six, 100 / 19 is cut to 5,
    /// which is still list B; with 5 before, 100 / 6 gives 16, which is above 15 and so list D.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 'A')]   // no six yet
    [InlineData(19, 1, 'B')]  // 1 of 20 = 5 %
    [InlineData(18, 1, 'B')]  // 1 of 19, 5 % in integer division
    [InlineData(9, 1, 'C')]   // 10 %
    [InlineData(5, 1, 'D')]   // 16 %
    [InlineData(3, 3, 'D')]
    public void With_pawns_on_the_board_the_six_rate_picks_the_list(int turnsBefore, int sixes, char list)
    {
        // Index 2 is a 6 in list A but 2, 5 and 1 in lists B, C and D. The cases so cover both a
        // draw that ends the six-less run and draws that leave it alone.
        var random = new RecordingRandom(2);
        var draw = new OfflineDiceDraw(random);
        draw.TurnSixCountList.Add(new DiceInfoData { UserId = "u", TurnCount = turnsBefore, SixCount = sixes, LastNon6Turn = 2 });
        // With one pawn on the board no value can merge two pawns, so the filter removes nothing
        // and the full list is drawn from.
        var value = draw.GetDiceValue("u", Seat(20, -1, -1, -1));
        var table = list switch { 'A' => OfflineDiceDraw.ListA, 'B' => OfflineDiceDraw.ListB, 'C' => OfflineDiceDraw.ListC, _ => OfflineDiceDraw.ListD };
        Assert.Equal((0, table.Count - 1), random.Ranges.Single());
        Assert.Equal(table[2], value);
        var info = draw.TurnSixCountList.Single();
        Assert.Equal(turnsBefore + 1, info.TurnCount);
        Assert.Equal(sixes + (value == 6 ? 1 : 0), info.SixCount);
        // Board draws do not add to the six-less run at home; a six ends it.
        Assert.Equal(value == 6 ? 0 : 2, info.LastNon6Turn);
    }

    [Fact]
    public void Lists_hold_the_listed_values_and_their_last_entry_is_never_drawn()
    {
        Assert.Equal([6, 4, 6, 5, 6, 1, 6, 2, 3, 6], OfflineDiceDraw.ListA);
        Assert.Equal([1, 6, 2, 4, 6, 5, 3, 6], OfflineDiceDraw.ListB);
        Assert.Equal([2, 6, 5, 1, 4, 6, 3], OfflineDiceDraw.ListC);
        Assert.Equal([1, 2, 1, 3, 2, 4, 3, 5, 4, 6, 5], OfflineDiceDraw.ListD);
        Assert.Equal([6, 6, 4, 6, 5, 6, 6, 1, 6, 2, 3, 6], OfflineDiceDraw.ListE);
        Assert.Equal([0f, 5f, 15f], OfflineDiceDraw.SixRateThresholds);
        // List C through the real random: 3 never comes.
        var draw = new OfflineDiceDraw(new SeededRandomSource(7));
        draw.TurnSixCountList.Add(new DiceInfoData { UserId = "u", TurnCount = 9, SixCount = 1 });
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            // Each draw raises the counts in this record. Without the reset the rate would drift
            // and other lists would be used, some of which can give a 3.
            var info = draw.TurnSixCountList[0];
            (info.TurnCount, info.SixCount) = (9, 1); // keep the rate at 10 %
            seen.Add(draw.GetDiceValue("u", Seat(20, -1, -1, -1)));
        }
        Assert.DoesNotContain(3, seen);
        Assert.Equal([1, 2, 4, 5, 6], seen.Order());
    }

    [Fact]
    public void A_player_whose_four_pawns_have_won_has_no_board_share()
    {
        var won = Enumerable.Range(0, 4).Select(i => (ITablePawn)new P(i, "u", 56, 90, IsWin: true)).ToList();
        var random = new RecordingRandom(1);
        var draw = new OfflineDiceDraw(random);
        draw.TurnSixCountList.Add(new DiceInfoData { UserId = "u", TurnCount = 9, SixCount = 9 });
        draw.GetDiceValue("u", won);
        // Nine sixes in ten turns would be 90 %, far into list D, whose range would be (0, 10).
        Assert.Equal((0, 9), random.Ranges.Single()); // list A, not D
        // The 4 drawn here starts a six-less run, which happens for draws at home and not for
        // draws on the board.
        Assert.Equal(1, draw.TurnSixCountList[0].LastNon6Turn);
    }

    [Fact]
    public void A_player_without_a_seat_draws_as_if_at_home()
    {
        var random = new RecordingRandom(1);
        var draw = new OfflineDiceDraw(random);
        Assert.Equal(4, draw.GetDiceValue("ghost", null));
        Assert.Equal((1, 0, 1), (draw.TurnSixCountList[0].TurnCount, draw.TurnSixCountList[0].SixCount, draw.TurnSixCountList[0].LastNon6Turn));
    }

    /// <summary>
    /// A value is removed when it equals the distance from one pawn to an unsafe pawn ahead of it.
    /// Pawns at 10 and 14 remove 4; pawns at 10, 12 and 15 remove 2, 5 and 3.
    /// </summary>
    public static TheoryData<int[], bool[], int[]> MergeCases => new()
    {
        // positions, safety of each, values left of 1..6
        { [10, 14, -1, -1], [false, false, true, true], [1, 2, 3, 5, 6] },
        { [10, 14, -1, -1], [false, true, true, true], [1, 2, 3, 4, 5, 6] },      // the pawn ahead is safe
        { [14, 10, -1, -1], [false, false, true, true], [1, 2, 3, 5, 6] },        // order does not matter
        { [10, -1, -1, -1], [false, true, true, true], [1, 2, 3, 4, 5, 6] },      // one pawn cannot merge
        { [10, 12, 15, -1], [false, false, false, true], [1, 4, 6] },            // 2, 5 and 3
        { [10, 10, 12, -1], [false, false, false, true], [1, 3, 4, 5, 6] },      // same cell is not a distance
    };

    [Theory, MemberData(nameof(MergeCases))]
    public void Values_that_land_a_pawn_on_another_own_pawn_are_removed(int[] positions, bool[] safe, int[] left)
    {
        var pawns = positions.Select((pos, i) => (ITablePawn)new P(i, "u", pos, pos + 1, IsSafe: safe[i])).ToList();
        var numbers = new List<int> { 1, 2, 3, 4, 5, 6 };
        // The list passed in is changed in place and handed back, so a caller that needs the full
        // list afterwards must pass a copy.
        Assert.Same(numbers, OfflineDiceDraw.GetUnMergeDiceNumber(numbers, pawns));
        Assert.Equal(left, numbers);
    }

    [Fact]
    public void When_every_value_merges_the_draw_still_returns_a_value_of_the_list()
    {
        // Distances 1, 4, 6, 3, 5 and 2 cover every value (a ruler 0, 1, 4, 6).
        var seat = Seat(10, 11, 14, 16);
        var logs = new List<string>();
        for (var index = 0; index < 10; index++)
        {
            var random = new RecordingRandom(index);
            var draw = new OfflineDiceDraw(random, logs.Add);
            var value = draw.GetDiceValue("u", seat);
            Assert.InRange(value, 1, 6);
            // The single recorded range is that of the whole list A: when the filter leaves
            // nothing, the draw falls back to the unfiltered list and asks the random source once.
            Assert.Equal((0, OfflineDiceDraw.ListA.Count - 1), random.Ranges.Single());
            Assert.Equal(OfflineDiceDraw.ListA[Math.Min(index, 8)], value);
        }
        Assert.Contains(logs, l => l.Contains("every value merges two pawns"));
    }
}
