/*
 * Exercises a text field through simulated clicks, keys, typed text and a fake clipboard. The
 * constructor registers the clipboard, places one field on a canvas and records its change and
 * end-of-edit events in two lists, so tests can check the order and number of events as well as
 * the resulting text. Typing reaches a field only while it has focus, so tests usually begin with
 * FocusAndType. Expected caret positions rest on the fixed glyph size set in MakeField.
 */
using System.Numerics;
using Kestrix.Engine.Input;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

public class InputFieldTests
{
    private readonly TestDriver _d = new();
    private readonly FakeClipboard _clipboard = new();
    private readonly Node _canvas;
    private readonly InputField _field;
    /// <summary>
    /// Holds the full text after each change, in order, so a missing or superfluous event shows up
    /// as well as a wrong value.
    /// </summary>
    private readonly List<string> _changes = [];
    private readonly List<string> _ends = [];

    public InputFieldTests()
    {
        _d.Runtime.AddService<IClipboard>(_clipboard);
        _canvas = _d.AddCanvas();
        _field = MakeField("Field", 100);
        _field.OnValueChanged += _changes.Add;
        _field.OnEndEdit += _ends.Add;
        _d.Frame();
    }

    /// <summary>
    /// The field is 420 wide; with an inset of 10 on either side, 400 units remain for text, which
    /// the scrolling and click tests depend on.
    /// </summary>
    private InputField MakeField(string name, float y)
    {
        var node = _canvas.AddChild(new Node(name)).Place(100, y, 420, 60);
        node.AddComponent<Image>();
        var field = node.AddComponent<InputField>();
        field.TextComponent.FontSize = 20; // 11 units a glyph, 24 a line
        return field;
    }

    private void FocusAndType(string text)
    {
        _d.Click(_field.Node);
        // Checked here so that a failed click is reported as such and not as missing text further
        // on.
        Assert.True(_field.IsFocused);
        _d.Type(text);
    }

    [Theory]
    [InlineData(ContentType.Standard, "Hello, World <b>!</b>", "Hello, World <b>!</b>")]
    [InlineData(ContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(ContentType.IntegerNumber, "12-3", "123")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(ContentType.DecimalNumber, ".5", ".5")]
    [InlineData(ContentType.Alphanumeric, "ab_c 1!2é", "abc12")]
    [InlineData(ContentType.Name, "john  o'neil smith", "John O'neil Smith")]
    [InlineData(ContentType.Name, " JOHN r2d2 ''x", "John Rd X")]
    [InlineData(ContentType.EmailAddress, "a b@c@d..e", "ab@cd.e")]
    [InlineData(ContentType.EmailAddress, "first.last+tag@mail.example", "first.last+tag@mail.example")]
    [InlineData(ContentType.Password, "pa ss!", "pa ss!")]
    [InlineData(ContentType.Pin, "12a3-4", "1234")]
    public void Typing_keeps_only_what_the_content_type_accepts(ContentType type, string typed, string expected)
    {
        _field.ContentType = type;
        FocusAndType(typed);
        Assert.Equal(expected, _field.Text);
    }

    [Theory]
    [InlineData(ContentType.Password, "secret", "******")]
    [InlineData(ContentType.Pin, "1234", "****")]
    [InlineData(ContentType.Standard, "<color=red>x</color>", "<color=red>x</color>")]
    public void The_label_shows_masked_or_literal_text(ContentType type, string typed, string shown)
    {
        _field.ContentType = type;
        FocusAndType(typed);
        Assert.Equal(shown, _field.TextComponent.Text);
        // With rich text off, tags typed by the user appear as characters and are not interpreted.
        Assert.False(_field.TextComponent.RichText);
        // Masking affects the label only; Text keeps what was typed.
        Assert.Equal(typed, _field.Text);
    }

    [Fact]
    public void A_minus_sign_cannot_get_a_digit_in_front_of_it()
    {
        _field.ContentType = ContentType.IntegerNumber;
        FocusAndType("-5");
        _d.Press(Key.Home);
        // The caret stands before the minus, so the 7 is refused, and the second minus is refused
        // because there already is one.
        _d.Type("7-");
        Assert.Equal("-5", _field.Text);
    }

    [Fact]
    public void Character_limit_stops_typing_and_cuts_set_text()
    {
        _field.CharacterLimit = 5;
        FocusAndType("123456789");
        Assert.Equal("12345", _field.Text);
        // The field is full at this point, so the next key must neither alter the text nor raise
        // an event.
        var changes = _changes.Count;
        _d.Type("0");
        Assert.Equal(changes, _changes.Count);
        _field.Text = "abcdefgh";
        Assert.Equal("abcde", _field.Text);
        // Lowering the limit cuts the existing text at once, without waiting for an edit.
        _field.CharacterLimit = 3;
        Assert.Equal("abc", _field.Text);
    }

    [Fact]
    public void Caret_moves_with_the_arrows_home_and_end_and_edits_happen_there()
    {
        FocusAndType("abc");
        _d.Press(Key.Left);
        _d.Press(Key.Left);
        _d.Type("X");
        Assert.Equal("aXbc", _field.Text);
        // Two steps left from the end of "abc" put the caret at 1, and the inserted X moves it to
        // 2. Backspace then removes the X before it, and Delete the b after it.
        Assert.Equal(2, _field.CaretPosition);
        _d.Press(Key.Backspace);
        Assert.Equal("abc", _field.Text);
        _d.Press(Key.Delete);
        Assert.Equal("ac", _field.Text);
        _d.Press(Key.Home);
        _d.Press(Key.Backspace); // nothing before the caret
        _d.Type("0");
        _d.Press(Key.End);
        _d.Press(Key.Delete); // nothing after the caret
        _d.Type("9");
        Assert.Equal("0ac9", _field.Text);
        _d.Press(Key.Right);
        Assert.Equal(4, _field.CaretPosition);
        // Typing "abc" in one go is a single change, and Backspace at the start and Delete at the
        // end add none.
        Assert.Equal(["abc", "aXbc", "abc", "ac", "0ac", "0ac9"], _changes);
    }

    [Fact]
    public void Paste_inserts_at_the_caret_within_content_type_and_limit()
    {
        _field.ContentType = ContentType.Pin;
        _field.CharacterLimit = 5;
        FocusAndType("99");
        _d.Press(Key.Left);
        _clipboard.Text = "12 34\n";
        _d.Press(Key.V, KeyModifiers.Control);
        // The caret is between the two nines and there is room for three more characters. The
        // space is dropped without using up room, so 1, 2 and 3 go in, the 4 no longer fits, and
        // the caret ends at 4.
        Assert.Equal("91239", _field.Text);
        Assert.Equal(4, _field.CaretPosition);
        Assert.Single(_changes, "91239"); // one change for the whole paste
    }

    [Theory]
    [InlineData(false, "a\r\nb\n", "xa by")]
    [InlineData(true, "a\r\nb\n", "xa\nb\ny")]
    public void Pasted_line_breaks_become_spaces_on_one_line_fields(bool multiLine, string clip, string expected)
    {
        // On one line "\r\n" turns into a single space and the break at the end of the clip
        // disappears, giving "xa by". With several lines "\r\n" becomes "\n" and the final break
        // is kept.
        _field.MultiLine = multiLine;
        FocusAndType("xy");
        _d.Press(Key.Left);
        _clipboard.Text = clip;
        _d.Press(Key.V, KeyModifiers.Control);
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void Paste_without_a_clipboard_or_text_changes_nothing()
    {
        FocusAndType("ab");
        _clipboard.Text = null;
        _d.Press(Key.V, KeyModifiers.Control);
        // A second driver on which no clipboard is registered, so Paste has no service to ask. The
        // first half covers a clipboard that is there but holds no text.
        var bare = new TestDriver();
        var field = bare.AddCanvas().AddChild(new Node("F")).Place(0, 0, 300, 60).AddComponent<InputField>();
        field.Focus();
        field.Paste();
        Assert.Equal("", field.Text);
        Assert.Equal("ab", _field.Text);
    }

    [Fact]
    public void Enter_ends_a_one_line_edit_and_typing_stops()
    {
        FocusAndType("done");
        _d.Press(Key.Enter);
        Assert.False(_field.IsFocused);
        Assert.Equal(["done"], _ends);
        // Without focus, typed text has nowhere to go and the finished value stays as it was.
        _d.Type("more");
        Assert.Equal("done", _field.Text);
    }

    [Fact]
    public void Enter_in_a_multi_line_field_breaks_the_line()
    {
        _field.MultiLine = true;
        FocusAndType("one");
        _d.Press(Key.Enter);
        _d.Type("two");
        Assert.Equal("one\ntwo", _field.Text);
        Assert.True(_field.IsFocused);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_clicking_another_field_moves_focus()
    {
        // Placed at y 300, clear of the first field, which ends at y 160, so the click can hit
        // only this one.
        var other = MakeField("Other", 300);
        var otherEnds = new List<string>();
        other.OnEndEdit += otherEnds.Add;
        FocusAndType("a");
        _d.Click(other.Node);
        Assert.False(_field.IsFocused);
        Assert.True(other.IsFocused);
        Assert.Same(other, _d.Runtime.Input.Focused);
        _d.Type("b");
        Assert.Equal("a", _field.Text);
        Assert.Equal("b", other.Text);
        // A press at x 900 lies right of both fields, which end at x 520, so it takes focus away
        // without giving it to another field.
        _d.Runtime.Input.PointerDown(new Vector2(900, 1800));
        _d.Runtime.Input.PointerUp(new Vector2(900, 1800));
        _d.Frame();
        Assert.False(other.IsFocused);
        Assert.Equal(["a"], _ends);
        Assert.Equal(["b"], otherEnds);
    }

    [Fact]
    public void Setting_text_raises_a_change_but_no_end_of_edit_and_is_validated()
    {
        _field.ContentType = ContentType.IntegerNumber;
        _field.Text = "12ab3";
        Assert.Equal("123", _field.Text);
        Assert.Equal(["123"], _changes);
        // Replaces the text without an event, so the list still holds only "123" afterwards.
        _field.SetTextWithoutNotify("45");
        Assert.Equal("45", _field.Text);
        // Assigning the value the field already has is no change and raises nothing.
        _field.Text = "45";
        Assert.Single(_changes);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Read_only_and_non_interactable_fields_take_no_focus_or_typing()
    {
        _field.Text = "fixed";
        _field.ReadOnly = true;
        _d.Click(_field.Node);
        Assert.False(_field.IsFocused);
        _d.Type("x");
        Assert.Equal("fixed", _field.Text);

        _field.ReadOnly = false;
        _field.Interactable = false;
        _d.Click(_field.Node);
        Assert.False(_field.IsFocused);

        // Becoming read-only while editing ends the edit.
        _field.Interactable = true;
        _d.Click(_field.Node);
        Assert.True(_field.IsFocused);
        // The setter itself ends the edit: focus is gone on the next line, with no frame run in
        // between.
        _field.ReadOnly = true;
        Assert.False(_field.IsFocused);
        Assert.Null(_d.Runtime.Input.Focused);
        // One entry only, because the refused clicks above never began an edit.
        Assert.Equal(["fixed"], _ends);
    }

    [Fact]
    public void Deactivating_a_focused_field_ends_the_edit()
    {
        FocusAndType("x");
        // The edit ends within the call, so no inactive field is left holding the focus.
        _field.Node.SetActive(false);
        Assert.Null(_d.Runtime.Input.Focused);
        Assert.Equal(["x"], _ends);
    }

    [Fact]
    public void Placeholder_shows_only_while_the_text_is_empty()
    {
        _field.Placeholder.Text = "Enter name";
        Assert.True(_field.Placeholder.Node.ActiveInHierarchy);
        FocusAndType("a");
        Assert.False(_field.Placeholder.Node.ActiveInHierarchy);
        // The text decides, not the focus: emptying the field brings the placeholder back while it
        // is still being edited.
        _d.Press(Key.Backspace);
        Assert.True(_field.Placeholder.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Control_characters_from_the_host_are_not_inserted()
    {
        // As text, "\b" does not erase the a and "\r" does not end the edit; both are dropped and
        // the b still arrives. Editing keys come in through Press instead.
        FocusAndType("a\b\r\t\u007fb");
        Assert.Equal("ab", _field.Text);
    }

    [Fact]
    public void Caret_blinks_on_real_time_even_while_the_game_is_paused()
    {
        // With a time scale of zero, game time stands still, so a caret driven by it would never
        // blink.
        _d.Runtime.Time.TimeScale = 0;
        FocusAndType("ab");
        Assert.True(_field.Caret.ActiveSelf);
        _d.Advance(0.65); // past half of a 1/0.85 s period
        Assert.False(_field.Caret.ActiveSelf);
        // Half a period is about 0.59 s. The running total is now 1.25 s, past the full period of
        // 1.18 s, so the caret is on again; at 1.9 s it has passed one and a half periods and is
        // off.
        _d.Advance(0.6);
        Assert.True(_field.Caret.ActiveSelf);
        _d.Advance(0.65);
        Assert.False(_field.Caret.ActiveSelf);
        _d.Type("c"); // an edit shows the caret at once
        Assert.True(_field.Caret.ActiveSelf);
        _d.Press(Key.Enter);
        // Just over one full period, when a caret that was still blinking would be visible again.
        // Hidden here therefore means that blinking stopped with the edit.
        _d.Advance(1.2);
        Assert.False(_field.Caret.ActiveSelf);
    }

    [Fact]
    public void Caret_sits_after_the_text_before_it()
    {
        FocusAndType("abcd");
        Assert.Equal(44f, _field.Caret.AnchoredPosition.X, 2); // 4 glyphs of 11
        _d.Press(Key.Left);
        Assert.Equal(33f, _field.Caret.AnchoredPosition.X, 2);
        // The caret is as tall as one line of text.
        Assert.Equal(24f, _field.Caret.Size.Y, 2);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view()
    {
        // The text area is 400 wide: 36 glyphs fit.
        FocusAndType(new string('x', 60));
        // Sixty glyphs take 660 units and the area shows 400, so the text must slide left by about
        // 260 for the caret to stand near the right edge.
        var area = _field.TextArea.Size.X;
        Assert.InRange(_field.Caret.AnchoredPosition.X, area - 10, area);
        _d.Press(Key.Home);
        Assert.Equal(0f, _field.Caret.AnchoredPosition.X, 2);
        // Going back to the start undoes the scrolling entirely: caret and label both return to 0.
        Assert.Equal(0f, _field.TextComponent.Node.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character()
    {
        _field.Text = "abcdefgh";
        // Text starts at the left edge of the text area (inset 10): glyph 3 ends 33 units in.
        var textArea = _field.TextArea.ScreenRect();
        // The click is 34 units in, between the glyph ends at 33 and 44. The nearer one is 33, so
        // the caret goes after the third character.
        var at = new Vector2(textArea.Min.X + 34, (textArea.Min.Y + textArea.Max.Y) / 2);
        _d.Runtime.Input.PointerMove(at);
        _d.Runtime.Input.PointerDown(at);
        _d.Runtime.Input.PointerUp(at);
        _d.Frame();
        Assert.True(_field.IsFocused);
        Assert.Equal(3, _field.CaretPosition);
    }

    [Fact]
    public void Multi_line_caret_follows_line_breaks()
    {
        _field.MultiLine = true;
        FocusAndType("ab");
        _d.Press(Key.Enter);
        _d.Type("c");
        // After "ab", a break and "c" the caret is one glyph in (11) and one line down (24), so x
        // starts afresh on the new line.
        TestHelpers.AssertNear(new Vector2(11, 24), _field.Caret.AnchoredPosition);
    }
}
