/*
 * Carries game traffic between the server manager and the local table in both directions. While
 * enabled it is a runtime service with its two handlers attached to the server manager. An
 * incoming event must match the active room, have a numeric code with a row in TableEventRows and
 * a readable payload before the table's dispatcher gets it; an event that fails a step is logged
 * and dropped. Outgoing game events all pass through Raise, while chat and emojis go out as
 * broadcasts. SetActiveRoom and Table must both be set before events can reach a table.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Net;

/// <summary>
/// The online table's side of its game: it sends the local player's actions as room events, and takes the
/// server's events for the active room, reads each payload into its record and hands it to the table through
/// the table's event rows. It also carries the room's chat and emoji broadcasts.
/// </summary>
public sealed class LEventController : Component, ITableChannel
{
    /// <summary>Codes this channel sends.</summary>
    public static IReadOnlySet<LEventCode> Sent { get; } = new[]
    {
        LEventCode.GAME_INIT, LEventCode.GAME_START, LEventCode.ON_DICE_ROLL, LEventCode.ON_PAWN_CLICK, LEventCode.GAME_LEAVE_REQUEST,
        LEventCode.ON_APPLICATION_FOCUS, LEventCode.PURCHASES_EVEN_ODD, LEventCode.SET_EVEN_ODD, LEventCode.SET_PLAYER_READY_STATUS,
        LEventCode.SET_AUTO_DICE_ROLL,
    }.ToFrozenSet();

    /// <summary>Codes nobody sends to this app.</summary>
    public static IReadOnlySet<LEventCode> Unused { get; } = new[] { LEventCode.STANDUP_REQUEST, LEventCode.SET_SCORE }.ToFrozenSet();

    /// <summary>
    /// Loaded from the preferences each time the component is enabled and not reloaded in between,
    /// so a profile stored later is not picked up here by itself.
    /// </summary>
    public UserProfileModel? UserProfile;

    /// <summary>The room whose events are taken; set when the table joins or rejoins it.</summary>
    public RoomInfo ActiveRoom { get; private set; } = new();

    /// <summary>The table the events go to.</summary>
    public LGameController? Table { get; set; }

    /// <summary>
    /// Falls back to empty text, so the map built in Raise has a UserId entry even without a
    /// profile.
    /// </summary>
    private string UserId => UserProfile?.UserId ?? "";

    /// <summary>
    /// Looked up again on each use. When it is null, attaching and broadcasts are skipped silently,
    /// while Raise logs an error.
    /// </summary>
    private ServerManager? Server => GetService<ServerManager>();

    /// <summary>
    /// Attaching comes last, so the profile is loaded before the first event can arrive. The server
    /// manager must already exist, because nothing here attaches later.
    /// </summary>
    protected override void OnEnable()
    {
        Runtime.AddService(this);
        UserProfile = this.Prefs().GetUserProfile();
        Server?.AttachEvent(EventResponse);
        Server?.AttachPublicBrodcast(OnBrodcastResponse);
    }

    protected override void OnDisable()
    {
        Node.Runtime?.RemoveService(this);
        Server?.DetachEvent();
    }

    public void SetActiveRoom(RoomInfo roomInfo) => ActiveRoom = roomInfo;

    /// <summary>
    /// Passing an int to Enum.IsDefined works only while the enum's underlying type is int; another
    /// type would make it throw.
    /// </summary>
    public static string GetEventName(int code) =>
        Enum.IsDefined(typeof(LEventCode), code) ? ((LEventCode)code).ToString() : code.ToString(CultureInfo.InvariantCulture);

    // ---------- incoming ----------

    /// <summary>The server manager's consumer of game events.</summary>
    public void EventResponse(BaseDataModel response)
    {
        // The empty check comes first so that an event without a room is dropped even when the
        // active room has no id either.
        if (string.IsNullOrEmpty(response.RoomId) || response.RoomId != ActiveRoom.RoomId)
        {
            Log.Debug($"EventResponse::dropped an event of room {response.RoomId}; the table's room is {ActiveRoom.RoomId}");
            return;
        }
        // NumberStyles.None takes bare digits only: "12" gives 12, while " 12", "-12", null or a
        // number too large for int is dropped.
        if (!int.TryParse(response.Method, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Log.Warning($"EventResponse::dropped an event whose method \"{response.Method}\" is not a code");
            return;
        }
        // The data goes back to JSON text so that it can be read again as the row's type. Missing
        // data becomes the literal "null", which the record check below catches.
        var json = response.Data is null ? "null" : KestrixJson.Serialize(response.Data);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "EventResponse::[{0}]:{1}:Data::", GetEventName(number), number) + "\n" + json);
        var code = (LEventCode)number;
        // The cast accepts any number, so this lookup is what stops codes the table does not know.
        if (TableEventRows.Find(code) is not { } row)
        {
            Log.Warning($"EventResponse::{code}:{number}::this app takes no such event; ignored");
            return;
        }
        object? record = null;
        // A row without a payload type skips the read, and its handler gets a null record whatever
        // data came along.
        if (row.Payload is { } type)
        {
            try
            {
                record = JsonSerializer.Deserialize(json, type, KestrixJson.Options);
            }
            catch (JsonException e)
            {
                Log.Error($"EventResponse::{code} carries no {type.Name}: {e.Message}");
                return;
            }
            // The JSON text "null" deserializes to null without an exception, so it needs its own
            // check.
            if (record is null)
            {
                Log.Error($"EventResponse::{code} carries no {type.Name}");
                return;
            }
        }
        if (Table is not { } table)
        {
            Log.Warning($"EventResponse::{code} arrived with no table to take it");
            return;
        }
        table.Dispatch.Handle(code, record);
    }

    /// <summary>The server manager's consumer of room broadcasts.</summary>
    public void OnBrodcastResponse(BroadcastDataModel response)
    {
        if (response.Data is null || string.IsNullOrEmpty(response.Method))
        {
            Log.Error("Something went wrong please check Brodcast response data");
            return;
        }
        var json = KestrixJson.Serialize(response.Data);
        // The names are case-sensitive and match those sent by SendMessage and SendEmoji. Any
        // other method is ignored without a log line.
        switch (response.Method)
        {
            case "ChatMessage":
                Table?.ShowChatMessage(json);
                break;
            case "SendEmoji":
                Table?.SendEmoji(json);
                break;
        }
    }

    // ---------- outgoing ----------

    public void InitGame() => Raise(LEventCode.GAME_INIT, []);

    public void GameStart() => Raise(LEventCode.GAME_START, []);

    public void OnDiceRoll(int DiceNumber) => Raise(LEventCode.ON_DICE_ROLL, new() { ["DiceNumber"] = Text(DiceNumber) });

    public void OnPawnClick(int pawnId, int DiceNumber) =>
        Raise(LEventCode.ON_PAWN_CLICK, new() { ["Index"] = Text(pawnId), ["DiceNumber"] = Text(DiceNumber) });

    public void GameLeaveRequest() => Raise(LEventCode.GAME_LEAVE_REQUEST, []);

    public void PurchasesEvenOdd(int EOCost) => Raise(LEventCode.PURCHASES_EVEN_ODD, new() { ["EOCost"] = Text(EOCost) });

    public void SetEvenOdd(NumberChoice numberChoice) => Raise(LEventCode.SET_EVEN_ODD, new() { ["NumberType"] = numberChoice.ToString() });

    public void SetAutoDiceRoll(bool value) => Raise(LEventCode.SET_AUTO_DICE_ROLL, new() { ["IsDiceAuto"] = value ? "True" : "False" });

    public void OnClickReadyButton(bool IsReady) => Raise(LEventCode.SET_PLAYER_READY_STATUS, new() { ["IsReady"] = IsReady ? "True" : "False" });

    /// <summary>Asks the server to send the table again after the app was away; the loader waits for the answer.</summary>
    public void OnApplicationForground()
    {
        GetService<ApplicationDialogManager>()?.ShowLoader("");
        // The local time goes only into the debug line as Raise's prefix, not into the payload.
        Raise(LEventCode.ON_APPLICATION_FOCUS, [], DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "::");
    }

    /// <summary>Sends one event of the table's room; every payload names the local player.</summary>
    public void RaiseEvent(LEventCode eventCode, Dictionary<string, string> data) => Raise(eventCode, data);

    public void SendMessage(ChatModel chat) => PublicBrodcast("ChatMessage", chat);

    public void SendEmoji(EmojiDataModel emoji) => PublicBrodcast("SendEmoji", emoji);

    public void PublicBrodcast(string Method, object data) => Server?.PublicBrodcast(Method, data);

    private void Raise(LEventCode code, Dictionary<string, string> data, string prefix = "")
    {
        // A new map leaves the caller's dictionary unchanged. For user "u1", OnDiceRoll(4) sends
        // UserId "u1" and DiceNumber "4". UserId goes in first, so a UserId key in the data would
        // replace it.
        var map = new Dictionary<string, string> { ["UserId"] = UserId };
        foreach (var (key, value) in data) map[key] = value;
        Log.Debug(prefix + string.Format(CultureInfo.InvariantCulture, "RaiseEvent::[{0}]:{1}:data::", code, (int)code) + "\n" + KestrixJson.Serialize(map));
        if (Server is not { } server)
        {
            Log.Error($"RaiseEvent::{code}::no server manager to send it");
            return;
        }
        server.RaiseEvent(code.ToMethod(), map, 0, RequestType.EVENT);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---------- the table's commands ----------

    void ITableChannel.InitGame() => InitGame();

    /// <summary>
    /// The table's userId is not used: Raise names the local player, so this command can only
    /// report that player's roll.
    /// </summary>
    void ITableChannel.OnDiceRoll(string userId, int diceNumber) => OnDiceRoll(diceNumber);

    void ITableChannel.OnPawnClick(string userId, int pawnId, int diceNumber) => OnPawnClick(pawnId, diceNumber);

    // The server times the moves of its tables.
    void ITableChannel.OnMoveDone(string userId)
    {
    }

    void ITableChannel.GameLeaveRequest() => GameLeaveRequest();
}
