/*
 * Checks the starting values and the turning of a Node, and that copies of a Node or a Map stand
 * apart from their source. The map tests compare JSON lines, which take in nodes, solution and
 * star limits together. The last two check that a map's random draws follow from its name and
 * numbers alone, also for a clone.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class NodeAndCloneTests
{
    [Fact]
    public void New_node_has_no_links_and_is_static()
    {
        Node node = new();
        Assert.Equal((0, 0), (node.x, node.y));
        // A side without links holds -1, not 0.
        Assert.Equal((-1, -1, -1, -1), Boards.Links(node));
        Assert.Equal(NodeType.Static, node.nodeType);
    }

    [Fact]
    public void Rotate_moves_every_count_one_side_clockwise()
    {
        // The four counts differ so that a shift the wrong way shows. Each goes to the next side
        // and the left one to the top, with -1 travelling like any number: (1, 2, -1, 3) becomes
        // (3, 1, 2, -1).
        Node node = new() { x = 3, y = 4, linksTop = 1, linksRight = 2, linksBottom = -1, linksLeft = 3, nodeType = NodeType.Rotatable };
        node.Rotate();
        Assert.Equal((3, 1, 2, -1), Boards.Links(node));
        Assert.Equal((3, 4, NodeType.Rotatable), (node.x, node.y, node.nodeType));

        // Three more turns make four, which restores the first order.
        node.Rotate();
        node.Rotate();
        node.Rotate();
        Assert.Equal((1, 2, -1, 3), Boards.Links(node));
    }

    [Fact]
    public void Rotate_leaves_a_node_without_links_unchanged()
    {
        Node node = new();
        node.Rotate();
        Assert.Equal((-1, -1, -1, -1), Boards.Links(node));
    }

    [Fact]
    public void Node_clone_is_a_separate_equal_node()
    {
        Node node = new() { x = 1, y = 2, linksTop = 3, linksRight = 1, linksBottom = 2, linksLeft = -1, nodeType = NodeType.MoveVertical };
        Node clone = node.Clone();
        Assert.NotSame(node, clone);
        Assert.Equal((1, 2, NodeType.MoveVertical), (clone.x, clone.y, clone.nodeType));
        Assert.Equal(Boards.Links(node), Boards.Links(clone));
    }

    [Fact]
    public void Map_clone_lists_nodes_in_reading_order_and_copies_identity()
    {
        Map map = new() { name = "Level 7", index = 6, collectionIndex = 2, moves3stars = 4, moves2stars = 9 };
        Boards.Place(map, 4, 4);
        Boards.Place(map, 0, 1);
        Boards.Place(map, 3, 0);
        Boards.Place(map, 1, 1);
        Boards.SnapshotSolution(map);

        Map clone = map.Clone();

        // Reading order sorts by y first and then by x, so (3, 0) comes before (0, 1) although its
        // x is larger. The nodes were placed in another order on purpose, as the clone must not
        // simply follow the source's list.
        Assert.Equal([(3, 0), (0, 1), (1, 1), (4, 4)], clone.nodesList.Select(n => (n.x, n.y)));
        Assert.Equal(map.solution.Select(n => (n.x, n.y)), clone.solution.Select(n => (n.x, n.y)));
        Assert.Equal(("Level 7", 6, 2, 4, 9),
            (clone.name, clone.index, clone.collectionIndex, clone.moves3stars, clone.moves2stars));
        Boards.AssertInvariants(clone);
    }

    [Fact]
    public void Changing_a_clone_leaves_the_source_and_its_solution_untouched()
    {
        LevelRecipes recipes = new();
        Map map = recipes.PrepareLevel(1, 30);
        string before = LevelExport.ToJsonLine(map);

        Map clone = map.Clone();
        // Position, links and type are all overwritten, on the nodes here and on the solution's
        // twins below, so a node shared with the source would show up in its JSON line.
        foreach (Node node in clone.nodesList)
        {
            node.x = 0;
            node.linksTop = 9;
            node.nodeType = NodeType.Static;
        }

        foreach (Node twin in clone.solution)
        {
            twin.linksLeft = 9;
            twin.nodeType = NodeType.Rotatable;
        }

        clone.nodes[2, 2] = null;
        clone.moves3stars = 100;

        Assert.Equal(before, LevelExport.ToJsonLine(map));
        Assert.All(clone.nodesList, n => Assert.DoesNotContain(n, map.nodesList));
    }

    [Fact]
    public void Clone_draws_from_its_own_generator_with_the_same_seed()
    {
        // A clone taken after the source has drawn starts its sequence from the beginning again.
        Map source = Boards.Named("Level 5", 3, 4);
        source.GenerateRandom(6);
        Map clone = source.Clone();
        // The clone came with the source's six nodes. List, grid and solution must all be emptied,
        // so that its draw starts from a bare board as the one of fresh does.
        clone.nodesList.Clear();
        clone.nodes = new Node?[Map.Size, Map.Size];
        clone.solution.Clear();
        clone.GenerateRandom(6);

        // A new map with the same name and numbers shows what a sequence drawn from the beginning
        // looks like.
        Map fresh = Boards.Named("Level 5", 3, 4);
        fresh.GenerateRandom(6);
        Assert.Equal(LevelExport.ToJsonLine(fresh), LevelExport.ToJsonLine(clone));
    }

    [Fact]
    public void Maps_with_one_identity_draw_one_sequence()
    {
        // The two maps share no object, only equal names and numbers, so equal boards must come
        // from the seed.
        Map a = Boards.Named("Level 2", 1, 1);
        Map b = Boards.Named("Level 2", 1, 1);
        a.GenerateRandom(10);
        b.GenerateRandom(10);
        Assert.Equal(LevelExport.ToJsonLine(a), LevelExport.ToJsonLine(b));
    }
}
