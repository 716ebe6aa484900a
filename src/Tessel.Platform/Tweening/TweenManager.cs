namespace Tessel.Platform.Tweening;

/// <summary>
/// The engine's running tweens (<c>engine.tweens</c>), stepped once per frame after LateUpdate with the frame's
/// scaled or real duration. A tween added during a frame is first stepped in the next one.
/// </summary>
public sealed class TweenManager
{
    // Longer than any tween or sequence the game makes.
    private const float ReducedStep = 1e6f;

    private readonly List<Tween> _active = [];

    internal TweenManager(Engine engine) => this.engine = engine;

    public Engine engine { get; }

    /// <summary>Tweens and sequences the manager steps (tweens inside sequences not counted).</summary>
    public int activeCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.isActive && !t.inSequence) n++;
            return n;
        }
    }

    /// <summary>Starts a tween; it is stepped from the next frame on.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        if (tween.manager is not null) return tween;
        tween.manager = this;
        tween.createdFrame = engine.time.frameCount;
        _active.Add(tween);
        return tween;
    }

    /// <summary>A new empty sequence, started now; fill it in the same frame.</summary>
    public Sequence Sequence(object? owner = null) => Add(new Sequence(owner));

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public FloatTween To(object? target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new FloatTween(target, getter, setter, endValue, duration));

    /// <summary>
    /// Kills every tween of a target (a transform, an object or a component); for an object, the tweens of its
    /// transform too. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.isActive || t.inSequence) continue;
            bool match = ReferenceEquals(t.target, target)
                || (target is Scene.GameObject o && t.target is Scene.RectTransform rt && ReferenceEquals(rt.gameObject, o));
            if (match) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) _active[i].Kill();
        _active.Clear();
    }

    /// <summary>Steps every tween by this frame's durations; called by the engine.</summary>
    public void Step() => Step(engine.time.deltaTime, engine.time.unscaledDeltaTime);

    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_active.Count == 0) return;
        int frame = engine.time.frameCount;
        // Completion callbacks may add tweens; those land at the end and wait for the next frame.
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.inSequence || !t.isActive || t.createdFrame == frame) continue;
            // Less motion: the change lands whole, with its completion, in the first frame it is stepped.
            t.Advance(engine.motion.reduced ? ReducedStep : t.unscaledTime ? unscaledDeltaTime : deltaTime);
        }
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.isActive && !t.inSequence) _active[kept++] = t;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }
}
