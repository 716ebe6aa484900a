using System.Numerics;

namespace Tessel.Platform.Graphics;

/// <summary>One text to draw inside a local rectangle.</summary>
public readonly struct TextDraw
{
    public string text { get; init; }

    /// <summary>From the rectangle's own space to canvas units.</summary>
    public Matrix3x2 transform { get; init; }

    public RectF rect { get; init; }

    /// <summary>Font size in canvas units.</summary>
    public float fontSize { get; init; }

    public Color color { get; init; }

    public TextAnchor alignment { get; init; }

    /// <summary>Break lines at word boundaries to fit the rectangle's width.</summary>
    public bool wrap { get; init; }

    public bool bold { get; init; }

    /// <summary>The typeface asked for; null means the renderer's default face.</summary>
    public Font? font { get; init; }

    public object? source { get; init; }
}
