/*
 * Checks the board's layout and the placing of stacked pawns against the rules of the game. Each
 * of the four home areas has a path of 57 indexes: 0 is its start cell, 0 to 50 run along the
 * shared track, 51 to 55 are its own column and 56 is its win box. The tests first fix the paths
 * and cells, then the turning of the board picture to the player's colour, and last the spots
 * StackLayout gives to pawns sharing a cell. Positions use a grid whose rows grow downwards.
 */
using System.Numerics;
using Kestrix.Rules;
using Kestrix.Protocol;

namespace Kestrix.Rules.Tests;

public class BoardGeometryTests
{
    /// <summary>
    /// One board serves all the tests, which do nothing but read from it.
    /// </summary>
    private static readonly BoardGeometry Board = BoardGeometry.Standard;
    public static readonly TheoryData<int> Homes = [0, 1, 2, 3];

    [Theory, MemberData(nameof(Homes))]
    public void A_path_has_57_distinct_cells_walking_neighbour_to_neighbour_into_its_own_win_box(int home)
    {
        var path = Board.Path(home);
        Assert.Equal(57, path.Count);
        Assert.Equal(57, path.Distinct().Count());
        var cells = path.Select(Board.CellById).ToList();
        Assert.Equal(CellType.Door, cells[0].Type);
        Assert.Equal(home, cells[0].HomeId);
        Assert.Equal(CellType.WinBox, cells[56].Type);
        Assert.Equal(home, cells[56].HomeId);
        // Straight steps, and a diagonal one round each inner corner of the cross.
        var diagonals = 0;
        // Stops at 55 because the last step enters the win box, which does not count as an
        // ordinary grid cell.
        for (var i = 1; i <= 55; i++)
        {
            var (dc, dr) = (Math.Abs(cells[i].Col - cells[i - 1].Col), Math.Abs(cells[i].Row - cells[i - 1].Row));
            // Either one coordinate changes by one, or both do. Staying put or jumping over a cell
            // fails, and the message names the step.
            Assert.True(dc + dr == 1 || dc == 1 && dr == 1, $"step {i - 1}->{i} of home {home} jumps {dc},{dr}");
            if (dc == 1 && dr == 1) diagonals++;
        }
        Assert.Equal(4, diagonals);
        // The home column belongs to this home area alone.
        for (var i = 51; i <= 56; i++)
        {
            Assert.Equal(home, cells[i].HomeId);
            // A cell found on another home's path would let that home's pawns walk into this
            // column.
            for (var other = 0; other < 4; other++)
                if (other != home) Assert.DoesNotContain(path[i], Board.Path(other));
        }
    }

    [Theory, MemberData(nameof(Homes))]
    public void Start_cells_are_13_track_cells_apart_and_track_ids_are_shared(int home)
    {
        for (var k = 1; k < 4; k++)
        {
            var other = Board.Path((home + k) % 4);
            // Home areas start a quarter of the 52-cell track apart, so index i of the k-th next
            // home is index 13 * k + i here. For example, the next home's start is this home's
            // index 13.
            for (var i = 0; 13 * k + i <= BoardGeometry.LastTrackIndex; i++)
                Assert.Equal(other[i], Board.Path(home)[13 * k + i]);
        }
        // The one track cell missing from a path is the one just behind its start cell.
        var track = Board.Cells.Where(c => c.Id <= BoardGeometry.TrackLength).Select(c => c.Id).ToHashSet();
        // The path uses 51 of the 52 track cells, and Single throws unless exactly one is left
        // over.
        var missing = track.Except(Board.Path(home).Take(51)).Single();
        var previousHome = Board.Path((home + 3) % 4);
        // Adding 3 modulo 4 gives the previous home without a negative number. This home starts at
        // that one's index 13, so index 12 is the cell just behind it.
        Assert.Equal(previousHome[12], missing);
    }

    [Theory, MemberData(nameof(Homes))]
    public void Safe_cells_agree_with_the_safe_positions_on_every_path(int home)
    {
        for (var p = 0; p <= BoardGeometry.TotalPosition; p++)
        {
            var cell = Board.PathCell(home, p);
            // The win box counts as safe in its own right, whether or not SafePositions lists it.
            var expected = BoardGeometry.SafePositions.Contains(p) || p == BoardGeometry.TotalPosition;
            Assert.True(expected == cell.IsSafe, $"home {home} index {p} ({cell.Name}) safe={cell.IsSafe}");
            // Arrows may stand at any unlisted index because other homes' arrows lie on the shared
            // track: the next home's index 50 is index 11 of this path. The default arm therefore
            // rules out a stray door, star or win box.
            var type = p switch
            {
                0 or 13 or 26 or 39 => CellType.Door,
                8 or 21 or 34 or 47 => CellType.Star,
                56 => CellType.WinBox,
                _ => cell.Type == CellType.Arrow ? CellType.Arrow : CellType.None,
            };
            Assert.Equal(type, cell.Type);
        }
        Assert.Equal(CellType.Arrow, Board.PathCell(home, 50).Type);
    }

    [Fact]
    public void Cell_ids_are_unique_and_grid_cells_are_drawn_top_to_bottom()
    {
        // The sum is 52 track cells, four home columns of 5 and four win boxes.
        Assert.Equal(52 + 20 + 4, Board.Cells.Count);
        Assert.Equal(Board.Cells.Count, Board.Cells.Select(c => c.Id).Distinct().Count());
        var grid = Board.Cells.Where(c => c.Type != CellType.WinBox).ToList();
        Assert.Equal(grid.Count, grid.Select(c => (c.Col, c.Row)).Distinct().Count());
        // Compares rows alone; the order within a row is left open.
        foreach (var a in grid)
            foreach (var b in grid)
                if (a.Row < b.Row) Assert.True(a.SortIndex < b.SortIndex);
    }

    /// <summary>
    /// The colours form one cycle of red, green, yellow and blue, entered at the player's own
    /// colour, which therefore belongs to home area 0.
    /// </summary>
    [Theory]
    [InlineData(PinColor.red, new[] { PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue })]
    [InlineData(PinColor.green, new[] { PinColor.green, PinColor.yellow, PinColor.blue, PinColor.red })]
    [InlineData(PinColor.yellow, new[] { PinColor.yellow, PinColor.blue, PinColor.red, PinColor.green })]
    [InlineData(PinColor.blue, new[] { PinColor.blue, PinColor.red, PinColor.green, PinColor.yellow })]
    public void Board_colour_order_starts_at_the_players_colour(PinColor colour, PinColor[] expected) =>
        Assert.Equal(expected, BoardGeometry.GetBoardColorOrder(colour));

    [Theory]
    [InlineData(PinColor.red, 90f)]
    [InlineData(PinColor.green, 180f)]
    [InlineData(PinColor.yellow, -90f)]
    [InlineData(PinColor.blue, 0f)]
    public void The_turned_picture_shows_each_home_areas_colour_at_its_corner(PinColor colour, float angle)
    {
        Assert.Equal(angle, BoardGeometry.BoardAngle(colour));
        var order = BoardGeometry.GetBoardColorOrder(colour);
        for (var home = 0; home < 4; home++)
        {
            // Finds where the unturned picture shows this colour; Single also proves that no two
            // corners share one.
            var pictureCorner = Enumerable.Range(0, 4).Single(q => BoardGeometry.PictureColorAt(q) == order[home]);
            var onScreen = BoardGeometry.Rotate(BoardGeometry.HomeCentre(pictureCorner), angle);
            // The half-unit tolerance absorbs rounding from the rotation.
            Assert.True(Vector2.Distance(onScreen, BoardGeometry.HomeCentre(home)) < 0.5f,
                $"{order[home]} lands at {onScreen}, home area {home} is at {BoardGeometry.HomeCentre(home)}");
        }
    }

    [Theory, MemberData(nameof(Homes))]
    public void Home_slots_are_distinct_and_inside_their_home_square(int home)
    {
        var (col, row) = BoardGeometry.HomeOrigin(home);
        // GridPoint gives the middle of a cell, so half a cell is taken off to reach the corner of
        // the 6 by 6 home square.
        var min = BoardGeometry.GridPoint(col, row) - new Vector2(BoardGeometry.Cell / 2);
        var max = min + new Vector2(6 * BoardGeometry.Cell);
        var slots = Enumerable.Range(0, 4).Select(s => Board.HomeSlot(home, s)).ToList();
        Assert.Equal(4, slots.Distinct().Count());
        foreach (var s in slots)
            Assert.True(s.X > min.X && s.Y > min.Y && s.X < max.X && s.Y < max.Y, $"slot {s} outside {min}..{max}");
        Assert.All(Board.Cells.Where(c => c.Type != CellType.WinBox),
            c => Assert.False(c.Col >= col && c.Col < col + 6 && c.Row >= row && c.Row < row + 6, $"{c.Name} lies in home {home}"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    public void Stacks_spread_inside_their_cell_along_one_axis(int count)
    {
        foreach (var cell in Board.Cells)
        {
            // Places in a stack are counted from 1 to count, not from 0.
            var spots = Enumerable.Range(1, count)
                .Select(k => StackLayout.PositionFor(cell.Position, cell.IsVertical, cell.IsSecondAdjusted, count, k)).ToList();
            Assert.Equal(count, spots.Distinct().Count());
            foreach (var p in spots)
            {
                // A vertical cell spreads its pawns along Y and keeps X exactly; a horizontal one
                // does the reverse.
                Assert.Equal(cell.IsVertical ? cell.Position.X : cell.Position.Y, cell.IsVertical ? p.X : p.Y);
                if (cell.Type == CellType.WinBox)
                {
                    // Inside the home area's triangle of the centre square (turned to the bottom one).
                    var q = BoardGeometry.TurnPoint(p, -cell.HomeId);
                    // The centre square is 3 cells wide, so its bottom triangle reaches 1.5 cells
                    // down from the middle, and Y must exceed the sideways distance.
                    Assert.True(q.Y > Math.Abs(q.X) && q.Y < 1.5f * BoardGeometry.Cell, $"{cell.Name}: {p} is outside the triangle");
                }
                else
                {
                    var d = Vector2.Abs(p - cell.Position);
                    Assert.True(d.X <= BoardGeometry.Cell / 2 + 0.01f && d.Y <= BoardGeometry.Cell / 2 + 0.01f, $"{cell.Name}: {p} leaves the cell");
                }
            }
        }
        // The scale shrinks with the stack: 0.75 for two pawns and 0.1875 for eight.
        Assert.Equal(1.5f / count, StackLayout.ScaleFor(count), 5);
    }

    [Fact]
    public void Ordinary_cells_fill_from_the_edge_away_from_the_centre_and_second_adjusted_ones_from_the_centre_line()
    {
        // Left arm, bottom row: a vertical cell one cell below the centre line.
        var adjusted = Board.Cells.Single(c => c.Col == 2 && c.Row == 8);
        Assert.True(adjusted.IsVertical && adjusted.IsSecondAdjusted);
        var first = StackLayout.PositionFor(adjusted.Position, true, true, 2, 1);
        var second = StackLayout.PositionFor(adjusted.Position, true, true, 2, 2);
        // The centre line lies above this cell, so the first pawn has the smaller Y.
        Assert.True(first.Y < second.Y);
        // Bottom arm: a horizontal cell left of the centre line fills from its far left edge.
        var ordinary = Board.Cells.Single(c => c.Col == 6 && c.Row == 12);
        Assert.False(ordinary.IsVertical);
        var a = StackLayout.PositionFor(ordinary.Position, false, false, 2, 1);
        var b = StackLayout.PositionFor(ordinary.Position, false, false, 2, 2);
        Assert.True(a.X < b.X);
        // A lone pawn stands exactly on the cell's position, with no offset.
        Assert.Equal(ordinary.Position, StackLayout.PositionFor(ordinary.Position, false, false, 1, 1));
    }
}
