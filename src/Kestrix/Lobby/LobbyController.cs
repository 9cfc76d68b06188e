/*
 * Runs the lobby screen: it draws the player's stored data, keeps the hub connection alive and
 * guards the way into the games. Enabling it paints from the preferences first and then, if the
 * hub is connected, asks for fresh data, whose answers come back through RpcController events held
 * while the lobby is enabled. InitProfile refreshes the shared userProfile snapshot that
 * IsRegistered reads, so it has to run before code that depends on the player's status. Foreground
 * and network returns go through OnReconnectUser, while a connection that reaches Connected is
 * handled by OnConnectionStateChanged. Game buttons pass a chain of checks, which show their own
 * messages, before a dialog opens.
 */
using System.Globalization;
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Lobby;

/// <summary>
/// The lobby: name, balance, banners, the game entries with their checks, and keeping the player connected
/// (reconnection on return to the foreground, on network return and on a fresh hub connection).
/// </summary>
public sealed class LobbyController : Component
{
    public const string HandheldOnlyToast = "Online game can only be played on handheld device!";
    public const string GuestTitle = "Alert";
    public const string GuestMessage = "You are a Guest User, If you want to Play Online please login!";
    public Label TxtCoins = null!;
    public Label TxtUsername = null!;
    public Image ImgAvatar = null!;
    public Button BtnProfile = null!;
    public Button BtnPlayOnlineGame = null!;
    public Button BtnPlayOneGoti = null!;
    public Button BtnPlayVsComputerGame = null!;
    public Button BtnPlayPrivateGame = null!;
    public Button BtnPlayTurbo = null!;
    public Button BtnPlayTimer = null!;
    public Label TxtTurboOnlinePlayers = null!;
    public Label TxtTimerOnlinePlayers = null!;
    public Button BtnPlayOfflineGame = null!;
    public Button BtnPlayTournament = null!;
    public Button BtnSettings = null!;
    public Button BtnAddCoin = null!;
    public Button BtnFunBannerAd = null!;
    public Button BtnFunBannerBottomAd = null!;
    public Button BtnVipBtn = null!;
    public Label TxtClassicOnlinePlayers = null!;
    public Label TxtOneGotiOnlinePlayers = null!;
    public Label TxtTourneyOnlinePlayers = null!;
    /// <summary>
    /// The subtitle of the tournament card. OnEnable overwrites it on each return to the lobby, so
    /// a text given when the card is built does not last.
    /// </summary>
    public Label TxtTourney = null!;
    /// <summary>
    /// UpdateStatusBadge looks for a child called "Text" under this node; without one the badge
    /// still shows and hides, but its wording stays as built.
    /// </summary>
    public Node ImgOffline = null!;
    public Node Games = null!;
    public Label TxtChooseGame = null!;

    /// <summary>
    /// The dialog fields declared with null! are used without null checks by the button handlers,
    /// so they must be assigned before the lobby is activated.
    /// </summary>
    public OnlineGameSettingsController OnlineGameSettings = null!;
    public SettingsDialogController SettingsDialog = null!;
    public HelpDialogController HelpDialog = null!;
    public GameRuleDialogController GameRuleDialog = null!;
    public MobileVerificationDialogController MobileVerificationDialog = null!;

    public PlayVsComputerGameSettingsController PlayVsComputerGameSettings = null!;
    public PlayOfflineSettingsController PlayOfflineSettings = null!;

    /// <summary>Screens of later areas; an entry without its screen says "Coming Soon!".</summary>
    public Action? PrivateGameSettings;
    /// <summary>
    /// The action beside it opens the dialog plainly; this typed reference is needed for OpenJoin,
    /// which takes an invitation code. With the reference null, OpenInvitation falls back to the
    /// action and the code is not passed on.
    /// </summary>
    public PrivateGameSettingsController? PrivateGameSettingsDialog;
    public Action? ProfileDialog;
    public ProfileDialogController? ProfileDialogController;
    public Action? JoinVipDialog;
    public JoinVipDialogController? JoinVipDialogController;
    public Action? PromotionBannerDialog;
    public Social.PromotionBannerDialogController? PromotionBanners;
    /// <summary>The tournaments, opened by their card when the deployment offers them.</summary>
    public Tournament.TournamentDialogController? TournamentDialog;
    public Social.News? News;
    public Social.MarqueeNotificationController? Marquee;

    /// <summary>
    /// Snapshot of the stored profile, null when none is stored. Within this class InitProfile
    /// alone assigns it; SetUserCoins and IsGuestUser read the preferences afresh instead, so they
    /// can be ahead of it.
    /// </summary>
    public UserProfileModel? userProfile;

    protected override void Awake()
    {
        // Registered by instance, so OnDestroy has to remove this same object or the runtime would
        // go on handing out a destroyed lobby.
        Runtime.AddService(this);
        // The hub's answers come through the controller found when the lobby is enabled; that same one is left.
        WhileEnabled(() => GetService<RpcController>(), rpc =>
        {
            rpc.EventWithdrawAmount += SetUserCoins;
            rpc.EventUpdateCoinAfterPurchase += UpdateCoins;
            rpc.EventDelegateEditProfile += ProfileUpdated;
            rpc.EventDelegateProfilePicUpdated += PictureUpdated;
            rpc.EventDelegateClaimGiftRes += GiftClaimed;
            rpc.EventUserProfileUpdated += RefreshProfile;
            rpc.EventGetOnlinePlayers += OnOnlinePlayers;
            rpc.EventNoticeChanged += OnNotice;
            rpc.EventBannersChanged += OnBanners;
        }, rpc =>
        {
            // This list must mirror the one above it handler for handler. A handler added there
            // and forgotten here would stay attached when the lobby is disabled and be attached
            // again at the next enabling, so it would run twice.
            rpc.EventWithdrawAmount -= SetUserCoins;
            rpc.EventUpdateCoinAfterPurchase -= UpdateCoins;
            rpc.EventDelegateEditProfile -= ProfileUpdated;
            rpc.EventDelegateProfilePicUpdated -= PictureUpdated;
            rpc.EventDelegateClaimGiftRes -= GiftClaimed;
            rpc.EventUserProfileUpdated -= RefreshProfile;
            rpc.EventGetOnlinePlayers -= OnOnlinePlayers;
            rpc.EventNoticeChanged -= OnNotice;
            rpc.EventBannersChanged -= OnBanners;
        });
        WhileEnabled(() => GetService<ApplicationManager>(), app => app.OnApplicationForground += OnReconnectUser, app => app.OnApplicationForground -= OnReconnectUser);
        WhileEnabled(() => GetService<ServerManager>(), hub => hub.InternetStateChange += OnInternetStateChange, hub => hub.InternetStateChange -= OnInternetStateChange);
        WhileEnabled(() => GetService<ServerManager>(), hub => hub.ConnectionStateChanged += OnConnectionStateChanged, hub => hub.ConnectionStateChanged -= OnConnectionStateChanged);
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    protected override void OnEnable()
    {
        GetService<AudioManager>()?.PlayBackgroundSound();
        var contact = this.Prefs().GetContactUsData();
        // Both banners are switched on or off before Arrange is called, because Arrange measures
        // from whether the upper one is active.
        SetBanner(BtnFunBannerAd, contact.LBanner);
        var bottom = !string.IsNullOrEmpty(contact.LBannerBottom);
        SetBanner(BtnFunBannerBottomAd, contact.LBannerBottom);
        // The VIP button appears together with the lower banner: no address for that banner means
        // no button either.
        BtnVipBtn.Node.SetActive(bottom);
        Arrange();
        if (Social.PromotionBannerDialogController.StoredBanners(this.Prefs()).Count > 0)
        {
            if (PromotionBannerDialog != null) PromotionBannerDialog();
            else Log.Debug("LobbyController::promotion banner set; its dialog is not part of this build");
        }
        if (GetService<ApplicationManager>() is { } app && Marquee != null) app.Marquee = Marquee;

        // Fills userProfile from the preferences, which the IsRegistered test below and
        // ReturnToTournament depend on. It also gives the player a name and balance at once,
        // before the hub answers.
        InitProfile();

        if (ApplicationManager.GetInternetStatus(Node.Runtime))
        {
            if (GetService<ApplicationManager>() is { IsOfflineMode: true } offline)
            {
                // Offline mode is left before reconnecting, because IsRegistered is false while it
                // lasts and OnReconnectUser would then stop short of connecting the user.
                offline.SetOfflineMode = false;
                OnReconnectUser();
            }
            // With the hub not yet connected nothing is requested here; OnConnectionStateChanged
            // asks for the same data once the state becomes Connected.
            if (GetService<ServerManager>() is { ConnectionState: ConnectionState.Connected } && GetService<RpcController>() is { } rpc)
            {
                RefreshLobbyData(rpc);
                if (IsRegistered) rpc.GetProfile(userProfile?.UserId, _ => InitProfile());
            }
        }
        GetService<ApplicationDialogManager>()?.HideLoader();
        TxtTourney.Text = OffersTournaments ? TournamentSubtitle : ComingSoonSubtitle;
        ReturnToTournament();
        if (Runtime.GetService<PendingInvitation>() is { HasCode: true })
            Runtime.Scheduler.Delay(Node, InvitationDelay, OpenInvitation);
    }

    /// <summary>Seconds the lobby settles (its answers, the hub's login) before an invitation's join opens.</summary>
    public const double InvitationDelay = 0.5;

    /// <summary>The app was started with an invitation: its join opens once, or the checks say why not.</summary>
    private void OpenInvitation()
    {
        // The live test comes first, so Take is not called when the lobby was left during the
        // delay; OnEnable looks for the pending code again on the next visit. Once taken, the code
        // is used for this one attempt, even if a check below refuses it.
        if (!IsLive || Runtime.GetService<PendingInvitation>()?.Take() is not { } code) return;
        Log.Info($"LobbyController::opening the join of invitation {code}");
        if (!OnlineChecks()) return;
        if (PrivateGameSettingsDialog == null)
        {
            Open(PrivateGameSettings, "private tables");
            return;
        }
        PrivateGameSettingsDialog.OpenJoin(code);
    }

    protected override void OnDisable()
    {
        // The marquee is cleared only if it is still this lobby's. Another screen that has already
        // put its own in place keeps it.
        if (GetService<ApplicationManager>() is { } app && app.Marquee == Marquee) app.Marquee = null;
    }

    /// <summary>Answers that come after the lobby has gone or while it is hidden are not the lobby's.</summary>
    private bool IsLive => !Node.IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>
    /// Reads the userProfile snapshot, so it is false before the first InitProfile and for a
    /// missing profile. A missing ApplicationManager counts as not being offline.
    /// </summary>
    private bool IsRegistered => userProfile?.userType == UserType.Registered && GetService<ApplicationManager>()?.IsOfflineMode != true;

    /// <summary>The game cards follow the upper banner when there is one, and the lower banner follows them.</summary>
    private void Arrange()
    {
        // With the 380-high banner that LobbyScene builds, top is 420 and the 1960-high grid puts
        // the lower banner at 420 + 1960 + 40 = 2420. Without it top is 0, the "Choose a game"
        // heading appears, and the grid moves to 120 to clear that 90-high heading, which puts the
        // lower banner at 2120.
        var top = BtnFunBannerAd.Node.ActiveSelf ? BtnFunBannerAd.Node.Height + 40 : 0f;
        TxtChooseGame.Node.SetActive(top == 0);
        if (top == 0) top = 120;
        Games.AnchoredPosition = Games.AnchoredPosition with { Y = top };
        BtnFunBannerBottomAd.Node.AnchoredPosition = BtnFunBannerBottomAd.Node.AnchoredPosition with { Y = top + Games.Height + 40 };
    }

    private void SetBanner(Button banner, string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            banner.Node.SetActive(false);
            return;
        }
        banner.Node.SetActive(true);
        // The picture loads in the background and nothing waits for it, so the banner is visible
        // with its placeholder until the load is done.
        if (banner.TargetGraphic is { } image) _ = ApplicationManager.GetImageFromURL(address, image);
    }

    // ---------- subscriptions ----------

    protected override void Subscribe()
    {
        // The dialog is looked up through a lambda when the lobby is enabled, not when this line
        // runs, so it may be assigned after Subscribe as long as that happens before enabling.
        WhileEnabled(() => TournamentDialog, d => d.Closed += OnTournamentsClosed, d => d.Closed -= OnTournamentsClosed);
        this.Bind(BtnProfile, OnProfile);
        this.Bind(BtnPlayOnlineGame, OnPlayOnline);
        this.Bind(BtnPlayOneGoti, OnPlayOneGoti);
        this.Bind(BtnPlayTurbo, OnPlayTurbo);
        this.Bind(BtnPlayTimer, OnPlayTimer);
        this.Bind(BtnPlayPrivateGame, OnPlayPrivate);
        this.Bind(BtnPlayVsComputerGame, OnPlayVsComputer);
        this.Bind(BtnPlayOfflineGame, OnPlayOffline);
        this.Bind(BtnPlayTournament, OnPlayTournament);
        this.Bind(BtnSettings, OnSettings);
        this.Bind(BtnAddCoin, OnAddCoin);
        this.Bind(BtnFunBannerAd, OnBanner);
        this.Bind(BtnFunBannerBottomAd, OnBanner);
        this.Bind(BtnVipBtn, OnBanner);
    }

    // ---------- profile ----------

    public void InitProfile()
    {
        // Everything below is drawn from this fresh read. Callers that want new server data shown
        // therefore call GetProfile first and run this method in its callback.
        userProfile = this.Prefs().GetUserProfile();
        SetUsername(userProfile?.UName ?? "");
        SetUserCoins();
        SetAvatar(userProfile?.PPic);
        UpdateStatusBadge();
        // The player counts of the point modes come with the profile; the online-player answer has none for them.
        if (userProfile?.LobbyGames is { } games)
        {
            // The number is turned into plain digits because PlayingText parses a string: 1234
            // becomes "1234" and then "1,234 playing". If the profile has no LobbyGames the labels
            // keep their previous text.
            TxtTurboOnlinePlayers.Text = PlayingText(games.Turbo.ToString(CultureInfo.InvariantCulture));
            TxtTimerOnlinePlayers.Text = PlayingText(games.ClassicFixTime.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>True while the hub cannot be used: no network, or the connection is not up (offline mode aside).</summary>
    private bool IsHubDown =>
        GetService<ApplicationManager>()?.IsOfflineMode != true && (!ApplicationManager.GetInternetStatus(Node.Runtime) || GetService<ServerManager>() is not { ConnectionState: ConnectionState.Connected });

    private void UpdateStatusBadge()
    {
        var offline = GetService<ApplicationManager>()?.IsOfflineMode == true;
        var down = IsHubDown;
        // Offline mode and a lost hub exclude each other, since IsHubDown is false in offline
        // mode. The badge therefore reads "Offline" when the mode is on and "Reconnecting" when
        // the network or hub is missing.
        ImgOffline.SetActive(offline || down);
        if (ImgOffline.Find("Text")?.GetComponent<Label>() is { } label) label.Text = offline ? "Offline" : "Reconnecting";
    }

    /// <summary>
    /// While the hub is down the connection covers the screen with "Connecting" after every attempt; in the lobby
    /// that would lock the offline games away, so the lobby takes the cover off and shows its badge instead.
    /// </summary>
    protected override void LateUpdate()
    {
        // The badge is refreshed every frame instead of by events, so it follows changes of
        // network, hub and mode whichever code caused them.
        UpdateStatusBadge();
        if (!IsHubDown) return;
        var loader = GetService<ApplicationDialogManager>()?.LoaderDialog;
        // The pattern matches either of two texts: the empty one OnReconnectUser shows, or the
        // connecting message. A loader with other wording belongs to some other wait and is left
        // alone, as is every loader while the hub is up.
        if (loader is { Node.ActiveSelf: true } && loader.TxtLoading.Text is "" or Constant.MESSAGE_CONNECTING_TO_SERVER)
            GetService<ApplicationDialogManager>()!.HideLoader();
    }

    public void SetUsername(string? username) => TxtUsername.SetShortened(username ?? "", 10);

    public void SetUserCoins()
    {
        // The balance comes from the stored profile, not from a value carried by an event. A new
        // balance must be stored before this is called, or the old one is drawn again; with no
        // profile the balance is 0.
        var coins = this.Prefs().GetUserProfile()?.Coins ?? 0;
        TxtCoins.Text = coins.ToNumberFormat(false, false);
    }

    private void SetAvatar(string? picture) => ProfilePicture.Show(ImgAvatar, picture, Runtime.GetService<ImageCache>());

    /// <summary>
    /// More than a query: when the answer is true it also opens the login question, so call it only
    /// in reply to something the player did. A missing profile counts as a guest. "Yes" loads the
    /// login scene and "No" has no callback.
    /// </summary>
    public bool IsGuestUser()
    {
        if (this.Prefs().GetUserProfile()?.userType == UserType.Registered) return false;
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog(GuestTitle, GuestMessage, "Yes", "No",
            () => _ = Runtime.Scenes.LoadAsync(Constant.SCENE_LOGIN), null, TextAnchor.MiddleCenter);
        return true;
    }

    /// <summary>
    /// The amount passed in is ignored; it is there to fit the event, and SetUserCoins reads the
    /// stored balance.
    /// </summary>
    public void UpdateCoins(double coins) => SetUserCoins();
    public void GiftClaimed(UserCoinBalanceResModel data) => InitProfile();
    public void RefreshProfile() => InitProfile();
    public void ProfileUpdated(EditProfileResModel editProfileResModel)
    {
        // Name and picture are drawn straight from the answer, without touching userProfile. The
        // next InitProfile draws whatever the preferences hold by then.
        SetUsername(editProfileResModel.UName);
        SetAvatar(editProfileResModel.PPic);
    }

    private void PictureUpdated(string? picture) => SetAvatar(picture);

    private void OnOnlinePlayers(OnlinePlayers players)
    {
        // The counts arrive as text, and PlayingText accepts digits only once the ends are
        // trimmed. "1,234", "-5", null or a number too large for a long all leave the label empty.
        TxtClassicOnlinePlayers.Text = PlayingText(players.Classic);
        TxtOneGotiOnlinePlayers.Text = PlayingText(players.OneGoti);
        TxtTourneyOnlinePlayers.Text = PlayingText(players.Tourney);
    }

    /// <summary>"1,234 playing" for a count; nothing for a text that is not one.</summary>
    public static string PlayingText(string? count) =>
        long.TryParse((count ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n.ToString("N0", CultureInfo.InvariantCulture) + " playing"
            : "";

    // ---------- staying connected ----------

    public void OnReconnectUser()
    {
        if (!IsLive) return;
        Log.Debug(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + "::::OnReconnectUser");
        var server = GetService<ServerManager>();
        // An existing connection is left alone, so repeated foreground or network signals do not
        // tear it down.
        if (server == null || server.IsConnected) return;
        GetService<ApplicationDialogManager>()?.ShowLoader("");
        // The steps are nested because each needs the one before: drop the old connection,
        // connect, announce the user, then fetch the profile. A failed connect is only logged; the
        // loader opened above is then taken down by LateUpdate while the hub is down.
        server.Disconnect(() => server.Connect(() =>
        {
            GetService<ApplicationDialogManager>()?.HideLoader();
            // For a guest the work ends with the open connection, since there is no account to
            // announce.
            if (!IsRegistered) return;
            // The id is read from the preferences when the callback runs, not when reconnecting
            // began, so it belongs to the profile stored at that moment.
            server.ConnectUser(this.Prefs().GetUserProfile()?.UserId, () =>
                GetService<RpcController>()?.GetProfile(this.Prefs().GetUserProfile()?.UserId, _ => InitProfile()),
                () => Log.Debug("Failed to connect user!"));
        }, _ => Log.Debug("Failed to connect server")));
    }

    /// <summary>
    /// Expects an open connection and a registered player; its caller here,
    /// OnConnectionStateChanged, has checked both. Lobby data is requested only after ConnectUser
    /// succeeds.
    /// </summary>
    public void OnReconnectedToServer()
    {
        var server = GetService<ServerManager>();
        if (server == null) return;
        GetService<ApplicationDialogManager>()?.ShowLoader("");
        server.ConnectUser(this.Prefs().GetUserProfile()?.UserId, () =>
        {
            GetService<ApplicationDialogManager>()?.HideLoader();
            // Whatever the lobby showed before the connection went (the player counts) is asked for again.
            if (GetService<RpcController>() is not { } rpc) return;
            RefreshLobbyData(rpc);
            if (IsRegistered) rpc.GetProfile(this.Prefs().GetUserProfile()?.UserId, _ => InitProfile());
        }, () => Log.Debug("Failed to connect user!"));
    }

    private void OnConnectionStateChanged(SignalRConnection connection, ConnectionState oldState, ConnectionState newState)
    {
        // Reacts to the arrival at Connected and to no other state, and only for the ServerManager
        // currently registered. Events from a different connection object, or while the lobby is
        // hidden, are dropped; OnEnable requests the data when the lobby returns.
        if (newState != ConnectionState.Connected || !IsLive || connection != GetService<ServerManager>()) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}::State Changed {1} -> {2}", GetType().Name, oldState, newState));
        // A guest has no account on the server: there is no user to connect, only the lobby's own data to ask for,
        // which the lobby could not ask for while it was not connected.
        if (this.Prefs().GetUserProfile()?.userType != UserType.Registered)
        {
            if (GetService<RpcController>() is { } rpc) RefreshLobbyData(rpc);
            return;
        }
        OnReconnectedToServer();
    }

    /// <summary>
    /// Sends the requests without waiting. Player counts and banners are picked up by the event
    /// handlers attached in Awake, while the notice is given OnNotice directly, the same handler
    /// that serves later notice changes. Callers make sure the hub is connected first.
    /// </summary>
    private void RefreshLobbyData(RpcController rpc)
    {
        rpc.GetGiftList([]);
        rpc.GetOnlinePlayers();
        rpc.GetBannerList();
        rpc.GetNotice(null, OnNotice);
    }

    // ---------- announcements ----------

    private void OnNotice(NoticeModel notice)
    {
        if (!IsLive) return;
        GetService<ApplicationManager>()?.ShowMarquee(notice.Msg);
    }

    /// <summary>Banners the operator publishes while the lobby is open are shown at once.</summary>
    private void OnBanners(List<BannerDataModel> banners)
    {
        if (!IsLive || PromotionBanners == null) return;
        // The list in the event is not used; the stored banners decide. An empty store closes an
        // open dialog, and a filled one opens or refreshes it.
        var all = Social.PromotionBannerDialogController.StoredBanners(this.Prefs());
        if (all.Count > 0) PromotionBanners.InitDialog(all);
        // Banners taken down while the dialog shows them go with it.
        else if (PromotionBanners.Node.ActiveSelf) PromotionBanners.HideDialog();
    }

    private void OnInternetStateChange(InternetState state)
    {
        if (!IsLive) return;
        if (state == InternetState.Connect)
        {
            OnReconnectUser();
            return;
        }
        // In offline mode the player has no use for the hub, so losing the network brings neither
        // loader nor toast. Otherwise the toast gives the reason, and LateUpdate lifts the
        // connecting loader so that the offline games stay within reach.
        if (GetService<ApplicationManager>()?.IsOfflineMode == true) return;
        GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
        GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_INTERNET_CONNECTION_ERROR);
    }

    // ---------- entries ----------

    private bool CheckNetwork()
    {
        if (ApplicationManager.GetInternetStatus(Node.Runtime)) return true;
        GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_INTERNET_CONNECTION_ERROR);
        return false;
    }

    private bool CheckHandheld()
    {
        // A missing device service counts as not handheld, which leaves the decision to the
        // DesktopOnline setting.
        var device = Runtime.GetService<IDeviceInfo>();
        var config = this.AppSettings();
        if (device?.DeviceClass == DeviceClass.Handheld || config.DesktopOnline) return true;
        GetService<ApplicationManager>()?.ShowToast(HandheldOnlyToast);
        return false;
    }

    /// <summary>
    /// The order matters because &amp;&amp; stops at the first failure and each check shows its own
    /// message. A guest without network sees just the network toast and is not asked to log in as
    /// well; the hub is tested last, once the player is known to be allowed in.
    /// </summary>
    private bool OnlineChecks() => CheckNetwork() && !IsGuestUser() && CheckHandheld() && CheckServer();

    /// <summary>Online screens wait for the server's answers; with the hub down they would wait under a loader.</summary>
    private bool CheckServer()
    {
        if (GetService<ServerManager>() is { ConnectionState: ConnectionState.Connected }) return true;
        GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_DISCONNECTED_FROM_SERVER);
        return false;
    }

    private void OnPlayOnline()
    {
        this.PlayClick();
        if (OnlineChecks()) OnlineGameSettings.InitDialog(PlayersCount.TWO, GameMode.CLASSIC);
    }

    private void OnPlayOneGoti()
    {
        this.PlayClick();
        // The button's name says one, but the mode opened is TWOGOTI, in keeping with the card's
        // "Two pawns, fast games" text in LobbyScene.
        if (OnlineChecks()) OnlineGameSettings.InitDialog(PlayersCount.TWO, GameMode.TWOGOTI);
    }

    private void OnPlayTurbo()
    {
        this.PlayClick();
        if (OnlineChecks()) OnlineGameSettings.InitDialog(PlayersCount.TWO, GameMode.TURBO);
    }

    private void OnPlayTimer()
    {
        this.PlayClick();
        if (OnlineChecks()) OnlineGameSettings.InitDialog(PlayersCount.TWO, GameMode.CLASSICFIXTIME);
    }

    private void OnPlayPrivate()
    {
        this.PlayClick();
        if (OnlineChecks()) Open(PrivateGameSettings, "private tables");
    }

    private void OnPlayVsComputer()
    {
        this.PlayClick();
        // No checks here or in OnPlayOffline: these games have to open without network, account or
        // hub.
        PlayVsComputerGameSettings.InitDialog();
    }

    private void OnPlayOffline()
    {
        this.PlayClick();
        PlayOfflineSettings.InitDialog();
    }

    private void OnProfile()
    {
        this.PlayClick();
        // The profile needs a network and an account but no handheld device, so the full
        // OnlineChecks chain is not used.
        if (CheckNetwork() && !IsGuestUser()) Open(ProfileDialog, "the profile");
    }

    private void OnSettings()
    {
        this.PlayClick();
        SettingsDialog.InitDialog();
    }

    public const string TournamentSubtitle = "Compete for the prize pool";
    public const string ComingSoonSubtitle = "Coming Soon";

    /// <summary>
    /// Needs both the built dialog and the deployment's setting. The handlers below rely on it to
    /// prove TournamentDialog is not null before they use the ! operator.
    /// </summary>
    private bool OffersTournaments => TournamentDialog != null && this.AppSettings().OfferTournaments;

    private void OnPlayTournament()
    {
        this.PlayClick();
        if (!OffersTournaments)
        {
            GetService<ApplicationManager>()?.ShowToast(Constant.COMING_SOON);
            return;
        }
        if (CheckNetwork() && !IsGuestUser() && CheckHandheld()) TournamentDialog!.InitDialog("");
    }

    // A prize paid at a tournament's close reaches the wallet without a word to the lobby.
    private void OnTournamentsClosed()
    {
        if (IsRegistered) GetService<RpcController>()?.GetProfile(userProfile?.UserId, _ => InitProfile());
    }

    /// <summary>Back from a tournament game (its id is still stored): the player lands on its leaderboard.</summary>
    private void ReturnToTournament()
    {
        // The checks are silent, unlike those behind the buttons, because this runs on entering
        // the lobby and not at the player's request. The stored id is only read here, not cleared.
        if (!OffersTournaments || !IsRegistered || !ApplicationManager.GetInternetStatus(Node.Runtime)) return;
        var tid = this.Prefs().GetTournamentId();
        if (!string.IsNullOrEmpty(tid)) TournamentDialog!.InitDialog(tid);
    }

    public const string AddCoinsMessage = "Coins cannot be bought here yet: winnings and bonuses come to your wallet by themselves";

    // No shop exists to open; the button says so rather than doing nothing.
    private void OnAddCoin() => GetService<ApplicationManager>()?.ShowToast(AddCoinsMessage);

    /// <summary>
    /// Shared by the upper banner, the lower banner and the VIP button, so a change here affects
    /// all three.
    /// </summary>
    private void OnBanner()
    {
        this.PlayClick();
        Open(JoinVipDialog, "the VIP dialog");
    }

    /// <summary>
    /// A null screen gives the player the "coming soon" toast instead of a dead button. The what
    /// text goes to the debug log only and is not shown to the player.
    /// </summary>
    private void Open(Action? screen, string what)
    {
        if (screen != null)
        {
            screen();
            return;
        }
        Log.Debug($"LobbyController::{what} is not part of this build");
        GetService<ApplicationManager>()?.ShowToast(Constant.COMING_SOON);
    }
}
