/*
 * Guards the rule that a settled UI scene costs no managed memory per frame. It builds a scene
 * that mixes sliced panels, groups, scrolling, layouts, text and controls, then steps and renders
 * it until one-time work is over. Only then does it compare the thread's allocation counter before
 * and after 100 frames. The order matters: anything allocated between the two readings fails the
 * test.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.Hosting;

public sealed class IdleAllocationTests : SceneTest
{
    [Fact]
    public void A_hundred_idle_frames_of_a_ui_scene_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var e = host.engine;
        var canvas = Canvas.Create(e);
        var sprite = new Sprite("panel", new Vector2(20, 20), _ => { }, new Vector4(5, 5, 5, 5));
        var panel = Ui.Box(e, canvas.gameObject, "Panel", 180, -320, 340, 600);
        panel.sprite = sprite;
        panel.type = ImageType.Sliced;
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.9f;

        var view = Ui.Box(e, panel.gameObject, "View", 170, -300, 300, 400);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = e.CreateObject("Content", view.gameObject);
        content.transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // With the pivot on the top edge, content that the fitter resizes grows downwards and its
        // first row stays in place.
        content.transform.pivot = new Vector2(0.5f, 1);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(50, 50);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 5;
        // The height follows from the grid: 40 cells in 5 columns make 8 rows, 400 units at 50
        // each, before any spacing or padding.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.transform;
        for (int i = 0; i < 40; i++)
        {
            // The position is left at zero because the grid places its children. The label's (25,
            // -25) is the middle of a 50 x 50 cell.
            var b = Ui.Button(e, content, $"Level{i + 1}", 0, 0);
            Ui.Label(e, b.gameObject, "Label", (i + 1).ToString(CultureInfo.InvariantCulture), 25, -25, 50, 50);
        }
        var list = Ui.Rect(e, panel.gameObject, "Settings", 170, -560, 300, 100);
        list.AddComponent<VerticalLayoutGroup>().spacing = 5;
        var toggle = Ui.Box(e, list, "Sound", 0, 0, 300, 40).gameObject.AddComponent<Toggle>();
        var slider = Ui.Box(e, list, "Volume", 0, 0, 300, 40).gameObject.AddComponent<Slider>();
        toggle.graphic = Ui.Box(e, toggle.gameObject, "Check", 20, -20, 30, 30);
        slider.value = 0.8f;

        // Warm up: first frames lay out, start components, settle fades and grow the recorder's buffers.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            host.Render();
        }

        // The list's rows outside its viewport are not drawn; the rows in view, the panel and its controls are.
        Assert.True(host.Render().items.Count > 30, "the scene should draw its buttons and labels");
        // Counts the current thread only, so allocations by other threads neither disturb the
        // result nor show up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            host.Render();
        }
        // Read before the assertion, so that what the assertion allocates is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
