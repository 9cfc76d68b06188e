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

    private readonly List<Pawn> _drawingOrder = [];

    /// <summary>True when <paramref name="a"/> is drawn before <paramref name="b"/>: by its cell's drawing order, then by arrival on the cell, then as listed.</summary>
    private bool DrawnBefore(Pawn a, int indexA, Pawn b, int indexB) =>
        a.SortIndexOnBoard != b.SortIndexOnBoard ? a.SortIndexOnBoard < b.SortIndexOnBoard
        : a.SortIndexOnCell != b.SortIndexOnCell ? a.SortIndexOnCell < b.SortIndexOnCell
        : indexA < indexB;

    /// <summary>Pawns on the board in drawing order (a stable sort of the table's list).</summary>
    private List<Pawn> DrawingOrder()
    {
        _drawingOrder.Clear();
        for (var i = 0; i < Pawns.Count; i++)
        {
            var p = Pawns[i];
            if (p.Position == -1) continue;
            var at = _drawingOrder.Count;
            while (at > 0 && DrawnBefore(p, i, _drawingOrder[at - 1], Pawns.IndexOf(_drawingOrder[at - 1]))) at--;
            _drawingOrder.Insert(at, p);
        }
        return _drawingOrder;
    }

    public void SortPawnOnBoard(Pawn pawn)
    {
        if (pawn.Position == -1) return;
        // Its place in the drawing order is the number of board pawns drawn before it.
        var mine = Pawns.IndexOf(pawn);
        var index = 0;
        for (var i = 0; i < Pawns.Count; i++)
        {
            var p = Pawns[i];
            if (p != pawn && p.Position != -1 && DrawnBefore(p, i, pawn, mine)) index++;
        }
        pawn.Node.SetSiblingIndex(index);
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
