using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Platform.Audio;

namespace Tessel.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. A short clip becomes one sound; overlapping plays of it get sound aliases
/// (which share its samples), taken from a per-clip pool. A long clip (the music) plays through a stream fed from
/// its own samples, so the output's format is never held for the whole clip; idle streams are kept for the next
/// long clip of their format. Voices end by the device's own clock, like the null device, so is-playing means the
/// same with and without a sound card.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Plays of one clip at the same time; a further play takes over the oldest.</summary>
    internal const int MaxVoicesPerClip = 12;

    /// <summary>Clips at least this long (seconds) play through a stream; the effects are far shorter.</summary>
    internal const float StreamFrom = 4f;

    private readonly Dictionary<int, ClipSounds> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private readonly List<ClipStream> _idleStreams = [];
    private readonly List<ClipStream> _allStreams = [];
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
        public ClipSounds? owner;
        public ClipStream? stream;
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
        if (clip.sampleCount == 0) return voice;
        if (clip.length >= StreamFrom && TryStream(clip, volume, voice)) return voice;
        var sounds = SoundsOf(clip);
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
        if (!_voices.Remove(voice, out var v)) return;
        if (v.owner is not null) Raylib.StopSound(v.sound);
        Release(v);
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.stream is { } stream) stream.SetVolume(Math.Clamp(volume, 0f, 1f));
        else Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Streams made so far, playing or idle; for tests.</summary>
    internal int streamCount => _allStreams.Count;

    /// <summary>Frames of a streamed voice's clip handed to the output so far, or null when the voice is not
    /// playing through a stream; for tests.</summary>
    internal int? StreamedFrames(int voice) => _voices.TryGetValue(voice, out var v) ? v.stream?.framesFed : null;

    public void Update(float unscaledDeltaTime)
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var key in _voices.Keys) _ended.Add(key);
        foreach (var key in _ended)
        {
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, key);
            v.stream?.Feed();
            if (v.fresh) { v.fresh = false; continue; }
            v.remaining -= unscaledDeltaTime;
            if (v.remaining > 1e-6) continue;
            var done = v;
            _voices.Remove(key);
            Release(done);
        }
    }

    /// <summary>Starts a long clip on an idle stream of its format (a new one when none is idle); false when Raylib
    /// could make no stream, and the clip then plays as a sound.</summary>
    private bool TryStream(AudioClip clip, float volume, int voice)
    {
        int sampleSize = ClipStream.SampleSizeOf(clip);
        int playing = 0, oldest = int.MaxValue;
        foreach (var (key, v) in _voices)
        {
            if (!ReferenceEquals(v.stream?.clip, clip)) continue;
            playing++;
            if (key < oldest) oldest = key;
        }
        if (playing >= MaxVoicesPerClip) Stop(oldest);

        ClipStream? stream = null;
        for (int i = _idleStreams.Count - 1; i >= 0; i--)
        {
            var s = _idleStreams[i];
            if (s.sampleRate != clip.sampleRate || s.sampleSize != sampleSize) continue;
            stream = s;
            _idleStreams.RemoveAt(i);
            break;
        }
        if (stream is null)
        {
            stream = ClipStream.TryLoad(clip.sampleRate, sampleSize);
            if (stream is null) return false;
            _allStreams.Add(stream);
        }
        stream.Start(clip, Math.Clamp(volume, 0f, 1f));
        _voices[voice] = new Voice { stream = stream, remaining = clip.length, fresh = true };
        return true;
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

    private void Release(in Voice v)
    {
        if (v.stream is { } stream)
        {
            stream.Stop();
            _idleStreams.Add(stream);
            return;
        }
        v.owner!.playing--;
        if (v.isSource) v.owner.sourceBusy = false;
        else v.owner.idleAliases.Add(v.sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var sounds in _clips.Values)
        {
            foreach (var alias in sounds.allAliases)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
            Raylib.StopSound(sounds.source);
            Raylib.UnloadSound(sounds.source);
        }
        foreach (var stream in _allStreams) stream.Unload();
        _allStreams.Clear();
        _idleStreams.Clear();
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
