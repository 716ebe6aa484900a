namespace Tessel.Platform.Tweening;

/// <summary>Drives any float through a getter and a setter (an opacity, a colour channel, a slider).</summary>
public sealed class FloatTween(object? target, Func<float> getter, Action<float> setter, float endValue, float duration)
    : Tween(target, duration)
{
    private float _from;

    public float endValue { get; } = endValue;

    protected override void OnStart() => _from = getter();

    protected override void Apply(float linearProgress) => setter(_from + (endValue - _from) * Eased(linearProgress));
}
