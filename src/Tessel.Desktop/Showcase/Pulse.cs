using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Desktop.Showcase;

/// <summary>Fades an opacity group in and out, to show group opacity reaching every child.</summary>
internal sealed class Pulse : Component
{
    private CanvasGroup? _group;
    private float _phase;

    public float period { get; set; } = 2.4f;

    public float lowest { get; set; } = 0.15f;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (_group is null) return;
        _phase = (_phase + time.deltaTime / period) % 1f;
        float wave = 0.5f + 0.5f * MathF.Cos(_phase * 2 * MathF.PI);
        _group.alpha = lowest + (1 - lowest) * wave;
    }
}
