namespace Tessel.Platform.Input;

/// <summary>
/// A component that takes key events. Every key event of a frame goes, in order, to the active and enabled key
/// handlers, front-most in drawing order first, until one returns true; what nobody took goes to focus navigation,
/// then Escape presses the back button and F11 asks the host for fullscreen.
/// </summary>
public interface IKeyHandler
{
    /// <summary>Runs at the start of a frame, after the pointer's events; true when the key was used (nobody else sees it).</summary>
    bool OnKey(KeyEvent e);
}
