using System.Globalization;
using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// Which screen shows, and what the back action does on each: the main menu, the collections, a collection's
/// levels, the game, and the panels over them (level complete, collection and game completed, settings, quit).
/// The hub's moments arrive here through the bindings the scene makes; this only shows and hides.
/// </summary>
public class SceneFlow : Component
{
    private readonly System.Action _back;

    public SceneFlow() => _back = Back;

    public GameObject? menu;
    public GameObject? collections;
    public GameObject? levels;
    public GameObject? game;

    public GameObject? levelComplete;
    public GameObject? collectionComplete;
    public GameObject? gameComplete;
    public GameObject? settings;
    public GameObject? quitConfirm;
    public GameObject? unlockConfirm;
    public GameObject? statistics;

    /// <summary>The daily puzzle's panel, the endless tracks' panel and the panel over a solved board of either.</summary>
    public GameObject? daily;
    public GameObject? endless;
    public GameObject? boardSolved;

    /// <summary>The calendar of earlier dailies, over the daily panel: the back action closes it first.</summary>
    public GameObject? calendar;

    /// <summary>Where the back action leaves the board for: the menu after a daily, the collections after an endless
    /// board; the level list when null (a level of a collection).</summary>
    public GameObject? backFromGame;

    /// <summary>The online panels, drawn over every other one; unset when offline.</summary>
    public GameObject? shop;

    public GetAwardPanel? award;

    public Scripts.LevelsScript? levelList;
    public CollectionsScript? collectionsScreen;
    public MapScript? board;
    public LevelsManagerScript? store;
    public PlayRecords? records;

    public Text? levelCompleteName;
    public Text? levelCompleteMoves;
    public Text? collectionCompleteTitle;
    public Text? collectionCompleteText;
    public Text? gameCompleteTitle;
    public Text? gameCompleteText;

    // Whether the level being reported was solved before; a replay of a collection's last level is not news.
    private bool _reportedLevelWasNew;

    // The level-complete panel waits while the collection message shows, and comes when it is closed.
    private bool _levelCompleteWaiting;

    /// <summary>The screen showing now (the panels aside).</summary>
    public GameObject? current { get; private set; }

    protected override void Awake() => engine.backButton.onBack.AddListener(_back);

    protected override void OnDestroy() => engine.backButton.onBack.RemoveListener(_back);

    public void ShowMenu() => Show(menu);

    public void ShowCollections() => Show(collections);

    public void ShowLevels() => Show(levels);

    /// <summary>A level was handed to the board: the game screen shows, every panel closes.</summary>
    public void ShowGame()
    {
        backFromGame = null;
        Show(game);
    }

    private void Show(GameObject? screen)
    {
        ClosePanels();
        foreach (var s in new[] { menu, collections, levels, game })
        {
            if (s is not null && !ReferenceEquals(s, screen)) s.SetActive(false);
        }

        screen?.SetActive(true);
        current = screen;
    }

    private void ClosePanels()
    {
        _levelCompleteWaiting = false;
        foreach (var p in new[] { levelComplete, collectionComplete, gameComplete, settings, quitConfirm, unlockConfirm, statistics, calendar, daily, endless, boardSolved })
        {
            p?.SetActive(false);
        }
    }

    /// <summary>After progress changed from the settings (unlock all): the list showing reads it again.</summary>
    public void RefreshProgress()
    {
        if (levels is { activeInHierarchy: true })
        {
            levelList?.RefreshButtons();
            levels.GetComponent<LevelListHeader>()?.Refresh();
        }

        if (collections is { activeInHierarchy: true } && collectionsScreen is not null)
        {
            // Showing the screen again is what refreshes its buttons.
            collectionsScreen.enabled = false;
            collectionsScreen.enabled = true;
        }
    }

    public void OpenSettings() => ShowPanel(settings, "settings", true);

    public void OpenStatistics() => statistics?.SetActive(true);

    public void CloseStatistics() => statistics?.SetActive(false);

    /// <summary>Continue: straight from the menu into a level.</summary>
    public void PlayLevel(int collectionIndex, int levelIndex)
    {
        var hub = MenuManagerScript.instance;
        if (levelList is null || !IsLive(hub)) return;
        hub!.CollectionLoaded(collectionIndex);
        levelList.LoadLevel(levelIndex);
    }

    public void CloseSettings() => ShowPanel(settings, "settings", false);

    // The debug line is what window tests count panels by.
    private void ShowPanel(GameObject? panel, string name, bool show)
    {
        panel?.SetActive(show);
        if (panel is not null && isAlive && engine.log.debugEnabled) engine.log.Debug($"panel: {name} {(show ? "open" : "closed")}");
    }

    /// <summary>Bound first to the level-completed list, before the progress store records the completion.</summary>
    public void BeforeLevelCompleted(int collectionIndex, int levelIndex, int stars)
    {
        // The solve may be stored already (at the solving move): the store knows whether it was the first.
        var state = (LevelCompletionState)engine.prefs.GetInt(PrefsKeys.Levels.StateKey(collectionIndex, levelIndex), 0);
        _reportedLevelWasNew = IsLive(store) ? store!.IsNewCompletion(collectionIndex, levelIndex) : state != LevelCompletionState.Completed;
    }

    /// <summary>Bound after the stars display: the level-complete panel grows in over the board.</summary>
    public void OnLevelCompleted(int collectionIndex, int levelIndex, int stars)
    {
        // The report comes a moment after the solving move; a player who went back in that moment is on the list
        // by now, which was drawn before the result was stored.
        if (!ReferenceEquals(current, game) || board is { reportIsForAnotherBoard: true })
        {
            RefreshProgress();
            return;
        }

        if (levelCompleteName is not null)
        {
            levelCompleteName.text = LevelTitle(collectionIndex, levelIndex);
        }

        if (levelCompleteMoves is not null && board is not null)
        {
            int moves = board.playerMoves;
            levelCompleteMoves.text = (moves == 1 ? "Solved in 1 move" : "Solved in " + moves.ToString(CultureInfo.InvariantCulture) + " moves")
                + BestMovesNote(collectionIndex, levelIndex, moves);
        }

        if (collectionComplete is { activeSelf: true }) _levelCompleteWaiting = true;
        else levelComplete?.SetActive(true);
    }

    // " · Best 5" beside this play's count, or " · New best!" when this play beat the record.
    private string BestMovesNote(int collectionIndex, int levelIndex, int moves)
    {
        if (records is null) return "";
        int previous = records.previousBest;
        if (previous > 0 && moves < previous) return " · New best!";
        int best = records.BestMoves(collectionIndex, levelIndex);
        return best > 0 ? " · Best " + best.ToString(CultureInfo.InvariantCulture) : "";
    }

    private string LevelTitle(int collectionIndex, int levelIndex)
    {
        string level = "Level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        var table = store?.collections;
        return table is not null && collectionIndex >= 0 && collectionIndex < table.Length ? level + " · " + table[collectionIndex].name : level;
    }

    /// <summary>The last level of a collection was solved for the first time: a message over the level-complete panel.</summary>
    public void OnCollectionCompleted(int collectionIndex)
    {
        if (!_reportedLevelWasNew || collectionComplete is null)
        {
            return;
        }

        var table = store?.collections ?? [];
        string name = collectionIndex >= 0 && collectionIndex < table.Length ? table[collectionIndex].name : "Collection";
        if (collectionCompleteTitle is not null) collectionCompleteTitle.text = name + " complete!";
        if (collectionCompleteText is not null)
        {
            // Its last level can be solved with others still open (after unlocking all): say how many are solved.
            string solved = collectionIndex >= 0 && collectionIndex < table.Length ? SolvedLine(collectionIndex, table[collectionIndex].numLevels) : "Every level solved.";
            collectionCompleteText.text = collectionIndex + 1 < table.Length
                ? solved + "\n" + table[collectionIndex + 1].name + " is open now."
                : solved + "\nThat was the last collection.";
        }

        collectionComplete.SetActive(true);
    }

    public void CloseCollectionComplete()
    {
        collectionComplete?.SetActive(false);
        if (_levelCompleteWaiting)
        {
            _levelCompleteWaiting = false;
            levelComplete?.SetActive(true);
        }
    }

    /// <summary>There is no level after the last one: the game-completed message.</summary>
    public void OnGameCompleted()
    {
        ClosePanels();
        var table = store?.collections ?? [];
        int solved = 0, total = 0;
        for (int c = 0; c < table.Length; c++)
        {
            solved += SolvedCount(c, table[c].numLevels);
            total += table[c].numLevels;
        }
        bool all = solved == total;
        if (gameCompleteTitle is not null) gameCompleteTitle.text = all ? "Every level solved!" : "The last level is solved!";
        if (gameCompleteText is not null)
        {
            gameCompleteText.text = all
                ? "You have finished all three collections. Replay any level to improve your stars."
                : Count(solved) + " of " + Count(total) + " levels solved. The open ones are waiting in each collection.";
        }
        gameComplete?.SetActive(true);
    }

    /// <summary>"Every level solved." when it is so, else "6 of 60 solved.".</summary>
    private string SolvedLine(int collectionIndex, int numLevels)
    {
        int solved = SolvedCount(collectionIndex, numLevels);
        return solved >= numLevels ? "Every level solved." : Count(solved) + " of " + Count(numLevels) + " solved.";
    }

    private int SolvedCount(int collectionIndex, int numLevels)
    {
        int solved = 0;
        for (int l = 0; l < numLevels; l++)
        {
            if (engine.prefs.GetInt(PrefsKeys.Levels.StateKey(collectionIndex, l), 0) == (int)LevelCompletionState.Completed) solved++;
        }
        return solved;
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays the level again from its prepared board.</summary>
    public void ReplayLevel()
    {
        if (levelList is not null) levelList.LoadLevel(levelList.currentLevel);
    }

    /// <summary>The back action (Escape, the back buttons): closes the top panel, else goes one screen back.</summary>
    public void Back()
    {
        if (award is { gameObject.activeSelf: true }) { award.Close(); return; }
        if (shop is { activeSelf: true }) { shop.SetActive(false); return; }
        if (quitConfirm is { activeSelf: true }) { quitConfirm.SetActive(false); return; }
        if (unlockConfirm is { activeSelf: true }) { unlockConfirm.SetActive(false); return; }
        if (settings is { activeSelf: true }) { settings.SetActive(false); return; }
        if (statistics is { activeSelf: true }) { statistics.SetActive(false); return; }
        if (calendar is { activeSelf: true }) { calendar.SetActive(false); return; }
        if (daily is { activeSelf: true }) { daily.SetActive(false); return; }
        if (endless is { activeSelf: true }) { endless.SetActive(false); return; }
        if (boardSolved is { activeSelf: true }) { boardSolved.SetActive(false); Show(backFromGame); return; }
        if (collectionComplete is { activeSelf: true }) { CloseCollectionComplete(); return; }
        if (gameComplete is { activeSelf: true }) { ShowMenu(); return; }
        if (levelComplete is { activeSelf: true }) { ShowLevels(); return; }

        if (ReferenceEquals(current, game)) Show(backFromGame ?? levels);
        else if (ReferenceEquals(current, levels)) ShowCollections();
        else if (ReferenceEquals(current, collections)) ShowMenu();
        else quitConfirm?.SetActive(true);
    }

    public void Quit() => engine.Quit();
}
