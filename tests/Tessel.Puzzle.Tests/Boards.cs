using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

/// <summary>Hand-built boards and the checks every board must pass.</summary>
internal static class Boards
{
    public static Node Place(Map map, int x, int y, int top = -1, int right = -1, int bottom = -1, int left = -1,
        NodeType type = NodeType.Static)
    {
        Node node = new()
        {
            x = x, y = y, linksTop = top, linksRight = right, linksBottom = bottom, linksLeft = left, nodeType = type,
        };
        map.nodes[x, y] = node;
        map.nodesList.Add(node);
        return node;
    }

    /// <summary>Records the board as it stands as its solution, as generation does.</summary>
    public static void SnapshotSolution(Map map)
    {
        foreach (Node node in map.nodesList)
        {
            map.solution.Add(node.Clone());
        }
    }

    /// <summary>The grid and the list agree, no cell is shared, and the solution has one separate twin per node.</summary>
    public static void AssertInvariants(Map map)
    {
        int occupied = 0;
        for (int x = 0; x < Map.Size; x++)
        {
            for (int y = 0; y < Map.Size; y++)
            {
                Node? node = map.nodes[x, y];
                if (node is not null)
                {
                    occupied++;
                    Assert.Contains(node, map.nodesList);
                    Assert.Equal((x, y), (node.x, node.y));
                }
            }
        }

        Assert.Equal(map.nodesList.Count, occupied);
        Assert.Equal(map.nodesList.Count, map.solution.Count);
        foreach (Node twin in map.solution)
        {
            Assert.DoesNotContain(twin, map.nodesList);
        }
    }

    /// <summary>A map holding only the solution snapshot, laid out on its own grid.</summary>
    public static Map FromSolution(Map map)
    {
        Map solved = new();
        foreach (Node twin in map.solution)
        {
            Assert.Null(solved.nodes[twin.x, twin.y]);
            Node copy = twin.Clone();
            solved.nodes[copy.x, copy.y] = copy;
            solved.nodesList.Add(copy);
        }

        return solved;
    }

    public static (int, int, int, int) Links(Node node) =>
        (node.linksTop, node.linksRight, node.linksBottom, node.linksLeft);

    public static Map Named(string name, int collectionIndex = 0, int index = 0) =>
        new() { name = name, collectionIndex = collectionIndex, index = index };
}
