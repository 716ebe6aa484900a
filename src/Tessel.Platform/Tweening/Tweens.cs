using System.Numerics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tweening;

/// <summary>Shortcuts that start tweens on the target's engine.</summary>
public static class Tweens
{
    /// <summary>Moves the rectangle's pivot to a point in canvas (world) space over a duration.</summary>
    public static MoveTween MoveTo(this RectTransform transform, Vector2 worldPosition, float duration) =>
        transform.gameObject.engine.tweens.Add(new MoveTween(transform, worldPosition, duration));

    /// <summary>Changes the rectangle's local scale over a duration.</summary>
    public static ScaleTween ScaleTo(this RectTransform transform, Vector3 scale, float duration) =>
        transform.gameObject.engine.tweens.Add(new ScaleTween(transform, scale, duration));

    /// <summary>A new sequence that dies with an object; fill it in the same frame.</summary>
    public static Sequence Sequence(GameObject owner) => owner.engine.tweens.Sequence(owner);

    /// <summary>Kills the tweens of a rectangle.</summary>
    public static int Kill(this RectTransform transform, bool complete = false) => transform.gameObject.engine.tweens.Kill(transform, complete);
}
