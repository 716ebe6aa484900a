using GameTemplate.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

/// <summary>The real screens at rest draw nothing; what moves or counts down draws, and only then.</summary>
public class RedrawTests : SceneTest
{
    private static long DrawsOver(Player player, float seconds)
    {
        long before = player.host.redraw.framesDrawn;
        player.host.RunFor(seconds);
        return player.host.redraw.framesDrawn - before;
    }

    [Fact]
    public void A_board_at_rest_draws_no_frame_over_120_ticks_and_a_turn_draws()
    {
        using var player = new Player();
        player.scene.store.UnlockAllLevels();
        player.scene.flow.PlayLevel(2, 80);
        player.host.RunFor(1f);

        Assert.Equal(0, DrawsOver(player, 2f));

        var turner = player.board.level.nodesList.First(n => n.nodeType == Tessel.Scripts.NodeType.Rotatable);
        player.TapCell(turner.x, turner.y);
        Assert.InRange(DrawsOver(player, 0.5f), 1, 30);
        Assert.Equal(0, DrawsOver(player, 2f));
    }

    [Fact]
    public void The_gift_countdown_draws_once_a_second()
    {
        // Collected an hour before the game starts (the host's clock starts at 12:00 UTC): the card counts down.
        var folder = Directory.CreateTempSubdirectory("tessel-redraw-").FullName;
        File.WriteAllText(Path.Combine(folder, "prefs.json"),
            "{\"version\":1,\"strings\":{\"" + PrefsKeys.Player.LastDailyAward + "\":\"2026-01-01T11:00:00.0000000Z\"}}");
        using var player = new Player(dataFolder: folder);
        player.host.RunFor(1.5f);
        Assert.True(player.Look().IsTextVisibleContaining("10:59:"));

        Assert.InRange(DrawsOver(player, 4f), 4, 5);
    }
}
