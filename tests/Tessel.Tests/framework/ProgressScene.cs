/*
 * Sets up the smallest scene in which progress can be recorded, and gives tests short ways to read
 * what was stored. The constructor creates the hub, an optional coin balance and the store, and
 * binds the store to the hub's level completion event unless told not to. Tests then report
 * completions through the hub or the store, and read the stored values back through the key
 * helpers. Preferences passed in may already hold values, which lets a test begin with earlier
 * progress.
 */
using GameTemplate.Scripts;
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Storage;

namespace Tessel.Tests.Framework;

/// <summary>A headless scene with the hub, the progress store and (optionally) a recording coin balance.</summary>
public sealed class ProgressScene : IDisposable
{
    public ProgressScene(int[] levelCounts, bool enableFirstLevelPerCollection = false, bool withCoins = true, IPreferences? prefs = null, bool bindStore = true)
    {
        host = new HeadlessHost(prefs);
        host.Load(engine =>
        {
            GameObject managers = engine.CreateObject("Managers");
            hub = managers.AddComponent<MenuManagerScript>();
            if (withCoins)
            {
                coins = managers.AddComponent<RecordingCoinsManager>();
            }

            store = managers.AddComponent<LevelsManagerScript>();
            // These settings are assigned after AddComponent but inside the load callback; they
            // have to be in place before the store does its opening work, which depends on both.
            store.enableFirstLevelPerCollection = enableFirstLevelPerCollection;
            store.collections = Collections(levelCounts);

            // As the game's scene does: a solved level reaches the store through the hub.
            if (bindStore)
            {
                hub.OnLevelCompleted.AddListener(store.OnLevelCompleted);
            }
        });
    }

    public HeadlessHost host { get; }

    public Engine engine => host.engine;

    public IPreferences prefs => host.prefs;

    public MenuManagerScript hub { get; private set; } = null!;

    public LevelsManagerScript store { get; private set; } = null!;

    public RecordingCoinsManager? coins { get; private set; }

    /// <summary>
    /// A collection's index equals its place in the table, so Collections(3, 0, 2) gives indexes 0,
    /// 1 and 2 with 3, 0 and 2 levels. No arguments give an empty table.
    /// </summary>
    public static Collection[] Collections(params int[] levelCounts)
    {
        var table = new Collection[levelCounts.Length];
        for (int i = 0; i < levelCounts.Length; i++)
        {
            table[i] = new Collection(i, "Collection " + i, levelCounts[i]);
        }

        return table;
    }

    /// <summary>Every stored key and int value, sorted, e.g. "collection.0.state=1".</summary>
    public static List<string> IntEntries(IPreferences prefs)
    {
        var entries = new List<string>();
        foreach (string key in prefs.Keys)
        {
            // The extreme default makes a key that holds no int stand out in the list.
            entries.Add(key + "=" + prefs.GetInt(key, int.MinValue));
        }

        // Ordinal order does not depend on the culture or on the order of the keys, so tests can
        // compare against fixed lists.
        entries.Sort(StringComparer.Ordinal);
        return entries;
    }

    /// <summary>
    /// A result of -99 means that nothing is stored under the key, which keeps it apart from the
    /// stored states 1 and 2 and from zero stars.
    /// </summary>
    public int LevelState(int c, int l) => prefs.GetInt(PrefsKeys.Levels.StateKey(c, l), -99);

    public int Stars(int c, int l) => prefs.GetInt(PrefsKeys.Levels.StarsKey(c, l), -99);

    public int CollectionState(int c) => prefs.GetInt(PrefsKeys.Collections.StateKey(c), -99);

    public void Dispose() => host.Dispose();
}
