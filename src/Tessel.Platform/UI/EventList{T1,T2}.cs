namespace Tessel.Platform.UI;

/// <summary>An event list with two arguments.</summary>
public sealed class EventList<T1, T2> : EventListBase<Action<T1, T2>>
{
    /// <summary>Calls the listeners in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Invoke(T1 arg1, T2 arg2)
    {
        foreach (var l in listeners)
        {
            try { l(arg1, arg2); }
            catch (Exception e) { Failed(l, e); }
        }
    }
}
