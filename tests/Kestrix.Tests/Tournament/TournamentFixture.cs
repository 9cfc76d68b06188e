using System.Net;
using System.Text.Json;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Tests.Account;
using Kestrix.Tests.Net;
using Kestrix.Tournament;

namespace Kestrix.Tests.Tournament;

/// <summary>
/// Records each tournament API post as it is made (on the caller's thread) and leaves it unanswered: the test
/// answers through the API controller's dispatcher, so nothing arrives from a pool thread.
/// </summary>
public sealed class ApiRecorder : HttpMessageHandler
{
    private readonly List<(string Method, JsonElement Data)> _requests = [];

    public IReadOnlyList<(string Method, JsonElement Data)> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    public int Count(string method) => Requests.Count(r => r.Method == method);

    public JsonElement Last(string method) => Requests.Last(r => r.Method == method).Data;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The form is buffered: reading it completes at once, before the sender's first await.
        var body = request.Content!.ReadAsStringAsync(cancellationToken).GetAwaiter().GetResult();
        var sealedText = WebUtility.UrlDecode(body.Split('=', 2)[1]);
        var envelope = KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(sealedText, NetFixture.ApiKey).Text)!;
        var data = envelope.Data is JsonElement e ? e.Clone() : JsonDocument.Parse(KestrixJson.Serialize(envelope.Data)).RootElement;
        lock (_requests) _requests.Add((envelope.Method!, data));
        return new TaskCompletionSource<HttpResponseMessage>().Task;
    }
}

/// <summary>The real lobby with the tournaments offered (unless told otherwise), its API posts recorded.</summary>
public sealed class TournamentFixture : IDisposable
{
    public TournamentFixture(bool offer = true, string? storedTournamentId = null, UserProfileModel? profile = null)
    {
        Shell = new ShellFixture(config: new AppConfig { OfferTournaments = offer });
        Shell.Runtime.Scenes.Register(Constant.SCENE_GAME, root => root.AddChild(new Node("Canvas")).AddComponent<Kestrix.Engine.UI.Canvas>());
        Shell.Rpc.Net.Manager.ApiHttpClient = new HttpClient(Api);
        Shell.StoreProfile(profile ?? ShellFixture.Registered());
        if (storedTournamentId != null) Prefs.SetTournamentId(storedTournamentId);
        Shell.Load(Constant.SCENE_LOBBY);
    }

    public ShellFixture Shell { get; }
    public ApiRecorder Api { get; } = new();
    public GameRuntime Runtime => Shell.Runtime;
    public PreferenceManager Prefs => Shell.Prefs;
    public TournamentDialogController Dialog => Shell.Lobby.TournamentDialog!;
    public TournamentDetailDialog Detail => Dialog.TournamentDetail;
    public List<string> Played => Shell.Rpc.App.Audio.Played;

    /// <summary>The server's answer to one API method, dispatched as the server manager does.</summary>
    public void Answer(string method, object? data, bool status = true, string message = "")
    {
        Shell.Rpc.Api.ApiResponse(new BaseDataModel { Type = RequestType.API, Method = method, Status = status, Message = message, Data = data });
        Runtime.Frame();
    }

    /// <summary>Opens the tournaments from the lobby's card and lets the dialog come in.</summary>
    public void OpenFromLobby()
    {
        Shell.Click(Shell.Lobby.BtnPlayTournament);
    }

    public void Click(Component c) => Shell.Click(c);

    /// <summary>Lets time pass in coarse frames (the timers under test count whole seconds).</summary>
    public void Advance(double seconds) => Runtime.Advance(seconds, 0.25);

    public static readonly DateTime Now = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    public static TournamentLiveDataModel Live(string tid = "MEGA", int entries = 5, int total = 100, int maxEntry = 1, bool isTop = false,
        double startIn = -3600, double endIn = 7200) => new()
    {
        TId = tid, PrizePool = 25000, TotalEntries = total, Entries = entries, Prize = 5000, MaxEntry = maxEntry,
        StartTime = Now.AddSeconds(startIn), EndTime = Now.AddSeconds(endIn), CurrentTime = Now, IsTop = isTop, EntryFee = 10, AssuredWinners = 10,
    };

    public static TournamentDetailsModel Details(string tid = "MEGA", int entries = 5, int total = 100, int maxEntry = 1, double endIn = 7200,
        string playStatus = "Play Now", List<string>? notes = null) => new()
    {
        TId = tid, PrizePool = 25000, TotalEntries = total, Entries = entries, Prize = 5000, MaxEntry = maxEntry,
        StartTime = Now.AddHours(-1), EndTime = Now.AddSeconds(endIn), CurrentTime = Now, EntryFee = 10, PlayStatus = playStatus,
        Notes = notes ?? ["Best score counts", "Prizes paid at close"],
    };

    public void Dispose() => Shell.Dispose();
}
