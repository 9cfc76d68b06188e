/*
 * Checks when the settings dialog offers to report an issue and which game id reaches the help
 * dialog. The tests set up a room or scene in a ShellFixture, open the settings with InitDialog
 * and let half a second pass before they click or look at the button. GameSettingsDialogController
 * offers the report, while the plain SettingsDialogController does not.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Protocol;
using Kestrix.Tests.Account;

namespace Kestrix.Tests.App;

public class ReportIssueTests
{
    [Fact]
    public void At_an_online_table_the_settings_offer_the_issue_report_with_the_rooms_id()
    {
        using var app = new ShellFixture();
        // The room has to be joined before the report is opened, as its RoomId, not the LobbyId,
        // must end up in the help dialog.
        app.Rpc.Net.Receive(HubClientMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = "room-7" });
        app.Load(Constant.SCENE_GAME);
        // The fixture's connection left its "Connecting" cover up; at a real table the table takes it away.
        app.Dialogs.HideLoader();
        var canvas = app.Runtime.Scenes.Root!.Find("Canvas")!;
        var settings = GameSettingsDialogController.Create(canvas);
        var help = HelpDialogController.Create(canvas);
        // Linked before InitDialog, so the report button has a dialog to open.
        settings.HelpDialog = help;
        settings.InitDialog();
        app.Driver.Advance(0.5);
        app.Click(settings.BtnReportIssue);
        Assert.True(help.Node.ActiveSelf);
        Assert.False(settings.Node.ActiveSelf);
        Assert.Equal("room-7", help.gameId);
    }

    [Fact]
    public void Without_an_issue_report_the_settings_do_not_offer_one()
    {
        using var app = new ShellFixture();
        app.Load(Constant.SCENE_GAME);
        var settings = SettingsDialogController.Create(app.Runtime.Scenes.Root!.Find("Canvas")!);
        settings.InitDialog();
        app.Driver.Advance(0.5);
        Assert.False(settings.BtnReportIssue.Node.ActiveSelf);
    }

    [Fact]
    public void The_tables_settings_offer_the_issue_report()
    {
        using var app = new ShellFixture();
        app.StoreProfile(ShellFixture.Registered());
        // Registered before the game starts, so that starting it builds the real game scene with
        // its own settings dialog.
        app.Runtime.Scenes.Register(Constant.SCENE_GAME, Kestrix.Game.GameScene.Build);
        app.Load(Constant.SCENE_LOBBY);
        app.Click(app.Lobby.BtnPlayVsComputerGame);
        app.Click(app.Lobby.PlayVsComputerGameSettings.BtnStart);
        app.Driver.Frame();
        Assert.Equal(Constant.SCENE_GAME, app.Scene);
        // The dialog is still closed at this point, so the search must include inactive nodes.
        var settings = app.Runtime.Scenes.Root!.GetComponentInChildren<GameSettingsDialogController>(includeInactive: true)!;
        Assert.NotNull(settings.HelpDialog);
        settings.InitDialog();
        app.Driver.Advance(0.5);
        Assert.True(settings.BtnReportIssue.Node.ActiveInHierarchy);
        // An offline table has no game id of the server's.
        Assert.Equal("", settings.CurrentGameId());
    }
}
