/*
 * Checks that CentredLine keeps a coin and its count centred in a chip as one group. The scene is
 * built and stepped once with "0", then the text is changed and one more frame is run, so the line
 * has to follow a change and not just its first layout.
 */
using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scene;

namespace Tessel.Tests.Scene;

public class CentredLineTests : SceneTest
{
    // A coin and its count in a chip, as on the coin counter and the shop's balance.
    [Theory]
    [InlineData("0")]
    [InlineData("200")]
    [InlineData("1234567")]
    public void A_coin_and_its_count_stay_centred_as_a_group_when_the_number_changes(string number)
    {
        using var host = new HeadlessHost();
        Text count = null!;
        Image coin = null!;
        GameObject chip = null!;
        host.Load(engine =>
        {
            var root = Canvas.Create(engine).gameObject;
            chip = SceneKit.Rect(engine, "Chip", root, SceneKit.Top, new Vector2(0, -38), new Vector2(116, 36));
            coin = SceneKit.Picture(engine, "Coin", chip, null, SceneKit.Centre, Vector2.Zero, new Vector2(24, 24));
            count = SceneKit.Label(engine, "Count", chip, "0", 17, Color.white, SceneKit.Centre, Vector2.Zero, new Vector2(76, 30), bold: true);
            var line = chip.AddComponent<CentredLine>();
            line.pieces = [coin.transform, count.transform];
            // One gap per piece, in the same order: none before the coin and 6 between coin and
            // count.
            line.gapsBefore = [0, 6];
        });
        host.Step();

        count.text = number;
        host.Step();

        var c = coin.transform.worldBounds;
        var n = count.transform.worldBounds;
        // The box starts 76 wide, so a long number must not end up in a box narrower than its
        // text.
        Assert.True(n.width >= count.preferredWidth, $"\"{number}\" is {n.width} wide but needs {count.preferredWidth}");
        Assert.Equal(6, n.xMin - c.xMax, 0.01f);
        // The middle is taken from the coin's left edge to the count's right edge, not from either
        // piece alone.
        Assert.Equal(chip.transform.worldBounds.center.X, (c.xMin + n.xMax) / 2, 0.01f);
    }
}
