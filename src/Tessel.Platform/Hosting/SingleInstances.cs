namespace Tessel.Platform.Hosting;

/// <summary>
/// Registry of the class-wide state the game keeps (its single instances). Every class with such state
/// registers a reset here, and a fresh engine for a test calls <see cref="ResetAll"/>.
/// </summary>
public static class SingleInstances
{
    private static readonly List<Action> resets = [];
    private static readonly Lock gate = new();

    /// <summary>Registers how to clear one piece of class-wide state; call from the class's static constructor.</summary>
    public static void Register(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    /// <summary>Clears every registered piece of class-wide state.</summary>
    public static void ResetAll()
    {
        Action[] copy;
        lock (gate) copy = resets.ToArray();
        foreach (var reset in copy) reset();
    }
}
