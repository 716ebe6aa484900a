/*
 * Checks Easing.Evaluate against values worked out by hand, and checks that each Ease runs from 0
 * to 1, to five decimals.
 */
using Tessel.Platform.Tweening;

namespace Tessel.Platform.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// At 0.5, OutCubic gives 1 - 0.5³ = 0.875, OutQuad 1 - 0.5² = 0.75 and InCubic 0.5³ = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutCubic, 0f, 0f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 1f, 1f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 2f, 1f)]    // clamped
    [InlineData(Ease.OutCubic, -1f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Curves_give_their_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        // Going through the enum covers a newly added Ease without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }
}
