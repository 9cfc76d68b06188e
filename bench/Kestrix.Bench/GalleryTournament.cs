/*
 * Puts the gallery's game screen into a tournament by swapping the hub transport for one played
 * in-process. Open replaces the server manager's transport factory, stores a profile and a table,
 * loads the game scene and polls until the transport and the player's seat both exist, then hands
 * over to the caller. What the client sends arrives in the scripted transport's Send, which
 * answers by raising MessageReceived with sealed text. Both sides use the hub key taken from the
 * manager, and the user, lobby and room ids stored in the preferences must match those in the
 * scripted answers.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Game;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Bench;

/// <summary>
/// The tournament table for the gallery: the app moves to a tournament server that this class plays itself (a
/// hub connection that answers the login, the join and the game's start with a tournament game in progress).
/// </summary>
internal static class GalleryTournament
{
    /// <summary>
    /// Matched as a substring of the url given to the transport factory, and sent as PluginUrl in
    /// both table records, so the two uses must stay the same text.
    /// </summary>
    public const string Address = "tournament.gallery:7000";

    /// <summary>Opens the table on the scripted server; <paramref name="then"/> runs once the player is seated.</summary>
    public static void Open(GameRuntime runtime, Action<ScriptedTournamentServer, GameRuntime> then)
    {
        var manager = runtime.GetService<ServerManager>()!;
        ScriptedTournamentServer? server = null;
        var original = manager.TransportFactory;
        // Replaced before the scene loads, because the poll below waits for this factory to set
        // the captured server. Other urls still go to the previous factory, and the replacement
        // stays installed after Open returns.
        manager.TransportFactory = url => url.Contains(Address) ? server = new ScriptedTournamentServer(url, manager.GameServerKey) : original(url);
        runtime.Service<PreferenceManager>().SetUserProfile(KestrixJson.Serialize(new UserProfileModel { UserId = "17", UName = "Aarav Sharma", Coins = 12500, PPic = "4", IsActive = true }));
        runtime.Service<PreferenceManager>().SetTableInfo(KestrixJson.Serialize(new TableInfoModel
        {
            gameType = GameType.ONLINE, gameMode = GameMode.TOURNAMENT, MaxPlayer = 1, IsJoinRoom = true, LobbyId = "L1", RoomId = "R1",
            LobbyName = "TOURNAMENT", RoomName = "T-room", PluginUrl = Address,
        }));
        runtime.Scenes.Load(Constant.SCENE_GAME);
        Engine.Scheduling.TimerHandle? poll = null;
        // The poll is cancelled before the callback runs, so the callback starts only once.
        poll = runtime.Scheduler.Repeat(null, 0.2, 0.05, () =>
        {
            if (server == null || runtime.GetService<LGameController>()?.GetMePlayer() == null) return;
            poll?.Cancel();
            then(server, runtime);
        }, Engine.Scheduling.TimeKind.Real);
    }
}

/// <summary>A hub connection to a tournament server, answered in-process.</summary>
internal sealed class ScriptedTournamentServer(string url, string hubKey) : IHubTransport
{
    public string Url { get; } = url;
    public HubTransportState State { get; private set; } = HubTransportState.Disconnected;
    /// <summary>
    /// Send answers at once and holds nothing back, so there is never anything buffered.
    /// </summary>
    public int BufferedCount => 0;

    public event Action<HubTransportState, HubTransportState>? StateChanged;
    public event Action<string, string?>? MessageReceived;
    // Nothing goes wrong on a connection played in-process, and every method it calls is the client's.
    public event Action<Exception>? Error { add { } remove { } }
    public event Action<string, string>? UnknownMessageReceived { add { } remove { } }

    /// <summary>
    /// Replies are raised whatever method names were registered, so there is nothing to record
    /// here.
    /// </summary>
    public void On(string method)
    {
    }

    /// <summary>
    /// With the subscribers gone, a later reply reaches nobody and a later state report only
    /// changes State.
    /// </summary>
    public void DetachAll()
    {
        StateChanged = null;
        MessageReceived = null;
    }

    public Task Start()
    {
        // Subscribers have seen both transitions by the time the completed task is returned.
        Report(HubTransportState.Connecting);
        Report(HubTransportState.Connected);
        return Task.CompletedTask;
    }

    public void Stop() => Report(HubTransportState.Disconnected);

    public void ClearBuffer()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// The answer is delivered before Send returns, so a handler that sends again runs nested
    /// inside this call. Methods without a case get no answer.
    /// </summary>
    public void Send(string method, string argument)
    {
        switch (method)
        {
            case NetworkConstent.ConnectUser:
                Reply(HubClientMethods.OnConnectUser, new LobbyInfo { LobbyId = "L1", Msg = "Connected" });
                break;
            case NetworkConstent.JoinRoom:
                Reply(HubClientMethods.OnRoomJoined, new RoomInfo { LobbyId = "L1", RoomId = "R1", Msg = "Room joined" });
                break;
            case NetworkConstent.LeaveRoom:
                Reply(HubClientMethods.OnLeaveRoom, new RoomInfo { LobbyId = "L1", RoomId = "R1" });
                break;
            case NetworkConstent.OnRequestEvent:
                // Requests arrive sealed with the hub key. Text that does not open gives a null
                // request and is ignored, as is any request other than GAME_INIT.
                var opened = Encrypt.ToDecrypt(argument, hubKey).Text;
                var request = opened == null ? null : KestrixJson.Deserialize<BaseDataModel>(opened);
                if (request?.Method == LEventCode.GAME_INIT.ToMethod()) StartGame();
                break;
        }
    }

    /// <summary>A game well under way: two pawns out, a score, the tournament's top entry and the player's turn.</summary>
    private void StartGame()
    {
        // The table, seats and players are sent before the start, and the turn comes last, when
        // the score and moves left are already known.
        Event(LEventCode.TABLE_INFO, new TableInfoModel
        {
            gameType = GameType.ONLINE, gameMode = GameMode.TOURNAMENT, MaxPlayer = 1, WinAmount = 25000, TId = "T-1001", PluginUrl = GalleryTournament.Address,
            LobbyId = "L1", RoomId = "R1",
        });
        Event(LEventCode.SEAT_POSITION, new List<PlayerPositionModel> { new() { Pos = 0 } });
        Event(LEventCode.SET_PLAYER_DATA, new List<LPlayerData>
        {
            new()
            {
                UserId = "17", Pos = 0, Name = "Aarav Sharma", PicUrl = "4", state = PlayerState.ACTIVE,
                PawnData = [new() { Index = 0, Position = 14 }, new() { Index = 1, Position = 3 }, new() { Index = 2, Position = -1 }, new() { Index = 3, Position = -1 }],
            },
        });
        Event(LEventCode.GAME_START_RESPONSE, null);
        Event(LEventCode.SET_TOURNY_HIGH_SCORE_DATA, new TournyTopPlayerInfo { Name = "Meenakshi Sundaram", PicUrl = "7", Score = 182 });
        Event(LEventCode.SET_TOTAL_GAME_MOVE, new MoveLeftDataModel { MoveLeft = 18 });
        Points(34);
        Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = "17", Pos = 0, TableActionTime = 15, ActionTime = 12, DiceNumber = 5, SetTimer = true });
    }

    /// <summary>
    /// Also lets the callback given to Open change the score later, for the same user and seat as
    /// in StartGame.
    /// </summary>
    public void Points(int points) => Event(LEventCode.SET_PLAYER_POINTS, new List<PlayerPointsDataModel> { new() { UserId = "17", Pos = 0, Points = points } });

    /// <summary>
    /// Wraps the data in the envelope of a successful room event; null data is allowed, as the game
    /// start shows.
    /// </summary>
    public void Event(LEventCode code, object? data) => Reply(HubClientMethods.EventResponse, new BaseDataModel
    {
        Type = RequestType.EVENT, LobbyId = "L1", RoomId = "R1", Method = code.ToMethod(), Data = data, Status = true,
    });

    private void Reply<T>(string method, T record)
    {
        // Waiting for the handlers keeps replies in order, and brings an exception thrown by one
        // of them out here, wrapped in an AggregateException.
        var text = Encrypt.ToEncrypt(KestrixJson.Serialize(record), hubKey).Text;
        var handlers = MessageReceived;
        // Delivered one after another, in the order sent, as the hub client does.
        Task.Run(() => handlers?.Invoke(method, text)).Wait();
    }

    private void Report(HubTransportState state)
    {
        // State changes before the event is raised, so a handler reading it sees the new value;
        // the old one is kept for the first argument.
        var old = State;
        State = state;
        var handlers = StateChanged;
        Task.Run(() => handlers?.Invoke(old, state)).Wait();
    }
}
