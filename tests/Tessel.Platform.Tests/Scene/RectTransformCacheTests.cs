using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.Scene;

/// <summary>
/// Layout rectangles cache their world placement and skip the walk up their parents while nothing in the engine has
/// moved. Each case reads the rectangles first (so the caches are warm), changes something, and checks the rectangles
/// against a fresh engine built directly in the changed state.
/// </summary>
public sealed class RectTransformCacheTests : SceneTest
{
    // Canvas > Panel > Cell > Icon, and a second panel to move things to; every object anchored top-left, centre pivot.
    private sealed class Scene : IDisposable
    {
        public readonly Engine engine = new();
        public readonly GameObject canvas, panel, other, cell, icon;

        public Scene(Action<Scene>? before = null)
        {
            canvas = Canvas.Create(engine).gameObject;
            panel = Ui.Rect(engine, canvas, "Panel", 180, -200, 300, 300);
            other = Ui.Rect(engine, canvas, "Other", 100, -500, 120, 120);
            cell = Ui.Rect(engine, panel, "Cell", 35, -35, 50, 50);
            icon = Ui.Rect(engine, cell, "Icon", 10, -10, 20, 20);
            before?.Invoke(this);
        }

        public void Dispose() => engine.Dispose();
    }

    public static TheoryData<string> Changes =>
    [
        "parent moved", "grandparent resized", "canvas scaled", "parent rotated", "parent re-anchored", "parent pivot",
        "reparented", "reparented to the root", "sibling order", "sibling moved",
    ];

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "parent moved": s.cell.transform.anchoredPosition = new Vector2(95, -155); break;
            case "grandparent resized": s.panel.transform.Stretch(10, 20, 30, 40); break;
            case "canvas scaled": s.canvas.transform.localScale = new Vector3(2.5f, 2.5f, 1); break;
            case "parent rotated": s.cell.transform.localRotationZ = 90; break;
            case "parent re-anchored": s.cell.transform.SetAnchors(new Vector2(1, 0), new Vector2(1, 0)); break;
            case "parent pivot": s.cell.transform.pivot = new Vector2(0, 1); break;
            case "reparented": s.cell.SetParent(s.other); break;
            case "reparented to the root": s.cell.SetParent(null); break;
            case "sibling order": s.cell.SetAsFirstSibling(); Ui.Rect(s.engine, s.panel, "Later", 0, 0, 10, 10).SetAsFirstSibling(); break;
            default: s.other.transform.anchoredPosition = new Vector2(200, -100); break;
        }
    }

    private static void AssertSamePlace(Scene expected, Scene actual)
    {
        foreach (var (e, a) in new[] { (expected.cell, actual.cell), (expected.icon, actual.icon) })
        {
            AssertClose(e.transform.worldBounds, a.transform.worldBounds, a.name);
            Assert.Equal(e.transform.position.X, a.transform.position.X, 3);
            Assert.Equal(e.transform.position.Y, a.transform.position.Y, 3);
        }
    }

    private static void AssertClose(RectF e, RectF a, string name)
    {
        Assert.True(MathF.Abs(e.xMin - a.xMin) < 1e-3f && MathF.Abs(e.yMin - a.yMin) < 1e-3f
            && MathF.Abs(e.width - a.width) < 1e-3f && MathF.Abs(e.height - a.height) < 1e-3f,
            $"{name}: expected {e}, got {a}");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_rectangles_were_read_shows_in_every_rectangle_below_it(string change)
    {
        using var expected = new Scene(s => Apply(s, change));
        using var actual = new Scene();
        _ = actual.icon.transform.worldBounds;
        _ = actual.cell.transform.worldBounds;
        actual.engine.Step(1 / 60f);

        Apply(actual, change);
        // The child first, then its parent: neither order may find a stale cache.
        AssertSamePlace(expected, actual);
        actual.engine.Step(1 / 60f);
        AssertSamePlace(expected, actual);
    }

    [Fact]
    public void A_parent_read_after_its_change_does_not_leave_its_children_behind()
    {
        using var s = new Scene();
        var before = s.icon.transform.worldBounds;
        s.panel.transform.anchoredPosition += new Vector2(7, -3);
        // The parent is refreshed on its own first; the grandchild must still notice on its next read.
        _ = s.panel.transform.worldBounds;
        _ = s.cell.transform.localToWorld;
        var after = s.icon.transform.worldBounds;
        Assert.Equal(before.xMin + 7, after.xMin, 3);
        Assert.Equal(before.yMin - 3, after.yMin, 3);
    }

    [Fact]
    public void Canvases_of_one_engine_and_separate_engines_keep_their_own_rectangles()
    {
        using var first = new Scene();
        using var second = new Scene();
        var popup = Canvas.Create(first.engine, "Popup").gameObject;
        var badge = Ui.Rect(first.engine, popup, "Badge", 50, -50, 40, 40);
        var icon = first.icon.transform.worldBounds;
        var badgeAt = badge.transform.worldBounds;

        // A change on one canvas moves nothing on the other, nor in another engine.
        popup.transform.anchoredPosition = new Vector2(0, -100);
        second.panel.transform.anchoredPosition = new Vector2(0, 0);
        AssertClose(icon, first.icon.transform.worldBounds, "icon");
        Assert.Equal(badgeAt.yMin - 100, badge.transform.worldBounds.yMin, 3);

        first.panel.transform.anchoredPosition += new Vector2(10, 0);
        Assert.Equal(icon.xMin + 10, first.icon.transform.worldBounds.xMin, 3);
        Assert.Equal(badgeAt.xMin, badge.transform.worldBounds.xMin, 3);
        Assert.Equal(second.panel.transform.rect.width / -2, second.panel.transform.worldBounds.xMin, 3);
    }

    [Fact]
    public void Idle_frames_of_a_laid_out_scene_move_no_rectangle()
    {
        // Layout groups, a fitter and a scrolling view all settle once; after that an idle frame changes nothing,
        // which is what lets every rectangle skip its parent chain.
        using var host = new HeadlessHost();
        var e = host.engine;
        var canvas = Canvas.Create(e);
        var view = Ui.Box(e, canvas.gameObject, "View", 180, -300, 300, 400);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = e.CreateObject("Content", view.gameObject);
        content.transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.transform.pivot = new Vector2(0.5f, 1);
        content.AddComponent<GridLayoutGroup>().cellSize = new Vector2(50, 50);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.transform;
        for (int i = 0; i < 80; i++) Ui.Button(e, content, $"Level{i + 1}", 0, 0);
        var list = Ui.Rect(e, canvas.gameObject, "Settings", 180, -560, 300, 100);
        list.AddComponent<VerticalLayoutGroup>().spacing = 5;
        Ui.Box(e, list, "Sound", 0, 0, 300, 40).gameObject.AddComponent<Toggle>();
        Ui.Box(e, list, "Volume", 0, 0, 300, 40).gameObject.AddComponent<Slider>().value = 0.5f;
        for (int i = 0; i < 10; i++) { host.Step(); host.Render(); }

        long epoch = e.layoutEpoch;
        for (int i = 0; i < 30; i++) { host.Step(); host.Render(); }
        Assert.Equal(epoch, e.layoutEpoch);

        // And the first real change is seen at once.
        var level = host.Find("Canvas/View/Content/Level1");
        var at = level.transform.worldBounds;
        scroll.verticalNormalizedPosition = 0;
        Assert.NotEqual(epoch, e.layoutEpoch);
        Assert.True(level.transform.worldBounds.yMin > at.yMin);
    }
}
