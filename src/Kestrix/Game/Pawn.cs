using Kestrix.Rules;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Resources;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Game;

/// <summary>Keeps its node turning backwards by <see cref="speed"/> degrees at every physics step while enabled.</summary>
public sealed class Rotater : Component
{
    public float speed = 4f;

    protected override void FixedUpdate() => Node.Rotation -= speed;
}

/// <summary>
/// One token. It stands in the board frame (origin at the board's centre), at home in a slot of its seat's home
/// area, on exactly one cell while on the board, or in the win box once it has won.
/// </summary>
public sealed class Pawn : Component, ITablePawn
{
    public const float PulseScale = 1.08f;
    public const double PulseTime = 0.3;
    public const float JumpScale = 1.5f;

    public int id;
    public Rotater ImgActiveRing = null!;
    public Image ImgPawnIcon = null!;
    public Label txtPosition = null!;
    /// <summary>The number key that picks this pawn while it is offered (desktop play).</summary>
    public Label txtKeyHint = null!;
    /// <summary>How many pawns of this pawn's player share its cell, shown on the last of them.</summary>
    public Label txtStackCount = null!;
    public Button button = null!;

    private string _UserId = "";
    private int _Position = -1;
    private int _CellId = -1;
    private bool _IsWin;
    private bool _IsSafe = true;
    private int _SortIndexOnCell;
    private int _SortIndexOnBoard;
    private float _Scale = 1f;
    private bool _IsEnable;
    private Tween? _pulse;
    public Action<Pawn>? OnClick;
    public TableTimeline Timeline = new();

    public int ID => id;
    public string UserId => _UserId;
    public int Position => _Position;
    public int CellId => _CellId;
    public bool IsWin => _IsWin;
    public bool IsSafe => _IsSafe;
    public int SortIndexOnCell => _SortIndexOnCell;
    public int SortIndexOnBoard => _SortIndexOnBoard;
    public float Scale => _Scale;
    public bool IsEnable => _IsEnable;
    /// <summary>Where the pawn stands in the board frame.</summary>
    public Vector2 BoardPosition => Node.AnchoredPosition;
    public bool IsPulsing => _pulse is { IsActive: true };
    /// <summary>Captured and on its way back: on no cell until it rests at home or on its start cell.</summary>
    public bool IsReturning { get; internal set; }
    /// <summary>Where the walk under way ends; null when the pawn stands.</summary>
    internal int? WalkingTo;
    /// <summary>The server's next move of this pawn, come while its last walk was still under way.</summary>
    internal Kestrix.Protocol.PawnClickData? NextMove;

    protected override void Subscribe() => this.Bind(button, Clicked);

    private void Clicked()
    {
        if (OnClick != null) OnClick(this);
    }

    /// <summary>Runs what a click does, as the click would (keyboard play).</summary>
    public bool Click()
    {
        if (!_IsEnable || OnClick == null || !button.Interactable) return false;
        button.Click();
        return true;
    }

    public void SetUserId(string? userId) => _UserId = userId ?? "";

    public void SetPosition(int position)
    {
        _Position = position;
        txtPosition.Text = position.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetCellId(int cellId) => _CellId = cellId;
    public void SetIsWin(bool isWin) => _IsWin = isWin;
    public void SetIsSafe(bool isSafe) => _IsSafe = isSafe;
    public void SetSortIndexOnCell(int index) => _SortIndexOnCell = index;
    public void SetSortIndexOnBoard(int index) => _SortIndexOnBoard = index;
    public void SetScale(float scale) => _Scale = scale;

    /// <summary>The pawn picture; without a sprite the pawn is drawn in <paramref name="fallback"/>.</summary>
    public void SetPawnIocn(Sprite? sprite, Color fallback)
    {
        ImgPawnIcon.Sprite = sprite;
        ImgPawnIcon.Color = sprite != null ? Color.White : fallback;
        button.SetBaseColor(ImgPawnIcon.Color);
    }

    public void SetActivePositionText(bool on) => txtPosition.Node.SetActive(on);
    public void IsInteractable(bool on) => button.Interactable = on;
    public void IsRaycastEnable(bool on) => button.RaycastTarget = on;

    public void IsEnableRotation(bool on)
    {
        ImgActiveRing.Node.SetActive(on);
        ImgActiveRing.Enabled = on;
    }

    public void SetAsActive(bool on) => Node.SetActive(on);

    public void SetKeyHint(int number)
    {
        txtKeyHint.Text = number > 0 ? number.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        txtKeyHint.Node.SetActive(number > 0);
    }

    /// <summary>Shows <paramref name="count"/> (2 or more) on the pawn; the badge keeps one size on screen whatever
    /// the stack has shrunk the pawn to.</summary>
    public void SetStackCount(int count, float pawnScale = 1f)
    {
        var on = count > 1;
        txtStackCount.Text = on ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        var badge = txtStackCount.Node.Parent!;
        badge.SetActive(on);
        if (on && pawnScale > 0)
        {
            var s = StackBadgeScale / pawnScale;
            badge.Scale = new Vector3(s, s, 1);
        }
    }

    /// <summary>The stack badge's size on screen, as a share of an unshrunk pawn's badge.</summary>
    public const float StackBadgeScale = 0.8f;

    /// <summary>Makes the pawn selectable for one decision.</summary>
    public void SetAsEnable(Action<Pawn> onClick)
    {
        IsScaling(true);
        _IsEnable = true;
        IsInteractable(true);
        IsRaycastEnable(true);
        IsEnableRotation(true);
        OnClick = onClick;
    }

    public void Reset()
    {
        IsScaling(false);
        _IsEnable = false;
        IsInteractable(false);
        IsRaycastEnable(false);
        IsEnableRotation(false);
        SetKeyHint(0);
        OnClick = null;
    }

    /// <summary>The selection pulse; a pawn at home does not pulse.</summary>
    public void IsScaling(bool on)
    {
        if (_Position == -1) return;
        if (on)
        {
            Node.KillTweens();
            _pulse = Node.ScaleTo(PulseScale, PulseTime).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            Node.KillTweens();
            _pulse = null;
            TableTween.ScaleTo(Node, _Scale, Timeline.Duration(0.1));
        }
    }

    public void SetDefaultScale(float value, double duration) => TableTween.ScaleTo(Node, value, duration);

    /// <summary>The pawn's state at home. Moving it to its slot is the caller's part.</summary>
    public void SetAsDefault(bool IsJump = false)
    {
        SetAsActive(true);
        IsReturning = false;
        IsInteractable(false);
        IsRaycastEnable(false);
        _IsSafe = true;
        _SortIndexOnCell = 0;
        _SortIndexOnBoard = 0;
        SetPosition(-1);
        SetStackCount(0);
        _CellId = -1;
        Node.Scale = Vector3.One;
        _Scale = 1f;
    }

    /// <summary>Puts the pawn at a point of the board frame at once.</summary>
    public void Place(Vector2 boardPosition)
    {
        Node.KillTweens();
        Node.AnchoredPosition = boardPosition;
    }

    /// <summary>One step onto <paramref name="target"/>; with the jump the pawn grows to 1.5 and back on the way.</summary>
    public void Move(Cell target, double evaluateTime, bool IsTweenJump, Action? OnTapTile)
    {
        if (evaluateTime <= 0)
        {
            Place(target.BoardPosition);
            _CellId = target.id;
            _SortIndexOnBoard = target.sortIndex;
            OnTapTile?.Invoke();
            return;
        }
        Node.MoveTo(target.BoardPosition, evaluateTime, Ease.Linear).OnComplete(() =>
        {
            _CellId = target.id;
            _SortIndexOnBoard = target.sortIndex;
            OnTapTile?.Invoke();
        });
        if (!IsTweenJump) return;
        var half = evaluateTime / 2;
        var seq = Runtime.Tweens.Sequence();
        seq.SetTarget(Node);
        seq.Append(Node.ScaleTo(JumpScale, half, Ease.Linear));
        seq.Append(Node.ScaleTo(1f, half));
    }

    /// <summary>A plain move onto <paramref name="target"/> (the walk back of a captured pawn).</summary>
    public void Move(Cell target, double evaluateTime, Action? OnMoveDone) => MoveTo(target.BoardPosition, evaluateTime, OnMoveDone);

    /// <summary>A plain move to a point of the board frame (back to a home slot).</summary>
    public void MoveTo(Vector2 boardPosition, double evaluateTime, Action? OnMoveDone)
    {
        if (evaluateTime <= 0)
        {
            Place(boardPosition);
            OnMoveDone?.Invoke();
            return;
        }
        Node.MoveTo(boardPosition, evaluateTime, Ease.Linear).OnComplete(() => OnMoveDone?.Invoke());
    }

    public override string ToString() => $"{{UserId:{_UserId},Id:{id},Position:{_Position}}}";
}
