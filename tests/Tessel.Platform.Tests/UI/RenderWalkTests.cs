/*
 * Checks what a rendered frame records about a small UI tree: drawing order, opacity, clips,
 * bounds and text settings. Each test builds elements under the canvas made in the constructor,
 * calls Render on the headless host and finds records in the returned frame by source component,
 * sprite name or text. After changing the tree a test renders again, because it compares a new
 * frame. Elements are placed from the parent's top-left corner with negative y going down, while
 * recorded rectangles have y growing upwards on a canvas 640 high.
 */
using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

public sealed class RenderWalkTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public RenderWalkTests() => _canvas = Canvas.Create(_host.engine);

    public void Dispose() => _host.Dispose();

    private Engine engine => _host.engine;

    [Fact]
    public void Draws_in_sibling_order_parents_before_children_and_skips_the_inactive_and_disabled()
    {
        var a = Ui.Box(engine, _canvas.gameObject, "A", 100, -100, 50, 50);
        var a1 = Ui.Label(engine, a.gameObject, "A1", "one", 25, -25);
        var b = Ui.Box(engine, _canvas.gameObject, "B", 100, -100, 50, 50);
        var hidden = Ui.Box(engine, _canvas.gameObject, "Hidden", 100, -100, 50, 50);
        // Deactivating the object takes it out of the walk. Disabling only the component, as for
        // Off below, leaves the object active, so the box is missing from the frame but its child
        // label is still recorded.
        hidden.gameObject.SetActive(false);
        var off = Ui.Box(engine, _canvas.gameObject, "Off", 100, -100, 50, 50);
        off.enabled = false;
        var underOff = Ui.Label(engine, off.gameObject, "Under", "still drawn", 25, -25);

        var frame = _host.Render();
        Assert.Equal(new object[] { a, a1, b, underOff }, frame.items.Select(i => i.source!).ToArray());

        // A1 moves along with A, since a child is drawn right after its parent: the order becomes
        // B, Under, A, A1.
        a.gameObject.SetAsLastSibling();
        frame = _host.Render();
        Assert.Equal(new object[] { b, underOff, a, a1 }, frame.items.Select(i => i.source!).ToArray());
    }

    [Fact]
    public void Opacity_groups_multiply_down_the_tree_and_a_transparent_group_hides_its_subtree()
    {
        var outer = Ui.Box(engine, _canvas.gameObject, "Outer", 180, -200, 200, 200, new Color(1, 0, 0, 0.8f));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.Box(engine, outer.gameObject, "Inner", 100, -100, 100, 100);
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var text = Ui.Label(engine, inner.gameObject, "Tip", "Collect your reward", 50, -50);
        text.color = new Color(1, 1, 1, 1);

        var frame = _host.Render();
        // The box's own alpha of 0.8 times its group's 0.5 gives 0.4. Inner gets 0.5 × 0.5 = 0.25
        // from the two groups; the 0.8 belongs to the outer box's colour and does not pass down,
        // or Inner would come to 0.2.
        Assert.Equal(0.4f, frame.Of(outer)!.Value.color.a, 4);
        Assert.Equal(0.25f, frame.Of(inner)!.Value.color.a, 4);
        Assert.Equal(0.25f, frame.Of(text)!.Value.color.a, 4);
        Assert.True(frame.IsTextVisible("Collect your reward"));

        innerGroup.alpha = 0;
        frame = _host.Render();
        Assert.Null(frame.Of(inner));
        Assert.False(frame.IsTextVisible("Collect your reward"));
        Assert.NotNull(frame.Of(outer));
    }

    [Fact]
    public void Nested_clips_intersect_and_are_balanced()
    {
        var outer = Ui.Rect(engine, _canvas.gameObject, "Outer", 180, -320, 200, 200); // x 80..280, y 220..420
        outer.AddComponent<RectMask>();
        var inner = Ui.Rect(engine, outer, "Inner", 200, 0, 200, 200); // x 180..380, y 320..520
        inner.AddComponent<RectMask>();
        var item = Ui.Box(engine, inner, "Item", 100, -100, 200, 200);
        var after = Ui.Box(engine, _canvas.gameObject, "After", 180, -320, 10, 10);

        var frame = _host.Render();
        Assert.Equal(0, frame.clipDepth);
        var rec = frame.Of(item)!.Value;
        // x 80..280 meets 180..380 in 180..280, and y 220..420 meets 320..520 in 320..420. The
        // item fills Inner, so its visible part equals this clip.
        Assert.Equal(new RectF(180, 320, 100, 100), rec.clip);
        Assert.Equal(new RectF(180, 320, 100, 100), rec.visibleBounds);
        // This box is drawn after the clipped subtree, so a clip left open would show up here.
        Assert.Null(frame.Of(after)!.Value.clip);
    }

    [Fact]
    public void Images_and_texts_carry_their_canvas_rectangles_sprites_and_settings()
    {
        var sprite = new Sprite("star", new Vector2(32, 32), _ => { }, new Vector4(4, 4, 4, 4));
        var img = Ui.Box(engine, _canvas.gameObject, "Star", 35, -35, 50, 50);
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        var label = Ui.Label(engine, _canvas.gameObject, "Title", "Level 1", 180, -20, 200, 40);
        label.fontSize = 24;
        label.bold = true;
        label.alignment = TextAnchor.MiddleCenter;

        var frame = _host.Render();
        // The image's centre lies 35 below the top, at y 640 − 35 = 605; half its size of 50 puts
        // the lower left corner at (10, 580).
        var star = frame.ImageAt("star", new Vector2(35, 605))!.Value;
        Assert.Equal(new RectF(10, 580, 50, 50), star.bounds);
        Assert.True(star.sliced);
        var title = frame.FindText("Level 1")!.Value;
        Assert.Equal((24f, true, TextAnchor.MiddleCenter), (title.fontSize, title.bold, title.alignment));
        Assert.Equal(new RectF(80, 600, 200, 40), title.bounds);
        Assert.Equal(["Level 1"], frame.visibleTexts);
    }

    [Fact]
    public void A_rotated_element_is_recorded_with_its_turned_bounds()
    {
        var bar = Ui.Box(engine, _canvas.gameObject, "Bar", 180, -320, 100, 20);
        bar.transform.localRotationZ = 90;
        var rec = _host.Render().Of(bar)!.Value;
        // A quarter turn about the centre swaps the width of 100 and the height of 20.
        Assert.Equal(20, rec.bounds.width, 3);
        Assert.Equal(100, rec.bounds.height, 3);
        Assert.Equal(new Vector2(180, 320), rec.center);
    }
}
