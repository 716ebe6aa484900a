namespace Tessel.Platform.UI;

/// <summary>Whether a size fitter sets one axis of its rectangle.</summary>
public enum FitMode
{
    Unconstrained,

    /// <summary>The size the layout group on the same object needs for its children.</summary>
    PreferredSize,
}
