/*
 * Plays tournament entries from purchase to payout against a server whose clock the tests move by
 * hand. A test starts a server with one tournament, buys an entry per player, seats them over the
 * hub, then lets PlayAsync alternate between answering the table and advancing the clock. Events
 * pile up in a list owned by the test, and the assertions compare that list with the table's
 * engine state and with the tournament and wallet records. Sitting must come before playing,
 * because the table is looked up by the room id which the join returns.
 */
using System.Text.Json;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;
using Kestrix.Server.Domain.Tournaments;
using Kestrix.Server.Domain.Wallet;
using Kestrix.Server.Tables;

namespace Kestrix.Server.Tests;

/// <summary>Tournament entries played on the tournament hub address: who may sit, the game's events, the score, the close and the cancellation.</summary>
public class TournamentTableTests
{
    /// <summary>
    /// The server's wall clock begins here, and the tournament's opening and closing times are
    /// offsets from it, so no result depends on the real date.
    /// </summary>
    private static readonly DateTime Start = new(2025, 3, 14, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Owns its client connection only. The server is disposed separately, after its entrants,
    /// because await using variables are released in reverse order.
    /// </summary>
    private sealed record Entrant(TestClient Client, string UserId, long AccountId, CurrentGameDataModel Game) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    /// <summary>
    /// The tournament opened an hour before the clock starts, so entries can be bought at once, and
    /// it closes the given number of minutes after. Passing a folder puts the database in a named
    /// file there, which lets a second server continue from the first one's data.
    /// </summary>
    private static Task<TestServer> ServerAsync(int moves = 6, int minutes = 60, string? folder = null) => TestServer.StartAsync(s =>
    {
        if (folder is not null)
        {
            s.DataFolder = folder;
            s.DatabasePath = "server.db";
        }
        s.Tournaments.Moves = moves;
        s.Catalogue.Tournaments =
        [
            new Domain.TournamentSetting
            {
                // The two prizes, 60 and 40, use up the pool of 100. MaxEntry of 2 is why a player
                // who has bought one entry is later told that one is left.
                TId = "T1", EntryFee = 10, PrizePool = 100, FirstPrize = 60, TotalEntries = 10, MaxEntry = 2,
                StartTime = Start.AddHours(-1), EndTime = Start.AddMinutes(minutes),
                Winnings = [new Domain.WinningSetting { Rank = "1", Winning = 60 }, new Domain.WinningSetting { Rank = "2", Winning = 40 }],
            },
        ];
    }, tables: true, wallStart: Start);

    /// <summary>A player with coins who has bought an entry, logged in on the tournament game server.</summary>
    private static async Task<Entrant> EntrantAsync(TestServer server, string name, string device = "device-1")
    {
        var domain = server.Host.Domain;
        var account = domain.Accounts.Register(new RegisterReqModel { LoginId = "google-" + name, UName = name }, device).Value.Account;
        // Wallet amounts are in hundredths, so 100_00 is 100 coins and the entry fee of 10 takes
        // 10_00 from it.
        Assert.True(domain.Wallet.Credit(account.Id, Pocket.Deposit, 100_00, "test").Ok);
        var joined = domain.Tournaments.Join(account, "T1");
        Assert.True(joined.Ok, joined.Message);
        // Connects to the address handed out with the entry, so the tests also prove that this
        // address works. It comes without a scheme, which is added here.
        var client = await TestClient.ConnectAsync(server, url: "http://" + joined.Value.PluginUrl + "//signalr");
        Assert.Equal(HubClientMethods.OnConnectUser, (await client.LoginAsync(account.UserId, device)).Method);
        return new Entrant(client, account.UserId, account.Id, joined.Value);
    }

    /// <summary>The table's join of a known room: lobby and room by name, no ids yet.</summary>
    private static Dictionary<string, string?> KnownJoin(string lobby, string? room, string userId, string plugin = TournamentRooms.Plugin)
    {
        // Both ids stay empty, so the server has only the lobby and room names to go by. The name
        // tests depend on this.
        var map = Maps.Known("", "", Maps.Options(0, playerTtl: 0, emptyRoomTtl: 0, userId: userId));
        map[NetworkConstent.Lobby] = lobby;
        map[NetworkConstent.RoomName] = room;
        map[NetworkConstent.PluginName] = plugin;
        return map;
    }

    private static async Task<RoomInfo> SitAsync(Entrant p)
    {
        await p.Client.InvokeAsync(NetworkConstent.JoinRoom, KnownJoin(p.Game.LobbyName!, p.Game.RoomName, p.UserId));
        // Waits for either answer, so a refused join fails at once with the server's own message
        // instead of running into a timeout.
        var (method, json) = await p.Client.NextAsync(HubClientMethods.OnRoomJoined, HubClientMethods.OnRoomJoinFailed);
        var room = KestrixJson.Deserialize<RoomInfo>(json)!;
        Assert.True(method == HubClientMethods.OnRoomJoined, room.Msg);
        // Tells the table that the player's screen is ready. The returned room carries the ids
        // that every later event must quote.
        await Send(p, room, LEventCode.GAME_INIT, new() { ["UserId"] = p.UserId });
        return room;
    }

    private static Task Send(Entrant p, RoomInfo room, LEventCode code, Dictionary<string, string> data) =>
        p.Client.InvokeAsync(NetworkConstent.OnRequestEvent, new BaseDataModel
        {
            Type = RequestType.EVENT, RoomId = room.RoomId, LobbyId = room.LobbyId, Method = code.ToMethod(), Data = data,
        });

    /// <summary>
    /// Keeps only game events whose method is a known code; the method is the code's number as
    /// text, hence the parse. An event without data yields a default element, which must not be
    /// read. Callers append the result to their own list to keep the whole history in order.
    /// </summary>
    private static List<(LEventCode Code, JsonElement Data)> Events(TestClient client) => client.Drain(HubClientMethods.EventResponse)
        .Select(json => KestrixJson.Deserialize<BaseDataModel>(json)!)
        .Where(e => e.Type == RequestType.EVENT && LEventCodeText.TryParseMethod(e.Method, out _))
        .Select(e => ((LEventCode)int.Parse(e.Method!), e.Data is JsonElement d ? d : default)).ToList();

    private static T Read<T>(JsonElement data) where T : class => KestrixJson.ReadData<T>(data)!;

    /// <summary>
    /// Reaches into the server's live table, so tests can compare what the player was told with
    /// what the engine holds. The cast fails if the room runs another kind of game.
    /// </summary>
    private static TournamentTable TableOf(TestServer server, RoomInfo room) => (TournamentTable)server.Host.Hub.FindRoom(room.RoomId!)!.Game;

    /// <summary>
    /// Appends to the list passed in and returns that same list. A code already in it ends the wait
    /// at once, so this can't be used to wait for a second event of the same kind.
    /// </summary>
    private static async Task<List<(LEventCode Code, JsonElement Data)>> UntilAsync(Entrant p, List<(LEventCode Code, JsonElement Data)> seen, LEventCode code)
    {
        await p.Client.UntilAsync(() =>
        {
            seen.AddRange(Events(p.Client));
            return seen.Any(e => e.Code == code);
        }, code.ToString());
        return seen;
    }

    /// <summary>The entrant rolls and moves the first pawn offered; otherwise the clock moves to the table's next action. Stops at <paramref name="until"/>.</summary>
    private static async Task PlayAsync(TestServer server, RoomInfo room, Entrant p, List<(LEventCode, JsonElement)> seen, Func<TableEngine, bool> until)
    {
        var table = TableOf(server, room);
        for (var step = 0; ; step++)
        {
            // Turns a game that never reaches the condition into a failure instead of an endless
            // loop.
            Assert.True(step < 5_000, "the game did not get there");
            seen.AddRange(Events(p.Client));
            var engine = table.Engine;
            if (engine is not null && until(engine))
                return;
            // The phase alone is not enough: the pending action must be the player's timeout,
            // which shows that the table is waiting for an answer now. The dice number sent is 0
            // and carries no roll; the value comes from the server's dice.
            if (engine?.State.Phase == TablePhase.AwaitRoll && engine.State.Pending == PendingAction.RollTimeout)
                await Send(p, room, LEventCode.ON_DICE_ROLL, new() { ["UserId"] = p.UserId, ["DiceNumber"] = "0" });
            else if (engine?.State.Phase == TablePhase.AwaitPawn && engine.State.Pending == PendingAction.PawnTimeout)
                await Send(p, room, LEventCode.ON_PAWN_CLICK, new() { ["UserId"] = p.UserId, ["Index"] = engine.State.Candidates[0].ToString(), ["DiceNumber"] = "0" });
            else
            {
                // With nothing due, the clock moves one second. The floor of 0.01 keeps time
                // moving when the action is already due: at 12.0 a due time of 12.5 advances 0.5,
                // while one of 11.9 advances 0.01.
                var due = table.NextDue ?? server.Clock.Now + 1;
                server.Advance(Math.Max(0.01, due - server.Clock.Now));
                await Task.Yield();
            }
            // Each command is answered before the next one is decided.
            await Task.Delay(1);
        }
    }

    [Fact]
    public async Task An_entry_plays_its_rolls_on_the_tournament_address_and_its_score_is_written_once_and_told()
    {
        await using var server = await ServerAsync(moves: 6);
        await using var p = await EntrantAsync(server, "Asha");
        Assert.Equal(server.Host.Address.Authority + "/tournament", p.Game.PluginUrl);
        Assert.Matches("^TOURNAMENT_T1_[0-9]+$", p.Game.RoomName);
        var room = await SitAsync(p);
        var seen = new List<(LEventCode Code, JsonElement Data)>();
        await PlayAsync(server, room, p, seen, e => e.State.Phase == TablePhase.Finished);
        // The engine can be finished before its last event has reached the client, so the end
        // event is awaited separately.
        seen = await UntilAsync(p, seen, LEventCode.TOURNY_GAME_END);

        var codes = seen.Select(e => e.Code).ToList();
        // The opening order is fixed, and the checks below rely on it by reading the table info at
        // index 0 and the top score at index 4.
        Assert.Equal([LEventCode.TABLE_INFO, LEventCode.SEAT_POSITION, LEventCode.SET_PLAYER_DATA, LEventCode.GAME_HAND_ID,
            LEventCode.SET_TOURNY_HIGH_SCORE_DATA, LEventCode.SET_PLAYER_DATA, LEventCode.GAME_START_RESPONSE, LEventCode.SET_TOTAL_GAME_MOVE,
            LEventCode.SET_PLAYER_POINTS, LEventCode.SET_PLAYER_TURN], codes.Take(10));
        var info = Read<TableInfoModel>(seen[0].Data);
        Assert.Equal((GameMode.TOURNAMENT, 100.0, "T1", p.Game.PluginUrl, TournamentRooms.Plugin, 1),
            (info.gameMode, info.WinAmount, info.TId, info.PluginUrl, info.Plugin, info.MaxPlayer));
        // Nobody has finished yet, so the top score starts as zero with an empty name.
        Assert.Equal((0, ""), (Read<TournyTopPlayerInfo>(seen[4].Data).Score, Read<TournyTopPlayerInfo>(seen[4].Data).Name));
        // Six moves give seven messages: the full count at the start, then one after each roll
        // down to zero.
        Assert.Equal([6, 5, 4, 3, 2, 1, 0], seen.Where(e => e.Code == LEventCode.SET_TOTAL_GAME_MOVE).Select(e => Read<MoveLeftDataModel>(e.Data).MoveLeft));
        Assert.DoesNotContain(LEventCode.SET_WINNER, codes);
        Assert.Equal(LEventCode.TOURNY_GAME_END, codes[^1]);

        var score = Read<List<PlayerPointsDataModel>>(seen.Last(e => e.Code == LEventCode.SET_PLAYER_POINTS).Data).Single().Points;
        var end = Read<TournyGameEndData>(seen[^1].Data);
        // This is the only finished entry, so its own score is also the top score.
        Assert.Equal((score, score, 1), (end.YourScore, end.TopScore, end.EntryLeft));
        var entry = TableOf(server, room).Entry;
        Assert.Equal((true, score), (server.Host.Domain.Tournaments.Entry(entry.Id)!.Finished, server.Host.Domain.Tournaments.Entry(entry.Id)!.Score));
        // The top score now names the entrant, and a second finish changes nothing.
        Assert.Equal(score, server.Host.Domain.Tournaments.Top("T1")!.Score);
        // Offers a score 100 higher for the finished entry; both the answer and the stored entry
        // must keep the first one.
        Assert.Equal(score, server.Host.Domain.Tournaments.Finish(entry.Id, score + 100).YourScore);
        Assert.Equal(score, server.Host.Domain.Tournaments.Entry(entry.Id)!.Score);

        // The game's dice are provable like every table's: the seed matches the commitment and gives every roll.
        var dice = server.Host.Domain.Games.Dice(TableOf(server, room).HandId)!;
        Assert.Equal("FINISHED", dice.Status);
        Assert.Equal(dice.Commitment, ProvableDice.Commitment(dice.Seed!));
        Assert.Equal(6, dice.Rolls!.Count);
        // Recomputes each roll from the revealed seed and the roll's number, so a value changed
        // after the commitment would show.
        Assert.All(dice.Rolls, r => Assert.Equal(ProvableDice.Value(dice.Seed!, r.N, NumberChoice.ALL), r.Value));
        // The player must also have been shown these same values in the same order.
        Assert.Equal(dice.Rolls.Select(r => r.Value), seen.Where(e => e.Code == LEventCode.SET_PLAYER_TURN).Select(e => Read<LTurnModel>(e.Data).DiceNumber));

        // A played entry's room cannot be taken again.
        await p.Client.InvokeAsync(NetworkConstent.LeaveRoom, Maps.Leave(room.LobbyId, room.RoomId, p.UserId));
        await p.Client.NextAsync<RoomInfo>(HubClientMethods.OnLeaveRoom);
        server.Advance(1);
        await p.Client.InvokeAsync(NetworkConstent.JoinRoom, KnownJoin(p.Game.LobbyName!, p.Game.RoomName, p.UserId));
        Assert.Equal("This entry has been played.", (await p.Client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
    }

    /// <summary>
    /// Each row spoils one thing about a join. In turn: a room name of another form, a lobby in the
    /// wrong letter case, an entry number that is not a number, a well-formed number that isn't
    /// this player's, a lobby that disagrees with the room's tournament, and a plug-in of another
    /// mode. The wording of the refusal shows which check stopped it.
    /// </summary>
    public static TheoryData<string, string?, string, string> Refusals => new()
    {
        // lobby, room (null: the entry's own), plug-in, refusal
        { "ONLINE_TOURNAMENT_2_10", "x-room", TournamentRooms.Plugin, "The room does not exist." },
        { "tournament_T1", null, TournamentRooms.Plugin, "A tournament game is joined by its entry." },
        { "TOURNAMENT_T1", "TOURNAMENT_T1_abc", TournamentRooms.Plugin, "A tournament game is joined by its entry." },
        { "TOURNAMENT_T1", "TOURNAMENT_T1_999", TournamentRooms.Plugin, "This is not your tournament entry." },
        { "TOURNAMENT_T2", null, TournamentRooms.Plugin, "A tournament game is joined by its entry." },
        { "TOURNAMENT_T1", null, "LudoPlugin", "The table's plug-in does not match its mode." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_tournament_room_is_refused_by_name_tricks_and_to_anyone_but_its_entrant(string lobby, string? roomName, string plugin, string refusal)
    {
        await using var server = await ServerAsync();
        await using var owner = await EntrantAsync(server, "Asha");
        await using var other = await EntrantAsync(server, "Bala", "device-2");
        // A null room name means this player's own valid room, so the lobby or plug-in is the only
        // thing wrong in those rows.
        await other.Client.InvokeAsync(NetworkConstent.JoinRoom, KnownJoin(lobby, roomName ?? other.Game.RoomName, other.UserId, plugin));
        Assert.Equal(refusal, (await other.Client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);

        // Someone else's entry, made or not yet made, is refused; a random join never finds a tournament room.
        await SitAsync(owner);
        await other.Client.InvokeAsync(NetworkConstent.JoinRoom, KnownJoin(owner.Game.LobbyName!, owner.Game.RoomName, other.UserId));
        Assert.Equal("This is not your tournament entry.", (await other.Client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
        // The random join names the right lobby and no room while the owner's room exists, so
        // there is something it could wrongly find.
        await other.Client.InvokeAsync(NetworkConstent.JoinRoom, Maps.Join(Methods.JoinRandomRoom, owner.Game.LobbyName!, null,
            Maps.Options(1, userId: other.UserId), plugin: TournamentRooms.Plugin));
        Assert.Equal("A tournament game is joined by its entry.", (await other.Client.NextAsync<RoomInfo>(HubClientMethods.OnRoomJoinFailed)).Msg);
    }

    [Fact]
    public async Task A_new_top_score_reaches_the_running_games_and_the_close_ends_them_with_the_score_reached()
    {
        // Thirty moves are more than B gets through in three minutes, so the close has to cut B's
        // game short.
        await using var server = await ServerAsync(moves: 30, minutes: 3);
        await using var a = await EntrantAsync(server, "Asha");
        await using var b = await EntrantAsync(server, "Bala", "device-2");
        var roomA = await SitAsync(a);
        var roomB = await SitAsync(b);
        var seenA = new List<(LEventCode Code, JsonElement Data)>();
        var seenB = new List<(LEventCode Code, JsonElement Data)>();
        // A plays two rolls and leaves: the entry ends with the score it reached. B's game runs on by itself meanwhile.
        await PlayAsync(server, roomA, a, seenA, e => e.State.Seat(0)!.RollsLeft == 28 && e.State.Phase == TablePhase.AwaitRoll);
        // A leaves with 28 of 30 rolls left and the table waiting for a roll, so both moves are
        // complete and the score is settled.
        await Send(a, roomA, LEventCode.GAME_LEAVE_REQUEST, new() { ["UserId"] = a.UserId });
        seenA = await UntilAsync(a, seenA, LEventCode.TOURNY_GAME_END);
        var top = Read<TournyGameEndData>(seenA.Last(e => e.Code == LEventCode.TOURNY_GAME_END).Data).YourScore;
        Assert.Equal(TableOf(server, roomA).Engine!.State.Result!.Single().Points, top);

        // Within a second B's game shows A's score as the top.
        server.Advance(1.1);
        // Waits for the name and not just the event code, because the game already sent one such
        // event with an empty name when it began.
        await b.Client.UntilAsync(() =>
        {
            seenB.AddRange(Events(b.Client));
            return seenB.Any(e => e.Code == LEventCode.SET_TOURNY_HIGH_SCORE_DATA && Read<TournyTopPlayerInfo>(e.Data).Name == "Asha");
        }, "the new top score");
        Assert.Equal(top, Read<TournyTopPlayerInfo>(seenB.Last(e => e.Code == LEventCode.SET_TOURNY_HIGH_SCORE_DATA).Data).Score);

        // The end passes while B still plays: B keeps the score it reached then.
        var tableB = TableOf(server, roomB);
        // Guards the scenario: if B were nearly done, the game might end by its last move and the
        // close would go untested.
        Assert.True(tableB.Engine!.State.Seat(0)!.RollsLeft > 5);
        // The clock counts seconds from the start and the tournament closes at 180, so this lands
        // half a second past the close. At 40 it would advance 140.5.
        server.Advance(180.5 - server.Clock.Now);
        // The running game sees the close at its next look, within a second.
        server.Advance(1.1);
        seenB = await UntilAsync(b, seenB, LEventCode.TOURNY_GAME_END);
        var end = Read<TournyGameEndData>(seenB.Last(e => e.Code == LEventCode.TOURNY_GAME_END).Data);
        var domain = server.Host.Domain;
        // The score at the close is final: the one the player was last shown; nothing is played after it.
        Assert.Equal((tableB.Engine.State.Seat(0)!.Points, 0), (end.YourScore, end.EntryLeft));
        Assert.Equal(end.YourScore, Read<List<PlayerPointsDataModel>>(seenB.Last(e => e.Code == LEventCode.SET_PLAYER_POINTS).Data).Single().Points);
        Assert.True(end.YourScore > 0);
        Assert.Equal(end.YourScore, domain.Tournaments.Entry(tableB.Entry.Id)!.Score);
        // Rolls left over prove that the close ended the game, not the last move.
        Assert.True(tableB.Engine.State.Seat(0)!.RollsLeft > 0);
        Assert.Equal("SETTLED", domain.Tournaments.List().Single().State);

        // Ranks by score, the earlier entry first of equal scores; first and second prizes paid exactly.
        var board = domain.Tournaments.Leaderboard(domain.Accounts.Find(a.UserId)!, "T1").Value!.LeaderboardList;
        // The scores depend on the dice, so the winner is worked out here. On equal scores A comes
        // first, having entered earlier, which is why the comparison includes equality.
        var (first, second) = top >= end.YourScore ? (a, b) : (b, a);
        Assert.Equal([(60.0, 1), (40.0, 2)], board.Select(l => (l.WinAmt, l.Rank)));
        // Start, less fee, plus prize: the first ends with 150 coins and the second with 130.
        Assert.Equal(100_00 - 10_00 + 60_00, domain.Wallet.Balances(first.AccountId).Coins);
        Assert.Equal(100_00 - 10_00 + 40_00, domain.Wallet.Balances(second.AccountId).Coins);
        Assert.True(domain.Wallet.Audit().Sound);
    }

    [Fact]
    public async Task A_cancelled_tournament_stops_its_games_and_gives_the_fees_back()
    {
        await using var server = await ServerAsync();
        await using var p = await EntrantAsync(server, "Asha");
        var room = await SitAsync(p);
        var seen = new List<(LEventCode Code, JsonElement Data)>();
        // Stops when the first roll is due and before one is sent, so the game is running but has
        // no score from a move.
        await PlayAsync(server, room, p, seen, e => e.State.Phase == TablePhase.AwaitRoll);
        // Confirms that the fee really was taken, otherwise the full balance at the end would
        // prove nothing about the refund.
        Assert.Equal(90_00, server.Host.Domain.Wallet.Balances(p.AccountId).Coins);
        Assert.True(server.Host.Domain.Operator.Run("tournament-cancel", new Dictionary<string, string?> { ["id"] = "T1" }).Ok);
        // A running table notices the cancellation at its next look, so a little over a second
        // must pass before its message can arrive.
        server.Advance(1.1);
        seen = await UntilAsync(p, seen, LEventCode.GAME_LEAVE_RESPONSE);
        Assert.Equal("This tournament was cancelled; your entry fee is refunded.",
            Read<MsgModel>(seen.Last(e => e.Code == LEventCode.FLASH_MESSAGE).Data).Msg);
        Assert.Equal(100_00, server.Host.Domain.Wallet.Balances(p.AccountId).Coins);
        Assert.Empty(server.Host.Domain.Tournaments.Live());
        Assert.True(server.Host.Domain.Wallet.Audit().Sound);
    }

    [Fact]
    public async Task A_player_away_from_a_running_game_is_sent_back_to_it_by_currentgame()
    {
        await using var server = await ServerAsync();
        await using var p = await EntrantAsync(server, "Asha");
        var room = await SitAsync(p);
        server.Advance(4);
        var game = server.Host.Domain.Tables.CurrentGame(server.Host.Domain.Accounts.Find(p.UserId)!)!;
        // The room and lobby ids must be those given at the join and the name and address those of
        // the entry, since together they lead the app back to the same table. The bet is the entry
        // fee.
        Assert.Equal((GameMode.TOURNAMENT, room.RoomId, room.LobbyId, p.Game.RoomName, p.Game.PluginUrl, "T1", 10.0),
            (game.gameMode, game.RoomId, game.LobbyId, game.RoomName, game.PluginUrl, game.TId, game.Bet));
    }

    [Fact]
    public async Task A_server_that_stops_during_a_game_gives_the_entry_the_score_it_reached_at_its_next_start()
    {
        // A fresh name per run keeps an earlier run's database out of this one. Both servers below
        // share the folder.
        var folder = Path.Combine(Path.GetTempPath(), "kestrix-tournament-restart", Guid.NewGuid().ToString("N"));
        long entryId;
        int reached;
        // The block disposes the first server before the second opens the same database; only
        // values copied out of it may be used afterwards.
        await using (var first = await ServerAsync(moves: 30, folder: folder))
        {
            var p = await EntrantAsync(first, "Asha");
            var room = await SitAsync(p);
            var seen = new List<(LEventCode Code, JsonElement Data)>();
            // Three of the thirty rolls are played and the table waits for the fourth, so the
            // score noted below can't change before the stop.
            await PlayAsync(first, room, p, seen, e => e.State.Seat(0)!.RollsLeft == 27 && e.State.Phase == TablePhase.AwaitRoll);
            var table = TableOf(first, room);
            entryId = table.Entry.Id;
            reached = table.Engine!.State.Seat(0)!.Points;
            Assert.True(reached > 0);
            // The entry must still be open here, so that finishing it can only be the work of the
            // next start.
            Assert.False(first.Host.Domain.Tournaments.Entry(entryId)!.Finished);
            await p.DisposeAsync();
        }
        await using var second = await ServerAsync(moves: 30, folder: folder);
        var entry = second.Host.Domain.Tournaments.Entry(entryId)!;
        Assert.Equal((true, reached), (entry.Finished, entry.Score));
        Assert.Contains(second.Log.Lines, l => l.Contains("1 tournament games left running by an earlier run were finished", StringComparison.Ordinal));
        // The fee stays paid: an interrupted game counts as played and is not refunded, and no
        // prize has been paid yet.
        Assert.Equal(90_00, second.Host.Domain.Wallet.Balances(entry.AccountId).Coins);
        Assert.True(second.Host.Domain.Wallet.Audit().Sound);
        try
        {
            // Cleaning up is best effort: a file still held open raises an IOException, which is
            // swallowed so that it can't fail a test whose checks have passed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
