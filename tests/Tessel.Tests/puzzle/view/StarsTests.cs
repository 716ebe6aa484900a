/*
 * Checks the row of three stars that StarsScript colours and RotateThis turns. The constructor
 * builds the panel in a headless host and steps one frame, and xunit makes a new instance for each
 * test, so no rotation carries over between tests. The tests call SetStars, let the host run for a
 * set time, then compare sprites, enabled turners and angles.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;
using Tessel.Tests.Support;

namespace Tessel.Tests.Puzzle.View;

public sealed class StarsTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private StarsScript _stars = null!;

    public StarsTests()
    {
        _host.Load(engine =>
        {
            GameObject panel = engine.CreateObject("Stars");
            _stars = panel.AddComponent<StarsScript>();
            _stars.goldStar = ButtonScene.Gold;
            _stars.silverStar = ButtonScene.Silver;
            _stars.star1 = Star(engine, panel, "Star1");
            _stars.star2 = Star(engine, panel, "Star2");
            _stars.star3 = Star(engine, panel, "Star3");
        });
        _host.Step();
    }

    private static Image Star(Tessel.Platform.Engine engine, GameObject parent, string name)
    {
        GameObject star = engine.CreateObject(name, parent);
        star.AddComponent<RotateThis>();
        return star.AddComponent<Image>();
    }

    public void Dispose() => _host.Dispose();

    private Image[] Images => [_stars.star1!, _stars.star2!, _stars.star3!];

    /// <summary>
    /// A star reads "gold turning" when its RotateThis is enabled and plain "silver" when it is
    /// not, so sprite and motion are checked together.
    /// </summary>
    private string Look() => string.Join(",", Images.Select(i => i.sprite!.name + (i.GetComponent<RotateThis>()!.enabled ? " turning" : "")));

    [Theory]
    [InlineData(0, "silver,silver,silver")]
    [InlineData(1, "gold turning,silver,silver")]
    [InlineData(2, "gold turning,gold turning,silver")]
    [InlineData(3, "gold turning,gold turning,gold turning")]
    public void Earned_stars_are_gold_and_turn_the_others_silver_and_still(int stars, string look)
    {
        _stars.SetStars(0, 4, stars);
        _host.RunFor(1f);

        Assert.Equal(look, Look());
        foreach (Image star in Images)
        {
            // A gold star turns by -3 degrees a second and the angle reads within 0 to 360, so one
            // second gives 357.
            float expected = star.sprite == ButtonScene.Gold ? 357f : 0f;
            Assert.Equal(expected, star.transform.localRotationZ, 1);
        }
    }

    [Fact]
    public void A_star_turning_silver_again_stops_upright()
    {
        _stars.SetStars(0, 0, 3);
        _host.RunFor(2f);
        Assert.Equal(354f, _stars.star3!.transform.localRotationZ, 1);

        _stars.SetStars(0, 0, 1);
        // No frame has run since SetStars, so the call itself must put the angle back to 0.
        Assert.Equal(0f, _stars.star3.transform.localRotationZ);
        Assert.Equal(0f, _stars.star2!.transform.localRotationZ);
        _host.RunFor(1f);
        Assert.Equal(0f, _stars.star3.transform.localRotationZ);
        // Star 1 stayed gold, and the second SetStars did not restart it: 3 seconds at -3 degrees
        // is -9, read as 351.
        Assert.Equal(351f, _stars.star1!.transform.localRotationZ, 1);
    }

    [Fact]
    public void Rotate_this_applies_only_the_z_turn_scaled_by_time()
    {
        RotateThis turn = _stars.star1!.GetComponent<RotateThis>()!;
        turn.speed = 90f;
        // The x and y parts must leave the z angle alone: 90 degrees a second for half a second
        // gives 45.
        turn.rotation = new System.Numerics.Vector3(30f, 40f, 0f);
        _host.RunFor(0.5f);
        Assert.Equal(45f, _stars.star1.transform.localRotationZ, 1);
    }
}
