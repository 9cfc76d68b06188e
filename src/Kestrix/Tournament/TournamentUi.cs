using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;

namespace Kestrix.Tournament;

public enum TournyMode { LIVE = 0, COMPLETED = 1 }

public enum TournyPanel { DETAILS = 0, WINNING = 1, LEADERBOARD = 2 }

/// <summary>Texts and builders shared by the tournament screens.</summary>
public static class TournamentUi
{
    public const string NoVideo = "The tournament video is not available yet";
    public const string DateFormat = "dd-MM-yy hh:mm:ss tt";

    /// <summary>The rupee sign and the amount with its K/M/B letters ("₹25K").</summary>
    public static string Money(double value) => ApplicationManager.GetRupeeSymbol() + value.ToNumberFormat(true, false);

    /// <summary>As <see cref="Money(double)"/>, a float read to its own 7 digits.</summary>
    public static string Money(float value) => ApplicationManager.GetRupeeSymbol() + value.ToNumberFormat(true, false);

    public static string Date(DateTime time) => time.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from <paramref name="from"/> to <paramref name="to"/> (negative when past).</summary>
    public static long SecondsBetween(DateTime from, DateTime to) => (long)Math.Floor((to - from).TotalSeconds);

    /// <summary>A framed dialog over a scrim that swallows clicks: panel, gold title and the close button.</summary>
    public static (Node Root, Node Panel, Button Close) Frame(Node parent, string name, string title, float width, float height)
    {
        var root = parent.AddChild(new Node(name)).Stretch();
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(width, height);
        var caption = Ui.Text(panel, "TxtTitle", title, 70, Theme.Gold, bold: true);
        caption.Node.Anchor(0.5f, 0).At(0, 50).Sized(width - 500, 100);
        caption.BestFit = true;
        caption.MinFontSize = 30;
        caption.MaxFontSize = 70;
        caption.Wrap = false;
        var close = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        close.Node.Anchor(1f, 0f).At(-40, 40);
        return (root, panel, close);
    }

    /// <summary>Shows a dialog at once (answers may arrive before its open animation starts) and pops its panel in.</summary>
    public static void Open(Node root, Node panel)
    {
        root.SetAsLastSibling();
        panel.Scale = new Vector3(0.5f, 0.5f, 1);
        root.SetActive(true);
        AnimationController.OpenAnimate(panel, AnimationStyle.Pop, () => root.SetActive(true));
    }

    /// <summary>A one-line text of fixed size, shrinking to fit.</summary>
    public static Label Line(Node parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool wrap = false)
    {
        var label = Ui.Text(parent, name, text, size, color, align, bold);
        label.BestFit = true;
        label.MinFontSize = Math.Min(18, size);
        label.MaxFontSize = size;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>A scroll view filling <paramref name="parent"/> within the insets; its content is returned.</summary>
    public static Node Scroll(Node parent, string name, float left, float top, float right, float bottom)
    {
        var view = parent.AddChild(new Node(name)).Stretch(left, top, right, bottom);
        view.ClipChildren = true;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        return scroll.Content;
    }

    /// <summary>The "no data" text of a tab, hidden until a tab says otherwise.</summary>
    public static Label NoData(Node parent, string text, float y = 160)
    {
        var label = Line(parent, "TxtNoDataFound", text, 46, Theme.TextDim, wrap: true);
        label.Node.Anchor(0.5f, 0).At(0, y).Sized(1100, 140);
        label.Node.SetActive(false);
        return label;
    }

    /// <summary>A tab of a toggle group, with hover and press looks.</summary>
    public static Toggle Tab(Node parent, string name, string caption, float x, float width, ToggleGroup group) =>
        Lobby.PrivateGameSettingsController.Tab(parent, name, caption, x, width, group);

    /// <summary>Makes a whole node clickable, with the hover and press looks of the buttons.</summary>
    public static Button ClickArea(Node node, Image? graphic)
    {
        var button = node.AddComponent<Button>();
        button.TargetGraphic = graphic;
        node.AddComponent(new PointerFeedback { ShrinkOnPress = false });
        return button;
    }
}

/// <summary>
/// "Will Start In ..." before the start and "Closes In ..." until the end, updated once per second of game time.
/// A countdown that has passed its end shows "Closes In" at zero and stops; one started past the end shows nothing.
/// </summary>
public sealed class TournamentCountdown
{
    public const string WillStartFormat = "Will Start In {0:0}d {1:00}h {2:00}m {3:00}s";
    public const string ClosesFormat = "Closes In {0:0}d {1:00}h {2:00}m {3:00}s";

    private readonly Label _text;
    private TimerHandle? _timer;
    private long _toStart, _toEnd;

    public TournamentCountdown(Label text) => _text = text;

    public bool IsRunning => _timer is { IsActive: true };

    /// <summary>The text for <paramref name="seconds"/> left, in the start or the closing form.</summary>
    public static string Text(long seconds, bool beforeStart)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return string.Format(CultureInfo.InvariantCulture, beforeStart && seconds > 0 ? WillStartFormat : ClosesFormat, t.Days, t.Hours, t.Minutes, t.Seconds);
    }

    /// <summary>Restarts from the record's times, the server's <paramref name="current"/> clock included.</summary>
    public void Restart(DateTime start, DateTime end, DateTime current)
    {
        Stop();
        _toStart = TournamentUi.SecondsBetween(current, start);
        _toEnd = TournamentUi.SecondsBetween(current, end);
        if (_toEnd < 0)
        {
            _text.Text = "";
            return;
        }
        Tick();
        var runtime = _text.Node.Runtime;
        if (runtime != null) _timer = runtime.Scheduler.Repeat(_text.Node, 1, 1, Tick, TimeKind.Game);
    }

    public void Stop()
    {
        _timer?.Cancel();
        _timer = null;
    }

    private void Tick()
    {
        if (_toEnd < 0)
        {
            Stop();
            return;
        }
        // Before the start the time to the start is shown; from then on the time left to enter.
        _text.Text = _toStart > 0 ? Text(_toStart, true) : Text(_toEnd, false);
        _toStart--;
        _toEnd--;
    }
}

/// <summary>A bar filled to <see cref="Value"/> (0..1); any value above 0 shows at least the bar's round end.</summary>
public sealed class SliderBar : Component
{
    public const float Inset = 3;

    public Image Fill = null!;
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            if (Fill == null) return;
            var inner = Node.Size - new Vector2(2 * Inset);
            Fill.Node.SetActive(_value > 0);
            // The fill is sliced: shorter than it is high, its round ends would overlap.
            Fill.Node.SetSize(new Vector2(Math.Max(inner.Y, inner.X * _value), inner.Y));
        }
    }

    public static SliderBar Create(Node parent, string name, float width, float height)
    {
        var track = Ui.Panel(parent, name, Color.White, "UI/progress_bg");
        track.Node.Sized(width, height);
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.Node, "Fill", Color.White, "UI/progress_fill");
        fill.RaycastTarget = false;
        fill.Node.Anchor(0, 0.5f).At(Inset, 0);
        var bar = track.Node.AddComponent<SliderBar>();
        bar.Fill = fill;
        bar.Value = 0;
        return bar;
    }
}

/// <summary>
/// A recycling list of one record kind that reports once, the first frame it is on screen, that it has been laid
/// out (<see cref="OnInitialized"/>); its owner fills it only from then on.
/// </summary>
public class TournamentListView<T> : Component
{
    public RecyclingListView View = null!;
    public List<T> Items { get; private set; } = [];
    public float RowHeight = 200;
    public Func<Node>? RowFactory;
    public Action<T, Node>? BindRow;

    public bool IsInitialized { get; private set; }
    /// <summary>Run once, when the list has been laid out; set by the list's owner.</summary>
    public Action? OnInitialized;

    protected override void Awake() => View = Node.GetComponent<RecyclingListView>() ?? Node.AddComponent<RecyclingListView>();

    protected override void Start()
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    /// <summary>Shows <paramref name="items"/> from the top.</summary>
    public void SetItems(IEnumerable<T> items)
    {
        Items = items.ToList();
        View.Setup(Items.Count, RowHeight, (i, row) => BindRow?.Invoke(Items[i], row), RowFactory);
    }

    public void ClearData() => SetItems([]);

    public void SetActive(bool flag) => Node.SetActive(flag);

    /// <summary>The list on <paramref name="parent"/> within the insets.</summary>
    public static TList Create<TList>(Node parent, string name, float left, float top, float right, float bottom, float rowHeight,
        Func<Node> rowFactory, Action<T, Node> bindRow) where TList : TournamentListView<T>, new()
    {
        var node = parent.AddChild(new Node(name)).Stretch(left, top, right, bottom);
        node.ClipChildren = true;
        node.AddComponent<RecyclingListView>();
        var list = node.AddComponent<TList>();
        list.RowHeight = rowHeight;
        list.RowFactory = rowFactory;
        list.BindRow = bindRow;
        return list;
    }
}
