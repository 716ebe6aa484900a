using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

// The runtime's seeded generator happens to use the same subtractive algorithm, which makes it an independent
// reference here; the game itself never relies on it.
public class SubtractiveRandomTests
{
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

            for (int i = 0; i < 120; i++)
            {
                Assert.Equal(reference.NextDouble(), ours.NextDouble());
            }
        }
    }

    [Fact]
    public void Reset_starts_the_sequence_of_a_new_generator_and_draws_are_counted()
    {
        SubtractiveRandom reused = new(5);
        reused.Next(10);
        reused.Skip(3000);
        Assert.Equal(3001, reused.Drawn);

        reused.Reset(-123);
        Assert.Equal(0, reused.Drawn);
        Assert.Equal(Draws(new SubtractiveRandom(-123)), Draws(reused));
        Assert.Equal(64, reused.Drawn);

        // Skipped draws count before they are computed, and after.
        reused.Skip(1000);
        Assert.Equal(1064, reused.Drawn);
        reused.NextDouble();
        Assert.Equal(1065, reused.Drawn);
    }

    [Fact]
    public void Draws_looked_at_ahead_are_the_next_draws_and_only_the_advanced_ones_are_used_up()
    {
        SubtractiveRandom ahead = new(2024);
        Random reference = new(2024);
        // Every offset against the refills, and the widest look ahead across them.
        for (int round = 0; round < 400; round++)
        {
            int count = 1 + (round % 55);
            ReadOnlySpan<int> raw = ahead.Ahead(count);
            int used = round % (count + 1);
            for (int i = 0; i < used; i++)
            {
                Assert.Equal(reference.Next(25), SubtractiveRandom.Below(raw[i], 25));
            }

            ahead.Advance(used);
            Assert.Equal(reference.Next(7), ahead.Next(7));
        }
    }

    [Fact]
    public void Integer_draws_below_a_bound_match_the_doubles_at_every_step()
    {
        // A draw below n changes value where raw × n crosses a multiple of M; test on both sides of each such raw.
        const int M = int.MaxValue;
        int[] bounds = [.. Enumerable.Range(0, 26), 100, 1000, 65536, 1 << 20];
        foreach (int n in bounds)
        {
            Assert.Equal(Doubles(0, n), SubtractiveRandom.Below(0, n));
            Assert.Equal(Doubles(M - 1, n), SubtractiveRandom.Below(M - 1, n));
            for (long k = 1; k < n; k++)
            {
                long step = ((k * M) + n - 1) / n;
                for (long raw = step - 1; raw <= step + 1; raw++)
                {
                    Assert.Equal(Doubles((int)raw, n), SubtractiveRandom.Below((int)raw, n));
                }
            }
        }

        static int Doubles(int raw, int n) => (int)(raw * (1.0 / int.MaxValue) * n);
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
        Assert.NotEqual(Draws(new SubtractiveRandom(17)), Draws(new SubtractiveRandom(18)));
    }

    [Fact]
    public void Negative_bound_is_refused()
    {
        SubtractiveRandom random = new(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 4));
    }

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
