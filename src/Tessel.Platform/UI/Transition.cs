namespace Tessel.Platform.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,

    /// <summary>The target graphic is tinted with the state's colour from the colour set, fading over its duration.</summary>
    ColorTint,
}
