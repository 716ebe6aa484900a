using Tessel.Desktop.Audio;
using Tessel.Platform.Audio;

namespace Tessel.Desktop.Tests.Audio;

/// <summary>
/// The Raylib device on this machine's real sound output (a sound card or a sound server; skipped without one):
/// long clips stream, short ones stay sounds, and voices keep the null device's clock either way.
/// </summary>
public sealed class RaylibAudioDeviceTests
{
    private const int Rate = 22050;
    private const float Tick = 1f / 60;

    private static RaylibAudioDevice Open()
    {
        Skip.IfNot(AudioOutputProbe.HasOutput(), "no sound output on this machine");
        var device = RaylibAudioDevice.TryOpen();
        Skip.If(device is null, "the sound output could not be opened");
        return device!;
    }

    private static AudioClip Tune(float seconds)
    {
        var pcm = new short[(int)(seconds * Rate)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * MathF.Sin(i * 440f * MathF.Tau / Rate));
        return new AudioClip("tune", pcm, Rate);
    }

    private static AudioClip Blip(float seconds) => new("blip", new float[(int)(seconds * Rate)], Rate);

    [SkippableFact]
    public void Voices_end_on_the_same_tick_as_the_null_device_streamed_or_not()
    {
        using var device = Open();
        var nullDevice = new NullAudioDevice();
        var clips = new[] { Tune(RaylibAudioDevice.StreamFrom + 0.5f), Tune(RaylibAudioDevice.StreamFrom * 2), Blip(0.3f), Blip(1.6f) };
        var voices = new (int raylib, int silent)[clips.Length];
        for (int i = 0; i < clips.Length; i++) voices[i] = (device.Play(clips[i], 0.2f), nullDevice.Play(clips[i], 0.2f));
        Assert.Equal(2, device.streamCount);
        for (int tick = 0; tick < 60 * 12; tick++)
        {
            device.Update(Tick);
            nullDevice.Update(Tick);
            foreach (var (raylib, silent) in voices) Assert.Equal(nullDevice.IsPlaying(silent), device.IsPlaying(raylib));
        }
        Assert.All(voices, v => Assert.False(device.IsPlaying(v.raylib)));
    }

    [SkippableFact]
    public void The_output_pulls_a_streamed_clip_as_it_plays_and_stop_frees_its_stream()
    {
        using var device = Open();
        var tune = Tune(RaylibAudioDevice.StreamFrom * 3);
        int voice = device.Play(tune, 0.1f);
        int first = device.StreamedFrames(voice)!.Value;
        int chunk = (int)(Rate * ClipStream.ChunkSeconds);
        Assert.Equal(2 * chunk, first); // both chunk buffers filled before it starts

        // Ticks at about 60 a second: the output plays the chunks and the ticks refill them. A sound server may take
        // a second or two to start a fresh stream, so this waits up to 8 s of real time for three more chunks.
        int fed = first;
        for (int tick = 0; tick < 500 && fed < first + 3 * chunk; tick++)
        {
            Thread.Sleep(16);
            device.Update(Tick);
            fed = device.StreamedFrames(voice)!.Value;
        }
        Assert.InRange(fed, first + 3 * chunk, tune.sampleCount);

        device.SetVolume(voice, 0.5f);
        Assert.True(device.IsPlaying(voice));
        device.Stop(voice);
        Assert.False(device.IsPlaying(voice));
        Assert.Null(device.StreamedFrames(voice));

        // Played again and again, the clip reuses the stream it left.
        for (int i = 0; i < 20; i++) device.Stop(device.Play(tune, 0.1f));
        Assert.Equal(1, device.streamCount);
        Assert.Null(device.StreamedFrames(device.Play(Blip(0.2f), 0.1f))); // an effect stays a sound
    }

    [SkippableFact]
    public void A_further_play_of_a_streamed_clip_beyond_the_voice_limit_takes_over_the_oldest()
    {
        using var device = Open();
        var tune = Tune(RaylibAudioDevice.StreamFrom + 1);
        var voices = new List<int>();
        for (int i = 0; i <= RaylibAudioDevice.MaxVoicesPerClip; i++) voices.Add(device.Play(tune, 0.05f));
        Assert.False(device.IsPlaying(voices[0]));
        Assert.All(voices.Skip(1), v => Assert.True(device.IsPlaying(v)));
        Assert.Equal(RaylibAudioDevice.MaxVoicesPerClip, device.streamCount);
    }
}
