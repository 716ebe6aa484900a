/*
 * Plays clips through Raylib and tracks each play as a numbered voice. Play finds or loads the
 * clip's ClipSounds, picks an unused sound from it and records a Voice; Stop, or Update once the
 * voice's time has run out, removes the record and hands the sound back through Release. IsPlaying
 * therefore depends on Update being called regularly, not on Raylib's own state. Handles, voices
 * and loaded sounds live until Dispose, which also closes the audio device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Platform.Audio;

namespace Tessel.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes one sound; overlapping plays of a clip get sound aliases
/// (which share its samples), taken from a per-clip pool. Voices end by the device's own clock, like the null
/// device, so is-playing means the same with and without a sound card.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Plays of one clip at the same time; a further play takes over the oldest.</summary>
    internal const int MaxVoicesPerClip = 12;

    private readonly Dictionary<int, ClipSounds> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Scratch list reused by Update, so that a frame does not allocate a new one.
    /// </summary>
    private readonly List<int> _ended = [];
    private int _next;
    private bool _disposed;

    private sealed class ClipSounds(Sound source)
    {
        public Sound source { get; } = source;
        public bool sourceBusy;
        public readonly List<Sound> idleAliases = [];
        public readonly List<Sound> allAliases = [];
        /// <summary>
        /// Voices of this clip now in _voices; Play raises it and Release lowers it, so each
        /// removed voice must be released exactly once.
        /// </summary>
        public int playing;
    }

    private struct Voice
    {
        public ClipSounds owner;
        public Sound sound;
        public bool isSource;
        public double remaining;
        /// <summary>
        /// True until the first Update after Play; that update's delta covers time before the sound
        /// began, so it is not deducted.
        /// </summary>
        public bool fresh;
    }

    public string name => "raylib";

    /// <summary>Opens the default output; null when there is none (Raylib then only warns, and stays silent).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Raylib.CloseAudioDevice();
        return null;
    }

    public int Play(AudioClip clip, float volume)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int voice = ++_next;
        // An empty clip still uses up a handle but gets no voice, so IsPlaying is false for it at
        // once and Stop does nothing.
        if (clip.sampleCount == 0) return voice;
        var sounds = SoundsOf(clip);
        // Stopping the oldest voice frees its sound, so one of the first two branches below finds
        // it. A clip thus never needs more than 11 aliases beside its source.
        if (sounds.playing >= MaxVoicesPerClip) StopOldest(sounds);

        Sound sound;
        bool isSource = false;
        if (!sounds.sourceBusy)
        {
            sound = sounds.source;
            sounds.sourceBusy = isSource = true;
        }
        else if (sounds.idleAliases.Count > 0)
        {
            sound = sounds.idleAliases[^1];
            sounds.idleAliases.RemoveAt(sounds.idleAliases.Count - 1);
        }
        else
        {
            sound = Raylib.LoadSoundAlias(sounds.source);
            sounds.allAliases.Add(sound);
        }
        sounds.playing++;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        _voices[voice] = new Voice { owner = sounds, sound = sound, isSource = isSource, remaining = clip.length, fresh = true };
        return voice;
    }

    public void Stop(int voice)
    {
        // A handle that has already ended or was never given out is ignored, so callers may stop a
        // voice twice.
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        Release(v);
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    public void Update(float unscaledDeltaTime)
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        // The keys are copied first because the loop below removes entries from _voices.
        foreach (var key in _voices.Keys) _ended.Add(key);
        foreach (var key in _ended)
        {
            // The reference changes the stored struct in place, and must not be used after the
            // Remove; hence the copy in done. With 0.05 s remaining and updates of 0.016 s, the
            // first update only clears fresh, the next three leave 0.034, 0.018 and 0.002, and the
            // fifth ends the voice.
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, key);
            if (v.fresh) { v.fresh = false; continue; }
            v.remaining -= unscaledDeltaTime;
            if (v.remaining > 1e-6) continue;
            var done = v;
            _voices.Remove(key);
            Release(done);
        }
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        // Samples are loaded once per clip id, at its first play; later clips with the same id
        // reuse that sound.
        if (_clips.TryGetValue(clip.id, out var sounds)) return sounds;
        // The sound copies the samples into its own buffer; the pinned array can go afterwards.
        Sound sound;
        if (clip.pcm16 is { } pcm16)
        {
            fixed (short* samples = pcm16) sound = Raylib.LoadSoundFromWave(WaveOf(clip, samples, 16));
        }
        else
        {
            fixed (float* samples = clip.samples) sound = Raylib.LoadSoundFromWave(WaveOf(clip, samples, 32));
        }
        sounds = new ClipSounds(sound);
        _clips[clip.id] = sounds;
        return sounds;
    }

    /// <summary>
    /// The returned wave holds a raw pointer, so it may be used only while the caller's fixed block
    /// pins the samples.
    /// </summary>
    private static Wave WaveOf(AudioClip clip, void* samples, uint sampleSize) => new()
    {
        SampleCount = (uint)clip.sampleCount,
        SampleRate = (uint)clip.sampleRate,
        SampleSize = sampleSize,
        Channels = 1,
        Data = samples,
    };

    private void StopOldest(ClipSounds sounds)
    {
        // Handles count upwards, so the smallest one belonging to this clip is the oldest play.
        int oldest = int.MaxValue;
        foreach (var (key, v) in _voices)
            if (ReferenceEquals(v.owner, sounds) && key < oldest) oldest = key;
        if (oldest != int.MaxValue) Stop(oldest);
    }

    private static void Release(in Voice v)
    {
        v.owner.playing--;
        if (v.isSource) v.owner.sourceBusy = false;
        else v.owner.idleAliases.Add(v.sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var sounds in _clips.Values)
        {
            // Aliases go before their source, because they point at the samples that UnloadSound
            // frees.
            foreach (var alias in sounds.allAliases)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
            Raylib.StopSound(sounds.source);
            Raylib.UnloadSound(sounds.source);
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
