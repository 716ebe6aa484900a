using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Scripts;

namespace Tessel.Assets;

/// <summary>
/// The board's pictures: one tile per node type with its mark, the five side pictures of 0 to 4 links, the cell
/// frame and the glow that crosses a solved board.
/// </summary>
public sealed class NodeSprites
{
    /// <summary>A node view and a cell frame are this many units square.</summary>
    public const float TileSize = 50;

    /// <summary>Tiles carry their shadow, so their picture is larger than the node by this much on every side.</summary>
    public const float TileMargin = 4;

    /// <summary>
    /// The side pictures are the tile's own size: a side's bars start just inside the tile's edge and run inwards,
    /// so two facing sides never touch across the gap and each count reads on its own.
    /// </summary>
    public const float LinkPictureSize = TileSize;

    /// <summary>Bars start this far inside the tile's edge.</summary>
    public const float LinkInset = 2.5f;

    /// <summary>How far the bars run inwards from their start.</summary>
    public const float BarLength = 10f;

    private const float CornerRadius = 10;
    private const float BarWidth = 3.2f;
    private const float BarPitch = 6.6f;
    private const float BarOutline = 0.8f;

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
        glow = new Sprite("board glow", new Vector2(GlowSize), PaintGlow);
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

    /// <summary>A soft white light the size of the board's panel, tinted and faded in when a board is solved.</summary>
    public Sprite glow { get; }

    /// <summary>The glow's side: the board's 310 units plus its panel's rim.</summary>
    public const float GlowSize = 322;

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
            yield return glow;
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

        // Each kind has its own outline, so the kinds tell apart in greyscale too; all marks keep inside the
        // square the side bars leave free. The turning mover wears the turn ring as large as the other marks, round
        // a smaller four-way arrow.
        Func<Vector2, float> mark = type switch
        {
            NodeType.Rotatable => p => Glyphs.Turn(p, c + new Vector2(-0.3f, 0.5f), 7.6f, 1.9f),
            NodeType.MoveHorizontal => p => Glyphs.DoubleArrow(p, c - new Vector2(10f, 0), c + new Vector2(10f, 0), 1.9f),
            NodeType.MoveVertical => p => Glyphs.DoubleArrow(p, c - new Vector2(0, 10f), c + new Vector2(0, 10f), 1.9f),
            NodeType.Moveable => p => Glyphs.FourWay(p, c, 10.2f, 1.6f),
            NodeType.MoveableRotatable => p => Sdf.Union(
                Glyphs.FourWay(p, c, 5.2f, 1.05f),
                Glyphs.Turn(p, c + new Vector2(-0.3f, 0.5f), 10f, 1.45f)),
            // A fixed node: a solid rounded square with a hole, a nut that does not turn or move.
            _ => p => Sdf.Subtract(Sdf.RoundedBox(p, c, new Vector2(6.2f), 2.2f), Sdf.Circle(p, c, 2.4f)),
        };
        painter.Fill(mark, Palette.icon);
    }

    // White bars with a dark rim: the view tints them lit or dim, and the rim keeps them readable on any tile.
    private static void PaintLinks(PixelCanvas canvas, int count)
    {
        if (count <= 0) return;
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(LinkPictureSize));
        float centreX = LinkPictureSize / 2;
        float half = BarWidth / 2;
        float start = LinkInset + half;
        float end = LinkInset + BarLength - half;
        float Bars(Vector2 p)
        {
            float d = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                float x = centreX + ((i - ((count - 1) / 2f)) * BarPitch);
                d = MathF.Min(d, Sdf.Capsule(p, new Vector2(x, start), new Vector2(x, end), half));
            }

            return d;
        }

        painter.Fill(p => Bars(p) - BarOutline, Palette.linkRim);
        painter.Fill(Bars, Palette.link);
    }

    // Brightest along the rim, clear in the middle, so the lit tiles stay readable through it.
    private static void PaintGlow(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(GlowSize));
        var c = new Vector2(GlowSize / 2);
        var half = new Vector2((GlowSize / 2) - 2);
        painter.Fill(p => Sdf.RoundedBox(p, c, half, 16), p =>
        {
            float inside = -Sdf.RoundedBox(p, c, half, 16);
            float a = 0.35f + (0.65f * MathF.Exp(-inside / 14f));
            return new Color(1f, 1f, 1f, a);
        });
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
