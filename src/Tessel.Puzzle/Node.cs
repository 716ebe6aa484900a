namespace Tessel.Scripts;

/// <summary>
/// One node of a board: its cell and the link counts on its four sides. A count below 1 means no links.
/// Shared by reference between the grid and the node list of its map.
/// </summary>
public class Node
{
    public int x;
    public int y;

    // Top, right, bottom, left: one ring in this order for Rotate.
    public int linksTop;
    public int linksRight;
    public int linksBottom;
    public int linksLeft;

    public NodeType nodeType;

    /// <summary>
    /// This node's place on the solved board, set when the board is generated; a clone shares it, so a board cloned
    /// for play still knows where each of its nodes belongs (the clone lists its nodes in another order).
    /// </summary>
    public Node? twin;

    public Node()
    {
        x = 0;
        y = 0;
        linksTop = -1;
        linksRight = -1;
        linksBottom = -1;
        linksLeft = -1;
        nodeType = NodeType.Static;
    }

    /// <summary>A quarter turn clockwise: every count moves one side on around the ring.</summary>
    public void Rotate()
    {
        int left = linksLeft;
        linksLeft = linksBottom;
        linksBottom = linksRight;
        linksRight = linksTop;
        linksTop = left;
    }

    public Node Clone() => new()
    {
        x = x,
        y = y,
        linksTop = linksTop,
        linksRight = linksRight,
        linksBottom = linksBottom,
        linksLeft = linksLeft,
        nodeType = nodeType,
        twin = twin,
    };
}
