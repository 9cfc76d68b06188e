/*
 * Plays whole online sessions in one process: the app, driven by clicks and typed keys, and a
 * friend, driven by hand over a raw hub connection, meet on a server the test starts. The chat and
 * emoji tests begin from FriendsTableAsync, which must go in order: app in the lobby, private
 * table created, friend joined by its code, first turn begun. From there a test acts, waits with
 * Until for what the room sends back, then compares the app's screen, the friend's received frames
 * and the server's wallet. The last test instead has the friend create the table and starts the
 * app with its code.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Server.Hub;
using Kestrix.Server.Tables;
using Kestrix.Social;
using Kestrix.Timing;

namespace Kestrix.Integration.Tests;

/// <summary>Chat and emojis at a friends' table: the app and a friend on the hub, the room's broadcasts, the ledger.</summary>
public partial class OnlineGameLoopbackTests
{
    private sealed class FriendsTable(ShellApp app, TestServer server, ManualClock clock, RawPeer peer) : IAsyncDisposable
    {
        public ShellApp App => app;
        public TestServer Server => server;
        public ManualClock Clock => clock;
        public RawPeer Peer => peer;
        /// <summary>
        /// Looked up at each use and typed as non-null, so it holds only while the game scene has a
        /// controller registered.
        /// </summary>
        public LGameController Table => App.Runtime.GetService<LGameController>()!;
        public string Friend = "";
        public long FriendAccount;
        public RoomInfo Room = new();
        /// <summary>
        /// Does nothing until FriendsTableAsync sets it; tests hand it to PlayUntil, so that the
        /// friend's part of the game is played too.
        /// </summary>
        public Func<Task> Plays = () => Task.CompletedTask;

        public LPlayerController FriendSeat => Table.GetPlayer(Friend, -1)!;

        /// <summary>
        /// Read from the server's wallet, not the app's profile, and in hundredths of the coins the
        /// app shows: 89_00 here is 89 there.
        /// </summary>
        public long MyCoins => server.Host.Domain.Wallet.Balances(server.Host.Domain.Accounts.Find(Table.GetMePlayer()!.UserId)!.Id).Coins;

        /// <summary>
        /// The data goes out as given, so a test can name a false sender or none. The returned task
        /// fails when the server refuses the broadcast, which the forged message test relies on.
        /// </summary>
        public Task FriendSays(object data, string method = "ChatMessage") => peer.Send("PublicBroadcast",
            new BroadcastDataModel { RoomId = Room.RoomId, LobbyId = Room.LobbyId, Method = method, Data = data });

        /// <summary>
        /// Searches the raw JSON text, so it matches only the compact form without a space after
        /// the colon. It counts over everything in Received, so the number is a running total and
        /// not the frames since the last call.
        /// </summary>
        public int FriendHeard(string method) => peer.Received.Count(r => r.Method == HubClientMethods.OnPublicBroadcast && r.Json!.Contains($"\"Method\":\"{method}\""));

        public async ValueTask DisposeAsync()
        {
            // Both clients go before the server, so neither sees its server vanish and begins to
            // reconnect during the teardown.
            app.Dispose();
            await peer.DisposeAsync();
            await server.DisposeAsync();
        }
    }

    /// <summary>The app creates a two-seat private table at 10, a friend joins it by code, and the game has begun.</summary>
    private static async Task<FriendsTable> FriendsTableAsync()
    {
        // The server is started on this clock and PlayUntil gets the same one, so the game's waits
        // on the server can be passed without real time going by.
        var clock = new ManualClock();
        var server = await ServerAsync(clock);
        var app = await InLobbyWithCoins(server, 100);
        app.Click(app.Lobby!.BtnPlayPrivateGame);
        var setup = app.Lobby!.PrivateGameSettingsDialog!;
        // The stakes appear some time after the dialog opens; First on the next line would throw
        // on a list that is still empty.
        await app.Until(() => setup.itemList.Any(i => i.TxtBetAmount.Text == "Entry: 10"), "the private stake list");
        app.Click(setup.itemList.First(i => i.TxtBetAmount.Text == "Entry: 10"));
        app.Click(setup.BtnCreate);
        // The scene alone is not enough: the code is read from the information dialog, so that has
        // to be shown as well.
        await app.Until(() => app.Scene == Constant.SCENE_GAME && app.Runtime.GetService<LGameController>()?.PrivateRoomInfoDialog?.IsShown == true, "the room information");
        var code = app.Runtime.GetService<LGameController>()!.PrivateRoomInfoDialog!.TxtRoomCode.Text;
        var (peer, friend, account) = await FriendAsync(server, 100);
        var t = new FriendsTable(app, server, clock, peer) { Friend = friend, FriendAccount = account };
        t.Room = await LoopbackTests.PeerJoinAsync(peer, JoinByCode(code, friend));
        // The raw peer has no game code behind it, so its GAME_INIT is sent here by hand, with the
        // room and lobby ids its join returned.
        await peer.Send("OnRequestEvent", new BaseDataModel
        {
            Type = RequestType.EVENT, RoomId = t.Room.RoomId, LobbyId = t.Room.LobbyId, Method = LEventCode.GAME_INIT.ToMethod(), Data = new Dictionary<string, string> { ["UserId"] = friend },
        });
        t.Plays = FriendPlays(server, peer, friend, t.Room);
        // Returns with both seats filled and a turn that has an owner; the tests use FriendSeat
        // and CurrentTurn straight away and would meet null before that.
        await PlayUntil(app, server, clock, () => t.Table.GetPlayers().Count == 2 && t.Table.CurrentTurn?.UserId is not null, "the first turn", others: t.Plays);
        return t;
    }

    /// <summary>
    /// Gives null when the seat shows no bubble. SingleOrDefault throws on two, so every call also
    /// checks that a new bubble has replaced the old one instead of joining it.
    /// </summary>
    private static string? BubbleAt(LGameController table, LPlayerController seat) =>
        table.GetHomePanel(seat.HomePosition)!.ChatItemList.SingleOrDefault()?.GetComponent<ChatPanelItem>()?.TxtMessage.Text;

    [Fact]
    public async Task Chat_reaches_the_room_and_nobody_else_shows_as_a_bubble_at_the_senders_home_for_four_seconds_and_a_forged_sender_is_refused()
    {
        await using var t = await FriendsTableAsync();
        var (app, table) = (t.App, t.Table);
        // A player logged in on the same server, not at this table, hears nothing of it.
        var (stranger, _, _) = await FriendAsync(t.Server, 5, "Stranger");
        // Declared after the table, so it is disposed first, while the server still runs.
        await using var _ = stranger;

        Assert.True(table.BtnChat.Node.ActiveInHierarchy);
        app.Click(table.BtnChat);
        var dialog = table.ChatDialog!;
        Assert.True(dialog.IsOpen);
        // A blank line is not sent and the dialog stays.
        app.Click(dialog.inputChat);
        app.Driver.Type("   ");
        app.Click(dialog.BtnSend);
        Assert.True(dialog.IsOpen);
        // A ready-made phrase is sent by the click itself, with no press of Send, and closes the
        // dialog.
        app.Click(dialog.chatItems.First(b => Ui.CaptionOf(b) == "Good luck!"));
        Assert.False(dialog.IsOpen);
        var me = table.GetMePlayer()!;
        await app.Until(() => BubbleAt(table, me) == "Good luck!", "the player's own bubble, back from the room");
        // What the friend got is an envelope with the chat message inside Data; the user id in
        // there must be that of the app's player.
        var heard = JsonDocument.Parse(await t.Peer.WaitFor(HubClientMethods.OnPublicBroadcast, j => j.Contains("Good luck!"))).RootElement.GetProperty("Data");
        Assert.Equal(me.UserId, heard.GetProperty("UserId").GetString());

        // Typed, with Enter; then the friend's reply shows at the friend's home area.
        app.Click(table.BtnChat);
        app.Click(dialog.inputChat);
        app.Driver.Type("see you at home");
        app.Driver.Press(Engine.Input.Key.Enter);
        await app.Until(() => BubbleAt(table, me) == "see you at home", "the typed message");
        await t.FriendSays(new ChatModel { UserId = t.Friend, Message = "not for long" });
        await app.Until(() => BubbleAt(table, t.FriendSeat) == "not for long", "the friend's bubble");
        // Bubbles are kept by seat: the friend's message leaves the player's own one standing.
        Assert.Equal("see you at home", BubbleAt(table, me));

        // The friend cannot speak as the player, nor as anybody the connection is not.
        var forged = await Assert.ThrowsAnyAsync<Exception>(() => t.FriendSays(new ChatModel { UserId = me.UserId, Message = "I give up" }));
        // The refusal comes back as the failure of the send itself. Its type is left open above,
        // so the wording is what ties it to the sender check.
        Assert.Contains("speaks for another user", forged.Message);
        // There is no event to wait for when a message must not come, so a short pause gives a
        // wrongly relayed one time to arrive.
        await app.Quiet(0.3);
        Assert.DoesNotContain(app.Logs.Lines, l => l.Contains("I give up", StringComparison.Ordinal));

        // A bubble goes after four seconds of its own; a new one replaces it at once.
        app.Advance(ChatPanelItem.ShowSeconds - 0.5);
        Assert.Equal("not for long", BubbleAt(table, t.FriendSeat));
        // Half a second before ShowSeconds the bubble was still up; 0.6 s more takes it at least
        // 0.1 s past its end.
        app.Advance(0.6);
        Assert.Null(BubbleAt(table, t.FriendSeat));
        Assert.Equal(0, stranger.Count(HubClientMethods.OnPublicBroadcast));
        // Neither the chat nor the refused frame may have stopped the game: play has to reach a
        // turn of the friend's.
        await PlayUntil(app, t.Server, t.Clock, () => table.CurrentTurn?.UserId == t.Friend, "the game going on", others: t.Plays);
    }

    [Fact]
    public async Task With_chat_off_messages_are_not_shown_and_the_button_asks_before_it_opens_the_chat()
    {
        await using var t = await FriendsTableAsync();
        var (app, table) = (t.App, t.Table);
        app.Prefs.SetChatStatus(EnableStatus.DISABLE);
        // The preference was set directly and not through the table's own question, so the table
        // is told to look at it again and dim its button.
        table.ValidateChatOption();
        app.Advance(0.2);
        Assert.Equal(0.4f, table.BtnChat.TargetGraphic!.Node.Alpha, 3);

        // No sender is named here. Unlike a false one this is accepted, and with chat on, further
        // down, such a message shows at the friend's seat.
        await t.FriendSays(new ChatModel { Message = "can you hear me?" });
        // The log line proves the message has arrived. Without this wait the missing bubble below
        // would pass even with the message still on its way.
        await app.Until(() => app.Logs.Lines.Any(l => l.Contains("chat is off", StringComparison.Ordinal)), "the message to arrive");
        Assert.Null(BubbleAt(table, t.FriendSeat));

        app.Click(table.BtnChat);
        Assert.False(table.ChatDialog!.IsOpen);
        var ask = app.Dialogs.ConfirmationDialog;
        Assert.True(ask.Node.ActiveSelf);
        Assert.Equal((LGameController.ChatSettingTitle, LGameController.ChatSettingQuestion), (ask.TxtTitle.Text, ask.TxtMessage.Text));
        app.Click(ask.BtnCancel);
        // Cancel leaves chat off, so the next click asks again. Confirm then switches it on and
        // brings the button back to full strength without a further call from the test.
        Assert.False(app.Prefs.GetChatStatus());
        app.Click(table.BtnChat);
        app.Click(ask.BtnConfirm);
        Assert.True(app.Prefs.GetChatStatus());
        Assert.Equal(1f, table.BtnChat.TargetGraphic!.Node.Alpha, 3);

        await t.FriendSays(new ChatModel { Message = "now you can" });
        await app.Until(() => BubbleAt(table, t.FriendSeat) == "now you can", "the message with chat on");
    }

    [Fact]
    public async Task A_flood_of_chat_is_refused_in_words_and_the_game_goes_on()
    {
        await using var t = await FriendsTableAsync();
        var (app, table) = (t.App, t.Table);
        var burst = t.Server.Host.Settings.ChatBurst;
        // Runs one time more than the burst allows: with a burst of 5, i goes from 0 to 5 and six
        // messages are sent. The index wraps round when there are fewer phrases than that.
        for (var i = 0; i <= burst; i++)
        {
            app.Click(table.BtnChat);
            app.Click(table.ChatDialog!.chatItems[i % table.ChatDialog.chatItems.Count]);
        }
        await app.Until(() => app.Toasts.Contains(EventHub.ChatTooFast), "the refusal");
        await app.Quiet(0.3);
        // Exactly the allowed number reached the friend, so the one too many was dropped and not
        // just delivered late, which the pause above would have shown.
        Assert.Equal(burst, t.FriendHeard("ChatMessage"));

        // The friend is not held back by the player's flood, and the game plays on.
        await t.FriendSays(new ChatModel { Message = "slow down" });
        await app.Until(() => BubbleAt(table, t.FriendSeat) == "slow down", "the friend's message");
        var turns = 0;
        // Attached after the flood, so the three turns waited for are ones played after the
        // refusal.
        table.TurnChoosing += () => turns++;
        await PlayUntil(app, t.Server, t.Clock, () => turns >= 3, "more turns", others: t.Plays);
        Assert.True(t.Server.Host.Domain.Wallet.Audit().Sound);
    }

    [Fact]
    public async Task An_emoji_sent_from_the_player_card_flies_to_the_friend_and_is_paid_exactly_through_the_ledger_and_one_beyond_the_balance_is_refused()
    {
        await using var t = await FriendsTableAsync();
        var (app, table) = (t.App, t.Table);
        var me = table.GetMePlayer()!;
        var friend = t.FriendSeat;
        var before = t.MyCoins;
        // The app came in with 100 coins and paid the entry of 10, which leaves 90, or 90_00 in
        // the wallet's units.
        Assert.Equal(90_00, before);

        app.Click(friend.BtnProfile);
        var card = table.PlayerInformationDialog!;
        Assert.True(card.IsOpen);
        Assert.Equal(friend.Name + " (" + t.Friend + ")", card.txtName.Text);
        Assert.Equal("10", card.txtCoin.Text);
        Assert.Equal("Send an emoji: Rs. 1 each", card.txtEmojiCost.Text);
        Assert.True(card.EmojiPanel.ActiveInHierarchy);
        Assert.EndsWith("%", card.txtWinRateValue.Text);

        var flights = new List<(EmojiItem Copy, LPlayerController From, LPlayerController To)>();
        // The event hands over the flying copy, not the button in the card, and it is kept so that
        // its position can be checked after the flight.
        table.EmojiFlying += (copy, from, to) => flights.Add((copy, from, to));
        app.Click(card.emojiItems.Single(e => e.type == Emoji.Kiss));
        Assert.False(card.IsOpen);
        // The flight begins when the room's broadcast comes back and not at the click, so seeing
        // it also shows that the server let the emoji through.
        await app.Until(() => flights.Count == 1, "the emoji back from the room");
        var (copy, from, to) = flights[0];
        Assert.Same(me, from);
        Assert.Same(friend, to);
        Assert.Equal(Emoji.Kiss, copy.type);
        app.Advance(LGameController.EmojiFlight + 0.05);
        // Both ends are accepted: the copy lies within one unit of the friend's emoji point, or it
        // has landed and is already destroyed.
        Assert.True(System.Numerics.Vector2.Distance(copy.Node.WorldPosition, friend.EmojiPoint.WorldPosition) < 1 || copy.Node.IsDestroyed);

        var sent = JsonDocument.Parse(await t.Peer.WaitFor(HubClientMethods.OnPublicBroadcast, j => j.Contains("SendEmoji"))).RootElement.GetProperty("Data");
        Assert.Equal((me.UserId, t.Friend, friend.Position), (sent.GetProperty("FromUserId").GetString(), sent.GetProperty("ToUserId").GetString(), sent.GetProperty("ToUserPosition").GetInt32()));
        Assert.Equal(before - 100, t.MyCoins);
        // The wallet is down to 89_00 by now, but the app's own figure changes only when its
        // profile is fetched again, hence the wait.
        await app.Until(() => app.Prefs.GetUserProfile()!.Coins == 89, "the balance asked again");

        // The player's own card offers no emoji.
        app.Click(me.BtnProfile);
        Assert.False(card.EmojiPanel.ActiveInHierarchy);
        Assert.Equal(PlayerHudDialogController.OwnSeatHint, card.txtEmojiCost.Text);
        app.Click(card.BtnClose);

        // Coins spent elsewhere: the server refuses what the client still thought it could pay, and takes nothing.
        var mine = t.Server.Host.Domain.Accounts.Find(me.UserId)!.Id;
        // Spends 89_00 - 50 = 88_50 and leaves 50, half the emoji's price of 100. The app still
        // believes it has 89 coins, so it sends the emoji and the server has to decide.
        Assert.True(t.Server.Host.Domain.Wallet.Spend(mine, "TEST", "elsewhere", t.MyCoins - 50).Ok);
        app.Click(friend.BtnProfile);
        app.Click(card.emojiItems.Single(e => e.type == Emoji.Tea));
        await app.Until(() => app.Toasts.Contains(LudoTable.EmojiTooDear), "the server's refusal");
        Assert.Equal(50, t.MyCoins);
        Assert.Equal(1, t.FriendHeard("SendEmoji"));

        // Below the price by the client's own count: nothing is sent at all.
        app.Prefs.UpdateUserProfile(null, null, null, null, null, null, "0", null, null, null, null, null, null, null, null, null, false, null);
        var refusals = t.Server.Log.Lines.Count(l => l.Contains("Refused broadcast SendEmoji", StringComparison.Ordinal));
        // Makes sure the searched wording really occurs in the log. Otherwise the equal counts at
        // the end would prove nothing.
        Assert.True(refusals > 0);
        app.Click(friend.BtnProfile);
        app.Click(card.emojiItems.Single(e => e.type == Emoji.Smile));
        // This is the client's own text, where the refusal before was LudoTable's, so the toast
        // tells which side said no.
        Assert.Equal(LGameController.EmojiTooDear, app.Toast);
        await app.Quiet(0.3);
        Assert.Equal(1, t.FriendHeard("SendEmoji"));
        Assert.Equal(refusals, t.Server.Log.Lines.Count(l => l.Contains("Refused broadcast SendEmoji", StringComparison.Ordinal)));
        Assert.Equal(50, t.MyCoins);
        Assert.True(t.Server.Host.Domain.Wallet.Audit().Sound);
    }
}

/// <summary>An app started with an invitation link's code.</summary>
public partial class OnlineGameLoopbackTests
{
    [Fact]
    public async Task An_app_started_with_an_invitation_opens_the_private_join_with_its_code_and_shows_the_table_to_confirm()
    {
        var clock = new ManualClock();
        await using var server = await ServerAsync(clock);
        var (peer, friend, _) = await FriendAsync(server, 100);
        await using var _ = peer;
        // The friend creates the table by a direct call, so a valid code exists before the app is
        // started.
        var created = await peer.CallAsync(RPC.CREATE_PVT_TABLE, new CreatePvtTblReqModel { UserId = friend, BetAmount = 10, Players = 2, Game = "Ludo", GameMode = "Classic" });
        Assert.True(created.Status, created.Message);
        var code = KestrixJson.ReadData<CreatePvtTblResModel>(created.Data)!.TblId!;

        // Declared after the server and the peer, so the app is disposed before either of them.
        using var app = await InLobbyWithCoins(server, 100, joinCode: code);
        // The lobby waits InvitationDelay before it acts on the code; this steps just past it.
        app.Advance(Kestrix.Lobby.LobbyController.InvitationDelay + 0.1);
        var ask = app.Dialogs.ConfirmationDialog;
        // The question appears once the table's details are there, so its text can be read only
        // after this wait.
        await app.Until(() => ask.Node.ActiveSelf, "the table's details");
        var setup = app.Lobby!.PrivateGameSettingsDialog!;
        Assert.True(setup.JoinPrivateTableDialog.Node.ActiveInHierarchy);
        Assert.Equal(code, setup.JoinPrivateTableDialog.RoomCode);
        Assert.Equal("Game Info", ask.TxtTitle.Text);
        Assert.Contains("Room Name: " + code, ask.TxtMessage.Text);

        // The code is taken once: the lobby coming back does not open the join again.
        app.Click(ask.BtnCancel);
        Assert.False(app.Runtime.GetService<Kestrix.Lobby.PendingInvitation>()!.HasCode);
    }
}
