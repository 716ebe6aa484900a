using System.Numerics;

namespace Tessel.Platform.Graphics;

/// <summary>One image to draw: a sprite (or a plain colour when none) filling a local rectangle.</summary>
public readonly struct ImageDraw
{
    /// <summary>The sprite; null draws a solid rectangle of <see cref="color"/>.</summary>
    public Sprite? sprite { get; init; }

    /// <summary>From the rectangle's own space to canvas units.</summary>
    public Matrix3x2 transform { get; init; }

    /// <summary>The rectangle in its own space.</summary>
    public RectF rect { get; init; }

    /// <summary>Tint with opacity already applied.</summary>
    public Color color { get; init; }

    /// <summary>Draw the sprite as nine slices (corners kept, edges and centre stretched).</summary>
    public bool sliced { get; init; }

    /// <summary>The scene object that asked for the draw, for recording renderers.</summary>
    public object? source { get; init; }
}
