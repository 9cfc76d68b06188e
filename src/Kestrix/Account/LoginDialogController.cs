/*
 * Runs the login screen, from showing the dialog to loading the lobby. LoginScene builds the
 * controls, assigns them and calls InitDialog; OnEnable then fills in the texts and checks the
 * network. A press on the sign-in button passes the terms and network checks, then takes either
 * the development identity or Google sign-in. Both paths meet in Register, and the accepted
 * profile comes back through OnResponseRegisterUser, which stores the credentials before the lobby
 * loads. Without a network, PlayOffline enters the lobby with a guest profile instead.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Account;

/// <summary>
/// The login dialog of the "_Login" scene: Google sign-in (or the development identity), the terms and the
/// remember-me toggles, the legal and contact links, and the offline offer when there is no network.
/// </summary>
public sealed class LoginDialogController : Component
{
    public const string TermsToast = "Please agree to the terms and conditions before Registering!";
    public const string NotConfiguredToast = "Google sign-in is not set up for this app.";

    /// <summary>
    /// LoginScene.Build assigns these controls before it calls InitDialog; OnEnable and Subscribe
    /// rely on them being set.
    /// </summary>
    public Label TxtAppVersion = null!;
    public Button BtnGoogle = null!;
    public Button BtnContactUs = null!;
    public Toggle ToggleRememberMe = null!;
    public Toggle ToggleUserAgreement = null!;
    public Button BtnPrivacyPolicy = null!;
    public Button BtnUserAgreement = null!;
    public Label TxtBrandName = null!;
    public Label TxtSignInNote = null!;
    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void HideDialog() => Node.SetActive(false);

    /// <summary>
    /// Registers the dialog as a service because the registration callback looks it up by type. The
    /// hub handler is attached only while the dialog is enabled, so a hidden login does not take
    /// loaders away from other screens.
    /// </summary>
    protected override void Awake()
    {
        Runtime.AddService(this);
        WhileEnabled(() => GetService<ServerManager>(), hub => hub.InternetStateChange += OnInternetStateChange, hub => hub.InternetStateChange -= OnInternetStateChange);
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    protected override void OnEnable()
    {
        // The brand name from the stored contact data wins; the configured name stands in when
        // that is null or blank.
        var brand = this.Prefs().GetContactUsData().BrandName;
        TxtBrandName.Text = string.IsNullOrWhiteSpace(brand) ? Config.BrandName : brand;
        this.Prefs().ClearGiftList();
        GetService<ApplicationDialogManager>()?.HideLoader();
        Node.SetAsLastSibling();
        TxtAppVersion.Text = GetService<ApplicationManager>()?.GetAppVersion() ?? "";
        // Ticked when login credentials are already stored. It is set without notification, since
        // this is not a choice made by the player.
        ToggleRememberMe.SetIsOnWithoutNotify(this.Prefs().GetLoginCred() != null);
        var dev = DevelopmentIdentityInUse;
        Ui.SetCaption(BtnGoogle, dev != null ? "Play as " + Or(dev.UserName, "Player") : "Sign in with Google");
        TxtSignInNote.Text = dev != null ? "Development sign-in: no Google account needed" : "";
        // The badge holds a letter and a player icon in the same place; exactly one is shown,
        // depending on whether a development identity is in use. The names must match those given
        // in LoginScene.
        BtnGoogle.Node.FindDeep("TxtG")?.SetActive(dev == null);
        BtnGoogle.Node.FindDeep("ImgPlayer")?.SetActive(dev != null);
        // Runs last so that the offline offer appears after the loader is hidden and this dialog
        // has been moved to the front. The result is not needed here.
        ValidateInternetConnection();
    }

    protected override void Subscribe()
    {
        this.Bind(BtnContactUs, OnContactUs);
        this.Bind(BtnGoogle, OnGoogle);
        this.Bind(ToggleUserAgreement, OnTermsChanged);
        this.Bind(BtnPrivacyPolicy, OnPrivacyPolicy);
        this.Bind(BtnUserAgreement, OnUserAgreement);
    }

    private AppConfig Config => this.AppSettings();

    /// <summary>The development identity, only where no Google client id is configured.</summary>
    private DevelopmentIdentity? DevelopmentIdentityInUse =>
        Config.GoogleClientId.Trim().Length == 0 ? Config.DevelopmentIdentity : null;

    /// <summary>
    /// Gives the trimmed value, or the fallback when it is null or blank: " P1 " gives "P1", and "
    /// " gives "Player" for the button caption.
    /// </summary>
    private static string Or(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();

    // ---------- offline offer ----------

    /// <summary>
    /// The hub connection covers every screen with "Connecting" while the network is gone; here that would leave
    /// the login unusable, and offline play is offered instead, so the loader is taken away again.
    /// </summary>
    private void OnInternetStateChange(InternetState state)
    {
        if (state == InternetState.Disconnect && !Node.IsDestroyed) GetService<ApplicationDialogManager>()?.HideLoader();
    }

    /// <summary>
    /// Returns true when there is a connection. Otherwise it offers offline play and returns false
    /// at once, without waiting for the player's choice, so OnGoogle must stop on false.
    /// </summary>
    public bool ValidateInternetConnection()
    {
        if (ApplicationManager.GetInternetStatus(Node.Runtime)) return true;
        GetService<ApplicationDialogManager>()?.ShowConfirmationDialog("No Internet", "Please proceed to play offline game!", "Yes", "No",
            PlayOffline, null, TextAnchor.MiddleCenter);
        return false;
    }

    /// <summary>The guest profile of offline play.</summary>
    public static UserProfileModel GuestProfile() => new()
    {
        UName = "Guest",
        UserId = "1",
        CountryId = "0",
        StateId = "0",
        Earnings = "0",
        GWon = "0",
        TwoPWin = "0",
        FourPWin = "0",
        PvtTblWin = "0",
        WinR = "0%",
        userType = UserType.Guest,
    };

    /// <summary>
    /// Stores the guest profile and sets the offline flag before the scene change, so both are in
    /// place when the lobby starts.
    /// </summary>
    private void PlayOffline()
    {
        this.Prefs().SetUserProfile(KestrixJson.Serialize(GuestProfile()));
        GetService<ApplicationManager>()?.SetOfflineMode = true;
        _ = Runtime.Scenes.LoadAsync(Constant.SCENE_LOBBY);
    }

    // ---------- links ----------

    private void OnContactUs()
    {
        this.PlayClick();
        OpenPage("/contact-us/", "The contact page");
    }

    private void OnPrivacyPolicy()
    {
        this.PlayClick();
        OpenPage("/privacy-policy-2/", "The privacy policy");
    }

    private void OnUserAgreement()
    {
        this.PlayClick();
        OpenPage("/terms-conditions/", "The user agreement");
    }

    /// <summary>
    /// Only plays the click; OnGoogle reads the toggle itself when the button is pressed.
    /// </summary>
    private void OnTermsChanged(bool _) => this.PlayClick();

    private void OpenPage(string path, string title) => Runtime.GetService<Social.BrowserController>()?.LoadSitePage(Config, path, title);

    // ---------- sign-in and registration ----------

    private void OnGoogle()
    {
        this.PlayClick();
        if (!ToggleUserAgreement.IsOn)
        {
            GetService<ApplicationManager>()?.ShowToast(TermsToast);
            return;
        }
        // Comes before the choice of identity, so the development sign-in needs a network as well.
        if (!ValidateInternetConnection()) return;
        if (DevelopmentIdentityInUse is { } dev)
        {
            RegisterDevelopmentIdentity(dev);
            return;
        }
        var google = GetService<GoogleLoginController>();
        // Covers both a missing controller and a controller without a provider. The status text
        // can be added only in the second case; the toast is shown in both.
        if (google?.Provider == null)
        {
            google?.AddStatusText("Got Error: DEVELOPER_ERROR Google sign-in is not configured");
            GetService<ApplicationManager>()?.ShowToast(NotConfiguredToast);
            return;
        }
        google.OnSignIn(OnGoogleSignedIn);
    }

    private void RegisterDevelopmentIdentity(DevelopmentIdentity dev)
    {
        // The one trimmed login id also serves as mobile number and PIN in the request. A blank
        // DeviceId in the configuration falls back to the id of the actual device.
        var loginId = dev.LoginId.Trim();
        Register(new RegisterReqModel
        {
            MobNo = loginId,
            Email = dev.Email.Trim(),
            LoginId = loginId,
            UName = dev.UserName.Trim(),
            PIN = loginId,
            DeviceId = dev.DeviceId.Trim().Length > 0 ? dev.DeviceId.Trim() : ApplicationManager.GetDeviceId(Node.Runtime),
            DeviceToken = this.Prefs().GetFcmToken(),
            RegisterType = REGISTER_TYPE.GOOGLE,
            IsFree = true,
        });
    }

    private void OnGoogleSignedIn(GoogleSignInUser user)
    {
        // Google sign-in finishes later through this callback, and the login scene may be gone by
        // then.
        if (Node.IsDestroyed) return;
        Register(new RegisterReqModel
        {
            MobNo = "",
            Email = user.Email,
            LoginId = user.UserId,
            UName = user.DisplayName,
            PIN = user.UserId,
            DeviceId = ApplicationManager.GetDeviceId(Node.Runtime),
            DeviceToken = this.Prefs().GetFcmToken(),
            RegisterType = REGISTER_TYPE.GOOGLE,
            IsFree = true,
            // The server registers only the account this signed token proves.
            IdToken = user.IdToken,
        });
    }

    private void Register(RegisterReqModel request)
    {
        var rpc = GetService<RpcController>();
        if (rpc == null)
        {
            Log.Error("LoginDialogController::no RPC controller; the registration is not sent");
            return;
        }
        // Looks the dialog up again when the answer arrives instead of holding on to this
        // instance. If no login dialog is registered by then, the answer is dropped.
        rpc.RegisterUser(request, profile => GetService<LoginDialogController>()?.OnResponseRegisterUser(profile));
    }

    /// <summary>The server accepted the registration and the user is connected on the hub.</summary>
    public void OnResponseRegisterUser(UserProfileModel profile)
    {
        // The server issues the login id and PIN; the values that were sent are not the credentials.
        this.Prefs().SaveLoginCred(new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin });
        Runtime.Scenes.Load(Constant.SCENE_LOBBY);
    }
}
