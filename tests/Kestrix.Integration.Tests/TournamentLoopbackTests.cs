/*
 * Runs one tournament on two manual clocks: one drives the tables' games, the other the calendar
 * time at which the tournament closes. Each entrant in turn registers and is funded by EnterAsync,
 * joins through the API, and plays a whole game in PlayEntryAsync, which answers the table's
 * prompts and returns the room's events for checking. Scores gathered per user id across the loop
 * predict the leaderboard, the ranks and the prizes. The settlement steps run only in the second
 * entrant's pass, because they need both scores and a client that is still connected.
 */
using System.Globalization;
using System.Text.Json;
using Kestrix.App;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;
using Kestrix.Server.Domain;
using Kestrix.Server.Hosting;
using Kestrix.Server.Tables;
using Kestrix.Timing;

namespace Kestrix.Integration.Tests;

/// <summary>
/// A tournament from the operator's command to its paid prizes: two players enter through the sealed API with the
/// app's own client code, switch to the tournament game server the join names, play their games there to the end,
/// and the tournament closes on the server's clock.
/// </summary>
public class TournamentLoopbackTests
{
    /// <summary>
    /// Connects, waits for the contact data, registers with an ID token signed by the server's own
    /// keys, then funds the new account. The order matters: the registration is sent only once the
    /// BaseUrl is stored, and the credit needs the user id the registration returns.
    /// </summary>
    private static async Task<UserProfileModel> EnterAsync(RpcClient client, string google)
    {
        await client.Hub.ConnectAsync();
        client.Rpc.GetContactUsData();
        await client.Until(() => client.Prefs.GetContactUsData().BaseUrl is { Length: > 0 }, "the contact data");
        var profile = await client.Ask<UserProfileModel>(done => client.Rpc.RegisterUser(new RegisterReqModel
        {
            LoginId = google, UName = google, Email = google + "@example.com", DeviceId = client.Hub.Device.DeviceId, IdToken = client.Server.Tokens.Sign(google),
        }, done), "the registration");
        // The 100 credited here covers the entry fee of 10; the wallet checks in the test count on
        // exactly this amount.
        Assert.True(client.Server.Host.Domain.Operator.Credit(profile.UserId!, "100").Ok);
        return profile;
    }

    /// <summary>
    /// Re-reads the envelopes after the first `from` and keeps the events whose method text parses
    /// as an event code, so the int.Parse below meets only numeric text. Data is turned back into
    /// JSON so that Read can give it whichever model the code calls for.
    /// </summary>
    private static List<(LEventCode Code, JsonElement Data)> Events(HubClient hub, int from) => hub.Envelopes.Skip(from)
        .Where(e => e.Type == RequestType.EVENT && LEventCodeText.TryParseMethod(e.Method, out _))
        .Select(e => ((LEventCode)int.Parse(e.Method!, CultureInfo.InvariantCulture), JsonSerializer.SerializeToElement(e.Data, KestrixJson.Options)))
        .ToList();

    private static T Read<T>(JsonElement data) where T : class => KestrixJson.ReadData<T>(data)!;

    /// <summary>
    /// One entrant's game as the app's table would play it: the join answer's room on its <c>PluginUrl</c>, the
    /// player's rolls and pawn choices, the server's clock moved between them. Answers the events of the room.
    /// </summary>
    private static async Task<List<(LEventCode Code, JsonElement Data)>> PlayEntryAsync(RpcClient client, TestServer server, ManualClock clock,
        CurrentGameDataModel game)
    {
        var hub = client.Hub;
        var manager = hub.Manager;
        // Shared by the callbacks of both switches and of the join. Each wait also ends when it is
        // set, so a refusal fails at the next assertion with its message instead of running into a
        // timeout.
        string? failed = null;
        var switched = false;
        manager.SwitchServer(false, game.PluginUrl, () => switched = true, error => failed = error);
        await client.Until(() => switched || failed is not null, "the tournament game server");
        Assert.Null(failed);
        // PluginUrl itself ends in "/tournament", and the double slash before "signalr" is part of
        // the form expected here.
        Assert.EndsWith("/tournament//signalr", hub.Transport.Url);

        RoomInfo? room = null;
        manager.JoinGame(game.LobbyId, game.RoomId, game.LobbyName, game.RoomName, "LudoTournament", false, r => room = r, r => failed = r?.Msg ?? "join failed");
        await client.Until(() => room is not null || failed is not null, "the tournament room");
        Assert.Null(failed);
        // Counted before GAME_INIT is raised, so the events that the start brings are all included
        // in what is read later.
        var from = hub.Envelopes.Count;
        var userId = client.Prefs.GetUserProfile()!.UserId!;
        manager.RaiseEvent(LEventCode.GAME_INIT.ToMethod(), new Dictionary<string, string> { ["UserId"] = userId }, 0, RequestType.EVENT);
        // The table and its engine are read directly from the server below, so play must not begin
        // before the engine exists.
        await client.Until(() => server.Host.Hub.FindRoom(room!.RoomId!)?.Game is TournamentTable { Engine: not null }, "the game's start");
        var table = (TournamentTable)server.Host.Hub.FindRoom(room!.RoomId!)!.Game;
        // Number of prompts already answered. The server's state may still show the same phase
        // after a reply was sent, so phase alone would answer twice. With one prompt seen and none
        // answered the roll goes out and this becomes 1; nothing more is sent until a second
        // prompt arrives.
        var answered = 0;
        for (var step = 0; !Events(hub, from).Any(e => e.Code == LEventCode.TOURNY_GAME_END); step++)
        {
            // Bounds the loop, so a game that stalls fails here instead of hanging the run.
            Assert.True(step < 3000, "the game did not end");
            var events = Events(hub, from);
            var asks = events.Count(e => e.Code is LEventCode.SET_PLAYER_TURN or LEventCode.PAWN_SELECTION_TIMER);
            // The state decides which of three things a pass does: roll, choose a pawn, or move
            // the clock to the next due time. The clock stands still while a roll or pawn timeout
            // is pending, so the player's turn cannot run out however slow the test machine is.
            var state = table.Engine!.State;
            if (asks > answered && state.Phase == TablePhase.AwaitRoll && state.Pending == PendingAction.RollTimeout)
            {
                answered = asks;
                // The dice number sent is the one the server's state already holds, not one the
                // client makes up.
                manager.RaiseEvent(LEventCode.ON_DICE_ROLL.ToMethod(), new Dictionary<string, string> { ["UserId"] = userId, ["DiceNumber"] = state.Dice.ToString(CultureInfo.InvariantCulture) }, 0, RequestType.EVENT);
            }
            else if (asks > answered && state.Phase == TablePhase.AwaitPawn && state.Pending == PendingAction.PawnTimeout)
            {
                // The last candidate is chosen, which relies on the list having at least one entry
                // while a pawn is awaited.
                answered = asks;
                manager.RaiseEvent(LEventCode.ON_PAWN_CLICK.ToMethod(), new Dictionary<string, string>
                {
                    ["UserId"] = userId, ["Index"] = state.Candidates[^1].ToString(CultureInfo.InvariantCulture), ["DiceNumber"] = state.Dice.ToString(CultureInfo.InvariantCulture),
                }, 0, RequestType.EVENT);
            }
            else if (table.NextDue is { } due && due > clock.Now && state.Pending is not (PendingAction.RollTimeout or PendingAction.PawnTimeout))
                clock.AdvanceTo(due);
            await client.Hub.Quiet(0.02);
        }
        // Taken before the switch back, so the result holds only what came up to the end of this
        // game.
        var seen = Events(hub, from);
        // Back to the default server, as the table does when it leaves for the lobby.
        switched = false;
        manager.SwitchServer(true, null, () => switched = true, error => failed = error);
        await client.Until(() => switched || failed is not null, "the default server");
        Assert.Null(failed);
        Assert.DoesNotContain("/tournament/", hub.Transport.Url);
        return seen;
    }

    [Fact]
    public async Task Two_players_enter_play_on_the_tournament_server_and_are_paid_by_rank_when_it_closes()
    {
        var clock = new ManualClock();
        // Starts at the real time and then moves only when the test advances it, so the tournament
        // cannot close while the games are being played.
        var wall = new ManualClock(DateTime.UtcNow);
        await using var server = await TestServer.StartAsync(catalogue: true, tables: true, tableClock: clock, wallClock: wall, configure: s => s.Tournaments.Moves = 8);
        // The numbers fit together: one prize of 100 and two of 25 make the pool of 150. The later
        // checks follow from the fee of 10, the limit of 2 entries each and the duration of 30
        // minutes.
        var created = server.Host.Domain.Operator.Run("tournament-create", new Dictionary<string, string?>
        {
            ["id"] = "T-LOOP", ["fee"] = "10", ["pool"] = "150", ["first"] = "100", ["winnings"] = "1:100,2-3:25", ["entries"] = "10", ["max"] = "2",
            ["duration"] = "30", ["notes"] = "Eight rolls a game",
        });
        Assert.True(created.Ok, created.Message);

        // Final score by user id. It is filled only after an entrant's end data has been checked,
        // so during those checks it holds earlier entrants alone.
        var scores = new Dictionary<string, int>();
        foreach (var (google, device) in new[] { ("google-asha", "device-a"), ("google-bala", "device-b") })
        {
            using var client = new RpcClient(server, device);
            var profile = await EnterAsync(client, google);
            var live = await client.Ask<List<TournamentLiveDataModel>?>(done => client.Api.GetLiveTournamentList(done), "the live list");
            Assert.Equal(("T-LOOP", 150.0, 100.0, 2), (live!.Single().TId, live![0].PrizePool, live![0].Prize, live![0].MaxEntry));
            var game = await client.Ask<CurrentGameDataModel>(done => client.Api.JoinTournament("T-LOOP", done, () => client.Fail("the join")), "the join");
            Assert.Equal((GameMode.TOURNAMENT, server.HostAndPort + "/tournament", "T-LOOP"), (game.gameMode, game.PluginUrl, game.TId));
            // 100.00 credited less the fee of 10.00 leaves 90.00, held as 9000 in hundredths.
            Assert.Equal(90_00, server.Host.Domain.Wallet.Balances(long.Parse(profile.UserId!, CultureInfo.InvariantCulture)).Coins);

            var seen = await PlayEntryAsync(client, server, clock, game);
            var info = Read<TableInfoModel>(seen.First(e => e.Code == LEventCode.TABLE_INFO).Data);
            Assert.Equal((GameMode.TOURNAMENT, 150.0, "T-LOOP", game.PluginUrl), (info.gameMode, info.WinAmount, info.TId, info.PluginUrl));
            Assert.Contains(seen, e => e.Code == LEventCode.SET_TOURNY_HIGH_SCORE_DATA);
            // Eight moves give nine values, 8 down to 0: the count at the start and one after each
            // roll.
            Assert.Equal(Enumerable.Range(0, 9).Reverse(), seen.Where(e => e.Code == LEventCode.SET_TOTAL_GAME_MOVE).Select(e => Read<MoveLeftDataModel>(e.Data).MoveLeft));
            var end = Read<TournyGameEndData>(seen.Last(e => e.Code == LEventCode.TOURNY_GAME_END).Data);
            var points = Read<List<PlayerPointsDataModel>>(seen.Last(e => e.Code == LEventCode.SET_PLAYER_POINTS).Data).Single().Points;
            // The top score is the better of this game and the earlier ones; the default of 0
            // serves the first entrant, when no score is stored yet. One of the two allowed
            // entries is used, which leaves 1.
            Assert.Equal((points, Math.Max(points, scores.Values.DefaultIfEmpty(0).Max()), 1), (end.YourScore, end.TopScore, end.EntryLeft));
            scores[profile.UserId!] = end.YourScore;

            // The first entrant stops here and its client is disposed; the tournament must stay
            // open for the second.
            if (scores.Count < 2)
                continue;
            // The end passes on the server's clock: the timed work settles the tournament.
            wall.Advance(TimeSpan.FromMinutes(31));
            // The wall clock has gone 31 minutes on, one past the duration, but the settlement
            // runs in the server's background work, so its state is polled.
            await client.Until(() => server.Host.Domain.Tournaments.List().Single().State == "SETTLED", "the settlement");
            var board = await client.Ask<TournamentLeaderboardModel?>(done => client.Api.GetTournamentLeaderboardList("T-LOOP", false, done), "the leaderboard");
            Assert.True(board!.IsCompletedTournament);
            // The scores are not fixed in advance, so the expected order is computed. On a tie the
            // current player, who finished last, comes second: with 40 each, the first entrant
            // ranks 1.
            var ranked = scores.OrderByDescending(s => s.Value).ThenBy(s => s.Key == profile.UserId ? 1 : 0).ToList();
            Assert.Equal(ranked.Select(s => s.Value), board.LeaderboardList.Select(l => l.Score));
            Assert.Equal([(1, 100.0), (2, 25.0)], board.LeaderboardList.Select(l => (l.Rank, l.WinAmt)));
            // The row marked IsTop is the asking player's own, whatever its rank.
            Assert.Equal(profile.UserId == ranked[0].Key ? 1 : 2, board.LeaderboardList.Single(l => l.IsTop).Rank);
            var completed = await client.Ask<List<TournamentCompletedDataModel>?>(done => client.Api.GetCompletedTournamentList(done), "the completed list");
            Assert.Equal(("T-LOOP", 1), (completed!.Single().TId, completed![0].EntriesPlayed));
        }
        var wallet = server.Host.Domain.Wallet;
        var prizes = scores.OrderByDescending(s => s.Value).Select(s => s.Key).ToList();
        // The winner ends with 9000 + 10000 = 19000 and the runner-up with 9000 + 2500 = 11500.
        Assert.Equal(90_00 + 100_00, wallet.Balances(long.Parse(prizes[0], CultureInfo.InvariantCulture)).Coins);
        Assert.Equal(90_00 + 25_00, wallet.Balances(long.Parse(prizes[1], CultureInfo.InvariantCulture)).Coins);
        Assert.True(wallet.Audit().Sound);
    }
}
