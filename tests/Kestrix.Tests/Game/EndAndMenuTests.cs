/*
 * Drives the end of a game and the table menu through the real app on a manual clock. Most tests
 * build a two-seat table, let some time pass, click or press keys through the driver, and then
 * read the shown texts, the services and the active scene. The result dialog is mostly filled by
 * hand with made-up lines, and one test plays a whole game to reach it. The menu tests set up
 * preferences, network and browser before the click that depends on them.
 */
using Kestrix.App;
using Kestrix.Engine.Input;
using Kestrix.Engine.UI;
using Kestrix.Engine.Platform;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Tests.Game;

public class EndAndMenuTests
{
    private static GameFixture Table(GameType type = GameType.COMPUTER)
    {
        // Seat 0 is a human and seat 2 a computer player. The half second that follows is shorter
        // than the start-up countdown, so tests that need a running game advance the clock further
        // themselves.
        var f = new GameFixture(GameFixture.Offline(type, 2), GameFixture.Seats([0, 2], 0));
        f.Advance(0.5);
        return f;
    }

    /// <summary>
    /// The name "Me" is mapped to the fixture's own user id, which is how the dialog can tell the
    /// local player's line; other names serve as their own id.
    /// </summary>
    private static List<LWinningDataModel> Lines(params (string Name, int Rank, double Win, int Points)[] lines) =>
        lines.Select(l => new LWinningDataModel { UserId = l.Name == "Me" ? GameFixture.Me : l.Name, Name = l.Name, Rank = l.Rank, WinAmt = l.Win, Points = l.Points, PicUrl = "1" }).ToList();

    [Theory]
    [InlineData(GameType.COMPUTER, "Computer", "You Lose")]
    [InlineData(GameType.COMPUTER, "Me", "You Win!")]
    [InlineData(GameType.LOCAL, "Computer", "Computer wins!")]
    [InlineData(GameType.LOCAL, "Me", "Me wins!")]
    public void An_offline_result_tells_the_player_who_won_and_goes_back_to_the_lobby_after_forty_seconds(GameType type, string winner, string banner)
    {
        var f = Table();
        var left = 0;
        var d = f.Table.WinDialog;
        var loser = winner == "Me" ? "Computer" : "Me";
        // The table is a computer table in all four rows; the type handed over here decides the
        // banner. Against the computer it addresses the player, at a local table it names the
        // winner.
        d.InitDialog(Lines((winner, 1, 0, 0), (loser, 2, 0, 0)), () => left++, GameMode.CLASSIC, true, type);
        Assert.Equal(banner, d.CongratulationAnim.Shown!.GetComponentInChildren<Label>()!.Text);
        // The particles celebrate only the player's own win over the computer, not a win at a
        // local table.
        Assert.Equal(type == GameType.COMPUTER && winner == "Me", d.WinParticle1.IsPlaying);
        // Offline there is nothing to pay out or score, so the amount stays blank and the score is
        // a dash.
        Assert.Equal([("1", winner, "", "-"), ("2", loser, "", "-")],
            d.Items.Select(i => (i.TxtRank.Text, i.TxtName.Text, i.TxtWinAmount.Text, i.TxtScore.Text)));
        Assert.Equal(40, d.SecondsLeft);
        f.Advance(39.5);
        Assert.Equal(0, left);
        // Half a second is left of the 40, and the text rounds it up to 1.
        Assert.Equal("Back to lobby in 1s", d.TxtCountdown.Text);
        f.Advance(0.6);
        Assert.Equal(1, left);
        // Time goes on past the end to prove that the callback does not fire a second time.
        f.Advance(5);
        Assert.Equal(1, left);
    }

    [Fact]
    public void An_online_result_shows_won_and_lost_coins_and_closes_after_thirty_seconds_when_coins_were_won()
    {
        var f = Table();
        var left = 0;
        var d = f.Table.WinDialog;
        d.InitDialog(Lines(("Me", 1, 90, 12), ("Ravi", 2, -50, 7)), () => left++, GameMode.TURBO, false);
        Assert.Equal(1, d.MyRank);
        Assert.Same(d.CongratulationAnim.YouWinPanel, d.CongratulationAnim.Shown);
        Assert.True(d.WinParticle1.IsPlaying && d.WinParticle2.IsPlaying);
        Assert.Equal(("+90", "(12)"), (d.Items[0].TxtWinAmount.Text, d.Items[0].TxtScore.Text));
        // A loss keeps its minus sign and takes its own colour.
        Assert.Equal(("-50", WinnerItem.LossColor), (d.Items[1].TxtWinAmount.Text, d.Items[1].TxtWinAmount.Color));
        // The 90 coins won shorten the wait to 30 seconds; the free table further down gets 40.
        Assert.Equal(30, d.SecondsLeft);
        f.Advance(30.1);
        Assert.Equal(1, left);
        Assert.False(d.WinParticle1.IsPlaying);

        // A free table: nothing won or lost, whatever sign the zero carries.
        d.InitDialog(Lines(("Ravi", 1, 0, 0), ("Me", 2, -0.0, 0)), () => left++, GameMode.CLASSIC, false);
        Assert.Same(d.CongratulationAnim.YouLosePanel, d.CongratulationAnim.Shown);
        // The dialog was filled once before, so a count of two shows that the old lines were
        // replaced and not added to.
        Assert.Equal(2, d.Items.Count);
        // Negative zero is not below zero, yet .NET prints it as "-0", so a test of the sign alone
        // would not give this text.
        Assert.Equal(["0", "0"], d.Items.Select(i => i.TxtWinAmount.Text));
        Assert.Equal(40, d.SecondsLeft);
    }

    [Fact]
    public void The_back_button_plays_the_click_and_leaves_once()
    {
        var f = Table();
        var left = 0;
        var d = f.Table.WinDialog;
        d.InitDialog(Lines(("Me", 1, 0, 0), ("Computer", 2, 0, 0)), () => left++, GameMode.CLASSIC, true);
        f.Advance(0.6);
        f.Driver.Click(d.BtnBackToLobby.Node);
        Assert.Equal(1, left);
        Assert.Contains(nameof(AUDIO.BUTTON_CLICK), f.Audio.Played);
        // 41 seconds are longer than the whole countdown, so a timer still running after the click
        // would call back a second time.
        f.Advance(41);
        Assert.Equal(1, left);
    }

    [Fact]
    public void The_result_of_a_finished_game_leads_back_to_the_lobby()
    {
        var f = new GameFixture(GameFixture.Offline(maxPlayer: 2), GameFixture.Seats([0, 2]), seed: 4, fullSpeed: true);
        // At full speed a whole game fits into ten seconds of game time.
        Assert.True(f.RunUntil(() => f.ResultShown, 10));
        f.Advance(0.5);
        f.Driver.Click(f.Table.WinDialog.BtnClose.Node);
        // The scene is checked after one more frame, which gives the change to the lobby time to
        // happen.
        f.Driver.Frame();
        Assert.Equal(Constant.SCENE_LOBBY, f.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_menu_closes_opens_the_settings_and_leaves_an_offline_game_without_asking()
    {
        var f = Table();
        // With the half second from Table this makes four seconds, which is past the start-up
        // countdown.
        f.Advance(3.5);
        var menu = f.Table.MenuDialog;
        f.Driver.Click(f.Table.BtnMenu.Node);
        Assert.True(menu.IsOpen);
        f.Advance(0.4);
        f.Driver.Click(menu.BtnClose.Node);
        Assert.False(menu.IsOpen);

        f.Driver.Click(f.Table.BtnMenu.Node);
        f.Advance(0.4);
        // Counted before the settings open, because showing the stored values on the toggles must
        // not write them back.
        var writes = f.Settings.Writes.Count;
        f.Driver.Click(menu.BtnSettings.Node);
        var settings = menu.GameSettingsDialog;
        Assert.True(settings.Node.ActiveSelf);
        Assert.False(menu.IsOpen);
        f.Advance(0.4);
        Assert.Equal(writes, f.Settings.Writes.Count);
        Assert.True(settings.ToggleSound.IsOn);
        f.Driver.Click(settings.ToggleSound.Node);
        // The choice is stored at the click, while the dialog is still open.
        Assert.False(f.Prefs.GetAudioStatus());
        f.Driver.Click(settings.ToggleBackgroundSound.Node);
        Assert.False(f.Prefs.GetBackgroundAudioStatus());
        f.Driver.Click(settings.BtnClose.Node);
        f.Advance(0.4);
        Assert.False(settings.Node.ActiveSelf);

        f.Driver.Click(f.Table.BtnMenu.Node);
        f.Advance(0.4);
        f.Driver.Click(menu.BtnExit.Node);
        f.Driver.Frame();
        // The confirmation must stay hidden: an offline game is left at once.
        Assert.False(f.Runtime.GetService<ApplicationDialogManager>()!.ConfirmationDialog.Node.ActiveSelf);
        Assert.Equal(Constant.SCENE_LOBBY, f.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_rules_entry_needs_the_network_and_then_opens_the_rules_address()
    {
        var f = Table();
        f.Advance(3.5);
        var menu = f.Table.MenuDialog;
        f.Network.Reachability = NetworkReachability.NotReachable;
        f.Driver.Click(f.Table.BtnMenu.Node);
        f.Advance(0.4);
        f.Driver.Click(menu.BtnGameRules.Node);
        Assert.False(menu.IsOpen);
        // No rules are stored and there is no network, so the connection message is all the menu
        // can offer.
        Assert.Equal(Constant.MESSAGE_INTERNET_CONNECTION_ERROR, f.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);

        var browser = new Engine.Testing.FakeBrowser();
        // The browser is registered while the app is already running, so the menu has to look it
        // up at the click and not keep an earlier one.
        f.Runtime.AddService<IBrowser>(browser);
        // The address comes from the stored contact data and has to be there before the click.
        f.Prefs.SetContactUsData(Protocol.Json.KestrixJson.Serialize(new ContactModel { GameRuleUrl = "https://kestrix.test/rules" }));
        f.Network.Reachability = NetworkReachability.ReachableViaLocalArea;
        f.Driver.Click(f.Table.BtnMenu.Node);
        f.Advance(0.4);
        f.Driver.Click(menu.BtnGameRules.Node);
        Assert.Equal(["https://kestrix.test/rules"], browser.Opened);
    }

    /// <summary>
    /// Reports failure by its return value, without an exception, so the menu has to check the
    /// result to notice it.
    /// </summary>
    private sealed class RefusingBrowser : IBrowser
    {
        public bool OpenUrl(string url) => false;
    }

    [Fact]
    public void A_rules_page_the_browser_cannot_show_says_why_and_the_servers_rules_are_shown_instead()
    {
        var f = Table();
        f.Advance(3.5);
        var menu = f.Table.MenuDialog;
        f.Runtime.AddService<IBrowser>(new RefusingBrowser());
        f.Prefs.SetGameRules([new GameRulesModel { GameMode = "Classic", GameRules = "Four pawns each." }]);
        f.Prefs.SetContactUsData(Protocol.Json.KestrixJson.Serialize(new ContactModel { GameRuleUrl = "https://kestrix.test/rules" }));
        f.Driver.Click(f.Table.BtnMenu.Node);
        f.Advance(0.4);
        f.Driver.Click(menu.BtnGameRules.Node);
        f.Advance(0.5);
        // Only the start of the message is pinned, while Single also demands that exactly one
        // toast is shown.
        Assert.StartsWith("Game Rules cannot be opened: the web browser did not start.", f.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);
        Assert.True(menu.RulesDialog!.Node.ActiveSelf);
        Assert.Equal("Four pawns each.", menu.RulesDialog.TxtContent.Text);
    }

    [Fact]
    public void Without_a_rules_page_the_rules_the_server_gave_are_shown_at_the_table_even_offline()
    {
        var f = Table();
        f.Advance(3.5);
        var menu = f.Table.MenuDialog;
        f.Prefs.SetGameRules([new GameRulesModel { GameMode = "Classic", GameRules = "Four pawns each." }]);
        // Stored rules need no connection. The same click without them gave the connection message
        // in the test of the rules address.
        f.Network.Reachability = NetworkReachability.NotReachable;
        f.Driver.Click(f.Table.BtnMenu.Node);
        f.Advance(0.4);
        f.Driver.Click(menu.BtnGameRules.Node);
        f.Advance(0.5);
        Assert.True(menu.RulesDialog!.Node.ActiveSelf);
        Assert.Equal("Four pawns each.", menu.RulesDialog.TxtContent.Text);
        // Under the rules the keys do not play.
        var me = f.Table.GetPlayer(GameFixture.Me, -1)!;
        // Checked first, because dice that cannot be pressed would not roll either and the next
        // check would prove nothing.
        Assert.True(me.Dice.IsPressable);
        f.Driver.Press(Key.Space);
        Assert.False(me.Dice.IsRolling);
        // The back key closes the rules, and the table is the player's again.
        f.Driver.Press(Key.Escape);
        f.Advance(0.5);
        Assert.False(menu.RulesDialog.Node.ActiveSelf);
        // One press of Escape closes the rules only; it must not open the menu as well.
        Assert.False(menu.IsOpen);
        f.Driver.Press(Key.Space);
        // The roll may already be over when this is read, so dice that can no longer be pressed
        // also prove that the key arrived.
        Assert.True(me.Dice.IsRolling || !me.Dice.IsPressable);
    }

    [Fact]
    public void Escape_opens_and_closes_the_table_menu()
    {
        var f = Table();
        f.Advance(3.5);
        f.Driver.Press(Key.Escape);
        Assert.True(f.Table.MenuDialog.IsOpen);
        // No time passes between the two presses, so closing must work on a menu that has only
        // just opened.
        f.Driver.Press(Key.Escape);
        Assert.False(f.Table.MenuDialog.IsOpen);
        // The app's exit question belongs to the other scenes.
        Assert.False(f.Runtime.GetService<ApplicationDialogManager>()!.ExitGameDialog.Node.ActiveSelf);
    }
}
