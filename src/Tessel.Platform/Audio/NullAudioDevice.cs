namespace Tessel.Platform.Audio;

/// <summary>A silent device that keeps time: a voice plays for its clip's length and then ends.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, double> _remaining = [];
    private readonly List<int> _ended = [];
    private int _next;

    public string name => "null";

    public int Play(AudioClip clip, float volume)
    {
        int voice = ++_next;
        _remaining[voice] = clip.length;
        return voice;
    }

    public void Stop(int voice) => _remaining.Remove(voice);

    public bool IsPlaying(int voice) => _remaining.ContainsKey(voice);

    public void SetVolume(int voice, float volume) { }

    public void Update(float unscaledDeltaTime)
    {
        if (_remaining.Count == 0) return;
        _ended.Clear();
        foreach (var key in _remaining.Keys) _ended.Add(key);
        foreach (var voice in _ended)
        {
            double left = _remaining[voice] - unscaledDeltaTime;
            if (left <= 1e-9) _remaining.Remove(voice);
            else _remaining[voice] = left;
        }
    }

    public void Dispose() => _remaining.Clear();
}
