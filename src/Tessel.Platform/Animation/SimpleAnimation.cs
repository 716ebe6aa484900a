using Tessel.Platform.Scene;

namespace Tessel.Platform.Animation;

/// <summary>
/// Plays one clip at a time on its object: <see cref="Play()"/>, <see cref="Stop"/>, <see cref="isPlaying"/>.
/// Clips can be kept by name (<see cref="AddClip"/>) and played by name. A clip played during a frame starts
/// counting from the next frame. Stopping rewinds: the object is posed at the clip's start.
/// </summary>
public sealed class SimpleAnimation : Component, IAnimationStepper
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly ClipPlayback _playback = new();
    private bool _playing;
    private int _startedFrame = -1;
    private bool _resting;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip { get; set; }

    /// <summary>Plays <see cref="clip"/> each time the component is enabled.</summary>
    public bool playAutomatically { get; set; }

    /// <summary>A multiplier on time; 0 holds the pose.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Counts real time instead of scaled time.</summary>
    public bool unscaledTime { get; set; }

    /// <summary>
    /// Decorative motion paced by <c>engine.ambient</c>: a few steps a second, and while it is still (no input for a
    /// while, or reduced motion) the object rests in the clip's first pose. Off for motion the player caused.
    /// </summary>
    public bool ambient { get; set; }

    /// <summary>True from Play until the clip ends (never, for a loop) or Stop.</summary>
    public bool isPlaying => _playing;

    /// <summary>The clip playing, or the one last played.</summary>
    public AnimationClip? currentClip => _playback.clip;

    public float normalisedTime => _playback.normalisedTime;

    /// <summary>Keeps a clip under its name for <see cref="Play(string)"/>; the first one added also becomes <see cref="clip"/>.</summary>
    public void AddClip(AnimationClip newClip)
    {
        _clips[newClip.name] = newClip;
        clip ??= newClip;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Plays <see cref="clip"/> from its start; false when there is none.</summary>
    public bool Play() => Play(clip);

    /// <summary>Plays a clip kept under a name from its start; false (with a warning) when there is none.</summary>
    public bool Play(string clipName)
    {
        if (_clips.TryGetValue(clipName, out var named)) return Play(named);
        engine.log.Warning($"{this}: no animation named \"{clipName}\"");
        return false;
    }

    public bool Play(AnimationClip? playClip)
    {
        if (playClip is null || !isAlive) return false;
        _playback.Start(playClip);
        _playing = true;
        _startedFrame = engine.time.frameCount;
        if (isActiveAndEnabled) _playback.SampleStart(gameObject, engine.log);
        return true;
    }

    public bool IsPlaying(string clipName) => _playing && _playback.clip?.name == clipName;

    /// <summary>Stops and poses the object at the clip's start.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        if (_playback.clip is { } c && isAlive)
        {
            try { c.Sample(gameObject, 0); }
            catch (Exception e) { engine.log.Error($"{this}: animation \"{c.name}\" failed: {e}"); }
        }
    }

    // Settled: back to the first pose once, and from there again when motion resumes.
    private void RestAtStart()
    {
        if (_resting || _playback.clip is not { } c) return;
        _resting = true;
        _playback.time = 0f;
        try { c.Sample(gameObject, 0); }
        catch (Exception e) { engine.log.Error($"{this}: animation \"{c.name}\" failed: {e}"); }
    }

    protected internal override void OnEnable()
    {
        engine.RegisterAnimation(this);
        if (playAutomatically && clip is not null) Play();
    }

    protected internal override void OnDisable() => engine.UnregisterAnimation(this);

    void IAnimationStepper.StepAnimation(float deltaTime, float unscaledDeltaTime)
    {
        if (!_playing || _startedFrame == engine.time.frameCount) return;
        if (engine.motion.reduced)
        {
            if (_playback.Settle(gameObject, engine.log)) _playing = false;
            return;
        }
        if (ambient)
        {
            var pace = engine.ambient;
            if (!pace.playing)
            {
                RestAtStart();
                return;
            }
            _resting = false;
            if (!pace.stepsThisFrame) return;
            deltaTime = pace.deltaTime;
            unscaledDeltaTime = pace.unscaledDeltaTime;
        }
        float dt = (unscaledTime ? unscaledDeltaTime : deltaTime) * speed;
        if (_playback.Advance(gameObject, dt, engine.log)) _playing = false;
    }
}
