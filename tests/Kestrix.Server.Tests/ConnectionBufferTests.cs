using System.Buffers;
using System.Text;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Transport;

namespace Kestrix.Server.Tests;

/// <summary>What a connection keeps and writes: the UTF-8 frame straight from the buffer is the text frame of the same messages.</summary>
public class ConnectionBufferTests
{
    /// <summary>
    /// Covers an empty buffer, one partly filled, one exactly full, and two that get more than they
    /// hold. In the last case the characters are the limit: each message has at least 17, so 30
    /// have no room for two.
    /// </summary>
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        // (messages queued, count kept, chars kept)
        foreach (var (queued, capacity, chars) in new[] { (0, 4, int.MaxValue), (3, 4, int.MaxValue), (4, 4, int.MaxValue), (11, 4, int.MaxValue), (40, 25, int.MaxValue), (9, 100, 30) })
            data.Add(queued, capacity, chars);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_frame_after_any_number_holds_the_kept_messages_after_it_in_order(int queued, int capacity, int chars)
    {
        var connection = new ClientConnection("id", "token", 0, capacity, charCapacity: chars);
        // The accented letter and the emoji take more bytes in UTF-8 than characters in a string,
        // and the length changes with i, so mixing up bytes and characters would show in the
        // output.
        for (var i = 1; i <= queued; i++)
            connection.Enqueue($"{{\"n\":{i},\"t\":\"é😀{new string('x', i % 5)}\"}}");
        var output = new ArrayBufferWriter<byte>();
        // Starts before the first possible message and ends one past the last, so both ends of the
        // range are asked for as well.
        for (var after = -1L; after <= queued + 1; after++)
        {
            foreach (var init in new[] { false, true })
            {
                // The writer appends, so without this the frames of earlier rounds would be
                // compared too.
                output.Clear();
                var (count, last) = connection.WriteFrameAfter(after, output, init);
                // Neither call uses messages up: both must give the same answer here, and the same
                // buffer is asked again in each round.
                var (messages, expectedLast) = connection.TakeAfter(after);
                Assert.Equal(expectedLast, last);
                Assert.Equal(messages.Count, count);
                // With nothing to send no bytes are written at all, except for an init frame,
                // which is written even when empty.
                var expected = count == 0 && !init ? "" : ClientConnection.Frame(last, messages, init);
                Assert.Equal(expected, Encoding.UTF8.GetString(output.WrittenSpan));
            }
        }
    }

    [Fact]
    public async Task Events_sent_back_to_back_come_back_in_their_order_each_with_its_result()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await RawClient.ConnectAsync(server);
        Assert.Equal(HubClientMethods.OnConnectUser, await client.LoginAsync("order-user", "order-device"));
        await client.ReceiveAsync(); // the login's result
        // Arguments travel as the serialized record encrypted with the hub key; the answers are
        // opened with the same key.
        string Seal(object record) => Encrypt.ToEncrypt(KestrixJson.Serialize(record), server.HubKey).Text!;
        await client.SendAsync($"{{\"I\":\"1\",\"H\":\"Event\",\"M\":\"JoinRoom\",\"A\":[\"{Seal(Maps.Join(Methods.JoinOrCreateRoom, "order-lobby", "order-room", Maps.Options(userId: "order-user")))}\"]}}");
        // The joined event comes before the bare result of the same call. Its room ids are needed
        // to address the events below.
        var joinedFrame = System.Text.Json.JsonDocument.Parse(await client.ReceiveAsync()).RootElement;
        var room = KestrixJson.Deserialize<RoomInfo>(Encrypt.ToDecrypt(joinedFrame.GetProperty("M")[0].GetProperty("A")[0].GetString(), server.HubKey).Text)!;
        Assert.Equal("{\"I\":\"1\"}", await client.ReceiveAsync());

        const int count = 25;
        // All sent before any answer is read: the answers queue up on the server's side and must keep their order.
        for (var i = 0; i < count; i++)
        {
            var envelope = new BaseDataModel
            {
                Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = "ON_DICE_ROLL",
                Data = new Dictionary<string, string> { ["UserId"] = "order-user", ["N"] = i.ToString() },
            };
            // Ids run from 10 to 34, clear of the join's id 1, while N runs from 0 to 24; the two
            // lists are checked separately at the end.
            await client.SendAsync($"{{\"I\":\"{i + 10}\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"{Seal(envelope)}\"]}}");
        }
        var numbers = new List<int>();
        var results = new List<string>();
        var lastSeq = 0L;
        // Counting results is enough to stop: each result comes after its event, so with the last
        // result all events have been read.
        while (results.Count < count)
        {
            var frame = System.Text.Json.JsonDocument.Parse(await client.ReceiveAsync()).RootElement;
            if (frame.TryGetProperty("I", out var id))
            {
                results.Add(id.GetString()!);
                // A call's result follows the event it caused.
                Assert.True(numbers.Count >= results.Count, "a result came before its event");
                continue;
            }
            var seq = long.Parse(frame.GetProperty("C").GetString()!);
            // Only growth is asked for, not steps of one, since a frame may carry several
            // messages.
            Assert.True(seq > lastSeq);
            lastSeq = seq;
            foreach (var message in frame.GetProperty("M").EnumerateArray())
            {
                var echo = KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(message.GetProperty("A")[0].GetString(), server.HubKey).Text)!;
                numbers.Add(int.Parse(KestrixJson.ReadData<Dictionary<string, string>>(echo.Data)!["N"]));
            }
        }
        // Equal sequences rule out a lost, doubled or swapped event, not just a wrong count.
        Assert.Equal(Enumerable.Range(0, count), numbers);
        Assert.Equal(Enumerable.Range(10, count).Select(i => i.ToString()), results);
    }

    [Fact]
    public async Task Two_players_sending_at_once_each_read_whole_frames_with_every_event_in_each_sender_s_order()
    {
        // The two players send 50 events at once, so the room's burst is raised well above that to
        // keep its limit from refusing any.
        await using var server = await TestServer.StartAsync(s => s.RoomEventBurstPerRoom = 1000);
        string Seal(object record) => Encrypt.ToEncrypt(KestrixJson.Serialize(record), server.HubKey).Text!;
        var players = new List<RawClient>();
        RoomInfo? room = null;
        foreach (var name in new[] { "left", "right" })
        {
            var client = await RawClient.ConnectAsync(server);
            players.Add(client);
            Assert.Equal(HubClientMethods.OnConnectUser, await client.LoginAsync(name, name + "-device"));
            await client.ReceiveAsync();
            await client.SendAsync($"{{\"I\":\"1\",\"H\":\"Event\",\"M\":\"JoinRoom\",\"A\":[\"{Seal(Maps.Join(Methods.JoinOrCreateRoom, "pair-lobby", "pair-room", Maps.Options(userId: name)))}\"]}}");
            var joined = System.Text.Json.JsonDocument.Parse(await client.ReceiveAsync()).RootElement;
            // The second join overwrites the first with the same room, so either answer gives the
            // ids the senders need.
            room = KestrixJson.Deserialize<RoomInfo>(Encrypt.ToDecrypt(joined.GetProperty("M")[0].GetProperty("A")[0].GetString(), server.HubKey).Text)!;
            Assert.Equal("{\"I\":\"1\"}", await client.ReceiveAsync());
        }
        try
        {
            const int count = 25;
            var names = new[] { "left", "right" };
            // Each reads everything it is sent: its own echoes (written by its own receiver) and the other's (written by its pump).
            var readers = players.Select(async p =>
            {
                // Keyed by the sender named in the data, each list in the order of arrival.
                var seen = new Dictionary<string, List<int>> { ["left"] = [], ["right"] = [] };
                var results = 0;
                // Needs both counts: a player's own 25 results say nothing about whether the
                // other's 25 events have arrived.
                while (results < count || seen.Values.Sum(l => l.Count) < 2 * count)
                {
                    var frame = System.Text.Json.JsonDocument.Parse(await p.ReceiveAsync()).RootElement;
                    if (frame.TryGetProperty("I", out _))
                    {
                        results++;
                        continue;
                    }
                    foreach (var message in frame.GetProperty("M").EnumerateArray())
                    {
                        var echo = KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(message.GetProperty("A")[0].GetString(), server.HubKey).Text)!;
                        var data = KestrixJson.ReadData<Dictionary<string, string>>(echo.Data)!;
                        seen[data["UserId"]].Add(int.Parse(data["N"]));
                    }
                }
                return seen;
            }).ToArray();
            // Each sender runs on its own task so that the two overlap. The readers were started
            // before them and take frames off while sending goes on.
            var senders = players.Select((p, k) => Task.Run(async () =>
            {
                for (var i = 0; i < count; i++)
                {
                    // The padding goes from 0 to 240 characters, so frames of different lengths
                    // follow each other and a mixed or cut frame would not parse.
                    var envelope = new BaseDataModel
                    {
                        Type = RequestType.EVENT, RoomId = room!.RoomId, LobbyId = room.LobbyId, Method = "ON_DICE_ROLL",
                        Data = new Dictionary<string, string> { ["UserId"] = names[k], ["N"] = i.ToString(), ["Pad"] = new string('p', 40 * (i % 7)) },
                    };
                    await p.SendAsync($"{{\"I\":\"{i + 10}\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"{Seal(envelope)}\"]}}");
                }
            })).ToArray();
            await Task.WhenAll(senders);
            // Order is checked per sender only; how the two streams interleave is left open.
            foreach (var seen in await Task.WhenAll(readers))
                foreach (var name in names)
                    Assert.Equal(Enumerable.Range(0, count), seen[name]);
        }
        finally
        {
            foreach (var p in players)
                p.Dispose();
        }
    }

    /// <summary>An RPC that holds its caller's frame until the test lets it go.</summary>
    private sealed class HeldRpc : Rpc.IRpcHandler
    {
        /// <summary>
        /// Tells the test that the call is now being handled.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Release { get; } = new();
        /// <summary>
        /// Written on the server's thread and read on the test's, hence volatile.
        /// </summary>
        public volatile bool Returned;

        public IReadOnlyList<BaseDataModel> Handle(Rpc.RpcCall call)
        {
            Entered.Set();
            // Bounded, so a test that never releases it can't hold the server's thread for ever.
            Release.Wait(TestServer.Patience);
            Returned = true;
            return [new BaseDataModel { Method = call.Request.Method, Status = true }];
        }
    }

    [Fact]
    public async Task A_room_event_reaches_a_player_whose_own_call_is_still_being_handled()
    {
        var rpc = new HeldRpc();
        await using var server = await TestServer.StartAsync(rpc: rpc);
        string Seal(object record) => Encrypt.ToEncrypt(KestrixJson.Serialize(record), server.HubKey).Text!;
        var players = new List<RawClient>();
        RoomInfo? room = null;
        // Connecting is inside the try too, so a client that is already open is disposed when a
        // later step fails.
        try
        {
            foreach (var name in new[] { "busy", "other" })
            {
                var client = await RawClient.ConnectAsync(server);
                players.Add(client);
                Assert.Equal(HubClientMethods.OnConnectUser, await client.LoginAsync(name, name + "-device"));
                await client.ReceiveAsync();
                await client.SendAsync($"{{\"I\":\"1\",\"H\":\"Event\",\"M\":\"JoinRoom\",\"A\":[\"{Seal(Maps.Join(Methods.JoinOrCreateRoom, "busy-lobby", "busy-room", Maps.Options(userId: name)))}\"]}}");
                var joined = System.Text.Json.JsonDocument.Parse(await client.ReceiveAsync()).RootElement;
                room = KestrixJson.Deserialize<RoomInfo>(Encrypt.ToDecrypt(joined.GetProperty("M")[0].GetProperty("A")[0].GetString(), server.HubKey).Text)!;
                Assert.Equal("{\"I\":\"1\"}", await client.ReceiveAsync());
            }
            var (busy, other) = (players[0], players[1]);
            await busy.SendAsync($"{{\"I\":\"2\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"{Seal(new BaseDataModel { Type = RequestType.RPC, Method = "41" })}\"]}}");
            // Without this wait the other player's event could arrive before the call is held, and
            // the test would prove nothing.
            Assert.True(rpc.Entered.Wait(TestServer.Patience));
            var envelope = new BaseDataModel
            {
                Type = RequestType.EVENT, RoomId = room!.RoomId, LobbyId = room.LobbyId, Method = "ON_DICE_ROLL",
                Data = new Dictionary<string, string> { ["UserId"] = "other", ["DiceNumber"] = "3" },
            };
            await other.SendAsync($"{{\"I\":\"3\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"{Seal(envelope)}\"]}}");
            // The busy player's frame is still in the RPC: the other's event must not wait for it to end.
            var pushed = System.Text.Json.JsonDocument.Parse(await busy.ReceiveAsync()).RootElement;
            // Checked after the event was read and before the release, so the event must have been
            // pushed while the call was still held.
            Assert.False(rpc.Returned);
            var echo = KestrixJson.Deserialize<BaseDataModel>(Encrypt.ToDecrypt(pushed.GetProperty("M")[0].GetProperty("A")[0].GetString(), server.HubKey).Text)!;
            Assert.Equal("ON_DICE_ROLL", echo.Method);
            rpc.Release.Set();
            var answer = System.Text.Json.JsonDocument.Parse(await busy.ReceiveAsync()).RootElement;
            // The RPC's answer goes out as an event of its own, ahead of the bare result that ends
            // call 2.
            Assert.Equal(HubClientMethods.EventResponse, answer.GetProperty("M")[0].GetProperty("M").GetString());
            Assert.Equal("{\"I\":\"2\"}", await busy.ReceiveAsync());
        }
        finally
        {
            // Set again for the case that an assertion failed before the first time; otherwise the
            // server would sit out the whole wait. Setting it twice changes nothing.
            rpc.Release.Set();
            foreach (var p in players)
                p.Dispose();
        }
    }
}
