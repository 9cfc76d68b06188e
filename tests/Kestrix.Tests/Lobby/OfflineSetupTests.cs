/*
 * Starts the app without a hub connection, clicks through the set-ups for playing the computer and
 * for pass and play, and checks the table and seats they leave in the preferences. LobbyApp does
 * the start-up and looks up the lobby, table and seats anew on each read, so the tests see the
 * current state after a change. Pressing Start writes the table at once, but the game scene loads
 * only with a later frame; tests rely on this gap to read what was stored. The last test goes on
 * through a whole game and back to the lobby.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Testing;
using Kestrix.Game;
using Kestrix.Lobby;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Tests.Game;

namespace Kestrix.Tests.Lobby;

/// <summary>The lobby's offline entries and their set-up dialogs, on the real app.</summary>
public class OfflineSetupTests
{
    private sealed class LobbyApp
    {
        /// <summary>
        /// The preferences are a service, so the profile can be stored only after the bootstrap,
        /// and it must be there before the lobby loads. Passing null stores no profile, which is
        /// the guest's case.
        /// </summary>
        public LobbyApp(string? userId = "u42")
        {
            Driver = new TestDriver();
            Settings = new MemorySettingsStore();
            Audio = new FakeAudioPlayer(Enum.GetNames<AUDIO>());
            AppBootstrap.Start(Driver.Runtime, new AppServices
            {
                Settings = Settings,
                Secrets = new MemorySecretStore(),
                Audio = Audio,
                Random = new SystemRandom(3),
                HubConnection = false,
            });
            if (userId != null) Prefs.SetUserProfile(KestrixJson.Serialize(new UserProfileModel { UserId = userId, UName = "Asha" }));
            Driver.Runtime.Scenes.LoadNow(Constant.SCENE_LOBBY);
            Driver.Frame();
        }

        public TestDriver Driver { get; }
        public PreferenceManager Prefs => Driver.Runtime.Service<PreferenceManager>();
        public MemorySettingsStore Settings { get; }
        public FakeAudioPlayer Audio { get; }
        /// <summary>
        /// Searched for on each read, because loading a scene replaces its nodes. The ! checks
        /// nothing, so a test that needs proof of the lobby asserts it.
        /// </summary>
        public LobbyController Lobby => Driver.Runtime.Scenes.Root!.GetComponentInChildren<LobbyController>()!;
        public TableInfoModel? Table => Prefs.GetTableInfo();
        public List<LPlayerData>? Seats => Prefs.GetPlayersGameData();

        /// <summary>
        /// Lets time pass after the click so that a dialog can open or close. Do not use it for
        /// Start where the stored table must be seen before the game scene loads; those tests call
        /// Driver.Click.
        /// </summary>
        public void Click(Node node)
        {
            Driver.Click(node);
            Driver.Advance(0.4);
        }

        /// <summary>
        /// A running total of click sounds. Opening a dialog may add to it, so tests compare it
        /// with a value taken just before.
        /// </summary>
        public int Clicks => Audio.Played.Count(s => s == nameof(AUDIO.BUTTON_CLICK));
    }

    /// <summary>
    /// Turns seats into tuples, which compare by value, so one assertion covers position, name, id,
    /// picture and bot flag of a whole table.
    /// </summary>
    private static (int, string, string, string, bool)[] SeatRows(List<LPlayerData> seats) =>
        seats.Select(s => (s.Pos, s.Name!, s.UserId!, s.PicUrl!, s.IsBot)).ToArray();

    [Fact]
    public void Against_one_computer_the_computer_sits_opposite_and_the_table_is_stored_before_the_game_loads()
    {
        var app = new LobbyApp();
        app.Click(app.Lobby.BtnPlayVsComputerGame.Node);
        var d = app.Lobby.PlayVsComputerGameSettings;
        Assert.True(d.Node.ActiveSelf);
        Assert.True(d.ToggleTwoPlayers.IsOn && !d.ToggleFourPlayers.IsOn && d.ToggleRed.IsOn);
        Assert.Equal((GameType.COMPUTER, GameMode.CLASSIC, PinColor.red, 2, 0.0), (d.tableInfo.gameType, d.tableInfo.gameMode, d.tableInfo.pinColor, d.tableInfo.MaxPlayer, d.tableInfo.BetAmount));

        // Clicks without letting time pass, so the table and seats are read while the lobby is
        // still loaded.
        app.Driver.Click(d.BtnStart.Node);
        Assert.Equal(GameType.COMPUTER, app.Table!.gameType);
        Assert.Equal(2, app.Table.MaxPlayer);
        Assert.False(app.Table.IsSearchingEnable);
        // A lone computer takes position 2, across from the player, and has no number in its name.
        // Its id is the player's id with a 2 added: u42 gives u422.
        Assert.Equal([(0, "You", "u42", "default/User/1", false), (2, "Computer", "u422", "default/User/comp_1", true)], SeatRows(app.Seats!));
        Assert.True(app.Driver.Runtime.Service<ApplicationManager>().IsOfflineMode);
        app.Driver.Frame();
        Assert.Equal(Constant.SCENE_GAME, app.Driver.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Against_three_computers_in_a_chosen_colour_every_seat_is_filled()
    {
        var app = new LobbyApp();
        app.Click(app.Lobby.BtnPlayVsComputerGame.Node);
        var d = app.Lobby.PlayVsComputerGameSettings;
        var clicks = app.Clicks;
        app.Click(d.ToggleFourPlayers.Node);
        app.Click(d.ToggleBlue.Node);
        // Each of the two toggles must sound exactly once; the toggle that is switched off in turn
        // must not add a click.
        Assert.Equal(2, app.Clicks - clicks);
        Assert.False(d.ToggleTwoPlayers.IsOn);
        app.Driver.Click(d.BtnStart.Node);
        Assert.Equal((4, PinColor.blue), (app.Table!.MaxPlayer, app.Table.pinColor));
        // With four seats the positions run from 0 to 3 and the computers are numbered. The id
        // suffix is one higher than the computer's number, so Computer 3 has u424.
        Assert.Equal(
        [
            (0, "You", "u42", "default/User/1", false), (1, "Computer 1", "u422", "default/User/comp_1", true),
            (2, "Computer 2", "u423", "default/User/comp_2", true), (3, "Computer 3", "u424", "default/User/comp_3", true),
        ], SeatRows(app.Seats!));
    }

    [Fact]
    public void Reopening_the_computer_set_up_starts_from_a_fresh_red_two_player_table()
    {
        var app = new LobbyApp();
        app.Click(app.Lobby.BtnPlayVsComputerGame.Node);
        var d = app.Lobby.PlayVsComputerGameSettings;
        app.Click(d.ToggleFourPlayers.Node);
        app.Click(d.ToggleGreen.Node);
        // Leaves without starting, so the size and colour chosen above have to be dropped.
        app.Click(d.BtnBack.Node);
        Assert.False(d.Node.ActiveSelf);
        app.Click(app.Lobby.BtnPlayVsComputerGame.Node);
        Assert.True(d.ToggleRed.IsOn && !d.ToggleGreen.IsOn && d.ToggleTwoPlayers.IsOn);
        app.Driver.Click(d.BtnStart.Node);
        // Checks the stored table as well as the toggles, since the two could disagree if only the
        // display were reset.
        Assert.Equal((2, PinColor.red), (app.Table!.MaxPlayer, app.Table.pinColor));
    }

    /// <summary>
    /// Two people sit at 0 and 2, opposite each other; three and four fill the positions in order.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2 }, new[] { "Player1", "Player2" })]
    [InlineData(3, new[] { 0, 1, 2 }, new[] { "Player1", "Player2", "Player3" })]
    [InlineData(4, new[] { 0, 1, 2, 3 }, new[] { "Player1", "Player2", "Player3", "Player4" })]
    public void Pass_and_play_seats_two_to_four_people_with_default_names_for_empty_fields(int players, int[] seats, string[] names)
    {
        var app = new LobbyApp();
        app.Click(app.Lobby.BtnPlayOfflineGame.Node);
        var d = app.Lobby.PlayOfflineSettings;
        Assert.True(d.Red.ActiveSelf && d.Yellow.ActiveSelf && !d.Green.ActiveSelf && !d.Blue.ActiveSelf);
        var clicks = app.Clicks;
        // Two players is the state in which the dialog opens, so that row needs no click.
        if (players == 3) app.Click(d.ToggleThreePlayers.Node);
        if (players == 4) app.Click(d.ToggleFourPlayers.Node);
        // The three-player switch is the one without a click.
        Assert.Equal(players == 4 ? 1 : 0, app.Clicks - clicks);
        Assert.Equal(players >= 3, d.Green.ActiveSelf);
        Assert.Equal(players == 4, d.Blue.ActiveSelf);
        app.Driver.Click(d.BtnStart.Node);
        Assert.Equal((GameType.LOCAL, GameMode.CLASSIC, PinColor.red, players), (app.Table!.gameType, app.Table.gameMode, app.Table.pinColor, app.Table.MaxPlayer));
        Assert.Equal(seats, app.Seats!.Select(s => s.Pos));
        Assert.Equal(names, app.Seats!.Select(s => s.Name));
        Assert.All(app.Seats!, s => Assert.False(s.IsBot));
        // Pictures and ids count the people, not the positions: with two players the second one
        // sits at 2 but has picture 2 and id u422, just as with three.
        Assert.Equal(seats.Select((_, i) => "default/User/" + (i + 1)), app.Seats!.Select(s => s.PicUrl));
        Assert.Equal(seats.Select((_, i) => i == 0 ? "u42" : "u42" + (i + 1)), app.Seats!.Select(s => s.UserId));
    }

    [Fact]
    public void Typed_names_are_used_and_the_fields_are_empty_when_the_set_up_opens_again()
    {
        var app = new LobbyApp();
        app.Click(app.Lobby.BtnPlayOfflineGame.Node);
        var d = app.Lobby.PlayOfflineSettings;
        app.Click(d.ToggleThreePlayers.Node);
        app.Click(d.InputFieldRedPlayerName.Node);
        app.Driver.Type("Asha");
        app.Click(d.InputFieldYellowPlayerName.Node);
        // Blanks only, typed into a field that is then abandoned with the back button.
        app.Driver.Type("   ");
        Assert.Equal("Asha", d.InputFieldRedPlayerName.Text);
        app.Click(d.BtnBack.Node);
        Assert.False(d.Node.ActiveSelf);
        // The fields are emptied on closing, and the check after reopening shows that nothing
        // brings the old name back.
        Assert.Equal("", d.InputFieldRedPlayerName.Text);

        app.Click(app.Lobby.BtnPlayOfflineGame.Node);
        Assert.Equal("", d.InputFieldRedPlayerName.Text);
        app.Click(d.ToggleFourPlayers.Node);
        app.Click(d.InputFieldGreenPlayerName.Node);
        app.Driver.Type("Bo");
        app.Click(d.InputFieldBluePlayerName.Node);
        app.Driver.Type("  Chen ");
        app.Driver.Click(d.BtnStart.Node);
        // Seats go red, green, yellow, blue, so Bo from the green field comes second. Blanks
        // around Chen are cut off, and an empty field is named after its place: yellow is the
        // third seat and becomes Player3.
        Assert.Equal(["Player1", "Bo", "Player3", "Chen"], app.Seats!.Select(s => s.Name));
    }

    [Fact]
    public void A_guest_without_a_profile_gets_seat_ids_the_table_can_tell_apart()
    {
        var app = new LobbyApp(userId: null);
        app.Click(app.Lobby.BtnPlayVsComputerGame.Node);
        app.Driver.Click(app.Lobby.PlayVsComputerGameSettings.BtnStart.Node);
        // Without a profile \"guest\" stands in for the user id, and the suffix rule still gives
        // the second seat an id of its own.
        Assert.Equal(["guest", "guest2"], app.Seats!.Select(s => s.UserId));
        app.Driver.Frame();
        // Gives the table time to start and hand out the first turn, which must belong to the
        // first seat.
        app.Driver.Advance(4);
        Assert.Equal("guest", app.Driver.Runtime.GetService<LGameController>()!.CurrentTurn?.UserId);
    }

    [Fact]
    public void From_the_lobby_a_game_against_the_computer_is_played_by_clicks_to_its_result_and_back()
    {
        // Collects logged errors for the whole run; the last assertion uses the first one as its
        // failure message.
        using var quiet = new QuietLog();
        var app = new LobbyApp();
        app.Click(app.Lobby.BtnPlayVsComputerGame.Node);
        app.Driver.Click(app.Lobby.PlayVsComputerGameSettings.BtnStart.Node);
        // The table is built; it starts with the next frame, here at full speed.
        var table = app.Driver.Runtime.GetService<LGameController>()!;
        table.FullSpeed = true;
        // Attached before any frame of play, so that the rules are watched from the first move on.
        var violations = TableInvariants.Watch(table);
        // The limit keeps a stuck game from looping forever; the result check after the loop then
        // fails because no game was finished.
        for (var i = 0; i < 20000 && !table.WinDialog.Node.ActiveInHierarchy; i++)
        {
            // One action per pass: roll if a seat waits for it, else move the first pawn offered,
            // else let a frame go by. The click goes to whatever is hit at the pawn's place, as a
            // player's would, and to the pawn itself if nothing is hit there.
            if (table.SeatAwaitingRoll() is { } seat) app.Driver.Click(seat.Dice.Node);
            else if (table.OfferedPawns() is { Count: > 0 } offered) app.Driver.Click(app.Driver.HitAt(offered[0].Node) ?? offered[0].Node);
            else app.Driver.Frame();
        }
        Assert.Empty(violations);
        TableInvariants.AssertResult(table, 2);
        app.Driver.Advance(0.5);
        app.Driver.Click(table.WinDialog.BtnBackToLobby.Node);
        app.Driver.Frame();
        Assert.Equal(Constant.SCENE_LOBBY, app.Driver.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(app.Lobby);
        Assert.True(quiet.Counter.Errors == 0, quiet.Counter.FirstError);
    }
}
