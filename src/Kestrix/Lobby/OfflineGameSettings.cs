/*
 * Sets up and starts the two kinds of offline game, one against computer players and one passed
 * between two to four people. InitDialog opens a dialog with a fresh table, the handlers bound in
 * Subscribe write the player's choices into that table, and the start button turns it into a list
 * of seats. Both dialogs end in OfflineGameStart.Start, which stores table and seats as JSON in
 * the preferences and then loads the game scene. The toggles are preset without raising their
 * handlers, so InitDialog itself has to keep the table in step with what they show.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;

namespace Kestrix.Lobby;

/// <summary>What both offline set-ups share: storing the table and its seats, offline mode, and loading the table.</summary>
public static class OfflineGameStart
{
    /// <summary>The local player's id; a guest without a profile plays under this one.</summary>
    public const string GuestUserId = "guest";

    /// <summary>
    /// A null profile, a null id and an id of spaces alone give "guest". The set-ups append a digit
    /// to this id for the other seats, so an empty result would leave them with bare ids such as
    /// "2".
    /// </summary>
    public static string LocalUserId(UserProfileModel? profile)
    {
        var id = profile?.UserId?.Trim();
        return string.IsNullOrEmpty(id) ? GuestUserId : id;
    }

    /// <summary>A seat entry as the set-ups build it: the other fields keep their empty values.</summary>
    public static LPlayerData Seat(int pos, string name, string userId, string picture, bool isBot) => new()
    {
        Pos = pos,
        Name = name,
        UserId = userId,
        PicUrl = PictureBase + picture,
        IsBot = isBot,
    };

    /// <summary>"default/User/" and the picture name, the built-in avatar path.</summary>
    public const string PictureBase = "default/User/";

    public static void Start(Component owner, TableInfoModel tableInfo, List<LPlayerData> seats)
    {
        // Table, seats and offline mode are set before the scene load is asked for, so code that
        // the load runs finds this game's data and not the data of an earlier one.
        owner.Prefs().SetTableInfo(KestrixJson.Serialize(tableInfo));
        owner.Prefs().SetPlayersGameData(KestrixJson.Serialize(seats));
        // With no ApplicationManager registered the assignment is skipped and the scene is still
        // loaded.
        owner.GetService<ApplicationManager>()?.SetOfflineMode = true;
        _ = owner.Runtime.Scenes.LoadAsync(Constant.SCENE_GAME);
    }
}

/// <summary>The set-up of a game against the computer: one or three computer players and the player's colour.</summary>
public sealed class PlayVsComputerGameSettingsController : Component
{
    public Button BtnBack = null!;
    public Toggle ToggleTwoPlayers = null!;
    public Toggle ToggleFourPlayers = null!;
    public Toggle ToggleRed = null!;
    public Toggle ToggleGreen = null!;
    public Toggle ToggleBlue = null!;
    public Toggle ToggleYellow = null!;
    public Button BtnStart = null!;
    public Node MainPanel = null!;
    /// <summary>
    /// InitDialog replaces this object. The handlers read the field when they run and do not
    /// capture the object, so they write to the current table.
    /// </summary>
    public TableInfoModel tableInfo = new();
    /// <summary>
    /// Read when the dialog opens. It stays null without a profile, and the seats are then built on
    /// the guest id.
    /// </summary>
    public UserProfileModel? userProfile;

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        userProfile = this.Prefs().GetUserProfile();
        // A new table at each opening drops the choices made last time. The toggles below are then
        // set to match it: two players and red.
        tableInfo = new TableInfoModel { BetAmount = 0, gameType = GameType.COMPUTER, gameMode = GameMode.CLASSIC, pinColor = PinColor.red };
        // The silent setter keeps the handlers from running, so opening plays no click. It is also
        // why MaxPlayer has to be set by hand here.
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        tableInfo.MaxPlayer = 2;
        // A fresh table is red, so the colour on show is red too.
        ToggleRed.SetIsOnWithoutNotify(true);
        // A colour left on from an earlier opening is cleared, so the dialog shows only the red
        // that the new table holds.
        foreach (var t in new[] { ToggleGreen, ToggleBlue, ToggleYellow }) t.SetIsOnWithoutNotify(false);
    }

    /// <summary>
    /// The node is switched off in the animation's callback; doing it straight away would take the
    /// panel off the screen before it could animate.
    /// </summary>
    public void HideDialog() => AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));

    protected override void Subscribe()
    {
        // The handlers act on the toggle that goes on and ignore the one that goes off. Going from
        // two to four players, "off" from the first changes nothing and "on" from the second
        // writes 4, whichever comes first.
        Listen(ToggleTwoPlayers, on => { if (on) tableInfo.MaxPlayer = 2; });
        Listen(ToggleFourPlayers, on => { if (on) tableInfo.MaxPlayer = 4; });
        Listen(ToggleRed, on => { if (on) tableInfo.pinColor = PinColor.red; });
        Listen(ToggleGreen, on => { if (on) tableInfo.pinColor = PinColor.green; });
        Listen(ToggleBlue, on => { if (on) tableInfo.pinColor = PinColor.blue; });
        Listen(ToggleYellow, on => { if (on) tableInfo.pinColor = PinColor.yellow; });
        this.Bind(BtnStart, OnClickStart);
        this.Bind(BtnBack, OnClickBack);
    }

    private void Listen(Toggle toggle, Action<bool> act)
    {
        // A switch in a group turns the other one off too; one click sounds for the change.
        Action<bool> h = on =>
        {
            if (on) this.PlayClick();
            act(on);
        };
        this.Bind(toggle, h);
    }

    private void OnClickStart()
    {
        this.PlayClick();
        var me = OfflineGameStart.LocalUserId(userProfile);
        // With two players the opponent takes position 2 and leaves 1 and 3 empty, so the two sit
        // two places apart. The ids count the players and not the positions: for "guest" the lone
        // computer is "guest2" at position 2, while among four players position 2 belongs to
        // "guest3".
        var seats = tableInfo.MaxPlayer == 4
            ? new List<LPlayerData>
            {
                OfflineGameStart.Seat(0, "You", me, "1", false),
                OfflineGameStart.Seat(1, "Computer 1", me + "2", "comp_1", true),
                OfflineGameStart.Seat(2, "Computer 2", me + "3", "comp_2", true),
                OfflineGameStart.Seat(3, "Computer 3", me + "4", "comp_3", true),
            }
            :
            [
                OfflineGameStart.Seat(0, "You", me, "1", false),
                OfflineGameStart.Seat(2, "Computer", me + "2", "comp_1", true),
            ];
        OfflineGameStart.Start(this, tableInfo, seats);
    }

    private void OnClickBack()
    {
        this.PlayClick();
        HideDialog();
    }
}

/// <summary>The set-up of a pass-and-play game for two to four people with their names.</summary>
public sealed class PlayOfflineSettingsController : Component
{
    /// <summary>The name a seat gets when its field is left empty.</summary>
    public static readonly IReadOnlyList<string> DefaultNames = ["Player1", "Player2", "Player3", "Player4"];

    public Button BtnBack = null!;
    public Toggle ToggleTwoPlayers = null!;
    public Toggle ToggleThreePlayers = null!;
    public Toggle ToggleFourPlayers = null!;
    public Node Red = null!;
    public Node Green = null!;
    public Node Blue = null!;
    public Node Yellow = null!;
    public InputField InputFieldRedPlayerName = null!;
    public InputField InputFieldGreenPlayerName = null!;
    public InputField InputFieldBluePlayerName = null!;
    public InputField InputFieldYellowPlayerName = null!;
    public Button BtnStart = null!;
    public Node MainPanel = null!;
    public TableInfoModel tableInfo = new();
    public UserProfileModel? userProfile;

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        userProfile = this.Prefs().GetUserProfile();
        // The new table has to exist before Arrange runs below, since Arrange writes MaxPlayer
        // into it.
        tableInfo = new TableInfoModel { gameMode = GameMode.CLASSIC, pinColor = PinColor.red, BetAmount = 0, gameType = GameType.LOCAL };
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ToggleThreePlayers.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        // The toggles were set silently, so OnTwo did not run; this call sets the panels, the
        // player count and the placeholders in its place.
        Arrange(2);
    }

    public void HideDialog() => AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, () => Node.SetActive(false));

    /// <summary>Shows the seat panels of <paramref name="players"/> players.</summary>
    public void Arrange(int players)
    {
        // Every panel is switched on first and the unused ones off after, so going from two
        // players to four brings Green and Blue back. Three players keep Red, Green and Yellow;
        // two keep Red and Yellow.
        foreach (var panel in new[] { Red, Green, Blue, Yellow }) panel.SetActive(true);
        if (players == 3) Blue.SetActive(false);
        if (players == 2)
        {
            Green.SetActive(false);
            Blue.SetActive(false);
        }
        tableInfo.MaxPlayer = players;
        // Each field shows the name its seat gets when left empty.
        InputFieldRedPlayerName.Placeholder.Text = DefaultNames[0];
        InputFieldGreenPlayerName.Placeholder.Text = DefaultNames[1];
        // Yellow is the second person in a game of two and the third in a larger one, so its
        // default is "Player2" or "Player3". OnClickStart picks the same index, and the two must
        // stay in step.
        InputFieldYellowPlayerName.Placeholder.Text = DefaultNames[players == 2 ? 1 : 2];
        InputFieldBluePlayerName.Placeholder.Text = DefaultNames[3];
    }

    protected override void Subscribe()
    {
        this.Bind(ToggleTwoPlayers, OnTwo);
        this.Bind(ToggleThreePlayers, OnThree);
        this.Bind(ToggleFourPlayers, OnFour);
        this.Bind(BtnStart, OnClickStart);
        this.Bind(BtnBack, OnClickBack);
    }

    /// <summary>
    /// Typed names are cleared when the dialog goes off, those in hidden panels too, so the next
    /// opening starts from the default names.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var field in new[] { InputFieldRedPlayerName, InputFieldGreenPlayerName, InputFieldBluePlayerName, InputFieldYellowPlayerName })
            field.SetTextWithoutNotify("");
    }

    private void OnTwo(bool on)
    {
        if (!on) return;
        this.PlayClick();
        Arrange(2);
    }

    // The three-player toggle is the one that plays no click.
    private void OnThree(bool on)
    {
        if (on) Arrange(3);
    }

    private void OnFour(bool on)
    {
        if (!on) return;
        this.PlayClick();
        Arrange(4);
    }

    /// <summary>
    /// The seat number here is an index into DefaultNames, not a board position: with two players
    /// Yellow sits at position 2 but passes 1 and becomes "Player2". Spaces alone count as empty,
    /// and " Ann " becomes "Ann".
    /// </summary>
    private static string NameOf(InputField field, int seat) =>
        string.IsNullOrWhiteSpace(field.Text) ? DefaultNames[seat] : field.Text.Trim();

    private void OnClickStart()
    {
        this.PlayClick();
        var me = OfflineGameStart.LocalUserId(userProfile);
        var red = OfflineGameStart.Seat(0, NameOf(InputFieldRedPlayerName, 0), me, "1", false);
        // Each case must read the fields of the panels Arrange leaves on show for that count. A
        // name typed for Green before going back to two players is therefore not used. Ids and
        // pictures count the people, so Yellow gets "2" among two and "3" among three or four.
        List<LPlayerData> seats = tableInfo.MaxPlayer switch
        {
            2 => [red, OfflineGameStart.Seat(2, NameOf(InputFieldYellowPlayerName, 1), me + "2", "2", false)],
            3 =>
            [
                red,
                OfflineGameStart.Seat(1, NameOf(InputFieldGreenPlayerName, 1), me + "2", "2", false),
                OfflineGameStart.Seat(2, NameOf(InputFieldYellowPlayerName, 2), me + "3", "3", false),
            ],
            _ =>
            [
                red,
                OfflineGameStart.Seat(1, NameOf(InputFieldGreenPlayerName, 1), me + "2", "2", false),
                OfflineGameStart.Seat(2, NameOf(InputFieldYellowPlayerName, 2), me + "3", "3", false),
                OfflineGameStart.Seat(3, NameOf(InputFieldBluePlayerName, 3), me + "4", "4", false),
            ],
        };
        OfflineGameStart.Start(this, tableInfo, seats);
    }

    private void OnClickBack()
    {
        this.PlayClick();
        HideDialog();
    }
}
