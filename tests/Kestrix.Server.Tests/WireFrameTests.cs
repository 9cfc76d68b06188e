/*
 * Pins the frames the server writes to a recorded list, checks that a sealed argument is read the
 * same when its JSON is escaped, and tests the rule that decides whether an event payload speaks
 * for another user. The recorded test makes its calls one after another over a RawClient and reads
 * exactly as many frames as each should give, so a missing or extra frame shifts all that follow.
 * Shown then opens the sealed arguments and swaps the run's ids for placeholders before the
 * comparison. ClaimTests needs no server and calls EventHub directly.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Server.Tests;

/// <summary>
/// A recorded exchange on a bare WebSocket: every frame the server writes must stay byte for byte what the 2.x
/// clients and the other peers read. Sealed arguments are shown opened (the seal is a function of the key and the
/// text) and the ids a run makes up are shown as placeholders; everything else is compared as written.
/// </summary>
public partial class WireFrameTests
{
    private static readonly string[] Recorded =
    [
        """{"C":"0","S":1,"M":[]}""",
        """{"C":"1","M":[{"H":"Event","M":"OnConnectUser","A":[<sealed {"Msg":"User connected","LobbyId":"<default-lobby>"}>]}]}""",
        """{"I":"0"}""",
        """{"C":"2","M":[{"H":"Event","M":"OnRoomJoined","A":[<sealed {"Msg":"Room joined","LobbyId":"<lobby>","RoomId":"<room>"}>]}]}""",
        """{"I":"1"}""",
        """{"C":"3","M":[{"H":"Event","M":"EventResponse","A":[<sealed {"Type":"EVENT","RoomId":"<room>","LobbyId":"<lobby>","Method":"ON_DICE_ROLL","Message":null,"Data":{"UserId":"wire-user","DiceNumber":"6"},"Status":true,"ActionCode":0}>]}]}""",
        """{"I":"2"}""",
        """{"C":"4","M":[{"H":"Event","M":"EventResponse","A":[<sealed {"Type":"EVENT","RoomId":"<room>","LobbyId":"<lobby>","Method":"ON_DICE_ROLL","Message":null,"Data":{"Text":"é <b>&'\"\\ \u2028 \uD83D\uDE00"},"Status":true,"ActionCode":0}>]}]}""",
        """{"I":"3"}""",
        """{"I":"4","E":"\u0027NoSuchMethod\u0027 method could not be resolved."}""",
        """{"I":"5","E":"\u0027Bad\u0027\u003Chub\u003E\u0027 Hub could not be resolved."}""",
        """{"I":"6","E":"The payload could not be opened."}""",
        """{"I":"7","E":"OnRequestEvent takes exactly one sealed text."}""",
        """{"I":"8","E":"The OnRequestEvent payload is not valid JSON for BaseDataModel."}""",
        // The malformed frame without an id gets no answer: the next frame is the answer to the call after it.
        """{"I":"10","E":"Refused: no such room."}""",
        """{"I":"11","E":"not a hub invocation (it needs I, H, M and A)"}""",
    ];

    [Fact]
    public async Task A_recorded_exchange_produces_the_same_frames()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await RawClient.ConnectAsync(server);
        // The init frame is entered by hand, as the reads below begin with the answer to the first
        // call. It keeps the indexes in step with Recorded.
        var frames = new List<string> { "{\"C\":\"0\",\"S\":1,\"M\":[]}" };
        string Seal(object record) => Encrypt.ToEncrypt(KestrixJson.Serialize(record), server.HubKey).Text!;
        // Builds the frame as text so that its member order is fixed. The arguments are escaped by
        // the serializer, but id and method are inserted as they are and must be free of quotes
        // and backslashes. The hub is fixed to Event.
        async Task Call(string id, string method, params string[] arguments)
        {
            var args = string.Join(",", arguments.Select(a => System.Text.Json.JsonSerializer.Serialize(a)));
            await client.SendAsync($"{{\"I\":\"{id}\",\"H\":\"Event\",\"M\":\"{method}\",\"A\":[{args}]}}");
        }
        // The count has to match what the call produces: one too few leaves a frame to be taken
        // for the next answer, one too many waits for a frame that does not come.
        async Task Read(int count)
        {
            for (var i = 0; i < count; i++)
                frames.Add(await client.ReceiveAsync());
        }

        ((Rpc.ILoginGrants)server.Host.Hub).Grant(client.ConnectionId, "wire-user");
        await Call("0", NetworkConstent.ConnectUser, Seal(new Actor { UserId = "wire-user", DeviceId = "wire-device", UserToken = "wire-token" }));
        await Read(2);
        await Call("1", NetworkConstent.JoinRoom, Seal(Maps.Join(Methods.JoinOrCreateRoom, "wire-lobby", "wire-room",
            new RoomOptions { MaxPlayers = 2, PlayerTtl = 60, EmptyRoomTtl = 60 })));
        await Read(2);
        // Index 3 is the push of the join, after init, the login push and the login result. Its
        // ids go into the events below and are what Shown later replaces.
        var joined = KestrixJson.Deserialize<RoomInfo>(Open(server, frames[3]))!;
        BaseDataModel Event(object data) => new()
        {
            Type = RequestType.EVENT, RoomId = joined.RoomId, LobbyId = joined.LobbyId, Method = "ON_DICE_ROLL", Data = data,
        };
        await Call("2", NetworkConstent.OnRequestEvent, Seal(Event(new Dictionary<string, string> { ["UserId"] = "wire-user", ["DiceNumber"] = "6" })));
        await Read(2);
        // Mixes characters that the sealed JSON leaves alone (é, <, &, the apostrophe) with ones
        // it escapes (the quote, the backslash, U+2028, and the emoji as a surrogate pair).
        await Call("3", NetworkConstent.OnRequestEvent, Seal(Event(new Dictionary<string, string> { ["Text"] = "é <b>&'\"\\ \u2028 😀" })));
        await Read(2);
        // The argument is not sealed, yet the recorded error is about the method, so the name is
        // resolved before any argument is opened.
        await Call("4", "NoSuchMethod", "x");
        await Read(1);
        // Written out because Call fixes the hub name. The apostrophe and angle brackets show how
        // the error text is escaped when it repeats what the client sent.
        await client.SendAsync("{\"I\":\"5\",\"H\":\"Bad'<hub>\",\"M\":\"OnRequestEvent\",\"A\":[\"x\"]}");
        await Read(1);
        // Sealed with a key other than the server's, so opening it must fail.
        await Call("6", NetworkConstent.OnRequestEvent, Encrypt.ToEncrypt("{}", TestServer.NewKey()).Text!);
        await Read(1);
        await Call("7", NetworkConstent.OnRequestEvent, "a", "b");
        await Read(1);
        // This one opens correctly, but its text is an array where an object is needed, which
        // gives the JSON error and not the sealing error.
        await Call("8", NetworkConstent.OnRequestEvent, Encrypt.ToEncrypt("[1,2]", server.HubKey).Text!);
        await Read(1);
        // Cut off after the hub name, so it does not parse and its "9" cannot be used for an
        // answer. No Read follows for that reason.
        await client.SendAsync("{\"I\":\"9\",\"H\":\"Event\",");
        await Call("10", NetworkConstent.OnRequestEvent, Seal(new BaseDataModel { Type = RequestType.EVENT, RoomId = "none", Method = "ON_DICE_ROLL" }));
        await Read(1);
        // Complete JSON that lacks only A. Its id can be read, so unlike the cut-off frame it is
        // answered.
        await client.SendAsync("{\"I\":\"11\",\"H\":\"Event\",\"M\":\"OnRequestEvent\"}");
        await Read(1);

        var shown = frames.Select(f => Shown(server, f, joined)).ToArray();
        Assert.Equal(Recorded, shown);
    }

    [Fact]
    public async Task A_sealed_argument_written_with_JSON_escapes_is_read_as_the_same_text()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await RawClient.ConnectAsync(server);
        ((Rpc.ILoginGrants)server.Host.Hub).Grant(client.ConnectionId, "escape-user");
        // Keys and texts until the seal holds both characters a JSON writer may escape.
        var actor = new Actor { UserId = "escape-user", DeviceId = "escape-device", UserToken = "t" };
        var sealedText = Encrypt.ToEncrypt(KestrixJson.Serialize(actor), server.HubKey).Text!;
        // The seal depends only on key and text, so a new token (t, then t0, t1 and so on) is
        // needed to get different Base64. Without both characters the replacements below would
        // leave one kind of escape untested.
        for (var i = 0; !(sealedText.Contains('/') && sealedText.Contains('+')); i++)
        {
            actor.UserToken = "t" + i;
            sealedText = Encrypt.ToEncrypt(KestrixJson.Serialize(actor), server.HubKey).Text!;
        }
        var escaped = sealedText.Replace("/", "\\/").Replace("+", "\\u002B");
        // Inserted as raw text, because serializing the argument would escape its backslashes once
        // more.
        await client.SendAsync($"{{\"I\":\"0\",\"H\":\"Event\",\"M\":\"ConnectUser\",\"A\":[\"{escaped}\"]}}");
        var push = await client.ReceiveAsync();
        Assert.Contains($"\"M\":\"{HubClientMethods.OnConnectUser}\"", push);
        Assert.Equal("{\"I\":\"0\"}", await client.ReceiveAsync());
    }

    /// <summary>The frame with its sealed argument opened and this run's ids replaced.</summary>
    private static string Shown(TestServer server, string frame, RoomInfo room) =>
        SealedArgument().Replace(frame, m =>
        {
            var opened = Encrypt.ToDecrypt(m.Groups[1].Value, server.HubKey);
            Assert.True(opened.Ok, opened.Error);
            // The seal is fixed by the text: the same text sealed here must give the same argument.
            Assert.Equal(m.Groups[1].Value, Encrypt.ToEncrypt(opened.Text, server.HubKey).Text);
            // The room's own lobby is replaced before the default one, so it would show as <lobby>
            // even if the two ids were equal. The check for an empty LobbyId is needed because
            // string.Replace throws on an empty or null search text.
            var text = opened.Text.Replace(room.RoomId!, "<room>", StringComparison.Ordinal);
            if (!string.IsNullOrEmpty(room.LobbyId))
                text = text.Replace(room.LobbyId, "<lobby>", StringComparison.Ordinal);
            text = text.Replace(server.Host.Hub.LobbyId("")!, "<default-lobby>", StringComparison.Ordinal);
            return "\"A\":[<sealed " + text + ">]";
        });

    /// <summary>
    /// Meant for a push frame with one sealed argument, such as the join's; it does not check that
    /// the pattern matched or that the text opened.
    /// </summary>
    private static string Open(TestServer server, string frame) =>
        Encrypt.ToDecrypt(SealedArgument().Match(frame).Groups[1].Value, server.HubKey).Text!;

    /// <summary>
    /// Matches an A array holding exactly one string of Base64 characters, with that string as
    /// group 1. Result and error frames have no A member, so Shown leaves them unchanged.
    /// </summary>
    [GeneratedRegex("\"A\":\\[\"([A-Za-z0-9+/=]*)\"\\]")]
    private static partial Regex SealedArgument();
}

/// <summary>Who a room event's payload speaks for, read in place from an object and through its text otherwise.</summary>
public class ClaimTests
{
    /// <summary>
    /// UserId and FromUserId count at the top level only, in any letter case and also when the name
    /// is escaped. Null and blank values claim nobody, a value is trimmed before comparing, and
    /// true, an object or an array counts as someone else. With a repeated member one foreign value
    /// is enough, and a string that itself holds JSON is looked into.
    /// </summary>
    [Theory]
    [InlineData("""{"UserId":"u1","DiceNumber":"6"}""", false)]
    [InlineData("""{"DiceNumber":"6","userid":"u2"}""", true)]
    [InlineData("""{"FromUserId":" u1 "}""", false)]
    [InlineData("""{"fromUSERid":"u2","UserId":"u1"}""", true)]
    [InlineData("""{"UserId":null}""", false)]
    [InlineData("""{"UserId":"  "}""", false)]
    [InlineData("""{"UserId":12}""", false)]
    [InlineData("""{"UserId":13}""", true)]
    [InlineData("""{"UserId":true}""", true)]
    [InlineData("""{"UserId":{"Id":"u1"}}""", true)]
    [InlineData("""{"UserId":["u1"]}""", true)]
    [InlineData("""{"User\u0049d":"u2"}""", true)]
    [InlineData("""{"Other":{"UserId":"u2"},"List":[{"UserId":"u2"}]}""", false)]
    [InlineData("""{"UserId":"u1","UserId":"u2"}""", true)]
    [InlineData("""  "{\"UserId\":\"u2\"}"  """, true)]
    [InlineData("""  "{\"UserId\":\"u1\"}"  """, false)]
    [InlineData("""[{"UserId":"u2"}]""", false)]
    [InlineData("""{}""", false)]
    public void A_payload_speaks_for_another_user_by_its_top_level_user_members(string json, bool speaks)
    {
        // The two numeric cases run as user "12", so the number 12 is read as that user's own id
        // and 13 as another's. The remaining cases run as "u1".
        var userId = json.Contains("12") || json.Contains("13") ? "12" : "u1";
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var data = document.RootElement.Clone();
        Assert.Equal(speaks, Hub.EventHub.SpeaksForOther(data, userId));
        // The list of claims says the same.
        Assert.Equal(speaks, Hub.EventHub.Claims(data).Any(c => c.Trim().Length > 0 && c.Trim() != userId));
    }
}
