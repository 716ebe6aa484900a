/*
 * Checks which graphic Engine.Raycast returns for a canvas point when several overlap, are nested,
 * clipped, switched off or on different canvases. xUnit creates a new instance for each test, so
 * each gets its own host and canvas from the field and constructor, and Dispose ends them. Points
 * are measured upwards from the canvas's bottom left, whereas the Ui helpers place centres from
 * the parent's top left with y negative downwards. On the 640-unit-high canvas a box at (180,
 * -200) is thus centred on Point.
 */
using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.Input;

public sealed class HitTestTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public HitTestTests() => _canvas = Canvas.Create(_host.engine);

    public void Dispose() => _host.Dispose();

    private Engine engine => _host.engine;

    // (180, 440) on the canvas is 200 units below the top, in the middle.
    private static readonly Vector2 Point = new(180, 440);

    [Fact]
    public void The_later_sibling_is_hit_and_moving_a_sibling_last_brings_it_to_the_front()
    {
        var back = Ui.Box(engine, _canvas.gameObject, "Back", 180, -200, 100, 100);
        var front = Ui.Box(engine, _canvas.gameObject, "Front", 180, -200, 100, 100);
        Assert.Same(front, engine.Raycast(Point));

        back.gameObject.SetAsLastSibling();
        Assert.Same(back, engine.Raycast(Point));
    }

    [Fact]
    public void A_child_is_hit_before_its_parent_and_the_parent_where_the_child_is_absent()
    {
        var parent = Ui.Box(engine, _canvas.gameObject, "Panel", 180, -200, 200, 200);
        var child = Ui.Box(engine, parent.gameObject, "Child", 50, -50, 40, 40);
        // The parent's lower left corner is (80, 340), so this is (130, 490), the child's centre.
        // The child spans x 110 to 150 and y 470 to 510, so Point misses it and hits the parent.
        Assert.Same(child, engine.Raycast(parent.transform.worldBounds.min + new Vector2(50, 150)));
        Assert.Same(parent, engine.Raycast(Point));
        Assert.Null(engine.Raycast(new Vector2(5, 5)));
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("not a target")]
    [InlineData("group passes the pointer")]
    public void A_front_graphic_that_does_not_take_the_pointer_lets_the_one_behind_be_hit(string how)
    {
        var back = Ui.Box(engine, _canvas.gameObject, "Back", 180, -200, 100, 100);
        var front = Ui.Box(engine, _canvas.gameObject, "Front", 180, -200, 100, 100);
        switch (how)
        {
            case "inactive": front.gameObject.SetActive(false); break;
            case "disabled": front.enabled = false; break;
            case "not a target": front.raycastTarget = false; break;
            // Takes the remaining case, where the graphic itself stays a target and its group lets
            // the pointer through.
            default: front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        Assert.Same(back, engine.Raycast(Point));
    }

    [Fact]
    public void A_group_that_passes_the_pointer_applies_to_its_whole_subtree_unless_a_group_below_starts_afresh()
    {
        var back = Ui.Box(engine, _canvas.gameObject, "Back", 180, -200, 300, 300);
        var overlay = Ui.Rect(engine, _canvas.gameObject, "Overlay", 180, -200, 300, 300);
        overlay.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // The overlay's top left corner is (30, 590), so this box is centred on Point, in front of
        // Back. Only the group on its parent keeps it from being hit.
        var inner = Ui.Box(engine, overlay, "Inner", 150, -150, 100, 100);
        Assert.Same(back, engine.Raycast(Point));

        var own = inner.gameObject.AddComponent<CanvasGroup>();
        // Cuts the box off from the overlay's setting; its own group blocks raycasts by default,
        // so it is hit again.
        own.ignoreParentGroups = true;
        Assert.Same(inner, engine.Raycast(Point));
    }

    [Fact]
    public void Content_clipped_away_by_a_viewport_is_not_hit()
    {
        var back = Ui.Box(engine, _canvas.gameObject, "Back", 180, -320, 360, 640);
        var view = Ui.Rect(engine, _canvas.gameObject, "View", 180, -100, 200, 100);
        view.AddComponent<RectMask>();
        // 100 units tall view from y 590 to 490 on the canvas; the item hangs below it, from 500 down to 400.
        var item = Ui.Box(engine, view, "Item", 100, -100, 100, 100);
        // The item's centre is 100 units below the view's top, at y 490, so it spans y 540 to 440
        // and shows only above 490. Here y 495 is inside both.
        Assert.Same(item, engine.Raycast(new Vector2(180, 495)));
        // On the item's lower edge but 50 units below the view, so the full-canvas box behind
        // takes the hit.
        Assert.Same(back, engine.Raycast(new Vector2(180, 440)));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first()
    {
        var below = Ui.Box(engine, _canvas.gameObject, "Below", 180, -200, 100, 100);
        var top = Canvas.Create(engine, "Popup");
        top.sortingOrder = 5;
        var over = Ui.Box(engine, top.gameObject, "Over", 180, -200, 100, 100);
        Assert.Same(over, engine.Raycast(Point));
        // The popup canvas was created last, so losing the hit at -1 shows that sorting order
        // outranks creation order.
        top.sortingOrder = -1;
        Assert.Same(below, engine.Raycast(Point));
    }
}
