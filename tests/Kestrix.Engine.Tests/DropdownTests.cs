/*
 * Checks Dropdown through simulated input on a 1080 by 1920 stage: opening, choosing, dismissing,
 * scrolling and placing its list. The constructor builds one scene for each test, a dropdown at
 * (100, 200) sized 400 by 60 with three options, and _changes records each value the change event
 * reports. Tests click nodes through the driver, then look at the open list, its screen rectangle
 * and the recorded changes.
 */
using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

public class DropdownTests
{
    private readonly TestDriver _d = new(new Vector2(1080, 1920));
    private readonly Node _canvas;
    private readonly Dropdown _dropdown;
    private readonly List<int> _changes = [];

    public DropdownTests()
    {
        _canvas = _d.AddCanvas();
        var panel = _canvas.AddChild(new Node("Panel")).Stretch();
        var node = panel.AddChild(new Node("Dropdown")).Place(100, 200, 400, 60);
        node.AddComponent<Image>();
        _dropdown = node.AddComponent<Dropdown>();
        _dropdown.AddOptions(["Select", "Payment", "Game"]);
        _dropdown.OnValueChanged += _changes.Add;
        // A later panel that would cover the list if the list stayed inside the dropdown's own branch.
        var cover = _canvas.AddChild(new Node("Cover")).Place(0, 260, 1080, 600);
        cover.AddComponent<Image>();
        _d.Frame();
    }

    /// <summary>
    /// Finds a row by name in the open list. List is null while the dropdown is closed, so this
    /// works only after a click has opened it.
    /// </summary>
    private Node Item(int i) => _dropdown.List!.FindDeep($"Item {i}")!;

    [Fact]
    public void Caption_shows_the_selected_option()
    {
        Assert.Equal("Select", _dropdown.CaptionText.Text);
        _dropdown.Value = 2;
        Assert.Equal("Game", _dropdown.CaptionText.Text);
    }

    [Fact]
    public void Clicking_opens_the_list_above_everything_and_choosing_sets_the_value()
    {
        _d.Click(_dropdown.Node);
        Assert.True(_dropdown.IsExpanded);
        var list = _dropdown.List!;
        // The list moves out of the dropdown's branch to be the canvas's last child, which puts it
        // above later panels such as Cover.
        Assert.Same(_canvas, list.Parent);
        Assert.Equal(_canvas.Children.Count - 1, list.SiblingIndex);
        // Opens right below the dropdown, as wide as it.
        var (min, max) = list.ScreenRect();
        // The top is 200 + 60 = 260 and the right edge is 100 + 400 = 500.
        TestHelpers.AssertNear(new Vector2(100, 260), min);
        TestHelpers.AssertNear(500f, max.X);
        // Cover spans y 260 to 860 and so lies over the same spot; the hit must still go to the
        // item.
        Assert.Same(Item(1), _d.HitAt(Item(1)));

        _d.Click(Item(1));
        Assert.Equal(1, _dropdown.Value);
        Assert.Equal([1], _changes);
        Assert.Equal("Payment", _dropdown.CaptionText.Text);
        Assert.False(_dropdown.IsExpanded);
        Assert.True(list.IsDestroyed);
        Assert.Null(_canvas.FindDeep("Blocker"));
    }

    [Fact]
    public void A_click_outside_closes_the_list_without_a_change_and_does_not_reach_what_is_below()
    {
        var clicks = 0;
        // Index 0 puts the button beneath its siblings, and its position is clear of both the
        // dropdown and Cover, so only the open list's blocker can keep a click from it.
        var button = _canvas.AddChild(new Node("Behind"), 0).Place(600, 1500, 200, 100);
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick += () => clicks++;
        _d.Click(_dropdown.Node);
        _d.Click(button);
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);
        Assert.Equal(0, clicks);
        // With the list closed the blocker is gone, so the same click now reaches the button.
        _d.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clicking_the_dropdown_again_closes_it()
    {
        _d.Click(_dropdown.Node);
        _d.Click(_dropdown.Node);
        Assert.False(_dropdown.IsExpanded);
    }

    [Fact]
    public void Setting_without_notify_changes_the_caption_only()
    {
        _dropdown.SetValueWithoutNotify(2);
        Assert.Equal("Game", _dropdown.CaptionText.Text);
        Assert.Empty(_changes);
        // The value is already 2, so setting it again raises nothing. Next, 99 is limited to the
        // last index, again 2, and stays silent, while -4 is limited to 0 and gives the one
        // recorded change.
        _dropdown.Value = 2;
        Assert.Empty(_changes);
        _dropdown.Value = 99;
        Assert.Equal(2, _dropdown.Value);
        _dropdown.Value = -4;
        Assert.Equal([0], _changes);
    }

    [Fact]
    public void A_long_list_scrolls_and_opens_at_the_selected_option()
    {
        _dropdown.ClearOptions();
        _dropdown.AddOptions(Enumerable.Range(0, 50).Select(i => $"Option {i}"));
        // Set without notifying, so _changes stays empty and the check at the end concerns only
        // the click.
        _dropdown.SetValueWithoutNotify(40);
        _d.Click(_dropdown.Node);
        var list = _dropdown.List!;
        Assert.Equal(_dropdown.MaxListHeight, list.Size.Y, 1);
        Assert.True(list.GetComponent<ScrollView>()!.Vertical);
        // The item can be hit only if the list opened already scrolled to it.
        Assert.Same(Item(40), _d.HitAt(Item(40)));
        _d.Click(Item(40));
        Assert.Equal(40, _dropdown.Value);
        Assert.Empty(_changes); // the same value again is no change
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_without_choosing()
    {
        _dropdown.ClearOptions();
        _dropdown.AddOptions(Enumerable.Range(0, 50).Select(i => $"Option {i}"));
        _d.Click(_dropdown.Node);
        var scroll = _dropdown.List!.GetComponent<ScrollView>()!;
        var start = Item(3).ScreenCenter;
        _d.Drag(start, start - new Vector2(0, 150));
        Assert.True(_dropdown.IsExpanded);
        Assert.Empty(_changes);
        // Asks for more than 100 of the 150 dragged, leaving room for movement used up before the
        // drag is recognised.
        Assert.True(scroll.Offset.Y > 100);
    }

    [Fact]
    public void Near_the_bottom_the_list_opens_upwards()
    {
        // The dropdown now ends at 1860, leaving 60 of the 1920 below it, while three rows of 60
        // need 180. The list therefore ends at the dropdown's top edge, 1800, and starts at 1620.
        _dropdown.Node.At(100, 1800);
        _d.Click(_dropdown.Node);
        var (min, max) = _dropdown.List!.ScreenRect();
        TestHelpers.AssertNear(1800f, max.Y);
        TestHelpers.AssertNear(1800f - 180f, min.Y);
    }

    [Fact]
    public void Deactivating_the_dropdown_closes_its_list()
    {
        _d.Click(_dropdown.Node);
        // Kept before deactivating, so that the destroyed list can still be examined.
        var list = _dropdown.List!;
        _dropdown.Node.SetActive(false);
        Assert.True(list.IsDestroyed);
        Assert.Null(_canvas.FindDeep("Blocker"));
    }

    [Fact]
    public void A_scaled_canvas_keeps_the_list_under_the_dropdown()
    {
        _canvas.GetComponent<Canvas>()!.ScaleFactor = 2;
        _d.Frame();
        _d.Click(_dropdown.Node);
        var (min, max) = _dropdown.List!.ScreenRect();
        // The unscaled corner (100, 260) doubles to (200, 520), and the right edge from 500 to
        // 1000.
        TestHelpers.AssertNear(new Vector2(200, 520), min);
        TestHelpers.AssertNear(1000f, max.X);
        Assert.Same(Item(2), _d.HitAt(Item(2)));
    }
}
