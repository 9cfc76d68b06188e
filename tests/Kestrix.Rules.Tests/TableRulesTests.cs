using Kestrix.Rules;

namespace Kestrix.Rules.Tests;

public class TableRulesTests
{
    [Theory]
    [InlineData(new[] { 53 }, 4, new int[0])]          // would pass the win box
    [InlineData(new[] { 53 }, 3, new[] { 0 })]         // exactly into the win box
    [InlineData(new[] { -1, -1, -1, -1 }, 5, new int[0])]
    [InlineData(new[] { -1, -1, -1, -1 }, 6, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 20, -1, 52, 56 }, 6, new[] { 0, 1 })] // 52 + 6 passes 56; 56 has won
    [InlineData(new[] { 20, -1, 52, 56 }, 4, new[] { 0, 2 })]
    [InlineData(new[] { 51, 55, 56, 56 }, 6, new int[0])]     // a six with nobody at home and all held by the limit
    public void Movable_pawns_respect_the_win_box_limit_and_leave_home_only_on_a_six(int[] positions, int value, int[] expected)
    {
        var pawns = positions.Select((pos, id) => new P(id, "u", pos, pos < 0 ? -1 : 100 + pos, IsWin: pos == 56)).ToList();
        Assert.Equal(expected, TableRules.MovableCandidates(pawns, value).Select(p => p.ID));
    }

    [Theory]
    [InlineData(new[] { 10 }, new[] { 7 }, true)]
    [InlineData(new[] { 10, 10 }, new[] { 7, 7 }, true)]          // two on one cell count as one choice
    [InlineData(new[] { 10, 12 }, new[] { 7, 9 }, false)]
    [InlineData(new[] { 10, 10, -1 }, new[] { 7, 7, -1 }, false)] // a pawn at home is a real alternative
    [InlineData(new[] { -1, -1 }, new[] { -1, -1 }, false)]
    public void A_single_choice_is_one_candidate_or_all_candidates_on_one_cell(int[] positions, int[] cells, bool single)
    {
        var pawns = positions.Select((pos, id) => new P(id, "u", pos, cells[id])).ToList();
        Assert.Equal(single, TableRules.IsSingleChoice(pawns));
    }

    public static TheoryData<string, string[], bool, string[]> CaptureCases => new()
    {
        // newcomer, owners on the cell (newcomer last), safe cell, captured owners
        { "me", ["a", "me"], false, ["a"] },
        { "me", ["a", "me"], true, [] },                     // safe cells protect
        { "me", ["a", "a", "me"], false, [] },               // a block is not captured
        { "me", ["a", "a", "b", "me"], false, ["b"] },       // the block stays, the single pawn goes
        { "me", ["a", "me", "me"], false, ["a"] },           // own pawns are never captured
        { "me", ["me"], false, [] },
        { "me", ["a", "b", "me"], false, ["a", "b"] },
    };

    [Theory, MemberData(nameof(CaptureCases))]
    public void Captures_take_lone_opponents_on_ordinary_cells(string newcomer, string[] owners, bool safe, string[] captured)
    {
        var pawns = owners.Select((o, i) => new P(i, o, 5)).ToList();
        Assert.Equal(captured, TableRules.FindInsecurePawns(pawns, newcomer, safe).Select(p => p.UserId));
    }

    [Theory]
    [InlineData(2, 0, "1st Mover")]
    [InlineData(2, 1, "")]
    [InlineData(2, 2, "2nd Mover")]
    [InlineData(2, 3, "")]
    [InlineData(3, 1, "2nd Mover")]
    [InlineData(3, 2, "3rd Mover")]
    [InlineData(3, 3, "")]
    [InlineData(4, 3, "4th Mover")]
    [InlineData(4, 4, "")]
    public void Mover_labels_follow_the_player_count(int maxPlayer, int pos, string label) =>
        Assert.Equal(label, TableRules.GetMoverPosition(maxPlayer, pos));
}
