/*
 * Checks the generated sound library by measuring its samples: lengths, loudness, quiet ends,
 * repeatability by seed, 16-bit storage and the pitches of a tune. Most checks read one shared
 * library, while the seed and storage checks compose music again and compare it sample by sample.
 * The envelope test stands apart and compares two ways of computing the same curve.
 */
using Tessel.Assets.Audio;
using Tessel.Platform.Audio;

namespace Tessel.Tests.Assets;

public class SoundLibraryTests
{
    /// <summary>
    /// Built once for the class and shared by the tests, which only read it.
    /// </summary>
    private static readonly SoundLibrary Library = SoundLibrary.Create();

    [Fact]
    public void The_library_has_the_effects_and_at_least_three_tracks_of_20_to_40_seconds()
    {
        Assert.InRange(Library.rotateClick.length, 0.02f, 0.15f);
        Assert.InRange(Library.moveThud.length, 0.08f, 0.4f);
        Assert.InRange(Library.refusedKnock.length, 0.05f, 0.3f);
        Assert.InRange(Library.levelCompleted.length, 0.8f, 3f);
        Assert.True(Library.musicTracks.Length >= 3);
        Assert.All(Library.musicTracks, t => Assert.InRange(t.length, 20f, 40f));
        // Compares order and count too, so exactly these three tracks pass, although the check
        // above would accept more.
        Assert.Equal(["Music1", "Music2", "Music3"], Library.musicTracks.Select(t => t.name));
    }

    [Fact]
    public void Every_sound_is_audible_and_never_clips()
    {
        foreach (AudioClip clip in Library.musicTracks.Prepend(Library.levelCompleted).Prepend(Library.refusedKnock).Prepend(Library.moveThud).Prepend(Library.rotateClick))
        {
            float[] samples = clip.samples;
            float peak = 0f;
            double energy = 0;
            foreach (float s in samples)
            {
                Assert.True(float.IsFinite(s), clip.name);
                peak = MathF.Max(peak, MathF.Abs(s));
                energy += s * s;
            }

            Assert.InRange(peak, 0.3f, 0.95f);
            // The root mean square covers the whole clip: one loud click in silence would pass the
            // peak check but fail here.
            Assert.True(Math.Sqrt(energy / samples.Length) > 0.02, clip.name + " is nearly silent");

            // Clips start and end at rest, so they never click in or out.
            Assert.True(MathF.Abs(samples[0]) < 1e-3f && MathF.Abs(samples[^1]) < 1e-3f, clip.name);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_music_and_other_seeds_other_music()
    {
        var composer = new MusicComposer(8000);
        float[] a = composer.Compose(42);
        float[] b = composer.Compose(42);
        float[] c = composer.Compose(43);
        Assert.Equal(a, b);
        Assert.False(a.AsSpan().SequenceEqual(c));
        Assert.False(Library.musicTracks[0].samples.AsSpan().SequenceEqual(Library.musicTracks[1].samples));
    }

    [Fact]
    public void The_music_is_kept_as_16_bit_samples_that_play_the_same_notes_as_the_synthesiser_made()
    {
        var composer = new MusicComposer(SoundLibrary.DefaultMusicSampleRate);
        for (int i = 0; i < Library.musicTracks.Length; i++)
        {
            AudioClip track = Library.musicTracks[i];
            short[] pcm = Assert.IsType<short[]>(track.pcm16);
            // Track i comes from the default seed plus i, so composing with that seed at the same
            // rate gives the float samples to compare with.
            float[] made = composer.Compose(SoundLibrary.DefaultMusicSeed + i);
            Assert.Equal(made.Length, pcm.Length);
            Assert.Equal(made.Length, track.sampleCount);
            Assert.Equal((float)made.Length / SoundLibrary.DefaultMusicSampleRate, track.length);
            // Every sample within half a 16-bit step of the synthesiser's.
            float[] played = track.samples;
            for (int n = 0; n < made.Length; n++)
            {
                // Rounding to the nearest step errs by at most half of 1/32767, about 0.000015;
                // the extra 1e-7 allows for float arithmetic.
                Assert.True(MathF.Abs(played[n] - made[n]) <= 0.5f / short.MaxValue + 1e-7f, $"{track.name} sample {n}: {played[n]} for {made[n]}");
            }
        }
        // The short effects stay floats.
        Assert.Null(Library.rotateClick.pcm16);
    }

    [Fact]
    public void Float_samples_round_to_the_nearest_16_bit_step_and_clip_at_the_ends()
    {
        // The scale is 32767: 0.5 gives 16383.5 and rounds to 16384, and -0.0001 gives -3.28 and
        // rounds to -3. Only input beyond -1 reaches -32768.
        Assert.Equal([0, 32767, -32767, 32767, -32768, 16384, -3], AudioClip.ToPcm16([0f, 1f, -1f, 2f, -2f, 0.5f, -0.0001f]));
    }

    [Fact]
    public void The_tunes_stay_on_the_white_keys()
    {
        // A spectrum of the whole tune: the energy near each semitone, folded into one octave.
        AudioClip track = Library.musicTracks[1];
        var byPitchClass = new double[12];
        for (int midi = 48; midi < 96; midi++)
        {
            // Notes 48 to 95 span four octaves, so each slot sums four notes: 48, 60, 72 and 84
            // all land in slot 0, which is C.
            byPitchClass[midi % 12] += Goertzel(track.samples, track.sampleRate, Synth.NoteFrequency(midi));
        }

        double white = 0, black = 0;
        foreach (int pc in new[] { 0, 2, 4, 5, 7, 9, 11 })
        {
            white += byPitchClass[pc];
        }

        foreach (int pc in new[] { 1, 3, 6, 8, 10 })
        {
            black += byPitchClass[pc];
        }

        // A ratio is tested because a finite signal leaves some energy beside its true pitches, so
        // the black keys need not measure exactly zero.
        Assert.True(white > 20 * black, $"white {white:E2}, black {black:E2}");
    }

    /// <summary>
    /// Goertzel's algorithm: one pass with two state values gives the power at a single frequency,
    /// without a full transform. The result is not divided by the length, so values compare only
    /// over the same samples.
    /// </summary>
    private static double Goertzel(float[] samples, int sampleRate, float frequency)
    {
        double w = 2 * Math.PI * frequency / sampleRate;
        double coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (float x in samples)
        {
            double s0 = x + (coeff * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        return (s1 * s1) + (s2 * s2) - (coeff * s1 * s2);
    }

    /// <summary>
    /// The first case reaches its sustain before the gate ends, the second has no decay, and in the
    /// third the gate of 0.1 s closes during the 0.3 s attack.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.1f, 0.5f, 0.2f, 0.5f)]
    [InlineData(0.002f, 0f, 1f, 0.01f, 0.05f)]
    [InlineData(0.3f, 0.2f, 0.6f, 0.5f, 0.1f)]
    public void The_envelope_filled_by_segments_matches_it_sample_by_sample(float attack, float decay, float sustain, float release, float gate)
    {
        var env = new Envelope(attack, decay, sustain, release);
        // The buffer covers gate and release together, about 5600 samples (0.7 s) in the first
        // case, so the fade to the end is compared as well.
        var filled = new float[Synth.Samples(gate + release, 8000)];
        env.Fill(filled, gate, 8000, 1f);
        for (int i = 0; i < filled.Length; i++)
        {
            Assert.Equal(env.Level(i / 8000f, gate), filled[i], 1e-4);
        }
    }
}
