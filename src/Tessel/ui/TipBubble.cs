using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// A short tip in a bubble over the screen, just above the control it is about: shown at once, held for a moment,
/// then faded out. One bubble serves every screen; a new tip replaces the one showing.
/// </summary>
public class TipBubble : Component
{
    /// <summary>How long a tip stays fully shown, then how long it takes to fade.</summary>
    public const float HoldSeconds = 1.4f;
    public const float FadeSeconds = 0.35f;

    /// <summary>How far above the control's centre the bubble sits, in canvas units.</summary>
    public float above = 46f;

    public CanvasGroup? group;
    public Text? text;

    private float _left;

    /// <summary>The tip showing now, or null.</summary>
    public string? shown => _left > 0f && text is not null ? text.text : null;

    protected override void Awake() => Hide();

    /// <summary>Shows a tip above a control (or where the bubble is, without one), inside the canvas.</summary>
    public void Show(string tip, RectTransform? near)
    {
        if (text is not null) text.text = tip;
        if (near is not null)
        {
            Vector2 at = near.position + new Vector2(0f, above);
            if (transform.parent is { } canvas)
            {
                RectF area = canvas.worldBounds;
                float half = transform.rect.width / 2f;
                at.X = Math.Clamp(at.X, area.xMin + half + 8f, area.xMax - half - 8f);
            }

            transform.position = at;
        }

        _left = HoldSeconds + FadeSeconds;
        if (group is not null) group.alpha = 1f;
        gameObject.SetAsLastSibling();
        enabled = true;
    }

    protected override void Update()
    {
        _left -= time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            Hide();
            return;
        }

        if (group is not null) group.alpha = Math.Min(1f, _left / FadeSeconds);
    }

    private void Hide()
    {
        _left = 0f;
        if (group is not null) group.alpha = 0f;
        enabled = false;
    }
}
