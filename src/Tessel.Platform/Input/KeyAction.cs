namespace Tessel.Platform.Input;

/// <summary>What a key did: went down, came up, or repeated while held (the system's typematic repeat).</summary>
public enum KeyAction
{
    Down,
    Up,
    Repeat,
}
