using System.Numerics;
using Tessel.Platform.Input;
using Tessel.Puzzle.Tests;
using Tessel.Scripts;

namespace Tessel.Tests.Scene;

/// <summary>
/// Drags and keyboard drops that would leave the board as it was, through the real scene on Hard 81: each is
/// refused, counts nothing, leaves no undo step, and the node answers with its refusal.
/// </summary>
public class FairMovesTests : SceneTest
{
    // Hard 81: row movers at (0, 0) and (0, 1), column movers at (1, 4) and (2, 4), an anywhere mover at (1, 2),
    // anywhere-and-turn nodes at (1, 0) and (1, 1); (2, 0), (3, 0), (2, 1), (3, 1) and (1, 3) are empty.
    public static TheoryData<string, int, int, NodeType, (int dx, int dy)[]> RefusedDrags => new()
    {
        { "a row mover back onto its own cell", 0, 0, NodeType.MoveHorizontal, [(1, 0), (0, 0)] },
        { "a row mover let go off the board", 0, 0, NodeType.MoveHorizontal, [(-1, 0), (-3, 0)] },
        { "a row mover onto an occupied cell", 0, 0, NodeType.MoveHorizontal, [(1, 0)] },
        { "a row mover dragged off its axis", 0, 0, NodeType.MoveHorizontal, [(0, 1), (0, 2)] },
        { "a column mover back onto its own cell", 1, 4, NodeType.MoveVertical, [(0, -1), (0, 0)] },
        // Let go past the top, where the view is held over the empty cell (2, 0).
        { "a column mover let go off the board", 2, 4, NodeType.MoveVertical, [(0, -2), (0, -6)] },
        { "a column mover onto an occupied cell", 1, 4, NodeType.MoveVertical, [(0, -1), (0, -2)] },
        { "a column mover dragged off its axis", 1, 4, NodeType.MoveVertical, [(1, 0), (2, 0)] },
        { "an anywhere mover back onto its own cell", 1, 2, NodeType.Moveable, [(1, 1), (0, 0)] },
        { "an anywhere mover let go off the board", 1, 2, NodeType.Moveable, [(1, -1), (1, -4)] },
        { "an anywhere mover onto an occupied cell", 1, 2, NodeType.Moveable, [(1, 0)] },
        { "an anywhere-and-turn node past the edge and back", 1, 1, NodeType.MoveableRotatable, [(0, -1), (0, -3), (0, 0)] },
        { "an anywhere-and-turn node onto an occupied cell", 1, 1, NodeType.MoveableRotatable, [(-1, 0)] },
    };

    [Theory]
    [MemberData(nameof(RefusedDrags))]
    public void A_drag_that_would_leave_the_board_as_it_was_counts_nothing(
        string drag, int column, int row, NodeType kind, (int dx, int dy)[] path)
    {
        using var player = Player.OnHard81();
        Assert.Equal(kind, player.board.level.nodes[column, row]!.nodeType);
        string before = BoardFingerprint.Of(player.board.level);
        NodeScript view = player.board.ViewAt(column, row)!;

        var pointer = player.host.engine.pointer;
        Vector2 at = player.Cell(column, row);
        pointer.Press(at);
        player.host.Step();
        Vector2 last = at;
        foreach (var (dx, dy) in path)
        {
            // The pointer goes there in small steps, as a hand does; cells off the board lie where they would be.
            Vector2 to = player.Cell(column + dx, row + dy);
            for (int i = 1; i <= 4; i++)
            {
                pointer.Move(Vector2.Lerp(last, to, i / 4f));
                player.host.Step();
            }

            last = to;
        }

        pointer.Release(last);
        player.host.Step();
        player.host.RunFor(0.5f);

        Assert.True(player.Sees("Moves 0"), drag);
        Assert.Equal(0, player.board.playerMoves);
        Assert.False(player.board.canUndo, drag);
        Assert.Equal(before, BoardFingerprint.Of(player.board.level));
        Assert.Equal(1, view.refusals);
        Assert.Equal(MapScript.CellPosition(column, row), view.transform.anchoredPosition);
    }

    [Theory]
    [InlineData("back onto its own cell", 0)]
    [InlineData("onto the occupied cell to its right", 1)]
    public void A_keyboard_drop_that_would_leave_the_board_as_it_was_counts_nothing(string drop, int right)
    {
        using var player = Player.OnHard81();
        string before = BoardFingerprint.Of(player.board.level);
        NodeScript view = player.board.ViewAt(0, 0)!;

        // The first key shows the ring on the row mover at (0, 0); M picks it up, the arrows move the mark.
        Type(player, Key.Down);
        Type(player, Key.M);
        for (int i = 0; i < right; i++) Type(player, Key.Right);
        Type(player, Key.Space);
        player.host.RunFor(0.5f);

        Assert.True(player.Sees("Moves 0"), drop);
        Assert.False(player.board.canUndo);
        Assert.Equal(before, BoardFingerprint.Of(player.board.level));
        Assert.Equal(1, view.refusals);

        // The same node taken one cell on is a move.
        Type(player, Key.M);
        Type(player, Key.Right);
        Type(player, Key.Right);
        Type(player, Key.Space);
        Assert.Equal(NodeType.MoveHorizontal, player.board.level.nodes[2, 0]?.nodeType);
        Assert.Equal(1, player.board.playerMoves);
        Assert.True(player.board.canUndo);
    }

    private static void Type(Player player, Key key)
    {
        player.host.TypeKey(key, KeyModifiers.None);
        player.host.Step();
    }
}
