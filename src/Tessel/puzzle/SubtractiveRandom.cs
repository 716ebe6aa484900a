using System.Numerics;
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
    private const int TableLength = 56;

    // Entry 0 is never used; keeping it makes the cursors match the algorithm's 1-based description. The cursors
    // only ever hold 0 to 55, which is what makes the unchecked table access below safe.
    private Table table;
    private int first;
    private int second;

    public SubtractiveRandom(int seed)
    {
        ref int entry = ref Unsafe.As<Table, int>(ref table);
        int subtraction = seed == int.MinValue ? Modulus : Math.Abs(seed);
        int mj = MagicSeed - subtraction;
        Unsafe.Add(ref entry, 55) = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            // ii = 21 * i mod 55, stepped instead of divided.
            ii += 21;
            if (ii >= 55)
            {
                ii -= 55;
            }

            Unsafe.Add(ref entry, ii) = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += Modulus;
            }

            mj = Unsafe.Add(ref entry, ii);
        }

        for (int k = 1; k < 5; k++)
        {
            // entry[i] -= entry[1 + (i + 30) mod 55], in order: the partner is i + 31 up to i = 24, then i - 24. The
            // first half reads only entries it does not write, and the second reads 24 behind what it writes, so
            // blocks of up to 24 entries can be computed at once.
            int i = 1;
            if (Vector.IsHardwareAccelerated && Vector<int>.Count <= 24)
            {
                for (; i + Vector<int>.Count <= 25; i += Vector<int>.Count)
                {
                    ReduceBlock(ref entry, i, i + 31);
                }
            }

            for (; i < 25; i++)
            {
                Unsafe.Add(ref entry, i) = Reduce(Unsafe.Add(ref entry, i) - Unsafe.Add(ref entry, i + 31));
            }

            if (Vector.IsHardwareAccelerated && Vector<int>.Count <= 24)
            {
                for (; i + Vector<int>.Count <= TableLength; i += Vector<int>.Count)
                {
                    ReduceBlock(ref entry, i, i - 24);
                }
            }

            for (; i < TableLength; i++)
            {
                Unsafe.Add(ref entry, i) = Reduce(Unsafe.Add(ref entry, i) - Unsafe.Add(ref entry, i - 24));
            }
        }

        first = 0;
        second = 21;
    }

    /// <summary>One draw: a double in [0, 1).</summary>
    public double NextDouble() => Step() * Scale;

    /// <summary>One draw: an integer from 0 up to, not including, <paramref name="maxValue"/> (0 when it is 0).</summary>
    public int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Step() * Scale * maxValue);
    }

    /// <summary>One draw: an integer from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/>.</summary>
    public int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return (int)((long)(Step() * Scale * range) + minValue);
    }

    /// <summary>
    /// Advances the sequence by <paramref name="count"/> draws whose values nobody needs: a search that cannot
    /// succeed still has to use up its draws, or every later draw of the level would change.
    /// </summary>
    public void Skip(int count)
    {
        ref int entry = ref Unsafe.As<Table, int>(ref table);
        int f = first;
        int s = second;
        while (count > 0)
        {
            // The next indexes, wrapped as a draw wraps them, then the longest run in which neither cursor wraps.
            int nf = f + 1 >= TableLength ? 1 : f + 1;
            int ns = s + 1 >= TableLength ? 1 : s + 1;
            int run = Math.Min(count, Math.Min(TableLength - nf, TableLength - ns));
            int k = 0;

            // Within such a run the cursors stay 21 apart (or 34 the other way), so a block of up to 21 steps
            // reads no entry that the same block writes: whole blocks can be computed at once.
            if (Vector.IsHardwareAccelerated && Vector<int>.Count <= 21)
            {
                Vector<int> modulus = new(Modulus);
                for (; k + Vector<int>.Count <= run; k += Vector<int>.Count)
                {
                    Vector<int> result = Vector.LoadUnsafe(ref entry, (nuint)(nf + k))
                        - Vector.LoadUnsafe(ref entry, (nuint)(ns + k));
                    result += Vector.Equals(result, modulus);
                    result += Vector.ShiftRightArithmetic(result, 31) & modulus;
                    result.StoreUnsafe(ref entry, (nuint)(nf + k));
                }
            }

            for (; k < run; k++)
            {
                Unsafe.Add(ref entry, nf + k) = Draw(Unsafe.Add(ref entry, nf + k), Unsafe.Add(ref entry, ns + k));
            }

            f = nf + run - 1;
            s = ns + run - 1;
            count -= run;
        }

        first = f;
        second = s;
    }

    private int Step()
    {
        ref int entry = ref Unsafe.As<Table, int>(ref table);
        int f = first + 1;
        if (f >= TableLength)
        {
            f = 1;
        }

        int s = second + 1;
        if (s >= TableLength)
        {
            s = 1;
        }

        int result = Draw(Unsafe.Add(ref entry, f), Unsafe.Add(ref entry, s));
        Unsafe.Add(ref entry, f) = result;
        first = f;
        second = s;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Draw(int at, int lagged)
    {
        int result = at - lagged;
        if (result == Modulus)
        {
            result--;
        }

        return Reduce(result);
    }

    // entry[at + j] = Reduce(entry[at + j] - entry[partner + j]) for one vector's width of j.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ReduceBlock(ref int entry, int at, int partner)
    {
        Vector<int> result = Vector.LoadUnsafe(ref entry, (nuint)at) - Vector.LoadUnsafe(ref entry, (nuint)partner);
        result += Vector.ShiftRightArithmetic(result, 31) & new Vector<int>(Modulus);
        result.StoreUnsafe(ref entry, (nuint)at);
    }

    // Adds the modulus to a negative value without a branch: the sign of a difference is a coin toss, and a
    // mispredicted branch per draw used to cost more than the rest of the draw.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Reduce(int value) => value + ((value >> 31) & Modulus);

    [InlineArray(TableLength)]
    private struct Table
    {
        private int element;
    }
}
