using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Something drawn on a canvas in its object's rectangle: a colour, whether it takes the pointer, and a tint that
/// transitions (a button's colour states, a toggle's check mark fading) change over time without touching
/// <see cref="color"/>. Drawn colour = color × tint, with the opacity groups above multiplied into the alpha.
/// </summary>
public abstract class Graphic : Component
{
    private Color _tint = Color.white, _fadeFrom = Color.white, _fadeTo = Color.white;
    private float _fadeElapsed, _fadeDuration;
    private bool _fadeUsesScaledTime;
    internal bool isFading;

    /// <summary>The graphic's own colour.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this graphic (true by default).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The transition tint currently applied (white when none).</summary>
    public Color tintColor => _tint;

    /// <summary>color × tint, before opacity groups.</summary>
    public Color drawColor => color * _tint;

    /// <summary>Fades the tint to a colour over a duration (real time unless asked); 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target = target.WithAlpha(_tint.a);
        StartFade(target, duration, !ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha to a value over a duration.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        StartFade(_tint.WithAlpha(alpha), duration, !ignoreTimeScale);

    /// <summary>Sets the tint at once, ending any fade.</summary>
    public void SetTint(Color tint)
    {
        _tint = tint;
        _fadeTo = tint;
        if (isFading) engine.ui.StopFade(this);
    }

    private void StartFade(Color target, float duration, bool scaled)
    {
        if (gameObjectOrNull is null || !(duration > 0) || !isAlive)
        {
            _tint = target;
            _fadeTo = target;
            if (isFading && gameObjectOrNull is not null) engine.ui.StopFade(this);
            return;
        }
        if (_fadeTo == target && isFading) return;
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeUsesScaledTime = scaled;
        if (!isFading) engine.ui.StartFade(this);
    }

    /// <summary>Advances the fade; false once it has reached its target.</summary>
    internal bool StepFade(float scaledDt, float unscaledDt)
    {
        _fadeElapsed += _fadeUsesScaledTime ? scaledDt : unscaledDt;
        float t = _fadeElapsed / _fadeDuration;
        if (t >= 1f)
        {
            _tint = _fadeTo;
            return false;
        }
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        return true;
    }

    /// <summary>Whether a canvas point hits this graphic; the rectangle by default.</summary>
    public virtual bool Raycast(System.Numerics.Vector2 canvasPoint) => transform.ContainsWorldPoint(canvasPoint);

    /// <summary>Emits this graphic's draws; called by the render walk with the opacity of the groups above.</summary>
    protected internal abstract void Draw(IRenderer renderer, float groupAlpha);

    protected internal override void OnDisable()
    {
        if (isFading) engine.ui.StopFade(this);
        // A fade cut short lands on its target, so the graphic shows the right state when enabled again.
        _tint = _fadeTo;
    }

    protected internal override void OnDestroy()
    {
        if (isFading) engine.ui.StopFade(this);
    }

    /// <summary>The colour to draw with the given group opacity folded into the alpha.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        var c = color * _tint;
        return groupAlpha >= 1f ? c : c.WithAlpha(c.a * groupAlpha);
    }
}
