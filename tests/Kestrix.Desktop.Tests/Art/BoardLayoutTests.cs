/*
 * Checks the rules of BoardLayout's 15 x 15 grid, then samples the drawn board to see that its
 * colours lie where those rules put them. The geometry tests work in whole cells: a loop of 52
 * track cells, with each colour's start 13 cells after the previous one's. The picture test turns
 * layout points, given as fractions of the board, into pixels of the atlas sprite and names their
 * colour with Hue.
 */
using Kestrix.Desktop.Art;

namespace Kestrix.Desktop.Tests.Art;

/// <summary>The board geometry is a real Ludo board, and the picture agrees with it.</summary>
[Collection(ArtCollection.Name)]
public sealed class BoardLayoutTests(ArtFixture art)
{
    /// <summary>
    /// True only when both coordinates lie outside the middle band 6 to 8: (3, 2) is in a home
    /// area, while (3, 7) is on an arm of the cross.
    /// </summary>
    private static bool InHome((int Col, int Row) c) => (c.Col < 6 || c.Col > 8) && (c.Row < 6 || c.Row > 8);

    private static bool InWinBox((int Col, int Row) c) => c.Col is >= 6 and <= 8 && c.Row is >= 6 and <= 8;

    [Fact]
    public void Track_is_a_closed_loop_of_52_cells_around_the_cross()
    {
        var track = BoardLayout.Track;
        Assert.Equal(52, track.Count);
        Assert.Equal(52, track.Distinct().Count());
        for (var i = 0; i < track.Count; i++)
        {
            var a = track[i];
            var b = track[(i + 1) % track.Count];
            // The larger of the two distances must be 1, so a diagonal step passes, such as (5, 6)
            // to (6, 5) around the win box. The modulo above also joins cell 51 to cell 0.
            Assert.True(Math.Max(Math.Abs(a.Col - b.Col), Math.Abs(a.Row - b.Row)) == 1, $"cells {i} {a} and {i + 1} {b} are not neighbours");
            Assert.False(InHome(a) || InWinBox(a), $"track cell {i} {a} is inside a home area or the win box");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_colour_enters_its_column_after_51_track_steps(int colour)
    {
        var track = BoardLayout.Track;
        var entry = BoardLayout.EntryCell(colour);
        // A colour starts at 13 * colour and leaves the track 50 cells later, wrapping past the
        // end: for colour 3, (39 + 50) % 52 = 37.
        Assert.Equal(entry, track[(13 * colour + 50) % 52]);
        var column = BoardLayout.HomeColumn(colour);
        Assert.Equal(5, column.Count);
        Assert.DoesNotContain(column, track.Contains);
        var first = column[0];
        // The sum of both distances rules out a diagonal, unlike the track check.
        Assert.Equal(1, Math.Abs(first.Col - entry.Col) + Math.Abs(first.Row - entry.Row));
        var last = column[^1];
        Assert.True(Math.Abs(last.Col - 7) + Math.Abs(last.Row - 7) == 2, $"column of {colour} ends at {last}, not beside the win box");
    }

    [Fact]
    public void Start_cells_sit_beside_their_own_home_areas()
    {
        for (var k = 0; k < 4; k++)
        {
            var start = BoardLayout.Track[13 * k];
            var (hc, hr) = BoardLayout.HomeOrigin(k);
            // Distance from the start cell to the six columns hc to hc + 5, zero when inside them;
            // dr does the same for rows. With an origin of (0, 0) and a start of (1, 6), dc is 0
            // and dr is 1.
            var dc = Math.Max(0, Math.Max(hc - start.Col, start.Col - (hc + 5)));
            var dr = Math.Max(0, Math.Max(hr - start.Row, start.Row - (hr + 5)));
            Assert.Equal(1, dc + dr);
        }
    }

    [Theory]
    [InlineData(0, "red")]
    [InlineData(1, "green")]
    [InlineData(2, "yellow")]
    [InlineData(3, "blue")]
    public void Picture_shows_each_colour_where_the_layout_puts_it(int colour, string name)
    {
        var board = art.Atlas.Extract(art.Atlas.Get("GamePlay/board"));
        var samples = new List<System.Numerics.Vector2>();
        // A corner of the start cell (clear of its star), the home column, the slots' rings and the win-box triangle.
        var start = BoardLayout.CellCentre(BoardLayout.Track[13 * colour].Col, BoardLayout.Track[13 * colour].Row);
        // Cell / Size turns an offset counted in cells into a fraction of the board, the unit of
        // the other samples.
        samples.Add(start + new System.Numerics.Vector2(-0.4f, -0.4f) * BoardLayout.Cell / BoardLayout.Size);
        samples.AddRange(BoardLayout.HomeColumn(colour).Select(c => BoardLayout.CellCentre(c.Col, c.Row)));
        samples.AddRange(Enumerable.Range(0, 4).Select(s =>
            BoardLayout.HomeSlot(colour, s) + new System.Numerics.Vector2(0, 0.85f * BoardLayout.SlotRadiusCells * BoardLayout.Cell / BoardLayout.Size)));
        samples.Add(BoardLayout.WinBoxCentre(colour));
        foreach (var p in samples)
        {
            var x = (int)(p.X * board.Width);
            var y = (int)(p.Y * board.Height);
            var i = (y * board.Width + x) * 4;
            Assert.True(Hue(board.Pixels[i], board.Pixels[i + 1], board.Pixels[i + 2]) == name,
                $"pixel ({x},{y}) is rgb({board.Pixels[i]},{board.Pixels[i + 1]},{board.Pixels[i + 2]}), not {name}");
        }
    }

    private static string Hue(int r, int g, int b)
    {
        // Yellow is tested before red because a warm yellow such as (230, 160, 40) passes both.
        // White and grey end as "none", since each colour needs a clear gap between channels.
        if (r > 150 && g > 130 && b < r - 80 && g > b + 60) return "yellow";
        if (r > g + 60 && r > b + 60) return "red";
        if (g > r + 30 && g > b + 20) return "green";
        if (b > r + 60 && b > g + 10) return "blue";
        return "none";
    }
}
