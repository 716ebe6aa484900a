using Tessel.Platform.Input;

namespace Tessel.Platform;

// What the scene asks of the program around it: the back action, fullscreen and leaving the program.
public sealed partial class Engine
{
    /// <summary>The device's back action; the desktop presses it on Escape.</summary>
    public BackButton backButton { get; } = new();

    /// <summary>Set by <see cref="Quit"/>; the host ends the program after the current frame.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>Asks the host to end the program cleanly (preferences saved, exit code 0) after this frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Switches between a window and fullscreen soon (F11 asks this); the host takes the request after the frame.</summary>
    public void RequestFullscreenToggle() => fullscreenTogglesRequested++;

    /// <summary>Whether the window fills the screen, as the host last reported it (switches asked for not counted).</summary>
    public bool fullscreen { get; set; }

    /// <summary>Fullscreen switches asked for and not yet taken by the host.</summary>
    public int fullscreenTogglesRequested { get; private set; }

    /// <summary>The host takes the switches asked for (it toggles once for each); returns how many.</summary>
    public int TakeFullscreenToggles()
    {
        int n = fullscreenTogglesRequested;
        fullscreenTogglesRequested = 0;
        return n;
    }
}
