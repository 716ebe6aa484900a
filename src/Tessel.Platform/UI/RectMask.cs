using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Clips everything below this object to its rectangle (axis-aligned bounds on the canvas), for drawing and for the
/// pointer alike. Clips nest: a child's clip is intersected with its parent's.
/// </summary>
public sealed class RectMask : Component
{
}
