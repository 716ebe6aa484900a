using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tessel.Scripts;

/// <summary>
/// Knuth's subtractive generator with a 55-entry lagged table. Every level is computed from its seed, so this exact
/// sequence is part of the game's content: never swap it for the runtime's generator, whose algorithm may change.
/// </summary>
/// <remarks>
/// The usual form keeps the 55 entries as a ring with two cursors. Here the sequence is laid out flat instead: each
/// value is the one 55 back minus the one 34 back (reduced), so a buffer holding the last 55 values computes the next
/// ones a vector at a time, and a draw is a read. The sequence is the same, value for value.
/// </remarks>
public sealed class SubtractiveRandom
{
    private const int Modulus = int.MaxValue;
    private const int MagicSeed = 161803398;
    private const double Scale = 1.0 / Modulus;

    // values[Start − 55 .. Start) hold the last 55 values before a refill, which writes from Start on. A value reads
    // only values at least 34 back, so a vector of up to 34 lanes never reads what it writes. values[0] is never
    // read for a result: it only rounds the history up to seven whole vectors of eight.
    private const int LongLag = 55;
    private const int ShortLag = 34;
    private const int Start = 56;
    // Refills come in whole rounds of seven vectors of eight; right after a seed a single round, since many levels
    // draw only a few dozen times.
    private const int Round = 56;
    private const int Block = 5 * Round;
    private const int BufferLength = Start + Block;
    // The steps of seeding's four passes over the table.
    private const int MixSteps = 4 * 55;

    // Up to this bound, Below gives the same draws as the doubles.
    private const int ExactBound = 1 << 20;

    private Buffer values;
    // values[next .. filled) are computed and not yet drawn; values[filled − 55 .. filled) are the last 55 computed.
    private int next;
    private int filled;
    // Draws skipped past the end of the buffer, computed only if a later draw needs them.
    private long pending;
    // Values computed by refills since the seed.
    private long computed;

    public SubtractiveRandom(int seed) => Reset(seed);

    /// <summary>How many draws (skipped ones included) were taken since the seed.</summary>
    public long Drawn => computed - (filled - next) + pending;

    /// <summary>Starts over as a new generator with this seed would, without allocating a new one.</summary>
    public void Reset(int seed)
    {
        // The table of the ring form, entry[1] to entry[55], is values[1] to values[55]: the history before Start.
        ref int entry = ref Unsafe.As<Buffer, int>(ref values);
        entry = 0;
        int subtraction = seed == int.MinValue ? Modulus : Math.Abs(seed);
        int mj = MagicSeed - subtraction;
        Unsafe.Add(ref entry, 55) = mj;

        // The ring form fills entry[21i mod 55] for i = 1 to 54 with a chain that starts at 1 and Reduce(mj − 1) and
        // goes on by a(n + 1) = Reduce(a(n − 1) − a(n)). From there on every value lies in 0 to M − 1, so the chain is
        // exact arithmetic modulo M, and each entry is c + f × Reduce(mj − 1) mod M for constants of its place: the
        // entries need not wait for one another.
        ulong second = (ulong)Reduce(mj - 1);
        if (Avx2.IsSupported)
        {
            ChainInRegisters(ref entry, second);
        }
        else
        {
            for (int i = 1; i < 55; i++)
            {
                Unsafe.Add(ref entry, i) = ModM(SeedConstants[i] + (SeedFactors[i] * second));
            }
        }

        Mix(ref entry);
        next = Start;
        filled = Start;
        pending = 0;
        computed = 0;
    }

    // The ring form's four passes, entry[i] = Reduce(entry[i] − entry[1 + (i + 30) mod 55]) for i = 1 to 55 in order,
    // are one flat sequence as well: step t reads the value of step t − 55 (the entry's own) and that of step t − 24
    // (its partner, last written 24 steps before). values[55 + t] takes step t; the table is then the last 55 steps.
    private static void Mix(ref int value)
    {
        if (Avx2.IsSupported)
        {
            MixInRegisters(ref value);
        }
        else
        {
            for (int t = 1; t <= MixSteps; t++)
            {
                Unsafe.Add(ref value, 55 + t) = Reduce(Unsafe.Add(ref value, t) - Unsafe.Add(ref value, 31 + t));
            }
        }

        Unsafe.CopyBlock(ref Unsafe.As<int, byte>(ref Unsafe.Add(ref value, 1)),
            ref Unsafe.As<int, byte>(ref Unsafe.Add(ref value, MixSteps + 1)), 55 * sizeof(int));
    }

    // Four rounds of seven vectors: steps 1 to 224, of which the last four are not needed. The partner 24 steps back is
    // exactly three vectors back; the entry's own, 55 back, one lane into the pair seven and six back.
    private static void MixInRegisters(ref int value)
    {
        Vector256<int> modulus = Vector256.Create(Modulus);
        Vector256<int> v0 = Vector256.LoadUnsafe(ref value, 0);
        Vector256<int> v1 = Vector256.LoadUnsafe(ref value, 8);
        Vector256<int> v2 = Vector256.LoadUnsafe(ref value, 16);
        Vector256<int> v3 = Vector256.LoadUnsafe(ref value, 24);
        Vector256<int> v4 = Vector256.LoadUnsafe(ref value, 32);
        Vector256<int> v5 = Vector256.LoadUnsafe(ref value, 40);
        Vector256<int> v6 = Vector256.LoadUnsafe(ref value, 48);
        ref int target = ref Unsafe.Add(ref value, Start);
        for (int round = 0; round < 4; round++)
        {
            Vector256<int> n0 = MixEight(v0, v1, v4, modulus);
            Vector256<int> n1 = MixEight(v1, v2, v5, modulus);
            Vector256<int> n2 = MixEight(v2, v3, v6, modulus);
            Vector256<int> n3 = MixEight(v3, v4, n0, modulus);
            Vector256<int> n4 = MixEight(v4, v5, n1, modulus);
            Vector256<int> n5 = MixEight(v5, v6, n2, modulus);
            Vector256<int> n6 = MixEight(v6, n0, n3, modulus);
            n0.StoreUnsafe(ref target, 0);
            n1.StoreUnsafe(ref target, 8);
            n2.StoreUnsafe(ref target, 16);
            n3.StoreUnsafe(ref target, 24);
            n4.StoreUnsafe(ref target, 32);
            n5.StoreUnsafe(ref target, 40);
            n6.StoreUnsafe(ref target, 48);
            (v0, v1, v2, v3, v4, v5, v6) = (n0, n1, n2, n3, n4, n5, n6);
            target = ref Unsafe.Add(ref target, Round);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> MixEight(Vector256<int> back56, Vector256<int> back48, Vector256<int> back24,
        Vector256<int> modulus)
    {
        Vector256<int> own = Avx2.AlignRight(Avx2.Permute2x128(back56, back48, 0x21), back56, 4);
        Vector256<int> result = own - back24;
        return result + (Vector256.ShiftRightArithmetic(result, 31) & modulus);
    }

    // Entries 1 to 54 from the constants, four at a time; the four lanes after entry 54 (up to 58) are written too and
    // overwritten at once by entry 55 and the passes.
    private static void ChainInRegisters(ref int entry, ulong second)
    {
        Vector256<ulong> modulus = Vector256.Create((ulong)Modulus);
        Vector256<uint> factor = Vector256.Create((uint)second);
        ref ulong constant = ref MemoryMarshal.GetArrayDataReference(SeedConstants);
        ref ulong factors = ref MemoryMarshal.GetArrayDataReference(SeedFactors);
        // Gathers the low halves of the four 64-bit lanes into the lower four 32-bit lanes.
        Vector256<int> lowHalves = Vector256.Create(0, 2, 4, 6, 0, 0, 0, 0);
        int saved = Unsafe.Add(ref entry, 55);
        for (int i = 1; i < 55; i += 4)
        {
            Vector256<ulong> x = Vector256.LoadUnsafe(ref constant, (nuint)i)
                + Avx2.Multiply(Vector256.LoadUnsafe(ref factors, (nuint)i).AsUInt32(), factor);
            Vector256<ulong> folded = (x & modulus) + Vector256.ShiftRightLogical(x, 31);
            folded = (folded & modulus) + Vector256.ShiftRightLogical(folded, 31);
            folded -= Vector256.GreaterThanOrEqual(folded, modulus) & modulus;
            Avx2.PermuteVar8x32(folded.AsInt32(), lowHalves).GetLower().StoreUnsafe(ref entry, (nuint)i);
        }

        Unsafe.Add(ref entry, 55) = saved;
    }

    // x mod M for x below 2^63, by folding: 2^31 is 1 modulo M.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ModM(ulong x)
    {
        ulong folded = (x & Modulus) + (x >> 31);
        folded = (folded & Modulus) + (folded >> 31);
        return (int)(folded >= Modulus ? folded - Modulus : folded);
    }

    // For entry i of 1 to 54: the constant c and the factor f of its chain value c + f × a(1) mod M.
    // Both have room for a last vector of four that reads past entry 54.
    private static readonly ulong[] SeedConstants = SeedChain(constantPart: true);
    private static readonly ulong[] SeedFactors = SeedChain(constantPart: false);

    private static ulong[] SeedChain(bool constantPart)
    {
        // a(0) = 1 is the constant 1, a(1) the factor 1; every later value follows the chain's own rule.
        var byEntry = new ulong[59];
        long before = constantPart ? 1 : 0;
        long current = constantPart ? 0 : 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            ii = (ii + 21) % 55;
            byEntry[ii] = (ulong)before;
            long following = (before - current + Modulus) % Modulus;
            before = current;
            current = following;
        }

        return byEntry;
    }

    /// <summary>One draw: a double in [0, 1).</summary>
    public double NextDouble() => Take() * Scale;

    /// <summary>One draw: an integer from 0 up to, not including, <paramref name="maxValue"/> (0 when it is 0).</summary>
    public int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        int raw = Take();
        return maxValue <= ExactBound ? Below(raw, maxValue) : (int)(raw * Scale * maxValue);
    }

    /// <summary>One draw: an integer from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/>.</summary>
    public int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        int raw = Take();
        return range <= ExactBound ? Below(raw, (int)range) + minValue : (int)((long)(raw * Scale * range) + minValue);
    }

    /// <summary>
    /// Advances the sequence by <paramref name="count"/> draws whose values nobody needs: a search that cannot
    /// succeed still has to use up its draws, or every later draw of the level would change.
    /// </summary>
    public void Skip(int count)
    {
        if (count <= 0)
        {
            return;
        }

        int left = filled - next;
        if (count <= left)
        {
            next += count;
        }
        else
        {
            // The rest is computed when a draw comes, and not at all if none does (a level whose last mover is stuck).
            pending += count - left;
            next = filled;
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> draws (at most 55) as the raw values a draw scales, without using them up:
    /// a search can test several tries at once and then take only the draws of those it made.
    /// </summary>
    internal ReadOnlySpan<int> Ahead(int count)
    {
        int at = next;
        if (filled - at < count)
        {
            at = Fill(count);
        }

        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref Unsafe.As<Buffer, int>(ref values), at), count);
    }

    /// <summary>Uses up <paramref name="count"/> draws that <see cref="Ahead"/> has shown.</summary>
    internal void Advance(int count) => next += count;

    /// <summary>
    /// A draw below <paramref name="maxValue"/> (0 to 2^20) made from a raw value, exactly as <see cref="Next(int)"/>
    /// makes it: for a raw value from 0 to M − 1, the integer part of raw × (1 / M) × maxValue in doubles is the
    /// integer part of raw × maxValue / M.
    /// </summary>
    /// <remarks>
    /// The three roundings of the doubles move the product by less than maxValue × 2^-51, while raw × maxValue / M,
    /// M being prime, is either 0 or at least 1 / M away from every integer; below 2^20 the first is far the smaller,
    /// so both round down to the same integer. The quotient by M = 2^31 − 1 then needs no division: with
    /// p = a × 2^31 + b, p = a × M + (a + b), and a + b is less than 2M.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Below(int raw, int maxValue)
    {
        if ((uint)raw >= Modulus)
        {
            // Not a value a draw yields once the table is set up; kept exact all the same.
            return (int)(raw * Scale * maxValue);
        }

        ulong product = (ulong)(uint)raw * (uint)maxValue;
        uint high = (uint)(product >> 31);
        uint low = (uint)product & Modulus;
        return (int)(high + ((high + low + 1) >> 31));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Take()
    {
        int at = next;
        if (at >= filled)
        {
            at = Fill(1);
        }

        next = at + 1;
        return Unsafe.Add(ref Unsafe.As<Buffer, int>(ref values), at);
    }

    // Computes blocks after the last 55 values until count draws lie ahead, skipped draws used up first. Values not yet
    // drawn are among the last 55 (count is at most 55), so they move to the front with them. Returns the next place.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Fill(int count)
    {
        ref int value = ref Unsafe.As<Buffer, int>(ref values);
        while (filled - next < count)
        {
            int left = filled - next;
            int size = Block;
            if (filled == Start)
            {
                size = Round;
            }
            else
            {
                Unsafe.CopyBlock(ref Unsafe.As<int, byte>(ref value),
                    ref Unsafe.As<int, byte>(ref Unsafe.Add(ref value, filled - Start)), Start * sizeof(int));
            }

            Compute(ref value, size);
            filled = Start + size;
            computed += size;
            // Skipped draws are only ever pending when every computed value had been drawn.
            int skipped = (int)Math.Min(pending, size);
            pending -= skipped;
            next = Start - left + skipped;
        }

        return next;
    }

    // values[Start + k] = Draw(values[Start + k − 55], values[Start + k − 34]) for k below size, a whole number of rounds.
    private static void Compute(ref int value, int size)
    {
        if (Avx2.IsSupported)
        {
            ComputeInRegisters(ref value, size);
            return;
        }

        ref int target = ref Unsafe.Add(ref value, Start);
        ref int end = ref Unsafe.Add(ref target, size);
        if (Vector.IsHardwareAccelerated && Vector<int>.Count <= ShortLag)
        {
            Vector<int> modulus = new(Modulus);
            for (; Unsafe.IsAddressLessThan(ref target, ref end); target = ref Unsafe.Add(ref target, Vector<int>.Count))
            {
                Vector<int> result = Vector.LoadUnsafe(ref Unsafe.Subtract(ref target, LongLag))
                    - Vector.LoadUnsafe(ref Unsafe.Subtract(ref target, ShortLag));
                result += Vector.Equals(result, modulus);
                result += Vector.ShiftRightArithmetic(result, 31) & modulus;
                result.StoreUnsafe(ref target);
            }

            // Rounds are whole vectors of every width up to 8 lanes; a wider vector leaves a tail.
        }

        for (; Unsafe.IsAddressLessThan(ref target, ref end); target = ref Unsafe.Add(ref target, 1))
        {
            target = Draw(Unsafe.Subtract(ref target, LongLag), Unsafe.Subtract(ref target, ShortLag));
        }
    }

    // The same values, with the seven vectors before each new one kept in registers: each value needs the one 34 back,
    // written four or five vectors earlier, and reading it from memory across two recent stores waits for both to
    // land. A round of seven vectors brings the names back to where they started.
    private static void ComputeInRegisters(ref int value, int size)
    {
        Vector256<int> modulus = Vector256.Create(Modulus);
        ref int window = ref value;
        Vector256<int> v0 = Vector256.LoadUnsafe(ref window, 0);
        Vector256<int> v1 = Vector256.LoadUnsafe(ref window, 8);
        Vector256<int> v2 = Vector256.LoadUnsafe(ref window, 16);
        Vector256<int> v3 = Vector256.LoadUnsafe(ref window, 24);
        Vector256<int> v4 = Vector256.LoadUnsafe(ref window, 32);
        Vector256<int> v5 = Vector256.LoadUnsafe(ref window, 40);
        Vector256<int> v6 = Vector256.LoadUnsafe(ref window, 48);
        ref int target = ref Unsafe.Add(ref value, Start);
        ref int end = ref Unsafe.Add(ref target, size);
        for (; Unsafe.IsAddressLessThan(ref target, ref end); target = ref Unsafe.Add(ref target, Round))
        {
            Vector256<int> n0 = DrawEight(v0, v1, v2, v3, modulus);
            Vector256<int> n1 = DrawEight(v1, v2, v3, v4, modulus);
            Vector256<int> n2 = DrawEight(v2, v3, v4, v5, modulus);
            Vector256<int> n3 = DrawEight(v3, v4, v5, v6, modulus);
            Vector256<int> n4 = DrawEight(v4, v5, v6, n0, modulus);
            Vector256<int> n5 = DrawEight(v5, v6, n0, n1, modulus);
            Vector256<int> n6 = DrawEight(v6, n0, n1, n2, modulus);
            n0.StoreUnsafe(ref target, 0);
            n1.StoreUnsafe(ref target, 8);
            n2.StoreUnsafe(ref target, 16);
            n3.StoreUnsafe(ref target, 24);
            n4.StoreUnsafe(ref target, 32);
            n5.StoreUnsafe(ref target, 40);
            n6.StoreUnsafe(ref target, 48);
            (v0, v1, v2, v3, v4, v5, v6) = (n0, n1, n2, n3, n4, n5, n6);
        }
    }

    // Eight new values from the four vectors 56, 48, 40 and 32 places before them: the values 55 back start one lane
    // into the first pair, those 34 back six lanes into the second.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> DrawEight(Vector256<int> back56, Vector256<int> back48, Vector256<int> back40,
        Vector256<int> back32, Vector256<int> modulus)
    {
        // Permute2x128 with 0x21 joins the upper half of the first and the lower half of the second; AlignRight then
        // shifts each half of the pair it is given by whole lanes.
        Vector256<int> longLag = Avx2.AlignRight(Avx2.Permute2x128(back56, back48, 0x21), back56, 4);
        Vector256<int> shortLag = Avx2.AlignRight(back32, Avx2.Permute2x128(back40, back32, 0x21), 8);
        Vector256<int> result = longLag - shortLag;
        result += Vector256.Equals(result, modulus);
        result += Vector256.ShiftRightArithmetic(result, 31) & modulus;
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

    // Adds the modulus to a negative value without a branch: the sign of a difference is a coin toss, and a
    // mispredicted branch per draw used to cost more than the rest of the draw.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Reduce(int value) => value + ((value >> 31) & Modulus);

    [InlineArray(BufferLength)]
    private struct Buffer
    {
        private int element;
    }
}
