/*
 * Reads a drawn frame back into counts and lit flags and compares them with the model. Sides turns
 * draw records into a table keyed by cell and side, and AssertLitSidesMeetTheirCount checks that
 * table against the Map, so the table has to be taken again after the board changes. The other two
 * tests follow NodePicture: a turn or drop settles the model, the view's cell and the move count
 * at once, while the pictures inside the view catch up over time.
 */
using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

/// <summary>What the board shows of matched links and how its motion leaves the rules alone, read off the frame.</summary>
public class BoardPictureTests : SceneTest
{
    /// <summary>
    /// SideNames and Steps share one order, which must also be that of the Side enum, because an
    /// index into them is cast to Side. Row numbers grow downwards, so Top is dy -1.
    /// </summary>
    private static readonly string[] SideNames = ["Top", "Right", "Bottom", "Left"];
    private static readonly (int dx, int dy)[] Steps = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    private static Player OpenHard81() => Player.OnHard81();

    // Every side picture of the board as drawn: the cell it sits on (from where it was drawn), the side, the count
    // its picture shows and whether it is lit.
    private static Dictionary<(int x, int y, int side), (int count, bool lit)> Sides(Player player)
    {
        var nodes = player.board.nodesContainer!.transform.worldBounds;
        var sides = new Dictionary<(int, int, int), (int, bool)>();
        foreach (DrawRecord d in player.Look().items)
        {
            // Keeps only pictures directly under a node's view and leaves out hint views, which
            // would otherwise be read as sides of the real board.
            if (d.source is not Component c || c.gameObject.parent?.GetComponent<NodeScript>() is not { isHint: false }) continue;
            int side = Array.IndexOf(SideNames, c.gameObject.name);
            if (side < 0 || d.spriteName is not { } name || !name.StartsWith("links ", StringComparison.Ordinal)) continue;
            // Cell centres start 35 pixels inside the container's edge and lie 60 apart: a picture
            // centred 155 from the left gives (155 - 35) / 60 = 2. Rounding absorbs an offset of
            // less than 30 pixels from the cell's centre.
            int x = (int)MathF.Round((d.center.X - nodes.xMin - 35) / 60);
            // World y grows upwards and rows downwards, so the row is measured from yMax.
            int y = (int)MathF.Round((nodes.yMax - 35 - d.center.Y) / 60);
            int count = int.Parse(name["links ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            bool lit = d.color == Palette.linkLit;
            Assert.True(lit || d.color == Palette.linkDim, $"a side drawn in {d.color}");
            // A second picture for the same cell and side replaces the first, so the table's size
            // is the number of distinct sides, not of draw records.
            sides[(x, y, side)] = (count, lit);
        }

        return sides;
    }

    private static void AssertLitSidesMeetTheirCount(Dictionary<(int x, int y, int side), (int count, bool lit)> sides, Map board)
    {
        int lit = 0;
        foreach (var ((x, y, side), (count, isLit)) in sides)
        {
            Node node = board.nodes[x, y]!;
            // A positive count in the picture must equal the model's. A picture showing 0 or less
            // accepts any model value up to 0: with links -1 both arguments are -1, but with links
            // 3 they are 3 and 0 and the check fails.
            Assert.Equal(Map.Links(node, (Side)side), Math.Max(0, count) == 0 ? Math.Min(0, Map.Links(node, (Side)side)) : count);
            if (!isLit) continue;
            lit++;
            var (dx, dy) = Steps[side];
            // Opposite sides are two apart in the order: Right is 1 and faces (1 + 2) % 4 = 3,
            // Left, while Left faces 5 % 4 = 1, Right. A missing key means that no side was drawn
            // there.
            Assert.True(sides.TryGetValue((x + dx, y + dy, (side + 2) % 4), out var facing), $"lit side {x},{y},{SideNames[side]} faces nothing");
            Assert.Equal(count, facing.count);
            Assert.True(facing.lit, "a match is lit on both sides");
        }

        // Every side the board calls matched is lit, and no other.
        foreach (var ((x, y, side), (count, isLit)) in sides)
        {
            Assert.Equal(board.IsSideMatched(x, y, (Side)side), isLit);
        }
    }

    [Fact]
    public void Lit_sides_meet_their_own_count_mid_play_and_a_solved_board_is_lit_all_over()
    {
        using var player = OpenHard81();
        var sides = Sides(player);
        Assert.Equal(80, sides.Count);
        AssertLitSidesMeetTheirCount(sides, player.board.level);

        // Half way through the solution, some sides match and some do not.
        player.SolveByHand(steps: 8);
        player.host.RunFor(0.3f);
        sides = Sides(player);
        AssertLitSidesMeetTheirCount(sides, player.board.level);
        Assert.Contains(sides.Values, s => s.lit);
        // A dim side that shows no count would prove nothing, so this looks for a dim one with a
        // positive count.
        Assert.Contains(sides.Values, s => !s.lit && s.count > 0);

        player.SolveByHand();
        Assert.True(player.board.isSolved);
        sides = Sides(player);
        AssertLitSidesMeetTheirCount(sides, player.board.level);
        Assert.All(sides.Values.Where(s => s.count > 0), s => Assert.True(s.lit));
        Assert.True(player.board.GetComponent<BoardGlow>()!.isPlaying, "the board glows before the popup");
    }

    [Fact]
    public void Turns_and_drops_move_only_the_picture_the_count_and_the_report_come_as_without_motion()
    {
        using var player = OpenHard81();
        Map level = player.board.level;
        Node turner = level.nodesList.First(n => NodeKinds.Turns(n.nodeType));
        var view = player.board.nodesContainer!.transform.gameObject.children.Select(o => o.GetComponent<NodeScript>()).First(v => v?.node == turner)!;
        var picture = view.GetComponent<NodePicture>()!;
        var top = view.gameObject.Find("Top")!.transform;
        // Named for where the links will be: a turn brings the left side to the top, so the value
        // is read from linksLeft before the tap.
        int linksTop = turner.linksLeft;

        player.TapCell(turner.x, turner.y);
        // The model and the count changed in the tap's own frame; only the picture is still on its way.
        Assert.Equal(linksTop, turner.linksTop);
        Assert.Equal(1, player.board.playerMoves);
        Assert.True(picture.isMoving);
        Assert.NotEqual(0f, top.localRotationZ, 1f);
        Assert.Equal(MapScript.CellPosition(turner.x, turner.y), view.transform.anchoredPosition);

        // A second tap while it turns finishes the first turn and makes its own; two more bring it round.
        player.TapCell(turner.x, turner.y);
        Assert.Equal(2, player.board.playerMoves);
        player.TapCell(turner.x, turner.y);
        player.TapCell(turner.x, turner.y);
        Assert.Equal(4, player.board.playerMoves);
        // Four quarter turns bring the left side's starting links back to the left.
        Assert.Equal(linksTop, turner.linksLeft);
        player.host.RunFor(NodePicture.TurnSeconds + 0.02f);
        Assert.False(picture.isMoving);
        Assert.Equal(0f, top.localRotationZ, 3f);

        // Solving: the report comes 0.3 s after the solving move, whatever the picture is doing.
        player.SolveByHand();
        int moves = player.board.playerMoves;
        Assert.True(player.board.isSolved);
        int reports = 0;
        // Listening starts only after the solving move, which works because the report is delayed:
        // 0.28 s is short of the 0.3 s and 0.33 s is past it.
        player.scene.hub.OnLevelCompleted.AddListener((_, _, _) => reports++);
        player.host.RunFor(0.28f);
        Assert.Equal(0, reports);
        player.host.RunFor(0.05f);
        Assert.Equal(1, reports);
        Assert.Equal(moves, player.board.playerMoves);
    }

    [Fact]
    public void A_drop_eases_into_its_cell_and_a_refused_drop_slides_back_while_the_view_sits_on_its_cell_at_once()
    {
        using var player = OpenHard81();
        Map level = player.board.level;
        Node mover = level.nodesList.First(n => n.nodeType == NodeType.Moveable);
        var view = player.board.nodesContainer!.transform.gameObject.children.Select(o => o.GetComponent<NodeScript>()).First(v => v?.node == mover)!;
        var picture = view.GetComponent<NodePicture>()!;
        var icon = view.gameObject.Find("Icon")!.transform;
        (int x, int y) free = Enumerable.Range(0, 25).Select(i => (i % 5, i / 5)).First(c => level.nodes[c.Item1, c.Item2] is null);
        (int x, int y) from = (mover.x, mover.y);

        // The target is the first empty cell in row order, where index 7 would be (2, 1). The
        // starting cell was copied beforehand because the drop changes mover.x and mover.y.
        player.DragCell(from.x, from.y, free.x, free.y);
        Assert.Equal(free, (mover.x, mover.y));
        Assert.Equal(MapScript.CellPosition(free.x, free.y), view.transform.anchoredPosition);
        player.host.RunFor(NodePicture.DropSeconds + 0.05f);
        Assert.False(picture.isMoving);
        Assert.Equal(Vector2.Zero, icon.anchoredPosition);

        // Onto an occupied cell: refused and not counted, the node stays, the picture slides back from where it was let go.
        Node other = level.nodesList.First(n => n != mover);
        int moves = player.board.playerMoves;
        // The offset is 15 pixels long and cells are 60 apart, so the release is at least 45
        // pixels from the mover's own cell. That leaves a slide long enough to still be seen when
        // the drag returns.
        var pointer = player.Cell(other.x, other.y) + new Vector2(12, -9);
        player.host.Drag(player.Cell(free.x, free.y), pointer, 8);
        Assert.Equal(free, (mover.x, mover.y));
        Assert.Equal(moves, player.board.playerMoves);
        Assert.Equal(MapScript.CellPosition(free.x, free.y), view.transform.anchoredPosition);
        Assert.True(picture.isMoving, $"moving; icon at {icon.anchoredPosition}, mover at {mover.x},{mover.y}, other at {other.x},{other.y}");
        Assert.True(icon.anchoredPosition.Length() > 10f, $"the picture starts from where it was let go ({icon.anchoredPosition})");
        player.host.RunFor(NodePicture.BackSeconds + 0.05f);
        Assert.Equal(Vector2.Zero, icon.anchoredPosition);
    }
}
