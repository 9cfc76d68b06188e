/*
 * Lets the player choose the size, kind and colour of an online table, lists the stakes the server
 * offers for it and enters the game with the one tapped. InitDialog resets the table and calls
 * RequestStakes; tab changes go through OnTable, which asks again only if the table has changed.
 * Replies reach OnBetList, which rebuilds the ItemBet rows, and a tapped row leads through its
 * Clicked event to OnBetChosen. That checks the coins, completes tableInfo, stores it as JSON and
 * loads the game scene. The handlers all work on the one tableInfo, so title, request and stored
 * game follow the same choice.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Lobby;

/// <summary>The online set-up: the stakes the server offers for Classic or single-pawn games, a colour, the rules.</summary>
public sealed class OnlineGameSettingsController : Component
{
    public Label TxtTitle = null!;
    public Button BtnBack = null!;
    public Toggle ToggleTwoPlayers = null!, ToggleFourPlayers = null!, ToggleClassic = null!, ToggleOneGoti = null!;
    /// <summary>Classic with short turns; offered beside the Classic tab only.</summary>
    public Toggle ToggleDiceTurbo = null!;
    /// <summary>Where the banner, or else the stake list, starts below the choices; the Dice Turbo row adds its own.</summary>
    public const float StakesTop = 720, DiceTurboRow = 90;
    public Toggle ToggleRed = null!, ToggleGreen = null!, ToggleBlue = null!, ToggleYellow = null!;
    public Button BtnAd = null!;
    public Button BtnHowToPlay = null!;
    public Button BtnGameRule = null!;
    public Node ContentBet = null!;
    public Node MainPanel = null!;
    public Label TxtEmpty = null!;
    public Node Stakes = null!;
    public GameRuleDialogController GameRuleDialog = null!;
    /// <summary>Plays the rule videos in the window.</summary>
    public Social.VideoPlayerDialogController? VideoPlayer;

    public TableInfoModel tableInfo = new();
    /// <summary>
    /// Holds the rows now on show. Its count gives the next row's index and, once all are added,
    /// the height of the list.
    /// </summary>
    public readonly List<ItemBet> itemList = [];

    public void InitDialog(PlayersCount playersCount, GameMode gameMode)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        tableInfo = new TableInfoModel
        {
            BetAmount = 0,
            gameMode = gameMode,
            pinColor = PinColor.red,
            MaxPlayer = (int)playersCount,
            gameType = GameType.ONLINE,
        };
        // The tabs show the table being chosen, and choose it: the card's kind and size to start with.
        ToggleOneGoti.SetIsOnWithoutNotify(gameMode != GameMode.CLASSIC);
        // The tabs are set silently; their handlers would play a click and could ask for stakes
        // before the dialog is ready. The stakes are requested once, further down.
        ToggleClassic.SetIsOnWithoutNotify(gameMode == GameMode.CLASSIC);
        ToggleDiceTurbo.SetIsOnWithoutNotify(false);
        ToggleFourPlayers.SetIsOnWithoutNotify(tableInfo.MaxPlayer == 4);
        // A table of any size but four shows as two players, so one of the two tabs is on whatever
        // the card passed.
        ToggleTwoPlayers.SetIsOnWithoutNotify(tableInfo.MaxPlayer != 4);
        // This is the mode the second tab returns to. Opened from a TURBO card it stays TURBO, so
        // a visit to the Classic tab and back ends in TURBO again; opened from Classic it is
        // TWOGOTI.
        _quickMode = gameMode == GameMode.CLASSIC ? GameMode.TWOGOTI : gameMode;
        // The second tab names the game the card opened: a point mode's card is not a quick game.
        if (ToggleOneGoti.Node.Find("Text")?.GetComponent<Label>() is { } caption)
            caption.Text = _quickMode switch { GameMode.TURBO => "Turbo", GameMode.CLASSICFIXTIME => "Timer", _ => "Quick" };
        var contact = this.Prefs().GetContactUsData();
        // Must be set before RequestStakes, which reads it to place the stake list.
        _banner = !string.IsNullOrEmpty(contact.BBanner);
        RequestStakes();
        if (!_banner) BtnAd.Node.SetActive(false);
        else
        {
            BtnAd.Node.SetActive(true);
            // The picture is fetched without waiting, so the dialog and the stake request do not
            // depend on it.
            if (BtnAd.TargetGraphic is { } image) _ = ApplicationManager.GetImageFromURL(contact.BBanner!, image);
        }
    }

    /// <summary>The single-pawn kind the Quick tab stands for (the one the Quick card opened, or its default).</summary>
    private GameMode _quickMode = GameMode.TWOGOTI;
    /// <summary>
    /// Kept from opening so that each later RequestStakes, after a tab change, leaves the same room
    /// for the banner.
    /// </summary>
    private bool _banner;

    private void RequestStakes()
    {
        TxtTitle.Text = tableInfo.gameMode switch
        {
            GameMode.CLASSIC => "Ludo Classic",
            // The point modes have set-ups of their own; "Quick" would name the wrong game.
            GameMode.TURBO => "Ludo Turbo",
            GameMode.CLASSICFIXTIME => "Ludo Timer",
            GameMode.DICE_TURBO => "Ludo Dice Turbo",
            _ => "Ludo Quick",
        };
        // The row shows for DICE_TURBO as well as CLASSIC, since the same switch leads back to
        // plain Classic.
        var diceTurbo = tableInfo.gameMode is GameMode.CLASSIC or GameMode.DICE_TURBO;
        ToggleDiceTurbo.Node.SetActive(diceTurbo);
        // The stake list takes the banner's room when there is none, and the Dice Turbo row's when it is hidden.
        var top = StakesTop + (diceTurbo ? DiceTurboRow : 0);
        // In Classic with a banner, the banner starts at 720 + 90 = 810 and the list at 810 + 350
        // = 1160. In a quick game without a banner the list starts at 720.
        BtnAd.Node.AnchoredPosition = BtnAd.Node.AnchoredPosition with { Y = top };
        if (_banner) top += 350;
        Stakes.AnchoredPosition = Stakes.AnchoredPosition with { Y = top };
        // The list loses as much height as its top moves down: 90 more above it means 90 less of
        // list.
        Stakes.SizeDelta = Stakes.SizeDelta with { Y = -top };
        // The old rows go before the request is sent, so a stake of the former table cannot be
        // tapped while the new ones are on their way.
        ClearRows();
        TxtEmpty.Text = "Loading stakes...";
        var profile = this.Prefs().GetUserProfile();
        GetService<ApplicationDialogManager>()?.ShowDataLoader();
        // The lobby is named by type, mode and size, for example "ONLINE_CLASSIC_2", with no
        // amount yet. The first two parts are enum member names, so renaming a member changes what
        // is sent. Without a profile the user id is sent empty.
        GetService<RpcController>()?.GetOnlineGameBetListFree(new OnlineGameBetReqModel
        {
            UserId = (profile?.UserId ?? "").Trim(),
            Lobby = $"{tableInfo.gameType}_{tableInfo.gameMode}_{tableInfo.MaxPlayer.ToString(CultureInfo.InvariantCulture)}",
            Players = tableInfo.MaxPlayer,
        }, OnBetList);
    }

    private void OnTwo(bool on) => OnTable(on, 2, tableInfo.gameMode);
    private void OnFour(bool on) => OnTable(on, 4, tableInfo.gameMode);
    private void OnClassic(bool on) => OnTable(on, tableInfo.MaxPlayer, ClassicKind);
    /// <summary>
    /// The switch keeps its state while the second tab is chosen, so a return to Classic brings
    /// back Dice Turbo if it was on.
    /// </summary>
    private GameMode ClassicKind => ToggleDiceTurbo.IsOn ? GameMode.DICE_TURBO : GameMode.CLASSIC;

    private void OnDiceTurbo(bool on)
    {
        // In other modes the row is hidden, and a change of the switch must not pull the table
        // over to Classic.
        if (tableInfo.gameMode is not (GameMode.CLASSIC or GameMode.DICE_TURBO)) return;
        // Passes true whichever way the switch went, because switching off is a choice too, that
        // of plain Classic, and OnTable drops calls with false.
        OnTable(true, tableInfo.MaxPlayer, ClassicKind);
    }
    private void OnQuick(bool on) => OnTable(on, tableInfo.MaxPlayer, _quickMode);

    private void OnTable(bool on, int players, GameMode mode)
    {
        // A change of tab reports twice, off for the old one and on for the new; only the second
        // may count, or one tap would click and ask for stakes twice.
        if (!on) return;
        this.PlayClick();
        // The click has already sounded, but a tap that leaves size and mode as they were keeps
        // the rows on show and sends no request.
        if (players == tableInfo.MaxPlayer && mode == tableInfo.gameMode) return;
        tableInfo.MaxPlayer = players;
        tableInfo.gameMode = mode;
        RequestStakes();
    }

    public void HideDialog() => AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));

    protected override void Subscribe()
    {
        // The back key runs the same steps as the back button, so the loader is hidden and the
        // player count asked for either way.
        this.CloseOnBackKey(OnBack);
        this.Bind(ToggleRed, OnRed);
        this.Bind(ToggleGreen, OnGreen);
        this.Bind(ToggleYellow, OnYellow);
        this.Bind(ToggleBlue, OnBlue);
        this.Bind(ToggleTwoPlayers, OnTwo);
        this.Bind(ToggleFourPlayers, OnFour);
        this.Bind(ToggleClassic, OnClassic);
        this.Bind(ToggleOneGoti, OnQuick);
        this.Bind(ToggleDiceTurbo, OnDiceTurbo);
        this.Bind(BtnHowToPlay, OnHowToPlay);
        this.Bind(BtnGameRule, OnGameRule);
        this.Bind(BtnBack, OnBack);
        this.Bind(BtnAd, OnAd);
    }

    private void OnRed(bool on) => OnColour(on, PinColor.red);
    private void OnGreen(bool on) => OnColour(on, PinColor.green);
    private void OnYellow(bool on) => OnColour(on, PinColor.yellow);
    private void OnBlue(bool on) => OnColour(on, PinColor.blue);

    private void OnColour(bool on, PinColor colour)
    {
        this.PlayClick();
        if (!on) return;
        tableInfo.pinColor = colour;
        // Saved at once, without waiting for a stake to be chosen. The number stored is the enum
        // value, so reordering PinColor would change the meaning of colours already saved.
        this.Prefs().Store.SetInt(Constant.KEY_PIN_COLOR, (int)colour);
    }

    private void OnHowToPlay()
    {
        this.PlayClick();
        var contact = this.Prefs().GetContactUsData();
        // Dice Turbo shares the Classic video, the two point modes have their own, and for the
        // remaining modes null is passed on.
        var video = tableInfo.gameMode switch
        {
            GameMode.CLASSIC or GameMode.DICE_TURBO => contact.ClassicVideoUrl,
            GameMode.TURBO => contact.TurboVideoUrl,
            GameMode.CLASSICFIXTIME => contact.TimerVideoUrl,
            _ => null,
        };
        // The player in the window is preferred; the browser page is used only when no VideoPlayer
        // has been set.
        if (VideoPlayer != null) VideoPlayer.InitDialog(video);
        else Runtime.GetService<Social.BrowserController>()?.LoadPage(video, Social.VideoPlayerDialogController.VideoTitle);
    }

    private void OnGameRule()
    {
        this.PlayClick();
        // Dice Turbo is Classic on a faster clock: its rules are Classic's.
        GameRuleDialog.InitDialog(tableInfo.gameMode == GameMode.DICE_TURBO ? GameMode.CLASSIC : tableInfo.gameMode);
    }

    private void OnAd()
    {
        var link = this.Prefs().GetContactUsData().BBannerLink;
        // A banner without a link can still be shown; a tap on it then does nothing.
        if (!string.IsNullOrEmpty(link)) Runtime.GetService<Social.BrowserController>()?.LoadPage(link, "The offer");
    }

    private void OnBack()
    {
        this.PlayClick();
        // The player may leave while the stakes are still loading, so the loader is taken down
        // here and does not stay over the lobby.
        GetService<ApplicationDialogManager>()?.HideDataLoader();
        GetService<RpcController>()?.GetOnlinePlayers();
        HideDialog();
    }

    // ---------- stakes ----------

    private void ClearRows()
    {
        // Nodes and list are emptied together; rows left in the list would shift the index, and so
        // the place, of the next ones.
        foreach (var row in itemList) row.Node.Destroy();
        itemList.Clear();
    }

    private void OnBetList(List<OnlineGameBetResModel> bets)
    {
        // The reply comes later, when the dialog may already be destroyed, and there is then
        // nothing left to fill.
        if (Node.IsDestroyed) return;
        // Cleared again although RequestStakes did so: after two quick tab changes two replies can
        // arrive, and the second would add its rows below those of the first.
        ClearRows();
        foreach (var bet in bets)
        {
            // The count before the row is added is its index, so rows are numbered and placed from
            // 0 in the server's order.
            var row = ItemBet.Create(ContentBet, itemList.Count);
            row.SetData(bet);
            // Each pass of the loop has its own bet variable, so each row's handler keeps the
            // stake it was made for.
            row.Clicked += () => OnBetChosen(bet);
            itemList.Add(row);
        }
        // Each row takes its height and a gap of 24, so three rows give 3 * 224 = 672. An empty
        // reply gives a height of 0 and the message below.
        ContentBet.SetHeight(itemList.Count * (ItemBet.Height + 24));
        TxtEmpty.Text = bets.Count == 0 ? "No tables are open right now." : "";
    }

    private void OnBetChosen(OnlineGameBetResModel bet)
    {
        this.PlayClick();
        // Without a profile the player counts as having no coins, so only a stake of 0 passes. A
        // stake equal to the coins is allowed: with 100 coins, 100 goes through and 101 is
        // refused.
        var coins = this.Prefs().GetUserProfile()?.Coins ?? 0;
        if (bet.BetAmt > coins)
        {
            // A refusal returns before tableInfo is touched, so the dialog stays open and another
            // stake can be tapped.
            GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_NOT_ENOUGH_BALANCE);
            return;
        }
        GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
        tableInfo.BetAmount = bet.BetAmt;
        var amount = bet.BetAmt.ToString(CultureInfo.InvariantCulture);
        // For a stake of 100 at a Classic table of two, the lobby is "ONLINE_CLASSIC_2_100" and
        // the room "ONLINE_CLASSIC_100", without the size. The invariant culture keeps the numbers
        // the same whatever the device's language.
        tableInfo.LobbyName = $"{tableInfo.gameType}_{tableInfo.gameMode}_{tableInfo.MaxPlayer.ToString(CultureInfo.InvariantCulture)}_{amount}";
        tableInfo.RoomName = $"{tableInfo.gameType}_{tableInfo.gameMode}_{amount}";
        tableInfo.IsSearchingEnable = true;
        // Stored before the scene is loaded, and after every field is set, since later changes to
        // tableInfo would not reach the stored text.
        this.Prefs().SetTableInfo(KestrixJson.Serialize(tableInfo));
        Runtime.Scenes.Load(Constant.SCENE_GAME);
    }
}

/// <summary>One offered stake: players waiting, entry fee and prize.</summary>
public sealed class ItemBet : Component
{
    /// <summary>
    /// The row height without the gap. Create and OnBetList each add 24 to it, and both must use
    /// the same gap or the list's height would not fit its rows.
    /// </summary>
    public const float Height = 200;
    public static readonly Color ActiveColor = Color.FromBytes(0x2E, 0x8B, 0x57);
    public static readonly Color NormalColor = Theme.PanelLight;

    public Label TxtOnlinePlayers = null!;
    public Label TxtWinAmount = null!;
    public Label TxtBetAmount = null!;
    public Image Background = null!;
    private Button _button = null!;

    /// <summary>
    /// The row does not know what choosing it means; the dialog attaches a handler that carries the
    /// stake.
    /// </summary>
    public event Action? Clicked;

    public static ItemBet Create(Node content, int index)
    {
        var node = content.AddChild(new Node("ItemBet" + index.ToString(CultureInfo.InvariantCulture)));
        // Rows are placed by index and not by a layout component: index 2 starts at 2 * 224 = 448.
        node.Anchor(0.5f, 0).At(0, index * (Height + 24)).Sized(1100, Height);
        var bg = node.AddComponent<Image>();
        bg.SpriteName = Theme.SpriteButton;
        bg.Type = ImageType.Sliced;
        // The button must be on the node before ItemBet is added, because ItemBet's Awake looks it
        // up there.
        node.AddComponent<Button>().TargetGraphic = bg;
        var c = node.AddComponent<ItemBet>();
        c.Background = bg;
        c.TxtBetAmount = Ui.Text(node, "TxtBetAmount", "", 52, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // The large margin keeps 600 of the row's 1100 free for the coin and the prize and leaves
        // 450 for the text.
        c.TxtBetAmount.Node.Stretch(50, 20, 600, 80);
        c.TxtOnlinePlayers = Ui.Text(node, "TxtOnlinePlayers", "", 38, Theme.TextDim, TextAnchor.MiddleLeft);
        c.TxtOnlinePlayers.Node.Stretch(50, 110, 600, 20);
        var prize = Ui.Text(node, "TxtPrize", "Prize", 34, Theme.TextDim, TextAnchor.MiddleLeft);
        prize.Node.Anchor(1, 0.5f).At(-40, -50).Sized(300, 50);
        var coin = Ui.Icon(node, "ImgCoin", "UI/coin", 80);
        coin.Node.Anchor(1, 0.5f).At(-260, 20);
        c.TxtWinAmount = Ui.Text(node, "TxtWinAmount", "", 60, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        c.TxtWinAmount.Node.Anchor(1, 0.5f).At(-40, 20).Sized(210, 100);
        // The prize stays on one line and shrinks from 60 down to 28 to fit its 210, so that a
        // long amount does not run into the coin beside it.
        c.TxtWinAmount.BestFit = true;
        c.TxtWinAmount.MinFontSize = 28;
        c.TxtWinAmount.MaxFontSize = 60;
        c.TxtWinAmount.Wrap = false;
        return c;
    }

    protected override void Awake() => _button = Node.GetComponent<Button>()!;
    protected override void Subscribe() => this.Bind(_button, OnClick);
    /// <summary>
    /// A tap on a row that has no handler attached does nothing.
    /// </summary>
    private void OnClick() => Clicked?.Invoke();

    public void SetData(OnlineGameBetResModel bet)
    {
        TxtOnlinePlayers.Text = "Players: " + bet.OnlinePlayer;
        TxtBetAmount.Text = "Entry: " + bet.BetAmt.ToString(CultureInfo.InvariantCulture);
        TxtWinAmount.Text = bet.WinAmt.ToString(CultureInfo.InvariantCulture);
        // The player count comes as text and is shown as it is; only the colour needs a number.
        // "12" gives the active colour, while "0", null or text that is no number gives the normal
        // one.
        var waiting = int.TryParse(bet.OnlinePlayer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0;
        // Needs the button that Awake has found, so SetData can only be used on a row that is
        // already on its node, as Create returns it.
        _button.SetBaseColor(waiting ? ActiveColor : NormalColor);
    }
}
