/*
 * Paints the node, interface, badge and play-aid sprites onto canvases through SpriteSheet.Paint
 * and judges them by their pixels. The tests read alpha, colour and grey levels to check that
 * pictures are not blank, that link bars can be counted, and that the node types' tiles can be
 * told apart without colour. The last test writes two PNG sheets for a person to look at, with an
 * unsolved and a solved board drawn by DrawBoard, DrawNodes and At. Tests share only the static
 * sprite sets.
 */
using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Scripts;

namespace Tessel.Tests.Assets;

public class SpriteTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case; static fields let the cases,
    /// and the static drawing helpers below, use one copy of each set.
    /// </summary>
    private static readonly NodeSprites nodes = new();
    private static readonly UiSprites ui = new();
    private static readonly BadgeSprites badges = new();
    private static readonly PlayAidSprites aids = new();

    private static IEnumerable<Sprite> Everything => nodes.all.Concat(ui.all).Concat(badges.all).Concat(aids.all);

    /// <summary>
    /// The fractional scale brings in the rounding of canvas sizes that Paint does, which whole
    /// units at 1x do not need.
    /// </summary>
    public static TheoryData<float> Scales => new() { 1f, 2.5f };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Every_picture_paints_something_inside_its_canvas(float scale)
    {
        foreach (var sprite in Everything)
        {
            var canvas = SpriteSheet.Paint(sprite, scale);
            // The link picture for a count of zero is the one sprite that must be blank. The
            // comparison works both ways: paint on that one fails the test just as a blank picture
            // anywhere else does.
            bool empty = sprite == nodes.links[0];
            Assert.True(empty == IsBlank(canvas), $"{sprite.name} at {scale}x");
        }
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    [InlineData(4, 1f)]
    [InlineData(3, 2.5f)]
    [InlineData(4, 2.5f)]
    public void Link_bars_stay_inside_the_tile_edge_apart_and_symmetric(int count, float scale)
    {
        var canvas = SpriteSheet.Paint(nodes.links[count], scale);
        // Nothing on the tile's own edge: facing sides keep the gap between them, whatever their counts.
        for (int x = 0; x < canvas.width; x++)
        {
            Assert.True(canvas.Get(x, 0).a < 0.05f, $"column {x} on the edge");
        }

        // Across the middle of the bars, each bar shows as its own run of light pixels.
        int row = (int)((NodeSprites.LinkInset + (NodeSprites.BarLength / 2)) * scale);
        int bars = 0;
        bool inside = false;
        for (int x = 0; x < canvas.width; x++)
        {
            var pixel = canvas.Get(x, row);
            bool on = pixel.a > 0.5f && pixel.r > 0.6f;
            // A bar is counted where the row goes from dark to light, so a bar five pixels wide
            // adds one, not five. Bars that touched would merge into one run and make the count
            // too low.
            if (on && !inside) bars++;
            inside = on;
            // Mirror images, but for a step of the 8-bit alpha.
            Assert.True(MathF.Abs(pixel.a - canvas.Get(canvas.width - 1 - x, row).a) < 0.02f, $"column {x}");
        }

        Assert.Equal(count, bars);
    }

    [Fact]
    public void Every_node_type_has_its_own_tile()
    {
        var types = new[] { NodeType.Static, NodeType.Rotatable, NodeType.MoveHorizontal, NodeType.MoveVertical, NodeType.Moveable, NodeType.MoveableRotatable };
        // Two types sharing a tile would collapse into one member of the set, leaving fewer than
        // six.
        var tiles = types.Select(nodes.TileFor).ToHashSet();
        Assert.Equal(types.Length, tiles.Count);
        // The six tiles above are distinct, so the value 3 is either Static or none of the listed
        // types; it must get the static tile.
        Assert.Same(nodes.staticTile, nodes.TileFor((NodeType)3));
    }

    [Fact]
    public void Every_kind_has_a_mark_of_its_own_shape_at_1x_without_colour()
    {
        var types = new[] { NodeType.Static, NodeType.Rotatable, NodeType.MoveHorizontal, NodeType.MoveVertical, NodeType.Moveable, NodeType.MoveableRotatable };
        // The mark as a greyscale reader sees it: the light pixels on the tile, whatever the tile's colour.
        var marks = types.ToDictionary(t => t, t =>
        {
            var canvas = SpriteSheet.Paint(nodes.TileFor(t), 1f);
            // Each pixel is stored as row times width plus column. Marks can be compared by these
            // numbers only while the tiles have equal widths.
            var light = new HashSet<int>();
            for (int y = 0; y < canvas.height; y++)
            {
                for (int x = 0; x < canvas.width; x++)
                {
                    var c = canvas.Get(x, y);
                    float grey = (0.299f * c.r) + (0.587f * c.g) + (0.114f * c.b);
                    // The weights add up to 1, so white gives 1 and passes, while pure green gives
                    // 0.587 and counts as dark.
                    if (c.a > 0.5f && grey > 0.8f) light.Add((y * canvas.width) + x);
                }
            }

            return light;
        });

        foreach (var a in types)
        {
            // Without a minimum size, a missing mark would still differ enough from a large one to
            // pass the comparison below.
            Assert.True(marks[a].Count >= 25, $"{a}'s mark is {marks[a].Count} pixels");
            // Comparing enum values takes each pair once and never a type with itself: 15 pairs
            // for six types.
            foreach (var b in types.Where(b => b > a))
            {
                // Counts pixels found in just one of the two marks. Marks of 30 and 35 pixels
                // sharing 10 differ in 20 + 25 = 45, which passes.
                int differ = marks[a].Except(marks[b]).Count() + marks[b].Except(marks[a]).Count();
                Assert.True(differ >= 40, $"{a} and {b} differ in {differ} pixels only");
            }
        }
    }

    [Fact]
    public void The_turning_tile_and_the_tile_that_moves_and_turns_differ_in_greyscale()
    {
        // Both carry a turn mark; without colour the tile's own brightness must tell them apart.
        static float MeanGrey(PixelCanvas canvas)
        {
            double sum = 0;
            int n = 0;
            for (int y = 0; y < canvas.height; y++)
            {
                for (int x = 0; x < canvas.width; x++)
                {
                    var c = canvas.Get(x, y);
                    // See-through and softened edge pixels are left out, so the mean is that of
                    // the solid tile alone.
                    if (c.a < 0.99f) continue;
                    sum += (0.299f * c.r) + (0.587f * c.g) + (0.114f * c.b);
                    n++;
                }
            }
            // With no solid pixel this is 0 / 0, which gives NaN; the comparison with 40 is then
            // false and the test fails.
            return (float)(sum / n * 255);
        }

        float turns = MeanGrey(SpriteSheet.Paint(nodes.TileFor(NodeType.Rotatable), 1f));
        float both = MeanGrey(SpriteSheet.Paint(nodes.TileFor(NodeType.MoveableRotatable), 1f));
        Assert.True(MathF.Abs(turns - both) >= 40, $"mean grey {turns:0} against {both:0}");
    }

    /// <summary>Writes the contact sheets (1x and 2.5x) for a person to look at; the path is in the test output.</summary>
    [Fact]
    public void Contact_sheet_is_written()
    {
        // A folder of this run's own unless one is named: runs side by side on one machine must not share the files.
        string folder = Environment.GetEnvironmentVariable("TESSEL_SPRITE_SHEETS") ?? Directory.CreateTempSubdirectory("tessel-sprites-").FullName;
        Directory.CreateDirectory(folder);
        foreach (float scale in new[] { 1f, 2.5f })
        {
            var sheet = new SpriteSheet((int)(760 * scale), (int)(1900 * scale), Palette.backgroundBottom);
            foreach (var sprite in nodes.all) sheet.Add(SpriteSheet.Paint(sprite, scale));
            sheet.NewRow();
            foreach (var sprite in badges.all.Concat(ui.all))
            {
                // The background is left out here because it gets a row of its own below, at 180
                // by 320 units.
                if (sprite == ui.background) continue;
                // Nine-slice pictures are shown at a typical use size as well as their natural one.
                sheet.Add(SpriteSheet.Paint(sprite, scale));
                if (sprite.hasBorder) sheet.Add(SpriteSheet.Paint(sprite, scale, new Vector2(120, 48)));
            }

            sheet.NewRow();
            sheet.Add(SpriteSheet.Paint(ui.background, scale, new Vector2(180, 320)));
            DrawBoard(sheet, scale);
            string path = Path.Combine(folder, $"sprites-{scale:0.0}x.png");
            sheet.Save(path);
            Assert.True(new FileInfo(path).Length > 1000);
        }
    }

    // A real board laid out as the board view lays it: frames, tiles, then the four sides turned into place.
    private static void DrawBoard(SpriteSheet sheet, float scale)
    {
        var map = new Tessel.Scripts.LevelRecipes().PrepareLevel(2, 80);
        int board = (int)(310 * scale);
        // One block for both boards keeps them side by side. At 1x it is 628 pixels wide and the
        // background has moved the position to 196; 196 + 628 + 8 exceeds 760, so the block starts
        // a new row.
        var (left, top) = sheet.Reserve(board * 2 + 8, board);
        var solved = new Map();
        foreach (var n in map.solution) solved.nodesList.Add(n);
        DrawNodes(sheet, scale, left, top, map.nodesList);
        DrawNodes(sheet, scale, left + board + 8, top, solved.nodesList);
    }

    private static void DrawNodes(SpriteSheet sheet, float scale, int left, int top, List<Node> list)
    {
        // Painting order matters: each Blit blends over what is there, so frames come first, then
        // a node's tile, then its links.
        var frame = SpriteSheet.Paint(nodes.cellFrame, scale);
        for (int r = 0; r < 5; r++)
        {
            for (int c = 0; c < 5; c++)
            {
                At(sheet, frame, scale, left, top, c, r, 0);
            }
        }

        foreach (var n in list)
        {
            At(sheet, SpriteSheet.Paint(nodes.TileFor(n.nodeType), scale), scale, left, top, n.x, n.y, 0);
            // The order top, right, bottom, left matches 0 to 3 clockwise quarter turns, so the
            // index serves as both side and turn.
            int[] counts = [n.linksTop, n.linksRight, n.linksBottom, n.linksLeft];
            for (int side = 0; side < 4; side++)
            {
                // A negative count is drawn as zero, which is the blank picture.
                var pic = SpriteSheet.Paint(nodes.links[Math.Max(0, counts[side])], scale);
                At(sheet, pic, scale, left, top, n.x, n.y, side);
            }
        }
    }

    private static void At(SpriteSheet sheet, PixelCanvas pic, float scale, int left, int top, int c, int r, int turns)
    {
        // Cells are 60 units apart with the first centre at 30: column 1 at 2.5x lies 90 * 2.5 =
        // 225 pixels from the left.
        var centre = new Vector2(left + ((30 + (60 * c)) * scale), top + ((30 + (60 * r)) * scale));
        // The corner comes from the unturned width and height, so a quarter turn keeps the centre
        // only for a square picture.
        sheet.Blit(pic, (int)MathF.Round(centre.X - (pic.width / 2f)), (int)MathF.Round(centre.Y - (pic.height / 2f)), turns);
    }

    private static bool IsBlank(PixelCanvas canvas)
    {
        foreach (uint p in canvas.pixels)
        {
            // Only the top byte decides; colour in the lower bytes does not make a pixel count as
            // painted.
            if ((p >> 24) != 0) return false;
        }

        return true;
    }
}
