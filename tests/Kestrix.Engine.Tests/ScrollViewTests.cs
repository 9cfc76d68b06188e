/*
 * Drives a scroll view and a recycling list built on one through simulated wheel, pointer and
 * frame input, and checks offsets, clicks and row bindings. Both fixtures build a 400 x 400 view
 * in their constructor and play one frame before the test body runs. The scroll view tests use 20
 * clickable items in 2000 units of content, which leaves offsets from 0 to 1600. The list tests
 * use 1000 rows of 100 units and log each bind, so they can tell reused rows from rebound ones.
 * Offset Y grows as the content moves up.
 */
using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

public class ScrollViewTests
{
    private readonly TestDriver _d = new();
    private readonly ScrollView _scroll;
    private readonly List<Node> _items = [];
    private readonly int[] _clicks = new int[20];

    public ScrollViewTests()
    {
        var canvas = _d.AddCanvas();
        var view = canvas.AddChild(new Node("View")).Place(100, 100, 400, 400);
        _scroll = view.AddComponent<ScrollView>();
        var content = _scroll.Content;
        // 2000 of content less 400 of view gives the 1600 maximum offset that the tests below
        // expect.
        content.SetHeight(2000);
        for (var i = 0; i < 20; i++)
        {
            // A for loop has one variable shared by all the lambdas made in it. Without this copy
            // each click handler would see the final value 20 and index past the end of the array.
            var index = i;
            var item = content.AddChild(new Node($"Item {i}")).Place(0, i * 100, 400, 100);
            item.AddComponent<Image>();
            item.AddComponent<Button>().OnClick += () => _clicks[index]++;
            _items.Add(item);
        }
        _d.Frame();
    }

    /// <summary>
    /// Turns a point relative to the view's top-left into a screen point: the view sits at (100,
    /// 100), so (200, 200) becomes (300, 300), its centre.
    /// </summary>
    private Vector2 ViewPoint(float x, float y) => new(100 + x, 100 + y);

    [Fact]
    public void Wheel_scrolls_by_steps_and_stops_at_the_ends()
    {
        // One notch down moves 40 units. Three notches up from there would reach -80 and stop at
        // 0, and a hundred down would reach 4000 and stop at 1600.
        _d.Runtime.Input.Wheel(ViewPoint(200, 200), -1);
        _d.Frame();
        Assert.Equal(40f, _scroll.Offset.Y, 2);
        _d.Runtime.Input.Wheel(ViewPoint(200, 200), 3);
        _d.Frame();
        Assert.Equal(0f, _scroll.Offset.Y, 2);
        _d.Runtime.Input.Wheel(ViewPoint(200, 200), -100);
        _d.Frame();
        Assert.Equal(1600f, _scroll.Offset.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 800f)]
    [InlineData(1f, 1600f)]
    [InlineData(3f, 1600f)]
    public void Normalized_position_maps_to_the_scroll_range(float normalized, float offset)
    {
        _scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(offset, _scroll.Offset.Y, 2);
        // Scrolling down moves the content up, so its anchored Y is the offset negated. An input
        // of 3 is clamped to 1 and reads back as 1.
        Assert.Equal(-offset, _scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(Math.Clamp(normalized, 0, 1), _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_after_the_threshold()
    {
        // 110 units in 11 steps is 10 per frame: the first step reaches the threshold and the
        // other ten move the content by 100.
        _d.Drag(ViewPoint(200, 300), ViewPoint(200, 190), steps: 11, release: false);
        // The drag starts 10 units in, where the threshold is crossed; the content follows from there.
        Assert.True(_scroll.IsDragging);
        Assert.Equal(100f, _scroll.Offset.Y, 1);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_does_not_click_it()
    {
        var start = _items[2].ScreenCenter;
        _d.Drag(start, start - new Vector2(0, 120), release: true);
        Assert.Equal(0, _clicks[2]);
        Assert.True(_scroll.Offset.Y > 50);
        // Ends the coasting left over from the release, so item 3 does not slide away from the
        // click. That click then shows the buttons still work after a drag.
        _scroll.StopMovement();
        _d.Click(_items[3]);
        Assert.Equal(1, _clicks[3]);
    }

    [Fact]
    public void Released_content_coasts_then_comes_to_rest()
    {
        _d.Drag(ViewPoint(200, 380), ViewPoint(200, 80), steps: 6);
        var released = _scroll.Offset.Y;
        Assert.True(_scroll.Velocity.Y > 0);
        _d.Advance(0.2);
        var coasted = _scroll.Offset.Y;
        Assert.True(coasted > released + 20, $"{coasted} after release at {released}");
        _d.Advance(5);
        // Compared with exactly 0: the coast has to stop, not merely become very slow, and the
        // offset must then stay identical.
        Assert.Equal(0f, _scroll.Velocity.Y);
        var rest = _scroll.Offset.Y;
        _d.Advance(0.5);
        Assert.Equal(rest, _scroll.Offset.Y);
        Assert.InRange(rest, 0, 1600);
    }

    [Fact]
    public void Pulling_past_the_top_stretches_less_than_the_pointer_and_springs_back()
    {
        _d.Drag(ViewPoint(200, 50), ViewPoint(200, 350), steps: 6, release: false);
        var pulled = _scroll.Offset.Y;
        // Negative offsets lie above the top. A pull that followed the pointer fully could reach
        // -290, which is 300 of travel less the 10-unit threshold, so -289 demands some
        // resistance.
        Assert.InRange(pulled, -289f, -1f);
        _d.Runtime.Input.PointerUp(ViewPoint(200, 350));
        _d.Advance(1);
        Assert.Equal(0f, _scroll.Offset.Y, 2);
    }

    [Fact]
    public void Clamped_content_never_leaves_its_range()
    {
        _scroll.Movement = ScrollMovement.Clamped;
        _d.Drag(ViewPoint(200, 50), ViewPoint(200, 350), steps: 6);
        // The same pull that stretches elastic content must leave no overshoot here; the second
        // drag tests the other end in the same way.
        Assert.Equal(0f, _scroll.Offset.Y);
        _scroll.VerticalNormalizedPosition = 1;
        _d.Drag(ViewPoint(200, 350), ViewPoint(200, 50), steps: 6);
        _d.Advance(1);
        Assert.Equal(1600f, _scroll.Offset.Y, 2);
    }

    [Fact]
    public void A_horizontal_only_view_ignores_vertical_movement()
    {
        _scroll.Vertical = false;
        _scroll.Horizontal = true;
        _d.Drag(ViewPoint(200, 350), ViewPoint(200, 50), steps: 6);
        Assert.Equal(0f, _scroll.Offset.Y);
    }

    [Fact]
    public void ScrollTo_scrolls_the_least_needed_to_show_the_item()
    {
        // Item 10 spans 1000 to 1100, so its bottom meets the view's at 1100 - 400 = 700. The view
        // then shows 700 to 1100, which holds item 8 (800 to 900) but not item 2 (200 to 300).
        _scroll.ScrollTo(_items[10]);
        Assert.Equal(700f, _scroll.Offset.Y, 2); // item bottom at the view's bottom
        _scroll.ScrollTo(_items[8]);
        Assert.Equal(700f, _scroll.Offset.Y, 2); // already whole in view
        _scroll.ScrollTo(_items[2]);
        Assert.Equal(200f, _scroll.Offset.Y, 2); // item top at the view's top
        Assert.Same(_items[2], _d.HitAt(_items[2]));
    }

    [Fact]
    public void Items_outside_the_viewport_cannot_be_hit()
    {
        // At offset 0 the view shows content from 0 to 400, while item 6 starts at 600. It still
        // exists and has a button, so only the view's bounds can keep the hit from it.
        Assert.Null(_d.HitAt(_items[6]));
        _d.Click(_items[6]);
        Assert.Equal(0, _clicks[6]);
    }

    [Fact]
    public void Movement_raises_value_changed_with_the_normalized_position()
    {
        var seen = new List<float>();
        _scroll.OnValueChanged += p => seen.Add(p.Y);
        _scroll.VerticalNormalizedPosition = 0.25f;
        _d.Frame();
        // The whole list is compared, so a second event for the same move would fail the test.
        Assert.Equal([0.25f], seen);
    }
}

public class RecyclingListViewTests
{
    private readonly TestDriver _d = new();
    private readonly RecyclingListView _list;
    private readonly List<(int Index, Node Row)> _binds = [];
    private readonly List<string> _data = Enumerable.Range(0, 1000).Select(i => $"Row {i}").ToList();

    public RecyclingListViewTests()
    {
        var canvas = _d.AddCanvas();
        var node = canvas.AddChild(new Node("List")).Place(0, 0, 400, 400);
        _list = node.AddComponent<RecyclingListView>();
        // The bind callback logs which row node was given which item, then writes the item's text
        // to the label found in that row. The tests clear the log to see only later binds.
        _list.Setup(_data.Count, 100, (i, row) =>
        {
            _binds.Add((i, row));
            row.FindDeep("Text")!.GetComponent<Label>()!.Text = _data[i];
        });
        _d.Frame();
    }

    /// <summary>
    /// Reads the item numbers back from the label text, dropping the four characters of "Row ", so
    /// it reports what is displayed and not what the list believes. Sorting is needed because a
    /// reused row can stand anywhere in the pool.
    /// </summary>
    private int[] Shown() => _list.Rows.Where(r => r.ActiveSelf)
        .Select(r => int.Parse(r.FindDeep("Text")!.GetComponent<Label>()!.Text[4..])).Order().ToArray();

    [Fact]
    public void Only_the_rows_in_view_and_one_more_exist()
    {
        // Four rows of 100 fill the 400 view; the fifth covers the case where the first and last
        // are both partly in view.
        Assert.Equal(5, _list.Rows.Count);
        Assert.Equal([0, 1, 2, 3, 4], Shown());
        Assert.Equal(100000f, _list.ScrollView.Content.Size.Y);
    }

    [Fact]
    public void Scrolling_rebinds_only_the_rows_that_came_into_view()
    {
        _binds.Clear();
        // At 250 the first row in view is 2. Rows 2, 3 and 4 keep their nodes, and the nodes that
        // held 0 and 1 are bound to 5 and 6, with no frame needed.
        _list.ScrollView.Offset = new Vector2(0, 250);
        Assert.Equal([2, 3, 4, 5, 6], Shown());
        Assert.Equal([5, 6], _binds.Select(b => b.Index).Order());
        // Each row sits where its item is in the content.
        foreach (var (index, row) in _binds)
            Assert.Equal(index * 100f, row.ScreenRect().Min.Y + 250, 2);
    }

    [Fact]
    public void Scrolling_through_the_whole_list_makes_no_new_rows()
    {
        var rows = _list.Rows.ToArray();
        // Steps of 730 exceed the 500 units that the five rows cover, so no item stays in view
        // from one stop to the next and the whole pool is reused. 99600 is the largest offset.
        for (var y = 0f; y <= 99600; y += 730) _list.ScrollView.Offset = new Vector2(0, y);
        Assert.Equal(rows, _list.Rows);
    }

    [Fact]
    public void ScrollToIndex_puts_the_item_at_the_top_as_far_as_the_list_allows()
    {
        _list.ScrollToIndex(500);
        Assert.Equal([500, 501, 502, 503, 504], Shown());
        Assert.Equal(0f, _list.RowFor(500)!.ScreenRect().Min.Y, 2);
        // Item 999 starts at 99900, but the offset ends at 100000 - 400 = 99600, so the item lands
        // 300 below the top instead of at it.
        _list.ScrollToIndex(999);
        Assert.Equal(99600f, _list.ScrollView.Offset.Y, 1);
        Assert.NotNull(_list.RowFor(999));
        Assert.Equal(300f, _list.RowFor(999)!.ScreenRect().Min.Y, 2);
        Assert.Null(_list.RowFor(500));
    }

    [Fact]
    public void Refresh_rebinds_the_rows_in_view_with_new_data()
    {
        // 7001 lies outside the list's 1000 indexes, so it can only show up if the label was bound
        // again from the changed data.
        _data[1] = "Row 7001";
        _binds.Clear();
        _list.Refresh();
        Assert.Equal([0, 1, 2, 3, 4], _binds.Select(b => b.Index).Order());
        Assert.Contains(7001, Shown());
    }

    [Fact]
    public void A_shorter_list_hides_the_spare_rows_and_pulls_the_scroll_back()
    {
        _list.ScrollToIndex(900);
        // Three rows need 300 units, less than the view's 400, so nothing is left to scroll and
        // the old offset near 90000 must fall back to 0.
        _list.ItemCount = 3;
        Assert.Equal([0, 1, 2], Shown());
        Assert.Equal(0f, _list.ScrollView.Offset.Y);
        _list.ItemCount = 0;
        Assert.Empty(Shown());
    }

    [Fact]
    public void Dragging_the_list_rebinds_rows_as_they_come_into_view()
    {
        _d.Drag(new Vector2(200, 380), new Vector2(200, 50), steps: 6);
        _d.Advance(1);
        // Read after the coast has had a second to run, because the 330-unit drag alone does not
        // fix where the list stops.
        var first = _list.FirstVisibleIndex;
        Assert.True(first >= 3);
        Assert.Equal(Enumerable.Range(first, 5).ToArray(), Shown());
    }

    [Fact]
    public void A_taller_view_makes_more_rows()
    {
        _list.Node.SetHeight(650);
        _d.Frame();
        // 650 / 100 rounds up to 7 rows, plus the one spare.
        Assert.Equal(8, _list.Rows.Count(r => r.ActiveSelf));
    }
}
