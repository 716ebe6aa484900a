namespace Tessel.Assets.Audio;

/// <summary>
/// Writes and renders short background tunes from a seed. Every tune stays on the white keys (C major and its relative
/// modes), so any track can follow any other without a jarring change of key. A tune is a loop of four-chord bars:
/// a pad holds the chords, a plucked bass marks the roots, a soft arpeggio moves in eighths, and a pentatonic melody
/// sings two-bar phrases over them, then everything settles on the tune's home chord and fades.
/// </summary>
public sealed class MusicComposer
{
    // Scale degrees of the white-key scale as semitones above C.
    private static readonly int[] majorScale = [0, 2, 4, 5, 7, 9, 11];

    // Chord progressions as scale degrees (0 = C, 5 = A minor, ...), all diatonic, each pleasant when looped.
    private static readonly int[][] progressions =
    [
        [0, 4, 5, 3],
        [5, 3, 0, 4],
        [0, 5, 3, 4],
        [3, 0, 4, 5],
        [0, 3, 5, 4],
        [5, 4, 3, 4],
        [1, 4, 0, 5],
    ];

    // Rhythm cells for one bar of melody, in beats; a negative value is a rest.
    private static readonly float[][] rhythms =
    [
        [1f, 1f, 1f, 1f],
        [1.5f, 0.5f, 1f, 1f],
        [0.5f, 0.5f, 1f, 2f],
        [2f, 1f, 1f],
        [1f, 0.5f, 0.5f, 2f],
        [1f, 1f, 2f],
        [0.5f, 0.5f, 0.5f, 0.5f, 2f],
        [3f, -1f],
    ];

    private readonly int _sampleRate;

    public MusicComposer(int sampleRate) => _sampleRate = sampleRate;

    /// <summary>Composes and renders one tune of roughly 20 to 40 seconds; the same seed gives the same samples.</summary>
    public float[] Compose(int seed)
    {
        var random = new Random(seed);
        float bpm = 84 + random.Next(0, 5) * 4;
        float beat = 60f / bpm;
        float bar = beat * 4;
        int[] progression = progressions[random.Next(progressions.Length)];

        // Whole passes of the progression that fit in about 30 seconds, plus one closing bar and its ring-out.
        int passes = Math.Max(2, (int)MathF.Round(28f / (bar * progression.Length)));
        int bars = (passes * progression.Length) + 1;
        float tail = 2.5f;
        float length = (bars * bar) + tail;
        if (length > 39f)
        {
            passes--;
            bars = (passes * progression.Length) + 1;
            length = (bars * bar) + tail;
        }

        // The home chord is the progression's first one, so the close sounds like arriving back.
        int home = progression[0];
        Instrument lead = random.Next(3) switch
        {
            0 => Instrument.Bell,
            1 => Instrument.Flute,
            _ => Instrument.Keys,
        };

        int total = Synth.Samples(length, _sampleRate);
        float[] dry = new float[total];
        float[] wet = new float[total];

        for (int b = 0; b < bars; b++)
        {
            bool closing = b == bars - 1;
            int degree = closing ? home : progression[b % progression.Length];
            float t0 = b * bar;
            int[] chord = Triad(degree, 55);

            // Pad: the chord held for the bar, overlapping a little into the next.
            float padGate = closing ? bar * 1.5f : bar * 0.95f;
            foreach (int note in chord)
            {
                Synth.RenderNote(dry, _sampleRate, t0, Synth.NoteFrequency(note), padGate, 0.075f, Instrument.Pad);
            }

            // Bass: root on beats 1 and 3, an octave jump now and then.
            int root = RootNote(degree, 36);
            Synth.RenderNote(dry, _sampleRate, t0, Synth.NoteFrequency(root), beat * 1.6f, 0.3f, Instrument.Bass);
            if (!closing)
            {
                int second = random.Next(4) == 0 ? root + 12 : root;
                Synth.RenderNote(dry, _sampleRate, t0 + (2 * beat), Synth.NoteFrequency(second), beat * 1.6f, 0.25f, Instrument.Bass);
            }

            // Arpeggio from the second bar: chord tones up and down in eighths.
            if (b > 0 && !closing)
            {
                int[] arp = Triad(degree, 67);
                int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
                for (int e = 0; e < 8; e++)
                {
                    float accent = e % 2 == 0 ? 1f : 0.75f;
                    Synth.RenderNote(wet, _sampleRate, t0 + (e * beat / 2), Synth.NoteFrequency(arp[order[e]]), beat * 0.4f, 0.05f * accent, Instrument.Keys);
                }
            }
        }

        WriteMelody(random, wet, progression, home, bars, beat, lead);

        Synth.Echo(wet, _sampleRate, beat * 0.75f, 0.32f, 0.35f);
        Synth.MixInto(dry, wet, 1f);
        Synth.LowPass(dry, _sampleRate, 6000f);
        Synth.Normalize(dry, 0.7f);
        Synth.Fade(dry, _sampleRate, 0.05f, 2f);
        return dry;
    }

    private void WriteMelody(Random random, float[] buffer, int[] progression, int home, int bars, float beat, Instrument lead)
    {
        // Pentatonic steps (C D E G A) never clash with any diatonic chord under them for long.
        int[] penta = [0, 2, 4, 7, 9];
        int position = 5 + random.Next(3);
        float velocity = lead == Instrument.Flute ? 0.16f : 0.2f;

        // The melody rests in the first bar and in every fourth bar, so the tune breathes.
        for (int b = 1; b < bars - 1; b++)
        {
            if (b % 4 == 3 && random.Next(2) == 0)
            {
                continue;
            }

            int degree = progression[b % progression.Length];
            float[] rhythm = rhythms[random.Next(rhythms.Length)];
            float t = b * beat * 4;
            for (int n = 0; n < rhythm.Length; n++)
            {
                float length = rhythm[n];
                if (length < 0)
                {
                    t += -length * beat;
                    continue;
                }

                bool strong = n == 0;
                int note = strong ? NearestChordTone(PentaNote(penta, position), degree) : PentaNote(penta, position);
                Synth.RenderNote(buffer, _sampleRate, t, Synth.NoteFrequency(note), (length * beat) * 0.85f, velocity, lead);
                t += length * beat;

                // Mostly steps, sometimes a leap of a third, kept within an octave and a half.
                int move = random.Next(10) switch
                {
                    < 3 => -1,
                    < 6 => 1,
                    < 7 => -2,
                    < 8 => 2,
                    _ => 0,
                };
                position = Math.Clamp(position + move, 3, 11);
            }
        }

        // Close on the home chord's root, held into the fade.
        float end = (bars - 1) * beat * 4;
        Synth.RenderNote(buffer, _sampleRate, end, Synth.NoteFrequency(RootNote(home, 72)), beat * 3f, velocity, lead);
    }

    private static int PentaNote(int[] penta, int position) => 60 + (12 * (position / penta.Length)) + penta[position % penta.Length];

    private static int NearestChordTone(int note, int degree)
    {
        int[] chord = Triad(degree, 0);
        int best = note;
        int bestDistance = int.MaxValue;
        for (int shift = -3; shift <= 3; shift++)
        {
            int candidate = note + shift;
            int pitchClass = ((candidate % 12) + 12) % 12;
            foreach (int c in chord)
            {
                if (((c % 12) + 12) % 12 == pitchClass && Math.Abs(shift) < bestDistance)
                {
                    best = candidate;
                    bestDistance = Math.Abs(shift);
                }
            }
        }

        return best;
    }

    /// <summary>The three notes of the diatonic triad on a scale degree, the root at or above the given MIDI note.</summary>
    private static int[] Triad(int degree, int lowest)
    {
        int root = RootNote(degree, lowest);
        return [root, root + Semitones(degree + 2) - Semitones(degree), root + Semitones(degree + 4) - Semitones(degree)];
    }

    private static int Semitones(int degree) => majorScale[degree % 7] + (12 * (degree / 7));

    private static int RootNote(int degree, int lowest)
    {
        int pitch = majorScale[degree % 7];
        int note = lowest - (((lowest % 12) + 12) % 12) + pitch;
        return note < lowest ? note + 12 : note;
    }
}
