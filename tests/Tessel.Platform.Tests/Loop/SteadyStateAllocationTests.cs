/*
 * Guards the frame loop against garbage: with a tween, a sequence, looping animations, looping
 * sound and a file-backed store in place, 100 frames must allocate no bytes on the calling thread.
 * The single test sets everything running, steps through a warm-up and then measures. The
 * durations are picked so that the work is still going on when the measurement ends.
 */
using System.Numerics;
using Tessel.Platform.Animation;
using Tessel.Platform.Audio;
using Tessel.Platform.Storage;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.Tweening;

namespace Tessel.Platform.Tests.Loop;

public class SteadyStateAllocationTests : SceneTest
{
    [Fact]
    public void Frames_with_tweens_animations_sound_and_a_file_store_running_allocate_nothing()
    {
        using var dir = new TempFolder();
        using var engine = new Engine(new EngineServices { prefs = new JsonFilePreferences(dir.Path) });
        var obj = engine.CreateObject("Busy");
        // Tweens of 500 s and more cannot finish in the 160 frames stepped here, so what is
        // measured is a running tween, not its completion.
        obj.transform.MoveTo(new Vector2(1000, 1000), 1000f);
        Tweens.Sequence(obj).AppendInterval(500f).Append(obj.transform.ScaleTo(Vector3.One * 2, 10f));
        var animator = obj.AddComponent<Animator>();
        // The clip lasts 30 frames, so the measured stretch includes several loops and event
        // calls. Static lambdas capture nothing and so add no closures.
        animator.AddState("Spin", new AnimationClip("spin", 0.5f, static (o, t) => o.transform.localRotationZ = 360 * t, loop: true)
            .AddEvent(0.5f, static _ => { }));
        var idle = engine.CreateObject("Idle").AddComponent<SimpleAnimation>();
        idle.clip = new AnimationClip("pulse", 1f, static (o, t) => o.transform.localScale = new Vector3(1 + t, 1 + t, 1), loop: true);
        idle.Play();
        var music = obj.AddComponent<AudioSource>();
        music.clip = Clips.Silence("track", 0.25f);
        music.loop = true;
        music.Play();

        // One second of warm-up lets first-time costs, such as growing lists and filling caches,
        // fall before the first reading.
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) engine.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A zero would prove little if playback had stopped, so the looping sound and clip must
        // still be running.
        Assert.True(music.isPlaying);
        Assert.True(idle.isPlaying);
    }
}
