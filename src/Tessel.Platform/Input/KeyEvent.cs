namespace Tessel.Platform.Input;

/// <summary>One key change with the modifiers held at that moment.</summary>
public readonly record struct KeyEvent(Key key, KeyAction action, KeyModifiers modifiers)
{
    /// <summary>A press or a repeat: the moments a held key acts (moving a cursor again, say).</summary>
    public bool isPress => action != KeyAction.Up;

    public bool shift => (modifiers & KeyModifiers.Shift) != 0;

    public bool control => (modifiers & KeyModifiers.Control) != 0;

    public bool alt => (modifiers & KeyModifiers.Alt) != 0;

    /// <summary>A press or repeat of the key with exactly these modifiers.</summary>
    public bool Is(Key k, KeyModifiers mods = KeyModifiers.None) => isPress && key == k && modifiers == mods;
}
