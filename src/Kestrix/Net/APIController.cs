/*
 * Turns tournament calls into named requests with string maps and routes the answers, which come
 * back separately through ApiResponse, by method name. OnEnable registers the controller as a
 * service, and Start then attaches ApiResponse to the server manager; without that step, requests
 * can go out but no answer reaches this class. Most request methods store their callback in a
 * field before sending, and the matching case in ApiResponse reads that field later. The
 * current-game request has no callback: its answer goes to OnCurrentGame, which saves the table
 * and loads the game scene.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Net;

/// <summary>
/// The tournament API client: builds each request, posts it sealed through the server manager's HTTP API
/// (to <c>APIBaseURL</c>, the tournament endpoint once contact data is stored), and hands the answers to the
/// callback stored for their kind. Lives through scene loads; runs on the main thread.
/// </summary>
public sealed class APIController : Component
{
    /// <summary>The server manager the requests go through; the running one unless a test sets another.</summary>
    public Func<ServerManager?> Server { get; set; }

    /// <summary>
    /// The lookup runs at each use, not here, so a manager registered after construction is still
    /// found.
    /// </summary>
    public APIController() => Server = () => GetService<ServerManager>();

    /// <summary>
    /// There is one slot per kind of request, not per call. A second request of the same kind
    /// replaces the callback of the first, so whichever answer arrives next goes to the newer
    /// callback. Slots are not cleared after an answer.
    /// </summary>
    private Action<List<TournamentLiveDataModel>?>? OnResponseGetLiveTournamentList;
    private Action<List<TournamentCompletedDataModel>?>? OnResponseGetCompletedTournamentList;
    private Action<TournamentDetailsModel?>? OnResponseGetTournamentDetails;
    private Action<List<TournamentWinningsDataModel>?>? OnResponseGetTournamentWinningList;
    private Action<TournamentLeaderboardModel?>? OnResponseGetTournamentLeaderboard;
    private Action<CurrentGameDataModel>? OnResponseJoinTournament;
    private Action? OnResponseJoinTournamentFailed;
    /// <summary>
    /// True once Start has handed over ApiResponse. OnDestroy checks it so that a controller that
    /// never attached does not clear a handler set by another.
    /// </summary>
    private bool _attached;

    private string Name => GetType().Name;

    protected override void OnEnable()
    {
        // A registered controller whose node is already destroyed does not count as a rival, so
        // this one can take its place.
        if (Runtime.GetService<APIController>() is { } other && other != this && !other.Node.IsDestroyed)
        {
            Log.Warning("APIController::a second controller was made; it removes itself");
            Node.Destroy();
            // Leaving here keeps the duplicate from registering itself over the controller already
            // in service.
            return;
        }
        Runtime.AddService(this);
        if (Node.Parent != Runtime.Scenes.Persistent) Runtime.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void Start()
    {
        var server = Server();
        if (server == null)
        {
            Log.Warning($"{Name}::no server manager to take the API answers");
            return;
        }
        server.AttachApi(ApiResponse);
        _attached = true;
    }

    protected override void OnDestroy()
    {
        Node.Runtime?.RemoveService(this);
        // Detaching stops the server manager from calling into a destroyed component. The manager
        // is looked up again and may be gone by now, hence the null check.
        if (_attached) Server()?.AttachApi(null);
    }

    // ---------- requests ----------

    public Task GetLiveTournamentList(Action<List<TournamentLiveDataModel>?>? callback)
    {
        OnResponseGetLiveTournamentList = callback;
        return Request(ApiMethod.GET_LIVE_TOURNAMENT_LIST, UserKeyMap());
    }

    public Task GetCompletedTournamentList(Action<List<TournamentCompletedDataModel>?>? callback)
    {
        OnResponseGetCompletedTournamentList = callback;
        return Request(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST, UserKeyMap());
    }

    public Task GetTournamentDetails(string? tId, bool IsLive, Action<TournamentDetailsModel?>? callback)
    {
        OnResponseGetTournamentDetails = callback;
        return Request(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentMap(tId, IsLive));
    }

    public Task GetTournamentWinningList(string? tId, bool IsLive, Action<List<TournamentWinningsDataModel>?>? callback)
    {
        OnResponseGetTournamentWinningList = callback;
        return Request(ApiMethod.GET_TOURNAMENT_WINNING_LIST, TournamentMap(tId, IsLive));
    }

    public Task GetTournamentLeaderboardList(string? tId, bool IsLive, Action<TournamentLeaderboardModel?>? callback)
    {
        OnResponseGetTournamentLeaderboard = callback;
        return Request(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, TournamentMap(tId, IsLive));
    }

    public Task JoinTournament(string? tId, Action<CurrentGameDataModel>? OnResponseJoinTournament, Action? OnResponseJoinTournamentFailed)
    {
        // The parameters have the same names as the fields, so "this." is needed; without it the
        // parameter would be assigned to itself and the callback lost.
        this.OnResponseJoinTournament = OnResponseJoinTournament;
        this.OnResponseJoinTournamentFailed = OnResponseJoinTournamentFailed;
        var map = UserKeyMap();
        map["Tid"] = tId;
        return Request(ApiMethod.JOIN_TOURNAMENT, map);
    }

    /// <summary>
    /// Takes the ids from the caller instead of the stored profile, unlike the other requests.
    /// </summary>
    public Task GetCurrentGame(string? UserId, string? Guid) =>
        Request(ApiMethod.CURRENT_GAME, new Dictionary<string, string?> { ["UserId"] = UserId, ["Guid"] = Guid });

    private Dictionary<string, string?> UserKeyMap()
    {
        var profile = this.Prefs().GetUserProfile();
        // Without a stored profile both keys are still present, with null values.
        return new() { ["UserId"] = profile?.UserId, ["Guid"] = profile?.Guid };
    }

    private Dictionary<string, string?> TournamentMap(string? tId, bool isLive)
    {
        var map = UserKeyMap();
        // The map holds only strings, so the flag travels as the text "True" or "False".
        map["IsLive"] = isLive ? "True" : "False";
        map["Tid"] = tId;
        return map;
    }

    private Task Request(string name, Dictionary<string, string?> map)
    {
        GetService<ApplicationDialogManager>()?.ShowDataLoader();
        Log.Debug("Request API :: " + name + " || Data :: " + KestrixJson.ForLog(map));
        var server = Server();
        if (server == null)
        {
            Log.Error($"{Name}::{name} not sent: no server manager");
            // The task completes normally here although nothing was sent and no callback will run,
            // so a finished task is no proof of an answer.
            return Task.CompletedTask;
        }
        return server.RaiseAPI(name, map, "", 0);
    }

    // ---------- answers ----------

    /// <summary>Dispatches one API answer (transport errors arrive as unsuccessful answers without data).</summary>
    public void ApiResponse(BaseDataModel responseData)
    {
        // Only the registered controller answers: a replaced one (an earlier app in the same process) stays quiet.
        if (GetService<APIController>() != this) return;
        Log.Debug("API RESPONSE-->" + responseData.Method + "--->\n" + KestrixJson.RedactForLog(DataJson(responseData.Data)));
        Log.Debug(responseData.Method ?? "");
        if (string.IsNullOrEmpty(responseData.Method))
        {
            // Without a method name no callback can be chosen, so the message is shown to the
            // player instead.
            var dialogs = GetService<ApplicationDialogManager>();
            dialogs?.ShowInfoDialog("Alert", responseData.Message ?? "", "Ok", () => dialogs.HideInfoDialog());
            return;
        }
        var dialogManager = GetService<ApplicationDialogManager>();
        // Lower-casing makes the match ignore the case of the answer's method, so the ApiMethod
        // constants used as labels must be lower case themselves. A method with no label here is
        // logged above and otherwise ignored.
        switch (responseData.Method.ToLowerInvariant())
        {
            case ApiMethod.GET_LIVE_TOURNAMENT_LIST:
                // The loader is hidden before the callback runs, because a callback that sends
                // another request shows it again and hiding afterwards would remove that one.
                dialogManager?.HideDataLoader();
                // The list callbacks do not see Status: missing or unreadable data reaches them as
                // null, so they must accept null.
                OnResponseGetLiveTournamentList?.Invoke(ReadOrNull<List<TournamentLiveDataModel>>(responseData));
                break;
            case ApiMethod.GET_COMPLETED_TOURNAMENT_LIST:
                dialogManager?.HideDataLoader();
                OnResponseGetCompletedTournamentList?.Invoke(ReadOrNull<List<TournamentCompletedDataModel>>(responseData));
                break;
            case ApiMethod.GET_TOURNAMENT_WINNING_LIST:
                dialogManager?.HideDataLoader();
                OnResponseGetTournamentWinningList?.Invoke(ReadOrNull<List<TournamentWinningsDataModel>>(responseData));
                break;
            case ApiMethod.GET_TOURNAMENT_DETAILS:
                dialogManager?.HideDataLoader();
                OnResponseGetTournamentDetails?.Invoke(ReadOrNull<TournamentDetailsModel>(responseData));
                break;
            case ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST:
                dialogManager?.HideDataLoader();
                OnResponseGetTournamentLeaderboard?.Invoke(ReadOrNull<TournamentLeaderboardModel>(responseData));
                break;
            case ApiMethod.JOIN_TOURNAMENT:
                dialogManager?.HideDataLoader();
                // An accepted join that names no game is no join: the player is told instead of left waiting.
                if (responseData.Status && ReadOrNull<CurrentGameDataModel>(responseData) is { } game)
                {
                    OnResponseJoinTournament?.Invoke(game);
                    return;
                }
                OnResponseJoinTournamentFailed?.Invoke();
                GetService<ApplicationManager>()?.ShowToast(responseData.Message ?? "");
                break;
            case ApiMethod.CURRENT_GAME:
                dialogManager?.HideDataLoader();
                OnCurrentGame(responseData);
                break;
        }
    }

    private void OnCurrentGame(BaseDataModel responseData)
    {
        var game = ReadOrNull<CurrentGameDataModel>(responseData);
        // A game lacking its room or lobby id ends here without a scene change; RoomId "r1" with
        // an empty LobbyId is such a case. Past this check game is not null, which the "!" below
        // relies on.
        if (!CurrentGameTable.IsResumable(game)) return;
        // Build picks the game type from the length of the room name: 10 characters give PRIVATE,
        // while 11 or a blank name give ONLINE.
        var table = CurrentGameTable.Build(game!, PinColor.red);
        // Stored before the load is requested, so the table is already in the preferences when the
        // game scene starts.
        this.Prefs().SetTableInfo(KestrixJson.Serialize(table));
        Runtime.Scenes.Load(Constant.SCENE_GAME);
    }

    /// <summary>The record of the answer, or null (logged) when there is none or it cannot be read.</summary>
    private T? ReadOrNull<T>(BaseDataModel responseData) where T : class
    {
        // Absent data has two forms, a C# null and a JsonElement holding JSON null or nothing.
        // Both return null without an error in the log, unlike data of the wrong shape.
        if (responseData.Data is null or JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined }) return null;
        if (KestrixJson.TryReadData<T>(responseData.Data, out var record, out var error)) return record;
        Log.Error($"{Name}::\"{responseData.Method}\" answer is not a {typeof(T).Name}: {error}");
        return null;
    }

    /// <summary>
    /// Used for logging only. Received JSON keeps its raw text and other objects are serialized;
    /// "null" in the log can therefore also mean that serializing failed.
    /// </summary>
    private static string DataJson(object? data) => data switch
    {
        null => "null",
        JsonElement element => element.GetRawText(),
        _ => KestrixJson.TrySerialize(data, out var json, out _) ? json : "null",
    };
}
