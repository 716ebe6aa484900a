/*
 * Runs the level list against real prepared maps rather than recording doubles. One headless scene
 * is built with a hub, a progress store of three collections, the list and a board; the test then
 * loads a collection, plays levels through the list and reads what arrived in the board's level
 * property. Reference checks show that each play got its own object, and Describe shows that the
 * content still matches the prepared map. A collection has to be loaded before a level is played,
 * because LoadLevel indexes into the levels prepared by that load.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Scripts;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class GameLevelListTests : SceneTest
{
    [Fact]
    public void The_games_list_prepares_its_maps_and_hands_out_equal_independent_copies()
    {
        using var host = new HeadlessHost();
        Tessel.Scripts.LevelsScript list = null!;
        MenuManagerScript hub = null!;
        MapScript board = null!;
        host.Load(engine =>
        {
            GameObject managers = engine.CreateObject("Managers");
            hub = managers.AddComponent<MenuManagerScript>();
            managers.AddComponent<LevelsManagerScript>().collections =
            [
                new Collection(0, "Easy", 60),
                new Collection(1, "Normal", 120),
                new Collection(2, "Hard", 120),
            ];
            GameObject screen = engine.CreateObject("Levels");
            list = screen.AddComponent<Tessel.Scripts.LevelsScript>();
            // The button template is the one LevelListScene uses, so the children counted below
            // are its test buttons.
            list.levelButtonTemplate = LevelListScene.ButtonTemplate;
            list.levelsParent = engine.CreateObject("Content", screen);
            list.menuManager = hub;
            board = engine.CreateObject("Board").AddComponent<MapScript>();
            list.levelScript = board;
        });

        list.LoadCollection(0);
        Assert.Equal(60, list.levels.Count);
        Assert.Equal(60, list.levelsParent!.childCount);
        Assert.Equal(Enumerable.Range(0, 60), list.levels.Select(m => m.index));

        list.LoadLevel(11);
        Map first = board.level;
        list.LoadLevel(11);
        Map second = board.level;

        Map prepared = list.levels[11];
        Assert.NotSame(prepared, first);
        Assert.NotSame(first, second);
        // Indexes count from zero while names count from one, so index 11 in collection 0 is
        // "Level 12".
        Assert.Equal(("Level 12", 11, 0), (first.name, first.index, first.collectionIndex));
        Assert.Equal(Describe(prepared), Describe(first));
        Assert.Equal(Describe(prepared), Describe(second));
        Assert.NotSame(prepared.nodesList[0], first.nodesList[0]);

        // Moving past the last Easy level prepares the Normal collection's boards.
        list.LoadLevel(59);
        list.LoadNextLevel();
        // Level 59 is the last of 60, so the step lands on collection 1, level 0, with its 120
        // levels prepared.
        Assert.Equal((1, 0, 120), (list.currentCollection, list.currentLevel, list.levels.Count));
        Assert.Equal(1, board.level.collectionIndex);
    }

    // Position order: a copy lists its nodes in reading order, the prepared map in the order they were placed.
    private static string Describe(Map map) =>
        string.Join(";", map.nodesList.OrderBy(n => n.y).ThenBy(n => n.x).Select(n => $"{n.x},{n.y}:{n.nodeType}:{n.linksTop}{n.linksRight}{n.linksBottom}{n.linksLeft}"))
        + $"|{map.moves3stars}/{map.moves2stars}";
}
