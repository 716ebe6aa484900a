using Raylib_cs;
using Tessel.Platform.Input;

namespace Tessel.Desktop.Input;

/// <summary>
/// Passes each frame's key changes to the engine's keyboard. With the changes heard as they happened (see
/// <see cref="KeyHook"/>) every down, up and repeat goes on in order with its own modifiers; otherwise Raylib is
/// polled: its queue of presses (modifiers from the modifier keys held, or pressed earlier in the same frame), the
/// repeats and releases of the keys passed on as held.
/// </summary>
internal sealed class KeyboardFeed
{
    private const int Up = 0, Down = 1, Repeat = 2;

    private readonly List<(KeyboardKey raylib, Key key)> _held = new(16);

    public static void FeedHeard(ReadOnlySpan<(int key, int action, int mods)> changes, KeyboardInput keyboard)
    {
        foreach (var (code, action, bits) in changes)
        {
            var key = RaylibKeys.ToKey((KeyboardKey)code);
            if (key == Key.None) continue;
            var mods = RaylibKeys.ToModifiers(bits);
            switch (action)
            {
                case Down: keyboard.Press(key, mods); break;
                case Repeat: keyboard.Repeat(key, mods); break;
                case Up: keyboard.Release(key, mods); break;
            }
        }
    }

    public void FeedPolled(KeyboardInput keyboard)
    {
        var pressedNow = KeyModifiers.None;
        for (var code = (KeyboardKey)Raylib.GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = RaylibKeys.ToKey(code);
            if (key == Key.None) continue;
            keyboard.Press(key, HeldModifiers() | pressedNow);
            pressedNow |= ModifierOf(key);
            if (!IsHeld(code)) _held.Add((code, key));
        }
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var (code, key) = _held[i];
            if (!Raylib.IsKeyDown(code))
            {
                keyboard.Release(key, HeldModifiers());
                _held.RemoveAt(i);
            }
            else if (Raylib.IsKeyPressedRepeat(code)) keyboard.Repeat(key, HeldModifiers());
        }
    }

    private bool IsHeld(KeyboardKey code)
    {
        foreach (var (held, _) in _held) if (held == code) return true;
        return false;
    }

    private static KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    private static KeyModifiers ModifierOf(Key key) => key switch
    {
        Key.LeftShift or Key.RightShift => KeyModifiers.Shift,
        Key.LeftControl or Key.RightControl => KeyModifiers.Control,
        Key.LeftAlt or Key.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };
}
