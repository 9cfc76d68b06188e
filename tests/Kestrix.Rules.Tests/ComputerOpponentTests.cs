/*
 * Checks which pawn the computer opponent moves for a dice value, and the reason it reports. Each
 * choice test builds candidates on home 0's path and opponents on the same path, then calls Choose
 * with a position where several reasons may compete, so the result shows which one wins. The last
 * test covers OpponentIndices, which turns opponents' cells into indexes on the bot's path.
 */
using Kestrix.Rules;

namespace Kestrix.Rules.Tests;

public class ComputerOpponentTests
{
    private static readonly IReadOnlyList<int> BotPath = BoardGeometry.Standard.Path(0);

    /// <summary>
    /// Position -1 means the pawn is still at home.
    /// </summary>
    private static P Bot(int id, int position) => P.On(id, "bot", 0, position);

    /// <summary>An opponent pawn standing on the bot's path index <paramref name="botIndex"/>.</summary>
    private static P Opp(int botIndex, string owner = "opp")
    {
        // The opponent gets -99 as its own position, which is no path index, so it can be located
        // by its cell id alone.
        var cell = BoardGeometry.Standard.PathCell(0, botIndex);
        return new P(0, owner, -99, cell.Id, IsSafe: cell.IsSafe);
    }

    /// <summary>
    /// Candidates are also put among the table's pawns, as they would be in a game.
    /// </summary>
    private static (P? Pawn, AIChoice Choice) Choose(int value, P[] candidates, params P[] opponents) =>
        ComputerOpponent.Choose(candidates, value, candidates.Cast<ITablePawn>().Concat(opponents), BotPath);

    [Fact]
    public void A_six_with_everyone_at_home_and_no_opponent_opens_the_first_pawn()
    {
        var (pawn, choice) = Choose(6, [Bot(0, -1), Bot(1, -1), Bot(2, -1), Bot(3, -1)]);
        Assert.Equal((0, AIChoice.Open), (pawn!.ID, choice));
    }

    [Fact]
    public void The_capture_heuristic_ignores_blocks_and_the_landing_then_captures_nothing()
    {
        // Two opponents share index 23, which the bot's pawn reaches from 20 with a 3. The choice
        // still reports a capture, but the landing finds no pawn to take.
        var block = new[] { Opp(23), Opp(23) };
        var (pawn, choice) = Choose(3, [Bot(0, 5), Bot(1, 20)], block);
        Assert.Equal((1, AIChoice.KillOpponent), (pawn!.ID, choice));
        var landed = block.Cast<ITablePawn>().Append(Bot(1, 23)).ToList();
        Assert.Empty(TableRules.FindInsecurePawns(landed, "bot", BoardGeometry.Standard.PathCell(0, 23).IsSafe));
    }

    [Fact]
    public void A_pawn_at_home_is_tested_for_a_capture_from_minus_one()
    {
        // The pawn at home counts as -1 + 6 = 5, where the opponent stands.
        var (pawn, choice) = Choose(6, [Bot(0, 30), Bot(1, -1)], Opp(5));
        Assert.Equal((1, AIChoice.KillOpponent), (pawn!.ID, choice));
    }

    [Fact]
    public void Reaching_the_win_box_is_preferred_to_reaching_a_safe_cell()
    {
        // Pawn 0 would reach the star at 5 + 3 = 8, pawn 1 the win box at 53 + 3 = 56.
        var (pawn, choice) = Choose(3, [Bot(0, 5), Bot(1, 53)]);
        Assert.Equal((1, AIChoice.SetWinBox), (pawn!.ID, choice));
    }

    [Fact]
    public void The_pawn_closest_ahead_of_an_opponent_is_rescued()
    {
        // Pawn 0 is 2 ahead of its pursuer and pawn 1 is 3 ahead, so the smaller gap decides.
        var (pawn, choice) = Choose(2, [Bot(0, 10), Bot(1, 30)], Opp(8), Opp(27));
        Assert.Equal((0, AIChoice.Insecure), (pawn!.ID, choice));
    }

    [Fact]
    public void An_opponent_close_behind_across_the_wrap_beats_any_other_rescue()
    {
        // From 50 round to 2 is 4 steps on the 52-cell track. That pawn is chosen although the
        // other has a pursuer just 3 behind.
        var (pawn, choice) = Choose(1, [Bot(0, 2), Bot(1, 30)], Opp(50), Opp(27));
        Assert.Equal((0, AIChoice.Insecure), (pawn!.ID, choice));
    }

    [Fact]
    public void Among_pawns_reaching_a_safe_cell_the_furthest_moves()
    {
        // Stars at 8 and 21 are reached from 5 and 18; the pawn at 30 is further on but lands on
        // 33, so it does not count.
        var (pawn, choice) = Choose(3, [Bot(0, 5), Bot(1, 18), Bot(2, 30)]);
        Assert.Equal((1, AIChoice.MoveSafeCell), (pawn!.ID, choice));
    }

    [Fact]
    public void A_pawn_on_a_safe_cell_with_an_opponent_close_behind_is_moved_on()
    {
        // 13 is safe, so the rescue passes it by; 13 + 2 and 30 + 2 reach no safe cell.
        var (pawn, choice) = Choose(2, [Bot(0, 30), Bot(1, 13)], Opp(10));
        Assert.Equal((1, AIChoice.FollowOpponent), (pawn!.ID, choice));
    }

    [Fact]
    public void Without_any_other_reason_the_furthest_pawn_moves()
    {
        // Pawns 1 and 2 tie at 30, and the earlier candidate is taken.
        var (pawn, choice) = Choose(2, [Bot(0, 10), Bot(1, 30), Bot(2, 30)]);
        Assert.Equal((1, AIChoice.HighestIndex), (pawn!.ID, choice));
    }

    [Fact]
    public void One_candidate_or_one_stack_needs_no_heuristic()
    {
        Assert.Equal(AIChoice.Single, Choose(4, [Bot(2, 10)], Opp(14)).Choice);
        // Two pawns on one index count as a single option, and the first is returned.
        Assert.Equal((0, AIChoice.Single), (Choose(4, [Bot(0, 10), Bot(1, 10)], Opp(14)).Pawn!.ID, Choose(4, [Bot(0, 10), Bot(1, 10)], Opp(14)).Choice));
        Assert.Equal((null, AIChoice.None), Choose(4, []));
    }

    [Fact]
    public void Opponents_off_the_bots_path_translate_to_minus_one()
    {
        var board = BoardGeometry.Standard;
        var ownColumn = new P(0, "opp", 52, board.PathCell(1, 52).Id);
        var behindStart = new P(1, "opp", 12, board.PathCell(3, 12).Id);   // the cell just behind home 0's start
        var onTrack = new P(2, "opp", 0, board.PathCell(1, 0).Id);        // home 1's start is index 13 of home 0
        var own = Bot(0, 4);
        // The bot's own pawn is left out, so four pawns give three indexes, in the order they were
        // passed.
        Assert.Equal([-1, -1, 13], ComputerOpponent.OpponentIndices("bot", [ownColumn, behindStart, onTrack, own], BotPath));
    }
}
