/*
 * Builds its buttons from the progress store's table in Start, then re-reads their stored states
 * each time the screen is enabled. Both paths go through StoredState, so the preferences stay the
 * source of what a button shows. A tap runs LoadCollection, which checks the index against the
 * list filled in Start and passes the result to the menu manager.
 */
using System.Globalization;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The collections screen: one button per collection of the progress store, labelled with its name and dressed by its
/// stored state; a tap announces the collection through the hub.
/// </summary>
public class CollectionsScript : Component
{
    private readonly List<CollectionButtonScript> _buttons = [];

    public ObjectTemplate? collectionButtonTemplate;

    public GameObject? collectionsParent;

    public MenuManagerScript? menuManager;

    /// <summary>The collections shown, in the order of the progress store's table.</summary>
    public List<Collection> collections = [];

    protected override void Start()
    {
        LevelsManagerScript? store = LevelsManagerScript.instance;
        if (!IsLive(store))
        {
            engine.log.Error("The collections screen found no progress store; no collections to show");
            return;
        }

        for (int i = 0; i < store!.collections.Length; i++)
        {
            Collection entry = store.collections[i];
            collections.Add(entry);
            // The entry is already in the list by now, so LoadCollection still knows the right
            // count when no button can be made.
            if (collectionButtonTemplate is null || collectionsParent is null)
            {
                continue;
            }

            GameObject item = engine.Instantiate(collectionButtonTemplate, collectionsParent);
            item.name = "Collection" + (i + 1).ToString(CultureInfo.InvariantCulture);

            // The lambda needs its own copy, because a for loop shares one i between its passes.
            // With three collections every tap would otherwise send 3, which LoadCollection takes
            // as the end of the game.
            int collectionIndex = i;
            item.GetComponent<Button>()?.onClick.AddListener(() => LoadCollection(collectionIndex));

            Text? label = ChildSearch.FirstActive<Text>(item);
            if (label is not null)
            {
                label.text = entry.name;
            }

            CollectionButtonScript? script = item.GetComponent<CollectionButtonScript>();
            if (script is not null)
            {
                // OnEnable looks up the state by this index later, so it must match the table
                // position.
                script.collectionIndex = i;
                script.SetCompletedState(StoredState(i));
            }
        }
    }

    protected override void OnEnable()
    {
        if (collectionsParent is null)
        {
            return;
        }

        _buttons.Clear();
        ChildSearch.CollectActive(collectionsParent, _buttons);
        foreach (CollectionButtonScript button in _buttons)
        {
            // A level finished since the last showing may have opened the next collection.
            button.SetCompletedState(StoredState(button.collectionIndex));
        }

        // Emptied so that the reused list holds no buttons between showings.
        _buttons.Clear();
    }

    /// <summary>Announces a collection; an index past the last one means the game is completed.</summary>
    public void LoadCollection(int collectionIndex)
    {
        // With three collections, 0 to 2 are announced and 3 reports the game completed.
        if (collectionIndex >= collections.Count)
        {
            menuManager?.GameCompleted();
            return;
        }

        engine.log.Info(string.Format(CultureInfo.InvariantCulture, "Loading collection {0}", collectionIndex));
        menuManager?.CollectionLoaded(collectionIndex);
    }

    private LevelCompletionState StoredState(int collectionIndex) =>
        (LevelCompletionState)engine.prefs.GetInt(PrefsKeys.Collections.StateKey(collectionIndex), (int)LevelCompletionState.NotAvailable);
}
