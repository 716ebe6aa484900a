/*
 * Checks that NextMovePlanner leads a player to a solved board, from the start of a level and from
 * positions reached by random play. Start prepares a level, clones it for play and pairs each node
 * of the clone with its solved twin. Follow then plays the first move of the plan, asks After for
 * the rest, and repeats until the plan is empty. Smaller tests cover nodes that block each other,
 * turns and a board already solved.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class NextMovePlannerTests
{
    private readonly LevelRecipes recipes = new();

    /// <summary>
    /// Each row is a collection and how many of its boards to play, counted from index 0.
    /// </summary>
    public static TheoryData<int, int> Tracks => new()
    {
        { 0, 60 }, { 1, 120 }, { 2, 120 },
        { BoardNames.DailyCollection, 365 },
        { 11, 200 }, { 12, 200 }, { 13, 200 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Following_the_mark_from_the_start_solves_within_three_stars(int collection, int boards)
    {
        for (int i = 0; i < boards; i++)
        {
            (Map board, Dictionary<Node, Node> twins, Map prepared) = Start(collection, i);
            int steps = Follow(board, twins, $"collection {collection} board {i + 1}");
            // The limit is one below moves3stars: with a limit of 4, the plan may take 3 steps at
            // most.
            Assert.True(steps <= prepared.moves3stars - 1,
                $"collection {collection} board {i + 1}: {steps} steps, three stars end at {prepared.moves3stars}");
        }
    }

    [Fact]
    public void From_positions_reached_by_legal_moves_it_always_reaches_a_solved_board()
    {
        // The fixed seed gives the same positions on each run, so a failing position number can be
        // replayed.
        Random random = new(20270104);
        for (int position = 0; position < 1000; position++)
        {
            int collection = random.Next(3);
            int level = random.Next(collection == 0 ? 60 : 120);
            (Map board, Dictionary<Node, Node> twins, _) = Start(collection, level);
            int moves = random.Next(1, 61);
            for (int m = 0; m < moves; m++) PlayRandomLegalMove(board, random);

            // The step count is ignored here, since random moves may lead far from the start. Only
            // reaching a solved board matters.
            Follow(board, twins, $"position {position} (collection {collection} level {level + 1}, {moves} moves)");
        }
    }

    [Fact]
    public void Nodes_waiting_on_each_others_cells_are_freed_with_one_extra_move()
    {
        // Three anywhere-movers on a ring of each other's cells, one empty cell elsewhere.
        Map board = new();
        Map solved = new();
        int[][] cells = [[0, 0], [1, 0], [2, 0]];
        // Nodes are looked up by reference, so an entry is still found after its node has moved or
        // turned.
        Dictionary<Node, Node> twins = new(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 3; i++)
        {
            Node twin = new() { x = cells[i][0], y = cells[i][1], linksRight = i == 0 ? 1 : -1, nodeType = NodeType.Moveable };
            // Node i starts on the home of node i + 1, and the last one on the home of the first,
            // so no node can go straight home.
            int[] at = cells[(i + 1) % 3];
            Node node = twin.Clone();
            node.x = at[0];
            node.y = at[1];
            board.nodes[node.x, node.y] = node;
            board.nodesList.Add(node);
            twins[node] = twin;
        }

        IReadOnlyList<Move> plan = NextMovePlanner.Plan(board, twins)!;
        // One node steps aside to a free cell, the other two go home one after the other as cells
        // open up, and the first then follows: 1 + 3 = 4 moves.
        Assert.Equal(4, plan.Count);
        foreach (Move move in plan) move.Apply(board);
        Assert.All(board.nodesList, n => Assert.Equal((twins[n].x, twins[n].y), (n.x, n.y)));
    }

    [Fact]
    public void A_solved_board_needs_no_move_and_a_turn_takes_the_fewest_taps()
    {
        (Map board, Dictionary<Node, Node> twins, _) = Start(0, 0);
        Node turner = board.nodesList.Single(n => n.nodeType == NodeType.Rotatable);
        int needed = NextMovePlanner.Plan(board, twins)!.Count;
        // Four turns bring a node back to where it was, so a shortest plan never needs more than
        // three.
        Assert.InRange(needed, 1, 3);

        foreach (Move move in NextMovePlanner.Plan(board, twins)!) move.Apply(board);
        Assert.Empty(NextMovePlanner.Plan(board, twins)!);
        Assert.Null(NextMovePlanner.Next(board, twins));

        // One tap past solved: three more bring it back, unless its sides look alike.
        Move.Turn(turner.x, turner.y).Apply(board);
        Assert.InRange(NextMovePlanner.Plan(board, twins)!.Count, 0, 3);
    }

    /// <summary>
    /// prepared stays untouched as the source of the star limits, while board is the copy that gets
    /// played.
    /// </summary>
    private (Map board, Dictionary<Node, Node> twins, Map prepared) Start(int collection, int index)
    {
        Map prepared = recipes.PrepareLevel(collection, index);
        Map board = prepared.Clone();
        return (board, NextMovePlanner.PairWithSolution(prepared, board), prepared);
    }

    // Plays the marked move until solved; what remains after following the mark is shorter by at least one.
    private static int Follow(Map board, Dictionary<Node, Node> twins, string what)
    {
        IReadOnlyList<Move>? plan = NextMovePlanner.Plan(board, twins);
        Assert.True(plan is not null, $"{what}: no plan");
        int steps = 0;
        while (plan!.Count > 0)
        {
            Assert.Equal(MoveCheck.Legal, plan[0].Check(board));
            plan[0].Apply(board);
            steps++;
            // After takes the old plan, the move just made and the board with that move already on
            // it, so Apply has to come first.
            IReadOnlyList<Move>? next = NextMovePlanner.After(plan, plan[0], board, twins);
            // Losing at least one move per step also guarantees that the loop ends, within as many
            // steps as the first plan had moves.
            Assert.True(next is not null && next.Count <= plan.Count - 1,
                $"{what}: after step {steps} the plan went from {plan.Count} to {next?.Count}");
            plan = next;
        }

        // An empty plan is not proof enough, so the board is asked as well.
        Assert.True(board.CheckLevelCompleted(), $"{what}: the plan ended on an unsolved board");
        return steps;
    }

    private static void PlayRandomLegalMove(Map board, Random random)
    {
        // Every legal turn and drop is gathered before one is picked and applied, so the board
        // does not change during the search. With no legal move the board stays as it is.
        List<Move> legal = [];
        foreach (Node node in board.nodesList)
        {
            if (Move.Turn(node.x, node.y).IsLegal(board)) legal.Add(Move.Turn(node.x, node.y));
            for (int x = 0; x < Map.Size; x++)
            {
                for (int y = 0; y < Map.Size; y++)
                {
                    Move drop = Move.Drop(node.x, node.y, x, y);
                    if (drop.IsLegal(board)) legal.Add(drop);
                }
            }
        }

        if (legal.Count > 0) legal[random.Next(legal.Count)].Apply(board);
    }
}
