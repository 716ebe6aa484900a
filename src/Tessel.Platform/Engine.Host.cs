using Tessel.Platform.Input;

namespace Tessel.Platform;

// What the scene asks of the program around it: the back action and leaving the program.
public sealed partial class Engine
{
    /// <summary>The device's back action; the desktop presses it on Escape.</summary>
    public BackButton backButton { get; } = new();

    /// <summary>Set by <see cref="Quit"/>; the host ends the program after the current frame.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>Asks the host to end the program cleanly (preferences saved, exit code 0) after this frame.</summary>
    public void Quit() => quitRequested = true;
}
