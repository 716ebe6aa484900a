/*
 * Drives a headless window host tick by tick and checks when its redraw gate draws, and which part
 * of the window it repaints. The constructor lays out a small scene and takes one step, so the
 * first frame is already drawn when a test body begins. Tests then change the scene, step through
 * DrawsOver and look at the gate's frame counters or its region, which describes the latest draw.
 * Two tests build a gate of their own over the same engine to try the safety interval without the
 * host's gate.
 */
using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.Tweening;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.Rendering;

/// <summary>Which ticks a window host draws: the first, and then only those whose picture changed.</summary>
public sealed class RedrawGateTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Image _box;
    private readonly Text _label;
    private readonly RectMask _mask;
    private readonly Image _inList;

    /// <summary>
    /// Creation order matters: the box is drawn first, then the label, then the row inside the
    /// mask, and the leading-draw counts below depend on it. The closing step uses up the first
    /// frame, which is drawn whatever the scene holds.
    /// </summary>
    public RedrawGateTests()
    {
        var canvas = Canvas.Create(_host.engine).gameObject;
        _box = Ui.Box(_host.engine, canvas, "Box", 100, -100, 40, 40);
        _label = Ui.Label(_host.engine, canvas, "Label", "Ready", 180, -200);
        var list = Ui.Rect(_host.engine, canvas, "List", 180, -400, 200, 100);
        _mask = list.AddComponent<RectMask>();
        _inList = Ui.Box(_host.engine, list, "Row", 100, -50, 180, 40);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the growth of the counter, not its total, so the frame drawn in the constructor and
    /// those of earlier steps do not count.
    /// </summary>
    private long DrawsOver(int ticks)
    {
        long before = _host.redraw.framesDrawn;
        for (int i = 0; i < ticks; i++) _host.Step();
        return _host.redraw.framesDrawn - before;
    }

    [Fact]
    public void A_screen_at_rest_draws_once_and_then_nothing_for_120_ticks()
    {
        Assert.Equal(1, _host.redraw.framesDrawn);
        Assert.Equal(0, DrawsOver(120));
        // Every tick is counted as either drawn or skipped: 1 from the constructor plus 120 here.
        Assert.Equal(121, _host.redraw.framesDrawn + _host.redraw.framesSkipped);
    }

    [Fact]
    public void Every_change_to_the_picture_draws_and_an_equal_value_does_not()
    {
        // The order counts: hiding must come before showing for both to change the picture, and
        // the label keeps the text "Go" for the equal-text check after the loop.
        var changes = new (string what, Action change)[]
        {
            ("a text change", () => _label.text = "Go"),
            ("a colour change", () => _box.color = new Color(1, 0, 0)),
            ("an object hidden", () => _box.gameObject.SetActive(false)),
            ("an object shown", () => _box.gameObject.SetActive(true)),
            ("a move", () => _box.transform.anchoredPosition += new Vector2(1, 0)),
            ("a resize", () => _host.windowSize = new Vector2(720, 1280)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(DrawsOver(1) == 1, what);
            // The picture is compared with the last one drawn, so a single change must not go on
            // causing draws.
            Assert.True(DrawsOver(30) == 0, what + ", then at rest");
        }

        _label.text = new string("Go".ToCharArray()); // equal text, another string
        Assert.Equal(0, DrawsOver(1));
    }

    [Fact]
    public void A_tween_draws_every_tick_while_it_runs_and_stops_drawing_when_done()
    {
        _box.transform.MoveTo(_box.transform.position + new Vector2(60, 0), 0.5f);
        long during = DrawsOver(30);
        // Half a second is 30 ticks at 60 a second; the range allows for one tick at which the
        // picture stays the same.
        Assert.InRange(during, 29, 30);
        Assert.Equal(0, DrawsOver(60));
    }

    [Fact]
    public void A_forced_frame_paints_the_whole_window_and_the_next_tick_compares_with_it()
    {
        var viewport = _host.viewport;
        Assert.True(_host.redraw.ShouldDraw(_host.engine, viewport, 1f / 60, force: true));
        Assert.True(_host.redraw.region.whole);
        // The forced frame also becomes the picture to compare with, so an unforced call with
        // nothing changed declines.
        Assert.False(_host.redraw.ShouldDraw(_host.engine, viewport, 1f / 60));
    }

    [Fact]
    public void A_safety_interval_draws_a_screen_at_rest_once_per_interval()
    {
        // A gate of its own has no earlier picture, so its first call draws. 180 ticks are three
        // seconds: draws fall at the start and after about one and two seconds, and the next would
        // come just past the loop.
        var gate = new RedrawGate(_host.engine.textMeasurer, safetyInterval: 1f);
        int drawn = 0;
        for (int i = 0; i < 180; i++)
            if (gate.ShouldDraw(_host.engine, _host.viewport, 1f / 60)) drawn++;
        Assert.Equal(3, drawn); // the first frame, then after each second
    }

    [Fact]
    public void Inside_a_clip_only_what_overlaps_it_is_drawn()
    {
        // The list is 100 high, so a row centred 400 below its top lies outside the clip; at 60
        // below, it spans 40 to 80 and is inside.
        var outside = Ui.Box(_host.engine, _mask.gameObject, "Far", 100, -400, 180, 40);
        var look = _host.Render();
        Assert.Contains(look.images, i => ReferenceEquals(i.source, _inList));
        Assert.DoesNotContain(look.images, i => ReferenceEquals(i.source, outside));
        // Scrolled into view, it is drawn again.
        _mask.transform.anchoredPosition += new Vector2(0, 0);
        outside.transform.anchoredPosition = new Vector2(100, -60);
        Assert.Contains(_host.Render().images, i => ReferenceEquals(i.source, outside));
    }

    [Fact]
    public void A_change_paints_only_the_rectangles_around_what_changed()
    {
        long window = 360 * 640;
        _box.transform.anchoredPosition += new Vector2(10, 0);
        Assert.Equal(1, DrawsOver(1));
        // This variable is read again after later draws, so the test relies on the gate updating
        // one region object in place.
        var region = _host.redraw.region;
        Assert.False(region.whole);
        // One rectangle has to cover both the old and the new place, 80 to 130 across, or the box
        // would leave a trace behind. The ranges allow up to 4 pixels of margin.
        var moved = Assert.Single(region.rects);
        // The box was at 80..120 across and 80..120 down (40 units at scale 1), and is now 10 to the right.
        Assert.InRange(moved.x0, 76, 80);
        Assert.InRange(moved.x1, 130, 134);
        Assert.InRange(moved.y0, 76, 80);
        Assert.InRange(moved.y1, 120, 124);

        // Two changes far apart: two rectangles, neither covering the other.
        _box.color = new Color(0, 0, 1);
        _inList.color = new Color(0, 1, 0);
        Assert.Equal(1, DrawsOver(1));
        Assert.Equal(2, region.rects.Count);
        // The box and the row cover about 1,600 and 7,200 pixels, well below the limit of 23,040,
        // whereas one rectangle around both would exceed it.
        Assert.True(region.area < window / 10);

        // Something drawn beneath others (the mask's row) and something over half the window are painted whole.
        var cover = Ui.Box(_host.engine, _mask.gameObject.transform.parent!.gameObject, "Cover", 180, -320, 360, 640);
        Assert.Equal(1, DrawsOver(1));
        Assert.True(region.whole);
        cover.gameObject.SetActive(false);
        Assert.Equal(1, DrawsOver(1));
        Assert.True(region.whole);

        // The safety interval only shows the kept picture again.
        var gate = new RedrawGate(_host.engine.textMeasurer, safetyInterval: 0.5f);
        Assert.True(gate.ShouldDraw(_host.engine, _host.viewport, 1f / 60));
        // 0.6 seconds exceeds the 0.5 interval, so this call draws although nothing changed, and
        // its region is empty.
        Assert.True(gate.ShouldDraw(_host.engine, _host.viewport, 0.6f));
        Assert.False(gate.region.whole);
        Assert.Empty(gate.region.rects);
    }

    [Fact]
    public void A_region_says_how_many_leading_draws_stayed_and_a_digest_of_them()
    {
        var region = _host.redraw.region;
        // The label is drawn after the box: its change leaves the box's draw leading.
        _label.text = "Go";
        Assert.Equal(1, DrawsOver(1));
        Assert.False(region.whole);
        Assert.Equal(1, region.unchangedHead);
        // HeadKey(1) digests the first draw alone, the box. It must survive a change to the label,
        // while HeadKey(2) takes in the label as well.
        ulong box = region.HeadKey(1);
        _label.text = "Gone";
        Assert.Equal(1, DrawsOver(1));
        Assert.Equal(box, region.HeadKey(1));
        Assert.NotEqual(box, region.HeadKey(2));

        _box.color = new Color(1, 0, 0);
        Assert.Equal(1, DrawsOver(1));
        // The box is the first draw, so once it changes no leading draw is left unchanged and the
        // digest of one draw differs too.
        Assert.Equal(0, region.unchangedHead);
        Assert.NotEqual(box, region.HeadKey(1));
    }

    [Fact]
    public void A_new_background_paints_the_whole_window()
    {
        // It fills what no draw covers, and no draw's bounds say where that is.
        _host.engine.backgroundColor = new Color(0.3f, 0.1f, 0.1f);
        Assert.Equal(1, DrawsOver(1));
        Assert.True(_host.redraw.region.whole);
        Assert.Equal(0, DrawsOver(30));
    }
}
