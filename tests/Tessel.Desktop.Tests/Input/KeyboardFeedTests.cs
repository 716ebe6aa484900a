/*
 * Follows key changes from raylib's codes to the events a component receives. One test checks the
 * code table alone. The other feeds a list of raw changes through KeyboardFeed into a headless
 * engine's keyboard, steps the host, and compares what the Heard component collected, in order.
 */
using Raylib_cs;
using Tessel.Desktop.Input;
using Tessel.Desktop.Tests.Support;
using Tessel.Platform.Hosting;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;

namespace Tessel.Desktop.Tests.Input;

/// <summary>Key changes heard from the window library, into the engine's keyboard of a headless engine.</summary>
public sealed class KeyboardFeedTests : SceneTest
{
    private sealed class Heard : Component, IKeyHandler
    {
        public readonly List<KeyEvent> events = [];

        public bool OnKey(KeyEvent e)
        {
            events.Add(e);
            return false;
        }
    }

    /// <summary>
    /// Keypad digits and the keypad Enter become the same keys as their main-block twins. Keys the
    /// engine has no name for become Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    [InlineData(KeyboardKey.Kp7, Key.D7)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.RightShift, Key.RightShift)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    [InlineData(KeyboardKey.Menu, Key.None)]
    public void Raylib_key_codes_become_the_engine_s_keys(KeyboardKey raylib, Key expected) =>
        Assert.Equal(expected, RaylibKeys.ToKey(raylib));

    [Fact]
    public void Downs_repeats_and_ups_keep_their_order_and_their_own_modifiers()
    {
        using var host = new HeadlessHost();
        var heard = host.engine.CreateObject("Keys").AddComponent<Heard>();
        host.Step();
        // Shift down, Tab down (with Shift), Tab up, Shift up, all in one frame; then Ctrl+Alt+Z repeating; an unknown key.
        (int, int, int)[] changes =
        [
            ((int)KeyboardKey.LeftShift, 1, 0), ((int)KeyboardKey.Tab, 1, 1), ((int)KeyboardKey.Tab, 0, 1),
            ((int)KeyboardKey.LeftShift, 0, 1), ((int)KeyboardKey.Z, 2, 6), ((int)KeyboardKey.CapsLock, 1, 0),
        ];

        // Each change is a key code, an action (0 up, 1 down, 2 repeat) and modifier bits, where 1
        // is Shift and 6 is Control with Alt. Six changes go in and five events come out, because
        // CapsLock maps to Key.None and is dropped.
        KeyboardFeed.FeedHeard(changes, host.engine.keyboard);
        host.Step();

        // Modifiers come from each change, not from the state at the end of the frame: Tab keeps
        // Shift although Shift is already up by then, and Shift's own down event carries none.
        Assert.Equal(
            [
                new KeyEvent(Key.LeftShift, KeyAction.Down, KeyModifiers.None),
                new KeyEvent(Key.Tab, KeyAction.Down, KeyModifiers.Shift),
                new KeyEvent(Key.Tab, KeyAction.Up, KeyModifiers.Shift),
                new KeyEvent(Key.LeftShift, KeyAction.Up, KeyModifiers.Shift),
                new KeyEvent(Key.Z, KeyAction.Repeat, KeyModifiers.Control | KeyModifiers.Alt),
            ], heard.events);
    }
}
