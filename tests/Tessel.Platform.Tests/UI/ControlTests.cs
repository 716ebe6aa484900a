/*
 * Drives buttons, toggles and sliders on a headless canvas and checks the scale, tint, value and
 * notifications that result. xUnit builds a new instance of the class for every test and disposes
 * it afterwards, so no test sees another's host or canvas. Pointer input is followed by a Step
 * before its effect is read, while several property changes are checked with no frame in between.
 * Controls are placed by their centre with y negative downwards from the canvas top, but the
 * pointer's y counts up from the bottom, so a control at -100 on the 640 tall canvas is hit at
 * 540.
 */
using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

public sealed class ControlTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public ControlTests() => _canvas = Canvas.Create(_host.engine);

    public void Dispose() => _host.Dispose();

    private Engine engine => _host.engine;

    /// <summary>
    /// The listener is attached after the setup, so the list holds what a test itself causes. With
    /// the transition set to None the check mark's alpha jumps at once, which lets tests read it
    /// without stepping a frame.
    /// </summary>
    private (Toggle toggle, Image check, List<bool> changes) MakeToggle()
    {
        var bg = Ui.Box(engine, _canvas.gameObject, "Sound", 180, -100, 60, 60);
        var check = Ui.Box(engine, bg.gameObject, "Check", 30, -30, 40, 40);
        var toggle = bg.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.toggleTransition = ToggleTransition.None;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        return (toggle, check, changes);
    }

    [Fact]
    public void A_button_grows_under_the_pointer_shrinks_while_held_and_rests_when_left_or_switched_off()
    {
        var face = Ui.Box(engine, _canvas.gameObject, "Play", 180, -100, 120, 50);
        var button = face.gameObject.AddComponent<Button>();
        button.highlightedScale = 1.04f;
        button.pressedScale = 0.95f;
        var over = new Vector2(180, 540);
        float Scale() => face.transform.localScale.X;

        // The scale is read after a Step each time, because the frame has to handle the pointer
        // input first.
        engine.pointer.Move(over);
        _host.Step();
        Assert.Equal(1.04f, Scale());
        engine.pointer.Press(over);
        _host.Step();
        Assert.Equal(0.95f, Scale());
        engine.pointer.Release(over);
        _host.Step();
        Assert.Equal(1.04f, Scale());
        engine.pointer.Move(new Vector2(10, 10));
        _host.Step();
        Assert.Equal(1f, Scale());

        engine.pointer.Move(over);
        _host.Step();
        // Switching the button off restores scale 1 at once: no frame runs before the check,
        // though the pointer is still over the button.
        button.interactable = false;
        Assert.Equal(1f, Scale());

        // Without scales set, a control leaves its scale to others.
        var other = Ui.Box(engine, _canvas.gameObject, "Other", 180, -300, 120, 50);
        other.gameObject.AddComponent<Button>();
        // Half scale shrinks the 120 by 50 box to 60 by 25, which still covers the pointer at its
        // centre, so the check is made on a hovered button.
        other.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        engine.pointer.Move(new Vector2(180, 340));
        _host.Step();
        Assert.Equal(0.5f, other.transform.localScale.X);
    }

    [Fact]
    public void Toggle_notifies_only_real_changes_and_not_when_set_without_notify()
    {
        var (toggle, check, changes) = MakeToggle();
        Assert.True(toggle.isOn);
        // Already on, so this assignment notifies nobody. The silent switch to false that follows
        // makes the later assignment to true a real change, which leaves exactly one entry in the
        // list.
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.isOn);
        Assert.Equal(0f, check.tintColor.a);
        toggle.isOn = true;
        Assert.Equal([true], changes);
        Assert.Equal(1f, check.tintColor.a);
    }

    [Fact]
    public void Tapping_a_toggle_flips_it_and_the_check_mark_disappears_from_the_drawing()
    {
        var (toggle, check, changes) = MakeToggle();
        _host.Tap(new Vector2(180, 540));
        Assert.False(toggle.isOn);
        Assert.Equal([false], changes);
        // A switched-off check mark yields no draw item at all, rather than one with zero alpha.
        Assert.Null(_host.Render().Of(check));
        _host.Tap(new Vector2(180, 540));
        Assert.True(toggle.isOn);
        Assert.NotNull(_host.Render().Of(check));
    }

    [Fact]
    public void Toggle_check_mark_fades_over_a_tenth_of_a_second()
    {
        var (toggle, check, _) = MakeToggle();
        toggle.toggleTransition = ToggleTransition.Fade;
        toggle.isOn = false;
        // Half of the 0.1 second fade leaves alpha near 0.5. The next 0.06 brings the total to
        // 0.11, past the end, so alpha must stop at exactly 0.
        _host.Step(0.05f);
        Assert.InRange(check.tintColor.a, 0.4f, 0.6f);
        _host.Step(0.06f);
        Assert.Equal(0f, check.tintColor.a);
    }

    private (Slider slider, RectTransform fill, RectTransform handle, List<float> changes) MakeSlider()
    {
        // A 200 wide track centred at x 180: from x 80 to 280 on the canvas.
        var root = Ui.Box(engine, _canvas.gameObject, "Volume", 180, -300, 200, 20);
        var fillArea = engine.CreateObject("Fill Area", root.gameObject);
        fillArea.transform.Stretch();
        var fill = engine.CreateObject("Fill", fillArea);
        fill.AddComponent<Image>();
        // With no size of its own the fill covers just what its anchors span, so the slider sizes
        // it by moving anchorMax.
        fill.transform.sizeDelta = Vector2.Zero;
        var handleArea = engine.CreateObject("Handle Slide Area", root.gameObject);
        handleArea.transform.Stretch();
        var handle = engine.CreateObject("Handle", handleArea);
        handle.AddComponent<Image>();
        handle.transform.sizeDelta = new Vector2(20, 0);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.transform;
        slider.handleRect = handle.transform;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        return (slider, fill.transform, handle.transform, changes);
    }

    [Fact]
    public void Slider_clamps_notifies_changes_and_moves_fill_and_handle_but_not_when_set_without_notify()
    {
        var (slider, fill, handle, changes) = MakeSlider();
        slider.SetValueWithoutNotify(0.8f);
        Assert.Empty(changes);
        Assert.Equal(new Vector2(0.8f, 1), fill.anchorMax);
        Assert.Equal(0.8f, handle.anchorMin.X);

        // 3 is clamped to the maximum of 1 and reported as 1; assigning 1 again changes nothing,
        // so one entry remains.
        slider.value = 3f;
        slider.value = 1f;
        Assert.Equal([1f], changes);

        slider.maxValue = 10;
        slider.wholeNumbers = true;
        // Rounds to 5, which is 0.5 of the range up to 10.
        slider.value = 4.6f;
        Assert.Equal(5f, slider.value);
        Assert.Equal(0.5f, slider.normalizedValue);
    }

    [Fact]
    public void Pressing_and_dragging_on_the_track_sets_the_value_from_the_pointer()
    {
        var (slider, fill, _, changes) = MakeSlider();
        slider.value = 0;
        changes.Clear();
        // A quarter of the way along the track, then a short drag (under the drag threshold) to the middle.
        engine.pointer.Press(new Vector2(130, 340));
        // Pointer x maps along the track: (130 - 80) / 200 = 0.25 here, then 54 / 200 = 0.27 and
        // 100 / 200 = 0.5.
        _host.Step();
        Assert.Equal(0.25f, slider.value, 3);
        engine.pointer.Move(new Vector2(134, 340));
        _host.Step();
        Assert.Equal(0.27f, slider.value, 3);
        // Move and release share one frame, and the final position still counts. The 5 units of
        // vertical drift do not affect the value. Each of the three frames reports one change.
        engine.pointer.Move(new Vector2(180, 345));
        engine.pointer.Release(new Vector2(180, 345));
        _host.Step();
        Assert.Equal(0.5f, slider.value, 3);
        Assert.Equal(0.5f, fill.anchorMax.X, 3);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Colour_tint_fades_to_the_state_colour_over_the_fade_duration_in_real_time()
    {
        var button = Ui.Button(engine, _canvas.gameObject, "Go", 180, -200);
        var colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = Color.white,
            pressedColor = Color.white,
            selectedColor = Color.white,
            disabledColor = new Color(0, 0, 0, 1),
            colorMultiplier = 1,
            fadeDuration = 0.2f,
        };
        button.colors = colors;
        engine.time.timeScale = 0; // the fade runs in real time, so a paused game still shows it
        // Starts the fade from white to black: 0.1 of 0.2 seconds gives a red of 0.5, and the
        // second step ends on the exact disabled colour.
        button.interactable = false;
        _host.Step(0.1f);
        Assert.Equal(0.5f, button.image!.tintColor.r, 2);
        _host.Step(0.1f);
        Assert.Equal(new Color(0, 0, 0, 1), button.image.tintColor);
        Assert.Equal(new Color(0, 0, 0, 1), _host.Render().Of(button.image)!.Value.color);
    }

    [Fact]
    public void Colour_multiplier_scales_the_state_colour()
    {
        var button = Ui.Button(engine, _canvas.gameObject, "Go", 180, -200);
        button.image!.color = new Color(0.5f, 0.5f, 0.5f, 1);
        // The drawn colour is image colour × state colour × multiplier: 0.5 × 0.5 × 2 = 0.5 for
        // red and 1 × 0.5 × 2 = 1 for alpha. A fade of 0 applies it without a Step.
        button.colors = ColorBlock.defaultColorBlock with { normalColor = new Color(0.5f, 0.5f, 0.5f, 0.5f), colorMultiplier = 2, fadeDuration = 0 };
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), _host.Render().Of(button.image)!.Value.color);
    }

    [Fact]
    public void An_opacity_group_that_is_not_interactable_shows_the_controls_below_as_disabled_until_switched_back()
    {
        var panel = Ui.Rect(engine, _canvas.gameObject, "Panel", 180, -320, 300, 300);
        var group = panel.AddComponent<CanvasGroup>();
        var button = Ui.Button(engine, panel, "Go", 150, -150);
        // With no fade the tint switches together with the state, so both can be read right after
        // the group changes, without a frame.
        button.colors = ColorBlock.defaultColorBlock with { fadeDuration = 0 };

        group.interactable = false;
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(button.colors.disabledColor, button.image!.tintColor);

        group.interactable = true;
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        Assert.Equal(button.colors.normalColor, button.image.tintColor);
    }
}
