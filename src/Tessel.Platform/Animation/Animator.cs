using Tessel.Platform.Scene;

namespace Tessel.Platform.Animation;

/// <summary>
/// A small state machine of procedural clips. States are defined in code (<see cref="AddState"/>), with
/// transitions on triggers from one state (<see cref="AnimatorState.On"/>) or from any state
/// (<see cref="AddAnyStateTransition"/>), and an optional next state when a clip ends. A trigger stays set until
/// a transition uses it or <see cref="ResetTrigger"/> clears it. The machine is stepped once per frame after the
/// tweens: the first matching transition is taken, otherwise the current clip advances.
/// </summary>
public sealed class Animator : Component, IAnimationStepper
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<(string trigger, AnimatorState to)> _anyState = [];
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly ClipPlayback _playback = new();
    private AnimatorState? _current;
    private int _enteredFrame = -1;

    /// <summary>The state entered when the animator is first enabled; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorState? currentState => _current;

    public string? currentStateName => _current?.name;

    /// <summary>Position in the current state's clip, 0 to 1.</summary>
    public float normalisedTime => _playback.normalisedTime;

    /// <summary>A multiplier on time; 0 holds the pose.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Counts real time instead of scaled time.</summary>
    public bool unscaledTime { get; set; }

    public IReadOnlyCollection<AnimatorState> states => _states.Values;

    /// <summary>Adds a state (or returns the one of that name, giving it the clip when one is passed).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (_states.TryGetValue(name, out var existing))
        {
            if (clip is not null) existing.clip = clip;
            return existing;
        }
        var state = new AnimatorState(name, clip);
        _states.Add(name, state);
        defaultState ??= state;
        // States are often added after the component woke; the first one is entered at once.
        if (_current is null && ReferenceEquals(defaultState, state) && isActiveAndEnabled) Enter(state);
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Goes to a state from whatever state the animator is in when a trigger is set.</summary>
    public void AddAnyStateTransition(string trigger, AnimatorState to) => _anyState.Add((trigger, to));

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool GetTrigger(string name) => _triggers.Contains(name);

    public bool IsInState(string name) => _current?.name == name;

    /// <summary>Jumps to a state and plays its clip from the start; false (with a warning) for an unknown state.</summary>
    public bool Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var state))
        {
            engine.log.Warning($"{this}: no animator state named \"{stateName}\"");
            return false;
        }
        Enter(state);
        return true;
    }

    protected internal override void OnEnable()
    {
        engine.RegisterAnimation(this);
        if (_current is null && defaultState is not null) Enter(defaultState);
    }

    protected internal override void OnDisable() => engine.UnregisterAnimation(this);

    private void Enter(AnimatorState state)
    {
        _current = state;
        _playback.Start(state.clip);
        _enteredFrame = isAlive ? engine.time.frameCount : -1;
        if (isActiveAndEnabled) _playback.SampleStart(gameObject, engine.log);
    }

    void IAnimationStepper.StepAnimation(float deltaTime, float unscaledDeltaTime)
    {
        if (_current is null)
        {
            if (defaultState is null) return;
            Enter(defaultState);
        }
        if (TryTransition()) return;
        if (_enteredFrame == engine.time.frameCount) return;
        float dt = (unscaledTime ? unscaledDeltaTime : deltaTime) * speed * _current!.speed;
        bool ended = engine.motion.reduced ? _playback.Settle(gameObject, engine.log) : _playback.Advance(gameObject, dt, engine.log);
        if (ended && _current.next is { } next && isActiveAndEnabled)
            Enter(next);
    }

    private bool TryTransition()
    {
        if (_triggers.Count == 0) return false;
        var own = _current!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (_triggers.Remove(own[i].trigger)) { Enter(own[i].to); return true; }
        foreach (var (trigger, to) in _anyState)
            if (_triggers.Remove(trigger)) { Enter(to); return true; }
        return false;
    }
}
