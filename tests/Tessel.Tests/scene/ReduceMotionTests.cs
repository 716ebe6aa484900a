/*
 * Taps one rotatable node with reduced motion on and then off, and compares how its view is drawn
 * one step after the tap with how it is drawn a second later. Equal poses mean the turn landed at
 * once; different poses mean it was still moving.
 */
using Tessel.Platform.Scene;
using Tessel.Scripts;

namespace Tessel.Tests.Scene;

public class ReduceMotionTests : SceneTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_less_motion_a_turn_shows_its_end_at_once(bool reduced)
    {
        using var player = new Player();
        player.scene.displaySettings.SetReduceMotion(reduced);
        player.scene.flow.PlayLevel(0, 0);
        player.host.RunFor(0.5f);
        var turner = player.board.level.nodesList.First(n => n.nodeType == NodeType.Rotatable);
        // Single throws unless exactly one view is left, so hint views of the node are filtered
        // out first.
        var view = player.host.engine.FindObjectsOfType<NodeScript>().Single(v => !v.isHint && v.node == turner);

        player.TapCell(turner.x, turner.y);
        player.host.Step();
        var soon = Pose(player, view);
        player.host.RunFor(1f);
        var settled = Pose(player, view);

        if (reduced) Assert.Equal(settled, soon);
        else Assert.NotEqual(settled, soon);
    }

    private static bool Within(GameObject obj, GameObject ancestor)
    {
        // Starts at the object itself, so the view's own pictures count too; a root without a
        // parent ends the loop.
        for (var o = obj; o is not null; o = o.parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    // Every picture of the node's view as drawn: its sprite and where its corners land.
    private static List<string> Pose(Player player, NodeScript view) =>
        [.. player.Look().items
            .Where(i => i.isVisible && i.source is Component c && Within(c.gameObject, view.gameObject))
            .Select(i => $"{i.spriteName} {i.transform.M11:0.00} {i.transform.M12:0.00} {i.bounds.center.X:0.0} {i.bounds.center.Y:0.0}")];
}
