using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Marks the control that takes the keyboard focus first when its screen or panel shows (the main action: Play,
/// Next). The first in reading order whose <see cref="wanted"/> holds wins; without one, the first control in
/// reading order does.
/// </summary>
public class DefaultFocus : Component
{
    /// <summary>Whether this control should take the focus now (a list's next entry to play, say); asked when a screen shows.</summary>
    public virtual bool wanted => true;
}
