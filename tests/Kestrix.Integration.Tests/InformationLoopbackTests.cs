/*
 * Checks that operator commands run on the server change the news ticker, notice and banners of a
 * lobby that is already on screen. The test publishes through the server's operator object, then
 * runs the app's frames until the matching lobby control shows the new content. The steps build on
 * each other: later checks rely on the headlines and notice set earlier.
 */
using Kestrix.Protocol;

namespace Kestrix.Integration.Tests;

/// <summary>What the operator publishes reaches a lobby that is already open, through the real hub.</summary>
public class InformationLoopbackTests
{
    [Fact]
    public async Task Headlines_the_notice_and_banners_changed_by_the_operator_reach_a_running_lobby()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        var op = server.Host.Domain.Operator;
        // Published before the app exists, so the lobby has to fetch this one by itself.
        Assert.True(op.Run("headlines", new Dictionary<string, string?> { ["type"] = "LOBBY", ["text"] = "Welcome to the tables" }).Ok);
        using var app = new ShellApp(server);
        await StartupLoopbackTests.RegisterThroughLogin(app);
        await app.Until(() => app.Lobby?.News != null, "the lobby");
        var news = app.Lobby!.News!;
        // The ticker's own request after 4 s brings the headline that was there before the lobby opened.
        app.Advance(4.1);
        await app.Until(() => news.fillerItems.SequenceEqual(["Welcome to the tables"]), "the first headlines");

        // One text carries two headlines; the bar splits it into the two items awaited next.
        Assert.True(op.Run("headlines", new Dictionary<string, string?> { ["type"] = "LOBBY", ["text"] = "Double prizes today|New tables at 8" }).Ok);
        await app.Until(() => news.fillerItems.SequenceEqual(["Double prizes today", "New tables at 8"]), "the pushed headlines");
        // Headlines of another kind leave the lobby's alone.
        Assert.True(op.Run("headlines", new Dictionary<string, string?> { ["type"] = "SHOP", ["text"] = "Coins on sale" }).Ok);

        Assert.True(op.Run("notice", new Dictionary<string, string?> { ["text"] = "Maintenance at midnight" }).Ok);
        var marquee = app.Lobby.Marquee!;
        await app.Until(() => marquee.Node.ActiveSelf && marquee.TxtNotification.Text == "Maintenance at midnight", "the pushed notice");
        // Checked after the later notice has shown, which gives the shop headlines time to arrive
        // and do harm.
        Assert.Equal(["Double prizes today", "New tables at 8"], news.fillerItems);

        // The list names one address twice, separated by a space, and the wait is for a single
        // banner.
        Assert.True(op.Run("banners", new Dictionary<string, string?> { ["list"] = server.Host.ServerAddress + "/site/help/ " + server.Host.ServerAddress + "/site/help/" }).Ok);
        var promotion = app.Lobby.PromotionBanners!;
        await app.Until(() => promotion.Node.ActiveSelf && promotion.Banners.Count == 1, "the pushed banners");

        // A notice command without text hides the marquee.
        Assert.True(op.Run("notice", new Dictionary<string, string?>()).Ok);
        await app.Until(() => !marquee.Node.ActiveSelf, "the notice taken away");
    }
}
