namespace Tessel.Platform.Audio;

/// <summary>A sound as mono 32-bit float PCM samples in the range −1 to 1.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        id = Interlocked.Increment(ref nextId);
    }

    public int id { get; }

    public string name { get; }

    public float[] samples { get; }

    public int sampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples.Length / sampleRate;

    public override string ToString() => name;
}
