/*
 * Drives the settings, rules, share and help dialogs as a player would, with an AppFixture in
 * place of the running app. The dialog tests create a controller under the scene's Canvas, call
 * InitDialog before anything else, advance the clock so the dialog can open, and then click nodes
 * through the driver. Results are read back from what the fixture records: stored preferences,
 * played sounds, opened addresses, shared texts, toasts and log lines. HelpDialogTests adds a real
 * FileUploader over a replaced HTTP handler, so a report can be followed from the form to the
 * request body.
 */
using System.Net;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Protocol;

namespace Kestrix.Tests.App;

public class SettingsDialogTests
{
    /// <summary>
    /// Reads the four stored switches as text into a dictionary, which Assert.Equal compares entry
    /// by entry, so a single changed switch fails the comparison.
    /// </summary>
    private static Dictionary<string, string> Snapshot(AppFixture app) =>
        new[] { Constant.PK_ENABLE_AUDIO, Constant.PK_ENABLE_BG_AUDIO, Constant.PK_ENABLE_VIBRATION, Constant.PK_ENABLE_CHAT }
            .ToDictionary(k => k, k => app.Settings.GetInt(k).ToString());

    /// <summary>
    /// The canvas is looked up on each call instead of being kept, so after LoadScene a test gets
    /// the node under the scene root of that moment.
    /// </summary>
    private static Node Canvas(AppFixture app) => app.Runtime.Scenes.Root!.Find("Canvas")!;

    [Fact]
    public void Opening_either_settings_dialog_stores_nothing_and_shows_the_stored_switches()
    {
        var app = new AppFixture();
        app.LoadScene(Constant.SCENE_LOBBY);
        app.Prefs.SetVibrationStatus(EnableStatus.ENABLE);
        app.Prefs.SetChatStatus(EnableStatus.DISABLE);
        // Taken after the two preferences are set, so the comparison at the end covers only what
        // opening the dialogs does. Vibration is on and chat is off, so a dialog that showed one
        // fixed state for both would fail.
        var before = Snapshot(app);
        var lobby = SettingsDialogController.Create(Canvas(app));
        lobby.InitDialog();
        app.Advance(0.4);
        Assert.True(lobby.ToggleVibration.IsOn);
        Assert.False(lobby.ToggleGameChat.IsOn);
        Assert.True(lobby.ToggleSound.IsOn);
        lobby.HideDialog();
        var game = GameSettingsDialogController.Create(Canvas(app));
        game.InitDialog();
        app.Advance(0.4);
        Assert.Equal(before, Snapshot(app));
        // Setting a switch from its stored value must not run the click path; a click sound here
        // would show that it did.
        Assert.DoesNotContain(nameof(AUDIO.BUTTON_CLICK), app.Audio.Played);
    }

    [Theory]
    [InlineData("ToggleSound", "pk_enable_audio", 0)]
    [InlineData("ToggleVibration", "pk_enable_vibration", 1)]
    [InlineData("ToggleGameChat", "pk_enable_chat", 0)]
    public void A_click_on_a_switch_stores_its_new_state(string toggle, string key, int stored)
    {
        // The expected numbers are the state after one click on a fresh fixture: sound and chat go
        // from 1 to 0, vibration from 0 to 1. The keys are literals, so a changed key name, which
        // would lose the stored settings, fails here too.
        var app = new AppFixture();
        var dialog = SettingsDialogController.Create(Canvas(app));
        dialog.InitDialog();
        app.Advance(0.4);
        app.Driver.Click(dialog.Node.FindDeep(toggle)!);
        Assert.Equal(stored, app.Settings.GetInt(key));
    }

    [Fact]
    public void Music_switch_plays_at_once_in_the_lobby_but_only_stores_at_the_table()
    {
        var app = new AppFixture();
        // Music starts switched off, so the click at the table turns it on. The stored value then
        // runs on, off, on through the three clicks of this test.
        app.Prefs.SetBackgroundAudioStatus(EnableStatus.DISABLE);
        app.LoadScene(Constant.SCENE_GAME);
        var atTable = GameSettingsDialogController.Create(Canvas(app));
        atTable.InitDialog();
        app.Advance(0.4);
        app.Driver.Click(atTable.ToggleBackgroundSound.Node);
        Assert.True(app.Prefs.GetBackgroundAudioStatus());
        // The switch is now stored as on, yet no music plays, because the table scene is loaded.
        Assert.False(app.Audio.IsPlaying(nameof(AUDIO.BACKGROUND_MUSIC)));

        app.LoadScene(Constant.SCENE_LOBBY);
        var lobby = SettingsDialogController.Create(Canvas(app));
        lobby.InitDialog();
        app.Advance(0.4);
        // The preference is still on from the table, so the first lobby click switches it off and
        // only the second one can show that music starts at once.
        app.Driver.Click(lobby.ToggleBackgroundSound.Node);
        Assert.False(app.Prefs.GetBackgroundAudioStatus());
        app.Driver.Click(lobby.ToggleBackgroundSound.Node);
        Assert.True(app.Audio.IsPlaying(nameof(AUDIO.BACKGROUND_MUSIC)));
    }

    [Theory]
    [InlineData("BtnPrivacyPolicy", "https://www.kestrix.example/privacy-policy-2/")]
    [InlineData("BtnTermsAndServices", "https://www.kestrix.example/terms-conditions/")]
    [InlineData("BtnContactUs", "https://www.kestrix.example/contact-us/")]
    public void Legal_buttons_open_the_web_site_pages(string button, string url)
    {
        var app = new AppFixture();
        var dialog = SettingsDialogController.Create(Canvas(app));
        dialog.InitDialog();
        app.Advance(0.4);
        app.Driver.Click(dialog.Node.FindDeep(button)!);
        // Comparing the whole list also proves that one click opens one page.
        Assert.Equal([url], app.Browser.Opened);
        // The window has no embedded browser, so the player is told where the page went.
        Assert.EndsWith("is open in your web browser.", Assert.Single(app.Runtime.GetService<ApplicationManager>()!.ToastObjectList).Text.Text);
    }

    [Theory]
    [InlineData("", "https://ok.example/x", "The privacy policy is not available: the server gives no address for it.")]
    [InlineData("ftp://files.example", "", "The privacy policy cannot be opened: its address is not a web page.")]
    [InlineData("https://www.kestrix.example", "refuse", "The privacy policy cannot be opened: the web browser did not start. Its address is https://www.kestrix.example/privacy-policy-2/")]
    public void A_page_that_cannot_be_opened_says_why(string webSite, string browserMode, string toast)
    {
        // Only the value "refuse" changes the set-up; with other values of browserMode the
        // fixture's recording browser is used. The rows cover an empty site address, one that is
        // not a web address, and a browser that does not start.
        var app = new AppFixture();
        var pages = new Kestrix.Social.BrowserController(browserMode == "refuse" ? new RefusingBrowser() : app.Browser, null,
            text => app.Runtime.GetService<ApplicationManager>()!.ShowToast(text));
        Assert.False(pages.LoadSitePage(new AppConfig { WebSite = webSite }, "/privacy-policy-2/", "The privacy policy"));
        // In the first two rows this shows that the address is turned down before the browser is
        // asked; in the third, RefusingBrowser takes the call instead.
        Assert.Empty(app.Browser.Opened);
        Assert.Equal(toast, Assert.Single(app.Runtime.GetService<ApplicationManager>()!.ToastObjectList).Text.Text);
    }

    /// <summary>
    /// Reports failure through the return value, which LoadSitePage has to turn into its own false
    /// and a toast that spells out the address.
    /// </summary>
    private sealed class RefusingBrowser : Kestrix.Engine.Platform.IBrowser
    {
        public bool OpenUrl(string url) => false;
    }

    [Fact]
    public void The_chat_link_opens_only_the_digits_of_the_number_and_the_escaped_message()
    {
        // The plus, space and hyphen drop out of "+91 98765-43210", leaving 919876543210. In the
        // message the ampersand becomes %26, since a bare one would end the text parameter and cut
        // the message to "Hi ".
        Assert.Equal("https://chat.example/send?phone=919876543210&text=Hi%20%26%20bye%3F",
            Kestrix.Social.WhatsAppOpener.Address("https://chat.example/", "+91 98765-43210", "Hi & bye?"));
    }

    [Fact]
    public void Share_without_network_only_toasts_and_with_network_shares_the_invitation()
    {
        var app = new AppFixture();
        // Both texts must be stored before the click, because the invitation takes the referral
        // code KX42 from the profile and the brand name from the contact data.
        app.Prefs.SetUserProfile("{\"UserId\":\"42\",\"RefferCode\":\"KX42\"}");
        app.Prefs.SetContactUsData("{\"BrandName\":\"Kestrix\"}");
        var dialog = GameSettingsDialogController.Create(Canvas(app));
        dialog.InitDialog();
        app.Advance(0.4);
        // Changed after the dialog is open, so the network has to be checked at the click and not
        // when the dialog is set up.
        app.Network.Reachability = NetworkReachability.NotReachable;
        app.Driver.Click(dialog.BtnShare.Node);
        Assert.Empty(app.Share.Shared);
        Assert.Equal(Constant.MESSAGE_INTERNET_CONNECTION_ERROR, app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);

        app.Network.Reachability = NetworkReachability.ReachableViaLocalArea;
        app.Driver.Click(dialog.BtnShare.Node);
        // One entry after two clicks: the click without network left nothing behind to be sent
        // later.
        var (text, _) = Assert.Single(app.Share.Shared);
        Assert.StartsWith("Let's Play Kestrix\n", text);
        Assert.Contains("Referral code is :KX42\nInstall Now :-https://www.kestrix.example/download/", text);
        Assert.True(app.Logs.Contains("Click on BtnShare"));
    }

    [Fact]
    public void Rules_show_the_stored_text_of_the_mode_and_keep_no_data_for_missing_modes()
    {
        var app = new AppFixture();
        var rules = GameRuleDialogController.Create(Canvas(app));
        rules.InitDialog(GameMode.CLASSIC);
        Assert.Equal("No Data Found", rules.TxtContent.Text);
        // The mode name is matched without regard to case, so "Classic" serves CLASSIC, and the
        // first match wins, which is why the later "classic" entry is not shown.
        app.Prefs.SetGameRules([
            new GameRulesModel { GameMode = "Classic", GameRules = "Classic rules." },
            new GameRulesModel { GameMode = "CLASSICFIXTIME", GameRules = "Timer rules." },
            new GameRulesModel { GameMode = "classic", GameRules = "never shown" },
        ]);
        rules.InitDialog(GameMode.CLASSIC);
        Assert.Equal("Classic rules.", rules.TxtContent.Text);
        // TURBO has no entry, so the placeholder must replace the classic rules still on display.
        rules.InitDialog(GameMode.TURBO);
        Assert.Equal("No Data Found", rules.TxtContent.Text);
        rules.InitDialog(GameMode.CLASSICFIXTIME);
        Assert.Equal("Timer rules.", rules.TxtContent.Text);
        // No entry is named QUICK, but unlike TURBO it does not bring the placeholder: the
        // expected text is the one shown for CLASSICFIXTIME.
        rules.InitDialog(GameMode.QUICK);
        Assert.Equal("Timer rules.", rules.TxtContent.Text);
    }
}

public class HelpDialogTests
{
    /// <summary>
    /// Answers in place of the network and keeps what was sent. The HTTP status is 200 for each
    /// request, so success or refusal rests on the Status field of the answer alone.
    /// </summary>
    private sealed class CaptureHandler : HttpMessageHandler
    {
        public List<(Uri Uri, string Body)> Requests { get; } = [];
        /// <summary>The server's envelope: the report is taken only when its status says so.</summary>
        public string Answer = """{"Status":true,"Message":"stored"}""";

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The body is read during the send, while the content is certainly still open, and
            // kept as text so that the form fields can be searched for.
            Requests.Add((request.RequestUri!, await request.Content!.ReadAsStringAsync(ct)));
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Answer) };
        }
    }

    [Fact]
    public async Task Submit_needs_an_email_and_sends_the_report_with_its_attachment()
    {
        var app = new AppFixture();
        var handler = new CaptureHandler();
        // Nothing has to listen at this address, because the handler answers before a connection
        // is made. The uploader is then registered as a service, where the dialog can reach it.
        var uploader = new FileUploader(new HttpClient(handler), app.Prefs, app.Config) { apiUrl = "http://127.0.0.1:9/upload" };
        app.Runtime.AddService(uploader);
        app.Prefs.SetUserProfile("{\"UserId\":\"42\"}");
        var help = HelpDialogController.Create(app.Runtime.Scenes.Root!.Find("Canvas")!);
        help.InitDialog("G-77");
        app.Advance(0.4);
        Assert.Equal(4, help.DropdownIssueCategory.Options.Count);

        app.Driver.Click(help.BtnSubmit.Node);
        // Without an email the click stops before an upload is started, so there is no task to
        // wait for.
        Assert.Null(help.LastUpload);
        Assert.Equal(HelpDialogController.NeedEmailMessage, app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);

        app.Driver.Click(help.InputFieldEmail.Node);
        app.Driver.Type("not-an-email");
        // Enter ends the editing, and that is when the address is checked. Single also demands
        // that the earlier toast has left the list.
        app.Driver.Press(Kestrix.Engine.Input.Key.Enter);
        Assert.Equal("Invalid Email Id", app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);

        help.InputFieldEmail.Text = "player@example.com";
        help.DropdownIssueCategory.Value = 2;
        help.InputFieldIssue.Text = "The dice froze.";
        // The unique name keeps parallel runs apart and gives the test a file name to look for in
        // the request body.
        var picture = Path.Combine(Path.GetTempPath(), $"kx-{Guid.NewGuid():N}.png");
        await File.WriteAllBytesAsync(picture, [0x89, 0x50, 0x4E, 0x47]);
        try
        {
            help.filePath = picture;
            app.Driver.Click(help.BtnSubmit.Node);
            // The upload must be finished before the finally block deletes the picture it reads.
            Assert.True(await help.LastUpload!);
        }
        finally { File.Delete(picture); }
        // The player hears that it went, in the server's words, and the form closes.
        app.Advance(0.02);
        Assert.Equal("stored", app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);
        app.Advance(0.5);
        Assert.False(help.Node.ActiveSelf);
        // A single request shows that the attempt without an email and the invalid address sent
        // nothing. The chosen issue has to arrive as its text, not as the number 2.
        var (uri, body) = Assert.Single(handler.Requests);
        Assert.Equal("http://127.0.0.1:9/upload", uri.ToString());
        foreach (var part in new[] { "player@example.com", "42", "G-77", "2. Game stucked in middle.", "The dice froze.", Path.GetFileName(picture) })
            Assert.Contains(part, body);
        Assert.True(app.Logs.Contains("File upload complete: " + handler.Answer));

        // A refusal is not taken for a success, and its message is what the player is told.
        handler.Answer = """{"Status":false,"Message":"The picture is not a PNG or JPEG picture."}""";
        Assert.False(await uploader.UploadFile("", "player@example.com", "42", "", "", "x"));
        Assert.Equal("The picture is not a PNG or JPEG picture.", uploader.LastMessage);
    }

    [Fact]
    public async Task A_report_that_cannot_be_sent_says_so_and_keeps_the_form()
    {
        var app = new AppFixture();
        // The uploader gets no apiUrl here, which is what makes the submission fail.
        app.Runtime.AddService(new FileUploader(new HttpClient(new CaptureHandler()), app.Prefs, app.Config));
        var help = HelpDialogController.Create(app.Runtime.Scenes.Root!.Find("Canvas")!);
        help.InitDialog("");
        app.Advance(0.4);
        help.InputFieldEmail.Text = "player@example.com";
        help.InputFieldIssue.Text = "The dice froze.";
        app.Driver.Click(help.BtnSubmit.Node);
        // A failed upload ends its task with false instead of an exception, so the dialog can show
        // the reason and stay open.
        Assert.False(await help.LastUpload!);
        app.Advance(0.5);
        // Why, in the uploader's words; the form keeps what was typed.
        Assert.Equal(FileUploader.NoAddress, app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Single().Text.Text);
        Assert.True(help.Node.ActiveSelf);
        Assert.Equal("The dice froze.", help.InputFieldIssue.Text);
    }

    [Fact]
    public async Task An_upload_without_an_address_fails_in_the_log_only()
    {
        var app = new AppFixture();
        var uploader = new FileUploader(new HttpClient(new CaptureHandler()), app.Prefs, app.Config);
        // Called without a dialog, the uploader itself returns false and writes the reason to the
        // log.
        Assert.False(await uploader.UploadFile("", "a@b.co", "1", "", "", ""));
        Assert.True(app.Logs.Contains("File upload failed: no upload address is configured"));
    }
}
