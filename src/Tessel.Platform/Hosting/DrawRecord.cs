using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Platform.Hosting;

/// <summary>One entry of a recorded frame: an image or a text, where it landed on the canvas and what clipped it.</summary>
public readonly record struct DrawRecord
{
    public DrawKind kind { get; init; }

    /// <summary>Position in the frame's drawing order, from 0.</summary>
    public int order { get; init; }

    /// <summary>The graphic component that drew it.</summary>
    public object? source { get; init; }

    public Sprite? sprite { get; init; }

    public string? spriteName => sprite?.name;

    public string? text { get; init; }

    /// <summary>Colour with opacity groups applied.</summary>
    public Color color { get; init; }

    /// <summary>Axis-aligned bounds on the canvas, in canvas units (y up).</summary>
    public RectF bounds { get; init; }

    /// <summary>The clip in force (intersection of all pushed clips), or null.</summary>
    public RectF? clip { get; init; }

    /// <summary>The part of <see cref="bounds"/> inside the clip and the canvas.</summary>
    public RectF visibleBounds { get; init; }

    public Matrix3x2 transform { get; init; }

    public RectF localRect { get; init; }

    public bool sliced { get; init; }

    public float fontSize { get; init; }

    public TextAnchor alignment { get; init; }

    public bool bold { get; init; }

    public bool wrap { get; init; }

    /// <summary>Some of it shows: not fully transparent, not clipped away, on the canvas.</summary>
    public bool isVisible => color.a > 0.001f && visibleBounds.width > 0 && visibleBounds.height > 0;

    public Vector2 center => bounds.center;

    public override string ToString() => kind == DrawKind.Text
        ? $"text \"{text}\" at {bounds}{(isVisible ? "" : " (hidden)")}"
        : $"image {spriteName ?? "(colour)"} {color} at {bounds}{(isVisible ? "" : " (hidden)")}";
}
