using Tessel.Platform.Logging;

namespace Tessel.Platform.UI;

/// <summary>
/// Ordered listeners of one event list. The listeners live in an array that is replaced, never changed in place,
/// so a raise walks the array it started with: listeners added or removed meanwhile take effect from the next raise,
/// and raising allocates nothing.
/// </summary>
public abstract class EventListBase<TDelegate> : IReportingEventList where TDelegate : Delegate
{
    private TDelegate[] _listeners = [];

    /// <summary>Where failing listeners are reported. A component's lists get its engine's log when the component
    /// joins the scene; a list with none reports to the standard error.</summary>
    public Log? log { get; set; }

    public int listenerCount => _listeners.Length;

    /// <summary>Adds a listener after the others; the same listener added twice runs twice.</summary>
    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = _listeners;
        var next = new TDelegate[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes every registration of a listener (same method on the same target).</summary>
    public void RemoveListener(TDelegate listener)
    {
        if (listener is null) return;
        var old = _listeners;
        int keep = 0;
        foreach (var l in old) if (!l.Equals(listener)) keep++;
        if (keep == old.Length) return;
        var next = keep == 0 ? [] : new TDelegate[keep];
        int i = 0;
        foreach (var l in old) if (!l.Equals(listener)) next[i++] = l;
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>The listeners a raise starting now walks.</summary>
    protected TDelegate[] listeners => _listeners;

    /// <summary>Reports a listener that threw; the raise goes on with the next listener.</summary>
    protected void Failed(TDelegate listener, Exception e)
    {
        var target = log;
        var name = listener.Target is null ? listener.Method.Name : $"{listener.Target.GetType().Name}.{listener.Method.Name}";
        if (target is not null) target.Error($"Event listener {name} failed: {e}");
        else Console.Error.WriteLine($"Event listener {name} failed: {e}");
    }
}
