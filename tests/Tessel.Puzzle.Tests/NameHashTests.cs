/*
 * Pins NameHash.Compute to known values and Map.SeedFor to its sum: the name's hash, plus the
 * second argument times 1000, plus the third. Boards are drawn from these seeds, so a changed
 * value would change the boards.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class NameHashTests
{
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void Known_values(string text, int expected) => Assert.Equal(expected, NameHash.Compute(text));

    [Fact]
    public void Nul_ends_the_walk() => Assert.Equal(NameHash.Compute("ab"), NameHash.Compute("ab\0cd"));

    [Fact]
    public void Even_and_odd_units_feed_different_accumulators() =>
        Assert.NotEqual(NameHash.Compute("ab"), NameHash.Compute("ba"));

    [Fact]
    public void Seed_changes_with_each_part_of_the_identity()
    {
        int seed = Map.SeedFor("Level 3", 1, 2);
        Assert.NotEqual(seed, Map.SeedFor("Level 4", 1, 2));
        Assert.NotEqual(seed, Map.SeedFor("Level 3", 2, 2));
        Assert.NotEqual(seed, Map.SeedFor("Level 3", 1, 3));
        // The 1002 is 1 * 1000 + 2.
        Assert.Equal(unchecked(NameHash.Compute("Level 3") + 1002), seed);
    }

    /// <summary>
    /// Both sides must wrap around in the same way.
    /// </summary>
    [Fact]
    public void Seed_arithmetic_wraps_instead_of_throwing() =>
        Assert.Equal(unchecked(NameHash.Compute("x") + (int.MaxValue * 1000) + int.MaxValue),
            Map.SeedFor("x", int.MaxValue, int.MaxValue));
}
