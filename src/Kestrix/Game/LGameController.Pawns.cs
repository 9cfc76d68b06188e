using Kestrix.Engine;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>Placing pawns from player data, the drawing order and the list of pawns on the board.</summary>
public sealed partial class LGameController
{
    /// <summary>The pawns on the board in an offline game; each pawn at most once.</summary>
    public List<Pawn> GameActivePawns { get; } = [];

    public void SetPawnPosition(LPlayerController seat, List<LPawnDataModel>? PawnData, List<Cell> path)
    {
        if (PawnData == null) return;
        var home = GetHomePanel(seat.HomePosition);
        foreach (var entry in PawnData)
        {
            var pawn = seat.Pawns.FirstOrDefault(p => p.ID == entry.Index);
            if (pawn == null) continue;
            pawn.SetUserId(seat.UserId);
            if (seat.state != PlayerState.ACTIVE) continue;
            IsTokenSet = true;
            if (entry.Position == -1 || path.Count <= TotalPosition)
            {
                if (home != null) pawn.Place(home.SlotBoardPosition(pawn.ID));
                pawn.SetAsDefault();
                continue;
            }
            var position = Math.Clamp(entry.Position, 0, TotalPosition);
            var cell = path[position];
            pawn.SetAsDefault();
            pawn.SetPosition(position);
            pawn.SetIsWin(position == TotalPosition);
            pawn.Move(cell, 0, false, () =>
            {
                pawn.SetIsSafe(cell.isSafe);
                cell.AddPinToTile(pawn);
                if (IsLocalGame) ManageActivePawns(pawn, false);
            });
        }
    }

    /// <summary>Every pawn of every active seat back in its home slot.</summary>
    public void SetPawnDefaultPosition()
    {
        foreach (var seat in GetActivePlayers())
        {
            var home = GetHomePanel(seat.HomePosition);
            foreach (var pawn in seat.Pawns)
            {
                pawn.SetUserId(seat.UserId);
                if (home != null) pawn.Place(home.SlotBoardPosition(pawn.ID));
                pawn.SetAsDefault();
                pawn.SetIsWin(false);
            }
        }
    }

    /// <summary>Pawns on the board ordered by their cell's drawing order, then by arrival on the cell.</summary>
    private List<Pawn> DrawingOrder() => Pawns.OrderBy(p => p.SortIndexOnBoard).ThenBy(p => p.SortIndexOnCell)
        .Where(p => p.Position != -1).ToList();

    public void SortPawnOnBoard(Pawn pawn)
    {
        var order = DrawingOrder();
        var index = order.IndexOf(pawn);
        if (index >= 0) pawn.Node.SetSiblingIndex(index);
    }

    public void SortAllPawnOnBoard()
    {
        var order = DrawingOrder();
        for (var i = 0; i < order.Count; i++) order[i].Node.SetSiblingIndex(i);
        SynchronizationLoader.SetActive(false);
    }

    public void ManageActivePawns(Pawn pawn, bool IsRemove)
    {
        GameActivePawns.RemoveAll(p => p.UserId == pawn.UserId && p.ID == pawn.ID);
        if (!IsRemove) GameActivePawns.Add(pawn);
    }

    public void ClearActivePawns() => GameActivePawns.Clear();

    public void ResetEnabledPawn(LPlayerController seat)
    {
        Log.Debug($"{Head}::::ResetEnabledPawn:::::{seat.SeatName}");
        foreach (var pawn in seat.Pawns)
            if (pawn.IsEnable) pawn.Reset();
    }
}
