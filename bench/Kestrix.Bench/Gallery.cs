using Kestrix.App;
using Kestrix.Desktop.Host;
using Kestrix.Engine;

namespace Kestrix.Bench;

/// <summary>
/// Screenshots of screens that the start-up flow does not reach on its own, for looking at them:
/// dotnet run --project bench/Kestrix.Bench -- gallery OUTPUT_FOLDER
/// </summary>
public static class Gallery
{
    private static readonly (string Name, Action<Node> Open)[] Screens =
    [
        ("settings", c => SettingsDialogController.Create(c).InitDialog()),
        ("game-settings", c => GameSettingsDialogController.Create(c).InitDialog()),
        ("rules", c => GameRuleDialogController.Create(c).InitDialog(Kestrix.Protocol.GameMode.CLASSIC)),
        ("help", c => HelpDialogController.Create(c).InitDialog("")),
        ("info", _ => ApplicationDialogManager.Instance!.ShowInfoDialog("Maintenance", "We are improving the game. Please come back in a few minutes.", "OK", null, Theme.SpriteInfo)),
        ("confirm", _ => ApplicationDialogManager.Instance!.ShowConfirmationDialog("Leave table", "Do you really want to leave this table?", "Leave", "Stay", null, null)),
        ("loader", _ => ApplicationDialogManager.Instance!.ShowLoader("Connecting")),
        ("toast", _ => ApplicationManager.Instance!.ShowToast("Please check internet connection!", false)),
        ("login", _ => Load(Constant.SCENE_LOGIN)),
        ("lobby", _ => Load(Constant.SCENE_LOBBY, SampleProfile())),
        ("lobby-guest", _ => Load(Constant.SCENE_LOBBY, Kestrix.Account.LoginDialogController.GuestProfile())),
        ("online-setup", _ => Load(Constant.SCENE_LOBBY, SampleProfile(), () =>
            Kestrix.Lobby.LobbyController.Instance!.OnlineGameSettings.InitDialog(Kestrix.Protocol.PlayersCount.TWO, Kestrix.Protocol.GameMode.CLASSIC))),
        ("lobby-settings", _ => Load(Constant.SCENE_LOBBY, SampleProfile(), () => Kestrix.Lobby.LobbyController.Instance!.SettingsDialog.InitDialog())),
        ("mobile-verification", _ => Load(Constant.SCENE_LOBBY, SampleProfile(), () =>
            Kestrix.Lobby.LobbyController.Instance!.MobileVerificationDialog.InitDialog(null))),
    ];

    private static Kestrix.Protocol.UserProfileModel SampleProfile() => new()
    {
        UserId = "17", UName = "Aarav Sharma", Coins = 12500, PPic = "4", userType = Kestrix.Protocol.UserType.Registered, IsActive = true,
    };

    /// <summary>Loads a scene (with a stored profile), then runs <paramref name="then"/> once it is up.</summary>
    private static void Load(string scene, Kestrix.Protocol.UserProfileModel? profile = null, Action? then = null)
    {
        var runtime = GameRuntime.Current!;
        if (profile != null) PreferenceManager.SetUserProfile(Kestrix.Protocol.Json.KestrixJson.Serialize(profile));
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
        return DesktopHost.Run(["--screenshot", path, "--after", "2.6", "--quit-after", "2.8"], runtime =>
            runtime.Scheduler.Delay(null, 0.8, () => open(runtime.Scenes.Root!.Find("Canvas") ?? runtime.Scenes.Root!)));
    }
}
