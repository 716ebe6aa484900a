namespace Tessel.Platform.Input;

/// <summary>
/// A component that takes key events. Every key event of a frame goes, in order, to the active and enabled key
/// handlers, front-most in drawing order first, until one returns true; what nobody took goes to focus navigation,
/// then Escape presses the back button and F11 asks the host for fullscreen. Under an open
/// <see cref="UI.FocusScope"/> panel only handlers inside it are asked. A handler that owns keys only while its area
/// has the focus (a board's arrows and Space) sits on the same object as a <see cref="UI.KeyRegion"/>.
/// </summary>
public interface IKeyHandler
{
    /// <summary>Runs at the start of a frame, after the pointer's events; true when the key was used (nobody else sees it).</summary>
    bool OnKey(KeyEvent e);
}
