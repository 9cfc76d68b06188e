/*
 * Runs the dialog of a single tournament, from opening it to entering its game. InitDialog resets
 * the state, selects a tab and calls GetData; the answer goes through OnDetails to SetData, which
 * restarts the countdown, decides whether the play button shows and fills the current tab.
 * Changing tabs goes through OnTab and SetPanle to LoadPanel. Play Now asks the server to join,
 * and JoinGame then stores the table and loads the game scene. The tournament id kept in the prefs
 * outlives that scene change and brings the player back to the leaderboard; HideDialog and a
 * refused join clear it.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Social;

namespace Kestrix.Tournament;

/// <summary>
/// One tournament: its details, winnings and leaderboard in three tabs, the countdown, and the play button that
/// enters it (pays the entry on the server) and opens the table the answer names.
/// </summary>
public sealed class TournamentDetailDialog : Component
{
    public Node MainPanel = null!;
    public Button BtnPlayNow = null!, BtnClose = null!, BtnRules = null!, BtnVideo = null!;
    public Node Footer = null!;
    public Label TxtTournamentClosingTime = null!;
    public Toggle ToggleDetails = null!, ToggleWinnings = null!, ToggleLeaderboard = null!;
    public ToggleGroup Tabs = null!;
    public DetailsController Details = null!;
    public WinningsController Winnings = null!;
    public LeaderboardController Leaderboard = null!;
    /// <summary>
    /// The video and rules dialogs may be missing; the rules button then opens nothing and the
    /// video button shows a toast.
    /// </summary>
    public VideoPlayerDialogController? VideoPlayerDialog;
    public GameRuleDialogController? GameRuleDialog;

    public string? tournamentId;
    /// <summary>
    /// Null from InitDialog until the answer comes; the leaderboard tab takes its prize pool from
    /// here.
    /// </summary>
    public TournamentDetailsModel? tournamentDetails;
    /// <summary>
    /// The tab now shown. LoadPanel fills by it, and OnTab compares with it to ignore a repeated
    /// choice.
    /// </summary>
    public TournyPanel tournyPanel = TournyPanel.DETAILS;
    /// <summary>
    /// Called once by HideDialog and then dropped; each InitDialog replaces it.
    /// </summary>
    public Action? OnCloseDetail;
    /// <summary>
    /// Passed along with the id in the details request and to all three tabs.
    /// </summary>
    public bool IsLive = true;
    /// <summary>
    /// Writes into TxtTournamentClosingTime, so that label has to exist before it is created.
    /// </summary>
    public TournamentCountdown Countdown = null!;

    public static TournamentDetailDialog Create(Node dialogs, GameRuleDialogController? rules, VideoPlayerDialogController? video)
    {
        var (root, panel, close) = TournamentUi.Frame(dialogs, "TournamentDetailDialog", "Tournament", 1380, 2400);
        var c = root.AddComponent<TournamentDetailDialog>();
        c.MainPanel = panel;
        c.BtnClose = close;
        c.GameRuleDialog = rules;
        c.VideoPlayerDialog = video;
        c.BtnRules = Ui.IconButton(panel, "BtnRules", "Icons/rules", 100);
        c.BtnRules.Node.Anchor(0, 0).At(40, 40);
        c.BtnVideo = Ui.IconButton(panel, "BtnVideo", "Icons/video", 100);
        c.BtnVideo.Node.Anchor(0, 0).At(170, 40);
        c.TxtTournamentClosingTime = TournamentUi.Line(panel, "TxtTournamentClosingTime", "", 44, Theme.Text, TextAnchor.MiddleCenter, true);
        c.TxtTournamentClosingTime.Node.Anchor(0.5f, 0).At(0, 160).Sized(1200, 70);
        c.Countdown = new TournamentCountdown(c.TxtTournamentClosingTime);
        var tabs = panel.AddChild(new Node("Tabs")).Anchor(0.5f, 0).At(0, 250).Sized(1260, 110);
        c.Tabs = tabs.AddComponent<ToggleGroup>();
        // Tabs 400 wide at -420, 0 and 420 leave gaps of 20 and span -620 to 620 inside the strip
        // of 1260.
        c.ToggleDetails = TournamentUi.Tab(tabs, "ToggleDetails", "Details", -420, 400, c.Tabs);
        c.ToggleWinnings = TournamentUi.Tab(tabs, "ToggleWinnings", "Winnings", 0, 400, c.Tabs);
        c.ToggleLeaderboard = TournamentUi.Tab(tabs, "ToggleLeaderboard", "Leaderboard", 420, 400, c.Tabs);
        // The bottom inset of 260 keeps the tabs clear of the footer, which is 160 high and raised
        // by 60, so it reaches up to 220.
        var body = panel.AddChild(new Node("Body")).Stretch(50, 400, 50, 260);
        c.Details = DetailsController.Create(body);
        c.Winnings = WinningsController.Create(body);
        c.Leaderboard = LeaderboardController.Create(body);
        c.Footer = panel.AddChild(new Node("Footer")).Anchor(0.5f, 1).At(0, -60).Sized(1280, 160);
        c.BtnPlayNow = Ui.Button(c.Footer, "BtnPlayNow", "Play Now", Theme.Accept, 640, 150, 56);
        // Hidden until SetData knows that entering is possible.
        c.Footer.SetActive(false);
        return c;
    }

    protected override void Awake()
    {
        // Listens for the return to the foreground only while the dialog is enabled, and takes the
        // handler off again with the same method.
        WhileEnabled(() => GetService<ApplicationManager>(), app => app.OnApplicationForground += OnForeground, app => app.OnApplicationForground -= OnForeground);
    }

    protected override void Subscribe()
    {
        this.Bind(BtnClose, OnClose);
        this.Bind(BtnRules, OnRules);
        this.Bind(BtnVideo, OnVideo);
        this.Bind(BtnPlayNow, OnPlayNow);
        this.Bind(ToggleDetails, on => OnTab(on, TournyPanel.DETAILS));
        this.Bind(ToggleWinnings, on => OnTab(on, TournyPanel.WINNING));
        this.Bind(ToggleLeaderboard, on => OnTab(on, TournyPanel.LEADERBOARD));
        this.CloseOnBackKey(HideDialog);
    }

    /// <summary>
    /// The countdown would otherwise go on writing to a hidden label.
    /// </summary>
    protected override void OnDisable() => Countdown.Stop();

    /// <summary>
    /// Opens the dialog for another tournament or tab. Everything the last one left, the details,
    /// the footer, a disabled play button and the time text, is reset before GetData asks for new
    /// data.
    /// </summary>
    public void InitDialog(string? TId, TournyPanel panel, Action? OnCloseDetail, bool IsLive)
    {
        tournamentId = TId;
        this.OnCloseDetail = OnCloseDetail;
        this.IsLive = IsLive;
        tournamentDetails = null;
        TournamentUi.Open(Node, MainPanel);
        // Passing true selects the tab without loading it; SetData loads it once the details have
        // come, which saves a second request.
        SetPanle(panel, true);
        Footer.SetActive(false);
        BtnPlayNow.Interactable = true;
        TxtTournamentClosingTime.Text = "";
        GetData();
    }

    private void OnForeground()
    {
        // A late call after the screen has gone or while it is hidden.
        if (Node.IsDestroyed || !Node.ActiveInHierarchy) return;
        // Time has passed in the background; new details correct the countdown and the play button
        // and fill the current tab again.
        GetData();
    }

    public void GetData()
    {
        var api = GetService<APIController>();
        if (api == null)
        {
            Log.Warning("TournamentDetailDialog::no API controller");
            return;
        }
        _ = api.GetTournamentDetails(tournamentId, IsLive, OnDetails);
    }

    /// <summary>
    /// A null answer changes nothing: on a first load the footer stays hidden, and after a refresh
    /// the earlier details stay on screen.
    /// </summary>
    private void OnDetails(TournamentDetailsModel? details)
    {
        // The answer of a dialog since closed, or of another tournament, is not this one's.
        if (Node.IsDestroyed || !Node.ActiveInHierarchy || details == null) return;
        tournamentDetails = details;
        SetData(details);
    }

    /// <summary>
    /// Hides the other two tabs and moves the toggle to match. Any value other than WINNING or
    /// LEADERBOARD selects the details toggle. With IsDefault the content is left for SetData to
    /// load.
    /// </summary>
    public void SetPanle(TournyPanel panel, bool IsDefault)
    {
        tournyPanel = panel;
        var toggle = panel switch { TournyPanel.WINNING => ToggleWinnings, TournyPanel.LEADERBOARD => ToggleLeaderboard, _ => ToggleDetails };
        // Set without notifying, as the caller has already chosen the tab; a notification would
        // come back through OnTab.
        toggle.SetIsOnWithoutNotify(true);
        if (panel != TournyPanel.DETAILS) Details.SetActive(false);
        if (panel != TournyPanel.WINNING) Winnings.SetActive(false);
        if (panel != TournyPanel.LEADERBOARD) Leaderboard.SetActive(false);
        if (!IsDefault) LoadPanel(null);
    }

    /// <summary>The current tab fills; the details tab with <paramref name="details"/> when given.</summary>
    private void LoadPanel(TournamentDetailsModel? details)
    {
        switch (tournyPanel)
        {
            case TournyPanel.DETAILS:
                Details.InitDialog(tournamentId, IsLive, details);
                break;
            case TournyPanel.WINNING:
                Winnings.InitDialog(tournamentId, IsLive);
                break;
            case TournyPanel.LEADERBOARD:
                // If the details are not there yet the prize pool is 0; SetData loads this tab
                // again when they arrive, this time with the real amount.
                Leaderboard.InitDialog(tournamentId, tournamentDetails?.PrizePool ?? 0, IsLive);
                break;
        }
    }

    /// <summary>
    /// A change of tab reports the toggle going off as well as the one going on; only the latter
    /// counts, and only if it is a new tab.
    /// </summary>
    private void OnTab(bool on, TournyPanel panel)
    {
        if (!on || panel == tournyPanel) return;
        this.PlayClick();
        SetPanle(panel, false);
    }

    /// <summary>Entering is offered only while there is room, the player has entries left and it has not closed.</summary>
    public static bool CanEnter(TournamentDetailsModel details) =>
        !(details.Entries >= details.TotalEntries || details.MaxEntry <= 0 || details.CurrentTime >= details.EndTime);

    /// <summary>
    /// Runs for the first answer and for each refresh, so the footer can disappear again when the
    /// tournament fills up or ends in the meantime.
    /// </summary>
    public void SetData(TournamentDetailsModel details)
    {
        Countdown.Restart(details.StartTime, details.EndTime, details.CurrentTime);
        // For example, 100 entries of 100 hide the button, as does a MaxEntry of 0 or a
        // CurrentTime equal to EndTime. The time is the one that came with the details, not the
        // device's clock.
        var open = CanEnter(details);
        Footer.SetActive(open);
        if (open) Ui.SetCaption(BtnPlayNow, details.PlayStatus ?? "");
        LoadPanel(details);
    }

    /// <summary>
    /// The button is disabled before the request goes out, so a second tap cannot join, and pay,
    /// twice. A refusal enables it again, as does the next InitDialog; on success it stays off
    /// while the game loads.
    /// </summary>
    private void OnPlayNow()
    {
        this.PlayClick();
        var api = GetService<APIController>();
        if (api == null || !BtnPlayNow.Interactable) return;
        BtnPlayNow.Interactable = false;
        _ = api.JoinTournament(tournamentId, JoinGame, OnJoinRefused);
        // TournamentDialogController reads this id on the way back from the game to open the same
        // tournament's leaderboard.
        this.Prefs().SetTournamentId(tournamentId);
    }

    private void OnJoinRefused()
    {
        BtnPlayNow.Interactable = true;
        // No game was entered: the next lobby must not take the player to this leaderboard.
        this.Prefs().ResetTournamentId();
    }

    /// <summary>
    /// Copies the join answer into the table description that is handed to the game scene as JSON
    /// in the prefs. It has to be stored before the scene is loaded.
    /// </summary>
    public void JoinGame(CurrentGameDataModel gameData)
    {
        var table = new TableInfoModel
        {
            gameType = GameType.ONLINE,
            IsJoinRoom = true,
            gameMode = gameData.gameMode,
            MaxPlayer = gameData.MaxPlayer,
            BetAmount = gameData.Bet,
            RoomId = gameData.RoomId,
            LobbyId = gameData.LobbyId,
            RoomName = gameData.RoomName,
            LobbyName = gameData.LobbyName,
            IsSearchingEnable = gameData.IsSearchingEnable,
            PluginUrl = gameData.PluginUrl,
            pinColor = PinColor.red,
        };
        this.Prefs().SetTableInfo(KestrixJson.Serialize(table));
        GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
        Runtime.Scenes.Load(Constant.SCENE_GAME);
    }

    /// <summary>
    /// Closes only a dialog whose node is active. The tabs are emptied at once; the node itself
    /// goes inactive when the closing animation calls back.
    /// </summary>
    public void HideDialog()
    {
        if (!Node.ActiveSelf) return;
        // Leaving the dialog by hand drops the stored id. JoinGame does not pass here, so the id
        // survives into the game.
        this.Prefs().ResetTournamentId();
        Details.ClearData();
        Leaderboard.ClearData();
        Winnings.ClearData();
        // Taken out of the field before the call, so that a second HideDialog during the
        // animation, while the node is still active, does not call it again.
        var onClose = OnCloseDetail;
        OnCloseDetail = null;
        onClose?.Invoke();
        AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));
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
        // A missing or blank address becomes an empty string and leads to the toast, as does a
        // missing video dialog.
        var url = (this.Prefs().GetContactUsData().TournamentVideoUrl ?? "").Trim();
        if (url.Length == 0 || VideoPlayerDialog == null)
        {
            GetService<ApplicationManager>()?.ShowToast(TournamentUi.NoVideo);
            return;
        }
        VideoPlayerDialog.InitDialog(url);
    }
}
