/*
 * Translates native key codes into Raylib's numbering so that one queue can serve the different
 * systems. On Windows, WindowProcedureHook passes each key message's wParam and lParam to
 * ToRaylib, drops a Null result and queues the rest through KeyHook.Add as plain integers, which
 * KeyboardFeed later casts back to KeyboardKey. FromMac does the same job from the hardware code
 * alone, since left and right modifiers have separate codes there; its codes follow no usable
 * order, so each is listed, and 0x00 is the A key, not a missing one. Both methods depend only on
 * their arguments and share no state, so calls may come in any order.
 */
using Raylib_cs;

namespace Tessel.Desktop.Input;

/// <summary>
/// The key codes of the two other desktop systems as Raylib's (the window library's) codes, for the hooks that hear
/// keys from the window's own messages: Windows virtual keys and macOS hardware key codes. Keys the game has no use
/// for come back as <see cref="KeyboardKey.Null"/>.
/// </summary>
internal static class VirtualKeys
{
    /// <summary>A Windows virtual key; <paramref name="lParam"/> tells left from right (scan code, extended bit).</summary>
    public static KeyboardKey ToRaylib(int vk, nint lParam)
    {
        // Bit 24 of a key message's lParam marks the extended keys. Right Control arrives as 0x11
        // with the bit set, left Control as 0x11 without it; Enter and the keypad's Enter share
        // 0x0D in the same way.
        bool extended = (lParam & (1 << 24)) != 0;
        // Bits 16 to 23 hold the scan code. The mask also removes the flags above them: releasing
        // right Shift with lParam 0xC0360001 shifts to 0xC036 and leaves 0x36.
        int scanCode = (int)((lParam >> 16) & 0xFF);
        // Letter keys carry their capital's ASCII code whether or not Shift is held, so 'C' (0x43)
        // gives A + 2. Lower-case codes must not be accepted here: 0x61 is keypad 1, not 'a'.
        if (vk is >= 'A' and <= 'Z') return KeyboardKey.A + (vk - 'A');
        // The digits above the letters, also by ASCII code: 0x37 gives Zero + 7, which is Seven.
        if (vk is >= '0' and <= '9') return KeyboardKey.Zero + (vk - '0');
        // Keypad digits arrive in this range only while Num Lock is on. With it off, keypad 4
        // arrives as 0x25 and comes back as Left from the switch below.
        if (vk is >= 0x60 and <= 0x69) return KeyboardKey.Kp0 + (vk - 0x60);
        // F1 to F12 are consecutive in both numberings, so 0x74 gives F1 + 4, which is F5. F13
        // (0x7C) is past the range and ends as Null.
        if (vk is >= 0x70 and <= 0x7B) return KeyboardKey.F1 + (vk - 0x70);
        // Modifiers are listed twice: the general codes 0x10 to 0x12 need lParam to pick a side,
        // while 0xA0 to 0xA5 already name it. For a code that falls through to Null the window
        // procedure queues nothing, yet still forwards the message, so Raylib's own key states are
        // unaffected.
        return vk switch
        {
            0x08 => KeyboardKey.Backspace,
            0x09 => KeyboardKey.Tab,
            0x0D => extended ? KeyboardKey.KpEnter : KeyboardKey.Enter,
            // Shift's scan code says which one: 0x36 is the right key.
            0x10 => scanCode == 0x36 ? KeyboardKey.RightShift : KeyboardKey.LeftShift,
            0x11 => extended ? KeyboardKey.RightControl : KeyboardKey.LeftControl,
            0x12 => extended ? KeyboardKey.RightAlt : KeyboardKey.LeftAlt,
            0x1B => KeyboardKey.Escape,
            0x20 => KeyboardKey.Space,
            0x21 => KeyboardKey.PageUp,
            0x22 => KeyboardKey.PageDown,
            0x23 => KeyboardKey.End,
            0x24 => KeyboardKey.Home,
            0x25 => KeyboardKey.Left,
            0x26 => KeyboardKey.Up,
            0x27 => KeyboardKey.Right,
            0x28 => KeyboardKey.Down,
            0x2D => KeyboardKey.Insert,
            0x2E => KeyboardKey.Delete,
            0x5B => KeyboardKey.LeftSuper,
            0x5C => KeyboardKey.RightSuper,
            0x6D => KeyboardKey.KpSubtract,
            0x6E => KeyboardKey.KpDecimal,
            0x6F => KeyboardKey.KpDivide,
            0xA0 => KeyboardKey.LeftShift,
            0xA1 => KeyboardKey.RightShift,
            0xA2 => KeyboardKey.LeftControl,
            0xA3 => KeyboardKey.RightControl,
            0xA4 => KeyboardKey.LeftAlt,
            0xA5 => KeyboardKey.RightAlt,
            0xBA => KeyboardKey.Semicolon,
            0xBB => KeyboardKey.Equal,
            0xBC => KeyboardKey.Comma,
            0xBD => KeyboardKey.Minus,
            0xBE => KeyboardKey.Period,
            0xBF => KeyboardKey.Slash,
            0xC0 => KeyboardKey.Grave,
            0xDB => KeyboardKey.LeftBracket,
            0xDC => KeyboardKey.Backslash,
            0xDD => KeyboardKey.RightBracket,
            0xDE => KeyboardKey.Apostrophe,
            _ => KeyboardKey.Null,
        };
    }

    /// <summary>A macOS hardware key code (the same on every layout for the keys of a US keyboard's positions).</summary>
    public static KeyboardKey FromMac(int code) => code switch
    {
        0x00 => KeyboardKey.A, 0x0B => KeyboardKey.B, 0x08 => KeyboardKey.C, 0x02 => KeyboardKey.D,
        0x0E => KeyboardKey.E, 0x03 => KeyboardKey.F, 0x05 => KeyboardKey.G, 0x04 => KeyboardKey.H,
        0x22 => KeyboardKey.I, 0x26 => KeyboardKey.J, 0x28 => KeyboardKey.K, 0x25 => KeyboardKey.L,
        0x2E => KeyboardKey.M, 0x2D => KeyboardKey.N, 0x1F => KeyboardKey.O, 0x23 => KeyboardKey.P,
        0x0C => KeyboardKey.Q, 0x0F => KeyboardKey.R, 0x01 => KeyboardKey.S, 0x11 => KeyboardKey.T,
        0x20 => KeyboardKey.U, 0x09 => KeyboardKey.V, 0x0D => KeyboardKey.W, 0x07 => KeyboardKey.X,
        0x10 => KeyboardKey.Y, 0x06 => KeyboardKey.Z,
        0x1D => KeyboardKey.Zero, 0x12 => KeyboardKey.One, 0x13 => KeyboardKey.Two, 0x14 => KeyboardKey.Three,
        0x15 => KeyboardKey.Four, 0x17 => KeyboardKey.Five, 0x16 => KeyboardKey.Six, 0x1A => KeyboardKey.Seven,
        0x1C => KeyboardKey.Eight, 0x19 => KeyboardKey.Nine,
        0x52 => KeyboardKey.Kp0, 0x53 => KeyboardKey.Kp1, 0x54 => KeyboardKey.Kp2, 0x55 => KeyboardKey.Kp3,
        0x56 => KeyboardKey.Kp4, 0x57 => KeyboardKey.Kp5, 0x58 => KeyboardKey.Kp6, 0x59 => KeyboardKey.Kp7,
        0x5B => KeyboardKey.Kp8, 0x5C => KeyboardKey.Kp9,
        0x7A => KeyboardKey.F1, 0x78 => KeyboardKey.F2, 0x63 => KeyboardKey.F3, 0x76 => KeyboardKey.F4,
        0x60 => KeyboardKey.F5, 0x61 => KeyboardKey.F6, 0x62 => KeyboardKey.F7, 0x64 => KeyboardKey.F8,
        0x65 => KeyboardKey.F9, 0x6D => KeyboardKey.F10, 0x67 => KeyboardKey.F11, 0x6F => KeyboardKey.F12,
        0x24 => KeyboardKey.Enter, 0x4C => KeyboardKey.KpEnter, 0x30 => KeyboardKey.Tab, 0x31 => KeyboardKey.Space,
        0x33 => KeyboardKey.Backspace, 0x75 => KeyboardKey.Delete, 0x35 => KeyboardKey.Escape,
        0x7B => KeyboardKey.Left, 0x7C => KeyboardKey.Right, 0x7D => KeyboardKey.Down, 0x7E => KeyboardKey.Up,
        0x73 => KeyboardKey.Home, 0x77 => KeyboardKey.End, 0x74 => KeyboardKey.PageUp, 0x79 => KeyboardKey.PageDown,
        0x1B => KeyboardKey.Minus, 0x18 => KeyboardKey.Equal, 0x2B => KeyboardKey.Comma, 0x2F => KeyboardKey.Period,
        0x2C => KeyboardKey.Slash, 0x2A => KeyboardKey.Backslash, 0x29 => KeyboardKey.Semicolon,
        0x27 => KeyboardKey.Apostrophe, 0x21 => KeyboardKey.LeftBracket, 0x1E => KeyboardKey.RightBracket,
        0x32 => KeyboardKey.Grave, 0x4E => KeyboardKey.KpSubtract, 0x41 => KeyboardKey.KpDecimal,
        0x4B => KeyboardKey.KpDivide,
        0x38 => KeyboardKey.LeftShift, 0x3C => KeyboardKey.RightShift, 0x3B => KeyboardKey.LeftControl,
        0x3E => KeyboardKey.RightControl, 0x3A => KeyboardKey.LeftAlt, 0x3D => KeyboardKey.RightAlt,
        0x37 => KeyboardKey.LeftSuper, 0x36 => KeyboardKey.RightSuper,
        _ => KeyboardKey.Null,
    };
}
