/*
 * Compares the cost of one sealed game event through the real hub with two simpler servers.
 * RunAsync starts three child processes through ServerProcess, each running Serve, and talks to
 * the hub and the floor with a TripClient and to the echo with a bare WebSocket. The hub goes
 * first because its sealed reply is the text the floor must be started with. After a warm-up and
 * an idle measurement the paths are timed in rotating order, while the CPU time is read from each
 * child. A child reports its address on its output and ends when its input closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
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
/// Round trip of one game event, client -> server -> client, three ways, alternating in rounds of one run:
/// <list type="bullet">
/// <item>hub: the hub client the app uses, the development server's hub and a room game echoing the event back,
/// sealed and opened at both ends;</item>
/// <item>floor: the same client library and the same client work against the least classic endpoint that answers
/// the call (negotiate, connect, start; the same reply text, no sealing, no logging, no dispatch; its push and result
/// leave in one write, as the hub's do);</item>
/// <item>echo: a plain Kestrel WebSocket echo carrying a text of the same size.</item>
/// </list>
/// Every server runs in a process of its own (this program, started again), so the CPU time each spends per
/// message is read from that process. <c>dotnet run -c Release --project bench/Kestrix.Bench -- roundtrip [trips] [rounds]</c>.
/// </summary>
public static class HubRoundTripBench
{
    /// <summary>
    /// The hub server's settings and the client's sealer must hold the same key, or neither could
    /// open the other's text.
    /// </summary>
    private const string HubKey = "bench-hub-key-0123456789abcdef!!";
    /// <summary>
    /// The server process signs a token for this name, and JoinAsync registers with it as login id,
    /// so both processes must use the same value.
    /// </summary>
    private const string Google = "bench-google";
    /// <summary>
    /// Limit for connecting, for each awaited hub message and for one whole echo trip.
    /// </summary>
    private static readonly TimeSpan PerTrip = TimeSpan.FromSeconds(5);

    public static int Run(int trips, int rounds = 7)
    {
        try
        {
            // The requested trips are per path and are split over the rounds, with at least 50 in
            // each. For example, 5000 trips in 7 rounds give 714 per round, while 100 trips in 7
            // rounds are raised to 50 per round, 350 in all.
            return RunAsync(Math.Max(rounds, 1), Math.Max(trips / Math.Max(rounds, 1), 50)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("roundtrip: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// One path under test: how to make a trip, and the process that is charged for it. The lists
    /// gain one entry per round, so the same index in two measures means the same round; the ratios
    /// depend on that.
    /// </summary>
    private sealed record Measure(string Name, string Label, Func<Task> Trip, ServerProcess Server)
    {
        public List<double[]> Times { get; } = [];
        public List<double> CpuPerTrip { get; } = [];
        /// <summary>
        /// CPU time after taking off what the server would have spent idle during the round; it can
        /// fall below zero when the idle estimate exceeds the real use.
        /// </summary>
        public List<double> NetCpuPerTrip { get; } = [];
        public List<double> SwitchesPerTrip { get; } = [];
    }

    private static async Task<int> RunAsync(int rounds, int perRound)
    {
        // Disposal runs in reverse order of declaration, so each client is closed before the
        // server it talks to.
        await using var hubServer = await ServerProcess.StartAsync("hub");
        using var hub = await TripClient.ConnectAsync(hubServer.Url + "//signalr");
        // Must come before the event is built, since joining fills in the user id and the room
        // that the event carries.
        await hub.JoinAsync(hubServer.Token!);
        var roll = new Dictionary<string, string> { ["UserId"] = hub.UserId, ["DiceNumber"] = "6" };
        var request = hub.Event(LEventCode.ON_DICE_ROLL, roll);
        // Used as the echo's payload and for the reported length; the hub and floor trips seal the
        // request anew each time, so sealing is part of their time.
        var sealedRequest = hub.Seal(request);
        // The floor answers with exactly the text the hub answers with.
        var reply = await hub.TripAsync(request);

        await using var floorServer = await ServerProcess.StartAsync("floor", reply);
        using var floor = await TripClient.ConnectAsync(floorServer.Url + "/signalr");
        // The floor knows no rooms and this client never joins one. It borrows the hub client's
        // room so that the room check in TripAsync accepts the prepared reply.
        floor.Room = hub.Room;
        // Sealed texts are compared as strings, which proves that the reply survived the command
        // line and the floor's JSON unchanged.
        if (await floor.TripAsync(request) != reply)
            throw new InvalidOperationException("The floor endpoint answered another text than the hub.");

        await using var echoServer = await ServerProcess.StartAsync("echo");
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(echoServer.Url.Replace("http", "ws") + "/echo"), CancellationToken.None);
        var text = Encoding.UTF8.GetBytes(sealedRequest);
        var buffer = new byte[64 * 1024];

        var measures = new[]
        {
            new Measure("hub", "hub: client library -> hub -> room game -> client (sealed, opened)", async () => await hub.TripAsync(request), hubServer),
            new Measure("floor", "floor: same client library and work -> least classic endpoint -> client", async () => await floor.TripAsync(request), floorServer),
            new Measure("echo", "plain Kestrel WebSocket echo (same text size)", async () =>
            {
                using var cancel = new CancellationTokenSource(PerTrip);
                await socket.SendAsync(text, WebSocketMessageType.Text, true, cancel.Token);
                // A message may arrive in several pieces, so each receive continues after the
                // bytes already held until the end is marked. Only the length is checked
                // afterwards, not the content.
                var received = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(received), cancel.Token);
                    received += result.Count;
                } while (!result.EndOfMessage);
                if (received != text.Length)
                    throw new InvalidOperationException($"The echo returned {received} bytes instead of {text.Length}.");
            }, echoServer),
        };

        // Warm-up in turns too, until the servers' code is compiled at its last tier.
        for (var pass = 0; pass < 3; pass++)
            foreach (var measure in measures)
                for (var i = 0; i < Math.Max(500, perRound); i++)
                    await measure.Trip();
        // What each server spends with no traffic at all (timers, sweeps), per second: the least of three looks, as a
        // compilation or a collection finishing in the background may fall into one.
        var idle = measures.ToDictionary(m => m.Name, _ => double.MaxValue);
        // Each look visits every server in turn. The estimates start at the largest double, so the
        // first look always replaces them.
        for (var look = 0; look < 3; look++)
        {
            foreach (var measure in measures)
            {
                var before = measure.Server.Threads();
                var clock = Stopwatch.StartNew();
                await Task.Delay(500);
                // CPU microseconds divided by elapsed seconds give a rate: 150 us used in half a
                // second count as 300 us/s.
                idle[measure.Name] = Math.Min(idle[measure.Name], measure.Server.Threads().CpuSince(before).TotalMicroseconds / clock.Elapsed.TotalSeconds);
            }
        }

        var one = new Stopwatch();
        var totals = measures.ToDictionary(m => m.Name, _ => TimeSpan.Zero);
        for (var round = 0; round < rounds; round++)
        {
            // Each round starts with another measure, so none always runs first after a pause.
            for (var k = 0; k < measures.Length; k++)
            {
                // With three measures, round 0 runs hub, floor, echo and round 1 runs floor, echo,
                // hub.
                var measure = measures[(round + k) % measures.Length];
                var times = new double[perRound];
                // Server counters are read outside the trip loop, so reading them adds nothing to
                // the time of a single trip.
                var threadsBefore = measure.Server.Threads();
                var totalBefore = measure.Server.TotalCpuTime();
                var roundClock = Stopwatch.StartNew();
                for (var i = 0; i < perRound; i++)
                {
                    one.Restart();
                    await measure.Trip();
                    times[i] = one.Elapsed.TotalMilliseconds;
                }
                // Covers the whole loop and not just the sum of the trips, because the server's
                // idle work goes on between trips too.
                var elapsed = roundClock.Elapsed;
                var threadsAfter = measure.Server.Threads();
                var cpu = threadsAfter.CpuSince(threadsBefore);
                totals[measure.Name] += measure.Server.TotalCpuTime() - totalBefore;
                measure.Times.Add(times);
                measure.CpuPerTrip.Add(cpu.TotalMicroseconds / perRound);
                // With 71 400 us used over 714 trips in 0.7 s and an idle rate of 300 us/s, 210 us
                // are taken off, and the result is 99.7 us per trip instead of 100.
                measure.NetCpuPerTrip.Add((cpu.TotalMicroseconds - idle[measure.Name] * elapsed.TotalSeconds) / perRound);
                // The cast keeps the fraction; an integer division would turn less than one switch
                // per trip into zero.
                measure.SwitchesPerTrip.Add(threadsAfter.SwitchesSince(threadsBefore) / (double)perRound);
            }
        }
        // Runs the closing handshake while the echo server is still up, which lets its receive
        // loop return normally.
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);

        Console.WriteLine($"Event round trip: {rounds} rounds of {perRound} trips per path, alternating, after warm-up; " +
                          $"sealed event text {sealedRequest.Length} characters, reply {reply.Length} characters; " +
                          $"{Environment.ProcessorCount} cores visible; every server in its own process");
        Console.WriteLine("| path | median ms | p99 ms | server CPU us per trip | same, less idle | server context switches per trip | idle CPU us/s |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var measure in measures)
        {
            // The table pools the trips of all rounds, whereas the ratios further down compare
            // round with round.
            var all = measure.Times.SelectMany(t => t).ToArray();
            Console.WriteLine($"| {measure.Label} | {Percentile(all, 50):0.000} | {Percentile(all, 99):0.000} | {Median(measure.CpuPerTrip):0.0} | " +
                              $"{Median(measure.NetCpuPerTrip):0.0} | {Median(measure.SwitchesPerTrip):0.00} | {idle[measure.Name]:0} |");
        }
        if (Environment.GetEnvironmentVariable("ROUNDTRIP_VERBOSE") is "1")
            foreach (var measure in measures)
                Console.WriteLine($"  {measure.Name} CPU us per trip by round: {string.Join(" ", measure.CpuPerTrip.Select(c => c.ToString("0", CultureInfo.InvariantCulture)))}");
        // Relies on the order in which the measures array was filled.
        var (h, f, e) = (measures[0], measures[1], measures[2]);
        // Dividing within a round first lets a disturbance that slowed both paths cancel out, and
        // the median then drops a single odd round: ratios of 1.2, 1.3 and 2.0 give 1.3.
        double RoundRatio(Measure a, Measure b, int percent) =>
            Median(Enumerable.Range(0, rounds).Select(r => Percentile(a.Times[r], percent) / Percentile(b.Times[r], percent)));
        double CpuRatio(Measure a, Measure b) => Median(Enumerable.Range(0, rounds).Select(r => a.CpuPerTrip[r] / b.CpuPerTrip[r]));
        double NetCpuRatio(Measure a, Measure b) => Median(Enumerable.Range(0, rounds).Select(r => a.NetCpuPerTrip[r] / b.NetCpuPerTrip[r]));
        Console.WriteLine("Median over rounds of each round's ratio:");
        Console.WriteLine($"  hub / floor round trip: median {RoundRatio(h, f, 50):0.00}x, p99 {RoundRatio(h, f, 99):0.00}x");
        Console.WriteLine($"  hub / echo round trip:  median {RoundRatio(h, e, 50):0.00}x, p99 {RoundRatio(h, e, 99):0.00}x");
        Console.WriteLine($"  floor / echo round trip: median {RoundRatio(f, e, 50):0.00}x, p99 {RoundRatio(f, e, 99):0.00}x");
        Console.WriteLine($"  server CPU per trip, hub / echo: {CpuRatio(h, e):0.00}x; floor / echo: {CpuRatio(f, e):0.00}x; hub / floor: {CpuRatio(h, f):0.00}x");
        Console.WriteLine($"  server CPU per trip less each server's idle, hub / echo: {NetCpuRatio(h, e):0.00}x; floor / echo: {NetCpuRatio(f, e):0.00}x; hub / floor: {NetCpuRatio(h, f):0.00}x");
        // The same from the processes' own totals over all rounds (10 ms ticks, so only over the whole run).
        Console.WriteLine($"  check from process totals over all rounds: hub / echo {totals["hub"] / totals["echo"]:0.00}x, " +
                          $"hub / floor {totals["hub"] / totals["floor"]:0.00}x ({totals["hub"].TotalMilliseconds / (rounds * perRound) * 1000:0.0}, " +
                          $"{totals["floor"].TotalMilliseconds / (rounds * perRound) * 1000:0.0}, {totals["echo"].TotalMilliseconds / (rounds * perRound) * 1000:0.0} us per trip)");
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and never an interpolation. For 7
    /// values the 50th has rank ceil(3.5) = 4, the fourth smallest; for 50 values the 99th is the
    /// largest. The array must not be empty, as the clamp would then get an upper bound below its
    /// lower one and throw.
    /// </summary>
    internal static double Percentile(double[] values, int percent)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// An even count gives the lower of the two middle values, not their mean: 1, 2, 3, 4 give 2.
    /// </summary>
    private static double Median(IEnumerable<double> values) => Percentile([.. values], 50);

    // ---------- the servers, each in a process of its own ----------

    /// <summary>Runs one of the bench's servers until its input closes: <c>roundtrip-server hub|floor REPLY|echo</c>.</summary>
    public static int Serve(string[] args)
    {
        // Speaks a line protocol with ServerProcess.StartAsync: an optional TOKEN line, then URL,
        // then READY. The parent stops reading at READY, so whatever it needs must be printed
        // before that.
        var what = args.Length > 0 ? args[0] : "";
        WebApplication? app = null;
        KestrixServerHost? host = null;
        string url;
        switch (what)
        {
            case "hub":
                var tokens = new Kestrix.Tests.Shared.GoogleTokens();
                // Port 0 lets the system pick a free port, which is why the address is read back
                // from the host afterwards. EchoGame replaces the real rules in every room.
                host = KestrixServerHost.StartAsync(new ServerSettings
                {
                    HubKey = HubKey,
                    Port = 0,
                    DatabasePath = ServerSettings.InMemoryDatabase,
                    DataFolder = Path.Combine(Path.GetTempPath(), "kestrix-bench"),
                    Catalogue = new CatalogueSettings { PinHashIterations = 1000, Identity = Kestrix.Tests.Shared.GoogleTokens.Settings() },
                    // The limits are still checked on every event; a bench player only sends faster than a person may.
                    RoomEventBurst = 1_000_000, RoomEventsPerSecond = 1_000_000, RoomEventBurstPerRoom = 1_000_000, RoomEventsPerSecondPerRoom = 1_000_000,
                }, default, new ServerHostOptions
                {
                    Clock = TimeProvider.System, SigningKeys = tokens, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning), GameFactory = _ => new EchoGame(),
                }).GetAwaiter().GetResult();
                url = host.ServerAddress;
                // The client cannot register without this token, and the signing keys exist only
                // in this process.
                Console.WriteLine("TOKEN " + tokens.Sign(Google));
                break;
            // Without a reply text this case does not match, and the call ends in the usage line
            // with exit code 2.
            case "floor" when args.Length > 1:
                app = FloorEndpoint.Build(args[1]);
                break;
            case "echo":
                app = EchoEndpoint.Build();
                break;
            default:
                Console.Error.WriteLine("roundtrip-server hub | floor REPLY | echo");
                return 2;
        }
        if (app is not null)
        {
            // Started before the address is read, since the port is only known once Kestrel has
            // bound it.
            app.StartAsync().GetAwaiter().GetResult();
            url = app.Urls.First();
        }
        else
        {
            url = host!.ServerAddress;
        }
        Console.WriteLine("URL " + url);
        Console.WriteLine("READY");
        Console.Out.Flush();
        // The bench closes this process's input when it is done with it.
        while (Console.In.ReadLine() is not null)
        {
        }
        // Reached when ReadLine returns null, that is, when the parent has closed the pipe or has
        // itself ended.
        if (app is not null)
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Owns one child server. Instances come only from StartAsync, which returns after READY, so an
    /// instance always has a usable address.
    /// </summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, string url, string? token)
        {
            _process = process;
            Url = url;
            Token = token;
        }

        public string Url { get; }
        /// <summary>
        /// Null for the floor and the echo, which print no token.
        /// </summary>
        public string? Token { get; }

        /// <summary>
        /// CPU time and context switches of each of the process's threads. Linux counts the time per thread in
        /// nanoseconds (schedstat), where the process's total moves in clock ticks of 10 ms, too coarse for a round;
        /// differences are taken thread by thread, so a thread that ended in between takes nothing away. Elsewhere
        /// the process's total stands for one thread.
        /// </summary>
        public ThreadTimes Threads()
        {
            // Keyed by thread id, so that two snapshots can be matched thread by thread.
            var times = new Dictionary<string, (long Nanoseconds, long Switches)>();
            var tasks = $"/proc/{_process.Id}/task";
            if (!Directory.Exists(tasks))
            {
                // A tick is 100 ns, hence the factor. The constant key makes two snapshots match
                // as if they were one thread, and the switches are reported as zero.
                times[""] = (TotalCpuTime().Ticks * 100, 0);
                return new ThreadTimes(times);
            }
            foreach (var task in Directory.EnumerateDirectories(tasks))
            {
                try
                {
                    // The CPU time is the first number in the line, so "123456789 2000 40" is read
                    // as 123456789 ns.
                    var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                    var nanoseconds = long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture);
                    long switches = 0;
                    // Voluntary and forced switches are added together: 40 and 2 are stored as 42.
                    foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                        if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                            switches += long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim(), CultureInfo.InvariantCulture);
                    // Stored only after both files have been read, so a thread that ends midway
                    // leaves no partial entry.
                    times[Path.GetFileName(task)] = (nanoseconds, switches);
                }
                catch (IOException)
                {
                    // The thread ended between listing and reading.
                }
            }
            return new ThreadTimes(times);
        }

        public TimeSpan TotalCpuTime()
        {
            // Process keeps the values it has read; without the refresh a second call could return
            // the earlier total and the difference would be zero.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }

        public static async Task<ServerProcess> StartAsync(string what, string? argument = null)
        {
            // The child is this same executable, started with the server's name and, for the
            // floor, the reply as arguments.
            var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench does not know its own executable.");
            // Redirection requires UseShellExecute to be off. Standard error is not redirected, so
            // the child's error lines still show up in the bench's own.
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Started through the dotnet host, the program's assembly comes first.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                start.ArgumentList.Add(typeof(HubRoundTripBench).Assembly.Location);
            start.ArgumentList.Add("roundtrip-server");
            start.ArgumentList.Add(what);
            if (argument is not null)
                start.ArgumentList.Add(argument);
            var process = Process.Start(start) ?? throw new InvalidOperationException($"The {what} server did not start.");
            string? url = null, token = null;
            // One limit of 60 seconds for the whole start, not for each line.
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (true)
            {
                // A null line means the child closed its output before READY, usually because it
                // failed to start.
                var line = await process.StandardOutput.ReadLineAsync(cancel.Token)
                           ?? throw new InvalidOperationException($"The {what} server ended before it was ready.");
                // Lines without a known prefix are skipped, so other output from the server does
                // no harm here.
                if (line.StartsWith("URL ", StringComparison.Ordinal)) url = line[4..];
                else if (line.StartsWith("TOKEN ", StringComparison.Ordinal)) token = line[6..];
                else if (line == "READY") break;
            }
            // Whatever it writes later must not fill the pipe and stop it.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ServerProcess(process, url ?? throw new InvalidOperationException($"The {what} server named no address."), token);
        }

        public async ValueTask DisposeAsync()
        {
            // Closing the input ends the read loop in Serve, after which the child stops its
            // server by itself. It is killed only if that takes more than 10 seconds.
            _process.StandardInput.Close();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }
            _process.Dispose();
        }
    }

    /// <summary>
    /// A snapshot of one process's threads; the differences are taken from the later snapshot, with
    /// the earlier one as argument.
    /// </summary>
    private sealed class ThreadTimes(Dictionary<string, (long Nanoseconds, long Switches)> threads)
    {
        private Dictionary<string, (long Nanoseconds, long Switches)> Of => threads;

        /// <summary>
        /// A thread missing from the earlier snapshot counts from zero. If thread A goes from 500
        /// to 900 us and a new thread B has used 100 us, the result is 500 us. A thread gone from
        /// the later snapshot contributes nothing. Dividing by 100 turns nanoseconds into ticks.
        /// </summary>
        public TimeSpan CpuSince(ThreadTimes before) =>
            TimeSpan.FromTicks(threads.Sum(t => t.Value.Nanoseconds - (before.Of.TryGetValue(t.Key, out var b) ? b.Nanoseconds : 0)) / 100);

        public long SwitchesSince(ThreadTimes before) =>
            threads.Sum(t => t.Value.Switches - (before.Of.TryGetValue(t.Key, out var b) ? b.Switches : 0));
    }

    /// <summary>
    /// The least endpoint the classic client library connects to and calls: negotiate, a WebSocket connect, start,
    /// abort; each invocation is answered with one pushed message carrying <c>reply</c> and its result, as the hub
    /// answers a room event.
    /// </summary>
    private static class FloorEndpoint
    {
        /// <summary>
        /// The pushed message is built from a fixed head, a running number and a fixed tail, so
        /// little work is left per call. The reply is placed in the JSON unescaped and must
        /// therefore contain no quotes or backslashes.
        /// </summary>
        public static WebApplication Build(string reply)
        {
            var app = Slim();
            var head = Encoding.UTF8.GetBytes("{\"C\":\"");
            var tail = Encoding.UTF8.GetBytes("\",\"M\":[{\"H\":\"Event\",\"M\":\"EventResponse\",\"A\":[\"" + reply + "\"]}]}");
            // Fixed values are enough, since the other routes never look at the token or the
            // connection id. The Url must match the paths mapped here.
            app.Map("/signalr/negotiate", () => Results.Text(
                "{\"Url\":\"/signalr\",\"ConnectionToken\":\"t\",\"ConnectionId\":\"c\",\"KeepAliveTimeout\":40.0,\"DisconnectTimeout\":30.0," +
                "\"ConnectionTimeout\":110.0,\"TryWebSockets\":true,\"ProtocolVersion\":\"2.1\",\"TransportConnectTimeout\":5.0,\"LongPollDelay\":0.0}",
                "application/json"));
            app.Map("/signalr/start", () => Results.Text("{\"Response\":\"started\"}", "application/json"));
            app.Map("/signalr/abort", () => Results.Text(""));
            app.Map("/signalr/connect", async (HttpContext context) =>
            {
                // The same batching upgrade as the hub's: the push and the result leave in one write.
                var (socket, batch) = await Kestrix.Server.Transport.BatchingStream.AcceptAsync(context);
                using var _ = socket;
                // The classic client waits for this initial message before it goes on to call
                // start, so it is sent ahead of the receive loop.
                await socket.SendAsync("{\"C\":\"0\",\"S\":1,\"M\":[]}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
                var buffer = new byte[64 * 1024];
                // One frame is reused for every push. The 20 spare bytes hold the running number,
                // as the largest long has 19 digits.
                var frame = new byte[head.Length + 20 + tail.Length];
                var seq = 0L;
                while (true)
                {
                    var received = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await socket.ReceiveAsync(buffer.AsMemory(received), CancellationToken.None);
                        received += result.Count;
                    } while (!result.EndOfMessage);
                    // Answers the client's close and leaves the loop, which ends the request and
                    // disposes the socket.
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        return;
                    }
                    // A message without an invocation id is dropped unanswered.
                    var id = InvocationId(buffer.AsSpan(0, received));
                    if (id is null)
                        continue;
                    head.CopyTo(frame, 0);
                    // The end of the number moves as it gains digits, so the tail is copied again
                    // each time. The head is 6 bytes long: number 9 puts the tail at 7, number 10
                    // at 8.
                    var at = head.Length + Encoding.UTF8.GetBytes((++seq).ToString(CultureInfo.InvariantCulture), frame.AsSpan(head.Length));
                    tail.CopyTo(frame, at);
                    // Between hold and release the two sends are gathered into one write. Without
                    // a batching stream they simply leave one by one.
                    batch?.Hold();
                    await socket.SendAsync(frame.AsMemory(0, at + tail.Length), WebSocketMessageType.Text, true, CancellationToken.None);
                    // The id is what lets the client library match this result to its pending
                    // call.
                    await socket.SendAsync(Encoding.UTF8.GetBytes("{\"I\":\"" + id + "\"}"), WebSocketMessageType.Text, true, CancellationToken.None);
                    if (batch is not null)
                        await batch.ReleaseAsync(CancellationToken.None);
                }
            });
            return app;
        }

        /// <summary>The "I" member of an invocation, read as far as it takes to find it.</summary>
        private static string? InvocationId(ReadOnlySpan<byte> frame)
        {
            var reader = new System.Text.Json.Utf8JsonReader(frame);
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject)
                return null;
            // Walks only the top-level members. For {"M":"x","A":[{"I":"9"}],"I":3} it returns
            // "3", because the array is skipped as a whole and the inner "I" is never looked at.
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                var isId = reader.ValueTextEquals("I"u8);
                reader.Read();
                // A string id is unescaped by the reader; a number is returned as the digits it
                // was written with.
                if (isId)
                    return reader.TokenType == System.Text.Json.JsonTokenType.String ? reader.GetString() : Encoding.UTF8.GetString(reader.ValueSpan);
                reader.Skip();
            }
            return null;
        }
    }

    /// <summary>A Kestrel WebSocket endpoint that sends every text message back as it came.</summary>
    private static class EchoEndpoint
    {
        public static WebApplication Build()
        {
            var app = Slim();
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
                    // Sends just the bytes received, as one message of the same type, however many
                    // pieces they came in.
                    await socket.SendAsync(buffer.AsMemory(0, received), result.MessageType, true, CancellationToken.None);
                }
            });
            return app;
        }
    }

    /// <summary>
    /// Common base of the floor and the echo: no log providers, loopback only and a port chosen by
    /// the system. The WebSocket middleware is added here, as the mapped handlers cannot accept a
    /// socket without it. Serve starts the result once the routes are mapped.
    /// </summary>
    private static WebApplication Slim()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        return app;
    }

    // ---------- the client ----------

    /// <summary>
    /// One hub client as the app makes its calls: records sealed with a kept sealer, sent through the library,
    /// the answer opened and read. Against the hub and the floor it does the same work per trip.
    /// </summary>
    private sealed class TripClient : IDisposable
    {
        private readonly SignalRHubTransport _transport;
        private readonly PayloadSealer _sealer = new(HubKey);
        /// <summary>
        /// Guards the waiter and the early queue, which are touched by both the caller and the
        /// transport's message handler.
        /// </summary>
        private readonly Lock _gate = new();
        /// <summary>
        /// There is room for a single waiter, and a new one would displace it. Calls on one client
        /// must therefore run one after another.
        /// </summary>
        private TaskCompletionSource<(string Method, string Sealed)>? _next;
        /// <summary>
        /// Messages that arrived while nobody was waiting, kept in order so that the next wait
        /// finds them.
        /// </summary>
        private readonly Queue<(string Method, string Sealed)> _early = new();

        private TripClient(string url)
        {
            // The methods are registered and the handler attached before ConnectAsync starts the
            // transport, so no message can come in ahead of them.
            _transport = new SignalRHubTransport(url, nameof(Hubs.Event));
            foreach (var method in new[] { HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed, HubClientMethods.OnRoomJoined,
                         HubClientMethods.OnRoomJoinFailed, HubClientMethods.EventResponse })
                _transport.On(method);
            _transport.MessageReceived += (method, text) =>
            {
                TaskCompletionSource<(string, string)>? waiting;
                lock (_gate)
                {
                    // Taken and cleared under the lock, so a waiter gets exactly one message and
                    // the next one is queued. It is completed after the lock is released.
                    waiting = _next;
                    _next = null;
                    if (waiting is null)
                        _early.Enqueue((method, text ?? ""));
                }
                waiting?.TrySetResult((method, text ?? ""));
            };
        }

        public RoomInfo Room { get; set; } = new();
        public string UserId { get; private set; } = "";

        public static async Task<TripClient> ConnectAsync(string url)
        {
            var client = new TripClient(url);
            await client._transport.Start().WaitAsync(PerTrip);
            return client;
        }

        public string Seal<T>(T record) => _sealer.Seal(record).Text!;

        /// <summary>
        /// Copies the room's ids at the moment of the call, so the room must be set first.
        /// </summary>
        public BaseDataModel Event(LEventCode code, Dictionary<string, string> data) => new()
        {
            Type = RequestType.EVENT, RoomId = Room.RoomId, LobbyId = Room.LobbyId, Method = code.ToMethod(), Data = data,
        };

        private Task<(string Method, string Sealed)> NextAsync()
        {
            lock (_gate)
            {
                // Older messages are handed out before a new wait begins, which keeps the order of
                // arrival.
                if (_early.TryDequeue(out var early))
                    return Task.FromResult(early);
                // Continuations are made asynchronous so that the caller's next steps, including
                // its next send, do not run inside the transport's message handler.
                _next = new TaskCompletionSource<(string, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
                return _next.Task.WaitAsync(PerTrip);
            }
        }

        private async Task<(string Method, string Json)> CallAsync<T>(string hubMethod, T record, params string[] answers)
        {
            // The wait is set up before sending, so a fast answer completes it directly instead of
            // going through the queue.
            var next = NextAsync();
            _transport.Send(hubMethod, Seal(record));
            while (true)
            {
                var (method, sealedText) = await next;
                // Messages other than the expected answers are passed over without being opened.
                // Each further wait has its own full time limit, so the limit does not cover the
                // whole call.
                if (answers.Contains(method))
                    return (method, _sealer.Open(sealedText).Text ?? "");
                next = NextAsync();
            }
        }

        /// <summary>One room event and its echo; returns the echo's sealed text.</summary>
        public async Task<string> TripAsync(BaseDataModel envelope)
        {
            // Unlike CallAsync, a trip accepts only the very next message; anything in between
            // fails it instead of being counted in its time.
            var next = NextAsync();
            _transport.Send(NetworkConstent.OnRequestEvent, Seal(envelope));
            var (method, sealedText) = await next;
            var opened = _sealer.Open(sealedText);
            // The echo must be an event that opens with the key and names this client's room. Its
            // data is not compared.
            if (method != HubClientMethods.EventResponse || !opened.Ok || KestrixJson.Deserialize<BaseDataModel>(opened.Text) is not { Type: RequestType.EVENT } echo
                || echo.RoomId != Room.RoomId)
                throw new InvalidOperationException($"The server answered something other than the room's echo: {method} {opened.Text ?? opened.Error}");
            return sealedText;
        }

        /// <summary>Registers with the server's Google token, logs in and joins a room of its own.</summary>
        public async Task JoinAsync(string idToken)
        {
            // The three steps depend on each other: registration yields the user id, the login
            // needs that id with the same device id, and the join needs the logged-in connection.
            var (_, registered) = await CallAsync(NetworkConstent.OnRequestEvent, new BaseDataModel
            {
                Type = RequestType.RPC, Method = RPC.REGISTER_USER,
                Data = new RegisterReqModel { LoginId = Google, UName = Google, DeviceId = Google + "-device", IdToken = idToken },
            }, HubClientMethods.EventResponse);
            var answer = KestrixJson.Deserialize<BaseDataModel>(registered)!;
            // A refusal shows as an answer without a user profile, so the server's message goes
            // into the exception.
            UserId = KestrixJson.ReadData<UserProfileModel>(answer.Data)?.UserId
                     ?? throw new InvalidOperationException("The registration was refused: " + answer.Message);
            // The failure method is listed as an answer too, so a refused login is reported at
            // once instead of running into the time limit.
            var (login, _) = await CallAsync(NetworkConstent.ConnectUser, new Actor { UserId = UserId, DeviceId = Google + "-device" },
                HubClientMethods.OnConnectUser, HubClientMethods.OnConnectUserFailed);
            if (login != HubClientMethods.OnConnectUser)
                throw new InvalidOperationException("The hub login was refused.");
            var (joined, json) = await CallAsync(NetworkConstent.JoinRoom, new Dictionary<string, string?>
            {
                [NetworkConstent.Lobby] = "ONLINE_CLASSIC_2_10",
                [NetworkConstent.RoomName] = "bench-room",
                [NetworkConstent.PluginName] = "LudoPlugin",
                [NetworkConstent.IsPublicRoom] = "True",
                [NetworkConstent.RoomOption] = KestrixJson.Serialize(new RoomOptions { MaxPlayers = 2, PlayerTtl = 60, EmptyRoomTtl = 60 }),
                [NetworkConstent.Method] = ((int)Methods.JoinOrCreateRoom).ToString(CultureInfo.InvariantCulture),
            }, HubClientMethods.OnRoomJoined, HubClientMethods.OnRoomJoinFailed);
            if (joined != HubClientMethods.OnRoomJoined)
                throw new InvalidOperationException("The room join failed: " + json);
            // From here on Event and the check in TripAsync use this room.
            Room = KestrixJson.Deserialize<RoomInfo>(json)!;
        }

        public void Dispose()
        {
            _transport.Dispose();
            _sealer.Dispose();
        }
    }
}

/// <summary>The least a room can do: send each event back to its room, so a trip measures the hub and not the rules.</summary>
internal sealed class EchoGame : IRoomGame
{
    /// <summary>
    /// Joins, leaves and closing need no action, as the game keeps no state of its own.
    /// </summary>
    public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined)
    {
    }

    public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason)
    {
    }

    /// <summary>
    /// The method and data go back as they came, with a missing method name turned into an empty
    /// one. The sender gets its own event back, and that is the message a trip waits for.
    /// </summary>
    public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope) => room.SendEvent(null, envelope.Method ?? "", envelope.Data);

    public void OnClosed(IRoomChannel room)
    {
    }
}
