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

    /// <summary>What the player is told while progress cannot be written: this, the reason, then ", retrying".</summary>
    public const string NotSavedText = "Progress not saved: ";

    /// <summary>Seconds between two reminders while writes keep failing.</summary>
    public const float NotSavedRepeat = 5f;

    /// <summary>The text shown now about a write that keeps failing; null while writes succeed.</summary>
    public string? notSavedText { get; private set; }

    private float _untilReminder;

    // Writes fail on their own schedule (the store retries): the player hears of it while they do, and the awards
    // held in memory go to disk with the first write that gets through.
    protected override void Update()
    {
        string? problem = prefs.saveProblem;
        if (problem is null)
        {
            if (notSavedText is not null)
            {
                notSavedText = null;
                CoinsManager? coins = CoinsManager.instance;
                if (IsLive(coins) && coins!.outbox.unsaved)
                {
                    coins.outbox.Save();
                }
            }
            return;
        }
        string text = NotSavedText + problem + ", retrying";
        _untilReminder -= time.unscaledDeltaTime;
        if (text == notSavedText && _untilReminder > 0f)
        {
            return;
        }
        notSavedText = text;
        _untilReminder = NotSavedRepeat;
        GameManager? game = GameManager.instance;
        if (IsLive(game))
        {
            game!.BroadcastEvent(EventID.PopuTips, [text]);
        }
        else
        {
            // Offline there is no bus: the scene hands in its own tips.
            showNotSaved?.Invoke(text);
        }
    }

    /// <summary>Shows the not-saved text where no application bus carries tips (offline play).</summary>
    public Action<string>? showNotSaved;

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

    // Solves written at the solving move whose report has not come yet, and whether each was a first completion.
    private readonly List<(int collection, int level, bool first)> _recorded = [];

    /// <summary>
    /// At the solving move, before the report: the solve, its stars, the unlocks and the first completion's award go
    /// to disk in one write, so closing the game or a kill in the moment before the report loses none of them. The
    /// report that follows (<see cref="OnLevelCompleted"/>) then only raises what the screens show.
    /// </summary>
    public static void RecordSolve(int collectionIndex, int levelIndex, int stars)
    {
        LevelsManagerScript? store = instance;
        if (IsLive(store))
        {
            store!.Record(collectionIndex, levelIndex, stars);
        }
    }

    private void Record(int collectionIndex, int levelIndex, int stars)
    {
        bool first = StoreCompletion(collectionIndex, levelIndex, stars, null);
        _recorded.Add((collectionIndex, levelIndex, first));
        engine.log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "solved: level {0} of collection {1} with {2} stars{3}",
            levelIndex + 1, collectionIndex + 1, stars, first ? ", its first completion" : ""));
        CoinsManager? coins = CoinsManager.instance;
        if (first && IsLive(coins))
        {
            coins!.StoreAward(coins.coinsToAwardForLevelCompletion, AwardEntry.FirstCompletion);
            coins.HoldUntilShown(coins.coinsToAwardForLevelCompletion);
        }
        else
        {
            SaveProgress();
        }
    }

    /// <summary>Whether the completion of this level about to be reported is its first (so it brings coins).</summary>
    public bool IsNewCompletion(int collectionIndex, int levelIndex)
    {
        foreach (var r in _recorded)
        {
            if (r.collection == collectionIndex && r.level == levelIndex)
            {
                return r.first;
            }
        }
        return ReadState(PrefsKeys.Levels.StateKey(collectionIndex, levelIndex)) != LevelCompletionState.Completed;
    }

    /// <summary>Records a completed level: best stars, completed state, the next level open, and at a collection's end the next collection.</summary>
    public void OnLevelCompleted(int collectionIndex, int levelIndex, int stars)
    {
        int index = _recorded.FindIndex(r => r.collection == collectionIndex && r.level == levelIndex);
        bool recordedAtMove = index >= 0;
        bool first;
        if (recordedAtMove)
        {
            first = _recorded[index].first;
            _recorded.RemoveAt(index);
            StoreCompletion(collectionIndex, levelIndex, stars, null);
        }
        else
        {
            first = StoreCompletion(collectionIndex, levelIndex, stars, () => AnnounceCollectionEnd(collectionIndex, levelIndex));
        }

        if (recordedAtMove)
        {
            AnnounceCollectionEnd(collectionIndex, levelIndex);
        }

        CoinsManager? coins = CoinsManager.instance;
        if (first && IsLive(coins))
        {
            if (recordedAtMove)
            {
                // Stored at the move: now only the coins' flight and the event.
                coins!.ShowAward(coins.coinsToAwardForLevelCompletion, held: true);
                SaveProgress();
            }
            else
            {
                // The award comes last, so that the solve, its stars, the unlocks and the award's outbox entry go to
                // disk in one write, before the award's request can leave.
                coins!.AwardCoins(coins.coinsToAwardForLevelCompletion);
            }
        }
        else
        {
            SaveProgress();
        }
    }

    private void AnnounceCollectionEnd(int collectionIndex, int levelIndex)
    {
        if (collectionIndex >= 0 && collectionIndex < collections.Length && levelIndex + 1 == collections[collectionIndex].numLevels)
        {
            MenuManagerScript? menu = MenuManagerScript.instance;
            if (IsLive(menu))
            {
                menu!.CollectionCompleted(collectionIndex);
            }
        }
    }

    // Stars, completed state and unlocks, announcing a collection's end before the next collection opens; true on
    // the level's first completion. Running it twice changes nothing.
    private bool StoreCompletion(int collectionIndex, int levelIndex, int stars, Action? atCollectionEnd)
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
            atCollectionEnd?.Invoke();
            OpenIfLocked(PrefsKeys.Collections.StateKey(collectionIndex + 1));
            OpenIfLocked(PrefsKeys.Levels.StateKey(collectionIndex + 1, 0));
        }
        return first;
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
