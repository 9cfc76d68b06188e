/*
 * Follows keyboard input from MonoGame keys and typed characters to the engine. KeyMap translates
 * single keys; KeyboardRouter adds the state around them, such as held modifiers, repeats, and
 * half-received surrogate pairs, and passes the result to the runtime's input. The router tests
 * feed it events, run a Frame so the engine handles them, and then look at the recorded presses,
 * at the focused Field, or at the key state.
 */
using System.Numerics;
using Kestrix.Desktop.Input;
using Kestrix.Engine;
using Kestrix.Engine.Input;
using Kestrix.Timing;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Kestrix.Desktop.Tests.Host;

public sealed class InputTests
{
    [Theory]
    [InlineData(XnaKeys.A, Key.A)]
    [InlineData(XnaKeys.M, Key.M)]
    [InlineData(XnaKeys.Z, Key.Z)]
    [InlineData(XnaKeys.D0, Key.D0)]
    [InlineData(XnaKeys.D9, Key.D9)]
    [InlineData(XnaKeys.NumPad0, Key.D0)]
    [InlineData(XnaKeys.NumPad7, Key.D7)]
    [InlineData(XnaKeys.F1, Key.F1)]
    [InlineData(XnaKeys.F12, Key.F12)]
    [InlineData(XnaKeys.Escape, Key.Escape)]
    [InlineData(XnaKeys.Enter, Key.Enter)]
    [InlineData(XnaKeys.Space, Key.Space)]
    [InlineData(XnaKeys.Back, Key.Backspace)]
    [InlineData(XnaKeys.Delete, Key.Delete)]
    [InlineData(XnaKeys.Tab, Key.Tab)]
    [InlineData(XnaKeys.Left, Key.Left)]
    [InlineData(XnaKeys.Right, Key.Right)]
    [InlineData(XnaKeys.Up, Key.Up)]
    [InlineData(XnaKeys.Down, Key.Down)]
    [InlineData(XnaKeys.Home, Key.Home)]
    [InlineData(XnaKeys.End, Key.End)]
    [InlineData(XnaKeys.PageUp, Key.PageUp)]
    [InlineData(XnaKeys.PageDown, Key.PageDown)]
    [InlineData(XnaKeys.F13, Key.None)]
    [InlineData(XnaKeys.LeftShift, Key.None)]
    [InlineData(XnaKeys.OemComma, Key.None)]
    [InlineData(XnaKeys.None, Key.None)]
    public void MonoGameKeysMapToEngineKeys(XnaKeys key, Key expected) => Assert.Equal(expected, KeyMap.ToKey(key));

    /// <summary>
    /// The reverse of the table above: a key added to the engine's enum without a mapping fails
    /// here. Key.None is covered too, because unmapped keys such as F13 lead to it.
    /// </summary>
    [Fact]
    public void EveryEngineKeyHasAMonoGameKey()
    {
        var reachable = Enum.GetValues<XnaKeys>().Select(KeyMap.ToKey).ToHashSet();
        Assert.All(Enum.GetValues<Key>(), k => Assert.Contains(k, reachable));
    }

    /// <summary>Takes focus and records what a text field would be told.</summary>
    private sealed class Field : Component, IKeyboardFocusable
    {
        public List<KeyEvent> Keys { get; } = [];
        public List<string> Texts { get; } = [];
        public void OnFocus() { }
        public void OnBlur() { }
        public void OnKey(KeyEvent e) => Keys.Add(e);
        public void OnText(string text) => Texts.Add(text);
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so held keys, focus and recorded events never
    /// carry over from one test to the next.
    /// </summary>
    private readonly GameRuntime _runtime = new(new ManualClock(), new Vector2(540, 960));
    private readonly List<KeyEvent> _pressed = [];
    private readonly KeyboardRouter _router;

    public InputTests()
    {
        // Subscribed before any key is sent, so _pressed holds the presses in order from the start
        // of the test.
        _runtime.Input.KeyPressed += _pressed.Add;
        _router = new KeyboardRouter(_runtime.Input);
    }

    /// <summary>
    /// Puts a Field on the stage and gives it the focus, after which its Keys and Texts show what a
    /// focused text field receives.
    /// </summary>
    private Field Focus()
    {
        var field = _runtime.Stage.AddChild(new Node("Field")).AddComponent<Field>();
        _runtime.Input.SetFocus(field);
        return field;
    }

    [Fact]
    public void ModifiersHeldDownGoWithTheKeyAndAreDroppedWhenReleased()
    {
        _router.KeyDown(XnaKeys.LeftControl);
        _router.KeyDown(XnaKeys.RightShift);
        _router.KeyDown(XnaKeys.V);
        _router.KeyUp(XnaKeys.V);
        _router.KeyUp(XnaKeys.LeftControl);
        _router.KeyDown(XnaKeys.Z);
        _runtime.Frame();

        // The modifiers are those held at the moment of each press: V goes with both, Z with Shift
        // alone because Control was released in between. The modifier keys themselves produce no
        // press.
        Assert.Equal([new KeyEvent(Key.V, KeyModifiers.Control | KeyModifiers.Shift), new KeyEvent(Key.Z, KeyModifiers.Shift)], _pressed);
        // Z was never released, so it still counts as held after the frame.
        Assert.True(_runtime.Input.GetKey(Key.Z));
        Assert.False(_runtime.Input.GetKey(Key.V));
    }

    /// <summary>
    /// Repeats arrive as further KeyDown calls without a KeyUp. Three for Escape give one press, so
    /// holding it cannot trigger an action again and again; three for Backspace reach the focused
    /// field as three, so holding it keeps deleting.
    /// </summary>
    [Fact]
    public void AHeldKeyRepeatsOnlyWhileATextFieldHasFocus()
    {
        _router.KeyDown(XnaKeys.Escape);
        _router.KeyDown(XnaKeys.Escape);
        _router.KeyDown(XnaKeys.Escape);
        _router.KeyUp(XnaKeys.Escape);
        _runtime.Frame();
        Assert.Single(_pressed);

        var field = Focus();
        _router.KeyDown(XnaKeys.Back);
        _router.KeyDown(XnaKeys.Back);
        _router.KeyDown(XnaKeys.Back);
        _runtime.Frame();
        Assert.Equal(3, field.Keys.Count(k => k.Key == Key.Backspace));
    }

    /// <summary>
    /// F11 is raised once through HostKey, although it goes down twice, and never reaches the
    /// engine. OemPlus has no engine key and must not show up as a press of Key.None.
    /// </summary>
    [Fact]
    public void F11StaysWithTheHostAndUnmappedKeysGoNowhere()
    {
        var hostKeys = new List<XnaKeys>();
        _router.HostKey += hostKeys.Add;
        _router.KeyDown(XnaKeys.F11);
        _router.KeyDown(XnaKeys.F11); // repeat toggles nothing more
        _router.KeyUp(XnaKeys.F11);
        _router.KeyDown(XnaKeys.OemPlus);
        _router.KeyUp(XnaKeys.OemPlus);
        _runtime.Frame();

        Assert.Equal([XnaKeys.F11], hostKeys);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void TypedCharactersBecomeTextButControlCharactersAndShortcutsDoNot()
    {
        var field = Focus();
        // Of these eight characters only a, Z and the space are text; backspace, return, tab,
        // escape and delete are control characters.
        foreach (var c in "a\b\r\t\u001b\u007fZ ") _router.Character(c);
        _router.KeyDown(XnaKeys.LeftControl);
        // With Control alone held this belongs to a shortcut, so no v may be typed into the field.
        _router.Character('v');
        _router.KeyDown(XnaKeys.RightAlt); // Control with Alt is AltGr: it types
        _router.Character('@');
        _router.KeyUp(XnaKeys.LeftControl);
        _router.KeyUp(XnaKeys.RightAlt);
        _router.Character('é');
        _runtime.Frame();

        Assert.Equal(["a", "Z", " ", "@", "é"], field.Texts);
    }

    /// <summary>
    /// The dice lies outside the 16-bit range, so it arrives as two chars. The high half has to
    /// wait for its low half: five chars go in and two texts come out, and x survives although the
    /// half before it is dropped.
    /// </summary>
    [Fact]
    public void ASurrogatePairArrivesAsOneCharacterAndALoneHalfIsDropped()
    {
        var field = Focus();
        const string dice = "🎲";
        _router.Character(dice[0]);
        _router.Character(dice[1]);
        _router.Character(dice[1]);   // low half alone
        _router.Character(dice[0]);   // high half followed by a plain character
        _router.Character('x');
        _runtime.Frame();

        Assert.Equal([dice, "x"], field.Texts);
    }

    /// <summary>
    /// Key releases that happen while another window has the focus are not seen here, so the router
    /// must forget its keys. Both sides are checked: A is no longer held in the engine, and the
    /// next press no longer carries Shift.
    /// </summary>
    [Fact]
    public void LosingTheWindowReleasesEveryHeldKey()
    {
        _router.KeyDown(XnaKeys.LeftShift);
        _router.KeyDown(XnaKeys.A);
        _router.ReleaseAll();
        _runtime.Frame();
        Assert.False(_runtime.Input.GetKey(Key.A));
        _router.KeyDown(XnaKeys.B);
        _runtime.Frame();
        Assert.Equal(KeyModifiers.None, _pressed[^1].Modifiers);
    }
}
