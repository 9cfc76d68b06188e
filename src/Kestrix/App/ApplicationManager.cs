/*
 * Registers one component as the app-wide service, keeps it alive across scenes and turns engine
 * events (scene loaded, app paused) into the app's own scale and foreground events. ConfigureCache
 * has to run before the component is enabled if old lobby chat files are to be removed, because
 * that sweep in OnEnable returns while TemporaryCachePath is empty. The UI scale comes from the
 * preferences and is kept in scaleFactor, where zero means that no ratio is known yet. Toasts are
 * created by the dialog manager but tracked here, so that a new one can replace the last. The
 * static helpers keep no state and take the runtime or preferences they need as arguments.
 */
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Resources;
using Kestrix.Protocol;

namespace Kestrix.App;

/// <summary>App-wide services: offline mode, foreground and scale events, device and version facts, toasts.</summary>
public sealed partial class ApplicationManager : Component
{
    private Action? _onApplicationForground;
    private Action<float>? _onSceneChanged;
    private readonly List<ToastController> _toastObjectList = [];
    public bool IsOfflineMode { get; private set; }
    /// <summary>Where the hub connection learns of offline mode (it stops watching the network while set).</summary>
    public event Action<bool>? OfflineModeChanged;

    /// <summary>
    /// Has no equality check: assigning the current value again raises OfflineModeChanged again, so
    /// handlers must cope with repeats.
    /// </summary>
    public bool SetOfflineMode
    {
        set
        {
            // Stored before the event is raised, so a handler that reads IsOfflineMode sees the
            // new value.
            IsOfflineMode = value;
            OfflineModeChanged?.Invoke(value);
        }
    }

    public const string DefaultAppVersion = "1.0.0";
    /// <summary>The app's version string, e.g. "1.0.0".</summary>
    public string AppVersion { get; set; } = DefaultAppVersion;
    /// <summary>
    /// Empty until ConfigureCache runs, and picture copies are skipped while it is. Once set it
    /// ends in "/", so a file name can be appended directly.
    /// </summary>
    public string CachePath { get; private set; } = "";
    /// <summary>The app's temporary-cache folder itself (without the picture-cache path).</summary>
    public string TemporaryCachePath { get; private set; } = "";

    /// <summary>
    /// Zero means no ratio has been read yet; it is never sent to OnSceneChanged handlers from this
    /// class.
    /// </summary>
    public float scaleFactor;

    // Handler lists are swapped whole, so a raise never sees a half-changed list.
    public event Action OnApplicationForground
    {
        add => Swap(ref _onApplicationForground, h => h + value);
        remove => Swap(ref _onApplicationForground, h => h - value);
    }

    public event Action<float> OnSceneChanged
    {
        add => Swap(ref _onSceneChanged, h => h + value);
        remove => Swap(ref _onSceneChanged, h => h - value);
    }

    /// <summary>
    /// Adds or removes a handler without a lock. If another thread replaces the field between the
    /// read and the exchange, the exchange fails and the loop combines again from the newer list,
    /// so two simultaneous adds both survive. The change function may therefore run more than once
    /// and must have no side effects.
    /// </summary>
    private static void Swap<T>(ref T? field, Func<T?, T?> change) where T : class
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = change(seen);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    /// <summary>
    /// The list is read once and delegates are immutable, so a handler removed during a raise can
    /// still be called by that raise. With no handlers the field is null and nothing happens.
    /// </summary>
    public void RaiseApplicationForground() => Volatile.Read(ref _onApplicationForground)?.Invoke();
    public void RaiseSceneChanged(float uiScale) => Volatile.Read(ref _onSceneChanged)?.Invoke(uiScale);

    /// <summary>The cache folder of this install; made at start when missing.</summary>
    public void ConfigureCache(string cacheRoot)
    {
        TemporaryCachePath = cacheRoot.TrimEnd('/');
        // The constant brings its own slashes, which is why the root is trimmed first:
        // "/data/tmp/" becomes "/data/tmp", and the cache path "/data/tmp/Resources/Cache/".
        CachePath = TemporaryCachePath + Constant.PATH_TEMPORARY_CACHE;
        // A failure is only logged and the path stays set, so the app starts without the folder
        // and later cache writes deal with their own errors.
        try { Directory.CreateDirectory(CachePath); }
        catch (Exception e) { Log.Error($"ApplicationManager::cache folder could not be made: {e.Message}"); }
    }

    protected override void OnEnable()
    {
        // A second manager destroys its node and returns before it registers or subscribes. The
        // test against this lets the same component be enabled again, since its registration lasts
        // until OnDestroy and not just until OnDisable.
        if (Runtime.GetService<ApplicationManager>() is { } other && other != this && !other.Node.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        Runtime.AddService(this);
        // On a later enable the node already sits under the persistent parent, so the move is
        // skipped.
        if (Node.Parent != Runtime.Scenes.Persistent) Runtime.Scenes.DontDestroyOnLoad(Node);
        RemoveStaleChatFiles();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Runtime.ApplicationPaused += OnApplicationPause;
    }

    protected override void OnDisable()
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.ApplicationPaused -= OnApplicationPause;
    }

    // The controller is made after this manager: the subscription waits for the next frame, when it is there.
    protected override void Subscribe() =>
        WhileEnabled(() => GetService<Kestrix.Net.RpcController>(), rpc => rpc.OnGetScaleRatio += OnGetScaleRatio, rpc => rpc.OnGetScaleRatio -= OnGetScaleRatio);

    /// <summary>Lobby chat files of an earlier run are of no use: those under "/ChatData" named "lobby" go.</summary>
    private void RemoveStaleChatFiles()
    {
        if (TemporaryCachePath.Length == 0) return;
        var folder = TemporaryCachePath + "/ChatData";
        if (!Directory.Exists(folder)) return;
        try
        {
            // Only the file name is tested, in lower case: "Lobby_7.txt" goes, while "lobby/7.txt"
            // stays. The try surrounds the whole loop, so the first failed delete ends the sweep;
            // it runs again at the next enable.
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                if (Path.GetFileName(file).ToLowerInvariant().Contains("lobby")) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ApplicationManager::stale chat files not removed: {e.Message}");
        }
    }

    /// <summary>
    /// Unlike a scene load, this overwrites a ratio that is already known, because the controller
    /// has reported a new one.
    /// </summary>
    private void OnGetScaleRatio()
    {
        scaleFactor = this.Prefs().GetScaleRatio();
        if (scaleFactor != 0) RaiseSceneChanged(scaleFactor);
    }

    /// <summary>Back from the background: the foreground event, except in offline mode.</summary>
    private void OnApplicationPause(bool paused)
    {
        if (paused || IsOfflineMode) return;
        Log.Info("ApplicationManager::back in the foreground");
        RaiseApplicationForground();
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
    }

    private void OnSceneLoaded(string scene)
    {
        // The splash gets no scale event. For other scenes the preference is read only while the
        // ratio is zero, and a known ratio is raised again on each load so the new scene's
        // handlers receive it.
        if (scene == Constant.SCENE_SPLASH) return;
        if (scaleFactor == 0) scaleFactor = this.Prefs().GetScaleRatio();
        if (scaleFactor != 0) RaiseSceneChanged(scaleFactor);
    }

    // ---------- facts ----------

    public static bool GetInternetStatus(GameRuntime? runtime)
    {
        // Without a runtime or a reachability service the answer is true: only a definite
        // NotReachable counts as offline.
        var net = runtime?.GetService<INetworkReachability>();
        return net == null || net.Reachability != NetworkReachability.NotReachable;
    }

    public string GetAppVersion(bool IsBetaRealease = false) => "Version " + AppVersion;

    public static string GetDeviceId(GameRuntime? runtime) => runtime?.GetService<IDeviceInfo>()?.DeviceId ?? "";

    public static void Vibrate(PreferenceManager prefs, GameRuntime? runtime)
    {
        if (!prefs.GetVibrationStatus()) return;
        var device = runtime?.GetService<IDeviceInfo>();
        if (device == null) return;
        device.Vibrate();
        Log.Debug("ApplicationManager::vibrate");
    }

    // ---------- toasts ----------

    /// <summary>The marquee of the screen on show; the screen that has one sets it while it is active.</summary>
    public Social.MarqueeNotificationController? Marquee { get; set; }

    /// <summary>Runs an announcement through the marquee of the screen on show; an empty one takes it away.</summary>
    public void ShowMarquee(string? message)
    {
        // Also covers a marquee whose node was destroyed while still set here; the message is then
        // dropped.
        if (Marquee is not { Node.IsDestroyed: false } marquee) return;
        if (string.IsNullOrWhiteSpace(message)) marquee.ResetMarquee();
        else marquee.ShowMarquee(message);
    }

    /// <summary>Shows one toast; any toast still on screen goes first.</summary>
    public void ShowToast(string Message, bool IsAutoHide = true)
    {
        foreach (var old in _toastObjectList)
            if (!old.Node.IsDestroyed) old.Node.Destroy();
        // Cleared before the dialog manager is looked up, so the old toast goes even when no new
        // one can be made.
        _toastObjectList.Clear();
        var dialogs = GetService<ApplicationDialogManager>();
        if (dialogs == null)
        {
            Log.Warning($"ApplicationManager::toast without a dialog manager: {Message}");
            return;
        }
        var toast = dialogs.CreateToast();
        _toastObjectList.Add(toast);
        toast.Show(Message, IsAutoHide);
    }

    /// <summary>
    /// Builds a new list on each read. The filter is needed because a toast that hid itself has
    /// destroyed its node but stays in the field until the next ShowToast.
    /// </summary>
    public IReadOnlyList<ToastController> ToastObjectList => _toastObjectList.Where(t => !t.Node.IsDestroyed).ToList();

    // ---------- names and sprites ----------

    public static string GetFileName(string hrefLink)
    {
        // "pics/7.png" gives "7.png", a name without a slash comes back whole, and one ending in
        // "/" gives an empty string, which the cache writer treats as nothing to write. A query
        // string stays part of the name.
        var i = hrefLink.LastIndexOf('/');
        return i < 0 ? hrefLink : hrefLink[(i + 1)..];
    }

    public static Sprite? GetDefaultImage(GameRuntime? runtime, string ImageName) => runtime?.Resources.GetSprite(ImageName);

    public static string GetToggleIcon(bool status) => status ? "checkbox" : "checkbox_bg";
    public static string GetRadioIcon(bool status) => status ? "radio_button" : "radio_button_bg";
    public static Sprite? GetNetworkIcon(GameRuntime? runtime) => GetDefaultImage(runtime, "network_icon");
    public static Sprite? GetOopsIcon(GameRuntime? runtime) => GetDefaultImage(runtime, "oops_icon");
    public static Sprite? GetServerDisconnectIcon(GameRuntime? runtime) => GetDefaultImage(runtime, "disconnect_icon");
    public static Sprite? GetStarIcon(GameRuntime? runtime) => GetDefaultImage(runtime, "icon_star");
    public static Sprite? GetArrowIcon(GameRuntime? runtime) => GetDefaultImage(runtime, "icon_arrow");
    public static Sprite? GetHandIcon(GameRuntime? runtime, bool IsLeft) => GetDefaultImage(runtime, IsLeft ? "GamePlay/hand_icon_left" : "GamePlay/hand_icon_right");
    public static Sprite? GetWinnerRank(GameRuntime? runtime, int rank) => GetDefaultImage(runtime, "GamePlay/Rank/" + rank);

    /// <summary>
    /// Values outside the four colours give null here, while GetColor gives Color.Clear for them.
    /// </summary>
    public static Sprite? GetPawnSprite(GameRuntime? runtime, PinColor color) => color switch
    {
        PinColor.red => GetDefaultImage(runtime, "GamePlay/pawn_red"),
        PinColor.green => GetDefaultImage(runtime, "GamePlay/pawn_green"),
        PinColor.yellow => GetDefaultImage(runtime, "GamePlay/pawn_yellow"),
        PinColor.blue => GetDefaultImage(runtime, "GamePlay/pawn_blue"),
        _ => null,
    };

    public static Color GetColor(PinColor color)
    {
        var html = color switch
        {
            PinColor.red => "#BC1419",
            PinColor.green => "#039543",
            PinColor.yellow => "#F4D000",
            PinColor.blue => "#0F95E4",
            _ => null,
        };
        return html != null && Color.TryParseHtml(html, out var c) ? c : Color.Clear;
    }
}
