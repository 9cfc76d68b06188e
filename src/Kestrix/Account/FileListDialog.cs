/*
 * Lets the user walk through folders and choose a picture inside the app. Show stores the callback
 * and opens the start folder; Open clears the rows and builds a new one for each entry. A click on
 * a folder row or on Up leads back into Open, while a click on a picture hides the dialog and
 * passes its path to the callback. Closing the dialog calls nothing.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Account;

/// <summary>
/// The app's own file list, for desktops without a file chooser: folders and pictures of one folder at a time,
/// hidden entries left out, a bounded number of rows.
/// </summary>
public sealed class FileListDialog : Component
{
    /// <summary>
    /// Compared with the lower-cased extension, so entries here must be in lower case and include
    /// the dot.
    /// </summary>
    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    /// <summary>Rows shown at most; a folder with more says so.</summary>
    public const int MaxEntries = 200;
    /// <summary>
    /// Distance from one row's top to the next; the button itself is 16 lower, which leaves the
    /// gap.
    /// </summary>
    public const float RowHeight = 120;

    public Node MainPanel = null!;
    public Label TxtTitle = null!, TxtPath = null!, TxtNote = null!;
    public Button BtnUp = null!, BtnClose = null!;
    public Node Content = null!;
    public string Folder { get; private set; } = "";
    /// <summary>Where the list opens; the user's Pictures folder, else the home folder.</summary>
    public Func<string> StartFolder = DefaultStart;
    public readonly List<(string Path, bool IsFolder, Button Row)> Entries = [];
    private Action<string>? _picked;

    public static string DefaultStart()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Path.Combine(home, "Pictures");
        // The home path can be empty on an account without one; the temporary folder then serves
        // as the last resort.
        return Directory.Exists(pictures) ? pictures : home.Length > 0 ? home : Path.GetTempPath();
    }

    public static FileListDialog Create(Node parent)
    {
        var root = parent.AddChild(new Node("FileListDialog")).Stretch();
        // Inactive until Show, so the buttons exist by the time Subscribe binds them.
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(1300, 2100);
        var c = root.AddComponent<FileListDialog>();
        c.MainPanel = panel;
        c.TxtTitle = Ui.Text(panel, "TxtTitle", AddImage.Title, 66, Theme.Gold, bold: true);
        c.TxtTitle.Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 100);
        c.BtnClose = Ui.IconButton(panel, "BtnClose", Theme.SpriteClose, 100);
        c.BtnClose.Node.Anchor(1f, 0f).At(-40, 40);
        c.BtnUp = Ui.Button(panel, "BtnUp", "Up", Theme.PanelLight, 200, 100, 40);
        c.BtnUp.Node.Anchor(0, 0).At(60, 200);
        c.TxtPath = AccountUi.Line(panel, "TxtPath", "", 130, 215, 900, 36, Theme.TextDim);
        c.TxtNote = AccountUi.Line(panel, "TxtNote", "PNG and JPEG pictures", 0, 1990, 1100, 34, Theme.TextDim, TextAnchor.MiddleCenter);
        var view = panel.AddChild(new Node("Scroll")).Stretch(60, 300, 60, 160);
        view.ClipChildren = true;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        c.Content = scroll.Content;
        return c;
    }

    public void Show(string title, Action<string> picked)
    {
        // Replaces the callback of an earlier showing, so only the latest caller hears of the
        // pick.
        _picked = picked;
        TxtTitle.Text = title;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        // Asked again at each showing: the list opens at the start folder and not where the user
        // left it.
        Open(StartFolder());
    }

    public void Hide() => Node.SetActive(false);

    protected override void Subscribe()
    {
        this.Bind(BtnUp, OnUp);
        this.Bind(BtnClose, OnCloseClick);
        this.CloseOnBackKey(Hide);
    }

    private void OnCloseClick() { this.PlayClick(); Hide(); }

    private void OnUp()
    {
        this.PlayClick();
        // At the root of a drive or file system there is no parent, and the list stays as it is.
        if (Directory.GetParent(Folder) is { } up) Open(up.FullName);
    }

    /// <summary>
    /// Goes by the name alone and only filters the list; the content is checked when AddImage reads
    /// the file.
    /// </summary>
    public static bool IsPicture(string path) => PictureExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Lists a folder: its folders, then its pictures, by name.</summary>
    public void Open(string folder)
    {
        // The old rows go before the folder is read, so one that cannot be read shows an empty
        // list under its own path, with Up still usable.
        foreach (var e in Entries) e.Row.Node.Destroy();
        Entries.Clear();
        Folder = Path.GetFullPath(folder);
        TxtPath.Text = Folder;
        BtnUp.Interactable = Directory.GetParent(Folder) != null;
        List<(string, bool)> items;
        try
        {
            var dir = new DirectoryInfo(Folder);
            // Everything is sorted before the cut, and folders count towards the limit: 150
            // folders and 100 pictures show all the folders and the first 50 pictures. One entry
            // beyond the limit is kept to tell that there are more. The list is built inside the
            // try because the folder is only read as it is enumerated.
            items = dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase)
                .Select(d => (d.FullName, true))
                .Concat(dir.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && IsPicture(f.Name)).OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase)
                    .Select(f => (f.FullName, false)))
                .Take(MaxEntries + 1).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            TxtNote.Text = "This folder cannot be read.";
            // Without this the scroll area would keep the height of the folder shown before.
            Content.SetHeight(0);
            return;
        }
        TxtNote.Text = items.Count > MaxEntries ? $"Only the first {MaxEntries} entries are listed." : items.Count == 0 ? "No pictures or folders here." : "PNG and JPEG pictures";
        float y = 0;
        foreach (var (path, isFolder) in items.Take(MaxEntries))
        {
            // The current count serves as the row's index, which keeps node names distinct within
            // a folder.
            var row = Ui.Button(Content, "Entry" + Entries.Count, (isFolder ? "[ ] " : "") + Path.GetFileName(path), isFolder ? Theme.PanelLight : Theme.Panel, 1160, RowHeight - 16, 40);
            row.Node.Anchor(0.5f, 0).At(0, y);
            if (row.Node.Find("Text")?.GetComponent<Label>() is { } label) label.Alignment = TextAnchor.MiddleLeft;
            var p = path;
            var folderEntry = isFolder;
            row.OnClick += () => OnEntry(p, folderEntry);
            Entries.Add((path, isFolder, row));
            y += RowHeight;
        }
        Content.SetHeight(y);
    }

    private void OnEntry(string path, bool isFolder)
    {
        this.PlayClick();
        if (isFolder)
        {
            // This destroys the row whose click is being handled, so nothing after it may use that
            // row.
            Open(path);
            return;
        }
        // Hidden before the callback runs, so a callback that shows the dialog again is not
        // undone.
        Hide();
        _picked?.Invoke(path);
    }
}
