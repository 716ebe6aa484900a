using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Benchmarks;

/// <summary>
/// Loading a collection of 120 levels into the level list with its buttons, and refreshing those buttons, with a
/// trivial level type so the figure is the framework's own (not the board generator's). The buttons are the game's
/// level buttons with lock, label and three stars, on a scrolling grid, as the real list shows them.
/// </summary>
[MemoryDiagnoser]
public class LevelListBenchmarks
{
    private const int Levels = 120;

    private static readonly Sprite Star = new("star", new Vector2(16, 16), static _ => { });

    private static readonly ObjectTemplate ButtonTemplate = new("LevelButton", static (engine, parent) =>
    {
        GameObject button = engine.CreateObject("LevelButton", parent);
        button.transform.sizeDelta = new Vector2(60, 60);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        engine.CreateObject("Label", button).AddComponent<Text>();
        engine.CreateObject("Lock", button).AddComponent<Image>();
        var script = button.AddComponent<Tessel.Scripts.LevelButtonScript>();
        script.star1 = engine.CreateObject("Star1", button).AddComponent<Image>();
        script.star2 = engine.CreateObject("Star2", button).AddComponent<Image>();
        script.star3 = engine.CreateObject("Star3", button).AddComponent<Image>();
        script.goldStar = Star;
        script.silverStar = Star;
        return button;
    });

    private HeadlessHost _host = null!;
    private TrivialLevelsScript _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load(engine =>
        {
            Canvas canvas = Canvas.Create(engine);
            GameObject managers = engine.CreateObject("Managers");
            engine.CreateObject("Theme").AddComponent<ThemeManager>();
            MenuManagerScript hub = managers.AddComponent<MenuManagerScript>();
            LevelsManagerScript store = managers.AddComponent<LevelsManagerScript>();
            store.collections = [new Collection(0, "Normal", Levels)];

            GameObject viewport = engine.CreateObject("Scroll", canvas.gameObject);
            viewport.transform.Stretch(0, 100, 0, 100);
            ScrollRect scroll = viewport.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            GameObject content = engine.CreateObject("Content", viewport);
            content.transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.transform.pivot = new Vector2(0.5f, 1);
            GridLayoutGroup grid = content.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(60, 60);
            grid.spacing = new Vector2(8, 8);
            content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            scroll.content = content.transform;

            _list = viewport.AddComponent<TrivialLevelsScript>();
            _list.levelButtonTemplate = ButtonTemplate;
            _list.scrollView = scroll;
            _list.levelsParent = content;
            _list.menuManager = hub;
            _list.levelScript = new TrivialLevelView();
        });

        // Half the levels completed with stars, one open, the rest locked: every look of a button is drawn.
        for (int l = 0; l < Levels / 2; l++)
        {
            _host.prefs.SetInt(PrefsKeys.Levels.StateKey(0, l), 2);
            _host.prefs.SetInt(PrefsKeys.Levels.StarsKey(0, l), 1 + (l % 3));
        }

        _host.prefs.SetInt(PrefsKeys.Levels.StateKey(0, Levels / 2), 1);
        _host.engine.log.enabled = false;
        _list.LoadCollection(0);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Prepares 120 levels and replaces the 120 buttons (the old ones are destroyed first).</summary>
    [Benchmark]
    public int LoadCollection()
    {
        _list.LoadCollection(0);
        return _list.levelsParent!.childCount;
    }

    // A frame between loads, as in play: the engine drops the removed buttons' components at the end of a frame, and
    // loads back to back without one would measure ever longer lists instead of the load.
    [IterationCleanup(Target = nameof(LoadCollection))]
    public void SettleAfterLoad() => _host.Step();

    /// <summary>The same load plus the frame that lays the grid out and resets the scroll position.</summary>
    [Benchmark]
    public int LoadCollectionAndFrame()
    {
        _list.LoadCollection(0);
        _host.Step();
        return _list.levelsParent!.childCount;
    }

    /// <summary>Every button reads its stored state and stars again, as when the list is shown.</summary>
    [Benchmark]
    public void RefreshButtons() => _list.RefreshButtons();

    public sealed class TrivialLevel : IClonable<TrivialLevel>
    {
        public int index;

        public TrivialLevel Clone() => new() { index = index };
    }

    public sealed class TrivialLevelView : ILevelScript<TrivialLevel>
    {
        public TrivialLevel level { get; set; } = new();

        public void LoadLevel()
        {
        }
    }

    public sealed class TrivialLevelsScript : LevelsScript<TrivialLevel, TrivialLevelView>
    {
        public override TrivialLevel PrepareLevel(int collectionIndex, int levelIndex) => new() { index = levelIndex };
    }
}
