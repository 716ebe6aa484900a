namespace Tessel.Platform.UI;

/// <summary>How a toggle's check mark appears and disappears.</summary>
public enum ToggleTransition
{
    None,

    /// <summary>The check mark fades in and out over 0.1 s.</summary>
    Fade,
}
