using Tessel.Platform.Hosting;

namespace Tessel.Platform.Scene;

/// <summary>
/// The class-wide single instance of one component class: a class keeps one of these in a static field and shows
/// <see cref="current"/> under the name it gives its instance. The one reset (<see cref="SingleInstances"/>)
/// clears it. Liveness decides whether an instance is registered, not just a reference: a destroyed one no longer
/// counts, so the next one to claim takes over.
/// </summary>
public sealed class SingleInstance<T> where T : Component
{
    private T? _current;

    public SingleInstance() => SingleInstances.Register(() => _current = null);

    /// <summary>The registered instance; a destroyed one stays here until another claims or the reset runs.</summary>
    public T? current => _current;

    private bool TakenByAnother(T candidate) => Component.IsLive(_current) && !ReferenceEquals(_current, candidate);

    /// <summary>
    /// A duplicate removes itself: the candidate becomes the instance unless a live other one is registered; a
    /// duplicate is switched off at once (it never enables, starts or runs a frame) and removed at the end of the
    /// frame. Call at creation; true when the candidate is the instance.
    /// </summary>
    public bool Claim(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (TakenByAnother(candidate))
        {
            candidate.enabled = false;
            Component.Destroy(candidate);
            return false;
        }
        _current = candidate;
        return true;
    }

    /// <summary>
    /// A duplicate's scene object goes while the first survives scene loads: the candidate becomes the instance and
    /// its object is marked to survive unless a live other one is registered; a duplicate's scene object is removed
    /// at the end of the frame and the duplicate is switched off at once, so it takes no further part. Call at
    /// creation; true when the candidate is the instance.
    /// </summary>
    public bool ClaimSurvivingSceneLoads(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (TakenByAnother(candidate))
        {
            candidate.enabled = false;
            Component.Destroy(candidate.gameObject);
            return false;
        }
        _current = candidate;
        candidate.engine.DontDestroyOnLoad(candidate.gameObject);
        return true;
    }
}
