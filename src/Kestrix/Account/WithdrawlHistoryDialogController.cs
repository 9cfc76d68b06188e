/*
 * Shows the user's withdrawal requests as a scrolling list, and in a second mode the approved ones
 * with the tax taken from them. InitDialog sets the mode, draws what is already held and asks the
 * server; OnList stores the answer and Refill rebuilds the rows from Visible. A date range or a
 * cancelled request changes the stored state first and then goes through Refill too, so the rows
 * are not edited in place. Each row hands its cancel press back to the dialog, which confirms it
 * with the user and calls the server.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Account;

/// <summary>
/// Past withdrawal requests with their state; a pending one can be cancelled. The list can be narrowed to a date
/// range picked in the calendar; unfiltered by default. The same dialog lists the tax deducted at source.
/// </summary>
public sealed class WithdrawlHistoryDialogController : SlideDialog
{
    public const string NoData = "No withdrawals yet";
    public const string NoDataInRange = "No withdrawals in these dates";
    public const string NoTds = "No tax has been deducted yet";

    public Node Content = null!;
    public Label TxtNoData = null!, TxtFilter = null!, TxtTitle = null!;
    public Button BtnFilter = null!, BtnClearFilter = null!;
    public CalendarHandler? Calendar;
    /// <summary>
    /// Optional: without it the rows keep the coin icon they were created with.
    /// </summary>
    public ImageCache? Pictures;
    /// <summary>
    /// The full list as last received, whatever the filter. Rows holds just the items on screen, so
    /// a change here shows after the next Refill.
    /// </summary>
    public List<WithdrawHistoryModel> withdrawHistoryList = [];
    public readonly List<ItemWithdrawHistory> Rows = [];
    /// <summary>
    /// Null means all dates. Both end days are included, and only the date part of a request
    /// counts, so one made at 23:59:59 on the last day is still in. A record whose date cannot be
    /// read is left out while a filter is set.
    /// </summary>
    public (DateTime From, DateTime To)? Filter;
    /// <summary>True: the TDS history (paid-out requests with their tax) instead of every request.</summary>
    public bool TdsOnly;

    public static WithdrawlHistoryDialogController Create(Node parent, CalendarHandler? calendar, string name = "WithdrawlHistoryDialog", string title = "Withdrawal History")
    {
        var (_, c) = Frame<WithdrawlHistoryDialogController>(parent, name, title, 2400);
        c.Calendar = calendar;
        // Relies on Frame giving its title node this name; if it were not found, this line would
        // throw. InitDialog later replaces the title with the one for its mode.
        c.TxtTitle = c.MainPanel.Find("TxtTitle")!.GetComponent<Label>()!;
        var p = c.MainPanel;
        c.BtnFilter = Ui.Button(p, "BtnFilter", "Choose dates", Theme.PanelLight, 460, 110, 40);
        c.BtnFilter.Node.Anchor(0.5f, 0).At(-230, 190);
        c.BtnClearFilter = Ui.Button(p, "BtnClearFilter", "All dates", Theme.PanelLight, 360, 110, 40);
        c.BtnClearFilter.Node.Anchor(0.5f, 0).At(250, 190);
        c.TxtFilter = AccountUi.Line(p, "TxtFilter", "All dates", 0, 310, 1100, 38, Theme.TextDim, TextAnchor.MiddleCenter);
        var view = p.AddChild(new Node("Scroll")).Stretch(60, 390, 60, 70);
        view.ClipChildren = true;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        c.Content = scroll.Content;
        c.TxtNoData = Ui.Text(view, "TxtNoData", NoData, 46, Theme.TextDim);
        c.TxtNoData.Node.Anchor(0.5f, 0).At(0, 200).Sized(1100, 100);
        return c;
    }

    /// <summary>
    /// Mode and filter are set before Refill, which reads both. The first Refill shows the list
    /// kept from last time until the server's answer arrives and OnList draws again.
    /// </summary>
    public void InitDialog(bool tdsOnly = false)
    {
        TdsOnly = tdsOnly;
        TxtTitle.Text = tdsOnly ? "TDS History" : "Withdrawal History";
        Filter = null;
        Open();
        Refill();
        GetService<RpcController>()?.GetWithdrawalList(OnList);
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        this.Bind(BtnFilter, OnFilter);
        this.Bind(BtnClearFilter, OnClearFilter);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Keeps the calendar from staying open after the dialog that asked for it has gone.
        Calendar?.HideCalender();
    }

    public void OnList(List<WithdrawHistoryModel> list)
    {
        withdrawHistoryList = list ?? [];
        Refill();
    }

    /// <summary>The date part of a "yyyy-MM-dd HH:mm:ss" text; null when it is not one.</summary>
    public static DateTime? RequestDate(string? text) =>
        text is { Length: >= 10 } && DateTime.TryParseExact(text[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>The records the list shows under the current filter and mode.</summary>
    public IEnumerable<WithdrawHistoryModel> Visible() => withdrawHistoryList.Where(w =>
        (!TdsOnly || string.Equals(w.Action, "Approved", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(w.Tds))
        && (Filter is not { } f || RequestDate(w.ReqstdOn) is { } d && d >= f.From.Date && d <= f.To.Date));

    public void Refill()
    {
        // The old nodes are destroyed before the list is cleared, since Rows is what still refers
        // to them.
        foreach (var r in Rows) r.Node.Destroy();
        Rows.Clear();
        // Grows by row height plus gap, 400 + 24 = 424. Three rows sit at 0, 424 and 848, and the
        // content becomes 1272 high, including the gap after the last row.
        float y = 0;
        foreach (var record in Visible())
        {
            var row = ItemWithdrawHistory.Create(Content, Rows.Count, y, this);
            row.SetData(record, TdsOnly);
            Rows.Add(row);
            y += ItemWithdrawHistory.Height + 24;
        }
        Content.SetHeight(y);
        TxtNoData.Node.SetActive(Rows.Count == 0);
        // The tax mode is tested first, so its text is used with or without a date filter.
        TxtNoData.Text = TdsOnly ? NoTds : Filter != null ? NoDataInRange : NoData;
        TxtFilter.Text = Filter is { } f
            ? $"{f.From.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)} to {f.To.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)}"
            : "All dates";
        BtnClearFilter.Interactable = Filter != null;
    }

    private void OnFilter()
    {
        this.PlayClick();
        if (Calendar == null) return;
        // Choosing a range closes the calendar, stores the range and redraws. Backing out only
        // closes it and leaves the current filter as it was. Without a calendar the button just
        // clicks.
        Calendar.ShowCalendar((from, to) =>
        {
            Calendar.HideCalender();
            Filter = (from, to);
            Refill();
        }, Calendar.HideCalender);
    }

    private void OnClearFilter()
    {
        this.PlayClick();
        Filter = null;
        Refill();
    }

    /// <summary>
    /// Called by a row. Nothing is sent until the user confirms, and the answer is matched to the
    /// record by the id it was asked for.
    /// </summary>
    public void CancelRequest(WithdrawHistoryModel record)
    {
        this.PlayClick();
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog("Cancel withdrawal", $"Cancel your request of {record.Cost}? The amount goes back to your winnings.",
            "Yes, cancel", "No", () => GetService<RpcController>()?.WithdrawCancel(record.Id, answer => Cancelled(record.Id, answer)), null);
    }

    /// <summary>The server's record of the cancelled request replaces the kept one; the balance is asked for anew.</summary>
    public void Cancelled(int id, WithdrawHistoryModel? answer)
    {
        // An answer with the same id takes the record's place. If it is null or carries another
        // id, the kept record is only marked "Cancelled". Unless the record now held still says
        // "Pending", the Refill below draws its row without the cancel button.
        for (var i = 0; i < withdrawHistoryList.Count; i++)
            if (withdrawHistoryList[i].Id == id)
            {
                if (answer is { Id: var aid } && aid == id) withdrawHistoryList[i] = answer;
                else withdrawHistoryList[i].Action = "Cancelled";
            }
        Refill();
        var rpc = GetService<RpcController>();
        rpc?.GetProfile(this.Prefs().GetUserProfile()?.UserId, null);
    }
}

/// <summary>One withdrawal request in the history.</summary>
public sealed class ItemWithdrawHistory : Component
{
    public const float Height = 400;

    public Image ImgPic = null!;
    public Label TxtName = null!, TxtCost = null!, TxtStatus = null!, TxtTxnType = null!, TxtRemark = null!, TxtRequestedOn = null!, TxtDecidedOn = null!;
    public Button BtnCancel = null!;
    /// <summary>
    /// Null until SetData runs; OnCancel does nothing before then.
    /// </summary>
    public WithdrawHistoryModel? Data;
    private WithdrawlHistoryDialogController _owner = null!;

    public static ItemWithdrawHistory Create(Node content, int index, float y, WithdrawlHistoryDialogController owner)
    {
        var node = content.AddChild(new Node("ItemWithdrawHistory" + index.ToString(CultureInfo.InvariantCulture)));
        node.Anchor(0.5f, 0).At(0, y).Sized(1140, Height);
        // Wired up before it wakes: its handlers need the parts below.
        node.SetActive(false);
        var bg = node.AddComponent<Image>();
        bg.SpriteName = Theme.SpriteButton;
        bg.Type = ImageType.Sliced;
        bg.Color = Theme.PanelLight;
        var c = node.AddComponent<ItemWithdrawHistory>();
        c._owner = owner;
        c.ImgPic = Ui.Icon(node, "ImgPic", "UI/coin", 130);
        c.ImgPic.Node.Anchor(0, 0).At(40, 30);
        // Makes a one-line label: with wrapping off, a long text shrinks from the given size down
        // to 18 instead of breaking.
        Label L(string name, float x, float yy, float w, float size, Color color, bool bold = false, TextAnchor a = TextAnchor.MiddleLeft)
        {
            var l = Ui.Text(node, name, "", size, color, a, bold);
            l.Node.Anchor(0, 0).At(x, yy).Sized(w, 60);
            l.BestFit = true;
            l.MinFontSize = 18;
            l.MaxFontSize = size;
            l.Wrap = false;
            return l;
        }
        c.TxtName = L("TxtName", 200, 30, 560, 44, Theme.Text, true);
        c.TxtCost = L("TxtCost", 780, 30, 320, 48, Theme.Gold, true, TextAnchor.MiddleRight);
        c.TxtStatus = L("TxtStatus", 200, 100, 560, 38, Theme.Text);
        c.TxtTxnType = L("TxtTxnType", 780, 100, 320, 36, Theme.TextDim, false, TextAnchor.MiddleRight);
        c.TxtRemark = L("TxtRemark", 40, 180, 1040, 34, Theme.TextDim);
        c.TxtRequestedOn = L("TxtRequestedOn", 40, 245, 700, 34, Theme.TextDim);
        c.TxtDecidedOn = L("TxtDecidedOn", 40, 310, 700, 34, Theme.TextDim);
        c.BtnCancel = Ui.Button(node, "BtnCancel", "Cancel", Theme.Cancel, 280, 100, 38);
        c.BtnCancel.Node.Anchor(1, 1).At(-40, -40);
        node.SetActive(true);
        return c;
    }

    protected override void Subscribe() => this.Bind(BtnCancel, OnCancel);

    private void OnCancel()
    {
        if (Data != null) _owner.CancelRequest(Data);
    }

    /// <summary>
    /// Fills the row from one record. In tax mode the remark line carries tax, fee and net instead,
    /// and the cancel button is hidden whatever the state.
    /// </summary>
    public void SetData(WithdrawHistoryModel record, bool tds = false)
    {
        Data = record;
        TxtName.Text = record.Name ?? "";
        TxtCost.Text = record.Cost ?? "";
        TxtStatus.Text = "Status: " + record.Action;
        // Compared in lower case, so the server's spelling may vary. A pending, unknown or missing
        // state gets the last colour.
        TxtStatus.Color = record.Action?.ToLowerInvariant() switch
        {
            "approved" => new Color(0.18f, 0.8f, 0.36f),
            "rejected" or "cancelled" => Theme.Cancel,
            _ => new Color(1f, 0.922f, 0.016f),
        };
        TxtTxnType.Text = record.TxnType ?? "";
        TxtRemark.Text = tds ? $"TDS {record.Tds}, fee {record.Fee}, paid {record.Net}" : "Remark: " + record.Remark;
        TxtRequestedOn.Text = "Requested On: " + record.ReqstdOn;
        var action = record.Action ?? "";
        // ApprvdOn supplies the date for both outcomes, and the caption tells which it was. In any
        // other state the caption is null and the line is hidden.
        var decided = action.Equals("Rejected", StringComparison.OrdinalIgnoreCase) ? "Rejected On: "
            : action.Equals("Approved", StringComparison.OrdinalIgnoreCase) ? "Approved On: " : null;
        TxtDecidedOn.Node.SetActive(decided != null);
        TxtDecidedOn.Text = decided + record.ApprvdOn;
        // Only a request still waiting can be taken back; the server checks again.
        BtnCancel.Node.SetActive(!tds && action.Equals("Pending", StringComparison.OrdinalIgnoreCase));
        // Without a picture address or a cache the coin icon set in Create stays.
        if (record.Pic is { Length: > 0 } pic && _owner.Pictures is { } cache)
            ImageDownloader.get(cache).load(pic).into(ImgPic).setFadeTime(0).setCached(true).start();
    }
}
