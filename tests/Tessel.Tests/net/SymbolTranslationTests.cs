/*
 * Checks that SymbolTranslation rewrites a buffer in place exactly as a byte-by-byte table lookup
 * would. The test gathers the vector routines this machine supports, then for lengths 0 to 200
 * compares Translate as a whole and each routine alone. A routine returns how many leading bytes
 * it handled, and the test holds it to that count.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tessel.Tests.Net;

/// <summary>The vectorised change of alphabet against a plain lookup, on every path the machine can run.</summary>
public sealed class SymbolTranslationTests
{
    private delegate int VectorPath(ref byte start, int length, ReadOnlySpan<byte> table);

    [Fact]
    public void Every_path_gives_the_plain_lookup_for_every_byte_and_length()
    {
        var random = new Random(128);
        var table = new byte[SymbolTranslation.TableLength];
        random.NextBytes(table);
        var paths = new List<VectorPath>();
        if (Avx2.IsSupported)
        {
            paths.Add(SymbolTranslation.TranslateAvx2);
        }

        if (Vector128.IsHardwareAccelerated)
        {
            paths.Add(SymbolTranslation.TranslateVector128);
        }

        for (int length = 0; length <= 200; length++)
        {
            var data = new byte[length];
            for (int i = 0; i < length; i++)
            {
                // 37 is odd, so any 128 consecutive positions hit each value from 0 to 127 once;
                // the length shifts where the run starts.
                data[i] = (byte)((i * 37 + length) % 128);
            }

            byte[] expected = data.Select(b => table[b]).ToArray();
            byte[] whole = data.ToArray();
            SymbolTranslation.Translate(whole, table);
            Assert.Equal(expected, whole);
            foreach (VectorPath path in paths)
            {
                byte[] part = data.ToArray();
                int done = length == 0 ? 0 : path(ref MemoryMarshal.GetArrayDataReference(part), length, table);
                Assert.Equal(expected.AsSpan(0, done).ToArray(), part.AsSpan(0, done).ToArray());
                // Past the returned count the bytes must still be the untranslated input.
                Assert.Equal(data.AsSpan(done).ToArray(), part.AsSpan(done).ToArray());
                Assert.True(length - done < 32, $"a vector path left {length - done} of {length} bytes");
            }
        }
    }
}
