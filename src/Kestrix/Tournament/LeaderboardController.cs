/*
 * Builds the leaderboard tab and fills it from a server answer. InitDialog shows the tab and asks
 * the API; OnLeaderboard either keeps the board and calls TrySetData, or shows the prize pool text
 * instead. TrySetData also runs when the list reports that it is initialized, so whichever of the
 * two comes second does the filling. LeaderboardDataController then orders the entries and hands
 * them to the list, which binds each record to an ItemTournamentLeaderboard row. ClearData must
 * run when the dialog closes, so that the next tournament does not start with the old rows.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Tournament;

/// <summary>
/// A tournament's leaderboard, live or final; without entries it says what is to be won. The list fills once
/// both the answer and the laid-out list are there.
/// </summary>
public sealed class LeaderboardController : Component
{
    public const string PrizePoolPrefix = "Prize Pool: ";

    public Node TxtNoDataFound = null!;
    public Label TxtNoData = null!;
    public LeaderboardDataController LeaderboardData = null!;
    /// <summary>
    /// The last answer that had entries. It is kept because the list may not be laid out yet when
    /// the answer comes.
    /// </summary>
    public TournamentLeaderboardModel? TournamentLeaderboard;
    /// <summary>
    /// True from an answer with entries until the next InitDialog or ClearData; while false,
    /// TrySetData leaves the list alone even if an older board is still held.
    /// </summary>
    public bool IsCanSetData;

    public static LeaderboardController Create(Node parent)
    {
        var node = parent.AddChild(new Node("Leaderboard")).Stretch();
        node.SetActive(false);
        var c = node.AddComponent<LeaderboardController>();
        var header = Ui.Panel(node, "Header", Theme.PanelLight, Theme.SpriteButton);
        header.RaycastTarget = false;
        header.Node.Anchor(0.5f, 0).At(0, 0).Sized(1240, 96);
        TournamentUi.Line(header.Node, "TxtRank", "Rank", 40, Theme.Gold, TextAnchor.MiddleLeft, true).Node.Stretch(40, 0, 1000, 0);
        TournamentUi.Line(header.Node, "TxtPlayer", "Player", 40, Theme.Gold, TextAnchor.MiddleLeft, true).Node.Stretch(230, 0, 500, 0);
        TournamentUi.Line(header.Node, "TxtScore", "Score", 40, Theme.Gold, TextAnchor.MiddleRight, true).Node.Stretch(900, 0, 40, 0);
        // The list starts 116 down: the header's 96 and a gap of 20. The binding reads
        // isTournamentCompleted when a row is bound, so that flag has to be set before the items
        // are.
        c.LeaderboardData = TournamentListView<TournamentLeaderboardDataModel>.Create<LeaderboardDataController>(node, "LeaderboardData", 0, 116, 0, 0,
            ItemTournamentLeaderboard.Height, ItemTournamentLeaderboard.CreateRow,
            (record, row) => row.GetComponent<ItemTournamentLeaderboard>()?.SetData(record, c.LeaderboardData.isTournamentCompleted));
        // Covers the case where the answer arrives first: TrySetData then returned without
        // filling, and this call does it once the list is ready.
        c.LeaderboardData.OnInitialized = c.TrySetData;
        c.TxtNoDataFound = node.AddChild(new Node("TxtNoDataFound")).Anchor(0.5f, 0).At(0, 200).Sized(1100, 420);
        Ui.Icon(c.TxtNoDataFound, "ImgTrophy", "Icons/trophy", 200).Node.Anchor(0.5f, 0).At(0, 0);
        c.TxtNoData = TournamentUi.Line(c.TxtNoDataFound, "Text", "", 56, Theme.Gold, TextAnchor.MiddleCenter, true);
        c.TxtNoData.Node.Anchor(0.5f, 0).At(0, 230).Sized(1100, 90);
        var hint = TournamentUi.Line(c.TxtNoDataFound, "TxtHint", "No entries yet: be the first to play!", 40, Theme.TextDim);
        hint.Node.Anchor(0.5f, 0).At(0, 330).Sized(1100, 70);
        c.TxtNoDataFound.SetActive(false);
        return c;
    }

    public void SetActive(bool flag) => Node.SetActive(flag);

    public void InitDialog(string? tID, double prizePool, bool IsLive)
    {
        // Makes the board the last child of the body it shares with the details and winnings tabs.
        Node.SetAsLastSibling();
        SetActive(true);
        TxtNoDataFound.SetActive(false);
        // Lowered before asking, so that a list becoming ready during the request does not fill
        // with the previous board.
        IsCanSetData = false;
        var api = GetService<APIController>();
        if (api == null)
        {
            Log.Warning("LeaderboardController::no API controller");
            return;
        }
        _ = api.GetTournamentLeaderboardList(tID, IsLive, board => OnLeaderboard(board, prizePool));
    }

    /// <summary>
    /// A null board, a null list and an empty list all fail the pattern and end in the prize pool
    /// text.
    /// </summary>
    private void OnLeaderboard(TournamentLeaderboardModel? board, double prizePool)
    {
        // The answer can arrive after the scene is gone, when the labels and the list may no
        // longer be touched.
        if (Node.IsDestroyed) return;
        if (board is { LeaderboardList.Count: > 0 })
        {
            TournamentLeaderboard = board;
            IsCanSetData = true;
            TrySetData();
            return;
        }
        // Rows from an earlier answer would otherwise stay behind the text.
        LeaderboardData.ClearData();
        TxtNoData.Text = NoDataText(prizePool);
        TxtNoDataFound.SetActive(true);
    }

    public static string NoDataText(double prizePool) => PrizePoolPrefix + TournamentUi.Money(prizePool);

    /// <summary>
    /// Called from both sides, the answer and the list's initialization; it does nothing until the
    /// flag, the list and the board are all there.
    /// </summary>
    private void TrySetData()
    {
        if (!IsCanSetData || !LeaderboardData.IsInitialized || TournamentLeaderboard == null) return;
        LeaderboardData.InitDataList(TournamentLeaderboard.IsCompletedTournament, TournamentLeaderboard.LeaderboardList);
    }

    public void ClearData()
    {
        IsCanSetData = false;
        TournamentLeaderboard = null;
        LeaderboardData.ClearData();
    }
}

/// <summary>The leaderboard's rows: the player's own entries first, then the others, each in the server's order.</summary>
public sealed class LeaderboardDataController : TournamentListView<TournamentLeaderboardDataModel>
{
    public bool isTournamentCompleted;

    /// <summary>
    /// The completed flag is stored before SetItems because the row binding reads it to decide
    /// whether winnings show.
    /// </summary>
    public void InitDataList(bool isCompleted, List<TournamentLeaderboardDataModel>? list)
    {
        isTournamentCompleted = isCompleted;
        SetActive(true);
        SetItems(Ordered(list));
    }

    /// <summary>
    /// Where keeps the order within each half. Entries A, B, C, D with IsTop set on B and D come
    /// out as B, D, A, C. A null list gives an empty sequence; the source is walked twice, so pass
    /// a collection that can be enumerated again.
    /// </summary>
    public static IEnumerable<TournamentLeaderboardDataModel> Ordered(IEnumerable<TournamentLeaderboardDataModel>? list) =>
        list == null ? [] : list.Where(e => e.IsTop).Concat(list.Where(e => !e.IsTop));
}

/// <summary>One entry of the leaderboard; the player's own stand out.</summary>
public sealed class ItemTournamentLeaderboard : Component
{
    public const float Height = 150;
    public const string SelfSprite = "item-self", OthersSprite = "item-others";

    public Image ItemBody = null!;
    public Label TxtRank = null!, TxtNameAndEntry = null!, TxtWonAmt = null!, TxtScore = null!;

    public static Node CreateRow()
    {
        var row = new Node("ItemTournamentLeaderboard");
        row.SetActive(false);
        var body = Ui.Panel(row, "ItemBody", Color.White, OthersSprite);
        body.RaycastTarget = false;
        body.Node.Stretch(20, 8, 20, 8);
        var c = row.AddComponent<ItemTournamentLeaderboard>();
        c.ItemBody = body;
        c.TxtRank = TournamentUi.Line(body.Node, "TxtRank", "", 46, Theme.Gold, TextAnchor.MiddleLeft, true);
        // The insets 40 and, for the name, 230 repeat those of the Rank and Player captions in the
        // header; change them together or the columns drift apart.
        c.TxtRank.Node.Stretch(40, 0, 1040, 0);
        c.TxtNameAndEntry = TournamentUi.Line(body.Node, "TxtNameAndEntry", "", 42, Theme.Text, TextAnchor.MiddleLeft, true);
        c.TxtNameAndEntry.Node.Stretch(230, 10, 330, 60);
        c.TxtWonAmt = TournamentUi.Line(body.Node, "TxtWonAmt", "", 36, Theme.Gold, TextAnchor.MiddleLeft);
        // The body is 134 high, 150 less 8 above and below. The name line runs from 10 to 74 and
        // the amount from 74 to 126, so the two meet without overlapping.
        c.TxtWonAmt.Node.Stretch(230, 74, 330, 8);
        c.TxtScore = TournamentUi.Line(body.Node, "TxtScore", "", 48, Theme.Text, TextAnchor.MiddleRight, true);
        c.TxtScore.Node.Stretch(940, 0, 40, 0);
        return row;
    }

    /// <summary>
    /// Sets every part of the row on each call, the visibility and layout included, since a reused
    /// row still carries the state of the record it showed before.
    /// </summary>
    public void SetData(TournamentLeaderboardDataModel data, bool isCompleted)
    {
        TxtRank.Text = string.Format(CultureInfo.InvariantCulture, "#{0}", data.Rank);
        TxtNameAndEntry.Text = string.Format(CultureInfo.InvariantCulture, "{0} - Entry {1}", data.PlayerName, data.Entry);
        TxtWonAmt.Text = "Won - " + TournamentUi.Money(data.WinAmt);
        // Winnings show only for a completed tournament; the text is filled either way.
        TxtWonAmt.Node.SetActive(isCompleted);
        // Without the amount line the name sits in the middle of the row.
        TxtNameAndEntry.Node.Stretch(230, isCompleted ? 10 : 0, 330, isCompleted ? 60 : 0);
        TxtScore.Text = string.Format(CultureInfo.InvariantCulture, "{0}", data.Score);
        ItemBody.SpriteName = data.IsTop ? SelfSprite : OthersSprite;
    }
}
