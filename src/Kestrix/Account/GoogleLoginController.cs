/*
 * Puts a sign-in provider behind a scene component, so that callers see results only on the main
 * thread. Awake registers the service and builds the provider from the app settings; the sign-in
 * methods then go through the private Start overload, which turns every outcome into a task and
 * posts it to the dispatcher. OnAuthenticationFinished sorts that task into cancelled, failed or
 * signed in, and hands the user to the stored callback. Failures reach listeners only as status
 * lines, through AddStatusText and StatusAdded.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Account;

/// <summary>
/// The Google sign-in wrapper: one pending sign-in, its result brought back to the main thread, and the last five
/// status lines for diagnostics. Lives through scene loads.
/// </summary>
public sealed class GoogleLoginController : Component
{
    public const int MaxMessages = 5;
    public string webClientId = "";
    public SignInConfiguration configuration = new();
    public Action<GoogleSignInUser>? OnGoogleSignInResponse;
    public Action? OnResponseGoogleLogout;
    public readonly List<string> messages = [];

    /// <summary>The provider; none when the deployment has no client id (the sign-in then fails at once).</summary>
    public IGoogleSignInProvider? Provider { get; set; }

    /// <summary>Raised after a status line was added (tests and diagnostics).</summary>
    public event Action<string>? StatusAdded;

    protected override void Awake()
    {
        Runtime.AddService(this);
        if (Node.Parent != Runtime.Scenes.Persistent) Runtime.Scenes.DontDestroyOnLoad(Node);
        var config = this.AppSettings();
        webClientId = config.GoogleClientId.Trim();
        configuration = new SignInConfiguration
        {
            WebClientId = webClientId,
            RequestEmail = true,
            RequestIdToken = true,
            RequestProfile = true,
        };
        // A provider assigned before Awake is kept. Without a client id or a browser service it
        // stays null, and Start then answers with DEVELOPER_ERROR.
        if (Provider == null && webClientId.Length > 0 && Runtime.GetService<IBrowser>() is { } browser)
        {
            Provider = new InstalledAppGoogleSignIn(browser)
            {
                ClientSecret = config.GoogleClientSecret,
                AuthorizationEndpoint = Or(config.GoogleAuthorizationEndpoint, InstalledAppGoogleSignIn.DefaultAuthorizationEndpoint),
                TokenEndpoint = Or(config.GoogleTokenEndpoint, InstalledAppGoogleSignIn.DefaultTokenEndpoint),
                RevocationEndpoint = Or(config.GoogleRevocationEndpoint, InstalledAppGoogleSignIn.DefaultRevocationEndpoint),
            };
        }
    }

    protected override void Start()
    {
        // A refused registration signs the player out through the RPC answers.
        if (GetService<Net.RpcController>() is { } rpc) rpc.GoogleSignOut = () => OnSignOut(null);
    }

    private static string Or(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    public void OnSignIn(Action<GoogleSignInUser>? callback)
    {
        // Stored before the sign-in begins, because the result arrives later through the
        // dispatcher and is matched to whatever callback is held then.
        OnGoogleSignInResponse = callback;
        configuration = configuration with { UseGameSignIn = false, RequestEmail = true, RequestIdToken = true, RequestProfile = true };
        AddStatusText("Calling SignIn");
        Start(p => p.SignIn(configuration));
    }

    public void OnSignInSilently()
    {
        AddStatusText("Calling SignIn Silently");
        Start(p => p.SignInSilently(configuration));
    }

    public void OnGamesSignIn()
    {
        // The flag stays in the stored configuration until OnSignIn sets it back to false.
        configuration = configuration with { UseGameSignIn = true };
        AddStatusText("Calling Games SignIn");
        Start(p => p.SignIn(configuration));
    }

    public void OnSignOut(Action? callback)
    {
        // Sign-out is synchronous: the callback runs before this method returns, even when there
        // is no provider.
        OnResponseGoogleLogout = callback;
        AddStatusText("Calling SignOut");
        Provider?.SignOut();
        callback?.Invoke();
    }

    public void OnDisconnect()
    {
        AddStatusText("Calling Disconnect");
        Provider?.Disconnect();
    }

    /// <summary>
    /// A missing provider and an exception thrown by begin itself both become faulted tasks, so
    /// every failure takes the same route as one from the provider.
    /// </summary>
    private void Start(Func<IGoogleSignInProvider, Task<GoogleSignInUser>> begin)
    {
        Task<GoogleSignInUser> task;
        if (Provider == null)
            task = Task.FromException<GoogleSignInUser>(new GoogleSignInException("DEVELOPER_ERROR", "Google sign-in is not configured"));
        else
        {
            try { task = begin(Provider); }
            catch (Exception e) { task = Task.FromException<GoogleSignInUser>(e); }
        }
        // Read here, on the caller's thread, so the continuation on a worker need not touch the
        // component to find it.
        var dispatcher = Runtime.Dispatcher;
        // The provider finishes on a worker; the result is handled on the main thread, before anything else.
        task.ContinueWith(t => dispatcher.Post(() =>
        {
            // The node may have been destroyed while the browser was open; the result is then
            // dropped without a status line or callback.
            if (!Node.IsDestroyed) OnAuthenticationFinished(t);
        }), TaskScheduler.Default);
    }

    public void OnAuthenticationFinished(Task<GoogleSignInUser> task)
    {
        // A cancelled async method ends with IsCanceled and no exception, while Task.FromException
        // holding an OperationCanceledException counts as faulted. Both forms must read as a
        // cancel.
        if (task.IsCanceled || task.Exception?.InnerException is OperationCanceledException)
        {
            AddStatusText("Canceled");
            return;
        }
        if (task.IsFaulted)
        {
            var first = task.Exception?.InnerExceptions.FirstOrDefault();
            if (first is GoogleSignInException g) AddStatusText("Got Error: " + g.Status + " " + g.Message);
            else AddStatusText("Got Unexpected Exception?!?" + (first?.Message ?? task.Exception?.Message));
            return;
        }
        var user = task.Result;
        AddStatusText("Welcome: " + user.DisplayName + "!");
        // Cleared before the call, so a callback that starts another sign-in can store its own
        // without losing it here.
        var callback = OnGoogleSignInResponse;
        OnGoogleSignInResponse = null;
        callback?.Invoke(user);
    }

    public void AddStatusText(string text)
    {
        // Makes room before adding: with five lines held, the oldest goes and the sixth text
        // becomes the last entry.
        if (messages.Count >= MaxMessages) messages.RemoveAt(0);
        messages.Add(text);
        Log.Debug("GoogleLoginController::" + text);
        StatusAdded?.Invoke(text);
    }
}
