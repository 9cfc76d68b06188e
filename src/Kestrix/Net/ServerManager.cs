/*
 * Puts login, rooms, events and player feedback on top of the base connection, which owns the
 * transport, the retries and the sealed sends. A room request stores its callbacks in fields and
 * hands its send to IsAlive, which runs it at once when connected or keeps it until the connection
 * is up. The server's answer comes later through an On... hook, which updates ActiveRoom where
 * needed and runs the stored callback. Incoming events pass OnEventResponse to one attached
 * consumer per kind. IsSwitchingServer holds back new retries and loss notices during a server
 * change.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Net;

/// <summary>
/// The one object through which the app uses the realtime server: user login, the active room, joins built from
/// the chosen table, server switches, routing of incoming messages to one consumer of each kind, the answer to the
/// server's screen query, and the "Connecting" and disconnection feedback.
/// </summary>
public class ServerManager : SignalRConnection
{
    public const string TournamentApiPath = "/api/method";
    /// <summary>
    /// Set by SwitchServer, cleared by OnConnected or by a connect failure. While it is true the
    /// loss toasts are held back and the base OnStateChanged is skipped.
    /// </summary>
    public bool IsSwitchingServer { get; private set; }

    /// <summary>
    /// The request callbacks here and for rooms below hold the latest caller only. A new request
    /// overwrites them and an answer does not clear them, so a second answer of the same kind runs
    /// the same callback again.
    /// </summary>
    private Action? OnUserConnect;
    private Action? OnUserConnectToFailed;
    private Action<BaseDataModel>? _RpcResponse;
    private Action<BaseDataModel>? _EventResponse;
    private Action<BroadcastDataModel>? _BrodcastResponse;
    private Action<BaseDataModel>? _APIResponse;
    private Action<RoomInfo>? OnJoinedRoom;
    private Action<RoomInfo?>? OnJoinedRoomFailed;
    private Action<RoomInfo>? OnLeaveRoomResponse;
    private Action<RoomInfo>? OnSwitchRoomResponse;
    /// <summary>
    /// Lets OnEnable attach and OnDisable detach the handlers as a pair; a repeated call of either
    /// leaves the subscriptions as they are.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// Kept from OnEnable so that OnDisable detaches from the very object it attached to, even if
    /// the service lookup would give another by then.
    /// </summary>
    private ApplicationManager? _app;

    /// <summary>The room the player is in; an empty record until a join succeeds.</summary>
    public RoomInfo ActiveRoom { get; private set; } = new();

    /// <summary>The device's public address as last reported; empty until the device report has one.</summary>
    public Func<string> PublicIpAddress { get; set; } = () => "";

    private string Name => GetType().Name;

    // ---------- activation ----------

    protected override void OnEnable()
    {
        // A manager already registered and not destroyed wins. This one leaves before it
        // registers, configures a transport or subscribes, so _subscribed stays false and its
        // OnDisable does nothing.
        if (Runtime.GetService<ServerManager>() is { } other && other != this && !other.Node.IsDestroyed)
        {
            Log.Warning("ServerManager::a second manager was made; it removes itself");
            Node.Destroy();
            return;
        }
        Runtime.AddService(this);
        // Climbs to the highest ancestor below the stage or the persistent scene, because that
        // whole branch is handed to DontDestroyOnLoad. With stage, A, B and then this node, top
        // ends at A.
        var top = Node;
        while (top.Parent != null && top.Parent != Runtime.Stage && top.Parent != Runtime.Scenes.Persistent) top = top.Parent;
        if (top.Parent != Runtime.Scenes.Persistent) Runtime.Scenes.DontDestroyOnLoad(top);
        // The base step builds the transport on the first enable only. The connection events
        // attached below belong to this object and not to the transport, so they survive a server
        // switch that replaces it.
        base.OnEnable();
        if (_subscribed) return;
        _subscribed = true;
        InternetStateChange += OnInternetStateChange;
        EventResponse += OnEventResponse;
        BrodcastResponse += OnBrodcastResponse;
        GlobalEventResponse += OnGlobalEventResponse;
        this.Prefs().ContactDataStored += OnContactDataStored;
        _app = GetService<ApplicationManager>();
        if (_app != null) _app.OfflineModeChanged += OnOfflineModeChanged;
    }

    // Replaces the base step: the hooks stay attached until the next server switch.
    protected override void OnDisable()
    {
        // The base step would detach the transport's hooks, and base.OnEnable, which does its
        // setup once, would not attach them again on a later enable.
        if (!_subscribed) return;
        _subscribed = false;
        InternetStateChange -= OnInternetStateChange;
        EventResponse -= OnEventResponse;
        BrodcastResponse -= OnBrodcastResponse;
        GlobalEventResponse -= OnGlobalEventResponse;
        this.Prefs().ContactDataStored -= OnContactDataStored;
        if (_app != null) _app.OfflineModeChanged -= OnOfflineModeChanged;
        _app = null;
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
        base.OnDestroy();
    }

    /// <summary>
    /// Turning offline mode on also disconnects. Turning it off only clears the flag; the next
    /// request that goes through IsAlive opens the connection.
    /// </summary>
    private void OnOfflineModeChanged(bool offline) => SetIsOfflineMode = offline;

    /// <summary>
    /// The contact argument is not read: storing contact data is just the signal to move the API
    /// address to the tournament path. Apply leaves TournamentApiHost empty when the configured
    /// endpoint is no absolute address, and then nothing changes.
    /// </summary>
    private void OnContactDataStored(ContactModel contact)
    {
        // Trailing slashes go because the path constant begins with one, and the joined address
        // must not hold two in a row.
        var host = (TournamentApiHost ?? "").Trim().TrimEnd('/');
        if (host.Length == 0)
        {
            Log.Warning($"{Name}::no tournament API host is configured; the API address stays as it is");
            return;
        }
        SetApiBaseUrl = host + TournamentApiPath;
    }

    // ---------- connection and server ----------

    public override void Connect(Action? OnConnected, Action<string>? OnFailedToConnect)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}:::Connecting::State::{1}::::{2}", Name, ConnectionState, GetServerAddress));
        // Without a reachability service the network counts as present, the same rule the base
        // Update follows.
        var network = Runtime.GetService<INetworkReachability>();
        if (network == null || network.Reachability != NetworkReachability.NotReachable)
        {
            GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
            base.Connect(OnConnected, OnFailedToConnect);
            return;
        }
        // No attempt is made and neither callback runs here; the dialog's Reconnect button starts
        // over with the same pair.
        GetService<ApplicationDialogManager>()?.ShowInfoDialog("Tips", Constant.MESSAGE_INTERNET_CONNECTION_ERROR, "Reconnect",
            () => Connect(OnConnected, OnFailedToConnect), "network_icon");
    }

    public override void Disconnect(Action? OnDisconnected)
    {
        Log.Debug(Name + "::Raise a request for Disconnect to server");
        base.Disconnect(OnDisconnected);
    }

    /// <summary>
    /// A chain in which each step starts the next: the base overload closes and replaces the
    /// transport, Connect opens the new one, ConnectUser logs the stored user in, and OnConnect
    /// runs when the server confirms. OnConnected clears the flag before the login begins, so the
    /// login-failed branch has no flag to clear. With IsDefault the configured address is used and
    /// serverAddress is ignored.
    /// </summary>
    public void SwitchServer(bool IsDefault, string? serverAddress, Action? OnConnect, Action<string>? FailedToConnect)
    {
        IsSwitchingServer = true;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "IsDefault::::{0}  SwitchServer::::{1}", IsDefault, IsDefault ? ServerAddress : serverAddress));
        SwitchServer(serverAddress ?? "", () => Connect(
            () => ConnectUser(this.Prefs().GetUserProfile()?.UserId ?? "", OnConnect, () =>
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}::{1}::Connect User Failed", DateTime.Now, Name));
                FailedToConnect?.Invoke(Constant.MESSAGE_CONNET_USER_FAILED);
            }),
            _ =>
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}::{1}::Failed to connect server", DateTime.Now, Name));
                // A switch that cannot connect is over; leaving the flag set would silence every later loss.
                IsSwitchingServer = false;
                FailedToConnect?.Invoke(Constant.MESSAGE_CONNET_USER_FAILED);
            }), IsDefault);
    }

    /// <summary>
    /// Sends straight away without IsAlive, so the connection must already be up; SwitchServer
    /// calls it from the connect callback. The answer reaches the stored callbacks through
    /// OnUserConnected or OnConnectUserFailed.
    /// </summary>
    public void ConnectUser(string? UserId, Action? OnUserConnect, Action? OnUserConnectToFailed)
    {
        this.OnUserConnect = OnUserConnect;
        this.OnUserConnectToFailed = OnUserConnectToFailed;
        ConnectUser(new Actor
        {
            UserId = UserId,
            // The account's secret proves the user when the hub has lost this connection; a device id proves nothing.
            UserToken = this.Prefs().GetUserToken() is { Length: > 0 } token ? token : this.Prefs().GetUserProfile()?.Guid ?? "",
            IpAddress = PublicIpAddress() ?? "",
            DeviceId = Runtime.GetService<IDeviceInfo>()?.DeviceId ?? "",
            Lat = 0,
            Long = 0,
        });
    }

    public string SetApiBaseUrl
    {
        // RaiseAPI reads this address for each call that brings none of its own, so a change
        // applies from the next such call on.
        set => APIBaseURL = value ?? "";
    }

    public void ClearCashe() => ClearBuffer();

    // ---------- consumers ----------

    public void AttachApi(Action<BaseDataModel>? consumer) => _APIResponse = consumer;
    public void AttachRpc(Action<BaseDataModel>? consumer) => _RpcResponse = consumer;
    public void AttachEvent(Action<BaseDataModel>? consumer) => _EventResponse = consumer;
    public void AttachPublicBrodcast(Action<BroadcastDataModel>? consumer) => _BrodcastResponse = consumer;
    public void DetachRpc() => _RpcResponse = null;

    /// <summary>
    /// Clears the room event consumer and the broadcast consumer together; the API and RPC
    /// consumers stay attached.
    /// </summary>
    public void DetachEvent()
    {
        _EventResponse = null;
        _BrodcastResponse = null;
    }

    public void DetachPublicBrodcast() => _BrodcastResponse = null;

    // ---------- rooms ----------

    public void JoinGame(TableInfoModel TableInfo, GameJoinMode gameJoinMode, Action<RoomInfo>? OnJoinedRoom, Action<RoomInfo?>? OnJoinedRoomFailed, bool IsPublicRoom)
    {
        // Stored before the request goes out, since OnRoomJoined and OnRoomJoinFailed read these
        // fields when the answer comes. The parameters have the same names, so "this." is needed
        // to reach the fields.
        this.OnJoinedRoom = OnJoinedRoom;
        this.OnJoinedRoomFailed = OnJoinedRoomFailed;
        var lobbyName = TableInfo.LobbyName ?? "";
        var roomName = TableInfo.RoomName ?? "";
        // The options are built now, with the table and the player's data as JSON text, so a send
        // that waits for the connection carries the values of this moment.
        var options = new RoomOptions
        {
            PlayerTtl = TableInfo.PlayerTTL,
            EmptyRoomTtl = TableInfo.RoomTTL,
            MaxPlayers = TableInfo.MaxPlayer,
            CustomRoomProperties = new() { ["TableInfo"] = KestrixJson.Serialize(TableInfo, numericEnums: true) },
            PlayerProperties = PlayerProperties(TableInfo.IsNewJoiner),
        };
        // When connected, the send runs before this call returns. Otherwise IsAlive keeps it in
        // its one callback slot, where a later request made before the connection is up replaces
        // it.
        IsAlive(() =>
        {
            // A mode without a case here sends nothing and runs no callback.
            switch (gameJoinMode)
            {
                case GameJoinMode.CreateAndJoin:
                    Log.Debug(Name + "::JoinOrCreateRoom:::Plugin::" + TableInfo.Plugin + ":::Lobby::" + lobbyName + ":::RoomName:::" + roomName
                        + "::\nRoomOptions:::\n" + KestrixJson.ForLog(options));
                    JoinOrCreateRoom(lobbyName, roomName, TableInfo.Plugin, options, IsPublicRoom);
                    break;
                case GameJoinMode.RandomJoin:
                    Log.Debug(Name + "::JoinRandomRoom:::Plugin::" + TableInfo.Plugin + ":::Lobby::" + lobbyName
                        + ":::\nRoomOptions:::\n" + KestrixJson.ForLog(options));
                    // The room name goes out as null, so TableInfo.RoomName has no effect in this
                    // mode.
                    JoinRandomRoom(lobbyName, null, TableInfo.Plugin, options, IsPublicRoom);
                    break;
            }
        }, FailedToConnect);
    }

    /// <summary>
    /// Joins a room whose ids the caller knows. The options hold only the player properties;
    /// lifetimes and player limit stay at the defaults of RoomOptions.
    /// </summary>
    public void JoinGame(string? LobbyId, string? RoomId, string? LobbyName, string? RoomName, string? PluginName, bool IsNewJoiner,
        Action<RoomInfo>? OnJoinedRoom, Action<RoomInfo?>? OnJoinedRoomFailed)
    {
        this.OnJoinedRoom = OnJoinedRoom;
        this.OnJoinedRoomFailed = OnJoinedRoomFailed;
        var options = new RoomOptions { PlayerProperties = PlayerProperties(IsNewJoiner) };
        IsAlive(() => JoinRoom(LobbyId, RoomId, PluginName, LobbyName, RoomName, options), FailedToConnect);
    }

    public void ReJoinRoom(RoomInfo roomInfo, Action<RoomInfo>? OnJoinedRoom, Action<RoomInfo?>? OnJoinedRoomFailed)
    {
        this.OnJoinedRoom = OnJoinedRoom;
        this.OnJoinedRoomFailed = OnJoinedRoomFailed;
        IsAlive(() =>
        {
            GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_SYNCHRONIZING_GAME);
            // The ids are read when this runs, not when it was queued, so changes made to roomInfo
            // while the send waited are seen.
            ReJoinRoom(roomInfo.LobbyId, roomInfo.RoomId);
        }, error =>
        {
            FailedToConnect(error);
            // Without a server answer there is no room record, so the handler gets null. The field
            // is read and not the parameter, so the latest request's handler is the one told. The
            // other room requests only log a failed connect.
            var failed = this.OnJoinedRoomFailed;
            failed?.Invoke(null);
        });
    }

    public void LeaveRoom(string? LobbyId, string? RoomId, Action<RoomInfo>? OnLeaveRoomResponse)
    {
        Log.Debug(Name + "::Raise a Leave Request::::LobbyId:::" + LobbyId + ":::RoomId:::" + RoomId);
        this.OnLeaveRoomResponse = OnLeaveRoomResponse;
        // The profile is already JSON text when the base LeaveRoom serialises this dictionary, so
        // the receiver finds a string under "profile" and not a nested object.
        var info = new Dictionary<string, string?> { ["profile"] = ProfileJson() };
        IsAlive(() => LeaveRoom(LobbyId, RoomId, info), FailedToConnect);
    }

    /// <summary>
    /// The ids are taken now, before the leave answer makes OnLeaveRoom clear them.
    /// </summary>
    public void LeaveRoom(Action<RoomInfo>? OnLeaveRoomResponse) => LeaveRoom(ActiveRoom.LobbyId, ActiveRoom.RoomId, OnLeaveRoomResponse);

    /// <summary>
    /// The answer clears the ids of ActiveRoom, so room events are dropped until OnRoomJoined
    /// stores a new record.
    /// </summary>
    public void SwitchRoom(string? LobbyId, string? RoomId, Action<RoomInfo>? OnSwitchRoomResponse)
    {
        Log.Debug(Name + "::Raise a SwitchRoom Request::::LobbyId:::" + LobbyId + ":::RoomId:::" + RoomId);
        this.OnSwitchRoomResponse = OnSwitchRoomResponse;
        IsAlive(() => SwitchRoom(LobbyId, RoomId), FailedToConnect);
    }

    private void FailedToConnect(string error) => Log.Debug(Name + "::Failed to connect server");

    private Dictionary<string, string?> PlayerProperties(bool isNewJoiner) => new()
    {
        ["profile"] = ProfileJson(),
        ["HudData"] = KestrixJson.Serialize(this.Prefs().GetHudData(), numericEnums: true),
        ["IsNewJoiner"] = isNewJoiner ? "True" : "False",
    };

    /// <summary>
    /// The stored profile as room-option text. The account key and other secret members are left out: room
    /// properties are shared with the room, and the server knows the player by the login of the connection.
    /// </summary>
    private string ProfileJson()
    {
        var json = KestrixJson.Serialize(this.Prefs().GetUserProfile(), numericEnums: true);
        // Text that is no JSON object, such as null for a missing profile, has no members to drop
        // and is returned as it is.
        if (JsonNode.Parse(json) is not JsonObject profile) return json;
        // ToList collects the names first, since removing members while the object is being
        // enumerated would throw.
        foreach (var name in profile.Select(p => p.Key).Where(KestrixJson.SecretMemberNames.Contains).ToList()) profile.Remove(name);
        // The shared encoder is passed so that characters are escaped here as the shared options
        // do it.
        return profile.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = KestrixJson.Options.Encoder });
    }

    // ---------- events and broadcasts ----------

    public override void RaiseEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType) =>
        IsAlive(() => base.RaiseEvent(roomInfo, method, data, ActionCode, requestType), FailedToConnect);

    /// <summary>
    /// Takes the ActiveRoom object now, but its ids are copied into the message only when the send
    /// runs. Like the overload below, it ends in the override above, which first makes sure of the
    /// connection.
    /// </summary>
    public void RaiseEvent(string method, object? data, int actionCode, RequestType requestType) =>
        RaiseEvent(ActiveRoom, method, data, actionCode, requestType);

    public void RaiseEvent(RoomInfo? roomInfo, string method, object? data, RequestType requestType) =>
        RaiseEvent(roomInfo, method, data, 0, requestType);

    /// <summary>
    /// ActiveRoom is looked up inside the callback, so a broadcast that waited for the connection
    /// goes to the room active by then.
    /// </summary>
    public void PublicBrodcast(string method, object? data) =>
        IsAlive(() => PublicBrodcast(ActiveRoom, method, data), FailedToConnect);

    /// <summary>
    /// Goes through IsAlive because the base method sends at once, whatever the connection state.
    /// </summary>
    public override void RaiseGlobalEvent(RoomInfo? roomInfo, string method, object? data, int actionCode, RequestType requestType)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "RaiseGlobalEvent::[{0}]:{1}:Data::", method, KestrixJson.ForLog(data)));
        IsAlive(() => base.RaiseGlobalEvent(roomInfo, method, data, actionCode, requestType), FailedToConnect);
    }

    /// <summary>
    /// A code without a GlobalEventCode member gives its digits, so a log line can be written for
    /// it too.
    /// </summary>
    public static string GetEventName(int code) =>
        Enum.IsDefined(typeof(GlobalEventCode), code) ? ((GlobalEventCode)code).ToString() : code.ToString(CultureInfo.InvariantCulture);

    // ---------- routing ----------

    private void OnEventResponse(BaseDataModel response)
    {
        // API answers come from OnAPIResponse and hub events from HandleMessage, both through
        // EventResponse, and Type decides who gets them. A type without a case, or without an
        // attached consumer, is dropped.
        switch (response.Type)
        {
            case RequestType.API:
                _APIResponse?.Invoke(response);
                break;
            case RequestType.EVENT:
                // After a leave ActiveRoom.RoomId is null, so a message without a room id would
                // match it; the second test keeps such messages out. A late event of room "A" is
                // dropped once room "B" is active.
                if (response.RoomId == ActiveRoom.RoomId && !string.IsNullOrEmpty(response.RoomId)) _EventResponse?.Invoke(response);
                break;
            case RequestType.RPC:
                // An exception in an RPC consumer ends here; for the other kinds the base Raise
                // catches and logs it.
                try { _RpcResponse?.Invoke(response); }
                catch (Exception e) { Log.Error("Please check the error::" + e.Message); }
                break;
        }
    }

    private void OnBrodcastResponse(BroadcastDataModel response) => _BrodcastResponse?.Invoke(response);

    /// <summary>
    /// Global events carry their code as text in Method, for example "12" for code 12.
    /// PLAYER_SCREEN alone gets an answer; other readable codes are just logged.
    /// </summary>
    private void OnGlobalEventResponse(BaseDataModel? response)
    {
        if (response == null || string.IsNullOrEmpty(response.Method))
        {
            Log.Error("Something went wrong please check RPC response data");
            return;
        }
        if (!int.TryParse(response.Method, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            Log.Error("Something went wrong please check RPC response data");
            return;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "OnGlobalEventResponse::[{0}]:{1}:Data::", GetEventName(code), code)
            + "\n" + KestrixJson.ForLog(response.Data));
        if (code != (int)GlobalEventCode.PLAYER_SCREEN) return;
        if (!KestrixJson.TryReadData<PlayerAppScreen>(response.Data, out var screen, out var error))
        {
            Log.Error($"{Name}::screen query without a readable answer record: {error}");
            return;
        }
        // The query's own record is sent back with the scene name filled in, so its other values
        // return with it.
        screen.AppScreen = Runtime.Scenes.ActiveSceneName;
        // The answer is addressed by the ids in the query, not by ActiveRoom, so without both of
        // them there is nowhere to send it.
        if (string.IsNullOrEmpty(screen.LobbyId) || string.IsNullOrEmpty(screen.RoomId)) return;
        RaiseGlobalEvent(new RoomInfo { LobbyId = screen.LobbyId, RoomId = screen.RoomId },
            ((int)GlobalEventCode.PLAYER_SCREEN).ToString(CultureInfo.InvariantCulture), screen, 0, RequestType.GLOBAL);
    }

    private void OnInternetStateChange(InternetState state)
    {
        // While the network is gone the base class raises Disconnect 0.5 seconds after it sees the
        // loss and then every 5 seconds, so the loader and toast are asked for at 0.5, 5.5 and
        // 10.5 seconds, and so on until it returns.
        if (state != InternetState.Disconnect || IsOfflineMode || IsSwitchingServer) return;
        GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
        GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_INTERNET_CONNECTION_ERROR);
    }

    // ---------- hooks ----------

    protected override void OnConnected(IHubTransport connection)
    {
        Log.Debug(Name + "::OnConnected:::" + connection.Url);
        // Cleared before the base step, which runs the waiting connect callback: a connection lost
        // during the login that follows must count as a real loss.
        IsSwitchingServer = false;
        base.OnConnected(connection);
    }

    /// <summary>
    /// The check must come before the base step, which sets IsDisconnected. OnConnected alone sets
    /// it back, so retries that fail and close again show no second toast.
    /// </summary>
    protected override void OnClosed(IHubTransport connection)
    {
        // A close asked for here is no lost connection.
        if (!IsDisconnected && !IsOfflineMode && !IsSwitchingServer && !ClosedOnRequest)
            GetService<ApplicationManager>()?.ShowToast(Constant.MESSAGE_DISCONNECTED_FROM_SERVER);
        base.OnClosed(connection);
    }

    protected override void OnError(IHubTransport connection, string error) => base.OnError(connection, error);

    /// <summary>
    /// The loader for this state comes from OnStateChanged, which runs first.
    /// </summary>
    protected override void OnReconnecting(IHubTransport connection) { }

    /// <summary>
    /// Runs after a library reconnect has held for the settle time, or from the connect callback of
    /// the retry timer. The base step raises ReconnectedToServer.
    /// </summary>
    protected override void OnReconnected(IHubTransport connection)
    {
        Log.Debug(Name + "::Reconnected:::" + connection.Url);
        base.OnReconnected(connection);
    }

    protected override void OnStateChanged(IHubTransport connection, ConnectionState oldState, ConnectionState newState)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}::State Changed {1} -> {2}", Name, oldState, newState));
        // The base step tells the ConnectionStateChanged handlers and starts the retry timer.
        // During a switch the close is intended, and a retry would compete with the switch's own
        // connect. The connected state arrives here before OnConnected clears the flag, so the
        // handlers do not hear of it for a switch either.
        if (!IsSwitchingServer) base.OnStateChanged(connection, oldState, newState);
        if (newState != ConnectionState.Connected && !IsOfflineMode)
            GetService<ApplicationDialogManager>()?.ShowLoader(Constant.MESSAGE_CONNECTING_TO_SERVER);
    }

    protected override void OnUserConnected(LobbyInfo info)
    {
        OnUserConnect?.Invoke();
        Log.Debug(Name + "::OnUserConnected:::::" + KestrixJson.ForLog(info));
    }

    protected override void OnConnectUserFailed(LobbyInfo info)
    {
        OnUserConnectToFailed?.Invoke();
        Log.Debug(Name + "::OnConnectUserFailed:::::" + KestrixJson.ForLog(info));
    }

    protected override void OnRoomJoined(RoomInfo info)
    {
        Log.Debug(Name + "::OnRoomJoined::::\n" + KestrixJson.ForLog(info));
        // Set before the callback, so that code run by it can already raise events in the new room
        // or leave it. This is a new record; holders of the earlier one do not see it.
        ActiveRoom = info;
        OnJoinedRoom?.Invoke(info);
    }

    protected override void OnRoomJoinFailed(RoomInfo info)
    {
        // A failed join clears the ids as well, so events of a room held before no longer pass the
        // check in OnEventResponse.
        ClearActiveRoomIds();
        Log.Debug(Name + "::OnRoomJoinFailed::::\n" + KestrixJson.ForLog(info));
        OnJoinedRoomFailed?.Invoke(info);
    }

    protected override void OnSwitchRoom(RoomInfo info)
    {
        ClearActiveRoomIds();
        Log.Debug(Name + "::OnSwitchRoom::::\n" + KestrixJson.ForLog(info));
        OnSwitchRoomResponse?.Invoke(info);
    }

    protected override void OnLeaveRoom(RoomInfo info)
    {
        Log.Debug(Name + "::OnLeaveRoom::::\n" + KestrixJson.ForLog(info));
        // Cleared before the callback, so code run by it finds no active room and can start a new
        // join.
        ClearActiveRoomIds();
        OnLeaveRoomResponse?.Invoke(info);
    }

    // The record object stays the same, so every holder of it sees the cleared ids.
    private void ClearActiveRoomIds()
    {
        ActiveRoom.LobbyId = null;
        ActiveRoom.RoomId = null;
    }
}
