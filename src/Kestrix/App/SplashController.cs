using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.App;

/// <summary>Where the start-up stands.</summary>
public enum SplashState
{
    WaitingForNetwork,
    Checking,
    MaintenanceShown,
    VersionCheck,
    UpdateDemanded,
    Connecting,
    LoggingIn,
    /// <summary>The next scene is loading.</summary>
    Done,
}

/// <summary>
/// The first scene: default settings, the maintenance and version check, the hub connection and the silent login
/// with stored credentials, ending in "_Login" or "_Lobby".
/// </summary>
public sealed class SplashController : Component
{
    public const string MaintenanceTitle = "Maintenance";
    public const string UpdateTitle = "Alert";
    public const string UpdateMessage = "A newer version of your app is available. Please Update!";
    public const string ConnectFailedToast = "Failed to Connect to server";

    public Label TxtAppVersion = null!;
    public Social.DialogAutoUpdateController? AutoUpdate;
    public Node Logo = null!;

    private bool _firstFrameDone;
    private bool _checkInFlight;
    private int _generation;

    public SplashState State { get; private set; } = SplashState.WaitingForNetwork;

    /// <summary>Raised on every change of <see cref="State"/> (tests and diagnostics).</summary>
    public event Action<SplashState>? StateChanged;

    /// <summary>Builds the splash scene's nodes under <paramref name="root"/>.</summary>
    public static void Build(Node root)
    {
        var canvas = root.AddChild(new Node("Canvas"));
        canvas.AddComponent<Canvas>();
        var bg = Ui.Panel(canvas, "Background", Color.White, Theme.SpriteBackground);
        bg.Type = ImageType.Simple;
        bg.Node.Stretch();

        var logo = Ui.Icon(canvas, "ImgLogo", Theme.SpriteLogo, 620);
        logo.Node.At(0, -260);

        var title = Ui.Text(canvas, "TxtTitle", "Kestrix", 150, Theme.Gold, bold: true);
        title.Node.At(0, 180).Sized(1200, 190);
        title.ShadowColor = new Color(0, 0, 0, 0.45f);
        title.ShadowOffset = new Vector2(0, 6);
        title.Wrap = false;

        var tagline = Ui.Text(canvas, "TxtTagline", "Roll. Race. Win.", 56, Theme.TextDim);
        tagline.Node.At(0, 320).Sized(1200, 80);
        tagline.Wrap = false;

        var version = Ui.Text(canvas, "TxtAppVersion", "", 40, Theme.TextDim);
        version.Node.Anchor(0.5f, 1f).At(0, -80).Sized(800, 60);

        var c = canvas.AddComponent<SplashController>();
        c.TxtAppVersion = version;
        c.Logo = logo.Node;
        c.AutoUpdate = Social.DialogAutoUpdateController.Create(canvas);
    }

    protected override void Awake()
    {
        WhileEnabled(() => GetService<ServerManager>(), hub => hub.ReconnectedToServer += OnReconnectedToServer, hub => hub.ReconnectedToServer -= OnReconnectedToServer);
        WhileEnabled(() => GetService<ServerManager>(), hub => hub.InternetStateChange += OnInternetStateChange, hub => hub.InternetStateChange -= OnInternetStateChange);
    }

    protected override void OnEnable()
    {
        this.Prefs().InitDefaultSetting();
        Logo.Scale = new Vector3(0.7f, 0.7f, 1);
        Logo.Alpha = 0;
        Logo.ScaleTo(1f, 0.6, Ease.OutBack);
        Logo.FadeTo(1f, 0.4);
        // A slow breathing pulse while the splash is up.
        var pulse = Runtime.Tweens.Sequence();
        pulse.SetTarget(Logo);
        pulse.AppendInterval(0.6);
        pulse.Append(Logo.ScaleTo(1.04f, 1.2, Ease.InOutSine));
        pulse.Append(Logo.ScaleTo(1f, 1.2, Ease.InOutSine));
        pulse.SetLoops(-1);
    }

    protected override void OnDisable()
    {
        // Answers that arrive after the splash has gone are not the splash's any more.
        _generation++;
    }

    protected override void Update()
    {
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        TxtAppVersion.Text = GetService<ApplicationManager>()?.GetAppVersion() ?? "";
        if (ApplicationManager.GetInternetStatus(Node.Runtime)) CheckForMaintenanceAndUpdate();
    }

    private void SetState(SplashState state)
    {
        if (State == state) return;
        State = state;
        Log.Debug($"SplashController::{state}");
        StateChanged?.Invoke(state);
    }

    // ---------- events ----------

    /// <summary>Answers that come after the splash has gone or while it is hidden are not the splash's.</summary>
    private bool IsLive => !Node.IsDestroyed && Node.ActiveInHierarchy;

    private void OnInternetStateChange(InternetState state)
    {
        if (!IsLive) return;
        if (state == InternetState.Disconnect)
        {
            if (State is SplashState.Done) return;
            GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
            return;
        }
        Restart();
    }

    private void OnReconnectedToServer()
    {
        if (IsLive) Restart();
    }

    /// <summary>A network return or a hub reconnection starts the sequence again, unless the player has a question open.</summary>
    private void Restart()
    {
        if (State is SplashState.MaintenanceShown or SplashState.UpdateDemanded or SplashState.Done) return;
        CheckForMaintenanceAndUpdate();
    }

    // ---------- maintenance and version ----------

    public void CheckForMaintenanceAndUpdate()
    {
        // One check at a time: events that come in while it runs would only send it again.
        if (_checkInFlight) return;
        var rpc = GetService<RpcController>();
        if (rpc == null)
        {
            Log.Warning("SplashController::no RPC controller; the start-up waits");
            return;
        }
        SetState(SplashState.Checking);
        _checkInFlight = true;
        var generation = _generation;
        rpc.CheckForMaintenanceAndUpdateApi((_, model) =>
        {
            _checkInFlight = false;
            if (generation != _generation) return;
            OnMaintenanceAnswer(model);
        }, error =>
        {
            _checkInFlight = false;
            // What is on screen stays; the next network return or reconnection checks again.
            Log.Warning($"SplashController::maintenance check failed: {error}");
        });
    }

    private void OnMaintenanceAnswer(MaintenanceUpdateModel? model)
    {
        if (model == null)
        {
            // An answer without data says nothing against entry: the app goes on as if all were well.
            Log.Warning("SplashController::the maintenance answer has no data; going on");
            ConnectToServer();
            return;
        }
        if (model.MaintenanceModel is not { } maintenance)
        {
            CheckForUpdate(model.ActiveAppVersion);
            return;
        }
        SetState(SplashState.MaintenanceShown);
        var dialogs = GetService<ApplicationDialogManager>()!;
        dialogs.HideLoader();
        dialogs.ShowInfoDialog(MaintenanceTitle, maintenance.Msg ?? "", "OK", () =>
        {
            if (maintenance.IsForefull && !IsAppNewerThanPublished(this.AppVersion(), model.ActiveAppVersion))
            {
                SetState(SplashState.Checking);
                CheckForMaintenanceAndUpdate();
                return;
            }
            ConnectToServer();
        }, null, true);
    }

    /// <summary>
    /// True when the app's version is above the published one (a test build). A published version that cannot
    /// be read lets nobody through a blocking maintenance.
    /// </summary>
    public static bool IsAppNewerThanPublished(string appVersion, UpdateModel? published)
    {
        var order = VersionNumber.Compare(appVersion, published?.UpdatedAndroidAppVersion);
        if (order == null) Log.Warning($"SplashController::versions not comparable: app {appVersion}, published \"{published?.UpdatedAndroidAppVersion}\"");
        return order > 0;
    }

    public void CheckForUpdate(UpdateModel? update)
    {
        SetState(SplashState.VersionCheck);
        var order = VersionNumber.Compare(update?.UpdatedAndroidAppVersion, this.AppVersion());
        if (order == null)
        {
            // An unreadable published version demands nothing: the player is not locked out by a typo.
            Log.Warning($"SplashController::published version \"{update?.UpdatedAndroidAppVersion}\" is not a version; going on");
            ConnectToServer();
            return;
        }
        if (order <= 0)
        {
            ConnectToServer();
            return;
        }
        SetState(SplashState.UpdateDemanded);
        var dialogs = GetService<ApplicationDialogManager>()!;
        dialogs.HideConfirmationDialog();
        dialogs.HideLoader();
        if (AutoUpdate != null)
        {
            AutoUpdate.Closed -= OnUpdateClosed;
            _pendingUpdate = update;
            AutoUpdate.Closed += OnUpdateClosed;
        }
        dialogs.ShowInfoDialog(UpdateTitle, UpdateMessage, "Update", () =>
        {
            // A published package with its checksum is installed in the app; otherwise the download page it is.
            if (AutoUpdate != null && Social.DialogAutoUpdateController.CanUpdateInApp(update, Runtime))
            {
                dialogs.HideInfoDialog();
                AutoUpdate.InitDialog(update!);
            }
            else OpenDownloadPageAndQuit(update!);
        }, null, true);
    }

    private UpdateModel? _pendingUpdate;

    private void OnUpdateClosed()
    {
        if (_pendingUpdate != null && !Node.IsDestroyed) CheckForUpdate(_pendingUpdate);
    }

    private void OpenDownloadPageAndQuit(UpdateModel update)
    {
        var config = this.AppSettings();
        var page = config.DownloadPage.Trim().Length > 0 ? config.DownloadPage.Trim() : update.AndroidAppStoreLink ?? "";
        var browser = Runtime.GetService<IBrowser>();
        if (page.Length == 0 || browser == null || !browser.OpenUrl(page)) Log.Warning($"SplashController::download page not opened: \"{page}\"");
        Log.Info("SplashController::quitting for the update");
        Runtime.Quit();
    }

    // ---------- hub and login ----------

    private void ConnectToServer()
    {
        var server = GetService<ServerManager>();
        SetState(SplashState.Connecting);
        if (server == null)
        {
            GetService<ApplicationManager>()?.ShowToast(ConnectFailedToast);
            return;
        }
        var generation = _generation;
        server.Connect(() =>
        {
            if (generation == _generation && State == SplashState.Connecting) ValidateLogin();
        }, _ =>
        {
            if (generation != _generation) return;
            GetService<ApplicationDialogManager>()?.HideLoader();
            GetService<ApplicationManager>()?.ShowToast(ConnectFailedToast);
        });
    }

    private void ValidateLogin()
    {
        SetState(SplashState.LoggingIn);
        var cred = this.Prefs().GetLoginCred();
        GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_LOADING_SCENE);
        var rpc = GetService<RpcController>()!;
        rpc.GetContactUsData();
        if (cred == null)
        {
            SetState(SplashState.Done);
            _ = Runtime.Scenes.LoadAsync(Constant.SCENE_LOGIN);
            return;
        }
        var generation = _generation;
        rpc.LoginUser(cred, _ =>
        {
            if (generation != _generation) return;
            SetState(SplashState.Done);
            Runtime.Scenes.Load(Constant.SCENE_LOBBY);
        }, () =>
        {
            if (generation != _generation) return;
            SetState(SplashState.Done);
            GetService<Kestrix.Account.GoogleLoginController>()?.OnSignOut(null);
            this.Prefs().DeleteAll();
            _ = Runtime.Scenes.LoadAsync(Constant.SCENE_LOGIN);
        });
    }
}
