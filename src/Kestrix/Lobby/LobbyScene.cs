/*
 * Builds the lobby's node tree in code and wires it to a LobbyController. Build keeps the lobby
 * node inactive while the header, cards, tickers and dialogs are made and stored in the
 * controller's fields, and activates it as its last step, so the controller is enabled with its
 * references in place. Dialogs live under a second node, added after the lobby so that they lie
 * above it, and their order among siblings decides which covers which. Some dialogs are passed to
 * others, which fixes the order of creation. In this layout y grows downwards from an anchor of 0
 * at the top, and negative offsets move up from an anchor of 1.
 */
using System.Numerics;
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Lobby;

/// <summary>The "_Lobby" scene: the player's bar, the banners, the game entries and the dialogs they open.</summary>
public static class LobbyScene
{
    /// <summary>
    /// Two columns give a grid 700 * 2 + 40 = 1440 wide, and four rows give 460 * 4 + 40 * 3 = 1960
    /// high. LobbyController.Arrange reads that height to place the lower banner.
    /// </summary>
    public const float CardWidth = 700, CardHeight = 460, CardGap = 40;
    /// <summary>
    /// Must stay one more than the highest row index passed to Card, or the lower banner is placed
    /// over the last row.
    /// </summary>
    public const int CardRows = 4;

    public static void Build(Node root)
    {
        var canvas = ScreenKit.Canvas(root);
        var lobby = canvas.AddChild(new Node("Lobby")).Stretch();
        // Deactivated before the controller is added, so that its OnEnable, which uses the labels,
        // banners and buttons, does not run on fields that are still null.
        lobby.SetActive(false);
        var dialogs = canvas.AddChild(new Node("Dialogs")).Stretch();

        var c = lobby.AddComponent<LobbyController>();
        BuildHeader(lobby, c);

        // Starts at 290, which is the 250-high header plus a gap of 40. The marquee bar covers 250
        // to 346 and is added later, so while it is shown it lies over the first part of this
        // area.
        var content = lobby.AddChild(new Node("Content")).Anchor(0.5f, 0).At(0, 290).Sized(1460, 2400);
        content.Pivot = new Vector2(0.5f, 0);
        c.BtnFunBannerAd = Banner(content, "BtnFunBannerAd", 0, 380);

        c.TxtChooseGame = Ui.Text(content, "TxtChooseGame", "Choose a game", 56, Theme.Text, bold: true);
        c.TxtChooseGame.Node.Anchor(0.5f, 0).At(0, 0).Sized(1400, 90);
        c.TxtChooseGame.Node.Pivot = new Vector2(0.5f, 0);
        // The 420 is the upper banner's 380 plus a gap of 40. It is just a starting value, because
        // Arrange sets y again whenever the lobby is enabled.
        var grid = content.AddChild(new Node("Games")).Anchor(0.5f, 0).At(0, 420).Sized(CardWidth * 2 + CardGap, CardHeight * CardRows + CardGap * (CardRows - 1));
        grid.Pivot = new Vector2(0.5f, 0);
        c.Games = grid;
        c.BtnPlayOnlineGame = Card(grid, "BtnPlayOnlineGame", 0, 0, ScreenKit.ButtonGold, "Icons/dice", "Classic", "Play online for coins", out c.TxtClassicOnlinePlayers);
        c.BtnPlayOneGoti = Card(grid, "BtnPlayOneGoti", 1, 0, ScreenKit.ButtonPurple, "Icons/timer", "Quick", "Two pawns, fast games", out c.TxtOneGotiOnlinePlayers);
        c.BtnPlayTurbo = Card(grid, "BtnPlayTurbo", 0, 1, ScreenKit.ButtonOrange, "Icons/star", "Turbo", "Points in a fixed number of moves", out c.TxtTurboOnlinePlayers);
        c.BtnPlayTimer = Card(grid, "BtnPlayTimer", 1, 1, ScreenKit.ButtonIndigo, "Icons/clock", "Timer", "Most points when time is up", out c.TxtTimerOnlinePlayers);
        // The player-count label is discarded for this card and the two offline ones, so it stays
        // empty there.
        c.BtnPlayPrivateGame = Card(grid, "BtnPlayPrivateGame", 0, 2, ScreenKit.ButtonBlue, "Icons/private", "Private Table", "Play with friends", out _);
        c.BtnPlayTournament = Card(grid, "BtnPlayTournament", 1, 2, ScreenKit.ButtonRed, "Icons/trophy", "Tournament", "Coming Soon", out c.TxtTourneyOnlinePlayers);
        // Card hands back the count label but not the subtitle, so the subtitle is found by name.
        // Renaming "TxtSubtitle" in Card would make this lookup fail while the scene is being
        // built.
        c.TxtTourney = c.BtnPlayTournament.Node.Find("TxtSubtitle")!.GetComponent<Label>()!;
        c.BtnPlayVsComputerGame = Card(grid, "BtnPlayVsComputerGame", 0, 3, ScreenKit.ButtonGreen, "Icons/robot", "vs Computer", "Offline", out _);
        c.BtnPlayOfflineGame = Card(grid, "BtnPlayOfflineGame", 1, 3, ScreenKit.ButtonTeal, "Icons/users", "Pass & Play", "2 to 4 players, offline", out _);

        // Comes to 420 + 1840 + 120 + 40 = 2420, the same place Arrange works out when the upper
        // banner is visible.
        c.BtnFunBannerBottomAd = Banner(content, "BtnFunBannerBottomAd", 420 + CardHeight * CardRows + CardGap * (CardRows - 1) + 40, 260);
        // A child of the lower banner, so it moves with it in Arrange and cannot be seen while
        // that banner is inactive.
        c.BtnVipBtn = ScreenKit.PaintedButton(c.BtnFunBannerBottomAd.Node, "BtnVipBtn", "VIP", ScreenKit.ButtonGold, 240, 120, 52);
        c.BtnVipBtn.Node.Anchor(1, 0.5f).At(-30, 0);

        // Read once while building; without a runtime or an ApplicationManager the line stays
        // empty.
        var version = Ui.Text(lobby, "TxtAppVersion", lobby.Runtime?.GetService<ApplicationManager>()?.GetAppVersion() ?? "", 38, Theme.TextDim);
        version.Node.Anchor(0.5f, 1).At(0, -90).Sized(800, 60);
        c.News = BuildTicker(lobby);
        c.Marquee = BuildMarquee(lobby);

        c.SettingsDialog = SettingsDialogController.Create(dialogs);
        c.HelpDialog = HelpDialogController.Create(dialogs);
        c.SettingsDialog.HelpDialog = c.HelpDialog;
        c.GameRuleDialog = GameRuleDialogController.Create(dialogs);
        // The rules dialog is passed in, so it has to be created before this line.
        c.OnlineGameSettings = BuildOnlineSettings(dialogs, c.GameRuleDialog);
        c.MobileVerificationDialog = MobileVerificationDialogController.Create(dialogs);
        (c.PlayVsComputerGameSettings, c.PlayOfflineSettings) = OfflineSetupDialogs.Build(dialogs);
        c.PrivateGameSettingsDialog = PrivateGameSettingsController.Build(dialogs);
        // The controller opens this screen through a plain action, and one left null would answer
        // with the "coming soon" toast. The dialog itself is stored as well, for the invitation
        // join.
        c.PrivateGameSettings = c.PrivateGameSettingsDialog.InitDialog;
        c.JoinVipDialogController = JoinVipDialogController.Build(dialogs);
        c.JoinVipDialog = c.JoinVipDialogController.InitDialog;
        c.PromotionBanners = Social.PromotionBannerDialogController.Create(dialogs);
        // One video dialog serves both the online set-up and the tournaments. This assignment must
        // come before the tournament dialog is created, which takes the same instance from here.
        c.OnlineGameSettings.VideoPlayer = Social.VideoPlayerDialogController.Create(dialogs);
        c.PromotionBannerDialog = c.PromotionBanners.InitDialog;
        BuildAccount(dialogs, c);
        c.TournamentDialog = Tournament.TournamentDialogController.Create(dialogs, c.GameRuleDialog, c.OnlineGameSettings.VideoPlayer);
        // The rules open over the online set-up.
        c.GameRuleDialog.Node.SetAsLastSibling();
        // Last step on purpose: activation lets the controller's OnEnable run, and that already
        // uses the banners, the marquee and the tournament dialog. Anything wired after this line
        // would be missed by the first enabling.
        lobby.SetActive(true);
    }

    /// <summary>The profile with the wallet dialogs it opens; the add dialogs, calendar and file list open over them.</summary>
    private static void BuildAccount(Node dialogs, LobbyController c)
    {
        var pictures = dialogs.Runtime?.GetService<ImageCache>();
        // The calendar and the two add dialogs come first because the withdrawal and history
        // dialogs take them as arguments.
        var calendar = CalendarHandler.Create(dialogs);
        var upi = UpiAddController.Create(dialogs);
        var bank = BankAccAddController.Create(dialogs);
        var withdraw = WithdrawAmountDialogController.Create(dialogs, upi, bank);
        var history = WithdrawlHistoryDialogController.Create(dialogs, calendar);
        history.Pictures = pictures;
        // Set as a callback because the history dialog does not exist yet when the withdrawal
        // dialog is created. It opens that same history dialog, limited to the TDS entries.
        withdraw.TdsHistory = () => history.InitDialog(tdsOnly: true);
        var kyc = KycDialogController.Create(dialogs);
        var files = FileListDialog.Create(dialogs);
        // Created after the dialogs it opens, since it takes them as arguments, and so it would
        // cover them. The loop below moves them up in array order, each above the one before,
        // which leaves the withdrawal dialog lowest and the file list on top.
        var profile = ProfileDialogController.Create(dialogs, withdraw, history, kyc, files, pictures);
        // Needs the help dialog to exist already, so Build creates it before calling this method.
        c.HelpDialog.FallbackList = files;
        // Opened from the profile, these draw above it.
        foreach (var n in new Node[] { withdraw.Node, history.Node, kyc.Node, upi.Node, bank.Node, calendar.Node, files.Node }) n.SetAsLastSibling();
        c.ProfileDialog = profile.InitDialog;
        c.ProfileDialogController = profile;
    }

    private static void BuildHeader(Node lobby, LobbyController c)
    {
        var bar = lobby.AddChild(new Node("Header"));
        // The anchors span the parent's width, so a width of 0 in SizeDelta means exactly as wide
        // as the parent, while the height is a fixed 250. The marquee's offset and the content's
        // start both count on that height.
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 250);
        var barImage = bar.AddComponent<Image>();
        barImage.SpriteName = "UI/header_bar";
        barImage.Type = ImageType.Sliced;

        var profile = bar.AddChild(new Node("BtnProfile")).Anchor(0, 0.5f).At(40, 0).Sized(760, 200);
        var hit = profile.AddComponent<Image>();
        // The clear image covers the whole 760 by 200 block, so the player can press anywhere on
        // it and not just on the picture or name. With no target graphic the button has nothing to
        // tint; ButtonPopController is added for the press effect.
        hit.Color = Color.Clear;
        c.BtnProfile = profile.AddComponent<Button>();
        c.BtnProfile.TargetGraphic = null;
        profile.AddComponent<ButtonPopController>();
        var frame = Ui.Icon(profile, "ImgFrame", "GamePlay/profile_frame", 190);
        frame.Node.Anchor(0, 0.5f).At(0, 0);
        c.ImgAvatar = Ui.Icon(frame.Node, "ImgAvatar", "Default/User/1", 160);
        c.ImgAvatar.Node.At(0, 0);
        c.TxtUsername = Ui.Text(profile, "TxtUsername", "", 60, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        c.TxtUsername.Node.Anchor(0, 0.5f).At(215, -30).Sized(540, 80);
        c.TxtUsername.Wrap = false;
        var hint = Ui.Text(profile, "TxtProfileHint", "View profile", 36, Theme.TextDim, TextAnchor.MiddleLeft);
        hint.Node.Anchor(0, 0.5f).At(215, 40).Sized(300, 60);
        c.ImgOffline = profile.AddChild(new Node("ImgOffline")).Anchor(0, 0.5f).At(470, 40).Sized(200, 56);
        var offBg = c.ImgOffline.AddComponent<Image>();
        offBg.SpriteName = Theme.SpriteButton;
        offBg.Type = ImageType.Sliced;
        offBg.Color = Theme.Cancel;
        // The name "Text" is what LobbyController.UpdateStatusBadge searches for when it switches
        // between "Offline" and "Reconnecting".
        var offText = Ui.Text(c.ImgOffline, "Text", "Offline", 32, Theme.Text, bold: true);
        offText.Node.Stretch();
        c.ImgOffline.SetActive(false);

        var wallet = bar.AddChild(new Node("Coins")).Anchor(1, 0.5f).At(-200, 0).Sized(480, 124);
        var pill = wallet.AddComponent<Image>();
        pill.SpriteName = "UI/panel_inner";
        pill.Type = ImageType.Sliced;
        var coin = Ui.Icon(wallet, "ImgCoin", "UI/coin", 96);
        coin.Node.Anchor(0, 0.5f).At(14, 0);
        c.TxtCoins = Ui.Text(wallet, "TxtCoins", "0", 56, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        // The insets keep the number clear of the coin on the left and the plus button on the
        // right. A long balance shrinks from 56 down to 26 on one line instead of wrapping out of
        // the pill.
        c.TxtCoins.Node.Stretch(126, 8, 110, 8);
        c.TxtCoins.Wrap = false;
        c.TxtCoins.BestFit = true;
        c.TxtCoins.MinFontSize = 26;
        c.TxtCoins.MaxFontSize = 56;
        c.BtnAddCoin = Ui.IconButton(wallet, "BtnAddCoin", "UI/button_circle_green", 96);
        c.BtnAddCoin.Node.Anchor(1, 0.5f).At(-14, 0);
        Ui.Icon(c.BtnAddCoin.Node, "ImgPlus", "Icons/plus", 56).Node.At(0, -3);

        c.BtnSettings = Ui.IconButton(bar, "BtnSettings", "UI/button_circle_navy", 140);
        c.BtnSettings.Node.Anchor(1, 0.5f).At(-40, 0);
        c.BtnSettings.Node.AddComponent<ButtonPopController>();
        Ui.Icon(c.BtnSettings.Node, "ImgSettings", "Icons/settings", 84).Node.At(0, -4);
    }

    /// <summary>The headline strip above the version line.</summary>
    private static Social.News BuildTicker(Node lobby)
    {
        var strip = lobby.AddChild(new Node("News"));
        strip.AnchorMin = new Vector2(0, 1);
        strip.AnchorMax = new Vector2(1, 1);
        strip.Pivot = new Vector2(0.5f, 1);
        strip.SizeDelta = new Vector2(0, 84);
        // Anchored to the bottom edge, with its lower side 150 above it so that the version line
        // has room underneath.
        strip.AnchoredPosition = new Vector2(0, -150);
        var back = strip.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.35f);
        strip.ClipChildren = true;
        var template = Ui.Text(strip, "NewsTemplate", "", 44, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        // The template is kept inactive so that it is not drawn itself; it is handed to the News
        // component, which is given it before being attached.
        template.Node.SetActive(false);
        return strip.AddComponent(new Social.News { Type = Social.NewsType.LOBBY, Template = template });
    }

    /// <summary>The announcement bar under the header, shown only while a message runs.</summary>
    private static Social.MarqueeNotificationController BuildMarquee(Node lobby)
    {
        var bar = lobby.AddChild(new Node("Marquee"));
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 96);
        // Equal to the header's height, so the bar touches the header's lower edge. Change the two
        // together.
        bar.AnchoredPosition = new Vector2(0, 250);
        var back = bar.AddComponent<Image>();
        back.Color = Theme.Cancel;
        bar.ClipChildren = true;
        var text = Ui.Text(bar, "TxtNotification", "", 48, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // A message stays on one line, and markup inside it is shown as plain characters because
        // rich text is off. Clipping on the bar hides whatever runs past its ends.
        text.Wrap = false;
        text.RichText = false;
        text.Node.Anchor(1, 0.5f).Sized(100, 96);
        var source = bar.AddChild(new Node("MarqueeSource")).Anchor(1, 0.5f);
        var destination = bar.AddChild(new Node("MarqueeDestination")).Anchor(1, 0.5f);
        var c = bar.AddComponent(new Social.MarqueeNotificationController
        {
            TxtNotification = text, MarqueeSource = source, MarqueeDestination = destination,
        });
        text.Node.SetActive(false);
        // The bar and its text both start inactive, so no empty coloured strip shows before the
        // first message.
        bar.SetActive(false);
        return c;
    }

    private static Button Banner(Node content, string name, float y, float height)
    {
        var node = content.AddChild(new Node(name)).Anchor(0.5f, 0).At(0, y).Sized(1440, height);
        // The pivot at the top centre makes y the banner's upper edge, which is what Arrange
        // assumes when it stacks banner, grid and banner.
        node.Pivot = new Vector2(0.5f, 0);
        var img = node.AddComponent<Image>();
        img.SpriteName = ApplicationManager.BannerNotFound;
        img.PreserveAspect = false;
        var button = node.AddComponent<Button>();
        // More than press feedback: LobbyController.SetBanner loads the downloaded picture into
        // the button's TargetGraphic. Without this link the banner would keep its placeholder
        // image.
        button.TargetGraphic = img;
        node.SetActive(false);
        return button;
    }

    private static Button Card(Node grid, string name, int column, int row, string sprite, string icon, string title, string subtitle, out Label players)
    {
        var button = ScreenKit.PaintedButton(grid, name, "", sprite, CardWidth, CardHeight);
        var node = button.Node;
        // Placed by its centre, hence the added half sizes. Column 1, row 2 gives x = 1 * 740 +
        // 350 = 1090 and y = 2 * 500 + 230 = 1230.
        node.Anchor(0, 0, 0.5f, 0.5f).At(column * (CardWidth + CardGap) + CardWidth / 2, row * (CardHeight + CardGap) + CardHeight / 2);
        // PaintedButton brings its own label called "Text", created empty here; it is removed
        // because the card lays out a title, subtitle and count of its own.
        node.Find("Text")!.Destroy();
        var shine = Ui.Icon(node, "ImgGlow", "UI/glow", 340, new Color(1, 1, 1, 0.25f));
        shine.Node.Anchor(0.5f, 0).At(0, 50);
        Ui.Icon(node, "ImgIcon", icon, 180).Node.Anchor(0.5f, 0).At(0, 70);
        // White cannot be read on the gold card: its words are dark, with a light edge instead of a shadow.
        var light = sprite == ScreenKit.ButtonGold;
        var ink = light ? Theme.TextDark : Theme.Text;
        var edge = light ? new Color(1, 1, 1, 0.45f) : new Color(0, 0, 0, 0.4f);
        var t = Ui.Text(node, "TxtTitle", title, 70, ink, bold: true);
        t.Node.Anchor(0.5f, 0).At(0, 280).Sized(CardWidth - 60, 90);
        // One line that shrinks to fit, so a longer title gets smaller letters rather than running
        // into the subtitle below it.
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = 30;
        t.MaxFontSize = 66;
        t.ShadowColor = edge;
        t.ShadowOffset = new Vector2(0, light ? 2 : 4);
        // Sized for a small window, where the whole lobby is drawn at a third of its size.
        var s = Ui.Text(node, "TxtSubtitle", subtitle, 40, ink, bold: true);
        s.ShadowColor = light ? edge : new Color(0, 0, 0, 0.55f);
        s.ShadowOffset = new Vector2(0, 3);
        s.Node.Anchor(0.5f, 0).At(0, 360).Sized(CardWidth - 60, 56);
        s.Wrap = false;
        s.BestFit = true;
        s.MinFontSize = 26;
        s.MaxFontSize = 40;
        // Left empty until LobbyController writes a count, so a card shows no number before the
        // server has answered.
        players = Ui.Text(node, "TxtOnlinePlayers", "", 36, ink, TextAnchor.MiddleRight, bold: true);
        players.Node.Anchor(1, 0).At(-40, 44).Sized(320, 50);
        players.Node.Pivot = new Vector2(1, 0.5f);
        return button;
    }

    private static OnlineGameSettingsController BuildOnlineSettings(Node dialogs, GameRuleDialogController rules)
    {
        var root = dialogs.AddChild(new Node("OnlineGameSettings")).Stretch();
        // Inactive before the controller is added further down, so that its fields can be filled
        // before it is first enabled.
        root.SetActive(false);
        Ui.Scrim(root);
        var panel = Ui.DialogPanel(root).Node.Sized(1400, 2300);
        var c = root.AddComponent<OnlineGameSettingsController>();
        c.MainPanel = panel;
        c.GameRuleDialog = rules;
        c.TxtTitle = Ui.Text(panel, "TxtTitle", "Ludo Classic", 76, Theme.Gold, bold: true);
        c.TxtTitle.Node.Anchor(0.5f, 0).At(0, 60).Sized(900, 110);
        c.BtnBack = Ui.IconButton(panel, "BtnBack", "Icons/back", 110);
        c.BtnBack.Node.Anchor(0, 0).At(100, 110);
        c.BtnGameRule = Ui.IconButton(panel, "BtnGameRule", "Icons/rules", 110);
        c.BtnGameRule.Node.Anchor(1, 0).At(-100, 110);
        c.BtnHowToPlay = Ui.IconButton(panel, "BtnHowToPlay", "Icons/video", 110);
        c.BtnHowToPlay.Node.Anchor(1, 0).At(-240, 110);

        var modes = panel.AddChild(new Node("Modes")).Anchor(0.5f, 0).At(0, 260).Sized(1200, 110);
        // Two separate groups, so choosing the number of players does not clear the choice of game
        // kind. Both cover the same row, where tabs 280 wide stand 300 apart, at -450 and -150 for
        // players and at 150 and 450 for kinds.
        var players = modes.AddChild(new Node("Players")).Stretch().AddComponent<ToggleGroup>();
        var kinds = modes.AddChild(new Node("Kinds")).Stretch().AddComponent<ToggleGroup>();
        c.ToggleTwoPlayers = PrivateGameSettingsController.Tab(players.Node, "ToggleTwoPlayers", "2 Players", -450, 280, players);
        c.ToggleFourPlayers = PrivateGameSettingsController.Tab(players.Node, "ToggleFourPlayers", "4 Players", -150, 280, players);
        c.ToggleClassic = PrivateGameSettingsController.Tab(kinds.Node, "ToggleClassic", "Classic", 150, 280, kinds);
        c.ToggleOneGoti = PrivateGameSettingsController.Tab(kinds.Node, "ToggleOneGoti", "Quick", 450, 280, kinds);

        var colourLabel = Ui.Text(panel, "TxtColour", "Your colour", 44, Theme.TextDim);
        colourLabel.Node.Anchor(0.5f, 0).At(0, 420).Sized(800, 60);
        var colours = panel.AddChild(new Node("Colours")).Anchor(0.5f, 0).At(0, 520).Sized(900, 140);
        var group = colours.AddComponent<ToggleGroup>();
        c.ToggleRed = Colour(colours, "ToggleRed", Protocol.PinColor.red, -330, group);
        c.ToggleGreen = Colour(colours, "ToggleGreen", Protocol.PinColor.green, -110, group);
        c.ToggleYellow = Colour(colours, "ToggleYellow", Protocol.PinColor.yellow, 110, group);
        c.ToggleBlue = Colour(colours, "ToggleBlue", Protocol.PinColor.blue, 330, group);
        // Red is preselected without raising a change event, so listeners are not told of a choice
        // the player did not make.
        c.ToggleRed.SetIsOnWithoutNotify(true);
        c.ToggleDiceTurbo = ScreenKit.CheckBox(panel, "ToggleDiceTurbo", "Dice Turbo: 6-second turns", 900);
        c.ToggleDiceTurbo.Node.Anchor(0.5f, 0).At(0, 690);

        // The advert and the stakes start at the same height. That does not clash as built,
        // because the advert is inactive.
        var adNode = panel.AddChild(new Node("BtnAd")).Anchor(0.5f, 0).At(0, OnlineGameSettingsController.StakesTop).Sized(1200, 300);
        adNode.Pivot = new Vector2(0.5f, 0);
        var ad = adNode.AddComponent<Image>();
        ad.SpriteName = ApplicationManager.BannerNotFound;
        c.BtnAd = adNode.AddComponent<Button>();
        c.BtnAd.TargetGraphic = ad;
        adNode.SetActive(false);

        c.Stakes = panel.AddChild(new Node("Stakes"));
        c.Stakes.AnchorMin = new Vector2(0, 0);
        c.Stakes.AnchorMax = new Vector2(1, 1);
        c.Stakes.Pivot = new Vector2(0.5f, 0);
        // The anchors cover the whole panel, so the negative height takes off what lies above the
        // stakes. If StakesTop were 800, the 2300-high panel would leave 1500, and the matching
        // offset of 800 brings the lower edge level with the panel's.
        c.Stakes.SizeDelta = new Vector2(0, -OnlineGameSettingsController.StakesTop);
        c.Stakes.AnchoredPosition = new Vector2(0, OnlineGameSettingsController.StakesTop);
        var stakes = Ui.Text(c.Stakes, "TxtStakes", "Choose your table", 48, Theme.Text, bold: true);
        stakes.Node.Anchor(0.5f, 0).At(0, 0).Sized(1000, 70);
        stakes.Node.Pivot = new Vector2(0.5f, 0);
        var view = c.Stakes.AddChild(new Node("Scroll")).Stretch(100, 90, 100, 80);
        view.ClipChildren = true;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // The controller's stake list is the scroll view's own content node. The empty-list
        // message is a child of the view and not of this node, so it is separate from the list's
        // entries.
        c.ContentBet = scroll.Content;
        c.TxtEmpty = Ui.Text(view, "TxtEmpty", "", 42, Theme.TextDim);
        c.TxtEmpty.Node.Anchor(0.5f, 0).At(0, 120).Sized(1100, 80);
        return c;
    }

    private static Toggle Colour(Node parent, string name, Protocol.PinColor colour, float x, ToggleGroup group)
    {
        var node = parent.AddChild(new Node(name)).At(x, 0).Sized(140, 140);
        // The picture is chosen by the enum member's name: PinColor.red gives "GamePlay/pawn_red".
        // Renaming a member, or changing its case, breaks the link to its sprite.
        var pawn = Ui.Icon(node, "ImgPawn", "GamePlay/pawn_" + colour, 130);
        pawn.RaycastTarget = true;
        var ring = Ui.Icon(node, "ImgSelected", "UI/ring", 150, Theme.Gold);
        var toggle = node.AddComponent<Toggle>();
        // The ring is the toggle's on-state graphic, so it marks the selected pawn, and the shared
        // group keeps the selection to one colour.
        toggle.Graphic = ring.Node;
        toggle.Group = group;
        return toggle;
    }
}
