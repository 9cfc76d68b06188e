using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Game;

/// <summary>
/// Keeps its node on a point of another branch of the tree (a seat part on its anchor's point), so the layout
/// holds when the window changes size. A new point is reached in a straight line over the given time.
/// </summary>
public sealed class PointFollower : Component
{
    private int _seenVersion = -1;
    private SeatLayout? _layout;
    private Node? _target;
    private Vector2 _from;
    private double _duration;
    private double _elapsed;

    public Node? Target => _target;
    public bool IsMoving => _target != null && _elapsed < _duration;

    public void Follow(Node target, double duration)
    {
        _from = Node.WorldPosition;
        _target = target;
        _duration = Math.Max(0, duration);
        _elapsed = 0;
        if (_duration <= 0) Node.WorldPosition = target.WorldPosition;
    }

    /// <summary>Stops a placement half way; the node stays where it is until the next one.</summary>
    public void Stop()
    {
        _target = null;
        _elapsed = _duration = 0;
    }

    protected override void LateUpdate()
    {
        if (_target == null || _target.IsDestroyed) return;
        var version = (_layout ??= SeatLayout.Of(Runtime)).Version;
        if (_elapsed >= _duration && _seenVersion == version) return;
        _seenVersion = version;
        var to = _target.WorldPosition;
        if (_elapsed < _duration)
        {
            _elapsed += Time.DeltaTime;
            var t = (float)Math.Clamp(_elapsed / _duration, 0, 1);
            Node.WorldPosition = Vector2.Lerp(_from, to, t);
        }
        else Node.WorldPosition = to;
    }
}

/// <summary>The layout the seat points of a runtime's table stand on: its version is bumped whenever it changes;
/// followers at rest look again only then.</summary>
public sealed class SeatLayout
{
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>The runtime's layout, made with the first table that asks for it.</summary>
    public static SeatLayout Of(GameRuntime runtime)
    {
        if (runtime.GetService<SeatLayout>() is { } layout) return layout;
        layout = new SeatLayout();
        runtime.AddService(layout);
        return layout;
    }
}

/// <summary>The screen points of one seat anchor, where a seat's parts are placed.</summary>
public sealed class LPlayerPositionController : Component
{
    public PositionIndex PositionIndex;
    public Node ProfilePoint = null!;
    public Node DicePanelPoint = null!;
    public Node DicePoint = null!;
    public Node SkipTurnPanelPoint = null!;
    public Node DiceNumberPanelPoint = null!;
    public NumbersAlign NumbersAlign;
    public ChatPanel ChatPanel;
    public Node HandIconPoint = null!;
    public Node HandIconAnimPoint = null!;
    public Node ReadyPanelPoint = null!;
    public Node TurboHandIconPoint = null!;
    public Node TurboHandIconAnimPoint = null!;
    public Node TurnCuePoint = null!;
    public float TurboHandAngle;
    public bool IsTurboHandLeft;
    /// <summary>The ordinary hand points left, at a dice on its left.</summary>
    public bool IsHandLeft;

    public Node GetProfilePosition() => ProfilePoint;
    public Node GetDicePanelPosition() => DicePanelPoint;
    public Node GetDicePosition() => DicePoint;
    public Node GetSkipTurnPanelPosition() => SkipTurnPanelPoint;
    public Node GetDiceNumberPanelPosition() => DiceNumberPanelPoint;
    public NumbersAlign GetNumbersAlign() => NumbersAlign;
    public ChatPanel GetChatPanel() => ChatPanel;
    public Node GetReadyPanelPosition() => ReadyPanelPoint;
    public Node GetHandIconPosition(bool IsTurbo) => IsTurbo ? TurboHandIconPoint : HandIconPoint;
    public Node GetHandIconAnimPosition(bool IsTurbo) => IsTurbo ? TurboHandIconAnimPoint : HandIconAnimPoint;
    public float GetTurboHandAngle() => TurboHandAngle;
    public bool GetIsTurboHandLeft() => IsTurboHandLeft;
}

/// <summary>The pointing hand beside a seat's dice: it swings to its animation point and back while shown.</summary>
public sealed class HandIcon : Component
{
    public const double SwingTime = 0.3;

    public Image Image = null!;
    public bool IsVertical;
    private Node? _start;
    private Node? _anim;
    private float _phase;

    public Node? StartPoint => _start;
    public Node? AnimPoint => _anim;
    public bool IsSwinging => Runtime.Tweens.IsTweening(this);

    public void SetPosition(bool IsLeft, Node handPosition, Node animPosition, float Angle, bool IsAlignLeft)
    {
        _start = handPosition;
        _anim = animPosition;
        _phase = 0;
        Node.WorldPosition = handPosition.WorldPosition;
        if (!IsVertical)
        {
            Image.Sprite = ApplicationManager.GetHandIcon(Node.Runtime, IsLeft);
            Node.Rotation = 0;
        }
        else
        {
            Image.Sprite = ApplicationManager.GetHandIcon(Node.Runtime, false);
            Node.Rotation = handPosition.Rotation + Angle;
        }
    }

    private bool _swinging;

    public void SetActive(bool on)
    {
        // Every new turn hides every hand; a hand already at rest has nothing to stop.
        if (!on && !Node.ActiveSelf && !_swinging) return;
        Log.Debug($"Hand Icon Enable ::::{on}");
        Node.SetActive(on);
        if (_swinging) Runtime.Tweens.Kill(this);
        _swinging = false;
        _phase = 0;
        Place();
        if (!on) return;
        if (IsVertical) Node.Rotation = 90f;
        Runtime.Tweens.To(() => _phase, v => _phase = v, 1f, SwingTime).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        _swinging = true;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_start == null || _anim == null) return;
        var origin = _start.WorldPosition;
        var to = _anim.WorldPosition;
        var end = IsVertical ? origin with { Y = to.Y } : origin with { X = to.X };
        Node.WorldPosition = Vector2.Lerp(origin, end, _phase);
    }
}

/// <summary>The ring-shaped turn timer: fills at every physics step, warns once at three quarters, then times out.</summary>
public sealed class ActionTimeController : Component
{
    public Image FillImage = null!;
    public double AnimationTimeFrame;
    public double TotalActionTime;
    public bool IsActiveTimer;
    public bool IsStartWarnTime;
    private Action? _onWarning;
    private Action? _onTimeOut;

    public void OnStartActionTime(Action? OnWarning, Action? OnTimeOut, double ActionTime, double RemainingTime)
    {
        _onWarning = OnWarning;
        _onTimeOut = OnTimeOut;
        TotalActionTime = ActionTime;
        AnimationTimeFrame = ActionTime - RemainingTime;
        FillImage.FillAmount = 0;
        IsActiveTimer = true;
        IsStartWarnTime = false;
    }

    protected override void FixedUpdate()
    {
        if (!IsActiveTimer) return;
        AnimationTimeFrame += Engine.Time.FrameTime.FixedDeltaTime;
        FillImage.FillAmount = TotalActionTime > 0 ? (float)(AnimationTimeFrame / TotalActionTime) : 1f;
        // Both sides round halves to even, as the warning point was always computed.
        if (!IsStartWarnTime && Math.Round(AnimationTimeFrame) >= Math.Round(TotalActionTime * 0.75))
        {
            IsStartWarnTime = true;
            _onWarning?.Invoke();
        }
        if (AnimationTimeFrame >= TotalActionTime)
        {
            IsActiveTimer = false;
            _onTimeOut?.Invoke();
        }
    }
}

/// <summary>The local player's ready button of an online table.</summary>
public sealed class ButtonReady : Component
{
    public const string ReadyText = "Press To Play Game!";
    public const string CancelText = "Cancel To Play";

    public Image Image = null!;
    public Label Text = null!;
    public string ReadySprite = "GamePlay/btn_ready";
    public string CancelSprite = "GamePlay/btn_cancel";
    private bool _IsReady;

    public bool IsReady => _IsReady;

    public void SetActive(bool on)
    {
        Node.SetActive(on);
        if (on) SetIsReady(false);
        else StopPulse();
    }

    public void SetIsReady(bool ready)
    {
        _IsReady = ready;
        StopPulse();
        if (ready)
        {
            Image.SpriteName = CancelSprite;
            Text.Text = CancelText;
            return;
        }
        Image.SpriteName = ReadySprite;
        Text.Text = ReadyText;
        Node.ScaleTo(1.07f, 0.5).SetLoops(-1, LoopType.Yoyo);
    }

    private void StopPulse()
    {
        Node.KillTweens();
        Node.Scale = Vector3.One;
    }
}

/// <summary>The "your turn" call-out. Shown, it pulses; hidden, it rests at scale 1.</summary>
public sealed class YourTurnItem : Component
{
    public void Show()
    {
        Node.SetActive(true);
        Node.KillTweens();
        Node.Scale = Vector3.One;
        Node.ScaleTo(1.12f, 0.5).SetLoops(-1, LoopType.Yoyo);
    }

    public void Hide()
    {
        Node.KillTweens();
        Node.Scale = Vector3.One;
        Node.SetActive(false);
    }
}
