namespace Tessel.Platform.Audio;

/// <summary>
/// A sound output. Voices are numbered; a voice plays one clip once and then ends. The device advances its own
/// clock in <see cref="Update"/>, so is-playing ends when the clip would have ended even without a sound card.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for the log ("null", "raylib").</summary>
    string name { get; }

    /// <summary>Starts a clip at a volume from 0 to 1; returns the voice number.</summary>
    int Play(AudioClip clip, float volume);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Called once per frame with the real frame duration.</summary>
    void Update(float unscaledDeltaTime);
}
