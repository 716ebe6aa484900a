/*
 * Checks that the offline notice is drawn on the menu of a fresh start and disappears once Play
 * leaves it.
 */
using Tessel.Platform.Scene;
using Tessel.Scene;

namespace Tessel.Tests.Scene;

public class OfflineNoticeTests : SceneTest
{
    [Fact]
    public void Offline_the_menu_says_so_and_that_the_coins_earned_meanwhile_are_kept()
    {
        using var player = new Player();

        Assert.True(player.Sees(GameScene.OfflineNoticeText));

        player.TapText("Play");
        Assert.False(player.Sees(GameScene.OfflineNoticeText));
    }
}
