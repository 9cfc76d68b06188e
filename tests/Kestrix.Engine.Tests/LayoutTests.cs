/*
 * Checks where the layout components put their children and what sizes they give them. A test
 * builds a small node tree under a canvas, sets up the components, runs a frame on the driver and
 * then reads sizes and screen rectangles back. The frame has to come before the assertions,
 * because that is when layout takes effect. Positions are compared relative to the container, so
 * they do not depend on where the container lies on screen.
 */
using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so driver and canvas are not
    /// shared between cases.
    /// </summary>
    private readonly TestDriver _d = new();
    private readonly Node _canvas;

    public LayoutTests() => _canvas = _d.AddCanvas();

    private Node Box(float x, float y, float w, float h) => _canvas.AddChild(new Node("Box")).Place(x, y, w, h);

    /// <summary>
    /// Children start at 0,0, so any other position found later was given by the layout.
    /// </summary>
    private static Node Child(Node parent, float w, float h, string name = "C") =>
        parent.AddChild(new Node(name)).Place(0, 0, w, h);

    /// <summary>
    /// Subtracts the parent's top left corner but undoes no scaling, so results match layout units
    /// only while the canvas and parent are unscaled.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Local(Node n, Node parent)
    {
        var (min, max) = n.ScreenRect();
        var origin = parent.ScreenRect().Min;
        return (min - origin, max - origin);
    }

    /// <summary>
    /// Inside the padding there are 280 x 460 units. Centred, x is 10 + (280 - 100) / 2 = 100; at
    /// the right it is 10 + 180 = 190. The free height is 460 - 190 = 270, so the first child
    /// starts at 20 + 135 = 155 in the middle and at 20 + 270 = 290 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 20f)]
    [InlineData(TextAnchor.UpperCenter, 100f, 20f)]
    [InlineData(TextAnchor.MiddleRight, 190f, 155f)]
    [InlineData(TextAnchor.LowerCenter, 100f, 290f)]
    public void Vertical_layout_stacks_children_with_spacing_padding_and_alignment(TextAnchor align, float x, float y)
    {
        // 300 x 500 box, padding 10/20, three children 100 wide, 50+60+70 high, spacing 5: 190 of content.
        var box = Box(0, 0, 300, 500);
        var layout = box.AddComponent<VerticalLayout>();
        layout.Padding = new Padding(10, 20, 10, 20);
        layout.Spacing = 5;
        layout.ChildAlignment = align;
        var a = Child(box, 100, 50);
        var b = Child(box, 100, 60);
        var c = Child(box, 100, 70);
        _d.Frame();
        TestHelpers.AssertNear(new Vector2(x, y), Local(a, box).Min);
        // One child and one gap further down is 50 + 5 = 55; the next adds 60 + 5, which makes
        // 120.
        TestHelpers.AssertNear(new Vector2(x, y + 55), Local(b, box).Min);
        TestHelpers.AssertNear(new Vector2(x, y + 120), Local(c, box).Min);
        Assert.Equal(new Vector2(100, 70), c.Size);
    }

    /// <summary>
    /// The 40 high child is centred in 100, so it starts at 30, while the 100 high one fills the
    /// box and starts at 0. The second x is 50 + 10.
    /// </summary>
    [Fact]
    public void Horizontal_layout_lines_children_up_left_to_right()
    {
        var box = Box(0, 0, 500, 100);
        var layout = box.AddComponent<HorizontalLayout>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        var a = Child(box, 50, 40);
        var b = Child(box, 80, 100);
        _d.Frame();
        TestHelpers.AssertNear(new Vector2(0, 30), Local(a, box).Min);
        TestHelpers.AssertNear(new Vector2(60, 0), Local(b, box).Min);
    }

    /// <summary>
    /// Of the 400 height, 10 goes to spacing and 150 to preferred heights, which leaves 240. Only
    /// the second child is given flexibility, so it takes all of that: 50 + 240 = 290. Both widths
    /// come from the forced expansion to 300.
    /// </summary>
    [Fact]
    public void Controlled_sizes_fill_the_cross_axis_and_share_free_space_by_flexibility()
    {
        var box = Box(0, 0, 300, 400);
        var layout = box.AddComponent<VerticalLayout>();
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.Spacing = 10;
        var fixedOne = Child(box, 10, 10);
        var e1 = fixedOne.AddComponent<LayoutElement>();
        e1.PreferredHeight = 100;
        var flexible = Child(box, 10, 10);
        var e2 = flexible.AddComponent<LayoutElement>();
        e2.PreferredHeight = 50;
        e2.FlexibleHeight = 1;
        _d.Frame();
        Assert.Equal(new Vector2(300, 100), fixedOne.Size);
        Assert.Equal(new Vector2(300, 290), flexible.Size);
        TestHelpers.AssertNear(110f, Local(flexible, box).Min.Y);
    }

    /// <summary>
    /// The children prefer 300 together and need at least 150. With 200 available, a third of the
    /// range between is met, so each gets 50 + 50 / 3, which is 200 / 3.
    /// </summary>
    [Fact]
    public void Controlled_sizes_shrink_from_preferred_towards_minimum_when_short_of_room()
    {
        var box = Box(0, 0, 500, 200);
        var layout = box.AddComponent<HorizontalLayout>();
        layout.ControlChildWidth = true;
        var children = Enumerable.Range(0, 3).Select(_ =>
        {
            var c = Child(box, 10, 50);
            var e = c.AddComponent<LayoutElement>();
            e.MinWidth = 50;
            e.PreferredWidth = 100;
            return c;
        }).ToArray();
        box.SetWidth(200);
        _d.Frame();
        foreach (var c in children) Assert.Equal(200f / 3, c.Size.X, 2);
    }

    /// <summary>
    /// If either of the first two children still held a slot, the shown one would start at 50 or
    /// lower.
    /// </summary>
    [Fact]
    public void Inactive_and_ignored_children_take_no_room()
    {
        var box = Box(0, 0, 300, 500);
        box.AddComponent<VerticalLayout>();
        Child(box, 100, 50).SetActive(false);
        Child(box, 100, 50).AddComponent<LayoutElement>().IgnoreLayout = true;
        var shown = Child(box, 100, 50);
        _d.Frame();
        Assert.Equal(0f, Local(shown, box).Min.Y, 2);
    }

    /// <summary>
    /// The second slot spans y 50 to 100, so its centre is (50, 75). Scaled, the child covers 120 x
    /// 60; aligning its scaled top left corner with the slot would move the centre to (60, 80).
    /// </summary>
    [Fact]
    public void A_scaled_child_keeps_its_pivot_in_the_middle_of_its_slot()
    {
        var box = Box(0, 0, 300, 500);
        box.AddComponent<VerticalLayout>();
        Child(box, 100, 50);
        var popped = Child(box, 100, 50);
        popped.Pivot = new Vector2(0.5f, 0.5f);
        popped.Scale = new Vector3(1.2f, 1.2f, 1);
        _d.Frame();
        TestHelpers.AssertNear(new Vector2(50, 75), popped.ScreenCenter - box.ScreenRect().Min);
    }

    /// <summary>
    /// Two fixed rows for seven cells need 7 / 2 rounded up, 4 columns. A flexible grid counts the
    /// gap with each cell but not after the last one: (350 + 10) / 110 gives 3 and (100 + 10) / 110
    /// gives exactly 1.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 600f, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 600f, 4)]
    [InlineData(GridConstraint.Flexible, 0, 350f, 3)]
    [InlineData(GridConstraint.Flexible, 0, 100f, 1)]
    public void Grid_fills_rows_of_cells(GridConstraint constraint, int count, float width, int columns)
    {
        var box = Box(0, 0, width, 800);
        var grid = box.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        if (count > 0) grid.ConstraintCount = count;
        var children = Enumerable.Range(0, 7).Select(_ => Child(box, 5, 5)).ToArray();
        _d.Frame();
        Assert.Equal(columns, grid.ColumnCount(7));
        for (var i = 0; i < 7; i++)
        {
            // Integer division gives the row: with 3 columns, cell 6 lands at (0, 120).
            TestHelpers.AssertNear(new Vector2(i % columns * 110, i / columns * 60), Local(children[i], box).Min);
            Assert.Equal(new Vector2(100, 50), children[i].Size);
        }
    }

    /// <summary>
    /// The width is left unfitted because it decides the column count, from which the fitted height
    /// follows.
    /// </summary>
    [Fact]
    public void Fitter_sizes_a_grid_to_its_rows()
    {
        var box = Box(0, 0, 300, 10);
        var grid = box.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = new Padding(5);
        box.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 7; i++) Child(box, 5, 5);
        _d.Frame();
        // 290 inside the padding holds 2 columns of 110: 4 rows.
        Assert.Equal(5 + 4 * 50 + 3 * 10 + 5, box.Size.Y, 2);
    }

    /// <summary>
    /// The unwrapped text measures 38.5 x 12. At a width of 25 it no longer fits on one line, so it
    /// breaks at the space into two lines of 12.
    /// </summary>
    [Fact]
    public void Fitter_sizes_a_label_to_its_text_and_wraps_at_a_fixed_width()
    {
        var node = Box(0, 0, 10, 10);
        var label = node.AddComponent<Label>();
        label.FontSize = 10;
        label.Text = "aaa bbb";
        var fitter = node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        _d.Frame();
        Assert.Equal(new Vector2(38.5f, 12f), node.Size);

        // The horizontal fit is released first; otherwise the fitter would set the width back to
        // that of the text.
        fitter.HorizontalFit = FitMode.Unconstrained;
        node.SetWidth(25);
        _d.Frame();
        Assert.Equal(new Vector2(25, 24), node.Size);
    }

    [Fact]
    public void Nested_layouts_settle_in_one_frame()
    {
        // A column whose rows are fitted rows of cells; the column is fitted to its rows.
        var column = Box(0, 0, 400, 10);
        var v = column.AddComponent<VerticalLayout>();
        v.Spacing = 4;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<Node>();
        for (var r = 0; r < 3; r++)
        {
            var row = column.AddChild(new Node($"Row {r}")).Place(0, 0, 10, 10);
            var h = row.AddComponent<HorizontalLayout>();
            h.Spacing = 2;
            var fit = row.AddComponent<ContentSizeFitter>();
            fit.HorizontalFit = fit.VerticalFit = FitMode.PreferredSize;
            // Row r gets r + 1 cells, each 20 + 10 * r high, so the last row is 3 * 30 + 2 * 2 =
            // 94 wide and 40 high. Different row heights make a column that used stale sizes show
            // up.
            for (var c = 0; c <= r; c++) Child(row, 30, 20 + 10 * r);
            rows.Add(row);
        }
        _d.Frame();
        Assert.Equal(new Vector2(94, 40), rows[2].Size);
        TestHelpers.AssertNear(new Vector2(0, 20 + 4 + 30 + 4), Local(rows[2], column).Min);
        Assert.Equal(20 + 30 + 40 + 2 * 4, column.Size.Y, 2);
        TestHelpers.AssertNear(new Vector2(64, 0), Local(rows[2].Children[2], rows[2]).Min);
    }

    /// <summary>
    /// A taller first child moves the second to 80 + 10 = 90. Once the first is inactive its
    /// spacing goes too, so the second returns to 0.
    /// </summary>
    [Fact]
    public void Layout_follows_changes_in_later_frames()
    {
        var box = Box(0, 0, 300, 500);
        box.AddComponent<VerticalLayout>().Spacing = 10;
        var a = Child(box, 100, 50);
        var b = Child(box, 100, 50);
        _d.Frame();
        a.SetHeight(80);
        _d.Frame();
        Assert.Equal(90f, Local(b, box).Min.Y, 2);
        a.SetActive(false);
        _d.Frame();
        Assert.Equal(0f, Local(b, box).Min.Y, 2);
    }

    /// <summary>
    /// Ten items of 60 make 600 of content in a 200 high view, which leaves 400 to scroll;
    /// normalized position 1 is the far end of that range. The offset is read without another
    /// frame, so it must follow the setter at once.
    /// </summary>
    [Fact]
    public void A_scroll_view_content_fitted_to_its_column_scrolls_over_all_of_it()
    {
        var view = Box(0, 0, 300, 200);
        var scroll = view.AddComponent<ScrollView>();
        var content = scroll.Content;
        var column = content.AddComponent<VerticalLayout>();
        column.ControlChildWidth = column.ControlChildHeight = column.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++)
        {
            var item = Child(content, 10, 10);
            item.AddComponent<LayoutElement>().PreferredHeight = 60;
        }
        _d.Frame();
        Assert.Equal(600f, content.Size.Y, 2);
        Assert.Equal(new Vector2(300, 60), content.Children[0].Size);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(400f, scroll.Offset.Y, 2);
    }
}
