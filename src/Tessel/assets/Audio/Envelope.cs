using System.Runtime.CompilerServices;

namespace Tessel.Assets.Audio;

/// <summary>
/// An attack-decay-sustain-release envelope. The gate is how long the note is held; the release runs after it, so a
/// note sounds for gate + release seconds.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A struck sound: instant attack, no sustain; the partials' own decay shapes it.</summary>
    public static Envelope Percussive(float release) => new(0.002f, 0f, 1f, release);

    /// <summary>The envelope's level at time t (seconds from note start) for a note held for gate seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t >= gate)
        {
            float atGate = HeldLevel(gate);
            if (release <= 0f)
            {
                return 0f;
            }

            float r = 1f - ((t - gate) / release);
            return r <= 0f ? 0f : atGate * r * r;
        }

        return HeldLevel(t);
    }

    /// <summary>
    /// Writes the envelope, times scale, for consecutive samples from the note's start; the same values as
    /// <see cref="Level"/>, made segment by segment without a branch per sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<float> destination, float gate, int sampleRate, float scale)
    {
        int n = destination.Length;
        float dt = 1f / sampleRate;
        int i = 0;

        int attackEnd = Math.Min(n, Math.Min(Synth.Samples(attack, sampleRate), Synth.Samples(gate, sampleRate)));
        float rise = attack > 0f ? dt / attack : 0f;
        for (; i < attackEnd; i++)
        {
            destination[i] = scale * (i * rise);
        }

        int decayEnd = Math.Min(n, Math.Min(Synth.Samples(attack + decay, sampleRate), Synth.Samples(gate, sampleRate)));
        float drop = decay > 0f ? (1f - sustain) / decay : 0f;
        for (; i < decayEnd; i++)
        {
            destination[i] = scale * (1f - (drop * ((i * dt) - attack)));
        }

        int gateEnd = Math.Min(n, Synth.Samples(gate, sampleRate));
        if (i < gateEnd)
        {
            destination[i..gateEnd].Fill(scale * sustain);
            i = gateEnd;
        }

        float atGate = scale * HeldLevel(gate);
        if (release <= 0f)
        {
            destination[i..].Clear();
            return;
        }

        float invRelease = 1f / release;
        for (; i < n; i++)
        {
            float r = 1f - (((i * dt) - gate) * invRelease);
            destination[i] = r <= 0f ? 0f : atGate * r * r;
        }
    }

    private float HeldLevel(float t)
    {
        if (t < attack)
        {
            return t / attack;
        }

        float sinceAttack = t - attack;
        if (sinceAttack < decay)
        {
            return 1f - ((1f - sustain) * (sinceAttack / decay));
        }

        return sustain;
    }
}
