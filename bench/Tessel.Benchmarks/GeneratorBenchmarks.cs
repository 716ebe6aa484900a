/*
 * Measures two generators that the set-up seeds once and that run on from one invocation to the
 * next, and separately what constructing each costs.
 */
using BenchmarkDotNet.Attributes;
using Tessel.Scripts;

namespace Tessel.Benchmarks;

/// <summary>Cost per draw of the level generator against the runtime's seeded generator (same algorithm).</summary>
[MemoryDiagnoser]
public class GeneratorBenchmarks
{
    /// <summary>
    /// Serves as both loop count and OperationsPerInvoke, so the reported time stays per draw if it
    /// changes.
    /// </summary>
    private const int Draws = 1000;

    private SubtractiveRandom ours = null!;
    private Random runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        ours = new SubtractiveRandom(12345);
        runtime = new Random(12345);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Draws, Description = "System.Random(seed).Next(25)")]
    public int Runtime()
    {
        int sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            sum += runtime.Next(25);
        }

        // Returning the sum keeps the JIT from discarding the draws as unused.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Draws, Description = "SubtractiveRandom.Next(25)")]
    public int Ours()
    {
        int sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            sum += ours.Next(25);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Draws, Description = "SubtractiveRandom.Skip, per draw")]
    public int Skip()
    {
        // 999 skipped and one drawn make the 1000 operations the time is divided by.
        ours.Skip(Draws - 1);
        return ours.Next(25);
    }

    /// <summary>
    /// Without OperationsPerInvoke this is the time of one whole construction, so its ratio is to a
    /// single baseline draw.
    /// </summary>
    [Benchmark(Description = "new SubtractiveRandom(seed)")]
    public SubtractiveRandom Create() => new(12345);

    [Benchmark(Description = "new System.Random(seed)")]
    public Random CreateRuntime() => new(12345);
}
