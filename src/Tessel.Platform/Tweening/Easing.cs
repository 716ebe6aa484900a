namespace Tessel.Platform.Tweening;

/// <summary>The easing curves' formulas.</summary>
public static class Easing
{
    /// <summary>The curve a tween uses when none is chosen: a gentle ease-out.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>The eased progress for a linear progress t, clamped to 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4 * t * t * t; float u = 1 - t; return 1 - 4 * u * u * u; }
            case Ease.OutBack:
            {
                const float C1 = 1.70158f, C3 = C1 + 1;
                float u = t - 1;
                return 1 + C3 * u * u * u + C1 * u * u;
            }
            default: return t;
        }
    }
}
