/*
 * Runs the server's SignalR 2.x endpoints both through the real client library, wrapped by
 * TestClient, and through bare HTTP and WebSocket requests whose answers are compared as text.
 * Tests that need a server start one of their own. The raw ones negotiate first, escape the
 * returned ConnectionToken into a shared query string, connect, and only then start, ping, send or
 * poll. Keep-alive, poll and disconnect times are driven by server.Advance instead of real
 * waiting, while work that finishes on its own is bounded by TestServer.Patience or by waiting for
 * a log line.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Microsoft.AspNet.SignalR.Client;

namespace Kestrix.Server.Tests;

public class TransportTests
{
    /// <summary>
    /// Checks for 200 before parsing, so a refused request fails on its status and not as a JSON
    /// error. The element is cloned so that callers can keep it without holding on to the document
    /// it came from.
    /// </summary>
    private static async Task<JsonElement> GetJsonAsync(HttpClient http, string url)
    {
        var response = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Decodes to [{"Name":"Event"}]. It is already percent-encoded, so it goes into query strings
    /// as it stands; escaping it again would change what the server reads.
    /// </summary>
    private const string ConnectionData = "connectionData=%5B%7B%22Name%22%3A%22Event%22%7D%5D";

    [Theory]
    [InlineData("", "//signalr")]
    [InlineData("", "/signalr")]
    [InlineData("/game", "//signalr")]
    [InlineData("/game", "/signalr")]
    public async Task Negotiate_answers_at_base_plus_double_or_single_slash_signalr(string basePath, string hubPath)
    {
        // The base path is set on the server while the hub path is appended to its address, so
        // "/game" with "//signalr" requests /game//signalr/negotiate.
        await using var server = await TestServer.StartAsync(s => s.BasePath = basePath);
        using var http = new HttpClient();
        var root = await GetJsonAsync(http, $"{server.Host.ServerAddress}{hubPath}/negotiate?clientProtocol=2.1&{ConnectionData}");

        Assert.Equal("2.1", root.GetProperty("ProtocolVersion").GetString());
        Assert.True(root.GetProperty("TryWebSockets").GetBoolean());
        Assert.Equal(120, root.GetProperty("KeepAliveTimeout").GetDouble());
        // The same 30 seconds that the lost-connection test below steps through as 29 and then 1.
        Assert.Equal(30, root.GetProperty("DisconnectTimeout").GetDouble());
        Assert.Equal(5, root.GetProperty("TransportConnectTimeout").GetDouble());
        // The answered Url has a single slash whichever form was asked for: a request to
        // /game//signalr is still told /game/signalr.
        Assert.Equal(basePath + "/signalr", root.GetProperty("Url").GetString());
        Assert.False(string.IsNullOrEmpty(root.GetProperty("ConnectionToken").GetString()));
        // The two must differ because they play different parts: later requests present the token,
        // while the host lists and logs connections by id.
        Assert.NotEqual(root.GetProperty("ConnectionToken").GetString(), root.GetProperty("ConnectionId").GetString());
        // No member of the newer protocol that would redirect the client.
        Assert.False(root.TryGetProperty("RedirectUrl", out _));
    }

    /// <summary>
    /// The version asked for is held between 1.4 and 2.1: 1.2 is raised to 1.4, 3.0 is lowered to
    /// 2.1, and 1.5 passes unchanged. A missing or unreadable version is answered with 2.1.
    /// </summary>
    [Theory]
    [InlineData("2.1", "2.1")]
    [InlineData("1.5", "1.5")]
    [InlineData("1.4", "1.4")]
    [InlineData("1.2", "1.4")]
    [InlineData("3.0", "2.1")]
    [InlineData(null, "2.1")]
    [InlineData("junk", "2.1")]
    public void Protocol_version_is_the_clients_within_what_2x_clients_accept(string? asked, string answered) =>
        Assert.Equal(answered, Transport.SignalRTransport.ResolveProtocol(asked));

    /// <summary>
    /// The encoded queries are [{"name":"other"}], plain text that is not JSON, and
    /// [{"name":"event"}]. The last differs from ConnectionData in the case of both the member and
    /// the hub name and must still be accepted.
    /// </summary>
    [Theory]
    [InlineData("connectionData=%5B%7B%22name%22%3A%22other%22%7D%5D", HttpStatusCode.BadRequest)]
    [InlineData("connectionData=not-json", HttpStatusCode.BadRequest)]
    [InlineData("connectionData=%5B%7B%22name%22%3A%22event%22%7D%5D", HttpStatusCode.OK)]
    public async Task Negotiate_accepts_only_the_Event_hub_in_any_letter_case(string query, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        var response = await http.GetAsync($"{server.HubUrl}/negotiate?clientProtocol=2.1&{query}");
        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData(Wire.WebSockets)]
    [InlineData(Wire.ServerSentEvents)]
    [InlineData(Wire.LongPolling)]
    public async Task Real_client_connects_invokes_with_sealed_text_and_receives_pushes(Wire wire)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server, wire);
        Assert.Equal(ConnectionState.Connected, client.Connection.State);

        var (method, info) = await client.LoginAsync("u1");

        Assert.Equal(HubClientMethods.OnConnectUser, method);
        // An empty name asks the hub for its default lobby, which is where a login without a lobby
        // must land.
        Assert.Equal(server.Host.Hub.LobbyId(""), info.LobbyId);
        Assert.Equal("u1", server.Host.Hub.UserOf(client.ConnectionId));
    }

    [Fact]
    public async Task The_library_default_transport_choice_settles_on_websockets()
    {
        await using var server = await TestServer.StartAsync();
        // With useDefaultUrl off, the library takes HubUrl as given instead of appending /signalr
        // to it.
        using var connection = new HubConnection(server.HubUrl, useDefaultUrl: false);
        // The proxy has to exist before Start, because the library builds connectionData from the
        // registered hubs and refuses new ones once the connection is under way.
        connection.CreateHubProxy("Event");

        await connection.Start().WaitAsync(TestServer.Patience);

        Assert.Equal("webSockets", connection.Transport.Name);
        // Stop blocks its caller, so it runs on a pool thread where the wait can be given a limit.
        await Task.Run(() => connection.Stop()).WaitAsync(TestServer.Patience);
    }

    [Theory]
    [InlineData(Wire.WebSockets)]
    [InlineData(Wire.ServerSentEvents)]
    [InlineData(Wire.LongPolling)]
    public async Task Stop_aborts_and_the_server_closes_the_transport_at_once(Wire wire)
    {
        await using var server = await TestServer.StartAsync();
        // Not declared with await using, because stopping the client is the step under test; the
        // connection is disposed by hand at the end.
        var client = await TestClient.ConnectAsync(server, wire);
        await client.LoginAsync("u1");
        // Read before the stop, so the checks below do not depend on what the client still holds
        // once it is disconnected.
        var id = client.ConnectionId;

        // The library waits up to 30 s for the transport to close after its abort request; it must not wait here.
        await client.StopAsync();

        Assert.Equal(ConnectionState.Disconnected, client.Connection.State);
        // Checked without any wait: by the time the client's stop has returned, the server must
        // already have dropped the connection and released its user.
        Assert.DoesNotContain(id, server.Host.ConnectionIds);
        Assert.Null(server.Host.Hub.ConnectionOf("u1"));
        // This wording tells a client's abort apart from a connection given up after the
        // disconnect timeout, which is logged as lost.
        await server.Log.WaitForAsync($"Connection {id} aborted by the client");
        client.Connection.Dispose();
    }

    [Theory]
    [InlineData(Wire.WebSockets)]
    [InlineData(Wire.ServerSentEvents)]
    [InlineData(Wire.LongPolling)]
    public async Task Reconnect_after_the_server_drops_the_transport_delivers_what_was_queued(Wire wire)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server, wire);
        await client.LoginAsync("u1");
        await client.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, "lobby", "r", Maps.Options(userId: "u1")));
        var room = await client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
        client.ExpectReconnect();

        // True means that there was a transport to drop. The connection itself has to survive,
        // since the id, the login and the queued message are all expected to carry over.
        Assert.True(server.Host.DropTransport(client.ConnectionId));
        // Queued while the client has no transport: it must arrive after the reconnect.
        var query = server.Host.Hub.QueryScreenAsync("u1", CancellationToken.None);

        // The query is still pending here. It completes only with the answer invoked further down,
        // so awaiting it before that would hang the test.
        await client.ReconnectedTask.WaitAsync(TestServer.Patience);
        var (_, json) = await client.NextAsync(HubClientMethods.GlobalEventResponse);
        var envelope = KestrixJson.Deserialize<BaseDataModel>(json)!;
        Assert.Equal(RequestType.GLOBAL, envelope.Type);
        Assert.Equal("200", envelope.Method);
        var asked = KestrixJson.ReadData<PlayerAppScreen>(envelope.Data)!;
        Assert.Equal(room.RoomId, asked.RoomId);

        // The same connection goes on after the reconnect, in both directions.
        asked.AppScreen = "_Game";
        // The answer returns the request's own RoomId and LobbyId with the same method "200", and
        // its Data is the received record with only AppScreen changed. That value is what the
        // pending query must yield.
        await client.InvokeAsync(NetworkConstent.OnRequestGlobleEvent, new BaseDataModel
        {
            Type = RequestType.GLOBAL, RoomId = asked.RoomId, LobbyId = asked.LobbyId, Method = "200", Data = asked,
        });
        var answer = await query.WaitAsync(TestServer.Patience);
        Assert.Equal("_Game", answer!.AppScreen);
        // The user is still bound although the client logged in only once, and the count of one
        // shows that a single reconnect was enough.
        Assert.Equal("u1", server.Host.Hub.UserOf(client.ConnectionId));
        Assert.Equal(1, client.Reconnections);
    }

    [Fact]
    public async Task A_stopping_server_takes_no_one_back_while_its_listener_is_still_up()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server, Wire.WebSockets);
        // Cuts the clients off but leaves the listener running, so the requests below get an HTTP
        // answer and not a refused socket.
        server.Host.CloseAllConnections();

        using var http = new HttpClient();
        var negotiate = await http.GetAsync($"{server.HubUrl}/negotiate?clientProtocol=2.1&{ConnectionData}");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, negotiate.StatusCode);
        Assert.Equal("The server is stopping.", await negotiate.Content.ReadAsStringAsync());
        // The client keeps trying to reconnect, as against a server that is gone, instead of being let in and cut off.
        await server.Log.WaitForAsync("A reconnect was refused: the server is stopping");
        // Still reconnecting, with no reconnect completed, is what separates this refusal from the
        // "start anew" answer, which makes the client close for good as the next test shows.
        Assert.Equal(ConnectionState.Reconnecting, client.Connection.State);
        Assert.Equal(0, client.Reconnections);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("was told to start anew", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_client_coming_back_to_a_restarted_server_is_told_to_start_anew()
    {
        // Disposed halfway through the test instead of at its end. The port is read while the
        // server is running and handed to the second one, so the client's reconnect attempts reach
        // the new server at the old address.
        var first = await TestServer.StartAsync();
        var port = first.Host.Port;
        await using var client = await TestClient.ConnectAsync(first, Wire.WebSockets);
        await first.DisposeAsync();

        await using var second = await TestServer.StartAsync(s => s.Port = port);
        // The client's reconnect attempt meets a server that never issued its token; it closes instead of
        // retrying for its whole reconnect window.
        await client.Closed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(ConnectionState.Disconnected, client.Connection.State);
        await second.Log.WaitForAsync("was told to start anew");
    }

    [Fact]
    public async Task Raw_websocket_frames_init_start_results_keepalive_and_message_ids()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        var negotiation = await GetJsonAsync(http, $"{server.HubUrl}/negotiate?clientProtocol=2.1&{ConnectionData}");
        var token = Uri.EscapeDataString(negotiation.GetProperty("ConnectionToken").GetString()!);
        // One query serves connect, start and ping, since each has to name the same transport and
        // carry the same token.
        var common = $"clientProtocol=2.1&transport=webSockets&{ConnectionData}&connectionToken={token}";

        using var socket = new ClientWebSocket();
        // Replacing http with ws would also turn https into wss. Only HubUrl goes through the
        // replacement, so the token and the rest of the query stay untouched.
        await socket.ConnectAsync(new Uri($"{server.HubUrl.Replace("http", "ws")}/connect?{common}"), CancellationToken.None);
        // The init frame must be the first thing on the socket, before /start is called: cursor 0,
        // the S mark and no messages.
        var init = await ReceiveAsync(socket);
        Assert.Equal("{\"C\":\"0\",\"S\":1,\"M\":[]}", init);
        var started = await GetJsonAsync(http, $"{server.HubUrl}/start?{common}");
        Assert.Equal("started", started.GetProperty("Response").GetString());
        var pong = await GetJsonAsync(http, $"{server.HubUrl}/ping?{common}");
        Assert.Equal("pong", pong.GetProperty("Response").GetString());

        ((Rpc.ILoginGrants)server.Host.Hub).Grant(negotiation.GetProperty("ConnectionId").GetString()!, "raw");
        // The user id has to match the one just granted to this connection id, as the login frame
        // below relies on that pair.
        var actor = KestrixJson.Serialize(new Actor { UserId = "raw", DeviceId = "d" });
        var sealedText = Protocol.Crypto.Encrypt.ToEncrypt(actor, server.HubKey).Text!;
        // The hub and method names are sent in lower case on purpose. The call must still resolve,
        // and the push comes back with the server's own spelling.
        await SendAsync(socket, JsonSerializer.Serialize(new { H = "event", M = "connectuser", A = new[] { sealedText }, I = "7" }));
        var push = JsonDocument.Parse(await ReceiveAsync(socket)).RootElement;
        Assert.Equal("1", push.GetProperty("C").GetString());
        var message = push.GetProperty("M")[0];
        Assert.Equal("Event", message.GetProperty("H").GetString());
        Assert.Equal(HubClientMethods.OnConnectUser, message.GetProperty("M").GetString());
        var opened = Protocol.Crypto.Encrypt.ToDecrypt(message.GetProperty("A")[0].GetString(), server.HubKey);
        Assert.Equal(server.Host.Hub.LobbyId(""), KestrixJson.Deserialize<LobbyInfo>(opened.Text)!.LobbyId);
        Assert.Equal("{\"I\":\"7\"}", await ReceiveAsync(socket));

        // An unknown method is answered under the call's own id with an E member, and the socket
        // stays usable for the frames that follow.
        await SendAsync(socket, JsonSerializer.Serialize(new { H = "Event", M = "NoSuchMethod", A = new[] { "x" }, I = "8" }));
        var error = JsonDocument.Parse(await ReceiveAsync(socket)).RootElement;
        Assert.Equal("8", error.GetProperty("I").GetString());
        Assert.Contains("NoSuchMethod", error.GetProperty("E").GetString());

        // Moving the clock 60 seconds makes a keep-alive due, which is written as an empty object.
        server.Advance(60);
        Assert.Equal("{}", await ReceiveAsync(socket));
        // Nothing written is not a reason for another keep-alive before the interval has passed again.
        server.Advance(30);
        // This call also acts as a probe: if the 30 seconds had produced another keep-alive, "{}"
        // would be read first and the check for id 9 would fail.
        await SendAsync(socket, JsonSerializer.Serialize(new { H = "Event", M = "NoSuchMethod", A = new[] { "x" }, I = "9" }));
        Assert.Contains("\"I\":\"9\"", await ReceiveAsync(socket));
    }

    /// <summary>
    /// Long polling is left out because this protocol sends no keep-alive frames over it.
    /// </summary>
    [Theory]
    [InlineData(Wire.WebSockets)]
    [InlineData(Wire.ServerSentEvents)]
    public async Task Keep_alives_reach_the_real_client_when_the_interval_passes(Wire wire)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server, wire);

        server.Advance(60);

        // The library does not pass keep-alives on to its user, so its trace is the place to see
        // one. Ending in "{})" picks out the empty frame from messages that carry content.
        await client.Trace.WaitForAsync(line => line.Contains("OnMessage(") && line.TrimEnd().EndsWith("{})"));
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
    }

    [Fact]
    public async Task Requests_with_an_unknown_token_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server, Wire.LongPolling);
        await client.LoginAsync("u1");
        using var http = new HttpClient();
        // Well-formed Base64 that this server never issued as a token, so the requests fail on the
        // token and not on its encoding.
        var forged = Uri.EscapeDataString(Convert.ToBase64String(new byte[32]));
        var common = $"clientProtocol=2.1&transport=longPolling&{ConnectionData}&connectionToken={forged}";

        var send = await http.PostAsync($"{server.HubUrl}/send?{common}",
            new StringContent("data=" + Uri.EscapeDataString("{\"H\":\"Event\",\"M\":\"LeaveRoom\",\"A\":[\"x\"],\"I\":\"0\"}")));
        var start = await http.GetAsync($"{server.HubUrl}/start?{common}");
        var poll = await http.PostAsync($"{server.HubUrl}/poll?{common}&messageId=0", new StringContent(""));

        // Send and start are refused by status code, while the poll is judged by its body, which
        // must carry an E member.
        Assert.Equal(HttpStatusCode.Forbidden, send.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, start.StatusCode);
        Assert.Contains("\"E\"", await poll.Content.ReadAsStringAsync());
        // The refused requests must leave the connection of the logged-in client as it was.
        Assert.Equal("u1", server.Host.Hub.UserOf(client.ConnectionId));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("text/plain")]
    [InlineData("application/json")]
    public async Task Send_reads_the_data_field_whatever_the_content_type(string? contentType)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server, Wire.LongPolling);
        using var http = new HttpClient();
        // The raw request borrows the token of a live library client, so the server takes the call
        // as coming from that connection.
        var token = Uri.EscapeDataString(client.Connection.ConnectionToken);
        ((Rpc.ILoginGrants)server.Host.Hub).Grant(client.ConnectionId, "u9");
        var frame = JsonSerializer.Serialize(new { H = "Event", M = "ConnectUser", A = new[] { client.Seal(KestrixJson.Serialize(new Actor { UserId = "u9" })) }, I = "3" });
        // ByteArrayContent sets no Content-Type of its own, which makes the null case a request
        // without that header; StringContent would have added text/plain. The frame is URL-encoded
        // because a bare + from the sealed Base64 would be read as a space in a form field.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("data=" + WebUtility.UrlEncode(frame)));
        if (contentType is not null)
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);

        var response = await http.PostAsync($"{server.HubUrl}/send?clientProtocol=2.1&transport=longPolling&{ConnectionData}&connectionToken={token}", content);

        Assert.Equal("{\"I\":\"3\"}", await response.Content.ReadAsStringAsync());
        // The call's result comes back in the POST response, while the push it causes travels over
        // the library client's own poll.
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.NextAsync(HubClientMethods.OnConnectUser)).Method);
        Assert.Equal("u9", server.Host.Hub.UserOf(client.ConnectionId));
    }

    [Fact]
    public async Task A_connection_without_transport_is_lost_after_the_disconnect_timeout_of_the_clock()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        var negotiation = await GetJsonAsync(http, $"{server.HubUrl}/negotiate?clientProtocol=2.1&{ConnectionData}");
        var id = negotiation.GetProperty("ConnectionId").GetString()!;
        var token = Uri.EscapeDataString(negotiation.GetProperty("ConnectionToken").GetString()!);
        var common = $"clientProtocol=2.1&transport=longPolling&{ConnectionData}&connectionToken={token}";
        // Over long polling, connect answers with the init frame and ends. As no poll follows, the
        // connection is left without a transport and the disconnect timeout begins to count.
        var init = await http.PostAsync($"{server.HubUrl}/connect?{common}", new StringContent(""));
        Assert.Contains("\"S\":1", await init.Content.ReadAsStringAsync());

        // After 29 of the 30 seconds the connection must still be listed; the last second removes
        // it before Advance returns, as the check after it does not wait.
        server.Advance(29);
        Assert.Contains(id, server.Host.ConnectionIds);
        server.Advance(1);
        Assert.DoesNotContain(id, server.Host.ConnectionIds);
        await server.Log.WaitForAsync($"Connection {id} lost");
    }

    [Fact]
    public async Task A_held_long_poll_answers_when_its_time_on_the_clock_is_up()
    {
        // Forty seconds is longer than the 30-second disconnect timeout, so the test also shows
        // that a held poll counts as a transport and keeps its connection alive.
        await using var server = await TestServer.StartAsync(s => s.LongPollTimeoutSeconds = 40);
        using var http = new HttpClient();
        var negotiation = await GetJsonAsync(http, $"{server.HubUrl}/negotiate?clientProtocol=2.1&{ConnectionData}");
        var token = Uri.EscapeDataString(negotiation.GetProperty("ConnectionToken").GetString()!);
        var common = $"clientProtocol=2.1&transport=longPolling&{ConnectionData}&connectionToken={token}";
        await http.PostAsync($"{server.HubUrl}/connect?{common}", new StringContent(""));

        // Not awaited, because the server holds the request open until a message arrives or its
        // time is up.
        var poll = http.PostAsync($"{server.HubUrl}/poll?{common}&messageId=0", new StringContent(""));
        // The clock may move only once the server holds the poll. Advancing earlier would use up
        // seconds that the poll never counted, and it would then stay open past the final step.
        await server.Log.WaitForAsync("polling over LongPolling");
        server.Advance(39);
        Assert.False(poll.IsCompleted);
        server.Advance(1);

        var response = await poll.WaitAsync(TestServer.Patience);
        // A poll that runs out is a normal answer with no messages, and its cursor stays at the 0
        // the client sent.
        Assert.Equal("{\"C\":\"0\",\"M\":[]}", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Collects the fragments up to the end of the message and decodes them only then, so a
    /// character split between two reads stays whole. A close frame ends the loop with no bytes and
    /// comes back as an empty string.
    /// </summary>
    private static async Task<string> ReceiveAsync(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        // One time limit covers the whole message. When it runs out the receive throws, and the
        // socket is aborted and cannot be used again.
        using var cancel = new CancellationTokenSource(TestServer.Patience);
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, cancel.Token);
            message.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(message.ToArray());
    }

    /// <summary>
    /// Sends the text as one complete message. Callers await each send, as the socket allows only
    /// one outstanding at a time.
    /// </summary>
    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
}
