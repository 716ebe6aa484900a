namespace Tessel.Platform.Tweening;

/// <summary>
/// Tweens, waits and callbacks on one timeline. <see cref="Append(Tween)"/> places a tween after everything so
/// far, <see cref="Join"/> starts one together with the last appended, <see cref="AppendInterval"/> waits and
/// <see cref="AppendCallback"/> calls back at the current end. The sequence plays its timeline linearly; each
/// tween keeps its own easing. Tweens added to a sequence are stepped by it, not by the manager.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> _steps = [];
    private float _lastStart;

    private sealed class Step(float start, Tween? tween, Action? callback)
    {
        public readonly float start = start;
        public readonly Tween? tween = tween;
        public readonly Action? callback = callback;
        public bool fired;
    }

    /// <param name="owner">An object the sequence dies with (optional; its tweens die with their own targets too).</param>
    public Sequence(object? owner = null) : base(owner, 0f) => SetEase(Ease.Linear);

    /// <summary>Steps on the timeline, in order.</summary>
    public int stepCount => _steps.Count;

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = duration;
        _steps.Add(new Step(duration, tween, null));
        duration += tween.delay + tween.duration;
        return this;
    }

    /// <summary>Starts a tween at the same time as the last appended one (or at the start).</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _steps.Add(new Step(_lastStart, tween, null));
        duration = Math.Max(duration, _lastStart + tween.delay + tween.duration);
        return this;
    }

    /// <summary>Starts a tween at a time from the start of the sequence, without moving its end back.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        float at = Math.Max(0f, atSeconds);
        _steps.Add(new Step(at, tween, null));
        duration = Math.Max(duration, at + tween.delay + tween.duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0) duration += seconds;
        _lastStart = duration;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _steps.Add(new Step(duration, null, callback));
        return this;
    }

    public new Sequence OnComplete(Action callback)
    {
        base.OnComplete(callback);
        return this;
    }

    public new Sequence SetDelay(float seconds)
    {
        base.SetDelay(seconds);
        return this;
    }

    public new Sequence SetUnscaledTime(bool value = true)
    {
        base.SetUnscaledTime(value);
        return this;
    }

    private static void Adopt(Tween tween)
    {
        if (tween.inSequence) throw new InvalidOperationException("The tween already belongs to a sequence");
        if (!tween.isActive) throw new InvalidOperationException("The tween has already ended");
        tween.inSequence = true;
    }

    protected override void Apply(float linearProgress)
    {
        float now = linearProgress * duration;
        // Steps go in timeline order as added; one long frame plays every step it passes, in that order.
        for (int i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            if (now + 1e-6f < step.start) continue;
            if (step.tween is { } t)
            {
                if (t.isActive) t.Goto(Math.Max(0f, now - step.start));
            }
            else if (!step.fired)
            {
                step.fired = true;
                try { step.callback!(); }
                catch (Exception e) { owner?.engine.log.Error($"Sequence callback failed: {e}"); }
            }
            if (!isActive) return;
        }
    }

    protected override void OnKilled()
    {
        foreach (var step in _steps) step.tween?.Kill();
    }
}
