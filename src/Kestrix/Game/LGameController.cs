using Kestrix.Rules;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.Input;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Game;

/// <summary>A search-panel slot of an online table.</summary>
public sealed class SearchingIndex
{
    public int Index;
    public string UserId = "";
    public bool IsActive;
}

/// <summary>
/// The single owner of a table: board, home areas, seats, pawns, dice and the table's dialogs. The rules of its
/// game run elsewhere (the device's own engine offline, the game server online); this part sets the table up.
/// </summary>
public sealed partial class LGameController : LBaseGameController, ITableOperations
{
    public LGameController() => Dispatch = new TableDispatch(this);

    public UserProfileModel? UserProfile;
    public RoomInfo? CurrentRoomInfo;
    public List<SearchingIndex> searchingIndices = [new() { Index = 1 }, new() { Index = 2 }, new() { Index = 3 }];
    public List<PinColor> BoardColorIndexList = [];
    public bool IsTokenSet;
    public bool IsCanReJoinGame;

    // Panels of other kinds of table; hidden on offline tables.
    public Node GameModePanel = null!;
    public EvenOddPanel EvenOddPanel = null!;
    public AutoRollToggle AutoRollToggle = null!;
    public Lobby.SearchingPanelController SearchingPanel = null!;
    public Node MoveLeftPanel = null!;
    public Label TxtMoveLeft = null!;
    public Node SynchronizationLoader = null!;
    public Node GameTimerPanel = null!;
    public Node PrizePanel = null!;
    public Label TxtPrize = null!;
    public Node BoardLayer = null!;
    /// <summary>The table's time; shared with the board, the seats and the dice.</summary>
    public TableTimeline Timeline = new();

    /// <summary>
    /// Runs the table without animations or waits (headless runs): a whole computer game takes one frame. It is
    /// chosen before the table starts; the rules keep their time on the clock it picks.
    /// </summary>
    public bool FullSpeed
    {
        get => Timeline.FullSpeed;
        set => Timeline.FullSpeed = value;
    }

    /// <summary>Raised each time the rules hand out the next turn or end the game.</summary>
    public event Action? TurnChoosing;
    /// <summary>Raised for every roll that reaches the table.</summary>
    public event Action<DiceRollData>? DiceRolled;
    /// <summary>Raised for every move the table starts.</summary>
    public event Action<PawnClickData>? PawnMoving;
    /// <summary>Raised when the result dialog opens.</summary>
    public event Action<List<LWinningDataModel>>? GameEnded;

    public bool IsLocalGame => tableInfo.gameType.IsLocalGame();
    public bool IsOnlineGame => tableInfo.gameType.IsOnlineGame();

    // ---------- becoming active ----------

    // The services subscribed to when enabled: the same ones are left when disabled.
    private ApplicationManager? _foreground;
    private Net.ServerManager? _hub;

    protected override void OnEnable()
    {
        GetService<AudioManager>()?.StopBackgroundSound();
        GetService<AudioManager>()?.Stop(AUDIO.SEARCHING_PLAYER);
        GetService<ApplicationDialogManager>()?.HideDataLoader();

        UserProfile = this.Prefs().GetUserProfile();
        var stored = this.Prefs().GetTableInfo();
        if (stored != null) tableInfo = stored;
        Runtime.AddService(this);
        BtnMenu.Node.SetActive(false);

        GameModePanel.SetActive(tableInfo.gameMode != GameMode.TOURNAMENT && IsOnlineGame);
        tableInfo.Plugin = tableInfo.gameMode switch
        {
            GameMode.CLASSIC or GameMode.QUICK or GameMode.TWOGOTI or GameMode.TURBO => "LudoPlugin",
            GameMode.CLASSICFIXTIME => "LudoPluginTimer",
            GameMode.TOURNAMENT => "LudoTournament",
            _ => tableInfo.Plugin,
        };
        TournyDefaultInit();
        if (tableInfo.gameMode == GameMode.TOURNAMENT) InitGameServer();
        SetBoardAngle(tableInfo.pinColor);
        if (tableInfo.IsSearchingEnable && !IsOnlineGame) Log.Warning($"{Head}::the opponent search belongs to online tables");
        if (tableInfo.IsSearchingEnable && IsOnlineGame) SearchingPanel.InitDialog(tableInfo);
        else SearchingPanel.SetActive = false;
        foreach (var slot in searchingIndices)
        {
            slot.IsActive = false;
            slot.UserId = "";
        }
        if (Events != null) Events.Table = this;

        BtnMenu.OnClick += OnClickMenu;
        BtnRemovePlayer.OnClick += OnClickRemovePlayer;
        MenuDialog.OnLeaveGame = LeaveGame;
        MenuDialog.RulesMode = tableInfo.gameMode;
        EvenOddPanel.OnChoiceChanged += OnEvenOddChoice;
        EvenOddPanel.OnBuyPressed += OnEvenOddBuy;
        AutoRollToggle.Clear();
        AutoRollToggle.OnAutoRollChanged += OnAutoRollChanged;
        _foreground = GetService<ApplicationManager>();
        if (_foreground != null) _foreground.OnApplicationForground += OnApplicationForground;
        _hub = GetService<Net.ServerManager>();
        if (_hub != null) _hub.ConnectionStateChanged += OnHubStateChanged;
        AttachSocial(true);
    }

    protected override void OnDisable()
    {
        Node.Runtime?.RemoveService(this);
        BtnMenu.OnClick -= OnClickMenu;
        BtnRemovePlayer.OnClick -= OnClickRemovePlayer;
        MenuDialog.OnLeaveGame = null;
        EvenOddPanel.OnChoiceChanged -= OnEvenOddChoice;
        EvenOddPanel.OnBuyPressed -= OnEvenOddBuy;
        AutoRollToggle.OnAutoRollChanged -= OnAutoRollChanged;
        if (_foreground != null) _foreground.OnApplicationForground -= OnApplicationForground;
        if (_hub != null) _hub.ConnectionStateChanged -= OnHubStateChanged;
        _foreground = null;
        _hub = null;
        AttachSocial(false);
        _waitCountdown?.Cancel();
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
        _localHost?.Stop();
        Dispatch.Clear();
    }

    protected override void Start()
    {
        if (this.Prefs().GetTableInfo() == null)
        {
            Log.Error($"{Head}::no table is stored; back to the lobby");
            LeavePlayerResponse();
            return;
        }
        StartGame();
    }

    private void OnApplicationForground()
    {
        // An offline table keeps running by itself; only online tables resynchronise.
        Log.Debug($"{Head}::OnApplicationForground");
        if (IsOnlineGame) OnOnlineForeground();
    }

    /// <summary>Turns the board picture so the player's colour sits at home area 0.</summary>
    public void SetBoardAngle(PinColor pinColor)
    {
        BoardTransform.KillTweens();
        BoardTransform.Rotation = BoardGeometry.BoardAngle(pinColor);
    }

    private void OnClickMenu()
    {
        this.PlayClick();
        MenuDialog.Init(tableInfo.gameType);
    }

    private void OnClickRemovePlayer()
    {
        this.PlayClick();
        RemovePlayerDialog.Init(GetPlayers(), seat => Log.Info($"{Head}::no removal is offered for {seat.Name}"));
    }

    // ---------- start ----------

    public PreferenceManager Preferences => this.Prefs();
    public void HideExitGameDialog() => GetService<ApplicationDialogManager>()?.HideExitGameDialog();

    public override void StartGame()
    {
        Log.Debug($"{Head}::::StartGame");
        base.StartGame();
        SetDefaultPlayer();
        SetGameMaxPlayers(4, tableInfo.gameMode);
        SetPlayerPosition([new() { Pos = 0 }, new() { Pos = 1 }, new() { Pos = 2 }, new() { Pos = 3 }]);
        // A tournament table has one seat, its player's.
        if (tableInfo.gameMode == GameMode.TOURNAMENT)
            foreach (var seat in Players.Where(s => s != GamePlayers[0]))
            {
                seat.SetAsDefault();
                seat.SetActive(false);
            }
        BtnChat.Node.SetActive(false);
        EvenOddPanel.Node.SetActive(false);
        AutoRollToggle.SetActive = false;
        YourTurnItem.Hide();
        SynchronizationLoader.SetActive(false);
        SetBoardUI(tableInfo.pinColor, tableInfo.gameType, tableInfo.gameMode);
        IsCanReJoinGame = false;
        SetMoveLeftPanel(tableInfo.gameMode == GameMode.TURBO);
        TxtMoveLeft.Text = "0";
        ResetModePanels();
        if (tableInfo.gameMode != GameMode.TOURNAMENT) InitGameJoin();
    }

    public void InitGameJoin()
    {
        if (IsLocalGame)
        {
            SetTableStructure(tableInfo);
            InitLocalGame();
            return;
        }
        InitOnlineJoin();
    }

    public void SetDefaultPlayer()
    {
        foreach (var seat in Players) seat.SetActive(false);
    }

    public void SetPlayerPosition(List<PlayerPositionModel> list)
    {
        Log.Debug($"{Head}::::SetPlayerPosition");
        foreach (var entry in list)
        {
            if (entry.Pos < 0 || entry.Pos >= GamePlayers.Count) continue;
            GamePlayers[entry.Pos].SetPosition(entry.Pos);
            GamePlayers[entry.Pos].SetActive(true);
        }
        SetPlayersTransformPosition(0, true);
        ResetAllPlayer();
    }

    /// <summary>Seats from <paramref name="DefaultPosition"/> upwards, then the lower ones, take anchors 0, 1, 2 ...</summary>
    public void SetPlayersTransformPosition(int DefaultPosition, bool IsDefaultSetup)
    {
        Log.Debug($"{Head}::SetPlayersTransformPosition::::DefaultPosition:::{DefaultPosition}");
        var ordered = GamePlayers.Where(s => s.Position >= DefaultPosition).OrderBy(s => s.Position)
            .Concat(GamePlayers.Where(s => s.Position < DefaultPosition).OrderBy(s => s.Position)).ToList();
        var duration = IsDefaultSetup ? 0 : Timeline.Duration(0.1);
        for (var k = 0; k < ordered.Count && k < PlayerPositionTransform.Count; k++)
            PlaceSeat(ordered[k], PlayerPositionTransform[k], duration);
    }

    private static void PlaceSeat(LPlayerController seat, LPlayerPositionController anchor, double duration)
    {
        Follow(seat.ProfilePanel, anchor.GetProfilePosition(), duration);
        Follow(seat.DicePanel, anchor.GetDicePanelPosition(), duration);
        Follow(seat.Dice.Node, anchor.GetDicePosition(), duration);
        Follow(seat.ExtraRollEffect, anchor.GetDicePosition(), duration);
        Follow(seat.DiceNumberPanel, anchor.GetDiceNumberPanelPosition(), duration);
        Follow(seat.ReadyPanel, anchor.GetReadyPanelPosition(), duration);
        Follow(seat.SkipTurnPanel, anchor.GetSkipTurnPanelPosition(), duration);
        Follow(seat.TxtTurnCue.Node, anchor.TurnCuePoint, duration);
        if (seat.DiceNumberPanel.GetComponent<Label>() is { } grid)
            grid.Alignment = anchor.GetNumbersAlign() == NumbersAlign.LEFT ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        seat.HandIcon.SetPosition(anchor.IsHandLeft, anchor.GetHandIconPosition(false), anchor.GetHandIconAnimPosition(false), 0, anchor.IsHandLeft);
        seat.TurboHandIcon.SetPosition(anchor.GetIsTurboHandLeft(), anchor.GetHandIconPosition(true), anchor.GetHandIconAnimPosition(true),
            anchor.GetTurboHandAngle(), anchor.GetIsTurboHandLeft());
        seat.chatPanel = seat.chatAlignment = anchor.GetChatPanel();
        seat.SetHomePosition((int)anchor.PositionIndex);
    }

    private static void Follow(Node part, Node point, double duration)
    {
        var follower = part.GetOrAddComponent<PointFollower>();
        follower.Stop();
        follower.Follow(point, duration);
    }

    public void ResetAllPlayer()
    {
        foreach (var seat in GamePlayers) seat.SetAsDefault();
    }

    /// <summary>Colours the home areas from the player's colour and resets their panels.</summary>
    public void SetBoardUI(PinColor defaultColor, GameType gameType, GameMode gameMode)
    {
        BoardColorIndexList = BoardGeometry.GetBoardColorOrder(defaultColor).ToList();
        for (var i = 0; i < homePanels.Count; i++)
        {
            homePanels[i].SetName("");
            homePanels[i].SetHomeColor(BoardColorIndexList[i]);
            homePanels[i].SetTournyImagePanel(false);
        }
        UpdateBoardUI(gameMode);
        foreach (var seat in GamePlayers)
            if (seat.Position >= 0 && seat.Position < BoardColorIndexList.Count) seat.SetPlayerColor(BoardColorIndexList[seat.Position]);
        if (gameMode == GameMode.TOURNAMENT) return;
        var across = gameType == GameType.LOCAL ? 180f : 0f;
        for (var i = 0; i < homePanels.Count; i++) homePanels[i].SetNameRotation(i is 1 or 2 ? across : 0f);
        foreach (var seat in GamePlayers) seat.SetProfileRotation(seat.Position is 1 or 2 ? across : 0f);
    }

    /// <summary>The per-home-area part of <see cref="SetBoardUI"/>, without the colours.</summary>
    public void UpdateBoardUI(GameMode gameMode)
    {
        foreach (var home in homePanels)
        {
            home.HideWinner();
            home.SetTurboPanelState(gameMode is GameMode.TURBO or GameMode.CLASSICFIXTIME);
            home.SetScore(0, false);
            home.SetMover("");
            home.SetTournyPanelState(gameMode == GameMode.TOURNAMENT);
        }
    }

    public void SetTableStructure(TableInfoModel data)
    {
        tableInfo = data;
        if (data.gameMode == GameMode.TOURNAMENT)
        {
            PrizePanel.SetActive(false);
            SetTournyPrizePool(data.WinAmount.ToNumberFormat(true));
        }
        else
        {
            TxtPrize.Text = data.WinAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PrizePanel.SetActive(data.WinAmount > 0);
        }
        var modeText = data.gameMode switch
        {
            GameMode.CLASSIC => "Game Mode: Classic",
            GameMode.QUICK => "Game Mode: 1 Goti",
            GameMode.TWOGOTI => "Game Mode: 2 Goti",
            GameMode.TURBO => "Game Mode: Turbo",
            GameMode.CLASSICFIXTIME => "Game Mode: Timer",
            // Left blank, the bar would go on naming the previous table's mode.
            GameMode.DICE_TURBO => "Game Mode: Dice Turbo",
            _ => null,
        };
        if (modeText != null) TxtGameMode.Text = modeText;
        foreach (var seat in GamePlayers)
        {
            seat.SetMaxSkipTurn(data.MaxTurnSkip);
            seat.SetIsEnablePinIndex(data.IsEnablePinIndex && !(data.gameMode == GameMode.TOURNAMENT && seat == GamePlayers[0]));
        }
        UpdateBoardUI(data.gameMode);
    }

    // ---------- seating ----------

    public void SetPlayersData(List<LPlayerData>? list)
    {
        BtnMenu.Node.SetActive(true);
        ShowChatButton();
        if (list == null) return;
        var entries = list.ToList();
        var me = UserProfile?.UserId;
        var mine = entries.FirstOrDefault(e => e != null && !string.IsNullOrEmpty(me) && e.UserId == me);
        if (mine != null)
        {
            entries.Remove(mine);
            entries.Insert(0, mine);
        }
        ClearActivePawns();
        foreach (var home in homePanels)
            foreach (var cell in home.Path) cell.Reset();
        foreach (var entry in entries) SetPlayerData(entry);
        GameWinRank = entries.Where(e => e != null).Select(e => e.WinRank).DefaultIfEmpty(0).Max();
        Timeline.After(Node, 1, SortAllPawnOnBoard);
    }

    public void SetPlayerData(LPlayerData? data)
    {
        if (data == null) return;
        if (data.Pos is < 0 or > 3)
        {
            Log.Warning($"{Head}::invalid:::Player Position::::Data \n{KestrixJson.Serialize(data)}");
            return;
        }
        var seat = GetPlayer(null, data.Pos);
        if (seat == null) return;
        // The view turns to the player's seat with a slide only once that seat is on screen; a table that is just
        // being laid out is placed at once, so nothing is seen on the board jumping to its corner.
        var wasShown = seat.ProfilePanel.ActiveInHierarchy;
        seat.SetData(data);
        var isMine = !string.IsNullOrEmpty(data.UserId) && data.UserId == UserProfile?.UserId;
        seat.SetIsMine(isMine);
        if (isMine)
        {
            if (IsOnlineGame && seat.state == PlayerState.ACTIVE && tableInfo.gameMode != GameMode.TOURNAMENT)
            {
                EvenOddPanel.Node.SetActive(tableInfo.IsEvenOddEnable);
                EvenOddPanel.SetEvenOddStatus(data.EOCount);
            }
            if (tableInfo.gameMode != GameMode.TOURNAMENT) SetPlayersTransformPosition(data.Pos, !wasShown);
            SetPlayerAsEmptyOrTakeSeat();
        }
        else if (tableInfo.gameMode == GameMode.TOURNAMENT) seat.SetActive(false);

        if (tableInfo.gameMode != GameMode.TOURNAMENT)
        {
            seat.BtnProfile.RemoveAllListeners();
            seat.BtnProfile.OnClick += () =>
            {
                this.PlayClick();
                OnClickPlayer(seat);
            };
        }
        if (seat.HomePosition >= 0 && seat.HomePosition < BoardColorIndexList.Count)
            seat.SetPlayerColor(BoardColorIndexList[seat.HomePosition]);
        if (IsOnlineGame && SearchingPanel.IsActive) ReportJoinToSearch(data, isMine);

        var home = GetHomePanel(seat.HomePosition);
        if (home != null)
        {
            if (tableInfo.gameMode is GameMode.TURBO or GameMode.CLASSICFIXTIME)
            {
                home.SetScorePanelState(true);
                home.SetMover(TableRules.GetMoverPosition(tableInfo.MaxPlayer, seat.Position));
            }
            home.SetName(HomeLabel(data));
            if (tableInfo.gameMode == GameMode.TOURNAMENT) home.SetUserImage(data.PicUrl);
            home.WinnerPanel.SetActive(false);
            home.SetExitPanel(false);
            SetPawnPosition(seat, data.PawnData, home.GetPath());
        }
        SetWinRank(new PlayerRankModel { UserId = data.UserId, Rank = data.WinRank });
    }

    /// <summary>The search panel's slot of a seated player: the player's own is 0, the others keep the slot they got first.</summary>
    private void ReportJoinToSearch(LPlayerData data, bool isMine)
    {
        if (isMine)
        {
            SearchingPanel.OnJoinPlayer(0, data.PicUrl, data.Name);
            return;
        }
        var slot = searchingIndices.FirstOrDefault(i => i.UserId == data.UserId) ?? searchingIndices.FirstOrDefault(i => !i.IsActive);
        if (slot == null) return;
        slot.IsActive = true;
        slot.UserId = data.UserId ?? "";
        SearchingPanel.OnJoinPlayer(slot.Index, data.PicUrl, data.Name);
    }

    /// <summary>The home area's label: the short name, after the start of the mobile number when there is one.</summary>
    public static string HomeLabel(LPlayerData data)
    {
        var name = data.Name.ToShortner(10) ?? "";
        if (string.IsNullOrEmpty(data.MobNo)) return name;
        var mob = data.MobNo.Length > 8 ? data.MobNo[..8] : data.MobNo;
        return mob + "**\n" + name;
    }

    public void SetPlayerAsEmptyOrTakeSeat()
    {
        foreach (var seat in GamePlayers)
        {
            if (seat.IsPlayer) continue;
            seat.SetIsMine(false);
            seat.SetIsPlaying(false);
            seat.SetAsDefault();
        }
    }

    // ---------- lookups ----------

    public List<LPlayerController> GetAllPlayers() => GamePlayers;

    public List<LPlayerController> GetPlayers() => SeatsWhere(false);

    public List<LPlayerController> GetActivePlayers() => SeatsWhere(true);

    private List<LPlayerController> SeatsWhere(bool activeOnly)
    {
        var list = new List<LPlayerController>(GamePlayers.Count);
        foreach (var seat in GamePlayers)
        {
            if (!seat.IsPlayer || activeOnly && seat.state != PlayerState.ACTIVE) continue;
            var at = list.Count;
            while (at > 0 && list[at - 1].Position > seat.Position) at--;
            list.Insert(at, seat);
        }
        return list;
    }

    public LPlayerController? GetPlayer(string? UserId, int Pos)
    {
        if (!string.IsNullOrEmpty(UserId)) return GamePlayers.FirstOrDefault(s => s.UserId == UserId);
        return Pos >= 0 ? GamePlayers.FirstOrDefault(s => s.Position == Pos) : null;
    }

    public LPlayerController? GetMePlayer()
    {
        var me = UserProfile?.UserId;
        return string.IsNullOrEmpty(me) ? null : GamePlayers.FirstOrDefault(s => s.UserId == me);
    }

    public HomePanel? GetHomePanel(int i)
    {
        if (homePanels.Count == 0)
        {
            Log.Error($"{Head}::HomePanel Is Empty");
            return null;
        }
        return i >= 0 && i < homePanels.Count ? homePanels[i] : null;
    }

    public List<HomePanel>? GetAllHomePanel()
    {
        if (homePanels.Count != 0) return homePanels;
        Log.Error($"{Head}::HomePanel Is Empty");
        return null;
    }

    public List<Cell>? GetPath(int i) => GetHomePanel(i)?.GetPath();

    public static IReadOnlyList<PinColor> GetBoardColorOrder(PinColor pinColor) => BoardGeometry.GetBoardColorOrder(pinColor);

    // ---------- keys ----------

    /// <summary>At full speed, how much of the queue one frame runs (a computer game is a few thousand steps).</summary>
    public const int MaxStepsPerFrame = 1_000_000;

    protected override void Update()
    {
        if (Timeline.FullSpeed) Timeline.Run(MaxStepsPerFrame);
        var input = Runtime.Input;
        var settings = MenuDialog.GameSettingsDialog.Node;
        if (!AnyTableKeyDown(input)) return;
        // Keys typed into a field, or meant for a dialog over the table, never reach the table beneath.
        if (input.Focused != null || GetService<ApplicationDialogManager>()?.IsBlocking == true) return;
        if (TournyWinDialog?.IsOpen == true)
        {
            // The result has one way on, back to the leaderboard; the back key takes it too.
            if (input.GetKeyDown(Key.Escape)) TournyWinDialog.OnClickLeaderboard();
            return;
        }
        if (OtherDialogs() is { Count: > 0 } open)
        {
            // The back key closes the one opened last (it is drawn last).
            if (input.GetKeyDown(Key.Escape)) open[^1].HideDialog();
            return;
        }
        if (ChatDialog?.IsOpen == true || PlayerInformationDialog?.IsOpen == true)
        {
            // The chat and the player card lie over the table: the back key closes them, other keys stay with them.
            if (!input.GetKeyDown(Key.Escape)) return;
            if (ChatDialog?.IsOpen == true) ChatDialog.HideDialog();
            else PlayerInformationDialog?.HideDialog();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            // The back key closes what is open, else opens the table menu.
            if (settings.ActiveSelf) MenuDialog.GameSettingsDialog.HideDialog();
            else if (RemovePlayerDialog.Node.ActiveSelf) RemovePlayerDialog.Node.SetActive(false);
            else if (MenuDialog.IsOpen) MenuDialog.Hide();
            else if (!WinDialog.Node.ActiveSelf && BtnMenu.Node.ActiveInHierarchy) OnClickMenu();
            return;
        }
        if (MenuDialog.IsOpen || WinDialog.Node.ActiveSelf || settings.ActiveSelf || RemovePlayerDialog.Node.ActiveSelf) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) PressDiceByKey();
        for (var k = Key.D1; k <= Key.D9; k++)
            if (input.GetKeyDown(k)) PickPawnByKey(k - Key.D0);
    }

    /// <summary>A dialog of the settings (the report form, the rules) over the table, other than the table's own.</summary>
    private List<SlideDialog> OtherDialogs() =>
        Runtime.Scenes.Root?.GetComponentsInChildren<SlideDialog>().Where(d => d != MenuDialog.GameSettingsDialog).ToList() ?? [];

    private static bool AnyTableKeyDown(Engine.Input.InputSystem input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) return true;
        for (var k = Key.D1; k <= Key.D9; k++)
            if (input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>The human seat whose dice is waiting for a press, if any.</summary>
    public LPlayerController? SeatAwaitingRoll() =>
        GetPlayers().FirstOrDefault(s => !s.IsBot && s.Dice.IsPressable && s.Dice.Node.ActiveInHierarchy);

    private void PressDiceByKey() => SeatAwaitingRoll()?.Dice.Button.Click();

    /// <summary>The pawns on offer to a person, in the order the number keys pick them.</summary>
    public List<Pawn> OfferedPawns() => GetPlayers().Where(s => !s.IsBot)
        .SelectMany(s => s.Pawns).Where(p => p.IsEnable).OrderBy(p => p.ID).ToList();

    private void PickPawnByKey(int number)
    {
        var offered = OfferedPawns();
        if (number >= 1 && number <= offered.Count) offered[number - 1].Click();
    }
}
