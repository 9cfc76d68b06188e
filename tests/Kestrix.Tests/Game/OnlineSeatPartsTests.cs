/*
 * Calls the seat parts directly on a local two-seat table instead of waiting for play to reach
 * them. The tests set a timer, a panel or a seat, move the manual clock and read back what is
 * shown, which sounds played and how often the callbacks ran. The ready button needs no table and
 * gets a bare test driver. A timer test has to end before the table hands out its own first turn.
 */
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Tests.Game;

/// <summary>The seat parts online tables use, built now with the seats: timed turns, the ready button, the number panel, a seat cleared.</summary>
public class OnlineSeatPartsTests
{
    private static GameFixture Table()
    {
        var f = new GameFixture(GameFixture.Offline(GameType.LOCAL, 2), GameFixture.Seats([0, 2], 0, 2));
        f.Advance(0.5);
        return f;
    }

    [Fact]
    public void A_timed_turn_warns_the_local_player_and_its_time_out_takes_the_dice_away()
    {
        var f = Table();
        // Without a user id the seat is found by its position.
        var seat = f.Table.GetPlayer(null, 0)!;
        seat.SetIsMine(true);
        var timeouts = 0;
        // Short enough to end before the table hands out its first turn.
        seat.SetTurn(5, 2, 2, () => timeouts++, _ => { }, true);
        Assert.True(seat.HandIcon.Node.ActiveSelf && seat.Dice.IsPressable && seat.TimerLayer.Node.ActiveSelf);
        // The timer runs out between 1.6 and 2.1 seconds, so it follows the 2 it was given and not
        // the 5. At 1.6 the warning has sounded but the time is not yet up.
        f.Advance(1.6);
        Assert.Contains(nameof(AUDIO.WARNING), f.Audio.Played);
        Assert.Equal(0, timeouts);
        f.Advance(0.5);
        Assert.Equal(1, timeouts);
        Assert.False(seat.Dice.IsPressable);
        Assert.False(seat.HandIcon.Node.ActiveSelf);
    }

    [Fact]
    public void A_pawn_choice_timer_shows_the_dice_face_for_a_new_joiner()
    {
        var f = Table();
        var seat = f.Table.GetPlayer(null, 2)!;
        var timeouts = 0;
        seat.SetDiceTimer(4, true, 5, 1, () => timeouts++);
        // The face is there at once, with no roll and no time passed.
        Assert.Equal(4, seat.Dice.Face);
        f.Advance(1.1);
        Assert.Equal(1, timeouts);
        // Another seat's warning makes no sound.
        Assert.DoesNotContain(nameof(AUDIO.WARNING), f.Audio.Played);
    }

    [Fact]
    public void The_ready_button_pulses_while_not_ready_and_names_its_state()
    {
        var d = new TestDriver();
        var node = d.Stage.AddChild(new Node("BtnReady"));
        var ready = node.AddComponent(new ButtonReady { Image = node.AddComponent<Image>(), Text = node.AddChild(new Node("Text")).AddComponent<Label>() });
        ready.SetActive(true);
        Assert.Equal(ButtonReady.ReadyText, ready.Text.Text);
        d.Advance(0.4);
        // Read in the middle of the pulse, when the button is visibly larger than its normal size.
        Assert.True(node.Scale.X > 1.03f);
        ready.SetIsReady(true);
        // No time passes after the switch, so the scale has to jump back to exactly 1 and not fade
        // out with the pulse.
        Assert.Equal(("Cancel To Play", 1f), (ready.Text.Text, node.Scale.X));
        ready.SetActive(false);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void The_number_panel_reports_the_switched_number_once_and_blocks_until_closed()
    {
        var f = Table();
        // The panel is hidden at first, and the search would skip it without includeInactive.
        var panel = f.Runtime.Scenes.Root!.GetComponentInChildren<DiceNumberMasterPanel>(includeInactive: true)!;
        var picked = new List<int>();
        panel.SetActive(true);
        panel.Init(picked.Add);
        Assert.False(panel.BlockingLayer.ActiveSelf);
        f.Advance(0.1);
        f.Driver.Click(panel.Toggles[3].Node);
        // Toggles count from 0 and dice numbers from 1, so toggle 3 reports 4.
        Assert.Equal([4], picked);
        Assert.True(panel.BlockingLayer.ActiveSelf);
        panel.SetActive(false);
        // Setting the toggle in code gets past the blocking layer, so this shows that the closed
        // panel itself no longer reports.
        panel.Toggles[1].IsOn = true;
        Assert.Equal([4], picked);
    }

    [Fact]
    public void A_player_standing_up_leaves_an_empty_seat_and_takes_the_pawns_off_the_board()
    {
        var players = GameFixture.Seats([0, 2], 0, 2);
        // Position is an index into the seat's path: 5 is the cell read below, while -1 stands on
        // no cell.
        players[1].PawnData = [new LPawnDataModel { Index = 0, Position = 5 }, new LPawnDataModel { Index = 1, Position = -1 }];
        var f = new GameFixture(GameFixture.Offline(GameType.LOCAL, 2), players);
        f.Advance(0.5);
        var seat = f.Table.GetPlayer(null, 2)!;
        var cell = f.Table.GetPath(seat.HomePosition)![5];
        // Makes sure the pawn really stood there, as the empty cell after standing up would
        // otherwise prove nothing.
        Assert.Contains(seat.Pawns[0], cell.PawnList);
        f.Table.StandUpPlayerResponse(new PlayerInfoModel { UserId = seat.UserId, Pos = 2 });
        Assert.Empty(cell.PawnList);
        Assert.DoesNotContain(seat.Pawns[0], f.Table.GameActivePawns);
        // Covers the pawns that were not on the board too.
        Assert.All(seat.Pawns, p => Assert.False(p.Node.ActiveSelf));
        Assert.True(f.Table.homePanels[seat.HomePosition].ExitPlayerPanel.ActiveSelf);
        Assert.False(seat.IsPlayer);
    }
}
