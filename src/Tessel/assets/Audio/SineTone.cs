namespace Tessel.Assets.Audio;

/// <summary>One sine component of an instrument: frequency ratio to the note, amplitude, and its own decay per second.</summary>
public readonly record struct SineTone(float ratio, float amplitude, float decayPerSecond = 0f);
