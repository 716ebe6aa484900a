/*
 * Checks how SimpleAnimation plays, ends, refuses and survives clips by stepping an engine by hand
 * in 0.1 s frames. Each test builds its own engine and object, starts a clip between frames, then
 * lets Run advance time before it reads the playing state or the pose. The Wobble clip turns time
 * into a Z rotation, so the transform shows whether a pose was applied.
 */
using Tessel.Platform.Animation;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Animation;

public class SimpleAnimationTests : SceneTest
{
    private static void Run(Engine engine, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }

    private static AnimationClip Wobble(bool loop) =>
        new("wobble", 0.5f, (o, t) => o.transform.localRotationZ = 10 * MathF.Sin(t * 2 * MathF.PI), loop);

    [Fact]
    public void Play_Stop_and_isPlaying_for_a_looping_gift_animation()
    {
        using var engine = new Engine();
        var gift = engine.CreateObject("Gift");
        var anim = gift.AddComponent<SimpleAnimation>();
        anim.clip = Wobble(loop: true);
        Assert.False(anim.isPlaying);

        Assert.True(anim.Play());
        // 12 frames are 1.2 s, two loops of the 0.5 s clip and 0.2 s more. A whole number of
        // loops, such as 10 frames, would end where the sine is back near zero and prove nothing.
        Run(engine, 12);
        Assert.True(anim.isPlaying);
        Assert.NotEqual(0f, gift.transform.localRotationZ);

        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, gift.transform.localRotationZ, 4); // posed back at the start
        Run(engine, 3);
        Assert.Equal(0f, gift.transform.localRotationZ, 4);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_playing_at_its_end()
    {
        using var engine = new Engine();
        var obj = engine.CreateObject("A");
        var anim = obj.AddComponent<SimpleAnimation>();
        anim.AddClip(Wobble(loop: false));
        Assert.True(anim.Play("wobble"));
        Assert.True(anim.IsPlaying("wobble"));
        // Four frames reach 0.4 s of the 0.5 s clip; the fifth reaches its end.
        Run(engine, 4);
        Assert.True(anim.isPlaying);
        Run(engine, 1);
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, anim.normalisedTime);
    }

    [Fact]
    public void Unknown_clips_and_no_clip_are_refused_with_a_warning()
    {
        var sink = new Logging.TestLogSink();
        using var engine = new Engine(new EngineServices { log = new Logging.Log().AddSink(sink) });
        var anim = engine.CreateObject("A").AddComponent<SimpleAnimation>();
        Assert.False(anim.Play());
        Assert.False(anim.Play("missing"));
        Assert.True(sink.Contains("missing", Logging.LogLevel.Warning));
    }

    [Fact]
    public void PlayAutomatically_starts_when_enabled_and_a_failing_clip_is_logged()
    {
        var sink = new Logging.TestLogSink();
        using var engine = new Engine(new EngineServices { log = new Logging.Log().AddSink(sink) });
        SimpleAnimation? anim = null;
        // The flag and clip are set after AddComponent but inside Build, and playback has begun
        // when Build returns, before any frame.
        engine.Build(() =>
        {
            anim = engine.CreateObject("A").AddComponent<SimpleAnimation>();
            anim.playAutomatically = true;
            anim.clip = new AnimationClip("broken", 1f, (_, t) => { if (t > 0.5f) throw new InvalidOperationException("pose"); }, loop: true);
        });
        Assert.True(anim!.isPlaying);
        // Eight frames reach 0.8 s of the 1 s clip, past 0.5 where the pose throws. The error is
        // logged under the clip's name and playback goes on.
        Run(engine, 8);
        Assert.True(sink.Contains("broken", Logging.LogLevel.Error));
        Assert.True(anim.isPlaying);
    }
}
