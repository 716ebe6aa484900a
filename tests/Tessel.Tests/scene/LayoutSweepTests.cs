using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Scene;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

/// <summary>
/// Every screen and panel, in a portrait and a landscape window, at the smallest and the largest text size: the
/// drawn texts, measured as the renderer measures them, stay inside the window and never run into each other, and a
/// button's label keeps clear of the button's sides.
/// </summary>
public class LayoutSweepTests : SceneTest
{
    /// <summary>The least room between a button's label (with what it is drawn at) and the button's left or right side.</summary>
    public const float ButtonSideRoom = 6;

    public static TheoryData<string, int, int, int> Cases()
    {
        var data = new TheoryData<string, int, int, int>();
        string[] screens = ["menu", "collections", "levels:1", "game:1:6", "game:3:81", "hint:3:81", "complete:1:15", "game-complete", "settings", "quit", "statistics", "daily-board", "endless-board:3", "calendar"];
        (int w, int h)[] windows = [(450, 800), (1280, 720), (360, 360), (900, 600), (3840, 2160), (600, 1100)];
        foreach (var screen in screens)
            foreach (var (w, h) in windows)
                foreach (int size in new[] { 100, 150 })
                    data.Add(screen, w, h, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_text_overlaps_another_or_is_cut_by_the_window(string screen, int width, int height, int textSize)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-sweep-").FullName;
        try
        {
            using var host = new HeadlessHost(dataFolder: dir, windowSize: new Vector2(width, height));
            GameScene scene = null!;
            host.Load(engine => scene = GameScene.Build(engine, BoardStage.Assets));
            host.RunFor(0.1f);
            scene.displaySettings.SetTextSize(textSize);
            // A day that has a daily puzzle.
            if (screen is "daily-board" or "calendar") host.clock.Set(new DateTime(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc));
            Assert.True(StartScreen.TryParse(screen, out var start, out var problem), problem);
            StartScreenScript.Open(scene, start);
            // Long enough for popups to grow in, coins to land and the solved board to settle.
            host.RunFor(4f);

            var frame = host.Render();
            var texts = Visible(frame, host.engine);
            Assert.NotEmpty(texts);
            var canvas = host.engine.canvasSize;
            foreach (var t in texts)
            {
                Assert.True(t.box.xMin >= -0.5f && t.box.yMin >= -0.5f && t.box.xMax <= canvas.X + 0.5f && t.box.yMax <= canvas.Y + 0.5f,
                    $"\"{t.text}\" at {t.box} is cut by the {canvas.X:0}x{canvas.Y:0} canvas");
            }
            for (int i = 0; i < texts.Count; i++)
            {
                for (int j = i + 1; j < texts.Count; j++)
                {
                    var a = texts[i].box;
                    var b = texts[j].box;
                    float across = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
                    float down = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
                    Assert.False(across > 1f && down > 1f, $"\"{texts[i].text}\" at {a} overlaps \"{texts[j].text}\" at {b}");
                }
            }
            foreach (var (text, ink, button) in ButtonLabels(frame, host.engine))
            {
                Assert.True(ink.xMin - button.xMin >= ButtonSideRoom - 0.5f && button.xMax - ink.xMax >= ButtonSideRoom - 0.5f,
                    $"\"{text}\" at {ink} is closer than {ButtonSideRoom} to a side of its button at {button}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    public void The_focus_ring_on_the_level_list_s_outer_buttons_is_never_cut_by_the_list_s_edge(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-ring-").FullName;
        try
        {
            using var host = new HeadlessHost(dataFolder: dir, windowSize: new Vector2(width, height));
            GameScene scene = null!;
            host.Load(engine => scene = GameScene.Build(engine, BoardStage.Assets));
            host.RunFor(0.1f);
            scene.store.UnlockAllLevels();
            Assert.True(StartScreen.TryParse("levels:1", out var start, out _));
            StartScreenScript.Open(scene, start);
            host.RunFor(0.5f);

            // Along the top row to its end, then down the last column past the bottom of the list.
            var keys = new List<Tessel.Platform.Input.Key> { Tessel.Platform.Input.Key.Down };
            keys.AddRange(Enumerable.Repeat(Tessel.Platform.Input.Key.Right, 20));
            keys.AddRange(Enumerable.Repeat(Tessel.Platform.Input.Key.Down, 14));
            keys.AddRange(Enumerable.Repeat(Tessel.Platform.Input.Key.Left, 20));
            int seen = 0;
            foreach (var key in keys)
            {
                host.TypeKey(key, Tessel.Platform.Input.KeyModifiers.None);
                host.RunFor(0.3f);
                if (host.engine.focus.focused?.GetComponent<Tessel.Scripts.LevelButtonScript>() is null) continue;
                var ring = host.Render().Of(host.engine.focus);
                Assert.NotNull(ring);
                var r = ring.Value;
                Assert.NotNull(r.clip);
                var clip = r.clip!.Value;
                Assert.True(r.bounds.xMin >= clip.xMin - 0.5f && r.bounds.xMax <= clip.xMax + 0.5f && r.bounds.yMin >= clip.yMin - 0.5f && r.bounds.yMax <= clip.yMax + 0.5f,
                    $"the ring at {r.bounds} is cut by the list's edge at {clip} (on {host.engine.focus.focused!.gameObject.name})");
                seen++;
            }
            Assert.True(seen > 20, $"the ring was on a level {seen} times");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The texts a player can read: visible, wholly inside their clip, and not under a panel's dim layer.</summary>
    private static List<(string text, RectF box)> Visible(RecordingRenderer frame, Tessel.Platform.Engine engine)
    {
        int dimmedBefore = -1;
        foreach (var item in frame.items)
        {
            if (item.kind == DrawKind.Image && item.isVisible && item.source is Component { gameObject.name: "Dim" }) dimmedBefore = item.order;
        }
        var texts = new List<(string, RectF)>();
        foreach (var item in frame.items)
        {
            if (item.kind != DrawKind.Text || !item.isVisible || item.order < dimmedBefore || string.IsNullOrWhiteSpace(item.text)) continue;
            // A list scrolled under its clip shows part of a row on purpose; only what is wholly shown is read.
            if (item.clip is { } clip && !(item.bounds.xMin >= clip.xMin - 0.5f && item.bounds.xMax <= clip.xMax + 0.5f
                && item.bounds.yMin >= clip.yMin - 0.5f && item.bounds.yMax <= clip.yMax + 0.5f)) continue;
            texts.Add((item.text!, Ink(item, engine)));
        }
        return texts;
    }

    /// <summary>
    /// Each label drawn straight on a button, with the ink of its whole line (the label and the icons beside it,
    /// from the leftmost to the rightmost piece) and the button's drawn rectangle.
    /// </summary>
    private static List<(string text, RectF ink, RectF button)> ButtonLabels(RecordingRenderer frame, Tessel.Platform.Engine engine)
    {
        var found = new List<(string, RectF, RectF)>();
        foreach (var item in frame.items)
        {
            if (item.kind != DrawKind.Text || !item.isVisible || string.IsNullOrWhiteSpace(item.text)) continue;
            if (item.source is not Component label || label.gameObject.parent is not { } parent) continue;
            if (parent.GetComponent<Tessel.Platform.UI.Button>()?.targetGraphic is not { } face || frame.Of(face) is not { isVisible: true } drawn) continue;
            var ink = Ink(item, engine);
            // The pictures beside the label on the same button (an icon) belong to its line.
            foreach (var other in frame.items)
            {
                if (other.kind != DrawKind.Image || !other.isVisible || ReferenceEquals(other.source, face)) continue;
                if (other.source is Component { gameObject.parent: { } p } && ReferenceEquals(p, parent))
                    ink = RectF.FromMinMax(Vector2.Min(ink.min, other.bounds.min), Vector2.Max(ink.max, other.bounds.max));
            }
            found.Add((item.text!, ink, drawn.bounds));
        }
        return found;
    }

    // Where the letters land: the measured block placed in the text's rectangle by its alignment.
    private static RectF Ink(DrawRecord item, Tessel.Platform.Engine engine)
    {
        var rect = item.bounds;
        var size = engine.textMeasurer.MeasureText(item.text!, item.fontSize, item.wrap ? rect.width : null, item.bold);
        float x = item.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.xMin,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.xMax - size.X,
            _ => rect.center.X - (size.X / 2),
        };
        float y = item.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.yMax - size.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.yMin,
            _ => rect.center.Y - (size.Y / 2),
        };
        // Line height includes leading above and below the letters; a fifth of an em of it may touch a neighbour.
        float leading = item.fontSize * 0.1f;
        return new RectF(x, y + leading, size.X, MathF.Max(0, size.Y - (2 * leading)));
    }
}
