/*
 * Checks the keyboard from queue to handler: events pushed by Press, Repeat and Release wait until
 * the next frame, which offers them to key handlers and updates the polled state. Tests that push
 * to the keyboard directly must call Step themselves, whereas PressKey, ReleaseKey and TypeKey on
 * the host also run the frame. KeyRecorder stands at the receiving end, noting what it is offered
 * and taking only the keys it is told to. Keys left untaken can go on to built-in actions such as
 * back and fullscreen.
 */
using Tessel.Platform.Hosting;
using Tessel.Platform.Input;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Input;

public sealed class KeyboardTests : SceneTest
{
    /// <summary>
    /// Steps once so that the recorder is live before any key is sent. The caller must dispose the
    /// host.
    /// </summary>
    private static (HeadlessHost host, KeyRecorder keys) Scene()
    {
        var host = new HeadlessHost();
        var keys = host.engine.CreateObject("Keys").AddComponent<KeyRecorder>();
        host.Step();
        return (host, keys);
    }

    [Fact]
    public void Downs_repeats_and_ups_arrive_in_order_with_their_modifiers_at_the_start_of_the_next_frame()
    {
        var (host, keys) = Scene();
        using var _ = host;
        var kb = host.engine.keyboard;
        kb.Press(Key.Tab, KeyModifiers.Shift);
        kb.Repeat(Key.Tab, KeyModifiers.Shift);
        kb.Release(Key.Tab);
        kb.Press(Key.Z, KeyModifiers.Control | KeyModifiers.Alt);
        // Nothing is delivered while queueing; the four events only wait for the step.
        Assert.Empty(keys.events);
        Assert.Equal(4, kb.pendingEvents);

        host.Step();

        Assert.Equal(
            [
                new KeyEvent(Key.Tab, KeyAction.Down, KeyModifiers.Shift),
                new KeyEvent(Key.Tab, KeyAction.Repeat, KeyModifiers.Shift),
                new KeyEvent(Key.Tab, KeyAction.Up, KeyModifiers.None),
                new KeyEvent(Key.Z, KeyAction.Down, KeyModifiers.Control | KeyModifiers.Alt),
            ], keys.events);
        Assert.True(keys.events[3].control && keys.events[3].alt && !keys.events[3].shift);
        // A repeat counts as a press, a release does not.
        Assert.True(keys.events[1].isPress && !keys.events[2].isPress);
        Assert.Equal(0, kb.pendingEvents);
    }

    [Fact]
    public void Modifier_keys_held_down_add_their_modifier_to_the_keys_pressed_meanwhile()
    {
        var (host, keys) = Scene();
        using var _ = host;
        host.PressKey(Key.LeftShift);
        host.PressKey(Key.RightControl);
        host.TypeKey(Key.Z);
        host.ReleaseKey(Key.LeftShift);
        host.TypeKey(Key.Z);
        host.ReleaseKey(Key.RightControl);
        host.TypeKey(Key.Z);

        // Each TypeKey also records a release, so only the downs are kept, one for each of the
        // three states of held modifiers.
        var zs = keys.events.Where(e => e.key == Key.Z && e.action == KeyAction.Down).Select(e => e.modifiers).ToArray();
        Assert.Equal([KeyModifiers.Shift | KeyModifiers.Control, KeyModifiers.Control, KeyModifiers.None], zs);
        // A modifier key's own release does not count as still holding it.
        Assert.Equal(KeyModifiers.Control, keys.events.Single(e => e.key == Key.LeftShift && e.action == KeyAction.Up).modifiers);
        Assert.Equal(KeyModifiers.None, host.engine.keyboard.modifiers);
    }

    [Fact]
    public void The_polled_state_describes_the_current_frame_and_a_press_released_in_the_same_frame_still_counts()
    {
        var (host, _) = Scene();
        using var __ = host;
        var kb = host.engine.keyboard;

        host.PressKey(Key.Up);
        Assert.True(kb.IsDown(Key.Up) && kb.WasPressed(Key.Up) && !kb.WasReleased(Key.Up));
        host.Step();
        // One frame later the key is still down, but the press belonged to the previous frame.
        Assert.True(kb.IsDown(Key.Up) && !kb.WasPressed(Key.Up) && !kb.WasPressedOrRepeated(Key.Up));
        kb.Repeat(Key.Up);
        host.Step();
        Assert.True(kb.WasPressedOrRepeated(Key.Up) && !kb.WasPressed(Key.Up));
        host.ReleaseKey(Key.Up);
        Assert.True(!kb.IsDown(Key.Up) && kb.WasReleased(Key.Up));

        host.TypeKey(Key.Space);
        // Down and up fall in the same frame, so both edges are reported although the key is
        // already up.
        Assert.True(kb.WasPressed(Key.Space) && kb.WasReleased(Key.Space) && !kb.IsDown(Key.Space));
        host.Step();
        Assert.False(kb.WasPressed(Key.Space) || kb.WasReleased(Key.Space));
        // Key.None and a value outside the enum's names answer false and do not throw.
        Assert.False(kb.IsDown(Key.None) || kb.WasPressed((Key)9999));
    }

    [Fact]
    public void The_front_most_handler_asks_first_and_a_taken_key_goes_no_further()
    {
        using var host = new HeadlessHost();
        var e = host.engine;
        var screen = e.CreateObject("Screen");
        var back = screen.AddComponent<KeyRecorder>();
        var popup = e.CreateObject("Popup", screen).AddComponent<KeyRecorder>();
        var off = e.CreateObject("Off", screen).AddComponent<KeyRecorder>();
        off.enabled = false;
        var hidden = e.CreateObject("Hidden", screen);
        var inactive = hidden.AddComponent<KeyRecorder>();
        hidden.SetActive(false);
        // The last sibling is the front-most, so it is asked first. It records each event before
        // it throws, and a throw counts as not taken, so the popup is asked next.
        var broken = e.CreateObject("Broken", screen).AddComponent<KeyRecorder>();
        broken.onKey = _ => throw new InvalidOperationException("broken handler");
        // Takes Enter's release as well as its press, so the parent screen, asked after its
        // children, sees neither.
        popup.takes.Add(Key.Enter);
        host.Step();

        host.TypeKey(Key.Enter);
        host.TypeKey(Key.Tab);

        // Each TypeKey makes two events, a down and an up, hence the pairs.
        Assert.Equal([Key.Enter, Key.Enter, Key.Tab, Key.Tab], broken.events.Select(k => k.key));
        Assert.Equal([Key.Enter, Key.Enter, Key.Tab, Key.Tab], popup.events.Select(k => k.key));
        Assert.Equal([Key.Tab, Key.Tab], back.events.Select(k => k.key));
        Assert.Empty(off.events);
        Assert.Empty(inactive.events);
        Assert.True(host.logSink.Contains("broken handler"));
    }

    [Fact]
    public void Escape_presses_the_back_button_and_F11_asks_for_fullscreen_unless_a_handler_took_them()
    {
        var (host, keys) = Scene();
        using var _ = host;
        var e = host.engine;

        host.TypeKey(Key.Escape);
        host.TypeKey(Key.F11);
        host.TypeKey(Key.F11);
        Assert.Equal(1, e.backButton.pressCount);
        Assert.Equal(2, e.TakeFullscreenToggles());
        // Taking the toggles empties the count, so a second read finds none.
        Assert.Equal(0, e.TakeFullscreenToggles());

        // A held key's repeats and its release are not presses.
        e.keyboard.Repeat(Key.Escape);
        host.ReleaseKey(Key.Escape);
        Assert.Equal(1, e.backButton.pressCount);

        keys.takes.Add(Key.Escape);
        host.TypeKey(Key.Escape);
        // The handler took this press, so the count stays at the 1 left by the first Escape.
        Assert.Equal(1, e.backButton.pressCount);
    }

    [Fact]
    public void Keys_in_use_from_a_press_until_the_pointer_moves_or_presses()
    {
        var (host, _) = Scene();
        using var __ = host;
        var kb = host.engine.keyboard;
        Assert.False(kb.inUse);

        host.TypeKey(Key.Down);
        Assert.True(kb.inUse);
        // A move report to where the pointer already is (the desktop's first frame, say) is not a use.
        host.engine.pointer.Move(host.engine.pointer.position);
        host.Step();
        Assert.True(kb.inUse);
        // Unlike the report above, this one changes the position, which ends keyboard use at the
        // next frame.
        host.engine.pointer.Move(new System.Numerics.Vector2(10, 10));
        host.Step();
        Assert.False(kb.inUse);

        host.TypeKey(Key.Down);
        host.Tap(new System.Numerics.Vector2(20, 20));
        Assert.False(kb.inUse);
        // A release is no press, so it does not bring keyboard use back.
        host.ReleaseKey(Key.Down);
        Assert.False(kb.inUse);
    }

    [Fact]
    public void A_key_queued_by_a_handler_waits_for_the_next_frame()
    {
        var (host, keys) = Scene();
        using var _ = host;
        // Queues B while A is being delivered. The check on A keeps B's own delivery from queueing
        // more, and B must not slip into the frame under way.
        keys.onKey = k => { if (k.key == Key.A) host.engine.keyboard.Press(Key.B); };

        host.PressKey(Key.A);
        Assert.Equal([Key.A], keys.events.Select(k => k.key));
        host.Step();
        Assert.Equal([Key.A, Key.B], keys.events.Select(k => k.key));
    }

    [Fact]
    public void Keys_delivered_every_frame_allocate_nothing_once_warm()
    {
        var (host, keys) = Scene();
        using var _ = host;
        var kb = host.engine.keyboard;
        keys.takes.Add(Key.Space);
        // Warm-up lets one-time allocations happen before measuring. Both a taken and an untaken
        // key are sent, so both paths are warm.
        for (int i = 0; i < 20; i++)
        {
            kb.Press(Key.Space, KeyModifiers.Shift);
            kb.Release(Key.Space);
            kb.Press(Key.Tab);
            host.Step();
        }
        keys.events.Clear();
        // Clear keeps the list's storage, and room for 400 covers the 300 events to come, so the
        // recorder's own growth cannot be counted.
        keys.events.Capacity = 400;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            kb.Press(Key.Space, KeyModifiers.Shift);
            kb.Release(Key.Space);
            // Tab was pressed in the warm-up and never released, so it is repeated here as a held
            // key.
            kb.Repeat(Key.Tab);
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three events in each of 100 frames; without this check, a keyboard that delivered
        // nothing would pass as free of allocations.
        Assert.Equal(300, keys.events.Count);
    }
}
