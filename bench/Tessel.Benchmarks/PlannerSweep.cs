using System.Diagnostics;
using System.Globalization;
using Tessel.Scripts;

namespace Tessel.Benchmarks;

/// <summary>
/// The next-move plan timed over many boards, for its median and its slowest case: the largest endless boards
/// (20 nodes) from their start and after 1 to 60 seeded random drops, where nodes wait on each other's cells. Each
/// board is planned five times and its fastest time kept, so a descheduled moment on a shared machine does not
/// count as the plan's.
/// </summary>
public static class PlannerSweep
{
    public static int Run()
    {
        LevelRecipes recipes = new();
        List<double> times = [];
        long allocated = 0;
        Random random = new(20270104);
        for (int board = 0; board < 1000; board++)
        {
            Map prepared = recipes.PrepareLevel(13, board);
            Map map = prepared.Clone();
            int drops = board % 2 == 0 ? 0 : random.Next(1, 61);
            for (int m = 0; m < drops; m++)
            {
                List<Move> legal = [];
                foreach (Node node in map.nodesList)
                {
                    for (int x = 0; x < Map.Size; x++)
                    {
                        for (int y = 0; y < Map.Size; y++)
                        {
                            Move drop = Move.Drop(node.x, node.y, x, y);
                            if (drop.IsLegal(map)) legal.Add(drop);
                        }
                    }
                }

                if (legal.Count > 0) legal[random.Next(legal.Count)].Apply(map);
            }

            Dictionary<Node, Node> twins = NextMovePlanner.Pair(map);
            double best = double.MaxValue;
            for (int run = 0; run < 5; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                _ = NextMovePlanner.Plan(map, twins);
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            times.Add(best);
        }

        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"planner: {times.Count} boards of 20 nodes, median {times[times.Count / 2]:0.0} µs, p99 {times[times.Count * 99 / 100]:0.0} µs, slowest {times[^1]:0.0} µs, most allocated {allocated / 1024.0:0.0} KB"));
        return 0;
    }
}
