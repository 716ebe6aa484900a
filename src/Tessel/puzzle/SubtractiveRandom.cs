using System.Runtime.CompilerServices;

namespace Tessel.Scripts;

/// <summary>
/// Knuth's subtractive generator with a 55-entry lagged table. Every level is computed from its seed, so this exact
/// sequence is part of the game's content: never swap it for the runtime's generator, whose algorithm may change.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int Modulus = int.MaxValue;
    private const int MagicSeed = 161803398;
    private const double Scale = 1.0 / Modulus;

    // Entry 0 is never used; keeping it makes the cursors match the algorithm's 1-based description.
    private Table table;
    private int first;
    private int second;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? Modulus : Math.Abs(seed);
        int mj = MagicSeed - subtraction;
        table[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += Modulus;
            }

            mj = table[ii];
        }

        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int value = table[i] - table[1 + ((i + 30) % 55)];
                if (value < 0)
                {
                    value += Modulus;
                }

                table[i] = value;
            }
        }

        first = 0;
        second = 21;
    }

    /// <summary>One draw: a double in [0, 1).</summary>
    public double NextDouble()
    {
        int f = first + 1;
        if (f >= 56)
        {
            f = 1;
        }

        int s = second + 1;
        if (s >= 56)
        {
            s = 1;
        }

        int result = table[f] - table[s];
        if (result == Modulus)
        {
            result--;
        }

        if (result < 0)
        {
            result += Modulus;
        }

        table[f] = result;
        first = f;
        second = s;
        return result * Scale;
    }

    /// <summary>One draw: an integer from 0 up to, not including, <paramref name="maxValue"/> (0 when it is 0).</summary>
    public int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(NextDouble() * maxValue);
    }

    /// <summary>One draw: an integer from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/>.</summary>
    public int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return (int)((long)(NextDouble() * range) + minValue);
    }

    [InlineArray(56)]
    private struct Table
    {
        private int element;
    }
}
