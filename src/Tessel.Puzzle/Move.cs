namespace Tessel.Scripts;

/// <summary>
/// One player move as data: turn the node at a cell a quarter clockwise, or drop the node at a cell into another
/// cell. <see cref="Check"/> says whether a board allows it; <see cref="Apply"/> makes it and <see cref="Revert"/>
/// takes it back, so applying and then reverting leaves the board exactly as it was.
/// </summary>
public readonly record struct Move(MoveKind kind, int x, int y, int toX, int toY)
{
    public static Move Turn(int x, int y) => new(MoveKind.Turn, x, y, x, y);

    public static Move Drop(int x, int y, int toX, int toY) => new(MoveKind.Drop, x, y, toX, toY);

    /// <summary>Whether the board allows this move now, or the first reason it does not.</summary>
    public MoveCheck Check(Map map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Node? node = At(map, x, y);
        if (node is null) return MoveCheck.NoNode;
        if (kind == MoveKind.Turn) return NodeKinds.Turns(node.nodeType) ? MoveCheck.Legal : MoveCheck.DoesNotTurn;

        if (!NodeKinds.Moves(node.nodeType)) return MoveCheck.DoesNotMove;
        if (!NodeKinds.MayHeadFor(node.nodeType, x, y, toX, toY)) return MoveCheck.WrongDirection;
        if (!IsOnBoard(toX, toY)) return MoveCheck.OffBoard;
        if (toX == x && toY == y) return MoveCheck.OwnCell;
        return map.nodes[toX, toY] is null ? MoveCheck.Legal : MoveCheck.Occupied;
    }

    public bool IsLegal(Map map) => Check(map) == MoveCheck.Legal;

    /// <summary>Makes the move; it must be legal on this board.</summary>
    /// <exception cref="InvalidOperationException">The board refuses the move; nothing changed.</exception>
    public void Apply(Map map)
    {
        MoveCheck check = Check(map);
        if (check != MoveCheck.Legal)
        {
            throw new InvalidOperationException($"The board refuses {this}: {check}");
        }

        Node node = map.nodes[x, y]!;
        if (kind == MoveKind.Turn) node.Rotate();
        else Relocate(map, node, x, y, toX, toY);
    }

    /// <summary>Takes the move back; the board must stand as this move left it.</summary>
    /// <exception cref="InvalidOperationException">The board is not as the move left it; nothing changed.</exception>
    public void Revert(Map map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Node? node = At(map, toX, toY);
        bool asLeft = node is not null && (kind == MoveKind.Turn
            ? NodeKinds.Turns(node.nodeType)
            : NodeKinds.Moves(node.nodeType) && map.nodes[x, y] is null);
        if (!asLeft)
        {
            throw new InvalidOperationException($"The board is not as {this} left it");
        }

        if (kind == MoveKind.Turn)
        {
            // Three quarters clockwise are one quarter back.
            node!.Rotate();
            node.Rotate();
            node.Rotate();
        }
        else
        {
            Relocate(map, node!, toX, toY, x, y);
        }
    }

    /// <summary>
    /// The drop that moves the node at a cell one way (dx, dy of −1, 0 or 1, y counted down the board) to the
    /// nearest empty cell that way, passing over other nodes as a drag can. False when its kind does not move that
    /// way or no cell that way is empty.
    /// </summary>
    public static bool TrySlide(Map map, int x, int y, int dx, int dy, out Move move)
    {
        ArgumentNullException.ThrowIfNull(map);
        move = default;
        Node? node = At(map, x, y);
        if (node is null || (dx == 0 && dy == 0)) return false;
        if (dx != 0 && !NodeKinds.MovesAlongRow(node.nodeType)) return false;
        if (dy != 0 && !NodeKinds.MovesAlongColumn(node.nodeType)) return false;

        for (int cx = x + dx, cy = y + dy; IsOnBoard(cx, cy); cx += dx, cy += dy)
        {
            if (map.nodes[cx, cy] is null)
            {
                move = Drop(x, y, cx, cy);
                return true;
            }
        }

        return false;
    }

    private static void Relocate(Map map, Node node, int fromX, int fromY, int toX, int toY)
    {
        map.nodes[fromX, fromY] = null;
        node.x = toX;
        node.y = toY;
        map.nodes[toX, toY] = node;
    }

    private static Node? At(Map map, int x, int y) => IsOnBoard(x, y) ? map.nodes[x, y] : null;

    private static bool IsOnBoard(int x, int y) => x >= 0 && x < Map.Size && y >= 0 && y < Map.Size;
}
