/*
 * Sends a server frames it can't use and checks that each ends in an error, a log line or a closed
 * transport while the connection itself lives on. Frame turns a Fault into a method and arguments,
 * using the running server's key, so the server has to be started first. A later login on the same
 * connection is the usual proof that it still works. What the client library would not send goes
 * out through RawClient. SettingsTests does the same for starting up: bad settings or a taken port
 * must be named or thrown, and a server already running must not notice.
 */
using System.Text;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hosting;
using Microsoft.AspNet.SignalR.Client;

namespace Kestrix.Server.Tests;

public class FaultTests
{
    public enum Fault
    {
        OtherKey,
        NotBase64,
        MalformedJson,
        WrongRecord,
        UnknownMethod,
        TwoArguments,
        NumberArgument,
    }

    /// <summary>
    /// Each fault is sound up to the step it breaks. OtherKey is properly encrypted, only with a
    /// different key; MalformedJson and WrongRecord decrypt with the hub key and fail as cut-off
    /// JSON or as an array where a record is expected. The last arm serves NumberArgument, and
    /// would also catch any new value without an arm of its own.
    /// </summary>
    private static (string Method, object[] Args) Frame(Fault fault, TestServer server) => fault switch
    {
        Fault.OtherKey => (NetworkConstent.ConnectUser, [Encrypt.ToEncrypt(KestrixJson.Serialize(new Actor { UserId = "x" }), TestServer.NewKey()).Text!]),
        Fault.NotBase64 => (NetworkConstent.ConnectUser, ["%%% not base64 %%%"]),
        Fault.MalformedJson => (NetworkConstent.JoinRoom, [Encrypt.ToEncrypt("{\"lobby\": ", server.HubKey).Text!]),
        Fault.WrongRecord => (NetworkConstent.OnRequestEvent, [Encrypt.ToEncrypt("[1,2,3]", server.HubKey).Text!]),
        Fault.UnknownMethod => ("SelfDestruct", [Encrypt.ToEncrypt("{}", server.HubKey).Text!]),
        Fault.TwoArguments => (NetworkConstent.ConnectUser, ["a", "b"]),
        _ => (NetworkConstent.ConnectUser, [42]),
    };

    /// <summary>
    /// Every fault runs over WebSockets, and a new one is picked up by itself; the two HTTP wires
    /// get one fault each, which makes 9 cases.
    /// </summary>
    public static TheoryData<Wire, Fault> Cases()
    {
        var data = new TheoryData<Wire, Fault>();
        foreach (var fault in Enum.GetValues<Fault>())
            data.Add(Wire.WebSockets, fault);
        data.Add(Wire.LongPolling, Fault.OtherKey);
        data.Add(Wire.ServerSentEvents, Fault.MalformedJson);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_frame_is_answered_with_an_error_logged_and_the_connection_goes_on(Wire wire, Fault fault)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server, wire);
        var (method, args) = Frame(fault, server);

        var error = await Assert.ThrowsAnyAsync<Exception>(() => client.InvokeRawAsync(method, args));

        // ThrowsAnyAsync would accept a timeout as well, but that would mean the call was never
        // answered.
        Assert.IsNotType<TimeoutException>(error);
        await server.Log.WaitForAsync("Hub frame dropped from connection " + client.ConnectionId);
        // The dropped frame must not have bound a user, not even for the faults that call
        // ConnectUser.
        Assert.Null(server.Host.Hub.UserOf(client.ConnectionId));
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync("u1")).Method);
    }

    [Theory]
    [InlineData(Wire.WebSockets)]
    [InlineData(Wire.LongPolling)]
    public async Task An_oversized_frame_ends_its_call_with_an_error_and_the_connection_goes_on(Wire wire)
    {
        // The frame below carries 20,000 characters, far past this limit.
        await using var server = await TestServer.StartAsync(s => s.MaxFrameBytes = 4096);
        await using var client = await TestClient.ConnectAsync(server, wire);

        // Over a WebSocket the server answers the invocation named in the frame's head; over HTTP the send fails.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => client.InvokeRawAsync(NetworkConstent.ConnectUser, new string('A', 20_000)));
        if (wire == Wire.WebSockets)
            Assert.Contains(Transport.SignalRTransport.OversizedError, error.Message);
        await server.Log.WaitForAsync("larger than 4096 bytes");

        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync("u1")).Method);
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
    }

    [Fact]
    public async Task An_oversized_frame_without_an_id_in_its_head_closes_the_transport_and_the_connection_stays()
    {
        await using var server = await TestServer.StartAsync(s => s.MaxFrameBytes = 4096);
        using var raw = await RawClient.ConnectAsync(server);

        // The id stands behind the 20,000 characters, beyond the 4096 the server accepts, so it
        // can't tell which call to answer.
        await raw.SendAsync($"{{\"H\":\"Event\",\"M\":\"ConnectUser\",\"A\":[\"{new string('A', 20_000)}\"],\"I\":\"5\"}}");

        using var cancel = new CancellationTokenSource(TestServer.Patience);
        var buffer = new byte[1024];
        // Reads on until the server's close message; the token ends the test if that never comes.
        while ((await raw.Socket.ReceiveAsync(buffer, cancel.Token)).MessageType != System.Net.WebSockets.WebSocketMessageType.Close)
        {
        }
        // Losing the transport does not end the connection, so its id is still listed.
        Assert.Contains(raw.ConnectionId, server.Host.ConnectionIds);
    }

    /// <summary>
    /// Most heads are cut off inside an argument, as they would be at the size limit. The id counts
    /// as text or as a number, before or after A, but only as a property of the outermost object.
    /// One inside an argument, one that is an object, or one in an array gives null, and so does
    /// input that is empty or no JSON, without an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"I\":\"12\",\"H\":\"Event\",\"M\":\"X\",\"A\":[\"AAAA", "12")]
    [InlineData("{\"H\":\"Event\",\"I\":7,\"A\":[\"AAAA", "7")]
    [InlineData("{\"H\":\"Event\",\"A\":[\"AAAA\"],\"I\":\"3\"", "3")]
    [InlineData("{\"H\":\"Event\",\"A\":[\"AAAA", null)]
    [InlineData("{\"A\":[{\"I\":\"inner\"},\"AAAA", null)]
    [InlineData("{\"I\":{\"x\":1},\"A\":[\"AAAA", null)]
    [InlineData("[\"I\",\"1\"]", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    public void The_invocation_id_is_read_from_a_frame_head_only_where_it_stands_at_the_top(string head, string? id) =>
        Assert.Equal(id, Transport.SignalRTransport.InvocationIdFromHead(Encoding.UTF8.GetBytes(head)));

    /// <summary>
    /// In turn: no JSON, not an object, no method, and a complete call addressed to another hub.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"array\"]")]
    [InlineData("{\"H\":\"Event\"}")]
    [InlineData("{\"H\":\"Other\",\"M\":\"ConnectUser\",\"A\":[\"x\"],\"I\":\"1\"}")]
    public async Task Raw_frames_that_are_no_invocation_are_dropped_and_the_socket_stays_open(string frame)
    {
        await using var server = await TestServer.StartAsync();
        using var raw = await RawClient.ConnectAsync(server);

        await raw.SendAsync(frame);
        // Two bytes that are not valid UTF-8, sent as a binary message on top of the text frame.
        await raw.Socket.SendAsync(new byte[] { 0xFF, 0xFE }, System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);

        await server.Log.WaitForAsync("Hub frame dropped from connection " + raw.ConnectionId);
        // Uses the same socket, so it succeeds only if neither frame closed it.
        Assert.Equal(HubClientMethods.OnConnectUser, await raw.LoginAsync("u1", "d"));
    }
}

public class SettingsTests
{
    [Fact]
    public async Task Missing_hub_key_refuses_to_start_with_a_clear_message()
    {
        var error = await Assert.ThrowsAsync<ServerSettingsException>(() => KestrixServerHost.StartAsync(new ServerSettings(), default, new ServerHostOptions { Clock = TimeProvider.System }));

        Assert.Contains("hub key is not set", error.Message);
        // The message has to name the environment variable to set; the double underscore is how
        // .NET configuration separates section and key there.
        Assert.Contains("Kestrix__HubKey", error.Message);
    }

    /// <summary>
    /// Each row spoils one setting and leaves the rest usable: the key of 9 characters is too
    /// short, while the 16-character one has a valid length. One matching problem is enough, so
    /// others may be listed beside it.
    /// </summary>
    [Theory]
    [InlineData("short-key", null, "0.0.0.0", 0, "16, 24 or 32 bytes")]
    [InlineData("0123456789abcdef", "bad", "127.0.0.1", 0, "API key")]
    [InlineData("0123456789abcdef", null, "localhost", 0, "not an IP address")]
    [InlineData("0123456789abcdef", null, "127.0.0.1", 70000, "outside 0 to 65535")]
    public void Unusable_settings_are_named(string hubKey, string? apiKey, string bind, int port, string expected)
    {
        var settings = new ServerSettings { HubKey = hubKey, ApiKey = apiKey, BindAddress = bind, Port = port };

        Assert.Contains(settings.Problems(), p => p.Contains(expected));
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start_and_the_first_server_goes_on()
    {
        await using var first = await TestServer.StartAsync();

        // Takes the port the first server really got, so the second start is bound to collide with
        // it.
        await Assert.ThrowsAnyAsync<IOException>(() => TestServer.StartAsync(s => s.Port = first.Host.Port));

        using var http = new HttpClient();
        // An answer here shows that the failed start took nothing down with it.
        var response = await http.GetAsync($"{first.HubUrl}/ping");
        Assert.Contains("pong", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Port_zero_binds_a_free_loopback_port_and_reports_it()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();

        Assert.NotEqual(0, a.Host.Port);
        // Both servers run at the same time, so a reported port must be the one really bound: the
        // configured 0 or a shared number would fail.
        Assert.NotEqual(a.Host.Port, b.Host.Port);
        Assert.Equal("127.0.0.1", a.Host.Address.Host);
        Assert.Equal($"http://127.0.0.1:{a.Host.Port}", a.Host.ServerAddress);
    }
}
