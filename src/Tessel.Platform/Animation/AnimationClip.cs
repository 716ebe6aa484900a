using Tessel.Platform.Scene;

namespace Tessel.Platform.Animation;

/// <summary>
/// A procedural animation: a function that poses an object at a normalised time from 0 (start) to 1 (end), a
/// length in seconds and whether it loops. Events run once each time playback passes their time.
/// </summary>
public sealed class AnimationClip
{
    private readonly Action<GameObject, float> _sample;
    private readonly List<(float time, Action<GameObject> action)> _events = [];

    public AnimationClip(string name, float length, Action<GameObject, float> sample, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(sample);
        this.name = name;
        this.length = float.IsNaN(length) ? 0f : Math.Max(0f, length);
        this.loop = loop;
        _sample = sample;
    }

    public string name { get; }

    /// <summary>Seconds from start to end at speed 1.</summary>
    public float length { get; }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool loop { get; }

    internal IReadOnlyList<(float time, Action<GameObject> action)> events => _events;

    /// <summary>Adds an action run when playback passes a normalised time (1 = the end, e.g. remove the object).</summary>
    public AnimationClip AddEvent(float normalisedTime, Action<GameObject> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _events.Add((Math.Clamp(normalisedTime, 0f, 1f), action));
        _events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Poses the object at a normalised time from 0 to 1.</summary>
    public void Sample(GameObject target, float normalisedTime) => _sample(target, Math.Clamp(normalisedTime, 0f, 1f));

    public override string ToString() => name;
}
