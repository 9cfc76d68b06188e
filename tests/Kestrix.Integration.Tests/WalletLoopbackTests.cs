/*
 * Drives the shell app against a development server started by the test, and checks both sides:
 * what the dialogs show and what the server's domain objects hold. Server starts the host with
 * known fees and limits, and InLobby registers a player and waits for the lobby; OpenProfile goes
 * on from there to the profile. The tests then act as the player through Click and Type, and as
 * the operator through server.Host.Domain. Advance moves the app's clock, while Until waits for an
 * answer, so a wait has to stand between an action that calls the server and the assertion on its
 * result. Server amounts are whole paise, while the app shows rupees.
 */
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Engine.UI;
using Kestrix.Protocol;
using Kestrix.Server.Domain.Money;
using Kestrix.Server.Domain.Wallet;

namespace Kestrix.Integration.Tests;

/// <summary>The profile, KYC, payout accounts, withdrawals, history and the issue report of the whole app against the development server.</summary>
public class WalletLoopbackTests
{
    /// <summary>
    /// The UPI charge is a percentage and the bank charge a fixed sum, so the two fee texts can be
    /// told apart. The caller's own settings are applied last and win over these.
    /// </summary>
    private static async Task<TestServer> Server(Action<Kestrix.Server.Domain.CatalogueSettings>? catalogue = null) =>
        await TestServer.StartAsync(catalogue: true, configure: s =>
        {
            s.Catalogue.WithdrawChargeUpi = 2.5m;
            s.Catalogue.IsUpiFixed = false;
            s.Catalogue.WithdrawChargeBank = 10;
            s.Catalogue.IsBankFixed = true;
            s.Catalogue.TdsFreeAmt = 1000;
            s.Catalogue.TdsPercent = 30;
            s.Catalogue.MaxWithdraw = 20000;
            catalogue?.Invoke(s.Catalogue);
        });

    // Not async: the app is made in the caller's flow, so its log capture outlives this helper.
    private static Task<ShellApp> InLobby(TestServer server) => InLobby(new ShellApp(server));

    /// <summary>
    /// Waits for the player count to be filled in and the loading dialog to be gone, so that the
    /// tests start with the lobby's first requests answered.
    /// </summary>
    private static async Task<ShellApp> InLobby(ShellApp app)
    {
        await StartupLoopbackTests.RegisterThroughLogin(app);
        await app.Until(() => app.Lobby!.TxtClassicOnlinePlayers.Text.Length > 0 && !app.Dialogs.DataLoaderDialog.Node.ActiveSelf, "the lobby's answers");
        return app;
    }

    /// <summary>
    /// The player's public id, as the Operator calls and Accounts.Find take it. Wallet, Kyc.Decide
    /// and Payouts take the account.Id of the account found by it.
    /// </summary>
    private static string UserId(ShellApp app) => app.Prefs.GetUserProfile()!.UserId!;

    /// <summary>
    /// The checks and clean-ups of a field show up right after this call without any button click,
    /// so the steps of focus, text and blur belong together and in this order.
    /// </summary>
    private static void Type(InputField field, string text)
    {
        field.Focus();
        field.Text = text;
        field.Blur();
    }

    private static async Task<ProfileDialogController> OpenProfile(ShellApp app)
    {
        // The picture at the card's left: at the test screen's width the coins pill covers the card's centre.
        app.Click(app.Lobby!.ImgAvatar);
        app.Advance(1);
        var profile = app.Lobby.ProfileDialogController!;
        await app.Until(() => profile.Node.ActiveSelf, "the profile");
        return profile;
    }

    /// <summary>
    /// Games are recorded straight in the server's wallet before the profile opens, because the
    /// statistics are fetched for the dialog.
    /// </summary>
    [Fact]
    public async Task The_profile_card_opens_the_profile_with_the_server_statistics_and_a_new_name_and_avatar_are_kept()
    {
        await using var server = await Server();
        using var app = await InLobby(server);
        var account = server.Host.Domain.Accounts.Find(UserId(app))!;
        // Stakes and prizes are in paise, and the fifth number is the finishing rank. Two first
        // places in three games give 66%, cut down from 66.67. Earnings add up the prizes without
        // taking off the stakes: 1900 + 0 + 3150 = 5050 paise, shown as Rs. 50.5.
        server.Host.Domain.Wallet.RecordResult(account.Id, "g1", GameMode.CLASSIC, GameWinType.TWO_PLAYER, 1000, 1, 1900, 0);
        server.Host.Domain.Wallet.RecordResult(account.Id, "g2", GameMode.CLASSIC, GameWinType.TWO_PLAYER, 1000, 2, 0, 0);
        server.Host.Domain.Wallet.RecordResult(account.Id, "g3", GameMode.CLASSIC, GameWinType.FOUR_PLAYER, 1050, 1, 3150, 0);
        var profile = await OpenProfile(app);
        await app.Until(() => profile.TxtGamesPlayed.Text == "3", "the statistics");
        Assert.Equal(("2", "66%", "Rs. 50.5"), (profile.TxtGamesWon.Text, profile.TxtWinRate.Text, profile.TxtEarnings.Text));
        Assert.Equal("Player ID: " + UserId(app), profile.TxtPlayerId.Text);
        Assert.Equal("", profile.TxtMob.Text);

        app.Click(profile.BtnEditName);
        // A name of spaces alone counts as empty and is refused at once, so no wait is needed
        // before reading the toast.
        Type(profile.InputFieldName, "  ");
        app.Click(profile.BtnSaveName);
        Assert.Equal("Please enter a name.", app.Toast);
        // The field stays open for the correction.
        Assert.True(profile.InputFieldName.Node.ActiveSelf);
        Type(profile.InputFieldName, "Asha Rao");
        app.Click(profile.BtnSaveName);
        await app.Until(() => server.Host.Domain.Accounts.Find(UserId(app))!.UName == "Asha Rao", "the new name on the server");
        await app.Until(() => profile.TxtUsername.Text == "Asha Rao", "the new name shown");

        app.Click(profile.BtnChangePic);
        app.Click(profile.Avatars[5]);
        // The picture is stored as the index of the avatar plus ".png", so reordering the avatars
        // would change what stored profiles show.
        await app.Until(() => server.Host.Domain.Accounts.Find(UserId(app))!.PPic == "5.png", "the avatar on the server");
        await app.Until(() => profile.Avatars[5].Selected.ActiveSelf, "the avatar marked");
        Assert.Equal("5.png", app.Prefs.GetUserProfile()!.PPic);
        Assert.False(profile.Avatars[3].Selected.ActiveSelf);
        Assert.Equal("Default/User/5", ProfilePicture.AvatarName("5.png"));
    }

    /// <summary>
    /// Walks one record through its states as kyc.Shown names them: empty, pending, rejected,
    /// pending again, approved. The decisions are made on the server while the dialog stays open,
    /// so only its polling can bring them in.
    /// </summary>
    [Fact]
    public async Task KYC_is_submitted_rejected_submitted_again_and_approved_and_each_decision_shows_without_reopening()
    {
        await using var server = await Server();
        using var app = await InLobby(server);
        var profile = await OpenProfile(app);
        app.Click(profile.BtnKyc);
        var kyc = profile.KycDialog;
        await app.Until(() => kyc.Shown == "", "the empty KYC record");
        Assert.True(kyc.ToggleConsent.Node.ActiveSelf);
        Assert.False(kyc.BtnSubmit.Interactable);

        // Four letters, four digits and a letter are one letter short. The accepted form below has
        // five letters first, and is turned to capitals when the field is left.
        Type(kyc.InputFieldPanNo, "abcd1234f");
        Assert.Equal(KycDialogController.InvalidPan, app.Toast);
        Assert.False(kyc.BtnSubmit.Interactable);
        Type(kyc.InputFieldPanNo, "abcde1234f");
        Assert.Equal("ABCDE1234F", kyc.InputFieldPanNo.Text);
        // A valid PAN alone enables the button. The name and the consent are checked on the click,
        // in that order, which is why two refusals follow before the submission goes through.
        Assert.True(kyc.BtnSubmit.Interactable);
        app.Click(kyc.BtnSubmit);
        Assert.Equal(KycDialogController.FillDetails, app.Toast);
        Type(kyc.InputFieldFullName, "Asha Rao");
        app.Click(kyc.BtnSubmit);
        Assert.Equal(KycDialogController.ConsentNeeded, app.Toast);
        app.Click(kyc.ToggleConsent);
        app.Click(kyc.BtnSubmit);
        await app.Until(() => kyc.Shown == "pending", "the pending record");
        Assert.Equal(KycDialogController.Pending, kyc.TxtKycStatus.Text);
        Assert.True(kyc.InputFieldPanNo.ReadOnly);

        Assert.True(server.Host.Domain.Operator.DecideKyc(UserId(app), false, "Name does not match").Ok);
        // Moves the clock by one polling interval so that the next request falls due; the wait
        // after it covers the answer's way back.
        app.Advance(KycDialogController.PendingPollSeconds);
        await app.Until(() => kyc.Shown == "rejected", "the rejection while the dialog is open");
        Assert.Equal((KycDialogController.Failed, "Remark: Name does not match"), (kyc.TxtKycStatus.Text, kyc.TxtPanRemark.Text));
        Assert.True(kyc.BtnResubmit.Node.ActiveSelf);

        // Resubmitting unlocks the form and empties the PAN. The consent is not ticked again
        // before the second submission, so the earlier tick has to survive this step.
        app.Click(kyc.BtnResubmit);
        Assert.False(kyc.InputFieldPanNo.ReadOnly);
        Assert.Equal("", kyc.InputFieldPanNo.Text);
        Type(kyc.InputFieldFullName, "Asha R Rao");
        Type(kyc.InputFieldPanNo, "ABCDE1234F");
        app.Click(kyc.BtnSubmit);
        await app.Until(() => kyc.Shown == "pending", "the second submission");
        Assert.True(server.Host.Domain.Operator.DecideKyc(UserId(app), true).Ok);
        app.Advance(KycDialogController.PendingPollSeconds);
        await app.Until(() => kyc.Shown == "approved", "the approval while the dialog is open");
        Assert.True(app.Prefs.GetUserProfile()!.IsKYC);
        Assert.Equal("Asha R Rao", kyc.TxtFullName.Text);

        // Once decided, the dialog stops asking.
        var asked = server.Log.Lines.Count;
        app.Advance(KycDialogController.PendingPollSeconds * 2);
        // Two intervals have passed on the app's clock; this pause leaves a stray request time to
        // reach the log before its absence is asserted.
        await app.Quiet(0.3);
        Assert.DoesNotContain(server.Log.Lines.Skip(asked), l => l.Contains("getkycdata", StringComparison.Ordinal));
        kyc.HideDialog();
        app.Advance(1);
        await app.Until(() => profile.TxtKyc.Text == "KYC verified", "the profile's KYC line");
    }

    /// <summary>
    /// Follows one amount through payout accounts, request, history and cancel. The order matters:
    /// a payout account has to be approved before its toggle appears, and the cancel needs a
    /// request that is still pending.
    /// </summary>
    [Fact]
    public async Task A_withdrawal_books_the_figures_shown_appears_in_the_history_and_its_cancel_restores_the_winnings()
    {
        await using var server = await Server();
        using var app = await InLobby(server);
        var domain = server.Host.Domain;
        var account = domain.Accounts.Find(UserId(app))!;
        // KYC and the winnings are set up directly in the domain, since their dialogs are not the
        // subject here. The credit of 25000.50 rupees is 2,500,050 paise.
        Assert.True(domain.Kyc.Submit(account, "Asha Rao", "ABCDE1234F").Ok);
        Assert.True(domain.Kyc.Decide(account.Id, true, null).Ok);
        Assert.True(domain.Operator.Credit(UserId(app), "25000.50", Pocket.Winning).Ok);

        var profile = await OpenProfile(app);
        app.Click(profile.BtnWithdraw);
        app.Advance(1);
        var withdraw = profile.WithdrawAmountDialog;
        app.Advance(0.5);
        await app.Until(() => withdraw.UserInfo != null, "the balance");
        // With no approved UPI account the dialog shows the bank's fixed charge of 10. Once UPI is
        // approved and selected, the text changes to the percentage.
        Assert.Equal(("Rs. 25000.5", "Withdrawal Fee (10)"), (withdraw.TxtWithdrawableAmt.Text, withdraw.TxtCharges.Text));
        Assert.False(withdraw.ToggleUpi.Node.ActiveSelf);

        // A UPI address and a bank account through their dialogs.
        app.Click(withdraw.BtnAddUpi);
        // Spaces are taken out when the field is left. An address that is still not valid after
        // that raises the toast and empties the field.
        Type(withdraw.UpiAdd.InputFieldUpi, "asha rao@ok bank");
        Assert.Equal("asharao@okbank", withdraw.UpiAdd.InputFieldUpi.Text);
        Type(withdraw.UpiAdd.InputFieldUpi, "not an address");
        Assert.Equal((UpiAddController.InvalidUpi, ""), (app.Toast, withdraw.UpiAdd.InputFieldUpi.Text));
        Type(withdraw.UpiAdd.InputFieldUpi, "asha.rao@okbank");
        app.Click(withdraw.UpiAdd.BtnProceed);
        await app.Until(() => !withdraw.UpiAdd.Node.ActiveSelf, "the UPI dialog closing");
        app.Click(withdraw.BtnAddBankAccount);
        var bank = withdraw.BankAccAdd;
        Type(bank.InputFieldAccountName, "Asha Rao");
        Type(bank.InputFieldAccountNumber, "1234 5678 9012");
        // The last digit differs on purpose. The two numbers are compared only on Proceed, so the
        // typing itself raises no complaint.
        Type(bank.InputFieldConfirmAccountNumber, "123456789013");
        Type(bank.InputFieldIFSC, "abcd0123456");
        Assert.Equal(("123456789012", "ABCD0123456"), (bank.InputFieldAccountNumber.Text, bank.InputFieldIFSC.Text));
        app.Click(bank.BtnProceed);
        Assert.Equal(BankAccAddController.Mismatch, app.Toast);
        Type(bank.InputFieldConfirmAccountNumber, "123456789012");
        app.Click(bank.BtnProceed);
        await app.Until(() => !bank.Node.ActiveSelf, "the bank dialog closing");
        // The balance record is fetched again after the dialogs close, so the wait reads UserInfo
        // anew each time and allows for null.
        await app.Until(() => withdraw.UserInfo?.UpiAddStatus == AccountApprovalStatus.PENDING && withdraw.UserInfo.BankAccAddStatus == AccountApprovalStatus.PENDING,
            "both accounts waiting");
        Assert.False(withdraw.BtnAddUpi.Interactable);
        Assert.Equal(AccountApprovalStatus.PENDING, domain.Payouts.Get(account.Id, PayoutService.Bank)!.Status);
        Assert.True(domain.Operator.DecidePayoutAccount(UserId(app), "UPI", true).Ok);
        Assert.True(domain.Operator.DecidePayoutAccount(UserId(app), "BANK", true).Ok);
        // Asks for the fresh state explicitly after the operator's decisions. With both accounts
        // approved, UPI is the one selected at first.
        withdraw.UpdateUI();
        await app.Until(() => withdraw.ToggleUpi.Node.ActiveSelf && withdraw.ToggleBankAccount.Node.ActiveSelf, "the approved accounts");
        Assert.Equal((true, WD_TYPE.UPI, "Withdrawal Fee (2.5%)"), (withdraw.ToggleUpi.IsOn, withdraw.withdrawType, withdraw.TxtCharges.Text));

        // Above the winnings is refused at once; a valid amount shows the server's own figures.
        Type(withdraw.InputFieldAmount, "25000.51");
        Assert.Equal(("Insufficient Balance!", ""), (app.Toast, withdraw.InputFieldAmount.Text));
        Type(withdraw.InputFieldAmount, "12345.67");
        var amount = 1_234_567L;
        // The expected fee, tax and net come from the server's own calculation, not from
        // written-out numbers. The test therefore guards that app and server agree, down to the
        // rounding, and holds when the rates in Server change.
        var expected = domain.Wallet.Figures(WD_TYPE.UPI, amount);
        Assert.Equal((expected.Fee, expected.Tds, expected.Net), (withdraw.Figures.Fee, withdraw.Figures.Tds, withdraw.Figures.Net));
        Assert.Equal(WalletFigures.AmountText(expected.Net), withdraw.TxtWithdrawalAmt.Text);
        Assert.True(withdraw.BtnWithdraw.Interactable);
        app.Click(withdraw.BtnWithdraw);
        await app.Until(() => app.InfoShown("Message"), "the withdrawal's answer");
        Assert.Contains(Paise.Display(expected.Net), app.Dialogs.InfoDialog.TxtMessage.Text);
        var balances = domain.Wallet.Balances(account.Id);
        // The whole requested amount moves from Winning to Held, with fee and tax still inside it:
        // 2,500,050 - 1,234,567 leaves 1,265,483 paise of winnings.
        Assert.Equal((2_500_050 - amount, amount), (balances.Winning, balances.Held));
        var row = domain.Wallet.PendingWithdrawals().Single();
        Assert.Equal((amount, expected.Fee, expected.Tds, expected.Net, "UPI"), (row.Amount, row.Fee, row.Tds, row.Net, row.Kind));
        app.Click(app.Dialogs.InfoDialog.BtnAction);

        app.Click(profile.BtnWithdrawHistory);
        app.Advance(1);
        var history = profile.WithdrawlHistoryDialog;
        await app.Until(() => history.Rows.Count == 1, "the history");
        var item = history.Rows[0];
        Assert.Equal(("Status: Pending", "Rs. 12345.67", true), (item.TxtStatus.Text, item.TxtCost.Text, item.BtnCancel.Node.ActiveSelf));
        Assert.False(item.TxtDecidedOn.Node.ActiveSelf);
        app.Click(item.BtnCancel);
        Assert.True(app.Dialogs.ConfirmationDialog.Node.ActiveSelf);
        app.Click(app.Dialogs.ConfirmationDialog.BtnConfirm);
        // Looks the row up again instead of using item, so that a list rebuilt after the cancel is
        // followed too.
        await app.Until(() => history.Rows.Count == 1 && history.Rows[0].TxtStatus.Text == "Status: Cancelled", "the cancelled row");
        Assert.False(history.Rows[0].BtnCancel.Node.ActiveSelf);
        balances = domain.Wallet.Balances(account.Id);
        // The cancel gives back the full amount, with no fee kept, and leaves nothing held.
        Assert.Equal((2_500_050L, 0L), (balances.Winning, balances.Held));
        Assert.True(domain.Wallet.Audit().Sound);
        // The stored profile has its coins in rupees, unlike the paise above.
        await app.Until(() => app.Prefs.GetUserProfile()!.Coins == 25000.5, "the balance fetched again");

        // The TDS history lists paid-out requests only.
        history.InitDialog(tdsOnly: true);
        await app.Until(() => history.TxtNoData.Node.ActiveSelf && history.TxtNoData.Text == WithdrawlHistoryDialogController.NoTds, "the empty TDS list");
    }

    /// <summary>
    /// Sends one accepted and two refused pictures through the same form, then reads the operator's
    /// listing to see what was stored.
    /// </summary>
    [Fact]
    public async Task The_issue_report_uploads_its_picture_for_the_operator_and_refused_pictures_are_told_to_the_player()
    {
        // The limit of 4096 bytes is what the refusal below words as 4 KB.
        await using var server = await Server(c => c.MaxUploadBytes = 4096);
        using var app = await InLobby(server);
        var folder = Directory.CreateTempSubdirectory("kestrix-report-").FullName;
        try
        {
            // A PNG signature and 64 zero bytes, 72 in all. There is no real image behind it, so
            // its acceptance rests on the opening bytes.
            byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[64]];
            var good = Path.Combine(folder, "screen.png");
            File.WriteAllBytes(good, png);
            var fake = Path.Combine(folder, "fake.png");
            // The name ends in .png but the content does not match, so the refusal has to come
            // from the content.
            File.WriteAllText(fake, "not a picture at all");
            var large = Path.Combine(folder, "large.png");
            // Starts like the good picture and has 5072 bytes, which leaves the size as the only
            // reason to refuse it.
            File.WriteAllBytes(large, [.. png, .. new byte[5000]]);

            var help = app.Lobby!.HelpDialog;
            // Sets the path directly in place of choosing a file. The wait looks through the
            // collected toasts, so each call needs an expected text of its own; a repeated one
            // could be met by an earlier answer.
            async Task Report(string path, string expected)
            {
                help.InitDialog("room-9");
                await app.Until(() => help.Node.ActiveSelf, "the report form");
                help.InputFieldEmail.Text = "asha@kestrix.example";
                help.InputFieldIssue.Text = "The dice stopped " + Path.GetFileName(path);
                help.filePath = path;
                app.Click(help.BtnSubmit);
                await app.Until(() => app.Toasts.Contains(expected), "the answer: " + expected);
            }

            await Report(good, "Thank you! Your report has been sent.");
            app.Advance(1);
            await app.Until(() => !help.Node.ActiveSelf, "the form closing");
            var reports = server.Host.Domain.Operator.Run("reports", new Dictionary<string, string?>());
            Assert.True(reports.Ok);
            var account = server.Host.Domain.Accounts.Find(UserId(app))!;
            Assert.Contains($"account {account.Id}", reports.Message);
            Assert.Contains("<asha@kestrix.example> game room-9", reports.Message);
            Assert.Contains("The dice stopped screen.png", reports.Message);
            // Takes the text after "picture ", which is 8 characters long, up to the end of the
            // message. This works only while the listing holds a single report with the picture
            // last.
            var picture = reports.Message[(reports.Message.IndexOf("picture ", StringComparison.Ordinal) + 8)..].Trim();
            // The client has no base address, so the listing has to give a complete one.
            using (var http = new HttpClient())
                Assert.Equal(png, await http.GetByteArrayAsync(picture));

            await Report(fake, "The picture is not a PNG or JPEG picture.");
            await Report(large, "The picture is larger than 4 KB.");
            var after = server.Host.Domain.Operator.Run("reports", new Dictionary<string, string?>());
            // The listing has one line per report. Still one line means that the refused pictures
            // left no report behind, not even one without a picture.
            Assert.Single(after.Message.Split('\n'));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
