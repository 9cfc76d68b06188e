using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>One number of a turbo list: its value, whether it is still to play, skipped, or the one to play now.</summary>
public sealed class TurboNumberItem : Component
{
    public static readonly Color BlinkColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Image ImgBackground = null!;
    public Node SkipPanel = null!;
    public Label TxtValue = null!;
    public int _Index;
    public int _number;
    public bool _blinking;
    public bool IsActive { get; private set; } = true;

    public void Init(DNumbers d)
    {
        Node.SetActive(true);
        TxtValue.Text = d.Number.ToString(CultureInfo.InvariantCulture);
        _Index = d.Index;
        _number = d.Number;
        SetState(d.IsActive);
        SkipPanel.SetActive(d.IsSkip);
    }

    public void SetState(bool active, Action? OnFade = null)
    {
        IsActive = active;
        if (!active) SetBlink(false);
        var alpha = active ? 1f : 0.5f;
        ImgBackground.Node.KillTweens();
        TxtValue.Node.KillTweens();
        TxtValue.Node.FadeTo(alpha, 0.1);
        ImgBackground.Node.FadeTo(alpha, 0.1).OnComplete(() => OnFade?.Invoke());
    }

    public void SetBlink(bool on)
    {
        _blinking = on;
        Node.KillTweens();
        Node.Scale = Vector3.One;
        ImgBackground.Color = on ? BlinkColor : Color.White;
        if (!on) return;
        var seq = Runtime.Tweens.Sequence();
        seq.SetTarget(Node);
        seq.Append(Node.ScaleTo(1.05f, 0.2));
        seq.Append(Node.ScaleTo(1f, 0.2));
        seq.SetLoops(-1);
    }

    public void ShowSkip() => SkipPanel.SetActive(true);
}

/// <summary>
/// A panel of the player's turbo numbers. The table has two: a short one that keeps only the numbers still to
/// play, and a full one that keeps every number, greyed when used and marked when skipped. Each one's view-all
/// button swaps it for the other.
/// </summary>
public sealed class TurboNumbersListController : Component
{
    /// <summary>Builds one item under the panel's content (the template).</summary>
    public Func<Node, TurboNumberItem> NumberItem = null!;
    public bool HideInactive;
    public TurboNumbersListController? OtherNumberPanel;
    public Button BtnViewAll = null!;
    public Node Content = null!;
    public List<TurboNumberItem> Numbers = [];
    public int CurrentBlinkIndex = -1;
    public int Columns = 8;
    /// <summary>Rows shown; numbers past them wait their turn (the short panel shows one row).</summary>
    public int Rows = 3;
    public Vector2 ItemSize = new(84, 84);
    public float Gap = 8;

    protected override void Subscribe() => this.Bind(BtnViewAll, OnViewAll);

    private void OnViewAll()
    {
        this.PlayClick();
        HidePanel();
        OtherNumberPanel?.ShowPanel();
    }

    public void SetData(List<DNumbers> list, Action? OnComplete)
    {
        CurrentBlinkIndex = -1;
        Log.Debug("Clear Numbers");
        foreach (var item in Numbers) item.Node.Destroy();
        Numbers.Clear();
        foreach (var d in list.OrderBy(n => n.Index))
        {
            if (HideInactive && !d.IsActive) continue;
            var item = NumberItem(Content);
            item.Init(d);
            Numbers.Add(item);
        }
        Layout();
        OnComplete?.Invoke();
        if (CurrentBlinkIndex < 0) return;
        Log.Debug("ListReady::::" + Node.Name);
        BlinkNumber(CurrentBlinkIndex);
    }

    public void BlinkNumber(int index)
    {
        var item = Numbers.Find(n => n._Index == index);
        if (item == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Index not found:::{0}", index));
            return;
        }
        foreach (var other in Numbers)
            if (other != item && other._blinking) other.SetBlink(false);
        item.SetBlink(true);
    }

    public void SetInActiveItem(TurboNumberItem? item)
    {
        if (item == null)
        {
            Log.Error("Index not found:::");
            return;
        }
        item.SetState(false);
        if (!HideInactive) return;
        item.Node.Destroy();
        Numbers.Remove(item);
        Layout();
    }

    /// <summary>The number just played (the blinking one) is used; skipped ones also show the skip mark.</summary>
    public void UpdateOnMoveDoneToken(bool IsSkiped)
    {
        foreach (var item in Numbers.Where(n => n._blinking).ToList())
        {
            if (IsSkiped) item.ShowSkip();
            SetInActiveItem(item);
        }
    }

    public void SetSkipedIndex(int index)
    {
        var item = Numbers.Find(n => n._Index == index);
        if (item == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Index not found:::{0}", index));
            return;
        }
        item.ShowSkip();
        SetInActiveItem(item);
    }

    /// <summary>Slides off the edge it hangs from: screen y grows downwards, so hidden is below the bottom edge and shown above it.</summary>
    public void HidePanel()
    {
        var p = Node.AnchoredPosition;
        Node.KillTweens();
        Node.MoveYTo(Math.Abs(p.Y), 0.2);
    }

    public void ShowPanel()
    {
        var p = Node.AnchoredPosition;
        Node.KillTweens();
        Node.MoveYTo(-Math.Abs(p.Y), 0.2);
    }

    public bool IsShown => Node.AnchoredPosition.Y < 0;

    private void Layout()
    {
        for (var i = 0; i < Numbers.Count; i++)
        {
            var node = Numbers[i].Node;
            var row = i / Columns;
            var column = i % Columns;
            node.SetActive(row < Rows);
            node.AnchoredPosition = new Vector2(ItemSize.X / 2 + column * (ItemSize.X + Gap), ItemSize.Y / 2 + row * (ItemSize.Y + Gap));
        }
    }
}

/// <summary>The game clock of the timed modes: counts down the server's time left, minutes and seconds.</summary>
public sealed class GameTimer : Component
{
    public Label TxtTimer = null!;
    public bool IsActive;
    public double Remaining;
    public int Hours, Minutes, Seconds;
    public double TotalSeconds;
    private Action? _onTimeOut;

    public void Init(GameTimerModel g, Action OnTimeOut)
    {
        _onTimeOut = OnTimeOut;
        IsActive = true;
        // Both ends come from the server, so the device's own clock does not matter.
        var left = g.EndUtcTime - g.UtcTime;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        Hours = (int)left.TotalHours;
        Minutes = left.Minutes;
        Seconds = left.Seconds;
        TotalSeconds = Hours * 3600 + Minutes * 60 + Seconds;
        Remaining = TotalSeconds;
        Log.Error($"GameTimer::EndUtcTime::{g.EndUtcTime:O}");
        Log.Error($"GameTimer::UtcTime::{g.UtcTime:O}");
        Show();
    }

    public void Stop() => IsActive = false;

    protected override void Update()
    {
        if (!IsActive) return;
        Tick(Runtime.Time.DeltaTime);
    }

    public void Tick(double frameTime)
    {
        Remaining = Math.Max(Remaining - frameTime, 0);
        Hours = (int)Math.Floor(Remaining / 3600);
        Minutes = (int)Math.Floor((Remaining - Hours * 3600) / 60);
        Seconds = (int)Math.Floor(Remaining - Hours * 3600 - Minutes * 60);
        Show();
        if (Hours == 0 && Minutes == 1 && Seconds == 0) _onTimeOut?.Invoke();
    }

    private void Show() => TxtTimer.Text = string.Format(CultureInfo.InvariantCulture, "{1:00}:{2:00}", Hours, Minutes, Seconds);
}

/// <summary>The clock's one-minute warning: pops in, then rises and shrinks away.</summary>
public sealed class TimerEffect : Component
{
    private bool _running;

    public void SetEffect()
    {
        // The warning runs on every frame of its second; one showing is enough.
        if (_running) return;
        _running = true;
        Node.KillTweens();
        Node.SetActive(true);
        var home = Node.AnchoredPosition;
        Node.Scale = new Vector3(0, 0, 1);
        var seq = Runtime.Tweens.Sequence();
        seq.SetTarget(Node);
        seq.Append(Node.ScaleTo(1f, 0.2, Ease.OutBack));
        seq.AppendInterval(3);
        seq.Append(Node.MoveYTo(home.Y - 300, 1.0));
        seq.Join(Node.ScaleTo(0f, 0.5, Ease.InBack));
        seq.Append(Node.MoveYTo(home.Y - 100, 1.0));
        seq.AppendCallback(() =>
        {
            Node.AnchoredPosition = home;
            Node.SetActive(false);
            _running = false;
        });
    }
}

/// <summary>"Game Over": the two words jump in, stay a moment and fade while they slide apart.</summary>
public sealed class GameOverController : Component
{
    public Node ImgGame = null!;
    public Node ImgOver = null!;
    public Vector2 GameStart, GameEnd, OverStart, OverEnd;

    public void Show()
    {
        Node.SetAsLastSibling();
        Node.SetActive(true);
        foreach (var word in new[] { ImgGame, ImgOver }) word.KillTweens();
        ImgGame.Alpha = ImgOver.Alpha = 1;
        ImgGame.JumpTo(GameStart, 60, 1, 0.3);
        ImgOver.JumpTo(OverStart, 60, 1, 0.3);
        Runtime.Scheduler.Delay(Node, 1.3, () =>
        {
            ImgGame.MoveTo(GameEnd, 0.5);
            ImgOver.MoveTo(OverEnd, 0.5);
            ImgGame.FadeTo(0, 0.7);
            ImgOver.FadeTo(0, 0.7).OnComplete(() => Node.SetActive(false));
        });
    }
}
