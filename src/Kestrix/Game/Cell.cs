using Kestrix.Rules;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Game;

/// <summary>One square of the board: its data and the pawns standing on it, in layout order.</summary>
public sealed class Cell : Component
{
    public const double LayoutTime = 0.1;

    public int id;
    public int sortIndex;
    public CellType type;
    public bool isSafe;
    public bool IsVertical;
    public bool IsSecondAdjusted;
    public int homeId = -1;
    public Arrow arrow;
    public bool isColored;
    public Image? splashDot;
    public TableTimeline Timeline = new();

    public List<Pawn> PawnList { get; } = [];

    /// <summary>The cell's centre in the board frame.</summary>
    public Vector2 BoardPosition => Node.AnchoredPosition;

    public void SetData(BoardCellData data)
    {
        id = data.Id;
        sortIndex = data.SortIndex;
        type = data.Type;
        isSafe = data.IsSafe;
        IsVertical = data.IsVertical;
        IsSecondAdjusted = data.IsSecondAdjusted;
        homeId = data.HomeId;
        arrow = data.Arrow;
        isColored = data.IsColored;
        Node.AnchoredPosition = data.Position;
    }

    /// <summary>Flashes the cell's dot in the mover's colour; the dot fades out by itself.</summary>
    public void Blink(Color colour)
    {
        if (splashDot == null || Timeline.FullSpeed) return;
        splashDot.Color = colour;
        // Re-showing restarts the fade.
        splashDot.Node.SetActive(false);
        splashDot.Node.SetActive(true);
    }

    /// <summary>A burst of light where a pawn has just reached the win box.</summary>
    public void PlayWinEffect(Color colour)
    {
        if (Timeline.FullSpeed) return;
        var burst = Node.AddChild(new Node("WinEffect")).Sized(BoardGeometry.Cell * 1.4f, BoardGeometry.Cell * 1.4f);
        burst.BlocksRaycasts = false;
        var img = burst.AddComponent<Image>();
        img.SpriteName = "UI/glow";
        img.Color = img.Sprite == null ? colour with { A = 0.6f } : colour;
        img.RaycastTarget = false;
        burst.Scale = new Vector3(0.3f, 0.3f, 1);
        burst.ScaleTo(2.2f, 0.6, Ease.OutQuad);
        burst.FadeTo(0f, 0.6);
        Runtime.Scheduler.Delay(Node, 0.6, burst.Destroy);
    }

    public void AddPinToTile(Pawn pawn)
    {
        var existing = PawnList.FirstOrDefault(p => Same(p, pawn));
        if (existing != null) PawnList.Remove(existing);
        PawnList.Add(pawn);
        pawn.SetSortIndexOnCell(PawnList.Count);
        Log.Debug($"Add Pin on cell::::{Node.Name}:::{pawn.UserId}:::Index::{pawn.ID}");
        SetPinPositions();
    }

    public void RemovePinToTile(Pawn pawn)
    {
        var existing = PawnList.FirstOrDefault(p => Same(p, pawn));
        if (existing == null) return;
        Log.Debug($"Remove Pin from cell::::{Node.Name}:::{pawn.UserId}:::Index::{pawn.ID}");
        PawnList.Remove(existing);
        existing.SetStackCount(0);
        SetPinPositions();
    }

    public void Reset()
    {
        foreach (var pawn in PawnList) pawn.SetStackCount(0);
        PawnList.Clear();
    }

    /// <summary>The pawns a pawn of <paramref name="UserId"/>, having just arrived, captures here.</summary>
    public List<Pawn> FindInsecurePawns(string UserId) => TableRules.FindInsecurePawns(PawnList, UserId, isSafe);

    /// <summary>Lays the pawns out: one in the middle at full size, several side by side at 1.5 / n.</summary>
    public void SetPinPositions()
    {
        var ordered = PawnList.OrderBy(p => p.UserId, StringComparer.Ordinal).ThenBy(p => p.SortIndexOnCell).ToList();
        PawnList.Clear();
        PawnList.AddRange(ordered);
        var n = PawnList.Count;
        var scale = StackLayout.ScaleFor(n);
        var time = Timeline.Duration(LayoutTime);
        for (var k = 1; k <= n; k++)
        {
            var pawn = PawnList[k - 1];
            TableTween.ScaleTo(pawn.Node, scale, time);
            TableTween.MoveTo(pawn.Node, StackLayout.PositionFor(BoardPosition, IsVertical, IsSecondAdjusted, n, k), time);
            pawn.SetScale(scale);
            // The front one of a player's pawns here (the last to arrive, drawn over the others) carries their count.
            var mine = PawnList.Where(p => p.UserId == pawn.UserId).ToList();
            var front = mine.MaxBy(p => p.SortIndexOnCell) == pawn;
            pawn.SetStackCount(front ? mine.Count : 0, scale);
        }
        Log.Debug("Set Pin Scalling");
    }

    private static bool Same(Pawn a, Pawn b) => a.UserId == b.UserId && a.ID == b.ID;
}
