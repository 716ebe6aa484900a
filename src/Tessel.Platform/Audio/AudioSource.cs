using Tessel.Platform.Scene;

namespace Tessel.Platform.Audio;

/// <summary>
/// Plays clips through the engine's audio device: one main clip (<see cref="Play"/>, <see cref="Stop"/>) and any
/// number of overlapping one-shots on top of it. Disabling or destroying the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = [];
    private int _voice;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;

    private struct OneShot
    {
        public int voice;
        public float scale;
    }

    /// <summary>The main clip, played from the start by <see cref="Play"/>.</summary>
    public AudioClip? clip { get; set; }

    /// <summary>From 0 to 1; applies at once to everything the source is playing.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            ApplyVolumes();
        }
    }

    /// <summary>A muted source keeps playing silently, so its clip still ends on time.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>When set, the main clip starts again each time it ends (checked once per frame).</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (value && IsMainPlaying()) engine.RegisterLoopingSource(this);
        }
    }

    /// <summary>True while the main clip or any one-shot of this source is still sounding (muted or not).</summary>
    public bool isPlaying
    {
        get
        {
            if (IsMainPlaying()) return true;
            PruneOneShots();
            return _oneShots.Count > 0;
        }
    }

    private IAudioDevice device => engine.audioDevice;

    /// <summary>Starts the main clip from its beginning, replacing the one playing; one-shots go on.</summary>
    public void Play()
    {
        if (!isAlive) return;
        StopMain();
        if (clip is null) return;
        _voice = device.Play(clip, EffectiveVolume(1f));
        if (_loop) engine.RegisterLoopingSource(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (gameObjectOrNull is null) return;
        StopMain();
        foreach (var shot in _oneShots) device.Stop(shot.voice);
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once at a volume scale (times <see cref="volume"/>), on top of whatever already plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || !isAlive) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        PruneOneShots();
        _oneShots.Add(new OneShot { voice = device.Play(oneShotClip, EffectiveVolume(scale)), scale = scale });
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Restarts the main clip when it has ended and the source loops; false once it no longer needs checking.</summary>
    internal bool KeepLooping()
    {
        if (!_loop || !isAlive || clip is null || _voice == 0) return false;
        if (!device.IsPlaying(_voice)) _voice = device.Play(clip, EffectiveVolume(1f));
        return true;
    }

    private bool IsMainPlaying() => _voice != 0 && gameObjectOrNull is not null && device.IsPlaying(_voice);

    private void StopMain()
    {
        if (_voice == 0) return;
        device.Stop(_voice);
        _voice = 0;
    }

    private void PruneOneShots()
    {
        if (gameObjectOrNull is null) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!device.IsPlaying(_oneShots[i].voice)) _oneShots.RemoveAt(i);
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f);

    private void ApplyVolumes()
    {
        if (gameObjectOrNull is null) return;
        if (_voice != 0) device.SetVolume(_voice, EffectiveVolume(1f));
        foreach (var shot in _oneShots) device.SetVolume(shot.voice, EffectiveVolume(shot.scale));
    }
}
