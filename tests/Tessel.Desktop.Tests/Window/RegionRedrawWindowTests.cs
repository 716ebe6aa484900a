using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Assets;
using Tessel.Desktop.Rendering;
using Tessel.Platform;
using Tessel.Platform.Graphics;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;
using Tessel.Platform.Typography;
using Tessel.Platform.UI;
using Tessel.Scripts;
using Color = Tessel.Platform.Graphics.Color;
using Image = Tessel.Platform.UI.Image;

namespace Tessel.Desktop.Tests.Window;

/// <summary>
/// The kept picture, painted only where the draws changed, must hold exactly the pixels a full paint of the same
/// frame gives. Each case builds a small screen (a backdrop, overlapping translucent boxes, a nine-slice panel,
/// turned stars, texts, a clipped scrolling list), paints it whole, makes one kind of change, steps and paints as the
/// host does (the gate's rectangles only), and compares with a fresh full paint in a real window under Xvfb.
/// </summary>
public sealed unsafe partial class RegionRedrawWindowTests(RegionRedrawWindowTests.Window window)
    : SceneTest, IClassFixture<RegionRedrawWindowTests.Window>
{
    /// <summary>One Raylib window for the class (a process has one), on a display of its own.</summary>
    public sealed partial class Window : IDisposable
    {
        private readonly XvfbServer _xvfb = new();

        public Window()
        {
            if (_xvfb.display is null) return;
            // GLFW reads the display from the C environment, which the runtime's own copy does not reach.
            _ = setenv("DISPLAY", _xvfb.display, 1);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(360, 640, "region redraw");
            renderer = new RaylibRenderer(FontLocator.Locate(), new Log());
            open = true;
        }

        public bool open { get; }

        public string? missingReason => _xvfb.missingReason;

        internal RaylibRenderer renderer { get; } = null!;

        public void Dispose()
        {
            if (open)
            {
                renderer.Dispose();
                Raylib.CloseWindow();
            }
            _xvfb.Dispose();
        }

        [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int setenv(string name, string value, int overwrite);
    }

    private sealed class Screen
    {
        public Image backdrop = null!, panel = null!, box = null!, over = null!, star = null!, popup = null!;
        public Text label = null!;
        public RectTransform list = null!;
    }

    public static TheoryData<string> Changes => ["tween", "text", "colour", "show", "hide", "move", "resize", "scroll", "turn", "order", "background"];

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_region_paint_gives_the_pixels_of_a_full_paint(string change)
    {
        Assert.True(window.open, window.missingReason);
        Raylib.SetWindowSize(360, 640);
        Settle();
        using var engine = new Engine(new EngineServices { log = new Log(), textMeasurer = window.renderer });
        var screen = Build(engine);
        var gate = new RedrawGate(window.renderer);
        using var kept = new RetainedFrame();
        Tick(engine, gate, kept, 20);

        long partialBefore = gate.framesPartial;
        switch (change)
        {
            case "tween": screen.box.transform.MoveTo(screen.box.transform.position + new Vector2(47, -31), 0.5f); break;
            case "text": screen.label.text = "Forty-two moves, well done"; break;
            case "colour": screen.over.color = new Color(0.9f, 0.3f, 0.2f, 0.6f); break;
            case "show": screen.popup.gameObject.SetActive(true); break;
            case "hide": screen.box.gameObject.SetActive(false); break;
            case "move": screen.over.transform.anchoredPosition += new Vector2(13.3f, -7.6f); break;
            case "resize":
                Raylib.SetWindowSize(450, 800);
                Settle();
                Tick(engine, gate, kept, 10);
                partialBefore = gate.framesPartial;
                screen.over.transform.anchoredPosition += new Vector2(-21.4f, 9.2f);
                break;
            case "scroll": screen.list.anchoredPosition += new Vector2(0, 37.5f); break;
            case "turn": screen.star.transform.localRotationZ += 1.7f; break;
            case "order": screen.box.gameObject.SetAsLastSibling(); break;
            case "background": engine.backgroundColor = Color.FromRgb(60, 20, 30); break;
        }
        // Into the tween's middle, then past its end.
        Tick(engine, gate, kept, change == "tween" ? 12 : 1);
        // A new background shows where no draw covers: the whole window paints again.
        if (change != "background") Assert.True(gate.framesPartial > partialBefore, $"{change}: no frame painted in part, so nothing was compared");
        AssertSamePixels(engine, kept, change);
        if (change == "tween")
        {
            Tick(engine, gate, kept, 30);
            AssertSamePixels(engine, kept, change + ", done");
        }
    }

    public static TheoryData<string> ChangesBeneath => ["panel colour", "box moved under", "backdrop hidden", "star stops"];

    /// <summary>
    /// A star that keeps turning over a still screen is painted over a picture kept of what lies beneath it; a change
    /// beneath (or of the draws kept) must not leave that picture on screen.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(ChangesBeneath))]
    public void The_picture_kept_beneath_a_motion_gives_the_pixels_of_a_full_paint(string change)
    {
        Assert.True(window.open, window.missingReason);
        Raylib.SetWindowSize(360, 640);
        Settle();
        using var engine = new Engine(new EngineServices { log = new Log(), textMeasurer = window.renderer });
        var screen = Build(engine);
        var turn = screen.star.GetComponent<RotateThis>()!;
        turn.speed = -40f;
        var gate = new RedrawGate(window.renderer);
        using var kept = new RetainedFrame();
        Tick(engine, gate, kept, 20);
        Assert.True(kept.framesOverUnder > 0, "the turning star was never painted over a kept picture, so nothing was compared");
        AssertSamePixels(engine, kept, "turning");

        switch (change)
        {
            case "panel colour": screen.panel.color = new Color(0.6f, 0.8f, 0.6f, 1f); break;
            case "box moved under": screen.box.transform.anchoredPosition += new Vector2(120, 15); break;
            case "backdrop hidden": screen.backdrop.gameObject.SetActive(false); break;
            case "star stops": turn.enabled = false; break;
        }
        Tick(engine, gate, kept, 1);
        AssertSamePixels(engine, kept, change);
        // The star turns on over the changed screen: a picture beneath is kept again and used.
        long over = kept.framesOverUnder;
        turn.enabled = true;
        Tick(engine, gate, kept, 10);
        Assert.True(kept.framesOverUnder > over, $"{change}: no picture kept beneath again");
        AssertSamePixels(engine, kept, change + ", turning again");
    }

    /// <summary>
    /// Where a swap keeps the back buffer (the software rasteriser), frames show only the rows they painted: what the
    /// window holds after a run of such frames is still a full paint, pixel for pixel.
    /// </summary>
    [WindowFact]
    public unsafe void Showing_only_the_painted_rows_leaves_the_window_as_a_full_paint()
    {
        Assert.True(window.open, window.missingReason);
        Raylib.SetWindowSize(360, 640);
        Settle();
        using var engine = new Engine(new EngineServices { log = new Log(), textMeasurer = window.renderer });
        var screen = Build(engine);
        screen.star.GetComponent<RotateThis>()!.speed = -40f;
        var gate = new RedrawGate(window.renderer);
        using var kept = new RetainedFrame();
        int partial = 0;
        // The swap is checked once the window kept its size for a second: two seconds of frames.
        for (int i = 0; i < 120; i++)
        {
            Thread.Sleep(16);
            engine.Step(1f / 60);
            if (i == 100) screen.label.text = "Shown in part";
            var viewport = Viewport();
            if (!gate.ShouldDraw(engine, viewport, 1f / 60)) continue;
            kept.Paint(engine, window.renderer, viewport, gate.region);
            Raylib.BeginDrawing();
            kept.Present();
            Raylib.EndDrawing();
            if (kept.AfterSwap())
            {
                // As the host does: the check's mark comes off at once.
                Raylib.BeginDrawing();
                kept.Present();
                Raylib.EndDrawing();
            }
            partial = Math.Max(partial, kept.partialPresents);
            if (window.renderer.borrowed > 0) gate.Invalidate();
        }
        if (SoftwareRasteriser.isActive) Assert.True(kept.backBufferKept is not null, "the swap was never checked");
        if (kept.backBufferKept == true) Assert.True(partial > 10, $"only {partial} frames in a row showed what they painted");

        using var full = new RetainedFrame();
        full.Paint(engine, window.renderer, Viewport(), new RedrawRegion());
        var b = Raylib.LoadImageFromTexture(full.target.Texture);
        // The back buffer after the last swap: what the window shows when it keeps it.
        byte* shown = Rlgl.ReadScreenPixels(b.Width, b.Height);
        try
        {
            if (kept.backBufferKept != true) return;
            byte* pb = (byte*)b.Data;
            int differ = 0;
            for (int y = 0; y < b.Height; y++)
                for (int x = 0; x < b.Width; x++)
                {
                    int si = 4 * ((y * b.Width) + x), ti = 4 * (((b.Height - 1 - y) * b.Width) + x);
                    if (shown[si] != pb[ti] || shown[si + 1] != pb[ti + 1] || shown[si + 2] != pb[ti + 2]) differ++;
                }
            Assert.True(differ == 0, $"{differ} pixels in the window differ from a full paint");
        }
        finally
        {
            Raylib.MemFree(shown);
            Raylib.UnloadImage(b);
        }
    }

    private static void Settle()
    {
        for (int i = 0; i < 5; i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }

    private static CanvasViewport Viewport() =>
        CanvasViewport.Fit(CanvasViewport.ReferenceSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));

    /// <summary>Steps and paints like the host: the gate's region when it draws, again at once after a borrowed texture.</summary>
    private void Tick(Engine engine, RedrawGate gate, RetainedFrame kept, int ticks)
    {
        for (int i = 0; i < ticks; i++)
        {
            engine.Step(1f / 60);
            var viewport = Viewport();
            if (!gate.ShouldDraw(engine, viewport, 1f / 60)) continue;
            kept.Paint(engine, window.renderer, viewport, gate.region);
            if (window.renderer.borrowed > 0) gate.Invalidate();
        }
    }

    private void AssertSamePixels(Engine engine, RetainedFrame kept, string what)
    {
        using var full = new RetainedFrame();
        full.Paint(engine, window.renderer, Viewport(), new RedrawRegion());
        Assert.Equal(0, window.renderer.borrowed);
        var a = Raylib.LoadImageFromTexture(kept.target.Texture);
        var b = Raylib.LoadImageFromTexture(full.target.Texture);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
            int differ = 0, firstX = -1, firstY = -1;
            for (int p = 0; p < a.Width * a.Height; p++)
            {
                // Colour only: alpha in a render texture is what blending left there and never reaches the screen.
                if (pa[4 * p] == pb[4 * p] && pa[(4 * p) + 1] == pb[(4 * p) + 1] && pa[(4 * p) + 2] == pb[(4 * p) + 2]) continue;
                if (differ++ == 0) { firstX = p % a.Width; firstY = a.Height - 1 - (p / a.Width); }
            }
            if (differ > 0)
            {
                string dir = Directory.CreateTempSubdirectory("tessel-region-").FullName;
                Raylib.ExportImage(a, Path.Combine(dir, "region.png"));
                Raylib.ExportImage(b, Path.Combine(dir, "full.png"));
                Assert.Fail($"{what}: {differ} pixels differ from a full paint, the first at ({firstX}, {firstY}); pictures (upside down) in {dir}");
            }
            // What the window shows, as a screenshot reads it (top row first), is the kept picture pixel for pixel.
            Raylib.BeginDrawing();
            kept.Present();
            Rlgl.DrawRenderBatchActive();
            byte* screen = Rlgl.ReadScreenPixels(a.Width, a.Height);
            Raylib.EndDrawing();
            int shown = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    int s = 4 * ((y * a.Width) + x), t = 4 * (((a.Height - 1 - y) * a.Width) + x);
                    if (screen[s] != pb[t] || screen[s + 1] != pb[t + 1] || screen[s + 2] != pb[t + 2]) shown++;
                }
            Raylib.MemFree(screen);
            Assert.True(shown == 0, $"{what}: {shown} pixels on screen differ from a full paint");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static readonly Vector2 TopLeft = new(0, 1), Centre = new(0.5f, 0.5f);

    private static GameObject Rect(Engine engine, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = engine.CreateObject(name, parent);
        o.transform.Place(TopLeft, new Vector2(x, y), new Vector2(w, h), Centre);
        return o;
    }

    private static Image Box(Engine engine, GameObject parent, string name, float x, float y, float w, float h, Color color, Sprite? sprite = null)
    {
        var image = Rect(engine, parent, name, x, y, w, h).AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    private static Screen Build(Engine engine)
    {
        var badges = new BadgeSprites();
        var ui = new UiSprites();
        var s = new Screen();
        engine.backgroundColor = Color.FromRgb(14, 19, 34);
        var canvas = Canvas.Create(engine).gameObject;
        s.backdrop = Box(engine, canvas, "Backdrop", 180, -320, 340, 600, Color.FromRgb(40, 52, 80));
        var panel = s.panel = Box(engine, canvas, "Panel", 180, -180, 300, 220, Color.white, ui.panel);
        panel.type = ImageType.Sliced;
        s.box = Box(engine, canvas, "Box", 120, -140, 90, 70, new Color(0.2f, 0.7f, 0.9f, 0.8f));
        s.over = Box(engine, canvas, "Over", 160, -170, 80, 80, new Color(1f, 1f, 1f, 0.5f), badges.coin);
        s.star = Box(engine, canvas, "Star", 250, -120, 40, 40, Color.white, badges.goldStar);
        s.star.transform.localRotationZ = 12f;
        s.star.gameObject.AddComponent<RotateThis>().ambient = false;
        s.star.GetComponent<RotateThis>()!.speed = 0f;
        s.label = Rect(engine, canvas, "Label", 180, -250, 280, 30).AddComponent<Text>();
        s.label.text = "Level 81 solved";
        s.label.fontSize = 19;
        s.label.color = Color.white;

        var clip = Rect(engine, canvas, "List", 180, -450, 300, 160);
        clip.AddComponent<RectMask>();
        s.list = Rect(engine, clip, "Rows", 150, -150, 300, 300).transform;
        for (int i = 0; i < 8; i++)
        {
            var row = Box(engine, s.list.gameObject, "Row" + i, 150, -20 - (i * 38), 280, 32, i % 2 == 0 ? Color.FromRgb(70, 90, 130) : Color.FromRgb(90, 70, 120));
            var text = Rect(engine, row.gameObject, "Text", 140, -16, 260, 28).AddComponent<Text>();
            text.text = "Row " + i + ": Hard " + (70 + i);
            text.fontSize = 15;
            text.color = Color.white;
        }

        s.popup = Box(engine, canvas, "Popup", 180, -300, 200, 120, new Color(0.1f, 0.1f, 0.1f, 0.85f), ui.panel);
        s.popup.type = ImageType.Sliced;
        var title = Rect(engine, s.popup.gameObject, "Title", 100, -60, 180, 40).AddComponent<Text>();
        title.text = "Well done!";
        title.fontSize = 22;
        title.color = Color.yellow;
        s.popup.gameObject.SetActive(false);
        return s;
    }
}
