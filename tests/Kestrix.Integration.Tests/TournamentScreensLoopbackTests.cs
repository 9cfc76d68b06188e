/*
 * Drives the app's tournament dialog by clicks against a server seeded with one running and one
 * future tournament. AnswerTap sits in the app's HTTP client and keeps the decrypted API answers,
 * so the table details the app stores can be compared with what the server sent. The test goes
 * from the live list to a refused entry, then through the tabs of the running tournament to a paid
 * one. Between steps it waits for the busy overlay to go, since a click made under it would not
 * reach the screen.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Net;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;
using Kestrix.Server.Domain;
using Kestrix.Server.Domain.Money;
using Kestrix.Tournament;

namespace Kestrix.Integration.Tests;

/// <summary>The tournament screens of the whole app against the development server's tournament API.</summary>
public class TournamentScreensLoopbackTests
{
    /// <summary>Keeps every opened API answer envelope, to compare the screens with what the server said.</summary>
    private sealed class AnswerTap() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Guarded by its own lock, because answers are added on the HTTP continuation's thread
        /// while the test reads them from another.
        /// </summary>
        private readonly List<BaseDataModel> _answers = [];

        /// <summary>
        /// Gives the newest answer for the method, or null when none has been kept.
        /// </summary>
        public BaseDataModel? Last(string method)
        {
            lock (_answers) return _answers.LastOrDefault(a => a.Method == method);
        }

        /// <summary>
        /// Passes the request on, then opens a copy of the answer in three steps: the outer
        /// envelope, its data decrypted with the API key, and the inner envelope. An answer that
        /// fails any step is simply not kept, and the client still receives its body.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (KestrixJson.TryDeserialize<ApiDataModel>(body, out var outer, out _) && Encrypt.ToDecrypt(outer.Data, Keys.Api) is { Ok: true } opened
                && KestrixJson.TryDeserialize<BaseDataModel>(opened.Text, out var answer, out _))
                lock (_answers) _answers.Add(answer);
            // The body has been read: the client gets it again from a copy.
            response.Content = new StringContent(body);
            return response;
        }
    }

    /// <summary>
    /// The start is an offset from now and may be negative: -1 gives a tournament that began an
    /// hour ago. The end is one day from now in either case, which the countdown texts checked
    /// below depend on.
    /// </summary>
    private static TournamentSetting Seed(string tid, double startInHours, decimal fee, int maxEntry) => new()
    {
        TId = tid, EntryFee = fee, PrizePool = 25000, FirstPrize = 5000, TotalEntries = 100, MaxEntry = maxEntry, Players = 4, AssuredWinners = 10,
        StartTime = DateTime.UtcNow.AddHours(startInHours), EndTime = DateTime.UtcNow.AddDays(1), IsTop = tid == "LIVE-A",
        Notes = ["Your best score counts", "Prizes are paid at the close"],
        Winnings = [new WinningSetting { Rank = "1", Winning = 5000 }, new WinningSetting { Rank = "2-5", Winning = 500 }],
    };

    private static void Click(ShellApp app, Component c) => app.Click(c);

    /// <summary>Waits until the busy overlay has gone, so that a click reaches the screen.</summary>
    private static Task Settled(ShellApp app, string what) => app.Until(() => !app.Dialogs.DataLoaderDialog.Node.ActiveSelf, what);

    [Fact]
    public async Task The_lists_and_tabs_show_the_servers_tournaments_and_play_pays_the_entry_and_opens_the_table_it_names()
    {
        // LIVE-A is already running, with a fee of 10 and two entries allowed; SOON-B starts in
        // two hours, with a fee of 5 and one entry.
        await using var server = await TestServer.StartAsync(catalogue: true, configure: s =>
            s.Catalogue.Tournaments = [Seed("LIVE-A", -1, 10, 2), Seed("SOON-B", 2, 5, 1)]);
        using var app = new ShellApp(server);
        var tap = new AnswerTap();
        // Set before the registration, so the tap is in place before the tournament screens make
        // their first call.
        app.Server.ApiHttpClient = new HttpClient(tap);
        app.Server.TournamentApiHost = server.Address;
        await StartupLoopbackTests.RegisterThroughLogin(app);
        await app.Until(() => app.Lobby!.TxtClassicOnlinePlayers.Text.Length > 0 && !app.Dialogs.DataLoaderDialog.Node.ActiveSelf, "the lobby's answers");
        var account = server.Host.Domain.Accounts.Find(app.Prefs.GetUserProfile()!.UserId)!;
        Assert.True(server.Host.Domain.Wallet.Credit(account.Id, Kestrix.Server.Domain.Wallet.Pocket.Deposit, 100_00, "test").Ok);
        // Read after the credit and used as the base for both later checks, so they do not depend
        // on what a new account starts with.
        var before = server.Host.Domain.Wallet.Balances(account.Id).Coins;
        // This deployment offers the tournaments; the table is a plain scene here, its play is not under test.
        app.Runtime.AddService(new AppConfig { OfferTournaments = true });
        // Only a canvas is registered under the game scene's name, which is enough for the scene
        // change to complete and be observed.
        app.Runtime.Scenes.Register(Constant.SCENE_GAME, root => root.AddChild(new Node("Canvas")).AddComponent<Canvas>());

        Click(app, app.Lobby!.BtnPlayTournament);
        var dialog = app.Lobby.TournamentDialog!;
        var live = dialog.TournamentLiveData;
        await app.Until(() => live.GoList.Count == 2, "the live tournaments");
        Assert.Equal(["LIVE-A", "SOON-B"], live.GoList.Select(r => r.data!.TId));
        var first = live.GoList[0];
        // Amounts are shortened unevenly: 25000 is shown as ₹25K while 5000 stays ₹5000. The space
        // after "MAX ENTRIES 2" is part of the expected text.
        Assert.Equal(("PRIZE POOL\n₹25K", "FIRST PRIZE\n₹5000", "0 of 100 entries filled", "MAX ENTRIES 2 ", "₹10", "t-body-blue"),
            (first.TxtPrizePool.Text, first.TxtPrizeAmt.Text, first.TxtEntries.Text, first.TxtMaxEntry.Text, first.TxtEntryFee.Text, first.ItemBody.SpriteName));
        Assert.Equal(ItemTournamentLive.EmptySlider, first.SliderEntries.Value);
        // The end was set 24 hours ahead when the settings were built, so a moment later the
        // countdown reads 23 hours and fifty-odd minutes. Matching only the first digit of the
        // minutes leaves almost ten minutes for the test to get here; the two-hour start below
        // works the same way.
        Assert.StartsWith("Closes In 0d 23h 5", first.TxtTournamentClosingTime.Text);
        Assert.StartsWith("Will Start In 0d 01h 5", live.GoList[1].TxtTournamentClosingTime.Text);
        await Settled(app, "the live list");

        // Not started yet: the server refuses, the button comes back and the server's words are shown.
        Click(app, live.GoList[1].BtnSeeDetails);
        var detail = dialog.TournamentDetail;
        await app.Until(() => detail.Footer.ActiveSelf, "the play button of the tournament to come");
        Assert.Equal("Starts Soon", Ui.CaptionOf(detail.BtnPlayNow));
        await Settled(app, "the details");
        Click(app, detail.BtnPlayNow);
        // Both conditions are needed: the message shows that the server answered, and the
        // interactable button that the screen has recovered from the refusal.
        await app.Until(() => detail.BtnPlayNow.Interactable && app.Toasts.Contains("This tournament has not started yet."), "the refusal");
        // The refused join must not have cost anything.
        Assert.Equal(before, server.Host.Domain.Wallet.Balances(account.Id).Coins);
        Click(app, detail.BtnClose);
        Assert.Equal("", app.Prefs.GetTournamentId());
        await Settled(app, "the live list again");

        Click(app, live.GoList[0].BtnSeeDetails);
        // The same detail view is used for both tournaments, so waiting for the footer alone could
        // be satisfied by what SOON-B left there; the id shows that the new data has arrived.
        await app.Until(() => detail.Details.TxtTournamentId.Text == "LIVE-A" && detail.Footer.ActiveSelf, "the details");
        Assert.Equal(("₹25K", "₹5000", "₹10", "100"), (detail.Details.TxtPrizePool.Text, detail.Details.TxtFirstPrize.Text, detail.Details.TxtFeePerEntry.Text, detail.Details.TxtTotalEntries.Text));
        Assert.Equal(["#Your best score counts", "#Prizes are paid at the close"], detail.Details.GoList.Select(n => n.TxtNote.Text));
        Assert.Equal("Play Now", Ui.CaptionOf(detail.BtnPlayNow));
        await Settled(app, "the details");

        Click(app, detail.ToggleWinnings);
        await app.Until(() => detail.Winnings.WinningData.View.ItemCount == 2, "the winnings");
        // Index 1 is the second row, seeded with the rank range "2-5", so a range is shown as one
        // row and not as four.
        var prize = detail.Winnings.WinningData.View.RowFor(1)!.GetComponent<ItemWinnings>()!;
        Assert.Equal(("#2-5", "₹500"), (prize.TxtSerialNo.Text, prize.TxtWinningAmt.Text));
        await Settled(app, "the winnings");

        Click(app, detail.ToggleLeaderboard);
        // Nobody has played yet, so the tab has no rows and shows its no-data text with the prize
        // pool.
        await app.Until(() => detail.Leaderboard.TxtNoDataFound.ActiveSelf, "the empty leaderboard");
        Assert.Equal("Prize Pool: ₹25K", detail.Leaderboard.TxtNoData.Text);
        await Settled(app, "the leaderboard");

        Click(app, detail.BtnPlayNow);
        await app.Until(() => app.Scene == Constant.SCENE_GAME, "the tournament table");
        // The join answer as the server sent it, taken from the tap and not from the app, so the
        // comparison below has an independent source.
        var answer = KestrixJson.ReadData<CurrentGameDataModel>(tap.Last(ApiMethod.JOIN_TOURNAMENT)!.Data)!;
        var table = app.Prefs.GetTableInfo()!;
        Assert.Equal((GameType.ONLINE, GameMode.TOURNAMENT, PinColor.red, true), (table.gameType, table.gameMode, table.pinColor, table.IsJoinRoom));
        Assert.Equal((answer.PluginUrl, answer.RoomName, answer.LobbyName, answer.MaxPlayer, answer.Bet), (table.PluginUrl, table.RoomName, table.LobbyName, table.MaxPlayer, table.BetAmount));
        Assert.Equal("LIVE-A", app.Prefs.GetTournamentId());
        // Exactly one fee of 10 has gone, converted to the wallet's unit; the earlier refusal
        // added nothing.
        Assert.Equal(before - Paise.FromSetting(10), server.Host.Domain.Wallet.Balances(account.Id).Coins);
    }
}
