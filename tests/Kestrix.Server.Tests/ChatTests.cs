/*
 * Sends chat messages and emojis from logged-in clients through the hub's broadcast call and
 * checks what the players of a room receive. Clients have to join first, because Chat addresses
 * the room by the ids in the join's answer. A refused call comes back to its sender as an
 * exception, and the tests that look for it also find a flash message with the reason. Broadcasts
 * are read in turn with NextAsync, so several tests prove that nothing refused got through by
 * sending a proper message afterwards and finding that one first.
 */
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hub;
using Kestrix.Server.Rooms;

namespace Kestrix.Server.Tests;

/// <summary>Chat and emojis through the hub: who may send, as whom, how much, how often, and to which room.</summary>
public sealed class ChatTests
{
    private static async Task<TestClient> LoggedInAsync(TestServer server, string userId)
    {
        var client = await TestClient.ConnectAsync(server);
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync(userId, "device-" + userId)).Method);
        return client;
    }

    /// <summary>
    /// Clients that pass the same name meet in the same room, since the lobby is fixed here. The
    /// event is read off the queue, so it can't be in the way of later reads.
    /// </summary>
    private static async Task<RoomInfo> JoinAsync(TestClient client, string name)
    {
        await client.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinOrCreateRoom, "ONLINE_CLASSIC_2_10", name, Maps.Options(userId: client.UserId), true));
        return await client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
    }

    /// <summary>
    /// Takes any object as data, so tests can send shapes the models don't allow, such as a message
    /// without a sender or a number as emoji type. The task is returned as it is, for the caller to
    /// await or to expect a failure from.
    /// </summary>
    private static Task Chat(TestClient client, RoomInfo room, object data, string method = "ChatMessage") =>
        client.InvokeAsync(NetworkConstent.PublicBroadcast, new BroadcastDataModel { RoomId = room.RoomId, LobbyId = room.LobbyId, Method = method, Data = data });

    /// <summary>
    /// Serializes the data again so that fields can be read by name, whatever type it was read
    /// into.
    /// </summary>
    private static JsonElement DataOf(BroadcastDataModel b) => JsonSerializer.SerializeToElement(b.Data);

    /// <summary>
    /// Typed text and what the room gets, where null means refused. Line breaks, tabs and runs of
    /// spaces turn into one space each and the ends are trimmed, so text of nothing but white space
    /// has nothing left to send. Markup passes unchanged. 100 characters are the longest accepted;
    /// 101 are refused whole, not cut.
    /// </summary>
    public static TheoryData<string, string?> Cleaned => new()
    {
        { "  hello  ", "hello" },
        { "two\nlines\r\nhere", "two lines here" },
        { "tab\tand   spaces", "tab and spaces" },
        { "<color=red>markup</color>", "<color=red>markup</color>" },
        { "   ", null },
        { "\n\t", null },
        { new string('x', 100), new string('x', 100) },
        { new string('x', 101), null },
    };

    [Theory]
    [MemberData(nameof(Cleaned))]
    public async Task A_message_reaches_the_room_as_one_clean_line_of_at_most_the_limit_or_is_refused_in_words(string typed, string? relayed)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        var room = await JoinAsync(a, "one");
        await JoinAsync(b, "one");

        // Not awaited yet, because the refused cases need the exception to surface inside the
        // assertion.
        var send = Chat(a, room, new ChatModel { UserId = "a", Message = typed });
        if (relayed is null)
        {
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => send);
            Assert.Contains("Refused", refused.Message);
            // The sender is told in words, as a flash message of the room.
            var flash = await a.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
            // The flash message names the room, so the client can tell where the refusal belongs.
            Assert.Equal((LEventCode.FLASH_MESSAGE.ToMethod(), room.RoomId), (flash.Method, flash.RoomId));
            Assert.False(string.IsNullOrWhiteSpace(KestrixJson.ReadData<MsgModel>(flash.Data)!.Msg));
            Assert.DoesNotContain(HubClientMethods.OnPublicBroadcast, b.Pending);
            return;
        }
        await send;
        var chat = await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast);
        Assert.Equal(relayed, DataOf(chat).GetProperty("Message").GetString());
    }

    [Fact]
    public async Task The_sender_is_always_the_connections_user_and_a_claim_for_another_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        var room = await JoinAsync(a, "one");
        await JoinAsync(b, "one");

        // No sender given: the hub names the connection's user.
        await Chat(a, room, new { Message = "hi" });
        Assert.Equal("a", DataOf(await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast)).GetProperty("UserId").GetString());
        // An emoji names its sender in FromUserId where a chat message uses UserId, so the hub has
        // to fill in a different field for each. The emoji type has to come through unchanged.
        await Chat(a, room, new { ToUserPosition = 2, emojiType = "Kiss" }, "SendEmoji");
        var emoji = DataOf(await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast));
        Assert.Equal(("a", "Kiss"), (emoji.GetProperty("FromUserId").GetString(), emoji.GetProperty("emojiType").GetString()));

        // Both kinds are tried because each carries the claimed sender in its own field.
        foreach (var (method, forged) in new (string, object)[]
                 {
                     ("ChatMessage", new ChatModel { UserId = "b", Message = "I am b" }),
                     ("SendEmoji", new EmojiDataModel { FromUserId = "b", ToUserPosition = 0 }),
                 })
        {
            // The refusal comes from comparing the claim with the connection's user: a is a member
            // of the room and would otherwise be heard.
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => Chat(a, room, forged, method));
            Assert.Contains("speaks for another user", refused.Message);
        }
        // Neither forgery reached b: its next message answers its own chat.
        await Chat(b, room, new ChatModel { UserId = "b", Message = "really b" });
        Assert.Equal("really b", DataOf(await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast)).GetProperty("Message").GetString());
    }

    [Fact]
    public async Task Only_chat_and_emojis_of_a_member_of_that_room_are_relayed_and_only_to_that_room()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        await using var c = await LoggedInAsync(server, "c");
        var one = await JoinAsync(a, "one");
        await JoinAsync(b, "one");
        // c sits in a room of its own, so its refusal below is about the room it names, not about
        // having none.
        var two = await JoinAsync(c, "two");

        // c is not in room one; an unknown method and an emoji that does not exist are refused too.
        Assert.Contains("not playing in this room", (await Assert.ThrowsAnyAsync<Exception>(() => Chat(c, one, new ChatModel { Message = "let me in" }))).Message);
        // The full stop is trimmed so that the match holds however the exception's text goes on
        // after the sentence.
        Assert.Contains(EventHub.OnlyChatAndEmojis.TrimEnd('.'), (await Assert.ThrowsAnyAsync<Exception>(() => Chat(a, one, new ChatModel { Message = "x" }, "Anything"))).Message);
        Assert.Contains("emoji is not valid", (await Assert.ThrowsAnyAsync<Exception>(() => Chat(a, one, new { emojiType = 42 }, "SendEmoji"))).Message);

        await Chat(a, one, new ChatModel { Message = "room one" });
        await Chat(c, two, new ChatModel { Message = "room two" });
        // b's first broadcast is a's valid message, so none of the three refused calls reached it
        // before.
        Assert.Equal("room one", DataOf(await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast)).GetProperty("Message").GetString());
        // c is alone in room two and still reads this: a broadcast goes back to its sender as
        // well.
        Assert.Equal("room two", DataOf(await c.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast)).GetProperty("Message").GetString());
        Assert.DoesNotContain(HubClientMethods.OnPublicBroadcast, b.Pending);
    }

    [Fact]
    public async Task A_flood_is_refused_in_words_the_room_goes_on_and_the_allowance_comes_back_with_time()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await LoggedInAsync(server, "a");
        await using var b = await LoggedInAsync(server, "b");
        var room = await JoinAsync(a, "one");
        await JoinAsync(b, "one");
        var settings = server.Host.Settings;

        // The clock is not advanced during the loop, so nothing is given back and exactly the 10
        // messages beyond the burst are refused.
        var refused = 0;
        for (var i = 0; i < settings.ChatBurst + 10; i++)
        {
            try
            {
                await Chat(a, room, new ChatModel { Message = "spam " + i });
            }
            catch (Exception ex)
            {
                Assert.Contains(EventHub.ChatTooFast.TrimEnd('.'), ex.Message);
                refused++;
            }
        }
        Assert.Equal(10, refused);
        // The allowance is spent from the front, so b gets the messages numbered 0 to ChatBurst -
        // 1, in order and without a gap.
        for (var i = 0; i < settings.ChatBurst; i++)
            Assert.Equal("spam " + i, DataOf(await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast)).GetProperty("Message").GetString());
        var told = await a.NextAsync<BaseDataModel>(HubClientMethods.EventResponse);
        // The flash message holds the exact words, where the exception was only searched for them.
        Assert.Equal(EventHub.ChatTooFast, KestrixJson.ReadData<MsgModel>(told.Data)!.Msg);

        // The room goes on: b may talk and a's game events still pass; a may talk again once time has passed.
        await Chat(b, room, new ChatModel { Message = "calm down" });
        Assert.Equal("calm down", DataOf(await b.NextAsync<BroadcastDataModel>(HubClientMethods.OnPublicBroadcast)).GetProperty("Message").GetString());
        // Sent while a's chat allowance is used up: a game event doesn't draw on it. The echo game
        // records what reaches it, so one entry proves the event passed.
        await a.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel { Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = "8", Data = new { DiceNumber = "6" } });
        Assert.Single(((EchoRoomGame)server.Host.Hub.FindRoom(room.RoomId!)!.Game).Events);
        // One message's worth of time: at 0.5 chats per second, for example, it would be 2
        // seconds. "sorry" uses up that one message and "again", sent at the same moment, is
        // refused.
        server.Advance(1 / settings.ChatsPerSecond);
        await Chat(a, room, new ChatModel { Message = "sorry" });
        await Assert.ThrowsAnyAsync<Exception>(() => Chat(a, room, new ChatModel { Message = "again" }));
    }
}
