/*
 * Builds the prize tab of a tournament and fills it from the server's answer. InitDialog shows the
 * tab and sends the request; the answer comes back through OnWinnings, while the list reports its
 * first frame through OnInitialized. These two can happen in either order, so both end in
 * TrySetData, which writes only once both are done. The list then binds each record to a row made
 * by ItemWinnings.CreateRow, and ClearData takes the tab back to its unanswered state.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Tournament;

/// <summary>The winnings tab: the prize of each rank, filled once both the answer and the laid-out list are there.</summary>
public sealed class WinningsController : Component
{
    public const string NoDataText = "The winnings of this tournament are not announced yet";

    public Label TxtNoDataFound = null!;
    public WinningDataController WinningData = null!;
    /// <summary>
    /// Null both before an answer and when an answer carried no list; IsCanSetData tells the two
    /// apart.
    /// </summary>
    public List<TournamentWinningsDataModel>? tournamentWinningDataList;
    public bool IsCanSetData;

    public static WinningsController Create(Node parent)
    {
        var node = parent.AddChild(new Node("Winnings")).Stretch();
        node.SetActive(false);
        var c = node.AddComponent<WinningsController>();
        var header = Ui.Panel(node, "Header", Theme.PanelLight, Theme.SpriteButton);
        header.RaycastTarget = false;
        header.Node.Anchor(0.5f, 0).At(0, 0).Sized(1240, 96);
        TournamentUi.Line(header.Node, "TxtRank", "Rank", 42, Theme.Gold, TextAnchor.MiddleLeft, true).Node.Stretch(50, 0, 700, 0);
        TournamentUi.Line(header.Node, "TxtWinning", "Winning", 42, Theme.Gold, TextAnchor.MiddleRight, true).Node.Stretch(600, 0, 50, 0);
        c.WinningData = TournamentListView<TournamentWinningsDataModel>.Create<WinningDataController>(node, "WinningData", 0, 116, 0, 0,
            ItemWinnings.Height, ItemWinnings.CreateRow, (record, row) => row.GetComponent<ItemWinnings>()?.SetData(record));
        // The tab is still inactive here, so the list's Start, which calls this a single time,
        // cannot have run yet.
        c.WinningData.OnInitialized = c.TrySetData;
        c.TxtNoDataFound = TournamentUi.NoData(node, NoDataText, 220);
        return c;
    }

    public void SetActive(bool flag) => Node.SetActive(flag);

    public void InitDialog(string? tID, bool IsLive)
    {
        Node.SetAsLastSibling();
        SetActive(true);
        // The previous records are still held, so without this reset the list's first-frame report
        // could show them while the new request is under way.
        IsCanSetData = false;
        var api = GetService<APIController>();
        if (api == null)
        {
            Log.Warning("WinningsController::no API controller");
            return;
        }
        _ = api.GetTournamentWinningList(tID, IsLive, OnWinnings);
    }

    public void OnWinnings(List<TournamentWinningsDataModel>? list)
    {
        // The request is not awaited, so its answer can arrive after the tab was destroyed.
        if (Node.IsDestroyed) return;
        tournamentWinningDataList = list;
        IsCanSetData = true;
        TrySetData();
    }

    private void TrySetData()
    {
        // If the answer comes first, IsInitialized is false and the list's Start calls again; if
        // the list comes first, IsCanSetData is false and OnWinnings calls again.
        if (!IsCanSetData || !WinningData.IsInitialized) return;
        WinningData.InitDataList(tournamentWinningDataList);
        TxtNoDataFound.Node.SetActive(tournamentWinningDataList == null);
    }

    public void ClearData()
    {
        tournamentWinningDataList = null;
        // Lowered together with the list, or a later TrySetData would take the null for an answer
        // and show the no-data text.
        IsCanSetData = false;
        WinningData.ClearData();
        TxtNoDataFound.Node.SetActive(false);
    }
}

/// <summary>The winnings list.</summary>
public sealed class WinningDataController : TournamentListView<TournamentWinningsDataModel>
{
    /// <summary>
    /// A null answer becomes an empty list, which also removes the rows of an earlier answer.
    /// </summary>
    public void InitDataList(List<TournamentWinningsDataModel>? list) => SetItems(list ?? []);
}

/// <summary>One rank (or rank range) and its prize.</summary>
public sealed class ItemWinnings : Component
{
    public const float Height = 110;

    public Label TxtSerialNo = null!, TxtWinningAmt = null!;

    public static Node CreateRow()
    {
        var row = new Node("ItemWinnings");
        row.SetActive(false);
        var body = Ui.Panel(row, "ItemBody", Color.White, "item-others");
        body.RaycastTarget = false;
        body.Node.Stretch(20, 8, 20, 8);
        var c = row.AddComponent<ItemWinnings>();
        c.TxtSerialNo = TournamentUi.Line(body.Node, "TxtSerialNo", "", 42, Theme.Text, TextAnchor.MiddleLeft, true);
        c.TxtSerialNo.Node.Stretch(50, 0, 700, 0);
        c.TxtWinningAmt = TournamentUi.Line(body.Node, "TxtWinningAmt", "", 42, Theme.Gold, TextAnchor.MiddleRight, true);
        c.TxtWinningAmt.Node.Stretch(600, 0, 50, 0);
        return row;
    }

    public void SetData(TournamentWinningsDataModel data)
    {
        TxtSerialNo.Text = "#" + data.Rank;
        TxtWinningAmt.Text = TournamentUi.Money(data.Winning);
    }
}
