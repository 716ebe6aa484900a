/*
 * Opens the game at a given start screen and checks the settled result: one test measures
 * allocations on an idle board, the other looks at a level that is shown as already completed.
 */
using Tessel.Scene;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

public class IdleFrameTests : SceneTest
{
    [Fact]
    public void An_idle_game_screen_with_twenty_nodes_allocates_nothing_per_frame()
    {
        using var player = new Player();
        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.Game, 2, 80));
        // Opening a level allocates, so it must be over before the measuring starts.
        player.host.RunFor(1f);
        Assert.Equal(20, player.board.level.nodesList.Count);

        // The counter covers this thread alone, so tests running in parallel on other threads
        // don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) player.host.engine.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_solved_start_shows_the_level_complete_panel_with_three_gold_stars()
    {
        using var player = new Player();
        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.LevelComplete, 0, 4));
        player.host.RunFor(0.8f);

        Assert.True(player.Sees("Level complete!"));
        Assert.True(player.board.level.CheckLevelCompleted());
        // The stars are read from prefs, so the start screen must also have stored the result.
        Assert.Equal(3, player.host.prefs.GetInt("collection.0.level.4.stars", 0));
    }
}
