using System.Numerics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tweening;

/// <summary>Moves a rectangle's pivot to a point in canvas (world) space; the start is wherever it is when the tween starts.</summary>
public sealed class MoveTween(RectTransform transform, Vector2 worldPosition, float duration) : Tween(transform, duration)
{
    private Vector2 _from;

    public RectTransform transform { get; } = transform;

    public Vector2 endValue { get; } = worldPosition;

    protected override void OnStart() => _from = transform.position;

    protected override void Apply(float linearProgress) =>
        transform.position = Vector2.Lerp(_from, endValue, Eased(linearProgress));
}
