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

    private SubtractiveRandom? m_random;

    public Node?[,] nodes;
    public List<Node> solution;
    public List<Node> nodesList;
    public string? name;
    public int index;
    public int collectionIndex;
    public int moves3stars;
    public int moves2stars;

    /// <summary>The seed the recipes chose for this board; when absent the map draws from <see cref="SeedFor"/>.</summary>
    public int? seed;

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

    // Made on the first draw, so the recipes can set the identity first; every later draw continues one sequence.
    private SubtractiveRandom Randomizer => m_random ??= new SubtractiveRandom(seed ?? SeedFor(name, collectionIndex, index));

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
            seed = seed,
        };
        copy.nodesList.Capacity = nodesList.Count;
        copy.solution.Capacity = solution.Count;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (nodes[x, y] is { } node)
                {
                    Node twin = node.Clone();
                    copy.nodes[x, y] = twin;
                    copy.nodesList.Add(twin);
                }
            }
        }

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
        nodesList = new List<Node>(Math.Clamp(numNodes, 0, Size * Size));
        for (int i = 0; i < numNodes; i++)
        {
            Node? parent = null;
            int direction = 0;
            int x;
            int y;
            if (i == 0)
            {
                int cell = random.Next(Size * Size);
                x = cell / Size;
                y = cell % Size;
            }
            else if (!TryFindFreeNeighbour(random, out parent, out direction, out x, out y))
            {
                break;
            }

            Node node = new() { x = x, y = y };
            nodesList.Add(node);
            nodes[x, y] = node;

            if (parent is not null)
            {
                // The parent's side faces the way the child was placed; the child's is the opposite one.
                int links = random.Next(1, 4);
                Side parentSide = direction switch
                {
                    0 => Side.Top,
                    1 => Side.Bottom,
                    2 => Side.Left,
                    _ => Side.Right,
                };
                SetLinks(parent, parentSide, links);
                SetLinks(node, Opposite(parentSide), links);
            }
        }

        solution.Capacity = solution.Count + nodesList.Count;
        foreach (Node node in nodesList)
        {
            Node solved = node.Clone();
            solution.Add(solved);
            node.twin = solved;
        }
    }

    // Each try draws a fresh parent and a fresh direction (0 up, 1 down, 2 left, 3 right) and succeeds on an empty
    // cell of the board.
    private bool TryFindFreeNeighbour(SubtractiveRandom random, out Node? parent, out int direction, out int x, out int y)
    {
        for (int tries = 0; tries < MaxTries; tries++)
        {
            parent = nodesList[random.Next(nodesList.Count)];
            direction = random.Next(4);
            (x, y) = direction switch
            {
                0 => (parent.x, parent.y - 1),
                1 => (parent.x, parent.y + 1),
                2 => (parent.x - 1, parent.y),
                _ => (parent.x + 1, parent.y),
            };
            if (IsOnBoard(x, y) && nodes[x, y] is null)
            {
                return true;
            }
        }

        parent = null;
        direction = 0;
        x = 0;
        y = 0;
        return false;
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
        int staticCount = nodesList.Count(node => node.nodeType == NodeType.Static);
        if (nodesList.Count < numChanges || staticCount < numChanges)
        {
            throw new ArgumentException(InvalidChangesMessage);
        }

        if (numChanges > 0 && allowedNodeTypes.Count == 0)
        {
            throw new ArgumentException("At least one node type must be allowed.", nameof(allowedNodeTypes));
        }

        SubtractiveRandom random = Randomizer;
        for (int change = 0; change < numChanges; change++)
        {
            // Every draw counts, the ones that land on a node already changed too.
            Node node;
            do
            {
                node = nodesList[random.Next(nodesList.Count)];
            }
            while (node.nodeType != NodeType.Static);

            NodeType type = allowedNodeTypes[random.Next(allowedNodeTypes.Count)];
            node.nodeType = type;
            // Nothing has moved yet, so the twin is the solution node in the same cell.
            foreach (Node twin in solution)
            {
                if (twin.x == node.x && twin.y == node.y)
                {
                    twin.nodeType = type;
                    break;
                }
            }
        }

        // Scramble by type value, lowest first, list order within one type (OrderBy keeps it). Types do not change
        // from here on, so the order is fixed before any node moves.
        List<Node> order = [.. nodesList.Where(node => node.nodeType != NodeType.Static).OrderBy(node => (int)node.nodeType)];
        int moves = moves3stars;
        foreach (Node node in order)
        {
            moves += Scramble(random, node);
        }

        moves2stars = moves + 6;
        moves3stars = moves + 1;
    }

    // Returns the moves that undo this node's scramble: the taps back to its solved turn, plus one for a drag.
    private int Scramble(SubtractiveRandom random, Node node)
    {
        int moves = 0;
        if (NodeKinds.Turns(node.nodeType))
        {
            int d = random.Next(3);
            for (int turn = 0; turn <= d; turn++)
            {
                node.Rotate();
            }

            moves += 3 - d;
        }

        if (NodeKinds.Moves(node.nodeType))
        {
            // The column is drawn before the row, each only if the node moves that way; a try fails on any taken
            // cell, the node's own included.
            bool horizontal = NodeKinds.MovesAlongRow(node.nodeType);
            bool vertical = NodeKinds.MovesAlongColumn(node.nodeType);
            if (!HasFreeTarget(node, horizontal, vertical))
            {
                // A mover in a full row, column or board: every try would fail, but each still uses up its draws.
                random.Skip(MaxTries * ((horizontal ? 1 : 0) + (vertical ? 1 : 0)));
                return moves;
            }

            for (int tries = 0; tries < MaxTries; tries++)
            {
                int x = horizontal ? random.Next(Size) : node.x;
                int y = vertical ? random.Next(Size) : node.y;
                if (nodes[x, y] is null)
                {
                    nodes[node.x, node.y] = null;
                    node.x = x;
                    node.y = y;
                    nodes[x, y] = node;
                    moves++;
                    break;
                }
            }
        }

        return moves;
    }

    // Whether any cell the node's tries can reach is empty: its row, its column, or the whole board.
    private bool HasFreeTarget(Node node, bool horizontal, bool vertical)
    {
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                bool reachable = (horizontal || x == node.x) && (vertical || y == node.y);
                if (reachable && nodes[x, y] is null)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void SetLinks(Node node, Side side, int links)
    {
        switch (side)
        {
            case Side.Top:
                node.linksTop = links;
                break;
            case Side.Right:
                node.linksRight = links;
                break;
            case Side.Bottom:
                node.linksBottom = links;
                break;
            default:
                node.linksLeft = links;
                break;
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
