using Tessel.Platform.Input;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>On a popup, Enter presses its main button (Next on the level-complete popup).</summary>
public class EnterPresses : Component, IKeyHandler
{
    public Button? button;

    public bool OnKey(KeyEvent e)
    {
        if (button is null || !e.Is(Key.Enter)) return false;
        // A control the player moved the focus ring to takes its own Enter.
        var focus = engine.focus;
        if (focus.ringVisible && !ReferenceEquals(focus.focused, button) && !engine.keyboard.isFirstPress) return false;
        button.Press();
        return true;
    }
}
