/*
 * Times LevelRecipes.PrepareLevel on four single levels and over a sweep of 300, plus Clone on a
 * map that is already prepared. Setup prepares that map once, so the clone's time leaves out its
 * preparation. The other benchmarks prepare their maps inside the measured call, on one shared
 * recipes object.
 */
using BenchmarkDotNet.Attributes;
using Tessel.Scripts;

namespace Tessel.Benchmarks;

/// <summary>Preparing levels: the level list prepares a whole collection each time it loads one.</summary>
[MemoryDiagnoser]
public class PrepareLevelBenchmarks
{
    private readonly LevelRecipes recipes = new();
    private Map hardLevel = null!;

    [GlobalSetup]
    public void Setup() => hardLevel = recipes.PrepareLevel(2, 119);

    [Benchmark(Description = "PrepareLevel(0, 30): 6 nodes")]
    public Map Easy() => recipes.PrepareLevel(0, 30);

    [Benchmark(Description = "PrepareLevel(1, 60): 14 nodes")]
    public Map Normal() => recipes.PrepareLevel(1, 60);

    [Benchmark(Description = "PrepareLevel(2, 119): 20 nodes")]
    public Map Hard() => recipes.PrepareLevel(2, 119);

    // The largest board any recipe makes: the generic formula reaches 24 nodes from level index 168.
    [Benchmark(Description = "PrepareLevel(3, 200): 24 nodes")]
    public Map Largest() => recipes.PrepareLevel(3, 200);

    [Benchmark(Description = "Clone of a 20-node map")]
    public Map Clone() => hardLevel.Clone();

    [Benchmark(Description = "All 300 levels of collections 0, 1, 2")]
    public int AllLevels()
    {
        // The summed node count is returned, so each prepared map is used and the work cannot be
        // dropped as dead code.
        int nodes = 0;
        for (int i = 0; i < 60; i++)
        {
            nodes += recipes.PrepareLevel(0, i).nodesList.Count;
        }

        // Collection 0 gave 60 levels and these two give 120 each: 60 + 2 × 120 = 300.
        for (int collection = 1; collection <= 2; collection++)
        {
            for (int i = 0; i < 120; i++)
            {
                nodes += recipes.PrepareLevel(collection, i).nodesList.Count;
            }
        }

        return nodes;
    }
}
