using Tessel.Platform.Scene;
using Tessel.Platform.Storage;

namespace GameTemplate.Scripts;

/// <summary>
/// The progress store: holds the collections table and moves the stored progress forward. Everything it knows lives in
/// the preferences store under <see cref="PrefsKeys"/>; states and stars only ever go up.
/// </summary>
public class LevelsManagerScript : Component
{
    private static readonly SingleInstance<LevelsManagerScript> single = new();

    public static LevelsManagerScript? instance => single.current;

    /// <summary>Whether every collection starts open, or only the first.</summary>
    public bool enableFirstLevelPerCollection;

    /// <summary>The collections in play order; the position here is the index used in keys, buttons and events.</summary>
    public Collection[] collections = [];

    private IPreferences prefs => engine.prefs;

    protected override void Awake()
    {
        single.Claim(this);

        // Only opens what is still locked, so a duplicate running this again changes nothing.
        int toOpen = enableFirstLevelPerCollection ? collections.Length : 1;
        for (int c = 0; c < toOpen; c++)
        {
            OpenIfLocked(PrefsKeys.Collections.StateKey(c));
            OpenIfLocked(PrefsKeys.Levels.StateKey(c, 0));
        }
    }

    /// <summary>Records a completed level: best stars, completed state, the next level open, and at a collection's end the next collection.</summary>
    public void OnLevelCompleted(int collectionIndex, int levelIndex, int stars)
    {
        string starsKey = PrefsKeys.Levels.StarsKey(collectionIndex, levelIndex);
        if (prefs.GetInt(starsKey, 0) < stars)
        {
            prefs.SetInt(starsKey, stars);
        }

        string stateKey = PrefsKeys.Levels.StateKey(collectionIndex, levelIndex);
        bool first = ReadState(stateKey) != LevelCompletionState.Completed;
        if (first)
        {
            prefs.SetInt(stateKey, (int)LevelCompletionState.Completed);
        }

        // No bounds test on purpose: after the last level this opens the key at index numLevels, which no list shows.
        OpenIfLocked(PrefsKeys.Levels.StateKey(collectionIndex, levelIndex + 1));

        if (collectionIndex >= 0 && collectionIndex < collections.Length && levelIndex + 1 == collections[collectionIndex].numLevels)
        {
            MenuManagerScript? menu = MenuManagerScript.instance;
            if (IsLive(menu))
            {
                menu!.CollectionCompleted(collectionIndex);
            }

            OpenIfLocked(PrefsKeys.Collections.StateKey(collectionIndex + 1));
            OpenIfLocked(PrefsKeys.Levels.StateKey(collectionIndex + 1, 0));
        }

        // The award comes last, so that the solve, its stars, the unlocks and the award's outbox entry go to disk
        // in one write, before the award's request can leave.
        CoinsManager? coins = CoinsManager.instance;
        if (first && IsLive(coins))
        {
            coins!.AwardCoins(coins.coinsToAwardForLevelCompletion);
        }
        else
        {
            SaveProgress();
        }
    }

    // Progress is what a player earned: written at once, not after the store's usual delay.
    private void SaveProgress()
    {
        if (!prefs.SaveNow())
        {
            engine.log.Warning("Progress could not be written now; it is kept and written again shortly");
        }
    }

    /// <summary>Opens every level of every collection; completed levels and stars stay as they are.</summary>
    public void UnlockAllLevels()
    {
        for (int c = 0; c < collections.Length; c++)
        {
            int numLevels = collections[c].numLevels;
            for (int l = 0; l < numLevels; l++)
            {
                prefs.SetInt(PrefsKeys.Collections.StateKey(c), (int)LevelCompletionState.Available);
                OpenIfLocked(PrefsKeys.Levels.StateKey(c, l));
            }
        }

        SaveProgress();
    }

    private LevelCompletionState ReadState(string key) => (LevelCompletionState)prefs.GetInt(key, (int)LevelCompletionState.NotAvailable);

    private void OpenIfLocked(string key)
    {
        if (ReadState(key) == LevelCompletionState.NotAvailable)
        {
            prefs.SetInt(key, (int)LevelCompletionState.Available);
        }
    }
}
