using System.Globalization;
using System.Threading.Channels;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Bench;

/// <summary>A player on the hub client the app uses: registered through the RPC catalogue, logged in, seated in a room.</summary>
internal sealed class BenchPlayer : IDisposable
{
    public static readonly TimeSpan PerTrip = TimeSpan.FromSeconds(5);

    private readonly SignalRHubTransport _transport;
    private readonly string _hubKey;
    private readonly Channel<(string Method, string Json)> _received = Channel.CreateUnbounded<(string, string)>();

    private BenchPlayer(string url, string hubKey)
    {
        _hubKey = hubKey;
        _transport = new SignalRHubTransport(url, nameof(Hubs.Event));
        foreach (var method in new[] { HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed, HubClientMethods.OnRoomJoined,
                     HubClientMethods.OnRoomJoinFailed, HubClientMethods.EventResponse })
            _transport.On(method);
        _transport.MessageReceived += (method, text) =>
        {
            var opened = Encrypt.ToDecrypt(text, hubKey);
            var json = opened.Ok ? opened.Text : "";
            // Game events are taken by whoever watches them as they arrive; the rest waits to be read in order.
            if (method == HubClientMethods.EventResponse && EventArrived is { } watcher && KestrixJson.Deserialize<BaseDataModel>(json) is { Type: RequestType.EVENT } e)
                watcher(e);
            else
                _received.Writer.TryWrite((method, json));
        };
    }

    public RoomInfo Room { get; private set; } = null!;
    public string UserId { get; private set; } = "";

    /// <summary>Called on the transport's thread for every game event, instead of queueing it.</summary>
    public Action<BaseDataModel>? EventArrived { get; set; }

    /// <summary>Registers, logs in and joins (or creates) a room of <paramref name="lobby"/>; <paramref name="beforeJoin"/> runs once the user exists.</summary>
    public static async Task<BenchPlayer> JoinAsync(string url, string hubKey, Kestrix.Tests.Shared.GoogleTokens tokens, string google, string lobby,
        string? roomName, bool random = false, int maxPlayers = 2, Action<string>? beforeJoin = null)
    {
        var player = new BenchPlayer(url, hubKey);
        await player._transport.Start().WaitAsync(PerTrip);
        player.Send(NetworkConstent.OnRequestEvent, new BaseDataModel
        {
            Type = RequestType.RPC, Method = RPC.REGISTER_USER, Data = new RegisterReqModel { LoginId = google, UName = google, DeviceId = google + "-device", IdToken = tokens.Sign(google) },
        });
        var registered = KestrixJson.Deserialize<BaseDataModel>((await player.NextAsync(HubClientMethods.EventResponse)).Json)!;
        player.UserId = KestrixJson.ReadData<UserProfileModel>(registered.Data)?.UserId
                        ?? throw new InvalidOperationException("The registration was refused: " + registered.Message);
        player.Send(NetworkConstent.ConnectUser, new Actor { UserId = player.UserId, DeviceId = google + "-device" });
        if ((await player.NextAsync(HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed)).Method != HubClientMethods.OnConnectUser)
            throw new InvalidOperationException("The hub login was refused.");
        beforeJoin?.Invoke(player.UserId);
        player.Send(NetworkConstent.JoinRoom, new Dictionary<string, string?>
        {
            [NetworkConstent.Lobby] = lobby,
            [NetworkConstent.RoomName] = random ? null : roomName,
            [NetworkConstent.PluginName] = "LudoPlugin",
            [NetworkConstent.IsPublicRoom] = "True",
            [NetworkConstent.RoomOption] = KestrixJson.Serialize(new RoomOptions { MaxPlayers = maxPlayers, PlayerTtl = 60, EmptyRoomTtl = 60 }),
            [NetworkConstent.Method] = ((int)(random ? Methods.JoinRandomRoom : Methods.JoinOrCreateRoom)).ToString(CultureInfo.InvariantCulture),
        });
        var joined = await player.NextAsync(HubClientMethods.OnRoomJoined, HubClientMethods.OnRoomJoinFailed);
        if (joined.Method != HubClientMethods.OnRoomJoined)
            throw new InvalidOperationException("The room join failed: " + joined.Json);
        player.Room = KestrixJson.Deserialize<RoomInfo>(joined.Json)!;
        return player;
    }

    public BaseDataModel Event(LEventCode code, Dictionary<string, string> data) => new()
    {
        Type = RequestType.EVENT, RoomId = Room.RoomId, LobbyId = Room.LobbyId, Method = code.ToMethod(), Data = data,
    };

    public void SendEvent(LEventCode code, Dictionary<string, string> data) => Send(NetworkConstent.OnRequestEvent, Event(code, data));

    public string Seal(BaseDataModel envelope) => Encrypt.ToEncrypt(KestrixJson.Serialize(envelope), _hubKey).Text!;

    public void Send<T>(string method, T record) => _transport.Send(method, Encrypt.ToEncrypt(KestrixJson.Serialize(record), _hubKey).Text!);

    public async Task<(string Method, string Json)> NextAsync(params string[] methods)
    {
        using var cancel = new CancellationTokenSource(PerTrip);
        while (true)
        {
            var next = await _received.Reader.ReadAsync(cancel.Token).AsTask()
                .ContinueWith(t => t.IsCanceled ? throw new TimeoutException($"No {string.Join("/", methods)} within {PerTrip.TotalSeconds} s.") : t.Result);
            if (methods.Contains(next.Method))
                return next;
        }
    }

    public void Dispose() => _transport.Dispose();
}
