/*
 * Runs a test server whose clock the tests move by hand, lets clients come and go, and compares
 * what is still kept before, during and after. The hub tests share one idle time through
 * StartAsync, so an advance can stop one second short of it and then land exactly on it. The other
 * tests build a transport attachment, a transport or a warning throttle directly, without a
 * server, and push it past a small bound. Where Sweep is called by hand the clock has to be
 * advanced first, since what the sweep removes depends on the time passed.
 */
using Kestrix.Timing;
using Kestrix.Protocol;
using Kestrix.Server.Hosting;
using Kestrix.Server.Hub;
using Kestrix.Server.Rpc;
using Kestrix.Server.Transport;

namespace Kestrix.Server.Tests;

/// <summary>
/// What the server keeps for connections, users and their answers shrinks when its owner goes, or stops at its
/// bound: connections that come and go leave the hub as it was, idle users are forgotten at the sweep.
/// </summary>
public class CacheBoundTests
{
    /// <summary>
    /// In seconds. The advances and the seat's length below are computed from it, so a new value
    /// keeps the tests in step.
    /// </summary>
    private const double IdleUser = 600;

    private static Task<TestServer> StartAsync() => TestServer.StartAsync(s => s.IdleUserSeconds = IdleUser);

    /// <summary>
    /// Leaves a last screen for the user in the hub. The method is the event's number as text,
    /// written with the invariant culture so that it doesn't depend on the machine.
    /// </summary>
    private static async Task AnswerScreenAsync(TestClient client) =>
        await client.InvokeAsync(NetworkConstent.OnRequestGlobleEvent, new BaseDataModel
        {
            Type = RequestType.GLOBAL, Method = ((int)GlobalEventCode.PLAYER_SCREEN).ToString(System.Globalization.CultureInfo.InvariantCulture), Data = new PlayerAppScreen { AppScreen = "_Lobby" },
        });

    [Fact]
    public async Task Connections_that_come_and_go_leave_the_hub_as_it_was_and_their_users_go_after_the_idle_time()
    {
        await using var server = await StartAsync();
        var before = server.Host.Hub.Sizes;
        // Each round leaves one user and one screen behind, hence the + 3 below.
        for (var i = 0; i < 3; i++)
        {
            await using var client = await TestClient.ConnectAsync(server);
            Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync("u" + i, "device-" + i)).Method);
            await AnswerScreenAsync(client);
            await client.StopAsync();
        }

        var gone = server.Host.Hub.Sizes;
        Assert.Empty(server.Host.ConnectionIds);
        Assert.Equal((before.Connections, before.Grants, before.Rooms, before.Lobbies), (gone.Connections, gone.Grants, gone.Rooms, gone.Lobbies));
        // Users and screens are kept per user, not per connection, so they outlive the three
        // connections.
        Assert.Equal((before.Users + 3, before.Screens + 3), (gone.Users, gone.Screens));

        // The advances add up to 0 + 599 + 1 = 600 seconds: at 599 the users are still known, at
        // 600 they are gone.
        server.Advance(0);
        server.Advance(IdleUser - 1);
        Assert.Equal(before.Users + 3, server.Host.Hub.Sizes.Users);
        Assert.Equal("_Lobby", server.Host.Hub.LastScreen("u0")!.AppScreen);

        server.Advance(1);
        // Compares Sizes as a whole, so a leftover in any of its counts fails the test.
        Assert.Equal(before, server.Host.Hub.Sizes);
        Assert.Null(server.Host.Hub.LastScreen("u0"));
    }

    [Fact]
    public async Task A_seated_user_is_kept_while_the_seat_holds_and_a_forgotten_user_logs_in_through_the_server_again()
    {
        await using var server = await StartAsync();
        // 1200 seconds against an idle time of 600: the advance of 601 below passes the idle time
        // but not the end of the seat.
        var seat = 2 * IdleUser;
        await using (var player = await TestClient.ConnectAsync(server))
        {
            Assert.Equal(HubClientMethods.OnConnectUser, (await player.LoginAsync("a", "phone")).Method);
            await player.InvokeAsync(NetworkConstent.JoinRoom,
                Maps.Join(Methods.JoinOrCreateRoom, "L", "R", Maps.Options(playerTtl: (int)seat, emptyRoomTtl: 0, userId: "a")));
            await player.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
            await player.StopAsync();
        }

        server.Advance(IdleUser + 1);
        await using (var back = await TestClient.ConnectAsync(server))
        {
            // Still known by the hub: the device of the last login comes back with its secret, without the server's word.
            Assert.Equal(HubClientMethods.OnConnectUser, (await back.LoginAsync("a", "phone", vouch: false)).Method);
            await back.StopAsync();
        }

        // The order matters: first the seat runs out and its room goes, then a full idle time
        // passes over a user that no seat holds any more.
        server.Advance(seat);
        Assert.Empty(server.Host.Hub.Rooms);
        server.Advance(IdleUser);
        await using var late = await TestClient.ConnectAsync(server);
        var (method, info) = await late.LoginAsync("a", "phone", vouch: false);
        // The same unvouched login worked for the earlier connection, so this refusal shows that
        // the user was forgotten.
        Assert.Equal((HubClientMethods.OnConnectUserFailed, EventHub.LogInFirst), (method, info.Msg));
    }

    [Fact]
    public async Task A_connection_keeps_the_word_of_its_latest_login_only()
    {
        await using var server = await StartAsync();
        await using var client = await TestClient.ConnectAsync(server);
        var grants = (ILoginGrants)server.Host.Hub;
        // Three grants with no login between them would pile up to 3 if a new one did not replace
        // the one before.
        foreach (var user in new[] { "a", "b", "c" })
            grants.Grant(client.ConnectionId, user);
        Assert.Equal(1, server.Host.Hub.Sizes.Grants);

        // The failed login as a must leave the grant for c in place; the login as c then uses it
        // up, which brings the count to 0.
        Assert.Equal(HubClientMethods.OnConnectUserFailed, (await client.LoginAsync("a", vouch: false)).Method);
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync("c", vouch: false)).Method);
        Assert.Equal(0, server.Host.Hub.Sizes.Grants);
    }

    // Bounds of one transport's unread answers: by count, by characters, and a single answer always taken.
    [Theory]
    [InlineData(3, 1000, new[] { 2, 2, 2, 2 }, 3)]
    [InlineData(10, 9, new[] { 5, 4, 1 }, 2)]
    [InlineData(10, 4, new[] { 6 }, 1)]
    public void Answers_a_client_leaves_unread_are_bounded_and_past_the_bound_drop_the_transport(int maxFrames, int maxChars, int[] sizes, int taken)
    {
        // With 10 frames and 9 characters, answers of 5 and 4 fill the bound exactly and are
        // taken, and the 1 after them is refused.
        var attachment = new TransportAttachment(TransportKind.WebSockets, 0, 0, maxFrames, maxChars);
        var drops = 0;
        attachment.Drop = () => drops++;

        // ToArray runs the queueing here, once; a lazy Select would put it off and repeat it at
        // each enumeration.
        var accepted = sizes.Select(n => attachment.QueueDirect(new string('x', n))).ToArray();

        Assert.Equal(Enumerable.Range(0, sizes.Length).Select(i => i < taken), accepted);
        // Drop runs once for each refused answer: four answers with three taken give one drop.
        // With nothing refused the attachment stays open.
        Assert.Equal((sizes.Length > taken, sizes.Length - taken), (attachment.IsClosing, drops));
        var written = 0;
        while (attachment.TryTakeDirect(out _))
            written++;
        Assert.Equal((taken, 0), (written, attachment.DirectCount));
        // Holds in the cases where the attachment is already closing too, since place depends on
        // what is queued.
        Assert.True(attachment.QueueDirect("x"), "what was written frees its place");
    }

    /// <summary>
    /// Fills the transport's constructor argument; the test that uses it only negotiates and
    /// sweeps, so no frame needs an answer.
    /// </summary>
    private sealed class NoHub : IHubDispatcher
    {
        public string? Receive(ClientConnection connection, string frame) => null;

        public string? Receive(ClientConnection connection, ReadOnlySpan<byte> frame) => null;

        public void Connected(ClientConnection connection)
        {
        }

        public void Lost(ClientConnection connection, string reason)
        {
        }
    }

    [Fact]
    public void Negotiating_addresses_are_capped_and_leave_at_the_sweep_once_their_allowance_is_whole()
    {
        var clock = new ManualClock();
        // Room for two addresses, each with two negotiations at once and one more per second.
        var settings = TestServer.Settings(TestServer.NewKey());
        (settings.MaxTrackedAddresses, settings.NegotiationBurst, settings.NegotiationsPerSecond) = (2, 2, 1);
        var transport = new SignalRTransport(settings, clock, new ConnectionRegistry(), new NoHub(),
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        Assert.Null(transport.RefuseNegotiation("127.0.0.2"));
        Assert.Null(transport.RefuseNegotiation("127.0.0.3"));
        var refused = transport.RefuseNegotiation("127.0.0.4");
        // The third address is refused because the table is full, not for its own use: it has made
        // no negotiation yet.
        Assert.Equal((503, SignalRTransport.TooManyAddresses), (refused?.Status, refused?.Message));
        // A tracked address is still served while the table is full. This second call brings .2 to
        // 0 of 2, while .3 has 1 left; after 1.5 seconds they stand at 1.5 and, capped, at 2.
        Assert.Null(transport.RefuseNegotiation("127.0.0.2"));
        Assert.Equal(2, transport.TrackedAddresses);

        // .3 has its allowance whole again and leaves; .2 used all of it and stays.
        clock.Advance(1.5);
        transport.Sweep();
        Assert.Equal(1, transport.TrackedAddresses);
        Assert.Null(transport.RefuseNegotiation("127.0.0.4"));
    }

    [Fact]
    public void Warnings_from_more_sources_than_tracked_share_the_servers_window()
    {
        var clock = new ManualClock();
        var log = new LogSink();
        var throttle = new WarningThrottle(clock, log.CreateLogger("test"), perMinute: 1, maxWindows: 2);
        var written = 0;
        // a and b get windows of their own, c opens the server's shared one, and d and e fall into
        // that and are held back: 3 windows, 3 warnings written, 2 counted.
        foreach (var source in new[] { "a", "b", "c", "d", "e" })
            throttle.Warn(source, "k", () => written++);

        Assert.Equal((3, 3), (throttle.Tracked, written));
        clock.Advance(60);
        throttle.Sweep();
        Assert.Equal(0, throttle.Tracked);
        Assert.Contains(log.Lines, l => l.Contains("2 more warnings (k) from the server", StringComparison.Ordinal));
    }
}
