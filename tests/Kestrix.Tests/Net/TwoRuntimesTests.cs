/*
 * Runs two fixtures side by side and checks that an event raised in one leaves the other
 * untouched. Each test acts on one app and then reads the same kind of lists or flags on the
 * other, so state shared between runtimes would show up as an entry in the wrong app.
 */
using Kestrix.App;
using Kestrix.Net;
using Kestrix.Protocol;

namespace Kestrix.Tests.Net;

/// <summary>Two apps in one process, as tests side by side run them: what one runtime's hub and app manager say
/// reaches that runtime alone.</summary>
public class TwoRuntimesTests
{
    [Fact]
    public void A_network_loss_in_one_app_reaches_its_own_listeners_and_its_own_lobby_loader_only()
    {
        using var lost = new NetFixture();
        using var calm = new NetFixture();
        lost.ConnectNow();
        calm.ConnectNow();
        lost.SetNetwork(false);
        lost.Advance(1);
        // The calm app gets the same second to react, so its empty lists are not just a matter of
        // time.
        calm.Advance(1);

        Assert.Equal([InternetState.Disconnect], lost.Internet.Select(e => e.State));
        Assert.Empty(calm.Internet);
        Assert.Single(lost.App.Runtime.Service<ApplicationManager>().ToastObjectList);
        Assert.Empty(calm.App.Runtime.Service<ApplicationManager>().ToastObjectList);
    }

    [Fact]
    public void A_hub_state_change_and_a_reconnection_in_one_app_are_not_heard_by_the_other()
    {
        using var first = new NetFixture();
        // This one is never connected, so an entry in its lists would have to come from the first.
        using var second = new NetFixture();
        first.ConnectNow();
        Assert.Contains((ConnectionState.Connecting, ConnectionState.Connected), first.States);
        Assert.Empty(second.States);
        Assert.Empty(second.Reconnects);
    }

    [Fact]
    public void Offline_mode_and_the_foreground_belong_to_one_app()
    {
        using var offline = new NetFixture();
        using var online = new NetFixture();
        offline.ConnectNow();
        online.ConnectNow();
        var foregrounds = (Offline: 0, Online: 0);
        offline.App.Runtime.Service<ApplicationManager>().OnApplicationForground += () => foregrounds.Offline++;
        online.App.Runtime.Service<ApplicationManager>().OnApplicationForground += () => foregrounds.Online++;

        offline.App.Runtime.Service<ApplicationManager>().SetOfflineMode = true;
        Assert.True(offline.Manager.IsOfflineMode);
        Assert.False(online.Manager.IsOfflineMode);
        Assert.False(online.App.Runtime.Service<ApplicationManager>().IsOfflineMode);

        // Both apps go through the same pause and return, yet the offline one raises no foreground
        // event: the counts end at 0 and 1.
        foreach (var app in new[] { offline.App, online.App })
        {
            app.Runtime.SetApplicationPaused(true);
            app.Runtime.SetApplicationPaused(false);
        }
        Assert.Equal((0, 1), foregrounds);
    }
}
