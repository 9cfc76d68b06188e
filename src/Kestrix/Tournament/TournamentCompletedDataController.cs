/*
 * Shows the completed tournaments, asked for afresh each time the tab is opened. InitDataList
 * clears the old state and asks the API; OnCompletedList then shows a failure text, an empty text
 * or the rows. The list creates rows through ItemTournamentCompleted.CreateRow and binds records
 * with SetData. A click on a row passes its tournament id back through the callback given at
 * creation to OpenDetail, which opens the shared detail dialog.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Tournament;

/// <summary>The player's completed tournaments in a recycling list; each row opens its final details.</summary>
public sealed class TournamentCompletedDataController : Component
{
    /// <summary>
    /// Shown when the answer is null, which is treated as a failed load; EmptyText is for an answer
    /// that came but holds nothing.
    /// </summary>
    public const string NoDataText = "The completed tournaments could not be loaded. Please try again.";
    public const string EmptyText = "No completed tournaments yet. Enter a live one to see it here!";

    public CompletedListView List = null!;
    public TournamentDetailDialog TournamentDetail = null!;
    public Label TxtNoDataFound = null!;
    /// <summary>Said over an empty list, so that an empty answer does not look like a blank screen.</summary>
    public Label TxtEmpty = null!;

    public static TournamentCompletedDataController Create(Node parent, TournamentDetailDialog detail)
    {
        var node = parent.AddChild(new Node("Completed")).Stretch();
        node.SetActive(false);
        var c = node.AddComponent<TournamentCompletedDataController>();
        // The dialog belongs to the caller and is shared with the live list.
        c.TournamentDetail = detail;
        c.List = TournamentListView<TournamentCompletedDataModel>.Create<CompletedListView>(node, "CompletedList", 0, 0, 0, 0,
            ItemTournamentCompleted.Height, () => ItemTournamentCompleted.CreateRow(c.OpenDetail),
            (record, row) => row.GetComponent<ItemTournamentCompleted>()?.SetData(record));
        c.TxtNoDataFound = TournamentUi.NoData(node, NoDataText);
        c.TxtEmpty = TournamentUi.NoData(node, EmptyText);
        // Both texts come from the same helper; this name tells the second node from the first.
        c.TxtEmpty.Node.Name = "TxtEmpty";
        return c;
    }

    public void SetActive(bool flag) => Node.SetActive(flag);

    /// <summary>
    /// Clears the rows and both texts before asking, so that nothing from the last visit is shown
    /// while the request runs.
    /// </summary>
    public void InitDataList()
    {
        SetActive(true);
        List.ClearData();
        TxtNoDataFound.Node.SetActive(false);
        TxtEmpty.Node.SetActive(false);
        var api = GetService<APIController>();
        if (api == null)
        {
            Log.Warning("TournamentCompletedDataController::no API controller");
            return;
        }
        _ = api.GetCompletedTournamentList(OnCompletedList);
    }

    /// <summary>
    /// Three outcomes: null shows the failure text, a count of 0 shows the empty text over an empty
    /// list, and anything else shows rows only.
    /// </summary>
    public void OnCompletedList(List<TournamentCompletedDataModel>? list)
    {
        if (Node.IsDestroyed) return;
        if (list == null)
        {
            TxtNoDataFound.Node.SetActive(true);
            return;
        }
        // An empty list is an answer too: the list shows empty, without the no-data text.
        TxtNoDataFound.Node.SetActive(false);
        // Set from the count in both directions, so that a filled answer also hides the text.
        TxtEmpty.Node.SetActive(list.Count == 0);
        List.SetItems(list);
    }

    /// <summary>
    /// Passes false for IsLive, so the dialog asks for the tournament as a completed one, and no
    /// close callback, so this list is not reloaded when the dialog closes.
    /// </summary>
    private void OpenDetail(string? tId)
    {
        this.PlayClick();
        TournamentDetail.InitDialog(tId, TournyPanel.DETAILS, null, false);
    }
}

/// <summary>
/// Adds nothing of its own; it fixes the record type, giving the generic Create a concrete
/// component to add.
/// </summary>
public sealed class CompletedListView : TournamentListView<TournamentCompletedDataModel>;

/// <summary>One completed tournament: when it ended, its prizes, the player's entries and winnings.</summary>
public sealed class ItemTournamentCompleted : Component
{
    /// <summary>
    /// Given to the list as the row height, so the layout in Build has to fit it: 440 less 14 above
    /// and below leaves a body of 412.
    /// </summary>
    public const float Height = 440;

    public Label TxtCompletedDateTime = null!, TxtPrizePoolAmt = null!, TxtFirstPrizeAmt = null!, TxtEntryAmt = null!, TxtWinAmt = null!, TxtEntriesPlayed = null!;
    public Button BtnSeeDetails = null!;
    public TournamentCompletedDataModel? data;
    /// <summary>
    /// Does nothing by default, so a row made through Build alone can be clicked without a
    /// callback.
    /// </summary>
    private Action<string?> _open = _ => { };

    public static Node CreateRow(Action<string?> open)
    {
        var row = new Node("ItemTournamentCompleted");
        // Stays inactive while it is built, because Subscribe needs BtnSeeDetails, which Build
        // creates after adding the component.
        row.SetActive(false);
        var c = Build(row);
        c._open = open;
        return row;
    }

    public static ItemTournamentCompleted Build(Node row)
    {
        var body = Ui.Panel(row, "ItemBody", Color.White, "UI/panel_inner");
        body.Node.Stretch(20, 14, 20, 14);
        body.RaycastTarget = false;
        var c = row.AddComponent<ItemTournamentCompleted>();
        var b = body.Node;
        // Places a label by its horizontal offset from the body's centre and its distance from the
        // top.
        Label At(string name, float x, float y, float w, float h, float size, Color color, TextAnchor align, bool bold = false)
        {
            var l = TournamentUi.Line(b, name, "", size, color, align, bold, wrap: true);
            l.Node.Anchor(0.5f, 0).At(x, y).Sized(w, h);
            return l;
        }
        c.TxtCompletedDateTime = At("TxtCompletedDateTime", -250, 30, 650, 70, 38, Theme.TextDim, TextAnchor.MiddleLeft);
        c.TxtWinAmt = At("TxtWinAmt", 330, 30, 480, 70, 44, Theme.Gold, TextAnchor.MiddleRight, true);
        // The three amounts sit at -390, 0 and 390, each 360 wide, which leaves a gap of 30
        // between neighbours.
        c.TxtPrizePoolAmt = At("TxtPrizePoolAmt", -390, 120, 360, 140, 42, Theme.Text, TextAnchor.MiddleCenter, true);
        c.TxtFirstPrizeAmt = At("TxtFirstPrizeAmt", 0, 120, 360, 140, 42, Theme.Text, TextAnchor.MiddleCenter, true);
        c.TxtEntryAmt = At("TxtEntryAmt", 390, 120, 360, 140, 42, Theme.Text, TextAnchor.MiddleCenter, true);
        c.TxtEntriesPlayed = At("TxtEntriesPlayed", -300, 290, 520, 80, 40, Theme.Text, TextAnchor.MiddleLeft);
        c.BtnSeeDetails = Ui.Button(b, "BtnSeeDetails", "See Details", Theme.PanelLight, 400, 110, 40);
        // Anchored to the bottom right: 110 high and 30 up in a body of 412, it spans 272 to 382,
        // just below the amounts that end at 260.
        c.BtnSeeDetails.Node.Anchor(1, 1).At(-40, -30);
        return c;
    }

    protected override void Subscribe() => this.Bind(BtnSeeDetails, Open);

    /// <summary>
    /// Reads the id at the click rather than at creation, so a reused row opens the tournament it
    /// shows now. Before the first SetData the id is null.
    /// </summary>
    private void Open() => _open(data?.TId);

    /// <summary>
    /// Only counts above 1 take the plural: 3 gives "Played 3 Entries", 1 gives "Played 1 Entry".
    /// </summary>
    public static string EntriesPlayedText(int entriesPlayed) =>
        string.Format(CultureInfo.InvariantCulture, entriesPlayed > 1 ? "Played {0} Entries" : "Played {0} Entry", entriesPlayed);

    public void SetData(TournamentCompletedDataModel data)
    {
        // Kept for Open, which needs the id when the button is clicked.
        this.data = data;
        TxtCompletedDateTime.Text = "Date " + TournamentUi.Date(data.CompletedTime);
        TxtPrizePoolAmt.Text = "PRIZE POOL\n" + TournamentUi.Money(data.PrizePool);
        TxtFirstPrizeAmt.Text = "FIRST PRIZE\n" + TournamentUi.Money(data.FirstPrize);
        TxtEntryAmt.Text = "MAX ENTRY\n" + TournamentUi.Money(data.EntryAmt);
        TxtWinAmt.Text = "You Win " + TournamentUi.Money(data.WinAmt);
        TxtEntriesPlayed.Text = EntriesPlayedText(data.EntriesPlayed);
    }
}
