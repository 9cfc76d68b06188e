/*
 * Drives the lobby scene through a ShellFixture and checks what the player sees, which requests go
 * out and what is stored for the game scene. Many tests get their app from the Lobby helper; those
 * that must change the device, preferences or offline mode before the scene loads build the
 * fixture themselves. From there a test clicks, reads the requests sent, plays the server with
 * app.Rpc.Answer and then asserts on texts, toasts, dialogs or the scene. A stake list has rows
 * only after its request was answered, so the answer must come before a click on a row. Each test
 * owns its fixture and disposes it.
 */
using Kestrix.Engine;
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Common;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Tests.Account;

namespace Kestrix.Tests.Lobby;

public class LobbyTests
{
    /// <summary>
    /// The profile and the network state are set before the load, because the lobby acts on them as
    /// it enters: with network it sends its requests at once, without network it sends none. The
    /// caller owns the returned fixture and must dispose it.
    /// </summary>
    private static ShellFixture Lobby(UserProfileModel profile, bool network = true, AppConfig? config = null, bool connect = true)
    {
        var app = new ShellFixture(connect: connect, config: config);
        app.StoreProfile(profile);
        app.SetNetwork(network);
        app.Load(Constant.SCENE_LOBBY);
        return app;
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory below passes a button's
    /// name, and the button itself is looked up once a lobby exists. An unknown name throws instead
    /// of clicking nothing.
    /// </summary>
    private static Button Entry(LobbyController lobby, string name) => name switch
    {
        nameof(LobbyController.BtnPlayOnlineGame) => lobby.BtnPlayOnlineGame,
        nameof(LobbyController.BtnPlayOneGoti) => lobby.BtnPlayOneGoti,
        nameof(LobbyController.BtnPlayPrivateGame) => lobby.BtnPlayPrivateGame,
        nameof(LobbyController.BtnProfile) => lobby.BtnProfile,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The entries lead to the same question. Two of them are answered with yes and two with no, so
    /// both ways out are covered without trying each pair.
    /// </summary>
    [Theory]
    [InlineData(nameof(LobbyController.BtnPlayOnlineGame), true)]
    [InlineData(nameof(LobbyController.BtnPlayOneGoti), false)]
    [InlineData(nameof(LobbyController.BtnPlayPrivateGame), true)]
    [InlineData(nameof(LobbyController.BtnProfile), false)]
    public void A_guest_pressing_an_online_entry_is_offered_the_login(string entry, bool yes)
    {
        using var app = Lobby(LoginDialogController.GuestProfile());
        app.Click(Entry(app.Lobby, entry));
        Assert.True(app.ConfirmationShown(LobbyController.GuestTitle));
        Assert.Equal(LobbyController.GuestMessage, app.Dialogs.ConfirmationDialog.TxtMessage.Text);

        // A scene change is carried out by a later frame, so one frame runs between the answer and
        // the look at the scene.
        app.Click(yes ? app.Dialogs.ConfirmationDialog.BtnConfirm : app.Dialogs.ConfirmationDialog.BtnCancel);
        app.Driver.Frame();
        Assert.Equal(yes ? Constant.SCENE_LOGIN : Constant.SCENE_LOBBY, app.Scene);
        // Looked at only after a no: after a yes the lobby is no longer the loaded scene.
        if (!yes) Assert.False(app.Lobby.OnlineGameSettings.Node.ActiveSelf);
    }

    [Fact]
    public void Without_network_the_online_entries_say_so_the_offline_ones_open_and_nothing_is_requested()
    {
        // A registered profile is used so that the missing network is the one reason for refusing
        // an entry; a guest would bring in the login question as well.
        using var app = Lobby(ShellFixture.Registered("Asha Rao", 250), network: false, connect: false);
        Assert.Equal(("Asha Rao", "250"), (app.Lobby.TxtUsername.Text, app.Lobby.TxtCoins.Text));
        foreach (var online in new[] { app.Lobby.BtnPlayOnlineGame, app.Lobby.BtnPlayOneGoti, app.Lobby.BtnPlayPrivateGame, app.Lobby.BtnProfile })
        {
            app.Click(online);
            Assert.Equal(Constant.MESSAGE_INTERNET_CONNECTION_ERROR, app.Toast);
            Assert.False(app.ConfirmationShown(LobbyController.GuestTitle));
        }
        Assert.False(app.Lobby.OnlineGameSettings.Node.ActiveSelf);

        app.Click(app.Lobby.BtnPlayVsComputerGame);
        Assert.True(app.Lobby.PlayVsComputerGameSettings.Node.ActiveSelf);
        // The dialog is closed before the next entry is pressed, so each entry is tried from the
        // bare lobby.
        app.Click(app.Lobby.PlayVsComputerGameSettings.BtnBack);
        app.Click(app.Lobby.BtnPlayOfflineGame);
        Assert.True(app.Lobby.PlayOfflineSettings.Node.ActiveSelf);
        app.Click(app.Lobby.PlayOfflineSettings.BtnBack);
        app.Click(app.Lobby.BtnPlayTournament);
        Assert.Equal(Constant.COMING_SOON, app.Toast);
        app.Click(app.Lobby.BtnAddCoin);
        Assert.Equal(LobbyController.AddCoinsMessage, app.Toast);
        // Covers the whole visit, from the load to the last click, so it also proves that the
        // usual entry requests are held back without network.
        Assert.Empty(app.Sent());
    }

    /// <summary>
    /// The switch decides for the desktop: off refuses and on opens. The handheld row has the
    /// switch off and still opens, which shows that it does not depend on it.
    /// </summary>
    [Theory]
    [InlineData(DeviceClass.Desktop, false, false)]
    [InlineData(DeviceClass.Desktop, true, true)]
    [InlineData(DeviceClass.Handheld, false, true)]
    public void Online_play_on_a_desktop_follows_the_deployment_switch(DeviceClass device, bool desktopOnline, bool opens)
    {
        using var app = new ShellFixture(config: new AppConfig { DesktopOnline = desktopOnline });
        // Changed after the fixture is built but before the scene loads, so the lobby meets this
        // device class from its first frame.
        app.Rpc.App.Device.DeviceClass = device;
        app.StoreProfile(ShellFixture.Registered());
        app.Load(Constant.SCENE_LOBBY);
        app.Click(app.Lobby.BtnPlayOneGoti);
        Assert.Equal(opens, app.Lobby.OnlineGameSettings.Node.ActiveSelf);
        // A refusal has to tell the player why, not just leave the dialog closed.
        if (!opens) Assert.Equal(LobbyController.HandheldOnlyToast, app.Toast);
    }

    [Fact]
    public void Entering_with_network_asks_for_gifts_counts_banners_the_notice_and_the_profile_and_shows_the_answers()
    {
        // Fifteen characters, longer than the limit of 10 used below, so the header has to show a
        // shortened name. The expected text comes from the same ToShortner call, so the limit is
        // pinned here and not the form of the short name.
        var name = "Abhimanyu Singh";
        using var app = Lobby(ShellFixture.Registered(name, 1000));
        Assert.Equal(name.ToShortner(10), app.Lobby.TxtUsername.Text);
        // Compares the whole sequence: a request that is missing, added or sent in another order
        // on entering fails here.
        Assert.Equal([RPC.GIFT_LIST, RPC.GET_ONLINE_PLAYERS, RPC.BANNER_LIST, RPC.GET_NOTICE, RPC.GET_PROFILE], app.Sent());
        Assert.Equal(("u-17", "acct-key-guid"), (app.LastSent(RPC.GET_PROFILE).GetProperty("UserId").GetString(), app.LastSent(RPC.GET_PROFILE).GetProperty("Guid").GetString()));

        // The counts arrive as text. A number gets thousands separators and a suffix, \"1234\"
        // becoming \"1,234 playing\", while text that is no number, such as \"n/a\", leaves its
        // label empty.
        app.Rpc.Answer(RPC.GET_ONLINE_PLAYERS, new OnlinePlayers { Classic = "1234", OneGoti = "7", Tourney = "n/a" });
        Assert.Equal(("1,234 playing", "7 playing", ""),
            (app.Lobby.TxtClassicOnlinePlayers.Text, app.Lobby.TxtOneGotiOnlinePlayers.Text, app.Lobby.TxtTourneyOnlinePlayers.Text));
        // The server's profile replaces what the stored one put in the header: the long name gives
        // way to \"Asha\" and 1000 coins to 75.5, whose fraction is kept.
        app.Rpc.Answer(RPC.GET_PROFILE, new UserProfileModel { UserId = "u-17", UName = "Asha", Coins = 75.5, Guid = "acct-key-guid", IsActive = true });
        Assert.Equal(("Asha", "75.5"), (app.Lobby.TxtUsername.Text, app.Lobby.TxtCoins.Text));
    }

    [Fact]
    public void A_connection_that_comes_back_asks_for_the_player_counts_again()
    {
        using var app = Lobby(ShellFixture.Registered("Asha", 10));
        app.Rpc.Answer(RPC.GET_ONLINE_PLAYERS, new OnlinePlayers { Classic = "3", OneGoti = "0", Tourney = "0" });
        // Entering the lobby has already asked once, so the count so far is the baseline, and the
        // check below wants exactly one request more.
        var before = app.Sent().Count(m => m == RPC.GET_ONLINE_PLAYERS);
        // Drops the connection, then moves the test's time on so that the client can try again.
        // Until waits for the ConnectUser call, since replying before it was sent would answer
        // nothing.
        app.Rpc.Net.Transport.Report(Kestrix.Net.HubTransportState.Disconnected);
        app.Rpc.Net.Advance(1.1);
        app.Rpc.Until(() => app.Rpc.Net.Sent("ConnectUser").Count > 0, "the user connected again");
        // The reply is only received here; the frame after it lets the app handle it. Counting the
        // requests before that frame could miss the new one.
        app.Rpc.Net.Receive(HubClientMethods.OnConnectUser, new LobbyInfo { Msg = "ok" });
        app.Rpc.Net.Frame();
        Assert.Equal(before + 1, app.Sent().Count(m => m == RPC.GET_ONLINE_PLAYERS));
        // Answering the second request shows that its result still reaches the label, which goes
        // from 3 to 5.
        app.Rpc.Answer(RPC.GET_ONLINE_PLAYERS, new OnlinePlayers { Classic = "5", OneGoti = "1", Tourney = "0" });
        Assert.Equal("5 playing", app.Lobby.TxtClassicOnlinePlayers.Text);
    }

    [Fact]
    public void A_guest_entering_in_offline_mode_with_network_leaves_offline_mode_and_is_not_logged_in()
    {
        // Built by hand because offline mode has to be switched on before the load; the test is
        // about what entering the lobby does to it.
        using var app = new ShellFixture();
        app.StoreProfile(LoginDialogController.GuestProfile());
        app.Runtime.Service<ApplicationManager>().SetOfflineMode = true;
        app.Load(Constant.SCENE_LOBBY);
        // Gives a delayed login time to show itself; without this the two checks for absence below
        // could pass too early.
        app.Rpc.Net.Advance(1);
        Assert.False(app.Runtime.Service<ApplicationManager>().IsOfflineMode);
        Assert.DoesNotContain(RPC.GET_PROFILE, app.Sent());
        // Both ways of logging in are ruled out: the profile request above and the ConnectUser
        // call on the hub here.
        Assert.Empty(app.Rpc.Net.Sent("ConnectUser"));
    }

    [Fact]
    public void The_lower_banner_and_the_vip_button_go_together_and_the_cards_take_the_upper_banners_room()
    {
        using var app = new ShellFixture();
        app.StoreProfile(ShellFixture.Registered());
        // LBanner feeds the upper banner and LBannerBottom the lower one. An entry left empty
        // hides its banner, and the VIP button follows the lower entry.
        app.Prefs.SetContactUsData("""{"LBanner":"banner_notfound","LBannerBottom":""}""");
        app.Load(Constant.SCENE_LOBBY);
        Assert.True(app.Lobby.BtnFunBannerAd.Node.ActiveSelf);
        // Asserting that \"either is active\" is false demands that both are hidden; one left
        // showing would fail.
        Assert.False(app.Lobby.BtnFunBannerBottomAd.Node.ActiveSelf || app.Lobby.BtnVipBtn.Node.ActiveSelf);
        // Kept as the baseline for the layout with the upper banner on show, to compare with the
        // second load.
        var below = app.Lobby.Games.AnchoredPosition.Y;

        app.Prefs.SetContactUsData("""{"LBanner":"","LBannerBottom":"banner_notfound"}""");
        // The scene is loaded again so that the changed preference takes effect. Reading app.Lobby
        // afterwards gives the new controller.
        app.Load(Constant.SCENE_LOBBY);
        Assert.False(app.Lobby.BtnFunBannerAd.Node.ActiveSelf);
        // ActiveInHierarchy also needs active parents, so this proves that both are really on
        // show, not merely switched on under a hidden node.
        Assert.True(app.Lobby.BtnFunBannerBottomAd.Node.ActiveInHierarchy && app.Lobby.BtnVipBtn.Node.ActiveInHierarchy);
        // Pins only the direction in which the cards move when the upper banner goes, so a change
        // of banner height does not break the test.
        Assert.True(app.Lobby.Games.AnchoredPosition.Y < below);
    }

    /// <summary>
    /// Only the https page reaches the browser. An empty page and a javascript: address open
    /// nothing, while the dialog itself opens and closes the same in each case.
    /// </summary>
    [Theory]
    [InlineData("https://www.kestrix.example/vip/", true)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_vip_button_opens_the_vip_dialog_whose_contact_goes_to_the_vip_page_and_whose_close_and_back_key_close_it(string page, bool opens)
    {
        using var app = new ShellFixture(config: new AppConfig { VipContactPage = page });
        app.StoreProfile(ShellFixture.Registered());
        // The VIP button is shown only together with the lower banner, so the preference must name
        // one before the button can be clicked.
        app.Prefs.SetContactUsData("""{"LBanner":"","LBannerBottom":"banner_notfound"}""");
        app.Load(Constant.SCENE_LOBBY);
        app.Click(app.Lobby.BtnVipBtn);
        var vip = app.Lobby.JoinVipDialogController!;
        Assert.True(vip.IsOpen);
        app.Click(vip.BtnContactUs);
        // Compares the full list, so a page opened twice fails as well as a wrong one.
        Assert.Equal(opens ? [page] : [], app.Rpc.App.Browser.Opened);
        // Said either way: open in the browser, or why not.
        Assert.StartsWith(JoinVipDialogController.VipPageTitle, app.Toast);
        app.Click(vip.BtnClose);
        Assert.False(vip.IsOpen);
        app.Click(app.Lobby.BtnVipBtn);
        // Second way out: the dialog is opened again and closed by key. The scene check after it
        // shows that the key did not leave the lobby too.
        app.Driver.Press(Kestrix.Engine.Input.Key.Escape);
        app.Driver.Frame();
        Assert.False(vip.IsOpen);
        Assert.Equal(Constant.SCENE_LOBBY, app.Scene);
    }

    [Fact]
    public void The_settings_offer_the_issue_report_without_a_game_id_in_the_lobby()
    {
        using var app = Lobby(ShellFixture.Registered());
        app.Click(app.Lobby.BtnSettings);
        Assert.True(app.Lobby.SettingsDialog.Node.ActiveSelf);
        // The report takes the place of the settings, so one node has to go inactive as the other
        // becomes active.
        app.Click(app.Lobby.SettingsDialog.BtnReportIssue);
        Assert.False(app.Lobby.SettingsDialog.Node.ActiveSelf);
        Assert.True(app.Lobby.HelpDialog.Node.ActiveSelf);
        // No game is being played in the lobby, so the report carries an empty id and not null.
        Assert.Equal("", app.Lobby.HelpDialog.gameId);

        // The back key closes the report, not the app; pressed again it asks to quit.
        BackClosesThenAsksToQuit(app, app.Lobby.HelpDialog.Node);
    }

    /// <summary>
    /// Expects the screen to be open already. The first Escape must be used up by the screen, and
    /// only the second may reach the quit question; the quit dialog is checked between the presses,
    /// because afterwards nobody could tell which one raised it.
    /// </summary>
    private static void BackClosesThenAsksToQuit(ShellFixture app, Node screen)
    {
        Assert.True(screen.ActiveSelf);
        app.Driver.Press(Kestrix.Engine.Input.Key.Escape);
        // Leaves the screen time to close, and keeps the two presses from falling together.
        app.Driver.Advance(0.5);
        Assert.False(screen.ActiveSelf);
        Assert.False(app.Dialogs.ExitGameDialog.Node.ActiveSelf);
        app.Driver.Press(Kestrix.Engine.Input.Key.Escape);
        Assert.True(app.Dialogs.ExitGameDialog.Node.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_the_online_set_up_and_only_then_asks_to_quit()
    {
        using var app = Lobby(ShellFixture.Registered("Asha", 10));
        app.Click(app.Lobby.BtnPlayOneGoti);
        // The stake request is still unanswered at this point, so the back key is shown to work
        // while the list is being waited for.
        BackClosesThenAsksToQuit(app, app.Lobby.OnlineGameSettings.Node);
    }

    [Fact]
    public void The_quick_game_asks_for_its_stakes_and_a_stake_equal_to_the_balance_is_taken_a_larger_one_is_not()
    {
        // The balance of 10 is the measure for the stakes below: 2.5 lies under it, 10 meets it
        // and 50 exceeds it.
        using var app = Lobby(ShellFixture.Registered("Asha", 10));
        app.Click(app.Lobby.BtnPlayOneGoti);
        var setup = app.Lobby.OnlineGameSettings;
        Assert.Equal("Ludo Quick", setup.TxtTitle.Text);
        var request = app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE);
        // The lobby name is put together from the kind, the mode and the table size, here ONLINE,
        // TWOGOTI and 2; the size is also sent as a number.
        Assert.Equal(("u-17", "ONLINE_TWOGOTI_2", 2), (request.GetProperty("UserId").GetString(), request.GetProperty("Lobby").GetString(), request.GetProperty("Players").GetInt32()));

        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, new List<OnlineGameBetResModel>
        {
            new() { BetId = "a", BetAmt = 2.5, WinAmt = 4.5, OnlinePlayer = "0" },
            new() { BetId = "b", BetAmt = 10, WinAmt = 18, OnlinePlayer = "3" },
            new() { BetId = "c", BetAmt = 50, WinAmt = 90, OnlinePlayer = "1" },
        });
        // The rows keep the order of the answer, and amounts are written without needless
        // decimals: 2.5 stays as it is and 10 does not become 10.0.
        Assert.Equal(["Entry: 2.5", "Entry: 10", "Entry: 50"], setup.itemList.Select(r => r.TxtBetAmount.Text));
        Assert.Equal("Players: 3", setup.itemList[1].TxtOnlinePlayers.Text);

        // 50 is more than the balance, so nothing may start: the toast explains it and the scene
        // stays.
        app.Click(setup.itemList[2]);
        Assert.Equal(Constant.MESSAGE_NOT_ENOUGH_BALANCE, app.Toast);
        Assert.Equal(Constant.SCENE_LOBBY, app.Scene);

        // The stake equals the balance, so the comparison has to let equality through; a strict
        // one would refuse this row.
        app.Click(setup.itemList[1]);
        app.Driver.Frame();
        // The choice travels to the game scene through the preferences. LobbyName holds size and
        // stake, ONLINE_TWOGOTI_2_10, while RoomName leaves out the size, ONLINE_TWOGOTI_10.
        var table = app.Prefs.GetTableInfo()!;
        Assert.Equal(("ONLINE_TWOGOTI_2_10", "ONLINE_TWOGOTI_10", 10.0, true, PinColor.red),
            (table.LobbyName, table.RoomName, table.BetAmount, table.IsSearchingEnable, table.pinColor));
        Assert.Equal(Constant.SCENE_GAME, app.Scene);
    }

    [Fact]
    public void The_point_mode_cards_show_the_players_the_profile_counts_at_their_tables()
    {
        using var app = Lobby(ShellFixture.Registered("Asha", 100));
        // The counts for these two cards come with the profile, not with the online players
        // answer. ClassicFixTime fills the timer card's label, and 1234 is written as \"1,234
        // playing\".
        app.Rpc.Answer(RPC.GET_PROFILE, new UserProfileModel
        {
            UserId = "u-17", UName = "Asha", Coins = 100, Guid = "acct-key-guid", IsActive = true, LobbyGames = new LobbyGames { Turbo = 1234, ClassicFixTime = 3 },
        });
        Assert.Equal(("1,234 playing", "3 playing"), (app.Lobby.TxtTurboOnlinePlayers.Text, app.Lobby.TxtTimerOnlinePlayers.Text));
    }

    [Theory]
    [InlineData(GameMode.TURBO, "Ludo Turbo", "Turbo")]
    [InlineData(GameMode.CLASSICFIXTIME, "Ludo Timer", "Timer")]
    public void The_point_mode_cards_open_the_online_set_up_for_their_mode_and_its_tab_names_it(GameMode mode, string title, string tab)
    {
        using var app = Lobby(ShellFixture.Registered("Asha", 100));
        app.Click(mode == GameMode.TURBO ? app.Lobby.BtnPlayTurbo : app.Lobby.BtnPlayTimer);
        var setup = app.Lobby.OnlineGameSettings;
        Assert.True(setup.Node.ActiveSelf);
        Assert.Equal(title, setup.TxtTitle.Text);
        // The second tab is shared by the modes and takes its text from the card that opened the
        // dialog, so the label is read from the node itself.
        Assert.Equal(tab, setup.ToggleOneGoti.Node.Find("Text")!.GetComponent<Kestrix.Engine.UI.Label>()!.Text);
        // The enum member's name goes straight into the lobby name, for example ONLINE_TURBO_2.
        // Renaming a member would change what the server is asked for.
        Assert.Equal($"ONLINE_{mode}_2", app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Lobby").GetString());
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, new List<OnlineGameBetResModel> { new() { BetId = "a", BetAmt = 10, WinAmt = 18, OnlinePlayer = "0" } });

        // Classic and back: the second tab is the card's mode again.
        app.Click(setup.ToggleClassic);
        Assert.Equal("ONLINE_CLASSIC_2", app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Lobby").GetString());
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, new List<OnlineGameBetResModel> { new() { BetId = "a", BetAmt = 10, WinAmt = 18, OnlinePlayer = "0" } });
        // The tab has to remember the mode of the card that opened the dialog; falling back to the
        // quick mode would ask for ONLINE_TWOGOTI_2 here.
        app.Click(setup.ToggleOneGoti);
        Assert.Equal($"ONLINE_{mode}_2", app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Lobby").GetString());
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, new List<OnlineGameBetResModel> { new() { BetId = "a", BetAmt = 10, WinAmt = 18, OnlinePlayer = "0" } });
        app.Click(setup.itemList[0]);
        app.Driver.Frame();
        var table = app.Prefs.GetTableInfo()!;
        // Size 2 and stake 10 are added to the mode, giving for example ONLINE_TURBO_2_10.
        Assert.Equal(($"ONLINE_{mode}_2_10", mode), (table.LobbyName, table.gameMode));
        Assert.Equal(Constant.SCENE_GAME, app.Scene);
    }

    [Fact]
    public void The_tabs_choose_the_size_and_kind_of_table_and_ask_for_its_stakes()
    {
        using var app = Lobby(ShellFixture.Registered("Asha", 100));
        app.Click(app.Lobby.BtnPlayOneGoti);
        var setup = app.Lobby.OnlineGameSettings;
        Assert.True(setup.ToggleOneGoti.IsOn && !setup.ToggleClassic.IsOn && setup.ToggleTwoPlayers.IsOn);
        // The same list answers each request in this test; what matters is which table each
        // request names.
        var stakes = new List<OnlineGameBetResModel> { new() { BetId = "a", BetAmt = 5, WinAmt = 18, OnlinePlayer = "2" } };
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, stakes);

        // Changing the size keeps the mode: TWOGOTI_2 becomes TWOGOTI_4, and the Players field
        // follows.
        app.Click(setup.ToggleFourPlayers);
        Assert.Equal(("ONLINE_TWOGOTI_4", 4), (app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Lobby").GetString(),
            app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Players").GetInt32()));
        Assert.False(setup.ToggleTwoPlayers.IsOn);
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, stakes);
        // Changing the mode keeps the size: the request is for CLASSIC_4, not for a table of two
        // again.
        app.Click(setup.ToggleClassic);
        Assert.Equal("ONLINE_CLASSIC_4", app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Lobby").GetString());
        Assert.Equal("Ludo Classic", setup.TxtTitle.Text);
        Assert.False(setup.ToggleOneGoti.IsOn);

        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, stakes);
        app.Click(setup.itemList[0]);
        app.Driver.Frame();
        var table = app.Prefs.GetTableInfo()!;
        // The stored table joins both choices with the stake of 5: ONLINE_CLASSIC_4_5.
        Assert.Equal(("ONLINE_CLASSIC_4_5", GameMode.CLASSIC, 4), (table.LobbyName, table.gameMode, table.MaxPlayer));
    }

    [Fact]
    public void Dice_turbo_is_chosen_beside_the_classic_tab_and_asks_for_its_own_stakes()
    {
        using var app = Lobby(ShellFixture.Registered("Asha", 100));
        app.Click(app.Lobby.BtnPlayOnlineGame);
        var setup = app.Lobby.OnlineGameSettings;
        var stakes = new List<OnlineGameBetResModel> { new() { BetId = "a", BetAmt = 5, WinAmt = 18, OnlinePlayer = "2" } };
        Assert.True(setup.ToggleDiceTurbo.Node.ActiveSelf);
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, stakes);

        app.Click(setup.ToggleDiceTurbo);
        // The choice replaces CLASSIC in the lobby name and in the title, while the Classic tab is
        // still the one it belongs to.
        Assert.Equal("ONLINE_DICE_TURBO_2", app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Lobby").GetString());
        Assert.Equal("Ludo Dice Turbo", setup.TxtTitle.Text);
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, stakes);
        // The quick tab hides the choice; back on Classic it still holds.
        app.Click(setup.ToggleOneGoti);
        Assert.False(setup.ToggleDiceTurbo.Node.ActiveSelf);
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, stakes);
        app.Click(setup.ToggleClassic);
        // Returning to the Classic tab must ask for the dice turbo stakes at once, without the
        // toggle being pressed again.
        Assert.Equal("ONLINE_DICE_TURBO_2", app.LastSent(RPC.GET_ONLINE_GAME_BETLIST_FREE).GetProperty("Lobby").GetString());
        app.Rpc.Answer(RPC.GET_ONLINE_GAME_BETLIST_FREE, stakes);
        app.Click(setup.itemList[0]);
        app.Driver.Frame();
        var table = app.Prefs.GetTableInfo()!;
        Assert.Equal(("ONLINE_DICE_TURBO_2_5", "ONLINE_DICE_TURBO_5", GameMode.DICE_TURBO), (table.LobbyName, table.RoomName, table.gameMode));
    }

    /// <summary>
    /// The dice turbo toggle belongs to the set-up opened from the classic entry; opened from a
    /// point mode card, the same dialog has to hide it.
    /// </summary>
    [Fact]
    public void A_point_mode_set_up_offers_no_dice_turbo()
    {
        using var app = Lobby(ShellFixture.Registered("Asha", 100));
        app.Click(app.Lobby.BtnPlayTurbo);
        Assert.False(app.Lobby.OnlineGameSettings.ToggleDiceTurbo.Node.ActiveSelf);
    }
}
