using Kestrix.Engine;
using Kestrix.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Kestrix.Desktop.Input;

/// <summary>
/// Window key and text events to the engine. Modifiers come from the keys seen going down and up; a key held
/// down repeats only while a text field has focus (holding Escape must not close dialog after dialog); typed
/// characters arrive as text, control characters never do (their keys already went as key events).
/// </summary>
public sealed class KeyboardRouter(InputSystem input)
{
    private readonly HashSet<XnaKeys> _held = [];
    private char _pendingHighSurrogate;

    /// <summary>Host keys (F11) that never reach the engine.</summary>
    public event Action<XnaKeys>? HostKey;

    public KeyModifiers Modifiers
    {
        get
        {
            var mods = KeyModifiers.None;
            foreach (var k in _held) mods |= KeyMap.ModifierOf(k);
            return mods;
        }
    }

    public void KeyDown(XnaKeys key)
    {
        var repeat = !_held.Add(key);
        if (key == XnaKeys.F11)
        {
            if (!repeat) HostKey?.Invoke(key);
            return;
        }
        var mapped = KeyMap.ToKey(key);
        if (mapped == Key.None) return;
        if (repeat && input.Focused == null) return;
        input.KeyDown(mapped, Modifiers);
    }

    public void KeyUp(XnaKeys key)
    {
        if (!_held.Remove(key) || key == XnaKeys.F11) return;
        var mapped = KeyMap.ToKey(key);
        if (mapped != Key.None) input.KeyUp(mapped);
    }

    /// <summary>The window lost focus: keys released elsewhere never report, so release them all now.</summary>
    public void ReleaseAll()
    {
        foreach (var key in _held.ToArray()) KeyUp(key);
        _pendingHighSurrogate = '\0';
    }

    public void Character(char c)
    {
        if (char.IsHighSurrogate(c))
        {
            _pendingHighSurrogate = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHighSurrogate != '\0') input.Text(new string([_pendingHighSurrogate, c]));
            _pendingHighSurrogate = '\0';
            return;
        }
        _pendingHighSurrogate = '\0';
        if (char.IsControl(c)) return;
        // With Control held the key is a shortcut (Ctrl+V pastes, it types no "v"); Control with Alt is AltGr on
        // some systems, which does type characters.
        var mods = Modifiers;
        if (mods.HasFlag(KeyModifiers.Control) && !mods.HasFlag(KeyModifiers.Alt)) return;
        input.Text(c.ToString());
    }
}
