using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Marks a panel that keeps the keyboard focus while it is open (a popup over the screens): while any is active,
/// focus moves only among the controls of the front-most one, and key handlers outside it get no keys. When the
/// last one closes, the focus goes back where it was before the first opened.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Runs when the panel shows: it becomes a candidate for the front-most scope.</summary>
    protected internal override void OnEnable() => engine.focus.ScopeOpened(this);

    /// <summary>Runs when the panel hides or goes away.</summary>
    protected internal override void OnDisable() => engine.focus.ScopeClosed(this);
}
