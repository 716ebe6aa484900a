using System.Globalization;
using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The level list of one collection at a time. A game supplies its levels through <see cref="PrepareLevel"/>; the
/// list prepares every level of the collection, builds one button per level, and hands the view only clones of the
/// prepared levels, so every play starts from the same board. Past a collection's last level it moves on to the next
/// collection, and past the last collection it announces that the game is completed.
/// </summary>
public abstract class LevelsScript<TLevel, TLevelScript> : Component
    where TLevel : IClonable<TLevel>
    where TLevelScript : ILevelScript<TLevel>
{
    private const float ScrollTopTolerance = 1e-10f;

    private readonly List<LevelButtonScript> _buttons = [];

    /// <summary>One level button: a button, a text among its children, and a <see cref="LevelButtonScript"/>.</summary>
    public ObjectTemplate? levelButtonTemplate;

    public ScrollRect? scrollView;

    /// <summary>Where the level buttons are created.</summary>
    public GameObject? levelsParent;

    public MenuManagerScript? menuManager;

    /// <summary>The view that plays a level.</summary>
    public TLevelScript? levelScript;

    /// <summary>The prepared levels of the current collection, by level index.</summary>
    public List<TLevel> levels = [];

    public int currentCollection;

    public int currentLevel;

    /// <summary>Set when the list has been built or shown; cleared once the scrolling view stands at its top.</summary>
    public bool levelLoaded;

    /// <summary>Builds the level at <paramref name="levelIndex"/> of collection <paramref name="collectionIndex"/>.</summary>
    public abstract TLevel PrepareLevel(int collectionIndex, int levelIndex);

    /// <summary>Prepares and lists every level of a collection; its buttons replace those listed before.</summary>
    public void LoadCollection(int collectionIndex)
    {
        currentCollection = collectionIndex;
        int numLevels = LevelCount(collectionIndex);

        levels.Clear();
        for (int l = 0; l < numLevels; l++)
        {
            levels.Add(PrepareLevel(collectionIndex, l));
        }

        RemoveButtons();
        if (levelsParent is not null && levelButtonTemplate is not null)
        {
            for (int i = 0; i < levels.Count; i++)
            {
                CreateButton(i, collectionIndex);
            }
        }

        levelLoaded = true;
    }

    private void CreateButton(int i, int collectionIndex)
    {
        GameObject item = engine.Instantiate(levelButtonTemplate!, levelsParent);
        string number = (i + 1).ToString(CultureInfo.InvariantCulture);
        item.name = "Level" + number;

        int levelIndex = i;
        item.GetComponent<Button>()?.onClick.AddListener(() => LoadLevel(levelIndex));

        Text? label = ChildSearch.FirstActive<Text>(item);
        if (label is not null)
        {
            label.text = number;
        }

        LevelButtonScript? script = item.GetComponent<LevelButtonScript>();
        if (script is not null)
        {
            script.levelIndex = i;
            script.collectionIndex = collectionIndex;
            script.SetCompletedState();
        }
    }

    // Inactive buttons go too: a collection loaded while the list is hidden (moving on from the last level of the
    // previous one) must not leave the old buttons behind for when the list is shown again.
    private void RemoveButtons()
    {
        if (levelsParent is null)
        {
            return;
        }

        _buttons.Clear();
        levelsParent.GetComponentsInChildren(true, _buttons);
        foreach (LevelButtonScript button in _buttons)
        {
            if (button.isAlive && !ReferenceEquals(button.gameObject, levelsParent))
            {
                DestroyImmediate(button.gameObject);
            }
        }

        _buttons.Clear();
    }

    /// <summary>Plays a level of the current collection; past its last level, the first level of the next collection.</summary>
    public void LoadLevel(int levelIndex)
    {
        if (levelIndex < 0)
        {
            engine.log.Error("Level index " + levelIndex.ToString(CultureInfo.InvariantCulture) + " is not a level");
            return;
        }

        // A loop, not a single step: a collection without levels is passed over rather than indexed into.
        while (levelIndex >= levels.Count)
        {
            if (currentCollection >= CollectionCount() - 1)
            {
                menuManager?.GameCompleted();
                return;
            }

            LoadCollection(currentCollection + 1);
            levelIndex = 0;
        }

        engine.log.Info(string.Format(CultureInfo.InvariantCulture, "Loading level {0} from collection {1}", levelIndex, currentCollection));
        currentLevel = levelIndex;
        if (levelScript is not null)
        {
            levelScript.level = levels[levelIndex].Clone();
        }

        menuManager?.StartGame();
        levelScript?.LoadLevel();
    }

    /// <summary>Plays the level after the one loaded last.</summary>
    public void LoadNextLevel() => LoadLevel(currentLevel + 1);

    protected override void OnEnable()
    {
        RefreshButtons();
        levelLoaded = true;
    }

    /// <summary>Every listed button shows the stored progress again.</summary>
    public void RefreshButtons()
    {
        if (levelsParent is null)
        {
            return;
        }

        _buttons.Clear();
        ChildSearch.CollectActive(levelsParent, _buttons);
        foreach (LevelButtonScript button in _buttons)
        {
            button.SetCompletedState();
        }

        _buttons.Clear();
    }

    protected override void Update()
    {
        if (!levelLoaded)
        {
            return;
        }

        // The scroll position can only be set once the list has its layout, so this retries until it holds.
        Vector2 position = scrollView?.normalizedPosition ?? Vector2.One;
        engine.log.Info(string.Format(CultureInfo.InvariantCulture, "normalizedPosition:({0:F5}, {1:F5})", position.X, position.Y));
        engine.log.Info("levelLoaded:" + (levelLoaded ? "True" : "False"));
        if (scrollView is null)
        {
            levelLoaded = false;
            return;
        }

        scrollView.normalizedPosition = Vector2.One;
        if (Vector2.DistanceSquared(scrollView.normalizedPosition, Vector2.One) < ScrollTopTolerance)
        {
            levelLoaded = false;
        }
    }

    private static int CollectionCount()
    {
        LevelsManagerScript? store = LevelsManagerScript.instance;
        return IsLive(store) ? store!.collections.Length : 0;
    }

    private int LevelCount(int collectionIndex)
    {
        LevelsManagerScript? store = LevelsManagerScript.instance;
        if (!IsLive(store) || collectionIndex < 0 || collectionIndex >= store!.collections.Length)
        {
            engine.log.Error("Collection " + collectionIndex.ToString(CultureInfo.InvariantCulture) + " is not in the collections table");
            return 0;
        }

        return store.collections[collectionIndex].numLevels;
    }
}
