using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Social;

/// <summary>Which headlines a ticker shows.</summary>
public enum NewsType { LOBBY = 0, SHOP = 1, WITHDRAW = 2 }

/// <summary>
/// The headline ticker: asks the server for its headlines a little after it appears, then lets them run from the
/// right edge to the left, one copy behind the other, for as long as it is shown. Headlines the operator changes
/// later reach it through the server's push.
/// </summary>
public sealed class News : Component
{
    public const double RequestDelay = 4, FirstItemDelay = 1;
    public const string Separator = " | ";

    public NewsType Type = NewsType.LOBBY;
    /// <summary>The headline template: a label, inactive, copied for each moving headline.</summary>
    public Label Template = null!;
    /// <summary>Seconds a headline takes to cross the ticker's width.</summary>
    public float itemDuration = 14;
    public List<string> fillerItems = [];
    public float width;
    public float pixelsPerSecond;
    public NewsItem? currentNewsItem;

    private TimerHandle? _request, _first;
    private RpcController? _rpc;

    public H_TYPE HeadlineType => Type switch
    {
        NewsType.SHOP => H_TYPE.SHOP,
        NewsType.WITHDRAW => H_TYPE.WITHDRAW,
        _ => H_TYPE.LOBBY,
    };

    public IEnumerable<NewsItem> Items => Node.Children.Select(c => c.GetComponent<NewsItem>()).OfType<NewsItem>().Where(i => !i.Node.IsDestroyed);

    protected override void OnEnable()
    {
        _rpc = GetService<RpcController>();
        if (_rpc != null) _rpc.EventHeadlinesChanged += OnPushed;
        _request = Runtime.Scheduler.Delay(Node, RequestDelay, () =>
        {
            if (GetService<ApplicationManager>()?.IsOfflineMode == true) return;
            GetService<RpcController>()?.GetHeadlines(HeadlineType, OnHeadlines, showLoader: false);
        });
    }

    protected override void OnDisable()
    {
        if (_rpc != null) _rpc.EventHeadlinesChanged -= OnPushed;
        _rpc = null;
        _request?.Cancel();
        _first?.Cancel();
    }

    private void OnPushed(HeadlinesPushModel pushed)
    {
        if (pushed.HType != HeadlineType || !Node.ActiveInHierarchy) return;
        // The running copies finish their way; new copies draw from the new list, and an empty list stops the ticker.
        OnHeadlines(pushed.Headlines);
        if (fillerItems.Count == 0)
            foreach (var item in Items.ToList()) item.Node.Destroy();
    }

    /// <summary>The server's headlines (the answer of the request or a push).</summary>
    public void OnHeadlines(List<HeadlinesDataModel>? headlines)
    {
        fillerItems = (headlines ?? []).Select(h => (h.Headlines ?? "").Trim()).Where(t => t.Length > 0).ToList();
        if (fillerItems.Count == 0) return;
        width = Node.Width;
        pixelsPerSecond = width / itemDuration;
        if (currentNewsItem is { Node.IsDestroyed: false }) return;
        _first?.Cancel();
        _first = Runtime.Scheduler.Delay(Node, FirstItemDelay, () => AddHeadline(fillerItems[0]));
    }

    private void AddHeadline(string text)
    {
        if (Node.IsDestroyed) return;
        var copy = Node.AddChild(new Node("NewsItem")).Anchor(1, 0.5f, 0, 0.5f);
        var label = copy.AddComponent<Label>();
        label.Text = text + Separator;
        label.FontSize = Template.FontSize;
        label.Color = Template.Color;
        label.Bold = Template.Bold;
        label.Wrap = false;
        label.RichText = false;
        label.Alignment = TextAnchor.MiddleLeft;
        var own = label.LayoutFor(new Vector2(float.MaxValue / 4, Node.Height)).ContentSize.X + 4;
        copy.SizeDelta = new Vector2(own, Node.Height);
        copy.AnchoredPosition = Vector2.Zero;
        currentNewsItem = copy.AddComponent(new NewsItem { width = own, pixelsPerSecond = pixelsPerSecond, Ticker = this });
    }

    protected override void Update()
    {
        if (fillerItems.Count == 0 || currentNewsItem is not { Node.IsDestroyed: false } current) return;
        if (current.Node.AnchoredPosition.X < -current.width)
        {
            var random = Runtime.GetService<IRandom>() ?? new SystemRandom();
            AddHeadline(fillerItems[random.Range(0, fillerItems.Count)]);
        }
    }
}

/// <summary>One moving headline: it runs left at the ticker's speed and goes once it has left on the far side.</summary>
public sealed class NewsItem : Component
{
    public float width;
    public float pixelsPerSecond;
    internal News Ticker = null!;

    protected override void Update()
    {
        var x = Node.AnchoredPosition.X - pixelsPerSecond * (float)Time.DeltaTime;
        Node.AnchoredPosition = Node.AnchoredPosition with { X = x };
        if (x <= -Ticker.width - width) Node.Destroy();
    }
}
