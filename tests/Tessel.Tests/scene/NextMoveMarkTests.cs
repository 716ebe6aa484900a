/*
 * Follows the hint's mark through its life on the first Easy level: absent at first, shown once
 * the hint has run, still after pulsing, and gone when the marked move is played. The board's
 * markedMove says which move to make, and NextMoveMark holds what is drawn for it.
 */
using Tessel.Scene;
using Tessel.Scripts;
using Tessel.Testing;

namespace Tessel.Tests.Scene;

public class NextMoveMarkTests : SceneTest
{
    [Fact]
    public void After_the_hint_the_next_move_is_marked_on_the_board_until_the_player_moves()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        NextMoveMark mark = player.host.engine.FindObjectOfType<NextMoveMark>()!;
        Assert.False(mark.shown);

        player.TapText("Hint");
        player.host.RunFor(GameScene.HintSeconds + 0.2f);
        Move? marked = player.board.markedMove;
        Assert.NotNull(marked);
        Assert.True(mark.shown);
        Assert.True(mark.ring!.gameObject.activeInHierarchy);
        // The line goes with a drop, which has a target cell; a turn is marked by the ring alone.
        Assert.Equal(marked.Value.kind == MoveKind.Drop, mark.line!.gameObject.activeInHierarchy);

        // It pulses twice, then stays still where it is.
        player.host.RunFor(NextMoveMark.PulseSeconds + 0.2f);
        Assert.Equal(1f, mark.ring.transform.localScale.X);
        Assert.True(mark.shown);

        // Following it counts one move and takes the mark away.
        Move m = marked.Value;
        if (m.kind == MoveKind.Turn) player.TapCell(m.x, m.y);
        else player.DragCell(m.x, m.y, m.toX, m.toY);
        Assert.True(player.Sees("Moves 1"));
        Assert.False(mark.shown);
        Assert.Null(player.board.markedMove);
    }
}
