/*
 * Holds an editable string with a caret, filters what goes into it and shows it through a child
 * label. Keys, typed text, pasted text and assigned text end in Apply, which stores the text and
 * caret, redraws through Refresh and then raises the change event. Characters to be added first
 * pass Accept, which applies the content type's rules at their position. Focus belongs to the
 * InputSystem: OnFocus and OnBlur switch the editing state, and OnBlur raises the end-edit event.
 * While focused, Refresh runs every LateUpdate to place, scroll and blink the caret. Awake must
 * have found or built the child nodes before the labels are used.
 */
using System.Numerics;
using System.Text;
using Kestrix.Engine.Input;
using Kestrix.Engine.Platform;

namespace Kestrix.Engine.UI;

/// <summary>What an input field accepts, and how it shows it.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces and one apostrophe; each word starts with a capital.</summary>
    Name,
    EmailAddress,
    /// <summary>Any text, shown masked.</summary>
    Password,
    /// <summary>Digits only, shown masked.</summary>
    Pin,
}

/// <summary>
/// A one-line (or multi-line) text box. A click focuses it; typing, backspace, delete, the arrows, home and end
/// edit at the caret; Enter (single line) or a click elsewhere ends the edit. Ctrl+V pastes from the
/// <see cref="IClipboard"/> service. Text is shown through a child <see cref="Label"/> without rich-text tags.
/// </summary>
public class InputField : Component, IPointerClickHandler, IRaycastTarget, IKeyboardFocusable
{
    private string _text = "";
    /// <summary>
    /// Index between characters, from 0 to _text.Length; Apply and the CaretPosition setter clamp
    /// it.
    /// </summary>
    private int _caret;
    private int _characterLimit;
    private bool _readOnly;
    private bool _multiLine;
    private bool _focused;
    /// <summary>
    /// Kept from OnFocus so that Blur can still reach the input system when the node no longer
    /// gives a runtime.
    /// </summary>
    private InputSystem? _input;
    private double _blinkStart;
    /// <summary>
    /// How far the text label is shifted left and up to keep the caret in view; CaretIndexAt adds
    /// the x part back.
    /// </summary>
    private Vector2 _scroll;
    private bool _overflowing;
    /// <summary>
    /// The alignment to return to when a single-line text fits again, since an overflowing one is
    /// forced to the left.
    /// </summary>
    private TextAnchor _alignment;
    private ContentType _contentType;
    private Label _textLabel = null!;
    private Label _placeholder = null!;
    private Node _textArea = null!;
    private Node _caretNode = null!;
    private Image _caretImage = null!;

    /// <summary>Raised after every change of <see cref="Text"/> with the new text.</summary>
    public event Action<string>? OnValueChanged;
    /// <summary>Raised with the text when an edit ends (Enter, Escape, focus lost).</summary>
    public event Action<string>? OnEndEdit;

    public bool Interactable { get; set; } = true;
    public bool RaycastTarget { get; set; } = true;
    public char AsteriskChar { get; set; } = '*';
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Caret colour; the text colour when null.</summary>
    public Color? CaretColor { get; set; }

    /// <summary>The label that shows the text (a child "Text").</summary>
    public Label TextComponent => _textLabel;
    /// <summary>The label shown while the text is empty (a child "Placeholder").</summary>
    public Label Placeholder => _placeholder;
    /// <summary>The clipped area holding the labels and the caret.</summary>
    public Node TextArea => _textArea;
    public Node Caret => _caretNode;

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public ContentType ContentType
    {
        get => _contentType;
        // Text already present is kept unchecked; the new type filters what is entered later. The
        // redraw switches masking on or off.
        set { _contentType = value; Refresh(); }
    }

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // Negative limits become 0, which means no limit.
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Apply(_text[.._characterLimit], Math.Min(_caret, _characterLimit), notify: true);
        }
    }

    /// <summary>A read-only field shows its text but takes no focus and no edits.</summary>
    public bool ReadOnly
    {
        get => _readOnly;
        set
        {
            _readOnly = value;
            if (value) Blur();
        }
    }

    /// <summary>Enter inserts a line break and the text wraps (standard content only).</summary>
    public bool MultiLine
    {
        get => _multiLine;
        set
        {
            _multiLine = value;
            _alignment = value ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
            _textLabel.Wrap = _placeholder.Wrap = value;
            _textLabel.Alignment = _placeholder.Alignment = _alignment;
            // The label has just been given a fresh alignment, so Refresh must detect overflow
            // anew and not restore an earlier one.
            _overflowing = false;
            Refresh();
        }
    }

    /// <summary>
    /// Other content types drop line breaks even in a multi-line field, and Enter then ends the
    /// edit.
    /// </summary>
    private bool AllowsLineBreaks => _multiLine && _contentType == ContentType.Standard;

    public int CaretPosition
    {
        get => _caret;
        set
        {
            // Clamping here lets the arrow keys pass _caret - 1 or _caret + 1 without checking the
            // ends.
            _caret = Math.Clamp(value, 0, _text.Length);
            ResetBlink();
            Refresh();
        }
    }

    public bool IsInteractable => Interactable && !_readOnly && IsActiveAndEnabled && Node.IsInteractableInHierarchy;

    protected internal override void Awake()
    {
        // Child nodes that already exist under these names are used, so a prepared layout is kept;
        // missing ones are created.
        _textArea = Node.Find("TextArea") ?? Node.AddChild(new Node("TextArea")).Stretch(10, 6, 10, 6);
        _textArea.ClipChildren = true;
        _placeholder = FindLabel("Placeholder", new Color(0.5f, 0.5f, 0.5f, 0.75f));
        _textLabel = FindLabel("Text", Color.White);
        _alignment = _textLabel.Alignment;
        _caretNode = _textArea.Find("Caret") ?? _textArea.AddChild(new Node("Caret"));
        _caretNode.Anchor(0, 0);
        _caretImage = _caretNode.GetOrAddComponent<Image>();
        // The caret image must not catch clicks meant for the field.
        _caretImage.RaycastTarget = false;
        _caretNode.SetActive(false);
        Refresh();

        Label FindLabel(string name, Color color)
        {
            // An existing label keeps its own settings; the defaults below, such as rich text off
            // so that typed tags show as written, go to new labels.
            if (Node.FindDeep(name)?.GetComponent<Label>() is { } existing) return existing;
            var n = _textArea.AddChild(new Node(name)).Stretch();
            var l = n.AddComponent<Label>();
            l.Alignment = TextAnchor.MiddleLeft;
            l.Wrap = false;
            l.RichText = false;
            l.Color = color;
            return l;
        }
    }

    protected internal override void OnDisable() => Blur();

    protected internal override void LateUpdate()
    {
        // Keeps the blink going and follows changes of size or font during an edit.
        if (_focused) Refresh();
    }

    // ---------- focus ----------

    /// <summary>Takes keyboard focus, as a click would.</summary>
    public void Focus()
    {
        if (!IsInteractable) return;
        Runtime.Input.SetFocus(this);
    }

    /// <summary>Ends the edit and gives up focus.</summary>
    public void Blur()
    {
        var input = _input ?? Node?.Runtime?.Input;
        // While the input system still names this field as focused, focus is released through it;
        // otherwise the edit is ended directly.
        if (_focused && input != null && ReferenceEquals(input.Focused, this)) input.SetFocus(null);
        else if (_focused) OnBlur();
    }

    public void OnFocus()
    {
        _input = Runtime.Input;
        if (!IsInteractable)
        {
            // Refuse: hand focus straight back.
            _input.SetFocus(null);
            return;
        }
        _focused = true;
        // Focus puts the caret at the end; after a click, OnPointerClick then moves it to the
        // clicked place.
        _caret = _text.Length;
        ResetBlink();
        Refresh();
    }

    public void OnBlur()
    {
        if (!_focused) return;
        // Cleared before the event is raised, so a handler sees the field unfocused and a nested
        // Blur does nothing.
        _focused = false;
        _caretNode.SetActive(false);
        Raise(OnEndEdit, "end-edit");
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        e.Used = true;
        if (!_focused) Runtime.Input.SetFocus(this);
        // Checked again because OnFocus can refuse. The caret is set after focusing, as OnFocus
        // would otherwise move it to the end.
        if (_focused) CaretPosition = CaretIndexAt(e.Position);
    }

    // ---------- editing ----------

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>
    /// Rebuilds the value as if it were typed from the start, dropping refused characters. In an
    /// integer field "12a-3" becomes "123": the letter is refused, and so is a minus that is not
    /// first. The caret ends up after the last character.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!AllowsLineBreaks) value = value.Replace("\r", "").Replace("\n", "");
        var sb = new StringBuilder();
        foreach (var c in value)
        {
            // Counts accepted characters only, so refused ones do not use up the limit.
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            var v = Accept(sb.ToString(), sb.Length, c);
            if (v != '\0') sb.Append(v);
        }
        Apply(sb.ToString(), sb.Length, notify);
    }

    public void OnKey(KeyEvent e)
    {
        if (!_focused) return;
        // The field can stop being interactable during an edit; the edit then ends and the key is
        // dropped.
        if (!IsInteractable)
        {
            Blur();
            return;
        }
        switch (e.Key)
        {
            case Key.Backspace:
                // Removing characters does not go through Accept; only additions are checked.
                if (_caret > 0) Apply(_text.Remove(_caret - 1, 1), _caret - 1, notify: true);
                break;
            case Key.Delete:
                if (_caret < _text.Length) Apply(_text.Remove(_caret, 1), _caret, notify: true);
                break;
            case Key.Left: CaretPosition = _caret - 1; break;
            case Key.Right: CaretPosition = _caret + 1; break;
            case Key.Home: CaretPosition = 0; break;
            case Key.End: CaretPosition = _text.Length; break;
            case Key.Enter:
                if (AllowsLineBreaks) Insert("\n");
                else Blur();
                break;
            case Key.Escape: Blur(); break;
            case Key.V when e.Control: Paste(); break;
        }
    }

    public void OnText(string text)
    {
        if (!_focused || string.IsNullOrEmpty(text)) return;
        if (!IsInteractable)
        {
            Blur();
            return;
        }
        // Line breaks come as the Enter key; control characters from the host are not text.
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsControl(c)) sb.Append(c);
        Insert(sb.ToString());
    }

    /// <summary>Inserts the clipboard's text at the caret, as far as the content type and the limit allow.</summary>
    public void Paste()
    {
        if (!IsInteractable) return;
        var clipboard = Runtime.GetService<IClipboard>();
        string? text;
        // A clipboard that throws is logged and the text stays as it was; a missing service gives
        // null and ends below.
        try { text = clipboard?.GetText(); }
        catch (Exception e)
        {
            Log.Warning($"InputField::clipboard read failed: {e.Message}");
            return;
        }
        if (string.IsNullOrEmpty(text)) return;
        // Pairs are replaced first, or each "\r\n" would turn into two breaks. Tabs become spaces
        // because Validate refuses control characters.
        text = text.Replace("\r\n", "\n").Replace('\r', '\n').Replace('\t', ' ');
        // Trailing breaks go and inner ones become spaces, so "a\nb\n" is offered as "a b" and the
        // words stay apart.
        if (!AllowsLineBreaks) text = text.TrimEnd('\n').Replace('\n', ' ');
        Insert(text);
    }

    /// <summary>
    /// Works on copies and calls Apply once, so a long paste raises one change event and not one
    /// per character.
    /// </summary>
    private void Insert(string s)
    {
        var text = _text;
        var caret = _caret;
        foreach (var c in s)
        {
            if (_characterLimit > 0 && text.Length >= _characterLimit) break;
            // Each character is judged against the text built so far, so a pasted "1.2.3" in an
            // empty decimal field loses its second dot and becomes "1.23".
            var v = Accept(text, caret, c);
            if (v == '\0') continue;
            text = text.Insert(caret, v.ToString());
            caret++;
        }
        // When nothing was accepted, neither the caret nor the blink is touched.
        if (text != _text) Apply(text, caret, notify: true);
    }

    /// <summary>
    /// The one place where _text is replaced. Text, caret and display are updated before the event,
    /// so handlers read a consistent field. Equal text still moves the caret but raises nothing.
    /// </summary>
    private void Apply(string text, int caret, bool notify)
    {
        var changed = text != _text;
        _text = text;
        _caret = Math.Clamp(caret, 0, text.Length);
        ResetBlink();
        Refresh();
        if (changed && notify) Raise(OnValueChanged, "value");
    }

    /// <summary>
    /// Line breaks are decided before Validate, which refuses them as control characters.
    /// </summary>
    private char Accept(string text, int pos, char c) => c == '\n' ? (AllowsLineBreaks ? '\n' : '\0') : Validate(text, pos, c);

    /// <summary>The character to insert at <paramref name="pos"/> for a typed <paramref name="c"/>, or '\0' to refuse it.</summary>
    private char Validate(string text, int pos, char c)
    {
        if (char.IsControl(c)) return '\0';
        switch (_contentType)
        {
            case ContentType.Standard:
            case ContentType.Password:
                return c;
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
            {
                // Nothing goes in front of a leading minus sign.
                if (pos == 0 && text.Length > 0 && text[0] == '-') return '\0';
                if (char.IsAsciiDigit(c)) return c;
                // The check above has already refused a second minus at the front. A lone "-" or
                // "." is accepted, so the text need not parse as a number.
                if (c == '-' && pos == 0) return c;
                if (c == '.' && _contentType == ContentType.DecimalNumber && !text.Contains('.')) return c;
                return '\0';
            }
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
            {
                // The start counts as following a space, so the first letter is capitalised and a
                // leading space refused. The '\0' for the end matches none of the tests on next.
                var last = pos > 0 ? text[pos - 1] : ' ';
                var next = pos < text.Length ? text[pos] : '\0';
                if (char.IsLetter(c))
                {
                    // Letters after an apostrophe keep the case they were typed in: "mary o'NEIL"
                    // becomes "Mary O'Neil".
                    if (last == ' ') return char.ToUpperInvariant(c);
                    return last == '\'' ? c : char.ToLowerInvariant(c);
                }
                if (c == '\'' && last != ' ' && last != '\'' && next != '\'' && !text.Contains('\'')) return c;
                if (c == ' ' && last != ' ' && last != '\'' && next != ' ' && next != '\'') return c;
                return '\0';
            }
            case ContentType.EmailAddress:
            {
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@') return text.Contains('@') ? '\0' : c;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(c)) return c;
                if (c == '.')
                {
                    // Blanks stand for missing neighbours, so a dot is refused only beside another
                    // dot: a second one after "a." is dropped.
                    var last = pos > 0 ? text[pos - 1] : ' ';
                    var next = pos < text.Length ? text[pos] : ' ';
                    return last != '.' && next != '.' ? c : '\0';
                }
                return '\0';
            }
            default:
                return '\0';
        }
    }

    // ---------- display ----------

    /// <summary>What the label shows: the text, or asterisks for passwords and PINs.</summary>
    public string DisplayText => _contentType is ContentType.Password or ContentType.Pin ? new string(AsteriskChar, _text.Length) : _text;

    /// <summary>
    /// Restarts the blink cycle, so the caret is visible right after an edit or a move.
    /// </summary>
    private void ResetBlink() => _blinkStart = Node?.Runtime?.Time.RealTime ?? 0;

    private void Refresh()
    {
        // Properties set before Awake reach this point without labels; Awake calls Refresh itself
        // once they exist.
        if (_textLabel == null) return;
        // The mask has one character for each one in _text, so _caret is a valid index into
        // display too.
        var display = DisplayText;
        _textLabel.Text = display;
        _placeholder.Node.SetActive(_text.Length == 0);
        var runtime = Node.Runtime;
        if (runtime == null) return;
        if (!_focused)
        {
            _caretNode.SetActive(false);
            return;
        }
        var m = runtime.TextMeasurer;
        var area = _textArea.Size;
        var lineH = m.LineHeight(_textLabel.FontSize) * _textLabel.LineSpacing;
        Vector2 caretPos;
        if (!_multiLine)
        {
            var full = m.MeasureWidth(display, _textLabel.FontSize, _textLabel.Bold);
            var toCaret = m.MeasureWidth(display[.._caret], _textLabel.FontSize, _textLabel.Bold);
            // The caret's width is included so that it still fits after the last character.
            var overflow = full + CaretWidth > area.X;
            // Acts only on a change; saving the alignment on each refresh would overwrite it with
            // the forced left one.
            if (overflow != _overflowing)
            {
                // While too long, the text runs from the left and scrolls to keep the caret in view.
                if (overflow) _alignment = _textLabel.Alignment;
                // Dividing and multiplying by 3 keeps the row and picks the first column: value 4
                // becomes 3.
                _textLabel.Alignment = overflow ? (TextAnchor)((int)_alignment / 3 * 3) : _alignment;
                _overflowing = overflow;
            }
            float startX;
            if (overflow)
            {
                // Scrolls just enough: with an area of 100, a caret of 2 and the caret at 150, the
                // scroll becomes 52 and the caret shows at 98.
                if (toCaret - _scroll.X > area.X - CaretWidth) _scroll.X = toCaret - area.X + CaretWidth;
                if (toCaret < _scroll.X) _scroll.X = toCaret;
                // After a deletion this pulls the text back, so no gap is left at its right end.
                _scroll.X = Math.Clamp(_scroll.X, 0, full + CaretWidth - area.X);
                startX = 0;
            }
            else
            {
                _scroll.X = 0;
                var col = (int)_textLabel.Alignment % 3;
                // Columns 0, 1 and 2 put none, half or all of the free width in front: 40 units of
                // text centred in 100 start at 30.
                startX = col * (area.X - full) / 2;
            }
            var row = (int)_textLabel.Alignment / 3;
            caretPos = new Vector2(startX + toCaret - _scroll.X, row * (area.Y - lineH) / 2);
            _scroll.Y = 0;
        }
        else
        {
            // Lays out only the text before the caret; the end of its last line is where the caret
            // goes.
            var prefix = TextLayout.Build(m, display[.._caret], false, _textLabel.FontSize, _textLabel.Bold, TextAnchor.UpperLeft, true, area, _textLabel.LineSpacing);
            var y = (prefix.LineCount - 1) * lineH;
            var x = 0f;
            // The last run on the final line gives x. A line with no runs, as after a fresh break,
            // leaves it at 0; the small tolerance absorbs rounding.
            foreach (var run in prefix.Runs)
                if (run.Position.Y >= y - 0.01f) x = run.Position.X + run.Width;
            if (y - _scroll.Y > area.Y - lineH) _scroll.Y = y - area.Y + lineH;
            if (y < _scroll.Y) _scroll.Y = y;
            _scroll.X = 0;
            caretPos = new Vector2(Math.Min(x, area.X - CaretWidth), y - _scroll.Y);
        }
        // Opposite insets move the label by the scroll without changing its size.
        _textLabel.Node.Stretch(-_scroll.X, -_scroll.Y, _scroll.X, _scroll.Y);
        _caretNode.Sized(CaretWidth, lineH).At(caretPos.X, caretPos.Y);
        _caretImage.Color = CaretColor ?? _textLabel.Color;
        var period = CaretBlinkRate > 0 ? 1.0 / CaretBlinkRate : 0;
        // Visible during the first half of each period: at 0.85 blinks per second that is about
        // 0.59 of 1.18 seconds.
        var visible = period <= 0 || (runtime.Time.RealTime - _blinkStart) % period < period / 2;
        _caretNode.SetActive(visible);
    }

    /// <summary>The caret index nearest to a screen point (single line; the end for multi-line fields).</summary>
    private int CaretIndexAt(Vector2 screen)
    {
        if (_multiLine || !_textArea.ScreenToLocal(screen, out var local)) return _text.Length;
        var m = Runtime.TextMeasurer;
        var display = DisplayText;
        var full = m.MeasureWidth(display, _textLabel.FontSize, _textLabel.Bold);
        // Must match the start position computed in Refresh, or clicks would land beside the
        // character aimed at.
        var startX = _overflowing ? 0 : (int)_textLabel.Alignment % 3 * (_textArea.Size.X - full) / 2;
        var x = local.X + _scroll.X - startX;
        var best = 0;
        var bestDist = float.MaxValue;
        // Tries each gap, including the one after the last character. With widths 0, 10 and 20 and
        // x = 14 the distances are 14, 4 and 6, so index 1 wins; on a tie the lower index stays.
        for (var i = 0; i <= display.Length; i++)
        {
            var d = Math.Abs(m.MeasureWidth(display[..i], _textLabel.FontSize, _textLabel.Bold) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private void Raise(Action<string>? handler, string what)
    {
        if (handler == null) return;
        foreach (var h in handler.GetInvocationList())
        {
            // Each handler has its own try, so one that throws is logged and the rest still run.
            // The text is read per call, so later handlers see a change made by an earlier one.
            try { ((Action<string>)h)(_text); }
            catch (Exception e) { Log.Error($"InputField::{what} handler of '{Node.Name}' failed: {e}"); }
        }
    }
}
