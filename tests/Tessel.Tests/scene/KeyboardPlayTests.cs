/*
 * Plays the board with typed keys in the real scene and checks the level's fingerprint, the move
 * count, the undo state and what is drawn. Most tests open Hard 81, type one key to wake the ring,
 * walk the cursor to a node with CursorTo and then act on it. That order matters, because a key
 * typed while the ring is hidden shows it and does nothing else. Nodes are picked from the live
 * level by kind, and their x and y follow them as they move. SolveLevel1ByKeys serves both tests
 * that play the first level of Easy.
 */
using System.Numerics;
using Tessel.Platform.Input;
using Tessel.Puzzle.Tests;
using Tessel.Scene;
using Tessel.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

/// <summary>The board played from the keyboard through the real scene, with the keys a player types.</summary>
public class KeyboardPlayTests : SceneTest
{
    private const KeyModifiers Shift = KeyModifiers.Shift;
    private const KeyModifiers Ctrl = KeyModifiers.Control;

    // Every kind a player can do something with; Hard 81 has no static node.
    private static readonly NodeType[] EveryKind =
        [NodeType.Rotatable, NodeType.MoveHorizontal, NodeType.MoveVertical, NodeType.Moveable, NodeType.MoveableRotatable];

    /// <summary>
    /// Holds the logical side of keyboard play: the cursor's cell and whether a node is picked up.
    /// What is drawn for it, the ring and the drop mark, is read through Cursor.
    /// </summary>
    private static BoardKeys Keys(Player player) => player.host.Find<BoardKeys>("Canvas/Game");

    private static BoardCursor Cursor(Player player) => player.host.Find<BoardCursor>("Canvas/Game/Board/Keys");

    /// <summary>
    /// One key, then one frame, so the key has been handled by the time the caller asserts.
    /// </summary>
    private static void Type(Player player, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        player.host.TypeKey(key, mods);
        player.host.Step();
    }

    /// <summary>Arrows from wherever the cursor is to a cell (the ring must be showing).</summary>
    private static void CursorTo(Player player, int column, int row)
    {
        // Columns first, then rows: from (0, 0) to (1, 2) is one Right and two Downs. The cursor
        // stops at the board's edges, so a target outside the board would keep these loops running
        // forever.
        var keys = Keys(player);
        while (keys.cursorCell.column < column) Type(player, Key.Right);
        while (keys.cursorCell.column > column) Type(player, Key.Left);
        while (keys.cursorCell.row < row) Type(player, Key.Down);
        while (keys.cursorCell.row > row) Type(player, Key.Up);
        Assert.Equal((column, row), keys.cursorCell);
    }

    // A player who has met every kind of node: no first-time guide takes the keys line's place.
    private static Player OnHard81()
    {
        // This already opens the level, but the guide flags are written only afterwards, so the
        // level is opened a second time below with the flags in place.
        var player = Player.OnHard81();
        foreach (var kind in Enum.GetValues<NodeType>()) player.host.prefs.SetInt(LevelGuide.DoneKey(kind), 1);
        // Both numbers count from zero: collection 2 is Hard and level 80 is the one shown as
        // "Level 81".
        player.scene.flow.PlayLevel(2, 80);
        player.host.RunFor(0.1f);
        Assert.True(player.Sees("Level 81"));
        return player;
    }

    /// <summary>
    /// Reads the level the board has at the time of the call, so a string kept from earlier can be
    /// compared with the board after a move, an undo or a restart.
    /// </summary>
    private static string Board(Player player) => BoardFingerprint.Of(player.board.level);

    [Fact]
    public void The_first_key_only_shows_the_ring_on_the_top_left_cell_arrows_stop_at_the_edges_and_the_mouse_hides_it()
    {
        using var player = OnHard81();
        var cursor = Cursor(player);
        Assert.False(cursor.ringShown);
        Assert.True(player.Sees(GameScene.KeysLineText));

        Type(player, Key.Right);
        Assert.True(cursor.ringShown);
        Assert.Equal((0, 0), cursor.ringCell);

        // Both keys point off the board from (0, 0), so the ring has to stay put.
        Type(player, Key.Left);
        Type(player, Key.Up);
        Assert.Equal((0, 0), cursor.ringCell);
        // Six presses on five rows: four reach row 4 and the last two are stopped at the edge, so
        // one Right then gives (1, 4).
        for (int i = 0; i < 6; i++) Type(player, Key.Down);
        Type(player, Key.Right);
        Assert.Equal((1, 4), cursor.ringCell);
        Assert.Contains(player.Look().VisibleImages("cursor ring"), i => Math.Abs(i.bounds.center.X - player.Cell(1, 4).X) < 0.5f && Math.Abs(i.bounds.center.Y - player.Cell(1, 4).Y) < 0.5f);
        Assert.Equal(0, player.board.playerMoves);

        // The mouse takes over: the ring hides, and the next key brings it back where it was without acting.
        player.host.engine.pointer.Move(new Vector2(10, 10));
        player.host.Step();
        player.host.Step();
        Assert.False(cursor.ringShown);
        string before = Board(player);
        Type(player, Key.Space);
        Assert.True(cursor.ringShown);
        Assert.Equal((1, 4), cursor.ringCell);
        Assert.Equal(before, Board(player));
    }

    /// <summary>
    /// Each step is made, undone, redone, undone and redone, which counts five moves, and is undone
    /// once more at the end of its kind. Four kinds have one step and the turning mover has two, so
    /// the loop ends at 6 x 6 = 36 moves with the board as it began.
    /// </summary>
    [Fact]
    public void On_Hard_81_every_kind_of_move_is_undone_to_the_exact_board_and_redone_each_counting_one_move()
    {
        using var player = OnHard81();
        var level = player.board.level;
        foreach (var kind in EveryKind) Assert.Contains(level.nodesList, n => n.nodeType == kind);
        Type(player, Key.Down); // shows the ring

        int moves = 0;
        foreach (var kind in EveryKind)
        {
            // A kind that only slides needs a node with an empty cell to slide to, or its key
            // would change nothing. First throws if the level has no such node.
            var node = level.nodesList.First(n => n.nodeType == kind && (NodeKinds.Turns(kind) || HasSlide(level, n)));
            CursorTo(player, node.x, node.y);
            string before = Board(player);

            // A turn for the turning kinds; for the movers a slide (the turning mover gets both, in turn).
            var steps = new List<(Key key, KeyModifiers mods)>();
            if (NodeKinds.Turns(kind)) steps.Add((Key.Space, KeyModifiers.None));
            // The key is worked out before the turn is played. It still holds afterwards, because
            // a turn leaves the node on its cell.
            if (NodeKinds.Moves(kind)) steps.Add((SlideKey(level, node), Shift));
            foreach (var (key, mods) in steps)
            {
                // Taken anew for each step: the turning mover's slide starts from the board with
                // its turn already made, not from the one in before.
                string from = Board(player);
                Type(player, key, mods);
                string made = Board(player);
                Assert.NotEqual(from, made);
                Assert.Equal(++moves, player.board.playerMoves);

                Type(player, Key.Z, Ctrl);
                Assert.Equal(from, Board(player));
                // An undo adds to the count instead of taking the move back off it.
                Assert.Equal(++moves, player.board.playerMoves);

                // Redo both ways: Ctrl+Y, then undo again and Ctrl+Shift+Z.
                Type(player, Key.Y, Ctrl);
                Assert.Equal(made, Board(player));
                Type(player, Key.Z, Ctrl);
                Type(player, Key.Z, Ctrl | Shift);
                Assert.Equal(made, Board(player));
                // Ctrl+Y, Ctrl+Z and Ctrl+Shift+Z since the last check, one move each.
                moves += 3;
                Assert.Equal(moves, player.board.playerMoves);
                // The fingerprint covers only the level, so the drawn nodes are checked
                // separately.
                AssertViewsOnTheirCells(player);
                // A slide has taken the node to another cell, and the next key acts on whatever is
                // under the cursor.
                CursorTo(player, node.x, node.y);
            }

            // Back to where this kind started, and on to the next.
            for (int i = 0; i < steps.Count; i++) Type(player, Key.Z, Ctrl);
            moves += steps.Count;
            Assert.Equal(before, Board(player));
            Assert.Equal(moves, player.board.playerMoves);
            Assert.True(player.Sees("Moves " + moves));
        }

        // The Undo button does what Ctrl+Z does; with nothing left it is off and counts nothing.
        Type(player, Key.Y, Ctrl);
        // The loop ended by undoing the turning mover's slide and then its turn, so Ctrl+Y has the
        // turn to bring back and the button has something to undo.
        string redone = Board(player);
        player.TapText("Undo");
        Assert.NotEqual(redone, Board(player));
        while (player.board.canUndo) player.TapText("Undo");
        // Read once the history is empty, so the tap and the Ctrl+Z that follow must both leave it
        // as it is.
        int total = player.board.playerMoves;
        player.TapText("Undo");
        Type(player, Key.Z, Ctrl);
        Assert.Equal(total, player.board.playerMoves);
        Assert.False(player.host.Find<Tessel.Platform.UI.Button>("Canvas/Game/Undo").interactable);
    }

    private static bool HasSlide(Map level, Node n) => SlideKeyOrNone(level, n) != Key.None;

    private static Key SlideKey(Map level, Node n) => SlideKeyOrNone(level, n);

    /// <summary>
    /// Asks the game's own slide rule in the order right, left, down, up and gives the arrow for
    /// the first way that works, or Key.None when the node is stuck. Rows grow downwards, so a dy
    /// of 1 is Down. Asking does not move the node.
    /// </summary>
    private static Key SlideKeyOrNone(Map level, Node n)
    {
        if (Move.TrySlide(level, n.x, n.y, 1, 0, out _)) return Key.Right;
        if (Move.TrySlide(level, n.x, n.y, -1, 0, out _)) return Key.Left;
        if (Move.TrySlide(level, n.x, n.y, 0, 1, out _)) return Key.Down;
        if (Move.TrySlide(level, n.x, n.y, 0, -1, out _)) return Key.Up;
        return Key.None;
    }

    private static void AssertViewsOnTheirCells(Player player)
    {
        // True takes in inactive views as well. The positions must match exactly, so a view left
        // even slightly off its cell fails.
        foreach (var view in player.board.nodesContainer!.GetComponentsInChildren<NodeScript>(true))
        {
            Assert.Equal(MapScript.CellPosition(view.node.x, view.node.y), view.transform.anchoredPosition);
        }
    }

    [Fact]
    public void Shift_and_an_arrow_slides_to_the_nearest_empty_cell_and_a_way_the_kind_cannot_go_counts_nothing()
    {
        using var player = OnHard81();
        var level = player.board.level;
        var row = level.nodesList.First(n => n.nodeType == NodeType.MoveHorizontal);
        Type(player, Key.Down);
        CursorTo(player, row.x, row.y);
        string before = Board(player);

        // A row mover cannot leave its row, so both slides are refused. The keys line still
        // showing below proves that a refused slide does not count as having learnt the keys.
        Type(player, Key.Up, Shift);
        Type(player, Key.Down, Shift);
        Assert.Equal(before, Board(player));
        Assert.Equal(0, player.board.playerMoves);
        Assert.False(player.board.canUndo);
        Assert.True(player.Sees(GameScene.KeysLineText));

        var key = SlideKey(level, row);
        // Up or Down would give 0 and fail the next check, since a row mover may only slide
        // sideways.
        int dx = key == Key.Right ? 1 : key == Key.Left ? -1 : 0;
        Assert.NotEqual(0, dx);
        // The landing cell is worked out before the key is typed, because the slide changes row.x.
        // In Hard 81 the row movers stand in column 0 with column 1 taken and column 2 empty, so
        // the slide passes over column 1 and lands in column 2.
        Assert.True(Move.TrySlide(level, row.x, row.y, dx, 0, out var slide));
        Type(player, key, Shift);
        Assert.Equal((slide.toX, slide.toY), (row.x, row.y));
        Assert.Equal(1, player.board.playerMoves);
        // The ring goes with the node, and the keys line has done its job.
        Assert.Equal((row.x, row.y), Cursor(player).ringCell);
        Assert.False(player.Sees(GameScene.KeysLineText));
    }

    /// <summary>
    /// Two separate players open the same level, one using keys and the other the mouse, and the
    /// boards must end with equal fingerprints.
    /// </summary>
    [Fact]
    public void A_pick_up_moved_and_dropped_from_the_keys_ends_as_the_same_drag_does()
    {
        using var byKeys = OnHard81();
        using var byMouse = OnHard81();
        var level = byKeys.board.level;
        // A free mover and an empty cell two or more steps away from it, in another row and column.
        var (node, to) = (from n in level.nodesList
                          where n.nodeType == NodeType.Moveable
                          from x in Enumerable.Range(0, 5)
                          from y in Enumerable.Range(0, 5)
                          where x != n.x && y != n.y && level.nodes[x, y] is null
                          select (n, (x, y))).First();
        // Copied now because the drop changes node.x and node.y, while the mouse drag further down
        // still needs the starting cell.
        var from = (node.x, node.y);

        Type(byKeys, Key.Down);
        CursorTo(byKeys, from.x, from.y);
        Type(byKeys, Key.M);
        Assert.True(Keys(byKeys).isHolding);
        var keys = Keys(byKeys);
        var cursor = Cursor(byKeys);
        // At most one loop of each pair runs. From (1, 2) to (2, 0), for example, it is one Right
        // and two Ups.
        for (int i = from.x; i < to.x; i++) Type(byKeys, Key.Right);
        for (int i = from.x; i > to.x; i--) Type(byKeys, Key.Left);
        for (int i = from.y; i < to.y; i++) Type(byKeys, Key.Down);
        for (int i = from.y; i > to.y; i--) Type(byKeys, Key.Up);
        Assert.Equal(to, cursor.markCell);
        Assert.True(cursor.markLegal);
        // While a node is held the arrows move only the mark; the ring stays on the cell it was
        // picked up from, and nothing counts until the drop.
        Assert.Equal(from, cursor.ringCell);
        Assert.Equal(0, byKeys.board.playerMoves);
        Assert.Contains(byKeys.Look().VisibleImages("drop mark"), i => Vector2.Distance(i.bounds.center, byKeys.Cell(to.x, to.y)) < 0.5f);
        Type(byKeys, Key.Space);
        Assert.False(keys.isHolding);

        byMouse.DragCell(from.x, from.y, to.x, to.y);
        byMouse.host.Step();

        Assert.Equal(Board(byMouse), Board(byKeys));
        Assert.Equal((1, 1), (byKeys.board.playerMoves, byMouse.board.playerMoves));
        Assert.Equal(to, (node.x, node.y));
        Assert.True(byKeys.board.canUndo);
    }

    [Fact]
    public void Escape_during_a_pick_up_puts_the_node_back_counting_nothing_and_the_next_escape_goes_back()
    {
        using var player = OnHard81();
        var level = player.board.level;
        var node = level.nodesList.First(n => n.nodeType == NodeType.MoveableRotatable);
        Type(player, Key.Down);
        CursorTo(player, node.x, node.y);
        string before = Board(player);

        // Shift+Space picks up just as M does; plain Space would turn this kind.
        Type(player, Key.Space, Shift);
        Assert.True(Keys(player).isHolding);
        // The mark has to leave the node's own cell so that Escape has something to throw away. In
        // column 0 a Left would be stopped at the edge, hence the Right there.
        Type(player, node.x > 0 ? Key.Left : Key.Right);
        Type(player, Key.Escape);

        Assert.False(Keys(player).isHolding);
        Assert.Equal(before, Board(player));
        Assert.Equal(0, player.board.playerMoves);
        Assert.True(player.Sees("Level 81"));
        Assert.False(Cursor(player).markShown);

        // With nothing held any more, the same key now leaves the level for the level list.
        Type(player, Key.Escape);
        Assert.False(player.Sees("Level 81"));
        Assert.True(player.host.Find("Canvas/Levels").activeSelf);
    }

    [Fact]
    public void Ctrl_R_restarts_with_an_empty_history_and_H_shows_the_hint_with_the_board_keys_off_meanwhile()
    {
        using var player = OnHard81();
        var level = player.board.level;
        var turner = level.nodesList.First(n => n.nodeType == NodeType.Rotatable);
        Type(player, Key.Down);
        CursorTo(player, turner.x, turner.y);
        // One counted move gives the restart something to clear.
        Type(player, Key.Space);
        Assert.Equal(1, player.board.playerMoves);

        Type(player, Key.H);
        Assert.True(player.board.isHintShowing);
        Assert.True(player.Sees("Showing the solution"));
        // Taken while the solution is showing, so the comparison isolates the two keys typed
        // during the hint.
        string hidden = Board(player);
        Type(player, Key.Space);
        Type(player, Key.Z, Ctrl);
        Assert.Equal(hidden, Board(player));
        Assert.Equal(1, player.board.playerMoves);
        // Long enough for the hint to end by itself; Ctrl+R is typed only after that.
        player.host.RunFor(3.1f);
        Assert.False(player.board.isHintShowing);

        Type(player, Key.R, Ctrl);
        // A restart builds a new level object, so level and turner now belong to the old one and
        // must not be used to read the board.
        Assert.NotSame(level, player.board.level);
        Assert.Equal(0, player.board.playerMoves);
        Assert.False(player.board.canUndo);
        Assert.Equal((0, 0), Keys(player).cursorCell);
    }

    [Fact]
    public void Level_1_of_Easy_is_solved_with_the_cursor_and_Space_and_Enter_is_Next_on_the_popup()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        // The first level's goal line has the place under the board; the keys line waits for it.
        player.host.RunFor(0.1f);
        Assert.True(player.Sees("Match every link"));
        Assert.False(player.Sees(GameScene.KeysLineText));
        SolveLevel1ByKeys(player);
        Assert.False(player.Sees("Match every link"));
        Assert.False(player.Sees(GameScene.KeysLineText));

        Type(player, Key.Enter);
        player.host.RunFor(0.1f);
        Assert.True(player.Sees("Level 2"));
        Assert.False(player.Sees("Level complete!"));
    }

    [Fact]
    public void Idle_frames_with_the_ring_showing_and_a_node_held_allocate_nothing()
    {
        using var player = new Player();
        // Goes straight to collection 2, level 80, counted from zero, without passing through the
        // menus.
        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.Game, 2, 80));
        player.host.RunFor(0.5f);
        var mover = player.board.level.nodesList.First(n => n.nodeType == NodeType.Moveable);
        Type(player, Key.Down);
        CursorTo(player, mover.x, mover.y);
        Type(player, Key.M);
        Type(player, mover.x > 0 ? Key.Left : Key.Right);
        Assert.True(Cursor(player).markShown);
        // Lets anything set off by the pick-up and the arrow settle, so that only idle frames are
        // measured.
        player.host.RunFor(0.5f);

        // The counter covers this thread only, and nothing but the hundred engine steps runs
        // between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) player.host.engine.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Level_1_of_Easy_is_solved_by_keys_alone_from_the_main_menu()
    {
        using var player = new Player();
        var focus = player.host.engine.focus;
        Assert.True(player.Sees("TESSEL"));

        // The focus ring: the first key shows it on Play; Enter; then Easy, then Level 1.
        Type(player, Key.Down);
        Assert.Equal("Play", focus.focused?.gameObject.name);
        Type(player, Key.Enter);
        Assert.True(player.Sees("Collections"));
        Type(player, Key.Down);
        Assert.Equal("Easy", focus.focused!.GetComponentInChildren<Tessel.Platform.UI.Text>()!.text);
        Type(player, Key.Enter);
        Assert.True(player.Sees("0 of 60 solved · ★ 0 of 180"));
        // Stops after 40 Tabs at most. If the focus never gets to Level1, Enter presses something
        // else and the check for "Level 1" fails.
        for (int i = 0; i < 40 && focus.focused?.gameObject.name != "Level1"; i++) Type(player, Key.Tab);
        Type(player, Key.Enter);
        Assert.True(player.Sees("Level 1"));

        // The board has the focus: the cursor and Space solve it, and Enter goes on to the next level.
        SolveLevel1ByKeys(player);
        Type(player, Key.Enter);
        player.host.RunFor(0.1f);
        Assert.True(player.Sees("Level 2"));
        // 2 is the state the level list treats as solved; both indexes in the key count from zero.
        Assert.Equal(2, player.host.prefs.GetInt("collection.0.level.0.state", 0));
    }

    /// <summary>The turner of Level 1 turned into place from the keys: the ring, the arrows, Space.</summary>
    internal static void SolveLevel1ByKeys(Player player)
    {
        Assert.True(player.Sees("Level 1"));
        var level = player.board.level;
        var turner = level.nodesList.Single(n => n.nodeType == NodeType.Rotatable);
        // Single throws unless the level and its solution each have exactly one turning node, so
        // the pair compared is never in doubt.
        int taps = Player.TapsToMatch(turner, level.solution.Single(n => n.nodeType == NodeType.Rotatable));
        // Wakes the ring if it is hidden. If it is already showing, this may move the cursor,
        // which does no harm because CursorTo starts from wherever it is.
        Type(player, Key.Right);
        CursorTo(player, turner.x, turner.y);
        for (int i = 0; i < taps; i++) Type(player, Key.Space);

        Assert.True(player.board.isSolved);
        // Each Space counts one move and the arrows count none.
        Assert.Equal(taps, player.board.playerMoves);
        // The popup does not have to be there at once; this gives it time to appear.
        player.host.RunFor(0.7f);
        Assert.True(player.Sees("Level complete!"));
        Assert.Equal(3, player.host.prefs.GetInt("collection.0.level.0.stars", 0));
    }
}
