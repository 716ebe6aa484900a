/*
 * Checks what the game remembers between boards and between starts, by comparing drawn texts with
 * stored preferences. Most tests open a board through OpenLevel and solve it with the player's
 * planned taps and drags. A solve is reported a little after its last move, so they run the host
 * for a while before reading records or panels. Where a test writes preferences itself, it does so
 * before opening the board or screen that is to show their effect.
 */
using GameTemplate.Scripts;
using Tessel.Scene;
using Tessel.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

/// <summary>The first levels' guides, Continue, best moves and the statistics, played through the real scene.</summary>
public class RecordsTests : SceneTest
{
    [Fact]
    public void The_first_level_guide_shows_until_the_first_move_and_stays_gone_after_a_restart()
    {
        string folder;
        // The folder is kept on dispose, and this block ends before the second player starts, so
        // the second game opens it only after the first has closed.
        using (var player = new Player(keepData: true))
        {
            folder = player.dataFolder;
            OpenLevel(player, 0, 0);
            Assert.True(player.Sees("Tap to turn it"));
            Assert.True(player.Sees("Match every link"));
            // The arrow points at the node that turns: it sits just off that node's cell, above or below it.
            var turner = player.board.level.nodesList.Single(n => n.nodeType == NodeType.Rotatable);
            var arrow = Assert.Single(player.Look().VisibleImages("guide arrow"));
            var cell = player.Cell(turner.x, turner.y);
            Assert.InRange(arrow.bounds.center.X - cell.X, -1f, 1f);
            // Takes whichever edge of the arrow is nearer the cell's centre, so one check serves
            // for above and below. Cells are 60 apart, which puts a cell's edge about 30 from its
            // centre; an arrow whose near edge is 35 away passes.
            Assert.InRange(MathF.Min(MathF.Abs(arrow.bounds.yMin - cell.Y), MathF.Abs(arrow.bounds.yMax - cell.Y)), 25f, 50f);
            // Showing the guide must not mark it as done; that is left to the first move.
            Assert.False(player.host.prefs.HasKey(RecordKeys.TurnGuideDone));

            player.TapCell(turner.x, turner.y);
            player.host.RunFor(0.05f);
            Assert.False(player.Sees("Tap to turn it"));
            Assert.False(player.Sees("Match every link"));

            player.TapText("Restart");
            player.host.RunFor(0.1f);
            // The move count is zero again, as on a first visit, so the guide's absence must come
            // from something other than the count.
            Assert.Equal(0, player.board.playerMoves);
            Assert.False(player.Sees("Tap to turn it"));
        }

        using var again = new Player(dataFolder: folder);
        OpenLevel(again, 0, 0);
        Assert.False(again.Sees("Tap to turn it"));
    }

    [Theory]
    [InlineData(NodeType.Rotatable, "Tap to turn it")]
    [InlineData(NodeType.MoveHorizontal, "Drag it along its row")]
    [InlineData(NodeType.MoveVertical, "Drag it along its column")]
    [InlineData(NodeType.Moveable, "Drag it to any empty cell")]
    [InlineData(NodeType.MoveableRotatable, "Tap to turn, drag to move")]
    public void The_first_board_with_a_kind_not_yet_guided_points_at_that_node_until_the_first_move(NodeType kind, string caption)
    {
        using var player = new Player();
        player.scene.store.UnlockAllLevels();
        // Every other kind was met already, so this kind's guide is the one its first board shows.
        foreach (var other in new[] { NodeType.Rotatable, NodeType.MoveHorizontal, NodeType.MoveVertical, NodeType.Moveable, NodeType.MoveableRotatable })
            if (other != kind) player.host.prefs.SetInt(LevelGuide.DoneKey(other), 1);
        // The search leaves the found board open, so the checks below read it directly. The other
        // kinds' keys have to be set before this call, because it opens boards as it goes.
        var (collection, level) = FirstLevelWith(player, kind);

        Assert.True(player.Sees(caption), $"no guide on level {level + 1} of collection {collection + 1}");
        // A board may hold several nodes of the kind; the arrow is expected at the first in list
        // order.
        var node = player.board.level.nodesList.First(n => n.nodeType == kind);
        var arrow = Assert.Single(player.Look().VisibleImages("guide arrow"));
        Assert.InRange(arrow.bounds.center.X - player.Cell(node.x, node.y).X, -1f, 1f);
        var text = player.Look().items.Single(i => i.text == caption && i.isVisible);
        var canvas = player.host.engine.canvasSize;
        Assert.True(text.bounds.xMin >= 0 && text.bounds.xMax <= canvas.X && text.bounds.yMin >= 0 && text.bounds.yMax <= canvas.Y, $"{text}");

        // The caption has the keys line's place until the first move.
        Assert.False(player.Sees(GameScene.KeysLineText));

        // The plan starts with the highest type value on the board, so this step need not be on
        // the guided node; the guide is expected to end all the same.
        player.SolveByHand(1);
        player.host.RunFor(0.05f);
        Assert.False(player.Sees(caption));
        Assert.True(player.Sees(GameScene.KeysLineText));
        Assert.Equal(1, player.host.prefs.GetInt(LevelGuide.DoneKey(kind), 0));
        // The kind is guided once: its next board shows nothing.
        player.scene.flow.PlayLevel(collection, level);
        player.host.RunFor(0.1f);
        Assert.Empty(player.Look().VisibleImages("guide arrow"));
    }

    /// <summary>
    /// Six screens, four windows and two text sizes make 48 cases. The screen strings are read by
    /// StartScreen.TryParse, so one it does not know fails there with the parser's own message.
    /// </summary>
    public static TheoryData<string, int, int, int> GuideCases()
    {
        var data = new TheoryData<string, int, int, int>();
        // The first board of all (with its goal line), a level whose node sits in a middle row, the daily and the
        // three endless tracks (full boards, where a caption beside the node always lands on a cell).
        foreach (var screen in new[] { "game:1:1", "game:1:6", "daily-board", "endless-board:1", "endless-board:2", "endless-board:3" })
            foreach (var (w, h) in new[] { (450, 800), (1280, 720), (900, 600), (360, 360) })
                foreach (int size in new[] { 100, 150 })
                    data.Add(screen, w, h, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(GuideCases))]
    public void The_guide_s_caption_and_goal_cover_no_cell_and_stay_inside_the_window(string screen, int width, int height, int textSize)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-guide-").FullName;
        try
        {
            using var host = new Tessel.Platform.Hosting.HeadlessHost(dataFolder: dir, windowSize: new System.Numerics.Vector2(width, height));
            GameScene scene = null!;
            host.Load(engine => scene = GameScene.Build(engine, BoardStage.Assets));
            host.RunFor(0.1f);
            // Text size and clock are set before the screen is opened, so the board and its guide
            // are laid out under them.
            scene.displaySettings.SetTextSize(textSize);
            // A day that has a daily puzzle.
            if (screen == "daily-board") host.clock.Set(new DateTime(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc));
            Assert.True(StartScreen.TryParse(screen, out var start, out var problem), problem);
            StartScreenScript.Open(scene, start);
            host.RunFor(0.5f);

            var frame = host.Render();
            var chip = Assert.Single(frame.items, i => i.isVisible && i.source is Tessel.Platform.Scene.Component { gameObject.name: "CaptionBox" });
            var caption = Assert.Single(frame.items, i => i.isVisible && i.kind == Tessel.Platform.Hosting.DrawKind.Text && i.source is Tessel.Platform.Scene.Component { gameObject.name: "Caption" });
            // First throws when no node on the board has a kind with a caption, so a board with
            // nothing to guide fails here.
            Assert.NotNull(LevelGuide.CaptionFor(scene.board.level.nodesList.First(n => LevelGuide.CaptionFor(n.nodeType) is not null).nodeType));
            var guide = new List<(string what, Tessel.Platform.Graphics.RectF box)> { ("caption", chip.bounds), (caption.text!, caption.bounds) };
            // The goal line is optional except on the very first board: without it game:1:1 fails,
            // while the other screens go on with the caption alone.
            if (frame.FindText("Match every link") is { isVisible: true } goal) guide.Add((goal.text!, goal.bounds));
            else Assert.NotEqual("game:1:1", screen);

            // Only images directly under the board's container count as cells, which leaves out
            // the guide's own box and pictures elsewhere on the screen.
            var cells = frame.items.Where(i => i.isVisible && i.kind == Tessel.Platform.Hosting.DrawKind.Image
                && i.source is Tessel.Platform.Scene.Component c && ReferenceEquals(c.gameObject.parent, scene.board.nodesContainer)).ToList();
            // Finding all 25 empty squares first matters because the overlap loop below would pass
            // on an empty list without comparing anything.
            Assert.Equal(25, cells.Count(c => c.source is Tessel.Platform.Scene.Component { gameObject.name: var n } && n.StartsWith("empty", StringComparison.Ordinal)));
            var canvas = host.engine.canvasSize;
            foreach (var (what, box) in guide)
            {
                Assert.True(box.xMin >= 0 && box.yMin >= 0 && box.xMax <= canvas.X && box.yMax <= canvas.Y, $"the {what} at {box} is cut by the {canvas} canvas");
                foreach (var cell in cells)
                {
                    var b = cell.bounds;
                    // The shared length in a direction is the smaller far edge minus the larger
                    // near edge. Boxes spanning 0 to 100 and 99.8 to 150 share 0.2, which is under
                    // the 0.5 allowance and counts as touching. Both directions must exceed it,
                    // since boxes that share only a column or a row do not meet.
                    bool overlaps = MathF.Min(box.xMax, b.xMax) - MathF.Max(box.xMin, b.xMin) > 0.5f && MathF.Min(box.yMax, b.yMax) - MathF.Max(box.yMin, b.yMin) > 0.5f;
                    Assert.False(overlaps, $"the {what} at {box} covers {((Tessel.Platform.Scene.Component)cell.source!).gameObject.name} at {b}");
                }
            }
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before this runs and the
            // folder goes only after the host is done with it.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Opens boards in order, collection by collection, until one holds a node of the kind. That
    /// board stays open for the caller, and the returned indices are zero-based. Throws when no
    /// collection has such a board.
    /// </summary>
    private static (int collection, int level) FirstLevelWith(Player player, NodeType kind)
    {
        var table = GameScene.CollectionsTable();
        for (int c = 0; c < table.Length; c++)
        {
            for (int l = 0; l < table[c].numLevels; l++)
            {
                OpenLevel(player, c, l);
                if (player.board.level.nodesList.Any(n => n.nodeType == kind)) return (c, l);
            }
        }
        throw new InvalidOperationException($"no board holds a {kind} node");
    }

    [Fact]
    public void Continue_opens_the_level_after_the_last_solved_and_hides_when_everything_is_solved()
    {
        using var player = new Player();
        Assert.True(player.Sees("Continue · Easy · Level 1"));
        for (int level = 0; level < 3; level++)
        {
            OpenLevel(player, 0, level);
            player.SolveByHand();
            // Leaves time for the solve to be reported and stored before the next level replaces
            // the board.
            player.host.RunFor(0.7f);
        }
        player.scene.flow.ShowMenu();
        player.host.RunFor(0.05f);
        Assert.True(player.Sees("Continue · Easy · Level 4"));

        player.TapText("Continue · Easy · Level 4");
        Assert.True(player.Sees("Level 4 · Easy") || player.Sees("Level 4"));
        // Indices are zero-based, so Easy's Level 4 is collection 0, level 3.
        Assert.Equal((0, 3), (player.scene.levelList.currentCollection, player.scene.levelList.currentLevel));

        // After unlock-all the next level is still the one after the last solved; a replay of an old level does
        // not send Continue back to it.
        player.scene.store.UnlockAllLevels();
        OpenLevel(player, 0, 0);
        player.SolveByHand();
        player.host.RunFor(0.7f);
        player.scene.flow.ShowMenu();
        player.host.RunFor(0.05f);
        Assert.True(player.Sees("Continue · Easy · Level 4"));

        // Everything solved: no Continue.
        var prefs = player.host.prefs;
        foreach (var collection in player.scene.store.collections)
            for (int l = 0; l < collection.numLevels; l++)
                prefs.SetInt(PrefsKeys.Levels.StateKey(collection.index, l), (int)LevelCompletionState.Completed);
        // The menu is already open, so the test leaves it for the collections and comes back,
        // which shows it anew after the keys have changed.
        player.scene.flow.ShowCollections();
        player.scene.flow.ShowMenu();
        player.host.RunFor(0.05f);
        Assert.False(player.Look().IsTextVisibleContaining("Continue"));
    }

    [Fact]
    public void The_complete_panel_shows_the_best_moves_and_the_statistics_add_up_the_plays()
    {
        using var player = new Player();
        OpenLevel(player, 0, 0);
        player.SolveByHand();
        // The count is taken now because Replay starts the board over, and both plays' counts are
        // needed for the total below.
        int first = player.board.playerMoves;
        player.host.RunFor(2.5f); // the report, and time on the board while the panel shows does not count
        Assert.True(player.Look().IsTextVisibleContaining($"Solved in {first} move"));
        Assert.True(player.Look().IsTextVisibleContaining($" · Best {first}"), string.Join(" | ", player.Look().visibleTexts));
        Assert.Equal(first, player.host.prefs.GetInt(RecordKeys.BestMovesKey(0, 0), 0));

        // A record of more moves than the replay takes (as a first, clumsier play would have left it).
        player.host.prefs.SetInt(RecordKeys.BestMovesKey(0, 0), first + 5);
        player.TapText("Replay");
        player.host.RunFor(0.1f);
        player.SolveByHand();
        int second = player.board.playerMoves;
        player.host.RunFor(0.7f);
        Assert.True(player.Look().IsTextVisibleContaining("New best!"));
        Assert.Equal(second, player.host.prefs.GetInt(RecordKeys.BestMovesKey(0, 0), 0));

        player.scene.flow.ShowMenu();
        player.host.RunFor(0.05f);
        player.TapObject("Canvas/Menu/StatisticsButton");
        player.host.RunFor(0.35f);
        Assert.True(player.Sees("Statistics"));
        var easy = player.scene.records.Record(0);
        // Both plays were of the same level, so solved, three-star and star counts stay at 1, 1
        // and 3, while the moves of the two plays add up.
        Assert.Equal((1, 1, 3, first + second), (easy.solved, easy.threeStars, easy.stars, easy.moves));
        // Time counts the board only: a few frames of play, not the seconds the panels showed.
        Assert.InRange(easy.seconds, 0.01f, 1.0f);
        Assert.True(player.Look().IsTextVisibleContaining("Solved 1/60 · Three stars 1"));
        // Sixty levels at three stars each make 180. Less than a second of play is shown as 0 min.
        Assert.True(player.Look().IsTextVisibleContaining($"★ 3/180\n{first + second} moves · 0 min"));
        Assert.True(player.Look().IsTextVisibleContaining("Solved 0/120 · Three stars 0"));

        player.host.engine.backButton.Press();
        player.host.RunFor(0.05f);
        Assert.False(player.Sees("Statistics"));

        player.scene.flow.ShowCollections();
        player.host.RunFor(0.05f);
        Assert.True(player.Sees("1/60 · ★ 3/180"));
        Assert.True(player.Sees("0/120 · ★ 0/360"));
    }

    [Fact]
    public void A_restart_before_the_report_keeps_the_solving_plays_moves_as_the_best()
    {
        using var player = new Player();
        OpenLevel(player, 0, 0);
        player.SolveByHand();
        int moves = player.board.playerMoves;
        // Only 0.1 seconds pass, so Restart clears the count before the solve is reported. The
        // record must therefore hold the count the solve was made with, not the zero on the board
        // by then.
        player.host.RunFor(0.1f);
        player.TapText("Restart");
        player.host.RunFor(0.5f);

        Assert.Equal(0, player.board.playerMoves);
        Assert.Equal(moves, player.host.prefs.GetInt(RecordKeys.BestMovesKey(0, 0), 0));
        // The last solved level is stored as its zero-based collection and level indices with a
        // colon between them.
        Assert.Equal("0:0", player.host.prefs.GetString(RecordKeys.LastCompleted, ""));
    }

    [Fact]
    public void A_first_start_writes_only_the_progress_and_gift_keys()
    {
        using var player = new Player();
        player.host.RunFor(1f);
        player.TapText("Play");
        player.TapText("Easy");
        // Two presses lead back from the level list, through the collections, to the menu.
        player.host.engine.backButton.Press();
        player.host.engine.backButton.Press();
        player.host.RunFor(0.1f);
        Assert.True(player.Sees("Continue · Easy · Level 1"));

        // Every stored key has to match in full: collection.0.level.3.stars passes,
        // collection.0.level.3.moves would not. Looking through the screens without making a move
        // must therefore store nothing beyond these groups.
        Assert.All(player.host.prefs.Keys, key => Assert.Matches(@"^(collection\.\d+\.(state|level\.\d+\.(state|stars))|player\.lastDailyAward|settings\..*)$", key));
    }

    /// <summary>
    /// Opens a board through the scene's flow without tapping through the menus, then runs the host
    /// briefly so the board is up before the caller reads or plays it. Both indices are zero-based.
    /// </summary>
    private static void OpenLevel(Player player, int collection, int level)
    {
        player.scene.flow.PlayLevel(collection, level);
        player.host.RunFor(0.1f);
    }
}
