namespace Tessel.Platform.UI;

/// <summary>An event list without arguments: the scene binds listeners, the code raises it.</summary>
public sealed class EventList : EventListBase<Action>
{
    /// <summary>Calls the listeners in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Failed(l, e); }
        }
    }
}
