/*
 * Checks Map.GenerateRandom against its contract: the same seed gives the same draws in the same
 * order, and the outcome is a solved tree of static nodes with a matching solution. The first test
 * replays the draws on a second Random with the same seed and predicts the two-node board. The
 * others look at the result for sizes from zero to more than the board holds, using the shared
 * checks in Boards.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class GenerateRandomTests
{
    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level 2")]
    [InlineData("corner")]
    [InlineData("edge")]
    [InlineData("")]
    [InlineData("Level 40")]
    public void Two_nodes_follow_the_draw_order_cell_parent_direction_links(string name)
    {
        Map map = Boards.Named(name);
        // Boards.Named leaves collection and index at 0, so the seed must be taken with the same
        // zeros or the two generators would part at once.
        Random reference = new(Map.SeedFor(name, 0, 0));

        map.GenerateRandom(2);

        // First node: one draw below 25, column = r div 5, row = r mod 5.
        int cell = reference.Next(25);
        (int x0, int y0) = (cell / 5, cell % 5);
        // Second node: parent (below 1) and direction (below 4) per try, until the cell is on the board.
        int x1;
        int y1;
        int direction;
        do
        {
            // Next(1) can only return 0, but the call still uses up a draw; leaving it out would
            // shift every later number.
            Assert.Equal(0, reference.Next(1));
            // A try that leaves the board is drawn again in full, parent and direction both. From
            // cell 0, the corner (0, 0), directions 0 and 2 are rejected, and each costs two
            // draws.
            direction = reference.Next(4);
            (x1, y1) = direction switch { 0 => (x0, y0 - 1), 1 => (x0, y0 + 1), 2 => (x0 - 1, y0), _ => (x0 + 1, y0) };
        }
        while (x1 is < 0 or > 4 || y1 is < 0 or > 4);

        // The upper bound is exclusive, so the count is 1, 2 or 3. It is drawn once, after a cell
        // has been accepted.
        int links = reference.Next(1, 4);

        Assert.Equal(2, map.nodesList.Count);
        Node first = map.nodesList[0];
        Node second = map.nodesList[1];
        Assert.Equal((x0, y0), (first.x, first.y));
        Assert.Equal((x1, y1), (second.x, second.y));
        (int, int, int, int) parentLinks = direction switch
        {
            0 => (links, -1, -1, -1),
            1 => (-1, -1, links, -1),
            2 => (-1, -1, -1, links),
            _ => (-1, links, -1, -1),
        };
        (int, int, int, int) childLinks = direction switch
        {
            0 => (-1, -1, links, -1),
            1 => (links, -1, -1, -1),
            2 => (-1, links, -1, -1),
            _ => (-1, -1, -1, links),
        };
        // Tuples run top, right, bottom, left. The child carries the count on the side facing its
        // parent: for direction 0 it lies above, so the parent's top meets the child's bottom.
        Assert.Equal(parentLinks, Boards.Links(first));
        Assert.Equal(childLinks, Boards.Links(second));
        Assert.InRange(links, 1, 3);
    }

    [Fact]
    public void One_node_has_no_links()
    {
        Map map = Boards.Named("single");
        map.GenerateRandom(1);
        Node node = Assert.Single(map.nodesList);
        Assert.Equal((-1, -1, -1, -1), Boards.Links(node));
        Boards.AssertInvariants(map);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(24)]
    public void Generated_board_is_a_solved_static_tree_with_its_solution(int count)
    {
        for (int level = 0; level < 40; level++)
        {
            // The level number is part of the seed's input, so forty levels try many shapes for
            // each size.
            Map map = Boards.Named("tree " + count, 7, level);
            map.GenerateRandom(count);

            Assert.Equal(count, map.nodesList.Count);
            Boards.AssertInvariants(map);
            Assert.All(map.nodesList, n => Assert.Equal(NodeType.Static, n.nodeType));
            Assert.True(map.CheckLevelCompleted());
            // Generation alone leaves both star thresholds at zero.
            Assert.Equal((0, 0), (map.moves3stars, map.moves2stars));
            for (int i = 0; i < count; i++)
            {
                Node node = map.nodesList[i];
                Node twin = map.solution[i];
                // Nodes and solution are compared index by index, so the snapshot must keep the
                // list's order as well as its contents.
                Assert.Equal((node.x, node.y, node.nodeType), (twin.x, twin.y, twin.nodeType));
                Assert.Equal(Boards.Links(node), Boards.Links(twin));
            }

            // A tree: n - 1 links between neighbours, each of 1 to 3, so every side holds -1 or 1..3.
            int linkedPairs = 0;
            foreach (Node node in map.nodesList)
            {
                foreach (int side in new[] { node.linksTop, node.linksRight, node.linksBottom, node.linksLeft })
                {
                    Assert.True(side == -1 || side is >= 1 and <= 3, $"side {side}");
                    // Each link is seen twice, once from either end, hence the factor of two
                    // below: 6 nodes have 5 links and 10 linked sides, and a single node has none.
                    linkedPairs += side > 0 ? 1 : 0;
                }
            }

            Assert.Equal(2 * (count - 1), linkedPairs);
        }
    }

    [Fact]
    public void Asking_for_more_than_the_board_holds_ends_early_and_still_records_the_solution()
    {
        Map map = Boards.Named("crowded");
        map.GenerateRandom(30);

        // The board has 5 * 5 = 25 cells, so the request for 30 must stop when it is full instead
        // of searching for a free cell for ever.
        Assert.Equal(25, map.nodesList.Count);
        Boards.AssertInvariants(map);
        Assert.True(map.CheckLevelCompleted());
        // The snapshot is laid out on a grid of its own and checked there, which shows it is a
        // solved board by itself and was taken despite the early end.
        Assert.True(Boards.FromSolution(map).CheckLevelCompleted());
    }

    [Fact]
    public void Zero_nodes_gives_an_empty_solved_board()
    {
        Map map = Boards.Named("none");
        map.GenerateRandom(0);
        // With no first node to place, generation must return without adding anything to either
        // list, and an empty board counts as solved.
        Assert.Empty(map.nodesList);
        Assert.Empty(map.solution);
        Assert.True(map.CheckLevelCompleted());
    }
}
