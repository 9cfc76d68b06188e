namespace Kestrix.Protocol;

/// <summary>Channel of an envelope.</summary>
public enum RequestType
{
    RPC = 0,
    EVENT = 1,
    API = 2,
    GLOBAL = 3,
}

/// <summary>Join kind; sent as decimal text in the "Method" member of a join map.</summary>
public enum Methods
{
    JoinOrCreateRoom = 1,
    JoinRandomRoom = 2,
    JoinRoom = 3,
    ReJoinRoom = 4,
    SwitchRoom = 5,
}

public enum GameJoinMode
{
    RandomJoin = 0,
    Join = 1,
    CreateAndJoin = 2,
}

public enum InternetState
{
    Connect = 0,
    Disconnect = 1,
}

/// <summary>The hub name is the member's name.</summary>
public enum Hubs
{
    Event = 0,
}

public enum GlobalEventCode
{
    PLAYER_SCREEN = 200,
    PLAYER_SCREEN_UPDATE = 2001,
}

/// <summary>Envelope of events, global events, RPC requests and answers, and API answers.</summary>
public class BaseDataModel
{
    public RequestType Type = RequestType.RPC;
    public string? RoomId;
    public string? LobbyId;

    /// <summary>Event code as decimal text, or the RPC / API method name.</summary>
    public string? Method;

    public string? Message;

    /// <summary>Any JSON value: a record when sending, a <see cref="System.Text.Json.JsonElement"/> when read.
    /// Read it as a record with <see cref="Json.KestrixJson.TryReadData{T}"/>.</summary>
    public object? Data;

    public bool Status;
    public int ActionCode;
}

/// <summary>Room broadcast (chat, emoji).</summary>
public class BroadcastDataModel
{
    public string? RoomId;
    public string? LobbyId;
    public string? Method;
    public object? Data;
}

/// <summary>User login on the hub.</summary>
public class Actor
{
    public string? UserId;
    public string? IpAddress;
    public double Lat;
    public double Long;
    public string? DeviceId;
    public string? UserToken;
}

/// <summary>Answer to the user login.</summary>
public class LobbyInfo
{
    public string? Msg;
    public string? LobbyId;
}

/// <summary>Answer to room operations; also the record of the active room.</summary>
public class RoomInfo
{
    public string? Msg;
    public string? LobbyId;
    public string? RoomId;
}

/// <summary>Room creation options, sent as a JSON text inside the join map.</summary>
public class RoomOptions
{
    public int MaxPlayers;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public Dictionary<string, string?>? CustomRoomProperties;
    public Dictionary<string, string?>? PlayerProperties;
}

/// <summary>Outer body of an HTTP API answer; <see cref="Data"/> is sealed with the API key.</summary>
public class ApiDataModel
{
    public string? Data;
}

/// <summary>Answer to the server's screen query.</summary>
public class PlayerAppScreen
{
    public string? UserId;
    public int Pos;
    public string? AppScreen;
    public string? LobbyId;
    public string? RoomId;
}

/// <summary>Wire key names and the hub methods the client calls.</summary>
public static class NetworkConstent
{
    public const string Lobby = "lobby";
    public const string Method = "Method";
    public const string RoomName = "roomName";
    public const string RoomOption = "roomOptions";
    public const string PluginName = "Plugin";
    public const string IsPublicRoom = "IsPublicRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string RoomId = "RoomId";
    public const string LobbyId = "LobbyId";
    public const string Data = "Data";
    public const string PlayerInfo = "PlayerInfo";
    public const string OnRequestEvent = "OnRequestEvent";
    public const string ConnectUser = "ConnectUser";
    public const string JoinRoom = "JoinRoom";
    public const string RejoinRoom = "ReJoinRoom";
    public const string PublicBroadcast = "PublicBroadcast";
    public const string OnRequestGlobleEvent = "OnGlobalEvent";
    public const string ERROR_SERVER_ADDRESS_NOT_FOUND = "Invelid server address!";
}

/// <summary>Hub methods the server calls on the client.</summary>
public static class HubClientMethods
{
    public const string OnConnectUser = "OnConnectUser";
    public const string OnConnectUserFailed = "OnConnectUserFailed";
    public const string OnRoomJoined = "OnRoomJoined";
    public const string OnRoomJoinFailed = "OnRoomJoinFailed";
    public const string OnSwitchRoom = "OnSwitchRoom";
    public const string OnLeaveRoom = "OnLeaveRoom";
    public const string EventResponse = "EventResponse";
    public const string GlobalEventResponse = "GlobalEventResponse";
    public const string OnPublicBroadcast = "OnPublicBroadcast";
}
