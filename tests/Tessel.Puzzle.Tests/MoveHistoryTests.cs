/*
 * Plays moves through MoveHistory on a small hand-built board and checks what it keeps, undoes and
 * redoes. Start hands it a board, and Play, Undo and Redo then change that same map in place. The
 * tests compare board fingerprints, node positions or link counts after each step.
 */
using Tessel.Scripts;
using static Tessel.Puzzle.Tests.Boards;

namespace Tessel.Puzzle.Tests;

public class MoveHistoryTests
{
    /// <summary>
    /// Returns the map with two of its live nodes, so a test can watch them move. The third node,
    /// at (4, 4), serves as an occupied target.
    /// </summary>
    private static (Map map, Node turner, Node mover) Board()
    {
        var map = new Map();
        var turner = Place(map, 0, 0, top: 1, right: 2, type: NodeType.Rotatable);
        var mover = Place(map, 2, 2, left: 3, type: NodeType.Moveable);
        Place(map, 4, 4);
        SnapshotSolution(map);
        return (map, turner, mover);
    }

    [Fact]
    public void Undo_walks_back_through_every_kept_move_and_redo_walks_forward_again()
    {
        var (map, _, _) = Board();
        var history = new MoveHistory();
        history.Start(map);
        // states has one entry more than moves: states[i] is the board before moves[i] and
        // states[i + 1] the board after it. Undoing move i must therefore restore states[i].
        var states = new List<string> { BoardFingerprint.Of(map) };
        // The order counts, as the second drop starts at (2, 4), where the first one ends.
        Move[] moves = [Move.Turn(0, 0), Move.Drop(2, 2, 2, 4), Move.Turn(0, 0), Move.Drop(2, 4, 0, 4)];
        foreach (var move in moves)
        {
            Assert.Equal(MoveCheck.Legal, history.Play(move));
            states.Add(BoardFingerprint.Of(map));
        }

        for (int i = moves.Length - 1; i >= 0; i--)
        {
            Assert.True(history.Undo(out var undone));
            Assert.Equal(moves[i], undone);
            Assert.Equal(states[i], BoardFingerprint.Of(map));
        }

        Assert.False(history.Undo(out _));
        Assert.Equal(states[0], BoardFingerprint.Of(map));

        for (int i = 0; i < moves.Length; i++)
        {
            Assert.True(history.Redo(out var redone));
            Assert.Equal(moves[i], redone);
            Assert.Equal(states[i + 1], BoardFingerprint.Of(map));
        }

        Assert.False(history.Redo(out _));
        AssertInvariants(map);
    }

    [Fact]
    public void A_refused_move_is_not_kept_and_a_new_move_clears_what_could_be_redone()
    {
        var (map, _, mover) = Board();
        var history = new MoveHistory();
        history.Start(map);

        // Cell (4, 4) is taken and a Moveable node does not turn, so both moves are refused and
        // neither may reach the history.
        Assert.Equal(MoveCheck.Occupied, history.Play(Move.Drop(2, 2, 4, 4)));
        Assert.Equal(MoveCheck.DoesNotTurn, history.Play(Move.Turn(2, 2)));
        Assert.False(history.canUndo);

        history.Play(Move.Drop(2, 2, 1, 2));
        history.Play(Move.Turn(0, 0));
        Assert.True(history.Undo(out _));
        Assert.Equal((1, 1), (history.undoCount, history.redoCount));

        // The undone turn was the turner's, so the mover still stands at (1, 2). This drop
        // replaces the turn that could be redone, leaving two kept moves.
        history.Play(Move.Drop(1, 2, 1, 0));
        Assert.False(history.canRedo);
        Assert.Equal(2, history.undoCount);
        Assert.Equal((1, 0), (mover.x, mover.y));
    }

    [Fact]
    public void A_turn_of_a_node_with_four_equal_sides_is_kept_like_any_other()
    {
        var map = new Map();
        Place(map, 1, 1, 2, 2, 2, 2, NodeType.Rotatable);
        var history = new MoveHistory();
        history.Start(map);

        // The turn leaves all four counts as they were, so keeping a move cannot depend on the
        // board looking different afterwards.
        Assert.Equal(MoveCheck.Legal, history.Play(Move.Turn(1, 1)));
        Assert.True(history.canUndo);
    }

    [Fact]
    public void Starting_a_board_empties_the_history_and_plays_the_new_board()
    {
        var (first, turner, _) = Board();
        var history = new MoveHistory();
        // Before Start there is no board: Play answers NoNode instead of throwing, and Undo
        // returns false.
        Assert.Equal(MoveCheck.NoNode, history.Play(Move.Turn(0, 0)));
        Assert.False(history.Undo(out _));

        history.Start(first);
        history.Play(Move.Turn(0, 0));
        history.Play(Move.Turn(0, 0));
        history.Play(Move.Turn(0, 0));
        history.Undo(out _);

        var (second, _, _) = Board();
        history.Start(second);
        Assert.Same(second, history.map);
        Assert.False(history.canUndo);
        Assert.False(history.canRedo);
        history.Play(Move.Turn(0, 0));
        // One clockwise turn takes (1, 2, -1, -1) to (-1, 1, 2, -1), in the order top, right,
        // bottom, left.
        Assert.Equal((-1, 1, 2, -1), Links(second.nodes[0, 0]!));
        Assert.Equal((-1, -1, 1, 2), Links(turner)); // the first board keeps its two turns
    }
}
