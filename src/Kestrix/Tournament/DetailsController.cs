/*
 * Fills a tournament's details tab with seven labelled values and a scrolling list of notes.
 * Create builds the rows once, and InitDialog shows the tab and fills it from a model it is given
 * or from one it requests through APIController. Both ways end in SetData, which rewrites the
 * values and rebuilds the notes. GoList holds the note rows now on show, so that SetData and
 * ClearData can remove them.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Tournament;

/// <summary>The details tab: id, start and close, prizes, fee, size, and the tournament's notes.</summary>
public sealed class DetailsController : Component
{
    public const string Loading = "Loading...";
    public const string NoNotes = "No notes for this tournament";
    public const float NoteHeight = 110;

    public Label TxtTournamentId = null!, TxtTournamentStarts = null!, TxtTournamentCloses = null!, TxtPrizePool = null!,
        TxtFirstPrize = null!, TxtFeePerEntry = null!, TxtTotalEntries = null!;
    public Node Content = null!;
    public Label txtNoDataFound = null!;
    public readonly List<ItemNote> GoList = [];

    public static DetailsController Create(Node parent)
    {
        var node = parent.AddChild(new Node("Details")).Stretch();
        node.SetActive(false);
        var c = node.AddComponent<DetailsController>();
        // The order matters: the tuple assignment after the loop ties each label field to its row
        // by position, so a new or moved caption needs the same change there.
        var rows = new[] { "Tournament ID", "Starts", "Closes", "Prize Pool", "First Prize", "Fee per Entry", "Total Entries" };
        var values = new Label[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Ui.Panel(node, "Row" + i.ToString(CultureInfo.InvariantCulture), Color.White, "UI/panel_inner");
            row.RaycastTarget = false;
            // Rows start 118 apart and are 104 high, which leaves a gap of 14; the last of the
            // seven begins at 708.
            row.Node.Anchor(0.5f, 0).At(0, i * 118).Sized(1240, 104);
            var name = TournamentUi.Line(row.Node, "TxtName", rows[i], 40, Theme.TextDim, TextAnchor.MiddleLeft);
            name.Node.Stretch(40, 0, 700, 0);
            values[i] = TournamentUi.Line(row.Node, "TxtValue", Loading, 42, Theme.Text, TextAnchor.MiddleRight, true);
            values[i].Node.Stretch(520, 0, 40, 0);
        }
        (c.TxtTournamentId, c.TxtTournamentStarts, c.TxtTournamentCloses, c.TxtPrizePool, c.TxtFirstPrize, c.TxtFeePerEntry, c.TxtTotalEntries) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6]);
        // The id starts blank instead of showing the loading text, and ClearData leaves it alone
        // as well.
        c.TxtTournamentId.Text = "";
        var notes = TournamentUi.Line(node, "TxtNotes", "Notes", 46, Theme.Gold, TextAnchor.MiddleLeft, true);
        // The 7 is the number of rows above, written out here and in the next offset, so both must
        // follow a change to the row list. The heading starts at 836 and ends at 916; the notes
        // begin at 926.
        notes.Node.Anchor(0.5f, 0).At(0, 7 * 118 + 10).Sized(1240, 80);
        var area = node.AddChild(new Node("NotesArea")).Stretch(0, 7 * 118 + 100, 0, 0);
        c.Content = TournamentUi.Scroll(area, "Scroll", 0, 0, 0, 0);
        c.txtNoDataFound = TournamentUi.NoData(area, NoNotes, 40);
        return c;
    }

    public void SetActive(bool flag) => Node.SetActive(flag);

    public void InitDialog(string? tID, bool IsLive, TournamentDetailsModel? details)
    {
        SetActive(true);
        // Details already at hand are shown at once and no request is made.
        if (details != null)
        {
            SetData(details);
            return;
        }
        var api = GetService<APIController>();
        if (api == null)
        {
            Log.Warning("DetailsController::no API controller");
            return;
        }
        _ = api.GetTournamentDetails(tID, IsLive, d =>
        {
            // The answer can arrive after the tab has been destroyed, when its labels must not be
            // touched. A null answer leaves the texts as they were.
            if (d != null && !Node.IsDestroyed) SetData(d);
        });
    }

    public void SetData(TournamentDetailsModel details)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Entry Fee: {0}  End Time :{1}  CurrentTime : {2}", details.EntryFee, details.EndTime, details.CurrentTime));
        // Must come before the new rows are added: they are named by GoList.Count and placed from
        // y = 0, so old rows would lie under them.
        RemoveNotes();
        TxtTournamentId.Text = details.TId ?? "";
        TxtTournamentStarts.Text = TournamentUi.Date(details.StartTime);
        TxtTournamentCloses.Text = TournamentUi.Date(details.EndTime);
        TxtPrizePool.Text = TournamentUi.Money(details.PrizePool);
        TxtFirstPrize.Text = TournamentUi.Money(details.Prize);
        TxtFeePerEntry.Text = TournamentUi.Money(details.EntryFee);
        TxtTotalEntries.Text = details.TotalEntries.ToString(CultureInfo.InvariantCulture);
        // Missing notes count as an empty list, which brings up the "no notes" text below.
        var notes = details.Notes ?? [];
        float y = 0;
        foreach (var note in notes)
        {
            GoList.Add(ItemNote.Create(Content, GoList.Count, y, "#" + note));
            y += NoteHeight;
        }
        // The scrolled content is made exactly as tall as its rows: three notes sit at 0, 110 and
        // 220 and give a height of 330.
        Content.SetHeight(y);
        txtNoDataFound.Node.SetActive(notes.Count == 0);
    }

    public void ClearData()
    {
        foreach (var label in new[] { TxtTournamentStarts, TxtTournamentCloses, TxtPrizePool, TxtFirstPrize, TxtFeePerEntry, TxtTotalEntries })
            label.Text = Loading;
        // Hidden while loading, since it is not yet known whether there are notes; SetData decides
        // that.
        txtNoDataFound.Node.SetActive(false);
        RemoveNotes();
    }

    private void RemoveNotes()
    {
        // Rows whose node is already destroyed are skipped, then the list is emptied so that
        // numbering starts again at zero.
        foreach (var row in GoList)
            if (!row.Node.IsDestroyed) row.Node.Destroy();
        GoList.Clear();
    }
}

/// <summary>One note of a tournament.</summary>
public sealed class ItemNote : Component
{
    public Label TxtNote = null!;

    public static ItemNote Create(Node content, int index, float y, string text)
    {
        var node = content.AddChild(new Node("ItemNote" + index.ToString(CultureInfo.InvariantCulture)));
        // Uses the same height that SetData steps by, so neighbouring notes meet without
        // overlapping.
        node.Anchor(0.5f, 0).At(0, y).Sized(1240, DetailsController.NoteHeight);
        var c = node.AddComponent<ItemNote>();
        c.TxtNote = TournamentUi.Line(node, "TxtNote", text, 40, Theme.Text, TextAnchor.MiddleLeft, wrap: true);
        c.TxtNote.Node.Stretch(20, 4, 20, 4);
        return c;
    }
}
