namespace Tessel.Platform.Tweening;

/// <summary>
/// A change over time, stepped by the engine's <see cref="TweenManager"/> once per frame after LateUpdate. A tween
/// made during a frame starts counting from the next frame. It dies with its target: once the target object is
/// removed, the tween stops without completing.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _started;

    protected Tween(object? target, float duration)
    {
        this.target = target;
        this.duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
    }

    /// <summary>Tweens created by the engine's manager find it here; null for a tween not yet added.</summary>
    public TweenManager? owner => manager;

    /// <summary>The object the tween changes (a transform, an object or a component); the tween dies with it.</summary>
    public object? target { get; }

    /// <summary>Seconds from start to end, not counting <see cref="delay"/>.</summary>
    public float duration { get; protected set; }

    /// <summary>Seconds played so far, delay included.</summary>
    public float elapsed { get; private set; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Easing.Default;

    /// <summary>Counts real time instead of scaled time (a paused game still animates its menus).</summary>
    public bool unscaledTime { get; private set; }

    /// <summary>Reached its end (the completion callback has run).</summary>
    public bool isComplete { get; private set; }

    /// <summary>Ended without completing: killed, or its target was removed.</summary>
    public bool isKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool isActive => !isComplete && !isKilled;

    /// <summary>Belongs to a sequence, which steps it instead of the manager.</summary>
    public bool inSequence { get; internal set; }

    internal int createdFrame { get; set; }

    internal TweenManager? manager { get; set; }

    public Tween SetEase(Ease value) { ease = value; return this; }

    public Tween SetDelay(float seconds) { delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds); return this; }

    public Tween SetUnscaledTime(bool value = true) { unscaledTime = value; return this; }

    /// <summary>Adds a callback run once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) { Goto(delay + duration); return; }
        isKilled = true;
        OnKilled();
    }

    /// <summary>Whether the target is still in the scene (a tween without a target always is).</summary>
    public bool isTargetAlive => target switch
    {
        null => true,
        Scene.RectTransform t => t.gameObject.isAlive,
        Scene.GameObject o => o.isAlive,
        Scene.Component c => c.isAlive,
        _ => true,
    };

    /// <summary>Advances by a frame's duration; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!isActive) return false;
        if (!isTargetAlive) { Kill(); return false; }
        Goto(elapsed + dt);
        return isActive;
    }

    /// <summary>Moves to a time from the start (delay included), applying the value and completing at the end.</summary>
    internal void Goto(float time)
    {
        if (!isActive) return;
        if (!isTargetAlive) { Kill(); return; }
        float total = delay + duration;
        elapsed = Math.Min(time, total);
        if (elapsed < delay) return;
        if (!_started)
        {
            _started = true;
            OnStart();
            if (!isActive) return;
        }
        float linear = duration <= 0 ? 1f : (elapsed - delay) / duration;
        Apply(linear);
        if (!isActive) return;
        if (elapsed >= total) Complete();
    }

    private void Complete()
    {
        isComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { manager?.engine.log.Error($"Tween completion callback failed: {e}"); }
    }

    /// <summary>Once, when the tween's delay has passed: capture start values here.</summary>
    protected virtual void OnStart() { }

    /// <summary>Applies the value at a linear progress from 0 to 1 (ease it with <see cref="Eased"/>).</summary>
    protected abstract void Apply(float linearProgress);

    protected virtual void OnKilled() { }

    protected float Eased(float linearProgress) => Easing.Evaluate(ease, linearProgress);
}
