/*
 * Translates the window library's numeric key codes and modifier bits for KeyboardFeed, which
 * passes the results to the engine's keyboard. ToKey maps letters, digits and function keys by
 * their distance from the start of a range, and the remaining keys one by one; a code that comes
 * out as Key.None is skipped by the feed. ToModifiers serves only the changes heard by the hook,
 * since polling works out modifiers from the keys held.
 */
using Raylib_cs;
using Tessel.Platform.Input;

namespace Tessel.Desktop.Input;

/// <summary>Raylib's key codes (the window library's) as the engine's keys, and its modifier bits as modifiers.</summary>
internal static class RaylibKeys
{
    /// <summary>The engine's key for a Raylib key code; <see cref="Key.None"/> for keys the game has no use for.</summary>
    public static Key ToKey(KeyboardKey k)
    {
        int code = (int)k;
        // This arithmetic needs Key's letters, digits and function keys to be declared
        // consecutively in the same order as Raylib's. C is two past A, so it becomes Key.A + 2.
        if (code >= (int)KeyboardKey.A && code <= (int)KeyboardKey.Z) return Key.A + (code - (int)KeyboardKey.A);
        if (code >= (int)KeyboardKey.Zero && code <= (int)KeyboardKey.Nine) return Key.D0 + (code - (int)KeyboardKey.Zero);
        // Keypad digits share the main row's keys, so the engine can't tell the two apart: keypad
        // 7 gives Key.D0 + 7.
        if (code >= (int)KeyboardKey.Kp0 && code <= (int)KeyboardKey.Kp9) return Key.D0 + (code - (int)KeyboardKey.Kp0);
        if (code >= (int)KeyboardKey.F1 && code <= (int)KeyboardKey.F12) return Key.F1 + (code - (int)KeyboardKey.F1);
        // Some keypad keys merge with their main counterparts here too; keypad add and multiply
        // have no entry and end as Key.None.
        return k switch
        {
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Insert => Key.Insert,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
            KeyboardKey.Equal or KeyboardKey.KpEqual => Key.Equal,
            KeyboardKey.Comma => Key.Comma,
            KeyboardKey.Period or KeyboardKey.KpDecimal => Key.Period,
            KeyboardKey.Slash or KeyboardKey.KpDivide => Key.Slash,
            KeyboardKey.Backslash => Key.Backslash,
            KeyboardKey.Semicolon => Key.Semicolon,
            KeyboardKey.Apostrophe => Key.Apostrophe,
            KeyboardKey.LeftBracket => Key.LeftBracket,
            KeyboardKey.RightBracket => Key.RightBracket,
            KeyboardKey.Grave => Key.Grave,
            KeyboardKey.LeftShift => Key.LeftShift,
            KeyboardKey.RightShift => Key.RightShift,
            KeyboardKey.LeftControl => Key.LeftControl,
            KeyboardKey.RightControl => Key.RightControl,
            KeyboardKey.LeftAlt => Key.LeftAlt,
            KeyboardKey.RightAlt => Key.RightAlt,
            KeyboardKey.LeftSuper => Key.LeftSuper,
            KeyboardKey.RightSuper => Key.RightSuper,
            _ => Key.None,
        };
    }

    /// <summary>The window library's modifier bits (shift 1, control 2, alt 4) as modifiers.</summary>
    public static KeyModifiers ToModifiers(int bits)
    {
        // Each bit is tested on its own, so 5 gives Shift and Alt together, while higher bits are
        // ignored: 9 gives Shift alone.
        var m = KeyModifiers.None;
        if ((bits & 1) != 0) m |= KeyModifiers.Shift;
        if ((bits & 2) != 0) m |= KeyModifiers.Control;
        if ((bits & 4) != 0) m |= KeyModifiers.Alt;
        return m;
    }
}
