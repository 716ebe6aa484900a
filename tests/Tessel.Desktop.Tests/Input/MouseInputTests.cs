/*
 * Drives MouseInput with made-up frames and checks what reaches the engine's pointer and a real
 * button. The constructor builds a canvas with one button that raises _clicks, and each call of
 * Frame feeds one mouse state and steps the engine once, so a list of Frame calls reads as a
 * timeline. Presses arrive in two ways, as a list of changes heard within the frame or as the
 * frame's own flags, and the tests cover both.
 */
using System.Numerics;
using Tessel.Desktop.Input;
using Tessel.Desktop.Tests.Support;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.UI;

namespace Tessel.Desktop.Tests.Input;

/// <summary>Mouse activity into the real pointer pipeline of a headless engine: a button that counts its clicks.</summary>
public sealed class MouseInputTests : SceneTest, IDisposable
{
    /// <summary>
    /// At scale 1.25 this window is a canvas of 360 × 640 units, the height that onButton's
    /// conversion relies on.
    /// </summary>
    private readonly HeadlessHost _host = new(windowSize: new Vector2(450, 800));
    private readonly MouseInput _mouse = new();
    private int _clicks;

    // The button covers canvas (100..260, 300..340); window pixels at scale 1.25 (y down from the top).
    private static readonly Vector2 onButton = new(180 * 1.25f, (640 - 320) * 1.25f);
    /// <summary>
    /// In canvas units this is (16, 624), near the top left corner and well clear of the button.
    /// </summary>
    private static readonly Vector2 offButton = new(20, 20);

    public MouseInputTests()
    {
        _host.Load(engine =>
        {
            var canvas = Canvas.Create(engine).gameObject;
            var image = engine.CreateObject("Button", canvas).AddComponent<Image>();
            image.transform.Place(Vector2.Zero, new Vector2(100, 300), new Vector2(160, 40), Vector2.Zero);
            image.gameObject.AddComponent<Button>().onClick.AddListener(() => _clicks++);
        });
        // One step before any input, so the tests start with a scene that has already run a frame.
        _host.Step();
    }

    /// <summary>
    /// Leaving changes null means no change list was heard, and the third argument to Feed is then
    /// false, so the pressed, released and down flags count. Even an empty list counts as heard.
    /// </summary>
    private void Frame(Vector2 at, bool pressed = false, bool released = false, bool down = false,
        (int, bool)[]? changes = null, float wheel = 0)
    {
        _mouse.Feed(new MouseFrame(at, pressed, released, down, new Vector2(0, wheel)), changes ?? [], changes is not null,
            _host.viewport, _host.engine.pointer);
        _host.Step();
    }

    [Fact]
    public void A_press_and_release_heard_within_one_frame_make_a_click()
    {
        // The flags stay false, so the click can only come from the ordered list. A press and
        // release this quick may leave no trace in states sampled once a frame.
        Frame(onButton, changes: [(0, true), (0, false)]);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Other_buttons_and_repeated_changes_are_ignored()
    {
        Frame(onButton, changes: [(1, true), (1, false), (2, true)]);
        // A release of the left button with no press before it must not count as a click either.
        Frame(onButton, changes: [(0, false)]);
        Assert.Equal(0, _clicks);
        Assert.False(_host.engine.pointer.isPressed);
    }

    [Fact]
    public void From_frame_states_a_press_then_a_release_make_a_click()
    {
        Frame(onButton, pressed: true, down: true);
        Frame(onButton, down: true);
        Frame(onButton, released: true);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_press_that_moves_off_the_button_before_the_release_is_no_click()
    {
        Frame(onButton, pressed: true, down: true);
        Frame(offButton, down: true);
        Frame(offButton, released: true);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_release_the_window_never_saw_still_ends_the_press()
    {
        Frame(onButton, pressed: true, down: true);
        // With no release reported, the press can only end because down is false.
        Frame(onButton); // button up, no release reported (it happened outside the window)
        Assert.False(_host.engine.pointer.isPressed);
    }

    [Fact]
    public void The_pointer_lands_in_canvas_units()
    {
        // 225 / 1.25 = 180 across; down the window 400 / 1.25 = 320, and measured from the bottom
        // 640 − 320 = 320.
        Frame(new Vector2(225, 400));
        Assert.Equal(new Vector2(180, 320), _host.engine.pointer.position);
    }

    public void Dispose() => _host.Dispose();
}
