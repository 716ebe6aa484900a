namespace Tessel.Platform.Audio;

/// <summary>
/// A sound as mono PCM samples in the range −1 to 1: kept as 32-bit floats, or as 16-bit integers for long clips
/// such as music, which then take half the memory (16 bits are what the sound card plays anyway).
/// </summary>
public sealed class AudioClip
{
    private static int nextId;

    private readonly float[]? floatSamples;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        floatSamples = samples;
        sampleCount = samples.Length;
    }

    public AudioClip(string name, short[] pcm16, int sampleRate)
        : this(name, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        this.pcm16 = pcm16;
        sampleCount = pcm16.Length;
    }

    private AudioClip(string name, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.name = name;
        this.sampleRate = sampleRate;
        id = Interlocked.Increment(ref nextId);
    }

    public int id { get; }

    public string name { get; }

    /// <summary>The samples as floats. A 16-bit clip converts them into a new array on each call (for tests and
    /// tools, never per frame); a device reads <see cref="pcm16"/> instead.</summary>
    public float[] samples => floatSamples ?? ToFloat(pcm16!);

    /// <summary>The samples of a 16-bit clip; null for a float clip.</summary>
    public short[]? pcm16 { get; }

    public int sampleCount { get; }

    public int sampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)sampleCount / sampleRate;

    /// <summary>Float samples rounded to the nearest 16-bit step (1 ↦ 32767), clipped to the 16-bit range.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    private static float[] ToFloat(short[] pcm)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            samples[i] = pcm[i] / (float)short.MaxValue;
        }
        return samples;
    }

    public override string ToString() => name;
}
