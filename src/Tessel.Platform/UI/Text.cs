using Tessel.Platform.Graphics;

namespace Tessel.Platform.UI;

/// <summary>A text label drawn inside the object's rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public string text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float fontSize { get; set; } = 14;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at word boundaries to fit the rectangle's width.</summary>
    public bool wrap { get; set; } = true;

    public bool bold { get; set; }

    /// <summary>The typeface; null uses the renderer's default face.</summary>
    public Font? font { get; set; }

    private string? _fittedText;
    private float _fittedScale, _fittedSize;
    private System.Numerics.Vector2 _fittedBox;
    private bool _fittedWrap;

    /// <summary>The width of the text on one line at the player's text size, in canvas units.</summary>
    public float preferredWidth => string.IsNullOrEmpty(text) ? 0 : engine.textMeasurer.MeasureText(text, fontSize * engine.textScale, null, bold).X;

    /// <summary>The width of the text on one line at <see cref="drawnFontSize"/>, in canvas units.</summary>
    public float drawnWidth => string.IsNullOrEmpty(text) ? 0 : engine.textMeasurer.MeasureText(text, drawnFontSize, null, bold).X;

    /// <summary>
    /// The size the text is drawn at: its own size times the player's text size, as far as the text still fits its
    /// rectangle (on one line, or wrapped to its width), never below its own size; so a larger text never runs into
    /// its neighbours, and a screen that gives its labels room lets them grow all the way.
    /// </summary>
    public float drawnFontSize
    {
        get
        {
            float scale = engine.textScale;
            float wanted = fontSize * scale;
            if (!(scale > 1f) || string.IsNullOrEmpty(text)) return wanted;
            var box = transform.rect.size;
            if (ReferenceEquals(text, _fittedText) && scale == _fittedScale && box == _fittedBox && wrap == _fittedWrap) return _fittedSize;
            float size = wanted;
            if (!Fits(wanted, box))
            {
                // The largest size between the label's own and the wanted one that fits, to a tenth of a unit.
                float low = fontSize, high = wanted;
                while (high - low > 0.1f)
                {
                    float mid = (low + high) / 2;
                    if (Fits(mid, box)) low = mid; else high = mid;
                }
                size = low;
            }
            (_fittedText, _fittedScale, _fittedBox, _fittedWrap, _fittedSize) = (text, scale, box, wrap, size);
            return size;
        }
    }

    private bool Fits(float size, System.Numerics.Vector2 box)
    {
        var measured = engine.textMeasurer.MeasureText(text, size, wrap ? box.X : null, bold);
        return (wrap || measured.X <= box.X + 0.5f) && measured.Y <= box.Y + 0.5f;
    }

    protected internal override void Draw(IRenderer renderer, float groupAlpha)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return;
        var c = FinalColor(groupAlpha);
        if (c.a <= 0f) return;
        var rt = transform;
        renderer.DrawText(new TextDraw
        {
            text = text,
            transform = rt.localToWorld,
            rect = rt.rect,
            fontSize = drawnFontSize,
            color = c,
            alignment = alignment,
            wrap = wrap,
            bold = bold,
            font = font,
            source = this,
        });
    }
}
