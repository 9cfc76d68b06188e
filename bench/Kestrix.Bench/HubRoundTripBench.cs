using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain;
using Kestrix.Server.Hosting;
using Kestrix.Server.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kestrix.Bench;

/// <summary>
/// Round trip of one game event, client -> server -> client: through the hub client the app uses, the development
/// server's hub and the room's game echoing the event back, sealed and opened at both ends; against a plain
/// WebSocket echo on Kestrel on the same machine carrying a text of the same size. Both in one run:
/// <c>dotnet run -c Release --project bench/Kestrix.Bench -- roundtrip [count]</c>.
/// </summary>
public static class HubRoundTripBench
{
    private const string HubKey = "bench-hub-key-0123456789abcdef!!";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan PerTrip = TimeSpan.FromSeconds(5);

    public static int Run(int count)
    {
        try
        {
            return RunAsync(count).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Console.Error.WriteLine("roundtrip: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> RunAsync(int count)
    {
        var warmup = Math.Max(50, count / 10);
        var tokens = new Kestrix.Tests.Shared.GoogleTokens();
        await using var server = await KestrixServerHost.StartAsync(new ServerSettings
        {
            HubKey = HubKey,
            Port = 0,
            DatabasePath = ServerSettings.InMemoryDatabase,
            DataFolder = Path.Combine(Path.GetTempPath(), "kestrix-bench"),
            Catalogue = new CatalogueSettings { PinHashIterations = 1000, Identity = Kestrix.Tests.Shared.GoogleTokens.Settings() },
        }, default, new ServerHostOptions { SigningKeys = tokens, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning), GameFactory = _ => new EchoGame() });

        using var hub = await BenchPlayer.JoinAsync(server.ServerAddress + "//signalr", HubKey, tokens, "bench-google", "ONLINE_CLASSIC_2_10", "bench-room");
        var roll = new Dictionary<string, string> { ["UserId"] = hub.UserId, ["DiceNumber"] = "6" };
        var payload = hub.Seal(hub.Event(LEventCode.ON_DICE_ROLL, roll));
        var hubTimes = await MeasureAsync("hub", warmup, count, async () =>
        {
            // One sealed event to the room and its echo back, opened and read.
            hub.SendEvent(LEventCode.ON_DICE_ROLL, roll);
            var (_, json) = await hub.NextAsync(HubClientMethods.EventResponse);
            if (KestrixJson.Deserialize<BaseDataModel>(json) is not { Type: RequestType.EVENT } echo || echo.RoomId != hub.Room.RoomId)
                throw new InvalidOperationException("The hub answered something other than the room's echo: " + json);
        });

        await using var echo = await EchoServer.StartAsync();
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{echo.Port}/echo"), CancellationToken.None);
        var text = Encoding.UTF8.GetBytes(payload);
        var buffer = new byte[64 * 1024];
        var echoTimes = await MeasureAsync("echo", warmup, count, async () =>
        {
            using var cancel = new CancellationTokenSource(PerTrip);
            await socket.SendAsync(text, WebSocketMessageType.Text, true, cancel.Token);
            var received = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(received), cancel.Token);
                received += result.Count;
            } while (!result.EndOfMessage);
            if (received != text.Length)
                throw new InvalidOperationException($"The echo returned {received} bytes instead of {text.Length}.");
        });
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);

        Console.WriteLine($"Event round trip, {hubTimes.Length} hub and {echoTimes.Length} echo round trips after {warmup} warm-up each; " +
                          $"sealed event text {payload.Length} characters");
        Console.WriteLine("| path | median ms | p99 ms |");
        Console.WriteLine("|---|---|---|");
        Report("hub: client library -> hub -> room game -> client (sealed, opened)", hubTimes);
        Report("plain WebSocket echo (same text size)", echoTimes);
        Console.WriteLine($"Ratio hub / echo: median {Percentile(hubTimes, 50) / Percentile(echoTimes, 50):0.0}x, " +
                          $"p99 {Percentile(hubTimes, 99) / Percentile(echoTimes, 99):0.0}x");
        return 0;
    }

    private static async Task<double[]> MeasureAsync(string what, int warmup, int count, Func<Task> trip)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < warmup; i++)
            await trip();
        var times = new List<double>(count);
        var one = new Stopwatch();
        while (times.Count < count)
        {
            if (watch.Elapsed > Budget)
            {
                Console.Error.WriteLine($"roundtrip: the {what} run stopped at the time budget after {times.Count} round trips");
                break;
            }
            one.Restart();
            await trip();
            times.Add(one.Elapsed.TotalMilliseconds);
        }
        if (times.Count == 0)
            throw new TimeoutException($"No {what} round trip finished within {Budget.TotalSeconds} s.");
        return [.. times];
    }

    internal static double Percentile(double[] values, int percent)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static void Report(string what, double[] times) =>
        Console.WriteLine($"| {what} | {Percentile(times, 50):0.000} | {Percentile(times, 99):0.000} |");

    /// <summary>A Kestrel WebSocket endpoint that sends every text message back as it came.</summary>
    private sealed class EchoServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private EchoServer(WebApplication app, int port)
        {
            _app = app;
            Port = port;
        }

        public int Port { get; }

        public static async Task<EchoServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.UseWebSockets();
            app.Map("/echo", async (HttpContext context) =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                var buffer = new byte[64 * 1024];
                while (true)
                {
                    var received = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await socket.ReceiveAsync(buffer.AsMemory(received), CancellationToken.None);
                        received += result.Count;
                    } while (!result.EndOfMessage);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        return;
                    }
                    await socket.SendAsync(buffer.AsMemory(0, received), result.MessageType, true, CancellationToken.None);
                }
            });
            await app.StartAsync();
            var address = app.Urls.First();
            return new EchoServer(app, new Uri(address).Port);
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}

/// <summary>The least a room can do: send each event back to its room, so a trip measures the hub and not the rules.</summary>
internal sealed class EchoGame : IRoomGame
{
    public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined)
    {
    }

    public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason)
    {
    }

    public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope) => room.SendEvent(null, envelope.Method ?? "", envelope.Data);

    public void OnClosed(IRoomChannel room)
    {
    }
}
