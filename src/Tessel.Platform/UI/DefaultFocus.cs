using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Marks the control that takes the keyboard focus first when its screen or panel shows (the main action: Play,
/// Next). Without one, the first control in reading order does.
/// </summary>
public sealed class DefaultFocus : Component
{
}
