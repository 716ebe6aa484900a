using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Assets;

/// <summary>
/// The board's aids: the cursor ring the keyboard moves over the cells, the drop mark of a node picked up from the
/// keyboard, and the undo icon. The ring and the mark are white, to be tinted where they are shown.
/// </summary>
public sealed class PlayAidSprites
{
    /// <summary>The ring's side: a 50-unit tile plus 4 units into the gap on each side.</summary>
    public const float RingSize = 58;

    public PlayAidSprites()
    {
        ring = new Sprite("cursor ring", new Vector2(RingSize), PaintRing);
        mark = new Sprite("drop mark", new Vector2(RingSize), PaintMark);
        var icon = new Vector2(24);
        undo = new Sprite("icon undo", icon, canvas =>
        {
            var painter = new Painter(canvas);
            painter.UseDesignSize(icon);
            painter.Fill(p => Undo(p, icon / 2), Palette.icon);
        });
    }

    public Sprite ring { get; }

    public Sprite mark { get; }

    public Sprite undo { get; }

    public IEnumerable<Sprite> all => [ring, mark, undo];

    private static void PaintRing(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(RingSize));
        var c = new Vector2(RingSize / 2);
        var half = new Vector2(RingSize / 2);
        // A 3-unit band with rounded corners that follow the tile's.
        painter.Fill(p => Sdf.Subtract(Sdf.RoundedBox(p, c, half - new Vector2(0.5f), 11), Sdf.RoundedBox(p, c, half - new Vector2(3.5f), 8)), Color.white);
    }

    private static void PaintMark(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(RingSize));
        var c = new Vector2(RingSize / 2);
        var half = new Vector2(RingSize / 2);
        // A faint fill with a thin rim and a dot in the middle: where the node would land.
        painter.Fill(p => Sdf.RoundedBox(p, c, half - new Vector2(4), 8), new Color(1f, 1f, 1f, 0.22f));
        painter.Fill(p => Sdf.Subtract(Sdf.RoundedBox(p, c, half - new Vector2(4), 8), Sdf.RoundedBox(p, c, half - new Vector2(6), 6)), Color.white);
        painter.Fill(p => Sdf.Circle(p, c, 4.5f), Color.white);
    }

    // "Back the way it came": an arc over the top from the right, its head at the left end pointing down.
    private static float Undo(Vector2 p, Vector2 c)
    {
        var centre = c + new Vector2(1.5f, 2f);
        const float Radius = 6.5f;
        const float HalfWidth = 1.7f;
        float arc = Sdf.Arc(p, centre, Radius, 20f, -200f, HalfWidth);
        var end = Sdf.PointOnCircle(centre, Radius, 180f);
        float head = Sdf.ArrowHead(p, end + new Vector2(0, 5.5f), new Vector2(0, 1), HalfWidth * 4f, HalfWidth * 3f, HalfWidth * 0.35f);
        return Sdf.Union(arc, head);
    }
}
