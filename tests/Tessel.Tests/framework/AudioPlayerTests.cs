/*
 * Checks music playback, sound effects and vibration in a headless host, where time moves only
 * when a test steps the host. The music and effects tests build a settings scene, drive it through
 * its toggles and its sounds script, and read the result from the two audio sources. The other two
 * tests load small scenes of their own: one with a sounds script that has no audio sources, and
 * one with a vibration script and a shaking canvas.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Audio;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;
using Tessel.Platform.UI;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class AudioPlayerTests : SceneTest
{
    /// <summary>
    /// At 10000 samples a second the tracks last 0.5, 0.3 and 0.4 seconds, so several end within a
    /// few simulated seconds. Each call builds new clips, so a test that compares references must
    /// keep the array it passed in.
    /// </summary>
    private static AudioClip[] Tracks() =>
    [
        new AudioClip("Track1", new float[5000], 10000),
        new AudioClip("Track2", new float[3000], 10000),
        new AudioClip("Track3", new float[4000], 10000),
    ];

    [Fact]
    public void With_music_on_another_track_starts_in_the_frame_after_one_ends()
    {
        AudioClip[] tracks = Tracks();
        using var scene = new SettingsScene(tracks: tracks);
        // A fixed seed makes the order of tracks repeatable, which the checks on the number of
        // plays and on different tracks below depend on.
        scene.sounds.m_random = new Random(7);

        scene.host.Step(0.05f);
        Assert.True(scene.music.isPlaying);
        Assert.Contains(scene.music.clip, tracks);

        // Frame by frame: a frame that ends a track leaves the source silent; the next one starts a track.
        var played = new List<string> { scene.music.clip!.name };
        int silentFrames = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            // Read before the step, because a frame that begins silent is the one that must start
            // the next track.
            bool wasSilent = !scene.music.isPlaying;
            scene.host.Step(0.05f);
            if (wasSilent)
            {
                Assert.True(scene.music.isPlaying);
                played.Add(scene.music.clip!.name);
            }

            silentFrames += scene.music.isPlaying ? 0 : 1;
        }

        // 120 frames of 0.05 seconds are 6 seconds. Even the longest track takes about 10 frames
        // plus a silent one, which leaves room for at least 10 plays.
        Assert.True(played.Count >= 10, string.Join(" ", played));
        Assert.True(played.Distinct().Count() >= 2);
        // Each silent frame is matched by one later start, and the first track had none before it.
        // The equality also needs the loop to end on a playing frame: a silent last frame would
        // add one with no start to match.
        Assert.Equal(played.Count - 1, silentFrames);
    }

    [Fact]
    public void With_music_off_nothing_plays_and_turning_it_on_restarts_the_current_track()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefsKeys.Settings.IsMusicEnabled, -1);
        AudioClip[] tracks = Tracks();
        using var scene = new SettingsScene(prefs, tracks);
        scene.host.RunFor(1f);
        Assert.True(scene.music.mute);
        Assert.False(scene.music.isPlaying);
        Assert.Null(scene.music.clip);

        // No track yet: the next frame picks one.
        scene.musicToggle.isOn = true;
        Assert.False(scene.music.isPlaying);
        scene.host.Step();
        Assert.True(scene.music.isPlaying);
        AudioClip current = scene.music.clip!;

        scene.musicToggle.isOn = false;
        Assert.False(scene.music.isPlaying);
        scene.host.RunFor(1f);
        Assert.False(scene.music.isPlaying);

        scene.musicToggle.isOn = true;
        // No step comes between the toggle and this check, so the restart has to happen within the
        // toggle's own change and not in the next frame, as it did when there was no clip yet.
        Assert.True(scene.music.isPlaying);
        Assert.Same(current, scene.music.clip);
    }

    [Fact]
    public void Effects_play_on_top_of_each_other_and_only_the_plain_call_logs()
    {
        using var scene = new SettingsScene();
        var click = new AudioClip("RotateClick", new float[1000], 10000);
        // Drops what the scene logged while starting, so that the checks below see only entries
        // from the calls to PlaySound.
        scene.host.logSink.Clear();

        scene.sounds.PlaySound(null);
        scene.sounds.PlaySound(null, true, 0.5f);
        Assert.Empty(scene.host.logSink.entries);
        Assert.False(scene.effects.isPlaying);

        scene.sounds.PlaySound(click);
        scene.sounds.PlaySound(click, true, 0.3f);
        // Two sounds were played but one message is expected: the overload with the extra
        // arguments plays without logging.
        Assert.Equal(["Playing sound RotateClick"], scene.host.logSink.entries.Select(e => e.message));
        Assert.True(scene.effects.isPlaying);

        scene.sounds.Stop();
        Assert.False(scene.effects.isPlaying);
    }

    [Fact]
    public void An_audio_player_without_sources_skips_everything()
    {
        using var host = new HeadlessHost();
        SoundsManagerScript sounds = null!;
        host.Load(engine =>
        {
            sounds = engine.CreateObject("Audio").AddComponent<SoundsManagerScript>();
            sounds.BackgroundMusics = Tracks();
        });
        host.Step();

        sounds.PlaySound(new AudioClip("x", new float[10], 10));
        sounds.SetMusic(true);
        sounds.SetSounds(false);
        sounds.SetVolume(0.2f);
        sounds.PlayRandomBackgroundMusic();
        sounds.Stop();
        host.Step();

        // The null source proves that the calls above really ran without one. Errors are looked
        // for in the log as well, since a failure inside a frame may be logged there and not
        // thrown.
        Assert.Null(sounds.m_audioSource);
        Assert.DoesNotContain(host.logSink.entries, e => e.level == Tessel.Platform.Logging.LogLevel.Error);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Vibrate_acts_only_when_on_and_shakes_the_canvas_briefly(bool on, int vibrations)
    {
        using var host = new HeadlessHost();
        VibrateManagerScript vibrate = null!;
        Canvas canvas = null!;
        host.Load(engine =>
        {
            vibrate = engine.CreateObject("Vibration").AddComponent<VibrateManagerScript>();
            canvas = Canvas.Create(engine);
            canvas.gameObject.AddComponent<CanvasShakeScript>();
        });
        host.Step();
        vibrate.SetVibrate(on);
        Vector2 rest = canvas.transform.anchoredPosition;

        vibrate.Vibrate();
        // The largest offset over all nine frames is kept, because a shaking canvas can pass close
        // to its rest position in any single frame.
        float largest = 0f;
        for (int frame = 0; frame < 9; frame++)
        {
            host.Step();
            largest = MathF.Max(largest, Vector2.Distance(rest, canvas.transform.anchoredPosition));
        }

        // The cast is a check too: it throws if the engine's vibration is of another type, in the
        // switched-off case as well.
        Assert.Equal(vibrations, ((CanvasShakeVibration)host.engine.vibration).count);
        if (on)
        {
            Assert.InRange(largest, 1f, 4.01f);
        }
        else
        {
            Assert.Equal(0f, largest);
        }

        // The comparison is exact, so a shake that ends must put the canvas back on its rest
        // position and not merely near it.
        host.RunFor(0.1f);
        Assert.Equal(rest, canvas.transform.anchoredPosition);
    }
}
