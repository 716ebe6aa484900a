using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>How a second copy of a single-instance component leaves the scene.</summary>
internal static class SingleInstance
{
    /// <summary>
    /// Removes a duplicate "at once": it is switched off now, so it never enables, starts or runs a frame, and the
    /// engine takes it away at the end of the frame.
    /// </summary>
    public static void RemoveDuplicate(Component duplicate)
    {
        duplicate.enabled = false;
        Component.Destroy(duplicate);
    }
}
