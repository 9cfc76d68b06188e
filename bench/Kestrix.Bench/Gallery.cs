using Kestrix.App;
using Kestrix.Desktop.Host;
using Kestrix.Engine;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Bench;

/// <summary>
/// Screenshots of screens that the start-up flow does not reach on its own, for looking at them:
/// dotnet run --project bench/Kestrix.Bench -- gallery OUTPUT_FOLDER
/// </summary>
public static class Gallery
{
    private static readonly (string Name, Action<GameRuntime, Node> Open)[] Screens =
    [
        ("settings", (rt, c) => SettingsDialogController.Create(c).InitDialog()),
        ("game-settings", (rt, c) => GameSettingsDialogController.Create(c).InitDialog()),
        ("rules", (rt, c) => GameRuleDialogController.Create(c).InitDialog(Kestrix.Protocol.GameMode.CLASSIC)),
        ("help", (rt, c) => HelpDialogController.Create(c).InitDialog("")),
        ("info", (rt, _) => rt.GetService<ApplicationDialogManager>()!.ShowInfoDialog("Maintenance", "We are improving the game. Please come back in a few minutes.", "OK", null, Theme.SpriteInfo)),
        ("confirm", (rt, _) => rt.GetService<ApplicationDialogManager>()!.ShowConfirmationDialog("Leave table", "Do you really want to leave this table?", "Leave", "Stay", null, null)),
        ("loader", (rt, _) => rt.GetService<ApplicationDialogManager>()!.ShowLoader("Connecting")),
        ("toast", (rt, _) => rt.GetService<ApplicationManager>()!.ShowToast("Please check internet connection!", false)),
        ("login", (rt, _) => Load(rt, Constant.SCENE_LOGIN)),
        ("lobby", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile())),
        ("lobby-guest", (rt, _) => Load(rt, Constant.SCENE_LOBBY, Kestrix.Account.LoginDialogController.GuestProfile())),
        ("online-setup", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () =>
            rt.GetService<Kestrix.Lobby.LobbyController>()!.OnlineGameSettings.InitDialog(Kestrix.Protocol.PlayersCount.TWO, Kestrix.Protocol.GameMode.CLASSIC))),
        ("private-create", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () =>
        {
            var setup = rt.GetService<Kestrix.Lobby.LobbyController>()!.PrivateGameSettingsDialog!;
            setup.InitDialog();
            setup.ToggleThreePlayers.IsOn = true;
            rt.Scheduler.Delay(null, 0.3, () =>
            {
                rt.GetService<Kestrix.App.ApplicationDialogManager>()!.HideDataLoader();
                setup.OnBetList([new() { BetAmt = 5, WinAmt = 13.5 }, new() { BetAmt = 10, WinAmt = 27 }, new() { BetAmt = 50, WinAmt = 135 }, new() { BetAmt = 100, WinAmt = 270 }]);
                setup.itemList[1].Toggle.IsOn = true;
            });
        })),
        ("private-join", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () =>
        {
            var setup = rt.GetService<Kestrix.Lobby.LobbyController>()!.PrivateGameSettingsDialog!;
            setup.InitDialog();
            setup.ToggleJoinPrivateGame.IsOn = true;
            foreach (var digit in "4821395") setup.JoinPrivateTableDialog.OnDigit(digit);
        })),
        ("private-room", (rt, _) => AtTable(rt, 2, canvas => PrivateRoomInfoDialogController.Build(canvas).InitDialog(
            new PrivateGameDataModel { RoomCode = "48213957", ActionTime = 600, MaxPlayer = "2", GameMode = "CLASSIC" }, () => { }))),
        ("vip", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () => rt.GetService<Kestrix.Lobby.LobbyController>()!.JoinVipDialogController!.InitDialog())),
        ("lobby-settings", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () => rt.GetService<Kestrix.Lobby.LobbyController>()!.SettingsDialog.InitDialog())),
        ("mobile-verification", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () =>
            rt.GetService<Kestrix.Lobby.LobbyController>()!.MobileVerificationDialog.InitDialog(null))),
        ("search-two", (rt, _) => Search(rt, 2, GameMode.CLASSIC, 100, p => p.OnJoinPlayer(0, "4", "Aarav Sharma"))),
        ("search-four", (rt, _) => Search(rt, 4, GameMode.CLASSICFIXTIME, 2.5, p =>
        {
            p.OnJoinPlayer(0, "4", "Aarav Sharma");
            p.OnJoinPlayer(1, "7", "Meenakshi Sundaram");
        })),
        ("search-stake", (rt, _) => Search(rt, 2, GameMode.QUICK, 50, p =>
        {
            p.OnJoinPlayer(0, "4", "Aarav Sharma");
            p.OnJoinPlayer(1, "9", "Kabir");
            // Once both pictures are in; the picture is frozen a third of a second into the stakes.
            rt.Scheduler.Delay(null, 0.6, () => p.OnGameStart(() => { }));
        }, freezeAfter: 0.95)),
        ("even-odd", (rt, _) => AtTable(rt, 2, canvas =>
        {
            var panel = EvenOddPanel.Create(canvas);
            panel.Node.SetActive(true);
            panel.SetEvenOddStatus(2);
            panel.ToggleEven.IsOn = true;
            var auto = AutoRollToggle.Create(canvas);
            auto.SetActive = true;
            auto.Toggle.IsOn = true;
        })),
        ("even-odd-shop", (rt, _) => AtTable(rt, 2, canvas =>
        {
            var panel = EvenOddPanel.Create(canvas);
            panel.Node.SetActive(true);
            panel.SetEvenOddStatus(0);
            panel.EnableEvenOddOption(new EvenOddOffer(true, true, 500, 10, 5), _ => { });
        })),
        ("table-chat", (rt, _) => AtTable(rt, 2, _ =>
        {
            var table = rt.GetService<LGameController>()!;
            table.Prefs().SetChatStatus(EnableStatus.ENABLE);
            table.ShowChatMessage(Kestrix.Protocol.Json.KestrixJson.Serialize(new ChatModel { UserId = "17", Message = "Good luck!" }));
            table.ShowChatMessage(Kestrix.Protocol.Json.KestrixJson.Serialize(new ChatModel { UserId = "c1", Message = "You will need it, my friend" }));
        }, seated: true)),
        ("chat-dialog", (rt, _) => AtTable(rt, 2, _ =>
        {
            var dialog = rt.GetService<LGameController>()!.ChatDialog!;
            dialog.InitDialog(_ => { });
            dialog.inputChat.SetTextWithoutNotify("see you at home");
        }, seated: true)),
        ("player-info", (rt, _) => AtTable(rt, 2, _ =>
        {
            var table = rt.GetService<LGameController>()!;
            var seat = table.GetPlayer("c1", -1)!;
            seat.hudData = Kestrix.Protocol.Json.KestrixJson.Serialize(new HudDataModel { Earnings = "1250", WinR = "62", TwoPWin = "14", FourPWin = "5", PvtTblWin = "3" });
            var card = table.PlayerInformationDialog!;
            card.emojiCost = 1;
            card.InitDialog(seat, (_, _) => { });
        }, seated: true)),
        ("emoji-flight", (rt, _) => AtTable(rt, 2, _ => rt.GetService<LGameController>()!.SendEmoji(Kestrix.Protocol.Json.KestrixJson.Serialize(
            new EmojiDataModel { FromUserId = "17", ToUserId = "c1", ToUserPosition = 2, emojiType = Emoji.Kiss })), freezeAfter: 0.14, seated: true)),
        ("emoji-landed", (rt, _) => AtTable(rt, 2, _ => rt.GetService<LGameController>()!.SendEmoji(Kestrix.Protocol.Json.KestrixJson.Serialize(
            new EmojiDataModel { FromUserId = "17", ToUserId = "c1", ToUserPosition = 2, emojiType = Emoji.Claping })), freezeAfter: 0.6, seated: true)),
        ("withdraw-figures", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () =>
        {
            var w = rt.GetService<Kestrix.Lobby.LobbyController>()!.ProfileDialogController!.WithdrawAmountDialog;
            w.InitDialog(null);
            rt.Scheduler.Delay(null, 0.7, () =>
            {
                rt.GetService<Kestrix.App.ApplicationDialogManager>()!.HideDataLoader();
                w.OnBalance(SampleBalance());
                w.InputFieldAmount.Text = "20000";
            });
        })),
        ("withdraw-history", (rt, _) => Load(rt, Constant.SCENE_LOBBY, SampleProfile(), () =>
        {
            var h = rt.GetService<Kestrix.Lobby.LobbyController>()!.ProfileDialogController!.WithdrawlHistoryDialog;
            h.InitDialog();
            rt.Scheduler.Delay(null, 0.5, () =>
            {
                rt.GetService<Kestrix.App.ApplicationDialogManager>()!.HideDataLoader();
                h.OnList(
                [
                    new() { Id = 3, Name = "Withdrawal to UPI", Cost = "Rs. 20000", Action = "Pending", TxnType = "UPI", ReqstdOn = "2026-12-24 10:15:00", Remark = "Fee Rs. 400, TDS Rs. 2880, you receive Rs. 16720" },
                    new() { Id = 2, Name = "Withdrawal to bank account", Cost = "Rs. 1500", Action = "Approved", TxnType = "BANK", ReqstdOn = "2026-12-21 18:02:11", ApprvdOn = "2026-12-22 09:30:00", Remark = "Paid" },
                    new() { Id = 1, Name = "Withdrawal to UPI", Cost = "Rs. 250.5", Action = "Rejected", TxnType = "UPI", ReqstdOn = "2026-12-02 08:00:00", ApprvdOn = "2026-12-02 12:00:00", Remark = "UPI address not found" },
                ]);
            });
        })),
        ("tournament-table", (rt, _) => GalleryTournament.Open(rt, (server, runtime) =>
        {
            // A roll that scores, once the game's first score has shown: the "+12" rises over the score.
            runtime.Scheduler.Delay(null, 2.6, () => server.Points(46), Engine.Scheduling.TimeKind.Real);
            runtime.Scheduler.Delay(null, 3.5, () => runtime.Time.TimeScale = 0, Engine.Scheduling.TimeKind.Real);
        })),
        ("tournament-result", (rt, _) => GalleryTournament.Open(rt, (server, runtime) =>
        {
            server.Event(LEventCode.TOURNY_GAME_END, new TournyGameEndData { TopScore = 182, YourScore = 46, EntryLeft = 2 });
            runtime.Scheduler.Delay(null, 0.6, () => runtime.Time.TimeScale = 0);
        })),
        ("result-won", (rt, _) => AtTable(rt, 4, _ => OnlineResult(rt, first: "17"))),
        ("result-lost", (rt, _) => AtTable(rt, 4, _ => OnlineResult(rt, first: "c2"))),
    ];

    /// <summary>An online table's result for four, the player first or third.</summary>
    private static void OnlineResult(GameRuntime rt, string first)
    {
        var names = new Dictionary<string, string> { ["17"] = "Aarav Sharma", ["c1"] = "Computer 1", ["c2"] = "Computer 2", ["c3"] = "Computer 3" };
        var order = new[] { first }.Concat(names.Keys.Where(k => k != first)).ToList();
        var lines = order.Select((id, k) => new LWinningDataModel
        {
            UserId = id, Name = names[id], Rank = k + 1, WinAmt = k == 0 ? 36 : -10, PicUrl = id == "17" ? "4" : "",
        }).ToList();
        rt.GetService<LGameController>()!.WinDialog.InitDialog(lines, () => { }, GameMode.CLASSIC, false);
    }

    /// <summary>The search panel over a table: a table of <paramref name="players"/> seats at that stake, then <paramref name="then"/>.</summary>
    private static void Search(GameRuntime rt, int players, GameMode mode, double stake, Action<Kestrix.Lobby.SearchingPanelController> then, double freezeAfter = 1.1) => AtTable(rt, players, canvas =>
    {
        var panel = Kestrix.Lobby.SearchingPanelController.Create(canvas);
        panel.InitDialog(new TableInfoModel { gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = players, BetAmount = stake, IsSearchingEnable = true });
        panel.SetRoomTimer(65);
        then(panel);
    }, freezeAfter);

    /// <summary>
    /// A table against the computer (the room's look) with <paramref name="build"/> added on top of it. Game time stops
    /// <paramref name="freezeAfter"/> seconds later, so the screenshot shows that moment whatever the start-up took.
    /// </summary>
    private static void AtTable(GameRuntime rt, int players, Action<Node> build, double freezeAfter = 0.5, bool seated = false)
    {
        var runtime = rt;
        runtime.Service<PreferenceManager>().SetUserProfile(Kestrix.Protocol.Json.KestrixJson.Serialize(SampleProfile()));
        runtime.Service<PreferenceManager>().SetTableInfo(Kestrix.Protocol.Json.KestrixJson.Serialize(new TableInfoModel { gameType = GameType.COMPUTER, MaxPlayer = players }));
        runtime.Service<PreferenceManager>().SetPlayersGameData(Kestrix.Protocol.Json.KestrixJson.Serialize(Enumerable.Range(0, players).Select(k => new LPlayerData
        {
            Pos = k * (4 / players), UserId = k == 0 ? "17" : "c" + k, Name = k == 0 ? "Aarav Sharma" : "Computer " + k,
            PicUrl = k == 0 ? "4" : "Default/User/comp_" + k, IsBot = k != 0,
        }).ToList()));
        runtime.Scenes.Load(Constant.SCENE_GAME);
        Engine.Scheduling.TimerHandle? poll = null;
        poll = runtime.Scheduler.Repeat(null, 0.3, 0.05, () =>
        {
            // Chat and emojis need the seats the table fills once its game has started.
            if (seated && rt.GetService<LGameController>()?.GetPlayers().Count != players) return;
            poll?.Cancel();
            var canvas = runtime.Scenes.Root!.Find("Canvas")!;
            var before = canvas.Children.ToList();
            build(canvas);
            // The table's own start countdown comes to the front when it begins; what is looked at (added, or a
            // dialog of the table brought to the front) stays above it.
            var shown = canvas.Children.Where((n, i) => i >= before.Count || before[i] != n).ToList();
            canvas.AddComponent(new KeepInFront { Nodes = shown });
            runtime.Scheduler.Delay(null, freezeAfter, () => runtime.Time.TimeScale = 0);
        }, Engine.Scheduling.TimeKind.Real);
    }

    private static UserCoinBalanceResModel SampleBalance() => new()
    {
        WinCoin = 25000.5, DepositeCoin = 1200, BonusCoin = 50, MinWithdraw = 100, MaxWithdraw = 20000, WithdrawChargeUpi = 2, IsUpiFixed = false,
        WithdrawChargeBank = 10, IsBankFixed = true, TdsFreeAmt = 10000, TdsPercent = 30, IsUpiAdded = true, IsBankAccountAdded = true,
        UpiAddStatus = AccountApprovalStatus.APPROVED, BankAccAddStatus = AccountApprovalStatus.REJECTED, BankAccountRemark = "The IFSC does not match the bank",
        AccountDetail = new UserAccountDetail { Upi = "aarav@okbank" },
    };

    private static Kestrix.Protocol.UserProfileModel SampleProfile() => new()
    {
        UserId = "17", UName = "Aarav Sharma", Coins = 12500, PPic = "4", userType = Kestrix.Protocol.UserType.Registered, IsActive = true,
    };

    /// <summary>Loads a scene (with a stored profile), then runs <paramref name="then"/> once it is up.</summary>
    private static void Load(GameRuntime rt, string scene, Kestrix.Protocol.UserProfileModel? profile = null, Action? then = null)
    {
        var runtime = rt;
        if (profile != null) runtime.Service<PreferenceManager>().SetUserProfile(Kestrix.Protocol.Json.KestrixJson.Serialize(profile));
        runtime.Scenes.Load(scene);
        if (then != null) runtime.Scheduler.Delay(null, 0.3, then);
    }

    /// <summary>One process a screen: a window can be opened once per process.</summary>
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var failures = 0;
        foreach (var (name, _) in Screens)
        {
            var path = Path.Combine(Path.GetFullPath(folder), name + ".png");
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(typeof(Gallery).Assembly.Location);
            psi.ArgumentList.Add("gallery-one");
            psi.ArgumentList.Add(name);
            psi.ArgumentList.Add(path);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            var ok = p.ExitCode == 0 && File.Exists(path);
            Console.WriteLine($"{name}: {(ok ? path : "failed")}");
            if (!ok) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    public static int RunOne(string name, string path)
    {
        var open = Screens.First(s => s.Name == name).Open;
        // The tournament table first moves to its own server.
        var late = name.StartsWith("tournament", StringComparison.Ordinal);
        return DesktopHost.Run(["--screenshot", path, "--after", late ? "6.6" : "2.6", "--quit-after", late ? "6.8" : "2.8"], runtime =>
            runtime.Scheduler.Delay(null, 0.8, () => open(runtime, runtime.Scenes.Root!.Find("Canvas") ?? runtime.Scenes.Root!)));
    }

    private sealed class KeepInFront : Component
    {
        public List<Node> Nodes = [];

        protected override void LateUpdate()
        {
            var children = Node.Children;
            for (var k = 0; k < Nodes.Count; k++)
                if (children[children.Count - Nodes.Count + k] != Nodes[k]) Nodes[k].SetAsLastSibling();
        }
    }
}
