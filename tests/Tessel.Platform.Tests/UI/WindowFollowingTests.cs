/*
 * Checks how the canvas and what stands on it answer to the window size, the text scale and the
 * reduced-motion setting. The first test works on CanvasViewport alone; the others load a small
 * scene into a HeadlessHost, change one setting on the host or its engine, and read the result
 * from the scene or the rendered frame. Each test owns its host and disposes it, so the settings
 * do not carry over.
 */
using System.Numerics;
using Tessel.Platform.Animation;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

/// <summary>The canvas that follows the window, the player's text size and less motion.</summary>
public class WindowFollowingTests : SceneTest
{
    /// <summary>
    /// The scale is the smaller of w / 360 and h / 640, and the canvas is the window divided by it.
    /// For 1280 x 720 that is min(3.56, 1.125) = 1.125, giving 1137.78 x 640: the reference height
    /// is kept and the width takes the rest.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 360, 640, 1.25f)]
    [InlineData(900, 1600, 360, 640, 2.5f)]
    [InlineData(1280, 720, 1137.78f, 640, 1.125f)]
    [InlineData(3840, 2160, 1137.78f, 640, 3.375f)]
    [InlineData(360, 360, 640, 640, 0.5625f)]
    [InlineData(360, 1000, 360, 1000, 1f)]
    public void The_canvas_keeps_the_reference_rectangle_and_takes_the_window_s_spare_room(float w, float h, float cw, float ch, float scale)
    {
        var viewport = CanvasViewport.Follow(new Vector2(w, h));

        // The last argument is the number of decimal places compared; the expected sizes are
        // rounded, so one place is enough for them.
        Assert.Equal(scale, viewport.scale, 3);
        Assert.Equal(cw, viewport.canvasSize.X, 1);
        Assert.Equal(ch, viewport.canvasSize.Y, 1);
        // No bars: the canvas covers the window exactly, corners to corners.
        Assert.Equal(new Vector2(0, h), viewport.CanvasToWindow(Vector2.Zero), new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(w, 0), viewport.CanvasToWindow(viewport.canvasSize), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void A_resize_gives_every_canvas_the_new_size_and_anchored_children_follow()
    {
        using var host = new HeadlessHost(windowSize: new Vector2(450, 800));
        Canvas canvas = null!;
        GameObject corner = null!;
        host.Load(engine =>
        {
            canvas = Canvas.Create(engine);
            corner = engine.CreateObject("Corner", canvas.gameObject);
            corner.transform.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(10, 10));
        });
        // The stamp is taken before the resize, as a changed value is the sign that earlier layout
        // results are out of date.
        int stamp = host.engine.layoutStamp;

        host.windowSize = new Vector2(1280, 720);

        Assert.Equal(host.engine.canvasSize, canvas.size);
        Assert.NotEqual(stamp, host.engine.layoutStamp);
        // The corner object is anchored to the top right, 20 in from the edge. Subtracting the
        // canvas's left edge makes the check independent of where the canvas lies in the world.
        Assert.Equal(canvas.size.X - 20, corner.transform.worldBounds.center.X - canvas.transform.worldBounds.xMin, 3);
    }

    [Theory]
    [InlineData(1f, 300, 14)]
    [InlineData(1.5f, 300, 21)]
    // A box just wide enough for the text at its own size: it stays at its own size.
    [InlineData(1.5f, 0, 14)]
    public void A_larger_text_size_grows_a_label_as_far_as_its_box_allows(float textScale, float spare, float drawn)
    {
        using var host = new HeadlessHost();
        Text label = null!;
        host.Load(engine =>
        {
            var canvas = Canvas.Create(engine);
            label = engine.CreateObject("Label", canvas.gameObject).AddComponent<Text>();
            label.wrap = false;
            label.fontSize = 14;
            label.text = "Sound effects";
        });
        var own = host.engine.textMeasurer.MeasureText(label.text, 14);
        // The box is measured at size 14 before the scale is raised. With 300 to spare the text
        // can reach 14 * 1.5 = 21; with nothing to spare any growth would overflow, and wrapping
        // is off, so it stays at 14.
        label.transform.sizeDelta = new Vector2(own.X + spare, 60);

        host.engine.textScale = textScale;

        Assert.InRange(label.drawnFontSize, drawn - 0.1f, drawn + 0.1f);
        var text = Assert.Single(host.Render().items, i => i.kind == DrawKind.Text);
        // The frame must use the same size the label reports, or the drawn text would not match
        // the fitted one.
        Assert.Equal(label.drawnFontSize, text.fontSize);
    }

    [Fact]
    public void With_less_motion_tweens_land_at_once_and_loops_hold_their_first_pose()
    {
        using var host = new HeadlessHost();
        GameObject coin = null!, gift = null!;
        SimpleAnimation rocking = null!;
        host.Load(engine =>
        {
            var canvas = Canvas.Create(engine);
            coin = engine.CreateObject("Coin", canvas.gameObject);
            gift = engine.CreateObject("Gift", canvas.gameObject);
            rocking = gift.AddComponent<SimpleAnimation>();
            rocking.clip = new AnimationClip("Rock", 2f, (o, t) => o.transform.localRotationZ = 10 + (20 * t), loop: true);
        });
        // Reduced motion is switched on before the sequence is built and the clip is played, so
        // both start under it.
        host.engine.motion.reduced = true;
        int landed = 0;
        var target = coin.transform.position + new Vector2(100, 200);
        var flight = host.engine.tweens.Sequence(coin);
        flight.AppendInterval(0.5f);
        flight.Append(new MoveTween(coin.transform, target, 1.5f));
        flight.OnComplete(() => landed++);
        rocking.Play();

        host.Step();
        // The sequence lasts 0.5 + 1.5 = 2 seconds in normal motion, yet after two steps it must
        // have landed and called back exactly once.
        host.Step();

        Assert.Equal(1, landed);
        Assert.Equal(target, coin.transform.position);
        host.RunFor(1f);
        // The clip sets 10 + 20 * t, so 10 is its pose at t = 0. A second later the loop must
        // still hold it.
        Assert.Equal(10f, gift.transform.localRotationZ);
    }

    /// <summary>
    /// Counts two points as equal when they are at most the tolerance apart. Such points may differ
    /// in every bit, so the hash is one constant for them all, which keeps it consistent with
    /// Equals.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
