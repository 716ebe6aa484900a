namespace Tessel.Scripts;

/// <summary>
/// Knuth's subtractive generator with a 55-entry lagged table. Every level is computed from its seed, so this exact
/// sequence is part of the game's content: never swap it for the runtime's generator, whose algorithm may change.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int Modulus = int.MaxValue;
    private const int MagicSeed = 161803398;

    // entry[1] to entry[55]; entry[0] is never used.
    private readonly int[] _entries = new int[56];
    private int _first;
    private int _second = 21;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? Modulus : Math.Abs(seed);
        int mj = MagicSeed - subtraction;
        _entries[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            _entries[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += Modulus;
            }

            mj = _entries[ii];
        }

        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 1; i < 56; i++)
            {
                _entries[i] -= _entries[1 + ((i + 30) % 55)];
                if (_entries[i] < 0)
                {
                    _entries[i] += Modulus;
                }
            }
        }
    }

    /// <summary>One draw: a double in [0, 1).</summary>
    public double NextDouble() => Draw() * (1.0 / Modulus);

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

    /// <summary>
    /// Uses up <paramref name="count"/> draws whose values nobody needs: a search that cannot succeed still has to
    /// use up its draws, or every later draw of the level would change.
    /// </summary>
    public void Skip(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Draw();
        }
    }

    private int Draw()
    {
        if (++_first >= 56)
        {
            _first = 1;
        }

        if (++_second >= 56)
        {
            _second = 1;
        }

        int result = _entries[_first] - _entries[_second];
        if (result == Modulus)
        {
            result--;
        }

        // A negative difference takes the modulus, without a branch: its sign is a coin toss, and a mispredicted
        // branch costs more than the rest of the draw (the level benchmarks measure it).
        result += (result >> 31) & Modulus;
        _entries[_first] = result;
        return result;
    }
}
