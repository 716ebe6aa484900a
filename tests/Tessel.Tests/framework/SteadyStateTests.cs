/*
 * Measures managed allocation over 100 frames of a busy but untouched menu scene and requires
 * exactly zero bytes. The scene combines a level list with music, a daily gift, a rotating star
 * and a shakeable canvas, so a single allocating update in any of them fails the test.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Audio;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class SteadyStateTests : SceneTest
{
    [Fact]
    public void Idle_menus_with_music_a_ready_gift_and_turning_stars_allocate_nothing_per_frame()
    {
        var tracks = new[] { new AudioClip("Long", new float[44100], 100), new AudioClip("Longer", new float[44100], 100) };
        using var scene = new LevelListScene(60);
        scene.host.engine.Build(() =>
        {
            GameObject audio = scene.host.engine.CreateObject("Audio");
            audio.AddComponent<AudioSource>();
            audio.AddComponent<AudioSource>();
            audio.AddComponent<SoundsManagerScript>().BackgroundMusics = tracks;
            scene.host.engine.CreateObject("Vibration").AddComponent<VibrateManagerScript>();

            GameObject gift = scene.host.engine.CreateObject("Gift");
            gift.AddComponent<Button>();
            DailyAwardScript daily = gift.AddComponent<DailyAwardScript>();
            daily.remainintTimeText = scene.host.engine.CreateObject("Countdown", gift).AddComponent<Text>();

            GameObject star = scene.host.engine.CreateObject("Star");
            star.AddComponent<Image>();
            star.AddComponent<RotateThis>();
            Canvas.Create(scene.host.engine, "Shaken").gameObject.AddComponent<CanvasShakeScript>();
        });
        scene.list.LoadCollection(0);
        // Runs a second of frames before measuring, so that start-up work and first-use
        // allocations do not count.
        scene.host.RunFor(1f);

        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            scene.host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(scene.list.levelLoaded);
        // Music must still be playing at the end; otherwise a silent player could account for the
        // zero.
        Assert.True(SoundsManagerScript.instance!.m_audioSourceMusic!.isPlaying);
    }
}
