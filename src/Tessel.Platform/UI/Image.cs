/*
 * Submits one ImageDraw to the renderer per Draw call, or none when the final colour is fully
 * transparent. Graphic supplies that colour, with tint and group opacity folded in by FinalColor.
 * The properties are read at each draw, so a change shows at the next one.
 */
using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Platform.UI;

/// <summary>A sprite (or a plain colour when there is none) filling the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>Keep the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Gives the rectangle the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null) transform.sizeDelta = sprite.size;
    }

    protected internal override void Draw(IRenderer renderer, float groupAlpha)
    {
        var c = FinalColor(groupAlpha);
        if (c.a <= 0f) return;
        var rt = transform;
        var rect = rt.rect;
        // The size checks keep FitAspect from dividing by zero; an empty sprite or rectangle is
        // passed on unfitted.
        if (preserveAspect && sprite is not null && sprite.size.X > 0 && sprite.size.Y > 0 && rect.width > 0 && rect.height > 0)
            rect = FitAspect(rect, sprite.size);
        renderer.DrawImage(new ImageDraw
        {
            sprite = sprite,
            transform = rt.localToWorld,
            rect = rect,
            color = c,
            sliced = type == ImageType.Sliced && sprite is not null && sprite.hasBorder,
            source = this,
        });
    }

    private static RectF FitAspect(RectF rect, Vector2 natural)
    {
        float aspect = natural.X / natural.Y;
        float w = rect.width, h = rect.height;
        // Shrinks only the side with room to spare: a square sprite in a 200 by 100 rectangle
        // becomes 100 by 100, moved in by 50.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(rect.x + (rect.width - w) / 2, rect.y + (rect.height - h) / 2, w, h);
    }
}
