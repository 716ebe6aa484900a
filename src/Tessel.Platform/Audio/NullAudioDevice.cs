namespace Tessel.Platform.Audio;

/// <summary>
/// A silent device that keeps time: a voice plays for its clip's length and then ends. A voice started during a
/// frame is not charged that frame's duration, which passed before it started.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _keys = [];
    private int _next;

    private struct Voice
    {
        public double remaining;
        public bool fresh;
        public float volume;
    }

    public string name => "null";

    public int Play(AudioClip clip, float volume)
    {
        int voice = ++_next;
        _voices[voice] = new Voice { remaining = clip.length, fresh = true, volume = volume };
        return voice;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { volume = volume };
    }

    /// <summary>The volume a voice plays at, or null when it is not playing; for tests.</summary>
    public float? GetVolume(int voice) => _voices.TryGetValue(voice, out var v) ? v.volume : null;

    /// <summary>How many voices are sounding.</summary>
    public int playingCount => _voices.Count;

    public void Update(float unscaledDeltaTime)
    {
        if (_voices.Count == 0) return;
        _keys.Clear();
        foreach (var key in _voices.Keys) _keys.Add(key);
        foreach (var key in _keys)
        {
            var v = _voices[key];
            if (v.fresh)
            {
                _voices[key] = v with { fresh = false };
                continue;
            }
            double left = v.remaining - unscaledDeltaTime;
            if (left <= 1e-6) _voices.Remove(key); // float frame durations do not add up exactly
            else _voices[key] = v with { remaining = left };
        }
    }

    public void Dispose() => _voices.Clear();
}
