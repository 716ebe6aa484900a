using System.Buffers;
using System.Runtime.CompilerServices;

namespace Tessel.Assets.Audio;

/// <summary>
/// The synthesiser's building blocks: a sine wavetable oscillator, note rendering through an instrument, and a few
/// whole-buffer effects. Everything mixes into mono float buffers at one sample rate.
/// </summary>
public static class Synth
{
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;

    // Samples per vibrato step: 32 samples are under a millisecond, far faster than any vibrato moves.
    private const int VibratoBlock = 32;

    // One extra entry so linear interpolation never wraps inside the inner loop.
    private static readonly float[] sineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        float[] table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        }

        return table;
    }

    /// <summary>The sine of a phase given in turns (1 = a full cycle), from the table.</summary>
    public static float Sine(double phaseTurns)
    {
        double p = (phaseTurns - Math.Floor(phaseTurns)) * TableSize;
        int i = (int)p;
        float frac = (float)(p - i);
        return sineTable[i] + ((sineTable[i + 1] - sineTable[i]) * frac);
    }

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>Number of samples a duration takes, rounded up.</summary>
    public static int Samples(float seconds, int sampleRate) => (int)MathF.Ceiling(seconds * sampleRate);

    /// <summary>
    /// Adds one note to the buffer: it starts at startSeconds, is held for gate seconds and then released. Samples past
    /// the buffer's end are dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RenderNote(float[] buffer, int sampleRate, float startSeconds, float frequency, float gate, float velocity, Instrument instrument)
    {
        Envelope env = instrument.envelope;
        int start = (int)(startSeconds * sampleRate);
        int first = Math.Max(start, 0);
        int end = Math.Min(buffer.Length, start + Samples(gate + env.release, sampleRate));
        int n = end - first;
        if (n <= 0)
        {
            return;
        }

        // The envelope (and the vibrato, when there is one) is worked out once per note, not once per partial.
        int skipped = first - start;
        int blocks = (n + VibratoBlock - 1) / VibratoBlock;
        float[] level = ArrayPool<float>.Shared.Rent(n + skipped);
        float[]? bend = instrument.vibratoDepth != 0f ? ArrayPool<float>.Shared.Rent(blocks) : null;
        try
        {
            env.Fill(level.AsSpan(0, n + skipped), gate, sampleRate, velocity);
            if (skipped > 0)
            {
                Array.Copy(level, skipped, level, 0, n);
            }

            if (bend is not null)
            {
                double vibratoStep = instrument.vibratoRate / sampleRate;
                for (int b = 0; b < blocks; b++)
                {
                    int sample = skipped + (b * VibratoBlock);
                    float t = sample / (float)sampleRate;

                    // The vibrato fades in over the first half second, as a player's would.
                    bend[b] = 1f + (instrument.vibratoDepth * MathF.Min(t * 2f, 1f) * Sine(sample * vibratoStep));
                }
            }

            foreach (SineTone partial in instrument.partials)
            {
                AddPartial(buffer, first, n, frequency * partial.ratio / sampleRate, partial.amplitude, MathF.Exp(-partial.decayPerSecond / sampleRate), level, bend);
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(level);
            if (bend is not null)
            {
                ArrayPool<float>.Shared.Return(bend);
            }
        }
    }

    // A 32-bit phase accumulator: the top bits index the table, the rest interpolate; it wraps by itself. The vibrato
    // changes the step once per short block, far faster than any vibrato moves.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPartial(float[] buffer, int first, int n, double cyclesPerSample, float amplitude, float fall, float[] level, float[]? bend)
    {
        const int FracBits = 32 - TableBits;
        const float FracScale = 1f / (1 << FracBits);
        uint phase = 0;
        double baseIncrement = cyclesPerSample * 4294967296.0;
        uint increment = (uint)baseIncrement;
        float gain = amplitude;
        float[] table = sineTable;
        for (int blockStart = 0; blockStart < n; blockStart += VibratoBlock)
        {
            if (bend is not null)
            {
                increment = (uint)(baseIncrement * bend[blockStart / VibratoBlock]);
            }

            int blockEnd = Math.Min(n, blockStart + VibratoBlock);
            for (int i = blockStart; i < blockEnd; i++)
            {
                int idx = (int)(phase >> FracBits);
                float frac = (phase & ((1u << FracBits) - 1)) * FracScale;
                float a = table[idx];
                buffer[first + i] += level[i] * gain * (a + ((table[idx + 1] - a) * frac));
                phase += increment;
                gain *= fall;
            }

            // A partial that has died away costs nothing more.
            if (gain < 1e-5f)
            {
                break;
            }
        }
    }

    /// <summary>Adds white noise shaped by an exponential decay; the seed keeps it the same on every run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoiseBurst(float[] buffer, int sampleRate, float startSeconds, float seconds, float amplitude, float decayPerSecond, int seed)
    {
        var random = new Random(seed);
        int start = (int)(startSeconds * sampleRate);
        int end = Math.Min(buffer.Length, start + Samples(seconds, sampleRate));
        float gain = amplitude;
        float fall = MathF.Exp(-decayPerSecond / sampleRate);
        for (int i = Math.Max(start, 0); i < end; i++)
        {
            buffer[i] += gain * ((float)random.NextDouble() * 2f - 1f);
            gain *= fall;
        }
    }

    /// <summary>A one-pole low-pass filter in place; softens harsh highs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(float[] buffer, int sampleRate, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>A feedback echo in place: each repeat comes delaySeconds later, feedback times as loud.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buffer, int sampleRate, float delaySeconds, float feedback, float mix)
    {
        int delay = Math.Max(1, (int)(delaySeconds * sampleRate));
        float[] line = new float[delay];
        int pos = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float delayed = line[pos];
            float dry = buffer[i];
            line[pos] = dry + (delayed * feedback);
            buffer[i] = dry + (delayed * mix);
            pos = pos + 1 == delay ? 0 : pos + 1;
        }
    }

    /// <summary>Adds source into target, scaled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(float[] target, float[] source, float gain)
    {
        int n = Math.Min(target.Length, source.Length);
        for (int i = 0; i < n; i++)
        {
            target[i] += source[i] * gain;
        }
    }

    /// <summary>Linear fades at both ends, so a clip never starts or stops with a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fade(float[] buffer, int sampleRate, float fadeInSeconds, float fadeOutSeconds)
    {
        int fadeIn = Math.Min(buffer.Length, Samples(fadeInSeconds, sampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            buffer[i] *= (float)i / fadeIn;
        }

        int fadeOut = Math.Min(buffer.Length, Samples(fadeOutSeconds, sampleRate));
        for (int i = 0; i < fadeOut; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
        }
    }

    /// <summary>Scales the buffer so its loudest sample has the given peak; a silent buffer is left alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 1e-9f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= k;
        }
    }
}
