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

    /// <summary>The width of the text on one line, as the renderer will draw it, in canvas units.</summary>
    public float preferredWidth => string.IsNullOrEmpty(text) ? 0 : engine.textMeasurer.MeasureText(text, fontSize, null, bold).X;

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
            fontSize = fontSize,
            color = c,
            alignment = alignment,
            wrap = wrap,
            bold = bold,
            font = font,
            source = this,
        });
    }
}
