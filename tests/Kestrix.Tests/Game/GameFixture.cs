using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Testing;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;

namespace Kestrix.Tests.Game;

/// <summary>
/// The real app started headless with the table stored as the set-ups store it, a seeded random (and, when the
/// test gives them, the rules' dice) and the manual clock, then the `_Game` scene loaded.
/// </summary>
public sealed class GameFixture
{
    public const string Me = "me";

    public GameFixture(TableInfoModel table, List<LPlayerData>? players, int seed = 1, string? profileUserId = Me, bool storeTable = true, bool fullSpeed = false, bool start = true,
        IDiceSource? dice = null)
    {
        Driver = new TestDriver();
        Settings = new MemorySettingsStore();
        Secrets = new MemorySecretStore();
        Audio = new FakeAudioPlayer(Enum.GetNames<AUDIO>());
        AppBootstrap.Start(Driver.Runtime, new AppServices
        {
            Settings = Settings,
            Secrets = Secrets,
            Audio = Audio,
            Network = Network,
            Device = new FakeDeviceInfo(),
            Lifecycle = new FakeAppLifecycle(),
            Random = new SystemRandom(seed),
            HubConnection = false,
        });
        if (dice != null) Runtime.AddService(dice);
        Prefs.InitDefaultSetting();
        if (!Runtime.Scenes.IsRegistered(Constant.SCENE_LOBBY))
            Runtime.Scenes.Register(Constant.SCENE_LOBBY, root => root.AddChild(new Node("Canvas")).AddComponent<Engine.UI.Canvas>());
        if (profileUserId != null)
            Prefs.SetUserProfile(KestrixJson.Serialize(new UserProfileModel { UserId = profileUserId, UName = "Me" }));
        if (storeTable) Prefs.SetTableInfo(KestrixJson.Serialize(table));
        if (players != null) Prefs.SetPlayersGameData(KestrixJson.Serialize(players));
        Runtime.Scenes.LoadNow(Constant.SCENE_GAME);
        if (fullSpeed) Table.FullSpeed = true;
        if (start) Driver.Frame();
    }

    public TestDriver Driver { get; }
    public GameRuntime Runtime => Driver.Runtime;
    public PreferenceManager Prefs => Runtime.Service<PreferenceManager>();
    public MemorySettingsStore Settings { get; }
    public MemorySecretStore Secrets { get; }
    public FakeAudioPlayer Audio { get; }
    public FakeNetwork Network { get; } = new();
    public LGameController Table => Runtime.GetService<LGameController>() ?? throw new InvalidOperationException("No table is active.");
    public bool ResultShown => Runtime.GetService<LGameController>()?.WinDialog.Node.ActiveInHierarchy == true;

    public static TableInfoModel Offline(GameType type = GameType.COMPUTER, int maxPlayer = 4, PinColor colour = PinColor.red, GameMode mode = GameMode.CLASSIC) =>
        new() { gameType = type, gameMode = mode, MaxPlayer = maxPlayer, pinColor = colour, BetAmount = 0 };

    /// <summary>Seat entries for <paramref name="seats"/>, all computer players unless <paramref name="humans"/> names a seat.</summary>
    public static List<LPlayerData> Seats(int[] seats, params int[] humans) => seats.Select(pos => new LPlayerData
    {
        Pos = pos,
        UserId = pos == seats[0] ? Me : Me + (pos + 1),
        Name = humans.Contains(pos) ? "Player" + (pos + 1) : "Computer " + pos,
        PicUrl = "default/User/" + (pos + 1),
        IsBot = !humans.Contains(pos),
    }).ToList();

    public void Advance(double seconds) => Driver.Advance(seconds);

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="done"/> holds; false after <paramref name="maxSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds, double frame = 1.0 / 60)
    {
        var start = Runtime.Time.GameTime;
        while (!done())
        {
            if (Runtime.Time.GameTime - start > maxSeconds) return false;
            Runtime.Advance(frame, frame);
        }
        return true;
    }

    /// <summary>Lets the start-up countdown run until the first turn is handed out.</summary>
    public void StartPlay() => Assert.True(RunUntil(() => Table.CurrentTurn != null && Table.CurrentTurn.UserId != null, 10));
}

/// <summary>The offline rules' dice for a test: the values it is given, in the order the turns are handed out, then ones.</summary>
public sealed class QueuedDice(params int[] values) : IDiceSource
{
    private readonly Queue<int> _values = new(values);

    public int Drawn { get; private set; }

    public void Then(params int[] values)
    {
        foreach (var v in values) _values.Enqueue(v);
    }

    public int Draw(TableState state, SeatState seat, NumberChoice choice)
    {
        Drawn++;
        return _values.Count > 0 ? _values.Dequeue() : 1;
    }
}

/// <summary>
/// Keeps the table's many log lines away from the sinks other tests left behind: while it lives, the log writes
/// only to its own counting sink.
/// </summary>
public sealed class QuietLog : IDisposable
{
    private readonly IDisposable _exclusive;

    public QuietLog() => _exclusive = Log.Exclusive(Counter);

    public CountingSink Counter { get; } = new();

    public void Dispose() => _exclusive.Dispose();

    public sealed class CountingSink : ILogSink
    {
        public int Lines;
        public int Errors;
        public string? FirstError;
        public HashSet<string> ErrorKinds { get; } = [];
        public List<string> Samples { get; } = [];
        public void Write(LogLevel level, string message)
        {
            Lines++;
            if (level != LogLevel.Error) return;
            Errors++;
            FirstError ??= message;
            if (ErrorKinds.Add(message.Split('\n')[0])) Samples.Add(message);
        }
    }
}
