using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Animation;
using Tessel.Platform.Hosting;
using Tessel.Platform.Input;
using Tessel.Platform.UI;
using Tessel.Scene;
using Tessel.Scripts;

namespace Tessel.Tests.Scene;

/// <summary>
/// Decorative motion costs only a few frames a second and none once nobody is looking: a turning star is drawn at
/// most eight times a second whatever its speed, the level-complete stars stop after ten seconds without input and
/// turn again at the next input, and reduced motion keeps them still.
/// </summary>
public class AmbientMotionTests : SceneTest
{
    [Theory]
    [InlineData(-3f)]   // the stars' own pace: a 40-pixel star's corner moves about 1.5 pixels a second
    [InlineData(-90f)]  // fast enough that every tick would show a change
    public void A_turning_star_40_pixels_wide_at_1x_is_drawn_at_most_8_times_a_second(float degreesPerSecond)
    {
        using var host = new HeadlessHost(windowSize: new Vector2(360, 640));
        var canvas = Canvas.Create(host.engine).gameObject;
        var star = host.engine.CreateObject("Star", canvas);
        star.transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        star.AddComponent<Image>().sprite = new BadgeSprites().goldStar;
        star.AddComponent<RotateThis>().speed = degreesPerSecond;
        host.RunFor(1f);

        var perSecond = new List<long>();
        for (int second = 0; second < 8; second++)
        {
            long before = host.redraw.framesDrawn;
            host.RunFor(1f);
            perSecond.Add(host.redraw.framesDrawn - before);
        }

        Assert.All(perSecond, n => Assert.InRange(n, 1, (long)AmbientMotion.StepsPerSecond));
    }

    [Fact]
    public void The_level_complete_stars_settle_after_10_s_without_input_and_turn_again_on_input()
    {
        using var player = new Player();
        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.LevelComplete, 0, 4));
        player.host.RunFor(1f);
        var stars = player.host.engine.FindObjectsOfType<RotateThis>().Where(r => r.isActiveAndEnabled && r.ambient).ToList();
        Assert.Equal(3, stars.Count);
        float Angle() => stars[1].transform.localRotationZ;

        float early = Angle();
        player.host.RunFor(2f);
        Assert.NotEqual(early, Angle());

        // Ten seconds after the last input (the start's own taps), the stars and the screen are still.
        player.host.RunFor(AmbientMotion.SettleSeconds - 3f + 0.5f);
        Assert.False(player.host.engine.ambient.playing);
        float settled = Angle();
        long drawn = player.host.redraw.framesDrawn;
        player.host.RunFor(5f);
        Assert.Equal(settled, Angle());
        Assert.Equal(drawn, player.host.redraw.framesDrawn);

        // Any input wakes them: here the pointer moving over the panel.
        player.host.engine.pointer.Move(new Vector2(20, 20));
        player.host.RunFor(1f);
        Assert.NotEqual(settled, Angle());
        Assert.True(player.host.redraw.framesDrawn > drawn);
    }

    [Fact]
    public void Under_reduced_motion_the_stars_hold_still_and_the_gift_rests_upright()
    {
        using var player = new Player();
        player.host.engine.motion.reduced = true;
        var gift = player.host.engine.Find("Canvas/Menu/Gift/Picture");
        player.host.engine.pointer.Move(new Vector2(30, 30));
        player.host.RunFor(3f);
        Assert.NotNull(gift);
        Assert.Equal(0f, gift.transform.localRotationZ);

        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.LevelComplete, 0, 4));
        player.host.RunFor(1f);
        var stars = player.host.engine.FindObjectsOfType<RotateThis>().Where(r => r.ambient).ToList();
        Assert.NotEmpty(stars);
        var angles = stars.Select(r => r.transform.localRotationZ).ToList();
        player.host.engine.keyboard.Press(Key.LeftShift);
        player.host.RunFor(2f);
        Assert.Equal(angles, stars.Select(r => r.transform.localRotationZ));
    }
}
