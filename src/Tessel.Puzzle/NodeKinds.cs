namespace Tessel.Scripts;

/// <summary>What each kind of node may do, read from its type's bits: the one place that knows the rules.</summary>
public static class NodeKinds
{
    public static bool Turns(NodeType type) => (type & NodeType.Rotatable) != 0;

    /// <summary>Along its row: the column changes.</summary>
    public static bool MovesAlongRow(NodeType type) => (type & NodeType.MoveHorizontal) != 0;

    /// <summary>Along its column: the row changes.</summary>
    public static bool MovesAlongColumn(NodeType type) => (type & NodeType.MoveVertical) != 0;

    public static bool Moves(NodeType type) => (type & NodeType.Moveable) != 0;

    /// <summary>
    /// Whether the kind may go from one cell to another as far as direction goes: within its row, its column or
    /// anywhere. Whether the target is on the board and empty is the move's check.
    /// </summary>
    public static bool MayHeadFor(NodeType type, int x, int y, int toX, int toY)
    {
        bool row = MovesAlongRow(type);
        bool column = MovesAlongColumn(type);
        if (row && column) return true;
        if (row) return toY == y;
        if (column) return toX == x;
        return false;
    }
}
