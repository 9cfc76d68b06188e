/*
 * Holds the tournament screen with its live and completed tabs and the detail dialog that both
 * open. Create builds the detail dialog first and hands it to the two lists. InitDialog starts on
 * the live tab and, after a tournament game, opens the detail dialog on the leaderboard as well.
 * SetPanel is the one place that switches tabs: it hides one list and starts the other, which then
 * asks for its own data. Closing raises the Closed event for whoever opened the screen.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Protocol;
using Kestrix.Social;

namespace Kestrix.Tournament;

/// <summary>The tournaments: the live ones and the player's completed ones, in two tabs; the rules and the video.</summary>
public sealed class TournamentDialogController : Component
{
    public Node MainPanel = null!;
    public Button BtnClose = null!, BtnRules = null!, BtnVideo = null!;
    public Toggle ToggleLive = null!, ToggleCompleted = null!;
    public ToggleGroup Tabs = null!;
    public TournamentLiveDataController TournamentLiveData = null!;
    public TournamentCompletedDataController TournamentCompletedData = null!;
    /// <summary>
    /// The video and rules dialogs are optional; calls to them are skipped when they are missing.
    /// </summary>
    public VideoPlayerDialogController? VideoPlayerDialog;
    public GameRuleDialogController? GameRuleDialog;
    public TournamentDetailDialog TournamentDetail = null!;
    /// <summary>
    /// The tab now shown; OnTab compares with it to ignore a repeated choice.
    /// </summary>
    public TournyMode tournyMode = TournyMode.LIVE;

    /// <summary>A new player is shown the tournament video once on opening; nothing in the app sets it yet.</summary>
    public bool IsNewUserTournament;

    /// <summary>The dialog and the detail dialog it opens, on <paramref name="dialogs"/>.</summary>
    public static TournamentDialogController Create(Node dialogs, GameRuleDialogController? rules, VideoPlayerDialogController? video)
    {
        var (root, panel, close) = TournamentUi.Frame(dialogs, "TournamentDialog", "Tournaments", 1380, 2300);
        var c = root.AddComponent<TournamentDialogController>();
        c.MainPanel = panel;
        c.BtnClose = close;
        c.GameRuleDialog = rules;
        c.VideoPlayerDialog = video;
        c.BtnRules = Ui.IconButton(panel, "BtnRules", "Icons/rules", 100);
        c.BtnRules.Node.Anchor(0, 0).At(40, 40);
        c.BtnVideo = Ui.IconButton(panel, "BtnVideo", "Icons/video", 100);
        c.BtnVideo.Node.Anchor(0, 0).At(170, 40);
        var tabs = panel.AddChild(new Node("Tabs")).Anchor(0.5f, 0).At(0, 180).Sized(1000, 110);
        c.Tabs = tabs.AddComponent<ToggleGroup>();
        // Tabs 460 wide at -250 and 250 leave a gap of 40 between them.
        c.ToggleLive = TournamentUi.Tab(tabs, "ToggleLive", "Live", -250, 460, c.Tabs);
        c.ToggleCompleted = TournamentUi.Tab(tabs, "ToggleCompleted", "Completed", 250, 460, c.Tabs);
        var body = panel.AddChild(new Node("Body")).Stretch(50, 330, 50, 60);
        // Has to come before the two lists, as both take it in their Create.
        c.TournamentDetail = TournamentDetailDialog.Create(dialogs, rules, video);
        c.TournamentLiveData = TournamentLiveDataController.Create(body, c.TournamentDetail);
        c.TournamentCompletedData = TournamentCompletedDataController.Create(body, c.TournamentDetail);
        return c;
    }

    protected override void Subscribe()
    {
        this.Bind(BtnClose, OnClose);
        this.Bind(BtnRules, OnRules);
        this.Bind(BtnVideo, OnVideo);
        this.Bind(ToggleLive, on => OnTab(on, TournyMode.LIVE));
        this.Bind(ToggleCompleted, on => OnTab(on, TournyMode.COMPLETED));
        this.CloseOnBackKey(HideDialog);
    }

    /// <summary>
    /// Starts on the live tab whichever was open last. TId only tells whether to go on to a
    /// leaderboard; the id opened there is read from the prefs, where the detail dialog stored it
    /// at Play Now. That dialog gets no close callback here.
    /// </summary>
    public void InitDialog(string? TId)
    {
        TournamentUi.Open(Node, MainPanel);
        tournyMode = TournyMode.LIVE;
        SetPanel(TournyMode.LIVE, true);
        // Back from a tournament game: the player lands on that tournament's leaderboard.
        if (!string.IsNullOrEmpty(TId))
            TournamentDetail.InitDialog(this.Prefs().GetTournamentId(), TournyPanel.LEADERBOARD, null, true);
        if (IsNewUserTournament)
        {
            // Lowered before the video opens, so that one setting of the flag shows it once.
            IsNewUserTournament = false;
            VideoPlayerDialog?.InitDialog(this.Prefs().GetContactUsData().TournamentVideoUrl);
        }
    }

    /// <summary>
    /// Each branch hides the other list before starting its own. The toggle is set without
    /// notifying, so that OnTab does not run for a change made in code.
    /// </summary>
    public void SetPanel(TournyMode mode, bool IsDefault)
    {
        tournyMode = mode;
        if (mode == TournyMode.COMPLETED)
        {
            ToggleCompleted.SetIsOnWithoutNotify(true);
            // Disabling the live list also stops its polling and destroys its rows; InitDialog on
            // that list starts both again.
            TournamentLiveData.SetActive(false);
            // Shows the node itself and asks the server anew, so going back to this tab always
            // refreshes it.
            TournamentCompletedData.InitDataList();
        }
        else
        {
            ToggleLive.SetIsOnWithoutNotify(true);
            TournamentCompletedData.SetActive(false);
            TournamentLiveData.InitDialog();
        }
    }

    private void OnTab(bool on, TournyMode mode)
    {
        // The toggle that goes off reports too; only a toggle going on for another tab switches
        // the panel.
        if (!on || mode == tournyMode) return;
        this.PlayClick();
        SetPanel(mode, false);
    }

    /// <summary>The dialog has been closed; entries and prizes may have changed the wallet meanwhile.</summary>
    public event Action? Closed;

    /// <summary>
    /// Does nothing when the node is already inactive, so a back key pressed later neither animates
    /// nor raises Closed.
    /// </summary>
    public void HideDialog()
    {
        if (!Node.ActiveSelf) return;
        AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));
        // Raised right after the animation is started, not from its callback, so a handler may
        // still find the node active.
        Closed?.Invoke();
    }

    private void OnClose()
    {
        this.PlayClick();
        HideDialog();
    }

    private void OnRules()
    {
        this.PlayClick();
        GameRuleDialog?.InitDialog(GameMode.TOURNAMENT);
    }

    private void OnVideo()
    {
        this.PlayClick();
        // A missing or blank address becomes an empty string, for which a toast is shown instead
        // of a page.
        var url = (this.Prefs().GetContactUsData().TournamentVideoUrl ?? "").Trim();
        if (url.Length == 0) GetService<ApplicationManager>()?.ShowToast(TournamentUi.NoVideo);
        else GetService<Social.BrowserController>()?.LoadPage(url, Social.VideoPlayerDialogController.VideoTitle);
    }
}
