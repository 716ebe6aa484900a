using System.Numerics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tweening;

/// <summary>Changes a rectangle's local scale to a value; the start is its scale when the tween starts.</summary>
public sealed class ScaleTween(RectTransform transform, Vector3 scale, float duration) : Tween(transform, duration)
{
    private Vector3 _from;

    public RectTransform transform { get; } = transform;

    public Vector3 endValue { get; } = scale;

    protected override void OnStart() => _from = transform.localScale;

    protected override void Apply(float linearProgress) =>
        transform.localScale = Vector3.Lerp(_from, endValue, Eased(linearProgress));
}
