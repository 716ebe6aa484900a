using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Scripts;

namespace Tessel.Assets;

/// <summary>
/// The board's pictures: one tile per node type with its mark, the five side pictures of 0 to 4 links, the cell
/// frame and the board's panel.
/// </summary>
public sealed class NodeSprites
{
    /// <summary>A node view and a cell frame are this many units square.</summary>
    public const float TileSize = 50;

    /// <summary>Tiles carry their shadow, so their picture is larger than the node by this much on every side.</summary>
    public const float TileMargin = 4;

    /// <summary>
    /// Side pictures reach past the tile's edge by this much, so the bars of two facing sides meet (and overlap
    /// slightly) in the middle of the 10-unit gap between cells.
    /// </summary>
    public const float LinkReach = 5.5f;

    /// <summary>The side pictures' size: the tile plus room for the bars that reach out.</summary>
    public const float LinkPictureSize = TileSize + 12;

    private const float CornerRadius = 10;
    private const float BarWidth = 4;
    private const float BarPitch = 8;
    private const float BarLength = 12;

    public NodeSprites()
    {
        var tile = new Vector2(TileSize + (2 * TileMargin));
        staticTile = new Sprite("tile static", tile, c => PaintTile(c, Palette.slateTop, Palette.slateBottom, NodeType.Static));
        rotatableTile = new Sprite("tile rotatable", tile, c => PaintTile(c, Palette.tealTop, Palette.tealBottom, NodeType.Rotatable));
        moveHorizontalTile = new Sprite("tile row", tile, c => PaintTile(c, Palette.amberTop, Palette.amberBottom, NodeType.MoveHorizontal));
        moveVerticalTile = new Sprite("tile column", tile, c => PaintTile(c, Palette.violetTop, Palette.violetBottom, NodeType.MoveVertical));
        moveableTile = new Sprite("tile anywhere", tile, c => PaintTile(c, Palette.coralTop, Palette.coralBottom, NodeType.Moveable));
        moveableRotatableTile = new Sprite("tile anywhere turns", tile, c => PaintTile(c, Palette.greenTop, Palette.greenBottom, NodeType.MoveableRotatable));

        var side = new Vector2(LinkPictureSize);
        var sides = new Sprite[5];
        for (int n = 0; n <= 4; n++)
        {
            int count = n;
            sides[n] = new Sprite("links " + count, side, c => PaintLinks(c, count));
        }

        links = sides;

        cellFrame = new Sprite("cell frame", new Vector2(TileSize), PaintCellFrame);
    }

    public Sprite staticTile { get; }
    public Sprite rotatableTile { get; }
    public Sprite moveHorizontalTile { get; }
    public Sprite moveVerticalTile { get; }
    public Sprite moveableTile { get; }
    public Sprite moveableRotatableTile { get; }

    /// <summary>Side pictures for 0, 1, 2, 3 and 4 links, drawn for the top side (turn them for the others).</summary>
    public IReadOnlyList<Sprite> links { get; }

    public Sprite cellFrame { get; }

    /// <summary>All pictures, for contact sheets and warm-up.</summary>
    public IEnumerable<Sprite> all
    {
        get
        {
            yield return staticTile;
            yield return rotatableTile;
            yield return moveHorizontalTile;
            yield return moveVerticalTile;
            yield return moveableTile;
            yield return moveableRotatableTile;
            foreach (var s in links) yield return s;
            yield return cellFrame;
        }
    }

    public Sprite TileFor(NodeType type) => type switch
    {
        NodeType.Rotatable => rotatableTile,
        NodeType.MoveHorizontal => moveHorizontalTile,
        NodeType.MoveVertical => moveVerticalTile,
        NodeType.Moveable => moveableTile,
        NodeType.MoveableRotatable => moveableRotatableTile,
        _ => staticTile,
    };

    private static void PaintTile(PixelCanvas canvas, Color top, Color bottom, NodeType type)
    {
        var painter = new Painter(canvas);
        float full = TileSize + (2 * TileMargin);
        painter.UseDesignSize(new Vector2(full));
        var c = new Vector2(full / 2);
        var half = new Vector2(TileSize / 2);

        painter.Shadow(p => Sdf.RoundedBox(p, c + new Vector2(0, 2.2f), half - new Vector2(0.5f), CornerRadius), Palette.shadow, 2.2f);
        float Body(Vector2 p) => Sdf.RoundedBox(p, c, half, CornerRadius);
        painter.FillVertical(Body, top, bottom, c.Y - half.Y, c.Y + half.Y);
        // A lighter rim along the top and a darker lip along the bottom give the tile a little thickness.
        painter.Fill(p => Sdf.Subtract(Body(p), Body(p - new Vector2(0, 1.2f))), new Color(1, 1, 1, 0.22f));
        painter.Fill(p => Sdf.Subtract(Body(p), Body(p + new Vector2(0, 2.4f))), new Color(0, 0, 0.05f, 0.16f));

        Func<Vector2, float> mark = type switch
        {
            NodeType.Rotatable => p => Glyphs.Turn(p, c + new Vector2(-0.4f, 0.6f), 7.2f, 1.75f),
            NodeType.MoveHorizontal => p => Glyphs.DoubleArrow(p, c - new Vector2(10.5f, 0), c + new Vector2(10.5f, 0), 1.75f),
            NodeType.MoveVertical => p => Glyphs.DoubleArrow(p, c - new Vector2(0, 10.5f), c + new Vector2(0, 10.5f), 1.75f),
            NodeType.Moveable => p => Glyphs.FourWay(p, c, 11.5f, 1.5f),
            // The turn mark sits in the corner, clear of up to three bars on the top and right sides.
            NodeType.MoveableRotatable => p => Sdf.Union(
                Glyphs.FourWay(p, c, 10.5f, 1.45f),
                Glyphs.Turn(p, c + new Vector2(17f, -17f), 3f, 1.1f)),
            _ => p => Sdf.Circle(p, c, 4f),
        };
        painter.Fill(mark, Palette.icon);
    }

    private static void PaintLinks(PixelCanvas canvas, int count)
    {
        if (count <= 0) return;
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(LinkPictureSize));
        float inset = (LinkPictureSize - TileSize) / 2;
        float outer = inset - LinkReach;
        float inner = inset + BarLength;
        float centreX = LinkPictureSize / 2;
        painter.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                float x = centreX + ((i - ((count - 1) / 2f)) * BarPitch);
                d = MathF.Min(d, Sdf.Capsule(p, new Vector2(x, outer - BarWidth), new Vector2(x, inner - (BarWidth / 2)), BarWidth / 2));
            }

            // Flat where it meets the facing side's bars, round where it ends on the tile.
            return MathF.Max(d, outer - p.Y);
        }, Palette.link);
    }

    private static void PaintCellFrame(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(TileSize));
        var c = new Vector2(TileSize / 2);
        var half = new Vector2(TileSize / 2);
        painter.Fill(p => Sdf.RoundedBox(p, c, half, CornerRadius - 1), Palette.cellLine);
        painter.Fill(p => Sdf.RoundedBox(p, c, half - new Vector2(1), CornerRadius - 2), Palette.cell);
    }
}
