using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.App;

/// <summary>Presses shrink the node a little and releases bring it back.</summary>
public sealed class ButtonPopController : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e) => Node.ScaleTo(0.95f, 0.05, Ease.Linear);
    public void OnPointerUp(PointerEventData e) => Node.ScaleTo(1f, 0.05, Ease.Linear);
}

/// <summary>A short scale shake every few seconds to draw the eye, while active.</summary>
public sealed class ButtonAnimation : Component
{
    public double delay = 0.1;
    public float strength = 0.5f;
    public int vibrato = 1;
    public float random = 0.5f;
    public double startAfter = 5;

    private Tween? _tween;

    protected override void OnEnable()
    {
        var seq = Runtime.Tweens.Sequence();
        seq.SetTarget(Node);
        // Randomness is in degrees of spread (0..180); the setting is a fraction of that.
        seq.AppendInterval(startAfter);
        seq.Append(Node.ShakeScale(delay, strength * 0.1f, vibrato, random * 180, fadeOut: true));
        seq.SetLoops(-1);
        _tween = seq;
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        Node.Scale = Vector3.One;
    }
}

/// <summary>A button that shows <see cref="ImgOn"/> or <see cref="ImgOff"/> by its state.</summary>
public sealed class ButtonFilterToggle : Component
{
    public Node? ImgOn;
    public Node? ImgOff;
    private Button? _button;
    private Action? _onClick;
    private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set { _isOn = value; Refresh(); }
    }

    protected override void Awake() => _button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
    protected override void Subscribe() => this.Bind(_button!, Clicked);
    protected override void OnEnable() => Refresh();

    public void OnClick(Action action) => _onClick += action;

    private void Clicked()
    {
        this.PlayClick();
        isOn = !_isOn;
        _onClick?.Invoke();
    }

    private void Refresh()
    {
        ImgOn?.SetActive(_isOn);
        ImgOff?.SetActive(!_isOn);
    }

    public void SetActive(bool active) => Node.SetActive(active);
    public void SetIsInteractable(bool interactable) { if (_button != null) _button.Interactable = interactable; }
    public void SetIsEnable(bool enable) { if (_button != null) _button.Enabled = enable; }
}

/// <summary>Shows a tip for <see cref="tooltipDuration"/> seconds.</summary>
public sealed class ToolTipController : Component
{
    public double tooltipDuration = 2;
    private Engine.Scheduling.TimerHandle? _hide;

    public void Init()
    {
        Node.SetActive(true);
        _hide?.Cancel();
        _hide = Runtime.Scheduler.Delay(Node, tooltipDuration, () => Node.SetActive(false));
    }
}

/// <summary>A dot that shrinks and fades away in 1.5 s, then switches itself off.</summary>
public sealed class SplahsDot : Component
{
    public double Duration = 1.5;

    protected override void OnEnable()
    {
        Node.KillTweens();
        Node.Alpha = 1;
        Node.Scale = Vector3.One;
        Node.ScaleTo(0f, Duration, Ease.InOutBounce).OnComplete(() => Node.SetActive(false));
        Node.FadeTo(0f, Duration, Ease.Linear);
    }
}

/// <summary>Keeps a container as tall as its active children plus 100, re-checking when their number changes.</summary>
public sealed class VerticalLayoutHeightController : Component
{
    private int _lastCount = -1;
    private bool _settled;

    protected override void Update()
    {
        var active = Node.Children.Where(c => c.ActiveSelf).ToList();
        var count = active.Count;
        if (count != _lastCount) _settled = false;
        if (_settled) return;
        var sum = active.Sum(c => c.Height);
        if (count != _lastCount || Math.Abs(Node.Height - (sum + 100)) > 0.01f)
        {
            _lastCount = count;
            Node.SetHeight(sum + 100);
            return;
        }
        _settled = true;
    }
}

/// <summary>Sizes a grid container to rows x cell height until it has been worked out once.</summary>
public sealed class GridHeightController : Component
{
    public bool IsCalculated;

    protected override void Update()
    {
        if (IsCalculated) return;
        var grid = Node.GetComponent<GridLayout>();
        if (grid == null) return;
        var columns = grid.Constraint == GridConstraint.FixedColumnCount ? Math.Max(1, grid.ConstraintCount) : 1;
        var rows = (int)Math.Ceiling(Node.Children.Count / (double)columns);
        var height = rows * grid.CellSize.Y;
        if (Math.Abs(Node.Height - height) > 0.01f)
        {
            Node.SetHeight(height);
            Log.Debug($"Height:::{Node.Height}::::Height::{height}:");
            Log.Debug($"Row::::{rows}");
        }
    }
}
