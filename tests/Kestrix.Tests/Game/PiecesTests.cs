/*
 * Drives a real table through its fixture and checks what the pieces look like and do after a
 * measured stretch of game time. Most tests build a fresh table with Table, put pawns on cells
 * with OnCell or hand a seat its turn directly, advance the clock, then read scale, position and
 * state from the nodes. Since changes are eased, an assertion on size or place only holds after
 * the Advance before it. The timer and picture-loading tests need no table and use a bare
 * TestDriver, and the picture-path theory needs neither.
 */
using System.Numerics;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;
using Kestrix.Game;
using Kestrix.Protocol;

namespace Kestrix.Tests.Game;

/// <summary>Cells, pawns, seats, dice and the turn timer on the real table.</summary>
public class PiecesTests
{
    /// <summary>
    /// Seats 0 and 1 are played by people and seats 2 and 3 by computers, which the dice tests rely
    /// on when they use seat 0 as the person and seat 2 as the computer.
    /// </summary>
    private static GameFixture Table()
    {
        var f = new GameFixture(GameFixture.Offline(), GameFixture.Seats([0, 1, 2, 3], 0, 1));
        f.Advance(0.5);
        return f;
    }

    /// <summary>
    /// Puts a pawn on a cell without playing a move. Its position becomes 1 whatever the cell is,
    /// so the number only says that the pawn has left home (-1) and does not match the cell's place
    /// on the path. The pawn is placed before it is added, because adding makes the cell arrange
    /// its pawns anew.
    /// </summary>
    private static Pawn OnCell(GameFixture f, int seat, int id, Cell cell)
    {
        var pawn = f.Table.GetPlayer(null, seat)!.Pawns[id];
        pawn.SetPosition(1);
        pawn.Place(cell.BoardPosition);
        cell.AddPinToTile(pawn);
        return pawn;
    }

    [Fact]
    public void Two_players_on_a_safe_cell_share_it_side_by_side_at_three_quarters()
    {
        var f = Table();
        var star = f.Table.GetPath(0)![8];
        Assert.True(star.isSafe);
        var a = OnCell(f, 0, 0, star);
        var b = OnCell(f, 1, 0, star);
        // Pawn a is a lone opponent of b, which could be captured on an ordinary cell; the safe
        // cell returns nobody.
        Assert.Empty(star.FindInsecurePawns(b.UserId));
        f.Advance(0.15);
        Assert.Equal(0.75f, a.Node.Scale.X, 3);
        Assert.Equal(0.75f, b.Node.Scale.X, 3);
        Assert.NotEqual(a.BoardPosition, b.BoardPosition);
        // This is the axis on which the pair must stay centred: X for a vertical cell, Y
        // otherwise. As the two positions differ but agree here, the pawns are spread along the
        // other axis.
        var axis = star.IsVertical ? Vector2.UnitX : Vector2.UnitY;
        Assert.Equal(Vector2.Dot(star.BoardPosition, axis), Vector2.Dot(a.BoardPosition, axis), 2);
        Assert.Equal(Vector2.Dot(star.BoardPosition, axis), Vector2.Dot(b.BoardPosition, axis), 2);
    }

    [Fact]
    public void A_third_pawn_shrinks_the_stack_to_half_and_one_leaving_brings_the_rest_back_to_three_quarters()
    {
        var f = Table();
        var cell = f.Table.GetPath(0)![5];
        // The order of arrival matters: seat 0's second pawn comes after its first and so carries
        // the "2", while seat 1's pawn comes last of all and still shows nothing.
        var pawns = new[] { OnCell(f, 0, 0, cell), OnCell(f, 0, 1, cell), OnCell(f, 1, 0, cell) };
        f.Advance(0.15);
        Assert.All(pawns, p => Assert.Equal(0.5f, p.Node.Scale.X, 3));
        Assert.Equal(3, pawns.Select(p => p.BoardPosition).Distinct().Count());
        // The two pawns of one player are counted on the one that arrived last; the lone opponent shows no count.
        Assert.Equal(["", "2", ""], pawns.Select(StackCount));
        // Two pawns of one player remain, and they get the same three-quarter size as two
        // opponents on a safe cell.
        cell.RemovePinToTile(pawns[2]);
        f.Advance(0.15);
        Assert.All(pawns.Take(2), p => Assert.Equal(0.75f, p.Scale, 3));
        // The last pawn left returns to full size and to the exact centre of the cell. The counts
        // are checked on the removed pawns too, so a label must not stay behind on a pawn that has
        // left.
        cell.RemovePinToTile(pawns[1]);
        f.Advance(0.15);
        Assert.Equal(1f, pawns[0].Node.Scale.X, 3);
        Assert.Equal(cell.BoardPosition, pawns[0].BoardPosition);
        Assert.All(pawns, p => Assert.Equal("", StackCount(p)));
    }

    /// <summary>
    /// A hidden label reads as empty even if it still holds old text, so the tests compare what a
    /// player would see.
    /// </summary>
    private static string StackCount(Pawn p) => p.txtStackCount.Node.ActiveInHierarchy ? p.txtStackCount.Text : "";

    [Fact]
    public void A_pawn_added_twice_is_listed_once_and_arrives_last()
    {
        var f = Table();
        var cell = f.Table.GetPath(0)![5];
        var a = OnCell(f, 0, 0, cell);
        var b = OnCell(f, 0, 1, cell);
        // The list goes from a, b to b, a: adding a pawn that is already there moves it to the end
        // instead of listing it twice, and its sort index of 2 follows its new place.
        cell.AddPinToTile(a);
        Assert.Equal(2, cell.PawnList.Count);
        Assert.Equal(2, a.SortIndexOnCell);
        Assert.Equal([b, a], cell.PawnList);
    }

    [Fact]
    public void Captures_take_the_lone_opponent_and_spare_a_block_and_own_pawns()
    {
        var f = Table();
        var cell = f.Table.GetPath(0)![5];
        Assert.False(cell.isSafe);
        // Five pawns share the cell: two of seat 1, which form a block, one of seat 2, and the
        // mover with another pawn of its own seat. Only seat 2's may be returned.
        OnCell(f, 1, 0, cell);
        OnCell(f, 1, 1, cell);
        var lone = OnCell(f, 2, 0, cell);
        OnCell(f, 0, 1, cell);
        var mover = OnCell(f, 0, 0, cell);
        Assert.Equal([lone], cell.FindInsecurePawns(mover.UserId));
    }

    [Fact]
    public void A_pawn_at_home_does_not_pulse_when_offered_and_an_offered_pawn_rests_again_when_reset()
    {
        var f = Table();
        var seat = f.Table.GetPlayer(null, 0)!;
        var home = seat.Pawns[0];
        // Offering a pawn at home still makes it clickable and lights its ring; only the pulse is
        // left out.
        home.SetAsEnable(_ => { });
        Assert.False(home.IsPulsing);
        Assert.True(home.IsEnable && home.button.Interactable && home.button.RaycastTarget && home.ImgActiveRing.Node.ActiveSelf);
        var board = OnCell(f, 0, 1, f.Table.GetPath(0)![3]);
        // Lets the cell finish arranging the pawn first, so that the size above 1.05 read later
        // comes from the pulse.
        f.Advance(0.2);
        board.SetAsEnable(_ => { });
        Assert.True(board.IsPulsing);
        f.Advance(0.3);
        Assert.True(board.Node.Scale.X > 1.05f);
        board.Reset();
        f.Advance(0.15);
        Assert.Equal(1f, board.Node.Scale.X, 3);
        Assert.False(board.IsEnable || board.button.Interactable || board.button.RaycastTarget || board.ImgActiveRing.Node.ActiveSelf);
        // Not offered is not dimmed: the pawn keeps its full, opaque colour.
        Assert.Equal(home.ImgPawnIcon.Color, board.ImgPawnIcon.Color);
        Assert.Equal(1f, board.ImgPawnIcon.Color.A);
    }

    [Fact]
    public void Pawns_on_lower_cells_are_drawn_later_and_home_pawns_stay_out_of_the_order()
    {
        var f = Table();
        var path = f.Table.GetPath(0)!;
        var low = OnCell(f, 0, 0, path[1]);   // bottom arm, lower on screen
        var high = OnCell(f, 0, 1, path[10]); // left arm, higher
        // OnCell does not set the board order, so each pawn is given its cell's index by hand
        // before the sort.
        low.SetSortIndexOnBoard(path[1].sortIndex);
        high.SetSortIndexOnBoard(path[10].sortIndex);
        f.Table.SortAllPawnOnBoard();
        Assert.True(high.Node.SiblingIndex < low.Node.SiblingIndex);
        // The exact indexes 0 and 1 show that no pawn still at home was given a place before or
        // between these two.
        Assert.Equal([0, 1], new[] { high.Node.SiblingIndex, low.Node.SiblingIndex });
    }

    /// <summary>
    /// In the first row the warning falls about 10.5 s into a 15 s turn. The second row starts with
    /// 10 s already used, so the same point comes after 0.52 s and the end after 5 s. The third has
    /// no time left, and both calls come almost at once.
    /// </summary>
    [Theory]
    [InlineData(15, 15, 10.52, 15.0)]
    [InlineData(15, 5, 0.52, 5.0)]
    [InlineData(15, 0, 0.02, 0.02)]
    public void The_turn_timer_warns_once_at_three_quarters_and_times_out_at_its_end(int action, int remaining, double warnAt, double outAt)
    {
        var d = new TestDriver();
        var node = d.Stage.AddChild(new Node("Timer"));
        var fill = node.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        var timer = node.AddComponent(new ActionTimeController { FillImage = fill });
        var warnings = new List<double>();
        var outs = new List<double>();
        var start = d.Runtime.Time.GameTime;
        timer.OnStartActionTime(() => warnings.Add(d.Runtime.Time.GameTime - start), () => outs.Add(d.Runtime.Time.GameTime - start), action, remaining);
        // The timer starts from the time already used, for example 15 - 5 = 10.
        Assert.Equal(action - remaining, timer.AnimationTimeFrame, 5);
        // Runs a second past the end, so a warning or time-out that was repeated would show up as
        // a second entry.
        d.Advance(remaining + 1);
        Assert.Single(warnings);
        Assert.Single(outs);
        Assert.InRange(warnings[0], warnAt - 0.04, warnAt + 0.04);
        Assert.InRange(outs[0], outAt - 0.04, outAt + 0.04);
        Assert.False(timer.IsActiveTimer);
        Assert.True(fill.FillAmount >= 1f);
    }

    /// <summary>
    /// "comp_1" has exactly six characters and still gets the folder in front, while "5.png" also
    /// loses its extension. The two longer names come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("3", "default/User/3")]
    [InlineData("comp_1", "default/User/comp_1")]
    [InlineData("5.png", "default/User/5")]
    [InlineData("default/User/2", "default/User/2")]
    [InlineData("https://example.test/p.png", "https://example.test/p.png")]
    public void A_picture_name_of_up_to_six_characters_is_a_built_in_avatar(string url, string path) =>
        Assert.Equal(path, PlayerPicture.ResolvePath(url));

    [Fact]
    public void A_person_gets_the_hand_and_presses_the_dice_while_a_computer_rolls_by_itself_after_half_a_second()
    {
        var f = Table();
        var human = f.Table.GetPlayer(null, 0)!;
        var bot = f.Table.GetPlayer(null, 2)!;
        var rolls = new List<DiceRollData>();
        human.SetTurn(4, rolls.Add);
        Assert.True(human.HandIcon.Node.ActiveSelf);
        Assert.True(human.Dice.IsPressable);
        Assert.True(human.IsTurnShown);
        // Both seats hold a turn at once here, because SetTurn is called directly and not by the
        // rules. The person's roll of 4 stays pending while the computer's is checked.
        bot.SetTurn(3, rolls.Add);
        Assert.False(bot.HandIcon.Node.ActiveSelf);
        Assert.False(bot.Dice.IsPressable);
        // Just short of the half second nothing may be rolled; 0.25 s later the roll has been
        // reported with the seat's user, its position 2 and the 3 handed to SetTurn.
        f.Advance(0.45);
        Assert.Empty(rolls);
        f.Advance(0.25);
        Assert.Equal([(bot.UserId, 2, 3)], rolls.Select(r => (r.UserId!, r.Pos, r.DiceNumber)));
        Assert.Equal(3, bot.Dice.Face);

        f.Driver.Click(human.Dice.Node);
        Assert.True(human.Dice.IsRolling);
        Assert.False(human.Dice.IsPressable);
        Assert.Contains(nameof(AUDIO.DICE_ROLL), f.Audio.Played);
        // Catches the dice swollen in mid-roll; a tenth of a second later it must be back at full
        // size and show the 4 that SetTurn was given.
        f.Advance(0.07);
        Assert.True(human.Dice.Node.Scale.X > 1.2f);
        f.Advance(0.1);
        Assert.False(human.Dice.IsRolling);
        Assert.Equal(1f, human.Dice.Node.Scale.X, 3);
        Assert.Equal(4, human.Dice.Face);
        Assert.Equal((human.UserId, 4), (rolls[^1].UserId!, rolls[^1].DiceNumber));
        Assert.False(human.HandIcon.Node.ActiveSelf);
    }

    [Fact]
    public void A_hidden_turn_stops_the_computers_roll_and_every_turn_display()
    {
        var f = Table();
        var bot = f.Table.GetPlayer(null, 2)!;
        var rolls = new List<DiceRollData>();
        bot.SetTurn(3, rolls.Add);
        bot.HideTurn();
        // A second is well past the computer's half-second wait, so an empty list means that the
        // pending roll was cancelled and not merely late.
        f.Advance(1);
        Assert.Empty(rolls);
        Assert.False(bot.IsTurnShown);
        Assert.Equal(Vector3.One, bot.LocalTurnPanel.Scale);
    }

    [Fact]
    public void The_extra_roll_effect_rises_from_the_dice_and_clears_itself()
    {
        var f = Table();
        var seat = f.Table.GetPlayer(null, 0)!;
        seat.SetExtraRollEffect(false);
        Assert.Null(seat.ExtraRollEffect.Parent!.Find("ExtraRollEffectClone"));
        seat.SetExtraRollEffect(true);
        // The effect is played on a copy placed beside the template, so the template can be used
        // again and the copy can destroy itself.
        var clone = seat.ExtraRollEffect.Parent!.Find("ExtraRollEffectClone")!;
        var y = clone.AnchoredPosition.Y;
        f.Advance(0.8);
        Assert.True(clone.Scale.X > 1.9f);
        // Y falls by 190 as the copy rises.
        Assert.Equal(y - 190, clone.AnchoredPosition.Y, 1);
        f.Advance(2.0);
        Assert.True(clone.IsDestroyed);
    }

    [Fact]
    public void A_captured_pawn_walks_back_to_its_start_cell_in_three_tenths_of_a_second()
    {
        var f = Table();
        var seat = f.Table.GetPlayer(null, 1)!;
        var path = f.Table.GetPath(seat.HomePosition)!;
        var pawn = seat.Pawns[0];
        // Unlike in OnCell, position and cell agree here, since the pawn has to walk back along
        // the path from where it stands.
        pawn.SetPosition(20);
        pawn.Place(path[20].BoardPosition);
        path[20].AddPinToTile(pawn);
        var arrived = -1.0;
        var start = f.Runtime.Time.GameTime;
        // The 0.3 s covers the whole way back from cell 20, not each step. The pawn leaves its
        // cell's list at once, before any time passes.
        seat.BitePawn(pawn, path, Vector2.Zero, 0.3f, () => arrived = f.Runtime.Time.GameTime - start);
        Assert.Empty(path[20].PawnList);
        f.Advance(0.15);
        Assert.Equal(-1.0, arrived);
        f.Advance(0.2);
        Assert.InRange(arrived, 0.28, 0.34);
        Assert.True(Vector2.Distance(path[0].BoardPosition, pawn.BoardPosition) < 0.5f);
    }

    [Fact]
    public void The_remove_player_dialog_lists_the_seats_without_names_and_with_disabled_buttons()
    {
        var f = Table();
        var removed = 0;
        f.Table.RemovePlayerDialog.Init(f.Table.GetPlayers(), _ => removed++);
        var rows = f.Table.RemovePlayerDialog.Rows;
        Assert.All(rows, r => Assert.True(r.Node.ActiveSelf));
        Assert.All(rows, r => Assert.False(r.TxtName.Node.ActiveSelf));
        Assert.All(rows, r => Assert.False(r.BtnRemove.Interactable));
        f.Advance(0.1);
        // The click lands on a disabled button; the count staying at 0 shows that the dialog's
        // callback was not called.
        f.Driver.Click(rows[1].BtnRemove.Node);
        Assert.Equal(0, removed);
    }
}

/// <summary>
/// Uses only the two sprites it registers itself, so a missing avatar can be told apart from a
/// found one.
/// </summary>
public class PlayerPictureTests
{
    [Fact]
    public void A_built_in_avatar_is_found_under_its_stored_name_and_a_missing_one_shows_the_default_picture()
    {
        var d = new TestDriver();
        // The sprite is stored with a capital D while a short name resolves to "default/User/3",
        // so the lookup must ignore case.
        d.Runtime.Resources.AddSprite(new Engine.Resources.Sprite("Default/User/3", 0, 0, 0, 8, 8));
        d.Runtime.Resources.AddSprite(new Engine.Resources.Sprite(PlayerPicture.DefaultPicture, 0, 0, 0, 8, 8));
        var img = d.Stage.AddChild(new Node("Pic")).AddComponent<Image>();
        Assert.True(PlayerPicture.Load(img, "3"));
        Assert.Equal("Default/User/3", img.Sprite!.Name);
        Assert.True(PlayerPicture.Load(img, "default/User/3"));
        // Nothing is stored under 9: Load reports false, yet it still gives the image the default
        // picture instead of leaving the previous one.
        Assert.False(PlayerPicture.Load(img, "default/User/9"));
        Assert.Equal(PlayerPicture.DefaultPicture, img.Sprite!.Name);
    }
}
