namespace Tessel.Assets.Audio;

/// <summary>The game's short effects, synthesised: kept soft and short so they never tire on the hundredth tap.</summary>
public static class SoundEffects
{
    private static readonly Instrument clickTone = new(
        "click",
        [new(1f, 1f, 60f), new(2.4f, 0.4f, 90f)],
        Envelope.Percussive(0.01f));

    private static readonly Instrument thudTone = new(
        "thud",
        [new(1f, 1f, 16f), new(1.5f, 0.35f, 30f), new(2f, 0.2f, 40f)],
        Envelope.Percussive(0.04f));

    private static readonly Instrument chimeTone = new(
        "chime",
        [new(1f, 1f, 2.2f), new(2f, 0.25f, 4f), new(2.76f, 0.18f, 5.5f), new(5.4f, 0.06f, 9f)],
        Envelope.Percussive(0.5f));

    /// <summary>A quick wooden tick for a node's quarter turn, about 70 ms.</summary>
    public static float[] RotateClick(int sampleRate)
    {
        float[] buffer = new float[Synth.Samples(0.07f, sampleRate)];
        Synth.RenderNote(buffer, sampleRate, 0f, 1320f, 0.05f, 0.6f, clickTone);
        Synth.AddNoiseBurst(buffer, sampleRate, 0f, 0.012f, 0.25f, 350f, seed: 17);
        Synth.LowPass(buffer, sampleRate, 7000f);
        Synth.Normalize(buffer, 0.55f);
        Synth.Fade(buffer, sampleRate, 0.001f, 0.01f);
        return buffer;
    }

    /// <summary>A low, soft thud for a node set down in a new cell, about 180 ms, its pitch sagging as it lands.</summary>
    public static float[] MoveThud(int sampleRate)
    {
        float[] buffer = new float[Synth.Samples(0.18f, sampleRate)];
        Synth.RenderNote(buffer, sampleRate, 0f, 110f, 0.12f, 0.8f, thudTone);
        Synth.RenderNote(buffer, sampleRate, 0.004f, 82f, 0.12f, 0.6f, thudTone);
        Synth.AddNoiseBurst(buffer, sampleRate, 0f, 0.05f, 0.3f, 60f, seed: 29);
        Synth.LowPass(buffer, sampleRate, 900f);
        Synth.Normalize(buffer, 0.7f);
        Synth.Fade(buffer, sampleRate, 0.001f, 0.03f);
        return buffer;
    }

    /// <summary>
    /// Two short, muffled low knocks, the second lower, for a drop the board refuses, about 160 ms: heard as "no"
    /// without the weight of the thud that sets a node down.
    /// </summary>
    public static float[] RefusedKnock(int sampleRate)
    {
        float[] buffer = new float[Synth.Samples(0.16f, sampleRate)];
        Synth.RenderNote(buffer, sampleRate, 0f, 196f, 0.04f, 0.6f, clickTone);
        Synth.RenderNote(buffer, sampleRate, 0.075f, 147f, 0.05f, 0.55f, clickTone);
        Synth.LowPass(buffer, sampleRate, 1600f);
        Synth.Normalize(buffer, 0.5f);
        Synth.Fade(buffer, sampleRate, 0.001f, 0.02f);
        return buffer;
    }

    /// <summary>A rising bell arpeggio on the home chord (C E G C), ringing out over about 1.6 s.</summary>
    public static float[] LevelCompleted(int sampleRate)
    {
        float[] buffer = new float[Synth.Samples(1.6f, sampleRate)];
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            float velocity = i == notes.Length - 1 ? 0.5f : 0.4f;
            Synth.RenderNote(buffer, sampleRate, i * 0.09f, Synth.NoteFrequency(notes[i]), 0.6f, velocity, chimeTone);
        }

        Synth.Echo(buffer, sampleRate, 0.16f, 0.25f, 0.25f);
        Synth.Normalize(buffer, 0.65f);
        Synth.Fade(buffer, sampleRate, 0.001f, 0.3f);
        return buffer;
    }
}
