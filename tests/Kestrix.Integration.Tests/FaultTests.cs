/*
 * Breaks the link between client and server in different ways and checks what the client
 * announces, when it tries again and whether the connection is still usable afterwards. The
 * client's timers run on time moved by Advance, while sockets work in real time, so tests step the
 * time, compare Transport.Starts, then wait with Until for the network's answer. AttemptFailed
 * joins the two: it needs the number of states taken before the step that starts an attempt. The
 * leak test uses the same cycle many times over and compares the process's sockets and threads.
 */
using System.Diagnostics;
using Kestrix.Engine.Platform;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Rooms;
using static Kestrix.Integration.Tests.LoopbackTests;

namespace Kestrix.Integration.Tests;

/// <summary>The client and the server against lost servers, lost networks and frames that make no sense.</summary>
public class FaultTests
{
    /// <summary>Runs frames until the attempt the timer just started has failed again.</summary>
    internal static Task AttemptFailed(HubClient client, int statesBefore) =>
        client.Until(() => client.States.Count >= statesBefore + 2 && client.State == ConnectionState.Closed, "the attempt to fail");

    [Fact]
    public async Task Killed_and_restarted_server_is_retried_after_1_s_then_every_5_s_and_reconnection_is_announced_once()
    {
        var server = await TestServer.StartAsync();
        // Kept so that the restarted server can take the same port; the client goes on trying this
        // one address.
        var port = server.Port;
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());

        await server.DisposeAsync();
        // Several state changes can be handled in one frame; the notice is that the connection left "connected".
        await client.Until(() => client.States.Any(s => s.New is ConnectionState.Reconnecting or ConnectionState.Closed), "the client to notice");
        var earlier = 0;
        // Asked while the connection is lost. The first callback must not be kept and fired at the
        // later reconnection, which the count of 0 near the end checks.
        client.Manager.IsAlive(() => earlier++, null);
        // The library keeps trying within its reconnect window (about 10 s here), then gives up.
        await client.Until(() => client.State == ConnectionState.Closed, "the client to give up", 30);
        Assert.True(client.Manager.IsReconnectTimerRunning);
        // The library's own retries do not pass through Start, so from here each new start is one
        // made by the manager's timer.
        var starts = client.Transport.Starts;

        // The first wait is 1 s: nothing has started at 0.95, and 0.1 more makes one attempt.
        client.Advance(0.95);
        await client.Quiet(0.2);
        Assert.Equal(starts, client.Transport.Starts);
        // Taken before the step, because AttemptFailed waits for two further states, the attempt
        // and its failure. Taken afterwards it could miss the first and wait for a change that
        // does not come.
        var states = client.States.Count;
        client.Advance(0.1);
        Assert.Equal(starts + 1, client.Transport.Starts);
        await AttemptFailed(client, states);

        // From the second attempt on the wait is 5 s: none after 4.8, one after 5.1.
        client.Advance(4.8);
        Assert.Equal(starts + 1, client.Transport.Starts);
        states = client.States.Count;
        client.Advance(0.3);
        Assert.Equal(starts + 2, client.Transport.Starts);
        await AttemptFailed(client, states);

        await using var restarted = await TestServer.StartAsync(port);
        client.Advance(5);
        Assert.Equal(starts + 3, client.Transport.Starts);
        await client.Until(() => client.Reconnects.Count == 1, "the reconnection");
        Assert.Equal(ConnectionState.Connected, client.State);
        Assert.False(client.Manager.IsReconnectTimerRunning);
        Assert.Contains(client.Logs.Lines, l => l == "###############################OnCloseReconnect");

        // Eleven seconds cover two more waits of 5 s, so a timer still running would show up as
        // another start or a second announcement.
        client.Advance(11);
        await client.Quiet(0.3);
        Assert.Single(client.Reconnects);
        Assert.Equal(starts + 3, client.Transport.Starts);
        Assert.Equal(0, earlier);
        // The restarted server knows nobody: the device rule has nothing to go on, the server's login is needed.
        Assert.False(await client.LoginAsync(vouch: false));
        Assert.True(await client.LoginAsync());
    }

    [Fact]
    public async Task A_server_restarted_at_once_is_announced_once_and_the_login_sent_on_it_is_answered()
    {
        var server = await TestServer.StartAsync();
        var port = server.Port;
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());

        await server.DisposeAsync();
        // Started again without waiting for the client to give up, so the library's own reconnect
        // can reach the new server before the manager's timer plays a part.
        await using var restarted = await TestServer.StartAsync(port);
        var logins = new List<bool>();
        client.Manager.ReconnectedToServer += Relogin;
        try
        {
            // The library's own reconnect reaches the restarted server, which ends it at once.
            await client.Until(() => client.States.Any(s => s is (ConnectionState.Reconnecting, ConnectionState.Connected)) || client.State == ConnectionState.Closed,
                "the library's reconnect", 30);
            await client.Quiet(0.5);
            await client.Until(() =>
            {
                // The manager's timer does not move by itself, so each look at the condition also
                // moves the time on by a quarter of a second; a wait of 1 s takes four looks.
                client.Advance(0.25);
                return client.Reconnects.Count >= 1 && client.State == ConnectionState.Connected;
            }, "the reconnection", 30);
            // Long enough for two more rounds of 5 s, in which a second announcement would appear.
            client.Advance(11);
            await client.Quiet(0.5);
            await client.Until(() => logins.Count >= 1, "the re-login's answer", 5);

            Assert.Single(client.Reconnects);
            // The restarted server knows nobody: the re-login is answered (refused) at once, not left waiting.
            Assert.Equal([false], logins);
        }
        finally
        {
            // The manager's events outlive this test, so a handler left behind would log in during
            // later ones.
            client.Manager.ReconnectedToServer -= Relogin;
        }

        // Records which of the two callbacks came. A list still empty means no answer at all,
        // which is how a refusal is told from a login left hanging.
        void Relogin() => client.Manager.ConnectUser(client.UserId, () => logins.Add(true), () => logins.Add(false));
    }

    [Fact]
    public async Task Network_reported_unreachable_for_12_s_raises_internet_events_and_leaves_the_connection_alone()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        var t0 = client.Now;
        client.Network.Reachability = NetworkReachability.NotReachable;
        client.Advance(12);
        client.Network.Reachability = NetworkReachability.ReachableViaLocalArea;
        client.Advance(6);
        // While unreachable, the loss is reported at 0.5 s and then every 5 s: 5.5 and 10.5. The
        // return is reported at 12.0 and not held back until 15.5, and the 6 s after it add
        // nothing. Times are rounded to a tenth, since events fall on frames.
        Assert.Equal([(0.5, InternetState.Disconnect), (5.5, InternetState.Disconnect), (10.5, InternetState.Disconnect), (12.0, InternetState.Connect)],
            client.Internet.Select(e => (Math.Round(e.Time - t0, 1), e.State)));
        // The one start is the first connect: a report about the network alone must not make the
        // client reconnect.
        Assert.Equal(1, client.Transport.Starts);
        Assert.True(await client.LoginAsync());
    }

    [Fact]
    public async Task Frames_the_server_cannot_use_are_dropped_and_logged_and_the_connection_goes_on()
    {
        await using var server = await TestServer.StartAsync();
        await using var peer = new RawPeer(server.HostAndPort);
        await peer.StartAsync();
        var login = KestrixJson.Serialize(new Actor { UserId = "u-7", DeviceId = "d-7" });
        // Each row is a frame and the log text it must cause: a good login sealed with the wrong
        // key, broken JSON under the right key, a method the server does not have, two numbers in
        // place of one text, and 200,000 characters against a limit of 65536 bytes.
        var faults = new (string Method, object[] Args, string Logged)[]
        {
            ("ConnectUser", [Encrypt.ToEncrypt(login, Keys.OtherHub).Text!], "ConnectUser payload does not open"),
            ("ConnectUser", [Encrypt.ToEncrypt("{\"UserId\":", Keys.Hub).Text!], "ConnectUser payload is not valid"),
            ("DropAllTables", [Encrypt.ToEncrypt(login, Keys.Hub).Text!], "unknown method \"DropAllTables\""),
            ("ConnectUser", [1, 2], "ConnectUser takes exactly one sealed text"),
            ("OnRequestEvent", [new string('x', 200_000)], "larger than 65536 bytes"),
        };
        // All go over the same connection, one after another, so each fault must leave it fit for
        // the next.
        foreach (var (method, args, logged) in faults)
        {
            // Refused frames end their call with an error result (an oversized one by the id at its head).
            try { await peer.SendRaw(method, args).WaitAsync(TimeSpan.FromSeconds(3)); }
            catch (Exception e) when (e is InvalidOperationException or Microsoft.AspNet.SignalR.Client.HubException or TimeoutException or AggregateException or TaskCanceledException) { }
            // The log may be written after the call has ended, so it is polled for up to 10 s.
            var watch = Stopwatch.StartNew();
            while (!server.Log.Has(logged) && watch.Elapsed.TotalSeconds < 10) await Task.Delay(5);
            Assert.True(server.Log.Has(logged), $"the server did not log \"{logged}\"");
        }
        // Neither answer to a login may have come: these frames are dropped, not treated as failed
        // logins. The proper login below then succeeds on the same connection.
        Assert.Equal(0, peer.Count(HubClientMethods.OnConnectUser) + peer.Count(HubClientMethods.OnConnectUserFailed));
        Assert.True(await peer.LoginAsync("u-7", "d-7"));
    }

    [Fact]
    public async Task Frames_the_client_cannot_open_or_read_are_dropped_and_logged_and_the_connection_goes_on()
    {
        await using var server = await TestServer.StartAsync(games: _ => new HugeAnswerGame());
        using var client = new HubClient(server.HostAndPort);
        await client.ConnectAsync();
        Assert.True(await client.LoginAsync());
        var (joined, _) = await client.JoinAsync(Table("r-bad"), GameJoinMode.CreateAndJoin);
        await using var peer = await PeerAsync(server, "u-2");
        // The peer sits in the client's room, so its broadcasts are sent to the client.
        await PeerJoinAsync(peer, PeerJoin("u-2", "r-bad", "1"));
        var heard = new List<BroadcastDataModel>();
        client.Manager.AttachPublicBrodcast(heard.Add);
        var events = new List<BaseDataModel>();
        client.Manager.AttachEvent(events.Add);
        // The same message is sent twice, first to be dropped and later to be heard, so the
        // difference lies in the client's key and not in the message.
        var chat = new BroadcastDataModel { RoomId = joined!.RoomId, LobbyId = joined.LobbyId, Method = "ChatMessage", Data = new ChatModel { UserId = "u-2", Message = "hi" } };

        // Sealed with a key other than the client's.
        client.Manager.GameServerKey = Keys.OtherHub;
        try
        {
            await peer.Send("PublicBroadcast", chat);
            // Waiting for the log line shows that the frame did arrive; an empty list would
            // otherwise prove little.
            await client.Until(() => client.Logs.Contains("SignalRConnection::OnPublicBroadcast dropped"), "the drop");
        }
        finally
        {
            // Put back even when the wait fails: the manager is shared by the whole process, and
            // with the wrong key later frames would be dropped too.
            client.Manager.GameServerKey = Keys.Hub;
        }
        Assert.Empty(heard);

        // Larger than the client reads.
        client.Manager.RaiseEvent(HugeAnswerGame.Huge, null, 0, RequestType.EVENT);
        await client.Until(() => client.Logs.Contains("is over the limit of"), "the oversized drop", 20);
        Assert.Empty(events);

        await peer.Send("PublicBroadcast", chat);
        client.Manager.RaiseEvent("8", new Dictionary<string, string> { ["UserId"] = "u-1", ["DiceNumber"] = "5" }, 0, RequestType.EVENT);
        // Exactly one of each also shows that the two dropped frames were not delivered late.
        await client.Until(() => heard.Count == 1 && events.Count == 1, "the next good frames");
        Assert.Equal("8", events[0].Method);
    }

    /// <summary>Echoes events like the stand-in game, but answers one code with a payload larger than a client reads.</summary>
    private sealed class HugeAnswerGame : IRoomGame
    {
        public const string Huge = "999";

        public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined) { }
        public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason) { }
        public void OnClosed(IRoomChannel room) { }

        /// <summary>
        /// The answer to Huge is as long as the longest sealed text the client reads, before its
        /// envelope and the sealing are added, so the finished frame is over the limit. Other codes
        /// get their own data back.
        /// </summary>
        public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope) =>
            room.SendEvent(null, envelope.Method ?? "", envelope.Method == Huge ? new string('z', SignalRConnection.MaxSealedTextLength) : envelope.Data);
    }
}

/// <summary>Counts the process's sockets and threads, so it runs when no other test opens or closes any.</summary>
[Collection(ProcessResourceCollection.Name)]
public class ResourceLeakTests
{
    [Fact]
    public async Task Twenty_reconnect_cycles_against_a_dead_server_leak_no_sockets_or_threads()
    {
        int port;
        // Starting and stopping a server yields a port that was free a moment ago and now has
        // nobody listening, so connecting to it fails.
        await using (var gone = await TestServer.StartAsync()) port = gone.Port;
        using var client = new HubClient($"127.0.0.1:{port}");
        var states = client.States.Count;
        client.Manager.Connect(null, null);
        // The first failure sets the reconnect timer going, which drives the cycles below.
        await FaultTests.AttemptFailed(client, states);

        async Task Cycles(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var before = client.States.Count;
                var starts = client.Transport.Starts;
                // One step of 5 s must bring exactly one attempt, and its failure is awaited
                // before the next step, so attempts do not overlap.
                client.Advance(5);
                Assert.Equal(starts + 1, client.Transport.Starts);
                await FaultTests.AttemptFailed(client, before);
            }
        }

        // A few rounds first, so that threads and sockets created once on first use are already in
        // the baseline.
        await Cycles(3);
        var (sockets, threads) = Resources();
        await Cycles(20);
        var (socketsAfter, threadsAfter) = Resources();
        // The allowances absorb chance differences. One socket lost per cycle would add 20, far
        // above the 1 allowed here or the 4 allowed for threads.
        Assert.True(socketsAfter <= sockets + 1, $"sockets {sockets} -> {socketsAfter}");
        Assert.True(threadsAfter <= threads + 4, $"threads {threads} -> {threadsAfter}");
        // All attempts went through a single transport; a new one per attempt would be listed
        // here.
        Assert.Single(client.Transports);
    }

    private static (int Sockets, int Threads) Resources()
    {
        // The first collection finds unreachable sockets, the wait lets their finalizers close
        // them, and the second clears what that released. Without this, garbage not yet collected
        // would count as a leak.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // On Linux this folder holds a link for each open descriptor, and a socket's target begins
        // with "socket:". A descriptor can close between the listing and the reading of its link;
        // that error counts as no socket.
        var sockets = new DirectoryInfo("/proc/self/fd").GetFileSystemInfos()
            .Count(fd => { try { return fd.LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true; } catch (IOException) { return false; } });
        using var self = Process.GetCurrentProcess();
        return (sockets, self.Threads.Count);
    }
}

/// <summary>
/// xUnit joins a test class to this definition by name, so both use the one constant; with parallel
/// runs disabled, no other test changes the counts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessResourceCollection
{
    public const string Name = "Process resources";
}
