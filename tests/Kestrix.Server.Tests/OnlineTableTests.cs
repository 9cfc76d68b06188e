/*
 * Runs whole games on an in-process test server and checks what clients receive, what the table
 * state holds and what the wallet ends up with. Each test here starts its own server with tables
 * enabled; most then register players, seat them with SeatAsync and call server.Advance, because
 * timed table actions wait for the server clock to be moved. PlayAsync is the game loop: it reads
 * the table's state directly to choose the next command, sends that command through the real
 * client, and otherwise advances the clock. It can return before the last events reach the
 * clients, so tests follow it with UntilAsync before they look at the result.
 */
using System.Net;
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;
using Kestrix.Server.Domain.Tables;
using Kestrix.Server.Domain.Wallet;
using Kestrix.Server.Hosting;
using Kestrix.Server.Tables;

namespace Kestrix.Server.Tests;

/// <summary>
/// The server's online tables over loopback with the real client library: players with accounts and coins,
/// computer players, stakes, turns driven by the server clock, the result, the money and the dice record.
/// </summary>
public partial class OnlineTableTests
{
    /// <summary>
    /// Wallet amounts are whole hundredths of a coin, while table messages use coins: a stake shown
    /// as 10.0 takes 10_00 from the balance, so this start balance is 100 coins.
    /// </summary>
    private const long Coins = 100_00;

    /// <summary>A player with an account, coins in the deposit pocket and a logged-in hub connection.</summary>
    private sealed record Player(TestClient Client, string UserId, long AccountId) : IAsyncDisposable
    {
        /// <summary>
        /// Closes the connection and nothing else; the account and its balance stay on the server.
        /// </summary>
        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    /// <summary>
    /// Registers the account straight in the server's domain, then logs in over the hub with the
    /// same device name. A test that reconnects later must pass that device name again.
    /// </summary>
    private static async Task<Player> PlayerAsync(TestServer server, string name, long coins = Coins, string device = "device-1")
    {
        var domain = server.Host.Domain;
        var account = domain.Accounts.Register(new RegisterReqModel { LoginId = "google-" + name, UName = name }, device).Value.Account;
        // With zero coins the credit is skipped, which leaves an account with an empty wallet for
        // the free table.
        if (coins > 0)
            Assert.True(domain.Wallet.Credit(account.Id, Pocket.Deposit, coins, "test").Ok);
        var client = await TestClient.ConnectAsync(server);
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync(account.UserId, device)).Method);
        return new Player(client, account.UserId, account.Id);
    }

    /// <summary>
    /// The table data claims a BetAmount of 99999 on purpose. The server must take the stake from
    /// its own offer for the lobby, and the four-seat test checks that 10.0 comes back.
    /// </summary>
    private static Dictionary<string, string?> JoinMap(Methods method, string lobby, string? room, int players, string userId, string plugin = "LudoPlugin") =>
        Maps.Join(method, lobby, room, Maps.Options(players, playerTtl: 120, emptyRoomTtl: 360, userId: userId,
            table: new TableInfoModel { MaxPlayer = players, LobbyName = lobby, pinColor = PinColor.green, IsSearchingEnable = true, BetAmount = 99999 }),
            plugin: plugin);

    /// <summary>The first player creates the room, the others join it at random, and each says it is ready.</summary>
    private static Task<RoomInfo> SeatAsync(string lobby, int players, params Player[] seated) => SeatAsync(lobby, players, "LudoPlugin", seated);

    /// <summary>
    /// Seats the players one after another; the order matters, since the first one's room must
    /// exist before the others can be matched to it. At least one player is needed, as the room
    /// comes from the first join. With fewer players than seats the table stays partly empty until
    /// its wait runs out.
    /// </summary>
    private static async Task<RoomInfo> SeatAsync(string lobby, int players, string plugin, params Player[] seated)
    {
        RoomInfo? room = null;
        foreach (var p in seated)
        {
            await p.Client.InvokeAsync(NetworkConstent.JoinRoom, room is null
                ? JoinMap(Methods.JoinOrCreateRoom, lobby, Guid.NewGuid().ToString(), players, p.UserId, plugin)
                : JoinMap(Methods.JoinRandomRoom, lobby, null, players, p.UserId, plugin));
            // Waiting for the join to be confirmed supplies the room id that the ready event below
            // must carry, and keeps the next player from joining too early.
            var joined = await p.Client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
            // A random join that landed in another room would split the players, so the helper
            // stops here instead of letting the test fail later for an unclear reason.
            Assert.True(room is null || room.RoomId == joined.RoomId);
            room ??= joined;
            await SendAsync(p, room, LEventCode.GAME_INIT, new() { ["UserId"] = p.UserId });
        }
        return room!;
    }

    /// <summary>
    /// Addresses the event by the room's id and lobby. The acting user is named in the data, so a
    /// test can name somebody else or another room to provoke a refusal.
    /// </summary>
    private static Task SendAsync(Player p, RoomInfo room, LEventCode code, Dictionary<string, string> data) =>
        p.Client.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel
        {
            Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = code.ToMethod(), Data = data,
        });

    /// <summary>
    /// Reaches into the running server for the live table, so a test can compare server state with
    /// what clients saw. It throws when the room is gone or holds another kind of game.
    /// </summary>
    private static LudoTable TableOf(TestServer server, RoomInfo room) => (LudoTable)server.Host.Hub.FindRoom(room.RoomId!)!.Game;

    /// <summary>A game event a client received: its code and payload.</summary>
    private static List<(LEventCode Code, JsonElement Data)> Events(TestClient client) => client.Drain(HubClientMethods.EventResponse)
        .Select(json => KestrixJson.Deserialize<BaseDataModel>(json)!)
        .Where(e => e.Type == RequestType.EVENT && LEventCodeText.TryParseMethod(e.Method, out _))
        .Select(e => ((LEventCode)int.Parse(e.Method!), e.Data is JsonElement d ? d : default)).ToList();

    /// <summary>
    /// For payloads that must be present; a missing one shows up as a null result that fails where
    /// the test uses it.
    /// </summary>
    private static T Read<T>(JsonElement data) where T : class => KestrixJson.ReadData<T>(data)!;

    /// <summary>The events a player has received, with those still on their way, until one of <paramref name="code"/> is among them.</summary>
    private static async Task<List<(LEventCode Code, JsonElement Data)>> UntilAsync(TestClient client, List<(LEventCode Code, JsonElement Data)> seen, LEventCode code)
    {
        await client.UntilAsync(() =>
        {
            // The condition has a side effect: each check moves newly arrived events into the
            // caller's list, so those that came before the awaited one are kept in order. A code
            // already in the list also satisfies the wait.
            seen.AddRange(Events(client));
            return seen.Any(e => e.Code == code);
        }, code.ToString());
        return seen;
    }

    /// <summary>
    /// Plays until the game ends: each player rolls on its turn and moves the first pawn the server offers;
    /// otherwise the clock moves to the table's next timed action. What each client received is kept.
    /// </summary>
    private static async Task PlayToEndAsync(TestServer server, RoomInfo room, Dictionary<string, List<(LEventCode, JsonElement)>> received,
        Player[] players)
    {
        // The step limit turns a game that has stalled into a failed test instead of an endless
        // loop.
        if (!await PlayAsync(server, room, received, players, 20_000))
            Assert.Fail("the game did not end");
    }

    /// <summary>Plays <paramref name="steps"/> steps at most; true when the game has ended.</summary>
    private static async Task<bool> PlayAsync(TestServer server, RoomInfo room, Dictionary<string, List<(LEventCode, JsonElement)>> received,
        Player[] players, int steps)
    {
        var maxSteps = steps;
        var table = TableOf(server, room);
        // One step is one player command or one move of the clock. The end is checked at the start
        // of a step, so a game that finishes during the very last step is still reported as false.
        for (var step = 0; step < maxSteps; step++)
        {
            // The dictionary needs an entry for each player beforehand, even an empty list, or
            // this lookup throws.
            foreach (var p in players)
                received[p.UserId].AddRange(Events(p.Client));
            var engine = table.Engine;
            // The engine is null until the game starts; the steps before that fall through to the
            // clock branch.
            if (engine?.State.Phase == TablePhase.Finished)
                return true;
            var current = engine?.State.Current;
            // Null when a computer player is on turn or nobody is, and then the clock has to carry
            // the game on.
            var mover = players.FirstOrDefault(p => p.UserId == current?.UserId);
            // The dice number sent here is a dummy. The server rolls for itself, as the dice
            // record test confirms by recomputing the values from the seed.
            if (mover is not null && engine!.State.Phase == TablePhase.AwaitRoll)
                await SendAsync(mover, room, LEventCode.ON_DICE_ROLL, new() { ["UserId"] = mover.UserId, ["DiceNumber"] = "0" });
            else if (mover is not null && engine!.State.Phase == TablePhase.AwaitPawn && engine.State.Pending == PendingAction.PawnTimeout)
                await SendAsync(mover, room, LEventCode.ON_PAWN_CLICK, new()
                {
                    ["UserId"] = mover.UserId, ["Index"] = engine.State.Candidates[0].ToString(), ["DiceNumber"] = "6",
                });
            else
            {
                // With nothing scheduled the clock still goes on by 1, so the loop cannot stand
                // still.
                var due = table.NextDue ?? server.Clock.Now + 1;
                // An action due now or already overdue gives a difference of zero or less; the
                // floor of 0.01 still moves the clock. With due 20.0 and now 20.0 it advances
                // 0.01, with due 23.5 it advances 3.5.
                server.Advance(Math.Max(0.01, due - server.Clock.Now));
            }
        }
        return false;
    }

    [Fact]
    public async Task Two_players_and_two_computers_play_a_classic_stake_table_to_the_winner_and_the_money_adds_up()
    {
        await using var server = await TestServer.StartAsync(tables: true);
        await using var a = await PlayerAsync(server, "Asha");
        await using var b = await PlayerAsync(server, "Bala");
        var players = new[] { a, b };
        var room = await SeatAsync("ONLINE_CLASSIC_4_10", 4, a, b);
        // Takes what has arrived so far, including the events sent on joining, and PlayToEndAsync
        // later appends to the same lists.
        var received = players.ToDictionary(p => p.UserId, p => Events(p.Client).Select(e => (e.Code, e.Data)).ToList());

        // The joiner is told the table, the seats, the players and the hand, and how long the table still waits.
        Assert.Equal([LEventCode.TABLE_INFO, LEventCode.SEAT_POSITION, LEventCode.SET_PLAYER_DATA, LEventCode.GAME_HAND_ID, LEventCode.SET_PRIVATE_GAME_INFO],
            received[b.UserId].Select(e => e.Item1).SkipWhile(c => c != LEventCode.TABLE_INFO).Take(5));
        var info = Read<TableInfoModel>(received[b.UserId].First(e => e.Item1 == LEventCode.TABLE_INFO).Item2);
        // Four stakes of 10 make a pot of 40, of which 36 is the prize.
        Assert.Equal((10.0, 36.0, PinColor.green, 3), (info.BetAmount, info.WinAmount, info.pinColor, info.MaxTurnSkip)); // the server's stake, not the client's
        Assert.Equal(15, Read<PrivateGameDataModel>(received[b.UserId].First(e => e.Item1 == LEventCode.SET_PRIVATE_GAME_INFO).Item2).ActionTime);

        // After the wait, computer players take the empty seats and the game starts; the table takes nobody else.
        server.Advance(15);
        // Together with the 15 before it this makes 16.5, after which the engine must exist. Other
        // tests with an empty seat advance the same total in one call.
        server.Advance(1.5);
        var table = TableOf(server, room);
        Assert.NotNull(table.Engine);
        Assert.Equal([0, 1, 2, 3], table.Engine!.State.Seats.Select(s => s.Pos));
        Assert.Equal(2, table.Engine.State.Seats.Count(s => s.Player.IsBot));
        // Computer players hold seats in the engine but are not members of the hub's room, so four
        // seats go with at most two members.
        Assert.False(server.Host.Hub.FindRoom(room.RoomId!)!.Members.Count > 2);
        await using var late = await PlayerAsync(server, "Late");
        await late.Client.InvokeAsync(NetworkConstent.JoinRoom, JoinMap(Methods.JoinRandomRoom, "ONLINE_CLASSIC_4_10", null, 4, late.UserId));
        await late.Client.NextAsync(HubClientMethods.OnRoomJoinFailed);
        // The stake is gone from the balance once the game has started: 100_00 - 10_00 = 90_00.
        Assert.Equal(Coins - 10_00, server.Host.Domain.Wallet.Balances(a.AccountId).Coins);

        await PlayToEndAsync(server, room, received, players);

        // The loop stops on the server's state, so the winner event may still be on its way.
        // Single below also proves that it was sent once.
        var seenByA = await UntilAsync(a.Client, received[a.UserId].Select(e => (e.Item1, e.Item2)).ToList(), LEventCode.SET_WINNER);
        var seenByB = await UntilAsync(b.Client, received[b.UserId].Select(e => (e.Item1, e.Item2)).ToList(), LEventCode.SET_WINNER);
        var result = Read<List<LWinningDataModel>>(seenByA.Single(e => e.Code == LEventCode.SET_WINNER).Data);
        Assert.Equal(result.Select(l => l.UserId), Read<List<LWinningDataModel>>(seenByB.Single(e => e.Code == LEventCode.SET_WINNER).Data).Select(l => l.UserId));
        Assert.Equal([1, 2, 3, 4], result.Select(l => l.Rank));
        // The winner's amount is the full prize, not the gain after the stake; the losers show the
        // stake they lost.
        Assert.Equal([36.0, -10, -10, -10], result.Select(l => l.WinAmt));
        var domain = server.Host.Domain;
        foreach (var p in players)
        {
            // A computer may win, and then this is false for both players and both must end with
            // 90_00. A winning player ends with 100_00 - 10_00 + 36_00 = 126_00.
            var won = result[0].UserId == p.UserId;
            Assert.Equal(Coins - 10_00 + (won ? 36_00 : 0), domain.Wallet.Balances(p.AccountId).Coins);
            Assert.Equal(won ? "1" : "0", domain.Accounts.Profile(domain.Accounts.Find(p.UserId)!).GWon);
        }
        Assert.True(domain.Wallet.Audit().Sound);
        // The pot of 40 paid 36 to the winner; 4 stayed with the house.
        var handId = table.HandId;
        Assert.Equal(GameService.Finished, domain.Games.Status(handId));
    }

    [Fact]
    public async Task The_dice_record_shows_the_commitment_while_the_game_runs_and_every_roll_after_it()
    {
        await using var server = await TestServer.StartAsync(tables: true);
        // A free table of the free list: a player without coins may sit.
        await using var a = await PlayerAsync(server, "Asha", coins: 0);
        var room = await SeatAsync("ONLINE_QUICK_2_0", 2, a);
        // Long enough for the wait to run out and a computer player to take the second seat.
        server.Advance(16.5);
        var handId = TableOf(server, room).HandId;
        using var http = new HttpClient();
        var url = $"{server.Host.ServerAddress}/games/{handId}/dice";
        var running = JsonDocument.Parse(await http.GetStringAsync(url)).RootElement;
        Assert.Equal(GameService.Running, running.GetProperty("Status").GetString());
        // The seed must stay hidden during play, because together with a roll's number and choice
        // it determines the value, so the coming rolls could be worked out.
        Assert.Equal(JsonValueKind.Null, running.GetProperty("Seed").ValueKind);
        // Kept from the running game so that the seed revealed at the end can be checked against a
        // promise made before the rolls were known.
        var commitment = running.GetProperty("Commitment").GetString()!;

        var received = new Dictionary<string, List<(LEventCode, JsonElement)>> { [a.UserId] = [] };
        await PlayToEndAsync(server, room, received, [a]);
        received[a.UserId] = (await UntilAsync(a.Client, received[a.UserId].Select(e => (e.Item1, e.Item2)).ToList(), LEventCode.SET_WINNER))
            .Select(e => (e.Code, e.Data)).ToList();

        var record = KestrixJson.Deserialize<GameDiceRecord>(await http.GetStringAsync(url))!;
        Assert.Equal(GameService.Finished, record.Status);
        Assert.Equal(commitment, ProvableDice.Commitment(record.Seed!));
        // Recomputes each recorded roll from the seed, its number and its choice, so a value
        // changed afterwards would not match.
        Assert.All(record.Rolls!, r => Assert.Equal(ProvableDice.Value(record.Seed!, r.N, Enum.Parse<NumberChoice>(r.Choice)), r.Value));
        // The values the player was shown for its own turns and for the computer's rolls are the record's.
        var shown = received[a.UserId].Where(e => e.Item1 == LEventCode.SET_PLAYER_TURN).Select(e => Read<LTurnModel>(e.Item2))
            .Where(t => t.UserId == a.UserId && t.SetTimer).Select(t => t.DiceNumber)
            .Concat(received[a.UserId].Where(e => e.Item1 == LEventCode.ON_DICE_ROLL_RESPONSE).Select(e => Read<DiceRollData>(e.Item2).DiceNumber));
        // The player's own rolls come from turn events and the computer's from roll responses, so
        // the joined list is not in playing order. Sorting both sides compares the values and how
        // often each occurs, not their sequence. Rolls not marked as played were never shown and
        // are left out.
        Assert.Equal(record.Rolls!.Where(r => r.Played).Select(r => r.Value).Order(), shown.Order());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{server.Host.ServerAddress}/games/nothing/dice")).StatusCode);
    }

    [Fact]
    public async Task A_player_who_drops_keeps_the_seat_and_comes_back_to_the_table_as_it_is()
    {
        await using var server = await TestServer.StartAsync(tables: true);
        var a = await PlayerAsync(server, "Asha", device: "phone");
        await using var b = await PlayerAsync(server, "Bala");
        var room = await SeatAsync("ONLINE_CLASSIC_2_10", 2, a, b);
        // Both seats are taken, so the game starts without the 15 second wait for computer
        // players.
        server.Advance(1);
        var table = TableOf(server, room);
        Assert.NotNull(table.Engine);
        var received = new Dictionary<string, List<(LEventCode, JsonElement)>> { [a.UserId] = [], [b.UserId] = [] };

        // Play a few turns, then A's app dies; the server keeps A's seat while A's turns run out.
        var players = new[] { a, b };
        // Twelve steps bring the game under way but must not finish it, or there would be no table
        // to come back to.
        Assert.False(await PlayAsync(server, room, received, players, 12));
        await a.Client.StopAsync();
        // One second past the timeout, so that the hub marks the member inactive. The next two
        // checks separate the two ideas: the connection is inactive, yet the seat is still in the
        // game.
        server.Advance(server.Host.Settings.DisconnectTimeoutSeconds + 1);
        Assert.False(server.Host.Hub.FindRoom(room.RoomId!)!.Members.Single(m => m.UserId == a.UserId).IsActive);
        Assert.False(table.Engine!.State.Seat(a.UserId)!.Out);

        // A comes back on a new connection from the same phone and rejoins: the table is sent again, pawns and turn.
        await using var back = await TestClient.ConnectAsync(server);
        Assert.Equal(HubClientMethods.OnConnectUser, (await back.LoginAsync(a.UserId, "phone")).Method);
        await back.InvokeAsync(NetworkConstent.RejoinRoom, Maps.Room(Methods.ReJoinRoom, room.LobbyId, room.RoomId));
        await back.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoined);
        var again = await UntilAsync(back, [], LEventCode.SYNC_GAME_DATA);
        // A turn event is expected just in the two phases that wait for a player; in another phase
        // this wait could fail for lack of one. The earlier events are passed in so that they stay
        // in the list.
        if (table.Engine.State.Phase is TablePhase.AwaitRoll or TablePhase.AwaitPawn)
            again = await UntilAsync(back, again, LEventCode.SET_PLAYER_TURN);
        var sync = Read<List<SyncGameDataModel>>(again.Single(e => e.Code == LEventCode.SYNC_GAME_DATA).Data);
        // Compares with the live state, which works because the clock is not advanced between the
        // rejoin and this check. Pawns are sorted by index, since their order in the message is
        // not relied on.
        foreach (var seat in table.Engine.State.Seats)
            Assert.Equal(seat.Pawns, sync.Single(s => s.UserId == seat.UserId).PawnData.OrderBy(p => p.Index).Select(p => p.Position));
        Assert.Equal(LEventCode.TABLE_INFO, again[0].Code);

        // The same user on the new connection; the old Player still holds the stopped client and
        // could not send commands.
        var rejoined = new Player(back, a.UserId, a.AccountId);
        // Drops what the old connection received, so the single winner event checked below must
        // have reached the new one.
        received[a.UserId].Clear();
        await PlayToEndAsync(server, room, received, [rejoined, b]);
        Assert.Single(await UntilAsync(back, received[a.UserId].Select(e => (e.Item1, e.Item2)).ToList(), LEventCode.SET_WINNER),
            e => e.Code == LEventCode.SET_WINNER);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    [Fact]
    public async Task Commands_out_of_turn_pawns_not_offered_and_events_for_another_room_are_refused_and_change_nothing()
    {
        await using var server = await TestServer.StartAsync(tables: true);
        await using var a = await PlayerAsync(server, "Asha");
        await using var b = await PlayerAsync(server, "Bala");
        var room = await SeatAsync("ONLINE_CLASSIC_2_10", 2, a, b);
        server.Advance(1);
        var table = TableOf(server, room);
        // Moves exactly to the table's next timed action, which brings the started game to its
        // first roll.
        server.Advance(table.NextDue!.Value - server.Clock.Now);
        var state = table.Engine!.State;
        Assert.Equal(TablePhase.AwaitRoll, state.Phase);
        var idle = state.Current!.UserId == a.UserId ? b : a;
        // The state is a live object that the server changes in place, so a serialized copy is
        // needed to notice a change.
        var before = JsonSerializer.Serialize(state, KestrixJson.Options);

        // The table refuses these commands without an error to the caller: the calls complete, the
        // state stays the same and the reason appears in the server log.
        await SendAsync(idle, room, LEventCode.ON_DICE_ROLL, new() { ["UserId"] = idle.UserId, ["DiceNumber"] = "6" });
        await SendAsync(idle, room, LEventCode.ON_PAWN_CLICK, new() { ["UserId"] = idle.UserId, ["Index"] = "0", ["DiceNumber"] = "6" });
        // An index that is not a number, with the dice number missing as well, must be turned down
        // like any other bad command.
        await SendAsync(idle, room, LEventCode.ON_PAWN_CLICK, new() { ["UserId"] = idle.UserId, ["Index"] = "x" });
        await SendAsync(idle, room, LEventCode.SET_GAME_TIME, new() { ["UserId"] = idle.UserId });
        Assert.Equal(before, JsonSerializer.Serialize(state, KestrixJson.Options));
        await server.Log.WaitForAsync($"Refused ON_DICE_ROLL in room {room.RoomId} from user {idle.UserId}: It is not your turn to roll.");
        await server.Log.WaitForAsync($"Refused SET_GAME_TIME in room {room.RoomId} from user {idle.UserId}");

        // Another room's event, and one that speaks for the other player, are refused by the hub.
        var other = new RoomInfo { RoomId = "not-this-room", LobbyId = room.LobbyId };
        // Here the call itself fails, unlike the refusals above, since the hub rejects the event
        // before the table handles it.
        await Assert.ThrowsAnyAsync<Exception>(() => SendAsync(idle, other, LEventCode.ON_DICE_ROLL, new() { ["UserId"] = idle.UserId }));
        var mover = idle == a ? b : a;
        await Assert.ThrowsAnyAsync<Exception>(() => SendAsync(idle, room, LEventCode.ON_DICE_ROLL, new() { ["UserId"] = mover.UserId }));
        Assert.Equal(before, JsonSerializer.Serialize(state, KestrixJson.Options));

        // The mover's roll counts once.
        await SendAsync(mover, room, LEventCode.ON_DICE_ROLL, new() { ["UserId"] = mover.UserId });
        // Taken after the first roll; the repeated roll must leave this copy equal to the state,
        // or a player could roll twice in one turn.
        var rolled = JsonSerializer.Serialize(state, KestrixJson.Options);
        await SendAsync(mover, room, LEventCode.ON_DICE_ROLL, new() { ["UserId"] = mover.UserId });
        Assert.Equal(rolled, JsonSerializer.Serialize(state, KestrixJson.Options));
    }

    /// <summary>
    /// The first row has a valid lobby but 5_00 against a stake of 10_00. The others have coins
    /// enough, so it is the lobby that gets them refused: offered names with a wrong part give one
    /// message, a name that does not fit the pattern gives another.
    /// </summary>
    [Theory]
    [InlineData("ONLINE_CLASSIC_2_10", 5_00, "Insufficient coin to play game!")]
    [InlineData("ONLINE_CLASSIC_2_7", Coins, "This table is not offered.")]
    [InlineData("ONLINE_TOURNAMENT_2_10", Coins, "This table is not offered.")]
    [InlineData("ONLINE_TURBO_2_7", Coins, "This table is not offered.")]
    [InlineData("PRIVATE_CLASSIC_2_10", Coins, "This table is not offered.")]
    [InlineData("somewhere", Coins, "There is no such table.")]
    public async Task A_seat_the_player_cannot_take_is_refused_in_words_and_takes_nothing(string lobby, long coins, string message)
    {
        await using var server = await TestServer.StartAsync(tables: true);
        await using var a = await PlayerAsync(server, "Asha", coins);
        await a.Client.InvokeAsync(NetworkConstent.JoinRoom, JoinMap(Methods.JoinOrCreateRoom, lobby, "room-1", 2, a.UserId));
        Assert.Equal(message, (await a.Client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
        // A refused join must not reserve or take part of the stake.
        Assert.Equal(coins, server.Host.Domain.Wallet.Balances(a.AccountId).Coins);
    }

    [Fact]
    public async Task A_player_who_leaves_forfeits_the_stake_and_the_other_wins_the_prize()
    {
        await using var server = await TestServer.StartAsync(tables: true);
        await using var a = await PlayerAsync(server, "Asha");
        await using var b = await PlayerAsync(server, "Bala");
        var room = await SeatAsync("ONLINE_CLASSIC_2_10", 2, a, b);
        server.Advance(1);
        server.Advance(3);
        await SendAsync(a, room, LEventCode.GAME_LEAVE_REQUEST, new() { ["UserId"] = a.UserId });
        // Confirms that the server has handled the leave before the other player's events are
        // examined.
        await UntilAsync(a.Client, [], LEventCode.GAME_LEAVE_RESPONSE);
        var seen = await UntilAsync(b.Client, [], LEventCode.SET_WINNER);
        Assert.Contains(seen, e => e.Code == LEventCode.STANDUP_RESPONSE);
        var result = Read<List<LWinningDataModel>>(seen.Single(e => e.Code == LEventCode.SET_WINNER).Data);
        Assert.Equal(b.UserId, result[0].UserId);
        // The prize for two stakes of 10 is 18, so the winner ends with 100_00 - 10_00 + 18_00 =
        // 108_00, while the one who left is down the full 10_00.
        Assert.Equal(Coins + 8_00, server.Host.Domain.Wallet.Balances(b.AccountId).Coins);
        Assert.Equal(Coins - 10_00, server.Host.Domain.Wallet.Balances(a.AccountId).Coins);
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    [Fact]
    public async Task A_server_stopped_in_the_middle_of_a_game_gives_every_stake_back_when_it_starts_again()
    {
        // A fresh folder for each run keeps an earlier run's database from influencing the
        // balances.
        var folder = Path.Combine(Path.GetTempPath(), "kestrix-table-restart", Guid.NewGuid().ToString("N"));
        // Both server starts use these settings, so the second one opens the database the first
        // one left behind.
        void OnDisk(ServerSettings s)
        {
            s.DataFolder = folder;
            s.DatabasePath = "server.db";
        }
        string handId;
        long account;
        {
            // The server is disposed at the end of this block, and that is the stop in mid-game.
            // It has to happen before the second start, which uses the same database.
            await using var server = await TestServer.StartAsync(OnDisk, tables: true);
            var a = await PlayerAsync(server, "Asha");
            account = a.AccountId;
            var room = await SeatAsync("ONLINE_CLASSIC_2_10", 2, a);
            server.Advance(16.5);
            handId = TableOf(server, room).HandId;
            // Proves that the stake had really been taken, without which the full balance after
            // the restart would show nothing.
            Assert.Equal(Coins - 10_00, server.Host.Domain.Wallet.Balances(account).Coins);
            await a.Client.DisposeAsync();
        }
        await using (var again = await TestServer.StartAsync(OnDisk, tables: true))
        {
            // Nothing is called between the start and this check, so the refund and the cancelling
            // must be part of starting up.
            Assert.Equal(Coins, again.Host.Domain.Wallet.Balances(account).Coins);
            Assert.Equal(GameService.Cancelled, again.Host.Domain.Games.Status(handId));
            Assert.True(again.Host.Domain.Wallet.Audit().Sound);
            // A cancelled game is over, so its seed may be shown as for a finished one.
            Assert.NotNull(again.Host.Domain.Games.Dice(handId)!.Seed);
        }
        // Comes after both servers are disposed, because an open database file could block the
        // deletion.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Computer_tables_play_game_after_game_by_themselves_and_the_house_money_stays_whole()
    {
        await using var server = await TestServer.StartAsync(s => s.Tables.ComputerTables = 3, tables: true);
        var rooms = server.Host.Hub.Rooms.Where(r => r.Game is LudoTable).ToList();
        Assert.Equal(3, rooms.Count);
        var hands = new HashSet<string>();
        // Stops at six finished games over the three tables, or at the step limit if the tables
        // stop making progress; the check after the loop tells the two apart.
        for (var step = 0; step < 200_000 && hands.Count < 6; step++)
        {
            // The earliest due time over the three tables, so that no table's action is jumped
            // over. Tables with nothing scheduled are ignored, but at least one must have a time
            // or the next line throws.
            var due = rooms.Select(r => ((LudoTable)r.Game).NextDue).Where(d => d is not null).Min();
            server.Advance(Math.Max(0.01, due!.Value - server.Clock.Now));
            // A finished game can be seen in several steps before its table starts the next one.
            // Add returns true just the first time for a hand id, so each game is counted and
            // audited once.
            foreach (var r in rooms)
                if (((LudoTable)r.Game).Engine?.State.Phase == TablePhase.Finished && hands.Add(((LudoTable)r.Game).HandId))
                    Assert.True(server.Host.Domain.Wallet.Audit().Sound, "the ledger after a game");
        }
        Assert.True(hands.Count >= 6, $"only {hands.Count} games finished");
        Assert.All(hands, h => Assert.Equal(GameService.Finished, server.Host.Domain.Games.Status(h)));
        Assert.Equal(3, server.Host.Hub.Rooms.Count(r => r.Game is LudoTable)); // still open, taking nobody
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }
}
