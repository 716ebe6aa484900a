/*
 * Drives the engine's pointer without a window and checks which clicks, drag events and button
 * states result. Press, Move and Release only queue input; the host's Step processes it, so a test
 * may put a whole gesture into one frame or spread it over several. The constructor puts one
 * button on a fresh canvas and counts its clicks in _clicks, and DragRecorder notes the drag
 * events. Pointer positions run upwards from the canvas's bottom-left corner, while the Ui helpers
 * place objects from the parent's top-left with negative y, so -200 on the 640-high canvas is 440
 * for the pointer.
 */
using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Input;
using Tessel.Platform.Logging;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.Input;

public sealed class PointerTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;
    private readonly Button _button;
    private int _clicks;

    // The button's centre on the canvas: 180 across, 200 below the top.
    private static readonly Vector2 Centre = new(180, 440);

    public PointerTests()
    {
        _canvas = Canvas.Create(_host.engine);
        _button = Ui.Button(_host.engine, _canvas.gameObject, "Play", 180, -200, 120, 60);
        _button.onClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _host.Dispose();

    private PointerInput pointer => _host.engine.pointer;

    [Fact]
    public void A_tap_clicks_once_in_the_frame_that_processes_it()
    {
        pointer.Press(Centre);
        pointer.Release(Centre);
        Assert.Equal(0, _clicks);
        _host.Step();
        Assert.Equal(1, _clicks);
        // Further frames without input must not deliver the same click again.
        _host.RunFor(0.5f);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_press_and_release_over_several_frames_with_a_small_wobble_still_clicks()
    {
        pointer.Press(Centre);
        _host.Step();
        // This offset is 5 units long and the release's about 5.4, both under the drag threshold
        // of 8 and inside the 120 by 60 button.
        pointer.Move(Centre + new Vector2(3, -4));
        _host.Step();
        pointer.Release(Centre + new Vector2(5, 2));
        _host.Step();
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_release_on_another_element_or_on_nothing_does_not_click()
    {
        var other = Ui.Button(_host.engine, _canvas.gameObject, "Other", 180, -400, 120, 60);
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);
        // Moved in one jump so no drag handler is involved; the release lands on the other button.
        pointer.Press(Centre);
        // The other button's centre: 640 - 400 = 240. The second gesture ends at (10, 10), where
        // there is no element.
        pointer.Release(new Vector2(180, 240));
        pointer.Press(Centre);
        pointer.Release(new Vector2(10, 10));
        _host.Step();
        Assert.Equal(0, _clicks);
        Assert.Equal(0, otherClicks);
    }

    [Fact]
    public void Moving_past_the_threshold_and_back_does_not_click()
    {
        pointer.Press(Centre);
        // Nine units pass the threshold of 8. The release is back at the press point, so comparing
        // only those two positions would wrongly give a click; having passed the threshold must be
        // remembered.
        pointer.Move(Centre + new Vector2(9, 0));
        pointer.Move(Centre);
        pointer.Release(Centre);
        _host.Step();
        Assert.Equal(0, _clicks);
    }

    /// <summary>
    /// The last case is handled by the switch's default branch, so a new case needs its own branch
    /// or it will silently test the cover instead.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("covered")]
    public void A_button_that_cannot_be_used_is_not_clicked(string how)
    {
        switch (how)
        {
            case "not interactable": _button.interactable = false; break;
            // The group sits on the canvas object, so the button is disabled through its ancestor
            // while its own flag stays true.
            case "group not interactable": _canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            default: Ui.Box(_host.engine, _canvas.gameObject, "Cover", 180, -320, 360, 640); break;
        }
        _host.Tap(Centre);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_tap_on_a_label_inside_the_button_clicks_the_button()
    {
        // Placed at the button's own centre, (60, -30) within 120 by 60, so the tap hits the label
        // first and has to climb to its parent.
        Ui.Label(_host.engine, _button.gameObject, "Label", "Play", 60, -30, 100, 30);
        _host.Tap(Centre);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_click_goes_on_to_the_others()
    {
        // Drops the constructor's counter so that the throwing listener is added first; the count
        // then shows that the call went on past the exception.
        _button.onClick.RemoveAllListeners();
        _button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        _button.onClick.AddListener(() => _clicks++);
        _host.Tap(Centre);
        Assert.Equal(1, _clicks);
        Assert.True(_host.logSink.Contains("boom", LogLevel.Error));
    }

    /// <summary>
    /// Rightward pixels from the press; each move also goes 1.5 times as far down, so its length is
    /// about 1.8 times the number. At scale 1 the drag starts at the second move (10.8 units); at
    /// 2.5 the second is only 4.3 units, so it starts at the third (8.7).
    /// </summary>
    private static readonly float[] DragSteps = [2f, 6f, 12f, 20f, 30f];

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void A_drag_past_the_threshold_does_not_click_and_its_steps_add_up_to_the_pointer_movement(float windowScale)
    {
        // The height stays 640 times the scale, so the extra 80 pixels widen the bars, 40 on each
        // side, without changing the scale.
        _host.windowSize = new Vector2(360, 640) * windowScale + new Vector2(80, 0); // a letterbox bar on each side
        var drag = _button.gameObject.AddComponent<DragRecorder>();
        var startPx = _host.CanvasToWindow(Centre);
        // The desktop reports window pixels; 30 px right and 45 px down, in five moves, then the release 5 px further.
        var pixelPath = DragSteps.Select(d => startPx + new Vector2(d, d * 1.5f)).ToArray();
        var releasePx = startPx + new Vector2(35, 52.5f);

        pointer.Press(_host.WindowToCanvas(startPx));
        _host.Step();
        foreach (var px in pixelPath)
        {
            pointer.Move(_host.WindowToCanvas(px));
            _host.Step();
        }
        pointer.Release(_host.WindowToCanvas(releasePx));
        _host.Step();

        Assert.Equal(0, _clicks);
        Assert.Equal(1, drag.begins);
        Assert.Equal(1, drag.ends);
        Assert.Equal("end", drag.events[^1].kind);
        // At scale 2.5 this is (14, -21). DragRecorder leaves the begin event out of its sum, so
        // the total matches only if the steps and the end also carry the movement made before the
        // threshold and the release's last 5 pixels.
        var expected = new Vector2(35, -52.5f) / windowScale; // canvas units, y up
        Assert.Equal(expected.X, drag.moved.X, 3);
        Assert.Equal(expected.Y, drag.moved.Y, 3);
        // The threshold is 8 canvas units: the drag starts at the first move at least that far from the press.
        var press = _host.WindowToCanvas(startPx);
        var firstFar = pixelPath.Select(_host.WindowToCanvas).First(p => (p - press).Length() >= 8);
        Assert.Equal(firstFar, drag.events.First(e => e.kind == "step").position);
    }

    [Fact]
    public void A_drag_goes_to_the_nearest_handler_up_the_hierarchy_and_the_press_keeps_it_until_release()
    {
        var panel = Ui.Rect(_host.engine, _canvas.gameObject, "Panel", 180, -500, 300, 200);
        var outer = panel.AddComponent<DragRecorder>();
        var tile = Ui.Box(_host.engine, panel, "Tile", 150, -100, 60, 60);
        var handle = Ui.Box(_host.engine, tile.gameObject, "Handle", 30, -30, 20, 20);
        var tileDrag = tile.gameObject.AddComponent<DragRecorder>();

        // The handle lies at the centre of both tile and panel, at (180, 140). It has no drag
        // handler of its own, so the search climbs to the tile's and must stop before the panel's.
        var start = handle.transform.worldBounds.center;
        // Far outside the tile and the panel: the pointer stays with the element pressed.
        _host.Drag(start, start + new Vector2(0, 300), steps: 6);

        Assert.Empty(outer.events);
        Assert.Equal(1, tileDrag.begins);
        Assert.Equal(new Vector2(0, 300), tileDrag.moved);
    }

    [Fact]
    public void A_drag_inside_a_group_drawn_larger_moves_in_the_group_s_own_units_so_it_keeps_up_with_the_pointer()
    {
        var panel = Ui.Rect(_host.engine, _canvas.gameObject, "Panel", 180, -320, 300, 300);
        panel.transform.localScale = new Vector3(2, 2, 1);
        var tile = Ui.Box(_host.engine, panel, "Tile", 150, -150, 40, 40);
        var drag = tile.gameObject.AddComponent<DragRecorder>();

        var start = tile.transform.worldBounds.center;
        // The panel doubles its content, so 120 units of pointer movement are 60 in the tile's own
        // space. A delta left in canvas units would make the tile run ahead of the pointer.
        _host.Drag(start, start + new Vector2(120, -60), steps: 5);

        Assert.Equal(new Vector2(60, -30), drag.moved);
    }

    [Fact]
    public void A_press_without_release_then_a_new_press_ends_the_first_cleanly()
    {
        var drag = _button.gameObject.AddComponent<DragRecorder>();
        pointer.Press(Centre);
        pointer.Move(Centre + new Vector2(20, 0));
        // The first drag is already under way after 20 units, so this press must end it. The
        // single click comes from the second press and its release, which must not inherit the
        // cancelled click of the first.
        pointer.Press(Centre);
        pointer.Release(Centre);
        _host.Step();
        Assert.Equal(1, drag.begins);
        Assert.Equal(1, drag.ends);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Selectable_shows_highlighted_on_hover_pressed_while_held_and_selected_after()
    {
        // Without a fade the tint reaches its target at once, so the colour can be compared after
        // a single step.
        _button.colors = ColorBlock.defaultColorBlock with { fadeDuration = 0 };
        Assert.Equal(SelectionState.Normal, _button.currentSelectionState);
        pointer.Move(Centre);
        _host.Step();
        Assert.Equal(SelectionState.Highlighted, _button.currentSelectionState);
        pointer.Press(Centre);
        _host.Step();
        Assert.Equal(SelectionState.Pressed, _button.currentSelectionState);
        Assert.Equal(_button.colors.pressedColor, _button.image!.tintColor);
        pointer.Release(Centre);
        // Moves off after the release, so the state checked next is the selection and not the
        // hover. The later tap on empty canvas clears the selection.
        pointer.Move(new Vector2(10, 10));
        _host.Step();
        Assert.Equal(SelectionState.Selected, _button.currentSelectionState);
        _host.Tap(new Vector2(10, 10));
        Assert.Equal(SelectionState.Normal, _button.currentSelectionState);
        Assert.Equal(Graphics.Color.white, _button.image!.tintColor);
    }
}
