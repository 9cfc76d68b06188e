/*
 * Checks the lobby's three information surfaces: the headline ticker, the notice marquee and the
 * promotion banners. Each test loads a lobby through Lobby, plays the server with Rpc.Answer and
 * moves time with Driver.Advance, then reads the nodes. Many of the times sit just before and just
 * after an expected moment, so a change to a delay or speed in the controllers shifts these
 * numbers too.
 */
using Kestrix.App;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Social;
using Kestrix.Tests.Account;

namespace Kestrix.Tests.Social;

public class InformationSurfaceTests
{
    /// <summary>
    /// Profile and network are set before the scene loads, so the lobby opens for a registered user
    /// who is online. The caller disposes the fixture.
    /// </summary>
    private static ShellFixture Lobby()
    {
        var app = new ShellFixture();
        app.StoreProfile(ShellFixture.Registered());
        app.SetNetwork(true);
        app.Load(Constant.SCENE_LOBBY);
        return app;
    }

    private static List<HeadlinesDataModel> Lines(params string[] texts) => texts.Select(t => new HeadlinesDataModel { Headlines = t }).ToList();

    [Fact]
    public void The_ticker_asks_after_four_seconds_and_starts_its_first_headline_one_second_after_the_answer()
    {
        using var app = Lobby();
        var news = app.Lobby.News!;
        // 3.9 s is short of the four-second delay and 4.1 s is past it, so the request falls
        // between the two checks.
        app.Driver.Advance(3.9);
        Assert.DoesNotContain(RPC.GET_HEADLINES, app.Sent());
        app.Driver.Advance(0.2);
        Assert.Equal("LOBBY", app.LastSent(RPC.GET_HEADLINES).GetProperty("HType").GetString());
        // A background request: the lobby stays usable while it is answered.
        Assert.False(app.Rpc.DataLoaderShown);

        app.Rpc.Answer(RPC.GET_HEADLINES, Lines("Big table tonight"));
        app.Driver.Advance(0.9);
        Assert.Empty(news.Items);
        app.Driver.Advance(0.15);
        var first = Assert.Single(news.Items);
        Assert.Equal("Big table tonight | ", first.Node.GetComponent<Kestrix.Engine.UI.Label>()!.Text);
        // The speed comes from the ticker's width: a headline takes itemDuration to travel it.
        Assert.Equal(news.Node.Width / news.itemDuration, news.pixelsPerSecond, 3);
    }

    [Fact]
    public void A_single_headline_repeats_each_time_the_previous_copy_has_moved_its_own_width_and_copies_leave_past_the_far_end()
    {
        using var app = Lobby();
        var news = app.Lobby.News!;
        app.Driver.Advance(4.1);
        app.Rpc.Answer(RPC.GET_HEADLINES, Lines("Only one"));
        app.Driver.Advance(1.05);
        var first = Assert.Single(news.Items);
        // The time a copy needs to move by its own width, which is when the next one may start
        // without overlapping.
        var ownTime = first.width / news.pixelsPerSecond;

        app.Driver.Advance(ownTime - 0.1);
        Assert.Single(news.Items);
        app.Driver.Advance(0.2);
        Assert.Equal(2, news.Items.Count());
        Assert.All(news.Items, i => Assert.Equal("Only one | ", i.Node.GetComponent<Kestrix.Engine.UI.Label>()!.Text));

        // The first copy goes once it has crossed the whole ticker and its own width.
        var crossing = (news.width + first.width) / news.pixelsPerSecond;
        // Together with the steps before, this brings the first copy slightly past its full
        // crossing, since ownTime has already been spent.
        app.Driver.Advance(crossing - ownTime);
        Assert.True(first.Node.IsDestroyed);
        // Enough copies to cover the ticker, rounded up, plus two for those entering or leaving at
        // the ends.
        Assert.InRange(news.Items.Count(), 1, (int)Math.Ceiling(news.width / first.width) + 2);
    }

    /// <summary>
    /// Goes from an empty answer, which shows nothing, to a SHOP push that the lobby ignores, a
    /// LOBBY push that starts the ticker, and an empty LOBBY push that also removes the headline
    /// already moving.
    /// </summary>
    [Fact]
    public void Headlines_pushed_by_the_server_replace_the_list_and_an_empty_push_stops_the_ticker()
    {
        using var app = Lobby();
        var news = app.Lobby.News!;
        app.Driver.Advance(4.1);
        app.Rpc.Answer(RPC.GET_HEADLINES, Lines());
        app.Driver.Advance(2);
        Assert.Empty(news.Items);

        app.Rpc.Answer(RPC.N_HEADLINES, new HeadlinesPushModel { HType = H_TYPE.SHOP, Headlines = Lines("Shop only") });
        app.Driver.Advance(2);
        Assert.Empty(news.Items);

        app.Rpc.Answer(RPC.N_HEADLINES, new HeadlinesPushModel { HType = H_TYPE.LOBBY, Headlines = Lines("Fresh news") });
        app.Driver.Advance(1.1);
        Assert.Equal(["Fresh news"], news.fillerItems);
        Assert.Single(news.Items);

        app.Rpc.Answer(RPC.N_HEADLINES, new HeadlinesPushModel { HType = H_TYPE.LOBBY, Headlines = [] });
        app.Driver.Advance(0.1);
        Assert.Empty(news.Items);
    }

    /// <summary>
    /// One pass is about 10.5 s: half a second of rest at the right, then ten seconds of movement.
    /// Three passes make 31.5 s. The last steps add up to 31.45 s, still showing, and 31.75 s,
    /// hidden.
    /// </summary>
    [Fact]
    public void The_marquee_enters_from_the_right_pauses_crosses_three_times_then_hides()
    {
        using var app = Lobby();
        var marquee = app.Lobby.Marquee!;
        app.Rpc.Answer(RPC.N_NOTICE, new NoticeModel { Msg = "Maintenance at midnight" });
        app.Driver.Advance(0.05);
        Assert.True(marquee.Node.ActiveSelf);
        Assert.False(marquee.TxtNotification.Node.ActiveSelf);

        app.Driver.Advance(0.1);
        var text = marquee.TxtNotification.Node;
        Assert.True(text.ActiveSelf);
        var start = marquee.MarqueeSource.AnchoredPosition.X;
        Assert.Equal(text.Width + 100, start, 1);
        app.Driver.Advance(0.4);
        Assert.Equal(start, text.AnchoredPosition.X, 1);

        // Halfway through the first crossing the text is halfway to the bar's left end.
        app.Driver.Advance(5.0);
        var end = -marquee.Node.Width;
        // Within a tenth of a second of frames.
        var slack = (start - end) / 10 * 0.1f;
        Assert.InRange(text.AnchoredPosition.X, (start + end) / 2 - slack, (start + end) / 2 + slack);

        // Each pass starts again from the right; the third ends with the marquee hidden (about 31.5 s in all).
        app.Driver.Advance(10.5);
        Assert.True(marquee.IsShowing);
        app.Driver.Advance(15.4);
        Assert.True(marquee.IsShowing);
        app.Driver.Advance(0.3);
        Assert.False(marquee.Node.ActiveSelf);
    }

    [Fact]
    public void A_new_notice_replaces_the_running_one_at_once_and_an_empty_one_takes_it_away()
    {
        using var app = Lobby();
        var marquee = app.Lobby.Marquee!;
        app.Rpc.Answer(RPC.N_NOTICE, new NoticeModel { Msg = "First" });
        // At 20 s the first notice has some 11 s left. The second then runs for 30.05 s, which is
        // longer than that remainder but below a full 31.5 s.
        app.Driver.Advance(20);
        app.Rpc.Answer(RPC.N_NOTICE, new NoticeModel { Msg = "Second" });
        app.Driver.Advance(0.05);
        Assert.Equal("Second", marquee.TxtNotification.Text);
        // The timing starts again: still showing long after the first one would have ended.
        app.Driver.Advance(30);
        Assert.True(marquee.IsShowing);
        app.Rpc.Answer(RPC.N_NOTICE, new NoticeModel { Msg = "" });
        app.Driver.Advance(0.05);
        Assert.False(marquee.Node.ActiveSelf);
    }

    /// <summary>
    /// The download button depends on the current banner's Url: the first opens its page in the
    /// browser and shows a toast, the second has an empty one and hides the button.
    /// </summary>
    [Fact]
    public void Pushed_banners_open_the_promotion_dialog_which_pages_through_them_and_opens_their_offers()
    {
        using var app = Lobby();
        var dialog = app.Lobby.PromotionBanners!;
        Assert.False(dialog.Node.ActiveSelf);
        app.Rpc.Answer(RPC.BANNER_LIST, new List<BannerDataModel>
        {
            new() { Id = "1", Img = "https://pictures.example/a.png", Url = "https://offers.example/a" },
            new() { Id = "2", Img = "https://pictures.example/b.png", Url = "" },
        });
        app.Driver.Advance(0.5);
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Equal("1 / 2", dialog.TxtCount.Text);
        app.Click(dialog.BtnDownload);
        Assert.Equal(["https://offers.example/a"], app.Rpc.App.Browser.Opened);
        Assert.Equal(string.Format(BrowserController.OpenedInBrowser, PromotionBannerDialogController.OfferTitle), app.Toast);

        // A banner without an offer page has no button that would do nothing.
        app.Click(dialog.BtnNext);
        Assert.Equal("2 / 2", dialog.TxtCount.Text);
        Assert.False(dialog.BtnDownload.Node.ActiveSelf);
        app.Click(dialog.BtnClose);
        app.Driver.Advance(1);
        Assert.False(dialog.Node.ActiveSelf);
    }
}
