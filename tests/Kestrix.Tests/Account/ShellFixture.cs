using System.Text.Json;
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.UI;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Tests.Net;

namespace Kestrix.Tests.Account;

/// <summary>
/// The headless app with the real login and lobby scenes over a fake hub and fake form posts (answers are fed
/// by the test), for the screens' own rules. The flows through a real server are in the loopback tests.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public const string DevLoginId = "9876543210";

    public ShellFixture(string? profile = null, bool connect = true, AppConfig? config = null)
    {
        Rpc = new RpcFixture(connect, profile, config ?? new AppConfig
        {
            WebSite = "https://www.kestrix.example",
            DevelopmentIdentity = new DevelopmentIdentity { UserName = "Dev Player", LoginId = DevLoginId, Email = "dev@kestrix.example" },
        });
        Runtime.Scenes.Register(Constant.SCENE_LOGIN, LoginScene.Build);
        Runtime.Scenes.Register(Constant.SCENE_LOBBY, LobbyScene.Build);
    }

    public RpcFixture Rpc { get; }
    public GameRuntime Runtime => Rpc.App.Runtime;
    public PreferenceManager Prefs => Rpc.App.Prefs;
    public Kestrix.Engine.Testing.TestDriver Driver => Rpc.App.Driver;
    public string? Scene => Runtime.Scenes.ActiveSceneName;
    public string? Toast => Rpc.Toast;
    public ApplicationDialogManager Dialogs => Rpc.App.Dialogs;
    public LoginDialogController Login => Runtime.Scenes.Root!.GetComponentInChildren<LoginDialogController>()!;
    public LobbyController Lobby => Runtime.Scenes.Root!.GetComponentInChildren<LobbyController>()!;

    public void SetNetwork(bool reachable) => Rpc.Net.SetNetwork(reachable);

    public void Load(string scene)
    {
        Runtime.Scenes.LoadNow(scene);
        Driver.Frame();
        // The lobby's gift list shows the busy overlay until the server answers.
        if (scene == Constant.SCENE_LOBBY && Sent().Contains(RPC.GIFT_LIST)) Rpc.Answer(RPC.GIFT_LIST, new List<GiftModel>());
    }

    /// <summary>Clicks a node as a player would, then lets animations finish.</summary>
    public void Click(Node node)
    {
        Driver.Click(node);
        Driver.Advance(0.4);
    }

    public void Click(Component c) => Click(c.Node);

    public bool ConfirmationShown(string title) =>
        Dialogs.ConfirmationDialog.Node.ActiveSelf && Dialogs.ConfirmationDialog.TxtTitle.Text == title;

    public List<string> Sent() => Rpc.SentMethods();

    public JsonElement LastSent(string method) => Rpc.LastSent(method);

    public void StoreProfile(UserProfileModel profile) => Prefs.SetUserProfile(KestrixJson.Serialize(profile));

    public static UserProfileModel Registered(string name = "Asha Rao", double coins = 250) => new()
    {
        UserId = "u-17", UName = name, Coins = coins, Guid = "acct-key-guid", userType = UserType.Registered, IsActive = true,
    };

    public void Dispose()
    {
        Rpc.Dispose();
    }
}
