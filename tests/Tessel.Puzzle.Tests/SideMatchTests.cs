/*
 * Checks the board model's side matching in two ways: on each level listed in Shipped, and on a
 * small hand-built row. For each level it builds three boards from one recipe (scrambled, solved,
 * half way between) and passes them to AgreesWithItsNeighbours, which works out each expected
 * match from the neighbour's link count. That verdict must equal CheckLevelCompleted. FromSolution
 * and HalfWay return fresh maps, so the boards do not disturb one another.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class SideMatchTests
{
    /// <summary>
    /// The level counts add up to 60 + 120 + 120 = 300, so three boards per level make 900.
    /// </summary>
    private static readonly (int collection, int levels)[] Shipped = [(0, 60), (1, 120), (2, 120)];

    // Where each side looks and which of the neighbour's sides faces it, written out apart from the model's own.
    private static readonly (Side side, int dx, int dy, Side facing)[] Faces =
    [
        (Side.Top, 0, -1, Side.Bottom), (Side.Right, 1, 0, Side.Left), (Side.Bottom, 0, 1, Side.Top), (Side.Left, -1, 0, Side.Right),
    ];

    [Fact]
    public void On_every_shipped_level_solved_means_every_linked_side_matched_scrambled_solved_and_half_way()
    {
        var recipes = new LevelRecipes();
        // Each level yields at least its solution as a solved board, so 300 is the floor for one
        // counter; the other must be filled by scrambled and half-way boards.
        int solvedBoards = 0, unsolvedBoards = 0;
        foreach (var (collection, levels) in Shipped)
        {
            for (int level = 0; level < levels; level++)
            {
                Map scrambled = recipes.PrepareLevel(collection, level);
                Map solved = FromSolution(scrambled);
                Map halfWay = HalfWay(scrambled, solved);
                foreach (Map map in new[] { scrambled, solved, halfWay })
                {
                    bool allMatched = AgreesWithItsNeighbours(map);
                    Assert.Equal(map.CheckLevelCompleted(), allMatched);
                    if (allMatched) solvedBoards++; else unsolvedBoards++;
                }

                Assert.True(solved.CheckLevelCompleted(), $"the solution of {collection}:{level} is solved");
            }
        }

        // Both answers occur often, so the agreement is not the trivial one.
        Assert.True(solvedBoards >= 300 && unsolvedBoards >= 300, $"{solvedBoards} solved, {unsolvedBoards} not");
    }

    [Fact]
    public void Sides_without_links_and_cells_without_nodes_are_never_matched()
    {
        Map map = new();
        // A row of three nodes: the pair 2|2 between columns 0 and 1 matches, while -1|-1 between
        // columns 1 and 2 is equal but below one.
        Boards.Place(map, 0, 0, right: 2, bottom: 0);
        Boards.Place(map, 1, 0, left: 2, right: -1);
        Boards.Place(map, 2, 0, left: -1);

        Assert.True(map.IsSideMatched(0, 0, Side.Right));
        Assert.True(map.IsSideMatched(1, 0, Side.Left));
        Assert.False(map.IsSideMatched(0, 0, Side.Bottom));
        Assert.False(map.IsSideMatched(1, 0, Side.Right));
        Assert.False(map.IsSideMatched(2, 0, Side.Left));
        // Positions that hold no node, even a negative column, must answer false instead of
        // throwing.
        Assert.False(map.IsSideMatched(3, 0, Side.Left));
        Assert.False(map.IsSideMatched(-1, 0, Side.Right));
        Assert.False(map.IsSideMatched(0, 5, Side.Top));
        // Unmatched sides with a count of 0 or -1 do not keep a board from being complete.
        Assert.True(map.CheckLevelCompleted());
    }

    // Every linked side is matched exactly when its neighbour carries the same count on the facing side; returns
    // whether all linked sides are matched.
    private static bool AgreesWithItsNeighbours(Map map)
    {
        bool all = true;
        foreach (Node node in map.nodesList)
        {
            foreach (var (side, dx, dy, facing) in Faces)
            {
                int count = Map.Links(node, side);
                bool matched = map.IsSideMatched(node.x, node.y, side);
                if (count < 1)
                {
                    Assert.False(matched);
                    continue;
                }

                int nx = node.x + dx, ny = node.y + dy;
                // The range test comes before the lookup, so the board's edge and an empty cell
                // both end as null, meaning no match.
                Node? other = nx is >= 0 and < Map.Size && ny is >= 0 and < Map.Size ? map.nodes[nx, ny] : null;
                bool expected = other is not null && Map.Links(other, facing) == count;
                Assert.Equal(expected, matched);
                if (matched) Assert.True(map.IsSideMatched(nx, ny, facing), "a match is seen from both sides");
                // The loop goes on after a mismatch, so the remaining sides are still asserted.
                all &= matched;
            }
        }

        return all;
    }

    private static Map FromSolution(Map scrambled)
    {
        Map solved = new();
        foreach (Node twin in scrambled.solution)
        {
            Node node = twin.Clone();
            // Both the grid and the list must be filled: the check walks the list and finds
            // neighbours through the grid.
            solved.nodes[node.x, node.y] = node;
            solved.nodesList.Add(node);
        }

        return solved;
    }

    // The solved board with every other moving or turning node left as it was scrambled (where its cell is free).
    private static Map HalfWay(Map scrambled, Map solved)
    {
        Map map = solved.Clone();
        for (int i = 0; i < scrambled.nodesList.Count; i += 2)
        {
            Node from = scrambled.nodesList[i];
            // The scrambled list and the solution are paired by index, so the solution's position
            // at i locates the node to move back.
            Node? twin = map.nodesList.Find(n => n.x == scrambled.solution[i].x && n.y == scrambled.solution[i].y);
            if (twin is null || from.nodeType == NodeType.Static || (map.nodes[from.x, from.y] is { } taken && taken != twin)) continue;
            // Clearing comes before placing because a node that only turns keeps its cell; the
            // reverse order would wipe it from the grid.
            map.nodes[twin.x, twin.y] = null;
            (twin.x, twin.y) = (from.x, from.y);
            (twin.linksTop, twin.linksRight, twin.linksBottom, twin.linksLeft) = (from.linksTop, from.linksRight, from.linksBottom, from.linksLeft);
            map.nodes[twin.x, twin.y] = twin;
        }

        return map;
    }
}
