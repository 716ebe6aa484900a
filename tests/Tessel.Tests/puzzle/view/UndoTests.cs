/*
 * Plays small boards on a BoardStage through drags and taps, then checks undo and redo against the
 * model, the views and the move count. Board builds an unsolved map, Play loads it, and everything
 * after that goes through stage.map. The order of steps matters, because each playerMoves
 * assertion counts the moves, undos and redos made so far. The tests also pin down when undo is
 * refused: with nothing left to undo, during a hint, after a solve and on a newly loaded board.
 */
using System.Numerics;
using Tessel.Puzzle.Tests;
using Tessel.Scripts;
using static Tessel.Puzzle.Tests.Boards;

namespace Tessel.Tests.Puzzle.View;

public class UndoTests : SceneTest
{
    // A turner at (1, 2) one tap from meeting the static node at (2, 2); a mover at (0, 4); a spare turner at (4, 0).
    private static Map Board(int spareTop = 1)
    {
        var map = new Map { name = "Level 4", index = 3, collectionIndex = 1, moves3stars = 6, moves2stars = 11 };
        Place(map, 1, 2, top: 2, type: NodeType.Rotatable);
        Place(map, 2, 2, left: 2);
        // With spareTop 1 this turner has a link that no neighbouring node can meet, so the board
        // stays unsolved; -1 gives it no link, and then one tap on (1, 2) solves the board.
        Place(map, 4, 0, top: spareTop, type: NodeType.Rotatable);
        Place(map, 0, 4, type: NodeType.Moveable);
        SnapshotSolution(map);
        return map;
    }

    [Fact]
    public void Undo_and_redo_each_count_a_move_and_put_the_views_where_the_board_says()
    {
        using var stage = new BoardStage();
        var map = Board();
        stage.Play(map);
        var mover = map.nodes[0, 4]!;
        var turner = map.nodes[4, 0]!;
        string start = BoardFingerprint.Of(map);

        // Cells are 60 pixels apart, so 120 to the right carries the mover from (0, 4) to (2, 4).
        stage.Drag(0, 4, new Vector2(120, 0));
        stage.Tap(4, 0);
        string after = BoardFingerprint.Of(map);
        Assert.Equal(2, stage.map.playerMoves);

        Assert.True(stage.map.Undo());
        Assert.True(stage.map.Undo());
        Assert.False(stage.map.Undo());
        Assert.Equal(start, BoardFingerprint.Of(map));
        // Undo counts up, not down: two moves and two undos give 4, and the third call, which
        // returns false, adds nothing.
        Assert.Equal(4, stage.map.playerMoves);
        Assert.Equal(MapScript.CellPosition(0, 4), stage.View(0, 4).transform.anchoredPosition);
        var top = stage.View(4, 0).gameObject.Find("Top")!.GetComponent<Tessel.Platform.UI.Image>()!;
        Assert.Same(BoardStage.Assets.nodes.links[1], top.sprite);

        Assert.True(stage.map.Redo());
        Assert.True(stage.map.Redo());
        Assert.False(stage.map.Redo());
        Assert.Equal(after, BoardFingerprint.Of(map));
        Assert.Equal(6, stage.map.playerMoves);
        // View is still asked for the starting cell (0, 4), although the mover now stands at (2,
        // 4).
        Assert.Equal(MapScript.CellPosition(2, 4), stage.View(0, 4).transform.anchoredPosition);
        Assert.Equal((2, 4, -1), (mover.x, mover.y, turner.linksTop));
        AssertInvariants(map);
    }

    [Fact]
    public void A_refused_drop_counts_nothing_and_is_not_kept_and_a_new_move_clears_redo()
    {
        using var stage = new BoardStage();
        var map = Board();
        stage.Play(map);

        stage.Drag(0, 4, new Vector2(120, 0));
        stage.Tap(4, 0);
        Assert.True(stage.map.Undo());
        Assert.True(stage.map.canRedo);
        stage.Tap(4, 0);
        Assert.False(stage.map.canRedo);
        Assert.Equal(4, stage.map.playerMoves);

        // Onto the turner at (1, 2): refused, not counted, not kept; the undo takes back the turn before it.
        stage.Play(Board());
        stage.Tap(4, 0);
        stage.host.engine.pointer.Press(stage.Cell(0, 4));
        stage.host.Step();
        // One column right and two rows up: pointer y grows upwards while row numbers grow
        // downwards.
        stage.host.engine.pointer.Move(stage.Cell(0, 4) + new Vector2(60, 120));
        stage.host.Step();
        stage.host.engine.pointer.Release(stage.Cell(0, 4) + new Vector2(60, 120));
        stage.host.Step();
        Assert.Equal(1, stage.map.playerMoves);
        Assert.True(stage.map.Undo());
        Assert.Equal(1, stage.map.level.nodes[4, 0]!.linksTop);
        Assert.False(stage.map.canUndo);
    }

    [Fact]
    public void Undo_is_off_while_the_hint_shows_and_once_solved_and_a_load_empties_the_history()
    {
        using var stage = new BoardStage();
        stage.Play(Board(spareTop: -1));
        stage.Tap(4, 0);
        Assert.True(stage.map.canUndo);

        stage.map.ShowHint(1f);
        stage.host.Step();
        Assert.False(stage.map.canUndo);
        Assert.False(stage.map.Undo());
        Assert.Equal(1, stage.map.playerMoves);
        // Outlasts the one-second hint. The earlier tap can then be undone again, so a hint blocks
        // the history without dropping it.
        stage.host.RunFor(1.1f);
        Assert.True(stage.map.canUndo);

        stage.Tap(1, 2); // solves
        Assert.True(stage.map.isSolved);
        Assert.False(stage.map.Undo());
        Assert.False(stage.map.Redo());
        Assert.Equal(2, stage.map.playerMoves);

        stage.Play(Board());
        Assert.False(stage.map.isSolved);
        Assert.False(stage.map.canUndo);
        Assert.False(stage.map.canRedo);
    }

    [Fact]
    public void An_undo_back_to_a_solved_board_completes_the_level_like_any_move()
    {
        using var stage = new BoardStage();
        var map = new Map { name = "Level 2", index = 1, collectionIndex = 0, moves3stars = 1, moves2stars = 6 };
        // The two 3s already face each other, so the map is solved as placed; the drag, two rows
        // down to (1, 3), breaks it.
        Place(map, 1, 1, right: 3, type: NodeType.Moveable);
        Place(map, 2, 1, left: 3);
        SnapshotSolution(map);
        stage.Play(map);

        stage.Drag(1, 1, new Vector2(0, -120));
        Assert.Empty(stage.completed);
        Assert.True(stage.map.Undo());

        Assert.True(stage.map.isSolved);
        Assert.Equal((0, 0), stage.ButtonsInteractable());
        // The report trails the solving undo by 0.3 s. Drag and undo make 2 moves, above
        // moves3stars and within moves2stars.
        stage.host.RunFor(0.35f);
        Assert.Equal([(0, 1, 2)], stage.completed);
    }
}
