/*
 * Runs the in-game menu and two further table panels, a list for removing players and a picker
 * with one toggle per number. Their public node and button fields are filled from outside before
 * use. The menu and the player list show themselves through Init, while the number picker needs
 * Init to hook its toggles and a separate SetActive(true) to appear. A menu click plays the sound,
 * hides the menu and then hands over to the settings dialog, the rules or OnLeaveGame; the other
 * two panels report through the callbacks passed to Init.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Protocol;

namespace Kestrix.Game;

/// <summary>The table menu: close, settings, rules and exit.</summary>
public sealed class GameMenuController : Component
{
    public const string RulesTitle = "Game Rules";

    public Node MainPanel = null!;
    public Button BtnClose = null!;
    public Button BtnOff = null!;
    public Button BtnGameRules = null!;
    public Button BtnSettings = null!;
    public Button BtnExit = null!;
    public Kestrix.App.GameSettingsDialogController GameSettingsDialog = null!;
    public GameType gameType;
    /// <summary>What leaving the game does (the table's <c>LeaveGame</c>).</summary>
    public Action? OnLeaveGame;

    public bool IsOpen => Node.ActiveSelf;

    public void Init(GameType type)
    {
        gameType = type;
        Node.SetActive(true);
        // Later siblings are drawn over earlier ones, so this lifts the menu above dialogs that
        // were added to the canvas after it.
        Node.SetAsLastSibling();
        GetService<AudioManager>()?.Play(AUDIO.DIALOG_OPEN);
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
    }

    public void Hide() => Node.SetActive(false);

    protected override void Subscribe()
    {
        this.Bind(BtnClose, OnClickClose);
        this.Bind(BtnOff, OnClickClose);
        this.Bind(BtnSettings, OnClickSettings);
        this.Bind(BtnGameRules, OnClickRules);
        this.Bind(BtnExit, OnClickExit);
    }

    private void OnClickClose()
    {
        this.PlayClick();
        Hide();
    }

    private void OnClickSettings()
    {
        this.PlayClick();
        Hide();
        GameSettingsDialog.InitDialog();
    }

    private void OnClickRules()
    {
        this.PlayClick();
        Hide();
        GameRules();
    }

    private void OnClickExit()
    {
        this.PlayClick();
        Hide();
        OnLeaveGame?.Invoke();
    }

    public const string NoRules = "The rules of this game are not available right now.";

    /// <summary>The table's mode, for the rules kept on the device.</summary>
    public GameMode RulesMode { get; set; }

    /// <summary>The in-app rules, made the first time they are asked for.</summary>
    public Kestrix.App.GameRuleDialogController? RulesDialog { get; private set; }

    /// <summary>
    /// Tries the web page first, then the stored text, then a toast. Offline with stored rules
    /// shows the dialog without complaint; online with neither page nor text shows NoRules; offline
    /// with no text shows the connection message.
    /// </summary>
    public void GameRules()
    {
        var online = ApplicationManager.GetInternetStatus(Node.Runtime);
        var url = this.Prefs().GetContactUsData().GameRuleUrl ?? "";
        if (online && !string.IsNullOrWhiteSpace(url))
        {
            // Where the page cannot be shown (the toast says why), the rules the server gave are shown here instead.
            if (Runtime.GetService<Social.BrowserController>()?.LoadPage(url, RulesTitle) == true) return;
        }
        // Without a rules page (or without the network) the rules the server gave at start-up are shown here.
        var rules = StoredRules(this.Prefs(), RulesMode);
        if (rules == null)
        {
            GetService<ApplicationManager>()?.ShowToast(online ? NoRules : Constant.MESSAGE_INTERNET_CONNECTION_ERROR);
            return;
        }
        // The dialog is placed beside the menu, not inside it: OnClickRules has already hidden the
        // menu's node, and a child would be hidden along with it. Later calls reuse the same
        // dialog.
        RulesDialog ??= Kestrix.App.GameRuleDialogController.Create(Node.Parent ?? Node);
        RulesDialog.ShowRules(rules);
    }

    /// <summary>The rules text the server gave for a mode, under the mode names it uses.</summary>
    public static string? StoredRules(PreferenceManager prefs, GameMode mode)
    {
        // The comparison below ignores case, so the mapping matters most for DICE_TURBO: its enum
        // name has an underscore that would never match "DiceTurbo". A mode not listed is looked
        // up by its enum name.
        var name = mode switch
        {
            GameMode.CLASSIC => "Classic", GameMode.QUICK => "Quick", GameMode.TWOGOTI => "TwoGoti", GameMode.TURBO => "Turbo",
            GameMode.CLASSICFIXTIME => "CLASSICFIXTIME", GameMode.DICE_TURBO => "DiceTurbo", GameMode.TOURNAMENT => "Tournament",
            _ => mode.ToString(),
        };
        // The first matching entry wins, and a missing or blank one comes back as null, which
        // GameRules treats as having no rules.
        var text = prefs.GetGameRules().FirstOrDefault(r => string.Equals(r.GameMode, name, StringComparison.OrdinalIgnoreCase))?.GameRules;
        return string.IsNullOrWhiteSpace(text) ? null : text;
    }
}

/// <summary>A row of the remove-player dialog.</summary>
public sealed class ItemPlayer : Component
{
    public Label TxtName = null!;
    public Button BtnRemove = null!;
    private Action? _onClickRemove;

    /// <summary>
    /// A disabled row stays visible but loses its name and its button stops responding. The
    /// callback is replaced on each call, so the single binding made in Subscribe serves whichever
    /// player the row shows now.
    /// </summary>
    public void SetData(string name, bool IsEnable, Action OnClickRemove)
    {
        Node.SetActive(true);
        TxtName.Text = name;
        TxtName.Node.SetActive(IsEnable);
        BtnRemove.Interactable = IsEnable;
        _onClickRemove = OnClickRemove;
    }

    protected override void Subscribe() => this.Bind(BtnRemove, Clicked);

    private void Clicked()
    {
        this.PlayClick();
        _onClickRemove?.Invoke();
    }
}

/// <summary>Lists the seated players with a remove button each; a row is usable only for a seat marked playing.</summary>
public sealed class RemovePlayerDialogController : Component
{
    public List<ItemPlayer> Rows = [];
    public Button BtnClose = null!;

    /// <summary>
    /// Rows are picked by seat position, not by list order: players at positions 0 and 2 fill rows
    /// 0 and 2, and row 1 stays hidden. Hiding the rows first clears players left from an earlier
    /// opening.
    /// </summary>
    public void Init(IReadOnlyList<LPlayerBaseController> players, Action<LPlayerBaseController> OnPlayerRemove)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        foreach (var row in Rows) row.Node.SetActive(false);
        foreach (var seat in players)
        {
            if (seat.Position < 0 || seat.Position >= Rows.Count) continue;
            var s = seat;
            Rows[seat.Position].SetData(seat.Name, seat.IsPlaying, () => OnPlayerRemove(s));
        }
    }

    protected override void Subscribe() => this.Bind(BtnClose, Close);

    private void Close()
    {
        this.PlayClick();
        Node.SetActive(false);
    }
}

/// <summary>Six number toggles that report the value switched on.</summary>
public sealed class DiceNumberMasterPanel : Component
{
    public List<Toggle> Toggles = [];
    public Node BlockingLayer = null!;
    private Action<int>? _onSelect;
    /// <summary>
    /// Kept in the same order as Toggles, because unsubscribing needs the very delegate that was
    /// added at that index.
    /// </summary>
    private readonly List<Action<bool>> _handlers = [];

    public void Init(Action<int> OnClickSelectNumber)
    {
        RemoveListeners();
        foreach (var t in Toggles) t.SetIsOnWithoutNotify(false);
        BlockingLayer.SetActive(false);
        _onSelect = OnClickSelectNumber;
        for (var i = 0; i < Toggles.Count; i++)
        {
            // Declared inside the loop so each handler keeps its own number, 1 for the first
            // toggle. Capturing i instead would make all six report 7, its value plus one after
            // the loop.
            var number = i + 1;
            Action<bool> h = on =>
            {
                if (!on) return;
                this.PlayClick();
                // Blocks further clicks before reporting, so one Init allows one choice; the next
                // Init lifts the layer.
                BlockingLayer.SetActive(true);
                _onSelect?.Invoke(number);
            };
            _handlers.Add(h);
            Toggles[i].OnValueChanged += h;
        }
    }

    /// <summary>
    /// Switching off also drops the handlers, so Init must run again before the panel can report
    /// another number. Switching on only shows the node.
    /// </summary>
    public void SetActive(bool on)
    {
        if (!on)
        {
            RemoveListeners();
            foreach (var t in Toggles) t.SetIsOnWithoutNotify(false);
            BlockingLayer.SetActive(true);
        }
        Node.SetActive(on);
    }

    private void RemoveListeners()
    {
        for (var i = 0; i < _handlers.Count && i < Toggles.Count; i++) Toggles[i].OnValueChanged -= _handlers[i];
        _handlers.Clear();
    }
}
