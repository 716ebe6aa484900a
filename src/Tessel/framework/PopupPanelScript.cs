using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;

namespace GameTemplate.Scripts;

/// <summary>Grows its panel from nothing each time it is shown: after <see cref="delay"/>, to full size over <see cref="duration"/>.</summary>
public class PopupPanelScript : Component
{
    /// <summary>Seconds to wait before growing.</summary>
    public float delay;

    /// <summary>Seconds the growth takes.</summary>
    public float duration = 0.3f;

    protected override void OnEnable()
    {
        // A panel hidden half-way and shown again starts over, without the old growth fighting the new one.
        engine.tweens.Kill(gameObject);
        transform.Kill();
        transform.localScale = Vector3.Zero;
        Sequence sequence = Tweens.Sequence(gameObject);
        if (delay > 0f)
        {
            sequence.AppendInterval(delay);
        }

        sequence.Append(transform.ScaleTo(Vector3.One, duration));
    }
}
