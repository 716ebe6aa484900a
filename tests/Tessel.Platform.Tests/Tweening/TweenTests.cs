/*
 * Checks single tweens on a real Engine: movement in world space, when a new tween starts to
 * count, completion, killing, paused time and callbacks that throw. Make builds a canvas with one
 * object on it, and Run moves time in steps of 0.1 s, so a 1 s tween takes ten frames. Tests
 * compare the value the tween has written, the number of completions and the engine's activeCount,
 * which shows whether finished or killed tweens have been dropped.
 */
using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;

namespace Tessel.Platform.Tests.Tweening;

public class TweenTests : SceneTest
{
    /// <summary>
    /// The caller owns the engine and must dispose it. Callers copy it into a using variable, since
    /// C# cannot declare a deconstructed tuple with using.
    /// </summary>
    private static (Engine engine, GameObject obj) Make()
    {
        var engine = new Engine();
        var canvas = engine.CreateObject("Canvas");
        canvas.transform.sizeDelta = new Vector2(360, 640);
        var obj = engine.CreateObject("Coin", canvas);
        obj.transform.sizeDelta = new Vector2(20, 20);
        return (engine, obj);
    }

    private static void Run(Engine engine, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }

    [Fact]
    public void MoveTo_reaches_a_world_position_on_its_curve_and_completes_once()
    {
        var (engine, obj) = Make();
        using var ownedEngine = engine;
        var start = obj.transform.position; // (180, 320): the centre of the canvas
        var target = new Vector2(20, 600);
        int completed = 0;
        var tween = obj.transform.MoveTo(target, 1f).SetEase(Ease.OutCubic).OnComplete(() => completed++);

        Run(engine, 5);
        // Halfway through, OutCubic gives 1 - 0.5³ = 0.875, so x is 180 - 160 × 0.875 = 40 and y
        // is 320 + 280 × 0.875 = 565.
        var expected = Vector2.Lerp(start, target, 0.875f);
        Assert.Equal(expected.X, obj.transform.position.X, 3);
        Assert.Equal(expected.Y, obj.transform.position.Y, 3);
        Assert.Equal(0, completed);

        Run(engine, 5);
        // No tolerance here: the last frame must land exactly on the target, whatever rounding ten
        // steps of 0.1 s add up to.
        Assert.Equal(target, obj.transform.position);
        Assert.Equal(1, completed);
        Assert.True(tween.isComplete);
        // Frames after the end must not call the callback again.
        Run(engine, 3);
        Assert.Equal(1, completed);
        Assert.Equal(0, engine.tweens.activeCount);
    }

    [Fact]
    public void MoveTo_works_in_world_space_under_a_scaled_parent()
    {
        var (engine, obj) = Make();
        using var ownedEngine = engine;
        // Under a parent scaled by 2, local and world positions differ, so a tween that wrote the
        // target as a local position would miss it.
        obj.transform.parent!.localScale = new Vector3(2, 2, 1);
        var target = new Vector2(50, 70);
        obj.transform.MoveTo(target, 0.2f).SetEase(Ease.Linear);
        Run(engine, 2);
        Assert.Equal(target.X, obj.transform.position.X, 3);
        Assert.Equal(target.Y, obj.transform.position.Y, 3);
    }

    [Fact]
    public void A_tween_made_in_a_frame_starts_counting_from_the_next_one()
    {
        var (engine, obj) = Make();
        using var ownedEngine = engine;
        obj.transform.localScale = Vector3.Zero;
        var shower = engine.CreateObject("Shower").AddComponent<Shows>();
        shower.target = obj.transform;
        engine.Step(0.1f); // Start makes a 0.3 s linear scale tween
        // The frame that made the tween adds nothing to it. Two more frames make 0.2 of its 0.3 s,
        // and the third completes it.
        Assert.Equal(Vector3.Zero, obj.transform.localScale);
        Run(engine, 2);
        Assert.NotEqual(Vector3.One, obj.transform.localScale);
        Run(engine, 1);
        Assert.Equal(Vector3.One, obj.transform.localScale);
    }

    private sealed class Shows : Component
    {
        /// <summary>
        /// Must be set before the first step, because Start uses it without a null check.
        /// </summary>
        public RectTransform? target;
        protected internal override void Start() => target!.ScaleTo(Vector3.One, 0.3f).SetEase(Ease.Linear);
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_completing()
    {
        var (engine, obj) = Make();
        using var ownedEngine = engine;
        bool completed = false;
        var tween = obj.transform.MoveTo(Vector2.Zero, 1f).OnComplete(() => completed = true);
        Run(engine, 2);
        engine.Destroy(obj);
        // Twenty frames go well past the 1 s length, so a tween that outlived its target would
        // have completed by now.
        Run(engine, 20);
        Assert.False(completed);
        Assert.True(tween.isKilled);
        Assert.Equal(0, engine.tweens.activeCount);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_Kill_with_complete_jumps_to_the_end()
    {
        var (engine, obj) = Make();
        using var ownedEngine = engine;
        int completed = 0;
        var move = obj.transform.MoveTo(Vector2.Zero, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Run(engine, 5);
        move.Kill();
        var stoppedAt = obj.transform.position;
        // The move had 0.5 s left; ten more frames would have finished it, so an unchanged
        // position shows that it stopped for good.
        Run(engine, 10);
        Assert.Equal(stoppedAt, obj.transform.position);
        Assert.Equal(0, completed);

        var scale = obj.transform.ScaleTo(new Vector3(3, 3, 3), 1f).OnComplete(() => completed++);
        // Completing through Kill is immediate: the end value is set and the callback runs with no
        // step in between.
        scale.Kill(complete: true);
        Assert.Equal(new Vector3(3, 3, 3), obj.transform.localScale);
        Assert.Equal(1, completed);

        obj.transform.ScaleTo(Vector3.One, 1f);
        obj.transform.MoveTo(Vector2.One, 1f);
        // Killing by object reaches both new tweens and returns their number; the move killed
        // earlier is not counted. activeCount is read only after another frame.
        Assert.Equal(2, engine.tweens.Kill(obj));
        Run(engine, 1);
        Assert.Equal(0, engine.tweens.activeCount);
    }

    [Fact]
    public void A_scaled_tween_pauses_with_the_game_and_an_unscaled_one_does_not()
    {
        var (engine, obj) = Make();
        using var ownedEngine = engine;
        float a = 0, b = 0;
        engine.tweens.To(obj, () => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear);
        engine.tweens.To(obj, () => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear).SetUnscaledTime();
        // With a scale of 0 the first tween gets no time at all, while five steps of 0.1 s still
        // give the unscaled one its full 0.5 s.
        engine.time.timeScale = 0;
        Run(engine, 5);
        Assert.Equal(0f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void A_throwing_completion_callback_is_logged_and_the_others_go_on()
    {
        var sink = new Logging.TestLogSink();
        using var engine = new Engine(new EngineServices { log = new Logging.Log().AddSink(sink) });
        var obj = engine.CreateObject("A");
        bool second = false;
        // The failing tween is made first and both end in the same frame, so an exception that got
        // out could keep the second callback from running.
        obj.transform.ScaleTo(Vector3.One * 2, 0.1f).OnComplete(() => throw new InvalidOperationException("bad"));
        obj.transform.MoveTo(Vector2.One, 0.1f).OnComplete(() => second = true);
        Run(engine, 1);
        Assert.True(second);
        Assert.True(sink.Contains("bad", Logging.LogLevel.Error));
    }
}
