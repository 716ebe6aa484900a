using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>The game screen's Undo: it takes the board's last move back, and is on only while there is one to take.</summary>
public class UndoButton : Component
{
    public MapScript? board;
    public Button? button;

    private bool _on = true;

    protected override void Start() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        bool on = board is not null && board.canUndo;
        if (on == _on || button is null) return;
        _on = on;
        button.interactable = on;
    }
}
