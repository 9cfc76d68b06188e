/*
 * Checks how work enters the table through its Dispatch. FromWire turns an event's JSON into the
 * record its row names and hands it to Handle; the tests then look at the seats, messages, dialogs
 * and log. The later tests cover order: work handed in while other work runs is queued, and
 * commands sent through the table's Channel reach the local rules engine only after the current
 * event is done.
 */
using System.Text.Json;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Game;
using Kestrix.Protocol;
using Kestrix.Protocol.Json;
using Kestrix.Rules;

namespace Kestrix.Tests.Game;

/// <summary>
/// The table's one way in: game events read from their wire text as the online channel will read them, handed
/// to the rows, and the order in which the table's own work and its commands run.
/// </summary>
public class TableDispatchTests
{
    /// <summary>A pass-and-play table of two, started; its rules hand out the first turn 3.7 s in.</summary>
    private static GameFixture Table(IDiceSource? dice = null)
    {
        var f = new GameFixture(GameFixture.Offline(GameType.LOCAL, 2), GameFixture.Seats([0, 2], 0, 2), dice: dice);
        // Stops well before the rules' first turn, so the events a test hands in are the first the
        // table sees of a turn.
        f.Advance(0.5);
        return f;
    }

    /// <summary>
    /// The user id of the player in seat 2, written out as "me3" in the winners' JSON below.
    /// </summary>
    private const string Other = GameFixture.Me + "3";

    /// <summary>Reads <paramref name="json"/> into the row's record, as an event from the server is read, and hands it in.</summary>
    private static void FromWire(GameFixture f, LEventCode code, string? json)
    {
        var row = TableEventRows.Find(code);
        // Without a row or without JSON the record is null, and the event is still handed in. The
        // leave answer below uses this, as it carries no record.
        var data = row?.Payload is { } type && json != null ? JsonSerializer.Deserialize(json, type, KestrixJson.Options) : null;
        f.Table.Dispatch.Handle(code, data);
    }

    [Fact]
    public void A_turn_from_the_wire_reaches_its_seat_with_the_value_in_both_numbers_and_an_untimed_one_only_changes_the_value()
    {
        var f = Table();
        // DNumber is sent as 0 but must read 5 afterwards: the table fills it from DiceNumber.
        FromWire(f, LEventCode.SET_PLAYER_TURN, $$"""{"UserId":"{{Other}}","Pos":2,"DiceNumber":5,"DNumber":0,"SetTimer":true}""");
        var seat = f.Table.GetPlayer(Other, -1)!;
        Assert.Equal((Other, 5, 5), (f.Table.CurrentTurn!.UserId, f.Table.CurrentTurn.DiceNumber, f.Table.CurrentTurn.DNumber));
        Assert.True(seat.IsTurnShown);
        Assert.True(seat.Dice.IsPressable);
        Assert.Equal(5, seat.Dice.DiceNumber);

        // Without the timer the event is no new turn: the seat's dice take the 3, while the
        // current turn keeps its 5 and stays shown.
        FromWire(f, LEventCode.SET_PLAYER_TURN, $$"""{"UserId":"{{Other}}","Pos":2,"DiceNumber":3,"SetTimer":false}""");
        Assert.Equal(3, seat.Dice.DiceNumber);
        Assert.Equal(5, f.Table.CurrentTurn.DiceNumber);
        Assert.True(seat.IsTurnShown);
    }

    [Theory]
    [InlineData("Flash", true)]
    [InlineData("Wait", false)]
    public void A_flash_message_is_a_toast_and_any_other_the_waiting_message(string type, bool toast)
    {
        var f = Table();
        // Each kind must also stay out of the other's place: a flash leaves the message panel
        // hidden, and a waiting message makes no toast.
        FromWire(f, LEventCode.FLASH_MESSAGE, $$"""{"MsgType":"{{type}}","Msg":"Ravi left the game"}""");
        Assert.Equal(toast, f.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Any(t => t.Text.Text == "Ravi left the game"));
        Assert.Equal(!toast, f.Table.MessagePanel.ActiveSelf);
        if (!toast) Assert.Equal("Ravi left the game", f.Table.TxtMessage.Text);
    }

    [Fact]
    public void Skips_stand_ups_winners_and_the_leave_answer_drive_their_table_operations()
    {
        var f = Table();
        var seat = f.Table.GetPlayer(Other, -1)!;
        // Two skipped turns light the first two toggles and leave the third off.
        FromWire(f, LEventCode.TURN_SKIP, $$"""{"UserId":"{{Other}}","Pos":2,"TurnSkiped":2}""");
        Assert.Equal([true, true, false], seat.SkipTurnToggles.Take(3).Select(t => t.IsOn));

        FromWire(f, LEventCode.STANDUP_RESPONSE, $$"""{"UserId":"{{Other}}","Pos":2}""");
        Assert.False(seat.IsPlayer);
        Assert.True(f.Table.homePanels[seat.HomePosition].ExitPlayerPanel.ActiveSelf);

        // Opened beforehand so that the winners' event can be seen to close it.
        f.Runtime.GetService<ApplicationDialogManager>()!.ShowExitGameDialog();
        FromWire(f, LEventCode.SET_WINNER, """[{"UserId":"me","Name":"Asha","Rank":1,"Pos":0,"WinAmt":90},{"UserId":"me3","Name":"Ravi","Rank":2,"Pos":2,"WinAmt":-50}]""");
        Assert.True(f.ResultShown);
        Assert.Equal(["Asha", "Ravi"], f.Table.WinDialog.Items.Select(i => i.TxtName.Text));
        Assert.False(f.Runtime.GetService<ApplicationDialogManager>()!.ExitGameDialog.Node.ActiveSelf);

        FromWire(f, LEventCode.GAME_LEAVE_RESPONSE, null);
        // The change to the lobby takes effect with the next frame.
        f.Driver.Frame();
        Assert.Equal(Constant.SCENE_LOBBY, f.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Events_without_a_row_are_logged_and_ignored_and_a_record_of_the_wrong_kind_fails_alone()
    {
        var f = Table();
        var logs = new MemoryLogSink();
        // Collects what is logged inside this block only, so the counts below concern these five
        // events alone.
        using (Log.Exclusive(logs))
        {
            foreach (var code in new[] { LEventCode.SET_SCORE, LEventCode.GAME_INIT, LEventCode.STANDUP_REQUEST })
                f.Table.Dispatch.Handle(code, null);
            // The wrong record costs one error and nothing more: the proper turn handed in right
            // after it must still be carried out.
            f.Table.Dispatch.Handle(LEventCode.SET_PLAYER_TURN, new MsgModel { Msg = "not a turn" });
            FromWire(f, LEventCode.SET_PLAYER_TURN, $$"""{"UserId":"{{Other}}","Pos":2,"DiceNumber":4,"SetTimer":true}""");
        }
        Assert.Equal(3, logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("has no operation for the event")));
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("carries MsgModel, not LTurnModel"));
        Assert.Equal(Other, f.Table.CurrentTurn!.UserId);
    }

    [Fact]
    public void Work_handed_in_while_work_runs_waits_for_it_and_keeps_its_order()
    {
        var f = Table();
        var order = new List<string>();
        var dispatch = f.Table.Dispatch;
        // The outer work runs to its end first, although it hands in two pieces before its last
        // entry. "fourth" is handed in while "second" runs, when "third" is already waiting, so it
        // goes behind "third".
        dispatch.Run(() =>
        {
            dispatch.Run(() =>
            {
                order.Add("second");
                dispatch.Run(() => order.Add("fourth"));
                order.Add("second, still");
            });
            dispatch.Run(() => order.Add("third"));
            order.Add("first, to its end");
            Assert.True(dispatch.IsBusy);
        });
        Assert.Equal(["first, to its end", "second", "second, still", "third", "fourth"], order);
        Assert.False(dispatch.IsBusy);
    }

    [Fact]
    public void A_command_sent_while_the_table_handles_an_event_reaches_the_rules_after_that_event()
    {
        var f = Table(new QueuedDice(3));
        var engine = f.Table.LocalEngine!;
        var inside = new List<TablePhase>();
        f.Table.TurnChoosing += () =>
        {
            // Sends the roll for the first turn only; the event comes again with later turns.
            if (inside.Count > 0) return;
            // Still inside the turn's event: the roll waits.
            f.Table.Channel!.OnDiceRoll(GameFixture.Me, 3);
            // Read straight after the roll was sent: still AwaitRoll, so the rules have not seen
            // it yet.
            inside.Add(engine.State.Phase);
        };
        Assert.True(f.RunUntil(() => inside.Count > 0, 5));
        Assert.Equal([TablePhase.AwaitRoll], inside);
        // A three with every pawn at home moves nothing; the rules pass the turn half a second later.
        Assert.Equal(TablePhase.Passing, engine.State.Phase);
        Assert.Equal(GameFixture.Me, f.Table.CurrentTurn!.UserId);
        // Just over the half second the rules wait before they pass the turn.
        f.Advance(0.55);
        Assert.Equal(Other, f.Table.CurrentTurn!.UserId);
    }

    [Fact]
    public void A_command_the_rules_refuse_is_logged_with_their_reason_and_moves_nothing()
    {
        var f = Table(new QueuedDice(3));
        f.StartPlay();
        // Opened after the start, so that the single error counted below is the refusal.
        using var quiet = new QuietLog();
        f.Table.Channel!.OnPawnClick(Other, 0, 3);
        Assert.Equal(1, quiet.Counter.Errors);
        Assert.Contains("PickPawn refused: It is not your turn to move.", quiet.Counter.FirstError);
        // -1 is the position of a pawn at home, so the refused pick brought none out.
        Assert.All(f.Table.GetPlayer(Other, -1)!.Pawns, p => Assert.Equal(-1, p.Position));
        TableInvariants.AssertHolds(f.Table);
    }
}
