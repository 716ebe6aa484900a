/*
 * Exercises keyboard focus: Tab order, arrow moves, pressing controls by key, popups, key regions,
 * the focus ring and scrolling. FocusTests builds one fixed screen of named controls in its
 * constructor, and its tests type keys through the host and compare the focused object's name. The
 * first key after the start or after pointer use just shows the ring, so many tests spend a Tab
 * before the key they are about. TapCounter and KeyRecorder note what reaches a component, and
 * FocusScrollTests uses a host of its own with a long grid.
 */
using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Input;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

/// <summary>Keeps the taps it hears, as a locked button's own tap handler would.</summary>
internal sealed class TapCounter : Component, IPointerClickHandler
{
    public int taps;

    public void OnPointerClick(PointerEventData eventData) => taps++;
}

public sealed class FocusTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Engine _e;
    private readonly GameObject _canvas;
    /// <summary>
    /// Keyed by object name, the same string that Focused and Walk return, so controls can be
    /// looked up and compared by one name.
    /// </summary>
    private readonly Dictionary<string, Selectable> _c = [];

    // A screen laid out in three rows (y is the middle of each control, negative downwards from the top):
    //   A (60, -60)   B (180, -60)   C (300, -64, slightly lower: still the first row)
    //   D (110, -160)                Volume slider (280, -160)
    //   Locked (60, -260)            Sound toggle (300, -262)
    public FocusTests()
    {
        _e = _host.engine;
        _canvas = Canvas.Create(_e).gameObject;
        foreach (var (name, x, y) in new[] { ("A", 60f, -60f), ("B", 180f, -60f), ("C", 300f, -64f), ("D", 110f, -160f), ("Locked", 60f, -260f) })
            _c[name] = Ui.Button(_e, _canvas, name, x, y, 100, 40);
        var slider = Ui.Box(_e, _canvas, "Volume", 280, -160, 120, 30).gameObject.AddComponent<Slider>();
        slider.value = 0.5f;
        _c["Volume"] = slider;
        _c["Sound"] = Ui.Box(_e, _canvas, "Sound", 300, -262, 60, 30).gameObject.AddComponent<Toggle>();
        ((Button)_c["Locked"]).interactable = false;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Null while nothing has the focus, as before the first key.
    /// </summary>
    private string? Focused => _e.focus.focused?.gameObject.name;

    /// <summary>
    /// Types the key the given number of times and notes the focus after each one. The starting
    /// control is not listed, and a key that moves nothing repeats the same name.
    /// </summary>
    private List<string?> Walk(Key key, int times, KeyModifiers mods = KeyModifiers.None)
    {
        var seen = new List<string?>();
        for (int i = 0; i < times; i++)
        {
            _host.TypeKey(key, mods);
            seen.Add(Focused);
        }
        return seen;
    }

    [Fact]
    public void The_first_key_only_shows_the_ring_then_tab_reads_the_rows_and_wraps_both_ways()
    {
        Assert.Null(_e.focus.focused);
        _host.TypeKey(Key.Tab);
        Assert.Equal("A", Focused);
        Assert.True(_e.focus.ringVisible);

        // Rows are read from the top, left to right. C sits 4 lower than A and B yet still follows
        // them, and the disabled Locked button is a stop like the others. Going back from A wraps
        // to Sound.
        Assert.Equal(["B", "C", "D", "Volume", "Locked", "Sound", "A"], Walk(Key.Tab, 7));
        Assert.Equal(["Sound", "Locked", "Volume"], Walk(Key.Tab, 3, KeyModifiers.Shift));
    }

    /// <summary>
    /// With no control that way the focus stays put, unlike Tab, which wraps. Two controls can
    /// compete: from B, D is 70 to the left and Volume 100 to the right one row down, and D wins.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Down, "D")]
    [InlineData("A", Key.Right, "B")]
    [InlineData("A", Key.Left, "A")]
    [InlineData("A", Key.Up, "A")]
    [InlineData("C", Key.Down, "Volume")]
    [InlineData("D", Key.Right, "Volume")]
    [InlineData("D", Key.Down, "Locked")]
    [InlineData("D", Key.Up, "A")]
    [InlineData("Sound", Key.Up, "Volume")]
    [InlineData("Locked", Key.Right, "Sound")]
    [InlineData("B", Key.Down, "D")]
    public void An_arrow_moves_to_the_nearest_control_that_way_and_stops_at_the_edge(string from, Key arrow, string to)
    {
        // Uses up the first key, which would show the ring without moving. Focus then sets the
        // start, so the arrow is a real move.
        _host.TypeKey(Key.Tab);
        _e.focus.Focus(_c[from]);
        _host.TypeKey(arrow);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_control_and_a_locked_button_takes_focus_and_its_tap()
    {
        int clicks = 0;
        ((Button)_c["A"]).onClick.AddListener(() => clicks++);
        int lockedClicks = 0;
        ((Button)_c["Locked"]).onClick.AddListener(() => lockedClicks++);
        var lockedTaps = _c["Locked"].gameObject.AddComponent<TapCounter>();
        var toggle = (Toggle)_c["Sound"];
        // Remembered so that the test holds whichever state a new toggle starts in: Space flips it
        // and Enter flips it back.
        bool startedOn = toggle.isOn;

        _host.TypeKey(Key.Enter); // shows the ring on A only
        Assert.Equal(0, clicks);
        _host.TypeKey(Key.Enter);
        _host.TypeKey(Key.Space);
        Assert.Equal(2, clicks);
        // A held key's repeats do not press again.
        _e.keyboard.Repeat(Key.Enter);
        _host.Step();
        Assert.Equal(2, clicks);

        // A disabled button can hold the focus, and Enter still delivers the tap to other click
        // handlers on its object. Its own onClick stays silent, so a screen can react to a tap on
        // something locked.
        _e.focus.Focus(_c["Locked"]);
        _host.TypeKey(Key.Enter);
        Assert.Equal("Locked", Focused);
        Assert.Equal(0, lockedClicks);
        Assert.Equal(1, lockedTaps.taps);

        _e.focus.Focus(toggle);
        _host.TypeKey(Key.Space);
        Assert.NotEqual(startedOn, toggle.isOn);
        _host.TypeKey(Key.Enter);
        Assert.Equal(startedOn, toggle.isOn);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_by_a_tenth_or_by_one_for_whole_numbers()
    {
        var slider = (Slider)_c["Volume"];
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        _host.TypeKey(Key.Tab);
        _e.focus.Focus(slider);

        // From 0.5 the press gives 0.6 and the held key's repeat 0.7, so repeats do count for a
        // slider, although they do not press a button again.
        _host.TypeKey(Key.Right);
        _e.keyboard.Repeat(Key.Right);
        _host.Step();
        Assert.Equal(0.7f, slider.value, 4);
        // Seven presses bring 0.7 down to 0. The other five change nothing, and they must not
        // carry the focus to D, which lies to the left in the same row.
        for (int i = 0; i < 12; i++) _host.TypeKey(Key.Left);
        Assert.Equal(0f, slider.value);
        Assert.Equal("Volume", Focused);

        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.value = 3;
        _host.TypeKey(Key.Right);
        Assert.Equal(4f, slider.value);
        // Up and down still leave the slider.
        _host.TypeKey(Key.Up);
        Assert.Equal("C", Focused);
    }

    [Fact]
    public void A_popup_keeps_the_focus_and_the_keys_until_it_closes_and_the_focus_then_goes_back()
    {
        var screenKeys = _canvas.AddComponent<KeyRecorder>();
        var popup = Ui.Rect(_e, _canvas, "Popup", 180, -320, 300, 300);
        popup.AddComponent<FocusScope>();
        var popupKeys = popup.AddComponent<KeyRecorder>();
        Ui.Button(_e, popup, "Cancel", 80, -200, 100, 40);
        var ok = Ui.Button(_e, popup, "Ok", 220, -200, 100, 40);
        ok.gameObject.AddComponent<DefaultFocus>();
        // Closed before the next frame, so the two Tabs below still walk the screen's own
        // controls.
        popup.SetActive(false);
        _host.Step();

        _host.TypeKey(Key.Tab);
        _host.TypeKey(Key.Tab);
        Assert.Equal("B", Focused);
        popup.SetActive(true);
        _host.Step();
        Assert.Equal("Ok", Focused);
        // Tab wraps inside the popup and never reaches the controls behind it.
        Assert.Equal(["Cancel", "Ok", "Cancel"], Walk(Key.Tab, 3));
        // Locked lies above Cancel on the canvas, but it is outside the scope, so Up finds nothing
        // and the focus stays.
        Assert.Equal(["Cancel", "Cancel"], Walk(Key.Up, 2));
        Assert.Equal("Ok", Walk(Key.Right, 1)[0]);
        _e.focus.Focus(_c["A"]); // not a stop while the popup is open
        _host.Step();
        Assert.Equal("Ok", Focused);

        // The recorder on the canvas has already heard earlier keys, so it is the count that shows
        // Z did not get through to it.
        int before = screenKeys.events.Count;
        _host.TypeKey(Key.Z);
        Assert.Equal(before, screenKeys.events.Count);
        Assert.Equal(Key.Z, popupKeys.events[^1].key);

        // Closing returns the focus to B, where it was before the popup opened, and not to the
        // first control. Keys reach the canvas recorder again.
        popup.SetActive(false);
        _host.Step();
        Assert.Equal("B", Focused);
        _host.TypeKey(Key.Z);
        Assert.Equal(Key.Z, screenKeys.events[^1].key);
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control_from_the_first_key_until_the_pointer_moves()
    {
        Assert.Null(_host.Render().Of(_e.focus));
        _host.TypeKey(Key.Tab);
        // The Tab showed the ring on A, so this key moves it to B.
        _host.TypeKey(Key.Right);
        var ring = _host.Render().Of(_e.focus);
        Assert.NotNull(ring);
        var b = _c["B"].transform.worldBounds;
        Assert.Equal(b.center.X, ring.Value.center.X, 3);
        // The margin is added on both sides, hence twice. The order check that follows puts the
        // ring last in the drawing, on top of everything else.
        Assert.Equal(b.width + 2 * _e.focus.ringMargin, ring.Value.bounds.width, 3);
        Assert.Equal(_host.Render().items.Count - 1, ring.Value.order);

        _e.pointer.Move(new Vector2(5, 5));
        _host.Step();
        Assert.False(_e.focus.ringVisible);
        Assert.Null(_host.Render().Of(_e.focus));
        // The next key brings it back where it was, without moving it.
        _host.TypeKey(Key.Right);
        Assert.Equal("B", Focused);
        Assert.NotNull(_host.Render().Of(_e.focus));
    }

    [Fact]
    public void After_a_tap_the_first_key_shows_the_ring_on_the_control_tapped()
    {
        _host.TypeKey(Key.Tab);
        Assert.Equal("A", Focused);
        // The tap makes D the place to resume from. The Down key then just shows the ring there;
        // had it moved, the focus would be on Locked.
        _host.Tap(HeadlessHost.CenterOf(_c["D"].gameObject));
        _host.TypeKey(Key.Down);
        Assert.Equal("D", Focused);
    }

    [Fact]
    public void When_the_focused_control_hides_the_focus_moves_to_the_default_of_what_shows()
    {
        _host.TypeKey(Key.Tab);
        // B is nearer to A than C is, so landing on C shows that the DefaultFocus marker decides
        // where the focus goes.
        _c["C"].gameObject.AddComponent<DefaultFocus>();
        _c["A"].gameObject.SetActive(false);
        _host.Step();
        Assert.Equal("C", Focused);
        Assert.True(_e.focus.ringVisible);
    }

    [Fact]
    public void Control_and_alt_chords_and_other_keys_are_left_to_the_back_button_and_the_scene()
    {
        _host.TypeKey(Key.Tab);
        // Without the modifiers, both of these keys would have moved the focus to another control.
        _host.TypeKey(Key.Tab, KeyModifiers.Control);
        _host.TypeKey(Key.Right, KeyModifiers.Alt);
        Assert.Equal("A", Focused);
        _host.TypeKey(Key.Escape);
        Assert.Equal(1, _e.backButton.pressCount);
    }

    [Fact]
    public void A_key_region_is_one_stop_whose_own_handler_has_the_keys_only_while_it_is_focused()
    {
        var board = Ui.Rect(_e, _canvas, "Board", 180, -420, 200, 120);
        var region = board.AddComponent<KeyRegion>();
        var boardKeys = board.AddComponent<KeyRecorder>();
        // The recorder consumes these keys while the board is focused, so arrows do not move the
        // focus away. Tab is not among them and still leaves the board. The Node button inside is
        // not a stop of its own, as the walk below shows.
        boardKeys.takes.UnionWith([Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Enter]);
        Ui.Button(_e, board, "Node", 50, -50, 40, 40);
        _host.Step();

        Assert.Equal(["A", "B", "C", "D", "Volume", "Locked", "Sound", "Board", "A"], Walk(Key.Tab, 9));
        // Only the keys while the board had the focus were offered to it: the release of the Tab that came, the Tab
        // that left (which it left for the navigation).
        Assert.Equal([new KeyEvent(Key.Tab, KeyAction.Up, KeyModifiers.None), new KeyEvent(Key.Tab, KeyAction.Down, KeyModifiers.None)], boardKeys.events);
        boardKeys.events.Clear();

        _e.focus.Focus(_c["Locked"]);
        _host.TypeKey(Key.Down);
        Assert.Equal("Board", Focused);
        Assert.True(region.hasKeyFocus);
        // No ring is drawn while a key region has the focus.
        Assert.Null(_host.Render().Of(_e.focus));
        _host.TypeKey(Key.Up);
        _host.TypeKey(Key.Space);
        Assert.Equal("Board", Focused);
        // The first entry is the release of the Down key that brought the focus here; its press
        // went to the navigation. Up and Space then give a press and a release each.
        Assert.Equal([Key.Down, Key.Up, Key.Up, Key.Space, Key.Space], boardKeys.events.Select(k => k.key));

        _host.TypeKey(Key.Tab);
        Assert.Equal("A", Focused);
        Assert.False(region.hasKeyFocus);
    }

    [Fact]
    public void With_the_ring_showing_idle_frames_allocate_nothing()
    {
        _host.TypeKey(Key.Tab);
        _host.TypeKey(Key.Down);
        // Warm-up frames let one-time allocations happen before the measurement starts.
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            _host.Render();
        }
        Assert.True(_e.focus.ringVisible);
        // Read after the assertion above, so that its own allocations are not counted. The counter
        // covers the current thread alone, which is the one that steps and renders.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _host.Step();
            _host.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Checks that moving the focus by key also moves a scroll view. Sixty 50 unit cells in 5 columns
/// make 12 rows, 12 × 50 + 11 × 10 = 710 tall in a 400 tall view, so the last row starts out of
/// sight.
/// </summary>
public sealed class FocusScrollTests : SceneTest
{
    [Fact]
    public void Moving_the_focus_through_a_long_list_scrolls_each_control_into_view()
    {
        using var host = new HeadlessHost();
        var e = host.engine;
        var canvas = Canvas.Create(e);
        var view = Ui.Box(e, canvas.gameObject, "Levels", 180, -300, 300, 400);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = e.CreateObject("Content", view.gameObject);
        content.transform.anchorMin = new Vector2(0, 1);
        content.transform.anchorMax = new Vector2(1, 1);
        // Pinned to the top edge of the view, so the content grows downwards when the fitter sets
        // its height from the grid.
        content.transform.pivot = new Vector2(0.5f, 1);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(50, 50);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 5;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.transform;
        var buttons = new List<Button>();
        for (int i = 0; i < 60; i++) buttons.Add(Ui.Button(e, content, $"Level{i + 1}", 0, 0, 50, 50));
        host.Step();
        var viewBounds = view.transform.worldBounds;

        host.TypeKey(Key.Tab);
        Assert.Same(buttons[0], e.focus.focused);
        // Each Down moves one row, 5 buttons on, so 11 of them go from index 0 to 55, the start of
        // the last row. That is the bottom of the list, where the normalized position is 0.
        for (int i = 0; i < 11; i++) host.TypeKey(Key.Down);
        Assert.Same(buttons[55], e.focus.focused);
        var b = buttons[55].transform.worldBounds;
        Assert.True(b.yMin >= viewBounds.yMin - 0.01f && b.yMax <= viewBounds.yMax + 0.01f, $"{b} should be inside {viewBounds}");
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // The ring is drawn inside the view's clip.
        Assert.Equal(viewBounds, host.Render().Of(e.focus)!.Value.clip);

        // Shift+Tab back to the first: the list is at its top again.
        host.TypeKey(Key.Home);
        // Home must have left the focus on index 55 for 55 steps back to end on 0. Had it jumped
        // to the first button, the walk would wrap and end on index 5.
        for (int i = 0; i < 55; i++) host.TypeKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(buttons[0], e.focus.focused);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }
}
