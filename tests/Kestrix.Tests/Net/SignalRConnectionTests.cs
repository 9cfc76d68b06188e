/*
 * Checks the connection life cycle behind the manager: address building, opening, closing, retry
 * timing, network loss, and the receipt of sealed messages. The fake transport reports states and
 * messages from outside the main thread, and the fixture's Frame and Advance then let the
 * connection handle them, so tests can look at the moment before and after. Timing tests compare
 * simulated seconds from net.Now with expected schedules, while real waits are used only for
 * closes, which run on other threads. Results are read from the fixture's recorded states,
 * reconnects and internet events, from transport counters and from the log.
 */
using Kestrix.App;
using Kestrix.Net;
using Kestrix.Tests.App;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;

namespace Kestrix.Tests.Net;

public class SignalRConnectionTests
{
    /// <summary>
    /// A bare host and port gets http in front when that is allowed. An address that names its
    /// scheme keeps it, even http without the allowance, and surrounding spaces are trimmed. An
    /// existing path such as hub stays in place before the suffix.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5000", true, "http://127.0.0.1:5000//signalr")]
    [InlineData(" https://game.example:443 ", false, "https://game.example:443//signalr")]
    [InlineData("http://10.0.0.1/hub", false, "http://10.0.0.1/hub//signalr")]
    public void Hub_address_gets_the_scheme_only_when_allowed_and_two_slashes_before_signalr(string address, bool allowHttp, string expected)
    {
        using var net = new NetFixture(address, allowHttp);
        Assert.Equal(expected, net.Transport.Url);
        Assert.Equal(expected, net.Manager.GetServerAddress);
        // Activation only configures; it registers the nine client methods and opens nothing.
        Assert.Equal(0, net.Transport.Starts);
        Assert.Equal(ConnectionState.Initial, net.Manager.ConnectionState);
        // Counting distinct names keeps a method registered twice from hiding a missing one.
        Assert.Equal(9, net.Transport.Methods.Distinct().Count());
        Assert.Equal(NetFixture.HubKey, net.Manager.GameServerKey);
        Assert.Equal("Kestrix", net.Manager.BrandName);
    }

    [Fact]
    public void Connect_reports_success_only_after_the_main_thread_sees_the_connected_state()
    {
        using var net = new NetFixture();
        var done = 0;
        net.Manager.Connect(() => done++, null);
        // The fake reported Connecting and Connected from pool threads; nothing is handled before the frame.
        Assert.Equal(0, done);
        Assert.Equal(ConnectionState.Initial, net.Manager.ConnectionState);
        net.Frame();
        Assert.Equal(1, done);
        // One frame handles both queued reports, in order and as two separate transitions.
        Assert.Equal([(ConnectionState.Initial, ConnectionState.Connecting), (ConnectionState.Connecting, ConnectionState.Connected)], net.States);
        Assert.False(net.Manager.IsDisconnected);

        // Connected already: the callback runs at once and nothing is opened again.
        net.Manager.Connect(() => done++, null);
        Assert.Equal(2, done);
        Assert.Equal(1, net.Transport.Starts);
    }

    [Fact]
    public void Connect_without_a_server_address_fails_with_the_fixed_text_and_opens_nothing()
    {
        // An address of blanks counts as none, and the error comes back during the call, without a
        // frame.
        using var net = new NetFixture(address: "  ");
        string? error = null;
        var ok = false;
        net.Manager.Connect(() => ok = true, e => error = e);
        Assert.Equal("Invelid server address!", error);
        Assert.False(ok);
        Assert.Equal(0, net.Transport.Starts);
    }

    [Fact]
    public void Only_the_last_IsAlive_callback_runs_when_the_connection_comes_back()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        net.Transport.Report(HubTransportState.Reconnecting);
        net.Frame();
        var calls = new List<string>();
        // While reconnecting, the callback is stored and not run. There is one slot, so the second
        // request overwrites the first.
        net.Manager.IsAlive(() => calls.Add("first"), null);
        net.Manager.IsAlive(() => calls.Add("second"), null);
        Assert.Empty(calls);
        net.Transport.Report(HubTransportState.Connected);
        net.Frame();
        // The library's own reconnect counts as being back once it has held for a moment.
        Assert.Empty(calls);
        // The waiting callback and the reconnect announcement are both held until this time has
        // passed without another drop.
        net.Advance(SignalRConnection.ReconnectSettleSeconds);
        Assert.Equal(["second"], calls);
        Assert.Single(net.Reconnects);
    }

    [Fact]
    public void A_reconnect_that_the_server_ends_at_once_is_not_announced_and_sends_nothing()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        net.Transport.Report(HubTransportState.Reconnecting);
        net.Frame();
        var calls = new List<string>();
        net.Manager.IsAlive(() => calls.Add("sent"), null);

        net.Transport.Report(HubTransportState.Connected);
        net.Frame();
        // The drop comes before the settle time has run, so the brief connected state must not
        // release the waiting callback. Advancing the full settle time afterwards proves that the
        // pending announcement was cancelled and not just late.
        net.Transport.Report(HubTransportState.Disconnected);
        net.Advance(SignalRConnection.ReconnectSettleSeconds);

        Assert.Empty(calls);
        Assert.Empty(net.Reconnects);
        Assert.Equal(ConnectionState.Closed, net.Manager.ConnectionState);
    }

    [Fact]
    public void Disconnect_closes_off_the_main_thread_and_reports_on_it()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        var closed = 0;
        net.Manager.Disconnect(() => closed++);
        // Waits for the stop and lets the main thread handle it as well, which is why the callback
        // has already run on the next lines without a Frame.
        net.AwaitStops(net.Transport, 1);
        // Closing can block, so it must not run on the thread that drives the frames.
        Assert.NotEqual(Environment.CurrentManagedThreadId, net.Transport.StopThread);
        Assert.Equal(1, closed);
        Assert.Equal(ConnectionState.Closed, net.Manager.ConnectionState);
        Assert.True(net.Manager.IsDisconnected);

        // Closed already: the callback runs at once and nothing is closed again.
        net.Manager.Disconnect(() => closed++);
        Assert.Equal(2, closed);
        Assert.Equal(1, net.Transport.Stops);
    }

    [Fact]
    public void Disconnect_of_a_connection_never_opened_completes_at_once()
    {
        using var net = new NetFixture();
        var closed = false;
        net.Manager.Disconnect(() => closed = true);
        // With nothing to close, the callback runs inside the call and the transport is never
        // stopped.
        Assert.True(closed);
        Assert.Equal(0, net.Transport.Stops);
    }

    [Fact]
    public void Closed_connection_is_retried_after_1_s_then_every_5_s_and_reconnection_is_announced_once()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        var earlier = 0;
        net.Manager.IsAlive(() => earlier++, null);
        Assert.Equal(1, earlier);
        // Makes the coming retries fail so that their schedule can be measured.
        net.StartSucceeds = false;
        net.Transport.StartSucceeds = false;

        // The server drops the connection; a requester waiting at that moment must not be called later.
        net.Transport.Report(HubTransportState.Reconnecting);
        net.Frame();
        // The connection is down, so this callback is stored; the Disconnected report that follows
        // must discard it. The count therefore still has to be 1 at the end, after a successful
        // reconnect.
        net.Manager.IsAlive(() => earlier++, null);
        net.Transport.Report(HubTransportState.Disconnected);
        net.Frame();
        Assert.True(net.Manager.IsReconnectTimerRunning);
        var starts = new List<double>();
        var t0 = net.Now;
        var seen = net.Transport.Starts;
        // Steps through 12 seconds at 60 frames a second and notes when the start counter moves.
        // Rounding to a tenth absorbs the up to one frame by which an attempt can run late.
        for (var i = 0; i < 12 * 60; i++)
        {
            net.Advance(1.0 / 60);
            if (net.Transport.Starts == seen) continue;
            seen = net.Transport.Starts;
            starts.Add(Math.Round(net.Now - t0, 1));
        }
        Assert.Equal([1.0, 6.0, 11.0], starts);
        Assert.Empty(net.Reconnects);

        net.Transport.StartSucceeds = true;
        // The next attempt is due at 16 seconds; advancing from 12 to 17 covers it and no other.
        net.Advance(5);
        Assert.Equal(ConnectionState.Connected, net.Manager.ConnectionState);
        Assert.Single(net.Reconnects);
        Assert.False(net.Manager.IsReconnectTimerRunning);
        // Long enough for two more 5 second intervals, so a timer left running would show up as
        // another announcement.
        net.Advance(11);
        Assert.Single(net.Reconnects);
        Assert.Equal(1, earlier);
    }

    [Fact]
    public void Reconnect_attempts_wait_while_the_network_is_known_to_be_down()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        // The network goes down before the drop is reported, so that the very first retry already
        // finds it missing.
        net.SetNetwork(false);
        net.Transport.Report(HubTransportState.Disconnected);
        net.Advance(12);
        // Attempts due at 1, 6 and 11 seconds were all skipped; the one start counted is the
        // original connect.
        Assert.Equal(1, net.Transport.Starts);
        net.SetNetwork(true);
        // The schedule kept running during the outage, so the attempt at 16 seconds falls inside
        // this step and succeeds.
        net.Advance(5);
        Assert.Equal(2, net.Transport.Starts);
        Assert.Single(net.Reconnects);
    }

    [Fact]
    public void Network_lost_for_12_s_raises_disconnect_at_half_a_second_and_every_5_s_then_connect_once()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        var t0 = net.Now;
        net.SetNetwork(false);
        // Stops between the first event at 0.5 and the repeat at 5.5 seconds, so exactly one toast
        // can be expected.
        net.Advance(1);
        // The manager turns each loss into the loader and the toast.
        Assert.Equal(Constant.MESSAGE_CONNECTING_TO_SERVER, net.App.Dialogs.LoaderDialog.TxtLoading.Text);
        Assert.Equal(Constant.MESSAGE_INTERNET_CONNECTION_ERROR, Assert.Single(net.App.Runtime.GetService<ApplicationManager>()!.ToastObjectList).Text.Text);
        net.Advance(11);
        net.SetNetwork(true);
        // Ten quiet seconds after the return show that Connect is raised once and the repeats have
        // ended.
        net.Advance(10);
        var times = net.Internet.Select(e => (Math.Round(e.Time - t0, 1), e.State)).ToList();
        Assert.Equal([(0.5, InternetState.Disconnect), (5.5, InternetState.Disconnect), (10.5, InternetState.Disconnect), (12.0, InternetState.Connect)], times);
        Assert.False(net.Manager.IsInternetTimerRunning);
    }

    [Fact]
    public void Offline_mode_closes_the_connection_and_silences_state_and_internet_events()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        // Removes the transitions of the first connect, so the later emptiness check covers
        // offline mode only.
        net.States.Clear();
        net.App.Runtime.Service<ApplicationManager>().SetOfflineMode = true;
        try
        {
            Assert.True(net.Manager.IsOfflineMode);
            net.AwaitStops(net.Transport, 1);
            net.SetNetwork(false);
            // The same outage raises three events when online, at 0.5, 5.5 and 10.5 seconds;
            // offline none may appear.
            net.Advance(12);
            Assert.Empty(net.States);
            Assert.Empty(net.Internet);
            Assert.False(net.Manager.IsReconnectTimerRunning);
            Assert.Equal(1, net.Transport.Starts);
        }
        finally
        {
            // Runs even when a check above fails, so the service is not left in offline mode.
            net.App.Runtime.Service<ApplicationManager>().SetOfflineMode = false;
        }
    }

    [Theory]
    [InlineData("other key")]
    [InlineData("malformed json")]
    [InlineData("not base64")]
    [InlineData("not a text")]
    [InlineData("oversized")]
    public void Bad_messages_are_dropped_and_logged_and_the_next_good_one_is_delivered(string fault)
    {
        using var net = new NetFixture();
        var events = new List<BaseDataModel>();
        net.Manager.EventResponse += events.Add;
        try
        {
            // Each fault stops at a different point: a seal made with another key, a proper seal
            // around cut-off JSON, text that is not base64, no text at all, and valid base64
            // letters that exceed the length limit by four.
            string? text = fault switch
            {
                "other key" => NetFixture.Seal(new BaseDataModel { Method = "7" }, "another-key-0016"),
                "malformed json" => Encrypt.ToEncrypt("{\"Type\":\"EVENT\",", NetFixture.HubKey).Text,
                "not base64" => "%%%not base64%%%",
                "not a text" => null,
                _ => new string('A', SignalRConnection.MaxSealedTextLength + 4),
            };
            // Goes straight to the transport because the fixture's own Receive takes an object,
            // not raw text. It therefore needs its own Frame.
            net.Transport.Receive(HubClientMethods.EventResponse, text);
            net.Frame();
            Assert.Empty(events);
            Assert.Contains(net.Logs.Lines, l => l.StartsWith("SignalRConnection::EventResponse dropped", StringComparison.Ordinal));

            // A dropped message must leave the receiver working, so a well-formed one has to
            // arrive as the only event.
            net.Receive(HubClientMethods.EventResponse, new BaseDataModel { Type = RequestType.EVENT, Method = "7", RoomId = "r1" });
            Assert.Equal("7", Assert.Single(events).Method);
        }
        finally
        {
            // Two delegates made from events.Add are equal because target and method match, so
            // this removes the handler added above.
            net.Manager.EventResponse -= events.Add;
        }
    }

    [Fact]
    public void Calls_of_unknown_methods_are_logged()
    {
        using var net = new NetFixture();
        net.Transport.ReceiveUnknown("Event", "DropTables");
        Assert.Contains(net.Logs.Lines, l => l.Contains("unknown method Event.DropTables", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_of_a_replaced_connection_are_ignored()
    {
        using var net = new NetFixture();
        net.ConnectNow();
        var old = net.Transport;
        var events = new List<BaseDataModel>();
        net.Manager.EventResponse += events.Add;
        try
        {
            // Taken while the old connection is still attached, because the switch detaches it and
            // a later capture could not imitate a message already on its way.
            var late = old.CaptureReceiver();
            net.Manager.SwitchServer(false, "game2.test:7000", null, null);
            // Deliberately spins without running frames: the close has to be finished but still
            // unhandled when the late message is queued behind it. Pumping frames here would
            // replace the connection first and miss the case.
            Assert.True(SpinWait.SpinUntil(() => old.Stops == 1, TimeSpan.FromSeconds(5)));
            // The close is queued for the main thread; a message of the old connection arrives behind it.
            late(HubClientMethods.EventResponse, NetFixture.Seal(new BaseDataModel { Type = RequestType.EVENT, Method = "7" }));
            // One frame works through the queue in order: the close swaps in the new connection,
            // and the message behind it then belongs to a replaced one and is ignored.
            net.Frame();
            Assert.NotSame(old, net.Transport);
            Assert.Equal("http://game2.test:7000//signalr", net.Transport.Url);
            Assert.True(old.Detached);
            // Disposal of the old transport may finish after the frame, so it is waited for
            // instead of being checked at once.
            Assert.True(SpinWait.SpinUntil(() => old.Disposed, TimeSpan.FromSeconds(5)));
            Assert.Empty(events);
        }
        finally
        {
            net.Manager.EventResponse -= events.Add;
        }
    }
}
