using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Scheduling;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.App;

namespace Kestrix.Net;

/// <summary>
/// The client's one channel to the realtime hub "Event" and to the encrypted HTTP API: connection and reconnection,
/// network watch, the sealed sends and the sealed client methods. The hub client calls back on pool threads; every
/// callback is posted to the main-thread dispatcher and handled there, so all state here is main-thread state.
/// </summary>
public abstract partial class SignalRConnection : Component
{
    /// <summary>Sealed texts longer than this are dropped unread.</summary>
    public const int MaxSealedTextLength = 1 << 20;

    public const double InternetFirstDelay = 0.5;
    public const double InternetInterval = 5;
    public const double ReconnectFirstDelay = 1;
    public const double ReconnectInterval = 5;

    /// <summary>
    /// Seconds a reconnect of the library must stay connected before it counts: a restarted server accepts the old
    /// connection's transport only to say it does not know it, and what is sent in between is lost.
    /// </summary>
    public const double ReconnectSettleSeconds = 1;

    private static readonly string[] ClientMethods =
    [
        HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed, HubClientMethods.OnRoomJoined,
        HubClientMethods.OnRoomJoinFailed, HubClientMethods.OnSwitchRoom, HubClientMethods.OnLeaveRoom,
        HubClientMethods.EventResponse, HubClientMethods.GlobalEventResponse, HubClientMethods.OnPublicBroadcast,
    ];

    // ---------- settings ----------

    /// <summary>The deployment's settings the connection was given; the values that change at run time (the
    /// server address, the API address, the tournament host) start from them and live here.</summary>
    public AppConfig Settings { get; private set; } = new();
    public string BrandName => Settings.BrandName.Trim();
    public string serverAddress = "";
    public bool IsAllowHttp => Settings.IsAllowHttp;
    /// <summary>Endpoint of the encrypted HTTP API until contact data names the tournament endpoint.</summary>
    public string APIBaseURL = "";
    /// <summary>The key of the encrypted HTTP API, trimmed.</summary>
    public string APIKey => Settings.ApiKey.Trim();
    /// <summary>The key every hub message is sealed and opened with, trimmed; from the settings.</summary>
    public string GameServerKey { get => _gameServerKey; set => _gameServerKey = (value ?? "").Trim(); }
    private string _gameServerKey = "";
    /// <summary>Scheme and host of the tournament API (path "/api/method").</summary>
    public string TournamentApiHost = "";

    /// <summary>Makes the hub client's connection for an address; tests put a fake here.</summary>
    public Func<string, IHubTransport> TransportFactory { get; set; } = url => new SignalRHubTransport(url, nameof(Hubs.Event));

    /// <summary>The HTTP client of the encrypted API.</summary>
    public HttpClient ApiHttpClient { get; set; } = SharedHttp;

    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Takes the deployment's settings, once before the connection becomes active.</summary>
    public void Apply(AppConfig settings)
    {
        Settings = settings;
        serverAddress = settings.ServerAddress;
        APIBaseURL = settings.ApiEndpoint;
        GameServerKey = settings.HubKey;
        TournamentApiHost = ApiHost(settings.ApiEndpoint);
    }

    /// <summary>The tournament API's host (scheme and authority) from its endpoint address.</summary>
    private static string ApiHost(string endpoint) =>
        Uri.TryCreate(endpoint, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "";

    // ---------- state ----------

    protected IHubTransport? signalR;
    private bool _everStarted;
    private ConnectionState _state = ConnectionState.Initial;
    private bool _IsOfflineMode;
    public bool IsDisconnectToInternet { get; private set; }
    private Action? _OnConnected;
    private Action<string>? _OnFailedToConnect;
    protected Action<string>? _OnErrorOccured;
    private Action? _OnDisconnected;
    // No connection has been made yet, so there is none to be connected to.
    private bool isDisconnected = true;
    private bool _activated;
    private TimerHandle? _internetTimer;
    private TimerHandle? _reconnectTimer;
    private TimerHandle? _settleTimer;
    private bool _reconnectAttempt;
    // A close asked for here, until the main thread has seen it: the state still reads as before meanwhile.
    private bool _closeRequested;
    private bool _reopenAfterClose;
    private Task _stopping = Task.CompletedTask;

    // ---------- events ----------

    private Action<BaseDataModel>? _eventResponse;
    private Action<BaseDataModel>? _globalEventResponse;
    private Action<BroadcastDataModel>? _brodcastResponse;
    private Action<InternetState>? _internetStateChange;
    private Action? _reconnectedToServer;
    private Action<SignalRConnection, ConnectionState, ConnectionState>? _connectionStateChanged;

    public event Action<BaseDataModel>? EventResponse { add => EventList.Add(ref _eventResponse, value); remove => EventList.Remove(ref _eventResponse, value); }
    public event Action<BaseDataModel>? GlobalEventResponse { add => EventList.Add(ref _globalEventResponse, value); remove => EventList.Remove(ref _globalEventResponse, value); }
    public event Action<BroadcastDataModel>? BrodcastResponse { add => EventList.Add(ref _brodcastResponse, value); remove => EventList.Remove(ref _brodcastResponse, value); }
    public event Action<InternetState>? InternetStateChange { add => EventList.Add(ref _internetStateChange, value); remove => EventList.Remove(ref _internetStateChange, value); }
    public event Action? ReconnectedToServer { add => EventList.Add(ref _reconnectedToServer, value); remove => EventList.Remove(ref _reconnectedToServer, value); }
    public event Action<SignalRConnection, ConnectionState, ConnectionState>? ConnectionStateChanged { add => EventList.Add(ref _connectionStateChanged, value); remove => EventList.Remove(ref _connectionStateChanged, value); }

    protected void RaiseEventResponse(BaseDataModel data) => Raise(Volatile.Read(ref _eventResponse), data, nameof(EventResponse));

    private static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(arg); }
            catch (Exception e) { Log.Error($"SignalRConnection::{name} handler failed: {e.Message}"); }
        }
    }

    private void RaiseReconnectedToServer()
    {
        var handlers = Volatile.Read(ref _reconnectedToServer);
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error($"SignalRConnection::ReconnectedToServer handler failed: {e.Message}"); }
        }
    }

    // ---------- properties ----------

    public string ServerAddress => (serverAddress ?? "").Trim();

    public string SetServerAddress
    {
        set
        {
            serverAddress = value ?? "";
            Log.Debug("ServerAddress::::" + value);
        }
    }

    public string GetServerAddress => signalR?.Url ?? "";

    /// <summary>The state as last handled on the main thread.</summary>
    public ConnectionState ConnectionState => _state;

    public bool SetIsOfflineMode
    {
        set
        {
            _IsOfflineMode = value;
            if (value) Disconnect(null);
        }
    }

    public bool IsOfflineMode => _IsOfflineMode;

    public bool IsDisconnected => isDisconnected;

    /// <summary>True from a requested close until the closed state is handled. A connect asked for meanwhile
    /// opens the connection again after the close instead of taking the old state for connected.</summary>
    public bool IsClosing => _closeRequested;

    /// <summary>Connected, and no close asked for: what a send may count on.</summary>
    public bool IsConnected => _state == ConnectionState.Connected && !_closeRequested;

    /// <summary>While the closed state is handled: true when this side asked for the close.</summary>
    protected bool ClosedOnRequest { get; private set; }

    /// <summary>Timers running now; for the host's diagnostics and tests.</summary>
    public bool IsInternetTimerRunning => _internetTimer is { IsActive: true };
    public bool IsReconnectTimerRunning => _reconnectTimer is { IsActive: true };

    // ---------- activation ----------

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        ConfigureServer(ServerAddress, null);
    }

    protected override void OnDisable()
    {
        if (signalR != null) ResetAttechEvents(signalR);
    }

    protected override void OnDestroy()
    {
        var transport = signalR;
        signalR = null;
        _internetTimer?.Cancel();
        _reconnectTimer?.Cancel();
        _hubSealer?.Dispose();
        _hubSealer = null;
        if (transport == null) return;
        transport.DetachAll();
        // Disposing stops the client, which blocks until its transport closes.
        _ = Task.Run(() =>
        {
            try { transport.Dispose(); }
            catch (Exception e) { Log.Warning($"SignalRConnection::closing on destroy failed: {e.Message}"); }
        });
    }

    // ---------- server ----------

    /// <summary>The hub address for a server address: "http://" in front when allowed, "//signalr" behind.</summary>
    public static string HubUrl(string address, bool isAllowHttp) =>
        (isAllowHttp ? "http://" : "") + address.Trim() + "//signalr";

    public void ConfigureServer(string ServerAddress, Action? OnInitServer)
    {
        var transport = TransportFactory(HubUrl(ServerAddress ?? "", IsAllowHttp));
        signalR = transport;
        _everStarted = false;
        _state = ConnectionState.Initial;
        var dispatcher = Runtime.Dispatcher;
        transport.StateChanged += (oldState, newState) => dispatcher.Post(() => HandleStateChanged(transport, newState));
        transport.Error += error => dispatcher.Post(() =>
        {
            if (ReferenceEquals(transport, signalR)) OnError(transport, error.Message);
        });
        transport.MessageReceived += (method, text) => dispatcher.Post(() =>
        {
            if (ReferenceEquals(transport, signalR)) HandleMessage(method, text);
        });
        transport.UnknownMessageReceived += (hub, method) =>
            Log.Warning($"SignalRConnection::dropped a call of unknown method {hub}.{method}");
        foreach (var method in ClientMethods) transport.On(method);
        OnInitServer?.Invoke();
    }

    public void SwitchServer(string _ServerAddress, Action? OnInitServer, bool IsDefault)
    {
        var old = signalR;
        Disconnect(() =>
        {
            if (old != null)
            {
                ResetAttechEvents(old);
                DisposeLater(old);
            }
            ConfigureServer(IsDefault ? ServerAddress : _ServerAddress, OnInitServer);
        });
    }

    protected void ResetAttechEvents(IHubTransport transport)
    {
        try
        {
            transport.DetachAll();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }

    private static void DisposeLater(IHubTransport transport) => _ = Task.Run(() =>
    {
        try { transport.Dispose(); }
        catch (Exception e) { Log.Warning($"SignalRConnection::closing an old connection failed: {e.Message}"); }
    });

    // ---------- connect, alive, disconnect ----------

    public virtual void Connect(Action? OnConnected, Action<string>? OnFailedToConnect) => ConnectCore(OnConnected, OnFailedToConnect);

    /// <summary>The plain connect, without any feedback a subclass adds.</summary>
    protected void ConnectCore(Action? OnConnected, Action<string>? OnFailedToConnect)
    {
        _OnConnected = OnConnected;
        _OnFailedToConnect = OnFailedToConnect;
        if (ServerAddress.Length == 0 || signalR == null)
        {
            var failed = _OnFailedToConnect;
            _OnFailedToConnect = null;
            failed?.Invoke(NetworkConstent.ERROR_SERVER_ADDRESS_NOT_FOUND);
            return;
        }
        if (_closeRequested)
        {
            _reopenAfterClose = true;
            return;
        }
        if (_state == ConnectionState.Connected)
        {
            var done = _OnConnected;
            _OnConnected = null;
            done?.Invoke();
            return;
        }
        Open(signalR);
    }

    private void Open(IHubTransport transport)
    {
        _everStarted = true;
        _reopenAfterClose = false;
        Task start;
        try
        {
            // A start racing the stop before it would be undone by it.
            start = _stopping.IsCompleted
                ? transport.Start()
                : _stopping.ContinueWith(_ => transport.Start(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
        catch (Exception e)
        {
            Log.Warning($"SignalRConnection::the connection could not be opened: {e.Message}");
            return;
        }
        // A failed start ends in the closed state, which drives the retries.
        start.ContinueWith(t => Log.Warning($"SignalRConnection::the connection could not be opened: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void IsAlive(Action? OnConnected, Action<string>? OnFailedToConnect)
    {
        _OnConnected = OnConnected;
        _OnFailedToConnect = OnFailedToConnect;
        switch (_state)
        {
            case ConnectionState.Closed:
            case ConnectionState.Initial:
                Connect(OnConnected, OnFailedToConnect);
                break;
            case ConnectionState.Connected when _closeRequested:
                ConnectCore(OnConnected, OnFailedToConnect);
                break;
            case ConnectionState.Connected:
                var done = _OnConnected;
                _OnConnected = null;
                done?.Invoke();
                break;
            default:
                // The client is already connecting or reconnecting; the callback runs once it is connected.
                break;
        }
    }

    public virtual void Disconnect(Action? OnDisconnected)
    {
        var transport = signalR;
        // Nothing to close when the client is down and the main thread has seen it go down (or it never started).
        if (transport == null || (_state is ConnectionState.Closed or ConnectionState.Initial && transport.State == HubTransportState.Disconnected))
        {
            // Not kept: a kept callback would run again at the next close, and a retry's own failed attempt
            // would then start the next attempt at once, every frame.
            _OnDisconnected = null;
            OnDisconnected?.Invoke();
            return;
        }
        _OnDisconnected = OnDisconnected;
        _closeRequested = true;
        var dispatcher = Runtime.Dispatcher;
        // Stop blocks until the transport has closed; the closed state comes back through the dispatcher.
        _stopping = Task.Run(() =>
        {
            try { transport.Stop(); }
            catch (Exception e) { Log.Warning($"SignalRConnection::closing the connection failed: {e.Message}"); }
            dispatcher.Post(() => AfterStop(transport));
        });
    }

    // The closed state is posted from inside the stop, so it is normally handled by now. When the state did not
    // change (it read closed already), the close is finished here.
    private void AfterStop(IHubTransport transport)
    {
        if (!_closeRequested || !ReferenceEquals(transport, signalR) || transport.State != HubTransportState.Disconnected) return;
        if (_state is not (ConnectionState.Closed or ConnectionState.Initial)) return;
        _closeRequested = false;
        var done = _OnDisconnected;
        _OnDisconnected = null;
        done?.Invoke();
        ReopenIfAsked(transport);
    }

    private void ReopenIfAsked(IHubTransport transport)
    {
        if (_reopenAfterClose && ReferenceEquals(transport, signalR)) Open(transport);
    }

    public virtual void ClearBuffer() => signalR?.ClearBuffer();

    // ---------- state handling ----------

    private void HandleStateChanged(IHubTransport transport, HubTransportState reported)
    {
        if (!ReferenceEquals(transport, signalR)) return;
        var newState = ConnectionStateMapping.Map(reported, _everStarted || reported != HubTransportState.Disconnected);
        var oldState = _state;
        if (newState == oldState) return;
        _state = newState;
        OnStateChanged(transport, oldState, newState);
        // A switch may have replaced the connection inside the state hook.
        if (!ReferenceEquals(transport, signalR)) return;
        switch (newState)
        {
            case ConnectionState.Connected:
                if (oldState == ConnectionState.Reconnecting)
                {
                    _settleTimer?.Cancel();
                    _settleTimer = Runtime.Scheduler.Delay(this, ReconnectSettleSeconds, () =>
                    {
                        if (!ReferenceEquals(transport, signalR) || _state != ConnectionState.Connected) return;
                        OnConnected(transport);
                        OnReconnected(transport);
                    }, TimeKind.Real);
                }
                else
                {
                    OnConnected(transport);
                }
                break;
            case ConnectionState.Reconnecting:
                OnReconnecting(transport);
                break;
            case ConnectionState.Closed:
                ClosedOnRequest = _closeRequested;
                _closeRequested = false;
                try { OnClosed(transport); }
                finally { ClosedOnRequest = false; }
                ReopenIfAsked(transport);
                break;
        }
    }

    protected virtual void OnConnected(IHubTransport connection)
    {
        isDisconnected = false;
        var done = _OnConnected;
        _OnConnected = null;
        _OnFailedToConnect = null;
        done?.Invoke();
    }

    protected virtual void OnClosed(IHubTransport connection)
    {
        isDisconnected = true;
        var done = _OnDisconnected;
        _OnDisconnected = null;
        done?.Invoke();
    }

    protected virtual void OnError(IHubTransport connection, string error) => _OnErrorOccured?.Invoke(error);

    protected abstract void OnReconnecting(IHubTransport connection);

    protected virtual void OnReconnected(IHubTransport connection) => RaiseReconnectedToServer();

    protected virtual void OnStateChanged(IHubTransport connection, ConnectionState oldState, ConnectionState newState)
    {
        if (_IsOfflineMode) return;
        var handlers = Volatile.Read(ref _connectionStateChanged);
        if (handlers != null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<SignalRConnection, ConnectionState, ConnectionState>)h)(this, oldState, newState); }
                catch (Exception e) { Log.Error($"SignalRConnection::ConnectionStateChanged handler failed: {e.Message}"); }
            }
        }
        if (newState == ConnectionState.Closed)
        {
            if (_reconnectTimer is not { IsActive: true })
                _reconnectTimer = Runtime.Scheduler.Repeat(this, ReconnectFirstDelay, ReconnectInterval, OnCloseReconnect, TimeKind.Real);
        }
        else if (newState != ConnectionState.Connecting || !_reconnectAttempt)
        {
            // The timer's own attempt passes through "connecting"; stopping there would restart the 1 s delay
            // after every failed attempt instead of keeping the 5 s pace.
            _reconnectTimer?.Cancel();
            _reconnectTimer = null;
        }
        if (newState != ConnectionState.Connecting) _reconnectAttempt = false;
    }

    private void OnCloseReconnect()
    {
        if (IsDisconnectToInternet) return;
        // An attempt is still under way; closing it now would only start it over.
        if (_state != ConnectionState.Closed) return;
        _reconnectAttempt = true;
        Log.Debug("###############################OnCloseReconnect");
        _OnConnected = null;
        _OnFailedToConnect = null;
        Disconnect(() => ConnectCore(() => OnReconnected(signalR!), _ => { }));
    }

    // ---------- network watch ----------

    protected override void Update()
    {
        if (_IsOfflineMode) return;
        var network = Runtime.GetService<INetworkReachability>();
        var reachable = network == null || network.Reachability != NetworkReachability.NotReachable;
        if (!reachable && !IsDisconnectToInternet)
        {
            IsDisconnectToInternet = true;
            _internetTimer?.Cancel();
            _internetTimer = Runtime.Scheduler.Repeat(this, InternetFirstDelay, InternetInterval,
                () => RaiseInternet(InternetState.Disconnect), TimeKind.Real);
        }
        else if (reachable && IsDisconnectToInternet)
        {
            IsDisconnectToInternet = false;
            _internetTimer?.Cancel();
            _internetTimer = null;
            RaiseInternet(InternetState.Connect);
        }
    }

    private void RaiseInternet(InternetState state) => Raise(Volatile.Read(ref _internetStateChange), state, nameof(InternetStateChange));

    // ---------- receiving ----------

    private void HandleMessage(string method, string? sealedText)
    {
        if (sealedText == null)
        {
            Log.Warning($"SignalRConnection::{method} dropped: its argument is not a sealed text");
            return;
        }
        if (sealedText.Length > MaxSealedTextLength)
        {
            Log.Warning($"SignalRConnection::{method} dropped: {sealedText.Length} characters is over the limit of {MaxSealedTextLength}");
            return;
        }
        var opened = HubSealer().Open(sealedText);
        if (!opened.Ok)
        {
            Log.Warning($"SignalRConnection::{method} dropped: {opened.Error}");
            return;
        }
        var json = opened.Text;
        switch (method)
        {
            case HubClientMethods.OnConnectUser:
                if (Read<LobbyInfo>(method, json) is { } connected) OnUserConnected(connected);
                break;
            case HubClientMethods.OnConnectUserFailed:
                if (Read<LobbyInfo>(method, json) is { } refused) OnConnectUserFailed(refused);
                break;
            case HubClientMethods.OnRoomJoined:
                if (Read<RoomInfo>(method, json) is { } joined) OnRoomJoined(joined);
                break;
            case HubClientMethods.OnRoomJoinFailed:
                if (Read<RoomInfo>(method, json) is { } failed) OnRoomJoinFailed(failed);
                break;
            case HubClientMethods.OnSwitchRoom:
                if (Read<RoomInfo>(method, json) is { } switched) OnSwitchRoom(switched);
                break;
            case HubClientMethods.OnLeaveRoom:
                if (Read<RoomInfo>(method, json) is { } left)
                {
                    Log.Debug("OnLeaveRoom:::\n" + KestrixJson.ForLog(left));
                    OnLeaveRoom(left);
                }
                break;
            case HubClientMethods.EventResponse:
                if (Read<BaseDataModel>(method, json) is { } data) RaiseEventResponse(data);
                break;
            case HubClientMethods.GlobalEventResponse:
                if (Read<BaseDataModel>(method, json) is { } global) Raise(Volatile.Read(ref _globalEventResponse), global, nameof(GlobalEventResponse));
                break;
            case HubClientMethods.OnPublicBroadcast:
                if (Read<BroadcastDataModel>(method, json) is { } broadcast) Raise(Volatile.Read(ref _brodcastResponse), broadcast, nameof(BrodcastResponse));
                break;
        }
    }

    private static T? Read<T>(string method, string json) where T : class
    {
        if (KestrixJson.TryDeserialize<T>(json, out var value, out var error)) return value;
        Log.Warning($"SignalRConnection::{method} dropped: {error}");
        return null;
    }

    // ---------- answer hooks ----------

    protected virtual void OnUserConnected(LobbyInfo info) { }
    protected virtual void OnConnectUserFailed(LobbyInfo info) { }
    protected abstract void OnRoomJoined(RoomInfo info);
    protected abstract void OnRoomJoinFailed(RoomInfo info);
    protected abstract void OnSwitchRoom(RoomInfo info);
    protected abstract void OnLeaveRoom(RoomInfo info);
}
