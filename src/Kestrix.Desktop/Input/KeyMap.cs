/*
 * Translates key codes through two stateless lookups, one for the key itself and one for its
 * modifier flag. Shift, Control and Alt give Key.None in the first and are recognised only by the
 * second.
 */
using Kestrix.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Kestrix.Desktop.Input;

/// <summary>MonoGame keys to the engine's keys; keys the engine has no name for map to <see cref="Key.None"/>.</summary>
public static class KeyMap
{
    /// <summary>
    /// The ranges map by offset, so the engine's letters, digits and function keys must stay
    /// consecutive and in the same order. NumPad7 becomes D0 + 7, the same result as the top-row 7,
    /// so the engine cannot tell them apart.
    /// </summary>
    public static Key ToKey(XnaKeys key) => key switch
    {
        >= XnaKeys.A and <= XnaKeys.Z => Key.A + (key - XnaKeys.A),
        >= XnaKeys.D0 and <= XnaKeys.D9 => Key.D0 + (key - XnaKeys.D0),
        >= XnaKeys.NumPad0 and <= XnaKeys.NumPad9 => Key.D0 + (key - XnaKeys.NumPad0),
        >= XnaKeys.F1 and <= XnaKeys.F12 => Key.F1 + (key - XnaKeys.F1),
        XnaKeys.Escape => Key.Escape,
        XnaKeys.Enter => Key.Enter,
        XnaKeys.Space => Key.Space,
        XnaKeys.Back => Key.Backspace,
        XnaKeys.Delete => Key.Delete,
        XnaKeys.Tab => Key.Tab,
        XnaKeys.Left => Key.Left,
        XnaKeys.Right => Key.Right,
        XnaKeys.Up => Key.Up,
        XnaKeys.Down => Key.Down,
        XnaKeys.Home => Key.Home,
        XnaKeys.End => Key.End,
        XnaKeys.PageUp => Key.PageUp,
        XnaKeys.PageDown => Key.PageDown,
        _ => Key.None,
    };

    /// <summary>The modifier a key is, or none.</summary>
    public static KeyModifiers ModifierOf(XnaKeys key) => key switch
    {
        XnaKeys.LeftShift or XnaKeys.RightShift => KeyModifiers.Shift,
        XnaKeys.LeftControl or XnaKeys.RightControl => KeyModifiers.Control,
        XnaKeys.LeftAlt or XnaKeys.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };
}
