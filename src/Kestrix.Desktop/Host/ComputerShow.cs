using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Game;
using Kestrix.Lobby;
using Kestrix.Protocol;

namespace Kestrix.Desktop.Host;

/// <summary>
/// Computers playing each other offline, opened straight from the start: a show for a screen that nobody plays
/// on, and the way window tests reach a running table and its result without clicking through a whole game.
/// </summary>
internal sealed class ComputerShow : Component
{
    public required int Players { get; init; }
    public required double Speed { get; init; }
    public string? ResultScreenshot { get; init; }
    public KestrixGame? Game { get; init; }

    private static readonly int[][] Seats = [[0, 2], [0, 1, 2], [0, 1, 2, 3]];
    private bool _resultSeen;

    protected override void Start()
    {
        var seats = Seats[Players - 2];
        var table = new TableInfoModel { gameType = GameType.COMPUTER, gameMode = GameMode.CLASSIC, MaxPlayer = Players, pinColor = PinColor.red, BetAmount = 0 };
        var players = seats.Select(pos => OfflineGameStart.Seat(pos, "Computer " + (pos + 1), "show" + pos, (pos + 1).ToString(), isBot: true)).ToList();
        Log.Info($"Host::computer show, {Players} players at speed {Speed}");
        Runtime.Time.TimeScale = Speed;
        OfflineGameStart.Start(this, table, players);
    }

    protected override void Update()
    {
        if (_resultSeen || GetService<LGameController>() is not { } table || !table.WinDialog.Node.ActiveInHierarchy) return;
        _resultSeen = true;
        // The result is looked at in ordinary time.
        Runtime.Time.TimeScale = 1;
        Log.Info("Host::computer show result on screen");
        if (ResultScreenshot == null) return;
        Game?.RequestScreenshot(ResultScreenshot, 1.5);
        // Once the result is captured the show is over.
        Runtime.Scheduler.Delay(Node, 3, Runtime.Quit, Engine.Scheduling.TimeKind.Real);
    }
}
