/*
 * Checks what a tap on something still locked does: a tip says what has to be done first, and
 * nothing opens. Each test starts a fresh Player and goes in from the menu by text. Locked levels
 * are then found by their zero-based indices and tapped at their centre.
 */
using Tessel.Platform.Scene;
using Tessel.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

public class LockedTapTests : SceneTest
{
    [Fact]
    public void A_locked_level_shakes_and_tips_what_opens_it_and_stays_shut()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        var second = player.host.engine.FindObjectsOfType<LevelButtonScript>().Single(b => b.levelIndex == 1 && b.collectionIndex == 0);

        player.host.Tap(Tessel.Platform.Hosting.HeadlessHost.CenterOf(second.gameObject));
        Assert.True(player.Sees("Solve Level 1 first"));
        // The shake is read after one engine step, while the button is still turned.
        player.host.Step();
        Assert.NotEqual(0f, second.transform.localRotationZ);
        Assert.False(player.board.gameObject.activeInHierarchy, "a locked level does not open");

        player.host.RunFor(LockedButtonTap.ShakeSeconds + 0.05f);
        Assert.Equal(0f, second.transform.localRotationZ);
        // The tip has already been up for the length of the shake, so a full hold and fade more
        // takes it past its end.
        player.host.RunFor(TipBubble.HoldSeconds + TipBubble.FadeSeconds);
        Assert.False(player.Sees("Solve Level 1 first"));

        // An open level is left to its own click.
        player.TapText("1");
        Assert.True(player.Sees("Level 1"));
        Assert.Null(player.scene.tipBubble.shown);
    }

    [Fact]
    public void A_locked_level_far_ahead_names_the_first_open_level_still_to_solve()
    {
        using var player = new Player();
        // Indices 0 to 5 are stored as solved, so index 6, shown as Level 7, is the first left to
        // solve.
        for (int level = 0; level < 6; level++) player.scene.store.OnLevelCompleted(0, level, 3);
        player.TapText("Play");
        player.TapText("Easy");
        var twelfth = player.host.engine.FindObjectsOfType<LevelButtonScript>().Single(b => b.levelIndex == 11 && b.collectionIndex == 0);

        player.host.Tap(Tessel.Platform.Hosting.HeadlessHost.CenterOf(twelfth.gameObject));

        Assert.True(player.Sees("Solve Level 7 first"));
    }

    [Fact]
    public void A_locked_collection_tips_to_finish_the_one_before_it()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Normal");
        Assert.True(player.Sees("Finish Easy first"));
        Assert.True(player.Sees("Collections"));
    }
}
