/*
 * Builds and sends what the client asks of the server, in two ways with two keys. Hub requests
 * become a text map or a record, which Send seals with the hub key and hands to the current
 * transport; answers arrive later in HandleMessage. HTTP requests go through RaiseAPI, which seals
 * with APIKey, posts a form and returns to the main thread, where OnAPIResponse opens the reply
 * and raises it as an EventResponse. Hub sends open no connection themselves, so callers see to
 * that first, as ServerManager does with IsAlive.
 */
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Net;

public abstract partial class SignalRConnection
{
    // ---------- hub sends ----------

    public void ConnectUser(Actor actor)
    {
        Log.Debug("ConnectUser:::\n" + KestrixJson.ForLog(actor));
        Send(NetworkConstent.ConnectUser, actor);
    }

    /// <summary>
    /// Join or create, random join, join by id and switch share the hub method JoinRoom; the Method
    /// entry in the map tells them apart.
    /// </summary>
    public void JoinOrCreateRoom(string lobbyName, string? roomName, string? pluginName, RoomOptions roomOptions, bool IsPublicRoom) =>
        Send(NetworkConstent.JoinRoom, JoinMap(lobbyName, roomName, pluginName, roomOptions, IsPublicRoom, Methods.JoinOrCreateRoom));

    public void JoinRandomRoom(string lobbyName, string? roomName, string? pluginName, RoomOptions roomOptions, bool IsPublicRoom)
    {
        var map = JoinMap(lobbyName, roomName, pluginName, roomOptions, IsPublicRoom, Methods.JoinRandomRoom);
        Log.Debug("JoinRandomRoom:::\n" + KestrixJson.ForLog(map));
        Send(NetworkConstent.JoinRoom, map);
    }

    /// <summary>
    /// Unlike JoinMap, this map names the room by its ids as well and has no public-room entry.
    /// </summary>
    public void JoinRoom(string? LobbyId, string? RoomId, string? pluginName, string? lobbyName, string? roomName, RoomOptions roomOptions)
    {
        var map = new Dictionary<string, string?>
        {
            [NetworkConstent.Lobby] = lobbyName,
            [NetworkConstent.RoomName] = roomName,
            [NetworkConstent.LobbyId] = LobbyId,
            [NetworkConstent.RoomId] = RoomId,
            [NetworkConstent.PluginName] = pluginName,
            [NetworkConstent.RoomOption] = KestrixJson.Serialize(roomOptions),
            [NetworkConstent.Method] = MethodText(Methods.JoinRoom),
        };
        Send(NetworkConstent.JoinRoom, map);
    }

    public void ReJoinRoom(string? LobbyId, string? RoomId)
    {
        var map = RoomMap(LobbyId, RoomId, Methods.ReJoinRoom);
        Log.Debug("ReJoinRoom:::\n" + KestrixJson.ForLog(map));
        Send(NetworkConstent.RejoinRoom, map);
    }

    public void SwitchRoom(string? LobbyId, string? RoomId)
    {
        var map = RoomMap(LobbyId, RoomId, Methods.SwitchRoom);
        Log.Debug("SwitchRoom:::\n" + KestrixJson.ForLog(map));
        Send(NetworkConstent.JoinRoom, map);
    }

    public void LeaveRoom(string? LobbyId, string? RoomId) => LeaveRoom(LobbyId, RoomId, (Dictionary<string, string?>?)null);

    public void LeaveRoom(string? LobbyId, string? RoomId, Dictionary<string, string?>? Param)
    {
        var map = new Dictionary<string, string?>
        {
            [NetworkConstent.LobbyId] = LobbyId,
            [NetworkConstent.RoomId] = RoomId,
        };
        // Without player details the entry is left out altogether, not sent empty.
        if (Param != null) map[NetworkConstent.PlayerInfo] = KestrixJson.Serialize(Param);
        Log.Debug("LeaveRoom:::\n" + KestrixJson.ForLog(map));
        Send(NetworkConstent.LeaveRoom, map);
    }

    /// <summary>
    /// Sends at once. ServerManager overrides this and RaiseGlobalEvent to go through IsAlive, and
    /// calls these versions from its callback.
    /// </summary>
    public virtual void RaiseEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType) =>
        Send(NetworkConstent.OnRequestEvent, Envelope(roomInfo, method, data, ActionCode, requestType));

    public virtual void RaiseGlobalEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType) =>
        Send(NetworkConstent.OnRequestGlobleEvent, Envelope(roomInfo, method, data, ActionCode, requestType));

    public void PublicBrodcast(RoomInfo? roomInfo, string method, object? data)
    {
        var broadcast = new BroadcastDataModel { RoomId = roomInfo?.RoomId, LobbyId = roomInfo?.LobbyId, Method = method, Data = data };
        Log.Debug("PublicBrodcast:::\n" + KestrixJson.ForLog(broadcast));
        Send(NetworkConstent.PublicBroadcast, broadcast);
    }

    /// <summary>
    /// The room ids are copied here, so clearing them in roomInfo afterwards does not change a
    /// message already built. A null roomInfo gives null ids.
    /// </summary>
    private static BaseDataModel Envelope(RoomInfo? roomInfo, string method, object? data, int actionCode, RequestType requestType) => new()
    {
        Type = requestType,
        RoomId = roomInfo?.RoomId,
        LobbyId = roomInfo?.LobbyId,
        Method = method,
        Data = data,
        ActionCode = actionCode,
    };

    /// <summary>
    /// Each value is text: the flag as "True" or "False", the options as JSON, the method as a
    /// number.
    /// </summary>
    private static Dictionary<string, string?> JoinMap(string lobbyName, string? roomName, string? pluginName, RoomOptions roomOptions, bool isPublic, Methods method) => new()
    {
        [NetworkConstent.Lobby] = lobbyName,
        [NetworkConstent.RoomName] = roomName,
        [NetworkConstent.PluginName] = pluginName,
        [NetworkConstent.IsPublicRoom] = isPublic ? "True" : "False",
        [NetworkConstent.RoomOption] = KestrixJson.Serialize(roomOptions),
        [NetworkConstent.Method] = MethodText(method),
    };

    private static Dictionary<string, string?> RoomMap(string? lobbyId, string? roomId, Methods method) => new()
    {
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.Method] = MethodText(method),
    };

    /// <summary>
    /// The enum's number goes out, not its name: a member with the value 3 is sent as "3". Renaming
    /// a member leaves the message the same, renumbering it does not.
    /// </summary>
    private static string MethodText(Methods method) => ((int)method).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Serialises, seals with the hub key and calls the hub method; failures are logged, never thrown.</summary>
    private void Send<T>(string hubMethod, T record)
    {
        // Read once, so the transport tested for null is the one used. Its connection state is not
        // tested here.
        var transport = signalR;
        if (transport == null)
        {
            Log.Warning($"SignalRConnection::{hubMethod} not sent: no connection is configured");
            return;
        }
        // Written and sealed in one step with the kept key: no JSON text and no new cipher per send.
        var sealedText = HubSealer().Seal(record);
        if (!sealedText.Ok)
        {
            Log.Error($"SignalRConnection::{hubMethod} not sent: {sealedText.Error}");
            return;
        }
        transport.Send(hubMethod, sealedText.Text);
    }

    /// <summary>
    /// Shared by the sends and by HandleMessage without a lock, so both must stay on the main
    /// thread. OnDestroy disposes it.
    /// </summary>
    private PayloadSealer? _hubSealer;
    private string? _hubSealerKey;

    /// <summary>The sealer of the hub key in force; made again when the key changes.</summary>
    private PayloadSealer HubSealer()
    {
        var key = GameServerKey;
        // GameServerKey can be set at run time, so the key is compared on each use. The old sealer
        // is disposed here, so a caller should use the returned one at once and not keep it.
        if (_hubSealer == null || !string.Equals(_hubSealerKey, key, StringComparison.Ordinal))
        {
            _hubSealer?.Dispose();
            _hubSealer = new PayloadSealer(key);
            _hubSealerKey = key;
        }
        return _hubSealer;
    }

    // ---------- HTTP API ----------

    public async Task RaiseAPI(string method, object? data, string? ApiUrl, int ActionCode)
    {
        var address = string.IsNullOrEmpty(ApiUrl) ? APIBaseURL : ApiUrl;
        var envelope = new BaseDataModel { Method = method, Data = data, ActionCode = ActionCode };
        // Taken before the awaits: with ConfigureAwait(false) the code after them may run on a
        // pool thread, and the dispatcher is the way back to the main thread.
        var dispatcher = Runtime.Dispatcher;
        Log.Debug("RaiseApi--->Url:::" + address + "::::Data:::\n" + KestrixJson.ForLog(envelope));
        // The outcome is gathered in these two and judged once, on the main thread. A failure
        // wins: after an HTTP 404 the body has been read too, but it is not used.
        string? failure = null;
        string? body = null;
        if (!KestrixJson.TrySerialize(envelope, out var json, out var writeError)) failure = writeError;
        else
        {
            var sealedText = Encrypt.ToEncrypt(json, APIKey);
            if (!sealedText.Ok) failure = sealedText.Error;
            else
            {
                // A timeout arrives as TaskCanceledException, and an address that cannot be used
                // as InvalidOperationException or UriFormatException. They become a failure text,
                // so the API consumer still gets an answer.
                try
                {
                    using var form = new FormUrlEncodedContent([KeyValuePair.Create(NetworkConstent.Data, sealedText.Text)]);
                    using var response = await ApiHttpClient.PostAsync(address, form).ConfigureAwait(false);
                    body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode) failure = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
                {
                    failure = e.Message;
                }
            }
        }
        dispatcher.Post(() =>
        {
            if (failure != null)
            {
                Log.Warning("Error While Sending: " + failure);
                OnAPIResponse(method, null, false, failure);
                return;
            }
            Log.Debug("API Response" + body);
            // The body is a JSON envelope whose Data is still sealed; OnAPIResponse opens it.
            if (!KestrixJson.TryDeserialize<ApiDataModel>(body, out var outer, out var readError))
            {
                OnAPIResponse(method, null, false, readError);
                return;
            }
            OnAPIResponse(method, outer.Data, true, null);
        });
    }

    public void OnAPIResponse(string method, string? content, bool Status, string? Message)
    {
        // Failures keep the requested method name, so the consumer can tell which call failed. On
        // success this record is replaced by the opened one, whose Method is what the server
        // wrote.
        var record = new BaseDataModel { Method = method };
        if (Status)
        {
            var opened = Encrypt.ToDecrypt(content, APIKey);
            if (!opened.Ok)
            {
                record.Status = false;
                record.Message = opened.Error;
            }
            else if (!KestrixJson.TryDeserialize<BaseDataModel>(opened.Text, out var answer, out var error))
            {
                record.Status = false;
                record.Message = error;
            }
            else record = answer;
        }
        else
        {
            record.Status = false;
            record.Message = Message;
        }
        // Set last and for each outcome, because an opened answer brings its own Type and
        // ServerManager routes by it; with another value it would miss the API consumer.
        record.Type = RequestType.API;
        RaiseEventResponse(record);
    }
}
