/*
 * Sets up a private table or joins one by code; both ways end with a TableInfoModel saved to the
 * prefs and the game scene loading. Build makes the dialog hidden and InitDialog resets and shows
 * it. On the create tab a change of players or mode updates tableInfo and requests the stakes
 * again, OnBetList turns the answer into ItemPrivateGameBet rows, and the chosen row sets the
 * amount that OnCreate checks and sends. The join tab has its own tableInfo, and SetCode keeps its
 * code equal in RoomCode and the input field. Server answers arrive later through callbacks, which
 * first check that the dialog still exists.
 */
using System.Globalization;
using System.Numerics;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Lobby;

/// <summary>The private set-up: the create tab (players, mode, stake) and the join tab (the room code on a keypad).</summary>
public sealed class PrivateGameSettingsController : Component
{
    public const string PrivateLobby = "PRIVATE";
    public const string SelectBet = "Please select your bet amount!";

    public Button BtnBack = null!;
    public Toggle ToggleCreatePrivateGame = null!, ToggleJoinPrivateGame = null!;
    public Toggle ToggleTwoPlayers = null!, ToggleThreePlayers = null!, ToggleFourPlayers = null!;
    public Toggle ToggleClassic = null!, ToggleOneGoti = null!;
    public Node ContentPrivateGameBet = null!;
    public ToggleGroup BetGroup = null!;
    public Label TxtEmpty = null!;
    public Button BtnCreate = null!;
    public Node CreatePanel = null!;
    public JoinPrivateTableDialogController JoinPrivateTableDialog = null!;
    public Node MainPanel = null!;

    /// <summary>
    /// The create tab's choices so far. InitDialog replaces the object, the toggle and row handlers
    /// change it, and OnCreated completes and saves it. A BetAmount of 0 means that no stake has
    /// been chosen.
    /// </summary>
    public TableInfoModel tableInfo = new();
    public readonly List<ItemPrivateGameBet> itemList = [];

    /// <summary>
    /// Goes back to two players, classic mode and no stake. The toggles are set without notifying
    /// because their handlers would play clicks and send requests of their own; the one
    /// RequestStakes comes last, when tableInfo holds the values it reads.
    /// </summary>
    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        tableInfo = new TableInfoModel { gameMode = GameMode.CLASSIC, pinColor = PinColor.red, BetAmount = 0, MaxPlayer = 2, gameType = GameType.PRIVATE };
        CreatePanel.SetActive(true);
        JoinPrivateTableDialog.HideDialog();
        ToggleJoinPrivateGame.SetIsOnWithoutNotify(false);
        ToggleCreatePrivateGame.SetIsOnWithoutNotify(true);
        ToggleOneGoti.SetIsOnWithoutNotify(false);
        ToggleClassic.SetIsOnWithoutNotify(true);
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ToggleThreePlayers.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        RequestStakes();
    }

    /// <summary>
    /// The node goes off only when the close animation has ended; switching it off at once would
    /// hide the animation too.
    /// </summary>
    public void HideDialog() => AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));

    /// <summary>Opens on the join tab with an invitation's code, and asks for its table as the join button does.</summary>
    public void OpenJoin(string code)
    {
        // A dialog already open keeps its create-tab choices. A closed one is opened first, since
        // the join panel sits inside it.
        if (!Node.ActiveSelf) InitDialog();
        // The toggle changes silently, so OnJoinTab is called by hand. JoinWith comes after it
        // because OnTableInfo drops an answer while the join panel is hidden.
        ToggleJoinPrivateGame.SetIsOnWithoutNotify(true);
        OnJoinTab(true);
        JoinPrivateTableDialog.JoinWith(code);
    }

    protected override void Subscribe()
    {
        this.CloseOnBackKey(OnBack);
        this.Bind(BtnBack, OnBack);
        this.Bind(BtnCreate, OnCreate);
        this.Bind(ToggleCreatePrivateGame, OnCreateTab);
        this.Bind(ToggleJoinPrivateGame, OnJoinTab);
        this.Bind(ToggleTwoPlayers, OnTwo);
        this.Bind(ToggleThreePlayers, OnThree);
        this.Bind(ToggleFourPlayers, OnFour);
        this.Bind(ToggleClassic, OnClassic);
        this.Bind(ToggleOneGoti, OnOneGoti);
    }

    /// <summary>
    /// The old rows go before the request, so stakes of another mode or player count can't be
    /// picked while the answer is on its way. The lobby key joins type, mode and player count: the
    /// values from InitDialog give PRIVATE_CLASSIC_2, quick mode with four players PRIVATE_QUICK_4.
    /// </summary>
    private void RequestStakes()
    {
        ClearRows();
        TxtEmpty.Text = "Loading stakes...";
        var profile = this.Prefs().GetUserProfile();
        GetService<ApplicationDialogManager>()?.ShowDataLoader();
        GetService<RpcController>()?.GetOnlineGameBetList(new OnlineGameBetReqModel
        {
            UserId = (profile?.UserId ?? "").Trim(),
            Lobby = $"{tableInfo.gameType}_{tableInfo.gameMode}_{tableInfo.MaxPlayer.ToString(CultureInfo.InvariantCulture)}",
            Players = tableInfo.MaxPlayer,
        }, OnBetList);
    }

    private void OnTwo(bool on) => OnPlayers(on, 2);
    private void OnThree(bool on) => OnPlayers(on, 3);
    private void OnFour(bool on) => OnPlayers(on, 4);

    /// <summary>
    /// A toggle being switched off arrives here with false and must not send a request of its own.
    /// The count is stored before RequestStakes, which builds its key from tableInfo.
    /// </summary>
    private void OnPlayers(bool on, int players)
    {
        this.PlayClick();
        if (!on) return;
        tableInfo.MaxPlayer = players;
        RequestStakes();
    }

    private void OnClassic(bool on) => OnMode(on, GameMode.CLASSIC);
    private void OnOneGoti(bool on) => OnMode(on, GameMode.QUICK);

    /// <summary>
    /// Works as OnPlayers does. The toggle captioned "1 Goti" selects GameMode.QUICK, which the
    /// stake request spells QUICK and the create request spells Quick.
    /// </summary>
    private void OnMode(bool on, GameMode mode)
    {
        this.PlayClick();
        if (!on) return;
        tableInfo.gameMode = mode;
        RequestStakes();
    }

    /// <summary>
    /// Hiding the join panel also clears its code, through OnDisable. The stakes are requested on
    /// each return to this tab because OnBetList builds no rows while it is hidden.
    /// </summary>
    private void OnCreateTab(bool on)
    {
        this.PlayClick();
        if (!on) return;
        JoinPrivateTableDialog.HideDialog();
        CreatePanel.SetActive(true);
        ToggleJoinPrivateGame.SetIsOnWithoutNotify(false);
        RequestStakes();
    }

    /// <summary>
    /// Once the create panel is off, a late stake answer finds its content inactive. The data
    /// loader that the stake request raised is taken down by the join dialog's InitDialog.
    /// </summary>
    private void OnJoinTab(bool on)
    {
        this.PlayClick();
        if (!on) return;
        CreatePanel.SetActive(false);
        ToggleCreatePrivateGame.SetIsOnWithoutNotify(false);
        JoinPrivateTableDialog.InitDialog();
    }

    /// <summary>
    /// The player may leave while a stake request is still waiting, so its loader is taken down
    /// here as well.
    /// </summary>
    private void OnBack()
    {
        this.PlayClick();
        GetService<ApplicationDialogManager>()?.HideDataLoader();
        HideDialog();
    }

    // ---------- stakes ----------

    private void ClearRows()
    {
        foreach (var row in itemList) row.Node.Destroy();
        itemList.Clear();
    }

    /// <summary>The stake list's answer.</summary>
    public void OnBetList(List<OnlineGameBetResModel> bets)
    {
        // The answer can arrive after the dialog has been destroyed; its nodes must not be touched
        // then.
        if (Node.IsDestroyed) return;
        // Needed although RequestStakes cleared the rows: two quick toggle changes can bring two
        // answers, and the later one has to replace the earlier one's rows, not add to them.
        ClearRows();
        // The join tab is open: the list waits for the create tab.
        if (!ContentPrivateGameBet.ActiveInHierarchy) return;
        // Amounts of zero or less make no row, which leaves 0 free as the sign for "nothing
        // chosen" that OnCreate tests.
        foreach (var bet in bets.Where(b => b.BetAmt > 0))
        {
            Log.Debug($"PrivateGameSettingsController::stake {bet.BetAmt.ToString(CultureInfo.InvariantCulture)}");
            var row = ItemPrivateGameBet.Create(ContentPrivateGameBet, itemList.Count, BetGroup);
            row.SetData(bet);
            row.Selected += () => OnBetChosen(bet);
            itemList.Add(row);
        }
        // A row takes 170 plus a gap of 24, so three rows give 582. ItemPrivateGameBet.Create
        // places the rows with the same 24; change both together.
        ContentPrivateGameBet.SetHeight(itemList.Count * (ItemPrivateGameBet.Height + 24));
        TxtEmpty.Text = itemList.Count == 0 ? "No private tables are offered right now." : "";
    }

    /// <summary>
    /// Runs only for a row switched on, since OnToggle raises nothing for one switched off. The
    /// mode is read from the toggle again, so it agrees with what is shown at that moment.
    /// </summary>
    private void OnBetChosen(OnlineGameBetResModel bet)
    {
        this.PlayClick();
        tableInfo.BetAmount = bet.BetAmt;
        tableInfo.gameMode = ToggleClassic.IsOn ? GameMode.CLASSIC : GameMode.QUICK;
    }

    // ---------- creating ----------

    private void OnCreate()
    {
        this.PlayClick();
        if (tableInfo.BetAmount == 0)
        {
            GetService<ApplicationManager>()?.ShowToast(SelectBet);
            return;
        }
        var profile = this.Prefs().GetUserProfile();
        // A balance equal to the stake is enough: 500 coins pay a stake of 500. A missing profile
        // counts as no coins, so a chosen stake is refused and the request below is reached only
        // with a profile.
        if (tableInfo.BetAmount > (profile?.Coins ?? 0))
        {
            GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_NOT_ENOUGH_BALANCE);
            return;
        }
        GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
        GetService<RpcController>()?.CreatePrivateTable(new CreatePvtTblReqModel
        {
            UserId = profile?.UserId,
            Players = tableInfo.MaxPlayer,
            BetAmount = tableInfo.BetAmount,
            Game = "Ludo",
            // The server makes the table the player chose, so the mode goes with the request.
            GameMode = tableInfo.gameMode == GameMode.QUICK ? "Quick" : "Classic",
        }, OnCreated);
    }

    /// <summary>
    /// The server's table id becomes the room name, and both other ids are left empty. IsJoinRoom
    /// is false here and true in the join tab's OnConfirmed, which tells the two ways into the game
    /// apart.
    /// </summary>
    private void OnCreated(CreatePvtTblResModel created)
    {
        if (Node.IsDestroyed) return;
        tableInfo.LobbyName = PrivateLobby;
        tableInfo.RoomName = created.TblId;
        tableInfo.LobbyId = tableInfo.RoomId = "";
        tableInfo.IsJoinRoom = false;
        tableInfo.IsSearchingEnable = false;
        // Saved before the load starts, so the table is in the prefs by the time the game scene
        // runs. The load isn't awaited; this method returns while it goes on.
        this.Prefs().SetTableInfo(KestrixJson.Serialize(tableInfo));
        _ = Runtime.Scenes.LoadAsync(Constant.SCENE_GAME);
    }

    // ---------- building ----------

    public static PrivateGameSettingsController Build(Node dialogs)
    {
        var root = dialogs.AddChild(new Node("PrivateGameSettings")).Stretch();
        // Switched off before the rest is added, so the tree is built outside the active hierarchy
        // and shows only after InitDialog.
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(1400, 2300);
        var c = root.AddComponent<PrivateGameSettingsController>();
        c.MainPanel = panel;
        var title = Ui.Text(panel, "TxtTitle", "Private Table", 76, Theme.Gold, bold: true);
        title.Node.Anchor(0.5f, 0).At(0, 60).Sized(900, 110);
        c.BtnBack = Ui.IconButton(panel, "BtnBack", "Icons/back", 110);
        c.BtnBack.Node.Anchor(0, 0).At(100, 110);

        var tabs = panel.AddChild(new Node("Tabs")).Anchor(0.5f, 0).At(0, 250).Sized(1200, 110).AddComponent<ToggleGroup>();
        c.ToggleCreatePrivateGame = Tab(tabs.Node, "ToggleCreatePrivateGame", "Create", -200, 380, tabs);
        c.ToggleJoinPrivateGame = Tab(tabs.Node, "ToggleJoinPrivateGame", "Join", 200, 380, tabs);

        c.CreatePanel = panel.AddChild(new Node("CreatePanel")).Stretch(0, 400, 0, 0);
        var playersLabel = Ui.Text(c.CreatePanel, "TxtPlayers", "Players", 44, Theme.TextDim);
        playersLabel.Node.Anchor(0.5f, 0).At(0, 30).Sized(800, 60);
        var players = c.CreatePanel.AddChild(new Node("Players")).Anchor(0.5f, 0).At(0, 140).Sized(1100, 100).AddComponent<ToggleGroup>();
        c.ToggleTwoPlayers = Tab(players.Node, "ToggleTwoPlayers", "2 Players", -330, 300, players);
        c.ToggleThreePlayers = Tab(players.Node, "ToggleThreePlayers", "3 Players", 0, 300, players);
        c.ToggleFourPlayers = Tab(players.Node, "ToggleFourPlayers", "4 Players", 330, 300, players);
        var modeLabel = Ui.Text(c.CreatePanel, "TxtMode", "Mode", 44, Theme.TextDim);
        modeLabel.Node.Anchor(0.5f, 0).At(0, 270).Sized(800, 60);
        var modes = c.CreatePanel.AddChild(new Node("Modes")).Anchor(0.5f, 0).At(0, 380).Sized(1100, 100).AddComponent<ToggleGroup>();
        c.ToggleClassic = Tab(modes.Node, "ToggleClassic", "Classic", -170, 300, modes);
        c.ToggleOneGoti = Tab(modes.Node, "ToggleOneGoti", "1 Goti", 170, 300, modes);

        var stakes = Ui.Text(c.CreatePanel, "TxtStakes", "Choose your stake", 48, Theme.Text, bold: true);
        stakes.Node.Anchor(0.5f, 0).At(0, 520).Sized(1000, 70);
        var view = c.CreatePanel.AddChild(new Node("Scroll")).Stretch(100, 600, 100, 260);
        view.ClipChildren = true;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        c.ContentPrivateGameBet = scroll.Content;
        c.BetGroup = c.ContentPrivateGameBet.AddComponent<ToggleGroup>();
        // Sits on the view and not in the scrolled content, so it neither scrolls with the rows
        // nor depends on the content's height.
        c.TxtEmpty = Ui.Text(view, "TxtEmpty", "", 42, Theme.TextDim);
        c.TxtEmpty.Node.Anchor(0.5f, 0).At(0, 120).Sized(1100, 80);
        c.BtnCreate = Ui.Button(c.CreatePanel, "BtnCreate", "Create Table", Theme.Accept, 620, 150, 56);
        c.BtnCreate.Node.Anchor(0.5f, 1).At(0, -120);

        c.JoinPrivateTableDialog = JoinPrivateTableDialogController.Build(panel);
        return c;
    }

    /// <summary>
    /// Builds a toggle from two stretched panels, one for each state, under a shared caption. Tabs
    /// that exclude each other must get the same group. The callers choose x and width to leave a
    /// gap: 300-wide tabs placed 330 apart leave 30.
    /// </summary>
    internal static Toggle Tab(Node parent, string name, string caption, float x, float width, ToggleGroup group)
    {
        var node = parent.AddChild(new Node(name)).At(x, 0).Sized(width, 100);
        var off = Ui.Panel(node, "Off", Color.White, "UI/tab_off");
        off.Node.Stretch();
        var on = Ui.Panel(node, "On", Color.White, "UI/tab_on");
        on.Node.Stretch();
        var text = Ui.Text(node, "Text", caption, 40, Theme.Text, bold: true);
        text.Node.Stretch();
        var toggle = node.AddComponent<Toggle>();
        toggle.Graphic = on.Node;
        toggle.OffGraphic = off.Node;
        toggle.Group = group;
        node.AddComponent(new PointerFeedback { Toggle = toggle });
        return toggle;
    }
}

/// <summary>One stake of the create tab: a toggle of the stake list's group.</summary>
public sealed class ItemPrivateGameBet : Component
{
    public const float Height = 170;

    public Label TxtBetAmount = null!;
    public Label TxtWinAmount = null!;
    public Toggle Toggle = null!;

    public event Action? Selected;

    /// <summary>
    /// Puts the row's centre at index * 194 + 85, so the first lies at 85 and the second at 279.
    /// The half height of 85 brings the first row's top edge to 0.
    /// </summary>
    public static ItemPrivateGameBet Create(Node content, int index, ToggleGroup group)
    {
        var node = content.AddChild(new Node("ItemPrivateGameBet" + index.ToString(CultureInfo.InvariantCulture)));
        node.Anchor(0.5f, 0).At(0, index * (Height + 24) + Height / 2).Sized(1100, Height);
        var off = Ui.Panel(node, "Off", Theme.PanelLight, Theme.SpriteButton);
        off.Node.Stretch();
        // The chosen stake: green inside a gold rim.
        var on = Ui.Panel(node, "On", Theme.Gold, Theme.SpriteButton);
        on.Node.Stretch();
        Ui.Panel(on.Node, "Fill", ItemBet.ActiveColor, Theme.SpriteButton).Node.Stretch(8, 8, 8, 8);
        var toggle = node.AddComponent<Toggle>();
        toggle.Graphic = on.Node;
        toggle.OffGraphic = off.Node;
        toggle.Group = group;
        toggle.SetIsOnWithoutNotify(false);
        // The toggle is set in the initialiser because Subscribe binds it and has to find it
        // whenever the engine calls it.
        var c = node.AddComponent(new ItemPrivateGameBet { Toggle = toggle });
        c.TxtBetAmount = Ui.Text(node, "TxtBetAmount", "", 52, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        c.TxtBetAmount.Node.Stretch(50, 20, 560, 20);
        var prize = Ui.Text(node, "TxtPrize", "Prize", 38, Theme.Text, TextAnchor.MiddleRight);
        prize.Node.Anchor(1, 0.5f).At(-300, 0).Sized(160, 60);
        c.TxtWinAmount = Ui.Text(node, "TxtWinAmount", "", 56, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        c.TxtWinAmount.Node.Anchor(1, 0.5f).At(-40, 0).Sized(200, 100);
        c.TxtWinAmount.BestFit = true;
        c.TxtWinAmount.MinFontSize = 28;
        c.TxtWinAmount.MaxFontSize = 56;
        c.TxtWinAmount.Wrap = false;
        node.AddComponent(new PointerFeedback { Toggle = toggle });
        return c;
    }

    protected override void Subscribe() => this.Bind(Toggle, OnToggle);

    private void OnToggle(bool on)
    {
        if (on) Selected?.Invoke();
    }

    public void SetData(OnlineGameBetResModel bet)
    {
        TxtBetAmount.Text = "Entry: " + bet.BetAmt.ToNumberFormat(false, false);
        TxtWinAmount.Text = bet.WinAmt.ToNumberFormat(false, false);
    }
}

/// <summary>The join tab: the room code typed on the keypad or the keyboard (or pasted), the table's details, and a confirmation.</summary>
public sealed class JoinPrivateTableDialogController : Component
{
    public const int MaxCodeLength = 10;
    public const string EnterCode = "Please enter room code!";

    public InputField InputFieldPrivateTableCode = null!;
    /// <summary>
    /// Indexed by the digit itself, so Digits[0] is the 0 key although it stands in the bottom row.
    /// Subscribe binds all ten, so Build must fill every place.
    /// </summary>
    public readonly Button[] Digits = new Button[10];
    public Button Btn_Clear = null!;
    public Button Btn_Bck = null!;
    public Button BtnJoin = null!;

    public TableInfoModel tableInfo = new();
    /// <summary>
    /// Matches the input field's text once SetCode has run; change it only through SetCode.
    /// </summary>
    public string RoomCode = "";

    public Button Btn(int digit) => Digits[digit];

    /// <summary>
    /// Starts a join with a fresh tableInfo, apart from the create tab's. The code needs no
    /// clearing here because OnDisable emptied it when the tab was last hidden. Focus comes after
    /// SetActive, as the field is inside the node being shown.
    /// </summary>
    public void InitDialog()
    {
        GetService<ApplicationDialogManager>()?.HideDataLoader();
        // The room decides the seats and the stake.
        tableInfo = new TableInfoModel { pinColor = PinColor.red, gameType = GameType.PRIVATE, gameMode = GameMode.CLASSIC, MaxPlayer = 0, BetAmount = 0 };
        Node.SetActive(true);
        // Digits typed on the keyboard go straight into the code.
        InputFieldPrivateTableCode.Focus();
    }

    public void HideDialog() => Node.SetActive(false);

    protected override void OnDisable() => SetCode("");

    protected override void Subscribe()
    {
        for (var d = 0; d < 10; d++) this.Bind(Digits[d], DigitHandler((char)('0' + d)));
        this.Bind(Btn_Clear, OnClear);
        this.Bind(Btn_Bck, OnBack);
        this.Bind(BtnJoin, OnJoin);
        this.BindValueChanged(InputFieldPrivateTableCode, OnTyped);
        this.BindEndEdit(InputFieldPrivateTableCode, OnEndEdit);
    }

    private readonly Dictionary<char, Action> _digitHandlers = [];

    /// <summary>
    /// Returns the same stored Action for a digit on each call, where a new lambda would be a
    /// different object. The lambda captures this method's parameter; had it captured the loop
    /// variable in Subscribe, all ten keys would share its final value, 10.
    /// </summary>
    private Action DigitHandler(char digit)
    {
        if (!_digitHandlers.TryGetValue(digit, out var handler)) _digitHandlers[digit] = handler = () => OnDigit(digit);
        return handler;
    }

    /// <summary>
    /// At ten digits a further press still clicks but leaves the code as it is.
    /// </summary>
    public void OnDigit(char digit)
    {
        this.PlayClick();
        if (RoomCode.Length < MaxCodeLength) SetCode(RoomCode + digit);
    }

    /// <summary>The code of an invitation, typed in and sent.</summary>
    public void JoinWith(string code)
    {
        // Keeps ASCII digits only and cuts them at ten, so "AB-12 34" becomes 1234. Text without
        // digits leaves the field empty, and OnJoin then asks for a code.
        SetCode(new string(code.Where(char.IsAsciiDigit).Take(MaxCodeLength).ToArray()));
        OnJoin();
    }

    private void OnClear()
    {
        this.PlayClick();
        SetCode("");
    }

    private void OnBack()
    {
        this.PlayClick();
        // The range ..^1 throws on an empty string, hence the check.
        if (RoomCode.Length > 0) SetCode(RoomCode[..^1]);
    }

    /// <summary>Typed or pasted text keeps its digits only, ten at most.</summary>
    private void OnTyped(string text) => SetCode(new string(text.Where(char.IsAsciiDigit).Take(MaxCodeLength).ToArray()));

    private void OnEndEdit(string _)
    {
        // An edit can also end because the field lost its focus, so only Enter is taken as a wish
        // to join.
        if (Runtime.Input.GetKeyDown(Key.Enter)) OnJoin();
    }

    /// <summary>
    /// Keypad, typing, invitations, clearing and hiding all change the code through here. The field
    /// is written without notifying, because a notification would come back here through OnTyped.
    /// </summary>
    private void SetCode(string code)
    {
        RoomCode = code;
        if (InputFieldPrivateTableCode.Text != code) InputFieldPrivateTableCode.SetTextWithoutNotify(code);
        // A keypad press takes the focus; the keyboard goes on writing into the code.
        if (Node.ActiveInHierarchy && !InputFieldPrivateTableCode.IsFocused) InputFieldPrivateTableCode.Focus();
        // Set after Focus, so the caret ends behind the last digit and the next typed one is
        // appended.
        InputFieldPrivateTableCode.CaretPosition = code.Length;
    }

    private void OnJoin()
    {
        var code = InputFieldPrivateTableCode.Text.Trim();
        if (code.Length == 0)
        {
            GetService<ApplicationManager>()?.ShowToast(EnterCode);
            return;
        }
        this.PlayClick();
        GetService<RpcController>()?.GetPrivateTable(code, OnTableInfo);
    }

    private void OnTableInfo(PvtTblInfoModel info)
    {
        // The player may have left the tab while the room was looked up; the question would then
        // appear over another screen.
        if (Node.IsDestroyed || !Node.ActiveInHierarchy) return;
        // The question is on top now; keys belong to it, not to the code field.
        InputFieldPrivateTableCode.Blur();
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog("Game Info",
            "Do you want to join game?\nRoom Name: " + info.TblId + "\nGame Mode: " + info.GameMode + "\nMax Player: " + info.Players
            + "\nBet Amount: " + info.BetAmount, "Yes", "No", () => OnConfirmed(info), null);
    }

    /// <summary>
    /// The room name comes from the field, not from info, so the code has to stay there until the
    /// question is answered. Info gives only the mode: "quick" in any letter case means QUICK,
    /// anything else, null included, CLASSIC. MaxPlayer and BetAmount keep the 0 from InitDialog.
    /// </summary>
    private void OnConfirmed(PvtTblInfoModel info)
    {
        GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
        tableInfo.LobbyId = "";
        tableInfo.RoomId = "";
        tableInfo.RoomName = InputFieldPrivateTableCode.Text.Trim();
        tableInfo.IsJoinRoom = true;
        tableInfo.LobbyName = PrivateGameSettingsController.PrivateLobby;
        // Shown until the server's table arrives, which decides the mode.
        tableInfo.gameMode = string.Equals(info.GameMode, "Quick", StringComparison.OrdinalIgnoreCase) ? GameMode.QUICK : GameMode.CLASSIC;
        this.Prefs().SetTableInfo(KestrixJson.Serialize(tableInfo));
        _ = Runtime.Scenes.LoadAsync(Constant.SCENE_GAME);
    }

    // ---------- building ----------

    public static JoinPrivateTableDialogController Build(Node panel)
    {
        var node = panel.AddChild(new Node("JoinPrivateTableDialog")).Stretch(0, 400, 0, 0);
        var c = node.AddComponent<JoinPrivateTableDialogController>();
        var label = Ui.Text(node, "TxtEnterCode", "Enter the room code", 48, Theme.Text, bold: true);
        label.Node.Anchor(0.5f, 0).At(0, 50).Sized(1000, 70);
        var bg = Ui.Panel(node, "InputFieldPrivateTableCode", Color.White, "UI/input_field");
        bg.Node.Anchor(0.5f, 0).At(0, 220).Sized(900, 150);
        var field = Ui.AddInputField(bg.Node);
        field.ContentType = ContentType.IntegerNumber;
        field.CharacterLimit = MaxCodeLength;
        field.TextComponent.FontSize = 72;
        field.TextComponent.Color = Theme.Text;
        field.TextComponent.Alignment = TextAnchor.MiddleCenter;
        field.Placeholder.Text = "Room code";
        field.Placeholder.FontSize = 56;
        field.Placeholder.Color = Theme.TextDim;
        field.Placeholder.Alignment = TextAnchor.MiddleCenter;
        c.InputFieldPrivateTableCode = field;

        var pad = node.AddChild(new Node("Keypad")).Anchor(0.5f, 0).At(0, 360).Sized(900, 4 * 190);
        pad.Pivot = new Vector2(0.5f, 0);
        const float key = 260, gap = 30;
        // Columns are 290 apart around column 1, so they lie at -290, 0 and 290. Rows are 190
        // apart starting at 80; row 3 lies at 650 and its 160-high key ends at 730, inside the
        // pad's 760.
        Button Key(string name, string caption, int col, int row, Color colour)
        {
            var b = Ui.Button(pad, name, caption, colour, key, 160, 72);
            b.Node.Anchor(0.5f, 0).At((col - 1) * (key + gap), row * 190 + 80);
            return b;
        }
        // For digit 5 the column is (5 - 1) % 3 = 1 and the row (5 - 1) / 3 = 1, the middle of the
        // nine.
        for (var d = 1; d <= 9; d++) c.Digits[d] = Key("Btn_" + d, d.ToString(CultureInfo.InvariantCulture), (d - 1) % 3, (d - 1) / 3, Theme.PanelLight);
        c.Btn_Clear = Key("Btn_Clear", "Clear", 0, 3, Theme.Cancel);
        c.Digits[0] = Key("Btn_0", "0", 1, 3, Theme.PanelLight);
        c.Btn_Bck = Key("Btn_Bck", "Del", 2, 3, Theme.Gold);

        c.BtnJoin = Ui.Button(node, "BtnJoin", "Join Table", Theme.Accept, 620, 150, 56);
        c.BtnJoin.Node.Anchor(0.5f, 1).At(0, -120);
        node.SetActive(false);
        return c;
    }
}
