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
        button.Press();
        return true;
    }
}
