/*
 * Builds a complete level list scene for tests and exposes its parts. The constructor loads the
 * object tree, gives the test list its references, binds it to the hub and runs one frame, so a
 * test receives a scene that has already started. From there a test drives the hub or the list
 * directly, steps the host, and reads results from the buttons, the recording view and the host's
 * log. The scene owns the host and must be disposed to release it.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Tests.Framework;

/// <summary>
/// A canvas with a level list over a vertical scrolling grid, its hub, the progress store and a recording view.
/// </summary>
public sealed class LevelListScene : IDisposable
{
    /// <summary>
    /// The inactive "Hint" text is created ahead of "Label" on purpose of order: code that takes
    /// the first text it meets, inactive ones included, would write the number into the hint. Tests
    /// check that the hint stays empty and the label is filled.
    /// </summary>
    public static readonly ObjectTemplate ButtonTemplate = new("LevelButton", static (engine, parent) =>
    {
        GameObject button = engine.CreateObject("LevelButton", parent);
        button.transform.sizeDelta = new Vector2(60, 60);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.AddComponent<TestLevelButton>();
        GameObject hiddenLabel = engine.CreateObject("Hint", button);
        hiddenLabel.AddComponent<Text>();
        hiddenLabel.SetActive(false);
        engine.CreateObject("Label", button).AddComponent<Text>();
        return button;
    });

    /// <summary>
    /// Each argument is the level count of one collection, so (12, 5) gives collection 0 twelve
    /// levels and collection 1 five.
    /// </summary>
    public LevelListScene(params int[] levelCounts)
    {
        host = new HeadlessHost();
        host.Load(engine =>
        {
            Canvas canvas = Canvas.Create(engine);
            GameObject managers = engine.CreateObject("Managers");
            hub = managers.AddComponent<MenuManagerScript>();
            store = managers.AddComponent<LevelsManagerScript>();
            store.collections = ProgressScene.Collections(levelCounts);

            screen = engine.CreateObject("Levels", canvas.gameObject);
            screen.transform.Stretch();
            GameObject viewport = engine.CreateObject("Scroll", screen);
            viewport.transform.Stretch(0, 100, 0, 100);
            scroll = viewport.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            GameObject content = engine.CreateObject("Content", viewport);
            // Both anchors and the pivot sit at the top edge, so the content keeps its top in
            // place and extends downward when the fitter changes its height; a zero width delta
            // keeps it as wide as the viewport.
            content.transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.transform.pivot = new Vector2(0.5f, 1);
            content.transform.sizeDelta = new Vector2(0, 0);
            GridLayoutGroup grid = content.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(60, 60);
            grid.spacing = new Vector2(8, 8);
            content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            scroll.content = content.transform;

            view = engine.CreateObject("Board", canvas.gameObject).AddComponent<TestLevelView>();
            list = screen.AddComponent<TestLevelsScript>();
            list.levelButtonTemplate = ButtonTemplate;
            list.scrollView = scroll;
            list.levelsParent = content;
            list.menuManager = hub;
            list.levelScript = view;
            // With this binding, a test can raise CollectionLoaded on the hub and have the list
            // load that collection, without calling the list itself.
            hub.OnCollectionLoaded.AddListener(list.LoadCollection);
        });
        // The first frame is spent here, so log entries and frame counts in a test start from a
        // scene that has already run once.
        host.Step();
    }

    public HeadlessHost host { get; }

    public MenuManagerScript hub { get; private set; } = null!;

    public LevelsManagerScript store { get; private set; } = null!;

    public GameObject screen { get; private set; } = null!;

    public ScrollRect scroll { get; private set; } = null!;

    public TestLevelsScript list { get; private set; } = null!;

    public TestLevelView view { get; private set; } = null!;

    public GameObject content => list.levelsParent!;

    /// <summary>
    /// Destroyed children that are still listed are skipped, as are children without a level
    /// button, so a count taken right after a reload covers just the new buttons. Moving from three
    /// levels to four gives 4, not 7.
    /// </summary>
    public List<GameObject> Buttons()
    {
        var buttons = new List<GameObject>();
        foreach (GameObject child in content.children)
        {
            if (child.isAlive && child.GetComponent<LevelButtonScript>() is not null)
            {
                buttons.Add(child);
            }
        }

        return buttons;
    }

    /// <summary>
    /// Requires a child named "Label" with a Text on it; the null-forgiving marks do not check, so
    /// a missing one ends in a NullReferenceException.
    /// </summary>
    public static string Label(GameObject button) => button.Find("Label")!.GetComponent<Text>()!.text;

    public void Dispose() => host.Dispose();
}
