using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessel.Assets.Audio;

namespace Tessel.Benchmarks;

/// <summary>
/// Synthesising every sound of the game (three effects and three tunes), as the game does at start-up: once warm,
/// and cold in a fresh process, where the first call also pays for compiling the synthesiser.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, id: "Warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, id: "ColdStart")]
public class SoundLibraryBenchmarks
{
    [Benchmark]
    public int CreateAllSounds() => SoundLibrary.Create().musicTracks.Length;
}
