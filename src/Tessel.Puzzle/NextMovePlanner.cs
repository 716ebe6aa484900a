namespace Tessel.Scripts;

/// <summary>
/// Plans the moves from the board in front of the player to a solved board: every node to its twin of the solved
/// board (its cell and its orientation). Turns take the fewest taps; a node moves only to an empty cell, so nodes are
/// moved in an order where each target is free when its node arrives. Nodes waiting on each other's cells (a cycle,
/// or a full row) are freed by parking one of them on an empty cell, chosen by a small search for the fewest extra
/// moves. Pure and deterministic: the same board gives the same plan.
/// </summary>
public static class NextMovePlanner
{
    // Where no node can reach its target, a breadth-first search looks for the fewest moves after which one can:
    // this deep, and over at most this many boards, so a stuck board still plans within a frame.
    private const int UnstickDepth = 4;
    private const int UnstickStates = 20000;

    /// <summary>
    /// The plan from the board to the solved board its nodes' twins describe, or null when the search finds none
    /// (a board reached by legal moves from a level's start always has one). An empty plan: the twins stand solved.
    /// </summary>
    /// <param name="board">The board as it stands; it is not changed.</param>
    /// <param name="twins">Each node of the board with its twin on the solved board.</param>
    public static IReadOnlyList<Move>? Plan(Map board, IReadOnlyDictionary<Node, Node> twins)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(twins);
        State state = State.From(board, twins);
        List<Move> plan = [];
        for (int i = 0; i < state.count; i++)
        {
            for (int t = 0; t < state.taps[i]; t++) plan.Add(Move.Turn(state.cell[i] / Map.Size, state.cell[i] % Map.Size));
        }

        List<Move>? moves = PlanMoves(state);
        if (moves is null) return null;
        plan.AddRange(moves);
        return plan;
    }

    /// <summary>
    /// The plan after a move: when the move was the plan's first, the rest of that plan, or a fresh plan where that
    /// is shorter, so following the marked move never lengthens what remains; after any other move, a fresh plan.
    /// </summary>
    public static IReadOnlyList<Move>? After(IReadOnlyList<Move>? previous, Move played, Map board, IReadOnlyDictionary<Node, Node> twins)
    {
        IReadOnlyList<Move>? fresh = Plan(board, twins);
        if (previous is not { Count: > 0 } || previous[0] != played) return fresh;
        List<Move> rest = [.. previous.Skip(1)];
        return fresh is not null && fresh.Count <= rest.Count ? fresh : rest;
    }

    /// <summary>The first move of <see cref="Plan"/>, or null when the board needs none or no plan was found.</summary>
    public static Move? Next(Map board, IReadOnlyDictionary<Node, Node> twins) =>
        Plan(board, twins) is { Count: > 0 } plan ? plan[0] : null;

    /// <summary>
    /// Pairs every node of a board with its twin on the solved board: the twin it was generated with where it knows
    /// one, otherwise an unpaired node of the solution of the same kind it can reach (its own cell first, then the
    /// fewest taps), so a board restored from a save still gets a plan. Look-alike nodes may so trade places; any
    /// such pairing stands for a solved board.
    /// </summary>
    public static Dictionary<Node, Node> Pair(Map board)
    {
        ArgumentNullException.ThrowIfNull(board);
        Dictionary<Node, Node> twins = new(ReferenceEqualityComparer.Instance);
        HashSet<Node> taken = new(ReferenceEqualityComparer.Instance);
        foreach (Node node in board.nodesList)
        {
            if (node.twin is { } twin && taken.Add(twin)) twins[node] = twin;
        }

        foreach (Node node in board.nodesList)
        {
            if (twins.ContainsKey(node)) continue;
            Node? best = null;
            int bestCost = int.MaxValue;
            foreach (Node candidate in board.solution)
            {
                if (taken.Contains(candidate) || candidate.nodeType != node.nodeType) continue;
                bool here = candidate.x == node.x && candidate.y == node.y;
                if (!here && !(NodeKinds.Moves(node.nodeType)
                    && NodeKinds.MayHeadFor(node.nodeType, node.x, node.y, candidate.x, candidate.y))) continue;
                int taps = TapsToMatch(node, candidate);
                if (taps < 0 || (taps > 0 && !NodeKinds.Turns(node.nodeType))) continue;
                int cost = taps + (here ? 0 : 1);
                if (cost < bestCost) (best, bestCost) = (candidate, cost);
            }

            if (best is not null)
            {
                taken.Add(best);
                twins[node] = best;
            }
        }

        return twins;
    }

    /// <summary>
    /// Pairs the nodes of a board cloned for play with their twins in the prepared map's solution: the prepared
    /// map lists its nodes in the order of its solution, and the clone keeps every node on its cell.
    /// </summary>
    public static Dictionary<Node, Node> PairWithSolution(Map prepared, Map board)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        ArgumentNullException.ThrowIfNull(board);
        Dictionary<Node, Node> twins = new(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < prepared.nodesList.Count && i < prepared.solution.Count; i++)
        {
            Node source = prepared.nodesList[i];
            if (board.nodes[source.x, source.y] is { } node) twins[node] = prepared.solution[i];
        }

        return twins;
    }

    // Every node that can go straight to its target goes; where none can, the shortest run of moves that lets one
    // go is found by search. Sending a node to its target never blocks another (no other node wants that cell), so
    // the board the greedy part stops at is the same whatever order it takes.
    private static List<Move>? PlanMoves(State state)
    {
        List<Move> moves = [];
        for (int round = 0; ; round++)
        {
            state.MoveAllThatCan(moves);
            if (state.Misplaced() == 0) return moves;
            if (round > state.count * 4 || Unstick(state) is not { } run) return null;
            foreach ((int node, int to) in run) moves.Add(state.MoveTo(node, to));
        }
    }

    private static List<(int node, int to)>? Unstick(State start)
    {
        Queue<(State state, List<(int node, int to)> run)> queue = new();
        // Progress is a node that waits now reaching its target; a node stepping aside and straight back is none.
        bool[] waiting = new bool[start.count];
        for (int i = 0; i < start.count; i++) waiting[i] = start.cell[i] != start.target[i];
        HashSet<string> seen = [start.Key()];
        queue.Enqueue((start, []));
        while (queue.Count > 0)
        {
            (State state, List<(int node, int to)> run) = queue.Dequeue();
            if (run.Count == UnstickDepth) continue;
            foreach ((int node, int to) in state.AllMoves())
            {
                State next = state.Copy();
                next.MoveTo(node, to);
                if (!seen.Add(next.Key())) continue;
                List<(int node, int to)> longer = [.. run, (node, to)];
                if (next.CountReady(waiting) > 0) return longer;
                if (seen.Count < UnstickStates) queue.Enqueue((next, longer));
            }
        }

        return null;
    }

    private sealed class State
    {
        public int count;
        public NodeType[] type = [];
        public int[] cell = [];
        public int[] target = [];
        public int[] taps = [];
        public int[] grid = new int[Map.Size * Map.Size];

        public static State From(Map board, IReadOnlyDictionary<Node, Node> twins)
        {
            int n = board.nodesList.Count;
            State s = new()
            {
                count = n,
                type = new NodeType[n],
                cell = new int[n],
                target = new int[n],
                taps = new int[n],
            };
            Array.Fill(s.grid, -1);
            for (int i = 0; i < n; i++)
            {
                Node node = board.nodesList[i];
                s.type[i] = node.nodeType;
                s.cell[i] = (node.x * Map.Size) + node.y;
                s.grid[s.cell[i]] = i;
                if (twins.TryGetValue(node, out Node? twin))
                {
                    s.target[i] = (twin.x * Map.Size) + twin.y;
                    s.taps[i] = NodeKinds.Turns(node.nodeType) ? Math.Max(0, TapsToMatch(node, twin)) : 0;
                }
                else
                {
                    // A node without a twin stays where it is.
                    s.target[i] = s.cell[i];
                }
            }

            return s;
        }

        public State Copy() => new()
        {
            count = count,
            type = type,
            target = target,
            taps = taps,
            cell = (int[])cell.Clone(),
            grid = (int[])grid.Clone(),
        };

        public int Misplaced()
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (cell[i] != target[i]) n++;
            return n;
        }

        // Every node whose target is free and in reach goes there; each arrival may free the next one's target.
        public void MoveAllThatCan(List<Move> moves)
        {
            bool moved = true;
            while (moved)
            {
                moved = false;
                for (int i = 0; i < count; i++)
                {
                    if (cell[i] != target[i] && grid[target[i]] < 0 && CanReach(i, target[i]))
                    {
                        moves.Add(MoveTo(i, target[i]));
                        moved = true;
                    }
                }
            }
        }

        public Move MoveTo(int node, int to)
        {
            int from = cell[node];
            grid[from] = -1;
            grid[to] = node;
            cell[node] = to;
            return Move.Drop(from / Map.Size, from % Map.Size, to / Map.Size, to % Map.Size);
        }

        // Every drop the board allows, misplaced nodes first, in node and cell order so plans repeat exactly.
        public IEnumerable<(int node, int to)> AllMoves()
        {
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < count; i++)
                {
                    if ((cell[i] != target[i]) != (pass == 0)) continue;
                    for (int to = 0; to < grid.Length; to++)
                    {
                        if (grid[to] < 0 && CanReach(i, to)) yield return (i, to);
                    }
                }
            }
        }

        public string Key() => string.Create(grid.Length, grid, static (chars, g) =>
        {
            for (int c = 0; c < g.Length; c++) chars[c] = (char)(g[c] + 1);
        });

        public int CountReady(bool[] among)
        {
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                if (among[i] && cell[i] != target[i] && grid[target[i]] < 0 && CanReach(i, target[i])) n++;
            }

            return n;
        }

        private bool CanReach(int node, int to)
        {
            int from = cell[node];
            return NodeKinds.Moves(type[node]) && from != to
                && NodeKinds.MayHeadFor(type[node], from / Map.Size, from % Map.Size, to / Map.Size, to % Map.Size);
        }
    }

    // The fewest clockwise quarter turns that give the node its twin's links; -1 when no number of turns does.
    private static int TapsToMatch(Node node, Node twin)
    {
        int top = node.linksTop, right = node.linksRight, bottom = node.linksBottom, left = node.linksLeft;
        for (int taps = 0; taps < 4; taps++)
        {
            if (Same(top, twin.linksTop) && Same(right, twin.linksRight) && Same(bottom, twin.linksBottom)
                && Same(left, twin.linksLeft))
            {
                return taps;
            }

            (top, right, bottom, left) = (left, top, right, bottom);
        }

        return -1;
    }

    // Below one link is no link, whatever the stored value.
    private static bool Same(int a, int b) => Math.Max(a, 0) == Math.Max(b, 0);
}
