/*
 * Keeps the list of live tournaments up to date while its tab shows. RestartCycle asks once and
 * sets a repeating timer; InitDialog, a return to the foreground and the closing detail dialog all
 * go through it. GetData sends one request at a time, and OnLiveList replaces every row with new
 * ones from the answer. Each ItemTournamentLive runs its own countdown and passes clicks to
 * OpenDetail, which opens the detail dialog. Disabling the tab cancels the timer and destroys the
 * rows.
 */
using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Scheduling;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Tournament;

/// <summary>
/// The live tournaments, asked for at once and then every 30 seconds while the tab shows; a request still
/// pending holds the next poll back. A return to the foreground or the detail dialog closing starts over.
/// </summary>
public sealed class TournamentLiveDataController : Component
{
    public const double PollSeconds = 30;
    /// <summary>
    /// Used for a null answer as well as an empty one.
    /// </summary>
    public const string NoDataText = "No live tournaments right now. Check back soon!";

    public Node Content = null!;
    public TournamentDetailDialog TournamentDetail = null!;
    public Label TxtNoDataFound = null!;
    /// <summary>
    /// The rows now on screen, in the server's order. This class creates and destroys them, and
    /// their count gives the next row its index.
    /// </summary>
    public readonly List<ItemTournamentLive> GoList = [];
    /// <summary>
    /// True from sending a request until OnLiveList runs. It survives hiding the tab, so an answer
    /// still on its way when the tab shows again is used instead of sending a second request.
    /// </summary>
    public bool IsFeatchingData;

    /// <summary>
    /// Null while no cycle runs; RestartCycle and StopCycle are the only ones to touch it.
    /// </summary>
    private TimerHandle? _poll;

    public static TournamentLiveDataController Create(Node parent, TournamentDetailDialog detail)
    {
        var node = parent.AddChild(new Node("Live")).Stretch();
        node.SetActive(false);
        var c = node.AddComponent<TournamentLiveDataController>();
        c.TournamentDetail = detail;
        c.Content = TournamentUi.Scroll(node, "Scroll", 0, 0, 0, 0);
        c.TxtNoDataFound = TournamentUi.NoData(node, NoDataText);
        return c;
    }

    protected override void Awake()
    {
        // Tied to being enabled, so a hidden list does not react to the app coming back.
        WhileEnabled(() => GetService<ApplicationManager>(), app => app.OnApplicationForground += OnForeground, app => app.OnApplicationForground -= OnForeground);
    }

    /// <summary>
    /// The node is shown first, because OnLiveList drops an answer that reaches an inactive node.
    /// </summary>
    public void InitDialog()
    {
        SetActive(true);
        RestartCycle();
    }

    public void SetActive(bool flag) => Node.SetActive(flag);

    /// <summary>
    /// Covers every way of hiding, a change of tab or the whole dialog closing, without the caller
    /// having to stop the cycle.
    /// </summary>
    protected override void OnDisable()
    {
        StopCycle();
        ClearRows();
    }

    /// <summary>
    /// Stops the old timer first, so that two never run side by side. Opened at second 0 it asks at
    /// 0, 30 and 60; a return to the foreground at 40 moves this to 40, 70 and 100.
    /// </summary>
    private void RestartCycle()
    {
        StopCycle();
        GetData();
        // The runtime's clock: a paused game time must not stop the list from refreshing.
        _poll = Runtime.Scheduler.Repeat(Node, PollSeconds, PollSeconds, GetData, TimeKind.Real);
    }

    private void StopCycle()
    {
        _poll?.Cancel();
        _poll = null;
    }

    private void OnForeground()
    {
        // A late call after the screen has gone or while it is hidden.
        if (Node.IsDestroyed || !Node.ActiveInHierarchy) return;
        RestartCycle();
    }

    /// <summary>
    /// Given to the detail dialog as its close callback. The player may have looked at it for a
    /// while, so the list is asked for at once instead of at the next tick.
    /// </summary>
    public void OnCloseDetail()
    {
        if (Node.IsDestroyed || !Node.ActiveInHierarchy) return;
        RestartCycle();
    }

    public void GetData()
    {
        if (IsFeatchingData) return;
        var api = GetService<APIController>();
        if (api == null)
        {
            Log.Warning("TournamentLiveDataController::no API controller");
            return;
        }
        // Raised before the call, so that a callback running straight away can lower it without
        // being overwritten.
        IsFeatchingData = true;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Get Live Data-----{0}", DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)));
        _ = api.GetLiveTournamentList(OnLiveList);
    }

    /// <summary>
    /// Rebuilds the whole list from the answer; rows are not matched with the earlier ones.
    /// </summary>
    public void OnLiveList(List<TournamentLiveDataModel>? list)
    {
        // Lowered before the early returns below; left raised, it would block every later poll.
        IsFeatchingData = false;
        ClearRows();
        // An answer reaching a hidden tab is dropped; the tab asks again when it shows.
        if (Node.IsDestroyed || !Node.ActiveInHierarchy) return;
        TxtNoDataFound.Node.SetActive(list == null || list.Count == 0);
        if (list == null) return;
        // Rows are placed by hand: with 600 of height and a gap of 30 they start at 0, 630 and
        // 1260, and three of them give the content a height of 1890.
        float y = 0;
        foreach (var data in list)
        {
            // The row gets its tournament through SetData only after Create has made it active, so
            // its countdown starts on an enabled row.
            var row = ItemTournamentLive.Create(Content, GoList.Count, y, OpenDetail);
            row.SetData(data);
            GoList.Add(row);
            y += ItemTournamentLive.Height + ItemTournamentLive.Gap;
        }
        Content.SetHeight(y);
    }

    private void OpenDetail(string? tId)
    {
        this.PlayClick();
        // Passes OnCloseDetail, so closing the dialog refreshes the list, and true for IsLive.
        TournamentDetail.InitDialog(tId, TournyPanel.DETAILS, OnCloseDetail, true);
    }

    /// <summary>
    /// Rows that went down with the screen are already destroyed and are skipped; the list is
    /// emptied in either case.
    /// </summary>
    private void ClearRows()
    {
        foreach (var row in GoList)
            if (!row.Node.IsDestroyed) row.Node.Destroy();
        GoList.Clear();
    }
}

/// <summary>One live tournament: prize pool, first prize, assured winners, how full it is, its entry and countdown.</summary>
public sealed class ItemTournamentLive : Component
{
    /// <summary>
    /// Height and Gap also set the step from row to row in OnLiveList.
    /// </summary>
    public const float Height = 600, Gap = 30, Width = 1240;
    /// <summary>
    /// The slider's value when there is no positive share to show.
    /// </summary>
    public const float EmptySlider = 0.03f;
    public const string FullText = "All entries are full";

    public Image ItemBody = null!;
    public Label TxtTournamentClosingTime = null!, TxtPrizePool = null!, TxtEntries = null!, TxtPrizeAmt = null!, TxtMaxEntry = null!, TxtAssuredWinners = null!;
    public SliderBar SliderEntries = null!;
    public Button BtnSeeDetails = null!, BtnEntry = null!, BtnBody = null!;
    public Label TxtEntryFee = null!, TxtEntry = null!;
    public TournamentLiveDataModel? data;
    public TournamentCountdown Countdown = null!;
    /// <summary>
    /// Does nothing by default, so a row made through Build alone can still be clicked.
    /// </summary>
    private Action<string?> _open = _ => { };

    /// <summary>
    /// The node is inactive while the parts and the callback are set, because Subscribe binds three
    /// buttons that do not exist until Build is done.
    /// </summary>
    public static ItemTournamentLive Create(Node content, int index, float y, Action<string?> open)
    {
        var node = content.AddChild(new Node("ItemTournamentLive" + index.ToString(CultureInfo.InvariantCulture)));
        node.Anchor(0.5f, 0).At(0, y).Sized(Width, Height);
        node.SetActive(false);
        var c = Build(node);
        c._open = open;
        node.SetActive(true);
        return c;
    }

    /// <summary>The row's parts on <paramref name="node"/>.</summary>
    public static ItemTournamentLive Build(Node node)
    {
        var body = Ui.Panel(node, "ItemBody", Color.White, "t-body-red");
        body.Node.Stretch();
        var c = node.AddComponent<ItemTournamentLive>();
        c.ItemBody = body;
        // Makes the whole body clickable, so a tap beside the two buttons opens the tournament as
        // well.
        c.BtnBody = TournamentUi.ClickArea(body.Node, body);
        var b = body.Node;
        Label At(string name, float x, float yy, float w, float h, float size, Color color, TextAnchor align, bool bold = false)
        {
            var l = TournamentUi.Line(b, name, "", size, color, align, bold, wrap: true);
            l.Node.Anchor(0.5f, 0).At(x, yy).Sized(w, h);
            return l;
        }
        c.TxtTournamentClosingTime = At("TxtTournamentClosingTime", -220, 40, 700, 70, 40, Theme.Text, TextAnchor.MiddleLeft, true);
        c.TxtMaxEntry = At("TxtMaxEntry", 350, 40, 440, 70, 36, Theme.Gold, TextAnchor.MiddleRight, true);
        c.TxtPrizePool = At("TxtPrizePool", -390, 130, 360, 150, 44, Theme.Text, TextAnchor.MiddleCenter, true);
        c.TxtPrizeAmt = At("TxtPrizeAmt", 0, 130, 360, 150, 44, Theme.Gold, TextAnchor.MiddleCenter, true);
        c.TxtAssuredWinners = At("TxtAssuredWinners", 390, 130, 360, 150, 44, Theme.Text, TextAnchor.MiddleCenter, true);
        // The slider spans 310 to 354 and the entries text 365 to 425. The buttons hang from the
        // bottom, 120 high and 40 up, so in a row of 600 they begin at 440; a smaller Height would
        // push them into the text.
        c.SliderEntries = SliderBar.Create(b, "SliderEntries", 1120, 44);
        c.SliderEntries.Node.Anchor(0.5f, 0).At(0, 310);
        c.TxtEntries = At("TxtEntries", 0, 365, 1120, 60, 36, Theme.Text, TextAnchor.MiddleLeft);
        c.BtnSeeDetails = Ui.Button(b, "BtnSeeDetails", "See Details", Theme.PanelLight, 420, 120, 42);
        c.BtnSeeDetails.Node.Anchor(0, 1).At(50, -40);
        c.BtnEntry = Ui.Button(b, "BtnEntry", "", Theme.Gold, 420, 120, 44);
        c.BtnEntry.Node.Anchor(1, 1).At(-50, -40);
        // Relies on Ui.Button naming its caption node "Text"; under another name Find would give
        // nothing and building the row would fail.
        c.TxtEntryFee = c.BtnEntry.Node.Find("Text")!.GetComponent<Label>()!;
        // The fee and the word "Entry" share a button 420 wide: the fee takes 24 to 220 and the
        // word 220 to 396.
        c.TxtEntryFee.Node.Stretch(24, 8, 200, 18);
        c.TxtEntryFee.Color = Theme.TextDark;
        c.TxtEntryFee.ShadowColor = new Color(1, 1, 1, 0.4f);
        c.TxtEntry = TournamentUi.Line(c.BtnEntry.Node, "TxtEntry", "Entry", 40, Theme.TextDark, TextAnchor.MiddleCenter, true);
        c.TxtEntry.Node.Stretch(220, 8, 24, 18);
        c.Countdown = new TournamentCountdown(c.TxtTournamentClosingTime);
        return c;
    }

    /// <summary>
    /// All three lead to the detail dialog; the entry button does not join by itself, that is left
    /// to Play Now there.
    /// </summary>
    protected override void Subscribe()
    {
        this.Bind(BtnBody, Open);
        this.Bind(BtnSeeDetails, Open);
        this.Bind(BtnEntry, Open);
    }

    /// <summary>
    /// Also runs when the list destroys or hides the row, so that no countdown goes on writing to
    /// its label.
    /// </summary>
    protected override void OnDisable() => Countdown.Stop();

    /// <summary>
    /// Reads the id at the click; before SetData it is null.
    /// </summary>
    private void Open() => _open(data?.TId);

    /// <summary>How full the tournament is; a sliver stays visible when nothing can be shown.</summary>
    public static float Fill(int entries, int totalEntries)
    {
        // The cast keeps the division from being a whole-number one, where 25 of 100 would give 0
        // instead of 0.25. A total of 0 becomes NaN and falls back to 0.03, as does a share of 0;
        // 120 of 100 is cut to 1.
        var fraction = totalEntries == 0 ? float.NaN : entries / (float)totalEntries;
        return float.IsFinite(fraction) && fraction > 0 ? Math.Min(1, fraction) : EmptySlider;
    }

    /// <summary>
    /// 40 of 100 gives "40 of 100 entries filled"; 100 of 100 gives FullText.
    /// </summary>
    public static string EntriesText(int entries, int totalEntries) =>
        entries == totalEntries ? FullText : string.Format(CultureInfo.InvariantCulture, "{0} of {1} entries filled", entries, totalEntries);

    public static string MaxEntryText(int maxEntry) =>
        maxEntry > 1 ? "MAX ENTRIES " + maxEntry.ToString(CultureInfo.InvariantCulture) + " " : "MAX ENTRY " + maxEntry.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills every part from one record and starts the countdown; the record is kept so that a
    /// click knows its id.
    /// </summary>
    public void SetData(TournamentLiveDataModel data)
    {
        this.data = data;
        TxtAssuredWinners.Text = string.Format(CultureInfo.InvariantCulture, "ASSURED WINNERS\n{0}%", data.AssuredWinners);
        TxtPrizePool.Text = "PRIZE POOL\n" + TournamentUi.Money(data.PrizePool);
        TxtPrizeAmt.Text = "FIRST PRIZE\n" + TournamentUi.Money(data.Prize);
        SliderEntries.Value = Fill(data.Entries, data.TotalEntries);
        TxtEntries.Text = EntriesText(data.Entries, data.TotalEntries);
        TxtMaxEntry.Text = MaxEntryText(data.MaxEntry);
        ItemBody.SpriteName = data.IsTop ? "t-body-blue" : "t-body-red";
        BtnEntry.Node.SetActive(true);
        // The format drops trailing zeros and keeps at most two decimals: 10 stays "10" and 2.50
        // becomes "2.5".
        TxtEntryFee.Text = ApplicationManager.GetRupeeSymbol() + data.EntryFee.ToString("0.##", CultureInfo.InvariantCulture);
        TxtEntry.Text = "Entry";
        // Counts from the CurrentTime sent with the record, so each poll sets the countdown right
        // again.
        Countdown.Restart(data.StartTime, data.EndTime, data.CurrentTime);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Entry Fee: {0}  End Time :{1}  CurrentTime : {2}", data.EntryFee, data.EndTime, data.CurrentTime));
    }
}
