/*
 * Turns the start screen name from the launch options into calls on the game scene.
 * StartScreen.TryParse checks only the form of the name, Fits then checks its numbers against the
 * collections, levels and endless tracks that exist, and Open drives the scene there. A name that
 * fails either check costs a warning and ends at the main menu. Numbers are 0-based from the parse
 * on. Open checks nothing itself and uses them as indexes, so another caller must pass a start
 * that fits.
 */
using System.Globalization;
using Tessel.Platform.Scene;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// Opens the first screen before the first frame: the main menu, or the screen the program was started on. A
/// start on a solved level gets there as a player would, by solving the board and letting the report run.
/// </summary>
public class StartScreenScript : Component
{
    /// <summary>
    /// Must be set before Start runs; while it is null no screen is opened, not even the menu, and
    /// nothing is logged.
    /// </summary>
    public GameScene? scene;

    protected override void Start()
    {
        if (scene is null) return;
        string? asked = engine.services.launch.startScreen;
        // A missing or blank name parses as the menu without a warning. A failed parse also leaves
        // start at the menu, so that branch needs no reset.
        if (!StartScreen.TryParse(asked, out var start, out string problem))
        {
            engine.log.Warning("start screen " + problem + "; opening the main menu");
        }
        else if (!Fits(start, out problem))
        {
            engine.log.Warning("start screen \"" + asked + "\": " + problem + "; opening the main menu");
            // Here start still holds the numbers that did not fit, so it is replaced before Open
            // can index with them.
            start = StartScreen.Menu;
        }

        Open(scene, start);
    }

    private static bool Fits(StartScreen start, out string problem)
    {
        problem = "";
        var table = GameScene.CollectionsTable();
        // These kinds carry no numbers to check. A new kind without numbers belongs in this list,
        // or it falls through to the collection and level checks.
        if (start.kind is StartScreenKind.Menu or StartScreenKind.Collections or StartScreenKind.GameComplete
            or StartScreenKind.Settings or StartScreenKind.Quit or StartScreenKind.Shop or StartScreenKind.Statistics
            or StartScreenKind.Daily or StartScreenKind.Calendar or StartScreenKind.Endless or StartScreenKind.DailyBoard)
        {
            return true;
        }

        if (start.kind == StartScreenKind.EndlessBoard)
        {
            // The track number travels in the collection field: "endless-board:2" arrives as 1 and
            // needs at least two tracks.
            if (start.collection < EndlessTracks.All.Count) return true;
            problem = "there are " + EndlessTracks.All.Count.ToString(CultureInfo.InvariantCulture) + " endless tracks";
            return false;
        }

        // This comes before the level check, which indexes the table with the collection. With 4
        // collections "game:5:1" arrives as 4 and is refused.
        if (start.collection >= table.Length)
        {
            problem = "there are " + table.Length.ToString(CultureInfo.InvariantCulture) + " collections";
            return false;
        }

        // Levels names a collection only, so its level is not checked. For the others, "game:1:21"
        // arrives as level 20 and is refused when the collection has 20.
        if (start.kind != StartScreenKind.Levels && start.level >= table[start.collection].numLevels)
        {
            problem = table[start.collection].name + " has " + table[start.collection].numLevels.ToString(CultureInfo.InvariantCulture) + " levels";
            return false;
        }

        return true;
    }

    /// <summary>Shows a start screen in a scene whose components are awake.</summary>
    public static void Open(GameScene scene, StartScreen start)
    {
        var flow = scene.flow;
        // Every start passes through the menu first; Menu itself has no case below and stops here.
        flow.ShowMenu();
        switch (start.kind)
        {
            case StartScreenKind.Collections:
                flow.ShowCollections();
                break;
            case StartScreenKind.Levels:
                scene.hub.CollectionLoaded(start.collection);
                break;
            case StartScreenKind.Game:
            case StartScreenKind.Hint:
                Play(scene, start.collection, start.level);
                if (start.kind == StartScreenKind.Hint) scene.board.ShowHint(GameScene.HintSeconds);
                break;
            case StartScreenKind.LevelComplete:
                Play(scene, start.collection, start.level);
                Solve(scene.board);
                break;
            case StartScreenKind.GameComplete:
                var table = GameScene.CollectionsTable();
                // Loads the last level of the last collection, so that the request for the next
                // level finds none left. The table must not be empty.
                Play(scene, table.Length - 1, table[^1].numLevels - 1);
                scene.levelList.LoadNextLevel();
                break;
            case StartScreenKind.Settings:
                flow.OpenSettings();
                break;
            case StartScreenKind.Quit:
                flow.Back();
                break;
            case StartScreenKind.Statistics:
                flow.OpenStatistics();
                break;
            case StartScreenKind.Shop:
                scene.OpenShopAfterLogin();
                break;
            case StartScreenKind.Daily:
                scene.dailyPlay.OpenDailyPanel();
                break;
            case StartScreenKind.Calendar:
                scene.OpenCalendar();
                break;
            case StartScreenKind.Endless:
                flow.ShowCollections();
                scene.dailyPlay.OpenEndlessPanel();
                break;
            case StartScreenKind.NextMove:
                Play(scene, start.collection, start.level);
                scene.board.MarkNextMove();
                break;
            case StartScreenKind.DailyBoard:
                scene.dailyPlay.PlayToday();
                break;
            case StartScreenKind.EndlessBoard:
                flow.ShowCollections();
                scene.dailyPlay.OpenEndless(EndlessTracks.All[start.collection]);
                break;
            default:
                break;
        }
    }

    // The hub is told directly: the collections screen knows its collections only once it has been shown.
    private static void Play(GameScene scene, int collection, int level)
    {
        // LoadLevel is given only the level, so the collection has to be announced before it.
        scene.hub.CollectionLoaded(collection);
        scene.levelList.LoadLevel(level);
    }

    // Lays the solution out as the board, as a play that took the moves that undo the scramble: solved at once.
    private static void Solve(MapScript board)
    {
        // Reads the level on the board, so Play must have loaded one first.
        Map played = board.level;
        var solved = new Map
        {
            name = played.name,
            index = played.index,
            collectionIndex = played.collectionIndex,
            moves3stars = played.moves3stars,
            moves2stars = played.moves2stars,
        };
        foreach (Node twin in played.solution)
        {
            // The grid and the list share this one clone, while the solution gets its own, so a
            // change to a piece on the board does not reach the solution.
            Node node = twin.Clone();
            solved.nodes[node.x, node.y] = node;
            solved.nodesList.Add(node);
            solved.solution.Add(twin.Clone());
        }

        // One move under the three-star limit, but at least 1: a limit of 12 gives 11, a limit of
        // 1 or 0 gives 1.
        board.ResumeLevel(solved, Math.Max(1, played.moves3stars - 1));
    }
}
