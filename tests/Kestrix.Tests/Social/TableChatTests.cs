/*
 * Checks chat bubbles and flying emojis at a table, and that open dialogs keep key presses from
 * the dice. The chat and emoji tests pass serialized broadcasts straight to the table controller
 * and read the bubble lists or the flying copies, with time moved by hand. The key tests start a
 * game against the computer instead, because they need a seat whose dice can be pressed.
 */
using Kestrix.App;
using Kestrix.Engine.Resources;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Social;
using Kestrix.Tests.Game;

namespace Kestrix.Tests.Social;

/// <summary>The table's bubbles and flying emojis as the broadcasts reach it, on the manual clock.</summary>
public sealed class TableChatTests
{
    /// <summary>
    /// Two seats, at positions 0 and 2, in a local game. The table is ready once both players are
    /// seated, which must happen within the limit of 10.
    /// </summary>
    private static GameFixture Table()
    {
        var f = new GameFixture(GameFixture.Offline(GameType.LOCAL, 2), GameFixture.Seats([0, 2], 0, 2));
        Assert.True(f.RunUntil(() => f.Table.GetPlayers().Count == 2, 10));
        return f;
    }

    private const string Other = GameFixture.Me + "3";

    private static string Chat(string user, string message) => KestrixJson.Serialize(new ChatModel { UserId = user, Message = message });

    /// <summary>
    /// Finds the seat by user id, with -1 for the position, and reads the bubble at that seat's
    /// home. Null means no bubble; two at once would make SingleOrDefault throw, so a message that
    /// failed to replace the other is noticed.
    /// </summary>
    private static string? Bubble(LGameController table, string user)
    {
        var seat = table.GetPlayer(user, -1)!;
        return table.GetHomePanel(seat.HomePosition)!.ChatItemList.SingleOrDefault()?.GetComponent<ChatPanelItem>()?.TxtMessage.Text;
    }

    /// <summary>
    /// The first message would end at 4 s. The second arrives at 3 s, is still there at 6.9 s and
    /// gone at 7.1 s, so it has its own full four seconds. Its tags are shown as plain text because
    /// rich text is off.
    /// </summary>
    [Fact]
    public void A_second_message_replaces_the_first_at_once_and_stays_its_own_four_seconds_of_real_time()
    {
        var f = Table();
        f.Table.ShowChatMessage(Chat(Other, "first"));
        f.Advance(3);
        f.Table.ShowChatMessage(Chat(Other, "second <b>bold</b>"));
        f.Advance(0.1);
        Assert.Equal("second <b>bold</b>", Bubble(f.Table, Other));
        var bubble = f.Table.GetHomePanel(f.Table.GetPlayer(Other, -1)!.HomePosition)!.ChatItemList.Single();
        Assert.False(bubble.GetComponent<ChatPanelItem>()!.TxtMessage.RichText);
        Assert.True(bubble.ActiveInHierarchy);
        Assert.Null(Bubble(f.Table, GameFixture.Me));
        // The game clock stopping does not keep a bubble.
        f.Runtime.Time.TimeScale = 0;
        f.Advance(3.8);
        Assert.Equal("second <b>bold</b>", Bubble(f.Table, Other));
        f.Advance(0.2);
        Assert.Null(Bubble(f.Table, Other));
    }

    /// <summary>
    /// Covers an unknown user, no user at all and an empty text. Malformed JSON is sent as well and
    /// must be ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("nobody", "hi")]
    [InlineData(null, "hi")]
    [InlineData(Other, "")]
    public void A_message_of_nobody_seated_or_without_text_changes_nothing(string? user, string message)
    {
        var f = Table();
        f.Table.ShowChatMessage(KestrixJson.Serialize(new ChatModel { UserId = user, Message = message }));
        f.Table.ShowChatMessage("{not json");
        f.Advance(0.1);
        Assert.All(f.Table.homePanels, h => Assert.Empty(h.ChatItemList));
    }

    [Fact]
    public void With_chat_off_no_bubble_is_shown()
    {
        var f = Table();
        f.Prefs.SetChatStatus(EnableStatus.DISABLE);
        f.Table.ShowChatMessage(Chat(Other, "hello?"));
        f.Advance(0.1);
        Assert.Null(Bubble(f.Table, Other));
    }

    [Fact]
    public void An_emoji_of_ten_frames_flies_for_three_tenths_then_plays_for_sixty_five_hundredths_and_goes()
    {
        var f = Table();
        var frames = Enumerable.Range(0, 10).Select(i => new Sprite($"Emoji/kiss_emoji/{i}", 0, 0, 0, 8, 8)).ToList();
        // The frames must be in the resources before the emoji is sent, since the copy starts with
        // the first of them.
        f.Runtime.Resources.AddSheet("Emoji/kiss_emoji", frames);
        var flights = new List<EmojiItem>();
        f.Table.EmojiFlying += (copy, _, _) => flights.Add(copy);
        var to = f.Table.GetPlayer(Other, -1)!;
        var sent = f.Runtime.Time.GameTime;
        f.Table.SendEmoji(KestrixJson.Serialize(new EmojiDataModel { FromUserId = GameFixture.Me, ToUserId = Other, ToUserPosition = to.Position, emojiType = Emoji.Kiss }));
        var copy = Assert.Single(flights);
        Assert.Same(frames[0], copy.ImgIcon.Sprite);
        f.Advance(0.31);
        Assert.True(System.Numerics.Vector2.Distance(copy.Node.WorldPosition, to.EmojiPoint.WorldPosition) < 0.5f);
        Assert.True(copy.IsPlaying);
        // Steps of 5 ms keep the measured end within the 0.02 s allowed around 0.3 + 0.65.
        f.RunUntil(() => copy.Node.IsDestroyed, 2, 0.005);
        Assert.True(copy.Node.IsDestroyed);
        Assert.InRange(f.Runtime.Time.GameTime - sent, 0.3 + 0.65 - 0.02, 0.3 + 0.65 + 0.02);
        // Nothing stays behind: a sender or receiver not seated shows nothing at all.
        f.Table.SendEmoji(KestrixJson.Serialize(new EmojiDataModel { FromUserId = "nobody", ToUserPosition = to.Position }));
        f.Table.SendEmoji(KestrixJson.Serialize(new EmojiDataModel { FromUserId = GameFixture.Me, ToUserPosition = 3 }));
        Assert.Single(flights);
        Assert.Empty(f.Table.EmojiParent!.Children);
    }
}

/// <summary>The chat dialog and the player card take the keys while they lie over the table.</summary>
public sealed class TableChatKeyTests
{
    /// <summary>
    /// The same steps for both dialogs: Space and 1 do nothing to the dice, and Escape closes the
    /// dialog without opening the menu behind it. The last Space does roll, which proves the dialog
    /// was what held the keys back.
    /// </summary>
    [Theory]
    [InlineData("chat")]
    [InlineData("card")]
    public void Keys_under_the_chat_or_the_player_card_never_reach_the_dice_and_the_back_key_closes_them(string which)
    {
        var f = new GameFixture(GameFixture.Offline(GameType.COMPUTER, 2), GameFixture.Seats([0, 2], 0), seed: 5);
        f.StartPlay();
        var me = f.Table.GetPlayer(GameFixture.Me, -1)!;
        Assert.True(me.Dice.IsPressable);
        var other = f.Table.GetPlayers().Single(s => s != me);
        Func<bool> open;
        if (which == "chat")
        {
            f.Table.ChatDialog!.InitDialog(_ => { });
            open = () => f.Table.ChatDialog.IsOpen;
        }
        else
        {
            f.Table.PlayerInformationDialog!.InitDialog(other, (_, _) => { });
            open = () => f.Table.PlayerInformationDialog.IsOpen;
        }
        f.Driver.Press(Kestrix.Engine.Input.Key.Space);
        f.Driver.Press(Kestrix.Engine.Input.Key.D1);
        Assert.False(me.Dice.IsRolling);
        Assert.True(open());
        f.Driver.Press(Kestrix.Engine.Input.Key.Escape);
        Assert.False(open());
        Assert.False(f.Table.MenuDialog.IsOpen);
        f.Driver.Press(Kestrix.Engine.Input.Key.Space);
        Assert.True(me.Dice.IsRolling);
    }
}
