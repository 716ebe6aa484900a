using BenchmarkDotNet.Attributes;
using Tessel.Platform.Logging;
using Tessel.Platform.Storage;

namespace Tessel.Benchmarks;

/// <summary>
/// What a solve costs on disk: one durable write of a player's preferences (a few hundred progress keys and an
/// award outbox), the file flushed to disk and its folder synced, with and without the second copy that a damaged file
/// is restored from, against the folder sync alone.
/// </summary>
[MemoryDiagnoser]
public class PreferencesSaveBenchmarks
{
    private string folder = null!;
    private JsonFilePreferences prefs = null!;
    private int change;

    /// <summary>Whether each write also refreshes the file's last good copy (the store's default).</summary>
    [Params(true, false)]
    public bool KeepsCopy { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tessel-bench-prefs-").FullName;
        prefs = new JsonFilePreferences(folder, new Log()) { keepsCopy = KeepsCopy };
        for (int level = 0; level < 300; level++)
        {
            prefs.SetInt($"collection.{level / 120}.level.{level % 120}.state", 2);
            prefs.SetInt($"collection.{level / 120}.level.{level % 120}.stars", 3);
        }
        prefs.SetString("player.awardOutbox", "[{\"key\":\"0123456789abcdef0123456789abcdef\",\"amount\":100,\"reason\":\"first-completion\",\"server\":\"embedded|530000\",\"account\":\"u1\"}]");
        prefs.SaveNow();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        prefs.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A solve: one key changes and the whole file is written, flushed and its folder synced.</summary>
    [Benchmark]
    public bool DurableSave()
    {
        prefs.SetInt("collection.0.level.0.stars", ++change);
        return prefs.SaveNow();
    }

    /// <summary>The folder sync alone.</summary>
    [Benchmark]
    public bool FolderSyncOnly() => FolderSync.Flush(folder);
}
