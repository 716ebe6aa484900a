using Tessel.Platform.Input;

namespace Tessel.Platform.UI;

/// <summary>
/// A focus stop for an area that handles its own keys, such as a board: it takes the focus like a control (Tab and
/// the arrows reach it), no focus ring is drawn around it, and the controls below it are not focus stops of their
/// own. <see cref="IKeyHandler"/> components on the same object get keys only while the region has the focus (and
/// then before the focus navigation), so its arrows, Space and Enter are its own; Tab leaves it.
/// </summary>
public sealed class KeyRegion : Selectable
{
    public KeyRegion() => transition = Transition.None;

    /// <summary>Whether the region has the focus and the keyboard is in use: when its own cursor shows.</summary>
    public bool hasKeyFocus => isActiveAndEnabled && ReferenceEquals(engine.focus.focused, this) && engine.keyboard.inUse;
}
