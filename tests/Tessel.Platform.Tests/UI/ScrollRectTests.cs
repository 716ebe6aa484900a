/*
 * Drives a ScrollRect through a headless host: a list of twelve buttons in a 400-tall view is
 * dragged, wheeled, moved by code and shrunk, and its position, hover, clicks and drawing are read
 * back. The constructor builds the scene and takes one step, so each test begins with a laid-out
 * list at its top. Input goes to the host or its pointer and takes effect through the host's
 * steps. Two measures of position are used: the normalised one runs from 1 at the top to 0 at the
 * bottom, while the content's anchored Y runs from 0 to 810.
 */
using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Input;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so no test sees another's
/// scroll position or pointer.
/// </summary>
public sealed class ScrollRectTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollRect _scroll;
    private readonly GameObject _content;
    private readonly List<Button> _buttons = [];

    // The view: 300 × 400 centred at (180, 340) on the canvas, so y from 140 to 540.
    private static readonly Vector2 ViewCentre = new(180, 340);

    public ScrollRectTests()
    {
        var engine = _host.engine;
        var canvas = Canvas.Create(engine);
        // The offset of -300 is taken from the top of a 640-tall canvas: 640 - 300 = 340, the
        // centre's y, as y grows upwards.
        var view = Ui.Box(engine, canvas.gameObject, "Levels", 180, -300, 300, 400);
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _content = engine.CreateObject("Content", view.gameObject);
        // Anchored along the top of the view, pivot on its top edge, as lists are.
        _content.transform.anchorMin = new Vector2(0, 1);
        _content.transform.anchorMax = new Vector2(1, 1);
        // With the pivot on the top edge, added rows extend the content downwards and its top
        // stays put. Anchored Y is then 0 at the start of the list and equals the distance
        // scrolled.
        _content.transform.pivot = new Vector2(0.5f, 1);
        // Horizontal anchors 0 and 1 with a zero delta give the content the view's width; its
        // height comes from the fitter below.
        _content.transform.sizeDelta = Vector2.Zero;
        var layout = _content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        layout.padding = new RectOffset(10, 10, 10, 10);
        _content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        _scroll.content = _content.transform;
        for (int i = 0; i < 12; i++)
        {
            // The zero position is only a placeholder, since the layout group stacks the rows. Row
            // i starts 10 + 100 * i below the top of the content.
            var b = Ui.Button(engine, _content, $"Level{i + 1}", 0, 0, 100, 90);
            _buttons.Add(b);
        }
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    // 12 rows of 90 with 11 gaps of 10 and padding 10 + 10: 1210 tall; it scrolls over 810.
    private const float ContentHeight = 1210, Range = 810;

    [Fact]
    public void Content_grows_with_its_children_and_starts_at_the_top()
    {
        Assert.Equal(ContentHeight, _content.transform.rect.height, 3);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 5);
        Assert.Equal(new Vector2(0, 1), _scroll.normalizedPosition);
    }

    [Fact]
    public void Setting_the_normalised_position_reads_back_the_same_on_both_axes()
    {
        _scroll.normalizedPosition = new Vector2(0.3f, 0.25f);
        // The horizontal axis cannot scroll: it keeps what was asked.
        Assert.Equal(0.3f, _scroll.normalizedPosition.X);
        Assert.Equal(0.25f, _scroll.normalizedPosition.Y, 5);
        // A normalised 0.25 leaves a quarter of the range below the view, so three quarters are
        // scrolled: 810 * 0.75 = 607.5.
        Assert.Equal(Range * 0.75f, _content.transform.anchoredPosition.Y, 2);

        _scroll.normalizedPosition = new Vector2(1, 1);
        Assert.True(Vector2.DistanceSquared(_scroll.normalizedPosition, Vector2.One) < 1e-10f);
    }

    [Fact]
    public void Dragging_scrolls_with_the_pointer_clamped_at_both_ends_and_does_not_click()
    {
        int clicks = 0;
        _buttons[1].onClick.AddListener(() => clicks++);
        // The drag starts on a button on purpose: the press could become a click, and must not
        // once the pointer has travelled. Row 1 is centred at y 385, so the drag ends at 585,
        // above the view's top edge at 540, and still counts in full.
        var onButton = _buttons[1].transform.worldBounds.center;
        var recorder = new List<Vector2>();
        _scroll.onValueChanged.AddListener(recorder.Add);

        _host.Drag(onButton, onButton + new Vector2(0, 200), steps: 5);
        Assert.Equal(0, clicks);
        Assert.Equal(200, _content.transform.anchoredPosition.Y, 2);
        Assert.NotEmpty(recorder);

        // 5000 is far more than the range of 810, so each drag must stop at an end: upwards at the
        // bottom of the list, downwards at its top.
        _host.Drag(ViewCentre, ViewCentre + new Vector2(0, 5000), steps: 3);
        Assert.Equal(0f, _scroll.verticalNormalizedPosition, 5);
        _host.Drag(ViewCentre, ViewCentre - new Vector2(0, 5000), steps: 3);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 5);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer_only()
    {
        _host.engine.pointer.Move(new Vector2(10, 600)); // outside the view
        _host.engine.pointer.Wheel(-2);
        _host.Step();
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 5);

        _host.engine.pointer.Move(ViewCentre);
        _host.engine.pointer.Wheel(-2); // towards the user: further down the list
        _host.Step();
        Assert.Equal(2 * _scroll.scrollSensitivity, _content.transform.anchoredPosition.Y, 2);
        // A positive wheel goes back up; 100 notches overshoot the top and must be clamped there.
        _host.engine.pointer.Wheel(100);
        _host.Step();
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 5);
    }

    [Fact]
    public void A_pointer_standing_still_hovers_what_the_list_brings_under_it()
    {
        var pointer = _host.engine.pointer;
        var at = _buttons[1].transform.worldBounds.center;
        pointer.Move(at);
        _host.Step();
        Assert.Same(_buttons[1].gameObject, pointer.hovered);

        // Row 1 starts under the pointer, and 200 / 100 = 2 rows pass, so row 3 must be hovered
        // although the pointer itself never moves.
        pointer.Wheel(-5); // 200 units down the list: two rows of 100 pass under the pointer
        _host.Step();
        _host.Step();
        Assert.Same(_buttons[3].gameObject, pointer.hovered);

        _scroll.verticalNormalizedPosition = 1f; // moved by code, as a glide after a drag moves it
        _host.Step();
        Assert.Same(_buttons[1].gameObject, pointer.hovered);
    }

    [Fact]
    public void A_child_that_takes_drags_itself_keeps_them_from_the_view()
    {
        // DragRecorder sits on the button, nearer to the pointer than the ScrollRect above it, so
        // it receives the whole drag and the list stays at 0.
        var tile = _buttons[0].gameObject.AddComponent<DragRecorder>();
        var start = _buttons[0].transform.worldBounds.center;
        _host.Drag(start, start + new Vector2(0, 100), steps: 4);
        Assert.Equal(new Vector2(0, 100), tile.moved);
        Assert.Equal(0, _content.transform.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_that_shrinks_is_put_back_within_bounds()
    {
        // Scrolled to the end, anchored Y is 810. Hiding eight rows cuts the range to 410 - 400 =
        // 10, so the old offset would leave the view past the content unless the next step pulls
        // it back.
        _scroll.verticalNormalizedPosition = 0;
        for (int i = 11; i >= 4; i--) _buttons[i].gameObject.SetActive(false);
        _host.Step();
        // 4 rows: 10 + 4 × 90 + 3 × 10 + 10 = 410, 10 more than the view.
        Assert.Equal(410, _content.transform.rect.height, 3);
        Assert.Equal(10, _content.transform.anchoredPosition.Y, 2);
    }

    [Fact]
    public void The_viewport_clips_its_content_in_the_drawing()
    {
        var frame = _host.Render();
        // Zero depth at the end of the frame means every clip pushed was popped again, so the
        // view's clip does not leak into what is drawn later.
        Assert.Equal(0, frame.clipDepth);
        var first = frame.Of(_buttons[0].image!)!.Value;
        Assert.True(first.isVisible);
        // A row wholly outside the viewport is not drawn at all.
        Assert.Null(frame.Of(_buttons[11].image!));
        // The clip is the view's own rectangle: left 180 - 150 = 30, bottom 340 - 200 = 140. Row
        // 11 starts 1110 below the content's top, well beyond the 400 that show.
        Assert.Equal(new Graphics.RectF(30, 140, 300, 400), first.clip);
    }
}
