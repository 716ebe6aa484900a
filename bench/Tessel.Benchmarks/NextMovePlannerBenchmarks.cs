using BenchmarkDotNet.Attributes;
using Tessel.Scripts;

namespace Tessel.Benchmarks;

/// <summary>
/// Planning the next move, as the hint does after it has shown the solution: from the scrambled start of the
/// largest boards (20 nodes), and from a position 60 random legal moves away, where nodes wait on each other's cells
/// and the search has to free them.
/// </summary>
[MemoryDiagnoser]
public class NextMovePlannerBenchmarks
{
    private Map _start = null!;
    private Dictionary<Node, Node> _startTwins = null!;
    private Map _wandered = null!;
    private Dictionary<Node, Node> _wanderedTwins = null!;

    [GlobalSetup]
    public void Setup()
    {
        LevelsScript recipes = new();
        (_start, _startTwins) = Board(recipes, 2, 119);
        // The first seeded walk whose board needs parking moves: nodes stuck on each other's cells.
        for (int seed = 0; ; seed++)
        {
            (_wandered, _wanderedTwins) = Board(recipes, 13, seed);
            Random random = new(seed);
            for (int m = 0; m < 60; m++)
            {
                List<Move> legal = [];
                foreach (Node node in _wandered.nodesList)
                {
                    for (int x = 0; x < Map.Size; x++)
                    {
                        for (int y = 0; y < Map.Size; y++)
                        {
                            Move drop = Move.Drop(node.x, node.y, x, y);
                            if (drop.IsLegal(_wandered)) legal.Add(drop);
                        }
                    }
                }

                legal[random.Next(legal.Count)].Apply(_wandered);
            }

            int drops = NextMovePlanner.Plan(_wandered, _wanderedTwins)!.Count(m => m.kind == MoveKind.Drop);
            int misplaced = _wandered.nodesList.Count(n => (n.x, n.y) != (_wanderedTwins[n].x, _wanderedTwins[n].y));
            if (drops > misplaced) return;
        }
    }

    [Benchmark]
    public int FromTheStart() => NextMovePlanner.Plan(_start, _startTwins)!.Count;

    [Benchmark]
    public int StuckAfterSixtyRandomMoves() => NextMovePlanner.Plan(_wandered, _wanderedTwins)!.Count;

    private static (Map board, Dictionary<Node, Node> twins) Board(LevelsScript recipes, int collection, int index)
    {
        Map prepared = recipes.PrepareLevel(collection, index);
        Map board = prepared.Clone();
        return (board, NextMovePlanner.PairWithSolution(prepared, board));
    }
}
