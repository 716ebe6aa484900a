using System.Numerics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Input;

/// <summary>
/// The pointer's state handed to handlers, all in canvas units (y up). One instance is reused for every event, so
/// handlers copy what they keep. During a drag, the deltas of the drag steps plus the end's delta add up to the
/// pointer's whole movement from the press to the release.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>
    /// The movement this event carries (see the handler interfaces); for drag handlers in the units of the dragged
    /// object's parent, which are canvas units unless that parent is drawn scaled.
    /// </summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches of a scroll event: y positive away from the user, x positive to the right.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Whether a drag is under way.</summary>
    public bool dragging { get; internal set; }

    /// <summary>Whether the release can still make a click (no drag so far).</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Whether the drag waits for the threshold; a potential-drag handler may switch it off.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The object that took the press (the nearest press or click handler up from the hit).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that takes the drag steps.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object whose graphic is under the pointer.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The graphic's object hit at the press.</summary>
    public GameObject? rawPointerPress { get; internal set; }
}
