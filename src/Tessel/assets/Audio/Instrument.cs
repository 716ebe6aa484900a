namespace Tessel.Assets.Audio;

/// <summary>
/// A voice of the synthesiser: a few sine partials (additive synthesis), an envelope over them, and an optional gentle
/// vibrato. Higher partials decaying faster than the fundamental is what makes plucks and bells sound natural.
/// </summary>
public sealed record Instrument(string name, SineTone[] partials, Envelope envelope, float vibratoDepth = 0f, float vibratoRate = 5f)
{
    /// <summary>Soft electric piano: a round fundamental with a brief bright second and fourth partial.</summary>
    public static readonly Instrument Keys = new(
        "keys",
        [new(1f, 1f, 1.6f), new(2f, 0.35f, 5f), new(4f, 0.08f, 9f)],
        new Envelope(0.004f, 0.05f, 0.85f, 0.35f));

    /// <summary>A mellow bell for melodies: slightly inharmonic partials ring and die away.</summary>
    public static readonly Instrument Bell = new(
        "bell",
        [new(1f, 1f, 1.2f), new(2.01f, 0.3f, 2.6f), new(3f, 0.12f, 4f), new(5.04f, 0.05f, 7f)],
        new Envelope(0.003f, 0.1f, 0.7f, 0.6f));

    /// <summary>A breathy flute-like lead with slow vibrato.</summary>
    public static readonly Instrument Flute = new(
        "flute",
        [new(1f, 1f), new(2f, 0.18f), new(3f, 0.06f)],
        new Envelope(0.06f, 0.1f, 0.8f, 0.18f),
        vibratoDepth: 0.004f,
        vibratoRate: 4.8f);

    /// <summary>A warm pad for chords: slow attack, long release, a little octave shimmer.</summary>
    public static readonly Instrument Pad = new(
        "pad",
        [new(1f, 1f), new(1.003f, 0.6f), new(2f, 0.22f), new(3f, 0.07f)],
        new Envelope(0.45f, 0.4f, 0.75f, 0.9f),
        vibratoDepth: 0.002f,
        vibratoRate: 0.35f);

    /// <summary>A round, plucked bass.</summary>
    public static readonly Instrument Bass = new(
        "bass",
        [new(1f, 1f, 0.9f), new(2f, 0.4f, 3f), new(3f, 0.1f, 6f)],
        new Envelope(0.005f, 0.08f, 0.8f, 0.12f));
}
