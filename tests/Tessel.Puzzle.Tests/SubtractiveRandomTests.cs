/*
 * Compares SubtractiveRandom with the runtime's seeded Random by giving both the same seed and
 * demanding equal results call by call. Mixed bounds, skipping, the sample range, the sign of the
 * seed and refused arguments each have a test. Both generators advance with each draw, so the two
 * must be called in step; one extra or missing draw shifts everything after it.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

// The runtime's seeded generator happens to use the same subtractive algorithm, which makes it an independent
// reference here; the game itself never relies on it.
public class SubtractiveRandomTests
{
    /// <summary>
    /// Zero, pairs of opposite sign and both ends of the int range, where taking an absolute value
    /// can overflow.
    /// </summary>
    public static TheoryData<int> Seeds => new()
    {
        0, 1, -1, 42, -42, 123456789, -987654321, 161803398, -161803398, int.MaxValue, int.MinValue, int.MinValue + 1,
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Matches_the_reference_draw_for_draw(int seed)
    {
        SubtractiveRandom ours = new(seed);
        Random reference = new(seed);
        for (int i = 0; i < 5000; i++)
        {
            // The call forms alternate on one stream, so a form that uses up a different number of
            // draws also spoils the comparisons after it.
            switch (i % 6)
            {
                case 0:
                    Assert.Equal(reference.NextDouble(), ours.NextDouble());
                    break;
                case 1:
                    Assert.Equal(reference.Next(25), ours.Next(25));
                    break;
                case 2:
                    Assert.Equal(reference.Next(1, 4), ours.Next(1, 4));
                    break;
                case 3:
                    Assert.Equal(reference.Next(int.MaxValue), ours.Next(int.MaxValue));
                    break;
                case 4:
                    Assert.Equal(reference.Next(-1000, 1000), ours.Next(-1000, 1000));
                    break;
                default:
                    // The bound runs through 0 to 6; at i = 35 it is 0, which must be accepted.
                    Assert.Equal(reference.Next(i % 7), ours.Next(i % 7));
                    break;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(21)]
    [InlineData(34)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(2000)]
    public void Skip_uses_up_exactly_that_many_draws(int count)
    {
        // From every cursor position, since skipping works in runs between the cursors' wraps.
        for (int offset = 0; offset < 56; offset++)
        {
            // A fresh pair per offset keeps one round's skip from affecting the next.
            SubtractiveRandom ours = new(99);
            Random reference = new(99);
            for (int i = 0; i < offset; i++)
            {
                ours.NextDouble();
                reference.NextDouble();
            }

            ours.Skip(count);
            for (int i = 0; i < count; i++)
            {
                reference.NextDouble();
            }

            // Drawing on well past the skip reveals a stale state entry, not only a wrong first
            // value.
            for (int i = 0; i < 120; i++)
            {
                Assert.Equal(reference.NextDouble(), ours.NextDouble());
            }
        }
    }

    [Fact]
    public void Samples_stay_in_the_unit_interval()
    {
        SubtractiveRandom random = new(7);
        for (int i = 0; i < 100_000; i++)
        {
            double sample = random.NextDouble();
            Assert.True(sample is >= 0.0 and < 1.0, $"sample {sample}");
        }
    }

    [Fact]
    public void Seeds_of_opposite_sign_give_one_sequence()
    {
        // The seed enters through its absolute value, and int.MinValue maps onto int.MaxValue.
        Assert.Equal(Draws(new SubtractiveRandom(17)), Draws(new SubtractiveRandom(-17)));
        Assert.Equal(Draws(new SubtractiveRandom(int.MaxValue)), Draws(new SubtractiveRandom(int.MinValue)));
        // A neighbouring seed must differ, or the equalities above would also hold for a generator
        // that ignores its seed.
        Assert.NotEqual(Draws(new SubtractiveRandom(17)), Draws(new SubtractiveRandom(18)));
    }

    [Fact]
    public void Negative_bound_is_refused()
    {
        SubtractiveRandom random = new(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        // A lower bound above the upper one is refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 4));
    }

    /// <summary>
    /// Advances the generator it is given, so each comparison needs newly built ones.
    /// </summary>
    private static int[] Draws(SubtractiveRandom random)
    {
        int[] draws = new int[64];
        for (int i = 0; i < draws.Length; i++)
        {
            draws[i] = random.Next(1000);
        }

        return draws;
    }
}
