using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Assets;

/// <summary>The pictures of the player's records and the first levels' guides: the statistics icon and the guide's arrow.</summary>
public sealed class RecordSprites
{
    public RecordSprites()
    {
        chart = new Sprite("icon statistics", new Vector2(24), PaintChart);
        guideArrow = new Sprite("guide arrow", new Vector2(28, 34), PaintGuideArrow);
    }

    /// <summary>Three rising bars on a base line, white like the other control icons.</summary>
    public Sprite chart { get; }

    /// <summary>A gold arrow pointing down at the node the guide is about.</summary>
    public Sprite guideArrow { get; }

    private static void PaintChart(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(24));
        painter.Fill(p =>
        {
            float d = Sdf.RoundedRect(p, 3f, 19f, 18f, 2.2f, 1.1f);
            d = Sdf.Union(d, Sdf.RoundedRect(p, 4.5f, 12f, 4f, 6f, 1.2f));
            d = Sdf.Union(d, Sdf.RoundedRect(p, 10f, 8f, 4f, 10f, 1.2f));
            return Sdf.Union(d, Sdf.RoundedRect(p, 15.5f, 4f, 4f, 14f, 1.2f));
        }, Palette.icon);
    }

    private static void PaintGuideArrow(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(28, 34);
        painter.UseDesignSize(size);
        float Arrow(Vector2 p) => Glyphs.Arrow(p, new Vector2(14, 3), new Vector2(14, 31), 3.2f);
        painter.Shadow(p => Arrow(p - new Vector2(0, 1.5f)), Palette.shadow, 2f);
        painter.FillVertical(Arrow, Palette.gold, Palette.goldDeep, 3, 31);
    }
}
