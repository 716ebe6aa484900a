namespace Tessel.Scripts;

/// <summary>What a player asked of a play.</summary>
public enum PlayAction
{
    Tap,
    Drop,
    Undo,
    Redo,
    Restart,
    Hint,
}
