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
    private float _fittedScale, _fittedWidth, _fittedSize;

    /// <summary>The width of the text on one line at the player's text size, in canvas units.</summary>
    public float preferredWidth => string.IsNullOrEmpty(text) ? 0 : engine.textMeasurer.MeasureText(text, fontSize * engine.textScale, null, bold).X;

    /// <summary>
    /// The size the text is drawn at: its own size times the player's text size, as far as a single line still fits
    /// the rectangle's width (never below its own size), so a larger text never runs into its neighbours.
    /// </summary>
    public float drawnFontSize
    {
        get
        {
            float scale = engine.textScale;
            float wanted = fontSize * scale;
            if (!(scale > 1f) || wrap || string.IsNullOrEmpty(text)) return wanted;
            float width = transform.rect.width;
            if (ReferenceEquals(text, _fittedText) && scale == _fittedScale && width == _fittedWidth) return _fittedSize;
            float measured = engine.textMeasurer.MeasureText(text, wanted, null, bold).X;
            float size = measured > width && measured > 0 ? MathF.Max(fontSize, wanted * width / measured) : wanted;
            (_fittedText, _fittedScale, _fittedWidth, _fittedSize) = (text, scale, width, size);
            return size;
        }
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
