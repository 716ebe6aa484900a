using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameTemplate.Scripts;

namespace Tessel.Scripts;

/// <summary>
/// One level: a 5 × 5 grid of nodes indexed [x, y], the same nodes as a list, the solved board as a snapshot, the
/// level's identity, its two star thresholds, and its own seeded generator. Nothing here knows of a view or an engine.
/// </summary>
public class Map : IClonable<Map>
{
    public const int Size = 5;
    private const string InvalidChangesMessage = "Invalid number of changes requested";

    // Both searches give up after this many tries: generation then ends early, a mover stays where it is.
    private const int MaxTries = 1000;

    // The searches test cells far more often than they change them, so they keep a copy of the grid's occupancy
    // as bits (cell [x, y] is bit 5x + y) beside the grid itself.
    private const int AllCells = (1 << (Size * Size)) - 1;
    private const int RowCells = 0b00001_00001_00001_00001_00001;
    private const int ColumnCells = 0b11111;

    // For cell 5x + y and a direction (0 up, 1 down, 2 left, 3 right) at index 4 × cell + direction: the cell next to
    // it that way, or −1 off the board.
    private static readonly sbyte[] Neighbours = BuildNeighbours();

    private SubtractiveRandom? m_random;

    public Node?[,] nodes;
    public List<Node> solution;
    public List<Node> nodesList;
    public string? name;
    public int index;
    public int collectionIndex;
    public int moves3stars;
    public int moves2stars;

    public Map()
    {
        nodes = new Node?[Size, Size];
        solution = [];
        nodesList = [];
        name = null;
        index = 0;
        collectionIndex = 0;
        moves3stars = 0;
        moves2stars = 0;
    }

    /// <summary>The seed a map with this identity draws from: the name hash, the collection and the index.</summary>
    public static int SeedFor(string? name, int collectionIndex, int index) =>
        unchecked(NameHash.Compute(name) + (collectionIndex * 1000) + index);

    // Created on the first draw, so the recipes can set the identity first; every later draw continues one sequence.
    private SubtractiveRandom Randomizer => m_random ??= new SubtractiveRandom(SeedFor(name, collectionIndex, index));

    /// <summary>A deep copy for play. Its node list comes out in reading order; the generator is not copied.</summary>
    public Map Clone()
    {
        Map copy = new()
        {
            name = name,
            index = index,
            collectionIndex = collectionIndex,
            moves3stars = moves3stars,
            moves2stars = moves2stars,
        };
        copy.nodesList.Capacity = nodesList.Count;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                Node? node = nodes[x, y];
                if (node is not null)
                {
                    Node twin = node.Clone();
                    copy.nodes[x, y] = twin;
                    copy.nodesList.Add(twin);
                }
            }
        }

        copy.solution.Capacity = solution.Count;
        foreach (Node node in solution)
        {
            copy.solution.Add(node.Clone());
        }

        return copy;
    }

    /// <summary>
    /// Grows a solved board: a tree of nodes in which every node after the first is linked to one earlier neighbour,
    /// and records it as the solution. If no empty neighbouring cell turns up in 1000 tries, generation ends with the
    /// nodes placed so far, and the solution still holds one twin per placed node.
    /// </summary>
    public void GenerateRandom(int numNodes)
    {
        SubtractiveRandom random = Randomizer;
        int capacity = Math.Clamp(numNodes, 0, Size * Size);
        if (nodesList.Count == 0)
        {
            // A fresh map's empty list takes the nodes: one list less per level than a new one.
            nodesList.Capacity = capacity;
        }
        else
        {
            nodesList = new List<Node>(capacity);
        }

        int occupied = Occupancy();
        // The cell (5x + y) of each node placed so far, beside the list: the search reads these, not the nodes. Every
        // node after the first takes a free cell, so there are never more than the cells plus one.
        Span<byte> cells = stackalloc byte[(Size * Size) + 1];
        for (int i = 0; i < numNodes; i++)
        {
            int x;
            int y;
            Node? parent = null;
            int direction = 0;
            if (i == 0)
            {
                int cell = random.Next(Size * Size);
                x = cell / Size;
                y = cell % Size;
            }
            else if (!TryFindFreeNeighbour(random, occupied, cells, out parent, out direction, out x, out y))
            {
                break;
            }

            Node node = new() { x = x, y = y };
            cells[nodesList.Count] = (byte)((Size * x) + y);
            nodesList.Add(node);
            Store(x, y, node);
            occupied |= Cell(x, y);

            if (parent is not null)
            {
                int links = random.Next(1, 4);
                switch (direction)
                {
                    case 0:
                        node.linksBottom = links;
                        parent.linksTop = links;
                        break;
                    case 1:
                        node.linksTop = links;
                        parent.linksBottom = links;
                        break;
                    case 2:
                        node.linksRight = links;
                        parent.linksLeft = links;
                        break;
                    default:
                        node.linksLeft = links;
                        parent.linksRight = links;
                        break;
                }
            }
        }

        solution.Capacity = solution.Count + nodesList.Count;
        foreach (Node node in nodesList)
        {
            solution.Add(node.Clone());
        }
    }

    // Each try draws a fresh parent and a fresh direction: 0 up, 1 down, 2 left, 3 right.
    private bool TryFindFreeNeighbour(SubtractiveRandom random, int occupied, ReadOnlySpan<byte> cells, out Node? parent,
        out int direction, out int x, out int y)
    {
        ReadOnlySpan<sbyte> neighbours = Neighbours;
        int count = nodesList.Count;
        for (int tries = 0; tries < MaxTries; tries++)
        {
            int at = random.Next(count);
            int towards = random.Next(4);
            int cell = neighbours[(cells[at] << 2) | towards];
            if (cell >= 0 && (occupied & (1 << cell)) == 0)
            {
                parent = nodesList[at];
                direction = towards;
                x = cell / Size;
                y = cell % Size;
                return true;
            }
        }

        parent = null;
        direction = 0;
        x = 0;
        y = 0;
        return false;
    }

    private static sbyte[] BuildNeighbours()
    {
        var table = new sbyte[Size * Size * 4];
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                int at = ((Size * x) + y) * 4;
                table[at] = (sbyte)(y > 0 ? (Size * x) + y - 1 : -1);
                table[at + 1] = (sbyte)(y < Size - 1 ? (Size * x) + y + 1 : -1);
                table[at + 2] = (sbyte)(x > 0 ? (Size * (x - 1)) + y : -1);
                table[at + 3] = (sbyte)(x < Size - 1 ? (Size * (x + 1)) + y : -1);
            }
        }

        return table;
    }

    /// <summary>
    /// Gives <paramref name="numChanges"/> nodes a type drawn from <paramref name="allowedNodeTypes"/>, scrambles the
    /// typed nodes by turning and moving them, and sets the star thresholds from the moves that undo the scramble.
    /// </summary>
    /// <exception cref="ArgumentException">More changes than the board can take; the map is left as it was.</exception>
    public void RandomizeMap(int numChanges, IReadOnlyList<NodeType> allowedNodeTypes)
    {
        ArgumentNullException.ThrowIfNull(allowedNodeTypes);
        // Changes only ever land on Static nodes, so a board with fewer of them would search forever; on a freshly
        // generated board every node is Static and this is exactly the node count.
        if (nodesList.Count < numChanges || CountStatic() < numChanges)
        {
            throw new ArgumentException(InvalidChangesMessage);
        }

        if (numChanges > 0 && allowedNodeTypes.Count == 0)
        {
            throw new ArgumentException("At least one node type must be allowed.", nameof(allowedNodeTypes));
        }

        SubtractiveRandom random = Randomizer;
        // The types are read once, and which nodes are still Static is a bit set: the picks below test far more
        // nodes than they change (the last Static node of 20 takes 20 picks on average).
        Span<NodeType> types = allowedNodeTypes.Count <= 16 ? stackalloc NodeType[allowedNodeTypes.Count] : new NodeType[allowedNodeTypes.Count];
        for (int t = 0; t < types.Length; t++)
        {
            types[t] = allowedNodeTypes[t];
        }

        int count = nodesList.Count;
        if (count > 63)
        {
            // More nodes than cells: no board of this model, but the picks must not lose their meaning.
            throw new ArgumentException("A board holds at most 25 nodes.", nameof(numChanges));
        }

        long unchanged = StaticNodes();
        // Generation makes one twin per node, in the node list's order; otherwise the twin is looked up by cell.
        bool twinsInStep = solution.Count == count;
        for (int change = 0; change < numChanges; change++)
        {
            int picked;
            do
            {
                picked = random.Next(count);
            }
            while ((unchanged & (1L << picked)) == 0);

            unchanged &= ~(1L << picked);
            Node node = nodesList[picked];
            NodeType type = types[random.Next(types.Length)];
            node.nodeType = type;
            // Twins sit in distinct cells, so the one in step is the one the lookup by cell would find.
            if (twinsInStep && solution[picked] is { } twin && twin.x == node.x && twin.y == node.y)
            {
                twin.nodeType = type;
            }
            else
            {
                SetSolutionType(node.x, node.y, type);
            }
        }

        // Scramble by type value, lowest first, list order within one type. Types do not change from here on, so
        // walking the list once per distinct value gives that order without sorting a copy of the list.
        int moves = moves3stars;
        int occupied = Occupancy();
        Span<int> values = count <= 32 ? stackalloc int[count] : new int[count];
        int distinct = DistinctTypesAscending(values);
        for (int v = 0; v < distinct; v++)
        {
            int current = values[v];
            foreach (Node node in nodesList)
            {
                if ((int)node.nodeType == current)
                {
                    moves += Scramble(random, node, ref occupied);
                }
            }
        }

        moves2stars = moves + 6;
        moves3stars = moves + 1;
    }

    // Bit i set: node i of the list is Static. The list never holds more than the 25 cells' nodes.
    private long StaticNodes()
    {
        long bits = 0;
        for (int i = 0; i < nodesList.Count; i++)
        {
            if (nodesList[i].nodeType == NodeType.Static)
            {
                bits |= 1L << i;
            }
        }

        return bits;
    }

    private int CountStatic()
    {
        int count = 0;
        foreach (Node node in nodesList)
        {
            if (node.nodeType == NodeType.Static)
            {
                count++;
            }
        }

        return count;
    }

    private void SetSolutionType(int x, int y, NodeType type)
    {
        foreach (Node twin in solution)
        {
            if (twin.x == x && twin.y == y)
            {
                twin.nodeType = type;
                return;
            }
        }
    }

    // The distinct type values other than Static, in ascending order, into the front of values; returns how many.
    private int DistinctTypesAscending(Span<int> values)
    {
        int distinct = 0;
        foreach (Node node in nodesList)
        {
            int value = (int)node.nodeType;
            if (value == (int)NodeType.Static)
            {
                continue;
            }

            int at = 0;
            while (at < distinct && values[at] < value)
            {
                at++;
            }

            if (at < distinct && values[at] == value)
            {
                continue;
            }

            values.Slice(at, distinct - at).CopyTo(values.Slice(at + 1));
            values[at] = value;
            distinct++;
        }

        return distinct;
    }

    // Returns the moves that undo this node's scramble: the taps back to its solved turn, plus one for a drag.
    private int Scramble(SubtractiveRandom random, Node node, ref int occupied)
    {
        int moves = 0;
        if ((node.nodeType & NodeType.Rotatable) != 0)
        {
            int d = random.Next(3);
            for (int turn = 0; turn <= d; turn++)
            {
                node.Rotate();
            }

            moves += 3 - d;
        }

        if ((node.nodeType & NodeType.Moveable) != 0)
        {
            bool horizontal = (node.nodeType & NodeType.MoveHorizontal) != 0;
            bool vertical = (node.nodeType & NodeType.MoveVertical) != 0;
            int targets = horizontal && vertical ? AllCells
                : horizontal ? RowCells << node.y
                : ColumnCells << (Size * node.x);
            if ((targets & ~occupied) == 0)
            {
                // A mover in a full row, column or board: every try fails, but each still uses up its draws.
                random.Skip(MaxTries * ((horizontal ? 1 : 0) + (vertical ? 1 : 0)));
                return moves;
            }

            for (int tries = 0; tries < MaxTries; tries++)
            {
                int x = horizontal ? random.Next(Size) : node.x;
                int y = vertical ? random.Next(Size) : node.y;
                if ((occupied & Cell(x, y)) == 0)
                {
                    occupied ^= Cell(node.x, node.y) | Cell(x, y);
                    Store(node.x, node.y, null);
                    node.x = x;
                    node.y = y;
                    Store(x, y, node);
                    moves++;
                    break;
                }
            }
        }

        return moves;
    }

    private int Occupancy()
    {
        int occupied = 0;
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                if (nodes[x, y] is not null)
                {
                    occupied |= Cell(x, y);
                }
            }
        }

        return occupied;
    }

    private static int Cell(int x, int y) => 1 << ((Size * x) + y);

    // A store into the grid's cell [x, y] without the two-dimensional array's store helper, which is a call per write
    // (x and y are on the board: every caller has checked). A grid of another shape or element type, which only
    // code outside this class could set, takes the ordinary checked store.
    private void Store(int x, int y, Node? node)
    {
        Node?[,] grid = nodes;
        if (grid.GetType() == typeof(Node[,]) && grid.GetLength(0) == Size && grid.GetLength(1) == Size)
        {
            Unsafe.Add(ref Unsafe.As<byte, Node?>(ref MemoryMarshal.GetArrayDataReference(grid)), (Size * x) + y) = node;
        }
        else
        {
            grid[x, y] = node;
        }
    }

    /// <summary>True when every linked side of every node faces a neighbour side with the same count.</summary>
    public bool CheckLevelCompleted()
    {
        // The same per-side question the board draws, so what shows as matched and what counts as solved agree.
        foreach (Node node in nodesList)
        {
            for (int side = 0; side < 4; side++)
            {
                if (!IsSideMatched(node, (Side)side))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Whether the side of the node in a cell is matched: it carries links and faces a neighbour whose facing side
    /// carries the same count. A side without links, an empty cell or a cell off the board is never matched.
    /// </summary>
    public bool IsSideMatched(int x, int y, Side side) =>
        IsOnBoard(x, y) && nodes[x, y] is { } node && Links(node, side) >= 1 && IsSideMatched(node, side);

    // A side without links passes: it asks nothing of its neighbour. A linked side needs its count facing it.
    private bool IsSideMatched(Node node, Side side)
    {
        int count = Links(node, side);
        if (count < 1)
        {
            return true;
        }

        int x = node.x;
        int y = node.y;
        Node? facing = side switch
        {
            Side.Top => y >= 1 ? nodes[x, y - 1] : null,
            Side.Right => x <= Size - 2 ? nodes[x + 1, y] : null,
            Side.Bottom => y <= Size - 2 ? nodes[x, y + 1] : null,
            _ => x >= 1 ? nodes[x - 1, y] : null,
        };
        return facing is not null && Links(facing, Opposite(side)) == count;
    }

    /// <summary>The link count on one side of a node.</summary>
    public static int Links(Node node, Side side)
    {
        ArgumentNullException.ThrowIfNull(node);
        return side switch
        {
            Side.Top => node.linksTop,
            Side.Right => node.linksRight,
            Side.Bottom => node.linksBottom,
            _ => node.linksLeft,
        };
    }

    /// <summary>The side that faces this one across the gap to the neighbour.</summary>
    public static Side Opposite(Side side) => (Side)(((int)side + 2) & 3);

    private static bool IsOnBoard(int x, int y) => x >= 0 && x < Size && y >= 0 && y < Size;
}
