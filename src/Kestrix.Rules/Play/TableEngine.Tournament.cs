using Kestrix.Protocol;

namespace Kestrix.Rules;

/// <summary>
/// A tournament entry's game: one player alone with four pawns on their start cells and a fixed number of rolls.
/// Every roll (an extra roll after a six too) uses one; points are the point modes' (a point a step, a bonus for a
/// pawn in the win box). It ends when the rolls run out or all four pawns are home. A turn whose time runs out is
/// played by the server with the best-scoring move, so an idle entry still reaches its end.
/// </summary>
public sealed partial class TableEngine
{
    private bool SoloOver => State.Seats.All(s => s.Out || s.RollsLeft <= 0 || s.PawnsWon >= Rules.PawnsToWin);

    private void StartSolo()
    {
        foreach (var seat in State.Seats)
        {
            seat.RollsLeft = Config.SoloMoves;
            Emit(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = seat.RollsLeft }, to: seat.UserId);
        }
    }

    private void SpendRoll(SeatState seat)
    {
        seat.RollsLeft = Math.Max(0, seat.RollsLeft - 1);
        Emit(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = seat.RollsLeft }, to: seat.UserId);
    }

    /// <summary>The player let the time run out: the server rolls (when still to roll) and moves the best pawn.</summary>
    private void PlayForIdle(SeatState seat, double now)
    {
        if (State.Phase == TablePhase.AwaitRoll)
        {
            DoRoll(seat, now, byServer: true);
            if (State.Phase != TablePhase.AwaitPawn) return;
            // The roll is seen before the pawn moves.
            Schedule(PendingAction.AutoMove, now + Timing.RollShowDelay);
            return;
        }
        if (State.Phase == TablePhase.AwaitPawn && State.Candidates.Count > 0) ApplyMove(seat, BestScoringPawn(seat), now);
    }

    /// <summary>
    /// Every move scores its steps; a pawn that reaches the win box scores the bonus as well, so that move comes
    /// first; otherwise the pawn nearest the win box, which brings the next bonus soonest.
    /// </summary>
    public int BestScoringPawn(SeatState seat) => State.Candidates
        .OrderByDescending(i => seat.Pawns[i] + State.Dice == BoardGeometry.TotalPosition)
        .ThenByDescending(i => seat.Pawns[i])
        .ThenBy(i => i)
        .First();
}
