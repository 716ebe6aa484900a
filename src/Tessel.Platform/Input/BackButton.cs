using Tessel.Platform.UI;

namespace Tessel.Platform.Input;

/// <summary>
/// The device's "go back" action: Escape on a desktop, the back key on a phone. The scene binds one handler to
/// <see cref="onBack"/> (its navigation, which knows the screen showing); hosts call <see cref="Press"/> between
/// frames, tests whenever they like.
/// </summary>
public sealed class BackButton
{
    /// <summary>Raised once per press, in the order the listeners were added.</summary>
    public EventList onBack { get; } = new();

    /// <summary>Presses so far.</summary>
    public int pressCount { get; private set; }

    public void Press()
    {
        pressCount++;
        onBack.Invoke();
    }
}
