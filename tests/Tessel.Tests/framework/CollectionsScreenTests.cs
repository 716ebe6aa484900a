/*
 * Checks the screen that lists level collections as buttons, from building the list to opening a
 * collection. The constructor builds one scene for each test: a hub that carries events, a store
 * that holds three collections and their progress, and the screen, which makes a button per
 * collection from the template. A completed level goes through the hub to the store, and the
 * screen reads the new state when it is shown again. Taps go the other way, from a button through
 * the screen to the hub's events.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public sealed class CollectionsScreenTests : SceneTest, IDisposable
{
    /// <summary>
    /// Builds the button that the screen copies for each collection. The label is a child named
    /// Label, which the tests look up by that name, and TestCollectionButton keeps the states it
    /// was shown so that they can be checked in order.
    /// </summary>
    private static readonly ObjectTemplate ButtonTemplate = new("CollectionButton", static (engine, parent) =>
    {
        GameObject button = engine.CreateObject("CollectionButton", parent);
        button.transform.sizeDelta = new Vector2(200, 60);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.AddComponent<TestCollectionButton>();
        engine.CreateObject("Label", button).AddComponent<Text>();
        return button;
    });

    private readonly HeadlessHost _host = new();
    private MenuManagerScript _hub = null!;
    private LevelsManagerScript _store = null!;
    private CollectionsScript _screen = null!;

    public CollectionsScreenTests()
    {
        _host.Load(engine =>
        {
            Canvas canvas = Canvas.Create(engine);
            GameObject managers = engine.CreateObject("Managers");
            _hub = managers.AddComponent<MenuManagerScript>();
            _store = managers.AddComponent<LevelsManagerScript>();
            _store.collections =
            [
                new Collection(0, "Easy", 2),
                new Collection(1, "Normal", 3),
                new Collection(2, "Hard", 3),
            ];
            // Without this link a completed level would be announced by the hub but never reach
            // the store, and no further collection would open.
            _hub.OnLevelCompleted.AddListener(_store.OnLevelCompleted);

            GameObject screen = engine.CreateObject("Collections", canvas.gameObject);
            screen.transform.Stretch();
            GameObject parent = engine.CreateObject("List", screen);
            parent.transform.Stretch();
            parent.AddComponent<VerticalLayoutGroup>();
            // The screen's references are set inside the load callback, before the first frame,
            // because that frame is when the tests expect the buttons to be made.
            _screen = screen.AddComponent<CollectionsScript>();
            _screen.collectionButtonTemplate = ButtonTemplate;
            _screen.collectionsParent = parent;
            _screen.menuManager = _hub;
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the children anew on each call, so a list rebuilt by the screen is seen by the next
    /// call but not by a list taken earlier.
    /// </summary>
    private List<GameObject> Buttons() => [.. _screen.collectionsParent!.children];

    [Fact]
    public void Each_collection_gets_a_named_labelled_button_in_its_stored_state()
    {
        var buttons = Buttons();
        Assert.Equal(["Collection1", "Collection2", "Collection3"], buttons.Select(b => b.name));
        Assert.Equal(["Easy", "Normal", "Hard"], buttons.Select(b => b.Find("Label")!.GetComponent<Text>()!.text));
        // Names count from 1 and indices from 0, so Collection2 stands for index 1.
        Assert.Equal([0, 1, 2], buttons.Select(b => b.GetComponent<TestCollectionButton>()!.collectionIndex));
        // Single throws unless a button was shown exactly one state, so this also checks that
        // starting the screen does not refresh its buttons twice.
        Assert.Equal(
            [LevelCompletionState.Available, LevelCompletionState.NotAvailable, LevelCompletionState.NotAvailable],
            buttons.Select(b => b.GetComponent<TestCollectionButton>()!.shown.Single()));
        Assert.Equal(3, _screen.collections.Count);
    }

    [Fact]
    public void Showing_the_screen_again_shows_a_collection_opened_meanwhile()
    {
        _screen.gameObject.SetActive(false);
        // Easy has two levels, and these two calls complete both while the screen is hidden. That
        // opens Normal, but Hard stays closed because nothing in Normal is complete.
        _hub.LevelCompleted(0, 0, 3);
        _hub.LevelCompleted(0, 1, 2);
        _screen.gameObject.SetActive(true);

        // The last recorded state is the one that counts, since the button already recorded
        // NotAvailable when the screen first started.
        Assert.Equal(LevelCompletionState.Available, Buttons()[1].GetComponent<TestCollectionButton>()!.shown[^1]);
        Assert.Equal(LevelCompletionState.NotAvailable, Buttons()[2].GetComponent<TestCollectionButton>()!.shown[^1]);
    }

    [Fact]
    public void A_tap_announces_its_collection()
    {
        var loaded = new List<int>();
        _hub.OnCollectionLoaded.AddListener(loaded.Add);

        _host.Tap("Canvas/Collections/List/Collection2");

        Assert.Equal([1], loaded);
        Assert.True(_host.logSink.Contains("Loading collection 1"));
    }

    [Fact]
    public void An_index_past_the_last_collection_completes_the_game_silently()
    {
        int completed = 0;
        var loaded = new List<int>();
        _hub.OnGameCompleted.AddListener(() => completed++);
        _hub.OnCollectionLoaded.AddListener(loaded.Add);
        // Drops the entries from loading the scene, so that the empty log at the end speaks for
        // this call alone.
        _host.logSink.Clear();

        // The valid indices are 0 to 2, so 3 is the first one past the end.
        _screen.LoadCollection(3);

        Assert.Equal(1, completed);
        Assert.Empty(loaded);
        Assert.Empty(_host.logSink.entries);
    }
}
