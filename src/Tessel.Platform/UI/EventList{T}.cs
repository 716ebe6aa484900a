namespace Tessel.Platform.UI;

/// <summary>An event list with one argument, such as a toggle's new state.</summary>
public sealed class EventList<T> : EventListBase<Action<T>>
{
    /// <summary>Calls the listeners in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Invoke(T arg)
    {
        foreach (var l in listeners)
        {
            try { l(arg); }
            catch (Exception e) { Failed(l, e); }
        }
    }
}
