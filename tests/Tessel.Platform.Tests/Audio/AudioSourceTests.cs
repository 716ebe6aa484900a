/*
 * Checks when AudioSource voices start, change volume and end, using a NullAudioDevice whose
 * voices can be counted and asked for their volume. Make wires the device into a new engine, and
 * each test steps that engine in 0.1 s frames to move voices towards their end. The moment of Play
 * matters: a voice started between frames has used up no time after the first step, so N steps
 * give N - 1 frames of playback. Voices are numbered from 1 in the order they start, which is how
 * the tests address them.
 */
using Tessel.Platform.Audio;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Audio;

public class AudioSourceTests : SceneTest
{
    /// <summary>
    /// Calls Play from inside a frame, unlike the other tests, which call it between frames. The
    /// source must be assigned before the first step, because Start uses it unchecked.
    /// </summary>
    private sealed class PlaysOnStart : Component
    {
        public AudioSource? source;
        protected internal override void Start() => source!.Play();
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. A deconstructed variable cannot
    /// itself be declared with using, hence the ownedEngine alias in the tests.
    /// </summary>
    private static (Engine engine, NullAudioDevice device, AudioSource source) Make()
    {
        var device = new NullAudioDevice();
        var engine = new Engine(new EngineServices { audio = device });
        var source = engine.CreateObject("Audio").AddComponent<AudioSource>();
        return (engine, device, source);
    }

    [Theory]
    [InlineData(9, true)]   // 0.9 s after it started
    [InlineData(10, false)] // 1.0 s: just ended
    [InlineData(11, false)] // 1.1 s
    public void A_one_second_clip_started_in_a_frame_plays_for_one_second_of_frames(int framesAfter, bool playing)
    {
        var (engine, _, source) = Make();
        using var ownedEngine = engine;
        source.clip = Clips.Silence("tone", 1f);
        engine.CreateObject("Starter").AddComponent<PlaysOnStart>().source = source;
        engine.Step(0.1f); // Start plays it in this frame
        Assert.True(source.isPlaying);
        // The frame that ran Start is not counted, so 9 further frames give 0.9 s and the tenth
        // completes the 1 s clip.
        for (int i = 0; i < framesAfter; i++) engine.Step(0.1f);
        Assert.Equal(playing, source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_scale_the_source_volume()
    {
        var (engine, device, source) = Make();
        using var ownedEngine = engine;
        source.volume = 0.8f;
        var shortClip = Clips.Silence("click", 0.2f);
        var longClip = Clips.Silence("chime", 0.5f);
        source.PlayOneShot(shortClip, 0.5f);
        source.PlayOneShot(longClip);
        Assert.Equal(2, device.playingCount);
        // Voice 1 plays at 0.8 * 0.5 = 0.4; voice 2 was given no scale and plays at the full
        // source volume.
        Assert.Equal(0.4f, device.GetVolume(1)!.Value, 4);
        Assert.Equal(0.8f, device.GetVolume(2)!.Value, 4);

        // A new source volume reaches voices already playing, and each keeps its own scale: 0.5 *
        // 0.5 = 0.25.
        source.volume = 0.5f;
        Assert.Equal(0.25f, device.GetVolume(1)!.Value, 4);

        for (int i = 0; i < 3; i++) engine.Step(0.1f); // 0.2 s after the first frame: the click has ended
        Assert.Equal(1, device.playingCount);
        Assert.True(source.isPlaying);
        // Seven steps in all make 0.6 s of playback, past the 0.5 s chime.
        for (int i = 0; i < 4; i++) engine.Step(0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Mute_silences_without_stopping_so_the_clip_still_ends_on_time()
    {
        var (engine, device, source) = Make();
        using var ownedEngine = engine;
        source.clip = Clips.Silence("music", 0.3f);
        source.volume = 0.7f;
        source.Play();
        source.mute = true;
        Assert.Equal(0f, device.GetVolume(1));
        Assert.True(source.isPlaying);
        // A one-shot started while muted is silent too, but still gets a voice.
        source.PlayOneShot(Clips.Silence("fx", 1f));
        Assert.Equal(0f, device.GetVolume(2));
        source.mute = false;
        Assert.Equal(0.7f, device.GetVolume(1));
        // Played between frames: the voice counts from the next frame's update on.
        for (int i = 0; i < 3; i++) engine.Step(0.1f);
        // Three steps have played only 0.2 s of the 0.3 s clip. The fourth ends it, and the device
        // then returns null for its volume.
        Assert.NotNull(device.GetVolume(1));
        engine.Step(0.1f);
        Assert.Null(device.GetVolume(1));
    }

    [Fact]
    public void Play_restarts_the_main_clip_and_Stop_ends_everything()
    {
        var (engine, device, source) = Make();
        using var ownedEngine = engine;
        source.clip = Clips.Silence("a", 1f);
        source.Play();
        source.PlayOneShot(Clips.Silence("fx", 1f));
        source.Play();
        Assert.Equal(2, device.playingCount); // the first main voice was replaced, the one-shot goes on
        source.Stop();
        Assert.Equal(0, device.playingCount);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_a_null_one_shot_is_ignored()
    {
        var (engine, device, source) = Make();
        using var ownedEngine = engine;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.isPlaying);
        Assert.Equal(0, device.playingCount);
    }

    [Fact]
    public void The_music_source_plays_its_clip_once_unless_it_loops()
    {
        var (engine, _, source) = Make();
        using var ownedEngine = engine;
        source.clip = Clips.Silence("track", 0.2f);
        source.Play();
        // Five steps play 0.4 s, twice the clip's length, so a source that does not loop has
        // ended.
        for (int i = 0; i < 5; i++) engine.Step(0.1f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Ten steps are 0.9 s, more than four times the clip's length; only looping can keep it
        // playing.
        for (int i = 0; i < 10; i++) engine.Step(0.1f);
        Assert.True(source.isPlaying);
        source.Stop();
        engine.Step(0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_its_voices()
    {
        var (engine, device, source) = Make();
        using var ownedEngine = engine;
        source.clip = Clips.Silence("a", 5f);
        source.Play();
        source.gameObject.SetActive(false);
        Assert.Equal(0, device.playingCount);
        source.gameObject.SetActive(true);
        // Played again so that destroying the object has a live voice to stop. DestroyImmediate
        // takes effect without a step.
        source.Play();
        engine.DestroyImmediate(source.gameObject);
        Assert.Equal(0, device.playingCount);
        source.Play(); // on a removed source: nothing, no exception
        Assert.Equal(0, device.playingCount);
    }
}
