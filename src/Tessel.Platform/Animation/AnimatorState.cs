namespace Tessel.Platform.Animation;

/// <summary>A named state of an <see cref="Animator"/>: the clip it plays and where it goes next.</summary>
public sealed class AnimatorState
{
    private readonly List<(string trigger, AnimatorState to)> _transitions = [];

    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }

    /// <summary>The clip played while in the state (none: the state only waits for a trigger).</summary>
    public AnimationClip? clip { get; set; }

    /// <summary>A multiplier on time in this state.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Where the animator goes when a clip that does not loop reaches its end; null stays on the last pose.</summary>
    public AnimatorState? next { get; set; }

    internal IReadOnlyList<(string trigger, AnimatorState to)> transitions => _transitions;

    /// <summary>Goes to another state when a trigger is set while in this one.</summary>
    public AnimatorState On(string trigger, AnimatorState to)
    {
        _transitions.Add((trigger, to));
        return this;
    }

    public override string ToString() => name;
}
