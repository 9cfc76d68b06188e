/*
 * Drives the tournament list, the detail dialog and the way in from the lobby, with the test
 * playing the server. Requests are recorded and stay open until the test calls Answer, which
 * dispatches a reply and runs one frame; ApiResponse is called directly where the reply must come
 * without a frame. Game time moves only when a test advances it, so countdowns and polls can be
 * checked to the second. The helpers open a screen and answer its first requests, because an open
 * request holds back the next poll and the busy overlay blocks the screen.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Tournament;

namespace Kestrix.Tests.Tournament;

public class TournamentListTests
{
    /// <summary>
    /// Opening the dialog has sent the first live request by itself, and the answer here settles
    /// it, so counts of that request start at 1 in the tests. The caller disposes the fixture.
    /// </summary>
    private static TournamentFixture OpenLive(params TournamentLiveDataModel[] live)
    {
        var t = new TournamentFixture();
        t.OpenFromLobby();
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, live.ToList());
        return t;
    }

    /// <summary>
    /// The bar does not go below 0.03, so an empty tournament still shows a sliver. With a total of
    /// 0 the text says full, as no place is free, while the bar stays at its minimum. The plural
    /// starts at 2, and the space at its end is part of the text.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1, 0.03f, "0 of 100 entries filled", "MAX ENTRY 1")]
    [InlineData(100, 100, 3, 1f, "All entries are full", "MAX ENTRIES 3 ")]
    [InlineData(25, 100, 2, 0.25f, "25 of 100 entries filled", "MAX ENTRIES 2 ")]
    [InlineData(0, 0, 0, 0.03f, "All entries are full", "MAX ENTRY 0")]
    public void A_live_row_shows_how_full_the_tournament_is_and_the_entries_allowed(int entries, int total, int maxEntry, float slider, string entriesText, string maxText)
    {
        using var t = OpenLive(TournamentFixture.Live(entries: entries, total: total, maxEntry: maxEntry));
        var row = Assert.Single(t.Dialog.TournamentLiveData.GoList);
        Assert.Equal(slider, row.SliderEntries.Value, 3);
        // The fill has to stay visible in the lowest case too, or the 0.03 would not be seen.
        Assert.True(row.SliderEntries.Fill.Node.ActiveSelf);
        Assert.Equal((entriesText, maxText), (row.TxtEntries.Text, row.TxtMaxEntry.Text));
    }

    [Fact]
    public void Closing_the_tournaments_asks_for_the_wallet_again()
    {
        using var t = OpenLive(TournamentFixture.Live());
        // The lobby may have asked for the profile already, so the difference is what counts.
        var before = t.Shell.Sent().Count(m => m == RPC.GET_PROFILE);
        t.Click(t.Dialog.BtnClose);
        t.Advance(1);
        Assert.False(t.Dialog.Node.ActiveSelf);
        Assert.Equal(before + 1, t.Shell.Sent().Count(m => m == RPC.GET_PROFILE));
    }

    [Theory]
    [InlineData(true, "t-body-blue")]
    [InlineData(false, "t-body-red")]
    public void A_live_row_shows_its_prizes_and_entry_fee_in_rupees(bool isTop, string body)
    {
        using var t = OpenLive(TournamentFixture.Live(isTop: isTop), TournamentFixture.Live("SMALL"));
        // The rows keep the order of the answer; the dialog does not sort them.
        Assert.Equal(["MEGA", "SMALL"], t.Dialog.TournamentLiveData.GoList.Select(r => r.data!.TId));
        var row = t.Dialog.TournamentLiveData.GoList[0];
        // 25000 is shortened to 25K, but 5000 is written out. The assured winners are a percentage
        // and not a number of players.
        Assert.Equal(("PRIZE POOL\n₹25K", "FIRST PRIZE\n₹5000", "ASSURED WINNERS\n10%"), (row.TxtPrizePool.Text, row.TxtPrizeAmt.Text, row.TxtAssuredWinners.Text));
        Assert.Equal(("₹10", "Entry"), (row.TxtEntryFee.Text, row.TxtEntry.Text));
        Assert.Equal(body, row.ItemBody.SpriteName);
        Assert.False(t.Dialog.TournamentLiveData.TxtNoDataFound.Node.ActiveSelf);
    }

    /// <summary>
    /// The numbers are seconds: start and end counted from the server's time, then the time that
    /// passes. 90061 is 86400 + 3600 + 60 + 1, hence 1d 01h 01m 01s. In the case 2, 10, 2 the start
    /// is reached just then, and 10 - 2 = 8 seconds are left to the close.
    /// </summary>
    [Theory]
    // Running: the time left to enter, once per second.
    [InlineData(-3600, 90061, 0, "Closes In 1d 01h 01m 01s")]
    [InlineData(-3600, 90061, 1, "Closes In 1d 01h 01m 00s")]
    // Not started: the time to the start, then the time left once it has started.
    [InlineData(7200, 86400, 0, "Will Start In 0d 02h 00m 00s")]
    [InlineData(7200, 86400, 1, "Will Start In 0d 01h 59m 59s")]
    [InlineData(2, 10, 2, "Closes In 0d 00h 00m 08s")]
    // At the end the closing text shows zeros and stays.
    [InlineData(-60, 0, 0, "Closes In 0d 00h 00m 00s")]
    [InlineData(-60, 3, 10, "Closes In 0d 00h 00m 00s")]
    // Already closed: nothing.
    [InlineData(-60, -5, 0, "")]
    public void The_row_countdown_follows_the_game_clock(double startIn, double endIn, double after, string expected)
    {
        // The answer carries its own current time, a fixed date, so what remains does not depend
        // on the machine's calendar.
        using var t = OpenLive(TournamentFixture.Live(startIn: startIn, endIn: endIn));
        t.Advance(after);
        Assert.Equal(expected, t.Dialog.TournamentLiveData.GoList[0].TxtTournamentClosingTime.Text);
    }

    [Fact]
    public void The_live_list_is_asked_for_every_30_seconds_of_real_time_while_shown_never_twice_at_once()
    {
        using var t = new TournamentFixture();
        t.OpenFromLobby();
        Assert.Equal(1, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        // Unanswered, the next due poll is held back.
        t.Advance(31);
        Assert.Equal(1, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel> { TournamentFixture.Live() });
        // The poll that was due at 30 s is not made up for when the answer comes; the next one is
        // due at 60 s. 31 + 28 = 59 is just before that, and the 1.5 s further down go past it.
        t.Advance(28);
        Assert.Equal(1, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        // Game time paused: the poll runs on the runtime's clock all the same.
        t.Runtime.Time.TimeScale = 0;
        t.Advance(1.5);
        Assert.Equal(2, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        t.Runtime.Time.TimeScale = 1;
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel> { TournamentFixture.Live(), TournamentFixture.Live("B") });
        Assert.Equal(2, t.Dialog.TournamentLiveData.GoList.Count);

        // Back in the foreground: at once, and the 30 seconds count from then.
        t.Advance(10);
        t.Runtime.Service<ApplicationManager>().RaiseApplicationForground();
        Assert.Equal(3, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel>());
        // An empty list takes the old rows away and shows the label.
        Assert.True(t.Dialog.TournamentLiveData.TxtNoDataFound.Node.ActiveSelf);
        Assert.Empty(t.Dialog.TournamentLiveData.GoList);
        t.Advance(25);
        // By the old rhythm a poll would have come about 20 s after the return. None after 25 s,
        // and one after 30.5 s, shows that the count began anew.
        Assert.Equal(3, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        t.Advance(5.5);
        Assert.Equal(4, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        // A missing list is treated like an empty one on this tab.
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, null);
        Assert.True(t.Dialog.TournamentLiveData.TxtNoDataFound.Node.ActiveSelf);

        // The completed tab: the live tab stops asking and lets go of the foreground.
        t.Click(t.Dialog.ToggleCompleted);
        Assert.True(t.Dialog.TournamentCompletedData.Node.ActiveInHierarchy);
        Assert.False(t.Dialog.TournamentLiveData.Node.ActiveSelf);
        t.Answer(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST, new List<TournamentCompletedDataModel>());
        t.Advance(61);
        t.Runtime.Service<ApplicationManager>().RaiseApplicationForground();
        // 61 s hold two poll times, and the foreground event would add a request. The last live
        // request has been answered, so no open request explains the silence: the hidden tab
        // itself has stopped.
        Assert.Equal(4, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
    }

    [Fact]
    public void Answers_that_come_before_the_open_animation_has_started_are_shown()
    {
        using var t = new TournamentFixture();
        t.Dialog.InitDialog("");
        // Unlike Answer, this runs no frame, so the reply reaches a dialog that has not had a
        // single frame since InitDialog. A dialog that began to listen only in its first frame
        // would lose it.
        t.Shell.Rpc.Api.ApiResponse(new BaseDataModel { Type = RequestType.API, Method = ApiMethod.GET_LIVE_TOURNAMENT_LIST, Status = true,
            Data = new List<TournamentLiveDataModel> { TournamentFixture.Live() } });
        Assert.Single(t.Dialog.TournamentLiveData.GoList);
        t.Detail.InitDialog("MEGA", TournyPanel.DETAILS, null, true);
        t.Shell.Rpc.Api.ApiResponse(new BaseDataModel { Type = RequestType.API, Method = ApiMethod.GET_TOURNAMENT_DETAILS, Status = true, Data = TournamentFixture.Details() });
        Assert.True(t.Detail.Footer.ActiveSelf);
        Assert.Equal("₹25K", t.Detail.Details.TxtPrizePool.Text);
    }

    [Fact]
    public void Closing_a_detail_opened_from_a_live_row_asks_for_the_list_at_once()
    {
        using var t = OpenLive(TournamentFixture.Live());
        // The next poll is still 10 s away, so the second request counted at the end comes from
        // closing the detail and not from the timer.
        t.Advance(20);
        t.Click(t.Dialog.TournamentLiveData.GoList[0].BtnSeeDetails);
        Assert.True(t.Detail.Node.ActiveSelf);
        Assert.Equal(("MEGA", TournyPanel.DETAILS, true), (t.Detail.tournamentId, t.Detail.tournyPanel, t.Detail.IsLive));
        var details = t.Api.Last(ApiMethod.GET_TOURNAMENT_DETAILS);
        // IsLive travels as the text "True" and not as a JSON boolean, on which GetString would
        // throw.
        Assert.Equal(("MEGA", "True"), (details.GetProperty("Tid").GetString(), details.GetProperty("IsLive").GetString()));
        t.Answer(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentFixture.Details());

        t.Click(t.Detail.BtnClose);
        Assert.False(t.Detail.Node.ActiveSelf);
        Assert.Equal(2, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
    }

    /// <summary>
    /// The plural starts at 2, so zero reads "0 Entry".
    /// </summary>
    [Theory]
    [InlineData(1, "Played 1 Entry")]
    [InlineData(2, "Played 2 Entries")]
    [InlineData(0, "Played 0 Entry")]
    public void A_completed_row_says_when_it_ended_what_was_won_and_how_many_entries_were_played(int played, string playedText)
    {
        using var t = new TournamentFixture();
        t.OpenFromLobby();
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel>());
        t.Click(t.Dialog.ToggleCompleted);
        Assert.Equal(TournyMode.COMPLETED, t.Dialog.tournyMode);
        Assert.Equal(1, t.Api.Count(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST));
        t.Answer(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST, new List<TournamentCompletedDataModel>
        {
            new() { TId = "OLD", PrizePool = 10000, FirstPrize = 2500, EntryAmt = 40, WinAmt = 16720, EntriesPlayed = played,
                CompletedTime = new DateTime(2026, 12, 23, 21, 27, 19) },
        });
        // This tab keeps its rows in a list view, so the row is fetched by its index and not from
        // a GoList as on the live tab.
        var row = t.Dialog.TournamentCompletedData.List.View.RowFor(0)!.GetComponent<ItemTournamentCompleted>()!;
        // The time is given on a 12-hour clock, so 21:27:19 becomes 09:27:19 PM. 16720 is
        // shortened to 16.72K with its decimals, while 2500 stays as it is. The entry amount is
        // what stands under MAX ENTRY.
        Assert.Equal(("Date 23-12-26 09:27:19 PM", "PRIZE POOL\n₹10K", "FIRST PRIZE\n₹2500", "MAX ENTRY\n₹40", "You Win ₹16.72K", playedText),
            (row.TxtCompletedDateTime.Text, row.TxtPrizePoolAmt.Text, row.TxtFirstPrizeAmt.Text, row.TxtEntryAmt.Text, row.TxtWinAmt.Text, row.TxtEntriesPlayed.Text));
        Assert.False(t.Dialog.TournamentCompletedData.TxtNoDataFound.Node.ActiveSelf);

        t.Click(row.BtnSeeDetails);
        // The row decides the last value: a completed tournament opens with IsLive false, and the
        // server is told the same in the request.
        Assert.Equal(("OLD", TournyPanel.DETAILS, false), (t.Detail.tournamentId, t.Detail.tournyPanel, t.Detail.IsLive));
        Assert.Equal("False", t.Api.Last(ApiMethod.GET_TOURNAMENT_DETAILS).GetProperty("IsLive").GetString());
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    public void The_completed_tab_says_no_data_only_when_no_list_came(bool answerList, bool emptyShown, bool noDataShown)
    {
        using var t = new TournamentFixture();
        t.OpenFromLobby();
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel>());
        t.Click(t.Dialog.ToggleCompleted);
        t.Answer(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST, answerList ? new List<TournamentCompletedDataModel>() : null);
        var tab = t.Dialog.TournamentCompletedData;
        // Here an empty list and no list at all are told apart by two labels, unlike the live tab,
        // which shows the same one for both.
        Assert.Equal((emptyShown, noDataShown), (tab.TxtEmpty.Node.ActiveSelf, tab.TxtNoDataFound.Node.ActiveSelf));
        Assert.Equal(0, tab.List.View.ItemCount);

        // Back to the live tab: the completed tab hides and the live list is asked for again.
        t.Click(t.Dialog.ToggleLive);
        Assert.False(tab.Node.ActiveSelf);
        // One request from opening and one from coming back. No 30 seconds have passed, so the
        // timer has no part in it.
        Assert.Equal(2, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
    }
}

public class TournamentDetailTests
{
    /// <summary>The detail dialog opened from a live row, its details answered.</summary>
    private static TournamentFixture OpenDetail(TournamentDetailsModel? details = null, TournyPanel panel = TournyPanel.DETAILS)
    {
        var t = new TournamentFixture();
        t.OpenFromLobby();
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel>());
        // The dialog is opened directly, since the live list was answered empty and has no row to
        // press. The last argument marks the tournament as live.
        t.Detail.InitDialog("MEGA", panel, null, true);
        t.Runtime.Frame();
        // Without details the request stays open, so a test can look at the dialog before the
        // answer and then send its own.
        if (details != null) t.Answer(ApiMethod.GET_TOURNAMENT_DETAILS, details);
        return t;
    }

    /// <summary>
    /// Each refused case breaks one condition. The limits themselves are refused: 100 of 100 is
    /// full, 0 entries allowed leaves none to play, and an end equal to the current time is too
    /// late. 101 of 100 and an end 60 s ago show that going past a limit is refused too.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 1, 7200, true)]
    [InlineData(100, 100, 1, 7200, false)]
    [InlineData(101, 100, 1, 7200, false)]
    [InlineData(5, 100, 0, 7200, false)]
    [InlineData(5, 100, 1, 0, false)]
    [InlineData(5, 100, 1, -60, false)]
    public void The_play_button_is_offered_only_with_room_entries_left_and_time_to_play(int entries, int total, int maxEntry, double endIn, bool shown)
    {
        using var t = OpenDetail();
        // Before the answer nothing is known about room or time, so the button is not offered yet.
        Assert.False(t.Detail.Footer.ActiveSelf);
        t.Answer(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentFixture.Details(entries: entries, total: total, maxEntry: maxEntry, endIn: endIn, playStatus: "Play Again"));
        Assert.Equal(shown, t.Detail.Footer.ActiveSelf);
        // The caption is the server's text, passed on unchanged.
        if (shown) Assert.Equal("Play Again", Ui.CaptionOf(t.Detail.BtnPlayNow));
    }

    [Fact]
    public void The_details_tab_shows_the_record_it_was_given_with_its_notes_and_clears_to_loading()
    {
        using var t = OpenDetail(TournamentFixture.Details(notes: ["Best score counts", "Prizes paid at close"]));
        var d = t.Detail.Details;
        Assert.True(d.Node.ActiveInHierarchy);
        // The dialog's answer fills the tab: no second request.
        Assert.Equal(1, t.Api.Count(ApiMethod.GET_TOURNAMENT_DETAILS));
        // Now is 18:00; the start lies an hour before it and the close two hours after, which
        // gives 5 PM and 8 PM.
        Assert.Equal(("MEGA", "24-12-26 05:00:00 PM", "24-12-26 08:00:00 PM", "₹25K", "₹5000", "₹10", "100"),
            (d.TxtTournamentId.Text, d.TxtTournamentStarts.Text, d.TxtTournamentCloses.Text, d.TxtPrizePool.Text, d.TxtFirstPrize.Text, d.TxtFeePerEntry.Text, d.TxtTotalEntries.Text));
        Assert.Equal(["#Best score counts", "#Prizes paid at close"], d.GoList.Select(n => n.TxtNote.Text));
        Assert.False(d.txtNoDataFound.Node.ActiveSelf);
        Assert.Equal("Closes In 0d 02h 00m 00s", t.Detail.TxtTournamentClosingTime.Text);

        // A second record replaces the first: the old note rows go, and an empty list brings up
        // the label.
        d.SetData(TournamentFixture.Details(notes: []));
        Assert.Empty(d.GoList);
        Assert.True(d.txtNoDataFound.Node.ActiveSelf);

        d.ClearData();
        Assert.All(new[] { d.TxtTournamentStarts, d.TxtTournamentCloses, d.TxtPrizePool, d.TxtFirstPrize, d.TxtFeePerEntry, d.TxtTotalEntries },
            l => Assert.Equal(DetailsController.Loading, l.Text));
        // The id outlives the clearing. The label is off again, because data still loading is not
        // the same as no data.
        Assert.Equal("MEGA", d.TxtTournamentId.Text);
        Assert.False(d.txtNoDataFound.Node.ActiveSelf);
    }

    [Fact]
    public void Winnings_fill_once_both_the_answer_and_the_laid_out_list_are_there()
    {
        using var t = OpenDetail(panel: TournyPanel.WINNING);
        var w = t.Detail.Winnings;
        // The tab waits for the details answer, although it was the panel asked for.
        Assert.False(w.Node.ActiveSelf);
        // The details answer loads the tab; its list is laid out only in the next frame, after the answer.
        t.Shell.Rpc.Api.ApiResponse(new BaseDataModel { Type = RequestType.API, Method = ApiMethod.GET_TOURNAMENT_DETAILS, Status = true, Data = TournamentFixture.Details() });
        Assert.Equal(("MEGA", "True"), (t.Api.Last(ApiMethod.GET_TOURNAMENT_WINNING_LIST).GetProperty("Tid").GetString(), t.Api.Last(ApiMethod.GET_TOURNAMENT_WINNING_LIST).GetProperty("IsLive").GetString()));
        var prizes = new List<TournamentWinningsDataModel> { new() { Rank = "1", Winning = 5000 }, new() { Rank = "2-5", Winning = 500 } };
        t.Shell.Rpc.Api.ApiResponse(new BaseDataModel { Type = RequestType.API, Method = ApiMethod.GET_TOURNAMENT_WINNING_LIST, Status = true, Data = prizes });
        // No frame has run since the tab was shown, so the list cannot take rows yet. The prizes
        // have to be held until it can; otherwise this answer would be lost.
        Assert.False(w.WinningData.IsInitialized);
        Assert.Equal(0, w.WinningData.View.ItemCount);
        // This frame lays the list out, and the held prizes go in.
        t.Runtime.Frame();
        Assert.Equal(2, w.WinningData.View.ItemCount);
        var rows = Enumerable.Range(0, 2).Select(i => w.WinningData.View.RowFor(i)!.GetComponent<ItemWinnings>()!).ToList();
        // A rank is text and may be a range, so places 2 to 5 share one row.
        Assert.Equal([("#1", "₹5000"), ("#2-5", "₹500")], rows.Select(r => (r.TxtSerialNo.Text, r.TxtWinningAmt.Text)));
        Assert.False(w.TxtNoDataFound.Node.ActiveSelf);

        // Laid out already: a later answer fills at once; no list at all says so.
        t.Click(t.Detail.ToggleDetails);
        t.Answer(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentFixture.Details());
        t.Click(t.Detail.ToggleWinnings);
        // Coming back to the tab asks the server again and does not reuse the first answer.
        Assert.Equal(2, t.Api.Count(ApiMethod.GET_TOURNAMENT_WINNING_LIST));
        // No frame follows this reply, so the rows must go and the label must appear within the
        // call. A failed status without data counts as no list.
        t.Shell.Rpc.Api.ApiResponse(new BaseDataModel { Type = RequestType.API, Method = ApiMethod.GET_TOURNAMENT_WINNING_LIST, Status = false });
        Assert.Equal(0, w.WinningData.View.ItemCount);
        Assert.True(w.TxtNoDataFound.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_leaderboard_puts_the_players_own_entries_first_and_shows_winnings_only_when_completed(bool completed)
    {
        using var t = OpenDetail(panel: TournyPanel.LEADERBOARD);
        t.Answer(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentFixture.Details());
        var board = new TournamentLeaderboardModel
        {
            IsCompletedTournament = completed,
            LeaderboardList =
            [
                new() { PlayerName = "A", Entry = 1, Rank = 1, Score = 900, WinAmt = 5000 },
                new() { PlayerName = "B", Entry = 1, Rank = 2, Score = 800, WinAmt = 500, IsTop = true },
                new() { PlayerName = "C", Entry = 2, Rank = 3, Score = 700 },
                new() { PlayerName = "D", Entry = 2, Rank = 4, Score = 600, IsTop = true },
            ],
        };
        t.Answer(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, board);
        var list = t.Detail.Leaderboard.LeaderboardData;
        var rows = Enumerable.Range(0, 4).Select(i => list.View.RowFor(i)!.GetComponent<ItemTournamentLeaderboard>()!).ToList();
        // The entries marked IsTop come first, B before D, then the others, A before C: both
        // groups keep the order of the answer. The ranks move with their rows and are not numbered
        // anew, hence #2, #4, #1, #3.
        Assert.Equal(["B - Entry 1", "D - Entry 2", "A - Entry 1", "C - Entry 2"], rows.Select(r => r.TxtNameAndEntry.Text));
        Assert.Equal(["#2", "#4", "#1", "#3"], rows.Select(r => r.TxtRank.Text));
        Assert.Equal(["800", "600", "900", "700"], rows.Select(r => r.TxtScore.Text));
        Assert.Equal(["item-self", "item-self", "item-others", "item-others"], rows.Select(r => r.ItemBody.SpriteName));
        // The flag of the whole board decides, not the amount: C and D were given no winnings and
        // show the text too once the tournament is completed.
        Assert.All(rows, r => Assert.Equal(completed, r.TxtWonAmt.Node.ActiveSelf));
        // The text is filled in while hidden as well, as this holds in both cases.
        Assert.Equal("Won - ₹500", rows[0].TxtWonAmt.Text);
        Assert.False(t.Detail.Leaderboard.TxtNoDataFound.ActiveSelf);
    }

    [Fact]
    public void A_leaderboard_without_entries_says_what_the_prize_pool_is()
    {
        using var t = OpenDetail(panel: TournyPanel.LEADERBOARD);
        t.Answer(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentFixture.Details());
        t.Answer(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, new TournamentLeaderboardModel());
        Assert.True(t.Detail.Leaderboard.TxtNoDataFound.ActiveSelf);
        // The leaderboard answer was given no values, so the 25K comes from the details answered
        // before it.
        Assert.Equal("Prize Pool: ₹25K", t.Detail.Leaderboard.TxtNoData.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_enters_through_the_api_and_opens_the_table_the_answer_names_or_gives_the_button_back(bool accepted)
    {
        using var t = OpenDetail(TournamentFixture.Details());
        t.Click(t.Detail.BtnPlayNow);
        // The button goes off with the press itself, before the server has said anything.
        Assert.False(t.Detail.BtnPlayNow.Interactable);
        Assert.Equal("MEGA", t.Api.Last(ApiMethod.JOIN_TOURNAMENT).GetProperty("Tid").GetString());
        // The id is stored before the answer. If the server refuses it is taken back; if it
        // accepts the id stays, and the lobby uses it later to open this tournament's leaderboard.
        Assert.Equal("MEGA", t.Prefs.GetTournamentId());
        // A second press while the answer is pending sends nothing.
        t.Click(t.Detail.BtnPlayNow);
        Assert.Equal(1, t.Api.Count(ApiMethod.JOIN_TOURNAMENT));

        if (!accepted)
        {
            t.Answer(ApiMethod.JOIN_TOURNAMENT, null, status: false, message: "Insufficient coin to play game!");
            Assert.True(t.Detail.BtnPlayNow.Interactable);
            // A leftover id would make the next lobby open a tournament that was never entered.
            Assert.Equal("", t.Prefs.GetTournamentId());
            Assert.Equal("Insufficient coin to play game!", t.Shell.Toast);
            Assert.Equal(Constant.SCENE_LOBBY, t.Shell.Scene);
            return;
        }
        t.Answer(ApiMethod.JOIN_TOURNAMENT, new CurrentGameDataModel
        {
            RoomName = "TOURNAMENT_MEGA_1", LobbyName = "TOURNAMENT_MEGA", RoomId = "R9", LobbyId = "L9", IsSearchingEnable = true,
            MaxPlayer = 4, Bet = 10, gameMode = GameMode.TOURNAMENT, PluginUrl = "http://plugin.test/ludo", TId = "MEGA",
        });
        t.Runtime.Frame();
        Assert.Equal(Constant.SCENE_GAME, t.Shell.Scene);
        var table = t.Prefs.GetTableInfo()!;
        // Game type, colour and the join flag were not set in the answer above; the client fills
        // them in. The bet arrives as Bet and is kept as BetAmount.
        Assert.Equal((GameType.ONLINE, GameMode.TOURNAMENT, PinColor.red, true, 4, 10.0),
            (table.gameType, table.gameMode, table.pinColor, table.IsJoinRoom, table.MaxPlayer, table.BetAmount));
        Assert.Equal(("R9", "L9", "TOURNAMENT_MEGA_1", "TOURNAMENT_MEGA", true, "http://plugin.test/ludo"),
            (table.RoomId, table.LobbyId, table.RoomName, table.LobbyName, table.IsSearchingEnable, table.PluginUrl));
        // Everything else as a new table has it.
        var plain = new TableInfoModel();
        // The tournament id is among these: the answer named MEGA, yet the table keeps its
        // default, and the id is found in the preferences instead.
        Assert.Equal((plain.TId, plain.IsNewJoiner, plain.Plugin, plain.PlayerTTL), (table.TId, table.IsNewJoiner, table.Plugin, table.PlayerTTL));
        Assert.Equal("MEGA", t.Prefs.GetTournamentId());
    }

    [Fact]
    public void Closing_forgets_the_tournament_and_the_back_key_closes_the_topmost_dialog_first()
    {
        using var t = OpenDetail(TournamentFixture.Details());
        // Opening the detail does not press play, so the id is stored by hand to have something
        // that closing can clear.
        t.Prefs.SetTournamentId("MEGA");
        t.Shell.Driver.Press(Key.Escape);
        t.Advance(0.5);
        Assert.False(t.Detail.Node.ActiveSelf);
        Assert.True(t.Dialog.Node.ActiveSelf);
        Assert.Equal("", t.Prefs.GetTournamentId());
        // Closing also clears the texts, so the next tournament opened does not start with the
        // figures of this one.
        Assert.Equal(DetailsController.Loading, t.Detail.Details.TxtPrizePool.Text);
        t.Shell.Driver.Press(Key.Escape);
        t.Advance(0.5);
        Assert.False(t.Dialog.Node.ActiveSelf);
        // The second press is used up by the list dialog and does not go on to the lobby's
        // question about leaving the game.
        Assert.False(t.Shell.Dialogs.ExitGameDialog.Node.ActiveSelf);
    }

    [Fact]
    public void Every_button_and_tab_plays_the_click_first()
    {
        using var t = OpenDetail(TournamentFixture.Details());
        // The second value names the request that the press sends; null means that there is none
        // to answer.
        foreach (var (press, answer) in new (Component, string?)[]
        {
            (t.Detail.ToggleWinnings, ApiMethod.GET_TOURNAMENT_WINNING_LIST), (t.Detail.ToggleLeaderboard, ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST),
            (t.Detail.BtnRules, null),
        })
        {
            // Clicks made while opening the dialogs are in the list already, so each press is
            // measured against the count just before it.
            var before = t.Played.Count(p => p == nameof(AUDIO.BUTTON_CLICK));
            t.Click(press);
            Assert.Equal(before + 1, t.Played.Count(p => p == nameof(AUDIO.BUTTON_CLICK)));
            // The busy overlay holds the screen until the tab's answer is in.
            if (answer != null) t.Answer(answer, null);
        }
        Assert.True(t.Shell.Lobby.GameRuleDialog.Node.ActiveSelf);
    }
}

public class TournamentLobbyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tournament_card_opens_the_tournaments_where_the_deployment_offers_them(bool offer)
    {
        using var t = new TournamentFixture(offer);
        Assert.Equal(offer ? LobbyController.TournamentSubtitle : LobbyController.ComingSoonSubtitle, t.Shell.Lobby.TxtTourney.Text);
        t.OpenFromLobby();
        Assert.Equal(offer, t.Dialog.Node.ActiveSelf);
        // Where tournaments are not offered the card still reacts, but with a toast, and the
        // server is not asked.
        Assert.Equal(offer ? 1 : 0, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        if (offer)
        {
            Assert.True(t.Dialog.ToggleLive.IsOn);
            Assert.True(t.Dialog.TournamentLiveData.Node.ActiveInHierarchy);
            Assert.False(t.Detail.Node.ActiveSelf);
        }
        else Assert.Equal(Constant.COMING_SOON, t.Shell.Toast);
    }

    [Theory]
    [InlineData("https://videos.kestrix.example/tournament.mp4", true)]
    [InlineData("", false)]
    public void The_video_button_opens_the_tournament_video_in_the_browser_or_says_there_is_none(string url, bool opens)
    {
        using var t = new TournamentFixture();
        // With two dollar signs the value goes between doubled braces, so the single braces of the
        // JSON stay plain text.
        t.Prefs.SetContactUsData($$"""{"TournamentVideoUrl":"{{url}}"}""");
        t.OpenFromLobby();
        // The open request has to be answered before the click, as the busy overlay would hold the
        // screen.
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel>());
        t.Click(t.Dialog.BtnVideo);
        Assert.Equal(opens ? [url] : [], t.Shell.Rpc.App.Browser.Opened);
        if (!opens) Assert.Equal(TournamentUi.NoVideo, t.Shell.Toast);
    }

    [Fact]
    public void A_guest_is_offered_the_login_instead_of_the_tournaments()
    {
        using var t = new TournamentFixture(profile: Kestrix.Account.LoginDialogController.GuestProfile());
        t.OpenFromLobby();
        Assert.True(t.Shell.ConfirmationShown(LobbyController.GuestTitle));
        Assert.False(t.Dialog.Node.ActiveSelf);
        // Nothing at all was posted to the tournament API, so the guest is stopped before the
        // first request.
        Assert.Empty(t.Api.Requests);
    }

    [Fact]
    public void Back_from_a_tournament_game_the_lobby_opens_that_tournaments_leaderboard()
    {
        // The fixture stores the id before it loads the lobby, as a game just left would have
        // done. Set after loading, it would come too late for the lobby's start.
        using var t = new TournamentFixture(storedTournamentId: "MEGA");
        t.Runtime.Frame();
        Assert.True(t.Dialog.Node.ActiveSelf);
        Assert.True(t.Detail.Node.ActiveSelf);
        Assert.Equal(("MEGA", TournyPanel.LEADERBOARD, true), (t.Detail.tournamentId, t.Detail.tournyPanel, t.Detail.IsLive));
        Assert.True(t.Detail.ToggleLeaderboard.IsOn);
        // The list loads behind the detail, so it has content when the detail is closed.
        Assert.Equal(1, t.Api.Count(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        t.Answer(ApiMethod.GET_LIVE_TOURNAMENT_LIST, new List<TournamentLiveDataModel>());
        // The leaderboard is requested only after this answer, so the details must be answered
        // before that request can be looked at.
        t.Answer(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentFixture.Details());
        Assert.Equal("MEGA", t.Api.Last(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST).GetProperty("Tid").GetString());
        Assert.True(t.Detail.Leaderboard.Node.ActiveInHierarchy);
        t.Answer(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, new TournamentLeaderboardModel());

        t.Click(t.Detail.BtnClose);
        // Forgetting the id here keeps the next visit to the lobby from opening the same
        // leaderboard again.
        Assert.Equal("", t.Prefs.GetTournamentId());
        Assert.True(t.Dialog.Node.ActiveSelf);
    }
}
