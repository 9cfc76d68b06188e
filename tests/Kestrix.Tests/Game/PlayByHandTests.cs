/*
 * Plays offline games through the input a person has, clicks and key presses, and checks what the
 * table does in answer. The long tests loop over three cases: roll if a seat awaits it, else pick
 * if pawns are offered, else let a frame pass. The shorter ones call StartPlay, press a key and
 * wait with RunUntil for the turn, cue or toast that should follow. Seeds or queued dice fix the
 * rolls, so that a game can be repeated.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Engine.Input;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Tests.Game;

/// <summary>Pass-and-play games played the way people play them: clicks on the dice and the pawns, or the keys.</summary>
public class PlayByHandTests
{
    /// <summary>
    /// The one seat list is passed twice, as the seats in play and as those played by people, so no
    /// computer takes part.
    /// </summary>
    private static GameFixture PassAndPlay(int[] seats, int seed, bool fullSpeed) =>
        new(GameFixture.Offline(GameType.LOCAL, seats.Length), GameFixture.Seats(seats, seats), seed, fullSpeed: fullSpeed);

    [Theory]
    [InlineData(2, 21)]
    [InlineData(4, 22)]
    public void A_pass_and_play_game_is_played_to_its_result_by_clicks_on_the_dice_and_the_pawns(int players, int seed)
    {
        using var quiet = new QuietLog();
        var seats = players == 2 ? new[] { 0, 2 } : [0, 1, 2, 3];
        var f = PassAndPlay(seats, seed, fullSpeed: true);
        // The choice of pawns uses the row's seed as well, so a failing game can be replayed with
        // the same picks.
        var random = new Random(seed);
        var clicks = 0;
        // The list fills up while the game runs, so the watch has to start before the first step
        // and the list is read only after the loop.
        var violations = TableInvariants.Watch(f.Table);
        // Each step is one click or one frame. The limit turns a table that has stopped into a
        // failed assertion on the result instead of an endless loop.
        for (var i = 0; i < 20000 && !f.ResultShown; i++)
        {
            if (f.Table.SeatAwaitingRoll() is { } seat)
            {
                // Only the seat whose turn it is can roll.
                Assert.Equal(f.Table.CurrentTurn!.UserId, seat.UserId);
                f.Driver.Click(seat.Dice.Node);
                clicks++;
            }
            else if (f.Table.OfferedPawns() is { Count: > 0 } offered)
            {
                var pawn = offered[random.Next(offered.Count)];
                // Two offered pawns of one cell overlap; a click there takes the one on top, the same move.
                var hit = f.Driver.HitAt(pawn.Node)?.GetComponent<Pawn>();
                Assert.True(hit != null && offered.Contains(hit), $"a click on {pawn.Node.Name} reaches {f.Driver.HitAt(pawn.Node)?.Path}");
                if (hit != pawn) Assert.Equal(pawn.CellId, hit.CellId);
                pawn = hit;
                f.Driver.Click(pawn.Node);
                // The pick must withdraw the pawn's offer at once; otherwise the next step could
                // click the same pawn again for the same roll.
                Assert.DoesNotContain(pawn, f.Table.OfferedPawns());
                clicks++;
            }
            else f.Driver.Frame();
        }
        Assert.Empty(violations);
        Assert.True(f.ResultShown, $"no result after {clicks} clicks");
        TableInvariants.AssertResult(f.Table, players);
        Assert.Same(f.Table.WinDialog.CongratulationAnim.VictoryPanel, f.Table.WinDialog.CongratulationAnim.Shown);
        Assert.True(quiet.Counter.Errors == 0, quiet.Counter.FirstError);
    }

    [Fact]
    public void Space_rolls_and_the_number_keys_pick_among_the_offered_pawns()
    {
        using var quiet = new QuietLog();
        var f = PassAndPlay([0, 1, 2], 23, fullSpeed: true);
        var picks = 0;
        for (var i = 0; i < 20000 && !f.ResultShown; i++)
        {
            if (f.Table.SeatAwaitingRoll() != null) f.Driver.Press(Key.Space);
            else if (f.Table.OfferedPawns() is { Count: > 0 } offered)
            {
                // Each offered pawn shows the number that picks it.
                Assert.Equal(Enumerable.Range(1, offered.Count).Select(n => n.ToString()), offered.Select(p => p.txtKeyHint.Text));
                var chosen = offered[^1];
                // The last pawn of the list is picked by the key for the list's length: with three
                // offered, D0 + 3 is the key 3. This needs the digit keys to follow one another in
                // Key.
                f.Driver.Press(Key.D0 + offered.Count);
                Assert.False(chosen.IsEnable);
                // One pick ends the whole offer, so the hints vanish from the pawns that were not
                // chosen too.
                Assert.All(offered, p => Assert.False(p.txtKeyHint.Node.ActiveSelf));
                picks++;
            }
            else f.Driver.Frame();
        }
        Assert.True(f.ResultShown);
        // Guards against a game that ended without the number keys ever being tried.
        Assert.True(picks > 0);
        TableInvariants.AssertResult(f.Table, 3);
    }

    [Theory]
    [InlineData(GameType.LOCAL)]
    [InlineData(GameType.COMPUTER)]
    public void A_table_being_laid_out_shows_every_seat_at_its_corner_from_its_first_frame(GameType type)
    {
        // The fixture is not started, so the loop below sees the table from its first frame on.
        // Against computers only seat 0 is a person; in pass-and-play all four are.
        var f = new GameFixture(GameFixture.Offline(type, 4), GameFixture.Seats([0, 1, 2, 3], type == GameType.LOCAL ? [0, 1, 2, 3] : [0]), start: false);
        var seen = 0;
        for (var i = 0; i < 60; i++)
        {
            f.Driver.Frame();
            // Panels still hidden are skipped. The check comes straight after the frame, so a
            // panel shown elsewhere first and moved to its corner later would fail.
            foreach (var seat in f.Table.GamePlayers.Where(s => s.ProfilePanel.ActiveInHierarchy))
            {
                var target = seat.ProfilePanel.GetComponent<PointFollower>()!.Target!;
                Assert.True(System.Numerics.Vector2.Distance(target.WorldPosition, seat.ProfilePanel.WorldPosition) < 0.5f,
                    $"frame {i}: {seat.SeatName} shown at {seat.ProfilePanel.WorldPosition}, its corner is {target.WorldPosition}");
                seen++;
            }
            f.Driver.Advance(1.0 / 60);
        }
        // Without a single visible panel the loop would have checked nothing and passed.
        Assert.True(seen > 0);
    }

    [Theory]
    [InlineData(GameType.COMPUTER, "Your turn", "Computer 2's turn")]
    [InlineData(GameType.LOCAL, "Player1's turn", "Player3's turn")]
    public void The_seat_whose_turn_it_is_says_so_and_only_that_seat(GameType type, string mine, string other)
    {
        var humans = type == GameType.LOCAL ? new[] { 0, 2 } : [0];
        // A 3 brings no pawn out of home, so one press of Space is enough to pass the turn to the
        // other seat with no pawn to choose.
        var f = new GameFixture(GameFixture.Offline(type, 2), GameFixture.Seats([0, 2], humans), dice: new QueuedDice(3, 3));
        f.StartPlay();
        // A user id with -1 finds the seat by its player; other tests pass null and a seat number
        // to find it by place.
        var me = f.Table.GetPlayer(GameFixture.Me, -1)!;
        var them = f.Table.GetPlayers().Single(s => s != me && s.state == PlayerState.ACTIVE);
        string Cue(LPlayerController s) => s.TxtTurnCue.Node.ActiveInHierarchy ? s.TxtTurnCue.Text : "";
        Assert.Equal((mine, ""), (Cue(me), Cue(them)));
        f.Driver.Press(Key.Space);
        // Waits for the turn and for its cue, as the cue need not be up in the moment the turn
        // changes.
        Assert.True(f.RunUntil(() => f.Table.CurrentTurn!.UserId == them.UserId && Cue(them) != "", 5));
        Assert.Equal(("", other), (Cue(me), Cue(them)));
    }

    [Fact]
    public void A_turn_cue_the_even_odd_panel_would_cover_is_not_shown()
    {
        // With threes only, no pawn leaves home and each turn passes on. Four rolls bring the turn
        // round to the first seat again, so the six queued are enough.
        var f = new GameFixture(GameFixture.Offline(GameType.COMPUTER, 4), GameFixture.Seats([0, 1, 2, 3], 0), dice: new QueuedDice(3, 3, 3, 3, 3, 3));
        f.StartPlay();
        f.Table.EvenOddPanel.Node.SetActive(true);
        string Cue(LPlayerController s) => s.TxtTurnCue.Node.ActiveInHierarchy ? s.TxtTurnCue.Text : "";
        var shown = new Dictionary<string, string>();
        var first = f.Table.CurrentTurn!.UserId!;
        f.Driver.Press(Key.Space);
        // Each seat's cue as its next turn starts, the panel standing all along.
        string? last = first;
        Assert.True(f.RunUntil(() =>
        {
            var id = f.Table.CurrentTurn?.UserId;
            // A cue is recorded only when the turn changes hands. As last starts with the first
            // seat's id, that seat is recorded when its turn comes round again, by then with the
            // panel up.
            if (id != null && id != last && f.Table.GetPlayer(id, -1) is { } s) shown[id] = Cue(s);
            last = id;
            if (id == GameFixture.Me && f.Table.GetMePlayer()!.Dice.IsPressable) f.Driver.Press(Key.Space);
            return shown.Count == 4;
        }, 60));
        // The two bottom seats sit under the panel, the two top ones beside the board.
        Assert.Equal(2, shown.Values.Count(v => v == ""));
        Assert.Equal("", shown[GameFixture.Me]);
    }

    [Fact]
    public void A_roll_that_moves_nothing_tells_the_player_why_the_turn_goes_on()
    {
        var f = new GameFixture(GameFixture.Offline(GameType.COMPUTER, 2), GameFixture.Seats([0, 2], 0), dice: new QueuedDice(3));
        f.StartPlay();
        var me = f.Table.GetPlayer(GameFixture.Me, -1)!;
        Assert.True(me.Dice.IsPressable);
        f.Driver.Press(Key.Space);
        // The toast has to be caught while it is listed, so the list is searched as time runs
        // instead of once at the end.
        Assert.True(f.RunUntil(() => f.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Any(t => t.Text.Text == "No pawn can move with a 3"), 5));
        Assert.True(f.RunUntil(() => f.Table.CurrentTurn!.UserId != GameFixture.Me, 5));
    }

    [Fact]
    public void Keys_typed_into_a_field_or_pressed_under_a_dialog_never_reach_the_table()
    {
        var f = new GameFixture(GameFixture.Offline(GameType.COMPUTER, 2), GameFixture.Seats([0, 2], 0), seed: 5);
        f.StartPlay();
        var me = f.Table.GetPlayer(GameFixture.Me, -1)!;
        Assert.True(me.Dice.IsPressable);

        var dialogs = f.Runtime.GetService<ApplicationDialogManager>()!;
        // With the dialog open, Space must not roll and Escape must not open the table's menu,
        // which is what they do otherwise.
        dialogs.ShowConfirmationDialog("Leave table", "Leave?", "Leave", "Stay", null, null);
        f.Driver.Press(Key.Space);
        f.Driver.Press(Key.Escape);
        Assert.False(me.Dice.IsRolling);
        Assert.False(f.Table.MenuDialog.IsOpen);
        dialogs.HideConfirmationDialog();

        var field = f.Table.Node.AddChild(new Node("Field")).Sized(300, 60).AddComponent<InputField>();
        f.Runtime.Input.SetFocus(field);
        // Now the field has the focus and takes the keys, although no dialog is open any more.
        f.Driver.Press(Key.Space);
        f.Driver.Press(Key.D1);
        Assert.False(me.Dice.IsRolling);
        f.Runtime.Input.SetFocus(null);
        f.Driver.Press(Key.Space);
        // The dice could be pressed until now, so rolling or no longer pressable both show that
        // the key got through once the focus was gone.
        Assert.True(me.Dice.IsRolling || !me.Dice.IsPressable);
    }

    [Fact]
    public void Keys_do_nothing_for_a_computers_turn_or_while_the_menu_is_open()
    {
        var f = new GameFixture(GameFixture.Offline(GameType.COMPUTER, 2), GameFixture.Seats([0, 2], 0), seed: 5);
        f.StartPlay();
        var me = f.Table.GetPlayer(GameFixture.Me, -1)!;
        Assert.True(me.Dice.IsPressable);
        // The first Escape opens the menu and the one below closes it again; the same Space is
        // ignored in between and works afterwards.
        f.Driver.Press(Key.Escape);
        f.Driver.Press(Key.Space);
        Assert.False(me.Dice.IsRolling);
        f.Driver.Press(Key.Escape);
        f.Driver.Press(Key.Space);
        Assert.True(me.Dice.IsRolling || !me.Dice.IsPressable);
        // Now the computer's turns come and go; a key press never rolls its dice.
        var bot = f.Table.GetPlayer(null, 2)!;
        Assert.True(f.RunUntil(() => f.Table.CurrentTurn!.UserId == bot.UserId, 30));
        // The computer's turn has only just begun and it waits half a second before rolling, so
        // dice already in motion here would be the key's doing.
        f.Driver.Press(Key.Space);
        Assert.False(bot.Dice.IsRolling);
    }

    [Fact]
    public void Clicks_drive_the_first_turns_of_a_game_in_time_with_its_animations()
    {
        var f = PassAndPlay([0, 2], 24, fullSpeed: false);
        f.StartPlay();
        var rolls = 0;
        f.Table.DiceRolled += _ => rolls++;
        var violations = TableInvariants.Watch(f.Table);
        // Ends after twelve rolls, not at a result. Each wait is limited to ten seconds, so a
        // table that stops fails with its message.
        while (rolls < 12)
        {
            Assert.True(f.RunUntil(() => f.Table.SeatAwaitingRoll() != null || f.Table.OfferedPawns().Count > 0, 10), "the table stopped");
            if (f.Table.SeatAwaitingRoll() is { } seat)
            {
                Assert.True(seat.HandIcon.Node.ActiveSelf);
                f.Driver.Click(seat.Dice.Node);
                Assert.True(seat.Dice.IsRolling);
                // Long enough for the roll to end, after which the hand that invited the click
                // must be gone.
                f.Advance(0.16);
                Assert.False(seat.HandIcon.Node.ActiveSelf);
            }
            else
            {
                var pawn = f.Table.OfferedPawns()[0];
                f.Driver.Click(pawn.Node);
                Assert.False(pawn.IsEnable);
            }
        }
        Assert.Empty(violations);
    }
}
