using System.Numerics;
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
    // it that way, or the off-board cell.
    private static readonly byte[] Neighbours = BuildNeighbours();
    private const int OffBoard = Size * Size;
    private const int OffBoardCell = 1 << OffBoard;

    // The side of the parent that a child placed in direction 0 to 3 links to: top, bottom, left, right.
    private static ReadOnlySpan<byte> ParentSides => [0, 2, 3, 1];
    private static readonly bool LinksInARow = LinksLaidOutInARow();

    // The searches test this many tries at once; the tries of a search are a whole number of such batches.
    private const int SearchBatch = 4;

    // NodeType values below this are counted into the scramble's order; the game's types are 1 to 7.
    private const int KnownTypeValues = 8;

    // One generator per thread serves the maps in turn: one per level would be the largest object a level makes, and
    // starting it over costs less than making a new one. A map holds it from its first draw to the end of its
    // scramble, then hands it back and keeps its seed and how many draws it took, so a later draw of the same map
    // takes one again and goes on with the same sequence.
    [ThreadStatic]
    private static SubtractiveRandom? t_spareRandom;

    private SubtractiveRandom? m_random;
    private int returnedSeed;
    private int returnedDraws;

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

    // Taken on the first draw, so the recipes can set the identity first; every later draw continues one sequence.
    private SubtractiveRandom Randomizer => m_random ??= TakeRandom();

    private SubtractiveRandom TakeRandom()
    {
        // A map that gave its generator back goes on from where it stopped, with the seed it started from.
        int seed = returnedDraws > 0 ? returnedSeed : SeedFor(name, collectionIndex, index);
        SubtractiveRandom? random = t_spareRandom;
        if (random is null)
        {
            random = new SubtractiveRandom(seed);
        }
        else
        {
            t_spareRandom = null;
            random.Reset(seed);
        }

        random.Skip(returnedDraws);
        returnedSeed = seed;
        returnedDraws = 0;
        return random;
    }

    // Called once a map has drawn all its level needs: after the scramble, nothing draws in ordinary play.
    private void ReturnRandom()
    {
        if (m_random is { } random && random.Drawn is > 0 and <= int.MaxValue)
        {
            returnedDraws = (int)random.Drawn;
            m_random = null;
            t_spareRandom = random;
        }
    }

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

        // The off-board cell counts as taken, so a try needs no test for the board's edge.
        int taken = Occupancy() | OffBoardCell;
        // The cell (5x + y) of each node placed so far, beside the list: the search reads these, not the nodes. Every
        // node after the first takes a free cell, so there are never more than the cells plus one.
        Span<byte> cells = stackalloc byte[(Size * Size) + 1];
        // The list is written as a span of its whole capacity and cut to the nodes placed at the end: no count, version
        // or element type check per node.
        List<Node> list = nodesList;
        CollectionsMarshal.SetCount(list, capacity);
        Span<Node> placed = CollectionsMarshal.AsSpan(list);
        int count = 0;
        for (int i = 0; i < numNodes; i++)
        {
            int cell;
            Node? parent = null;
            int direction = 0;
            if (i == 0)
            {
                // A draw below 25 is the cell 5x + y itself: x = r div 5, y = r mod 5.
                cell = random.Next(Size * Size);
            }
            else if (TryFindFreeNeighbour(random, taken, cells, count, out int at, out direction, out cell))
            {
                parent = placed[at];
            }
            else
            {
                break;
            }

            int x = cell / Size;
            int y = cell % Size;
            Node node = new() { x = x, y = y };
            cells[count] = (byte)cell;
            placed[count++] = node;
            Store(x, y, node);
            taken |= 1 << cell;

            if (parent is not null)
            {
                int links = random.Next(1, 4);
                // The parent's side faces the way the child was placed; the child's is the opposite one.
                int parentSide = ParentSides[direction];
                SetLinks(parent, parentSide, links);
                SetLinks(node, parentSide ^ 2, links);
            }
        }

        CollectionsMarshal.SetCount(list, count);
        int first = solution.Count;
        solution.Capacity = first + count;
        CollectionsMarshal.SetCount(solution, first + count);
        Span<Node> twins = CollectionsMarshal.AsSpan(solution).Slice(first);
        for (int i = 0; i < count; i++)
        {
            twins[i] = placed[i].Clone();
        }
    }

    // Each try draws a fresh parent and a fresh direction: 0 up, 1 down, 2 left, 3 right. Four tries are tested at
    // once, and the draws of the first that finds a free cell, and of those before it, are used up: whether a try
    // succeeds is a coin toss, and a branch per try mispredicts far more often than one per four.
    private static bool TryFindFreeNeighbour(SubtractiveRandom random, int taken, ReadOnlySpan<byte> cells, int count,
        out int at, out int direction, out int cell)
    {
        ref byte neighbour = ref MemoryMarshal.GetArrayDataReference(Neighbours);
        ref byte cell0 = ref MemoryMarshal.GetReference(cells);
        int free = ~taken;
        for (int tries = 0; tries < MaxTries; tries += SearchBatch)
        {
            ref int draw = ref MemoryMarshal.GetReference(random.Ahead(2 * SearchBatch));
            int found = ((free >> NeighbourOf(ref draw, 0, count, ref cell0, ref neighbour)) & 1)
                | (((free >> NeighbourOf(ref draw, 2, count, ref cell0, ref neighbour)) & 1) << 1)
                | (((free >> NeighbourOf(ref draw, 4, count, ref cell0, ref neighbour)) & 1) << 2)
                | (((free >> NeighbourOf(ref draw, 6, count, ref cell0, ref neighbour)) & 1) << 3);
            if (found != 0)
            {
                int first = 2 * BitOperations.TrailingZeroCount(found);
                at = SubtractiveRandom.Below(Unsafe.Add(ref draw, first), count);
                direction = SubtractiveRandom.Below(Unsafe.Add(ref draw, first + 1), 4);
                cell = NeighbourOf(ref draw, first, count, ref cell0, ref neighbour);
                random.Advance(first + 2);
                return true;
            }

            random.Advance(2 * SearchBatch);
        }

        at = 0;
        direction = 0;
        cell = 0;
        return false;
    }

    // The cell a try made of the draws at offset and offset + 1 leads to. In range without checks: a parent is below
    // the count, at most 25, and a placed cell below 25.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NeighbourOf(ref int draw, int offset, int count, ref byte cell0, ref byte neighbour)
    {
        int parent = SubtractiveRandom.Below(Unsafe.Add(ref draw, offset), count);
        int towards = SubtractiveRandom.Below(Unsafe.Add(ref draw, offset + 1), 4);
        return Unsafe.Add(ref neighbour, (Unsafe.Add(ref cell0, parent) << 2) | towards);
    }

    private static byte[] BuildNeighbours()
    {
        var table = new byte[Size * Size * 4];
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                int at = ((Size * x) + y) * 4;
                table[at] = (byte)(y > 0 ? (Size * x) + y - 1 : OffBoard);
                table[at + 1] = (byte)(y < Size - 1 ? (Size * x) + y + 1 : OffBoard);
                table[at + 2] = (byte)(x > 0 ? (Size * (x - 1)) + y : OffBoard);
                table[at + 3] = (byte)(x < Size - 1 ? (Size * (x + 1)) + y : OffBoard);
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
        int count = nodesList.Count;
        // Which nodes are still Static is a bit set: the picks below test far more nodes than they change (the last
        // Static node of 20 takes 20 picks on average).
        long unchanged = count <= 63 ? StaticNodes() : 0;
        // Changes only ever land on Static nodes, so a board with fewer of them would search forever; on a freshly
        // generated board every node is Static and this is exactly the node count.
        int staticCount = count <= 63 ? BitOperations.PopCount((ulong)unchanged) : CountStatic();
        if (count < numChanges || staticCount < numChanges)
        {
            throw new ArgumentException(InvalidChangesMessage);
        }

        if (numChanges > 0 && allowedNodeTypes.Count == 0)
        {
            throw new ArgumentException("At least one node type must be allowed.", nameof(allowedNodeTypes));
        }

        if (count > 63)
        {
            // More nodes than cells: no board of this model, but the picks must not lose their meaning.
            throw new ArgumentException("A board holds at most 25 nodes.", nameof(numChanges));
        }

        SubtractiveRandom random = Randomizer;
        ReadOnlySpan<NodeType> types = TypesOf(allowedNodeTypes);
        // Generation makes one twin per node, in the node list's order; otherwise the twin is looked up by cell.
        bool twinsInStep = solution.Count == count;
        for (int change = 0; change < numChanges; change++)
        {
            int picked = PickStatic(random, unchanged, count);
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

        // Scramble by type value, lowest first, list order within one type. Types do not change from here on, so the
        // order is fixed before any node moves.
        int moves = moves3stars;
        int occupied = Occupancy();
        Span<byte> order = stackalloc byte[count];
        int scrambled = ScrambleOrder(order);
        for (int k = 0; k < scrambled; k++)
        {
            moves += Scramble(random, nodesList[order[k]], ref occupied);
        }

        moves2stars = moves + 6;
        moves3stars = moves + 1;
        ReturnRandom();
    }

    // The allowed types as a span, read once: the recipes pass lists and arrays, whose elements need no interface call.
    private static ReadOnlySpan<NodeType> TypesOf(IReadOnlyList<NodeType> allowedNodeTypes) => allowedNodeTypes switch
    {
        NodeType[] array => array,
        List<NodeType> list => CollectionsMarshal.AsSpan(list),
        _ => allowedNodeTypes.ToArray(),
    };

    // Draws below the node count until one lands on a node that is still Static; every draw counts, the rejected ones
    // too. The draws are tested a batch at a time, as in generation's search.
    private static int PickStatic(SubtractiveRandom random, long unchanged, int count)
    {
        while (true)
        {
            ref int draw = ref MemoryMarshal.GetReference(random.Ahead(SearchBatch));
            long found = ((unchanged >> SubtractiveRandom.Below(draw, count)) & 1)
                | (((unchanged >> SubtractiveRandom.Below(Unsafe.Add(ref draw, 1), count)) & 1) << 1)
                | (((unchanged >> SubtractiveRandom.Below(Unsafe.Add(ref draw, 2), count)) & 1) << 2)
                | (((unchanged >> SubtractiveRandom.Below(Unsafe.Add(ref draw, 3), count)) & 1) << 3);
            if (found != 0)
            {
                int first = BitOperations.TrailingZeroCount(found);
                random.Advance(first + 1);
                return SubtractiveRandom.Below(Unsafe.Add(ref draw, first), count);
            }

            random.Advance(SearchBatch);
        }
    }

    // Bit i set: node i of the list is Static. The list never holds more than the 25 cells' nodes.
    private long StaticNodes()
    {
        long bits = 0;
        ReadOnlySpan<Node> list = CollectionsMarshal.AsSpan(nodesList);
        for (int i = 0; i < list.Length; i++)
        {
            bits |= (list[i].nodeType == NodeType.Static ? 1L : 0L) << i;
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

    // The list positions of the nodes that are not Static, by type value ascending and in list order within one
    // value, into the front of order; returns how many. The five types of the game are counted into place; any other
    // value (which only code outside the recipes could set) goes through a plain stable sort.
    private int ScrambleOrder(Span<byte> order)
    {
        ReadOnlySpan<Node> list = CollectionsMarshal.AsSpan(nodesList);
        Span<int> start = stackalloc int[KnownTypeValues + 1];
        int scrambled = 0;
        bool known = true;
        for (int i = 0; i < list.Length; i++)
        {
            int value = (int)list[i].nodeType;
            if ((uint)value < KnownTypeValues)
            {
                start[value]++;
            }
            else
            {
                known = false;
            }

            if (value != (int)NodeType.Static)
            {
                order[scrambled++] = (byte)i;
            }
        }

        if (!known)
        {
            // Insertion sort of at most 25: stable, and only for types the game never makes.
            for (int k = 1; k < scrambled; k++)
            {
                byte current = order[k];
                int value = (int)list[current].nodeType;
                int at = k;
                while (at > 0 && (int)list[order[at - 1]].nodeType > value)
                {
                    order[at] = order[at - 1];
                    at--;
                }

                order[at] = current;
            }

            return scrambled;
        }

        // Counts to first places; Static nodes take none.
        int place = 0;
        start[(int)NodeType.Static] = 0;
        for (int value = 1; value < KnownTypeValues; value++)
        {
            int counted = start[value];
            start[value] = place;
            place += counted;
        }

        for (int i = 0; i < list.Length; i++)
        {
            int value = (int)list[i].nodeType;
            if (value != (int)NodeType.Static)
            {
                order[start[value]++] = (byte)i;
            }
        }

        return scrambled;
    }

    // Returns the moves that undo this node's scramble: the taps back to its solved turn, plus one for a drag.
    private int Scramble(SubtractiveRandom random, Node node, ref int occupied)
    {
        int moves = 0;
        if ((node.nodeType & NodeType.Rotatable) != 0)
        {
            int d = random.Next(3);
            Turn(node, d + 1);
            moves += 3 - d;
        }

        if ((node.nodeType & NodeType.Moveable) != 0)
        {
            bool horizontal = (node.nodeType & NodeType.MoveHorizontal) != 0;
            bool vertical = (node.nodeType & NodeType.MoveVertical) != 0;
            int targets = horizontal && vertical ? AllCells
                : horizontal ? RowCells << node.y
                : ColumnCells << (Size * node.x);
            int perTry = (horizontal ? 1 : 0) + (vertical ? 1 : 0);
            if ((targets & ~occupied) == 0)
            {
                // A mover in a full row, column or board: every try fails, but each still uses up its draws.
                random.Skip(MaxTries * perTry);
                return moves;
            }

            if (TryFindTarget(random, node, horizontal, vertical, occupied, out int x, out int y))
            {
                occupied ^= Cell(node.x, node.y) | Cell(x, y);
                Store(node.x, node.y, null);
                node.x = x;
                node.y = y;
                Store(x, y, node);
                moves++;
            }
        }

        return moves;
    }

    // The column is drawn before the row, each only if the node moves that way; a try fails on any taken cell, the
    // node's own included. Tested four tries at once, as in generation's search.
    private static bool TryFindTarget(SubtractiveRandom random, Node node, bool horizontal, bool vertical,
        int occupied, out int x, out int y)
    {
        int free = ~occupied;
        int x0 = node.x;
        int y0 = node.y;
        if (horizontal && vertical)
        {
            for (int tries = 0; tries < MaxTries; tries += SearchBatch)
            {
                ref int draw = ref MemoryMarshal.GetReference(random.Ahead(2 * SearchBatch));
                int found = ((free >> CellOf(ref draw, 0)) & 1)
                    | (((free >> CellOf(ref draw, 2)) & 1) << 1)
                    | (((free >> CellOf(ref draw, 4)) & 1) << 2)
                    | (((free >> CellOf(ref draw, 6)) & 1) << 3);
                if (found != 0)
                {
                    int first = 2 * BitOperations.TrailingZeroCount(found);
                    x = SubtractiveRandom.Below(Unsafe.Add(ref draw, first), Size);
                    y = SubtractiveRandom.Below(Unsafe.Add(ref draw, first + 1), Size);
                    random.Advance(first + 2);
                    return true;
                }

                random.Advance(2 * SearchBatch);
            }
        }
        else
        {
            // One draw per try: the column of a node that moves along its row, or the row of one that moves along
            // its column; the other coordinate stays.
            int fixedPart = horizontal ? y0 : Size * x0;
            int stride = horizontal ? Size : 1;
            for (int tries = 0; tries < MaxTries; tries += SearchBatch)
            {
                ref int draw = ref MemoryMarshal.GetReference(random.Ahead(SearchBatch));
                int found = ((free >> (fixedPart + (stride * SubtractiveRandom.Below(draw, Size)))) & 1)
                    | (((free >> (fixedPart + (stride * SubtractiveRandom.Below(Unsafe.Add(ref draw, 1), Size)))) & 1) << 1)
                    | (((free >> (fixedPart + (stride * SubtractiveRandom.Below(Unsafe.Add(ref draw, 2), Size)))) & 1) << 2)
                    | (((free >> (fixedPart + (stride * SubtractiveRandom.Below(Unsafe.Add(ref draw, 3), Size)))) & 1) << 3);
                if (found != 0)
                {
                    int first = BitOperations.TrailingZeroCount(found);
                    int drawn = SubtractiveRandom.Below(Unsafe.Add(ref draw, first), Size);
                    x = horizontal ? drawn : x0;
                    y = horizontal ? y0 : drawn;
                    random.Advance(first + 1);
                    return true;
                }

                random.Advance(SearchBatch);
            }
        }

        x = x0;
        y = y0;
        return false;
    }

    // The cell 5x + y of a try whose column and row are the draws at offset and offset + 1.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CellOf(ref int draw, int offset) =>
        (Size * SubtractiveRandom.Below(Unsafe.Add(ref draw, offset), Size))
        + SubtractiveRandom.Below(Unsafe.Add(ref draw, offset + 1), Size);

    // Turns clockwise by quarter turns (1 to 3): each side's count comes from the side that many steps back.
    private static void Turn(Node node, int turns)
    {
        Sides ring = default;
        ring[0] = node.linksTop;
        ring[1] = node.linksRight;
        ring[2] = node.linksBottom;
        ring[3] = node.linksLeft;
        node.linksTop = ring[(0 - turns) & 3];
        node.linksRight = ring[(1 - turns) & 3];
        node.linksBottom = ring[(2 - turns) & 3];
        node.linksLeft = ring[(3 - turns) & 3];
    }

    // Side 0 top, 1 right, 2 bottom, 3 left.
    private static void SetLinks(Node node, int side, int links)
    {
        if (LinksInARow)
        {
            Unsafe.Add(ref node.linksTop, side) = links;
            return;
        }

        switch (side)
        {
            case 0:
                node.linksTop = links;
                break;
            case 1:
                node.linksRight = links;
                break;
            case 2:
                node.linksBottom = links;
                break;
            default:
                node.linksLeft = links;
                break;
        }
    }

    // Whether the runtime laid the four counts out next to each other in ring order, so a side is an offset.
    private static bool LinksLaidOutInARow()
    {
        Node probe = new();
        return Unsafe.ByteOffset(ref probe.linksTop, ref probe.linksRight) == sizeof(int)
            && Unsafe.ByteOffset(ref probe.linksTop, ref probe.linksBottom) == 2 * sizeof(int)
            && Unsafe.ByteOffset(ref probe.linksTop, ref probe.linksLeft) == 3 * sizeof(int);
    }

    private int Occupancy()
    {
        Node?[,] grid = nodes;
        int occupied = 0;
        if (IsPlainGrid(grid))
        {
            ref Node? first = ref Unsafe.As<byte, Node?>(ref MemoryMarshal.GetArrayDataReference(grid));
            for (int cell = 0; cell < Size * Size; cell++)
            {
                occupied |= (Unsafe.Add(ref first, cell) is null ? 0 : 1) << cell;
            }

            return occupied;
        }

        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                if (grid[x, y] is not null)
                {
                    occupied |= Cell(x, y);
                }
            }
        }

        return occupied;
    }

    private static int Cell(int x, int y) => 1 << ((Size * x) + y);

    // A grid of exactly the board's shape and element type, whose cell [x, y] is element 5x + y of its data. Only
    // code outside this class could set any other.
    private static bool IsPlainGrid(Node?[,] grid) =>
        grid.GetType() == typeof(Node[,]) && grid.GetLength(0) == Size && grid.GetLength(1) == Size;

    // A store into the grid's cell [x, y] without the two-dimensional array's store helper, which is a call per write
    // (x and y are on the board: every caller has checked).
    private void Store(int x, int y, Node? node)
    {
        Node?[,] grid = nodes;
        if (IsPlainGrid(grid))
        {
            Unsafe.Add(ref Unsafe.As<byte, Node?>(ref MemoryMarshal.GetArrayDataReference(grid)), (Size * x) + y) = node;
        }
        else
        {
            grid[x, y] = node;
        }
    }

    [InlineArray(4)]
    private struct Sides
    {
        private int element;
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
